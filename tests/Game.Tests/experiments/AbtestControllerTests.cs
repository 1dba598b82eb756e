/*
 * Plays AbtestController through successive starts of one simulated install. Start saves and
 * reloads Prefs, builds a new engine over copies of the tests and runs it, so a draw reaches the
 * next start only through the preference store. Test builds the models, FixedDraw pins the random
 * number, and one recorder gathers the events of the engines Start makes. Clearing Prefs in
 * mid-test stands for another install. The removal and forcing tests build the controller by hand,
 * because RemoveAb and Force have to come before RunAbSystem.
 */
using Tessera;

namespace Game.Tests.Experiments;

/// <summary>The A/B engine's draws, restores and FOCUS rules over the preference store of one install, start after start.</summary>
public sealed class AbtestControllerTests : IDisposable
{
    readonly TestWorld _world = new("ab-tests");
    /// <summary>
    /// xUnit creates a new instance for each test case, so the recorder begins empty; within a case
    /// it is not cleared between starts, and counts cover them all.
    /// </summary>
    readonly AnalyticsRecorder _events = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// preferences are reloaded.
    /// </summary>
    public AbtestControllerTests() => Prefs.Reload();

    public void Dispose() => _world.Dispose();

    /// <summary>Always draws <see cref="R"/>.</summary>
    sealed class FixedDraw(long r) : Random
    {
        public long R = r;
        /// <summary>
        /// The clamp keeps the result below maxValue, as Random requires: a draw of 129 stays 129
        /// for a total of 130 but becomes 99 for a total of 100. Only this overload is fixed; a
        /// draw through another one would not return R.
        /// </summary>
        public override long NextInt64(long maxValue) => Math.Min(R, maxValue - 1);
    }

    /// <summary>
    /// Entries of percentOps, eventName and listData belong together by index, the index being the
    /// option. A caller that passes ops of another length still gets the three default event names
    /// unless it passes events too.
    /// </summary>
    static AbTestModel Test(ABName name, string state = "RUN", int share = 5, int[]? ops = null, int focus = 0,
        string applyFor = "newuser", string[]? events = null, string[]? data = null) => new()
        {
            abName = name.ToString(), state = state, percentUserAb = share, percentOps = (ops ?? new[] { 50, 25, 25 }).ToList(),
            focusOp = focus, applyFor = applyFor, eventName = (events ?? new[] { "op0", "op1", "op2" }).ToList(),
            listData = (data ?? Array.Empty<string>()).ToList(),
        };

    /// <summary>One start of the game: the preferences as the last start left them, a fresh engine over
    /// <paramref name="tests"/> (copied, as a fresh remote configuration would be).</summary>
    AbtestController Start(bool fetched, Random random, params AbTestModel[] tests)
    {
        // Saving has to come before reloading, so that values a test has just set through Prefs
        // are in the store that is read back.
        Prefs.Save();
        Prefs.Reload();
        // The JSON round trip makes a deep copy: a test can edit its own model between starts, and
        // nothing an engine does to its copy leaks into the next start.
        var copy = tests.Select(t => System.Text.Json.JsonSerializer.Deserialize<AbTestModel>(
            System.Text.Json.JsonSerializer.Serialize(t, JsonRecordReader.Options), JsonRecordReader.Options)!).ToList();
        var ab = new AbtestController { AllTestsSource = () => copy, ListVersion = () => 2, Random = random, Analytics = _events };
        ab.RunAbSystem(fetched);
        return ab;
    }

    AbtestController Start(bool fetched, long r, params AbTestModel[] tests) => Start(fetched, new FixedDraw(r), tests);

    // ---- the weighted pick ----

    public static TheoryData<int[], long, int> Picks => new()
    {
        { new[] { 40, 30, 30 }, 0, 0 },
        { new[] { 40, 30, 30 }, 39, 0 },
        { new[] { 40, 30, 30 }, 40, 1 },
        { new[] { 40, 30, 30 }, 69, 1 },
        { new[] { 40, 30, 30 }, 99, 2 },
        { new[] { 0, 70, 60 }, 0, 1 },       // a weight of 0 is never drawn
        { new[] { 0, 70, 60 }, 129, 2 },
        { new[] { 10, 101, 101 }, 5, 1 },    // 101 forces the first index that carries it
        { new[] { 10, 100, 101 }, 5, 2 },
        { new[] { 10, 102 }, 5, 0 },         // only exactly 101 forces
        { new[] { 0, 0, 0 }, 0, 2 },         // all zeros: the last index
        { Array.Empty<int>(), 0, 0 },
    };

    /// <summary>
    /// For weights 40, 30, 30 the running totals are 40, 70 and 100, and the first total above the
    /// draw wins: 39 is the last draw for index 0, 40 the first for index 1, and 69 its last. The
    /// weights need not add up to 100; 0, 70, 60 is drawn from 130.
    /// </summary>
    [Theory]
    [MemberData(nameof(Picks))]
    public void The_weighted_pick_walks_the_running_total(int[] weights, long r, int expected) =>
        Assert.Equal(expected, AbtestController.GetIndexRandom(weights, new FixedDraw(r)));

    [Theory]
    [InlineData(new[] { 40, 30, 30 })]
    [InlineData(new[] { 0, 70, 30 })]
    [InlineData(new[] { 5, 5, 90 })]
    public void Seeded_draws_follow_the_weights(int[] weights)
    {
        // The fixed seed repeats the same sequence on every run, so the tolerance below cannot
        // fail by chance from one run to the next.
        var random = Rng.Create(12345);
        var counts = new int[weights.Length];
        const int n = 20000;
        for (int i = 0; i < n; i++) counts[AbtestController.GetIndexRandom(weights, random)]++;
        // Counts become percentages (8000 of 20000 is 40), comparable with the weights only
        // because each row adds up to 100. The 1.5 points allowed are over four standard
        // deviations at this sample size, even for the weight of 40.
        for (int i = 0; i < weights.Length; i++) Assert.InRange(counts[i] * 100.0 / n, weights[i] - 1.5, weights[i] + 1.5);
    }

    // ---- new and returning players ----

    [Fact]
    public void A_new_player_is_drawn_into_one_run_test_and_keeps_it_on_later_starts()
    {
        var a = Test(ABName.AB_CONTINUE_V2, share: 30, ops: new[] { 0, 0, 100 }, events: new[] { "v2_a", "v2_b", "v2_c" });
        var b = Test(ABName.AB_SONG_CARD, share: 30);
        // weights [40, 30, 30]: a draw of 45 takes the first RUN test, whose only weighted option is 2
        var first = Start(true, 45, a, b);
        Assert.Equal(2, first.GetOptionAb(ABName.AB_CONTINUE_V2));
        Assert.Equal(-1, first.GetOptionAb(ABName.AB_SONG_CARD));
        // The logged name is the eventName entry at the drawn option, here index 2.
        Assert.Equal(new[] { "v2_c" }, _events.Events.Select(e => e.Name));
        // The default of -1 tells a key that was never written from one that holds a value.
        Assert.Equal(1, Prefs.GetInt(AbtestController.CHECK_NEW_USER_FOR_AB_TEST, -1));

        // the remote weights change; the stored option holds, and no new draw is made
        a.percentOps = new() { 100, 0, 0 };
        a.focusOp = 0;
        // A new draw of 80 would fall in 70 to 99 and pick AB_SONG_CARD, and a new option pick
        // would give 0, so either mistake would show in the asserts below.
        var later = Start(true, 80, a, b);
        Assert.Equal(2, later.GetOptionAb(ABName.AB_CONTINUE_V2));
        Assert.Equal(-1, later.GetOptionAb(ABName.AB_SONG_CARD));
        // Still the one event of the first start: restoring a stored option logs nothing.
        Assert.Single(_events.Events);
    }

    [Theory]
    [InlineData(39, true, -1, "Ab_Current")] // the share outside every RUN test
    [InlineData(45, false, -1, null)]        // no remote configuration on the first start: never drawn
    public void A_new_player_can_stay_outside_for_good(long r, bool fetched, int option, string? loggedEvent)
    {
        // With a single option, being drawn into this test would answer 0, so -1 can only mean
        // outside.
        var a = Test(ABName.AB_CONTINUE_V2, share: 30, ops: new[] { 100 });
        var b = Test(ABName.AB_SONG_CARD, share: 30);
        Assert.Equal(option, Start(fetched, r, a, b).GetOptionAb(ABName.AB_CONTINUE_V2));
        Assert.Equal(loggedEvent == null ? Array.Empty<string>() : new[] { loggedEvent }, _events.Events.Select(e => e.Name));
        // a returning player is not drawn again, whatever the draw
        Assert.Equal(-1, Start(true, 45, a, b).GetOptionAb(ABName.AB_CONTINUE_V2));
    }

    [Fact]
    public void Weights_over_100_leave_no_one_outside_and_101_takes_every_new_player()
    {
        // Shares of 70 and 60 leave an outside weight of 0, so even a draw of 0 skips it and lands
        // in the first test.
        Assert.Equal(0, Start(true, 0, Test(ABName.AB_CONTINUE_V2, share: 70, ops: new[] { 100 }), Test(ABName.AB_SONG_CARD, share: 60, ops: new[] { 100 }))
            .GetOptionAb(ABName.AB_CONTINUE_V2));
        // Without this the next start would be a returning player's, who is not drawn.
        Prefs.DeleteAll();
        // Both shares are 101 and the first listed wins; its own 101 then forces option 1.
        Assert.Equal(1, Start(true, 3, Test(ABName.AB_SONG_CARD, share: 101, ops: new[] { 0, 101 }), Test(ABName.AB_CONTINUE_V2, share: 101))
            .GetOptionAb(ABName.AB_SONG_CARD));
    }

    // ---- a RUN test that stops or turns FOCUS ----

    [Theory]
    [InlineData("RUN", "newuser", 1)]
    [InlineData("STOP", "newuser", -1)]
    [InlineData("NONE", "newuser", -1)]
    [InlineData("Run", "newuser", -1)]     // states are exact names; anything else is STOP
    [InlineData("FOCUS", "alluser", 2)]    // the stored option lapses and the FOCUS option applies
    [InlineData("FOCUS", "newuser", -1)]   // ... only to whom it applies
    public void A_stored_draw_lapses_when_its_test_is_no_longer_run(string laterState, string applyFor, int expected)
    {
        // Both 101s force option 1 whatever the draw, so the first start is sure to store it.
        var t = Test(ABName.AB_HIT_BOX_TILE, share: 101, ops: new[] { 0, 101 });
        Assert.Equal(1, Start(true, 0, t).GetOptionAb(ABName.AB_HIT_BOX_TILE));
        t.state = laterState;
        t.applyFor = applyFor;
        // Differs from the stored 1, so the answer shows its source: 1 is the stored draw, 2 the
        // FOCUS option, -1 neither.
        t.focusOp = 2;
        Assert.Equal(expected, Start(true, 0, t).GetOptionAb(ABName.AB_HIT_BOX_TILE));
        Assert.NotEmpty(Prefs.GetString(AbtestController.MODEL_ABTEST)); // the stored text is kept
    }

    [Fact]
    public void A_stored_draw_that_does_not_parse_gives_no_run_test_and_is_kept()
    {
        // Marks the install as already checked. A new player would be forced into this test by its
        // share of 101, so -1 shows that broken text does not lead to a new draw.
        Prefs.SetInt(AbtestController.CHECK_NEW_USER_FOR_AB_TEST, 1);
        Prefs.SetString(AbtestController.MODEL_ABTEST, "{not json");
        Assert.Equal(-1, Start(true, 0, Test(ABName.AB_HIT_BOX_TILE, share: 101)).GetOptionAb(ABName.AB_HIT_BOX_TILE));
        Assert.Equal("{not json", Prefs.GetString(AbtestController.MODEL_ABTEST));
    }

    // ---- FOCUS tests ----

    [Fact]
    public void Focus_tests_for_new_players_keep_applying_to_whom_they_applied_and_no_one_else()
    {
        var everyone = Test(ABName.AB_ON_OFF_SAGA, state: "FOCUS", focus: 0, applyFor: "alluser");
        var forNew = Test(ABName.AB_SONG_CARD, state: "FOCUS", focus: 1);
        var lateForNew = Test(ABName.AB_CONTINUE_V2, state: "FOCUS", focus: 3);

        // install 1: new when the first "newuser" test applied; a later one applies too
        var first = Start(true, 0, everyone, forNew);
        Assert.Equal((0, 1), (first.GetOptionAb(ABName.AB_ON_OFF_SAGA), first.GetOptionAb(ABName.AB_SONG_CARD)));
        // This flag, written on the first start, lets a returning player keep "newuser" FOCUS
        // tests, including lateForNew, which was not listed then.
        Assert.Equal(1, Prefs.GetInt(AbtestController.NEWUSERFOCUS));
        var again = Start(true, 0, everyone, forNew, lateForNew);
        Assert.Equal((1, 3), (again.GetOptionAb(ABName.AB_SONG_CARD), again.GetOptionAb(ABName.AB_CONTINUE_V2)));

        // install 2: no "newuser" test on its first start, so a later one never applies
        Prefs.DeleteAll();
        // The first start settles the question even though it met no "newuser" test.
        Start(true, 0, everyone);
        var later = Start(true, 0, everyone, lateForNew);
        Assert.Equal((0, -1), (later.GetOptionAb(ABName.AB_ON_OFF_SAGA), later.GetOptionAb(ABName.AB_CONTINUE_V2)));
        Assert.Equal(0, Prefs.GetInt(AbtestController.NEWUSERFOCUS));
    }

    [Fact]
    public void Unknown_names_are_dropped_and_queries_outside_a_test_answer_nothing()
    {
        var odd = Test(ABName.AB_SONG_CARD, state: "FOCUS", applyFor: "alluser");
        odd.abName = "ab_song_card"; // names are exact
        var data = Test(ABName.AB_TEST_IRONSR_ID, state: "FOCUS", applyFor: "alluser", focus: 1, data: new[] { "key0#x", "key1#y" });
        // Option 5 has no entry in a one-element listData, so the data query answers an empty
        // string instead of throwing.
        var beyond = Test(ABName.AB_TEST_SHOW_FULL_ADS_AUG2, state: "FOCUS", applyFor: "alluser", focus: 5, data: new[] { "1#2" });
        // Queried before any RunAbSystem, the engine gives its empty answers.
        var ab = new AbtestController();
        Assert.Equal((-1, "", (AbTestModel?)null), (ab.GetOptionAb(ABName.AB_SONG_CARD), ab.GetDataOptionAb(ABName.AB_SONG_CARD), ab.GetModelAb(ABName.AB_SONG_CARD)));
        ab = Start(true, 0, odd, data, beyond);
        Assert.Null(ab.GetModelAbInAll(ABName.AB_SONG_CARD));
        Assert.Equal(-1, ab.GetOptionAb(ABName.AB_SONG_CARD));
        Assert.Equal("key1#y", ab.GetDataOptionAb(ABName.AB_TEST_IRONSR_ID));
        Assert.Equal("", ab.GetDataOptionAb(ABName.AB_TEST_SHOW_FULL_ADS_AUG2));
        Assert.True(ab.init);
    }

    [Fact]
    public void A_removed_test_is_never_entered()
    {
        Prefs.Save();
        // Share and option are both 101, so a new player would certainly enter; only the removal
        // explains the -1.
        var list = new List<AbTestModel> { Test(ABName.AB_TEST_SONGDATA, share: 101, ops: new[] { 101 }) };
        var ab = new AbtestController { AllTestsSource = () => list, Random = new FixedDraw(0) };
        ((IAbTestService)ab).RemoveAb(IAbTestService.AB_TEST_SONGDATA);
        ab.RunAbSystem(true);
        Assert.Equal(-1, ab.GetOptionAb(ABName.AB_TEST_SONGDATA));
        Assert.Null(ab.GetModelAbInAll(ABName.AB_TEST_SONGDATA));
    }

    [Fact]
    public void The_song_data_option_gives_its_table_links_and_file_suffix()
    {
        // Option 1 selects the second table entry and the second event name, "vn".
        var t = Test(ABName.AB_TEST_SONGDATA, state: "FOCUS", applyFor: "alluser", focus: 1, events: new[] { "en", "vn" });
        t.dataJsonStr = """[{"ConfigSongData_Link":"https://a/0"},{"ConfigSongData_Link":"https://a/1","ConfigQuest_Link":"https://q/1"}]""";
        var link = Start(true, 0, t).GetConfigUrl(IAbTestService.AB_TEST_SONGDATA)!;
        Assert.Equal(("https://a/1", "https://q/1", "vn"), (link.ConfigSongData_Link, link.ConfigQuest_Link, link.eventName));
        // The next Start copies the model again and so sees this text; unreadable data yields
        // null, not an exception.
        t.dataJsonStr = "not a list";
        Assert.Null(Start(true, 0, t).GetConfigUrl(IAbTestService.AB_TEST_SONGDATA));
    }

    // ---- forcing an option ----

    [Fact]
    public void A_forced_option_is_a_focus_test_for_everyone_and_writes_nothing()
    {
        // Stores option 0, so the forced 3 cannot be mistaken for the stored draw.
        var held = Test(ABName.AB_CONTINUE_V2, share: 101, ops: new[] { 101, 0 });
        Start(true, 0, held);
        var stored = Prefs.GetString(AbtestController.MODEL_ABTEST);
        // Flushes the draw to disk first, so the snapshot already contains it.
        Prefs.Save();
        var prefsBefore = File.ReadAllText(Prefs.FilePath);

        Prefs.Reload();
        var list = new List<AbTestModel> { held };
        var ab = new AbtestController { AllTestsSource = () => list, Random = new FixedDraw(0) };
        ab.Force(ABName.AB_CONTINUE_V2, 3);
        // This test is not in the list at all; Force alone supplies its option and data.
        ab.Force(ABName.AB_TEST_CHECKPOINT, 2, """{"DiamondForStartCheckPoint":[1,2,3]}""");
        ab.RunAbSystem(true);
        Assert.Equal(3, ab.GetOptionAb(ABName.AB_CONTINUE_V2));
        Assert.Equal(2, ab.GetOptionAb(ABName.AB_TEST_CHECKPOINT));
        Assert.Equal("""{"DiamondForStartCheckPoint":[1,2,3]}""", ab.GetAbData(ABName.AB_TEST_CHECKPOINT));
        Assert.Equal("FOCUS", ab.GetModelAbInAll(ABName.AB_CONTINUE_V2)!.state);
        // Flushes pending changes, so that a value written only in memory would show up in the
        // file comparison.
        Prefs.Save();
        Assert.Equal(prefsBefore, File.ReadAllText(Prefs.FilePath));
        Assert.Equal(stored, Prefs.GetString(AbtestController.MODEL_ABTEST));
    }

    [Theory]
    [InlineData("AB_TEST_CHECKPOINT=2", true)]
    [InlineData("AB_TEST_CHECKPOINT = 0", true)]
    [InlineData("AB_TEST_CHECKPOINT", false)]
    [InlineData("ab_test_checkpoint=2", false)]
    [InlineData("UNDEFINED=1", false)]
    [InlineData("AB_TEST_CHECKPOINT=-1", false)]
    [InlineData("AB_TEST_CHECKPOINT=two", false)]
    [InlineData("AB_TEST_CHECKPOINT=2;rm", false)]
    public void The_command_line_takes_only_a_test_name_and_an_option(string pair, bool taken)
    {
        // An accepted pair needs no assert, since an exception from Parse fails the test.
        // UNDEFINED is refused although ABName has that member.
        if (taken) App.RunOptions.Parse(new[] { "--ab", pair });
        else Assert.StartsWith("--ab: ", Assert.Throws<App.UsageException>(() => App.RunOptions.Parse(new[] { "--ab", pair })).Message);
    }
}
