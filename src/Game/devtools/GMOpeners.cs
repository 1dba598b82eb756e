using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Tessera;

namespace Game.Devtools;

/// <summary>The two locks that open the developer panel while it is hidden: circles drawn with one finger (or the
/// mouse held down) and a run of quick presses on a hidden control. Both open it only when the panel allows it
/// (the game configuration's <c>IS_USE_GM</c>).</summary>
public sealed class GMOpeners : Component
{
    /// <summary>The hidden control (a small invisible area at the top-left corner).</summary>
    public SceneObject? objHideGM;

    readonly List<Vector2> _points = new();
    Vector2 _sum;
    float _length;
    int _circles;

    static DeveloperLocks Locks => DeveloperSettings.Current.Locks;

    static GMTool? Panel => TileChallengeSceneManager.HasInstance ? TileChallengeSceneManager.Instance?.Panel : null;

    /// <summary>Circles drawn so far in this gesture.</summary>
    public int Circles => _circles;

    /// <summary>The hidden control was pressed.</summary>
    public void OnHiddenPress() => Panel?.ProcessGM();

    protected override void Update()
    {
        if (Panel is { IsShown: true }) return;
        Pointer? touch = null, mouse = null;
        int touches = 0;
        var pointers = Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.Source == PointerSource.Touch) { touches++; touch = p; }
            else if (p.Source == PointerSource.Mouse) mouse = p;
        }
        if (touches > 1) { Reset(countToo: true); return; }
        if (touches == 1)
        {
            if (touch!.Value.Phase is PointerPhase.Ended or PointerPhase.Canceled) Reset(countToo: false);
            else Sample(touch.Value.Position);
            return;
        }
        if (mouse is not { } m) return;
        if (m.Phase is PointerPhase.Ended or PointerPhase.Canceled) Reset(countToo: true);
        else Sample(m.Position);
    }

    void Reset(bool countToo)
    {
        _points.Clear();
        if (countToo) _circles = 0;
    }

    void Sample(Vector2 at)
    {
        var locks = Locks;
        if (_points.Count > 0 && Vector2.Distance(_points[^1], at) <= locks.SampleDistance) return;
        _points.Add(at);
        if (_points.Count < locks.CirclePoints) return;
        _sum = Vector2.Zero;
        _length = 0;
        Vector2? previous = null;
        for (int i = 1; i < _points.Count; i++)
        {
            var step = _points[i] - _points[i - 1];
            // a step back against the one before is no circle
            if (previous is { } before && Vector2.Dot(step, before) < 0) { Reset(countToo: true); return; }
            _sum += step;
            _length += step.Length();
            previous = step;
        }
        float size = Screen.Width + Screen.Height;
        if (_length <= locks.CircleLength * size || _sum.Length() >= locks.CircleClose * size) return;
        // one circle: the next starts where this one ended
        _points.Clear();
        _points.Add(at);
        if (++_circles < locks.Circles) return;
        _circles = 0;
        Panel?.Open();
    }
}
