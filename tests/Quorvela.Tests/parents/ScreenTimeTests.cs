/*
 * Checks how screen time is counted, stored and enforced, by starting the app with a prepared
 * settings file. The fixture builds that file, plays cached songs and passes the gate; each class
 * below picks a starting count close to the limit, so that seconds of stepped time are enough to
 * cross it. Once the time is used up the state goes from Finishing, while a song or game may go
 * on, to Resting, when the rest covers the screen. Results are read from the live manager and from
 * the file on disk.
 */
using System.Text.Json;
using Quorvela.Engine;

namespace Quorvela.Tests.Parents;

/// <summary>The day's screen time on the app's clock: what counts, the song that may finish, the rest that
/// takes over, and a count that survives restarts and clocks.</summary>
public abstract class ScreenTimeFixture(string settings, double videoSeconds = 6) : SongsFromTheMenu(videoSeconds, settings)
{
    protected const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";

    protected static int Today => ManagerScreenTime.DayNumber(DateTime.Now);

    protected static ManagerScreenTime ScreenTime => ManagerScreenTime.Instance!;

    protected static MainController C => MainController.Instance!;

    protected bool Resting => h.Find(TemplateNames.REST) is not null;

    /// <summary>
    /// Static because the derived classes call it in their constructor arguments, before an
    /// instance exists. The count is thus already stored when the app starts.
    /// </summary>
    protected static string Settings(int minutes, int usedSeconds, int day) =>
        JsonSerializer.Serialize(new Dictionary<string, int>
        {
            [ManagerScreenTime.KEY_MINUTES] = minutes,
            [ManagerScreenTime.KEY_USED_SECONDS] = usedSeconds,
            [ManagerScreenTime.KEY_DAY] = day,
        });

    /// <summary>
    /// Reads the file and not the manager's memory, so it shows what a restart would find. A
    /// missing key gives 0, and the file may hold only whole numbers.
    /// </summary>
    protected int Stored(string key) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(h.SettingsPath))!.GetValueOrDefault(key);

    /// <summary>
    /// Starts a song of the current collection from its card and returns once the video canvas is
    /// up.
    /// </summary>
    protected void Watch(int index)
    {
        var song = C.currentCollection!.musics[index];
        // A file placed at the song's cache path beforehand lets it play without a download.
        string path = MainController.CachePath(MainController.VideoUrl(song))!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70]);
        h.Click(Cards + "/Music#" + index + "/Normal");
        // The guard time has to pass before the tap on the back face.
        h.StepSeconds(Music.TAP_GUARD);
        h.Click(Cards + "/Music#" + index + "/Flipped/ButtonWatch");
        Assert.True(h.StepUntil(() => C.canvasVideo is { IsDestroyed: false }, 30));
    }

    /// <summary>Answers the gate that is up with its right answer, once it has opened.</summary>
    protected void PassGate()
    {
        var gate = h.Get(TemplateNames.MATH).GetComponent<CanvasMath>()!;
        Opened();
        GateKeys.Type(h, gate, right: true);
        h.StepSeconds(ScalingPopup.TIME_TO_SCALE + 0.1);
    }
}

/// <summary>
/// Starts at 898 of the 900 seconds allowed, so two seconds of a song use the time up.
/// </summary>
public sealed class ScreenTimeUsedUpMidSongTests() : ScreenTimeFixture(Settings(15, 15 * 60 - 2, Today))
{
    [Fact]
    public void TheSongInProgressEndsThenTheRestTakesOverAndTheCountIsKept()
    {
        Watch(0);
        h.StepSeconds(3);
        // Used up two seconds in: the song plays on.
        Assert.True(ScreenTime.IsUsedUp);
        Assert.Equal(ManagerScreenTime.State.Finishing, ScreenTime.state);
        Assert.False(Resting);
        // The order matters: first the song ends and the home screen returns, only then does the
        // rest appear.
        Assert.True(h.StepUntil(() => C.canvasMain.activeSelf, 6 * 60));
        Assert.True(h.StepUntil(() => Resting, 10));
        Assert.Equal(ManagerScreenTime.State.Resting, ScreenTime.state);
        Assert.True(Stored(ManagerScreenTime.KEY_USED_SECONDS) >= 15 * 60);
        // Nothing beneath is reached: a tap on a card lands on the rest.
        h.StepSeconds(CanvasRest.TIME_TO_FADE);
        var card = h.Get(Cards + "/Music#1").GetComponent<Music>()!;
        h.Click(Cards + "/Music#1/Normal");
        h.Step();
        // A tap that reached the card would have made it the current one.
        Assert.NotSame(card, C.currentMusicObj);
    }

    [Fact]
    public void TheHomeScreenDoesNotCount()
    {
        // Only two seconds are left, so five seconds here would use them up if the home screen
        // counted.
        h.StepSeconds(5);
        Assert.False(ScreenTime.IsUsedUp);
        Assert.False(Resting);
    }
}

/// <summary>
/// All 900 seconds are used at the start. The song's twenty minutes must outlast the extra time
/// plus the grace, or it would end by itself before it could be stopped.
/// </summary>
public sealed class ScreenTimeGraceTests() : ScreenTimeFixture(Settings(15, 15 * 60, Today), videoSeconds: 20 * 60)
{
    [Fact]
    public void ALongSongIsStoppedFiveMinutesAfterTheTimeRanOut()
    {
        // The restart rest is shown at once: a grown-up gives more time, then the child watches past it.
        Assert.True(h.StepUntil(() => Resting, 10));
        h.StepSeconds(CanvasRest.TIME_TO_FADE);
        h.Click(TemplateNames.REST + "/ButtonGrownUps");
        PassGate();
        h.Click(TemplateNames.REST + "/Choices/ButtonMoreTime");
        h.StepSeconds(0.5);
        Assert.False(Resting);
        Watch(0);
        // One second beyond the extra time puts the song into its grace.
        h.StepSeconds(ManagerScreenTime.EXTRA_MINUTES * 60 + 1);
        Assert.Equal(ManagerScreenTime.State.Finishing, ScreenTime.state);
        // With the second already spent, this stops about one second short of the whole grace, so
        // the rest must still be absent.
        h.StepSeconds(ManagerScreenTime.GRACE_SECONDS - 2);
        Assert.False(Resting);
        Assert.True(h.StepUntil(() => Resting, 4 * 60));
        // The stop leads back to the home screen with the player halted and no game-over screen in
        // between.
        Assert.True(C.canvasMain.activeSelf);
        Assert.Null(h.Find(TemplateNames.GAME_OVER));
        Assert.False(video.LastPlayer!.IsPlaying);
    }
}

/// <summary>
/// Does not derive from the fixture, because each case needs an app started with a different stored
/// day; the nested class is created inside the test instead.
/// </summary>
public sealed class ScreenTimeRestartTests
{
    private static int Day(int offset) => ManagerScreenTime.DayNumber(DateTime.Now.AddDays(offset));

    /// <summary>
    /// Opens the fixture's protected members to the test, with all 1800 seconds of a 30-minute
    /// limit used.
    /// </summary>
    private sealed class Run(int day) : ScreenTimeFixture(Settings(30, 30 * 60, day))
    {
        /// <summary>
        /// When no rest is due, this waits out its whole limit before it gives false.
        /// </summary>
        public bool IsResting => h.StepUntil(() => Resting, 10);

        public int Kept(string key) => Stored(key);
    }

    [Theory]
    [InlineData(0, true)]   // the same day: the rest at once
    [InlineData(-1, false)] // the next day: afresh
    [InlineData(1, true)]   // the clock set back a day: the count stays
    public void ARestartKeepsTheDaysCount(int dayKeptFromToday, bool rests)
    {
        // Stored yesterday (-1): no rest, the count becomes 0 and Max(0, -1) expects today's
        // number. Stored tomorrow (1): the rest comes, 1800 stays and Max(0, 1) expects tomorrow's
        // number untouched.
        using var run = new Run(Day(dayKeptFromToday));
        Assert.Equal(rests, run.IsResting);
        Assert.Equal(rests ? 30 * 60 : 0, run.Kept(ManagerScreenTime.KEY_USED_SECONDS));
        Assert.Equal(Day(Math.Max(0, dayKeptFromToday)), run.Kept(ManagerScreenTime.KEY_DAY));
    }
}

/// <summary>
/// A limit of 0 minutes is also what the no-limit button stores, so no rest gets in the way here.
/// </summary>
public sealed class ScreenTimeChoiceTests() : ScreenTimeFixture(Settings(0, 0, Today))
{
    [Fact]
    public void TheChoiceIsBehindTheGateAndKeptAtOnce()
    {
        h.Click("CanvasMain/ButtonSettings");
        FadedIn();
        h.Click(TemplateNames.CONFIGURATIONS + "/Sheet/ButtonsGrownUps/ButtonScreenTime");
        h.Step();
        Assert.Null(h.Find(TemplateNames.SCREEN_TIME));
        PassGate();
        Assert.NotNull(h.Find(TemplateNames.SCREEN_TIME));
        Opened();
        h.Click(TemplateNames.SCREEN_TIME + "/Popup/Choices/ButtonChoice2");
        h.Step();
        // One step after the tap the file and the running manager must agree.
        Assert.Equal(30, Stored(ManagerScreenTime.KEY_MINUTES));
        Assert.Equal(30, ScreenTime.LimitMinutes);
    }

    [Fact]
    public void AWrongAnswerOpensNoChoice()
    {
        h.Click("CanvasMain/ButtonSettings");
        FadedIn();
        h.Click(TemplateNames.CONFIGURATIONS + "/Sheet/ButtonsGrownUps/ButtonScreenTime");
        var gate = h.Get(TemplateNames.MATH).GetComponent<CanvasMath>()!;
        Opened();
        GateKeys.Type(h, gate, right: false);
        // The same wait as after a right answer, so a panel that was merely slow would be noticed.
        h.StepSeconds(ScalingPopup.TIME_TO_SCALE + 0.1);
        Assert.Null(h.Find(TemplateNames.SCREEN_TIME));
    }
}

/// <summary>
/// One second is left, which the first moments of the game use up.
/// </summary>
public sealed class ScreenTimeInGamesTests() : ScreenTimeFixture(Settings(15, 15 * 60 - 1, Today))
{
    [Fact]
    public void AMemoryDealLeftUnfinishedEndsInTheRestAfterTheGrace()
    {
        C.OnClickMiniGames();
        h.StepSeconds(1);
        C.OnClickGame(GameData.miniGames[0]);
        // Waits for the controller as well as the scene, so the deal is there before the grace is
        // measured.
        Assert.True(h.StepUntil(() => h.Scene == SceneNames.MEMORY && GameMemory.GameMemoryController.Instance is not null, 600));
        h.StepSeconds(2);
        Assert.Equal(ManagerScreenTime.State.Finishing, ScreenTime.state);
        h.StepSeconds(ManagerScreenTime.GRACE_SECONDS - 5);
        Assert.False(Resting);
        Assert.True(h.StepUntil(() => Resting, 10 * 60));
        // The rest lies over the game's scene and does not leave it.
        Assert.Equal(SceneNames.MEMORY, h.Scene);
        // A grown-up switches the limit off: the rest goes and the deal is there as it was.
        h.StepSeconds(CanvasRest.TIME_TO_FADE);
        h.Click(TemplateNames.REST + "/ButtonGrownUps");
        PassGate();
        h.Click(TemplateNames.REST + "/Choices/ButtonNoLimit");
        h.StepSeconds(0.5);
        Assert.False(Resting);
        Assert.Equal(0, Stored(ManagerScreenTime.KEY_MINUTES));
    }
}
