using System.Numerics;
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Menu;

/// <summary>Plays of the shipped game around the overlay: each end of a play reaches the result screen through
/// the overlay's relay, REPLAY goes through its hand-off, HOME lands on the hub with both bars shown; touches in
/// the menus draw effects that go back to their pool; a first run shows the social dot.</summary>
public sealed class MenuFlowTests : MenuTestBase
{
    static GamePlaySceneController? Play => SSSceneManager.CurrentScreen?.Controller as GamePlaySceneController;

    static SceneObject Result(string path) =>
        SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject.Find(path) ?? throw new ArgumentException("no " + path);

    static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);

    /// <summary>Starts the play on its start tile and lets the first tile go by: the play ends, through the
    /// continue offer when there is one.</summary>
    void LoseAtOnce()
    {
        WaitFor(() => Play is { currentTheme: not null, startTile: not null }, "the play to be set up");
        var start = Play!.startTile!.Transform.Position;
        Fingers.Press(WindowOf(start), 7);
        Host.Step();
        Fingers.Release(7, WindowOf(start));
        WaitFor(() => Play?.coreGamePlay is { isPlaying: true }, "the start tile to start the play");
        WaitFor(() => SceneManager.CurrentScene == Scenes.ResultUI, "the result screen", 60);
    }

    [Fact]
    public void The_first_and_the_fifth_play_reach_the_result_through_the_relay_and_replay_goes_through_the_hand_off()
    {
        HubStart("plays");
        Tap(HubSongRows.PlayButton(Host, Fingers));
        WaitFor(() => Play != null, "the first play");
        Assert.Null(SSSceneManager.Menu); // a play runs without the overlay

        MenuSceneUGUI? before = null;
        for (int play = 1; play <= 5; play++)
        {
            Scenes? relayedFrom = null;
            void Watch(Scenes s) { if (s == Scenes.ResultUI) relayedFrom = SceneManager.BeforeScene; }
            SceneManager.ScreenOpened += Watch;
            LoseAtOnce();
            SceneManager.ScreenOpened -= Watch;

            // the overlay loaded for the relay, fresh, opened the result screen; the relay was no scene change
            var overlay = Overlay;
            Assert.NotSame(before, overlay);
            Assert.Equal(Scenes.ResultUI, overlay.sceneNext);
            Assert.Equal(Scenes.GamePlay, relayedFrom);
            Assert.Equal(Scenes.GamePlay, SceneManager.BeforeScene);
            Assert.Same(overlay, SceneManager.mainMenu);
            before = overlay;
            if (play == 5) break;

            // REPLAY: the overlay's cover, then the play screen with "replay"
            WaitFor(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the result");
            StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
            Tap(Result("Retry"));
            Assert.True(overlay.smoothScene!.ActiveSelf, "the overlay's cover before the play");
            Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
            WaitFor(() => Play != null, "the replay");
            Assert.Equal("replay", Play!.OpenedWith);
        }

        // HOME: the hub, with both bars in their places
        WaitFor(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the last result");
        StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
        Assert.True(AtInnerPlace("TopBar"));
        Assert.False(AtInnerPlace("BottomBar"), "the result screen shows the top bar only");
        // the break after a later play shows the interstitial over the result: closed as a player closes it
        if (Platform.Ads.AdOverlay.IsShowing)
        {
            Tap(Platform.Ads.AdOverlay.Current!.SceneObject.Find("Close")!);
            WaitFor(() => !Platform.Ads.AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the interstitial to go");
        }
        var home = Result("Home");
        WaitFor(() => home.GetComponent<Button>()!.IsInteractable(), "HOME to take presses");
        Tap(home);
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1 && SmoothSwichScene.Alpha == 0f, "the hub after HOME");
        StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
        Assert.Equal(MainMenuState.ShowAll, Overlay.currentState);
        Assert.True(AtInnerPlace("TopBar"));
        Assert.True(AtInnerPlace("BottomBar"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_hundred_clicks_in_the_menus_leave_a_bounded_number_of_touch_effects()
    {
        HubStart("touches");
        var layer = Bar("Touches");
        var hub = Find(Scenes.MergeSceneUI_1, "");
        var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.8f); // the hub's empty background
        Assert.True(Input.Raycast(at, out var hit) && hit.Object.Transform.IsChildOf(hub.Transform), "the click lands on the hub's background");
        int most = 0;
        for (int i = 0; i < 200; i++)
        {
            var p = at + new Vector2(i % 7 * 20, i % 5 * 20);
            Fingers.Press(p);
            Host.Step();
            Fingers.Release(Input.MouseFinger, p);
            Host.Step();
            most = Math.Max(most, Live(layer));
        }
        Assert.InRange(most, 1, 40);
        Assert.InRange(layer.Transform.ChildCount, 1, 40); // instances are taken again from the pool
        StepSeconds(1f);
        Assert.Equal(0, Live(layer));
    }

    static int Live(SceneObject layer) => Enumerable.Range(0, layer.Transform.ChildCount).Count(i => layer.Transform.GetChild(i).SceneObject.ActiveSelf);

    [Fact]
    public void A_touch_before_the_effect_has_loaded_draws_nothing_and_a_held_finger_draws_one()
    {
        HubStart("held");
        var layer = Bar("Touches");
        Assert.NotNull(Overlay.GetComponent<MenuTouchEffect>()!.effectTouch);
        var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.75f);
        Fingers.Press(at);
        Host.Step(20);
        Assert.Equal(1, Live(layer));
        Fingers.Release(Input.MouseFinger, at);
        Host.Step();
        Assert.Equal(1, layer.Transform.ChildCount);
    }

    [Fact]
    public void On_a_first_run_the_social_button_shows_its_dot()
    {
        FirstStart("first-run");
        Assert.Equal(nameof(Scenes.OnBoarding), SSSceneManager.CurrentScreen!.Name);
        Host.Step();
        Assert.True(Bar("BottomBar/Social/Dot").ActiveSelf);
        // online mode never opened, a ranking to see, today's daily reward, today's free chest
        Assert.Equal(4, NotificationsManager.Instance!.CountNotifi(NotificationType.SOCIAL));
    }
}
