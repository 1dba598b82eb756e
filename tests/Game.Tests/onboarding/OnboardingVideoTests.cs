/*
 * Runs the first-run page with and without its video experiment and checks which page appears and
 * what a touch on the video page's tile starts. BootFirstRun halts the start-up between the
 * loading of the game configuration and the choice of page, and sets the experiment's shares
 * there. The tests then work on the OnboardingVideo it returns, turning the tile's collider into a
 * screen point and touching it before and after the enabling delay.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Game.Onboarding;
using Game.Tests.Startup;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.OnBoarding;

/// <summary>The first-run page's video variant in the shipped game, picked by the game configuration's onboarding
/// experiment and touched through the scripted fingers.</summary>
public sealed class OnboardingVideoTests : ShippedGameTest
{
    readonly List<Scenes> _opened = new();

    /// <summary>
    /// Covers the whole run from boot, with nothing skipped. Step events lose their prefix:
    /// "Onboarding Onboarding=Play Song" becomes "step Play Song".
    /// </summary>
    List<string> PageEvents => EventsNamed("Onboarding", "FN Start Onboarding", "FN End Onboarding", "FN Tutorial Play Click",
            "FN Permission Start", "FN Permission End", "FN Tutorial Call Move GP")
        .Select(e => e.StartsWith("Onboarding Onboarding=", StringComparison.Ordinal) ? "step " + e["Onboarding Onboarding=".Length..] : e).ToList();

    /// <summary>A first run whose game configuration puts the player in the experiment's second arm (or not).</summary>
    OnboardingVideo? BootFirstRun(bool videoArm)
    {
        SceneManager.ScreenOpened += _opened.Add;
        GameConfigModel? initial = null;
        // The replace callback keeps a reference to the built-in configuration, so the wait below
        // can tell by identity when the loaded one has taken its place. Shares written to the
        // built-in record would be lost with it.
        BootShipped(new DeviceSettings { StoragePermission = StoragePermissionAnswer.Granted, LaunchBrowser = false }, waitForMenu: false,
            replace: () => initial = ConfigManager.Instance.GameConfigs);
        // the start-up replaces the built-in record with the loaded one; the pick comes at its finish
        WaitFor(() => !ReferenceEquals(ConfigManager.Instance.GameConfigs, initial), "the game configuration");
        Assert.Null(Entered);
        // Must run while Entered is still null, before the page is picked. The shares 0 and 100
        // leave the first arm nothing, so the pick does not depend on chance.
        if (videoArm) ConfigManager.Instance.GameConfigs.listPercenABTestVideoOnboarding = new() { 0, 100 };
        WaitFor(() => Entered != null && !SmoothSwichScene.BlocksInput, "the first-run page");
        Assert.Equal(Scenes.OnBoarding, Entered);
        return SceneObject.FindObjectOfType<OnboardingVideo>();
    }

    /// <summary>
    /// Projects the middle of the collider's bounds through the page's own camera. Bounds from (-1,
    /// -2) to (1, 0), for example, give the world point (0, -1).
    /// </summary>
    Vector2 TargetPoint(OnboardingVideo page)
    {
        var target = page.SceneObject.Find("Target")!.GetComponent<BoxCollider2D>()!;
        var (min, max) = target.Bounds;
        var s = page.onboardingCamera!.WorldToScreenPoint(new Vector3((min + max) / 2, 0));
        return new Vector2(s.X, s.Y);
    }

    void Touch(Vector2 at)
    {
        Fingers.Press(at, 1);
        Host.Step();
        Fingers.Release(1, at);
        Host.Step(2);
    }

    int Plays => _opened.Count(s => s == Scenes.GamePlay);

    [Fact]
    public void Without_the_experiment_the_first_run_page_is_the_welcome_page()
    {
        Assert.Null(BootFirstRun(videoArm: false));
        Assert.NotNull(SceneObject.FindObjectOfType<OnBoardingUGUI>());
    }

    [Fact]
    public void A_touch_on_the_tile_after_six_seconds_plays_the_first_song_as_a_normal_play()
    {
        var page = BootFirstRun(videoArm: true)!;
        Assert.NotNull(page);
        Assert.Null(SceneObject.FindObjectOfType<OnBoardingUGUI>());
        Host.Step(2);
        var first = ConfigManager.Instance.configSongData!.records[0];
        Assert.Equal(first.songName, page.lbNameSong!.Value);
        var tile = TargetPoint(page);

        // before the wait is over a touch on the tile does nothing
        Touch(tile);
        Assert.False(page.isCanPlay);
        Assert.Equal(0, Plays);
        // Steps the full delay although some frames have already passed, so the tile is enabled by
        // the end whatever the boot used up.
        Host.StepSeconds(OnboardingVideo.EnableDelay);
        Host.Step();
        Assert.True(page.isCanPlay);
        // a touch beside the tile hits no collider
        Touch(new Vector2(tile.X, Screen.Height * 0.9f));
        Assert.Equal(0, Plays);

        Touch(tile);
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the play");
        Host.Step(10);
        Assert.Equal(1, Plays);
        Assert.Same(first, GlobalService.CurrentSongPlay);
        // Unlike the welcome page, this path sets the NORMAL play mode, yet tutorialmode is still
        // true and the same preference marks onboarding as done.
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        Assert.Equal("DEFAULT", GlobalService.actionPhaseThemes);
        Assert.True(SceneManager.tutorialmode);
        Assert.Equal(1, Prefs.GetInt(OnBoardingUGUI.PREF_ONBOARDING_DONE, 0));
        // Permission is granted beforehand, so no Permission Start is expected. Here "step Play
        // Song" comes before Permission End, the reverse of the welcome page's order.
        Assert.Equal(new[]
        {
            "step New Onboarding", "FN Start Onboarding from=onboardingVideo", "FN End Onboarding from=onboardingVideo",
            "FN Tutorial Play Click from=onboardingVideo", "step Play Song", "FN Permission End from=onboardingVideo",
        }, PageEvents);
    }
}
