using System.Numerics;

namespace Quorvela.Engine;

internal enum TweenKind : byte
{
    Scale, LocalMove, LocalMoveX, LocalMoveY, AnchorPos, AnchorPosX, AnchorPosY, LocalRotate, ImageAlpha, TextAlpha,
    GroupAlpha, ScrollNormalized, ScrollHorizontal, SizeDelta, Value,
}

/// <summary>
/// One tween of one property of its target. Its value is a pure function of the frame time since its start,
/// so a stepped clock gives exact values. Configure it right after creating it (before the next frame).
/// </summary>
public sealed class Tween
{
    internal TweenEngine engine = null!;
    internal object target = null!;
    internal TweenKind kind;
    internal Vector4 from;
    internal Vector4 to;
    internal bool hasFrom;
    internal bool captured;
    internal double createdAt;
    internal float duration;
    internal float delay;
    internal Ease ease = Ease.OutQuad;
    internal Action? onComplete;
    internal Action<float>? onValue;
    internal bool done;
    internal bool listed;

    public object Target => target;
    public bool IsDone => done;

    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    public Tween OnComplete(Action action) { onComplete = action; return this; }

    /// <summary>Starts from this value instead of the target's value when the tween begins.</summary>
    public Tween From(Vector4 value) { from = value; hasFrom = true; return this; }
    public Tween From(float value) => From(new Vector4(value, value, value, 0));
    public Tween From(Vector3 value) => From(new Vector4(value, 0));
    public Tween From(Vector2 value) => From(new Vector4(value, 0, 0));

    /// <summary>
    /// Runs the tween again from now, from its target's value then towards a new end, with the same duration,
    /// ease and completion. For tweens of one value (one axis, an alpha). A completion that starts the next leg
    /// of an endless motion this way makes nothing new per leg. A killed tween is not brought back by this
    /// unless it is called again after the kill.
    /// </summary>
    public Tween Restart(float to)
    {
        this.to = kind switch
        {
            TweenKind.LocalMoveX or TweenKind.AnchorPosX => new Vector4(to, 0, 0, 0),
            TweenKind.LocalMoveY or TweenKind.AnchorPosY => new Vector4(0, to, 0, 0),
            TweenKind.ImageAlpha or TweenKind.TextAlpha or TweenKind.GroupAlpha or TweenKind.Value => new Vector4(to),
            _ => throw new InvalidOperationException("only a tween of one value restarts towards one value"),
        };
        hasFrom = false;
        captured = false;
        delay = 0;
        createdAt = engine.clock.time;
        done = false;
        if (!listed) engine.Relist(this);
        return this;
    }

    internal double StartTime => createdAt + delay;
}
