using System.Numerics;

namespace Quorvela.Engine;

/// <summary>A visible UI element: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The state colour of the control this graphic shows (pressed, disabled), multiplied in when drawn.</summary>
    internal Color stateTint = Color.white;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Draws with the accumulated screen matrix and the canvas-group alpha.</summary>
    internal abstract void Draw(IRenderer renderer, in Matrix3x2 toScreen, float alpha, float canvasScale);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>How much of an image is drawn: a share along one axis, or a sweep round its centre from the top.</summary>
public readonly record struct ImageFill(FillMethod method, float amount, bool clockwise, int origin);

public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>Drawn instead of <see cref="sprite"/> while set (a button's state picture).</summary>
    public Sprite? overrideSprite;
    public ImageType type;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    public bool fillClockwise = true;

    /// <summary>For horizontal fills 0 = from the left, 1 = from the right; vertical 0 = from the bottom, 1 = from the top.</summary>
    public int fillOrigin;
    public bool preserveAspect;

    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>The part of the rectangle the picture covers (smaller than the rectangle when keeping its aspect).</summary>
    public Rect DrawRect() => Fit(rectTransform.rect, activeSprite, preserveAspect, rectTransform.pivot);

    private static Rect Fit(Rect r, Sprite? s, bool preserveAspect, Vector2 pivot)
    {
        if (!preserveAspect || s is null || s.width <= 0 || s.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float ratio = s.width / s.height;
        float w = r.width, h = r.width / ratio;
        if (h > r.height) { h = r.height; w = h * ratio; }
        return new Rect(r.x + (r.width - w) * pivot.X, r.y + (r.height - h) * pivot.Y, w, h);
    }

    /// <summary>
    /// Has the renderer make <paramref name="sprite"/>'s picture as an image of <paramref name="size"/> (canvas
    /// units) would draw it now, and keep it while this screen is shown: for art that first appears at a moment
    /// that must not stutter (a celebration), asked for while its screen loads.
    /// </summary>
    public static void PrepareAhead(Sprite? sprite, Vector2 size, bool preserveAspect = false)
    {
        if (sprite is null || GameHost.Current.Renderer is not IPictureAhead ahead) return;
        var rect = Fit(new Rect(0, 0, size.X, size.Y), sprite, preserveAspect, Vector2.Zero);
        ahead.PrepareSprite(sprite, rect, GameHost.Current.ScreenHeight / Canvas.ReferenceHeight);
    }

    /// <summary>Sets the rectangle to the picture's natural size.</summary>
    public void SetNativeSize()
    {
        if (activeSprite is { } s) rectTransform.sizeDelta = new Vector2(s.width, s.height);
    }

    internal override void Draw(IRenderer renderer, in Matrix3x2 toScreen, float alpha, float canvasScale)
    {
        var c = color * stateTint;
        if (c.a * alpha <= 0.001f) return;
        var fill = type == ImageType.Filled ? new ImageFill(fillMethod, Math.Clamp(fillAmount, 0, 1), fillClockwise, fillOrigin) : new ImageFill(FillMethod.Horizontal, 1, true, 0);
        if (fill.amount <= 0) return;
        renderer.DrawSprite(activeSprite, toScreen, DrawRect(), c.WithAlpha(c.a * alpha), fill, canvasScale);
    }
}

/// <summary>Draws a whole texture stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Draw(IRenderer renderer, in Matrix3x2 toScreen, float alpha, float canvasScale)
    {
        if (texture is null || color.a * alpha <= 0.001f) return;
        var c = color * stateTint;
        renderer.DrawTexture(texture, toScreen, rectTransform.rect, uvRect, c.WithAlpha(c.a * alpha));
    }
}
