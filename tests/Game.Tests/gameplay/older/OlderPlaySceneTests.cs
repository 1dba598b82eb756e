/*
 * Drives the play scene from opening to result without a display, by stepping simulated frames and
 * checking state, profile, analytics and current scene. Tests call Open, then WaitReady, and
 * PressStart where a running play is needed; each step relies on the state the one before it
 * reached. A lose is forced on the state machine, and the popups are then worked by taps on their
 * buttons, the back key or elapsed time. Much of what is touched is static, such as the song to
 * play, the theme and the configuration, so values that steer a scene or popup are set before it
 * opens.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Game.Gameplay;
using Game.Session;
using Game.Tests.Framework;
using Game.Tests.Session;
using Keymoor;
using Tessera;
using Tests.Shared;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older play screen as the play scene carries it under the "syncop3" setting, headless: the
/// loading panel and its error, the life a start takes, the lose's continue or end, and the older continue
/// popup over it.</summary>
public sealed class OlderPlaySceneTests : SessionTest
{
    /// <summary>
    /// The wiring and the scene and popup registrations must be in place before Open, since the
    /// scene is built through them. The OnEnd step resets two static values that would otherwise
    /// carry over into the next test.
    /// </summary>
    public OlderPlaySceneTests()
    {
        World.Override(OlderPlayWiring.For("syncop3"));
        PlaySessionScenes.Register();
        SSSceneManager.Register(ContinuePopUpControllerSyncOp3.ScreenName, ContinuePopUpControllerSyncOp3.Build);
        World.OnEnd(() => { GameConsts.isPlayAuto = false; KeymoorGameplayData.Instance.currentThemes = null; });
        Profile.isTutorialDone = true;
    }

    /// <summary>
    /// Searched again on each access, so it is null until the scene has built its screen and it
    /// follows a scene change. S turns that null into an exception, which makes Machine and Board
    /// usable only after Open.
    /// </summary>
    static MainGameSceneControllerSyncOp3? Screen => SceneObject.FindObjectOfType<MainGameSceneControllerSyncOp3>();
    static MainGameSceneControllerSyncOp3 S => Screen ?? throw new InvalidOperationException("no older play screen");
    static TileChallengeGamePlaySyncOp3 Machine => S.gamelogic!;
    static InGameUIControllerSyncOp3 Board => S.board!;

    /// <summary>
    /// Returns as soon as the screen object exists, within 2 seconds of stepping. The level may
    /// still be loading then, so callers that need notes or a start tile go on to WaitReady.
    /// </summary>
    void Open(ConfigSongDataItem song, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        GlobalService.SetSongToPlay(song, song.ActionPhase, mode);
        SceneManager.OpenScene(Scenes.GamePlay);
        Assert.True(StepFor(() => Screen != null, 2f), "the older play screen did not open");
    }

    /// <summary>
    /// Loading needs real input and output, hence StepWithIo instead of StepFor. The failure text
    /// is built after the wait, so it shows the state and message the screen was stuck in.
    /// </summary>
    void WaitReady() => Assert.True(StepWithIo(() => S.currentState == Game.Gameplay.UIState.TransitioningToGamePlay, 20f),
        $"not ready: {S.currentState} '{S.lbMessage?.text}' errors: {string.Join(" | ", Errors)}");

    /// <summary>Presses a UI object at its place once the change's cover is gone.</summary>
    void TapUi(SceneObject o)
    {
        // Both conditions are needed: a cover that is fully transparent may still block input, and
        // the tap would then never reach the button.
        Assert.True(StepFor(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, 3f), "the cover to clear");
        UiPress.Tap(Host, Fingers, o);
    }

    /// <summary>
    /// Goes from the transform's local space to world space and then through the note camera to the
    /// screen, and drops the depth. Fingers.Press takes such a screen position.
    /// </summary>
    Vector2 ScreenOf(Transform t, Vector3 local)
    {
        var p = Board.noteCamera!.WorldToScreenPoint(t.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Press and release carry the same finger number, 3, with a frame between them, so that the
    /// board sees the finger down before it sees it lifted.
    /// </summary>
    void Tap(Vector2 at)
    {
        Fingers.Press(at, 3);
        Host.Step();
        Fingers.Release(3, at);
        Host.Step();
    }

    /// <summary>
    /// The start tile can be visible before the board accepts touches, so both are awaited. The
    /// point (136, 240) is local to the start tile, and the play must be running by the end of the
    /// tap's second frame.
    /// </summary>
    void PressStart()
    {
        Assert.True(StepFor(() => Board.startObj!.SceneObject.ActiveInHierarchy && Board.canTouch, 3f), "the start tile");
        Tap(ScreenOf(Board.startObj!.Transform, new Vector3(136f, 240f, 0f)));
        Assert.Equal(GameState.Playing, Machine.CurrentState);
    }

    // ---- loading and the life ----

    [Theory]
    [InlineData(GAME_PLAY_MODE.NORMAL, 1)]
    [InlineData(GAME_PLAY_MODE.TUTORIAL, 0)]
    public void A_play_takes_one_life_once_and_a_tutorial_play_none(GAME_PLAY_MODE mode, int taken)
    {
        // Read before Open, so that a life taken at any moment of the loading shows up in the
        // difference.
        int lives = Profile.GetLife();
        Open(Song(2), mode);
        Assert.Equal(Localization.Get("90"), S.lbMessage!.text);
        Assert.False(S.retryButton!.ActiveSelf);
        WaitReady();
        Assert.Equal(lives - taken, Profile.GetLife());
        Assert.True(Machine.numTileGenerated >= TileChallengeGamePlaySyncOp3.FirstTiles);
        Assert.Contains(Analytics.Events, e => e.StartsWith("Song start song_id=2 ", StringComparison.Ordinal));
        // Kept to compare with after the second load event: a play started again would change the
        // number of notes laid.
        int laid = Machine.numTileGenerated;

        // a second parse event starts no second play and takes no second life
        S.levelLoader!.LoadGame();
        // Half a second gives a wrongly started second play time to show itself and the loading
        // panel time to begin its fade. The panel check below passes if the panel is inactive or
        // its alpha is at most 0.99.
        StepSeconds(0.5f);
        Assert.Equal(lives - taken, Profile.GetLife());
        Assert.Equal(laid, Machine.numTileGenerated);
        Assert.False(S.levelLoader.SceneObject.ActiveSelf && S.levelLoader.GetComponent<CanvasGroup>()!.Alpha > 0.99f, "the loading panel fades away");
    }

    [Fact]
    public void A_loading_error_with_the_content_unreachable_shows_126_with_retry_and_home_and_retry_recovers()
    {
        // Canon in D is not built in: its level comes from the content server, which does not answer
        var song = Song(7);
        // The working address is kept here and put back before the retry, so the same screen that
        // failed can then load. The swap comes before Open because the first load has to be the
        // one that fails.
        var content = ContentUrls.BaseUrl;
        ContentUrls.BaseUrl = "http://127.0.0.1:9/content/";
        int lives = Profile.GetLife();
        Open(song);
        Assert.True(StepWithIo(() => S.currentState == Game.Gameplay.UIState.DownloadError, 30f), $"no error: {S.currentState}");
        Assert.Equal(Localization.Get("126"), S.lbMessage!.text);
        Assert.True(S.retryButton!.ActiveInHierarchy && S.backButton!.ActiveInHierarchy, "retry and home");
        // nothing else moves: no life, no play, the back key does nothing
        StepSeconds(0.5f);
        Assert.Equal(lives, Profile.GetLife());
        Assert.Equal(0, Machine.numTileGenerated);
        SceneManager.KeyBackCall();
        Host.Step(3);
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);

        ContentUrls.BaseUrl = content;
        TapUi(S.retryButton);
        // The loading text returns right after the tap, before the new load has finished; only
        // WaitReady waits for the result.
        Assert.Equal(Localization.Get("90"), S.lbMessage.text);
        WaitReady();
        Assert.False(S.retryButton.ActiveSelf);
        // One life in total: the failed load cost nothing and the successful retry took the usual
        // one.
        Assert.Equal(lives - 1, Profile.GetLife());
        PressStart();
    }

    // ---- the lose ----

    public static TheoryData<string> Ends => new() { "listen", "challenge", "tutorial ads off" };

    /// <summary>
    /// Each string picks one cause that rules out the continue popup: a flag on the machine, the
    /// play mode, or a stored preference. The rest of the path to the result screen is the same for
    /// all three.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void A_lose_ends_without_the_continue_popup_in_listen_mode_a_challenge_and_with_the_tutorial_ads_off(string play)
    {
        Open(Song(2), play == "challenge" ? GAME_PLAY_MODE.CHALLENGE_SKILLED : GAME_PLAY_MODE.NORMAL);
        if (play == "tutorial ads off") Prefs.SetInt(MainGameSceneControllerSyncOp3.OffAdsTutorialPref, 0);
        WaitReady();
        PressStart();
        // Set after the start tap, so the play begins in the ordinary way and the flag matters
        // just for the lose that follows.
        if (play == "listen") Machine.isListenThisSong = true;
        // The state changes first and the event is raised second, which stands in for a missed
        // tile without having to wait for one. The same pair is used for the losses in the next
        // test.
        Machine.ChangeStatusToGameOver();
        Machine.RaiseGameOver();
        Host.Step(3);
        Assert.False(PopupOpen(Scenes.ContinuePopupABApr1));
        Assert.False(Board.gameStarted);
        Assert.True(StepFor(() => SceneManager.CurrentScene == Scenes.ResultUI, MenuProbe.Wait + 2f), "the result screen");
        Assert.Contains("FN Song End All From=Single", Analytics.Events);
        Assert.Contains("segment end", Analytics.Events);
    }

    /// <summary>
    /// Goes through two losses in one play, because the second popup must know that a continue has
    /// been used: numContinue is 0 on the first and 1 on the second.
    /// </summary>
    [Fact]
    public void A_lose_that_may_continue_opens_the_shared_popup_whose_continue_goes_on_and_whose_end_shows_the_result()
    {
        Open(Song(2));
        WaitReady();
        PressStart();
        Machine.ChangeStatusToGameOver();
        Machine.RaiseGameOver();
        var popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1);
        Assert.Equal(0, popup.numContinue);
        Assert.Equal(Machine.GetPriceForContinuePlaying(), popup.priceToContinue);

        // Adding the full price makes the balance sufficient whatever the profile held before, so
        // the diamond button continues the play.
        Profile.AddRuby(popup.priceToContinue);
        TapUi(popup.SceneObject.Find("Panel/Buttons/Diamond")!);
        Assert.False(PopupOpen(Scenes.ContinuePopupABApr1));
        // The continue does not take effect in the frame of the tap, so the state is awaited for
        // up to a second.
        Assert.True(StepFor(() => Machine.CurrentState == GameState.Continue, 1f), $"{Machine.CurrentState}");
        Assert.Equal(1, Machine.GetNumContinue());
        Assert.True(Board.canTouch);

        Machine.ChangeStatusToGameOver();
        Machine.RaiseGameOver();
        popup = WaitPopup<ContinuePopUpAB_Apr1>(Scenes.ContinuePopupABApr1);
        Assert.Equal(1, popup.numContinue);
        popup.FinishGame();
        Assert.True(StepFor(() => SceneManager.CurrentScene == Scenes.ResultUI, MenuProbe.Wait + 2f), "the result screen");
    }

    [Fact]
    public void The_payload_continue_continues_the_play_after_a_pause_and_any_other_text_only_clears_the_command()
    {
        Open(Song(2));
        WaitReady();
        int used = Machine.GetNumContinue();
        // The 40 frames after this text are there to catch a delayed continue; checking at once
        // would pass even if one were on its way.
        S.OnSet("replay");
        Assert.Null(S.command);
        Host.Step(40);
        Assert.NotEqual(GameState.Continue, Machine.CurrentState);
        S.OnSet(MainGameSceneControllerSyncOp3.ContinueCommand);
        Assert.Null(S.command);
        Assert.True(StepFor(() => Machine.CurrentState == GameState.Continue, 1f));
        // A continue asked for by the payload leaves the count as it was, while the popup's
        // continue in the test above raises it to 1.
        Assert.Equal(used, Machine.GetNumContinue());
    }

    /// <summary>
    /// Sets the song by hand because Open passes the song's own ActionPhase as the theme, and this
    /// case needs a name with no theme behind it.
    /// </summary>
    [Fact]
    public void A_missing_theme_falls_back_to_DEFAULT()
    {
        var song = Song(2);
        GlobalService.SetSongToPlay(song, "NO_SUCH_THEME", GAME_PLAY_MODE.NORMAL);
        SceneManager.OpenScene(Scenes.GamePlay);
        Assert.True(StepFor(() => Screen != null, 2f));
        var theme = (ActionPhaseBGMainGameController)KeymoorGameplayData.Instance.currentThemes!;
        Assert.Contains("DEFAULT", theme.SceneObject.Name, StringComparison.Ordinal);
        Assert.Equal(Vector3.One, theme.Transform.LocalScale);
        WaitReady();
    }

    // ---- the older continue popup ----

    public static TheoryData<int, int, int, int, string?, string?, int, int> Messages => new()
    {
        // star, score, best, tiles to the next star -> encouraging, supportive, stars, crowns
        { 2, 450, 500, 80, "43 50 44", null, 0, 0 },
        { 2, 520, 500, 80, "45 520 46", null, 0, 0 },
        { 4, 100, 500, 30, null, "47 30 48", 0, 2 },
        { 1, 100, 500, 30, null, "47 30 48", 2, 0 },
        { 6, 100, 500, 30, null, null, 0, 0 },
    };

    /// <summary>
    /// With a best of 500, a score of 450 gives the missing 50 and a score of 520 gives the new
    /// score itself. When the next star is the subject, star 4 leads to the fifth, drawn as 2
    /// crowns, and star 1 to the second, drawn as 2 stars. Star 6 has no next one, so nothing is
    /// said. A null row text stays null through Keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void The_popups_message_says_the_best_or_the_next_star(int star, int score, int best, int toStar, string? encourage, string? supportive, int stars, int crowns)
    {
        // "key number key": the table's text, the number, the table's text
        static string? Keys(string? said) => said?.Split(' ') is [var before, var n, var after] ? Localization.Get(before) + n + Localization.Get(after) : null;
        var said = ContinuePopUpControllerSyncOp3.Message(star, score, best, toStar);
        Assert.Equal(new ContinuePopUpControllerSyncOp3.Said(Keys(encourage), Keys(supportive), stars, crowns), said);
    }

    /// <summary>
    /// Opens the popup directly over a ready play, without a start or a lose. The number of used
    /// continues must be set before PopUp, since the popup takes its price and its choice of
    /// buttons from it. S is the payload that ties the popup to this play.
    /// </summary>
    ContinuePopUpControllerSyncOp3 OpenOlderPopup(int continuesUsed)
    {
        Open(Song(2));
        WaitReady();
        Machine.numContinue = continuesUsed;
        SSSceneManager.PopUp(ContinuePopUpControllerSyncOp3.ScreenName, S);
        Host.Step(2);
        return (ContinuePopUpControllerSyncOp3)SSSceneManager.FindOpenPopup(ContinuePopUpControllerSyncOp3.ScreenName)!.Controller!;
    }

    /// <summary>
    /// The price is the starting price times one more than the continues used: 5 × 1, 5 × 2, 5 × 3.
    /// From the second used continue on, option2 and its own price label replace option1.
    /// </summary>
    [Theory]
    [InlineData(0, true, 5)]
    [InlineData(1, true, 10)]
    [InlineData(2, false, 15)]
    public void The_popup_shows_the_full_choices_for_two_continues_then_the_reduced_ones_at_the_rising_price(int used, bool full, int price)
    {
        ConfigManager.Instance.GameConfigsFrb.startingPriceToContinue = 5;
        var p = OpenOlderPopup(used);
        Assert.Equal(full, p.option1!.ActiveSelf);
        Assert.Equal(!full, p.option2!.ActiveSelf);
        Assert.Equal(price, p.priceToContinue);
        Assert.Equal("x " + price, (full ? p.lbPriceToContinue : p.lbPriceToContinueOp2)!.Value);
        Assert.False(Board.canTouch);
        // The countdown starts from 8 seconds and has run for just the few frames since opening,
        // so it must still be above 7.
        Assert.InRange(p.countdown!.currentCountdown, 7f, 8f);
    }

    /// <summary>
    /// The start is 1073741824 and two used continues make the factor 3. The product, 3221225472,
    /// does not fit an int, so a plain multiplication would wrap around instead of stopping at
    /// 2147483647.
    /// </summary>
    [Fact]
    public void The_price_holds_at_the_largest_diamond_count()
    {
        ConfigManager.Instance.GameConfigsFrb.startingPriceToContinue = int.MaxValue / 2 + 1;
        Assert.Equal(int.MaxValue, OpenOlderPopup(2).priceToContinue);
    }

    /// <summary>
    /// With improveContinue on, the first back key swaps page 1 for the reminder and the second
    /// ends the play; with it off, the first one ends it. The flag is set before the popup opens.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_ends_the_play_or_with_the_reminder_first_turns_to_its_page(bool improve)
    {
        ConfigManager.Instance.GameConfigsFrb.improveContinue = improve;
        var p = OpenOlderPopup(0);
        if (improve)
        {
            Assert.Contains("ContinuePopup_show", Analytics.Events);
            SceneManager.KeyBackCall();
            Host.Step(2);
            Assert.True(p.objPup2!.ActiveSelf && !p.objPup1!.ActiveSelf, "the reminder page");
            Assert.Contains("Continue_Remind", Analytics.Events);
            // The reminder page stops the countdown. Nine seconds is longer than the full 8, so a
            // clock still running would have closed the popup here.
            float left = p.countdown!.currentCountdown;
            StepSeconds(9f);
            Assert.Equal(left, p.countdown.currentCountdown);
            Assert.NotNull(SSSceneManager.FindOpenPopup(ContinuePopUpControllerSyncOp3.ScreenName));
        }
        SceneManager.KeyBackCall();
        Host.Step(2);
        Assert.Null(SSSceneManager.FindOpenPopup(ContinuePopUpControllerSyncOp3.ScreenName));
        Assert.Contains("item Clicked item=Finish Game", Analytics.Events);
        // Continue_Close belongs to the reminder path, so it must be absent when that path is
        // switched off.
        Assert.Equal(improve, Analytics.Events.Contains("Continue_Close"));
        Assert.True(StepFor(() => SceneManager.CurrentScene == Scenes.ResultUI, MenuProbe.Wait + 2f), "the result screen");
    }

    /// <summary>
    /// Checked on both sides of the limit: still open at about 7 seconds and gone at about 8.5. The
    /// popup object is still held after closing, so its endGame flag can be read.
    /// </summary>
    [Fact]
    public void The_countdown_ends_the_play_after_8_seconds()
    {
        var p = OpenOlderPopup(0);
        StepSeconds(7f);
        Assert.NotNull(SSSceneManager.FindOpenPopup(ContinuePopUpControllerSyncOp3.ScreenName));
        StepSeconds(1.5f);
        Assert.Null(SSSceneManager.FindOpenPopup(ContinuePopUpControllerSyncOp3.ScreenName));
        Assert.True(p.endGame);
    }

    [Fact]
    public void The_diamond_continue_opens_the_shop_when_short_and_else_spends_and_goes_on()
    {
        ConfigManager.Instance.GameConfigsFrb.startingPriceToContinue = 5;
        ConfigManager.Instance.GameConfigsFrb.improveContinue = true;
        var p = OpenOlderPopup(0);
        var diamond = p.SceneObject.Find("Panel/Page1/Option1/Diamond")!;
        // The first tap depends on an empty balance: 0 is less than the price of 5, so the shop
        // opens with one notice and the continue popup stays open beneath it.
        Assert.Equal(0, Profile.GetRuby());
        TapUi(diamond);
        Assert.Equal([Localization.Get("609")!], ShopNotices);
        SSSceneManager.ClosePopup(nameof(Scenes.ShopPopup));
        Host.Step(2);
        Assert.NotNull(SSSceneManager.FindOpenPopup(ContinuePopUpControllerSyncOp3.ScreenName));

        Profile.AddRuby(7);
        TapUi(diamond);
        Assert.Null(SSSceneManager.FindOpenPopup(ContinuePopUpControllerSyncOp3.ScreenName));
        // 7 added minus the price of 5 leaves 2, which also shows that the refused first tap took
        // nothing.
        Assert.Equal(2, Profile.GetRuby());
        Assert.Contains("Continue Game", Analytics.Events);
        Assert.Contains("Continue_UseDiamond", Analytics.Events);
        Assert.True(StepFor(() => Machine.CurrentState == GameState.Continue, 1f));
        Assert.Equal(1, Machine.GetNumContinue());
        Assert.True(p.continueTap);
    }

    [Fact]
    public void The_video_continue_goes_on_when_the_video_pays()
    {
        var p = OpenOlderPopup(0);
        TapUi(p.SceneObject.Find("Panel/Page1/Option1/Video")!);
        // The reward arrives after the simulated ad's delay; the extra 0.3 seconds leaves time for
        // the popup to close on it.
        StepSeconds(Ads.Delay + 0.3f);
        Assert.Null(SSSceneManager.FindOpenPopup(ContinuePopUpControllerSyncOp3.ScreenName));
        Assert.Contains("Continue By RewardVideo", Analytics.Events);
        Assert.True(StepFor(() => Machine.CurrentState == GameState.Continue, 1f));
    }

    [Fact]
    public void A_popup_opened_with_another_payload_only_closes()
    {
        Open(Song(2));
        WaitReady();
        SSSceneManager.PopUp(ContinuePopUpControllerSyncOp3.ScreenName, "not the play screen");
        Host.Step(2);
        Assert.Null(SSSceneManager.FindOpenPopup(ContinuePopUpControllerSyncOp3.ScreenName));
        // Waits past the 8-second countdown, so that a timer left behind by the closed popup would
        // have ended the play and changed the scene.
        StepSeconds(9f);
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
    }
}
