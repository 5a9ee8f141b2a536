namespace Quorvela.Engine;

/// <summary>
/// The main screen's video player component: ready, first-frame and end events, a progress value that callers
/// share as a slot, pause, stop and unload. The song path drives the engine's <see cref="IVideoPlayer"/>
/// itself; this component is where the screens meet. Its object's scale gives the video's aspect ratio.
/// </summary>
public sealed class MediaPlayerControl : Behaviour
{
    public readonly UIEvent onReady = new();
    public readonly UIEvent onFirstFrameReady = new();
    public readonly UIEvent onEnd = new();

    /// <summary>0..1; the download routine writes it and the progress popup reads it.</summary>
    public float progress;

    public bool isPlaying { get; private set; }

    /// <summary>Seconds from the start.</summary>
    public double position { get; private set; }

    public void Play() => isPlaying = true;

    public void Pause() => isPlaying = false;

    /// <summary>Stopped state: not playing, back at the start.</summary>
    public void Stop()
    {
        isPlaying = false;
        position = 0;
    }

    public void Unload()
    {
        Stop();
        progress = 0;
    }

    /// <summary>Width over height, from the object's scale.</summary>
    public float aspect => transform.localScale.Y == 0 ? 16f / 9f : transform.localScale.X / transform.localScale.Y;
}
