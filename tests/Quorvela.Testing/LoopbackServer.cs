using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvela.Testing;

/// <summary>How the loopback server answers one route: a status and a body, a dropped connection, or either
/// of them held back until the test lets it go.</summary>
public sealed record Reply(int Status = 200, string Body = "", bool Drop = false, Task? Hold = null)
{
    public static Reply Json(string body) => new(200, body);

    public static Reply ErrorPage(int status = 500) =>
        new(status, "<!DOCTYPE html><html><head><title>500 Internal Server Error</title></head><body><h1>Internal Server Error</h1></body></html>");
}

/// <summary>How the loopback server answers a video address: a status and a binary body, sent whole, or
/// cut after some bytes, or held after some bytes until the test lets the rest go. Without a declared length
/// the body ends where the connection closes, so a cut one looks whole to the client.</summary>
/// <param name="BeingMade">How many requests are first answered 202 Accepted with Retry-After: 0, as the demo
/// server answers while it still makes the video.</param>
/// <param name="Silent">The connection is accepted and the request read, and nothing is ever sent back.</param>
/// <param name="ETag">Sent with the body; a request for the rest (a Range with this validator in If-Range) then
/// gets 206 and the bytes from there on.</param>
public sealed record VideoReply(int Status, byte[] Body, long? CutAfter = null, long? PauseAfter = null, Task? Resume = null, int BeingMade = 0,
    bool DeclareLength = true, bool Silent = false, string? ETag = null);

/// <summary>
/// One tiny HTTP server on 127.0.0.1 for the whole test run. The app reads its addresses once, so a test
/// assembly points them here before anything touches them (<see cref="PointTheAppHere"/>, from a module
/// initialiser); each test programs the answers it needs.
/// Every answer closes its connection, so nothing is pooled between tests.
/// </summary>
public sealed class LoopbackServer
{
    public const string ConfigRoute = "/config";
    public const string ProbeRoute = "/probe/";
    public const string ContentRoute = "/quorvela/";
    public const string VideoRoute = ContentRoute + "videos/";

    private readonly object gate = new();
    private TcpListener? listener;
    private Reply config = new(404, "not found");
    private Reply probe = new(200, "<html>online</html>");
    private readonly Dictionary<string, VideoReply> videos = new(StringComparer.Ordinal);
    private int requests;
    private int answered;
    private int videoRequests;
    private int videoClientsGone;
    private long lastVideoRangeFrom = -1;

    private LoopbackServer()
    {
        Port = Ports.Free();
        Listen();
    }

    public static LoopbackServer Instance { get; } = new();

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>Requests that reached the server, since the last <see cref="Reset"/>.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Requests whose answer (or drop) has been carried out.</summary>
    public int Answered => Volatile.Read(ref answered);

    /// <summary>Video requests that reached the server, since the last <see cref="Reset"/>.</summary>
    public int VideoRequests => Volatile.Read(ref videoRequests);

    /// <summary>Video answers whose client closed the connection while the server held the body back.</summary>
    public int VideoClientsGone => Volatile.Read(ref videoClientsGone);

    /// <summary>Where the last video answered with a range started, or −1 when it was sent whole.</summary>
    public long LastVideoRangeFrom => Interlocked.Read(ref lastVideoRangeFrom);

    /// <summary>Programs the answer to one video path ("/quorvela/videos/V2/3/9.mp4"); others get 404.</summary>
    public void SetVideo(string path, VideoReply reply)
    {
        lock (gate) videos[path] = reply;
    }

    public Reply Config
    {
        get { lock (gate) return config; }
        set { lock (gate) config = value; }
    }

    public Reply Probe
    {
        get { lock (gate) return probe; }
        set { lock (gate) probe = value; }
    }

    public bool Refusing => listener is null;

    /// <summary>Sets the app's configuration, probe and content addresses to this server.</summary>
    public void PointTheAppHere()
    {
        Environment.SetEnvironmentVariable("QUORVELA_CONFIG_URL", BaseUrl + ConfigRoute);
        Environment.SetEnvironmentVariable("QUORVELA_PROBE_URL", BaseUrl + ProbeRoute);
        Environment.SetEnvironmentVariable("QUORVELA_CONTENT_URL", BaseUrl + ContentRoute);
    }

    /// <summary>Stops listening: connections are refused until <see cref="Listen"/>.</summary>
    public void Refuse()
    {
        lock (gate)
        {
            listener?.Stop();
            listener = null;
        }
    }

    public void Listen()
    {
        lock (gate)
        {
            if (listener is not null) return;
            var l = new TcpListener(IPAddress.Loopback, Port);
            l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            l.Start();
            listener = l;
            _ = Task.Run(() => AcceptLoop(l));
        }
    }

    public void Reset()
    {
        Listen();
        lock (gate)
        {
            config = new Reply(404, "not found");
            probe = new Reply(200, "<html>online</html>");
            videos.Clear();
            requests = 0;
            answered = 0;
            videoRequests = 0;
            videoClientsGone = 0;
            lastVideoRangeFrom = -1;
        }
    }

    /// <summary>Waits in real time for the server side of the exchange; only the network takes real time.</summary>
    public bool WaitAnswered(int count, int timeoutMs = 10_000) => SpinWait.SpinUntil(() => Answered >= count, timeoutMs);

    private async Task AcceptLoop(TcpListener l)
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await l.AcceptTcpClientAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                if (await ReadRequestHead(stream).ConfigureAwait(false) is not var (path, request)) return;
                Interlocked.Increment(ref requests);
                if (path.StartsWith(VideoRoute, StringComparison.Ordinal))
                {
                    await ServeVideo(client, stream, path, request).ConfigureAwait(false);
                    return;
                }
                Reply reply = path.StartsWith(ProbeRoute, StringComparison.Ordinal) ? Probe
                    : path.StartsWith(ConfigRoute, StringComparison.Ordinal) ? Config
                    : new Reply(404, "not found");
                if (reply.Hold is { } hold) await hold.ConfigureAwait(false);
                try
                {
                    if (reply.Drop)
                    {
                        client.Client.LingerState = new LingerOption(true, 0);
                        return;
                    }
                    byte[] body = Encoding.UTF8.GetBytes(reply.Body);
                    string head = "HTTP/1.1 " + reply.Status + " " + Reason(reply.Status) + "\r\n" +
                        "Content-Type: " + (reply.Body.StartsWith('<') ? "text/html" : "text/plain") + "; charset=utf-8\r\n" +
                        "Content-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                    await stream.WriteAsync(body).ConfigureAwait(false);
                    await stream.FlushAsync().ConfigureAwait(false);
                }
                finally
                {
                    Interlocked.Increment(ref answered);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The app went away first (an abandoned request): nothing to answer.
            }
        }
    }

    private async Task ServeVideo(TcpClient client, NetworkStream stream, string path, string head)
    {
        Interlocked.Increment(ref videoRequests);
        VideoReply? programmed;
        bool beingMade = false;
        lock (gate)
        {
            if (videos.TryGetValue(path, out programmed) && programmed.BeingMade > 0)
            {
                beingMade = true;
                videos[path] = programmed with { BeingMade = programmed.BeingMade - 1 };
            }
        }
        var reply = programmed ?? new VideoReply(404, Encoding.UTF8.GetBytes("not found"));
        try
        {
            if (beingMade)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 202 Accepted\r\nRetry-After: 0\r\nPreference-Applied: respond-async\r\n" +
                    "Content-Type: text/plain\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
                return;
            }
            if (reply.Silent)
            {
                // Says nothing until the client gives up and closes.
                _ = await stream.ReadAsync(new byte[1]).ConfigureAwait(false);
                Interlocked.Increment(ref videoClientsGone);
                return;
            }
            long from = RangeFrom(head, reply);
            Interlocked.Exchange(ref lastVideoRangeFrom, from);
            string answer = (from >= 0
                    ? "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes " + from + "-" + (reply.Body.Length - 1) + "/" + reply.Body.Length + "\r\n"
                    : "HTTP/1.1 " + reply.Status + " " + Reason(reply.Status) + "\r\n") +
                "Content-Type: " + (reply.Status == 200 ? "video/mp4" : "text/plain") + "\r\n" +
                (reply.ETag is { } etag ? "ETag: " + etag + "\r\n" : "") +
                (reply.DeclareLength ? "Content-Length: " + (reply.Body.Length - Math.Max(from, 0)) + "\r\n" : "") + "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer)).ConfigureAwait(false);
            long end = Math.Min(reply.Body.Length, reply.CutAfter ?? long.MaxValue);
            long sent = Math.Max(from, 0);
            if (reply.PauseAfter is { } pause && reply.Resume is { } resume && from < 0)
            {
                sent = Math.Min(pause, end);
                await stream.WriteAsync(reply.Body.AsMemory(0, (int)sent)).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
                // The client sends nothing more, so a read ends only when it closes the connection.
                var gone = stream.ReadAsync(new byte[1]).AsTask();
                if (await Task.WhenAny(gone, resume).ConfigureAwait(false) == gone)
                {
                    Interlocked.Increment(ref videoClientsGone);
                    return;
                }
            }
            await stream.WriteAsync(reply.Body.AsMemory((int)sent, (int)(end - sent))).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
            if (end < reply.Body.Length && reply.DeclareLength) client.Client.LingerState = new LingerOption(true, 0);
        }
        finally
        {
            Interlocked.Increment(ref answered);
        }
    }

    /// <summary>The start of the rest a request asks for ("Range: bytes=N-" with the reply's ETag as If-Range), or −1.</summary>
    private static long RangeFrom(string head, VideoReply reply)
    {
        string? Header(string name) => head.Split("\r\n").FirstOrDefault(l => l.StartsWith(name + ": ", StringComparison.OrdinalIgnoreCase))?[(name.Length + 2)..];
        if (reply.ETag is null || reply.Status != 200 || Header("If-Range") != reply.ETag || Header("Range") is not { } range) return -1;
        return range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range["bytes=".Length..].TrimEnd('-'), out long from)
               && from > 0 && from < reply.Body.Length ? from : -1;
    }

    private static async Task<(string path, string head)?> ReadRequestHead(NetworkStream stream)
    {
        var buffer = new byte[16 * 1024];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled)).ConfigureAwait(false);
            if (n == 0) return null;
            filled += n;
            string text = Encoding.ASCII.GetString(buffer, 0, filled);
            if (!text.Contains("\r\n\r\n", StringComparison.Ordinal)) continue;
            string[] requestLine = text[..text.IndexOf('\r')].Split(' ');
            return requestLine.Length >= 2 ? (requestLine[1], text) : null;
        }
        return null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
