using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Sound through Raylib: one-shot clips as sounds, looping clips as in-memory WAV music streams (so the loop
/// point has no gap). Without a sound device every call keeps the sources' state and plays nothing.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class Voice
    {
        public AudioClip? clip;
        public double startedAt;
        public bool playing;
        public bool isMusic;
        public Music music;
        public Sound sound;
    }

    private sealed class Loaded
    {
        public Sound? sound;
        public Music? music;

        // The music stream's WAV: raylib's decoder reads the bytes it was given for as long as the stream
        // lives, so they are kept in native memory (a managed array could be moved or collected under it).
        public byte* wav;

        public void Unload()
        {
            if (sound is { } s) Raylib.UnloadSound(s);
            if (music is { } m) Raylib.UnloadMusicStream(m);
            sound = null;
            music = null;
            NativeMemory.Free(wav);
            wav = null;
        }
    }

    private readonly List<Voice> musicVoices = [];
    private readonly List<Loaded> loaded = [];
    private readonly List<Voice> voices = [];

    // The sound device opens on a worker while the window is being made: opening it (the sound server's
    // handshake, or ALSA looking for a card that is not there) is none of the first frame's business.
    private static Task<bool>? opening;

    /// <summary>Starts opening the sound device on a worker; the device made later waits for it. Later calls
    /// do nothing.</summary>
    public static void StartOpening() => opening ??= Task.Run(Open);

    private static bool Open()
    {
        // Tests and CI machines have no sound card; asking for one there only floods the log.
        if (Environment.GetEnvironmentVariable("QUORVELA_NO_AUDIO") == "1")
        {
            Debug.Log("sound is switched off (QUORVELA_NO_AUDIO=1)");
            return false;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        QuietAlsa();
        // Raylib's own warning would say the same as the line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) Debug.LogWarning("no sound device: the app runs silent");
        else Debug.Log($"sound device open in {clock.ElapsedMilliseconds} ms");
        return ready;
    }

    public RaylibAudioDevice()
    {
        StartOpening();
        device = opening!;
    }

    private readonly Task<bool> device;

    /// <summary>Without a sound card ALSA writes some forty lines to stderr while the device is looked for; its
    /// error handler is process-wide, so ours (which says nothing) also quiets it for the video's sound.</summary>
    private static void QuietAlsa()
    {
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing of it can speak either.
        }
    }

    // The real handler is variadic; the fixed arguments come first, so one that reads none of them is safe.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    /// <summary>True when sound plays; the first use waits for the device to be open.</summary>
    public bool IsReady => device.IsCompletedSuccessfully ? device.Result : device.GetAwaiter().GetResult();

    private Voice VoiceOf(AudioSource s)
    {
        if (s.voice is Voice v) return v;
        v = new Voice();
        s.voice = v;
        voices.Add(v);
        return v;
    }

    public void Play(AudioSource s)
    {
        var v = VoiceOf(s);
        StopVoice(v);
        v.clip = s.clip;
        v.startedAt = Time.time;
        v.playing = true;
        v.isMusic = s.loop;
        if (!IsReady || s.clip is null) return;
        var handle = Load(s.clip);
        if (s.loop)
        {
            handle.music ??= LoadMusic(s.clip, handle);
            v.music = handle.music.Value;
            v.music.Looping = true;
            Raylib.SetMusicVolume(v.music, Volume(s));
            Raylib.PlayMusicStream(v.music);
            if (!musicVoices.Contains(v)) musicVoices.Add(v);
        }
        else
        {
            handle.sound ??= LoadSound(s.clip);
            v.sound = handle.sound.Value;
            Raylib.SetSoundVolume(v.sound, Volume(s));
            Raylib.PlaySound(v.sound);
        }
    }

    private static float Volume(AudioSource s) => s.mute ? 0f : s.volume;

    private Loaded Load(AudioClip clip)
    {
        if (clip.PlatformHandle is Loaded l) return l;
        l = new Loaded();
        clip.PlatformHandle = l;
        loaded.Add(l);
        return l;
    }

    private static Sound LoadSound(AudioClip clip)
    {
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private static Music LoadMusic(AudioClip clip, Loaded handle)
    {
        int length = 44 + clip.Samples.Length * 2;
        handle.wav = (byte*)NativeMemory.Alloc((nuint)length);
        WriteWav(clip, new Span<byte>(handle.wav, length));
        fixed (byte* e = ".wav\0"u8)
        {
            return Raylib.LoadMusicStreamFromMemory((sbyte*)e, handle.wav, length);
        }
    }

    /// <summary>16-bit PCM WAV of a clip (the stream decoder reads WAV from memory) into its 44 + 2 × samples bytes.</summary>
    private static void WriteWav(AudioClip clip, Span<byte> bytes)
    {
        int frames = clip.Samples.Length;
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(bytes[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes[34..], 16);
        "data"u8.CopyTo(bytes[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[40..], frames * 2);
        var pcm = bytes[44..];
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32768, 32767));
    }

    public void Stop(AudioSource s)
    {
        if (s.voice is Voice v) StopVoice(v);
    }

    private void StopVoice(Voice v)
    {
        if (!v.playing) return;
        v.playing = false;
        if (!IsReady) return;
        if (v.isMusic) Raylib.StopMusicStream(v.music);
        else if (v.clip is not null) Raylib.StopSound(v.sound);
    }

    public void Apply(AudioSource s)
    {
        if (!IsReady || s.voice is not Voice { playing: true } v) return;
        if (v.isMusic) Raylib.SetMusicVolume(v.music, Volume(s));
        else Raylib.SetSoundVolume(v.sound, Volume(s));
    }

    public bool IsPlaying(AudioSource s)
    {
        if (s.voice is not Voice { playing: true } v || v.clip != s.clip || v.clip is null) return false;
        if (v.isMusic) return true;
        return IsReady ? Raylib.IsSoundPlaying(v.sound) : Time.time - v.startedAt < v.clip.Length;
    }

    public void Update()
    {
        // Nothing can be playing before the device is open: the frames do not wait for it.
        if (!device.IsCompleted || !IsReady) return;
        for (int i = 0; i < musicVoices.Count; i++)
            if (musicVoices[i].playing) Raylib.UpdateMusicStream(musicVoices[i].music);
    }

    public void Release(AudioClip clip)
    {
        if (clip.PlatformHandle is not Loaded l) return;
        foreach (var v in voices)
        {
            if (v.clip == clip) StopVoice(v);
        }
        clip.PlatformHandle = null;
        loaded.Remove(l);
        if (!IsReady) return;
        l.Unload();
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var l in loaded) l.Unload();
        Raylib.CloseAudioDevice();
    }
}
