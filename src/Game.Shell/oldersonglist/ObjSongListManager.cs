using System;
using System.Collections.Generic;
using Game.Config;
using Game.Texts;
using Tessera;

namespace Game.Songs;

/// <summary>A row of the older song lists: its kind and its height in list units. The older rows and the special
/// rows derive from it.</summary>
public class OlderListRow : Component
{
    public ItemSongType typeItem;
    /// <summary>Height the row takes in the list.</summary>
    public float size = 260f;
    /// <summary>The row's own label, where it has one (special rows show what they are for).</summary>
    public Text? label;

    public RectTransform Rect => (RectTransform)Transform;

    /// <summary>A level-reward row shows the level it offers.</summary>
    public virtual void InitDataForGift(int level)
    {
        if (label != null) label.Value = Localization.Get("550") + " " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public virtual void UpdateTheme() { }
}

/// <summary>Where the older lists keep their rows between uses: one row template per row kind, and the rows given
/// back, waiting inactive under the manager until a row of the same kind is wanted.</summary>
public sealed class ObjSongListManager : MonoSingleton<ObjSongListManager>
{
    const string Rows = "templates/songlist/older/rows/";

    public string crossObj = Rows + "cross_row";
    public string vipassObj = Rows + "vipass_row";
    public string tapjoyObj = Rows + "tapjoy_row";
    public string songObj = Rows + "song_row";
    public string chartLblObj = Rows + "chart_label_row";
    public string leaderBoardItem = Rows + "leaderboard_row";
    public string btnOnlineItem = Rows + "online_row";
    public string gifItem = Rows + "gift_row";
    public string songPack = Rows + "album_row";

    public List<OlderListRow> ListContan = new();

    string? TemplateOf(ItemSongType kind) => kind switch
    {
        ItemSongType.SONG => songObj,
        ItemSongType.VIPASS => vipassObj,
        ItemSongType.CROSS => crossObj,
        ItemSongType.TAPJOY => tapjoyObj,
        ItemSongType.CHARTLBL => chartLblObj,
        ItemSongType.LEADERBOARD => leaderBoardItem,
        ItemSongType.BTN_ONLINE => btnOnlineItem,
        ItemSongType.GIFT => gifItem,
        ItemSongType.SONGPACK => songPack,
        _ => null,
    };

    /// <summary>A waiting row of that kind, else a new one from its template; none for a kind without one.</summary>
    public OlderListRow? PopObjByType(ItemSongType kind)
    {
        for (int i = 0; i < ListContan.Count; i++)
        {
            var row = ListContan[i];
            if (row.IsDestroyed) { ListContan.RemoveAt(i--); continue; }
            if (row.typeItem != kind) continue;
            ListContan.RemoveAt(i);
            row.SceneObject.SetActive(true);
            return row;
        }
        var path = TemplateOf(kind);
        if (path == null) return null;
        var made = Template.Load(path).Instantiate();
        made.SetActive(true);
        return made.GetComponent<OlderListRow>();
    }

    /// <summary>Takes a row back: it waits inactive under the manager.</summary>
    public void PushObj(OlderListRow? row)
    {
        if (row == null || row.IsDestroyed || ListContan.Contains(row)) return;
        ListContan.Add(row);
        row.SceneObject.SetActive(false);
        row.Transform.SetParent(Transform, worldPositionStays: false);
        if (row.Transform is RectTransform rt) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        else row.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }
}

/// <summary>A transform's children as a list taken now (safe to change the tree while walking it).</summary>
public static class OlderTransforms
{
    public static List<Transform> ChildList(this Transform t)
    {
        var list = new List<Transform>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i));
        return list;
    }
}
