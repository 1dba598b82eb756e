using System;
using System.Collections;
using System.Numerics;
using Tessera;

namespace Game.Themes;

/// <summary>Keeps its object only for one scene-theme A/B variant of the session.</summary>
public class ShowHideForThemes : Component
{
    public ABSceneThemesAug2 themesShow = ABSceneThemesAug2.None;

    protected override void Awake() => SceneObject.SetActive(ThemeServices.CurrentSceneThemes() == themesShow);
}

/// <summary>Plays its smoke once, <see cref="time"/> real seconds after its object becomes active.</summary>
public class SmokeEffect : Component
{
    public ClipPlayer? anm;
    public float time;

    protected override void OnEnable() => StartRoutine(PlayLater());

    IEnumerator PlayLater()
    {
        yield return new WaitForSecondsRealtime(time);
        anm?.Play();
    }
}

/// <summary>A light that breathes: after <see cref="delayFade"/> real seconds it fades to <see cref="fadeEndValue"/>
/// in <see cref="speedFade"/> seconds and back, without end.</summary>
public class LightFade : Component
{
    public float speedFade = 0.5f;
    public float delayFade = 3f;
    public float fadeEndValue = 0.2f;
    public SpriteRenderer? rend;

    Tween? _loop;

    protected override void OnEnable() => PlayEffect();

    public void PlayEffect()
    {
        rend ??= GetComponent<SpriteRenderer>();
        if (rend == null) return;
        StartRoutine(Breathe(rend));
    }

    IEnumerator Breathe(SpriteRenderer r)
    {
        yield return new WaitForSecondsRealtime(delayFade);
        // Shown again, it keeps one loop.
        _loop?.Kill();
        _loop = ThemeFx.Fade(r, fadeEndValue, speedFade).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
    }
}

/// <summary>Fireworks at random places of an area, one burst after another at random intervals, once started.</summary>
public class FireworkShow : Component
{
    public Transform? topRight;
    public Transform? bottomLeft;
    /// <summary>The object placed and scaled for each burst.</summary>
    public Transform? tfMain;
    public ClipPlayer? pars;
    public float minScale = 50f;
    public float maxScale = 130f;

    /// <summary>Waits <paramref name="min"/> to <paramref name="max"/> real seconds, bursts, and starts again, for as
    /// long as the object exists; nothing without an animation.</summary>
    public void ActiveEffect(float min, float max)
    {
        if (pars == null) return;
        _min = min;
        _max = max;
        Delayed.Call(ThemeServices.Range(min, max), _burst ??= Burst);
    }

    // one delegate for every burst: the show runs all through the play and makes nothing
    float _min, _max;
    Action? _burst;

    void Burst()
    {
        if (IsDestroyed) return;
        RandomShowEffect();
        ActiveEffect(_min, _max);
    }

    public void RandomShowEffect()
    {
        if (tfMain != null && bottomLeft != null && topRight != null)
        {
            var a = bottomLeft.LocalPosition;
            var b = topRight.LocalPosition;
            tfMain.LocalPosition = new Vector3(ThemeServices.Range(a.X, b.X), ThemeServices.Range(a.Y, b.Y), 2500f);
            tfMain.LocalScale = new Vector3(ThemeServices.Range(minScale, maxScale));
        }
        if (pars == null || pars.IsDestroyed) return;
        if (pars.IsPlaying) pars.Stop();
        pars.Play();
    }
}

/// <summary>A twinkle: after a random pause it grows and turns, then shrinks away, over and over while active.</summary>
/// <remarks>Its three tweens are made when it shows and played again for every twinkle.</remarks>
public class starEffect : Component
{
    public float duration = 0.5f;
    public float scaleTo = 1.5f;
    public bool disable;

    Tweener? _turn, _grow, _shrink;
    Action? _shrinkAway, _again;

    protected override void OnEnable()
    {
        disable = false;
        startEffect();
    }

    protected override void OnDisable()
    {
        Tween.Kill(Transform);
        _turn = _grow = _shrink = null;
        disable = true;
    }

    public void startEffect()
    {
        var t = Transform;
        float delay = ThemeServices.Range(0f, 1.5f);
        t.LocalRotation = 0f;
        t.LocalScale = Vector3.Zero;
        if (_turn is { IsActive: true } && _grow is { IsActive: true } && _shrink is { IsActive: true })
        {
            _shrink.Pause();
            _turn.SetDelay(delay).Restart();
            _grow.SetDelay(delay).Restart();
            return;
        }
        Tween.Kill(t);
        _shrinkAway ??= () => _shrink?.Restart();
        _again ??= () => { if (!disable) startEffect(); };
        _turn = t.TweenLocalRotate(180f, 2 * duration).SetDelay(delay).SetTarget(t).SetAutoKill(false);
        _grow = t.TweenScale(scaleTo, duration).SetDelay(delay).SetTarget(t).SetAutoKill(false).OnComplete(_shrinkAway);
        _shrink = t.TweenScale(0f, duration).SetTarget(t).SetAutoKill(false).OnComplete(_again);
        _shrink.Pause();
    }
}

/// <summary>Drifts across an area, always upward, shrinking away as it goes; then again from a new random start.</summary>
public class RandomPosMove : Component
{
    public Transform? bottomLeft;
    public Transform? topRight;
    /// <summary>Range of the pause before each move, seconds.</summary>
    public Vector2 limmitTimeWait = new(1, 10);
    /// <summary>Range of the speed, units a second.</summary>
    public Vector2 normalSpeed = new(10, 40);

    Tweener? _move, _shrink;
    Action? _started, _arrived;
    float _journey;

    protected override void OnEnable() => RandomMove();

    protected override void OnDisable() => _move = _shrink = null;

    public void RandomMove()
    {
        var t = Transform;
        if (bottomLeft == null || topRight == null)
        {
            Tween.Kill(t);
            _move = _shrink = null;
            return;
        }
        var a = bottomLeft.LocalPosition;
        var b = topRight.LocalPosition;
        var start = RandomPos(a, b);
        var end = new Vector3(ThemeServices.Range(a.X, b.X), ThemeServices.Range(start.Y, b.Y), 0f);
        t.LocalPosition = start;
        var d = end - start;
        if (d.X != 0 || d.Y != 0) t.LocalRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;
        float speed = ThemeServices.Range(normalSpeed.X, normalSpeed.Y);
        _journey = speed > 0 ? d.Length() / speed : 0f;
        float wait = ThemeServices.Range(limmitTimeWait.X, limmitTimeWait.Y);
        // Shown again, it keeps one journey; each journey after plays the same two tweens again.
        if (_move is { IsActive: true } && _shrink is { IsActive: true })
        {
            _shrink.Pause();
            _move.ChangeValues(start, end, _journey).SetDelay(wait);
            return;
        }
        Tween.Kill(t);
        _started ??= () =>
        {
            Transform.LocalScale = Vector3.One;
            _shrink?.ChangeValues(Vector3.One, Vector3.Zero, _journey);
        };
        _arrived ??= () =>
        {
            // The shrink ends with the move.
            Transform.LocalScale = Vector3.Zero;
            _shrink?.Pause();
            if (IsActiveAndEnabled) RandomMove();
        };
        _move = t.TweenLocalMove(end, _journey).SetDelay(wait).SetEase(Ease.Linear).SetTarget(t).SetAutoKill(false)
            .OnStart(_started).OnComplete(_arrived);
        _shrink = t.TweenScale(0f, _journey).SetEase(Ease.Linear).SetTarget(t).SetAutoKill(false);
        _shrink.Pause();
    }

    /// <summary>A random point of the box between <paramref name="min"/> and <paramref name="max"/>, at z 0.</summary>
    public Vector3 RandomPos(Vector3 min, Vector3 max) => new(ThemeServices.Range(min.X, max.X), ThemeServices.Range(min.Y, max.Y), 0f);
}

/// <summary>Wobbles now and then: after a random pause it tilts to a random angle and plays its animation.</summary>
public class RandomRotateObj : Component
{
    /// <summary>Tilt range, degrees.</summary>
    public Vector2 limmitRotate = new(-10, 10);
    /// <summary>Pause range, seconds.</summary>
    public Vector2 limmitTimeWait = new(0, 7);
    public ClipPlayer? anm;
    public Transform? my_tranform;
    /// <summary>The starting rotation as angles.</summary>
    public Vector3 my_rotate;

    protected override void OnEnable() => StartRoutine(IERandomRotate());

    public IEnumerator IERandomRotate()
    {
        my_tranform = Transform;
        my_rotate = new Vector3(0f, 0f, my_tranform.LocalRotation);
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            while (anm != null && anm.IsPlaying) yield return null;
            yield return new WaitForSeconds(ThemeServices.Range(limmitTimeWait.X, limmitTimeWait.Y));
            // A 2D placement keeps only the turn about z.
            my_tranform.LocalRotation = ThemeServices.Range(limmitRotate.X, limmitRotate.Y);
            anm?.Play();
        }
    }
}
