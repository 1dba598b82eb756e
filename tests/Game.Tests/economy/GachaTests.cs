/*
 * Builds small chest tables from tab-separated rows and checks which rewards can be drawn, how
 * timed ones are stored and when they expire. The constructor puts a scripted clock into the
 * world, so time passes when a test moves it and game routines run when the test steps the host.
 * The services keep their state in the profile and in Prefs. A restart is therefore played as a
 * clock restart, a new host and a reload of Prefs, with the profile flushed beforehand.
 */
using Brivelo.Utils;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.Economy;

/// <summary>The chest table's queries with a seeded random, and the timed rewards and free chest on a scripted
/// clock.</summary>
public sealed class GachaTests : ProfileTestBase
{
    static readonly DateTime T = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    readonly ScriptedClockSource _clock;

    /// <summary>
    /// The column order must match the values joined in Row, or the cells land in the wrong fields.
    /// </summary>
    const string Header = "id\ttier\trate\tname\ttype\tdescription\ttimevalue\tparam\tparamvalue\timageid\teventname";

    static ConfigGacha Gacha(params string[] rows)
    {
        var t = Table<ConfigGacha, ConfigGachaModel>(Header, rows);
        // The table is built from text here, so the step that follows loading is called by hand
        // before any query.
        t.OnDataLoaded();
        return t;
    }

    /// <summary>
    /// The time value is in days and may be a fraction: 0.5 is granted as 43,200 seconds. The
    /// invariant culture keeps the decimal point on machines that would write a comma.
    /// </summary>
    static string Row(int id, int tier, string type, float days = 0, string param = "NONE", int value = 0, float rate = 1) =>
        string.Join("\t", id, tier, rate.ToString(System.Globalization.CultureInfo.InvariantCulture), "r" + id, type, "d",
            days.ToString(System.Globalization.CultureInfo.InvariantCulture), param, value, "", "");

    /// <summary>
    /// Tier 1 holds rows 1 and 8, tier 2 holds 2, 13 and 14, tier 3 holds 3 and 10, and tier 4
    /// holds 4 and 12. The expected ids and tiers below depend on this layout.
    /// </summary>
    static readonly ConfigGacha Table = Gacha(
        Row(1, 1, "DIAMONDS"), Row(2, 2, "LIFE"), Row(3, 3, "SONG,DIAMONDS"), Row(4, 4, "VIP", 1),
        Row(8, 1, "EXP", 1, "MULTI", 2), Row(10, 3, "REMOVE_ADS", 1), Row(12, 4, "UNLIMITED_LIFE", 1), Row(13, 2, "SONG"),
        Row(14, 2, "DIAMONDS"));

    public GachaTests()
    {
        _clock = TestClocks.Use(World, new ScriptedClockSource(T));
    }

    /// <summary>
    /// Asked of the current service at each use, so after World.NewHost it reads the reloaded
    /// profile.
    /// </summary>
    PlayerDataModel P => PlayerDataService.Instance!.GetPlayerData();

    /// <summary>
    /// Each case gives the excluded kinds, the free key, the first pick and the ids expected in
    /// table order. Row 3 has two parts: excluding DIAMONDS matches one of them and keeps the row,
    /// while excluding SONG counts as two and drops it.
    /// </summary>
    public static TheoryData<GACHA_TYPE[], bool, bool, int[]> Candidates => new()
    {
        { Array.Empty<GACHA_TYPE>(), false, false, new[] { 1, 2, 3, 4, 8, 10, 12, 13, 14 } },
        { Array.Empty<GACHA_TYPE>(), true, false, new[] { 1, 2, 8, 13, 14 } },              // free key: tiers 1 and 2
        { Array.Empty<GACHA_TYPE>(), true, true, new[] { 8, 10, 12, 13 } },                 // first pick: its ids, any tier
        { new[] { GACHA_TYPE.VIP, GACHA_TYPE.SONG }, false, false, new[] { 1, 2, 8, 10, 12, 14 } }, // SONG counts twice
        { new[] { GACHA_TYPE.UNLIMITED_LIFE, GACHA_TYPE.LIFE }, false, false, new[] { 1, 3, 4, 8, 10, 13, 14 } },
        { new[] { GACHA_TYPE.SONG }, true, true, new[] { 8, 10, 12 } },
        { new[] { GACHA_TYPE.DIAMONDS }, false, false, new[] { 2, 3, 4, 8, 10, 12, 13 } },  // one of two parts: kept
    };

    [Theory]
    [MemberData(nameof(Candidates))]
    public void The_candidates_of_an_opening(GACHA_TYPE[] excluded, bool freeKey, bool firstPick, int[] ids) =>
        Assert.Equal(ids, Table.GetAvaiableGacha(excluded, freeKey, firstPick).Select(r => r.id));

    /// <summary>
    /// The won rows cover tiers 1, 3, 4 and 2. In each tier another row remains, and tier 2 without
    /// row 13 still has two, so all five places can be filled.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(13)]
    public void The_missed_rewards_never_hold_the_won_one(int won)
    {
        for (int seed = 0; seed < 50; seed++)
        {
            // The seed makes a failing draw repeatable, and fifty of them vary the rows picked.
            var missed = Table.GetGachaByShowItemMiss(won, new Random(seed));
            Assert.Equal(5, missed.Count);
            Assert.DoesNotContain(missed, r => r.id == won);
            Assert.Equal(new[] { 4, 3, 2, 2, 1 }, missed.Select(r => r.tier));
        }
    }

    [Fact]
    public void A_tier_missing_or_holding_only_the_won_row_gives_nothing_and_the_draw_ends()
    {
        // A tier that cannot be filled must be skipped; drawing again until another row came up
        // would not end here. Tiers 4 and 3 drop out, so three rewards are left of the usual five.
        var t = Gacha(Row(1, 1, "DIAMONDS"), Row(2, 2, "LIFE"), Row(3, 3, "SONG"), Row(5, 2, "DIAMONDS"));
        var missed = t.GetGachaByShowItemMiss(3, new Random(1));   // no tier 4; tier 3 only the won row
        Assert.Equal(new[] { 2, 2, 1 }, missed.Select(r => r.tier));
    }

    [Fact]
    public void Winning_a_timed_reward_twice_lengthens_the_one_held()
    {
        var g = GachaService.Instance!;
        g.AddNewGacha(Table.GetGachaById(4)!);
        _clock.Advance(3600);
        g.AddNewGacha(Table.GetGachaById(4)!);
        var held = Assert.Single(P.Gacha_user_data!);
        // The id joins kind, param and value, and a second win with the same id adds its 86,400
        // seconds to the entry. The start stays at the first win, although the second came an hour
        // later.
        Assert.Equal(("VIPNONE0", 2 * 86400, T.Ticks), (held.id, held.timeValue, held.timeStart));
        Assert.True(PlayerDataService.Instance!.GetVipPass());
    }

    [Fact]
    public void A_row_of_two_kinds_grants_two_entries()
    {
        var t = Gacha(Row(20, 4, "VIP,REMOVE_ADS", 0.5f));
        GachaService.Instance!.AddNewGacha(t.GetGachaById(20)!);
        // Each kind gets the full half day; the time is not shared between them.
        Assert.Equal(new[] { ("VIPNONE0", 43200), ("REMOVE_ADSNONE0", 43200) }, P.Gacha_user_data!.Select(g => (g.id, g.timeValue)));
    }

    /// <summary>
    /// One bad part refuses the whole row, even where VIP itself is valid. In the third case the
    /// space after the comma makes the second kind unknown.
    /// </summary>
    [Theory]
    [InlineData("VIP,BOGUS", "NONE")]
    [InlineData("VIP", "TWICE")]
    [InlineData("VIP, EXP", "NONE")]
    public void A_row_with_an_unknown_kind_or_param_grants_nothing_and_is_logged(string type, string param)
    {
        var logged = new List<string>();
        // The sink is static, so it is put back in the finally block even when the grant throws;
        // otherwise later tests would log into this list.
        var old = Log.Sink;
        Log.Sink = (_, text) => logged.Add(text);
        try
        {
            var t = Gacha(Row(30, 4, type, 1, param));
            GachaService.Instance!.AddNewGacha(t.GetGachaById(30)!);
        }
        finally { Log.Sink = old; }
        Assert.True(P.Gacha_user_data is null or { Count: 0 });
        Assert.Contains(logged, l => l.Contains("gacha: row 30"));
    }

    [Fact]
    public void Rewards_ending_soon_are_removed_five_seconds_after_their_end_and_later_ones_at_the_next_reset()
    {
        var g = GachaService.Instance!;
        P.Gacha_user_data = new List<PlayerGachaModel>
        {
            new() { id = "VIPNONE0", type = "VIP", timeStart = T.Ticks, timeValue = 600 },
            new() { id = "REMOVE_ADSNONE0", type = "REMOVE_ADS", timeStart = T.Ticks, timeValue = 1200 },
            new() { id = "EXPMULTI2", type = "EXP", timeStart = T.Ticks, timeValue = 2 * 86400 },
            new() { id = "LATE", type = "UNLIMITED_LIFE", timeStart = T.AddHours(1).Ticks, timeValue = 60 }, // starts in the future
        };
        g.InitGachaService();
        Host.Step();                            // the routine starts at the end of this frame
        Host.Step();
        // The two rewards ending within 20 minutes get a timer. The two-day one gets none, and the
        // one starting in the future has already been dropped, which leaves three entries.
        Assert.Equal(new[] { 600f, 1200f }, g.gachaTimeOut);
        Assert.Equal(3, P.Gacha_user_data!.Count);
        void RunFor(double seconds)
        {
            // One frame for each second lets the expiry routine see the seconds one by one, so the
            // checks can tell 604 from 605.
            for (int i = 0; i < seconds; i++) { _clock.Advance(1); Host.Step(); }
        }
        // The VIP reward ends at 600 and is still held at 604; one more second reaches 605 and
        // removes it. The next 600 seconds reach 1,205, five past the end of REMOVE_ADS.
        RunFor(604);
        Assert.Equal(3, P.Gacha_user_data!.Count);
        RunFor(1);
        Assert.DoesNotContain(P.Gacha_user_data!, x => x.type == "VIP");
        RunFor(600);
        Assert.Equal(new[] { "EXP" }, P.Gacha_user_data!.Select(x => x.type));
        Assert.False(g.IsExpiryRunning);
    }

    [Fact]
    public void A_reward_ending_40_minutes_after_start_up_stays_past_its_end_until_the_next_reset()
    {
        var g = GachaService.Instance!;
        // 2,400 seconds is too far ahead for a timer, unlike the 1,200 of the test above. Moving
        // the clock 100 seconds past the end therefore removes nothing until ResetGachaData runs.
        P.Gacha_user_data = new List<PlayerGachaModel> { new() { id = "EXPMULTI2", type = "EXP", timeStart = T.Ticks, timeValue = 2400 } };
        g.InitGachaService();
        Assert.Empty(g.gachaTimeOut);
        _clock.Advance(2500);
        Host.Step();
        Assert.Single(P.Gacha_user_data!);
        Assert.False(g.IsExpiryRunning);
        g.ResetGachaData();
        Assert.Empty(P.Gacha_user_data!);
    }

    [Fact]
    public void The_free_chest_waits_24_hours_and_then_allows_a_video_key_again()
    {
        var g = GachaService.Instance!;
        Assert.True(g.CanOpenChestWithFreeKey());
        Assert.True(g.CanOpenChestWithAds());
        g.CacheLastOpenFreeChest();
        g.CacheShowVideoAdsForGetKey(true);
        // One second short of the day. The second after it makes exactly 86,400, which already
        // counts as ready.
        _clock.Advance(86399);
        Assert.False(g.CanOpenChestWithFreeKey());
        Assert.False(g.CanOpenChestWithAds());
        Assert.Equal(TimeSpan.FromSeconds(1), g.GetTimeForFreeOpenCountDown());
        _clock.Advance(1);
        Assert.True(g.CanOpenChestWithFreeKey());
        Assert.True(g.CanOpenChestWithAds());
        Assert.Equal(TimeSpan.Zero, g.GetTimeForFreeOpenCountDown());
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("0")]
    public void A_missing_unreadable_or_zero_free_chest_time_means_ready(string stored)
    {
        // A time that cannot be read leaves the chest ready, so a damaged value does not lock the
        // player out.
        Prefs.SetString(GachaService.LAST_OPEN_FREE_CHEST, stored);
        Assert.True(GachaService.Instance!.CanOpenChestWithFreeKey());
    }

    [Fact]
    public void An_opening_with_no_candidate_spends_nothing_and_says_so()
    {
        var g = GachaService.Instance!;
        PlayerDataService.Instance!.AddGachaKey(2);
        var onlyVip = Gacha(Row(4, 4, "VIP", 1));
        // The single row is VIP and VIP is excluded. Candidates are looked for before payment, so
        // both keys stay, and so does the free opening tried next.
        Assert.Null(g.OpenChest(onlyVip, new[] { GACHA_TYPE.VIP }, false, false, new Random(1), out var why));
        Assert.Equal("no reward to draw", why);
        Assert.Equal(2, PlayerDataService.Instance.GetGachaKey());
        Assert.Null(g.OpenChest(onlyVip, new[] { GACHA_TYPE.VIP }, true, false, new Random(1), out _));
        Assert.True(g.CanOpenChestWithFreeKey());              // the free chest was not used up

        var won = g.OpenChest(Table, Array.Empty<GACHA_TYPE>(), false, false, new Random(1), out why);
        Assert.NotNull(won);
        Assert.Null(why);
        // A successful opening takes one key of the two.
        Assert.Equal(1, PlayerDataService.Instance.GetGachaKey());
    }

    [Fact]
    public void The_weighted_pick_follows_the_rates_in_table_order()
    {
        // Rates of 1, 3 and 0 should give about 1,000, 3,000 and no picks in 4,000 draws. The
        // range around 3 leaves room for chance, and the fixed seed keeps the result the same from
        // run to run.
        var t = Gacha(Row(1, 1, "DIAMONDS", rate: 1), Row(2, 1, "LIFE", rate: 3), Row(3, 1, "SONG", rate: 0));
        var counts = new int[4];
        var random = new Random(42);
        for (int i = 0; i < 4000; i++) counts[GachaService.PickWeighted(t.records, random)!.id]++;
        Assert.Equal(0, counts[3]);
        Assert.InRange(counts[2] / (double)counts[1], 2.6, 3.4);
    }

    [Fact]
    public void Timed_rewards_and_the_free_chest_hold_across_a_restart()
    {
        var g = GachaService.Instance!;
        g.AddNewGacha(Table.GetGachaById(8)!);       // one day of double experience
        g.CacheLastOpenFreeChest();
        // Writes the profile out before the host is replaced, since the new one reads it back from
        // storage.
        PlayerDataService.Instance!.Flush();

        _clock.Restart(12 * 3600);
        World.NewHost();
        Prefs.Reload();
        GachaService.Instance!.InitGachaService();
        Assert.Equal("EXPMULTI2", Assert.Single(P.Gacha_user_data!).id);
        Assert.False(GachaService.Instance.CanOpenChestWithFreeKey());

        // The second half day brings both to exactly 24 hours, where the reward is over and the
        // chest is ready.
        _clock.Restart(12 * 3600);
        World.NewHost();
        Prefs.Reload();
        GachaService.Instance!.InitGachaService();
        Assert.Empty(P.Gacha_user_data!);
        Assert.True(GachaService.Instance.CanOpenChestWithFreeKey());
    }
}
