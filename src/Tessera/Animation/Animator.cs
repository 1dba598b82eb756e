using System;
using System.Collections.Generic;
using System.Linq;

namespace Tessera;

/// <summary>A state of an animator: a clip by name (empty for a state that animates nothing).</summary>
public sealed class AnimatorStateData
{
    public string Name = "";
    public string Clip = "";
    public float Speed = 1f;
}

/// <summary>A way from one state to another: all its conditions must hold (a trigger, a bool's value, the end of the
/// source state's clip). <see cref="From"/> empty or "Any" means from any state.</summary>
public sealed class AnimatorTransitionData
{
    public string From = "";
    public string To = "";
    public string Trigger = "";
    public string Bool = "";
    public bool BoolValue = true;
    /// <summary>Only once the source state's clip has played to its end.</summary>
    public bool ExitTime;
}

/// <summary>A small state machine over data clips: named triggers and bool parameters choose the state; the state's
/// clip plays from its start when entered. Transitions are immediate (no blending).</summary>
/// <remarks>Ticks after component updates, so a trigger set in an update plays the same frame. Becoming active enters
/// the default state again. A trigger stays set until a transition uses it (or <see cref="ResetTrigger"/>).</remarks>
public sealed class Animator : Component, IAnimated
{
    public List<AnimationClipData> Clips = new();
    public List<AnimatorStateData> States = new();
    public List<AnimatorTransitionData> Transitions = new();
    /// <summary>The state entered on activation (empty: the first state).</summary>
    public string DefaultState = "";
    public float Speed = 1f;
    /// <summary>Plays on the real clock, unaffected by the time scale.</summary>
    public bool RealTime;

    // Runtime state knows its owner, so that a clone of this animator builds its own (its own objects to animate).
    sealed class Runtime(Animator owner)
    {
        public readonly Animator Owner = owner;
        public readonly HashSet<string> Triggers = new(4);
        public readonly Dictionary<string, bool> Bools = new(4);
        public readonly Dictionary<string, ClipBinding?> Bindings = new();
        public readonly ClipRun Run = new();
        public AnimatorStateData? State;
        public float StateSpeed = 1f;
    }

    Runtime? _runtime;
    Runtime R => _runtime != null && ReferenceEquals(_runtime.Owner, this) ? _runtime : (_runtime = new Runtime(this));

    public string? CurrentState => R.State?.Name;
    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => R.Run.Time;
    public bool IsInState(string name) => R.State?.Name == name;
    /// <summary>The current state's clip has played to its end (never for a looping clip).</summary>
    public bool StateEnded => R.Run.Binding == null || R.Run.Ended;

    public void SetTrigger(string name) { if (!string.IsNullOrEmpty(name)) R.Triggers.Add(name); }
    public void ResetTrigger(string name) => R.Triggers.Remove(name);
    public void SetBool(string name, bool value) { if (!string.IsNullOrEmpty(name)) R.Bools[name] = value; }
    public bool GetBool(string name) => R.Bools.TryGetValue(name, out var v) && v;

    /// <summary>Enters <paramref name="state"/> now, its clip from the start. False when there is no such state.</summary>
    public bool Play(string state)
    {
        var s = FindState(state);
        if (s == null) { Log.Warn($"animator on '{Name}': no state '{state}'"); return false; }
        Enter(s);
        return true;
    }

    protected override void OnEnable()
    {
        AnimationSystem.Add(this);
        var first = string.IsNullOrEmpty(DefaultState) ? States.FirstOrDefault() : FindState(DefaultState);
        if (first != null) Enter(first);
        BindAll();
    }

    /// <summary>Binds every state's clip now, so that a state first entered mid-scene (a theme's crown) makes
    /// nothing.</summary>
    public void BindAll()
    {
        for (int i = 0; i < States.Count; i++) Bind(States[i].Clip);
    }

    protected override void OnDisable() => AnimationSystem.Remove(this);

    void IAnimated.Tick(float gameDelta, float realDelta)
    {
        var r = R;
        // A transition taken now starts its clip at 0 this frame; otherwise the clip moves on.
        if (TakeTransition()) return;
        if (r.State == null) return;
        r.Run.Advance((RealTime ? realDelta : gameDelta) * Speed * r.StateSpeed, SceneObject);
        TakeTransition();
    }

    bool TakeTransition()
    {
        var r = R;
        AnimatorTransitionData? chosen = null;
        // Transitions from any state first, then those of the current state, each in list order.
        for (int pass = 0; pass < 2 && chosen == null; pass++)
        {
            for (int i = 0; i < Transitions.Count; i++)
            {
                var t = Transitions[i];
                bool any = string.IsNullOrEmpty(t.From) || t.From == "Any";
                if (pass == 0 ? !any : any || r.State == null || t.From != r.State.Name) continue;
                if (!string.IsNullOrEmpty(t.Trigger) && !r.Triggers.Contains(t.Trigger)) continue;
                if (!string.IsNullOrEmpty(t.Bool) && GetBool(t.Bool) != t.BoolValue) continue;
                if (t.ExitTime && !StateEnded) continue;
                // A condition that stays true must not restart the state it leads to every frame.
                if (any && string.IsNullOrEmpty(t.Trigger) && r.State?.Name == t.To) continue;
                chosen = t;
                break;
            }
        }
        if (chosen == null) return false;
        if (!string.IsNullOrEmpty(chosen.Trigger)) r.Triggers.Remove(chosen.Trigger);
        var to = FindState(chosen.To);
        if (to == null) { Log.Warn($"animator on '{Name}': transition to unknown state '{chosen.To}'"); return false; }
        Enter(to);
        return true;
    }

    void Enter(AnimatorStateData state)
    {
        var r = R;
        r.State = state;
        r.StateSpeed = state.Speed;
        var binding = Bind(state.Clip);
        if (binding == null) { r.Run.Binding = null; r.Run.Playing = false; r.Run.Time = 0; return; }
        r.Run.Start(binding, SceneObject);
    }

    AnimatorStateData? FindState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }

    ClipBinding? Bind(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return null;
        var r = R;
        if (r.Bindings.TryGetValue(clip, out var b)) return b;
        // a loop, not a lambda: a captured parameter would cost a closure on every call, found or cached
        AnimationClipData? data = null;
        for (int i = 0; i < Clips.Count && data == null; i++) if (Clips[i].Name == clip) data = Clips[i];
        if (data == null) Log.Warn($"animator on '{Name}': no clip '{clip}'");
        b = data == null ? null : new ClipBinding(data, Transform);
        r.Bindings[clip] = b;
        return b;
    }
}
