/*
 * Checks what the automation port refuses and that the app goes on afterwards. The screenshot
 * tests call ShotFolder directly on a temporary folder; the others put an AutomationServer on a
 * TestHost as a hook and speak to it over loopback TCP, one JSON object per line. The server
 * answers while the host steps, so a test sends through Client and then calls Run, which steps the
 * host until that client's reply line is there. Replies are read in the order they come, one per
 * call.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quorvela.Engine.Tests.Automation;

/// <summary>The automation port is for tests, but any local process can reach it: what it must refuse.</summary>
public sealed class AutomationFenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own folder and
    /// Dispose removes it with all the links in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-shots-test-").FullName;

    /// <summary>
    /// Not made here: a test that needs files in it beforehand creates it, otherwise ShotFolder has
    /// made the folders by the time Prepare returns.
    /// </summary>
    private string Root => Path.Combine(folder, "shots");

    private string Outside => Path.Combine(folder, "outside");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("../outside/x.png")]
    [InlineData("/etc/quorvela-x.png")]
    [InlineData("link-to-outside/x.png")]
    [InlineData("linked.png")]
    [InlineData("someone-elses.png")]
    [InlineData("a-file/x.png")]
    public void AScreenshotNameThatLeavesTheFolderPassesALinkOrLandsOnAForeignFileIsRefused(string name)
    {
        // One fixture serves every row: a folder link, a file link, a file the port did not write,
        // and a plain file standing where "a-file/x.png" would need a folder.
        Directory.CreateDirectory(Outside);
        Directory.CreateDirectory(Root);
        string secret = Path.Combine(Outside, "passwd");
        File.WriteAllText(secret, "root:x:0:0");
        Directory.CreateSymbolicLink(Path.Combine(Root, "link-to-outside"), Outside);
        File.CreateSymbolicLink(Path.Combine(Root, "linked.png"), secret);
        File.WriteAllText(Path.Combine(Root, "someone-elses.png"), "keep me");
        File.WriteAllText(Path.Combine(Root, "a-file"), "");
        var shots = new ShotFolder(Root);

        Assert.Throws<InvalidOperationException>(() => shots.Prepare(name));

        // Throwing is not enough, the refusal must also leave no trace: the link's target and the
        // foreign file keep their text, and no x.png has appeared outside through ".." or the
        // folder link.
        Assert.Equal("root:x:0:0", File.ReadAllText(secret));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(Root, "someone-elses.png")));
        Assert.Equal(["passwd"], Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName));
    }

    [Fact]
    public void AScreenshotGoesInsideTheFolderAndMayReplaceOnlyWhatThePortWrote()
    {
        var shots = new ShotFolder(Root);
        // The first round creates menu.png, the second finds it there and must be allowed to
        // replace it, because the port wrote it itself.
        for (int round = 0; round < 2; round++)
        {
            var target = shots.Prepare("visual/menu.png");
            Assert.Equal(Path.Combine(Root, "visual", "menu.png"), target.final);
            // The temporary is a dot file in the same folder as the final picture. Commit must
            // leave none behind, which the listing after the loop checks.
            Assert.StartsWith(Path.Combine(Root, "visual") + "/.", target.temporary);
            Assert.EndsWith(".png", target.temporary);
            File.WriteAllText(target.temporary, "picture " + round);
            Assert.True(shots.Commit(target));
        }
        Assert.Equal("picture 1", File.ReadAllText(Path.Combine(Root, "visual", "menu.png")));
        Assert.Equal(["menu.png"], Directory.GetFiles(Path.Combine(Root, "visual")).Select(Path.GetFileName));

        // Another process put a link where the port's picture was: the next screenshot does not follow it.
        File.Delete(Path.Combine(Root, "visual", "menu.png"));
        File.CreateSymbolicLink(Path.Combine(Root, "visual", "menu.png"), Path.Combine(folder, "elsewhere"));
        Assert.Throws<InvalidOperationException>(() => shots.Prepare("visual/menu.png"));
        // Nothing else creates "elsewhere", so a file there could only have come from writing
        // through the link.
        Assert.False(File.Exists(Path.Combine(folder, "elsewhere")));
    }

    [Fact]
    public void OneClientsLongWaitDoesNotHoldAnotherAndWaitsAreBounded()
    {
        using var host = new TestHost();
        using var server = Start(host);
        using var a = new Client(server);
        using var b = new Client(server);

        // This is int.MaxValue: it parses as a frame count, so the refusal comes from the limit on
        // waits and not from the field's type.
        a.Send("{\"cmd\":\"wait\",\"frames\":2147483647}");
        var refused = Run(host, a);
        Assert.False(refused.GetProperty("ok").GetBoolean());

        // 30000 frames is accepted but far exceeds the 2000 steps Run makes at most. The tree
        // request behind it on the same connection must stay queued, while the one from b is
        // answered at once.
        a.Send("{\"cmd\":\"wait\",\"frames\":30000}");
        a.Send("{\"cmd\":\"tree\"}");
        b.Send("{\"cmd\":\"tree\"}");
        Assert.True(Run(host, b).GetProperty("ok").GetBoolean());
        Assert.False(a.HasReply);

        // A client that leaves takes its wait with it; the others go on.
        a.Dispose();
        // The two frames of b's wait must still be counted after a's socket has closed. The using
        // disposes a once more at the end, which TcpClient allows.
        b.Send("{\"cmd\":\"wait\",\"frames\":2}");
        Assert.True(Run(host, b).GetProperty("ok").GetBoolean());
    }

    [Theory]
    [InlineData("System.Environment", "ProcessId")]
    [InlineData("System.AppContext", "BaseDirectory")]
    [InlineData("Quorvela.Engine.Tests.Automation.AutomationFenceTests", "Secret")]
    public void GetReadsOnlyTheEnginesAndTheAppsOwnTypes(string type, string member)
    {
        using var host = new TestHost();
        using var server = Start(host);
        using var client = new Client(server);

        // The third row names this test class, which lies outside the assembly handed to the
        // server as the app's.
        client.Send(JsonSerializer.Serialize(new { cmd = "get", type, member }));
        Assert.False(Run(host, client).GetProperty("ok").GetBoolean());

        // The same command with an engine type succeeds, so the refusal above was about the type
        // and not about "get" itself.
        client.Send(JsonSerializer.Serialize(new { cmd = "get", type = "Time", member = "frameCount" }));
        Assert.True(Run(host, client).GetProperty("ok").GetBoolean());
    }

    /// <summary>
    /// Gives the third row a member that really exists; without it that row could be refused merely
    /// for an unknown name.
    /// </summary>
    private static string Secret => "not for the port";

    /// <summary>Lines a careless or hostile client may send: each is refused with the field it got wrong, and the
    /// port (and the app) go on.</summary>
    [Theory]
    [InlineData("{\"cmd\":\"wait\",\"frames\":\"x\"}", "\"frames\"")]
    [InlineData("{\"cmd\":\"wait\",\"frames\":null}", "\"frames\"")]
    [InlineData("{\"cmd\":\"wait\",\"frames\":true}", "\"frames\"")]
    [InlineData("{\"cmd\":\"wait\",\"frames\":1e40}", "\"frames\"")]
    [InlineData("{\"cmd\":\"wait\",\"frames\":2.5}", "\"frames\"")]
    [InlineData("{\"cmd\":\"wait\",\"frames\":\"\\ud800\"}", "\"frames\"")]
    [InlineData("{\"cmd\":\"wait\",\"seconds\":\"x\"}", "\"seconds\"")]
    [InlineData("{\"cmd\":\"wait\",\"seconds\":-0.5}", "\"seconds\"")]
    [InlineData("{\"cmd\":\"wait\",\"seconds\":1e400}", "\"seconds\"")]
    [InlineData("{\"cmd\":\"click\"}", "\"path\"")]
    [InlineData("{\"cmd\":\"click\",\"path\":null}", "\"path\"")]
    [InlineData("{\"cmd\":\"click\",\"path\":\"\\udc00\"}", "\"path\"")]
    [InlineData("{\"cmd\":\"pointer\",\"action\":\"down\",\"x\":\"1\",\"y\":2}", "\"x\"")]
    [InlineData("{\"cmd\":\"pointer\",\"action\":\"down\",\"x\":1,\"y\":1e40}", "\"y\"")]
    [InlineData("{\"cmd\":\"pointer\",\"action\":7,\"x\":1,\"y\":1}", "\"action\"")]
    [InlineData("{\"cmd\":\"touch\",\"action\":\"begin\",\"finger\":-1,\"x\":1,\"y\":1}", "\"finger\"")]
    [InlineData("{\"cmd\":\"touch\",\"action\":\"press\",\"finger\":1,\"x\":1,\"y\":1}", "\"action\"")]
    [InlineData("{\"cmd\":\"key\",\"key\":\"3\"}", "\"key\"")]
    [InlineData("{\"cmd\":\"key\",\"key\":\"Escape, Space\"}", "\"key\"")]
    [InlineData("{\"cmd\":\"key\",\"key\":\"Escape\",\"action\":\"hold\"}", "\"action\"")]
    [InlineData("{\"cmd\":\"wheel\",\"delta\":null}", "\"delta\"")]
    [InlineData("{\"cmd\":\"wheel\",\"delta\":1e39}", "\"delta\"")]
    [InlineData("{\"cmd\":\"screenshot\",\"file\":[\"a.png\"]}", "\"file\"")]
    [InlineData("{\"cmd\":\"show\",\"template\":7}", "\"template\"")]
    [InlineData("{\"cmd\":\"get\",\"type\":\"Time\",\"member\":null}", "\"member\"")]
    [InlineData("{\"cmd\":\"get\",\"type\":false,\"member\":\"frameCount\"}", "\"type\"")]
    [InlineData("{\"cmd\":\"stats\",\"reset\":\"yes\"}", "\"reset\"")]
    [InlineData("{\"cmd\":7}", "\"cmd\"")]
    [InlineData("{\"cmd\":\"\\ud800\"}", "\"cmd\"")]
    public void AWrongTypedOrOutOfRangeFieldIsRefusedWithItsNameAndTheAppGoesOn(string line, string field)
    {
        using var host = new TestHost();
        using var server = Start(host);
        using var client = new Client(server);

        client.Send(line);
        var reply = Run(host, client);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        // The expected name includes its quotes, so "x" matches only the quoted field and not any
        // word with that letter.
        Assert.Contains(field, reply.GetProperty("error").GetString());

        // Sent on the same connection, so the refusal must neither close it nor stop the frames
        // from being counted.
        client.Send("{\"cmd\":\"wait\",\"frames\":2}");
        Assert.True(Run(host, client).GetProperty("ok").GetBoolean());
        client.Send("{\"cmd\":\"get\",\"type\":\"Time\",\"member\":\"frameCount\"}");
        Assert.True(Run(host, client).GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void AnOverlongLineClosesItsConnectionAndConnectionsAreLimited()
    {
        using var host = new TestHost();
        using var server = Start(host);
        using var flood = new Client(server);
        // With no newline the line never ends, so the server has to refuse on length alone instead
        // of waiting for the rest.
        flood.Send(new string('x', AutomationServer.MAX_LINE_CHARS + 10_000), newline: false);
        Assert.False(Run(host, flood).GetProperty("ok").GetBoolean());
        Assert.True(flood.Closed());

        // The full number of connections must be answered below, so the flooding one must already
        // have given its place back.
        var open = Enumerable.Range(0, AutomationServer.MAX_CONNECTIONS).Select(_ => new Client(server)).ToList();
        try
        {
            foreach (var c in open)
            {
                // A TCP connect can succeed before the server accepts it. A reply from each client
                // proves that all the places are taken before the extra one arrives.
                c.Send("{\"cmd\":\"tree\"}");
                Assert.True(Run(host, c).GetProperty("ok").GetBoolean());
            }
            using var extra = new Client(server);
            // The extra client sends nothing: the refusal comes unasked as soon as the server sees
            // the connection.
            Assert.False(Run(host, extra).GetProperty("ok").GetBoolean());
        }
        finally
        {
            open.ForEach(c => c.Dispose());
        }
    }

    private AutomationServer Start(TestHost host)
    {
        // Port 0 lets the system pick a free port, which clients read from Endpoint. The caller
        // disposes the server, which is declared after the host and so goes first.
        var server = AutomationServer.TryStart("127.0.0.1:0", shotsFolder: Root, appAssembly: typeof(Time).Assembly)!;
        host.Host.AddHook(server);
        return server;
    }

    /// <summary>Steps the host until the client has its reply (bounded, so a broken port fails, not hangs).</summary>
    private static JsonElement Run(TestHost host, Client client)
    {
        for (int i = 0; i < 2000 && !client.HasReply; i++)
        {
            host.Step();
            // The pause gives socket reads and writes time to finish between steps; without it
            // 2000 steps could pass before the line arrives.
            Thread.Sleep(1);
        }
        return client.Reply();
    }

    private sealed class Client : IDisposable
    {
        private readonly TcpClient tcp = new();
        private readonly StreamReader reader;
        private readonly Stream stream;
        /// <summary>
        /// The one read in progress, kept between polls because StreamReader throws if a second
        /// read starts before the first ends.
        /// </summary>
        private Task<string?>? pending;

        public Client(AutomationServer server)
        {
            tcp.Connect(server.Endpoint);
            stream = tcp.GetStream();
            reader = new StreamReader(stream, Encoding.UTF8);
        }

        public void Send(string line, bool newline = true)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(newline ? line + "\n" : line);
            try { stream.Write(bytes); }
            catch (IOException) { }
        }

        public bool HasReply => (pending ??= reader.ReadLineAsync()).IsCompleted;

        public JsonElement Reply()
        {
            // HasReply starts the read if none is running, so pending is set before the wait. The
            // host is not stepped during these five seconds.
            Assert.True(HasReply || pending!.Wait(TimeSpan.FromSeconds(5)), "no reply");
            string line = pending!.Result ?? throw new IOException("closed without a reply");
            // Cleared only once the line is taken, so that the next HasReply starts reading the
            // following reply.
            pending = null;
            return JsonDocument.Parse(line).RootElement.Clone();
        }

        public bool Closed()
        {
            // Starts its own read, so call it only after Reply has taken the pending one. A null
            // line means the server ended the stream.
            var next = reader.ReadLineAsync();
            return next.Wait(TimeSpan.FromSeconds(5)) && next.Result is null;
        }

        public void Dispose() => tcp.Dispose();
    }
}
