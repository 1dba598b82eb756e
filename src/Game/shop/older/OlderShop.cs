/*
 * Runs an older shop screen: its tabs, song offer, product cards and purchase button. The song
 * offer filters the catalogue against the player's profile and hands the songs to a fixed set of
 * rows. A row takes the payment itself, then calls back so the offer drops the song and refills.
 * Product cards and the purchase button redraw from what the profile and IAPManager report, on
 * enable, after a purchase message or through RefeshUI. PlayerDataService and IAPManager may be
 * absent, so their lookups fall back to a neutral text or state.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>The older shop page: a songs tab and an items tab, exactly one shown.</summary>
public sealed class ShopTabController : SSController
{
    public SceneObject? tabSongsObj;
    public SceneObject? tabItemsObj;
    public UIToggle? songsTab;
    /// <summary>
    /// -1 means no tab has been chosen yet; Start uses it to tell whether OnSet has already run.
    /// </summary>
    public int currTab = -1;

    protected override void Start()
    {
        base.Start();
        if (currTab < 0) OnSet(null);
    }

    public override void OnSet(object? data)
    {
        if (songsTab != null) songsTab.value = true;
        // Only a non-zero int opens the items tab: 5 gives 1, while 0, null or data of another
        // type gives 0.
        SwitchTab(data is int tab && tab != 0 ? 1 : 0);
    }

    public void SwitchTab(int tab)
    {
        if (tab == currTab) return;
        tabSongsObj?.SetActive(tab == 0);
        tabItemsObj?.SetActive(tab != 0);
        currTab = tab;
    }

    public void TabSong() => SwitchTab(0);
    public void TabItems() => SwitchTab(1);
}

/// <summary>The older shop's song offer: the premium songs not bought yet, over a pool of rows.</summary>
public sealed class SongControllerInShop : Component
{
    public List<SongItemShop> listItemShop = new();
    public List<ConfigSongDataItem>? datasong;

    /// <summary>
    /// Stays false until profile and catalogue are both present; Update repeats Offer each frame
    /// until then.
    /// </summary>
    bool offered;

    protected override void OnEnable()
    {
        base.OnEnable();
        Offer();
    }

    // opened straight as a scene, the page can come before the profile and the catalogue
    protected override void Update()
    {
        base.Update();
        if (!offered) Offer();
    }

    void Offer()
    {
        var profile = PlayerDataService.Instance;
        var catalogue = ConfigManager.Instance.configSongData;
        offered = profile != null && catalogue != null;
        // A VIP pass empties the offer, so Count is 0 and the rows hide. Otherwise the list is
        // built once and kept over later enables, with SongBought taking songs out.
        if (profile != null && profile.GetVipPass()) datasong = null;
        else if (datasong == null && profile != null && catalogue != null)
            datasong = catalogue.GetSongListFilter(SongListTabType.SONGS, -2).Where(s => IsPremium(s) && !profile.IsSongPurchased(s)).ToList();
        Fill();
    }

    public int Count => datasong?.Count ?? 0;

    /// <summary>A song that is sold: for diamonds, for coins or for a video.</summary>
    public static bool IsPremium(ConfigSongDataItem s) => s.priceRuby > 0 || s.priceCoin > 0 || s.UnlockWithVideo;

    void Fill()
    {
        int count = Count;
        // The pool does not grow: with 3 songs and 10 rows, rows 0 to 2 show numbers 1 to 3 and
        // the rest hide. Songs beyond the pool appear only as purchases move them up.
        for (int i = 0; i < listItemShop.Count; i++)
        {
            var row = listItemShop[i];
            row.songBought = SongBought;
            row.SceneObject.SetActive(i < count);
            if (i < count) row.ResetUI(datasong![i], i + 1);
        }
    }

    public void SongBought(ConfigSongDataItem song)
    {
        // Removing a song shifts the later ones up, so the rows must be bound and numbered again.
        datasong?.Remove(song);
        Fill();
    }
}

/// <summary>One song of the older shop's offer with its one price, in the song's own currency.</summary>
public sealed class SongItemShop : Component
{
    public Text? lbName;
    public Text? lbAuthor;
    public Text? lbPrice;
    public Text? lbIndex;
    public SceneObject? disCountObj;
    public ConfigSongDataItem? model;
    public int index = -1;
    public Action<ConfigSongDataItem>? songBought;

    public int Index => index;

    static DiscountSongsService? Discounts => DiscountSongsService.Instance;

    /// <summary>A song without a diamond price is sold for coins.</summary>
    public static bool PaidInCoins(ConfigSongDataItem song) => song.priceRuby <= 0 && song.priceCoin > 0;

    /// <summary>The one price shown, checked and spent.</summary>
    public static int Price(ConfigSongDataItem song) =>
        PaidInCoins(song) ? CoinPrice(song) : Discounts?.RequestPriceSong(song) ?? song.GetPriceWithOffer();

    /// <summary>
    /// Only the COIN and PACK_COIN types take the offer price; a song of another type that falls to
    /// coins costs its plain priceCoin.
    /// </summary>
    static int CoinPrice(ConfigSongDataItem song) =>
        song.Types_S is SongTypes.COIN or SongTypes.PACK_COIN ? song.GetPriceWithOffer() : song.priceCoin;

    /// <summary>
    /// A song paid in coins never counts as the discount song, even when its id matches, because
    /// its price does not come from the discount service.
    /// </summary>
    static bool IsDiscountSong(ConfigSongDataItem song) => Discounts is { } d && d.IdSongDiscount == song.id && !PaidInCoins(song);

    public void ResetUI(ConfigSongDataItem song, int number)
    {
        model = song;
        index = number;
        if (lbName != null) lbName.Value = song.songName;
        if (lbAuthor != null) lbAuthor.Value = song.singerName;
        if (lbIndex != null) lbIndex.Value = number.ToString(CultureInfo.InvariantCulture);
        disCountObj?.SetActive(IsDiscountSong(song));
        // A video song has no amount to show; for others a price of 250 reads "x250".
        if (lbPrice != null)
            lbPrice.Value = song.UnlockWithVideo ? "PLAY" : "x" + Price(song).ToString(CultureInfo.InvariantCulture);
    }

    public void BuySongInShop()
    {
        if (model is not { } song || PlayerDataService.Instance is not { } profile) return;
        if (song.UnlockWithVideo) return;
        // Read once, so the amount checked, spent and counted is the same.
        int price = Price(song);
        bool coins = PaidInCoins(song);
        int held = coins ? profile.GetCoin() : profile.GetRuby();
        if (held < price)
        {
            // Too little money changes nothing in the profile; the shop opens on the section of
            // the currency that is short.
            var (type, key) = coins ? (ShopItemType.Coin, ShopPopup.LOCALIZE_NotEnoughCoin) : (ShopItemType.Diamond, ShopPopup.LOCALIZE_NotEnoughDiamond);
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(type, Localization.Get(key) ?? key));
            return;
        }
        // A second tap on a song already owned must not charge again.
        if (profile.IsSongPurchased(song)) return;
        // Decided before the purchase is recorded, so the log and the discount service act on the
        // same answer.
        bool discounted = IsDiscountSong(song);
        var data = profile.GetPlayerData();
        data.song_buy[song.id.ToString(CultureInfo.InvariantCulture)] = TimeHelper.DeviceTime().Ticks;
        data.NeedSave();
        if (coins) profile.AddCoin(-price);
        else
        {
            profile.AddRuby(-price);
            PlayerDataService.EconomyCounters.logRubySpent(price, RubySpendType.To_Purchase_Song);
        }
        GlobalService.Analytics.LogEvent("NormalSongPurchase", ("song", song.songName), ("discount", discounted ? "1" : "0"));
        if (discounted) Discounts?.CheckSongBuyWithSongDiscount(song.id);
        // Comes last because the callback may bind this row to another song; the steps above use
        // the local song, not model.
        songBought?.Invoke(song);
    }
}

/// <summary>The older weekly-sale label: minus the whole per cent the sale twin takes off.</summary>
public sealed class WeeklySalePercentPrice : Component
{
    public Text? lbPercent;
    public StorePackage packOld = StorePackage.none;
    public StorePackage packNew = StorePackage.none;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (lbPercent != null) lbPercent.Value = IAPManager.Instance?.GetPercentWeeklySale(packOld, packNew) ?? "";
    }
}

/// <summary>The older shop as a scene of its own for <c>--scene OlderShopTab</c>: no screen opens it.</summary>
public static class OlderShopScenes
{
    public const string Name = "OlderShopTab";
    public const string TemplatePath = "templates/shop/older/shop_tab";

    public static void Register()
    {
        // The full name is needed because Scenes alone is the alias for the scene-name constants.
        // The check lets Register be called repeatedly.
        if (!Tessera.Scenes.IsRegistered(Name)) Tessera.Scenes.Register(Name, _ => Template.Load(TemplatePath).Instantiate());
    }
}

/// <summary>A product card of the older shop: the two diamond packs, remove-ads and unlimited lives.</summary>
public sealed class PackItemShop : Component
{
    public StorePackage typePack = StorePackage.tier1DiamondPackage;
    public SceneObject? btnBuyObj;
    public SceneObject? purchasedObj;
    public Text? lbDecription;
    public Text? lbPriceItem;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, m =>
        {
            // Diamond packs can be bought again, so only the two lasting products switch to their
            // purchased look. Purchased reads the profile, which must already hold the purchase
            // when this message arrives.
            if (m.data is StorePackage p && p == typePack && typePack is StorePackage.removeAds or StorePackage.UNLIMITED_LIFE) Purchased();
        });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (lbPriceItem != null) lbPriceItem.Value = IAPManager.Instance?.GetCurrentPriceItem(typePack.ToString()) ?? "?";
        // The pack's enum value is its index into iap_values; when the list is too short the label
        // keeps its present text.
        if (typePack is StorePackage.tier1DiamondPackage or StorePackage.tier2DiamondPackage && lbDecription != null
            && ConfigManager.Instance.GameConfigsFrb.iap_values is { } values && (int)typePack < values.Count)
            lbDecription.Value = (Localization.Get("377") ?? "377") + values[(int)typePack].ToString(CultureInfo.InvariantCulture);
        Purchased();
    }

    public void Purchased()
    {
        var profile = PlayerDataService.Instance;
        // Null marks a product that cannot be owned, which leaves both objects untouched. A
        // missing profile counts as not bought, so the buy button shows.
        bool? bought = typePack switch
        {
            StorePackage.removeAds => profile?.GetRemoveAds() ?? false,
            StorePackage.UNLIMITED_LIFE => profile?.GetUnlimitlife() ?? false,
            _ => null,
        };
        if (bought is not { } b) return;
        btnBuyObj?.SetActive(!b);
        purchasedObj?.SetActive(b);
    }

    public void BuyBtnTap()
    {
        switch (typePack)
        {
            case StorePackage.tier1DiamondPackage: IAPManager.Instance?.BuySmallDiamondPackage(RubyReceiveType.From_Other); break;
            case StorePackage.tier2DiamondPackage: IAPManager.Instance?.BuyMediumDiamondPackage(RubyReceiveType.From_Other); break;
            // These two are not bought from the card; the tap leads to the shop popup instead.
            case StorePackage.removeAds or StorePackage.UNLIMITED_LIFE: SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.NoAds); break;
        }
    }
}

/// <summary>The older purchase button: the normal label keeps its template text; on sale the normal price is
/// struck through with the older toolkit's "[s]" markup beside the sale price.</summary>
public sealed class BtnIap : IAPBtnItem
{
    public Text? lblcostOld;
    public Text? lblcostSale;
    public Text? lblcost;
    public Text? lbsale;

    public override void RefeshUI()
    {
        // Set before the base refresh so that it runs with the current sale state.
        isSale = ShopKit.OnSale(typePackageSale);
        base.RefeshUI();
        bool owned = BtnIapUGUI.CheckBuyPackage(typePackage);
        // Ownership overrides a sale: an owned package shows neither the sale tag nor the two sale
        // prices.
        bool sale = isSale && !owned;
        if (owned) tagSale?.SetActive(false);
        else tagSale?.SetActive(sale);
        // Once owned, the normal label stays only if the sale package's name contains
        // UNLIMITED_LIFE; otherwise it gives way to the sale prices.
        lblcost.SetActive(owned ? typePackageSale.ToString().Contains("UNLIMITED_LIFE", StringComparison.Ordinal) : !sale);
        lblcostOld.SetActive(sale);
        lblcostSale.SetActive(sale);
        if (sale)
        {
            if (lblcostOld != null) lblcostOld.Value = "[s]" + ShopKit.Price(typePackage);
            if (lblcostSale != null) lblcostSale.Value = ShopKit.Price(typePackageSale);
        }
        // Checked after the tag and labels are switched, since hiding a parent also makes this
        // label inactive; it is then left as it was.
        if (lbsale != null && lbsale.SceneObject.ActiveInHierarchy)
            lbsale.Value = IAPManager.Instance?.GetPercentWeeklySale(typePackage, typePackageSale) ?? "";
    }
}
