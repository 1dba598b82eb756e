using Brivelo.Keymoors;
using Game.Config;
using Game.Framework;
using Game.Songs;
using Tessera;

namespace Game.Hub;

/// <summary>The hub's social page: the entries to the challenge list, the online mode, the global leader board
/// and the settings, each a sub-screen of the hub. A player who said yes to the online invitation is shown the
/// online button by the guided-tour overlay when the page comes up.</summary>
public sealed class SocialTabUGUI : Component
{
    /// <summary>Seconds after the page comes up before the online tour starts.</summary>
    public const float OnboardingDelay = 0.8f;

    public MergeSceneUGUI? mergeSceneUGUI;
    /// <summary>The online tour's places: the top and bottom of the framed band and the pointer's place.</summary>
    public Transform? top, bot, end;
    public ScrollView? scroll;

    protected override void OnEnable()
    {
        if (SceneManager.activeOnboardingControll) Delayed.Call(OnboardingDelay, RunOnlineOnboarding, realTime: false);
    }

    void RunOnlineOnboarding()
    {
        if (IsDestroyed || !SceneManager.activeOnboardingControll) return;
        if (scroll != null) scroll.NormalizedPosition = new System.Numerics.Vector2(scroll.NormalizedPosition.X, 1f);
        SceneManager.activeOnboardingControll = false;
        var overlay = OnBoadingOnlineControll.Instance;
        if (overlay == null || top == null || bot == null || end == null)
        {
            SceneManager.SetLoadingVisible(false);
            return;
        }
        overlay.OnlineOnboarding(() =>
        {
            overlay.ResetCamera();
            SceneManager.SetLoadingVisible(false);
            OpenOnlineMode();
        }, top.Position, bot.Position, end.Position);
    }

    /// <summary>Slides the online-mode menu in over the page.</summary>
    public void OpenOnlineMode()
    {
        if (mergeSceneUGUI == null) return;
        mergeSceneUGUI.OpenOnlineMenu();
        GameAnalytics.Hub.LogEvent("MP_Click", ("from", "Social"));
    }

    public void OnChallengeClicked() => mergeSceneUGUI?.OpenChallenge();
    public void OnOnlineClicked() => mergeSceneUGUI?.OpenOnlineMenu();
    public void OnLeaderBoardClicked() => mergeSceneUGUI?.ItemLeaderBoardClick();
    public void OnSettingClicked() => mergeSceneUGUI?.OpenSettingTab();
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
