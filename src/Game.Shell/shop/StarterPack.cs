using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>An album's picture for the starter pack's album line, by album id.</summary>
public sealed class AlbumInfo
{
    public Sprite? sprite;
    /// <summary>The album id as text.</summary>
    public string name = "";
}

/// <summary>The starter pack: what it holds, what it costs (and would cost), and how long this offer runs. It
/// closes when bought, and when its cycle has run out (starting the next one).</summary>
public sealed class StarterPackPopUp : SSController
{
    public const string TemplatePath = "templates/shop/starter_pack";
    /// <summary>The countdown before it is known.</summary>
    public const string NoTime = "-- : -- :-- ";
    const string TimeKey = "553";

    /// <summary>Seconds left of the cycle when the popup opened, counted down once a second.</summary>
    public double totalSeconds;
    public TimeSpan time;
    public Text? lbCountDown;
    public Text? lbOldPrice;
    public Text? lbOffer;
    /// <summary>Run when the popup goes away.</summary>
    public Action? callback;
    public SceneObject? noAdsObj;
    /// <summary>One row template per item kind.</summary>
    public List<ItemView> Items = new();
    public List<AlbumInfo> AlbumSprites = new();
    public RectTransform? Content;
    /// <summary>The album rows made for this showing.</summary>
    public List<ItemView> cachedAlbumViews = new();

    Routine? _countDown;

    static PlayerDataService? Profile => PlayerDataService.Instance;
    static StarterPackConfig Config => ConfigManager.Instance.GameConfigsFrb.starterPackConfig ?? new StarterPackConfig();

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, m =>
        {
            if (m.data is StorePackage.STARTER_PACK) OnClose();
        });
    }

    public override void OnSet(object? data) => callback = data as Action;

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        var state = Profile?.GetStarterPack() ?? new StarterPackModelUser();
        var end = TimeHelper.AddClamped(TimeHelper.ParseLongToDateTime(state.timeCache), TimeHelper.SpanOfSeconds(Config.timeCountDownSecondStarterpack));
        totalSeconds = (end - TimeHelper.DeviceTime()).TotalSeconds;
        WriteCountDown(NoTime);
        if (lbOffer != null) lbOffer.Value = IAPManager.Instance?.GetCurrentPriceItem(nameof(StorePackage.STARTER_PACK)) ?? "?";
        if (lbOldPrice != null) lbOldPrice.Value = IAPManager.Instance?.GetStarterPackOldPrice() ?? "?";
        StopRoutine(_countDown);
        _countDown = StartRoutine(CountDown());
        updatePackItems();
        GameAnalytics.Hub.LogNormalAnalytic("StarterPack_Popup_Show", "", "");
        GameAnalytics.Hub.LogNormalAnalytic("popup_starterpack_imp", "", "");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopRoutine(_countDown);
        _countDown = null;
        var run = callback;
        callback = null;
        run?.Invoke();
        foreach (var row in cachedAlbumViews) Destroy(row.SceneObject);
        cachedAlbumViews.Clear();
    }

    public override void OnClose() => SSSceneManager.Close(this);

    public void BuyStarterPack()
    {
        GameAnalytics.Hub.LogNormalAnalytic("StarterPack_Popup_Click", "", "");
        IAPManager.Instance?.BuyStarterPack();
    }

    /// <summary>The countdown's line: the seconds left as hours : minutes : seconds.</summary>
    /// <remarks>A cycle can be set to a day or longer, so the hours are the whole hours left, not the hours of
    /// the day; a countdown that showed "02" with a day and two hours left would tell the player a lie.</remarks>
    public static string Clock(TimeSpan span)
    {
        long hours = (long)Math.Floor(span.TotalHours);
        return Two(hours) + " : " + Two(span.Minutes) + " : " + Two(span.Seconds);
    }

    static string Two(long n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The line "553" with the time in it; a text without its "[time]" gets the time in front.</summary>
    void WriteCountDown(string clock)
    {
        if (lbCountDown == null) return;
        var text = Localization.Get(out bool ok, TimeKey, false, false, "[time]", clock);
        lbCountDown.Value = ok && text != null ? text : clock + (Localization.Get(TimeKey) ?? TimeKey);
    }

    /// <summary>Does nothing: the countdown runs by itself once the popup shows.</summary>
    public void CountDownTime() { }

    IEnumerator CountDown()
    {
        // one frame first: a popup that closes at once must have finished opening
        yield return null;
        while (true)
        {
            if (totalSeconds <= -1)
            {
                _countDown = null;
                Profile?.InitStarterPack();
                OnClose();
                yield break;
            }
            yield return new WaitForSecondsRealtime(1f);
            totalSeconds -= 1;
            if (totalSeconds < 0) continue;
            time = TimeSpan.FromSeconds(totalSeconds);
            WriteCountDown(Clock(time));
        }
    }

    /// <summary>Every song of the list is bought.</summary>
    public static bool checkBuyAllSongInPack(IEnumerable<int> songIds)
    {
        var profile = Profile;
        return profile != null && songIds.All(id => profile.IsSongPurchased(id.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>One row per item of the pack, in the pack's order; an album whose songs are all owned, and what the
    /// player holds for good already (unlimited lives, no ads), are left out.</summary>
    public void updatePackItems()
    {
        foreach (var template in Items) template.SceneObject.SetActive(false);
        foreach (var row in cachedAlbumViews) Destroy(row.SceneObject);
        cachedAlbumViews.Clear();
        var profile = Profile;
        foreach (var item in Config.Data ?? new List<ItemBaseData>())
        {
            if (item == null) continue;
            if (item.ItemType == ItemType.UNLOCK_SONGPACK)
            {
                var idText = item.Value.ToString(CultureInfo.InvariantCulture);
                var album = ConfigManager.Instance.configSongPack?.GetPackById(idText);
                if (album == null || checkBuyAllSongInPack(album.SongIDs)) continue;
                var template = Items.FirstOrDefault(t => t.type == ItemType.UNLOCK_SONGPACK);
                if (template == null) continue;
                var copy = SceneObject.Instantiate(template.SceneObject, Content).GetComponent<ItemView>()!;
                cachedAlbumViews.Add(copy);
                copy.SceneObject.SetActive(true);
                copy.Transform.SetAsLastSibling();
                if (AlbumSprites.FirstOrDefault(a => a.name == idText) is { } art) copy.Set(art.sprite, album.albumName);
                else copy.SetDescription(album.albumName);
                continue;
            }
            var row = Items.FirstOrDefault(t => t.type == item.ItemType);
            if (row == null) continue;
            row.SceneObject.SetActive(true);
            // the rows read in the pack's order
            row.Transform.SetAsLastSibling();
            switch (item.ItemType)
            {
                case ItemType.LIFE_UNLIMIT:
                    row.SetDescription(ShopKit.Text("323", toUpper: true));
                    if (profile?.GetUnlimitlife() == true) row.SceneObject.SetActive(false);
                    break;
                case ItemType.REMOVE_ADS:
                    row.SetDescription(ShopKit.Text("587", toUpper: true));
                    if (profile?.GetRemoveAdsNoLimmit() == true) row.SceneObject.SetActive(false);
                    break;
                default:
                    row.SetDescription(item.Value.ToString(CultureInfo.InvariantCulture));
                    break;
            }
        }
    }
}

/// <summary>The starter pack's screen, built from its template.</summary>
public static class StarterPackScenes
{
    public static void Register() =>
        SSSceneManager.Register(Scenes.StarterPackPopUp, static _ => Template.Load(StarterPackPopUp.TemplatePath).Instantiate());
}

/// <summary>The starter pack's card among the shop's offers: its price, a no-ads mark while ads still show, and a
/// press that opens the starter pack; it goes once the pack is bought.</summary>
public sealed class StarterPackOffer : OfferItem
{
    /// <summary>The card's no-ads mark (optional).</summary>
    public SceneObject? objRemoveAds;

    protected override void Awake()
    {
        base.Awake();
        HideOncePurchased(StorePackage.STARTER_PACK);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        objRemoveAds?.SetActive(PlayerDataService.Instance?.GetRemoveAds() != true);
    }

    public void OnBuyStarterPack() => SceneManager.OpenPopup(Scenes.StarterPackPopUp);
}
