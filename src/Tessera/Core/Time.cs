using System;

namespace Tessera;

/// <summary>The frame clock: game time (scaled) and real time, both advanced once per frame by the host.</summary>
public static class Time
{
    /// <summary>Game seconds since start (scaled by <see cref="TimeScale"/>).</summary>
    public static float GameTime => (float)GameTimeExact;
    /// <summary>Game time in double precision, for long waits and clocks.</summary>
    public static double GameTimeExact { get; private set; }
    /// <summary>Game seconds of the last frame.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Real seconds since start (not scaled; stepped in headless runs).</summary>
    public static float RealTime => (float)RealTimeExact;
    public static double RealTimeExact { get; private set; }
    public static float RealDeltaTime { get; private set; }

    /// <summary>Real seconds the process had run when the clock started (its host sets it; 0 in a world made by
    /// a test, which starts with its clock).</summary>
    public static double ProcessLead { get; set; }

    /// <summary>Real seconds since the process started: <see cref="RealTimeExact"/> and the <see cref="ProcessLead"/>.</summary>
    public static double ProcessTime => RealTimeExact + ProcessLead;
    /// <summary>A smoothed game delta, for speeds that should not jitter with single slow frames.</summary>
    public static float SmoothDeltaTime { get; private set; }
    public static int FrameCount { get; private set; }

    static float _scale = 1f;
    public static float TimeScale
    {
        get => _scale;
        set => _scale = value < 0 ? 0 : value;
    }

    /// <summary>Longest game step of one frame: a long stall does not become a huge jump.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        FrameCount++;
        RealDeltaTime = realDelta;
        RealTimeExact += realDelta;
        var d = Math.Min(realDelta, MaximumDeltaTime) * _scale;
        DeltaTime = d;
        GameTimeExact += d;
        SmoothDeltaTime = FrameCount == 1 ? d : SmoothDeltaTime + (d - SmoothDeltaTime) * 0.2f;
    }

    internal static void Reset()
    {
        GameTimeExact = RealTimeExact = 0;
        DeltaTime = RealDeltaTime = SmoothDeltaTime = 0;
        FrameCount = 0;
        _scale = 1f;
        ProcessLead = 0;
    }
}
