using Game.Boosts;

namespace Game;

/// <summary>The double-experience boost's popup.</summary>
public static class BoostsWiring
{
    public static void Wire() => BoostScenes.Register();
}
