using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Platform.Ads;
using Platform.Device;
using Platform.GeoLocation;
using Platform.StoreBilling;
using Tessera;
using Scenes = ProjectConstants.Scenes;

/// <summary>
/// The one place that puts the shipped game together: every service the game uses gets its real implementation
/// or its stand-in from src/Platform here, once at boot (before the first scene). A service whose subsystem is not
/// built keeps its default, which says so in the log the first time it is asked. Tests that boot the shipped game
/// call the same <see cref="Wire"/>, after setting the stand-ins' settings, and replace a service here rather than
/// by reaching into its owner.
/// </summary>
public static class GameComposition
{
    /// <summary>The device stand-in of this run (its browser record is read by tests).</summary>
    public static DeviceStandIn? Device { get; private set; }

    /// <summary>The rewarded video of this run: one stand-in for the continue popup and the result screen
    /// (tests tell it how the next video ends).</summary>
    public static RewardedVideoStandIn RewardedVideo { get; private set; } = new();

    /// <summary>The hand-set A/B options of this run (settings file and environment).</summary>
    public static SettingsAbTests AbTests { get; private set; } = new();

    public static void Wire()
    {
        // the device: network reachability, the browser, the system language and time zone, the storage permission
        var device = Device = new DeviceStandIn(DeviceSettings.Current);
        Reachability.ForcedOffline = device.Settings.ForceOffline;
        Browser.Launcher = device.OpenUrl;
        SystemInfo.LanguageCulture = device.LanguageCulture;
        SystemInfo.TimeZoneProvider = device.TimeZone;
        // the one clock every rule reads: the device's (the machine's, in the device's time zone, unless a
        // scripted one was put in first)
        GameClock.Current = new GameClock(GameClock.DeviceSource);
        StoragePermission.Device = new DeviceStoragePermission(device);

        // A/B tests: one answer for the session, the board, the play layer and the result screen
        AbTests = SettingsAbTests.Load();
        AbTestServices.GetOptionAb = AbTests.GetOptionAb;
        AbTestServices.GetAbData = AbTests.GetAbData;

        // start-up: the IP geolocation lookup and the default theme's preload; a desktop window keeps the size
        // the player gives it, and the window host paces itself at 60 frames
        GeoLocationManager.Service = new GeoLocationService(GeoLocationSettings.Current);
        StartupServices.GeoLocation = GeoLocationManager.Shared;
        StartupServices.PreloadDefaultTheme = static () => FireBaseConfigManager.Instance.PreloadResources2();
        StartupServices.SetResolution = static (_, _, _) => { };
        StartupServices.SetFrameRate = static _ => { };

        // the screens the profile's operations open
        PlayerDataService.Links = new ProfileScreenLinks();

        // ads: the rewarded-video stand-in pays after half a second
        RewardedVideo = new RewardedVideoStandIn { Delay = 0.5f };
        SessionServices.Ads = RewardedVideo;
        ResultServices.Ads = RewardedVideo;

        // ads: the mediation core over the two ad networks' stand-ins, configured by region at start-up step 6;
        // its cache follows the device's memory
        SystemInfo.MemoryProvider = device.MemoryMb;
        var ads = AdsSettings.Current;
        var ironSource = new IronSourceStandIn(ads.IronSource);
        var ogury = new OguryStandIn(ads.Ogury);
        AdsHelperV2.CreateCore = () => AdsHelperV2.BuildCore(ironSource, ogury);
        StartupServices.Ads = AdsHelperV2.Startup;

        // navigation: the menu relay, and the screens the game reaches before they are built
        SceneManager.Init();
        SceneManager.RegisterMenu(new MenuRelay());
        ChestScenes.Register();
        PlaceholderScreen.RegisterWhereMissing(
            (Scenes.GachaController, "Chests"),
            (Scenes.ShopPopup, "Shop"),
            (Scenes.LevelUpPopUp, "Level up"));

        // audio: the menu music and the effects live for the whole run, from the first menu on
        _ = AudioEffectManager.Instance;

        // the store: the billing stand-in (price sheet, scripted answers or the purchase panel), started by start-up
        IAPManager.Billing = new StoreBillingStandIn(StoreBillingSettings.Current);
        StartupServices.Store = new StoreStartup();

        // the economy: lives behind every play start, the VIP perk switches, chests and discounts
        EconomyWiring.Wire();

        // a language change: the bus announces it to the screens, and the app font follows the language
        Localization.LanguageChanged -= OnLanguageChanged;
        Localization.LanguageChanged += OnLanguageChanged;
    }

    static void OnLanguageChanged(string language)
    {
        MessageBus.Annouce(new Message(MessageBusType.LanguageChanged, language));
        GameSettingInitial.Instance?.SetupGameFont(language);
    }

    sealed class DeviceStoragePermission(DeviceStandIn device) : IStoragePermission
    {
        public bool IsGranted => device.IsStoragePermissionGranted;
        public void Request(Action<StoragePermissionAnswer> reply) => device.RequestStoragePermission(reply);
    }
}
