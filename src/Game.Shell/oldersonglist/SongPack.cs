/*
 * Runs one album row from fill to purchase. SetUp copies a record into the row, works out
 * ownership and restores the open state kept on the record, so a recycled row shows an album as it
 * was left. Opening borrows song rows from ObjSongListManager and closing gives them back; expend
 * then tells the list to shift its other rows. A diamond purchase completes inside buyPack, while
 * a store purchase completes later through the ProductPurchased message; both end in
 * PurchaseCompleted, which runs SetUp again. SetUp must come first, as the handlers do nothing
 * useful without dataPack.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Songs;

/// <summary>The older album row of the filter screen's ALBUM tab: name, description, picture and price; it opens in
/// place to show its songs as song rows, sells the album for diamonds or through the store, and plays a trial.</summary>
public sealed class SongPack : OlderListRow
{
    /// <summary>
    /// Raised at the end of ExpendClick, when the record's state and the row's size already hold
    /// their new values.
    /// </summary>
    public delegate void Expend(bool state, ConfigSongPackItem pack, SongPack row);

    /// <summary>
    /// Must match the closed album height in WrapSongList.GetSizeByType, which lays the list out
    /// without asking the row.
    /// </summary>
    public const float Collapsed = 325f;
    public const float SongHeight = 260f;

    public Text? lblTitle, lblDecription, lblPriceDiamond, lblPriceIAP, lblCountSong;
    public Image? iConPack;
    public RectTransform? bgChilds, childs;
    public UISprite? araw;
    public SceneObject? btnTrial;
    /// <summary>The store price button: its object, shown for an album sold for money.</summary>
    public SceneObject? btnIap;
    /// <summary>The price group (diamond price or store price).</summary>
    public SceneObject? priceGroup;
    /// <summary>
    /// Song rows currently borrowed from the pool; they belong to this album until ReturnSongs
    /// pushes them back.
    /// </summary>
    public List<SongItemView> listSOngItem = new(10);
    public ConfigSongPackItem? dataPack;
    public float maxSize = Collapsed;
    public Expend? expend;
    /// <summary>
    /// The value state mirrors dataPack.state, and waitAnim blocks ExpendClick until the running
    /// animation ends.
    /// </summary>
    public bool state, waitAnim;
    /// <summary>
    /// PlayTrial starts a song only while this is true and clears it first, so a second tap starts
    /// nothing.
    /// </summary>
    public bool ShouldProcessSongItemClick = true;
    public Action? requestCompleted;
    public List<Tween> twItems = new();
    public StorePackage typePackage = StorePackage.none, typePackageSale = StorePackage.none;

    /// <summary>
    /// The scroller compares typeItem with the entry's kind to decide on a swap, so it must be
    /// right before the row is filled.
    /// </summary>
    public SongPack() { typeItem = ItemSongType.SONGPACK; size = Collapsed; }

    static PlayerDataService? Profile => PlayerDataService.Instance;
    static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        // A login can change which albums are owned, so the row is filled again from the same
        // record; a row not yet set up ignores it.
        Subscribe(h => MessageBus.Subscribe(MessageBusType.LogedintoServer, h), h => MessageBus.Unsubscribe(MessageBusType.LogedintoServer, h), (Action<Message>)(_ => { if (dataPack != null) SetUp(dataPack); }));
        Subscribe(h => MessageBus.Subscribe(MessageBusType.ProductPurchased, h), h => MessageBus.Unsubscribe(MessageBusType.ProductPurchased, h), (Action<Message>)OnProductPurchased);
        Subscribe(h => MessageBus.Subscribe(MessageBusType.PurchaseFailed, h), h => MessageBus.Unsubscribe(MessageBusType.PurchaseFailed, h), (Action<Message>)(_ => SceneManager.SetLoadingVisible(false)));
    }

    /// <summary>
    /// Matching is case-sensitive. Enum.TryParse also accepts digits, so text such as "3" is turned
    /// away by the int test and yields the fallback, as do empty and undefined names.
    /// </summary>
    public static T ToEnum<T>(string? text, T fallback) where T : struct, Enum =>
        !string.IsNullOrEmpty(text) && Enum.TryParse<T>(text, false, out var v) && Enum.IsDefined(v) && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? v : fallback;

    public void SetUp(ConfigSongPackItem pack)
    {
        if (lblTitle != null) lblTitle.Value = pack.albumName;
        if (lblDecription != null) lblDecription.Value = pack.description;
        // Assigned before CheckLock, CheckUnlockSong and SetDefaultState, which read it.
        dataPack = pack;
        UnActiveItem();
        bool locked = CheckLock();
        // UnActiveItem has just reset maxSize, so it is worked out again before SetDefaultState
        // uses it. Four songs give 325 + 1040 + 30 = 1395, the same as 260 * 4 + 355 in
        // WrapSongList.GetSizeByType.
        maxSize = Collapsed + SongHeight * pack.SongIDs.Count + 30;
        if (lblCountSong != null) lblCountSong.Value = "x " + pack.SongIDs.Count.ToString(CultureInfo.InvariantCulture);
        SetDefaultState(pack.state);
        if (iConPack != null && !string.IsNullOrEmpty(pack.backgroundUrl))
        {
            var image = iConPack;
            ResourceLoaderManager.DownloadSpriteDefault(ContentUrls.Expand(pack.backgroundUrl), s =>
            {
                // The download may finish after the row is gone, so the captured image is checked
                // before it is touched.
                if (image.IsDestroyed) return;
                image.Sprite = s;
                image.Color = Tessera.Color.White;
            }, true);
        }
        btnTrial?.SetActive(pack.trialTime > 0 && locked);
        if (pack.TypeP != TypesPack.FREE) CheckUnlockSong(locked);
        if (pack.TypeP == TypesPack.CASH) SetPriceButton();
    }

    /// <summary>Collapsed, with no animation pending and no song rows shown.</summary>
    void UnActiveItem()
    {
        // Song rows are hidden but stay in listSOngItem, so that SetDefaultState can either reuse
        // them or return them to the pool.
        waitAnim = false;
        maxSize = size = Collapsed;
        state = false;
        if (childs != null) childs.LocalScale = new Vector3(1, 0, 1);
        if (bgChilds != null) bgChilds.LocalScale = new Vector3(1, 0, 1);
        foreach (var row in listSOngItem) row.SceneObject.SetActive(false);
    }

    /// <summary>True when the player does not own the album (and it is not free); shows the price group.</summary>
    public bool CheckLock()
    {
        // No record counts as locked, and the price group is left as it was.
        if (dataPack == null) return true;
        bool bought = Profile?.GetPlayerData().songpack_buy?.ContainsKey(IdText(dataPack.id)) == true;
        if (bought || dataPack.TypeP == TypesPack.FREE)
        {
            priceGroup?.SetActive(false);
            return false;
        }
        priceGroup?.SetActive(true);
        if (dataPack.TypeP == TypesPack.CASH)
        {
            btnIap?.SetActive(true);
            lblPriceDiamond?.SceneObject.SetActive(false);
            // Empty text when there is no store manager or it knows no price.
            if (lblPriceIAP != null) lblPriceIAP.Value = IAPManager.Instance?.GetCurrentPriceItem(dataPack.priceIAP) ?? "";
        }
        else if (dataPack.TypeP == TypesPack.DIAMOND)
        {
            btnIap?.SetActive(false);
            if (lblPriceDiamond != null)
            {
                lblPriceDiamond.SceneObject.SetActive(true);
                lblPriceDiamond.Value = "x" + dataPack.priceDiamond.ToString(CultureInfo.InvariantCulture);
            }
        }
        return true;
    }

    /// <summary>An open album's songs that the profile lacks are recorded as bought.</summary>
    void CheckUnlockSong(bool locked)
    {
        // Runs on each SetUp of an album that is not free, so a song added to an owned album later
        // is recorded too. TryAdd keeps the time of an earlier purchase, and the profile is marked
        // for saving only if something was added.
        if (locked || dataPack == null || Profile is not { } profile) return;
        var bought = profile.GetPlayerData().song_buy;
        long now = GlobalService.GetCurrentTimeServer().Ticks;
        bool changed = false;
        foreach (var id in dataPack.SongIDs)
            if (bought.TryAdd(IdText(id), now)) changed = true;
        if (changed) profile.GetPlayerData().NeedSave();
    }

    void SetPriceButton()
    {
        // Both stay none when the product name has no matching StorePackage member.
        typePackage = ToEnum(dataPack?.priceIAP, StorePackage.none);
        typePackageSale = ToEnum(dataPack?.priceIAP + "_sale", StorePackage.none);
    }

    /// <summary>
    /// Applies the open or closed look at once, with no tween, for a row that is being filled;
    /// ExpendClick is the animated counterpart.
    /// </summary>
    public void SetDefaultState(bool on)
    {
        state = on;
        if (on)
        {
            InitSong();
            if (childs != null) childs.LocalScale = Vector3.One;
            // The background is scaled in units of one song height: four songs give (1395 - 325) /
            // 260, about 4.12.
            if (bgChilds != null) bgChilds.LocalScale = new Vector3(1, (maxSize - Collapsed) / SongHeight, 1);
            size = maxSize;
            if (araw != null) araw.spriteName = "nutxo_2";
        }
        else
        {
            ReturnSongs();
            if (childs != null) childs.LocalScale = new Vector3(1, 0, 1);
            if (bgChilds != null) bgChilds.LocalScale = new Vector3(1, 0, 1);
            size = Collapsed;
            if (araw != null) araw.spriteName = "nutxo";
        }
    }

    /// <summary>The album's songs as song rows in the song container.</summary>
    void InitSong()
    {
        if (dataPack == null || childs == null) return;
        var catalogue = ConfigManager.Instance.configSongData;
        var ids = dataPack.SongIDs;
        // A song missing from the catalogue is skipped but its slot stays empty, since positions
        // and maxSize count all SongIDs.
        for (int i = 0; i < ids.Count; i++)
        {
            var song = catalogue?.GetSongDataItemById(ids[i]);
            if (song == null) continue;
            SongItemView? row = i < listSOngItem.Count ? listSOngItem[i] : ObjSongListManager.Instance?.PopObjByType(ItemSongType.SONG) as SongItemView;
            if (row == null) continue;
            row.Transform.SetParent(childs, worldPositionStays: false);
            row.Transform.LocalScale = Vector3.One;
            var rt = row.Rect;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            // Rows hang from the container's top edge, so the third song (i = 2) sits at -520.
            rt.AnchoredPosition = new Vector2(0, -SongHeight * i);
            row.Model = song;
            row.Index = i;
            // Pooled rows may still carry the main list's handlers, so both are replaced with this
            // album's.
            row.OnSongSelected = OnSongClick;
            row.OnTryToBuySong = OnTryToBuySong;
            row.SceneObject.SetActive(true);
            row.RefreshItemView();
            if (!listSOngItem.Contains(row)) listSOngItem.Add(row);
        }
    }

    void ReturnSongs()
    {
        var pool = ObjSongListManager.Instance;
        foreach (var row in listSOngItem) pool?.PushObj(row);
        // Emptied together with the return, because a pushed row may be handed to another owner
        // and must not be touched from here.
        listSOngItem.Clear();
    }

    public void ExpendClick()
    {
        if (waitAnim || dataPack == null) return;
        waitAnim = true;
        state = !state;
        // Written to the record before expend is raised: the list then recomputes its heights from
        // the record, and a recycled row reopens from it.
        dataPack.state = state;
        if (state)
        {
            InitSong();
            // SetUp or an earlier close may have left any scale, so the tween starts from zero
            // height.
            if (childs != null) childs.LocalScale = new Vector3(1, 0, 1);
            if (bgChilds != null) bgChilds.LocalScale = new Vector3(1, 0, 1);
            // The longer of the two tweens releases waitAnim, here the 0.3 second one on the
            // songs; without a container it is released at once.
            if (childs != null) twItems.Add(childs.TweenScaleY(1, 0.3f).OnComplete(() => waitAnim = false));
            else waitAnim = false;
            if (bgChilds != null) twItems.Add(bgChilds.TweenScaleY((maxSize - Collapsed) / SongHeight, 0.25f));
            size = maxSize;
            if (araw != null) araw.spriteName = "nutxo_2";
        }
        else
        {
            if (childs != null) twItems.Add(childs.TweenScaleY(0, 0.25f));
            // When closing, the background has the longer tween. The song rows go back to the pool
            // only when it ends, so they remain visible while the album shrinks.
            if (bgChilds != null) twItems.Add(bgChilds.TweenScaleY(0, 0.3f).OnComplete(() => { ReturnSongs(); waitAnim = false; }));
            else { ReturnSongs(); waitAnim = false; }
            size = Collapsed;
            if (araw != null) araw.spriteName = "nutxo";
        }
        // Comes last because the list reads the new state and height while handling it.
        expend?.Invoke(state, dataPack, this);
    }

    public void CompleteTweenMoveItem()
    {
        // Called through the list when the scroller recycles rows, so that the album is not
        // measured or reused halfway through opening.
        foreach (var t in twItems) if (t.IsActive) t.Complete();
        twItems.Clear();
    }

    // ---- buying the album ----

    public void buyPack()
    {
        if (dataPack == null || Profile is not { } profile) return;
        if (dataPack.TypeP == TypesPack.DIAMOND)
        {
            // Payment and unlock happen within this call; when it is refused, the diamond shop
            // opens instead.
            if (profile.BuySongPack(dataPack))
            {
                PurchaseCompleted();
                GlobalService.ReadyForSync(true);
            }
            else OlderPurchases.OpenShopFor(ShopItemType.Diamond);
        }
        else if (dataPack.TypeP == TypesPack.CASH) IAPManager.Instance?.BuyProductID(dataPack.priceIAP);
    }

    void PurchaseCompleted()
    {
        if (dataPack == null) return;
        // Filling the row again hides the price and records the songs, provided songpack_buy
        // already holds the album by this point.
        SetUp(dataPack);
        string name = dataPack.eventName + (dataPack.isSale && dataPack.TypeP == TypesPack.CASH ? "_sale" : "");
        GameAnalytics.Hub.LogNormalAnalytic(name, "from", "songlist");
    }

    void OnProductPurchased(Message m)
    {
        // Done before any filtering, because the loading screen must go whichever product was
        // bought.
        SceneManager.SetLoadingVisible(false);
        var product = m.data?.ToString() ?? "";
        if (dataPack == null || string.IsNullOrEmpty(dataPack.priceIAP)) return;
        // Every enabled album row hears each purchase, so the product text must name a song pack
        // and contain this album's store id. Matching by content accepts text around the id, such
        // as a sale suffix.
        if (product.Contains("songpack", StringComparison.Ordinal) && product.Contains(dataPack.priceIAP, StringComparison.Ordinal)) PurchaseCompleted();
    }

    // ---- its songs ----

    void OnSongClick(ConfigSongDataItem song)
    {
        if (StoragePermission.IsGranted()) { Play(song); return; }
        // Without storage permission the song waits in this callback, which the popup receives;
        // once invoked it closes the popup's scene and then plays.
        requestCompleted = () =>
        {
            SceneManager.CloseScene();
            Play(song);
        };
        SceneManager.OpenPopup(Scenes.ComfimPermission, requestCompleted);
    }

    void Play(ConfigSongDataItem song) => OlderPlay.TryPlay(song, ref ShouldProcessSongItemClick);

    public void PlayTrial()
    {
        if (dataPack == null || dataPack.SongIDs.Count == 0) return;
        // The trial is the album's first song; an empty album, or one whose first song is not in
        // the catalogue, does nothing.
        var song = ConfigManager.Instance.configSongData?.GetSongDataItemById(dataPack.SongIDs[0]);
        if (song == null) return;
        if (ShouldProcessSongItemClick)
        {
            ShouldProcessSongItemClick = false;
            GlobalService.CacheWithPlayTutorialAlbum();
            OlderPlay.Start(song);
        }
        GameAnalytics.Hub.LogNormalAnalytic("Freetrial_pack_start", "SongpackID", IdText(dataPack.id));
    }

    void OnTryToBuySong(SongItemView row)
    {
        if (row.Model is not { } song || Profile is not { } profile) return;
        // A diamond price takes precedence over a coin price, and a song with neither is ignored.
        if (song.priceRuby > 0)
        {
            // The balance is tested against the price from the discount service, not against
            // priceRuby, so a reduced price counts.
            if (profile.GetRuby() < DiscountSongsService.Instance!.RequestPriceSong(song))
            {
                OlderPurchases.OpenShopFor(ShopItemType.Diamond);
                return;
            }
            // A song already owned is not paid for again, but its row is still refreshed below.
            if (!profile.IsSongPurchased(IdText(song.id))) OlderPurchases.BuyWithDiamonds(song, "SongPack", offerWall: false);
        }
        else if (song.priceCoin > 0)
        {
            if (!OlderPurchases.BuyWithCoins(song, "SongPack")) return;
        }
        else return;
        // The row does not follow the profile by itself, so it is redrawn to show the song as
        // owned.
        row.RefreshItemView();
        row.SetAnimBtnPlay(true);
    }
}
