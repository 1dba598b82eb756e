using Brivelo.Keymoors;
using Game.Framework;
using Tessera;

namespace Brivelo;

/// <summary>The store page of the game, opened from the settings and from the rate popup. Only a web address is
/// opened.</summary>
public sealed class RateButton : Component
{
    public const string ClickedItem = "Rate in SETTING";

    public string url_iOS = "";
    public string url_Android = "";
    public string url = "";

    protected override void Awake()
    {
        base.Awake();
        url = url_Android;
    }

    public void OpenExternalRatingUI()
    {
        GameAnalytics.Hub.LogClickItem(ClickedItem);
        Browser.OpenUrl(url);
    }
}
