using System.Text.Json;

namespace Quorvela.EndToEnd;

/// <summary>
/// The window tests' reading of the app's object tree through the automation port, and where their
/// screenshots go: one version for every test, so a fix to how a test waits or reads reaches them all.
/// </summary>
public static class WindowTree
{
    /// <summary>The folder the window tests' screenshots are kept in (made if missing).</summary>
    public static string Shots()
    {
        string dir = Path.Combine(AppProcess.RepoRoot(), ".run", "screenshots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The tree as it stands now, each object by its path.</summary>
    public static Dictionary<string, JsonElement> Objects(AppProcess app) => ByPath(app.Tree());

    private static Dictionary<string, JsonElement> ByPath(JsonElement reply) =>
        reply.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);

    public static bool Active(Dictionary<string, JsonElement> tree, string path) =>
        tree.TryGetValue(path, out var o) && o.GetProperty("active").GetBoolean();

    /// <summary>Lets the app run for that long by its own clock.</summary>
    public static void Wait(AppProcess app, double seconds) => app.Send(new { cmd = "wait", seconds });

    public static string Scene(AppProcess app) => app.Tree().GetProperty("scene").GetString()!;

    /// <summary>Waits a quarter of a second at a time, twenty seconds at the most, for the scene to be on.</summary>
    public static void WaitForScene(AppProcess app, string scene)
    {
        for (int i = 0; i < 80 && Scene(app) != scene; i++) Wait(app, 0.25);
        Assert.Equal(scene, Scene(app));
    }

    /// <summary>From the home screen as the app opens: the drawer, its mini-games tab, and that game's card turned
    /// and played, until the game's scene is on.</summary>
    public static void OpenMiniGame(AppProcess app, int game)
    {
        const string cards = "CanvasMain/CardArea/Viewport/MusicsContainer/MiniGame#";
        WaitForScene(app, "Main");
        Wait(app, 1.5);
        app.Send(new { cmd = "click", path = "CanvasMain/Menu/ButtonMenu" });
        Wait(app, 0.7);
        app.Send(new { cmd = "click", path = "CanvasMain/Menu/MenuScroll/MenuContainer/ButtonMiniGamesHolder/ButtonMiniGames" });
        Wait(app, 1.5);
        app.Send(new { cmd = "click", path = cards + game + "/Normal" });
        Wait(app, 0.6);
        app.Send(new { cmd = "click", path = cards + game + "/Flipped/ButtonPlay" });
        WaitForScene(app, "MiniGame" + game);
    }

    /// <summary>Asks for a tree every few frames until the condition holds; the app's own clock, not ours,
    /// bounds the wait, and a wait that runs out shows what the app wrote meanwhile.</summary>
    public static Dictionary<string, JsonElement> WaitFor(AppProcess app, Func<Dictionary<string, JsonElement>, bool> condition, double seconds, string what)
    {
        double until = app.Tree().GetProperty("time").GetDouble() + seconds;
        while (true)
        {
            var reply = app.Tree();
            var tree = ByPath(reply);
            if (condition(tree)) return tree;
            Assert.True(reply.GetProperty("time").GetDouble() < until, what + " did not happen within " + seconds + " s\n" + app.Output);
            app.Send(new { cmd = "wait", frames = 3 });
        }
    }

    /// <summary>An object's place and size in window pixels.</summary>
    public static (double x, double y, double w, double h) Rect(Dictionary<string, JsonElement> tree, string path) => Rect(tree[path]);

    public static (double x, double y, double w, double h) Rect(JsonElement o)
    {
        var r = o.GetProperty("rect");
        return (r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble());
    }

    /// <summary>The middle of an object in window pixels, where a finger would press it.</summary>
    public static (double x, double y) Centre(JsonElement o)
    {
        var (x, y, w, h) = Rect(o);
        return (x + w / 2, y + h / 2);
    }

    public static (double x, double y) Centre(Dictionary<string, JsonElement> tree, string path) => Centre(tree[path]);

    public static string Text(Dictionary<string, JsonElement> tree, string path) => tree[path].GetProperty("text").GetString()!;
}
