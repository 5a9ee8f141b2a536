using Quorvela.Engine;

namespace Quorvela.Tests;

/// <summary>The home screen booted headless, for tests that start there: a popup opened over it, a song
/// played from its cards.</summary>
public abstract class OverTheMenu : IDisposable
{
    protected readonly SceneHarness h;

    /// <param name="settings">The settings file the app finds, as JSON.</param>
    /// <param name="probe">How the connectivity probe answers, when not at once and online.</param>
    /// <param name="video">Video players, for tests that play a song.</param>
    protected OverTheMenu(string? settings = null, Reply? probe = null, IVideoBackend? video = null)
    {
        h = new SceneHarness(video: video);
        if (probe is not null) h.Server.Probe = probe;
        if (settings is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(h.SettingsPath)!);
            File.WriteAllText(h.SettingsPath, settings);
            // The store reads its file when the host is made.
            h.Restart();
        }
        h.Boot();
        Assert.True(h.StepUntil(() => h.Scene == SceneNames.MAIN && MainController.Instance is not null, 400));
        // The start routine finishes at the end of its first frame; the cards pop in over a second.
        h.StepSeconds(1.5);
    }

    public virtual void Dispose() => h.Dispose();

    protected bool Alive(string root) => h.Find(root) is not null;

    /// <summary>Runs frames until the popup's opening is over and its buttons hear taps.</summary>
    protected void Opened() => h.StepSeconds(ScalingPopup.TIME_TO_SCALE + DeafWhileMoving.SETTLE + 0.05);

    /// <summary>Runs frames until a full-screen panel's fade is over and its buttons hear taps.</summary>
    protected void FadedIn() => h.StepSeconds(CanvasConfigurations.TIME_TO_FADE + DeafWhileMoving.SETTLE + 0.05);

    /// <summary>Answers the gate on screen once it is open, rightly or wrongly, and runs its close.</summary>
    protected void AnswerGate(bool right)
    {
        var gate = h.Get(TemplateNames.MATH).GetComponent<CanvasMath>()!;
        Opened();
        GateKeys.Type(h, gate, right);
        Closed();
    }

    /// <summary>Runs frames until a close started now has removed the popup.</summary>
    protected void Closed() => h.StepSeconds(ScalingPopup.TIME_TO_SCALE + 0.1);

    /// <summary>Runs frames without moving the clock until the probe (real network) has answered.</summary>
    protected void SettleNetwork(Func<bool> condition, string what) => Assert.True(h.StepWhileWaiting(condition), what);
}

/// <summary>The home screen booted headless with fake video players on the manual clock, for tests that play
/// songs from its cards.</summary>
public abstract class SongsFromTheMenu : OverTheMenu
{
    /// <summary>The players the songs get; each plays anything as a video of the given length.</summary>
    protected readonly FakeVideoBackend video;

    /// <param name="settings">The settings file the app finds, as JSON.</param>
    protected SongsFromTheMenu(double videoSeconds, string? settings = null)
        : this(new FakeVideoBackend(() => Time.time, videoSeconds), settings)
    {
    }

    private SongsFromTheMenu(FakeVideoBackend video, string? settings)
        : base(settings, video: video) => this.video = video;
}

/// <summary>Types an answer on the gate's keypad: its sum, or a wrong number of as many digits.</summary>
public static class GateKeys
{
    public static void Type(SceneHarness h, CanvasMath gate, bool right)
    {
        int value = right ? gate.answer : gate.answer + 1;
        foreach (char digit in value.ToString(System.Globalization.CultureInfo.InvariantCulture))
            h.Click(TemplateNames.MATH + "/Popup/Keypad/Key" + digit);
    }
}
