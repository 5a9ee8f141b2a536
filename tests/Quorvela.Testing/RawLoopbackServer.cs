using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvela.Testing;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 that answers each request with whatever the test writes to the socket,
/// so that it can also answer badly: cut a body short, stall, or hang up.
/// </summary>
public sealed class RawLoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string, Stream, Task> respond;
    private readonly CancellationTokenSource stop = new();

    public RawLoopbackServer(Func<string, Stream, Task> respond)
        : this((path, _, s) => respond(path, s))
    {
    }

    /// <summary>A server whose answer also sees the request's whole head (its headers), e.g. a Range.</summary>
    public RawLoopbackServer(Func<string, string, Stream, Task> respond)
    {
        this.respond = respond;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public static byte[] Head(int status, string reason, long? contentLength) =>
        Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " " + reason + "\r\n"
            + (contentLength is { } n ? "Content-Length: " + n + "\r\n" : "")
            + "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n");

    public static async Task Answer(Stream s, int status, string reason, byte[] body, bool declareLength = true)
    {
        await s.WriteAsync(Head(status, reason, declareLength ? body.Length : null));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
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
            var stream = client.GetStream();
            try
            {
                string head = await ReadRequestHead(stream);
                await respond(head.Split(' ')[1], head, stream);
            }
            catch (IOException)
            {
                // The client went away first (an abort): nothing to answer.
            }
        }
    }

    private static async Task<string> ReadRequestHead(Stream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one) == 0) throw new IOException("the request ended early");
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
