using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Config;
using Game.Economy;
using Game.PlayerData;
using Tessera;

namespace Game.Menu;

/// <summary>Badge kinds. A name holding "G1" counts toward the song-list total, one holding "G2" toward the
/// social total.</summary>
public enum NotificationType
{
    SONG_LIST = 0,
    SOCIAL = 1,
    G1_playSong = 2,
    G2_dailyReward = 3,
    G1_levelUpReward = 4,
    G2_onlineMode = 5,
    G2_leaderBoard = 6,
    G2_treasureHunt = 7,
    quest_popular = 8,
}

/// <summary>The red-dot counts: one count per badge kind and the two group totals, rebuilt by re-checks after
/// each start and announced on every change. Counts are never stored.</summary>
public sealed class NotificationsManager : MonoSingleton<NotificationsManager>
{
    public const string PrefPlayOnlineMode = "PLAY_ONLINE_MODE";
    public const string PrefViewLeaderboard = "VIEW_LEADERBOARD";


    public Dictionary<NotificationType, int>? DataNotifi;

    /// <summary>Raised with the kind that changed and its count: the kind first (before the map holds it), then its
    /// group with the new total.</summary>
    public event Action<NotificationType, int>? NotifiChange;

    protected override void Awake()
    {
        base.Awake();
        // the profile says when a daily reward was claimed; the badge follows without the profile naming it
        Subscribe(() => PlayerDataService.DailyRewardClaimed += OnDailyRewardClaimed,
            () => PlayerDataService.DailyRewardClaimed -= OnDailyRewardClaimed, SubscriptionLife.UntilDestroyed);
    }

    void OnDailyRewardClaimed() => CheckNotifi(NotificationType.G2_dailyReward);

    static bool InGroup(NotificationType type, string group) => type.ToString().Contains(group, StringComparison.Ordinal);

    public int CountNotifi(NotificationType type)
    {
        DataNotifi ??= new Dictionary<NotificationType, int>();
        if (DataNotifi.TryGetValue(type, out var n)) return n;
        return type switch
        {
            NotificationType.SONG_LIST => Sum("G1"),
            NotificationType.SOCIAL => Sum("G2"),
            _ => 0,
        };
    }

    int Sum(string group)
    {
        int sum = 0;
        foreach (var kv in DataNotifi!)
            if (InGroup(kv.Key, group)) sum += kv.Value;
        return sum;
    }

    public void SetNotifi(NotificationType type, int count)
    {
        DataNotifi ??= new Dictionary<NotificationType, int>();
        Raise(type, count);
        DataNotifi[type] = count;
        // quest_popular has no group of its own: it falls to the social event without counting in it
        bool songList = InGroup(type, "G1");
        int sum = Sum(songList ? "G1" : "G2");
        Raise(songList ? NotificationType.SONG_LIST : NotificationType.SOCIAL, sum);
    }

    void Raise(NotificationType type, int count)
    {
        var handlers = NotifiChange;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<NotificationType, int>)h)(type, count); }
            catch (Exception e) { Log.Exception(e, "badge change " + type); }
        }
    }

    /// <summary>Recomputes one kind from the profile, the tables, the preferences and the chest service.</summary>
    public void CheckNotifi(NotificationType type)
    {
        int? count = type switch
        {
            NotificationType.G2_dailyReward => DailyRewardCount(),
            NotificationType.G1_levelUpReward => LevelRewardCount(),
            NotificationType.G2_onlineMode => Prefs.GetInt(PrefPlayOnlineMode, 1) >= 1 ? 1 : 0,
            NotificationType.G2_leaderBoard => Prefs.GetInt(PrefViewLeaderboard, 1) >= 1 ? 1 : 0,
            NotificationType.G2_treasureHunt => TreasureCount(),
            NotificationType.quest_popular => QuestCount(),
            _ => null,
        };
        if (count is { } c) SetNotifi(type, c);
    }

    static int DailyRewardCount()
    {
        var profile = PlayerDataService.Instance;
        if (profile == null) return 0;
        profile.ResetDailyRewardState();
        return profile.GetUserDailyReward().claimed ? 0 : 1;
    }

    static int LevelRewardCount()
    {
        var profile = PlayerDataService.Instance;
        var table = ConfigManager.Instance.Config_Level_Reward;
        if (profile == null || table == null) return 0;
        return table.GetTotalRewardUnlocked(profile.GetPlayerData().level, level => (int)profile.GetStateLevelReward(level));
    }

    static int TreasureCount()
    {
        var profile = PlayerDataService.Instance;
        var chests = GachaService.Instance;
        bool open = chests?.CanOpenChestWithFreeKey() == true || chests?.CanOpenChestWithAds() == true || (profile?.GetGachaKey() ?? 0) >= 1;
        return open ? 1 : 0;
    }

    static int QuestCount()
    {
        var profile = PlayerDataService.Instance;
        if (profile == null) return 0;
        var data = profile.GetPlayerData();
        int n = 0;
        foreach (var quest in ConfigManager.Instance.GameConfigsFrb.GetAllConfigQuestPopular())
        {
            var progress = data.GetProgressQuestPopularData(quest.type);
            var targets = quest.challenge;
            // an index past the list is a target not yet met
            if (targets != null && progress.indexCurr >= 0 && progress.indexCurr < targets.Count && progress.valueCurr >= targets[progress.indexCurr]) n++;
        }
        return n;
    }
}
