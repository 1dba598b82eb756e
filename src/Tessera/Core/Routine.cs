using System;
using System.Collections;
using System.Collections.Generic;

namespace Tessera;

/// <summary>Wait for N seconds of game time (scaled).</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float Seconds = seconds; }

/// <summary>Wait for N seconds of real time (not scaled).</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float Seconds = seconds; }

/// <summary>Wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public readonly Func<bool> Condition = condition; }

/// <summary>Wait while the condition holds (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition) { public readonly Func<bool> Condition = condition; }

/// <summary>Resume after this frame's late update.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>A frame-stepped routine: an iterator that yields waits. Yield null for the next frame, a wait object,
/// another routine (wait for its end) or an iterator (run it nested).</summary>
public sealed class Routine
{
    enum Wait { None, Frame, Game, Real, Until, While, EndOfFrame, Other }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    readonly Stack<IEnumerator> _stack = new();
    Wait _wait;
    double _resumeAt;
    Func<bool>? _condition;
    Routine? _other;
    int _yieldFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal bool WaitsForEndOfFrame => _wait == Wait.EndOfFrame;

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _condition = null;
        _other = null;
    }

    /// <summary>Whether the current wait is over; never in the frame that started it.</summary>
    internal bool Ready()
    {
        if (IsDone) return false;
        if (_wait != Wait.None && _wait != Wait.EndOfFrame && Time.FrameCount <= _yieldFrame) return false;
        switch (_wait)
        {
            case Wait.None:
            case Wait.Frame:
            case Wait.EndOfFrame: return true;
            case Wait.Game: return Time.GameTimeExact >= _resumeAt;
            case Wait.Real: return Time.RealTimeExact >= _resumeAt;
            case Wait.Until: return SafeCheck(true);
            case Wait.While: return !SafeCheck(false);
            case Wait.Other: return _other!.IsDone;
        }
        return true;
    }

    bool SafeCheck(bool whenThrows)
    {
        try { return _condition!(); }
        catch (Exception e) { Log.Exception(e, "routine wait condition"); Stop(); return whenThrows; }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            if (_stack.Count == 0) { IsDone = true; return; }
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {Owner.GetType().Name} on '{Owner.Name}'");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!more) { _stack.Pop(); if (_stack.Count == 0) { IsDone = true; return; } continue; }

            _yieldFrame = Time.FrameCount;
            _condition = null; _other = null;
            switch (top.Current)
            {
                case null: _wait = Wait.Frame; return;
                case WaitForSeconds w: _wait = Wait.Game; _resumeAt = Time.GameTimeExact + w.Seconds; return;
                case WaitForSecondsRealtime w: _wait = Wait.Real; _resumeAt = Time.RealTimeExact + w.Seconds; return;
                case WaitUntil w: _wait = Wait.Until; _condition = w.Condition; return;
                case WaitWhile w: _wait = Wait.While; _condition = w.Condition; return;
                case WaitForEndOfFrame: _wait = Wait.EndOfFrame; return;
                case Routine r: _wait = Wait.Other; _other = r; return;
                case IEnumerator nested: _stack.Push(nested); _wait = Wait.None; continue;
                default: _wait = Wait.Frame; return;
            }
        }
    }
}

/// <summary>The engine's list of running routines.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> _list = new();

    public int Count => _list.Count;

    public void Start(Routine r)
    {
        r.Advance();
        if (!r.IsDone) _list.Add(r);
    }

    public void StopOwnedBy(Component owner)
    {
        for (int i = 0; i < _list.Count; i++)
            if (_list[i].Owner == owner) _list[i].Stop();
    }

    /// <summary>Steps the routines that are not waiting for the end of the frame.</summary>
    public void Step(bool endOfFrame)
    {
        int n = _list.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var r = _list[i];
            if (r.IsDone || r.WaitsForEndOfFrame != endOfFrame) continue;
            if (r.Ready()) r.Advance();
        }
        if (endOfFrame) _list.RemoveAll(static r => r.IsDone);
    }

    public void Clear() { foreach (var r in _list) r.Stop(); _list.Clear(); }
}
