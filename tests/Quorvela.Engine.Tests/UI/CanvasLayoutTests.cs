/*
 * Checks where interface rectangles end up in the window, in pixels, through UIPass.WindowRect. A
 * canvas is 768 units high whatever the window, so the scale is the window height divided by 768.
 * Canvas positions grow upwards while window rectangles are measured down from the top-left
 * corner, so the expected y values are flipped. Each test builds its objects and steps the host
 * once before it reads a rectangle; the default window is 1366 × 768, where one unit is one pixel.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The scale is height / 768 and the canvas width is the window width divided by it: 600 / 768
    /// = 0.78125, and 1024 / 0.78125 = 1310.72. A square window gives a square canvas of 768 units.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, 1f, 1366f)]
    [InlineData(1024, 600, 600f / 768, 1310.72f)]
    [InlineData(1920, 1080, 1.40625f, 1365.3334f)]
    [InlineData(800, 800, 800f / 768, 768f)]
    public void TheCanvasIs768UnitsHighAndAsWideAsTheWindowsAspectAndFollowsAResize(int width, int height, float scale, float canvasWidth)
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        // One frame at the default size comes first, so the new values can only come from
        // following the resize.
        t.Step();

        t.Host.Resize(width, height);
        t.Step();

        Assert.Equal(scale, canvas.scaleFactor, 1e-5f);
        Assert.Equal(canvasWidth, canvas.size.X, 1e-2f);
        Assert.Equal(768f, canvas.size.Y);
        AssertRect(new Rect(0, 0, width, height), UIPass.WindowRect((RectTransform)canvas.transform));
    }

    /// <summary>
    /// With everything at the bottom-left, position (10, 20) and height 50 put the top edge 70
    /// above the bottom: y = 768 - 70 = 698. With stretched anchors the size delta is added to the
    /// anchored span, so -20 gives 1346. In the last row the top edge is 384 + 100 + 192 = 676
    /// units up, 92 from the top, and 92 × 1.40625 = 129.375 pixels.
    /// </summary>
    [Theory]
    // window,    anchor min,  anchor max,  pivot,     anchored pos, size delta  → window rect (x, y from the top-left, w, h)
    [InlineData(1366, 768, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 633f, 334f, 100f, 100f)]
    [InlineData(1366, 768, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 698f, 100f, 50f)]
    [InlineData(1366, 768, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1256f, 20f, 100f, 50f)]
    [InlineData(1366, 768, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 1346f, 728f)]
    [InlineData(1366, 768, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -100f, 0f, 80f, 0f, 100f, 1366f, 80f)]
    [InlineData(1366, 768, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 200f, 100f, 683f, 384f, 200f, 100f)]
    [InlineData(1366, 768, 0f, 0f, 0f, 1f, 0f, 0.5f, 30f, 0f, 200f, 0f, 30f, 0f, 200f, 768f)]
    [InlineData(1024, 600, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 472.9375f, 260.9375f, 78.125f, 78.125f)]
    [InlineData(1024, 600, 1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 128f, 128f, 924f, 500f, 100f, 100f)]
    [InlineData(1920, 1080, 0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 100f, 768f, 384f, 0f, 129.375f, 1080f, 540f)]
    public void ARectTransformLandsWhereItsAnchorsPivotPositionAndSizeSay(
        int width, int height, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var t = new TestHost(width, height);
        var canvas = Canvas.Create("canvas");
        var rt = Ui.Rect(canvas.transform, "box", new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        // Anchors and pivot are set after the position and size, and must leave those two numbers
        // as they were: the expected rectangles read them against the new anchors.
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivotX, pivotY);

        t.Step();

        AssertRect(new Rect(x, y, w, h), UIPass.WindowRect(rt));
    }

    [Fact]
    public void AChildIsPlacedInItsParentsRectangleAndScaledWithIt()
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        var panel = Ui.Rect(canvas.transform, "panel", new Vector2(100, 0), new Vector2(400, 200));
        panel.localScale = new Vector3(0.5f, 0.5f, 1);
        var corner = Ui.Rect(panel, "corner", Vector2.Zero, new Vector2(40, 20));
        // With anchors and pivot all at (1, 1), the child's own top-right corner sits on the
        // panel's. The panel's centre is at x = 683 + 100, and the child's 40 × 20 units are
        // halved to 20 × 10 pixels.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;

        t.Step();

        // The panel's top-right corner is 200 × 100 units from its centre, halved by its scale.
        AssertRect(new Rect(783f + 100 - 20, 384f - 50, 20, 10), UIPass.WindowRect(corner));
    }

    [Fact]
    public void ALargerYIsHigherOnTheScreen()
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        var upper = Ui.Rect(canvas.transform, "upper", new Vector2(0, -130), new Vector2(100, 100));
        var lower = Ui.Rect(canvas.transform, "lower", new Vector2(0, -346), new Vector2(100, 100));
        // Moves the anchors to the top edge but leaves the pivot in the middle, so a y of -130
        // puts the centre 130 below the top and the upper edge, for a height of 100, at 80.
        foreach (var rt in new[] { upper, lower }) rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);

        t.Step();

        Assert.Equal(130f - 50, UIPass.WindowRect(upper).y, 1e-3f);
        Assert.True(UIPass.WindowRect(upper).y < UIPass.WindowRect(lower).y);
    }

    /// <summary>
    /// The share is the cosine's absolute value: 60° halves the 200 units to 100, 90° leaves no
    /// width, and 180° gives the full width again, not a negative one.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(60f, 0.5f)]
    [InlineData(90f, 0f)]
    [InlineData(180f, 1f)]
    public void ATurnAboutTheVerticalAxisSquashesTheWidthByItsCosine(float degrees, float widthShare)
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        var card = Ui.Rect(canvas.transform, "card", Vector2.Zero, new Vector2(200, 300));
        card.localEulerAngles = new Vector3(0, degrees, 0);

        t.Step();

        var r = UIPass.WindowRect(card);
        Assert.Equal(200 * widthShare, r.width, 1e-3f);
        // Height and centre stay put at each angle, so the turn is flat, with no perspective.
        Assert.Equal(300f, r.height, 1e-3f);
        Assert.Equal(new Vector2(683, 384), r.center);
    }

    /// <summary>
    /// Compares the four numbers one by one, each within a hundredth of a pixel, and prints both
    /// rectangles on failure. A NaN in either rectangle fails, since comparing with it is false.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        const float tolerance = 1e-2f;
        bool close = MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
            && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance;
        Assert.True(close, "expected " + expected + ", got " + actual);
    }
}
