using Quorvela.EndToEnd.Input;
using static Quorvela.EndToEnd.WordGame.WordGameWindowTests;

namespace Quorvela.EndToEnd.WordGame;

/// <summary>
/// A played song driven by real X events (xdotool) while the automation port only watches: the card turned and
/// played, then a falling piece with the needed letter caught with a real click. It runs alone: X events go to
/// the top-most window under the pointer, which another test's window could be.
/// </summary>
[Collection(RealDevices.NAME)]
public sealed class WordGameRealClickTests : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "quorvela-videos-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    /// <summary>A real press and release of the left button at a point of the window, a few frames apart.</summary>
    private static void RealTap(string window, (double x, double y) at)
    {
        XDoTool.Run("mousemove", "--window", window, XDoTool.N(at.x), XDoTool.N(at.y), "mousedown", "1");
        Thread.Sleep(60);
        XDoTool.Run("mouseup", "1");
    }

    [Fact]
    public async Task APieceIsCaughtWithARealClick()
    {
        using var server = await Server(content);
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_CONTENT_URL"] = server.BaseAddress.ToString().TrimEnd('/') + "/quorvela/",
            ["QUORVELA_NO_AUDIO"] = "1",
            ["QUORVELA_AUTOMATION_INPUT"] = "devices",
        });
        // The window shows once the app is past its first frames; the menu is a sure sign.
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 15, "the main menu");
        string window = XDoTool.WindowOf(app);
        OpenThePlayedSong(app, path => RealTap(window, Centre(Objects(app)[path])));

        var (_, piece) = NextNeeded(app, out string letter);
        RealTap(window, Centre(piece));
        WaitFor(app, t => Text(t, Points) == "20", 2, "the score after a real click on " + letter);
        Assert.Equal(1, Get(app, "letterIndex").GetInt32());
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "wordgame-real-click.png") });
    }
}
