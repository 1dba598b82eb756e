using System;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Shop;
using Game.Songs;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Popular;

/// <summary>
/// The album promotion: at most once a local day, on entering the song list, one configured album with its price
/// (the store's, or diamonds) and a try of its first song. Never on the very first check, never for an owned album
/// or a VIP-pass holder. A purchase started here, an album bought from it or any store purchase closes it.
/// </summary>
public sealed class PopularSongPopup : SSController
{
    public const string TemplatePath = "templates/popular/popular_song_popup";
    public const string PrefSession = "popularSong_Session_user";
    public const string PrefDay = "popularSong_Day";

    public Image? imgBackGround;
    /// <summary>The credit line of the album's first song, in the configured colour.</summary>
    public Text? txtOrigiralBy;
    /// <summary>State 0 the store's price, state 1 the diamond price.</summary>
    public StateSwitcher? vsUnlockAlbum;
    public BtnIapUGUI? btnIap;
    public Text? txtDiamond;
    /// <summary>The album's first song.</summary>
    public ConfigSongDataItem? modelData;
    public ConfigSongPackItem? songPack;
    /// <summary>A store purchase was started here.</summary>
    public bool isPurchased;
    /// <summary>A play was started here.</summary>
    public bool isLoadingSong;

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;
    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the promotion is due on this entry of the song list. The first check ever only records that
    /// the player was seen; a true answer stores today, so the next one comes on a later local day.</summary>
    public static bool CheckCondition()
    {
        if (Prefs.GetInt(PrefSession, -1) == -1)
        {
            Prefs.SetInt(PrefSession, 1);
            Prefs.Save();
            return false;
        }
        var promote = Remote.promotePopularSong;
        if (promote is not { isActive: true }) return false;
        var profile = PlayerDataService.Instance;
        if (profile == null || profile.SongPackBought(promote.idSongPack) || profile.GetVipPass()) return false;
        var now = GameClock.Current.DeviceLocalNow;
        if (!long.TryParse(Prefs.GetString(PrefDay, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) ticks = 0;
        if (!TimeHelper.IsNextDay(new DateTime(ticks), now)) return false;
        Prefs.SetString(PrefDay, now.Ticks.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, OnProductPurchased);
        this.Listen(MessageBusType.OnPurchasedAlbum, OnProductPurchased);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GameAnalytics.Hub.LogEvent("promote_album_show");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GameAnalytics.Hub.LogEvent("promote_album_close");
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        isPurchased = isLoadingSong = false;
        songPack = null;
        modelData = null;
        if (data is not PromotePopularSong promote) return;
        if (!string.IsNullOrWhiteSpace(promote.path))
            Resources2.Load_AssetBundle(promote.path).Set_OnComplete(asset =>
            {
                if (IsDestroyed || imgBackGround == null) return;
                if (asset is Texture t) imgBackGround.Sprite = Sprite.Create(t, name: promote.path);
                else if (asset is Sprite s) imgBackGround.Sprite = s;
            });
        if (txtOrigiralBy != null && ParseColour(promote.colorText) is { } colour) txtOrigiralBy.Color = colour;
        songPack = ConfigManager.Instance.configSongPack?.GetPackById(Dec(promote.idSongPack));
        if (songPack == null) return;
        if (songPack.TypeP == TypesPack.DIAMOND)
        {
            if (txtDiamond != null) txtDiamond.Value = "x" + Dec(songPack.priceDiamond);
            vsUnlockAlbum?.SetState(1);
        }
        else if (songPack.TypeP == TypesPack.CASH)
        {
            SetIAPPrice();
            vsUnlockAlbum?.SetState(0);
        }
        modelData = PopularAlbum.LeadSong(songPack);
        if (txtOrigiralBy != null) txtOrigiralBy.Value = SongAuthor.Line(modelData?.singerName);
    }

    // the colour comes from the remote configuration: one that does not read keeps the line's own
    static Color? ParseColour(string? html)
    {
        try { return string.IsNullOrWhiteSpace(html) ? null : Color.FromHex(html.Trim()); }
        catch (FormatException)
        {
            Log.Warn("album promotion: the credit line's colour does not read; the line keeps its own");
            return null;
        }
    }

    /// <summary>The store button sells the album's product, or its sale twin during the sale.</summary>
    public void SetIAPPrice()
    {
        if (btnIap == null || songPack == null) return;
        btnIap.typePackage = PopularAlbum.PackageNamed(songPack.priceIAP);
        btnIap.typePackageSale = PopularAlbum.PackageNamed(songPack.priceIAP + "_sale");
        btnIap.RefeshUI();
    }

    /// <summary>The buy button: diamonds for a diamond album (the shop when they are short), the store for the
    /// others.</summary>
    public void OnPLayClicked()
    {
        if (songPack == null) return;
        GameAnalytics.Hub.LogEvent("promote_album_click", ("for", "purchase"), ("album", songPack.albumName));
        if (songPack.TypeP == TypesPack.DIAMOND)
        {
            if (PlayerDataService.Instance?.BuySongPack(songPack) == true)
            {
                MessageBus.Annouce(new Message(MessageBusType.OnPurchasedAlbum, "songpack"));
                GlobalService.ReadyForSync(true);
                SSSceneManager.Close(this);
            }
            else SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, Localization.Get("609")));
        }
        else if (songPack.TypeP == TypesPack.CASH && btnIap != null)
        {
            isPurchased = true;
            btnIap.buyPackage();
        }
    }

    /// <summary>The try button: the album's first song, as an ordinary play.</summary>
    public void OnTrialClicked()
    {
        if (modelData == null || isLoadingSong) return;
        GameAnalytics.Hub.LogEvent("promote_album_click", ("for", "trial"), ("album", songPack?.albumName ?? ""));
        isLoadingSong = true;
        GlobalService.SetSongToPlay(modelData, modelData.ActionPhase, GAME_PLAY_MODE.NORMAL);
        SongPlayStart.OpenPlay();
        SSSceneManager.Close(this);
    }

    void OnProductPurchased(Message m)
    {
        if (isPurchased)
        {
            isPurchased = false;
            GameAnalytics.Hub.LogEvent("album_purchased", ("from", "promote_popup"), ("album", songPack?.albumName ?? ""));
        }
        if (m.data != null) SSSceneManager.Close(this);
    }

    public override void OnClose() => SSSceneManager.Close(this);
}
