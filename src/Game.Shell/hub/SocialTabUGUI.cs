using System;
using System.Collections;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Leaderboards;
using Game.Songs;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Hub;

/// <summary>The hub's social page: the profile panel, the event and daily-reward teasers, the friends' mini-board,
/// and the entries to battles, the challenge list, the settings, free diamonds, more games and the music link;
/// on the first visit after the online hint it leads the player to the online modes.</summary>
public sealed class SocialTabUGUI : Component
{
    /// <summary>How long after the page shows the online onboarding starts.</summary>
    public const float OnboardingDelay = 0.8f;
    public const string LoginSource = "Log in facebook in MERGE_AUG2";

    public LeaderBoardHomeUGUI? leaderBoard;
    public MergeSceneUGUI? mergeSceneUGUI;
    public AnimHorizontal? animSwich;
    public SceneObject? group1EventAndDailyReward, group2Dailyreward, group3Event, groupAllParent;
    public SceneObject? top, bot, end;
    public SceneObject? MoreGameButton, MoreGameButtonAndAppleMusic;
    public SceneObject? questItem, groupFree;
    public OnBoadingOnlineControll? OnboadingOnlinecontroll;
    public ScrollView? scroll;

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    public AnimHorizontal? GetAnimSwich() => animSwich;

    protected override void Awake()
    {
        base.Awake();
        bool apple = Remote.showAppleMusicButton;
        MoreGameButton?.SetActive(!apple);
        MoreGameButtonAndAppleMusic?.SetActive(apple);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowTeasers(Remote.isActivePopupEvent, Remote.isActiveDailyBonus);
        leaderBoard?.SetActive();
        if (SceneManager.activeOnboardingControll) StartRoutine(OnlineOnboardingLater());
    }

    /// <summary>Both teasers in one group, one of them alone, or no teaser area at all.</summary>
    public void ShowTeasers(bool events, bool daily)
    {
        group1EventAndDailyReward?.SetActive(false);
        group2Dailyreward?.SetActive(false);
        group3Event?.SetActive(false);
        groupAllParent?.SetActive(events || daily);
        if (events && daily) group1EventAndDailyReward?.SetActive(true);
        else if (events) group3Event?.SetActive(true);
        else if (daily) group2Dailyreward?.SetActive(true);
    }

    IEnumerator OnlineOnboardingLater()
    {
        yield return new WaitForSeconds(OnboardingDelay);
        if (!SceneManager.activeOnboardingControll) yield break;
        if (scroll != null) scroll.NormalizedPosition = new Vector2(scroll.NormalizedPosition.X, 1);
        SceneManager.activeOnboardingControll = false;
        var overlay = OnboadingOnlinecontroll ?? OnBoadingOnlineControll.Instance;
        if (overlay == null)
        {
            OpenOnlineMode();
            yield break;
        }
        overlay.OnlineOnboarding(() =>
        {
            overlay.ResetCamera();
            SceneManager.SetLoadingVisible(false, 0, null, false);
            OpenOnlineMode();
        }, At(top), At(bot), At(end));
    }

    static Vector3 At(SceneObject? o) => o?.Transform.Position ?? Vector3.Zero;

    public void OpenOnlineMode()
    {
        var hub = mergeSceneUGUI ?? MergeSceneUGUI.Instance;
        if (hub == null) return;
        hub.OpenOnlineMenu();
        GameAnalytics.Hub.LogNormalAnalytic("MP_Click", "from", "Social");
    }

    // ---- buttons ----

    public void PlayBattleModeTap() => SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.ONLINE);
    public void ChallengeModeTap() => SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.CHALLENGE);
    public void FreeDiamondsTap() => ShowOfferwallButtonClicked();
    public void ShowOfferwallButtonClicked() => AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.Ruby, "Social tab", "diamond_socialtab");
    public void MoreGame() => SceneManager.OpenPopup(Scenes.CrossPromotionPopup);
    public void ShowDailyReward() => SceneManager.OpenPopup(Scenes.DailyRewardPopUp);
    public void AppleMusic() => Browser.OpenUrl(Remote.appleMusicLink);
    public void NotificationsEvent() { }

    public void LogInFacebook()
    {
        GameAnalytics.Hub.LogFBLoginAll(LoginSource);
        PlayerData.GlobalService.LoginFacebook();
    }

    public void OpenSettingTab() => mergeSceneUGUI?.OpenSettingTab();
    public void OpenOnlineMenu() => mergeSceneUGUI?.OpenOnlineMenu();
    public void OpenChallenge() => mergeSceneUGUI?.OpenChallenge();
    /// <summary>The mini-board's press: the global board when logged in, else the login.</summary>
    public void OpenLeaderBoard() => mergeSceneUGUI?.ItemLeaderBoardClick();
}

/// <summary>A sub-screen of the hub whose screen the game does not have yet: its name, and a close that slides
/// it away again. The challenge list's also leads to the online mode.</summary>
public sealed class HubPanel : Component
{
    public MergeSceneType type;
    public AnimHorizontal? animswich;
    public Text? lblPayload;

    /// <summary>The payload it was opened with (the per-song leader board's song).</summary>
    public object? Payload { get; private set; }

    public void OnSet(object? data)
    {
        Payload = data;
        if (lblPayload != null) lblPayload.Value = data is ConfigSongDataItem song ? song.songName : data?.ToString() ?? "";
    }

    public void OnCloseClicked()
    {
        if (MergeSceneUGUI.Instance is not { } hub) return;
        switch (type)
        {
            case MergeSceneType.LEADERBOARD: hub.LeaderBoardBack(); break;
            case MergeSceneType.LVRANKING: hub.LvRankingBack(); break;
            case MergeSceneType.CHALLENGE: hub.ChallengeBack(); break;
            case MergeSceneType.ONLINE: hub.OnlineMenuBack(); break;
        }
    }

    public void OnOnlineClicked() => MergeSceneUGUI.Instance?.OpenOnlineMenu();
}
