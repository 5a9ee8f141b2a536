using System.Diagnostics;
using System.Net;
using Quorvela.EndToEnd.ContentServer;

namespace Quorvela.EndToEnd.Package;

/// <summary>
/// The package as a family gets it: built by its script, unpacked (dpkg -x), its launcher run against
/// content exported with --export and served by static web servers no one here wrote.
/// </summary>
public sealed class InstalledApp : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "quorvela-package-" + Guid.NewGuid().ToString("N")[..8]);

    public string Launcher => Path.Combine(Folder, "root", "usr", "bin", "quorvela");

    public string Root => Path.Combine(Folder, "root");

    public string Site => Path.Combine(Folder, "site");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        string repo = AppProcess.RepoRoot();
        string deb = Run(Path.Combine(repo, "tools", "package", "build-deb.sh"), Path.Combine(Folder, "out")).Trim().Split('\n')[^1];
        Run("dpkg", "-x", deb, Root);
        string catalogue = Path.Combine(repo, "src", "Quorvela", "content", "catalogue.json");
        await Task.Run(() => Run("dotnet", ContentServerProcess.ServerDll, "--content", Path.Combine(Folder, "videos"), "--catalogue", catalogue,
            "--videos", "4-0", "--max-seconds", "6", "--export", Site));
    }

    public Task DisposeAsync()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    public static string Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, program + " " + string.Join(' ', arguments) + " failed (" + process.ExitCode + "):\n" + stdout + stderr.Result);
        return stdout;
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
