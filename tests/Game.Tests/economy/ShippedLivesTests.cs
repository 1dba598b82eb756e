using System.Diagnostics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Economy;

/// <summary>The lives in the game `./run.sh` starts: the hub's play with no life left opens the shop on its lives
/// section, and the recharge counts the time the game was closed.</summary>
public sealed class ShippedLivesTests : ShippedGameTest
{
    DateTime _utc = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    readonly Stopwatch _real = Stopwatch.StartNew();

    public ShippedLivesTests()
    {
        TestClocks.Use(World, new FollowingClockSource(() => _utc, TimeZoneInfo.Utc, () => _real.Elapsed.TotalSeconds));
    }

    // a player past the first-run onboarding starts on the hub
    void BootToHub()
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
    }

    static PlayerDataModel Profile => PlayerDataService.Instance!.GetPlayerData();

    [Fact]
    public void A_play_with_no_life_left_opens_the_shop_on_lives_and_sets_no_song()
    {
        BootToHub();
        Profile.Life = 0;
        Tap(HubSongRows.PlayButton(Host, Fingers));
        // the shop's lives: the Items tab at its top
        WaitFor(() => Game.Tests.Shops.ShopProbe.Landed(TabShopType.Items), "the shop on its Items tab");
        Assert.Equal(1f, Game.Tests.Shops.ShopProbe.Scroll, 2);
        Settle(10);
        Assert.Equal(GlobalService.NoSongTheme, GlobalService.actionPhaseThemes); // no song was set to play
        Assert.NotEqual(Scenes.GamePlay, SceneManager.CurrentScene);
        Assert.Equal(0, Profile.Life); // asking took nothing
    }

    [Fact]
    public void The_lives_stamp_survives_a_restart_and_the_closed_time_recharges()
    {
        BootToHub();
        Profile.Life = 9;
        WaitFor(() => Profile.SyncLocalData.last_update_turn == _utc.Ticks, "the recharge period to start");
        _utc = _utc.AddSeconds(310);
        Assert.Equal(9, Profile.Life);
        AppLifetime.Quit(); // the profile is flushed

        _utc = _utc.AddSeconds(3600);   // closed for an hour
        NewWorld("install-a");
        BootToHub();
        WaitFor(() => Profile.Life == 15, "the lives missed while closed");
        WaitFor(() => Profile.SyncLocalData.last_update_turn == 0, "the period to end at the maximum");
        Assert.False(LivesManager.Instance!.IsActiveCountDown);
    }
}

/// <summary>The shop opened by the lives gate, drawn in a window (under xvfb-run); the picture goes to the temp
/// folder's "lives-shots".</summary>
public sealed class ShippedLivesScreenshotTests : ShippedGameTest
{
    [Game.Tests.Framework.DisplayFact]
    public void The_shop_over_the_hub_after_a_play_with_no_life()
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        PlayerDataService.Instance!.GetPlayerData().Life = 0;
        Tap(HubSongRows.PlayButton(Host, Fingers));
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop");
        var folder = Path.Combine(Path.GetTempPath(), "lives-shots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "shop-on-lives.png");
        using var window = new WindowHost("lives check", 540, 960, audio: false);
        window.Frame(shot, 1f / 60f);
        Assert.True(new FileInfo(shot).Length > 1000, shot);
    }
}

/// <summary>What start-up starts of the economy in the shipped game: the VIP switches after the A/B assignment,
/// the continue popup's diamond switch through them, and the VIP-pass discount's count once per run.</summary>
public sealed class ShippedEconomyStartTests : ShippedGameTest
{
    public static TheoryData<int, bool> Options => new() { { -1, false }, { 0, false }, { 1, true } };

    [Theory]
    [MemberData(nameof(Options))]
    public void The_VIP_switches_follow_the_option_start_up_assigned(int option, bool continueByDiamond)
    {
        int asked = 0;
        BootShipped(waitForMenu: false);
        // the A/B assignment runs frames later, after the remote configuration's wait
        World.Override<IAbOptions>(new FakeAbOptions(n => { if (n == ABName.AB_VIPSUBCRIPTION_JAN3) asked++; return n == ABName.AB_VIPSUBCRIPTION_JAN3 ? option : -1; }));
        WaitFor(() => Entered != null, "the menu");
        Assert.Equal(1, asked);
        Assert.True(VipSubcriptionCtrl.Instance.isInit);
        Assert.Equal(option, VipSubcriptionCtrl.Instance.optionAB);
        Assert.Equal(continueByDiamond, VipSubcriptionCtrl.Instance.CanShowContinueByDiamond());
    }

    [Fact]
    public void The_VIP_pass_discount_counts_one_opening_per_run()
    {
        BootShipped();
        var discount = DiscountSongsService.Instance!.vippass!;
        Assert.True(discount.IsInit);
        Assert.Equal(1, discount.VippassModel!.rollingOpenGame);
        Assert.False(discount.IsSafe());
    }
}
