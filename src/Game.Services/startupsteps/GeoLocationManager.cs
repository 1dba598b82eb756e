using Game.Framework;
using Game.PlayerData;
using Game.Startup;
using Platform.GeoLocation;
using Tessera;

namespace Brivelo.Utils
{
    /// <summary>The geolocation reply as the game keeps it.</summary>
    public sealed class GeoLocationReply
    {
        /// <summary>The country code as the service gave it.</summary>
        public string country = "";
    }

    /// <summary>The player's country from the IP geolocation lookup that start-up starts; the reply reaches the
    /// game on the main thread. Until it has come (or when it failed) the profile's country stands in.</summary>
    public sealed class GeoLocationManager : IStartupService
    {
        public static readonly GeoLocationManager Shared = new();

        static int _generation;

        /// <summary>The lookup service of this run, as the composition root registered it.</summary>
        static GeoLocationService? Service => Engine.Services.Find<GeoLocationService>();

        /// <summary>The reply; null until a lookup has completed.</summary>
        public static GeoLocationReply? CountryCode { get; internal set; }

        /// <summary>Why the last lookup gave no country; null when it did.</summary>
        public static string? LastError { get; private set; }

        static GeoLocationManager() => Engine.Resetting += () => { CountryCode = null; LastError = null; _generation++; };

        /// <summary>Starts the lookup (start-up step 1).</summary>
        public void Init()
        {
            var service = Service;
            if (service == null)
            {
                Log.Warn("geolocation: no lookup service is connected; the profile's country is used");
                return;
            }
            int gen = ++_generation;
            service.Lookup(r => DoOnMainThread.instans.QueueOnMainThread(() =>
            {
                if (gen != _generation) return;
                if (r.Ok && !string.IsNullOrWhiteSpace(r.Country))
                {
                    CountryCode = new GeoLocationReply { country = r.Country! };
                    LastError = null;
                }
                else
                {
                    LastError = r.Error ?? "no answer";
                    LogV2.Log("geolocation", "lookup gave no country (" + LastError + ")");
                }
            }));
        }

        /// <summary>The upper-case country code of the reply, else the profile's country, else empty.</summary>
        public static string GetCountryCode()
        {
            if (CountryCode?.country is { Length: > 0 } c) return c.Trim().ToUpperInvariant();
            if (PlayerDataService.HasInstance && PlayerDataService.Instance?.GetPlayerData()?.Country is { Length: > 0 } p) return p.Trim();
            return "";
        }
    }
}
