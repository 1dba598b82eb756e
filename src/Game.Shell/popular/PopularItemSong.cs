using System;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Songs;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Popular;

/// <summary>
/// The popular album's card in the popular popup: the lead song, the pieces held against the album's price, and
/// while the album is locked either the unlock for pieces or, with too few pieces, the store's price; once the
/// album is owned, play. Below it the countdown of the album's turn, then the coming panel.
/// </summary>
public sealed class PopularItemSong : PopularCountdown
{
    public Text? txtSongName, txtArtist;
    /// <summary>The offer line with the song's name in it.</summary>
    public Text? txtMessage;
    /// <summary>Pieces held / the album's price in pieces.</summary>
    public Text? txtPieceTotal;
    public ConfigSongDataItem? Model;
    public ConfigSongPackItem? songPackItem;
    /// <summary>Shown while the album is locked, resp. owned.</summary>
    public SceneObject? groupLock, groupUnLock;
    public SceneObject? btnUnlock;
    public SceneObject? btnIap;
    public Text? txtIapValue;
    public Text? txtUnlockET;
    public popularComing? popularComing;
    public SceneObject? parentObj;
    /// <summary>The album's picture, from the content server.</summary>
    public Image? imgAlbum;
    /// <summary>What runs once the storage-permission popup has its answer.</summary>
    public Action? requestCompleted;
    /// <summary>Cleared by the first play start from the card: two taps start one play.</summary>
    public bool ShouldProcessSongItemClick = true;

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
    static PlayerDataService? Profile => PlayerDataService.Instance;

    protected override void Awake()
    {
        this.Listen(MessageBusType.ProductPurchased, OnProductPurchased);
        this.Listen(MessageBusType.BuySongPackByET, OnbuySongPackByET);
        this.Listen(MessageBusType.DataQuestPopularChange, DataQuestPopularChange);
    }

    protected override void OnEnable() => ReloadCountDown();

    protected override void OnDisable()
    {
        if (inCountDown) StopRoutine(curCorCount);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ReloadCountDown();
    }

    /// <summary>Fills the card for the album and its lead song, and its countdown and buttons.</summary>
    public void Init(ConfigSongDataItem? song, ConfigSongPackItem pack)
    {
        Model = song;
        songPackItem = pack;
        if (txtSongName != null) txtSongName.Value = song?.songName ?? "";
        if (txtArtist != null) txtArtist.Value = SongAuthor.Line(song?.singerName);
        if (txtMessage != null) txtMessage.Value = (Localization.Get("580") ?? "").Replace("{1}", song?.songName ?? "", StringComparison.Ordinal);
        if (txtPieceTotal != null) txtPieceTotal.Value = PopularAlbum.PieceTotal(Profile?.GetPlayerData(), pack);
        if (txtIapValue != null) txtIapValue.Value = IAPManager.Instance?.GetCurrentPriceItem(pack.priceIAP) ?? "";
        if (txtUnlockET != null) txtUnlockET.Value = "x" + Dec(pack.priceET);
        if (imgAlbum != null && !string.IsNullOrEmpty(pack.backgroundUrl))
            ResourceLoaderManager.DownloadSprite(ContentUrls.Expand(pack.backgroundUrl), sprite =>
            {
                if (!IsDestroyed && imgAlbum != null && songPackItem == pack) imgAlbum.Sprite = sprite;
            });
        inited = true;
        currTimeLeft = pack.countDownTime;
        RefeshCountDownTime(pack.countDownTime);
        CheckUnLock();
    }

    /// <summary>Shows the turn again from the stored start; with no popular album on show the popup closes.</summary>
    public void ReloadCountDown()
    {
        if (PopularAlbum.OnShow().Count == 0)
        {
            SceneManager.CloseScene();
            return;
        }
        if (!inited) return;
        RefeshCountDownTime(currTimeLeft);
        if (inCountDown) StartCountDown();
    }

    protected override void OpenPhaseOver() => ShowComing();

    /// <summary>The coming display: the open phase's text goes, the coming panel counts to the next album.</summary>
    public void ShowComing()
    {
        if (songPackItem == null) return;
        txtTimeLeft?.SceneObject.SetActive(false);
        Prefs.SetInt(PopularAlbum.PrefComing, songPackItem.id);
        popularComing?.InitComing(songPackItem);
    }

    public void EndTimeCountDown() => ShowComing();

    public void ForceInComing() => ReloadCountDown();

    /// <summary>The locked look with its unlock or store button, or the owned look.</summary>
    public void CheckUnLock()
    {
        if (songPackItem == null) return;
        bool owned = IsBought(Dec(songPackItem.id));
        if (!owned) AutoCheckUnLock();
        groupLock?.SetActive(!owned);
        groupUnLock?.SetActive(owned);
    }

    /// <summary>With too few pieces the store's button shows, else the unlock button; the first time the pieces
    /// suffice in an album's turn the unlock popup opens by itself. True when the pieces suffice.</summary>
    public bool AutoCheckUnLock()
    {
        if (songPackItem == null) return false;
        bool enough = PopularAlbum.Pieces(Profile?.GetPlayerData()) >= songPackItem.priceET;
        btnIap?.SetActive(!enough);
        btnUnlock?.SetActive(enough);
        if (!enough) return false;
        if (Prefs.GetInt(PopularAlbum.PrefHint, -1) == -1)
        {
            SceneManager.CloseScene();
            SceneManager.OpenPopup(Scenes.UnlockPopularPopup, songPackItem);
            Prefs.SetInt(PopularAlbum.PrefHint, 1);
            Prefs.Save();
        }
        return true;
    }

    public static bool IsBought(string packId) => PlayerDataService.Instance?.GetPlayerData().SongPackBuy.ContainsKey(packId) ?? false;

    /// <summary>The unlock button: the album for its pieces, then the unlock popup shows it unlocked.</summary>
    public void UnLockClick()
    {
        if (songPackItem is { } pack && Profile is { } profile && profile.BuySongPackByET(pack))
        {
            SceneManager.CloseScene();
            SceneManager.OpenPopup(Scenes.UnlockPopularPopup, pack);
            MessageBus.Annouce(new Message(MessageBusType.BuySongPackByET));
        }
        GameAnalytics.Hub.LogEvent("popular_unlock_click", ("from", "menu"));
    }

    /// <summary>The store button: the album's product.</summary>
    public void BuyClick()
    {
        if (songPackItem == null) return;
        IAPManager.Instance?.BuyPackage(PopularAlbum.PackageNamed(songPackItem.priceIAP), "");
        GameAnalytics.Hub.LogEvent("popular_unlockiap_click", ("currentticket", Dec(PopularAlbum.Pieces(Profile?.GetPlayerData()))));
    }

    void OnProductPurchased(Message m)
    {
        if (songPackItem == null || m.data is not StorePackage bought || bought == StorePackage.none) return;
        if (bought != PopularAlbum.PackageNamed(songPackItem.priceIAP)) return;
        ReloadCountDown();
        SceneManager.CloseScene();
        SceneManager.OpenPopup(Scenes.UnlockPopularPopup, songPackItem);
        CheckUnLock();
    }

    // the unlock itself ended the album's open phase: the card shows its coming panel
    void OnbuySongPackByET(Message _) => ReloadCountDown();

    void DataQuestPopularChange(Message _)
    {
        if (Model != null && songPackItem != null) Init(Model, songPackItem);
    }

    // ---- play ----

    /// <summary>The play button of the owned album.</summary>
    public void playClick()
    {
        if (Model == null) return;
        SceneManager.CloseScene();
        OnSongItemClicked(Model);
    }

    /// <summary>The storage permission first: its popup keeps the play until the player has answered.</summary>
    public void OnSongItemClicked(ConfigSongDataItem song) =>
        requestCompleted = SongPlayStart.AfterStoragePermission(() =>
        {
            requestCompleted = null;
            PlaySong(song);
        });

    /// <summary>The lives gate, then one ordinary play.</summary>
    public void PlaySong(ConfigSongDataItem song)
    {
        if (!SongPlayStart.CanPlay())
        {
            SongPlayStart.SuggestRecharge();
            return;
        }
        if (!ShouldProcessSongItemClick) return;
        if (SongPlayStart.StartOrdinary(song, SceneObject.Name.Contains("ItemSongChart", StringComparison.Ordinal))) ShouldProcessSongItemClick = false;
    }

    /// <summary>The try button: the lead song as an ordinary play, with or without lives.</summary>
    public void TrialClick()
    {
        if (Model != null) PlaySongTrial(Model);
    }

    public void PlaySongTrial(ConfigSongDataItem song)
    {
        if (!ShouldProcessSongItemClick) return;
        SceneManager.CloseScene();
        var album = ConfigManager.Instance.configSongPack?.GetPackContanSongId(song.id);
        GameAnalytics.Hub.LogEvent("popular_trial_click", ("from", album?.albumName ?? ""));
        ShouldProcessSongItemClick = false;
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        GlobalService.isInChartList = SongListViewFillter.IsShowingChart;
        SongPlayStart.OpenPlay();
    }
}
