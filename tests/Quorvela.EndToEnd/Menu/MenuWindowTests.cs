/*
 * Checks the main menu in real windows: opening the drawer, choosing a collection, turning a card,
 * listing the mini games, fitting several window sizes, and staying on screen at rest. Each test
 * starts its own app and calls WaitForMain before touching the menu. Clicks and readings go
 * through the automation port; only the test at rest goes to the X server, using xdotool to place
 * the window and ffmpeg to grab it.
 */
using Quorvela.EndToEnd.Input;

namespace Quorvela.EndToEnd.Menu;

/// <summary>
/// HomeScreenWindowTests is in the same collection, so xUnit does not run the two classes at the
/// same time.
/// </summary>
[Collection(RealDevices.NAME)]
public sealed class MenuWindowTests
{
    private const string Row = "CanvasMain/Menu/MenuScroll/MenuContainer";
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";

    private static void WaitForMain(AppProcess app)
    {
        // Polls up to 60 times, 0.25 seconds apart, so about 15 seconds. Running out does not fail
        // here; the steps after it then meet the wrong scene. The further 1.5 seconds let the menu
        // settle.
        for (int i = 0; i < 60 && app.Tree().GetProperty("scene").GetString() != "Main"; i++) app.Send(new { cmd = "wait", seconds = 0.25 });
        app.Send(new { cmd = "wait", seconds = 1.5 });
    }

    /// <summary>
    /// Asks for a fresh tree on each call, so a rectangle is as current as the call. A missing path
    /// throws, and so cannot pass for an object of no size.
    /// </summary>
    private static (double x, double y, double w, double h) Rect(AppProcess app, string path)
    {
        foreach (var o in app.Tree().GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() != path) continue;
            var r = o.GetProperty("rect");
            return (r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble());
        }
        throw new InvalidOperationException("no object " + path);
    }

    private static T Get<T>(AppProcess app, string member) =>
        System.Text.Json.JsonSerializer.Deserialize<T>(app.Send(new { cmd = "get", path = "MainController", component = "MainController", member }).GetProperty("value"))!;

    [Fact]
    public void TheDrawerACollectionACardAndTheMiniGamesInARealWindow()
    {
        using var app = AppProcess.Start();
        WaitForMain(app);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "menu-16x9.png") });

        app.Send(new { cmd = "click", path = "CanvasMain/Menu/ButtonMenu" });
        app.Send(new { cmd = "wait", seconds = 0.7 });
        Assert.True(Get<bool>(app, "isMenuOpen"));
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "menu-drawer-open.png") });

        // Tabs stand in reverse order: collection 2 is the third tab.
        app.Send(new { cmd = "click", path = Row + "/Collection#2" });
        app.Send(new { cmd = "wait", seconds = 2.5 });
        Assert.False(Get<bool>(app, "isMenuOpen"));
        var shown = app.Send(new { cmd = "get", path = "MainController", component = "MainController", member = "currentCollection" }).GetProperty("value");
        Assert.Equal(2, shown.GetProperty("idNumber").GetInt32());

        app.Send(new { cmd = "click", path = Cards + "/Music#1/Normal" });
        app.Send(new { cmd = "wait", seconds = 0.5 });
        var back = Rect(app, Cards + "/Music#1/Flipped");
        Assert.True(back.w > 100, "the card did not turn to its back");
        // The side turned away is still in the tree but has no width, compared to one decimal.
        Assert.Equal(0, Rect(app, Cards + "/Music#1/Normal").w, 1);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "menu-card-turned.png") });

        // A card scrolled out of the window cannot be clicked: the port says so instead of pressing nothing.
        var offScreen = app.Tree().GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()!)
            .First(p => p.StartsWith(Cards + "/Music#", StringComparison.Ordinal) && p.EndsWith("/Normal", StringComparison.Ordinal) && Rect(app, p) is var r && r.x + r.w / 2 > 1366);
        // The card was picked by its middle, not its edge: one at x = 1300 and 200 wide has its
        // middle at 1400, past 1366, and counts as outside although its left part shows.
        var refused = Assert.Throws<InvalidOperationException>(() => app.Send(new { cmd = "click", path = offScreen }));
        Assert.Contains("outside the window", refused.Message);

        app.Send(new { cmd = "click", path = "CanvasMain/Menu/ButtonMenu" });
        app.Send(new { cmd = "wait", seconds = 0.7 });
        app.Send(new { cmd = "click", path = Row + "/ButtonMiniGamesHolder/ButtonMiniGames" });
        app.Send(new { cmd = "wait", seconds = 1.5 });
        // The path prefix alone would also count the objects inside each mini game's card, so the
        // name must match as well.
        var games = app.Tree().GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("path").GetString()!.StartsWith(Cards + "/MiniGame", StringComparison.Ordinal) && o.GetProperty("name").GetString() == "MiniGame");
        Assert.Equal(2, games);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "menu-mini-games.png") });
    }

    [Theory]
    [InlineData(1024, 768, "menu-4x3.png")]
    [InlineData(1024, 600, "menu-1024x600.png")]
    [InlineData(1920, 1080, "menu-full-hd.png")]
    public void TheMenuFitsTheWindow(int width, int height, string shot)
    {
        using var app = AppProcess.Start(new Dictionary<string, string> { ["QUORVELA_WINDOW_SIZE"] = width + "x" + height });
        WaitForMain(app);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), shot) });
        var screen = Rect(app, "CanvasMain");
        Assert.Equal(width, screen.w, 1);
        Assert.Equal(height, screen.h, 1);
        foreach (var path in new[] { "CanvasMain/ImageTitle", "CanvasMain/SwitchGameType", "CanvasMain/ButtonSettings", "CanvasMain/ButtonMuteOn", "CanvasMain/Menu/ButtonMenu", Cards + "/Music#0" })
        {
            var r = Rect(app, path);
            // Half a unit of slack on each side absorbs rounding: in a window 1024 wide, a right
            // edge at 1024.4 passes and one at 1025 fails.
            Assert.True(r.x >= -0.5 && r.y >= -0.5 && r.x + r.w <= width + 0.5 && r.y + r.h <= height + 0.5, path + " is cut off: " + r);
        }
        // Nothing on top overlaps: the switch, the title and the round buttons keep apart.
        var title = Rect(app, "CanvasMain/ImageTitle");
        var sw = Rect(app, "CanvasMain/SwitchGameType");
        var mute = Rect(app, "CanvasMain/ButtonMuteOn");
        // The rectangles may run into each other by up to 40 units: with the title at x = 400, the
        // switch may end at 440.
        Assert.True(sw.x + sw.w <= title.x + 40 && title.x + title.w <= mute.x + 40, "the top row overlaps");
    }

    /// <summary>Where the window's picture starts on the X screen (xdotool finds the window by the app's process).</summary>
    private static (string window, int left, int top) WindowOrigin(AppProcess app)
    {
        string window = XDoTool.WindowOf(app);
        string shell = XDoTool.Run("getwindowgeometry", "--shell", window);
        // The --shell form prints one KEY=value line for each figure. Matching the key with its
        // "=" and cutting both off leaves the number, so "X=40" gives 40; a missing key throws
        // with xdotool's whole answer.
        int Value(string key) => shell.Split('\n').FirstOrDefault(l => l.StartsWith(key + "=", StringComparison.Ordinal)) is { } line
            ? int.Parse(line[(key.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture)
            : throw new InvalidOperationException("xdotool gave no window geometry for " + window + ": " + shell);
        return (window, Value("X"), Value("Y"));
    }

    [Fact]
    public void AfterTenSecondsAtRestTheScreenStillShowsTheMenu()
    {
        using var app = AppProcess.Start();
        WaitForMain(app);
        app.Send(new { cmd = "wait", seconds = 10 });
        // Straight from the X screen, not through the app: a screenshot through the port would draw anew.
        string grabbed = Path.Combine(Shots(), "menu-at-rest-x11.png");
        // ffmpeg asks before it overwrites a file, so a picture left by an earlier run has to go
        // first. Deleting a file that is not there does nothing.
        File.Delete(grabbed);
        // Other tests' windows may stand over this one: raised, the uncovered picture must come back by itself
        // within the refresh at rest, with nothing on the menu changing.
        var (window, left, top) = WindowOrigin(app);
        XDoTool.Run("windowraise", window);
        app.Send(new { cmd = "wait", seconds = 2 });
        // Grabs one 1366x768 frame with the window's origin as offset, so display ":3" and a
        // window at 40, 60 become ":3+40,60".
        var grab = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg")
        {
            ArgumentList = { "-loglevel", "error", "-f", "x11grab", "-video_size", "1366x768", "-i", Environment.GetEnvironmentVariable("DISPLAY") + "+" + left + "," + top, "-frames:v", "1", grabbed },
            RedirectStandardError = true,
        })!;
        Assert.True(grab.WaitForExit(30_000) && grab.ExitCode == 0, "ffmpeg could not grab the screen: " + grab.StandardError.ReadToEnd());
        string drawn = Path.Combine(Shots(), "menu-at-rest.png");
        // Taken only after the grab, because this screenshot makes the app draw and could refresh
        // the very picture under test.
        app.Send(new { cmd = "screenshot", file = drawn });

        var x11 = PngPixels.Read(grabbed);
        var app1 = PngPixels.Read(drawn);
        // Two dark pictures would match each other, so the app's own one must first be shown to be
        // lit.
        Assert.True(app1.LitShare(0, 0, app1.Width, app1.Height) > 0.5, "the app's own picture of the menu is dark");
        // Every fourth pixel in both directions is compared; at 1366x768 that makes 342 x 192 =
        // 65664 samples, of which fewer than 3283 may differ.
        int differing = 0, total = 0;
        for (int y = 0; y < Math.Min(x11.Height, app1.Height); y += 4)
            for (int x = 0; x < Math.Min(x11.Width, app1.Width); x += 4)
            {
                total++;
                // Each picture gets its own offset, since width and channel count may differ
                // between the two files. At x = 8, y = 4 in a picture 1366 wide with 3 channels it
                // is (4 * 1366 + 8) * 3 = 16416.
                int a = (y * x11.Width + x) * x11.Channels, b = (y * app1.Width + x) * app1.Channels;
                int d = Math.Abs(x11.Pixels[a] - app1.Pixels[b]) + Math.Abs(x11.Pixels[a + 1] - app1.Pixels[b + 1]) + Math.Abs(x11.Pixels[a + 2] - app1.Pixels[b + 2]);
                // The differences of the first three channels are added up: 20 in each makes 60
                // and still passes, 21 in each makes 63 and counts.
                if (d > 60) differing++;
            }
        Assert.True(differing < total / 20, differing + " of " + total + " sampled pixels on the X screen differ from the menu after ten seconds at rest");
    }
}
