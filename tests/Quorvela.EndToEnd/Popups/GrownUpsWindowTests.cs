/*
 * Drives the real app in a window through AppProcess commands and judges the grown-ups' features
 * by its object tree, its settings file and its video folder. Each test sets the scene before the
 * launch, with a settings.json from Config, a content server or both, then clicks objects by path
 * and waits for the tree to show the next screen. A click that raises the gate has to be followed
 * by PassGate, because the screen behind it comes up only once the gate is gone. What a test
 * writes itself goes under root.
 */
using System.Text.Json;
using Quorvela.EndToEnd.ContentServer;

namespace Quorvela.EndToEnd.Popups;

/// <summary>
/// The grown-ups' corner in a real window: the rest screen of a day whose time is used up, left only through
/// the gate; the screen-time choice behind the gate; and a collection kept for offline against the real
/// content server, cut part-way, resumed, marked on its cards and erased.
/// </summary>
public sealed class GrownUpsWindowTests : IDisposable
{
    private const string Gate = "CanvasMathCount";
    private const string Rest = "CanvasRest";
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    /// <summary>
    /// Collection 4, the one whose songs 4-0 to 4-4 the offline test has the content server offer.
    /// </summary>
    private const string Row = "CanvasOfflineCollections/Popup/Rows/OfflineCollection#4";
    private const string Message = "CanvasMessage";
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives every test a folder of
    /// its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvela-grown-ups-" + Guid.NewGuid().ToString("N")[..8]);

    public GrownUpsWindowTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A folder that can't be deleted because a file is still in use must not turn a passed
        // test into a failed one.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The wait is sent after the click, so the caller's next command meets the screen as it is
    /// once the settle time has passed.
    /// </summary>
    private static void Click(AppProcess app, string path, double settle = 0.8)
    {
        app.Send(new { cmd = "click", path });
        app.Send(new { cmd = "wait", seconds = settle });
    }

    /// <summary>
    /// Needs the gate already asked for by the click before. It reads the expected answer out of
    /// the CanvasMath component and types it digit by digit: 14 clicks Key1, then Key4. No
    /// confirming key is pressed; the last digit has to close the gate.
    /// </summary>
    private static void PassGate(AppProcess app)
    {
        WaitFor(app, t => Active(t, Gate + "/Popup/Keypad/Key0"), 5, "the gate");
        app.Send(new { cmd = "wait", seconds = 0.8 });
        int sum = app.Send(new { cmd = "get", path = Gate, component = "CanvasMath", member = "answer" }).GetProperty("value").GetInt32();
        foreach (char digit in sum.ToString(System.Globalization.CultureInfo.InvariantCulture))
            Click(app, Gate + "/Popup/Keypad/Key" + digit, 0.1);
        WaitFor(app, t => !t.ContainsKey(Gate), 5, "the gate's close");
    }

    /// <summary>
    /// Call it before the app starts. It returns the folder above "quorvela", since that is what
    /// XDG_CONFIG_HOME must name: the file is config/quorvela/settings.json and the result is
    /// config.
    /// </summary>
    private string Config(string settings)
    {
        string config = Directory.CreateDirectory(Path.Combine(root, "config", "quorvela")).Parent!.FullName;
        File.WriteAllText(Path.Combine(config, "quorvela", "settings.json"), settings);
        return config;
    }

    /// <summary>
    /// Eight digits spliced into the JSON without quotes, so they are read as a number. The
    /// invariant culture keeps the Gregorian year whatever the machine's calendar.
    /// </summary>
    private static string Today => DateTime.Now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void AUsedUpDayRestsUntilAGrownUpPassesTheGateAndTheChoiceIsBehindItToo()
    {
        // 15 minutes are 900 seconds, so the day is already used up at launch and the rest screen
        // has to come without a click.
        string config = Config("{\"ScreenTimeMinutes\":15,\"ScreenTimeUsedSeconds\":900,\"ScreenTimeDay\":" + Today + "}");
        using var app = AppProcess.Start(new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config, ["QUORVELA_NO_AUDIO"] = "1" });
        var tree = WaitFor(app, t => Active(t, Rest + "/ButtonGrownUps"), 20, "the rest screen");
        Wait(app, 1.2);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "rest.png") });
        Assert.Equal("HORA DE DESCANSAR!", Text(tree, Rest + "/TextRest"));
        // Escape and taps on the cards beneath change nothing.
        app.Send(new { cmd = "key", key = "Escape", action = "tap" });
        Click(app, Cards + "/Music#0/Normal");
        // Takes a new tree, because the one held in tree dates from before the key and the tap.
        Assert.True(Active(Objects(app), Rest + "/ButtonGrownUps"));

        Click(app, Rest + "/ButtonGrownUps");
        PassGate(app);
        WaitFor(app, t => Active(t, Rest + "/Choices/ButtonMoreTime"), 5, "the grown-up's choices");
        Click(app, Rest + "/Choices/ButtonMoreTime", 0.8);
        WaitFor(app, t => !t.ContainsKey(Rest), 5, "the rest's end");

        Click(app, "CanvasMain/ButtonSettings", 0.8);
        Click(app, "CanvasConfigurations/Sheet/ButtonsGrownUps/ButtonScreenTime");
        // Must stand before PassGate: it shows that the click alone did not open the choice.
        Assert.False(Objects(app).ContainsKey("CanvasScreenTime"));
        PassGate(app);
        WaitFor(app, t => Active(t, "CanvasScreenTime/Popup/Choices/ButtonChoice0"), 5, "the screen-time choice");
        Wait(app, 0.8);
        Click(app, "CanvasScreenTime/Popup/Choices/ButtonChoice0");
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "screen-time-choice.png") });
        // Read while the app still runs, so the choice must be saved when it is made and not at
        // exit. The dictionary type also requires every value in the file to be an integer; a text
        // or true/false setting would throw here.
        var kept = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(config, "quorvela", "settings.json")))!;
        Assert.Equal(0, kept["ScreenTimeMinutes"]);
        // Fifteen more minutes of a fifteen-minute day: the count went back to its start.
        Assert.Equal(0, kept["ScreenTimeUsedSeconds"]);
    }

    [Fact]
    public async Task TheTimeRunsOutDuringASongWhichPlaysToItsEndBeforeTheRest()
    {
        string catalogue = Path.Combine(AppProcess.RepoRoot(), "src", "Quorvela", "content", "catalogue.json");
        // The 8-second limit fits the wait below: 4 seconds outlast the 3 left of the day but end
        // before the song does. Keep that order if either number changes.
        using var server = await ContentServerProcess.StartAsync(Path.Combine(root, "content"), catalogue, "--lazy", "--max-seconds", "8", "--videos", "4-0");
        string baseUrl = server.BaseAddress.ToString().TrimEnd('/');
        // Three seconds left of the day's fifteen minutes.
        string config = Config("{\"ScreenTimeMinutes\":15,\"ScreenTimeUsedSeconds\":897,\"ScreenTimeDay\":" + Today + "}");
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = config,
            ["QUORVELA_NO_AUDIO"] = "1",
            ["QUORVELA_CONTENT_URL"] = baseUrl + "/quorvela/",
        });
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 20, "the main menu");
        Wait(app, 1.5);
        Click(app, Cards + "/Music#0/Normal", 0.6);
        Click(app, Cards + "/Music#0/Flipped/ButtonWatch");
        WaitFor(app, t => Active(t, "CanvasVideo/ButtonBack"), 60, "the video");
        // Past the three seconds the song plays on, with no rest over it.
        Wait(app, 4);
        // One snapshot serves both checks, so they speak of the same moment.
        var playing = Objects(app);
        Assert.True(Active(playing, "CanvasVideo/ButtonBack"));
        Assert.False(playing.ContainsKey(Rest));
        WaitFor(app, t => Active(t, Rest + "/ButtonGrownUps"), 30, "the rest after the song");
        Assert.True(Active(Objects(app), "CanvasMain"));
        var kept = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(config, "quorvela", "settings.json")))!;
        // 897 plus the 3 seconds left makes 900; the count may stand higher because the song runs
        // on past the limit.
        Assert.True(kept["ScreenTimeUsedSeconds"] >= 900, "the count kept: " + kept["ScreenTimeUsedSeconds"]);
    }

    [Fact]
    public async Task ACollectionKeptForOfflineResumesAfterACutAndIsMarkedAndErased()
    {
        string catalogue = Path.Combine(AppProcess.RepoRoot(), "src", "Quorvela", "content", "catalogue.json");
        string content = Path.Combine(root, "content");
        // Chosen up front because the app keeps the address it was launched with, so the second
        // server must answer on the same port.
        int port = AppProcess.FreePort();
        string[] videos = ["--lazy", "--max-seconds", "4", "--videos", "4-0,4-1,4-2,4-3,4-4", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        // Not a using declaration, since this server is disposed half-way to free the port for its
        // successor. Only this one gets --cut-after.
        var cutting = await ContentServerProcess.StartAsync(content, catalogue, [.. videos, "--cut-after", "40000"]);
        string baseUrl = cutting.BaseAddress.ToString().TrimEnd('/');
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_NO_AUDIO"] = "1",
            ["QUORVELA_CONTENT_URL"] = baseUrl + "/quorvela/",
            ["QUORVELA_CONFIG_URL"] = baseUrl,
            ["QUORVELA_PROBE_URL"] = baseUrl + "/",
        });
        string cache = Path.Combine(app.Home, "data", "quorvela", "Data2");
        string partial = Path.Combine(app.Home, "data", "quorvela", "Data2.partial");
        // Looks at the disk anew on each call, and counts a folder not yet made as empty.
        string[] Kept() => Directory.Exists(cache) ? Directory.GetFiles(cache) : [];

        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 20, "the main menu");
        Wait(app, 1.5);
        Click(app, "CanvasMain/ButtonSettings", 0.8);
        Click(app, "CanvasConfigurations/Sheet/ButtonsGrownUps/ButtonOffline");
        PassGate(app);
        WaitFor(app, t => Active(t, Row + "/ButtonDownload"), 5, "the kept-videos list");
        Wait(app, 0.8);

        // Expects the kept-videos list to be open. The download starts only after the yes to the
        // space question, on the resumed run as on the first.
        void DownloadAll()
        {
            Click(app, Row + "/ButtonDownload");
            WaitFor(app, t => Active(t, Message + "/Popup/Buttons/ButtonYes"), 60, "the space question");
            Wait(app, 0.8);
            Click(app, Message + "/Popup/Buttons/ButtonYes");
        }

        DownloadAll();
        WaitFor(app, t => Text(t, Row + "/TextStatus").StartsWith("SEM CONEXÃO", StringComparison.Ordinal), 90, "the cut said on the row");
        // A cut body must stay out of the folder of kept videos; what is needed to go on lies in
        // the partial folder.
        Assert.Empty(Kept());
        Assert.NotEmpty(Directory.GetFiles(partial, "*.resume"));

        // The server comes back whole on the same address: the rest of the cut body, then the others.
        cutting.Dispose();
        using var server = await ContentServerProcess.StartAsync(content, catalogue, videos);
        DownloadAll();
        WaitFor(app, t => Text(t, Row + "/TextStatus") == "TODAS GUARDADAS", 120, "every song kept");
        // One file for each song from 4-0 to 4-4. Every file in the folder counts, so a leftover
        // temporary one would fail this too.
        Assert.Equal(5, Kept().Length);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "offline-all-kept.png") });

        Click(app, "CanvasOfflineCollections/Popup/ButtonClose", 0.8);
        Click(app, "CanvasConfigurations/ButtonClose", 0.8);
        WaitFor(app, t => Enumerable.Range(0, 5).All(i => Active(t, Cards + "/Music#" + i + "/Normal/ImageSaved")), 5, "the marks on the cards");
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "offline-marks.png") });

        Click(app, "CanvasMain/ButtonSettings", 0.8);
        Click(app, "CanvasConfigurations/Sheet/ButtonsGrownUps/ButtonOffline");
        // Having passed the gate earlier does not last: opening the list again asks anew.
        PassGate(app);
        WaitFor(app, t => Active(t, Row + "/ButtonErase"), 5, "the erase");
        Wait(app, 0.8);
        Click(app, Row + "/ButtonErase");
        WaitFor(app, t => Active(t, Message + "/Popup/Buttons/ButtonYes"), 5, "the erase question");
        Wait(app, 0.8);
        Click(app, Message + "/Popup/Buttons/ButtonYes");
        // Checked once, with no polling, so the files must be gone within the click's 0.8 seconds.
        Assert.Empty(Kept());
        Click(app, "CanvasOfflineCollections/Popup/ButtonClose", 0.8);
        Click(app, "CanvasConfigurations/ButtonClose", 0.8);
        WaitFor(app, t => Enumerable.Range(0, 5).All(i => !Active(t, Cards + "/Music#" + i + "/Normal/ImageSaved")), 5, "no marks");
    }
}
