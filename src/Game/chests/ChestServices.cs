using Brivelo.Keymoors;
using Tessera;

namespace Game.Chests;

/// <summary>What the chest screen asks of other subsystems: analytics, the treasure-hunt badge and the draws.
/// The composition root puts the real ones in; a test puts in its own.</summary>
public static class ChestServices
{
    /// <summary>An analytics event with one parameter; empty key and value log it bare.</summary>
    public static Action<string, string, string> LogEvent { get; set; } = NoEvent;

    /// <summary>Refreshes the treasure-hunt badge of the menus.</summary>
    public static Action RefreshBadge { get; set; } = NoBadge;

    /// <summary>The generator of the weighted pick and the song draw.</summary>
    public static Random Random { get; set; } = Rng.Create();

    static void NoEvent(string name, string key, string value) => NotBuilt.Say("chest analytics");
    static void NoBadge() => NotBuilt.Say("treasure-hunt badge");

    static ChestServices() => Engine.Resetting += static () =>
    {
        LogEvent = NoEvent;
        RefreshBadge = NoBadge;
        Random = Rng.Create();
    };
}
