using System;
using System.Numerics;
using Game.Framework;
using Game.Widgets;
using Tessera;

namespace Game.Shop;

/// <summary>
/// One impression of a shop offer: logged when the offer's top-left corner comes into its list's visible area
/// (the left and bottom edges inside, the right and top ones outside), and, with <see cref="ResetSendType.ReActive"/>,
/// once more after the list was hidden and shown again. While the offer's button shows a sale the sale event is
/// logged instead, when the offer has one. Without a viewport it logs nothing. The event settings come with the
/// shop's layout.
/// </summary>
public sealed class SendEventImp : Component
{
    public enum ResetSendType
    {
        /// <summary>Once for the component's life.</summary>
        None = 0,
        /// <summary>Again after <see cref="targetReactive"/> was hidden.</summary>
        ReActive = 1,
    }

    /// <summary>The first detection is skipped once (an offer already in view when the list opens waits a frame).</summary>
    public bool isInorgFirstFrame;
    public ResetSendType resetSendEventType;
    public string evt = "", param = "", val = "";
    public bool isHaveSaleEvent;
    public string evtSale = "", paramSale = "", valSale = "";
    /// <summary>Its sale flag picks the sale event.</summary>
    public BtnIapUGUI? btnPack;
    /// <summary>The object whose hiding logs the offer again (the shop list).</summary>
    public SceneObject? targetReactive;
    public TargetReActiveAction? targetEventScript;
    public RectTransform? thisRect;
    /// <summary>The list's visible area.</summary>
    public RectTransform? targetRect;
    public bool isSent;
    public Rect viewPortRect;
    public bool isDoneInorg;

    Action? _reset;

    protected override void Start()
    {
        base.Start();
        if (resetSendEventType == ResetSendType.ReActive && targetReactive != null) initTargetReactive();
        thisRect = RectTransform;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (targetRect != null) initViewPortRect();
    }

    protected override void OnDestroy()
    {
        if (targetEventScript != null && _reset != null) targetEventScript.OnDisableAction -= _reset;
        base.OnDestroy();
    }

    public void setViewPort(RectTransform? viewport) => targetRect = viewport;

    /// <summary>Gives the offer's impression logger, when it has one, its list's viewport, the object whose hiding
    /// logs it again and, when given, the value its events name (the product or album the row sells now).</summary>
    public static void SetUp(Component offer, RectTransform? viewport, SceneObject? reactivate, string? value = null)
    {
        if (offer.GetComponent<SendEventImp>() is not { } imp) return;
        if (value != null) imp.val = imp.valSale = value;
        imp.setViewPort(viewport);
        if (reactivate != null) imp.targetReactive = reactivate;
        if (imp.resetSendEventType == ResetSendType.ReActive) imp.initTargetReactive();
    }

    /// <summary>Names the events of the offer's impression logger, when it has one (a diamond or key row names
    /// them by its pack); an empty sale name keeps the plain event while the sale shows.</summary>
    public static SendEventImp? NameEvents(Component offer, string plain, string sale)
    {
        if (offer.GetComponent<SendEventImp>() is not { } imp) return null;
        imp.evt = plain;
        imp.evtSale = sale;
        imp.isHaveSaleEvent = sale.Length > 0;
        return imp;
    }

    /// <summary>Listens for the target's hiding, once however often it is called.</summary>
    public void initTargetReactive()
    {
        if (targetReactive == null) return;
        var script = targetReactive.GetComponent<TargetReActiveAction>() ?? targetReactive.AddComponent<TargetReActiveAction>();
        _reset ??= onResetTarget;
        if (targetEventScript != null && targetEventScript != script) targetEventScript.OnDisableAction -= _reset;
        targetEventScript = script;
        script.OnDisableAction -= _reset;
        script.OnDisableAction += _reset;
    }

    public void onResetTarget() => isSent = false;

    /// <summary>The viewport's world rectangle from its corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public void initViewPortRect()
    {
        if (targetRect == null) return;
        viewPortRect = FromCorners(targetRect, bottomLeft: true);
    }

    static Rect FromCorners(RectTransform rt, bool bottomLeft)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var at = bottomLeft ? c[0] : c[1];
        return new Rect(at.X, at.Y, c[2].X - c[1].X, c[1].Y - c[0].Y);
    }

    protected override void Update()
    {
        base.Update();
        if (isSent || targetRect == null) return;
        initViewPortRect();
        var own = thisRect ?? RectTransform;
        if (own == null) return;
        var mine = FromCorners(own, bottomLeft: false);
        if (!viewPortRect.Contains(new Vector2(mine.X, mine.Y))) return;
        if (isInorgFirstFrame && !isDoneInorg)
        {
            isDoneInorg = true;
            return;
        }
        isSent = true;
        if (isHaveSaleEvent && btnPack is { isSale: true })
        {
            if (evtSale.Length > 0) Log(evtSale, paramSale, valSale);
        }
        else if (evt.Length > 0) Log(evt, param, val);
    }

    // an empty key gives the event without parameters
    static void Log(string name, string key, string value)
    {
        if (string.IsNullOrEmpty(key)) GameAnalytics.Hub.LogEvent(name);
        else GameAnalytics.Hub.LogEvent(name, (key, value ?? ""));
    }
}
