using Tessera;

/// <summary>The slide of an older hub sub-screen: its items wait one drop below their place and rise into view.</summary>
public class SubScreenSlide : PageSlide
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
        if (lObjAnim.Count == 0) lObjAnim = new List<SceneObject>(lObjAnimBase);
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

/// <summary>The older settings sub-screen's slide: its animator plays the rise and the drop beside the items.</summary>
public sealed class AnimSwichSetting : PageSlide
{
    public const string TriggerShowUp = "settingshowup", TriggerHideDown = "settinghidedown";

    public Animator? animator;
    public SceneObject[] lDefaultObj = Array.Empty<SceneObject>();

    /// <summary>The last trigger given to the animator.</summary>
    public string LastTrigger { get; private set; } = "";

    public AnimSwichSetting()
    {
        duration = 0.25f;
        delayStep = 0.03f;
    }

    public override void SwichAnimDown()
    {
        Trigger(TriggerHideDown);
        dragObj?.SetActive(false);
        base.SwichAnimDown();
    }

    public override void SwichAnimUP(Action? callbackChange)
    {
        _ = callbackChange; // the settings rise tells no one
        if (lObjAnim.Count == 0) lObjAnim = new List<SceneObject>(lDefaultObj);
        Trigger(TriggerShowUp);
        base.SwichAnimUP(null);
    }

    void Trigger(string name)
    {
        LastTrigger = name;
        animator?.SetTrigger(name);
    }
}
