/*
 * Exercises ManagerAudio on a component built by hand, with two audio sources and a clip for each
 * sound, beside a ManagerStorage that holds the stored mute. Results are read from the sources and
 * from h.Audio.Played, which records each start with its clip and frame. Two kinds of mute are
 * kept apart: the stored one stops PlayMusic, while the music source's own flag stops PlaySound.
 * The constructor runs frame 0, so tests count their frames from there.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.App;

public class ManagerAudioTests : IDisposable
{
    private readonly SceneHarness h = new();
    private readonly ManagerStorage storage;
    private readonly ManagerAudio audio;
    /// <summary>
    /// Belongs to none of the manager's slots, so finding it still on the music source shows that
    /// the clip was not replaced.
    /// </summary>
    private readonly AudioClip other = Clip("other");

    public ManagerAudioTests()
    {
        storage = new GameObject("ManagerStorage").AddComponent<ManagerStorage>();
        var go = new GameObject("ManagerAudio");
        var music = go.AddComponent<AudioSource>();
        music.loop = true;
        // The fade tests depend on this level: 0.5 goes down to silence in five steps of 0.1 and
        // comes back to the same value.
        music.volume = 0.5f;
        var effects = go.AddComponent<AudioSource>();
        audio = go.AddComponent<ManagerAudio>();
        audio.audioMusic = music;
        audio.audioEffects = effects;
        audio.main = Clip("main");
        audio.buttonClick1 = Clip("buttonClick1");
        audio.buttonClick2 = Clip("buttonClick2");
        audio.right1 = Clip("right1");
        audio.right2 = Clip("right2");
        audio.right3 = Clip("right3");
        audio.right4 = Clip("right4");
        audio.wrong = Clip("wrong");
        audio.gameMemoryFinal = Clip("gameMemoryFinal");
        audio.gameMemoryRight = Clip("gameMemoryRight");
        audio.gameMemoryTurnBack = Clip("gameMemoryTurnBack");
        audio.gameMemoryTurnFront = Clip("gameMemoryTurnFront");
        audio.gameMemoryWrong = Clip("gameMemoryWrong");
        h.Step();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Silence: 4410 samples at 44100 a second in one channel last 0.1 s.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[4410], 44100, 1);

    /// <summary>
    /// Both sources sit on the same object, so the clip name is what tells a music start from an
    /// effect.
    /// </summary>
    private int MusicStarts => h.Audio.Played.Count(p => p.source == "ManagerAudio" && p.clip == "main");

    [Fact]
    public void PlayingTheMusicTwiceStartsItOnce()
    {
        audio.PlayMusic(ManagerAudio.MusicType.Main);
        // Ten frames are about 0.17 s, longer than the 0.1 s clip, so the music is still playing
        // because it loops.
        h.Step(10);
        audio.PlayMusic(ManagerAudio.MusicType.Main);

        Assert.Equal(1, MusicStarts);
        Assert.Same(audio.main, audio.audioMusic.clip);
        Assert.True(audio.audioMusic.loop);
        Assert.True(audio.audioMusic.isPlaying);
    }

    [Fact]
    public void StoppingThenPlayingStartsTheMusicAgain()
    {
        audio.PlayMusic(ManagerAudio.MusicType.Main);
        audio.StopMusic();
        // Stopping also takes the clip off the source, so a null clip means that no music is
        // chosen.
        Assert.Null(audio.audioMusic.clip);
        Assert.False(audio.audioMusic.isPlaying);

        h.Step(3);
        audio.PlayMusic(ManagerAudio.MusicType.Main);

        Assert.Equal(2, MusicStarts);
        // The constructor ran frame 0, so three more steps put the second start on frame 3.
        Assert.Equal(3, h.Audio.Played[^1].frame);
        Assert.True(audio.audioMusic.isPlaying);
    }

    [Fact]
    public void AStoredMuteKeepsTheMusicSilentEvenWithTheSourcesUnmuted()
    {
        storage.SetMute(1);
        // Unmuting the sources leaves the stored preference as the one thing that can keep the
        // music from starting.
        audio.SetMute(false);

        audio.PlayMusic(ManagerAudio.MusicType.Main);

        Assert.Equal(0, MusicStarts);
        Assert.Null(audio.audioMusic.clip);
        Assert.False(audio.audioMusic.isPlaying);
    }

    [Fact]
    public void AMutedMusicSourceSilencesTheEffectsEvenWithTheEffectsSourceUnmuted()
    {
        // The flags are set against each other to show which one PlaySound obeys: the music
        // source's. The clip stays null, so the call stops before touching the effects source.
        audio.audioMusic.mute = true;
        audio.audioEffects.mute = false;

        audio.PlaySound(ManagerAudio.SoundEffectTypes.Wrong);

        Assert.Empty(h.Audio.Played);
        Assert.Null(audio.audioEffects.clip);
    }

    [Fact]
    public void AnEffectIsPlayedOnTheEffectsSourceCuttingTheOneBefore()
    {
        audio.PlaySound(ManagerAudio.SoundEffectTypes.Right1);
        audio.PlaySound(ManagerAudio.SoundEffectTypes.GameMemoryWrong);

        // No frame runs between the calls, yet both starts are recorded; the single effects source
        // ends up holding the later clip.
        Assert.Equal(["right1", "gameMemoryWrong"], h.Audio.Played.Select(p => p.clip));
        Assert.Same(audio.gameMemoryWrong, audio.audioEffects.clip);
        Assert.True(audio.audioEffects.isPlaying);
        Assert.Null(audio.audioMusic.clip);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void SetMuteWithoutAValueInvertsEachSourceByItself(bool music, bool effects)
    {
        audio.audioMusic.mute = music;
        audio.audioEffects.mute = effects;

        // Each flag is flipped, not brought in line with the other: music muted and effects
        // unmuted become music unmuted and effects muted. GetMute follows the music source.
        audio.SetMute();

        Assert.Equal(!music, audio.audioMusic.mute);
        Assert.Equal(!effects, audio.audioEffects.mute);
        Assert.Equal(!music, audio.GetMute());
    }

    [Fact]
    public void SetMuteLeavesTheStoredPreferenceAlone()
    {
        audio.SetMute(true);

        Assert.True(audio.audioMusic.mute && audio.audioEffects.mute);
        // SetMute acts on the sources for now; what is stored changes through the storage's own
        // SetMute.
        Assert.Equal(0, storage.GetMute());
    }

    [Fact]
    public void AFadeToTheClipAlreadyPlayingDoesNothing()
    {
        audio.PlayMusic(ManagerAudio.MusicType.Main);
        int routines = h.Host.Routines.Count;

        audio.PlayMusicWithFade(ManagerAudio.MusicType.Main);
        // Seventy frames are about 1.17 s, longer than a whole fade. A fade that had run would be
        // over by then, with the volume back at 0.5 and its routine possibly gone, so the count of
        // starts is the check that would reveal it.
        h.Step(70);

        Assert.Equal(routines, h.Host.Routines.Count);
        Assert.Equal(0.5f, audio.audioMusic.volume);
        Assert.Equal(1, MusicStarts);
    }

    [Fact]
    public void TheFadeStepsTheVolumeDownFiveTimesSwitchesTheClipAndStepsItBackUp()
    {
        audio.audioMusic.clip = other;
        audio.audioMusic.Play();
        double start = Time.time;
        var seen = new List<(double at, float volume, string? clip)>();
        void Record()
        {
            // Adds an entry when the volume or the clip differs from the last one, so frames
            // without a change leave no trace and the list holds the steps alone. Times are
            // rounded to the millisecond to absorb the sum of the frame times.
            var m = audio.audioMusic;
            if (seen.Count == 0 || Math.Abs(seen[^1].volume - m.volume) > 1e-6 || seen[^1].clip != m.clip?.name)
                seen.Add((Math.Round(Time.time - start, 3), m.volume, m.clip?.name));
        }

        audio.PlayMusicWithFade(ManagerAudio.MusicType.Main);
        // Recorded before any frame runs, because the first step down, from 0.5 to 0.4, happens
        // inside the call itself.
        Record();
        // Ninety frames are 1.5 s, well past the last change at 0.9 s, so an extra step would be
        // seen as an eleventh entry.
        for (int i = 0; i < 90; i++)
        {
            h.Step();
            Record();
        }

        (double, float, string)[] expected =
        [
            (0.0, 0.4f, "other"), (0.1, 0.3f, "other"), (0.2, 0.2f, "other"), (0.3, 0.1f, "other"), (0.4, 0f, "other"),
            (0.5, 0.1f, "main"), (0.6, 0.2f, "main"), (0.7, 0.3f, "main"), (0.8, 0.4f, "main"), (0.9, 0.5f, "main"),
        ];
        // Ten changes 0.1 s apart: silence is reached at 0.4 s, and the new clip comes in together
        // with the first step up at 0.5 s.
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, seen[i].at, 3);
            Assert.Equal(expected[i].Item2, seen[i].volume, 4);
            Assert.Equal(expected[i].Item3, seen[i].clip);
        }
        Assert.Equal(1, MusicStarts);
        Assert.True(audio.audioMusic.loop && audio.audioMusic.isPlaying);
    }

    [Fact]
    public void TheFadeIgnoresTheStoredMute()
    {
        storage.SetMute(1);
        audio.PlayMusicWithFade(ManagerAudio.MusicType.Main);
        // Goes past the clip switch at 0.5 s and the last step at 0.9 s. Unlike PlayMusic, the
        // fade does not let the stored mute hold it back.
        h.StepSeconds(1.1);

        Assert.Same(audio.main, audio.audioMusic.clip);
        Assert.Equal(1, MusicStarts);
    }

    /// <summary>
    /// C# lets an enum hold numbers it has no name for, so the casts compile and the manager has to
    /// refuse them itself.
    /// </summary>
    public static TheoryData<string, Action<ManagerAudio>> ValuesOutsideTheTables => new()
    {
        { "PlayMusic 1", a => a.PlayMusic((ManagerAudio.MusicType)1) },
        { "PlayMusic -1", a => a.PlayMusic((ManagerAudio.MusicType)(-1)) },
        { "PlayMusicWithFade 3", a => a.PlayMusicWithFade((ManagerAudio.MusicType)3) },
        { "PlaySound 12", a => a.PlaySound((ManagerAudio.SoundEffectTypes)12) },
        { "PlaySound -1", a => a.PlaySound((ManagerAudio.SoundEffectTypes)(-1)) },
    };

    [Theory]
    [MemberData(nameof(ValuesOutsideTheTables))]
    public void AValueOutsideTheTablesRaisesThePortugueseErrorAndChangesNothing(string call, Action<ManagerAudio> act)
    {
        _ = call; // names the row
        audio.audioMusic.clip = other;
        int routines = h.Host.Routines.Count;

        // Throws covers the call alone, so the fade must refuse at once and not in a later frame
        // of its routine.
        var e = Assert.Throws<InvalidOperationException>(() => act(audio));

        Assert.Equal("!!! ERRO !!! ManagerAudio - Som inexistente", e.Message);
        Assert.Empty(h.Audio.Played);
        Assert.Same(other, audio.audioMusic.clip);
        Assert.Null(audio.audioEffects.clip);
        Assert.Equal(0.5f, audio.audioMusic.volume);
        // An unchanged count shows that the refused fade left no routine behind.
        Assert.Equal(routines, h.Host.Routines.Count);
    }

    [Fact]
    public void WithTheMuteStoredPlayMusicReturnsBeforeLookingAtTheValue()
    {
        storage.SetMute(1);

        // The same value raises the error in the test above; here the stored mute is looked at
        // first, so the call returns quietly.
        audio.PlayMusic((ManagerAudio.MusicType)1);

        Assert.Empty(h.Audio.Played);
    }
}
