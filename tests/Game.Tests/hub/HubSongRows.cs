using System.Numerics;
using Tessera;

namespace Game.Tests.Hub;

/// <summary>The rows of the hub's song-list page as a player reaches them: the SONGS tab is dragged through the
/// scripted pointer until a song's row can be pressed.</summary>
public static class HubSongRows
{
    public static SongListGUI Page => MergeSceneUGUI.Instance?.songlistGui ?? throw new InvalidOperationException("the hub's song list is not open");

    /// <summary>The catalogue's first song, the one a new player can play at once.</summary>
    public static int FirstSongId => ConfigManager.Instance.configSongData!.records[0].id;

    /// <summary>A shown row of the tab's list, by the song it shows.</summary>
    public static SceneObject? ShownRow(SLTabsBarUGUIType tab, int songId) =>
        Page.ViewOf(tab)?.ShownItems.FirstOrDefault(i => i.SceneObject.GetComponent<SongRowBase>()?.Model?.id == songId)?.SceneObject;

    /// <summary>The play button of the first song row shown on the SONGS tab, as it is (nothing is pressed).</summary>
    public static SceneObject ShownPlayButton(HeadlessHost host)
    {
        SceneObject? Shown() => Page.mLoopListView_songs!.ShownItems.FirstOrDefault(i => i.SceneObject.GetComponent<SongRowBase>() != null)?.SceneObject;
        host.StepUntil(() => Page.InitedData && Shown() != null, 20, "a song row on the SONGS tab");
        return Shown()!.Find("BtnPlay")!;
    }

    /// <summary>The play button of a song's row on the SONGS tab, dragged into view.</summary>
    public static SceneObject PlayButton(HeadlessHost host, ScriptedInput fingers, int? songId = null) =>
        Bring(host, fingers, SLTabsBarUGUIType.SONGS, songId ?? FirstSongId).Find("BtnPlay")!;

    /// <summary>The preview button of a song's row on the SONGS tab, dragged into view.</summary>
    public static SceneObject PreviewButton(HeadlessHost host, ScriptedInput fingers, int? songId = null) =>
        Bring(host, fingers, SLTabsBarUGUIType.SONGS, songId ?? FirstSongId).Find("BtnPreview")!;

    /// <summary>Drags the tab's list through the scripted pointer until the song's row can be pressed.</summary>
    public static SceneObject Bring(HeadlessHost host, ScriptedInput fingers, SLTabsBarUGUIType tab, int songId) =>
        Bring(tab, songId, (from, to) => fingers.Drag(host, from, to, 12), (condition, what) => host.StepUntil(condition, 10, what));

    /// <summary>Drags the tab's list (by <paramref name="drag"/>, from a screen point to another) until the song's
    /// row can be pressed: its play button is the topmost thing at its middle. Returns the row.</summary>
    public static SceneObject Bring(SLTabsBarUGUIType tab, int songId, Action<Vector2, Vector2> drag, Action<Func<bool>, string> wait)
    {
        wait(() => Page.InitedData && !Page.LoadingCachedTab && Page.ViewOf(tab) is { IsInitialized: true }, "the song list's " + tab + " tab");
        var list = Page.ViewOf(tab)!;
        var model = SongListDataMgr.Get()!;
        var entries = tab switch
        {
            SLTabsBarUGUIType.SONGS => model.mItemDataSongsList,
            SLTabsBarUGUIType.FAVORITE => model.mItemDataFavoriteList,
            _ => model.mItemDataChartList.Cast<DataItemSongList>().ToList(),
        };
        int index = entries.FindIndex(e => e is ConfigSongDataItem s && s.id == songId);
        Assert.True(index >= 0, $"song {songId} is not on the {tab} tab");
        return BringRow(list, index, "BtnPlay", drag, wait);
    }

    /// <summary>Drags a list until its row of an index can be pressed at its child <paramref name="press"/> (the row
    /// itself when empty). Returns the row.</summary>
    public static SceneObject BringRow(ListView list, int index, string press, Action<Vector2, Vector2> drag, Action<Func<bool>, string> wait)
    {
        for (int tries = 0; tries < 60; tries++)
        {
            var shown = list.GetShownItemByItemIndex(index)?.SceneObject;
            if (shown is { } row && Pressable(press.Length == 0 ? row : row.Find(press)!)) return row;
            var mid = UiPress.CentreOf(list.SceneObject);
            // screen points count upwards: a finger moving down the screen brings earlier rows into view. A row the
            // list holds but hides past an edge is moved towards the middle (the list keeps rows beyond its edges,
            // so the first row it holds may lie above the one looked for)
            bool earlier = shown != null ? UiPress.CentreOf(shown).Y > mid.Y
                : list.ShownItemCount == 0 || index < list.ShownItems[0].ItemIndex + 1;
            // a drag flings the list on: a row near the middle gets a shorter one, so it does not swing past
            float length = shown != null ? Math.Clamp(MathF.Abs(UiPress.CentreOf(shown).Y - mid.Y) / 6, 20, 120) : 120;
            var step = new Vector2(0, earlier ? -length : length);
            drag(mid - step, mid + step);
            wait(() => !list.Scroll!.IsDragging && list.Scroll.Velocity.LengthSquared() < 1f, "the list to settle");
        }
        throw new InvalidOperationException($"row {index} of list '{list.Name}' could not be brought into view");
    }

    public static bool Pressable(SceneObject o)
    {
        var at = UiPress.CentreOf(o);
        return Input.Raycast(at, out var hit) && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform));
    }
}
