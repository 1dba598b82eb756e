using Game.Framework;

namespace Framework;

/// <summary>What the developer commands ask of the oldest engine generation: pause it, set its tiles' speed, turn
/// its auto-play on or off.</summary>
public interface IOldestEngineHooks
{
    void PauseGame(bool pause);
    void SetGameSpeed(float speed);
    void SetAutoPlay(bool on);
}

/// <summary>The oldest engine generation while it is not built: says so once.</summary>
public sealed class NoOldestEngineHooks(string name) : IOldestEngineHooks
{
    public string Name => name;
    public void PauseGame(bool pause) => NotBuilt.Say(name);
    public void SetGameSpeed(float speed) => NotBuilt.Say(name);
    public void SetAutoPlay(bool on) => NotBuilt.Say(name);
}
