using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>Pointers, keys and typed text, fed by an input source (the window's, or a scripted one in headless
/// runs) and handed out once a frame, in the early phase, before any component updates.</summary>
/// <remarks>
/// Fingers: the mouse is finger <see cref="MouseFinger"/>; touches get ids from 1; the lane keys the game binds
/// (<see cref="BindLaneKeys"/>) press their lanes as fingers <see cref="LaneFinger"/>, at the points the game
/// gives, so several lanes can be held at once. A finger changes between up and down at most once a frame: a press and release
/// that arrive in the same frame are seen in two frames.
/// Each press is hit-tested (<see cref="RaycastAll"/>) and routed to the topmost object's handlers.
/// Screen points are those of <see cref="Screen"/>: pixels of the game's view from its bottom-left corner, y up.
/// </remarks>
public static class Input
{
    public const int MouseFinger = 0;
    public const int FirstLaneFinger = 100;

    /// <summary>The finger id of the lane key bound at <paramref name="lane"/>.</summary>
    public static int LaneFinger(int lane) => FirstLaneFinger + lane;

    /// <summary>Off: while one finger is down, other fingers are ignored until they are lifted.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Screen pixels a finger must travel from its press before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the lane keys press lanes (they never do while a text field takes the keyboard).</summary>
    public static bool LaneKeysEnabled { get; set; } = true;

    /// <summary>Set by a focused text field: typed keys are text, not lane presses.</summary>
    public static bool TextEntryActive { get; set; }

    /// <summary>Converts a screen point to the world of the 2D colliders; set by whoever owns the camera
    /// (not set: the main camera's view).</summary>
    public static Func<Vector2, Vector2>? ScreenToWorld { get; set; }

    /// <summary>The world point of the 2D colliders under a screen point, when there is a camera for it.</summary>
    public static bool TryScreenToWorld(Vector2 screenPoint, out Vector2 world)
    {
        if (ScreenToWorld is { } f) { world = f(screenPoint); return true; }
        if (Camera.Main is { } cam)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0));
            world = new Vector2(w.X, w.Y);
            return true;
        }
        world = screenPoint;
        return false;
    }

    /// <summary>Raised once for each press of the back key (Escape).</summary>
    public static event Action? BackPressed;

    /// <summary>The fingers of this frame: pressed, held or lifted in it. The mouse only while its button is down.</summary>
    public static IReadOnlyList<Pointer> Pointers => FramePointers;

    /// <summary>Last known mouse position.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>The object with keyboard focus (a text field), or null.</summary>
    public static SceneObject? Selected { get; private set; }

    // ---- lane keys ----

    static LaneKeyBinding[] _laneKeys = Array.Empty<LaneKeyBinding>();
    static LaneKeyRegistration? _laneKeyOwner;

    /// <summary>The bound lane keys, lane by lane (none until the game binds them).</summary>
    public static IReadOnlyList<LaneKeyBinding> LaneKeys => _laneKeys;

    /// <summary>Makes each key of <paramref name="bindings"/> press lane i (its index) as an extra finger, at the
    /// point its binding gives when pressed; replaces the keys bound before. Disposing the returned registration
    /// unbinds them, unless others were bound since. A key held when its binding goes still lifts its finger.</summary>
    public static IDisposable BindLaneKeys(IReadOnlyList<LaneKeyBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var copy = new LaneKeyBinding[bindings.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            var b = bindings[i];
            if (b.Key == Key.None || b.Point == null) throw new ArgumentException($"lane key {i} has no key or no point", nameof(bindings));
            for (int j = 0; j < i; j++)
                if (copy[j].Key == b.Key) throw new ArgumentException($"{b.Key} is bound to lanes {j} and {i}", nameof(bindings));
            copy[i] = b;
        }
        _laneKeys = copy;
        return _laneKeyOwner = new LaneKeyRegistration();
    }

    sealed class LaneKeyRegistration : IDisposable
    {
        public void Dispose()
        {
            if (_laneKeyOwner != this) return;
            _laneKeyOwner = null;
            _laneKeys = Array.Empty<LaneKeyBinding>();
        }
    }

    /// <summary>The screen point the lane key bound at <paramref name="lane"/> presses now.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No key is bound at that lane.</exception>
    public static Vector2 LaneKeyPoint(int lane)
    {
        if ((uint)lane >= (uint)_laneKeys.Length) throw new ArgumentOutOfRangeException(nameof(lane), lane, "no lane key is bound there");
        return _laneKeys[lane].Point();
    }

    // ---- keys ----

    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly bool[] Held = new bool[KeyCount], DownNow = new bool[KeyCount], UpNow = new bool[KeyCount], RepeatNow = new bool[KeyCount];
    static readonly List<char> Typed = new();
    static string? _typedText;

    public static bool GetKey(Key key) => Held[(int)key];
    public static bool GetKeyDown(Key key) => DownNow[(int)key];
    public static bool GetKeyUp(Key key) => UpNow[(int)key];
    /// <summary>Pressed in this frame, or repeated by the keyboard while held.</summary>
    public static bool GetKeyDownOrRepeat(Key key) => DownNow[(int)key] || RepeatNow[(int)key];

    /// <summary>The text typed in this frame ("" when none).</summary>
    public static string TypedText => Typed.Count == 0 ? "" : _typedText ??= new string(Typed.ToArray());

    // ---- feeding (input sources) ----

    enum RawKind : byte { Down, Move, Up, Cancel, KeyDown, KeyUp, Text, Scroll }

    struct Raw
    {
        public RawKind Kind;
        public int Finger;
        public Vector2 Position;
        public PointerSource Source;
        public Key Key;
        public bool Repeat;
        public char Char;
        public Vector2 Delta;
    }

    static List<Raw> _queue = new(), _work = new();
    static readonly List<Raw> Carry = new();

    public static void QueuePointerDown(int fingerId, Vector2 position, PointerSource source = PointerSource.Touch) =>
        Enqueue(new Raw { Kind = RawKind.Down, Finger = fingerId, Position = position, Source = source });

    /// <summary>A finger moved; for the mouse also while no button is down (hover).</summary>
    public static void QueuePointerMove(int fingerId, Vector2 position, PointerSource source = PointerSource.Touch) =>
        Enqueue(new Raw { Kind = RawKind.Move, Finger = fingerId, Position = position, Source = source });

    public static void QueuePointerUp(int fingerId, Vector2 position) =>
        Enqueue(new Raw { Kind = RawKind.Up, Finger = fingerId, Position = position });

    /// <summary>A finger taken away by the system: released without a click.</summary>
    public static void QueuePointerCancel(int fingerId) => Enqueue(new Raw { Kind = RawKind.Cancel, Finger = fingerId });

    public static void QueueKeyDown(Key key, bool repeat = false) => Enqueue(new Raw { Kind = RawKind.KeyDown, Key = key, Repeat = repeat });
    public static void QueueKeyUp(Key key) => Enqueue(new Raw { Kind = RawKind.KeyUp, Key = key });

    public static void QueueText(char c)
    {
        if (char.IsControl(c)) return;
        Enqueue(new Raw { Kind = RawKind.Text, Char = c });
    }

    /// <summary>The mouse wheel turned by <paramref name="notches"/> (y up: away from the player) with the mouse at
    /// <paramref name="position"/>.</summary>
    public static void QueueScroll(Vector2 position, Vector2 notches)
    {
        if (notches == Vector2.Zero) return;
        Enqueue(new Raw { Kind = RawKind.Scroll, Finger = MouseFinger, Position = position, Delta = notches, Source = PointerSource.Mouse });
    }

    static void Enqueue(in Raw r)
    {
        EnsureInstalled();
        _queue.Add(r);
    }

    // ---- fingers ----

    sealed class Finger
    {
        public int Id;
        public PointerSource Source;
        public int Lane = -1;
        public Key PressedBy;
        public bool Down, Ignored, Transitioned, Moved, Began, Ended, Canceled, TakenByGui;
        public Vector2 Position, FrameStart, LastSent;
        public readonly PointerEvent Event = new();
    }

    static readonly List<Finger> Fingers = new();
    static readonly Stack<Finger> Spare = new();
    static readonly List<Pointer> FramePointers = new();
    static readonly List<int> Blocked = new();
    static readonly List<PointerHit> Hits = new();
    static bool _installed;
    static readonly Action TickAction = Tick;
    static readonly Action<bool> PauseAction = OnApplicationPaused;

    static Input() => Engine.Resetting += Reset;

    static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        Engine.AddSystem(FramePhase.Early, TickAction);
        Engine.ApplicationPaused += PauseAction;
    }

    /// <summary>Makes sure the frame step runs even before any source feeds (so <see cref="Pointers"/> is fresh).</summary>
    public static void Install() => EnsureInstalled();

    static Finger? FindFinger(int id)
    {
        for (int i = 0; i < Fingers.Count; i++) if (Fingers[i].Id == id) return Fingers[i];
        return null;
    }

    static Finger NewFinger(int id, PointerSource source, int lane)
    {
        var f = Spare.Count > 0 ? Spare.Pop() : new Finger();
        f.Id = id; f.Source = source; f.Lane = lane; f.PressedBy = Key.None;
        f.Down = f.Ignored = f.Transitioned = f.Moved = f.Began = f.Ended = f.Canceled = f.TakenByGui = false;
        var e = f.Event;
        e.FingerId = id; e.Source = source; e.Lane = lane;
        e.CurrentObject = e.RawPressObject = e.PressObject = e.DragObject = e.ClickObject = e.Hovered = null;
        e.IsPressed = e.IsDragging = e.EligibleForClick = false;
        Fingers.Add(f);
        return f;
    }

    static bool AnyOtherDown(Finger f)
    {
        for (int i = 0; i < Fingers.Count; i++)
            if (Fingers[i] != f && Fingers[i].Down && !Fingers[i].Ignored) return true;
        return false;
    }

    // ---- the frame step ----

    static void Tick()
    {
        Array.Clear(DownNow); Array.Clear(UpNow); Array.Clear(RepeatNow);
        Typed.Clear(); _typedText = null;

        for (int i = Fingers.Count - 1; i >= 0; i--)
        {
            var f = Fingers[i];
            if (!f.Down && f.Source != PointerSource.Mouse) { Fingers.RemoveAt(i); Spare.Push(f); continue; }
            f.Transitioned = f.Moved = f.Began = f.Ended = f.Canceled = false;
            f.FrameStart = f.Position;
        }

        (_work, _queue) = (_queue, _work);
        _queue.Clear();
        if (Carry.Count > 0) { _work.InsertRange(0, Carry); Carry.Clear(); }
        Blocked.Clear();

        for (int i = 0; i < _work.Count; i++)
        {
            var r = _work[i];
            switch (r.Kind)
            {
                case RawKind.Down: PointerDown(r, r.Finger, r.Position, r.Source, -1); break;
                case RawKind.Move: PointerMove(r); break;
                case RawKind.Up: PointerUp(r, r.Finger, r.Position, cancel: false, usePosition: true); break;
                case RawKind.Cancel: PointerUp(r, r.Finger, default, cancel: true, usePosition: false); break;
                case RawKind.KeyDown: KeyDown(r); break;
                case RawKind.KeyUp: KeyUp(r); break;
                case RawKind.Text: Typed.Add(r.Char); break;
                case RawKind.Scroll: Scroll(r); break;
            }
        }
        _work.Clear();

        for (int i = 0; i < Fingers.Count; i++)
        {
            var f = Fingers[i];
            if (!f.Moved) continue;
            f.Moved = false;
            if (f.Down && !f.Ignored) SendMove(f);
            else if (!f.Down && f.Source == PointerSource.Mouse) Hover(f, f.Position);
        }

        FramePointers.Clear();
        for (int i = 0; i < Fingers.Count; i++)
        {
            var f = Fingers[i];
            if (f.Ignored) { if (!f.Down) f.Ignored = false; continue; }
            if (!f.Down && !f.Ended && !f.Canceled) continue;
            var phase = f.Began ? PointerPhase.Began
                : f.Canceled ? PointerPhase.Canceled
                : f.Ended ? PointerPhase.Ended
                : f.Position != f.FrameStart ? PointerPhase.Moved : PointerPhase.Stationary;
            FramePointers.Add(new Pointer(f.Id, phase, f.Position, f.Position - f.FrameStart, f.Source, f.Lane));
        }
    }

    // A finger that already went down or up in this frame keeps its later events for the next frame.
    static bool Defer(in Raw r, int finger)
    {
        if (Blocked.Contains(finger)) { Carry.Add(r); return true; }
        var f = FindFinger(finger);
        if (f != null && f.Transitioned) { Blocked.Add(finger); Carry.Add(r); return true; }
        return false;
    }

    static void PointerDown(in Raw r, int id, Vector2 pos, PointerSource source, int lane)
    {
        if (Defer(r, id)) return;
        var f = FindFinger(id) ?? NewFinger(id, source, lane);
        if (f.Down) return;
        if (f.Source != source) { f.Source = source; f.Event.Source = source; }
        f.Lane = lane; f.Event.Lane = lane;
        f.Down = true; f.Began = true; f.Transitioned = true;
        f.Position = f.FrameStart = pos;
        if (source == PointerSource.Mouse) MousePosition = pos;
        if (!MultiTouchEnabled && AnyOtherDown(f)) { f.Ignored = true; return; }
        f.Ignored = false;
        // The immediate-mode layer takes a press over what it drew before anything under it sees the finger.
        f.TakenByGui = source != PointerSource.LaneKey && ImmediateGui.TakePress(f.Id, pos);
        if (f.TakenByGui) { f.Ignored = true; return; }
        if (source != PointerSource.LaneKey) ImmediateGui.PressedElsewhere();
        SendPress(f);
    }

    static void PointerMove(in Raw r)
    {
        if (Blocked.Contains(r.Finger)) { Carry.Add(r); return; }
        var f = FindFinger(r.Finger);
        if (f == null)
        {
            if (r.Source != PointerSource.Mouse) return;
            f = NewFinger(r.Finger, PointerSource.Mouse, -1);
            f.Position = f.FrameStart = r.Position;
        }
        if (f.Source == PointerSource.Mouse) MousePosition = r.Position;
        if (f.Position == r.Position) return;
        f.Position = r.Position;
        f.Moved = true;
        if (f.TakenByGui) ImmediateGui.MovePress(f.Id, r.Position);
    }

    static void PointerUp(in Raw r, int id, Vector2 pos, bool cancel, bool usePosition)
    {
        if (Defer(r, id)) return;
        var f = FindFinger(id);
        if (f == null || !f.Down) return;
        if (usePosition && f.Position != pos) { f.Position = pos; f.Moved = true; }
        if (f.Source == PointerSource.Mouse) MousePosition = f.Position;
        // The last movement is delivered before the release, so a drag ends where the finger left.
        if (f.Moved && !f.Ignored) { f.Moved = false; SendMove(f); }
        f.Down = false; f.Transitioned = true;
        if (cancel) f.Canceled = true; else f.Ended = true;
        if (f.TakenByGui) { f.TakenByGui = false; ImmediateGui.ReleasePress(f.Id, f.Position, cancel); }
        if (!f.Ignored) SendRelease(f, cancel);
    }

    static readonly PointerEvent ScrollEvent = new() { FingerId = MouseFinger, Source = PointerSource.Mouse };

    // The wheel goes to the first scroll handler under the mouse, as a press would.
    static void Scroll(in Raw r)
    {
        MousePosition = r.Position;
        var e = ScrollEvent;
        e.ClearUsed();
        e.Position = e.PressPosition = r.Position;
        e.Delta = Vector2.Zero;
        e.ScrollDelta = r.Delta;
        if (Raycast(r.Position, out var hit)) { e.CurrentObject = hit.Object; e.WorldPosition = hit.WorldPosition; }
        else e.CurrentObject = null;
        Execute(GetHandler<IScrollHandler>(e.CurrentObject), e, ScrollCall);
        e.CurrentObject = null;
    }

    static int LaneOf(Key key)
    {
        var keys = _laneKeys;
        for (int i = 0; i < keys.Length; i++) if (keys[i].Key == key) return i;
        return -1;
    }

    // The finger a key holds down, found by the key so it lifts even when its binding has gone since.
    static Finger? FingerPressedBy(Key key)
    {
        for (int i = 0; i < Fingers.Count; i++)
            if (Fingers[i].Source == PointerSource.LaneKey && Fingers[i].PressedBy == key && (Fingers[i].Down || Fingers[i].Transitioned)) return Fingers[i];
        return null;
    }

    static void KeyDown(in Raw r)
    {
        int k = (int)r.Key;
        if (r.Key == Key.None) return;
        if (r.Repeat) { RepeatNow[k] = true; return; }
        int lane = LaneOf(r.Key);
        if (lane >= 0 && LaneKeysEnabled && !TextEntryActive)
        {
            int finger = LaneFinger(lane);
            if (Blocked.Contains(finger) || FindFinger(finger) is { Transitioned: true }) { Defer(r, finger); return; }
            Vector2 at;
            try { at = _laneKeys[lane].Point(); }
            catch (Exception e) { Log.Exception(e, $"lane key {r.Key}'s point"); at = new Vector2(float.NaN); }
            if (!float.IsNaN(at.X))
            {
                PointerDown(r, finger, at, PointerSource.LaneKey, lane);
                if (FindFinger(finger) is { Down: true } f) f.PressedBy = r.Key;
            }
        }
        if (!Held[k]) DownNow[k] = true;
        Held[k] = true;
        if (r.Key == Key.Escape) RaiseBack();
    }

    static void KeyUp(in Raw r)
    {
        int k = (int)r.Key;
        if (r.Key == Key.None) return;
        if (FingerPressedBy(r.Key) is { } f)
        {
            int finger = f.Id;
            if (Blocked.Contains(finger) || f.Transitioned) { Defer(r, finger); return; }
            if (f.Down) PointerUp(r, finger, f.Position, cancel: false, usePosition: false);
        }
        if (Held[k]) UpNow[k] = true;
        Held[k] = false;
    }

    static void RaiseBack()
    {
        var handlers = BackPressed;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "back key handler"); }
        }
    }

    static void OnApplicationPaused(bool paused)
    {
        if (!paused) return;
        // Releases are lost while the window is away: let go of everything now.
        for (int i = 0; i < Fingers.Count; i++)
            if (Fingers[i].Down && Fingers[i].Source != PointerSource.LaneKey) QueuePointerCancel(Fingers[i].Id);
        for (int k = 1; k < KeyCount; k++)
            if (Held[k]) QueueKeyUp((Key)k);
    }

    // ---- hit-testing ----

    /// <summary>Everything under a screen point, topmost first: UI targets above 2D colliders.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<PointerHit> results) => Raycaster.RaycastAll(screenPoint, results);

    /// <summary>The topmost object under a screen point.</summary>
    public static bool Raycast(Vector2 screenPoint, out PointerHit hit)
    {
        Raycaster.RaycastAll(screenPoint, Hits);
        if (Hits.Count == 0) { hit = default; return false; }
        hit = Hits[0];
        Hits.Clear();
        return true;
    }

    /// <summary>Whether the groups above <paramref name="o"/> (canvas groups) let its widgets react.</summary>
    public static bool GroupsAllowInteraction(SceneObject o) => Raycaster.GroupsAllowInteraction(o);

    static void HitAt(Finger f)
    {
        var e = f.Event;
        if (Raycast(f.Position, out var hit))
        {
            e.CurrentObject = hit.Object;
            e.WorldPosition = hit.WorldPosition;
        }
        else
        {
            e.CurrentObject = null;
            TryScreenToWorld(f.Position, out var w);
            e.WorldPosition = new Vector3(w, 0);
        }
    }

    // ---- routing ----

    static readonly Action<IPointerDownHandler, PointerEvent> DownCall = static (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEvent> UpCall = static (h, e) => h.OnPointerUp(e);
    static readonly Action<IPointerClickHandler, PointerEvent> ClickCall = static (h, e) => h.OnPointerClick(e);
    static readonly Action<IPointerEnterHandler, PointerEvent> EnterCall = static (h, e) => h.OnPointerEnter(e);
    static readonly Action<IPointerExitHandler, PointerEvent> ExitCall = static (h, e) => h.OnPointerExit(e);
    static readonly Action<IInitializePotentialDragHandler, PointerEvent> InitDragCall = static (h, e) => h.OnInitializePotentialDrag(e);
    static readonly Action<IBeginDragHandler, PointerEvent> BeginDragCall = static (h, e) => h.OnBeginDrag(e);
    static readonly Action<IDragHandler, PointerEvent> DragCall = static (h, e) => h.OnDrag(e);
    static readonly Action<IEndDragHandler, PointerEvent> EndDragCall = static (h, e) => h.OnEndDrag(e);
    static readonly Action<IScrollHandler, PointerEvent> ScrollCall = static (h, e) => h.OnScroll(e);

    /// <summary>The first object at or above <paramref name="o"/> with a live handler of type T.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
        {
            if (!o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    static void Execute<T>(SceneObject? o, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (o == null || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} of {c.GetType().Name} on '{o.Name}'"); }
        }
    }

    static void SendPress(Finger f)
    {
        var e = f.Event;
        e.ClearUsed();
        e.Position = e.PressPosition = f.Position;
        f.LastSent = f.Position;
        e.Delta = Vector2.Zero;
        e.IsPressed = true; e.IsDragging = false; e.EligibleForClick = true;
        e.PressTime = Time.RealTime;
        HitAt(f);
        var target = e.CurrentObject;
        e.RawPressObject = target;
        e.PressWorldPosition = e.WorldPosition;
        Hover(f, target);

        if (GetHandler<ISelectHandler>(target) != Selected) SetSelected(null);

        var down = GetHandler<IPointerDownHandler>(target);
        Execute(down, e, DownCall);
        e.PressObject = down ?? GetHandler<IPointerClickHandler>(target);
        e.ClickObject = GetHandler<IPointerClickHandler>(target);
        e.DragObject = GetHandler<IDragHandler>(target);
        if (e.DragObject != null) Execute(e.DragObject, e, InitDragCall);
    }

    static void SendMove(Finger f)
    {
        var e = f.Event;
        e.ClearUsed();
        e.Position = f.Position;
        e.Delta = f.Position - f.LastSent;
        f.LastSent = f.Position;
        if (f.Source != PointerSource.LaneKey) { HitAt(f); Hover(f, e.CurrentObject); }
        if (e.DragObject == null) return;
        if (!e.IsDragging && Vector2.DistanceSquared(e.Position, e.PressPosition) >= DragThreshold * DragThreshold)
        {
            e.IsDragging = true;
            Execute(e.DragObject, e, BeginDragCall);
            if (e.PressObject != e.DragObject)
            {
                Execute(e.PressObject, e, UpCall);
                e.EligibleForClick = false;
                e.PressObject = null;
            }
        }
        if (e.IsDragging) Execute(e.DragObject, e, DragCall);
    }

    static void SendRelease(Finger f, bool cancel)
    {
        var e = f.Event;
        e.ClearUsed();
        e.Position = f.Position;
        e.Delta = Vector2.Zero;
        if (!cancel) HitAt(f);
        e.IsPressed = false;
        Execute(e.PressObject, e, UpCall);
        if (!cancel && e.EligibleForClick && e.ClickObject != null && e.ClickObject == GetHandler<IPointerClickHandler>(e.CurrentObject))
            Execute(e.ClickObject, e, ClickCall);
        if (e.IsDragging) Execute(e.DragObject, e, EndDragCall);
        e.IsDragging = false;
        e.PressObject = e.DragObject = e.ClickObject = e.RawPressObject = null;
        Hover(f, f.Source == PointerSource.Mouse && !cancel ? e.CurrentObject : null);
    }

    // Exit goes to each object of the old chain below the shared ancestor, enter to each of the new chain.
    static void Hover(Finger f, Vector2 at)
    {
        var e = f.Event;
        e.Position = at;
        HitAt(f);
        Hover(f, e.CurrentObject);
    }

    static void Hover(Finger f, SceneObject? target)
    {
        var e = f.Event;
        var old = e.Hovered;
        if (old == target) return;
        var common = CommonAncestor(old, target);
        for (var o = old; o != null && o != common; o = o.Parent) Execute(o, e, ExitCall);
        e.Hovered = target;
        for (var o = target; o != null && o != common; o = o.Parent) Execute(o, e, EnterCall);
    }

    static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    // ---- selection ----

    /// <summary>Gives keyboard focus to <paramref name="o"/> (null: nobody), telling the old and new holders.</summary>
    public static void SetSelected(SceneObject? o)
    {
        if (Selected == o) return;
        var old = Selected;
        Selected = o;
        if (old != null)
        {
            var comps = old.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDeselectHandler h)
                {
                    try { h.OnDeselect(); } catch (Exception ex) { Log.Exception(ex, "OnDeselect"); }
                }
        }
        if (o != null)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ISelectHandler h && comps[i].IsActiveAndEnabled)
                {
                    try { h.OnSelect(); } catch (Exception ex) { Log.Exception(ex, "OnSelect"); }
                }
        }
    }

    // ---- reset ----

    static void Reset()
    {
        _installed = false;
        _queue.Clear(); _work.Clear(); Carry.Clear(); Blocked.Clear();
        foreach (var f in Fingers) Spare.Push(f);
        Fingers.Clear();
        FramePointers.Clear();
        Array.Clear(Held); Array.Clear(DownNow); Array.Clear(UpNow); Array.Clear(RepeatNow);
        Typed.Clear(); _typedText = null;
        MousePosition = default;
        Selected = null;
        BackPressed = null;
        MultiTouchEnabled = true;
        LaneKeysEnabled = true;
        TextEntryActive = false;
        DragThreshold = 10f;
        ScreenToWorld = null;
        _laneKeys = Array.Empty<LaneKeyBinding>();
        _laneKeyOwner = null;
    }
}
