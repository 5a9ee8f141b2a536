using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quorvela.Tests;

/// <summary>How the loopback server answers one route: a status and a body, a dropped connection, or either
/// of them held back until the test lets it go.</summary>
public sealed record Reply(int Status = 200, string Body = "", bool Drop = false, Task? Hold = null)
{
    public static Reply Json(string body) => new(200, body);

    public static Reply ErrorPage(int status = 500) =>
        new(status, "<!DOCTYPE html><html><head><title>500 Internal Server Error</title></head><body><h1>Internal Server Error</h1></body></html>");
}

/// <summary>
/// One tiny HTTP server on 127.0.0.1 for the whole test run. The app reads its addresses once, so they point
/// here before anything touches them (<see cref="TestRun.Init"/>); each test programs the answers it needs.
/// Every answer closes its connection, so nothing is pooled between tests.
/// </summary>
public sealed class LoopbackServer
{
    public const string ConfigRoute = "/config";
    public const string ProbeRoute = "/probe/";

    private readonly object gate = new();
    private TcpListener? listener;
    private Reply config = new(404, "not found");
    private Reply probe = new(200, "<html>online</html>");
    private int requests;
    private int answered;

    private LoopbackServer()
    {
        var probeSocket = new TcpListener(IPAddress.Loopback, 0);
        probeSocket.Start();
        Port = ((IPEndPoint)probeSocket.LocalEndpoint).Port;
        probeSocket.Stop();
        Listen();
    }

    public static LoopbackServer Instance { get; } = new();

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>Requests that reached the server, since the last <see cref="Reset"/>.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Requests whose answer (or drop) has been carried out.</summary>
    public int Answered => Volatile.Read(ref answered);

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
            requests = 0;
            answered = 0;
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
                string? path = await ReadRequestPath(stream).ConfigureAwait(false);
                if (path is null) return;
                Interlocked.Increment(ref requests);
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

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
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
            return requestLine.Length >= 2 ? requestLine[1] : null;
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

/// <summary>Points the app's addresses at the loopback server before the app's constants are first read.</summary>
#pragma warning disable CA2255 // the addresses must be set before any test runs
internal static class TestRun
{
    [ModuleInitializer]
    internal static void Init()
    {
        var server = LoopbackServer.Instance;
        Environment.SetEnvironmentVariable("QUORVELA_CONFIG_URL", server.BaseUrl + LoopbackServer.ConfigRoute);
        Environment.SetEnvironmentVariable("QUORVELA_PROBE_URL", server.BaseUrl + LoopbackServer.ProbeRoute);
        Quorvela.Engine.Debug.WriteToConsole = false;
    }
}
