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

    /// <summary>The app in a real window with its real input on, and real X events to drive it.</summary>
    private sealed class Window : IDisposable
    {
        public readonly AppProcess app;
        public readonly string id;

        public Window(string folders, string sample)
        {
            var environment = new Dictionary<string, string>
            {
                ["QUORVELA_WINDOW_SIZE"] = "1366x768",
                ["QUORVELA_AUTOMATION_INPUT"] = "devices",
                ["QUORVELA_NO_AUDIO"] = "1",
            };
            app = AppProcess.Start(environment, home: folders);
            app.Send(new { cmd = "show", scene = "MiniGame1", sample });
            app.Send(new { cmd = "wait", seconds = 1 });
            id = XDoTool.WindowOf(app);
        }

        public void Dispose() => app.Dispose();

        public void Frames(int n) => app.Send(new { cmd = "wait", frames = n });

        public void Click(string path)
        {
            var (x, y) = Centre(Objects(app), path);
            XDoTool.Run("mousemove", "--window", id, XDoTool.N(x), XDoTool.N(y), "click", "1");
            Frames(6);
        }

        public void Key(string keys)
        {
            XDoTool.Run("key", keys);
            Frames(4);
        }

        /// <summary>A press at the first point, moves through the others (<paramref name="steps"/> each), a release.</summary>
        public void Drag(int steps, params (double x, double y)[] through)
        {
            XDoTool.Run("mousemove", "--window", id, XDoTool.N(through[0].x), XDoTool.N(through[0].y), "mousedown", "1");
            Frames(3);
            for (int k = 1; k < through.Length; k++)
            {
                var (from, to) = (through[k - 1], through[k]);
                for (int step = 1; step <= steps; step++)
                {
                    XDoTool.Run("mousemove", "--window", id, XDoTool.N(from.x + (to.x - from.x) * step / steps), XDoTool.N(from.y + (to.y - from.y) * step / steps));
                    Frames(2);
                }
            }
            XDoTool.Run("mouseup", "1");
            Frames(6);
        }

        public void Drag((double x, double y) from, (double x, double y) to) => Drag(10, from, to);

        public string Shot(string name)
        {
            // The pointer rests outside the page, so no hover tint differs between two pictures.
            XDoTool.Run("mousemove", "--window", id, "683", "740");
            Frames(6);
            return app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "colouring-input-" + name + ".png") }).GetProperty("file").GetString()!;
        }
    }

    [Fact]
    public void TheColoursComeBackAfterStickersUndoAndRedoGiveBackEachPictureAndAStrokeLetGoOutsideEnds()
    {
        using var w = new Window(folders, "open-page");
        var app = w.app;
        string window = w.id;
        void Frames(int n) => w.Frames(n);
        void Click(string path) => w.Click(path);
        void Drag((double x, double y) from, (double x, double y) to) => w.Drag(from, to);
        string Shot(string name) => w.Shot(name);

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
    /// <summary>
    /// A page of 50,000 line points: undoing strokes over them gives back the page as it was, pixel for
    /// pixel, whether the pixels kept from under the strokes are put back or, once more strokes than their
    /// bound holds were drawn, the lines are drawn again; and also in a zoomed and panned view, and after the
    /// view changed between a stroke and its undo.
    /// </summary>
    [Fact]
    public void OnAPageOfManyLinesUndoGivesBackThePagePastTheCopiesBoundAndAcrossZoomAndPan()
    {
        using var w = new Window(folders, "many-lines");
        const string Move = "CanvasPainting/Tools/ButtonMove", Brush = "CanvasPainting/Tools/ButtonBrush";
        // Back and forth over the whole page, a row a tile of the copies apart, a little lower each time.
        (double, double)[] Zigzag(int k) =>
            [.. Enumerable.Range(0, 34).Select(i => (i % 4 is 0 or 3 ? 430.0 : 930.0, 70.0 + k * 2 + i / 2 * 32))];
        void Wheel(int button, int ticks)
        {
            for (int i = 0; i < ticks; i++)
            {
                XDoTool.Run("mousemove", "--window", w.id, "683", "330", "click", button.ToString());
                w.Frames(3);
            }
        }

        string page = w.Shot("many-lines");
        w.Click("CanvasPainting/BasicColorControls/Scroller/List/Swatchff4d4d/Colour");
        w.Drag((480, 500), (880, 500));
        string stroke = w.Shot("many-lines-stroke");
        Assert.True(PageDifference(page, stroke) > 1000, "the stroke was not drawn");

        // More strokes over the page than the bound of 16 MB holds copies of pixels for: the oldest copies go.
        const int strokes = 18;
        for (int k = 0; k < strokes; k++) w.Drag(1, Zigzag(k));
        long kept = Get(w.app, "HistoryBytes").GetInt64();
        Assert.InRange(kept, 15L << 20, 16L << 20);
        for (int k = 0; k < strokes; k++) w.Key("ctrl+z");
        Assert.Equal(0, PageDifference(stroke, w.Shot("many-lines-undone-to-stroke")));
        w.Key("ctrl+z");
        Assert.Equal(0, PageDifference(page, w.Shot("many-lines-undone")));
        Assert.False(w.app.Send(new { cmd = "get", path = "CanvasPainting/History/ButtonUndo", component = "Button", member = "interactable" }).GetProperty("value").GetBoolean());

        // Zoomed in and panned: a stroke drawn and undone in that view.
        w.Click(Move);
        Wheel(4, 3);
        w.Drag((683, 330), (600, 300));
        string zoomed = w.Shot("many-lines-zoomed");
        Assert.True(PageDifference(page, zoomed) > 1000, "the view did not change");
        w.Click(Brush);
        w.Drag(1, Zigzag(0));
        Assert.True(PageDifference(zoomed, w.Shot("many-lines-zoomed-stroke")) > 1000, "the zoomed stroke was not drawn");
        w.Key("ctrl+z");
        Assert.Equal(0, PageDifference(zoomed, w.Shot("many-lines-zoomed-undone")));

        // A stroke drawn zoomed in, undone after zooming out and panning back to the whole page.
        w.Drag(1, Zigzag(1));
        w.Click(Move);
        Wheel(5, 3);
        w.Drag((683, 330), (700, 340));
        w.Key("ctrl+z");
        Assert.Equal(0, PageDifference(page, w.Shot("many-lines-unzoomed-undone")));
    }
}
