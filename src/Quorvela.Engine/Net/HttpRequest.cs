using System.Net;

namespace Quorvela.Engine;

/// <summary>
/// A GET whose body is kept in memory, polled from the main thread once per frame. Transport failures and
/// HTTP error statuses are reported apart (<see cref="isNetworkError"/>, <see cref="isHttpError"/>) so each
/// caller can follow its own rule; <see cref="error"/> is empty on success.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private static readonly Lazy<HttpClient> Client = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(20),
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Long videos over slow links must not be cut by a whole-request limit; the connect limit stays.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;
    private long received;
    private long expected = -1;
    private byte[] body = [];
    private int bodyLength;
    private string errorText = "";
    private Texture? decoded;
    private bool decodeTried;

    private readonly long maxBytes;
    private readonly IReadOnlyList<(string name, string value)> headers;

    private HttpRequest(string url, long maxBytes, IReadOnlyList<(string name, string value)> headers)
    {
        this.url = url;
        this.maxBytes = maxBytes;
        this.headers = headers;
    }

    public string url { get; }

    /// <param name="maxBytes">A body longer than this fails as a transport error instead of filling memory
    /// (for small things fetched from addresses the app does not choose, such as icons).</param>
    /// <param name="headers">Extra request headers.</param>
    public static HttpRequest Get(string url, long maxBytes = long.MaxValue, IReadOnlyList<(string name, string value)>? headers = null)
    {
        var request = new HttpRequest(url, maxBytes, headers ?? []);
        request.Begin();
        return request;
    }

    public bool isDone => done;
    public bool isNetworkError { get; private set; }
    public bool isHttpError { get; private set; }
    public bool isAborted { get; private set; }
    public long responseCode { get; private set; }

    /// <summary>The wait the server asked for before asking again (its Retry-After), or null.</summary>
    public TimeSpan? retryAfter { get; private set; }

    /// <summary>Empty on success.</summary>
    public string error => done ? errorText : "";

    /// <summary>0..1 from Content-Length; 0 while the length is unknown, 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (done) return 1f;
            long total = Interlocked.Read(ref expected);
            return total <= 0 ? 0f : Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 1f);
        }
    }

    public long downloadedBytes => Interlocked.Read(ref received);

    public ReadOnlyMemory<byte> data => done ? body.AsMemory(0, bodyLength) : ReadOnlyMemory<byte>.Empty;

    public byte[] bytes => done ? (bodyLength == body.Length ? body : body[..bodyLength]) : [];

    public string text => done ? System.Text.Encoding.UTF8.GetString(body, 0, bodyLength) : "";

    /// <summary>The body decoded as a picture (format sniffed), or null when it is not one.</summary>
    public Texture? texture
    {
        get
        {
            if (!done || errorText.Length > 0) return null;
            if (!decodeTried)
            {
                decodeTried = true;
                decoded = GameHost.Current.Platform.DecodeImage(data.Span);
                if (decoded is null) Debug.LogWarning("the picture at " + url + " cannot be decoded");
            }
            return decoded;
        }
    }

    public void Abort()
    {
        if (done) return;
        isAborted = true;
        cancel.Cancel();
    }

    private void Begin()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(network: true, "not an http address: " + url);
            return;
        }
        _ = Task.Run(() => Run(uri));
    }

    private async Task Run(Uri uri)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (name, value) in headers) message.Headers.TryAddWithoutValidation(name, value);
            using var response = await Client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            responseCode = (long)response.StatusCode;
            retryAfter = response.Headers.RetryAfter switch
            {
                { Delta: { } delta } => delta,
                { Date: { } date } => date - DateTimeOffset.UtcNow,
                _ => null,
            };
            long? length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref expected, length ?? -1);
            if (length > maxBytes)
            {
                Fail(network: true, "the body of " + length + " bytes is over the limit of " + maxBytes);
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = length is > 0 and < int.MaxValue ? new byte[length.Value] : new byte[64 * 1024];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (length is > 0 && filled >= length) break;
                    Array.Resize(ref buffer, checked(buffer.Length * 2));
                }
                int n = await stream.ReadAsync(buffer.AsMemory(filled), cancel.Token).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
                if (filled > maxBytes)
                {
                    Fail(network: true, "the body is over the limit of " + maxBytes + " bytes");
                    return;
                }
                Interlocked.Exchange(ref received, filled);
            }
            if (length is > 0 && filled < length)
            {
                Fail(network: true, "the connection closed after " + filled + " of " + length + " bytes");
                return;
            }
            body = buffer;
            bodyLength = filled;
            if (responseCode >= 400)
            {
                isHttpError = true;
                errorText = "HTTP/1.1 " + responseCode + " " + response.ReasonPhrase;
            }
            done = true;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Fail(network: true, "Request aborted");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or OverflowException or OutOfMemoryException)
        {
            Fail(network: true, e.Message);
        }
    }

    private void Fail(bool network, string message)
    {
        isNetworkError = network;
        errorText = message.Length == 0 ? "request failed" : message;
        body = [];
        bodyLength = 0;
        done = true;
    }

    /// <summary>Aborts a request still running. The token source is left to the collector: the background read
    /// may still be looking at it.</summary>
    public void Dispose() => Abort();
}
