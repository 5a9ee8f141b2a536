/*
 * Checks the message popup in its three forms, which the number of callbacks given to Show
 * selects: none for waiting, one for OK, two for yes and no. Tests make a popup over the menu,
 * step time until its panel rests, click a button and look at the callback counts and at which
 * roots remain. Timing matters throughout, because a press counts only on a panel at rest and a
 * popup stays alive for a while after its callback has run.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.Popups;

public sealed class CanvasMessageTests : OverTheMenu
{
    private const string Root = "CanvasMessage";
    private const string Buttons = Root + "/Popup/Buttons/";

    /// <summary>
    /// Looked up afresh at each use, so it follows whichever popup is active. It gives a single
    /// popup even when two share the name.
    /// </summary>
    private static CanvasMessage Popup => GameObject.FindActiveByName("CanvasMessage")!.GetComponent<CanvasMessage>()!;

    [Theory]
    [InlineData("waiting", new[] { "ImageWaiting" })]
    [InlineData("ok", new[] { "TextMessage", "Buttons/ButtonOk" })]
    [InlineData("question", new[] { "TextMessage", "Buttons/ButtonYes", "Buttons/ButtonNo" })]
    public void EachFormShowsOnlyItsOwnParts(string form, string[] shown)
    {
        var popup = form switch
        {
            "waiting" => CanvasMessage.Show("T", "M"),
            "ok" => CanvasMessage.Show("T", "M", () => { }),
            _ => CanvasMessage.Show("T", "M", () => { }, () => { }),
        };
        Opened();
        Assert.Equal("T", popup.textTitle.text);
        Assert.Equal("M", popup.textMessage.text);
        string[] all = ["ImageWaiting", "TextMessage", "Buttons/ButtonOk", "Buttons/ButtonYes", "Buttons/ButtonNo"];
        // Goes through all the parts, not just the expected ones, so a part left visible from
        // another form fails too.
        foreach (string part in all)
            Assert.True(shown.Contains(part) == h.Get(Root + "/Popup/" + part).activeSelf, part + " in the " + form + " form");
        Assert.Equal(1f, popup.transformPopup.localScale.X, 3);
        Assert.Equal(ScalingPopup.BACKGROUND_ALPHA, popup.imageBackground.color.a, 3);
    }

    [Fact]
    public void TheWaitingFormStaysUntilItsOwnerClosesIt()
    {
        var popup = CanvasMessage.Show("T", "M");
        // Well past the opening, so a popup that timed out by itself would be gone.
        h.StepSeconds(5);
        Assert.True(Alive(Root));
        popup.ClosePopup();
        Closed();
        Assert.False(Alive(Root));
    }

    /// <summary>
    /// Presses at given times after the popup was made: a press while the panel opens or settles does nothing,
    /// one at rest runs its callback and closes, and a press during the closing does nothing more.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1 }, 0, true)]
    [InlineData(new[] { 0.5 }, 0, true)]
    [InlineData(new[] { 0.1, 0.8 }, 1, false)]
    [InlineData(new[] { 0.8 }, 1, false)]
    [InlineData(new[] { 0.8, 0.9 }, 1, false)]
    public void OnlyAPressOnAStillPanelRunsTheCallbackAndCloses(double[] pressTimes, int callbacks, bool stillOpen)
    {
        int yes = 0, no = 0;
        CanvasMessage.Show("T", "M", () => yes++, () => no++);
        double start = Time.time;
        foreach (double at in pressTimes)
        {
            // Press times count from the popup's making, so each step covers only what remains:
            // for 0.8 and 0.9 the second step is about 0.1 s.
            h.StepSeconds(start + at - Time.time);
            h.Click(Buttons + "ButtonYes");
        }
        h.StepSeconds(1);
        Assert.Equal(callbacks, yes);
        Assert.Equal(0, no);
        Assert.Equal(stillOpen, Alive(Root));
    }

    [Fact]
    public void TheOkAndNoButtonsRunTheirOwnCallbacksBeforeTheClose()
    {
        bool shownDuringCallback = false;
        // Records the panel's scale at the moment of the callback. A callback run after the
        // closing would find it shrunk or gone.
        CanvasMessage.Show("T", "M", () => shownDuringCallback = Popup.transformPopup.localScale.X > 0.99f);
        Opened();
        h.Click(Buttons + "ButtonOk");
        Assert.True(shownDuringCallback);
        Closed();
        Assert.False(Alive(Root));

        int yes = 0, no = 0;
        CanvasMessage.Show("T", "M", () => yes++, () => no++);
        Opened();
        h.Click(Buttons + "ButtonNo");
        Closed();
        Assert.Equal((0, 1), (yes, no));
        Assert.False(Alive(Root));
        Assert.Equal(0, h.Audio.Count("buttonClick1"));
    }

    [Fact]
    public void ACallbackThatOpensAnotherPopupLeavesTwoIndependentPopups()
    {
        CanvasMessage.Show("A", "first", () => CanvasMessage.Show("B", "second", () => { }), () => { });
        Opened();
        h.Click(Buttons + "ButtonYes");
        // Long enough for the second popup to exist but too short for the first to finish closing,
        // so both roots are still there.
        h.StepSeconds(0.1);
        var titles = GameHost.Current.Objects.Roots.Where(r => r.name == Root).Select(r => r.GetComponent<CanvasMessage>()!.textTitle.text).ToList();
        Assert.Equal(["A", "B"], titles);
        h.StepSeconds(0.5);
        Assert.Equal("B", Popup.textTitle.text);
        // The first popup's closing must remove only itself, not the other root of the same name.
        Assert.Single(GameHost.Current.Objects.Roots, r => r.name == Root);
    }
}
