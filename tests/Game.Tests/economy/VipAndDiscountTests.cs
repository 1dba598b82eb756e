/*
 * Checks three offers: the VIP perks switched by a test option, the VIP-pass discount counted over
 * openings of the game, and the song put on sale for a day. The constructor sets a scripted clock
 * and the discount file's password. OpenGame plays one start of the game on a new host, so tests
 * move the clock before calling it. The daily song is drawn from a small catalogue, and its state
 * is read back from Prefs after a restart. Bus messages are checked after stepping the host.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.Economy;

/// <summary>The VIP perk switches by option, the VIP-pass discount's bookkeeping on a scripted clock, and the
/// day's discount song.</summary>
public sealed class VipAndDiscountTests : ProfileTestBase
{
    /// <summary>
    /// Local days and daily limits are counted from this fixed moment, so the expected times are
    /// exact.
    /// </summary>
    static readonly DateTime T = new(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc);
    readonly ScriptedClockSource _clock;

    public VipAndDiscountTests()
    {
        _clock = TestClocks.Use(World, new ScriptedClockSource(T));
        World.Override(new VippassDiscountSettings("@te@sting"));
    }

    PlayerDataModel P => PlayerDataService.Instance!.GetPlayerData();

    /// <summary>
    /// Names the switches that are on, in this fixed order, which the expected arrays must follow.
    /// A switch that is off gives a blank entry that the filter removes.
    /// </summary>
    static string[] Switches(VipSubcriptionCtrl v) => new[]
    {
        v.CanShowFreeDiamondByDay() ? "diamond" : "", v.CanShowContinueByDiamond() ? "continue" : "",
        v.CanUseConfigSong() ? "song" : "", v.CanUseConfigLevel() ? "level" : "", v.CanUseAdsInterval() ? "ads" : "",
        v.CanUnlockPack() ? "pack" : "", v.CanAddAlbumToSong() ? "album" : "",
    }.Where(s => s.Length > 0).ToArray();

    /// <summary>
    /// Options 1 and 2 turn the perks on, while 0 and -1 leave all of them off even with an album
    /// listed. The album switch also needs an entry in addAlbumToSong, so it is missing from the
    /// first case.
    /// </summary>
    public static TheoryData<int, string?, bool, string[]> Options => new()
    {
        // option, a key switched off in the remote block, albums listed, switches on
        { 1, null, false, new[] { "diamond", "continue", "song", "level", "ads", "pack" } },
        { 2, "continue_by_diamond", true, new[] { "diamond", "song", "level", "ads", "pack", "album" } },
        { 0, null, true, Array.Empty<string>() },
        { -1, null, true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void The_perk_switches_follow_the_option_of_the_VIP_test(int option, string? off, bool albums, string[] on)
    {
        // Other test names get 7, so asking for the wrong one would show up in optionAB.
        World.Override<IAbOptions>(new FakeAbOptions(n => n == ABName.AB_VIPSUBCRIPTION_JAN3 ? option : 7));
        var block = ConfigManager.Instance.GameConfigsFrb.vipsubConfig;
        // Put at the front because the block already has an entry for this key; the first one
        // found has to win for the switch to read as off.
        if (off != null) block.data.Insert(0, new KeyTabVip { keyId = off, valueFlag = false });
        if (albums) block.addAlbumToSong.Add(35);
        var v = VipSubcriptionCtrl.Instance;
        Assert.Empty(Switches(v));          // before Initialize every switch is off
        v.Initialize();
        Assert.Equal(on, Switches(v));
        Assert.Equal(option, v.optionAB);
    }

    [Fact]
    public void A_key_missing_from_the_block_reads_as_off()
    {
        World.Override<IAbOptions>(new FakeAbOptions(_ => 1));
        // Option 1 would otherwise turn this perk on. CanUnlockPack, checked below, shows that the
        // loss of one key leaves the others working.
        ConfigManager.Instance.GameConfigsFrb.vipsubConfig.data.RemoveAll(k => k.keyId == "ads_interval");
        VipSubcriptionCtrl.Instance.Initialize();
        Assert.False(VipSubcriptionCtrl.Instance.CanUseAdsInterval());
        Assert.True(VipSubcriptionCtrl.Instance.CanUnlockPack());
    }

    /// <summary>
    /// The required level is included: song 206 stays locked at 79 and opens at 80. A song absent
    /// from the list, such as 999, is locked even at level 500. No Initialize is called, so the
    /// answer does not depend on the perk switches.
    /// </summary>
    [Theory]
    [InlineData(35, 1, true)]
    [InlineData(206, 79, false)]
    [InlineData(206, 80, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(999, 500, false)]
    public void Songs_unlock_by_their_place_in_the_level_list(int song, int level, bool unlocked)
    {
        P.Level = level;
        Assert.Equal(unlocked, VipSubcriptionCtrl.Instance.CanUnlockSong(song));
    }

    // ---- the VIP-pass discount ----

    VippassDiscount OpenGame()
    {
        // A new host drops what was in memory, so the discount has to read its saved count. The
        // clock is left alone here.
        World.NewHost();
        var d = new SceneObject("discount").AddComponent<VippassDiscount>();
        d.InitVippassDiscount();
        return d;
    }

    [Fact]
    public void The_discount_starts_on_the_third_opening_a_day_apart_and_runs_its_length()
    {
        // Hour 0 counts as the first opening, hour 10 is too soon, hour 25 is the second and hour
        // 50 the third, which starts the discount.
        var hours = new[] { 0, 10, 25, 50 };
        var started = new List<bool>();
        double at = 0;
        foreach (var h in hours)
        {
            // Restart takes the time since the last opening, so the waits are 0, 10, 15 and 25
            // hours.
            _clock.Restart((h - at) * 3600);
            at = h;
            started.Add(OpenGame().IsSafe());
        }
        Assert.Equal(new[] { false, false, false, true }, started);
        var d = OpenGame();
        // Another opening at the same moment leaves the count at 3 and the discount running.
        Assert.Equal(3, d.VippassModel!.rollingOpenGame);
        Assert.Equal(GameClock.Current.DeviceLocalNow.AddSeconds(86400).Ticks, d.VippassModel.longTimeLimmitDiscount);

        _clock.Restart(86400);
        d = OpenGame();
        Assert.False(d.IsSafe());
        // The end is written to the saved model as well, not just held by this component.
        Assert.True(d.LoadVippasInLocal().completed);
    }

    [Fact]
    public void The_countdown_announces_the_whole_seconds_left_and_a_VIP_player_ends_it()
    {
        // Three openings a day apart start the discount. The first has no wait before it, and the
        // clock then stays at the moment the day of sale began.
        for (int i = 0; i < 3; i++) { _clock.Restart(i == 0 ? 0 : 86400); OpenGame(); }
        var d = OpenGame();
        Assert.True(d.IsSafe());
        var seen = new List<int>();
        MessageBus.Subscribe(MessageBusType.TimeDiscountVippassCountDown, m => seen.Add((int)m.data!));
        // Leaves 90.5 seconds, so either whole number beside it is accepted below.
        _clock.Advance(86400 - 90.5);
        d.CountDownStep();
        Host.Step();
        Assert.InRange(Assert.Single(seen), 90, 91);
        // Becoming VIP ends the sale at the next countdown step, which announces 0 although more
        // than a minute was left.
        P.isVip = 1;
        _clock.Advance(1);
        d.CountDownStep();
        Host.Step();
        Assert.Equal(0, seen[^1]);
        Assert.False(d.IsSafe());
    }

    [Fact]
    public void Buying_a_VIP_pass_ends_the_discount_for_good()
    {
        for (int i = 0; i < 3; i++) { _clock.Restart(i == 0 ? 0 : 86400); OpenGame(); }
        var d = OpenGame();
        // The purchase arrives over the message bus, so the discount learns of it while the host
        // steps and not during this call.
        MessageBus.Annouce(new Message(MessageBusType.ProductPurchased, StorePackage.AB_VIP_7));
        Host.Step();
        Host.Step();
        Assert.True(d.LoadVippasInLocal().completed);
        Assert.False(OpenGame().IsSafe());
    }

    [Fact]
    public void A_file_enciphered_with_another_password_starts_the_count_again()
    {
        OpenGame();
        _clock.Restart(86400);
        Assert.Equal(2, OpenGame().VippassModel!.rollingOpenGame);
        // With a new password the saved count cannot be read. That is treated as having no file:
        // the count goes back to 1 and no error reaches the caller.
        World.Override(new VippassDiscountSettings("@ot@hers"));
        _clock.Restart(86400);
        Assert.Equal(1, OpenGame().VippassModel!.rollingOpenGame); // the third opening counts as the first
    }

    // ---- the day's discount song ----

    static ConfigSongData Catalogue()
    {
        // Songs 1, 2 and 5 can go on sale. Song 3 has no price, song 4 is unlocked with a video
        // and song 6 belongs to an event.
        var t = Table<ConfigSongData, ConfigSongDataItem>(ConfigSongDataHeader(),
            Song(1, 10, 0), Song(2, 20, 0), Song(3, 0, 0), Song(4, 15, 0, video: 1), Song(5, 0, 300), Song(6, 30, 0, eventSong: 2));
        return t;
    }

    /// <summary>
    /// Taken from the table's own column names, as the cells in Song are, so header and rows keep
    /// the same order.
    /// </summary>
    static string ConfigSongDataHeader() => string.Join("\t", GConfigDataTable<ConfigSongDataItem>.ColumnNames);

    static string Song(int id, int ruby, int coin, int video = 0, int eventSong = -1)
    {
        // Columns without a case here are left blank. An eventSong of -1 marks a song outside
        // events.
        var cols = GConfigDataTable<ConfigSongDataItem>.ColumnNames.Select(c => c switch
        {
            "id" => id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "songName" => "song" + id,
            "priceRuby" => ruby.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "priceCoin" => coin.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "unlockWithVideo" => video.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "eventSong" => eventSong.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "Category" => "1",
            _ => "",
        });
        return string.Join("\t", cols);
    }

    sealed class Pushes : IEconomyReminders
    {
        public void AddPushLife(DateTime when) { }
        public void AddPushGachaFree() { }
        /// <summary>
        /// Keeps the song reminders in call order. Life and chest reminders are not recorded, so
        /// they cannot disturb the checks on this list.
        /// </summary>
        public readonly List<string> Calls = new();
        public void PushDiscountSongsNextTime(string songName) => Calls.Add("push " + songName);
        public void RemoveAllPush() => Calls.Add("remove");
        public void RepushWhenUserBuySongDisCount(string songName) => Calls.Add("repush " + songName);
    }

    /// <summary>
    /// Halves go up: 15 at 50 percent is 7.5 and costs 8, and 1 costs 1 rather than nothing. A full
    /// discount gives 0.
    /// </summary>
    [Theory]
    [InlineData(15, 50, 8)]
    [InlineData(1, 50, 1)]
    [InlineData(0, 50, 0)]
    [InlineData(15, 100, 0)]
    public void The_discounted_price(int price, int percent, int expected)
    {
        ConfigManager.Instance.GameConfigs.percentDiscount = percent;
        Assert.Equal(expected, DiscountSongsService.Instance!.SafeSong(price));
    }

    [Fact]
    public void The_daily_draw_sells_one_unowned_premium_song_a_day()
    {
        ConfigManager.Instance.configSongData = Catalogue();
        // Owning song 2 leaves 1 and 5 as candidates.
        P.song_buy["2"] = 1;
        var push = new Pushes();
        World.Override<IEconomyReminders>(push);
        // The seed makes the draw repeatable, yet the checks accept either candidate, so they do
        // not depend on which one it picks.
        World.Override(new GameRandom(3));
        var s = DiscountSongsService.Instance!;

        s.InitSongsForDiscount();                   // the first day: nothing on sale
        Assert.Equal(-1, s.IdSongDiscount);
        _clock.Advance(86400);
        s.InitSongsForDiscount();
        Assert.Equal(new[] { 1, 5 }, s.ListSongPremium!.Select(x => x.id)); // priced, not owned, no video, no event
        int today = s.IdSongDiscount;
        Assert.Contains(today, new[] { 1, 5 });
        Assert.Equal(today, Prefs.GetInt(DiscountSongsService.KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_TO_DAY, -1));
        int next = s.GetCacheSongIDForDisCount();
        // The reminder names the song cached for the next draw, not the one on sale today. A
        // single call after two runs shows that the first day sent none.
        Assert.Equal("push song" + next, Assert.Single(push.Calls));
        var song = ConfigManager.Instance.configSongData!.GetSongDataItemById(today)!;
        Assert.Equal(s.SafeSong(song.priceRuby), s.RequestPriceSong(song));

        // The purchase is recorded under the id as text before the service is told, as the
        // candidates are chosen by what song_buy holds.
        P.song_buy[today.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 1;
        s.CheckSongBuyWithSongDiscount(today);       // the day's song bought: the offer is over for today
        Assert.Equal(-1, s.IdSongDiscount);
        _clock.Advance(86400);
        s.InitSongsForDiscount();
        Assert.NotEqual(today, s.IdSongDiscount);
        // With today's song now owned, one candidate is left, so the next draw has a single
        // possible result.
        Assert.Equal(s.ListSongPremium!.Single().id, s.IdSongDiscount);
    }

    [Fact]
    public void A_player_who_owns_every_premium_song_stops_the_service()
    {
        ConfigManager.Instance.configSongData = Catalogue();
        foreach (var id in new[] { "1", "2", "5" }) P.song_buy[id] = 1;
        var push = new Pushes();
        World.Override<IEconomyReminders>(push);
        var s = DiscountSongsService.Instance!;
        // Stored beforehand to show that a song still on sale is cleared when no candidate
        // remains.
        Prefs.SetInt(DiscountSongsService.KEY_LOCAL_SAVE_SONG_ID_DISCOUNT_FOR_TO_DAY, 1);
        s.InitSongsPremium();
        Assert.Equal(-1, s.IdSongDiscount);
        Assert.Equal(-1, s.GetSongIDDisCountToDay());
        // Old reminders are removed and no new one is sent, as there is no next song to announce.
        Assert.Equal(new[] { "remove" }, push.Calls);
    }

    [Fact]
    public void Within_a_day_of_the_draw_the_stored_song_stays_on_sale_after_a_restart()
    {
        ConfigManager.Instance.configSongData = Catalogue();
        var s = DiscountSongsService.Instance!;
        // The first run sells nothing but starts the day's count; the run a day later makes the
        // draw.
        s.InitSongsForDiscount();
        _clock.Advance(86400);
        s.InitSongsForDiscount();
        int today = s.IdSongDiscount;
        // An hour is well within the day, so the song comes from Prefs and no new draw is made.
        // The candidate list stays null for the same reason.
        _clock.Restart(3600);
        World.NewHost();
        Prefs.Reload();
        s = DiscountSongsService.Instance!;
        s.InitSongsForDiscount();
        Assert.Equal(today, s.IdSongDiscount);
        Assert.Null(s.ListSongPremium);
        s.CheckSongBuyWithSongDiscount(999);          // no candidates in memory: the service stops
        Assert.Equal(-1, s.IdSongDiscount);
    }
}
