/*
 * Runs the tweens of one host from a single list. The extension calls in Tweens add to it, and
 * Tick reads the clock without moving it, takes each start value when the tween is first due,
 * eases, and writes the result to the target. Ending a tween only marks it done; Tick and Forget
 * take marked ones out after their loop. Completions may therefore add, restart or kill tweens
 * while the list is being walked.
 */
using System.Numerics;

namespace Quorvela.Engine;

/// <summary>Advances tweens in step 6 of the frame; a tween dies with its target.</summary>
public sealed class TweenEngine
{
    /// <summary>
    /// Holds a tween at most once, which Tween.listed guards; done ones stay until the next sweep,
    /// so Count can include them.
    /// </summary>
    private readonly List<Tween> live = [];
    internal readonly Clock clock;

    internal TweenEngine(Clock clock) => this.clock = clock;

    public int Count => live.Count;

    /// <summary>
    /// Leaves the start value unread until the tween is due, so From, SetEase and SetDelay can
    /// still follow. A second tween of the same property does not replace the first: both run, and
    /// the later in the list writes last.
    /// </summary>
    internal Tween Add(object target, TweenKind kind, Vector4 to, float duration)
    {
        var t = new Tween { engine = this, target = target, kind = kind, to = to, duration = duration, createdAt = clock.time, listed = true };
        live.Add(t);
        return t;
    }

    /// <summary>
    /// Called by Tween.Restart once a sweep has taken the tween out; one still listed keeps its
    /// place, as adding it again would run it twice per Tick.
    /// </summary>
    internal void Relist(Tween t)
    {
        t.listed = true;
        live.Add(t);
    }

    /// <summary>
    /// A RemoveAll test with a side effect: clearing listed tells a later Restart to add the tween
    /// again.
    /// </summary>
    private static bool Unlist(Tween t)
    {
        if (!t.done) return false;
        t.listed = false;
        return true;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in live)
            if (!t.done && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    /// <summary>Stops the target's tweens; with <paramref name="complete"/> they jump to their end first
    /// and call their completion.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Count is read on each pass, so a tween of the same target that a completion adds is
        // reached and killed too.
        for (int i = 0; i < live.Count; i++)
        {
            var t = live[i];
            if (t.done || !ReferenceEquals(t.target, target)) continue;
            n++;
            // Set before the completion runs, so a Restart inside it can clear the mark and keep
            // the tween alive.
            t.done = true;
            if (complete)
            {
                // A tween killed during its delay has not been captured, and capturing may rewrite
                // the end of a rotation, so it comes before the end is applied.
                if (!t.captured) Capture(t);
                Apply(t, t.to);
                t.onComplete?.Invoke();
            }
        }
        return n;
    }

    internal void Tick()
    {
        // The count is fixed up front: tweens that callbacks add get their first step in the next
        // Tick.
        int count = live.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var t = live[i];
            if (t.done) { anyDone = true; continue; }
            // A destroyed target ends its tween without a completion call.
            if (IsDead(t.target)) { t.done = true; anyDone = true; continue; }
            double elapsed = clock.time - t.StartTime;
            // Still in its delay, give or take rounding. Waiting to capture means the start value
            // is the one the target has when the delay ends.
            if (elapsed < -1e-9) continue;
            if (!t.captured) Capture(t);
            // A zero or negative duration finishes at once and avoids the division. Created at 2.0
            // with delay 0.25 and duration 0.5, a tween at time 2.5 has elapsed 0.25 and p = 0.5;
            // OutQuad makes that 0.75, so 0 to 100 stands at 75.
            float p = t.duration <= 0 ? 1f : (float)Math.Clamp(elapsed / t.duration + 1e-9, 0, 1);
            float e = Easing.Evaluate(t.ease, p);
            Apply(t, t.from + (t.to - t.from) * e);
            if (p >= 1f)
            {
                t.done = true;
                anyDone = true;
                t.onComplete?.Invoke();
            }
        }
        // Removal waits until here because it shifts the indices the loop uses; a tween restarted
        // by its completion is no longer done and stays.
        if (anyDone) live.RemoveAll(Unlist);
    }

    /// <summary>
    /// Drops tweens of destroyed targets without waiting for a Tick, calling no completions. It
    /// shrinks the list, so it must not run from a callback inside Tick.
    /// </summary>
    internal void Forget()
    {
        foreach (var t in live)
            if (IsDead(t.target)) t.done = true;
        live.RemoveAll(Unlist);
    }

    /// <summary>
    /// A target of any other type, such as a plain owner of TweenValue, never counts as dead; its
    /// tween runs until it ends or is killed.
    /// </summary>
    private static bool IsDead(object target) => target switch
    {
        Component c => c.IsDestroyed,
        GameObject go => go.IsDestroyed,
        _ => false,
    };

    /// <summary>
    /// Runs once per run of a tween; Restart clears captured so that the start is taken afresh. A
    /// rotation from 350 to 10 gets the end 370.
    /// </summary>
    private static void Capture(Tween t)
    {
        t.captured = true;
        if (!t.hasFrom) t.from = Read(t);
        if (t.kind == TweenKind.LocalRotate)
        {
            // The shortest way round on every axis.
            t.to = new Vector4(t.from.X + DeltaAngle(t.from.X, t.to.X), t.from.Y + DeltaAngle(t.from.Y, t.to.Y), t.from.Z + DeltaAngle(t.from.Z, t.to.Z), 0);
        }
    }

    /// <summary>
    /// Gives the signed turn in degrees, above -180 and up to 180. The remainder keeps its sign, so
    /// 350 to 10 gives -340, then 20; an exact half turn comes out as 180.
    /// </summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// The component layout must match Apply and the ends built in Tweens. Single-axis kinds read
    /// the whole position, though Apply uses one component; Value has no property to read and keeps
    /// the start it holds.
    /// </summary>
    private static Vector4 Read(Tween t) => t.kind switch
    {
        TweenKind.Scale => new Vector4(((Transform)t.target).localScale, 0),
        TweenKind.LocalMove or TweenKind.LocalMoveX or TweenKind.LocalMoveY => new Vector4(((Transform)t.target).localPosition, 0),
        TweenKind.AnchorPos or TweenKind.AnchorPosX or TweenKind.AnchorPosY => new Vector4(((RectTransform)t.target).anchoredPosition, 0, 0),
        TweenKind.SizeDelta => new Vector4(((RectTransform)t.target).sizeDelta, 0, 0),
        TweenKind.LocalRotate => new Vector4(((Transform)t.target).localEulerAngles, 0),
        TweenKind.ImageAlpha or TweenKind.TextAlpha => new Vector4(((Graphic)t.target).color.a),
        TweenKind.GroupAlpha => new Vector4(((CanvasGroup)t.target).alpha),
        TweenKind.ScrollNormalized => new Vector4(((ScrollRect)t.target).normalizedPosition, 0, 0),
        TweenKind.ScrollHorizontal => new Vector4(((ScrollRect)t.target).horizontalNormalizedPosition),
        _ => t.from,
    };

    private static void Apply(Tween t, Vector4 v)
    {
        switch (t.kind)
        {
            case TweenKind.Scale: ((Transform)t.target).localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalMove: ((Transform)t.target).localPosition = new Vector3(v.X, v.Y, v.Z); break;
            // Reads the position again and changes one axis, so separate X and Y tweens can run on
            // one target together.
            case TweenKind.LocalMoveX: { var tr = (Transform)t.target; var p = tr.localPosition; tr.localPosition = p with { X = v.X }; break; }
            case TweenKind.LocalMoveY: { var tr = (Transform)t.target; var p = tr.localPosition; tr.localPosition = p with { Y = v.Y }; break; }
            case TweenKind.AnchorPos: ((RectTransform)t.target).anchoredPosition = new Vector2(v.X, v.Y); break;
            // Assigning one component compiles only while anchoredPosition is a field or returns a
            // reference; an ordinary property would break it.
            case TweenKind.AnchorPosX: ((RectTransform)t.target).anchoredPosition.X = v.X; break;
            case TweenKind.AnchorPosY: ((RectTransform)t.target).anchoredPosition.Y = v.Y; break;
            case TweenKind.SizeDelta: ((RectTransform)t.target).sizeDelta = new Vector2(v.X, v.Y); break;
            case TweenKind.LocalRotate: ((Transform)t.target).localEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.ImageAlpha or TweenKind.TextAlpha: { var g = (Graphic)t.target; g.color = g.color with { a = v.X }; break; }
            case TweenKind.GroupAlpha: ((CanvasGroup)t.target).alpha = v.X; break;
            case TweenKind.ScrollNormalized: ((ScrollRect)t.target).normalizedPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.ScrollHorizontal: ((ScrollRect)t.target).horizontalNormalizedPosition = v.X; break;
            case TweenKind.Value: t.onValue?.Invoke(v.X); break;
        }
    }
}

/// <summary>The fluent tween calls, owned by their target.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up per call, so a tween belongs to the host current at that moment, and Kill and
    /// IsTweening search only the current host.
    /// </summary>
    private static TweenEngine Engine => GameHost.Current.Tweens;

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Engine.Add(t, TweenKind.Scale, new Vector4(to, 0), duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => Engine.Add(t, TweenKind.LocalMove, new Vector4(to, 0), duration);
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) => Engine.Add(t, TweenKind.LocalMoveX, new Vector4(to, 0, 0, 0), duration);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => Engine.Add(t, TweenKind.LocalMoveY, new Vector4(0, to, 0, 0), duration);
    public static Tween TweenAnchorPos(this RectTransform t, Vector2 to, float duration) => Engine.Add(t, TweenKind.AnchorPos, new Vector4(to, 0, 0), duration);
    public static Tween TweenAnchorPosX(this RectTransform t, float to, float duration) => Engine.Add(t, TweenKind.AnchorPosX, new Vector4(to, 0, 0, 0), duration);
    public static Tween TweenAnchorPosY(this RectTransform t, float to, float duration) => Engine.Add(t, TweenKind.AnchorPosY, new Vector4(0, to, 0, 0), duration);
    public static Tween TweenSize(this RectTransform t, Vector2 to, float duration) => Engine.Add(t, TweenKind.SizeDelta, new Vector4(to, 0, 0), duration);
    /// <summary>
    /// Each axis takes the shortest way, so from 0 an end of 360 does not turn at all, and 270
    /// turns back by 90.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration) => Engine.Add(t, TweenKind.LocalRotate, new Vector4(euler, 0), duration);
    public static Tween TweenFade(this Graphic g, float to, float duration) => Engine.Add(g, TweenKind.ImageAlpha, new Vector4(to), duration);
    public static Tween TweenFade(this CanvasGroup g, float to, float duration) => Engine.Add(g, TweenKind.GroupAlpha, new Vector4(to), duration);
    public static Tween TweenNormalizedPosition(this ScrollRect s, Vector2 to, float duration) => Engine.Add(s, TweenKind.ScrollNormalized, new Vector4(to, 0, 0), duration);

    /// <summary>The horizontal scroll position alone; a horizontal list's other axis is left as it is.</summary>
    public static Tween TweenHorizontalNormalizedPosition(this ScrollRect s, float to, float duration) => Engine.Add(s, TweenKind.ScrollHorizontal, new Vector4(to), duration);

    /// <summary>A plain number from → to, handed to <paramref name="onValue"/> every frame.</summary>
    public static Tween TweenValue(object owner, float from, float to, float duration, Action<float> onValue)
    {
        // The start must be given here because the engine cannot read one for a plain number;
        // onValue is first called by a Tick, not by this method.
        var t = Engine.Add(owner, TweenKind.Value, new Vector4(to), duration).From(from);
        t.onValue = onValue;
        return t;
    }

    /// <summary>
    /// Targets are matched by reference, so pass the very object the tween was created on: a
    /// Transform does not find tweens of its GameObject.
    /// </summary>
    public static bool IsTweening(object target) => Engine.IsTweening(target);
    public static int Kill(object target, bool complete = false) => Engine.Kill(target, complete);
}
