using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Texts;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Songs;

/// <summary>What a diamond purchase of an album came to.</summary>
public enum AlbumBuyResult
{
    /// <summary>Bought: the album and its songs are the player's and the price is paid.</summary>
    Bought,
    /// <summary>Already the player's: nothing is charged and no shop opens.</summary>
    Owned,
    /// <summary>Too few diamonds: the shop opens on its diamonds.</summary>
    Short,
    /// <summary>The album is not sold for diamonds.</summary>
    NotForDiamonds,
}

/// <summary>The album purchases and trial plays the album rows, the trial rows and the result screen's card share.</summary>
public static class AlbumActions
{
    static PlayerDataService? Service => PlayerDataService.Instance;
    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The owner the album rules read: the profile, the VIP perk, the store's prices, the trial test.</summary>
    public static IAlbumOwner Owner { get; } = new ProfileOwner();

    public static void Log(string name, params (string Key, string Value)[] pairs) => GameAnalytics.Hub.LogEvent(name, pairs);

    /// <summary>Buys a diamond album. Bought: the list rebuilds (<see cref="MessageBusType.OnPurchasedAlbum"/>, from
    /// the row and the card alike) and the profile is due for the cloud at once. An album the player owns is left
    /// alone; too few diamonds open the shop on its diamonds with the notice "609".</summary>
    public static AlbumBuyResult BuyWithDiamonds(ConfigSongPackItem album)
    {
        if (album.TypeP != TypesPack.DIAMOND) return AlbumBuyResult.NotForDiamonds;
        var service = Service;
        if (service == null) return AlbumBuyResult.Short;
        if (Owner.SongPackBought(album.id)) return AlbumBuyResult.Owned;
        if (!service.BuySongPack(album))
        {
            OpenDiamondShop();
            return AlbumBuyResult.Short;
        }
        MessageBus.Annouce(new Message(MessageBusType.OnPurchasedAlbum, "songpack"));
        GlobalService.ReadyForSync(true);
        return AlbumBuyResult.Bought;
    }

    /// <summary>The shop on its diamonds, with the "not enough diamonds" notice.</summary>
    public static void OpenDiamondShop() => SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, Localization.Get("609")));

    /// <summary>The popular-album click of a store purchase of the first popular album.</summary>
    public static void LogPopularStoreClick(ConfigSongPackItem album)
    {
        if (!(album.priceIAP ?? "").Contains("songpack_popular_pack1", StringComparison.Ordinal)) return;
        if (Service?.GetPlayerData().QuestPopularData is { } quest)
            Log("popular_unlockiap_click", ("currentticket", Text(quest.totalPiece)));
    }

    /// <summary>"popular_trial_click" for a popular album's trial.</summary>
    public static void LogTrialClick(ConfigSongPackItem? album)
    {
        if (album != null && album.checkPackIsPopular()) Log("popular_trial_click", ("from", album.albumName));
    }

    /// <summary>A trial play: an ordinary play of the song, in the normal mode, that leaves its album unbought and
    /// marks the album onboarding as done. It checks no lives and no permission.</summary>
    public static void PlayTrial(ConfigSongDataItem song)
    {
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        GlobalService.CacheWithPlayTutorialAlbum();
        GlobalService.isInChartList = false;
        SceneManager.SetSmoothChangeToMainGame();
    }

    /// <summary>Adds every song of an owned album that the profile lacks, with the server time.</summary>
    public static void RepairOwnedSongs(ConfigSongPackItem album)
    {
        if (Service is not { } service || !Owner.SongPackBought(album.id)) return;
        var songs = service.GetPlayerData().song_buy;
        long now = TimeHelper.ServerTime().Ticks;
        bool changed = false;
        foreach (var id in album.SongIDs)
            if (songs.TryAdd(Text(id), now)) changed = true;
        if (changed) service.GetPlayerData().NeedSave();
    }

    sealed class ProfileOwner : IAlbumOwner
    {
        public bool SongPackBought(int albumId) => Service?.GetPlayerData().songpack_buy?.ContainsKey(Text(albumId)) ?? false;
        public bool VipOpensEveryAlbum => VipSubcriptionCtrl.Instance.CanUnlockPack() && (Service?.GetVipPass() ?? false);
        public string PriceOf(string productId) => IAPManager.Instance?.GetCurrentPriceItem(productId) ?? "?";
        public int FreeTrialOption => AbTestServices.GetOptionAb(ABName.AB_FREE_TRIAL_SONGLIST);
    }
}
