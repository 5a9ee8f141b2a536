/*
 * Checks over HTTP what the content server answers: the home page, the games configuration with
 * its icons and store pages, and videos with their range requests and refusals. LazyServer starts
 * the server process on a temporary ServerFolder, and xUnit hands that one instance to each test
 * of ContentServerTests. The tests therefore share the server's cache, and a video made for one
 * test can already be there for the next. Most tests send a request through the shared client and
 * compare status, headers and bytes; the video test also writes the body to disk and probes it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Quorvela.EndToEnd.ContentServer;

/// <summary>One server, making videos on demand with a 6 s cap, shared by the tests of what it serves.</summary>
public sealed class LazyServer : IAsyncLifetime
{
    /// <summary>
    /// Must stay a const, because an InlineData argument below uses it as an expected duration. The
    /// same value goes to the server as its cap, so the two can't drift apart.
    /// </summary>
    public const double MAX_SECONDS = 6;

    public ServerFolder Folder { get; } = new();

    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before it runs the first test of
    /// the class.
    /// </summary>
    public ContentServerProcess Server { get; private set; } = null!;

    /// <summary>
    /// The invariant culture keeps a decimal point in the argument: a cap of 6.5 would otherwise be
    /// written "6,5" on a machine set to Portuguese.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await ContentServerProcess.StartAsync(Folder.ContentFolder, Folder.CataloguePath,
            "--lazy", "--max-seconds", MAX_SECONDS.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public Task DisposeAsync()
    {
        // The server goes before its folder, so that it isn't still using the files being deleted.
        // It is still null if StartAsync threw, hence the "?.".
        Server?.Dispose();
        Folder.Dispose();
        return Task.CompletedTask;
    }
}

public sealed class ContentServerTests(LazyServer fixture) : IClassFixture<LazyServer>
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private HttpClient Http => fixture.Server.Http;

    [Fact]
    public async Task HomePageAnswersWithHtml()
    {
        using var response = await Http.GetAsync("/");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task ConfigurationListsThreeGamesWhoseIconsAndStorePagesAreOnThisServer()
    {
        using var response = await Http.GetAsync("/quorvela/moregames/Configurations.txt");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = document.RootElement;

        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var games = root.GetProperty("games").EnumerateArray().ToList();
        Assert.Equal(3, games.Count);
        // Counts distinct names that aren't blank, so a repeated or an empty name both bring the
        // count below three: "A", "A", "B" gives 2.
        Assert.Equal(3, games.Select(g => g.GetProperty("gameName").GetString()).Distinct().Count(n => !string.IsNullOrWhiteSpace(n)));
        // The list has to hold at least one game of each state, so that both cases are served.
        var activated = games.Select(g => g.GetProperty("activated").GetBoolean()).ToList();
        Assert.Contains(true, activated);
        Assert.Contains(false, activated);

        foreach (var game in games)
        {
            // This Uri constructor takes only absolute addresses, so a relative one in the
            // configuration throws here.
            var icon = new Uri(game.GetProperty("iconUrl").GetString()!);
            var google = new Uri(game.GetProperty("googleStoreUrl").GetString()!);
            var apple = new Uri(game.GetProperty("appleStoreUrl").GetString()!);
            // The left part up to the authority is scheme, host and port; an address with the
            // right host but another port fails.
            Assert.All(new[] { icon, google, apple }, u => Assert.Equal(fixture.Server.BaseAddress.GetLeftPart(UriPartial.Authority), u.GetLeftPart(UriPartial.Authority)));

            using var iconResponse = await Http.GetAsync(icon);
            Assert.Equal(HttpStatusCode.OK, iconResponse.StatusCode);
            Assert.Equal("image/png", iconResponse.Content.Headers.ContentType?.MediaType);
            var png = await iconResponse.Content.ReadAsByteArrayAsync();
            AssertPng(png);

            foreach (var store in new[] { google, apple })
            {
                using var page = await Http.GetAsync(store);
                Assert.Equal(HttpStatusCode.OK, page.StatusCode);
                Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            }
        }
    }

    /// <summary>
    /// The expected seconds follow from the times in ServerFolder.CATALOGUE. Song 1/0 runs to 30 s
    /// there, so the 6 s cap decides its length; changing the catalogue or the cap changes these
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4.0)] // ends with its game span plus 3 s
    [InlineData(0, 1, 5.0)] // its last window ends after the game span
    [InlineData(1, 0, LazyServer.MAX_SECONDS)] // longer than the cap
    public async Task VideoIsAnMp4WithH264AndAacAsLongAsTheSong(int collection, int song, double seconds)
    {
        using var response = await Http.GetAsync($"/quorvela/videos/V2/{collection}/{song}.mp4");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("bytes", string.Join(",", response.Headers.AcceptRanges));
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(response.Content.Headers.ContentLength, body.Length);
        // An MP4 opens with a box whose first four bytes are its size and whose next four are its
        // type, hence the offset of 4.
        Assert.Equal("ftyp", Encoding.ASCII.GetString(body, 4, 4));

        // Probe reads from a path, so the body is saved first. The numbers in the name keep the
        // cases apart, and the file goes away with the folder.
        var file = Path.Combine(fixture.Folder.Root, $"probe-{collection}-{song}.mp4");
        await File.WriteAllBytesAsync(file, body);
        var (duration, streams) = ContentServerProcess.Probe(file);

        Assert.InRange(duration, seconds - 0.2, seconds + 0.2);
        var video = Assert.Single(streams, s => s.Type == "video");
        Assert.Equal("h264", video.Codec);
        // Both ratios are rounded to two decimals, which leaves room for whole-pixel sizes:
        // 854×480 is 1.779 and passes as 1.78.
        Assert.Equal(16.0 / 9.0, (double)video.Width / video.Height, 2);
        Assert.Equal("aac", Assert.Single(streams, s => s.Type == "audio").Codec);
    }

    [Theory]
    [InlineData("bytes=0-0", 0, 0)]
    [InlineData("bytes=100-199", 100, 199)]
    [InlineData("bytes=-64", -64, -1)] // the last 64 bytes
    [InlineData("bytes=1000-", 1000, -1)] // from 1000 to the end
    public async Task RangeRequestGetsExactlyThoseBytes(string range, long first, long last)
    {
        const string address = "/quorvela/videos/V2/0/0.mp4";
        var whole = await Http.GetByteArrayAsync(address);
        // Negative positions count back from the end. With a file of 5000 bytes, -64 and -1 become
        // 4936 and 4999, the last 64 bytes.
        first = first < 0 ? whole.Length + first : first;
        last = last < 0 ? whole.Length + last : last;

        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await Http.SendAsync(request);
        var part = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(first, last, whole.Length), response.Content.Headers.ContentRange);
        // Both ends of a byte range are inclusive, hence the + 1: "bytes=0-0" is one byte, not
        // none.
        Assert.Equal(whole.AsSpan((int)first, (int)(last - first + 1)).ToArray(), part);
    }

    [Theory]
    [InlineData("items=0-99")]
    [InlineData("pages=1")]
    public async Task ARangeInAnotherUnitIsIgnored(string range)
    {
        const string address = "/quorvela/videos/V2/0/0.mp4";
        var whole = await Http.GetByteArrayAsync(address);
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        // Added without validation because "pages=1" has no dash and the typed header parser would
        // reject it before it was sent.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(whole, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/quorvela/moregames/Configurations.txt")]
    public async Task HeadAnswersLikeGetWithoutABody(string address)
    {
        using var get = await Http.GetAsync(address);
        using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, address));

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(get.Content.Headers.ContentType, head.Content.Headers.ContentType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task RangeBeyondTheEndIsRefused()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/quorvela/videos/V2/0/0.mp4");
        // With no upper end this asks for everything from byte 1,000,000,000 on, far past the end
        // of a clip of a few seconds.
        request.Headers.Range = new RangeHeaderValue(1_000_000_000, null);
        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task RequestsForAVideoBeingMadeAllWaitForTheSameFinishedFile()
    {
        // All four requests start before any is awaited. No other test here asks for song 1/1, so
        // its video isn't already in the cache; using it elsewhere would defeat this test.
        var bodies = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Http.GetByteArrayAsync("/quorvela/videos/V2/1/1.mp4")));

        Assert.All(bodies, b => Assert.Equal(bodies[0], b));
        Assert.Equal("ftyp", Encoding.ASCII.GetString(bodies[0], 4, 4));
        // A second copy made for another request, or a leftover whose name starts the same way,
        // would make this more than one file.
        Assert.Single(Directory.GetFiles(fixture.Server.VideosFolder, "1-1-*"));
    }

    /// <summary>
    /// Several rows are near misses of addresses that do answer: song 0/0 exists, but "00" must not
    /// be read as 0. The escaped slash reaches the server as written, since Uri doesn't turn %2F
    /// into a path separator.
    /// </summary>
    [Theory]
    [InlineData("/nothing")]
    [InlineData("/quorvela/videos/V2/9/9.mp4")] // no such song
    [InlineData("/quorvela/videos/V2/0/00.mp4")] // not how the app writes numbers
    [InlineData("/quorvela/videos/V2/0/-1.mp4")]
    [InlineData("/quorvela/videos/V2/0/0.mp5")]
    [InlineData("/quorvela/videos/V1/0/0.mp4")]
    [InlineData("/quorvela/videos/V2/0/..%2F0.mp4")]
    [InlineData("/quorvela/moregames/icons/0.png")]
    [InlineData("/quorvela/moregames/icons/4.png")]
    [InlineData("/quorvela/moregames/Configurations.json")]
    public async Task UnknownAddressesAreNotFound(string address)
    {
        using var response = await Http.GetAsync(address);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Reads fixed offsets of the PNG layout: 8 bytes of signature, 4 of chunk length, then the
    /// chunk type at 12, the width at 16 and the height at 20.
    /// </summary>
    private static void AssertPng(byte[] png)
    {
        Assert.Equal(PngSignature, png.Take(8));
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        // PNG integers are big-endian: the bytes 0, 0, 2, 0 give 512. A set top bit makes the int
        // negative, which the check for width > 0 refuses.
        var width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        var height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        Assert.True(width > 0 && width == height, $"icon is {width}×{height}");
        // The closing chunk has no data, only length, type and checksum of 4 bytes each, so its
        // type starts 8 bytes before the end. A truncated image fails here.
        Assert.Equal("IEND", Encoding.ASCII.GetString(png, png.Length - 8, 4));
    }
}
