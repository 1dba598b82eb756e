using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>Each failure of the room screen against the battle server, reached by presses from the hub: its
/// message, and where its OK leads.</summary>
[Trait("Uses", "servers")]
public sealed class LobbyFailureTests : LobbyTestBase
{
    /// <summary>OK on the message on top; the hub's online page follows, its connection closed.</summary>
    void OkLeadsToTheOnlineMenu()
    {
        PressOk();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        var menu = WaitForModeMenu(Hub);
        Assert.NotNull(menu.GetComponent<ModeMenuController>());
        Assert.False(Session.IsLogin);
        Assert.False(Session.IsConnected);
    }

    [Fact]
    public void No_server_says_the_connection_was_lost_and_the_join_time_out_says_so_again_on_top()
    {
        // a port nothing listens on
        BootToHub("no-server", battleUrl: "http://127.0.0.1:9");
        QuickMatch(OpenModeMenu());
        WaitFor(() => MessageOnTop() == L("188"), "the lost connection's message");
        StepSeconds(ConfigManager.Instance.GameConfigs.TIME_OUT_JOINROOM);
        WaitFor(() => MessageOnTop() == L("187"), "the time-out's message on top");
        Assert.Equal(2, SSSceneManager.OpenEntries.Count(e => e.Name == nameof(Scenes.MessageInviteFriends)));
        OkLeadsToTheOnlineMenu();
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_server_in_maintenance_says_so()
    {
        ServerEnv["TESSERA_BATTLE_MAINTENANCE"] = "1";
        BootToHub("maintenance");
        QuickMatch(OpenModeMenu());
        WaitFor(() => MessageOnTop() == L("193"), "the maintenance message");
        OkLeadsToTheOnlineMenu();
    }

    [Fact]
    public void A_refused_login_is_a_connection_error()
    {
        BootToHub("refused");
        // a name over the server's cap
        var p = Profile.GetPlayerData();
        p.FacebookId = "fb-123";
        p.FacebookName = new string('n', 40);
        QuickMatch(OpenModeMenu());
        WaitFor(() => MessageOnTop() == L("187"), "the connection error");
        OkLeadsToTheOnlineMenu();
    }

    [Fact]
    public void A_lost_connection_while_waiting_says_so()
    {
        BootToHub("lost");
        var room = QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        Server.Kill();
        WaitFor(() => MessageOnTop() == L("188"), "the lost connection's message");
        // the screen no longer listens
        Assert.False(room.CanMoveGamePlay);
        OkLeadsToTheOnlineMenu();
    }

    [Fact]
    public void A_player_removed_from_a_free_room_is_told_and_goes_back_to_the_online_menu()
    {
        BootToHub("kicked");
        ConfigManager.Instance.GameConfigs.isEnableMakingOnline = false;
        // the bot opens a free room and is its master; the game joins it
        var bot = Bot("Host");
        var opened = bot.Request<ResponseJoinRoom>(new RequestJoinRoom())!;
        Assert.Equal(1, opened.result_code);
        var room = QuickMatch(OpenModeMenu());
        WaitFor(() => room.CurrentRoom?.list_player_view?.Count == 2, "the room of two");
        Assert.Equal(opened.room!.room_id, Session.RoomId);
        Assert.Equal("Host", TextOf(room.listItemView[0].lbName));
        bot.Send(new RequestKickoutAPlayer(Session.SID));
        WaitFor(() => MessageOnTop() == L("436"), "the kick's message");
        // OK closes twice: the message and the popup under it (none: the room screen goes back)
        PressOk();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        WaitForModeMenu(Hub);
        Assert.False(Session.IsLogin);
        Assert.Empty(Errors);
    }
}
