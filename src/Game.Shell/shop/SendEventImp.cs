using System;
using System.Numerics;
using Game.Framework;
using Tessera;

namespace Game.Shop;

/// <summary>
/// A shop row's impression: sent once, the first frame the row's lower-left corner lies inside its viewport, as the
/// sale event while its button shows the sale and the plain event otherwise. The row's tab going out of sight lets
/// it be sent again on the tab's next showing; a row hidden on its own does not.
/// </summary>
public sealed class SendEventImp : Component
{
    public RectTransform? targetRect;
    public SceneObject? targetReactive;
    public IAPBtnItem? btnIap;
    public string evt = "";
    public string evtSale = "";
    public string paramName = "";
    public string paramValue = "";
    public string paramValueSale = "";
    public bool sent;

    /// <summary>Gives a sale row its tracker (made on the row when its template carries none), with the tab's
    /// viewport, the object whose reactivation re-arms it and the row's event names.</summary>
    public static SendEventImp Arm(Component row, SendEventImp? tracker, RectTransform? viewport, SceneObject? reactivate,
        IAPBtnItem? button, (string Plain, string Sale) events)
    {
        tracker ??= row.SceneObject.GetComponent<SendEventImp>() ?? row.SceneObject.AddComponent<SendEventImp>();
        tracker.setViewPort(viewport);
        tracker.initTargetReactive(reactivate);
        tracker.btnIap = button;
        (tracker.evt, tracker.evtSale) = events;
        return tracker;
    }

    public void setViewPort(RectTransform? viewport) => targetRect = viewport;

    public void initTargetReactive(SceneObject? target) => targetReactive = target;

    protected override void OnDisable()
    {
        base.OnDisable();
        if (targetReactive != null && !targetReactive.ActiveInHierarchy) sent = false;
    }

    protected override void Update()
    {
        base.Update();
        if (sent || targetRect == null || RectTransform is not { } rt) return;
        if (!Inside(Corner(rt), targetRect)) return;
        sent = true;
        bool sale = evtSale.Length > 0 && btnIap is { isSale: true };
        string name = sale ? evtSale : evt;
        if (name.Length == 0) return;
        if (paramName.Length == 0) GameAnalytics.Hub.LogEvent(name);
        else GameAnalytics.Hub.LogNormalAnalytic(name, paramName, sale ? paramValueSale : paramValue);
    }

    static Vector3 Corner(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return c[0];
    }

    static bool Inside(Vector3 p, RectTransform viewport)
    {
        Span<Vector3> v = stackalloc Vector3[4];
        viewport.GetWorldCorners(v);
        return p.X >= MathF.Min(v[0].X, v[2].X) && p.X <= MathF.Max(v[0].X, v[2].X)
            && p.Y >= MathF.Min(v[0].Y, v[2].Y) && p.Y <= MathF.Max(v[0].Y, v[2].Y);
    }
}
