using System;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>The song a play plays: the global service's current song (a tool such as the drift run, or a test,
/// registers its own).</summary>
public interface IPlaySong
{
    /// <summary>The song of the current play; null: none chosen.</summary>
    ConfigSongDataItem? CurrentSongPlay { get; }
}

/// <summary>The global service's current song.</summary>
public sealed class GlobalPlaySong : IPlaySong
{
    public ConfigSongDataItem? CurrentSongPlay => GlobalService.CurrentSongPlay;
}

/// <summary>A play of one song whatever the global service holds.</summary>
public sealed class FixedPlaySong(ConfigSongDataItem? song) : IPlaySong
{
    public ConfigSongDataItem? CurrentSongPlay => song;
}

/// <summary>What the board tells the layers above it: the saga goal reached and a bonus box pressed; and the
/// song it plays. A reset of the engine drops every listener.</summary>
public static class BoardServices
{
    /// <summary>The song of the current play (null: none chosen).</summary>
    public static ConfigSongDataItem? CurrentSongPlay => Engine.Services.Get<IPlaySong>().CurrentSongPlay;

    /// <summary>The saga goal of the play was reached, with the saga point (raised by the saga progress bar).</summary>
    public static event Action<int>? SagaGoalCompleted;

    public static void RaiseSagaGoalCompleted(int point) => SagaGoalCompleted?.Invoke(point);

    /// <summary>A bonus box was pressed (the bonus-box manager announces it).</summary>
    public static event Action<TileBonus>? BonusBoxPressed;

    public static void RaiseBonusBoxPressed(TileBonus box) => BonusBoxPressed?.Invoke(box);

    /// <summary>The speed increase of each new loop for the current song (0 when no song is chosen).</summary>
    public static float GetGameSpeedIncrease() => CurrentSongPlay?.GetGameSpeedIncrease() ?? 0f;

    static BoardServices() => Engine.Resetting += static () =>
    {
        SagaGoalCompleted = null;
        BonusBoxPressed = null;
    };
}
