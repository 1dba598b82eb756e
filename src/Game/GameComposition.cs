using System;
using Brivelo.Keymoors;
using Brivelo.Push;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Ads;
using Game.Assets;
using Game.Chests;
using Game.Config;
using Game.CrossPromo;
using Game.Economy;
using Game.Experiments;
using Game.Framework;
using Game.Gameplay;
using Game.Hub;
using Game.Menu;
using Game.Messaging;
using Game.Navigation;
using Game.Notifications;
using Game.Onboarding;
using Game.Options;
using Game.PlayerData;
using Game.Popular;
using Game.Shop;
using Game.Songs;
using Game.Sound;
using Game.Startup;
using Game.Texts;
using Game.Themes;
using Game.Widgets;
using Platform.Ads;
using Platform.Backend;
using Platform.Device;
using Platform.GeoLocation;
using Platform.Messaging;
using Platform.Notifications;
using Platform.StoreBilling;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>
/// The one place that puts the shipped game together. <see cref="Register"/> fills the engine's services: every
/// service the game uses, with its real implementation or its stand-in from src/Platform, once, in an order that
/// does not matter; a subsystem not built yet gets the placeholder <see cref="NotBuiltYet"/> names for it.
/// <see cref="Wire"/> registers and then boots what must run before the first scene (scenes, engine hooks).
/// Tests run on the same registrations and override a service for themselves.
/// </summary>
public static class GameComposition
{
    /// <summary>What the engine fills every run's services with: the game's registrations, with
    /// <paramref name="launch"/> (what the App's command line asks of the runs) when given.</summary>
    public static Action<ServiceContainer> Composition(LaunchOptions? launch = null) => c =>
    {
        // every game assembly is loaded before a template names one of its components
        _ = GameAssemblies.All.Count;
        if (launch != null) c.Add(launch);
        Register(c);
    };

    /// <summary>Makes sure this run's services are the game's and boots what must run before the first scene.</summary>
    public static void Wire()
    {
        Register(Engine.Services);
        Boot();
    }

    /// <summary>A tool that plays a song by itself (autoplay, theme, drift, benches): every random draw of this run
    /// from <paramref name="seed"/>, and the song as the one to play.</summary>
    public static void RegisterForPlay(ConfigSongDataItem song, int seed)
    {
        Register(Engine.Services);
        Engine.Services.Override(new GameRandom(seed));
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
    }

    /// <summary>Registers every service of the game in <paramref name="c"/>, once (a second call on the same
    /// container does nothing). Nothing is made here: each service is built when first asked for.</summary>
    public static void Register(ServiceContainer c)
    {
        if (c.IsRegistered<Composed>()) return;
        c.Add(new Composed());
        c.Fill(new LaunchOptions());

        // settings: the stand-ins' and the game's, each read from the settings file and the environment once
        c.Add(_ => ProfileSettings.Load());
        c.Add(_ => FileCryptoSettings.Load());
        c.Add(_ => VippassDiscountSettings.Load());
        c.Add(c => DeveloperSettings.Load(commandLine: c.Get<LaunchOptions>()));
        OlderPlayWiring.Register(c);
        c.Add(_ => AdsSettings.Load());
        c.Add(_ => BackendSettings.Load());
        c.Add(_ => DeviceSettings.Load());
        c.Add(_ => GeoLocationSettings.Load());
        c.Add(_ => StoreBillingSettings.Load());
        c.Add(_ => Platform.Social.SocialSettings.Load());
        c.Add(_ => Platform.Battle.BattleSettings.Load());
        c.Add(_ => Platform.Analytics.AnalyticsSettings.Load());
        c.Add(_ => Platform.Recommendation.RecommendationSettings.Load());
        c.Add(_ => SettingsAbTests.Load());
        c.Add(_ => new StartupSetup());

        // the one clock every rule reads (the machine's, in the device's time zone), and the random draws
        c.Add<IClockSource>(_ => new SystemClockSource());
        c.Add(c => new GameClock(c.Get<IClockSource>()));
        c.Add(c => new GameRandom(c.Get<LaunchOptions>().Seed));
        c.Add(_ => new DeliveryBudgetClock(static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency));

        // the device, the backend, and the desktop's notifications and remote messages over the data folder
        c.Add(c => new DeviceStandIn(c.Get<DeviceSettings>()));
        c.Add<IStoragePermission>(c => new DeviceStoragePermission(c.Get<DeviceStandIn>()));
        c.Add(c => new ParseBackend(c.Get<BackendSettings>()));
        c.Add(c => new GeoLocationService(c.Get<GeoLocationSettings>()));
        c.Add(_ => new DesktopNotifications(Storage.DataPath, static () => GameClock.Current.DeviceUtcNow));
        c.Add(_ => new MessagingStandIn("desktop-" + Guid.NewGuid().ToString("N")));
        c.AddAsked<IEconomyReminders>(static () => LocalPushManager.Instance);


        // A/B tests: the engine assigns in start-up's step 5 and answers every screen; a tester's forced options
        // (settings, environment, --ab) are FOCUS tests for everyone
        c.Add(c =>
        {
            var ab = new AbtestController { Analytics = c.Get<IAnalytics>(), Random = AbtestController.RandomFromSettings() };
            AbForcing.ApplyTo(ab, c.Get<SettingsAbTests>(), c.Get<LaunchOptions>());
            return ab;
        });
        c.AddAsked<IAbTestService>(() => c.Get<AbtestController>());
        c.AddAsked<IAbOptions>(() => c.Get<AbtestController>());
        c.Add(c => new ABTestManager { Analytics = c.Get<IAnalytics>() });
        c.AddAsked<ISceneThemes>(() => c.Get<ABTestManager>());

        // the profile: its screens, the lives gate of every play start, the ad layer's no-ads switch, the
        // catalogue's questions to it, the cloud-save conflict's question to the player
        c.Add<IProfileScreens>(_ => new ProfileScreenLinks());
        c.Add<ILivesGate>(_ => new EconomyWiring.LivesGate());
        c.Add<IResultEconomy>(_ => new EconomyWiring.LivesGate());
        c.Add<IAdLayerNoAds>(_ => new AdLayerNoAds());
        c.AddAsked<IProfileCatalogue>(static () => PlayerDataService.HasInstance ? PlayerDataService.Instance : null);
        c.Add<IChartCatalogue>(_ => new ChartCatalogue());
        c.Add<IConflictChoice>(_ => new ConflictPopupChoice());

        // the store: the billing stand-in (price sheet, scripted answers or the purchase panel), and what it asks
        // of the VIP pass and of the result screen's promotions
        c.Add<IStoreBilling>(c => new StoreBillingStandIn(c.Get<StoreBillingSettings>()));
        c.Add<IStoreLinks>(_ => new StoreLinks());

        // ads: the mediation core over the two ad networks' stand-ins, configured by region at start-up step 6;
        // the policy asks the core for every rewarded video and pays what they earn
        c.Add(c => new IronSourceStandIn(c.Get<AdsSettings>().IronSource));
        c.Add(c => new OguryStandIn(c.Get<AdsSettings>().Ogury));
        c.Add<IAdsCoreFactory>(c => new AdsCoreFactory(c));
        c.Add<IResultAds>(_ => new AdHelperVideos());
        c.Add<IAdOverlayTexts>(_ => new bri.AdOverlayTexts());

        // the play: the song it plays, the board's device checks, the sounds, previews, the result screen's
        // album card, the global ranking's challenge sort
        c.Add<IPlaySong>(_ => new GlobalPlaySong());
        c.Add<IPrefabPaths>(_ => new ShippedPrefabPaths());
        c.Add<ILevelLoadDevice>(c => new LevelLoadDevice(c.Get<DeviceStandIn>()));
        c.Add<ISoundPlatform>(_ => new EngineSoundPlatform());
        c.Add<IPreviewStore>(_ => new PreviewStore());
        c.Add<IResultAlbumCard>(_ => new ResultAlbumCard());
        c.Add<ISortGlobally>(_ => new ParseSortGlobally());
        // the older play's attached theme answers how many note templates the current theme has
        c.Add<IThemeNoteTemplates>(_ => new AttachedThemeNoteTemplates());
        c.Add<IOlderBonusBoxes>(_ => new SyncOp3BonusBoxes());

        // the screens' links upward: the song list's hub, the settings' social entries, the widgets' theme, the
        // hub's sub-screens and parts, the older hub's song list, the older list's cross rows, the menu's
        // screen settings
        c.Add<ISongListHost>(_ => new HubSongListHost());
        c.Add<ISongListTrialRows>(_ => new AlbumTrialRows());
        c.Add<IAlbumOfferLooks>(_ => new OffersWiring.AlbumLooks());
        c.Add<IChestBadge>(_ => new OffersWiring.ChestBadge());
        c.Add<IWidgetLinks>(_ => new WidgetLinks());
        c.Add<IHubParts>(_ => new SongListEntryWiring.HubParts());
        c.Add<IPopularSongOffer>(_ => new SongListEntryWiring.PopularSongOffer());
        c.Add<IOlderSongListFill>(_ => new OlderSongListWiring.Filler());
        c.Add<IOlderListCross>(_ => new CrossPromoWiring.OlderListCross());
        c.Add<ICrossPromotionsManager>(_ => new CrossPromotionsManager());
        c.Add<IScreenSettings>(_ => new DesktopScreen());

        // start-up's steps, each at its place in start-up's order
        var steps = new StartupSteps();
        c.Add(steps);
        steps.Add(StartupStep.GeoLocation, GeoLocationManager.Shared);
        steps.Add(StartupStep.Chart, new ChartStartup());
        steps.Add(StartupStep.Ads, static () =>
        {
            AdsHelperV2.Startup.Init();
            AdHelper.Instance?.Initialize();
        });
        steps.Add(StartupStep.Store, new StoreStartup());
        steps.Add(StartupStep.LocalNotifications, new LocalNotificationsStartup());
        steps.Add(StartupStep.RemoteMessages, new RemoteMessagesStartup());
        steps.Add(StartupStep.OfferWallCredit, static () => MyOfferWall.Instance?.CheckOfferWallCredit());
        OnlineWiring.Register(steps);
        EconomyWiring.Register(steps);
        // analytics: the hub over the analytics services' stand-ins, the recommendation buttons, start-up's calls
        AnalyticsWiring.Register(c, steps);
        SocialWiring.Register(c, steps);
        ProgressionWiring.Register(c, steps);
        SagaWiring.Register(c, steps);
        c.Add<ISagaSongCount>(_ => new SagaSongCount());

        // the developer tools: the command registry, the developer commands and the remote console
        DevtoolsWiring.Register(c);

        NotBuiltYet.FillIn(c);
    }

    /// <summary>Marks a container the game's services were registered in.</summary>
    sealed class Composed;

    /// <summary>What runs once before the first scene: the engine's hooks into the device, the screens the
    /// navigator opens, the services that live for the whole run.</summary>
    static void Boot()
    {
        // the profile's keys are derived while the splash shows, off the main thread
        _ = ProfileCipher.Prepare(static () => ProfileSettings.Current);
        // and the JSON contracts of the records it writes first are made meanwhile
        _ = ProfileStore.PrepareJson();
        _ = FileUtilities.JSONSerializer.Prepare(typeof(Game.Quests.DailyQuestModel), typeof(Game.Analytics.LogActionModel));

        // the device: network reachability, the browser, the system language and time zone, its memory
        var device = Engine.Services.Get<DeviceStandIn>();
        Reachability.ForcedOffline = device.Settings.ForceOffline;
        Browser.Launcher = device.OpenUrl;
        SystemInfo.LanguageCulture = device.LanguageCulture;
        SystemInfo.TimeZoneProvider = device.TimeZone;
        SystemInfo.MemoryProvider = device.MemoryMb;
        // a phone's screen shape and notch, simulated in the window so the layouts adapt as on that phone
        var shape = ScreenShape.Parse(device.Settings.ScreenShape) ?? (device.Settings.Notch > 0 ? (1080, 2340) : null);
        if (shape is { } phone) ScreenShape.Simulate(phone.W, phone.H, device.Settings.Notch);
        else if (device.Settings.ScreenShape.Length > 0) Log.Warn("device: the screen shape setting names no shape; the window's view is used");

        // ads: the policy's VIP messages
        AdHelper.Instance?.InitMessegeVip();

        // navigation, and the screens the game opens (each logged)
        SceneManager.Init();
        AnalyticsWiring.Boot();
        SSSceneManager.Register(Scenes.OnBoarding, OnBoardingUGUI.Build);
        // the maker's other apps: before the settings and the song list, whose placeholders it replaces
        CrossPromoWiring.Wire();
        SettingsScenes.Register();
        ChestScenes.Register();
        ShopScenes.Register();
        StarterPackScenes.Register();
        OffersWiring.Wire();
        // a maintainer's setting makes the hub scene carry the older hub generation instead
        SSSceneManager.Register(Scenes.MergeSceneUI_1, DeveloperSettings.Current.OlderHub ? MergeSceneUI.Build : MergeSceneUGUI.Build);
        OlderScenes.Register();
        OlderShopWiring.Wire();
        OlderSongListWiring.Wire();
        Game.Purchases.PurchaseScenes.Register();
        PopularScenes.Register();
        SocialWiring.Boot();
        // levels, rewards and quests: before the placeholders fill the screens still missing
        ProgressionWiring.Wire();
        PlaceholderScreen.RegisterWhereMissing(
            (Scenes.GachaController, "Chests"),
            (Scenes.RoomPlayer, "Online room"),
            (Scenes.ShowImageShare, "Share"));
        // the double-experience popup and the VIP's daily diamonds
        BoostsWiring.Wire();
        Game.Vip.VipScenes.Register();
        SagaWiring.Wire();
        // the online screens
        OnlineWiring.Wire();
        SongListEntryWiring.Wire();
        // the menu overlay (it registers itself with the navigator when it loads) and its badge counts
        SSSceneManager.Register(Scenes.MainMenu_OP3, static _ => Template.Load(MenuSceneUGUI.TemplatePath).Instantiate());
        _ = NotificationsManager.Instance;

        // audio: the menu music and the effects live for the whole run, from the first menu on
        _ = AudioEffectManager.Instance;

        // the economy: the lives service starts again with each hub
        EconomyWiring.Boot();

        // the developer tools, while the developer switch is on
        DevtoolsWiring.Boot();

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
        public event Action<StoragePermissionAnswer>? Answered;

        public void Request(Action<StoragePermissionAnswer> reply) => device.RequestStoragePermission(a =>
        {
            reply(a);
            Answered?.Invoke(a);
        });
    }

    /// <summary>The ad policy's own no-ads flag, which the profile turns on with a no-ads purchase.</summary>
    sealed class AdLayerNoAds : IAdLayerNoAds
    {
        public void SetAdLayerNoAds(bool on) => AdHelper.Instance?.SetVip(on);
    }

    /// <summary>The store's links: the VIP-pass discount sells the discounted pass; a purchase is checked against
    /// the result screen's promotions.</summary>
    sealed class StoreLinks : IStoreLinks
    {
        public bool IsSafeVippass() => Game.Vip.VipRows.DiscountRuns();
        public void CheckAndSentEvent(string promotion) => ResultSceneController.CheckAndSentEvent(promotion);
    }

    /// <summary>The mediation core over the run's two ad networks' stand-ins.</summary>
    sealed class AdsCoreFactory(ServiceContainer c) : IAdsCoreFactory
    {
        public bri.AdsV2? Create() => AdsHelperV2.BuildCore(c.Get<IronSourceStandIn>(), c.Get<OguryStandIn>());
    }

    /// <summary>The hub the song-list page sits in, and the splash it takes over from.</summary>
    sealed class HubSongListHost : ISongListHost
    {
        public MergeSceneType CurrentHubPage => MergeSceneUGUI.Instance?.CurrenTab ?? MergeSceneType.SONGLIST;
        public void ClearOfferImpressions() => MergeSceneUGUI.Instance?.listShowImpEventIAP.Clear();
        public void RemoveSplash()
        {
            if (SplashSceneUGUI.me?.SceneObject.Scene is { IsLoaded: true } splash) Tessera.Scenes.Unload(splash);
        }
    }

    /// <summary>The widgets' hub theme (the A/B switches) and social login (the global service's).</summary>
    sealed class WidgetLinks : IWidgetLinks
    {
        public bool HubThemeIsOp4() => ThemeServices.CurrentSceneThemes() == ABSceneThemesAug2.Op4;
        public void LoginFacebook(string from)
        {
            GameAnalytics.Hub.LogFBLoginAll(from);
            GlobalService.LoginFacebook();
        }
    }

    /// <summary>A desktop window keeps the size the player gives it, and the window host paces itself at 60 frames.</summary>
    sealed class DesktopScreen : IScreenSettings
    {
        public void SetResolution(int width, int height, int refreshRate) { }
        public void SetFrameRate(int fps) { }
    }
}
