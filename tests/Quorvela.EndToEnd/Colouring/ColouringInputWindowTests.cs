using System.Text.Json;
using Quorvela.EndToEnd.Input;

namespace Quorvela.EndToEnd.Colouring;

/// <summary>
/// The colouring page in a real window driven by real X events (xdotool) while the automation port watches:
/// the colours come back after the stickers, undo and redo by their buttons and keys give back the pictures
/// they should (pixel for pixel on the page), and a stroke let go outside the window ends there.
/// It runs alone: X events go to the top-most window under the pointer, which another test's window could be.
/// </summary>
[Collection(RealDevices.NAME)]
public sealed class ColouringInputWindowTests : IDisposable
{
    private const string Manager = "PaintingGameManager";
    private readonly string folders = Path.Combine(Path.GetTempPath(), "quorvela-colouring-input-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(folders, true); } catch (IOException) { }
    }

    private static JsonElement Get(AppProcess app, string member) =>
        app.Send(new { cmd = "get", path = Manager, component = "PaintingGameManager", member }).GetProperty("value");

    private static bool Shown(AppProcess app, string path) =>
        app.Send(new { cmd = "get", path, member = "activeSelf" }).GetProperty("value").GetBoolean();

    private static int LineCount(AppProcess app) => Get(app, "lines")[4].GetArrayLength();

    /// <summary>The points of the page's newest line.</summary>
    private static int NewestLinePoints(AppProcess app)
    {
        string path = Get(app, "lines")[4].EnumerateArray().Last().GetProperty("path").GetString()!;
        return app.Send(new { cmd = "get", path, component = "LineRenderer", member = "positionCount" }).GetProperty("value").GetInt32();
    }

    /// <summary>Pixels of the page (the paper and what is on it) that differ by more than a JPEG-free screenshot's noise.</summary>
    private static int PageDifference(string a, string b)
    {
        var (pa, pb) = (PngPixels.Read(a), PngPixels.Read(b));
        int differing = 0;
        for (int y = 60; y < 600; y++)
        {
            for (int x = 414; x < 952; x++)
            {
                int i = (y * pa.Width + x) * pa.Channels, j = (y * pb.Width + x) * pb.Channels;
                if (Math.Abs(pa.Pixels[i] - pb.Pixels[j]) + Math.Abs(pa.Pixels[i + 1] - pb.Pixels[j + 1]) + Math.Abs(pa.Pixels[i + 2] - pb.Pixels[j + 2]) > 30) differing++;
            }
        }
        return differing;
    }

    [Fact]
    public void TheColoursComeBackAfterStickersUndoAndRedoGiveBackEachPictureAndAStrokeLetGoOutsideEnds()
    {
        var environment = new Dictionary<string, string>
        {
            ["QUORVELA_WINDOW_SIZE"] = "1366x768",
            ["QUORVELA_AUTOMATION_INPUT"] = "devices",
            ["QUORVELA_NO_AUDIO"] = "1",
        };
        using var app = AppProcess.Start(environment, home: folders);
        app.Send(new { cmd = "show", scene = "MiniGame1", sample = "open-page" });
        app.Send(new { cmd = "wait", seconds = 1 });
        string window = XDoTool.WindowOf(app);
        void Frames(int n) => app.Send(new { cmd = "wait", frames = n });
        void Click(string path)
        {
            var (x, y) = Centre(Objects(app), path);
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(x), XDoTool.N(y), "click", "1");
            Frames(6);
        }
        void Drag((double x, double y) from, (double x, double y) to)
        {
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(from.x), XDoTool.N(from.y), "mousedown", "1");
            Frames(3);
            for (int step = 1; step <= 10; step++)
            {
                XDoTool.Run("mousemove", "--window", window, XDoTool.N(from.x + (to.x - from.x) * step / 10), XDoTool.N(from.y + (to.y - from.y) * step / 10));
                Frames(2);
            }
            XDoTool.Run("mouseup", "1");
            Frames(6);
        }
        string Shot(string name)
        {
            // The pointer rests outside the page, so no hover tint differs between two pictures.
            XDoTool.Run("mousemove", "--window", window, "683", "740");
            Frames(6);
            return app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "colouring-input-" + name + ".png") }).GetProperty("file").GetString()!;
        }

        string blank = Shot("blank");

        // Stickers, then the brush: the colours are back, and a drag draws a new line.
        Click("CanvasPainting/Tools/ButtonSticker");
        Assert.True(Shown(app, "CanvasPainting/StickerControls"));
        Click("CanvasPainting/Tools/ButtonBrush");
        Assert.True(Shown(app, "CanvasPainting/BasicColorControls"));
        Assert.False(Shown(app, "CanvasPainting/StickerControls"));

        // A fill, a stroke, a sticker and an erase.
        Click("CanvasPainting/Tools/ButtonBucket");
        Click("CanvasPainting/BasicColorControls/Scroller/List/Swatchff4d4d/Colour");
        XDoTool.Run("mousemove", "--window", window, "683", "150", "click", "1");
        Frames(6);
        Click("CanvasPainting/Tools/ButtonBrush");
        Drag((480, 420), (880, 470));
        Assert.Equal(1, LineCount(app));
        Click("CanvasPainting/Tools/ButtonSticker");
        Drag(Centre(Objects(app), "CanvasPainting/StickerControls/Scroller/List/Sticker05"), (600, 330));
        string full = Shot("full");
        Click("CanvasPainting/Corner/ButtonErase");
        Click("CanvasPainting/TrashPopUp/Panel/ButtonYes");
        string erased = Shot("erased");
        Assert.True(PageDifference(full, erased) > 2000, "the erase changed the page");
        Assert.True(PageDifference(blank, full) > 2000, "the fill, stroke and sticker changed the page");

        for (int i = 0; i < 4; i++) Click("CanvasPainting/History/ButtonUndo");
        Assert.Equal(0, PageDifference(blank, Shot("undone")));
        Assert.False(app.Send(new { cmd = "get", path = "CanvasPainting/History/ButtonUndo", component = "Button", member = "interactable" }).GetProperty("value").GetBoolean());
        for (int i = 0; i < 3; i++) Click("CanvasPainting/History/ButtonRedo");
        Assert.Equal(0, PageDifference(full, Shot("redone")));
        XDoTool.Run("key", "ctrl+y");
        Frames(4);
        Assert.Equal(0, PageDifference(erased, Shot("redone-by-key")));
        for (int i = 0; i < 4; i++)
        {
            XDoTool.Run("key", "ctrl+z");
            Frames(4);
        }
        Assert.Equal(0, PageDifference(blank, Shot("undone-by-key")));
        XDoTool.Run("key", "ctrl+shift+z");
        Frames(4);
        Assert.True(PageDifference(blank, Shot("filled-by-key")) > 2000, "Ctrl+Shift+Z did not fill the region again");

        // Away from the screen's corner, a stroke dragged off the window's edge and let go outside it ends there:
        // back over the page with the button up, nothing more is drawn.
        XDoTool.Run("windowmove", window, "300", "200");
        Frames(10);
        Click("CanvasPainting/Tools/ButtonBrush");
        int lines = LineCount(app);
        XDoTool.Run("mousemove", "--window", window, "600", "300", "mousedown", "1");
        Frames(3);
        foreach (int x in new[] { 450, 300, 150, 20 })
        {
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(x), "300");
            Frames(2);
        }
        // Outside the window, to its left.
        XDoTool.Run("mousemove", "150", "500");
        Frames(2);
        XDoTool.Run("mouseup", "1");
        Frames(4);
        Assert.False(Get(app, "mouseDown").GetBoolean(), "the release outside the window did not reach the app");
        int points = NewestLinePoints(app);
        foreach (int x in new[] { 100, 300, 500, 700 })
        {
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(x), "400");
            Frames(3);
        }
        Assert.Equal(lines + 1, LineCount(app));
        Assert.Equal(points, NewestLinePoints(app));
    }
}
