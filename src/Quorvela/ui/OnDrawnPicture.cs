using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// Keeps a rectangle on the part of a picture that is drawn. A picture that keeps its aspect covers only part
/// of its own rectangle once the window's shape squeezes that rectangle, and what is meant to sit on the
/// picture (a banner's name) must follow that part, not the rectangle.
/// </summary>
public sealed class OnDrawnPicture : Behaviour
{
    public Image picture = null!;

    /// <summary>A child of the picture's object, kept on the drawn area.</summary>
    public RectTransform target = null!;

    /// <summary>The target's corners as fractions of the drawn area, from its bottom-left corner.</summary>
    public Vector2 min, max = Vector2.One;

    protected override void LateUpdate()
    {
        var box = picture.rectTransform.rect;
        if (box.width <= 0 || box.height <= 0) return;
        var drawn = picture.DrawRect();
        Vector2 Anchor(Vector2 f) => new(
            (drawn.x - box.x + f.X * drawn.width) / box.width,
            (drawn.y - box.y + f.Y * drawn.height) / box.height);
        target.anchorMin = Anchor(min);
        target.anchorMax = Anchor(max);
        target.sizeDelta = Vector2.Zero;
        target.anchoredPosition = Vector2.Zero;
    }
}
