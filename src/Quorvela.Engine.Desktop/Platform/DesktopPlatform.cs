using System.Diagnostics;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>The system around the window: browser, screen saver, pictures, screenshots, full screen.</summary>
internal sealed class DesktopPlatform : IPlatform, IDisposable
{
    private Process? inhibitor;

    public bool QuitRequested { get; private set; }

    public void SetRunInBackground(bool value)
    {
        // The window loop never pauses when it loses focus, so there is nothing to switch.
    }

    public void SetScreenSleep(bool allowSleep)
    {
        if (allowSleep)
        {
            StopInhibitor();
            return;
        }
        if (inhibitor is { HasExited: false }) return;
        // Best effort: systemd-inhibit holds an idle lock for as long as its child runs; without it, nothing.
        inhibitor = TryStart("systemd-inhibit", "--what=idle", "--who=Quorvela", "--why=Playing for a child", "sleep", "infinity");
    }

    public void OpenBrowser(Uri address)
    {
        var opener = TryStart("xdg-open", address.AbsoluteUri);
        if (opener is null)
        {
            Debug.LogWarning("no browser could be started for " + address.AbsoluteUri);
            return;
        }
        // xdg-open hands the address over and ends; nothing waits for it.
        opener.EnableRaisingEvents = true;
        opener.Exited += static (sender, _) => ((Process)sender!).Dispose();
    }

    /// <summary>
    /// The program's file in the first absolute folder of PATH that holds an executable of that name. The
    /// system's own search would look in the app's and the working folder first, where a stray file of that
    /// name could be run instead.
    /// </summary>
    public static string? FindOnPath(string program, string? path)
    {
        foreach (string folder in (path ?? "").Split(Path.PathSeparator))
        {
            if (!Path.IsPathFullyQualified(folder)) continue;
            string file = Path.Combine(folder, program);
            try
            {
                if (File.Exists(file) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                    return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is skipped like a missing one.
            }
        }
        return null;
    }

    private static Process? TryStart(string program, params string[] args)
    {
        if (FindOnPath(program, Environment.GetEnvironmentVariable("PATH")) is not { } file)
        {
            Debug.LogWarning(program + " is not on the PATH");
            return null;
        }
        try
        {
            var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            var p = Process.Start(info);
            if (p is not null)
            {
                p.OutputDataReceived += static (_, _) => { };
                p.ErrorDataReceived += static (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
            }
            return p;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogWarning(file + " cannot be started: " + e.Message);
            return null;
        }
    }

    private void StopInhibitor()
    {
        try
        {
            if (inhibitor is { HasExited: false }) inhibitor.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        inhibitor?.Dispose();
        inhibitor = null;
    }

    public Texture? DecodeImage(ReadOnlySpan<byte> bytes, long maxPixels = IPlatform.MAX_PICTURE_PIXELS, int shrink = 1) =>
        Pictures.Decode(bytes, maxPixels, shrink) is { } t ? new DesktopTexture(t) : null;

    public Task<bool> SaveScreenshot(string path) => Pictures.SaveScreen(path);

    public Task<byte[]?> EncodeScreen(PictureFormat format) => Pictures.EncodeScreen(format);

    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
            return;
        }
        Raylib.ToggleFullscreen();
        // Leaving full screen keeps the monitor's size unless the window is given back its own.
        if (windowedSize is var (w, h)) Raylib.SetWindowSize(w, h);
    }

    private (int width, int height)? windowedSize;

    public void Quit() => QuitRequested = true;

    public void Dispose() => StopInhibitor();
}
