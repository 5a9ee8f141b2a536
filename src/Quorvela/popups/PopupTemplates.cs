using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The popups and panels: the message box, the gate, the rate prompt, the more-games list and its entry,
/// the settings and credits panels. Each is a canvas of its own above the menu; the small popups start with
/// the panel at nothing and the dimming clear, the full-screen panels with their group clear. Buttons are
/// wired to their handlers here.
/// </summary>
public static class PopupTemplates
{
    /// <summary>Above the menu and the preparing popup (20), below the loading overlay (50): the panels
    /// lowest, the lists and prompts over them, messages over those, and the gate over everything it guards.</summary>
    public const int CONFIGURATIONS_SORT_ORDER = 30;
    public const int CREDITS_SORT_ORDER = 31;
    public const int LIST_SORT_ORDER = 40;
    public const int MESSAGE_SORT_ORDER = 45;
    public const int GATE_SORT_ORDER = 46;

    public const string TEXT_YES = "SIM";
    public const string TEXT_NO = "NÃO";
    public const string TEXT_OK = "OK";
    public const string TEXT_GATE_TITLE = "SÓ PARA ADULTOS";
    public const string TEXT_GATE_HINT = "DIGITE O RESULTADO DA CONTA:";
    public const string TEXT_RATE_TITLE = "ESTÁ GOSTANDO DO QUORVELA?";
    public const string TEXT_RATE_MESSAGE = "AVALIE O APLICATIVO NA LOJA. SUA OPINIÃO AJUDA OUTRAS FAMÍLIAS A NOS ENCONTRAR!";
    public const string TEXT_RATE_NOW = "AVALIAR AGORA";
    public const string TEXT_REMIND_LATER = "MAIS TARDE";
    public const string TEXT_MORE_GAMES = "MAIS JOGOS";
    public const string TEXT_SETTINGS = "CONFIGURAÇÕES";
    public const string TEXT_ERASE = "APAGAR VÍDEOS";
    public const string TEXT_CONTACT = "FALE CONOSCO";
    public const string TEXT_CREDITS = "CRÉDITOS";
    public const string TEXT_SCREEN_TIME = "TEMPO DE TELA";
    public const string TEXT_OFFLINE = "VÍDEOS GUARDADOS";

    /// <summary>Our own credits: who made the app and what it is built with, each under its licence.</summary>
    public const string TEXT_CREDITS_BODY =
        "QUORVELA: MÚSICAS, VÍDEOS E JOGOS PARA CRIANÇAS.\n" +
        "CANÇÕES, DESENHOS, SONS E PROGRAMAÇÃO: EQUIPE QUORVELA.\n\n" +
        "FONTE FREDOKA, SOB A SIL OPEN FONT LICENSE 1.1.\n" +
        "FEITO COM RAYLIB (ZLIB), SKIASHARP (MIT) E LIBVLC (LGPL 2.1).";


    public static void Register(GameHost host)
    {
        host.Templates.Register(TemplateNames.MESSAGE, BuildMessage);
        host.Templates.Register(TemplateNames.MATH, BuildMath);
        host.Templates.Register(TemplateNames.RATE, BuildRate);
        host.Templates.Register(TemplateNames.MORE_GAMES, BuildMoreGames);
        host.Templates.Register(TemplateNames.MORE_GAMES_GAME, BuildMoreGamesGame);
        host.Templates.Register(TemplateNames.CONFIGURATIONS, BuildConfigurations);
        host.Templates.Register(TemplateNames.CREDITS, BuildCredits);
        AddSamples(host.Gallery);
    }

    /// <summary>Each popup and panel fully open over the home screen, with stable texts for a picture.</summary>
    private static void AddSamples(ScreenGallery gallery)
    {
        const string menu = SceneNames.MAIN;
        gallery.Add(TemplateNames.MESSAGE, "waiting", root => Settle(Message(root).Configured(p => p.Configure("AGUARDE", ""))), menu);
        gallery.Add(TemplateNames.MESSAGE, "ok", root => Settle(Message(root).Configured(p => p.Configure(CanvasConfigurations.TITLE_ERASE, CanvasConfigurations.TEXT_ERASE_DONE, () => { }))), menu);
        gallery.Add(TemplateNames.MESSAGE, "question", root => Settle(Message(root).Configured(p => p.Configure(CanvasConfigurations.TITLE_ERASE, CanvasConfigurations.TEXT_ERASE_QUESTION, () => { }, () => { }))), menu);
        gallery.Add(TemplateNames.MATH, "7 + 9", root => SampleGate(root!, locked: 0), menu);
        gallery.Add(TemplateNames.MATH, "locked", root => SampleGate(root!, locked: 45), menu);
        gallery.Add(TemplateNames.RATE, "open", root => Settle(root!.GetComponent<CanvasRate>()!), menu);
        gallery.Add(TemplateNames.MORE_GAMES, "icons", root => Settle(MoreGames(root, withIcons: true)), menu);
        gallery.Add(TemplateNames.MORE_GAMES, "loading", root => Settle(MoreGames(root, withIcons: false)), menu);
        gallery.Add(TemplateNames.MORE_GAMES, "hostile", root => Settle(HostileGames(root)), menu);
        gallery.Add(TemplateNames.MORE_GAMES, "empty", root =>
        {
            var list = root!.GetComponent<CanvasMoreGames>()!;
            list.textEmpty.gameObject.SetActive(true);
            Settle(list);
        }, menu);
        gallery.Add(TemplateNames.MORE_GAMES_GAME, "entry", root => SampleEntry(root!.GetComponent<MoreGamesGame>()!, 0, withIcon: true));
        gallery.Add(TemplateNames.CONFIGURATIONS, "with-more-games", root => SettlePanel(root!, moreGames: true), menu);
        gallery.Add(TemplateNames.CONFIGURATIONS, "without-more-games", root => SettlePanel(root!, moreGames: false), menu);
        gallery.Add(TemplateNames.CREDITS, "open", root => SettlePanel(root!, moreGames: false), menu);
    }

    /// <summary>The gate with a fixed question, open or with <paramref name="locked"/> seconds of lock left.</summary>
    private static void SampleGate(GameObject root, double locked)
    {
        if (ManagerGate.Instance is { } lockout)
        {
            lockout.wrongAnswers = locked > 0 ? 1 : 0;
            lockout.lockedUntil = locked > 0 ? Time.time + locked : 0;
        }
        var gate = root.GetComponent<CanvasMath>()!;
        gate.Configure(() => { });
        gate.Ask(7, 9, locked > 0 ? "" : "1");
        Settle(gate);
    }

    private static CanvasMessage Message(GameObject? root) => root!.GetComponent<CanvasMessage>()!;

    private static T Configured<T>(this T popup, Action<T> configure)
    {
        configure(popup);
        return popup;
    }

    /// <summary>The opening's end state, at once.</summary>
    internal static void Settle(ScalingPopup popup)
    {
        Tweens.Kill(popup.transformPopup);
        Tweens.Kill(popup.imageBackground);
        popup.transformPopup.localScale = Vector3.One;
        popup.imageBackground.color = popup.imageBackground.color.WithAlpha(ScalingPopup.BACKGROUND_ALPHA);
    }

    internal static void SettlePanel(GameObject root, bool moreGames)
    {
        var group = root.GetComponent<CanvasGroup>()!;
        Tweens.Kill(group);
        group.alpha = 1;
        if (root.GetComponent<CanvasConfigurations>() is { } panel) panel.buttonMoreGames.SetActive(moreGames);
    }

    /// <summary>Three made-up games whose icons come from the app's own art (nothing is fetched), or still spinning.</summary>
    private static CanvasMoreGames MoreGames(GameObject? root, bool withIcons)
    {
        var list = root!.GetComponent<CanvasMoreGames>()!;
        for (int i = 0; i < SampleGames.Length; i++)
            SampleEntry(GameObject.Instantiate(list.templateGame, list.content).GetComponent<MoreGamesGame>()!, i, withIcons);
        return list;
    }

    private static readonly string[] SampleGames = ["Bolhas do Mar", "Estrelinhas do Céu", "Jardim das Cores"];

    /// <summary>Names a configuration should not have: eighty letters, line breaks; icons that cannot be had.</summary>
    private static CanvasMoreGames HostileGames(GameObject? root)
    {
        var list = root!.GetComponent<CanvasMoreGames>()!;
        string[] names = [new string('W', 80), "Uma\nlinha\n\nquebrada\r\nem tudo", "O jogo com o nome mais comprido que alguém já inventou para uma loja"];
        foreach (string name in names)
            GameObject.Instantiate(list.templateGame, list.content).GetComponent<MoreGamesGame>()!
                .Configure(new Models.MoreGamesGame { gameName = name, googleStoreUrl = "https://example.org/" });
        return list;
    }

    private static void SampleEntry(MoreGamesGame entry, int index, bool withIcon)
    {
        // An empty address fails at once, without the network; the picture then shows the spinner or an icon.
        entry.Configure(new Models.MoreGamesGame { gameName = SampleGames[index], googleStoreUrl = "https://example.org/" + index });
        if (!withIcon)
        {
            entry.imageIcon.gameObject.SetActive(false);
            entry.waiting.SetActive(true);
            return;
        }
        entry.imageIcon.sprite = Resources.LoadSprite("CollectionCovers/" + index);
        entry.imageIcon.gameObject.SetActive(true);
        entry.waiting.SetActive(false);
    }

    /// <summary>The canvas, its dimming image (clear, catching every tap behind the popup) and the panel at nothing.</summary>
    internal static (RectTransform root, Image dim, RectTransform panel) Popup(string name, int sortOrder, string panelArt, float width, float height)
    {
        var root = UIFactory.CanvasRoot(name, sortOrder);
        var dim = UIFactory.Node("Background", root).Fill().AddImage("Popup/Dim", Color.white.WithAlpha(0), raycast: true);
        var panel = UIFactory.Node("Popup", root).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Size(width, height);
        panel.localScale = Vector3.Zero;
        panel.AddImage(panelArt, raycast: true);
        DeafWhileMoving.AddTo(root.gameObject, panel, panel.gameObject.AddComponent<CanvasGroup>());
        return (root, dim, panel);
    }

    /// <summary>A pill button with its caption in white, outlined like the menu's play button.</summary>
    internal static Button Pill(string name, RectTransform parent, string art, string caption, Action onClick, float width = 250)
    {
        var node = UIFactory.Node(name, parent).Size(width, 100);
        var button = node.AddButton(onClick, art);
        var text = UIFactory.Node("Text", node).Anchors(0.1f, 0.16f, 0.9f, 0.86f).Size(0, 0).AddText(caption, 38, Color.white);
        text.outlineWidth = 2.5f;
        text.outlineColor = UIFactory.Navy;
        return button;
    }

    /// <summary>The round close button, half outside the panel's top-right corner like a tab.</summary>
    internal static void CloseTab(RectTransform panel, Action onClick) =>
        BackKey.AddTo(panel.gameObject, UIFactory.Node("ButtonClose", panel).Anchors(1, 1, 1, 1).Pivot(0.5f, 0.5f).At(-30, -30).Size(100, 100)
            .AddButton(onClick, "Buttons/Close"));

    private static GameObject BuildMessage(Transform? parent)
    {
        var (root, dim, panel) = Popup(TemplateNames.MESSAGE, MESSAGE_SORT_ORDER, "Popup/PanelMessage", 720, 460);
        var popup = root.gameObject.AddComponent<CanvasMessage>();
        popup.imageBackground = dim;
        popup.transformPopup = panel;
        popup.textTitle = UIFactory.Node("TextTitle", panel).Anchor(0.5f, 1).At(0, -58).Size(600, 64).AddText("", 44);
        popup.textMessage = UIFactory.Node("TextMessage", panel).Anchor(0.5f, 0.5f).At(0, 20).Size(600, 170).AddText("", 36);
        popup.textMessage.gameObject.SetActive(false);

        var spinner = UIFactory.Node("ImageWaiting", panel).Anchor(0.5f, 0.5f).At(0, -20).Size(120, 120);
        // The buttons' own blue, drawn as it is (a tint would darken the art's colour): busy, not broken.
        popup.imageWaiting = spinner.AddImage("Loading/SpinnerBlue", preserveAspect: true);
        spinner.gameObject.AddComponent<Waiting>().rect = spinner;
        spinner.gameObject.SetActive(false);

        var buttons = UIFactory.Node("Buttons", panel).Anchor(0.5f, 0).At(0, 50).Size(600, 100);
        var row = buttons.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 50;
        row.childAlignment = TextAnchor.MiddleCenter;
        popup.buttonYes = Pill("ButtonYes", buttons, "Popup/ButtonGreen", TEXT_YES, popup.OnClickYes);
        popup.buttonNo = Pill("ButtonNo", buttons, "Popup/ButtonRed", TEXT_NO, popup.OnClickNo);
        popup.buttonOk = Pill("ButtonOk", buttons, "Popup/ButtonGreen", TEXT_OK, popup.OnClickOk);
        foreach (var b in new[] { popup.buttonYes, popup.buttonNo, popup.buttonOk }) b.gameObject.SetActive(false);
        // The back key answers OK, or No to a question; a waiting message has neither and stays.
        BackKey.AddTo(panel.gameObject, popup.buttonOk, popup.buttonNo);
        return root.gameObject;
    }

    /// <summary>The keypad's keys, top row first, as a telephone's: the key that takes a digit back beside the 0.</summary>
    private static readonly int[][] KeypadRows = [[1, 2, 3], [4, 5, 6], [7, 8, 9], [DELETE_KEY, 0]];
    private const int DELETE_KEY = -1;

    private static GameObject BuildMath(Transform? parent)
    {
        var (root, dim, panel) = Popup(TemplateNames.MATH, GATE_SORT_ORDER, "Popup/PanelGate", 860, 580);
        var gate = root.gameObject.AddComponent<CanvasMath>();
        gate.imageBackground = dim;
        gate.transformPopup = panel;

        UIFactory.Node("ImageLock", panel).Anchor(0.5f, 1).Pivot(0.5f, 0.5f).At(0, -4).Size(112, 112).AddImage("Popup/Lock");
        UIFactory.Node("TextTitle", panel).Anchor(0.5f, 1).At(0, -70).Size(640, 56).AddText(TEXT_GATE_TITLE, 42);
        UIFactory.Node("TextHint", panel).Anchor(0.5f, 1).At(0, -128).Size(700, 44).AddText(TEXT_GATE_HINT, 28, UIFactory.Navy.WithAlpha(0.75f));

        // The question on the left with the boxes the typed digits fill; the keypad on the right.
        var question = UIFactory.Node("Question", panel).Anchor(0, 0).At(50, 70).Size(360, 320);
        gate.textMath = UIFactory.Node("TextMath", question).Anchor(0.5f, 1).At(0, -20).Size(360, 110).AddText("", 84);
        var boxes = UIFactory.Node("Typed", question).Anchor(0.5f, 0).At(0, 20).Size(260, 130);
        var row = boxes.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 24;
        row.childAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 2; i++)
        {
            var box = UIFactory.Node("Box" + i, boxes).Size(110, 130);
            box.AddImage("Popup/DigitBox");
            gate.textTyped.Add(UIFactory.Node("Text", box).Anchors(0.08f, 0.1f, 0.92f, 0.9f).Size(0, 0).AddText("", 80));
        }

        // Keys a grown-up's thumb lands on one at a time: 104 × 78 units, 12 apart.
        const float keyWidth = 104, keyHeight = 78, gap = 12;
        var keypad = UIFactory.Node("Keypad", panel).Anchor(1, 0).At(-50, 56).Size(3 * keyWidth + 2 * gap, 4 * keyHeight + 3 * gap);
        var keys = new Button[11];
        for (int r = 0; r < KeypadRows.Length; r++)
            for (int c = 0; c < KeypadRows[r].Length; c++)
            {
                int digit = KeypadRows[r][c];
                var key = UIFactory.Node(digit == DELETE_KEY ? "KeyDelete" : "Key" + digit, keypad).Anchor(0, 1)
                    .At(c * (keyWidth + gap), -r * (keyHeight + gap)).Size(keyWidth, keyHeight);
                var button = key.AddButton(digit == DELETE_KEY ? gate.OnClickDelete : () => gate.OnClickDigit(digit), "Popup/Answer");
                if (digit == DELETE_KEY) UIFactory.Node("Image", key).Anchor(0.5f, 0.5f).Pivot(0.5f, 0.5f).At(0, 3).Size(56, 56).AddImage("Buttons/Back", preserveAspect: true);
                else UIFactory.Node("Text", key).Anchors(0.06f, 0.12f, 0.94f, 0.9f).Size(0, 0).AddText(digit.ToString(System.Globalization.CultureInfo.InvariantCulture), 52);
                keys[digit == DELETE_KEY ? 10 : digit] = button;
            }
        gate.buttonKeys.AddRange(keys);

        // Small, under the boxes: the lock is for the grown-up to read, not a wall for the child.
        gate.textLocked = UIFactory.Node("TextLocked", panel).Anchor(0, 0).At(50, 34).Size(360, 40)
            .AddText("", 30, Color.FromHex("#c2410c"));
        gate.textLocked.gameObject.SetActive(false);
        CloseTab(panel, gate.OnClickClose);
        return root.gameObject;
    }

    private static GameObject BuildRate(Transform? parent)
    {
        var (root, dim, panel) = Popup(TemplateNames.RATE, LIST_SORT_ORDER, "Popup/PanelRate", 800, 500);
        var rate = root.gameObject.AddComponent<CanvasRate>();
        rate.imageBackground = dim;
        rate.transformPopup = panel;

        // The mascot peeks over the panel's top-left corner.
        UIFactory.Node("ImageMascot", panel).Anchor(0, 1).Pivot(0.5f, 0.5f).At(70, -20).Size(170, 170).AddImage("Intro/Mascot", preserveAspect: true);
        UIFactory.Node("ImageStars", panel).Anchor(0.5f, 1).At(30, -40).Size(330, 82).AddImage("Popup/RateStars", preserveAspect: true);
        UIFactory.Node("TextTitle", panel).Anchor(0.5f, 1).At(0, -134).Size(680, 60).AddText(TEXT_RATE_TITLE, 42);
        UIFactory.Node("TextMessage", panel).Anchor(0.5f, 0.5f).At(0, -10).Size(660, 110).AddText(TEXT_RATE_MESSAGE, 32);

        var buttons = UIFactory.Node("Buttons", panel).Anchor(0.5f, 0).At(0, 50).Size(700, 100);
        var row = buttons.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 40;
        row.childAlignment = TextAnchor.MiddleCenter;
        Pill("ButtonRateNow", buttons, "Popup/ButtonGreen", TEXT_RATE_NOW, rate.OnClickRateNow, 320);
        Pill("ButtonRemindLater", buttons, "Popup/ButtonBlue", TEXT_REMIND_LATER, rate.OnClickRemindLater, 300);
        // Closed by its tab or the back key, the prompt changes nothing and is offered again at the next trigger.
        CloseTab(panel, rate.ClosePopup);
        return root.gameObject;
    }

    private static GameObject BuildMoreGames(Transform? parent)
    {
        var (root, dim, panel) = Popup(TemplateNames.MORE_GAMES, LIST_SORT_ORDER, "Popup/PanelTall", 780, 640);
        var list = root.gameObject.AddComponent<CanvasMoreGames>();
        list.imageBackground = dim;
        list.transformPopup = panel;
        UIFactory.Node("TextTitle", panel).Anchor(0.5f, 1).At(0, -50).Size(600, 64).AddText(TEXT_MORE_GAMES, 46);

        var area = UIFactory.Node("Scroll", panel).Anchors(0, 0, 1, 1).Pivot(0.5f, 0.5f);
        area.sizeDelta = new Vector2(-80, -(130 + 60));
        area.anchoredPosition = new Vector2(0, (60 - 130) / 2f);
        var viewport = UIFactory.Node("Viewport", area).Fill();
        var content = UIFactory.Node("Content", viewport).Anchors(0, 1, 1, 1).Pivot(0.5f, 1).Size(0, 0);
        area.AddScrollList(content, horizontal: false, spacing: 18, new Padding(0, 0, 6, 6), TextAnchor.UpperCenter, viewport);
        list.content = content;
        list.textEmpty = UIFactory.Node("TextEmpty", area).Fill(20).AddText(CanvasMoreGames.TEXT_EMPTY, 34, UIFactory.Navy.WithAlpha(0.75f));
        list.textEmpty.gameObject.SetActive(false);

        CloseTab(panel, list.OnClickClose);
        return root.gameObject;
    }

    private static GameObject BuildMoreGamesGame(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.MORE_GAMES_GAME, parent).Size(620, 128);
        var entry = root.gameObject.AddComponent<MoreGamesGame>();
        root.AddButton(entry.OnClickGame, "Popup/Entry");
        // The icon's frame in the art is 96 units square from (20, 16) of 660 × 136.
        var slot = UIFactory.Node("IconSlot", root).Anchors(20 / 660f, 1 - 112 / 136f, 116 / 660f, 1 - 16 / 136f).Size(0, 0);
        entry.imageIcon = UIFactory.Node("ImageIcon", slot).Fill(5).AddImage(null, preserveAspect: true);
        var spinner = UIFactory.Node("Waiting", slot).Anchor(0.5f, 0.5f).Size(60, 60);
        spinner.AddImage("Loading/SpinnerBlue", preserveAspect: true);
        spinner.gameObject.AddComponent<Waiting>().rect = spinner;
        entry.waiting = spinner.gameObject;
        // At most two lines at one size, whatever the configuration names a game (MoreGamesGame.Fit).
        entry.textName = UIFactory.Node("TextName", root).Anchors(134 / 660f, 0.1f, 560 / 660f, 0.9f).Size(0, 0)
            .AddText("", MoreGamesGame.NAME_SIZE, alignment: TextAnchor.MiddleLeft, bestFit: false);
        return root.gameObject;
    }

    /// <summary>A full-screen panel: the menu's sky behind a ribbon title and a white sheet; clear until it fades in.</summary>
    internal static (RectTransform root, CanvasGroup group, RectTransform sheet) Panel(string name, int sortOrder, string title, float sheetHeight)
    {
        var root = UIFactory.CanvasRoot(name, sortOrder);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        DeafWhileMoving.AddTo(root.gameObject, group, group);
        UIFactory.Node("Background", root).Fill().AddImage("Menu/Background", raycast: true);
        // The ribbon's art is 3:1; its orange band spans the middle two thirds.
        var ribbon = UIFactory.Node("ImageTitle", root).Anchor(0.5f, 1).At(0, -8).Size(540, 180);
        ribbon.AddImage("Intro/Logo");
        var text = UIFactory.Node("TextTitle", ribbon).Anchors(0.18f, 0.3f, 0.82f, 0.74f).Size(0, 0).AddText(title, 50, Color.white);
        text.outlineWidth = 3.5f;
        text.outlineColor = UIFactory.Navy;
        var sheet = UIFactory.Node("Sheet", root).Anchor(0.5f, 0.5f).Pivot(0.5f, 0.5f).At(0, -50).Size(960, sheetHeight);
        sheet.AddImage("Popup/Sheet");
        return (root, group, sheet);
    }

    /// <summary>A big round button with its name under it, as one tap target.</summary>
    internal static RectTransform Tile(string name, RectTransform parent, string art, string caption, Action onClick)
    {
        var tile = UIFactory.Node(name, parent).Size(200, 230);
        tile.AddImage(null, Color.clear);
        tile.AddButton(onClick);
        UIFactory.Node("Image", tile).Anchor(0.5f, 1).At(0, -4).Size(160, 160).AddImage(art);
        UIFactory.Node("Text", tile).Anchors(0, 0, 1, 0).Pivot(0.5f, 0).At(0, 4).Size(0, 56).AddText(caption, 28);
        return tile;
    }

    /// <summary>One of the settings sheet's two rows of tiles: the upper (1) or the lower (0) half.</summary>
    private static RectTransform TileRow(string name, RectTransform sheet, int half)
    {
        var row = UIFactory.Node(name, sheet).Anchors(0, half * 0.5f, 1, half * 0.5f + 0.5f).Size(-60, -10);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 20;
        layout.childAlignment = TextAnchor.MiddleCenter;
        return row;
    }

    private static GameObject BuildConfigurations(Transform? parent)
    {
        var (root, group, sheet) = Panel(TemplateNames.CONFIGURATIONS, CONFIGURATIONS_SORT_ORDER, TEXT_SETTINGS, 520);
        sheet.At(0, -70);
        var panel = root.gameObject.AddComponent<CanvasConfigurations>();
        panel.canvasGroup = group;
        // The grown-ups' controls above, each behind the gate; the panel's own actions below.
        var grownUps = TileRow("ButtonsGrownUps", sheet, 1);
        Tile("ButtonScreenTime", grownUps, "Buttons/ScreenTime", TEXT_SCREEN_TIME, panel.OnClickScreenTime);
        panel.buttonOffline = Tile("ButtonOffline", grownUps, "Buttons/KeepVideos", TEXT_OFFLINE, panel.OnClickOffline).gameObject;
        var row = TileRow("Buttons", sheet, 0);
        Tile("ButtonEraseContent", row, "Buttons/Erase", TEXT_ERASE, panel.OnClickEraseContent);
        Tile("ButtonContactUs", row, "Buttons/Contact", TEXT_CONTACT, panel.OnClickContactUs);
        panel.buttonMoreGames = Tile("ButtonMoreGames", row, "Buttons/MoreGames", TEXT_MORE_GAMES, panel.OnClickMoreGames).gameObject;
        Tile("ButtonCredits", row, "Buttons/Credits", TEXT_CREDITS, panel.OnClickCredits);
        BackKey.AddTo(root.gameObject, UIFactory.Node("ButtonClose", root).Anchor(1, 1).At(-28, -28).Size(104, 104).AddButton(panel.OnClickClose, "Buttons/Close"));
        return root.gameObject;
    }

    private static GameObject BuildCredits(Transform? parent)
    {
        var (root, group, sheet) = Panel(TemplateNames.CREDITS, CREDITS_SORT_ORDER, TEXT_CREDITS, 470);
        var credits = root.gameObject.AddComponent<CanvasCredits>();
        credits.canvasGroup = group;
        UIFactory.Node("ImageMascot", sheet).Anchor(0, 1).Pivot(0.5f, 0.5f).At(40, -30).Size(150, 150).AddImage("Intro/MascotWave", preserveAspect: true);
        var body = UIFactory.Node("TextCredits", sheet).Anchors(0, 0, 1, 1).Pivot(0.5f, 0.5f).At(0, 30).Size(-140, -150).AddText(TEXT_CREDITS_BODY, 30);
        body.lineSpacing = 1.15f;
        credits.textVersion = UIFactory.Node("TextVersion", sheet).Anchor(0.5f, 0).At(0, 46).Size(600, 50).AddText("", 34, Color.FromHex("#2f73b5"));
        BackKey.AddTo(root.gameObject, UIFactory.Node("ButtonClose", root).Anchor(1, 1).At(-28, -28).Size(104, 104).AddButton(credits.OnClickClose, "Buttons/Close"));
        return root.gameObject;
    }
}
