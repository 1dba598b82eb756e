using Tessera;

namespace Game.Gameplay;

/// <summary>The board's hooks into services other subsystems own (current song, analytics, saga goal, bonus
/// boxes). Each defaults to the least that keeps the board honest; the
/// owning subsystem points it at the real service. A reset of the engine puts the defaults back.</summary>
public static class BoardServices
{
    /// <summary>The song of the current play: the global service's current song (tests and tools may hand
    /// their own); null: none chosen.</summary>
    public static Func<ConfigSongDataItem?> CurrentSongPlay = static () => GlobalService.CurrentSongPlay;

    /// <summary>An analytics event with one parameter (name, key, value).</summary>
    public static Action<string, string, string> LogNormalAnalytic = NotBuilt.Action<string, string, string>("analytics");

    /// <summary>A bonus box was pressed (the bonus-box manager announces it).</summary>
    public static Action<TileBonus> TileBonusHit = NotBuilt.Action<TileBonus>("bonus boxes");

    /// <summary>The saga goal of the play was reached, with the saga point (raised by the saga progress bar).</summary>
    public static event Action<int>? SagaGoalCompleted;

    public static void RaiseSagaGoalCompleted(int point) => SagaGoalCompleted?.Invoke(point);

    /// <summary>The speed increase of each new loop for the current song (0 when no song is chosen).</summary>
    public static float GetGameSpeedIncrease() => CurrentSongPlay()?.GetGameSpeedIncrease() ?? 0f;

    static BoardServices() => Engine.Resetting += Reset;

    static void Reset()
    {
        CurrentSongPlay = static () => GlobalService.CurrentSongPlay;
        LogNormalAnalytic = NotBuilt.Action<string, string, string>("analytics");
        TileBonusHit = NotBuilt.Action<TileBonus>("bonus boxes");
        SagaGoalCompleted = null;
    }
}
