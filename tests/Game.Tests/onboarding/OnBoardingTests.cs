/*
 * Boots the shipped game as a first run and drives its welcome page with scripted fingers and
 * keys, checking the screens opened, the events logged and the preference stored. BootFirstRun
 * comes first in each test: it records opened screens in _opened and returns once the page is
 * uncovered. A tap on Play then leads to the tutorial play, directly when storage permission is
 * granted and through a popup when it has to be asked for. The longest test carries on through the
 * lesson to the result screen, then boots again to see the hub.
 */
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.OnBoarding;

/// <summary>The first-run welcome page of the shipped game, pressed through the scripted pointer.</summary>
[Trait("Uses", "servers")]
public sealed class OnBoardingTests : ShippedGameTest
{
    /// <summary>
    /// Number of events to skip. It is 0 until a test sets it, so the list then covers the whole
    /// run. Reading OnboardingEvents.Count into it gives the full total only while it is still 0,
    /// since the list itself applies the skip.
    /// </summary>
    int _eventsBefore;

    /// <summary>The first-run page's events since <see cref="_eventsBefore"/>: a step as "step NAME", the funnel
    /// as "name key=value".</summary>
    List<string> OnboardingEvents => EventsNamed("Onboarding", "FN Start Onboarding", "FN End Onboarding", "FN Tutorial Play Click",
            "FN Permission Start", "FN Permission End", "FN Tutorial Call Move GP")
        .Skip(_eventsBefore).Select(e => e.StartsWith("Onboarding Onboarding=", StringComparison.Ordinal) ? "step " + e["Onboarding Onboarding=".Length..] : e).ToList();
    readonly List<Scenes> _opened = new();

    /// <summary>
    /// Subscribes before booting, so screens opened during start-up are recorded too. The wait
    /// needs both the splash gone and the transition's alpha at exactly 0, because tests press the
    /// page as soon as this returns.
    /// </summary>
    void BootFirstRun(StoragePermissionAnswer permission)
    {
        SceneManager.ScreenOpened += _opened.Add;
        BootShipped(new DeviceSettings { StoragePermission = permission, LaunchBrowser = false });
        Assert.Equal(Scenes.OnBoarding, Entered);
        WaitFor(() => SplashSceneUGUI.me == null && SmoothSwichScene.Alpha == 0f, "the welcome page to show");
    }

    /// <summary>
    /// The cast throws unless the welcome page is the current screen, so read this only while that
    /// page is up.
    /// </summary>
    static OnBoardingUGUI Page => (OnBoardingUGUI)SSSceneManager.CurrentScreen!.Controller!;
    SceneObject Play => Find(Scenes.OnBoarding, "BtnPlay");
    int PlayScreensOpened => _opened.Count(s => s == Scenes.GamePlay);

    [Fact]
    public void The_page_names_the_first_song_of_the_catalogue()
    {
        BootFirstRun(StoragePermissionAnswer.Granted);
        var first = ConfigManager.Instance.configSongData!.records[0];
        Assert.Equal(first.songName, TextOf(Find(Scenes.OnBoarding, "Card/SongName")));
        Assert.Equal(new[] { "step Wellcome Scene", "FN Start Onboarding from=onboarding", "FN End Onboarding from=onboarding" },
            OnboardingEvents);
    }

    /// <summary>Taps <paramref name="o"/> once nothing lies over it (a popup's cover has faded).</summary>
    void TapWhenFree(SceneObject o)
    {
        WaitFor(() => Free(o), o.Name + " to take presses");
        Tap(o);
    }

    /// <summary>
    /// Casts at the object's centre and accepts a hit on the object or on a descendant, such as a
    /// label on a button. A cover lying in front is hit first and belongs to neither, so the result
    /// is false until it is gone.
    /// </summary>
    static bool Free(SceneObject o) =>
        Input.Raycast(CentreOf(o), out var hit) && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform));

    static string TextOf(SceneObject o) => o.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData(StoragePermissionAnswer.Granted, false)]
    [InlineData(StoragePermissionAnswer.Prompt, true)]
    public void Only_the_first_press_on_Play_counts_and_starts_one_tutorial_play(StoragePermissionAnswer permission, bool asks)
    {
        BootFirstRun(permission);
        // Taken after the boot, so the three events of the page's appearance are left out and only
        // those caused by the presses are compared below.
        _eventsBefore = OnboardingEvents.Count;
        var at = CentreOf(Play);
        if (asks)
        {
            // the first tap opens the permission popup over the page; its confirm settles it
            Tap(Play);
            Assert.True(IsOpen(Scenes.ComfimPermission));
            Assert.Equal(0, PlayScreensOpened);
            TapWhenFree(Find(Scenes.ComfimPermission, "Panel/Confirm"));
        }
        else
        {
            // a quick double tap: the second finger comes down in the frame the first one lifts
            Host.Step();
            Fingers.Press(at, 1);
            Host.Step();
            // Both calls fall between two steps, so the game sees finger 1 lift and finger 2 land
            // in the same frame. A step between them would make two separate taps.
            Fingers.Release(1, at).Press(at, 2);
            Host.Step();
            Fingers.Release(2, at);
            Host.Step(3);
        }
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the tutorial play");
        // The wait above ends as soon as the play screen is current. Ten more frames give a second
        // play, started by the second tap, time to open and break the count of 1.
        Host.Step(10);
        Assert.Equal(1, PlayScreensOpened);
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
        Assert.Same(ConfigManager.Instance.configSongData!.records[0], GlobalService.CurrentSongPlay);
        Assert.True(SceneManager.tutorialmode);
        Assert.Equal(1, Prefs.GetInt(OnBoardingUGUI.PREF_ONBOARDING_DONE, 0));
        // The order matters to the comparison. Permission Start is expected only when the popup
        // was shown, while Permission End is expected in both cases.
        var expected = new List<string> { "FN End Onboarding from=onboarding", "FN Tutorial Play Click from=onboarding" };
        if (asks) expected.Add("FN Permission Start from=onboarding");
        expected.AddRange(new[] { "FN Permission End from=onboarding", "step Play Song", "FN Tutorial Call Move GP from=onboarding" });
        Assert.Equal(expected, OnboardingEvents);
    }

    [Fact]
    public void Play_answers_again_after_the_permission_popup_is_closed_unsettled()
    {
        BootFirstRun(StoragePermissionAnswer.Prompt);
        Tap(Play);
        WaitFor(() => IsOpen(Scenes.ComfimPermission), "the permission popup");
        Tap(Find(Scenes.ComfimPermission, "Panel/X"));
        WaitFor(() => !IsOpen(Scenes.ComfimPermission), "the popup to close");
        // Closing with X leaves the permission open, so the page must take presses again and must
        // not be stored as done. Were canPlay still false, the second tap below would bring no
        // popup.
        Assert.True(Page.canPlay);
        Assert.Equal(0, Prefs.GetInt(OnBoardingUGUI.PREF_ONBOARDING_DONE, 0));

        Tap(Play);
        WaitFor(() => IsOpen(Scenes.ComfimPermission), "the permission popup again");
        Tap(Find(Scenes.ComfimPermission, "Panel/Confirm"));
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the tutorial play");
    }

    [Fact]
    public void Escape_on_the_page_asks_whether_to_quit()
    {
        BootFirstRun(StoragePermissionAnswer.Granted);
        // The key stays down for one whole step, so a frame sees it pressed before it is released.
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        WaitFor(() => IsOpen(Scenes.MessageBoxPopupNew), "the quit box");
    }

    [Fact]
    public void A_first_run_goes_from_the_splash_to_the_tutorial_play_and_its_result_and_the_next_run_to_the_hub()
    {
        // the play's music and theme come from the content server
        NewWorld("first-run", LocalServers.Ensure().Settings());
        BootFirstRun(StoragePermissionAnswer.Granted);
        Tap(Play);
        Host.StepUntil(() => SceneManager.CurrentScene == Scenes.GamePlay, 30, "the play screen");
        // The play screen becomes current before its play is ready. Waiting for currentTheme comes
        // ahead of the reads of tutorialManager, tileTur and coreGamePlay, which assume values
        // that are set.
        Host.StepUntil(() => SceneObject.FindObjectOfType<GamePlaySceneController>() is { currentTheme: not null }, 30, "the tutorial play to be set up");
        var play = SceneObject.FindObjectOfType<GamePlaySceneController>()!;
        Assert.True(GlobalService.onBoardingStep);
        // the lesson: its tile is pressed as its centre crosses the judgement line, and the song starts
        var lesson = play.tutorialManager!.tileTur!;
        var core = play.coreGamePlay!;
        // Half the height is added to the tile's Y: at Y 1 with height 2 the centre is 2. Being a
        // local function, it reads the moving tile afresh on each call.
        float Centre() => lesson.Transform.Position.Y + lesson.TileHeight / 2;
        Host.StepUntil(() => lesson.SceneObject.ActiveSelf && !lesson.isHit && Centre() - core.perfectLine!.Position.Y <= 0.3f,
            30, "the lesson's tile at the judgement line");
        var at = SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(new System.Numerics.Vector3(lesson.Transform.Position.X, Centre(), 0));
        Fingers.Press(at);
        Host.Step();
        Fingers.Release(Input.MouseFinger, at);
        Host.StepUntil(() => core.isPlaying, 30, "the song to start after the lesson");
        // no more presses: the first tile passes unhit, and the play ends on the result screen
        Host.StepUntil(() => SSSceneManager.Top?.Name == nameof(Scenes.ResultUI), 60, "the result screen");
        Assert.False(GlobalService.onBoardingStep);

        // Uses the same world name as the first run, and the boot now enters the hub scene, so the
        // finished onboarding is remembered between the two runs.
        NewWorld("first-run", LocalServers.Ensure().Settings());
        SceneManager.ScreenOpened += _opened.Add;
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
    }
}
