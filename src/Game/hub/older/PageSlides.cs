using System.Collections;
using System.Numerics;
using Tessera;

/// <summary>The older hub's page-switch state: which page or sub-screen is in front, the one before it, whether a
/// slide runs and whether the hub takes the back key.</summary>
public sealed class PageSwitchState
{
    public static PageSwitchState Instance { get; set; } = new();

    public bool docRunning;
    public bool ngangRunning;
    public bool activeInScene = true;
    MergeSceneType _curent = MergeSceneType.NONE;
    MergeSceneType _before = MergeSceneType.NONE;

    /// <summary>A new value moves the old one to <see cref="beforeSceneSwichAvtive"/>; the same value changes nothing.</summary>
    public MergeSceneType currenSceneSwichAvtive
    {
        get => _curent;
        set
        {
            if (value == _curent) return;
            _before = _curent;
            _curent = value;
        }
    }

    public MergeSceneType beforeSceneSwichAvtive => _before;
}

/// <summary>The slide of one older page or sub-screen: its items cascade sideways on a page change and drop
/// away or rise back when a sub-screen opens over it or closes.</summary>
public class PageSlide : Component
{
    /// <summary>How far the items drop for a sub-screen.</summary>
    public const float DropDistance = 2300f;
    /// <summary>Where a page's items wait beside the screen.</summary>
    public const float Aside = 1300f;

    public UIScrollView? scrollView;
    public SceneObject? objTop;
    public SceneObject? objBot;
    public float duration = 0.25f;
    public float delayStep = 0.03f;
    public MergeSceneType tabtype;
    public SceneObject? dragObj;
    public SceneObject[] lObjAnimBase = Array.Empty<SceneObject>();
    public List<SceneObject> lObjAnim = new();
    public bool activeInScene;
    public bool running;

    /// <summary>Raised when the page has arrived on screen.</summary>
    public event Action? finishActiveInScene;
    /// <summary>Other screens hook their hiding here; the slide never raises it.</summary>
    public event Action? finishUnactiveOutScene;

    /// <summary>Whether anything hooked the hiding.</summary>
    public bool HasOutSceneHandlers => finishUnactiveOutScene != null;

    static PageSwitchState Shared => PageSwitchState.Instance;

    Routine? _move;

    protected override void Awake() => scrollView ??= SceneObject.Transform.Parent?.SceneObject.GetComponent<UIScrollView>();

    public SceneObject? GetDragObj() => dragObj;
    public MergeSceneType GetTabType() => tabtype;
    public void OpenSetting() => SwichAnimDown();

    /// <summary>The items cascade to local x <paramref name="xNext"/> (0 brings the page in).</summary>
    public void SwichAnim(float xNext, Transform? tranParent) => Horizontal(xNext, tranParent, reverse: false);

    /// <summary>The same cascade from the last item to the first, entering from the left.</summary>
    public void SwichAnimRight(float xNext, Transform? tranParent) => Horizontal(xNext, tranParent, reverse: true);

    public virtual void SwichAnimDown()
    {
        dragObj?.SetActive(false);
        SetActiveInScene(false);
        BeginMove(vertical: true);
        lObjAnim = Collect();
        _move = StartRoutine(Vertical(-DropDistance, lowestFirst: true, null));
    }

    public virtual void SwichAnimUP(Action? callbackChange)
    {
        dragObj?.SetActive(false);
        SetActiveInScene(false);
        BeginMove(vertical: true);
        _move = StartRoutine(Vertical(DropDistance, lowestFirst: false, callbackChange));
    }

    void Horizontal(float xNext, Transform? parent, bool reverse)
    {
        bool entering = xNext == 0;
        if (!entering) dragObj?.SetActive(false);
        if (!entering || reverse) SetActiveInScene(false);
        BeginMove(vertical: false);
        if (!entering || lObjAnim.Count == 0) lObjAnim = Collect();
        if (reverse && entering)
            foreach (var o in lObjAnim) o.Transform.LocalPosition = o.Transform.LocalPosition with { X = -Aside };
        _move = StartRoutine(Cascade(xNext, parent, reverse));
    }

    void BeginMove(bool vertical)
    {
        // a move started while another runs starts over from where the items stand
        if (running) Tween.Kill(this);
        StopRoutine(_move);
        scrollView?.StopMotion();
        if (vertical) Shared.docRunning = true; else Shared.ngangRunning = true;
        running = true;
    }

    List<SceneObject> Collect()
    {
        var list = new List<SceneObject>();
        foreach (var o in lObjAnimBase) if (o != null && o.ActiveSelf) list.Add(o);
        float top = objTop?.Transform.Position.Y ?? float.PositiveInfinity;
        float bot = objBot?.Transform.Position.Y ?? float.NegativeInfinity;
        var children = new List<SceneObject>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).SceneObject;
            if (!c.ActiveSelf || c == objTop || c == objBot || c == dragObj || list.Contains(c)) continue;
            float y = c.Transform.Position.Y;
            if (y < top && y > bot) children.Add(c);
        }
        if (tabtype == MergeSceneType.SONGLIST) children.Sort((a, b) => b.Transform.Position.Y.CompareTo(a.Transform.Position.Y));
        list.AddRange(children);
        return list;
    }

    IEnumerator Cascade(float xNext, Transform? parent, bool reverse)
    {
        yield return null;
        bool entering = xNext == 0;
        float bonus = entering ? 0.15f : 0f;
        if (!reverse && entering && (objTop == null || objTop.Transform.LocalPosition.X == 0))
            foreach (var o in lObjAnim) o.Transform.LocalPosition = o.Transform.LocalPosition with { X = Aside };
        int n = lObjAnim.Count;
        if (n == 0) Arrived(entering);
        for (int i = 0; i < n; i++)
        {
            float delay = reverse ? bonus + (n - 1 - i) * delayStep : (i + 1) * delayStep + bonus;
            bool ends = reverse ? i == 0 : i == n - 1;
            var t = lObjAnim[i].Transform.TweenLocalMoveX(xNext, duration, snapping: true).SetDelay(delay).SetId(this);
            if (ends) t.OnComplete(() => Arrived(entering));
        }
        if (parent != null) parent.LocalPosition = new Vector3(0, 0, parent.LocalPosition.Z);
    }

    void Arrived(bool entering)
    {
        running = false;
        Shared.ngangRunning = false;
        if (!entering) return;
        SetActiveInScene(true);
        dragObj?.SetActive(true);
        finishActiveInScene?.Invoke();
    }

    IEnumerator Vertical(float offset, bool lowestFirst, Action? done)
    {
        yield return null;
        int n = lObjAnim.Count;
        if (n == 0) { Risen(offset > 0, done); yield break; }
        for (int i = 0; i < n; i++)
        {
            var t = lObjAnim[i].Transform;
            float delay = lowestFirst ? (n - 1 - i) * delayStep : (i + 1) * delayStep;
            var tw = t.TweenLocalMoveY(t.LocalPosition.Y + offset, duration, snapping: true).SetDelay(delay).SetId(this);
            if (lowestFirst ? i == 0 : i == n - 1) tw.OnComplete(() => Risen(offset > 0, done));
        }
    }

    void Risen(bool up, Action? done)
    {
        running = false;
        Shared.docRunning = false;
        if (!up) return;
        SetActiveInScene(true);
        dragObj?.SetActive(true);
        done?.Invoke();
        finishActiveInScene?.Invoke();
    }

    void SetActiveInScene(bool value)
    {
        activeInScene = value;
        Shared.activeInScene = value;
    }

    protected override void OnDestroy()
    {
        Tween.Kill(this);
        finishActiveInScene = null;
        finishUnactiveOutScene = null;
    }
}

/// <summary>A page of the older hub: its type, and its slide that carries it in and out.</summary>
public class PageObject : Component
{
    public MergeSceneType type;
    public PageSlide? animSwich;

    public PageSlide? GetAnimSwich() => animSwich;

    /// <summary>The page's own payload of a page switch.</summary>
    public virtual void OnSet(object? data) { }

    /// <summary>The page switch reached this page: it comes in when it is the new page and leaves otherwise, to the
    /// side away from the new one.</summary>
    public void OnChangeScene(MergeSceneType next, MergeSceneType lastTab, bool active)
    {
        _ = active;
        if (animSwich == null) return;
        float x;
        Transform? parent = null;
        if (next == type)
        {
            animSwich.SceneObject.SetActive(true);
            x = 0;
            parent = Transform;
        }
        else x = next > type ? -PageSlide.Aside : PageSlide.Aside;
        if (next < lastTab) animSwich.SwichAnimRight(x, parent);
        else animSwich.SwichAnim(x, parent);
    }
}
