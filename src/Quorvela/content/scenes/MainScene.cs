/*
 * Builds the home screen's fixed backdrop in one call: a canvas root holding the background, the
 * title picture with its text nested inside, and the mascot.
 */
using Quorvela.Engine;

/// <summary>The home screen. The menu's collections and cards hang under "CanvasMain".</summary>
public static class MainScene
{
    public const string NAME = "Main";

    /// <summary>
    /// Offsets count upwards from each anchor: -24 shifts the title down from the top edge, +40
    /// lifts the mascot from the bottom.
    /// </summary>
    public static void Build()
    {
        var root = UIFactory.CanvasRoot("CanvasMain");
        UIFactory.Node("Background", root).Fill().AddImage("Menu/Background", UIFactory.Cream);
        var title = UIFactory.Node("ImageTitle", root).Anchor(0.5f, 1f).At(0, -24).Size(800, 160);
        title.AddImage("GameTitles/0", preserveAspect: true);
        var text = UIFactory.Node("TextTitle", title).Fill(30).AddText("QUORVELA", 84, Color.white);
        text.outlineWidth = 4;
        text.outlineColor = UIFactory.Navy;
        UIFactory.Node("Mascot", root).Anchor(0.5f, 0f).At(0, 40).Size(300, 300).AddImage("Intro/Mascot", preserveAspect: true);
    }
}
