/*
 * Plays the shipped game up to the hub, opens the message box and answers it with real key and
 * touch input. Each callback of the box adds a word to _ran, so a test can tell which answer ran
 * and how often, while Box tells whether the popup is still open. BootAndOpen must come first in
 * each test, as it boots the game and waits for both the hub and the box.
 */
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Framework;

/// <summary>The message box of the shipped game, answered by the back key and by presses.</summary>
public sealed class MessageBoxPressTests : ShippedGameTest
{
    /// <summary>
    /// Looked up anew on each read; null means that no such popup is open, which the tests use as
    /// "closed".
    /// </summary>
    static MessageBoxController? Box => SSSceneManager.FindOpenPopup(nameof(Scenes.MessageBoxPopupNew))?.Controller as MessageBoxController;

    readonly List<string> _ran = new();

    void BootAndOpen(bool useKeyBackEvent, bool needBackBtn, string messageNo = "No")
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        BootShipped();
        // The splash screen clears its static reference when it is gone; opening the box earlier
        // would race with the start-up.
        WaitFor(() => SplashSceneUGUI.me == null, "the hub");
        SceneManager.OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel
        {
            message = "Sure?", messageYes = "Yes", messageNo = messageNo,
            OnYesButtonClicked = () => _ran.Add("yes"), OnNoButtonClicked = () => _ran.Add("no"), keyBack = () => _ran.Add("back"),
            useKeyBackEvent = useKeyBackEvent, needBackBtn = needBackBtn,
        });
        WaitFor(() => Box != null, "the box");
    }

    void Escape()
    {
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        // The extra steps give the box time to close before the test looks at it.
        Host.Step(3);
    }

    /// <summary>
    /// useKeyBackEvent wins over needBackBtn: with both set "back" runs and "yes" does not. With
    /// neither set the key does nothing and the box stays.
    /// </summary>
    [Theory]
    [InlineData(true, false, "back", false)]
    [InlineData(true, true, "back", false)]
    [InlineData(false, true, "yes", false)]
    [InlineData(false, false, "", true)]
    public void The_back_key_runs_the_boxs_back_action_its_yes_or_nothing(bool useKeyBackEvent, bool needBackBtn, string runs, bool staysOpen)
    {
        BootAndOpen(useKeyBackEvent, needBackBtn);
        Escape();
        Assert.Equal(runs, string.Join(",", _ran));
        Assert.Equal(staysOpen, Box != null);
    }

    [Theory]
    [InlineData("BtnYes", "yes")]
    [InlineData("BtnNo", "no")]
    public void A_double_tap_on_a_button_answers_once(string button, string runs)
    {
        BootAndOpen(false, false);
        var b = Find(Scenes.MessageBoxPopupNew, "Panel/Buttons/" + button);
        Host.Step();
        var at = CentreOf(b);
        // the second finger comes down in the frame the first one lifts
        Fingers.Press(at, 1);
        Host.Step();
        Fingers.Release(1, at).Press(at, 2);
        Host.Step();
        Fingers.Release(2, at);
        Host.Step(3);
        // A second answer from the other finger would make this "yes,yes" or "no,no".
        Assert.Equal(runs, string.Join(",", _ran));
        Assert.Null(Box);
    }

    [Fact]
    public void A_box_without_a_no_text_shows_only_its_yes_button()
    {
        BootAndOpen(false, false, messageNo: "");
        Assert.True(Box!.btnYes!.ActiveSelf);
        Assert.False(Box.btnNo!.ActiveSelf);
    }
}
