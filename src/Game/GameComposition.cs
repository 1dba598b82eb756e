using Brivelo.Keymoors;
using Brivelo.Utils;
using Platform.Ads;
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

        // start-up: the IP geolocation lookup and the default theme's preload
        GeoLocationManager.Service = new GeoLocationService(GeoLocationSettings.Current);
        StartupLinks.GeoLocation = GeoLocationManager.Shared;
        StartupLinks.PreloadDefaultTheme = static () => FireBaseConfigManager.Instance.PreloadResources2();

        // the screens the profile's operations open
        PlayerDataService.Links = new ProfileScreenLinks();

        // ads: the mediation core over the two ad networks' stand-ins, configured by region at start-up step 6;
        // its cache follows the device's memory
        SystemInfo.MemoryProvider = device.MemoryMb;
        var ads = AdsSettings.Current;
        var ironSource = new IronSourceStandIn(ads.IronSource);
        var ogury = new OguryStandIn(ads.Ogury);
        AdsHelperV2.CreateCore = () => AdsHelperV2.BuildCore(ironSource, ogury);
        StartupLinks.Ads = AdsHelperV2.Startup;
        SessionServices.Ads = ResultLinks.Ads = new CoreRewardedVideo();
    }

    sealed class DeviceStoragePermission(DeviceStandIn device) : IStoragePermission
    {
        public bool IsGranted => device.IsStoragePermissionGranted;
        public void Request(Action<StoragePermissionAnswer> reply) => device.RequestStoragePermission(reply);
    }
}
