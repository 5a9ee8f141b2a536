using System.Text.Json;
using Quorvela.EndToEnd.Package;

namespace Quorvela.EndToEnd.Video;

/// <summary>
/// Content in a local folder, read in place by the real app in a real window: a whole video plays at once
/// from where it lies, a file cut in half, a missing one and one that no picture comes out of each get the
/// failure popup and the menu back, the configuration and its icons come from the same folder, and nothing
/// is written into the video cache.
/// </summary>
public sealed class LocalContentWindowTests : IDisposable
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Surface = "CanvasVideoScreen/Screen/Surface";
    private const string Popup = "CanvasPreparingMusic";
    private const string List = "CanvasMoreGames/Popup/Scroll/Viewport/Content";
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-local-content-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Videos => Path.Combine(folder, "tree", "quorvela", "videos", "V2", "4");

    private static bool OnTheMenu(Dictionary<string, JsonElement> tree) =>
        Active(tree, "CanvasMain") && !tree.ContainsKey("CanvasVideo") && !tree.ContainsKey(Popup) && !tree.ContainsKey("CanvasMessage") && !Active(tree, Surface);

    private static void Watch(AppProcess app, int card)
    {
        app.Send(new { cmd = "click", path = Cards + "/Music#" + card + "/Normal" });
        app.Send(new { cmd = "wait", seconds = 0.6 });
        app.Send(new { cmd = "click", path = Cards + "/Music#" + card + "/Flipped/ButtonWatch" });
    }

    /// <summary>A content tree as the export writes it, made here: songs 4-0 (whole), 4-1 (cut in half), 4-2
    /// (missing) and 4-3 (boxes whole, pictures noise), and a configuration whose icons lie beside it.</summary>
    private string MakeTree()
    {
        Directory.CreateDirectory(Videos);
        string whole = Ffmpeg.Bars(Path.Combine(Videos, "0.mp4"), "320x180", 4, "-movflags", "+faststart");
        Ffmpeg.Cut(whole, Path.Combine(Videos, "1.mp4"));
        Ffmpeg.Damaged(whole, Path.Combine(Videos, "3.mp4"));
        string moregames = Directory.CreateDirectory(Path.Combine(folder, "tree", "quorvela", "moregames", "icons")).Parent!.FullName;
        Ffmpeg.Run("-f", "lavfi", "-i", "color=c=0xFF8800:size=64x64", "-frames:v", "1", Path.Combine(moregames, "icons", "1.png"));
        File.WriteAllText(Path.Combine(moregames, "Configurations.txt"), """
            { "version": 1, "games": [
              { "gameName": "Ao Lado", "iconUrl": "icons/1.png", "googleStoreUrl": "https://example.org/a", "activated": true },
              { "gameName": "Fora Da Pasta", "iconUrl": "../../../outside.png", "googleStoreUrl": "https://example.org/b", "activated": true } ] }
            """);
        Ffmpeg.Run("-f", "lavfi", "-i", "color=c=0xFF8800:size=64x64", "-frames:v", "1", Path.Combine(folder, "outside.png"));
        return Path.Combine(folder, "tree");
    }

    [Fact]
    public void LocalVideosPlayInPlaceAndMissingOrDamagedOnesGetTheFailurePopup()
    {
        string tree = MakeTree();
        string probed = Directory.CreateDirectory(Path.Combine(folder, "probe")).FullName;
        using var probe = StaticServer.Python(probed);
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_NO_AUDIO"] = "1",
            ["QUORVELA_CONTENT_URL"] = new Uri(Path.Combine(tree, "quorvela")).AbsoluteUri,
            ["QUORVELA_CONFIG_URL"] = tree,
            ["QUORVELA_PROBE_URL"] = probe.BaseUrl + "/",
        });
        string data = Path.Combine(app.Home, "data", "quorvela");
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 15, "the main menu");
        Assert.Contains("the videos are read from " + Path.Combine(tree, "quorvela") + "/ (QUORVELA_CONTENT_URL in the environment)", app.Output, StringComparison.Ordinal);
        app.Send(new { cmd = "wait", seconds = 1.5 });

        // The whole one: straight to the video, no download popup on the way.
        Watch(app, 0);
        var shown = WaitFor(app, t => t.ContainsKey(Popup) || (Active(t, Surface) && !Active(t, "CanvasMain")), 10, "the local video");
        Assert.False(shown.ContainsKey(Popup), "a local video went through the download popup");
        app.Send(new { cmd = "wait", seconds = 0.8 });
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "local-video.png") });
        WaitFor(app, OnTheMenu, 10, "the menu after the local video");

        // Cut in half, then missing: the download's failure popup says it, then closes to the menu.
        foreach (int card in new[] { 1, 2 })
        {
            Watch(app, card);
            var failed = WaitFor(app, t => t.ContainsKey(Popup + "/Popup/TextPreparing"), 5, "the failure popup for card " + card);
            Assert.Equal(VideoCache.TEXT_FAILED_SERVER, failed[Popup + "/Popup/TextPreparing"].GetProperty("text").GetString());
            if (card == 1) app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "local-video-cut.png") });
            WaitFor(app, OnTheMenu, 8, "the menu after the failure of card " + card);
        }

        // Whole boxes, no picture: the player's failure, and the file stays where it lies.
        Watch(app, 3);
        var said = WaitFor(app, t => t.ContainsKey("CanvasMessage/Popup/TextMessage"), 15, "the message about the damaged video");
        Assert.Equal(VideoCache.TEXT_FAILED_SERVER, said["CanvasMessage/Popup/TextMessage"].GetProperty("text").GetString());
        Assert.True(File.Exists(Path.Combine(Videos, "3.mp4")), "a local file was removed");
        app.Send(new { cmd = "wait", seconds = 0.8 });
        app.Send(new { cmd = "click", path = "CanvasMessage/Popup/Buttons/ButtonOk" });
        WaitFor(app, OnTheMenu, 5, "the menu after the message");

        // The configuration came from the folder, and its icon beside it; one that climbs out of the tree is not read.
        app.Send(new { cmd = "click", path = "CanvasMain/ButtonSettings" });
        app.Send(new { cmd = "wait", seconds = 0.8 });
        app.Send(new { cmd = "click", path = "CanvasConfigurations/Sheet/Buttons/ButtonMoreGames" });
        var list = WaitFor(app, t => Active(t, List + "/MoreGamesGame#0/IconSlot/ImageIcon"), 10, "the local icon");
        Assert.Equal("AO LADO", list[List + "/MoreGamesGame#0/TextName"].GetProperty("text").GetString());
        // The one outside shows the placeholder picture, and the log says it was not fetched.
        Assert.False(Active(list, List + "/MoreGamesGame#1/IconSlot/Waiting"), "the icon outside the content folder spins for ever");
        Assert.Contains("../../../outside.png\" points nowhere the app reads from", app.Output);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "local-more-games.png") });

        Assert.False(Directory.Exists(Path.Combine(data, "Data2")) && Directory.EnumerateFileSystemEntries(Path.Combine(data, "Data2")).Any(), "a local video was copied into the cache");
        Assert.False(Directory.Exists(Path.Combine(data, "Data2.partial")) && Directory.EnumerateFileSystemEntries(Path.Combine(data, "Data2.partial")).Any());
    }
}
