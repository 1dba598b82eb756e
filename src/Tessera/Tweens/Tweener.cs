/*
 * Holds the state of one tween and does its reading and writing. Capture fills Start, from a given
 * From or from the subject, and Apply then blends Start towards End and writes the result, both
 * switching on Kind. Single numbers live in X, vectors in X, Y and Z, and colours use all four
 * components. ChangeValues and ChangeEndValue load new values into an existing tween and rewind
 * it.
 */
using System;
using System.Numerics;

namespace Tessera;

/// <summary>
/// The kind fixes what Subject is cast to and how the vectors are laid out. A new kind that reads
/// its start from the subject needs a case in both Capture and Apply.
/// </summary>
internal enum TweenKind
{
    None,
    Position, PositionX, PositionY, PositionZ,
    LocalPosition, LocalPositionX, LocalPositionY, LocalPositionZ,
    Scale, ScaleX, ScaleY, ScaleZ,
    Rotation, LocalRotation,
    Jump, LocalJump,
    Color, Alpha, Fill, Volume,
    /// <summary>
    /// Getter reads its start through a delegate. FloatValue and IntValue have no case in Capture,
    /// so there only From supplies a start.
    /// </summary>
    Getter, FloatValue, IntValue,
}

/// <summary>A tween of one value of one target: a transform's placement, a colour, an alpha, a fill, a
/// volume, or a plain number handed to a callback.</summary>
/// <remarks>Values are kept in a <see cref="Vector4"/> whatever their kind, so a tween allocates nothing
/// after it is made.</remarks>
public sealed class Tweener : Tween
{
    internal readonly TweenKind Kind;
    /// <summary>
    /// What is read and written. TargetObject begins as the same object, but SetTarget can change
    /// that one without redirecting the writes.
    /// </summary>
    internal readonly object? Subject;
    /// <summary>
    /// From is the start asked for and counts only while HasFrom is set; Start is the one Apply
    /// blends from.
    /// </summary>
    internal Vector4 From, End, Start;
    internal bool HasFrom;
    internal bool Snap;
    internal float JumpPower;
    internal int Jumps = 1;
    internal Func<float>? Getter;
    internal Action<float>? FloatSetter;
    internal Action<int>? IntSetter;

    internal Tweener(TweenKind kind, object? subject, float duration) : base(duration, Tween.DefaultEase)
    {
        Kind = kind;
        Subject = subject;
        TargetObject = subject;
    }

    /// <summary>The value the tween started from (read when its delay ended).</summary>
    public Vector4 StartValue => Start;
    public Vector4 EndValue => End;

    /// <summary>Plays again from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>
    /// (after its delay): a tween kept alive (auto-kill off) is reused so, instead of a new one each time.</summary>
    public Tweener ChangeValues(Vector3 from, Vector3 to, float duration) => Change(new Vector4(from, 0), new Vector4(to, 0), duration);

    /// <inheritdoc cref="ChangeValues(Vector3, Vector3, float)"/>
    public Tweener ChangeValues(float from, float to, float duration) => Change(new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    /// <summary>Plays again towards <paramref name="to"/> over <paramref name="duration"/> (after its delay), from
    /// the value read when it starts again: for a tween kept alive (auto-kill off).</summary>
    public Tweener ChangeEndValue(float to, float duration)
    {
        // Rewinding a child on its own would put it out of step with the sequence that drives it.
        if (Parent != null) throw new InvalidOperationException("a tween inside a sequence is controlled by its sequence");
        End = new Vector4(to, 0, 0, 0);
        // Drops any earlier From, so that Capture reads the subject again.
        HasFrom = false;
        // NaN, infinite, zero and negative durations all become 0.
        DurationSeconds = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        // Comes last so that the new end and duration are in place before the tween plays again.
        Rewind();
        return this;
    }

    /// <summary>
    /// Shared by both ChangeValues overloads. The caller must pick the one that fits the kind: the
    /// float overload leaves Y and Z at 0, and the Vector3 one leaves W at 0, which is the alpha of
    /// a colour tween.
    /// </summary>
    Tweener Change(Vector4 from, Vector4 to, float duration)
    {
        if (Parent != null) throw new InvalidOperationException("a tween inside a sequence is controlled by its sequence");
        From = from;
        HasFrom = true;
        End = to;
        DurationSeconds = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        Rewind();
        return this;
    }

    /// <summary>
    /// After SetTarget the owner and the written object can differ; losing either one counts as
    /// gone. The second test is skipped when they are the same object.
    /// </summary>
    internal override bool IsTargetGone() => IsGone(TargetObject) || !ReferenceEquals(TargetObject, Subject) && IsGone(Subject);

    private protected override void Capture()
    {
        // A given start wins, and the subject is not read at all.
        if (HasFrom) { Start = From; return; }
        switch (Kind)
        {
            case TweenKind.Position: case TweenKind.Jump: Start = V(T.Position); break;
            case TweenKind.PositionX: Start = new(T.Position.X, 0, 0, 0); break;
            // The axis value moves into X, matching the layout of End.
            case TweenKind.PositionY: Start = new(T.Position.Y, 0, 0, 0); break;
            case TweenKind.PositionZ: Start = new(T.Position.Z, 0, 0, 0); break;
            case TweenKind.LocalPosition: case TweenKind.LocalJump: Start = V(T.LocalPosition); break;
            case TweenKind.LocalPositionX: Start = new(T.LocalPosition.X, 0, 0, 0); break;
            case TweenKind.LocalPositionY: Start = new(T.LocalPosition.Y, 0, 0, 0); break;
            case TweenKind.LocalPositionZ: Start = new(T.LocalPosition.Z, 0, 0, 0); break;
            case TweenKind.Scale: Start = V(T.LocalScale); break;
            case TweenKind.ScaleX: Start = new(T.LocalScale.X, 0, 0, 0); break;
            case TweenKind.ScaleY: Start = new(T.LocalScale.Y, 0, 0, 0); break;
            case TweenKind.ScaleZ: Start = new(T.LocalScale.Z, 0, 0, 0); break;
            case TweenKind.Rotation: Start = new(T.Rotation, 0, 0, 0); break;
            case TweenKind.LocalRotation: Start = new(T.LocalRotation, 0, 0, 0); break;
            case TweenKind.Color: { var c = ((IColorTarget)Subject!).Color; Start = new(c.R, c.G, c.B, c.A); break; }
            case TweenKind.Alpha: Start = new(((IAlphaTarget)Subject!).Alpha, 0, 0, 0); break;
            case TweenKind.Fill: Start = new(((IFillTarget)Subject!).FillAmount, 0, 0, 0); break;
            case TweenKind.Volume: Start = new(((IVolumeTarget)Subject!).Volume, 0, 0, 0); break;
            case TweenKind.Getter: Start = new(Getter!(), 0, 0, 0); break;
        }
    }

    /// <summary>
    /// Valid only for the position, scale, rotation and jump kinds; for another subject the cast
    /// throws.
    /// </summary>
    Transform T => (Transform)Subject!;

    static Vector4 V(Vector3 v) => new(v, 0);

    private protected override void Apply(float e, bool jump, bool callbacks)
    {
        // Nothing limits e to 0..1, so an overshooting ease passes the end: from 10 to 20, an e of
        // 1.1 gives 21.
        var v = Start + (End - Start) * e;
        switch (Kind)
        {
            case TweenKind.None: break;
            case TweenKind.Position: T.Position = Snapped(v); break;
            case TweenKind.PositionX: { var p = T.Position; p.X = S(v.X); T.Position = p; break; }
            // The position is read afresh and only Y replaced, so changes made to X and Z since
            // the last step survive.
            case TweenKind.PositionY: { var p = T.Position; p.Y = S(v.X); T.Position = p; break; }
            case TweenKind.PositionZ: { var p = T.Position; p.Z = S(v.X); T.Position = p; break; }
            case TweenKind.LocalPosition: T.LocalPosition = Snapped(v); break;
            case TweenKind.LocalPositionX: { var p = T.LocalPosition; p.X = S(v.X); T.LocalPosition = p; break; }
            case TweenKind.LocalPositionY: { var p = T.LocalPosition; p.Y = S(v.X); T.LocalPosition = p; break; }
            case TweenKind.LocalPositionZ: { var p = T.LocalPosition; p.Z = S(v.X); T.LocalPosition = p; break; }
            case TweenKind.Scale: T.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.ScaleX: { var s = T.LocalScale; s.X = v.X; T.LocalScale = s; break; }
            case TweenKind.ScaleY: { var s = T.LocalScale; s.Y = v.X; T.LocalScale = s; break; }
            case TweenKind.ScaleZ: { var s = T.LocalScale; s.Z = v.X; T.LocalScale = s; break; }
            case TweenKind.Rotation: T.Rotation = v.X; break;
            case TweenKind.LocalRotation: T.LocalRotation = v.X; break;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                // One parabola per jump, peaking at the jump power above the straight path.
                var f = e * Jumps;
                // The fraction is the place within the current jump: with 2 jumps, an e of 0.75
                // gives 1.5 and so 0.5, the top of the second arc.
                f -= MathF.Floor(f);
                // Keeps an overshooting ease from starting an extra arc: with 2 jumps, an e of
                // 1.05 would otherwise leave f at 0.1 and lift the target by 0.36 of the jump
                // power.
                if (e >= 1f) f = 0f;
                // f * (1 - f) peaks at 0.25, so the factor 4 makes the top exactly JumpPower; at f
                // 0.25 the height is 0.75 of it.
                v.Y += JumpPower * 4f * f * (1f - f);
                // Snapping follows the added height, so the arc too moves in whole units.
                if (Kind == TweenKind.Jump) T.Position = Snapped(v); else T.LocalPosition = Snapped(v);
                break;
            }
            case TweenKind.Color: ((IColorTarget)Subject!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Alpha: ((IAlphaTarget)Subject!).Alpha = v.X; break;
            case TweenKind.Fill: ((IFillTarget)Subject!).FillAmount = v.X; break;
            case TweenKind.Volume: ((IVolumeTarget)Subject!).Volume = v.X; break;
            case TweenKind.Getter:
            // The setter must be assigned before the first step.
            case TweenKind.FloatValue: FloatSetter!(S(v.X)); break;
            // Recomputed in double instead of using v.X, to avoid float rounding in the blend of
            // large numbers. Halves go away from zero: 0 to 5 at an e of 0.5 gives 3. Snap has no
            // effect here.
            case TweenKind.IntValue: IntSetter!((int)Math.Round(Start.X + ((double)End.X - Start.X) * e, MidpointRounding.AwayFromZero)); break;
        }
    }

    /// <summary>
    /// MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4, unlike the
    /// integer kind above.
    /// </summary>
    float S(float x) => Snap ? MathF.Round(x) : x;
    Vector3 Snapped(Vector4 v) => Snap ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : new Vector3(v.X, v.Y, v.Z);
}
