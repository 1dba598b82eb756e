using Game.Gameplay;

namespace Framework;

/// <summary>What the developer commands ask of the oldest engine generation: pause it, set its tiles' speed, turn
/// its auto-play on or off.</summary>
public interface IOldestEngineHooks
{
    void PauseGame(bool pause);
    void SetGameSpeed(float speed);
    void SetAutoPlay(bool on);
}

/// <summary>The oldest engine's own developer hooks, which act on its running game.</summary>
public sealed class OldestEngineHooks : IOldestEngineHooks
{
    public void PauseGame(bool pause)
    {
        if (pause) TileChallengeGamePlay.GMPauseGame();
        else TileChallengeGamePlay.GMContinueGame();
    }

    public void SetGameSpeed(float speed) => TileChallengeGamePlay.GMSetGameSpeed(speed);
    public void SetAutoPlay(bool on) => TileChallengeGamePlay.GMSetAutoPlay(on);
}
