using System;
using System.Numerics;

namespace Tessera;

public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>Moves <see cref="Content"/> inside <see cref="Viewport"/> when dragged; it glides on after a fling
/// (slowing by <see cref="DecelerationRate"/> a second) and springs back when pulled past an edge. Runs on the
/// real clock, so it scrolls the same while the game is paused.</summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    /// <summary>The visible window (its own rectangle when not set).</summary>
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// <summary>Seconds the spring takes to bring pulled content back (roughly).</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>The part of its speed a gliding content keeps after one second.</summary>
    public float DecelerationRate = 0.135f;
    public UiEvent<Vector2> onValueChanged = UiEvent<Vector2>.Empty;

    /// <summary>Raised with the content's anchored position whenever it moved.</summary>
    public event Action<Vector2>? Scrolled;

    Vector2 _velocity, _pointerStart, _contentStart, _previous;
    bool _dragging, _hasPrevious;
    int _dragFinger = -1;
    Vector2 _viewMin, _viewMax, _contentMin, _contentMax;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    RectTransform View => Viewport ?? RectTransform!;

    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void OnDisable()
    {
        _dragging = false;
        _dragFinger = -1;
        _velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEvent e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content == null || _dragging) return;
        _dragging = true;
        _dragFinger = e.FingerId;
        _pointerStart = UiSpace.ScreenToLocal(View, e.Position);
        _contentStart = Content.AnchoredPosition;
        UpdateBounds();
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || e.FingerId != _dragFinger || Content == null) return;
        UpdateBounds();
        var local = UiSpace.ScreenToLocal(View, e.Position);
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var size = _viewMax - _viewMin;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, size.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>View units one wheel notch moves the content.</summary>
    public float ScrollSensitivity = 80f;

    /// <summary>The wheel moves the content as a drag of its notches would: a notch away from the player shows what
    /// lies above (or to the left), and the content stops at its ends instead of stretching past them.</summary>
    public void OnScroll(PointerEvent e)
    {
        if (Content == null || _dragging) return;
        var notches = e.ScrollDelta;
        // A vertical-only list takes a sideways wheel as its own axis, and the other way round.
        if (Vertical && !Horizontal && notches.Y == 0) notches = new Vector2(0, notches.X);
        if (Horizontal && !Vertical && notches.X == 0) notches = new Vector2(notches.Y, 0);
        UpdateBounds();
        var position = Content.AnchoredPosition + new Vector2(notches.X, -notches.Y) * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (e.FingerId != _dragFinger) return;
        _dragging = false;
        _dragFinger = -1;
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.RealDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (!(axis == 0 ? Horizontal : Vertical)) { SetAxis(ref _velocity, axis, 0); continue; }
                float off = Axis(offset, axis), v = Axis(_velocity, axis), p = Axis(position, axis);
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                SetAxis(ref _velocity, axis, v);
                SetAxis(ref position, axis, p);
            }
            if (MovementType == MovementType.Clamped)
            {
                UpdateBounds();
                position += CalculateOffset(position - Content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrevious)
        {
            var fresh = (Content.AnchoredPosition - _previous) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, Math.Min(1, dt * 10));
        }
        _previous = Content.AnchoredPosition;
        _hasPrevious = true;
    }

    /// <summary>Scroll position per axis: 0 at the left and bottom edge, 1 at the right and top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            UpdateBounds();
            return new Vector2(Normalized(0), Normalized(1));
        }
        set
        {
            if (Content == null) return;
            UpdateBounds();
            var p = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float hidden = Axis(_contentMax - _contentMin, axis) - Axis(_viewMax - _viewMin, axis);
                float target = Axis(_viewMin, axis) - Axis(value, axis) * hidden;
                float delta = target - Axis(_contentMin, axis);
                SetAxis(ref p, axis, Axis(p, axis) + delta);
            }
            SetContentPosition(p);
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Moves the content, as a drag would.</summary>
    public void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (!Horizontal) position.X = p.X;
        if (!Vertical) position.Y = p.Y;
        if (position == p) return;
        Content.AnchoredPosition = position;
        if (Scrolled != null) Scrolled(position);
        if (onValueChanged.PersistentCallCount > 0) onValueChanged.Invoke(this, NormalizedPosition);
    }

    float Normalized(int axis)
    {
        float hidden = Axis(_contentMax - _contentMin, axis) - Axis(_viewMax - _viewMin, axis);
        if (hidden <= 0) return Axis(_viewMin, axis) > Axis(_contentMin, axis) ? 1 : 0;
        return (Axis(_viewMin, axis) - Axis(_contentMin, axis)) / hidden;
    }

    // View and content rectangles in the view's local space; content smaller than the view counts as the view's size.
    void UpdateBounds()
    {
        var view = View;
        var r = view.Rect;
        _viewMin = new Vector2(r.X, r.Y);
        _viewMax = _viewMin + new Vector2(r.Width, r.Height);
        if (Content == null) { _contentMin = _viewMin; _contentMax = _viewMax; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = view.InverseTransformPoint(corners[i]);
            var p = new Vector2(l.X, l.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = max - min;
        var center = (min + max) / 2;
        var viewSize = _viewMax - _viewMin;
        var pivot = Content.Pivot;
        if (viewSize.X > size.X) { center.X -= (viewSize.X - size.X) * (pivot.X - 0.5f); size.X = viewSize.X; }
        if (viewSize.Y > size.Y) { center.Y -= (viewSize.Y - size.Y) * (pivot.Y - 0.5f); size.Y = viewSize.Y; }
        _contentMin = center - size / 2;
        _contentMax = center + size / 2;
    }

    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (Horizontal)
        {
            if (min.X > _viewMin.X) offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X) offset.X = _viewMax.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewMax.Y) offset.Y = _viewMax.Y - max.Y;
            else if (min.Y > _viewMin.Y) offset.Y = _viewMin.Y - min.Y;
        }
        return offset;
    }

    static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    // A critically damped spring towards the target.
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
}
