using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The word game's screens dressed for the gallery, still: the overlay with pieces falling, with a word half
/// caught and with the mascot cheering, the pieces and slots alone, and the game-over panel with and without a
/// new record. Motion is stopped at a fixed pose so a picture of a sample is the same every time.
/// </summary>
internal static class WordGameGallery
{
    private const string WORD = "CORAÇÃO";

    /// <summary>Where the sample pieces hang, in the game area's units, and what they carry.</summary>
    private static readonly (float x, float y, char letter)[] Falling =
    [
        (-420, 180, 'Ç'), (-250, -40, 'M'), (-90, 230, 'Ã'), (60, 20, 'É'), (230, 160, 'X'),
        (380, -120, 'Ê'), (-360, -250, 'B'), (150, -260, 'O'), (-20, -150, 'Ú'),
    ];

    public static void Register(GameHost host)
    {
        host.Gallery.Add(TemplateNames.VIDEO, "pieces-falling", root => Overlay(root!, caught: 0, mascot: false));
        host.Gallery.Add(TemplateNames.VIDEO, "word-half-caught", root => Overlay(root!, caught: 3, mascot: false));
        host.Gallery.Add(TemplateNames.VIDEO, "mascot", root => Overlay(root!, caught: WORD.Length, mascot: true));
        host.Gallery.Add(TemplateNames.GAME_LETTER, "Ç", root => Piece(root!.GetComponent<GameLetter>()!, 'Ç', Vector3.Zero));
        host.Gallery.Add(TemplateNames.BACKGROUND_LETTER, "Ã", root =>
        {
            var slot = root!.GetComponent<BackgroundLetter>()!;
            slot.Configure('Ã', 0);
            // Twice its size: a slot alone is small, and as pale as the stage it stands on.
            Still(slot.rectTransform, 2f);
            slot.enabled = false;
        });
        host.Gallery.Add(TemplateNames.PARTICLE_RIGHT, "mid-flight", root => root!.GetComponent<ParticleBurst>()!.Hold(0.45f));
        host.Gallery.Add(TemplateNames.PARTICLE_WRONG, "mid-flight", root => root!.GetComponent<ParticleBurst>()!.Hold(0.45f));
        host.Gallery.Add(TemplateNames.TAMBIRO, "cheer", root => Cheer(root!.GetComponent<TambiroCheer>()!));
        host.Gallery.Add(TemplateNames.GAME_OVER, "new-record", root => GameOver(root!, 120, 60, record: true));
        host.Gallery.Add(TemplateNames.GAME_OVER, "no-record", root => GameOver(root!, 40, 120, record: false));
    }

    private static void Still(Transform t, float scale)
    {
        Tweens.Kill(t);
        t.localScale = new Vector3(scale, scale, 1);
    }

    private static void Piece(GameLetter piece, char letter, Vector3 at)
    {
        piece.random = new Random(letter);
        piece.Configure(letter);
        Tweens.Kill(piece.rectTransform);
        piece.rectTransform.localPosition = at;
    }

    private static void Overlay(GameObject root, int caught, bool mascot)
    {
        var overlay = root.GetComponent<CanvasVideo>()!;
        overlay.gameContainer.SetActive(true);
        overlay.SetUpWord(WORD);
        foreach (var slot in overlay.backgroundLetterList)
        {
            // Shown grown: the slot's own start, which would set it back to nothing, does not run.
            slot.gameObject.GetComponent<BackgroundLetter>()!.enabled = false;
            Still(slot, 1f);
        }

        var area = overlay.gameContainer.transform;
        if (!mascot)
        {
            foreach (var (x, y, letter) in Falling)
                Piece(GameObject.Instantiate(overlay.templateLetter, area).GetComponent<GameLetter>()!, letter, new Vector3(x, y, 0));
        }
        for (int i = 0; i < caught; i++)
        {
            var piece = GameObject.Instantiate(overlay.templateLetter, area).GetComponent<GameLetter>()!;
            Piece(piece, WORD[i], Vector3.Zero);
            piece.hasGotten = true;
            var slot = overlay.backgroundLetterList[i];
            piece.GoToBackgroundPosition(slot);
            Tweens.Kill(piece.rectTransform);
            piece.rectTransform.localPosition = Vector3.Zero;
            float fit = WordGameTemplates.SLOT_SIZE / WordGameTemplates.PIECE_SIZE;
            piece.rectTransform.localScale = new Vector3(fit, fit, 1);
        }
        overlay.letterIndex = caught;
        overlay.textPoints!.text = (caught * CanvasVideo.POINTS_PER_LETTER).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (mascot) Cheer(GameObject.Instantiate(TemplateNames.TAMBIRO, area).GetComponent<TambiroCheer>()!);
    }

    /// <summary>The mascot at the top of its first jump, arms up, sparks out.</summary>
    private static void Cheer(TambiroCheer cheer)
    {
        cheer.enabled = false;
        Still(cheer.mascot, 1f);
        Tweens.Kill(cheer.mascot);
        cheer.mascot.anchoredPosition = new Vector2(0, 10 + 50);
        cheer.mascotImage.sprite = cheer.cheer;
        for (int i = 0; i < cheer.sparks.Length; i++)
        {
            var spark = cheer.sparks[i];
            Still(spark, 1f);
            float angle = MathF.PI * (0.15f + 0.7f * i / MathF.Max(1, cheer.sparks.Length - 1));
            spark.anchoredPosition = new Vector2(MathF.Cos(angle) * 230, 50 + MathF.Sin(angle) * 200);
            spark.localEulerAngles = new Vector3(0, 0, i * 25);
        }
    }

    private static void GameOver(GameObject root, int score, int best, bool record)
    {
        var panel = root.GetComponent<CanvasGameOver>()!;
        panel.textScore.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        panel.textBestScore.text = best.ToString(System.Globalization.CultureInfo.InvariantCulture);
        panel.iconNewRecord.SetActive(record);
        foreach (var pop in root.GetComponentsInChildren<PopIn>()) Still(pop.transform, 1f);
        foreach (var pulse in root.GetComponentsInChildren<Pulse>(includeInactive: true))
        {
            pulse.enabled = false;
            Still(pulse.transform, 1f);
        }
        int k = 0;
        foreach (var star in root.GetComponentsInChildren<Star>())
        {
            star.enabled = false;
            Still(star.transform, 0.55f + 0.15f * (k % 3));
            star.transform.localEulerAngles = new Vector3(0, 0, 17 * k++);
        }
    }
}
