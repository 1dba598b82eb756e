using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Platform.Ads;
using Platform.Device;
using Platform.GeoLocation;
using Platform.Messaging;
using Platform.Notifications;
using Platform.StoreBilling;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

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

    /// <summary>The wall clock the notifications stand-in keeps its times by (a test starts the game later).</summary>
    public static Func<DateTime> UtcClock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The notifications stand-in of this run.</summary>
    public static DesktopNotifications? Notifications { get; private set; }

    /// <summary>The analytics events of this run.</summary>
    public static AnalyticsRecorder Analytics { get; private set; } = new();

    /// <summary>The hand-set A/B options of this run (settings file and environment).</summary>
    public static SettingsAbTests AbTests { get; private set; } = new();

    public static void Wire()
    {
        // the level generator's description of each file it reads goes to the game's tagged log
        MidiNoteGeneratorTest.Logger = static (tag, text) => LogV2.Log(tag, text);
        // the profile's keys are derived while the splash shows, off the main thread
        _ = ProfileCipher.Prepare(static () => ProfileSettings.Current);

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
        // a phone's screen shape and notch, simulated in the window so the layouts adapt as on that phone
        var shape = ScreenShape.Parse(device.Settings.ScreenShape) ?? (device.Settings.Notch > 0 ? (1080, 2340) : null);
        if (shape is { } phone) ScreenShape.Simulate(phone.W, phone.H, device.Settings.Notch);
        else if (device.Settings.ScreenShape.Length > 0) Log.Warn("device: the screen shape setting names no shape; the window's view is used");

        // analytics: events are recorded until the analytics hub is there
        var analytics = Analytics = new AnalyticsRecorder();
        GlobalService.Analytics = analytics;

        // A/B tests: the engine assigns in start-up's step 5 and answers every screen; a tester's forced options
        // (settings, environment, --ab) are FOCUS tests for everyone
        AbTests = SettingsAbTests.Load();
        var ab = AbtestController.Reset();
        ab.Analytics = analytics;
        ab.Random = AbtestController.RandomFromSettings();
        AbForcing.ApplyTo(ab, AbTests);
        StartupServices.AbTests = ab;
        AbTestServices.GetOptionAb = static name => AbtestController.Instance.GetOptionAb(name);
        AbTestServices.GetAbData = static name => AbtestController.Instance.GetAbData(name);
        ABTestManager.Instance.Analytics = analytics;
        ThemeServices.CurrentSceneThemes = static () => ABTestManager.Instance.currThemes;

        // local notifications and remote messages: the desktop's stand-ins, over the data folder
        var notifications = Notifications = new DesktopNotifications(Storage.DataPath, UtcClock);
        Brivelo.Push.BriveloPushManager.Plugin = notifications;
        LocalPushManager.Analytics = analytics;
        LocalPushManager.DeliveredIds = () => notifications.DeliveredIds;
        LocalPushManager.TappedId = () => notifications.TappedId;
        StartupServices.LocalNotifications = new LocalNotificationsStartup();
        FirebaseMessageService.Messaging = new MessagingStandIn("desktop-" + Guid.NewGuid().ToString("N"));
        StartupServices.RemoteMessages = new RemoteMessagesStartup();

        // start-up: the IP geolocation lookup and the default theme's preload; a desktop window keeps the size
        // the player gives it, and the window host paces itself at 60 frames
        GeoLocationManager.Service = new GeoLocationService(GeoLocationSettings.Current);
        StartupServices.GeoLocation = GeoLocationManager.Shared;
        StartupServices.PreloadDefaultTheme = static () => FireBaseConfigManager.Instance.PreloadResources2();
        StartupServices.SetResolution = static (_, _, _) => { };
        StartupServices.SetFrameRate = static _ => { };

        // the shared widgets: the hub-theme and A/B options, and the bundle loads of the home row
        WidgetServices.HubThemeIsOp4 = static () => ThemeServices.CurrentSceneThemes() == ABSceneThemesAug2.Op4;
        WidgetServices.GetOptionAb = static ab => AbTestServices.GetOptionAb(ab);
        WidgetServices.LoadAsset = static (id, done) => Resources2.Load_AssetBundle(id, done, null);

        // the screens the profile's operations open
        PlayerDataService.Links = new ProfileScreenLinks();

        // ads: the mediation core over the two ad networks' stand-ins, configured by region at start-up step 6;
        // its cache follows the device's memory
        SystemInfo.MemoryProvider = device.MemoryMb;
        var ads = AdsSettings.Current;
        var ironSource = new IronSourceStandIn(ads.IronSource);
        var ogury = new OguryStandIn(ads.Ogury);
        AdsHelperV2.CreateCore = () => AdsHelperV2.BuildCore(ironSource, ogury);
        StartupServices.Ads = new StartupStep(static () =>
        {
            AdsHelperV2.Startup.Init();
            AdHelper.Instance?.Initialize();
        });

        // ads: the policy asks the core for every rewarded video (the continue popup's, the result screen's) and
        // pays what they earn; the offer wall pays its credits, asked for at the last step of start-up
        var videos = new AdHelperVideos();
        SessionServices.Ads = videos;
        ResultServices.Ads = videos;
        // the result screen's events go to the run's analytics record
        ResultServices.Analytics = new ResultAnalytics(analytics);
        AdHelper.Instance?.InitMessegeVip();
        MyOfferWall.Sdk = ironSource;
        StartupServices.OfferWallCredit = new StartupStep(static () => MyOfferWall.Instance?.CheckOfferWallCredit());

        // navigation: the screens the game reaches before they are built
        SceneManager.Init();
        // the first-run welcome page; the settings sub-screen and its popups, the feedback kept in the backend's
        // object store, the social entries through the profile's login
        SSSceneManager.Register(Scenes.OnBoarding, OnBoardingUGUI.Build);
        // the maker's other apps: before the settings and the song list, whose placeholders it replaces
        CrossPromoWiring.Wire();
        SettingsScenes.Register();
        SettingsServices.CreateObject = static (type, fields, done) => GlobalService.Backend.CreateObject(type, fields, r =>
        {
            if (!r.Ok) Log.Warn($"{type} not saved: {r.Error}");
            done(r.Ok);
        });
        SettingsServices.LoginFacebook = GlobalService.LoginFacebook;
        SettingsServices.IsLoginedFacebook = static () => PlayerDataService.Instance?.IsLoginedFacebook() ?? false;
        ChestScenes.Register();
        // the shop and the weekend-sale popup, their analytics events (an empty key logs the event bare)
        ShopScenes.Register();
        // the starter pack's popup, which the song list's entry, its page button and the shop's offers open
        StarterPackScenes.Register();
        ShopServices.LogEvent = static (name, key, value) =>
        {
            if (key.Length == 0 && value.Length == 0) Analytics.LogEvent(name);
            else Analytics.LogEvent(name, (key, value));
        };
        // the shop's offers: album looks, the seasonal pack and sale popups
        OffersWiring.Wire();

        // the hub: its pages and sub-screens, its analytics events; a maintainer's setting makes the hub scene
        // carry the older hub generation instead
        SSSceneManager.Register(Scenes.MergeSceneUI_1, DeveloperSettings.Current.OlderHub ? MergeSceneUI.Build : MergeSceneUGUI.Build);
        HubServices.LogNormalAnalytic = static (name, key, value) => Analytics.LogEvent(name, (key, value));
        HubServices.LogFBLoginAll = static from => Analytics.LogEvent("FB login all", ("Login", from));
        // the older generation's screens, as scenes of their own for --scene
        OlderScenes.Register();
        // the older shop page, lives screen and key popup, reached by --scene (after the start-up when opened first)
        OlderShopWiring.Wire();
        // the older song list fills the older hub's song-list page
        OlderSongListWiring.Wire();
        // the song-purchased popup, the invitation to buy a premium song and the special gift
        Game.Purchases.PurchaseScenes.Register();
        // the popular album's unlock popup, opened by the album rows
        PopularScenes.Register();
        PlaceholderScreen.RegisterWhereMissing(
            (Scenes.GachaController, "Chests"),
            (Scenes.LevelUpPopUp, "Level up"));

        // the double-experience popup, which the result screen and the song list's entry queue
        BoostsWiring.Wire();

        // the VIP pass: the daily diamonds popup (before the entry's placeholders), the older VIP rows for --scene,
        // the discounted pass sold while its discount runs
        Game.Vip.VipScenes.Register();

        // the song list's entry: the popups it queues (rebuilt from their rules when read back from the queue
        // file), the guided-tour overlay, and the global ranking asked for on the first entry of a run
        SongListEntryWiring.Wire();

        // the menu overlay (it registers itself with the navigator when it loads), its badge counts and the
        // touch effects it draws
        SSSceneManager.Register(Scenes.MainMenu_OP3, static _ => Template.Load(MenuSceneUGUI.TemplatePath).Instantiate());
        _ = NotificationsManager.Instance;

        // audio: the menu music and the effects live for the whole run, from the first menu on
        _ = AudioEffectManager.Instance;

        // the store: the billing stand-in (price sheet, scripted answers or the purchase panel), started by start-up
        IAPManager.Billing = new StoreBillingStandIn(StoreBillingSettings.Current);
        StartupServices.Store = new StoreStartup();

        // the economy: lives behind every play start, the VIP perk switches, chests and discounts
        EconomyWiring.Wire();

        // the battle session, started by start-up's final step
        OnlineWiring.Wire();

        // the song list: the weekly chart fetched once at start-up, its sale priced into the songs, and the
        // hub's entry model
        StartupServices.Chart = new ChartStartup();
        ConfigSongData.ChartDataProvider = ChartRankingManager.CurrentChart;
        ConfigSongDataItem.ChartSaleDiscount = ChartRankingManager.DiscountFor;
        MergeSceneUGUI.HubParts = SongListEntryWiring.AttachToHub;
        StartupServices.EntryModelStepped = static () => SplashSceneUGUI.me?.CalculateLoadingProgress();

        // the song-list page: the hub it sits in, and the splash it takes over from
        SongListScreenLinks.CurrentHubPage = static () => MergeSceneUGUI.Instance?.CurrenTab ?? MergeSceneType.SONGLIST;
        SongListScreenLinks.ClearOfferImpressions = static () => MergeSceneUGUI.Instance?.listShowImpEventIAP.Clear();
        SongListScreenLinks.RemoveSplash = static () =>
        {
            if (SplashSceneUGUI.me?.SceneObject.Scene is { IsLoaded: true } splash) Tessera.Scenes.Unload(splash);
        };

        // albums: the result screen's album offer card after the songs the remote list names, and the trial rows
        // the free-trial test puts into the SONGS tab
        ResultServices.AlbumCard = new ResultAlbumCard();
        SongListScreenLinks.Trials = new AlbumTrialRows();

        // a language change: the bus announces it to the screens, and the app font follows the language
        Localization.LanguageChanged -= OnLanguageChanged;
        Localization.LanguageChanged += OnLanguageChanged;
    }

    static void OnLanguageChanged(string language)
    {
        MessageBus.Annouce(new Message(MessageBusType.LanguageChanged, language));
        GameSettingInitial.Instance?.SetupGameFont(language);
    }

    sealed class ResultAnalytics(AnalyticsRecorder record) : IResultAnalytics
    {
        public void LogNormalAnalytic(string name, string key, string value)
        {
            if (key.Length == 0 && value.Length == 0) record.LogEvent(name);
            else record.LogEvent(name, (key, value));
        }

        public void LogClickItem(string item) => record.LogEvent("item Clicked", ("item", item));
        public void LogSongEnd(ConfigSongDataItem song) => NotBuilt.Say("song-end analytics");
        public void LogAFAnalyticNotDic(string name) => record.LogAttributionEvent(name);
        public void AddFirebaseUserProperties(string name, string value) => record.SetUserProperty(name, value);
        public void CallEventSaga(string name, params (string Key, string Value)[] pairs) => record.LogEvent(name, pairs);
    }

    sealed class StartupStep(Action init) : IStartupService
    {
        public void Init() => init();
    }

    sealed class DeviceStoragePermission(DeviceStandIn device) : IStoragePermission
    {
        public bool IsGranted => device.IsStoragePermissionGranted;
        public void Request(Action<StoragePermissionAnswer> reply) => device.RequestStoragePermission(reply);
    }
}
