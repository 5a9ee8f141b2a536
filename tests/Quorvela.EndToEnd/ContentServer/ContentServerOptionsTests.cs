/*
 * Starts the content server with one set of options per test and checks what a client sees over
 * HTTP, what lies in its videos folder, or how the process ends. Most tests go through Start,
 * which remembers each server so that Dispose can stop it; the command-line tests instead run the
 * process to its end. Work that takes time is watched by polling folders, output or answers
 * against a deadline.
 */
using System.Net;
using System.Text;

namespace Quorvela.EndToEnd.ContentServer;

/// <summary>The server's options for tests and faults, each on a server of its own.</summary>
public sealed class ContentServerOptionsTests : IDisposable
{
    /// <summary>
    /// Bounds the polling for videos being made; a plain download is bounded by the HTTP client's
    /// own timeout instead.
    /// </summary>
    private static readonly TimeSpan MakingLimit = TimeSpan.FromMinutes(3);

    private readonly ServerFolder folder = new();
    private readonly List<ContentServerProcess> servers = [];

    /// <summary>
    /// The servers are killed before the folder goes, since they keep their videos inside it.
    /// Killing one that a test has already killed does no harm.
    /// </summary>
    public void Dispose()
    {
        foreach (var server in servers)
        {
            server.Dispose();
        }

        folder.Dispose();
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task FailAnswersEveryVideoRequestWithThatStatus(int status)
    {
        var server = await Start("--lazy", "--fail", status.ToString(System.Globalization.CultureInfo.InvariantCulture));

        foreach (var address in new[] { "/quorvela/videos/V2/0/0.mp4", "/quorvela/videos/V2/9/9.mp4" })
        {
            using var response = await server.Http.GetAsync(address);
            Assert.Equal(status, (int)response.StatusCode);
        }

        // A file outside the videos must still be served, which shows that the option fails video
        // requests and not the whole site.
        using var configuration = await server.Http.GetAsync("/quorvela/moregames/Configurations.txt");
        Assert.Equal(HttpStatusCode.OK, configuration.StatusCode);
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(0)]
    public async Task CutAfterDropsTheConnectionPartWayThroughTheBody(int cut)
    {
        var server = await Start("--lazy", "--max-seconds", "4", "--cut-after", cut.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // With the default completion option GetAsync would read the body itself and fail at the
        // cut, before the status and the announced length could be checked.
        using var response = await server.Http.GetAsync("/quorvela/videos/V2/0/0.mp4", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var announced = response.Content.Headers.ContentLength!.Value;
        // A video no longer than the cut would arrive whole and the test would prove nothing.
        Assert.True(announced > cut, $"the video should be longer than {cut} bytes, it is {announced}");

        // Counted outside the lambda, so the number survives the exception that ends the reading.
        var received = 0L;
        var failure = await Record.ExceptionAsync(async () =>
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[8192];
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
            {
                received += n;
            }
        });

        // A null failure, meaning a body that ended normally, does not pass: the client must
        // notice that bytes are missing.
        Assert.True(failure is HttpRequestException or IOException, $"reading the cut body ended with {failure?.GetType().Name ?? "no error"}");
        // Fewer bytes than the cut are accepted, as some may be lost when the connection drops;
        // with a cut of 0 none may arrive.
        Assert.InRange(received, 0, cut);

        // With a cut of 0 the 1000-byte range below would be longer than the cut, so that part
        // runs for 2000 only.
        if (cut < 1000) return;

        // A range shorter than the cut arrives whole.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/quorvela/videos/V2/0/0.mp4");
        // Both ends of a byte range are included, so 0 to 999 is 1000 bytes.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 999);
        using var small = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, small.StatusCode);
        Assert.Equal(1000, (await small.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task ThrottledBodiesStillArriveWholeAndRangesStillHold()
    {
        var server = await Start("--lazy", "--max-seconds", "4", "--throttle", "4000000");

        using var response = await server.Http.GetAsync("/quorvela/videos/V2/0/0.mp4");
        var whole = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(response.Content.Headers.ContentLength, whole.Length);
        // An MP4 file opens with a four-byte box size followed by the box type, so bytes 4 to 7
        // must read "ftyp".
        Assert.Equal("ftyp", Encoding.ASCII.GetString(whole, 4, 4));

        using var request = new HttpRequestMessage(HttpMethod.Get, "/quorvela/videos/V2/0/0.mp4");
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(5000, 70_000);
        using var partial = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        // Bytes 5000 to 70,000 inclusive are 65,001 bytes. The expected ones are cut from the
        // whole download, so a shifted range fails even when its length is right.
        Assert.Equal(whole.AsSpan(5000, 65_001).ToArray(), await partial.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task WithoutLazyEveryChosenVideoIsMadeAtStartAndTheOthersDoNotExist()
    {
        var server = await Start("--max-seconds", "2", "--videos", "0-0,0-1");

        await server.WaitForOutputAsync("videos: all 2 ready", MakingLimit);

        // The first three characters of a file name are the song's two numbers, as in "0-0". They
        // are sorted because GetFiles promises no order.
        Assert.Equal(["0-0", "0-1"], Directory.GetFiles(server.VideosFolder, "*.mp4").Select(f => Path.GetFileName(f)[..3]).Order());
        Assert.Empty(Directory.GetFiles(server.VideosFolder, "*.tmp"));
        using var other = await server.Http.GetAsync("/quorvela/videos/V2/1/0.mp4");
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
    }

    [Fact]
    public async Task AServerKilledWhileMakingAVideoLeavesNoVideoAndTheNextStartMakesItWhole()
    {
        // A video of a minute takes long enough to make that the loop below can catch it
        // unfinished.
        string[] options = ["--videos", "2-0", "--max-seconds", "60"];
        var first = await Start(options);
        var until = DateTime.UtcNow + MakingLimit;
        // The folder may not exist yet, and GetFiles would throw on it, so its existence is tested
        // first.
        while (!Directory.Exists(first.VideosFolder) || Directory.GetFiles(first.VideosFolder, "*.tmp").Length == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the server never started writing the video");
            // If the finished video appeared before a temporary file was seen, the kill would no
            // longer interrupt anything, so the test stops here.
            Assert.Empty(Directory.Exists(first.VideosFolder) ? Directory.GetFiles(first.VideosFolder, "*.mp4") : []);
            await Task.Delay(20);
        }

        first.Kill();
        Assert.Empty(Directory.GetFiles(first.VideosFolder, "*.mp4"));

        // Uses the same content folder, so this server finds what the killed one left. With --lazy
        // the video is made when it is asked for, and the temporary file must already be gone once
        // the server answers.
        var second = await Start(["--lazy", .. options]);
        Assert.Empty(Directory.GetFiles(second.VideosFolder, "*.tmp"));
        var body = await second.Http.GetByteArrayAsync("/quorvela/videos/V2/2/0.mp4");
        var file = Path.Combine(folder.Root, "made-again.mp4");
        await File.WriteAllBytesAsync(file, body);
        Assert.InRange(ContentServerProcess.Probe(file).Duration, 59.8, 60.2);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("malformed")]
    public async Task WithoutAUsableCatalogueTheSiteStillAnswersAndNoVideoExists(string problem)
    {
        // In the "missing" case nothing is written at this path; in the "malformed" case the JSON
        // breaks off in the middle.
        var catalogue = Path.Combine(folder.Root, "other-catalogue.json");
        if (problem == "malformed")
        {
            await File.WriteAllTextAsync(catalogue, "{\"collections\": [ {\"musics\": [ ");
        }

        // Start would pass the folder's good catalogue, so the server is started directly and
        // disposed here by its own using.
        using var server = await ContentServerProcess.StartAsync(folder.ContentFolder, catalogue, "--lazy");

        Assert.Contains("catalogue", server.Output, StringComparison.Ordinal);
        using var configuration = await server.Http.GetAsync("/quorvela/moregames/Configurations.txt");
        Assert.Equal(HttpStatusCode.OK, configuration.StatusCode);
        using var video = await server.Http.GetAsync("/quorvela/videos/V2/0/0.mp4");
        Assert.Equal(HttpStatusCode.NotFound, video.StatusCode);
    }

    [Theory]
    [InlineData("--port", "http")]
    [InlineData("--port", "70000")]
    [InlineData("--fail", "302")]
    [InlineData("--throttle", "0")]
    [InlineData("--cut-after", "-5")]
    [InlineData("--max-seconds", "0")]
    [InlineData("--videos", "1x")]
    [InlineData("--videos", "1-02")]
    [InlineData("--colour", "blue")]
    [InlineData("--content")]
    [InlineData("stray")]
    public async Task AMistakenCommandLineStopsWithALineNamingIt(params string[] arguments)
    {
        var (exitCode, _, errors) = await ContentServerProcess.RunToEndAsync(arguments);

        Assert.Equal(2, exitCode);
        Assert.Contains(arguments[0], errors, StringComparison.Ordinal);
        // Trimming drops the final line break; one remaining piece means the mistake is reported
        // in a single line, without a stack trace.
        Assert.Single(errors.Trim().Split('\n'));
    }

    [Fact]
    public async Task HelpDescribesEveryOption()
    {
        var (exitCode, output, _) = await ContentServerProcess.RunToEndAsync("--help");

        Assert.Equal(0, exitCode);
        // The space after the name makes it match as a whole word, not as the beginning of a
        // longer option.
        Assert.All(
            new[] { "--port", "--content", "--catalogue", "--throttle", "--cut-after", "--fail", "--lazy", "--max-seconds", "--videos" },
            option => Assert.Contains(option + " ", output, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AVideoAskedForStartsAtOnceBesideTheBackgroundWorkAndTheWaitIsSaid()
    {
        // One background worker, busy with the first songs of the queue; the long 2-0 comes last.
        var server = await Start("--jobs", "1");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/quorvela/videos/V2/2/0.mp4");
        request.Headers.TryAddWithoutValidation("Prefer", "respond-async");
        // Left unawaited, so that the work folder can be watched while the request is still open.
        var first = server.Http.SendAsync(request);

        // It is made at the same time as a video of the queue, not after it.
        var work = Path.Combine(server.VideosFolder, ".work");
        var until = DateTime.UtcNow.AddSeconds(30);
        bool together = false;
        while (!together && DateTime.UtcNow < until)
        {
            var making = Directory.Exists(work) ? Directory.GetDirectories(work).Select(Path.GetFileName).ToList() : [];
            // Both kinds must appear in the same listing: a folder starting with "2-0-" for the
            // video asked for, and another for a video of the queue. Seeing them in different
            // rounds would not show that they overlap.
            together = making.Any(d => d!.StartsWith("2-0-", StringComparison.Ordinal)) && making.Any(d => !d!.StartsWith("2-0-", StringComparison.Ordinal));
            await Task.Delay(20);
        }
        Assert.True(together, "the video asked for waited for the background work:\n" + server.Output);

        // While it is made, a client that prefers it hears so, and is told when to ask again.
        using (var answer = await first)
        {
            Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
            Assert.NotNull(answer.Headers.RetryAfter?.Delta);
            Assert.Equal("respond-async", string.Join(",", answer.Headers.GetValues("Preference-Applied")));
        }

        var limit = DateTime.UtcNow + MakingLimit;
        while (true)
        {
            // A request message can be sent only once, so each round builds a new one.
            using var again = new HttpRequestMessage(HttpMethod.Get, "/quorvela/videos/V2/2/0.mp4");
            again.Headers.TryAddWithoutValidation("Prefer", "respond-async");
            using var answer = await server.Http.SendAsync(again);
            if (answer.StatusCode == HttpStatusCode.OK)
            {
                // Made in stretches at once and joined: whole, with its sound, as long as the song.
                var file = Path.Combine(folder.Root, "asked-for.mp4");
                await File.WriteAllBytesAsync(file, await answer.Content.ReadAsByteArrayAsync());
                var (duration, streams) = ContentServerProcess.Probe(file);
                // No --max-seconds was given, so the video has the song's full 338 seconds, give
                // or take 0.2.
                Assert.InRange(duration, 337.8, 338.2);
                Assert.Equal(["aac", "h264"], streams.Select(st => st.Codec).Order());
                break;
            }
            Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
            Assert.True(DateTime.UtcNow < limit, "the video asked for was never made");
        }
        Assert.Contains("video 2-0 ready", server.Output, StringComparison.Ordinal);
        // The dot does not match a line break, so both phrases must stand in the same line of
        // output.
        Assert.Matches("video 2-0 ready.*asked for", server.Output);
    }

    private async Task<ContentServerProcess> Start(params string[] options)
    {
        // A server that fails to start is disposed inside StartAsync, so only running ones need to
        // be remembered.
        var server = await ContentServerProcess.StartAsync(folder.ContentFolder, folder.CataloguePath, options);
        servers.Add(server);
        return server;
    }
}
