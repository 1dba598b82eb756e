using System;

namespace Tessera;

/// <summary>Opens web addresses in the system browser. Only http and https addresses with a host are opened;
/// anything else (file, javascript, custom schemes, plain text) is refused before it reaches the launcher.</summary>
public static class Browser
{
    /// <summary>Hands a checked address to the system (the platform side puts its launcher in); true when the
    /// system took it.</summary>
    public static Func<Uri, bool>? Launcher { get; set; }

    static bool _warnedNoLauncher;

    static Browser() => Engine.Resetting += () => { Launcher = null; _warnedNoLauncher = false; };

    /// <summary>Opens <paramref name="url"/> when it is a web address; false when it was refused or nothing
    /// could open it.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!TryWebAddress(url, out var uri))
        {
            // the address itself may carry tokens: only say that it was refused
            Log.Warn("browser: refused an address that is not http or https");
            return false;
        }
        var launcher = Launcher;
        if (launcher == null)
        {
            if (!_warnedNoLauncher) Log.Warn("browser: no system browser is connected; addresses are not opened");
            _warnedNoLauncher = true;
            return false;
        }
        try { return launcher(uri); }
        catch (Exception e)
        {
            Log.Exception(e, "browser launcher");
            return false;
        }
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool TryWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
