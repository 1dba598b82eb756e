using Game.Levels;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.Levels;

/// <summary>The rules under the level and reward screens, as tables: the level-reward states and counts, the daily
/// reward over a month of local days, and the bonus box's draw.</summary>
public sealed class LevelRewardRulesTests : ProfileTestBase
{
    const string RewardHeader = "level\tdiamond\tcoin\tsong\tcontinue_item";

    void Rewards(params string[] rows) => ConfigManager.Instance.Config_Level_Reward = Table<ConfigLevelReward, ConfigLevelRewardModel>(RewardHeader, rows);

    // ---- level rewards ----

    public static TheoryData<int, int[], int[], int, int, int> RewardStates => new()
    {
        // level  claimed     states of 5, 10, 20   reached  waiting  index kept (cache 0: all)
        { 12, [], [1, 1, 0], 2, 2, int.MaxValue },
        { 12, [5], [2, 1, 0], 2, 1, int.MaxValue },
        { 4, [], [0, 0, 0], 0, 0, int.MaxValue },
        { 20, [5, 10, 20], [2, 2, 2], 3, 0, int.MaxValue },
        { 10, [10], [1, 2, 0], 2, 1, int.MaxValue },
    };

    /// <summary>Each reward's state follows the player's level and the claimed list; the counts walk the leading rows.</summary>
    [Theory, MemberData(nameof(RewardStates))]
    public void A_level_reward_is_locked_ready_or_claimed_and_the_counts_walk_the_leading_rows(int level, int[] claimed, int[] states, int reached, int waiting, int keep)
    {
        Rewards("5\t15\t300\t0\t0", "10\t25\t800\t19\t0", "20\t60\t2000\t0\t0");
        Profile.level = level;
        Profile.level_reward_claimed = claimed.ToList();
        var table = ConfigManager.Instance.Config_Level_Reward!;
        Assert.Equal(states, new[] { 5, 10, 20 }.Select(l => (int)Service.GetStateLevelReward(l)));
        Assert.Equal(reached, table.GetTotalRByLevel(level));
        Assert.Equal(waiting, table.GetTotalRewardUnlocked(level, l => (int)Service.GetStateLevelReward(l)));
        Assert.Equal(keep, table.GetIndexBycacheLevelItemRewardShow(level, Profile.level_reward_claimed));
        Assert.True(table.GetABTestActiveLevelReward());
    }

    [Theory]
    [InlineData(2, 1)]   // the two newest claimed rows are kept: the walk ends at level 10's row
    [InlineData(1, 2)]
    [InlineData(4, 0)]   // never reached: 0
    public void Claimed_rows_older_than_the_last_few_are_dropped(int keep, int index)
    {
        Rewards("5\t15\t300\t0\t0", "10\t25\t800\t19\t0", "20\t60\t2000\t0\t0");
        ConfigManager.Instance.GameConfigsFrb.cacheLevelItemRewardShow = keep;
        Assert.Equal(index, ConfigManager.Instance.Config_Level_Reward!.GetIndexBycacheLevelItemRewardShow(25, new List<int> { 5, 10, 20 }));
    }

    [Fact]
    public void A_collection_grants_a_reached_reward_once_and_nothing_for_a_locked_or_claimed_one()
    {
        Rewards("3\t10\t200\t0\t1", "5\t15\t300\t9\t0");
        ConfigManager.Instance.configSongData = Songs((9, "NONE", 0, 0, 0));
        Profile.level = 4;
        var locked = ConfigManager.Instance.Config_Level_Reward!.GetLevelRewardByLevel(5)!;
        var ready = ConfigManager.Instance.Config_Level_Reward!.GetLevelRewardByLevel(3)!;
        var warnings = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (l, t) => { if (l == Log.Level.Warning) warnings.Add(t); sink(l, t); };
        try
        {
            Assert.False(LevelRewards.Collect(locked));
            Assert.True(LevelRewards.Collect(ready));
            Assert.False(LevelRewards.Collect(ready));
        }
        finally { Log.Sink = sink; }
        // the continue item is shown by the older row only and never granted
        Assert.Equal((10, 200), (Service.GetRuby(), Service.GetCoin()));
        Assert.Equal(new List<int> { 3 }, Profile.level_reward_claimed);
        Assert.False(Profile.song_buy.ContainsKey("9"));
        Assert.Equal(2, warnings.Count(w => w.Contains("not ready to collect")));
        Assert.Single(Rec.Events, "LevelReward_Claim level=3");
    }

    [Fact]
    public void A_reward_row_that_cannot_be_read_is_skipped_and_named_while_the_others_load()
    {
        var table = new ConfigLevelReward();
        var r = table.LoadFromText(RewardHeader + "\n3\t10\t200\t0\t0\n5\tmany\t300\t0\t0\n8\t20\t500\t0\t1");
        Assert.Equal(new[] { 3, 8 }, table.GetDataLevel());
        Assert.Contains(r.Errors, e => e.Contains("row 3", StringComparison.Ordinal) && e.Contains("diamond", StringComparison.Ordinal));
        Assert.Null(table.GetLevelRewardByLevel(5));
    }

    // ---- the daily login reward ----

    // 28 days: coins 10 × day except day 3 (5 diamonds), day 7 (a song), day 10 (coins and diamonds: the coins
    // win), day 14 (a continue item), day 27 (coins), day 28 (a song)
    void DailyTable()
    {
        var rows = Enumerable.Range(1, 28).Select(d => d switch
        {
            3 => "3\t0\t5\t0\t0\t0",
            7 => "7\t0\t0\t1\t1\t0",
            10 => "10\t50\t10\t0\t0\t0",
            14 => "14\t0\t0\t0\t0\t1",
            28 => "28\t0\t0\t1\t1\t0",
            _ => $"{d}\t{d * 10}\t0\t0\t0\t0",
        }).ToArray();
        ConfigManager.Instance.Config_daily_reward = Table<ConfigDailyReward, ConfigDailyRewardModel>("day\tcoin\tdiamond\tsong\thightlight\tcontinue_item", rows);
        ConfigManager.Instance.configSongData = Songs((31, "NONE", 0, 0, 1), (32, "NONE", 0, 0, 1), (33, "NONE", 0, 0, 0));
    }

    int Claim()
    {
        Service.ResetDailyRewardState();
        int day = Service.GetUserDailyReward().currentClaimed + 1;
        Service.UpdateDayClaimDailyReward(day);
        return day;
    }

    /// <summary>Thirty visits over 33 local days: a skipped stretch keeps the cycle, a second claim on one day is
    /// refused, day 28 closes the cycle, and after it a song day pays what the day before it pays.</summary>
    [Fact]
    public void The_daily_reward_over_a_month_of_local_days_with_a_gap_and_the_loop()
    {
        DailyTable();
        StartWithExisting();
        var start = new DateTime(2025, 12, 20, 21, 0, 0);
        var warnings = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (l, t) => { if (l == Log.Level.Warning) warnings.Add(t); sink(l, t); };
        // (days since the start, day offered, coins and diamonds it pays)
        var visits = new List<(int At, int Day, int Coins, int Diamonds)>();
        int at = 0;
        for (int day = 1; day <= 28; day++)
        {
            visits.Add((at, day, day switch { 3 => 0, 7 or 28 => 0, 10 => 50, 14 => 100, _ => day * 10 }, day == 3 ? 5 : 0));
            at += day == 12 ? 4 : 1;            // three days missed after day 12, over the turn of the year
        }
        visits.Add((at, 1, 10, 0));
        visits.Add((at + 1, 2, 20, 0));
        try
        {
            foreach (var v in visits)
            {
                Now = start.AddDays(v.At);
                int coins = Service.GetCoin(), diamonds = Service.GetRuby();
                Assert.Equal(v.Day, Claim());
                Assert.True((v.Coins, v.Diamonds) == (Service.GetCoin() - coins, Service.GetRuby() - diamonds), $"day {v.Day} on {Now:yyyy-MM-dd}");
                // later the same local day: refused, and said so
                Now = Now.AddHours(2.5);
                int before = warnings.Count;
                Service.UpdateDayClaimDailyReward(v.Day + 1);
                Assert.Equal(coins + v.Coins, Service.GetCoin());
                Assert.Equal(before + 1, warnings.Count);
            }
        }
        finally { Log.Sink = sink; }
        // the two song days gave the two reward songs
        Assert.True(Profile.song_buy.ContainsKey("31") && Profile.song_buy.ContainsKey("32"));
        Assert.True(Service.GetUserDailyReward().loop);

        // after the loop the song days pay the day before them, as their cells show; the table itself is unchanged
        Profile.dailyRewardNormal!.currentClaimed = 6;
        Now = Now.AddDays(1);
        int c0 = Service.GetCoin();
        Assert.Equal(7, Claim());
        Assert.Equal(c0 + 60, Service.GetCoin());
        Assert.Equal(1, ConfigManager.Instance.Config_daily_reward!.GetDailyRewardWithDay(7)!.song);
        Assert.Equal(0, ConfigManager.Instance.Config_daily_reward!.GetDailyRewardWithDay(7)!.coin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_continue_item_day_pays_its_coins_whatever_the_remote_switch_says(bool continueItems)
    {
        DailyTable();
        StartWithExisting(m => m.dailyRewardNormal = new DailyRewardNormalUserClaimed { currentClaimed = 13 });
        ConfigManager.Instance.GameConfigsFrb.isContinueByContinueItem = continueItems;
        ConfigManager.Instance.GameConfigsFrb.coinRewardWhenOffContinueItemInDailyBonus = 120;
        Assert.Equal(14, Claim());
        Assert.Equal(120, Service.GetCoin());
    }

    [Fact]
    public void The_cells_as_shown_take_the_day_before_only_for_song_days_after_the_first_cycle()
    {
        DailyTable();
        var table = ConfigManager.Instance.Config_daily_reward!;
        Assert.Equal(table.records.Select(r => (r.coin, r.diamond, r.song)), table.GetRewardsAsShown(false).Select(r => (r.coin, r.diamond, r.song)));
        var looped = table.GetRewardsAsShown(true);
        Assert.Equal((60, 0, 0), (looped[6].coin, looped[6].diamond, looped[6].song));
        Assert.Equal((270, 0, 0), (looped[27].coin, looped[27].diamond, looped[27].song));
        Assert.Equal(28, looped.Count(r => r.song == 0));
        Assert.NotSame(table.records[0], looped[0]);
    }

    // ---- the bonus box ----

    /// <summary>Draws in order from a list, the way a seeded generator hands out its values.</summary>
    sealed class Draws(params int[] values) : Random
    {
        int _at;
        public override int Next(int maxValue)
        {
            int v = values[_at++];
            Assert.InRange(v, 0, maxValue - 1);
            return v;
        }
    }

    public static TheoryData<int, int[], int, int, bool> BoxBands => new()
    {
        // boxes, draws (with N = 2 songs, values 0..91), lives, diamonds, song
        { 1, [0], 1, 0, false },
        { 1, [29], 1, 0, false },
        { 1, [30], 0, 1, false },
        { 1, [59], 0, 1, false },
        { 1, [60], 1, 1, false },
        { 1, [89], 1, 1, false },
        { 1, [90, 1], 1, 1, true },       // a song value, then the song drawn
        { 2, [91, 0, 90], 2, 2, true },   // a second song value adds a life and a diamond, no second song
        { 3, [5, 40, 70], 2, 2, false },
    };

    [Theory, MemberData(nameof(BoxBands))]
    public void Each_box_draws_a_life_a_diamond_or_both_and_at_most_one_song(int boxes, int[] draws, int lives, int diamonds, bool song)
    {
        var songs = new List<ConfigSongDataItem> { new() { id = 41 }, new() { id = 42 } };
        var box = BoxReward.Draw(boxes, songs, new Draws(draws));
        Assert.Equal((lives, diamonds, song), (box.lifeReward, box.diamondReward, box.songReward != null));
    }

    [Fact]
    public void With_no_song_left_to_win_three_boxes_give_at_most_three_lives_and_three_diamonds()
    {
        var random = new Random(1234);
        for (int i = 0; i < 500; i++)
        {
            var box = BoxReward.Draw(3, [], random);
            Assert.Null(box.songReward);
            Assert.InRange(box.lifeReward, 0, 3);
            Assert.InRange(box.diamondReward, 0, 3);
            Assert.InRange(box.lifeReward + box.diamondReward, 3, 6);
        }
        // a third alone, a third alone, a third both: over many boxes the counts come near their shares
        var many = BoxReward.Draw(9000, [], new Random(99));
        Assert.InRange(many.lifeReward, 5700, 6300);
        Assert.InRange(many.diamondReward, 5700, 6300);
    }
}
