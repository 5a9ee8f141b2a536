using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The home screen "Main": title, card area, drawer with the collection tabs, difficulty switch, settings and
/// mute; the video surface and the player component for the song path.
/// </summary>
public static class MainScene
{
    public const string NAME = SceneNames.MAIN;

    /// <summary>Cards' height in canvas units; the art is 300 × 380.</summary>
    public const float CARD_HEIGHT = 330f;
    public const float CARD_WIDTH = CARD_HEIGHT * 300f / 380f;

    public static void Register(GameHost host)
    {
        host.Scenes.Register(NAME, Build);
        host.Gallery.Add(NAME, "drawer-open", _ => MainController.Instance!.OnClickMenu());
        host.Gallery.Add(NAME, "mini-games", _ => MainController.Instance!.OnClickMiniGames());
        host.Gallery.Add(NAME, "easy", _ => MainController.Instance!.OnClickGameType());
    }

    /// <summary>Corner size of the focus frame, in canvas units; its art is drawn for this size.</summary>
    private const float FOCUS_CORNER = 32;

    /// <summary>A rounded navy frame with a yellow line inside it, hidden until the keyboard moves the focus.</summary>
    private static RectTransform FocusFrame(RectTransform root)
    {
        var frame = UIFactory.Node("FocusFrame", root);
        const float c = FOCUS_CORNER;
        foreach (var (inset, thickness, colour) in new[] { (0f, 12f, UIFactory.Navy), (3f, 6f, Color.FromHex("#ffd43b")) })
        {
            UIFactory.Node("Top", frame).Anchors(0, 1, 1, 1).Pivot(0.5f, 1).At(0, -inset).Size(-2 * c, thickness).AddImage(null, colour);
            UIFactory.Node("Bottom", frame).Anchors(0, 0, 1, 0).Pivot(0.5f, 0).At(0, inset).Size(-2 * c, thickness).AddImage(null, colour);
            UIFactory.Node("Left", frame).Anchors(0, 0, 0, 1).Pivot(0, 0.5f).At(inset, 0).Size(thickness, -2 * c).AddImage(null, colour);
            UIFactory.Node("Right", frame).Anchors(1, 0, 1, 1).Pivot(1, 0.5f).At(-inset, 0).Size(thickness, -2 * c).AddImage(null, colour);
        }
        foreach (var (name, x, y) in new[] { ("TopLeft", 0f, 1f), ("TopRight", 1f, 1f), ("BottomLeft", 0f, 0f), ("BottomRight", 1f, 0f) })
            UIFactory.Node(name, frame).Anchors(x, y, x, y).Pivot(x, y).At(0, 0).Size(c, c).AddImage("UI/Focus" + name);
        frame.gameObject.SetActive(false);
        return frame;
    }

    public static void Build()
    {
        var controller = new GameObject("MainController").AddComponent<MainController>();

        var media = new GameObject("MediaPlayer");
        media.transform.localScale = new Vector3(16, 9, 1);
        controller.mediaPlayerControl = media.AddComponent<MediaPlayerControl>();

        var root = UIFactory.CanvasRoot("CanvasMain");
        controller.canvasMain = root.gameObject;
        UIFactory.Node("Background", root).Fill().AddImage("Menu/Background", UIFactory.Cream);

        // Title banner with the shown collection's name.
        var title = UIFactory.Node("ImageTitle", root).Anchor(0.5f, 1f).At(0, -18).Size(640, 128);
        // On narrow (4:3) windows the banner gives way to the switch and the round buttons beside it.
        var titleWidth = title.gameObject.AddComponent<WidthFromCanvas>();
        titleWidth.target = title;
        titleWidth.margin = 2 * 290;
        titleWidth.max = 640;
        controller.imageTitle = title.AddImage(null, preserveAspect: true);
        var titleBox = UIFactory.Node("TextTitle", title);
        // The name sits on the banner's plate wherever the narrowed banner is drawn, and shrinks with it.
        var onBanner = title.gameObject.AddComponent<OnDrawnPicture>();
        onBanner.picture = controller.imageTitle;
        onBanner.target = titleBox;
        onBanner.min = new Vector2(0.19f, 0.22f);
        onBanner.max = new Vector2(0.81f, 0.78f);
        var titleText = titleBox.AddText("", 52, Color.white);
        titleText.wrap = false;
        titleText.resizeTextForBestFit = true;
        titleText.resizeTextMaxSize = 52;
        titleText.resizeTextMinSize = 18;
        titleText.outlineWidth = 3.5f;
        titleText.outlineColor = UIFactory.Navy;
        controller.textTitle = titleText;

        // Card area: a horizontal list under the title, above the closed drawer.
        var area = UIFactory.Node("CardArea", root).Anchors(0, 0, 1, 1).Pivot(0.5f, 0.5f).Size(0, 0);
        area.anchorMin = new Vector2(0, 0);
        area.anchorMax = new Vector2(1, 1);
        area.sizeDelta = new Vector2(-40, -(160 + 150));
        area.anchoredPosition = new Vector2(0, (150 - 160) / 2f);
        // The cards' row hangs from the viewport's top-left corner, which is also its pivot.
        var viewport = UIFactory.Node("Viewport", area).Anchors(0, 0.5f, 1, 0.5f).Pivot(0, 1).At(0, (CARD_HEIGHT + 40) / 2).Size(0, CARD_HEIGHT + 40);
        var cards = UIFactory.Node("MusicsContainer", viewport).Anchor(0, 1).Size(0, CARD_HEIGHT + 40);
        var scroll = area.AddScrollList(cards, horizontal: true, spacing: 26, new Padding(30, 30, 20, 20), TextAnchor.MiddleLeft, viewport);
        // The two games' cards stand centred and spring back there.
        scroll.centreWhenSmaller = true;
        controller.musicsContainer = cards;

        // Top-left: the difficulty switch. Top-right: settings and the two mute buttons.
        // The knob moves about the switch's centre, so the switch's pivot is its centre.
        var gameType = UIFactory.Node("SwitchGameType", root).Anchors(0, 1, 0, 1).Pivot(0.5f, 0.5f).At(28 + 110, -40 - 45).Size(220, 90);
        gameType.AddImage("Menu/SwitchTrack").raycastTarget = true;
        gameType.AddButton(controller.OnClickGameType);
        var knob = UIFactory.Node("ButtonGameType", gameType).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Size(90, 90);
        knob.AddImage("Menu/SwitchKnob");
        knob.localPosition = new Vector3(MainController.BUTTON_GAMETYPE_POS_RIGHT, 0, 0);
        controller.buttonGameType = knob;
        // The knob carries the picture of the mode it stands for: one star easy, three stars normal.
        controller.imageGameType = UIFactory.Node("ImageMode", knob).Anchor(0.5f, 0.5f).Pivot(0.5f, 0.5f).At(0, 3).Size(54, 54)
            .AddImage(MainController.ART_MODE_NORMAL, preserveAspect: true);

        var settings = UIFactory.Node("ButtonSettings", root).Anchor(1, 1).At(-28, -28).Size(104, 104);
        settings.AddButton(controller.OnClickConfigurations, "Buttons/Settings");
        var muteOn = UIFactory.Node("ButtonMuteOn", root).Anchor(1, 1).At(-28 - 104 - 18, -28).Size(104, 104);
        muteOn.AddButton(controller.OnClickMuteOn, "Buttons/MuteOn");
        var muteOff = UIFactory.Node("ButtonMuteOff", root).Anchor(1, 1).At(-28 - 104 - 18, -28).Size(104, 104);
        muteOff.AddButton(controller.OnClickMuteOff, "Buttons/MuteOff");
        controller.buttonMuteOn = muteOn.gameObject;
        controller.buttonMuteOff = muteOff.gameObject;

        // The dimming layer catches taps only while the drawer is open.
        var dim = UIFactory.Node("BackgroundMenu", root).Fill();
        var dimImage = dim.AddImage(null, UIFactory.Navy.WithAlpha(0));
        var dimButton = dim.AddButton(controller.OnClickBackgroundMenu);
        dimButton.transition = Transition.None;
        dimButton.pressedScale = 1f;
        dimImage.raycastTarget = false;
        controller.backgroundMenu = dimImage;

        // The drawer: its top edge sits at its local y; closed, only the handle and a strip show.
        var drawer = UIFactory.Node("Menu", root).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Pivot(0.5f, 1).Size(1500, 300);
        drawer.localPosition = new Vector3(0, MainController.MENU_POS_DOWN, 0);
        drawer.AddImage("Menu/Drawer").raycastTarget = true;
        var drawerButton = drawer.AddButton(controller.OnClickDrawer);
        drawerButton.transition = Transition.None;
        drawerButton.pressedScale = 1f;
        controller.menu = drawer;
        var handle = UIFactory.Node("ButtonMenu", drawer).Anchor(0.5f, 1).Pivot(0.5f, 0).At(0, -6).Size(200, 90);
        var handleButton = handle.AddButton(controller.OnClickMenu, "Menu/DrawerHandle");
        // The back key closes the open drawer as its handle does; with the drawer closed the menu keeps it.
        BackKey.AddTo(root.gameObject, handleButton).takes = () => controller.isMenuOpen;
        controller.imageMenuButton = handle.gameObject.GetComponent<Image>()!;

        // Below the strip that shows while the drawer is closed.
        var rowArea = UIFactory.Node("MenuScroll", drawer).Anchors(0.5f, 1, 0.5f, 1).Pivot(0.5f, 1).At(0, -42).Size(0, 204);
        var rowWidth = rowArea.gameObject.AddComponent<WidthFromCanvas>();
        rowWidth.target = rowArea;
        rowWidth.margin = 60;
        var row = UIFactory.Node("MenuContainer", rowArea).Anchors(0, 1, 0, 1).Pivot(0.5f, 1).Size(0, 204);
        rowArea.AddScrollList(row, horizontal: true, spacing: 14, new Padding(16, 16, 3, 0), TextAnchor.UpperLeft).centreWhenSmaller = true;
        controller.menuTabs = rowArea.gameObject.AddComponent<CanvasGroup>();
        controller.menuContainer = row;
        controller.toggleGroup = row.gameObject.AddComponent<ToggleGroup>();

        // The keyboard's focus, drawn above everything of the menu.
        var keyboard = root.gameObject.AddComponent<MenuKeyboard>();
        keyboard.controller = controller;
        keyboard.cardsScroll = scroll;
        keyboard.cardsViewport = viewport;
        keyboard.handle = handleButton;
        keyboard.frame = FocusFrame(root);

        // The video surface draws above the hidden menu; the overlay and popups come above it.
        var videoCanvas = UIFactory.CanvasRoot("CanvasVideoScreen", 5);
        var screen = UIFactory.Node("Screen", videoCanvas).Fill();
        screen.AddImage(null, Color.black);
        var surface = UIFactory.Node("Surface", screen).Fill();
        surface.gameObject.AddComponent<RawImage>();
        screen.gameObject.SetActive(false);
        var videoManager = new GameObject("VideoManager").AddComponent<VideoManager>();
        videoManager.screen = screen.gameObject;
        controller.videoManager = videoManager;

        new GameObject("ScaleDragThreshold").AddComponent<ScaleDragThreshold>().canvasMain = root.gameObject.GetComponent<Canvas>()!;
    }
}
