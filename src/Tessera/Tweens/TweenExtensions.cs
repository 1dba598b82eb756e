/*
 * Builds tweeners for transforms and for colour, alpha, fill and volume targets. Each public
 * method picks a TweenKind, packs the end value into a Vector4 and passes both to Make, which
 * returns a Tweener ready for further setup. The start value is not taken here: Tweener.Capture
 * reads it from the subject. Kind, subject type and vector layout must agree with Tweener.Capture
 * and Tweener.Apply, which cast the subject and pick components by kind alone.
 */
using System;
using System.Numerics;

namespace Tessera;

/// <summary>Tweens made from their targets: <c>transform.TweenMove(to, 0.5f).SetEase(Ease.OutQuad)</c>.
/// The target of each is the object it was called on, for <see cref="Tween.Kill(object, bool)"/>.</summary>
public static class TweenExtensions
{
    static Tweener Make(TweenKind kind, object subject, Vector4 to, float duration, bool snapping = false)
    {
        // An extension method can be called on null and the Tweener constructor accepts a null
        // subject, so without this check the error would surface only once the tween reads or
        // writes its subject.
        ArgumentNullException.ThrowIfNull(subject);
        return new Tweener(kind, subject, duration) { End = to, Snap = snapping };
    }

    /// <summary>
    /// A lone number travels in X whatever axis it is meant for: TweenMoveY to 5 stores (5, 0, 0,
    /// 0), and Apply writes that X into the position's Y.
    /// </summary>
    static Vector4 V(float x) => new(x, 0, 0, 0);
    static Vector4 V(Vector3 v) => new(v, 0);

    // ---- moves (world) ----
    public static Tweener TweenMove(this Transform t, Vector3 to, float duration, bool snapping = false) => Make(TweenKind.Position, t, V(to), duration, snapping);
    /// <summary>
    /// The single-axis kinds write one component and re-read the others at each step, so an X and a
    /// Y tween can run on one transform together, where two full moves would overwrite each other.
    /// </summary>
    public static Tweener TweenMoveX(this Transform t, float to, float duration, bool snapping = false) => Make(TweenKind.PositionX, t, V(to), duration, snapping);
    public static Tweener TweenMoveY(this Transform t, float to, float duration, bool snapping = false) => Make(TweenKind.PositionY, t, V(to), duration, snapping);
    public static Tweener TweenMoveZ(this Transform t, float to, float duration, bool snapping = false) => Make(TweenKind.PositionZ, t, V(to), duration, snapping);

    // ---- moves (local) ----
    public static Tweener TweenLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false) => Make(TweenKind.LocalPosition, t, V(to), duration, snapping);
    public static Tweener TweenLocalMoveX(this Transform t, float to, float duration, bool snapping = false) => Make(TweenKind.LocalPositionX, t, V(to), duration, snapping);
    public static Tweener TweenLocalMoveY(this Transform t, float to, float duration, bool snapping = false) => Make(TweenKind.LocalPositionY, t, V(to), duration, snapping);
    public static Tweener TweenLocalMoveZ(this Transform t, float to, float duration, bool snapping = false) => Make(TweenKind.LocalPositionZ, t, V(to), duration, snapping);

    // ---- scale (local) ----
    public static Tweener TweenScale(this Transform t, Vector3 to, float duration) => Make(TweenKind.Scale, t, V(to), duration);
    /// <summary>
    /// Scales all three axes, Z included: 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener TweenScale(this Transform t, float to, float duration) => Make(TweenKind.Scale, t, V(new Vector3(to)), duration);
    public static Tweener TweenScaleX(this Transform t, float to, float duration) => Make(TweenKind.ScaleX, t, V(to), duration);
    public static Tweener TweenScaleY(this Transform t, float to, float duration) => Make(TweenKind.ScaleY, t, V(to), duration);
    public static Tweener TweenScaleZ(this Transform t, float to, float duration) => Make(TweenKind.ScaleZ, t, V(to), duration);

    // ---- rotation about Z, in degrees (straight from the current angle: 0 to 360 is one full turn) ----
    public static Tweener TweenRotate(this Transform t, float degrees, float duration) => Make(TweenKind.Rotation, t, V(degrees), duration);
    /// <summary>
    /// Angles are blended as plain numbers with no shortest-way search: from a reading of 350, a
    /// target of 10 turns back through 340 degrees.
    /// </summary>
    public static Tweener TweenLocalRotate(this Transform t, float degrees, float duration) => Make(TweenKind.LocalRotation, t, V(degrees), duration);

    // ---- jumps: a move with <numJumps> arcs of height <jumpPower> (negative bends downward) ----
    public static Tweener TweenJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var tw = Make(TweenKind.Jump, t, V(to), duration, snapping);
        tw.JumpPower = jumpPower;
        // With 0 jumps the arc term in Apply would be zero throughout, leaving a flat move, so at
        // least one is kept.
        tw.Jumps = Math.Max(1, numJumps);
        return tw;
    }

    public static Tweener TweenLocalJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        // The arc is added to the local Y, so its height is in the parent's units.
        var tw = Make(TweenKind.LocalJump, t, V(to), duration, snapping);
        tw.JumpPower = jumpPower;
        tw.Jumps = Math.Max(1, numJumps);
        return tw;
    }

    // ---- looks ----
    public static Tweener TweenColor(this IColorTarget target, Color to, float duration) => Make(TweenKind.Color, target, new Vector4(to.R, to.G, to.B, to.A), duration);
    /// <summary>Fades the alpha of a colour target or canvas group.</summary>
    public static Tweener TweenFade(this IAlphaTarget target, float to, float duration) => Make(TweenKind.Alpha, target, V(to), duration);
    /// <summary>
    /// The end is passed on unclamped.
    /// </summary>
    public static Tweener TweenFillAmount(this IFillTarget target, float to, float duration) => Make(TweenKind.Fill, target, V(to), duration);

    // ---- sound ----
    public static Tweener TweenVolume(this IVolumeTarget target, float to, float duration) => Make(TweenKind.Volume, target, V(to), duration);
}
