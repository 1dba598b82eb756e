using System;

namespace Tessera;

/// <summary>One key of a curve: a value at a time.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public Keyframe(float time, float value) { Time = time; Value = value; }
}

/// <summary>A curve of keys, read between them in straight lines (flat before the first and after the last).</summary>
public sealed class AnimationCurve
{
    public Keyframe[] Keys = Array.Empty<Keyframe>();

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float u = span > 0 ? (t - k[i - 1].Time) / span : 1f;
            return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * u;
        }
        return k[^1].Value;
    }
}

public enum MinMaxCurveMode { Constant, TwoConstants, Curve, TwoCurves }

/// <summary>A particle value over a particle's life: a constant, a pair of constants, or one or two curves scaled by
/// a multiplier.</summary>
public struct MinMaxCurve
{
    public MinMaxCurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;
    public AnimationCurve? CurveMin;
    public AnimationCurve? CurveMax;
    public float CurveMultiplier;

    public MinMaxCurve(float constant) { Mode = MinMaxCurveMode.Constant; ConstantMin = ConstantMax = constant; CurveMin = CurveMax = null; CurveMultiplier = 1; }

    public static MinMaxCurve FromCurve(AnimationCurve curve, float multiplier = 1) =>
        new() { Mode = MinMaxCurveMode.Curve, CurveMax = curve, CurveMultiplier = multiplier, ConstantMin = 1, ConstantMax = 1 };

    /// <summary>The value at <paramref name="time"/> (0 to 1 of a life); <paramref name="lerp"/> picks between the
    /// pair's two members.</summary>
    public readonly float Evaluate(float time, float lerp = 1f) => Mode switch
    {
        MinMaxCurveMode.Constant => ConstantMax,
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * lerp,
        MinMaxCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 1f) * CurveMultiplier,
        _ => ((CurveMin?.Evaluate(time) ?? 1f) * (1 - lerp) + (CurveMax?.Evaluate(time) ?? 1f) * lerp) * CurveMultiplier,
    };
}

/// <summary>Whether particles are sized by their object's own scale or by the whole hierarchy's.</summary>
public enum ParticleScalingMode { Hierarchy, Local }
