using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// A UI placement in y-up canvas units: anchors and pivot as fractions of the parent's rectangle, the pivot's
/// offset from the anchor point, and the size beyond the anchors' span.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    private float z;

    /// <summary>Set on the root of a canvas, which always spans the whole canvas with its corner at (0, 0).</summary>
    internal bool isCanvasRoot;
    internal Vector2 rootSize;

    /// <summary>A press shrinks a control a little about its pivot, for drawing and hits only: tweens of
    /// <see cref="Transform.localScale"/> on the same object go on undisturbed.</summary>
    internal float pressScale = 1f;

    /// <summary>Screen placement from the last layout or draw pass.</summary>
    internal Matrix3x2 worldMatrix = Matrix3x2.Identity;

    public RectTransform? parentRect => parent as RectTransform;

    /// <summary>Size of the parent's rectangle (or the canvas, for a root).</summary>
    private Vector2 ParentSize => parentRect?.size ?? rootSize;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            if (isCanvasRoot) return rootSize;
            return ParentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in this transform's own space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's place in the parent's space, relative to the parent's pivot.</summary>
    public override Vector3 localPosition
    {
        get
        {
            var p = parentRect;
            if (isCanvasRoot) return new Vector3(rootSize * pivot, z);
            if (p is null) return new Vector3(anchoredPosition, z);
            var pr = p.rect;
            var anchorPoint = new Vector2(pr.x, pr.y) + pr.size * Vector2.Lerp(anchorMin, anchorMax, pivot);
            return new Vector3(anchorPoint + anchoredPosition, z);
        }
        set
        {
            var current = localPosition;
            anchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            z = value.Z;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (as the layout code of a widget would).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        float parentSpan = axis == 0 ? ParentSize.X * (anchorMax.X - anchorMin.X) : ParentSize.Y * (anchorMax.Y - anchorMin.Y);
        if (axis == 0) sizeDelta.X = value - parentSpan;
        else sizeDelta.Y = value - parentSpan;
    }

    /// <summary>Fills the parent: anchors 0..1, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Local matrix: scale (a turn about x or y squashes by its cosine), then turn about z, then move.</summary>
    internal Matrix3x2 LocalMatrix()
    {
        var e = localEulerAngles;
        float sx = localScale.X * pressScale * EdgeOnAsZero(MathF.Cos(e.Y * MathF.PI / 180f));
        float sy = localScale.Y * pressScale * EdgeOnAsZero(MathF.Cos(e.X * MathF.PI / 180f));
        var lp = localPosition;
        return Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(e.Z * MathF.PI / 180f) * Matrix3x2.CreateTranslation(lp.X, lp.Y);
    }

    /// <summary>cos 90° is not exactly 0 in floating point; an edge-on face must have no width at all, or a
    /// tap at its centre would still find it.</summary>
    private static float EdgeOnAsZero(float c) => MathF.Abs(c) < 1e-5f ? 0f : c;

    /// <summary>Canvas-space matrix computed up the chain now (for code that needs it between passes).</summary>
    public Matrix3x2 CanvasMatrix()
    {
        var m = LocalMatrix();
        for (var p = parentRect; p is not null; p = p.parentRect) m *= p.LocalMatrix();
        return m;
    }

    /// <summary>The four corners of the rectangle in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var m = CanvasMatrix();
        var r = rect;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    internal override void CopyPlacementFrom(Transform other)
    {
        if (other is RectTransform o)
        {
            anchorMin = o.anchorMin;
            anchorMax = o.anchorMax;
            pivot = o.pivot;
            anchoredPosition = o.anchoredPosition;
            sizeDelta = o.sizeDelta;
            z = o.z;
            localScale = o.localScale;
            localEulerAngles = o.localEulerAngles;
        }
        else base.CopyPlacementFrom(other);
    }
}
