using Quorvela.Engine;

/// <summary>The background music, the short effects and the spoken voices, with the mute switch of all three.</summary>
public sealed class ManagerAudio : Service<ManagerAudio>
{
    public const string ERROR_UNKNOWN_SOUND = "!!! ERRO !!! ManagerAudio - Som inexistente";

    public enum MusicType { Main = 0 }

    public enum SoundEffectTypes
    {
        ButtonClick1 = 0, ButtonClick2 = 1, Right1 = 2, Right2 = 3, Right3 = 4, Right4 = 5, Wrong = 6,
        GameMemoryFinal = 7, GameMemoryRight = 8, GameMemoryTurnBack = 9, GameMemoryTurnFront = 10, GameMemoryWrong = 11,
    }

    public AudioSource audioMusic = null!;
    public AudioClip main = null!;
    public AudioSource audioEffects = null!;
    public AudioClip buttonClick1 = null!, buttonClick2 = null!;
    public AudioClip right1 = null!, right2 = null!, right3 = null!, right4 = null!;
    public AudioClip wrong = null!;
    public AudioClip gameMemoryFinal = null!, gameMemoryRight = null!, gameMemoryTurnBack = null!, gameMemoryTurnFront = null!, gameMemoryWrong = null!;

    /// <summary>Says one voice at a time, beside the music and the effects; none where a host set up no voices.</summary>
    public AudioSource? audioVoice;

    public VoiceShelf? voices;

    /// <summary>The key of the voice played last ("letter:Ç", "word:CORAÇÃO"); empty before the first.</summary>
    public string lastSpoken = "";

    /// <summary>A voice that was not at hand when asked for, said if it comes within <see cref="VOICE_WAIT"/>.</summary>
    private string? waitingFor;
    private double waitingUntil;

    /// <summary>A voice to say once the current one has ended.</summary>
    private string? sayNext;

    /// <summary>Seconds a voice asked for may still come late: later than that it would answer the wrong tap.</summary>
    public const double VOICE_WAIT = 0.6;

    protected override void Start()
    {
        if (IsInstance) SetMute(ManagerStorage.Instance!.GetMute() != 0);
    }

    protected override void Update()
    {
        if (voices is null || audioVoice is null) return;
        voices.Update();
        if (waitingFor is { } late)
        {
            if (Time.time > waitingUntil) waitingFor = null;
            else if (voices.Take(late) is { } clip) Say(late, clip);
        }
        if (sayNext is { } next && !audioVoice.isPlaying && waitingFor is null)
        {
            sayNext = null;
            Speak(next);
        }
    }

    /// <summary>A voice is sounding (the video's sound gives way to it).</summary>
    public bool IsSpeaking => audioVoice is { isPlaying: true };

    /// <summary>Says a voice at once, cutting off the one sounding. Muted (by the stored preference or the
    /// sources' switch), or with the voice missing, nothing sounds.</summary>
    public void Speak(string? key)
    {
        sayNext = null;
        waitingFor = null;
        if (key is null || voices is null || audioVoice is null || IsMutedForVoices()) return;
        if (voices.Take(key) is { } clip) Say(key, clip);
        else
        {
            waitingFor = key;
            waitingUntil = Time.time + VOICE_WAIT;
        }
    }

    /// <summary>Says a voice once the one sounding (or coming) has ended: a word after its last letter.</summary>
    public void SpeakAfter(string? key)
    {
        if (key is null) return;
        if (IsSpeaking || waitingFor is not null) sayNext = key;
        else Speak(key);
    }

    /// <summary>Fetches voices the screen will say, ahead of need.</summary>
    public void PrepareVoices(IEnumerable<string> keys) => voices?.Prepare(keys);

    // While a song video plays the sources are unmuted whatever the preference (so the game's effects are
    // heard); the voices follow the preference all the same.
    private bool IsMutedForVoices() => audioMusic.mute || ManagerStorage.Instance?.GetMute() is { } m && m != 0;

    private void Say(string key, AudioClip clip)
    {
        waitingFor = null;
        if (IsMutedForVoices()) return;
        audioVoice!.clip = clip;
        audioVoice.Play();
        lastSpoken = key;
    }

    public void PlayMusic(MusicType musicToPlay)
    {
        if (ManagerStorage.Instance!.GetMute() != 0) return;
        var clip = MusicClip(musicToPlay);
        if (audioMusic.clip == clip) return;
        audioMusic.clip = clip;
        audioMusic.loop = true;
        audioMusic.Play();
    }

    public void PlayMusicWithFade(MusicType musicToPlay)
    {
        var clip = MusicClip(musicToPlay);
        if (audioMusic.clip != clip) StartRoutine(InternalPlayMusicWithFade(clip));
    }

    public IEnumerator<Wait> InternalPlayMusicWithFade(AudioClip musicToPlay)
    {
        float step = audioMusic.volume / 5f;
        for (int i = 0; i < 5; i++)
        {
            audioMusic.volume -= step;
            yield return Wait.Seconds(0.1);
        }
        audioMusic.clip = musicToPlay;
        audioMusic.loop = true;
        audioMusic.Play();
        for (int i = 0; i < 5; i++)
        {
            audioMusic.volume += step;
            yield return Wait.Seconds(0.1);
        }
    }

    public void StopMusic()
    {
        audioMusic.Stop();
        audioMusic.clip = null;
    }

    public void PlaySound(SoundEffectTypes soundToPlay)
    {
        if (audioMusic.mute) return;
        audioEffects.clip = EffectClip(soundToPlay);
        audioEffects.Play();
    }

    /// <summary>Sets the mute flag of every sound source on the manager's object; the preference is untouched.</summary>
    public void SetMute(bool isActive)
    {
        foreach (var source in Sources()) source.mute = isActive;
    }

    /// <summary>Inverts each source's mute flag by itself. A toggle under the name of a setter, kept on purpose:
    /// it is the manager's known interface.</summary>
    public void SetMute()
    {
        foreach (var source in Sources()) source.mute = !source.mute;
    }

    public bool GetMute() => audioMusic.mute;

    private List<AudioSource> Sources()
    {
        var list = new List<AudioSource>(2);
        gameObject.GetComponents(list);
        return list;
    }

    private AudioClip MusicClip(MusicType type) => type switch
    {
        MusicType.Main => main,
        _ => throw new InvalidOperationException(ERROR_UNKNOWN_SOUND),
    };

    private AudioClip EffectClip(SoundEffectTypes type) => EffectSlot(type);

    /// <summary>Gives every effect its clip (the builder of the services fills all twelve this way).</summary>
    public void SetEffect(SoundEffectTypes type, AudioClip clip) => EffectSlot(type) = clip;

    /// <summary>The field that holds an effect's clip: the one place that pairs the effects with the fields.</summary>
    private ref AudioClip EffectSlot(SoundEffectTypes type)
    {
        switch (type)
        {
            case SoundEffectTypes.ButtonClick1: return ref buttonClick1;
            case SoundEffectTypes.ButtonClick2: return ref buttonClick2;
            case SoundEffectTypes.Right1: return ref right1;
            case SoundEffectTypes.Right2: return ref right2;
            case SoundEffectTypes.Right3: return ref right3;
            case SoundEffectTypes.Right4: return ref right4;
            case SoundEffectTypes.Wrong: return ref wrong;
            case SoundEffectTypes.GameMemoryFinal: return ref gameMemoryFinal;
            case SoundEffectTypes.GameMemoryRight: return ref gameMemoryRight;
            case SoundEffectTypes.GameMemoryTurnBack: return ref gameMemoryTurnBack;
            case SoundEffectTypes.GameMemoryTurnFront: return ref gameMemoryTurnFront;
            case SoundEffectTypes.GameMemoryWrong: return ref gameMemoryWrong;
            default: throw new InvalidOperationException(ERROR_UNKNOWN_SOUND);
        }
    }
}
