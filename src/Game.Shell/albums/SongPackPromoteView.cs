/*
 * Build lays out an inactive card, Init fills it with an album and a look, and ResultAlbumCard
 * then activates it. The album is held in _dataPack, which the button, purchase and message
 * handlers read. A diamond purchase gives its result at once, while a store purchase only starts
 * on the press and ends when a ProductPurchased message names the album's product. Both ways meet
 * in buyPackOk, which logs the purchase and hides the card.
 */
using System;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.PlayerData;
using Game.Shop;
using Game.Store;
using Game.Texts;
using Tessera;

namespace Game.Songs;

/// <summary>The result screen's album offer card: sells the album configured for the song just played, for
/// diamonds or through the store, and hides itself once the album is bought through it.</summary>
public sealed class SongPackPromoteView : Component
{
    public StorePackage package = StorePackage.none;
    public TextBri? title, lblDecription;
    public AlbumStoreButton? btnIap;
    public Image? imgBG, imgIcon, imgButton;
    public TextBri? txtDimond;
    public Button? btnDimond, btnUnlockWithVip;
    public Text? txtPrice, txtOldPrice;
    public ConfigSongPackItem? _dataPack;

    /// <summary>
    /// One delegate serves both subscribing and unsubscribing, so the bus is asked to remove
    /// exactly what was added.
    /// </summary>
    readonly Action<Message> _onPurchased;

    public SongPackPromoteView() => _onPurchased = OnProductPurchased;

    /// <summary>
    /// The subscription is tied to the card's destruction, not to its being disabled, so hiding the
    /// card does not end it.
    /// </summary>
    protected override void Start() =>
        Subscribe(() => MessageBus.Subscribe(MessageBusType.ProductPurchased, _onPurchased),
            () => MessageBus.Unsubscribe(MessageBusType.ProductPurchased, _onPurchased), SubscriptionLife.UntilDestroyed);

    /// <summary>Fills the card with the album and, when given, its look.</summary>
    public void Init(OfferImageItem? look, ConfigSongPackItem album)
    {
        // Must be set before CheckLock, which reads the album from this field. Init can run again
        // on the same card, as ResultAlbumCard does, and replaces the album shown.
        _dataPack = album;
        bool forSale = CheckLock();
        // CardLook reports a free album as not for sale, so without this test it would go to
        // RepairOwnedSongs like a bought one.
        if (album.TypeP != TypesPack.FREE) CheckUnlockSong(forSale);
        // The sale product is the normal product's name plus "_sale": a priceIAP of "abc" asks for
        // "abc" and "abc_sale". StorePackage.none is the fallback for both names.
        if (album.TypeP == TypesPack.CASH && btnIap != null)
            btnIap.SetProducts(ToEnum(album.priceIAP, StorePackage.none), ToEnum(album.priceIAP + "_sale", StorePackage.none));
        if (title != null) title.Value = album.albumName;
        if (lblDecription != null) lblDecription.Value = AlbumRules.Description(album);
        // Without a look, the pictures and price colours stay as Build or an earlier Init left
        // them.
        if (look != null) setView(look);
    }

    /// <summary>The buttons by the album's state; true while the album is for sale.</summary>
    public bool CheckLock()
    {
        btnUnlockWithVip?.SceneObject.SetActive(false);
        if (_dataPack == null) return false;
        // CardLook goes by the purchase alone: an album that is open only through the VIP pass
        // still counts as for sale here.
        var look = AlbumRules.CardLook(_dataPack, AlbumActions.Owner);
        // An album that is not for sale has both flags false, so both buttons go off. One for sale
        // by neither cash nor diamonds leaves the buttons as they were.
        if (!look.ForSale || _dataPack.TypeP is TypesPack.CASH or TypesPack.DIAMOND)
        {
            btnIap?.SceneObject.SetActive(look.StoreButton);
            btnDimond?.SceneObject.SetActive(look.DiamondButton);
        }
        if (look.DiamondButton && txtDimond != null) txtDimond.Value = look.DiamondText;
        return look.ForSale;
    }

    /// <summary>An owned album's songs all belong to the player (an older purchase may lack some).</summary>
    public void CheckUnlockSong(bool forSale)
    {
        if (!forSale && _dataPack != null) AlbumActions.RepairOwnedSongs(_dataPack);
    }

    public void setView(OfferImageItem look)
    {
        // With a background, setImg sets both pictures. Without one, the card keeps its background
        // and only the icon changes; a missing icon hides the icon object either way.
        if (look.sptBg != null) setImg(look.sptBg, look.sptIcon);
        else if (imgIcon != null) { imgIcon.SceneObject.SetActive(look.sptIcon != null); if (look.sptIcon != null) imgIcon.Sprite = look.sptIcon; }
        // a drawn button carries its own colours
        if (look.sptButton != null && imgButton != null) { imgButton.Sprite = look.sptButton; imgButton.Color = Color.White; }
        // Replaces the ink colour Build gave both price labels, so that the text suits the look's
        // button picture.
        if (txtPrice != null) txtPrice.Color = look.colPrice;
        if (txtOldPrice != null) txtOldPrice.Color = look.colOldPrice;
    }

    public void setImg(Sprite background, Sprite? icon)
    {
        if (imgBG != null) imgBG.Sprite = background;
        if (imgIcon == null) return;
        imgIcon.SceneObject.SetActive(icon != null);
        if (icon != null) imgIcon.Sprite = icon;
    }

    /// <summary>A press on the card: buys its album.</summary>
    public void OnBG_Click()
    {
        var album = _dataPack;
        if (album == null) return;
        if (album.TypeP == TypesPack.DIAMOND)
        {
            // Any result other than Bought leaves the card on screen and logs no purchase event.
            if (AlbumActions.BuyWithDiamonds(album) == AlbumBuyResult.Bought) buyPackOk();
        }
        else if (album.TypeP == TypesPack.CASH)
        {
            // Only starts the store purchase; the card stays until OnProductPurchased recognises
            // the grant.
            btnIap?.buyPackage();
            AlbumActions.LogPopularStoreClick(album);
        }
        // Logged for a press on any album type, whatever came of the purchase. For diamonds it
        // follows the purchase event, because buyPackOk has already run.
        AlbumActions.Log("promote_album_click", ("for", "purchase"), ("album", album.albumName));
    }

    /// <summary>The diamond button: the same diamond purchase as a press on the card.</summary>
    public void buyPackWithDiamond()
    {
        // Does not log "promote_album_click", unlike a press on the card. It does not test the
        // album's type either, and relies on CheckLock showing this button for diamond albums.
        if (_dataPack is { } album && AlbumActions.BuyWithDiamonds(album) == AlbumBuyResult.Bought) buyPackOk();
    }

    /// <summary>
    /// The shared end of diamond and store purchases. It must run only after a purchase has
    /// succeeded, since it grants nothing itself. The event is read from the album, so a store
    /// album on sale with the event name "abc" logs "abc_sale".
    /// </summary>
    public void buyPackOk()
    {
        if (_dataPack != null) AlbumActions.Log(AlbumRules.PurchaseEvent(_dataPack), ("from", "shop_offer"));
        onPurchasedThisProduct();
    }

    public void onPurchasedThisProduct() => SceneObject.SetActive(false);

    void OnProductPurchased(Message message)
    {
        // Runs for every purchase message, before the product is compared, so the loading screen
        // also closes when something else was bought.
        SceneManager.SetLoadingVisible(false);
        // Passing false keeps a VIP product from counting as this album's grant. The name must
        // hold "songpack" and the album's priceIAP, so the "_sale" product matches too. A message
        // without data matches nothing.
        if (_dataPack != null && AlbumRules.IsGrantOf(_dataPack, message.data?.ToString(), false)) buyPackOk();
    }

    /// <summary>
    /// Gives false when there is no player data service or no purchase table. The card's own state
    /// comes from AlbumActions.Owner instead.
    /// </summary>
    public bool SongPackBought(string albumId) => PlayerDataService.Instance?.GetPlayerData().songpack_buy?.ContainsKey(albumId) ?? false;

    public static StorePackage ToEnum(string? text, StorePackage fallback) => ShopKit.Named(text, fallback);

    // ---- the card's look, built in code ----

    /// <summary>Builds a card that fills <paramref name="slot"/>: background, icon, title and description, and the
    /// store and diamond buttons on the right.</summary>
    public static SongPackPromoteView Build(SceneObject slot)
    {
        var root = AlbumUi.Fill(slot, "AlbumCard").SceneObject;
        // Inactive while it is built, so Start cannot run on a half-made card. The caller has to
        // activate it after Init.
        root.SetActive(false);
        var card = root.AddComponent<SongPackPromoteView>();
        // The background takes raycasts so that a press anywhere on the card outside its buttons
        // reaches OnBG_Click. Each built card gets its own gradient texture.
        card.imgBG = AlbumUi.Box(root.RectTransform!, Color.White, AlbumUi.Gradient("offer_bg", Color.FromHex("#3A3F7A"), Color.FromHex("#272C52")), raycast: true);
        var press = root.AddComponent<Button>();
        press.TargetGraphic = card.imgBG;
        press.Clicked += card.OnBG_Click;

        var icon = AlbumUi.Rect(root, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(80, 80));
        card.imgIcon = AlbumUi.Box(icon, Color.White, AlbumUi.Play);
        card.imgIcon.PreserveAspect = true;
        var tag = AlbumUi.Rect(root, "Tag", new Vector2(0, 1), new Vector2(0, 1), new Vector2(230, -22), new Vector2(200, 34));
        AlbumUi.Box(tag, AlbumUi.Gold, AlbumUi.Pill);
        // The caption falls back to "album" when the lookup returns null.
        AlbumUi.Label<TextBri>(AlbumUi.Fill(tag.SceneObject, "Caption"), (Localization.Get("566") ?? "album").ToUpperInvariant(), 24, AlbumUi.Ink, bold: true, align: TextAnchor.MiddleCenter);

        // Stretched with the card: the left inset is 210 - 80 = 130, in line with the tag's left
        // edge at 230 - 100, and the right inset is 210 + 80 = 290, which clears the buttons that
        // begin 240 from the right edge.
        var text = AlbumUi.Rect(root, "Texts", new Vector2(0, 0), new Vector2(1, 1), new Vector2(-80, -8), new Vector2(-420, -56));
        var titleRt = AlbumUi.Rect(text.SceneObject, "Title", new Vector2(0, 0.55f), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        card.title = AlbumUi.Label<TextBri>(titleRt, "", 40, AlbumUi.Light, bold: true);
        // Lets the title's size move between 22 and 40 to suit the length of the album's name.
        card.title.ResizeTextForBestFit = true;
        card.title.ResizeTextMinSize = 22;
        card.title.ResizeTextMaxSize = 40;
        var descRt = AlbumUi.Rect(text.SceneObject, "Description", new Vector2(0, 0), new Vector2(1, 0.55f), Vector2.Zero, Vector2.Zero);
        card.lblDecription = AlbumUi.Label<TextBri>(descRt, "", 24, AlbumUi.Muted, wrap: true, align: TextAnchor.UpperLeft);

        var iap = AlbumUi.Rect(root, "BtnIap", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 84));
        // The store button goes through OnBG_Click, so its press is logged like one on the card.
        // Its image is kept in imgButton for setView to repaint.
        AlbumUi.Button(iap, AlbumUi.Gold, () => card.OnBG_Click(), out card.imgButton);
        card.btnIap = iap.SceneObject.AddComponent<AlbumStoreButton>();
        card.txtPrice = AlbumUi.Label<Text>(AlbumUi.Rect(iap.SceneObject, "Price", Vector2.Zero, Vector2.One, new Vector2(0, -8), new Vector2(-16, -30)), "", 32, AlbumUi.Ink, bold: true, align: TextAnchor.MiddleCenter);
        card.txtOldPrice = AlbumUi.Label<Text>(AlbumUi.Rect(iap.SceneObject, "OldPrice", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -14), new Vector2(-16, 24)), "", 20, AlbumUi.Ink, align: TextAnchor.MiddleCenter);
        // The price labels are shared: the card sets only their colours, and the store button
        // holds them as its cost labels.
        card.btnIap.lblCost = card.txtPrice;
        card.btnIap.lblOldCost = card.txtOldPrice;

        // Takes the same place as the store button, which works because CardLook never asks for
        // both at once.
        var dia = AlbumUi.Rect(root, "BtnDiamond", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 84));
        card.btnDimond = AlbumUi.Button(dia, AlbumUi.Diamond, card.buyPackWithDiamond, out _);
        var gem = AlbumUi.Rect(dia.SceneObject, "Gem", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(48, 48));
        AlbumUi.Box(gem, AlbumUi.Ink, AlbumUi.Gem);
        // Shifted right to make room for the gem: the left inset is 32 + 24 = 56 and the right
        // inset 32 - 24 = 8.
        card.txtDimond = AlbumUi.Label<TextBri>(AlbumUi.Rect(dia.SceneObject, "Price", Vector2.Zero, Vector2.One, new Vector2(24, 0), new Vector2(-64, 0)), "", 34, AlbumUi.Ink, bold: true, align: TextAnchor.MiddleCenter);

        var vip = AlbumUi.Rect(root, "BtnUnlockWithVip", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 84));
        card.btnUnlockWithVip = AlbumUi.Button(vip, AlbumUi.Gold, () => { }, out _);
        vip.SceneObject.SetActive(false);
        return card;
    }
}
