using System;
using System.Numerics;
using Tessera;

namespace Game.Framework;

/// <summary>Small helpers for positions, alpha, sprite sizes and the camera's world rectangle.</summary>
public static class BriHelpers
{
    public static void SetLocalX(Transform t, float x) { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }
    public static void SetLocalY(Transform t, float y) { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }
    public static void SetLocalPosition(Transform t, float x, float y) { var p = t.LocalPosition; p.X = x; p.Y = y; t.LocalPosition = p; }
    public static void SetX(Transform t, float x) { var p = t.Position; p.X = x; t.Position = p; }
    public static void SetY(Transform t, float y) { var p = t.Position; p.Y = y; t.Position = p; }
    public static void AddY(Transform t, float dy) { var p = t.Position; p.Y += dy; t.Position = p; }

    public static void SetAlpha(SpriteRenderer sprite, float a) => sprite.Alpha = a;
    public static void SetAlpha(Image image, float a) => image.Color = image.Color.WithAlpha(a);
    public static void SetAlpha(Text text, float a) => text.Color = text.Color.WithAlpha(a);

    /// <summary>The world size a sprite is drawn at (its bounds' full extents).</summary>
    public static Vector2 RenderedSize(this SpriteRenderer sprite)
    {
        var b = sprite.Bounds.Size;
        return new Vector2(b.X, b.Y);
    }

    /// <summary>Scales the sprite so that it is drawn <paramref name="w"/> world units wide (any draw mode).</summary>
    public static void SetSizeX(SpriteRenderer sprite, float w)
    {
        var width = sprite.RenderedSize().X;
        if (width <= 0) return;
        var s = sprite.Transform.LocalScale;
        s.X = s.X * w / width;
        sprite.Transform.LocalScale = s;
    }

    /// <summary>Makes the sprite <paramref name="h"/> world units high: a sliced or tiled sprite by its drawn
    /// height, a simple one by its scale.</summary>
    public static void SetSizeY(SpriteRenderer sprite, float h)
    {
        var height = sprite.RenderedSize().Y;
        if (height <= 0) return;
        var factor = h / height;
        if (sprite.DrawMode is SpriteDrawMode.Sliced or SpriteDrawMode.Tiled)
        {
            sprite.Size = new Vector2(sprite.Size.X, sprite.Size.Y * factor);
        }
        else
        {
            var s = sprite.Transform.LocalScale;
            s.Y *= factor;
            sprite.Transform.LocalScale = s;
        }
    }

    /// <summary>Height of a sprite: a sliced one's drawn height times its scale, otherwise its rendered height.</summary>
    public static float GetSizeY(SpriteRenderer sprite) =>
        sprite.DrawMode == SpriteDrawMode.Sliced ? sprite.Size.Y * sprite.Transform.LocalScale.Y : sprite.RenderedSize().Y;

    /// <summary>The world rectangle an orthographic camera sees.</summary>
    public static void GetViewMinMax(Camera camera, out Vector3 min, out Vector3 max)
    {
        var c = camera.Transform.Position;
        float a = camera.Aspect, s = camera.OrthographicSize;
        min = new Vector3(c.X - a * s, c.Y - s, 0);
        max = new Vector3(c.X + a * s, c.Y + s, 0);
    }
}

/// <summary>Phase of a raw touch.</summary>
public enum TouchCoverPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>A raw touch as the screens that read touches keep it.</summary>
public class TouchCover
{
    public TouchCoverPhase phase;
    public Vector3 position;
    public int fingerId;

    public TouchCover(int fingerId)
    {
        phase = TouchCoverPhase.Canceled;
        position = Vector3.Zero;
        this.fingerId = fingerId;
    }

    public void Reset() { }
}
