using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// A short burst where a piece was caught: its bits fly out from the centre, grow, spin and fade, and the
/// burst removes itself when they are done.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    public RectTransform[] bits = [];

    /// <summary>How far the bits fly, in canvas units.</summary>
    public float distance = 110;

    /// <summary>Seconds from the tap to the burst's end.</summary>
    public float lifetime = 0.6f;

    /// <summary>Turn of each bit on its way, in degrees.</summary>
    public float spin = 120;

    /// <summary>How much a bit grows (above 1) or starts big and shrinks (below 1).</summary>
    public float growth = 1f;

    /// <summary>Where a bit ends its flight, round the centre; every other one flies a little less far.</summary>
    private Vector3 Destination(int i)
    {
        float angle = MathF.Tau * i / bits.Length + 0.4f;
        float reach = distance * (i % 2 == 0 ? 1f : 0.7f);
        return new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0);
    }

    private float Turn(int i) => i % 2 == 0 ? spin : -spin;

    protected override void Start()
    {
        for (int i = 0; i < bits.Length; i++)
        {
            var bit = bits[i];
            bit.localScale = new Vector3(0.4f, 0.4f, 1);
            bit.TweenLocalMove(Destination(i), lifetime).SetEase(Ease.OutCubic);
            bit.TweenScale(growth, lifetime * 0.4f).SetEase(Ease.OutBack);
            bit.TweenLocalRotate(new Vector3(0, 0, Turn(i)), lifetime);
            if (bit.gameObject.GetComponent<Image>() is { } image) image.TweenFade(0f, lifetime * 0.45f).SetDelay(lifetime * 0.55f);
        }
        StartRoutine(RemoveWhenDone());
    }

    /// <summary>Stops the burst at a share of its flight (0..1) and keeps it there, for a still picture of it.</summary>
    public void Hold(float progress)
    {
        enabled = false;
        for (int i = 0; i < bits.Length; i++)
        {
            var bit = bits[i];
            Tweens.Kill(bit);
            bit.localPosition = Destination(i) * Easing.Evaluate(Ease.OutCubic, progress);
            bit.localScale = new Vector3(growth, growth, 1);
            bit.localEulerAngles = new Vector3(0, 0, Turn(i) * progress);
            if (bit.gameObject.GetComponent<Image>() is { } image)
            {
                Tweens.Kill(image);
                image.color = image.color.WithAlpha(1f);
            }
        }
    }

    private IEnumerator<Wait> RemoveWhenDone()
    {
        yield return Wait.Seconds(lifetime);
        GameObject.Destroy(gameObject);
    }
}
