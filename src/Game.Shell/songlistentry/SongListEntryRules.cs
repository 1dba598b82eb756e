using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Songs;

/// <summary>One popup the song list may queue on entry: its screen and flow, and how its payload and the callback
/// run when it opens are made. The same rule rebuilds an entry read back from the navigator's queue file, so a
/// popup queued in an earlier run still does what it did when it was queued.</summary>
public sealed class SongListEntryPopup(Scenes scene, StackPopUpShowFlow flow, Func<object?, object?> payload, Func<Action?> callback)
{
    public Scenes Scene { get; } = scene;
    public StackPopUpShowFlow Flow { get; } = flow;

    /// <summary>The payload for a new entry (null) or for one read back with its kept plain payload.</summary>
    public object? Payload(object? kept = null) => payload(kept);

    /// <summary>The callback for the entry as the game stands now.</summary>
    public Action? Callback() => callback();

    /// <summary>Queues the popup with the navigator.</summary>
    public void Register(object? data) => SceneManager.RegisterPopupFlowShow(Scene, Flow, data, Callback());
}

/// <summary>The song list's entry popups, in the order they are checked, with the preference keys and the checks
/// that decide which are due. Reads the preference store, the profile, the configuration and the game clock.</summary>
public static class SongListEntryRules
{
    public const string ONBOARDING_ONLINE = "ONBOARDING_ONLINE";
    public const string ALBUM_PLAYED = GameConsts.PREF_ALBUM_PLAYED;
    public const string DOUBLE_EXP_MAR1 = "DOUBLE_EXP_MAR1";
    public const string TUTORIAL_BUY_PREMIUM_SONG = "TUTORIAL_BUY_PREMIUM_SONG";
    public const string SPECIAL_GIFT_START = "SPECIAL_GIFT_START";
    public const string SPECIAL_GIFT = "SPECIAL_GIFT_CACHE";
    public const string RATING = GameConsts.PREF_RATING;
    public const string NUMSONGSLATER = "NUMSONGSLATER";
    public const string LOGIN_FB_POPUP = "loginFbPopup";

    static PlayerDataService Profile => PlayerDataService.Instance!;
    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    static string NowTicks() => TimeHelper.DeviceTime().Ticks.ToString(CultureInfo.InvariantCulture);

    public static readonly SongListEntryPopup VipDailyFreeDiamond = new(Scenes.VipDailyFreeDiamondPopup, StackPopUpShowFlow.VipDailyFreeDiamondPopup,
        kept => kept, static () => null);

    public static readonly SongListEntryPopup DailyReward = new(Scenes.DailyRewardPopUp, StackPopUpShowFlow.DailyRewardPopUp,
        static _ => true, static () => null);

    // the remote record is no plain value: a popup read back gets the record of this run
    public static readonly SongListEntryPopup PopularSong = new(Scenes.PopularSongPopup, StackPopUpShowFlow.PopularSongPopup,
        static _ => Remote.promotePopularSong, static () => null);

    public static readonly SongListEntryPopup StarterPack = new(Scenes.StarterPackPopUp, StackPopUpShowFlow.StarterPackPopUp,
        static _ => null, static () => null);

    public static readonly SongListEntryPopup DailyAdsOffer = new(Scenes.DoubleExpRewardPopUp, StackPopUpShowFlow.DailyAdsOffer,
        static _ => true, static () => static () => PlayerDataService.Instance?.UpdateStateDailyRewardAds(false));

    // shown: the time of the show is kept, and the gift counts as shown once (already 1 after the first show)
    public static readonly SongListEntryPopup SpecialGift = new(Scenes.GiftPopUp, StackPopUpShowFlow.SpecialGift,
        static _ => null, static () => static () =>
        {
            Prefs.SetString(SPECIAL_GIFT, NowTicks());
            Prefs.SetInt(SPECIAL_GIFT_START, 1);
            Prefs.Save();
        });

    public static readonly SongListEntryPopup LogInFB = new(Scenes.LoginMessagePopup, StackPopUpShowFlow.LogInFB,
        static _ => null, static () => static () =>
        {
            Prefs.SetString(LOGIN_FB_POPUP, LOGIN_FB_POPUP);
            Prefs.Save();
        });

    // the first ask leaves the answer to the rate popup; the second ask is the last
    public static readonly SongListEntryPopup Rating = new(Scenes.RateMessagePopup, StackPopUpShowFlow.Rating,
        static _ => null, static () => Prefs.GetString(RATING, "") != "LATER" ? null : static () =>
        {
            Prefs.SetString(RATING, "CLOSED");
            Prefs.Save();
        });

    /// <summary>Every popup of the table, in the order of the checks.</summary>
    public static readonly IReadOnlyList<SongListEntryPopup> All =
        [VipDailyFreeDiamond, DailyReward, PopularSong, StarterPack, DailyAdsOffer, SpecialGift, LogInFB, Rating];

    /// <summary>Lets the navigator rebuild each of these popups read back from its queue file.</summary>
    public static void RegisterRestorers()
    {
        foreach (var rule in All)
        {
            var r = rule;
            SceneManager.RegisterPopupFlowRestorer(r.Flow, e =>
            {
                e.data = r.Payload(e.data);
                e.callback = r.Callback();
            });
        }
    }

    /// <summary>Song records in the profile: one per song played at least once.</summary>
    public static int PlayedSongs() => Profile.GetPlayerData().SongData?.Count ?? 0;

    /// <summary>The daily ads offer is due: introduced to double experience, and the offer not taken today (the
    /// device's calendar date). A due offer is stamped now.</summary>
    public static bool CheckShowDailyRewardWithAds()
    {
        if (Prefs.GetInt(DOUBLE_EXP_MAR1, 0) == 0) return false;
        var record = Profile.GetDailyRewardAdsData();
        if (record == null || record.timeCache == 0) return true;
        var taken = TimeHelper.ParseLongToDateTime(record.timeCache);
        var today = TimeHelper.DeviceTime();
        if (taken.Date == today.Date) return false;
        Profile.UpdateStateDailyRewardAds(false);
        return true;
    }

    /// <summary>The starter pack opens by itself: never for a new player.</summary>
    public static bool CheckShowStarterPackPopUp() =>
        !Profile.IsNewUser() && Profile.CanAutoShowStarterPack(SceneManager.firstSessionSonglist);

    /// <summary>The special gift, once a run after a result screen: the first check ever only arms it; later it is
    /// queued at most once a day.</summary>
    public static void CheckSpecialGift()
    {
        if (SceneManager.checkedShowGift || SceneManager.BeforeScene != Scenes.ResultUI) return;
        SceneManager.checkedShowGift = true;
        switch (Prefs.GetInt(SPECIAL_GIFT_START, -1))
        {
            case -1:
                Prefs.SetInt(SPECIAL_GIFT_START, 0);
                Prefs.Save();
                break;
            case 0:
                SpecialGift.Register(null);
                break;
            case 1:
                var last = Prefs.GetString(SPECIAL_GIFT, "");
                if (last.Length == 0)
                {
                    Prefs.SetString(SPECIAL_GIFT, NowTicks());
                    Prefs.Save();
                }
                else if (TimeHelper.GetDifferenceDayBetweenTimestampsWithNow(last) >= 1) SpecialGift.Register(null);
                break;
        }
    }

    /// <summary>At most one of the login prompt and the rate popup.</summary>
    public static void CheckShowRatePopup()
    {
        var rating = Prefs.GetString(RATING, "");
        var login = Prefs.GetString(LOGIN_FB_POPUP, "");
        if (rating == "CLOSED" && login.Length > 0) return;
        int played = PlayedSongs();
        if (login.Length == 0 && !Profile.IsLoginedFacebook())
        {
            if (played >= 2) LogInFB.Register(null);
            return;
        }
        if (rating.Length == 0)
        {
            if (played >= 3) Rating.Register(null);
        }
        else if (rating == "LATER")
        {
            if (played >= Prefs.GetInt(NUMSONGSLATER, 6)) Rating.Register(null);
        }
    }
}
