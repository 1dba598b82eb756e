using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json.Serialization;
using Brivelo.Keymoors;
using Game.Config;
using Tessera;

/// <summary>
/// The remote configuration. Its field names are the remote keys; every field carries its built-in
/// default, which a key missing from the remote document keeps. A fresh copy replaces the record whole.
/// Nested records are partial: the subsystems that read them add their own fields beside these.
/// </summary>
public partial class GameConfigFirebase
{
    // play
    /// <summary>Upper limit of the tiles' hit-box growth, in tile heights.</summary>
    public float maxTileHit = 2.0f;
    public bool isActiveBoxEvent = true;
    public bool enableStarCrownBar = true;
    public bool useSuperpowered = true;
    public AssetBundleConfig assetBundleConfig = new();
    public float coinPerTile = 0.5259289f;
    public int numNotesStartAnalytic = 50;
    public float noteBadPercent = 0.3f;
    public bool activeBestScore = false;

    // continue
    public int maxContinuePerGame = 4;
    public List<float>? valueContinue = new() { 0.8f, 0.8f, 0.8f, 0.8f };
    public int startingPriceToContinue = 5;
    public float countdownTimeContinue = 5.0f;
    public float reduceTimeContinue = 1.0f;
    public HighValueUserContinueConfig highValueUserContinueConfig = new();
    public bool improveContinue = false;
    public bool isContinueByContinueItem = false;
    public int coinRewardWhenOffContinueItemInDailyBonus = 100;

    // experience
    public List<float> abtestexpValueok = new() { 0.2f, 0.2f, 0.2f };
    public bool enableDoubleExpMar1 = true;
    public int levelShowDoubleExpMar1 = 9;
    /// <summary>Hours.</summary>
    public float timeForDoubleEXPMar1 = 2f;
    /// <summary>Percent of a level's requirement that a carried-over surplus may cover.</summary>
    public int expOverMax = 90;

    // lives
    public int secondsPerLife = 300;
    public int maxLife = 15;
    public int startLife = 10;

    // song list and popular albums
    public int idxLeaderBoard = 4;
    public int cacheLevelItemRewardShow = 0;
    public bool saleSongInChart = true;
    public List<float> listSaleInChart = new() { 0.1f, 0.15f, 0.2f, 0.25f, 0.3f };
    public bool OffPopularSongs3 = false;
    public List<QuestPopularItem> configQuestPopular = new();
    /// <summary>Hours.</summary>
    public float timeNextSongPopular = 12f;
    public PromotePopularSong promotePopularSong = new();
    public List<PromoteAlbumResult> listPromoteAlbumResult = new();
    public int levelShowOnboardingAlbum = 6;

    // economy
    /// <summary>Diamonds of the diamond packs.</summary>
    public List<int> iap_values = new() { 50, 120, 825 };
    public List<int> coins_exchange_prices = new() { 10, 100, 500 };
    public List<int> lives_exchange_prices_coin = new() { 500, 900, 1800 };
    public int videoAdsRewardRuby = 5;
    public int videoAdsSpecialGiftRuby = 5;
    public int limitWatchVideoReward = 5;
    /// <summary>Diamonds, coins, minutes.</summary>
    public List<int> DailyAdOfferReward = new() { 5, 500, 30 };
    public int rubyOpenGame = 10;
    public VipSubcriptionConfig vipsubConfig = new();
    public StarterPackConfig starterPackConfig = new();
    public Halloweenconfig EventPack_Christmas = Halloweenconfig.ChristmasDefaults();
    public Halloweenconfig EventPack = new();
    public List<string> listIAPSale = new()
    {
        "tier2DiamondPackage_sale", "removeAds_sale", "GACHA_KEY_MEDIUM_sale", "GACHA_KEY_BIG_sale",
        "songpack1_purchased_sale", "songpack2_purchased_sale", "songpack3_purchased_sale", "songpack4_purchased_sale",
        "songpack5_purchased_sale", "songpack_popular_pack1_sale", "songpack_popular_pack2_sale", "AB_VIP_15_sale",
    };
    /// <summary>Each a sale product name and a localisation key joined by ",".</summary>
    public List<string> listIAPSale_Christmas = new()
    {
        "tier2DiamondPackage_sale,651", "removeAds_sale,41", "GACHA_KEY_BIG_sale,652", "songpack1_purchased_sale,653", "songpack2_purchased_sale,653",
    };
    public bool discountVippassEvent = true;
    public bool testingWeeklySale_Christmas = false;
    public bool offSale_Christmas = false;

    // ads
    public bool IS_SHOW_ADS = true;
    /// <summary>Seconds between interstitials.</summary>
    public int adsInterval = 60;
    public BriAdsV2Config adsConfig = new();
    public List<string> adsFullQueue = new() { "ogury", "ironsrc" };
    public List<string> adsVideoQueue = new();
    public bool useOfferWall = true;
    public string offerWallPlacement = "DefaultOfferWall";
    public bool onCrossInFirstSession = true;
    /// <summary>Promoted-app entry texts ("banner#icon#link#second link#tap event#title key#popup impression#row
    /// impression"), in display order; the built-in ones are the maker's three other apps.</summary>
    public List<string> crossPromotionStore = new()
    {
        "{CONTENT_URL}/sprites/crosspromo/lantern_lane_banner.png#{CONTENT_URL}/sprites/crosspromo/lantern_lane_icon.png#https://example.org/apps/lantern-lane#https://example.org/apps/lantern-lane/store#Cross_LanternLane_Click#cross_lantern_lane#Cross_LanternLane_Popup_Imp#Cross_LanternLane_Row_Imp",
        "{CONTENT_URL}/sprites/crosspromo/kite_harbour_banner.png#{CONTENT_URL}/sprites/crosspromo/kite_harbour_icon.png#https://example.org/apps/kite-harbour#https://example.org/apps/kite-harbour/store#Cross_KiteHarbour_Click#cross_kite_harbour#Cross_KiteHarbour_Popup_Imp#Cross_KiteHarbour_Row_Imp",
        "{CONTENT_URL}/sprites/crosspromo/orbit_garden_banner.png#{CONTENT_URL}/sprites/crosspromo/orbit_garden_icon.png#https://example.org/apps/orbit-garden#https://example.org/apps/orbit-garden/store#Cross_OrbitGarden_Click#cross_orbit_garden#Cross_OrbitGarden_Popup_Imp#Cross_OrbitGarden_Row_Imp",
    };

    // events
    public bool isActivePopupEvent = false;
    public bool isActiveDailyBonus = true;
    public SagaEventConfig eventSaga = new();
    public List<SagaEventConfig> listEventSaga = new();
    public SagaPromotePopupConfig sagaPromotePopupConfig = new();
    public List<string> timeStartEvent = new() { "2018/3/27", "2018/3/27", "2018/3/27" };
    public List<string> timeEndEvent = new() { "2018/4/7", "2018/4/7", "2018/4/7" };

    // hub, result screen, social
    public PromotionConfig promotionConfig = new();
    public List<string> configPopUpSurvay = new() { "on", "3", "VN" };
    public BriGlobalConfig globalConfig = new();
    /// <summary>Seconds the menu overlay waits before it opens a relayed scene.</summary>
    public float TIME_WAIT_LOAD_MENU = 1f;
    public bool onlineChallenge = true;
    public bool showAppleMusicButton = false;
    public string appleMusicLink = "";
    public string FAN_PAGE_URL = "https://tessera-tiles.example/fanpage";
    public string termsOfUserLinkIOS = "";
    public string privatePolicesIOS = "";

    // online
    public int rubyForOnline = 1;
    /// <summary>Coins by rank.</summary>
    public List<int> coinForOnlie = new() { 200, 100, 0, 0 };

    // analytics, experiments, developer
    public bool ENABLE_APPFLYER = false;
    /// <summary>A setting (<c>TESSERA_APPSFLYER_DEV_KEY</c>), never downloaded.</summary>
    [SettingOnly] public string APPSFLYER_DEV_KEY = Platform.Analytics.AnalyticsSettings.Current.AppsFlyerDevKey;
    public bool isShowGMSetting = false;
    public Ab_data_config.ABConfigData configDataABTest = new();
    public List<AbtestVersionModel> listAllAbtest_2019Jan2 = new();

    [JsonIgnore] bool _questsExtended;
    [JsonIgnore] List<AbTestModel>? _allAbtest;

    /// <summary>
    /// The popular quests. On the first call each quest whose challenge and bonus lists hold at least two
    /// entries is extended by 100 steps, each new step adding the last configured difference.
    /// </summary>
    public List<QuestPopularItem> GetAllConfigQuestPopular()
    {
        configQuestPopular ??= new List<QuestPopularItem>();
        if (_questsExtended) return configQuestPopular;
        _questsExtended = true;
        foreach (var q in configQuestPopular)
        {
            if (q == null) continue;
            if (q.Unreadable() is { } why)
            {
                Log.Warn($"popular quest \"{q.type_str}\" ({q.message}) reads as finished: {why}");
                continue;
            }
            if (q.challenge is not { Count: >= 2 } c || q.bonus is not { Count: >= 2 } b) continue;
            int dc = c[^1] - c[^2], db = b[^1] - b[^2];
            for (int i = 0; i < 100; i++)
            {
                c.Add(unchecked(c[^1] + dc));
                b.Add(unchecked(b[^1] + db));
            }
        }
        return configQuestPopular;
    }

    /// <summary>The first quest of the type; an unreadable entry, finished from the start, stands aside for a
    /// readable one of its type.</summary>
    public QuestPopularItem? GetConfigQuestPopular(TypeQuestPopular type)
    {
        var all = GetAllConfigQuestPopular();
        return all.FirstOrDefault(q => q != null && q.GetQuestType() == type && q.Unreadable() == null)
            ?? all.FirstOrDefault(q => q != null && q.GetQuestType() == type);
    }

    /// <summary>True when the package is the first field of an entry of <see cref="listIAPSale_Christmas"/>.</summary>
    public bool CheckSalePack(string packageName)
        => (listIAPSale_Christmas ?? new()).Any(e => e != null && e.Split(',')[0].Trim() == packageName);

    /// <summary>The sale list without the names that are not sale products.</summary>
    public List<string> ListIAPSale_filterd()
        => (listIAPSale ?? new()).Where(n => n != null && n.EndsWith("_sale", StringComparison.Ordinal)).ToList();

    /// <summary>The tests of the first list of data version 2 (the same list object afterwards), else empty.</summary>
    public List<AbTestModel> GetListAllAbtest()
        => _allAbtest ??= (listAllAbtest_2019Jan2 ?? new()).FirstOrDefault(v => v != null && v.dataVersion == 2)?.data ?? new List<AbTestModel>();

    public List<string> GetadsFullQueue() => adsFullQueue ??= new List<string>();
    public List<string> GetadsVideoQueue() => adsVideoQueue ??= new List<string>();

    /// <summary>The older per-network retry delays of the remote configuration.</summary>
    public ConfigAdsPhase1 adsConfigP1 = new();
}

public partial class AssetBundleConfig
{
    public bool loadSongAndThemeInParallel = true;
    public bool delayLoadAlbumImage = true;
    /// <summary>Row-theme pictures of the song lists load after everything else that waits.</summary>
    public bool lowerAlbumImagePriority = true;
    public bool preloadDefaultTheme = true;
}

public partial class HighValueUserContinueConfig
{
    public bool isActive = false;
    public int minDiamond = 500;
}

/// <summary>Which album the result screen promotes after which song.</summary>
public partial class PromoteAlbumResult
{
    public int songId;
    public int albumId;
    public int position;
}

public partial class BriGlobalConfig
{
    public float ContinueCloseBtnShowAfterTime = 2.0f;
    public int limit_time_show_ad_tutorial = 30;
    public bool turnOnGoogleFeature = false;
    public bool enableMoreGameBtn = true;
    /// <summary>Off: the runtime permission check answers granted without asking.</summary>
    public bool OnPermissionPopup = true;
    public List<string> ListDisableIAPCountryCode = new() { "HKD", "RUB", "VND" };
    public bool enableFlowOpenGM = false;
    public List<string> lstEventSendToAF = new()
    {
        "ruby_from_video_rewarded_new_2", "ruby_receive_video_2_2", "FullAds_Click_2", "EventBox_Claim",
        "result_starterpack_imp", "rewarded_finish", "Dailyreward_show",
    };

    [JsonIgnore] HashSet<string>? _disableIap, _afEvents;
    [JsonIgnore] string[]? _disableIapSeen, _afEventsSeen;

    /// <summary>The set of <see cref="ListDisableIAPCountryCode"/>, rebuilt when the list changed.</summary>
    [JsonIgnore] public HashSet<string> HashDisableIapCountryCode => SetOf(ref _disableIap, ref _disableIapSeen, ListDisableIAPCountryCode);

    /// <summary>The set of <see cref="lstEventSendToAF"/>, rebuilt when the list changed.</summary>
    [JsonIgnore] public HashSet<string> hashAFEvent => SetOf(ref _afEvents, ref _afEventsSeen, lstEventSendToAF);

    // rebuilt whenever the list's contents differ from those the set was made from (an entry replaced in
    // place, not only a change of size)
    static HashSet<string> SetOf(ref HashSet<string>? set, ref string[]? seen, List<string>? list)
    {
        list ??= new List<string>();
        if (set != null && seen != null && Same(seen, list)) return set;
        seen = list.ToArray();
        set = new HashSet<string>(list.Where(x => x != null));
        return set;
    }

    static bool Same(string[] seen, List<string> list)
    {
        if (seen.Length != list.Count) return false;
        for (int i = 0; i < seen.Length; i++) if (!string.Equals(seen[i], list[i], StringComparison.Ordinal)) return false;
        return true;
    }
}

public enum TypeQuestPopular { NONE = 0, IAP_PACK1 = 1, IAP_PACK2 = 2, APPLE_LINK = 3, WIN_ONLINE = 4, GACHA_KEY = 5, CROWN = 6 }

/// <summary>One popular-album quest.</summary>
public partial class QuestPopularItem
{
    public List<int> subChallenge = new();
    public List<int> challenge = new();
    public List<int> bonus = new();
    public string type_str = "WIN_ONLINE";
    /// <summary>Localisation key of the row text; "{1}" stands for the step's goal.</summary>
    public string message = "500";
    public TypeQuestPopular type = TypeQuestPopular.NONE;

    // the configured name named no quest type: the type is WIN_ONLINE, and the quest cannot be played
    [JsonIgnore] bool _nameUnknown;

    public TypeQuestPopular GetQuestType()
    {
        if (type != TypeQuestPopular.NONE) return type;
        var named = NamedType(type_str);
        _nameUnknown = named == null;
        type = named ?? TypeQuestPopular.WIN_ONLINE;
        return type;
    }

    static TypeQuestPopular? NamedType(string? name)
    {
        var s = (name ?? "").Trim();
        return s.Length > 0 && !char.IsDigit(s[0]) && Enum.TryParse<TypeQuestPopular>(s, false, out var t) && Enum.IsDefined(t) ? t : null;
    }

    /// <summary>Why the entry cannot be played: a type name of no quest, or goals and payments that do not
    /// pair up; null for a sound entry.</summary>
    internal string? Unreadable()
    {
        if (_nameUnknown || (type == TypeQuestPopular.NONE && NamedType(type_str) == null)) return "no quest type of that name";
        if (challenge is not { Count: > 0 } || bonus is not { Count: > 0 }) return "no steps";
        if (challenge.Count != bonus.Count) return "its goals and payments differ in number";
        return null;
    }

    /// <summary>The steps of the quest: a goal and its payment each; none for an entry that cannot be read.</summary>
    public int StepCount => Unreadable() != null ? 0 : challenge.Count;

    /// <summary>A quest at or past its last step is finished: it takes no progress and pays nothing more.</summary>
    public bool IsFinishedAt(int step) => step < 0 || step >= StepCount;

    /// <summary>The goal of a step, or 0 when there is none.</summary>
    public int GoalAt(int step) => IsFinishedAt(step) ? 0 : challenge[step];

    /// <summary>The pieces a step pays, or 0 when there is none.</summary>
    public int BonusAt(int step) => IsFinishedAt(step) ? 0 : bonus[step];

    /// <summary>The step's goal is reached and the step not yet claimed.</summary>
    public bool IsClaimable(int step, int value) => !IsFinishedAt(step) && value >= challenge[step];
}

public partial class PromotePopularSong
{
    public bool isActive = false;
    /// <summary>Asset id of the popup's background picture.</summary>
    public string path = "popular/promote|promote_background";
    public string colorText = "#39FF92FF";
    public int idSongPack = 9;
}

public partial class KeyTabVip
{
    public string keyId = "";
    public bool valueFlag;
}

/// <summary>The VIP perk block.</summary>
public partial class VipSubcriptionConfig
{
    public List<KeyTabVip> data = new[] { "diamond_by_day", "continue_by_diamond", "new_config_songdata", "ads_interval", "unlock_songpack", "new_config_level" }
        .Select(k => new KeyTabVip { keyId = k, valueFlag = true }).ToList();
    public int freeDiamondByDay = 150;
    public int adsInterval = 60;
    /// <summary>Album song ids that the song list may put first.</summary>
    public List<int> addAlbumToSong = new();
    /// <summary>Another address of the song catalogue.</summary>
    public string songURL = "";
    /// <summary>Another address of the user-level table.</summary>
    public string levelURL = "";

    /// <summary>The flag of the first entry with exactly that key; false when there is none.</summary>
    public bool GetValueConfig(string key) => data?.Find(k => k != null && k.keyId == key)?.valueFlag ?? false;
}

public partial class StarterPackConfig
{
    public bool isShow = true;
    public int loopStarterPack = 3;
    /// <summary>Seconds of one offer cycle.</summary>
    public int timeCountDownSecondStarterpack = 10800;
    public List<ItemBaseData> Data = new()
    {
        new() { ItemType = "Diamond", Value = 600 },
        new() { ItemType = "Remove_Ads" },
        new() { ItemType = "Coin", Value = 10000 },
        new() { ItemType = "Unlock_SongPack", Value = 9 },
    };
}

/// <summary>A seasonal pack.</summary>
public partial class Halloweenconfig
{
    public bool IsShow = false;
    public int TimesSongPlayedShowPopup = 3;
    public List<ItemBaseData> Data = new();

    public static Halloweenconfig ChristmasDefaults() => new()
    {
        Data = new()
        {
            new() { ItemType = "Diamond", Value = 600 },
            new() { ItemType = "Coin", Value = 20000 },
            new() { ItemType = "Gacha_Key", Value = 15 },
            new() { ItemType = "Unlock_SongPack", Value = 10 },
        },
    };
}

public partial class SagaPromotePopupConfig
{
    public int condition_count_session = 2;
    public int condition_count_song = 5;
    public int maximum_show_popup_case_count_song = 2;
}

/// <summary>The result screen's promotions: what it offers, in order, in place of an interstitial that does not show.</summary>
public partial class PromotionConfig
{
    public bool isActive = true;
    public List<Popup> data = new()
    {
        new() { id = PopupId.STARTER_PACK, count = 1 },
        new() { id = PopupId.EVENT_PACK, count = 3 },
        new() { id = PopupId.CHRISTMAS_SALE, count = 1 },
        new() { id = PopupId.SPECIAL_GIFT, count = 1 },
        new() { id = PopupId.FIRST_ADS, count = 1 },
        new() { id = PopupId.LOG_IN_FACEBOOK, count = 1 },
    };

    /// <summary>One promotion of the rotation: shown at most <see cref="count"/> times in a row.</summary>
    public class Popup
    {
        public string id = "";
        public int count;
    }

    /// <summary>The promotions the result screen knows.</summary>
    public static class PopupId
    {
        public const string STARTER_PACK = "starter_pack";
        public const string EVENT_PACK = "event_pack";
        public const string CHRISTMAS_SALE = "christmas_sale";
        public const string SPECIAL_GIFT = "special_gift";
        public const string FIRST_ADS = "first_ads";
        public const string LOG_IN_FACEBOOK = "log_in_facebook";
    }
}


namespace Brivelo.Keymoors
{
    /// <summary>One granted item: its kind text, amount or id, and whether only a fresh purchase grants it.</summary>
    public partial class ItemBaseData
    {
        public string ItemType = "";
        public int Value;
        public bool Consumable;
    }
}
