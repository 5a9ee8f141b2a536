using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// Whole-download measurement (run with "download"): a 50 MB body from a loopback server, fetched by the
/// app's polled request and by curl, alternately, in one run. Reports throughput, the ratio, and the
/// process's peak memory growth against the body's size.
/// </summary>
public static class DownloadBenchmark
{
    private const int BodySize = 50 * 1024 * 1024;

    public static void Run()
    {
        var body = new byte[BodySize];
        new Random(1).NextBytes(body);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var cancel = new CancellationTokenSource();
        _ = Task.Run(() => Serve(listener, body, cancel.Token));
        string url = "http://127.0.0.1:" + port + "/video.mp4";

        Quorvela.Engine.Debug.WriteToConsole = false;
        // The server's own copy of the body is part of this process too: the baseline includes it.
        GC.Collect();
        long baseline = Process.GetCurrentProcess().WorkingSet64;
        var host = new GameHost(new HostOptions { SettingsPath = Path.Combine(Path.GetTempPath(), "quorvela-bench-dl.json") });
        Ours(host, url, out _);
        Curl(url);

        var ours = new List<double>();
        var curl = new List<double>();
        long peakGrowth = 0;
        for (int i = 0; i < 5; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = Environment.WorkingSet;
            ours.Add(Ours(host, url, out long peak));
            peakGrowth = Math.Max(peakGrowth, peak - before);
            curl.Add(Curl(url));
        }
        cancel.Cancel();
        long processPeak = Process.GetCurrentProcess().PeakWorkingSet64 - baseline;
        double o = Median(ours), c = Median(curl);
        Console.WriteLine($"body {BodySize / 1048576} MB over loopback, median of 5");
        Console.WriteLine($"ours: {o:F3} s ({BodySize / o / 1048576:F0} MB/s); curl: {c:F3} s ({BodySize / c / 1048576:F0} MB/s)");
        Console.WriteLine($"ratio ours/curl throughput: {c / o:F2}");
        Console.WriteLine($"peak working set above the baseline over all downloads: {processPeak / 1048576.0:F0} MB; largest rise within one download: {peakGrowth / 1048576.0:F0} MB (body {BodySize / 1048576} MB; limit body + 64 MB)");
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>One download, polled once per frame as the app does; <paramref name="peak"/> is the largest
    /// working set seen while it ran (body kept until the request is released).</summary>
    private static double Ours(GameHost host, string url, out long peak)
    {
        var watch = Stopwatch.StartNew();
        using var request = HttpRequest.Get(url);
        peak = Environment.WorkingSet;
        while (!request.isDone)
        {
            host.Step(1f / 60);
            peak = Math.Max(peak, Environment.WorkingSet);
            Thread.Sleep(1);
        }
        peak = Math.Max(peak, Environment.WorkingSet);
        watch.Stop();
        if (request.error.Length > 0 || request.data.Length != BodySize) throw new InvalidOperationException("download failed: " + request.error);
        return watch.Elapsed.TotalSeconds;
    }

    private static double Curl(string url)
    {
        var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-s", "-o", "/dev/null", "-w", "%{time_total}", url }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string s = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return double.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task Serve(TcpListener listener, byte[] body, CancellationToken token)
    {
        var header = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(token); }
            catch (OperationCanceledException) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // Read the request head up to its blank line.
                    int seen = 0;
                    while (seen < 4)
                    {
                        int n = await stream.ReadAsync(buffer, token);
                        if (n == 0) return;
                        for (int i = 0; i < n && seen < 4; i++) seen = buffer[i] is (byte)'\r' or (byte)'\n' ? seen + 1 : 0;
                    }
                    await stream.WriteAsync(header, token);
                    await stream.WriteAsync(body, token);
                }
            }, token);
        }
    }
}
