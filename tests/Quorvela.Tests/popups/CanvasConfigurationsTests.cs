/*
 * Exercises the settings panel: its fade, the more-games list behind a network probe, the credits,
 * the gated contact link and the erasing of cached videos. Tests open the panel through the gear
 * and then tap its buttons, or call its methods directly where a tap is not possible or not the
 * point. The probe's reply and the cache's contents are set up before the action that reads them.
 * Erasing runs through the gate, a question and a result message, and the tests compare the files
 * on disk with what the message says.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.Popups;

public sealed class CanvasConfigurationsTests : OverTheMenu
{
    private const string Root = "CanvasConfigurations";
    private const string Buttons = Root + "/Sheet/Buttons/";
    private const string Message = "CanvasMessage";

    /// <summary>
    /// A running total, so tests compare it before and after a step.
    /// </summary>
    private int Clicks => h.Audio.Count("buttonClick1");

    /// <summary>
    /// Sets the global before the tap, so that the panel opens with it. Without an argument it is
    /// cleared, whatever it held before.
    /// </summary>
    private CanvasConfigurations Open(Models.Configurations? configurations = null)
    {
        Globals.configurations = configurations;
        h.Click("CanvasMain/ButtonSettings");
        FadedIn();
        return h.Get(Root).GetComponent<CanvasConfigurations>()!;
    }

    private string MessageText => h.Get(Message).GetComponent<CanvasMessage>()!.textMessage.text;

    [Fact]
    public void ThePanelFadesInAndTapsWhileItMovesDoNothing()
    {
        h.Click("CanvasMain/ButtonSettings");
        var panel = h.Get(Root).GetComponent<CanvasConfigurations>()!;
        int clicks = Clicks;
        double start = Time.time;
        // The close button lies where the gear was: a double tap on the gear must leave the panel open.
        foreach (double at in new[] { 0.1, 0.4, 0.55 })
        {
            // Steps to a moment measured from the start, not from the last tap, so time that a
            // click takes itself does not add up.
            h.StepSeconds(start + at - Time.time);
            h.Click(Root + "/ButtonClose");
        }
        h.StepSeconds(0.3);
        // About 0.85 seconds after the start the fade is over: the three early taps made no sound,
        // and the next one closes the panel.
        Assert.Equal(clicks, Clicks);
        Assert.Equal(1f, panel.canvasGroup.alpha, 3);
        h.Click(Root + "/ButtonClose");
        h.StepSeconds(0.4);
        Assert.False(Alive(Root));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMoreGamesButtonShowsOnlyWithAConfiguration(bool loaded)
    {
        var panel = Open(loaded ? new Models.Configurations() : null);
        Assert.Equal(loaded, panel.buttonMoreGames.activeSelf);
        // Called directly because the button is hidden without a configuration, and even then the
        // call must open nothing.
        panel.OnClickMoreGames();
        // The long limit ends as soon as the list appears; the short one runs out in full, since
        // nothing should come.
        h.StepWhileWaiting(() => Alive("CanvasMoreGames"), loaded ? 10_000 : 300);
        Assert.Equal(loaded, Alive("CanvasMoreGames"));
    }

    [Fact]
    public void OfflineTheMoreGamesListStaysShutAndAMessageSaysWhy()
    {
        var panel = Open(new Models.Configurations());
        // The probe is dropped before the call that sends it, so the panel finds itself offline.
        h.Server.Probe = new Reply(Drop: true);
        panel.OnClickMoreGames();
        SettleNetwork(() => Alive(Message), "no message");
        Assert.Equal(CanvasConfigurations.TEXT_OFFLINE, MessageText);
        Assert.False(Alive("CanvasMoreGames"));
    }

    [Fact]
    public void ClosingThePanelBeforeTheProbeAnswersOpensNoList()
    {
        var release = new TaskCompletionSource();
        // The reply is held until the test releases it, which leaves time to close the panel
        // first.
        h.Server.Probe = new Reply(200, "<html>online</html>", Hold: release.Task);
        var panel = Open(new Models.Configurations());
        panel.OnClickMoreGames();
        h.Click(Root + "/ButtonClose");
        h.StepSeconds(0.5);
        Assert.False(Alive(Root));
        release.SetResult();
        // The condition is never true, so this waits its full limit and gives the late answer time
        // to do something wrong.
        h.StepWhileWaiting(() => false, 500);
        Assert.False(Alive("CanvasMoreGames"));
        Assert.False(Alive(Message));
    }

    [Fact]
    public void TheCreditsShowTheVersionOverThePanel()
    {
        Open();
        h.Click(Buttons + "ButtonCredits");
        FadedIn();
        var credits = h.Get("CanvasCredits").GetComponent<CanvasCredits>()!;
        // The text is written out here, so it has to change together with the version the app
        // shows.
        Assert.Equal("VERSÃO 3.8.0", credits.textVersion.text);
        Assert.Equal(1f, credits.canvasGroup.alpha, 3);
        Assert.Contains("SIL OPEN FONT LICENSE", h.Get("CanvasCredits/Sheet/TextCredits").GetComponent<Text>()!.text);
        h.Click("CanvasCredits/ButtonClose");
        h.StepSeconds(0.4);
        Assert.False(Alive("CanvasCredits"));
        Assert.True(Alive(Root));
    }

    [Fact]
    public void ContactOpensOnlyAfterARightAnswer()
    {
        Open();
        // Wrong comes first: the list of opened addresses must still be empty then, and hold
        // exactly one after the right answer.
        foreach (bool right in new[] { false, true })
        {
            h.Click(Buttons + "ButtonContactUs");
            AnswerGate(right);
            Assert.Equal(right ? [new Uri(Globals.CONTACT_URL)] : [], h.Platform.OpenedAddresses);
            // The wrong answer's lock runs out before the grown-up tries again.
            h.StepSeconds(ManagerGate.FIRST_LOCK);
        }
        Assert.True(Alive(Root));
    }

    private static string Cache => VideoCache.Folder;

    /// <summary>
    /// Gives sorted file names only. A missing folder counts as empty, and subfolders are not
    /// listed.
    /// </summary>
    private static string[] CachedFiles() => Directory.Exists(Cache) ? Directory.GetFiles(Cache).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    /// <summary>What the cache holds before the erase: no folder, an empty one, or some videos beside a subfolder.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(3)]
    public void YesErasesEveryCachedVideoAndKeepsTheFolderAndTheDrawings(int videos)
    {
        // The cases differ here: -1 makes no folder, 0 an empty one, and 3 makes V2-4-0 to V2-4-2
        // with a subfolder beside them.
        if (videos >= 0) Directory.CreateDirectory(Cache);
        for (int i = 0; i < videos; i++) File.WriteAllText(Path.Combine(Cache, "V2-4-" + i + ".mp4"), "video");
        if (videos > 0) Directory.CreateDirectory(Path.Combine(Cache, "kept"));
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        string drawing = Path.Combine(AppFolders.PersistentDataPath, "Save.data");
        File.WriteAllText(drawing, "drawings");
        Open();
        h.Click(Buttons + "ButtonEraseContent");
        AnswerGate(right: true);
        Opened();
        Assert.Equal(CanvasConfigurations.TEXT_ERASE_QUESTION, MessageText);
        h.Click(Message + "/Popup/Buttons/ButtonYes");
        // The answer brings up a second message, which must open before its text is read.
        Opened();
        Assert.Equal(CanvasConfigurations.TEXT_ERASE_DONE, MessageText);
        Assert.Equal(CanvasConfigurations.TITLE_ERASE, h.Get(Message).GetComponent<CanvasMessage>()!.textTitle.text);
        Assert.Empty(CachedFiles());
        // The erase neither removes the folder nor creates one that was missing.
        Assert.Equal(videos >= 0, Directory.Exists(Cache));
        Assert.Equal(videos > 0, Directory.Exists(Path.Combine(Cache, "kept")));
        Assert.True(File.Exists(drawing));
        // One log line for each video: none for -1 and 0, three for 3.
        Assert.Equal(Math.Max(videos, 0), h.LogCount(m => m.StartsWith("erasing V2-4-", StringComparison.Ordinal)));
    }

    [Fact]
    public void NoLeavesTheVideosButThePlayerIsAlreadyUnloaded()
    {
        Directory.CreateDirectory(Cache);
        File.WriteAllText(Path.Combine(Cache, "V2-0-0.mp4"), "video");
        var player = MainController.Instance!.mediaPlayerControl;
        // A value other than zero marks the player as loaded, so that the unloading can be seen.
        player.progress = 0.4f;
        Open();
        h.Click(Buttons + "ButtonEraseContent");
        // The tap only raises the gate; the reset to 0 comes with the right answer, before the
        // question is answered.
        Assert.Equal(0.4f, player.progress);
        AnswerGate(right: true);
        Assert.Equal(0, player.progress);
        Opened();
        h.Click(Message + "/Popup/Buttons/ButtonNo");
        Closed();
        // No keeps the file, although the player has been reset by then.
        Assert.Equal(["V2-0-0.mp4"], CachedFiles());
        Assert.False(Alive(Message));
    }

    [Fact]
    public void AWrongAnswerBeforeTheEraseAsksNothingAndErasesNothing()
    {
        Directory.CreateDirectory(Cache);
        File.WriteAllText(Path.Combine(Cache, "V2-0-0.mp4"), "video");
        Open();
        h.Click(Buttons + "ButtonEraseContent");
        AnswerGate(right: false);
        Assert.False(Alive(Message));
        Assert.Equal(["V2-0-0.mp4"], CachedFiles());
    }

    [Fact]
    public void AVideoThatCannotBeDeletedIsReportedAndTheOthersStillGo()
    {
        Directory.CreateDirectory(Cache);
        foreach (string name in new[] { "a.mp4", "b.mp4", "c.mp4" }) File.WriteAllText(Path.Combine(Cache, name), "video");
        Open();
        // The test passes its own delete action, which bypasses the gate and refuses one file. The
        // other two are really deleted, so an erase that gave up at the failure would leave more
        // than b.mp4.
        CanvasConfigurations.EraseContent(file =>
        {
            if (file.EndsWith("b.mp4", StringComparison.Ordinal)) throw new UnauthorizedAccessException("refused by the test");
            File.Delete(file);
        });
        Assert.Equal(["b.mp4"], CachedFiles());
        Assert.Equal(1, h.LogCount(m => m.Contains("b.mp4") && m.Contains("refused by the test"), LogLevel.Error));
        // The message must not claim a success the erase did not have.
        Assert.Equal(CanvasConfigurations.TEXT_ERASE_INCOMPLETE, MessageText);
    }

    /// <summary>
    /// Covers an erase that meets a download in mid-flight: the erase must not break it, and the
    /// finished video must still reach the cache.
    /// </summary>
    [Fact]
    public void ADownloadUnderWayWhileErasingArrivesWholeAfterwardsAndNothingHalfWrittenStays()
    {
        var music = GameData.collections[4].musics[0];
        string url = VideoCache.Url(music);
        string path = new Uri(url).AbsolutePath;
        var body = Quorvela.Tests.SongVideo.SongVideoDownloadTests.FakeMp4(200_000, seed: 3);
        var resume = new TaskCompletionSource();
        // Pausing at 50,000 of 200,000 bytes leaves the progress at about 0.25, past the 0.2
        // waited for below and far from done.
        h.Server.SetVideo(path, new VideoReply(200, body, PauseAfter: 50_000, Resume: resume.Task));
        // A crashed run's leftover beside the cache.
        Directory.CreateDirectory(VideoCache.StagingFolder);
        File.WriteAllText(Path.Combine(VideoCache.StagingFolder, ".V2-0-0.mp4.tmp"), "half");

        MainController.Instance!.OnClickMusic(music);
        SettleNetwork(() => MainController.Instance!.mediaPlayerControl.progress > 0.2f, "the download did not start");
        // No finished video is in the cache yet, so the result is 0. The staging folder must end
        // up empty too, even with the download still open.
        Assert.Equal(0, CanvasConfigurations.EraseVideos());
        Assert.Empty(CachedFiles());
        Assert.Empty(Directory.GetFiles(VideoCache.StagingFolder));

        // Released only after the folders were checked, so the download cannot finish before the
        // erase.
        resume.SetResult();
        SettleNetwork(() => VideoCache.Has(url), "the download did not finish");
        // The whole body is compared, including the bytes that had arrived before the erase.
        Assert.Equal(body, File.ReadAllBytes(VideoCache.PathOf(url)!));
    }
}
