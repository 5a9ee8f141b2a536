using System.Net;

namespace Quorvela.Engine;

/// <summary>
/// A GET polled from the main thread once per frame, whose body is kept in memory up to a cap or streamed into
/// a file (<see cref="Download"/>). Transport failures and HTTP error statuses are reported apart
/// (<see cref="isNetworkError"/>, <see cref="isHttpError"/>) so each caller can follow its own rule;
/// <see cref="error"/> is empty on success.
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

    /// <summary>The most a body kept in memory may hold unless the caller says otherwise: anything from
    /// outside is bounded, so an endless or oversized answer is cut off instead of filling the memory.</summary>
    public const long DEFAULT_MAX_BYTES = 16L << 20;

    /// <summary>The most a download into a file may hold unless the caller says otherwise.</summary>
    public const long DEFAULT_MAX_DOWNLOAD_BYTES = 4L << 30;

    /// <summary>How long a request may go without a byte from the server (while connecting, before the head or
    /// mid-body) before it fails as a cut connection does: a server that accepts and then says nothing must
    /// not hold a popup at 0 % for good.</summary>
    public const double NO_BYTE_SECONDS = 20;

    /// <summary><see cref="NO_BYTE_SECONDS"/>, shortened only by tests that watch a silent server.</summary>
    public static TimeSpan NoByteTimeout { get; internal set; } = TimeSpan.FromSeconds(NO_BYTE_SECONDS);

    private readonly CancellationTokenSource cancel = new();
    private readonly CancellationTokenSource silence = new();
    private readonly CancellationToken token;
    private readonly TimeSpan timeout = NoByteTimeout;
    private readonly long maxBytes;
    private readonly string? filePath;
    private readonly Resume? resume;
    private volatile bool done;
    private long received;
    private long expected = -1;
    private byte[] body = [];
    private int bodyLength;
    private string errorText = "";
    private Texture? decoded;
    private bool decodeTried;

    private readonly IReadOnlyList<(string name, string value)> headers;

    private HttpRequest(string url, long maxBytes, string? filePath, Resume? resume, IReadOnlyList<(string name, string value)>? headers)
    {
        this.url = url;
        this.maxBytes = maxBytes;
        this.filePath = filePath;
        this.resume = resume;
        this.headers = headers ?? [];
        token = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, silence.Token).Token;
    }

    public string url { get; }

    /// <summary>What a download already holds of a body: its length in the file, and the validator the server
    /// gave for it (a strong ETag, else a Last-Modified date), so the rest is asked for only if unchanged.</summary>
    public sealed record Resume(long length, string validator);

    /// <summary>A GET whose body is kept in memory; a body over <paramref name="maxBytes"/> fails the request.</summary>
    /// <param name="headers">Extra request headers.</param>
    public static HttpRequest Get(string url, long maxBytes = DEFAULT_MAX_BYTES, IReadOnlyList<(string name, string value)>? headers = null)
    {
        var request = new HttpRequest(url, maxBytes, null, null, headers);
        request.Begin();
        return request;
    }

    /// <summary>
    /// A GET whose body streams into <paramref name="path"/> as it arrives, so memory stays small whatever the
    /// size. With <paramref name="resume"/> only the rest is asked for (a range, valid only while the server's
    /// validator is unchanged) and appended; a server that answers with the whole body starts the file over.
    /// Compressed bodies are refused: the bytes are stored exactly as sent.
    /// </summary>
    /// <param name="maxBytes">The whole body's limit (with what a resume already holds): a file is bounded too,
    /// so an endless answer cannot fill the disk.</param>
    public static HttpRequest Download(string url, string path, Resume? resume = null, IReadOnlyList<(string name, string value)>? headers = null,
        long maxBytes = DEFAULT_MAX_DOWNLOAD_BYTES)
    {
        var request = new HttpRequest(url, maxBytes, path, resume, headers);
        request.Begin();
        return request;
    }

    /// <summary>True once the answer's headers are in (the validators and lengths below are known then).</summary>
    public bool headersReceived => Volatile.Read(ref headersIn);

    /// <summary>The answer's ETag, when it gave one.</summary>
    public string? etag { get; private set; }

    /// <summary>The answer's Last-Modified date in its HTTP form, when it gave one.</summary>
    public string? lastModified { get; private set; }

    /// <summary>The whole body's length when the server says it; for a resumed download, the whole file's.</summary>
    public long totalLength => Interlocked.Read(ref total);

    /// <summary>Where this answer's bytes start in the whole body: the resumed length for a range answer, else 0.</summary>
    public long startOffset { get; private set; }

    /// <summary>The validator to resume this body with later: a strong ETag, else Last-Modified, else null.</summary>
    public string? validator => etag is { } e && !e.StartsWith("W/", StringComparison.Ordinal) ? e : lastModified;

    private bool headersIn;
    private long total = -1;
    public bool isDone => done;
    public bool isNetworkError { get; private set; }
    public bool isHttpError { get; private set; }
    public bool isAborted { get; private set; }

    /// <summary>A download's own file could not be written (a full or read-only disk): neither the network's
    /// fault nor the server's.</summary>
    public bool isFileError { get; private set; }

    /// <summary>The file error was a full disk (or a used-up quota), not a folder that refuses writes.</summary>
    public bool isDiskFull { get; private set; }

    /// <summary>The server went <see cref="NO_BYTE_SECONDS"/> without sending a byte; also a network error.</summary>
    public bool isTimedOut { get; private set; }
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
            long whole = Interlocked.Read(ref total);
            return whole <= 0 ? 0f : Math.Clamp((float)(startOffset + Interlocked.Read(ref received)) / whole, 0f, 1f);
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
            silence.CancelAfter(timeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            if (filePath is not null) message.Headers.AcceptEncoding.ParseAdd("identity");
            if (resume is { length: > 0 } r)
            {
                message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(r.length, null);
                message.Headers.TryAddWithoutValidation("If-Range", r.validator);
            }
            foreach (var (name, value) in headers) message.Headers.TryAddWithoutValidation(name, value);
            using var response = await Client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            silence.CancelAfter(timeout);
            responseCode = (long)response.StatusCode;
            retryAfter = response.Headers.RetryAfter switch
            {
                { Delta: { } delta } => delta,
                { Date: { } date } => date - DateTimeOffset.UtcNow,
                _ => null,
            };
            long? length = response.Content.Headers.ContentLength;
            etag = response.Headers.ETag?.ToString();
            lastModified = response.Content.Headers.LastModified?.ToString("R");
            bool ranged = response.StatusCode == HttpStatusCode.PartialContent && resume is not null
                          && response.Content.Headers.ContentRange is { From: { } from } && from == resume.length;
            if (response.StatusCode == HttpStatusCode.PartialContent && !ranged)
            {
                Fail(network: true, "the server answered a range that was not asked for");
                return;
            }
            if (ranged && validator is { } theirs && theirs != resume!.validator)
            {
                // The rest of another version would make a file that is neither.
                Fail(network: true, "the server answered the rest of another version of the file (" + theirs + ", not " + resume.validator + ")");
                return;
            }
            startOffset = ranged ? resume!.length : 0;
            long? whole = ranged ? response.Content.Headers.ContentRange!.Length : length;
            Interlocked.Exchange(ref expected, length ?? -1);
            Interlocked.Exchange(ref total, whole ?? -1);
            Volatile.Write(ref headersIn, true);
            if (filePath is not null && response.Content.Headers.ContentEncoding.Any(e => !e.Equals("identity", StringComparison.OrdinalIgnoreCase)))
            {
                Fail(network: true, "the body came compressed (" + string.Join(", ", response.Content.Headers.ContentEncoding) + ") and is refused");
                return;
            }
            if (startOffset + length > maxBytes)
            {
                Fail(network: true, "the body of " + length + " bytes is over the limit of " + maxBytes);
                return;
            }
            if (filePath is not null && (responseCode >= 400 || response.StatusCode == HttpStatusCode.Accepted))
            {
                // An error page, or a note that the body is not ready yet, is never written over what a
                // download already holds.
                isHttpError = responseCode >= 400;
                if (isHttpError) errorText = "HTTP/1.1 " + responseCode + " " + response.ReasonPhrase;
                done = true;
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            long filled = filePath is null
                ? await ReadToMemory(stream, length).ConfigureAwait(false)
                : await ReadToFile(stream, append: ranged).ConfigureAwait(false);
            if (filled < 0) return;
            if (length is > 0 && filled < length)
            {
                Fail(network: true, "the connection closed after " + filled + " of " + length + " bytes");
                return;
            }
            if (ranged && whole is { } wholeLength && startOffset + filled != wholeLength)
            {
                // A range that stops short of the end, or runs past it, is no whole file: what was appended goes,
                // and the part held before stays to resume.
                CutBackTo(startOffset);
                Fail(network: true, "the range answer ends at byte " + (startOffset + filled) + " of " + wholeLength);
                return;
            }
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
        catch (Exception) when (silence.IsCancellationRequested)
        {
            // Cancelled by the silence, however the transport reports it (a cancellation, or an IOException
            // wrapping one mid-body).
            isTimedOut = true;
            Fail(network: true, "no byte came from the server for " + timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e)
        {
            // Whatever the transport throws ends the request: one left running unfinished would hold its
            // caller for good.
            Fail(network: true, e is HttpRequestException or IOException ? e.Message : e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            silence.CancelAfter(Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>A read of the body; any byte it brings gives the server another <see cref="NoByteTimeout"/>.</summary>
    private async ValueTask<int> Heard(ValueTask<int> read)
    {
        int n = await read.ConfigureAwait(false);
        if (n > 0) silence.CancelAfter(timeout);
        return n;
    }

    /// <summary>The body into memory, within the cap; the byte count, or −1 after failing the request.</summary>
    private async Task<long> ReadToMemory(Stream stream, long? length)
    {
        var buffer = length is > 0 and < int.MaxValue ? new byte[length.Value] : new byte[(int)Math.Clamp(maxBytes, 1, 64 * 1024)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (length is > 0 && filled >= length) break;
                if (filled >= maxBytes)
                {
                    // One more byte decides: a body of exactly the cap is still whole.
                    var probe = new byte[1];
                    if (await Heard(stream.ReadAsync(probe, token)).ConfigureAwait(false) == 0) break;
                    Debug.LogWarning("the answer from " + url + " was cut off at its limit of " + maxBytes + " bytes");
                    Fail(network: true, "the body is over the limit of " + maxBytes + " bytes");
                    return -1;
                }
                Array.Resize(ref buffer, (int)Math.Min(checked(buffer.Length * 2L), Math.Min(maxBytes, Array.MaxLength)));
            }
            int n = await Heard(stream.ReadAsync(buffer.AsMemory(filled), token)).ConfigureAwait(false);
            if (n == 0) break;
            filled += n;
            Interlocked.Exchange(ref received, filled);
        }
        body = buffer;
        bodyLength = filled;
        return filled;
    }

    /// <summary>The body into the file as it arrives (appended to what a resumed download holds, else from the
    /// start); the byte count of this answer.</summary>
    private async Task<long> ReadToFile(Stream stream, bool append)
    {
        FileStream file;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath!))!);
            file = new FileStream(filePath!, append ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
            if (append)
            {
                // Whatever lies past the resumed length is not the server's and goes.
                file.Seek(startOffset, SeekOrigin.Begin);
                file.SetLength(startOffset);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailWrite(e);
            return -1;
        }
        await using (file)
        {
            var buffer = new byte[1 << 16];
            long filled = 0;
            while (true)
            {
                int n = await Heard(stream.ReadAsync(buffer, token)).ConfigureAwait(false);
                if (n == 0) break;
                try
                {
                    await file.WriteAsync(buffer.AsMemory(0, n), cancel.Token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    FailWrite(e);
                    return -1;
                }
                filled += n;
                Interlocked.Exchange(ref received, filled);
                if (startOffset + filled > maxBytes)
                {
                    Debug.LogWarning("the download from " + url + " was cut off at its limit of " + maxBytes + " bytes");
                    Fail(network: true, "the body is over the limit of " + maxBytes + " bytes");
                    return -1;
                }
            }
            try
            {
                await file.FlushAsync(cancel.Token).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
            catch (IOException e)
            {
                FailWrite(e);
                return -1;
            }
            return filled;
        }
    }

    private void CutBackTo(long length)
    {
        try
        {
            using var file = new FileStream(filePath!, FileMode.Open, FileAccess.Write);
            file.SetLength(length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the download's file " + filePath + " cannot be cut back to " + length + " bytes: " + e.Message);
        }
    }

    private void FailWrite(Exception e)
    {
        isFileError = true;
        isDiskFull = IsDiskFull(e);
        Fail(network: false, "the download's file " + filePath + " cannot be written: " + e.Message);
    }

    /// <summary>ENOSPC or EDQUOT: the exception's HResult carries the errno on Linux.</summary>
    public static bool IsDiskFull(Exception e) => e is IOException { HResult: 28 or 122 };

    private void Fail(bool network, string message)
    {
        // The first failure is the one said: a file that also fails to close after a refused write does not
        // turn a full disk into a network error.
        if (done) return;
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
