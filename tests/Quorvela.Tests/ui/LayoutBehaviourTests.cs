/*
 * Checks how UI pieces size themselves and move on a headless scene, with no real window. Each
 * test builds its objects in the harness, which xUnit creates anew with the class for each case,
 * then steps frames and reads the transforms. Parent and Picture supply the box and the picture
 * for the fitting tests, which call the fit directly or leave it to a component's first frame. The
 * motion tests count 60 steps as one second, so the speeds they expect depend on the harness's
 * frame length.
 */
using System.Numerics;
using Quorvela.Engine;

namespace Quorvela.Tests.UI;

public class LayoutBehaviourTests : IDisposable
{
    private readonly SceneHarness h = new();

    public void Dispose() => h.Dispose();

    private static RectTransform Parent(float width, float height)
    {
        var parent = (RectTransform)new GameObject("Parent", ui: true).transform;
        parent.sizeDelta = new Vector2(width, height);
        return parent;
    }

    /// <summary>
    /// The texture is set only when both sizes are given; one null leaves the image without any.
    /// The turn is in degrees about Z, and the rectangle keeps its default 100 by 100 until
    /// something fits it.
    /// </summary>
    private static RawImage Picture(Transform parent, int? textureWidth, int? textureHeight, float turn = 0)
    {
        var go = new GameObject("Picture", ui: true);
        go.transform.SetParent(parent);
        go.transform.localEulerAngles = new Vector3(0, 0, turn);
        var image = go.AddComponent<RawImage>();
        if (textureWidth is { } w && textureHeight is { } th) image.texture = new HeadlessTexture(w, th);
        return image;
    }

    /// <summary>
    /// The padding takes its share off the box: 0.1 of 1000 leaves 900, and 900 × 1080 / 1920 =
    /// 506.25. A quarter turn swaps the box's sides, so 1000 × 600 counts as 600 × 1000 and the
    /// width of 600 limits the picture to 337.5 high. A half turn swaps nothing. The 89.4 and 89.6
    /// rows pin the tolerance: only the second counts as a quarter turn. In a 1000 × 500 box the
    /// height limits instead, giving 500 × 16 / 9 = 888.889.
    /// </summary>
    [Theory]
    // texture, parent, padding, turn about the screen axis → fitted size
    [InlineData(1920, 1080, 1000, 1000, 0f, 0f, 1000f, 562.5f)]
    [InlineData(1920, 1080, 1000, 1000, 0.1f, 0f, 900f, 506.25f)]
    [InlineData(1080, 1920, 1000, 1000, 0f, 0f, 562.5f, 1000f)]
    [InlineData(1920, 1080, 1000, 600, 0f, 90f, 600f, 337.5f)]
    [InlineData(1920, 1080, 1000, 600, 0f, -90f, 600f, 337.5f)]
    [InlineData(1920, 1080, 1000, 600, 0f, 270f, 600f, 337.5f)]
    [InlineData(1920, 1080, 1000, 600, 0f, 89.6f, 600f, 337.5f)]
    [InlineData(1920, 1080, 1000, 600, 0f, 180f, 1000f, 562.5f)]
    [InlineData(1920, 1080, 1000, 600, 0f, 89.4f, 1000f, 562.5f)]
    [InlineData(1920, 1080, 1000, 600, 0f, 0f, 1000f, 562.5f)]
    [InlineData(1920, 1080, 1000, 500, 0f, 0f, 888.8889f, 500f)]
    [InlineData(512, 512, 1366, 768, 0.2f, 0f, 614.4f, 614.4f)]
    public void ThePictureTakesTheLargestSizeOfItsAspectInsideTheBox(
        int tw, int th, float pw, float ph, float padding, float turn, float w, float hgt)
    {
        var image = Picture(Parent(pw, ph), tw, th, turn);

        // Asking for the fit must not apply it, so the default size is checked between the two
        // calls. Both must then give the same result.
        var fit = image.GetSizeToFitParent(padding);
        Assert.Equal(new Vector2(100, 100), image.rectTransform.rect.size);

        var size = image.SizeToParent(padding);

        Assert.Equal(w, size.X, 3);
        Assert.Equal(hgt, size.Y, 3);
        Assert.Equal(size, fit);
        Assert.Equal(size, image.rectTransform.rect.size);
    }

    /// <summary>
    /// The anchors span only 600 of the parent's 1000 units, yet the fit is measured against the
    /// whole parent: 1000 wide and 562.5 high. Anchors and anchored position must survive, so a
    /// caller can size a stretched picture without losing its placement.
    /// </summary>
    [Fact]
    public void AStretchedPictureIsSizedAlongItsOwnAnchors()
    {
        var image = Picture(Parent(1000, 1000), 1920, 1080);
        image.rectTransform.anchorMin = new Vector2(0.2f, 0);
        image.rectTransform.anchorMax = new Vector2(0.8f, 1);
        image.rectTransform.anchoredPosition = new Vector2(30, -10);

        var size = image.SizeToParent(0);

        Assert.Equal(new Vector2(1000, 562.5f), size);
        Assert.Equal(new Vector2(0.2f, 0), image.rectTransform.anchorMin);
        Assert.Equal(new Vector2(30, -10), image.rectTransform.anchoredPosition);
    }

    /// <summary>
    /// With no texture there is no aspect to keep, and the fit is zero rather than an error. The
    /// query alone still leaves the rectangle at 100 by 100; only SizeToParent applies the zero.
    /// </summary>
    [Fact]
    public void APictureWithoutTextureShrinksToNothing()
    {
        var image = Picture(Parent(1000, 1000), null, null);

        Assert.Equal(Vector2.Zero, image.GetSizeToFitParent(0));
        Assert.Equal(new Vector2(100, 100), image.rectTransform.rect.size);
        Assert.Equal(Vector2.Zero, image.SizeToParent(0));
        Assert.Equal(Vector2.Zero, image.rectTransform.rect.size);
    }

    [Fact]
    public void APictureWhoseParentHasNoRectangleKeepsItsSize()
    {
        // Made without the ui flag, the holder has a plain transform and so offers no box to fit
        // into. Both methods then answer with the picture's present size.
        var holder = new GameObject("Holder").transform;
        var image = Picture(holder, 1920, 1080);
        image.rectTransform.sizeDelta = new Vector2(320, 240);

        Assert.Equal(new Vector2(320, 240), image.SizeToParent(0));
        Assert.Equal(new Vector2(320, 240), image.GetSizeToFitParent(0));
        Assert.Equal(new Vector2(320, 240), image.rectTransform.rect.size);
    }

    /// <summary>
    /// Adding the component changes nothing until a frame runs. Afterwards the size is final: the
    /// later 100 × 400 texture in a 500 × 500 parent would fit at 125 × 500, but five more frames
    /// leave 1000 × 562.5 in place.
    /// </summary>
    [Fact]
    public void FullscreenSetFitsOnceOnItsFirstFrame()
    {
        var parent = Parent(1000, 1000);
        var image = Picture(parent, 1920, 1080);
        image.gameObject.AddComponent<FullscreenSet>();
        Assert.Equal(new Vector2(100, 100), image.rectTransform.rect.size);

        h.Step();
        Assert.Equal(new Vector2(1000, 562.5f), image.rectTransform.rect.size);

        parent.sizeDelta = new Vector2(500, 500);
        image.texture = new HeadlessTexture(100, 400);
        h.Step(5);
        Assert.Equal(new Vector2(1000, 562.5f), image.rectTransform.rect.size);
    }

    /// <summary>
    /// Worked rows: 1080 / 768 × 10 = 14.06 gives 14, and 806 gives 10.49, so 10. The 192 row lands
    /// exactly on 2.5 and must give 3, which rules out rounding halves to the even number, the
    /// default of .NET's Math.Round.
    /// </summary>
    [Theory]
    // window height → drag threshold: the canvas scale (height / 768) × 10, rounded
    [InlineData(768, 10)]
    [InlineData(1080, 14)]
    [InlineData(1536, 20)]
    [InlineData(384, 5)]
    [InlineData(845, 11)]
    [InlineData(806, 10)]
    [InlineData(192, 3)]
    public void TheDragThresholdFollowsTheCanvasScale(int height, int threshold)
    {
        h.Host.Resize(height * 16 / 9, height);
        var canvas = Canvas.Create("CanvasMain");
        var scaler = new GameObject("Scaler").AddComponent<ScaleDragThreshold>();
        scaler.canvasMain = canvas;
        // The threshold stays at 10 until the component's first frame, even though the canvas
        // already exists.
        Assert.Equal(10, h.Host.Events.pixelDragThreshold);

        h.Step();

        Assert.Equal(threshold, h.Host.Events.pixelDragThreshold);
    }

    [Fact]
    public void TheSpinnerTurnsFourHundredDegreesClockwiseInASecond()
    {
        h.Step(5);
        var spinner = (RectTransform)new GameObject("Spinner", ui: true).transform;
        spinner.localEulerAngles = new Vector3(0, 0, 15);
        spinner.gameObject.AddComponent<Waiting>().rect = spinner;

        // Sixty frames make the full 400 degrees, so the spinner already turns on its first frame.
        // The angle is read unwrapped, as 15 - 400 = -385, not brought back into 0 to 360.
        h.Step(60);

        Assert.Equal(15 - 400, spinner.localEulerAngles.Z, 2);
        Assert.Equal(0, spinner.localEulerAngles.X);
        Assert.Equal(0, spinner.localEulerAngles.Y);
    }

    /// <summary>
    /// The component keeps its angle in world terms. Under a parent turned by 5, a local Y of 20 is
    /// first recorded as 25, and that frame does not move the object. Sixty more frames add 100,
    /// giving 125 in the world and 120 locally. X and Z must stay as they were.
    /// </summary>
    [Fact]
    public void RotateTurnsAHundredDegreesASecondAboutTheVerticalAfterItsFirstFrame()
    {
        h.Step(5);
        var parent = new GameObject("Parent").transform;
        parent.localEulerAngles = new Vector3(0, 5, 0);
        var go = new GameObject("Turning");
        go.transform.SetParent(parent);
        go.transform.localEulerAngles = new Vector3(10, 20, 30);
        var rotate = go.AddComponent<Rotate>();

        h.Step();
        Assert.Equal(new Vector3(10, 25, 30), rotate.angle);
        Assert.Equal(new Vector3(10, 20, 30), go.transform.localEulerAngles);

        h.Step(60);

        Assert.Equal(125, rotate.angle.Y, 2);
        Assert.Equal(10, go.transform.eulerAngles.X, 4);
        Assert.Equal(125, go.transform.eulerAngles.Y, 2);
        Assert.Equal(30, go.transform.eulerAngles.Z, 4);
        Assert.Equal(120, go.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void SelfDestroyRemovesTheWholeObjectAtTheEndOfTheFrame()
    {
        var go = new GameObject("Burst", ui: true);
        var child = new GameObject("Spark", ui: true);
        child.transform.SetParent(go.transform);
        var hook = go.AddComponent<SelfDestroyAnimation>();

        // The call only marks the object, which is still alive until the step ends. Code running
        // later in the same frame can therefore still use it, and the child goes together with its
        // parent.
        hook.SelfDestroy();
        Assert.False(go.IsDestroyed);
        h.Step();

        Assert.True(go.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(h.Find("Burst"));
    }
}
