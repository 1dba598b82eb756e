using System;
using System.Collections.Generic;

namespace Tessera;

/// <summary>A timeline of tweens and callbacks played as one tween. Build it before it starts (it starts
/// in the frame after the one that made it); the tweens put in it stop running on their own.</summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public double At;
        public Tween? Tween;
        public Action? Callback;
    }

    readonly List<Item> _items = new();
    double _lastInsert;
    double _lastLocal = -1;

    internal Sequence() : base(0, Ease.Linear) { }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(DurationSeconds, tween);

    /// <summary>Adds <paramref name="tween"/> to start with the tween added last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastInsert, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Insert((double)atPosition, tween);

    Sequence Insert(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself");
        if (tween.Parent != null) throw new ArgumentException("the tween is already in a sequence");
        if (!tween.IsActive)
        {
            Log.Warn("tween not added to the sequence: it was already killed");
            return this;
        }
        if (tween.Started) throw new ArgumentException("the tween has already started");
        at = Math.Max(0, at);
        tween.Parent = this;
        Add(new Item { At = at, Tween = tween });
        _lastInsert = at;
        Extend(at + tween.NestedLength);
        return this;
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        Extend(DurationSeconds + Math.Max(0, seconds));
        return this;
    }

    /// <summary>Adds a call at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(DurationSeconds, callback);

    /// <summary>Adds a call at <paramref name="atPosition"/> seconds of the timeline.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        var at = Math.Max(0, (double)atPosition);
        Add(new Item { At = at, Callback = callback });
        Extend(at);
        return this;
    }

    void CheckOpen()
    {
        if (Started) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    void Extend(double end)
    {
        if (end > DurationSeconds) DurationSeconds = (float)end;
    }

    // Kept in time order (stable), so one long step still fires callbacks in order.
    void Add(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].At > item.At) i--;
        _items.Insert(i, item);
    }

    private protected override void Capture() { }

    private protected override bool PassesLoopEnds => true;

    private protected override void Apply(float eased, bool jump, bool callbacks)
    {
        var d = (double)DurationSeconds;
        var local = Math.Clamp(eased, 0f, 1f) * d;
        var last = _lastLocal;
        if (local >= last)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Callback != null)
                {
                    if (!jump && callbacks && it.At > last && it.At <= local) Invoke(it.Callback, "sequence callback");
                }
                else it.Tween!.NestedGoto(local - it.At, callbacks && !jump, jump);
                if (!IsActive) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.Callback != null)
                {
                    if (!jump && callbacks && it.At >= local && it.At < last) Invoke(it.Callback, "sequence callback");
                }
                else it.Tween!.NestedGoto(local - it.At, false, true);
                if (!IsActive) return;
            }
        }
        // After a jump back to the start, callbacks at time 0 are due again.
        _lastLocal = jump && local <= 0 ? -1 : local;
    }

    internal override bool IsTargetGone() => IsGone(TargetObject);
}
