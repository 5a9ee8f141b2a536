using System.Numerics;
using Quorvela.Engine;

/// <summary>A twinkling star of the word game's panels: it grows to a random size and shrinks back now and
/// then, and always turns.</summary>
public sealed class Star : Behaviour
{
    /// <summary>Degrees turned every frame (a per-frame step: 240 degrees a second at 60 frames a second).</summary>
    public const float DEGREES_PER_FRAME = 4f;

    public const float TIME_TO_SCALE = 0.5f;

    public Random random = Random.Shared;

    private Action? scaleDown;

    protected override void Start()
    {
        transform.localScale = Vector3.Zero;
        StartRoutine(StartScaleAnimation());
    }

    public IEnumerator<Wait> StartScaleAnimation()
    {
        yield return Wait.Seconds(random.NextDouble() * 2);
        while (true)
        {
            ScaleUp();
            yield return Wait.Seconds(1.1 + random.NextDouble() * 1.9);
        }
    }

    public void ScaleUp()
    {
        float size = 0.25f + (float)random.NextDouble() * 0.75f;
        transform.TweenScale(new Vector3(size, size, size), TIME_TO_SCALE).SetEase(Ease.OutQuad).OnComplete(scaleDown ??= ScaleDown);
    }

    public void ScaleDown() => transform.TweenScale(Vector3.Zero, TIME_TO_SCALE).SetEase(Ease.InQuad);

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = e with { Z = (e.Z + DEGREES_PER_FRAME) % 360f };
    }
}
