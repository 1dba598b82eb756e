/*
 * Plays the online game while the device's date jumps forward, and checks that the free chest and
 * the video cap do not follow it. The constructor puts the device clock under the test's control
 * and points the world at the local servers. BootOnline then starts the game and waits until the
 * server's time is known, which has to come before any rule is checked. MoveDeviceClock shifts the
 * date and runs a few frames so that the game can react.
 */
using System.Diagnostics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Startup;

/// <summary>The shipped game online, with a player who moves the device's clock: the free chest and the daily cap
/// on diamond videos follow the backend's time, so no day moved opens a chest or refills the cap.</summary>
[Trait("Uses", "servers")]
public sealed class ServerTimeRulesTests : ShippedGameTest
{
    /// <summary>
    /// The device's date as the game reads it. It stands still until MoveDeviceClock adds to it,
    /// while _real goes on supplying elapsed seconds.
    /// </summary>
    DateTime _deviceUtc = DateTime.UtcNow;
    readonly Stopwatch _real = Stopwatch.StartNew();

    public ServerTimeRulesTests()
    {
        TestClocks.Use(World, new FollowingClockSource(() => _deviceUtc, TimeZoneInfo.Utc, () => _real.Elapsed.TotalSeconds));
        NewWorld("install-a", LocalServers.Ensure().Settings());
        // With this preference set, start-up enters the hub, as BootOnline asserts, and not the
        // onboarding.
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
    }

    static GachaService Gacha => GachaService.Instance!;
    static GachaController Chests => (GachaController)SSSceneManager.CurrentScreen!.Controller!;

    void BootOnline()
    {
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        // Without this switch the tests below would prove nothing about the server's time.
        Assert.True(ConfigManager.Instance.GameConfigs.IS_SERVER_TIME, "the shipped game configuration does not follow the server's time");
        WaitFor(GlobalService.CanGetTimeServer, "the server's time");
    }

    void MoveDeviceClock(TimeSpan by)
    {
        _deviceUtc += by;
        Host.Step(3);
    }

    [Fact]
    public void Moving_the_device_clock_day_by_day_opens_no_free_chest()
    {
        BootOnline();
        var countdown = Find(Scenes.MergeSceneUI_1, HubPaths.ChestCountDown);
        Assert.True(Gacha.CanOpenChestWithFreeKey(), "a new player has no free chest");
        Tap(countdown);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests screen");
        WaitFor(() => Chests.listTreasureChestItem.TrueForAll(c => c.btnOpenObj!.ActiveSelf), "the chests to become openable");
        Tap(Find(Scenes.GachaController, "Chests/Chest0/BtnOpen"));
        WaitFor(() => !Gacha.CanOpenChestWithFreeKey(), "the free chest to be spent");
        var left = Gacha.GetTimeForFreeOpenCountDown();
        // The wait has just begun, so nearly 24 hours are left; the half hour is slack for the run
        // itself.
        Assert.InRange(left.TotalHours, 23.5, 24);

        for (int day = 1; day <= 5; day++)
        {
            MoveDeviceClock(TimeSpan.FromDays(1));
            Assert.False(Gacha.CanOpenChestWithFreeKey(), $"moving the device clock {day} day(s) opened a free chest");
            // Had the countdown followed the device, the first jump of 24 hours would already have
            // used it up. The range shows that it hardly moved.
            Assert.InRange(Gacha.GetTimeForFreeOpenCountDown().TotalHours, 23, 24);
        }
        // back to the hub (the back key confirms the reward first): its countdown still waits for the next free chest
        for (int i = 0; i < 5 && SSSceneManager.CurrentScreen?.Name != nameof(Scenes.MergeSceneUI_1); i++)
        {
            // One press of the back key closes one layer at most, so it is repeated, up to five
            // times, with 20 frames after each for the screen to change.
            Fingers.KeyDown(Key.Escape);
            Host.Step();
            Fingers.KeyUp(Key.Escape);
            Host.Step(20);
        }
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        WaitFor(() => Find(Scenes.MergeSceneUI_1, HubPaths.ChestCountDown + "/Label").GetComponent<Text>()!.Value
            .StartsWith(Localization.Get("451")!, StringComparison.Ordinal), "the hub's countdown to the next free chest");
    }

    [Fact]
    public void Moving_the_device_clock_a_day_does_not_refill_the_daily_cap_of_diamond_videos()
    {
        BootOnline();
        var remote = ConfigManager.Instance.GameConfigsFrb;
        // With a cap of one, the first paid video uses up the day and the next request has to be
        // refused.
        remote.limitWatchVideoReward = 1;
        var ads = AdHelper.Instance!;
        var profile = PlayerDataService.Instance!;

        // a request the cap refuses says "529"; one it lets through is watched to the end
        bool Paid()
        {
            // The verdict rests on the diamond balance alone, so a video that is let through but
            // pays nothing counts as not paid.
            int before = profile.GetRuby();
            ads.ShowRewardedVideoAds(TypeReward.Ruby, "ResultScene", "diamond_result");
            Host.Step(2);
            bool refused = SSSceneManager.FindOpenPopup(nameof(Scenes.MessageBoxPopup))?.Controller is MessageBoxController box
                && box.Data?.message == Localization.Get("529");
            // Closed on each round, so that an old refusal box is not taken for the answer to the
            // next request.
            SceneManager.CloseAllPopup();
            if (!refused)
            {
                // No real video plays: the test sets the state of a clicked request and reports
                // the finished video itself.
                ads.typeReward = TypeReward.Ruby;
                ads.rewardVideoPlacementId = "diamond_result";
                ads.isClicked = true;
                ads.OnFinishRewardVideo(RewardVideoResult.FINISH_REWARD_ADS);
            }
            Host.Step(3);
            return profile.GetRuby() > before;
        }

        // The message carries the stored count; -9 there means that none was stored.
        Assert.True(Paid(), "the day's one diamond video did not pay " + ads.isClicked + " " + Prefs.GetInt(AdHelper.LIMIT_VIDEO_COUNT, -9) + " " + string.Join("|", Errors));
        Assert.False(Paid(), "a second diamond video paid on the same day");
        for (int jump = 1; jump <= 3; jump++)
        {
            MoveDeviceClock(TimeSpan.FromDays(1));
            Assert.False(Paid(), $"moving the device clock {jump} day(s) refilled the cap");
        }
    }
}
