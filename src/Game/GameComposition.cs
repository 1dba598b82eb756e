using Brivelo.Keymoors;
using Scenes = ProjectConstants.Scenes;

/// <summary>
/// The one place the shipped game is put together: every service the game talks to is assigned here, at boot,
/// before the first scene, to its real implementation or its stand-in. A service whose subsystem is not built
/// keeps its default, which says so in the log the first time it is asked. Tests that boot the shipped game call
/// this too, and replace a service here rather than by reaching into its owner.
/// </summary>
public static class GameComposition
{
    /// <summary>The rewarded video of this run: one stand-in for the continue popup and the result screen
    /// (tests tell it how the next video ends).</summary>
    public static RewardedVideoStandIn RewardedVideo { get; private set; } = new();

    /// <summary>The hand-set A/B options of this run (settings file and environment).</summary>
    public static SettingsAbTests AbTests { get; private set; } = new();

    public static void Wire()
    {
        // ---- A/B tests: one answer for the session, the board, the play layer and the result screen ----
        AbTests = SettingsAbTests.Load();
        AbTestServices.GetOptionAb = AbTests.GetOptionAb;
        AbTestServices.GetAbData = AbTests.GetAbData;

        // ---- start-up ----
        // A desktop window keeps the size the player gives it, and the window host paces itself at 60 frames.
        StartupServices.SetResolution = static (_, _, _) => { };
        StartupServices.SetFrameRate = static _ => { };
        StartupServices.PreloadDefaultTheme = static () => ThemeLoader.PreloadDefault();

        // ---- ads: the rewarded-video stand-in pays after half a second ----
        RewardedVideo = new RewardedVideoStandIn { Delay = 0.5f };
        SessionServices.Ads = RewardedVideo;
        ResultServices.Ads = RewardedVideo;

        // ---- navigation: the menu relay, and the screens the game reaches before they are built ----
        SceneManager.Init();
        SceneManager.RegisterMenu(new MenuRelay());
        PlaceholderScreen.RegisterWhereMissing(
            (Scenes.GachaController, "Chests"),
            (Scenes.ShopPopup, "Shop"));

        // ---- audio: the menu music and the effects live for the whole run, from the first menu on ----
        _ = AudioEffectManager.Instance;
    }
}
