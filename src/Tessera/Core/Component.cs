using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Tessera;

/// <summary>Behaviour attached to a scene object. Override the hooks you need; the engine calls only overridden
/// Update and LateUpdate hooks.</summary>
/// <remarks>Order: Awake when the object is first active, OnEnable each time it becomes active and enabled,
/// Start once before its first Update (a component added during a frame starts on the next one),
/// OnDisable when it stops being active or enabled, OnDestroy when it is destroyed.</remarks>
public abstract class Component
{
    SceneObject? _owner;
    bool _enabled = true;
    internal bool Awoken, Started, Live, IsDestroyedFlag, StartQueued;
    internal int UpdateSlot = -1, LateSlot = -1;
    internal readonly HookInfo Hooks;
    List<Subscription>? _subscriptions;

    protected Component() { Hooks = HookInfo.For(GetType()); }

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => SceneObject.Transform;
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;
    public string Name => _owner?.Name ?? GetType().Name;
    public bool IsDestroyed => IsDestroyedFlag;

    /// <summary>Whether this component runs; its object must also be active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner == null || !_owner.ActiveInHierarchy || IsDestroyedFlag) return;
            if (value) GoLive(); else GoDead();
        }
    }

    public bool IsActiveAndEnabled => Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Draws and handles the immediate-mode controls of this component (<see cref="Gui"/>, <see
    /// cref="GuiLayout"/>); called once a frame in the layer's pass while the component is live.</summary>
    protected virtual void OnGUI() { }

    internal void RunGui() => OnGUI();

    /// <summary>Called on live components when the app is paused (window minimised or unfocused) or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    // ---- shortcuts ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyedFlag) return;
        Engine.QueueDestroy(c);
    }

    public static void Destroy(SceneObject? o) => SceneObject.Destroy(o);

    // ---- routines ----

    /// <summary>Starts a frame-stepped routine owned by this component; it runs at once up to its first wait
    /// and stops when this component's object is destroyed or deactivated.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (!Live)
        {
            Log.Warn($"routine not started: {GetType().Name} on '{Name}' is inactive");
            r.Stop();
            return r;
        }
        Engine.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? r)
    {
        if (r != null && r.Owner == this) r.Stop();
    }

    public void StopAllRoutines() => Engine.Routines.StopOwnedBy(this);

    // ---- subscriptions ----

    /// <summary>Subscribes through <paramref name="subscribe"/> and lets the engine undo it with
    /// <paramref name="unsubscribe"/>: on disable and again on enable for <see cref="SubscriptionLife.WhileEnabled"/>,
    /// on destroy for both lives. Call it once (in Awake or Start, not in OnEnable); a handler only ever runs
    /// while its subscription stands, so a disabled or destroyed component hears nothing.</summary>
    public Subscription Subscribe(Action subscribe, Action unsubscribe, SubscriptionLife life = SubscriptionLife.WhileEnabled)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        var s = new Subscription(this, subscribe, unsubscribe, life);
        if (IsDestroyedFlag)
        {
            Log.Warn($"subscription not made: {GetType().Name} on '{Name}' is destroyed");
            s.End();
            return s;
        }
        (_subscriptions ??= new List<Subscription>()).Add(s);
        if (life == SubscriptionLife.UntilDestroyed || Live) s.Do();
        return s;
    }

    /// <summary>Subscribes <paramref name="handler"/> to an event, given its add and remove
    /// (<c>Subscribe(h => core.OnGameStart += h, h => core.OnGameStart -= h, OnGameStart)</c>); see
    /// <see cref="Subscribe(Action, Action, SubscriptionLife)"/>.</summary>
    public Subscription Subscribe<T>(Action<T> add, Action<T> remove, T handler, SubscriptionLife life = SubscriptionLife.WhileEnabled)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        ArgumentNullException.ThrowIfNull(handler);
        return Subscribe(() => add(handler), () => remove(handler), life);
    }

    internal void Forget(Subscription s) => _subscriptions?.Remove(s);

    void SubscribeAll()
    {
        if (_subscriptions == null) return;
        for (int i = 0; i < _subscriptions.Count; i++)
            if (_subscriptions[i].Life == SubscriptionLife.WhileEnabled) _subscriptions[i].Do();
    }

    void UnsubscribeWhileEnabled()
    {
        if (_subscriptions == null) return;
        for (int i = _subscriptions.Count - 1; i >= 0; i--)
            if (_subscriptions[i].Life == SubscriptionLife.WhileEnabled) _subscriptions[i].Undo();
    }

    void EndSubscriptions()
    {
        if (_subscriptions == null) return;
        var all = _subscriptions;
        _subscriptions = null;
        for (int i = all.Count - 1; i >= 0; i--) all[i].End();
    }

    // ---- engine side ----

    internal void Bind(SceneObject owner) => _owner = owner;

    internal void ObjectActivated()
    {
        if (IsDestroyedFlag) return;
        if (!Awoken)
        {
            Awoken = true;
            try { Awake(); } catch (Exception e) { Fail(e, "Awake"); }
            if (IsDestroyedFlag || _owner == null || !_owner.ActiveInHierarchy) return;
        }
        if (_enabled && !Live) GoLive();
    }

    internal void ObjectDeactivated()
    {
        if (Live) GoDead();
        // Routines stop with their object, not with the component's enabled flag.
        Engine.Routines.StopOwnedBy(this);
    }

    void GoLive()
    {
        Live = true;
        Engine.Register(this);
        if (Hooks.HasGui) ImmediateGui.Add(this);
        SubscribeAll();
        try { OnEnable(); } catch (Exception e) { Fail(e, "OnEnable"); }
    }

    void GoDead()
    {
        Live = false;
        Engine.Unregister(this);
        if (Hooks.HasGui) ImmediateGui.Remove(this);
        UnsubscribeWhileEnabled();
        try { OnDisable(); } catch (Exception e) { Fail(e, "OnDisable"); }
    }

    internal void DestroyedWithObject()
    {
        if (IsDestroyedFlag) return;
        if (Live) GoDead();
        Engine.Routines.StopOwnedBy(this);
        EndSubscriptions();
        IsDestroyedFlag = true;
        if (Awoken)
        {
            try { OnDestroy(); } catch (Exception e) { Fail(e, "OnDestroy"); }
        }
    }

    internal void DestroySelf()
    {
        if (IsDestroyedFlag) return;
        DestroyedWithObject();
        _owner?.RemoveComponent(this);
    }

    // The per-frame hooks are called directly (no delegate) so a frame allocates nothing.
    internal void RunStart()
    {
        Started = true;
        try { Start(); } catch (Exception e) { Fail(e, "Start"); }
    }

    internal void RunUpdate()
    {
        try { Update(); } catch (Exception e) { Fail(e, "Update"); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); } catch (Exception e) { Fail(e, "LateUpdate"); }
    }

    internal void RunPause(bool paused)
    {
        try { OnApplicationPause(paused); } catch (Exception e) { Fail(e, "OnApplicationPause"); }
    }

    void Fail(Exception e, string hook) => Log.Exception(e, $"{GetType().Name}.{hook} on '{Name}'");

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null;
        c._subscriptions = null;
        c.Awoken = c.Started = c.Live = c.IsDestroyedFlag = c.StartQueued = false;
        c.UpdateSlot = c.LateSlot = -1;
        return c;
    }

    /// <summary>Which hooks a component type overrides (looked up once per type).</summary>
    internal sealed class HookInfo
    {
        public bool HasUpdate, HasLateUpdate, HasGui;
        static readonly Dictionary<Type, HookInfo> Cache = new();

        public static HookInfo For(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var h)) return h;
                h = new HookInfo { HasUpdate = Overrides(t, nameof(Update)), HasLateUpdate = Overrides(t, nameof(LateUpdate)), HasGui = Overrides(t, nameof(OnGUI)) };
                Cache[t] = h;
                return h;
            }
        }

        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}
