using System;

namespace Tessera;

/// <summary>How long a component's subscription holds.</summary>
public enum SubscriptionLife
{
    /// <summary>While the component is active and enabled: undone when it is disabled, made again when it is enabled.</summary>
    WhileEnabled,
    /// <summary>From now until the component is destroyed, enabled or not.</summary>
    UntilDestroyed,
}

/// <summary>A subscription to an event or a bus that a component owns: the engine makes and undoes it with the
/// component's life (<see cref="Component.Subscribe(Action, Action, SubscriptionLife)"/>), so no owner can
/// forget to unsubscribe. Disposing it undoes it at once, for good.</summary>
public sealed class Subscription : IDisposable
{
    readonly Action _add, _remove;
    readonly Component _owner;

    internal Subscription(Component owner, Action add, Action remove, SubscriptionLife life)
    {
        _owner = owner; _add = add; _remove = remove; Life = life;
    }

    public SubscriptionLife Life { get; }

    /// <summary>Whether the handler is subscribed now.</summary>
    public bool IsSubscribed { get; private set; }

    /// <summary>False once disposed, or once its owner was destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    public void Dispose()
    {
        if (!IsAlive) return;
        Undo();
        IsAlive = false;
        _owner.Forget(this);
    }

    internal void Do()
    {
        if (IsSubscribed || !IsAlive) return;
        try { _add(); IsSubscribed = true; }
        catch (Exception e) { Log.Exception(e, $"subscribing {_owner.GetType().Name} on '{_owner.Name}'"); }
    }

    internal void Undo()
    {
        if (!IsSubscribed) return;
        IsSubscribed = false;
        try { _remove(); }
        catch (Exception e) { Log.Exception(e, $"unsubscribing {_owner.GetType().Name} on '{_owner.Name}'"); }
    }

    internal void End()
    {
        Undo();
        IsAlive = false;
    }
}
