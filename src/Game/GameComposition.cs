using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Platform.Device;
using Platform.GeoLocation;
using Tessera;

/// <summary>The one place that puts the shipped game together: every service the game uses gets its real
/// implementation or its stand-in from src/Platform here, once at boot (before the first scene). Tests that boot
/// the shipped game call the same <see cref="Wire"/>, after setting the stand-ins' settings.</summary>
public static class GameComposition
{
    /// <summary>The device stand-in of this run (its browser record is read by tests).</summary>
    public static DeviceStandIn? Device { get; private set; }

    public static void Wire()
    {
        // the device: network reachability, the browser, the system language and time zone, the storage permission
        var device = Device = new DeviceStandIn(DeviceSettings.Current);
        Reachability.ForcedOffline = device.Settings.ForceOffline;
        Browser.Launcher = device.OpenUrl;
        SystemInfo.LanguageCulture = device.LanguageCulture;
        SystemInfo.TimeZoneProvider = device.TimeZone;
        GlobalService.DeviceTimeZone = static () => SystemInfo.TimeZone;
        StoragePermission.Device = new DeviceStoragePermission(device);
        // a phone's screen shape and notch, simulated in the window so the layouts adapt as on that phone
        var shape = ScreenShape.Parse(device.Settings.ScreenShape) ?? (device.Settings.Notch > 0 ? (1080, 2340) : null);
        if (shape is { } phone) ScreenShape.Simulate(phone.W, phone.H, device.Settings.Notch);
        else if (device.Settings.ScreenShape.Length > 0) Log.Warn("device: the screen shape setting names no shape; the window's view is used");

        // start-up: the IP geolocation lookup and the default theme's preload
        GeoLocationManager.Service = new GeoLocationService(GeoLocationSettings.Current);
        StartupLinks.GeoLocation = GeoLocationManager.Shared;
        StartupLinks.PreloadDefaultTheme = static () => FireBaseConfigManager.Instance.PreloadResources2();

        // the shared widgets: the hub-theme and A/B options, and the bundle loads of the home row
        WidgetServices.HubThemeIsOp4 = static () => ThemeServices.CurrentSceneThemes() == ABSceneThemesAug2.Op4;
        WidgetServices.GetOptionAb = static ab => SessionServices.GetOptionAb(ab);
        WidgetServices.LoadAsset = static (id, done) => Resources2.Load_AssetBundle(id, done, null);

        // the screens the profile's operations open
        PlayerDataService.Links = new ProfileScreenLinks();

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
