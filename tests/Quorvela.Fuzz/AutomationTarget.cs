using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quorvela.Engine;
using Quorvela.Testing;

namespace Quorvela.Fuzz;

/// <summary>
/// The automation command line, through the real port of a headless app on the menu: the input is sent as it
/// stands (one or more lines), and every line must get its one reply within a bounded number of frames, a wait
/// excepted, while the app goes on.
/// </summary>
internal sealed class AutomationTarget : IFuzzTarget
{
    /// <summary>Frames one input may take; a wait asked for longer is let go unanswered.</summary>
    private const int FRAME_BUDGET = 4000;

    /// <summary>Real time the lines are given to arrive and be answered, however quickly the frames run.</summary>
    private const int MIN_WAIT_MS = 300;

    private readonly SceneHarness harness = new();
    private readonly AutomationServer server;
    private readonly string shots;
    private Connection connection;

    public AutomationTarget()
    {
        Debug.WriteToConsole = false;
        shots = Path.Combine(harness.Root, "shots");
        harness.Boot();
        harness.StepSeconds(8);
        server = AutomationServer.TryStart("127.0.0.1:0", appAssembly: typeof(QuorvelaApp).Assembly, shotsFolder: shots)
                 ?? throw new InvalidOperationException("the automation port did not start");
        harness.Host.AddHook(server);
        connection = new Connection(server);
    }

    public void Run(byte[] input)
    {
        if (input.Length >= AutomationServer.MAX_LINE_CHARS) return;
        // The port decodes as it reads, then splits at each newline and skips blank lines.
        string[] lines = Encoding.UTF8.GetString(input).Split('\n').Where(l => l.Trim().Length > 0).ToArray();
        connection.Send([.. input, (byte)'\n']);
        // The lines reach the port on its own thread: frames alone could run out before they even arrive.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; connection.Replies < lines.Length; frames++)
        {
            if (frames >= FRAME_BUDGET && watch.ElapsedMilliseconds >= MIN_WAIT_MS) break;
            harness.Host.Step(SceneHarness.Frame);
            if (frames >= FRAME_BUDGET) Thread.Sleep(1);
        }
        if (connection.Closed) throw new FuzzFinding("the port closed the connection of a line within bounds");
        if (connection.Replies < lines.Length)
        {
            string stuck = lines[connection.Replies];
            if (!MayTakeLong(stuck)) throw new FuzzFinding("no reply after " + FRAME_BUDGET + " frames to: " + Clip(stuck));
            // A long wait holds only its client: a new one takes over, as a test would.
            connection.Dispose();
            connection = new Connection(server);
        }
        connection.Drain();
    }

    /// <summary>A wait, or a gallery showing that waits frames of its own after its screen opened.</summary>
    private static bool MayTakeLong(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("cmd", out var c)
                   && c.ValueKind == JsonValueKind.String && (c.ValueEquals("wait") || c.ValueEquals("show"));
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Clip(string text) => text.Length <= 200 ? text : text[..200] + "…";

    public void Dispose()
    {
        connection.Dispose();
        server.Dispose();
        harness.Dispose();
    }

    /// <summary>One client of the port; its replies are counted as they come.</summary>
    private sealed class Connection : IDisposable
    {
        private readonly TcpClient tcp = new();
        private readonly ConcurrentQueue<string> replies = new();
        private int count;
        private volatile bool closed;

        public Connection(AutomationServer server)
        {
            tcp.Connect(server.Endpoint);
            tcp.NoDelay = true;
            var reader = new StreamReader(tcp.GetStream(), Encoding.UTF8);
            _ = Task.Run(async () =>
            {
                try
                {
                    while (await reader.ReadLineAsync() is { } line)
                    {
                        replies.Enqueue(line);
                        Interlocked.Increment(ref count);
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
                closed = true;
            });
        }

        public int Replies => Volatile.Read(ref count);

        public bool Closed => closed && Replies == 0;

        public void Send(byte[] bytes) => tcp.GetStream().Write(bytes);

        /// <summary>Checks and forgets the replies so far: each is one JSON object that says ok or why not.</summary>
        public void Drain()
        {
            while (replies.TryDequeue(out string? line))
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (!root.TryGetProperty("ok", out var ok) || (ok.ValueKind == JsonValueKind.False && !root.TryGetProperty("error", out _)))
                    throw new FuzzFinding("a reply that says neither ok nor why not: " + Clip(line));
            }
            Interlocked.Exchange(ref count, 0);
        }

        public void Dispose() => tcp.Dispose();
    }
}
