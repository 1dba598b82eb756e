/*
 * Turns Raylib's polled window state into events queued on Input. Attach subscribes Poll to the
 * host's BeforeFrame, and each Poll queues mouse events first, then touches, keys and typed
 * characters. Raylib lists only the touches now on the window, so PollTouches compares that list
 * with the ids remembered from earlier polls to tell a new touch from a moved or lifted one.
 * Dispose unsubscribes Poll, after which nothing more is queued from here.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;

namespace Tessera;

/// <summary>Feeds <see cref="Input"/> from the Raylib window before each frame: the mouse as finger 0, touches
/// where the window reports them, the keys and the typed text. Window pixels become screen points of the
/// letterboxed view; a press on the bars beside the view is ignored.</summary>
public sealed class RaylibInput : IDisposable
{
    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    readonly WindowHost _host;
    /// <summary>
    /// Raylib touch id to finger number, held from the touch's down until its up.
    /// </summary>
    readonly Dictionary<int, int> _touchFingers = new();
    readonly Dictionary<int, Vector2> _touchPositions = new();
    readonly HashSet<int> _seenTouches = new();
    /// <summary>
    /// Touch ids that began on the bars; they stay ignored even after sliding into the view.
    /// </summary>
    readonly HashSet<int> _outside = new();
    readonly List<int> _gone = new();
    /// <summary>
    /// NaN is unequal to any position, so the first Poll always queues a move and Input learns
    /// where the mouse is.
    /// </summary>
    Vector2 _lastMouse = new(float.NaN);

    RaylibInput(WindowHost host)
    {
        _host = host;
        host.BeforeFrame += Poll;
        Input.Install();
    }

    /// <summary>Starts feeding input from <paramref name="host"/>'s window.</summary>
    public static RaylibInput Attach(WindowHost host) => new(host);

    public void Dispose() => _host.BeforeFrame -= Poll;

    void Poll()
    {
        // Both forms are kept: IsInView tests window pixels, while Input takes screen points.
        var mouseWindow = Raylib.GetMousePosition();
        var mouse = Screen.WindowToScreenPoint(mouseWindow);
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouse != _lastMouse) { _lastMouse = mouse; Input.QueuePointerMove(Input.MouseFinger, mouse, PointerSource.Mouse); }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && Screen.IsInView(mouseWindow)) Input.QueuePointerDown(Input.MouseFinger, mouse, PointerSource.Mouse);
        // Unlike the press, the release has no view test, so a drag that ends on the bars still
        // lifts its finger.
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.QueuePointerUp(Input.MouseFinger, mouse);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero && Screen.IsInView(mouseWindow)) Input.QueueScroll(mouse, wheel);

        PollTouches(mouseWindow, mouseDown);

        foreach (var (key, rk) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) Input.QueueKeyDown(key);
            else if (Raylib.IsKeyPressedRepeat(rk)) Input.QueueKeyDown(key, repeat: true);
            if (Raylib.IsKeyReleased(rk)) Input.QueueKeyUp(key);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Input takes UTF-16 units, so a code point above 0xFFFF goes in as two: U+1F600
            // becomes D83D, then DE00.
            if (c <= 0xFFFF) Input.QueueText((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) Input.QueueText(ch);
        }
    }

    void PollTouches(Vector2 mouse, bool mouseDown)
    {
        int count = Raylib.GetTouchPointCount();
        // Desktop windows mirror the mouse as touch point 0; that one is already finger 0.
        if (count == 1 && mouseDown && Raylib.GetTouchPosition(0) == mouse) count = 0;
        _seenTouches.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var windowPos = Raylib.GetTouchPosition(i);
            var pos = Screen.WindowToScreenPoint(windowPos);
            _seenTouches.Add(id);
            // Remembered because a lifted touch is no longer reported; its up event uses this last
            // position.
            _touchPositions[id] = pos;
            if (_touchFingers.TryGetValue(id, out int finger)) Input.QueuePointerMove(finger, pos);
            else if (_outside.Contains(id)) { }
            else if (!Screen.IsInView(windowPos)) _outside.Add(id);        // began on the bars: ignored until lifted
            else
            {
                finger = FreeFinger();
                _touchFingers[id] = finger;
                Input.QueuePointerDown(finger, pos, PointerSource.Touch);
            }
        }
        // A lifted id is forgotten, so a later touch with the same id is judged afresh.
        _outside.RemoveWhere(id => !_seenTouches.Contains(id));
        // Lifted ids are gathered first, so the dictionary isn't changed while it is enumerated.
        _gone.Clear();
        foreach (var (id, finger) in _touchFingers)
            if (!_seenTouches.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            var finger = _touchFingers[id];
            _touchFingers.Remove(id);
            _touchPositions.Remove(id, out var last);
            Input.QueuePointerUp(finger, last);
        }
    }

    /// <summary>
    /// Gives the lowest unused number from 1 to FirstLaneFinger - 1, as 0 is the mouse: with 1 and
    /// 3 held, the next touch gets 2.
    /// </summary>
    int FreeFinger()
    {
        for (int f = 1; f < Input.FirstLaneFinger; f++)
            if (!_touchFingers.ContainsValue(f)) return f;
        return Input.FirstLaneFinger - 1;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Maps by offset, which needs both enums to run through the letters in the same unbroken
        // order: Key.C is 2 past Key.A, giving KeyboardKey.A + 2. The digits work alike.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Delete, KeyboardKey.Delete));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Home, KeyboardKey.Home));
        list.Add((Key.PageUp, KeyboardKey.PageUp));
        list.Add((Key.PageDown, KeyboardKey.PageDown));
        list.Add((Key.End, KeyboardKey.End));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        return list.ToArray();
    }
}
