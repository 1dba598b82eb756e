using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>Input for headless runs: presses, moves, releases and keys, queued now and seen by the next frame.</summary>
/// <remarks>Finger 0 is the mouse; use other ids for touches (<see cref="Touch"/>).</remarks>
public sealed class ScriptedInput
{
    public ScriptedInput() => Input.Install();

    /// <summary>Presses finger <paramref name="finger"/> at a screen point.</summary>
    public ScriptedInput Press(Vector2 at, int finger = Input.MouseFinger)
    {
        _last[finger] = at;
        Input.QueuePointerDown(finger, at, Source(finger));
        return this;
    }

    public ScriptedInput Move(Vector2 to, int finger = Input.MouseFinger)
    {
        _last[finger] = to;
        Input.QueuePointerMove(finger, to, Source(finger));
        return this;
    }

    /// <summary>Lifts the finger where it is (or at <paramref name="at"/>).</summary>
    public ScriptedInput Release(int finger = Input.MouseFinger, Vector2? at = null)
    {
        if (at is { } p) Input.QueuePointerUp(finger, p);
        else Input.QueuePointerUp(finger, LastPosition(finger));
        return this;
    }

    public ScriptedInput Cancel(int finger = Input.MouseFinger)
    {
        Input.QueuePointerCancel(finger);
        return this;
    }

    /// <summary>Press then release at one point; the release is seen one frame after the press.</summary>
    public ScriptedInput Click(Vector2 at, int finger = Input.MouseFinger) => Press(at, finger).Release(finger, at);

    public ScriptedInput KeyDown(Key key) { Input.QueueKeyDown(key); return this; }
    public ScriptedInput KeyUp(Key key) { Input.QueueKeyUp(key); return this; }
    public ScriptedInput KeyRepeat(Key key) { Input.QueueKeyDown(key, repeat: true); return this; }

    /// <summary>Turns the mouse wheel at a screen point (notches, y up: away from the player).</summary>
    public ScriptedInput Wheel(Vector2 at, float notchesUp) { Input.QueueScroll(at, new Vector2(0, notchesUp)); return this; }

    /// <summary>Types text as the keyboard would deliver it.</summary>
    public ScriptedInput Type(string text)
    {
        foreach (var c in text) Input.QueueText(c);
        return this;
    }

    /// <summary>A touch finger id (1 and up).</summary>
    public static int Touch(int n) => n;

    static PointerSource Source(int finger) => finger == Input.MouseFinger ? PointerSource.Mouse : PointerSource.Touch;

    readonly Dictionary<int, Vector2> _last = new();

    Vector2 LastPosition(int finger) => _last.TryGetValue(finger, out var p) ? p : Input.MousePosition;

    /// <summary>Moves the finger in <paramref name="steps"/> equal steps, stepping <paramref name="host"/> one frame after each.</summary>
    public ScriptedInput Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps, int finger = Input.MouseFinger, bool release = true)
    {
        Press(from, finger);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, (float)i / steps), finger);
            host.Step();
        }
        if (release) { Release(finger, to); host.Step(); }
        return this;
    }
}
