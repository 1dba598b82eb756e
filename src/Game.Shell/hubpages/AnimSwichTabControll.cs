using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Tessera;

namespace Game.Hub;

/// <summary>The tab-page slide animator of the older hub: a page's items slide in or out sideways in a staggered
/// cascade when the tab changes, and the whole page drops down or rises back when a sub-screen opens over it or
/// closes. It stops only its own tweens when a move replaces another, and a move with nothing to move is
/// complete at once.</summary>
public class AnimSwichTabControll : Component
{
    /// <summary>How far a vertical move takes the items.</summary>
    public const float DropDistance = 2300f;
    /// <summary>Where the items wait beside the screen.</summary>
    public const float SideX = 1300f;
    /// <summary>The extra start delay of a cascade that brings the page in.</summary>
    public const float EnterBonus = 0.15f;

    public ScrollView? scrollView;
    public Transform? objTop, objBot;
    public float duration = 0.25f;
    public float delayStep = 0.03f;
    public MergeSceneType tabtype;
    public Transform? objTest;
    public SceneObject? dragObj;
    public List<Transform> lObjAnim = new();
    public Transform[] lObjAnimBase = Array.Empty<Transform>();
    public bool activeInScene = true;
    public bool running;

    /// <summary>Raised when the page has arrived on screen.</summary>
    public event Action? finishActiveInScene;
    /// <summary>For other screens to register on; the switcher does not raise it.</summary>
    public Action? finishUnactiveOutScene;

    readonly List<Tween> _tweens = new();
    Routine? _move;

    protected override void Awake()
    {
        scrollView ??= SceneObject.Parent?.GetComponent<ScrollView>();
    }

    protected override void Start()
    {
        if (tabtype == MergeSceneType.SOCIAL && objTest != null) objTest.LocalPosition = new Vector3(SideX, 0, 0);
    }

    public SceneObject? GetDragObj() => dragObj;

    public MergeSceneType GetTabType() => tabtype;

    /// <summary>The tweens of the move under way.</summary>
    public IReadOnlyList<Tween> RunningTweens => _tweens;

    /// <summary>Horizontal cascade of the page's items to local x <paramref name="xNext"/>; 0 brings the page in.</summary>
    public void SwichAnim(float xNext, Transform? tranParent)
    {
        if (xNext != 0) dragObj?.SetActive(false);
        if (xNext != 0) SetActive(false);
        Begin(horizontal: true, Cascade(xNext, tranParent, reverse: false));
    }

    /// <summary>The same cascade in reverse order, entering from the left.</summary>
    public void SwichAnimRight(float xNext, Transform? tranParent)
    {
        if (xNext != 0) dragObj?.SetActive(false);
        SetActive(false);
        Begin(horizontal: true, Cascade(xNext, tranParent, reverse: true));
    }

    /// <summary>Moves the visible items down out of the screen (a sub-screen opens over the page).</summary>
    public virtual void SwichAnimDown()
    {
        dragObj?.SetActive(false);
        SetActive(false);
        Begin(horizontal: false, Drop());
    }

    /// <summary>Brings back the items of the last move and then calls <paramref name="callbackChange"/>.</summary>
    public virtual void SwichAnimUP(Action? callbackChange)
    {
        dragObj?.SetActive(false);
        SetActive(false);
        Begin(horizontal: false, Rise(callbackChange));
    }

    public void OpenSetting() => SwichAnimDown();

    /// <summary>Takes the page-level object off to the left.</summary>
    public void Test()
    {
        if (objTest == null) return;
        objTest.TweenLocalMove(new Vector3(-SideX, objTest.LocalPosition.Y, 0), duration).SetDelay(delayStep).SetTarget(objTest);
    }

    void Begin(bool horizontal, IEnumerator body)
    {
        if (running) StopOwnTweens();
        scrollView?.StopMovement();
        if (StateSwichAnimControl.Instance is { } s)
        {
            if (horizontal) s.ngangRunning = true;
            else s.docRunning = true;
        }
        running = true;
        StopRoutine(_move);
        _move = StartRoutine(body);
    }

    void StopOwnTweens()
    {
        foreach (var t in _tweens) if (t.IsActive) t.Kill();
        _tweens.Clear();
    }

    void SetActive(bool active)
    {
        activeInScene = active;
        StateSwichAnimControl.SetActiveInScene(active);
    }

    IEnumerator Cascade(float xNext, Transform? tranParent, bool reverse)
    {
        yield return null;
        bool entering = xNext == 0;
        if (!entering || lObjAnim.Count == 0) Collect(sortForSongList: !reverse, placeLeft: reverse && entering);
        float bonus = entering ? EnterBonus : 0f;
        if (!reverse && entering && objTop != null && objTop.LocalPosition.X == 0)
        {
            foreach (var item in lObjAnim) SetLocalX(item, SideX);
            if (tabtype == MergeSceneType.SOCIAL && objTest != null && objTest.LocalPosition.X != 0) objTest.LocalPosition = Vector3.Zero;
        }
        int n = lObjAnim.Count;
        _tweens.Clear();
        for (int i = 0; i < n; i++)
        {
            float delay = reverse ? bonus + (n - 1 - i) * delayStep : (i + 1) * delayStep + bonus;
            var t = lObjAnim[i].TweenLocalMoveX(xNext, duration, snapping: true).SetDelay(delay).SetTarget(lObjAnim[i]);
            if (i == (reverse ? 0 : n - 1)) t.OnComplete(() => HorizontalDone(entering));
            _tweens.Add(t);
        }
        if (tranParent != null) tranParent.LocalPosition = Vector3.Zero;
        if (n == 0) HorizontalDone(entering);
    }

    void HorizontalDone(bool entering)
    {
        if (IsDestroyed) return;
        running = false;
        if (StateSwichAnimControl.Instance is { } s) s.ngangRunning = false;
        if (!entering) return;
        SetActive(true);
        dragObj?.SetActive(true);
        finishActiveInScene?.Invoke();
    }

    IEnumerator Drop()
    {
        yield return null;
        lObjAnim = new List<Transform>();
        foreach (var b in lObjAnimBase) if (b != null && b.SceneObject.ActiveSelf) lObjAnim.Add(b);
        AddChildrenInBand(placeLeft: false);
        if (tabtype == MergeSceneType.SONGLIST) lObjAnim.Sort((a, b) => b.Position.Y.CompareTo(a.Position.Y));
        int n = lObjAnim.Count;
        _tweens.Clear();
        for (int i = 0; i < n; i++)
        {
            var item = lObjAnim[i];
            var t = item.TweenLocalMoveY(item.LocalPosition.Y - DropDistance, duration, snapping: true).SetDelay((n - 1 - i) * delayStep).SetTarget(item);
            if (i == 0) t.OnComplete(VerticalDone);
            _tweens.Add(t);
        }
        if (n == 0) VerticalDone();
    }

    void VerticalDone()
    {
        if (IsDestroyed) return;
        running = false;
        if (StateSwichAnimControl.Instance is { } s) s.docRunning = false;
    }

    IEnumerator Rise(Action? callbackChange)
    {
        yield return null;
        int n = lObjAnim.Count;
        _tweens.Clear();
        void Done()
        {
            if (IsDestroyed) return;
            SetActive(true);
            dragObj?.SetActive(true);
            VerticalDone();
            callbackChange?.Invoke();
            finishActiveInScene?.Invoke();
        }
        for (int i = 0; i < n; i++)
        {
            var item = lObjAnim[i];
            var t = item.TweenLocalMoveY(item.LocalPosition.Y + DropDistance, duration, snapping: true).SetDelay((i + 1) * delayStep).SetTarget(item);
            if (i == n - 1) t.OnComplete(Done);
            _tweens.Add(t);
        }
        if (n == 0) Done();
    }

    void Collect(bool sortForSongList, bool placeLeft)
    {
        lObjAnim = new List<Transform>(lObjAnimBase.Where(b => b != null));
        int first = lObjAnim.Count;
        AddChildrenInBand(placeLeft);
        if (placeLeft) foreach (var b in lObjAnim.Take(first)) SetLocalX(b, -SideX);
        if (sortForSongList && tabtype == MergeSceneType.SONGLIST)
        {
            var children = lObjAnim.Skip(first).OrderByDescending(c => c.Position.Y).ToList();
            lObjAnim.RemoveRange(first, lObjAnim.Count - first);
            lObjAnim.AddRange(children);
        }
    }

    void AddChildrenInBand(bool placeLeft)
    {
        float top = objTop?.Position.Y ?? float.PositiveInfinity, bot = objBot?.Position.Y ?? float.NegativeInfinity;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!c.SceneObject.ActiveSelf || c == objTop || c == objBot || lObjAnim.Contains(c)) continue;
            float y = c.Position.Y;
            if (y > bot && y < top)
            {
                if (placeLeft) SetLocalX(c, -SideX);
                lObjAnim.Add(c);
            }
        }
    }

    static void SetLocalX(Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    protected override void OnDestroy() => StopOwnTweens();
}

/// <summary>The older hub's tab animator for its settings sub-screen: the page's animator plays its show and hide
/// clips beside the moves.</summary>
public sealed class AnimSwichSetting : AnimSwichTabControll
{
    public Animator? animator;
    public Transform[] lDefaultObj = Array.Empty<Transform>();

    public AnimSwichSetting()
    {
        duration = 0.25f;
        delayStep = 0.03f;
    }

    public override void SwichAnimUP(Action? callbackChange)
    {
        _ = callbackChange; // the settings page rises without handing the change on
        if (lObjAnim == null || lObjAnim.Count == 0) lObjAnim = new List<Transform>(lDefaultObj.Where(o => o != null));
        animator?.SetTrigger("settingshowup");
        base.SwichAnimUP(null);
    }

    public override void SwichAnimDown()
    {
        animator?.SetTrigger("settinghidedown");
        dragObj?.SetActive(false);
        base.SwichAnimDown();
    }
}
