using System;

namespace Game.Config;

/// <summary>
/// Holder of the configuration records and tables for the whole run. Both configuration records exist
/// from the start, built from their defaults; a fresh copy replaces a record or table whole, never in part.
/// Main thread only.
/// </summary>
public sealed class ConfigManager
{
    static ConfigManager? _instance;

    public static ConfigManager Instance => _instance ??= new ConfigManager();

    /// <summary>Tests: forget everything, back to the defaults.</summary>
    internal static void ResetForTests() => _instance = null;

    // a new run starts from the built-in records
    static ConfigManager() => Tessera.Engine.Resetting += ResetForTests;

    GameConfigModel _gameConfigs = new();
    GameConfigFirebase _gameConfigsFrb = new();

    /// <summary>The local game configuration (built-in defaults until one is loaded).</summary>
    public GameConfigModel GameConfigs => _gameConfigs;

    /// <summary>The remote configuration (built-in defaults until one arrives).</summary>
    public GameConfigFirebase GameConfigsFrb => _gameConfigsFrb;

    public ConfigSongData? configSongData { get; set; }
    public ConfigSongPack? configSongPack { get; set; }
    public ConfigIAPItem? configIAPItem { get; set; }
    public ConfigGacha? Config_Gacha { get; set; }
    public ConfigUserLevel? configUserLevel { get; set; }
    public ConfigLevelReward? Config_Level_Reward { get; set; }
    public ConfigDailyQuest? configDailyQuest { get; set; }
    public ConfigDailyReward? Config_daily_reward { get; set; }

    public void ReplaceGameConfigs(GameConfigModel fresh)
    {
        _gameConfigs = fresh ?? throw new ArgumentNullException(nameof(fresh));
        IsGameConfigLoaded = true;
    }

    /// <summary>Whether a game configuration was loaded on this run (the defaults alone do not count).</summary>
    public bool IsGameConfigLoaded { get; private set; }

    public void ReplaceGameConfigsFrb(GameConfigFirebase fresh) => _gameConfigsFrb = fresh ?? throw new ArgumentNullException(nameof(fresh));
}
