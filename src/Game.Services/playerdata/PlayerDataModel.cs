using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json.Serialization;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Tessera;

namespace Game.PlayerData;

/// <summary>
/// The player profile. Its public fields are the keys of the saved JSON; the properties are the game's
/// accessors over them. Every change goes through <see cref="NeedSave"/>, which marks the profile for the
/// delayed write and the cloud upload. Main thread only.
/// </summary>
public partial class PlayerDataModel
{
    // identity and social network
    public string device_id = "";
    public string facebook_id = "";
    public string facebook_name = "";
    public string facebook_first_name = "";
    public string facebook_middle_name = "";
    public string facebook_last_name = "";
    public string facebook_location = "";
    public string email = "";
    public string country = "";
    public string one_signal = "";
    public string one_signal_user_id = "";
    public string push_id = "";
    /// <summary>Counts the cloud copies; the conflict handling compares it.</summary>
    public long update_index;

    // level and balances
    public int level = 1;
    /// <summary>Experience still needed for the next level.</summary>
    public int exp_next_level;
    public int coin;
    public int ruby;
    public int life;
    public int gacha_key;
    /// <summary>Coins ever collected.</summary>
    public int coin_achive;
    /// <summary>Diamonds ever collected.</summary>
    public int ruby_achive;
    /// <summary>Diamonds ever spent.</summary>
    public int ruby_spent;
    /// <summary>Diamonds received from store packs, all packs.</summary>
    public int TotalIAP;
    /// <summary>Diamonds received from the small pack.</summary>
    public int IAPPack1;
    /// <summary>Diamonds received from the large pack.</summary>
    public int IAPPack2;
    public List<string> iap_spend = new();
    /// <summary>Store transactions already granted: a purchase the store delivers again is completed, not granted twice.</summary>
    public List<string> iap_granted = new();

    // bought things (1 = bought)
    public int isVip;
    public int remove_ads;
    public int unlimitedLife;
    public int starter_pack;
    /// <summary>1 when the seasonal pack was bought.</summary>
    public int IsPurchaseHalloween2018;
    /// <summary>Song id as decimal text to the ticks of the purchase; a key owns the song.</summary>
    public Dictionary<string, long> song_buy = new();
    /// <summary>Album id as decimal text to the ticks of the purchase.</summary>
    public Dictionary<string, long>? songpack_buy = new();
    /// <summary>Timed chest rewards held; null when none was ever held.</summary>
    public List<PlayerGachaModel>? gacha_user_data;
    public List<int> level_reward_claimed = new();

    // songs
    /// <summary>Song id to the best result; a key means the song was played.</summary>
    public Dictionary<int, PlayerSongModel> song_data = new();
    public Dictionary<int, CheckpointDataModel> song_checkpoint = new();
    public List<int> favorite = new();
    public int last_song_play_id;

    // online battles
    public int online_win;
    public int online_lose;
    public int elo_system = MinElo;
    public long last_time_disconnect;

    // rewards and events
    public long last_time_vip_claim_diamond;
    public DailyRewardNormalUserClaimed? dailyRewardNormal;
    public DailyRewardWithAds? dailyRewardAds;
    public UserQuestPopularData? questPopularData;
    public SyncLocalData? sync_local_data;

    public const int MinElo = 100;

    [JsonIgnore] internal PlayerDataService? owner;
    [JsonIgnore] bool _changed;

    /// <summary>Changed since the last write.</summary>
    [JsonIgnore] public bool IsChanged => _changed;

    /// <summary>Marks the profile changed: the delayed write and the cloud upload are due.</summary>
    public void NeedSave()
    {
        _changed = true;
        owner?.OnProfileChanged();
    }

    internal void ClearChanged() => _changed = false;

    // ---- accessors ----

    public string DeviceId { get => device_id; set => Set(ref device_id, value ?? ""); }
    public string FacebookId { get => facebook_id; set => Set(ref facebook_id, value ?? ""); }
    public string FacebookName { get => facebook_name; set => Set(ref facebook_name, value ?? ""); }
    public string FacebookFirstName { get => facebook_first_name; set => Set(ref facebook_first_name, value ?? ""); }
    public string FacebookMiddleName { get => facebook_middle_name; set => Set(ref facebook_middle_name, value ?? ""); }
    public string FacebookLastName { get => facebook_last_name; set => Set(ref facebook_last_name, value ?? ""); }
    public string FacebookLocation { get => facebook_location; set => Set(ref facebook_location, value ?? ""); }
    public string Email { get => email; set => Set(ref email, value ?? ""); }
    public string Country { get => country; set => Set(ref country, value ?? ""); }
    public string OneSignal { get => one_signal; set => Set(ref one_signal, value ?? ""); }
    public string OneSignalUserID { get => one_signal_user_id; set => Set(ref one_signal_user_id, value ?? ""); }
    public string Push_id { get => push_id; set => Set(ref push_id, value ?? ""); }

    public int Level { get => level; set => Set(ref level, value); }
    public int ExpNextLevel { get => exp_next_level; set => Set(ref exp_next_level, value); }
    public int Coin { get => coin; set => Set(ref coin, value); }
    /// <summary>Sets the balance directly: no bus message, no analytics.</summary>
    public int Ruby { get => ruby; set => Set(ref ruby, value); }
    public int Life { get => life; set => Set(ref life, Math.Max(0, value)); }
    public int RubiesAchive => ruby_achive;
    public int CoinAchive => coin_achive;
    public List<string> Iap_spend => iap_spend;

    /// <summary>1 or 0.</summary>
    public int IsVip { get => isVip; set => Set(ref isVip, value); }
    public int Remove_ads { get => remove_ads; set => Set(ref remove_ads, value); }
    /// <summary>1 when the starter pack is owned.</summary>
    public int Starter_pack { get => starter_pack; set => Set(ref starter_pack, value); }

    public Dictionary<string, long> SongBuy => song_buy;
    public Dictionary<string, long> SongPackBuy => songpack_buy ??= new Dictionary<string, long>();
    public Dictionary<int, PlayerSongModel> SongData => song_data;

    /// <summary>The held timed chest rewards, or null; setting it replaces the list and marks the profile.</summary>
    public List<PlayerGachaModel>? Gacha_user_data
    {
        get => gacha_user_data;
        set { gacha_user_data = value; NeedSave(); }
    }

    public UserQuestPopularData? QuestPopularData => questPopularData;

    /// <summary>The synced local data, created when missing.</summary>
    public SyncLocalData SyncLocalData
    {
        get
        {
            var s = sync_local_data ??= new SyncLocalData();
            s.owner = this;
            return s;
        }
    }

    public DailyRewardNormalUserClaimed? DailyRewardNormal => dailyRewardNormal;

    /// <summary>The song played last; setting another id marks the profile.</summary>
    public int LastSongPlayId { get => last_song_play_id; set => Set(ref last_song_play_id, value); }

    /// <summary>Ticks of the last VIP daily claim; a negative stored value reads as 0.</summary>
    public long LastTimeVipClaimDiamond { get => Math.Max(0, last_time_vip_claim_diamond); set => Set(ref last_time_vip_claim_diamond, value); }

    /// <summary>Ticks of the last disconnect message; a negative stored value reads as 0.</summary>
    public long LastTimeDisconnect { get => Math.Max(0, last_time_disconnect); set => Set(ref last_time_disconnect, value); }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        NeedSave();
    }

    // ---- songs ----

    /// <summary>Records a song result; true when the record is new or anything in it changed.</summary>
    public bool UpdateSongDataScore(int id, int crown, int star, int score)
    {
        if (!song_data.TryGetValue(id, out var r) || r == null)
        {
            song_data[id] = new PlayerSongModel { id = id, crown = crown, star = star, score = score, isFavourite = favorite.Contains(id) };
            NeedSave();
            return true;
        }
        bool changed = false;
        if (score > r.score) { r.score = score; changed = true; }
        // the star is compared with the stored crown before the crown is raised
        if (star != r.star && (crown > r.crown || star > r.star)) { r.star = star; changed = true; }
        if (crown > r.crown) { r.crown = crown; changed = true; }
        if (changed) NeedSave();
        return changed;
    }

    public CheckpointDataModel? GetSongCheckpoint(int songId) => song_checkpoint.TryGetValue(songId, out var c) ? c : null;

    /// <summary>Keeps the higher star, or at the same star the higher score.</summary>
    public void SaveSongCheckpoint(int songId, int score, int star)
    {
        if (!song_checkpoint.TryGetValue(songId, out var c) || c == null)
            song_checkpoint[songId] = new CheckpointDataModel { songId = songId, score = score, star = star };
        else if (star > c.star) { c.star = star; c.score = score; }
        else if (star == c.star && score > c.score) c.score = score;
        else return;
        NeedSave();
    }

    /// <summary>Sum of the crowns of the songs still in the catalogue.</summary>
    public int GetTotalCrown()
    {
        int sum = 0;
        foreach (var r in Results()) sum += r.crown;
        return sum;
    }

    /// <summary>Sum of the stars of the results without a crown, songs still in the catalogue.</summary>
    public int GetTotalStar()
    {
        int sum = 0;
        foreach (var r in Results()) if (r.crown <= 0) sum += r.star;
        return sum;
    }

    /// <summary>Total crowns × 10000 + level × 100. Results of songs gone from the catalogue are left out,
    /// never deleted: a catalogue that comes back brings them back.</summary>
    public long GetTotalRanking() => GetTotalCrown() * 10000L + level * 100L;

    // Results that count in totals: with a catalogue loaded, only songs it holds.
    IEnumerable<PlayerSongModel> Results()
    {
        var catalogue = ConfigManager.Instance.configSongData;
        foreach (var (id, r) in song_data)
            if (r != null && (catalogue == null || catalogue.count == 0 || catalogue.GetSongDataItemById(id) != null))
                yield return r;
    }

    // ---- favourites ----

    public List<int>? GetListIdSongFavourite() => favorite;

    public bool IsFavorite(int songId) => favorite.Contains(songId);

    /// <summary>Adds or removes the song in the favourites; true when the list changed.</summary>
    public bool SetFavorite(ConfigSongDataItem? song, bool isTrue, string from)
    {
        if (song == null) return false;
        var a = Engine.Services.Get<IAnalytics>();
        var id = song.id.ToString(CultureInfo.InvariantCulture);
        bool changed;
        if (isTrue)
        {
            changed = !favorite.Contains(song.id);
            if (changed)
            {
                favorite.Add(song.id);
                a.LogEvent("choose_favorite", ("id", id));
                a.LogEvent("Favorite_chose", ("from", from ?? ""), ("song", song.songName ?? ""));
            }
        }
        else
        {
            changed = favorite.Remove(song.id);
            if (changed)
            {
                a.LogEvent("remove_favorite", ("id", id));
                a.LogEvent("Favorite_remove", ("from", from ?? ""), ("song", song.songName ?? ""));
            }
        }
        if (song_data.TryGetValue(song.id, out var r) && r != null) r.isFavourite = favorite.Contains(song.id);
        if (changed) NeedSave();
        return changed;
    }

    // ---- experience ----

    /// <summary>
    /// Adds experience and gains at most one level; returns the level reached, or an empty list. Without
    /// <paramref name="needForce"/> the amount is doubled by <paramref name="addDouble"/>, else multiplied by
    /// the first held "EXP" chest reward. A surplus carries into the next level, but at least
    /// (100 − expOverMax)% of that level's requirement is left to earn; at the highest level it is dropped.
    /// </summary>
    public List<int> AddExpLevel(int exp, bool needForce, bool addDouble)
    {
        var reached = new List<int>();
        if (exp <= 0) return reached;
        try
        {
            long gained = exp;
            if (!needForce)
            {
                if (addDouble) gained *= 2;
                else if (gacha_user_data?.FirstOrDefault(g => g != null && g.type == "EXP") is { } multi) gained *= multi.paramvalue;
            }
            var table = ConfigManager.Instance.configUserLevel;
            if (table == null || table.count == 0) return reached;
            int max = table.GetMaxLevelInConfig();
            if (level >= max) return reached;
            var row = table.GetConfigUserByLevel(level);
            if (row == null) return reached;

            int need = row.expNextToLevelUp;
            if (level == 1)
            {
                if (exp_next_level == 0) exp_next_level = need;
                if (exp_next_level > need) exp_next_level = need;
            }
            if (gained >= 0)
            {
                long d = exp_next_level - gained;
                if (d > 0) exp_next_level = (int)d;
                else
                {
                    level++;
                    reached.Add(level);
                    int next = table.GetConfigUserByLevel(level)?.expNextToLevelUp ?? 0;
                    if (level < max)
                    {
                        int overMax = ConfigManager.Instance.GameConfigsFrb.expOverMax;
                        int floor = (int)((100 - overMax) * next / 100.0);
                        exp_next_level = (int)Math.Clamp(Math.Max(next + d, floor), int.MinValue, int.MaxValue);
                    }
                    else exp_next_level = next;
                    Engine.Services.Get<IAnalytics>().SetUserProperty("lvl", level.ToString(CultureInfo.InvariantCulture));
                    if (level == 6) Engine.Services.Get<IAnalytics>().LogAttributionEvent("Lvup_6");
                }
            }
            NeedSave();
            MessageBus.Annouce(new Message(MessageBusType.UserLevelChanged));
            return reached;
        }
        catch (Exception e)
        {
            Tessera.Log.Exception(e, "AddExpLevel");
            return new List<int>();
        }
    }

    // ---- rewards ----

    /// <summary>Appends a claimed level reward (once).</summary>
    public void ClaimedLevelReward(int level)
    {
        level_reward_claimed ??= new List<int>();
        if (level_reward_claimed.Contains(level)) return;
        level_reward_claimed.Add(level);
        NeedSave();
    }

    /// <summary>Sets today's claimed flag of the daily reward (the record is created when missing).</summary>
    public void ActiveReward(bool claimed)
    {
        dailyRewardNormal ??= new DailyRewardNormalUserClaimed();
        dailyRewardNormal.claimed = claimed;
        NeedSave();
    }

    /// <summary>Stores the daily reward's opening time, when the record exists.</summary>
    public void ResetTimeDailyReward(long time)
    {
        if (dailyRewardNormal == null) return;
        dailyRewardNormal.timeOpen = time;
        NeedSave();
    }

    /// <summary>No lives-recharge period runs any more.</summary>
    public void ResetUpdateTurn()
    {
        SyncLocalData.last_update_turn = 0;
        NeedSave();
    }

    // ---- popular-album quests ----

    /// <summary>The last progress of that type; created at zero and stored when there is none.</summary>
    public ProgressQuestPopular GetProgressQuestPopularData(TypeQuestPopular type)
    {
        var list = (questPopularData ??= new UserQuestPopularData()).lstProgress ??= new List<ProgressQuestPopular>();
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] != null && list[i].GetQuestType() == type) return list[i];
        var p = new ProgressQuestPopular(type, 0, 0);
        SetProgressQuestPopularData(p);
        return p;
    }

    /// <summary>Replaces the first progress of the same type, or appends it; announces the change.</summary>
    public void SetProgressQuestPopularData(ProgressQuestPopular progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var list = (questPopularData ??= new UserQuestPopularData()).lstProgress ??= new List<ProgressQuestPopular>();
        int at = list.FindIndex(p => p != null && p.GetQuestType() == progress.GetQuestType());
        if (at >= 0) list[at] = progress; else list.Add(progress);
        NeedSave();
        MessageBus.Annouce(new Message(MessageBusType.DataQuestPopularChange));
    }

    /// <summary>Adds to a configured, unfinished popular quest; never moves it to its next step.</summary>
    public void AddValueQuestPopular(TypeQuestPopular type, int value)
    {
        var quest = ConfigManager.Instance.GameConfigsFrb.GetConfigQuestPopular(type);
        var progress = GetProgressQuestPopularData(type);
        if (quest == null || progress.indexCurr >= quest.challenge.Count) return;
        progress.valueCurr = unchecked(progress.valueCurr + value);
        if (progress.indexCurr >= 0 && progress.valueCurr == quest.challenge[progress.indexCurr])
        {
            var from = type switch { TypeQuestPopular.CROWN => "crown", TypeQuestPopular.GACHA_KEY => "key", _ => "online" };
            Engine.Services.Get<IAnalytics>().LogEvent("popular_quest_done", ("from", from), ("level", (progress.indexCurr + 1).ToString(CultureInfo.InvariantCulture)));
        }
        SetProgressQuestPopularData(progress);
    }

    /// <summary>Adds popular-album pieces (negative spends), writes the profile at once and announces it.</summary>
    public void AddPiecePopular(int pieces)
    {
        var q = questPopularData ??= new UserQuestPopularData();
        q.totalPiece = unchecked(q.totalPiece + pieces);
        NeedSave();
        if (owner != null) owner.ForceSave(true);
        MessageBus.Annouce(new Message(MessageBusType.DataQuestPopularChange));
    }

    // ---- loading ----

    /// <summary>Makes a loaded record safe to read: no missing lists or maps, no empty entries.</summary>
    internal void Normalize()
    {
        device_id ??= ""; facebook_id ??= ""; facebook_name ??= ""; facebook_first_name ??= "";
        facebook_middle_name ??= ""; facebook_last_name ??= ""; facebook_location ??= ""; email ??= "";
        country ??= ""; one_signal ??= ""; one_signal_user_id ??= ""; push_id ??= "";
        iap_spend ??= new List<string>();
        song_buy ??= new Dictionary<string, long>();
        songpack_buy ??= new Dictionary<string, long>();
        level_reward_claimed ??= new List<int>();
        favorite ??= new List<int>();
        song_data ??= new Dictionary<int, PlayerSongModel>();
        song_checkpoint ??= new Dictionary<int, CheckpointDataModel>();
        foreach (var k in song_data.Where(p => p.Value == null).Select(p => p.Key).ToList()) song_data.Remove(k);
        foreach (var k in song_checkpoint.Where(p => p.Value == null).Select(p => p.Key).ToList()) song_checkpoint.Remove(k);
        gacha_user_data?.RemoveAll(g => g == null);
        if (questPopularData != null) { questPopularData.lstProgress ??= new(); questPopularData.lstProgress.RemoveAll(p => p == null); }
        if (level < 1) level = 1;
        if (life < 0) life = 0;
        if (gacha_key < 0) gacha_key = 0;
    }
}
