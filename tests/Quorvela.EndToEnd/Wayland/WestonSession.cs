using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Quorvela.EndToEnd.Wayland;

/// <summary>
/// A Wayland session of our own: weston on its headless backend with XWayland, its socket and runtime folder
/// (mode 0700) private to the test. XWayland's display is the one weston names in its log; XWayland itself
/// starts when the first X client connects to it.
/// </summary>
public sealed partial class WestonSession : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly StringBuilder log;

    public string RuntimeFolder { get; }
    public string Socket { get; }

    /// <summary>XWayland's X display, such as ":3".</summary>
    public string Display { get; }

    public string Log
    {
        get
        {
            lock (log) return log.ToString();
        }
    }

    private WestonSession(Process process, StringBuilder log, string runtimeFolder, string socket, string display)
    {
        this.process = process;
        this.log = log;
        RuntimeFolder = runtimeFolder;
        Socket = socket;
        Display = display;
    }

    /// <summary>Why no session can start on this machine, or null when one can: asked once, by starting one.</summary>
    public static readonly Lazy<string?> WhyNot = new(() =>
    {
        try
        {
            using var probe = Start();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or System.ComponentModel.Win32Exception)
        {
            return "weston cannot start here, so the app is not tried under XWayland: " + e.Message;
        }
    });

    /// <summary>Starts weston and waits, at most 20 s, until it says where XWayland listens.</summary>
    public static WestonSession Start(int width = 1366, int height = 768)
    {
        if (FindOnPath("weston") is not { } weston) throw new InvalidOperationException("no weston on the PATH (Debian: weston, xwayland)");
        // Made with mode 0700, as a session's runtime folder must be.
        var folder = Directory.CreateTempSubdirectory("quorvela-wayland-");
        string socket = "quorvela-" + Guid.NewGuid().ToString("N")[..8];
        var info = new ProcessStartInfo(weston) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--backend=headless-backend.so", "--xwayland", "--socket=" + socket, "--width=" + width, "--height=" + height, "--idle-time=0" })
            info.ArgumentList.Add(a);
        info.Environment["XDG_RUNTIME_DIR"] = folder.FullName;
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("DISPLAY");
        var log = new StringBuilder();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? l)
        {
            if (l is null) return;
            lock (log) log.AppendLine(l);
            if (XServerLine().Match(l) is { Success: true } m) listening.TrySetResult(":" + m.Groups[1].Value);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("weston did not start");
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        if (Task.WhenAny(listening.Task, exited, Task.Delay(StartLimit)).Result != listening.Task)
        {
            string why = process.HasExited ? "weston ended with status " + process.ExitCode : "weston named no XWayland display within " + StartLimit.TotalSeconds + " s";
            Stop(process, folder.FullName);
            string output;
            lock (log) output = log.ToString();
            throw new InvalidOperationException(why + ":\n" + output);
        }
        string display = listening.Task.Result;
        // XWayland starts at the first X client: one that gets in shows it is there and answers.
        var connected = Task.Run(() => CanConnect(display));
        if (!connected.Wait(StartLimit) || !connected.Result)
        {
            Stop(process, folder.FullName);
            string output;
            lock (log) output = log.ToString();
            throw new InvalidOperationException("XWayland on " + display + " did not answer within " + StartLimit.TotalSeconds + " s:\n" + output);
        }
        return new WestonSession(process, log, folder.FullName, socket, display);
    }

    private static bool CanConnect(string display)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) return false;
        XCloseDisplay(d);
        return true;
    }

    [GeneratedRegex(@"xserver listening on display :(\d+)")]
    private static partial Regex XServerLine();

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static void Stop(Process process, string folder)
    {
        // Asked to end, weston ends its children (XWayland, its shell and keyboard) and removes XWayland's lock
        // and socket; killed, its whole tree goes.
        if (!process.HasExited) kill(process.Id, SIGTERM);
        if (!process.WaitForExit(5000))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
        }
        process.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public void Dispose() => Stop(process, RuntimeFolder);

    private const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}

/// <summary>A window test that needs a Wayland session: skipped, with the reason, where weston cannot start.</summary>
public sealed class WestonFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get => WestonSession.WhyNot.Value;
        set { }
    }
}
