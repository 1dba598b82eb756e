using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;

namespace Platform.Device;

/// <summary>
/// The phone's device services as the desktop stands them in: the external-storage permission (its answer is
/// a setting), the system browser (web addresses are recorded, and handed to xdg-open as one argument, never
/// through a shell), the free storage space, and the system language and time zone (the system's own unless the
/// settings pin them).
/// </summary>
public sealed class DeviceStandIn
{
    readonly object _gate = new();
    readonly List<Uri> _opened = new();
    bool _granted;

    public DeviceStandIn(DeviceSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _granted = settings.StoragePermission == StoragePermissionAnswer.Granted;
    }

    public DeviceSettings Settings { get; }

    /// <summary>Starts a process for an address; replaceable so that tests record instead of launching.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; set; } = DefaultStart;

    // ---- storage permission ----

    /// <summary>Whether the external-storage write permission is held now.</summary>
    public bool IsStoragePermissionGranted { get { lock (_gate) return _granted; } }

    /// <summary>Asks for the permission; the answer comes on a worker thread, as the phone's does.</summary>
    public void RequestStoragePermission(Action<StoragePermissionAnswer> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var answer = Settings.StoragePermission;
        // The answer is the player's, given in their own time on the phone: a stepped clock does not wait for it.
        _ = Task.Run(() =>
        {
            if (answer == StoragePermissionAnswer.Prompt) answer = StoragePermissionAnswer.Granted;
            if (answer == StoragePermissionAnswer.Granted) lock (_gate) _granted = true;
            try { reply(answer); }
            catch (Exception e) { Tessera.Log.Exception(e, "permission reply handler"); }
        });
    }

    // ---- browser ----

    /// <summary>Every address handed to the browser, in order.</summary>
    public IReadOnlyList<Uri> OpenedUrls { get { lock (_gate) return _opened.ToList(); } }

    /// <summary>Records a checked web address and, when the settings allow, hands it to the system browser.</summary>
    public bool OpenUrl(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)) return false;
        lock (_gate) _opened.Add(address);
        if (!Settings.LaunchBrowser) return true;
        var psi = new ProcessStartInfo { FileName = "xdg-open", UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(address.AbsoluteUri);
        return StartProcess(psi);
    }

    static bool DefaultStart(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Tessera.Log.Warn("browser: xdg-open could not be started (" + e.GetType().Name + ")");
            return false;
        }
    }

    // ---- storage, memory, language and time zone ----

    /// <summary>Free space for the game's files in whole MB: the pinned amount, else that of the drive holding
    /// <paramref name="folder"/>; a drive that cannot be measured counts as roomy, so that a failed measurement
    /// never stops a download.</summary>
    public long FreeSpaceMegabytes(string folder)
    {
        if (Settings.FreeSpaceMb >= 0) return Settings.FreeSpaceMb;
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace / (1024 * 1024); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return long.MaxValue; }
    }

    /// <summary>The device's memory in MB: the pinned amount, else this machine's.</summary>
    public int MemoryMb() => Settings.MemoryMb > 0 ? Settings.MemoryMb
        : (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The culture of the system language: the pinned one when the settings name a known culture.</summary>
    public CultureInfo LanguageCulture()
    {
        if (Settings.SystemLanguage.Length > 0)
        {
            try { return CultureInfo.GetCultureInfo(Settings.SystemLanguage); }
            catch (CultureNotFoundException) { Tessera.Log.Warn("device: the system language setting names no culture; the system's is used"); }
        }
        return CultureInfo.CurrentUICulture;
    }

    /// <summary>The device's time zone: the pinned one when the settings name a known zone.</summary>
    public TimeZoneInfo TimeZone()
    {
        if (Settings.TimeZone.Length > 0)
        {
            try { return TimeZoneInfo.FindSystemTimeZoneById(Settings.TimeZone); }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
                Tessera.Log.Warn("device: the time zone setting names no zone; the system's is used");
            }
        }
        return TimeZoneInfo.Local;
    }
}
