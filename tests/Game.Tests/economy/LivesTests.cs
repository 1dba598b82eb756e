using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.Economy;

/// <summary>The lives service on a scripted clock: the recharge of the worked example, a stamp ahead of the clock,
/// the gate, the reminder, and the stamp across a restart.</summary>
public sealed class LivesTests : ProfileTestBase
{
    static readonly DateTime T = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    ScriptedClockSource _clock;
    readonly List<int> _countdown = new();
    readonly List<DateTime> _reminders = new();

    sealed class Reminders(List<DateTime> at) : IEconomyReminders
    {
        public void AddPushLife(DateTime when) => at.Add(when);
        public void PushDiscountSongsNextTime(string songName) { }
        public void RemoveAllPush() { }
        public void RepushWhenUserBuySongDisCount(string songName) { }
        public void AddPushGachaFree() { }
    }

    public LivesTests()
    {
        _clock = TestClocks.Use(World, new ScriptedClockSource(T));
        World.Override<IEconomyReminders>(new Reminders(_reminders));
        Listen();
    }

    void Listen() => MessageBus.Subscribe(MessageBusType.TimeLifeCountDown, m => _countdown.Add((int)m.data!));

    PlayerDataModel P => PlayerDataService.Instance!.GetPlayerData();

    LivesManager Start(int lives)
    {
        P.Life = lives;
        var m = LivesManager.Instance!;
        m.Initial();
        Host.Step();
        return m;
    }

    // time passes with the game running, then one recharge step runs and the bus delivers
    void Pass(LivesManager m, double seconds)
    {
        _clock.Advance(seconds);
        _countdown.Clear();
        m.RechargeStep();
        Host.Step();
        Host.Step();
    }

    long Stamp => P.SyncLocalData.last_update_turn;

    [Fact]
    public void The_worked_example_recharges_one_life_a_period_and_the_missed_ones_after_a_restart()
    {
        var m = Start(9);
        Assert.Equal(T.Ticks, Stamp);
        Pass(m, 299);
        Assert.Equal(new[] { 1 }, _countdown);
        Pass(m, 1);
        Assert.Equal(10, P.Life);
        Assert.Equal(T.AddSeconds(300).Ticks, Stamp);
        Assert.Empty(_countdown);
        Pass(m, 1);
        Assert.Equal(new[] { 299 }, _countdown);
        _clock.Advance(9); // T + 310: the game closes, the profile is flushed
        PlayerDataService.Instance!.Flush();

        _clock.Restart(3600); // opened again at T + 3,910
        World.NewHost();
        Listen();
        World.Override<IEconomyReminders>(new Reminders(_reminders));
        Assert.Equal(10, P.Life);                   // read back from the profile file
        m = LivesManager.Instance!;
        m.Initial();
        Host.Step();
        Pass(m, 1);
        Assert.Equal(15, P.Life);                   // min(10 + 12, 15)
        Assert.Equal(0, Stamp);                     // full: no period runs
        Assert.Contains(0, _countdown);
        Assert.False(m.IsActiveCountDown);
    }

    public static TheoryData<int, int, int, long, int> Reversals => new()
    {
        // lives, startLife, lives after, stamp after (seconds from now, or -1: the exact now), countdown
        { 2, 10, 10, -1, -1 },  // below 4: raised to startLife, stamped now
        { 3, 2, 3, -1, -1 },    // below 4 but above startLife: unchanged
        { 5, 10, 5, 0, 300 },   // 4 or more: the stamp moves to the current whole second, the full period shows
    };

    [Theory]
    [MemberData(nameof(Reversals))]
    public void A_stamp_ahead_of_the_clock(int lives, int startLife, int after, long stampAt, int countdown)
    {
        ConfigManager.Instance.GameConfigsFrb.startLife = startLife;
        var m = Start(lives);
        _clock.Advance(0.25); // a quarter second past the whole one
        P.SyncLocalData.last_update_turn = T.AddHours(2).Ticks;
        Pass(m, 1);
        var now = GameClock.Current.ServerNow;
        Assert.Equal(after, P.Life);
        if (stampAt < 0) Assert.Equal(now.Ticks, Stamp);
        else Assert.Equal(now.Ticks / TimeSpan.TicksPerSecond * TimeSpan.TicksPerSecond, Stamp);
        if (countdown > 0) Assert.Equal(new[] { countdown }, _countdown);
    }

    public static TheoryData<int, bool, bool> Gates => new()
    {
        { 0, false, false }, { 1, false, true }, { 0, true, true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_gate_lets_a_play_start_with_a_life_or_unlimited_lives(int lives, bool unlimited, bool allowed)
    {
        P.Life = lives;
        P.unlimitedLife = unlimited ? 1 : 0;
        Assert.Equal(allowed, LivesManager.Instance!.CanPlaySong());
        Assert.Equal(lives, P.Life); // asking takes nothing
    }

    [Fact]
    public void Unlimited_lives_stop_the_countdown_and_take_nothing()
    {
        var m = Start(3);
        P.unlimitedLife = 1;
        Pass(m, 1);
        Assert.Equal(new[] { 0 }, _countdown);
        Assert.False(m.IsActiveCountDown);
        Assert.True(m.ReduceLife());
        Host.Step();
        Assert.Equal(3, P.Life);
        Assert.Empty(_reminders);
    }

    public static TheoryData<int, int, int, double> ReminderCases => new()
    {
        // lives, announced countdown (0: none), period, seconds ahead of the reminder
        { 15, 0, 300, 300 },
        { 10, 120, 300, 120 + 5 * 300 },
        { 10, 400, 600, (15 + 1 - 10) * 600 },
    };

    [Theory]
    [MemberData(nameof(ReminderCases))]
    public void Taking_a_life_schedules_the_lives_full_reminder(int lives, int announced, int period, double ahead)
    {
        ConfigManager.Instance.GameConfigsFrb.secondsPerLife = period;
        var m = Start(lives);
        if (announced > 0)
        {
            // the period began so long ago that the next step announces `announced`
            P.SyncLocalData.last_update_turn = T.AddSeconds(1 - (period - announced)).Ticks;
            Pass(m, 1);
            Assert.Equal(announced, m.LastCountDown);
        }
        var now = GameClock.Current.DeviceLocalNow;
        m.ReduceLife();
        Host.Step();
        Assert.Equal(lives - 1, P.Life);
        Assert.Equal(now.AddSeconds(ahead), Assert.Single(_reminders));
    }

    [Fact]
    public void A_period_of_zero_or_less_is_corrected_to_300()
    {
        ConfigManager.Instance.GameConfigsFrb.secondsPerLife = -5;
        LivesManager.Instance!.Initial();
        Assert.Equal(300, ConfigManager.Instance.GameConfigsFrb.secondsPerLife);
    }

    [Fact]
    public void A_new_profile_reaches_the_maximum_after_five_periods()
    {
        var m = Start(10);
        for (int i = 0; i < 5; i++) Pass(m, 300);
        Assert.Equal(15, P.Life);
        Assert.False(m.IsActiveCountDown);
    }
}
