/*
 * Each frame, Update passes input to the touch or the mouse handler, but only while the painting
 * canvas is active and the painter is off. The handlers decide whether a pan or a zoom is under
 * way and record it in panActive and zoomActive, without which PanCamera and ZoomCamera do
 * nothing. Both work on the change since the last recorded position, so a gesture's first frame
 * only stores its start.
 */
using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// Pan over a ground plane (world x and z) and zoom by field of view, by touch or by mouse and wheel. Its zoom
/// changes the field of view, which only a perspective camera shows, and its pan moves the camera in depth:
/// the colouring screen's orthographic camera and depth-ordered lines do not suit it, so it is not attached.
/// </summary>
public sealed class CameraHandler : Behaviour
{
    public static float PanSpeed = 20f;
    public static float ZoomSpeedTouch = 0.1f;
    public static float ZoomSpeedMouse = 0.5f;
    /// <summary>
    /// Lowest then highest value, as in the other two bounds; Math.Clamp throws if the pair is
    /// reversed.
    /// </summary>
    public static float[] BoundsX = [-10f, 5f];
    public static float[] BoundsZ = [-18f, -4f];
    public static float[] ZoomBounds = [10f, 85f];

    /// <summary>The wheel axis per wheel tick.</summary>
    public const float WHEEL_AXIS_PER_TICK = 0.1f;

    public Camera cam = null!;
    public PaintingGameManager gM = null!;
    public bool panActive;
    public Vector3 lastPanPosition;
    public int panFingerId;
    public bool zoomActive;
    public Vector2[] lastZoomPositions = new Vector2[2];

    protected override void Awake()
    {
        cam = GetComponent<Camera>()!;
        cam.fieldOfView = 60f;
    }

    protected override void Update()
    {
        if (!gM.PaintCanvasActive || !gM.IsPainterOff()) return;
        if (Input.touchSupported) HandleTouch();
        else HandleMouse();
    }

    private void HandleTouch()
    {
        switch (Input.touchCount)
        {
            case 2:
            {
                // Ends the pan, so a finger left down after a pinch moves nothing until a new
                // touch begins.
                panActive = false;
                Vector2 a = Input.GetTouch(0).position, b = Input.GetTouch(1).position;
                if (zoomActive)
                {
                    float offset = Vector2.Distance(a, b) - Vector2.Distance(lastZoomPositions[0], lastZoomPositions[1]);
                    ZoomCamera(offset, ZoomSpeedTouch);
                }
                else zoomActive = true;
                // Stored after the zoom, so the next offset covers one frame's change only.
                lastZoomPositions = [a, b];
                break;
            }
            case 1:
            {
                zoomActive = false;
                var touch = Input.GetTouch(0);
                if (touch.phase == TouchPhase.Began)
                {
                    lastPanPosition = new Vector3(touch.position, 0);
                    panFingerId = touch.fingerId;
                    panActive = true;
                }
                else if (touch.fingerId == panFingerId && touch.phase == TouchPhase.Moved) PanCamera(new Vector3(touch.position, 0));
                break;
            }
            default:
                panActive = false;
                zoomActive = false;
                break;
        }
    }

    private void HandleMouse()
    {
        if (Input.GetMouseButtonDown(0))
        {
            panActive = true;
            lastPanPosition = Input.mousePosition;
        }
        else if (Input.GetMouseButtonUp(0)) panActive = false;
        else if (Input.GetMouseButton(0)) PanCamera(Input.mousePosition);

        float w = Input.mouseScrollDelta.Y * WHEEL_AXIS_PER_TICK;
        // ZoomCamera returns early unless this is set, and the wheel has no gesture to set it.
        zoomActive = true;
        ZoomCamera(w, ZoomSpeedMouse);
        zoomActive = false;
    }

    private void PanCamera(Vector3 to)
    {
        if (!panActive) return;
        // Old minus new, so the camera moves against the drag: a quarter of the screen to the
        // right gives -0.25, or -5 in x at speed 20.
        var d = cam.ScreenToViewportPoint(lastPanPosition - to);
        var t = cam.transform;
        var p = t.position + new Vector3(d.X * PanSpeed, 0, d.Y * PanSpeed);
        t.position = new Vector3(Math.Clamp(p.X, BoundsX[0], BoundsX[1]), p.Y, Math.Clamp(p.Z, BoundsZ[0], BoundsZ[1]));
        lastPanPosition = to;
    }

    private void ZoomCamera(float offset, float speed)
    {
        if (offset == 0 || !zoomActive) return;
        // A positive offset narrows the view: fingers spreading by 50 pixels take 60 to 55.
        cam.fieldOfView = Math.Clamp(cam.fieldOfView - offset * speed, ZoomBounds[0], ZoomBounds[1]);
    }
}
