namespace Quorvela.Engine;

internal enum WaitKind : byte { NextFrame, Seconds, EndOfFrame, Until, Routine }

/// <summary>What a routine waits for when it yields. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    internal readonly WaitKind kind;
    internal readonly double seconds;
    internal readonly Func<bool>? condition;
    internal readonly IEnumerator<Wait>? routine;

    private Wait(WaitKind kind, double seconds = 0, Func<bool>? condition = null, IEnumerator<Wait>? routine = null)
    {
        this.kind = kind;
        this.seconds = seconds;
        this.condition = condition;
        this.routine = routine;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume in the first frame at least this many seconds of frame time later.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume at the end of this frame, after layout and drawing.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume in the first later frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>Run another routine on the same host and resume when it ends.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(WaitKind.Routine, routine: routine);
}
