/*
 * Checks what happens around a song's playback: its start, its end, leaving by holding the back
 * button, playing again, and files that cannot be shown. Most tests write a small file into the
 * cache, tap a card through Choose and step frames until Playing holds, so that no download is
 * involved. Anything special about the video, such as its length, picture size or a failure, must
 * be set on the fake before Choose. Time passes only as frames are stepped, which lets the tests
 * check ends to within 0.05 seconds. The rate counter is read before playback and compared
 * afterwards to show that an end was counted once.
 */
using System.Numerics;
using Quorvela.Engine;

namespace Quorvela.Tests.SongVideo;

/// <summary>The song path from a cached file: the fake player on the manual clock stands in for LibVLC.</summary>
public sealed class SongVideoPlaybackTests() : SongsFromTheMenu(Length)
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    /// <summary>
    /// Has to be a constant, since it is passed to the base constructor before any instance exists.
    /// </summary>
    private const double Length = 6;

    private static MainController C => MainController.Instance!;

    private static ManagerAudio Audio => ManagerAudio.Instance!;

    private static int RateCounter => ManagerStorage.Instance!.GetRateCounter();

    /// <summary>
    /// Already present on the menu: some tests set its length or picture before they choose a song.
    /// </summary>
    private FakeVideoPlayer Player => video.LastPlayer!;

    private GameData.Music Song(int index) => C.currentCollection!.musics[index];

    /// <summary>
    /// Puts a file where the app looks for the song's video and returns its path. The eight bytes
    /// are no playable video, which is enough because the fake player does not decode them.
    /// </summary>
    private static string Cache(GameData.Music song)
    {
        string path = MainController.CachePath(MainController.VideoUrl(song))!;
        // WriteAllBytes does not create missing folders, and on a fresh data folder this one may
        // not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70]);
        return path;
    }

    private void Choose(int index, bool play)
    {
        // Tapping the front turns the card over, so it is skipped when the card already shows its
        // back. The wait then lets the tap guard run out before a button is pressed.
        if (C.currentMusicObj?.gameObject != h.Get(Cards + "/Music#" + index))
        {
            h.Click(Cards + "/Music#" + index + "/Normal");
            h.StepSeconds(Music.TAP_GUARD);
        }
        h.Click(Cards + "/Music#" + index + "/Flipped/" + (play ? "ButtonPlay" : "ButtonWatch"));
    }

    /// <summary>
    /// Needs both the screen and the overlay canvas. The pattern is false for null as well as for a
    /// canvas that is destroyed but still referenced.
    /// </summary>
    private bool Playing => C.videoManager.screen.activeSelf && C.canvasVideo is { IsDestroyed: false };

    /// <summary>
    /// Allows 390 frames: six seconds at 60 frames each, plus 30 to spare.
    /// </summary>
    private void StepToTheEnd() => Assert.True(h.StepUntil(() => C.canvasMain.activeSelf, (int)(Length * 60) + 30));

    private void AssertBackOnTheMenu(bool muted)
    {
        Assert.True(C.canvasMain.activeSelf);
        Assert.False(C.videoManager.screen.activeSelf);
        // The overlay is checked one frame later, once its destruction has taken effect.
        h.Step();
        Assert.True(C.canvasVideo is null or { IsDestroyed: true });
        Assert.Null(CanvasVideo.Instance);
        Assert.False(Player.IsPlaying);
        Assert.Equal(muted, Audio.GetMute());
        // Menu music must play exactly when the sound is not muted, so the preference has to be
        // applied again after the video.
        Assert.Equal(!muted, Audio.audioMusic.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WatchingACachedSongPlaysWithoutAPopupAndEndsOnTheMenuWithMusicAndMuteReapplied(bool muted)
    {
        if (muted) h.Click("CanvasMain/ButtonMuteOn");
        Assert.Equal(muted ? 1 : 0, ManagerStorage.Instance!.GetMute());
        var song = Song(0);
        string path = Cache(song);
        // Both counts are taken before the tap, as the test compares them with later values.
        int requests = h.Server.VideoRequests;
        int rate = RateCounter;

        Choose(0, play: false);
        Assert.Same(song, C.currentMusic);
        Assert.True(h.StepUntil(() => Playing, 10));
        double started = Time.time;
        h.Step();
        Assert.Null(h.Find(TemplateNames.PREPARING_MUSIC));
        Assert.Equal(requests, h.Server.VideoRequests);
        // Both sides are normalised, so a difference in how the path is written does not matter.
        Assert.Equal(Path.GetFullPath(path), Path.GetFullPath(Player.SourcePath!));
        Assert.False(C.canvasMain.activeSelf);
        Assert.False(Audio.audioMusic.isPlaying);
        // The game's effects are heard during the video, whatever the preference.
        Assert.False(Audio.GetMute());
        // When a song is only watched the overlay is present, for its back button, but the game
        // part stays hidden.
        Assert.False(CanvasVideo.Instance!.gameContainer.activeSelf);
        Assert.Same(Player.Texture, C.videoManager.screen.GetComponentInChildren<RawImage>()!.texture);

        StepToTheEnd();
        // A six-second video ends one second early, so about five seconds pass.
        Assert.InRange(Time.time - started, Length - 1 - 0.05, Length - 1 + 0.05);
        AssertBackOnTheMenu(muted);
        Assert.Equal(rate + 1, RateCounter);

        // Once per playback: the end is not reported again.
        h.StepSeconds(2);
        Assert.Equal(rate + 1, RateCounter);
    }

    [Fact]
    public void PlayModeEndsOnTheGameOverPanelWhileTheLastSecondPlaysHidden()
    {
        Cache(Song(1));
        int rate = RateCounter;
        Choose(1, play: true);
        Assert.True(h.StepUntil(() => Playing, 10));
        h.Step();
        Assert.True(CanvasVideo.Instance!.gameContainer.activeSelf);
        Assert.True(h.StepUntil(() => GameObject.FindActiveByName(TemplateNames.GAME_OVER) is not null, (int)(Length * 60) + 30));
        // The panel comes at about five of the six seconds, and the player is still running then,
        // behind a hidden screen.
        Assert.InRange(Player.Time, Length - 1.05, Length - 0.95);
        Assert.True(Player.IsPlaying);
        Assert.False(C.videoManager.screen.activeSelf);
        Assert.False(C.canvasMain.activeSelf);
        Assert.Equal(rate + 1, RateCounter);
        // The menu music is back while the video's last second is still running.
        Assert.True(Audio.audioMusic.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HoldingBackForAHundredFramesLeavesTheVideoAndCountsAsAnEnd(bool play)
    {
        Cache(Song(0));
        int rate = RateCounter;
        Choose(0, play);
        Assert.True(h.StepUntil(() => Playing, 10));
        var back = h.Get(TemplateNames.VIDEO + "/ButtonBack");
        var ring = CanvasVideo.Instance!.imageButtonBackFill;

        // Let go after 99 frames: the ring empties and the video goes on.
        h.Press(back);
        // The press accounts for one of the hundred frames, so 98 more give 99 and the ring stands
        // at 0.99.
        h.Step(98);
        Assert.Equal(0.99f, ring.fillAmount, 3);
        h.Release();
        // Read without another step: letting go empties the ring at once.
        Assert.Equal(0f, ring.fillAmount);
        Assert.Equal(0f, CanvasVideo.Instance.percentageHolding);
        Assert.True(Playing);

        h.Press(back);
        // Again 99 frames, counted from zero because the first hold was dropped. The single step
        // that follows is the hundredth and leaves the video.
        h.Step(98);
        Assert.True(Playing);
        h.Step();
        Assert.False(C.isGame);
        AssertBackOnTheMenu(muted: false);
        Assert.Equal(rate + 1, RateCounter);
        // Even in play mode, leaving this way must not go through the game-over panel.
        Assert.Equal(0, h.LogCount(m => m.Contains("game-over panel")));
        h.Release();
        // Runs past the moment at which the video would have ended, to show that the end is not
        // counted a second time.
        h.StepSeconds(Length);
        Assert.Equal(rate + 1, RateCounter);
    }

    [Fact]
    public void AFingerHeldOnBackFillsTheRingAsThePointerDoesEvenWhileAnotherFingerRestsOnTheVideo()
    {
        Cache(Song(0));
        Choose(0, play: false);
        Assert.True(h.StepUntil(() => Playing, 10));
        // Touches are given in window coordinates, so the button's centre is taken while the
        // overlay exists.
        var back = UIPass.WindowRect(h.Get(TemplateNames.VIDEO + "/ButtonBack").rectTransform!).center;
        var ring = CanvasVideo.Instance!.imageButtonBackFill;

        // The only finger, lifted after half the hold: the ring empties.
        h.Devices.Enqueue(InputEvent.TouchBegin(1, back));
        // The queued touch is handled within the first of these frames, so 50 steps fill exactly
        // half the ring. Unlike Press, queueing does not use up a frame of its own.
        h.Step(50);
        Assert.Equal(0.5f, ring.fillAmount, 3);
        h.Devices.Enqueue(InputEvent.TouchEnd(1, back));
        // The lifted finger is only queued until a frame handles it.
        h.Step();
        Assert.Equal(0f, ring.fillAmount);

        // One child's finger rests on the picture; another's holds the back button to the end of the ring.
        h.Devices.Enqueue(InputEvent.TouchBegin(2, new Vector2(683, 500)));
        // The holding finger comes second on purpose: the button must follow its own finger and
        // not just the first one down.
        h.Devices.Enqueue(InputEvent.TouchBegin(3, back));
        h.Step(2);
        Assert.True(Playing);
        h.Step(99);
        AssertBackOnTheMenu(muted: false);
        // Both fingers are lifted after the overlay has gone, and a few frames run so that these
        // events are handled without it.
        h.Devices.Enqueue(InputEvent.TouchEnd(3, back));
        h.Devices.Enqueue(InputEvent.TouchEnd(2, new Vector2(683, 500)));
        h.Step(3);
    }

    [Fact]
    public void PlayAgainStartsTheSameFileFromTheStartAndBringsTheOverlayHalfASecondLater()
    {
        string path = Cache(Song(0));
        Choose(0, play: true);
        Assert.True(h.StepUntil(() => Playing, 10));
        h.StepSeconds(2);
        // A score other than zero, so that the reset below can be seen.
        C.points = 60;
        var first = C.canvasVideo;

        // As the game-over panel's "play again" does.
        GameObject.Destroy(C.canvasVideo);
        // Cleared by hand, so that the later check for null tells whether replaying has created a
        // new overlay yet.
        C.canvasVideo = null;
        C.PlayMusicAgain();
        Assert.Equal(0, C.points);
        h.Step();
        Assert.Equal(Path.GetFullPath(path), Path.GetFullPath(Player.SourcePath!));
        // The same player has started twice, and its time is back near zero.
        Assert.Equal(2, Player.PlayCount);
        Assert.True(Player.Time < 0.1);
        Assert.Null(C.canvasVideo);
        Assert.False(Audio.audioMusic.isPlaying);
        // The overlay comes only after this delay, and it must be a new object, not the one
        // destroyed above.
        h.StepSeconds(MainController.TIME_TO_ENABLE_GAME_UI);
        Assert.NotNull(C.canvasVideo);
        Assert.NotSame(first, C.canvasVideo);

        // Checked without a step in between: the menu returns and the player stops within the
        // call.
        C.PlayAnotherMusic();
        Assert.True(C.canvasMain.activeSelf);
        Assert.False(C.videoManager.screen.activeSelf);
        Assert.False(Player.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACachedFileThePlayerCannotShowIsSaidAndRemovedAndTheMenuStaysUsable(bool failsOncePlaying)
    {
        string broken = Cache(Song(0));
        // Two ways to fail: a pictureless file starts but shows nothing, while a broken one fails
        // to play. Both must end in the same message and leave the same state.
        if (failsOncePlaying) video.MarkPictureless(broken);
        else video.MarkBroken(broken);
        int rate = RateCounter;

        Choose(0, play: true);
        Assert.True(h.StepUntil(() => h.Find(TemplateNames.MESSAGE) is not null, 30), "no message");
        // Waits until the message has finished opening and settled, as its button is clicked
        // below.
        h.StepSeconds(ScalingPopup.TIME_TO_SCALE + DeafWhileMoving.SETTLE + 0.05);
        Assert.Equal(MainController.TEXT_VIDEO_FAILED, h.Get(TemplateNames.MESSAGE + "/Popup/TextMessage").GetComponent<Text>()!.text);
        Assert.False(File.Exists(broken), "the unplayable file stayed in the cache");
        Assert.True(C.canvasMain.activeSelf);
        Assert.False(C.videoManager.screen.activeSelf);
        Assert.Null(CanvasVideo.Instance);
        Assert.Null(h.Find(TemplateNames.GAME_OVER));
        Assert.True(Audio.audioMusic.isPlaying);
        Assert.False(Audio.GetMute());
        // A video that could not be shown does not count as an end.
        Assert.Equal(rate, RateCounter);

        h.Click(TemplateNames.MESSAGE + "/Popup/Buttons/ButtonOk");
        h.StepSeconds(0.5);
        Assert.Null(h.Find(TemplateNames.MESSAGE));

        // Another song plays, alone; the failed one is fetched again on its next tap.
        Cache(Song(1));
        Choose(1, play: false);
        Assert.True(h.StepUntil(() => Playing, 10));
        h.Step();
        // Exactly one overlay may exist, so the failed attempt must not have left its own behind.
        Assert.Single(h.Host.Objects.Roots, r => r.name == TemplateNames.VIDEO);
        C.StopMusicVideo();
        h.StepSeconds(0.5);
        int requests = h.Server.VideoRequests;
        Choose(0, play: false);
        Assert.NotNull(h.Find(TemplateNames.PREPARING_MUSIC));
        // Only the request matters here, not its answer: it shows that the removed file is no
        // longer taken as cached.
        Assert.True(h.StepWhileWaiting(() => h.Server.VideoRequests > requests), "the song was not fetched again");
    }

    [Fact]
    public void AFreshDownloadThePlayerCannotShowIsSaidOnItsPopupAndNotKept()
    {
        var song = Song(0);
        string path = MainController.CachePath(MainController.VideoUrl(song))!;
        h.Server.SetVideo(new Uri(MainController.VideoUrl(song)).AbsolutePath, new VideoReply(200, SongVideoDownloadTests.FakeMp4(50_000)));
        // The file is marked by path before it exists, so the download passes the cache's checks
        // and fails only in the player.
        video.MarkBroken(path);

        Choose(0, play: false);
        // The popup is kept in a variable, so that its failure text is read from this same object
        // throughout.
        var popup = h.Get(TemplateNames.PREPARING_MUSIC).GetComponent<PopupPreparingSong>()!;
        Assert.True(h.StepWhileWaiting(() => popup.failure is not null), "the popup never said the failure");
        Assert.Equal(MainController.TEXT_VIDEO_FAILED, popup.failure);
        Assert.False(File.Exists(path), "the unplayable download stayed in the cache");
        // The popup already says the failure, so the separate message used for cached files must
        // not appear as well.
        Assert.Null(h.Find(TemplateNames.MESSAGE));

        h.StepSeconds(PopupPreparingSong.TIME_TO_SHOW_FAILURE + PopupPreparingSong.TIME_TO_SCALE + 0.1);
        Assert.Null(h.Find(TemplateNames.PREPARING_MUSIC));
        Assert.True(C.canvasMain.activeSelf);
        Assert.False(C.videoManager.screen.activeSelf);
    }

    [Fact]
    public void AVideoThatEndsBeforeItsLengthReturnsToTheMenu()
    {
        Cache(Song(0));
        Choose(0, play: false);
        Assert.True(h.StepUntil(() => Playing, 10));
        h.StepSeconds(2);

        // As a file cut short does: the media ends while the clock is far from the length it claimed.
        Player.EndNow();
        // One frame is enough for the app to notice the end, although about four seconds of the
        // claimed length remain.
        h.Step();
        AssertBackOnTheMenu(muted: false);
    }

    /// <summary>
    /// The limit itself is excluded: a video of 3.0 seconds plays in full, while one of 3.5 ends
    /// after 2.5. Ending a one-second video a second early would leave nothing to see.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(3.0, false)]
    [InlineData(3.5, true)]
    public void OnlyVideosLongerThanThreeSecondsEndASecondEarly(double length, bool early)
    {
        Cache(Song(0));
        Player.ClipLength = length;
        Choose(0, play: true);
        Assert.True(h.StepUntil(() => Playing, 10));
        double started = Time.time;
        h.Step();
        Assert.NotNull(C.videoManager.screen.GetComponentInChildren<RawImage>()!.texture);

        Assert.True(h.StepUntil(() => GameObject.FindActiveByName(TemplateNames.GAME_OVER) is not null, (int)(length * 60) + 30));
        Assert.InRange(Time.time - started, length - (early ? 1 : 0) - 0.05, length - (early ? 1 : 0) + 0.05);
        // After an early end the player still has its last second to run; otherwise it has
        // stopped.
        Assert.Equal(early, Player.IsPlaying);
    }

    [Fact]
    public void TheSurfaceIsEmptyUntilTheNewPlaybacksFirstPicture()
    {
        Cache(Song(0));
        Cache(Song(1));
        // The screen is inactive on the menu, and inactive objects are skipped unless asked for.
        var surface = C.videoManager.screen.GetComponentInChildren<RawImage>(includeInactive: true)!;
        Choose(0, play: false);
        Assert.True(h.StepUntil(() => Playing, 10));
        h.Step();
        Assert.NotNull(surface.texture);
        C.StopMusicVideo();
        // Stopping clears both the player's texture and the surface at once, so the next song
        // cannot begin with the last picture of this one.
        Assert.Null(Player.Texture);
        Assert.Null(surface.texture);
        h.StepSeconds(0.5);

        Choose(1, play: false);
        var seen = new List<bool>();
        Assert.True(h.StepUntil(() =>
        {
            // Records only frames in which the screen is visible, and stops at the first that has
            // a picture. The first entry therefore tells what was on the surface when the screen
            // appeared.
            if (!C.videoManager.screen.activeSelf) return false;
            seen.Add(surface.texture is not null);
            return surface.texture is not null;
        }, 30));
        // The screen came up black, then with the new video's picture, which arrived after it started.
        Assert.False(seen[0]);
        Assert.True(Player.FramesPresented > 0);
    }

    /// <summary>
    /// Width is the window's height of 768 times the picture's aspect ratio. That gives about 1365
    /// for 1280×720, 432 for the upright 720×1280 and 1280 for 960×576.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 768f * 16 / 9)]
    [InlineData(720, 1280, 768f * 720 / 1280)]
    [InlineData(960, 576, 768f * 5 / 3)]
    public void TheGameAreaIsAsWideAsTheVideoInsideTheWindow(int width, int height, float areaWidth)
    {
        Cache(Song(0));
        Player.ClipPicture = (width, height);
        Choose(0, play: true);
        Assert.True(h.StepUntil(() => Playing, 10));
        h.Step();
        // In a 1366×768 window: a 16:9 video is as wide as the window, a narrower one as wide as its picture.
        Assert.Equal(areaWidth, CanvasVideo.Instance!.rectContainer.rect.width, 1);
        var surface = C.videoManager.screen.GetComponentInChildren<RawImage>()!;
        // The picture must be as wide as the game area, or the game would not line up with the
        // video.
        Assert.Equal(areaWidth, surface.rectTransform.rect.width, 1);
    }
}
