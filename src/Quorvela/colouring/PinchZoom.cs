using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The move tool's view of the picture: a pinch zooms the orthographic size between 1 and 5, one finger pans
/// within bounds that widen as the view zooms in. The bounds are the last pinch's for as long as the app runs,
/// across pictures and visits. The camera's depth is never touched, which the brush lines' depths rely on.
/// On the desktop the wheel stands in for the pinch and a left-button drag over the picture for the finger.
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
            Pinch(PinchAmount(Input.GetTouch(0), Input.GetTouch(1)), Time.deltaTime);
            return;
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0 && !events.IsPointerOverGameObject())
        {
            // Up (away from the hand) zooms in, as fingers moving apart do.
            if (Time.deltaTime > 0) Pinch(-wheel * WHEEL_SIZE_PER_TICK / (orthoZoomSpeed * Time.deltaTime), Time.deltaTime);
            return;
        }
        if (Input.touchCount == 1 && Input.GetTouch(0) is { phase: TouchPhase.Moved } touch && (Input.touchSupported || panFromPicture))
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
    public void Pinch(float amount, float seconds)
    {
        float size = cam.orthographicSize + amount * orthoZoomSpeed * seconds;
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
    public void Pan(Vector2 movement, float seconds)
    {
        var t = cam.transform;
        var p = t.position + new Vector3(-movement.X * PanSpeed, -movement.Y * PanSpeed, 0) * seconds;
        t.position = new Vector3(Math.Clamp(p.X, BoundsX[0], BoundsX[1]), Math.Clamp(p.Y, BoundsY[0], BoundsY[1]), p.Z);
    }
}
