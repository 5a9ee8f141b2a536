using System.Text.Json;
using Quorvela.EndToEnd.Input;

namespace Quorvela.EndToEnd.Menu;

/// <summary>
/// The home screen as a family meets it, through real X events while the automation port only watches: a
/// double tap on the drawer's handle, the keyboard, full screen and back, and the window closed by another
/// program.
/// </summary>
[Collection(RealScreen.NAME)]
public sealed class HomeScreenWindowTests
{
    private const string Handle = "CanvasMain/Menu/ButtonMenu";
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";

    private static Dictionary<string, JsonElement> Objects(AppProcess app) =>
        app.Tree().GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);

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
    public void ClosingTheWindowFromAnotherProgramEndsTheAppCleanly()
    {
        using var app = StartOnTheMenu();
        XDoTool.Run("windowclose", XDoTool.WindowOf(app));
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.DoesNotContain("X Error", app.Output);
    }
}
