using Game.Framework;
using Game.Hub;
using Game.Songs;

namespace Game.Online;

/// <summary>The song list's online cell: a tap slides the hub's online-mode menu in.</summary>
public sealed class BtnOnlineItem : ItemInSongList
{
    public void OnBtnOnlineClick()
    {
        if (MergeSceneUGUI.Instance is not { } hub) return;
        hub.OpenOnlineMenu();
        GameAnalytics.Hub.LogEvent("MP_Click", ("from", "Songlist"));
    }
}
