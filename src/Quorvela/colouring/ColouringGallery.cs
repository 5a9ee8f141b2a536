using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The colouring screen dressed for the gallery, the same every time: a page just opened, a page coloured
/// in with a few brush lines, that page with the thickness panel or the erase question open, the same page
/// at the closest zoom, and the page list after closing it (its thumbnail on its button).
/// </summary>
internal static class ColouringGallery
{
    /// <summary>The house page's regions and the palette colours they get.</summary>
    private static readonly (string region, string colour)[] Fills =
    [
        ("sky", "#bde0fe"), ("hill", "#a3e048"), ("roof", "#ff4d4d"), ("wall", "#ffe8a3"), ("door", "#a0522d"), ("step", "#9aa5b1"),
        ("sun", "#ffd93b"), ("treetop", "#3cb44b"), ("trunk", "#a0522d"), ("chimney", "#9b5de5"), ("path", "#f4c095"), ("bush", "#2ec4b6"),
    ];

    private const int PAGE = 4;

    public static void Register(GameHost host)
    {
        host.Gallery.Add(ColouringScene.NAME, "open-page", _ => Open(PAGE));
        host.Gallery.Add(ColouringScene.NAME, "filled-page", _ => Filled());
        host.Gallery.Add(ColouringScene.NAME, "thickness-panel", _ => Filled().ToggleThicknessButton());
        host.Gallery.Add(ColouringScene.NAME, "erase-confirmation", _ => Filled().ToggleTrashPopUp(false));
        host.Gallery.Add(ColouringScene.NAME, "closest-zoom", _ =>
        {
            Filled();
            // The move tool's closest view, over the house.
            var cam = Camera.main!;
            cam.orthographicSize = 1;
            cam.transform.position = new Vector3(0.2f, 0.2f, cam.transform.position.Z);
        });
        host.Gallery.Add(ColouringScene.NAME, "list-after-close", _ => Filled().StartPictureClose());
    }

    private static PaintingGameManager Open(int page)
    {
        var m = GameHost.Current.Objects.OfType<PaintingGameManager>().First();
        var button = m.mainCanvas.transform.Find("Pages/PagesContainer/ButtonIllustration" + page.ToString("00"))!.gameObject;
        GameHost.Current.Events.SetSelectedGameObject(button);
        m.ActivatePainting();
        return m;
    }

    private static PaintingGameManager Filled()
    {
        var m = Open(PAGE);
        foreach (var (region, colour) in Fills)
            if (m.temp!.transform.Find(region)?.gameObject.GetComponent<RegionRenderer>() is { } r) r.material.color = Color.FromHex(colour);
        Stroke(m, "#f15bb5", PaintingGameManager.THICKNESS_THICK, t => new Vector2(-2.4f + 1.2f * t, -1.6f + 0.35f * MathF.Sin(t * 9)));
        Stroke(m, "#3a86ff", PaintingGameManager.THICKNESS_REGULAR, t => new Vector2(1.1f + 0.5f * MathF.Cos(t * MathF.Tau), 3.1f + 0.5f * MathF.Sin(t * MathF.Tau)));
        Stroke(m, "#9b5de5", PaintingGameManager.THICKNESS_THIN, t => new Vector2(-2.8f + 5.6f * t, -2.2f + 0.1f * MathF.Sin(t * 30)));
        return m;
    }

    /// <summary>A brush line as a hand draws it, a point per frame along <paramref name="path"/> (0 to 1).</summary>
    private static void Stroke(PaintingGameManager m, string colour, float width, Func<float, Vector2> path)
    {
        m.paintColor = Color.FromHex(colour);
        m.paintBrushThickness = width;
        m.StartLine();
        var line = m.line!;
        const int points = 90;
        line.positionCount = points;
        for (int i = 0; i < points; i++)
        {
            var p = path(i / (points - 1f)) + new Vector2(ColouringPages.PAGE_POSITION.X, ColouringPages.PAGE_POSITION.Y);
            line.SetPosition(i, new Vector3(p, m.paintLayer));
        }
        m.mouseDown = false;
    }
}
