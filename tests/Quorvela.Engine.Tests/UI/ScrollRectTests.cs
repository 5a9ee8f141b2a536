/*
 * Drives a horizontal scroll row with simulated presses, drags and wheel turns, and checks where
 * its content comes to rest. Each test builds its row through the same helper, an 800 wide view
 * whose content is either wider (it scrolls) or narrower (it is centred). The content's anchored X
 * is the measured result: 0 means its centre is on the view's centre, and negative values mean it
 * has moved left. Steps of the host let throwing and springing run between the input and the
 * check.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// The middle of a 1366 by 768 window, where the row built at zero stands, so presses here land
    /// on it.
    /// </summary>
    private static readonly Vector2 Centre = new(683, 384);

    private static (ScrollRect scroll, RectTransform view, RectTransform content) Row(float contentWidth, bool centre = false)
    {
        var canvas = Canvas.Create("canvas");
        var view = Ui.Rect(canvas.transform, "row", Vector2.Zero, new Vector2(800, 300));
        view.gameObject.AddComponent<Image>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.centreWhenSmaller = centre;
        var content = Ui.Rect(view, "content", Vector2.Zero, new Vector2(contentWidth, 300));
        scroll.content = content;
        return (scroll, view, content);
    }

    /// <summary>A drag 20 px a frame to the left, then a rest of that many frames with the finger still down,
    /// then the release: a finger that rested lets the row stop where it is; one that let go moving throws it on.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(30, false)]
    [InlineData(60, false)]
    public void ARowFliesOnOnlyWhenLetGoWhileMoving(int restFrames, bool fliesOn)
    {
        using var t = new TestHost();
        var (_, _, content) = Row(3000);
        t.Step();
        var at = Centre;
        t.Press(at);
        // Twelve moves of 20 px shift the finger 240 px, well within the 2200 by which the content
        // exceeds the view, so no end is reached.
        for (int i = 0; i < 12; i++)
        {
            at.X -= 20;
            t.MoveHeld(at);
        }
        for (int i = 0; i < restFrames; i++) t.MoveHeld(at);
        t.Release(at);
        // Read straight after the release, so that whatever happens in the next 60 steps is the
        // throw alone.
        float released = content.anchoredPosition.X;
        t.Step(60);
        Assert.Equal(fliesOn, content.anchoredPosition.X < released - 50);
        if (!fliesOn) Assert.Equal(released, content.anchoredPosition.X, 1f);
    }

    [Fact]
    public void ASmallRowStandsCentredAndSpringsBackAfterADragAndIgnoresTheWheel()
    {
        using var t = new TestHost();
        var (_, _, content) = Row(300, centre: true);
        content.anchoredPosition = new Vector2(-250, 0);
        t.Step(60);
        Assert.Equal(0, content.anchoredPosition.X, 0.5f);

        t.Press(Centre);
        t.MoveHeld(Centre + new Vector2(100, 0));
        t.MoveHeld(Centre + new Vector2(200, 0));
        t.MoveHeld(Centre + new Vector2(300, 0));
        t.Release(Centre + new Vector2(300, 0));
        // Dragged 300 px but only asked to pass 100, so the row may follow the finger less than
        // one to one.
        Assert.True(content.anchoredPosition.X > 100, content.anchoredPosition.X.ToString());
        t.Step(60);
        Assert.Equal(0, content.anchoredPosition.X, 0.5f);

        t.StepWith(s => s.wheel = -3);
        t.Step();
        Assert.Equal(0, content.anchoredPosition.X, 0.5f);
    }

    [Fact]
    public void ARowScrolledToItsEndStaysAtItsEndWhenTheViewGrows()
    {
        using var t = new TestHost();
        var (scroll, view, content) = Row(2000);
        t.Step();
        scroll.horizontalNormalizedPosition = 1;
        t.Step();
        // At the right end the content is shifted by half its excess: (2000 - 800) / 2 = 600 to
        // the left.
        Assert.Equal(-600, content.anchoredPosition.X, 0.5f);
        view.sizeDelta = new Vector2(1200, 300);
        t.Step(2);
        // The content's right edge meets the view's again: no gap at the right.
        Assert.Equal(-400, content.anchoredPosition.X, 0.5f);
    }
}
