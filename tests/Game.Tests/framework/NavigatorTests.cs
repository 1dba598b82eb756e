/*
 * Pins down how the navigator handles screens, popups, the back key, the popup queue, the message
 * box and the fade cover. A test sets the stage with Enter, calls SceneManager or
 * SmoothSwichScene, and reads the outcome from the current scene, the popup stack and the hooks
 * the probes logged. Fades, relays and time-outs move on only when the host is stepped, so the
 * tests step to just before and just after a moment. ProbeScreen.Calls is shared by all probes and
 * is cleared after the set-up wherever exact hooks are compared. Tests of the saved queue start a
 * second host as the next run.
 */
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Framework;

public sealed class OpenSceneTests : NavigatorTest
{
    /// <summary>
    /// Each text is both the name of the test case and its key in the switch below, so the two must
    /// match to the letter; a text without a branch ends in the ArgumentException.
    /// </summary>
    public static TheoryData<string> Rules => new()
    {
        "forced switches at once, even to the current screen",
        "forced from a play scene does not relay",
        "a request for the current screen does nothing",
        "a play scene relays the request through the menu scene",
        "a relayed request keeps its payload",
        "OpenSceneNormal does not relay",
        "the current hub only switches its page",
        "the hub opens with its payload when it is not current",
        "a play scene opens through the smooth change 0.3 s later",
        "a menu screen brings the menu music back, the splash screen does not",
        "an animated change raises onSceneChange 0.12 s before it",
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void OpenScene_rule(string rule)
    {
        switch (rule)
        {
            case "forced switches at once, even to the current screen":
                Enter(Scenes.ResultUI, "a");
                // ResultUI is already current, and without force this request would be dropped and
                // "a" would stay.
                SceneManager.OpenScene(Scenes.ResultUI, "b", false, true);
                Assert.Equal("b", Probe(Scenes.ResultUI)!.LastData);
                // Animation is asked for as well, yet the screen is current on return and the
                // stack is not busy: force wins over animation.
                SceneManager.OpenScene(Scenes.LevelUpPopUp, "c", true, true);
                Assert.Equal(Scenes.LevelUpPopUp, SceneManager.CurrentScene);
                Assert.False(SSSceneManager.M_IsBusy);
                break;

            case "forced from a play scene does not relay":
                Enter(Scenes.GamePlay);
                SceneManager.OpenScene(Scenes.ResultUI, "r", false, true);
                Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
                // A relay would have loaded the menu overlay, so its absence shows that the change
                // was direct.
                Assert.Null(SSSceneManager.Menu);
                break;

            case "a request for the current screen does nothing":
                Enter(Scenes.ResultUI, "a");
                ProbeScreen.Calls.Clear();
                SceneManager.OpenScene(Scenes.ResultUI, "b", true);
                // Half a second is longer than the delayed changes tested below, so a change that
                // was only postponed would show up.
                Host.StepSeconds(0.5f);
                Assert.Empty(ProbeScreen.Calls);
                Assert.Equal("a", Probe(Scenes.ResultUI)!.LastData);
                break;

            case "a play scene relays the request through the menu scene":
                Enter(Scenes.GamePlay);
                SceneManager.OpenScene(Scenes.ResultUI);
                Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
                // Without a payload the menu gets the bare scene, not a MenuRelay. The play scene
                // stays current until the menu's wait is over.
                Assert.Equal(Scenes.ResultUI, Live<MenuProbe>(Scenes.MainMenu_OP3)!.LastData);
                Host.StepSeconds(MenuProbe.Wait + 0.2f);
                Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
                Assert.Null(Probe(Scenes.ResultUI)!.LastData);
                break;

            case "a relayed request keeps its payload":
                Enter(Scenes.GamePlay);
                SceneManager.OpenScene(Scenes.ResultUI, "kept");
                // With a payload the request is wrapped, and the expected MenuRelay is a new
                // object, so the comparison is by value.
                Assert.Equal(new MenuRelay(Scenes.ResultUI, "kept"), Live<MenuProbe>(Scenes.MainMenu_OP3)!.LastData);
                Host.StepSeconds(MenuProbe.Wait + 0.2f);
                Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
                Assert.Equal("kept", Probe(Scenes.ResultUI)!.LastData);
                break;

            case "OpenSceneNormal does not relay":
                Enter(Scenes.GamePlayOnline);
                SceneManager.OpenSceneNormal(Scenes.RoomPlayer, true);
                Assert.Equal(Scenes.RoomPlayer, SceneManager.CurrentScene);
                Assert.Equal(true, Probe(Scenes.RoomPlayer)!.LastData);
                Assert.Null(SSSceneManager.Menu);
                break;

            case "the current hub only switches its page":
            {
                Enter(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST);
                var hub = Live<HubProbe>(Scenes.MergeSceneUI_1)!;
                SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SOCIAL);
                SceneManager.OpenScene(Scenes.MergeSceneUI_1, "not a page");
                SceneManager.OpenScene(Scenes.MergeSceneUI_1);
                // A MergeSceneType payload picks the page. Any other payload, null included, falls
                // back to SONGLIST and is still handed on.
                Assert.Equal(new[] { "SOCIAL:SOCIAL", "SONGLIST:not a page", "SONGLIST:null" }, hub.PageCalls);
                // The one OnSet comes from Enter; the three later requests went to OpenObjecScene
                // instead.
                Assert.Equal(1, hub.SetCount);
                break;
            }

            case "the hub opens with its payload when it is not current":
                Enter(Scenes.ResultUI);
                SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SOCIAL);
                Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
                Assert.Equal(MergeSceneType.SOCIAL, Probe(Scenes.MergeSceneUI_1)!.LastData);
                // A hub that is not current takes its payload through OnSet, so no page call is
                // made.
                Assert.Empty(Live<HubProbe>(Scenes.MergeSceneUI_1)!.PageCalls);
                break;

            case "a play scene opens through the smooth change 0.3 s later":
                // The menu is loaded first so that the last assertion of this case can show it
                // being removed.
                SceneManager.LoadMenuFirst();
                Enter(Scenes.MergeSceneUI_1);
                // Opening the hub has already started the menu music; that call is dropped so that
                // only the stop remains.
                Music.Calls.Clear();
                SceneManager.OpenScene(Scenes.GamePlay, "song");
                Assert.Equal(new[] { "stop True" }, Music.Calls);
                Assert.True(SSSceneManager.M_IsBusy);
                Host.StepSeconds(0.2f);
                Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
                // The cover is two thirds through its 0.3 s here, so its alpha should be near
                // 0.67.
                Assert.InRange(SmoothSwichScene.Alpha, 0.5f, 0.8f);
                SceneManager.OpenScene(Scenes.GamePlay, "again"); // already on its way: ignored
                // This brings the total to 0.35 s, just past the change. SetCount 1 and the
                // payload "song" show that the second request left no trace.
                Host.StepSeconds(0.15f);
                Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
                Assert.Equal("song", Probe(Scenes.GamePlay)!.LastData);
                Assert.Equal(1, Probe(Scenes.GamePlay)!.SetCount);
                Assert.False(SSSceneManager.M_IsBusy);
                Assert.Null(SSSceneManager.Menu);
                break;

            case "a menu screen brings the menu music back, the splash screen does not":
                SceneManager.OpenScene(Scenes.SplashScreen);
                Assert.Empty(Music.Calls);
                SceneManager.OpenScene(Scenes.ResultUI);
                // The splash screen made no call before this, so the one entry belongs to
                // ResultUI; 3 is the delay passed to the player.
                Assert.Equal(new[] { "play 3" }, Music.Calls);
                break;

            case "an animated change raises onSceneChange 0.12 s before it":
            {
                Enter(Scenes.MergeSceneUI_1);
                var announced = new List<(Scenes scene, Scenes current)>();
                // The handler notes the current scene at the moment of the event, which proves
                // that the event comes before the change.
                SceneManager.onSceneChange += s => announced.Add((s, SceneManager.CurrentScene));
                SceneManager.OpenScene(Scenes.GachaController, true, playAnm: true);
                Assert.Equal(new[] { (Scenes.GachaController, Scenes.MergeSceneUI_1) }, announced);
                Assert.True(SSSceneManager.M_IsBusy);
                // The steps bracket the 0.12 s: at 0.10 s the hub is still current, at 0.15 s the
                // new screen is. By 0.35 s the cover is clear and the stack is free.
                Host.StepSeconds(0.1f);
                Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
                Host.StepSeconds(0.05f);
                Assert.Equal(Scenes.GachaController, SceneManager.CurrentScene);
                Assert.Equal(true, Probe(Scenes.GachaController)!.LastData);
                Host.StepSeconds(0.2f);
                Assert.False(SSSceneManager.M_IsBusy);
                Assert.Equal(0f, SmoothSwichScene.Alpha);
                break;
            }

            default: throw new ArgumentException(rule);
        }
    }

    [Fact]
    public void A_relayed_open_keeps_the_play_scene_as_BeforeScene()
    {
        Enter(Scenes.MergeSceneUI_1);
        Enter(Scenes.GamePlay);
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.BeforeScene);

        SceneManager.OpenScene(Scenes.ResultUI);
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
        // While the menu waits, neither scene property moves. After the change BeforeScene is the
        // play scene, not the menu that passed the request on.
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.BeforeScene);
        Host.StepSeconds(MenuProbe.Wait + 0.2f);
        Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
        Assert.Equal(Scenes.GamePlay, SceneManager.BeforeScene);
    }

    [Fact]
    public void The_relayed_scene_opens_even_when_the_menu_was_already_loaded_and_started()
    {
        Enter(Scenes.GamePlay);
        SceneManager.LoadMenuFirst();
        Host.Step(2);
        // Makes sure of the hard case: the menu has had its Start before the request arrives.
        Assert.True(Live<MenuProbe>(Scenes.MainMenu_OP3)!.IsStarted);

        // OnSet clears the probe's start flag, so its relay can end only if a Start follows this
        // request, although the menu had started before.
        SceneManager.OpenScene(Scenes.ResultUI);
        Host.StepSeconds(MenuProbe.Wait + 0.2f);
        Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
        Assert.Equal(Scenes.GamePlay, SceneManager.BeforeScene);
    }

    [Fact]
    public void Hooks_run_in_order_and_a_reactivated_screen_runs_OnEnableFS_again()
    {
        SceneManager.OpenScene(Scenes.ResultUI, "a", false, true);
        // A forced open runs these five hooks inside the call. OnEnableFS and Start wait for the
        // next step, so OnSet comes before Start and cannot count on what Start prepares.
        Assert.Equal(new[] { "ResultUI.Awake", "ResultUI.OnEnable", "ResultUI.OnSet(a)", "ResultUI.OnShow", "ResultUI.OnFocus(True)" }, ProbeScreen.Calls);
        ProbeScreen.Calls.Clear();
        Host.Step();
        Assert.Equal(new[] { "ResultUI.OnEnableFS", "ResultUI.Start" }, ProbeScreen.Calls);
        Assert.True(Probe(Scenes.ResultUI)!.IsCache);

        ProbeScreen.Calls.Clear();
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        // The old screen's leaving hooks come before the hooks of the new one, which follow in the
        // log and are cut off by Take.
        Assert.Equal(new[] { "ResultUI.OnFocus(False)", "ResultUI.OnHide", "ResultUI.OnDisable" }, ProbeScreen.Calls.Take(3));
        Host.Step();

        ProbeScreen.Calls.Clear();
        SceneManager.OpenScene(Scenes.ResultUI, "b", false, true);
        // On return OnEnableFS runs first and within the call, and Awake is missing because the
        // cached object is used again. The filter drops the hooks of the screen being left.
        Assert.Equal(new[] { "ResultUI.OnEnableFS", "ResultUI.OnEnable", "ResultUI.OnSet(b)", "ResultUI.OnShow", "ResultUI.OnFocus(True)" },
            ProbeScreen.Calls.Where(c => c.StartsWith("ResultUI.")));
        Host.Step();
        Assert.DoesNotContain("ResultUI.Start", ProbeScreen.Calls);
        // A single probe bears this scene name, so going away and back built no second copy.
        Assert.Equal(1, SceneObject.FindObjectsOfType<ProbeScreen>(true).Count(p => p.SceneName == "ResultUI"));
    }

    [Fact]
    public void A_screen_closed_before_it_started_is_destroyed_not_cached()
    {
        SceneManager.OpenScene(Scenes.ResultUI, null, false, true);
        // No step lies between the two opens, so ResultUI never got its Start; such a screen is
        // destroyed instead of going to the cache.
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        Assert.Equal(0, SSSceneManager.CachedCount);
        Assert.Null(Tessera.Scenes.Get("ResultUI"));
        // Gives GachaController its Start, so unlike ResultUI it is cached when the next screen
        // replaces it.
        Host.Step();
        SSSceneManager.DestroyInactiveScenes();
        SceneManager.OpenScene(Scenes.ResultUI, null, false, true);
        Assert.Equal(1, SSSceneManager.CachedCount);
        // The name given is the scene to spare, so the count stays 1; the call without a name then
        // empties the cache.
        SSSceneManager.DestroyInactiveScenes("GachaController");
        Assert.Equal(1, SSSceneManager.CachedCount);
        SSSceneManager.DestroyInactiveScenes();
        Assert.Equal(0, SSSceneManager.CachedCount);
        Assert.Null(Tessera.Scenes.Get("GachaController"));
    }

    [Fact]
    public void An_unregistered_screen_is_reported_and_changes_nothing()
    {
        Enter(Scenes.ResultUI);
        Tessera.Scenes.Register("Nothing", _ => { });
        // The name has no builder. The request ends in a logged error, and the current screen is
        // neither hidden nor replaced.
        SSSceneManager.Screen("NotThere", null);
        Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
        Assert.NotNull(Probe(Scenes.ResultUI));
        Assert.Contains(Errors, e => e.Contains("NotThere"));
    }

    [Fact]
    public void A_throwing_screen_hook_is_logged_and_leaves_the_stack_usable()
    {
        // Takes the place of the probe registered for this scene.
        SSSceneManager.Register(Scenes.ThanksPopUp, _ => new SceneObject("ThanksPopUp").AddComponent<ThrowingScreen>());
        SceneManager.OpenPopup(Scenes.ThanksPopUp, 1);
        // The exception from OnSet stops inside the navigator: the busy state ends and the popup
        // counts as open, so CloseScene can still remove it.
        Assert.False(SSSceneManager.M_IsBusy);
        Assert.Equal(1, SSSceneManager.M_StackPopUp);
        Assert.Contains(Errors, e => e.Contains("OnSet"));
        SceneManager.CloseScene();
        Assert.Equal(0, SSSceneManager.M_StackPopUp);
    }

    sealed class ThrowingScreen : SSController
    {
        public override void OnSet(object? data) => throw new InvalidOperationException("bad payload");
    }
}

public sealed class PopupAndBackKeyTests : NavigatorTest
{
    [Fact]
    public void Popups_stack_over_the_screen_and_close_top_first_counting_down()
    {
        Enter(Scenes.ResultUI);
        SceneManager.OpenPopup(Scenes.LevelRanking, "song");
        SceneManager.OpenPopup(Scenes.LevelUpPopUp, 3);
        Assert.Equal(2, SceneManager.popUpActive);
        Assert.Equal(2, SSSceneManager.M_StackPopUp);
        Assert.Equal("LevelUpPopUp", SSSceneManager.Top!.Name);
        Assert.Equal("song", Probe(Scenes.LevelRanking)!.LastData);

        ProbeScreen.Calls.Clear();
        SceneManager.CloseScene();
        // The closing popup loses focus and is hidden before the one beneath gets focus. That one
        // was never hidden, so it has no OnShow or OnEnable.
        Assert.Equal(new[] { "LevelUpPopUp.OnFocus(False)", "LevelUpPopUp.OnHide", "LevelUpPopUp.OnDisable", "LevelRanking.OnFocus(True)" }, ProbeScreen.Calls);
        Assert.Equal(1, SceneManager.popUpActive);
        SceneManager.CloseAllPopup();
        Assert.Equal(0, SceneManager.popUpActive);
        Assert.Equal("ResultUI", SSSceneManager.Top!.Name);
        SceneManager.CloseScene(); // a screen with nothing before it stays
        Assert.Equal(0, SceneManager.popUpActive);
        Assert.Equal("ResultUI", SSSceneManager.Top!.Name);
    }

    [Fact]
    public void An_open_shop_popup_only_gets_the_new_payload()
    {
        Enter(Scenes.MergeSceneUI_1);
        var opened = new List<Scenes>();
        SceneManager.PopupOpened += opened.Add;
        SceneManager.OpenPopup(Scenes.ShopPopup, 1);
        var shop = Probe(Scenes.ShopPopup)!;
        // The second open finds the shop on the stack: the same object gets another OnSet, while
        // the stack, the counter and PopupOpened stay as they were.
        SceneManager.OpenPopup(Scenes.ShopPopup, 2);
        Assert.Same(shop, Probe(Scenes.ShopPopup));
        Assert.Equal(2, shop.LastData);
        Assert.Equal(2, shop.SetCount);
        Assert.Equal(1, SSSceneManager.M_StackPopUp);
        Assert.Equal(1, SceneManager.popUpActive);
        Assert.Equal(new[] { Scenes.ShopPopup }, opened);
        SceneManager.OpenPopup(Scenes.LevelUpPopUp);
        // Closes a popup that is not on top; LevelUpPopUp above it stays open.
        SceneManager.ClosePopupWithName("ShopPopup");
        Assert.Equal("LevelUpPopUp", SSSceneManager.Top!.Name);
        Assert.Equal(1, SSSceneManager.M_StackPopUp);
    }

    [Fact]
    public void The_back_key_reaches_the_top_screen_and_goes_back_by_default()
    {
        Enter(Scenes.MergeSceneUI_1);
        Enter(Scenes.ResultUI);
        SceneManager.OpenPopup(Scenes.LevelRanking);
        ProbeScreen.Calls.Clear();

        // The key goes to the top popup alone, whose default answer closes it; the screen beneath
        // is not asked until the next press.
        SceneManager.HandleBackKey();
        Assert.Equal("LevelRanking.OnKeyBack", ProbeScreen.Calls[0]);
        Assert.Equal("ResultUI", SSSceneManager.Top!.Name);

        ProbeScreen.Calls.Clear();
        SceneManager.HandleBackKey();
        Assert.Equal("ResultUI.OnKeyBack", ProbeScreen.Calls[0]);
        Assert.Contains("MergeSceneUI_1.OnBackScene", ProbeScreen.Calls);
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
        // Going back counts as a scene change too, so the screen just left becomes BeforeScene.
        Assert.Equal(Scenes.ResultUI, SceneManager.BeforeScene);
    }

    [Fact]
    public void Going_back_never_returns_to_a_finished_play()
    {
        Enter(Scenes.MergeSceneUI_1);
        Enter(Scenes.GamePlay);
        // Forced, because a plain request from a play scene would go through the menu and its
        // wait.
        SceneManager.OpenScene(Scenes.ResultUI, null, false, true);
        Enter(Scenes.LevelUpPopUp);
        SceneManager.HandleBackKey();
        Assert.Equal(Scenes.ResultUI, SceneManager.CurrentScene);
        // The scenes were opened as hub, play, result, level-up. The first press returns to the
        // result, and this one passes over the play scene and lands on the hub.
        SceneManager.HandleBackKey();
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
    }

    [Theory]
    [InlineData("loading shield")]
    [InlineData("blocked back key")]
    [InlineData("busy scene stack")]
    public void The_back_key_is_ignored(string why)
    {
        Enter(Scenes.ResultUI);
        SceneManager.OpenPopup(Scenes.LevelRanking);
        switch (why)
        {
            case "loading shield": SceneManager.SetLoadingVisible(true, -1); Assert.True(SceneManager.GetIsLoadingShield()); break;
            case "blocked back key": SceneManager.blockBackBtn = true; break;
            // An animated change keeps the stack busy until time passes, and no step follows
            // before the key is handled.
            case "busy scene stack": SceneManager.OpenScene(Scenes.GachaController, null, playAnm: true); break;
        }
        ProbeScreen.Calls.Clear();
        SceneManager.HandleBackKey();
        Assert.DoesNotContain(ProbeScreen.Calls, c => c.EndsWith("OnKeyBack"));

        // The other two causes are lifted by one call: hiding the loading indicator removes the
        // shield and also clears blockBackBtn, even when that was set directly.
        if (why == "busy scene stack") return;
        SceneManager.SetLoadingVisible(false);
        Assert.False(SceneManager.blockBackBtn);
        SceneManager.HandleBackKey();
        Assert.Contains("LevelRanking.OnKeyBack", ProbeScreen.Calls);
    }

    [Fact]
    public void The_loading_time_out_hides_the_indicator_unblocks_and_calls_back()
    {
        Enter(Scenes.ResultUI);
        int called = 0;
        ConfigManager.Instance.GameConfigs.timeOutLoading = 1;
        // A time of 0 takes the limit from timeOutLoading, here 1 s: the shield is still up at 0.9
        // s and gone at 1.1 s.
        SceneManager.SetLoadingVisible(true, 0, () => called++);
        Assert.True(SceneManager.blockBackBtn);
        Host.StepSeconds(0.9f);
        Assert.True(SceneManager.GetIsLoadingShield());
        Host.StepSeconds(0.2f);
        Assert.False(SceneManager.GetIsLoadingShield());
        Assert.False(SceneManager.blockBackBtn);
        Assert.Equal(1, called);

        // With isLockScene off the indicator raises no shield. It is hidden before its 0.2 s are
        // over, which cancels the time-out, so the count stays 1.
        SceneManager.SetLoadingVisible(true, 0.2f, () => called++, isLockScene: false);
        Assert.False(SceneManager.GetIsLoadingShield());
        SceneManager.SetLoadingVisible(false);
        Host.StepSeconds(0.5f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void On_the_daily_leader_board_the_back_key_reopens_the_previous_screen_without_asking_it()
    {
        Enter(Scenes.MergeSceneUI_1);
        Enter(Scenes.DailyLeaderBoard);
        ProbeScreen.Calls.Clear();
        SceneManager.HandleBackKey();
        // Elsewhere the key goes to the screen's OnKeyBack first; for this scene the navigator
        // goes back itself, so a handler on the screen would not run.
        Assert.DoesNotContain("DailyLeaderBoard.OnKeyBack", ProbeScreen.Calls);
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
    }

    [Fact]
    public void The_menu_bars_follow_the_focused_scene_through_the_table()
    {
        SceneManager.LoadMenuFirst();
        var menu = Live<MenuProbe>(Scenes.MainMenu_OP3)!;
        Assert.Equal("first", menu.LastData);
        Enter(Scenes.MergeSceneUI_1);
        Assert.Empty(menu.States);                              // unlisted: no change
        Enter(Scenes.ResultUI);
        SceneManager.OpenPopup(Scenes.LevelRanking);
        SceneManager.CloseScene();
        // ResultUI shows the top bar, LevelRanking hides all, and closing it gives ResultUI focus
        // and its state back.
        Assert.Equal(new[] { MainMenuState.ShowTopBar, MainMenuState.HideAll, MainMenuState.ShowTopBar }, menu.States);

        SceneManager.ChangeStateMenuForScene(Scenes.ResultUI, MainMenuState.HideTopBar);
        SceneManager.ChangeStateMenuForScene(Scenes.MergeSceneUI_1, MainMenuState.ShowAll); // unlisted: not added
        SceneManager.OpenPopup(Scenes.LevelUpPopUp);
        SceneManager.CloseScene();
        Enter(Scenes.MergeSceneUI_1);
        Assert.Equal(MainMenuState.HideTopBar, menu.States[^1]);
        // One state has been added since the three above, from ResultUI getting focus back.
        // LevelUpPopUp and the hub have no entry in the table and leave the bars alone.
        Assert.Equal(4, menu.States.Count);
        Assert.False(SceneManager.menuStateByScene.ContainsKey("MergeSceneUI_1"));

        SceneManager.SetMenuState(MainMenuState.ShowAll);
        Assert.Equal(MainMenuState.ShowAll, menu.States[^1]);
    }

    [Fact]
    public void Forwarders_do_nothing_without_a_menu()
    {
        // No menu has been loaded in this test, so each of these calls meets a missing menu and
        // must return without an error.
        SceneManager.SetMenuState(MainMenuState.ShowAll);
        SceneManager.SetMenuBtn(MergeSceneType.SOCIAL);
        SceneManager.SwitchTabMenu(true);
        SceneManager.SetSmoothChangeToMainGame();
        SceneManager.SetSmoothChangeToMainGameRepLay();
        Assert.Empty(Errors);
    }
}

public sealed class PopupFlowTests : NavigatorTest
{
    [Fact]
    public void Queued_popups_open_lowest_flow_first_one_per_call_with_their_callbacks()
    {
        Enter(Scenes.MergeSceneUI_1);
        var order = new List<string>();
        // The callback notes the top popup, which shows whether it runs before or after its popup
        // opens.
        SceneManager.RegisterPopupFlowShow(Scenes.IAPsale, StackPopUpShowFlow.IAPsale, "sale", () => order.Add($"cb sale {SSSceneManager.Top!.Name}"));
        SceneManager.RegisterPopupFlowShow(Scenes.SurvayPopUp, StackPopUpShowFlow.SpecialGift, null, null);
        SceneManager.RegisterPopupFlowShow(Scenes.VipDailyFreeDiamondPopup, StackPopUpShowFlow.VipDailyFreeDiamondPopup, 5, () => order.Add("cb vip"));
        SceneManager.RegisterPopupFlowShow(Scenes.GiftPopUp, StackPopUpShowFlow.FirstAdsReward);

        var opened = new List<string>();
        // Five rounds for four entries: the last finds the queue empty, so the hub is on top and
        // the CloseScene after it changes nothing.
        for (int i = 0; i < 5; i++)
        {
            SceneManager.ShowPopUpWithFlow();
            opened.Add(SSSceneManager.Top!.Name);
            SceneManager.CloseScene();
        }
        // This is the order of the flow values, not of registration: IAPsale was registered first
        // and opens second.
        Assert.Equal(new[] { "VipDailyFreeDiamondPopup", "IAPsale", "GiftPopUp", "SurvayPopUp", "MergeSceneUI_1" }, opened);
        // The callback of the sale saw IAPsale on top, so callbacks run once the popup is open.
        // Entries without one are opened just the same.
        Assert.Equal(new[] { "cb vip", "cb sale IAPsale" }, order);
        Assert.Empty(SceneManager.PopupFlowQueue);
    }

    [Fact]
    public void A_placeholder_never_opens_by_itself_but_opens_when_asked_for()
    {
        Enter(Scenes.MergeSceneUI_1);
        SSSceneManager.RegisterPlaceholder(Scenes.ThanksPopUp, PlaceholderScreen.Builder(Scenes.ThanksPopUp, "Thanks"));
        Assert.True(SSSceneManager.IsPlaceholder(Scenes.ThanksPopUp));
        bool ran = false;
        SceneManager.RegisterPopupFlowShow(Scenes.ThanksPopUp, StackPopUpShowFlow.SpecialGift, null, () => ran = true);
        SceneManager.RegisterPopupFlowShow(Scenes.GiftPopUp, StackPopUpShowFlow.FirstAdsReward);
        // The placeholder was turned away on registration and did not enter the queue, so its
        // callback cannot run later.
        Assert.Equal(new[] { StackPopUpShowFlow.FirstAdsReward }, SceneManager.PopupFlowQueue.Select(e => e.flow));
        SceneManager.ShowPopUpWithFlow();
        Assert.Equal("GiftPopUp", SSSceneManager.Top!.Name);
        Assert.False(ran);
        SceneManager.CloseScene();

        // the player's own press still opens it
        SceneManager.OpenPopup(Scenes.ThanksPopUp);
        Assert.Equal("ThanksPopUp", SSSceneManager.Top!.Name);
        SceneManager.CloseScene();

        // a built screen registered later is no placeholder any more
        SSSceneManager.Register(Scenes.ThanksPopUp, PlaceholderScreen.Builder(Scenes.ThanksPopUp, "Thanks"));
        Assert.False(SSSceneManager.IsPlaceholder(Scenes.ThanksPopUp));
        SceneManager.RegisterPopupFlowShow(Scenes.ThanksPopUp, StackPopUpShowFlow.SpecialGift);
        Assert.Single(SceneManager.PopupFlowQueue);
    }

    [Fact]
    public void A_re_registered_flow_replaces_only_its_payload_and_callback()
    {
        Enter(Scenes.MergeSceneUI_1);
        var ran = new List<string>();
        SceneManager.RegisterPopupFlowShow(Scenes.DailyRewardPopUp, StackPopUpShowFlow.DailyRewardPopUp, "old", () => ran.Add("old"));
        // The flow is the key of the queue. This call names another scene under the same flow, and
        // that scene is ignored: DailyRewardPopUp opens with the payload "new".
        SceneManager.RegisterPopupFlowShow(Scenes.StarterPackPopUp, StackPopUpShowFlow.DailyRewardPopUp, "new", () => ran.Add("new"));
        Assert.Single(SceneManager.PopupFlowQueue);

        SceneManager.ShowPopUpWithFlow();
        Assert.Equal("DailyRewardPopUp", SSSceneManager.Top!.Name);
        Assert.Equal("new", Probe(Scenes.DailyRewardPopUp)!.LastData);
        Assert.Equal(new[] { "new" }, ran);
    }

    [Fact]
    public void A_completed_flow_leaves_the_queue_and_an_empty_queue_opens_nothing()
    {
        Enter(Scenes.MergeSceneUI_1);
        SceneManager.RegisterPopupFlowShow(Scenes.StarterPackPopUp, StackPopUpShowFlow.StarterPackPopUp);
        // Removes the entry before it was shown, so the next call finds nothing to open and the
        // popup stack stays empty.
        SceneManager.CompletedPopupFlow(StackPopUpShowFlow.StarterPackPopUp);
        SceneManager.ShowPopUpWithFlow();
        Assert.Equal(0, SSSceneManager.M_StackPopUp);
    }

    [Fact]
    public void The_queue_outlives_the_run_with_plain_payloads()
    {
        var when = new DateTime(2024, 1, 2, 3, 4, 5);
        SceneManager.RegisterPopupFlowShow(Scenes.VipDailyFreeDiamondPopup, StackPopUpShowFlow.VipDailyFreeDiamondPopup, when, () => { });
        // A plain object cannot be written to the file; its entry must survive all the same, with
        // a null payload.
        SceneManager.RegisterPopupFlowShow(Scenes.IAPsale, StackPopUpShowFlow.IAPsale, new object());
        SceneManager.RegisterPopupFlowShow(Scenes.PopularSongPopup, StackPopUpShowFlow.PopularSongPopup, "text");

        // The second host plays the next run: Init fills the queue from the file the first run
        // left in DataDir.
        using var next = new HeadlessHost();
        SceneManager.Init();
        var q = SceneManager.PopupFlowQueue;
        Assert.Equal(new[] { StackPopUpShowFlow.VipDailyFreeDiamondPopup, StackPopUpShowFlow.IAPsale, StackPopUpShowFlow.PopularSongPopup }, q.Select(e => e.flow));
        Assert.Equal(new object?[] { when, null, "text" }, q.Select(e => e.data));
        // Callbacks are code and are not saved, so every entry read back comes without one, the
        // VIP entry included.
        Assert.All(q, e => Assert.Null(e.callback));
    }

    [Fact]
    public void A_restorer_gives_entries_read_back_from_the_file_their_callback_and_payload_and_leaves_new_ones_alone()
    {
        SceneManager.RegisterPopupFlowShow(Scenes.RateMessagePopup, StackPopUpShowFlow.Rating, null, () => { });
        SceneManager.RegisterPopupFlowShow(Scenes.PopularSongPopup, StackPopUpShowFlow.PopularSongPopup, new object());

        using var next = new HeadlessHost();
        var restored = new List<string>();
        var record = new object();
        // one restorer before the file is read, one after
        SceneManager.RegisterPopupFlowRestorer(StackPopUpShowFlow.Rating, e => e.callback = () => restored.Add("rating"));
        SceneManager.Init();
        // The file has been read by now, so the restorer is applied to the waiting entry at once;
        // the one for Rating was kept until Init read the file.
        SceneManager.RegisterPopupFlowRestorer(StackPopUpShowFlow.PopularSongPopup, e => e.data = record);
        var q = SceneManager.PopupFlowQueue;
        Assert.Same(record, q.Single(e => e.flow == StackPopUpShowFlow.PopularSongPopup).data);
        q.Single(e => e.flow == StackPopUpShowFlow.Rating).callback!();
        Assert.Equal(new[] { "rating" }, restored);
        // Leaves Rating as the one entry, which the Single call at the end relies on.
        SceneManager.CompletedPopupFlow(StackPopUpShowFlow.PopularSongPopup);

        // a popup queued in this run keeps what it was given
        SceneManager.RegisterPopupFlowShow(Scenes.RateMessagePopup, StackPopUpShowFlow.Rating, "mine", null);
        // Registering Rating again made it an entry of this run, so the restorer passes it by and
        // "mine" stays.
        SceneManager.RegisterPopupFlowRestorer(StackPopUpShowFlow.Rating, e => e.data = "restored");
        Assert.Equal("mine", SceneManager.PopupFlowQueue.Single().data);
    }

    [Fact]
    public void A_damaged_queue_file_is_set_aside_and_the_run_starts_empty()
    {
        // The text breaks off in the middle of an object, as after an interrupted write, and
        // cannot be parsed.
        File.WriteAllText(SceneManager.PopupFlowFile, "[{\"scene\": 3");
        using var next = new HeadlessHost();
        SceneManager.Init();
        Assert.Empty(SceneManager.PopupFlowQueue);
        Assert.False(File.Exists(SceneManager.PopupFlowFile));
        // The file was renamed with a "bad-" suffix, not deleted, so its content can still be
        // looked at and the next run does not stumble over it.
        Assert.Single(Directory.GetFiles(DataDir, "popup_flow.json.bad-*"));
    }
}

public sealed class MessageBoxTests : NavigatorTest
{
    /// <summary>
    /// Looked up on every read, because a test may open the box more than once; it fails if no box
    /// is there.
    /// </summary>
    MessageBoxController Box => Live<MessageBoxController>(Scenes.MessageBoxPopupNew)!;

    [Fact]
    public void QuitGame_asks_first_no_only_closes_and_yes_quits()
    {
        Enter(Scenes.MergeSceneUI_1);
        SceneManager.QuitGame();
        var data = Box.Data!;
        // The numbers are keys of the text table, and they are not in the order of the fields: 367
        // is the message, 365 and 366 are the buttons.
        Assert.Equal((Localization.Get("364"), Localization.Get("367"), Localization.Get("365"), Localization.Get("366")),
            (data.title, data.message, data.messageYes, data.messageNo));
        Assert.Equal(Localization.Get("364"), Box.lblTitle!.Value);
        Assert.True(Box.btnNo!.ActiveSelf);

        Box.OnNoButtonClicked();
        Assert.Equal(0, SSSceneManager.M_StackPopUp);
        Assert.False(AppLifetime.IsQuitting);

        bool quit = false;
        AppLifetime.QuitRequested += () => quit = true;
        SceneManager.QuitGame();
        // Calls the button handler directly. Yes raises QuitRequested and sets IsQuitting, while
        // No above left IsQuitting false.
        Box.OnYesButtonClicked();
        Assert.True(quit);
        Assert.True(AppLifetime.IsQuitting);
    }

    [Fact]
    public void The_back_key_closes_the_quit_box_as_no_does()
    {
        Enter(Scenes.MergeSceneUI_1);
        SceneManager.QuitGame();
        Assert.Equal(1, SSSceneManager.M_StackPopUp);
        SceneManager.HandleBackKey();
        Assert.Equal(0, SSSceneManager.M_StackPopUp);
        Assert.False(AppLifetime.IsQuitting);
    }

    /// <summary>
    /// keyBack comes before needBackBtn when both are set. needBackBtn alone makes the key answer
    /// yes, and with neither the box stays open and nothing runs.
    /// </summary>
    [Theory]
    [InlineData(true, false, "keyBack", true)]
    [InlineData(true, true, "keyBack", true)]
    [InlineData(false, true, "yes", true)]
    [InlineData(false, false, "", false)]
    public void The_back_key_on_a_message_box(bool useKeyBackEvent, bool needBackBtn, string expectRan, bool expectClosed)
    {
        Enter(Scenes.MergeSceneUI_1);
        var ran = new List<string>();
        SceneManager.OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel("hello", () => ran.Add("yes"))
        {
            keyBack = () => ran.Add("keyBack"),
            useKeyBackEvent = useKeyBackEvent,
            needBackBtn = needBackBtn,
        });
        Assert.False(Box.btnNo!.ActiveSelf); // no text for it
        SceneManager.HandleBackKey();
        Assert.Equal(expectRan, string.Join(",", ran));
        Assert.Equal(expectClosed ? 0 : 1, SSSceneManager.M_StackPopUp);
    }

    [Fact]
    public void A_message_box_with_a_time_closes_by_itself()
    {
        Enter(Scenes.MergeSceneUI_1);
        // The default of -1 means no automatic closing, so a box stays until it is answered unless
        // a time is given.
        Assert.Equal(-1, new MessageBoxDataModel().timeAutoClose);
        SceneManager.OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel("bye", null) { timeAutoClose = 0.5f });
        // The box has 0.5 s: it is still open at 0.4 s and closed at 0.6 s, without any button
        // being pressed.
        Host.StepSeconds(0.4f);
        Assert.Equal(1, SSSceneManager.M_StackPopUp);
        Host.StepSeconds(0.2f);
        Assert.Equal(0, SSSceneManager.M_StackPopUp);
    }
}

public sealed class FadeCoverTests : NavigatorTest
{
    [Fact]
    public void Show_fades_in_over_its_time_and_hiding_a_clear_cover_is_immediate()
    {
        // The cover is clear already, so the given second is not used and no fade begins.
        SmoothSwichScene.Show(false, 1f);
        Assert.Equal(0f, SmoothSwichScene.Alpha);
        Assert.False(SmoothSwichScene.IsFading);

        SmoothSwichScene.Show(true);
        Host.StepSeconds(0.15f);
        // About half after 0.15 s, so a Show without a time takes about 0.3 s; at 0.35 s it is
        // full.
        Assert.InRange(SmoothSwichScene.Alpha, 0.45f, 0.55f);
        Host.StepSeconds(0.2f);
        Assert.Equal(1f, SmoothSwichScene.Alpha);

        bool hidden = false;
        SmoothSwichScene.Hide(0.5f, () => hidden = true);
        Host.StepSeconds(0.25f);
        Assert.InRange(SmoothSwichScene.Alpha, 0.45f, 0.55f);
        Host.StepSeconds(0.3f);
        Assert.True(hidden);
        Assert.Equal(0f, SmoothSwichScene.Alpha);
    }

    [Fact]
    public void ShowFunc_covers_from_the_next_frame_then_runs_its_action_once()
    {
        int ran = 0;
        // The action runs between 0.05 s and 0.15 s, once the cover is complete, so what it
        // changes is not seen. The cover then stays until something hides it.
        SmoothSwichScene.ShowFunc(() => ran++);
        Assert.Equal(0f, SmoothSwichScene.Alpha);
        Host.StepSeconds(0.05f);
        Assert.Equal(0, ran);
        Host.StepSeconds(0.1f);
        Assert.Equal(1, ran);
        Assert.Equal(1f, SmoothSwichScene.Alpha);
        Host.StepSeconds(0.5f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_fade_replaced_before_its_end_still_runs_its_callback_but_a_killed_one_does_not()
    {
        int ran = 0;
        SmoothSwichScene.ShowFunc(() => ran++);
        Host.Step(2);
        // Replacing the fade runs its callback inside this call, so code waiting for the cover is
        // not left hanging.
        SmoothSwichScene.Show(false, 0.2f);
        Assert.Equal(1, ran);

        SmoothSwichScene.Hide(1f, () => ran += 10);
        // killTween drops the fade together with its callback; had that run, the count would be
        // 11.
        SmoothSwichScene.ShowNow(killTween: true);
        Host.StepSeconds(1.5f);
        Assert.Equal(1, ran);
        Assert.Equal(1f, SmoothSwichScene.Alpha);
    }

    [Fact]
    public void A_fade_started_by_the_callback_of_a_replaced_fade_runs_to_its_own_end()
    {
        // a screen opened by a fade's callback starts its own fade-out; the fade that replaced the first one
        // (without a callback of its own) must not take that fade-out's callback away
        bool loaded = false;
        SmoothSwichScene.ShowFunc(() => SmoothSwichScene.Hide(0.25f, () => loaded = true));
        Host.Step(2);
        // Replacing the first fade runs its callback, which starts the 0.25 s fade-out. That later
        // fade wins over this Show, so the cover ends clear and not full.
        SmoothSwichScene.Show(true);
        Host.StepSeconds(0.5f);
        Assert.True(loaded);
        Assert.Equal(0f, SmoothSwichScene.Alpha);
    }

    [Fact]
    public void MoveToGamePlay_fades_leaves_the_screens_empty_then_opens_the_play_screen()
    {
        Enter(Scenes.GamePlayOnline);
        SmoothSwichScene.MoveToGamePlay();
        Host.StepSeconds(0.6f);
        // Between the fade and the play screen there is a time with no screen at all, so
        // CurrentScreen can be null here.
        Assert.Null(SSSceneManager.CurrentScreen);
        // At 2.7 s in total the play screen is open.
        Host.StepSeconds(2.1f);
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
        Assert.Contains("stop True", Music.Calls);
    }

    [Fact]
    public void ResetSongList_clears_the_screens_and_reopens_the_hub_on_the_song_list()
    {
        Enter(Scenes.MergeSceneUI_1, MergeSceneType.SOCIAL);
        Enter(Scenes.ResultUI);
        // The hub visited above was left in the cache with the SOCIAL page; the reset must clear
        // it, or the reopened hub would have an OnSet count of 2.
        SmoothSwichScene.ResetSongList();
        Host.StepSeconds(0.3f);
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
        var hub = Probe(Scenes.MergeSceneUI_1)!;
        Assert.Equal(MergeSceneType.SONGLIST, hub.LastData);
        Assert.Equal(1, hub.SetCount); // built anew, not the cached one
        Assert.Equal(0, SSSceneManager.CachedCount);
    }
}
