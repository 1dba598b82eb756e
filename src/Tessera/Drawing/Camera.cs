using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>An orthographic 2D camera: it sees <see cref="OrthographicSize"/> world units above and below its
/// position, as wide as its aspect allows. Cameras draw in ascending <see cref="Depth"/>.</summary>
/// <remarks>Screen points are pixels of the game view from its bottom-left corner (see <see cref="Screen"/>);
/// the camera's position and rotation place the view, its scale is ignored.</remarks>
public sealed class Camera : Component
{
    static readonly List<Camera> LiveCameras = new();
    static bool _unsorted;
    static long _sequence;
    static Camera() => Engine.Resetting += () => { LiveCameras.Clear(); _sequence = 0; };

    float _size = 5f, _depth;
    internal long Sequence;

    public float OrthographicSize { get => _size; set => _size = value > 0 ? value : 0.0001f; }
    public float Depth { get => _depth; set { _depth = value; _unsorted = true; } }
    public Color BackgroundColor { get; set; } = Color.Black;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Layers drawn: bit n for <see cref="SceneObject.Layer"/> n.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Where the camera draws in the view, as fractions (0..1) from the bottom-left.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The camera tagged "MainCamera" (else the first by depth) that is live.</summary>
    public static Camera? Main
    {
        get
        {
            var all = AllCameras;
            for (int i = 0; i < all.Count; i++) if (all[i].SceneObject.Tag == "MainCamera") return all[i];
            return all.Count > 0 ? all[0] : null;
        }
    }

    /// <summary>Live cameras in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            if (_unsorted)
            {
                LiveCameras.Sort(static (a, b) => a._depth != b._depth ? a._depth.CompareTo(b._depth) : a.Sequence.CompareTo(b.Sequence));
                _unsorted = false;
            }
            return LiveCameras;
        }
    }

    protected override void OnEnable() { Sequence = _sequence++; LiveCameras.Add(this); _unsorted = true; }
    protected override void OnDisable() => LiveCameras.Remove(this);

    /// <summary>The camera's part of the view, in screen points.</summary>
    public Rect PixelRect
    {
        get
        {
            var v = ViewportRect;
            float x0 = Math.Clamp(v.X, 0, 1), y0 = Math.Clamp(v.Y, 0, 1), x1 = Math.Clamp(v.XMax, 0, 1), y1 = Math.Clamp(v.YMax, 0, 1);
            return Rect.MinMax(x0 * Screen.Width, y0 * Screen.Height, x1 * Screen.Width, y1 * Screen.Height);
        }
    }

    public float Aspect { get { var p = PixelRect; return p.Height > 0 ? p.Width / p.Height : 1f; } }

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect WorldView
    {
        get
        {
            var p = Transform.Position;
            float h = _size, w = _size * Aspect;
            return Rect.MinMax(p.X - w, p.Y - h, p.X + w, p.Y + h);
        }
    }

    /// <summary>World (x, y) to screen points.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var p = Transform.Position;
            var pr = PixelRect;
            float k = pr.Height / (2f * _size);
            return Matrix3x2.CreateTranslation(-p.X, -p.Y)
                   * Matrix3x2.CreateRotation(-Transform.Rotation * MathF.PI / 180f)
                   * Matrix3x2.CreateScale(k)
                   * Matrix3x2.CreateTranslation(pr.X + pr.Width * 0.5f, pr.Y + pr.Height * 0.5f);
        }
    }

    /// <summary>A world point as a screen point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);
        return new Vector3(s, world.Z - Transform.Position.Z);
    }

    /// <summary>A screen point as a world point; the input's z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inv);
        var w = Vector2.Transform(new Vector2(screen.X, screen.Y), inv);
        return new Vector3(w, Transform.Position.Z + screen.Z);
    }

    /// <summary>A world point as a fraction (0..1) of the camera's view from its bottom-left.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var pr = PixelRect;
        return new Vector3(pr.Width > 0 ? (s.X - pr.X) / pr.Width : 0, pr.Height > 0 ? (s.Y - pr.Y) / pr.Height : 0, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var pr = PixelRect;
        return ScreenToWorldPoint(new Vector3(pr.X + viewport.X * pr.Width, pr.Y + viewport.Y * pr.Height, viewport.Z));
    }

    internal Matrix3x2 WorldToWindow => WorldToScreenMatrix * Screen.ScreenToWindow;

    /// <summary>Whether the camera draws the layer of <paramref name="o"/>.</summary>
    public bool Sees(SceneObject o) => (CullingMask & (1 << (o.Layer & 31))) != 0;
}
