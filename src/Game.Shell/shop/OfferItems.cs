using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>An item of the shop's offers: what it sells, its title, its countdown (for the offers that run out)
/// and its store button.</summary>
public class OfferItem : Component
{
    public StorePackage package = StorePackage.none;
    public TextBri? title;
    public TextBri? txtTimmer;
    public BtnIapUGUI? btnIap;

    /// <summary>For a one-time product: the item goes once <paramref name="bought"/> is bought.</summary>
    protected void HideOncePurchased(StorePackage bought) => this.Listen(MessageBusType.ProductPurchased, m =>
    {
        if (m.data is StorePackage p && p == bought) SceneObject.SetActive(false);
    });
}

/// <summary>An album sold for money during the weekend sale, in the Offer tab: its look, its price and its buy
/// buttons. It hides itself once its album is bought; its <see cref="SendEventImp"/> logs its impression.</summary>
public sealed class SongPackOfferItem : OfferItem
{
    public Image? imgBG, imgIcon, imgButton;
    public TextBri? txtDimond;
    public Button? btnDimond;
    public Text? txtPrice, txtOldPrice;
    public ConfigSongPackItem? _dataPack;

    protected override void Start()
    {
        base.Start();
        this.Listen(MessageBusType.ProductPurchased, OnProductPurchased, SubscriptionLife.UntilDestroyed);
    }

    /// <summary>Fills the item with the album; <paramref name="viewport"/> is where its impression counts.</summary>
    public void Init(ConfigSongPackItem album, RectTransform? viewport, TabOffersShop tab)
    {
        _dataPack = album;
        SendEventImp.SetUp(this, viewport, tab.SceneObject, album.albumName ?? "");
        bool locked = CheckLock();
        if (album.TypeP != TypesPack.FREE) CheckUnlockSong(locked);
        if (album.TypeP != TypesPack.CASH || btnIap == null) return;
        package = ToEnum(album.priceIAP, StorePackage.none);
        btnIap.typePackage = package;
        btnIap.typePackageSale = ToEnum(album.priceIAP + "_sale", StorePackage.none);
        if (btnIap.lblcost != null) btnIap.lblcost.Value = ShopKit.Price(album.priceIAP ?? "");
        btnIap.RefeshUI();
    }

    /// <summary>The buttons by the album's state; false once the album is the player's (or free).</summary>
    public bool CheckLock()
    {
        if (_dataPack is not { } album) return false;
        if (SongPackBought(album.id.ToString(CultureInfo.InvariantCulture)) || album.TypeP == TypesPack.FREE)
        {
            btnIap.SetActive(false);
            btnDimond.SetActive(false);
            return false;
        }
        if (album.TypeP == TypesPack.CASH)
        {
            btnIap.SetActive(true);
            btnDimond.SetActive(false);
        }
        else if (album.TypeP == TypesPack.DIAMOND)
        {
            btnIap.SetActive(false);
            btnDimond.SetActive(true);
            if (txtDimond != null) txtDimond.Value = "x" + album.priceDiamond.ToString(CultureInfo.InvariantCulture);
        }
        return true;
    }

    /// <summary>An owned album's songs all belong to the player (an older purchase may lack some).</summary>
    public void CheckUnlockSong(bool locked)
    {
        if (locked || _dataPack is not { } album || PlayerDataService.Instance is not { } service) return;
        if (!SongPackBought(album.id.ToString(CultureInfo.InvariantCulture))) return;
        var songs = service.GetPlayerData().song_buy;
        long now = TimeHelper.ServerTime().Ticks;
        bool changed = false;
        foreach (var id in album.SongIDs)
            if (songs.TryAdd(id.ToString(CultureInfo.InvariantCulture), now)) changed = true;
        if (changed) service.GetPlayerData().NeedSave();
    }

    public void setView(AlbumOfferLook look)
    {
        if (look.Background != null) setImg(look.Background, look.Icon);
        // a drawn button carries its own colours and stretches by its rounded ends
        if (look.Button != null && imgButton != null) Stretch(imgButton, look.Button);
        if (txtPrice != null) txtPrice.Color = look.Price;
        if (txtOldPrice != null) txtOldPrice.Color = look.OldPrice;
    }

    public void setImg(Sprite background, Sprite? icon)
    {
        if (imgBG != null) Stretch(imgBG, background);
        if (imgIcon == null) return;
        imgIcon.SceneObject.SetActive(icon != null);
        if (icon != null) imgIcon.Sprite = icon;
    }

    static void Stretch(Image image, Sprite sprite)
    {
        image.Sprite = sprite;
        image.Color = Color.White;
        image.Type = sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
    }

    /// <summary>The diamond button: buys the album for diamonds, or opens the diamonds with the "too few" notice.</summary>
    public void buyPackWithDiamond()
    {
        if (_dataPack is not { } album || PlayerDataService.Instance is not { } service) return;
        if (service.BuySongPack(album))
        {
            buyPackOk();
            GlobalService.ReadyForSync(true);
        }
        else SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, ShopKit.Text("609")));
    }

    public void buyPackOk()
    {
        if (_dataPack is { } album)
        {
            var name = (album.eventName ?? "") + (album.isSale && album.TypeP == TypesPack.CASH ? "_sale" : "");
            GameAnalytics.Hub.LogNormalAnalytic(name, "from", "shop_offer");
        }
        onPurchasedThisProduct();
    }

    public void onPurchasedThisProduct() => SceneObject.SetActive(false);

    // a sale purchase is announced under the product's name without "_sale", so it still names the album
    void OnProductPurchased(Message message)
    {
        SceneManager.SetLoadingVisible(false);
        var text = message.data?.ToString() ?? "";
        var name = text.Contains("songpack", StringComparison.Ordinal) ? text : "";
        var product = _dataPack?.priceIAP ?? "";
        if (name.Length > 0 && product.Length > 0 && name.Contains(product, StringComparison.Ordinal)) buyPackOk();
    }

    public bool SongPackBought(string albumId) => PlayerDataService.Instance?.GetPlayerData().songpack_buy?.ContainsKey(albumId) ?? false;

    public static StorePackage ToEnum(string? text, StorePackage fallback) => ShopKit.Named(text, fallback);
}

/// <summary>How an album's offer looks: background, icon (none hides it), button sprite, price colours.</summary>
public readonly record struct AlbumOfferLook(Sprite? Background, Sprite? Icon, Sprite? Button, Color Price, Color OldPrice);
