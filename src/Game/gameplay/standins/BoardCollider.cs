using System.Numerics;
using Tessera;

/// <summary>The board's 2D box collider until the engine's own lands: a box around the object's position,
/// <see cref="offset"/> and <see cref="size"/> in local units (the transform's scale applies), that presses hit.</summary>
public sealed class BoardCollider : Component
{
    public Vector2 offset;
    public Vector2 size = Vector2.One;

    protected override void OnEnable() => BoardPointerInput.Register(this);
    protected override void OnDisable() => BoardPointerInput.Unregister(this);

    /// <summary>Size of the box in world units.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y));
        }
    }

    /// <summary>Centre of the box in world units.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
        }
    }

    public bool Contains(Vector2 world)
    {
        var c = WorldCenter;
        var h = WorldSize * 0.5f;
        return world.X >= c.X - h.X && world.X <= c.X + h.X && world.Y >= c.Y - h.Y && world.Y <= c.Y + h.Y;
    }
}
