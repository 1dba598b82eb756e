using System;
using System.Collections.Generic;
using System.Linq;

namespace Game.Config;

// The record classes of the other tables the start-up loads. Their columns are the fields, in order;
// the behaviour belongs with the subsystems that use them (the classes are partial for that).

/// <summary>One user level.</summary>
public partial class ConfigUserLevelItem
{
    public int level;
    public int expTotal;
    public int expNextToLevelUp;
    public int rewardCoin;
    public int rewardRuby;
    public string rewardSong = "";
    public int maxTurn = 15;
}

public partial class ConfigUserLevel : GConfigDataTable<ConfigUserLevelItem>
{
    public const string TableName = "ConfigUserLevel";
    public ConfigUserLevel() : base(TableName) { }
    public override void OnDataLoaded() => RebuildIndexField("level");

    public ConfigUserLevelItem? GetConfigUserByLevel(int level) => FindRecordByIndex("level", level);

    /// <summary>The highest level of the table; 0 when empty.</summary>
    public int GetMaxLevelInConfig() => records.Count == 0 ? 0 : records.Max(r => r.level);
}

/// <summary>One daily quest: a link in the chain of one weekday.</summary>
public partial class ConfigDailyQuestItem
{
    /// <summary>"SUNDAY" … "SATURDAY".</summary>
    public string dayGroup = "";
    public int id;
    /// <summary>Localisation key of the quest's text.</summary>
    public string description = "";
    public string paramEffect = "";
    public int paramValue;
    /// <summary>"COMPARE", "ADD" or "GREATER_OR_EQUAL".</summary>
    public string typeParam = "";
    /// <summary>"ONE" or "NUMBER".</summary>
    public string typeShowUI = "";
    public int rubyReward;
    public int expReward;
    public int levelUnlock;

    /// <summary>How reports add up: "COMPARE" and "GREATER_OR_EQUAL" by their names (any case), anything else ADD.</summary>
    public TYPEPARAM GetTypeParam() => typeParam.ToUpperInvariant() switch
    {
        "COMPARE" => TYPEPARAM.COMPARE,
        "GREATER_OR_EQUAL" => TYPEPARAM.GREATER_OR_EQUAL,
        _ => TYPEPARAM.ADD,
    };

    /// <summary>How screens show progress: "ONE" and "NUMBER" by their names (any case), anything else NONE.</summary>
    public TYPESHOWUI GetTypeShowUI() => typeShowUI.ToUpperInvariant() switch
    {
        "ONE" => TYPESHOWUI.ONE,
        "NUMBER" => TYPESHOWUI.NUMBER,
        _ => TYPESHOWUI.NONE,
    };
}

/// <summary>How a daily quest's reports add up.</summary>
public enum TYPEPARAM
{
    COMPARE = 0,
    ADD = 1,
    GREATER_OR_EQUAL = 2,
}

/// <summary>How screens show a daily quest's progress.</summary>
public enum TYPESHOWUI
{
    NONE = 0,
    ONE = 1,
    NUMBER = 2,
}

public partial class ConfigDailyQuest : GConfigDataTable<ConfigDailyQuestItem>
{
    public const string TableName = "ConfigDailyQuest";
    public ConfigDailyQuest() : base(TableName) { }
    public override void OnDataLoaded()
    {
        RebuildIndexField("id");
        RebuildIndexField("dayGroup");
    }

    public ConfigDailyQuestItem? GetQuestItemById(int id) => FindRecordByIndex("id", id);

    /// <summary>The rows of a weekday ("SUNDAY" … "SATURDAY", exact), by their link in the chain.</summary>
    public List<ConfigDailyQuestItem> GetQuestsByDay(string dayGroup)
    {
        var rows = FindRecordsByIndex("dayGroup", dayGroup);
        // a stable sort: rows of one link keep their file order
        return rows.OrderBy(r => r.levelUnlock).ToList();
    }

    /// <summary>The order of two rows by their link: 1 when a's is higher, -1 when lower, 0 when equal.</summary>
    public static int CompareQuestInLevel(ConfigDailyQuestItem a, ConfigDailyQuestItem b) => a.levelUnlock.CompareTo(b.levelUnlock) switch
    {
        > 0 => 1,
        < 0 => -1,
        _ => 0,
    };
}

/// <summary>One reward of the treasure chests.</summary>
public partial class ConfigGachaModel
{
    public int id;
    public int tier;
    public float rate;
    public string name = "";
    /// <summary>One or more reward kinds joined by ",".</summary>
    public string type = "";
    /// <summary>Localisation key of the reward text.</summary>
    public string description = "";
    /// <summary>Days; above 0 makes the reward timed.</summary>
    public float timevalue;
    public string param = "";
    public int paramvalue;
    public string imageid = "";
    public string eventname = "";
}

public partial class ConfigGacha : GConfigDataTable<ConfigGachaModel>
{
    public const string TableName = "ConfigGacha";
    /// <summary>Tiers from which the missed rewards are drawn, in order.</summary>
    public List<int> listTierRandom = new() { 4, 3, 2, 2, 1 };
    public ConfigGacha() : base(TableName) { }
    public override void OnDataLoaded()
    {
        RebuildIndexField("id");
        RebuildIndexField("tier");
    }
}

/// <summary>The one-time reward of a user level.</summary>
public partial class ConfigLevelRewardModel
{
    public int level;
    public int diamond;
    public int coin;
    /// <summary>Song id granted as owned; 0 or less for none.</summary>
    public int song;
    public int continue_item;
}

public partial class ConfigLevelReward : GConfigDataTable<ConfigLevelRewardModel>
{
    public const string TableName = "ConfigLevelReward";
    public ConfigLevelReward() : base(TableName) { }
    public override void OnDataLoaded()
    {
        RebuildIndexField("level");
        RebuildIndexField("diamond");
        _levels = null;
    }

    List<int>? _levels;

    /// <summary>The levels of all rows in file order; built on first use and kept.</summary>
    public List<int> GetDataLevel() => _levels ??= records.Select(r => r.level).ToList();

    public ConfigLevelRewardModel? GetLevelRewardByLevel(int level) => FindRecordByIndex("level", level);

    /// <summary>The song list lists level rewards for every player.</summary>
    public bool GetABTestActiveLevelReward() => true;

    /// <summary>The leading rows (in file order) whose level is at most <paramref name="lvl"/>.</summary>
    public int GetTotalRByLevel(int lvl)
    {
        int n = 0;
        foreach (var r in records)
        {
            if (r.level > lvl) break;
            n++;
        }
        return n;
    }

    /// <summary>How many claimed rewards a list keeps: with <c>cacheLevelItemRewardShow</c> at 0 none (the largest
    /// int); else, walking the reward levels up to <paramref name="playerLevel"/> from the highest down, the table
    /// index of the level at which the claimed ones reach the setting, 0 when they never do.</summary>
    public int GetIndexBycacheLevelItemRewardShow(int playerLevel, ICollection<int> claimed)
    {
        int keep = ConfigManager.Instance.GameConfigsFrb.cacheLevelItemRewardShow;
        if (keep == 0) return int.MaxValue;
        var levels = GetDataLevel();
        int count = 0;
        for (int i = levels.Count - 1; i >= 0; i--)
        {
            if (levels[i] > playerLevel || !claimed.Contains(levels[i])) continue;
            if (++count == keep) return i;
        }
        return 0;
    }

    /// <summary>Rewards reached and waiting to be claimed: rows in table order while their level is at most
    /// <paramref name="level"/>, counted when <paramref name="stateOf"/> gives 1 (reached, not claimed).</summary>
    public int GetTotalRewardUnlocked(int level, Func<int, int> stateOf)
    {
        int n = 0;
        foreach (var r in records)
        {
            if (r.level > level) break;
            if (stateOf(r.level) == 1) n++;
        }
        return n;
    }
}

/// <summary>The reward of one day of the daily-reward cycle.</summary>
public partial class ConfigDailyRewardModel
{
    public int day;
    public int coin;
    public int diamond;
    public int song;
    public int hightlight;
    public int continue_item;
}

public partial class ConfigDailyReward : GConfigDataTable<ConfigDailyRewardModel>
{
    public const string TableName = "ConfigDailyReward";
    public ConfigDailyReward() : base(TableName) { }
    public override void OnDataLoaded() => RebuildIndexField("day");

    public ConfigDailyRewardModel? GetDailyRewardWithDay(int day) => FindRecordByIndex("day", day);

    /// <summary>Every row, in file order.</summary>
    public List<ConfigDailyRewardModel> GetTotalReward() => records;

    /// <summary>The rows as a cycle after the first shows and pays them: with <paramref name="loop"/> each song row
    /// from the second on takes the coins, diamonds and song of the row before it (a run of song rows all take the
    /// last row before the run). Copies: the loaded rows stay as the table gave them.</summary>
    public List<ConfigDailyRewardModel> GetRewardsAsShown(bool loop)
    {
        var rows = new List<ConfigDailyRewardModel>(records.Count);
        foreach (var r in records)
        {
            var row = new ConfigDailyRewardModel { day = r.day, coin = r.coin, diamond = r.diamond, song = r.song, hightlight = r.hightlight, continue_item = r.continue_item };
            if (loop && rows.Count > 0 && row.song > 0)
            {
                var before = rows[^1];
                row.coin = before.coin;
                row.diamond = before.diamond;
                row.song = before.song;
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The row of a day as <see cref="GetRewardsAsShown"/> gives it, or null.</summary>
    public ConfigDailyRewardModel? GetDailyRewardAsShown(int day, bool loop) => GetRewardsAsShown(loop).FirstOrDefault(r => r.day == day);
}

/// <summary>One product of the store catalogue.</summary>
public partial class IAPItemModel
{
    /// <summary>The product id, a store-package member name.</summary>
    public string productDefinitionId = "";
    public string googleStoreSpecificId = "";
    public string appleStoreSpecificId = "";
    /// <summary>US dollars, shown until the store answers.</summary>
    public float priceDefault;
    /// <summary>"Consumable" or "NonConsumable".</summary>
    public string productType = "";

    [NotAColumn] public string countryPrice = "";
    [NotAColumn] public decimal countryPriceFloat;

    /// <summary>The store's price text once it answered, else the dollar price ("$1.99 USD").</summary>
    public string GetCurrentPriceIAP() => countryPrice.Length > 0 ? countryPrice
        : "$" + priceDefault.ToString(System.Globalization.CultureInfo.InvariantCulture) + " USD";
}

public partial class ConfigIAPItem : GConfigDataTable<IAPItemModel>
{
    public const string TableName = "ConfigIAPItem";
    public ConfigIAPItem() : base(TableName) { }
}
