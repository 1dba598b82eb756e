using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Messaging;
using Tessera;

namespace Game.PlayerData;

// Balances, lives, keys, owned things and the checks on them.
public sealed partial class PlayerDataService
{
    int _oldCoin;

    static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- coins and diamonds ----

    public int GetCoin() => GetPlayerData().coin;
    public int GetRuby() => GetPlayerData().ruby;
    public int GetLife() => GetPlayerData().life;
    public int GetGachaKey() => GetPlayerData().gacha_key;

    /// <summary>The coin balance before the last coin change.</summary>
    public int GetOldCoin() => _oldCoin;

    /// <summary>Adds coins (negative spends; 0 does nothing). A positive amount also counts as collected.
    /// A changed balance is saved, counted, reported and announced (<see cref="MessageBusType.CoinChanged"/>,
    /// no payload); <paramref name="callbackChange"/> runs after it.</summary>
    public void AddCoin(int value, Action? callbackChange = null)
    {
        if (value == 0) return;
        var p = GetPlayerData();
        _oldCoin = p.coin;
        p.coin = SaturatingAdd(p.coin, value);
        if (value > 0) p.coin_achive = SaturatingAdd(p.coin_achive, value);
        if (p.coin == _oldCoin) return;
        p.NeedSave();
        if (value > 0) EconomyCounters.LogReceiveCoin(value);
        else EconomyCounters.LogCoinSpent(-value);
        Analytics.SetUserProperty("Cown", Text(p.coin));
        Analytics.SetUserProperty("Ccol", Text(p.coin_achive));
        Announce(MessageBusType.CoinChanged);
        callbackChange?.Invoke();
    }

    /// <summary>Adds diamonds (negative spends; 0 does nothing), keeping the collected and spent totals apart.
    /// Announces <see cref="MessageBusType.DiamondChanged"/> (or <see cref="MessageBusType.DiamondChangedDelayForMenuShow"/>
    /// when <paramref name="isDelay"/>) with a <see cref="ChangedData"/> of the old and new balance.</summary>
    public void AddRuby(int value, bool isDelay = false)
    {
        if (value == 0) return;
        var p = GetPlayerData();
        int old = p.ruby;
        p.ruby = SaturatingAdd(p.ruby, value);
        if (value > 0) p.ruby_achive = SaturatingAdd(p.ruby_achive, value);
        else p.ruby_spent = SaturatingAdd(p.ruby_spent, -value);
        p.NeedSave();
        Analytics.SetUserProperty("Rown", Text(p.ruby));
        Analytics.SetUserProperty("Rcol", Text(p.ruby_achive));
        Announce(isDelay ? MessageBusType.DiamondChangedDelayForMenuShow : MessageBusType.DiamondChanged, new ChangedData(old, p.ruby));
    }

    // ---- lives ----

    /// <summary>Maximum lives of recharge: the A/B preference when it holds a value other than -1, else the
    /// remote maximum copied at <see cref="Init"/> (15 before).</summary>
    public int Maxlife()
    {
        int ab = Prefs.GetInt(GameConsts.PREF_AB_TEST_LIFE, -1);
        return ab != -1 ? ab : _maxLife;
    }

    /// <summary>Adds lives (negative takes), never below 0, with no upper limit; saves and announces.</summary>
    public void AddLife(int value)
    {
        var p = GetPlayerData();
        SetLives(p, SaturatingAdd(p.life, value));
    }

    /// <summary>Raises the lives to the remote start count when below it; announces either way.</summary>
    public void AddLifeToMax()
    {
        var p = GetPlayerData();
        int start = ConfigManager.Instance.GameConfigsFrb.startLife;
        SetLives(p, p.life < start ? start : p.life);
    }

    /// <summary>Adds lives up to <see cref="Maxlife"/>, never below 0. A count already above the maximum
    /// (bought lives) is never lowered by a gain.</summary>
    public void AddLifeWithMaxLimit(int n)
    {
        var p = GetPlayerData();
        int count = SaturatingAdd(p.life, n);
        if (n > 0) count = Math.Max(p.life, Math.Min(count, Maxlife()));
        SetLives(p, count);
    }

    static void SetLives(PlayerDataModel p, int count)
    {
        p.Life = Math.Max(0, count);
        Announce(MessageBusType.LifeChanged);
    }

    /// <summary>Adds chest keys (negative spends), never below 0; saves and announces <see cref="MessageBusType.GachaKeyChange"/>.</summary>
    public void AddGachaKey(int amount)
    {
        var p = GetPlayerData();
        int keys = Math.Max(0, SaturatingAdd(p.gacha_key, amount));
        if (keys != p.gacha_key) { p.gacha_key = keys; p.NeedSave(); }
        Announce(MessageBusType.GachaKeyChange);
    }

    /// <summary>Adds a timed chest reward: the same id lengthens the held one, else it is appended.</summary>
    public void AddNewGachaUserData(PlayerGachaModel item)
    {
        if (item == null) return;
        var p = GetPlayerData();
        var list = p.gacha_user_data ??= new List<PlayerGachaModel>();
        var held = list.FirstOrDefault(g => g.IsSame(item));
        if (held != null) held.AddTimeValueGacha(item);
        else list.Add(item);
        p.NeedSave();
    }

    bool HoldsGacha(string type) => GetPlayerData().gacha_user_data?.Any(g => g != null && g.type == type) == true;

    // ---- perks ----

    public bool GetVipPassNoLimmit() => GetPlayerData().isVip == 1;
    public bool GetVipPass() => HoldsGacha("VIP") || GetVipPassNoLimmit();
    public bool GetUnlimitlifeNoLimmit() => GetVipPassNoLimmit() || GetPlayerData().unlimitedLife == 1;
    public bool GetUnlimitlife() => HoldsGacha("UNLIMITED_LIFE") || GetVipPass() || GetPlayerData().unlimitedLife == 1;
    public bool GetRemoveAdsNoLimmit() => GetVipPassNoLimmit() || GetPlayerData().remove_ads == 1 || GetPlayerData().starter_pack == 1;
    public bool GetRemoveAds() => !ForceShowAds && (HoldsGacha("REMOVE_ADS") || GetRemoveAdsNoLimmit());

    public void SetRemoveAds(int value)
    {
        var p = GetPlayerData();
        p.Remove_ads = value;
        if (value == 1) Announce(MessageBusType.ProductPurchased, StorePackage.removeAds);
        p.NeedSave();
    }

    public void SetVipPass(int value)
    {
        var p = GetPlayerData();
        p.IsVip = value;
        if (value == 1) Announce(MessageBusType.ProductPurchased, StorePackage.AB_VIP_15);
        p.NeedSave();
    }

    public void SetUnlimitedlife(int value)
    {
        var p = GetPlayerData();
        if (p.unlimitedLife != value) { p.unlimitedLife = value; p.NeedSave(); }
        Announce(MessageBusType.LifeChanged);
    }

    public void SetStarerPack(int value) => GetPlayerData().Starter_pack = value;

    public bool IsLoginedFacebook() => Engine.Services.Get<ISocialNetwork>().IsLogin() && !string.IsNullOrEmpty(GetPlayerData().facebook_id);

    // ---- songs and albums owned ----

    public bool IsSongPurchased(string? idText) => idText != null && GetPlayerData().song_buy.ContainsKey(idText.Trim());

    public bool IsSongPurchased(ConfigSongDataItem? song) => song != null && IsSongPurchased(Text(song.id));

    public bool SongPackBought(int albumId) => GetPlayerData().SongPackBuy.ContainsKey(Text(albumId));

    /// <summary>The player owns a catalogue song whose diamond price is above 0.</summary>
    public bool IsSongBought()
    {
        var catalogue = ConfigManager.Instance.configSongData;
        if (catalogue == null) return false;
        foreach (var key in GetPlayerData().song_buy.Keys)
            if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && catalogue.GetSongDataItemById(id) is { priceRuby: > 0 })
                return true;
        return false;
    }

    /// <summary>Every song of the album is bought (an album without songs is not).</summary>
    public bool CheckSongPackBought(ConfigSongPackItem? pack)
        => pack != null && pack.SongIDs.Count > 0 && pack.SongIDs.All(id => IsSongPurchased(Text(id)));

    /// <summary>The first album whose store product id (the text "null" when empty) is part of the package's
    /// name decides: bought when its id is owned; false when none matches.</summary>
    public bool CheckSongPackBought(StorePackage package)
    {
        var packs = ConfigManager.Instance.configSongPack;
        if (packs == null) return false;
        var name = package.ToString();
        foreach (var album in packs.records)
        {
            var iap = string.IsNullOrEmpty(album.priceIAP) ? "null" : album.priceIAP;
            if (name.Contains(iap, StringComparison.Ordinal)) return SongPackBought(album.id);
        }
        return false;
    }

    /// <summary>Whether what a store package sells is already held.</summary>
    public bool CheckBuyPackage(StorePackage package)
    {
        var name = package.ToString();
        if (package is StorePackage.removeAds or StorePackage.removeAds_sale) return GetRemoveAds();
        if (package is StorePackage.UNLIMITED_LIFE or StorePackage.UNLIMITED_LIFE_sale) return GetUnlimitlife();
        if (name.Contains("VIP", StringComparison.Ordinal)) return GetVipPass();
        if (package == StorePackage.pack_christmas) return GetPlayerData().IsPurchaseHalloween2018 == 1;
        if (name.Contains("songpack", StringComparison.Ordinal)) return CheckSongPackBought(package);
        return false;
    }

    /// <summary>Buys an album for its diamond price; false when diamonds are short or it is owned.</summary>
    public bool BuySongPack(ConfigSongPackItem? pack)
    {
        if (pack == null) return false;
        var p = GetPlayerData();
        if (p.ruby < pack.priceDiamond || SongPackBought(pack.id)) return false;
        p.SongPackBuy[Text(pack.id)] = TimeHelper.ServerTime().Ticks;
        long local = TimeHelper.DeviceTime().Ticks;
        foreach (var id in pack.SongIDs) p.song_buy[Text(id)] = local;
        AddRuby(-pack.priceDiamond);
        p.NeedSave();
        return true;
    }

    /// <summary>Unlocks an album with popular pieces; false when pieces are short or it is owned.</summary>
    public bool BuySongPackByET(ConfigSongPackItem? pack)
    {
        if (pack == null) return false;
        var p = GetPlayerData();
        if ((p.questPopularData?.totalPiece ?? 0) < pack.priceET || SongPackBought(pack.id)) return false;
        // the album of the running turn, once owned, goes on to its coming phase whichever screen unlocked it
        if (ConfigSongPack.IsCurrentPopular(pack)) ConfigSongPack.EndOpenPhase(pack, pack.id);
        p.SongPackBuy[Text(pack.id)] = TimeHelper.ServerTime().Ticks;
        long local = TimeHelper.DeviceTime().Ticks;
        foreach (var id in pack.SongIDs) p.song_buy[Text(id)] = local;
        p.AddPiecePopular(-pack.priceET);
        p.NeedSave();
        return true;
    }

    /// <summary>Buys one song for <paramref name="price"/> diamonds; false when it is owned or diamonds are short.</summary>
    public bool BuySong(ConfigSongDataItem? song, int price)
    {
        if (song == null || price < 0 || IsSongPurchased(song)) return false;
        var p = GetPlayerData();
        if (p.ruby < price) return false;
        p.song_buy[Text(song.id)] = TimeHelper.DeviceTime().Ticks;
        p.NeedSave();
        AddRuby(-price);
        EconomyCounters.logRubySpent(price, RubySpendType.To_Purchase_Song);
        Announce(MessageBusType.OnBuySong);
        return true;
    }

    /// <summary>Sets the album's purchase time to now (device clock), then unlocks its songs.</summary>
    public void UnLockSongPack(ItemSongData? album)
    {
        if (album == null) return;
        var p = GetPlayerData();
        p.SongPackBuy[Text(album.Value)] = TimeHelper.DeviceTime().Ticks;
        p.NeedSave();
        UnLockSongs(album);
    }

    /// <summary>Adds every listed song not owned yet, with the server time; owned songs keep their time.</summary>
    public void UnLockSongs(ItemSongData? item)
    {
        if (item?.SongList == null) return;
        var p = GetPlayerData();
        long now = TimeHelper.ServerTime().Ticks;
        bool any = false;
        foreach (var id in item.SongList)
            any |= p.song_buy.TryAdd(Text(id), now);
        if (any) p.NeedSave();
    }

    /// <summary>Grants a list of items in order. Consumable items only on a first buy; unknown kinds, "Iap",
    /// an "Exp" item that is not <see cref="ItemExpData"/> and an album missing from the table are skipped.</summary>
    public void UpdatePlayerData(List<ItemBaseData>? items, bool isFirstBuy)
    {
        if (items == null) return;
        for (int row = 0; row < items.Count; row++)
        {
            var item = items[row];
            if (item == null || (item.Consumable && !isFirstBuy)) continue;
            switch (item.ItemType)
            {
                case ItemType.COIN: AddCoin(item.Value); break;
                case ItemType.DIAMOND: AddRuby(item.Value, false); break;
                case ItemType.LIFE: AddLife(item.Value); break;
                case ItemType.LIFE_UNLIMIT: SetUnlimitedlife(1); break;
                case ItemType.GACHA_KEY: AddGachaKey(item.Value); break;
                case ItemType.EXP:
                    if (item is ItemExpData exp) exp.result = GetPlayerData().AddExpLevel(exp.Value, exp.NeedForce, exp.IsX2);
                    else Skipped(row, item, "an experience item without its flags");
                    break;
                case ItemType.EXP_MULTI: break;
                case ItemType.VIP_PASS: SetVipPass(item.Value); break;
                case ItemType.UNLOCK_SONG:
                    if (item is ItemSongData songs) UnLockSongs(songs);
                    break;
                case ItemType.UNLOCK_SONGPACK:
                    if (ConfigManager.Instance.configSongPack?.GetPackById(Text(item.Value)) is { } album)
                        UnLockSongPack(new ItemSongPackData { Value = item.Value, SongList = new List<int>(album.SongIDs) });
                    else Skipped(row, item, "no such album");
                    break;
                case ItemType.REMOVE_ADS:
                    SetRemoveAds(1);
                    Engine.Services.Get<IAdLayerNoAds>().SetAdLayerNoAds(true);
                    Prefs.SetInt(GameConsts.PREF_LOCAL_VIP_REMOVEADS, 1);
                    Prefs.Save();
                    break;
            }
        }
    }

    // a malformed item comes from configuration or a table: say which, so it can be mended there
    static void Skipped(int row, ItemBaseData item, string why) =>
        Log.Warn($"granted items: row {Text(row)} ({item.ItemType} {Text(item.Value)}) skipped: {why}");

    /// <summary>A song the player may play without paying: bought, in a bought album, or a free ordinary
    /// song that the player's level opens.</summary>
    public bool IsSongCollected(ConfigSongDataItem? song)
    {
        if (song == null) return false;
        if (IsSongPurchased(song)) return true;
        if (song.Types_S is SongTypes.PACK or SongTypes.PACK_POPULAR or SongTypes.PACK_POPULAR_NOR)
            return ConfigManager.Instance.configSongPack?.GetPackContanSongId(song.id) is { } album && SongPackBought(album.id);
        return song.eventSong < 0 && song.Types_S is SongTypes.NONE or SongTypes.LEVEL
            && song.levelUnlock >= 0 && song.levelUnlock <= GetPlayerData().level;
    }

    /// <summary>A uniformly random song among the collected songs the player has not played yet; null when none.</summary>
    public ConfigSongDataItem? GetRandomSongUserCollected()
    {
        var catalogue = ConfigManager.Instance.configSongData;
        if (catalogue == null) return null;
        var played = GetPlayerData().song_data;
        var fresh = catalogue.records.Where(s => IsSongCollected(s) && !played.ContainsKey(s.id)).ToList();
        return fresh.Count == 0 ? null : fresh[Random.Next(fresh.Count)];
    }

    /// <summary>Starts a play of the song in normal mode when the lives allow it, else offers lives.</summary>
    public void PlaySong(ConfigSongDataItem? songSelect)
    {
        if (songSelect == null) return;
        var lives = Engine.Services.Get<ILivesGate>();
        if (lives.CanPlaySong()) Engine.Services.Get<IProfileScreens>().StartPlay(songSelect);
        else lives.SuggestRechargeLives();
    }

    // ---- online battles ----

    public int GetOnlineWin() => GetPlayerData().online_win;
    public int GetOnlineLose() => GetPlayerData().online_lose;
    public int GetTotalOnline() => GetOnlineWin() + GetOnlineLose();

    /// <summary>The online rating; a stored value below 100 reads as 100.</summary>
    public int GetEloSystem() => Math.Max(PlayerDataModel.MinElo, GetPlayerData().elo_system);

    public void AddEloSystem(int n) => SetElo(SaturatingAdd(GetEloSystem(), n));
    public void MinusEloSystem(int n) => SetElo(SaturatingAdd(GetEloSystem(), -n));

    void SetElo(int value)
    {
        var p = GetPlayerData();
        value = Math.Max(PlayerDataModel.MinElo, value);
        if (p.elo_system == value) return;
        p.elo_system = value;
        p.NeedSave();
    }

    /// <summary>Counts a battle; a win reports to the online-wins popular quest unless that family is off.</summary>
    public void AddWinLoseOnlineResult(bool isWin)
    {
        var p = GetPlayerData();
        if (isWin) p.online_win = SaturatingAdd(p.online_win, 1);
        else p.online_lose = SaturatingAdd(p.online_lose, 1);
        p.NeedSave();
        var remote = ConfigManager.Instance.GameConfigsFrb;
        if (isWin && !(remote.OffPopularSongs3 && remote.GetAllConfigQuestPopular().Count > 0))
            p.AddValueQuestPopular(TypeQuestPopular.WIN_ONLINE, 1);
    }
}
