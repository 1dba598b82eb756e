/*
 * Checks the saga's rules without running a play: a row's inputs go straight to a rule, and the
 * text, number or look it gives is compared. Rules that live on a component get a bare one, or one
 * made from its template, with its fields filled by hand before the call under test. Where a rule
 * needs an event, the remote event is set first and InitEventSaga runs before the rule is asked.
 * Counter, Prefs and the localization table are shared state, so the promotion tests in particular
 * depend on the order of sessions, songs and checks.
 */
using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.Saga;

/// <summary>The saga's small rules as tables: the goal's segments, fill and point, the goal and reason texts, the
/// countdown texts, the revive offer's price and look, the promotion's counters, the map's stage looks, gifts and
/// scroll, the loading percentage and the result's buttons.</summary>
public sealed class SagaTableTests : SagaRulesTest
{
    public SagaTableTests()
    {
        // Goal texts such as "Score 500 points" are looked up in the content folder's table, so it
        // is loaded before the test body runs. The table is held statically, and OnEnd resets it
        // with the test's world so that later tests do not inherit it.
        Localization.UseTable(LocalizationTable.TryParse(File.ReadAllText(Path.Combine(Storage.ContentPath, "localization", "localization.csv")), out _)!);
        World.OnEnd(Localization.ResetForTests);
    }

    // ---- the goal during play ----

    [Theory]
    [InlineData(1, new[] { 1f, 1, 1, 1, 1, 1 })]
    [InlineData(3, new[] { 1 / 3f, 2 / 3f, 1, 1, 1, 1 })]
    [InlineData(6, new[] { 1 / 6f, 2 / 6f, 3 / 6f, 4 / 6f, 5 / 6f, 1 })]
    public void The_bar_has_a_marker_per_segment_and_the_rest_repeat_the_end(int segments, float[] shares)
    {
        // The list keeps the length of maxSegenment, six here, whatever the number of segments.
        // With 3 segments the markers stand at 1/3, 2/3 and 1, and the three places left over
        // repeat 1.
        var got = ProgressBarEventSagaLogic.Segments(segments, Counter.maxSegenment);
        Assert.Equal(shares.Length, got.Count);
        for (int i = 0; i < shares.Length; i++) Assert.Equal(shares[i], got[i], 5);
    }

    [Theory]
    // goal type, stars so far, progress within the segment, the bar's fill
    [InlineData("score", 0, 0.5f, 0.5f)]
    [InlineData("score", 2, 1.4f, 1f)]
    [InlineData("perfect_count", 0, -0.1f, 0f)]
    [InlineData("star_crown", 0, 0.5f, 1 / 6f)]      // goal 3: the first third, half way
    [InlineData("star_crown", 1, 0.5f, 0.5f)]        // between the first and second marker
    [InlineData("star_crown", 2, 1f, 1f)]
    [InlineData("star_crown", 6, 0.5f, 1f)]          // past the last star the fill stays
    public void The_fill_grows_within_the_segment_after_the_last_star(string type, int star, float b, float fill)
    {
        // Only star_crown gets several segments here. Its fill is the last passed marker plus the
        // progress times the gap to the next one: one star and 0.5 give 1/3 + 0.5 * 1/3 = 0.5.
        // Progress outside 0 to 1 cannot push the fill off the bar, so 1.4 gives 1 and -0.1 gives
        // 0.
        var segments = ProgressBarEventSagaLogic.Segments(type == "star_crown" ? 3 : 1, 6);
        Assert.Equal(fill, ProgressBarEventSagaLogic.Fill(type, star, b, segments), 4);
    }

    [Fact]
    public void Each_goal_type_reads_its_own_counter_and_an_unknown_word_reads_none()
    {
        // Counter is static, so it is cleared before and after. The four values differ, so a goal
        // type wired to the wrong counter fails.
        Counter.Clear();
        Counter.star = 2;
        Counter.score = 40;
        Counter.pefect = 7;
        Counter.current_perfect_streak = 3;
        // PointOf returns a function and the last brackets call it. An unknown type gives null
        // instead of a function, so a caller has to check before calling.
        Assert.Equal(2, ProgressBarEventSagaLogic.PointOf("star_crown")!());
        Assert.Equal(40, ProgressBarEventSagaLogic.PointOf("score")!());
        Assert.Equal(7, ProgressBarEventSagaLogic.PointOf("perfect_count")!());
        Assert.Equal(3, ProgressBarEventSagaLogic.PointOf("perfect_streak")!());
        Assert.Null(ProgressBarEventSagaLogic.PointOf("combo"));
        Counter.Clear();
    }

    [Theory]
    [InlineData("star_crown", 2, "Get 2 stars")]
    [InlineData("star_crown", 5, "Get 2 crowns")]
    [InlineData("score", 500, "Score 500 points")]
    [InlineData("perfect_count", 30, "Hit 30 perfect tiles")]
    [InlineData("perfect_streak", 10, "Reach a perfect streak of 10")]
    [InlineData("combo", 10, null)]
    public void The_goal_popup_states_each_goal_in_the_players_words(string type, int goal, string? text)
    {
        // A star goal above 3 is worded in crowns, counted after the three stars: goal 5 becomes 5
        // - 3 = 2 crowns, while goal 2 stays 2 stars. A type without wording gives null, not an
        // empty text.
        Assert.Equal(text, InfoEventSagaPopup.GoalText(new SagaNodeConfig { noteIndex = 1, type = type, goal = goal }));
    }

    // ---- countdowns ----

    [Theory]
    [InlineData(93600, "1d2h", "01d02h")]
    [InlineData(86400 * 12 + 3600 * 23, "12d23h", "12d23h")]
    [InlineData(86399, "23:59:59", "23:59:59")]
    [InlineData(58, "00:00:58", "00:00:58")]
    [InlineData(0, "00:00:00", "00:00:00")]
    public void The_countdowns_show_days_and_hours_while_a_day_remains_then_the_clock(long seconds, string button, string label)
    {
        // Both texts change form at one full day: 93600 seconds are 86400 + 7200, so 1 day and 2
        // hours, while 86399 still shows as a clock. With days the label pads both numbers to two
        // digits and the button does not.
        Assert.Equal(button, SagaCountdown.ButtonText(seconds));
        Assert.Equal(label, SagaCountdown.LabelText(seconds));
    }

    /// <summary>
    /// There is no day part, so the hours run past 23: 25 * 3600 + 61 seconds give 25 : 01 : 01.
    /// </summary>
    [Theory]
    [InlineData(59, "00 : 00 : 59")]
    [InlineData(25 * 3600 + 61, "25 : 01 : 01")]
    [InlineData(0, "00 : 00 : 00")]
    public void The_ticket_popup_counts_hours_without_wrapping_at_a_day(int seconds, string text) =>
        Assert.Equal(text, SagaEventPass.FormatTime(seconds));

    // ---- the revive offer ----

    public static TheoryData<int, int, bool, bool, int, int, int, string> ReviveOffers => new()
    {
        // the play's continue index, diamonds, VIP pass, high-value rule on, circle test option, VIP test option,
        // the price and the look
        { 0, 0, false, false, -1, -1, 10, "rewarded" },
        { 1, 0, false, false, -1, -1, 15, "rewarded" },
        { 2, 0, false, false, -1, -1, 20, "rewarded" },
        { 1, 0, false, false, 1, -1, 15, "diamond" },      // the circle test shows diamonds from the second continue on
        { 0, 0, false, false, 1, -1, 10, "rewarded" },
        { 0, 0, false, false, -1, 1, 10, "diamond" },      // the VIP test's continue by diamond
        { 0, 0, false, false, -1, 0, 10, "rewarded" },
        { 0, 600, false, true, -1, -1, 10, "diamond" },    // a high-value player: enough diamonds
        { 0, 100, true, true, -1, -1, 10, "diamond" },     // a high-value player: the VIP pass
        { 0, 100, false, true, -1, -1, 10, "rewarded" },
        { 0, 600, false, false, -1, -1, 10, "rewarded" },  // the rule off: diamonds alone are not enough
    };

    [Theory]
    [MemberData(nameof(ReviveOffers))]
    public void The_revive_offer_costs_five_diamonds_a_continue_and_shows_the_look_the_player_gets(int index, int ruby, bool vipPass,
        bool highValue, int circle, int vip, int price, string look)
    {
        // Event, diamonds, pass and options must all be in place before OnSet, because that call
        // settles the price and the look.
        Remote(Event("r", "03/01/2027 00:00", "03/31/2027 00:00"));
        Ctrl.InitEventSaga();
        var profile = PlayerDataService.Instance!;
        profile.GetPlayerData().ruby = ruby;
        if (vipPass) profile.GetPlayerData().isVip = 1;
        Frb.highValueUserContinueConfig.isActive = highValue;
        // A circle option of -1 writes no entry at all, while the VIP option below is written even
        // when it is -1.
        if (circle >= 0) Ab[ABName.AB_CONTINUE_CIRCLE2] = circle;
        var vipCtrl = VipSubcriptionCtrl.Instance;
        vipCtrl.isInit = true;
        vipCtrl.optionAB = vip;
        var popup = Template.Load(SagaScenes.RevivePopupTemplate).Instantiate().GetComponent<SagaRevivePopup>()!;
        popup.OnSet(new ProgressLose(_ => { }, index));
        // The price is 10 + 5 * index, so 10, 15 and 20 for the first three continues. The look
        // does not change it: a video offer carries the same diamond price in its text.
        Assert.Equal(price, popup.priceToContinue);
        Assert.Equal("x" + price, popup.diamondText!.Value);
        Assert.Equal(look, popup.continueVState!.CurrentState);
    }

    [Theory]
    [InlineData("score", 200, 150, "Only 50 points to go!")]
    [InlineData("star_crown", 3, 1, "Only 2 stars to go!")]
    [InlineData("perfect_count", 30, 12, "Only 18 perfect tiles to go!")]
    [InlineData("perfect_streak", 10, 4, "Reach a perfect streak of 10!")]
    [InlineData("combo", 10, 4, "")]
    public void The_revive_popup_says_how_far_the_goal_still_is(string type, int goal, int point, string text)
    {
        var popup = Template.Load(SagaScenes.RevivePopupTemplate).Instantiate().GetComponent<SagaRevivePopup>()!;
        // The distance is the goal minus the point, as in 200 - 150 = 50. A streak is the
        // exception: it names the whole goal of 10, not the 6 still missing.
        Assert.Equal(text, popup.ReasonText(type, goal, point));
        // The comparison works both ways: the unknown type must log the warning, and the known
        // types must not.
        Assert.Equal(type == "combo", Warnings.Contains("config.type is not catch combo"));
    }

    // ---- the promotion's counters ----

    static int Count(string key) => Prefs.GetInt(key, 0);

    [Fact]
    public void The_first_check_of_an_install_shows_and_resets_no_counter()
    {
        // Three songs are stored beforehand so that a reset by the first check would be seen. The
        // config is used without a SagaPromotion, so no session is counted either.
        Prefs.SetInt(SagaPromoteRules.COUNT_SONG, 3);
        var c = new SagaPromotePopupConfig();
        Assert.True(c.CheckShowPopup());
        Assert.Equal(3, Count(SagaPromoteRules.COUNT_SONG));
        // The check stores the device time as ticks. The next check falls on that same day and
        // finds no other reason to show, as 3 songs are fewer than the default 5.
        Assert.Equal(Clock.DeviceUtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(SagaPromoteRules.YESTERDAY));
        Assert.False(c.CheckShowPopup(), "the same day, first session, no songs");
    }

    [Fact]
    public void A_new_day_shows_at_its_first_check_and_again_in_the_days_second_run_then_only_by_songs()
    {
        // yesterday's run checked once
        var first = new SagaPromotion();
        // Creating a SagaPromotion counts a session, so each new object stands for a new run. This
        // check stores the day that the next run is compared with.
        first.Config.CheckShowPopup();
        Clock.Advance(86400);

        // today's first run: its session counted, then the new day shows and starts the day's counts
        var morning = new SagaPromotion();
        Assert.True(morning.Config.CheckShowPopup());
        // The session count had reached 2 when this run was created. The new day puts it back to
        // 1, which stands for this run, so the session rule does not fire as well.
        Assert.Equal((1, 0, 0), (Count(SagaPromoteRules.COUNT_SESSION), Count(SagaPromoteRules.COUNT_SONG), Count(SagaPromoteRules.COUNT_SHOW_SONG)));
        Assert.False(morning.Config.CheckShowPopup());

        // the day's second run: its session is the second, which shows once
        Clock.Advance(3600);
        // This raises the session count from 1 to 2, the default condition_count_session.
        var noon = new SagaPromotion();
        Assert.True(noon.Config.CheckShowPopup());
        Assert.False(noon.Config.CheckShowPopup());

        // ten songs, a check after each: by songs at the fifth and the tenth, then no more that day
        var shows = new List<int>();
        for (int song = 1; song <= 12; song++)
        {
            // A check must follow each song, because a show by songs sets the song count back to
            // zero. The next show therefore comes five songs later, and the two together reach the
            // default maximum of 2.
            noon.CountSong();
            if (noon.Config.CheckShowPopup()) shows.Add(song);
        }
        Assert.Equal(new[] { 5, 10 }, shows);
        Assert.Equal(2, Count(SagaPromoteRules.COUNT_SHOW_SONG));
    }

    [Fact]
    public void The_rules_come_from_the_list_tests_data_and_its_defaults()
    {
        // The triple holds the sessions needed, the songs needed and the most shows by songs. A
        // key missing from the data keeps its own default, while null or unreadable text gives all
        // three defaults.
        Assert.Equal((2, 5, 2), Rules(SagaPromotion.ReadConfig(null)));
        Assert.Equal((3, 1, 4), Rules(SagaPromotion.ReadConfig("""{"condition_count_session": 3, "condition_count_song": 1, "maximum_show_popup_case_count_song": 4}""")));
        Assert.Equal((2, 7, 2), Rules(SagaPromotion.ReadConfig("""{"condition_count_song": 7}""")));
        Assert.Equal((2, 5, 2), Rules(SagaPromotion.ReadConfig("not json")));
        static (int, int, int) Rules(SagaPromotePopupConfig c) => (c.condition_count_session, c.condition_count_song, c.maximum_show_popup_case_count_song);
    }

    [Fact]
    public void A_player_outside_the_list_test_never_gets_the_popup_yet_the_counters_move()
    {
        Remote(Event("r", "03/01/2027 00:00", "03/31/2027 00:00"));
        var promotion = new SagaPromotion();
        Assert.Equal(1, Count(SagaPromoteRules.COUNT_SESSION));
        Assert.False(promotion.OfferOnSongList(), "a new day, but not in the list test");
        Assert.NotEqual("", Prefs.GetString(SagaPromoteRules.YESTERDAY));
        for (int i = 0; i < 5; i++) promotion.CountSong();
        Assert.False(promotion.OfferOnSongList());
        // The fifth song met the condition, so the check cleared the song count and counted a
        // show, although OfferOnSongList returned false. Being outside the test changes the
        // answer, not the counting.
        Assert.Equal((0, 1), (Count(SagaPromoteRules.COUNT_SONG), Count(SagaPromoteRules.COUNT_SHOW_SONG)));
    }

    // ---- the map ----

    [Theory]
    [InlineData(1, 3, 8, "Completed")]
    [InlineData(3, 3, 8, "Available")]
    [InlineData(5, 3, 8, "Unavailable")]
    [InlineData(8, 3, 8, "Big")]
    [InlineData(8, 8, 8, "Big")]
    public void A_stage_looks_passed_to_play_still_to_come_or_last(int level, int current, int max, string look) =>
        Assert.Equal(look, EventMap.LevelState(level, current, max));

    /// <summary>
    /// A stage has a gift when it holds a reward, is not collected and does not lie behind the
    /// current stage. The last stage is kept even when the current stage is past it, as with 5 of
    /// 4, until it is collected or the event is completed.
    /// </summary>
    public static TheoryData<int, int, bool, int, int> Gifts => new()
    {
        // current stage, stages collected, completed, stage asked, its gift id (-1: none)
        { 1, 0, false, 1, 0 },
        { 1, 0, false, 2, -1 },   // no reward
        { 1, 0, false, 3, 1 },
        { 2, 1, false, 1, -1 },   // collected
        { 4, 0, false, 3, -1 },   // passed in a later round, not collected
        { 4, 0, false, 4, 2 },    // the last stage, not collected yet
        { 5, 0, false, 4, 2 },
        { 4, 4, true, 4, -1 },    // the event completed
        { 1, 0, false, 5, -1 },   // no such stage
    };

    [Theory]
    [MemberData(nameof(Gifts))]
    public void A_gift_marks_each_stage_whose_reward_is_still_to_win(int current, int collected, bool completed, int level, int gift)
    {
        // Stage 2 has no reward and the ids start at 0, so stage 3 has id 1 and an answer with the
        // stage number fails. Id 0 is a real gift; only -1 means none.
        Remote(Read("""
            {"event_id": "g", "beginDateTime": "03/01/2027 00:00", "endDateTime": "03/31/2027 00:00", "listNode": [
              {"noteIndex": 1, "type": "score", "songId": 1, "goal": 5, "rewardConfig": {"rewardId": 0, "reward": [{"ItemType": "Coin", "Value": 5}]}},
              {"noteIndex": 2, "type": "score", "songId": 2, "goal": 5},
              {"noteIndex": 3, "type": "score", "songId": 3, "goal": 5, "rewardConfig": {"rewardId": 1, "reward": [{"ItemType": "Coin", "Value": 5}]}},
              {"noteIndex": 4, "type": "score", "songId": 4, "goal": 5, "rewardConfig": {"rewardId": 2, "reward": [{"ItemType": "Coin", "Value": 5}]}}]}
            """));
        Ctrl.InitEventSaga();
        // The record exists only after InitEventSaga, so the collected stage is written here. The
        // map's own levels are set separately below.
        Record!.collected_level = collected;
        Record.completed = completed;
        var map = new SceneObject("map").AddComponent<EventMap>();
        map.currentLevel = current;
        map.maxLevel = 4;
        Assert.Equal(gift, map.GetLevelGift(level));
    }

    /// <summary>
    /// The position is the stage's height from the content's bottom, less half the view, over the
    /// height that can scroll: (400 + 1700 - 855) / (3400 - 1710) = 0.7367. Results are held within
    /// 0 to 1, and content shorter than the view stays at 0.
    /// </summary>
    [Theory]
    // the stage's height from the content's middle, the content's and the view's heights: the scroll position
    [InlineData(-1380, 3400, 1710, 0f)]
    [InlineData(0, 3400, 1710, 0.5f)]
    [InlineData(1160, 3400, 1710, 1f)]
    [InlineData(400, 3400, 1710, 0.7367f)]
    [InlineData(0, 1000, 1710, 0f)]
    public void The_map_scrolls_the_stage_to_play_to_the_middle_of_the_view(float y, float content, float view, float position) =>
        Assert.Equal(position, EventMap.ScrollPosition(y, content, view, 0.5f), 3);

    /// <summary>
    /// The map alone weighs 30. The character and half of the scenes add 25, giving 55, and the
    /// other half with the set-up brings the remaining 45.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 30)]
    [InlineData(1, 1, 0.5f, 0, 55)]
    [InlineData(1, 1, 1, 1, 100)]
    public void The_loading_percentage_weighs_the_map_the_character_the_scenes_and_the_set_up(float map, float character, float scenes, float init, int percent)
    {
        var c = new SceneObject("c").AddComponent<EventMapController>();
        // UpdatePercent writes into this text, so the bare controller needs one before the call.
        c.ProgressText = new SceneObject("t").AddComponent<Text>();
        (c.mapProgress, c.characterProgress, c.sceneProgress, c.initProgress) = (map, character, scenes, init);
        c.UpdatePercent();
        Assert.Equal(percent + "%", c.ProgressText.Value);
    }

    // ---- the result ----

    [Theory]
    [InlineData(true, 1, 8, 3, 1)]
    [InlineData(true, 7, 8, 3, 1)]
    [InlineData(true, 8, 8, 3, 2)]   // the last stage won: the map only
    [InlineData(false, 3, 8, 2, 0)]
    [InlineData(false, 3, 8, 0, 2)]  // the last ticket lost: no retry
    public void The_result_offers_the_next_stage_a_retry_or_the_map_only(bool won, int level, int last, int tickets, int layout) =>
        Assert.Equal(layout, SagaResultUI.ButtonLayout(won, level, last, tickets));
}
