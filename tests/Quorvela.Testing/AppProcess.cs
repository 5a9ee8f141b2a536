using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quorvela.Testing;

/// <summary>
/// The real app in a real window (the display comes from the caller: ./test.sh runs under Xvfb), with its own
/// temporary XDG folders, driven through its automation port.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly TcpClient client;
    private readonly StreamReader reader;
    private readonly StreamWriter writer;
    private readonly StringBuilder output;

    public string Home { get; }

    /// <summary>The app's process id (a window test finds the app's window by it).</summary>
    public int ProcessId => process.Id;

    /// <summary>What the app has written to stdout and stderr so far.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    private AppProcess(Process process, TcpClient client, string home, StringBuilder output)
    {
        this.process = process;
        this.client = client;
        this.output = output;
        Home = home;
        var stream = client.GetStream();
        reader = new StreamReader(stream, new UTF8Encoding(false));
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public static string RepoRoot() => Repository.Root;

    public static string NewHome() => Path.Combine(Path.GetTempPath(), "quorvela-e2e-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>Ends the app at once, as a crash or a kill -9 would: nothing of it runs its clean-up.</summary>
    public void Kill()
    {
        process.Kill(true);
        process.WaitForExit();
    }

    /// <summary>Waits for the app to end by itself: its exit status, or none if it still runs after the time.</summary>
    public int? WaitForExit(TimeSpan time) => process.WaitForExit(time) ? process.ExitCode : null;

    public static string Configuration => AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";

    public static int FreePort() => Ports.Free();

    /// <summary>Starts the built app (or <paramref name="executable"/>, such as an installed launcher) with its
    /// own XDG folders under <paramref name="home"/> (a fresh temporary one unless given). A
    /// <paramref name="bare"/> start inherits nothing and points at nothing: the display, the XDG folders, the
    /// automation port and <paramref name="environment"/> are all it is given, as a new user's login gives.</summary>
    public static AppProcess Start(IReadOnlyDictionary<string, string>? environment = null, string? executable = null, string? home = null, bool bare = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need a display: run them through ./test.sh (Xvfb)");
        // QUORVELA_TEST_APP: the window tests run another build of the app (a published or packaged executable).
        executable ??= Environment.GetEnvironmentVariable("QUORVELA_TEST_APP") is { Length: > 0 } other ? other : null;
        string dll = Path.Combine(RepoRoot(), "src", "Quorvela", "bin", Configuration, "net10.0", "Quorvela.dll");
        if (executable is null && !File.Exists(dll)) throw new FileNotFoundException("build the app first", dll);
        home ??= NewHome();
        Directory.CreateDirectory(home);
        int port = FreePort();
        var info = new ProcessStartInfo(executable ?? "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (executable is null) info.ArgumentList.Add(dll);
        if (bare)
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY")!;
            string? cookie = Environment.GetEnvironmentVariable("XAUTHORITY");
            info.Environment.Clear();
            info.Environment["DISPLAY"] = display;
            // The display's cookie comes with the display in a login too (xvfb-run makes one).
            if (cookie is not null) info.Environment["XAUTHORITY"] = cookie;
            info.Environment["HOME"] = home;
            info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
            // A runtime folder is the user's alone (0700), as a login makes it.
            string runtime = Path.Combine(home, "runtime");
            if (OperatingSystem.IsLinux()) Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            info.Environment["XDG_RUNTIME_DIR"] = runtime;
        }
        else
        {
            // The pictures the app keeps begin empty in every home, as its other folders do; the software
            // rasteriser's shader cache stays the runner's, warm for every start.
            string runner = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } cache ? cache
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            info.Environment["MESA_SHADER_CACHE_DIR"] = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") ?? Path.Combine(runner, "mesa_shader_cache");
            info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        }
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        info.Environment["QUORVELA_AUTOMATION"] = "127.0.0.1:" + port;
        // The port writes screenshots into one folder only: the tests keep theirs under the repository's .run.
        info.Environment["QUORVELA_AUTOMATION_SHOTS"] = ShotsRoot;
        if (!bare)
        {
            // Nothing listens on port 9 of loopback: the app starts offline unless a test says otherwise.
            info.Environment["QUORVELA_CONFIG_URL"] = "http://127.0.0.1:9";
            info.Environment["QUORVELA_CONTENT_URL"] = "http://127.0.0.1:9/quorvela/";
            info.Environment["QUORVELA_PROBE_URL"] = "http://127.0.0.1:9/";
        }
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        var process = Process.Start(info)!;
        var log = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return new AppProcess(process, client, home, log);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                Thread.Sleep(50);
            }
            catch (SocketException)
            {
                string text;
                lock (log) text = log.ToString();
                try { process.Kill(true); } catch (InvalidOperationException) { }
                throw new InvalidOperationException("the app did not open its automation port:\n" + text);
            }
        }
    }

    /// <summary>Sends one command and returns its reply; fails the test on an error reply.</summary>
    public JsonElement Send(object command)
    {
        string line0 = JsonSerializer.Serialize(command);
        using (var sent = JsonDocument.Parse(line0))
        {
            // The port never writes over a file it did not write itself, such as an earlier run's picture.
            if (sent.RootElement.TryGetProperty("cmd", out var cmd) && cmd.GetString() == "screenshot"
                && sent.RootElement.TryGetProperty("file", out var file) && file.GetString() is { } path)
                File.Delete(Path.GetFullPath(path, ShotsRoot));
        }
        writer.WriteLine(line0);
        var task = reader.ReadLineAsync();
        if (!task.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("no reply to " + JsonSerializer.Serialize(command));
        var line = task.Result ?? throw new IOException("the app closed the automation port:\n" + Output);
        var reply = JsonDocument.Parse(line).RootElement.Clone();
        if (!reply.GetProperty("ok").GetBoolean()) throw new InvalidOperationException("automation error: " + reply.GetProperty("error").GetString());
        return reply;
    }

    /// <summary>The folder the app's screenshots go into (relative names are taken inside it).</summary>
    public static string ShotsRoot => Path.Combine(RepoRoot(), ".run");

    public JsonElement Tree() => Send(new { cmd = "tree" });

    public void Dispose()
    {
        try
        {
            writer.WriteLine("{\"cmd\":\"quit\"}");
            if (!process.WaitForExit(5000)) process.Kill(true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        client.Dispose();
        process.Dispose();
        try { Directory.Delete(Home, true); } catch (IOException) { }
    }
}
