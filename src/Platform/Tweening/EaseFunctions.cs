/*
 * Maps an ease and a normalised time to a progress value, where 0 is the start and 1 the end.
 * Evaluate settles the default shape parameter and both ends first, so the curve formulas only
 * deal with times inside the range. Polynomial, sine, exponential, circular and back curves are
 * computed in place, with Half finishing some InOut eases. Elastic and bounce have a formula for
 * the Out form alone; their In and InOut forms are mirrored or half-scaled calls to it. Nothing is
 * kept between calls, so the result depends on the arguments alone.
 */
namespace Platform.Tweening;

/// <summary>
/// Evaluates the easing curves on a normalised time 0..1. Back eases take an overshoot (default 1.70158);
/// elastic eases take an amplitude (default 1) and a period (0 picks the usual 0.3, 0.45 for InOut). NaN
/// picks each ease's default.
/// </summary>
public static class EaseFunctions
{
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = 0f)
    {
        // The range test relies on the three elastic members standing side by side in Ease;
        // reordering the enum would hand them the wrong default.
        if (float.IsNaN(overshootOrAmplitude)) overshootOrAmplitude = ease >= Ease.InElastic && ease <= Ease.InOutElastic ? 1f : DefaultOvershoot;
        // Pins the ends exactly, which some formulas miss: InExpo at 0 would give 2^-10, about
        // 0.001, and the value would jump at the start.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            // At t = 0.75, u is 0.5 and the result is 1 - 0.125 / 2 = 0.9375.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : Half(2f - 2f * t, 3);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : Half(2f - 2f * t, 4);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : Half(2f - 2f * t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            // With the default overshoot the value is negative until t = s / (s + 1), about 0.63,
            // so callers must accept results outside 0..1.
            case Ease.InBack: { float s = overshootOrAmplitude; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = overshootOrAmplitude; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                {
                    float s = overshootOrAmplitude * 1.525f;
                    float u = t * 2f;
                    // At u = 1 both halves give 0.5 whatever s is, so the curve has no jump in the
                    // middle.
                    if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                    u -= 2f;
                    return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
                }
            case Ease.InElastic: return 1f - OutElasticCore(1f - t, overshootOrAmplitude, period <= 0 ? 0.3f : period);
            case Ease.OutElastic: return OutElasticCore(t, overshootOrAmplitude, period <= 0 ? 0.3f : period);
            case Ease.InOutElastic:
                {
                    float p = period <= 0 ? 0.45f : period;
                    return t < 0.5f
                        ? 0.5f * (1f - OutElasticCore(1f - 2f * t, overshootOrAmplitude, p))
                        : 0.5f * OutElasticCore(2f * t - 1f, overshootOrAmplitude, p) + 0.5f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    // 1 - u^n / 2 for the second half of the polynomial InOut eases (u = 2 - 2t).
    private static float Half(float u, int n)
    {
        float p = u;
        for (int i = 1; i < n; i++) p *= u;
        return 1f - p * 0.5f;
    }

    private static float OutElasticCore(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = amplitude;
        float s;
        if (a < 1f)
        {
            // Asin(1 / a) is NaN for an amplitude below 1, so it is raised to 1, whose matching
            // shift is a quarter period.
            a = 1f;
            s = period / 4f;
        }
        else
        {
            // Chooses the shift that makes the sine term -1 / a at t = 0, so the curve starts from
            // 0; an amplitude of 2 gives period / 12.
            s = period / TwoPi * MathF.Asin(1f / a);
        }
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) + 1f;
    }

    /// <summary>
    /// Four arcs of one parabola, each shifted to its own centre and lifted so that neighbours meet
    /// at 1. As n equals d * d, the first arc reaches 1 at t = 1 / d. For t = 0.5 the second
    /// applies: 7.5625 * 0.04545² + 0.75 is about 0.7656.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
