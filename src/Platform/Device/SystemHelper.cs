using System;
using System.IO;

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

    static int? _frequency;

    /// <summary>The number of processors the device reports.</summary>
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>The processor's frequency in MHz as the system reports it (the highest core's); 0 when it says nothing.</summary>
    public static int processorFrequency => _frequency ??= ReadFrequency();

    static int ReadFrequency()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return 0;
            double best = 0;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':');
                if (colon > 0 && double.TryParse(line.AsSpan(colon + 1).Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var mhz))
                    best = Math.Max(best, mhz);
            }
            return (int)Math.Min(int.MaxValue, best);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }
}
