using System.Text.Json;

namespace Quorvela.EndToEnd.Video;

/// <summary>
/// Song videos of the kinds real servers send, already in the cache of the real app in a real window: pixels
/// that are not square, a phone video tagged as turned, a file cut short and a damaged one. Each file is made
/// here by ffmpeg.
/// </summary>
public sealed class VideoFilesWindowTests : IDisposable
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Surface = "CanvasVideoScreen/Screen/Surface";
    private const string Message = "CanvasMessage/Popup/TextMessage";
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-video-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static bool VideoShows(Dictionary<string, JsonElement> tree) =>
        Active(tree, Surface) && Active(tree, "CanvasVideo/ButtonBack") && !Active(tree, "CanvasMain");

    private static bool OnTheMenu(Dictionary<string, JsonElement> tree) =>
        Active(tree, "CanvasMain") && !tree.ContainsKey("CanvasVideo") && !Active(tree, Surface);

    private static (int x, int y, int w, int h) Rect(Dictionary<string, JsonElement> tree, string path)
    {
        var r = tree[path].GetProperty("rect");
        return ((int)r[0].GetDouble(), (int)r[1].GetDouble(), (int)r[2].GetDouble(), (int)r[3].GetDouble());
    }

    private static AppProcess StartApp()
    {
        var app = AppProcess.Start(new Dictionary<string, string> { ["QUORVELA_NO_AUDIO"] = "1" });
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 12, "the main menu");
        app.Send(new { cmd = "wait", seconds = 1.5 });
        return app;
    }

    private static string CachePath(AppProcess app, int song) => Path.Combine(app.Home, "data", "quorvela", "Data2", "V2-4-" + song + ".mp4");

    /// <summary>Puts a file in the cache as the video of the shown collection's card.</summary>
    private static void Cache(AppProcess app, int song, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath(app, song))!);
        File.Copy(file, CachePath(app, song));
    }

    private static void Watch(AppProcess app, int card)
    {
        app.Send(new { cmd = "click", path = Cards + "/Music#" + card + "/Normal" });
        app.Send(new { cmd = "wait", seconds = 0.6 });
        app.Send(new { cmd = "click", path = Cards + "/Music#" + card + "/Flipped/ButtonWatch" });
    }

    /// <summary>The share of pixels in a rectangle that match a colour test.</summary>
    private static double Share(PngPixels shot, (int x, int y, int w, int h) r, Func<byte, byte, byte, bool> match)
    {
        int hits = 0, all = 0;
        for (int y = Math.Max(0, r.y); y < Math.Min(shot.Height, r.y + r.h); y++)
        {
            for (int x = Math.Max(0, r.x); x < Math.Min(shot.Width, r.x + r.w); x++)
            {
                int i = (y * shot.Width + x) * shot.Channels;
                all++;
                if (match(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2])) hits++;
            }
        }
        return all == 0 ? 0 : (double)hits / all;
    }

    private static bool White(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;

    private static bool Green(byte r, byte g, byte b) => g > 200 && r < 70 && b < 70;

    private static bool Blue(byte r, byte g, byte b) => b > 180 && r < 90 && g < 130;

    /// <summary>The longest run of white pixels through a point, along a row or a column.</summary>
    private static int WhiteRun(PngPixels shot, int x0, int y0, bool across)
    {
        int best = 0, run = 0;
        int n = across ? shot.Width : shot.Height;
        for (int k = 0; k < n; k++)
        {
            int i = ((across ? y0 : k) * shot.Width + (across ? k : x0)) * shot.Channels;
            run = White(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]) ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }

    [Fact]
    public void PicturesKeepTheirShapeAndANewVideoNeverOpensOnTheLastOnesPicture()
    {
        // 360×288 stored, pixels 4:3 wide: a green 5:3 picture with a round white disc, drawn squeezed.
        string anamorphic = Ffmpeg.Make(Path.Combine(folder, "anamorphic.mp4"),
            "color=c=black:size=360x288:rate=25:duration=4,format=rgb24,"
            + "geq=r='if(lt(hypot((X-W/2)*4/3,Y-H/2),H/3),255,0)':g='255':b='if(lt(hypot((X-W/2)*4/3,Y-H/2),H/3),255,0)',setsar=4/3");
        // 320×180 stored with a white band on its right edge, tagged as turned: upright, the band is on top.
        string stored = Ffmpeg.Make(Path.Combine(folder, "stored.mp4"),
            "color=c=0x2050E0:size=320x180:rate=30:duration=4,drawbox=x=240:y=0:w=80:h=180:color=white:t=fill");
        string turned = Ffmpeg.Turned(stored, Path.Combine(folder, "turned.mp4"));

        using var app = StartApp();
        Cache(app, 0, anamorphic);
        Cache(app, 1, turned);

        Watch(app, 0);
        WaitFor(app, VideoShows, 20, "the anamorphic video");
        app.Send(new { cmd = "wait", seconds = 1 });
        var playing = WaitFor(app, VideoShows, 5, "the anamorphic video");
        string wideShot = Path.Combine(Shots(), "video-anamorphic.png");
        app.Send(new { cmd = "screenshot", file = wideShot });
        var wide = Rect(playing, Surface);
        // 5:3 inside the 1366×768 window: as tall as the window, pillarboxed.
        Assert.InRange(wide.h, 760, 769);
        Assert.InRange((double)wide.w / wide.h, 5.0 / 3 - 0.02, 5.0 / 3 + 0.02);
        var shot = PngPixels.Read(wideShot);
        int cx = wide.x + wide.w / 2, cy = wide.y + wide.h / 2;
        int across = WhiteRun(shot, cx, cy, across: true), down = WhiteRun(shot, cx, cy, across: false);
        Assert.True(Math.Abs(across - down) <= down * 0.05, $"the disc is {across} wide and {down} tall");
        Assert.True(Share(shot, wide, Green) > 0.6, "the anamorphic picture is not on screen");

        // It is longer than three seconds: it ends a second early, at about 3 s, back on the menu.
        WaitFor(app, OnTheMenu, 10, "the menu after the anamorphic video");

        Watch(app, 1);
        PngPixels? upright = null;
        for (int frame = 0; frame < 200 && upright is null; frame++)
        {
            string file = Path.Combine(Shots(), "video-opening.png");
            app.Send(new { cmd = "screenshot", file });
            var opening = PngPixels.Read(file);
            Assert.True(Share(opening, wide, Green) < 0.2, "the new video opened on the last one's picture");
            if (Share(opening, (wide.x + wide.w / 3, wide.y + wide.h / 2, wide.w / 3, wide.h / 4), Blue) > 0.8) upright = opening;
        }
        Assert.NotNull(upright);
        var tall = Rect(WaitFor(app, VideoShows, 5, "the turned video"), Surface);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "video-turned.png") });
        Assert.InRange(tall.h, 760, 769);
        Assert.InRange((double)tall.w / tall.h, 9.0 / 16 - 0.02, 9.0 / 16 + 0.02);
        // The band stored on the right shows on top: the picture is upright, not lying on its side.
        Assert.True(Share(upright, (tall.x + 10, tall.y + 10, tall.w - 20, tall.h / 5), White) > 0.9, "no white band on top");
        Assert.True(Share(upright, (tall.x + 10, tall.y + tall.h / 2, tall.w - 20, tall.h / 2 - 10), Blue) > 0.9, "the lower half is not blue");
    }

    [Fact]
    public void AFileCutShortReturnsToTheMenuAndADamagedOneIsSaidRemovedAndFetchedAgain()
    {
        string whole = Ffmpeg.Bars(Path.Combine(folder, "whole.mp4"), "320x180", 6, "-movflags", "+faststart");
        string cut = Ffmpeg.Cut(whole, Path.Combine(folder, "cut.mp4"));
        string damaged = Ffmpeg.Damaged(whole, Path.Combine(folder, "damaged.mp4"));

        using var app = StartApp();
        Cache(app, 0, cut);
        Cache(app, 1, damaged);

        Watch(app, 0);
        WaitFor(app, VideoShows, 20, "the cut video");
        // Its header claims 6 s; its pictures end about half-way, and so does the video.
        WaitFor(app, OnTheMenu, 4.5, "the menu after the cut video");

        Watch(app, 1);
        var said = WaitFor(app, t => t.ContainsKey(Message), 15, "the message about the damaged video");
        app.Send(new { cmd = "wait", seconds = 0.8 });
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "video-damaged-message.png") });
        Assert.Equal(MainController.TEXT_VIDEO_FAILED, said[Message].GetProperty("text").GetString());
        Assert.False(File.Exists(CachePath(app, 1)), "the damaged file stayed in the cache");
        Assert.True(File.Exists(CachePath(app, 0)), "the cut file, which played, was removed");

        app.Send(new { cmd = "click", path = "CanvasMessage/Popup/Buttons/ButtonOk" });
        WaitFor(app, t => OnTheMenu(t) && !t.ContainsKey("CanvasMessage"), 5, "the menu after the message");
        // The next tap fetches the video again instead of failing for good.
        app.Send(new { cmd = "click", path = Cards + "/Music#1/Flipped/ButtonWatch" });
        WaitFor(app, t => t.ContainsKey("CanvasPreparingMusic"), 5, "a fresh download");
    }
}
