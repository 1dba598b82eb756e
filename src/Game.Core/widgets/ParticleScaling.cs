using System.Collections;
using System.Linq;
using System.Numerics;
using Tessera;

namespace Game.Widgets;

/// <summary>What <see cref="ParticleScaler"/> scales besides sizes, speed and gravity; only the shape is read.</summary>
public class ParticleScalerOptions
{
    public bool shape = true;
    public bool velocity = true;
    public bool clampVelocity = true;
    public bool force = true;
}

/// <summary>Resizes particle effects so one authored effect fits screens and objects of other sizes.</summary>
public static class ParticleScaler
{
    public static readonly ParticleScalerOptions defaultOptions = new();

    /// <summary>Scales a system's own values and, with <paramref name="includeChildren"/>, every system below it
    /// (their places too).</summary>
    public static void Scale(ParticleSystem particles, float scale, bool includeChildren = true, ParticleScalerOptions? options = null)
    {
        ScaleSystem(particles, scale, false, options);
        if (!includeChildren) return;
        var all = particles.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        for (int i = all.Length - 1; i >= 0; i--)
            if (!ReferenceEquals(all[i], particles)) ScaleSystem(all[i], scale, true, options);
    }

    /// <summary>Scales through the objects' own scale (the systems then size their particles locally).</summary>
    public static void ScaleByTransform(ParticleSystem particles, float scale, bool includeChildren = true)
    {
        ByTransform(particles, scale);
        if (!includeChildren) return;
        var all = particles.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        for (int i = all.Length - 1; i >= 0; i--)
            if (!ReferenceEquals(all[i], particles)) ByTransform(all[i], scale);
    }

    static void ByTransform(ParticleSystem ps, float scale)
    {
        ps.ScalingMode = ParticleScalingMode.Local;
        ps.Transform.LocalScale *= scale;
        ps.GravityModifier *= scale;
    }

    public static void ScaleSystem(ParticleSystem particles, float scale, bool scalePosition, ParticleScalerOptions? options = null)
    {
        options ??= defaultOptions;
        if (scalePosition) particles.Transform.LocalPosition *= scale;
        particles.StartSize = Times(particles.StartSize, scale);
        particles.GravityModifier *= scale;
        particles.StartSpeed = Times(particles.StartSpeed, scale);
        if (options.shape)
        {
            particles.ShapeRadius *= scale;
            particles.ShapeScale *= scale;
        }
    }

    static FloatRange Times(FloatRange r, float scale) => new(r.Min * scale, r.Max * scale);

    public static MinMaxCurve ScaleMinMaxCurve(MinMaxCurve curve, float scale)
    {
        curve.CurveMultiplier *= scale;
        curve.ConstantMin *= scale;
        curve.ConstantMax *= scale;
        ScaleCurve(curve.CurveMin, scale);
        ScaleCurve(curve.CurveMax, scale);
        return curve;
    }

    public static void ScaleCurve(AnimationCurve? curve, float scale)
    {
        if (curve == null) return;
        var keys = curve.Keys.ToArray();
        for (int i = 0; i < keys.Length; i++) keys[i].Value *= scale;
        curve.Keys = keys;
    }
}

/// <summary>Carries an effect's authored scale; its trails can be widened with it.</summary>
public class ParticleScale : Component
{
    public float particleScale = 1f;
    public bool alsoScaleGameobject = true;
    public float prevScale;

    protected override void Start() => prevScale = particleScale;

    public void ScaleTrailRenderers(float scaleFactor)
    {
        foreach (var trail in GetComponentsInChildren<TrailRenderer>(includeInactive: true))
        {
            trail.StartWidth *= scaleFactor;
            trail.EndWidth *= scaleFactor;
        }
    }
}

/// <summary>Plays its effect each time it shows, and hides itself when the effect's duration is over.</summary>
public class ParticlePlayBox : Component
{
    public ParticleSystem? particle;

    protected override void Awake() => particle ??= GetComponent<ParticleSystem>();

    protected override void OnEnable()
    {
        if (particle == null) return;
        particle.Play();
        StartRoutine(HideAfter(particle.Duration));
    }

    IEnumerator HideAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SceneObject.SetActive(false);
    }
}
