/*
 * Exercises HttpRequest against a loopback server that writes raw responses, so that each test can
 * cut, stall, mislabel or overfill a body at an exact byte. In-memory requests are checked for
 * their size limit, and downloads for what is left in FilePath after success, failure and
 * resumption. A request advances while the host is stepped, which is why each test goes through
 * AwaitDone before it looks at results. The timeout for silence is static state, shortened by some
 * tests and put back in Dispose.
 */
using System.Text;

namespace Quorvela.Engine.Tests.Net;

/// <summary>Bodies from outside are bounded in memory, and a download streams into its file and resumes.</summary>
public sealed class HttpDownloadTests : IDisposable
{
    /// <summary>
    /// Neighbouring bytes differ by 31 modulo 256, so a piece joined at the wrong offset shows up
    /// in a comparison unless it is off by a multiple of 256.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + 7)).ToArray();

    private readonly TestHost t = new();

    /// <summary>
    /// Lies in a subfolder, so tests that start with a partial file create the folder first, while
    /// the others leave that to the download.
    /// </summary>
    private string FilePath => Path.Combine(t.Folder, "partial", "V2-0-0.mp4");

    public void Dispose()
    {
        // The timeout is static, so a value shortened by one test would otherwise reach the tests
        // after it.
        HttpRequest.NoByteTimeout = TimeSpan.FromSeconds(HttpRequest.NO_BYTE_SECONDS);
        t.Dispose();
    }

    private void AwaitDone(HttpRequest request)
    {
        // Bounds the wait at 30 seconds, so a request that hangs fails with its address instead of
        // blocking the run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.isDone && DateTime.UtcNow < deadline)
        {
            // Stepping the host lets the request make progress on the engine's side, and the short
            // sleep leaves time for the network.
            t.Step();
            Thread.Sleep(2);
        }
        Assert.True(request.isDone, "the request to " + request.url + " never finished");
    }

    private static async Task Endless(Stream s, bool declare)
    {
        // 1L << 40 is 1,099,511,627,776 bytes, a length a client can refuse from the head alone.
        // Without a declared length it has to count what arrives.
        await s.WriteAsync(RawLoopbackServer.Head(200, "OK", declare ? 1L << 40 : null));
        var chunk = new byte[64 * 1024];
        // Endless only in effect: 100,000 chunks of 64 KiB are about 6.5 GB, far beyond the limits
        // used here.
        for (int i = 0; i < 100_000; i++) await s.WriteAsync(chunk);
    }

    [Theory]
    [InlineData("endless, no length")]
    [InlineData("a terabyte announced")]
    [InlineData("one byte over")]
    [InlineData("exactly the limit")]
    public void ABodyInMemoryIsCutOffAtItsLimitWithOneLogLine(string answer)
    {
        const int limit = 100_000;
        using var server = new RawLoopbackServer(async (_, s) =>
        {
            switch (answer)
            {
                case "endless, no length": await Endless(s, declare: false); break;
                case "a terabyte announced": await Endless(s, declare: true); break;
                // Sends 100,001 bytes without declaring a length, so the excess can be noticed
                // only by counting.
                case "one byte over": await RawLoopbackServer.Answer(s, 200, "OK", Body[..(limit + 1)], declareLength: false); break;
                default: await RawLoopbackServer.Answer(s, 200, "OK", Body[..limit], declareLength: false); break;
            }
        });
        using var request = HttpRequest.Get(server.Url("/quorvela/moregames/Configurations.txt"), maxBytes: limit);
        AwaitDone(request);

        // The limit is inclusive: a body of exactly 100,000 bytes succeeds and is returned whole.
        if (answer == "exactly the limit")
        {
            Assert.Equal("", request.error);
            Assert.Equal(Body[..limit], request.bytes);
            return;
        }
        Assert.True(request.isNetworkError, answer);
        Assert.Contains("limit", request.error);
        // A body over the limit is not handed out in part: bytes is empty even if some had been
        // received before the cut.
        Assert.Empty(request.bytes);
        Assert.True(request.downloadedBytes <= limit, request.downloadedBytes + " bytes were held");
    }

    [Fact]
    public void ADownloadStreamsIntoItsFileAndResumesWithARangeWhileTheValidatorHolds()
    {
        // The server lambda captures this variable, so assigning it later changes the version that
        // the server offers.
        string etag = "\"v1\"";
        var heads = new List<string>();
        // 300,000 * 4 / 10 = 120,000 bytes arrive before the first answer breaks off.
        int cutAt = Body.Length * 4 / 10;
        using var server = new RawLoopbackServer(async (_, head, s) =>
        {
            // The handler runs apart from the test's own code, so additions to the list are
            // locked.
            lock (heads) heads.Add(head);
            var range = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase));
            var ifRange = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("If-Range: ", StringComparison.OrdinalIgnoreCase));
            // A part is sent only if the client's validator equals the current one. Otherwise the
            // code falls through to a whole 200 answer, as If-Range asks.
            if (range is not null && ifRange == "If-Range: " + etag)
            {
                // "Range: bytes=120000-" without its prefix and the trailing dash leaves 120000.
                long from = long.Parse(range["Range: bytes=".Length..].TrimEnd('-'));
                // The end of a Content-Range is inclusive: from 120,000 it reads
                // 120000-299999/300000, with a length of 180,000.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 206 Partial Content\r\nETag: " + etag + "\r\nContent-Range: bytes " + from + "-" + (Body.Length - 1) + "/" + Body.Length
                    + "\r\nContent-Length: " + (Body.Length - from) + "\r\nConnection: close\r\n\r\n"));
                await s.WriteAsync(Body.AsMemory((int)from));
                return;
            }
            // The full length is declared even when the body will be cut, and this is how the
            // client can tell that bytes are missing.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nETag: " + etag + "\r\nContent-Length: " + Body.Length + "\r\nConnection: close\r\n\r\n"));
            // The first answer is cut at 40 %; later whole answers arrive whole.
            await s.WriteAsync(Body.AsMemory(0, heads.Count == 1 ? cutAt : Body.Length));
        });

        using (var first = HttpRequest.Download(server.Url("/v.mp4"), FilePath))
        {
            AwaitDone(first);
            Assert.True(first.isNetworkError);
            // The validator is available even after a failure, since the resuming request needs
            // it.
            Assert.Equal(etag, first.validator);
            // The bytes that came before the cut stay in the file, ready to be continued.
            Assert.Equal(Body[..cutAt], File.ReadAllBytes(FilePath));
        }

        using (var second = HttpRequest.Download(server.Url("/v.mp4"), FilePath, new HttpRequest.Resume(cutAt, etag)))
        {
            AwaitDone(second);
            Assert.Equal("", second.error);
            Assert.Equal(206, second.responseCode);
            Assert.Equal(cutAt, second.startOffset);
            // Progress counts the part already held, so 120,000 resumed plus 180,000 received
            // makes 1.
            Assert.Equal(1f, second.downloadProgress);
        }
        Assert.Equal(Body, File.ReadAllBytes(FilePath));
        Assert.Contains("Range: bytes=" + cutAt + "-", heads[1]);
        // Offsets in a range count bytes of the representation that is sent; a compressed one
        // would not join up with the plain bytes in the file.
        Assert.Contains("Accept-Encoding: identity", heads[1]);

        // The file changed on the server: the stale part is not resumed, the whole new body replaces it.
        File.WriteAllBytes(FilePath, Body[..cutAt]);
        etag = "\"v2\"";
        // Offers the old validator to a server that now has "v2", so the answer is 200 and writing
        // has to start at 0.
        using (var third = HttpRequest.Download(server.Url("/v.mp4"), FilePath, new HttpRequest.Resume(cutAt, "\"v1\"")))
        {
            AwaitDone(third);
            Assert.Equal("", third.error);
            Assert.Equal(200, third.responseCode);
            Assert.Equal(0, third.startOffset);
        }
        Assert.Equal(Body, File.ReadAllBytes(FilePath));
    }

    [Theory]
    [InlineData("Content-Encoding: gzip\r\n", 200)]
    [InlineData("", 404)]
    [InlineData("", 416)]
    public void ACompressedBodyOrAnErrorPageIsNeverWrittenIntoTheDownload(string header, int status)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Stands for the part held from an earlier attempt, which the failed request must leave
        // alone.
        File.WriteAllBytes(FilePath, Body[..1000]);
        using var server = new RawLoopbackServer(async (_, s) =>
        {
            // The gzip case matters because a plain 200 would replace the file. With the encoding
            // header the body is not the file's own bytes, so it is refused despite the good
            // status.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " X\r\n" + header + "Content-Length: 5000\r\nConnection: close\r\n\r\n"));
            await s.WriteAsync(new byte[5000]);
        });

        using var request = HttpRequest.Download(server.Url("/v.mp4"), FilePath, new HttpRequest.Resume(1000, "\"v1\""));
        AwaitDone(request);

        Assert.NotEqual("", request.error);
        // Checks content as well as length: none of the 5000 zero bytes was appended or written
        // over the start.
        Assert.Equal(Body[..1000], File.ReadAllBytes(FilePath));
    }

    [Theory]
    [InlineData("endless, no length")]
    [InlineData("a terabyte announced")]
    [InlineData("chunked, cut mid-chunk")]
    public void ADownloadThatNeverEndsOrIsCutIsAFailureAndItsFileStaysBounded(string answer)
    {
        const long limit = 300_000;
        using var server = new RawLoopbackServer(async (_, s) =>
        {
            switch (answer)
            {
                case "endless, no length": await Endless(s, declare: false); break;
                case "a terabyte announced": await Endless(s, declare: true); break;
                default:
                    // Chunk sizes are hexadecimal, so 1000 promises 4096 bytes. Only 100 follow
                    // before the connection closes, and no final chunk marks the end.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n1000\r\n"));
                    await s.WriteAsync(Body.AsMemory(0, 100));
                    break;
            }
        });

        using var request = HttpRequest.Download(server.Url("/v.mp4"), FilePath, maxBytes: limit);
        AwaitDone(request);

        Assert.True(request.isNetworkError, answer + ": " + request.error);
        // The file may be missing if the answer was refused before anything was written. Otherwise
        // it may pass the limit by up to 64 KiB, to 365,536 bytes here.
        Assert.True(!File.Exists(FilePath) || new FileInfo(FilePath).Length <= limit + 64 * 1024, "the file grew past its limit");
    }

    [Theory]
    [InlineData("accepts and says nothing")]
    [InlineData("a head, then nothing")]
    [InlineData("40 %, then nothing")]
    public void AServerThatFallsSilentFailsAsACutAndWhatArrivedIsResumedLater(string answer)
    {
        // Short enough to keep the test quick; Dispose puts the usual value back.
        HttpRequest.NoByteTimeout = TimeSpan.FromMilliseconds(600);
        const string etag = "\"v1\"";
        int cutAt = Body.Length * 4 / 10;
        int requests = 0;
        using var server = new RawLoopbackServer(async (path, head, s) =>
        {
            // The first request meets the silent server, and later ones get the rest of the file
            // from byte 120,000.
            if (Interlocked.Increment(ref requests) > 1)
            {
                Assert.Contains("Range: bytes=" + cutAt + "-", head);
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 206 Partial Content\r\nETag: " + etag + "\r\nContent-Range: bytes " + cutAt + "-" + (Body.Length - 1)
                    + "/" + Body.Length + "\r\nContent-Length: " + (Body.Length - cutAt) + "\r\nConnection: close\r\n\r\n"));
                await s.WriteAsync(Body.AsMemory(cutAt));
                return;
            }
            // Three depths of silence: no head, a head without a body, or a head and 120,000
            // bytes. They stall the client at different stages of reading.
            if (answer != "accepts and says nothing")
            {
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nETag: " + etag + "\r\nContent-Length: " + Body.Length + "\r\nConnection: close\r\n\r\n"));
                if (answer == "40 %, then nothing") await s.WriteAsync(Body.AsMemory(0, cutAt));
                await s.FlushAsync();
            }
            // Holds the connection open, saying nothing, until the client gives up.
            _ = await s.ReadAsync(new byte[1]);
        });

        var watch = System.Diagnostics.Stopwatch.StartNew();
        using (var first = HttpRequest.Download(server.Url("/v.mp4"), FilePath))
        {
            AwaitDone(first);
            // Silence counts as a network error as well as a timeout, so callers that handle cuts
            // handle this too.
            Assert.True(first.isNetworkError && first.isTimedOut, answer + ": " + first.error);
            Assert.False(first.isFileError);
            Assert.Contains("no byte", first.error);
        }
        // The lower bound, a little under the 0.6 second timeout, shows that the request really
        // waited; the upper one that it gave up soon after.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 10);
        // In the other two cases no body byte arrived, so there is nothing to resume.
        if (answer != "40 %, then nothing") return;

        Assert.Equal(Body[..cutAt], File.ReadAllBytes(FilePath));
        using var second = HttpRequest.Download(server.Url("/v.mp4"), FilePath, new HttpRequest.Resume(cutAt, etag));
        AwaitDone(second);
        Assert.Equal("", second.error);
        Assert.Equal(Body, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void ASlowServerThatKeepsSendingIsNeverCutHoweverLongTheWholeTakes()
    {
        // Each pause is 300 ms, half the timeout, but the six pauses add up to at least 1.8
        // seconds. A timeout on the whole request would fail here; one that starts again with
        // arriving bytes does not.
        HttpRequest.NoByteTimeout = TimeSpan.FromMilliseconds(600);
        using var server = new RawLoopbackServer(async (_, s) =>
        {
            await Task.Delay(300);
            await s.WriteAsync(RawLoopbackServer.Head(200, "OK", Body.Length));
            for (int i = 0; i < 5; i++)
            {
                await Task.Delay(300);
                // Five pieces of 60,000 bytes; the length divides evenly, so the pieces make up
                // exactly the declared body.
                await s.WriteAsync(Body.AsMemory(i * Body.Length / 5, Body.Length / 5));
                await s.FlushAsync();
            }
        });

        using var request = HttpRequest.Download(server.Url("/v.mp4"), FilePath);
        AwaitDone(request);

        Assert.Equal("", request.error);
        Assert.Equal(Body, File.ReadAllBytes(FilePath));
    }

    /// <summary>A full disk is told apart from a folder that refuses the write: /dev/full answers every write
    /// with the kernel's own "no space left".</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADiskThatIsFullIsToldApartFromOneThatRefusesTheWrite(bool full)
    {
        Directory.CreateDirectory(t.Folder);
        // The full case makes the folder and links the file to the device. The other puts a plain
        // file where the folder should be, so the download can neither create the folder nor open
        // its file.
        if (full)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.CreateSymbolicLink(FilePath, "/dev/full");
        }
        else File.WriteAllText(Path.GetDirectoryName(FilePath)!, "a file where the folder belongs");
        using var server = new RawLoopbackServer((_, s) => RawLoopbackServer.Answer(s, 200, "OK", Body));

        using var request = HttpRequest.Download(server.Url("/v.mp4"), FilePath);
        AwaitDone(request);

        Assert.True(request.isFileError, request.error);
        // The server's answer was good in both cases, so the failure must not look like one of the
        // connection.
        Assert.False(request.isNetworkError, request.error);
        // The one flag that separates the two cases, as both are file errors.
        Assert.Equal(full, request.isDiskFull);
    }

    /// <summary>Found by the fuzzer: a 206 answer whose bytes do not end the file it names, or that belongs to
    /// another version of it, was taken as the whole rest.</summary>
    [Theory]
    [InlineData("bytes 1000-1009/1040", "\"v1\"", 10)]
    [InlineData("bytes 1000-1009/1010", "\"v1\"", 16)]
    [InlineData("bytes 1000-1009/1010", "\"v2\"", 10)]
    public void ARangeThatIsNotTheRestOfTheSameFileFailsAndKeepsWhatWasHeld(string range, string etag, int sent)
    {
        // Three ways for a 206 to be wrong after 1000 held bytes. The first ends at byte 1009 of
        // 1040, leaving 30 missing; the second promises 10 bytes but sends 16; the third fits in
        // size but carries the validator "v2" while "v1" is held.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, Body[..1000]);
        using var server = new RawLoopbackServer(async (_, s) =>
        {
            // No length: the body ends where the connection closes.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 206 Partial Content\r\nETag: " + etag + "\r\nContent-Range: " + range + "\r\nConnection: close\r\n\r\n"));
            await s.WriteAsync(Body.AsMemory(1000, sent));
        });

        using var request = HttpRequest.Download(server.Url("/v.mp4"), FilePath, new HttpRequest.Resume(1000, "\"v1\""));
        AwaitDone(request);

        Assert.True(request.isNetworkError, request.error);
        // Whatever the answer sent, the file ends with its first 1000 bytes and no more, so a
        // later attempt can resume from the same offset.
        Assert.Equal(Body[..1000], File.ReadAllBytes(FilePath));
    }
}
