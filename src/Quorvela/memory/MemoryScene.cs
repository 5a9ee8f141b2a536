using System.Numerics;
using GameMemory;
using Quorvela.Engine;

/// <summary>
/// The memory game's scene "MiniGame0": the table, the grid container in the middle, close and mute at the
/// top corners, minus and plus at the bottom corners; and its two templates, the card and the celebration.
/// </summary>
public static class MemoryScene
{
    public const string NAME = SceneNames.MEMORY;

    /// <summary>Number of card faces under "Memory/Faces/", the pictures every deal chooses its pairs from.</summary>
    public const int FACE_COUNT = 18;

    /// <summary>A card's side at scale 1, in container units; cards are square.</summary>
    public const float CARD_SIZE = 204f;

    /// <summary>Side of the round buttons and their distance from the window's edges.</summary>
    public const float BUTTON_SIZE = 104f;
    public const float BUTTON_MARGIN = 24f;

    public static void Register(GameHost host)
    {
        host.Scenes.Register(NAME, Build);
        host.Templates.Register(TemplateNames.MEMORY_CARD, BuildCard);
        host.Templates.Register(TemplateNames.MEMORY_GAME_END, BuildGameEnd);

        host.Gallery.Add(NAME, "cards-8", _ => Settle());
        host.Gallery.Add(NAME, "cards-16", _ => Settle(plus: 1));
        host.Gallery.Add(NAME, "cards-24", _ => Settle(plus: 2));
        host.Gallery.Add(NAME, "pair-found", _ =>
        {
            var c = Settle(plus: 1);
            Arrange(c, 16);
            int first = c.idCards[0];
            Open(c, 0);
            Open(c, c.idCards.LastIndexOf(first));
            c.cards[0].imageFound.SetActive(true);
            c.cards[c.idCards.LastIndexOf(first)].imageFound.SetActive(true);
            int waiting = c.idCards.FindIndex(id => id != first);
            Open(c, waiting);
            c.idSelected = c.idCards[waiting];
            c.indexSelected = waiting;
            c.hitCounter = 1;
        });
        host.Gallery.Add(NAME, "celebration", _ =>
        {
            var c = Settle();
            Arrange(c, 8);
            for (int k = 0; k < c.cards.Count; k++) Open(c, k);
            c.hitCounter = c.Pairs;
            c.isAnalizing = true;
            var end = GameObject.Instantiate(c.templateGameEnd, c.canvasTransform).GetComponent<GameEnd>()!;
            end.enabled = false;
            end.Pose(2.2f);
        });
        host.Gallery.Add(TemplateNames.MEMORY_CARD, "back", root => root!.transform.localScale = Vector3.One);
        host.Gallery.Add(TemplateNames.MEMORY_CARD, "face", root =>
        {
            var card = root!.GetComponent<Card>()!;
            card.imageOpen.sprite = Resources.LoadSprite("Memory/Faces/0");
            card.imageClose.rectTransform.localEulerAngles = new Vector3(0, 90, 0);
            card.imageOpen.rectTransform.localEulerAngles = Vector3.Zero;
            root.transform.localScale = Vector3.One;
        });
        host.Gallery.Add(TemplateNames.MEMORY_GAME_END, "still", root =>
        {
            var end = root!.GetComponent<GameEnd>()!;
            end.enabled = false;
            end.Pose(2.2f);
        });
    }

    /// <summary>A gallery deal after that many presses of plus, with every card already popped in.</summary>
    private static GameMemoryController Settle(int plus = 0)
    {
        var c = GameMemoryController.Instance!;
        for (int i = 0; i < plus; i++) c.OnClickPlus();
        foreach (var card in c.cards) Tweens.Kill(card.rectTransform, complete: true);
        return c;
    }

    /// <summary>Deals the gallery's grid the same way on every run (a dealt grid is random), so its pictures
    /// can be compared with references.</summary>
    private static void Arrange(GameMemoryController c, int seed)
    {
        var ids = Enumerable.Range(0, c.spriteCards.Count).ToList();
        ids.MyShuffle(new Random(seed));
        ids = ids.GetRange(0, c.Pairs);
        ids.AddRange(ids.ToArray());
        ids.MyShuffle(new Random(seed + 1));
        c.idCards = ids;
        for (int k = 0; k < ids.Count; k++)
        {
            c.cards[k].id = ids[k];
            c.cards[k].imageOpen.sprite = c.spriteCards[ids[k]];
        }
    }

    /// <summary>Shows a gallery card face up and locked, as after its turn.</summary>
    private static void Open(GameMemoryController c, int index)
    {
        var card = c.cards[index];
        card.isLocked = true;
        card.imageClose.rectTransform.localEulerAngles = new Vector3(0, 90, 0);
        card.imageOpen.rectTransform.localEulerAngles = Vector3.Zero;
    }

    public static void Build()
    {
        var controller = new GameObject("GameMemoryController").AddComponent<GameMemoryController>();

        var root = UIFactory.CanvasRoot("CanvasMemory");
        controller.canvasTransform = root;
        var background = UIFactory.Node("Background", root);
        background.AddImage("Memory/Background");
        CoverCanvas.AddTo(background, 1366f / 768f);

        var grid = UIFactory.Node("GridContainer", root).Anchor(0.5f, 0.5f).Size(0, 0);
        controller.gridContainer = grid;
        var fit = root.gameObject.AddComponent<GridFit>();
        fit.controller = controller;

        controller.buttonPlus = RoundButton("ButtonPlus", root, 1, 0, "Buttons/Plus", controller.OnClickPlus);
        controller.buttonMinus = RoundButton("ButtonMinus", root, 0, 0, "Buttons/Minus", controller.OnClickMinus);
        BackKey.AddTo(root.gameObject, RoundButton("ButtonClose", root, 0, 1, "Buttons/Close", controller.OnClickClose));
        controller.buttonMuteOn = RoundButton("ButtonMuteOn", root, 1, 1, "Buttons/MuteOn", controller.OnClickMuteOn).gameObject;
        controller.buttonMuteOff = RoundButton("ButtonMuteOff", root, 1, 1, "Buttons/MuteOff", controller.OnClickMuteOff).gameObject;

        for (int i = 0; i < FACE_COUNT; i++) controller.spriteCards.Add(Resources.LoadSprite("Memory/Faces/" + i));
    }

    /// <summary>A round button in a corner of the window (x, y: 0 or 1).</summary>
    private static Button RoundButton(string name, RectTransform parent, float x, float y, string picture, Action onClick)
    {
        var rt = UIFactory.Node(name, parent).Anchor(x, y)
            .At(x == 0 ? BUTTON_MARGIN : -BUTTON_MARGIN, y == 0 ? BUTTON_MARGIN : -BUTTON_MARGIN)
            .Size(BUTTON_SIZE, BUTTON_SIZE);
        return rt.AddButton(onClick, picture);
    }

    /// <summary>The card as created: small until it pops in, the back flat, the face edge-on.</summary>
    private static GameObject BuildCard(Transform? parent)
    {
        var root = UIFactory.Node("Card", parent).Size(CARD_SIZE, CARD_SIZE);
        root.localScale = Vector3.Zero;
        var card = root.gameObject.AddComponent<Card>();
        card.rectTransform = root;
        var close = UIFactory.Node("ImageClose", root).Fill();
        card.imageClose = close.AddImage("Memory/Back", raycast: true);
        close.AddButton(card.OnClickCardClose);
        var open = UIFactory.Node("ImageOpen", root).Fill();
        card.imageOpen = open.AddImage(null);
        open.localEulerAngles = new Vector3(0, 90, 0);
        // On the face's corner once its pair is found, so a child sees which cards are done.
        card.imageFound = UIFactory.Node("ImageFound", open).Anchor(1, 1).Pivot(0.5f, 0.5f).At(-12, -12).Size(CARD_SIZE * 0.3f, CARD_SIZE * 0.3f)
            .AddImage("Memory/Found", preserveAspect: true).gameObject;
        card.imageFound.SetActive(false);
        return root.gameObject;
    }

    private static float Fraction(float x) => x - MathF.Floor(x);

    /// <summary>The celebration: rays and the waving mascot in the middle, confetti over the whole window.
    /// Nothing in it takes taps, so plus and minus stay in reach.</summary>
    private static GameObject BuildGameEnd(Transform? parent)
    {
        var root = UIFactory.Node("GameEnd", parent).Fill();
        var end = root.gameObject.AddComponent<GameEnd>();
        end.burst = UIFactory.Node("Burst", root).Anchor(0.5f, 0.5f).Size(GameEnd.BURST_SIZE, GameEnd.BURST_SIZE);
        end.burst.AddImage(GameEnd.BURST_ART);
        end.mascot = UIFactory.Node("Mascot", root).Anchor(0.5f, 0.5f).Size(GameEnd.MASCOT_SIZE, GameEnd.MASCOT_SIZE);
        end.mascotImage = end.mascot.AddImage(GameEnd.MASCOT_ART, preserveAspect: true);
        end.still = end.mascotImage.sprite;
        end.wave = Resources.LoadSprite(GameEnd.WAVE_ART);

        string[] shapes = ["Memory/ConfettiRect", "Memory/ConfettiCircle", "Memory/ConfettiStar"];
        for (int k = 0; k < GameEnd.CONFETTI_COUNT; k++)
        {
            var piece = UIFactory.Node("Confetti", root).Anchor(0.5f, 0.5f).Size(30, 30);
            piece.AddImage(shapes[k % shapes.Length], GameEnd.CONFETTI_COLOURS[k % GameEnd.CONFETTI_COLOURS.Length]);
            // Evenly spread without clumps (fractions of multiples of irrational numbers), and the same every
            // time, so a still of the celebration is the same picture on every run.
            end.confetti.Add(new GameEnd.Piece(piece, Fraction(k * 0.618034f + 0.05f), Fraction(k * 0.414214f),
                0.6f + 0.8f * Fraction(k * 0.732051f), MathF.Tau * Fraction(k * 0.236068f)));
        }
        return root.gameObject;
    }
}
