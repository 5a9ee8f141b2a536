using System.Text.Json;
using Quorvela.EndToEnd.ContentServer;

namespace Quorvela.EndToEnd.Popups;

/// <summary>
/// Every way out of the app in a real window, against the real content server, with a recording xdg-open
/// first on the PATH: a closed gate and a wrong answer open nothing; right ones open exactly the contact page
/// and a game's store page.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PopupWindowTests : IDisposable
{
    private const string Gate = "CanvasMathCount";
    private const string Settings = "CanvasConfigurations";
    private const string List = "CanvasMoreGames/Popup/Scroll/Viewport/Content";
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvela-popups-" + Guid.NewGuid().ToString("N")[..8]);

    public PopupWindowTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static string Shot(string name) => Path.Combine(Shots(), name);

    private static void Click(AppProcess app, string path, double settle = 0.8)
    {
        app.Send(new { cmd = "click", path });
        app.Send(new { cmd = "wait", seconds = settle });
    }

    /// <summary>Answers the gate on screen, rightly or not, and waits for it to go.</summary>
    private static void Answer(AppProcess app, bool right)
    {
        WaitFor(app, t => Active(t, Gate + "/Popup/Keypad/Key0"), 5, "the gate");
        app.Send(new { cmd = "wait", seconds = 0.8 });
        int sum = app.Send(new { cmd = "get", path = Gate, component = "CanvasMath", member = "answer" }).GetProperty("value").GetInt32();
        Assert.InRange(sum, 10, 20);
        foreach (char digit in (right ? sum : sum + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            Click(app, Gate + "/Popup/Keypad/Key" + digit, 0.1);
        WaitFor(app, t => !t.ContainsKey(Gate), 5, "the gate's close");
    }

    [Fact]
    public async Task OnlyRightGateAnswersOpenTheContactAndStorePages()
    {
        string catalogue = Path.Combine(AppProcess.RepoRoot(), "src", "Quorvela", "content", "catalogue.json");
        using var server = await ContentServerProcess.StartAsync(Path.Combine(root, "content"), catalogue, "--lazy");
        string baseUrl = server.BaseAddress.ToString().TrimEnd('/');

        // The recorder stands first on the PATH; it writes each address it is given on a line of its own.
        string bin = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;
        string opened = Path.Combine(root, "opened.txt");
        string recorder = Path.Combine(bin, "xdg-open");
        File.WriteAllText(recorder, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + opened + "'; done\n");
        File.SetUnixFileMode(recorder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Three finished things before this run: the rate prompt is due.
        string config = Directory.CreateDirectory(Path.Combine(root, "config", "quorvela")).Parent!.FullName;
        File.WriteAllText(Path.Combine(config, "quorvela", "settings.json"), "{\"Mute\":0,\"HasRated\":0,\"RateCounter\":3}");

        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            ["XDG_CONFIG_HOME"] = config,
            ["QUORVELA_NO_AUDIO"] = "1",
            ["QUORVELA_CONTENT_URL"] = baseUrl + "/quorvela/",
            ["QUORVELA_CONFIG_URL"] = baseUrl,
            ["QUORVELA_PROBE_URL"] = baseUrl + "/",
            ["QUORVELA_CONTACT_URL"] = baseUrl + "/contact",
            ["QUORVELA_RATE_URL"] = baseUrl + "/store/quorvela",
        });
        string[] Opened() => File.Exists(opened) ? File.ReadAllLines(opened) : [];

        // The prompt as the menu starts; rate now, then the gate closed unanswered: no store page, and never asked again.
        WaitFor(app, t => Active(t, "CanvasRate/Popup/Buttons/ButtonRateNow"), 20, "the rate prompt");
        app.Send(new { cmd = "wait", seconds = 0.8 });
        app.Send(new { cmd = "screenshot", file = Shot("popup-rate.png") });
        Click(app, "CanvasRate/Popup/Buttons/ButtonRateNow");
        app.Send(new { cmd = "screenshot", file = Shot("popup-gate.png") });
        WaitFor(app, t => Active(t, Gate + "/Popup/ButtonClose"), 5, "the gate");
        Click(app, Gate + "/Popup/ButtonClose");
        WaitFor(app, t => !t.ContainsKey(Gate), 5, "the gate's close");

        // Contact, rightly.
        Click(app, "CanvasMain/ButtonSettings");
        app.Send(new { cmd = "screenshot", file = Shot("popup-settings.png") });
        Click(app, Settings + "/Sheet/Buttons/ButtonContactUs");
        Answer(app, right: true);

        // The more-games list from the server's configuration, icons and all; the second game's store page, then
        // a wrong answer that opens nothing more.
        Click(app, Settings + "/Sheet/Buttons/ButtonMoreGames");
        var list = WaitFor(app, t => Enumerable.Range(0, 3).All(i => Active(t, List + "/MoreGamesGame#" + i + "/IconSlot/ImageIcon")), 20, "three icons");
        Assert.Equal(["BOLHAS DO MAR", "ESTRELINHAS DO CÉU", "JARDIM DAS CORES"],
            Enumerable.Range(0, 3).Select(i => list[List + "/MoreGamesGame#" + i + "/TextName"].GetProperty("text").GetString()));
        Assert.False(Active(list, List + "/MoreGamesGame#0/IconSlot/Waiting"));
        app.Send(new { cmd = "screenshot", file = Shot("popup-more-games.png") });
        Click(app, List + "/MoreGamesGame#1");
        Answer(app, right: true);
        Click(app, List + "/MoreGamesGame#0");
        Answer(app, right: false);

        string[] expected = [baseUrl + "/contact", baseUrl + "/store/google/estrelinhas-do-ceu"];
        Assert.True(SpinWait.SpinUntil(() => Opened().Length >= expected.Length, 10_000), "xdg-open was not run: " + string.Join(" | ", Opened()));
        app.Send(new { cmd = "wait", seconds = 1 });
        Assert.Equal(expected, Opened());
        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(config, "quorvela", "settings.json")));
        Assert.Equal(1, stored.RootElement.GetProperty("HasRated").GetInt32());
    }
}
