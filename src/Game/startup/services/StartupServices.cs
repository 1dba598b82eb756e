namespace Game.Startup;

// What start-up starts in other subsystems. The game's composition root puts each built service in before the
// splash scene loads; a slot whose subsystem is not built says so in the log the first time start-up reaches it.

/// <summary>A service that start-up starts once, at its place in the order.</summary>
public interface IStartupService
{
    void Init() { }
}

/// <summary>The table links and file-name suffix of one option of the song-data test.</summary>
public sealed class AbConfigUrlModel
{
    public string ConfigSongData_Link = "";
    public string ConfigUserLevel_Link = "";
    public string ConfigQuest_Link = "";
    public string ConfigGacha_Link = "";
    public string ConfigSongPack_Link = "";
    public string ConfigIAP_Link = "";
    /// <summary>The option's event name: the six local table files get "_" and this name.</summary>
    public string eventName = "";
}

/// <summary>The A/B test engine, run once the remote configuration is in (or its wait ended).</summary>
public interface IAbTestService
{
    /// <summary>The test whose options change the configuration tables.</summary>
    public const string AB_TEST_SONGDATA = "AB_TEST_SONGDATA";

    /// <summary>Assigns the player's options; <paramref name="remoteConfigFetched"/> tells whether a fresh remote
    /// configuration arrived on this start.</summary>
    void RunAbSystem(bool remoteConfigFetched) { }

    /// <summary>Takes the player out of a test.</summary>
    void RemoveAb(string abName) { }

    /// <summary>The table links of the player's option in the song-data test; null outside it.</summary>
    AbConfigUrlModel? GetConfigUrl(string abName) => null;
}

/// <summary>A slot whose service is not built: reaching it says so once.</summary>
public sealed class NoStartupService(string name) : IStartupService, IAbTestService
{
    public string Name => name;
    public void Init() => NotBuilt.Say(name);
    public void RunAbSystem(bool remoteConfigFetched) => NotBuilt.Say(name);
    public void RemoveAb(string abName) => NotBuilt.Say(name);
    public AbConfigUrlModel? GetConfigUrl(string abName) { NotBuilt.Say(name); return null; }
}

/// <summary>The slots of start-up's services, in the order start-up reaches them.</summary>
public static class StartupServices
{
    // step 1: prepare
    /// <summary>Applies a clamped screen resolution (width, height, refresh rate); a desktop window keeps its own.</summary>
    public static Action<int, int, int> SetResolution { get; set; } = NotBuilt.Action<int, int, int>("screen resolution");
    /// <summary>The IP geolocation lookup.</summary>
    public static IStartupService GeoLocation { get; set; } = new NoStartupService("geolocation");
    /// <summary>The social network's client (its start and token refresh).</summary>
    public static IStartupService SocialNetwork { get; set; } = new NoStartupService("social network");

    // step 2: starts the remote configuration (the analytics side starts it once its SDK is up)
    public static Action StartRemoteConfig { get; set; } = static () => FireBaseConfigManager.Instance.InitializeFirebase();

    // step 4: localisation
    /// <summary>Makes the run's cross-promotion manager; null: none.</summary>
    public static Func<ICrossPromotionsManager?> CreateCrossPromotions { get; set; } = NotBuilt.Func<ICrossPromotionsManager?>("cross promotions", null);

    // step 5: remote configuration and tables
    public static IAbTestService AbTests { get; set; } = new NoStartupService("A/B test engine");
    /// <summary>Runs right after the A/B assignment, before the tables load.</summary>
    public static Action AbAssigned { get; set; } = NotBuilt.Action("VIP switches");
    /// <summary>Requests the default theme's bundle ahead of the first play.</summary>
    public static Action PreloadDefaultTheme { get; set; } = NotBuilt.Action("theme preload");

    // step 6: the services, in this order
    public static IStartupService Chart { get; set; } = new NoStartupService("charts");
    public static IStartupService Analytics { get; set; } = new NoStartupService("analytics");
    /// <summary>The attribution SDK, started when the game configuration's enableTapStream is set.</summary>
    public static IStartupService TapStream { get; set; } = new NoStartupService("attribution");
    public static IStartupService DailyQuests { get; set; } = new NoStartupService("daily quests");
    public static IStartupService SagaEvent { get; set; } = new NoStartupService("saga event");
    public static IStartupService Ads { get; set; } = new NoStartupService("ad network");
    public static IStartupService ActionCounters { get; set; } = new NoStartupService("action counters");
    public static IStartupService Rankings { get; set; } = new NoStartupService("rankings");
    public static IStartupService Store { get; set; } = new NoStartupService("store");
    public static IStartupService DiscountSongs { get; set; } = new NoStartupService("discount songs");

    // the final step
    public static IStartupService LocalNotifications { get; set; } = new NoStartupService("local notifications");
    /// <summary>Sets the frame rate the game asks for.</summary>
    public static Action<int> SetFrameRate { get; set; } = NotBuilt.Action<int>("frame rate");
    public static IStartupService ForcedUpdateCheck { get; set; } = new NoStartupService("forced update check");
    public static IStartupService Lives { get; set; } = new NoStartupService("lives");
    public static IStartupService RemoteMessages { get; set; } = new NoStartupService("remote messages");
    public static IStartupService OnlineSession { get; set; } = new NoStartupService("online session");
    public static IStartupService Gacha { get; set; } = new NoStartupService("gacha");
    /// <summary>Asks the ad network for offer-wall credits earned while the game was away.</summary>
    public static IStartupService OfferWallCredit { get; set; } = new NoStartupService("offer wall");
    /// <summary>Runs as the game is entered (the analytics side segments the player here).</summary>
    public static IStartupService EnterGame { get; set; } = new NoStartupService("analytics segments");

    // the splash
    /// <summary>How far the song list's entry model is built (0 to 1); 1 while there is none.</summary>
    public static Func<float> EntryModelProgress { get; set; } = NotBuilt.Func("song list entry model", 1f);
    /// <summary>The entry model took a build step: the splash recomputes its bar.</summary>
    public static Action EntryModelStepped { get; set; } = static () => { };

    /// <summary>Puts every slot back to its not-built default.</summary>
    public static void Reset()
    {
        SetResolution = NotBuilt.Action<int, int, int>("screen resolution");
        GeoLocation = new NoStartupService("geolocation");
        SocialNetwork = new NoStartupService("social network");
        AbTests = new NoStartupService("A/B test engine");
        AbAssigned = NotBuilt.Action("VIP switches");
        Chart = new NoStartupService("charts");
        Analytics = new NoStartupService("analytics");
        TapStream = new NoStartupService("attribution");
        DailyQuests = new NoStartupService("daily quests");
        SagaEvent = new NoStartupService("saga event");
        Ads = new NoStartupService("ad network");
        ActionCounters = new NoStartupService("action counters");
        Rankings = new NoStartupService("rankings");
        Store = new NoStartupService("store");
        DiscountSongs = new NoStartupService("discount songs");
        LocalNotifications = new NoStartupService("local notifications");
        ForcedUpdateCheck = new NoStartupService("forced update check");
        Lives = new NoStartupService("lives");
        RemoteMessages = new NoStartupService("remote messages");
        OnlineSession = new NoStartupService("online session");
        Gacha = new NoStartupService("gacha");
        OfferWallCredit = new NoStartupService("offer wall");
        EnterGame = new NoStartupService("analytics segments");
        StartRemoteConfig = static () => FireBaseConfigManager.Instance.InitializeFirebase();
        CreateCrossPromotions = NotBuilt.Func<ICrossPromotionsManager?>("cross promotions", null);
        PreloadDefaultTheme = NotBuilt.Action("theme preload");
        SetFrameRate = NotBuilt.Action<int>("frame rate");
        EntryModelProgress = NotBuilt.Func("song list entry model", 1f);
        EntryModelStepped = static () => { };
    }
}
