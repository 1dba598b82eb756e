/*
 * Fills and runs the shop sections that sell diamonds, coins, lives and chest keys. Amounts and
 * prices come from two configuration objects, GameConfigs and GameConfigsFrb, and are matched to
 * rows by list position, so paired lists must keep the same order. Some controllers write default
 * lists back into that shared configuration before rows read it. Coins and lives are exchanged
 * here directly on PlayerDataService, while diamond and key packs leave buying to their BtnIapUGUI
 * and refresh on bus messages. InitSaleOffer turns a diamond or key row into a sale row by keeping
 * the sale package for the button and the base package for everything else.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Sound;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>A store package's picture.</summary>
public sealed class StorePackageSpriteIcon
{
    public StorePackage pack = StorePackage.none;
    public Sprite? Icon;
}

/// <summary>The diamond packs for money and the free-diamond video.</summary>
public sealed class RubyShopController : Component
{
    public Text? txtFreeRubyGet;
    public List<RubyShopItem> items = new();

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    /// <summary>
    /// Subscribes for the loading cover. A purchase hides it only when the message's data, as text,
    /// contains "Diamond" with that capital, as tier1DiamondPackage does; a failed purchase hides
    /// it whatever the product was.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, m => { if (m.data?.ToString()?.Contains("Diamond", StringComparison.Ordinal) == true) SceneManager.SetLoadingVisible(false); });
        this.Listen(MessageBusType.PurchaseFailed, _ => SceneManager.SetLoadingVisible(false));
    }

    protected override void Start()
    {
        base.Start();
        // The defaults go into the shared configuration, not a local copy, because each
        // RubyShopItem reads iap_values from there. An empty list is replaced just like a missing
        // one.
        if (Remote.iap_values is not { Count: > 0 }) Remote.iap_values = new List<int> { 50, 120, 300 };
        if (Remote.videoAdsRewardRuby != 0 && txtFreeRubyGet != null) txtFreeRubyGet.Value = ShopKit.Amount(Remote.videoAdsRewardRuby);
        // Must stay after the defaults are stored: rows answer this message with InitUI, which
        // looks up their amount in iap_values. A row enabled earlier may have read the list before
        // it was filled.
        MessageBus.Annouce(new Message(MessageBusType.CompletedIAPLocalization));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        AdHelper.Instance?.CheckBackgroundOfferWall();
    }

    public void ShowVideoAds() => AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.Ruby, "BuyDiamondPopUp", "diamond_shop");
}

/// <summary>One diamond pack: its amount, the first-purchase badge and its purchase button.</summary>
public sealed class RubyShopItem : Component, IInitSaleOffer
{
    public SendEventImp? sendEventImp;
    public SceneObject? objX2Deal;
    public Text? txtRubyGet;
    /// <summary>
    /// The base package, never the sale one: its enum number is the row's position in iap_values.
    /// </summary>
    public StorePackage diamond = StorePackage.tier1DiamondPackage;
    public BtnIapUGUI? btnIap;
    public List<StorePackageSpriteIcon> icons = new();
    public Image? icon;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.CompletedIAPLocalization, InitUI);
        this.Listen(MessageBusType.ProductPurchased, OnPurchased);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        btnIap?.RefeshUI();
        InitUI(null);
    }

    void OnPurchased(Message m)
    {
        if (m.data?.ToString()?.Contains("Diamond", StringComparison.Ordinal) == true) objX2Deal?.SetActive(false);
        InitUI(null);
    }

    /// <summary>
    /// Also serves as a message handler, which is why it takes a message it ignores; direct callers
    /// pass null.
    /// </summary>
    public void InitUI(Message? _)
    {
        objX2Deal?.SetActive(PlayerDataService.Instance?.GetPlayerData().SyncLocalData.IsFirstDeal() == true);
        var values = ConfigManager.Instance.GameConfigsFrb.iap_values;
        // The enum number is used as a list index, so the order of the diamond packages and of
        // iap_values must agree. With the default list of 50, 120 and 300, number 1 shows 120, and
        // a package numbered 3 or more has no amount, so its row is hidden.
        int i = (int)diamond;
        if (values != null && i < values.Count)
        {
            if (txtRubyGet != null) txtRubyGet.Value = ShopKit.Amount(values[i]);
        }
        else SceneObject.SetActive(false);
    }

    public void BuyDiamond() => GameAnalytics.Hub.LogNormalAnalytic("Try to buy diamond package " + diamond, "", "");

    /// <summary>
    /// Makes this row offer a sale package. The base package has to be worked out before InitUI,
    /// the icon and the event names, since all three depend on it; the button gets both packages
    /// and is then refreshed.
    /// </summary>
    public void InitSaleOffer(StorePackage sale, RectTransform? viewport, SceneObject? reactivate)
    {
        SendEventImp.SetUp(this, viewport, reactivate, sale.ToString());
        diamond = ShopKit.BaseOf(sale);
        if (btnIap != null)
        {
            btnIap.typePackageSale = sale;
            btnIap.typePackage = diamond;
            btnIap.RefeshUI();
        }
        InitUI(null);
        SaleIcon.Apply(icons, icon, diamond);
        // Names the impression events by size: the tier 1 pack counts as small and any other pack
        // as large.
        sendEventImp = diamond == StorePackage.tier1DiamondPackage
            ? SendEventImp.NameEvents(this, "Shop_small_diamond_imp", "")
            : SendEventImp.NameEvents(this, "Shop_large_diamond_imp", "shop_largediamond_sale_imp");
    }
}

static class SaleIcon
{
    /// <summary>The picture of the last entry for the package; unchanged when none matches.</summary>
    public static void Apply(List<StorePackageSpriteIcon> icons, Image? image, StorePackage package)
    {
        // A matching entry is applied even when its Icon is null, which then clears the picture;
        // only a missing entry leaves the image alone.
        var match = icons.LastOrDefault(i => i.pack == package);
        if (match != null && image != null) image.Sprite = match.Icon;
    }
}

/// <summary>Coins for diamonds: three offers priced by the configuration.</summary>
public sealed class CoinShopController : Component
{
    /// <summary>
    /// Offers by position: items[k] shows opCoin[k] coins for opRuby[k] diamonds, and the click
    /// handlers use the same positions.
    /// </summary>
    public List<CoinShopItem> items = new();
    public List<int> opRuby = new();
    public List<int> opCoin = new();

    static readonly string[] Sizes = { "small", "medium", "large" };

    /// <summary>
    /// Reads both lists again on every enable, so a changed configuration shows the next time the
    /// section opens. Prices and amounts come from different configuration objects and may differ
    /// in length; unless both match the number of rows, the labels keep their old text.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        opRuby = ConfigManager.Instance.GameConfigsFrb.coins_exchange_prices ?? new List<int>();
        opCoin = ConfigManager.Instance.GameConfigs.coins_exchange_values ?? new List<int>();
        if (opRuby.Count != items.Count || opCoin.Count != items.Count) return;
        for (int k = 0; k < items.Count; k++)
        {
            if (items[k].txtCoin != null) items[k].txtCoin!.Value = ShopKit.Amount(opCoin[k]);
            if (items[k].txtRubyBuy != null) items[k].txtRubyBuy!.Value = ShopKit.Amount(opRuby[k]);
        }
    }

    public void Op1Click() => OnBuyCoin(0);
    public void Op2Click() => OnBuyCoin(1);
    public void Op3Click() => OnBuyCoin(2);

    /// <summary>
    /// Exchanges diamonds for coins at offer i. An index outside either list, or a missing player
    /// service, ends the call without effect. Having exactly the price is enough: at a price of 50,
    /// a balance of 50 buys and 49 opens the diamond shop with a notice instead.
    /// </summary>
    public void OnBuyCoin(int i)
    {
        if (i < 0 || i >= opRuby.Count || i >= opCoin.Count) return;
        var profile = PlayerDataService.Instance;
        if (profile == null) return;
        if (profile.GetRuby() < opRuby[i])
        {
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, ShopKit.Text("609")));
            return;
        }
        // The balance was checked just above, so this cannot take it below zero. The spending is
        // logged as a positive number although the balance change is negative.
        profile.AddRuby(-opRuby[i]);
        Engine.Services.Get<IEconomyCounters>().logRubySpent(opRuby[i], RubySpendType.To_Other);
        profile.AddCoin(opCoin[i]);
        OnCoinChanged();
        // The configuration decides how many offers exist, but only three sizes have names, so an
        // offer past the third is sold without this event.
        if (i < Sizes.Length) GameAnalytics.Hub.LogNormalAnalytic("Coin_exchange_Diamond", "Package", Sizes[i]);
    }

    public void OnCoinChanged() => AudioEffectManager.Instance?.PlayRubyEffect();
}

/// <summary>One coin offer's labels.</summary>
public sealed class CoinShopItem : Component
{
    public Text? txtCoin;
    public Text? txtRubyBuy;
    public RectTransform? imgCoin;

    protected override void OnEnable()
    {
        base.OnEnable();
        // a broken layout value is put back
        if (imgCoin != null && float.IsNaN(imgCoin.LocalPosition.X)) imgCoin.AnchoredPosition = new System.Numerics.Vector2(0, -0.4f);
    }
}

/// <summary>Lives for coins, and the free-lives video.</summary>
public sealed class LivesShopController : Component
{
    public List<LivesExchangeItemUGUI> listLivesExchangeItemAB = new();
    public Text? txtLivesFree;

    static readonly string[] Sizes = { "small", "medium", "large" };

    /// <summary>
    /// Fills the diamond exchange lists as well, though this section's own rows are bound to the
    /// coin offers only.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        if (txtLivesFree != null) txtLivesFree.Value = FreeLivesText();
        FillDiamondExchange();
        ABtestUI();
    }

    /// <summary>The free-lives video's amount: "x2" when the configuration gives none.</summary>
    public static string FreeLivesText()
    {
        int n = ConfigManager.Instance.GameConfigs.videoAdsRewardLife;
        return n == 0 ? "x2" : ShopKit.Amount(n);
    }

    /// <summary>The diamond exchange's lists, 5 and 20 lives for 25 and 85 diamonds when missing.</summary>
    public static void FillDiamondExchange()
    {
        var local = ConfigManager.Instance.GameConfigs;
        // The values list alone decides. When it has entries the prices are left untouched; when
        // it is missing or empty both lists are replaced together, so that position 0 pairs 5
        // lives with 25 diamonds and position 1 pairs 20 with 85.
        if (local.lives_exchange_values is { Count: > 0 }) return;
        local.lives_exchange_values = new List<int> { 5, 20 };
        local.lives_exchange_prices = new List<int> { 25, 85 };
    }

    public void ABtestUI() => BindCoinRows(listLivesExchangeItemAB, OnLifeItemClickedCoin);

    /// <summary>Prices and lives of the coin offers onto the rows, each row's click bound once to the handler.</summary>
    public static void BindCoinRows<TRow>(IReadOnlyList<TRow> rows, Action<LivesExchangeItemUGUI> handler) where TRow : LivesExchangeItemUGUI
    {
        var remote = ConfigManager.Instance.GameConfigsFrb;
        var local = ConfigManager.Instance.GameConfigs;
        // Defaults are stored in the configuration because ExchangeCoins later searches the same
        // price list. Only a null list is replaced; an empty one stays, and then no row is bound.
        remote.lives_exchange_prices_coin ??= new List<int> { 220, 430, 850 };
        local.lives_exchange_values_coin ??= new List<int> { 5, 10, 20 };
        var prices = remote.lives_exchange_prices_coin;
        var values = local.lives_exchange_values_coin;
        // Stops at the shortest of the three lists. Rows beyond that keep their earlier price,
        // lives and handlers.
        for (int k = 0; k < rows.Count && k < prices.Count && k < values.Count; k++)
        {
            var row = rows[k];
            row.price = prices[k];
            row.livesValue = values[k];
            // Removing before adding keeps a repeated call from making one click buy twice. It
            // works because delegates to the same method on the same target compare equal, so
            // callers should pass a method and not a newly built capturing lambda.
            row.OnLifeItemClicked -= handler;
            row.OnLifeItemClicked += handler;
            row.InitUI();
        }
    }

    public void OnLifeItemClickedCoin(LivesExchangeItemUGUI row) => ExchangeCoins(row);

    /// <summary>Lives for coins; short of coins the shop opens on coins. True when the lives were bought.</summary>
    public static bool ExchangeCoins(LivesExchangeItemUGUI row)
    {
        var profile = PlayerDataService.Instance;
        // With unlimited lives running, nothing is sold and no popup opens, so coins are not spent
        // on lives that would not count.
        if (profile == null || profile.GetUnlimitlife()) return false;
        if (profile.GetCoin() < row.price)
        {
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Coin, ShopKit.Text("610")));
            return false;
        }
        profile.AddLife(row.livesValue);
        profile.AddCoin(-row.price);
        // Finds the offer's size by its price, since the row does not know its position. With the
        // default prices 430 is at position 1 and logs "medium"; equal prices log the first one's
        // size, and an unlisted price gives -1 and logs nothing. The list must exist by now, which
        // BindCoinRows ensures.
        int at = ConfigManager.Instance.GameConfigsFrb.lives_exchange_prices_coin.IndexOf(row.price);
        if (at >= 0 && at < Sizes.Length) GameAnalytics.Hub.LogNormalAnalytic("Coin_exchange_Life", "Package", Sizes[at]);
        return true;
    }

    public void GetFreeLife() => AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.Life, "LifePopUp", "Life");
}

/// <summary>One lives offer: how many lives for how many coins.</summary>
public class LivesExchangeItemUGUI : Component
{
    public Text? lblEnergySupply;
    public Text? lblRubyPrice;
    public int livesValue;
    public int price;

    public event Action<LivesExchangeItemUGUI>? OnLifeItemClicked;

    /// <summary>
    /// Only copies the numbers to the labels, so livesValue and price must be set first, as
    /// BindCoinRows does.
    /// </summary>
    public void InitUI()
    {
        if (lblEnergySupply != null) lblEnergySupply.Value = ShopKit.Amount(livesValue);
        if (lblRubyPrice != null) lblRubyPrice.Value = ShopKit.Amount(price);
    }

    /// <summary>
    /// The row does not buy anything itself; it hands itself to whoever subscribed, and without a
    /// subscriber a click does nothing.
    /// </summary>
    public void BuyEnergySupply() => OnLifeItemClicked?.Invoke(this);
}

/// <summary>Chest keys: the key packs for money and, while a video opening is pending, a key for a video.</summary>
public sealed class KeyGachaShopController : Component
{
    public List<GachaKeyItemUGUI> items = new();
    public SceneObject? adsItem;
    public Text? lbKeyForAds;

    protected override void Awake()
    {
        base.Awake();
        // Winning, buying or using keys can change whether the video row applies, so a key change
        // redraws the whole section.
        this.Listen(MessageBusType.GachaKeyChange, _ => ResetUI());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ResetUI();
    }

    public void ResetUI()
    {
        ShowKeyForAds(adsItem, lbKeyForAds);
        foreach (var item in items) item.InitUI();
    }

    /// <summary>The free-key video row, shown only while a video chest opening waits and the free chest is not ready.</summary>
    public static void ShowKeyForAds(SceneObject? adsItem, Text? lbKeyForAds)
    {
        var gacha = GachaService.Instance;
        // Both conditions are needed: a ready free chest hides the video row even while a video
        // opening is possible. Without a gacha service the row is hidden too.
        bool ads = gacha != null && gacha.CanOpenChestWithAds() && !gacha.CanOpenChestWithFreeKey();
        adsItem?.SetActive(ads);
        var quality = ConfigManager.Instance.GameConfigs.gachaKeyQuality;
        // Position 0 of gachaKeyQuality is the video's reward; ShowPack reads positions 1 to 3 of
        // the same list for the packs.
        if (ads && lbKeyForAds != null && quality is { Count: > 0 }) lbKeyForAds.Value = ShopKit.Amount(quality[0]);
    }

    public void WatchingAdsForGetKey()
    {
        AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.GachaKey, "GachaPopUp", "Key");
        Engine.Services.Find<IChestBadge>()?.Recount();
    }
}

/// <summary>One key pack: its store price and its keys.</summary>
public sealed class GachaKeyItemUGUI : Component, IInitSaleOffer
{
    public SendEventImp? sendEventImp;
    public StorePackage storePack = StorePackage.GACHA_KEY_SMALL;
    public Text? lbPrice;
    public Text? lbQualityKey;
    public BtnIapUGUI? btnIap;
    public List<StorePackageSpriteIcon> icons = new();
    public Image? icon;

    public void InitUI() => ShowPack(storePack, lbPrice, lbQualityKey);

    /// <summary>A key pack's store price and its keys: big, medium, else small.</summary>
    public static void ShowPack(StorePackage storePack, Text? lbPrice, Text? lbQualityKey)
    {
        if (lbPrice != null) lbPrice.Value = ShopKit.Price(storePack);
        // Position of the pack's key count in gachaKeyQuality. With three entries in the list, the
        // medium pack finds position 2 but the big pack's position 3 is out of range, so its label
        // keeps its text while the price is still shown.
        int j = storePack switch { StorePackage.GACHA_KEY_BIG => 3, StorePackage.GACHA_KEY_MEDIUM => 2, _ => 1 };
        var quality = ConfigManager.Instance.GameConfigs.gachaKeyQuality;
        if (lbQualityKey != null && quality != null && j < quality.Count) lbQualityKey.Value = ShopKit.Amount(quality[j]);
    }

    /// <summary>The purchase button buys.</summary>
    public void PurchaseKey() { }

    /// <summary>
    /// Same steps as for a diamond row: storePack becomes the base package first, because the price
    /// label, key count and icon are all looked up by it, while the sale package goes to the
    /// button.
    /// </summary>
    public void InitSaleOffer(StorePackage sale, RectTransform? viewport, SceneObject? reactivate)
    {
        SendEventImp.SetUp(this, viewport, reactivate, sale.ToString());
        storePack = ShopKit.BaseOf(sale);
        if (btnIap != null)
        {
            btnIap.typePackageSale = sale;
            btnIap.typePackage = storePack;
            btnIap.RefeshUI();
        }
        InitUI();
        SaleIcon.Apply(icons, icon, storePack);
        sendEventImp = storePack == StorePackage.GACHA_KEY_MEDIUM
            ? SendEventImp.NameEvents(this, "Shop_small_key_imp", "")
            : SendEventImp.NameEvents(this, "Shop_large_diamond_imp", "shop_largekey_sale_imp");
    }
}
