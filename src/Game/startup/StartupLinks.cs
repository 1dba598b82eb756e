// What start-up starts in other subsystems. Each slot does nothing until the subsystem that owns the service
// puts its own in (before the splash scene loads).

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

/// <summary>The default: nothing happens.</summary>
public sealed class NoStartupService : IStartupService, IAbTestService
{
    public static readonly NoStartupService Shared = new();
}

/// <summary>The slots of start-up's services, in the order start-up reaches them.</summary>
public static class StartupLinks
{
    // step 1: prepare
    /// <summary>Applies a clamped screen resolution (width, height, refresh rate); a desktop window keeps its own.</summary>
    public static Action<int, int, int> SetResolution { get; set; } = static (_, _, _) => { };
    /// <summary>The IP geolocation lookup.</summary>
    public static IStartupService GeoLocation { get; set; } = NoStartupService.Shared;
    /// <summary>The social network's client (its start and token refresh).</summary>
    public static IStartupService SocialNetwork { get; set; } = NoStartupService.Shared;

    // step 2: starts the remote configuration (the analytics side starts it once its SDK is up)
    public static Action StartRemoteConfig { get; set; } = static () => FireBaseConfigManager.Instance.InitializeFirebase();

    // step 4: localisation
    /// <summary>Makes the run's cross-promotion manager; null: none.</summary>
    public static Func<ICrossPromotionsManager?> CreateCrossPromotions { get; set; } = static () => null;

    // step 5: remote configuration and tables
    public static IAbTestService AbTests { get; set; } = NoStartupService.Shared;
    /// <summary>Requests the default theme's bundle ahead of the first play.</summary>
    public static Action PreloadDefaultTheme { get; set; } = static () => { };

    // step 6: the services, in this order
    public static IStartupService Chart { get; set; } = NoStartupService.Shared;
    public static IStartupService Analytics { get; set; } = NoStartupService.Shared;
    /// <summary>The attribution SDK, started when the game configuration's enableTapStream is set.</summary>
    public static IStartupService TapStream { get; set; } = NoStartupService.Shared;
    public static IStartupService DailyQuests { get; set; } = NoStartupService.Shared;
    public static IStartupService SagaEvent { get; set; } = NoStartupService.Shared;
    public static IStartupService Ads { get; set; } = NoStartupService.Shared;
    public static IStartupService ActionCounters { get; set; } = NoStartupService.Shared;
    public static IStartupService Rankings { get; set; } = NoStartupService.Shared;
    public static IStartupService Store { get; set; } = NoStartupService.Shared;
    public static IStartupService DiscountSongs { get; set; } = NoStartupService.Shared;

    // the final step
    public static IStartupService LocalNotifications { get; set; } = NoStartupService.Shared;
    /// <summary>Sets the frame rate the game asks for.</summary>
    public static Action<int> SetFrameRate { get; set; } = static _ => { };
    public static IStartupService ForcedUpdateCheck { get; set; } = NoStartupService.Shared;
    public static IStartupService Lives { get; set; } = NoStartupService.Shared;
    public static IStartupService RemoteMessages { get; set; } = NoStartupService.Shared;
    public static IStartupService OnlineSession { get; set; } = NoStartupService.Shared;
    public static IStartupService Gacha { get; set; } = NoStartupService.Shared;
    /// <summary>Runs as the game is entered (the analytics side segments the player here).</summary>
    public static IStartupService EnterGame { get; set; } = NoStartupService.Shared;

    // the splash
    /// <summary>How far the song list's entry model is built (0 to 1); 1 while there is none.</summary>
    public static Func<float> EntryModelProgress { get; set; } = static () => 1f;

    /// <summary>Puts every slot back to doing nothing.</summary>
    public static void Reset()
    {
        SetResolution = static (_, _, _) => { };
        GeoLocation = SocialNetwork = NoStartupService.Shared;
        StartRemoteConfig = static () => FireBaseConfigManager.Instance.InitializeFirebase();
        CreateCrossPromotions = static () => null;
        AbTests = NoStartupService.Shared;
        PreloadDefaultTheme = static () => { };
        Chart = Analytics = TapStream = DailyQuests = SagaEvent = Ads = ActionCounters = Rankings = Store = DiscountSongs = NoStartupService.Shared;
        LocalNotifications = ForcedUpdateCheck = Lives = RemoteMessages = OnlineSession = Gacha = EnterGame = NoStartupService.Shared;
        SetFrameRate = static _ => { };
        EntryModelProgress = static () => 1f;
    }
}
