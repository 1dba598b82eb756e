using Tessera;

/// <summary>What the stars, score, hit effects and title banner need of the current play that the global
/// service keeps (mode, song, the perfect-streak figures the result screen reads).</summary>
public interface IPlayGlobals
{
    GAME_PLAY_MODE PlayMode { get; }
    bool IsChallengeMode();
    ConfigSongDataItem? CurrentSongPlay { get; }
    /// <summary>Coins earned by perfect streaks in the current play.</summary>
    int CoinBonusPerfectStreak { get; set; }
    /// <summary>Best perfect-streak value of the current play.</summary>
    int HightlessPerfect { get; set; }
}

/// <summary>Keeps the play's figures itself until the global service takes them over; the song is the board's.</summary>
public sealed class LocalPlayGlobals : IPlayGlobals
{
    public GAME_PLAY_MODE Mode = GAME_PLAY_MODE.NORMAL;
    public GAME_PLAY_MODE PlayMode => Mode;
    public bool IsChallengeMode() => Mode is GAME_PLAY_MODE.CHALLENGE_BEGINNER or GAME_PLAY_MODE.CHALLENGE_SKILLED or GAME_PLAY_MODE.CHALLENGE_MASTER;
    public ConfigSongDataItem? CurrentSongPlay => BoardServices.CurrentSongPlay();
    public int CoinBonusPerfectStreak { get; set; }
    public int HightlessPerfect { get; set; }
}

/// <summary>The hooks of the in-level layer (stars, score, effects, banner) into services other subsystems own.
/// Each defaults to the least that keeps the layer honest; the owner points it at the real service. A reset of
/// the engine puts the defaults back.</summary>
public static class PlayLayerLinks
{
    // A/B tests the layer asks about (their numbers in the experiment list).
    public const int AB_IMPROVE_PROGESSIVE = 9;
    public const int AB_TEST_CHECKPOINT = 16;
    public const int AB_UPDATE_REVIVE_SCREEN = 29;

    public static IPlayGlobals Globals = new LocalPlayGlobals();

    /// <summary>The player's option in an A/B test by its number; -1 outside it.</summary>
    public static Func<int, int> GetOptionAb = static _ => -1;

    /// <summary>The banner state named by the saga node being played; null when none.</summary>
    public static Func<string?> SagaNodeType = static () => null;

    /// <summary>The star-reached sound.</summary>
    public static Action PlayStarCrownShow = static () => AudioEffectManager.Instance?.PlayStarCrownShow();

    /// <summary>The checkpoint start tile was pressed (star, score); the play session's start tile raises it.</summary>
    public static event Action<int, int>? StartInCheckPoint;

    /// <summary>The continue offer opened; the continue popup raises it.</summary>
    public static event Action? ContinuePopupShown;

    /// <summary>Taps (feedback mode) and misses of the older engine generation.</summary>
    public static event Action<int>? OlderEngineTappedNote;
    public static event Action? OlderEngineMiss;

    public static void RaiseStartInCheckPoint(int star, int score) => StartInCheckPoint?.Invoke(star, score);
    public static void RaiseContinuePopupShown() => ContinuePopupShown?.Invoke();
    public static void RaiseOlderEngineTappedNote(int mode) => OlderEngineTappedNote?.Invoke(mode);
    public static void RaiseOlderEngineMiss() => OlderEngineMiss?.Invoke();

    static PlayLayerLinks() => Engine.Resetting += Reset;

    static void Reset()
    {
        Globals = new LocalPlayGlobals();
        GetOptionAb = static _ => -1;
        SagaNodeType = static () => null;
        PlayStarCrownShow = static () => AudioEffectManager.Instance?.PlayStarCrownShow();
        StartInCheckPoint = null;
        ContinuePopupShown = null;
        OlderEngineTappedNote = null;
        OlderEngineMiss = null;
    }
}
