using System;
using System.Collections.Generic;
using System.Numerics;
using Tessera;

namespace Game.Widgets;

/// <summary>What every screen-shape adapter shares: it acts once, and only when the view has a size (one made
/// before the view is laid out leaves its object as it is).</summary>
public abstract class ScreenAdapter : Component
{
    bool _done;

    /// <summary>Runs <see cref="Adapt"/> the first time it is asked with a sized view.</summary>
    protected void AdaptOnce()
    {
        if (_done || !ScreenShape.HasSize) return;
        _done = true;
        Adapt();
    }

    protected abstract void Adapt();
}

/// <summary>Pulls a UI rectangle clear of the notch: down and shorter in portrait, narrower in landscape.</summary>
public class DetectNotchScreen : ScreenAdapter
{
    public NotchScreenOrientaton GameOrientation = NotchScreenOrientaton.Portrait;

    protected override void Start() => AdaptOnce();

    protected override void Adapt()
    {
        if (RectTransform is not { } rt) return;
        var safe = NotchScreenUtils.GetAreaSafe();
        if (GameOrientation == NotchScreenOrientaton.Portrait)
        {
            float q = (ScreenShape.Height - safe.Y) * 0.5f * 0.5f;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -0.375f * q);
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, -1.25f * q);
        }
        else
        {
            float p = (ScreenShape.Width - safe.X) * 0.5f;
            rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
            rt.SizeDelta = new Vector2(-2f * p, rt.SizeDelta.Y);
        }
    }
}

/// <summary>Moves a world object by an offset on a notched screen.</summary>
public class ChangePositionOnNotchScreen : ScreenAdapter
{
    public Vector2 PosOffset;
    public NotchScreenOrientaton GameOrientation = NotchScreenOrientaton.Portrait;

    protected override void Start() => AdaptOnce();

    protected override void Adapt()
    {
        if (RectTransform != null || !NotchScreenUtils.IsNotchScreen(GameOrientation)) return;
        Transform.LocalPosition += new Vector3(PosOffset.X, PosOffset.Y, 0);
    }
}

/// <summary>One object <see cref="FixPositionIPX"/> moves, by one delta with a notch and another without.</summary>
public class ObjectPositionInfo
{
    public SceneObject? Target;
    public Vector3 DeltaChange;
    public Vector3 DeltaChangeForNotch;
}

/// <summary>Moves its targets on every screen: by their notch delta on a notched one, else by their plain delta.</summary>
public class FixPositionIPX : ScreenAdapter
{
    public List<ObjectPositionInfo> FixPositonObjects = new();

    protected override void Start() => AdaptOnce();

    protected override void Adapt()
    {
        bool notch = NotchScreenUtils.IsNotchScreen(NotchScreenOrientaton.Portrait);
        foreach (var o in FixPositonObjects)
            if (o?.Target != null) o.Target.Transform.LocalPosition += notch ? o.DeltaChangeForNotch : o.DeltaChange;
    }
}

/// <summary>Gives its object the scale authored for the screen's aspect.</summary>
public class ScaleObjectByScreen : ScreenAdapter
{
    public Vector3 vec_9_16 = Vector3.One, vec_9_18 = Vector3.One, vec_3_4 = Vector3.One, vec_2_3 = Vector3.One, vec_9_19 = Vector3.One;
    public bool useFullScale;

    protected override void Start() => AdaptOnce();

    protected override void Adapt() => Transform.LocalScale = Choose() ?? Transform.LocalScale;

    /// <summary>The scale for this screen, or null when it keeps its own.</summary>
    public Vector3? Choose()
    {
        float a = ScreenShape.Aspect;
        if (!useFullScale) return a <= ScreenShape.Reference ? vec_9_18 : null;
        (float aspect, Vector3 scale)[] shapes =
        {
            (0.5625f, vec_9_16), (0.5f, vec_9_18), (0.75f, vec_3_4), (0.6666667f, vec_2_3), (0.47368422f, vec_9_19),
        };
        foreach (var (aspect, scale) in shapes)
            if (ScreenShape.InBand(aspect / a)) return scale;
        return vec_9_16;
    }
}

/// <summary>Scales its object in x and y for screens wider or taller than 9:16 (z becomes 0).</summary>
public class ScaleObjectRatio : ScreenAdapter
{
    public Vector2 scale3_4 = Vector2.One, scale9_19 = Vector2.One;

    protected override void Awake() => AdaptOnce();

    protected override void Adapt()
    {
        float r = ScreenShape.Ratio;
        var s = Transform.LocalScale;
        var chosen = r < ScreenShape.BandLow ? scale3_4 : r > ScreenShape.BandHigh ? scale9_19 : new Vector2(s.X, s.Y);
        Transform.LocalScale = new Vector3(chosen.X, chosen.Y, 0);
    }
}

/// <summary>Places a background from a fixed origin, raised by how much taller than 9:16 the screen is; again on
/// every activation.</summary>
public class ScaleBGByScreenRatio : Component
{
    public int width = 10927;
    public Vector3 origin = new(0, 2527, 0);

    protected override void OnEnable()
    {
        if (!ScreenShape.HasSize) return;
        Transform.LocalPosition = new Vector3(origin.X, origin.Y + Offset(width, ScreenShape.Width, ScreenShape.Height), origin.Z);
    }

    /// <summary>((width × 16 / 9) − (width × H / W in integers)) × 0.5.</summary>
    public static float Offset(int width, int w, int h) => (width * 16f / 9f - (int)((long)width * h / w)) * 0.5f;
}

/// <summary>Widens (and optionally deepens) an effect for the screen's shape.</summary>
public class AutoScaleEffectWithScreenSize : ScreenAdapter
{
    public bool scaleX = true;
    public bool scaleZ;
    public bool zFlowX;

    protected override void Awake() => AdaptOnce();

    protected override void Adapt()
    {
        var s = Transform.LocalScale;
        float w = ScreenShape.Width, h = ScreenShape.Height;
        float x = scaleX ? s.X * 1.7777778f / (h / w) : s.X;
        float z = scaleZ ? s.Z * 0.5625f / (w / h) : zFlowX ? x : s.Z;
        Transform.LocalScale = new Vector3(x, s.Y, z);
    }
}

/// <summary>Raises its object on wider screens, and on taller ones when asked.</summary>
public class AutoPosYByScreenRatio : ScreenAdapter
{
    public bool forceIphoneX;
    public float addMoreYFor3_4;
    public float addMoreYFor9_18;

    protected override void Awake() => AdaptOnce();

    protected override void Adapt()
    {
        float r = ScreenShape.Ratio;
        var p = Transform.LocalPosition;
        if (r < ScreenShape.BandLow) p.Y = addMoreYFor3_4 + p.Y * r;
        else if (r > ScreenShape.BandHigh && forceIphoneX) p.Y = addMoreYFor9_18 + p.Y * r;
        else return;
        Transform.LocalPosition = p;
    }
}

/// <summary>Shrinks its object's height (and optionally width) by the screen's ratio.</summary>
public class AutoScaleYByScreen : ScreenAdapter
{
    public bool forceX;
    public bool forceIphoneX;
    public bool standardDevices = true;
    public bool forcePosY;

    protected override void Awake() => AdaptOnce();

    protected override void Adapt()
    {
        float r = ScreenShape.Ratio;
        if (forcePosY)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, p.Y * r, 0);
        }
        var s = Transform.LocalScale;
        if (r < ScreenShape.BandLow && standardDevices) Transform.LocalScale = new Vector3(forceX ? r : s.X, r, s.Z);
        else if (r > 1 && forceIphoneX)
        {
            float k = standardDevices ? r : 1f / r;
            Transform.LocalScale = new Vector3(forceX ? k : s.X, k, s.Z);
        }
    }
}

/// <summary>Moves its object down on wider screens.</summary>
public class MoveYByScreenRatio : ScreenAdapter
{
    protected override void Awake() => AdaptOnce();

    protected override void Adapt()
    {
        float r = ScreenShape.Ratio;
        if (r < ScreenShape.BandLow) Transform.LocalPosition += new Vector3(0, -100f / r, 0);
    }
}
