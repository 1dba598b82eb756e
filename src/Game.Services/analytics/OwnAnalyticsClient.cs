using System;
using System.Collections;
using BriAnalytics;
using Game.PlayerData;
using Platform.Analytics;
using Tessera;

namespace Game.Analytics;

/// <summary>
/// The hub's start of the own analytics client: its switch, then the collector's address and key (settings,
/// never downloaded) with the numbers 60, 10, 1024 and 5, and 8 s later the player's profile ("name",
/// "facebook_id", "country", "level", "isPremium").
/// </summary>
public sealed class OwnAnalyticsClient(AnalyticsSettings settings, Func<BriAnalyticsManager?> client) : IOwnAnalyticsClient
{
    public const float ProfileDelaySeconds = 8f;

    public void SetEnabled(bool on)
    {
        if (client() is { } c) c.Enabled = on;
    }

    public void Start()
    {
        if (client() is not { } c) return;
        c.Set(settings.CollectorUrl, settings.CollectorAppKey, 60, 10, 1024, 5);
        c.StartRoutine(SendProfileUserBriAnalytic());
    }

    /// <summary>Waits 8 s, then sends the profile as the game knows it then.</summary>
    static IEnumerator SendProfileUserBriAnalytic()
    {
        yield return new WaitForSecondsRealtime(ProfileDelaySeconds);
        BriAnalyticsManager.SendProfile(Profile());
    }

    /// <summary>The player's profile: the Facebook name and id when logged in, the country, level and VIP flag
    /// when a profile exists (empty texts otherwise).</summary>
    public static UserProfile Profile()
    {
        string name = "", id = "", country = "", level = "", premium = "";
        var service = PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
        if (service != null)
        {
            var p = service.GetPlayerData();
            if (service.IsLoginedFacebook())
            {
                name = p.FacebookName;
                id = p.FacebookId;
            }
            country = p.Country;
            level = p.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            premium = p.IsVip != 0 ? "true" : "false";
        }
        return new UserProfile(name, [new("facebook_id", id), new("country", country), new("level", level), new("isPremium", premium)]);
    }
}

/// <summary>The device as the own analytics client reports it: the device stand-in's settings, the install's id,
/// the system language and the game view's size.</summary>
public static class OwnAnalyticsDevice
{
    public static DeviceInfo.Source From(Platform.Device.DeviceSettings device) => new(
        Platform.Device.SystemHelper.deviceUniqueID, device.DeviceName, device.OsName, device.OsDescription, device.ScreenDpi,
        SystemInfo.systemLanguage, Screen.Width, Screen.Height, Brivelo.Keymoors.GameConsts.VERSION);
}
