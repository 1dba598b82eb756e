using System;

namespace Tessera;

/// <summary>The fluent setters of tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseType = ease == Ease.Unset ? Tween.DefaultEase : ease;
        return t;
    }

    /// <param name="overshootOrAmplitude">Back: the overshoot (1.70158 by default). Elastic: the amplitude.</param>
    /// <param name="period">Elastic: the period as a share of the duration (0: the classic 0.3).</param>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween
    {
        t.SetEase(ease);
        t.Overshoot = overshootOrAmplitude;
        t.Period = period;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.DelaySeconds = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        return t;
    }

    /// <param name="loops">How many times to play; -1 plays for ever (once inside a sequence).</param>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopKind = type;
        return t;
    }

    /// <summary>An id to find the tween by (<see cref="Tween.Kill(object, bool)"/> matches targets and ids).</summary>
    public static T SetId<T>(this T t, object id) where T : Tween
    {
        t.IdObject = id;
        return t;
    }

    /// <summary>The object the tween belongs to, for killing it by target (and for stopping it when that
    /// object is destroyed).</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.TargetObject = target;
        return t;
    }

    /// <summary>Runs the tween on the real clock (unaffected by <see cref="Time.TimeScale"/>) or back on the game clock.</summary>
    public static T SetRealTime<T>(this T t, bool realTime = true) where T : Tween
    {
        t.UsesRealTime = realTime;
        return t;
    }

    /// <summary>With auto-kill off, a completed tween stays alive and can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.AutoKill = autoKill;
        return t;
    }

    /// <summary>Writes whole units only (moves and values).</summary>
    public static Tweener SetSnapping(this Tweener t, bool snapping = true)
    {
        t.Snap = snapping;
        return t;
    }

    /// <summary>When the delay is over and the tween first plays.</summary>
    public static T OnStart<T>(this T t, Action action) where T : Tween { t.StartCallback = action; return t; }
    /// <summary>After every step that changed the value.</summary>
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.UpdateCallback = action; return t; }
    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t.StepCompleteCallback = action; return t; }
    /// <summary>When the last loop ends (or <see cref="Tween.Complete(bool)"/> is called with callbacks).</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.CompleteCallback = action; return t; }
    /// <summary>When the tween is killed (also after it completes).</summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.KillCallback = action; return t; }
}
