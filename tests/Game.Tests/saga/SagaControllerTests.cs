using Brivelo.Utils;
using Tessera;

namespace Game.Tests.Saga;

/// <summary>The saga controller's rules on a scripted clock: which event is current in and out of the list test,
/// whether the saga is on, the tickets' refill timing, the time left, the revive countdowns, a won node, and
/// records that do not read.</summary>
public sealed class SagaControllerTests : SagaRulesTest
{
    // the clock stands at 10 March 2027, 09:30
    static SagaEventConfig Dated => Event("dated", "03/01/2027 00:00", "03/31/2027 00:00");

    void InTheListTest() => Ab[ABName.AB_EVENT_NEWFLOW] = 0;

    [Fact]
    public void Outside_the_list_test_the_dated_event_is_current_and_on_by_its_dates()
    {
        Remote(Dated, Event("a", "01/01/2027 00:00", "01/05/2027 00:00"));
        Ctrl.InitEventSaga();
        Assert.Equal("dated", Ctrl.GetCurrentEvent(true).event_id);
        Assert.Equal("dated", Record!.event_id);
        Assert.True(Ctrl.IsEnableEvent());
        // the window of a dated event is the device clock at creation plus the event's length
        Assert.Equal(Clock.DeviceUtcNow.Ticks, Record.beginDate);
        Assert.Equal(Clock.DeviceUtcNow.Ticks + Dated.LengthTicks, Record.endDate);
        Clock.DeviceUtcNow = new DateTime(2027, 3, 31, 0, 0, 0, DateTimeKind.Utc);
        Assert.False(Ctrl.IsEnableEvent(), "the end is outside");
        Clock.DeviceUtcNow = new DateTime(2027, 2, 28, 23, 59, 0, DateTimeKind.Utc);
        Assert.False(Ctrl.IsEnableEvent(), "before the start");
    }

    [Fact]
    public void Outside_the_saga_switch_test_the_saga_is_never_on_yet_start_up_makes_the_record()
    {
        Ab.Remove(ABName.AB_ON_OFF_SAGA);
        Remote(Dated);
        Ctrl.InitEventSaga();
        Assert.NotNull(Record);
        Assert.False(Ctrl.IsEnableEvent());
    }

    public static TheoryData<string, string, bool> Off => new()
    {
        { "switched off", "force_off", false },
        { "without nodes", "nodes", false },
        { "a node's song the catalogue lacks", "song", true },
    };

    [Theory]
    [MemberData(nameof(Off))]
    public void An_event_switched_off_without_nodes_or_with_a_song_missing_is_off(string why, string what, bool warns)
    {
        _ = why;
        var ev = what switch
        {
            "force_off" => Event("x", "03/01/2027 00:00", "03/31/2027 00:00", off: true),
            "nodes" => Event("x", "03/01/2027 00:00", "03/31/2027 00:00", nodes: 0),
            _ => Read("""{"event_id": "x", "beginDateTime": "03/01/2027 00:00", "endDateTime": "03/31/2027 00:00", "listNode": [{"noteIndex": 1, "type": "score", "songId": 999, "goal": 5}]}"""),
        };
        Remote(ev);
        Assert.False(Ctrl.IsEnableEvent());
        Assert.False(Ctrl.IsEnableEvent());
        Assert.Equal(warns ? 1 : 0, Warnings.Count(w => w.Contains("saga event \"x\" is off", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_record_that_does_not_read_never_replaces_the_players_progress()
    {
        Remote(Dated);
        Ctrl.InitEventSaga();
        Record!.curr_level = 4;
        Record.collected_level = 3;
        // a new remote copy whose event does not read (its date is wrong): the saga is off, the progress stays
        Remote(Read("""{"event_id": "dated2", "beginDateTime": "2027-03-01", "endDateTime": "03/31/2027 00:00", "listNode": []}"""));
        Ctrl.InitEventSaga();
        Assert.Equal(("dated", 4, 3), (Record!.event_id, Record.curr_level, Record.collected_level));
        Assert.False(Ctrl.IsEnableEvent());
        Assert.Single(Warnings, w => w.Contains("saga event \"dated2\" is off", StringComparison.Ordinal));
        // a readable event of another id starts a fresh record
        Remote(Event("dated3", "03/01/2027 00:00", "03/31/2027 00:00"));
        Ctrl.InitEventSaga();
        Assert.Equal(("dated3", 1, 0), (Record!.event_id, Record.curr_level, Record.collected_level));
    }

    [Fact]
    public void In_the_list_test_an_empty_list_leaves_the_dated_event_on_whatever_its_dates()
    {
        InTheListTest();
        Remote(Event("old", "01/01/2020 00:00", "01/02/2020 00:00"));
        Assert.Equal("old", Ctrl.GetCurrentEvent(true).event_id);
        Assert.True(Ctrl.IsEnableEvent());
    }

    [Fact]
    public void In_the_list_test_events_rotate_through_the_players_own_windows()
    {
        InTheListTest();
        // "a" runs 4 days, "b" is off, "c" has no length (skipped like "b"), "d" runs 2 days
        Remote(Dated, Event("a", "01/01/2027 00:00", "01/05/2027 00:00"), Event("b", "01/01/2027 00:00", "01/05/2027 00:00", off: true),
            Event("c", "01/05/2027 00:00", "01/05/2027 00:00"), Event("d", "01/01/2027 00:00", "01/03/2027 00:00"));
        Ctrl.InitEventSaga();
        Assert.Equal("a", Record!.event_id);
        Assert.Equal(Clock.DeviceUtcNow.AddDays(4).Ticks, Record.endDate);
        Assert.True(Ctrl.IsEnableEvent(), "the list test runs by the player's window, not the event's dates");

        // within the window the same event stays, with or without moving on
        Clock.Advance(3 * 86400);
        Record.curr_level = 2;
        Assert.Equal("a", Ctrl.GetCurrentEvent(true).event_id);
        Assert.Equal(2, Record.curr_level);

        // the window ends: without moving on the event stays; moving on skips the entries that do not run
        Clock.Advance(86400 + 1);
        Assert.Equal("a", Ctrl.GetCurrentEvent(false).event_id);
        Assert.Equal("d", Ctrl.GetCurrentEvent(true).event_id);
        Assert.Equal(("d", 1, 3), (Record!.event_id, Record.curr_level, Record.curr_tickets));
        Assert.Equal(Clock.DeviceUtcNow.AddDays(2).Ticks, Record.endDate);

        // completing "d" wraps round to "a", with a fresh window
        Record.completed = true;
        Assert.Equal("a", Ctrl.GetCurrentEvent(true).event_id);
        Assert.False(Record!.completed);
    }

    [Fact]
    public void In_the_list_test_a_record_of_an_event_no_longer_listed_is_replaced_even_without_moving_on()
    {
        InTheListTest();
        Remote(Dated, Event("a", "01/01/2027 00:00", "01/05/2027 00:00"));
        Ctrl.InitEventSaga();
        Remote(Dated, Event("b", "01/01/2027 00:00", "01/05/2027 00:00"));
        Assert.Equal("b", Ctrl.GetCurrentEvent(false).event_id);
        Assert.Equal("b", Record!.event_id);
    }

    [Fact]
    public void With_every_other_entry_off_a_completed_event_starts_again_with_a_fresh_window_and_three_tickets()
    {
        InTheListTest();
        Remote(Dated, Event("a", "01/01/2027 00:00", "01/05/2027 00:00"), Event("b", "01/01/2027 00:00", "01/05/2027 00:00", off: true));
        Ctrl.InitEventSaga();
        Record!.completed = true;
        Record.curr_tickets = 1;
        Clock.Advance(60);
        Assert.Equal("a", Ctrl.GetCurrentEvent(true).event_id);
        Assert.Equal((false, 3, Clock.DeviceUtcNow.Ticks), (Record!.completed, Record.curr_tickets, Record.beginDate));
    }

    public static TheoryData<double, int, bool> RefillTimes => new()
    {
        // seconds since the last ticket was spent, seconds shown until the refill, whether it is due
        { 0, 300, false },
        { 1.5, 298, false },
        { 299.2, 0, true },
        { 299.9, 0, true },
        { 300, 0, true },
        { 5000, 0, true },
    };

    [Theory]
    [MemberData(nameof(RefillTimes))]
    public void The_free_refill_counts_down_on_the_device_clock_whatever_the_server_says(double waited, int left, bool due)
    {
        Remote(Dated);
        Ctrl.InitEventSaga();
        // the server runs two hours ahead of the device: the refill does not care
        GameClock.Current.SetServerTime(Clock.DeviceUtcNow.AddHours(2));
        Record!.curr_tickets = 1;
        Record.SpentTicket();
        Assert.True(Ctrl.IsWaitingRefill());
        Clock.Advance(waited);
        Assert.Equal(left, Ctrl.TotalSecondUtilRefill());
        Assert.Equal(due, Ctrl.IsTimeToRefill());
    }

    [Fact]
    public void Not_waiting_gives_the_lowest_count_and_a_waiting_player_of_a_saga_that_is_off_does_not_wait()
    {
        Remote(Dated);
        Ctrl.InitEventSaga();
        Assert.False(Ctrl.IsWaitingRefill());
        Assert.Equal(int.MinValue, Ctrl.TotalSecondUtilRefill());
        Record!.curr_tickets = 1;
        Record.SpentTicket();
        Ab.Remove(ABName.AB_ON_OFF_SAGA);
        Assert.False(Ctrl.IsWaitingRefill());
    }

    [Fact]
    public void A_start_after_the_refill_time_gives_the_tickets_back_where_the_player_stood()
    {
        Remote(Dated);
        Ctrl.InitEventSaga();
        Record!.curr_tickets = 1;
        Record.SpentTicket();
        long spent = Record.time_reset_ticket;
        Clock.Restart(301);
        Ctrl.InitEventSaga();
        Assert.Equal((3, 1, spent), (Record!.curr_tickets, Record.curr_level, Record.time_reset_ticket));
        Assert.Contains(Analytics.Events, e => e.Name == "seasonal_tickets_refill" && e.Parameters.Contains(("by", "waiting")));
    }

    [Fact]
    public void The_time_left_is_by_server_time_and_goes_below_zero_after_the_end()
    {
        Remote(Dated);
        Ctrl.InitEventSaga();
        long left = (Dated.endDate - Clock.DeviceUtcNow.Ticks) / TimeSpan.TicksPerSecond;
        Assert.Equal(left, Ctrl.GetEventTimeLeftInSeconds());
        GameClock.Current.SetServerTime(Clock.DeviceUtcNow.AddHours(1));
        Assert.Equal(left - 3600, Ctrl.GetEventTimeLeftInSeconds());
        Clock.Advance(30 * 86400);
        Assert.True(Ctrl.GetEventTimeLeftInSeconds() < 0);
        // in the list test it is the player's own window that ends
        InTheListTest();
        Remote(Dated, Event("a", "01/01/2027 00:00", "01/05/2027 00:00"));
        Ctrl.GetCurrentEvent(true);
        Assert.Equal(4 * 86400 - 3600, Ctrl.GetEventTimeLeftInSeconds());
    }

    [Fact]
    public void The_revive_countdowns_come_from_the_event()
    {
        Remote(Event("r", "03/01/2027 00:00", "03/31/2027 00:00", extra: ", \"firstTimesContinueTime\": 4, \"secondTimesContinueTime\": 9"));
        Assert.Equal((4f, 9f), (Ctrl.GetReviveTime(true), Ctrl.GetReviveTime(false)));
        Remote(Dated);
        Assert.Equal((5f, 15f), (Ctrl.GetReviveTime(true), Ctrl.GetReviveTime(false)));
    }

    [Fact]
    public void Winning_moves_the_player_on_and_the_last_node_completes_the_event()
    {
        Remote(Dated);
        Ctrl.InitEventSaga();
        Ctrl.UpdateEventProgress(1);
        Assert.Equal((2, 1, false), (Record!.curr_level, Record.collected_level, Record.completed));
        Ctrl.UpdateEventProgress(3);
        Assert.Equal((3, 3, true), (Record.curr_level, Record.collected_level, Record.completed));
        Assert.True(Ctrl.IsCompletedEvent());
        // written at once: a fresh read of the profile file holds the win
        var saved = new ProfileStore(Storage.DataPath, ProfileCipher.For(ProfileSettings.Current)).Load().Profile!;
        Assert.Equal(3, saved.SyncLocalData.evtSaga!.collected_level);
    }

    [Fact]
    public void A_node_that_is_missing_sets_no_known_goal_or_plays_no_known_song_is_refused_with_a_warning()
    {
        Remote(Read("""
            {"event_id": "p", "beginDateTime": "03/01/2027 00:00", "endDateTime": "03/31/2027 00:00",
             "listNode": [{"noteIndex": 1, "type": "score", "songId": 999, "goal": 5}, {"noteIndex": 2, "type": "score", "songId": 1, "goal": 5}]}
            """));
        // a goal word the record knows, changed after reading: the play refuses it all the same
        Frb.eventSaga.GetNodeConfigInLevel(2)!.type = "combo";
        Assert.False(Ctrl.EventSagaPlay(7));
        Assert.False(Ctrl.EventSagaPlay(1));
        Assert.False(Ctrl.EventSagaPlay(2));
        Assert.Contains("node saga null with level: 7", Warnings);
        Assert.Contains("node saga null song data with level: 1", Warnings);
        Assert.Contains(Warnings, w => w.Contains("\"combo\"", StringComparison.Ordinal));
        Assert.NotEqual(GAME_PLAY_MODE.EVENTSAGA, GlobalService.PlayMode);
    }
}
