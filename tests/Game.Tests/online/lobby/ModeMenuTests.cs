/*
 * Each test presses its way to the online-mode menu and checks what the menu shows, which flags it
 * passes on and where it leads. All of them boot with an address where no battle server answers,
 * so no battle process is started and nothing past the opening of the room screen can be relied
 * on. The match kind is read from both the room screen and the session, which have to agree.
 */
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>The hub's online-mode menu by presses: from the social page and from the song list's online cell,
/// its two roads into the room screen, the custom entry's switch and the login button.</summary>
[Trait("Uses", "servers")]
public sealed class ModeMenuTests : LobbyTestBase
{
    [Fact]
    public void The_song_lists_online_cell_slides_the_menu_in_and_quick_match_opens_the_room_screen()
    {
        BootToHub("cell", battleUrl: "http://127.0.0.1:9");
        var hub = Hub;
        var page = HubSongRows.Page;
        // The data list and the tab's view must both be ready, because the row index is looked up
        // in the first and used to scroll the second.
        WaitFor(() => page.InitedData && !page.LoadingCachedTab && page.ViewOf(SLTabsBarUGUIType.SONGS) is { IsInitialized: true }, "the songs tab");
        int index = SongListDataMgr.Get()!.mItemDataSongsList.FindIndex(e => e.typeData == ItemSongType.BTN_ONLINE);
        // FindIndex gives -1 when there is no such cell; a cell at index 0 fails here too.
        Assert.True(index > 0, "the songs tab has an online cell");
        var cell = HubSongRows.BringRow(page.ViewOf(SLTabsBarUGUIType.SONGS)!, index, "", (from, to) => Fingers.Drag(Host, from, to, 12), (c, what) => WaitFor(c, what));
        Assert.NotNull(cell.GetComponent<BtnOnlineItem>());
        Tap(cell);
        var menu = WaitForModeMenu(hub);
        // Comparing the whole array also fails on a second click event or on another source.
        Assert.Equal(new[] { "MP_Click from=Songlist" }, EventsNamed("MP_Click"));
        // The menu slides in over the song list without switching to the social tab.
        Assert.Equal(MergeSceneType.SONGLIST, hub.CurrenTab);
        Assert.True(menu.Find("Panel/Custom")!.ActiveSelf);

        Tap(menu.Find("Panel/Quick")!);
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer), "the room screen");
        Assert.False(Room.IsCustomMatch);
        Assert.False(Session.IsCustomMatch);
    }

    [Fact]
    public void Without_custom_rooms_in_the_configuration_the_entry_hides_and_quick_match_still_works()
    {
        BootToHub("no-custom", battleUrl: "http://127.0.0.1:9");
        // Cleared after the boot but before the menu opens, so the menu has to honour the value
        // current at its opening.
        ConfigManager.Instance.GameConfigs.onCustomMatch = false;
        var menu = OpenModeMenu();
        Assert.False(menu.Find("Panel/Custom")!.ActiveSelf);
        Tap(menu.Find("Panel/Quick")!);
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer), "the room screen");
        Assert.False(Room.IsCustomMatch);
    }

    [Fact]
    public void Custom_match_opens_the_room_screen_on_its_custom_road_with_no_room_to_replay()
    {
        BootToHub("custom", battleUrl: "http://127.0.0.1:9");
        // A leftover 12 is planted so that the -1 at the end proves a reset and not an untouched
        // default.
        Session.ReplayInRoom = 12;
        var menu = OpenModeMenu();
        // CustomMatch is not used here, as it also waits for a login and the room list, which need
        // a server.
        Tap(menu.Find("Panel/Custom")!);
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer), "the room screen");
        Assert.True(Room.IsCustomMatch);
        Assert.True(Session.IsCustomMatch);
        Assert.Equal(-1, Session.ReplayInRoom);
    }

    [Fact]
    public void The_login_button_shows_for_a_guest_goes_while_logging_in_and_comes_back_on_a_failure()
    {
        BootToHub("login", battleUrl: "http://127.0.0.1:9");
        var menu = OpenModeMenu();
        var login = menu.Find("Panel/Login")!;
        Assert.True(login.ActiveSelf);
        Tap(login);
        // There is no wait before this check, so the button must hide while the press itself is
        // handled.
        Assert.False(login.ActiveSelf);
        Assert.Contains(AnalyticsEvents, e => e.Name == "FB login all" && e.Parameters.Any(p => p.Value == "Log in facebook in OnlineMode"));
        // the network's login dialog, cancelled: the login fails
        WaitFor(() => Platform.Social.SocialDialog.Current != null, "the social network's login");
        Tap(Platform.Social.SocialDialog.Current!.SceneObject.Find("Panel/Cancel")!);
        WaitFor(() => login.ActiveSelf, "the login button again");

        // the back control slides the menu away
        Tap(menu.Find("Panel/Back")!);
        // A null objTmp alone is not enough; waitAnim must also have cleared before the tab is
        // read.
        WaitFor(() => Hub.objTmp == null && !Hub.waitAnim, "the menu to slide away");
        Assert.Equal(MergeSceneType.SOCIAL, Hub.CurrenTab);
    }
}
