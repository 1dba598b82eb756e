using Game.Config;
using Game.Framework;

namespace Game.PlayerData;

// What the profile service calls in other subsystems. The composition root registers each; a subsystem not built
// yet is a placeholder that says so once in the log.

/// <summary>Why diamonds were spent, as the economy counters count it.</summary>
public enum RubySpendType
{
    To_Purchase_Song = 0,
    To_Add_Life = 1,
    To_Continue_Game = 2,
    To_Other = 3,
}

/// <summary>The economy action counters the profile feeds.</summary>
public interface IEconomyCounters
{
    /// <summary>Coins received (a positive amount).</summary>
    void LogReceiveCoin(int amount);
    /// <summary>Coins spent (a positive amount).</summary>
    void LogCoinSpent(int amount);
    /// <summary>Diamonds spent (a positive amount).</summary>
    void logRubySpent(int amount, RubySpendType type);
    /// <summary>A premium song bought (by its name).</summary>
    void LogUserAddPremiumSong(string songName);
}

/// <summary>The lives gate of every play start: unlimited lives, or at least one life; it takes none.</summary>
public interface ILivesGate
{
    bool CanPlaySong();

    /// <summary>Opens the lives offer when a play is refused.</summary>
    void SuggestRechargeLives();
}

/// <summary>The screens the profile's operations open.</summary>
public interface IProfileScreens
{
    /// <summary>Makes the song current in normal mode with its own theme and changes to the play scene.</summary>
    void StartPlay(ConfigSongDataItem song);

    /// <summary>Tells the player which song the daily reward granted (the popup's play button calls
    /// <see cref="PlayerDataService.PlaySong"/>).</summary>
    void ShowDailyRewardSong(ConfigSongDataItem song);
}

/// <summary>The ad layer's own no-ads switch, which the profile turns on with a no-ads purchase.</summary>
public interface IAdLayerNoAds
{
    void SetAdLayerNoAds(bool on);
}
