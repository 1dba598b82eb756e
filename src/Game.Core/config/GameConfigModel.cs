using System;
using System.Collections.Generic;

namespace Game.Config;

/// <summary>
/// Marks a configuration field whose value is a setting (a secret or key): documents never set it,
/// and it is never written out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingOnlyAttribute : Attribute { }

/// <summary>
/// The local game configuration: built-in defaults, replaced whole by the downloaded game configuration.
/// Field names are the JSON keys of the configuration file.
/// </summary>
public partial class GameConfigModel
{
    // grading and score
    public float FACTOR_PERFECT = 0.5f;
    public float FACTOR_GREAT = 0.75f;
    public int SCORE_PERFECT = 3;
    public int SCORE_GOOD = 2;
    public int SCORE_BAD = 1;

    // audio and device
    /// <summary>Preference key holding the measured audio latency in seconds.</summary>
    public string KEY_AUDIO_LATENCY = "Audio_Latencyv3.90";
    public float DEFAULT_AUDIO_LATENCY = 0f;
    public bool IS_CHECK_HARDDISK = true;
    public bool USING_CODE_ONOFF_MULTITOUCH = true;

    // hub, onboarding, tips
    /// <summary>Each a language name, "#" and a flag image URL.</summary>
    public List<string> localizeConfig = new();
    public int levelShowOnboarding = 4;
    public bool AlwayshowFullAds = false;
    public bool usesnowingame = false;
    public bool enableTips = false;
    /// <summary>Localisation keys of the loading tips.</summary>
    public List<string> tipsKey = new();
    public bool enableSwichPlayBtnHome = true;

    // song list positions
    public int idxLeaderBoard = 5;
    public int idxOnlineMode = 15;
    public int indextapjoy = 10;
    public int indexCrossPromotion = 20;
    public int levelShowOnboardingOnline = 9;

    // economy
    /// <summary>Discount in percent of the day's discount song.</summary>
    public int percentDiscount = 50;
    public List<int>? iap_values;
    public int videoAdsRewardRuby = 5;
    public int videoAdsRewardLife = 5;
    public List<int> coins_exchange_values = new() { 100, 1100, 15000 };
    /// <summary>Keys of the video key and of the small, medium and big key packs.</summary>
    public List<int> gachaKeyQuality = new() { 1, 3, 8, 15 };
    public List<int>? lives_exchange_values;
    public List<int>? lives_exchange_prices;
    public List<int>? lives_exchange_values_coin;
    public bool ENABLE_OFFERWALL = true;
    public int rubyLessThanToshowOffser = 50;
    public int secondsDiscountVippass = 86400;
    public bool cacheimgcross = true;
    public int percentShop;

    // time and loading
    /// <summary>Loading overlay time-out in seconds.</summary>
    public int timeOutLoading = 30;
    public bool IS_SERVER_TIME = false;

    // friends in play, quests, sharing
    public int scoreRangeForShowFriend = 10;
    public int tilesRangeForShowNextFriend = 5;
    public int minScoreForShow = 100;
    public int defaultAbFriendInGame = -1;
    public bool isShowProgressScoreInGame = true;
    public int limmitReportQuestInOneSession = 1;
    /// <summary>Path of the share server's request; the server's address is a setting.</summary>
    public string shareURL = "/shareResult";
    public int fanpageClick = 1;

    // online battle
    public bool ENABLE_PROTOBUG_MODE = false;
    /// <summary>Battle-server base addresses; one is picked at random on each connect.</summary>
    public List<string> LIST_ONLINE_URL_SERVER = new() { "http://127.0.0.1:6010" };
    public int TIME_OUT_JOINROOM = 15;
    public bool isEnableMakingOnline = true;
    public bool isShowElo = true;
    public bool onAutoModeOnline = true;
    public bool onCustomMatch = true;
    public int TIME_DISCONNECT_ALLOW = 1800;
    public float TIME_SYNC_LIMIT = 0.1f;
    public float throwTimeOnline = 40f;

    // analytics, notifications, developer
    public bool ENABLE_APPFLYER = false;
    public bool ENABLE_BRIANALYTIC = false;
    public bool ENABLE_LOCALPUSH = true;
    public bool enableTapStream = false;
    /// <summary>Settings (<c>TESSERA_TAPSTREAM_ACCOUNT</c>, <c>TESSERA_TAPSTREAM_SECRET</c>), never downloaded.</summary>
    [SettingOnly] public string tapStreamAccountName = Platform.Analytics.AnalyticsSettings.Current.TapstreamAccount;
    [SettingOnly] public string tapStreamSDKSecret = Platform.Analytics.AnalyticsSettings.Current.TapstreamSecret;
    public int REWARD_FIRST_TIME_LOGIN;
    public bool IS_USE_GM = false;
    public bool useBackupGamePlay = false;
    public bool getFrebase = true;

    // older A/B switches
    public List<float> listPercenABTestVideoOnboarding = new();
    public List<int> listPercenABTestOnBoardingSonglist = new();
    public List<int> listPercenABTestBtnPlayHome = new();
    public List<int> listPercenABTestConfigSong2 = new();
    public List<int> abTestPercent_Aug2Themes = new();
    public List<int> listABSmooth = new();
    /// <summary>Each a name, "#" and a URL.</summary>
    public List<string> listConfigSong2 = new();
    public List<float> listVolumeOP2 = new();
    public int defaultThemes = -1;

    // table addresses (empty: the versions file's)
    public string ConfigSongData_Link = "";
    public string ConfigQuest_Link = "";

    // older gameplay generation
    public bool PERPECT_MODE = true;
    public bool PERPECT_LINE = true;
    public float PERPECT_LOCATION = -600f;
    public float PERPECT_LOCATION_Y_SPRITE = 120f;
    public float DISTANCE_WITH_NOTE = 400f;
    public float DISTANCE_PERFECT = 250f;
    public float DISTANCE_GOOD = 450f;
    public float NOTE_CENTER = 240f;
    public float AUDIO_DELAY_PLAY = 0.1f;
    public float TIME_SMOOTH_BEGIN = 0.15f;
    public float TIME_SMOOTH_END = 0.15f;
    public float TIME_DELAY_INTERRUPT = 0.5f;
    /// <summary>Pixels.</summary>
    public float ANDROID_ADD_DISTANCE = 0f;
    public float overlapValue = 0.2f;
    public float TIME_MAXIMUM_SKIP_NOTE = 0.01f;
    /// <summary>May be absent.</summary>
    public List<float>? valueContinue;
    public int startingPriceToContinue = 5;
    public List<int> listlimitTouchFalseUp = new() { 5, 3, 1, 0 };
    public List<int> listlimitTouchFalseDown = new() { 6, 3, 2, 0 };
    public List<int> listDistanSyncConfig = new() { 100, 150, 220, 300 };
    public List<int> listlimitTouchFalseUp1 = new() { 6, 4, 3, 2 };
    public List<int> listlimitTouchFalseDown1 = new() { 6, 4, 3, 2 };
    public List<int> listDistanSyncConfig1 = new() { 150, 220, 300, 400 };
    public List<int> listlimitTouchFalseUp2 = new() { 6, 5, 4, 3 };
    public List<int> listlimitTouchFalseDown2 = new() { 6, 5, 4, 3 };
    public List<int> listDistanSyncConfig2 = new() { 150, 220, 300, 400 };
}
