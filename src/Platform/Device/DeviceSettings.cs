using System;

namespace Platform.Device;

/// <summary>What the storage-permission request answers on this device.</summary>
public enum StoragePermissionAnswer
{
    /// <summary>The permission is held (the desktop's answer).</summary>
    Granted,
    /// <summary>Not held yet: the game must ask, and the request grants it.</summary>
    Prompt,
    /// <summary>The player says no to the request; asking again is possible.</summary>
    Declined,
    /// <summary>The permission is refused for good ("never ask again"): only the app settings can give it.</summary>
    Blocked,
}

/// <summary>
/// The device stand-in's settings: the storage permission's answer, an offline switch, the system language,
/// the time zone, whether web addresses are handed to the system browser, the device's memory and screen, and
/// whether headphones are plugged in. Each value comes from the
/// environment, then the game's settings file in the user's config folder, then the default here.
/// </summary>
public sealed class DeviceSettings
{
    public const string StoragePermissionEnv = "TESSERA_STORAGE_PERMISSION";
    public const string ForceOfflineEnv = "TESSERA_FORCE_OFFLINE";
    public const string SystemLanguageEnv = "TESSERA_SYSTEM_LANGUAGE";
    public const string TimeZoneEnv = "TESSERA_TIME_ZONE";
    public const string LaunchBrowserEnv = "TESSERA_LAUNCH_BROWSER";
    public const string MemoryEnv = "TESSERA_DEVICE_MEMORY_MB";
    public const string ScreenShapeEnv = "TESSERA_SCREEN_SHAPE";
    public const string NotchEnv = "TESSERA_NOTCH";
    public const string HeadsetEnv = "TESSERA_HEADSET";
    public const string FreeSpaceEnv = "TESSERA_FREE_SPACE_MB";
    public const string DeviceNameEnv = "TESSERA_DEVICE_NAME";
    public const string OsNameEnv = "TESSERA_OS_NAME";
    public const string OsDescriptionEnv = "TESSERA_OS_DESCRIPTION";
    public const string ScreenDpiEnv = "TESSERA_SCREEN_DPI";

    /// <summary>What a storage-permission request answers ("granted", "prompt", "declined" or "blocked").</summary>
    public StoragePermissionAnswer StoragePermission { get; init; } = StoragePermissionAnswer.Granted;
    /// <summary>Behave as if the device had no network.</summary>
    public bool ForceOffline { get; init; }
    /// <summary>A culture name ("ja-JP") that stands for the system language; empty: the system's own.</summary>
    public string SystemLanguage { get; init; } = "";
    /// <summary>A time-zone id ("Asia/Tokyo") that stands for the device's; empty: the system's own.</summary>
    public string TimeZone { get; init; } = "";
    /// <summary>Hand opened web addresses to the system browser (off: they are only recorded).</summary>
    public bool LaunchBrowser { get; init; } = true;
    /// <summary>The device's memory in MB; 0: this machine's.</summary>
    public int MemoryMb { get; init; }
    /// <summary>A phone's screen the game view stands in for: "9:16", "9:18", "9:19", "9:19.5", "3:4", "2:3" or
    /// "WxH" pixels; empty: the window's own view.</summary>
    public string ScreenShape { get; init; } = "";
    /// <summary>Pixels at the top of that screen covered by a notch (0: none).</summary>
    public int Notch { get; init; }
    /// <summary>Whether headphones are plugged in (a desktop has no such test: plugged by default).</summary>
    public bool Headset { get; init; } = true;
    /// <summary>The free space the device reports for the game's files, in MB; below 0: the data folder's drive.</summary>
    public int FreeSpaceMb { get; init; } = -1;

    /// <summary>The device's name and its system's, as the analytics report them (a phone's by default).</summary>
    public string DeviceName { get; init; } = "Android";
    public string OsName { get; init; } = "Android";
    /// <summary>The system's own description, whose version token the analytics read.</summary>
    public string OsDescription { get; init; } = "Android OS 10 / API-29 (QKQ1.190910.002)";
    /// <summary>The screen's dots per inch.</summary>
    public int ScreenDpi { get; init; } = 320;

    /// <summary>The settings of this run, as the composition root registered them (a test overrides them).</summary>
    public static DeviceSettings Current => Tessera.Engine.Services.Get<DeviceSettings>();

    public static DeviceSettings Load(Func<string, string?>? env = null, string? userConfigDir = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        return new DeviceSettings
        {
            StoragePermission = ParseAnswer(s.Text(StoragePermissionEnv, "storagePermission")),
            ForceOffline = s.Flag(ForceOfflineEnv, "forceOffline", false),
            SystemLanguage = s.Text(SystemLanguageEnv, "systemLanguage") ?? "",
            TimeZone = s.Text(TimeZoneEnv, "timeZone") ?? "",
            LaunchBrowser = s.Flag(LaunchBrowserEnv, "launchBrowser", true),
            MemoryMb = Math.Clamp(s.Number(MemoryEnv, "deviceMemoryMb", 0), 0, 1 << 20),
            ScreenShape = s.Text(ScreenShapeEnv, "screenShape") ?? "",
            Headset = s.Flag(HeadsetEnv, "headset", true),
            FreeSpaceMb = Math.Max(-1, s.Number(FreeSpaceEnv, "freeSpaceMb", -1)),
            DeviceName = s.Text(DeviceNameEnv, "deviceName") ?? "Android",
            OsName = s.Text(OsNameEnv, "osName") ?? "Android",
            OsDescription = s.Text(OsDescriptionEnv, "osDescription") ?? "Android OS 10 / API-29 (QKQ1.190910.002)",
            ScreenDpi = Math.Clamp(s.Number(ScreenDpiEnv, "screenDpi", 320), 1, 10_000),
            Notch = int.TryParse(s.Text(NotchEnv, "notch"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? Math.Min(n, 10000) : 0,
        };
    }

    /// <summary>"prompt", "declined", "blocked" (also "denied"), else granted.</summary>
    public static StoragePermissionAnswer ParseAnswer(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "prompt" or "ask" => StoragePermissionAnswer.Prompt,
        "declined" or "no" => StoragePermissionAnswer.Declined,
        "blocked" or "denied" or "never" => StoragePermissionAnswer.Blocked,
        _ => StoragePermissionAnswer.Granted,
    };

    public override string ToString() =>
        $"DeviceSettings(permission {StoragePermission}, offline {ForceOffline}, language '{SystemLanguage}', zone '{TimeZone}', browser {LaunchBrowser}, memory {MemoryMb} MB, screen '{ScreenShape}', notch {Notch}, headset {Headset}, free space {FreeSpaceMb} MB)";
}
