using System.Text.Json;
using Quorvela.EndToEnd.Input;

namespace Quorvela.EndToEnd.Popups;

/// <summary>
/// The grown-ups' gate and the settings panel under a child's real taps (xdotool) in a real window, with a
/// recording xdg-open first on the PATH: a sweep of the keys as the gate appears types nothing, the right
/// answer typed twice opens one page, a wrong answer locks the next gate, and a double tap on the
/// gear leaves the settings panel open although its close button lies where the gear was.
/// </summary>
[Collection(RealDevices.NAME)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class GateWindowTests : IDisposable
{
    private const string Gate = "CanvasMathCount";
    private const string Keys = Gate + "/Popup/Keypad/Key";
    private const string Settings = "CanvasConfigurations";
    private const string Contact = Settings + "/Sheet/Buttons/ButtonContactUs";
    private const string Credits = "CanvasCredits";
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvela-gate-" + Guid.NewGuid().ToString("N")[..8]);

    public GateWindowTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void ASweepADoubleTapAndAGuessOpenNothingButTheOneRightAnswer()
    {
        string bin = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;
        string opened = Path.Combine(root, "opened.txt");
        string recorder = Path.Combine(bin, "xdg-open");
        File.WriteAllText(recorder, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + opened + "'\n");
        File.SetUnixFileMode(recorder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string[] Opened() => File.Exists(opened) ? File.ReadAllLines(opened) : [];
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_AUTOMATION_INPUT"] = "devices",
            ["QUORVELA_NO_AUDIO"] = "1",
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            ["QUORVELA_CONTACT_URL"] = "http://127.0.0.1:9/contact",
        });
        WaitFor(app, t => Active(t, "CanvasMain/ButtonSettings"), 20, "the main menu");
        Wait(app, 1.5);
        string window = XDoTool.WindowOf(app);
        string At((double x, double y) p) => XDoTool.N(p.x) + " " + XDoTool.N(p.y);
        void Xdo(string script)
        {
            XDoTool.Run("windowraise", window);
            XDoTool.Run(script.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }

        // A double tap on the gear, 400 ms apart: the second lands on the panel's close button, which must not hear it.
        var gear = Centre(Objects(app), "CanvasMain/ButtonSettings");
        Xdo("mousemove --window " + window + " " + At(gear) + " click --repeat 2 --delay 400 1");
        Wait(app, 1.5);
        Assert.True(Active(Objects(app), Settings + "/ButtonClose"), "a double tap on the gear closed the settings again");

        // Where the keys lie once the gate is open.
        var tree = Objects(app);
        var contact = Centre(tree, Contact);
        Xdo("mousemove --window " + window + " " + At(contact) + " click 1");
        WaitFor(app, t => Active(t, Keys + "0"), 5, "the gate");
        Wait(app, 1);
        tree = Objects(app);
        var keys = Enumerable.Range(0, 10).Select(d => Centre(tree, Keys + d)).ToArray();
        var close = Centre(tree, Gate + "/Popup/ButtonClose");
        int Sum() => app.Send(new { cmd = "get", path = Gate, component = "CanvasMath", member = "answer" }).GetProperty("value").GetInt32();
        string Digits(int value) => string.Concat(value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            .Select(d => " mousemove --window " + window + " " + At(keys[d - '0']) + " click 1 sleep 0.04"));
        Xdo("mousemove --window " + window + " " + At(close) + " click 1");
        WaitFor(app, t => !t.ContainsKey(Gate), 5, "the gate's close");

        // The sweep: the contact, then three keys 40 ms apart, from the gate's first frame while it opens:
        // 1, 2 and 0 reach every sum's first digit and most second ones. None may count, so nothing is typed.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            string delay = (0.02 + attempt * 0.01).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            Xdo("mousemove --window " + window + " " + At(contact) + " click 1 sleep " + delay
                + string.Concat(new[] { 1, 2, 0 }.Select(d => " mousemove --window " + window + " " + At(keys[d]) + " click 1 sleep 0.04")));
            WaitFor(app, t => Active(t, Keys + "0"), 5, "the gate of attempt " + attempt);
            Wait(app, 0.8);
            Assert.Empty(Opened());
            string typed = app.Send(new { cmd = "get", path = Gate, component = "CanvasMath", member = "typed" }).GetProperty("value").GetString()!;
            Assert.True(typed == "", "attempt " + attempt + " (" + delay + " s) typed " + typed + "\n" + app.Output);
            Xdo("mousemove --window " + window + " " + At(close) + " click 1");
            WaitFor(app, t => !t.ContainsKey(Gate), 5, "the gate's close");
        }

        // The right answer typed, and at once typed again as a second tap would: the first two digits decide and
        // the page opens once.
        Xdo("mousemove --window " + window + " " + At(contact) + " click 1");
        WaitFor(app, t => Active(t, Keys + "0"), 5, "the gate");
        Wait(app, 1);
        Xdo(Digits(Sum()) + " sleep 0.06" + Digits(Sum()));
        Assert.True(SpinWait.SpinUntil(() => Opened().Length > 0, 10_000), "the right answer opened nothing");
        Wait(app, 1);
        Assert.Equal(["http://127.0.0.1:9/contact"], Opened());
        // When the gate's close ends within a frame or two, the late taps reach the panel beneath and may open a
        // new gate or the credits (never a page): close whatever they opened, so the panel is as it was.
        if (Objects(app).ContainsKey(Gate))
        {
            Wait(app, 1);
            Xdo("mousemove --window " + window + " " + At(close) + " click 1");
        }
        WaitFor(app, t => !t.ContainsKey(Gate), 5, "the gate's close");
        if (Objects(app).Keys.FirstOrDefault(k => k.StartsWith(Credits + "/", StringComparison.Ordinal) && k.EndsWith("/ButtonClose", StringComparison.Ordinal)) is { } creditsClose)
        {
            Wait(app, 1);
            Xdo("mousemove --window " + window + " " + At(Centre(Objects(app), creditsClose)) + " click 1");
            WaitFor(app, t => !t.ContainsKey(Credits), 5, "the credits' close");
        }
        WaitFor(app, t => Active(t, Contact), 5, "the settings panel under the late taps");

        // A wrong answer: the next gate shows its keys dimmed with a countdown, and the right answer does nothing.
        Xdo("mousemove --window " + window + " " + At(contact) + " click 1");
        WaitFor(app, t => Active(t, Keys + "0"), 5, "the gate");
        Wait(app, 1);
        Xdo(Digits(Sum() + 1));
        WaitFor(app, t => !t.ContainsKey(Gate), 5, "the gate's close");
        Xdo("mousemove --window " + window + " " + At(contact) + " click 1");
        tree = WaitFor(app, t => Active(t, Gate + "/Popup/TextLocked"), 5, "the locked gate");
        Assert.Matches(@"^AGUARDE (0:[0-5]\d|1:00)$", Text(tree, Gate + "/Popup/TextLocked"));
        Wait(app, 1);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "gate-locked.png") });
        Xdo(Digits(Sum()));
        Wait(app, 1);
        Assert.True(Objects(app).ContainsKey(Gate), "a locked gate took an answer");
        Assert.Single(Opened());
    }
}
