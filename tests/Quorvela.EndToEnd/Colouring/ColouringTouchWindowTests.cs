using System.Text.Json;

namespace Quorvela.EndToEnd.Colouring;

/// <summary>
/// Fingers in the real window, through the automation port's touch command (no touch device can be made on
/// these machines): a finger's tap chooses a tool as the pointer's does, two fingers spreading apart zoom the
/// page by the ratio of their spread and drawing together zoom it out again, and a second finger ends a stroke.
/// </summary>
public sealed class ColouringTouchWindowTests
{
    private static JsonElement Get(AppProcess app, string path, string component, string member) =>
        app.Send(new { cmd = "get", path, component, member }).GetProperty("value");

    private static void Touch(AppProcess app, string action, int finger, double x, double y) =>
        app.Send(new { cmd = "touch", action, finger, x, y });

    private static double Size(AppProcess app) => Get(app, "Main Camera", "Camera", "orthographicSize").GetDouble();

    /// <summary>Two fingers from <paramref name="from"/> pixels apart to <paramref name="to"/>, about (683, 400),
    /// in ten steps of each finger.</summary>
    private static void Pinch(AppProcess app, double from, double to)
    {
        Touch(app, "begin", 1, 683 - from / 2, 400);
        Touch(app, "begin", 2, 683 + from / 2, 400);
        for (int k = 1; k <= 10; k++)
        {
            double half = (from + (to - from) * k / 10) / 2;
            Touch(app, "move", 1, 683 - half, 400);
            Touch(app, "move", 2, 683 + half, 400);
        }
        Touch(app, "end", 1, 683 - to / 2, 400);
        Touch(app, "end", 2, 683 + to / 2, 400);
        app.Send(new { cmd = "wait", frames = 3 });
    }

    [Fact]
    public void AFingerChoosesAToolTwoFingersZoomByTheirSpreadAndASecondFingerEndsAStroke()
    {
        using var app = AppProcess.Start(new Dictionary<string, string> { ["QUORVELA_WINDOW_SIZE"] = "1366x768", ["QUORVELA_NO_AUDIO"] = "1" });
        app.Send(new { cmd = "show", scene = "MiniGame1", sample = "open-page" });
        app.Send(new { cmd = "wait", seconds = 1 });
        var tree = Objects(app);

        var (mx, my) = Centre(tree, "CanvasPainting/Tools/ButtonMove");
        Touch(app, "begin", 9, mx, my);
        Touch(app, "end", 9, mx, my);
        app.Send(new { cmd = "wait", frames = 3 });
        Assert.Equal("none", Get(app, "PaintingGameManager", "PaintingGameManager", "paintStyle").GetString());

        Assert.Equal(5, Size(app), 3);
        Pinch(app, 100, 400);
        Assert.Equal(5 * 100 / 400.0, Size(app), 2);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "colouring-pinched.png") });
        Pinch(app, 400, 20);
        Assert.Equal(5, Size(app), 3);
        var position = Get(app, "Main Camera", "Transform", "position");
        Assert.Equal((0.0, 0.0, -10.0), (position[0].GetDouble(), position[1].GetDouble(), position[2].GetDouble()));

        // The brush: a stroke of one finger stops growing when a second finger lands.
        var (bx, by) = Centre(tree, "CanvasPainting/Tools/ButtonBrush");
        Touch(app, "begin", 9, bx, by);
        Touch(app, "end", 9, bx, by);
        app.Send(new { cmd = "wait", frames = 3 });
        Touch(app, "begin", 3, 600, 300);
        for (int k = 1; k <= 5; k++) Touch(app, "move", 3, 600 + 10 * k, 300);
        Touch(app, "begin", 4, 800, 500);
        string line = Get(app, "PaintingGameManager", "PaintingGameManager", "line").GetProperty("path").GetString()!;
        int Points() => Get(app, line, "LineRenderer", "positionCount").GetInt32();
        int drawn = Points();
        Assert.True(drawn >= 5, "the finger drew " + drawn + " points");
        for (int k = 1; k <= 5; k++) Touch(app, "move", 3, 650, 300 + 20 * k);
        Assert.Equal(drawn, Points());
        Touch(app, "end", 3, 650, 400);
        Touch(app, "end", 4, 800, 500);
    }
}
