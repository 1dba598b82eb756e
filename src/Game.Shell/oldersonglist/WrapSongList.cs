using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Config;
using Tessera;

namespace Game.Songs;

/// <summary>The recycling scroller of the older lists: a few pooled rows are moved and refilled while the list
/// scrolls, for rows of different heights. It sits on the scroll view's content; its rows are its children.</summary>
public sealed class WrapSongList : Component
{
    /// <summary>Where the scroll view's content rests at scroll position 0 on a 9:16 screen: positions are kept in
    /// the panel's space, whose list top lies this far below it.</summary>
    public const float PanelRest = -893f;

    public event Action? _onMoveConten;
    public event Action<OlderListRow, int>? onInitializeItemRef;
    public event Action<SceneObject, int, int>? onInitializeItem;

    public int minIndex;
    public int maxIndex;
    public List<object?> dataItem = new();
    public ScrollView? mScroll;
    public List<OlderListRow> mChildItem = new();
    public int realIndexTop;
    public int realIndexBot;
    public int realIndex;
    public Vector2 vecTmp;
    public List<float> listPosItem = new();
    public List<ItemSongType> listTypeItem = new();
    public RectTransform? mTrans;
    public RectTransform? mPanel;
    public bool initData;
    public float currentMove;
    /// <summary>Song rows the scroller makes for itself when the template gives it none.</summary>
    public int poolRows = 9;

    float _lastY;
    bool _hooked;

    /// <summary>The content's scroll position in the panel's space.</summary>
    public float ScrollPosition => (mTrans?.AnchoredPosition.Y ?? 0) + PanelRest;

    protected override void Awake()
    {
        mTrans = (RectTransform)Transform;
        mScroll ??= GetComponentInParent<ScrollView>();
        mPanel ??= mScroll?.Viewport ?? mScroll?.RectTransform;
        AddChildItem();
    }

    protected override void Start() => Hook();

    protected override void OnDestroy()
    {
        if (_hooked && mScroll != null) mScroll.Scrolled -= OnScrolled;
        _hooked = false;
    }

    void Hook()
    {
        if (mScroll == null) return;
        mScroll.Scrolled -= OnScrolled;
        mScroll.Scrolled += OnScrolled;
        _hooked = true;
        _lastY = mTrans?.AnchoredPosition.Y ?? 0;
    }

    void OnScrolled(Vector2 at)
    {
        float d = at.Y - _lastY;
        _lastY = at.Y;
        if (d != 0) OnMove(d);
    }

    /// <summary>Collects every row among the scroller's children (making song rows when there are none).</summary>
    public void AddChildItem()
    {
        mChildItem.Clear();
        foreach (var child in Transform.ChildList())
            if (child.SceneObject.GetComponent<OlderListRow>() is { } row) mChildItem.Add(row);
        if (mChildItem.Count > 0 || poolRows <= 0 || ObjSongListManager.Instance is not { } pool) return;
        for (int i = 0; i < poolRows; i++)
        {
            var row = pool.PopObjByType(ItemSongType.SONG);
            if (row == null) break;
            row.Transform.SetParent(Transform, worldPositionStays: false);
            Place(row, -i * GetSizeByType(null));
            mChildItem.Add(row);
        }
    }

    void Place(OlderListRow row, float top)
    {
        vecTmp.Y = top;
        var rt = row.Rect;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(vecTmp.X, top);
        row.Transform.LocalScale = Vector3.One;
    }

    float Sum()
    {
        float sum = 0;
        foreach (var e in dataItem) sum += GetSizeByType(e);
        return sum;
    }

    void FitContent(float total)
    {
        if (mTrans == null) return;
        var s = mTrans.SizeDelta;
        mTrans.SizeDelta = new Vector2(s.X, Math.Max(total, 1f));
    }

    /// <summary>Lays the pooled rows out from the entry at scroll position <paramref name="posScroll"/> and moves
    /// the content there.</summary>
    public void loadDataByPos(float posScroll)
    {
        initData = false;
        mTrans ??= (RectTransform)Transform;
        Hook();
        int pooled = mChildItem.Count;
        realIndexTop = 0;
        realIndexBot = pooled - 1;
        listPosItem.Clear();
        listTypeItem.Clear();

        float offset = posScroll - PanelRest, sum = 0;
        int a = -1;
        for (int i = 0; i < dataItem.Count; i++)
        {
            listPosItem.Add(-sum);
            listTypeItem.Add(GetTypeItem(dataItem[i]));
            sum += GetSizeByType(dataItem[i]);
            if (a < 0 && sum >= offset) a = i;
        }
        if (a < 0) a = 0;
        FitContent(sum);

        int start = a >= 3 ? a - 2 : 0;
        if (start + pooled >= dataItem.Count) start = Math.Max(0, dataItem.Count - pooled);
        int e = start;
        for (int k = 0; k < pooled; k++)
        {
            e = start + k;
            var row = mChildItem[k];
            if (e < dataItem.Count) Place(row, listPosItem[e]);
            UpdateItem(row, e, k);
        }
        realIndexBot = e;
        realIndexTop = realIndexBot - pooled + 1;

        if (mScroll != null)
        {
            mScroll.StopMovement();
            _lastY = offset;
            mScroll.SetContentPosition(new Vector2(mTrans.AnchoredPosition.X, offset));
        }
        else mTrans.AnchoredPosition = new Vector2(mTrans.AnchoredPosition.X, offset);
        _lastY = mTrans.AnchoredPosition.Y;
        currentMove = 0;
        initData = true;
    }

    /// <summary>Lays the entry offsets out again after a row changed its height.</summary>
    public void ReloadItemHeight()
    {
        listPosItem.Clear();
        listTypeItem.Clear();
        float sum = 0;
        foreach (var e in dataItem)
        {
            listPosItem.Add(-sum);
            listTypeItem.Add(GetTypeItem(e));
            sum += GetSizeByType(e);
        }
        FitContent(sum);
    }

    public void OnMove(float distance)
    {
        currentMove += distance;
        int n = dataItem.Count, pooled = mChildItem.Count;
        if (MathF.Abs(currentMove) < 200 && realIndex > pooled + 10 && realIndex < n - pooled - 10) return;
        WrapContent(currentMove);
        currentMove = 0;
    }

    /// <summary>Moves the rows that left the panel far enough to the other end of the pooled run.</summary>
    public void WrapContent(float delta)
    {
        if (!initData || mTrans == null) return;
        _onMoveConten?.Invoke();
        int n = dataItem.Count, pooled = mChildItem.Count;
        float extents = GetExtents();

        if (realIndex >= n - pooled - 10) mChildItem.Sort((x, y) => Centre(y).CompareTo(Centre(x)));
        else if (realIndex <= pooled + 10) mChildItem.Sort((x, y) => Centre(x).CompareTo(Centre(y)));

        float panelHeight = mPanel?.Rect.Height ?? 1920f;
        // the panel's middle in the content's space
        float center = -mTrans.AnchoredPosition.Y - panelHeight / 2;
        float h = extents / 2;
        for (int k = 0; k < mChildItem.Count; k++)
        {
            var row = mChildItem[k];
            float d = Centre(row) - center;
            int e = -1;
            if (delta > 0 && d > h + 200)
            {
                if (realIndexBot + 1 < n) { realIndexBot++; realIndexTop++; e = realIndexBot; }
            }
            else if (delta < 0 && d < -(h + 200))
            {
                if (realIndexTop - 1 >= 0) { realIndexBot--; realIndexTop--; e = realIndexTop; }
            }
            if (e < 0) continue;
            Place(row, listPosItem[e]);
            realIndex = e;
            UpdateItem(row, e, k);
        }
    }

    static float Centre(OlderListRow row) => row.Rect.AnchoredPosition.Y - row.size / 2;

    /// <summary>Gives pooled row <paramref name="k"/> the entry <paramref name="e"/>, swapping it for a row of the
    /// entry's kind first.</summary>
    public void UpdateItem(OlderListRow row, int e, int k)
    {
        if (e >= 0 && e < dataItem.Count)
        {
            var kind = GetTypeItem(dataItem[e]);
            if (kind != row.typeItem && SwapItem(row, kind) is { } fresh)
            {
                row = fresh;
                mChildItem[k] = row;
            }
        }
        onInitializeItemRef?.Invoke(row, e);
    }

    /// <summary>A row of <paramref name="kind"/> in place of <paramref name="row"/>, which goes back to the pool.</summary>
    public OlderListRow? SwapItem(OlderListRow row, ItemSongType kind)
    {
        var pool = ObjSongListManager.Instance;
        var fresh = pool?.PopObjByType(kind);
        if (fresh == null) return null;
        fresh.Transform.SetParent(Transform, worldPositionStays: false);
        Place(fresh, row.Rect.AnchoredPosition.Y);
        pool!.PushObj(row);
        return fresh;
    }

    public float GetExtents()
    {
        float sum = 0;
        foreach (var row in mChildItem) sum += row.size;
        return sum;
    }

    public static float GetSizeByType(object? entry) => entry switch
    {
        null => 260,
        ConfigSongDataItem => 260,
        ItemSongType t => t switch
        {
            ItemSongType.VIPASS or ItemSongType.CROSS or ItemSongType.TAPJOY or ItemSongType.CHARTLBL
                or ItemSongType.LEADERBOARD or ItemSongType.BTN_ONLINE or ItemSongType.GIFT => 325,
            ItemSongType.SONGPACK => 1635,
            _ => 260,
        },
        lblChartData => 325,
        LevelRewardDataInSongList => 325,
        ConfigSongPackItem p => p.state ? 260 * p.SongIDs.Count + 355 : 325,
        DataItemSongList d => GetSizeByType(d.typeData),
        _ => 260,
    };

    public static ItemSongType GetTypeItem(object? entry) => entry switch
    {
        null => ItemSongType.SONG,
        ConfigSongDataItem => ItemSongType.SONG,
        ItemSongType t => t,
        lblChartData => ItemSongType.CHARTLBL,
        LevelRewardDataInSongList => ItemSongType.GIFT,
        ConfigSongPackItem => ItemSongType.SONGPACK,
        DataItemSongList d => d.typeData,
        _ => ItemSongType.SONG,
    };

    /// <summary>Raised by owners that fill rows by object (the older home screens).</summary>
    public void RaiseInitializeItem(SceneObject o, int wrapIndex, int entryIndex) => onInitializeItem?.Invoke(o, wrapIndex, entryIndex);
}
