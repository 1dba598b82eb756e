/*
 * Puts damaged values into the preferences or the profile file, boots the game and checks that the
 * menu is reached. The values are written before App.Boot.Start, because start-up is what reads
 * them. A handler on MenuEntered sets _entered, and RunUntil also ends when the initializer
 * reports that it stopped, so a failed start is told apart from one that hangs. The last test goes
 * the other way: it boots cleanly, then makes saving fail and recover.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;

namespace Game.Tests.Startup;

/// <summary>Stored values that a damaged or tampered install holds: start-up still reaches the menu, and the
/// value is put right.</summary>
public sealed class DamagedLocalDataTests : StartupTestBase
{
    /// <summary>
    /// Set by the MenuEntered handler. xUnit builds a new instance of the class for each case, so
    /// it starts out false every time.
    /// </summary>
    bool _entered;

    /// <summary>
    /// The stored form is five parts joined by underscores, with a tick count first. One row is a
    /// single tick short of DateTime's last value, so adding any longer span overflows. The long
    /// limits are no dates at all, 2031 is a valid date that lies after the pinned clock, and the
    /// last row has no number where the ticks belong.
    /// </summary>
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
        // With the clock pinned to March 2026, the 2031 row lies in the future whenever the test
        // is run.
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        TestClocks.Use(World, new FollowingClockSource(() => now, TimeZoneInfo.Utc));
        Prefs.SetString(GameConsts.PREF_STARTER_PACK_STATE, stored);
        Prefs.Save();

        GameInitializerUGUI.MenuEntered += _ => _entered = true;
        App.Boot.Start();
        Assert.True(RunUntil(() => _entered || SplashSceneUGUI.me?.initializer?.IsStopped == true), "start-up did not finish");
        Assert.True(_entered, "start-up stopped on the stored starter-pack state");
        Assert.Empty(Errors);

        var state = PlayerDataService.Instance!.GetStarterPack();
        // Reaching the menu is not enough: a start later than now would leave the cycle waiting
        // for years, so the stamp itself must have been put right.
        Assert.True(state.timeCache <= now.Ticks, "a cycle start later than now was kept");
    }

    /// <summary>
    /// Each row breaks its reader in another way: a language that is a path or is not known, 1e400,
    /// which is beyond a double's range of about 1.8e308, brackets nested 100,000 deep, and a count
    /// of seconds equal to long.MaxValue.
    /// </summary>
    public static IEnumerable<object[]> StoredTexts() => new[]
    {
        new object[] { Localization.PrefLanguage, "../../../etc/passwd" },
        new object[] { Localization.PrefLanguage, "Klingon" },
        new object[] { "REMOTE_CONFIG_CACHE", "{\"maxLife\": 1e400, \"starterPackConfig\": 5}" },
        new object[] { "REMOTE_CONFIG_CACHE", new string('[', 100_000) },
        new object[] { FireBaseConfigManager.PREF_CONFIG_LOCAL, "{\"timeCountDownSecondStarterpack\": 9223372036854775807}" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_damaged_stored_text_does_not_stop_start_up(string key, string value)
    {
        Prefs.SetString(key, value);
        if (key == FireBaseConfigManager.PREF_CONFIG_LOCAL) Prefs.SetInt(FireBaseConfigManager.PREF_MANUAL_SET, 1);
        Prefs.Save();
        GameInitializerUGUI.MenuEntered += _ => _entered = true;
        App.Boot.Start();
        Assert.True(RunUntil(() => _entered || SplashSceneUGUI.me?.initializer?.IsStopped == true || SplashSceneUGUI.me?.initializer?.FailedStage != null),
            "start-up did not finish");
        // Errors is not checked in this test, so a damaged text may be logged as an error as long
        // as the menu is reached.
        Assert.True(_entered, "start-up stopped on the stored " + key);
    }

    /// <summary>
    /// The third value is DateTime.MaxValue.Ticks, the last one a DateTime can hold. The two before
    /// it fall outside its range, so building a date from them throws.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(3155378975999999999L)]
    public void Profile_stamps_at_the_calendar_ends_do_not_stop_start_up(long ticks)
    {
        var profile = new PlayerDataModel
        {
            dailyRewardNormal = new DailyRewardNormalUserClaimed { timeOpen = ticks, claimed = true },
            dailyRewardAds = new DailyRewardWithAds { timeCache = ticks, isActive = true },
        };
        profile.song_buy["1"] = ticks;
        profile.SongPackBuy["1"] = ticks;
        // Save answers null when the write worked. The file has to be written with the key that
        // start-up reads it with; the Loaded outcome checked below proves that this profile was
        // used and not a fresh one.
        Assert.Null(new ProfileStore(Storage.DataPath, ProfileCipher.For(TestKey)).Save(profile));

        GameInitializerUGUI.MenuEntered += _ => _entered = true;
        App.Boot.Start();
        Assert.True(RunUntil(() => _entered || SplashSceneUGUI.me?.initializer?.IsStopped == true), "start-up did not finish");
        Assert.True(_entered, "start-up stopped on the stored profile");
        Assert.Equal(ProfileLoadOutcome.Loaded, PlayerDataService.Instance!.LastLoad!.Outcome);
        Assert.False(PlayerDataService.Instance.IsActveDailyRewardWithAds());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Saves_that_keep_failing_tell_the_player_once_and_a_save_that_works_again_is_kept()
    {
        GameInitializerUGUI.MenuEntered += _ => _entered = true;
        App.Boot.Start();
        Assert.True(RunUntil(() => _entered), "start-up did not reach the menu");
        var service = PlayerDataService.Instance!;
        // a folder where the save's side file goes: every write fails, whoever runs the game
        var obstacle = service.Store.MainPath + ".tmp";
        Directory.CreateDirectory(obstacle);
        // FindOpenPopup gives one popup or null, so this is 1 or 0 and can be compared directly
        // with the expected number.
        int BoxesOpen() => SSSceneManager.FindOpenPopup(nameof(ProjectConstants.Scenes.MessageBoxPopupNew)) == null ? 0 : 1;

        // With a threshold of n, no box may be open through failure n - 1, and one is open from
        // failure n to 3n. The coin added in each round gives the save something new to write.
        for (int i = 1; i <= PlayerDataService.SaveFailuresBeforeNotice * 3; i++)
        {
            service.AddCoin(1);
            Assert.False(service.ForceSave(false));
            Settle(2);
            Assert.Equal(i >= PlayerDataService.SaveFailuresBeforeNotice ? 1 : 0, BoxesOpen());
        }
        var box = (MessageBoxController)SSSceneManager.FindOpenPopup(nameof(ProjectConstants.Scenes.MessageBoxPopupNew))!.Controller!;
        Assert.Equal(Localization.Get(PlayerDataService.SaveFailedTextKey), box.Data!.message);
        Assert.Equal(("Progress not saved", "Check the free space on your device."), (box.Data.title, box.Data.message));
        // The player is told once, but the log has one error for each failed write.
        Assert.Equal(PlayerDataService.SaveFailuresBeforeNotice * 3, Errors.Count(e => e.Contains("write failed")));

        Directory.Delete(obstacle);
        service.AddCoin(1);
        Assert.True(service.ForceSave(false));
        // Reading the file back shows that the coins gathered while saving failed reached the disk
        // with the first save that worked.
        Assert.Equal(service.GetPlayerData().coin, service.Store.Load().Profile!.coin);
    }
}
