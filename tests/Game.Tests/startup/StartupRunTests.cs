using Brivelo.Keymoors;
using Tessera;
using Scenes = ProjectConstants.Scenes;

namespace Game.Tests.Startup;

/// <summary>Headless runs of the whole start-up from the splash.</summary>
public sealed class StartupRunTests : StartupTestBase
{
    readonly List<StartupStage> _stages = new();
    Scenes? _entered;

    void Boot()
    {
        _stages.Clear();
        _entered = null;
        GameInitializerUGUI.StageStarted += s => _stages.Add(s);
        GameInitializerUGUI.MenuEntered += s => _entered = s;
        App.Boot.Start();
    }

    static GameInitializerUGUI Initializer => SplashSceneUGUI.me!.initializer!;

    [Fact]
    public void Without_any_server_the_first_run_reaches_the_onboarding_and_the_next_the_hub_on_its_song_list()
    {
        Boot();
        Assert.True(RunUntil(() => _entered != null), "start-up did not reach the menu");
        Assert.Equal(Scenes.OnBoarding, _entered);
        Assert.Equal(Enum.GetValues<StartupStage>(), _stages);
        Assert.Equal(nameof(Scenes.OnBoarding), SSSceneManager.CurrentScreen?.Name);
        Assert.Equal(13, ConfigManager.Instance.configSongData!.records.Count);
        Assert.NotNull(ConfigManager.Instance.configIAPItem);
        Assert.True(GlobalService.Instance!.IsInitialised);
        Settle();
        Assert.Null(SplashSceneUGUI.me);                 // the splash went away
        Assert.False(GlobalService.IsLoggedInToBackend); // the login failed softly
        Assert.Empty(Errors);

        // the next start of the same install
        NewWorld("install-a");
        Boot();
        Assert.True(RunUntil(() => _entered != null), "the second start did not reach the menu");
        Assert.Equal(Scenes.MergeSceneUI_1, _entered);
        var hub = (MenuPlaceholderScreen)SSSceneManager.CurrentScreen!.Controller!;
        Assert.Equal(MergeSceneType.SONGLIST, hub.Payload);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_the_local_servers_start_up_reads_their_files_reaches_the_menu_and_logs_in_as_a_guest()
    {
        NewWorld("with-servers", LocalServers.Ensure().Settings());
        bool? versionsDownloaded = null;
        GameInitializerUGUI.StageStarted += s =>
        {
            if (s == StartupStage.GameConfig) versionsDownloaded = SplashSceneUGUI.me!.initializer!.Pipeline!.RemoteVersions != null;
        };
        Boot();
        Assert.True(RunUntil(() => _entered != null), "start-up did not reach the menu");
        Assert.Equal(Scenes.OnBoarding, _entered);
        Assert.Equal("http://127.0.0.1:" + LocalServers.Ensure().Port + "/content/config/versions.json", ContentUrls.Expand(ConfigFiles.VersionsUrl));
        Assert.True(versionsDownloaded);
        Assert.Equal("song_data.tsv", Prefs.GetString(ConfigFiles.GM_SONG_CONFIG)); // same version as the built-in copy: the local copy
        Assert.True(FireBaseConfigManager.Instance.fetchCompleteOK);     // the remote configuration came from the content server
        Assert.True(RunUntil(() => GlobalService.IsLoggedInToBackend, 30), "no guest login");
        Assert.True(RunUntil(GlobalService.CanGetTimeServer, 30), "no server time");
        Assert.Equal(LocalServers.Ensure().ContentUrl, ContentUrls.BaseUrl);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_splash_shows_its_progress_rising_to_a_full_bar_before_the_menu_opens()
    {
        GameInitializerUGUI.MinimumSplashSeconds = 0.5f;
        Boot();
        var seen = new List<int>();
        Assert.True(RunUntil(() =>
        {
            if (SplashSceneUGUI.me is { ShownPercent: >= 0 } s) seen.Add(s.ShownPercent);
            return _entered != null;
        }));
        Assert.True(seen.Count > 3);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress went back: {seen[i - 1]} then {seen[i]}");
        Assert.True(seen[0] < 100);
        Assert.Equal(100, seen[^1]);
    }

    [Fact]
    public void The_placeholder_menu_plays_the_tutorial_song_once_a_play_screen_is_registered()
    {
        Boot();
        Assert.True(RunUntil(() => _entered != null));
        var menu = (MenuPlaceholderScreen)SSSceneManager.CurrentScreen!.Controller!;
        Assert.False(menu.OnPlayClicked()); // no play screen yet: nothing happens
        Assert.Equal(Scenes.OnBoarding, SceneManager.CurrentScene);

        SSSceneManager.Register<SSController>(Scenes.GamePlay);
        Assert.True(menu.OnPlayClicked());
        var tutorial = ConfigManager.Instance.configSongData!.records[0];
        Assert.Same(tutorial, GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
        Assert.Equal(tutorial.ActionPhase.Trim().ToUpperInvariant(), GlobalService.actionPhaseThemes);
        Host.StepSeconds(SceneManager.SmoothChangeDelay + 0.1f);
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
    }

    [Theory]
    [InlineData(1000, 1776, 640, 1136)]   // 1136.6: within 3 pixels, snapped
    [InlineData(1080, 1920, 640, 1136)]   // 1137.8: snapped
    [InlineData(720, 1283, 640, 1140)]    // 1140.4: 4 pixels off, kept
    [InlineData(1080, 2340, 640, 1387)]   // a tall phone
    [InlineData(640, 1136, 640, 1136)]    // at the limit: kept
    [InlineData(540, 960, 540, 960)]      // the desktop window: kept
    public void The_resolution_is_clamped_to_640_wide_at_60_hz(int w, int h, int ew, int eh)
    {
        Assert.Equal((ew, eh, 60), GameInitializerUGUI.ClampResolution(w, h));
    }
}
