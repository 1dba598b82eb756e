/*
 * Boots the shipped game against local servers, opens a window and walks the song-list page
 * through its tabs, saving a picture at each stop. Waits on the page's own state come before the
 * taps and pictures, because a tap during a scene fade or a picture taken during a load would miss
 * its target. The pictures are saved for a person to look at and are compared with nothing.
 */
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Tessera;

namespace Game.Tests.SongList;

/// <summary>The song-list page of the shipped game drawn in a window (under xvfb-run), one picture per tab and one
/// with an album open; the pictures go to the temp folder's "songlist-shots".</summary>
[Trait("Uses", "servers")]
public sealed class SongListScreenshotTests : ShippedGameTest
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "songlist-shots");

    static void Shot(WindowHost window, string name) => WindowShots.Save(window, Folder, name);

    [Game.Tests.Framework.DisplayFact]
    public void Each_tab_of_the_song_list_with_the_shipped_catalogue()
    {
        NewWorld("shots", LocalServers.Ensure().Settings());
        BootShipped();
        NewWorld("shots", LocalServers.Ensure().Settings());
        BootShipped();
        using var window = new WindowHost("songlist", 540, 960, audio: false);
        Host.StepUntil(() => MergeSceneUGUI.Instance?.songlistGui is { InitedData: true, LoadingCachedTab: false } && SmoothSwichScene.Alpha == 0f, 20, "the song list");
        CloseEntryPopups();
        var page = MergeSceneUGUI.Instance!.songlistGui!;
        // Rows whose loadCount is above zero are still loading their theme. A shown item without
        // an ItemInSongList counts as ready.
        Host.StepUntil(() => page.mLoopListView_songs!.ShownItems.All(i => i.SceneObject.GetComponent<ItemInSongList>() is not { loadCount: > 0 }), 20, "the row themes");
        Shot(window, "songs");

        // Added before the loop reaches the FAVORITE tab, so that tab has songs to list.
        foreach (var id in new[] { 2, 6, 9 }) PlayerDataService.Instance!.GetPlayerData().favorite.Add(id);
        foreach (var tab in new[] { SLTabsBarUGUIType.ALBUM, SLTabsBarUGUIType.CHART, SLTabsBarUGUIType.FAVORITE })
        {
            Host.StepUntil(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, 20, "the page to take presses");
            Tap(page.SceneObject.Find("Content/TabBar/Tab_" + tab)!);
            Host.StepUntil(() => page.currentTab == tab && page.ViewOf(tab) is { IsInitialized: true }, 20, tab.ToString());
            // The chart view can be initialised while its list is still empty, so this tab also
            // waits for a first item.
            if (tab == SLTabsBarUGUIType.CHART)
                Host.StepUntil(() => page.ViewOf(tab)!.ItemCount > 0, 20, "the weekly chart");
            Host.Step(3);
            Shot(window, tab.ToString().ToLowerInvariant());
            if (tab != SLTabsBarUGUIType.ALBUM) continue;
            Tap(page.ViewOf(tab)!.ShownItems[0].SceneObject);
            Host.Step(3);
            Shot(window, "album-open");
        }
    }
}
