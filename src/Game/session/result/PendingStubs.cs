// ============================================================================================================
// TEMPORARY STUBS. Each type below belongs to another subsystem's branch and stands here only until that
// branch is merged; the result screen codes against the operations it names. Delete each one as soon as its
// real type arrives (the duplicate makes the build fail, which is the reminder).
// ============================================================================================================

using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Tessera;

// ---- in-level counters (branch `board`) ---------------------------------------------------------------------

/// <summary>TEMPORARY STUB (board): the per-play counters.</summary>
public class Counter
{
    public static string KeyScore = "Score";
    public static int pefect;
    public static int good;
    public static int bad;
    public static int tile_hit;
    public static int score;
    public static int star;
    public static int bonusTileHit;
    public static float time_played;

    public static int GetQuantity(string key) => key == KeyScore ? score : 0;
    public static int GetHideScore() => score;

    public static void Clear()
    {
        bad = good = pefect = score = star = bonusTileHit = tile_hit = 0;
        time_played = 0f;
    }
}

// ---- global service (branch `startup`) ---------------------------------------------------------------------

/// <summary>TEMPORARY STUB (startup): the current play mode.</summary>
public sealed class PlayModeData
{
    public GAME_PLAY_MODE playmode = GAME_PLAY_MODE.NORMAL;
}

/// <summary>TEMPORARY STUB (startup): the current song, theme and play mode.</summary>
public sealed class GlobalService : MonoSingleton<GlobalService>
{
    ConfigSongDataItem? _song;

    public PlayModeData PlayMode { get; } = new();
    public string actionPhaseThemes = "NORMAL";
    public int CoinBonusPerfectStreak;
    public int HightlessPerfect;
    public bool onBoardingStep;
    public bool isInChartList;

    public ConfigSongDataItem? CurrentSongPlay
    {
        get
        {
            if (_song != null) return _song;
            var cat = ConfigManager.Instance.configSongData;
            var last = PlayerDataService.Instance?.GetPlayerData().LastSongPlayId ?? 0;
            _song = cat?.GetSongDataItemById(last) ?? (cat != null && cat.records.Count > 0 ? cat.records[0] : null);
            return _song;
        }
    }

    public void SetSongToPlay(ConfigSongDataItem song, string? theme, GAME_PLAY_MODE mode)
    {
        _song = song;
        actionPhaseThemes = string.IsNullOrWhiteSpace(theme) ? "NORMAL" : theme.Trim().ToUpperInvariant();
        SetPlayMode(mode);
        ResetDataForNewGame();
    }

    public void SetPlayMode(GAME_PLAY_MODE mode) => PlayMode.playmode = mode;

    public bool IsChallengeMode() => PlayMode.playmode is GAME_PLAY_MODE.CHALLENGE_BEGINNER or GAME_PLAY_MODE.CHALLENGE_SKILLED or GAME_PLAY_MODE.CHALLENGE_MASTER;

    public void ResetDataForNewGame()
    {
        Counter.Clear();
        CoinBonusPerfectStreak = 0;
    }

    public bool IsNewUser() => PlayerDataService.Instance?.IsNewUser() ?? Prefs.GetInt("IS_NEW_USER", 0) != 1;
}

/// <summary>TEMPORARY STUB (startup): the IP geolocation result.</summary>
public sealed class GeoLocationResult
{
    public string country = "";
}

/// <summary>TEMPORARY STUB (startup): the IP geolocation.</summary>
public static class GeoLocationManager
{
    /// <summary>Null until the lookup has completed.</summary>
    public static GeoLocationResult? CountryCode;

    static GeoLocationManager() => Engine.Resetting += () => CountryCode = null;
}

// ---- player profile (branch `profile`) ---------------------------------------------------------------------

/// <summary>TEMPORARY STUB (profile).</summary>
public partial class PlayerSongModel
{
    public int id;
    public int star;
    public int crown;
    public int score;
    public bool isFavourite;
}

/// <summary>TEMPORARY STUB (profile).</summary>
public partial class PlayerGachaModel
{
    public string id = "";
    public string type = "";
    public int paramvalue;
}

/// <summary>TEMPORARY STUB (profile).</summary>
public partial class ProgressQuestPopular
{
    public int indexCurr;
    public int valueCurr;
}

/// <summary>TEMPORARY STUB (profile).</summary>
public partial class DailyRewardWithAds
{
    public long timeCache;
    public bool isActive;
}

/// <summary>TEMPORARY STUB (profile): the subset of the profile the result screen uses.</summary>
public partial class PlayerDataModel
{
    public int level = 1;
    public int exp_next_level;
    public int coin;
    public int ruby;
    public int life = 10;
    public int isVip;
    public Dictionary<string, long> song_buy = new();
    public List<PlayerGachaModel>? gacha_user_data;
    public Dictionary<int, PlayerSongModel> song_data = new();
    public List<int> favorite = new();
    public int last_song_play_id;
    public DailyRewardWithAds? dailyRewardAds;
    readonly Dictionary<TypeQuestPopular, ProgressQuestPopular> _popular = new();

    public bool IsChanged { get; private set; }
    public void NeedSave() => IsChanged = true;

    public int Level { get => level; set { level = value; NeedSave(); } }
    public int Ruby { get => ruby; set { ruby = value; NeedSave(); } }
    public Dictionary<string, long> SongBuy => song_buy;
    public Dictionary<int, PlayerSongModel> SongData => song_data;
    public List<PlayerGachaModel>? Gacha_user_data { get => gacha_user_data; set { gacha_user_data = value; NeedSave(); } }
    public int LastSongPlayId { get => last_song_play_id; set { if (last_song_play_id != value) { last_song_play_id = value; NeedSave(); } } }

    public bool UpdateSongDataScore(int id, int crown, int star, int score)
    {
        if (!song_data.TryGetValue(id, out var r))
        {
            song_data[id] = new PlayerSongModel { id = id, crown = crown, star = star, score = score };
            NeedSave();
            return true;
        }
        bool changed = false;
        if (score > r.score) { r.score = score; changed = true; }
        if (star != r.star && (crown > r.crown || star > r.star)) { r.star = star; changed = true; }
        if (crown > r.crown) { r.crown = crown; changed = true; }
        if (changed) NeedSave();
        return changed;
    }

    public List<int> AddExpLevel(int exp, bool needForce, bool addDouble)
    {
        var reached = new List<int>();
        if (exp <= 0) return reached;
        long gained = exp;
        if (!needForce)
        {
            if (addDouble) gained *= 2;
            else if (gacha_user_data?.FirstOrDefault(g => g.type == "EXP") is { } multi) gained *= multi.paramvalue;
        }
        var table = ConfigManager.Instance.configUserLevel;
        if (table == null || table.records.Count == 0) return reached;
        if (level >= table.GetMaxLevelInConfig()) return reached;
        int need = table.GetConfigUserByLevel(level)?.expNextToLevelUp ?? 0;
        if (exp_next_level == 0 || exp_next_level > need) exp_next_level = need;
        long d = exp_next_level - gained;
        if (d > 0) exp_next_level = (int)d;
        else
        {
            level++;
            reached.Add(level);
            exp_next_level = table.GetConfigUserByLevel(level)?.expNextToLevelUp ?? 0;
        }
        NeedSave();
        MessageBus.Annouce(new Message(MessageBusType.UserLevelChanged));
        return reached;
    }

    public ProgressQuestPopular GetProgressQuestPopularData(TypeQuestPopular type) =>
        _popular.TryGetValue(type, out var p) ? p : _popular[type] = new ProgressQuestPopular();

    public void AddValueQuestPopular(TypeQuestPopular type, int value)
    {
        var quest = ConfigManager.Instance.GameConfigsFrb.GetConfigQuestPopular(type);
        var progress = GetProgressQuestPopularData(type);
        if (quest == null || progress.indexCurr >= quest.challenge.Count) return;
        progress.valueCurr += value;
        NeedSave();
    }

    public List<int>? GetListIdSongFavourite() => favorite;

    public bool SetFavorite(ConfigSongDataItem? song, bool isTrue, string from)
    {
        if (song == null) return false;
        bool changed = isTrue ? !favorite.Contains(song.id) : favorite.Contains(song.id);
        if (isTrue && changed) favorite.Add(song.id);
        if (!isTrue) favorite.Remove(song.id);
        if (changed) NeedSave();
        return changed;
    }
}

/// <summary>TEMPORARY STUB (profile): the owner of the profile (kept in memory only).</summary>
public sealed partial class PlayerDataService : MonoSingleton<PlayerDataService>
{
    public static Random Random { get; set; } = new();

    PlayerDataModel _profile = new();
    bool _tutorialDone;

    static PlayerDataService() => Engine.Resetting += () => Random = new Random();

    public PlayerDataModel GetPlayerData() => _profile;
    internal bool isNewUserForTests;
    public bool IsNewUser() => isNewUserForTests;
    public bool isTutorialDone { get => !IsNewUser() || _tutorialDone; set => _tutorialDone = value; }
    public int Saves { get; private set; }
    public void Save() => Saves++;

    public int GetCoin() => _profile.coin;
    public int GetLife() => _profile.life;
    public int GetRuby() => _profile.ruby;

    public void AddCoin(int value, Action? callbackChange = null)
    {
        if (value == 0) return;
        _profile.coin += value;
        _profile.NeedSave();
        callbackChange?.Invoke();
        MessageBus.Annouce(new Message(MessageBusType.CoinChanged));
    }

    public void AddLife(int value)
    {
        _profile.life = Math.Max(0, _profile.life + value);
        _profile.NeedSave();
        MessageBus.Annouce(new Message(MessageBusType.LifeChanged));
    }

    public bool GetVipPass() => _profile.gacha_user_data?.Any(g => g.type == "VIP") == true || _profile.isVip == 1;
    public bool GetUnlimitlife() => GetVipPass();

    public bool IsSongPurchased(string? idText) => idText != null && _profile.song_buy.ContainsKey(idText.Trim());

    public bool IsSongBought()
    {
        var cat = ConfigManager.Instance.configSongData;
        if (cat == null) return false;
        foreach (var id in _profile.song_buy.Keys)
            if (int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) &&
                cat.GetSongDataItemById(n) is { priceRuby: > 0 }) return true;
        return false;
    }

    public ConfigSongDataItem? GetRandomSongUserCollected()
    {
        var list = ConfigManager.Instance.configSongData?.GetAllSongCollected();
        return list == null || list.Count == 0 ? null : list[Random.Next(list.Count)];
    }

    public DailyRewardWithAds? GetDailyRewardAdsData() => _profile.dailyRewardAds;
    public bool IsActveDailyRewardWithAdsForDoubleExp() => _profile.dailyRewardAds is { isActive: true };

    public void UpdateStateDailyRewardAds(bool isActive)
    {
        if (_profile.dailyRewardAds == null) _profile.dailyRewardAds = new DailyRewardWithAds { timeCache = Brivelo.Utils.TimeHelper.DeviceTime().Ticks };
        else
        {
            _profile.dailyRewardAds.timeCache = Brivelo.Utils.TimeHelper.DeviceTime().Ticks;
            _profile.dailyRewardAds.isActive = isActive;
        }
        _profile.NeedSave();
        Save();
    }
}

// ---- older gameplay generation (no branch yet) ----------------------------------------------------------------

/// <summary>TEMPORARY STUB (older gameplay generation): the shared play-state record.</summary>
public static class KeymoorGameplayData
{
    /// <summary>Seconds spent in play since the last reset.</summary>
    public static float timeInGamePlay;

    public static bool IsChallengeMode() => GlobalService.Instance?.IsChallengeMode() ?? false;

    static KeymoorGameplayData() => Engine.Resetting += () => timeInGamePlay = 0;
}

// ---- audio (branch `audio`) ----------------------------------------------------------------------------------

/// <summary>TEMPORARY STUB (audio): the one-shot effects the result screen plays.</summary>
public sealed class AudioEffectManager : MonoSingleton<AudioEffectManager>
{
    public void PlayNewBestScore() { }
    public void PlayGoToGame() { }
}

/// <summary>TEMPORARY STUB (audio).</summary>
public static class DetectHeadset
{
    public static bool Detect() => true;
}

// ---- input widgets (branch `input`) ----------------------------------------------------------------------------

namespace Tessera
{
    /// <summary>TEMPORARY STUB (input): switches between named looks.</summary>
    public sealed class StateSwitcher : Component
    {
        public int CurrentIndex { get; private set; } = -1;
        public bool SetState(int index) { CurrentIndex = index; return true; }
    }
}

// ---- advertising (no branch yet) --------------------------------------------------------------------------------

/// <summary>TEMPORARY STUB (advertising): what a rewarded video grants.</summary>
public enum TypeReward
{
    Ruby = 1,
    ContinueGame = 4,
    DubbleCoin = 5,
    DoubleExp = 6,
    SongPlayCheckPoint = 11,
}

namespace bri
{
    /// <summary>TEMPORARY STUB (advertising).</summary>
    public enum AdsEventType
    {
        INTER_SHOW_SUCCESS = 5,
        INTER_SHOW_FAILED = 6,
    }

    /// <summary>TEMPORARY STUB (advertising).</summary>
    public sealed class AdsEvent
    {
        public AdsEventType type;
    }

    /// <summary>TEMPORARY STUB (advertising): the ad core's event hook.</summary>
    public static class AdsV2
    {
        public static Action<AdsEvent>? eventHook;

        static AdsV2() => Engine.Resetting += () => eventHook = null;
    }
}

// ---- experiments and recommendations (no branch yet) -------------------------------------------------------------

/// <summary>TEMPORARY STUB (experiments): the A/B tests.</summary>
public enum ABName
{
    AB_SONGFORWARD_AUG2 = 5,
    AB_IMPROVE_PROGESSIVE = 9,
    AB_CONTINUE_OCT3 = 11,
    AB_HIT_BOX_TILE = 12,
    AB_CONTINUE_CIRCLE2 = 14,
    AB_TUTORIAL_ADS = 15,
    AB_TEST_CHECKPOINT = 16,
    AB_CONTINUE_V2 = 19,
    AB_EVENT_NEWFLOW = 26,
    AB_SONG_CARD = 27,
    AB_UPDATE_REVIVE_SCREEN = 29,
}

/// <summary>TEMPORARY STUB (recommendations): the result screen's recommendation buttons.</summary>
public class GroupBtnEmloControll : Component
{
    public virtual void SetupItem(List<int>? list) { }
    public virtual void LogEventWhenLeft() { }
}

// ---- live events and quests (no branch yet) ---------------------------------------------------------------------

/// <summary>TEMPORARY STUB (quests): the daily-quest parameters.</summary>
public enum DAILYQUEST_PARAM
{
    HEADPHONE = 4,
    HIT_PERFECT = 5,
    SCORE = 6,
    STAR_SONG = 7,
}

/// <summary>TEMPORARY STUB (quests): one daily-quest report.</summary>
public sealed class ReportQuestModel
{
    public DAILYQUEST_PARAM param;
    public int value;

    public ReportQuestModel(DAILYQUEST_PARAM param, int value)
    {
        this.param = param;
        this.value = value;
    }

    public override string ToString() => $"{param}={value}";
}

// ---- economy widgets (no branch yet) ----------------------------------------------------------------------------

/// <summary>TEMPORARY STUB (economy): the double-experience countdown widget.</summary>
public class CountDownDoubleExp : Component
{
    public virtual void ShowFirstReward(long ticks) { }
    public virtual void ShowDaily(long ticks) { }
}

// ---- sharing (no branch yet) ------------------------------------------------------------------------------------

/// <summary>TEMPORARY STUB (sharing).</summary>
public enum TYPESCENESHARE
{
    normalResultScore = 0,
    challengeResult = 7,
}

/// <summary>TEMPORARY STUB (sharing): one player's line on a shared result.</summary>
public sealed class RawDataUserShare
{
    public int score;
    public bool me;
}

/// <summary>TEMPORARY STUB (sharing): a share request.</summary>
public sealed class ShareDataRepones
{
    public string songName = "";
    public string typeScene = "";
    public List<RawDataUserShare> rawDataUser = new();
}
