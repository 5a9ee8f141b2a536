using LibVLCSharp.Shared;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Makes LibVLC video players. One LibVLC instance serves every player; it is created with the first file a
/// player prepares, on a worker: starting it costs a tenth of a second or more and holds megabytes, and the
/// screen that holds the player (the menu) shows no video, nor do many runs at all.
/// </summary>
public sealed class LibVlcVideoBackend : IVideoBackend, IDisposable
{
    private static readonly Lazy<bool> CoreReady = new(() =>
    {
        Core.Initialize();
        return true;
    });

    private readonly object gate = new();
    private readonly List<LibVlcVideoPlayer> players = [];
    private LibVLC? libVlc;
    private bool disposed;
    private long framesDecoded;
    private long framesPresented;

    /// <summary>Plays the videos' sound when this machine can.</summary>
    public LibVlcVideoBackend() : this(!SoundOutputExists())
    {
    }

    /// <param name="silentAudio">True sends the videos' sound nowhere. Only for machines without a sound
    /// output: there VLC would play anyway but flood stderr with errors from the sound system.</param>
    public LibVlcVideoBackend(bool silentAudio)
    {
        SilentAudio = silentAudio;
    }

    /// <summary>A backend whose sound goes to the sound output these VLC options name (a test's ALSA "null"
    /// device: a real output, with a loudness, that nobody hears).</summary>
    internal LibVlcVideoBackend(IReadOnlyList<string> audioOutput)
    {
        this.audioOutput = audioOutput;
    }

    private readonly IReadOnlyList<string> audioOutput = [];

    public bool SilentAudio { get; }

    public long FramesDecoded => Interlocked.Read(ref framesDecoded);

    public long FramesPresented => Interlocked.Read(ref framesPresented);

    internal void CountDecoded() => Interlocked.Increment(ref framesDecoded);

    internal void CountPresented() => Interlocked.Increment(ref framesPresented);

    public IVideoPlayer CreatePlayer()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var player = new LibVlcVideoPlayer(this);
            players.Add(player);
            return player;
        }
    }

    /// <summary>Whether the videos' sound has somewhere to go: set QUORVELA_NO_AUDIO=1 to say it has not.
    /// A sound server's socket counts as well as a playback device, since sandboxed desktops offer only
    /// the former.</summary>
    public static bool SoundOutputExists()
    {
        if (Environment.GetEnvironmentVariable("QUORVELA_NO_AUDIO") == "1") return false;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The sound devices cannot be listed: " + e.Message);
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    internal void Forget(LibVlcVideoPlayer player)
    {
        lock (gate) players.Remove(player);
    }

    /// <summary>The one LibVLC, made on its first call (a player's first file, on a worker).</summary>
    internal LibVLC Instance()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return libVlc ??= MakeLibVlc();
        }
    }

    private LibVLC MakeLibVlc()
    {
        _ = CoreReady.Value;
        var options = new List<string> { "--no-video-title-show", "--quiet" };
        if (SilentAudio) options.Add("--aout=adummy");
        options.AddRange(audioOutput);
        return new LibVLC(options.ToArray());
    }

    /// <summary>Stops and frees every player still alive, then LibVLC itself.</summary>
    public void Dispose()
    {
        LibVlcVideoPlayer[] alive;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            alive = players.ToArray();
        }
        foreach (var player in alive) player.Dispose();
        libVlc?.Dispose();
        libVlc = null;
    }
}
