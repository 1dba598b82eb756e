using System.Numerics;
using Tessera;

/// <summary>Small helpers for positions, alpha, sprite sizes and the camera's world rectangle.</summary>
public static class BriHelpers
{
    public static void SetLocalX(Transform t, float x) { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }
    public static void SetLocalY(Transform t, float y) { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }
    public static void SetLocalPosition(Transform t, float x, float y) { var p = t.LocalPosition; p.X = x; p.Y = y; t.LocalPosition = p; }
    public static void SetX(Transform t, float x) { var p = t.Position; p.X = x; t.Position = p; }
    public static void SetY(Transform t, float y) { var p = t.Position; p.Y = y; t.Position = p; }
    public static void AddY(Transform t, float dy) { var p = t.Position; p.Y += dy; t.Position = p; }

    public static void SetAlpha(BoardSprite sprite, float a) => sprite.color = sprite.color.WithAlpha(a);

    /// <summary>Scales the sprite so that it is drawn <paramref name="w"/> world units wide (any draw mode).</summary>
    public static void SetSizeX(BoardSprite sprite, float w)
    {
        var width = sprite.RenderedSize.X;
        if (width <= 0) return;
        var s = sprite.Transform.LocalScale;
        s.X = s.X * w / width;
        sprite.Transform.LocalScale = s;
    }

    /// <summary>Makes the sprite <paramref name="h"/> world units high: a sliced or tiled sprite by its drawn
    /// height, a simple one by its scale.</summary>
    public static void SetSizeY(BoardSprite sprite, float h)
    {
        var height = sprite.RenderedSize.Y;
        if (height <= 0) return;
        var factor = h / height;
        if (sprite.drawMode != BoardSpriteDrawMode.Simple)
        {
            sprite.size = new Vector2(sprite.size.X, sprite.size.Y * factor);
        }
        else
        {
            var s = sprite.Transform.LocalScale;
            s.Y *= factor;
            sprite.Transform.LocalScale = s;
        }
    }

    /// <summary>Height of a sprite: a sliced one's drawn height times its scale, otherwise its rendered height.</summary>
    public static float GetSizeY(BoardSprite sprite) =>
        sprite.drawMode == BoardSpriteDrawMode.Sliced ? sprite.size.Y * sprite.Transform.LocalScale.Y : sprite.RenderedSize.Y;

    /// <summary>The world rectangle an orthographic camera sees.</summary>
    public static void GetViewMinMax(BoardCamera camera, out Vector3 min, out Vector3 max)
    {
        var c = camera.Transform.Position;
        float a = camera.aspect, s = camera.orthographicSize;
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
