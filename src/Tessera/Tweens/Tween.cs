using System;
using System.Collections.Generic;

namespace Tessera;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forward and backward in turn.</summary>
    Yoyo,
}

/// <summary>A running animation of values over time: a <see cref="Tweener"/> (one value) or a
/// <see cref="Sequence"/> (a timeline of tweens and callbacks). Configure with the fluent setters in
/// <see cref="TweenSettings"/>; tweens run on the game clock unless set to the real clock.</summary>
/// <remarks>A tween starts counting in the frame after the one that created it, captures its start value
/// when its delay is over, and is killed when it completes (unless auto-kill is off). A tween whose target
/// is a destroyed object, transform or component stops quietly, without callbacks.</remarks>
public abstract class Tween
{
    // ---- settings (set through TweenSettings) ----
    internal object? TargetObject;
    internal object? IdObject;
    internal float DelaySeconds;
    internal float DurationSeconds;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal Ease EaseType;
    internal float Overshoot = float.NaN;
    internal float Period;
    internal bool UsesRealTime;
    internal bool AutoKill = true;
    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;

    internal Sequence? Parent;
    internal readonly int CreatedFrame;

    bool _started, _paused, _killed, _complete, _applied;
    double _delayElapsed, _elapsed;

    private protected Tween(float duration, Ease ease)
    {
        DurationSeconds = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        EaseType = ease;
        CreatedFrame = Engine.InFrame ? Time.FrameCount : -1;
        TweenRunner.Add(this);
    }

    // ---- state ----

    public object? Target => TargetObject;
    public object? Id => IdObject;
    public float Delay => DelaySeconds;
    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => DurationSeconds;
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops => LoopCount;
    public bool RealTime => UsesRealTime;
    /// <summary>False once killed (completed tweens are killed unless auto-kill is off).</summary>
    public bool IsActive => !_killed;
    public bool IsPlaying => !_killed && !_paused && !_complete;
    public bool IsComplete => _complete;
    /// <summary>Seconds played after the delay, all loops counted.</summary>
    public float Elapsed => (float)_elapsed;
    public int CompletedLoops => DurationSeconds <= 0 ? (_complete ? Math.Max(1, EffectiveLoops) : 0) : (int)Math.Min(Math.Floor(_elapsed / DurationSeconds), EffectiveLoops < 0 ? int.MaxValue : EffectiveLoops);

    int EffectiveLoops => LoopCount < 0 && Parent != null ? 1 : LoopCount == 0 ? 1 : LoopCount;

    /// <summary>Length of all loops after the delay (infinite for endless loops outside a sequence).</summary>
    internal double Full => EffectiveLoops < 0 ? double.PositiveInfinity : (double)DurationSeconds * EffectiveLoops;

    /// <summary>Length inside a sequence: delay plus every loop (endless loops count once).</summary>
    internal double NestedLength => DelaySeconds + (double)DurationSeconds * Math.Max(1, LoopCount);

    internal bool Started => _started;

    // ---- control ----

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Rewinds to the start (the captured start value) and plays again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed) return;
        if (Parent != null) throw new InvalidOperationException("a tween inside a sequence is controlled by its sequence");
        _complete = false;
        _paused = false;
        if (includeDelay) _delayElapsed = 0;
        if (_started)
        {
            _elapsed = 0;
            ApplyAtElapsed(jump: true, callbacks: false);
        }
    }

    /// <summary>Back to before its start, as if just made: the next step after its delay starts it again (start
    /// values read or set anew, on-start called).</summary>
    private protected void Rewind()
    {
        _started = _complete = _paused = _applied = false;
        _delayElapsed = _elapsed = 0;
    }

    /// <summary>Jumps to the end. With <paramref name="withCallbacks"/> the remaining callbacks (a sequence's
    /// inner ones, on-update, on-step-complete, on-complete) run as if played; without, none runs.</summary>
    /// <remarks>A tween with endless loops ends at the end of its current loop.</remarks>
    public void Complete(bool withCallbacks = true)
    {
        if (_killed || _complete) return;
        if (Parent != null) throw new InvalidOperationException("a tween inside a sequence is controlled by its sequence");
        if (!_started) { _delayElapsed = DelaySeconds; Begin(withCallbacks); if (_killed) return; }
        if (LoopCount < 0)
        {
            // End the current loop and stop there.
            var current = DurationSeconds <= 0 ? 0 : (int)Math.Floor(_elapsed / DurationSeconds);
            LoopCount = current + 1;
        }
        if (withCallbacks) MoveTo(Full, callbacks: true);
        else
        {
            _elapsed = Full;
            ApplyAtElapsed(jump: false, callbacks: false);
            _complete = true;
            if (AutoKill) KillInternal(callbacks: false);
        }
    }

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it first jumps to the end
    /// and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && Parent == null) Complete(withCallbacks: true);
        KillInternal(callbacks: true);
    }

    internal void KillInternal(bool callbacks)
    {
        if (_killed) return;
        _killed = true;
        if (callbacks) Invoke(KillCallback, "OnKill");
    }

    // ---- stepping ----

    /// <summary>Advances a root tween by <paramref name="dt"/> seconds of its clock.</summary>
    internal void Step(double dt)
    {
        if (_killed || _paused || _complete) return;
        if (IsTargetGone()) { KillInternal(callbacks: false); return; }
        if (_delayElapsed < DelaySeconds)
        {
            _delayElapsed += dt;
            if (_delayElapsed < DelaySeconds) return;
            dt = _delayElapsed - DelaySeconds;
            _delayElapsed = DelaySeconds;
        }
        if (!_started) { Begin(callbacks: true); if (_killed) return; }
        MoveTo(_elapsed + dt, callbacks: true);
    }

    /// <summary>Puts a tween of a sequence at <paramref name="local"/> seconds of its own timeline (delay included).</summary>
    internal void NestedGoto(double local, bool callbacks, bool jump)
    {
        if (_killed || IsTargetGone()) return;
        var e = local - DelaySeconds;
        if (e < 0)
        {
            if (!_started) return;
            e = 0;
        }
        if (!_started) { Begin(callbacks); if (_killed) return; }
        var full = Full;
        if (e > full) e = full;
        // Only a change is applied, so a tween that is not reached does not overwrite the ones before it.
        if (_applied && e == _elapsed) return;
        if (!jump && e >= _elapsed) { MoveTo(e, callbacks); return; }
        _elapsed = e;
        _complete = e >= full;
        ApplyAtElapsed(jump, callbacks: false);
    }

    void Begin(bool callbacks)
    {
        _started = true;
        try { Capture(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name} start"); KillInternal(callbacks: false); return; }
        if (callbacks) Invoke(StartCallback, "OnStart");
    }

    /// <summary>Plays forward from the current position to <paramref name="target"/>, applying every loop end
    /// on the way so that sequences fire their inner callbacks in order.</summary>
    void MoveTo(double target, bool callbacks)
    {
        var full = Full;
        if (target > full) target = full;
        var d = (double)DurationSeconds;
        var loops = EffectiveLoops;

        int endsBefore = 0, endsAfter = 0;
        if (d > 0)
        {
            endsBefore = CountEnds(_elapsed, d, loops);
            endsAfter = CountEnds(target, d, loops);
        }
        else if (target >= full) endsAfter = 1;

        bool inner = PassesLoopEnds && d > 0;
        for (int k = endsBefore; k < endsAfter && inner; k++)
        {
            // Finish loop k (its inner callbacks, then its step completion), then for restart loops jump back to
            // the start of loop k + 1.
            ApplyLocal(k, d, jump: false, callbacks);
            if (_killed) return;
            if (callbacks) Invoke(StepCompleteCallback, "OnStepComplete");
            if (_killed) return;
            // (A yoyo loop turns without a jump.)
            if ((loops < 0 || k + 1 < loops) && LoopKind == LoopType.Restart) ApplyLocal(k + 1, 0, jump: true, callbacks: false);
        }
        if (_killed) return;
        _elapsed = target;
        ApplyAtElapsed(jump: false, callbacks);
        if (_killed) return;
        if (callbacks)
        {
            Invoke(UpdateCallback, "OnUpdate");
            if (!inner) for (int k = endsBefore; k < endsAfter && !_killed; k++) Invoke(StepCompleteCallback, "OnStepComplete");
        }
        if (_killed) return;
        if (target >= full && !_complete)
        {
            _complete = true;
            if (callbacks) Invoke(CompleteCallback, "OnComplete");
            if (Parent == null && AutoKill && _complete) KillInternal(callbacks: true);
        }
    }

    static int CountEnds(double e, double d, int loops)
    {
        var n = (long)Math.Floor(e / d + 1e-9);
        if (loops >= 0 && n > loops) n = loops;
        return (int)Math.Min(n, int.MaxValue);
    }

    void ApplyAtElapsed(bool jump, bool callbacks)
    {
        var d = (double)DurationSeconds;
        var loops = EffectiveLoops;
        if (d <= 0) { ApplyLocal(Math.Max(loops, 1) - 1, 0, jump, callbacks); return; }
        var k = (long)Math.Floor(_elapsed / d + 1e-9);
        double local;
        if (loops >= 0 && k >= loops) { k = loops - 1; local = d; }
        else local = Math.Max(0, _elapsed - k * d);
        if (local > d) local = d;
        ApplyLocal((int)Math.Min(k, int.MaxValue), local, jump, callbacks);
    }

    void ApplyLocal(int loop, double local, bool jump, bool callbacks)
    {
        var d = DurationSeconds;
        float p = d <= 0 ? 1f : (float)(local / d);
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        var eased = Easing.Evaluate(EaseType == Ease.Unset ? Ease.Linear : EaseType, p, Overshoot, Period);
        _applied = true;
        try { Apply(eased, jump, callbacks); }
        catch (Exception e)
        {
            // A target that throws (half torn down, say) ends its tween instead of breaking the frame.
            Log.Exception(e, $"{GetType().Name} of {TargetObject?.GetType().Name ?? "value"}");
            KillInternal(callbacks: false);
        }
    }

    /// <summary>Reads the start values (when the delay is over).</summary>
    private protected abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> of one loop.</summary>
    private protected abstract void Apply(float eased, bool jump, bool callbacks);

    /// <summary>Whether every loop end crossed in one step is applied before the final value (a sequence
    /// needs it for its inner callbacks; a single value does not, and would report twice).</summary>
    private protected virtual bool PassesLoopEnds => false;

    internal virtual bool IsTargetGone() => IsGone(TargetObject);

    internal static bool IsGone(object? o) => o switch
    {
        null => false,
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject so => so.IsDestroyed,
        _ => false,
    };

    private protected void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"tween {what}"); }
    }

    // ---- the library's entry points ----

    /// <summary>The ease of new tweeners when none is set (sequences default to linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>A new, empty sequence.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Tweens a float read by <paramref name="getter"/> (when the tween starts) towards <paramref name="to"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Tweener(TweenKind.Getter, null, duration) { Getter = getter, FloatSetter = setter, End = new(to, 0, 0, 0) };
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onStep"/> at every step.</summary>
    public static Tweener Value(float from, float to, float duration, Action<float> onStep)
    {
        ArgumentNullException.ThrowIfNull(onStep);
        return new Tweener(TweenKind.FloatValue, null, duration) { FloatSetter = onStep, From = new(from, 0, 0, 0), End = new(to, 0, 0, 0), HasFrom = true };
    }

    /// <summary>An integer from <paramref name="from"/> to <paramref name="to"/> (rounded), handed to
    /// <paramref name="onStep"/> at every step; it ends exactly on <paramref name="to"/>.</summary>
    public static Tweener Value(int from, int to, float duration, Action<int> onStep)
    {
        ArgumentNullException.ThrowIfNull(onStep);
        return new Tweener(TweenKind.IntValue, null, duration) { IntSetter = onStep, From = new(from, 0, 0, 0), End = new(to, 0, 0, 0), HasFrom = true };
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (real time by default).</summary>
    public static Tweener DelayedCall(float delay, Action callback, bool realTime = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new Tweener(TweenKind.None, null, 0);
        t.DelaySeconds = Math.Max(0, delay);
        t.UsesRealTime = realTime;
        t.CompleteCallback = callback;
        t.EaseType = Ease.Linear;
        return t;
    }

    /// <summary>Kills the running tweens whose target or id is <paramref name="targetOrId"/>; with
    /// <paramref name="complete"/> each first jumps to its end and runs its completion. Returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenRunner.ForEach(targetOrId, complete ? TweenRunner.Op.KillComplete : TweenRunner.Op.Kill);

    /// <summary>Kills every running tween (where it stands, unless <paramref name="complete"/>).</summary>
    public static int KillAll(bool complete = false) => TweenRunner.ForEach(null, complete ? TweenRunner.Op.KillComplete : TweenRunner.Op.Kill);

    /// <summary>Completes the tweens of a target or id at once, with or without their callbacks.</summary>
    public static int Complete(object targetOrId, bool withCallbacks = true) =>
        TweenRunner.ForEach(targetOrId, withCallbacks ? TweenRunner.Op.Complete : TweenRunner.Op.CompleteQuiet);

    /// <summary>Whether a tween of this target or id is running (not paused, not complete).</summary>
    public static bool IsTweening(object targetOrId) => TweenRunner.ForEach(targetOrId, TweenRunner.Op.CountPlaying) > 0;

    /// <summary>Tweens alive now (sequences count once, not their inner tweens).</summary>
    public static int ActiveCount => TweenRunner.CountActive();
}

/// <summary>Steps the root tweens once a frame, after component updates.</summary>
internal static class TweenRunner
{
    internal enum Op { Kill, KillComplete, Complete, CompleteQuiet, CountPlaying }

    static readonly List<Tween> Active = new(256);
    static bool _registered;

    static TweenRunner() => Engine.Resetting += Reset;

    internal static void Add(Tween t)
    {
        if (!_registered) { Engine.AddSystem(FramePhase.Update, Tick); _registered = true; }
        Active.Add(t);
    }

    static void Reset()
    {
        Active.Clear();
        _registered = false;
        Tween.DefaultEase = Ease.OutQuad;
    }

    static void Tick()
    {
        int frame = Time.FrameCount;
        float game = Time.DeltaTime, real = Time.RealDeltaTime;
        int n = Active.Count; // tweens made during this pass start next frame
        for (int i = 0; i < n; i++)
        {
            var t = Active[i];
            if (t.Parent != null || !t.IsActive || t.CreatedFrame == frame) continue;
            t.Step(t.UsesRealTime ? real : game);
        }
        Compact();
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < Active.Count; r++)
        {
            var t = Active[r];
            if (t.Parent != null || !t.IsActive) continue;
            Active[w++] = t;
        }
        if (w < Active.Count) Active.RemoveRange(w, Active.Count - w);
    }

    internal static int CountActive()
    {
        int n = 0;
        for (int i = 0; i < Active.Count; i++) if (Active[i].Parent == null && Active[i].IsActive) n++;
        return n;
    }

    internal static int ForEach(object? key, Op op)
    {
        int hits = 0;
        // Callbacks run by a completion may add tweens; those are not part of this call.
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = Active[i];
            if (t.Parent != null || !t.IsActive) continue;
            if (key != null && !ReferenceEquals(t.TargetObject, key) && !Equals(t.IdObject, key)) continue;
            switch (op)
            {
                case Op.Kill: t.Kill(); hits++; break;
                case Op.KillComplete: t.Kill(complete: true); hits++; break;
                case Op.Complete: t.Complete(withCallbacks: true); hits++; break;
                case Op.CompleteQuiet: t.Complete(withCallbacks: false); hits++; break;
                case Op.CountPlaying: if (t.IsPlaying) hits++; break;
            }
        }
        return hits;
    }
}
