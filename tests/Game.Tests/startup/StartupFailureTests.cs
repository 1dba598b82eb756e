/*
 * Plants one fault in a headless start-up and checks where it halts, what the splash says and
 * whether it can go on. Boot hooks the initializer's events and starts the app; from then on
 * _stages lists the stages as they start and _entered stays null until the menu opens. Tests step
 * frames with RunUntil until FailedStage, IsStopped or _entered changes, and only then read the
 * splash. The theory gets its fault from Inject, which also hands back the action that removes it,
 * so that one run can fail, fail again on Retry and then finish.
 */
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Startup;

/// <summary>Failures of the start-up's stages: "122" with Retry, which carries on at the failed stage; "128"
/// after those stages; the out-of-storage stop.</summary>
public sealed class StartupFailureTests : StartupTestBase
{
    /// <summary>
    /// Nothing clears this list between retries, so a stage that is started again appears again;
    /// the assertions count on those repeats.
    /// </summary>
    readonly List<StartupStage> _stages = new();
    Scenes? _entered;

    sealed class FailingAbTests : IAbTestService
    {
        /// <summary>
        /// The counter drops on each run and throws while it was above zero: with 2, the first run
        /// throws and leaves 1, the second throws and leaves 0, the third succeeds.
        /// </summary>
        public int Failures = 1, Runs;
        public void RunAbSystem(bool fetched)
        {
            Runs++;
            if (Failures-- > 0) throw new InvalidOperationException("A/B engine down");
        }
    }

    sealed class Throwing : IStartupService
    {
        public void Init() => throw new InvalidOperationException("service down");
    }

    /// <summary>
    /// The handlers go on before Start, so that the first stage is recorded too.
    /// </summary>
    void Boot()
    {
        GameInitializerUGUI.StageStarted += s => _stages.Add(s);
        GameInitializerUGUI.MenuEntered += s => _entered = s;
        App.Boot.Start();
    }

    /// <summary>
    /// The splash's static reference becomes null some frames after the menu opens, so read these
    /// two before stepping on past that point.
    /// </summary>
    static SplashSceneUGUI Splash => SplashSceneUGUI.me!;
    static GameInitializerUGUI Initializer => Splash.initializer!;

    /// <summary>
    /// A stage added here needs its own case in Inject; without one it falls to the default, which
    /// damages the song catalogue and makes a different stage fail.
    /// </summary>
    public static IEnumerable<object[]> Faults() => new[]
    {
        new object[] { StartupStage.Versions },
        new object[] { StartupStage.GameConfig },
        new object[] { StartupStage.RemoteConfigWait },
        new object[] { StartupStage.DataLoading },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_stage_shows_122_with_Retry_and_Retry_carries_on_at_that_stage(StartupStage stage)
    {
        // The fault has to be in place before Boot, because the stages read files and services as
        // they run.
        Action mend = Inject(stage);
        Boot();
        Assert.True(RunUntil(() => Initializer.FailedStage != null), "the fault did not stop the start-up");
        Assert.Equal(stage, Initializer.FailedStage);
        Assert.True(Splash.IsRetryShown);
        Assert.Equal(Localization.Get("122"), Splash.MessageText);
        Assert.StartsWith("Could not get the game ready", Splash.MessageText);
        // The failed stage is included, since a stage is announced before its work can fail.
        // Comparing enum values also ties the declared order of StartupStage to the order of
        // running.
        var before = Enum.GetValues<StartupStage>().Where(s => s <= stage).ToArray();
        Assert.Equal(before, _stages);

        // Retry with the fault still there fails again at the same stage, without running the earlier ones
        Splash.OnRetryClicked();
        // RunUntil tests its condition before it steps, so a FailedStage left from the first
        // failure would satisfy this at once. The extra entry for the stage, checked below, is
        // what shows that it ran again.
        Assert.True(RunUntil(() => Initializer.FailedStage != null));
        Assert.Equal(stage, Initializer.FailedStage);
        Assert.Equal(before.Append(stage), _stages);

        mend();
        Splash.OnRetryClicked();
        Assert.False(Splash.IsRetryShown);
        Assert.True(RunUntil(() => _entered != null), "Retry did not carry the start-up to the menu");
        // The failed stage stands here three times: as the last of the first run, as the failed
        // retry, and as the head of the run that finishes. The stages before it stand once.
        var expected = before.Append(stage).Concat(Enum.GetValues<StartupStage>().Where(s => s >= stage));
        Assert.Equal(expected, _stages);
        // The full catalogue shows that the mended files were really read. Errors stays empty
        // because a failure that offers Retry is not logged as an error, unlike the 128 case
        // below.
        Assert.Equal(31, ConfigManager.Instance.configSongData!.records.Count);
        Assert.Empty(Errors);
    }

    // Damages what the stage needs; the returned action mends it.
    Action Inject(StartupStage stage)
    {
        switch (stage)
        {
            case StartupStage.Versions:
            {
                // no local versions file can be written: a file sits where the configuration folder goes
                var obstacle = Path.Combine(Storage.DataPath, "config");
                Directory.CreateDirectory(Storage.DataPath);
                File.WriteAllText(obstacle, "a file where the config folder goes");
                return () => File.Delete(obstacle);
            }
            case StartupStage.GameConfig:
            {
                // no usable game configuration anywhere: the built-in copy is damaged (and so the local copy made of it)
                CopyContent();
                // BuiltIn resolves against the current content folder, so CopyContent must come
                // first; otherwise the shipped file itself would be overwritten.
                var file = BuiltIn("config/game_config.json");
                var good = File.ReadAllBytes(file);
                File.WriteAllText(file, "{ not json");
                return () => File.WriteAllBytes(file, good);
            }
            case StartupStage.RemoteConfigWait:
            {
                // Two failures cover the first run and the first Retry, both of which the theory
                // expects to fail.
                var ab = new FailingAbTests { Failures = 2 };
                World.Override<IAbTestService>(ab);
                return () => ab.Failures = 0;
            }
            default:
            {
                // the song catalogue has no usable copy anywhere
                CopyContent();
                var file = BuiltIn("tables/song_data.tsv");
                var good = File.ReadAllBytes(file);
                File.WriteAllText(file, "not\ta\tcatalogue\n1\t2\t3\n");
                return () => File.WriteAllBytes(file, good);
            }
        }
    }

    [Fact]
    public void A_failure_after_the_data_stages_shows_128_and_no_Retry()
    {
        // Rankings is started within the Services stage, which comes after the stages that can be
        // retried.
        ReplaceStep(StartupStep.Rankings, new Throwing());
        Boot();
        Assert.True(RunUntil(() => Initializer.IsStopped));
        Assert.Equal(Localization.Get("128"), Splash.MessageText);
        Assert.False(Splash.IsRetryShown);
        // FailedStage marks only a failure that Retry can resume, so it stays null here and the
        // click below has nothing to act on. The 60 frames give an unwanted restart time to show.
        Assert.Null(Initializer.FailedStage);
        Assert.Equal(StartupStage.Services, _stages[^1]);
        Splash.OnRetryClicked(); // nothing to retry
        Settle(60);
        Assert.Equal(StartupStage.Services, _stages[^1]);
        Assert.Null(_entered);
        Assert.Contains(Errors, e => e.Contains("stage Services failed"));
    }

    [Fact]
    public void When_the_built_in_files_cannot_be_copied_for_want_of_space_the_out_of_storage_popup_opens_and_start_up_stops()
    {
        File.WriteAllText(Path.Combine(Storage.DataPath, "config"), "a file where the config folder goes");
        // The blocked copy is the same as in the next test; only the free space differs. 4096
        // bytes make it an out-of-storage stop, while the base class's 1L << 40 lets start-up
        // carry on.
        UseSetup(s => s with { FreeSpaceBytes = _ => 4096 });
        Boot();
        Assert.True(RunUntil(() => Initializer.IsStopped));
        Assert.True(Initializer.IsOutOfStorage);
        Assert.NotNull(SSSceneManager.FindOpenPopup(nameof(Scenes.OverloadHardDisk)));
        Settle(60);
        Assert.Equal(new[] { StartupStage.Prepare }, _stages);
        Assert.Null(_entered);
    }

    [Fact]
    public void A_copy_that_fails_with_space_left_carries_on_to_the_stage_that_needs_the_files()
    {
        var obstacle = Path.Combine(Storage.DataPath, "config");
        File.WriteAllText(obstacle, "a file where the config folder goes");
        Boot();
        Assert.True(RunUntil(() => Initializer.FailedStage != null));
        // Prepare tolerates the failed copy, so the fault first surfaces at Versions. Retry
        // resumes there, which is why Prepare is counted once at the end.
        Assert.Equal(StartupStage.Versions, Initializer.FailedStage);
        Assert.False(Initializer.IsOutOfStorage);
        File.Delete(obstacle);
        Splash.OnRetryClicked();
        Assert.True(RunUntil(() => _entered != null));
        Assert.Equal(1, _stages.Count(s => s == StartupStage.Prepare));
    }

    [Fact]
    public void A_remote_configuration_that_never_comes_ends_the_wait_and_the_defaults_carry_on()
    {
        // The answer is five minutes away and the wait lasts one second, so it cannot arrive in
        // time. Its maxLife of 99 differs from the default 15, so the value read at the end tells
        // which configuration was used.
        FireBaseConfigManager.Instance.Service.Settings.FetchDelay = TimeSpan.FromMinutes(5);
        FireBaseConfigManager.Instance.Service.Settings.InjectedAnswer = "{\"maxLife\": 99}";
        UseSetup(s => s with { RemoteConfigWaitSeconds = 1f });
        Boot();
        Assert.True(RunUntil(() => _entered != null));
        Assert.False(FireBaseConfigManager.Instance.fetchFinished);
        Assert.Equal(15, ConfigManager.Instance.GameConfigsFrb.maxLife);
        Assert.Null(Initializer.FailedStage);
    }
}
