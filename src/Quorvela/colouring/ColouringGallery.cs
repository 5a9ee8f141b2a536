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
        host.Gallery.Add(ColouringScene.NAME, "list-after-zoomed-close", _ =>
        {
            // Closed while the move tool had zoomed in: the thumbnail still shows the whole page.
            var m = Filled();
            Camera.main!.orthographicSize = 2;
            Camera.main.transform.position = new Vector3(0.8f, 0.4f, Camera.main.transform.position.Z);
            m.StartPictureClose();
        });
        host.Gallery.Add(ColouringScene.NAME, "sticker-palette", _ => WithStickers());
        host.Gallery.Add(ColouringScene.NAME, "sticker-over-trash", _ =>
        {
            var m = WithStickers();
            // The cat, picked up again and held over the open trash.
            var cat = m.tempStickers.First(s => s.GetComponent<Sticker>()!.index == 5);
            m.trash.gameObject.SetActive(true);
            var bin = m.trash.GetComponent<Trashcan>()!;
            bin.deletable = true;
            var held = GameObject.Instantiate(cat);
            GameObject.Destroy(cat);
            held.tag = PaintingGameManager.DEMO_STICKER_TAG;
            // The trash has just been shown and is not laid out yet: its centre from its placement, bottom-right.
            float unit = GameHost.Current.ScreenHeight / 768f;
            var over = new Vector3(GameHost.Current.ScreenWidth - (30 + 70) * unit, (170 + 80) * unit, PaintingGameManager.STICKER_DEPTH);
            held.transform.position = Camera.main!.ScreenToWorldPoint(over);
            m.demoSticker = held;
        });
        host.Gallery.Add(ColouringScene.NAME, "zoomed-in", _ =>
        {
            var m = WithStickers();
            m.NoneBrush();
            var cam = Camera.main!;
            cam.orthographicSize = 2.5f;
            cam.transform.position = new Vector3(-0.8f, 0.4f, cam.transform.position.Z);
        });
        host.Gallery.Add(ColouringScene.NAME, "saved-popup", _ => WithStickers().OnPictureSaved(Path.Combine(PictureGallery.AlbumFolder(PaintingGameManager.EXPORT_ALBUM), "painting.jpg")));
        host.Gallery.Add(ColouringScene.NAME, "error-popup", _ => WithStickers().OnPictureSaved(PictureGallery.DENIED));
        host.Gallery.Add(ColouringScene.NAME, "palette-after-stickers", _ => WithStickers().PaintBrush());
        // The last stroke undone: both history buttons lit.
        host.Gallery.Add(ColouringScene.NAME, "stroke-undone", _ => Filled().Undo());
        host.Gallery.Add(ColouringScene.NAME, "many-lines", _ => ManyLines());
        host.Gallery.Add(ColouringScene.NAME, "save-error", _ => GameHost.Current.Objects.OfType<PaintingGameManager>().First().popupSaveError!.gameObject.SetActive(true));
    }

    /// <summary>The coloured page with stickers on it (world x, y) and the sticker palette open.</summary>
    private static readonly (int sticker, float x, float y)[] Placed =
    [
        (0, -2.3f, 3.2f), (5, -1.9f, -1.7f), (11, 2.2f, -1.9f), (13, 2.4f, 1.6f), (10, -2.4f, 1.4f),
    ];

    private static PaintingGameManager WithStickers()
    {
        var m = Filled();
        m.ShowStickerControls();
        float z = Camera.main!.transform.position.Z + PaintingGameManager.STICKER_DEPTH;
        foreach (var (sticker, x, y) in Placed)
        {
            var s = GameObject.Instantiate(m.stickerTemplates[sticker]);
            s.transform.position = new Vector3(x, y, z);
            m.tempStickers.Enqueue(s);
        }
        return m;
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

    /// <summary>The house page under 100 lines of 500 points each (50,000 in all), wandering as a hand does,
    /// as a long visit leaves it; nothing of it to undo.</summary>
    private static PaintingGameManager ManyLines()
    {
        var m = Open(PAGE);
        var random = new Random(11);
        var page = new Vector2(ColouringPages.PAGE_POSITION.X, ColouringPages.PAGE_POSITION.Y);
        for (int l = 0; l < 100; l++)
        {
            m.paintColor = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle());
            m.paintBrushThickness = PaintingGameManager.THICKNESS_REGULAR;
            m.StartLine();
            var line = m.line!;
            line.positionCount = 500;
            float x = random.NextSingle() * 5 - 2.5f, y = random.NextSingle() * 5 - 2f, angle = random.NextSingle() * MathF.Tau;
            for (int i = 0; i < 500; i++)
            {
                angle += (random.NextSingle() - 0.5f) * 0.5f;
                x = Math.Clamp(x + MathF.Cos(angle) * 0.03f, -2.8f, 2.8f);
                y = Math.Clamp(y + MathF.Sin(angle) * 0.03f, -2.2f, 3.4f);
                line.SetPosition(i, new Vector3(page + new Vector2(x, y), m.paintLayer));
            }
        }
        m.mouseDown = false;
        m.StartHistoryHere();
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
