using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Leaderboards;
using Game.Messaging;
using Game.PlayerData;
using Game.Texts;
using Game.Widgets;
using Tessera;

namespace Game.Profile;

/// <summary>The profile panel of the social page: a login invitation for a guest or the profile header, the
/// fan-page button until it was used, and the one-time diamond top-up after the first social login.</summary>
public sealed class OnoffProfilerUGUI : Component
{
    public const string LIKE_FANPAGE_TS3 = "LIKE_FANPAGE_TS3";
    public const string REWARD_FIRST_START_GAME = "REWARD_FIRST_START_GAME";
    public const string LoginSource = "Log in facebook in MERGE_AUG2";

    public ProfilerControlUGUI? profile;
    public SceneObject? loginObj, fanpageObj;
    public LeaderBoardHomeUGUI? leaderboard;
    /// <summary>The social page (a component of the hub, above this folder).</summary>
    public Component? social;
    public MyContent? content;
    public TextPic? textIcon;

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.FinishSyncLevelRanking, _ =>
        {
            ResetUI();
            rewardrubyFirstForLogined();
        });
        this.Listen(MessageBusType.FacebookLoginFailed, _ => ResetUI());
        this.Listen(MessageBusType.LanguageChanged, _ => ResetUI());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ResetUI();
        // a friend sync that finished while the page was away still tops up (once per social id)
        if (Engine.Services.Find<IFriendRankingSync>()?.IsSyncFinish == true) rewardrubyFirstForLogined();
    }

    public void OnLocalize() => ResetUI();

    static bool LoggedIn => Engine.Services.Find<ISocialNetwork>()?.AccessToken is { Length: > 0 };

    /// <summary>The fan-page button shows until it was used as often as the configuration asks.</summary>
    public static bool FanPageShown => Prefs.GetInt(LIKE_FANPAGE_TS3, -1) < ConfigManager.Instance.GameConfigs.fanpageClick;

    public void ResetUI()
    {
        bool logged = LoggedIn;
        loginObj?.SetActive(!logged);
        profile?.SceneObject.SetActive(logged);
        if (logged) profile?.LoadInfo();
        bool fan = FanPageShown;
        fanpageObj?.SetActive(fan);
        leaderboard?.SetActive();
        content?.RefeshUI();
        if (fan && textIcon != null) textIcon.Value = Localization.Get("518") ?? "518";
    }

    public void LikeFanPage()
    {
        int used = Prefs.GetInt(LIKE_FANPAGE_TS3, -1);
        Prefs.SetInt(LIKE_FANPAGE_TS3, used < 0 ? 1 : used + 1);
        Prefs.Save();
        Browser.OpenUrl(Remote.FAN_PAGE_URL);
        ResetUI();
    }

    public void LoginFacebook()
    {
        GameAnalytics.Hub.LogFBLoginAll(LoginSource);
        GlobalService.LoginFacebook();
    }

    public void rewardrubyFirstForLogined()
    {
        if (ProfileLook.Service is { } service) TopUpFirstLogin(service, Remote.rubyOpenGame);
    }

    /// <summary>Tops the diamonds up to <paramref name="target"/> once per social id; a balance already there pays
    /// nothing and stores nothing. The diamonds paid, 0 when none.</summary>
    public static int TopUpFirstLogin(PlayerDataService service, int target)
    {
        var id = service.GetPlayerData().FacebookId;
        int balance = service.GetRuby();
        if (Prefs.GetString(REWARD_FIRST_START_GAME, "") == id || balance >= target) return 0;
        int paid = target - balance;
        service.AddRuby(paid);
        Prefs.SetString(REWARD_FIRST_START_GAME, id);
        Prefs.Save();
        Engine.Services.Get<IActionLog>().logRubyReceive(paid, GameConsts.From_Login_Facebook);
        return paid;
    }
}
