/*
 * Drives the older social page's profile and login panels from the login state, the player data
 * and the active theme. LogInControllFacebook is a login panel on its own, while ProfileMenu_Aug2
 * and OnoffProfilerForOP3 choose between a header and a login by whether the social network holds
 * an access token. Both fill their headers through ProfilerControl_Aug2.LoadInfo, which reads the
 * player data afresh on each call. Logins only start here: the outcome arrives later as a
 * FinishSyncLevelRanking or FacebookLoginFailed message, and the handlers set in Awake then redraw
 * the panels.
 */
using System;
using System.Collections;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Experiments;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Profile;
using Game.Texts;
using Game.Themes;
using Game.Widgets;
using Tessera;

namespace Game.Hub;

/// <summary>The older social page's profile header: the newer header's rules, the level as a plain number and no
/// picture.</summary>
public sealed class ProfilerControl_Aug2 : Component
{
    public Text? lblName, lblrank, lblLevel;
    public Image? expBar;

    /// <summary>
    /// Without a service or a login it returns early and the labels keep what they had, so callers
    /// decide whether the header is visible at all.
    /// </summary>
    public void LoadInfo()
    {
        if (ProfileLook.Service is not { } service || !ProfileLook.LoggedIn(service)) return;
        var p = service.GetPlayerData();
        ProfileLook.Set(lblName, p.FacebookName);
        ProfileLook.Set(lblLevel, ProfileLook.Dec(p.Level));
        // The label is written from the returned value and may be written again by the callback,
        // which is paired with a check that this component still exists.
        ProfileLook.Set(lblrank, ProfileLook.Rank(r => ProfileLook.Set(lblrank, r), () => !IsDestroyed));
        // The bar shows the part of the level already earned. With 200 in the row and 50 still to
        // go it fills to 1 - 50/200 = 0.75. More left than the row holds is clamped to 0, and a
        // row of zero or less gives 0 instead of a division by zero.
        if (ConfigManager.Instance.configUserLevel?.GetConfigUserByLevel(p.Level) is { } row && expBar != null)
            expBar.FillAmount = row.expNextToLevelUp > 0 ? Math.Max(0f, 1f - (float)p.ExpNextLevel / row.expNextToLevelUp) : 0f;
    }
}

/// <summary>The older login panel: a login with diamonds as its promise, and the fan page.</summary>
public sealed class LogInControllFacebook : Component
{
    public const string PREF_FANPAGE_CLICKED = "DidClickedLikeFanpageButton";

    public Text? lbTitleCall, lbbuttonFB;
    public SceneObject? iconRuby, loadingAnm, btnObj;

    protected override void OnEnable()
    {
        base.OnEnable();
        ResetUI();
    }

    /// <summary>
    /// Puts the panel back to its offer of a login; a missing translation shows the text key
    /// itself.
    /// </summary>
    public void ResetUI()
    {
        loadingAnm?.SetActive(false);
        btnObj?.SetActive(true);
        iconRuby?.SetActive(true);
        ProfileLook.Set(lbTitleCall, Localization.Get("311") ?? "311");
        ProfileLook.Set(lbbuttonFB, Localization.Get("347") ?? "347");
    }

    /// <summary>
    /// The button stays hidden behind the loading animation until ResetUI runs, from LoginCompleted
    /// or the next enable.
    /// </summary>
    public void LoginFacebook()
    {
        GlobalService.LoginFacebook();
        loadingAnm?.SetActive(true);
        btnObj?.SetActive(false);
    }

    /// <summary>
    /// The message is not read, so whatever result it carries the panel returns to its starting
    /// look.
    /// </summary>
    public void LoginCompleted(Message m) => ResetUI();

    public void ButtonTap() => GoToFanPage();

    public void GoToFanPage()
    {
        // The flag is written and saved on the first tap only; the link is tried on each tap.
        if (Prefs.GetInt(PREF_FANPAGE_CLICKED, 0) == 0)
        {
            Prefs.SetInt(PREF_FANPAGE_CLICKED, 1);
            Prefs.Save();
        }
        OlderLinks.Open(ConfigManager.Instance.GameConfigsFrb.FAN_PAGE_URL, "the fan page");
    }
}

/// <summary>The older sliding profile menu of the hub's fourth theme: a tap slides it open or shut and tells the
/// page (<see cref="MessageBusType.OnMoveMenu"/>); open, it shows the header or the login.</summary>
public sealed class ProfileMenu_Aug2 : Component
{
    public const float TweenSeconds = 0.25f;

    public Transform? tweenBG, tweenAvatar;
    public SceneObject? showArrowObj, hideArrowObj, loginObj, profilerObj, loadingObj;
    public ProfilerControl_Aug2? profiler;
    public Image? avatar;
    /// <summary>
    /// The state that ProfileTap flips, Onfinish reads at the end of a slide and Announce sends as
    /// the message's payload; true stands for shut.
    /// </summary>
    public bool hideProfile = true;

    static bool ThemeOp4 => ABTestManager.Instance.currThemes == ABSceneThemesAug2.Op4;
    /// <summary>
    /// No social service, a null token and an empty token all count as not logged in.
    /// </summary>
    static bool HasToken => Engine.Services.Find<ISocialNetwork>()?.AccessToken is { Length: > 0 };

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.FinishSyncLevelRanking, _ => OnLoginSynced());
        this.Listen(MessageBusType.FacebookLoginFailed, _ => OnLoginFailed());
        // A request on CanMoveMenu is answered with the current state, and nothing moves.
        this.Listen(MessageBusType.CanMoveMenu, _ => Announce());
    }

    /// <summary>
    /// Outside the fourth theme nothing happens here. A menu that was left open is tapped once,
    /// which flips hideProfile to true, so it slides shut when the page returns.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!ThemeOp4) return;
        if (HasToken) OwnPicture();
        profilerObj?.SetActive(false);
        if (!hideProfile) ProfileTap();
    }

    void OwnPicture()
    {
        if (ProfileLook.Service is { } s) ProfileLook.Picture(s.GetPlayerData().FacebookId, avatar, () => !IsDestroyed);
    }

    /// <summary>Opens a shut menu and shuts an open one.</summary>
    public void ProfileTap()
    {
        // Flipped before anything else, because the branch below, the announcement and the delayed
        // Onfinish all go by the new value.
        hideProfile = !hideProfile;
        if (!hideProfile)
        {
            Play(true);
            showArrowObj?.SetActive(false);
            loginObj?.SetActive(false);
            profilerObj?.SetActive(false);
        }
        else
        {
            Play(false);
            hideArrowObj?.SetActive(false);
            loginObj?.SetActive(false);
            profilerObj?.SetActive(false);
            loadingObj?.SetActive(false);
        }
        Announce();
    }

    /// <summary>Taps once when the open state equals <paramref name="open"/>.</summary>
    public void OnSetFirst(bool open)
    {
        // The call leaves the menu in the state opposite to its argument: true on an open menu
        // shuts it, true on a shut menu does nothing.
        if (!hideProfile == open) ProfileTap();
    }

    public void HideArrowTap()
    {
        hideProfile = false;
        Play(false);
    }

    void Announce() => MessageBus.Annouce(new Message(MessageBusType.OnMoveMenu, hideProfile));

    void Play(bool forward)
    {
        // A running slide is killed first, so two tweens do not pull at the same scale; SetTarget
        // ties the new tween to the transform that the next Kill names.
        foreach (var t in new[] { tweenBG, tweenAvatar })
        {
            if (t == null) continue;
            Tween.Kill(t);
            t.TweenScale(forward ? 1f : 0f, TweenSeconds).SetTarget(t);
        }
        StartRoutine(FinishLater());
    }

    /// <summary>
    /// The wait equals the tween's length, so the panels appear when the slide ends. hideProfile is
    /// read only then, so after two quick taps both routines act on the latest state.
    /// </summary>
    IEnumerator FinishLater()
    {
        yield return new WaitForSeconds(TweenSeconds);
        Onfinish();
    }

    /// <summary>The end of a slide: shut, the arrow to open it; open, the header or the login and the arrow to shut.</summary>
    public void Onfinish()
    {
        if (hideProfile)
        {
            showArrowObj?.SetActive(true);
            return;
        }
        if (HasToken)
        {
            profilerObj?.SetActive(true);
            profiler?.LoadInfo();
        }
        else loginObj?.SetActive(true);
        hideArrowObj?.SetActive(true);
    }

    /// <summary>
    /// Loading replaces both panels until OnLoginSynced or OnLoginFailed takes it away.
    /// </summary>
    public void LoginFacebook()
    {
        GlobalService.LoginFacebook();
        loginObj?.SetActive(false);
        profilerObj?.SetActive(false);
        loadingObj?.SetActive(true);
    }

    void OnLoginFailed()
    {
        loadingObj?.SetActive(false);
        profilerObj?.SetActive(false);
        // A shut menu gets no login panel now; Onfinish shows it after the next opening if there
        // is still no token.
        if (!hideProfile) loginObj?.SetActive(true);
    }

    void OnLoginSynced()
    {
        loadingObj?.SetActive(false);
        loginObj?.SetActive(false);
        // The login can finish after the menu was shut, so the header is filled only while it is
        // open.
        if (!hideProfile)
        {
            profilerObj?.SetActive(true);
            profiler?.LoadInfo();
            OwnPicture();
        }
        else profilerObj?.SetActive(false);
    }
}

/// <summary>The older social page's profile panel: the newer panel's rules with two headers and two logins (with
/// and without the fan page), reset when the page has slid in.</summary>
public sealed class OnoffProfilerForOP3 : Component
{
    public const float TriggerDelay = 0.15f;

    public ProfilerControl_Aug2? profile, profileWithFanPage;
    public SceneObject? loginObj, loginWithFanPage, fanpageObj;
    public AnimSwichTabControll? animSwich;
    public Animator? vipPassAnim, loginAnim;
    public UITable? table;

    static bool ThemeOp4 => ABTestManager.Instance.currThemes == ABSceneThemesAug2.Op4;
    static bool HasToken => Engine.Services.Find<ISocialNetwork>()?.AccessToken is { Length: > 0 };
    /// <summary>
    /// Without a slide component the panel counts as shown, so login messages are always handled.
    /// </summary>
    bool Shown => animSwich == null || animSwich.activeInScene;

    protected override void Awake()
    {
        base.Awake();
        if (animSwich != null) Subscribe(() => animSwich.finishActiveInScene += ResetUI, () => animSwich.finishActiveInScene -= ResetUI);
        this.Listen(MessageBusType.FinishSyncLevelRanking, _ =>
        {
            // A page out of view skips both the redraw and the first-login top-up; its panels are
            // redrawn when it has slid in.
            if (!Shown) return;
            ResetUI();
            OnoffProfilerUGUI.TopUpFirstLogin(PlayerDataService.Instance!, ConfigManager.Instance.GameConfigsFrb.rubyOpenGame);
        });
        this.Listen(MessageBusType.FacebookLoginFailed, _ => { if (Shown) ResetUI(); });
    }

    /// <summary>
    /// Login and fan page together pick one of four panels: logged in without the fan page, for
    /// example, shows only profile.
    /// </summary>
    public void ResetUI()
    {
        bool logged = HasToken, fan = OnoffProfilerUGUI.FanPageShown;
        profile?.SceneObject.SetActive(logged && !fan);
        profileWithFanPage?.SceneObject.SetActive(logged && fan);
        loginObj?.SetActive(!logged && !fan);
        loginWithFanPage?.SetActive(!logged && fan);
        fanpageObj?.SetActive(fan);
        // Has to follow the general choice above, since it hides panels that choice may just have
        // shown.
        if (ThemeOp4)
        {
            profile?.SceneObject.SetActive(false);
            profileWithFanPage?.SceneObject.SetActive(false);
            loginObj?.SetActive(false);
        }
        if (logged) (fan ? profileWithFanPage : profile)?.LoadInfo();
        vipPassAnim?.SetTrigger("off");
        loginAnim?.SetTrigger("off");
        // The animators were just set to "off"; the routine sends "on" after 0.15 seconds, so the
        // entrance plays again at each reset.
        StartRoutine(OnLater());
        table?.Reposition();
    }

    IEnumerator OnLater()
    {
        yield return new WaitForSeconds(TriggerDelay);
        vipPassAnim?.SetTrigger("on");
        loginAnim?.SetTrigger("on");
    }

    public void LikeFanPage()
    {
        int used = Prefs.GetInt(OnoffProfilerUGUI.LIKE_FANPAGE_TS3, -1);
        // Counts the taps. The default of -1 marks an unused entry, so the stored value goes from
        // missing to 1, then 2.
        Prefs.SetInt(OnoffProfilerUGUI.LIKE_FANPAGE_TS3, used < 0 ? 1 : used + 1);
        Prefs.Save();
        OlderLinks.Open(ConfigManager.Instance.GameConfigsFrb.FAN_PAGE_URL, "the fan page");
        ResetUI();
    }

    public void LoginFacebook()
    {
        OlderAnalytics.LogFBLoginAll(OnoffProfilerUGUI.LoginSource);
        GlobalService.LoginFacebook();
    }
}
