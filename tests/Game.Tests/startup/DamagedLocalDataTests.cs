using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;

namespace Game.Tests.Startup;

/// <summary>Stored values that a damaged or tampered install holds: start-up still reaches the menu, and the
/// value is put right.</summary>
public sealed class DamagedLocalDataTests : StartupTestBase
{
    bool _entered;

    public static IEnumerable<object[]> StarterPackStates() => new[]
    {
        new object[] { (DateTime.MaxValue.Ticks - 1).ToString(CultureInfo.InvariantCulture) + "_1_False_False_False" },
        new object[] { DateTime.MaxValue.Ticks.ToString(CultureInfo.InvariantCulture) + "_2_True_False_False" },
        new object[] { long.MaxValue.ToString(CultureInfo.InvariantCulture) + "_1_False_False_False" },
        new object[] { long.MinValue.ToString(CultureInfo.InvariantCulture) + "_1_False_False_False" },
        new object[] { new DateTime(2031, 1, 1).Ticks.ToString(CultureInfo.InvariantCulture) + "_1_False_False_False" },
        new object[] { "x_y_z_w_v" },
    };

    [Theory]
    [MemberData(nameof(StarterPackStates))]
    public void A_starter_pack_stamp_at_or_past_the_calendar_end_does_not_stop_start_up(string stored)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        TimeHelper.DeviceTime = () => now;
        Prefs.SetString(GameConsts.PREF_STARTER_PACK_STATE, stored);
        Prefs.Save();

        GameInitializerUGUI.MenuEntered += _ => _entered = true;
        App.Boot.Start();
        Assert.True(RunUntil(() => _entered || SplashSceneUGUI.me?.initializer?.IsStopped == true), "start-up did not finish");
        Assert.True(_entered, "start-up stopped on the stored starter-pack state");
        Assert.Empty(Errors);

        var state = PlayerDataService.Instance!.GetStarterPack();
        Assert.True(state.timeCache <= now.Ticks, "a cycle start later than now was kept");
    }
}
