using System;
using System.Collections.Generic;

namespace Tessera;

internal interface IAnimated
{
    void Tick(float gameDelta, float realDelta);
}

/// <summary>Ticks the live animators and clip players once a frame, after component updates.</summary>
internal static class AnimationSystem
{
    // room for every animator of a dressed board: one enabled mid-play (a crown's effect) makes nothing
    static readonly List<IAnimated?> Live = new(1024);
    static int _holes;
    static bool _registered;

    static AnimationSystem() => Engine.Resetting += () =>
    {
        Live.Clear();
        _holes = 0;
        _registered = false;
        AnimationEvents.Reset();
    };

    public static void Add(IAnimated a)
    {
        if (!_registered) { Engine.AddSystem(FramePhase.Update, Tick); _registered = true; }
        if (!Live.Contains(a)) Live.Add(a);
    }

    public static void Remove(IAnimated a)
    {
        int i = Live.IndexOf(a);
        if (i < 0) return;
        Live[i] = null;
        _holes++;
    }

    static void Tick()
    {
        float game = Time.DeltaTime, real = Time.RealDeltaTime;
        int n = Live.Count;
        for (int i = 0; i < n; i++)
        {
            var a = Live[i];
            if (a == null) continue;
            try { a.Tick(game, real); }
            catch (Exception e) { Log.Exception(e, $"{a.GetType().Name} tick"); }
        }
        if (_holes > 0)
        {
            Live.RemoveAll(static a => a == null);
            _holes = 0;
        }
    }
}
