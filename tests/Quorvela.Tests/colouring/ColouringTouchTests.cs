using System.Numerics;
using Quorvela.Engine;
using Quorvela.Testing;

namespace Quorvela.Tests.Colouring;

/// <summary>Fingers on the colouring screen: two pinch the picture about their midpoint, and a second one ends a stroke.</summary>
public sealed class ColouringTouchTests : IDisposable
{
    private readonly ColouringScreen s = new();

    public void Dispose() => s.Dispose();

    /// <summary>The picture's point (world x, y) under a window point.</summary>
    private Vector2 Under(Vector2 window)
    {
        var w = s.Cam.ScreenToWorldPoint(new Vector3(window.X, s.h.Host.ScreenHeight - window.Y, 0));
        return new Vector2(w.X, w.Y);
    }

    private void Fingers(Vector2 a, Vector2 b)
    {
        s.input.Touch(i => { i.MoveTouch(0, a); i.MoveTouch(1, b); });
        s.h.Step();
    }

    [Fact]
    public void TwoFingersZoomByTheRatioOfTheirSpreadKeepThePictureUnderThemAndStayWithinTheLimits()
    {
        s.Open(0);
        s.h.Click("CanvasPainting/Tools/ButtonMove");
        var centre = new Vector2(683, 384);
        s.input.Touch(i => { i.BeginTouch(0, centre - new Vector2(100, 0)); i.BeginTouch(1, centre + new Vector2(100, 0)); });
        s.h.Step();
        Assert.Equal(5f, s.Cam.orthographicSize);

        // 200 pixels apart to 400 about the window's centre: twice as big, nothing moves.
        Fingers(centre - new Vector2(200, 0), centre + new Vector2(200, 0));
        Assert.Equal(2.5f, s.Cam.orthographicSize, 4);
        Assert.Equal(new Vector3(0, 0, -10), s.Cam.transform.position);

        // Both 90 pixels right and 30 down, spread unchanged: the picture goes with them, the size stays.
        var held = Under(centre);
        Fingers(centre + new Vector2(-110, 30), centre + new Vector2(290, 30));
        Assert.Equal(2.5f, s.Cam.orthographicSize, 4);
        Assert.Equal(held.X, Under(centre + new Vector2(90, 30)).X, 3);
        Assert.Equal(held.Y, Under(centre + new Vector2(90, 30)).Y, 3);

        // Closer by a third about a point off the centre: the picture point under the midpoint stays there.
        var mid = centre + new Vector2(90, 30);
        held = Under(mid);
        Fingers(mid - new Vector2(300, 0), mid + new Vector2(300, 0));
        Assert.Equal(2.5f * 400 / 600, s.Cam.orthographicSize, 4);
        Assert.Equal(held.X, Under(mid).X, 3);
        Assert.Equal(held.Y, Under(mid).Y, 3);
        Assert.Equal(-10f, s.Cam.transform.position.Z);

        // No closer than size 1; drawn together to the least zoom, the view is the whole picture again.
        Fingers(mid - new Vector2(600, 0), mid + new Vector2(600, 0));
        Assert.Equal(PinchZoom.MIN_SIZE, s.Cam.orthographicSize);
        Assert.InRange(s.Cam.transform.position.X, PinchZoom.BoundsX[0], PinchZoom.BoundsX[1]);
        Fingers(mid - new Vector2(5, 0), mid + new Vector2(5, 0));
        Assert.Equal(PinchZoom.MAX_SIZE, s.Cam.orthographicSize);
        Assert.Equal(new Vector3(0, 0, -10), s.Cam.transform.position);
    }

    [Fact]
    public void TwoFingersFromTheXServerZoomTheCameraByTheRatioOfTheirSpread()
    {
        using var x = new XServerEvents(1366, 768);
        void Frames(int n)
        {
            for (int k = 0; k < n; k++) s.input.Touch(i => x.Queue.Drain(i));
            s.h.Step(n);
        }
        s.Open(0);
        s.h.Click("CanvasPainting/Tools/ButtonMove");
        x.TouchBegin(12, 583, 384, emulatingPointer: true);
        x.TouchBegin(13, 783, 384);
        Frames(2);
        x.TouchUpdate(12, 533, 384, emulatingPointer: true);
        x.TouchUpdate(13, 833, 384);
        Frames(2);
        Assert.Equal(5f * 200 / 300, s.Cam.orthographicSize, 4);
        Assert.Equal(new Vector3(0, 0, -10), s.Cam.transform.position);

        // Both a hundred pixels to the left: the picture follows, within the bounds of that size.
        x.TouchUpdate(12, 433, 384, emulatingPointer: true);
        x.TouchUpdate(13, 733, 384);
        Frames(2);
        Assert.Equal(100 * 2 * s.Cam.orthographicSize / 768, s.Cam.transform.position.X, 3);
        x.TouchEnd(12, 433, 384, emulatingPointer: true);
        x.TouchEnd(13, 733, 384);
        Frames(3);
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(5f * 200 / 300, s.Cam.orthographicSize, 4);
    }

    [Fact]
    public void WithAPaintingToolTwoFingersMoveNothingAndASecondFingerEndsTheStroke()
    {
        s.Open(0);
        var a = s.Window(new Vector2(-2, 0));
        s.input.Touch(i => i.BeginTouch(3, a));
        s.h.Step();
        for (int k = 1; k <= 4; k++)
        {
            s.input.Touch(i => i.MoveTouch(3, a + new Vector2(10 * k, 0)));
            s.h.Step();
        }
        var line = Assert.Single(s.M.lines[0]).GetComponent<LineRenderer>()!;
        int drawn = line.positionCount;
        Assert.True(drawn >= 4);

        s.input.Touch(i => i.BeginTouch(4, a + new Vector2(400, 200)));
        s.h.Step();
        for (int k = 1; k <= 4; k++)
        {
            s.input.Touch(i => { i.MoveTouch(3, a + new Vector2(40, 20 * k)); i.MoveTouch(4, a + new Vector2(400 + 30 * k, 200)); });
            s.h.Step();
        }
        Assert.Equal(drawn, line.positionCount);
        Assert.Equal(5f, s.Cam.orthographicSize);
        s.input.Touch(i => i.EndTouch(3, a + new Vector2(40, 80)));
        s.input.Touch(i => i.EndTouch(4, a + new Vector2(520, 200)));
        s.h.Step(3);
        Assert.Single(s.M.lines[0]);

        // The next finger down draws a line of its own.
        s.input.Touch(i => i.BeginTouch(5, a));
        s.input.Touch(i => i.MoveTouch(5, a + new Vector2(0, 50)));
        s.input.Touch(i => i.EndTouch(5, a + new Vector2(0, 50)));
        s.h.Step(4);
        Assert.Equal(2, s.M.lines[0].Count);
    }
}
