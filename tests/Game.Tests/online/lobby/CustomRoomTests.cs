using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>The custom-room road by presses from the hub against the test's battle server, protocol bots in the
/// other seats: the list and its order, creating, joining from the list and by number, the failures of a join,
/// the way back to the list, kicks and the master's hand-over.</summary>
[Trait("Uses", "servers")]
public sealed class CustomRoomTests : LobbyTestBase
{
    public CustomRoomTests()
    {
        // rooms wait for their master rather than start by themselves
        ServerEnv["TESSERA_BATTLE_AUTO_START"] = "100";
    }

    MultiPlayerJoinRoomHandler Enter(string install)
    {
        BootToHub(install);
        return CustomMatch(OpenModeMenu());
    }

    [Fact]
    public void The_list_puts_joinable_rooms_first_flips_on_the_sort_control_refreshes_and_says_why_a_room_is_shut()
    {
        // A full, B open, C running
        var a = Bot("A1");
        var full = MadeBy(a, "Alpha");
        foreach (var n in new[] { "A2", "A3", "A4" }) Assert.Equal(1, Bot(n).Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(full.unique_id))!.result_code);
        var open = MadeBy(Bot("B1"), "Beta");
        var c = Bot("C1");
        var running = MadeBy(c, "Gamma");
        Assert.Equal(1, Bot("C2").Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(running.unique_id))!.result_code);
        Assert.Equal(1, c.Request<ResponseMoveToGamePlay>(new RequestMoveToGamePlay())!.result_code);

        var room = Enter("list");
        var list = room.roomlist!;
        Assert.Equal(open.unique_id, list.Rooms[0].unique_id);
        Assert.Equal(3, list.Rooms.Count);
        var beta = EntryOf(room, open.unique_id);
        Assert.Equal("Beta", TextOf(beta.roomName));
        Assert.Equal("1/4", TextOf(beta.status));
        Assert.False(beta.redStatus!.ActiveSelf);
        Assert.True(EntryOf(room, full.unique_id).redStatus!.ActiveSelf);
        Assert.True(list.arrowAscending!.ActiveSelf);

        // one tap on the sort control: the open room last
        Tap(list.SceneObject.Find("Sort")!);
        Assert.Equal(open.unique_id, list.Rooms[^1].unique_id);
        Assert.True(list.arrowDescending!.ActiveSelf);
        Assert.Equal(open.unique_id, list.itemsRoomStatus[2].room!.unique_id);

        // a full room and a running one say so and send nothing
        Tap(EntryOf(room, full.unique_id).SceneObject);
        WaitFor(() => NoticeOnTop() == L("432"), "the full room's notice");
        Tap(SSSceneManager.Top!.Controller!.SceneObject.Find("Panel/Ok")!);
        Tap(EntryOf(room, running.unique_id).SceneObject);
        WaitFor(() => NoticeOnTop() == L("433"), "the running room's notice");
        Tap(SSSceneManager.Top!.Controller!.SceneObject.Find("Panel/Ok")!);

        // the refresh control: the waiting look, then the list again, joinable first, with a room more
        var delta = MadeBy(Bot("D1"), "Delta");
        Tap(list.btnRefeshObj!);
        WaitFor(() => list.Rooms.Count == 4 && list.btnRefeshObj!.ActiveSelf, "the refreshed list");
        Assert.Equal(new[] { open.unique_id, delta.unique_id }.Order(), list.Rooms.Take(2).Select(r => r.unique_id).Order());

        // the open room from the list: its room view
        Tap(EntryOf(room, open.unique_id).SceneObject);
        WaitFor(() => room.CurrentRoom?.list_player_view?.Count == 2, "the joined room");
        Assert.Equal(open.room_id, Session.RoomId);
        Assert.Equal("#" + open.unique_id, TextOf(room.lbRoomId));
        Assert.True(room.customBaner!.ActiveSelf);
        Assert.False(list.SceneObject.ActiveSelf);
        Assert.Equal("B1", TextOf(room.listItemView[0].lbName));
        Assert.True(room.listItemView[0].hostObj!.ActiveSelf);
        Assert.False(room.listItemView[1].hostObj!.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_list_says_so_and_a_room_made_with_no_name_takes_the_default_name()
    {
        var room = Enter("create");
        var list = room.roomlist!;
        Assert.Equal(L("435"), TextOf(list.lbLog));
        Assert.True(list.btnRefeshObj!.ActiveSelf);
        Tap(list.SceneObject.Find("Buttons/Create")!);
        WaitFor(() => RoomPopup is { Request.isJoin: false }, "the create popup");
        var popup = RoomPopup!;
        Assert.Equal(L("410"), TextOf(popup.lbTitle));
        Assert.Equal(JoinAndCreateController.CreateLimit, popup.input!.CharacterLimit);
        // an empty name: the room goes under the text of "412"
        Tap(popup.SceneObject.Find("Panel/Action")!);
        WaitFor(() => room.CurrentRoom != null && OnTop == nameof(Scenes.RoomPlayer), "the made room");
        Host.Step(30);
        Assert.Equal(L("412"), Session.Room!.room_name);
        Assert.Equal("", MessageOnTop());
        using var probe = Bot("Probe");
        var rooms = probe.Request<ResponseAllAvailableRoom>(new RequestAllAvailableRoom())!.list_room!;
        Assert.Equal(new[] { L("412") }, rooms.Select(r => r.room_name));
        Assert.Contains("MP Room", AnalyticsEvents.Select(e => e.Name));
        // the master alone: the text of "184", no Play yet
        WaitFor(() => room.CountSecond >= 1, "a tick");
        Assert.Equal(L("184"), TextOf(room.lbMessage));
        Assert.False(room.playBtn!.ActiveSelf);
        Assert.Empty(Errors);
    }

    public static TheoryData<string, string> JoinFailures => new()
    {
        { "full", "432" }, { "running", "433" }, { "missing", "437" }, { "negative", "437" },
    };

    [Theory]
    [MemberData(nameof(JoinFailures))]
    public void A_join_by_number_that_fails_says_why_and_the_list_comes_back(string kind, string key)
    {
        var master = Bot("M1");
        var made = MadeBy(master, "Shut");
        if (kind == "full") foreach (var n in new[] { "M2", "M3", "M4" }) Bot(n).Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(made.unique_id));
        if (kind == "running")
        {
            Bot("M2").Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(made.unique_id));
            Assert.Equal(1, master.Request<ResponseMoveToGamePlay>(new RequestMoveToGamePlay())!.result_code);
        }
        var number = kind switch { "missing" => made.unique_id + 50, "negative" => -5, _ => made.unique_id };
        var room = Enter("join-" + kind);
        Tap(room.roomlist!.SceneObject.Find("Buttons/Join")!);
        WaitFor(() => RoomPopup is { Request.isJoin: true }, "the join popup");
        Assert.Equal(L("411"), TextOf(RoomPopup!.lbTitle));
        Assert.Equal(JoinAndCreateController.JoinLimit, RoomPopup.input!.CharacterLimit);
        SubmitRoomPopup(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        WaitFor(() => MessageOnTop() == L(key), "the join's failure");
        Assert.Null(Session.Room);
        // the join popup stays under the message; OK closes the message only, the list is shown again
        PressOk();
        WaitFor(() => RoomPopup != null && room.roomlist.SceneObject.ActiveSelf, "the list under the join popup");
        Assert.True(Session.IsLogin);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_number_that_is_no_number_is_refused_and_leading_zeros_are_read_away()
    {
        var made = MadeBy(Bot("Host"), "Zeros");
        var room = Enter("join-input");
        Tap(room.roomlist!.SceneObject.Find("Buttons/Join")!);
        WaitFor(() => RoomPopup is { Request.isJoin: true }, "the join popup");
        SubmitRoomPopup("12a");
        WaitFor(() => NoticeOnTop() == L("493"), "the notice for no number");
        Tap(SSSceneManager.Top!.Controller!.SceneObject.Find("Panel/Ok")!);
        WaitFor(() => RoomPopup != null, "the join popup again");
        // the guard: taps within 3 s of the last are ignored
        StepSeconds(JoinAndCreateController.GuardSeconds + 0.1f);
        RoomPopup!.input!.Text = "";
        SubmitRoomPopup("00" + made.unique_id);
        WaitFor(() => room.CurrentRoom?.room_id == made.room_id && OnTop == nameof(Scenes.RoomPlayer), "the room of the number");
        Assert.Contains("MP_Custom_Joinroom", AnalyticsEvents.Select(e => e.Name));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_join_whose_reply_is_held_past_the_time_out_fails_and_is_still_taken_when_it_comes()
    {
        ServerEnv["TESSERA_BATTLE_JOIN_STALL"] = "3";
        var made = MadeBy(Bot("Host"), "Slow");
        var room = Enter("stalled");
        // the server holds its answer back on purpose: frames go on meanwhile, as a window's would
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(2);
        Tap(room.roomlist!.SceneObject.Find("Buttons/Join")!);
        WaitFor(() => RoomPopup is { Request.isJoin: true }, "the join popup");
        SubmitRoomPopup(made.unique_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // the game's 15 s pass on its clock long before the server's 3 s
        WaitFor(() => MessageOnTop() == L("438"), "the join's time-out");
        Assert.Null(Session.Room);
        PressOk();
        // the late reply: the popup closes and the room shows
        WaitFor(() => room.CurrentRoom?.room_id == made.room_id && OnTop == nameof(Scenes.RoomPlayer), "the late join", 30);
        Assert.True(room.layOut!.ActiveSelf);
    }

    [Fact]
    public void The_master_kicks_from_a_slot_a_kicked_player_is_told_and_back_on_the_list_and_only_the_master_may()
    {
        var room = Enter("kick");
        // the game makes a room; a bot joins it by number
        Tap(room.roomlist!.SceneObject.Find("Buttons/Create")!);
        WaitFor(() => RoomPopup != null, "the create popup");
        SubmitRoomPopup("Den");
        WaitFor(() => room.CurrentRoom != null && OnTop == nameof(Scenes.RoomPlayer), "the made room");
        var number = Session.Room!.unique_id;
        var guest = Bot("Guest");
        Assert.Equal(1, guest.Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(number))!.result_code);
        WaitFor(() => room.listItemView[1].M_idPlayer == guest.Sid && Session.IsMater, "the guest in slot 1");
        Assert.True(room.playBtn!.ActiveSelf);

        // a guest's kick is refused and changes nothing
        var refused = guest.Request<ResponseKickoutAPlayer>(new RequestKickoutAPlayer(Session.SID))!;
        Assert.Equal(-101, refused.result_code);
        Host.Step(20);
        Assert.Equal(2, room.CurrentRoom!.list_player_view!.Count);

        // the drop-down: no kick on the own slot; on the guest's, the kick
        var own = room.listItemView[0].dropBox!.GetComponent<InfoDropBoxController>()!;
        Tap(own.SceneObject.Find("Open")!);
        Assert.True(own.menu!.ActiveSelf);
        Assert.False(own.btnKick!.ActiveSelf);
        Tap(own.menu.Find("Close")!);
        var other = room.listItemView[1].dropBox!.GetComponent<InfoDropBoxController>()!;
        Tap(other.SceneObject.Find("Open")!);
        Assert.True(other.btnKick!.ActiveSelf);
        Tap(other.btnKick);
        guest.Await<M_S_KickOff_Room>();
        WaitFor(() => room.CurrentRoom!.list_player_view!.Count == 1, "the guest gone");
        Assert.False(other.menu!.ActiveSelf);

        // a bot's room: the game joins from the list and is kicked by its master
        var host = Bot("Boss");
        var boss = MadeBy(host, "Boss room");
        Tap(room.customBaner!.Find("BackToList")!);
        WaitFor(() => room.roomlist.SceneObject.ActiveSelf && room.roomlist.Rooms.Any(r => r.unique_id == boss.unique_id), "the list with the bot's room");
        Tap(EntryOf(room, boss.unique_id).SceneObject);
        WaitFor(() => room.CurrentRoom?.room_id == boss.room_id && room.CurrentRoom!.list_player_view!.Count == 2, "the bot's room");
        WaitFor(() => room.CountSecond >= 1, "a tick");
        Assert.False(Session.IsMater);
        Assert.False(room.playBtn.ActiveSelf);
        var slot = room.listItemView[1].dropBox!.GetComponent<InfoDropBoxController>()!;
        Tap(room.listItemView[0].dropBox!.Find("Open")!);
        Assert.False(room.listItemView[0].dropBox!.GetComponent<InfoDropBoxController>()!.btnKick!.ActiveSelf);
        Tap(room.listItemView[0].dropBox!.Find("Menu/Close")!);
        _ = slot;
        host.Send(new RequestKickoutAPlayer(Session.SID));
        WaitFor(() => MessageOnTop() == L("436"), "the kick's message");
        PressOk();
        WaitForList(room);
        Assert.Equal(nameof(Scenes.RoomPlayer), OnTop);
        Assert.True(Session.IsLogin);
        Assert.Empty(Errors);
    }

    [Fact]
    public void When_the_master_leaves_a_waiting_room_the_next_player_is_master_and_sees_Play()
    {
        var master = Bot("First");
        var made = MadeBy(master, "Handover");
        var room = Enter("handover");
        Tap(EntryOf(room, made.unique_id).SceneObject);
        var third = Bot("Third");
        WaitFor(() => room.CurrentRoom?.list_player_view?.Count == 2, "the room of two");
        Assert.Equal(1, third.Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(made.unique_id))!.result_code);
        WaitFor(() => room.CurrentRoom!.list_player_view!.Count == 3 && room.CountSecond >= 1, "the room of three");
        Assert.False(room.playBtn!.ActiveSelf);
        master.Send(new RequestLeaveRoom());
        WaitFor(() => Session.IsMater && room.playBtn.ActiveSelf, "the game's turn as master");
        Assert.Equal(Session.SID, room.CurrentRoom!.owner_room_id);
        Assert.True(room.listItemView[0].hostObj!.ActiveSelf);
        Assert.Equal(Session.SID, room.listItemView[0].M_idPlayer);
    }

    [Fact]
    public void A_player_info_shows_from_a_slots_drop_down()
    {
        var host = Bot("Alex Morgan").Login("100001", "US");
        var made = MadeBy(host, "Info");
        var room = Enter("info");
        Tap(EntryOf(room, made.unique_id).SceneObject);
        WaitFor(() => room.CurrentRoom?.list_player_view?.Count == 2, "the room");
        Tap(room.listItemView[0].dropBox!.Find("Open")!);
        Tap(room.listItemView[0].dropBox!.Find("Menu/Info")!);
        WaitFor(() => OnTop == nameof(Scenes.ProfileOnlinePopup), "the player's info");
        var info = (InfoPopUp)SSSceneManager.Top!.Controller!;
        Assert.Equal("Alex Morgan", TextOf(info.lbName));
        Assert.Equal(("2", "3", "4", "1"), (TextOf(info.lbLevel), TextOf(info.lbWin), TextOf(info.lbLose), TextOf(info.lbCrow)));
        Tap(info.SceneObject.Find("Panel/Close")!);
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer), "the room again");
    }

    /// <summary>The game makes a room by its popup; a bot joins it by number.</summary>
    (MultiPlayerJoinRoomHandler Room, BattleBot Guest) OwnRoomWithGuest(string install)
    {
        var room = Enter(install);
        Tap(room.roomlist!.SceneObject.Find("Buttons/Create")!);
        WaitFor(() => RoomPopup != null, "the create popup");
        SubmitRoomPopup("Mine");
        WaitFor(() => room.CurrentRoom != null && OnTop == nameof(Scenes.RoomPlayer), "the made room");
        var guest = Bot("Guest");
        Assert.Equal(1, guest.Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(Session.Room!.unique_id))!.result_code);
        WaitFor(() => room.listItemView[1].M_idPlayer == guest.Sid && Session.IsMater, "the guest in slot 1");
        return (room, guest);
    }

    [Fact]
    public void The_master_switches_auto_start_off_and_on_and_the_room_says_so_to_everyone()
    {
        var (room, guest) = OwnRoomWithGuest("auto");
        var auto = room.autoModeController!;
        Assert.True(auto.SceneObject.ActiveSelf && auto.enableAutoModeObj!.ActiveSelf);
        Assert.True(room.AutoPlay);
        Tap(auto.checkboxObj!);
        WaitFor(() => !room.AutoPlay && !auto.IsProgressing, "the room's answer");
        Assert.False(auto.enableAutoModeObj.ActiveSelf);
        Assert.False(guest.Await<M_S_Set_Auto_Mode>().room!.auto_mode);
        // more than a minute left with auto-start off: the master's text without the time
        WaitFor(() => room.CountSecond >= 1, "a tick");
        Assert.Equal(L("504"), TextOf(room.lbMessage));
        Tap(auto.checkboxObj!);
        WaitFor(() => room.AutoPlay && !auto.IsProgressing && auto.enableAutoModeObj.ActiveSelf, "auto-start on again");
        Assert.Empty(Errors);
    }

    [Fact]
    public void After_a_finished_battle_the_master_plays_again_in_the_same_room_and_a_guest_comes_back_by_number()
    {
        var (room, guest) = OwnRoomWithGuest("replay");
        var number = Session.Room!.unique_id;
        // the master starts; the guest gets ready, the game (on the battle screen's stand-in) does not and is out;
        // the guest's death ends the battle
        ServerEnvIsQuick();
        Tap(room.playBtn!);
        guest.Await<M_S_Move_To_Game_Play>();
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen");
        Assert.Equal(number, Session.ReplayInRoom);
        guest.Send(new RequestSyncReady(10));
        guest.Await<M_S_Ready_Play_Room>(seconds: 30);
        guest.Progress(2, 0, 0);
        guest.Await<M_S_Finish>();

        // the results' replay as master: the room screen again on the live connection, seated by the number
        Assert.True(Session.IsLogin && Session.IsMater);
        SceneManager.OpenScene(Scenes.RoomPlayer);
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer) && Room.CurrentRoom?.unique_id == number, "the same room again");
        var again = Room;
        Assert.True(again.IsCustomMatch);
        Assert.Equal(Session.SID, again.listItemView[0].M_idPlayer);

        // the guest comes back by its number too; then the game leaves, and comes back as a guest by the number
        Assert.Equal(1, guest.Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(number))!.result_code);
        WaitFor(() => again.CurrentRoom!.list_player_view!.Count == 2, "the guest back");
        Tap(again.backNoMaking!);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && !Session.IsLogin, "the hub");
        Session.IsCustomMatch = true;
        Session.IsMater = false;
        Session.ReplayInRoom = number;
        SceneManager.OpenScene(Scenes.RoomPlayer);
        // seated on the new connection: the room as the server holds it now, not the one the screen last showed
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer) && Session.IsLogin && Room.CurrentRoom?.unique_id == number
            && Room.CurrentRoom.list_player_view!.Select(p => p.sid).Order().SequenceEqual(new[] { guest.Sid, Session.SID }.Order()), "the room as a guest");
        Assert.Equal(guest.Sid, Room.CurrentRoom!.owner_room_id);
        Assert.False(Session.IsMater);
        Assert.Empty(Errors);
    }

    // the battle of a replay test waits 5 s for its players' ready (the test process's setting)
    static void ServerEnvIsQuick() { }
}
