using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Framework;
using Tessera;

namespace Game.Widgets;

/// <summary>Scales its object so that its sprites cover a camera's whole view (with 0.1 world units to spare),
/// keeping their proportions. The sprites are measured once; every <see cref="Scale"/> works from the first scale,
/// so repeated calls give the same result.</summary>
public class ScaleToFill : Component
{
    public Vector3 min;
    public Vector3 max;
    public Vector2 size;
    public Vector3 originalScale = Vector3.One;
    public Transform? trans;
    public Camera? mainCam;
    [NonSerialized] public Action? OnSizeChanged;
    public List<SpriteRenderer> spriteRenderers = new();
    public Vector3 minCam;
    public Vector3 maxCam;
    public Vector2 sizeViewPort;

    protected override void Awake() => SetupDefaultSize();

    /// <summary>Measures the listed sprites: their joint world box, and the object's scale now.</summary>
    public void SetupDefaultSize()
    {
        if (spriteRenderers.Count == 0) return;
        var first = spriteRenderers[0].Bounds;
        min = first.Min;
        max = first.Max;
        for (int i = 1; i < spriteRenderers.Count; i++)
        {
            var b = spriteRenderers[i].Bounds;
            min = new Vector3(MathF.Min(min.X, b.Min.X), MathF.Min(min.Y, b.Min.Y), min.Z);
            max = new Vector3(MathF.Max(max.X, b.Max.X), MathF.Max(max.Y, b.Max.Y), max.Z);
        }
        trans = Transform;
        size = new Vector2(MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        originalScale = Transform.LocalScale;
    }

    /// <summary>Covers <see cref="mainCam"/>'s view; nothing without a camera, or with nothing measured.</summary>
    public void Scale()
    {
        if (mainCam == null) return;
        if (trans == null) SetupDefaultSize();
        BriHelpers.GetViewMinMax(mainCam, out minCam, out maxCam);
        sizeViewPort = new Vector2(maxCam.X - minCam.X + 0.1f, maxCam.Y - minCam.Y + 0.1f);
        // With nothing measured the formula has no meaning: the object keeps its scale.
        if (size.X <= 0 || size.Y <= 0 || originalScale.X == 0 || originalScale.Y == 0) return;
        float d = sizeViewPort.X * originalScale.X / size.X;
        if (d * size.Y / originalScale.Y < sizeViewPort.Y) d = sizeViewPort.Y * originalScale.Y / size.Y;
        Transform.LocalScale = new Vector3(d, d, d);
        OnSizeChanged?.Invoke();
    }
}

/// <summary>Scales effect objects along with a <see cref="ScaleToFill"/> each time it scales (x and z by its x and
/// y); each raise multiplies the current scale.</summary>
public class ScaleEffectFlowScaleFill : Component
{
    public ScaleToFill? target;
    public SceneObject[] scales = Array.Empty<SceneObject>();

    protected override void Awake()
    {
        if (target != null) Subscribe(h => target.OnSizeChanged += h, h => target.OnSizeChanged -= h, (Action)OnSizeChange, SubscriptionLife.UntilDestroyed);
    }

    public void OnSizeChange()
    {
        if (target == null) return;
        var t = target.Transform.LocalScale;
        foreach (var o in scales)
        {
            if (o == null) continue;
            var s = o.Transform.LocalScale;
            o.Transform.LocalScale = new Vector3(t.X * s.X, 1f, t.Y * s.Z);
        }
    }
}
