/*
 * Boots the game to its hub, then opens the three purchase popups one after another and saves a
 * picture of each. Show returns once the popup is on top and started, and Close waits until it is
 * gone, so no picture has the previous popup in it.
 */
using Brivelo.Keymoors;
using Game.Purchases;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Purchases;

/// <summary>The purchase popups over the hub, drawn in a window (under xvfb-run); the pictures go to the temp
/// folder's "purchase-shots".</summary>
public sealed class PurchaseScreenshotTests : ShippedGameTest
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "purchase-shots");

    void Show(Scenes popup, object? payload)
    {
        SceneManager.OpenPopup(popup, payload);
        WaitFor(() => SSSceneManager.Top is { Name: var n, Controller.IsStarted: true } && n == popup.ToString() && !SSSceneManager.M_IsBusy, popup + " to open");
        // Being open is not the same as being at rest, so some extra time passes before the
        // picture is taken.
        Settle(30);
    }

    void Close(Scenes popup)
    {
        Tap(Find(popup, "Panel/Close"));
        WaitFor(() => !IsOpen(popup) && !SSSceneManager.M_IsBusy, popup + " to close");
    }

    [Game.Tests.Framework.DisplayFact]
    public void The_song_purchased_popup_the_invitation_and_the_gift_over_the_hub()
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1 && !SSSceneManager.M_IsBusy && SmoothSwichScene.Alpha == 0f, "the hub");
        // The window is opened without audio once the hub is ready, and is disposed when the test
        // ends, even after a failure.
        using var window = new WindowHost("purchases", 540, 960, audio: false);

        Show(Scenes.SongPurchasedPopup, ConfigManager.Instance.configSongData!.GetSongDataItemById(5));
        Assert.IsType<SongpurchasedPopup>(SSSceneManager.Top!.Controller);
        WindowShots.Save(window, Folder, "song-purchased");
        Close(Scenes.SongPurchasedPopup);

        // A positive amount, so the picture shows the line with the number and not the plain
        // invitation.
        Show(Scenes.MessageBuyNewSongPopup, 40);
        WindowShots.Save(window, Folder, "buy-new-song");
        Close(Scenes.MessageBuyNewSongPopup);

        Show(Scenes.GiftPopUp, null);
        WindowShots.Save(window, Folder, "special-gift");
        Close(Scenes.GiftPopUp);
    }
}
