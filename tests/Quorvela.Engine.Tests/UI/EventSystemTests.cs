/*
 * Drives the pointer over small screens and checks which button gets the click. Pointer positions
 * are window pixels with y growing downwards, and the buttons sit in the middle of their canvas,
 * under Centre. A test builds its canvas, steps once so the layout is in place, then sends press,
 * move and release, or Click for the lot. The cases cover clicks, dragging in a list, and which of
 * several overlapping targets is hit: by canvas order, sibling order, canvas group or parent.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The middle of the default 1366 × 768 window. There one canvas unit is one pixel, so the
    /// offsets below can be read as either.
    /// </summary>
    private static readonly Vector2 Centre = new(683, 384);

    /// <summary>
    /// The button reaches 100 pixels to each side of its centre, so an offset of 30 is still inside
    /// it and 300 is well outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(30f, 1)] // moved but still over the button, and nothing to drag: still a click
    [InlineData(300f, 0)] // released off the button
    public void AButtonClicksOnceWhenPressedAndReleasedOverIt(float releaseOffset, int clicks)
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        int clicked = 0;
        var button = Ui.Button(canvas.transform, "play", Vector2.Zero, new Vector2(200, 100), () => clicked++);
        t.Step();

        t.Press(Centre);
        t.MoveHeld(Centre + new Vector2(releaseOffset, 0));
        t.Release(Centre + new Vector2(releaseOffset, 0));
        // The extra frames would show a click delivered twice or late.
        t.Step(3);

        Assert.Equal(clicks, clicked);
        // The press makes the selection, so the button stays selected even in the row where the
        // release misses it.
        Assert.Same(button.gameObject, t.Host.Events.currentSelectedGameObject);
    }

    [Fact]
    public void APressedButtonShrinksWhileHeldWithoutTouchingItsScale()
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        var button = Ui.Button(canvas.transform, "play", Vector2.Zero, new Vector2(200, 100), () => { });
        t.Step();

        t.Press(Centre);
        // The pressed state is read from the rectangle a frame later.
        t.Step();
        var held = UIPass.WindowRect((RectTransform)button.transform);
        Assert.Equal(200 * button.pressedScale, held.width, 2);
        // The shrinking enters only the window rectangle. The transform's own scale stays at one,
        // so a button that is scaled for another reason keeps its value.
        Assert.Equal(Vector3.One, button.transform.localScale);

        t.Release(Centre);
        t.Step();
        Assert.Equal(200, UIPass.WindowRect((RectTransform)button.transform).width, 2);
    }

    [Fact]
    public void ANonInteractableButtonDoesNotClick()
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        int clicked = 0;
        var button = Ui.Button(canvas.transform, "play", Vector2.Zero, new Vector2(200, 100), () => clicked++);
        button.interactable = false;
        t.Step();

        // The same button and place as in the clicking test, so only the interactable flag can
        // account for the missing click.
        t.Click(Centre);

        Assert.Equal(0, clicked);
    }

    /// <summary>A vertical list 400 × 300 at the centre whose content, 1000 high, holds a button at its middle.</summary>
    private static (ScrollRect scroll, RectTransform content) BuildList(Action onClick)
    {
        var canvas = Canvas.Create("canvas");
        var view = Ui.Rect(canvas.transform, "list", Vector2.Zero, new Vector2(400, 300));
        view.gameObject.AddComponent<Image>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Without inertia the content stops where the pointer lets go, so the offset can be
        // checked exactly.
        scroll.inertia = false;
        // The content is 700 units higher than the view, which leaves 350 to scroll each way from
        // the middle; the 15 units scrolled in the test stay far from either end.
        var content = Ui.Rect(view, "content", Vector2.Zero, new Vector2(400, 1000));
        scroll.content = content;
        Ui.Button(content, "item", Vector2.Zero, new Vector2(200, 100), onClick);
        return (scroll, content);
    }

    [Theory]
    [InlineData(5f, 1, 0f)]
    [InlineData(9f, 1, 0f)]
    [InlineData(30f, 0, 15f)] // the drag begins at the halfway move, 15 px out; from there the content follows the pointer
    public void APressThatMovesPastTheDragThresholdOverAListBecomesADragAndTheButtonUnderItDoesNotClick(float moved, int clicks, float scrolled)
    {
        using var t = new TestHost();
        int clicked = 0;
        var (_, content) = BuildList(() => clicked++);
        t.Step();
        // The rows are chosen around this threshold: 5 and 9 stay below it, while the halfway move
        // of the 30 row, 15, is past it. A different default would call for different rows.
        Assert.Equal(10, t.Host.Events.pixelDragThreshold);

        t.Press(Centre);
        var to = Centre - new Vector2(0, moved); // up the window
        // Two moves are needed. The first one starts the drag and scrolls nothing; only the second
        // gives the content a distance to follow, 30 - 15 = 15.
        t.MoveHeld(Centre - new Vector2(0, moved / 2));
        t.MoveHeld(to);
        t.Release(to);

        Assert.Equal(clicks, clicked);
        // Moving up lowers the window's y but raises the content's, since canvas positions grow
        // upwards, so the offset is positive.
        Assert.Equal(scrolled, content.anchoredPosition.Y, 1e-3f);
    }

    /// <summary>
    /// The cover button lies over the whole of the one below. The group sits on the cover's parent,
    /// so its flag has to reach the children: when it is off, the cover is passed over and the
    /// click lands on the button beneath.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void ACanvasGroupThatDoesNotBlockRaycastsLetsTheClickThroughToWhatIsBelow(bool blocksRaycasts, int coverClicks, int belowClicks)
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        int below = 0, cover = 0;
        Ui.Button(canvas.transform, "below", Vector2.Zero, new Vector2(200, 100), () => below++);
        var overlay = Ui.Rect(canvas.transform, "overlay", Vector2.Zero, new Vector2(600, 600));
        overlay.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = blocksRaycasts;
        Ui.Button(overlay, "cover", Vector2.Zero, new Vector2(400, 400), () => cover++);
        t.Step();

        t.Click(Centre);

        Assert.Equal(coverClicks, cover);
        Assert.Equal(belowClicks, below);
    }

    /// <summary>
    /// The higher sorting order wins, also among negatives: -1 lies above -2. On a tie the canvas
    /// created later wins.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "second")] // same order: the later canvas draws on top
    [InlineData(5, 0, "first")]
    [InlineData(0, 5, "second")]
    [InlineData(-1, -2, "first")]
    public void TheTopMostTargetTakesTheClick(int firstOrder, int secondOrder, string winner)
    {
        using var t = new TestHost();
        var clicks = new List<string>();
        foreach (var (name, order) in new[] { ("first", firstOrder), ("second", secondOrder) })
        {
            var canvas = Canvas.Create(name + " canvas", order);
            // The loop variables are new in each round, so each handler adds its own name.
            // Comparing the whole list also shows that the losing button heard nothing.
            Ui.Button(canvas.transform, name, Vector2.Zero, new Vector2(200, 100), () => clicks.Add(name));
        }
        t.Step();

        t.Click(Centre);

        Assert.Equal([winner], clicks);
    }

    [Theory]
    [InlineData(false, "later")]
    [InlineData(true, "earlier")]
    public void AmongSiblingsTheLastDrawnTakesTheClick(bool moveEarlierToTheEnd, string winner)
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        var clicks = new List<string>();
        var earlier = Ui.Button(canvas.transform, "earlier", Vector2.Zero, new Vector2(200, 100), () => clicks.Add("earlier"));
        Ui.Button(canvas.transform, "later", Vector2.Zero, new Vector2(200, 100), () => clicks.Add("later"));
        // Siblings are drawn in order, so moving the first one to the end puts it in front and the
        // click changes hands, although it was created first.
        if (moveEarlierToTheEnd) earlier.transform.SetAsLastSibling();
        t.Step();

        t.Click(Centre);

        Assert.Equal([winner], clicks);
    }

    [Fact]
    public void AClickOnAPictureInsideAButtonReachesTheButton()
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        int clicked = 0;
        var button = Ui.Button(canvas.transform, "play", Vector2.Zero, new Vector2(200, 100), () => clicked++);
        // The icon lies over the very point that is clicked and has no click handler of its own,
        // so the click has to pass up to the parent button.
        Ui.Rect(button.transform, "icon", Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<Image>();
        t.Step();

        t.Click(Centre);

        Assert.Equal(1, clicked);
    }
}
