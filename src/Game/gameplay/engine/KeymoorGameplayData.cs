using Tessera;

namespace Game.Gameplay;

/// <summary>The older gameplay generation's shared play-state record.</summary>
public static class KeymoorGameplayData
{
    /// <summary>Seconds spent in play since the last reset.</summary>
    public static float timeInGamePlay;

    public static bool IsChallengeMode() => GlobalService.IsChallengeMode();

    static KeymoorGameplayData() => Engine.Resetting += () => timeInGamePlay = 0;
}
