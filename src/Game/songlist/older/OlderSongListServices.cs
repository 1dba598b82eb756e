using Tessera;

namespace Game.Songs;

/// <summary>What the older song-list screens ask of other subsystems. Each default answers the quiet way and, for a
/// service that is not built, says so once in the log; the composition root puts the built ones in.</summary>
public static class OlderSongListServices
{
    /// <summary>The cross-promotion has an app to offer.</summary>
    public static Func<bool> CrossHasApp { get; set; } = NotBuilt.Func("cross promotion", false);

    /// <summary>A cross-promotion row picks the app it shows.</summary>
    public static Action<SceneObject> PickCrossApp { get; set; } = NotBuilt.Action<SceneObject>("cross promotion");

    /// <summary>"Normal song purchase": song name, whether it was today's discount song, where from, paid with
    /// diamonds (else coins).</summary>
    public static Action<string, bool, string, bool> LogSongPurchase { get; set; } = (_, _, _, _) => NotBuilt.Say("analytics");

    /// <summary>A plain analytics event with one parameter (an empty key: none).</summary>
    public static Action<string, string, string> LogEvent { get; set; } = NotBuilt.Action<string, string, string>("analytics");

    /// <summary>The action log's "premium song added".</summary>
    public static Action<string> LogPremiumSongAdded { get; set; } = NotBuilt.Action<string>("action log");

    /// <summary>The level-reward experiment is active.</summary>
    public static Func<bool> LevelRewardTestActive { get; set; } = NotBuilt.Func("level rewards", false);

    /// <summary>The player's rank on a song's leaderboard (below 0: none).</summary>
    public static Func<int, int> RankMeBySong { get; set; } = NotBuilt.Func<int, int>("level rankings", -1);

    /// <summary>The store buys a product by its id (an album sold for money).</summary>
    public static Action<string> BuyStoreProduct { get; set; } = NotBuilt.Action<string>("store button");

    /// <summary>The saga event's ticket refill is due; and the refill itself.</summary>
    public static Func<bool> SagaRefillDue { get; set; } = NotBuilt.Func("saga event", false);
    public static Action SagaRefill { get; set; } = NotBuilt.Action("saga event");

    /// <summary>Asks the global ranking (isUpdateNew, limit, skipIndex) without waiting for it.</summary>
    public static Action<bool, int, int> RequestGlobalRanking { get; set; } = NotBuilt.Action<bool, int, int>("rankings");

    static OlderSongListServices() => Engine.Resetting += Reset;

    /// <summary>Back to the defaults (a new world).</summary>
    public static void Reset()
    {
        CrossHasApp = NotBuilt.Func("cross promotion", false);
        PickCrossApp = NotBuilt.Action<SceneObject>("cross promotion");
        LogSongPurchase = (_, _, _, _) => NotBuilt.Say("analytics");
        LogEvent = NotBuilt.Action<string, string, string>("analytics");
        LogPremiumSongAdded = NotBuilt.Action<string>("action log");
        LevelRewardTestActive = NotBuilt.Func("level rewards", false);
        RankMeBySong = NotBuilt.Func<int, int>("level rankings", -1);
        BuyStoreProduct = NotBuilt.Action<string>("store button");
        SagaRefillDue = NotBuilt.Func("saga event", false);
        SagaRefill = NotBuilt.Action("saga event");
        RequestGlobalRanking = NotBuilt.Action<bool, int, int>("rankings");
    }
}
