using System.Text.Json;
using Quorvela.EndToEnd.Input;

namespace Quorvela.EndToEnd.Colouring;

/// <summary>
/// Stickers, the move tool and the gallery export in a real window driven by real X events (xdotool) while the
/// automation port watches: a sticker dragged from the palette onto the page and then into the trash, the
/// wheel zooming, a drag panning, and the exported JPEG showing the page without the painting tools.
/// It runs alone: X events go to the top-most window under the pointer, which another test's window could be.
/// </summary>
[Collection(RealDevices.NAME)]
public sealed class StickerWindowTests : IDisposable
{
    private const string Manager = "PaintingGameManager";
    private readonly string folders = Path.Combine(Path.GetTempPath(), "quorvela-stickers-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(folders, true); } catch (IOException) { }
    }

    private static JsonElement Get(AppProcess app, string path, string component, string member) =>
        app.Send(new { cmd = "get", path, component, member }).GetProperty("value");

    private static void Frames(AppProcess app, int frames) => app.Send(new { cmd = "wait", frames });

    private static (byte r, byte g, byte b) Pixel(PngPixels png, (double x, double y) at)
    {
        int i = ((int)at.y * png.Width + (int)at.x) * png.Channels;
        return (png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]);
    }

    private static int Distance((byte r, byte g, byte b) a, (byte r, byte g, byte b) b) =>
        Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    [Fact]
    public void AStickerIsDraggedOnAndThrownAwayTheWheelZoomsADragPansAndTheExportShowsThePage()
    {
        string pictures = Path.Combine(folders, "pictures");
        var environment = new Dictionary<string, string>
        {
            ["QUORVELA_WINDOW_SIZE"] = "1366x768",
            ["QUORVELA_AUTOMATION_INPUT"] = "devices",
            ["QUORVELA_NO_AUDIO"] = "1",
            ["XDG_PICTURES_DIR"] = pictures,
        };
        using var app = AppProcess.Start(environment, home: folders);
        app.Send(new { cmd = "show", scene = "MiniGame1", sample = "open-page" });
        app.Send(new { cmd = "wait", seconds = 1 });
        string window = XDoTool.WindowOf(app);

        void Click((double x, double y) at)
        {
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(at.x), XDoTool.N(at.y), "click", "1");
            Frames(app, 6);
        }

        // The target is asked for once the pointer is down: the trash is laid out only once it shows.
        void Drag((double x, double y) from, Func<(double x, double y)> target)
        {
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(from.x), XDoTool.N(from.y), "mousedown", "1");
            Frames(app, 3);
            var to = target();
            for (int step = 1; step <= 10; step++)
            {
                XDoTool.Run("mousemove", "--window", window, XDoTool.N(from.x + (to.x - from.x) * step / 10), XDoTool.N(from.y + (to.y - from.y) * step / 10));
                Frames(app, 2);
            }
            XDoTool.Run("mouseup", "1");
            Frames(app, 6);
        }

        // A cat from the palette onto the page, where it stays.
        Click(Centre(Objects(app), "CanvasPainting/Tools/ButtonSticker"));
        var page = (683.0, 330.0);
        Drag(Centre(Objects(app), "CanvasPainting/StickerControls/Scroller/List/Sticker05"), () => page);
        var placed = Get(app, Manager, "PaintingGameManager", "tempStickers").EnumerateArray().ToArray();
        Assert.Single(placed);
        string cat = placed[0].GetProperty("path").GetString()!;
        Assert.Equal("Sticker", app.Send(new { cmd = "get", path = cat, member = "tag" }).GetProperty("value").GetString());

        // Picked up again and let go over the trash: gone, and the trash hides.
        Drag(page, () => Centre(Objects(app), "CanvasPainting/Trashcan"));
        Assert.Equal(JsonValueKind.Null, Get(app, Manager, "PaintingGameManager", "tempStickers")[0].GetProperty("path").ValueKind);
        Assert.False(app.Send(new { cmd = "get", path = "CanvasPainting/Trashcan", member = "activeSelf" }).GetProperty("value").GetBoolean());

        // The move tool: four wheel ticks up over the page zoom in.
        Click(Centre(Objects(app), "CanvasPainting/Tools/ButtonMove"));
        string widest = app.Send(new { cmd = "screenshot", file = "screenshots/stickers-widest-view.png" }).GetProperty("file").GetString()!;
        XDoTool.Run("mousemove", "--window", window, "683", "330");
        for (int i = 0; i < 4; i++)
        {
            XDoTool.Run("click", "4");
            Frames(app, 3);
        }
        Assert.Equal(5 - 4 * 0.4, Get(app, "Main Camera", "Camera", "orthographicSize").GetDouble(), 3);

        // The gallery gets the whole page as the widest view shows it, without the tools round it, however zoomed in.
        string screen = app.Send(new { cmd = "screenshot", file = "screenshots/stickers-before-export.png" }).GetProperty("file").GetString()!;
        var brush = Centre(Objects(app), "CanvasPainting/Tools/ButtonBrush");
        Click(Centre(Objects(app), "CanvasPainting/Corner/ButtonSave"));
        string album = Path.Combine(pictures, "Quorvela");
        for (int i = 0; i < 100 && !(Directory.Exists(album) && Directory.GetFiles(album, "painting_*.jpg").Length > 0); i++) Frames(app, 3);
        string exported = Assert.Single(Directory.GetFiles(album, "painting_*.jpg"));
        Frames(app, 6);
        Assert.True(Get(app, Manager, "PaintingGameManager", "hasPopup").GetBoolean());
        Assert.True(app.Send(new { cmd = "get", path = "CanvasPainting/PopUp", member = "activeSelf" }).GetProperty("value").GetBoolean());

        string decoded = Path.Combine(folders, "exported.png");
        Ffmpeg.Run("-i", exported, decoded);
        var photo = PngPixels.Read(decoded);
        var shown = PngPixels.Read(screen);
        Assert.Equal((1366, 768), (photo.Width, photo.Height));
        Assert.True(Distance(Pixel(photo, (683, 330)), Pixel(shown, (683, 330))) < 24, "the page's middle is in the picture");
        Assert.True(Distance(Pixel(photo, brush), Pixel(shown, brush)) > 60, "the brush button is not in the picture");
        var wide = PngPixels.Read(widest);
        int unlike = 0, points = 0;
        for (int y = 64; y < 600; y += 4)
        {
            for (int x = 416; x < 950; x += 4, points++)
                if (Distance(Pixel(photo, (x, y)), Pixel(wide, (x, y))) > 60) unlike++;
        }
        Assert.True(unlike < points / 100, unlike + " of " + points + " points of the page differ from the widest view");

        // The popup closes; a drag in the move tool then pans the zoomed view.
        Click(Centre(Objects(app), "CanvasPainting/PopUp/Panel/ButtonOk"));
        Assert.False(Get(app, Manager, "PaintingGameManager", "hasPopup").GetBoolean());
        Drag((683, 330), () => (783, 380));
        var camera = Get(app, "Main Camera", "Transform", "position");
        Assert.True(camera[0].GetDouble() < -0.1, "the view went left as the page was pulled right: " + camera);
        Assert.True(camera[1].GetDouble() > 0.05, "the view went up as the page was pulled down: " + camera);
        Assert.Equal(-10, camera[2].GetDouble(), 3);
    }
}
