using System;
using System.Collections;
using System.Numerics;
using Tessera;

namespace Game.Themes;

/// <summary>A drifting cloud: each time it becomes active, and again after each crossing, it is put at
/// <see cref="startPos"/> with a random picture of <see cref="clounds"/>, waits up to <see cref="randomDelay"/> real
/// seconds, and moves along x to the x of <see cref="endPos"/> in <see cref="speed"/> seconds.</summary>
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

    Tween? _move;

    protected override void OnEnable() => StartRoutine(Cross());

    protected override void OnDisable()
    {
        _move?.Kill();
        _move = null;
    }

    IEnumerator Cross()
    {
        var t = tfMove ?? Transform;
        var z = t.LocalPosition.Z;
        t.LocalPosition = new Vector3(startPos, z);
        if (rend != null && clounds.Length > 0) rend.Sprite = clounds[ThemeServices.Range(0, clounds.Length)];
        yield return new WaitForSecondsRealtime(ThemeServices.Range(0f, MathF.Max(0f, randomDelay)));
        _move = t.TweenLocalMoveX(endPos.X, MathF.Max(0.01f, speed)).SetEase(Ease.Linear).SetTarget(t)
            .OnComplete(() => { if (IsActiveAndEnabled) StartRoutine(Cross()); });
    }

    public void SetStartPos() { var p = (tfMove ?? Transform).LocalPosition; startPos = new Vector2(p.X, p.Y); }
    public void SetEndPos() { var p = (tfMove ?? Transform).LocalPosition; endPos = new Vector2(p.X, p.Y); }
}
