/*
 * Walks the shipped game through three places that show cross-promotion and saves a picture of the
 * window at each. The single test is one long path: boot to the hub, the more-games popup, the
 * song list, then the settings, and each stage starts on the screen the stage before left behind.
 * Before a picture is taken the test waits for the sprites to be set and then steps some further
 * frames. The saved pictures are for a person to look at, as nothing here compares them.
 */
using Brivelo.Keymoors;
using Game.Tests.Hub;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.CrossPromo;

/// <summary>The more-games popup, the song list's CROSS row and the settings' app row drawn in a window (under
/// xvfb-run); the pictures go to the temp folder's "crosspromo-shots".</summary>
public sealed class CrossPromotionScreenshotTests : ShippedGameTest
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "crosspromo-shots");

    /// <summary>
    /// Holds the tap back until the scene fade takes input again, the scene manager is idle and the
    /// object itself can be pressed, since a tap in mid-transition might not reach its button.
    /// </summary>
    void Press(SceneObject o)
    {
        Host.StepUntil(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy && HubSongRows.Pressable(o), 20, o.Name + " to take presses");
        Tap(o);
    }

    [Game.Tests.Framework.DisplayFact]
    public void The_more_games_popup_the_song_list_row_and_the_settings_row()
    {
        NewWorld("crosspromo-shots");
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        BootShipped();
        using var window = new WindowHost("crosspromo", 540, 960, audio: false);
        Host.StepUntil(() => SplashSceneUGUI.me == null && SmoothSwichScene.Alpha == 0f, 30, "the hub");
        CloseEntryPopups();

        Press(SceneObject.FindObjectOfType<SongListSceneControllerUGUI>()!.btnCrossObj!);
        WaitFor(() => IsOpen(Scenes.CrossPromotionPopup), "the more-games popup");
        var popup = (CrossPromotionPopup)SSSceneManager.FindOpenPopup(nameof(Scenes.CrossPromotionPopup))!.Controller!;
        // A banner counts once it is active and has its sprite, so the wait goes on until exactly
        // three are complete.
        WaitFor(() => popup.content!.SceneObject.GetComponentsInChildren<ItemCrossPromotion>().Count(b => b.SceneObject.ActiveInHierarchy && b.img!.Sprite != null) == 3, "the banners' pictures");
        Host.Step(90);
        WindowShots.Save(window, Folder, "more-games-popup");
        Press(popup.SceneObject.Find("Panel/Close")!);
        WaitFor(() => !IsOpen(Scenes.CrossPromotionPopup), "the popup to close");

        var list = HubSongRows.Page.mLoopListView_songs!;
        // The row is looked up by type because its place depends on the list's data; BringRow then
        // drags the list to that index.
        int cross = SongListDataMgr.Get()!.mItemDataSongsList.FindIndex(e => e.typeData == ItemSongType.CROSS);
        var row = HubSongRows.BringRow(list, cross, "", (a, b) => Fingers.Drag(Host, a, b, 12), (c, w) => Host.StepUntil(c, 10, w))
            .GetComponent<ItemCrossPromotionSongList_UI>()!;
        WaitFor(() => row.img!.Sprite != null, "the row's icon");
        Host.Step(3);
        WindowShots.Save(window, Folder, "song-list-row");

        var hub = (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;
        Press(SSSceneManager.Menu!.Controller!.SceneObject.Find("BottomBar/Social")!);
        // The tab value alone is not enough: the page object must exist and its state be active
        // before the settings button is looked up.
        Host.StepUntil(() => hub.CurrenTab == MergeSceneType.SOCIAL && hub.socialTab != null && hub.State!.activeInScene, 20, "the social page");
        Press(hub.SceneObject.Find(HubPaths.Settings)!);
        Host.StepUntil(() => hub.objTmp?.GetComponent<SettingSceneMerge>()?.animswich is { activeInScene: true } && !hub.waitAnim, 20, "the settings sub-screen");
        WaitFor(() => hub.objTmp!.Find("Panel/List/Content/CrossApp")!.GetComponent<ItemCrossPromotionSongList_UI>()!.img!.Sprite != null, "the settings row's icon");
        Host.Step(3);
        WindowShots.Save(window, Folder, "settings-row");
    }
}
