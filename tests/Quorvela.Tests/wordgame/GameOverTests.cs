/*
 * Plays a short song to its end and checks what the score leads to. A test runs PlaySong, Catch
 * for the points it wants, then StepToThePanel, in that order, since points are earned only while
 * the overlay is up and the panel comes once the song is over. The outcome is read from the panel
 * and from the highscore store. The other tests go on from the panel by its buttons, or leave
 * before the end.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.WordGame;

/// <summary>The end of a played song: the game-over panel, the best score in the store, and leaving early.</summary>
public sealed class GameOverTests() : SongsFromTheMenu(Length)
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    /// <summary>
    /// Seconds. It sets the song's length through the base class and also the step limits below, so
    /// the two stay in agreement.
    /// </summary>
    private const double Length = 40;

    private static MainController C => MainController.Instance!;

    private static ManagerStorage Storage => ManagerStorage.Instance!;

    private GameData.Music Song => C.currentCollection!.musics[0];

    private string Key => ManagerStorage.HighscoreKey(Song.idNumberCollection, Song.idNumber);

    /// <summary>Plays the first card's song from the cache in play mode, easy, so every piece is a needed one.</summary>
    private void PlaySong()
    {
        string path = MainController.CachePath(MainController.VideoUrl(Song))!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70]);
        C.isGameTypeNormal = false;
        // Only a card that is not yet the current one has to be turned first, with the tap guard
        // waited out before its play button is used.
        if (C.currentMusicObj?.gameObject != h.Get(Cards + "/Music#0"))
        {
            h.Click(Cards + "/Music#0/Normal");
            h.StepSeconds(Music.TAP_GUARD);
        }
        h.Click(Cards + "/Music#0/Flipped/ButtonPlay");
        Assert.True(h.StepUntil(() => CanvasVideo.Instance is not null, 30));
    }

    /// <summary>Catches that many needed pieces, each as it comes.</summary>
    private void Catch(int letters)
    {
        // Each piece has up to 720 frames, 12 seconds, to appear. The search skips caught and
        // destroyed pieces, so one still on its way out is not clicked twice.
        for (int i = 0; i < letters; i++)
        {
            GameLetter? piece = null;
            Assert.True(h.StepUntil(() => (piece = h.Get("CanvasVideo/GameContainer").GetComponentsInChildren<GameLetter>()
                .FirstOrDefault(p => !p.hasGotten && !p.gameObject.IsDestroyed)) is not null, 60 * 12));
            h.Click(piece!.gameObject);
        }
    }

    /// <summary>
    /// Only active objects are found, so null means that no panel is showing.
    /// </summary>
    private CanvasGameOver? Panel => GameObject.FindActiveByName(TemplateNames.GAME_OVER)?.GetComponent<CanvasGameOver>();

    /// <summary>
    /// The whole song in frames plus half a second: 40 × 60 + 30 = 2430.
    /// </summary>
    private void StepToThePanel() => Assert.True(h.StepUntil(() => Panel is not null, (int)(Length * 60) + 30));

    /// <summary>
    /// Each catch is worth 20. Three catches against no stored score give 60, a badge and a shown
    /// best of 0, because the panel shows the best from before this game. Equalling 60 earns no
    /// badge. No catches on a new song earn none either, but a 0 is still stored. Forty against 100
    /// leaves the 100 alone.
    /// </summary>
    public static TheoryData<int?, int, bool, int, int> Cases => new()
    {
        // stored best before (none: never scored), letters caught, badge, best shown, stored after
        { null, 3, true, 0, 60 },
        { 60, 3, false, 60, 60 },
        { null, 0, false, 0, 0 },
        { 100, 2, false, 100, 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePanelComparesTheScoreWithTheStoredBestAndStoresOnlyAStrictlyHigherOne(int? before, int caught, bool badge, int bestShown, int after)
    {
        // With null nothing is written, so the key is absent, which differs from a stored zero.
        if (before is { } b) Storage.SetHighscore(Song.idNumberCollection, Song.idNumber, b);
        PlaySong();
        Catch(caught);
        Assert.Equal(caught * 20, C.points);
        Assert.Equal((caught * 20).ToString(), h.Get("CanvasVideo/GameContainer/ScorePlate/TextPoints").GetComponent<Text>()!.text);

        StepToThePanel();
        // One more frame passes after the panel appears before its texts and badge are read.
        h.Step();
        var panel = Panel!;
        Assert.Equal(badge, panel.iconNewRecord.activeSelf);
        Assert.Equal((caught * 20).ToString(), panel.textScore.text);
        Assert.Equal(bestShown.ToString(), panel.textBestScore.text);
        Assert.True(PlayerPrefs.HasKey(Key));
        Assert.Equal(after, Storage.GetHighscore(Song.idNumberCollection, Song.idNumber));
        Assert.Null(CanvasVideo.Instance);
    }

    [Fact]
    public void PlayAgainStartsTheSameSongFromZeroWithANewOverlayHalfASecondLaterAndNoSound()
    {
        PlaySong();
        Catch(1);
        StepToThePanel();
        h.Step();
        // Both counts are taken just before the click, because the clicks and the play that led
        // here have already added to them.
        int clicks = h.Audio.Count("buttonClick1");
        int plays = video.LastPlayer!.PlayCount;

        h.Click(TemplateNames.GAME_OVER + "/Panel/ButtonPlayAgain");
        Assert.Null(Panel);
        Assert.Equal(0, C.points);
        Assert.Equal(clicks, h.Audio.Count("buttonClick1"));
        Assert.Null(CanvasVideo.Instance);
        // Panel and points are cleared at once, but the new overlay comes only after a delay.
        // Forty frames allow the half second of 30 with a little to spare.
        Assert.True(h.StepUntil(() => CanvasVideo.Instance is not null, 40));
        Assert.True(video.LastPlayer.PlayCount > plays);
        Assert.Equal("0", CanvasVideo.Instance!.textPoints!.text);
    }

    [Fact]
    public void ChangeSongGoesBackToTheMenuWithTheVideoStopped()
    {
        PlaySong();
        StepToThePanel();
        h.Step();
        int clicks = h.Audio.Count("buttonClick1");

        h.Click(TemplateNames.GAME_OVER + "/Panel/ButtonChangeMusic");
        Assert.Null(Panel);
        Assert.True(C.canvasMain.activeSelf);
        // Returning to the menu takes both steps: hiding the video's screen and stopping its
        // player, which could otherwise go on unseen.
        Assert.False(C.videoManager.screen.activeSelf);
        Assert.False(video.LastPlayer!.IsPlaying);
        Assert.Equal(clicks, h.Audio.Count("buttonClick1"));
    }

    [Fact]
    public void HoldingBackToLeaveAPlayedSongShowsNoPanelAndStoresNoScore()
    {
        PlaySong();
        Catch(2);
        Assert.Equal(40, C.points);

        h.Press(h.Get("CanvasVideo/ButtonBack"));
        // Two frames beyond the hold time, so the hold is complete before the release.
        h.Step((int)CanvasVideo.HOLD_FRAMES + 2);
        h.Release();
        Assert.True(C.canvasMain.activeSelf);
        // Runs past the moment the song would have ended, to show that no panel turns up late and
        // that the 40 points are never stored.
        h.StepSeconds(Length);
        Assert.Null(Panel);
        Assert.False(PlayerPrefs.HasKey(Key));
    }
}
