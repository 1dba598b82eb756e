/*
 * Tests the continue popup that belongs to the oldest play screen, opened over a real loaded play.
 * The constructor selects that play and registers its scenes; OpenOverPlay loads a song, takes
 * some continues and opens the popup with the play screen as its data. Buttons are pressed by taps
 * through the input, and the results are read from the diamonds, the play's state, the current
 * scene and the analytics.
 */
using Brivelo.Keymoors;
using Game.Config;
using Game.Gameplay;
using Game.Tests.Framework;
using Tessera;
using Tests.Shared;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session;

/// <summary>The oldest engine's own continue popup over an oldest play, pressed at its buttons: the price, the
/// line for the play, a continue paid in diamonds or sent to the shop, and the end in the result screen.</summary>
public sealed class OldestContinuePopupTests : SessionTest
{
    /// <summary>
    /// The wiring and registrations must be in place before a scene is opened, because they decide
    /// which play screen and popup are built.
    /// </summary>
    public OldestContinuePopupTests()
    {
        World.Override(Game.OlderPlayWiring.For(LaunchOptions.OlderPlayOldest));
        PlaySessionScenes.Register();
        Tessera.Scenes.Register(ContinuePopUpController.PopupName, ContinuePopUpController.Build);
    }

    /// <summary>
    /// Both are looked up anew on each use, so they follow objects being created and destroyed. A
    /// missing play screen is an error, whereas a null Popup is how the tests see that it has
    /// closed.
    /// </summary>
    static MainGameSceneController M => SceneObject.FindObjectOfType<MainGameSceneController>() ?? throw new InvalidOperationException("no oldest play");
    static ContinuePopUpController? Popup => SceneObject.FindObjectOfType<ContinuePopUpController>();

    ContinuePopUpController OpenOverPlay(int continuesTaken = 0)
    {
        var song = Song(1);
        Profile.isTutorialDone = true;
        Enter(Scenes.MergeSceneUI_1);
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        SceneManager.OpenScene(Scenes.GamePlay);
        Assert.True(StepWithIo(() => SceneObject.FindObjectOfType<MainGameSceneController>() is { currentState: UIState.TransitioningToGamePlay }, 20f));
        // Each call raises the play's count of continues, from which the popup works out its
        // price, so this must come before the popup opens.
        for (int i = 0; i < continuesTaken; i++) M.gamelogic!.ContinueGame(false);
        SSSceneManager.PopUp(ContinuePopUpController.PopupName, M);
        Assert.True(StepFor(() => Popup != null, 2f));
        return Popup!;
    }

    void Press(string path)
    {
        // the play screen's fade-in blocks presses until it is done
        Assert.True(StepFor(() => !SmoothSwichScene.BlocksInput, 3f));
        UiPress.Tap(Host, Fingers, Popup!.SceneObject.Find(path) ?? throw new ArgumentException(path));
    }

    /// <summary>
    /// The exponent is the continues taken plus one: after two, the third costs 5 * 5 * 5 = 125.
    /// </summary>
    [Theory]
    [InlineData(0, "x 5")]
    [InlineData(1, "x 25")]
    [InlineData(2, "x 125")]
    public void The_price_is_five_to_the_power_of_the_continue(int taken, string shown)
    {
        var popup = OpenOverPlay(taken);
        Assert.Equal(shown, popup.lbPriceToContinue!.Value);
    }

    /// <summary>
    /// The popup must still be there after 7.5 s and the result screen must open within 3 s more,
    /// which brackets the eight seconds and leaves time for the scene change.
    /// </summary>
    [Fact]
    public void At_the_best_score_it_says_the_new_best_and_counts_eight_seconds_to_the_result()
    {
        var popup = OpenOverPlay();
        Assert.True(popup.lbEncourageMessage!.SceneObject.ActiveInHierarchy);
        Assert.Equal(Localization.Get("45") + "0" + Localization.Get("46"), popup.lbEncourageMessage.Value);
        Assert.False(popup.lbSupportiveMessage!.SceneObject.ActiveInHierarchy);
        StepSeconds(7.5f);
        Assert.NotNull(Popup);
        Assert.True(StepFor(() => SceneManager.CurrentScene == Scenes.ResultUI, 3f), "the countdown did not end in the result screen");
        Assert.Contains("Click button=Finish Game", Analytics.Events);
        Assert.Contains("FN Song End All From=Single", Analytics.Events);
    }

    /// <summary>
    /// Two continues taken make the price 125, above the balance of 100, so nothing is paid.
    /// </summary>
    [Fact]
    public void Continue_without_the_diamonds_opens_the_shop_and_stops_the_countdown()
    {
        var popup = OpenOverPlay(2);
        // Takes away whatever the profile holds and adds 100, so the balance is exact whatever it
        // started with.
        Profile.AddRuby(-Profile.GetRuby() + 100);
        Press("Panel/Continue");
        Assert.True(PopupOpen(Scenes.ShopPopup));
        Assert.Equal(["609"], ShopNotices);
        Assert.Equal(100, Profile.GetRuby());
        float left = popup.countdown!.currentCountdown;
        StepSeconds(2f);
        Assert.Equal(left, popup.countdown.currentCountdown);
    }

    /// <summary>
    /// The first continue costs 5, so 30 diamonds become 25. The play goes to its Continue state,
    /// not straight back to playing, and is given time to get there after the popup closes.
    /// </summary>
    [Fact]
    public void Continue_with_the_diamonds_pays_closes_and_plays_on()
    {
        OpenOverPlay();
        Profile.AddRuby(-Profile.GetRuby() + 30);
        Press("Panel/Continue");
        Assert.True(StepFor(() => Popup == null, 2f));
        Assert.Equal(25, Profile.GetRuby());
        Assert.Equal(1, M.gamelogic!.numContinue);
        Assert.True(StepFor(() => M.gamelogic.CurrentGameStage == GameState.Continue, 2f));
        Assert.Contains("Click button=Continue Game", Analytics.Events);
    }
}
