using System;
using System.Numerics;
using Game.Framework;
using Tessera;

namespace Game.Gameplay;

/// <summary>A hit effect a theme's short tile carries (the effects subsystem implements it).</summary>
public interface ITileHitEffect
{
    /// <summary>Prepares the effect for a placed tile, with the play camera's position object.</summary>
    void Setup(Transform cameraTransform);

    /// <summary>Plays the hit at a world point.</summary>
    void PlayHit(Vector3 position);
}

/// <summary>The bonus a long tile pays when it is held to its end (the score subsystem implements it).</summary>
public interface ILongTileScoreBonus
{
    void ResetMe(bool show);
    void AddAndShowScore(TileBase tile);
}

/// <summary>What the tiles share with the themes that place them.</summary>
public static class TileSeams
{
    /// <summary>The random source of the tiles' and themes' choices (the run's seed makes it repeat).</summary>
    public static Random Random => GameRandom.Of(GameRandom.Themes);
}
