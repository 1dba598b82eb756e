/*
 * Drives the social page: remote flags and the theme under test decide which groups and buttons
 * show, and taps lead to scenes, popups or the running hub. When the page's slide reports that it
 * is in, the leader-board strip refreshes and a pending online hint starts a timed opening of the
 * online modes. The clip panel is handled apart from that: SetupScreen picks its region by screen
 * shape and stores it in cachePos, and OnMoveMenu works out the shortened region from that stored
 * value.
 */
using System;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Experiments;
using Game.Themes;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Hub;

/// <summary>The older hub's social page: the event and daily-reward group, the battle and challenge entries, free
/// diamonds, more games, the home leader-board strip and the clip panel that follows the screen's shape and the
/// moving menu.</summary>
public sealed class MergeScene_Aug2_Op_3_4 : Component
{
    /// <summary>How long the online hint shows before the online modes open by themselves.</summary>
    public const float OnboardingOnlineSeconds = 3f;
    /// <summary>How far the moving menu lowers the page.</summary>
    public const float MenuMove = 155f;

    public UITable? table;
    public HomeLeaderBoardStrip? leaderBoard;
    public SceneObject? vip_pass;
    public Transform? returnPos;
    public Transform? movePos;
    public SceneObject? moveObj;
    public TweenPosition? tween;
    public UIScrollView? scroll;
    /// <summary>
    /// The panel's full clip region. All ones mean that it has not been read yet, which OnMoveMenu
    /// tests before it changes the region.
    /// </summary>
    public Vector4 cachePos = new(1, 1, 1, 1);
    public SpringPanel? spring;
    public SceneObject[] btnSetting = Array.Empty<SceneObject>();
    public AnimSwichTabControll? animSwich;
    public SceneObject? group1EventAndDailyReward;
    public SceneObject? group2Dailyreward;
    public SceneObject? group3Event;
    public SceneObject? groupAllParent;
    public SceneObject? top;
    public SceneObject? bot;
    public SceneObject? end;
    public SceneObject? MoreGameButton;
    public SceneObject? MoreGameButtonAndAppleMusic;
    public SceneObject? questItem;
    /// <summary>
    /// The lowered position of the tween. Zero means that the tween's two ends have not been set up
    /// yet.
    /// </summary>
    public Vector3 move;
    public UIPanel? panelScale;

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;
    static ABSceneThemesAug2 Theme => ABTestManager.Instance.currThemes;

    public AnimSwichTabControll? GetAnimSwich() => animSwich;

    protected override void Awake()
    {
        bool apple = Remote.showAppleMusicButton;
        MoreGameButton?.SetActive(!apple);
        MoreGameButtonAndAppleMusic?.SetActive(apple);
        // The handler is added and removed as a pair, so the slide does not keep calling a page
        // that is gone.
        if (animSwich != null) Subscribe(() => animSwich.finishActiveInScene += RefeshOnEnable, () => animSwich.finishActiveInScene -= RefeshOnEnable);
    }

    protected override void Start()
    {
        // Op2 shows no settings buttons, while Op4 lays its table out again; other themes need
        // nothing here.
        if (Theme == ABSceneThemesAug2.Op2) foreach (var o in btnSetting) o?.SetActive(false);
        else if (Theme == ABSceneThemesAug2.Op4) table?.Reposition();
    }

    protected override void OnEnable()
    {
        // All three groups are switched off first, so that at most one shows however the flags
        // stood the last time the page was enabled.
        group1EventAndDailyReward?.SetActive(false);
        group2Dailyreward?.SetActive(false);
        group3Event?.SetActive(false);
        bool events = Remote.isActivePopupEvent, daily = Remote.isActiveDailyBonus;
        // Both flags on show the combined group, and one alone shows its own group; with both off
        // the parent is hidden as well.
        if (events && daily) group1EventAndDailyReward?.SetActive(true);
        else if (events) group3Event?.SetActive(true);
        else if (daily) group2Dailyreward?.SetActive(true);
        else groupAllParent?.SetActive(false);
        if (Theme == ABSceneThemesAug2.Op4) leaderBoard?.SetActive();
    }

    /// <summary>The page has slid in: the strip refreshes and a pending online hint shows, then the online modes open.</summary>
    void RefeshOnEnable()
    {
        leaderBoard?.SetActive();
        if (!SceneManager.activeOnboardingControll) return;
        // Cleared before the hint shows, so the next slide-in does not start it a second time.
        SceneManager.activeOnboardingControll = false;
        SceneManager.ShowOnboardingOnline(top, bot);
        StartRoutine(GoOnlineLater());
    }

    System.Collections.IEnumerator GoOnlineLater()
    {
        yield return new WaitForSeconds(OnboardingOnlineSeconds);
        GoOnlineFromOnboarding();
    }

    void GoOnlineFromOnboarding()
    {
        // The loading cover and the hint are taken away before the online modes slide in over the
        // page.
        SceneManager.SetLoadingVisible(false, 0, null, false);
        SceneManager.OffOnboardingOnline();
        OpenOnlineMode();
    }

    public void OpenOnlineMode()
    {
        // Without a hub nothing opens, and the click is not logged either.
        if (MergeSceneUI.Instance is not { } hub) return;
        hub.OpenOnlineMenu();
        OlderAnalytics.LogNormalAnalytic("MP_Click", "from", "Social");
    }

    // ---- controls ----

    public void PlayBattleModeTap() => SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.ONLINE, false, false);
    /// <summary>
    /// Goes through the scene manager with a MergeSceneType payload, the kind MergeSceneUI.OnSet
    /// reads: CHALLENGE brings up the social page there and then opens the challenge list.
    /// </summary>
    public void ChallengeModeTap() => SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.CHALLENGE, false, false);
    public void FreeDiamondsTap() => ShowOfferwallButtonClicked();
    public void ShowOfferwallButtonClicked() => AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.Ruby, "Social tab", "DiamondSocial");
    public void MoreGame() => SceneManager.OpenPopup(Scenes.CrossPromotionPopup);
    public void ShowDailyReward() => SceneManager.OpenPopup(Scenes.DailyRewardPopUp);
    public void AppleMusic() => OlderLinks.Open(Remote.appleMusicLink, "the Apple Music link");
    public void NotificationsEvent() { }

    // ---- the clip panel ----

    /// <summary>The panel's clip region for the screen's shape: the 9:16 one, shorter on wider screens.</summary>
    public void SetupScreen()
    {
        if (panelScale == null) return;
        var r = panelScale.baseClipRegion;
        panelScale.baseClipRegion = new Vector4(r.X, 114, r.Z, 906);
        // Without a known screen size the ratio is taken as 1. Of the two shorter regions, the one
        // 728 high is for ratios above 0.8 and the one 610 high for the rest.
        float ratio = ScreenShape.HasSize ? ScreenShape.Ratio : 1f;
        if (ratio < ScreenShape.BandLow)
            panelScale.baseClipRegion = ratio > 0.8f ? new Vector4(r.X, 201, r.Z, 728) : new Vector4(r.X, 260, r.Z, 610);
        // Stored so that OnMoveMenu can shorten the region and later put back exactly this one.
        cachePos = panelScale.baseClipRegion;
    }

    public void OnDragFinished()
    {
        if (spring == null) return;
        // The target is changed while the spring is off, so it starts again with the new Y; the
        // other axes keep their values.
        spring.Enabled = false;
        spring.target = spring.target with { Y = -560 };
        spring.Enabled = true;
    }

    public void OnMoveMenu(Message message)
    {
        // The message must carry a bool: true brings the page back up, false lowers it, and
        // anything else is ignored.
        if (message.data is not bool reset) return;
        if (move == Vector3.Zero && tween != null)
        {
            // The ends are taken once, from the resting position; reading them again after a move
            // would lower the page by another 155.
            var p = tween.Transform.LocalPosition;
            tween.from = p;
            tween.to = p - new Vector3(0, MenuMove, 0);
            move = tween.to;
        }
        if (cachePos == new Vector4(1, 1, 1, 1) && panelScale != null) cachePos = panelScale.baseClipRegion;
        if (reset)
        {
            tween?.PlayReverse();
            if (panelScale != null) panelScale.baseClipRegion = cachePos;
        }
        else
        {
            tween?.PlayForward();
            // Worked out from cachePos, so repeated messages do not add up. With Y as centre and W
            // as height, 114 and 906 become 191.5 and 751: the top edge stays at 567 and the
            // bottom rises by 155, from -339 to -184.
            if (panelScale != null) panelScale.baseClipRegion = new Vector4(cachePos.X, cachePos.Y + MenuMove / 2, cachePos.Z, cachePos.W - MenuMove);
        }
    }

    public void OnFinish()
    {
        if (scroll != null) scroll.Enabled = true;
    }
}
