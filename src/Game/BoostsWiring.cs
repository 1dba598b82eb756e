using Game.Boosts;

namespace Game;

/// <summary>The double-experience boost's popup, registered before the song list's entry fills the screens it
/// lacks with placeholders.</summary>
public static class BoostsWiring
{
    public static void Wire() => BoostScenes.Register();
}
