/*
 * The tests run the room screen against a FakeLink in place of a battle server, so each reply and
 * event comes exactly when the test gives it. Boot must come first: it opens the hub, puts the
 * link on the session and chooses between matchmaking and the free-room join. OpenLoggedIn and
 * OpenCustom then take the screen through connection and login on the quick and the custom road.
 * After that a test answers a request, emits an event through the link, or uses Post to put one
 * straight on the message bus, and reads the slots, texts, session and sent requests.
 */
using System.Text;
using Brivelo.Keymoors;
using Brivelo.server.protobuf.KM.Dataclass;
using Brivelo.Utils.MessageBus;
using Tessera;
using static Game.Tests.Online.Lobby.FakeLink;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>The room screen's rules and its answers to bad input, on the shipped game with its battle connection
/// driven by the test: what it sends, what it shows for each reply and event, the clock and the waiting text.</summary>
[Trait("Uses", "servers")]
public sealed class RoomScreenRuleTests : LobbyTestBase
{
    /// <summary>
    /// Boot sets this, so no helper that uses the link may run before it.
    /// </summary>
    FakeLink _link = null!;

    void Boot(string install = "rules", bool making = true)
    {
        // The address has no battle server of the test behind it. The link wraps the running
        // game's session, so it is made after the hub is up, yet before a room screen opens and
        // connects.
        BootToHub(install, battleUrl: "http://127.0.0.1:9");
        _link = new FakeLink(Session);
        // With making on, the search ends with event 210, the found match; with it off, the screen
        // asks for a room itself and the test answers its JoinRoom request.
        ConfigManager.Instance.GameConfigs.isEnableMakingOnline = making;
    }

    /// <summary>The room screen for a quick match, connected and logged in as "me" (the login answered or not).</summary>
    MultiPlayerJoinRoomHandler OpenLoggedIn(bool answerLogin = true)
    {
        // False opens the quick match road, true the custom one. The steps below keep the order of
        // a real connection: the login request is sent only after the socket reports that it is
        // connected.
        SceneManager.OpenScene(Scenes.RoomPlayer, false);
        WaitFor(() => _link.Connections == 1, "the connection");
        _link.Socket.RaiseConnected();
        WaitFor(() => _link.IndexOf(RequestType.Login) >= 0, "the login request");
        if (answerLogin)
        {
            // Without this answer the screen is returned with its login request still pending,
            // which is what the tests of an unanswered login need.
            _link.Answer(RequestType.Login, LoginOk("me"));
            WaitFor(() => Session.IsLogin, "the login");
        }
        return Room;
    }

    void Post(MessageBusType type, object? data)
    {
        // The event skips the link and its decoding. Two frames let the bus deliver it and the
        // screen react.
        MessageBus.Annouce(new Message(type, data));
        Host.Step(2);
    }

    static M_S_Join_Tournament_Status Match(DataRoomInfor room) =>
        new(new GeneralEmitFromServer { AnPickedTournament = new ANNOUCEPickedTournament { Room = room, RoomId = room.RoomId } });

    static M_S_Move_To_Game_Play Move(DataRoomInfor room) =>
        new(new GeneralEmitFromServer { AnRoomMoveToGplay = new ANNOUCERoomMoveToGameplay { Room = room, RoomId = room.RoomId } });

    /// <summary>
    /// An empty slot reads "-", so the array has one entry per slot and can be compared as a whole.
    /// </summary>
    static string[] SlotSids(MultiPlayerJoinRoomHandler room) => room.listItemView.Select(s => s.M_idPlayer ?? "-").ToArray();

    [Fact]
    public void A_guest_logs_in_under_two_random_numbers_and_keeps_the_default_avatar()
    {
        Boot();
        var room = OpenLoggedIn(answerLogin: false);
        // The login is read from the recorded requests, since it is the content sent to the server
        // that counts here and not what the screen shows.
        var login = _link.Request(_link.IndexOf(RequestType.Login)).RqLogin;
        Assert.StartsWith("UserId_", login.UserId);
        Assert.StartsWith("UserId_", login.UserName);
        Assert.NotEqual(login.UserId, login.UserName);
        // What follows the prefix must be a plain number, zero or more; id and name each have
        // their own, so they differ.
        Assert.True(long.TryParse(login.UserId["UserId_".Length..], out var n) && n >= 0);
        // the own slot is drawn before the login, with names of its own
        var me = room.listItemView[0];
        Assert.StartsWith("UserId_", me.M_player!.user_id);
        Assert.Same(me.defaultAvatarMe, me.avatarSprite!.Sprite);
        Assert.Equal(100, login.Elo);
    }

    [Fact]
    public void A_login_never_answered_leaves_the_search_on_screen_and_the_back_button_still_leaves()
    {
        Boot();
        var room = OpenLoggedIn(answerLogin: false);
        // The wait is taken from the game's own setting, plus two seconds, so the time-out has
        // passed whatever its value.
        StepSeconds(ConfigManager.Instance.GameConfigs.TIME_OUT_JOINROOM + 2);
        // connected, so the time-out reports nothing; nothing spins
        Assert.Equal(nameof(Scenes.RoomPlayer), OnTop);
        Assert.False(room.loading!.ActiveSelf);
        Assert.Equal(L("500"), TextOf(room.lbMessage));
        Tap(room.backMaking!);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1) && Hub.CurrenTab == MergeSceneType.SOCIAL, "the hub's social page");
        Assert.True(_link.Socket.Closed);
        Assert.False(Session.IsLogin);
        // no leave request: leaving closes the connection
        Assert.DoesNotContain(_link.Requests(), r => r.Type == (int)RequestType.LeaveRoom);
        WaitForModeMenu(Hub);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("no room in the reply", 1, false)]
    [InlineData("a refusal", -101, true)]
    public void A_free_room_join_that_brings_no_room_is_a_connection_error(string why, int code, bool withRoom)
    {
        _ = why;
        Boot(making: false);
        var room = OpenLoggedIn();
        Assert.Equal(L("182") + "1" + L("183"), TextOf(room.lbShowRubyForOnline));
        // Each case breaks one condition only: code 1 with no room, or a refusal that does carry a
        // room. The screen therefore has to check both the code and the room.
        var reply = new GeneralResponse { ResultCode = code, RsPlayerJoinRoom = new RESPONSEPlayerJoinRoom() };
        if (withRoom) reply.RsPlayerJoinRoom.Room = RoomOf("r1", "me", 1, Player("me"));
        _link.Answer(RequestType.JoinRoom, reply);
        WaitFor(() => MessageOnTop() == L("187"), "the connection error");
        Assert.False(room.loading!.ActiveSelf);
        Assert.True(_link.Socket.Closed);
        PressOk();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        WaitForModeMenu(Hub);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Events_without_their_room_change_nothing()
    {
        Boot();
        var room = OpenLoggedIn();
        var before = SlotSids(room);
        // a 210 without a record, or with an empty room; a 201 while the session has no room
        Post(MessageBusType.Evt_Tour_Join_Status, null);
        Post(MessageBusType.Evt_Tour_Join_Status, new M_S_Join_Tournament_Status(new GeneralEmitFromServer { AnPickedTournament = new() }));
        // This room is complete and has two players; it is ignored only because the session has no
        // room yet that it could update.
        Post(MessageBusType.Evt_Room_Join_Status, new M_S_Join_Room_Status(new GeneralEmitFromServer { AnRoomJoinStatus = new() { Room = RoomOf("r9", "x", 1, Player("x"), Player("y")) } }));
        Assert.Null(Session.Room);
        Assert.Equal(before, SlotSids(room));
        Assert.True(room.backMaking!.ActiveSelf);
        Assert.NotEqual(L("502"), TextOf(room.lbCountDownTour));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_found_match_puts_the_player_in_slot_zero_and_shows_no_more_than_the_slots()
    {
        Boot();
        var room = OpenLoggedIn();
        // the own entry at index 3 of five: swapped with the first; the fifth has no slot
        _link.Emit(210, new GeneralEmitFromServer { AnPickedTournament = new() { Room = RoomOf("r1", "a", 1, Player("a"), Player("b"), Player("c"), Player("me"), Player("e")), RoomId = "r1" } });
        WaitFor(() => TextOf(room.lbCountDownTour) == L("502"), "the match");
        // The players arrive as a, b, c, me, e. Swapping index 3 with index 0 gives me, b, c, a,
        // e, and with four slots the e falls away. It is a swap and not a shift, so b and c keep
        // their places.
        Assert.Equal(new[] { "me", "b", "c", "a" }, SlotSids(room));
        Assert.Equal("r1", Session.RoomId);
        Assert.True(room.animation_starting_making!.IsPlaying);
        // the clock stops and the back key does nothing from now on
        StepSeconds(2);
        // A clock still running would have written a time over the text within these two seconds.
        Assert.Equal(L("502"), TextOf(room.lbCountDownTour));
        Escape();
        Assert.Equal(nameof(Scenes.RoomPlayer), OnTop);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_matchmaking_clock_counts_real_seconds_from_the_first_frame()
    {
        Boot();
        SceneManager.OpenScene(Scenes.RoomPlayer, false);
        var room = Room;
        Host.Step();
        // The first tick falls on the first frame, so the clock shows 1 at once. It needs no
        // connection: the test never reports one.
        Assert.Equal("00:01", TextOf(room.lbCountDownTour));
        // a tick is 0.985 s of real time: 60 frames of 1/60 s
        Host.Step(58 * 60);
        // After 59 frames only 0.983 s have passed, just short of a tick, so each tick takes 60
        // frames. The first frame gave 1, and 58 more ticks make 59; the next one carries into the
        // minutes.
        Assert.Equal("00:59", TextOf(room.lbCountDownTour));
        Host.Step(60);
        Assert.Equal("01:00", TextOf(room.lbCountDownTour));
    }

    [Fact]
    public void A_room_of_one_waits_for_another_player_and_leaves_the_master_flag_alone()
    {
        Boot(making: false);
        var room = OpenLoggedIn();
        // The flag is set beforehand although the room's owner is "other". With two players the
        // screen would work it out from the owner and clear it; with one player it must stay as it
        // was.
        Session.IsMater = true;
        _link.Answer(RequestType.JoinRoom, new GeneralResponse { ResultCode = 1, RsPlayerJoinRoom = new() { Room = RoomOf("r1", "other", 1, Player("me")) } });
        WaitFor(() => room.CurrentRoom != null && room.CountSecond >= 1, "the room's first tick");
        Assert.Equal(L("184"), TextOf(room.lbMessage));
        // The play button stays hidden even though the master flag is set, as there is nobody to
        // play against.
        Assert.False(room.playBtn!.ActiveSelf);
        Assert.True(Session.IsMater);
        Assert.Contains("MP Room", AnalyticsEvents.Select(e => e.Name));
    }

    /// <summary>
    /// The shown number is the wait less the one second counted at the first tick, so 18 gives 17.
    /// A wait of -4 would give -5 and is shown as 0.
    /// </summary>
    public static TheoryData<string, string, string, bool, int, string> WaitingTexts => new()
    {
        // name, text of 185 (master), text of 186 (others), master?, seconds the room waits, shown
        { "master, with [time]", "Go in [time] s", "Host in [time] s", true, 18, "Go in 17 s" },
        { "guest, with [time]", "Go in [time] s", "Host in [time] s", false, 18, "Host in 17 s" },
        { "master, without [time]: a blank and the number", "Starting in", "The host starts in", true, 18, "Starting in 17" },
        { "guest, without [time]: the number at once", "Starting in", "The host starts in", false, 18, "The host starts in17" },
        { "past the start: 0", "Go in [time] s", "Host in [time] s", true, -4, "Go in 0 s" },
    };

    [Theory]
    [MemberData(nameof(WaitingTexts))]
    public void The_waiting_text_puts_the_time_left_where_the_text_says(string name, string master, string guest, bool isMaster, int waits, string shown)
    {
        // The name only labels the case in the test results.
        _ = name;
        Boot(making: false);
        // Merging replaces these two texts and keeps the rest of the table. Both language columns
        // hold the same text, so the result does not depend on the language in use.
        Localization.LoadCSV(Encoding.UTF8.GetBytes($"KEY,English,Japanese\n185,{master},{master}\n186,{guest},{guest}\n"), merge: true);
        var room = OpenLoggedIn();
        // The second argument is the owner's id. The player is logged in as "me", so the owner
        // alone decides between master and guest.
        var r = RoomOf("r1", isMaster ? "me" : "other", 1, Player("other"), Player("me"));
        r.TimeAutoStart = waits;
        _link.Answer(RequestType.JoinRoom, new GeneralResponse { ResultCode = 1, RsPlayerJoinRoom = new() { Room = r } });
        // The wait is for exactly 1, because each further tick lowers the number in the text.
        WaitFor(() => room.CurrentRoom != null && room.CountSecond == 1, "the room's first tick");
        Assert.Equal(shown, TextOf(room.lbMessage));
        Assert.Equal(isMaster, room.playBtn!.ActiveSelf);
        Assert.Equal(isMaster, Session.IsMater);
    }

    [Fact]
    public void A_room_song_missing_from_the_catalogue_plays_the_first_song_and_the_exit_then_does_nothing()
    {
        Boot(making: false);
        var room = OpenLoggedIn();
        // The third argument is the room's song, here an id that the catalogue does not have; the
        // game then takes the first record.
        var r = RoomOf("r1", "other", 99999, Player("other"), Player("me"));
        _link.Answer(RequestType.JoinRoom, new GeneralResponse { ResultCode = 1, RsPlayerJoinRoom = new() { Room = r } });
        WaitFor(() => room.CurrentRoom != null, "the room");
        // without matchmaking the move is at once
        _link.Emit(202, new GeneralEmitFromServer { AnRoomMoveToGplay = new() { Room = r, RoomId = "r1" } });
        WaitFor(() => room.IsPlay, "the move");
        Assert.Equal(ConfigManager.Instance.configSongData!.records[0].id, GlobalService.CurrentSongPlay!.id);
        // IsPlay is already set, so the exit tap must neither close the connection nor lead back
        // to the hub.
        room.GoExitBtnTap();
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen");
        // Thirty frames on the battle screen give a late exit time to show itself.
        Host.Step(30);
        Assert.Equal(nameof(Scenes.GamePlayOnline), OnTop);
        Assert.False(_link.Socket.Closed);
    }

    [Fact]
    public void Leaving_within_the_wait_after_a_found_match_starts_no_battle()
    {
        Boot();
        var room = OpenLoggedIn();
        var r = RoomOf("r1", "other", 1, Player("other"), Player("me"));
        _link.Emit(210, new GeneralEmitFromServer { AnPickedTournament = new() { Room = r, RoomId = "r1" } });
        WaitFor(() => TextOf(room.lbCountDownTour) == L("502"), "the match");
        _link.Emit(202, new GeneralEmitFromServer { AnRoomMoveToGplay = new() { Room = r, RoomId = "r1" } });
        // With matchmaking the move waits for MatchStartDelay first. Five frames are enough for
        // the event to be taken in but leave the screen inside that wait, with IsPlay still false,
        // so the exit counts.
        Host.Step(5);
        room.GoExitBtnTap();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        // One second more than the whole delay: a start left pending after the exit would have
        // fired by now.
        StepSeconds(MultiPlayerJoinRoomHandler.MatchStartDelay + 1);
        Assert.Equal(nameof(Scenes.MergeSceneUI_1), OnTop);
        Assert.DoesNotContain("MP_quickmatch_start", AnalyticsEvents.Select(e => e.Name));
        Assert.False(room.IsPlay);
    }

    void Escape()
    {
        // Key down and key up each get a frame of their own, so the game sees a press and then a
        // release.
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        Host.Step();
    }

    /// <summary>The room screen on its custom road, logged in as "me", its list answered empty.</summary>
    MultiPlayerJoinRoomHandler OpenCustom()
    {
        SceneManager.OpenScene(Scenes.RoomPlayer, true);
        WaitFor(() => _link.Connections == 1, "the connection");
        _link.Socket.RaiseConnected();
        WaitFor(() => _link.IndexOf(RequestType.Login) >= 0, "the login request");
        _link.Answer(RequestType.Login, LoginOk("me"));
        // The custom road asks for the list of rooms after the login instead of searching for a
        // match.
        WaitFor(() => _link.IndexOf(RequestType.V3GetAllAvailableRoom) >= 0, "the list request");
        _link.Answer(RequestType.V3GetAllAvailableRoom, new GeneralResponse { ResultCode = 1, RsAvailableRoom = new RESPONSEAllAvailableRoom() });
        var room = Room;
        // The refresh button appears once the empty list has been handled, so it marks the point
        // from which a test may go on.
        WaitFor(() => room.roomlist!.btnRefeshObj!.ActiveSelf, "the empty list");
        return room;
    }

    /// <summary>
    /// Counts from the start of the connection, so within a test the number only grows.
    /// </summary>
    int Sent(RequestType type) => _link.Requests().Count(r => r.Type == (int)type);

    [Fact]
    public void The_room_popups_action_takes_one_tap_in_three_seconds()
    {
        Boot();
        var room = OpenCustom();
        Tap(room.roomlist!.SceneObject.Find("Buttons/Join")!);
        WaitFor(() => RoomPopup != null, "the join popup");
        SubmitRoomPopup("0012");
        var action = RoomPopup!.SceneObject.Find("Panel/Action")!;
        // SubmitRoomPopup already sends a request by itself, as the "-5" below shows. This tap is
        // therefore the second within the guard time, and the count must stay at 1.
        Tap(action);
        WaitFor(() => Sent(RequestType.V3JoinCustom) >= 1, "the join request");
        Host.Step(10);
        Assert.Equal(1, Sent(RequestType.V3JoinCustom));
        // The text becomes a number on the way, so "0012" is sent as 12.
        Assert.Equal(12, _link.Request(_link.IndexOf(RequestType.V3JoinCustom)).RqPlayerJoinCustom.UniqueId);
        StepSeconds(JoinAndCreateController.GuardSeconds);
        Tap(action);
        WaitFor(() => Sent(RequestType.V3JoinCustom) == 2, "the second join request");
        // "-5" is sent as it reads
        StepSeconds(JoinAndCreateController.GuardSeconds);
        // Cleared first, so that nothing of "0012" can stand before the new text.
        RoomPopup!.input!.Text = "";
        SubmitRoomPopup("-5");
        WaitFor(() => Sent(RequestType.V3JoinCustom) == 3, "the third join request");
        Assert.Equal(-5, _link.Request(_link.IndexOf(RequestType.V3JoinCustom)).RqPlayerJoinCustom.UniqueId);
    }

    [Fact]
    public void An_auto_start_switch_that_gets_no_answer_comes_back_after_ten_seconds_and_the_control_hides_near_the_start()
    {
        Boot();
        var room = OpenCustom();
        var r = RoomOf("r1", "me", 1, Player("me"), Player("other"));
        r.TimeAutoStart = 100;
        r.AutoMode = true;
        // An auto mode event that carries a room is enough to bring the screen into that room,
        // without a join request and its reply.
        Post(MessageBusType.Evt_Set_Auto_Mode, new M_S_Set_Auto_Mode(new GeneralEmitFromServer { AnSetAutoMode = new() { Room = r, RoomId = "r1" } }));
        var auto = room.autoModeController!;
        WaitFor(() => room.CurrentRoom?.room_id == "r1" && auto.SceneObject.ActiveSelf && room.CountSecond >= 1, "the room view");
        Assert.True(auto.enableAutoModeObj!.ActiveSelf);
        Tap(auto.checkboxObj!);
        // While the request is open, the loading sign takes the place of the box.
        Assert.True(auto.IsProgressing);
        Assert.False(auto.checkboxObj!.ActiveSelf);
        Assert.True(auto.loadingSwitchMode!.ActiveSelf);
        var asked = _link.Request(_link.IndexOf(RequestType.Auto_Mode)).RqAutoMode;
        // The request carries the wanted state and not the present one: the mode is on, so the tap
        // asks for off.
        Assert.False(asked.Auto);
        StepSeconds(AutoStartModeController.TimeOutSeconds + 0.1f);
        Assert.False(auto.IsProgressing);
        // With no answer the old state stands: the box is back and still ticked.
        Assert.True(auto.checkboxObj.ActiveSelf && auto.enableAutoModeObj.ActiveSelf);

        // the room's answer sets the box; near the start the control goes
        r.AutoMode = false;
        r.TimeAutoStart = 5;
        Post(MessageBusType.Evt_Set_Auto_Mode, new M_S_Set_Auto_Mode(new GeneralEmitFromServer { AnSetAutoMode = new() { Room = r, RoomId = "r1" } }));
        Assert.False(room.AutoPlay);
        Assert.False(auto.enableAutoModeObj.ActiveSelf);
        // 4 s left: shown; 3 s left: hidden
        WaitFor(() => room.CountSecond == 1, "a tick");
        // The new room event starts the count again from zero, so with 5 s to wait the first tick
        // leaves 4 and the second leaves 3.
        Assert.True(auto.SceneObject.ActiveSelf);
        WaitFor(() => room.CountSecond == 2, "the second tick");
        Assert.False(auto.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_replay_as_master_without_a_room_id_ends_in_the_hub()
    {
        Boot();
        // These are the session's values for a return from a battle to a custom room as its
        // master. The empty room id leaves no room to go back to, so the error comes without the
        // test answering anything on the link.
        Session.IsCustomMatch = true;
        Session.IsMater = true;
        Session.ReplayInRoom = 4;
        Session.RoomId = "";
        SceneManager.OpenScene(Scenes.RoomPlayer);
        WaitFor(() => MessageOnTop() == L("187"), "the connection error");
        PressOk();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        WaitForModeMenu(Hub);
    }

    [Fact]
    public void A_guest_waits_with_the_guests_text_while_auto_start_is_off_and_a_tap_on_the_box_is_refused()
    {
        Boot();
        var room = OpenCustom();
        var r = RoomOf("r1", "other", 1, Player("other"), Player("me"));
        r.TimeAutoStart = 100;
        r.AutoMode = false;
        Post(MessageBusType.Evt_Set_Auto_Mode, new M_S_Set_Auto_Mode(new GeneralEmitFromServer { AnSetAutoMode = new() { Room = r, RoomId = "r1" } }));
        WaitFor(() => room.CurrentRoom?.room_id == "r1" && room.CountSecond >= 1, "the room view");
        // The room has 100 s to its start, but with auto start off no countdown is shown: the
        // guest reads a fixed text, and the master another one.
        Assert.Equal(L("505"), TextOf(room.lbMessage));
        Assert.False(room.playBtn!.ActiveSelf);
        Tap(room.autoModeController!.checkboxObj!);
        WaitFor(() => MessageOnTop() == L("506"), "the refusal");
        // IndexOf gives -1 when no such request was sent: the refusal comes from the game itself,
        // without asking the server.
        Assert.Equal(-1, _link.IndexOf(RequestType.Auto_Mode));
        PressOk();
        WaitFor(() => OnTop == nameof(Scenes.RoomPlayer), "the room again");
        // as master: the master's text
        r.OwnerRoomId = "me";
        Post(MessageBusType.Evt_Set_Auto_Mode, new M_S_Set_Auto_Mode(new GeneralEmitFromServer { AnSetAutoMode = new() { Room = r, RoomId = "r1" } }));
        // The count may still stand above zero from before, so the master flag is what shows that
        // the new owner has been taken in.
        WaitFor(() => room.CountSecond >= 1 && Session.IsMater, "a tick as master");
        Assert.Equal(L("504"), TextOf(room.lbMessage));
    }
}
