using System;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>What the in-level layer (stars, score, effects, banner) hears of the play and the older engine. A reset
/// of the engine drops every listener.</summary>
public static class PlayLayerServices
{
    /// <summary>The song of the play: the board's, else the global service's current song.</summary>
    public static ConfigSongDataItem? CurrentSongPlay => BoardServices.CurrentSongPlay ?? GlobalService.CurrentSongPlay;

    /// <summary>The continue offer opened; the continue popup raises it.</summary>
    public static event Action? ContinuePopupShown;

    /// <summary>Taps (feedback mode) and misses of the older engine generation.</summary>
    public static event Action<int>? OlderEngineTappedNote;
    public static event Action? OlderEngineMiss;

    public static void RaiseContinuePopupShown() => ContinuePopupShown?.Invoke();
    public static void RaiseOlderEngineTappedNote(int mode) => OlderEngineTappedNote?.Invoke(mode);
    public static void RaiseOlderEngineMiss() => OlderEngineMiss?.Invoke();

    static PlayLayerServices() => Engine.Resetting += Reset;

    static void Reset()
    {
        ContinuePopupShown = null;
        OlderEngineTappedNote = null;
        OlderEngineMiss = null;
    }
}
