namespace Quorvela.Engine;

/// <summary>
/// The engine's video player: plays one local file into a texture, with the video's own sound. All members
/// are called on the main thread; <see cref="Update"/> runs once per frame and hands the newest decoded
/// frame to <see cref="Texture"/>.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>The local file last given to <see cref="Prepare"/>, or null.</summary>
    string? SourcePath { get; }

    /// <summary>Starts opening the file; <see cref="IsPrepared"/> turns true when it can play. A file that
    /// cannot be opened never becomes prepared (and is logged).</summary>
    void Prepare(string path);

    bool IsPrepared { get; }

    /// <summary>Starts playing from the beginning, or resumes; after the end, plays again from 0.</summary>
    void Play();

    void Stop();

    bool IsPlaying { get; }

    /// <summary>Current position in seconds, interpolated between the decoder's updates.</summary>
    double Time { get; }

    /// <summary>Length in seconds; 0 until known.</summary>
    double Length { get; }

    /// <summary>The output picture, or null before the first frame.</summary>
    Texture? Texture { get; }

    /// <summary>Raised on the main thread (from <see cref="Update"/>) when the first frame has arrived.</summary>
    event Action? FirstFrameReady;

    /// <summary>Called once per frame by the host.</summary>
    void Update();
}

/// <summary>Makes video players; the desktop layer gives LibVLC ones, tests a fake.</summary>
public interface IVideoBackend
{
    IVideoPlayer CreatePlayer();
}
