using System.Globalization;
using System.Text.Json;
using Quorvela.EndToEnd.ContentServer;
using Quorvela.EndToEnd.Input;

namespace Quorvela.EndToEnd.Wayland;

/// <summary>
/// The app in a Wayland session, as on most family desktops: weston with XWayland, the app's window on
/// XWayland's display. It is driven through the automation port only: XTEST pointer events (xdotool mousemove)
/// crash this XWayland under weston's headless backend whatever the client, so none is sent; a window request
/// (xdotool windowsize) is not an input event and is safe.
/// </summary>
public sealed class XWaylandWindowTests : IDisposable
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Surface = "CanvasVideoScreen/Screen/Surface";
    private readonly string content = Path.Combine(Path.GetTempPath(), "quorvela-videos-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    private static (double w, double h) Size(AppProcess app, string canvas)
    {
        var (_, _, w, h) = Rect(Objects(app), canvas);
        return (w, h);
    }

    [WestonFact]
    public async Task UnderXWaylandTheMenuOpensF11AndAResizeFitTheWindowAndAVideoPlays()
    {
        using var weston = WestonSession.Start();
        string catalogue = Path.Combine(AppProcess.RepoRoot(), "src", "Quorvela", "content", "catalogue.json");
        using var server = await ContentServerProcess.StartAsync(content, catalogue, "--lazy", "--max-seconds", "12");
        // What a Wayland session gives its programs: both displays, and the session's runtime folder.
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["DISPLAY"] = weston.Display,
            ["WAYLAND_DISPLAY"] = weston.Socket,
            ["XDG_RUNTIME_DIR"] = weston.RuntimeFolder,
            ["QUORVELA_CONTENT_URL"] = server.BaseAddress.ToString().TrimEnd('/') + "/quorvela/",
            ["QUORVELA_NO_AUDIO"] = "1",
        });
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 20, "the main menu under XWayland\n" + weston.Log);
        Wait(app, 1.5);
        // The window is an X window of XWayland's.
        string window = XDoTool.RunOn(weston.Display, "search", "--onlyvisible", "--pid", app.ProcessId.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
        string menuShot = Path.Combine(Shots(), "xwayland-menu.png");
        app.Send(new { cmd = "screenshot", file = menuShot });
        var (w0, h0) = Size(app, "CanvasMain");
        Assert.True(PngPixels.Read(menuShot).LitShare(0, 0, (int)w0, (int)h0) > 0.5, "the menu under XWayland is mostly black");

        // F11 fills weston's output and gives the window back its size.
        app.Send(new { cmd = "key", key = "F11", action = "tap" });
        app.Send(new { cmd = "wait", frames = 30 });
        Assert.Equal((1366.0, 768.0), Size(app, "CanvasMain"));
        app.Send(new { cmd = "key", key = "F11", action = "tap" });
        app.Send(new { cmd = "wait", frames = 30 });
        Assert.Equal((w0, h0), Size(app, "CanvasMain"));

        // A window made smaller lays the menu out again at its new size.
        XDoTool.RunOn(weston.Display, "windowsize", window, "1000", "640");
        WaitFor(app, t => Rect(t, "CanvasMain") is { w: 1000, h: 640 }, 5, "the menu at 1000×640");

        // A song's video plays: LibVLC's pictures reach the window.
        app.Send(new { cmd = "click", path = Cards + "/Music#0/Normal" });
        Wait(app, 0.6);
        app.Send(new { cmd = "click", path = Cards + "/Music#0/Flipped/ButtonWatch" });
        var playing = WaitFor(app, t => Active(t, Surface) && !t.ContainsKey("CanvasPreparingMusic"), 60, "the video");
        // Pictures keep coming: ten more within twenty seconds of the app's clock, however loaded the machine.
        long Presented() => app.Send(new { cmd = "stats" }).GetProperty("video").GetProperty("presented").GetInt64();
        long before = Presented(), after = before;
        for (int i = 0; i < 40 && after - before < 10; i++)
        {
            Wait(app, 0.5);
            after = Presented();
        }
        Assert.True(after - before >= 10, "the video presented only " + (after - before) + " pictures in 20 s");
        string videoShot = Path.Combine(Shots(), "xwayland-video.png");
        app.Send(new { cmd = "screenshot", file = videoShot });
        var (sx, sy, sw, sh) = Rect(playing[Surface]);
        double lit = PngPixels.Read(videoShot).LitShare((int)(sx + sw * 0.2), (int)(sy + sh * 0.2), (int)(sw * 0.6), (int)(sh * 0.6));
        Assert.True(lit > 0.5, "the video picture under XWayland is mostly black: " + lit.ToString("P0"));
    }
}
