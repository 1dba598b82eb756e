/*
 * Runs the start-up from the splash to the menu without a window and checks what it leaves behind:
 * the screen reached, the order of stages and services, the splash's timing and progress, and the
 * play screen behind the menu. Boot resets the two recording fields, hooks the initializer's
 * events and starts the app, and RunUntil then steps frames until the menu is entered. Setup,
 * steps and services must be overridden before Boot. A second NewWorld on the same folder acts as
 * the next start of that install, one on a new folder as a first run.
 */
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Startup;

/// <summary>Headless runs of the whole start-up from the splash.</summary>
[Trait("Uses", "servers")]
public sealed class StartupRunTests : StartupTestBase
{
    readonly List<StartupStage> _stages = new();
    Scenes? _entered;

    /// <summary>
    /// A test may boot twice, so what the earlier start recorded is dropped first; otherwise the
    /// old _entered would end the next wait at once.
    /// </summary>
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
        // All stages run, once each, in the order in which the enum declares them.
        Assert.Equal(Enum.GetValues<StartupStage>(), _stages);
        Assert.Equal(nameof(Scenes.OnBoarding), SSSceneManager.CurrentScreen?.Name);
        Assert.Equal(31, ConfigManager.Instance.configSongData!.records.Count);
        Assert.NotNull(ConfigManager.Instance.configIAPItem);
        Assert.True(GlobalService.Instance!.IsInitialised);
        Settle();
        // The splash outlives the menu's opening by some frames, hence the Settle before this
        // check.
        Assert.Null(SplashSceneUGUI.me);                 // the splash went away
        // The backend address is a closed port, so the login cannot succeed; it must fail without
        // adding to Errors.
        Assert.False(GlobalService.IsLoggedInToBackend); // the login failed softly
        Assert.Empty(Errors);

        // the next start of the same install
        NewWorld("install-a");
        // The data folder is the one the first start used, so what that run saved is found again
        // and the hub opens in place of the onboarding.
        Boot();
        Assert.True(RunUntil(() => _entered != null), "the second start did not reach the menu");
        Assert.Equal(Scenes.MergeSceneUI_1, _entered);
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Assert.Equal(MergeSceneType.SONGLIST, hub.CurrenTab);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_the_local_servers_start_up_reads_their_files_reaches_the_menu_and_logs_in_as_a_guest()
    {
        // A folder of its own makes this a first run, so the onboarding is expected again.
        NewWorld("with-servers", LocalServers.Ensure().Settings());
        bool? versionsDownloaded = null;
        GameInitializerUGUI.StageStarted += s =>
        {
            // Samples the pipeline at the moment GameConfig starts. If that stage never started,
            // the value would stay null, and Assert.True fails on null as it does on false.
            if (s == StartupStage.GameConfig) versionsDownloaded = SplashSceneUGUI.me!.initializer!.Pipeline!.RemoteVersions != null;
        };
        Boot();
        Assert.True(RunUntil(() => _entered != null), "start-up did not reach the menu");
        Assert.Equal(Scenes.OnBoarding, _entered);
        Assert.Equal("http://127.0.0.1:" + LocalServers.Ensure().Port + "/content/config/versions.json", ContentUrls.Expand(ConfigFiles.VersionsUrl));
        Assert.True(versionsDownloaded);
        Assert.Equal("song_data.tsv", Prefs.GetString(ConfigFiles.GM_SONG_CONFIG)); // same version as the built-in copy: the local copy
        Assert.True(FireBaseConfigManager.Instance.fetchCompleteOK);     // the remote configuration came from the content server
        // The menu does not wait for the login or the server time, so each gets its own wait of up
        // to 30 real seconds.
        Assert.True(RunUntil(() => GlobalService.IsLoggedInToBackend, 30), "no guest login");
        Assert.True(RunUntil(GlobalService.CanGetTimeServer, 30), "no server time");
        // NewWorld set BaseUrl to null, so this address was put in place during the run.
        Assert.Equal(LocalServers.Ensure().ContentUrl, ContentUrls.BaseUrl);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The note is evaluated when Init runs, not when the slot is built, so the log captures the
    /// state of the game at that step.
    /// </summary>
    sealed class Slot(string name, List<string> log, Func<string>? note = null) : IStartupService, IAbTestService
    {
        public void Init() => log.Add(name + (note?.Invoke() ?? ""));
        public void RunAbSystem(bool fetched) => log.Add(name + (fetched ? " fetched" : " not fetched"));
    }

    [Fact]
    public void The_services_start_in_turn_and_the_final_step_runs_before_the_menu_opens()
    {
        var log = new List<string>();
        var rec = new GlobalRecorder();
        // Built from nothing rather than with ReplaceStep, so these steps run only recorders and
        // no shipped service.
        var steps = new StartupSteps();
        steps.Add(StartupStep.GeoLocation, new Slot("geo", log));
        steps.Add(StartupStep.SocialNetwork, new Slot("social", log));
        steps.Add(StartupStep.Chart, new Slot("chart", log));
        steps.Add(StartupStep.Analytics, new Slot("analytics", log));
        steps.Add(StartupStep.TapStream, new Slot("tapstream", log));
        steps.Add(StartupStep.DailyQuests, new Slot("quests", log, () => PlayerDataService.Instance!.LastLoad != null ? " after the profile" : " before the profile"));
        steps.Add(StartupStep.SagaEvent, new Slot("saga", log));
        steps.Add(StartupStep.Ads, new Slot("ads", log));
        steps.Add(StartupStep.ActionCounters, new Slot("counters", log));
        // Rankings and Store ask the same question and expect opposite answers, which pins the
        // global service's initialisation between the two.
        steps.Add(StartupStep.Rankings, new Slot("rankings", log, () => GlobalService.Instance!.IsInitialised ? " after" : " before the global service"));
        steps.Add(StartupStep.Store, new Slot("store", log, () => GlobalService.Instance!.IsInitialised ? " after the global service" : " before"));
        steps.Add(StartupStep.DiscountSongs, new Slot("discounts", log));
        steps.Add(StartupStep.LocalNotifications, new Slot("notifications", log));
        steps.Add(StartupStep.Lives, new Slot("lives", log));
        steps.Add(StartupStep.RemoteMessages, new Slot("remote messages", log));
        steps.Add(StartupStep.OnlineSession, new Slot("online", log));
        steps.Add(StartupStep.Gacha, new Slot("gacha", log));
        // "late" would be added if the menu had already opened; the plain "enter" in the expected
        // list proves the order.
        steps.Add(StartupStep.EnterGame, new Slot("enter", log, () => _entered == null ? "" : " late"));
        World.Override(steps);
        // The A/B system is a service of its own and not one of the steps, yet its turn is fixed
        // too: after social and before chart.
        World.Override<IAbTestService>(new Slot("ab", log));
        World.Override<IAnalytics>(rec);
        Prefs.SetString(GameConsts.PREF_REFERER_SOURCE, "store-x");
        Boot();
        Assert.True(RunUntil(() => _entered != null));
        // The list is compared whole: eighteen steps and the A/B run, so a missing, repeated or
        // moved entry fails. "not fetched" follows from the content server that answers nowhere.
        Assert.Equal(new[]
        {
            // the shipped configuration starts the attribution SDK
            "geo", "social", "ab not fetched", "chart", "analytics", "tapstream", "quests after the profile", "saga", "ads", "counters",
            "rankings before the global service", "store after the global service", "discounts",
            "notifications", "lives", "remote messages", "online", "gacha", "enter",
        }, log);
        // Counting to exactly one catches an event sent twice, which a plain Contains would let
        // pass.
        Assert.Equal(1, rec.Calls.Count(c => c == "event FN Loading Start"));
        Assert.Equal(1, rec.Calls.Count(c => c == "event ReferrerSource"));
        Assert.Equal(1, rec.Calls.Count(c => c == "event FN loading step_enterGame"));

        // the next start: the referrer was reported once for the install; the attribution SDK only when configured
        NewWorld("install-a");
        // The slots keep writing to this same list, so the first start's entries have to go.
        log.Clear();
        rec.Calls.Clear();
        var content = CopyContent();
        var config = Path.Combine(content, "config", "game_config.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"enableTapStream\": true", "\"enableTapStream\": false"));
        // Replace changes nothing, silently, when the text is not found; this check makes sure
        // that the setting was really switched off.
        Assert.Contains("\"enableTapStream\": false", File.ReadAllText(config));
        Directory.Delete(Path.Combine(Storage.DataPath, "config"), true); // the local copies go: the changed built-in one is read
        Boot();
        Assert.True(RunUntil(() => _entered != null));
        // Keeping "analytics" in the filter shows that the services did run, so the absence of
        // "tapstream" means it was skipped.
        Assert.Equal(new[] { "analytics" }, log.Where(l => l is "analytics" or "tapstream"));
        Assert.DoesNotContain("event ReferrerSource", rec.Calls);
    }

    /// <summary>
    /// The soonest time is 1.5 minus the lead, and not below zero: a lead of 1.0 leaves 0.5 to
    /// wait, a lead of 2.0 has already used up the minimum.
    /// </summary>
    [Theory]
    // seconds the process ran before its first frame; the clock's seconds the menu may open after at the soonest
    [InlineData(0.0, 1.5)]
    [InlineData(1.0, 0.5)]
    [InlineData(2.0, 0.0)]
    public void The_splash_stays_for_its_shortest_time_counted_from_the_process_start(double before, double soonest)
    {
        UseSetup(s => s with { MinimumSplashSeconds = 1.5f });
        Boot();
        Time.ProcessLead = before;
        Assert.True(RunUntil(() => _entered != null));
        // The exact clock leaves out the lead and ProcessTime counts it. The 0.75 seconds above
        // the soonest time allow for the frames start-up itself takes.
        Assert.InRange(Time.RealTimeExact, soonest, soonest + 0.75);
        Assert.True(Time.ProcessTime >= 1.5);
    }

    [Fact]
    public void The_splash_shows_its_progress_rising_to_a_full_bar_before_the_menu_opens()
    {
        // The base class sets the minimum to zero; half a second keeps the splash up long enough
        // to sample the bar.
        UseSetup(s => s with { MinimumSplashSeconds = 0.5f });
        Boot();
        var seen = new List<int>();
        // RunUntil calls this before each step and once more when the menu has opened, so the
        // progress is sampled frame by frame up to the end. Frames without a splash, or with a
        // negative percentage, are passed over.
        Assert.True(RunUntil(() =>
        {
            if (SplashSceneUGUI.me is { ShownPercent: >= 0 } s) seen.Add(s.ShownPercent);
            return _entered != null;
        }));
        // With too few samples the rising check below would prove next to nothing.
        Assert.True(seen.Count > 3);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress went back: {seen[i - 1]} then {seen[i]}");
        Assert.True(seen[0] < 100);
        Assert.Equal(100, seen[^1]);
    }

    [Fact]
    public void The_placeholder_menu_plays_the_tutorial_song_on_the_play_screen_the_app_registers()
    {
        Boot();
        Assert.True(RunUntil(() => _entered != null));
        var menu = (MenuPlaceholderScreen)SSSceneManager.CurrentScreen!.Controller!;
        Assert.Equal(Scenes.OnBoarding, SceneManager.CurrentScene);
        Assert.True(menu.OnPlayClicked());
        var tutorial = ConfigManager.Instance.configSongData!.records[0];
        Assert.Same(tutorial, GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
        Assert.Equal(tutorial.ActionPhase.Trim().ToUpperInvariant(), GlobalService.actionPhaseThemes);
        // The scene changes only after a delay, so the clock is stepped just past it.
        Host.StepSeconds(SceneManager.SmoothChangeDelay + 0.1f);
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
    }

    /// <summary>
    /// A width above 640 is scaled down and the height follows, rounded: 2340 * 640 / 1080 =
    /// 1386.67 gives 1387. A result within 3 of 1136 becomes 1136, so 1138 snaps and 1140 stays.
    /// Widths of 640 or less are left alone, never enlarged.
    /// </summary>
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
