namespace Game.PlayerData;

// What the profile service calls in other subsystems. Each default answers from the profile alone or, for a
// service that is not built, says so once in the log; the composition root puts the built ones in.

/// <summary>Analytics events and user properties the profile reports.</summary>
public interface IProfileAnalytics
{
    /// <summary>An event with key-value parameters (none, one or more).</summary>
    void LogEvent(string name, params (string Key, string Value)[] parameters) { }
    /// <summary>An analytics user property (the value is decimal text for numbers).</summary>
    void SetUserProperty(string name, string value) { }
    /// <summary>An event for the attribution service only.</summary>
    void LogAttributionEvent(string name) { }
    /// <summary>An event with text parameters for the attribution service only.</summary>
    void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) { }
}

/// <summary>Why diamonds were spent, as the economy counters count it.</summary>
public enum RubySpendType
{
    To_Purchase_Song = 0,
    To_Add_Life = 1,
    To_Continue_Game = 2,
}

/// <summary>The economy action counters the profile feeds.</summary>
public interface IEconomyCounters
{
    /// <summary>Coins received (a positive amount).</summary>
    void LogReceiveCoin(int amount) { }
    /// <summary>Coins spent (a positive amount).</summary>
    void LogCoinSpent(int amount) { }
    /// <summary>Diamonds spent (a positive amount).</summary>
    void logRubySpent(int amount, RubySpendType type) { }
    /// <summary>A premium song bought (by its name).</summary>
    void LogUserAddPremiumSong(string songName) { }
}

/// <summary>Services of other subsystems that profile operations reach.</summary>
public interface IPlayerDataLinks
{
    /// <summary>The social-network client reports a logged-in player.</summary>
    bool IsFacebookLoggedIn() => false;

    /// <summary>The lives gate of a play (unlimited lives, or at least one life).</summary>
    bool CanPlaySong(PlayerDataService profile) => profile.GetUnlimitlife() || profile.GetLife() > 0;

    /// <summary>Opens the lives offer when a play is refused.</summary>
    void SuggestRechargeLives() { }

    /// <summary>Makes the song current in normal mode with its own theme and changes to the play scene.</summary>
    void StartPlay(ConfigSongDataItem song) { }

    /// <summary>Tells the player which song the daily reward granted (the popup's play button calls
    /// <see cref="PlayerDataService.PlaySong"/>).</summary>
    void ShowDailyRewardSong(ConfigSongDataItem song) { }

    /// <summary>Switches the ad layer's own no-ads flag.</summary>
    void SetAdLayerNoAds(bool on) { }
}

/// <summary>The defaults: the services that are not built say so once.</summary>
public sealed class NoProfileLinks : IProfileAnalytics, IEconomyCounters, IPlayerDataLinks
{
    public static readonly NoProfileLinks Shared = new();

    void IProfileAnalytics.LogEvent(string name, params (string Key, string Value)[] parameters) => NotBuilt.Say("analytics");
    void IProfileAnalytics.SetUserProperty(string name, string value) => NotBuilt.Say("analytics");
    void IProfileAnalytics.LogAttributionEvent(string name) => NotBuilt.Say("attribution");
    void IEconomyCounters.LogReceiveCoin(int amount) => NotBuilt.Say("economy counters");
    void IEconomyCounters.LogCoinSpent(int amount) => NotBuilt.Say("economy counters");
    void IEconomyCounters.logRubySpent(int amount, RubySpendType type) => NotBuilt.Say("economy counters");
    void IEconomyCounters.LogUserAddPremiumSong(string songName) => NotBuilt.Say("economy counters");
    bool IPlayerDataLinks.IsFacebookLoggedIn() { NotBuilt.Say("social network"); return false; }
    void IPlayerDataLinks.SuggestRechargeLives() => NotBuilt.Say("lives offer");
    void IPlayerDataLinks.StartPlay(ConfigSongDataItem song) => NotBuilt.Say("song list play");
    void IPlayerDataLinks.ShowDailyRewardSong(ConfigSongDataItem song) => NotBuilt.Say("daily reward");
    void IPlayerDataLinks.SetAdLayerNoAds(bool on) => NotBuilt.Say("ad network");
}
