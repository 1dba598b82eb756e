using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Tests.Boosts;

/// <summary>The result screen's double-experience countdown on its own, headless, on a scripted clock whose
/// seconds follow the host's: the first reward reads the server's UTC time, the daily offer the device's local
/// time (two hours ahead of UTC here, with the server an hour ahead of the device).</summary>
public sealed class CountDownDoubleExpTests : IDisposable
{
    readonly TestWorld _world = new("double-exp-countdown", dataFolder: null);
    static readonly DateTime DeviceUtc = new(2026, 5, 20, 10, 0, 0, DateTimeKind.Utc);
    readonly CountDownDoubleExp _widget;
    readonly Text _label;

    HeadlessHost Host => _world.Host;

    public CountDownDoubleExpTests()
    {
        double t0 = Time.RealTimeExact;
        TestClocks.Use(_world, new FollowingClockSource(() => DeviceUtc.AddSeconds(Time.RealTimeExact - t0), TestClocks.Zone(2), () => Time.RealTimeExact - t0));
        ConfigManager.Instance.GameConfigs.IS_SERVER_TIME = true;
        GameClock.Current.SetServerTime(DeviceUtc.AddHours(1), 0);
        var root = SceneObject.CreateUI("DoubleExp");
        _widget = root.AddComponent<CountDownDoubleExp>();
        _label = SceneObject.CreateUI("CountDown", root.Transform).AddComponent<Text>();
        _widget.lbCountDown = _label;
        root.SetActive(false);
    }

    public void Dispose()
    {
        ConfigManager.ResetForTests();
        _world.Dispose();
    }

    static DateTime ServerUtc => TimeHelper.ServerUtcTime();
    static DateTime Local => TimeHelper.DeviceTime();

    bool Shown => _widget.SceneObject.ActiveSelf;

    public sealed record Case(string Name, bool Daily, int StartSecondsAgo, string First, bool ShownFirst, int After, string Later, bool ShownLater,
        float Hours = 2, int Minutes = 30)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases() => new()
    {
        // first reward: hours and minutes unpadded, seconds in two digits
        new("first reward with five seconds left hides once they are up", false, 2 * 3600 - 5, "0:0:05", true, 6, "0:0:05", false),
        new("first reward: one hour, five minutes and seven seconds", false, 54 * 60 + 53, "1:5:07", true, 3, "1:5:04", true),
        new("first reward of three configured hours, just begun", false, 0, "3:0:00", true, 2, "2:59:58", true, Hours: 3),
        new("first reward started long ago hides at once", false, 3 * 3600, "", false, 2, "", false),
        new("first reward started in the future runs longer than its length", false, -3600, "3:0:00", true, 1, "2:59:59", true),
        // daily offer: minutes after its start on the device's local time; its end stays on screen
        new("daily offer ten minutes in", true, 600, "0:20:00", true, 2, "0:19:58", true),
        new("daily offer with two seconds left holds at zero", true, 30 * 60 - 2, "0:0:02", true, 4, "00:00:00", true),
        new("daily offer long over shows zero at once", true, 2 * 3600, "00:00:00", true, 2, "00:00:00", true),
        new("daily offer of forty-five configured minutes, just begun", true, 0, "0:45:00", true, 1, "0:44:59", true, Minutes: 45),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_countdown_shows_the_time_left_from_the_clock_and_ends_by_its_kind(Case c)
    {
        var remote = ConfigManager.Instance.GameConfigsFrb;
        remote.timeForDoubleEXPMar1 = c.Hours;
        remote.DailyAdOfferReward = new List<int> { 5, 500, c.Minutes };
        // half a second more than the whole seconds named, so that a step's overshoot never rounds a second off
        double ago = c.StartSecondsAgo - 0.5;
        if (c.Daily) _widget.ShowDaily(Local.AddSeconds(-ago).Ticks);
        else _widget.ShowFirstReward(ServerUtc.AddSeconds(-ago).Ticks);

        Assert.Equal(c.Daily, _widget.isDaily);
        Assert.Equal(c.Daily ? c.Minutes : (int)c.Hours, _widget.timeLimit);
        Assert.Equal(c.ShownFirst, Shown);
        if (c.ShownFirst) Assert.Equal(c.First, _label.Value);
        Host.StepSeconds(c.After + 0.01f);
        Assert.Equal(c.ShownLater, Shown);
        if (c.ShownLater) Assert.Equal(c.Later, _label.Value);
        Assert.Empty(_world.Errors);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("638000000000000000", true)]
    public void A_login_that_leaves_no_first_reward_hides_the_running_countdown(string cache, bool stays)
    {
        _widget.ShowFirstReward(ServerUtc.AddMinutes(-30).AddSeconds(0.5).Ticks);
        Host.StepSeconds(1.5f);
        Assert.Equal("1:29:59", _label.Value);
        Prefs.SetString(CountDownDoubleExp.CACHE_DOUBLE_EXP_MAR1, cache);
        MessageBus.Annouce(new Message(MessageBusType.LogedintoServer));
        Host.Step(2);
        Assert.Equal(stays, Shown);
        // a hidden widget hears no more logins and counts no more
        Host.StepSeconds(2f);
        Assert.Equal(stays ? "1:29:57" : "1:29:59", _label.Value);
    }
}
