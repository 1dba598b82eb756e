using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Hub;

/// <summary>The older hub in the shipped game under the maintainer's setting, driven by presses and the back key.</summary>
public sealed class OlderHubPressTests : OlderHubTestBase
{
    [Fact]
    public void Presses_move_the_pages_open_and_close_a_sub_screen_and_Back_leaves_the_shop_for_the_songs()
    {
        OlderHubStart("older-press");
        Assert.Equal(MergeSceneType.SONGLIST, Hub.currenTab);

        // the social page slides in, the song list slides out to the left
        Press("HubButtons/BtnSocial");
        WaitForHub(() => Settled && PageInView(MergeSceneType.SOCIAL) && PageAside(MergeSceneType.SONGLIST), "the social page in view");
        Assert.Equal(MergeSceneType.SOCIAL, Hub.currenTab);
        Assert.Equal(MergeSceneType.SOCIAL, State.currenSceneSwichAvtive);

        // settings rise over the social page; the hub's buttons and the menu's bars go
        Press("Pages/Social/Slide/BtnSettings");
        WaitForHub(() => Hub.objTmp != null && Hub.GetAnimSwich(MergeSceneType.SETTING) is { activeInScene: true, running: false }, "the settings sub-screen in view");
        Assert.False(At("HubButtons").ActiveSelf);
        Assert.Equal(MainMenuState.HideAll, Overlay.currentState);
        Assert.NotNull(Hub.objTmp!.GetComponent<SettingSceneController>());
        Assert.Equal(0, Hub.objTmp.Find("Panel")!.Transform.LocalPosition.Y);

        // its close button slides it away and brings the page back
        Press(Hub.objTmp.Find("Panel/BtnClose")!);
        WaitForHub(() => Hub.objTmp == null && Settled && At("HubButtons").ActiveSelf, "the settings sub-screen gone");
        Assert.Empty(Hub.SceneObject.Find("SubScreens")!.GetComponentsInChildren<AnimSwichTabControll>(true));
        Assert.Null(Hub.GetAnimSwich(MergeSceneType.SETTING));
        Assert.Equal(MainMenuState.ShowAll, Overlay.currentState);
        WaitForHub(() => PageInView(MergeSceneType.SOCIAL), "the social page back in view");

        // Back on the social page returns to the songs
        Back();
        WaitForHub(() => Settled && PageInView(MergeSceneType.SONGLIST) && PageAside(MergeSceneType.SOCIAL), "the song list back in view");
        Assert.Equal(MergeSceneType.SONGLIST, Hub.currenTab);

        // the shop page, and Back from it to the songs without waiting for anything
        Press("HubButtons/BtnShop");
        Assert.Equal(MergeSceneType.SHOP, Hub.currenTab);
        Assert.True(State.ngangRunning && !State.activeInScene, "the shop page is still sliding in");
        Back();
        Assert.Equal(MergeSceneType.SONGLIST, Hub.currenTab);
        WaitForHub(() => Settled && PageInView(MergeSceneType.SONGLIST) && PageAside(MergeSceneType.SHOP), "the song list after the shop");

        // Back on the song list asks whether to quit; No keeps the hub
        Back();
        WaitForHub(() => IsOpen(Scenes.MessageBoxPopupNew), "the exit box");
        Press(Find(Scenes.MessageBoxPopupNew, "Panel/Buttons/BtnNo"));
        WaitForHub(() => !IsOpen(Scenes.MessageBoxPopupNew), "the exit box to close");
        Assert.Equal(MergeSceneType.SONGLIST, Hub.currenTab);

        // the shipped game fills the song-list page's slot with the older song list (its plays are pressed in
        // the older song list's own tests)
        Assert.NotNull(SongListViewFillter.Instance);
        Assert.True(SongListViewFillter.Instance!.Transform.IsChildOf(At("Pages/SongList/Slide/SongListSlot").Transform));
    }
}
