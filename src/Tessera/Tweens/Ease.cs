/*
 * Maps the linear progress of one loop to eased progress with stateless arithmetic. Evaluate
 * settles the two ends first, then replaces a NaN overshoot with a default for the curve family,
 * and only then picks a formula. The elastic cases take amplitude, period and phase from Elastic,
 * and the three bounce cases all reshape the single curve in OutBounce. Tween.ApplyLocal calls
 * Evaluate with the progress already mirrored for backward yoyo loops.
 */
using System;

namespace Tessera;

/// <summary>Easing curves. <see cref="Unset"/> means "use <see cref="Tween.DefaultEase"/>".</summary>
public enum Ease
{
    /// <summary>
    /// As the first member this is the enum's default value; Evaluate returns t unchanged for it,
    /// just as for Linear.
    /// </summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The easing equations: progress 0..1 in, eased progress out (back and elastic leave 0..1 on the way).</summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;
    const float HalfPi = MathF.PI / 2f;
    const float TwoPi = MathF.PI * 2f;

    /// <param name="overshoot">Back: how far past the ends it swings (NaN: 1.70158). Elastic: the amplitude
    /// (NaN: 1; below 1 counts as 1).</param>
    /// <param name="period">Elastic: the period as a share of the duration (0 = 0.3, or 0.45 for in-out).</param>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = 0f)
    {
        // Exact ends matter because some formulas miss them: InExpo would give 2^-10, about 0.001,
        // at t = 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // NaN marks "not given" because 0 is a usable overshoot: InBack with 0 is simply t cubed.
        if (float.IsNaN(overshoot)) overshoot = ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? 1f : DefaultOvershoot;
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; var u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { var u = t - 1f; return 1f + u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; var u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                // Both halves meet at 0.5 when t = 0.5, since each power is then 2^0 = 1.
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 0.5f * (2f - MathF.Pow(2f, -20f * t + 10f));
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            // Negative while t < s / (s + 1), about 0.63 with the default overshoot.
            case Ease.InBack: { var s = overshoot; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { var s = overshoot; var u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                // Each half is scaled by 0.5, which would shrink the swing; raising s from 1.70158
                // to about 2.595 keeps it near 0.1.
                var s = overshoot * 1.525f;
                var u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InElastic:
            {
                Elastic(overshoot, period > 0 ? period : 0.3f, out var a, out var p, out var s);
                var u = t - 1f;
                // The phase s makes the sine -1/a at u = 0, so the curve arrives at exactly 1 for
                // any amplitude.
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                Elastic(overshoot, period > 0 ? period : 0.3f, out var a, out var p, out var s);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                Elastic(overshoot, period > 0 ? period : 0.45f, out var a, out var p, out var s);
                // u runs from -1 to 1, so both branches give 0.5 at u = 0.
                var u = t * 2f - 1f;
                if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
                return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TwoPi / p) * 0.5f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
        }
        // Reached by values outside the enum, which therefore run linearly.
        return t;
    }

    /// <summary>
    /// Picks s so that sin(s * TwoPi / p) = 1 / a; a = 2 and p = 0.3 give s = 0.025.
    /// </summary>
    static void Elastic(float amplitude, float period, out float a, out float p, out float s)
    {
        // An amplitude below 1 would not reach the end value: clamp it, as the classic equations do.
        p = period;
        // Asin(1 / a) would be NaN here; at exactly 1 the other branch also yields p / 4.
        if (amplitude < 1f) { a = 1f; s = p / 4f; }
        else { a = amplitude; s = p / TwoPi * MathF.Asin(1f / a); }
    }

    /// <summary>
    /// Four parabolas of equal curvature, tested in ascending order. Each later one shifts t to its
    /// own centre and adds its lowest value, so neighbours meet at 1: at t = 1 / d the first gives
    /// 7.5625 / 2.75² = 1.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
