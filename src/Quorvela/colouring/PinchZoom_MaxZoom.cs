using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// A pinch that keeps the world point under the two fingers' midpoint under them, so moving both fingers
/// together pans while their spread zooms; it never zooms out beyond the size the camera had when this was
/// made. It puts the camera at depth 0, so the colouring screen does not use it (its lines lie in front of 0).
/// </summary>
public sealed class PinchZoom_MaxZoom : Behaviour
{
    public const float MIN_SIZE = 0.1f;

    public PaintingGameManager gM = null!;
    public float orthoZoomSpeed = 0.25f;

    /// <summary>The pinch's midpoint when it began, in pixels from the screen centre.</summary>
    public Vector2 initialMidpoint;

    /// <summary>The world x, y under that midpoint when the pinch began.</summary>
    public Vector2 initialSceenMidPoint;

    public float maximumOrthoSize;

    private Camera cam = null!;

    protected override void Awake()
    {
        cam = GetComponent<Camera>()!;
        maximumOrthoSize = cam.orthographicSize;
    }

    protected override void Update()
    {
        if (!gM.paintCanvas.activeSelf || gM.paintStyle != PaintingGameManager.PaintStyle.none || Input.touchCount != 2) return;
        Step(Input.GetTouch(0), Input.GetTouch(1));
    }

    /// <summary>One frame of a two-finger pinch.</summary>
    public void Step(Touch a, Touch b)
    {
        float p = PinchZoom.PinchAmount(a, b);
        float k = cam.orthographicSize / (Screen.height * 0.5f);
        var centre = new Vector2(Screen.width / 2, Screen.height / 2);
        var m = (a.position + b.position) / 2 - centre;
        var position = cam.transform.position;
        if (a.phase == TouchPhase.Began || b.phase == TouchPhase.Began)
        {
            initialMidpoint = m;
            initialSceenMidPoint = new Vector2(position.X + k * m.X, position.Y + k * m.Y);
        }
        cam.transform.position = new Vector3(initialSceenMidPoint.X - k * m.X, initialSceenMidPoint.Y - k * m.Y, 0);
        float size = cam.orthographicSize + p * orthoZoomSpeed;
        if (size <= maximumOrthoSize) cam.orthographicSize = size;
        cam.orthographicSize = MathF.Max(cam.orthographicSize, MIN_SIZE);
    }
}
