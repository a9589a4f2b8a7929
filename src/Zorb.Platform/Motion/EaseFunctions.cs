/*
 * Maps a tween's normalised time to eased progress, with no state, so equal arguments give equal
 * results. Evaluate settles times at or beyond the ends first, then picks a formula that only has
 * to hold strictly between 0 and 1. In eases are often the Out shape mirrored as 1 - f(1 - t), and
 * InOut eases join two half-size copies that meet at 0.5. Back and Elastic results can leave the 0
 * to 1 range.
 */
namespace Zorb.Platform.Motion;

/// <summary>Evaluates an <see cref="Ease"/> at a normalised time (0 start, 1 end).</summary>
public static class EaseFunctions
{
    /// <summary>The overshoot of the Back eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    const float HalfPi = MathF.PI / 2f;

    /// <param name="overshoot">Back: how far past the ends it swings; Elastic: the amplitude (at least 1).</param>
    /// <param name="period">Elastic: the period of the swing, 0 for the usual 0.3 (0.45 for InOut).</param>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        // Linear passes times outside 0 to 1 through unchanged, while the other eases hold their
        // end value. The exact ends matter for Expo, whose InExpo formula gives 2^-10, about
        // 0.001, at 0 rather than 0.
        if (t <= 0f) return ease is Ease.Linear ? t : 0f;
        if (t >= 1f) return ease is Ease.Linear ? t : 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * Cube(t - 1f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                // Both halves give 0.5 at t = 0.5, and the range of t keeps each square root's
                // argument from going negative.
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                                : 0.5f * (MathF.Sqrt(1f - Square(-2f * t + 2f)) + 1f);
            // Dips below 0 before rising: at t = 0.5 with the default overshoot it gives 0.25 *
            // (1.35079 - 1.70158), about -0.088.
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float u = 2f * t; return 0.5f * u * u * ((s + 1f) * u - s); }
                // v runs from -1 to 0 over the second half; at -1 the next line gives 0.5 * (-1 +
                // 2) = 0.5, meeting the first half whatever s is.
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
            }
            // Elastic takes overshoot as its amplitude, so a caller that leaves the default gets
            // 1.70158, not 1.
            case Ease.InElastic: return 1f - Elastic(1f - t, overshoot, period > 0 ? period : 0.3f);
            case Ease.OutElastic: return Elastic(t, overshoot, period > 0 ? period : 0.3f);
            case Ease.InOutElastic:
            {
                float p = period > 0 ? period : 0.45f;
                return t < 0.5f ? 0.5f * (1f - Elastic(1f - 2f * t, overshoot, p))
                                : 0.5f * (1f + Elastic(2f * t - 1f, overshoot, p));
            }
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - Bounce(1f - 2f * t)) : 0.5f * (1f + Bounce(2f * t - 1f));
            // An undefined enum value moves linearly.
            default: return t;
        }
    }

    static float Square(float x) => x * x;
    static float Cube(float x) => x * x * x;

    // Out-elastic: a decaying sine that settles on 1; an amplitude below 1 would never reach the end.
    static float Elastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // Also keeps 1 / a within Asin's domain; a smaller amplitude could give NaN.
        float a = MathF.Max(amplitude, 1f);
        // Shifts the sine so the curve starts at 0: at t = 0 the sine is -1 / a, and a * (-1 / a)
        // + 1 = 0. With a = 1 the shift is a quarter of the period.
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own low point and raised, so
    /// neighbours meet at 1. At t = 2 / d the second gives 0.25 + 0.75 and the third 0.0625 +
    /// 0.9375. Changing n, d or an offset alone breaks the joins.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
