using System;
using System.Collections.Generic;

namespace Tessera;

/// <summary>Where a system's tick runs in the frame.</summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue, before any component starts (input, message delivery).</summary>
    Early,
    /// <summary>After component updates and routines (tweens, audio pumping).</summary>
    Update,
    /// <summary>After late updates, before the end-of-frame routines.</summary>
    Late,
}

/// <summary>The frame loop shared by the window and headless hosts.</summary>
/// <remarks>One frame: clock; main-thread queue; early systems; Start of new components; Update;
/// routines; delayed calls; update systems; LateUpdate; late systems; end-of-frame routines; destroys.</remarks>
public static class Engine
{
    // Sized for a dressed play scene, so that what a theme switches on mid-play joins without growing them.
    static readonly List<Component?> Updaters = new(1024);
    static readonly List<Component?> LateUpdaters = new(256);
    static readonly List<Component> StartQueue = new(256);
    static readonly List<Component> Starting = new(256);
    static readonly List<object> DestroyQueue = new();
    static readonly List<object> Destroying = new();
    static readonly List<Action>[] Systems = { new(), new(), new() };
    static readonly List<Component> PauseTargets = new();
    static int _holes, _lateHoles;

    internal static readonly RoutineRunner Routines = new();

    /// <summary>Raised by <see cref="Reset"/> so that modules with static state can clear it.</summary>
    public static event Action? Resetting;

    /// <summary>Raised when the app is paused (true) or resumed (false).</summary>
    public static event Action<bool>? ApplicationPaused;

    public static bool IsPaused { get; private set; }

    /// <summary>The services of this run, filled by <see cref="Composition"/>; a reset starts a new one.</summary>
    public static ServiceContainer Services { get; private set; } = new();

    static Action<ServiceContainer>? _composition;

    /// <summary>What fills the services of every run: the game's composition root, set once by whoever hosts the
    /// game (the App, the test project). Setting it starts a new set of services.</summary>
    public static Action<ServiceContainer>? Composition
    {
        get => _composition;
        set
        {
            _composition = value;
            NewServices();
        }
    }

    static void NewServices()
    {
        Services = new ServiceContainer();
        try { _composition?.Invoke(Services); }
        catch (Exception e) { Log.Exception(e, "composing the services"); }
    }

    /// <summary>True while a frame is being stepped.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Adds a per-frame tick of an engine module.</summary>
    public static void AddSystem(FramePhase phase, Action tick)
    {
        var list = Systems[(int)phase];
        if (!list.Contains(tick)) list.Add(tick);
    }

    public static void RemoveSystem(FramePhase phase, Action tick) => Systems[(int)phase].Remove(tick);

    /// <summary>Steps one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Step(float realDelta)
    {
        InFrame = true;
        Time.Advance(realDelta);
        MainThread.Drain();
        RunSystems(FramePhase.Early);

        if (StartQueue.Count > 0)
        {
            Starting.AddRange(StartQueue);
            StartQueue.Clear();
            for (int i = 0; i < Starting.Count; i++)
            {
                var c = Starting[i];
                c.StartQueued = false;
                if (!c.Started && c.Live) c.RunStart();
            }
            Starting.Clear();
        }

        int n = Updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Updaters[i];
            if (c != null && c.Started && c.Live) c.RunUpdate();
        }

        Routines.Step(endOfFrame: false);
        Delayed.Step();
        RunSystems(FramePhase.Update);

        n = LateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = LateUpdaters[i];
            if (c != null && c.Started && c.Live) c.RunLateUpdate();
        }
        RunSystems(FramePhase.Late);
        Routines.Step(endOfFrame: true);

        ProcessDestroys();
        Compact();
        InFrame = false;
    }

    /// <summary>Pauses or resumes the app: components' OnApplicationPause and <see cref="ApplicationPaused"/>.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseTargets.Clear();
        foreach (var scene in Scenes.All)
            for (int i = 0; i < scene.Roots.Count; i++) scene.Roots[i].GetComponentsInChildren(PauseTargets);
        for (int i = 0; i < PauseTargets.Count; i++) PauseTargets[i].RunPause(paused);
        PauseTargets.Clear();
        try { ApplicationPaused?.Invoke(paused); }
        catch (Exception e) { Log.Exception(e, "ApplicationPaused"); }
    }

    /// <summary>Clears the whole world: scenes, objects, routines, delayed calls, queues, clock and services.</summary>
    public static void Reset()
    {
        try { Resetting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Resetting"); }
        Scenes.Reset();
        Updaters.Clear(); LateUpdaters.Clear(); StartQueue.Clear(); Starting.Clear();
        DestroyQueue.Clear(); Destroying.Clear();
        foreach (var s in Systems) s.Clear();
        _holes = _lateHoles = 0;
        Routines.Clear();
        Delayed.Reset();
        MainThread.Reset();
        Time.Reset();
        IsPaused = false;
        ApplicationPaused = null;
        NewServices();
    }

    public static int UpdaterCount => Updaters.Count - _holes;

    static void RunSystems(FramePhase phase)
    {
        var list = Systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e, $"{phase} system"); }
        }
    }

    internal static void Register(Component c)
    {
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; StartQueue.Add(c); }
        if (c.Hooks.HasUpdate && c.UpdateSlot < 0) { c.UpdateSlot = Updaters.Count; Updaters.Add(c); }
        if (c.Hooks.HasLateUpdate && c.LateSlot < 0) { c.LateSlot = LateUpdaters.Count; LateUpdaters.Add(c); }
    }

    internal static void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0) { Updaters[c.UpdateSlot] = null; c.UpdateSlot = -1; _holes++; }
        if (c.LateSlot >= 0) { LateUpdaters[c.LateSlot] = null; c.LateSlot = -1; _lateHoles++; }
    }

    internal static void QueueDestroy(object target) => DestroyQueue.Add(target);

    static void ProcessDestroys()
    {
        while (DestroyQueue.Count > 0)
        {
            Destroying.AddRange(DestroyQueue);
            DestroyQueue.Clear();
            for (int i = 0; i < Destroying.Count; i++)
            {
                try
                {
                    if (Destroying[i] is SceneObject o) o.DestroyNow();
                    else if (Destroying[i] is Component c) c.DestroySelf();
                }
                catch (Exception e) { Log.Exception(e, "destroy"); }
            }
            Destroying.Clear();
        }
    }

    // Keeps update order stable: holes left by removals are closed once a frame.
    static void Compact()
    {
        if (_holes > 0) { CompactList(Updaters, late: false); _holes = 0; }
        if (_lateHoles > 0) { CompactList(LateUpdaters, late: true); _lateHoles = 0; }
    }

    static void CompactList(List<Component?> list, bool late)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            if (late) c.LateSlot = w; else c.UpdateSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
