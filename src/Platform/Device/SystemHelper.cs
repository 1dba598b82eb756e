namespace Platform.Device;

/// <summary>Facts about the device.</summary>
public static class SystemHelper
{
    /// <summary>The preference that keeps the install's device id.</summary>
    public const string PrefDeviceUniqueId = "DEVICE_UNIQUE_ID";

    /// <summary>The device's unique id: the stored one (made once per install; desktops have no device id of
    /// their own to derive it from). Main thread.</summary>
    public static string deviceUniqueID
    {
        get
        {
            var id = Tessera.Prefs.GetString(PrefDeviceUniqueId, "");
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            Tessera.Prefs.SetString(PrefDeviceUniqueId, id);
            Tessera.Prefs.Save();
            return id;
        }
    }
}
