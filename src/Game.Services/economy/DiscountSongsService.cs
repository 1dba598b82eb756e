using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Economy;

/// <summary>The local notifications the economy schedules: the day's discount song, the free chest and full lives
/// (the notifications side implements them).</summary>
public interface IEconomyReminders
{
    /// <summary>Schedules the notice of tomorrow's discount song, 24 hours from now.</summary>
    void PushDiscountSongsNextTime(string songName);
    /// <summary>Cancels the scheduled discount-song notice.</summary>
    void RemoveAllPush();
    /// <summary>Moves the scheduled notice to another song at the time already set.</summary>
    void RepushWhenUserBuySongDisCount(string songName);
    /// <summary>Schedules the free-chest reminder a day from now.</summary>
    void AddPushGachaFree();
    /// <summary>Schedules the lives-full reminder at that device-local time (replacing an earlier one).</summary>
    void AddPushLife(DateTime at);
}

/// <summary>
/// The day's discount song: one premium song the player does not own, on sale for diamonds, drawn at most once a
/// day with the next day's song drawn ahead. It also answers for the VIP-pass discount. Start-up creates it and
/// draws nothing; until a draw runs every price is the ordinary one.
/// </summary>
public sealed class DiscountSongsService : SingletonMono<DiscountSongsService>
{
    public const string KEY_LOCAL_SAVE_TIME_DISCOUNT = "KEY_LOCAL_SAVE_TIME_DISCOUNT";
    public const string KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_TO_DAY = "id352719009277";
    public const string KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_NEXT_DAY = "id99983784849";
    public const string CACHE_TOGGLE_PUSH_NOTIFY_SONG_DISCOUNT = "CACHE_TOGGLE_PUSH_NOTIFY_SONG_DISCOUNT";

    static IEconomyReminders Push => Engine.Services.Get<IEconomyReminders>();
    /// <summary>The random source of the draws (seedable).</summary>
    static Random Random => GameRandom.Of(GameRandom.DiscountSongs);


    int idSongDiscount = -1;
    ConfigSongDataItem? songDiscount;
    /// <summary>The candidates of the draw; null until built.</summary>
    public List<ConfigSongDataItem>? ListSongPremium;
    /// <summary>The VIP-pass discount on the same object.</summary>
    public VippassDiscount? vippass;

    public bool IsInit => false;

    public int IdSongDiscount => songDiscount?.id ?? idSongDiscount;
    public ConfigSongDataItem? SongDiscount => songDiscount;

    static int PercentDiscount => ConfigManager.Instance.GameConfigs.percentDiscount;

    /// <summary>The discounted price: price − price × percent / 100, in integers.</summary>
    public int SafeSong(int price) => price - price * PercentDiscount / 100;

    public int RequestPriceSong(ConfigSongDataItem song) =>
        song.id == IdSongDiscount ? SafeSong(song.priceRuby) : song.GetPriceWithOffer();

    /// <summary>Start-up's hook: the service exists from here; it draws nothing.</summary>
    public void InitDiscountService() { }

    protected override void Awake()
    {
        base.Awake();
        vippass ??= SceneObject.GetComponent<VippassDiscount>() ?? SceneObject.AddComponent<VippassDiscount>();
    }

    // ---- the daily draw ----

    /// <summary>The daily draw: nothing on the first day, none for VIP players, the stored song within 24 hours
    /// of the last draw, else a new draw.</summary>
    public void InitSongsForDiscount()
    {
        var stored = Prefs.GetString(KEY_LOCAL_SAVE_TIME_DISCOUNT, "");
        var now = GameClock.Current.DeviceLocalNow;
        if (string.IsNullOrEmpty(stored))
        {
            Prefs.SetString(KEY_LOCAL_SAVE_TIME_DISCOUNT, now.Ticks.ToString(CultureInfo.InvariantCulture));
            Prefs.Save();
            return;
        }
        if (PlayerDataService.Instance?.GetVipPass() == true) return;
        int days = long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t)
            ? (int)Math.Clamp((now - TimeHelper.ParseLongToDateTime(t)).TotalDays, int.MinValue, int.MaxValue) : 0;
        if (days < 1)
        {
            idSongDiscount = GetSongIDDisCountToDay();
            return;
        }
        Prefs.SetString(KEY_LOCAL_SAVE_TIME_DISCOUNT, now.Ticks.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        ResetListSongForDiscount();
        ResetDisCountSongs();
    }

    /// <summary>Rebuilds the candidates and draws now.</summary>
    public void InitSongsPremium()
    {
        ResetListSongForDiscount();
        ResetDisCountSongs();
    }

    static bool IsPremium(ConfigSongDataItem s) =>
        (s.priceRuby > 0 || s.priceCoin > 0) && !s.UnlockWithVideo && s.Category >= 0 && s.eventSong < 0;

    void ResetListSongForDiscount()
    {
        var catalogue = ConfigManager.Instance.configSongData?.records;
        var premium = catalogue?.Where(IsPremium).ToList();
        if (premium == null || premium.Count == 0) { OffService(); return; }
        var profile = PlayerDataService.Instance;
        ListSongPremium ??= new List<ConfigSongDataItem>();
        foreach (var s in premium)
            if (profile?.IsSongPurchased(s) != true && !s.UnlockWithVideo && !ListSongPremium.Contains(s)) ListSongPremium.Add(s);
    }

    void ResetDisCountSongs()
    {
        songDiscount = null;
        if (ListSongPremium is not { Count: > 0 } list) { OffService(); return; }
        int next = GetCacheSongIDForDisCount();
        songDiscount = next != -1 ? list.Find(s => s.id == next) : null;
        songDiscount ??= list[Random.Next(list.Count)];
        SaveSongIDDisCountToDay(songDiscount.id);
        SaveAndRandomCacheSongID();
    }

    void SaveAndRandomCacheSongID()
    {
        if (ListSongPremium is not { Count: > 0 } list) return;
        var next = list[Random.Next(list.Count)];
        Prefs.SetInt(KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_NEXT_DAY, next.id);
        Prefs.Save();
        if (ActivePush()) Push.PushDiscountSongsNextTime(next.songName);
    }

    void OffService()
    {
        songDiscount = null;
        ListSongPremium = null;
        idSongDiscount = -1;
        SaveSongIDDisCountToDay(-1);
        Push.RemoveAllPush();
    }

    /// <summary>After a premium purchase with diamonds: the day's song bought ends its offer; the bought song
    /// leaves the candidates, and a pre-drawn next song that was bought is drawn again.</summary>
    public void CheckSongBuyWithSongDiscount(int idBuy)
    {
        if (ListSongPremium == null) { OffService(); return; }
        if (idBuy == IdSongDiscount)
        {
            songDiscount = null;
            idSongDiscount = -1;
            SaveSongIDDisCountToDay(-1);
        }
        int at = ListSongPremium.FindIndex(s => s.id == idBuy);
        if (at >= 0) ListSongPremium.RemoveAt(at);
        if (ListSongPremium.Count == 0) { OffService(); return; }
        if (idBuy == GetCacheSongIDForDisCount())
        {
            SaveAndRandomCacheSongID();
            var next = ListSongPremium.Find(s => s.id == GetCacheSongIDForDisCount());
            if (ActivePush() && next != null) Push.RepushWhenUserBuySongDisCount(next.songName);
        }
    }

    /// <summary>Any VIP pass bought stops the service.</summary>
    public void OnProductPurchased(Brivelo.Utils.MessageBus.Message message)
    {
        if (message.data?.ToString()?.Contains("AB_VIP", StringComparison.Ordinal) == true) OffService();
    }

    /// <summary>Another player logged in: the candidates are rebuilt, and what they own leaves the offer.</summary>
    public void OnLoggedinStatusChanged(Brivelo.Utils.MessageBus.Message message)
    {
        _ = message;
        if (ListSongPremium != null) ResetListSongForDiscount();
        else OffService();
        if (ListSongPremium is not { Count: > 0 }) return;
        var profile = PlayerDataService.Instance;
        if (songDiscount != null && profile?.IsSongPurchased(songDiscount) == true) songDiscount = null;
        if (profile?.IsSongPurchased(GetSongIDDisCountToDay().ToString(CultureInfo.InvariantCulture)) == true)
        {
            SaveAndRandomCacheSongID();
            var next = ListSongPremium.Find(s => s.id == GetCacheSongIDForDisCount());
            if (ActivePush() && next != null) Push.RepushWhenUserBuySongDisCount(next.songName);
        }
    }

    public int GetSongIDDisCountToDay() => Prefs.GetInt(KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_TO_DAY, -1);

    public void SaveSongIDDisCountToDay(int id)
    {
        Prefs.SetInt(KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_TO_DAY, id);
        Prefs.Save();
    }

    public int GetCacheSongIDForDisCount() => Prefs.GetInt(KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_NEXT_DAY, -1);

    public bool ActivePush() => Prefs.GetInt(CACHE_TOGGLE_PUSH_NOTIFY_SONG_DISCOUNT, 1) == 1;

    // ---- the VIP-pass discount ----

    public bool IsSafeVippass() => vippass?.IsSafe() == true;
    public bool needShowPopUpVippass() => vippass?.ActivePopUp == true;
    public void setShowPopUpVippass() { if (vippass != null) vippass.ActivePopUp = true; }
    public void OffShowPopUpVippass()
    {
        if (vippass == null) return;
        vippass.ActivePopUp = false;
        vippass.CanShow = false;
    }
}
