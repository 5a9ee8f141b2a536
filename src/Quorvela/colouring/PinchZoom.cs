using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The move tool's view of the picture: a pinch zooms the orthographic size between 1 and 5, one finger pans
/// within bounds that widen as the view zooms in. The bounds are the last pinch's for as long as the app runs,
/// across pictures and visits. The camera's depth is never touched, which the brush lines' depths rely on.
/// Two fingers zoom by the ratio of their spread and keep the point of the picture between them under them,
/// so moving both pans; with a mouse the wheel stands in for the pinch and a left-button drag for the finger.
/// </summary>
public sealed class PinchZoom : Behaviour
{
    public const float MIN_SIZE = 1f;
    public const float MAX_SIZE = 5f;

    /// <summary>Orthographic size one wheel tick zooms by, whatever the frame time.</summary>
    public const float WHEEL_SIZE_PER_TICK = 0.4f;

    public float orthoZoomSpeed = 0.5f;
    public Camera cam = null!;
    public PaintingGameManager gM = null!;
    public float PanSpeed = 5f;

    /// <summary>Allowed ranges of the camera's world x and y, shared by every instance for the app's lifetime.</summary>
    public static float[] BoundsX = [0, 0];
    public static float[] BoundsY = [0, 0];

    /// <summary>Whether the pointer went down over the picture rather than a panel, so its drag pans.</summary>
    private bool panFromPicture;

    protected override void Update()
    {
        var events = GameHost.Current.Events;
        if (Input.GetMouseButtonDown(0)) panFromPicture = !events.IsPointerOverGameObject();
        if (!gM.paintCanvas.activeSelf || gM.paintStyle != PaintingGameManager.PaintStyle.none) return;

        if (Input.touchCount == 2)
        {
            PinchAbout(Input.GetTouch(0), Input.GetTouch(1));
            return;
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0 && !events.IsPointerOverGameObject())
        {
            // Up (away from the hand) zooms in, as fingers moving apart do.
            if (Time.deltaTime > 0) Pinch(-wheel * WHEEL_SIZE_PER_TICK / (orthoZoomSpeed * Time.deltaTime), Time.deltaTime);
            return;
        }
        // A finger, like the mouse, pans only from the picture: one on a panel scrolls the panel.
        if (Input.touchCount == 1 && Input.GetTouch(0) is { phase: TouchPhase.Moved } touch && panFromPicture)
            Pan(touch.deltaPosition, Time.deltaTime);
    }

    /// <summary>Previous distance minus current distance of two touches, in pixels: positive when they close.</summary>
    public static float PinchAmount(Touch a, Touch b)
    {
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        float now = Vector2.Distance(a.position, b.position);
        return before - now;
    }

    /// <summary>Zooms by a pinch of <paramref name="amount"/> pixels over <paramref name="seconds"/>; the position
    /// is left for the next pan to clamp.</summary>
    public void Pinch(float amount, float seconds) => Zoom(cam.orthographicSize + amount * orthoZoomSpeed * seconds);

    /// <summary>One frame of two fingers (screen pixels, y up): the size follows their spread, so fingers twice as
    /// far apart show the picture twice as big, and the picture point that lay under their midpoint stays under
    /// it; the camera stays within the bounds of the new size.</summary>
    public void PinchAbout(Touch a, Touch b)
    {
        Vector2 aBefore = a.position - a.deltaPosition, bBefore = b.position - b.deltaPosition;
        float before = Vector2.Distance(aBefore, bBefore), now = Vector2.Distance(a.position, b.position);
        // Fingers on top of each other have no spread to follow.
        if (before < 1 || now < 1) return;
        var held = cam.ScreenToWorldPoint(new Vector3((aBefore + bBefore) / 2, 0));
        Zoom(cam.orthographicSize * before / now);
        var under = cam.ScreenToWorldPoint(new Vector3((a.position + b.position) / 2, 0));
        Place(cam.transform.position + new Vector3(held.X - under.X, held.Y - under.Y, 0));
    }

    private void Zoom(float size)
    {
        size = MathF.Max(size, MIN_SIZE);
        if (size > MAX_SIZE) size = MAX_SIZE;
        cam.orthographicSize = size;
        PanSpeed = size / MAX_SIZE;
        // At the closest size the vertical range is unbounded (4 / 0).
        BoundsX = [-5 / size, 5 / size];
        BoundsY = [-4 / (size - 1), 4 / (size - 1)];
        if (size >= MAX_SIZE) BoundsX = BoundsY = [0, 0];
    }

    /// <summary>Moves the view against a finger's movement of <paramref name="movement"/> pixels, so the picture
    /// follows it, and keeps the camera within the bounds.</summary>
    public void Pan(Vector2 movement, float seconds) =>
        Place(cam.transform.position + new Vector3(-movement.X * PanSpeed, -movement.Y * PanSpeed, 0) * seconds);

    private void Place(Vector3 p) =>
        cam.transform.position = new Vector3(Math.Clamp(p.X, BoundsX[0], BoundsX[1]), Math.Clamp(p.Y, BoundsY[0], BoundsY[1]), p.Z);
}
