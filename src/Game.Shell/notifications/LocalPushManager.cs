/*
 * Turns game moments into pending notifications and turns the plugin's signals into analytics
 * events and banners. The public Add and Push methods choose an id, texts and a time; all but the
 * developer test end in Schedule, which checks the config gate, replaces the pending notification
 * of that id and records the scheduling. Preferences hold what must outlast a run: the discount
 * time, the weekly text index with its time, and the last scheduling per event name. Taps arrive
 * as JSON through BriveloPushAction, while notifications that come due during play arrive through
 * the plugin's Shown event. At start-up the delivery and tap reports run first, then the weekly
 * reminder is scheduled anew.
 */
using System;
using System.Globalization;
using System.Linq;
using Brivelo.Push;
using Brivelo.Utils;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Startup;
using Game.Texts;
using Tessera;

namespace Game.Notifications;

/// <summary>
/// Schedules and cancels the game's local notifications (the daily song discount, the free chest, the weekly
/// reminder, lives and tickets refilled, an upcoming saga event), reports those delivered and tapped, and shows
/// one that comes due while the game runs as a banner.
/// </summary>
public sealed class LocalPushManager : Keymoor.SingletonMono<LocalPushManager>, IEconomyReminders
{
    /// <summary>
    /// Each id is a single slot: scheduling cancels the id before registering it, so two kinds
    /// sharing a number would wipe each other out.
    /// </summary>
    public const int ID_DISCOUNT_SONG = 1;
    public const int ID_DEMO = 19;
    public const int ID_AUTO_GACHA_FREE = 67;
    public const int ID_AUTO_WEEK_PUSH = 68;
    public const int ID_FULL_LIFE_PUSH = 69;
    public const int ID_FULL_TICKET_PUSH = 70;
    public const int ID_NEW_EVENT_SAGA = 71;

    public const string APP_ICON_URL = "notify_icon_small_s";
    public const string DEFAULT_IMAGE_URL = "pushnotification/default.png";
    public const string LIFE_IMAGE_URL = "pushnotification/life.png";
    public const string TREASURE_IMAGE_URL = "pushnotification/free_treasure.png";
    public const string PUSH_LAYOUT_SMALL = "push_layout_small";
    public const string PUSH_SOUND = "push_sound";
    /// <summary>
    /// Holds the discount's due time as DateTime ticks in text form, so a later run can schedule
    /// for the same moment.
    /// </summary>
    public const string TIME_CACHE_FOR_PUSH_SONG_DISCOUNT = "TIME_CACHE_FOR_PUSH_SONG_DISCOUNT";
    public const string WEEK_STACK_PUSH_KEY = "WEEK_STACK_PUSH_KEY";
    public const string TIME_CACHE_WEEK_PUSH = "TIME_CACHE_WEEK_PUSH";

    /// <summary>
    /// The event names double as preference keys in trackEventPush; changing one also loses its
    /// last scheduling time.
    /// </summary>
    public const string EVENT_SONG_DISCOUNT = "Daily song discount";
    public const string EVENT_GACHA_FREE = "Free open treasure hunt";
    public const string EVENT_WEEK_PUSH = "AUTO_WEEK_PUSH";
    const string TitleKey = "327";

    /// <summary>The weekly texts, in turn.</summary>
    public readonly string[] pushOnWeekKey = Enumerable.Range(382, 16).Select(k => k.ToString(CultureInfo.InvariantCulture)).ToArray();

    // Sunday to Saturday: 6 schedules one day ahead, 5 two days
    static readonly int[] WeekTable = { 5, 6, 5, 6, 5, 6, 6 };

    /// <summary>The device's local time, as the game clock reads it.</summary>
    static DateTime Now() => GameClock.Current.DeviceLocalNow;

    protected override void Start()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        // Subscribed before CheckFirstTimeComeFrom below, which raises the callback at once for a
        // launch from a notification; in the other order that launch would go unheard.
        Subscribe(h => BriveloPushAction.OpenFromPushCallBack += h, h => BriveloPushAction.OpenFromPushCallBack -= h, openFromPushCallBack,
            SubscriptionLife.UntilDestroyed);
        if (BriveloPushManager.Plugin is { } plugin)
            Subscribe(h => plugin.Shown += h, h => plugin.Shown -= h, (Action<int, string>)ShowBanner, SubscriptionLife.UntilDestroyed);
        NotificationManager.Instance.SetActiveLog(true);
        NotificationManager.Instance.CheckFirstTimeComeFrom();
    }

    protected override void Update() => BriveloPushManager.Plugin?.Poll();

    // ---- gates ----

    static bool EnableLocalPush() => ConfigManager.Instance is { IsGameConfigLoaded: true, GameConfigs.ENABLE_LOCALPUSH: true };
    /// <summary>
    /// Differs from EnableLocalPush while the config is not loaded: scheduling is refused then, but
    /// cancelling is allowed. Only a loaded config with the flag off stops both.
    /// </summary>
    static bool EnableCancel() => ConfigManager.Instance is not { IsGameConfigLoaded: true, GameConfigs.ENABLE_LOCALPUSH: false };

    /// <summary>
    /// Integer division drops the fraction: a time 90.7 seconds ahead gives 90. A time already past
    /// gives zero or a negative number.
    /// </summary>
    static long getSecondsFromNow(DateTime time) => (time.Ticks - Now().Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>
    /// A key without a text is shown as the key itself.
    /// </summary>
    static string Text(string key) => Localization.Get(key) ?? key;

    /// <summary>The source a report names for a notification id.</summary>
    public static string GetValEventNotify(int id) => id switch
    {
        ID_AUTO_GACHA_FREE => "gacha",
        ID_AUTO_WEEK_PUSH => "auto_reengage",
        ID_FULL_LIFE_PUSH => "refill_life",
        ID_FULL_TICKET_PUSH => "refill_ticket",
        ID_NEW_EVENT_SAGA => "new_event",
        _ => "other",
    };

    // ---- scheduling ----

    void Schedule(int id, string title, string content, DateTime time, string trackEvent, string image)
    {
        // With the gate closed nothing is touched: a notification already pending under this id
        // stays, and no scheduling time is recorded.
        if (!EnableLocalPush()) return;
        NotificationManager.Instance.CancelNotification(id);
        var data = new BriNotificationData(id, getSecondsFromNow(time), title, content, trackEvent, "")
        {
            type = BriNotificationType.CUSTOM_BY_APP,
            app_icon = APP_ICON_URL,
            url_image_logo = image,
            is_vibrate = true,
            layout_small = PUSH_LAYOUT_SMALL,
            sound = PUSH_SOUND,
        };
        NotificationManager.Instance.RegisterNotification(data);
        // The same name travels in the record as event_name; an empty one schedules without any
        // report.
        trackEventPush(trackEvent, data.after_second);
    }

    public void AddDefaultPush(int id, string title, string content, DateTime time, string trackEvent) =>
        Schedule(id, title, content, time, trackEvent, DEFAULT_IMAGE_URL);

    /// <summary>
    /// Counts 24 hours from the call, so each further call pushes the reminder back.
    /// </summary>
    public void AddPushGachaFree() => Schedule(ID_AUTO_GACHA_FREE, Text(TitleKey), Text("480"), Now().AddDays(1), EVENT_GACHA_FREE, TREASURE_IMAGE_URL);
    public void AddPushLife(DateTime time) => Schedule(ID_FULL_LIFE_PUSH, Text(TitleKey), Text("353"), time, "", LIFE_IMAGE_URL);
    public void AddPushRefilledTickets(DateTime time) => Schedule(ID_FULL_TICKET_PUSH, Text(TitleKey), Text("705"), time, "", DEFAULT_IMAGE_URL);
    public void AddPushUpComingEvent(DateTime time) => Schedule(ID_NEW_EVENT_SAGA, Text(TitleKey), Text("706"), time, "", DEFAULT_IMAGE_URL);

    public void CancelLocalPush(int id)
    {
        if (EnableCancel()) NotificationManager.Instance.CancelNotification(id);
    }

    /// <summary>
    /// Cancels just the song-discount id; the weekly, chest, life, ticket and saga notifications
    /// stay pending.
    /// </summary>
    public void RemoveAllPush() => CancelLocalPush(ID_DISCOUNT_SONG);

    /// <summary>Reports a scheduling when more time has passed since the last one of its kind than the new delay.</summary>
    static void trackEventPush(string trackEvent, long delay)
    {
        if (string.IsNullOrEmpty(trackEvent)) return;
        long now = Now().Ticks / TimeSpan.TicksPerSecond;
        bool read = long.TryParse(Prefs.GetString(trackEvent, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var last);
        // With a delay of 86400 seconds, a scheduling 3600 seconds after the last is not reported,
        // and one 90000 seconds after is. A missing entry reads as 0, so the first scheduling is
        // reported.
        if (!read || now - last > delay) Event(trackEvent);
        // Stored even when nothing was reported, so frequent rescheduling keeps holding the report
        // back.
        Prefs.SetString(trackEvent, now.ToString(CultureInfo.InvariantCulture));
    }

    // ---- the daily song discount ----

    public void PushDiscountSongsNextTime(string songName)
    {
        var time = Now().AddHours(24);
        Prefs.SetString(TIME_CACHE_FOR_PUSH_SONG_DISCOUNT, time.Ticks.ToString(CultureInfo.InvariantCulture));
        AddPushSongDiscount(songName, time);
    }

    /// <summary>
    /// Swaps the song named in the discount notification but keeps the due time stored by
    /// PushDiscountSongsNextTime; without a stored time it does nothing.
    /// </summary>
    public void RepushWhenUserBuySongDisCount(string songName)
    {
        var stored = Prefs.GetString(TIME_CACHE_FOR_PUSH_SONG_DISCOUNT, "nodata");
        // The range is checked because the DateTime constructor throws on ticks outside it.
        if (stored.Contains("nodata") || !long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) ||
            ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return;
        AddPushSongDiscount(songName, new DateTime(ticks));
    }

    public void AddPushSongDiscount(string songName, DateTime time)
    {
        RemoveAllPush();
        AddDefaultPush(ID_DISCOUNT_SONG, Text(TitleKey), songName + " " + Text("326"), time, EVENT_SONG_DISCOUNT);
    }

    // ---- the weekly reminder ----

    public void InitAutoPush_Week()
    {
        var now = Now();
        // Keeps the time of day and moves the date: Sunday holds 5 and gives Tuesday, Monday holds
        // 6 and gives Tuesday too, Saturday holds 6 and gives Sunday. Running at each start, it
        // moves the reminder ahead again, so it comes due after a day or two without a start.
        AddPushInWeekTime(now.AddDays(WeekTable[(int)now.DayOfWeek] == 6 ? 1 : 2));
    }

    public void AddPushInWeekTime(DateTime time)
    {
        CancelLocalPush(ID_AUTO_WEEK_PUSH);
        // This call also saves the new time and index, even if the config gate then refuses the
        // scheduling.
        int index = GetKeyForAutoPushInWeek(time);
        AddDefaultPush(ID_AUTO_WEEK_PUSH, Text(TitleKey), Text(pushOnWeekKey[index]), time, EVENT_WEEK_PUSH);
    }

    /// <summary>The weekly text moves on only when the last scheduled time has passed.</summary>
    public int GetKeyForAutoPushInWeek(DateTime time)
    {
        int index = Prefs.GetInt(WEEK_STACK_PUSH_KEY, 0);
        var stored = Prefs.GetString(TIME_CACHE_WEEK_PUSH, "");
        // No stored time means the first text. An unreadable time counts as passed. With index 3,
        // a stored time of yesterday gives 4 and one of tomorrow leaves 3.
        if (stored.Length == 0) index = 0;
        else if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) || ticks < Now().Ticks) index++;
        // Must follow the comparison above, which needs the previous time.
        Prefs.SetString(TIME_CACHE_WEEK_PUSH, time.Ticks.ToString(CultureInfo.InvariantCulture));
        // Wraps after the last of the 16 texts: index 15 steps to 16 and becomes 0. It also
        // catches a stored index outside the list, which would break the caller's array access.
        if (index >= pushOnWeekKey.Length || index < 0) index = 0;
        Prefs.SetInt(WEEK_STACK_PUSH_KEY, index);
        Prefs.Save();
        return index;
    }

    /// <summary>The developer's test notification, some minutes from now.</summary>
    public void GMPush(int minutes)
    {
        // Unlike Schedule, this goes ahead while the config is not yet loaded.
        if (ConfigManager.Instance is { IsGameConfigLoaded: true, GameConfigs.ENABLE_LOCALPUSH: false }) return;
        NotificationManager.Instance.CancelNotification(ID_DEMO);
        var data = new BriNotificationData(ID_DEMO, getSecondsFromNow(Now().AddMinutes(minutes)), BriNotificationData.ProductName, "demo notify", "", "")
        {
            type = BriNotificationType.CUSTOM_BY_APP, app_icon = APP_ICON_URL, url_image_logo = DEFAULT_IMAGE_URL,
            is_vibrate = true, layout_small = PUSH_LAYOUT_SMALL, sound = PUSH_SOUND,
        };
        NotificationManager.Instance.RegisterNotification(data);
    }

    // ---- reports ----

    /// <summary>Start-up's reports of the notifications delivered while the game was closed, and of the one that opened it.</summary>
    public void ProcessEventWithNotify()
    {
        // what the device reports at start: the ids delivered while the game was closed, and the one that opened it
        var plugin = BriveloPushManager.Plugin;
        foreach (var id in plugin?.DeliveredIds ?? []) Event("PN_delivery", ("from", GetValEventNotify(id)));
        // Without a plugin the id is -1, which reports no click.
        int tapped = plugin?.TappedId ?? -1;
        if (tapped > 0) Event("PN_click", ("from", GetValEventNotify(tapped)));
    }

    void openFromPushCallBack(string json)
    {
        // Text of 10 characters or fewer is dropped before parsing, as is a record that does not
        // read or has no positive type.
        if (json.Length <= 10 || BriNotificationData.FromJson(json) is not { type: > 0 } data) return;
        Event("PN_click", ("from", GetValEventNotify(data.notification_id)));
    }

    /// <summary>
    /// The JSON already carries the id. A press on the banner sends the same JSON back to
    /// openFromPushCallBack, which reports the click.
    /// </summary>
    void ShowBanner(int id, string json) => NotificationBanner.Show(json);

    static void Event(string name, params (string Key, string Value)[] parameters)
    {
        // A failing analytics call is logged here, so it cannot break off the scheduling or
        // start-up step that reported.
        try { GameAnalytics.Hub.LogEvent(name, parameters); }
        catch (Exception e) { Log.Exception(e, "notification analytics"); }
    }
}

/// <summary>Start-up's final step: the reports first, then the weekly reminder.</summary>
public sealed class LocalNotificationsStartup : IStartupService
{
    public void Init()
    {
        if (LocalPushManager.Instance is not { } push) return;
        push.ProcessEventWithNotify();
        push.InitAutoPush_Week();
    }
}
