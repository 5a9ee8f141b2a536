/*
 * Checks when the rating prompt appears over the home screen and what its buttons store and open.
 * Each test starts its own menu from stored counters and a chosen answer of the online probe, then
 * uses Settle to wait for the prompt or for the time to run out. The probe runs when the menu
 * starts and again when its canvas is enabled, and the prompt needs a count of at least three, no
 * stored rating and a probe that answers. Rating then leads through the sum gate to the store
 * page.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.Popups;

public sealed class CanvasRateTests
{
    private const string Root = "CanvasRate";

    /// <summary>The home screen started with these stored counters and this probe answer; waits for the
    /// start's probe to answer.</summary>
    private sealed class Menu : OverTheMenu
    {
        /// <summary>
        /// The stored state has to be given to the base constructor because the menu reads it as it
        /// starts. Offline is played by a dropped connection, in which case the held answer is not
        /// used.
        /// </summary>
        public Menu(int counter, int hasRated, bool online, Task? answer = null, IVideoBackend? video = null)
            : base("{\"Mute\":0,\"HasRated\":" + hasRated + ",\"RateCounter\":" + counter + "}",
                online ? new Reply(200, "<html>online</html>", Hold: answer) : new Reply(Drop: true), video)
        {
        }

        /// <summary>
        /// Opens the inherited harness to the outer tests, which hold a menu instead of deriving
        /// from it.
        /// </summary>
        public SceneHarness H => h;

        public bool Shows => Alive(Root);

        /// <summary>The probe takes real time; an answer that leads to nothing leaves nothing to wait for.</summary>
        public void Settle() => h.StepWhileWaiting(() => Shows, 600);

        public void Open() => Opened();

        public void Close() => Closed();
    }

    [Theory]
    [InlineData(2, 0, true, false)]
    [InlineData(3, 0, true, true)]
    [InlineData(7, 0, true, true)]
    [InlineData(3, 0, false, false)]
    [InlineData(3, 1, true, false)]
    public void ThePromptShowsAtTheMenusStartOnlyOnlineUnratedFromThree(int counter, int hasRated, bool online, bool shows)
    {
        using var menu = new Menu(counter, hasRated, online);
        menu.Settle();
        Assert.Equal(shows, menu.Shows);
        // Showing the prompt must not use up the count; only the player's choice changes it.
        Assert.Equal(counter, ManagerStorage.Instance!.GetRateCounter());
    }

    [Fact]
    public void RateNowStoresTheChoiceFirstAndAWrongAnswerOpensNothing()
    {
        using var menu = new Menu(3, 0, true);
        menu.Settle();
        menu.Open();
        menu.H.Click(Root + "/Popup/Buttons/ButtonRateNow");
        // Read before the gate is answered, so the choice is stored on the press and a wrong sum
        // does not undo it.
        Assert.Equal(1, ManagerStorage.Instance!.GetHasRated());
        var gate = menu.H.Get("CanvasMathCount").GetComponent<CanvasMath>()!;
        menu.Open();
        Assert.False(menu.Shows);
        GateKeys.Type(menu.H, gate, right: false);
        menu.Close();
        Assert.Empty(menu.H.Platform.OpenedAddresses);

        // Never again, however much is finished.
        ManagerStorage.Instance.SetRateCounter(10);
        // The count is far above three and the probe answers, so the stored rating alone keeps the
        // prompt away.
        MainController.Instance!.EnableCanvas();
        menu.Settle();
        Assert.False(menu.Shows);
    }

    [Fact]
    public void RateNowWithARightAnswerOpensTheStorePage()
    {
        using var menu = new Menu(3, 0, true);
        menu.Settle();
        menu.Open();
        menu.H.Click(Root + "/Popup/Buttons/ButtonRateNow");
        var gate = menu.H.Get("CanvasMathCount").GetComponent<CanvasMath>()!;
        menu.Open();
        GateKeys.Type(menu.H, gate, right: true);
        Assert.Equal([new Uri(Globals.RATE_APP_URL)], menu.H.Platform.OpenedAddresses);
    }

    [Fact]
    public void RateNowWhileThePromptStillOpensDoesNothing()
    {
        // The probe answers only now, so the prompt's opening is still to come.
        var answer = new TaskCompletionSource();
        using var menu = new Menu(3, 0, true, answer.Task);
        Assert.False(menu.Shows);
        answer.SetResult();
        // Returns as soon as the prompt exists, so the click a tenth of a second later lands while
        // the panel is still opening.
        menu.Settle();
        menu.H.StepSeconds(0.1);
        menu.H.Click(Root + "/Popup/Buttons/ButtonRateNow");
        menu.H.StepSeconds(1);
        Assert.True(menu.Shows);
        Assert.Null(menu.H.Find("CanvasMathCount"));
        // The same click at rest works, which shows that the earlier one was ignored for its
        // timing and not for a wrong path.
        menu.H.Click(Root + "/Popup/Buttons/ButtonRateNow");
        menu.H.StepSeconds(1);
        Assert.False(menu.Shows);
        Assert.NotNull(menu.H.Find("CanvasMathCount"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePromptClosedByEscapeOrItsTabChangesNothing(bool escape)
    {
        using var menu = new Menu(4, 0, true);
        menu.Settle();
        menu.Open();
        if (escape) menu.H.Key(KeyCode.Escape);
        else menu.H.Click(Root + "/Popup/ButtonClose");
        menu.Close();
        Assert.False(menu.Shows);
        // Closing is no choice: the count stays at 4, unlike with the remind button, which sets it
        // to 0.
        Assert.Equal(4, ManagerStorage.Instance!.GetRateCounter());
        Assert.Equal(0, ManagerStorage.Instance.GetHasRated());
        Assert.Null(menu.H.Find("CanvasMathCount"));
    }

    [Fact]
    public void RemindLaterStartsTheCountAgainAndTheMenuShowingAgainOffersItAtThree()
    {
        using var menu = new Menu(4, 0, true);
        menu.Settle();
        menu.Open();
        menu.H.Click(Root + "/Popup/Buttons/ButtonRemindLater");
        menu.Close();
        Assert.False(menu.Shows);
        Assert.Equal(0, ManagerStorage.Instance!.GetRateCounter());

        // Two more finished things: the menu showing again offers nothing; the third brings the prompt back.
        var storage = ManagerStorage.Instance;
        // Writes the count directly instead of finishing things in the game.
        storage.SetRateCounter(2);
        MainController.Instance!.EnableCanvas();
        menu.Settle();
        Assert.False(menu.Shows);
        storage.SetRateCounter(3);
        MainController.Instance.EnableCanvas();
        menu.Settle();
        Assert.True(menu.Shows);

        // A second trigger while it is open does not stack a second prompt.
        MainController.Instance.EnableCanvas();
        // Nothing marks the absence of a second prompt, so the full wait runs to give a late probe
        // answer time to arrive.
        menu.H.StepWhileWaiting(() => false, 500);
        Assert.Single(GameHost.Current.Objects.Roots, r => r.name == Root);
    }

    [Fact]
    public void AnAnswerThatComesWhileAVideoIsOnScreenShowsNoPrompt()
    {
        using var menu = new Menu(3, 0, true);
        menu.Settle();
        menu.Open();
        menu.H.Click(Root + "/Popup/Buttons/ButtonRemindLater");
        menu.Close();
        // The remind button has just set the count to 0. Without this the prompt would be missing
        // for that reason and the test would prove nothing.
        ManagerStorage.Instance!.SetRateCounter(3);
        MainController.Instance!.TryToShowCanvasRate();
        // Hides the menu after the probe was started but before its answer is handled, so the
        // prompt's conditions must be checked again when the answer comes.
        MainController.Instance.DisableCanvas();
        menu.Settle();
        Assert.False(menu.Shows);
    }

    [Fact]
    public void TheMenuShowingAgainAfterTheThirdVideoBringsThePrompt()
    {
        const double length = 4;
        // The fake video runs on game time, so stepping the scene is what brings it to its end.
        var video = new FakeVideoBackend(() => Time.time, length);
        using var menu = new Menu(2, 0, true, video: video);
        menu.Settle();
        Assert.False(menu.Shows);

        var song = MainController.Instance!.currentCollection!.musics[0];
        string path = VideoCache.PathOf(VideoCache.Url(song))!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Puts a file where the cache looks for this song's video, before the card is clicked.
        File.WriteAllBytes(path, [0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70]);
        const string card = "CanvasMain/CardArea/Viewport/MusicsContainer/Music#0";
        menu.H.Click(card + "/Normal");
        // The flipped card ignores taps for this long, so the watch button is clicked only
        // afterwards.
        menu.H.StepSeconds(Music.TAP_GUARD);
        menu.H.Click(card + "/Flipped/ButtonWatch");
        Assert.True(menu.H.StepUntil(() => !MainController.Instance.canvasMain.activeSelf, 120), "the video did not start");
        // Allows 4 × 60 + 30 = 270 steps: the video's length at 60 steps a second and a margin for
        // the menu's return.
        Assert.True(menu.H.StepUntil(() => MainController.Instance.canvasMain.activeSelf, (int)(length * 60) + 30), "the video did not end");
        // The finished video itself raised the stored 2 to 3, which the menu must see when it
        // shows again.
        Assert.Equal(3, ManagerStorage.Instance!.GetRateCounter());
        menu.Settle();
        Assert.True(menu.Shows);
    }
}
