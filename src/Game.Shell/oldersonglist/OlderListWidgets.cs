using System;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.Texts;
using Game.Widgets;
using Tessera;

namespace Game.Songs;

/// <summary>A tab button of the older filter screen: a tab type, or else an instrument category.</summary>
public sealed class SongListTabItem : Component
{
    public SongListViewFillter? songListFillter;
    public SongListTabType songListType = SongListTabType.NONE;
    public SongListTabCategory songListCategory = SongListTabCategory.NONE;
    public Toggle? toggle;

    protected override void Awake() => toggle ??= GetComponent<Toggle>();

    public SongListTabType GetTypeTab() => songListType;

    public void OnClick()
    {
        var screen = songListFillter ?? SongListViewFillter.Instance;
        // a tab strip's toggles also report the tab that went off
        if (screen == null || toggle is { IsOn: false }) return;
        if (songListType != SongListTabType.NONE) screen.SetType(songListType);
        else if (songListCategory != SongListTabCategory.NONE) screen.SetCategory(songListCategory);
    }
}

/// <summary>The tab strip of the older filter screen.</summary>
public sealed class TabSonglistControll : Component
{
    public SongListTabItem[] lstTabItemGroup1 = Array.Empty<SongListTabItem>();
    public SongListTabItem[] lstTabItemGroup2 = Array.Empty<SongListTabItem>();

    public void SetActiveItem(SongListTabType type)
    {
        foreach (var item in lstTabItemGroup1)
        {
            item.toggle ??= item.GetComponent<Toggle>();
            item.toggle?.SetIsOnWithoutNotify(item.songListType == type);
        }
    }
}

/// <summary>A chart label row: the chart's update date above the chart, the closing look below it.</summary>
public sealed class lblChart : OlderListRow
{
    public SceneObject? top;
    public SceneObject? bottom;
    public Text? lbltop;

    public lblChart() => typeItem = ItemSongType.CHARTLBL;

    public void SetUp(lblChartData data)
    {
        top?.SetActive(data.top);
        bottom?.SetActive(!data.top);
        if (!data.top || lbltop == null) return;
        lbltop.Value = "";
        var last = ChartRankingManager.GetInstance(false)?.last_time;
        if (!string.IsNullOrEmpty(last) && DateTime.TryParse(last, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
            lbltop.Value = (Localization.Get("572") ?? "572").Replace("{0}", when.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}

/// <summary>The chart decoration inside an older song row: the rank image and text, and new / up / down / same.</summary>
public sealed class ItemChartControll : Component
{
    public SceneObject[] lStatus = Array.Empty<SceneObject>();
    public UISprite? imgRank;
    public Text? lblRank;

    public void SetData(ChartDataParseItem entry)
    {
        if (imgRank != null) imgRank.spriteName = "rank" + Math.Min(entry.rank, 4).ToString(CultureInfo.InvariantCulture);
        if (lblRank != null) lblRank.Value = entry.rank.ToString(CultureInfo.InvariantCulture);
        foreach (var s in lStatus) s.SetActive(false);
        if (lStatus.Length < 4) return;
        if (entry.previous > 20) { lStatus[0].SetActive(true); return; }
        int d = entry.previous - entry.rank;
        var shown = d > 0 ? lStatus[1] : d < 0 ? lStatus[2] : lStatus[3];
        shown.SetActive(true);
        if (d != 0 && shown.GetComponentInChildren<Text>(true) is { } t) t.Value = Math.Abs(d).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The favourites badge of the older page; it listens for logins while it is active and shows nothing.</summary>
public sealed class FavoriteController : MonoSingleton<FavoriteController>
{
    public Text? lblNotifications;

    protected override void Awake()
    {
        base.Awake();
        Subscribe(h => MessageBus.Subscribe(MessageBusType.LogedintoServer, h), h => MessageBus.Unsubscribe(MessageBusType.LogedintoServer, h), (Action<Message>)(_ => { }));
    }
}

/// <summary>Sets the vertical upper-right offset of its rectangle, keeping the horizontal one.</summary>
public sealed class LayoutSongListControll : Component
{
    public void SetLayout(float x, float y)
    {
        _ = x;
        if (Transform is not RectTransform rt) return;
        // the upper-right offset is y; the lower-left one (anchoredPosition - pivot * size) stays
        var size = rt.SizeDelta;
        float keepBottom = rt.AnchoredPosition.Y - rt.Pivot.Y * size.Y;
        float height = y - keepBottom;
        rt.SizeDelta = new Vector2(size.X, height);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, keepBottom + rt.Pivot.Y * height);
    }
}
