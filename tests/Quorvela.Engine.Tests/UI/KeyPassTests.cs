namespace Quorvela.Engine.Tests.UI;

public sealed class KeyPassTests
{
    /// <summary>Notes the keys offered to it in the journal; takes those it is told to.</summary>
    private sealed class Taker : Behaviour, IKeyHandler
    {
        public Func<KeyCode, bool> takes = _ => true;

        public bool OnKeyDown(KeyCode key)
        {
            Journal.Add(name + ":" + key);
            return takes(key);
        }
    }

    private static Taker On(Transform parent, string name)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent);
        return go.AddComponent<Taker>();
    }

    [Fact]
    public void AKeyGoesFrontToBackUntilTakenHigherCanvasesFirstAndOnOneCanvasTheOneDrawnLast()
    {
        using var t = new TestHost();
        var low = Canvas.Create("Low", sortingOrder: 0);
        var high = Canvas.Create("High", sortingOrder: 5);
        var alsoLow = Canvas.Create("AlsoLow", sortingOrder: 0);
        var page = On(low.transform, "Page");
        var panel = On(page.transform, "Panel");
        var popup = On(high.transform, "Popup");
        var later = On(alsoLow.transform, "Later");
        var hidden = On(high.transform, "Hidden");
        hidden.gameObject.SetActive(false);
        foreach (var h in new[] { page, panel, popup, later }) h.takes = _ => false;
        t.Step();

        t.StepWith(s => s.PressKey(KeyCode.Escape));
        Assert.Equal(["Popup:Escape", "Later:Escape", "Panel:Escape", "Page:Escape"], Journal.Lines);

        // The popup takes the key: nothing beneath it hears of it. A held key is offered once.
        Journal.Clear();
        popup.takes = key => key == KeyCode.Escape;
        t.StepWith(s => s.ReleaseKey(KeyCode.Escape));
        t.StepWith(s => s.PressKey(KeyCode.Escape));
        t.Step(2);
        Assert.Equal(["Popup:Escape"], Journal.Lines);

        // Another key passes the popup; a destroyed handler is offered nothing.
        Journal.Clear();
        GameObject.Destroy(later.gameObject);
        t.Step();
        t.StepWith(s => s.PressKey(KeyCode.Left));
        Assert.Equal(["Popup:Left", "Panel:Left", "Page:Left"], Journal.Lines);
        Assert.DoesNotContain(later, t.Host.Events.KeyHandlers);
    }
}
