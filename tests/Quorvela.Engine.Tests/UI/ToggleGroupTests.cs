/*
 * Checks how toggles in one group switch each other, what they report, and how the group's
 * allowSwitchOff rule limits a tap. Every test builds the same three toggles with the first one
 * on, steps the host once, acts by a click or a group call, then compares the states and the list
 * of reported changes. The listeners are attached only after the starting state is set, so the
 * list holds nothing but what the test itself caused.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.UI;

public class ToggleGroupTests
{
    private sealed class Row
    {
        public required ToggleGroup group;
        public required Toggle[] toggles;
        public readonly List<string> changes = [];
    }

    /// <summary>Three toggles side by side in one group, the first one on.</summary>
    private static Row Build(bool allowSwitchOff)
    {
        var canvas = Canvas.Create("canvas");
        var groupObject = Ui.Rect(canvas.transform, "group", Vector2.Zero, new Vector2(600, 100));
        var group = groupObject.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres at -200, 0 and 200 with a width of 100 leave gaps, so a click on one centre
            // cannot touch a neighbour.
            var rt = Ui.Rect(groupObject, "t" + i, new Vector2(-200 + 200 * i, 0), new Vector2(100, 100));
            rt.gameObject.AddComponent<Image>();
            var check = Ui.Rect(rt, "check", Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<Image>();
            // The check mark lies over the toggle's centre, exactly where the tests click; it must
            // not take the hit from the toggle's own image.
            check.raycastTarget = false;
            toggles[i] = rt.gameObject.AddComponent<Toggle>();
            toggles[i].graphic = check;
            toggles[i].group = group;
        }
        toggles[0].isOn = true;
        var row = new Row { group = group, toggles = toggles };
        for (int i = 0; i < 3; i++)
        {
            // A copy for each pass: the listeners run after the loop, when a captured i would be 3
            // for all of them.
            string n = "t" + i;
            toggles[i].onValueChanged.AddListener(on => row.changes.Add(n + "=" + on));
        }
        return row;
    }

    private static bool[] States(Row row) => row.toggles.Select(x => x.isOn).ToArray();

    [Theory]
    [InlineData(false, new[] { true, false, false }, new[] { "t0=True" })]
    [InlineData(true, new[] { false, false, false }, new[] { "t0=False" })]
    public void TappingTheToggleThatIsOnSwitchesItOffOnlyWhenTheGroupAllowsIt(bool allowSwitchOff, bool[] after, string[] reported)
    {
        using var t = new TestHost();
        var row = Build(allowSwitchOff);
        t.Step();

        t.Click(Ui.CentreOf(row.toggles[0]));

        Assert.Equal(after, States(row));
        // A refused tap is still reported, with the value that stayed: t0=True although no state
        // changed.
        Assert.Equal(reported, row.changes);
        Assert.Equal(after[0], row.toggles[0].graphic!.enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingAnotherToggleOnTurnsTheFirstOff(bool allowSwitchOff)
    {
        using var t = new TestHost();
        var row = Build(allowSwitchOff);
        t.Step();

        t.Click(Ui.CentreOf(row.toggles[2]));

        Assert.Equal([false, false, true], States(row));
        // The order matters: the old toggle reports off before the new one reports on.
        Assert.Equal(["t0=False", "t2=True"], row.changes);
        Assert.False(row.toggles[0].graphic!.enabled);
        Assert.True(row.toggles[2].graphic!.enabled);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void SetAllTogglesOffSwitchesEveryToggleOffWhateverTheGroupAllows(bool allowSwitchOff, bool sendCallback)
    {
        using var t = new TestHost();
        var row = Build(allowSwitchOff);
        t.Step();

        row.group.SetAllTogglesOff(sendCallback);

        Assert.Equal([false, false, false], States(row));
        Assert.False(row.group.AnyTogglesOn());
        // Just t0 reports, since the other two were off already; without the callback the states
        // change silently.
        Assert.Equal(sendCallback ? ["t0=False"] : [], row.changes);
        Assert.Equal(allowSwitchOff, row.group.allowSwitchOff);

        // The group keeps its rule afterwards: with none on, a tap turns one on and it stays on as before.
        row.changes.Clear();
        t.Click(Ui.CentreOf(row.toggles[1]));
        t.Click(Ui.CentreOf(row.toggles[1]));
        // The first tap turns t1 on; the second turns it off again only where the group allows
        // that, hence the negation.
        Assert.Equal(!allowSwitchOff, row.toggles[1].isOn);
    }
}
