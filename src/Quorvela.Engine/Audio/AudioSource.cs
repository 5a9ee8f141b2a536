namespace Quorvela.Engine;

/// <summary>Plays one clip at a time, with loop, mute and volume (0..1).</summary>
public sealed class AudioSource : Behaviour
{
    private bool muteFlag;
    private float volumeValue = 1f;

    public AudioClip? clip;
    public bool loop;

    /// <summary>Platform voice state, owned by the audio device.</summary>
    internal object? voice;

    public bool mute
    {
        get => muteFlag;
        set
        {
            muteFlag = value;
            GameHost.Current.Audio.Apply(this);
        }
    }

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            GameHost.Current.Audio.Apply(this);
        }
    }

    public bool isPlaying => GameHost.Current.Audio.IsPlaying(this);

    public void Play()
    {
        if (clip is null) return;
        GameHost.Current.Audio.Play(this);
    }

    public void Stop() => GameHost.Current.Audio.Stop(this);

    protected override void OnDestroy() => GameHost.Current.Audio.Stop(this);
}

/// <summary>The platform's sound output. Without a device the sources keep their state and play nothing.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Apply(AudioSource source);
    bool IsPlaying(AudioSource source);

    /// <summary>Once per frame: keeps looping sources fed.</summary>
    void Update();

    /// <summary>Frees what the device made of a clip the app lets go of (stopping any source still playing
    /// it); the clip can still be played again later, and is then loaded anew.</summary>
    void Release(AudioClip clip);
}

/// <summary>One play of a clip, as the headless device records it.</summary>
public readonly record struct PlayedSound(string source, string clip, int frame, bool muted, bool loop);

/// <summary>Records what was played, so a test can assert "the click sound played once".</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioSource, (double start, AudioClip clip)> playing = [];

    public List<PlayedSound> Played { get; } = [];

    public bool IsReady => false;

    public void Play(AudioSource s)
    {
        Played.Add(new PlayedSound(s.name, s.clip!.name, Time.frameCount, s.mute, s.loop));
        playing[s] = (Time.time, s.clip);
    }

    public void Stop(AudioSource s) => playing.Remove(s);

    public void Apply(AudioSource s) { }

    public bool IsPlaying(AudioSource s) =>
        playing.TryGetValue(s, out var p) && p.clip == s.clip && (s.loop || Time.time - p.start < p.clip.Length);

    public void Update() { }

    public void Release(AudioClip clip)
    {
        foreach (var s in playing.Where(p => p.Value.clip == clip).Select(p => p.Key).ToList()) playing.Remove(s);
    }

    public int Count(string clipName) => Played.Count(p => p.clip == clipName);
}
