using Brivelo.Keymoors;
using Tessera;

namespace Game;

/// <summary>The song list's entry on the hub: the page it reads (which tab shows, whether the entries are built)
/// and the entry itself, put on the hub's object when the hub is built.</summary>
public static class SongListEntryWiring
{
    public static void Wire()
    {
        SongListEntryRules.RegisterRestorers();
        SongListEntryScenes.Register();
        SongListEntryServices.RequestGlobalRanking = GlobalRankingRequest.Send;
        OnBoadingOnlineControll.Create();
    }

    /// <summary>What the hub carries for the song list: the entry model, and the entry over it.</summary>
    public static void AttachToHub(SceneObject root)
    {
        root.AddComponent<SongListDataMgr>();
        root.AddComponent<HubEntryPage>();
        root.AddComponent<SongListSceneControllerUGUI>();
    }

    /// <summary>The hub's song-list page as the entry reads it.</summary>
    sealed class HubEntryPage : Component, ISongListEntryPage
    {
        public MergeSceneType CurrenTab =>
            SceneObject.GetComponent<MenuPlaceholderScreen>()?.Payload is MergeSceneType t ? t : MergeSceneType.SONGLIST;

        public bool InitedData => SceneObject.GetComponent<SongListDataMgr>()?.HasInited() == true;

        public void SetOnLoadFinished(Action action)
        {
            var model = SceneObject.GetComponent<SongListDataMgr>();
            if (model != null) model.onLoadDataFinish = () => action();
        }
    }
}
