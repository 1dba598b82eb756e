using System;
using System.Collections;
using System.Numerics;
using System.Threading;
using Tessera;

namespace Game.Themes;

/// <summary>A drifting cloud: each time it becomes active, and again after each crossing, it is put at
/// <see cref="startPos"/> with a random picture of <see cref="clounds"/>, waits up to <see cref="randomDelay"/> real
/// seconds, and moves along x to the x of <see cref="endPos"/> in <see cref="speed"/> seconds.</summary>
/// <remarks>After the first crossing, the wait is a delayed call and the move the same tween played again.</remarks>
public class CloudsMove : Component
{
    public float randomDelay = 2f;
    public Vector2 startPos;
    public Vector2 endPos;
    public Transform? tfMove;
    public SpriteRenderer? rend;
    public Sprite[] clounds = Array.Empty<Sprite>();
    /// <summary>Seconds per crossing.</summary>
    public float speed = 10f;

    Tweener? _move;
    Action? _crossed, _setOff;
    string? _waitId;
    static int _clouds;

    protected override void OnEnable()
    {
        // its wait's name and callbacks are made with the scene, not at the first crossing in the middle of a play
        _waitId ??= "clouds-move-" + Interlocked.Increment(ref _clouds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _crossed ??= Crossed;
        _setOff ??= SetOff;
        StartRoutine(Cross());
    }

    protected override void OnDisable()
    {
        _move?.Kill();
        _move = null;
        if (_waitId != null) Delayed.Cancel(_waitId);
    }

    IEnumerator Cross()
    {
        yield return new WaitForSecondsRealtime(Ready());
        SetOff();
    }

    // Back at the start with a new picture; the real seconds to wait before setting off.
    float Ready()
    {
        var t = tfMove ?? Transform;
        t.LocalPosition = new Vector3(startPos, t.LocalPosition.Z);
        if (rend != null && clounds.Length > 0) rend.Sprite = clounds[ThemeServices.Range(0, clounds.Length)];
        return ThemeServices.Range(0f, MathF.Max(0f, randomDelay));
    }

    void SetOff()
    {
        if (!IsActiveAndEnabled) return;
        var t = tfMove ?? Transform;
        float seconds = MathF.Max(0.01f, speed);
        if (_move is { IsActive: true })
        {
            _move.ChangeValues(startPos.X, endPos.X, seconds);
            return;
        }
        _move = t.TweenLocalMoveX(endPos.X, seconds).SetEase(Ease.Linear).SetTarget(t).SetAutoKill(false).OnComplete(_crossed ??= Crossed);
    }

    void Crossed()
    {
        if (!IsActiveAndEnabled) return;
        Delayed.Call(Ready(), _setOff ??= SetOff, _waitId);
    }

    public void SetStartPos() { var p = (tfMove ?? Transform).LocalPosition; startPos = new Vector2(p.X, p.Y); }
    public void SetEndPos() { var p = (tfMove ?? Transform).LocalPosition; endPos = new Vector2(p.X, p.Y); }
}
