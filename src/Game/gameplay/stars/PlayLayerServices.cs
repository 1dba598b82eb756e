using Tessera;

namespace Game.Gameplay;

/// <summary>The hooks of the in-level layer (stars, score, effects, banner) into services other subsystems own.
/// Each defaults to the least that keeps the layer honest; the owner points it at the real service. A reset of
/// the engine puts the defaults back.</summary>
public static class PlayLayerServices
{
    /// <summary>The song of the play: the board's, else the global service's current song.</summary>
    public static ConfigSongDataItem? CurrentSongPlay => BoardServices.CurrentSongPlay() ?? GlobalService.CurrentSongPlay;

    /// <summary>The banner state named by the saga node being played; null when none.</summary>
    public static Func<string?> SagaNodeType = NotBuilt.Func<string?>("saga event", null);

    /// <summary>The star-reached sound.</summary>
    public static Action PlayStarCrownShow = static () => AudioEffectManager.Instance?.PlayStarCrownShow();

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
        SagaNodeType = NotBuilt.Func<string?>("saga event", null);
        PlayStarCrownShow = static () => AudioEffectManager.Instance?.PlayStarCrownShow();
        ContinuePopupShown = null;
        OlderEngineTappedNote = null;
        OlderEngineMiss = null;
    }
}
