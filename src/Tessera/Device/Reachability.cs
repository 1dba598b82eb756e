using System;
using System.Net.NetworkInformation;

namespace Tessera;

/// <summary>What the device reports of the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Whether the network can be reached. Callers check it before they talk to a server and take their
/// "no connection" road when it says no. The built-in content is always there; a server on this machine is
/// reachable unless the device is forced offline.</summary>
public static class Reachability
{
    /// <summary>The device behaves as if it had no network at all (a setting; tests and players use it to see
    /// the offline roads).</summary>
    public static bool ForcedOffline { get; set; }

    /// <summary>Whether a network interface is up; replaceable where the system cannot say.</summary>
    public static Func<bool> InterfacesUp { get; set; } = DefaultInterfacesUp;

    static Reachability() => Engine.Resetting += () => { ForcedOffline = false; InterfacesUp = DefaultInterfacesUp; };

    /// <summary>The device's reachability (the game's "internetReachability").</summary>
    public static NetworkReachability Current =>
        !ForcedOffline && InterfacesUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>True when any network reachability is reported.</summary>
    public static bool HasInternet => Current != NetworkReachability.NotReachable;

    /// <summary>Whether <paramref name="url"/> can be fetched now: a file of the built-in content always; a
    /// server on this machine unless forced offline; anything else when the device reports a network.</summary>
    public static bool IsReachable(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile) return true;
        if (ForcedOffline) return false;
        if (u != null && u.IsLoopback) return true;
        return InterfacesUp();
    }

    static bool DefaultInterfacesUp()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return true; }
    }
}
