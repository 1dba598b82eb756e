/*
 * Exercises three time-bound rewards: the 28-day login calendar, the daily ad offer and the
 * starter pack. Tests move time by assigning Now, call Service, and read the outcome from Profile,
 * from the calls recorded in Rec or from stored preference text. Calendar tests run DailyTable
 * first, because it fills the shared ConfigManager tables, and then mostly claim through
 * OpenAndClaim. Starter pack tests compare the raw string returned by State, since the offer's
 * start time, cycle number and milestone flags are stored together in it.
 */
using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.PlayerData;

public sealed class DailyAndOfferTests : ProfileTestBase
{
    // 28 days: coins 10 × day, except day 3 (5 diamonds), day 7 (a song), day 14 (a continue item) and day 28 (50 diamonds)
    void DailyTable()
    {
        // Cells follow the header passed to Table below, so day 2 becomes 2, 20, 0, 0, 0, 0, and
        // day 7 has 1 under both song and hightlight.
        var rows = Enumerable.Range(1, 28).Select(d => d switch
        {
            3 => "3\t0\t5\t0\t0\t0",
            7 => "7\t0\t0\t1\t1\t0",
            14 => "14\t0\t0\t0\t0\t1",
            28 => "28\t0\t50\t0\t1\t0",
            _ => $"{d}\t{d * 10}\t0\t0\t0\t0",
        }).ToArray();
        ConfigManager.Instance.Config_daily_reward = Table<ConfigDailyReward, ConfigDailyRewardModel>("day\tcoin\tdiamond\tsong\thightlight\tcontinue_item", rows);
        // The last field marks the songs a song day may give: 31 and 32 qualify, 33 does not, and
        // the tests below rely on that split.
        ConfigManager.Instance.configSongData = Songs((31, "NONE", 0, 0, 1), (32, "NONE", 0, 0, 1), (33, "NONE", 0, 0, 0));
    }

    // What the popup does on opening and on its claim button.
    int OpenAndClaim()
    {
        // The reset has to come first: it reopens claiming on a new date, and the day number is
        // then taken from the count of days already claimed.
        Service.ResetDailyRewardState();
        int day = Service.GetUserDailyReward().currentClaimed + 1;
        Service.UpdateDayClaimDailyReward(day);
        return day;
    }

    [Fact]
    public void The_daily_reward_over_a_28_day_calendar_loops_after_day_28()
    {
        DailyTable();
        StartWithExisting();
        // Starting at 20:00 keeps the three-hour step inside the loop on the same date, at 23:00.
        var start = new DateTime(2024, 2, 1, 20, 0, 0);
        int coins = 0;
        for (int d = 1; d <= 28; d++)
        {
            Now = start.AddDays(d - 1);
            Assert.True(Service.CanShowDailyRewardNormalPopUp(), "day " + d);
            Assert.Equal(d, OpenAndClaim());
            // Running total of what the table should have paid; it ends at 3640, which is 3540
            // from the plain days plus 100 for day 14.
            if (d is not (3 or 7 or 14 or 28)) coins += d * 10;
            if (d == 14) coins += 100;                  // the continue item is paid in coins
            Assert.Equal(coins, Service.GetCoin());
            var r = Service.GetUserDailyReward();
            Assert.True(r.claimed);
            Assert.Equal(Now.Ticks, r.timeOpen);
            Assert.False(Service.CanShowDailyRewardNormalPopUp());   // once a day

            Now = Now.AddHours(3);                                  // later the same day: nothing more
            Service.ResetDailyRewardState();
            // Asking for the following day must pay nothing while today's claim stands, even after
            // another reset.
            Service.UpdateDayClaimDailyReward(d + 1);
            Assert.Equal(coins, Service.GetCoin());
        }
        Assert.Equal(55, Service.GetRuby());
        // The calendar has one song day, so exactly one of the two eligible songs may be owned;
        // either pick passes here and in the prefix check below.
        Assert.Single(Profile.song_buy.Keys, k => k is "31" or "32");
        Assert.Contains(Rec.Calls, c => c.StartsWith("daily song 3"));
        // One badge call per successful claim; the refused second claims add none.
        Assert.Equal(28, Rec.Calls.Count(c => c == "badge"));
        var done = Service.GetUserDailyReward();
        // Claiming day 28 sets loop and puts the count back to 0, which is why the next claim is
        // day 1.
        Assert.Equal((true, 0), (done.loop, done.currentClaimed));

        Now = start.AddDays(28);                      // day 29: day 1 again, the popup no longer opens by itself
        Assert.False(Service.CanShowDailyRewardNormalPopUp());
        Assert.Equal(1, OpenAndClaim());
        Assert.Equal(coins + 10, Service.GetCoin());
        Assert.True(Service.GetUserDailyReward().loop);
    }

    [Fact]
    public void A_new_local_date_not_24_hours_opens_the_next_day_and_missed_days_do_not_break_the_cycle()
    {
        DailyTable();
        StartWithExisting();
        Now = new DateTime(2024, 5, 1, 23, 58, 0);
        Assert.Equal(1, OpenAndClaim());
        Now = Now.AddMinutes(3);                      // 00:01 the next day
        Assert.True(Service.CanShowDailyRewardNormalPopUp());
        Assert.Equal(2, OpenAndClaim());
        // From 00:01 on 2 May to 00:01 on 5 May. The sequence counts claims, not dates, so day 3
        // with its 5 diamonds comes next.
        Now = Now.AddDays(3);                         // two days missed
        Assert.Equal(3, OpenAndClaim());
        Assert.Equal(5, Service.GetRuby());
    }

    [Fact]
    public void A_day_without_a_row_cannot_be_claimed_and_a_new_player_gets_no_automatic_popup()
    {
        DailyTable();
        Assert.True(Service.IsNewUser());
        Assert.False(Service.CanShowDailyRewardNormalPopUp());
        Assert.Null(Profile.DailyRewardNormal);       // a new player is answered before the record is made
        // The table ends at 28, so day 40 has no row and the record must stay unclaimed.
        Service.UpdateDayClaimDailyReward(40);
        Assert.Equal((false, 0), (Service.GetUserDailyReward().claimed, Service.GetUserDailyReward().currentClaimed));
        Assert.Equal(0, Service.GetCoin());
    }

    [Fact]
    public void With_every_reward_song_owned_a_song_day_grants_nothing_but_still_advances()
    {
        DailyTable();
        // Six days already claimed makes the song day next, with both eligible songs owned
        // beforehand.
        StartWithExisting(m => { m.song_buy["31"] = 1; m.song_buy["32"] = 1; m.dailyRewardNormal = new DailyRewardNormalUserClaimed { currentClaimed = 6 }; });
        Assert.Equal(7, OpenAndClaim());
        Assert.Equal(2, Profile.song_buy.Count);
        Assert.Equal(7, Service.GetUserDailyReward().currentClaimed);
    }

    [Fact]
    public void The_daily_ad_offer_runs_for_its_minutes_and_a_first_take_is_active()
    {
        Assert.Null(Service.GetDailyRewardAdsData());
        Service.UpdateStateDailyRewardAds(true);      // no record yet: the offer taken still counts
        Assert.True(Service.IsActveDailyRewardWithAds());
        Assert.True(Service.IsActveDailyRewardWithAdsForDoubleExp());
        Service.UpdateRealRewardAdsWhenPlaySong();
        Assert.True(Service.GetDailyRewardAdsData()!.realActive);
        // The limit is inclusive: exactly 30 minutes after the take is still active, 31 is not.
        Now = Now.AddMinutes(30);
        Assert.True(Service.IsActveDailyRewardWithAds());
        Now = Now.AddMinutes(1);
        Assert.False(Service.IsActveDailyRewardWithAds());
        Assert.False(Service.GetDailyRewardAdsData()!.isActive);
        // With the offer over, starting a song turns realActive off again instead of leaving the
        // earlier true.
        Service.UpdateRealRewardAdsWhenPlaySong();
        Assert.False(Service.GetDailyRewardAdsData()!.realActive);

        Service.UpdateStateDailyRewardAds(true);
        Now = Now.AddMinutes(-5);                     // the clock went back: a stamp in the future has run out
        Assert.False(Service.IsActveDailyRewardWithAds());
    }

    // ---- starter pack ----

    static string State() => Prefs.GetString(GameConsts.PREF_STARTER_PACK_STATE);

    [Fact]
    public void The_starter_pack_offer_runs_three_cycles_of_three_hours()
    {
        var s = Service.GetStarterPack();
        Assert.Equal($"{Now.Ticks}_1_False_False_False", State());
        Assert.True(Service.CanShowBtnStarterPackInSongList());
        var t0 = Now;
        Now = t0.AddHours(2.9);
        Service.InitStarterPack();
        Assert.Equal(1, Service.GetStarterPack().loopCount);
        // The new cycle is stamped with the current time, not with the end of the old one at three
        // hours.
        Now = t0.AddHours(5);                          // cycle 1 ran out: cycle 2 starts now
        Service.InitStarterPack();
        Assert.Equal($"{Now.Ticks}_2_False_False_False", State());
        // Exactly three hours already ends a cycle, so the count moves to 3 here.
        Now = Now.AddHours(3);
        Service.InitStarterPack();
        Assert.Equal(3, Service.GetStarterPack().loopCount);
        Assert.True(Service.CanShowBtnStarterPackInSongList());
        Now = Now.AddHours(3);
        Service.InitStarterPack();                     // after the last cycle the offer ends
        // A count of 4 means the offer is over, and later calls leave it there.
        Assert.Equal(4, Service.GetStarterPack().loopCount);
        Assert.False(Service.CanShowBtnStarterPackInSongList());
        Assert.False(Service.CanAutoShowStarterPack(true));
        Now = Now.AddDays(2);
        Service.InitStarterPack();
        Assert.Equal(4, Service.GetStarterPack().loopCount);
        Assert.NotNull(s);
    }

    [Theory]
    //          played  flags set before      → answers of three checks
    [InlineData(5, "False_False_False", false, false, false)]
    [InlineData(6, "False_False_False", true, false, false)]
    [InlineData(15, "True_False_False", true, true, false)]   // milestones 10 then 14, one per check
    [InlineData(15, "False_False_False", true, true, true)]
    [InlineData(20, "True_True_True", false, false, false)]
    public void The_starter_pack_milestones_of_6_10_and_14_played_songs(int played, string flags, bool first, bool second, bool third)
    {
        Prefs.SetString(GameConsts.PREF_STARTER_PACK_STATE, $"{Now.Ticks}_1_{flags}");
        // Played songs are counted by their song_data entries, so empty records are enough.
        for (int i = 0; i < played; i++) Profile.song_data[i] = new PlayerSongModel { id = i };
        // The three calls run left to right and each true answer uses up one milestone: 15 songs
        // with no flags set gives 6, then 10, then 14.
        Assert.Equal(new[] { first, second, third }, new[] { Service.CanAutoShowStarterPack(false), Service.CanAutoShowStarterPack(false), Service.CanAutoShowStarterPack(false) });
        Assert.True(Service.CanAutoShowStarterPack(true));     // the first song-list entry of the run
        Service.SetStarerPack(1);                               // bought: never again
        Assert.False(Service.CanAutoShowStarterPack(true));
        Assert.False(Service.CanShowBtnStarterPackInSongList());
    }

    [Fact]
    public void A_milestone_fired_is_kept_in_the_stored_state()
    {
        // The old start time and cycle 2 must survive: the milestone check rewrites only its own
        // flag and does not restart the cycle.
        Prefs.SetString(GameConsts.PREF_STARTER_PACK_STATE, "12345_2_False_False_False");
        for (int i = 0; i < 6; i++) Profile.song_data[i] = new PlayerSongModel { id = i };
        Assert.True(Service.CanAutoShowStarterPack(false));
        Assert.Equal("12345_2_True_False_False", State());
    }

    [Theory]
    [InlineData("abc_1")]
    [InlineData("")]
    public void A_malformed_starter_pack_state_starts_a_fresh_first_cycle(string stored)
    {
        Prefs.SetString(GameConsts.PREF_STARTER_PACK_STATE, stored);
        // Text without all five parts is replaced as a whole, and the replacement is stored at
        // once.
        var s = Service.GetStarterPack();
        Assert.Equal((Now.Ticks, 1, false), (s.timeCache, s.loopCount, s.song6));
        Assert.Equal($"{Now.Ticks}_1_False_False_False", State());
    }

    [Fact]
    public void Parts_of_the_state_that_do_not_parse_read_as_zero_or_false()
    {
        // Five parts are present, so each is read on its own and the readable True is kept beside
        // the defaults.
        Prefs.SetString(GameConsts.PREF_STARTER_PACK_STATE, "x_y_True_maybe_False");
        var s = Service.GetStarterPack();
        Assert.Equal((0L, 0, true, false, false), (s.timeCache, s.loopCount, s.song6, s.song10, s.song14));
    }
}
