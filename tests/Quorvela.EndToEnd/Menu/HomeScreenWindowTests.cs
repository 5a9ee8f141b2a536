using System.Text.Json;
using Quorvela.EndToEnd.Input;

namespace Quorvela.EndToEnd.Menu;

/// <summary>
/// The home screen as a family meets it, through real X events while the automation port only watches: a
/// double tap on the drawer's handle, the keyboard, full screen and back, and the window closed by another
/// program.
/// </summary>
[Collection(RealDevices.NAME)]
public sealed class HomeScreenWindowTests
{
    private const string Handle = "CanvasMain/Menu/ButtonMenu";
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";

    private static (double x, double y, double w, double h) Rect(AppProcess app, string path)
    {
        var r = Objects(app)[path].GetProperty("rect");
        return (r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble());
    }

    private static T Get<T>(AppProcess app, string member) =>
        JsonSerializer.Deserialize<T>(app.Send(new { cmd = "get", path = "MainController", component = "MainController", member }).GetProperty("value"))!;

    private static int ShownCollection(AppProcess app) =>
        app.Send(new { cmd = "get", path = "MainController", component = "MainController", member = "currentCollection" }).GetProperty("value").GetProperty("idNumber").GetInt32();

    private static AppProcess StartOnTheMenu(Dictionary<string, string>? environment = null)
    {
        var env = new Dictionary<string, string> { ["QUORVELA_AUTOMATION_INPUT"] = "devices" };
        foreach (var (k, v) in environment ?? []) env[k] = v;
        var app = AppProcess.Start(env);
        for (int i = 0; i < 80 && !Objects(app).ContainsKey(Cards + "/Music#0/Normal"); i++) app.Send(new { cmd = "wait", seconds = 0.25 });
        app.Send(new { cmd = "wait", seconds = 1.5 });
        return app;
    }

    [Fact]
    public void ADoubleTapOnTheHandleOpensAndClosesTheDrawerAndChoosesNothing()
    {
        using var app = StartOnTheMenu();
        string window = XDoTool.WindowOf(app);
        var (x, y, w, h) = Rect(app, Handle);
        XDoTool.Run("mousemove", "--window", window, XDoTool.N(x + w / 2), XDoTool.N(y + h / 2));
        XDoTool.Run("click", "--repeat", "2", "--delay", "180", "1");
        app.Send(new { cmd = "wait", seconds = 1 });
        Assert.False(Get<bool>(app, "isMenuOpen"), "the double tap left the drawer open");
        Assert.Equal(4, ShownCollection(app));
        Assert.Equal(MainController.MENU_POS_DOWN, app.Send(new { cmd = "get", path = "CanvasMain/Menu", component = "RectTransform", member = "localPosition" }).GetProperty("value")[1].GetDouble(), 1);
    }

    [Fact]
    public void TheKeyboardTurnsACardOpensAndClosesTheDrawerAndClosesThePanel()
    {
        using var app = StartOnTheMenu();
        string window = XDoTool.WindowOf(app);
        Focus(window);
        XDoTool.Run("mousemove", "--window", window, "600", "600");
        void Keys(params string[] keys)
        {
            foreach (var k in keys)
            {
                XDoTool.Run("key", k);
                app.Send(new { cmd = "wait", frames = 4 });
            }
        }

        Keys("Right", "Right", "Return");
        app.Send(new { cmd = "wait", seconds = 0.6 });
        Assert.True(Rect(app, Cards + "/Music#1/Flipped").w > 100, "Enter did not turn the focused card");
        Assert.True(Objects(app)["CanvasMain/FocusFrame"].GetProperty("active").GetBoolean(), "the focus is not shown");

        Keys("Down", "Down", "Down", "Down");
        Keys("Return");
        app.Send(new { cmd = "wait", seconds = 0.7 });
        Assert.True(Get<bool>(app, "isMenuOpen"), "Enter on the handle did not open the drawer");
        Keys("Escape");
        app.Send(new { cmd = "wait", seconds = 0.7 });
        Assert.False(Get<bool>(app, "isMenuOpen"), "Escape did not close the drawer");

        var (gx, gy, gw, gh) = Rect(app, "CanvasMain/ButtonSettings");
        XDoTool.Run("mousemove", "--window", window, XDoTool.N(gx + gw / 2), XDoTool.N(gy + gh / 2));
        app.Send(new { cmd = "wait", frames = 4 });
        XDoTool.Run("click", "1");
        Assert.True(Settle(app, () => Objects(app).ContainsKey("CanvasConfigurations"), true), "the settings button did not open its panel");
        app.Send(new { cmd = "wait", seconds = 0.6 });
        Keys("Escape");
        app.Send(new { cmd = "wait", seconds = 0.6 });
        Assert.False(Objects(app).ContainsKey("CanvasConfigurations"), "Escape did not close the settings panel");
        Assert.Equal("Main", app.Tree().GetProperty("scene").GetString());
    }

    /// <summary>F11 fills the screen and gives back the window the user had: its size and its place.</summary>
    [Theory]
    [InlineData(1024, 600, 0, 0, 0, 0)]
    [InlineData(1280, 720, 900, 500, 40, 60)]
    public void FullScreenAndBackKeepsTheWindowsSizeAndPlace(int width, int height, int resizeTo, int resizeHeight, int moveX, int moveY)
    {
        using var app = StartOnTheMenu(new Dictionary<string, string> { ["QUORVELA_WINDOW_SIZE"] = width + "x" + height });
        string window = XDoTool.WindowOf(app);
        if (resizeTo > 0)
        {
            // The user makes the window smaller and moves it.
            XDoTool.Run("windowsize", window, resizeTo.ToString(), resizeHeight.ToString());
            app.Send(new { cmd = "wait", frames = 10 });
            XDoTool.Run("windowmove", window, moveX.ToString(), moveY.ToString());
            app.Send(new { cmd = "wait", frames = 10 });
        }
        string before = Geometry(window);
        var screen = XDoTool.Run("getdisplaygeometry").Split(' ').Select(double.Parse).ToArray();
        Focus(window);
        XDoTool.Run("mousemove", "--window", window, "100", "300");
        XDoTool.Run("key", "F11");
        var full = Settle(app, () => Rect(app, "CanvasMain") is var r ? (r.w, r.h) : default, (screen[0], screen[1]));
        Assert.Equal((screen[0], screen[1]), full);
        XDoTool.Run("key", "F11");
        Assert.Equal(before, Settle(app, () => Geometry(window), before));
    }

    /// <summary>The window server takes its time over a new size and place: the value once it is the expected
    /// one, or as it stands after a few seconds.</summary>
    private static T Settle<T>(AppProcess app, Func<T> read, T expected)
    {
        T value = read();
        for (int i = 0; i < 50 && !EqualityComparer<T>.Default.Equals(value, expected); i++)
        {
            app.Send(new { cmd = "wait", frames = 6 });
            value = read();
        }
        return value;
    }

    /// <summary>
    /// Gives the window the keyboard, as clicking into it would under a window manager. Without one, the focus
    /// stays wherever an earlier program left it (none at all once that program's window is gone) and keys
    /// reach no window.
    /// </summary>
    private static void Focus(string window) => XDoTool.Run("windowfocus", "--sync", window);

    /// <summary>The window's place and size as xdotool reports them.</summary>
    private static string Geometry(string window) =>
        string.Join(" ", XDoTool.Run("getwindowgeometry", window).Split('\n').Skip(1).Select(l => l.Trim()));

    [Fact]
    public void ClosingTheWindowFromAnotherProgramEndsTheAppCleanly()
    {
        using var app = StartOnTheMenu();
        XDoTool.Run("windowclose", XDoTool.WindowOf(app));
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.DoesNotContain("X Error", app.Output);
    }
}
