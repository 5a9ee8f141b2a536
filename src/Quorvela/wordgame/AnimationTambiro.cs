using System.Numerics;
using Quorvela.Engine;

/// <summary>Sits on the mascot's celebration of a complete word and hands the turn to the next word when it ends.</summary>
public sealed class AnimationTambiro : Behaviour
{
    public void OnEndAnimation()
    {
        if (CanvasVideo.Instance is { } overlay) overlay.spawnNewWord = true;
        GameObject.Destroy(gameObject);
    }
}

/// <summary>
/// The mascot's celebration, about 1.5 s: it pops up from the bottom of the game area, jumps twice with its
/// arms up while sparks fly, and sinks away; at the end it calls <see cref="AnimationTambiro.OnEndAnimation"/>.
/// </summary>
public sealed class TambiroCheer : Behaviour
{
    public const float DURATION = 1.5f;

    public RectTransform mascot = null!;
    public Image mascotImage = null!;
    public Sprite? still;
    public Sprite? cheer;
    public RectTransform[] sparks = [];
    public AnimationTambiro animationTambiro = null!;

    protected override void Start() => StartRoutine(Play());

    private IEnumerator<Wait> Play()
    {
        float baseY = mascot.anchoredPosition.Y;
        mascot.localScale = new Vector3(0.3f, 0.3f, 1);
        mascot.anchoredPosition = new Vector2(mascot.anchoredPosition.X, baseY - 260);
        mascotImage.sprite = still;
        mascot.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        mascot.TweenAnchorPosY(baseY, 0.3f).SetEase(Ease.OutBack);
        foreach (var spark in sparks) spark.localScale = Vector3.Zero;
        yield return Wait.Seconds(0.3);

        mascotImage.sprite = cheer ?? still;
        for (int i = 0; i < sparks.Length; i++)
        {
            var spark = sparks[i];
            float angle = MathF.PI * (0.15f + 0.7f * i / MathF.Max(1, sparks.Length - 1));
            var to = new Vector2(MathF.Cos(angle) * 230, baseY + 40 + MathF.Sin(angle) * 200);
            spark.anchoredPosition = new Vector2(0, baseY + 40);
            spark.TweenAnchorPos(to, 0.7f).SetEase(Ease.OutQuad);
            spark.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
            spark.TweenLocalRotate(new Vector3(0, 0, i % 2 == 0 ? 170 : -170), 0.9f);
        }
        for (int jump = 0; jump < 2; jump++)
        {
            mascot.TweenAnchorPosY(baseY + 60, 0.2f).SetEase(Ease.OutQuad);
            yield return Wait.Seconds(0.2);
            mascot.TweenAnchorPosY(baseY, 0.2f).SetEase(Ease.InQuad);
            yield return Wait.Seconds(0.2);
        }

        foreach (var spark in sparks) spark.TweenScale(0f, 0.25f).SetEase(Ease.InQuad);
        mascot.TweenScale(0f, 0.3f).SetEase(Ease.InBack);
        yield return Wait.Seconds(DURATION - 0.3 - 0.8);
        animationTambiro.OnEndAnimation();
    }
}
