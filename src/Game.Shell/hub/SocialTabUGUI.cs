using Game.Config;
using Tessera;

namespace Game.Hub;

/// <summary>The hub's social page: the entries to the challenge list, the online mode, the global leader board
/// and the settings, each a sub-screen of the hub.</summary>
public sealed class SocialTabUGUI : Component
{
    public MergeSceneUGUI? mergeSceneUGUI;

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
