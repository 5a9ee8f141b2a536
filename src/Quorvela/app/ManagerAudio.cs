using Quorvela.Engine;

/// <summary>The background music and the short effects, with the mute switch of both.</summary>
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

    protected override void Start()
    {
        if (IsInstance) SetMute(ManagerStorage.Instance!.GetMute() != 0);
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
