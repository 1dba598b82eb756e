using System;
using System.Collections.Generic;
using System.Linq;
using Game.Config;
using Tessera;

namespace Game.Hub;

/// <summary>The slide of an older hub sub-screen: its items wait one drop below their place and rise into view.</summary>
public class SubScreenSlide : AnimSwichTabControll
{
    /// <summary>What the sub-screen was opened for (the song of a level ranking).</summary>
    public object? Data { get; private set; }
    public Text? lblData;

    public void OnSet(object? data)
    {
        Data = data;
        if (lblData != null) lblData.Value = data is ConfigSongDataItem song ? song.songName : "";
    }

    public override void SwichAnimUP(Action? callbackChange)
    {
        if (lObjAnim.Count == 0) lObjAnim = new List<Transform>(lObjAnimBase.Where(t => t != null));
        base.SwichAnimUP(callbackChange);
    }

    /// <summary>The leader board's slide-in, which comes in whatever its list shows.</summary>
    public void SwichForceAnimUP() => SwichAnimUP(null);

    /// <summary>Bound to the sub-screen's close button: the hub's way back from it.</summary>
    public void CloseSubScreen()
    {
        if (MergeSceneUI.Instance is not { } hub) return;
        switch (tabtype)
        {
            case MergeSceneType.SETTING: hub.SettingBack(); break;
            case MergeSceneType.LEADERBOARD: hub.LeaderBoardBack(); break;
            case MergeSceneType.LVRANKING: hub.LvRankingBack(); break;
            case MergeSceneType.CHALLENGE: hub.ChallengeBack(); break;
            case MergeSceneType.ONLINE: hub.OnlineMenuBack(); break;
        }
    }

    /// <summary>Bound to the challenge list's online entry.</summary>
    public void OpenOnlineMenu() => MergeSceneUI.Instance?.OpenOnlineMenu();
}
