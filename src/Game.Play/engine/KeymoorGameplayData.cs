using System.Collections.Generic;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The older gameplay generation's shared play-state record.</summary>
public static class KeymoorGameplayData
{
    /// <summary>Seconds spent in play since the last reset.</summary>
    public static float timeInGamePlay;

    /// <summary>The difficulty of the song being loaded: the loaders copy the song's here, and their note
    /// generators read it back.</summary>
    public static Difficulty difficult = Difficulty.Advanced;

    /// <summary>The notes the older level loader made last, shared with it; null before its first level.</summary>
    public static List<NoteData>? notesData;

    public static bool IsChallengeMode() => GlobalService.IsChallengeMode();

    static KeymoorGameplayData() => Engine.Resetting += () =>
    {
        timeInGamePlay = 0;
        difficult = Difficulty.Advanced;
        notesData = null;
    };
}
