using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The colouring game's scene "MiniGame1": the page list ("Canvas"), the painting UI ("CanvasPainting") with
/// its tool column, palette, thickness panel and erase confirmation, the orthographic main camera over the
/// world where pages, fills and lines are drawn, and the screen's controller. The stroke template and one
/// template per page are registered beside it.
/// </summary>
public static class ColouringScene
{
    public const string NAME = SceneNames.COLOURING;

    /// <summary>The camera's orthographic size at the widest view; a page then fills 70% of the height.</summary>
    public const float CAMERA_SIZE = 5f;
    public static readonly Vector3 CAMERA_POSITION = new(0, 0, -10);

    /// <summary>The palette, in the order of the list: bright, soft and earth colours a child names at once.</summary>
    public static readonly string[] PALETTE =
    [
        "#222a3d", "#ffffff", "#ff4d4d", "#ff9f1c", "#ffd93b", "#a3e048", "#3cb44b", "#2ec4b6", "#4cc9f0",
        "#3a86ff", "#9b5de5", "#f15bb5", "#ffadc8", "#f4c095", "#a0522d", "#9aa5b1", "#bde0fe", "#ffe8a3",
    ];

    private const float PageButton = 250, PageGap = 26, ToolButton = 96, ToolGap = 12;

    public static void Register(GameHost host)
    {
        host.Scenes.Register(NAME, Build);
        host.Templates.Register(TemplateNames.PAINTING_LINE, BuildLine);
        new ColouringPages(host.Resources.ArtRoot).Register(host, GameData.illustrations.Select(i => i.id));
        ColouringStickers.Register(host);
        ColouringGallery.Register(host);
    }

    /// <summary>A brush line: its width and colour are given when it starts.</summary>
    private static GameObject BuildLine(Transform? parent)
    {
        var go = new GameObject("Line");
        if (parent is not null) go.transform.SetParent(parent);
        var line = go.AddComponent<LineRenderer>();
        line.startWidth = PaintingGameManager.THICKNESS_REGULAR;
        line.numCapVertices = PaintingGameManager.LINE_CAP_VERTICES;
        line.material.color = Color.black;
        return go;
    }

    public static void Build()
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        camera.transform.position = CAMERA_POSITION;
        var cam = camera.AddComponent<Camera>();
        cam.orthographicSize = CAMERA_SIZE;
        cam.backgroundColor = Color.FromHex("#dff1ff");

        // A sheet of paper under the open page, a little larger than it.
        var paper = new GameObject("Paper");
        paper.transform.position = ColouringPages.PAGE_POSITION with { Z = 1 };
        var paperPicture = paper.AddComponent<SpriteRenderer>();
        paperPicture.sprite = Resources.LoadSprite("Colouring/Paper");
        paperPicture.size = new Vector2(ColouringPages.PAGE_SIZE * 1.06f, ColouringPages.PAGE_SIZE * 1.06f);

        // The background again round the paper, above the brush lines: a stroke that runs off the paper ends
        // at its edge. Stickers and the page's line art draw above it.
        var paperRect = new Rect(paper.transform.position.X - paperPicture.size.X / 2, paper.transform.position.Y - paperPicture.size.Y / 2, paperPicture.size.X, paperPicture.size.Y);
        const float far = 100;
        foreach (var (name, r) in new[]
        {
            ("MatLeft", new Rect(-far, -far, paperRect.xMin + far, 2 * far)),
            ("MatRight", new Rect(paperRect.xMax, -far, far - paperRect.xMax, 2 * far)),
            ("MatBelow", new Rect(paperRect.xMin, -far, paperRect.width, paperRect.yMin + far)),
            ("MatAbove", new Rect(paperRect.xMin, paperRect.yMax, paperRect.width, far - paperRect.yMax)),
        })
        {
            var mat = new GameObject(name);
            mat.transform.position = new Vector3(r.center.X, r.center.Y, 0);
            var picture = mat.AddComponent<SpriteRenderer>();
            picture.sprite = Resources.LoadSprite("Colouring/Blank");
            picture.size = r.size;
            picture.color = cam.backgroundColor;
            picture.sortingOrder = 1;
        }

        var manager = new GameObject("PaintingGameManager").AddComponent<PaintingGameManager>();
        manager.templates = GameData.illustrations.Select(i => i.id).ToArray();
        manager.drawingTemplate = TemplateNames.PAINTING_LINE;
        manager.thumbnails = new Image[manager.templates.Length];
        var templates = GameHost.Current.Templates;
        for (int i = 0; templates.Exists(TemplateNames.STICKER_PREFIX + i.ToString("00")); i++)
            manager.stickerTemplates.Add(TemplateNames.STICKER_PREFIX + i.ToString("00"));

        var zoom = camera.AddComponent<PinchZoom>();
        zoom.cam = cam;
        zoom.gM = manager;

        BuildList(manager);
        BuildPainting(manager);
    }

    private static void BuildList(PaintingGameManager manager)
    {
        var root = UIFactory.CanvasRoot("Canvas");
        UIFactory.Node("Background", root).Fill().AddImage("Menu/Background", UIFactory.Cream);

        var title = UIFactory.Node("Title", root).Anchor(0.5f, 1).At(0, -26).Size(640, 90).AddText("VAMOS COLORIR!", 58, Color.white);
        title.outlineWidth = 3.5f;
        title.outlineColor = UIFactory.Navy;

        BackKey.AddTo(root.gameObject, UIFactory.Node("ButtonClose", root).Anchor(0, 1).At(28, -28).Size(104, 104).AddButton(manager.OnClickClose, "Buttons/Back"));

        // Two rows of pages that scroll sideways.
        var area = UIFactory.Node("Pages", root).Anchors(0, 0, 1, 1).Size(0, -150);
        area.anchoredPosition = new Vector2(0, -60);
        area.AddImage(null, Color.clear, raycast: true);
        area.gameObject.AddComponent<RectMask2D>();
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        int columns = (manager.templates.Length + 1) / 2;
        float width = columns * (PageButton + PageGap) + PageGap + 40;
        var content = UIFactory.Node("PagesContainer", area).Anchors(0, 0.5f, 0, 0.5f).Pivot(0, 0.5f).Size(width, 2 * PageButton + 3 * PageGap);
        scroll.content = content;
        scroll.viewport = area;
        var centring = content.gameObject.AddComponent<CentreWhenNarrow>();
        centring.content = content;
        centring.viewport = area;

        for (int i = 0; i < manager.templates.Length; i++)
        {
            int column = i / 2, row = i % 2;
            var button = UIFactory.Node("ButtonIllustration" + i.ToString("00"), content).Anchor(0, 1)
                .At(PageGap + 20 + column * (PageButton + PageGap), -PageGap - row * (PageButton + PageGap)).Size(PageButton, PageButton);
            button.AddImage("Colouring/PageFrame");
            button.AddButton(manager.ActivatePainting);
            var mask = UIFactory.Node("Mask", button).Anchors(0.5f, 0.5f, 0.5f, 0.5f).At(0, 5).Size(PageButton - 36, PageButton - 36);
            mask.AddImage(null, Color.clear);
            mask.gameObject.AddComponent<RectMask2D>();
            var thumbnail = UIFactory.Node("Thumbnail", mask).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Size(PageButton - 36, PageButton - 36);
            var image = thumbnail.AddImage("Illustrations/" + manager.templates[i], preserveAspect: true);
            thumbnail.gameObject.AddComponent<ThumbnailFrame>().mask = mask;
            manager.thumbnails[i] = image;
            // The frame's rounded edge over the picture, so its square corners stay inside.
            UIFactory.Node("FrameTop", button).Fill().AddImage("Colouring/PageFrameTop");
        }
    }

    /// <summary>The painting UI's canvas: shown while a page is open.</summary>
    public const string PAINTING_CANVAS = "CanvasPainting";

    private static void BuildPainting(PaintingGameManager manager)
    {
        var root = UIFactory.CanvasRoot(PAINTING_CANVAS, 1);

        // The tool column on the left: the four tools, then the brush's thickness.
        const float columnY = 60;
        var tools = Blocker(UIFactory.Node("Tools", root).Anchor(0, 0.5f).At(22, columnY).Size(ToolButton + 36, 5 * ToolButton + 4 * ToolGap + 36));
        tools.AddImage("Colouring/PanelTools", raycast: true);
        var column = tools.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = ToolGap;
        column.padding = new Padding(18, 18, 18, 18);
        column.childAlignment = TextAnchor.UpperCenter;
        manager.imageButtonBrush = Tool("ButtonBrush", tools, "Colouring/Brush", manager.PaintBrush);
        manager.imageButtonBucket = Tool("ButtonBucket", tools, "Colouring/Bucket", manager.PaintBucket);
        manager.imageButtonSticker = Tool("ButtonSticker", tools, "Colouring/Sticker", manager.ShowStickerControls);
        manager.imageButtonMove = Tool("ButtonMove", tools, "Colouring/Move", manager.NoneBrush);
        manager.thicknessLooks = [Resources.LoadSprite("Colouring/Thickness1"), Resources.LoadSprite("Colouring/Thickness2"), Resources.LoadSprite("Colouring/Thickness3")];
        manager.thicknessTool = Tool("ButtonThickness", tools, "Colouring/Thickness2", manager.ToggleThicknessButton).GetComponent<Image>();
        foreach (var (b, art) in new[] { (manager.imageButtonBrush, "Brush"), (manager.imageButtonBucket, "Bucket"), (manager.imageButtonSticker, "Sticker"), (manager.imageButtonMove, "Move") })
        {
            // The chosen tool is the one that cannot be pressed: it wears a ring instead of looking greyed.
            b.transition = Transition.SpriteSwap;
            b.spriteState = new SpriteState { disabledSprite = Resources.LoadSprite("Colouring/" + art + "Selected") };
        }

        // The thickness panel opens beside the column, level with its button (the fifth).
        float columnTop = columnY + (5 * ToolButton + 4 * ToolGap + 36) / 2;
        float thicknessY = columnTop - 18 - 4 * (ToolButton + ToolGap) - ToolButton / 2;
        var panel = Blocker(UIFactory.Node("ThicknessPanel", root).Anchor(0, 0.5f).At(22 + ToolButton + 50, thicknessY).Size(3 * 104 + 2 * 12 + 36, 104 + 36));
        panel.AddImage("Colouring/PanelThickness", raycast: true);
        var row = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 12;
        row.padding = new Padding(18, 18, 18, 18);
        row.childAlignment = TextAnchor.MiddleLeft;
        manager.thicknessSelected = Resources.LoadSprite("Colouring/ThicknessTileSelected");
        manager.thicknessUnselected = Resources.LoadSprite("Colouring/ThicknessTile");
        manager.fino = ThicknessChoice("ButtonThin", panel, 14, manager, 1);
        manager.regular = ThicknessChoice("ButtonRegular", panel, 28, manager, 2);
        manager.grosso = ThicknessChoice("ButtonThick", panel, 52, manager, 3);
        manager.regular.sprite = manager.thicknessSelected;
        manager.thicknessButton = panel.gameObject;
        panel.gameObject.SetActive(false);

        // What is done with the whole picture, top right: close it, send it to the gallery, erase it.
        var right = Blocker(UIFactory.Node("Corner", root).Anchor(1, 1).At(-22, -22).Size(ToolButton + 36, 3 * ToolButton + 2 * ToolGap + 36));
        right.AddImage("Colouring/PanelTools", raycast: true);
        var actions = right.gameObject.AddComponent<VerticalLayoutGroup>();
        actions.spacing = ToolGap;
        actions.padding = new Padding(18, 18, 18, 18);
        actions.childAlignment = TextAnchor.UpperCenter;
        BackKey.AddTo(right.gameObject, Tool("ButtonClosePicture", right, "Buttons/Back", manager.StartPictureClose));
        Tool("ButtonSave", right, "Colouring/Save", manager.StartSavePhoto);
        Tool("ButtonErase", right, "Colouring/Erase", () => manager.ToggleTrashPopUp(false));

        // Undo and redo side by side under it, dimmed while there is nothing to undo or redo.
        const float cornerHeight = 3 * ToolButton + 2 * ToolGap + 36;
        var history = Blocker(UIFactory.Node("History", root).Anchor(1, 1).At(-22, -22 - cornerHeight - ToolGap).Size(2 * ToolButton + ToolGap + 36, ToolButton + 36));
        history.AddImage("Colouring/PanelThickness", raycast: true);
        var pair = history.gameObject.AddComponent<HorizontalLayoutGroup>();
        pair.spacing = ToolGap;
        pair.padding = new Padding(18, 18, 18, 18);
        pair.childAlignment = TextAnchor.MiddleCenter;
        manager.undoButton = Tool("ButtonUndo", history, "Colouring/Undo", manager.Undo);
        manager.redoButton = Tool("ButtonRedo", history, "Colouring/Redo", manager.Redo);

        manager.colorArrows = Palette("BasicColorControls", root, manager.ScrollColors, out manager.colorScroller);
        var swatches = manager.colorScroller.content!;
        foreach (string hex in PALETTE)
        {
            var frame = UIFactory.Node("Swatch" + hex.TrimStart('#'), swatches).Size(112, 112);
            frame.AddImage("Colouring/SwatchFrame", new Color(1, 1, 1, 0));
            var swatch = UIFactory.Node("Colour", frame).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Size(88, 88);
            swatch.AddImage("Colouring/Swatch", Color.FromHex(hex));
            var button = swatch.AddButton(manager.ChangeBasicColor);
            button.transition = Transition.None;
        }
        manager.stickerArrows = Palette("StickerControls", root, manager.ScrollStickers, out manager.stickerScroller);
        ColouringStickers.BuildPalette(manager, manager.stickerScroller.content!);

        var trashcan = UIFactory.Node("Trashcan", root).Anchor(1, 0).At(-30, 170).Size(140, 140);
        trashcan.AddImage("Painting/Trashcan", raycast: true, preserveAspect: true);
        var bin = trashcan.gameObject.AddComponent<Trashcan>();
        bin.closedSprite = Resources.LoadSprite("Painting/Trashcan");
        bin.openSprite = Resources.LoadSprite("Painting/TrashcanOpen");

        var saved = Popup("PopUp", root);
        Message(saved, "SEU DESENHO ESTÁ NA GALERIA DE FOTOS!");
        // Where it went, as the file manager names the folder.
        manager.albumFolderText = UIFactory.Node("Folder", saved.transform.GetChild(0)).Anchors(0.06f, 0.36f, 0.94f, 0.5f).Size(0, 0).AddText("", 28, UIFactory.Navy);
        BackKey.AddTo(saved.transform.GetChild(0).gameObject, UIFactory.Node("ButtonOk", saved.transform.GetChild(0)).Anchor(0.5f, 0).At(0, 46).Size(130, 130).AddButton(manager.TogglePopUp, "Colouring/Yes"));
        var trashPopup = Popup("TrashPopUp", root);
        var card = trashPopup.transform.GetChild(0) as RectTransform;
        UIFactory.Node("Question", card).Anchors(0.08f, 0.5f, 0.92f, 0.92f).Size(0, 0).AddText("APAGAR O DESENHO?", 54);
        UIFactory.Node("ButtonYes", card).Anchor(0.5f, 0).At(-100, 46).Size(130, 130).AddButton(() => manager.ToggleTrashPopUp(true), "Colouring/Yes");
        BackKey.AddTo(card!.gameObject, UIFactory.Node("ButtonNo", card).Anchor(0.5f, 0).At(100, 46).Size(130, 130).AddButton(() => manager.ToggleTrashPopUp(false), "Buttons/Close"));
        manager.popupError = Popup("PopupError", root);
        Message(manager.popupError, "NÃO DEU PARA GUARDAR O DESENHO NA GALERIA.");
        BackKey.AddTo(manager.popupError.transform.GetChild(0).gameObject, UIFactory.Node("ButtonOk", manager.popupError.transform.GetChild(0)).Anchor(0.5f, 0).At(0, 46).Size(130, 130).AddButton(manager.OnClickPopupErrorOk, "Colouring/Yes"));

        manager.photoCanvas = PhotoFrame();

        // The sticker in tow, over the panels and the trash; it takes no tap.
        var held = UIFactory.Node("HeldSticker", UIFactory.CanvasRoot("CanvasHeldSticker", 2)).Anchor(0, 0).Pivot(0.5f, 0.5f);
        manager.heldSticker = held.AddImage(null, preserveAspect: true);
        held.gameObject.SetActive(false);

        // Above every other screen of the game: a save that fails may end after the list is back.
        var saveError = UIFactory.CanvasRoot("CanvasSaveError", 4);
        manager.popupSaveError = Popup("PopupSaveError", saveError);
        Message(manager.popupSaveError, PaintingGameManager.SAVE_ERROR_TEXT);
        var errorCard = manager.popupSaveError.transform.GetChild(0);
        BackKey.AddTo(errorCard.gameObject, UIFactory.Node("ButtonOk", errorCard).Anchor(0.5f, 0).At(0, 46).Size(130, 130).AddButton(manager.OnClickSaveErrorOk, "Colouring/Yes"));
    }

    private static void Message(Image popup, string text) =>
        UIFactory.Node("Message", popup.transform.GetChild(0)).Anchors(0.08f, 0.42f, 0.92f, 0.9f).Size(0, 0).AddText(text, 48);

    /// <summary>
    /// The frame a picture wears in the gallery: a white border round the page and the mascot in a corner,
    /// shown only while the picture is captured.
    /// </summary>
    private static GameObject PhotoFrame()
    {
        var root = UIFactory.CanvasRoot("CanvasPhoto", 3);
        const float border = 16;
        UIFactory.Node("Top", root).Anchors(0, 1, 1, 1).Pivot(0.5f, 1).Size(0, border).AddImage(null, Color.white);
        UIFactory.Node("Bottom", root).Anchors(0, 0, 1, 0).Pivot(0.5f, 0).Size(0, border).AddImage(null, Color.white);
        UIFactory.Node("Left", root).Anchors(0, 0, 0, 1).Pivot(0, 0.5f).Size(border, 0).AddImage(null, Color.white);
        UIFactory.Node("Right", root).Anchors(1, 0, 1, 1).Pivot(1, 0.5f).Size(border, 0).AddImage(null, Color.white);
        UIFactory.Node("Mascot", root).Anchor(1, 0).At(-28, 24).Size(120, 120).AddImage("Stickers/11", preserveAspect: true);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    private static Button Tool(string name, RectTransform parent, string sprite, Action? onClick)
    {
        var rt = UIFactory.Node(name, parent).Size(ToolButton, ToolButton);
        return rt.AddButton(onClick, sprite);
    }

    private static Image ThicknessChoice(string name, RectTransform parent, float dot, PaintingGameManager manager, int thickness)
    {
        var tile = UIFactory.Node(name, parent).Size(104, 104);
        var image = tile.AddImage("Colouring/ThicknessTile");
        tile.AddButton(() => manager.ChangePaintThickness(thickness));
        UIFactory.Node("Dot", tile).Anchors(0.5f, 0.5f, 0.5f, 0.5f).At(0, 3).Size(dot, dot).AddImage("Colouring/Dot");
        return image;
    }

    /// <summary>A palette bar along the bottom: arrows at both ends (returned) and a list between them that scrolls sideways.</summary>
    private static (Button left, Button right) Palette(string name, RectTransform root, Action<bool> scroll, out ScrollRect scroller)
    {
        var bar = Blocker(UIFactory.Node(name, root).Anchors(0, 0, 1, 0).Pivot(0.5f, 0).At(0, 10).Size(-44, 140));
        bar.AddImage("Colouring/PanelBar", raycast: true);
        var left = UIFactory.Node("ButtonLeft", bar).Anchor(0, 0.5f).At(18, 0).Size(96, 96).AddButton(() => scroll(false), "Colouring/ArrowLeft");
        var right = UIFactory.Node("ButtonRight", bar).Anchor(1, 0.5f).At(-18, 0).Size(96, 96).AddButton(() => scroll(true), "Colouring/ArrowRight");
        var view = UIFactory.Node("Scroller", bar).Anchors(0, 0, 1, 1).Size(-2 * 128, -16);
        var list = UIFactory.Node("List", view).Anchors(0, 0.5f, 0, 0.5f).Pivot(0, 0.5f).Size(0, 120);
        scroller = view.AddScrollList(list, horizontal: true, spacing: 6, new Padding(8, 8, 4, 4), TextAnchor.MiddleLeft, view);
        view.gameObject.AddComponent<Scroller>();
        return (left, right);
    }

    /// <summary>A popup: a dimmed screen that takes every tap, with a card in the middle.</summary>
    private static Image Popup(string name, RectTransform root)
    {
        var dim = Blocker(UIFactory.Node(name, root).Fill());
        var image = dim.AddImage(null, UIFactory.Navy.WithAlpha(0.55f), raycast: true);
        UIFactory.Node("Panel", dim).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Size(620, 400).AddImage("Popup/Panel", raycast: true);
        return image;
    }

    /// <summary>Tags a UI area so that brush strokes do not start under it, with a collider over its rectangle.</summary>
    private static RectTransform Blocker(RectTransform rt)
    {
        rt.gameObject.tag = PaintingGameManager.BLOCKER_TAG;
        var box = rt.gameObject.AddComponent<BoxCollider>();
        var rc = rt.gameObject.AddComponent<RectCollider>();
        rc.boxCollider = box;
        rc.rect = rt;
        rc.horizontalAlign = 0.5f - rt.pivot.X;
        rc.verticalAlign = 0.5f - rt.pivot.Y;
        return rt;
    }
}

/// <summary>
/// Keeps a page's thumbnail filling its button: the page's own art fills the mask; a capture of the whole
/// screen is scaled so that the page it shows fills the mask and the tools around it fall outside.
/// </summary>
public sealed class ThumbnailFrame : Behaviour
{
    public RectTransform mask = null!;

    protected override void LateUpdate()
    {
        var rt = (RectTransform)transform;
        var image = GetComponent<Image>();
        float side = mask.rect.width;
        if (image?.sprite?.texture is null)
        {
            rt.sizeDelta = new Vector2(side, side);
            rt.anchoredPosition = Vector2.Zero;
            return;
        }
        // The page fills PAGE_SIZE of the camera's 2 × size world units of screen height, above the centre.
        float pageShare = ColouringPages.PAGE_SIZE / (2 * ColouringScene.CAMERA_SIZE);
        float height = side / pageShare;
        rt.sizeDelta = new Vector2(height * 4, height);
        rt.anchoredPosition = new Vector2(0, -ColouringPages.PAGE_POSITION.Y / (2 * ColouringScene.CAMERA_SIZE) * height);
    }
}

/// <summary>Centres a list that is narrower than its viewport; a wider one scrolls from its left end.</summary>
public sealed class CentreWhenNarrow : Behaviour
{
    public RectTransform content = null!;
    public RectTransform viewport = null!;

    protected override void LateUpdate()
    {
        float spare = viewport.rect.width - content.rect.width;
        if (spare > 0) content.anchoredPosition = new Vector2(spare / 2, content.anchoredPosition.Y);
    }
}
