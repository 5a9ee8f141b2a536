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

    /// <summary>A content smaller than the viewport rests in its middle and springs back there when dragged
    /// (a row of two cards stands centred); otherwise it may rest anywhere inside.</summary>
    public bool centreWhenSmaller;

    /// <summary>How fast a small content springs back to the middle: the share of the way left after a second.</summary>
    public const float SPRING_LEFT_AFTER_SECOND = 1e-5f;

    private Vector2 velocity;
    private bool dragging;
    private Vector2 lastPointer;

    /// <summary>How far the drags of this frame moved the content: the velocity is measured once a frame, so a
    /// finger resting on the list (no move, no drag event) brings it to a stop before it lets go.</summary>
    private Vector2 draggedThisFrame;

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
        draggedThisFrame = Vector2.Zero;
        lastPointer = e.position;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content is null) return;
        var d = ToUnits(e.position - lastPointer);
        lastPointer = e.position;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        var before = content.anchoredPosition;
        content.anchoredPosition += d;
        Clamp();
        draggedThisFrame += content.anchoredPosition - before;
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        draggedThisFrame = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        if (content is null || !isActiveAndEnabled) return;
        if (SmallAndCentred()) return;
        var d = e.scrollDelta * scrollSensitivity;
        // One wheel serves the only axis a horizontal list has.
        if (horizontal && !vertical) content.anchoredPosition.X += d.Y + d.X;
        else content.anchoredPosition += new Vector2(horizontal ? d.X : 0, vertical ? -d.Y : 0);
        Clamp();
    }

    public void StopMovement() => velocity = Vector2.Zero;

    private bool SmallAndCentred()
    {
        if (!centreWhenSmaller) return false;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            var (_, cSize, _, vSize) = Axis(axis);
            if (cSize > vSize) return false;
        }
        return true;
    }

    /// <summary>Moves a small content part of the way back to the viewport's middle.</summary>
    private void SpringToMiddle(float dt)
    {
        if (content is null) return;
        float keep = MathF.Pow(SPRING_LEFT_AFTER_SECOND, dt);
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            var (cMin, cSize, vMin, vSize) = Axis(axis);
            float off = vMin + vSize / 2 - (cMin + cSize / 2);
            if (MathF.Abs(off) < 0.01f) continue;
            float move = MathF.Abs(off) < 0.5f ? off : off * (1 - keep);
            if (axis == 0) content.anchoredPosition.X += move;
            else content.anchoredPosition.Y += move;
        }
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.deltaTime;
        if (dragging)
        {
            // Frame by frame, as a finger's speed: a resting finger halves it every frame.
            velocity = Vector2.Lerp(velocity, draggedThisFrame / MathF.Max(dt, 1e-3f), 0.5f);
            draggedThisFrame = Vector2.Zero;
            return;
        }
        if (SmallAndCentred())
        {
            velocity = Vector2.Zero;
            SpringToMiddle(dt);
            return;
        }
        if (inertia && velocity.LengthSquared() > 1f)
        {
            content.anchoredPosition += velocity * dt;
            velocity *= MathF.Pow(decelerationRate, dt);
        }
        else velocity = Vector2.Zero;
        // Also after the window or the content changed size: the list never rests past its ends.
        Clamp();
    }
}
