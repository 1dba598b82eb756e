using System.Numerics;
using Tessera;

/// <summary>What a press hands to its handler.</summary>
public sealed class BoardPointerEventData
{
    public int pointerId;
    /// <summary>Screen point of the pointer now (window pixels, origin top-left).</summary>
    public Vector2 position;
    /// <summary>Screen point where the press began.</summary>
    public Vector2 pressPosition;
    /// <summary>The world point where the press hit.</summary>
    public Vector3 worldPosition;
    /// <summary>The object whose collider the press hit.</summary>
    public SceneObject? pointerPressRaycast;
    internal IBoardPointerUpHandler? upHandler;
    internal bool pressed;
}

public interface IBoardPointerDownHandler
{
    void OnPointerDown(BoardPointerEventData eventData);
}

public interface IBoardPointerUpHandler
{
    void OnPointerUp(BoardPointerEventData eventData);
}

/// <summary>Presses on the board until the engine's pointer input lands: each pointer (mouse, a lane key, a
/// scripted finger) presses at a screen point; the topmost collider there (lowest world z, then the latest
/// enabled) gets the press, handled by the first press handler on its object or above it; the release goes to
/// the release handler found at the press, wherever the pointer is then.</summary>
public static class BoardPointerInput
{
    public const int MaxPointers = 16;

    static readonly List<BoardCollider> Colliders = new(64);
    static readonly BoardPointerEventData[] Pointers = new BoardPointerEventData[MaxPointers];

    static BoardPointerInput() => Engine.Resetting += Reset;

    static void Reset()
    {
        Colliders.Clear();
        Array.Clear(Pointers);
    }

    internal static void Register(BoardCollider c) => Colliders.Add(c);
    internal static void Unregister(BoardCollider c) => Colliders.Remove(c);

    /// <summary>Whether the pointer is held down.</summary>
    public static bool IsPressed(int pointerId) =>
        pointerId >= 0 && pointerId < MaxPointers && Pointers[pointerId] is { pressed: true };

    /// <summary>The topmost live collider at a world point, or null.</summary>
    public static BoardCollider? HitTest(Vector2 world)
    {
        BoardCollider? best = null;
        float bestZ = float.PositiveInfinity;
        for (int i = Colliders.Count - 1; i >= 0; i--)
        {
            var c = Colliders[i];
            if (!c.IsActiveAndEnabled || !c.Contains(world)) continue;
            var z = c.Transform.Position.Z;
            if (z < bestZ) { best = c; bestZ = z; }
        }
        return best;
    }

    /// <summary>Presses pointer <paramref name="pointerId"/> at a screen point; true when a handler took it.
    /// A pointer that is already down is released first.</summary>
    public static bool Press(int pointerId, Vector2 screen)
    {
        if (pointerId < 0 || pointerId >= MaxPointers) throw new ArgumentOutOfRangeException(nameof(pointerId));
        var cam = TileBase.CurrentCamera ?? Camera.Main;
        if (cam == null) return false;
        var e = Pointers[pointerId] ??= new BoardPointerEventData { pointerId = pointerId };
        if (e.pressed) Release(pointerId, screen);
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        var hit = HitTest(new Vector2(world.X, world.Y));
        e.position = e.pressPosition = screen;
        e.worldPosition = new Vector3(world.X, world.Y, hit != null ? hit.Transform.Position.Z : 0);
        e.pointerPressRaycast = hit?.SceneObject;
        e.upHandler = null;
        e.pressed = true;
        if (hit == null) return false;
        e.upHandler = Find<IBoardPointerUpHandler>(hit.SceneObject);
        var down = Find<IBoardPointerDownHandler>(hit.SceneObject);
        if (down == null) return false;
        try { down.OnPointerDown(e); }
        catch (Exception ex) { Log.Exception(ex, "pointer down"); }
        return true;
    }

    /// <summary>Releases pointer <paramref name="pointerId"/>; the handler found at its press gets the release.</summary>
    public static void Release(int pointerId, Vector2 screen)
    {
        if (pointerId < 0 || pointerId >= MaxPointers) return;
        var e = Pointers[pointerId];
        if (e == null || !e.pressed) return;
        e.pressed = false;
        e.position = screen;
        var up = e.upHandler;
        e.upHandler = null;
        if (up is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled)) return;
        try { up?.OnPointerUp(e); }
        catch (Exception ex) { Log.Exception(ex, "pointer up"); }
    }

    static T? Find<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
        {
            var h = o.GetComponent<T>();
            if (h is Component { IsActiveAndEnabled: true }) return h;
        }
        return null;
    }
}
