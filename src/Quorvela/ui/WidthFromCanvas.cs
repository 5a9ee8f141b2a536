using System.Numerics;
using Quorvela.Engine;

/// <summary>Keeps a rectangle as wide as the canvas less a margin (and at most a maximum), whatever the window's aspect.</summary>
public sealed class WidthFromCanvas : Behaviour
{
    public RectTransform target = null!;
    public float margin;
    public float max = float.MaxValue;

    protected override void LateUpdate()
    {
        if (target.GetComponentInParent<Canvas>() is { } canvas)
            target.sizeDelta = new Vector2(MathF.Min(max, canvas.size.X - margin), target.sizeDelta.Y);
    }
}
