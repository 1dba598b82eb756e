using Platform.Notifications;
using Tessera;

namespace Game.Tests.Notifications;

/// <summary>The local notifications over the desktop stand-in, on a clock the test moves: the weekly reminder's
/// days and texts, the configuration's switch, the reports at start, and what a scheduling logs.</summary>
public sealed class LocalPushManagerTests : IDisposable
{
    readonly TestWorld _world = new("push-tests");
    readonly AnalyticsRecorder _events = new();
    DateTime _now = new(2027, 1, 7, 18, 30, 0, DateTimeKind.Local); // a Thursday
    DesktopNotifications _plugin = null!;

    public LocalPushManagerTests()
    {
        Prefs.Reload();
        TestClocks.Use(_world, new FollowingClockSource(() => _now.ToUniversalTime(), TimeZoneInfo.Local));
        _world.Override<IAnalytics>(_events);
        ConfigManager.Instance.ReplaceGameConfigs(new GameConfigModel());
        NewStart();
    }

    public void Dispose() => _world.Dispose();

    LocalPushManager Push => LocalPushManager.Instance!;

    /// <summary>Another start of the game on the same data folder.</summary>
    void NewStart()
    {
        Prefs.Save();
        _plugin = new DesktopNotifications(Storage.DataPath, () => _now.ToUniversalTime());
        _world.Override(_plugin);
    }

    BriNotificationData Pending(int id) =>
        BriNotificationData.FromJson(Assert.Single(_plugin.PendingNotifications, p => p.Id == id).Json)!;

    IEnumerable<string> Logged(string name) => _events.Events.Where(e => e.Name == name).Select(e => string.Join(",", e.Parameters.Select(p => p.Value)));

    // ---- the weekly reminder ----

    [Fact]
    public void The_weekly_reminder_moves_on_to_the_next_text_only_after_its_time_has_passed()
    {
        // (days after the first start on a Thursday, hours later, days ahead it is set, text index)
        var starts = new (int Day, int Hour, int Ahead, int Text)[]
        {
            (0, 0, 2, 0),   // Thursday: Saturday, the first text
            (1, 0, 1, 0),   // Friday, before Saturday's time: the same text, Saturday again
            (2, 1, 1, 1),   // Saturday after the reminder's time: the next text, for Sunday
            (3, 0, 2, 1),   // Sunday before its time: the same text, for Tuesday
            (3, 1, 2, 1),   // ... and again an hour later: Tuesday has not come
            (4, 0, 1, 1),   // Monday: Tuesday
            (6, 0, 1, 2),   // Wednesday, after Tuesday: the next text, for Thursday
            (7, 0, 2, 2),   // Thursday at the very time set: not passed yet; Saturday
            (9, 1, 1, 3),   // Saturday after it: Sunday
            (13, 0, 1, 4),  // the second Wednesday: Thursday
        };
        var first = _now;
        foreach (var (day, hour, ahead, text) in starts)
        {
            _now = first.AddDays(day).AddHours(hour);
            NewStart();
            Push.InitAutoPush_Week();
            var n = Pending(LocalPushManager.ID_AUTO_WEEK_PUSH);
            Assert.Equal((long)TimeSpan.FromDays(ahead).TotalSeconds, n.after_second);
            Assert.Equal(Localization.Get(Push.pushOnWeekKey[text]), n.content);
            Assert.Equal((Localization.Get("327"), "AUTO_WEEK_PUSH", LocalPushManager.DEFAULT_IMAGE_URL, 7), (n.title, n.event_name, n.url_image_logo, n.type));
        }
    }

    public static TheoryData<DayOfWeek, int> WeekDays => new()
    {
        { DayOfWeek.Sunday, 2 }, { DayOfWeek.Monday, 1 }, { DayOfWeek.Tuesday, 2 }, { DayOfWeek.Wednesday, 1 },
        { DayOfWeek.Thursday, 2 }, { DayOfWeek.Friday, 1 }, { DayOfWeek.Saturday, 1 },
    };

    [Theory]
    [MemberData(nameof(WeekDays))]
    public void Each_weekday_sets_the_reminder_one_or_two_days_ahead_at_the_same_time(DayOfWeek day, int ahead)
    {
        while (_now.DayOfWeek != day) _now = _now.AddDays(1);
        Push.InitAutoPush_Week();
        Assert.Equal(ahead * 86400L, Pending(LocalPushManager.ID_AUTO_WEEK_PUSH).after_second);
    }

    [Fact]
    public void After_the_last_text_the_rotation_starts_again()
    {
        Prefs.SetInt(LocalPushManager.WEEK_STACK_PUSH_KEY, 15);
        Prefs.SetString(LocalPushManager.TIME_CACHE_WEEK_PUSH, _now.AddHours(-1).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, Push.GetKeyForAutoPushInWeek(_now.AddDays(1)));
        Prefs.SetString(LocalPushManager.TIME_CACHE_WEEK_PUSH, "not ticks"); // unreadable counts as passed
        Assert.Equal(1, Push.GetKeyForAutoPushInWeek(_now.AddDays(1)));
    }

    // ---- the configuration's switch ----

    [Theory]
    [InlineData(false, true, false, true)]   // no configuration loaded: cancelling runs, scheduling does not
    [InlineData(true, true, true, true)]
    [InlineData(true, false, false, false)]  // switched off: nothing is scheduled or cancelled
    public void Scheduling_and_cancelling_follow_ENABLE_LOCALPUSH(bool loaded, bool enabled, bool schedules, bool cancels)
    {
        ConfigManager.ResetForTests();
        if (loaded) ConfigManager.Instance.ReplaceGameConfigs(new GameConfigModel { ENABLE_LOCALPUSH = enabled });
        Push.InitAutoPush_Week();
        Push.AddPushLife(_now.AddHours(3));
        Assert.Equal(schedules, _plugin.PendingNotifications.Count == 2);
        Push.CancelLocalPush(LocalPushManager.ID_NEW_EVENT_SAGA);
        Assert.Equal(cancels, _plugin.Calls.Any(c => c is { What: "cancel", Id: LocalPushManager.ID_NEW_EVENT_SAGA }));
    }

    // ---- what each kind carries ----

    [Fact]
    public void Each_kind_has_its_id_text_image_and_time()
    {
        Push.AddPushGachaFree();
        Push.AddPushLife(_now.AddMinutes(30));
        Push.AddPushRefilledTickets(_now.AddHours(2));
        Push.AddPushUpComingEvent(_now.AddSeconds(-5)); // a time already past is handed over as it is
        Push.PushDiscountSongsNextTime("Für Elise");
        var expected = new (int Id, string Content, string Image, long After)[]
        {
            (67, Localization.Get("480")!, LocalPushManager.TREASURE_IMAGE_URL, 86400),
            (69, Localization.Get("353")!, LocalPushManager.LIFE_IMAGE_URL, 1800),
            (70, Localization.Get("705")!, LocalPushManager.DEFAULT_IMAGE_URL, 7200),
            (71, Localization.Get("706")!, LocalPushManager.DEFAULT_IMAGE_URL, -5),
            (1, "Für Elise " + Localization.Get("326"), LocalPushManager.DEFAULT_IMAGE_URL, 86400),
        };
        foreach (var (id, content, image, after) in expected)
        {
            var n = Pending(id);
            Assert.Equal((content, image, after, "push_sound", "push_layout_small", "notify_icon_small_s", true),
                (n.content, n.url_image_logo, n.after_second, n.sound, n.layout_small, n.app_icon, n.is_vibrate));
        }
        // a purchase re-sets the discount at the stored time; a cancel takes it away
        _now = _now.AddHours(1);
        Push.RepushWhenUserBuySongDisCount("Greensleeves");
        Assert.Equal(("Greensleeves " + Localization.Get("326"), 82800L), (Pending(1).content, Pending(1).after_second));
        Push.RemoveAllPush();
        Assert.DoesNotContain(_plugin.PendingNotifications, p => p.Id == 1);
    }

    [Fact]
    public void A_kind_scheduled_again_within_its_delay_is_reported_once()
    {
        Push.AddPushGachaFree();
        _now = _now.AddHours(5);
        Push.AddPushGachaFree();
        Assert.Single(Logged("Free open treasure hunt"));
        _now = _now.AddDays(2);
        Push.AddPushGachaFree();
        Assert.Equal(2, Logged("Free open treasure hunt").Count());
        Assert.Single(_plugin.PendingNotifications);
    }

    // ---- reports ----

    [Fact]
    public void What_came_due_while_the_game_was_closed_is_reported_as_delivered_at_the_next_start()
    {
        Push.InitAutoPush_Week();
        Push.AddPushLife(_now.AddHours(1));
        Push.AddPushUpComingEvent(_now.AddDays(5));
        Push.ProcessEventWithNotify();
        Assert.Empty(Logged("PN_delivery"));

        _now = _now.AddDays(3);
        NewStart();
        Push.ProcessEventWithNotify();
        Assert.Equal(new[] { "auto_reengage", "refill_life" }, Logged("PN_delivery").Order());
        Assert.Equal(new[] { 71 }, _plugin.PendingNotifications.Select(p => p.Id));
        NewStart();
        Assert.Empty(_plugin.DeliveredIds);
    }

    [Theory]
    [InlineData(67, "gacha")]
    [InlineData(68, "auto_reengage")]
    [InlineData(69, "refill_life")]
    [InlineData(70, "refill_ticket")]
    [InlineData(71, "new_event")]
    [InlineData(1, "other")]
    [InlineData(19, "other")]
    [InlineData(72, "other")]
    public void Reports_name_the_source_of_the_id(int id, string source)
    {
        _plugin.TappedId = id;
        Push.ProcessEventWithNotify();
        Assert.Equal(new[] { source }, Logged("PN_click"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_tapped_id_of_zero_or_below_reports_nothing(int id)
    {
        _plugin.TappedId = id;
        Push.ProcessEventWithNotify();
        Assert.Empty(Logged("PN_click"));
    }
}
