/*
 * Plays voices through the live audio manager and watches what was said, how often, and what the
 * video's volume did meanwhile. Each test gives the manager a shelf over its own temporary root
 * before anything is spoken, then either speaks directly or plays a game that does. A frame is
 * stepped after a request before its outcome is read. PlayFirstSong and NextPiece carry the word
 * game: one opens a song and returns its overlay, the other waits for a piece to catch. The
 * harness and the video host come from the base class.
 */
using GameMemory;
using Quorvela.Engine;

namespace Quorvela.Tests.voices;

/// <summary>
/// The screens speak through the audio manager on the headless host, from a local content root laid out by the
/// test: a caught letter, a complete word, a found pair, a picked colour; the video gives way while a voice
/// sounds; mute silences every voice; and a root without voices leaves every game playing, silently.
/// </summary>
public sealed class SpeakingTests() : SongsFromTheMenu(60)
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";

    private static ManagerAudio Audio => ManagerAudio.Instance!;

    private static MainController C => MainController.Instance!;

    private int Said(string key) => h.Audio.Count(key);

    /// <summary>The voices of these keys, read in place from a local root.</summary>
    private void Voices(params string[] keys)
    {
        // A random folder for each call keeps voices laid out earlier from being found. With no
        // keys nothing is written, so the root does not even exist and every lookup misses.
        string root = VoiceShelfTests.Tree(Path.Combine(h.Root, "content-" + Guid.NewGuid().ToString("N")[..6]),
            keys.ToDictionary(k => k, _ => VoiceShelfTests.Voice));
        Audio.voices = new VoiceShelf(root + "/");
    }

    private void SayAndWait(string key)
    {
        Audio.Speak(key);
        h.Step();
    }

    [Fact]
    public void AVoiceIsSaidOnItsOwnSourceAndTheNextWaitsForItsEnd()
    {
        Voices("letter:C", "word:CASA");
        SayAndWait("letter:C");
        Assert.Equal(1, Said("letter:C"));
        Assert.Equal("letter:C", Audio.lastSpoken);
        Assert.True(Audio.IsSpeaking);
        Assert.Same(Audio.audioVoice!.clip, Audio.voices!.Take("letter:C"));

        // SpeakAfter must hold the word back while the letter sounds: five frames later it is
        // still unsaid, and it has to follow within 240 frames, about four seconds.
        Audio.SpeakAfter("word:CASA");
        h.Step(5);
        Assert.Equal(0, Said("word:CASA"));
        Assert.True(h.StepUntil(() => Said("word:CASA") == 1, 240));
        Assert.Equal("word:CASA", Audio.lastSpoken);
        // Voice keys contain a colon, so a colon in the effects clip's name would mean a voice had
        // taken the effects source and could cut off a sound.
        Assert.DoesNotContain(':', Audio.audioEffects.clip?.name ?? "");
    }

    /// <summary>
    /// Either mute is enough alone: the stored preference or the manager's own switch. The two
    /// seconds give the queued word time to sound if it wrongly would. A muted voice must not be
    /// recorded as spoken either, so lastSpoken stays empty.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void MutedByThePreferenceOrTheSwitchNoVoiceSounds(bool preference, bool sources)
    {
        Voices("letter:C", "word:CASA");
        if (preference) ManagerStorage.Instance!.SetMute(1);
        if (sources) Audio.SetMute(true);
        SayAndWait("letter:C");
        Audio.SpeakAfter("word:CASA");
        h.StepSeconds(2);
        Assert.Equal(0, Said("letter:C") + Said("word:CASA"));
        Assert.Equal("", Audio.lastSpoken);
        Assert.False(Audio.IsSpeaking);
    }

    [Fact]
    public void AMissingVoiceIsSilenceWithOneLineAndNoError()
    {
        Voices();
        SayAndWait("word:NADA");
        // The second request for the same missing key must add no further log line, or a game
        // repeating a word would fill the log.
        SayAndWait("word:NADA");
        h.StepSeconds(1);
        Assert.Equal("", Audio.lastSpoken);
        Assert.Equal(1, h.LogCount(m => m.Contains("word:NADA", StringComparison.Ordinal)));
        Assert.DoesNotContain(h.Log, l => l.level == LogLevel.Error);
    }

    /// <summary>A song of the catalogue played as an easy game, so every piece is the letter needed next.</summary>
    private CanvasVideo PlayFirstSong()
    {
        var song = C.currentCollection!.musics[0];
        // The file must be at the cache path before the play button is clicked, so that the song
        // starts from the cache.
        string path = MainController.CachePath(MainController.VideoUrl(song))!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70]);
        C.isGameTypeNormal = false;
        h.Click(Cards + "/Music#0/Normal");
        // The turned card's button is clicked only once the tap guard has run out.
        h.StepSeconds(Music.TAP_GUARD);
        h.Click(Cards + "/Music#0/Flipped/ButtonPlay");
        Assert.True(h.StepUntil(() => CanvasVideo.Instance is not null, 300));
        // Set again once the overlay is up, so the game is easy whatever the clicks on the way did
        // to the flag.
        C.isGameTypeNormal = false;
        return CanvasVideo.Instance!;
    }

    /// <summary>
    /// Looks again on each frame, for up to 1200 frames or 20 seconds, and returns the first piece
    /// neither caught nor destroyed. Children without a GameLetter yield null, which the pattern
    /// rejects. The assignment inside the lambda carries the piece out.
    /// </summary>
    private GameLetter NextPiece(CanvasVideo overlay)
    {
        GameLetter? piece = null;
        Assert.True(h.StepUntil(() => (piece = overlay.gameContainer.transform.Children.Select(t => t.gameObject.GetComponent<GameLetter>())
            .FirstOrDefault(l => l is { hasGotten: false, IsDestroyed: false })) is not null, 60 * 20), "no piece came");
        return piece!;
    }

    [Fact]
    public void ACaughtLetterSaysItsNameAFinishedWordSaysTheWordAndTheVideoGivesWayMeanwhile()
    {
        var song = C.currentCollection!.musics[0];
        // Any word of the song may be the one chosen, so voices are laid out for all of them.
        Voices(global::Voices.ForWords(song.words.SelectMany(w => w.words)).ToArray());
        var overlay = PlayFirstSong();
        var player = video.LastPlayer!;
        Assert.Equal(1f, player.Volume);

        var first = NextPiece(overlay);
        // Read before the first catch, so the comparisons below still hold if the game has moved
        // on to another word by then.
        string word = overlay.wordChoosed;
        first.OnClickLetter();
        h.Step();
        Assert.Equal(VoiceBook.LetterKey(word[0]), Audio.lastSpoken);
        // The volume gets 0.2 seconds to reach its lowered level, and the same time at the end to
        // come back to full.
        h.StepSeconds(0.2);
        Assert.Equal(VideoManager.VOICE_DUCK, player.Volume);

        // Starts at 1 because the first letter is already caught. The word is said only after the
        // last one, and may have to wait for that letter's voice.
        for (int i = 1; i < word.Length; i++)
        {
            var piece = NextPiece(overlay);
            piece.OnClickLetter();
            h.Step();
        }
        Assert.True(h.StepUntil(() => Audio.lastSpoken.StartsWith(VoiceBook.WORD, StringComparison.Ordinal), 240), "the word was not said");
        // The word is said as it is shown, spaces and all; its letters are the ones caught.
        Assert.Equal(VoiceBook.WORD + word, Audio.lastSpoken.Replace(" ", ""));
        Assert.True(h.StepUntil(() => !Audio.IsSpeaking, 240));
        h.StepSeconds(0.2);
        Assert.Equal(1f, player.Volume);
    }

    [Fact]
    public void WithoutVoicesEveryGameStillPlaysSilently()
    {
        Voices();
        var overlay = PlayFirstSong();
        for (int i = 0; i < 3; i++)
        {
            NextPiece(overlay).OnClickLetter();
            h.Step();
        }
        // Silence must not cost points: three catches still score three times the letter value.
        // With nothing sounding, the video also stays at full volume.
        Assert.Equal(3 * CanvasVideo.POINTS_PER_LETTER, C.points);
        Assert.Equal(1f, video.LastPlayer!.Volume);
        Assert.Equal("", Audio.lastSpoken);
        Assert.DoesNotContain(h.Log, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void AFoundPairSaysItsPictureAndAWholeDealThePraise()
    {
        Voices([.. global::Voices.ForMemory()]);
        SceneManager.LoadScene(SceneNames.MEMORY);
        Assert.True(h.StepUntil(() => GameMemoryController.Instance is { cards.Count: 8 }, 300));
        h.StepSeconds(2);
        var game = GameMemoryController.Instance!;
        // Cards that belong together share an id, so grouping by it gives the pairs to click
        // without having to search for them as a player would.
        var pairs = game.cards.GroupBy(c => c.id).ToList();
        foreach (var pair in pairs)
        {
            foreach (var card in pair)
            {
                card.OnClickCardClose();
                h.StepSeconds(0.4);
            }
            // After the last pair the praise may already have replaced the picture's name in
            // lastSpoken, so that pair is checked by its play count instead.
            if (pair != pairs[^1]) Assert.Equal(global::Voices.Picture(pair.Key), Audio.lastSpoken);
        }
        Assert.Equal(1, Said(global::Voices.Picture(pairs[^1].Key)!));
        Assert.True(h.StepUntil(() => Audio.lastSpoken == global::Voices.Word(global::Voices.PRAISE_DONE), 240));
    }
}
