using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;

namespace Tessera;

/// <summary>A row of a <see cref="ListView"/>: which row it shows now, and from which template it was made.</summary>
public sealed class ListViewItem : Component
{
    public int ItemIndex { get; internal set; } = -1;
    public string TemplateName { get; internal set; } = "";
    public ListView? ParentListView { get; internal set; }
    /// <summary>Set by the row provider once it has done the row's one-time set-up.</summary>
    public bool IsInitHandlerCalled { get; set; }
    /// <summary>Free for the row provider.</summary>
    public object? UserData { get; set; }
    internal bool Pending;
}

/// <summary>A vertical list of any length that holds only the rows in view. Rows come from named templates and
/// are recycled as they scroll out: the provider is asked for the row of an index when it comes into view and
/// fills it (<see cref="NewListViewItem"/> hands out a recycled or new row of a template).</summary>
/// <remarks>Works with a <see cref="ScrollView"/> on the same object; its content is laid out top-down, each row as
/// tall as its rectangle. Row heights are learnt when rows are first shown (unseen rows count as the first row's
/// height), so rows of different templates may differ in height.</remarks>
public sealed class ListView : Component
{
    public ScrollView? Scroll;
    /// <summary>Row templates, by object name (kept inactive).</summary>
    public List<SceneObject> ItemTemplates = new();
    public float ItemSpacing;
    public float PaddingTop, PaddingBottom;

    Func<ListView, int, ListViewItem?>? _provider;
    readonly Dictionary<string, Func<Transform, SceneObject>> _factories = new();
    readonly Dictionary<string, Stack<ListViewItem>> _pools = new();
    readonly List<ListViewItem> _shown = new();
    readonly List<ListViewItem> _scratch = new();
    Heights _heights = new(0, 100);
    bool[] _measured = Array.Empty<bool>();
    bool _anyMeasured;
    int _count, _end;
    float _lastOffset = float.NaN, _lastView = float.NaN;
    bool _dirty;
    float _warmedFor;
    Subscription? _scrolled;

    // A clone has no provider (delegates are not cloned): it counts as not started.
    public bool IsInitialized => _provider != null;
    public int ItemCount => _count;
    /// <summary>Rows made so far (recycled rows are not counted again).</summary>
    public int CreatedItemCount { get; private set; }
    public IReadOnlyList<ListViewItem> ShownItems => _shown;
    public int ShownItemCount => _shown.Count;
    public ListViewItem GetShownItemByIndex(int position) => _shown[position];

    public ListViewItem? GetShownItemByItemIndex(int index)
    {
        if (_shown.Count == 0) return null;
        int i = index - _shown[0].ItemIndex;
        return i >= 0 && i < _shown.Count ? _shown[i] : null;
    }

    ScrollView? View => Scroll ??= SceneObject.GetComponent<ScrollView>();
    RectTransform? Content => View?.Content;
    RectTransform? Viewport => View is { } v ? v.Viewport ?? v.RectTransform : null;

    /// <summary>Adds a row template made from a template file.</summary>
    public void AddItemTemplate(string name, Template template) => _factories[name] = parent => template.Instantiate(parent);

    /// <summary>Starts the list with <paramref name="count"/> rows made by <paramref name="provider"/>
    /// (a provider that returns null for an index ends the list there).</summary>
    public void InitListView(int count, Func<ListView, int, ListViewItem?> provider)
    {
        if (Content == null) throw new InvalidOperationException($"list '{Name}' has no scroll view with a content");
        Canvas.ForceUpdateCanvases();                        // the view's size must be known before the first rows
        foreach (var r in _shown) Recycle(r);
        _shown.Clear();
        _provider = provider;
        foreach (var t in ItemTemplates)
            if (t != null) { var src = t; _factories[t.Name] = parent => SceneObject.Instantiate(src, parent); }
        foreach (var t in ItemTemplates) t?.SetActive(false);
        var content = Content;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        if (_scrolled == null)
        {
            // Rows follow the scroll even while the list is switched off; the view it listens to is the one it had.
            var view = View!;
            _scrolled = Subscribe<Action<Vector2>>(h => view.Scrolled += h, h => view.Scrolled -= h, _ => Refresh(), SubscriptionLife.UntilDestroyed);
        }
        Resize(count);
        _warmedFor = 0;
        Refresh();
    }

    /// <summary>Starts the list with rows of one template, filled by <paramref name="bind"/>.</summary>
    public void InitListView(int count, Action<ListViewItem, int> bind, string? template = null)
    {
        template ??= ItemTemplates.FirstOrDefault()?.Name ?? _factories.Keys.FirstOrDefault()
            ?? throw new InvalidOperationException($"list '{Name}' has no row template");
        InitListView(count, (list, index) =>
        {
            var row = list.NewListViewItem(template);
            bind(row, index);
            return row;
        });
    }

    /// <summary>A row of the named template: a recycled one when there is one, else a new one.</summary>
    public ListViewItem NewListViewItem(string templateName)
    {
        if (_pools.TryGetValue(templateName, out var pool) && pool.Count > 0)
        {
            var row = pool.Pop();
            row.Pending = false;
            if (!row.SceneObject.ActiveSelf) row.SceneObject.SetActive(true);
            return row;
        }
        if (!_factories.TryGetValue(templateName, out var make))
            throw new ArgumentException($"list '{Name}' has no row template '{templateName}'");
        var o = make(Content!);
        var item = o.GetComponent<ListViewItem>() ?? o.AddComponent<ListViewItem>();
        item.TemplateName = templateName;
        item.ParentListView = this;
        o.SetActive(true);
        CreatedItemCount++;
        return item;
    }

    /// <summary>Changes the number of rows; the shown rows keep their content until refreshed.</summary>
    public void SetListItemCount(int count, bool resetPos = true)
    {
        if (!IsInitialized) return;
        Resize(count);
        if (resetPos) { View!.StopMovement(); SetOffset(0); }
        for (int i = _shown.Count - 1; i >= 0; i--)
            if (_shown[i].ItemIndex >= count) { Recycle(_shown[i]); _shown.RemoveAt(i); }
        if (_shown.Count > 0 && _shown[0].ItemIndex >= count) { foreach (var r in _shown) Recycle(r); _shown.Clear(); }
        _dirty = true;
        Refresh();
    }

    /// <summary>Asks the provider again for every shown row.</summary>
    public void RefreshAllShownItem()
    {
        if (!IsInitialized || _shown.Count == 0) { Refresh(); return; }
        int first = _shown[0].ItemIndex, last = _shown[^1].ItemIndex;
        for (int i = _shown.Count - 1; i >= 0; i--) Release(_shown[i]);
        _shown.Clear();
        _end = _count;
        for (int index = first; index <= last && index < _end; index++)
        {
            var row = Ask(index);
            if (row == null) break;
            _shown.Add(row);
            Measure(row, Offset);       // the row may now come from a template of another height
        }
        DeactivatePending();
        _dirty = true;
        Refresh();
    }

    /// <summary>Asks the provider again for one row, when it is shown.</summary>
    public void RefreshItemByItemIndex(int index)
    {
        int i = _shown.Count == 0 ? -1 : index - _shown[0].ItemIndex;
        if (i < 0 || i >= _shown.Count) return;
        Release(_shown[i]);
        var row = Ask(index);
        DeactivatePending();
        if (row == null) { for (int k = _shown.Count - 1; k >= i; k--) { if (k != i) Recycle(_shown[k]); _shown.RemoveAt(k); } }
        else { _shown[i] = row; Measure(row, Offset); }
        _dirty = true;
        Refresh();
    }

    /// <summary>Scrolls so that row <paramref name="index"/> is <paramref name="offset"/> below the top of the view.</summary>
    public void MovePanelToItemIndex(int index, float offset = 0)
    {
        if (!IsInitialized || _count == 0) return;
        index = Math.Clamp(index, 0, _count - 1);
        View!.StopMovement();
        float max = Math.Max(0, TotalHeight - ViewHeight);
        SetOffset(Math.Clamp(Top(index) - offset, 0, max));
        Refresh();
    }

    /// <summary>The distance of a row's top from the content's top.</summary>
    public float GetItemTop(int index) => Top(index);

    protected override void LateUpdate()
    {
        if (IsInitialized) Refresh();
    }

    // ---- layout ----

    float ViewHeight => Viewport?.Size.Y ?? 0;
    float Offset => Content!.AnchoredPosition.Y;
    float TotalHeight => PaddingTop + PaddingBottom + _heights.Total + Math.Max(0, _count - 1) * ItemSpacing;
    float Top(int index) => PaddingTop + _heights.Prefix(index) + index * ItemSpacing;

    void SetOffset(float y)
    {
        var c = Content!;
        c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, y);
    }

    void Resize(int count)
    {
        count = Math.Max(0, count);
        float fallback = _heights.Default;
        var old = _heights;
        var measured = new bool[count];
        var heights = new Heights(count, fallback);
        for (int i = 0; i < Math.Min(count, _measured.Length); i++)
            if (_measured[i]) { measured[i] = true; heights.Set(i, old.Get(i)); }
        _heights = heights;
        _measured = measured;
        _count = _end = count;
        SetContentHeight();
    }

    void SetContentHeight()
    {
        var c = Content!;
        var h = TotalHeight;
        if (c.SizeDelta.Y != h || c.SizeDelta.X != 0) c.SizeDelta = new Vector2(0, h);
    }

    void Refresh()
    {
        if (!IsInitialized || Content == null) return;
        float offset = Offset, view = ViewHeight;
        if (!_dirty && offset == _lastOffset && view == _lastView) return;
        _dirty = false;
        for (int pass = 0; pass < 4; pass++)
        {
            offset = Offset;
            if (!Fill(offset, view)) break;         // heights learnt: lay out again
        }
        _lastOffset = Offset;
        _lastView = view;
        for (int i = 0; i < _shown.Count; i++) Place(_shown[i]);
        if (view > _warmedFor && _shown.Count > 0) { _warmedFor = view; WarmPool(); }
    }

    // Brings the shown rows to those between offset and offset + view; true when a new row changed the heights.
    // The very first row sets the height every unseen row is taken to have: the pass stops there and starts over.
    bool Fill(float offset, float view)
    {
        int count = Math.Min(_count, _end);
        int first = count == 0 ? 0 : Math.Min(FirstAt(offset - PaddingTop), count - 1);
        int last = first - 1;
        while (last + 1 < count && Top(last + 1) < offset + view) last++;
        if (count == 0) last = -1;

        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            int idx = _shown[i].ItemIndex;
            if (idx < first || idx > last) { Recycle(_shown[i]); _shown.RemoveAt(i); }
        }
        bool changed = false;
        if (_shown.Count == 0)
        {
            for (int index = first; index <= last; index++)
            {
                var row = Ask(index);
                if (row == null) break;
                _shown.Add(row);
                var m = Measure(row, offset);
                if (m == Measured.First) return true;
                changed |= m == Measured.Changed;
            }
            return changed;
        }
        _scratch.Clear();
        for (int index = _shown[0].ItemIndex - 1; index >= first; index--)
        {
            var row = Ask(index);
            if (row == null) break;
            _scratch.Add(row);
        }
        for (int i = 0; i < _scratch.Count; i++)
        {
            _shown.Insert(0, _scratch[i]);
            changed |= Measure(_scratch[i], offset) != Measured.Same;
        }
        _scratch.Clear();
        for (int index = _shown[^1].ItemIndex + 1; index <= last; index++)
        {
            var row = Ask(index);
            if (row == null) break;
            _shown.Add(row);
            changed |= Measure(row, offset) != Measured.Same;
        }
        return changed;
    }

    enum Measured { Same, Changed, First }

    ListViewItem? Ask(int index)
    {
        ListViewItem? row = null;
        try { row = _provider!(this, index); }
        catch (Exception e) { Log.Exception(e, $"row {index} of list '{Name}'"); }
        if (row == null) { _end = Math.Min(_end, index); return null; }
        row.ItemIndex = index;
        row.ParentListView = this;
        row.Pending = false;
        return row;
    }

    // Learns a row's height. A row above the view that changes keeps the view still by moving the content with it.
    Measured Measure(ListViewItem row, float offset)
    {
        var rt = row.RectTransform!;
        Anchor(rt);
        float h = rt.Size.Y;
        int i = row.ItemIndex;
        if (!_anyMeasured)
        {
            _anyMeasured = true;
            _heights.SetDefault(h);
            _measured[i] = true;
            SetContentHeight();
            return Measured.First;
        }
        if (_measured[i] && _heights.Get(i) == h) return Measured.Same;
        float old = _heights.Get(i);
        _measured[i] = true;
        if (old == h) return Measured.Same;
        _heights.Set(i, h);
        SetContentHeight();
        if (Top(i) < offset) SetOffset(offset + (h - old));
        return Measured.Changed;
    }

    static void Anchor(RectTransform rt)
    {
        if (rt.AnchorMin.Y != 1 || rt.AnchorMax.Y != 1) { rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1); rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1); }
        if (rt.Pivot.Y != 1) rt.Pivot = new Vector2(rt.Pivot.X, 1);
    }

    void Place(ListViewItem row)
    {
        var rt = row.RectTransform!;
        var target = new Vector2(rt.AnchoredPosition.X, -Top(row.ItemIndex));
        if (rt.AnchoredPosition != target) rt.AnchoredPosition = target;
    }

    int FirstAt(float y)
    {
        if (y <= 0) return 0;
        return _heights.FirstEndingAfter(y, ItemSpacing);
    }

    // ---- pools ----

    void Recycle(ListViewItem row)
    {
        row.ItemIndex = -1;
        row.Pending = false;
        row.SceneObject.SetActive(false);
        Pool(row.TemplateName).Push(row);
    }

    // Back to the pool but still showing, so a refresh that asks for the same template reuses it without a flicker.
    void Release(ListViewItem row)
    {
        row.ItemIndex = -1;
        row.Pending = true;
        Pool(row.TemplateName).Push(row);
    }

    void DeactivatePending()
    {
        foreach (var pool in _pools.Values)
            foreach (var row in pool)
                if (row.Pending) { row.Pending = false; row.SceneObject.SetActive(false); }
    }

    Stack<ListViewItem> Pool(string name)
    {
        if (!_pools.TryGetValue(name, out var pool)) _pools[name] = pool = new Stack<ListViewItem>();
        return pool;
    }

    // Enough rows of each shown template for a full view, so scrolling never has to make one.
    void WarmPool()
    {
        if (_shown.Count == 0) return;
        float view = ViewHeight;
        foreach (var group in _shown.GroupBy(r => r.TemplateName).ToList())
        {
            float h = group.Min(r => r.RectTransform!.Size.Y) + ItemSpacing;
            if (h <= 0) continue;
            int need = (int)MathF.Ceiling(view / h) + 1;
            int have = group.Count() + Pool(group.Key).Count;
            for (int i = have; i < need; i++)
            {
                var row = NewListViewItem(group.Key);
                Recycle(row);
            }
        }
    }

    /// <summary>Row heights with prefix sums in O(log n) (a Fenwick tree over the heights).</summary>
    sealed class Heights
    {
        readonly float[] _value;
        readonly float[] _tree;
        public float Default { get; private set; }
        public float Total { get; private set; }

        public Heights(int count, float fallback)
        {
            _value = new float[count];
            _tree = new float[count + 1];
            SetDefault(fallback);
        }

        public void SetDefault(float h)
        {
            Default = h;
            // Unseen rows take the new default; rows already measured keep theirs (callers re-set them).
            for (int i = 0; i < _value.Length; i++) _value[i] = h;
            Rebuild();
        }

        void Rebuild()
        {
            Array.Clear(_tree);
            float total = 0;
            for (int i = 0; i < _value.Length; i++)
            {
                total += _value[i];
                int k = i + 1;
                _tree[k] += _value[i];
                int parent = k + (k & -k);
                if (parent < _tree.Length) _tree[parent] += _tree[k];
            }
            Total = total;
        }

        public float Get(int i) => _value[i];

        public void Set(int i, float h)
        {
            float d = h - _value[i];
            if (d == 0) return;
            _value[i] = h;
            Total += d;
            for (int k = i + 1; k < _tree.Length; k += k & -k) _tree[k] += d;
        }

        /// <summary>The sum of the heights of rows 0 .. index-1.</summary>
        public float Prefix(int index)
        {
            float s = 0;
            for (int k = Math.Min(index, _value.Length); k > 0; k -= k & -k) s += _tree[k];
            return s;
        }

        /// <summary>The first row whose bottom (with spacing between rows) lies below <paramref name="y"/>.</summary>
        public int FirstEndingAfter(float y, float spacing)
        {
            // The largest pos with height(0 .. pos-1) + pos * spacing <= y, found walking down the tree.
            int pos = 0;
            float acc = 0;
            int step = 1;
            while (step * 2 <= _value.Length) step *= 2;
            for (; step > 0; step /= 2)
            {
                int next = pos + step;
                if (next <= _value.Length && acc + _tree[next] + next * spacing <= y)
                {
                    acc += _tree[next];
                    pos = next;
                }
            }
            return Math.Min(pos, Math.Max(0, _value.Length - 1));
        }
    }
}
