/*
 * Builds the home menu's widgets in code: Register files one builder per template name, and each
 * builder assembles a node tree, fills in the fields of the component that drives it and returns
 * the root object. The two card builders share Card for the faces, Front for the picture and
 * title, and BackButton for the way back, so a change in those helpers reaches both kinds. The
 * widgets come out without content; a later Configure call on the component supplies a collection,
 * song or game. Register also adds gallery entries that configure a built widget and put it
 * straight into a chosen state.
 */
using System.Numerics;
using Quorvela.Engine;

/// <summary>The menu's widgets: the collection tab, the song and mini-game cards, the mini-games button and
/// the loading overlay. Buttons are wired to their handlers here.</summary>
public static class MenuTemplates
{
    /// <summary>
    /// GameData must be filled before this runs: the collections and games are walked here, and the
    /// first collection needs at least one song, because the indexing below happens at registration
    /// and not when a gallery entry is shown.
    /// </summary>
    public static void Register(GameHost host)
    {
        host.Templates.Register(TemplateNames.COLLECTION, BuildCollection);
        host.Templates.Register(TemplateNames.MUSIC, BuildMusic);
        host.Templates.Register(TemplateNames.MINI_GAME, BuildMiniGame);
        host.Templates.Register(TemplateNames.BUTTON_MINI_GAMES, BuildButtonMiniGames);
        host.Templates.Register(TemplateNames.LOADING, BuildLoading);

        // C# gives the lambda a fresh loop variable on each pass, so every entry keeps its own
        // collection even though it runs later.
        foreach (var collection in GameData.collections)
            host.Gallery.Add(TemplateNames.COLLECTION, "collection-" + collection.idNumber, root => root!.GetComponent<Collection>()!.Configure(collection));
        var song = GameData.collections[0].musics[0];
        host.Gallery.Add(TemplateNames.MUSIC, "front", root =>
        {
            var card = root!.GetComponent<Music>()!;
            card.Configure(song);
            ShowFront(card);
        });
        host.Gallery.Add(TemplateNames.MUSIC, "front-kept", root =>
        {
            var card = root!.GetComponent<Music>()!;
            card.Configure(song);
            ShowFront(card);
            // Set after Configure so that the badge shows whatever the song's real state is.
            card.imageSaved.SetActive(true);
        });
        host.Gallery.Add(TemplateNames.MUSIC, "back", root =>
        {
            var card = root!.GetComponent<Music>()!;
            card.Configure(song);
            ShowBack(card);
        });
        foreach (var game in GameData.miniGames)
        {
            host.Gallery.Add(TemplateNames.MINI_GAME, "game-" + game.idNumber, root =>
            {
                var card = root!.GetComponent<MiniGame>()!;
                card.Configure(game);
                ShowFront(card);
            });
            host.Gallery.Add(TemplateNames.MINI_GAME, "game-" + game.idNumber + "-back", root =>
            {
                var card = root!.GetComponent<MiniGame>()!;
                card.Configure(game);
                ShowBack(card);
            });
        }
    }

    /// <summary>A card already popped in.</summary>
    private static void ShowFront(TwoFacedCard card)
    {
        // A tween still running on the card would overwrite the scale set on the next line, so it
        // is stopped first.
        Tweens.Kill(card.transform);
        card.transform.localScale = Vector3.One;
    }

    /// <summary>A card popped in and turned over, as after a tap on its front.</summary>
    private static void ShowBack(TwoFacedCard card)
    {
        // The card must be at full size before the turn can be seen. Then both faces are set
        // together, since one at 90° and the other at 0° is what keeps a single face visible.
        ShowFront(card);
        card.normal.localEulerAngles = new Vector3(0, 90, 0);
        card.flipped.localEulerAngles = Vector3.Zero;
    }

    /// <summary>
    /// The drawer's row in MainScene is 204 high with 3 of padding on top, so a tab of 198 ends at
    /// 201 and just fits; a taller tab needs a taller row.
    /// </summary>
    private const float TabWidth = 168, TabHeight = 198;

    private static GameObject BuildCollection(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.COLLECTION, parent).Size(TabWidth, TabHeight);
        var frame = root.AddImage("Card/Tab", raycast: true);
        // Created before the cover and the name so that it is drawn beneath them but over the
        // frame.
        var selected = UIFactory.Node("Selected", root).Fill().AddImage("Card/TabSelected");
        var cover = UIFactory.Node("ImageCover", root).Anchor(0.5f, 1).At(0, -10).Size(TabWidth * 0.66f, TabWidth * 0.66f).AddImage(null, preserveAspect: true);
        // The fractions are measured from the top of art 260 high: the band from 192 to 243
        // becomes anchors of about 0.26 down to 0.07, as anchors count from the bottom.
        var name = UIFactory.Node("TextName", root).Anchors(0.08f, 1 - 243 / 260f, 0.92f, 1 - 192 / 260f).Size(0, 0).AddText("", 22);
        var tab = root.gameObject.AddComponent<Collection>();
        tab.imageCover = cover;
        tab.textName = name;
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = frame;
        toggle.graphic = selected;
        toggle.onValueChanged.AddListener(tab.OnClickCollection);
        return root.gameObject;
    }

    /// <summary>A two-faced card: front at 0°, back edge-on at 90°, the whole card small until it pops in.</summary>
    private static (RectTransform root, RectTransform normal, RectTransform flipped) Card(string name, Transform? parent)
    {
        var root = UIFactory.Node(name, parent).Size(MainScene.CARD_WIDTH, MainScene.CARD_HEIGHT);
        root.localScale = new Vector3(0.01f, 0.01f, 1);
        var normal = UIFactory.Node("Normal", root).Fill();
        normal.AddImage("Card/Front", raycast: true);
        var flipped = UIFactory.Node("Flipped", root).Fill();
        flipped.AddImage("Card/Back", raycast: true);
        // Edge-on, the face has no width on screen, which also keeps its buttons out of the
        // keyboard focus: MenuKeyboard skips controls no more than one pixel wide.
        flipped.localEulerAngles = new Vector3(0, 90, 0);
        return (root, normal, flipped);
    }

    /// <summary>Cover square and title band of the card front art, as fractions of the card.</summary>
    private static (Image cover, Text title) Front(RectTransform normal)
    {
        // In the 300 × 380 art the cover runs from 22 to 278 both across and down, a 256 square;
        // vertical values are subtracted from 1 because anchors count upwards. The title band
        // starts at 286, 8 below it.
        var cover = UIFactory.Node("ImageCover", normal).Anchors(22 / 300f, 1 - 278 / 380f, 278 / 300f, 1 - 22 / 380f).Size(0, 0).AddImage(null, preserveAspect: true);
        var title = UIFactory.Node("TextTitle", normal).Anchors(18 / 300f, 1 - 356 / 380f, 282 / 300f, 1 - 286 / 380f).Size(0, 0).AddText("", 26);
        title.resizeTextMinSize = 12;
        return (cover, title);
    }

    /// <summary>
    /// Takes up the span from 22 to 100 units above the card's bottom edge, on both kinds of card;
    /// the other buttons on the back are placed to stay clear of it.
    /// </summary>
    private static RectTransform BackButton(RectTransform flipped, Action onClick)
    {
        var back = UIFactory.Node("ButtonBack", flipped).Anchor(0.5f, 0).At(0, 22).Size(78, 78);
        back.AddButton(onClick, "Buttons/Back");
        return back;
    }

    /// <summary>
    /// The component is added before the buttons because their handlers are methods of that very
    /// instance.
    /// </summary>
    private static GameObject BuildMusic(Transform? parent)
    {
        var (root, normal, flipped) = Card(TemplateNames.MUSIC, parent);
        var card = root.gameObject.AddComponent<Music>();
        card.normal = normal;
        card.flipped = flipped;
        (card.imageCover, card.textTitle) = Front(normal);
        normal.AddButton(card.OnClickNormal);
        // Over the cover's top-right corner: this song plays without the internet.
        card.imageSaved = UIFactory.Node("ImageSaved", normal).Anchor(1, 1).Pivot(0.5f, 0.5f).At(-30, -30).Size(56, 56).AddImage("Card/Saved").gameObject;
        // A new card starts without the badge; it shows only once something switches it on.
        card.imageSaved.SetActive(false);
        // Three buttons one above another with a gap between each, none over its neighbour: watch at the top,
        // play in the middle, back at the bottom (BackButton).
        UIFactory.Node("ButtonWatch", flipped).Anchor(0.5f, 1).At(0, -14).Size(100, 100).AddButton(card.OnClickWatch, "Buttons/Watch");
        // Measured from the top of a card 330 high, watch covers 14 to 114, play 122 to 222 and
        // back 230 to 308, leaving gaps of 8. The offset of -7 evens them out, so a change to one
        // size or to CARD_HEIGHT means working out all three again.
        UIFactory.Node("ButtonPlay", flipped).Anchor(0.5f, 0.5f).At(0, -7).Size(100, 100).AddButton(card.OnClickPlay, "Buttons/Play");
        BackButton(flipped, card.OnClickBack);
        return root.gameObject;
    }

    private static GameObject BuildMiniGame(Transform? parent)
    {
        var (root, normal, flipped) = Card(TemplateNames.MINI_GAME, parent);
        var card = root.gameObject.AddComponent<MiniGame>();
        card.normal = normal;
        card.flipped = flipped;
        (card.imageCover, card.textTitle) = Front(normal);
        normal.AddButton(card.OnClickNormal);
        // Raised 40 above the centre, it spans 65 to 185 from the card's top and so clears the
        // back button, which starts at 230.
        var play = UIFactory.Node("ButtonPlay", flipped).Anchor(0.5f, 0.5f).At(0, 40).Size(190, 120);
        card.button = play.AddButton(card.OnClickPlay, "Buttons/PlayGame");
        ((Image)card.button.targetGraphic!).preserveAspect = true;
        card.buttonLabel = UIFactory.Node("TextLabel", play).Fill(14).AddText("", 34, Color.white);
        card.buttonLabel.outlineWidth = 2.5f;
        // The card receives both pictures, while the button itself starts with the first of them
        // and an empty label.
        card.buttonImage = Resources.LoadSprite("Buttons/PlayGame");
        card.blankButtonImage = Resources.LoadSprite("Buttons/Blank");
        BackButton(flipped, card.OnClickBack);
        return root.gameObject;
    }

    /// <summary>
    /// Has the size of a collection tab so that it lines up in a row with them. The button is built
    /// with no handler, unlike those on the cards, so a tap acts only once other code attaches one.
    /// </summary>
    private static GameObject BuildButtonMiniGames(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.BUTTON_MINI_GAMES, parent).Size(TabWidth, TabHeight);
        var button = UIFactory.Node("ButtonMiniGames", root).Anchor(0.5f, 1).At(0, -8).Size(140, 140);
        button.AddButton(null, "Buttons/MiniGames");
        UIFactory.Node("TextName", root).Anchors(0.05f, 0.03f, 0.95f, 0.25f).Size(0, 0).AddText(MainController.TITLE_MINI_GAMES, 24, Color.white).outlineWidth = 2;
        return root.gameObject;
    }

    private static GameObject BuildLoading(Transform? parent)
    {
        // The parent is ignored, as the overlay is a canvas of its own; order 50 puts it above the
        // video canvas, which has 5.
        var root = UIFactory.CanvasRoot(TemplateNames.LOADING, 50);
        var dim = UIFactory.Node("Background", root).Fill();
        // Catching raycasts over the full area keeps taps from reaching the screens underneath
        // while the overlay stands.
        dim.AddImage(null, UIFactory.Navy.WithAlpha(0.85f), raycast: true);
        var spinner = UIFactory.Node("Spinner", root).Anchor(0.5f, 0.5f).At(0, 30).Size(150, 150);
        spinner.AddImage("Loading/Spinner", preserveAspect: true);
        root.gameObject.AddComponent<Waiting>().rect = spinner;
        UIFactory.Node("TextLoading", root).Anchor(0.5f, 0.5f).At(0, -100).Size(600, 70).AddText("CARREGANDO...", 44, Color.white);
        // A loading has no way back: the keys are taken and do nothing until the game comes.
        BackKey.AddTo(root.gameObject);
        return root.gameObject;
    }
}
