/*
 * Runs the older shop page and its song offer, product cards, purchase button and sale label, and
 * registers three older screens as scenes. SongControllerInShop builds the offer from the profile
 * and the catalogue, so both must exist before songs appear, and hands each song to a SongItemShop
 * row. The row sets the price, spends the currency and records the purchase, then calls back
 * through songBought, whereupon the controller shrinks the list and redraws the rows. Preview and
 * purchase messages from the bus keep rows and cards current, while product prices come from the
 * store through IAPManager and ShopKit.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Game.Texts;
using Game.Widgets;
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
    /// The tab last shown: 0 for songs, 1 for items when set through OnSet. The starting -1 matches
    /// neither, so the first SwitchTab always gets past its early return and sets both objects.
    /// </summary>
    public int currTab = -1;

    protected override void Start()
    {
        base.Start();
        // A tab already chosen through OnSet before Start is kept; without one the page falls back
        // to songs.
        if (currTab < 0) OnSet(null);
    }

    public override void OnSet(object? data)
    {
        if (songsTab != null) songsTab.value = true;
        // Null, data that is not an int, and 0 all lead to songs; another number leads to items,
        // so 3 gives tab 1.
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

/// <summary>The older shop's song offer: the premium songs not bought yet, over a few recycled rows.</summary>
public sealed class SongControllerInShop : Component
{
    public UIWrapContent? wrap;
    /// <summary>
    /// The songs on offer in display order; song number n sits at n - 1. Null until the profile and
    /// catalogue are there, and null for a VIP pass holder, which Count reads as an empty offer.
    /// </summary>
    public List<ConfigSongDataItem>? datasong;
    public List<SongItemShop> listItemShop = new();
    /// <summary>
    /// Finds a row's component from the scene object the wrap list passes to InitItem. It exists
    /// once there are more songs than rows, since that is when rows have to be reused.
    /// </summary>
    public Dictionary<SceneObject, SongItemShop>? dicCache;

    bool offered;

    protected override void OnEnable()
    {
        base.OnEnable();
        Offer();
    }

    // a page made before the profile and the catalogue exist offers once they do
    protected override void Update()
    {
        base.Update();
        // Retries on each frame until Offer has seen both profile and catalogue; after that the
        // flag stops the polling.
        if (!offered) Offer();
    }

    void Offer()
    {
        var profile = PlayerDataService.Instance;
        var catalogue = ConfigManager.Instance.configSongData;
        offered = profile != null && catalogue != null;
        // A VIP pass empties the offer. Otherwise the filtered list is built once and reused when
        // the page is enabled again, so SongBought has to take a purchase out of it.
        if (profile != null && profile.GetVipPass()) datasong = null;
        else if (datasong == null && profile != null && catalogue != null)
            datasong = catalogue.GetSongListFilter(SongListTabType.SONGS, -2).Where(s => IsPremium(s) && !profile.IsSongPurchased(s)).ToList();
        if (wrap != null)
        {
            // Removing the handler before adding it keeps a single subscription, however often
            // Offer runs.
            wrap.onInitializeItem -= InitItem;
            wrap.onInitializeItem += InitItem;
        }
        Fill();
    }

    public int Count => datasong?.Count ?? 0;

    /// <summary>A song that is sold: for diamonds, for coins or for a video.</summary>
    public static bool IsPremium(ConfigSongDataItem s) => s.priceRuby > 0 || s.priceCoin > 0 || s.UnlockWithVideo;

    void Fill()
    {
        int count = Count;
        if (wrap != null)
        {
            // The wrap list counts downwards from 0, so 5 songs give the range -4 to 0, and
            // InitItem turns the sign around to reach the song.
            wrap.minIndex = 1 - count;
            wrap.maxIndex = 0;
        }
        for (int i = 0; i < listItemShop.Count; i++)
        {
            var row = listItemShop[i];
            // Rows beyond the number of songs have nothing to show; with an empty offer this hides
            // every row and datasong is not touched.
            if (i >= count) { row.SceneObject.SetActive(false); continue; }
            row.SceneObject.SetActive(true);
            row.songBought -= SongBought;
            row.songBought += SongBought;
            // A row that was never filled takes the song at its own place. A filled one keeps its
            // number, because scrolling may have moved it: after number 2 of 5 is bought, the row
            // numbered 2 shows the former third song and the row numbered 5 is hidden.
            if (row.Index < 0) row.ResetUI(datasong![i], i + 1);
            else if (row.Index <= count) row.ResetUI(datasong![row.Index - 1], row.Index);
            // a row numbered past the shrunk offer would still show a bought song
            else row.SceneObject.SetActive(false);
        }
        if (listItemShop.Count < count && dicCache == null)
        {
            dicCache = new();
            foreach (var row in listItemShop) dicCache[row.SceneObject] = row;
        }
    }

    /// <summary>The list's callback for a moved row: song -realIndex, numbered 1 - realIndex.</summary>
    public void InitItem(SceneObject row, int wrapIndex, int realIndex)
    {
        _ = wrapIndex;
        if (datasong == null || dicCache == null || !dicCache.TryGetValue(row, out var item)) return;
        // A realIndex of -3 means the song at 3, shown as number 4. Indices outside the list leave
        // the row as it is.
        int at = -realIndex;
        if (at < 0 || at >= datasong.Count) return;
        row.SetActive(true);
        item.ResetUI(datasong[at], 1 - realIndex);
    }

    /// <summary>The popup that offers the bought song now or later.</summary>
    public const string BoughtPopup = "BuySongPopUpInShop";

    public void SongBought(ConfigSongDataItem song)
    {
        // The song must leave the list before Fill, which redraws rows by their number in the
        // shortened list.
        datasong?.Remove(song);
        Fill();
        if (SSSceneManager.CanLoad(BoughtPopup)) SSSceneManager.PopUp(BoughtPopup, song);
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
    /// <summary>
    /// The row's number, counted from 1. The value -1 marks a row not filled yet, which
    /// SongControllerInShop.Fill relies on to give it a first song.
    /// </summary>
    public int index = -1;
    public Text? bannerSongStatus;
    public Color newName = Color.White;
    public Color hotName = Color.White;
    public SceneObject? leftBanner;
    /// <summary>
    /// Order matters: PreviewLook and ResetUI use 0 for idle and 1 for playing.
    /// </summary>
    public string[] previewIconName = { "preview_idle", "preview_playing" };
    public UISprite? uiSpritePreview;
    public Image? uiSpriteProgress;
    public UISprite? uiSpriteIconBtn;
    public UISprite? uiSpriteCategory;
    public Action<ConfigSongDataItem>? songBought;

    public int Index => index;

    static DiscountSongsService? Discounts => DiscountSongsService.Instance;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.OnPlayPreview, m => { if (IsMine(m.data)) PreviewLook(1); });
        // A stop resets the row whichever song it concerns, so the message's data is not checked,
        // unlike for the start and failure messages.
        this.Listen(MessageBusType.OnStopPreview, _ => PreviewLook(0));
        this.Listen(MessageBusType.FailToLoadPreview, m => { if (IsMine(m.data)) PreviewLook(0); });
        this.Listen(MessageBusType.OnProgressPreview, OnProgressPreview);
    }

    /// <summary>
    /// Matches messages that carry a song id as an int; a row without a song matches none.
    /// </summary>
    bool IsMine(object? data) => model != null && data is int id && id == model.id;

    /// <summary>A song without a diamond price is sold for coins.</summary>
    public static bool PaidInCoins(ConfigSongDataItem song) => song.priceRuby <= 0 && song.priceCoin > 0;

    /// <summary>The one price shown, checked and spent.</summary>
    public static int Price(ConfigSongDataItem song) =>
        PaidInCoins(song) ? CoinPrice(song) : Discounts?.RequestPriceSong(song) ?? song.GetPriceWithOffer();

    /// <summary>
    /// Songs of the two coin types take their price with the offer applied; a song of another type
    /// that is sold for coins pays the plain priceCoin.
    /// </summary>
    static int CoinPrice(ConfigSongDataItem song) =>
        song.Types_S is SongTypes.COIN or SongTypes.PACK_COIN ? song.GetPriceWithOffer() : song.priceCoin;

    /// <summary>
    /// Coin songs are excluded because Price does not ask the discount service about them, so a
    /// discount mark would not fit the price shown.
    /// </summary>
    static bool IsDiscountSong(ConfigSongDataItem song) => Discounts is { } d && d.IdSongDiscount == song.id && !PaidInCoins(song);

    /// <summary>The category picture's name: by instrument, premium when the song has a diamond price.</summary>
    public static string CategorySprite(ConfigSongDataItem song)
    {
        // The look depends on the diamond price alone: category 2 with priceRuby 0 gives
        // "band-normal-locked", with priceRuby 5 "band-premium-locked". Categories other than 1 to
        // 3 get an empty name.
        string look = song.priceRuby < 1 ? "normal" : "premium";
        return song.Category switch
        {
            1 => "piano-" + look + "-locked",
            2 => "band-" + look + "-locked",
            3 => "guitar-" + look + "-locked",
            _ => "",
        };
    }

    /// <summary>
    /// Redraws everything for a new song, since rows are reused. A video song shows the play text
    /// and the video icon even if it also has a price, in line with BuySongInShop, which checks for
    /// the video first.
    /// </summary>
    public void ResetUI(ConfigSongDataItem song, int number)
    {
        model = song;
        index = number;
        if (lbName != null) lbName.Value = song.songName;
        if (lbAuthor != null) lbAuthor.Value = SongAuthor.Line(song.singerName);
        if (lbIndex != null) lbIndex.Value = number.ToString(CultureInfo.InvariantCulture);
        disCountObj?.SetActive(!song.UnlockWithVideo && IsDiscountSong(song));
        if (lbPrice != null)
            lbPrice.Value = song.UnlockWithVideo ? Localization.Get("31", toUpper: true) ?? "PLAY" : "x" + Price(song).ToString(CultureInfo.InvariantCulture);
        if (uiSpriteIconBtn != null) uiSpriteIconBtn.spriteName = song.UnlockWithVideo ? "watch ad" : PaidInCoins(song) ? "coin" : "diamond";
        if (uiSpritePreview != null)
        {
            bool has = !string.IsNullOrEmpty(song.urlPreview);
            uiSpritePreview.SceneObject.SetActive(has);
            uiSpriteProgress?.SceneObject.SetActive(false);
            // The playing state is asked of the preview manager because a reused row may receive a
            // song whose start message arrived while the row held another one.
            if (has) uiSpritePreview.spriteName = previewIconName[PlaySongPreviewManager.HasInstance && PlaySongPreviewManager.Instance!.idSongPlay == song.id ? 1 : 0];
        }
        if (uiSpriteCategory != null) uiSpriteCategory.spriteName = CategorySprite(song);
        ShowBanner(song.typeSong);
    }

    void ShowBanner(string type)
    {
        if (type == "NORMAL")
        {
            bannerSongStatus?.SceneObject.SetActive(false);
            leftBanner?.SetActive(false);
        }
        else if (type is "NEW" or "HOT")
        {
            if (bannerSongStatus != null)
            {
                bannerSongStatus.Color = type == "NEW" ? newName : hotName;
                bannerSongStatus.Value = type;
                bannerSongStatus.SceneObject.SetActive(true);
            }
            leftBanner?.SetActive(true);
        }
    }

    public void PlayPreview()
    {
        if (model != null) PlaySongPreviewManager.Instance?.PlayPreview(model);
    }

    void PreviewLook(int sprite)
    {
        uiSpriteProgress?.SceneObject.SetActive(false);
        if (uiSpritePreview != null) uiSpritePreview.spriteName = previewIconName[sprite];
    }

    void OnProgressPreview(Message m)
    {
        if (m.data is not PreviewTypeCallBack p || model == null || p.id != model.id || uiSpriteProgress == null) return;
        // The fill shows what is left: progress 0.25 gives 0.75. Past 0.9 the indicator is hidden.
        uiSpriteProgress.SceneObject.SetActive(p.progress <= 0.9f);
        uiSpriteProgress.FillAmount = 1 - p.progress;
    }

    public void BuySongInShop()
    {
        // The song is held in a local because the songBought callback at the end can give this row
        // another model.
        if (model is not { } song || PlayerDataService.Instance is not { } profile) return;
        if (song.UnlockWithVideo)
        {
            AdHelper.Instance?.UnlockSongsWithVideo(song.id, "ShopUnlockSongWithVideo");
            return;
        }
        // Taken once, so the amount compared with the balance is also the amount spent and logged.
        int price = Price(song);
        bool coins = PaidInCoins(song);
        int held = coins ? profile.GetCoin() : profile.GetRuby();
        if (held < price)
        {
            var (type, key) = coins ? (ShopItemType.Coin, ShopPopup.LOCALIZE_NotEnoughCoin) : (ShopItemType.Diamond, ShopPopup.LOCALIZE_NotEnoughDiamond);
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(type, Localization.Get(key) ?? key));
            return;
        }
        if (profile.IsSongPurchased(song)) return;
        // Read before the purchase is reported to the discount service, so the log tells whether
        // the song was the discount song when it was sold.
        bool discounted = IsDiscountSong(song);
        var data = profile.GetPlayerData();
        // Ownership is recorded under the song's id with the device time in ticks, and the data is
        // marked for saving before the currency is taken.
        data.song_buy[song.id.ToString(CultureInfo.InvariantCulture)] = TimeHelper.DeviceTime().Ticks;
        data.NeedSave();
        if (coins) profile.AddCoin(-price);
        else
        {
            profile.AddRuby(-price);
            Engine.Services.Get<IEconomyCounters>().logRubySpent(price, RubySpendType.To_Purchase_Song);
        }
        AnalyticsHelper.Instance?.LogNormalSongPurchase(song.songName ?? "", discounted, "Shop", !coins);
        // every purchase leaves the discount's candidates, not only the day's discount song
        Discounts?.CheckSongBuyWithSongDiscount(song.id);
        // Comes last because SongControllerInShop answers by removing the song and refilling the
        // rows, this one included.
        songBought?.Invoke(song);
    }

    /// <summary>Plays the song when the lives allow, else suggests a recharge.</summary>
    public void PlaySong(ConfigSongDataItem song)
    {
        // Without a profile the lives check is skipped and the song starts.
        if (PlayerDataService.Instance != null && !Engine.Services.Get<ILivesGate>().CanPlaySong())
        {
            Engine.Services.Get<ILivesGate>().SuggestRechargeLives();
            return;
        }
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        SceneManager.OpenScene(Scenes.GamePlay);
    }

    public void ShowPopUpPlay() { }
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
        // Computed on enable only, so a label left on screen keeps its text; it stays empty
        // without an IAPManager.
        if (lbPercent != null) lbPercent.Value = IAPManager.Instance?.GetPercentWeeklySale(packOld, packNew) ?? "";
    }
}

/// <summary>The older shop screens as scenes of their own, for a maintainer's <c>--scene NAME</c>: no screen opens them.</summary>
public static class OlderShopScenes
{
    public const string Name = "OlderShopTab";
    public const string TemplatePath = "templates/shop/older/shop_tab";
    public const string LivesName = "LivesPopUpController";
    public const string LivesTemplatePath = "templates/shop/older/lives_popup";
    public const string KeysName = "KeyGachaPoupController";
    public const string KeysTemplatePath = "templates/shop/older/key_popup";

    /// <summary>Above the hub and its menu overlay, below the popups the navigator opens over them.</summary>
    public const int OverGameSortingOrder = SSSceneManager.PopupSortingBase - 1;

    public static readonly (string Name, string Template)[] All =
    {
        (Name, TemplatePath),
        (LivesName, LivesTemplatePath),
        (KeysName, KeysTemplatePath),
    };

    /// <summary>Makes the screen; <paramref name="build"/> decides how (the game may have to start up first).</summary>
    public static void Register(Func<string, Action<Scene>>? build = null)
    {
        // Names already registered are skipped, so repeated calls do no harm. A given build is
        // called here, once per new template, and the action it returns makes the scene.
        // Tessera.Scenes is written in full because Scenes alone is the alias for the project's
        // scene names.
        foreach (var (name, template) in All)
            if (!Tessera.Scenes.IsRegistered(name)) Tessera.Scenes.Register(name, build?.Invoke(template) ?? (_ => Make(template)));
    }

    /// <summary>The screen's template, drawn over whatever the game shows.</summary>
    public static SceneObject Make(string template)
    {
        var root = Template.Load(template).Instantiate();
        // The order is set only if the template's root carries a Canvas itself; canvases further
        // down are not searched.
        if (root.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = OverGameSortingOrder;
        return root;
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
            // Only the two permanent products react, as they can end up owned. Purchased reads
            // ownership from the profile again and does not take it from the message.
            if (m.data is StorePackage p && p == typePack && typePack is StorePackage.removeAds or StorePackage.UNLIMITED_LIFE) Purchased();
        });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (lbPriceItem != null) lbPriceItem.Value = IAPManager.Instance?.GetCurrentPriceItem(typePack.ToString()) ?? "?";
        // The pack's enum value doubles as its index into iap_values, so reordering either changes
        // the amount shown. If the list is missing or too short, the template's description stays.
        if (typePack is StorePackage.tier1DiamondPackage or StorePackage.tier2DiamondPackage && lbDecription != null
            && ConfigManager.Instance.GameConfigsFrb.iap_values is { } values && (int)typePack < values.Count)
            lbDecription.Value = (Localization.Get("377") ?? "377") + values[(int)typePack].ToString(CultureInfo.InvariantCulture);
        Purchased();
    }

    public void Purchased()
    {
        var profile = PlayerDataService.Instance;
        // Null stands for products that can be bought repeatedly, such as diamond packs, whose
        // buttons stay as the template set them. Without a profile the two permanent products
        // count as not bought.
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
        // Diamond packs go straight to the store purchase, while the permanent products open the
        // shop popup at its NoAds section.
        switch (typePack)
        {
            case StorePackage.tier1DiamondPackage: IAPManager.Instance?.BuySmallDiamondPackage(RubyReceiveType.From_Other); break;
            case StorePackage.tier2DiamondPackage: IAPManager.Instance?.BuyMediumDiamondPackage(RubyReceiveType.From_Other); break;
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
        isSale = ShopKit.OnSale(typePackageSale);
        base.RefeshUI();
        bool owned = BtnIapUGUI.CheckBuyPackage(typePackage);
        // Ownership outranks a sale: an owned pack shows neither sale price nor tag, even while
        // its sale twin is on offer.
        bool sale = isSale && !owned;
        if (owned) tagSale?.SetActive(false);
        else tagSale?.SetActive(sale);
        // An owned pack hides its normal label unless the sale twin's name contains
        // UNLIMITED_LIFE; a pack not owned shows it when there is no sale.
        lblcost.SetActive(owned ? typePackageSale.ToString().Contains("UNLIMITED_LIFE", StringComparison.Ordinal) : !sale);
        lblcostOld.SetActive(sale);
        lblcostSale.SetActive(sale);
        if (sale)
        {
            if (lblcostOld != null) lblcostOld.Value = "[s]" + ShopKit.Price(typePackage);
            if (lblcostSale != null) lblcostSale.Value = ShopKit.Price(typePackageSale);
        }
        // Checked after the switches above, since they can change what is visible; a hidden label
        // keeps its old text.
        if (lbsale != null && lbsale.SceneObject.ActiveInHierarchy)
            lbsale.Value = IAPManager.Instance?.GetPercentWeeklySale(typePackage, typePackageSale) ?? "";
    }
}
