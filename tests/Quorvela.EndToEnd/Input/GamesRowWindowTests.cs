namespace Quorvela.EndToEnd.Input;

/// <summary>
/// The games row after a long collection scrolled to its end, with real X events while the port only watches:
/// both mini-game cards stand inside the window, however far the songs were dragged.
/// It runs with the other real-device tests: X events go to the top-most window under the pointer.
/// </summary>
[Collection(RealDevices.NAME)]
public sealed class GamesRowWindowTests
{
    private const string Row = "CanvasMain/Menu/MenuScroll/MenuContainer";
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";

    [Fact]
    public void AfterAScrolledCollectionTheGamesRowShowsBothCardsInsideTheWindow()
    {
        using var app = AppProcess.Start(new Dictionary<string, string> { ["QUORVELA_AUTOMATION_INPUT"] = "devices", ["QUORVELA_NO_AUDIO"] = "1" });
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 15, "the main menu");
        Wait(app, 1.5);
        string window = XDoTool.WindowOf(app);
        void Click(string path)
        {
            var (x, y) = Centre(Objects(app), path);
            XDoTool.Run("windowraise", window);
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(x), XDoTool.N(y), "click", "1");
        }

        // A collection of ten songs, dragged three times towards its end.
        Click("CanvasMain/Menu/ButtonMenu");
        Wait(app, 0.8);
        Click(Row + "/Collection#2");
        Wait(app, 2.5);
        var (cx, cy) = Centre(Objects(app), Cards + "/Music#1/Normal");
        for (int drag = 0; drag < 3; drag++)
        {
            XDoTool.Run("windowraise", window);
            XDoTool.Run("mousemove", "--window", window, XDoTool.N(cx + 300), XDoTool.N(cy), "mousedown", "1");
            for (int step = 1; step <= 12; step++)
            {
                XDoTool.Run("mousemove", "--window", window, XDoTool.N(cx + 300 - step * 60), XDoTool.N(cy));
                app.Send(new { cmd = "wait", frames = 2 });
            }
            XDoTool.Run("mouseup", "1");
            Wait(app, 0.6);
        }
        Assert.True(Rect(Objects(app), Cards).x < -500, "the songs were not scrolled: " + Rect(Objects(app), Cards).x);

        Click("CanvasMain/Menu/ButtonMenu");
        Wait(app, 0.8);
        Click(Row + "/ButtonMiniGamesHolder/ButtonMiniGames");
        var games = WaitFor(app, t => t.ContainsKey(Cards + "/MiniGame#1"), 5, "the games row");
        Wait(app, 2);
        games = Objects(app);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "games-row-after-scroll.png") });
        for (int k = 0; k < 2; k++)
        {
            var r = Rect(games, Cards + "/MiniGame#" + k);
            Assert.True(r.x >= 0 && r.x + r.w <= 1366, "mini game " + k + " stands outside the window: " + r);
        }
    }
}
