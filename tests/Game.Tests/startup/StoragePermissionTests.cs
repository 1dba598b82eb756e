/*
 * Drives the storage-permission popups by tapping them in the booted game, with the device's
 * answer chosen per test through DeviceSettings. An action handed to
 * StoragePermission.RunWhenGranted, or the menu's play button, opens the permission popup; Confirm
 * then asks the device. A grant runs the waiting action and closes the popup, a block leads to the
 * app-settings popup, and a refusal to a box that offers to ask again. The second class goes the
 * blocked way once more and saves a picture of both popups.
 */
using Brivelo.Keymoors;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Startup;

/// <summary>The storage-permission popup and the app-settings popup in the shipped game, pressed through the
/// screen; the device stand-in's answer is the setting under test.</summary>
public sealed class StoragePermissionTests : ShippedGameTest
{
    /// <summary>
    /// A count rather than a flag, so that an action run twice is noticed.
    /// </summary>
    int _runs;

    /// <summary>
    /// The check before RunWhenGranted makes sure that the permission is still missing, so the
    /// action has something to wait for. On return the popup is open and nothing has been pressed.
    /// </summary>
    void OpenGatedAction(StoragePermissionAnswer answer)
    {
        BootShipped(new DeviceSettings { StoragePermission = answer, LaunchBrowser = false });
        Assert.False(StoragePermission.IsGranted());
        StoragePermission.RunWhenGranted(() => _runs++);
        WaitFor(() => IsOpen(Scenes.ComfimPermission), "the permission popup");
    }

    /// <summary>
    /// Looked up anew at each use, so it works only while the popup is open.
    /// </summary>
    SceneObject Confirm => Find(Scenes.ComfimPermission, "Panel/Confirm");
    string ConfirmText => Find(Scenes.ComfimPermission, "Panel/Confirm/Label").GetComponent<Text>()!.Value;

    [Fact]
    public void Granted_on_request_the_action_runs_once_and_the_popup_closes()
    {
        OpenGatedAction(StoragePermissionAnswer.Prompt);
        Assert.Equal(0, _runs);
        Assert.Equal("The game needs storage access to keep downloaded songs. Allow it now?",
            Find(Scenes.ComfimPermission, "Panel/Message").GetComponent<Text>()!.Value);
        // Kept in a local because the first tap may close the popup, and the second press still
        // needs the same button to aim at.
        var confirm = Confirm;
        Tap(confirm);
        // a second press while the answer is on its way asks nothing more; an answer that came at once has closed
        // the popup, and the press must not reach the menu under it
        global::Tests.Shared.UiPress.TapIfOnTop(Host, Fingers, confirm);
        // Waits for both effects, as either may come first. The ten frames after it give a second
        // run time to show up before the count is checked.
        WaitFor(() => _runs > 0 && !IsOpen(Scenes.ComfimPermission), "the action and the popup's close");
        Settle(10);
        Assert.Equal(1, _runs);
        Assert.True(StoragePermission.IsGranted());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Refused_for_good_the_settings_popup_opens_the_player_may_ask_again_and_the_action_never_runs()
    {
        OpenGatedAction(StoragePermissionAnswer.Blocked);
        // The second round shows that asking again after a block really asks, and leads to the
        // settings popup once more.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Tap(Confirm);
            WaitFor(() => IsOpen(Scenes.GotoPermissionSetting), "the app-settings popup");
            // IsOpen would also hold with two copies stacked; the count rules that out.
            Assert.Equal(1, SSSceneManager.OpenEntries.Count(e => e.Name == nameof(Scenes.GotoPermissionSetting)));
            Tap(Find(Scenes.GotoPermissionSetting, "Panel/Back"));
            Assert.False(IsOpen(Scenes.GotoPermissionSetting));
            Assert.True(IsOpen(Scenes.ComfimPermission));
            Assert.Equal("Ask again", ConfirmText); // back from the settings: a retry is offered
        }
        // Closing the popup drops the request: the frames that follow must not run the action.
        Tap(Find(Scenes.ComfimPermission, "Panel/X"));
        Settle(10);
        Assert.False(IsOpen(Scenes.ComfimPermission));
        Assert.Equal(0, _runs);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Declined_the_player_is_asked_again_and_the_action_waits()
    {
        OpenGatedAction(StoragePermissionAnswer.Declined);
        Tap(Confirm);
        WaitFor(() => IsOpen(Scenes.MessageBoxPopupNew), "the retry box");
        // A plain refusal opens this box instead of the settings popup, and the permission popup
        // stays open with the action still waiting.
        var box = (MessageBoxController)SSSceneManager.FindOpenPopup(nameof(Scenes.MessageBoxPopupNew))!.Controller!;
        Assert.Equal(("The game needs storage access to keep downloaded songs. Allow it now?", "Ask again", "Not now"),
            (box.Data!.message, box.Data.messageYes, box.Data.messageNo));
        Assert.Equal(0, _runs);
        Assert.True(IsOpen(Scenes.ComfimPermission));
    }

    [Fact]
    public void The_menus_play_waits_for_the_permission_and_plays_once_it_is_given()
    {
        // Boots directly instead of through OpenGatedAction, because here the play button itself
        // must meet the missing permission.
        BootShipped(new DeviceSettings { StoragePermission = StoragePermissionAnswer.Prompt, LaunchBrowser = false });
        Assert.Equal(Scenes.OnBoarding, Entered);
        Tap(Find(Scenes.OnBoarding, "BtnPlay"));
        WaitFor(() => IsOpen(Scenes.ComfimPermission), "the permission popup over the menu");
        Assert.NotEqual(Scenes.GamePlay, SceneManager.CurrentScene);
        Tap(Confirm);
        // The play that was held back goes on by itself after the grant; the button is not tapped
        // a second time.
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the play screen");
        Assert.False(IsOpen(Scenes.ComfimPermission));
        Assert.Equal(GAME_PLAY_MODE.TUTORIAL, GlobalService.PlayMode);
    }
}

/// <summary>The permission popups drawn in a window (under xvfb-run); the pictures go to the temp folder's
/// "permission-shots".</summary>
public sealed class StoragePermissionScreenshotTests : ShippedGameTest
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "permission-shots");

    [Game.Tests.Framework.DisplayFact]
    public void The_permission_popup_and_the_settings_popup_over_the_menu()
    {
        // With a blocked answer a single Confirm leads to the second popup, so one boot gives both
        // pictures.
        BootShipped(new DeviceSettings { StoragePermission = StoragePermissionAnswer.Blocked, LaunchBrowser = false });
        Tap(Find(Scenes.OnBoarding, "BtnPlay"));
        WaitFor(() => IsOpen(Scenes.ComfimPermission), "the permission popup");
        // The window is opened only after the popup is up, so the first frame drawn already shows
        // it.
        using var window = new WindowHost("permission check", 540, 960, audio: false);
        Directory.CreateDirectory(Folder);
        var first = Path.Combine(Folder, "permission-popup.png");
        window.Frame(first, 1f / 60f);
        // The size only shows that a picture was written, not that it looks right; that takes a
        // look at the files, whose path is the failure message.
        Assert.True(new FileInfo(first).Length > 1000, first);

        Tap(Find(Scenes.ComfimPermission, "Panel/Confirm"));
        WaitFor(() => IsOpen(Scenes.GotoPermissionSetting), "the settings popup");
        var second = Path.Combine(Folder, "permission-settings-popup.png");
        window.Frame(second, 1f / 60f);
        Assert.True(new FileInfo(second).Length > 1000, second);
    }
}
