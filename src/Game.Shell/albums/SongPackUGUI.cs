using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Messaging;
using Game.PlayerData;
using Game.Store;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Songs;

/// <summary>
/// The header row of one album in the ALBUM tab: title, description, song count and picture; whether the album
/// is open; its price, and its purchase for diamonds or through the store; a trial play of its first song,
/// at once or after a rewarded video; and the press that opens or closes it in the list.
/// </summary>
public sealed class SongPackUGUI : AlbumRowBase
{
    public Image? bgPopular;
    public Image? bgImage;
    public Sprite? defaultSprite;
    public TextBri? lblTitle, lblDecription;
    public Text? lblPriceDiamond, lblPriceIAP;
    public Image? iConPack;
    public Image? araw;
    public TextBri? lblCountSong;
    public SceneObject? btnTrial, btnTrialWithVideo;
    public AlbumStoreButton? btnIap;
    public AlbumSalePercent? lblSaleScript;
    public SceneObject? objBtnBuy, objBtnUnlock;
    public SceneObject? grouplock, groupUnlock;
    public StateSwitcher? stateVipAB;
    public Transform? top, bot, hand;
    public SceneObject? trialNormal, trialWithOnBoaring;

    public ConfigSongPackItem? dataPack;
    public int mTreeItemIndex = -1;
    /// <summary>A purchase started from this row has not completed yet.</summary>
    public bool isPurchased;
    /// <summary>The row has not started a trial play since it was last shown or given another album.</summary>
    public bool ShouldProcessSongItemClick = true;
    /// <summary>A trial video was asked for and its answer has not come.</summary>
    public bool waitingTrialVideo;

    Action<int>? mClickHandler;

    public ConfigSongPackItem? DataPack => dataPack;
    public int TreeItemIndex => mTreeItemIndex;

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    static IAlbumOwner Owner => AlbumActions.Owner;

    protected override void Awake()
    {
        base.Awake();
        On(MessageBusType.LogedintoServer, OnLoggedinStatusChanged);
        On(MessageBusType.ProductPurchased, OnProductPurchased);
        On(MessageBusType.PurchaseFailed, OnProductPurchasedFailed);
        On(MessageBusType.TrialSong, OnRewardTrialSongComplete);
        // an album bought elsewhere (the result screen's card) shows open here as well
        On(MessageBusType.OnPurchasedAlbum, OnLoggedinStatusChanged);
    }

    void On(MessageBusType type, Action<Message> handler) =>
        Subscribe(() => MessageBus.Subscribe(type, handler), () => MessageBus.Unsubscribe(type, handler));

    protected override void OnEnable()
    {
        // a row shown again may start a trial again, in the ordinary trial form
        ShouldProcessSongItemClick = true;
        ResetTrialButton(false);
    }

    // ---- set-up by the list ----

    public override void SetClickCallBack(Action<int> handler) => mClickHandler = handler;

    public override void SetItemData(ConfigSongPackItem album, int index, bool expanded)
    {
        if (!ReferenceEquals(dataPack, album)) ShouldProcessSongItemClick = true;
        mTreeItemIndex = index;
        SetUp(album);
        SetExpand(expanded);
    }

    /// <summary>Fills the row from the album.</summary>
    public void SetUp(ConfigSongPackItem album)
    {
        if (lblTitle != null) lblTitle.Value = album.albumName;
        if (lblDecription != null) lblDecription.Value = AlbumRules.Description(album);
        dataPack = album;
        var look = AlbumRules.RowLook(album, Owner);
        CheckLock();
        if (lblCountSong != null) lblCountSong.Value = look.CountText;
        // a row set up again (a purchase, a login) keeps its own album's picture; a reused row drops the last one's
        UpdateBG(album.id != 1 && SongListSprites.Cache.TryGetValue(SongListGUI.AB_ALBUM_BG_PATH + Text(album.id), out var own) ? own : null);
        objBtnUnlock?.SetActive(false);
        // a locked popular album the player holds enough pieces for offers its unlock instead of its price
        if (look.Locked) CheckUnLockPopular();
        grouplock?.SetActive(look.Locked);
        groupUnlock?.SetActive(!look.Locked);
        btnTrial?.SetActive(look.Trial);
        btnTrialWithVideo?.SetActive(look.TrialWithVideo);
        if (album.TypeP == TypesPack.CASH) SetPrice();
    }

    public void SetExpand(bool expanded)
    {
        if (dataPack != null) dataPack.state = expanded;
        if (araw != null) araw.Transform.LocalRotation = expanded ? 180 : 0;
    }

    public void OnButtonExpendClicked()
    {
        if (mClickHandler != null) mClickHandler(mTreeItemIndex);
    }

    /// <summary>The lock and the price; true while the album is locked.</summary>
    public bool CheckLock()
    {
        if (dataPack == null) return false;
        var look = AlbumRules.RowLook(dataPack, Owner);
        var diamondGroup = lblPriceDiamond?.Transform.Parent?.SceneObject;
        var storeGroup = lblPriceIAP?.Transform.Parent?.SceneObject;
        var wholeGroup = (diamondGroup ?? storeGroup)?.Transform.Parent?.SceneObject;
        wholeGroup?.SetActive(true);
        stateVipAB?.SetState(0);
        if (!look.Locked)
        {
            wholeGroup?.SetActive(false);
            return false;
        }
        // a reused row shows no price of the album it showed before: an album sold neither way shows none
        diamondGroup?.SetActive(look.DiamondPrice);
        storeGroup?.SetActive(look.StorePrice);
        if (look.StorePrice && lblPriceIAP != null) lblPriceIAP.Value = look.StoreText;
        if (look.DiamondPrice && lblPriceDiamond != null) lblPriceDiamond.Value = look.DiamondText;
        return true;
    }

    /// <summary>The store button's product and sale product, by the album's product id.</summary>
    public void SetPrice()
    {
        if (dataPack == null) return;
        var product = ToEnum(dataPack.priceIAP, StorePackage.none);
        var sale = ToEnum(dataPack.priceIAP + "_sale", StorePackage.none);
        btnIap?.SetProducts(product, sale);
        lblSaleScript?.ReFeshUI(product, sale);
    }

    // ---- purchase ----

    public void buyPack()
    {
        var album = dataPack;
        if (album == null) return;
        isPurchased = true;
        if (album.TypeP == TypesPack.DIAMOND)
        {
            if (AlbumActions.BuyWithDiamonds(album) == AlbumBuyResult.Bought) buyPackOk();
        }
        else if (album.TypeP == TypesPack.CASH)
        {
            btnIap?.buyPackage();
            AlbumActions.LogPopularStoreClick(album);
        }
        AlbumActions.Log("promote_album_click", ("for", "purchase"), ("album", album.albumName));
    }

    public void buyPackOk()
    {
        if (dataPack == null) return;
        SetUp(dataPack);
        UpdateTheme(SongListSprites.Cache, SongListGUI.AB_ALBUM_BG_PATH);
        AlbumActions.Log(AlbumRules.PurchaseEvent(dataPack), ("from", "songlist"));
        if (isPurchased)
        {
            AlbumActions.Log("album_purchased", ("from", "album_tab"), ("album", dataPack.albumName));
            isPurchased = false;
        }
    }

    void OnProductPurchased(Message message)
    {
        SceneManager.SetLoadingVisible(false);
        if (message == null || dataPack == null) return;
        bool vipOpens = VipSubcriptionCtrl.Instance.CanUnlockPack() && message.data is StorePackage p && IAPManager.IsVipItem(p);
        if (AlbumRules.IsGrantOf(dataPack, message.data?.ToString(), vipOpens)) buyPackOk();
    }

    void OnProductPurchasedFailed(Message _) => SceneManager.SetLoadingVisible(false);

    void OnLoggedinStatusChanged(Message _)
    {
        if (dataPack != null) SetUp(dataPack);
    }

    // ---- the popular album's ticket unlock ----

    public void UnLockClick()
    {
        if (dataPack == null || PlayerDataService.Instance is not { } service) return;
        if (!service.BuySongPackByET(dataPack)) return;
        SceneManager.OpenPopup(Scenes.UnlockPopularPopup, dataPack);
        AlbumActions.Log("popular_unlock_click", ("from", "menu"));
    }

    public void CheckUnLockPopular()
    {
        if (dataPack == null) return;
        int pieces = PlayerDataService.Instance?.GetPlayerData().QuestPopularData?.totalPiece ?? 0;
        if (pieces >= dataPack.priceET) OnFullET();
    }

    public void OnFullET()
    {
        if (dataPack == null || !dataPack.checkPackIsPopular() || objBtnBuy == null || objBtnUnlock == null) return;
        objBtnBuy.SetActive(false);
        objBtnUnlock.SetActive(true);
    }

    // ---- trials ----

    public void CheckAndSendTrialClick() => AlbumActions.LogTrialClick(dataPack);

    /// <summary>The trial after a rewarded video of the album's first song.</summary>
    public void OnTrialWithAds_Click()
    {
        if (dataPack == null || dataPack.SongIDs.Count == 0) return;
        CheckAndSendTrialClick();
        waitingTrialVideo = true;
        AdHelper.Instance?.TrialSongWithVideo(dataPack.SongIDs[0], "Album");
    }

    void OnRewardTrialSongComplete(Message message)
    {
        if (!waitingTrialVideo || dataPack == null) return;
        waitingTrialVideo = false;
        if (message.data is int id && id > 0 && dataPack.SongIDs.Count > 0 && id == dataPack.SongIDs[0]
            && ConfigManager.Instance.configSongData?.GetSongDataItemById(id) is { } song)
            PlaySongTrial(song);
    }

    /// <summary>The trial without a video: the album's first song.</summary>
    public void PlayTrial()
    {
        if (dataPack?.GetSongChildByIndex(0) is not { } song) return;
        CheckAndSendTrialClick();
        PlaySongTrial(song);
        AlbumActions.Log("Freetrial_pack_start", ("SongpackID", Text(dataPack.id)));
    }

    /// <summary>Starts the trial play, once until the row is shown again.</summary>
    public void PlaySongTrial(ConfigSongDataItem song)
    {
        if (!ShouldProcessSongItemClick) return;
        ShouldProcessSongItemClick = false;
        AlbumActions.PlayTrial(song);
        AlbumActions.Log("promote_album_click", ("for", "trial"), ("album", dataPack?.albumName ?? ""));
    }

    /// <summary>The onboarding's anchors (top, bottom, hand) in world space; the trial button takes its onboarding form.</summary>
    public List<Vector3> GetVector3sForOnboarding()
    {
        var points = new List<Vector3> { top?.Position ?? Vector3.Zero, bot?.Position ?? Vector3.Zero, hand?.Position ?? Vector3.Zero };
        ResetTrialButton(true);
        return points;
    }

    public void ResetTrialButton(bool onboarding)
    {
        if (trialNormal == null || trialWithOnBoaring == null) return;
        trialWithOnBoaring.SetActive(onboarding);
        trialNormal.SetActive(!onboarding);
    }

    // ---- picture ----

    /// <summary>The album's picture from the "album/atlas_bg" bundle, through the list's shared cache; the first
    /// album keeps its default picture.</summary>
    public override void UpdateTheme(Dictionary<string, Sprite> sprites, string path)
    {
        if (dataPack == null || dataPack.id == 1) return;
        var key = path + Text(dataPack.id);
        if (sprites.TryGetValue(key, out var sprite))
        {
            UpdateBG(sprite);
            return;
        }
        if (SongListSprites.HasFailed(key)) return;
        var self = this;
        SongListSprites.Request(key, () =>
        {
            if (!self.IsDestroyed) self.UpdateTheme(SongListSprites.Cache, SongListGUI.AB_ALBUM_BG_PATH);
        });
    }

    public void UpdateBG(Sprite? sprite)
    {
        if (bgImage != null) bgImage.Sprite = sprite ?? defaultSprite;
    }

    public bool SongPackBought(string albumId) => PlayerDataService.Instance?.GetPlayerData().songpack_buy?.ContainsKey(albumId) ?? false;

    public static StorePackage ToEnum(string? text, StorePackage fallback) => SongPackPromoteView.ToEnum(text, fallback);
}

/// <summary>The album onboarding's one-shot touch target over the album row's trial button.</summary>
public sealed class VisualButtonAlbum : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? touchCallback;
    public bool isClicked;

    // the press makes this object the one its release goes to
    public void OnPointerDown(PointerEvent eventData) { }

    /// <summary>The first release over the target raises the callback; later ones do nothing.</summary>
    public void OnPointerUp(PointerEvent eventData)
    {
        var over = eventData.CurrentObject;
        if (over == null || over != SceneObject && !over.Transform.IsChildOf(Transform)) return;
        if (isClicked || touchCallback == null) return;
        touchCallback();
        isClicked = true;
    }
}
