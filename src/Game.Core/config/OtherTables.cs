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
