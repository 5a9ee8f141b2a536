using System.Diagnostics;
using System.Net;
using Quorvela.EndToEnd.ContentServer;

namespace Quorvela.EndToEnd.Package;

/// <summary>
/// The packages as a family gets them: both built by their script (the content one with a few short videos),
/// unpacked (dpkg -x) into one tree, its launcher run against that tree's own content or against the same
/// content served by static web servers no one here wrote.
/// </summary>
public sealed class InstalledApp : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "quorvela-package-" + Guid.NewGuid().ToString("N")[..8]);

    public string Launcher => Path.Combine(Root, "usr", "games", "quorvela");

    public string Root => Path.Combine(Folder, "root");

    /// <summary>The content package's tree, which is what the content server's export wrote.</summary>
    public string Site => Path.Combine(Root, "usr", "share", "quorvela", "content");

    public string AppDeb { get; private set; } = "";

    public string ContentDeb { get; private set; } = "";

    /// <summary>What the packaging script said on its way, lintian's report included.</summary>
    public string BuildLog { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        string script = Path.Combine(AppProcess.RepoRoot(), "tools", "package", "build-deb.sh");
        var (stdout, stderr) = await Task.Run(() => RunBoth(script, "--videos", "4-0,4-1", "--max-seconds", "6",
            "--content-cache", Path.Combine(Folder, "videos"), Path.Combine(Folder, "out")));
        BuildLog = stderr;
        var debs = stdout.Trim().Split('\n');
        (AppDeb, ContentDeb) = (debs[^2], debs[^1]);
        Run("dpkg", "-x", AppDeb, Root);
        Run("dpkg", "-x", ContentDeb, Root);
    }

    public Task DisposeAsync()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    public static string Run(string program, params string[] arguments) => RunBoth(program, arguments).stdout;

    public static (string stdout, string stderr) RunBoth(string program, params string[] arguments)
    {
        var (status, stdout, stderr) = RunAny(program, arguments);
        Assert.True(status == 0, program + " " + string.Join(' ', arguments) + " failed (" + status + "):\n" + stdout + stderr);
        return (stdout, stderr);
    }

    /// <summary>Runs a program with an empty environment unless <paramref name="environment"/> is given, and
    /// gives its exit status and output whatever it is.</summary>
    public static (int status, string stdout, string stderr) RunAny(string program, string[] arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        if (environment is not null)
        {
            info.Environment.Clear();
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, stderr.Result);
    }
}

public sealed class InstalledAppTests(InstalledApp installed) : IClassFixture<InstalledApp>
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Surface = "CanvasVideoScreen/Screen/Surface";

    private static Dictionary<string, string> PointedAt(string baseUrl) => new()
    {
        ["QUORVELA_CONTENT_URL"] = baseUrl + "/quorvela/",
        ["QUORVELA_CONFIG_URL"] = baseUrl,
        ["QUORVELA_PROBE_URL"] = baseUrl + "/",
        ["QUORVELA_NO_AUDIO"] = "1",
    };

    /// <summary>The home screen opens on the last collection, whose first song is 4-0: the one exported.</summary>
    private static void WatchTheFirstSong(AppProcess app)
    {
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 15, "the main menu");
        app.Send(new { cmd = "wait", seconds = 1.5 });
        app.Send(new { cmd = "click", path = Cards + "/Music#0/Normal" });
        app.Send(new { cmd = "wait", seconds = 0.5 });
        app.Send(new { cmd = "click", path = Cards + "/Music#0/Flipped/ButtonWatch" });
    }

    [Fact]
    public void TheDesktopEntryAndMetainfoValidate()
    {
        InstalledApp.Run("desktop-file-validate", Path.Combine(installed.Root, "usr", "share", "applications", "br.com.quorvela.Quorvela.desktop"));
        InstalledApp.Run("appstreamcli", "validate", "--no-net", Path.Combine(installed.Root, "usr", "share", "metainfo", "br.com.quorvela.Quorvela.metainfo.xml"));
        Assert.True(File.Exists(Path.Combine(installed.Root, "usr", "share", "icons", "hicolor", "scalable", "apps", "br.com.quorvela.Quorvela.svg")));
    }

    [Fact]
    public void LintianFindsNoErrorAndThePackagesAreShapedAsDebianAsks()
    {
        Assert.Contains("lintian: no errors in", installed.BuildLog, StringComparison.Ordinal);
        Assert.DoesNotContain(installed.BuildLog.Split('\n'), l => l.StartsWith("E: ", StringComparison.Ordinal));
        // Every warning is fixed or overridden with its reason: none reaches the report.
        Assert.DoesNotContain(installed.BuildLog.Split('\n'), l => l.StartsWith("W: ", StringComparison.Ordinal));

        string fields = InstalledApp.Run("dpkg-deb", "--field", installed.AppDeb, "Depends", "Recommends");
        Assert.Matches(@"Depends: .*libc6 \(>= [0-9.]+\)", fields);
        Assert.Contains("Recommends: quorvela-content (= " + Globals.GAME_VERSION + ")", fields, StringComparison.Ordinal);
        foreach (string package in new[] { "quorvela", "quorvela-content" })
        {
            Assert.True(File.Exists(Path.Combine(installed.Root, "usr", "share", "doc", package, "copyright")));
            Assert.True(File.Exists(Path.Combine(installed.Root, "usr", "share", "doc", package, "changelog.gz")));
        }
        Assert.True(File.Exists(Path.Combine(installed.Root, "usr", "share", "man", "man6", "quorvela.6.gz")));
        var libraries = InstalledApp.Run("dpkg-deb", "--contents", installed.AppDeb).Split('\n').Where(l => l.Contains(".so", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(libraries);
        Assert.All(libraries, l => Assert.StartsWith("-rw-r--r-- root/root", l, StringComparison.Ordinal));

        // The content package holds the whole exported tree, whatever the export writes.
        string[] exported = ["quorvela/videos/V2/4/0.mp4", "quorvela/videos/V2/4/1.mp4", "quorvela/moregames/Configurations.txt", "quorvela/moregames/icons/1.png", "index.html", "contact/index.html"];
        Assert.All(exported, f => Assert.True(File.Exists(Path.Combine(installed.Site, f)), f));
    }

    [Fact]
    public void TheCommandLineAnswersWithoutOpeningAWindow()
    {
        var display = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")! };
        var help = InstalledApp.RunAny(installed.Launcher, ["--help"], display);
        Assert.Equal((0, ""), (help.status, help.stderr));
        Assert.StartsWith("Usage: quorvela", help.stdout, StringComparison.Ordinal);
        var version = InstalledApp.RunAny(installed.Launcher, ["--version"], display);
        Assert.Equal((0, "quorvela " + Globals.GAME_VERSION + "\n"), (version.status, version.stdout));
        var unknown = InstalledApp.RunAny(installed.Launcher, ["--fullscreen"], display);
        Assert.Equal((2, ""), (unknown.status, unknown.stdout));
        Assert.Contains("Usage: quorvela", unknown.stderr, StringComparison.Ordinal);
        // No display at all: one line and status 1, not the window library's crash.
        var headless = InstalledApp.RunAny(installed.Launcher, [], new Dictionary<string, string>());
        Assert.Equal(1, headless.status);
        Assert.Equal(["quorvela: no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)"], headless.stderr.Trim().Split('\n'));

        // A display named but not there: said, status 1, no crash in the window library.
        string home = Directory.CreateTempSubdirectory("quorvela-no-display-").FullName;
        try
        {
            var unreachable = InstalledApp.RunAny(installed.Launcher, [], new Dictionary<string, string>
            {
                ["DISPLAY"] = ":9999",
                ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
                ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
                ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
                ["XDG_RUNTIME_DIR"] = home,
            });
            Assert.Equal(1, unreachable.status);
            Assert.Contains("no window can be opened: the display \":9999\" cannot be reached", unreachable.stderr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static bool Listening(int port)
    {
        using var client = new System.Net.Sockets.TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// As a family has it: installed for real when the tests run as root (CI), else the unpacked tree; started
    /// with an empty environment (a first start ever), no server listening and the probe unreachable. Every song of the package plays
    /// from where it lies, nothing is copied into the cache, more games says offline; the packages are removed
    /// afterwards and leave nothing.
    /// </summary>
    [Fact]
    public void WithNothingSetItPlaysItsOwnContentOfflineAndRemovedLeavesNothing()
    {
        using var system = SystemInstall.TryInstall(installed.AppDeb, installed.ContentDeb);
        string launcher = system?.Launcher ?? installed.Launcher;
        // The default probe and content addresses are the demo server's: nothing may answer there.
        Assert.False(Listening(8470), "something listens on 127.0.0.1:8470");
        using (var app = AppProcess.Start(new Dictionary<string, string> { ["QUORVELA_NO_AUDIO"] = "1" }, launcher, bare: true))
        {
            WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 20, "the main menu");
            Assert.Contains("(the installed content)", app.Output, StringComparison.Ordinal);
            app.Send(new { cmd = "wait", seconds = 1.5 });
            // The intro and the menu come from the pictures the package was built with: a first start ever
            // never loads the picture library for them.
            Assert.DoesNotContain("libSkiaSharp", File.ReadAllText($"/proc/{app.ProcessId}/maps"), StringComparison.Ordinal);
            // Its start compiled ahead what the package's own first start compiled: the record it began from is
            // the shipped one (the runtime writes its own over it only as the app ends).
            string lib = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(launcher)))!, "lib", "quorvela");
            Assert.Equal(File.ReadAllBytes(Path.Combine(lib, "start-up.jitprofile")),
                File.ReadAllBytes(Path.Combine(app.Home, "state", "quorvela", "start-up.jitprofile")));
            foreach (int song in new[] { 0, 1 })
            {
                app.Send(new { cmd = "click", path = Cards + "/Music#" + song + "/Normal" });
                app.Send(new { cmd = "wait", seconds = 0.6 });
                app.Send(new { cmd = "click", path = Cards + "/Music#" + song + "/Flipped/ButtonWatch" });
                var playing = WaitFor(app, t => t.ContainsKey("CanvasPreparingMusic") || (Active(t, Surface) && !Active(t, "CanvasMain")), 15, "song 4-" + song);
                Assert.False(playing.ContainsKey("CanvasPreparingMusic"), "the installed song 4-" + song + " went through the download popup");
                if (song == 0) app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "installed-offline-video.png") });
                WaitFor(app, t => Active(t, "CanvasMain") && !Active(t, Surface), 15, "the menu after song 4-" + song);
                app.Send(new { cmd = "wait", seconds = 0.6 });
            }
            app.Send(new { cmd = "click", path = "CanvasMain/ButtonSettings" });
            app.Send(new { cmd = "wait", seconds = 0.8 });
            app.Send(new { cmd = "click", path = "CanvasConfigurations/Sheet/Buttons/ButtonMoreGames" });
            var offline = WaitFor(app, t => t.ContainsKey("CanvasMessage/Popup/TextMessage"), 15, "the offline message");
            Assert.Equal(CanvasConfigurations.TEXT_OFFLINE, offline["CanvasMessage/Popup/TextMessage"].GetProperty("text").GetString());
            string data = Path.Combine(app.Home, "data", "quorvela");
            Assert.False(Directory.Exists(Path.Combine(data, "Data2")) && Directory.EnumerateFileSystemEntries(Path.Combine(data, "Data2")).Any(), "an installed video was copied into the cache");
        }
        if (system is null) return;
        system.Dispose();
        Assert.NotEqual(0, InstalledApp.RunAny("dpkg", ["-L", "quorvela"]).status);
        Assert.All(system.Files, f => Assert.False(File.Exists(f), f + " is left after the removal"));
        Assert.False(Directory.Exists("/usr/lib/quorvela") || Directory.Exists("/usr/share/quorvela"), "the packages' folders are left");
    }

    [Fact]
    public async Task TheInstalledAppPlaysAVideoFromAPlainStaticServerAndStaysOneInstance()
    {
        using var site = StaticServer.Python(installed.Site);
        string home = AppProcess.NewHome();
        using var app = AppProcess.Start(PointedAt(site.BaseUrl), installed.Launcher, home);
        WatchTheFirstSong(app);
        WaitFor(app, t => Active(t, Surface) && !Active(t, "CanvasMain"), 60, "the video");
        string cached = Path.Combine(home, "data", "quorvela", "Data2", "V2-4-0.mp4");
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(installed.Site, "quorvela", "videos", "V2", "4", "0.mp4")), await File.ReadAllBytesAsync(cached));

        // A second start with the same folders brings the first forward and leaves.
        var second = Process.Start(new ProcessStartInfo(installed.Launcher)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            Environment = { ["XDG_STATE_HOME"] = Path.Combine(home, "state"), ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"), ["QUORVELA_NO_AUDIO"] = "1" },
        })!;
        Assert.True(second.WaitForExit(20_000), "the second start did not leave");
        Assert.Equal(0, second.ExitCode);
        app.Send(new { cmd = "wait", frames = 10 });
        Assert.Contains("brought to the front", app.Output, StringComparison.Ordinal);

        // After a kill -9 of the first, the next start runs.
        app.Kill();
        using var again = AppProcess.Start(PointedAt(site.BaseUrl), installed.Launcher, home);
        WaitFor(again, t => Active(t, Cards + "/Music#0/Normal"), 15, "the main menu after a crash");
    }

    [Fact]
    public async Task ADownloadCutPartWayResumesWithARangeFromNginxAndTheCacheIsWhole()
    {
        using var site = StaticServer.Nginx(installed.Site, installed.Folder, bytesPerSecond: 60_000);
        string home = AppProcess.NewHome();
        using var app = AppProcess.Start(PointedAt(site.BaseUrl), installed.Launcher, home);
        string source = Path.Combine(installed.Site, "quorvela", "videos", "V2", "4", "0.mp4");
        long size = new FileInfo(source).Length;
        string partial = Path.Combine(home, "data", "quorvela", "Data2.partial", "V2-4-0.mp4");

        WatchTheFirstSong(app);
        WaitFor(app, _ => File.Exists(partial) && new FileInfo(partial).Length >= size * 4 / 10, 60, "40 % of the body");
        app.Send(new { cmd = "click", path = "CanvasPreparingMusic/Popup/ButtonClose" });
        WaitFor(app, t => !t.ContainsKey("CanvasPreparingMusic"), 10, "the popup closing");
        Assert.True(File.Exists(partial), "the cut body was not kept to resume");
        Assert.True(File.Exists(partial + ".resume"));

        app.Send(new { cmd = "click", path = Cards + "/Music#0/Flipped/ButtonWatch" });
        WaitFor(app, t => Active(t, Surface) && !Active(t, "CanvasMain"), 90, "the video");
        string cached = Path.Combine(home, "data", "quorvela", "Data2", "V2-4-0.mp4");
        Assert.Equal(await File.ReadAllBytesAsync(source), await File.ReadAllBytesAsync(cached));
        var ranges = site.RequestLog().Where(l => l.Contains("/4/0.mp4", StringComparison.Ordinal)).ToList();
        Assert.True(ranges.Count >= 2, string.Join('\n', ranges));
        Assert.Contains("range=bytes=", ranges[^1], StringComparison.Ordinal);
        Assert.Contains(" 206 ", ranges[^1], StringComparison.Ordinal);
    }
}

/// <summary>
/// Both packages installed with apt-get for the length of one test, when the tests run as root. One test on this
/// machine holds them at a time (a lock file); an install that a killed run left is removed by the next, and one
/// that is not this test's (a person's own) is never touched: the test then runs on the unpacked tree.
/// </summary>
public sealed class SystemInstall : IDisposable
{
    private const string LockPath = "/tmp/quorvela-package-test.lock";
    private readonly FileStream held;
    private bool removed;

    private SystemInstall(FileStream held, IReadOnlyList<string> files)
    {
        this.held = held;
        Files = files;
    }

    public string Launcher => "/usr/games/quorvela";

    /// <summary>The files the packages installed, from dpkg -L.</summary>
    public IReadOnlyList<string> Files { get; }

    private static bool Installed(string package) =>
        InstalledApp.RunAny("dpkg-query", ["-W", "-f=${Status}", package]).stdout.Contains("install ok installed", StringComparison.Ordinal);

    public static SystemInstall? TryInstall(string appDeb, string contentDeb)
    {
        if (Environment.UserName != "root") return null;
        var deadline = DateTime.UtcNow.AddMinutes(15);
        FileStream? held = null;
        while (held is null)
        {
            try
            {
                // An exclusive lock on Linux: a second test waits here until the first has removed its packages.
                held = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(500);
            }
        }
        bool leftByUs = new StreamReader(held, leaveOpen: true).ReadToEnd().Trim() == "installed";
        if (leftByUs) Remove();
        else if (Installed("quorvela") || Installed("quorvela-content"))
        {
            held.Dispose();
            return null;
        }
        Mark(held, "installed");
        try
        {
            Apt("install", "-y", "--no-install-recommends", appDeb, contentDeb);
            var files = InstalledApp.Run("dpkg", "-L", "quorvela", "quorvela-content").Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(File.Exists).ToList();
            return new SystemInstall(held, files);
        }
        catch
        {
            Remove();
            Mark(held, "");
            held.Dispose();
            throw;
        }
    }

    private static void Mark(FileStream held, string state)
    {
        held.SetLength(0);
        held.Write(System.Text.Encoding.ASCII.GetBytes(state));
        held.Flush(true);
    }

    private static void Apt(params string[] arguments) =>
        InstalledApp.RunBoth("apt-get", ["-o", "DPkg::Lock::Timeout=300", "-qq", .. arguments]);

    private static void Remove()
    {
        if (Installed("quorvela") || Installed("quorvela-content")) Apt("purge", "-y", "quorvela", "quorvela-content");
    }

    public void Dispose()
    {
        if (removed) return;
        removed = true;
        try
        {
            Remove();
            Mark(held, "");
        }
        finally
        {
            held.Dispose();
        }
    }
}

/// <summary>A static web server of someone else's making, serving a folder on a free loopback port.</summary>
public sealed class StaticServer : IDisposable
{
    private readonly Process process;
    private readonly string? accessLog;

    private StaticServer(Process process, int port, string? accessLog)
    {
        this.process = process;
        this.accessLog = accessLog;
        BaseUrl = "http://127.0.0.1:" + port;
        using var http = new HttpClient();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            try
            {
                if (http.GetAsync(BaseUrl + "/").Result.StatusCode == HttpStatusCode.OK) return;
            }
            catch (AggregateException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                Thread.Sleep(100);
            }
        }
    }

    public string BaseUrl { get; }

    public static StaticServer Python(string folder)
    {
        int port = AppProcess.FreePort();
        var info = new ProcessStartInfo("python3") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-m", "http.server", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--directory", folder })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return new StaticServer(process, port, null);
    }

    /// <summary>nginx with a rate limit on videos, so a download can be cut part-way, and the Range of each
    /// request in its access log.</summary>
    public static StaticServer Nginx(string folder, string work, long bytesPerSecond)
    {
        int port = AppProcess.FreePort();
        string prefix = Path.Combine(work, "nginx-" + port);
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        string log = Path.Combine(prefix, "logs", "access.log");
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            error_log {{prefix}}/logs/error.log;
            pid {{prefix}}/nginx.pid;
            events { worker_connections 64; }
            http {
              types { video/mp4 mp4; text/html html; text/plain txt; image/png png; }
              default_type application/octet-stream;
              log_format ranges '$request_method $uri $status range=$http_range';
              access_log {{log}} ranges;
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              server {
                listen 127.0.0.1:{{port}};
                root {{folder}};
                location ~ \.mp4$ { limit_rate {{bytesPerSecond}}; }
              }
            }
            """);
        var info = new ProcessStartInfo("/usr/sbin/nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf") }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return new StaticServer(process, port, log);
    }

    public IReadOnlyList<string> RequestLog() => accessLog is not null && File.Exists(accessLog) ? File.ReadAllLines(accessLog) : [];

    public void Dispose()
    {
        try { process.Kill(true); } catch (InvalidOperationException) { }
        process.WaitForExit();
        process.Dispose();
    }
}
