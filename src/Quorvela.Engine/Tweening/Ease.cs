/*
 * Turns a tween's linear progress into eased progress, which TweenEngine.Tick multiplies with the
 * distance from start to end. Evaluate settles both ends first, then picks one formula by name;
 * the bounce eases share the Bounce helper. Nothing is stored between calls, so equal input gives
 * equal output.
 */
namespace Quorvela.Engine;

public enum Ease
{
    OutQuad, Linear, InQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine, InExpo, OutExpo, InOutExpo, InBack, OutBack, InOutBack, InBounce, OutBounce, OutElastic,
}

/// <summary>Easing functions of progress p in [0, 1]; every one gives f(0) = 0 and f(1) = 1.</summary>
public static class Easing
{
    /// <summary>The usual overshoot of the back eases.</summary>
    public const float Overshoot = 1.70158f;

    public static float Evaluate(Ease ease, float p)
    {
        // The exact ends matter because some curves miss them: InExpo at 0 would give 2^-10, about
        // 0.001, and OutExpo at 1 about 0.999.
        if (p <= 0f) return 0f;
        if (p >= 1f) return 1f;
        const float s = Overshoot;
        switch (ease)
        {
            case Ease.Linear: return p;
            case Ease.InQuad: return p * p;
            case Ease.OutQuad: return -p * (p - 2f);
            case Ease.InOutQuad: return p < 0.5f ? 2f * p * p : -1f + (4f - 2f * p) * p;
            case Ease.InCubic: return p * p * p;
            case Ease.OutCubic: { float q = p - 1f; return q * q * q + 1f; }
            case Ease.InOutCubic: return p < 0.5f ? 4f * p * p * p : (p - 1f) * (2f * p - 2f) * (2f * p - 2f) + 1f;
            case Ease.InQuart: return p * p * p * p;
            case Ease.OutQuart: { float q = p - 1f; return 1f - q * q * q * q; }
            case Ease.InOutQuart: { if (p < 0.5f) return 8f * p * p * p * p; float q = p - 1f; return 1f - 8f * q * q * q * q; }
            case Ease.InSine: return 1f - MathF.Cos(p * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(p * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * p) - 1f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * (p - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * p);
            case Ease.InOutExpo: return p < 0.5f ? MathF.Pow(2f, 20f * p - 10f) / 2f : (2f - MathF.Pow(2f, -20f * p + 10f)) / 2f;
            // Dips below 0 before rising: p = 0.5 gives about -0.088, so callers must accept
            // values outside 0 to 1.
            case Ease.InBack: return p * p * ((s + 1f) * p - s);
            case Ease.OutBack: { float q = p - 1f; return q * q * ((s + 1f) * q + s) + 1f; }
            case Ease.InOutBack:
            {
                float s2 = s * 1.525f;
                float q = p * 2f;
                if (q < 1f) return 0.5f * (q * q * ((s2 + 1f) * q - s2));
                q -= 2f;
                return 0.5f * (q * q * ((s2 + 1f) * q + s2) + 2f);
            }
            // OutBounce played backwards: p = 0.25 gives 1 - Bounce(0.75), about 0.027.
            case Ease.InBounce: return 1f - Bounce(1f - p);
            case Ease.OutBounce: return Bounce(p);
            case Ease.OutElastic:
            {
                const float c4 = 2f * MathF.PI / 3f;
                // The sine repeats every 0.3 of p while the power shrinks it: p = 0.15 gives about
                // 1.354, p = 0.3 gives 0.875.
                return MathF.Pow(2f, -10f * p) * MathF.Sin((p * 10f - 0.75f) * c4) + 1f;
            }
            default: return p;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1; each later one is shifted to its own centre and raised, so
    /// its low point is 0.75, 0.9375, then 0.984375.
    /// </summary>
    private static float Bounce(float p)
    {
        const float n = 7.5625f, d = 2.75f;
        if (p < 1f / d) return n * p * p;
        if (p < 2f / d) { p -= 1.5f / d; return n * p * p + 0.75f; }
        if (p < 2.5f / d) { p -= 2.25f / d; return n * p * p + 0.9375f; }
        p -= 2.625f / d;
        return n * p * p + 0.984375f;
    }
}
