using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Hub;

/// <summary>The older hub as the shipped game carries it, with the older filter screen on its song-list page:
/// presses on its tabs and rows, and the back key that first returns it to its default tab.</summary>
public sealed class OlderHubSongListTests : OlderHubTestBase
{
    static SongListViewFillter List => SongListViewFillter.Instance!;
    static SceneObject Part(string path) => At("Pages/SongList/Slide/SongListSlot/SongListViewFillter/" + path);

    [Fact]
    public void The_song_list_page_carries_the_filter_screen_and_Back_first_returns_to_its_songs()
    {
        OlderHubStart("older-song-list");
        Assert.NotNull(SongListViewFillter.Instance);
        WaitForHub(() => List.isInitialized && List.itemScrollList!.initData, "the older song list");
        Assert.False(At("Pages/SongList/Slide/SongListSlot/Placeholder").ActiveSelf);
        Assert.Equal(SongListTabType.SONGS, List.GetSongListTabType());

        Press(Part("Tabs/Albums"));
        Assert.Equal(SongListTabType.ALBUM, List.GetSongListTabType());
        WaitForHub(() => List.itemScrollList!.mChildItem.Any(r => r is SongPack { SceneObject.ActiveInHierarchy: true }), "the album rows");

        // Back on another tab goes to the songs, not to the exit box
        Back();
        Assert.Equal(SongListTabType.SONGS, List.GetSongListTabType());
        Assert.False(IsOpen(Scenes.MessageBoxPopupNew));
        Assert.True(Part("Tabs/Songs").GetComponent<Toggle>()!.IsOn);
        Back();
        WaitForHub(() => IsOpen(Scenes.MessageBoxPopupNew), "the exit box");
        Press(Find(Scenes.MessageBoxPopupNew, "Panel/Buttons/BtnNo"));
        WaitForHub(() => !IsOpen(Scenes.MessageBoxPopupNew), "the exit box to close");

        // a pull down brings the first songs, open from the start, and a row plays its song
        var at = CentreOf(Part("Viewport"));
        Fingers.Press(at);
        Host.Step();
        for (int k = 1; k <= 8; k++)
        {
            Fingers.Move(at - new System.Numerics.Vector2(0, 60 * k));
            Host.Step();
        }
        Fingers.Release(Input.MouseFinger, at - new System.Numerics.Vector2(0, 480));
        WaitForHub(() => !List.itemScrollList!.mScroll!.IsDragging && List.itemScrollList.mScroll.Velocity == System.Numerics.Vector2.Zero, "the list to settle");
        var open = List.itemScrollList!.mChildItem.OfType<SongItemView>()
            .First(r => r.SceneObject.ActiveInHierarchy && r.btnPlaySong!.SceneObject.ActiveSelf && Input.Raycast(CentreOf(r.btnPlaySong.SceneObject), out var hit) && hit.Object.Transform.IsChildOf(r.btnPlaySong.Transform));
        int id = open.Model!.id;
        Press(open.btnPlaySong!.SceneObject);
        WaitForHub(() => GlobalService.CurrentSongPlay?.id == id, "the row's song to become the song to play");
        Assert.False(GlobalService.isInChartList);
    }
}
