/*
 * Offers two overridable hooks that take a tick count; here both do nothing.
 */
using Tessera;

namespace Game.Economy;

/// <summary>The double-experience countdown widget.</summary>
public class CountDownDoubleExp : Component
{
    public virtual void ShowFirstReward(long ticks) { }
    public virtual void ShowDaily(long ticks) { }
}
