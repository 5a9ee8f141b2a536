/*
 * Drives the colouring camera both by calling its controllers directly with pixels and seconds,
 * and by input that passes through whole frames. ColouringScreen queues pointer, wheel and finger
 * actions and plays one per frame, so a test must step at least as many frames as it queued before
 * it asserts. PinchZoom's bounds are static and outlive a scene; the ColouringScreen constructor
 * zeroes them, which keeps one test's zoom out of the next. The tests of the two other controllers
 * first disable PinchZoom, so that only one component moves the camera.
 */
using System.Numerics;
using Quorvela.Engine;

namespace Quorvela.Tests.Colouring;

/// <summary>The move tool's camera: the pinch and pan attached to the colouring camera, and the two other controllers.</summary>
public sealed class ColouringCameraTests : IDisposable
{
    /// <summary>
    /// Stands for the harness's frame time in the expected pan distances, so the two must agree.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly ColouringScreen s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Looked up on each use, because s.Restart() loads the scene again and Camera.main may then be
    /// another camera.
    /// </summary>
    private PinchZoom Zoom => s.Cam.GetComponent<PinchZoom>()!;

    /// <summary>
    /// The result depends on the camera's present position and size, so a drag takes its start once
    /// and adds pixel offsets to it.
    /// </summary>
    private Vector2 OnPage(float x, float y) => s.Window(new Vector2(x, y));

    /// <summary>
    /// Moves the pointer over the picture first, since a wheel turn over a panel doesn't reach the
    /// camera. The two queued actions use up the two frames.
    /// </summary>
    private void Wheel(float ticks)
    {
        s.input.Move(OnPage(0.3f, 0.4f));
        s.input.Wheel(ticks);
        s.h.Step(2);
    }

    /// <summary>
    /// The sizes fit from + pixels * 0.5 * seconds: -240 pixels in one frame is -2, taking 5 to 3.
    /// Below size 5 the x bound fits 5 / size and the y bound 4 / (size - 1), which is infinite at
    /// size 1; at size 5 both are 0. Pan speed is size / 5.
    /// </summary>
    [Theory]
    // from size, pinch pixels, frame seconds → size, x bound, y bound, pan speed
    [InlineData(5f, -240f, Frame, 3f, 5 / 3f, 2f, 0.6f)]
    [InlineData(5f, -240f, 2 * Frame, 1f, 5f, float.PositiveInfinity, 0.2f)]
    [InlineData(5f, -2000f, Frame, 1f, 5f, float.PositiveInfinity, 0.2f)]
    [InlineData(3f, -60f, Frame, 2.5f, 2f, 8 / 3f, 0.5f)]
    [InlineData(2f, 600f, Frame, 5f, 0f, 0f, 1f)]
    [InlineData(4.9f, 24f, Frame, 5f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, Frame, 3f, 5 / 3f, 2f, 0.6f)]
    public void APinchKeepsTheSizeWithinOneToFiveAndSetsTheBoundsFromIt(float from, float pixels, float seconds, float size, float x, float y, float panSpeed)
    {
        s.Cam.orthographicSize = from;
        Zoom.Pinch(pixels, seconds);
        Assert.Equal(size, s.Cam.orthographicSize, 4);
        Assert.Equal(-x, PinchZoom.BoundsX[0], 3);
        Assert.Equal(x, PinchZoom.BoundsX[1], 3);
        Assert.Equal(-y, PinchZoom.BoundsY[0], 3);
        Assert.Equal(y, PinchZoom.BoundsY[1], 3);
        Assert.Equal(panSpeed, Zoom.PanSpeed, 4);
        // The position waits for the next pan to be clamped.
        Assert.Equal(new Vector3(0, 0, -10), s.Cam.transform.position);
    }

    /// <summary>
    /// Movement is -pixels * (size / 5) * seconds. At size 3, 100 pixels give -1, while 1000 would
    /// give -10 and stop at the bound of -5/3. At size 1 the y bound is infinite, so 6000 pixels
    /// move the full 20.
    /// </summary>
    [Theory]
    // size of the pinch before, finger movement in pixels → camera x, y
    [InlineData(5f, 300f, -200f, 0f, 0f)]
    [InlineData(3f, 100f, 0f, -1f, 0f)]
    [InlineData(3f, 1000f, -1000f, -5 / 3f, 2f)]
    [InlineData(1f, 0f, -6000f, 0f, 20f)]
    public void APanFollowsTheFingerWithinTheBoundsAndKeepsTheDepth(float size, float dx, float dy, float x, float y)
    {
        s.Cam.orthographicSize = 5;
        // Inverts the pinch formula to find the pixels that lead from 5 to the wanted size. Going
        // through Pinch rather than setting the size is what fills the bounds that Pan clamps to.
        Zoom.Pinch((size - 5) / (Zoom.orthoZoomSpeed * Frame), Frame);
        Zoom.Pan(new Vector2(dx, dy), Frame);
        var p = s.Cam.transform.position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(-10f, p.Z);
    }

    [Fact]
    public void OnlyTheMoveToolOnAnOpenPictureMovesTheCameraAndTheWheelIsItsPinch()
    {
        // No picture is open yet, so the wheel must do nothing.
        Wheel(2);
        Assert.Equal(5f, s.Cam.orthographicSize);
        s.Open(0);
        foreach (var tool in new[] { "ButtonBrush", "ButtonBucket", "ButtonSticker" })
        {
            s.h.Click("CanvasPainting/Tools/" + tool);
            Wheel(2);
            Assert.Equal(5f, s.Cam.orthographicSize);
        }
        Assert.True(s.M.imageButtonMove!.interactable);
        s.h.Click("CanvasPainting/Tools/ButtonMove");
        Assert.True(s.M.IsPainterOff());
        // The move tool shows itself chosen as the others do; the three painting tools stay pressable.
        Assert.False(s.M.imageButtonMove.interactable);
        Assert.True(s.M.imageButtonBrush.interactable && s.M.imageButtonBucket.interactable && s.M.imageButtonSticker.interactable);
        Wheel(0);
        Assert.Equal(5f, s.Cam.orthographicSize);
        Wheel(3);
        Assert.Equal(5 - 3 * PinchZoom.WHEEL_SIZE_PER_TICK, s.Cam.orthographicSize, 3);
        Wheel(-1);
        Assert.Equal(5 - 2 * PinchZoom.WHEEL_SIZE_PER_TICK, s.Cam.orthographicSize, 3);
        Wheel(40);
        Assert.Equal(PinchZoom.MIN_SIZE, s.Cam.orthographicSize);

        // Over a panel the wheel scrolls the panel, not the picture.
        s.input.Move(s.Centre("CanvasPainting/BasicColorControls"));
        // The turn is negative on purpose: at the least size a zoom in would be hidden by the
        // clamp, whereas a zoom out reaching the camera would show.
        s.input.Wheel(-3);
        s.h.Step(2);
        Assert.Equal(PinchZoom.MIN_SIZE, s.Cam.orthographicSize);
    }

    [Fact]
    public void ALeftDragOnThePictureInTheMoveToolPansAndOneStartedOnAPanelDoesNot()
    {
        s.Open(0);
        s.h.Click("CanvasPainting/Tools/ButtonMove");
        // Zooming in comes first because at size 5 the bounds are 0 and no pan could be seen.
        Wheel(5);
        float size = s.Cam.orthographicSize;
        var from = OnPage(0, 0);
        s.input.Press(from);
        s.input.Move(from + new Vector2(60, 0));
        s.input.Move(from + new Vector2(60, 30));
        s.input.Release(from + new Vector2(60, 30));
        s.h.Step(5);
        var p = s.Cam.transform.position;
        float speed = size / PinchZoom.MAX_SIZE;
        // Right and down on the window: the picture goes with the pointer, so the view goes left and up.
        Assert.Equal(-60 * speed * Frame, p.X, 4);
        Assert.Equal(30 * speed * Frame, p.Y, 4);

        var tools = s.Centre("CanvasPainting/Tools");
        s.input.Press(tools);
        // The pointer ends 300 pixels to the right of the panel's centre, yet the press began on
        // the panel, and that decides.
        s.input.Move(tools + new Vector2(300, 0));
        s.input.Release(tools + new Vector2(300, 0));
        s.h.Step(4);
        Assert.Equal(p, s.Cam.transform.position);
    }

    [Fact]
    public void TwoFingersOnATouchScreenPinchAndTheBoundsOutliveThePictureAndTheVisit()
    {
        s.Open(0);
        s.h.Click("CanvasPainting/Tools/ButtonMove");
        // From 200 pixels apart to 250: the picture grows by 250 / 200.
        s.input.Touch(i => { i.BeginTouch(0, new Vector2(600, 400)); i.BeginTouch(1, new Vector2(800, 400)); });
        s.input.Touch(i => { i.MoveTouch(0, new Vector2(575, 400)); i.MoveTouch(1, new Vector2(825, 400)); });
        s.input.Touch(i => { i.EndTouch(0, new Vector2(575, 400)); i.EndTouch(1, new Vector2(825, 400)); });
        s.h.Step(4);
        // The expected 4 comes from the ratio of finger distances, not from the pixel rate that
        // Pinch applies.
        Assert.Equal(5 * 200 / 250f, s.Cam.orthographicSize, 4);
        Wheel(10);
        // Copies the values into a new array, so a later change to the static one can't alter what
        // is expected.
        float[] x = [.. PinchZoom.BoundsX];
        s.Close();
        Assert.Equal(ColouringScene.CAMERA_SIZE, s.Cam.orthographicSize);
        Assert.Equal(x, PinchZoom.BoundsX);

        s.Restart();
        s.Open(2);
        s.h.Click("CanvasPainting/Tools/ButtonMove");
        Assert.Equal(ColouringScene.CAMERA_SIZE, s.Cam.orthographicSize);
        // Pans without a pinch beforehand, which would recompute the bounds. The size is back at
        // its start, where fresh bounds would be 0, so stopping at x[0] shows that the old ones
        // still hold.
        Zoom.Pan(new Vector2(100000, 0), Frame);
        Assert.Equal(x[0], s.Cam.transform.position.X, 4);
    }

    [Fact]
    public void TheMaxZoomPinchKeepsTheWorldUnderTheFingersAndNeverZoomsOutPastItsStart()
    {
        Zoom.enabled = false;
        var max = s.Cam.gameObject.AddComponent<PinchZoom_MaxZoom>();
        max.gM = s.M;
        s.Open(0);
        s.h.Click("CanvasPainting/Tools/ButtonMove");
        // World units per pixel at size 5: the size is half the view's height, and half the
        // window's height is 384 pixels.
        float k = 5f / 384;

        max.Step(new Touch(0, new Vector2(783, 384), TouchPhase.Began), new Touch(1, new Vector2(983, 384), TouchPhase.Began));
        // The midpoint is measured from the window's centre: (783 + 983) / 2 is 883, which lies
        // 200 right of 683.
        Assert.Equal(new Vector2(200, 0), max.initialMidpoint);
        Assert.Equal(new Vector3(0, 0, 0), s.Cam.transform.position);

        // Both fingers 100 pixels to the right, their distance unchanged: a pan, no zoom.
        max.Step(new Touch(0, new Vector2(883, 384), TouchPhase.Moved, new Vector2(100, 0)), new Touch(1, new Vector2(1083, 384), TouchPhase.Moved, new Vector2(100, 0)));
        Assert.Equal(-100 * k, s.Cam.transform.position.X, 4);
        Assert.Equal(5f, s.Cam.orthographicSize);

        // Closing by 40 pixels would zoom out past the start: refused. Opening by 40 zooms in by 10, down to the least size.
        max.Step(new Touch(0, new Vector2(903, 384), TouchPhase.Moved, new Vector2(20, 0)), new Touch(1, new Vector2(1063, 384), TouchPhase.Moved, new Vector2(-20, 0)));
        Assert.Equal(5f, s.Cam.orthographicSize);
        // The fingers go from 160 back to 200 apart. Zooming by 10 from size 5 would pass zero, so
        // the size stops at 0.1.
        max.Step(new Touch(0, new Vector2(883, 384), TouchPhase.Moved, new Vector2(-20, 0)), new Touch(1, new Vector2(1083, 384), TouchPhase.Moved, new Vector2(20, 0)));
        Assert.Equal(0.1f, s.Cam.orthographicSize, 4);
    }

    [Fact]
    public void CameraHandlerRecordsThePinchsFirstFrameIgnoresAStillWheelAndKeepsItsFieldOfViewWithinBounds()
    {
        Zoom.enabled = false;
        var handler = s.Cam.gameObject.AddComponent<CameraHandler>();
        handler.gM = s.M;
        s.Open(0);
        s.h.Click("CanvasPainting/Tools/ButtonMove");
        Assert.Equal(60f, s.Cam.fieldOfView);

        Wheel(0);
        Assert.Equal(60f, s.Cam.fieldOfView);
        Wheel(1);
        Assert.Equal(60 - 0.1f * CameraHandler.ZoomSpeedMouse, s.Cam.fieldOfView, 4);
        // Far more ticks than needed, to reach the upper limit of 85.
        Wheel(-2000);
        Assert.Equal(85f, s.Cam.fieldOfView);

        // A mouse drag pans over the ground: world x and z, within their bounds.
        var from = OnPage(0, 0);
        s.input.Press(from);
        s.input.Move(from + new Vector2(-683, 0));
        s.input.Move(from + new Vector2(-683, -384));
        s.input.Release(from + new Vector2(-683, -384));
        s.h.Step(5);
        var p = s.Cam.transform.position;
        Assert.Equal(5f, p.X, 3);
        // Unlike PinchZoom, which keeps the depth at -10, this controller pans along z.
        Assert.Equal(-18f, p.Z, 3);

        s.input.Touch(i => { i.BeginTouch(0, new Vector2(600, 400)); i.BeginTouch(1, new Vector2(700, 400)); });
        s.h.Step();
        // The first frame with two fingers only records where they are, so nothing changes yet.
        Assert.Equal(85f, s.Cam.fieldOfView);
        s.input.Touch(i => { i.MoveTouch(0, new Vector2(500, 400)); i.MoveTouch(1, new Vector2(800, 400)); });
        s.h.Step();
        // The distance grows from 100 to 300 pixels, hence 200. The view already stands at its
        // upper limit, so only an opening pinch can show a change.
        Assert.Equal(85 - 200 * CameraHandler.ZoomSpeedTouch, s.Cam.fieldOfView, 4);
    }
}
