/*
 * Puts a small quest table into the game's config, sends play reports to the daily quest service
 * and checks the quests' values, their statuses and the saved day record. The table must be set
 * before the service is first asked for the day, because the day's quests are built from the rows
 * of the current weekday. ResetSession marks a new play, a report goes to the current quest, and
 * finishing all quests of one link opens the next. Read decodes the record's file without going
 * through the service, so the file checks do not depend on what the service holds in memory.
 */
using System.Text;
using Game.Quests;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.Quests;

/// <summary>The daily quests' rules, as tables over a small quest table on a scripted clock: how reports reach
/// the current quest within a play's completion limit, how the chain opens, when the day changes, and the day
/// record's file.</summary>
public sealed class DailyQuestRulesTests : ProfileTestBase
{
    /// <summary>
    /// Ten tab-separated columns; Row writes its values in this same order, so the two must change
    /// together.
    /// </summary>
    const string Header = "dayGroup\tid\tdescription\tparamEffect\tparamValue\ttypeParam\ttypeShowUI\trubyReward\texpReward\tlevelUnlock";

    static DailyQuestService Quests => DailyQuestService.Instance;

    // 2024-03-10 is a Sunday
    void Table(params string[] rows) => ConfigManager.Instance.configDailyQuest = Table<ConfigDailyQuest, ConfigDailyQuestItem>(Header, rows);

    /// <summary>
    /// The rewards derive from the id so that tests can predict them: id 2 gets description 902, 2
    /// rubies and 20 experience. The link goes into the levelUnlock column, and the default weekday
    /// matches the scripted clock's Sunday.
    /// </summary>
    static string Row(int id, string effect, int target, string type, int link, string show = "NUMBER", string day = "SUNDAY") =>
        $"{day}\t{id}\t90{id}\t{effect}\t{target}\t{type}\t{show}\t{id}\t{id * 10}\t{link}";

    static ReportQuestModel R(DAILYQUEST_PARAM p, int v) => new(p, v);

    /// <summary>
    /// COMPARE keeps the highest value, so 900 followed by 300 stays at 900 and short of 1000. ADD
    /// sums the plays, 1 + 1 + 1 reaching 3, and its name is accepted in lower case too. A value
    /// may pass its target, as 5 does for a target of 3.
    /// </summary>
    public static TheoryData<string, string, int, ReportQuestModel[][], int[], DailyQuestStatus> Reports => new()
    {
        // the quest (effect, rule, target), the plays' report lists (each a new play), its value after each, its status
        { "SCORE", "COMPARE", 1000, [[R(DAILYQUEST_PARAM.SCORE, 600)], [R(DAILYQUEST_PARAM.SCORE, 900)], [R(DAILYQUEST_PARAM.SCORE, 1200)]], [600, 900, 1200], DailyQuestStatus.Finished },
        { "SCORE", "COMPARE", 1000, [[R(DAILYQUEST_PARAM.SCORE, 900)], [R(DAILYQUEST_PARAM.SCORE, 300)]], [900, 900], DailyQuestStatus.Running },
        { "HIT_PERFECT", "ADD", 3, [[R(DAILYQUEST_PARAM.HIT_PERFECT, 1)], [R(DAILYQUEST_PARAM.HIT_PERFECT, 1)], [R(DAILYQUEST_PARAM.HIT_PERFECT, 1)]], [1, 2, 3], DailyQuestStatus.Finished },
        { "HIT_PERFECT", "add", 3, [[R(DAILYQUEST_PARAM.HIT_PERFECT, 5)]], [5], DailyQuestStatus.Finished },
        // the greater-or-equal rule keeps the best value reported, like compare
        { "STAR_SONG", "GREATER_OR_EQUAL", 3, [[R(DAILYQUEST_PARAM.STAR_SONG, 2)], [R(DAILYQUEST_PARAM.STAR_SONG, 1)], [R(DAILYQUEST_PARAM.STAR_SONG, 4)]], [2, 2, 4], DailyQuestStatus.Finished },
        // only the first report of the quest's kind in a list counts; others are dropped
        { "SCORE", "COMPARE", 50000, [[R(DAILYQUEST_PARAM.STAR_SONG, 3), R(DAILYQUEST_PARAM.HIT_PERFECT, 120), R(DAILYQUEST_PARAM.SCORE, 45000)]], [45000], DailyQuestStatus.Running },
        { "HEADPHONE", "ADD", 1, [[R(DAILYQUEST_PARAM.STAR_SONG, 3), R(DAILYQUEST_PARAM.HIT_PERFECT, 120), R(DAILYQUEST_PARAM.SCORE, 45000)]], [0], DailyQuestStatus.Running },
        { "HIT_PERFECT", "ADD", 10, [[R(DAILYQUEST_PARAM.HIT_PERFECT, 4), R(DAILYQUEST_PARAM.HIT_PERFECT, 4)]], [4], DailyQuestStatus.Running },
        // a negative value is no measurement
        { "HIT_PERFECT", "ADD", 10, [[R(DAILYQUEST_PARAM.HIT_PERFECT, -4)], [R(DAILYQUEST_PARAM.HIT_PERFECT, 2)]], [0, 2], DailyQuestStatus.Running },
        // a quest no sender reports stays as it is
        { "COMBO", "ADD", 10, [[R(DAILYQUEST_PARAM.HIT_PERFECT, 20)]], [0], DailyQuestStatus.Running },
        // a target of 0 is reached by any report of its kind
        { "BATTLE_WIN", "ADD", 0, [[R(DAILYQUEST_PARAM.BATTLE_WIN, 0)]], [0], DailyQuestStatus.Finished },
    };

    [Theory, MemberData(nameof(Reports))]
    public void Reports_reach_the_current_quest_by_its_rule(string effect, string rule, int target, ReportQuestModel[][] plays, int[] values, DailyQuestStatus status)
    {
        // Quest 1 is in link 0, open from the start, and is the one measured. Quest 2 waits in
        // link 1, so finishing quest 1 does not finish the whole day.
        Table(Row(1, effect, target, rule, 0), Row(2, "SCORE", 1, "ADD", 1));
        for (int i = 0; i < plays.Length; i++)
        {
            // Each entry counts as a play of its own, so the limit on completions starts afresh
            // for it.
            Quests.ResetSession();
            // ToList hands the service a fresh list, which keeps the shared theory data unchanged.
            Quests.ReportDailyQuest(plays[i].ToList(), false);
            // The value is checked after every play, the status only once after the last.
            Assert.Equal(values[i], Quests.GetDailyQuest().quest_data[0].value);
        }
        Assert.Equal(status, Quests.GetDailyQuest().quest_data[0].status);
    }

    [Fact]
    public void A_play_completes_one_quest_at_most_and_a_new_session_or_the_next_play_completes_the_next()
    {
        // Three quests in a chain, each alone in its link, so each opens only when the one before
        // it is finished.
        Table(Row(1, "HEADPHONE", 1, "ADD", 0, "ONE"), Row(2, "HIT_PERFECT", 10, "ADD", 1), Row(3, "SCORE", 100, "COMPARE", 2));
        ConfigManager.Instance.GameConfigs.limmitReportQuestInOneSession = 1;
        var results = new List<ReportQuestModel> { R(DAILYQUEST_PARAM.STAR_SONG, 3), R(DAILYQUEST_PARAM.HIT_PERFECT, 40), R(DAILYQUEST_PARAM.SCORE, 500) };
        // the result screen's headset report completes the first quest; the play's list then counts for nothing
        Quests.ResetSession();
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.HEADPHONE, 1)], false);
        Quests.ReportDailyQuest(results, false);
        var day = Quests.GetDailyQuest();
        // The headset report used up the limit of one completion, so the list's 40 perfect hits
        // leave the second quest open at 0.
        Assert.Equal((DailyQuestStatus.Finished, DailyQuestStatus.Running, 0), (day.quest_data[0].status, day.quest_data[1].status, day.quest_data[1].value));
        // The current quest moves on as soon as the first is finished, even though this play can
        // no longer add to it.
        Assert.Same(day.quest_data[1], Quests.GetCurrentQuest());
        Assert.True(Quests.isNewCompleted);
        // a report sent as a new session (a battle won, a screen's headset) is heard after the limit
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.HIT_PERFECT, 4)], true);
        // Passing true starts a new session before the report is counted, so the 4 hits arrive
        // without a call to ResetSession.
        Assert.Equal(4, day.quest_data[1].value);
        // the next play completes the second quest
        Quests.ResetSession();
        // A new session also clears the mark that a quest was just completed.
        Assert.False(Quests.isNewCompleted);
        Quests.ReportDailyQuest(results, false);
        // The 4 hits from before and the 40 of this play make 44, well past the target of 10. The
        // third quest stays open although the same list holds a score of 500, because the limit of
        // one is used up again.
        Assert.Equal((DailyQuestStatus.Finished, 44, DailyQuestStatus.Running), (day.quest_data[1].status, day.quest_data[1].value, day.quest_data[2].status));
        // and with a limit of two one play completes two
        ConfigManager.Instance.GameConfigs.limmitReportQuestInOneSession = 2;
        Quests.ResetSession();
        Quests.ReportDailyQuest(results, false);
        // The third quest is the one still open; its 500 against a target of 100 finishes it, and
        // the day with it.
        Assert.Equal(DailyQuestStatus.Finished, day.quest_data[2].status);
        Assert.Equal(DailyQuestStatus.Finished, day.status);
        // the chain is through: the current quest is the last one, and reports find it done
        Assert.Same(day.quest_data[2], Quests.GetCurrentQuest());
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.SCORE, 900)], true);
        // Under COMPARE the 900 would replace 500, but a finished quest takes no more reports.
        Assert.Equal(500, day.quest_data[2].value);
    }

    [Fact]
    public void Links_of_several_quests_open_together_and_the_next_opens_when_all_are_done()
    {
        // Quests 2 and 3 share link 1, and quest 4 in link 2 depends on both of them.
        Table(Row(1, "HEADPHONE", 1, "ADD", 0, "ONE"), Row(2, "HIT_PERFECT", 5, "ADD", 1), Row(3, "SCORE", 100, "COMPARE", 1), Row(4, "STAR_SONG", 3, "COMPARE", 2));
        var day = Quests.GetDailyQuest();
        Assert.Equal(new[] { DailyQuestStatus.Running, DailyQuestStatus.Lock, DailyQuestStatus.Lock, DailyQuestStatus.Lock }, day.quest_data.Select(q => q.status));
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.HEADPHONE, 1)], true);
        // One finished quest opens the whole next link at once, while the link after it stays
        // locked.
        Assert.Equal(new[] { DailyQuestStatus.Finished, DailyQuestStatus.Running, DailyQuestStatus.Running, DailyQuestStatus.Lock }, day.quest_data.Select(q => q.status));
        // the current quest is the first open one; the other of its link waits its turn
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.HIT_PERFECT, 5)], true);
        // Quest 2 is done but quest 3 of the same link is not, so link 2 must still be shut.
        Assert.Equal(DailyQuestStatus.Lock, day.quest_data[3].status);
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.SCORE, 100)], true);
        Assert.Equal(DailyQuestStatus.Running, day.quest_data[3].status);
    }

    [Fact]
    public void A_row_the_game_cannot_count_is_left_out_with_its_id_and_its_link_does_not_shut_the_chain()
    {
        var warnings = new List<string>();
        var sink = Log.Sink;
        // Warnings are collected and each message is still passed on to the previous sink, which
        // the finally block puts back because the sink is static.
        Log.Sink = (l, t) => { if (l == Log.Level.Warning) warnings.Add(t); sink(l, t); };
        try
        {
            // Row 2 has an unknown effect, row 3 an unknown rule and row 4 an unknown look, which
            // together empties link 1. Row 6 is well formed but belongs to Monday, so it is not
            // part of this Sunday.
            Table(Row(1, "HIT_PERFECT", 5, "ADD", 0), Row(2, "JUMP", 1, "ADD", 1), Row(3, "SCORE", 10, "SOMETIMES", 1),
                Row(4, "SCORE", 10, "COMPARE", 1, "BAR"), Row(5, "STAR_SONG", 3, "COMPARE", 2), Row(6, "SCORE", 1, "ADD", 0, day: "MONDAY"));
            var day = Quests.GetDailyQuest();
            Assert.Equal(new[] { 1, 5 }, day.quest_data.Select(q => q.id));
            // Each rejected row must be named in exactly one warning, so a bad table can be traced
            // to its ids.
            foreach (var id in new[] { "2", "3", "4" }) Assert.Single(warnings, w => w.Contains("quest " + id + " of SUNDAY left out", StringComparison.Ordinal));
            // link 1 lost its quests: finishing link 0 opens link 2
            Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.HIT_PERFECT, 5)], true);
            Assert.Equal(DailyQuestStatus.Running, day.quest_data[1].status);
            Assert.Same(day.quest_data[1], Quests.GetCurrentQuest());
        }
        finally { Log.Sink = sink; }
    }

    [Fact]
    public void Claiming_takes_only_a_finished_quest_once_and_writes_the_record()
    {
        Table(Row(1, "HIT_PERFECT", 5, "ADD", 0), Row(2, "SCORE", 10, "COMPARE", 1));
        Assert.False(Quests.OnClaim(1));       // running
        Assert.False(Quests.OnClaim(2));       // locked
        Assert.False(Quests.OnClaim(9));       // not today's
        // Six hits against a target of 5 finish quest 1, the one state in which a claim is
        // accepted.
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.HIT_PERFECT, 6)], true);
        Assert.True(Quests.OnClaim(1));
        Assert.False(Quests.OnClaim(1));       // claimed
        // Read from the file with no ForceSave before it, so the claim itself must have written
        // the record.
        Assert.Equal(DailyQuestStatus.Claimed, Read()!.quest_data[0].status);
        // Quest 1 pays 1 ruby and 10 experience as its row says; an id that is not in today's
        // quests pays 0 of both and does not throw.
        Assert.Equal((1, 10, 0, 0), (Quests.GetRubyReward(1), Quests.GetExpReward(1), Quests.GetRubyReward(9), Quests.GetExpReward(9)));
        // Quest 2 is still unclaimed, so one claim must not count as all.
        Assert.False(Quests.GetDailyQuest().IsClaimedAllQuest());
    }

    /// <summary>
    /// A locked quest reads as 0 whatever its value, yet its bar still follows the value: 20 of 50
    /// gives "0/50" and 0.4. A finished quest is capped at its target, so 62 of 50 reads "50/50"
    /// with a full bar.
    /// </summary>
    public static TheoryData<string, int, DailyQuestStatus, int, string, float> Shown => new()
    {
        // look, target, status, value: text, bar
        { "ONE", 1, DailyQuestStatus.Running, 0, "0/1", 0f },
        { "ONE", 1, DailyQuestStatus.Lock, 0, "0/1", 0f },
        { "ONE", 1, DailyQuestStatus.Finished, 1, "1/1", 1f },
        { "ONE", 1, DailyQuestStatus.Claimed, 1, "1/1", 1f },
        // only the exact "ONE" is the yes/no look
        { "one", 1, DailyQuestStatus.Running, 0, "0/1", 0f },
        { "NUMBER", 50, DailyQuestStatus.Running, 20, "20/50", 0.4f },
        { "NUMBER", 50, DailyQuestStatus.Lock, 20, "0/50", 0.4f },
        { "NUMBER", 50, DailyQuestStatus.Finished, 62, "50/50", 1f },
        { "NUMBER", 50, DailyQuestStatus.Claimed, 50, "50/50", 1f },
        // a target of 0 shows a full bar
        { "NUMBER", 0, DailyQuestStatus.Running, 0, "0/0", 1f },
    };

    [Theory, MemberData(nameof(Shown))]
    public void A_quests_progress_reads_and_fills_the_same_on_the_popup_and_the_strip(string look, int target, DailyQuestStatus status, int value, string text, float bar)
    {
        // The row and the quest are built by hand, so the text and the bar are checked without a
        // table, a clock or a file.
        var row = new ConfigDailyQuestItem { typeShowUI = look, paramValue = target };
        var quest = new QuestElementModel { status = status, value = value };
        Assert.Equal(text, QuestProgress.Text(row, quest));
        // Compared to three decimals, because the fill is a float.
        Assert.Equal(bar, QuestProgress.Fill(row, quest), 3);
    }

    // ---- the day and its file ----

    static DailyQuestModel? Read()
    {
        // Undoes the file's layers in turn: bytes to UTF-8 text, text to JSON, JSON to the model.
        // Content that does not deserialize gives null, while a missing file throws.
        var bytes = File.ReadAllBytes(FileUtilities.GetWritablePath(DailyQuestService.FileName));
        var json = FileUtilities.DecodeData(Encoding.UTF8.GetString(bytes));
        return FileUtilities.JSONSerializer.TryDeserialize<DailyQuestModel>(json, out var m) ? m : null;
    }

    /// <summary>
    /// Comparing the day number alone would miss a year: 2023-03-11 and 2024-03-10 are both day 70,
    /// since 2024 has a 29 February. Comparing month and day would miss the last row, where only
    /// the year differs.
    /// </summary>
    public static TheoryData<DateTime, DateTime, bool> DayChanges => new()
    {
        // built, read again, replaced
        { new(2024, 3, 10, 9, 0, 0), new(2024, 3, 10, 23, 59, 0), false },
        { new(2024, 3, 10, 23, 59, 0), new(2024, 3, 11, 0, 1, 0), true },
        { new(2024, 12, 31, 20, 0, 0), new(2025, 1, 1, 8, 0, 0), true },
        // a record exactly a year old: the same day of the year, another date
        { new(2023, 3, 11, 9, 0, 0), new(2024, 3, 10, 9, 0, 0), true },
        { new(2024, 3, 10, 9, 0, 0), new(2025, 3, 10, 9, 0, 0), true },
    };

    [Theory, MemberData(nameof(DayChanges))]
    public void A_new_local_calendar_date_year_included_starts_a_fresh_day(DateTime built, DateTime later, bool replaced)
    {
        // One row for each of the two weekdays, so both the old and the new day have a quest. In
        // the first case both rows fall on the same Sunday.
        Table(Row(1, "HIT_PERFECT", 50, "ADD", 0, day: built.DayOfWeek.ToString().ToUpperInvariant()),
              Row(2, "SCORE", 10, "ADD", 0, day: later.DayOfWeek.ToString().ToUpperInvariant()));
        // The clock is set before the first report, because the day record is built on first use
        // and takes its start time from it.
        Now = built;
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.HIT_PERFECT, 7), R(DAILYQUEST_PARAM.SCORE, 3)], true);
        Now = later;
        var day = Quests.GetDailyQuest();
        // A kept record still has its original start time, and a replaced one starts at the later
        // moment.
        Assert.Equal(replaced ? later.Ticks : built.Ticks, day.time_start);
        Assert.Equal((replaced ? later : built).DayOfWeek.ToString().ToUpperInvariant(), day.day_of_week);
        // In the kept day the 7 hits count, while the score of 3 is dropped because the hit quest
        // is the current one; a sum of 10 would mean it had leaked into the second quest. A fresh
        // day starts at 0.
        Assert.Equal(replaced ? 0 : 7, day.quest_data.Sum(q => q.value));
        // the fresh day is written at once
        Assert.Equal(day.time_start, Read()!.time_start);
    }

    [Fact]
    public void The_day_record_round_trips_through_its_encoded_file_with_its_keys_in_order()
    {
        Table(Row(1, "HIT_PERFECT", 5, "ADD", 0), Row(2, "SCORE", 100, "COMPARE", 1));
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.HIT_PERFECT, 6)], true);
        Quests.ReportDailyQuest([R(DAILYQUEST_PARAM.SCORE, 40)], true);
        // Puts the progress into the file before the file is read directly.
        Quests.ForceSave();
        var text = FileUtilities.DecodeData(Encoding.UTF8.GetString(File.ReadAllBytes(FileUtilities.GetWritablePath(DailyQuestService.FileName))));
        // Pins the key order and the form of the values: the start time is written as ticks and
        // the statuses as names, not numbers.
        Assert.StartsWith("{\"day_of_week\":\"SUNDAY\",\"time_start\":" + Now.Ticks + ",\"status\":\"Running\",\"quest_data\":[{\"id\":1,\"value\":6,\"status\":\"Finished\",\"level\":0}", text);
        // The current level is 1 because link 0 was finished by the first report and link 1 is now
        // open.
        Assert.EndsWith(",\"currentLevelQuest\":1}", text);
        // The raw file must differ from the decoded text, which shows that the record is not
        // stored as plain JSON.
        Assert.NotEqual(text, Encoding.UTF8.GetString(File.ReadAllBytes(FileUtilities.GetWritablePath(DailyQuestService.FileName))));

        // a new run reads it back as it was
        World.NewHost();
        // The quest table is set up again for the new host, with the same rows, so the saved ids
        // still find their quests.
        Table(Row(1, "HIT_PERFECT", 5, "ADD", 0), Row(2, "SCORE", 100, "COMPARE", 1));
        var day = Quests.GetDailyQuest();
        // Both the finished and the half-done quest must come back: 6 of 5 as finished, 40 of 100
        // as running.
        Assert.Equal(new[] { (1, 6, DailyQuestStatus.Finished), (2, 40, DailyQuestStatus.Running) }, day.quest_data.Select(q => (q.id, q.value, q.status)));
        Assert.Equal(1, day.currentLevelQuest);
    }

    /// <summary>
    /// The contents fail at different depths: text that is not JSON, a record whose quest list is
    /// null, a status name that does not exist, and a file with nothing in it.
    /// </summary>
    [Theory]
    [InlineData("not a record at all")]
    [InlineData("{\"day_of_week\":\"SUNDAY\",\"quest_data\":null}")]
    [InlineData("{\"day_of_week\":\"SUNDAY\",\"status\":\"Sleeping\",\"quest_data\":[]}")]
    [InlineData("")]
    public void A_corrupt_file_starts_a_fresh_day_written_at_once_with_one_warning(string content)
    {
        Table(Row(1, "HIT_PERFECT", 5, "ADD", 0));
        // The file is put in place before the service first asks for the day. Non-empty content is
        // encoded like a real record, so it gets through decoding and fails on what it says; the
        // empty case is written as a truly empty file.
        File.WriteAllText(FileUtilities.GetWritablePath(DailyQuestService.FileName), content.Length == 0 ? "" : FileUtilities.EncodeData(content));
        var warnings = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (l, t) => { if (l == Log.Level.Warning) warnings.Add(t); sink(l, t); };
        DailyQuestModel day;
        // The second call must use the day the first one built; if it read the bad file again,
        // there would be a second warning.
        try { day = Quests.GetDailyQuest(); Quests.GetDailyQuest(); }
        finally { Log.Sink = sink; }
        // The start time is the current clock and the single quest comes from the table, so
        // nothing of the bad record was kept.
        Assert.Equal((Now.Ticks, 1), (day.time_start, day.quest_data.Count));
        Assert.Single(warnings, w => w.Contains(DailyQuestService.FileName, StringComparison.Ordinal));
        // The bad file has already been replaced by a readable record, with no ForceSave in
        // between.
        Assert.Equal(Now.Ticks, Read()!.time_start);
    }
}
