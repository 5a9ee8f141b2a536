namespace Quorvela.Engine;

/// <summary>One host's frame time, in seconds and frames: each host keeps its own, so two hosts in one
/// process (tests, benchmarks) never move each other's time.</summary>
public sealed class Clock
{
    private bool started;

    /// <summary>Seconds since the first frame, which starts at 0.</summary>
    public double time { get; private set; }

    /// <summary>Seconds since the previous frame, capped at <see cref="Time.MaxDeltaTime"/>.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Number of frames run before this one.</summary>
    public int frameCount { get; private set; }

    /// <summary>Moves to the next frame, <paramref name="seconds"/> later; the first frame is at 0 whatever it took.</summary>
    internal void Advance(float seconds)
    {
        if (!started)
        {
            started = true;
            deltaTime = 0;
            return;
        }
        float dt = Math.Clamp(seconds, 0f, Time.MaxDeltaTime);
        deltaTime = dt;
        time += dt;
        frameCount++;
    }
}
