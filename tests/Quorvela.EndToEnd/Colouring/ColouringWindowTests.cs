/*
 * Plays the colouring game twice over the same temporary XDG folders, to show that a picture
 * outlives the process. The first run fills one area, draws one stroke, takes a screenshot and
 * closes the picture; the saved files must then be on disk. The second run checks the thumbnail,
 * reopens the page and takes another screenshot. Both screenshots are compared at two page points,
 * which At turns into window pixels and Pixel reads.
 */
namespace Quorvela.EndToEnd.Colouring;

/// <summary>
/// The colouring game in a real window: fill, draw, close, quit, and a second run on the same folders that
/// shows the same picture and its thumbnail on its button.
/// </summary>
public sealed class ColouringWindowTests
{
    /// <summary>
    /// A prefix, not a whole path: a swatch's hex colour and "/Colour" are added at each use.
    /// </summary>
    private const string Palette = "CanvasPainting/BasicColorControls/Scroller/List/Swatch";
    private const string PageButton = "Canvas/Pages/PagesContainer/ButtonIllustration00";

    private static void ToColouring(AppProcess app)
    {
        OpenMiniGame(app, 1);
        Wait(app, 0.5);
    }

    /// <summary>Window pixels of a point of the first page (0..1000 page units) at the widest view of a 1366 × 768 window.</summary>
    private static (float x, float y) At(float x, float y) =>
        (683 + (x - 500) / 1000f * 6.8f * 76.8f, 384 - 0.7f * 76.8f + (y - 500) / 1000f * 6.8f * 76.8f);

    /// <summary>
    /// The frame waited after each event keeps a stroke's positions from being sent together within
    /// one frame.
    /// </summary>
    private static void Pointer(AppProcess app, string action, (float x, float y) at)
    {
        app.Send(new { cmd = "pointer", action, at.x, at.y });
        app.Send(new { cmd = "wait", frames = 1 });
    }

    /// <summary>
    /// Truncates the point to whole pixels and reads the first three bytes there, so the point must
    /// lie inside the image. At a width of 1366, (891.9, 539.1) becomes pixel 539 * 1366 + 891 =
    /// 737165, times the channel count.
    /// </summary>
    private static (byte r, byte g, byte b) Pixel(PngPixels png, (float x, float y) at)
    {
        int i = ((int)at.y * png.Width + (int)at.x) * png.Channels;
        return (png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]);
    }

    [Fact]
    public void AColouredPageComesBackAfterARestartWithItsThumbnail()
    {
        string folders = Path.Combine(Path.GetTempPath(), "quorvela-colouring-" + Guid.NewGuid().ToString("N")[..8]);
        var environment = new Dictionary<string, string>
        {
            ["QUORVELA_WINDOW_SIZE"] = "1366x768",
            ["XDG_DATA_HOME"] = Path.Combine(folders, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(folders, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(folders, "state"),
        };
        var floor = At(900, 900);
        // On the line drawn below from x 100 to 280 at y 420, between the moves to 190 and 208; in
        // the window it is about (526.3, 288.5).
        var stroke = At(200, 420);
        try
        {
            string before = Path.Combine(Shots(), "colouring-before-restart.png");
            using (var app = AppProcess.Start(environment))
            {
                ToColouring(app);
                app.Send(new { cmd = "click", path = PageButton });
                Wait(app, 0.5);
                app.Send(new { cmd = "click", path = "CanvasPainting/Tools/ButtonBucket" });
                app.Send(new { cmd = "click", path = Palette + "ff4d4d/Colour" });
                Pointer(app, "down", floor);
                Pointer(app, "up", floor);
                app.Send(new { cmd = "click", path = "CanvasPainting/Tools/ButtonBrush" });
                app.Send(new { cmd = "click", path = Palette + "3cb44b/Colour" });
                Pointer(app, "down", At(100, 420));
                // The first move repeats the point of the press, and the last, 100 + 10 * 18 =
                // 280, is where the pointer is released.
                for (int k = 0; k <= 10; k++) Pointer(app, "move", At(100 + k * 18, 420));
                Pointer(app, "up", At(280, 420));
                Wait(app, 0.2);
                app.Send(new { cmd = "screenshot", file = before });
                app.Send(new { cmd = "click", path = "CanvasPainting/Corner/ButtonClosePicture" });
                Wait(app, 1);
                Assert.True(File.Exists(Path.Combine(folders, "data", "quorvela", "painting0.jpg")));
                Assert.True(File.Exists(Path.Combine(folders, "data", "quorvela", "Save.data")));
            }

            using (var app = AppProcess.Start(environment))
            {
                ToColouring(app);
                // Read before the page is opened, so the thumbnail must come from what the first
                // run saved.
                var thumbnail = app.Send(new { cmd = "get", path = PageButton + "/Mask/Thumbnail", component = "Image", member = "sprite" }).GetProperty("value");
                Assert.Contains("painting0.jpg", thumbnail.ToString());
                app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "colouring-list-after-restart.png") });
                app.Send(new { cmd = "click", path = PageButton });
                Wait(app, 0.5);
                string after = Path.Combine(Shots(), "colouring-after-restart.png");
                app.Send(new { cmd = "screenshot", file = after });
                var (a, b) = (PngPixels.Read(before), PngPixels.Read(after));
                Assert.Equal(Pixel(a, floor), Pixel(b, floor));
                Assert.Equal(Pixel(a, stroke), Pixel(b, stroke));
                // Equal pixels alone would also pass if both screenshots lacked the paint, so the
                // colours are checked too: ff4d4d is (255, 77, 77) and 3cb44b is (60, 180, 75).
                var (r, g, bl) = Pixel(b, floor);
                Assert.True(r > 200 && g < 120 && bl < 120, "the floor is red again");
                var s = Pixel(b, stroke);
                Assert.True(s.g > 150 && s.r < 120, "the green line is back");
            }
        }
        finally
        {
            try { Directory.Delete(folders, true); } catch (IOException) { }
        }
    }
}
