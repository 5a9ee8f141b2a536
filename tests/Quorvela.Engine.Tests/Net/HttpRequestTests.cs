/*
 * Runs HttpRequest against a loopback server whose handlers write raw answers to the socket, and
 * checks how each request ends: body, error text, status code, progress and the two error flags. A
 * test starts a request with Get, then AwaitDone steps the host until isDone and the results are
 * read. Tests that need a half-received body wait with AwaitUntil instead, which does not step,
 * while a semaphore keeps the server from going on. Binary is the body that most of them send or
 * cut short.
 */
using System.Text;

namespace Quorvela.Engine.Tests.Net;

public class HttpRequestTests
{
    /// <summary>Polls once per frame, as the app does, until the request is done (or a generous deadline passes).</summary>
    private static void AwaitDone(TestHost t, HttpRequest request)
    {
        // The deadline turns a request that never ends into a failure naming its url, instead of a
        // test run that hangs.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.isDone && DateTime.UtcNow < deadline)
        {
            t.Step();
            Thread.Sleep(5);
        }
        Assert.True(request.isDone, "the request to " + request.url + " never finished");
    }

    /// <summary>
    /// Waits without stepping the host, so the condition must be one that other threads bring
    /// about, such as a count of received bytes. It is evaluated once more after the loop, so a
    /// condition that comes true right at the deadline still passes.
    /// </summary>
    private static void AwaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(condition(), what);
    }

    /// <summary>
    /// 10,240 bytes that wrap at 256: 0, 7, 14 and so on to 252, then 3. As 7 is odd, all 256 byte
    /// values occur before the pattern repeats, so a body passed through a text decoder or shifted
    /// by a few bytes would not compare equal.
    /// </summary>
    private static readonly byte[] Binary = Enumerable.Range(0, 256 * 40).Select(i => (byte)(i * 7)).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no Content-Length: read until the server closes
    public void ASuccessfulAnswerKeepsItsTextAndBytes(bool declareLength)
    {
        using var t = new TestHost();
        // The path picks the body, so one server answers both requests. The accented letters take
        // two bytes each in UTF-8, which a decoder for a single-byte encoding would get wrong.
        using var server = new RawLoopbackServer((path, s) => path == "/text"
            ? RawLoopbackServer.Answer(s, 200, "OK", Encoding.UTF8.GetBytes("{\"título\": \"canção\"}"), declareLength)
            : RawLoopbackServer.Answer(s, 200, "OK", Binary, declareLength));

        using var text = HttpRequest.Get(server.Url("/text"));
        using var bytes = HttpRequest.Get(server.Url("/bin"));
        AwaitDone(t, text);
        AwaitDone(t, bytes);

        Assert.Equal("{\"título\": \"canção\"}", text.text);
        Assert.Equal(Binary, bytes.bytes);
        foreach (var r in new[] { text, bytes })
        {
            Assert.Equal("", r.error);
            Assert.False(r.isNetworkError);
            Assert.False(r.isHttpError);
            Assert.Equal(200, r.responseCode);
            // Progress must reach 1 even when no length was declared and no fraction could be
            // worked out on the way.
            Assert.Equal(1f, r.downloadProgress);
        }
    }

    /// <summary>A body over the caller's limit fails as a transport error and keeps nothing, whether its length
    /// is declared (refused before reading) or only found out while reading.</summary>
    [Theory]
    [InlineData(true, 10_239, false)]
    [InlineData(true, 10_240, true)]
    [InlineData(false, 10_239, false)]
    [InlineData(false, 10_240, true)]
    public void ABodyOverTheLimitFailsAndKeepsNothing(bool declareLength, long maxBytes, bool fits)
    {
        using var t = new TestHost();
        using var server = new RawLoopbackServer((_, s) => RawLoopbackServer.Answer(s, 200, "OK", Binary, declareLength));
        // The limit is inclusive: the body has 10,240 bytes, so a limit of 10,240 lets it through
        // and 10,239 refuses it.
        using var request = HttpRequest.Get(server.Url("/bin"), maxBytes);
        AwaitDone(t, request);
        Assert.Equal(fits, request.error.Length == 0);
        Assert.Equal(!fits, request.isNetworkError);
        Assert.Equal(fits ? Binary : [], request.bytes);
    }

    [Fact]
    public void ProgressFollowsTheDeclaredLengthWhileTheBodyArrives()
    {
        using var t = new TestHost();
        // Starts at zero, so the handler stops after the first quarter until the test releases it;
        // the checks in between cannot race with the rest of the body.
        using var release = new SemaphoreSlim(0);
        using var server = new RawLoopbackServer(async (_, s) =>
        {
            // The head promises all 10,240 bytes while only 2,560 follow at first, which gives the
            // progress of 0.25 checked below.
            await s.WriteAsync(RawLoopbackServer.Head(200, "OK", Binary.Length));
            await s.WriteAsync(Binary.AsMemory(0, Binary.Length / 4));
            await s.FlushAsync();
            await release.WaitAsync();
            await s.WriteAsync(Binary.AsMemory(Binary.Length / 4));
        });

        using var request = HttpRequest.Get(server.Url("/video"));
        // No frame is stepped here, so the byte count has to move while the body is read, not when
        // the host next polls.
        AwaitUntil(() => request.downloadedBytes == Binary.Length / 4, "the first quarter never arrived");

        Assert.False(request.isDone);
        Assert.Equal(0.25f, request.downloadProgress, 1e-6f);
        // Text stays empty until the request is done, though a quarter of the body is already
        // there.
        Assert.Equal("", request.text);
        Assert.Equal("", request.error);

        release.Release();
        AwaitDone(t, request);
        Assert.Equal(Binary, request.bytes);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(403, "Forbidden")]
    [InlineData(500, "Internal Server Error")]
    public void AnErrorStatusIsAnHttpErrorThatKeepsItsBody(int status, string reason)
    {
        using var t = new TestHost();
        using var server = new RawLoopbackServer((_, s) => RawLoopbackServer.Answer(s, status, reason, Encoding.UTF8.GetBytes("<h1>" + reason + "</h1>")));

        using var request = HttpRequest.Get(server.Url("/quorvela/moregames/Configurations.txt"));
        AwaitDone(t, request);

        Assert.True(request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.Equal(status, request.responseCode);
        // The wording of the error is left open, but it has to carry the status number.
        Assert.Contains(status.ToString(), request.error);
        Assert.Equal("<h1>" + reason + "</h1>", request.text);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void NoAnswerAtAllIsANetworkError(string address)
    {
        using var t = new TestHost();
        // The refused case needs a port that is only known at run time, so the word in the test
        // data is swapped for a url here. The other addresses go to Get as they stand.
        string url = address == "refused" ? "http://127.0.0.1:" + Ports.Free() + "/x" : address;

        // Get must not throw for an address it cannot use: the failure has to come through the
        // request, as a refused connection does.
        using var request = HttpRequest.Get(url);
        AwaitDone(t, request);

        Assert.True(request.isNetworkError);
        Assert.False(request.isHttpError);
        Assert.NotEqual("", request.error);
        Assert.Empty(request.bytes);
    }

    public enum Cut { BeforeAnswering, AfterTheHeaders, MidBody }

    [Theory]
    [InlineData(Cut.BeforeAnswering)]
    [InlineData(Cut.AfterTheHeaders)]
    [InlineData(Cut.MidBody)]
    public void AServerThatHangsUpIsANetworkErrorAndNoPartialBodyIsHandedOut(Cut cut)
    {
        using var t = new TestHost();
        using var server = new RawLoopbackServer(async (_, s) =>
        {
            if (cut == Cut.BeforeAnswering) return;
            // The declared length is what makes the early end an error: 10,240 bytes are promised
            // and none or 100 arrive. Without it, the server closing would simply mark the end of
            // the body.
            await s.WriteAsync(RawLoopbackServer.Head(200, "OK", Binary.Length));
            if (cut == Cut.MidBody) await s.WriteAsync(Binary.AsMemory(0, 100));
            await s.FlushAsync();
        });

        using var request = HttpRequest.Get(server.Url("/video"));
        AwaitDone(t, request);

        Assert.True(request.isNetworkError);
        Assert.False(request.isHttpError);
        Assert.NotEqual("", request.error);
        Assert.Empty(request.bytes);
        Assert.Equal("", request.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AbortEndsARequestWithAnError(bool afterPartOfTheBody)
    {
        using var t = new TestHost();
        // Keeps the handler from returning, so that the request is ended by Abort and not by the
        // server hanging up. The handler's own wait is limited to 30 seconds, so it still ends if
        // an assertion fails before the release.
        using var hold = new SemaphoreSlim(0);
        using var server = new RawLoopbackServer(async (_, s) =>
        {
            if (afterPartOfTheBody)
            {
                await s.WriteAsync(RawLoopbackServer.Head(200, "OK", Binary.Length));
                await s.WriteAsync(Binary.AsMemory(0, 100));
                await s.FlushAsync();
            }
            await hold.WaitAsync(TimeSpan.FromSeconds(30));
        });

        using var request = HttpRequest.Get(server.Url("/video"));
        // One case aborts with exactly 100 bytes received, the other after a single frame, when
        // the server has sent nothing at all.
        if (afterPartOfTheBody) AwaitUntil(() => request.downloadedBytes == 100, "the first bytes never arrived");
        else t.Step();
        request.Abort();
        AwaitDone(t, request);
        hold.Release();

        Assert.True(request.isAborted);
        Assert.True(request.isNetworkError);
        Assert.NotEqual("", request.error);
        // The 100 bytes that did arrive are dropped, as with a server that hangs up midway.
        Assert.Empty(request.bytes);
    }
}
