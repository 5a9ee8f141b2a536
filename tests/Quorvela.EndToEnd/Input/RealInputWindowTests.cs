using System.Text.Json;
using Quorvela.EndToEnd.ContentServer;

namespace Quorvela.EndToEnd.Input;

/// <summary>
/// The real window driven by real X events (xdotool) while the automation port only watches: quick clicks
/// (press and release within one frame) on the mute button, the drawer and a tab, a drag of the card row, the
/// wheel, F11, a quick tap and a hold on a playing video's back button, and Escape on a colouring page.
/// It runs alone: X events go to the top-most window under the pointer, which another test's window could be.
/// </summary>
[Collection(RealDevices.NAME)]
public sealed class RealInputWindowTests : IDisposable
{
    private const string Row = "CanvasMain/Menu/MenuScroll/MenuContainer";
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Back = "CanvasVideo/ButtonBack";
    private const string Surface = "CanvasVideoScreen/Screen/Surface";
    private readonly string content = Path.Combine(Path.GetTempPath(), "quorvela-videos-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    private static T Get<T>(AppProcess app, string member) =>
        JsonSerializer.Deserialize<T>(app.Send(new { cmd = "get", path = "MainController", component = "MainController", member }).GetProperty("value"))!;

    [Fact]
    public async Task QuickClicksDragsTheWheelKeysAndHoldsFromTheRealDevicesReachTheApp()
    {
        string catalogue = Path.Combine(AppProcess.RepoRoot(), "src", "Quorvela", "content", "catalogue.json");
        using var server = await ContentServerProcess.StartAsync(content, catalogue, "--lazy", "--max-seconds", "20");
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_AUTOMATION_INPUT"] = "devices",
            ["QUORVELA_CONTENT_URL"] = server.BaseAddress.ToString().TrimEnd('/') + "/quorvela/",
            // The sound device is asked for: without one, only the app's own line may say so.
            ["QUORVELA_NO_AUDIO"] = "",
        });
        var tree = WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 15, "the main menu");
        app.Send(new { cmd = "wait", seconds = 1.5 });
        string window = XDoTool.WindowOf(app);
        void Click(string path)
        {
            var (x, y) = Centre(Objects(app), path);
            // Other window tests share the screen: a window of theirs standing over this one would take the click.
            XDoTool.Run("windowraise", window);
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(x), XDoTool.N(y), "click", "1");
        }

        // The port refuses to stand in for the devices.
        var refused = Assert.Throws<InvalidOperationException>(() => app.Send(new { cmd = "click", path = "CanvasMain/ButtonMuteOn" }));
        Assert.Contains("devices", refused.Message);

        // Quick clicks: each press and release arrive together, and each one toggles the sound.
        int toggled = 0;
        for (int i = 0; i < 10; i++)
        {
            bool on = Active(Objects(app), "CanvasMain/ButtonMuteOn");
            Click(on ? "CanvasMain/ButtonMuteOn" : "CanvasMain/ButtonMuteOff");
            app.Send(new { cmd = "wait", frames = 10 });
            if (Active(Objects(app), "CanvasMain/ButtonMuteOn") != on) toggled++;
        }
        Assert.Equal(10, toggled);

        Click("CanvasMain/Menu/ButtonMenu");
        app.Send(new { cmd = "wait", seconds = 0.7 });
        Assert.True(Get<bool>(app, "isMenuOpen"), "a quick click did not open the drawer");
        Click(Row + "/Collection#2");
        app.Send(new { cmd = "wait", seconds = 2.5 });
        Assert.False(Get<bool>(app, "isMenuOpen"));
        Assert.Equal(2, app.Send(new { cmd = "get", path = "MainController", component = "MainController", member = "currentCollection" })
            .GetProperty("value").GetProperty("idNumber").GetInt32());

        // A drag along the card row scrolls it and turns no card.
        tree = Objects(app);
        var (cx, cy) = Centre(tree, Cards + "/Music#1/Normal");
        double rowBefore = Rect(tree, Cards).x;
        XDoTool.Run("windowraise", window);
        XDoTool.Run("mousemove", "--window", window, XDoTool.N(cx), XDoTool.N(cy), "mousedown", "1");
        for (int step = 1; step <= 12; step++)
        {
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(cx - step * 30), XDoTool.N(cy));
            app.Send(new { cmd = "wait", frames = 2 });
        }
        XDoTool.Run("mouseup", "1");
        app.Send(new { cmd = "wait", seconds = 0.8 });
        tree = Objects(app);
        Assert.True(Rect(tree, Cards).x < rowBefore - 100, "the drag did not move the card row: " + rowBefore + " → " + Rect(tree, Cards).x);
        for (int k = 0; k < 4; k++) Assert.False(Active(tree, Cards + "/Music#" + k + "/Flipped") && Rect(tree, Cards + "/Music#" + k + "/Flipped").w > 1, "the drag turned card " + k);

        // The wheel scrolls it back.
        double rowDragged = Rect(tree, Cards).x;
        XDoTool.Run("windowraise", window);
        XDoTool.Run("mousemove", "--window", window, XDoTool.N(cx), XDoTool.N(cy));
        for (int i = 0; i < 4; i++) XDoTool.Run("click", "4");
        app.Send(new { cmd = "wait", seconds = 0.8 });
        Assert.NotEqual(rowDragged, Rect(Objects(app), Cards).x, 1);

        // A slow drag, a rest of a second with the button still down, the release: the row stays where the finger left it.
        XDoTool.Run("windowraise", window);
        XDoTool.Run("mousemove", "--window", window, XDoTool.N(cx), XDoTool.N(cy), "mousedown", "1");
        for (int step = 1; step <= 8; step++)
        {
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(cx - step * 25), XDoTool.N(cy));
            app.Send(new { cmd = "wait", frames = 3 });
        }
        app.Send(new { cmd = "wait", seconds = 1 });
        double rested = Rect(Objects(app), Cards).x;
        XDoTool.Run("mouseup", "1");
        app.Send(new { cmd = "wait", seconds = 1 });
        Assert.Equal(rested, Rect(Objects(app), Cards).x, 2);

        // F11 fills the screen and gives the window back its size.
        var screen = XDoTool.Run("getdisplaygeometry").Split(' ').Select(double.Parse).ToArray();
        XDoTool.Run("windowraise", window);
        XDoTool.Run("key", "F11");
        app.Send(new { cmd = "wait", frames = 20 });
        Assert.Equal((screen[0], screen[1]), (Rect(Objects(app), "CanvasMain").w, Rect(Objects(app), "CanvasMain").h));
        XDoTool.Run("windowraise", window);
        XDoTool.Run("key", "F11");
        app.Send(new { cmd = "wait", frames = 20 });
        Assert.Equal((1366.0, 768.0), (Rect(Objects(app), "CanvasMain").w, Rect(Objects(app), "CanvasMain").h));
        window = XDoTool.WindowOf(app);

        // A song, with quick taps on the first card in sight: the card turns, watch starts the video.
        tree = Objects(app);
        string card = Enumerable.Range(0, 9).Select(k => Cards + "/Music#" + k).First(c => tree.ContainsKey(c + "/Normal") && Centre(tree, c + "/Normal").x is > 80 and < 1286);
        Click(card + "/Normal");
        app.Send(new { cmd = "wait", seconds = 0.6 });
        Click(card + "/Flipped/ButtonWatch");
        tree = WaitFor(app, t => Active(t, Surface) && Active(t, Back) && !t.ContainsKey("CanvasPreparingMusic"), 60, "the video");

        // A quick tap on the back button leaves the video playing; a hold leaves it.
        Click(Back);
        app.Send(new { cmd = "wait", seconds = 1 });
        Assert.True(Active(Objects(app), Surface), "a quick tap on the back button left the video");
        var (bx, by) = Centre(Objects(app), Back);
        XDoTool.Run("windowraise", window);
        XDoTool.Run("mousemove", "--window", window, XDoTool.N(bx), XDoTool.N(by), "mousedown", "1");
        app.Send(new { cmd = "wait", frames = 130 });
        XDoTool.Run("mouseup", "1");
        WaitFor(app, t => Active(t, "CanvasMain") && !t.ContainsKey("CanvasVideo"), 5, "the menu after the hold");

        // Escape closes a colouring page.
        app.Send(new { cmd = "show", scene = "MiniGame1" });
        app.Send(new { cmd = "wait", seconds = 1 });
        Click("Canvas/Pages/PagesContainer/ButtonIllustration00");
        WaitFor(app, t => Active(t, "CanvasPainting"), 5, "the colouring page");
        app.Send(new { cmd = "wait", seconds = 0.5 });
        XDoTool.Run("windowraise", window);
        XDoTool.Run("key", "Escape");
        WaitFor(app, t => !Active(t, "CanvasPainting"), 5, "the page closing on Escape");

        Assert.DoesNotContain("ALSA lib", app.Output);
        Assert.True(app.Output.Split('\n').Count(l => l.Contains("sound", StringComparison.Ordinal) && l.Contains("warn", StringComparison.Ordinal)) <= 1, app.Output);
    }
}
