using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Game.Assets;

namespace Game.Config;

/// <summary>
/// The configuration files the start-up loads, their source keys, and how each one is parsed.
/// Keys match the entries of content/config/versions.json.
/// </summary>
public static class ConfigFiles
{
    /// <summary>Address of the downloaded versions file (a setting; the start-up may replace it).</summary>
    public static string VersionsUrl = ContentUrls.Placeholder + "/config/versions.json";

    public const string GM_GAME_CONFIG = "GM_GAME_CONFIG";
    public const string GM_SONG_CONFIG = "GM_SONG_CONFIG";
    public const string GM_LEVEL_CONFIG = "GM_LEVEL_CONFIG";
    public const string GM_QUEST_CONFIG = "GM_QUEST_CONFIG";
    public const string GM_GACHA_CONFIG = "GM_GACHA_CONFIG";
    public const string GM_LEVEL_REWARD_CONFIG = "GM_LEVEL_REWARD_CONFIG";
    public const string GM_DAILY_REWARD_CONFIG = "GM_DAILY_REWARD_CONFIG";
    public const string GM_SONGPACK_CONFIG = "GM_SONGPACK_CONFIG";
    public const string GM_IAP_CONFIG = "GM_IAP_CONFIG";
    public const string GM_LOCALIZATION_CONFIG = "GM_LOCALIZATION_CONFIG";

    public static ConfigFileSpec GameConfig() => Spec("game_config", "config/game_config.json", GM_GAME_CONFIG);
    public static ConfigFileSpec SongData() => Spec("song_data", "tables/song_data.tsv", GM_SONG_CONFIG);
    public static ConfigFileSpec UserLevel() => Spec("user_level", "tables/user_level.tsv", GM_LEVEL_CONFIG);
    public static ConfigFileSpec DailyQuest() => Spec("daily_quest", "tables/daily_quest.tsv", GM_QUEST_CONFIG);
    public static ConfigFileSpec Gacha() => Spec("gacha", "tables/gacha.tsv", GM_GACHA_CONFIG);
    public static ConfigFileSpec LevelReward() => Spec("level_reward", "tables/level_reward.tsv", GM_LEVEL_REWARD_CONFIG);
    public static ConfigFileSpec DailyReward() => Spec("daily_reward", "tables/daily_reward.tsv", GM_DAILY_REWARD_CONFIG);
    public static ConfigFileSpec SongPack() => Spec("song_pack", "tables/song_pack.tsv", GM_SONGPACK_CONFIG);
    public static ConfigFileSpec StoreProducts() => Spec("store_products", "tables/store_products.tsv", GM_IAP_CONFIG);
    public static ConfigFileSpec LocalizationFile() => Spec("localization", "localization/localization.csv", GM_LOCALIZATION_CONFIG);

    /// <summary>The eight tables, in the order the start-up loads them.</summary>
    public static IReadOnlyList<ConfigFileSpec> Tables() => new[] { SongData(), UserLevel(), DailyQuest(), Gacha(), LevelReward(), DailyReward(), SongPack(), StoreProducts() };

    /// <summary>Every file that has a built-in copy.</summary>
    public static IReadOnlyList<ConfigFileSpec> All() => new[] { GameConfig() }.Concat(Tables()).Append(LocalizationFile()).ToList();

    static ConfigFileSpec Spec(string key, string builtIn, string gm)
        => new() { Key = key, BuiltInPath = builtIn, LocalFileName = Path.GetFileName(builtIn), GmKey = gm };

    /// <summary>A table text: clean when the header fits and every row parsed.</summary>
    public static ParsedConfig<TTable> ParseTable<TTable, TRecord>(string text)
        where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var table = new TTable();
        var r = table.LoadFromText(text);
        return new ParsedConfig<TTable>(r.HeaderOk && r.RowsLoaded > 0 ? table : null, r.IsClean, r.Errors);
    }

    /// <summary>A game configuration text: usable when it is a JSON object; bad keys keep their defaults.</summary>
    public static ParsedConfig<GameConfigModel> ParseGameConfig(string text)
    {
        var problems = new List<string>();
        return JsonRecordReader.TryRead<GameConfigModel>(text, out var m, problems)
            ? new ParsedConfig<GameConfigModel>(m, true, problems)
            : new ParsedConfig<GameConfigModel>(null, false, problems);
    }

    /// <summary>A localisation text: clean when it parses and holds every language and key of the built-in
    /// table, the texts the game's own screens ask for. A cut or damaged copy often still parses; it is used
    /// only where nothing better is left, and never replaces a good copy.</summary>
    public static ParsedConfig<LocalizationTable> ParseLocalization(string text)
    {
        var t = LocalizationTable.TryParse(text, out var problem);
        if (t == null) return new ParsedConfig<LocalizationTable>(null, false, problem == null ? Array.Empty<string>() : new[] { problem });
        if (BuiltInLocalization() is { } builtIn)
        {
            var languages = builtIn.Languages.Where(l => t.IndexOfLanguage(l) < 0).ToList();
            var keys = builtIn.Keys.Count(k => !t.HasKey(k));
            if (languages.Count > 0 || keys > 0)
                return new ParsedConfig<LocalizationTable>(t, false, new[] { $"lacks {languages.Count} language(s) and {keys} key(s) of the built-in table" });
        }
        return new ParsedConfig<LocalizationTable>(t, true, problem == null ? Array.Empty<string>() : new[] { problem });
    }

    static (string Path, LocalizationTable? Table) _builtInLocalization;
    static ConfigFiles() => Tessera.Engine.Resetting += static () => _builtInLocalization = default;

    // The built-in table the others are measured against (read again when the content folder changes).
    static LocalizationTable? BuiltInLocalization()
    {
        var path = Tessera.Storage.ContentPath;
        var known = _builtInLocalization;
        if (known.Path == path) return known.Table;
        var text = Tessera.BuiltIn.LoadText(LocalizationFile().BuiltInPath);
        var table = text == null ? null : LocalizationTable.TryParse(text, out _);
        _builtInLocalization = (path, table);
        return table;
    }

    /// <summary>
    /// Loads the game configuration and replaces the holder's record (main thread); a file that fails
    /// everywhere leaves the previous record.
    /// </summary>
    public static async Task<ConfigLoadResult<GameConfigModel>> LoadGameConfigAsync(ConfigDataPipeline pipeline, ConfigManager target, CancellationToken ct = default)
    {
        var r = await pipeline.LoadAsync(GameConfig(), ParseGameConfig, ct).ConfigureAwait(false);
        if (r.Value is { } v) ConfigServices.PostToMainThread(() => target.ReplaceGameConfigs(v));
        return r;
    }

    /// <summary>
    /// Loads the eight tables one after another and hands each to the holder (main thread).
    /// Returns the keys of the tables that could not be loaded from anywhere (empty on success).
    /// </summary>
    public static async Task<List<string>> LoadTablesAsync(ConfigDataPipeline pipeline, ConfigManager target, CancellationToken ct = default)
    {
        var failed = new List<string>();
        var game = target.GameConfigs;
        var song = SongData(); song.UrlOverride = game.ConfigSongData_Link;
        var quest = DailyQuest(); quest.UrlOverride = game.ConfigQuest_Link;

        await One<ConfigSongData, ConfigSongDataItem>(song, t => target.configSongData = t);
        await One<ConfigUserLevel, ConfigUserLevelItem>(UserLevel(), t => target.configUserLevel = t);
        await One<ConfigDailyQuest, ConfigDailyQuestItem>(quest, t => target.configDailyQuest = t);
        await One<ConfigGacha, ConfigGachaModel>(Gacha(), t => target.Config_Gacha = t);
        await One<ConfigLevelReward, ConfigLevelRewardModel>(LevelReward(), t => target.Config_Level_Reward = t);
        await One<ConfigDailyReward, ConfigDailyRewardModel>(DailyReward(), t => target.Config_daily_reward = t);
        await One<ConfigSongPack, ConfigSongPackItem>(SongPack(), t => target.configSongPack = t);
        await One<ConfigIAPItem, IAPItemModel>(StoreProducts(), t => target.configIAPItem = t);
        return failed;

        async Task One<TTable, TRecord>(ConfigFileSpec spec, Action<TTable> assign)
            where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
        {
            var r = await pipeline.LoadAsync(spec, ParseTable<TTable, TRecord>, ct).ConfigureAwait(false);
            if (r.Value is { } t) ConfigServices.PostToMainThread(() => assign(t));
            else failed.Add(spec.Key);
        }
    }
}
