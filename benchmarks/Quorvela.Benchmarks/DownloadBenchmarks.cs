using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// A 50 MB song video from a loopback server: the app's polled request streaming the body into the cache's
/// staging folder and moving it into the cache, as the song path does, against curl writing the same body to a
/// file in the same folder. curl's process is started and waiting before its measured time begins (it reads its
/// address from its input, written when the time starts), so both figures are the transfer and the file alone.
/// Goal: at least 0.8 of curl's throughput; allocated memory within the body's size plus 64 MB. The ratio
/// column says how many times faster or slower than curl. Whole-process figures (start-up, compiling and peak
/// memory included) come from <c>benchmarks/download/cold.py</c>, which runs <see cref="DownloadOnce"/>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
[Config(typeof(Trend))]
public class DownloadBenchmarks
{
    private sealed class Trend : ManualConfig
    {
        public Trend() => SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
    }

    private const int BodyBytes = 50 * 1024 * 1024;
    private const string Route = "/quorvela/videos/V2/0/0.mp4";

    private readonly byte[] body = new byte[BodyBytes];
    private TcpListener listener = null!;
    private string url = null!;
    private string dataHome = null!;
    private string? savedDataHome;
    private Process? curl;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(body);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + Route;
        _ = Task.Run(Serve);
        savedDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        dataHome = Path.Combine(Path.GetTempPath(), "quorvela-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataHome);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        Quorvela.Engine.Debug.WriteToConsole = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        listener.Stop();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedDataHome);
        try { Directory.Delete(dataHome, true); } catch (IOException) { }
    }

    private async Task Serve()
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var request = new byte[8192];
                    int filled = 0;
                    while (!Encoding.ASCII.GetString(request, 0, filled).Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(request.AsMemory(filled));
                        if (n == 0) return;
                        filled += n;
                    }
                    string head = "HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
                    try
                    {
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                        await stream.WriteAsync(body);
                    }
                    catch (IOException) { }
                }
            });
        }
    }

    /// <summary>The request polled as the download routine polls it, once per 60 Hz frame, streaming into the
    /// cache's staging folder, then moved into the cache.</summary>
    [Benchmark]
    public long AppRequestAndStore()
    {
        string path = Path.Combine(dataHome, "Data2", "V2-0-0.mp4");
        string staged = Path.Combine(dataHome, "Data2.partial", "V2-0-0.mp4");
        using var request = HttpRequest.Download(url, staged);
        while (!request.isDone) Thread.Sleep(16);
        if (request.error.Length > 0) throw new InvalidOperationException(request.error);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Move(staged, path, overwrite: true);
        return request.downloadedBytes;
    }

    /// <summary>curl started and waiting for its address, outside the measured time. Both sides get it, so
    /// both run one download an iteration in one job and their ratio can be read; the app's iteration leaves
    /// it waiting.</summary>
    [IterationSetup]
    public void StartCurl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var a in new[] { "-sS", "-K", "-", "-o", Path.Combine(dataHome, "Data2.partial", "curl.mp4") }) start.ArgumentList.Add(a);
        Directory.CreateDirectory(Path.Combine(dataHome, "Data2.partial"));
        curl = Process.Start(start)!;
        // Long enough for the process to be loaded and blocked on its input, even on a loaded machine.
        Thread.Sleep(100);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var process = curl!;
        if (process.HasExited) throw new InvalidOperationException("curl ended before it was given the address");
        process.StandardInput.Write("url = \"" + url + "\"\n");
        process.StandardInput.Close();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed");
        return process.ExitCode;
    }

    [IterationCleanup]
    public void ForgetCurl()
    {
        if (curl is null) return;
        if (!curl.HasExited)
        {
            // Given no address, it ends at once.
            curl.StandardInput.Close();
            curl.WaitForExit();
        }
        curl.Dispose();
        curl = null;
    }
}
