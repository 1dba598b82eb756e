using Brivelo.Keymoors;

/// <summary>Facts about the device.</summary>
public static class SystemHelper
{
    /// <summary>The device's unique id: the stored one (made once per install; desktops have no device id of
    /// their own to derive it from). Main thread.</summary>
    public static string deviceUniqueID
    {
        get
        {
            var id = Tessera.Prefs.GetString(GameConsts.PREF_DEVICE_UNIQUE_ID, "");
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            Tessera.Prefs.SetString(GameConsts.PREF_DEVICE_UNIQUE_ID, id);
            Tessera.Prefs.Save();
            return id;
        }
    }
}
