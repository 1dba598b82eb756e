using System.Numerics;

namespace Tessera;

/// <summary>Where a finger is in its press. The numbers match the touch records the game keeps.</summary>
public enum PointerPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>What produced a finger.</summary>
public enum PointerSource { Mouse, Touch, LaneKey }

/// <summary>One finger as seen in this frame: pressed, moved, held or just lifted.</summary>
public readonly record struct Pointer(int FingerId, PointerPhase Phase, Vector2 Position, Vector2 Delta, PointerSource Source, int Lane);

/// <summary>The state of one finger handed to the pointer handlers. One instance per finger, reused
/// from press to release, so handlers must copy what they want to keep.</summary>
/// <remarks>Screen points are pixels of the game's view from its bottom-left corner, y up (see <see cref="Screen"/>).</remarks>
public sealed class PointerEvent
{
    public int FingerId { get; internal set; }
    public PointerSource Source { get; internal set; }
    /// <summary>The lane a lane-key finger presses (0..3), or -1.</summary>
    public int Lane { get; internal set; } = -1;

    /// <summary>Current screen position.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Screen movement since the last event of this finger.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches of a scroll event: y up when the wheel turns away from the player, x to the right.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the finger now (the topmost hit), or null.</summary>
    public SceneObject? CurrentObject { get; internal set; }
    /// <summary>World position of the current hit.</summary>
    public Vector3 WorldPosition { get; internal set; }

    /// <summary>The topmost object hit by the press.</summary>
    public SceneObject? RawPressObject { get; internal set; }
    /// <summary>World position where the press hit.</summary>
    public Vector3 PressWorldPosition { get; internal set; }
    /// <summary>The object that took the press (down and up handlers), or null once a drag took it over.</summary>
    public SceneObject? PressObject { get; internal set; }
    /// <summary>The object that will take the drag, when the press landed on something draggable.</summary>
    public SceneObject? DragObject { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>False once the finger dragged something other than what it pressed: its release is no click.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Real time of the press.</summary>
    public float PressTime { get; internal set; }

    internal SceneObject? ClickObject;
    internal SceneObject? Hovered;

    /// <summary>Set by a handler that consumed the event; later handlers on the same object can check it.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ClearUsed() => Used = false;

    public override string ToString() => $"Pointer({FingerId} {Source} at {Position})";
}
