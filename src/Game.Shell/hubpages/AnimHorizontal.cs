using System;
using System.Collections.Generic;
using System.Linq;
using Tessera;

namespace Game.Hub;

/// <summary>The slide animator of one hub page or sub-screen: slides the page's items sideways between named
/// anchors in a staggered cascade, and the whole page up or down by a fixed distance.</summary>
public class AnimHorizontal : Component
{
    public const string TweenKeyPrefix = "tween_item_";

    public PosCache posCacheType = PosCache.CENTER;
    /// <summary>Shown while the page is on screen, hidden after it slid off to a side.</summary>
    public SceneObject? objActive;
    public ScrollView? scrollView;
    public float duration = 0.25f;
    public float delayStep = 0.03f;
    public float distanDown = 1500f;
    public float timeAnim = 0.25f;
    public Transform? centerPos, rightPos, leftPos, topPos, bottomPos;
    public PosCache swichType = PosCache.RIGHT;
    public PosCache posNextType = PosCache.RIGHT;
    /// <summary>Extra items slid with the page's own children.</summary>
    public List<Transform> lBaseTrans = new();
    /// <summary>The items moved by vertical slides.</summary>
    public Transform[] baseUpdown = Array.Empty<Transform>();
    public MergeSceneType tabType;
    /// <summary>The page is shown and settled.</summary>
    public bool activeInScene;

    readonly Dictionary<string, Tween> currentTweens = new(StringComparer.Ordinal);
    readonly List<Tween> _vertical = new();

    protected override void Awake() => SetRef();

    /// <summary>Each anchor the layout left unset is found by its name among the children.</summary>
    public void SetRef()
    {
        centerPos ??= FindAnchor("CenterPos");
        rightPos ??= FindAnchor("RightPos");
        leftPos ??= FindAnchor("LeftPos");
        topPos ??= FindAnchor("TopPos");
        bottomPos ??= FindAnchor("BottomPos");
    }

    Transform? FindAnchor(string name) => FindIn(Transform, name);

    static Transform? FindIn(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.SceneObject.Name == name) return c;
            if (FindIn(c, name) is { } found) return found;
        }
        return null;
    }

    public MergeSceneType GetTabType() => tabType;

    /// <summary>The world x of an anchor; the vertical anchors have none.</summary>
    public float GetPosNext(PosCache p)
    {
        SetRef(); // a page placed before its own creation hook ran finds its anchors here
        return AnchorX(p);
    }

    float AnchorX(PosCache p) => p switch
    {
        PosCache.LEFT => leftPos?.Position.X ?? 0,
        PosCache.CENTER => centerPos?.Position.X ?? 0,
        PosCache.RIGHT => rightPos?.Position.X ?? 0,
        _ => 0,
    };

    /// <summary>The next anchor of the toggle, kept in <see cref="posNextType"/>.</summary>
    public PosCache GetNext()
    {
        posNextType = swichType == PosCache.RIGHT
            ? (posCacheType == PosCache.CENTER ? PosCache.RIGHT : PosCache.CENTER)
            : (posCacheType == PosCache.CENTER ? PosCache.LEFT : PosCache.CENTER);
        return posNextType;
    }

    /// <summary>Places the items at the anchor at once.</summary>
    public virtual void init(PosCache defaultPos)
    {
        SetRef();
        float x = GetPosNext(defaultPos);
        SetChildMove((item, _, _, _) => SetX(item, x), defaultPos, sort: false);
        if (defaultPos != PosCache.CENTER) objActive?.SetActive(false);
        posCacheType = defaultPos;
    }

    /// <summary>Slides to the next anchor of the toggle.</summary>
    public void SwitchTo() => SwitchTo(GetNext());

    /// <summary>Slides the items to the anchor, one after another; a slide still running under an item's key is
    /// replaced. With nothing to move the slide is complete at once.</summary>
    public void SwitchTo(PosCache posType)
    {
        SetRef();
        scrollView?.StopMovement();
        activeInScene = false;
        objActive?.SetActive(true);
        float to = GetPosNext(posType);
        int moved = SetChildMove((item, i, p, last) => MoveAnim(item, i, p, last, to), posType, sort: true);
        if (moved == 0) SlideArrived(posType);
    }

    void MoveAnim(Transform item, int i, PosCache posType, bool last, float to)
    {
        var key = TweenKeyPrefix + i;
        if (currentTweens.TryGetValue(key, out var old) && old.IsActive) old.Kill();
        var t = item.TweenMoveX(to, duration).SetDelay(i * delayStep).SetTarget(item);
        if (last) t.OnComplete(() => SlideArrived(posType));
        currentTweens[key] = t;
    }

    void SlideArrived(PosCache posType)
    {
        if (IsDestroyed) return;
        if (posType == PosCache.CENTER) activeInScene = true;
        else objActive?.SetActive(false);
        StateSwichAnimControl.SetActiveInScene(true);
    }

    /// <summary>Collects the items below the top anchor (the extra items first, then the own children), sorted
    /// by height, puts each at the x of the current anchor and hands it on; returns how many it took.</summary>
    int SetChildMove(Action<Transform, int, PosCache, bool> onMove, PosCache posType, bool sort)
    {
        var items = new List<Transform>();
        float top = topPos?.Position.Y ?? float.PositiveInfinity;
        void Consider(Transform? t)
        {
            if (t == null || t.SceneObject.IsDestroyed || !t.SceneObject.ActiveSelf || items.Contains(t)) return;
            if (IsAnchor(t)) return;
            if (t.Position.Y < top) items.Add(t);
        }
        foreach (var t in lBaseTrans) Consider(t);
        for (int i = 0; i < Transform.ChildCount; i++) Consider(Transform.GetChild(i));
        items.Sort((a, b) => a.Position.Y.CompareTo(b.Position.Y));
        if (sort)
        {
            // the highest item leads the cascade
            for (int i = 0; i < items.Count; i++)
                for (int j = i + 1; j < items.Count; j++)
                    if (items[j].Position.Y > items[i].Position.Y) (items[i], items[j]) = (items[j], items[i]);
        }
        float x = GetPosNext(posCacheType);
        for (int i = 0; i < items.Count; i++)
        {
            SetX(items[i], x);
            onMove(items[i], i, posType, i == items.Count - 1);
        }
        posCacheType = posType;
        objActive?.SetActive(true);
        return items.Count;
    }

    bool IsAnchor(Transform t) => t == centerPos || t == rightPos || t == leftPos || t == topPos || t == bottomPos;

    static void SetX(Transform t, float x)
    {
        var p = t.Position;
        t.Position = new System.Numerics.Vector3(x, p.Y, p.Z);
    }

    /// <summary>Slides the whole page down off screen (true) or back up into view (false). With nothing to move
    /// the slide is complete at once.</summary>
    public void SwitchDown(bool down)
    {
        if (scrollView != null)
        {
            scrollView.StopMovement();
            scrollView.Enabled = false;
        }
        // a slide still running ends where it was going, so the new one starts from there
        foreach (var t in _vertical.ToArray()) if (t.IsActive) t.Kill(complete: true);
        _vertical.Clear();
        var items = baseUpdown.Where(t => t != null && !t.SceneObject.IsDestroyed).ToList();
        if (items.Count == 0) { VerticalArrived(down, null); return; }
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!down) item.SceneObject.SetActive(true);
            float y = item.LocalPosition.Y + (down ? -distanDown : distanDown);
            var t = item.TweenLocalMoveY(y, timeAnim).SetTarget(item);
            if (i == items.Count - 1) t.OnComplete(() => VerticalArrived(down, item));
            _vertical.Add(t);
        }
    }

    void VerticalArrived(bool down, Transform? last)
    {
        if (IsDestroyed) return;
        StateSwichAnimControl.SetActiveInScene(true);
        if (down)
        {
            last?.SceneObject.SetActive(false);
            return;
        }
        activeInScene = true;
        if (scrollView != null) scrollView.Enabled = true;
    }

    /// <summary>A vertical slide is under way.</summary>
    public bool IsSlidingVertically => _vertical.Exists(t => t.IsActive && !t.IsComplete);

    /// <summary>Moves every vertical item by the slide distance at once: down (true) or up.</summary>
    public void SetDefaltPos(bool down)
    {
        foreach (var t in baseUpdown)
        {
            if (t == null) continue;
            var p = t.LocalPosition;
            t.LocalPosition = new System.Numerics.Vector3(p.X, p.Y + (down ? -distanDown : distanDown), 0);
        }
    }

    public void SetActiveTarget(SceneObject? target, Transform tab)
    {
        objActive = target;
        lBaseTrans = new List<Transform> { tab };
    }

    protected override void OnDestroy()
    {
        foreach (var t in currentTweens.Values) if (t.IsActive) t.Kill();
        foreach (var t in _vertical) if (t.IsActive) t.Kill();
    }
}

/// <summary>The vertical twin of <see cref="AnimHorizontal"/>'s fields, carried by older layouts; it moves
/// nothing.</summary>
public sealed class AnimVertical : Component
{
    public PosCache posCacheType = PosCache.CENTER;
    public float duration = 0.25f;
    public float delayStep = 0.03f;
    public PosCache swichType = PosCache.RIGHT;
    public PosCache posNextType = PosCache.RIGHT;
    public Transform? centerPos, rightPos, leftPos, topPos, bottomPos;
    public List<Transform> lBaseTrans = new();
}
