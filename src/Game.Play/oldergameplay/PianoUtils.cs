using System;
using System.Numerics;
using System.Reflection;
using Tessera;

namespace Game.Gameplay;

/// <summary>The older generation's tween helpers: a move that reports its end by a method's name, and a value
/// animation that reports each value and its end by name.</summary>
public static class PianoUtils
{
    /// <summary>The auto-play grade draws of the oldest long tiles.</summary>
    public static readonly Random rand = Rng.Create(Environment.TickCount);

    /// <summary>Places <paramref name="target"/> at <paramref name="start"/>, moves it to <paramref name="end"/>
    /// with <paramref name="ease"/> over <paramref name="duration"/> seconds (local positions), then calls the
    /// method named <paramref name="onComplete"/> on <paramref name="callbackTarget"/>.</summary>
    public static Tween TweenMoveEasyType(SceneObject target, object? callbackTarget, Vector3 start, Vector3 end, string? onComplete,
        Ease ease, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Transform.LocalPosition = start;
        return target.Transform.TweenLocalMove(end, duration).SetEase(ease)
            .OnComplete(() => Call(callbackTarget, onComplete, null));
    }

    /// <summary>Animates a value from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds after <paramref name="delay"/>, linearly, handing each value to the
    /// method named <paramref name="onUpdate"/> and calling <paramref name="onComplete"/> at the end, both on
    /// <paramref name="target"/>.</summary>
    public static Tween TweenValueTo(object target, float from, float to, string? onUpdate, string? onComplete, float duration, float delay)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Tween.Value(from, to, duration, v => Call(target, onUpdate, v)).SetEase(Ease.Linear).SetDelay(delay)
            .OnComplete(() => Call(target, onComplete, null));
        if (target is Component or SceneObject) t.SetTarget(target);
        return t;
    }

    /// <summary>Calls the method of that name on the object (on each component of a scene object), with the
    /// value when it takes one float; a name that fits no method is logged.</summary>
    static void Call(object? target, string? method, float? value)
    {
        if (target == null || string.IsNullOrEmpty(method)) return;
        if (target is SceneObject obj)
        {
            bool any = false;
            foreach (var c in obj.GetComponents<Component>()) any |= Invoke(c, method, value);
            if (!any) Log.Warn($"PianoUtils: no component of '{obj.Name}' has a method {method}");
            return;
        }
        if (!Invoke(target, method, value)) Log.Warn($"PianoUtils: {target.GetType().Name} has no method {method}");
    }

    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static bool Invoke(object target, string method, float? value)
    {
        var type = target.GetType();
        var m = value is { } v
            ? type.GetMethod(method, Instance, null, new[] { typeof(float) }, null)
            : type.GetMethod(method, Instance, null, Type.EmptyTypes, null);
        if (m == null) return false;
        try { m.Invoke(target, value is { } arg ? new object[] { arg } : null); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, "PianoUtils " + method); }
        return true;
    }
}
