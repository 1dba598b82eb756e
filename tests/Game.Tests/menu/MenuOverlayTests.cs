/*
 * Boots the shipped game through MenuTestBase and drives its menu overlay the way play does, with
 * bus messages, profile grants, taps and menu states. A test starts an install with HubStart or
 * FirstStart, steps the host so that messages, slides and count-ups can run, then reads the result
 * from the scene objects through Label and Shown. The debounce timeline is the exception: it ticks
 * a lone component by hand. Many tests run a table of cases in order on one booted game, so the
 * state left by one case is where the next begins.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Menu;

/// <summary>The top bar's counters and the bars of the overlay over the hub of the shipped game.</summary>
public sealed class MenuOverlayTests : MenuTestBase
{
    /// <summary>
    /// Finds the object again on each call, so a check made after stepping reads the current text.
    /// A wrong path throws in Bar instead of passing as hidden or empty.
    /// </summary>
    static string Label(string path) => Bar(path).GetComponent<Text>()!.Value;
    static bool Shown(string path) => Bar(path).ActiveSelf;

    [Fact]
    public void The_countdown_to_the_next_life_reads_minutes_and_seconds_and_hides_at_zero()
    {
        HubStart("countdown");
        // Minutes stop at 59 while the seconds still wrap: 3661 s is 61 min 1 s and reads 59:01,
        // and 3600 s reads 59:00. The null cases expect the countdown hidden, and 300 after 0
        // proves that it comes back.
        var cases = new (int Seconds, string? Text)[]
        {
            (59, "00:59"), (61, "01:01"), (3599, "59:59"), (3600, "59:00"), (3661, "59:01"), (0, null), (300, "05:00"), (-4, null),
        };
        foreach (var (seconds, text) in cases)
        {
            Announce(MessageBusType.TimeLifeCountDown, seconds);
            Assert.Equal(text != null, Shown("TopBar/Life/Countdown"));
            if (text != null) Assert.Equal(text, Label("TopBar/Life/Countdown/Text"));
            if (text != null) Assert.Equal(text, MenuSceneUGUI.CountdownText(seconds));
        }
        // a countdown without seconds changes nothing
        Announce(MessageBusType.TimeLifeCountDown, 61);
        // The label still holds 61 s from the message before, so an unchanged 01:01 shows that the
        // null was ignored and not read as zero.
        Announce(MessageBusType.TimeLifeCountDown, null);
        Assert.Equal("01:01", Label("TopBar/Life/Countdown/Text"));
    }

    [Fact]
    public void Unlimited_lives_show_the_sign_and_hide_the_countdown_until_they_are_limited_again()
    {
        HubStart("unlimited");
        Assert.Equal(Profile.GetLife().ToString(System.Globalization.CultureInfo.InvariantCulture), Label("TopBar/Life/Value"));
        // Puts the countdown on screen first, otherwise finding it hidden under unlimited lives
        // would prove nothing.
        Announce(MessageBusType.TimeLifeCountDown, 120);
        Assert.True(Shown("TopBar/Life/Countdown"));

        Profile.SetUnlimitedlife(1);
        Host.Step(2);
        Assert.Equal(MenuSceneUGUI.Unlimited, Label("TopBar/Life/Value"));
        Assert.Equal(MenuSceneUGUI.UnlimitedFontSize, Bar("TopBar/Life/Value").GetComponent<Text>()!.FontSize);
        Assert.False(Shown("TopBar/Life/Countdown"));
        // A countdown message that arrives while lives are unlimited must not bring the countdown
        // back.
        Announce(MessageBusType.TimeLifeCountDown, 90);
        Assert.False(Shown("TopBar/Life/Countdown"));

        // limited again: the count and its countdown come back at once
        Profile.SetUnlimitedlife(0);
        Host.Step(2);
        Assert.Equal(MenuSceneUGUI.LifeFontSize, Bar("TopBar/Life/Value").GetComponent<Text>()!.FontSize);
        Assert.Equal(Profile.GetLife().ToString(System.Globalization.CultureInfo.InvariantCulture), Label("TopBar/Life/Value"));
        Assert.True(Shown("TopBar/Life/Countdown"));
    }

    [Fact]
    public void The_lives_countdown_runs_from_the_profiles_lives_in_the_shipped_game()
    {
        // the lives service reads the game's clock: here it follows the stepped time
        var start = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        // Both the time of day and the elapsed time come from Time.RealTimeExact, so stepping the
        // host is what moves the lives countdown.
        TestClocks.Use(World, new FollowingClockSource(() => start.AddSeconds(Time.RealTimeExact), TimeZoneInfo.Utc, () => Time.RealTimeExact));
        HubStart("lives");
        // The countdown runs only while lives are missing, so a full profile would leave the wait
        // below without an end.
        Assert.True(Profile.GetLife() < Profile.Maxlife());
        WaitFor(() => Shown("TopBar/Life/Countdown"), "the countdown to show");
        var first = Label("TopBar/Life/Countdown/Text");
        // More than two whole seconds pass, so the text must change wherever within a second the
        // first reading fell.
        StepSeconds(2.1f);
        Assert.NotEqual(first, Label("TopBar/Life/Countdown/Text"));
        // Adding the maximum fills the lives whatever the count was, and the countdown then has
        // nothing left to wait for.
        Profile.AddLife(Profile.Maxlife());
        StepSeconds(1.1f);
        Assert.False(Shown("TopBar/Life/Countdown"));
    }

    /// <summary>
    /// The effect panel is expected only where the top bar comes in from HideAll. None leaves the
    /// bars where they are.
    /// </summary>
    public static TheoryData<MainMenuState, MainMenuState, bool, bool, bool> States => new()
    {
        // from, next, top shown, bottom shown, effect panel shown
        { MainMenuState.ShowAll, MainMenuState.HideAll, false, false, false },
        { MainMenuState.HideAll, MainMenuState.ShowTopBar, true, false, true },
        { MainMenuState.ShowTopBar, MainMenuState.ShowBottomBar, true, false, false },
        { MainMenuState.HideAll, MainMenuState.ShowAll, true, true, true },
        { MainMenuState.ShowAll, MainMenuState.None, true, true, false },
        { MainMenuState.ShowAll, MainMenuState.HideTopBar, false, true, false },
        { MainMenuState.HideAll, MainMenuState.HideAll, false, false, false },
    };

    [Fact]
    public void SetMenuState_moves_the_bars_as_each_state_asks()
    {
        HubStart("states");
        foreach (var row in States)
        {
            var (from, next, top, bottom, panel) = ((MainMenuState)row[0], (MainMenuState)row[1], (bool)row[2], (bool)row[3], (bool)row[4]);
            // Going through None makes the from state a real change even when the row before ended
            // in it: the second row ends in ShowTopBar and the third starts from it.
            Overlay.SetMenuState(MainMenuState.None);
            Overlay.SetMenuState(from);
            // The slide has to finish before the next state is set, and AtInnerPlace fails for a
            // bar caught between its two places.
            StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
            // Switched off by hand after the from state, so a panel found on later was lit by the
            // move to the next state.
            Bar("TopBar/PanelEffect").SetActive(false);
            // The next state goes through SceneManager, and the currentState check below confirms
            // that it reached the overlay.
            SceneManager.SetMenuState(next);
            StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
            var at = $"{from} -> {next}";
            Assert.True(top == AtInnerPlace("TopBar"), at + ": top bar");
            Assert.True(bottom == AtInnerPlace("BottomBar"), at + ": bottom bar");
            Assert.True(panel == Shown("TopBar/PanelEffect"), at + ": effect panel");
            Assert.Equal(next, Overlay.currentState);
        }
    }

    [Fact]
    public void Delayed_diamonds_wait_for_the_overlay_to_leave_HideAll_and_count_up_from_the_last_grant()
    {
        HubStart("delayed");
        int start = Profile.GetRuby();
        string Diamonds() => Label("TopBar/Diamond/Value");
        SceneManager.SetMenuState(MainMenuState.HideAll);

        // The steps depend on their order, and the two frames run after each add to its wait: 0.4
        // s plus two frames is still short of the 0.5 s delay, and 0.05 s plus two more passes it.
        // The grants of 10 and 5 then count from start + 10 to start + 15.
        var steps = new (string What, Action Do, string Expected)[]
        {
            ("a delayed grant while hidden", () => Profile.AddRuby(10, isDelay: true), $"{start}"),
            ("a second delayed grant", () => Profile.AddRuby(5, isDelay: true), $"{start}"),
            ("the same state again shows nothing", () => SceneManager.SetMenuState(MainMenuState.HideAll), $"{start}"),
            ("leaving HideAll: the count-up waits 0.5 s", () => { SceneManager.SetMenuState(MainMenuState.ShowAll); StepSeconds(0.4f); }, $"{start}"),
            ("it starts from the second grant's old balance", () => StepSeconds(0.05f), $"{start + 10}"),
            ("and reaches the balance after 1 s", () => StepSeconds(1f), $"{start + 15}"),
            ("a plain grant counts up at once", () => { Profile.AddRuby(3); StepSeconds(1.6f); }, $"{start + 18}"),
        };
        foreach (var (what, run, expected) in steps)
        {
            run();
            Host.Step(2);
            Assert.True(expected == Diamonds(), $"{what}: {Diamonds()}, expected {expected}");
        }
        // Once shown, the delayed amount must be used up, or it would still be pending for a later
        // change of state.
        Assert.Equal(0, Overlay.diamondDelayShowAmount);
    }

    [Fact]
    public void Coins_count_up_in_the_menus_and_float_their_gain_on_the_result_screen()
    {
        HubStart("coins");
        string Coins() => Label("TopBar/Coin/Value");
        var gain = Bar("TopBar/Coin/Gain");
        // Read before any gain has floated, as the place each later gain is measured against.
        var rest = gain.Transform.LocalPosition;
        Assert.Equal(0f, rest.Y); // the resting place may well be at y 0

        Profile.AddCoin(40);
        StepSeconds(1.3f);
        Assert.Equal("40", Coins());
        Assert.False(gain.ActiveSelf);

        // The coin counter goes by the current scene: from here a gain floats its amount before
        // the label follows, which it did not do in the menus.
        SceneManager.CurrentScene = Scenes.ResultUI;
        Profile.AddCoin(-15);
        StepSeconds(1.5f);
        Assert.Equal("40", Coins()); // a fall on the result screen leaves the label

        // The balance is 25 here while the label still says 40, so the rounds end at 32 and 39.
        // The second round shows that the gain returns to its start after floating away.
        for (int round = 0; round < 2; round++)
        {
            int before = Profile.GetCoin();
            Profile.AddCoin(7);
            Host.Step(2);
            Assert.True(gain.ActiveSelf);
            Assert.Equal("+7", gain.GetComponent<Text>()!.Value);
            // each gain starts from the resting place, whatever its y
            Assert.Equal(rest.Y, gain.Transform.LocalPosition.Y, 1);
            StepSeconds(1.45f);
            Assert.True(gain.ActiveSelf, "the gain floats for 1.5 s");
            StepSeconds(0.15f);
            Assert.False(gain.ActiveSelf);
            StepSeconds(1.3f);
            Assert.Equal((before + 7).ToString(System.Globalization.CultureInfo.InvariantCulture), Coins());
        }
    }

    [Fact]
    public void A_bottom_bar_button_opens_its_hub_page_and_ignores_a_second_press_within_its_debounce()
    {
        // A first start lies on the onboarding, so the tap has to open the hub scene as well as
        // choose its social page.
        FirstStart("tabs");
        Assert.Equal(nameof(Scenes.OnBoarding), SSSceneManager.CurrentScreen!.Name);
        var social = Bar("BottomBar/Social");
        Tap(social);
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
        Assert.Equal(MergeSceneType.SOCIAL, ((MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!).CurrenTab);
        var timer = social.GetComponent<TimerSwichBtnMenu>()!;
        Assert.True(timer.timerState);
        // The tap has already started this button's timer, so a direct call stands in for the
        // second press.
        Assert.False(timer.StartTimer(), "a press inside 0.25 s");
        StepSeconds(0.3f);
        Assert.False(timer.timerState);
        Assert.True(timer.StartTimer());
    }

    /// <summary>
    /// At 60 frames a second, 14 frames are 0.233 s and 16 are 0.267 s, either side of the limit.
    /// In the last row a wait restarted by the refused press at 10 would refuse 16 too, only 6
    /// frames later.
    /// </summary>
    public static TheoryData<string, float[], bool[]> Debounce => new()
    {
        // press times in frames of 1/60 s, and whether each is taken
        { "one press", new float[] { 0 }, new[] { true } },
        { "a second press in the same frame is taken (the timer has not moved)", new float[] { 0, 0 }, new[] { true, true } },
        { "one frame later it is refused", new float[] { 0, 1 }, new[] { true, false } },
        { "just inside 0.25 s", new float[] { 0, 14 }, new[] { true, false } },
        { "after 0.25 s", new float[] { 0, 16 }, new[] { true, true } },
        { "a refused press does not extend the wait", new float[] { 0, 10, 16 }, new[] { true, false, true } },
    };

    [Theory]
    [MemberData(nameof(Debounce))]
    public void The_debounce_timeline(string what, float[] frames, bool[] taken)
    {
        _ = what;
        var timer = new SceneObject("timer").AddComponent<TimerSwichBtnMenu>();
        int frame = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            // Press times count from the start, not from the press before, so frame lives outside
            // the loop: presses at 0, 10 and 16 tick 0, 10 and then 6 frames.
            for (; frame < frames[i]; frame++) timer.Tick(1f / 60f);
            Assert.Equal(taken[i], timer.StartTimer());
        }
    }

    [Fact]
    public void Each_top_bar_counter_opens_the_shop()
    {
        HubStart("shop");
        foreach (var counter in new[] { "TopBar/Life", "TopBar/Coin", "TopBar/Diamond" })
        {
            Tap(Bar(counter));
            Assert.True(IsOpen(Scenes.ShopPopup), counter + " opens the shop");
            // The shop is closed and seen to be gone before the next counter, so each opening is
            // owed to its own tap.
            SceneManager.CloseScene();
            Host.Step();
            Assert.False(IsOpen(Scenes.ShopPopup));
        }
    }

    [Fact]
    public void An_overlay_that_has_started_relays_its_scene_after_the_wait_and_other_data_starts_nothing()
    {
        HubStart("relay");
        float wait = ConfigManager.Instance.GameConfigsFrb.TIME_WAIT_LOAD_MENU;
        // This text names no scene, so the hub must still be current after the full wait has
        // passed.
        Overlay.OnSet("first");
        StepSeconds(wait + 0.2f);
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);

        Overlay.OnSet(Scenes.GachaController);
        Assert.False(Overlay.readyStart);
        // Checks both sides of the wait: 0.1 s before its end the hub is still there, and 0.1 s
        // after it the relayed scene is.
        StepSeconds(wait - 0.1f);
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
        StepSeconds(0.2f);
        Assert.Equal(Scenes.GachaController, SceneManager.CurrentScene);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public void A_notched_screen_gives_both_bars_their_notched_layout_and_lights_the_tab_by_its_animator(int notch)
    {
        HubStart("notch-" + notch, device: new Platform.Device.DeviceSettings { Notch = notch, LaunchBrowser = false });
        bool notched = notch > 0;
        // Confirms that the device setting reached the notch check before the layouts are compared
        // with it.
        Assert.Equal(notched, NotchScreenUtils.IsNotchScreen(NotchScreenOrientaton.Portrait));
        foreach (var tab in new[] { "SongList", "Social" })
        {
            Assert.Equal(!notched, Shown($"BottomBar/{tab}/Label"));
            Assert.Equal(notched, Shown($"BottomBar/{tab}/Notched"));
        }
        Assert.Equal(!notched, Shown("BottomBar/ActiveBar"));
        Assert.Equal(!notched, Shown("TopBar/Background"));
        Assert.Equal(notched, Shown("TopBar/NotchedBackground"));
        // the counters sit lower under the cut-out; the hub's pages and the shop's panel stand clear of it
        Assert.Equal(notched ? -30f : 0f, ((RectTransform)Bar("TopBar/Coin").Transform).AnchoredPosition.Y, 1);
        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        var pages = (RectTransform)hub.SceneObject.Find("Pages")!.Transform;
        Assert.Equal(notched, pages.SizeDelta.Y < 0);

        Tap(Bar("BottomBar/Social"));
        WaitFor(() => hub.CurrenTab == MergeSceneType.SOCIAL, "the social page");
        StepSeconds(MenuButtonBarX.FadeSeconds + 0.1f);
        // The notched layout hides ActiveBar, so the chosen tab is told by its animator state and
        // a stronger image, alpha 0.5 against 0.3. Without a notch, ActiveBar moves to the tab's
        // x.
        if (notched)
        {
            Assert.Equal("on", Bar("BottomBar/Social/Notched").GetComponent<Animator>()!.CurrentState);
            Assert.Equal("off", Bar("BottomBar/SongList/Notched").GetComponent<Animator>()!.CurrentState);
            Assert.Equal(0.5f, Bar("BottomBar/Social").GetComponent<Image>()!.Color.A, 2);
            Assert.Equal(0.3f, Bar("BottomBar/SongList").GetComponent<Image>()!.Color.A, 2);
        }
        else
            Assert.Equal(Bar("BottomBar/Social").Transform.LocalPosition.X, Bar("BottomBar/ActiveBar").Transform.LocalPosition.X, 1);
    }
}
