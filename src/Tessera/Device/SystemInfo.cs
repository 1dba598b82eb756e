using System;
using System.Globalization;

namespace Tessera;

/// <summary>What the device says about itself and its user: the system language, the time zone and the memory.
/// Each has a provider the platform side may replace (a setting can pin them).</summary>
public static class SystemInfo
{
    /// <summary>The culture of the user's interface language.</summary>
    public static Func<CultureInfo> LanguageCulture { get; set; } = static () => CultureInfo.CurrentUICulture;

    /// <summary>The device's time zone.</summary>
    public static Func<TimeZoneInfo> TimeZoneProvider { get; set; } = static () => TimeZoneInfo.Local;

    /// <summary>The device's memory in MB.</summary>
    public static Func<int> MemoryProvider { get; set; } = DefaultMemory;

    static SystemInfo() => Engine.Resetting += () =>
    {
        LanguageCulture = static () => CultureInfo.CurrentUICulture;
        TimeZoneProvider = static () => TimeZoneInfo.Local;
        MemoryProvider = DefaultMemory;
    };

    /// <summary>The device's memory in MB (never below 0).</summary>
    public static int systemMemorySize => Math.Max(0, MemoryProvider());

    static int DefaultMemory() => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The system language as an English name ("English", "Japanese", "Vietnamese"); "Unknown" when the
    /// system names none.</summary>
    public static string systemLanguage => LanguageName(SafeCulture());

    /// <summary>The device's time zone; UTC when the system cannot say.</summary>
    public static TimeZoneInfo TimeZone
    {
        get
        {
            try { return TimeZoneProvider() ?? TimeZoneInfo.Utc; }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException) { return TimeZoneInfo.Utc; }
        }
    }

    /// <summary>The English name of a culture's language, without region ("en-GB" gives "English").</summary>
    public static string LanguageName(CultureInfo? culture)
    {
        if (culture == null || culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.Name)) return "Unknown";
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        while (!neutral.IsNeutralCulture && !neutral.Equals(CultureInfo.InvariantCulture)) neutral = neutral.Parent;
        var name = (neutral.Equals(CultureInfo.InvariantCulture) ? culture : neutral).EnglishName;
        int paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }

    static CultureInfo? SafeCulture()
    {
        try { return LanguageCulture(); }
        catch (CultureNotFoundException) { return null; }
    }
}
