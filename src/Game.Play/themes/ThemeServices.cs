using System;
using Game.Config;
using Game.Framework;
using Tessera;

namespace Game.Themes;

/// <summary>The A/B variant of the session's scene themes (the hub-theme experiment).</summary>
public enum ABSceneThemesAug2
{
    None = -1,
    Current = 0,
    Op1 = 1,
    Op2 = 2,
    Op3 = 3,
    Op4 = 4,
}

/// <summary>What the themes ask of services other subsystems own, each defaulting to the least that keeps the
/// themes honest; the owner points it at the real thing. A reset of the engine puts the defaults back.</summary>
/// <summary>The session's hub-theme variant, as the A/B switches assigned it.</summary>
public interface ISceneThemes
{
    ABSceneThemesAug2 CurrentSceneThemes { get; }
}

public static class ThemeServices
{
    /// <summary>The session's scene-theme A/B variant (<c>ABTestManager.currThemes</c>); None until assigned.</summary>
    public static ABSceneThemesAug2 CurrentSceneThemes() => Engine.Services.Get<ISceneThemes>().CurrentSceneThemes;

    /// <summary>The local configuration's snow switch for the play screen.</summary>
    public static bool UseSnowInGame() => ConfigManager.Instance.GameConfigs.usesnowingame;

    /// <summary>The random source of every theme and decor behaviour (seed it for repeatable runs).</summary>
    public static Random Random => GameRandom.Of(GameRandom.Themes);

    /// <summary>A uniform float between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="maxExclusive"/> - 1.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Random.Next(min, maxExclusive);
}
