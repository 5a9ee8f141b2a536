using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// Keeps a backdrop as large as needed to cover the whole canvas at its picture's own aspect, centred, the
/// overflow cut at the window's edges: at 4:3 a 16:9 backdrop's bubbles stay round instead of squeezed.
/// </summary>
public sealed class CoverCanvas : Behaviour
{
    public RectTransform target = null!;

    /// <summary>Width over height of the picture.</summary>
    public float aspect = 16f / 9f;

    public static CoverCanvas AddTo(RectTransform target, float aspect)
    {
        target.Anchors(0.5f, 0.5f, 0.5f, 0.5f).Pivot(0.5f, 0.5f).At(0, 0);
        var cover = target.gameObject.AddComponent<CoverCanvas>();
        cover.target = target;
        cover.aspect = aspect;
        return cover;
    }

    protected override void LateUpdate()
    {
        if (target.GetComponentInParent<Canvas>() is not { } canvas) return;
        var size = canvas.size;
        target.sizeDelta = size.X / MathF.Max(1, size.Y) > aspect
            ? new Vector2(size.X, size.X / aspect)
            : new Vector2(size.Y * aspect, size.Y);
    }
}
