using System;
using Tessera;

namespace Platform.Ads;

/// <summary>An ad network's error: its code and description.</summary>
public sealed record AdError(int Code, string Description)
{
    /// <summary>A load that found no ad to fill.</summary>
    public static AdError NoFill => new(509, "No ads to show");
}

/// <summary>What the two networks' stand-ins share: their settings, one random generator per network (seeded
/// when the settings give a seed), the delayed answers on the main thread, and the overlay an ad shows on.</summary>
public abstract class AdNetworkStandIn
{
    readonly Random _rng;

    protected AdNetworkStandIn(string name, AdNetworkSettings settings)
    {
        Name = name;
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _rng = settings.Seed is { } seed ? Rng.Create(seed) : Rng.Create();
    }

    /// <summary>The network's name, as the overlay shows it.</summary>
    public string Name { get; }

    public AdNetworkSettings Settings { get; }

    /// <summary>The app key the game started the network with ("" before).</summary>
    public string AppKey { get; protected set; } = "";

    public bool IsInitialised { get; protected set; }

    /// <summary>Whether a load fills: never under a forced load failure, else by the fill rate.</summary>
    protected bool DrawFill() => Settings.LoadFailure.Length == 0 && (Settings.FillRate >= 1 || _rng.NextDouble() < Settings.FillRate);

    /// <summary>The error of a load that did not fill.</summary>
    protected AdError LoadError() => Settings.LoadFailure.Length > 0 ? new AdError(520, Settings.LoadFailure) : AdError.NoFill;

    /// <summary>Runs <paramref name="answer"/> on the main thread after the network's latency.</summary>
    protected void AfterLatency(Action answer) => Delayed.Call(Settings.LatencySeconds, () => Answer(answer), realTime: true);

    /// <summary>Runs <paramref name="answer"/> on the main thread at the next frame.</summary>
    protected static void Soon(Action answer) => Delayed.Call(0, () => Answer(answer), realTime: true);

    /// <summary>Raises one of the network's callbacks; a handler that throws is logged.</summary>
    protected void Raise(Action? handler, string what)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Log.Exception(e, $"{Name} {what} handler"); }
    }

    protected void Raise<T>(Action<T>? handler, T arg, string what)
    {
        if (handler == null) return;
        try { handler(arg); }
        catch (Exception e) { Log.Exception(e, $"{Name} {what} handler"); }
    }

    static void Answer(Action a) => a();
}
