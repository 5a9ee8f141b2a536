using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The word game's widgets: the pieces built into the overlay's game area, the letter pieces, the slots and the
/// gap of a word, the two bursts, the mascot's celebration and the game-over panel. Buttons are wired here.
/// </summary>
public static class WordGameTemplates
{
    /// <summary>A falling piece: big enough for a small finger.</summary>
    public const float PIECE_SIZE = 112;

    public const float SLOT_SIZE = 96;
    public const float SLOT_SPACING = 8;

    /// <summary>The gap where a word has a space.</summary>
    public const float SPACE_WIDTH = 44;

    /// <summary>Room kept on each side of the word row for the back button and the score: the plate's width and
    /// its margin (236 + 20) and a gap, so a long word's slots never touch the plate.</summary>
    public const float WORD_ROW_MARGIN = 280;

    /// <summary>Above the overlay (10) and the preparing popup (20), below the loading overlay (50).</summary>
    public const int GAME_OVER_SORT_ORDER = 30;

    public const string TEXT_SCORE_LABEL = "PONTOS";
    public const string TEXT_BEST_LABEL = "RECORDE";
    public const string TEXT_NEW_RECORD = "NOVO RECORDE!";
    public const string TEXT_GAME_OVER = "FIM DE JOGO";

    /// <summary>The colours of the right burst's bits.</summary>
    private static readonly Color[] Cheerful =
    [
        Color.FromHex("#ffd43b"), Color.FromHex("#ff5d8f"), Color.FromHex("#4cc36b"), Color.FromHex("#3fa7f5"),
        Color.FromHex("#ff8c42"), Color.FromHex("#9b6cf0"),
    ];

    /// <summary>The word game as the video overlay's play mode: its pieces in the game area, its loop started.</summary>
    public static PlayMode PlayMode { get; } = new(BuildPlayMode, overlay => overlay.StartRoutine(overlay.StartGame()), overlay => overlay.RefitWordRow());

    public static void Register(GameHost host)
    {
        host.Templates.Register(TemplateNames.GAME_LETTER, BuildLetter);
        host.Templates.Register(TemplateNames.BACKGROUND_LETTER, BuildBackgroundLetter);
        host.Templates.Register(TemplateNames.LETTER_SPACE, BuildLetterSpace);
        host.Templates.Register(TemplateNames.PARTICLE_RIGHT, BuildParticleRight);
        host.Templates.Register(TemplateNames.PARTICLE_WRONG, BuildParticleWrong);
        host.Templates.Register(TemplateNames.TAMBIRO, BuildTambiro);
        host.Templates.Register(TemplateNames.GAME_OVER, BuildGameOver);
        WordGameGallery.Register(host);
    }

    /// <summary>The word row and the score's plate, inside the overlay's game area.</summary>
    private static void BuildPlayMode(CanvasVideo overlay, RectTransform area)
    {
        var plate = UIFactory.Node("ScorePlate", area).Anchor(1, 1).At(-20, -20).Size(236, 92);
        plate.AddImage("GameOver/ScorePlate");
        plate.SetAsFirstSibling();
        UIFactory.Node("Star", plate).Anchor(0, 0.5f).At(10, 0).Size(64, 64).AddImage("WordGame/Star", preserveAspect: true);
        if (overlay.textPoints is { } points)
        {
            var rt = points.rectTransform!;
            rt.SetParent(plate);
            rt.Anchors(0, 0, 1, 1).Pivot(0.5f, 0.5f);
            rt.anchoredPosition = new Vector2(32, 2);
            rt.sizeDelta = new Vector2(-84, -12);
            points.color = UIFactory.Navy;
            points.outlineWidth = 0;
        }

        var row = UIFactory.Node("WordContainer", area).Anchor(0.5f, 1).At(0, -22).Size(SLOT_SIZE, SLOT_SIZE);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = SLOT_SPACING;
        layout.childAlignment = TextAnchor.MiddleCenter;
        overlay.wordContainer = row;
    }

    private static GameObject BuildLetter(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.GAME_LETTER, parent).Size(PIECE_SIZE, PIECE_SIZE);
        var piece = root.gameObject.AddComponent<GameLetter>();
        piece.rectTransform = root;
        root.AddImage("WordGame/Letter", raycast: true);
        // Its bubble, shadow and letter are drawn once into a picture of its own, which then falls: thirty
        // pieces over a video drawn in software would otherwise cost three layers each, every frame.
        root.gameObject.AddComponent<PictureGroup>();
        // A navy copy just below and right of the letter sets it off the white bubble, for a ninth of what an
        // outline costs to draw; only a pale letter gets the outline too.
        piece.textShadow = UIFactory.Node("TextShadow", root).Fill(12).At(3, -1).AddText("", 72, UIFactory.Navy);
        piece.textLetter = UIFactory.Node("TextLetter", root).Fill(12).At(0, 3).AddText("", 72);
        piece.textLetter.outlineColor = UIFactory.Navy;
        root.AddButton(piece.OnClickLetter);
        return root.gameObject;
    }

    private static GameObject BuildBackgroundLetter(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.BACKGROUND_LETTER, parent).Size(SLOT_SIZE, SLOT_SIZE);
        root.AddImage("WordGame/Slot");
        var slot = root.gameObject.AddComponent<BackgroundLetter>();
        slot.rectTransform = root;
        slot.textLetter = UIFactory.Node("TextLetter", root).Fill(14).At(0, 3).AddText("", 58, UIFactory.Navy.WithAlpha(0.42f));
        return root.gameObject;
    }

    /// <summary>The gap between two words, with a small dot like the one between the words of a song's lyrics.</summary>
    private static GameObject BuildLetterSpace(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.LETTER_SPACE, parent).Size(SPACE_WIDTH, SLOT_SIZE);
        UIFactory.Node("Dot", root).Anchor(0.5f, 0.5f).Size(18, 18).AddImage("WordGame/Dot", Color.FromHex("#ffd43b"));
        return root.gameObject;
    }

    /// <summary>Sparks and dots in the app's bright colours, flying out and spinning: cheerful and short.</summary>
    private static GameObject BuildParticleRight(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.PARTICLE_RIGHT, parent).Size(10, 10);
        var burst = root.gameObject.AddComponent<ParticleBurst>();
        var bits = new RectTransform[10];
        for (int i = 0; i < bits.Length; i++)
        {
            bool spark = i % 2 == 0;
            bits[i] = UIFactory.Node("Bit", root).Size(spark ? 48 : 26, spark ? 48 : 26);
            bits[i].AddImage(spark ? "WordGame/Spark" : "WordGame/Dot", Cheerful[i % Cheerful.Length], preserveAspect: true);
        }
        burst.bits = bits;
        burst.distance = 120;
        burst.lifetime = 0.6f;
        burst.growth = 1.1f;
        return root.gameObject;
    }

    /// <summary>A soft grey-lilac puff: the piece goes "poof", no fuss.</summary>
    private static GameObject BuildParticleWrong(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.PARTICLE_WRONG, parent).Size(10, 10);
        var burst = root.gameObject.AddComponent<ParticleBurst>();
        var bits = new RectTransform[6];
        for (int i = 0; i < bits.Length; i++)
        {
            bits[i] = UIFactory.Node("Bit", root).Size(70, 58);
            bits[i].AddImage("WordGame/Puff", Color.FromHex(i % 2 == 0 ? "#d9d4ef" : "#c7d3e6"), preserveAspect: true);
        }
        burst.bits = bits;
        burst.distance = 60;
        burst.lifetime = 0.45f;
        burst.spin = 30;
        burst.growth = 1.25f;
        return root.gameObject;
    }

    /// <summary>The mascot at the bottom of the game area, cheering, with sparks around it.</summary>
    private static GameObject BuildTambiro(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.TAMBIRO, parent).Anchors(0, 0, 1, 1).Pivot(0.5f, 0.5f);
        root.sizeDelta = Vector2.Zero;
        var end = root.gameObject.AddComponent<AnimationTambiro>();
        var cheer = root.gameObject.AddComponent<TambiroCheer>();
        cheer.animationTambiro = end;

        var sparks = new RectTransform[6];
        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i] = UIFactory.Node("Spark", root).Anchor(0.5f, 0).Pivot(0.5f, 0.5f).Size(54, 54);
            sparks[i].AddImage("WordGame/Spark", Cheerful[i % Cheerful.Length], preserveAspect: true);
        }
        cheer.sparks = sparks;

        var mascot = UIFactory.Node("Mascot", root).Anchor(0.5f, 0).At(0, 10).Size(300, 300);
        cheer.mascot = mascot;
        cheer.mascotImage = mascot.AddImage("Intro/Mascot", preserveAspect: true);
        cheer.still = Resources.LoadSprite("Intro/Mascot");
        cheer.cheer = Resources.LoadSprite("WordGame/MascotCheer");
        return root.gameObject;
    }

    private static GameObject BuildGameOver(Transform? parent)
    {
        var root = UIFactory.CanvasRoot(TemplateNames.GAME_OVER, GAME_OVER_SORT_ORDER);
        // The video's screen is hidden behind the panel: the menu's sky stands in for it, and takes every tap.
        UIFactory.Node("Background", root).Fill().AddImage("Menu/Background", raycast: true);
        UIFactory.Node("Dim", root).Fill().AddImage("Popup/Dim", Color.white.WithAlpha(0.12f));
        var panel = root.gameObject.AddComponent<CanvasGameOver>();

        var box = UIFactory.Node("Panel", root).Anchor(0.5f, 0.5f).At(0, 4).Size(860, 620);
        box.AddImage("GameOver/Panel");
        box.gameObject.AddComponent<PopIn>();
        var title = UIFactory.Node("TextTitle", box).Anchor(0.5f, 1).At(0, -22).Size(480, 88).AddText(TEXT_GAME_OVER, 54, Color.white);
        title.outlineWidth = 4;
        title.outlineColor = UIFactory.Navy;

        var score = UIFactory.Node("Score", box).Anchor(0.5f, 1).At(0, -136).Size(330, 160);
        score.AddImage("GameOver/ScorePlate");
        UIFactory.Node("TextScoreLabel", score).Anchor(0.5f, 1).At(0, -14).Size(280, 40).AddText(TEXT_SCORE_LABEL, 32);
        panel.textScore = UIFactory.Node("TextScore", score).Anchor(0.5f, 0).At(0, 22).Size(290, 92).AddText("0", 86, Color.FromHex("#ff7a59"));
        panel.textScore.outlineWidth = 4;
        panel.textScore.outlineColor = UIFactory.Navy;

        // The previous best, and beside it the badge that beats it; the row centres what it shows.
        var standing = UIFactory.Node("Standing", box).Anchor(0.5f, 1).At(0, -304).Size(760, 116);
        var row = standing.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 36;
        row.childAlignment = TextAnchor.MiddleCenter;
        var best = UIFactory.Node("Best", standing).Size(300, 100);
        UIFactory.Node("Star", best).Anchor(0, 0.5f).At(0, 0).Size(70, 70).AddImage("WordGame/Star", preserveAspect: true);
        UIFactory.Node("TextBestLabel", best).Anchor(0, 0.5f).At(80, 0).Size(150, 56).AddText(TEXT_BEST_LABEL, 34, alignment: TextAnchor.MiddleLeft);
        panel.textBestScore = UIFactory.Node("TextBestScore", best).Anchor(1, 0.5f).At(0, 0).Size(80, 70)
            .AddText("0", 52, alignment: TextAnchor.MiddleLeft);

        var badge = UIFactory.Node("IconNewRecord", standing).Size(280, 112);
        UIFactory.Node("Rosette", badge).Anchor(0, 0.5f).At(0, 0).Size(112, 112).AddImage("GameOver/NewRecord", preserveAspect: true);
        var label = UIFactory.Node("TextNewRecord", badge).Anchor(1, 0.5f).At(0, 0).Size(160, 96).AddText(TEXT_NEW_RECORD, 34, Color.FromHex("#ff5d8f"));
        label.outlineWidth = 3;
        label.outlineColor = UIFactory.Navy;
        badge.gameObject.AddComponent<Pulse>();
        panel.iconNewRecord = badge.gameObject;

        // The two ways on, without a sound of their own.
        UIFactory.Node("ButtonPlayAgain", box).Anchor(0.5f, 0).At(-110, 40).Size(136, 136).AddButton(panel.OnClickPlayAgain, "Buttons/PlayAgain");
        BackKey.AddTo(root.gameObject, UIFactory.Node("ButtonChangeMusic", box).Anchor(0.5f, 0).At(110, 40).Size(136, 136).AddButton(panel.OnClickChangeMusic, "Buttons/ChangeMusic"));

        // Twinkles round the panel and on the ribbon.
        var places = new (float x, float y, float size)[]
        {
            (-420, 270, 72), (420, 270, 72), (-470, -40, 58), (470, -20, 62), (-400, -290, 66), (410, -290, 58),
            (-280, 340, 46), (280, 340, 46), (0, -350, 52),
        };
        foreach (var (x, y, size) in places)
        {
            var star = UIFactory.Node("Star", root).Anchor(0.5f, 0.5f).At(x, y).Size(size, size);
            star.AddImage("WordGame/Star", preserveAspect: true);
            star.gameObject.AddComponent<Star>();
        }
        return root.gameObject;
    }
}

/// <summary>Brings a panel in with a small bounce.</summary>
public sealed class PopIn : Behaviour
{
    protected override void Start()
    {
        transform.localScale = new Vector3(0.6f, 0.6f, 1);
        transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
    }
}

/// <summary>Breathes its object's scale a little, for a badge that should be noticed.</summary>
public sealed class Pulse : Behaviour
{
    protected override void Start() => StartRoutine(Breathe());

    private IEnumerator<Wait> Breathe()
    {
        transform.localScale = Vector3.Zero;
        transform.TweenScale(1f, 0.4f).SetEase(Ease.OutBack).SetDelay(0.3f);
        yield return Wait.Seconds(0.7);
        while (true)
        {
            transform.TweenScale(1.08f, 0.6f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(0.6);
            transform.TweenScale(1f, 0.6f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(0.6);
        }
    }
}
