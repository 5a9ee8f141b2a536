using System.Numerics;
using Quorvela.Engine;

public static class CanvasExtensions
{
    /// <summary>Resizes the image to the largest size of its texture's aspect that fits its parent, less the
    /// padding fraction, and returns that size.</summary>
    public static Vector2 SizeToParent(this RawImage image, float padding)
    {
        var rt = image.rectTransform;
        if (image.texture is not null && rt.parent is not RectTransform) return rt.rect.size;
        var size = GetSizeToFitParent(image, padding);
        rt.SetSizeWithCurrentAnchors(0, size.X);
        rt.SetSizeWithCurrentAnchors(1, size.Y);
        return rt.rect.size;
    }

    /// <summary>The fit of <see cref="SizeToParent"/> without resizing.</summary>
    public static Vector2 GetSizeToFitParent(this RawImage image, float padding)
    {
        var rt = image.rectTransform;
        if (image.texture is not { } texture) return Vector2.Zero;
        if (rt.parent is not RectTransform parent) return rt.rect.size;
        var box = parent.rect.size;
        if (((int)MathF.Round(rt.localEulerAngles.Z) % 180 + 180) % 180 == 90) box = new Vector2(box.Y, box.X);
        float p = 1 - padding;
        float ratio = (float)texture.Width / texture.Height;
        float h = p * box.Y;
        float w = ratio * h;
        if (w > p * box.X)
        {
            w = p * box.X;
            h = w / ratio;
        }
        return new Vector2(w, h);
    }
}

/// <summary>Fits the raw image on its object to its parent once, on its first frame.</summary>
public sealed class FullscreenSet : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<RawImage>() is { } image) image.SizeToParent(0);
    }
}

/// <summary>Scales the drag threshold with the screen, so a press must move the same distance everywhere.</summary>
public sealed class ScaleDragThreshold : Behaviour
{
    public Canvas canvasMain = null!;

    protected override void Start() =>
        GameHost.Current.Events.pixelDragThreshold = (int)MathF.Round(canvasMain.scaleFactor * 10, MidpointRounding.AwayFromZero);
}

/// <summary>A spinner: 400° per second, clockwise on screen.</summary>
public sealed class Waiting : Behaviour
{
    public RectTransform rect = null!;

    protected override void Update() => rect.localEulerAngles += new Vector3(0, 0, -400f * Time.deltaTime);
}

/// <summary>Turns steadily at 100° per second about the vertical axis, keeping its other angles.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;
    private bool first = true;

    protected override void Update()
    {
        if (first)
        {
            first = false;
            angle = transform.eulerAngles;
            return;
        }
        angle.Y += 100f * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}

/// <summary>The end of an animation removes the whole object.</summary>
public sealed class SelfDestroyAnimation : Behaviour
{
    public void SelfDestroy() => GameObject.Destroy(gameObject);
}
