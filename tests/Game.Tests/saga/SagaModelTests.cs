/*
 * Builds the world that the saga rule tests run in, and tests the saga's event and progress
 * records on it. The base class's constructor installs the overrides before a test body runs, and
 * Dispose undoes the shared state afterwards, since preferences and ConfigManager are reached
 * statically and would carry over into the next test. A test then writes an event as JSON text
 * through Event or Read, places it with Remote, and looks at the outcome through Ctrl and Record.
 * The record tests mostly work on objects they build themselves, using the world for its clock and
 * its stepped host.
 */
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Tests.Saga;

/// <summary>A headless world for the saga's rules: a scripted device clock (local time = UTC), the A/B options a
/// test sets, the shipped catalogue, the remote events a test writes, a profile in the test's data folder and the
/// analytics recorded.</summary>
public abstract class SagaRulesTest : IDisposable
{
    protected readonly TestWorld World = new("saga-rules");
    protected readonly ScriptedClockSource Clock = new(new DateTime(2027, 3, 10, 9, 30, 0, DateTimeKind.Utc));
    /// <summary>
    /// An option missing from this map is answered with -1 by the fake below, so removing a key
    /// takes the player out of that test. The saga switch starts at 0, which lets the saga run.
    /// </summary>
    protected readonly Dictionary<ABName, int> Ab = new() { [ABName.AB_ON_OFF_SAGA] = 0 };
    protected string? AbData;
    protected readonly AnalyticsRecorder Analytics = new();
    protected readonly List<string> Warnings = new();

    protected SagaRulesTest()
    {
        World.Override(new ProfileSettings("saga key material", "saga salt"));
        Prefs.DeleteAll();
        ConfigManager.ResetForTests();
        TestClocks.Use(World, Clock);
        // The lambdas look up Ab and AbData at each call, so a test can change either one midway
        // and the next query sees it.
        World.Override<IAbOptions>(new FakeAbOptions(n => Ab.TryGetValue(n, out var o) ? o : -1, _ => AbData));
        World.Override<IAnalytics>(Analytics);
        var catalogue = new ConfigSongData();
        // Event gives its nodes the song ids 1, 2, 3 and so on, and an event with a song the
        // catalogue lacks counts as off. Checking the header here makes a failed load show up as
        // such, not as a saga rule failing.
        Assert.True(catalogue.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv"))).HeaderOk);
        ConfigManager.Instance.configSongData = catalogue;
        var sink = Log.Sink;
        // Warnings are copied into the list and every message still goes on to the previous sink.
        // The lock keeps the list intact if code logs from another thread.
        Log.Sink = (level, text) => { if (level == Log.Level.Warning) lock (Warnings) Warnings.Add(text); sink(level, text); };
        // Log.Sink is static, so the previous sink has to be put back or later tests would keep
        // writing into this instance's list.
        World.OnEnd(() => Log.Sink = sink);
    }

    public virtual void Dispose()
    {
        ConfigManager.ResetForTests();
        Prefs.DeleteAll();
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static EventSagaCtrl Ctrl => EventSagaCtrl.Instance;
    /// <summary>
    /// Fetched anew on each use, because the controller may replace the record when the event
    /// changes; a reference kept from before would show the old progress.
    /// </summary>
    protected static EventSagaUserData? Record => EventSagaCtrl.Record;
    protected static GameConfigFirebase Frb => ConfigManager.Instance.GameConfigsFrb;

    /// <summary>An event as the remote configuration gives it (dates "MM/dd/yyyy HH:mm").</summary>
    protected static SagaEventConfig Event(string id, string begin, string end, int nodes = 3, bool off = false, int refill = 300, string extra = "")
    {
        const string gift = ", \"rewardConfig\": {\"rewardId\": 0, \"reward\": [{\"ItemType\": \"Coin\", \"Value\": 100}]}";
        // Node i gets song i and goal 10 * i, so the default three nodes have goals 10, 20 and 30,
        // and only node 1 carries a gift. With nodes at 0 the range is empty and the list is
        // written as [].
        var list = string.Join(",", Enumerable.Range(1, nodes).Select(i =>
            "{\"noteIndex\": " + i + ", \"type\": \"score\", \"songId\": " + i + ", \"goal\": " + 10 * i + (i == 1 ? gift : "") + "}"));
        // The extra text lands right after the node list's closing bracket, so it must begin with
        // a comma to keep the JSON valid.
        return Read("{\"event_id\": \"" + id + "\", \"beginDateTime\": \"" + begin + "\", \"endDateTime\": \"" + end + "\", \"force_off\": "
            + (off ? "true" : "false") + ", \"time_recuperate_ticket\": " + refill + ", \"price2BuyTickets\": 20, \"listNode\": [" + list + "]" + extra + "}");
    }

    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set.
    /// </summary>
    protected static SagaEventConfig Read(string json) =>
        System.Text.Json.JsonSerializer.Deserialize<SagaEventConfig>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;

    /// <summary>
    /// Replaces both the single event and the list; called with one argument it leaves the list
    /// empty.
    /// </summary>
    protected static void Remote(SagaEventConfig single, params SagaEventConfig[] list)
    {
        Frb.eventSaga = single;
        Frb.listEventSaga = list.ToList();
    }

    protected static long Ticks(int y, int mo, int d, int h = 0, int mi = 0) => new DateTime(y, mo, d, h, mi, 0).Ticks;
}

/// <summary>The saga's records as the remote configuration and the profile hold them, and the progress record's
/// own operations.</summary>
public sealed class SagaRecordTests : SagaRulesTest
{
    [Fact]
    public void An_event_reads_its_dates_as_wall_clock_ticks_and_its_nodes_in_order()
    {
        var ev = Event("spring", "04/15/2027 08:30", "04/30/2027 00:00", nodes: 4);
        Assert.Null(ev.ReadProblem);
        Assert.Equal(Ticks(2027, 4, 15, 8, 30), ev.beginDate);
        Assert.Equal(Ticks(2027, 4, 30), ev.endDate);
        Assert.Equal(4, ev.GetMaxLevelNode());
        Assert.Equal(30, ev.GetNodeConfigInLevel(3)!.goal);
        Assert.Null(ev.GetNodeConfigInLevel(5));
        Assert.True(ev.GetNodeConfigInLevel(1)!.HasReward);
        Assert.False(ev.GetNodeConfigInLevel(2)!.HasReward);
        // The start minute itself counts as inside, while the end does not.
        Assert.True(ev.IsEnable(new DateTime(2027, 4, 15, 8, 30, 0)));
        Assert.False(ev.IsEnable(new DateTime(2027, 4, 30, 0, 0, 0)), "the end is outside");
    }

    public static TheoryData<string, string> Unreadable => new()
    {
        // json of the event's members, what the problem names
        { "\"beginDateTime\": \"2027-04-15\", \"endDateTime\": \"04/30/2027 00:00\"", "start date" },
        { "\"beginDateTime\": \"04/15/2027 00:00\", \"endDateTime\": \"30.04.2027\"", "end date" },
        { "\"beginDateTime\": \"04/15/2027 00:00\", \"endDateTime\": \"04/30/2027 00:00\", \"listNode\": \"eight\"", "listNode" },
        { "\"beginDateTime\": \"04/15/2027 00:00\", \"endDateTime\": \"04/30/2027 00:00\", \"listNode\": [{\"noteIndex\": 1, \"type\": \"combo\", \"songId\": 1, \"goal\": 5}]", "combo" },
        { "\"beginDateTime\": \"04/15/2027 00:00\", \"endDateTime\": \"04/30/2027 00:00\", \"listNode\": [{\"noteIndex\": 1, \"type\": \"score\", \"songId\": \"one\", \"goal\": 5}]", "listNode" },
        { "\"price2BuyTickets\": \"many\"", "price2BuyTickets" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_member_that_does_not_read_marks_its_event_unreadable_and_never_on(string members, string problem)
    {
        var ev = Read("{\"event_id\": \"bad\", " + members + "}");
        Assert.Equal("bad", ev.event_id);
        Assert.Contains(problem, ev.ReadProblem);
        // 20 April lies inside the dates of the rows whose dates are well formed, so there the
        // refusal comes from the unreadable member and not from the calendar.
        Assert.False(ev.IsEnable(new DateTime(2027, 4, 20)));
    }

    [Fact]
    public void A_bad_entry_of_the_list_leaves_the_others_readable_and_the_record_writes_back_as_it_read()
    {
        var doc = """
            { "eventSaga": { "event_id": "main", "beginDateTime": "01/01/2027 00:00", "endDateTime": "01/01/2028 00:00" },
              "listEventSaga": [ 7, { "event_id": "a", "beginDateTime": "01/01/2027 00:00", "endDateTime": "01/05/2027 00:00", "listNode": [] } ] }
            """;
        Assert.True(Game.Config.JsonRecordReader.TryRead<GameConfigFirebase>(doc, out var frb));
        Assert.Equal("main", frb.eventSaga.event_id);
        Assert.Equal(2, frb.listEventSaga.Count);
        // The bare 7 still takes up its place in the list as an unreadable event, so the entry
        // after it keeps index 1.
        Assert.NotNull(frb.listEventSaga[0].ReadProblem);
        Assert.Null(frb.listEventSaga[1].ReadProblem);
        // an absent node list reads as none
        Assert.Equal(0, frb.eventSaga.GetMaxLevelNode());
        var written = Game.Config.JsonRecordReader.Write(frb);
        Assert.True(Game.Config.JsonRecordReader.TryRead<GameConfigFirebase>(written, out var again));
        Assert.Equal(frb.eventSaga.endDate, again.eventSaga.endDate);
        // The tick values are derived from the date texts and stay out of the written JSON. The
        // closing quote in the search keeps "beginDateTime" from matching.
        Assert.DoesNotContain("\"beginDate\"", written);
    }

    [Fact]
    public void The_tickets_announce_only_a_change()
    {
        int heard = 0;
        // Subscribed before the record is made, so an announcement from the constructor's own
        // three tickets would be counted. The host is stepped before each check to let a queued
        // message arrive.
        MessageBus.Subscribe(MessageBusType.TicketsChanged, _ => heard++);
        var r = new EventSagaUserData("e", 1, 2);
        World.Host.Step();
        Assert.Equal(0, heard);
        Assert.Equal((3, 1, 0, 0L), (r.curr_tickets, r.curr_level, r.collected_level, r.time_reset_ticket));
        Assert.Equal((1L, 2L), (r.beginDate, r.endDate));
        r.CurrentTickets = 3;
        World.Host.Step();
        Assert.Equal(0, heard);
        r.CurrentTickets = 2;
        World.Host.Step();
        Assert.Equal(1, heard);
    }

    [Theory]
    [InlineData(3, 2, 3, false)]
    [InlineData(2, 1, 3, false)]
    [InlineData(1, 0, 1, true)]
    // a ticket spent at none left leaves none: the refill clock starts again
    [InlineData(0, 0, 1, true)]
    public void A_spent_ticket_sends_the_player_back_to_node_1_when_none_is_left(int before, int after, int level, bool clockStarts)
    {
        // The row starting at 0 tickets gets an old stamp of 99, which shows that spending again
        // overwrites a running refill clock; the other rows start at 0.
        var r = new EventSagaUserData("e") { curr_tickets = before, curr_level = 3, time_reset_ticket = clockStarts && before == 0 ? 99 : 0 };
        r.SpentTicket();
        Assert.Equal(after, r.curr_tickets);
        Assert.Equal(level, r.curr_level);
        // Exact equality works because the scripted clock stands still between the spending and
        // this check.
        Assert.Equal(clockStarts ? GameClock.Current.DeviceLocalNow.Ticks : 0, r.time_reset_ticket);
    }

    [Fact]
    public void A_refill_acts_only_while_one_is_pending()
    {
        // With no stamp set, no refill is pending, so even an empty record stays at 0 tickets and
        // node 2.
        var r = new EventSagaUserData("e") { curr_tickets = 0, curr_level = 2 };
        r.RefillTickets();
        Assert.Equal((0, 2), (r.curr_tickets, r.curr_level));
        r.time_reset_ticket = 5;
        r.RefillTickets();
        Assert.Equal((3, 1, 0L), (r.curr_tickets, r.curr_level, r.time_reset_ticket));
    }

    [Theory]
    [InlineData("e", 2, 3, false, 3, 2, false)]
    [InlineData("e", 1, 2, false, 2, 2, false)] // below what was collected: kept
    [InlineData("e", 4, 4, true, 4, 4, true)]
    [InlineData("other", 1, 2, false, 1, 0, false)] // another event starts over
    public void A_won_node_moves_the_player_on_and_raises_what_was_collected(string id, int level, int next, bool completed,
        int expectLevel, int expectCollected, bool expectCompleted)
    {
        // Starting from node 3 with 2 collected, winning node 1 again moves the player to node 2
        // but keeps 2 collected, the higher of the two. A different id ignores the level and next
        // node passed in and resets to node 1 with nothing collected.
        var r = new EventSagaUserData("e") { curr_level = 3, collected_level = 2, curr_tickets = 1 };
        r.UpdateEvent(id, level, next, completed);
        Assert.Equal((expectLevel, expectCollected, expectCompleted), (r.curr_level, r.collected_level, r.completed));
        // A win leaves the single ticket alone; only the switch to another event hands out three.
        Assert.Equal(id == "e" ? 1 : 3, r.curr_tickets);
        // The reward check for node 2 follows the collected level: true at 2 or 4, false after the
        // reset to 0.
        Assert.Equal(expectCollected >= 2, r.checkClaimpedReward(2));
    }
}
