using System.Text.Json;
using Quorvela.EndToEnd.ContentServer;

namespace Quorvela.EndToEnd.Video;

/// <summary>The road of one song in a real window: the real content server, the real app, LibVLC.</summary>
public sealed class SongVideoWindowTests : IDisposable
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Popup = "CanvasPreparingMusic";
    private const string Percentage = Popup + "/Popup/ProgressTrack/TextPercentage";
    private const string Back = "CanvasVideo/ButtonBack";
    private const string Surface = "CanvasVideoScreen/Screen/Surface";
    private readonly string content = Path.Combine(Path.GetTempPath(), "quorvela-videos-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    private static bool VideoShows(Dictionary<string, JsonElement> tree) =>
        Active(tree, Surface) && Active(tree, Back) && !Active(tree, "CanvasMain") && !tree.ContainsKey(Popup);

    [Fact]
    public async Task ASongDownloadsWithItsPopupPlaysInTheWindowAndTheSecondTimeComesFromTheCache()
    {
        string catalogue = Path.Combine(AppProcess.RepoRoot(), "src", "Quorvela", "content", "catalogue.json");
        // A throttled body keeps the popup up long enough to be seen; a short video keeps the test short.
        using var server = await ContentServerProcess.StartAsync(content, catalogue, "--lazy", "--max-seconds", "12", "--throttle", "120000");
        string baseUrl = server.BaseAddress.ToString().TrimEnd('/');
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_CONTENT_URL"] = baseUrl + "/quorvela/",
            ["QUORVELA_NO_AUDIO"] = "1",
        });
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 12, "the main menu");
        app.Send(new { cmd = "wait", seconds = 1.5 });

        app.Send(new { cmd = "click", path = Cards + "/Music#0/Normal" });
        app.Send(new { cmd = "wait", seconds = 0.5 });
        app.Send(new { cmd = "click", path = Cards + "/Music#0/Flipped/ButtonWatch" });

        // While the server still makes the video the popup says so without a number; then the number rises.
        var downloading = WaitFor(app, t => t.TryGetValue(Percentage, out var p) && p.GetProperty("text").GetString() is { } s
            && System.Text.RegularExpressions.Regex.IsMatch(s, "^[0-9]{1,3}%$") && s != "0%" && s != "100%", 60, "a rising percentage");
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "video-popup.png") });
        Assert.Matches("^[0-9]{1,3}%$", downloading[Percentage].GetProperty("text").GetString());

        var playing = WaitFor(app, VideoShows, 60, "the video");
        app.Send(new { cmd = "wait", seconds = 2 });
        string frameShot = Path.Combine(Shots(), "video-frame.png");
        app.Send(new { cmd = "screenshot", file = frameShot });
        var shot = PngPixels.Read(frameShot);
        var surface = playing[Surface].GetProperty("rect");
        // The middle of the picture, away from the back button in its corner.
        int x0 = (int)(surface[0].GetDouble() + surface[2].GetDouble() * 0.2), y0 = (int)(surface[1].GetDouble() + surface[3].GetDouble() * 0.2);
        double lit = shot.LitShare(x0, y0, (int)(surface[2].GetDouble() * 0.6), (int)(surface[3].GetDouble() * 0.6));
        Assert.True(lit > 0.5, "the video frame is mostly black: " + lit.ToString("P0"));
        // A 16:9 video in the 16:9 window fills it.
        Assert.InRange(surface[2].GetDouble(), 1300, 1366.5);
        string cached = Path.Combine(app.Home, "data", "quorvela", "Data2", "V2-4-0.mp4");
        Assert.True(File.Exists(cached), "the video was not cached");
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(cached)!, "*.tmp"));

        // Hold the back button: about 1.7 s of frames leave the video.
        var (bx, by) = Centre(playing[Back]);
        app.Send(new { cmd = "pointer", action = "down", x = bx, y = by });
        app.Send(new { cmd = "wait", frames = 110 });
        app.Send(new { cmd = "pointer", action = "up", x = bx, y = by });
        var menu = WaitFor(app, t => Active(t, "CanvasMain") && !t.ContainsKey("CanvasVideo"), 5, "the menu after the hold");
        Assert.False(Active(menu, Surface));
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "video-back-on-menu.png") });

        // The second time: no popup, straight from the cache, with the server gone.
        server.Kill();
        app.Send(new { cmd = "click", path = Cards + "/Music#0/Flipped/ButtonWatch" });
        WaitFor(app, t =>
        {
            Assert.False(t.ContainsKey(Popup), "the popup opened for a cached video");
            return VideoShows(t);
        }, 20, "the cached video");
        app.Send(new { cmd = "wait", seconds = 1 });
        string again = Path.Combine(Shots(), "video-frame-cached.png");
        app.Send(new { cmd = "screenshot", file = again });
        Assert.True(PngPixels.Read(again).LitShare(x0, y0, 600, 300) > 0.5, "the cached video shows black");
    }
}
