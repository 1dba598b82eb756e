/*
 * Looks up each overlay phrase by key in the localisation tables and, when Text returns null,
 * falls back to the built-in English for that phrase alone, so one overlay can mix both.
 */
using Game.Texts;
using Platform.Ads;

namespace bri
{
    /// <summary>The ad overlay's words from the localisation tables; a table without them (an older download)
    /// leaves the overlay's English.</summary>
    public sealed class AdOverlayTexts : IAdOverlayTexts
    {
        readonly EnglishAdOverlayTexts _english = new();

        public string Kind(AdKind kind) => Text(kind switch
        {
            AdKind.RewardedVideo => "AD_KIND_REWARDED_VIDEO",
            AdKind.Offerwall => "AD_KIND_OFFER_WALL",
            _ => "AD_KIND_INTERSTITIAL",
        }) ?? _english.Kind(kind);

        /// <summary>
        /// An empty placement takes a key of its own, since there is no name to fill in.
        /// </summary>
        public string Placement(string placement) =>
            (placement.Length > 0 ? Text("AD_PLACEMENT", "[placement]", placement) : Text("AD_DEFAULT_PLACEMENT"))
            ?? _english.Placement(placement);

        public string RewardIn(int seconds) =>
            Text("AD_REWARD_IN", "[seconds]", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)) ?? _english.RewardIn(seconds);

        static string? Text(string key, params string[] parameters)
        {
            // The found flag decides, not the text, so an entry that exists but is empty is still
            // used.
            var s = Localization.Get(out bool found, key, false, false, parameters);
            return found ? s : null;
        }
    }
}
