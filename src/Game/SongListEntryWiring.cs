using System;
using Brivelo.Keymoors;
using Game.Hub;
using Game.Popular;
using Game.Songs;
using Game.Widgets;
using Tessera;

namespace Game;

/// <summary>The song list's entry on the hub: the page it reads (which tab shows, whether the entries are built,
/// the album tab) and the entry itself, put on the hub's object when the hub is built.</summary>
public static class SongListEntryWiring
{
    public static void Wire()
    {
        SongListEntryRules.RegisterRestorers();
        OnBoadingOnlineControll.Create();
    }

    /// <summary>What the hub carries for the song list.</summary>
    public sealed class HubParts : IHubParts
    {
        public void Attach(SceneObject hub) => AttachToHub(hub);
    }

    /// <summary>What the hub carries for the song list: the entry model, and the entry over it.</summary>
    public static void AttachToHub(SceneObject root)
    {
        root.AddComponent<SongListDataMgr>();
        var page = root.AddComponent<HubEntryPage>();
        var entry = root.AddComponent<SongListSceneControllerUGUI>();
        entry.songListGUI = page;
        var list = root.GetComponent<MergeSceneUGUI>()?.songlistGui;
        if (list == null) return;
        if (list.songlistBar?.ToggleOf(SLTabsBarUGUIType.ALBUM) is { } album) entry.toggleAlbum = album;
        // the page's more-games and starter-pack buttons
        var content = list.SceneObject.Find("Content") ?? list.SceneObject;
        var buttons = Template.Load(ButtonsTemplatePath).Instantiate(content.Transform);
        entry.btnCrossObj = buttons.Find("BtnCross");
        entry.starter_packObj = buttons.Find("BtnStarterPack");
        if (entry.btnCrossObj?.GetComponent<Button>() is { } cross) cross.Clicked += entry.OpenCrossPromotion;
        if (entry.starter_packObj?.GetComponent<Button>() is { } starter) starter.Clicked += entry.OpenStarterPack;
        // the row of home buttons, with the popular album's button: its press opens the popular popup
        // (the page's own row, which the saga's button joins, when the page has one)
        var row = content.Find("HomeButtons")?.GetComponent<BtnHomeControll>()
            ?? Template.Load(HomeButtonsTemplatePath).Instantiate(content.Transform).GetComponent<BtnHomeControll>();
        if (row == null) return;
        var popular = Template.Load(BtnMenuPopular.TemplatePath).Instantiate(row.Transform);
        if (popular.GetComponent<Button>() is { } open) open.Clicked += entry.OpenPopular;
        if (popular.Transform is RectTransform rt) row.lstBtn.Add(rt);
        row.refeshPos();
    }

    public const string ButtonsTemplatePath = "templates/songlist/entry_buttons";
    public const string HomeButtonsTemplatePath = "templates/songlist/home_buttons";

    /// <summary>The album promotion on entering the song list, by its own daily rule.</summary>
    public sealed class PopularSongOffer : IPopularSongOffer
    {
        public bool PopularSongDue() => PopularSongPopup.CheckCondition();
    }

    /// <summary>The hub's song-list page as the entry reads it.</summary>
    sealed class HubEntryPage : Component, ISongListEntryPage
    {
        MergeSceneUGUI? Hub => SceneObject.GetComponent<MergeSceneUGUI>();
        SongListGUI? List => Hub?.songlistGui;

        public MergeSceneType CurrenTab => Hub?.CurrenTab ?? MergeSceneType.NONE;

        public bool InitedData => List?.InitedData == true;

        public void SetOnLoadFinished(Action action)
        {
            if (List is { } list) list.OnLoadFinished = action;
        }

        public ScrollView? AlbumScroll => List?.mLoopListView_album?.Scroll;

        public bool LoadAlbumPage(Action<SceneObject?, SceneObject?> done)
        {
            if (List?.loaderAlbum is not { } loader) return false;
            loader.Load(content => done(loader.SceneObject, content as SceneObject));
            return true;
        }

        public void OnPrefabLoaded(SceneObject loader, SceneObject page) => List?.OnPrefabLoaded(loader, page);
    }
}
