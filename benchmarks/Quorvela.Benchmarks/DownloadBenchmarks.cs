using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// A 50 MB song video from a loopback server: the app's polled request, kept in memory and then stored into
/// the cache as the song path does, against curl writing the same body to /dev/null, in one run.
/// Goal: at least 0.8 of curl's throughput; allocated memory within the body's size plus 64 MB.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class DownloadBenchmarks
{
    private const int BodyBytes = 50 * 1024 * 1024;
    private const string Route = "/quorvela/videos/V2/0/0.mp4";

    private readonly byte[] body = new byte[BodyBytes];
    private TcpListener listener = null!;
    private string url = null!;
    private string dataHome = null!;
    private string? savedDataHome;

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

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-sS", "-o", Path.Combine(dataHome, "curl.mp4"), url }) start.ArgumentList.Add(a);
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed");
        return curl.ExitCode;
    }
}
