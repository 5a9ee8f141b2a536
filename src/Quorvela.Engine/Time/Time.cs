namespace Quorvela.Engine;

/// <summary>Frame time of the running host (<see cref="GameHost.Current"/>'s <see cref="Clock"/>), in seconds.</summary>
public static class Time
{
    /// <summary>The longest step one frame may take, so that a stall does not make routines and tweens jump.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>Seconds since the first frame, which starts at 0.</summary>
    public static double time => GameHost.Current.Clock.time;

    /// <summary>Seconds since the previous frame, capped at <see cref="MaxDeltaTime"/>.</summary>
    public static float deltaTime => GameHost.Current.Clock.deltaTime;

    /// <summary>Number of frames run before this one.</summary>
    public static int frameCount => GameHost.Current.Clock.frameCount;

    /// <summary>Frames per second the host aims at.</summary>
    public static int targetFrameRate { get; set; } = 60;
}
