using System.Text;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Analytics;
using Platform.Analytics;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>The economy counters over the hub's stand-ins: each source and purpose with its counter and event, the
/// report with its twins and the zero record after it, the file at a first start, an old file, a bad file, and
/// amounts that must change nothing.</summary>
public sealed class EconomyCountersTests : IDisposable
{
    readonly AnalyticsHubFixture _f = new(name: "economy-counters");
    readonly LogActionService _service = new();

    /// <summary>
    /// Filled by the log handler and locked there, since a warning may be raised on another thread.
    /// </summary>
    readonly List<string> Warnings = new();

    /// <summary>
    /// The order matters: the hub is put in place and both AppsFlyer switches are on before
    /// InitAppsFlyer runs, and Clear comes last so that lines from this setup do not show up in a
    /// test's lists.
    /// </summary>
    public EconomyCountersTests()
    {
        // The handler is kept in a variable because the same delegate must be removed at the end.
        // OnLog is static, and a handler left on it would go on collecting warnings from later
        // tests.
        Action<LogV2.Entry> warned = e => { if (e.Level == Log.Level.Warning) lock (Warnings) Warnings.Add(e.Text); };
        LogV2.OnLog += warned;
        _f.World.OnEnd(() => LogV2.OnLog -= warned);
        _f.World.Override(_f.Hub);
        var config = ConfigManager.Instance;
        config.GameConfigs.ENABLE_APPFLYER = config.GameConfigsFrb.ENABLE_APPFLYER = true;
        _f.Hub.InitAppsFlyer();
        // Level 4 is the default in Event below; the two must agree, or the expected events will
        // not match.
        PlayerDataService.Instance!.GetPlayerData().Level = 4;
        _f.Clear();
    }

    public void Dispose() => _f.Dispose();

    string FilePath => FileUtilities.GetWritablePath(LogActionService.FileName);

    List<string> Engine => _f.Records(EngineAnalyticsStandIn.FileName);

    /// <summary>
    /// Keeps the lines that begin with "event", so other calls recorded by AppsFlyer, such as its
    /// start, do not count as twins.
    /// </summary>
    List<string> Twins => _f.Records(AppsFlyerStandIn.FileName).Where(l => l.StartsWith("event", StringComparison.Ordinal)).ToList();

    /// <summary>The record as its file holds it, decoded.</summary>
    LogActionModel Stored()
    {
        // Undoes the steps of a save in reverse: bytes to text, text decoded, JSON to a model. It
        // throws when the file is missing, so a test must have caused a write first.
        var text = FileUtilities.DecodeData(Encoding.UTF8.GetString(File.ReadAllBytes(FilePath)));
        Assert.True(FileUtilities.JSONSerializer.TryDeserialize<LogActionModel>(text, out var m));
        return m!;
    }

    /// <summary>
    /// With two dollar signs, double braces take a value and single ones are plain text.
    /// Event("coin_spent_2", 45) gives: event
    /// "name":"coin_spent_2","parameters":{"coin_spent_2":45,"level":4}. The amount is stored under
    /// the event's own name.
    /// </summary>
    static string Event(string name, int amount, int level = 4) =>
        $$"""event "name":"{{name}}","parameters":{"{{name}}":{{amount}},"level":{{level}}}""";

    /// <summary>
    /// Looks the counter up by name as a public field. A misspelt name, or a field turned into a
    /// property, ends in a null reference here and not in a failed comparison.
    /// </summary>
    static int Counter(LogActionModel m, string field) => (int)typeof(LogActionModel).GetField(field)!.GetValue(m)!;

    /// <summary>
    /// The preference is set before Init because Init clears an existing record once while the mark
    /// is missing. The Clear afterwards removes anything the start itself sent.
    /// </summary>
    void Started()
    {
        Prefs.SetInt(LogActionService.LOG_MODEL_RESET_FT, 1);
        _service.Init();
        _f.Clear();
    }

    /// <summary>
    /// Each row holds a source's number, the counter it raises and its event, or null when it sends
    /// none. Numbers 2 and 10, and the undefined 42, fall to ruby_from_other without an event.
    /// </summary>
    public static TheoryData<int, string, string?> Grants => new()
    {
        { 0, "ruby_from_iap", "ruby_receive_iap_2" },
        { 1, "ruby_from_levelup", "ruby_receive_lvup_2" },
        { 2, "ruby_from_other", null },
        { 3, "ruby_from_quest", "ruby_receive_quest_2" },
        { 4, "ruby_from_online", "ruby_receive_online_2" },
        { 5, "ruby_from_login_facebook", "ruby_receive_login_2" },
        { 6, "ruby_from_first_time", "ruby_receive_firsttime_2" },
        // the daily reward shares the first start's event
        { 7, "ruby_from_daily", "ruby_receive_firsttime_2" },
        { 8, "ruby_from_video_rewarded", "ruby_receive_video_2" },
        { 9, "ruby_from_challenge", "ruby_receive_challenge_2" },
        { 10, "ruby_from_other", null },
        { 42, "ruby_from_other", null },
    };

    /// <summary>
    /// For row 7 a grant of 10 sets ruby_receive and ruby_from_daily to 10 and sends
    /// ruby_receive_firsttime_2 with 10. The other ruby_from_ fields are found by reflection, so a
    /// source added to the model later is covered as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grants))]
    public void A_diamond_grant_raises_the_total_and_its_source_and_sends_the_source_event(int type, string counter, string? evt)
    {
        Started();
        _service.logRubyReceive(10, (RubyReceiveType)type);
        var m = _service.GetLogAction();
        Assert.Equal(10, m.ruby_receive);
        Assert.Equal(10, Counter(m, counter));
        // no other source moved
        foreach (var f in typeof(LogActionModel).GetFields().Where(f => f.Name.StartsWith("ruby_from_", StringComparison.Ordinal) && f.Name != counter))
            Assert.Equal(0, (int)f.GetValue(m)!);
        Assert.True(m.is_need_save && m.is_need_sync);
        // Events with "_2_2" are filtered out because a video grant can send a second one,
        // depending on how many came before; that rule has its own test.
        Assert.Equal(evt == null ? [] : new[] { Event(evt, 10) }, Engine.Where(l => !l.Contains("_2_2", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Same layout as Grants: number, counter, event or null. An undefined number such as 42 is
    /// counted as spent_for_other and sends nothing.
    /// </summary>
    public static TheoryData<int, string, string?> Payments => new()
    {
        { 0, "spent_for_song", "ruby_spent_purchasesong_2" },
        { 1, "spent_for_life", "ruby_spent_life_2" },
        { 2, "spent_for_continue", "ruby_spent_continue_2" },
        { 3, "spent_for_other", null },
        { 42, "spent_for_other", null },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_diamond_payment_raises_the_total_and_its_purpose_and_sends_the_purpose_event(int type, string counter, string? evt)
    {
        Started();
        _service.logRubySpent(25, (RubySpendType)type);
        var m = _service.GetLogAction();
        Assert.Equal(25, m.spent);
        Assert.Equal(25, Counter(m, counter));
        // The four purposes must add up to the total. With 25 already in the expected one, the
        // other three have to sum to zero, so the payment was not counted twice.
        Assert.Equal(25, m.spent_for_song + m.spent_for_life + m.spent_for_continue + m.spent_for_other);
        Assert.Equal(evt == null ? [] : new[] { Event(evt, 25) }, Engine);
    }

    /// <summary>
    /// A negative amount would lower a counter, and a zero would cause a save for nothing. Both are
    /// refused before the record is touched, as the unset save mark shows.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void An_amount_of_zero_or_less_changes_nothing_and_sends_nothing(int amount)
    {
        Started();
        _service.logRubyReceive(amount, RubyReceiveType.From_IAP);
        _service.logRubySpent(amount, RubySpendType.To_Purchase_Song);
        _service.LogReceiveCoin(amount);
        _service.LogCoinSpent(amount);
        Assert.False(_service.HasUpdateData());
        Assert.False(_service.IsCheckNeedSave());
        Assert.Empty(Engine);
    }

    /// <summary>
    /// The counters add up, 120 + 30 = 150, but each event carries just its own amount, so the
    /// second receipt sends 30. The events keep the order of the calls.
    /// </summary>
    [Fact]
    public void Coins_in_and_out_are_counted_and_sent_with_the_level()
    {
        Started();
        _service.LogReceiveCoin(120);
        _service.LogCoinSpent(45);
        _service.LogReceiveCoin(30);
        var m = _service.GetLogAction();
        Assert.Equal((150, 45), (m.coin_receive, m.coin_spent));
        Assert.Equal(new[] { Event("coin_receive_2", 120), Event("coin_spent_2", 45), Event("coin_receive_2", 30) }, Engine);
    }

    /// <summary>
    /// The first run makes grants one and two, the next run three and four, and the second event
    /// follows the fourth. The new service object knows nothing of the first, so the count has to
    /// live outside it.
    /// </summary>
    [Fact]
    public void A_video_grant_sends_its_event_each_time_and_the_second_event_every_other_time_across_runs()
    {
        Started();
        _service.logRubyReceive(5, RubyReceiveType.From_Video_Rewarded);
        _service.logRubyReceive(5, RubyReceiveType.From_Video_Rewarded);
        // another start of the game counts on
        var next = new LogActionService();
        next.Init();
        _f.Clear();
        next.logRubyReceive(5, RubyReceiveType.From_Video_Rewarded);
        next.logRubyReceive(5, RubyReceiveType.From_Video_Rewarded);
        Assert.Equal(new[]
        {
            Event("ruby_receive_video_2", 5), Event("ruby_receive_video_2", 5), """event "name":"ruby_receive_video_2_2","parameters":{}""",
        }, Engine);
    }

    /// <summary>
    /// Adding 10 to 2147483646 would wrap an int to -2147483640. The sum is held at int.MaxValue
    /// instead, for both the total and its source.
    /// </summary>
    [Fact]
    public void A_counter_stays_at_the_largest_count_rather_than_wrap()
    {
        Started();
        _service.logRubyReceive(int.MaxValue - 1, RubyReceiveType.From_Quest);
        _service.logRubyReceive(10, RubyReceiveType.From_Quest);
        var m = _service.GetLogAction();
        Assert.Equal((int.MaxValue, int.MaxValue), (m.ruby_receive, m.ruby_from_quest));
    }

    /// <summary>
    /// Started is left out on purpose, so no record is loaded. A diamond call then does nothing,
    /// while a coin call loads the record itself. The diamond calls must come first, because after
    /// the coins the record is no longer null.
    /// </summary>
    [Fact]
    public void Diamonds_before_the_start_are_not_counted_but_coins_load_the_record()
    {
        _service.logRubyReceive(10, RubyReceiveType.From_IAP);
        _service.logRubySpent(10, RubySpendType.To_Add_Life);
        Assert.Null(_service.logAction);
        _service.LogReceiveCoin(8);
        Assert.Equal(8, _service.logAction!.coin_receive);
        Assert.Equal(0, _service.logAction.ruby_receive + _service.logAction.spent);
    }

    /// <summary>
    /// Case counts, and digits are not accepted: "3" goes to ruby_from_other although 3 is the
    /// number of the quest source. An ordinary enum parse would take it, so replacing the name
    /// check with one changes the counts.
    /// </summary>
    [Theory]
    [InlineData("From_Quest", "ruby_from_quest")]
    [InlineData("From_Login_Facebook", "ruby_from_login_facebook")]
    [InlineData("from_quest", "ruby_from_other")]
    [InlineData("3", "ruby_from_other")]
    [InlineData("", "ruby_from_other")]
    [InlineData("Shop", "ruby_from_other")]
    public void A_reason_given_as_text_is_its_source_only_by_its_exact_name(string reason, string counter)
    {
        Started();
        _service.logRubyReceive(3, reason);
        _service.logRubyReceive(4, reason);
        Assert.Equal(7, Counter(_service.GetLogAction(), counter));
        // Two calls give the same unknown reason but leave a single warning, so a repeated mistake
        // does not fill the log.
        Assert.Equal(counter == "ruby_from_other" ? 1 : 0, Warnings.Count(w => w.Contains("no source of diamonds", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The totals come from the calls: 20 + 7 + 3 = 30 diamonds received and 12 + 2 = 14 spent,
    /// with 50 coins in and 9 out. The grants are made out of order on purpose, since the report
    /// follows its own order and puts the purchase source before the first start.
    /// </summary>
    [Fact]
    public void The_report_sends_each_total_and_its_twin_then_the_coins_and_starts_from_zero()
    {
        Started();
        _service.logRubyReceive(20, RubyReceiveType.From_First_Time);
        _service.logRubyReceive(7, RubyReceiveType.From_IAP);
        _service.logRubyReceive(3, RubyReceiveType.From_Rewarded);
        _service.logRubySpent(12, RubySpendType.To_Purchase_Song);
        _service.logRubySpent(2, RubySpendType.To_Other);
        _service.LogReceiveCoin(50);
        _service.LogCoinSpent(9);
        _service.LogUserShowFullScreenAds();
        _service.LogUserAddPremiumSong("Canon");
        // Removes the events sent by the calls above, so Engine and Twins hold the report alone.
        _f.Clear();

        var raw = _service.LogAllActionForBri();

        // Counters at zero send nothing. The total received carries the level while the single
        // sources and purposes do not, and the 14 spent in total has no event of its own. The coin
        // events here lack the "_2" ending of those sent with each change.
        Assert.Equal(new[]
        {
            Event("ruby_receive_new", 30),
            """event "name":"ruby_from_iap_new","parameters":{"ruby_from_iap_new":7}""",
            """event "name":"ruby_from_first_time_new","parameters":{"ruby_from_first_time_new":20}""",
            """event "name":"ruby_from_other_new","parameters":{"ruby_from_other_new":3}""",
            """event "name":"spent_for_song_new","parameters":{"spent_for_song_new":12}""",
            """event "name":"spent_for_other_new","parameters":{"spent_for_other_new":2}""",
            Event("coin_spent", 9),
            Event("coin_receive", 50),
        }, Engine);
        // The twins share two event names and tell the counters apart by af_content_type, with the
        // quantity as text. Coins have no twin.
        Assert.Equal(new[]
        {
            """event "name":"af_ruby_receive","parameters":{"af_content_type":"ruby_receive","af_quantity":"30"}""",
            """event "name":"af_ruby_receive","parameters":{"af_content_type":"ruby_from_iap","af_quantity":"7"}""",
            """event "name":"af_ruby_receive","parameters":{"af_content_type":"ruby_from_first_time","af_quantity":"20"}""",
            """event "name":"af_ruby_receive","parameters":{"af_content_type":"ruby_from_other","af_quantity":"3"}""",
            """event "name":"af_ruby_spent","parameters":{"af_content_type":"spent_for_song","af_quantity":"12"}""",
            """event "name":"af_ruby_spent","parameters":{"af_content_type":"spent_for_other","af_quantity":"2"}""",
        }, Twins);

        // the text sent to the backend holds what was counted, the record and its file are zero
        Assert.True(FileUtilities.JSONSerializer.TryDeserialize<LogActionModel>(raw, out var sent));
        // The returned text must be made before the counters are reset, or it would report zeros.
        Assert.Equal((30, 14, 50, 9, 1), (sent!.ruby_receive, sent.spent, sent.coin_receive, sent.coin_spent, sent.fullScreen_ads));
        Assert.Equal(["Canon"], sent.list_song_name_purchased_today);
        Assert.False(sent.is_need_save);
        Assert.False(_service.HasUpdateData());
        var stored = Stored();
        Assert.Equal((0, 0, 0, 0), (stored.ruby_receive, stored.spent, stored.coin_receive, stored.fullScreen_ads));
        Assert.Empty(stored.list_song_name_purchased_today);
    }

    /// <summary>
    /// Shown interstitials are counted and travel with the next report, but alone they do not call
    /// for an upload; a click does.
    /// </summary>
    [Fact]
    public void Only_interstitials_since_the_report_are_nothing_to_upload()
    {
        Started();
        _service.LogUserShowFullScreenAds();
        _service.LogUserShowFullScreenAds();
        Assert.False(_service.HasUpdateData());
        _service.LogUserClickAdsInstead();
        Assert.True(_service.HasUpdateData());
    }

    /// <summary>
    /// Neither Started nor the preference is used, so this is a true first start: no file and no
    /// mark. Init leaves both behind, and with the counters at zero there is nothing to send.
    /// </summary>
    [Fact]
    public void A_first_start_writes_a_zero_record_reports_nothing_and_marks_the_clearing_done()
    {
        Assert.False(File.Exists(FilePath));
        _service.Init();
        Assert.True(File.Exists(FilePath));
        Assert.False(Stored().HasUpdateData());
        Assert.Equal(1, Prefs.GetInt(LogActionService.LOG_MODEL_RESET_FT, 0));
        Assert.Empty(Engine);
        Assert.Empty(Twins);
        // the stored text never carries the unsaved mark
        Assert.DoesNotContain("\"is_need_save\":true", FileUtilities.DecodeData(Encoding.UTF8.GetString(File.ReadAllBytes(FilePath))));
    }

    /// <summary>
    /// Without the mark the old counts are thrown away and nothing is reported. With it the 15 are
    /// sent as a total and as the quest source. Either way the record is at zero after Init.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 15)]
    public void An_old_file_is_cleared_once_before_its_report(bool clearedBefore, int reported)
    {
        var old = new LogActionModel { ruby_receive = 15, ruby_from_quest = 15 };
        // Saves the old record in the same encoded form that Stored reads. This has to happen
        // before Init, which loads the file.
        Assert.NotNull(FileUtilities.SaveFile(Encoding.UTF8.GetBytes(FileUtilities.EncodeData(FileUtilities.JSONSerializer.Serialize(old))), LogActionService.FileName));
        if (clearedBefore) Prefs.SetInt(LogActionService.LOG_MODEL_RESET_FT, 1);
        _service.Init();
        Assert.Equal(reported == 0 ? [] : new[] { Event("ruby_receive_new", reported),
            $$"""event "name":"ruby_from_quest_new","parameters":{"ruby_from_quest_new":{{reported}}}""" }, Engine);
        Assert.Equal(0, _service.GetLogAction().ruby_receive);
    }

    /// <summary>
    /// Covers an empty file, plain text and odd characters. The record must not be lost without
    /// trace: its bytes move to a file ending in .bad, a warning names it, and a fresh zero record
    /// takes its place.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not the encoded form")]
    [InlineData("\u00ff\u00fe")]
    public void A_file_that_does_not_read_is_kept_aside_and_counting_starts_from_zero(string content)
    {
        File.WriteAllText(FilePath, content);
        // The bytes are taken before Init, because Init replaces this file.
        var bytes = File.ReadAllBytes(FilePath);
        // With the mark set, the one-time clearing is ruled out as the reason for the zero record.
        Prefs.SetInt(LogActionService.LOG_MODEL_RESET_FT, 1);
        _service.Init();
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".bad"));
        Assert.False(Stored().HasUpdateData());
        Assert.Contains(Warnings, w => w.Contains("ActionService.bad", StringComparison.Ordinal));
        _service.logRubyReceive(4, RubyReceiveType.From_Quest);
        Assert.Equal(4, _service.GetLogAction().ruby_from_quest);
    }

    /// <summary>
    /// A save may clear the unsaved mark only after the write has succeeded. If it did so earlier,
    /// the 6 diamonds counted here would be missing from the file until another change came.
    /// </summary>
    [Fact]
    public void A_write_that_fails_leaves_the_record_unsaved_so_the_next_save_writes_it()
    {
        Started();
        _service.logRubyReceive(6, RubyReceiveType.From_Quest);
        // the side file is a link to a folder, which the file store leaves in place: the write fails
        var folder = Directory.CreateDirectory(Path.Combine(_f.World.Temp, "elsewhere")).FullName;
        var side = FilePath + ".tmp";
        File.CreateSymbolicLink(side, folder);
        _service.Save();
        Assert.True(_service.IsCheckNeedSave());
        Assert.Contains(Warnings, w => w.Contains("next save tries again", StringComparison.Ordinal));
        // Empties the error list after the provoked failure, so anything it holds later comes from
        // the second save.
        _f.World.Errors.Clear();
        // The failed save may or may not have left the link, so it is looked for first. Deleting
        // it frees the side file's name for the second save.
        if (Path.Exists(side)) File.Delete(side);
        _service.Save();
        Assert.False(_service.IsCheckNeedSave());
        Assert.Equal(6, Stored().ruby_from_quest);
    }
}
