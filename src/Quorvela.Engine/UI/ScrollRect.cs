using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// Scrolls its content inside its viewport by dragging or with the wheel, clamped to the content's edges,
/// with a little inertia after a throw.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public bool inertia = true;

    /// <summary>Share of the velocity kept after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 40f;

    private Vector2 velocity;
    private bool dragging;
    private Vector2 lastPointer;

    public Vector2 velocityUnits => velocity;

    private RectTransform View => viewport ?? (RectTransform)transform;

    /// <summary>(0, 0) shows the content's left and bottom edges, (1, 1) its right and top.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            var (cMin, cSize, vMin, vSize) = Axis(0);
            return cSize <= vSize ? (vMin > cMin ? 1 : 0) : (vMin - cMin) / (cSize - vSize);
        }
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            var (cMin, cSize, vMin, vSize) = Axis(1);
            return cSize <= vSize ? (vMin > cMin ? 1 : 0) : (vMin - cMin) / (cSize - vSize);
        }
        set => SetNormalized(1, value);
    }

    /// <summary>The content's and the viewport's extent along one axis, in the viewport's space.</summary>
    private (float cMin, float cSize, float vMin, float vSize) Axis(int axis)
    {
        if (content is null) return (0, 0, 0, 0);
        var v = View.rect;
        var c = content.rect;
        var lp = content.localPosition;
        float offset = content.parent == View ? (axis == 0 ? lp.X : lp.Y) : 0;
        return axis == 0 ? (offset + c.x, c.width, v.x, v.width) : (offset + c.y, c.height, v.y, v.height);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        var (cMin, cSize, vMin, vSize) = Axis(axis);
        float wanted = vMin - value * (cSize - vSize);
        float delta = wanted - cMin;
        if (axis == 0) content.anchoredPosition.X += delta;
        else content.anchoredPosition.Y += delta;
    }

    /// <summary>Keeps the content over the viewport: a larger content covers it, a smaller one stays inside it.</summary>
    private void Clamp()
    {
        if (content is null) return;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            var (cMin, cSize, vMin, vSize) = Axis(axis);
            float cMax = cMin + cSize, vMax = vMin + vSize, delta = 0;
            if (cSize <= vSize)
            {
                if (cMin < vMin) delta = vMin - cMin;
                else if (cMax > vMax) delta = vMax - cMax;
            }
            else if (cMin > vMin) delta = vMin - cMin;
            else if (cMax < vMax) delta = vMax - cMax;
            if (delta == 0) continue;
            if (axis == 0) content.anchoredPosition.X += delta;
            else content.anchoredPosition.Y += delta;
            if (axis == 0) velocity.X = 0;
            else velocity.Y = 0;
        }
    }

    private Vector2 ToUnits(Vector2 pixels)
    {
        float scale = GetComponentInParent<Canvas>()?.scaleFactor ?? 1;
        return pixels / MathF.Max(0.001f, scale);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled) return;
        dragging = true;
        velocity = Vector2.Zero;
        lastPointer = e.position;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content is null) return;
        var d = ToUnits(e.position - lastPointer);
        lastPointer = e.position;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        content.anchoredPosition += d;
        Clamp();
        float dt = MathF.Max(Time.deltaTime, 1e-3f);
        velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content is null || !isActiveAndEnabled) return;
        var d = e.scrollDelta * scrollSensitivity;
        // One wheel serves the only axis a horizontal list has.
        if (horizontal && !vertical) content.anchoredPosition.X += d.Y + d.X;
        else content.anchoredPosition += new Vector2(horizontal ? d.X : 0, vertical ? -d.Y : 0);
        Clamp();
    }

    public void StopMovement() => velocity = Vector2.Zero;

    protected override void LateUpdate()
    {
        if (dragging || content is null) return;
        if (inertia && velocity.LengthSquared() > 1f)
        {
            float dt = Time.deltaTime;
            content.anchoredPosition += velocity * dt;
            velocity *= MathF.Pow(decelerationRate, dt);
            Clamp();
        }
        else velocity = Vector2.Zero;
    }
}
