namespace Quorvela.Engine;

/// <summary>Frame time of the running host, in seconds.</summary>
public static class Time
{
    /// <summary>The longest step one frame may take, so that a stall does not make routines and tweens jump.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>Seconds since the first frame, which starts at 0.</summary>
    public static double time { get; internal set; }

    /// <summary>Seconds since the previous frame, capped at <see cref="MaxDeltaTime"/>.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Number of frames run before this one.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Frames per second the host aims at.</summary>
    public static int targetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        time = 0;
        deltaTime = 0;
        frameCount = 0;
    }
}
