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
    /// cannot be opened never becomes prepared: <see cref="HasFailed"/> turns true instead (and it is logged).</summary>
    void Prepare(string path);

    bool IsPrepared { get; }

    /// <summary>The picture's shape on screen in pixels (sample aspect and rotation applied, as
    /// <see cref="Texture"/> will have it); 0 until prepared.</summary>
    int PictureWidth { get; }

    int PictureHeight { get; }

    /// <summary>The file cannot be shown: it did not prepare, or a playback of it ended, stopped on an error
    /// or gave no picture for several seconds before its first picture. Cleared by preparing another file.</summary>
    bool HasFailed { get; }

    /// <summary>Starts playing from the beginning, or resumes; after the end, plays again from 0.</summary>
    void Play();

    void Stop();

    bool IsPlaying { get; }

    /// <summary>The current playback ended by itself, at the media's end or on an error part-way, rather than
    /// by <see cref="Stop"/>. Cleared by <see cref="Play"/>, <see cref="Stop"/> and <see cref="Prepare"/>.</summary>
    bool HasEnded { get; }

    /// <summary>Loudness of the video's own sound, 0 (silent) to 1 (as the file has it); it holds across
    /// files and playbacks. Lowered while a voice speaks over the video.</summary>
    float Volume { get; set; }

    /// <summary>Current position in seconds, interpolated between the decoder's updates.</summary>
    double Time { get; }

    /// <summary>Length in seconds; 0 until known.</summary>
    double Length { get; }

    /// <summary>The current playback's picture, or null until its first frame is in it: after
    /// <see cref="Stop"/> and until a new playback's first frame, so a new video never opens on the last
    /// one's picture. Its size is the picture's shape on screen (sample aspect and rotation applied).</summary>
    Texture? Texture { get; }

    /// <summary>Pictures put into <see cref="Texture"/> since the player was made: it changes exactly when a
    /// new picture has arrived.</summary>
    long FramesPresented { get; }

    /// <summary>Raised on the main thread (from <see cref="Update"/>) when the first frame has arrived.</summary>
    event Action? FirstFrameReady;

    /// <summary>Called once per frame by the host.</summary>
    void Update();
}

/// <summary>Makes video players; the desktop layer gives LibVLC ones, tests a fake.</summary>
public interface IVideoBackend
{
    IVideoPlayer CreatePlayer();

    /// <summary>Pictures decoded by every player made so far (on the decoder's thread, read at any time).</summary>
    long FramesDecoded { get; }

    /// <summary>Pictures every player made so far has put into its texture.</summary>
    long FramesPresented { get; }
}
