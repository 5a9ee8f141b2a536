using System.Numerics;
using Quorvela.Engine;

namespace GameMemory;

/// <summary>
/// The celebration of a completed deal: the mascot pops up waving in front of turning rays while confetti
/// falls over the whole window. The controller removes it after its pause; should that routine have ended
/// with its card (plus or minus pressed meanwhile), the celebration removes itself once it has run its time.
/// </summary>
public sealed class GameEnd : Behaviour
{
    public const int CONFETTI_COUNT = 60;

    /// <summary>Seconds between the two pictures of the mascot's wave.</summary>
    public const float WAVE_STEP = 0.35f;

    /// <summary>Canvas units per second of the slowest confetti's fall.</summary>
    public const float FALL_SPEED = 380f;

    /// <summary>The sides of the rays' square and of the mascot's, in canvas units.</summary>
    public const float BURST_SIZE = 620f, MASCOT_SIZE = 380f;

    public const string BURST_ART = "Memory/Burst", MASCOT_ART = "Intro/Mascot", WAVE_ART = "Intro/MascotWave";

    public static readonly Color[] CONFETTI_COLOURS =
    [
        Color.FromHex("#ff5e5e"), Color.FromHex("#ffd43b"), Color.FromHex("#4cbf56"),
        Color.FromHex("#4dabf7"), Color.FromHex("#b197fc"), Color.FromHex("#ff9933"),
    ];

    /// <summary>One confetti piece: where across the window it falls (0..1), how late it starts (0..1 of a
    /// second and a half), how fast it falls (a factor) and the phase of its sway and spin.</summary>
    public readonly record struct Piece(RectTransform rect, float across, float delay, float speed, float phase);

    public RectTransform burst = null!;
    public RectTransform mascot = null!;
    public Image mascotImage = null!;
    public Sprite? still;
    public Sprite? wave;
    public readonly List<Piece> confetti = [];

    private double startTime;
    private bool leaving;

    /// <summary>The rays and both pictures of the mascot, the celebration's largest art, made while the game's
    /// screen loads: otherwise the frame the last pair is found in waits for their rasterising (the rays alone
    /// took 20-60 ms in software on a busy machine, once per visit).</summary>
    public static void PrepareArt()
    {
        Image.PrepareAhead(Resources.LoadSprite(BURST_ART), new Vector2(BURST_SIZE));
        Image.PrepareAhead(Resources.LoadSprite(MASCOT_ART), new Vector2(MASCOT_SIZE), preserveAspect: true);
        Image.PrepareAhead(Resources.LoadSprite(WAVE_ART), new Vector2(MASCOT_SIZE), preserveAspect: true);
    }

    protected override void Start()
    {
        startTime = Time.time;
        mascot.localScale = Vector3.Zero;
        burst.localScale = Vector3.Zero;
        mascot.TweenScale(1f, 0.45f).SetEase(Ease.OutBack);
        burst.TweenScale(1f, 0.6f).SetEase(Ease.OutBack);
        Place(0);
    }

    /// <summary>Holds the celebration as it looks t seconds in, mascot and rays full size (a still for the
    /// screen gallery; the behaviour is switched off first so nothing moves on).</summary>
    public void Pose(float t)
    {
        mascot.localScale = Vector3.One;
        burst.localScale = Vector3.One;
        mascotImage.sprite = (int)(t / WAVE_STEP) % 2 == 0 ? wave : still;
        burst.localEulerAngles = new Vector3(0, 0, -24f * t);
        Place(t);
    }

    protected override void Update()
    {
        float t = (float)(Time.time - startTime);
        if (t >= GameMemoryController.TIME_GAME_END)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        if (!leaving && t >= GameMemoryController.TIME_GAME_END - 0.45f)
        {
            leaving = true;
            mascot.TweenScale(0f, 0.35f).SetEase(Ease.InBack);
            burst.TweenScale(0f, 0.4f).SetEase(Ease.InQuad);
        }
        if (t > 0.45f) mascotImage.sprite = (int)((t - 0.45f) / WAVE_STEP) % 2 == 0 ? wave : still;
        burst.localEulerAngles = new Vector3(0, 0, -24f * t);
        Place(t);
    }

    /// <summary>Every piece's place at t seconds: a pure function of t, so a slow frame skips ahead.</summary>
    private void Place(float t)
    {
        // The whole window, whatever rectangle the celebration itself was given.
        var size = GetComponentInParent<Canvas>()?.size ?? ((RectTransform)transform).rect.size;
        float span = size.Y + 80;
        foreach (var p in confetti)
        {
            float fallen = MathF.Max(0, t - 1.5f * p.delay) * p.speed * FALL_SPEED;
            float y = size.Y / 2 + 40 - fallen % span;
            float x = (p.across - 0.5f) * size.X + 26f * MathF.Sin(2.2f * t + p.phase);
            p.rect.anchoredPosition = new Vector2(x, fallen <= 0 ? size.Y / 2 + 40 : y);
            p.rect.localEulerAngles = new Vector3(0, 0, 57.3f * p.phase + 160f * t * (p.speed - 0.4f));
            float flutter = MathF.Max(0.25f, MathF.Abs(MathF.Cos(4f * t + p.phase)));
            p.rect.localScale = new Vector3(flutter, 1, 1);
        }
    }
}
