using System;
using System.Linq;
using System.Threading.Tasks;

namespace Platform.GeoLocation;

/// <summary>One geolocation answer: the country code, or why there is none.</summary>
public sealed record GeoLocationResult(bool Ok, string? Country, string? Error)
{
    public static GeoLocationResult Success(string country) => new(true, country, null);
    public static GeoLocationResult Failure(string why) => new(false, null, why);
}

/// <summary>The IP geolocation lookup, stood in by its settings: the answer comes on a worker thread after the
/// settings' delay. Without a network (as the engine reports it) the lookup fails with "no connection" and
/// nothing is asked.</summary>
public sealed class GeoLocationService
{
    public GeoLocationService(GeoLocationSettings settings) => Settings = settings ?? throw new ArgumentNullException(nameof(settings));

    public GeoLocationSettings Settings { get; }

    /// <summary>Looks the device's country up; <paramref name="reply"/> runs on a worker thread.</summary>
    public void Lookup(Action<GeoLocationResult> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        bool online = !Tessera.Reachability.ForcedOffline;
        // The delay stands for a slow network: the game's clock runs on while it lasts.
        if (online && Settings.Delay > TimeSpan.Zero)
            _ = Task.Delay(Settings.Delay).ContinueWith(_ => Answer(online, reply), TaskScheduler.Default);
        else
            Answer(online, reply);
    }

    void Answer(bool online, Action<GeoLocationResult> reply) => Tessera.Background.Run("geolocation lookup", () =>
    {
        var r = !online ? GeoLocationResult.Failure("no connection")
            : Settings.Failure.Length > 0 ? GeoLocationResult.Failure(Settings.Failure)
            : IsCode(Settings.Country) ? GeoLocationResult.Success(Settings.Country)
            : GeoLocationResult.Failure("no answer");
        try { reply(r); }
        catch (Exception e) { Tessera.Log.Exception(e, "geolocation reply handler"); }
    });

    // a country code is two or three letters; anything else is not an answer
    static bool IsCode(string s) => s.Length is 2 or 3 && s.All(char.IsAsciiLetter);
}
