using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Utils;
using Game.Config;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Economy;

/// <summary>Kinds of chest rewards.</summary>
public enum GACHA_TYPE
{
    VIP = 0,
    REMOVE_ADS = 1,
    UNLIMITED_LIFE = 2,
    EXP = 3,
    SONG = 4,
    DIAMONDS = 5,
    LIFE = 6,
}

/// <summary>How a chest reward's amount applies.</summary>
public enum GACHA_PARAM
{
    NONE = 0,
    MULTI = 1,
    ADD = 2,
    PECENT = 3,
}

/// <summary>Groups of the song-pack table.</summary>
public static class GROUP_PACK
{
    public const string NORMAL = "NORMAL";
    public const string POPULAR = "POPULAR";
}

/// <summary>The chest reward rules of one row: its kinds, exclusion and duration.</summary>
public static class GachaRules
{
    /// <summary>The kinds of a row's type, or null (with a log line) when a part names no kind.</summary>
    public static List<GACHA_TYPE>? GetGachaType(ConfigGachaModel row)
    {
        var kinds = new List<GACHA_TYPE>();
        foreach (var part in row.type.Split(','))
        {
            if (!Enum.TryParse<GACHA_TYPE>(part, false, out var k) || !Enum.IsDefined(k) || part.Trim() != part || part.Length == 0)
            {
                Log.Warn($"gacha: row {row.id} has an unknown kind \"{part}\"; skipped");
                return null;
            }
            kinds.Add(k);
        }
        return kinds;
    }

    /// <summary>The row's param, or null (with a log line) when it names none.</summary>
    public static GACHA_PARAM? GetGachaParam(ConfigGachaModel row)
    {
        if (Enum.TryParse<GACHA_PARAM>(row.param, false, out var p) && Enum.IsDefined(p) && row.param.Length > 0 && !char.IsDigit(row.param[0]))
            return p;
        Log.Warn($"gacha: row {row.id} has an unknown param \"{row.param}\"; skipped");
        return null;
    }

    /// <summary>True when the row is excluded by the list: each pair of a type part and a listed kind that match
    /// counts (a "SONG" part also matches VIP, a "LIFE" part UNLIMITED_LIFE), and the count reaches the parts.</summary>
    public static bool IsExcluded(ConfigGachaModel row, IReadOnlyList<GACHA_TYPE> excluded)
    {
        // walks the parts in place: this runs for every row of every opening
        var type = row.type.AsSpan();
        int parts = 1, count = 0;
        foreach (var c in type) if (c == ',') parts++;
        while (true)
        {
            int comma = type.IndexOf(',');
            var part = comma < 0 ? type : type[..comma];
            for (int i = 0; i < excluded.Count; i++)
            {
                var kind = excluded[i];
                if (part.SequenceEqual(KindName(kind))) count++;
                if (kind == GACHA_TYPE.VIP && part.SequenceEqual("SONG")) count++;
                if (kind == GACHA_TYPE.UNLIMITED_LIFE && part.SequenceEqual("LIFE")) count++;
            }
            if (comma < 0) break;
            type = type[(comma + 1)..];
        }
        return count >= parts;
    }

    static readonly string[] KindNames = Enum.GetNames<GACHA_TYPE>();

    static string KindName(GACHA_TYPE kind) => (uint)kind < (uint)KindNames.Length ? KindNames[(int)kind] : kind.ToString();

    /// <summary>True when the row's type, trimmed and upper-cased, is the kind's name.</summary>
    public static bool IsType(ConfigGachaModel row, GACHA_TYPE kind) =>
        row.type.Trim().ToUpperInvariant() == kind.ToString();

    /// <summary>The duration in seconds: days × 86400 in single precision, truncated toward zero.</summary>
    public static int GetTimeValue(ConfigGachaModel row)
    {
        float seconds = row.timevalue * 24f * 60f * 60f;
        if (float.IsNaN(seconds)) return 0;
        return (int)Math.Clamp(MathF.Truncate(seconds), int.MinValue, int.MaxValue);
    }

    /// <summary>A copy of the row with another type.</summary>
    public static ConfigGachaModel CloneNewGacha(ConfigGachaModel row, string type) => new()
    {
        id = row.id, tier = row.tier, rate = row.rate, name = row.name, type = type, description = row.description,
        timevalue = row.timevalue, param = row.param, paramvalue = row.paramvalue, imageid = row.imageid, eventname = row.eventname,
    };
}

/// <summary>The chest table's queries: the candidates of an opening and the missed rewards shown after it.</summary>
public static class ConfigGachaQueries
{
    /// <summary>Ids the first-ever opening draws from.</summary>
    public static readonly int[] FirstPickIds = { 8, 10, 12, 13 };

    /// <summary>Draws made before the missed-reward pick of a tier may settle.</summary>
    public const int MissedDraws = 21;

    /// <summary>The candidates of one opening, in table order (the order of the weighted pick).</summary>
    public static List<ConfigGachaModel> GetAvaiableGacha(this ConfigGacha table, IReadOnlyList<GACHA_TYPE> excluded, bool isFreeKey, bool isFirstPick)
    {
        var result = new List<ConfigGachaModel>();
        foreach (var row in table.records)
        {
            if (GachaRules.IsExcluded(row, excluded)) continue;
            if (isFirstPick) { if (Array.IndexOf(FirstPickIds, row.id) >= 0) result.Add(row); }
            else if (isFreeKey) { if (row.tier is 1 or 2) result.Add(row); }
            else result.Add(row);
        }
        return result;
    }

    public static List<ConfigGachaModel> GetGachaByTier(this ConfigGacha table, int tier) => table.FindRecordsByIndex("tier", tier);

    public static ConfigGachaModel? GetGachaById(this ConfigGacha table, int id) => table.FindRecordByIndex("id", id);

    /// <summary>Rows of tier 1, then tier 2.</summary>
    public static List<ConfigGachaModel> GetGachaByFree(this ConfigGacha table)
    {
        var list = table.GetGachaByTier(1);
        list.AddRange(table.GetGachaByTier(2));
        return list;
    }

    public static List<ConfigGachaModel> GetAllGachaItem(this ConfigGacha table) => new(table.records);

    /// <summary>The missed rewards revealed after winning row <paramref name="wonId"/>: one row of each tier of
    /// the table's tier list, drawn at least 21 times and until it is not the won row. A tier that holds only
    /// the won row gives nothing (no draw could settle).</summary>
    public static List<ConfigGachaModel> GetGachaByShowItemMiss(this ConfigGacha table, int wonId, Random random)
    {
        var result = new List<ConfigGachaModel>();
        foreach (var tier in table.listTierRandom)
        {
            var rows = table.GetGachaByTier(tier);
            if (rows.Count == 0) continue;
            if (rows.TrueForAll(r => r.id == wonId)) continue;
            ConfigGachaModel drawn;
            int draws = 0;
            do { drawn = rows[random.Next(rows.Count)]; draws++; }
            while (draws < MissedDraws || drawn.id == wonId);
            result.Add(drawn);
        }
        return result;
    }
}

/// <summary>
/// The chests' long-lived side: one free opening per 24 hours of service time, one chest key per cooldown for a
/// rewarded video, and the timed rewards the player holds (VIP, no ads, unlimited lives, an experience
/// multiplier), which it takes away when they run out.
/// </summary>
public sealed class GachaService : SingletonMono<GachaService>
{
    public const string LAST_OPEN_FREE_CHEST = "LAST_OPEN_CHEST";
    public const string CAN_OPEN_WITH_ADS = "CAN_OPEN_WITH_ADS";
    public const string FIRST_PICK_CHESTS = "FIRST_PICK_CHESTS";


    /// <summary>Seconds left of each held reward ending within 30 minutes, ascending.</summary>
    public readonly List<float> gachaTimeOut = new();

    Routine? _expiry;

    /// <summary>The service's time: the game's current time.</summary>
    public static DateTime GetCurrentTime() => GameClock.Current.Now;

    /// <summary>Start-up's call (once): removes what ran out and starts the expiry routine when something ends soon.</summary>
    public void InitGachaService()
    {
        ResetGachaData();
        if (gachaTimeOut.Count > 0) StartExpiry();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ResetGachaData();
    }

    /// <summary>Removes the held rewards that ended (or start in the future) and notes those ending within 30 minutes.</summary>
    public void ResetGachaData()
    {
        var profile = PlayerDataService.Instance;
        var list = profile?.GetPlayerData().Gacha_user_data;
        if (list == null || list.Count == 0) return;
        var now = GetCurrentTime();
        gachaTimeOut.Clear();
        var kept = new List<PlayerGachaModel>(list.Count);
        foreach (var g in list)
        {
            if (g == null) continue;
            var start = TimeHelper.ParseLongToDateTime(g.timeStart);
            if (start > now) continue;
            var end = GetTimeEndItemGacha(g);
            if (end <= now) continue;
            kept.Add(g);
            var left = end - now;
            if (left.Days == 0 && left.TotalMinutes < 30) gachaTimeOut.Add((float)left.TotalSeconds);
        }
        gachaTimeOut.Sort();
        profile!.GetPlayerData().Gacha_user_data = kept;
    }

    /// <summary>The timed entries of a row, one per kind of its type; null when a kind or its param is not known.</summary>
    public static List<PlayerGachaModel>? ParseConfigGachaToPlayerModel(ConfigGachaModel row)
    {
        if (GachaRules.GetGachaType(row) == null || GachaRules.GetGachaParam(row) == null) return null;
        var result = new List<PlayerGachaModel>();
        long now = GetCurrentTime().Ticks;
        foreach (var part in row.type.Split(','))
        {
            var copy = GachaRules.CloneNewGacha(row, part);
            result.Add(new PlayerGachaModel
            {
                timeStart = now,
                timeValue = GachaRules.GetTimeValue(copy),
                type = copy.type,
                param = copy.param,
                paramvalue = copy.paramvalue,
                id = copy.type + copy.param + copy.paramvalue.ToString(CultureInfo.InvariantCulture),
            });
        }
        return result;
    }

    /// <summary>Grants a timed reward: the same reward held already lasts longer, a new one is added; then the
    /// held rewards are settled again.</summary>
    public void AddNewGacha(ConfigGachaModel row)
    {
        if (!(row.timevalue > 0)) return;
        var entries = ParseConfigGachaToPlayerModel(row);
        var profile = PlayerDataService.Instance;
        if (entries == null || profile == null) return;
        foreach (var e in entries) profile.AddNewGachaUserData(e);
        StopRoutine(_expiry);
        _expiry = null;
        ResetGachaData();
        if (gachaTimeOut.Count > 0) StartExpiry();
    }

    /// <summary>The free chest is ready; every such check allows one video key again.</summary>
    public bool CanOpenChestWithFreeKey()
    {
        var text = Prefs.GetString(LAST_OPEN_FREE_CHEST, "");
        if (!string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var due) && due != 0
            && GetCurrentTime().Ticks < due)
            return false;
        CacheShowVideoAdsForGetKey(false);
        return true;
    }

    /// <summary>A free opening: the next is due 24 hours from now.</summary>
    public void CacheLastOpenFreeChest()
    {
        var due = TimeHelper.AddClamped(GetCurrentTime(), TimeSpan.FromHours(24));
        Prefs.SetString(LAST_OPEN_FREE_CHEST, due.Ticks.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        Engine.Services.Get<IEconomyReminders>().AddPushGachaFree();
    }

    /// <summary>The time to the next free opening; zero when it is ready.</summary>
    public TimeSpan GetTimeForFreeOpenCountDown()
    {
        var text = Prefs.GetString(LAST_OPEN_FREE_CHEST, "");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var due) && GetCurrentTime().Ticks < due)
            return TimeHelper.ParseLongToDateTime(due) - GetCurrentTime();
        return TimeSpan.Zero;
    }

    /// <summary>A key was earned by video (0: none more this cooldown), or one may be (1).</summary>
    public void CacheShowVideoAdsForGetKey(bool showed)
    {
        Prefs.SetInt(CAN_OPEN_WITH_ADS, showed ? 0 : 1);
        Prefs.Save();
    }

    public bool CanOpenChestWithAds() => Prefs.GetInt(CAN_OPEN_WITH_ADS, 0) == 1;

    public static DateTime GetTimeEndItemGacha(PlayerGachaModel g) =>
        TimeHelper.AddClamped(TimeHelper.ParseLongToDateTime(g.timeStart), TimeSpan.FromSeconds(g.timeValue));

    /// <summary>Time left of the first held reward of that kind; zero when none is held.</summary>
    public TimeSpan GetTimeSpanItemGacha(GACHA_TYPE kind)
    {
        var g = PlayerDataService.Instance?.GetPlayerData().Gacha_user_data?.Find(x => x != null && x.type == kind.ToString());
        return g == null ? TimeSpan.Zero : GetTimeEndItemGacha(g) - GetCurrentTime();
    }

    /// <summary>The weighted pick of one opening over the candidates in their order; null when there are none
    /// or no weight is above 0.</summary>
    public static ConfigGachaModel? PickWeighted(IReadOnlyList<ConfigGachaModel> candidates, Random random)
    {
        double total = 0;
        foreach (var c in candidates) if (c.rate > 0) total += c.rate;
        if (!(total > 0)) return null;
        double x = random.NextDouble() * total, sum = 0;
        ConfigGachaModel? last = null;
        foreach (var c in candidates)
        {
            if (!(c.rate > 0)) continue;
            last = c;
            sum += c.rate;
            if (x < sum) return c;
        }
        return last;
    }

    /// <summary>One opening: draws among the candidates and only then spends the free chest or a key and grants a
    /// timed reward. With no candidate (or, without the free chest, no key) nothing is spent and null comes back,
    /// with <paramref name="refusal"/> saying why.</summary>
    public ConfigGachaModel? OpenChest(ConfigGacha table, IReadOnlyList<GACHA_TYPE> excluded, bool isFreeKey, bool isFirstPick,
        Random random, out string? refusal)
    {
        var profile = PlayerDataService.Instance;
        refusal = null;
        if (profile == null) { refusal = "no profile"; return null; }
        if (isFreeKey && !CanOpenChestWithFreeKey()) { refusal = "the free chest is not ready"; return null; }
        if (!isFreeKey && profile.GetGachaKey() < 1) { refusal = "no chest key"; return null; }
        var won = PickWeighted(table.GetAvaiableGacha(excluded, isFreeKey, isFirstPick), random);
        if (won == null)
        {
            refusal = "no reward to draw";
            Log.Warn("gacha: an opening found no reward to draw; nothing was spent");
            return null;
        }
        if (isFreeKey) CacheLastOpenFreeChest();
        else profile.AddGachaKey(-1);
        if (won.timevalue > 0) AddNewGacha(won);
        return won;
    }

    /// <summary>Developer hook.</summary>
    public void GMGacha() { }

    /// <summary>The expiry routine is running.</summary>
    public bool IsExpiryRunning => _expiry is { IsDone: false };

    void StartExpiry()
    {
        StopRoutine(_expiry);
        _expiry = StartRoutine(WaittingForRemoveGacha());
    }

    // Waits on the game clock's real seconds, so a test that scripts the clock drives it.
    IEnumerator WaittingForRemoveGacha()
    {
        yield return WaitForEndOfFrame.Instance;
        while (gachaTimeOut.Count > 0)
        {
            float t = gachaTimeOut[0];
            double until = GameClock.Current.RealTimeSinceStartup + t + 5;
            while (GameClock.Current.RealTimeSinceStartup < until) yield return null;
            ResetGachaData();
            gachaTimeOut.Remove(t);
        }
        _expiry = null;
    }
}
