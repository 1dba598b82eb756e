/*
 * Checks the conversions between the game's own records and the protobuf envelopes, and the JSON
 * form of the same records. Requests go through BattleProtocol.ToEnvelope and Encode and are
 * compared with listed bytes; replies are built as GeneralResponse messages, passed with their
 * type code to BattleProtocol.ToResponse, and checked member by member. Further tests cover the
 * view records made from player and room messages, the rule for joining a room, and BattleJson in
 * both directions. The hex helpers come from ProtocolWireTests through the static using, and Room
 * builds the sample rooms.
 */
using System.Text.Json.Nodes;
using Brivelo.server.protobuf.KM.Dataclass;
using static Game.Tests.Online.ProtocolWireTests;

namespace Game.Tests.Online;

/// <summary>The request records through their envelopes and the reply envelopes into reply records.</summary>
public sealed class RequestConversionTests
{
    /// <summary>
    /// Carries any type code into BaseRequest, which lets the table send a code that has no
    /// conversion of its own.
    /// </summary>
    sealed class Unlisted(RequestType code) : BaseRequest(code);

    /// <summary>
    /// Every row with a known code starts with 08 and the type, so chat has 08 E9 07 for 0x69 + 7 *
    /// 128 = 1001. In the full login row the third argument, 3, lands in field 4 (20 03) and the
    /// fourth, 5, in field 3 (18 05), so argument order is not field order. Zeros are left off, yet
    /// the sub-message itself is still written: 3A 04 0A 02 18 02 is a progress report whose only
    /// non-zero value is status 2.
    /// </summary>
    public static TheoryData<string, BaseRequest, string> Requests => new()
    {
        { "ping: type alone", new RequestPing(), "08 02" },
        { "login, short form: zeros and an empty country left off", new RequestLogin("u", "n"), "08 0A 12 06 0A 01 75 12 01 6E" },
        { "login", new RequestLogin("u1", "Ann", 3, 5, 2, 1, 1, 1200, "VN"), "08 0A 12 1A 0A 02 75 31 12 03 41 6E 6E 18 05 20 03 28 02 30 01 38 01 40 B0 09 4A 02 56 4E" },
        { "login without names sends them empty", new RequestLogin(null, null), "08 0A 12 00" },
        { "join room: type alone", new RequestJoinRoom(), "08 0B" },
        { "leave room: type alone", new RequestLeaveRoom(), "08 0C" },
        { "ready to play", new RequestSyncReady(300), "08 0D 2A 03 08 AC 02" },
        { "move to gameplay: type alone", new RequestMoveToGamePlay(), "08 0E" },
        { "progress report", new RequestSyncBehavior(new SyncDataView(1, 120, 14, 3, 2417)), "08 0F 3A 0D 0A 0B 18 01 20 78 28 0E 30 03 38 F1 12" },
        { "progress, dead with score 0, still carries sync_data", new RequestSyncBehavior(new SyncDataView(2, 0, 0, 0, 0)), "08 0F 3A 04 0A 02 18 02" },
        { "tournament join: type alone", new RequestJoinTournament(), "08 11" },
        { "auto mode", new RequestAutoPlayMode(true, "r1"), "08 12 7A 06 0A 02 72 31 10 01" },
        { "create room", new RequestCreateCustom("Fun"), "08 1F 62 05 0A 03 46 75 6E" },
        { "join custom room", new RequestJoinRoomCustom(42), "08 20 6A 02 08 2A" },
        { "kick out", new RequestKickoutAPlayer("s2"), "08 21 AA 06 04 0A 02 73 32" },
        { "room list", new RequestAllAvailableRoom(), "08 22 B2 06 00" },
        { "room info", new RequestRoomInfo("r1"), "08 24 BA 06 04 0A 02 72 31" },
        { "chat", new RequestChatRoom("hi"), "08 E9 07 42 04 0A 02 68 69" },
        { "chat without text", new RequestChatRoom(null), "08 E9 07 42 00" },
        { "a code without a row: type unset, zero bytes", new Unlisted(RequestType.PlayerDie), "" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_record_travels_as_its_envelope(string what, BaseRequest request, string hex)
    {
        // The JSON text serves as a snapshot of the request. Comparing it again after the
        // conversion shows that building the envelope left the record's written members unchanged.
        var before = BattleJson.Write(request);
        var bytes = BattleProtocol.Encode(BattleProtocol.ToEnvelope(request));
        Assert.True(Hex(Hex(hex)) == Hex(bytes), $"{what}: {Hex(bytes)}");
        Assert.Equal(before, BattleJson.Write(request));
    }

    /// <summary>
    /// Builds a room whose count follows from the players given and whose owner is the first of
    /// them. Without players the owner falls back to "", because a protobuf string property throws
    /// when set to null. NeedSync is left unset, so a converted room is expected to show it as
    /// false.
    /// </summary>
    static DataRoomInfor Room(string id, params string[] players)
    {
        var r = new DataRoomInfor { RoomId = id, Status = 1, Max = 4, Count = players.Length, UniqueId = 7, RoomName = "n" + id, OwnerRoomId = players.FirstOrDefault() ?? "", LastUpdate = 99, TimeAutoStart = 10, SongId = 3, AutoMode = true };
        foreach (var p in players) r.ListPlayerView.Add(new DataPlayerInfor { Sid = p, UserName = "N" + p, GameStatus = 2, IsVip = true, Score = 5 });
        return r;
    }

    [Fact]
    public void Reply_envelopes_become_their_reply_records()
    {
        var login = Assert.IsType<ResponseLogin>(BattleProtocol.ToResponse(10, new GeneralResponse { ResultCode = 1, Extra = "e", TimeServer = 5, RsLogin = new RESPONSELogin { Sid = "s", UserId = "u", UserName = "n" } }));
        Assert.Equal((1, "e", "s", "u", "n", false), (login.result_code, login.extra, login.sid, login.user_id, login.user_name, login.is_init));

        // Tag 22 with length 0 makes rs_login present but empty. That is enough for a record, so a
        // refusal such as -120 still reaches the caller with empty strings; with no rs_login at
        // all the result is null.
        var maintain = Assert.IsType<ResponseLogin>(BattleProtocol.ToResponse(10, GeneralResponse.Parser.ParseFrom(Hex("08 88 FF FF FF FF FF FF FF FF 01 22 00"))));
        Assert.Equal((-120, "", "", ""), (maintain.result_code, maintain.sid, maintain.user_id, maintain.user_name));

        // A ping reply needs no sub-message: its server_time comes from the envelope's TimeServer.
        // The value is larger than 32 bits can hold, so a narrowing conversion would show.
        var ping = Assert.IsType<ResponsePing>(BattleProtocol.ToResponse(2, new GeneralResponse { ResultCode = 1, TimeServer = 1234567890123 }));
        Assert.Equal(1234567890123, ping.server_time);

        var list = new RESPONSEAllAvailableRoom { ListRoom = { Room("a", "p1"), Room("b"), Room("c", "p2", "p3") } };
        var rooms = Assert.IsType<ResponseAllAvailableRoom>(BattleProtocol.ToResponse(34, new GeneralResponse { ResultCode = 1, TimeServer = 8, RsAvailableRoom = list }));
        Assert.Equal(new[] { "a", "b", "c" }, rooms.list_room!.Select(r => r.room_id));
        // The envelope carries 8, but the room list record leaves time_server at 0, unlike the
        // join reply below, which takes it over.
        Assert.Equal(0, rooms.time_server);
        // A room message without players gives an empty list, whereas a reply with no room message
        // gives a null list, as the bare join below shows. Code that reads list_player_view has to
        // handle both.
        Assert.NotNull(rooms.list_room![1].list_player_view);
        Assert.Empty(rooms.list_room[1].list_player_view!);
        var empty = Assert.IsType<ResponseAllAvailableRoom>(BattleProtocol.ToResponse(34, new GeneralResponse { RsAvailableRoom = new RESPONSEAllAvailableRoom() }));
        Assert.NotNull(empty.list_room);
        Assert.Empty(empty.list_room!);

        var join = Assert.IsType<ResponseJoinRoom>(BattleProtocol.ToResponse(11, new GeneralResponse { ResultCode = 1, TimeServer = 3, RsPlayerJoinRoom = new RESPONSEPlayerJoinRoom { Room = Room("r", "p1", "p2") } }));
        Assert.Equal(("r", 2, 3L), (join.room!.room_id, join.room.list_player_view!.Count, join.time_server));
        // a join reply without a room: an empty room with no player list
        var bare = Assert.IsType<ResponseJoinRoom>(BattleProtocol.ToResponse(11, new GeneralResponse { RsPlayerJoinRoom = new RESPONSEPlayerJoinRoom() }));
        Assert.Null(bare.room!.room_id);
        Assert.Null(bare.room.list_player_view);

        // the tournament join is read from rs_player_join_room, never from rs_player_join_tournament
        Assert.IsType<ResponseJoinRoom>(BattleProtocol.ToResponse(17, new GeneralResponse { RsPlayerJoinRoom = new RESPONSEPlayerJoinRoom { Room = Room("t") } }));
        Assert.Null(BattleProtocol.ToResponse(17, new GeneralResponse { RsPlayerJoinTournament = new RESPONSEPlayerJoinTournament { Room = Room("t") } }));

        // Codes 31, 32 and 36 each read the room from a sub-message of their own, so filling a
        // different one would not do.
        Assert.Equal("r", Assert.IsType<ResponseCreateCustom>(BattleProtocol.ToResponse(31, new GeneralResponse { RsCreateRoom = new RESPONSEPlayerCreateRoom { Room = Room("r") } })).room!.room_id);
        Assert.Equal("r", Assert.IsType<ResponseJoinRoomCustom>(BattleProtocol.ToResponse(32, new GeneralResponse { RsJoinCustom = new RESPONSEPlayerJoinCustom { Room = Room("r") } })).room!.room_id);
        Assert.Equal("r", Assert.IsType<ResponseRoomInfo>(BattleProtocol.ToResponse(36, new GeneralResponse { RsRoomInfo = new RESPONSERoomInfo { Room = Room("r") } })).room!.room_id);
        // From here on the codes are answered from the envelope alone: kick-out gives a record
        // even though RsKickOut is not set, and the last four accept a wholly empty envelope.
        Assert.Equal(4L, Assert.IsType<ResponseKickoutAPlayer>(BattleProtocol.ToResponse(33, new GeneralResponse { TimeServer = 4 })).time_server);
        Assert.Equal("x", Assert.IsType<ResponseChatRoom>(BattleProtocol.ToResponse(1001, new GeneralResponse { Extra = "x" })).extra);
        Assert.IsType<ResponseLeaveRoom>(BattleProtocol.ToResponse(12, new GeneralResponse()));
        Assert.IsType<ResponseSyncReady>(BattleProtocol.ToResponse(13, new GeneralResponse()));
        Assert.IsType<ResponseMoveToGamePlay>(BattleProtocol.ToResponse(14, new GeneralResponse()));
        Assert.IsType<ResponseSyncBehavior>(BattleProtocol.ToResponse(15, new GeneralResponse()));
    }

    /// <summary>
    /// The first line lists codes that give no record at all, among them 18, which the auto mode
    /// request is sent with. The other lines list codes that do have a record but need the named
    /// sub-message. The text only labels the row, so the test ignores it.
    /// </summary>
    public static TheoryData<int, string> Unanswered => new()
    {
        { 16, "" }, { 18, "" }, { 35, "" }, { 101, "" }, { 0, "" }, { 999, "" },
        { 10, "no rs_login" }, { 11, "no rs_player_join_room" }, { 31, "no rs_create_room" }, { 32, "no rs_join_custom" },
        { 34, "no rs_available_room" }, { 36, "no rs_room_info" },
    };

    [Theory]
    [MemberData(nameof(Unanswered))]
    public void Codes_without_a_reply_record_and_replies_without_their_sub_message_give_none(int type, string _)
    {
        // The envelope holds a result code and extra text, so the null comes from the code or the
        // missing sub-message and not from an empty envelope.
        Assert.Null(BattleProtocol.ToResponse(type, new GeneralResponse { ResultCode = 1, Extra = "e" }));
    }

    [Fact]
    public void View_records_copy_what_the_screens_read()
    {
        // Win, Lose, Crown, Level and Elo get different numbers, as do the four score counters, so
        // two members swapped in the conversion would be noticed.
        var p = new DataPlayerInfor { Sid = "s", UserId = "u", UserName = "n", Perfect = 1, Good = 2, Bad = 3, Score = 4, GameStatus = 2, NeedSync = true, LastUpdate = 5, IsVip = true, RoomId = "r", Win = 6, Lose = 7, Crown = 8, Level = 9, Elo = 10, Country = "JP", Token = "secret" };
        var v = new ServerPlayerView(p);
        Assert.Equal(("s", "u", "n", 1, 2, 3, 4, 2, true, 5L, true, "r"), (v.sid, v.user_id, v.user_name, v.perfect, v.good, v.bad, v.score, v.game_status, v.need_sync, v.last_update, v.is_vip, v.room_id));
        Assert.Equal((6, 7, 8, 9, 10, "JP"), (v.win, v.lose, v.crown, v.level, v.elo, v.country));

        var room = new RoomServerData(Room("r", "p1", "p2"));
        Assert.Equal(("r", 7, "nr", 4, 2, 1, "p1", 99L, 10, 3, true, false), (room.room_id, room.unique_id, room.room_name, room.max_player, room.menber_count, room.status, room.owner_room_id, room.last_update, room.time_auto_start, room.song_id, room.auto_mode, room.need_sync));
        // Each name is put in brackets in list order. An empty player list and a record built
        // without a message both give "", so callers need no check of their own.
        Assert.Equal("[Np1][Np2]", room.toStringListUserName());
        Assert.Equal("", new RoomServerData(Room("e")).toStringListUserName());
        Assert.Equal("", new RoomServerData().toStringListUserName());
        Assert.Null(new RoomServerData(null).room_id);
        Assert.Null(new ServerPlayerView(null).sid);

        // a conversion shares nothing with the message it read
        var source = Room("x", "p");
        var copy = new RoomServerData(source);
        // The source is changed in two ways after the copy. A shared player object would show
        // "changed", and a shared list would be empty and make the index below throw.
        source.ListPlayerView[0].Sid = "changed";
        source.ListPlayerView.Clear();
        Assert.Equal("p", copy.list_player_view![0].sid);

        var memo = new SyncMeData();
        Assert.Equal((1, 0, 0, 0, 0), (memo.status, memo.perfect, memo.good, memo.bad, memo.score));
        memo.score = 9; memo.status = 2;
        // Reset goes back to the starting state, in which status is 1 and not 0; only the counters
        // start at zero.
        memo.Reset();
        Assert.Equal((1, 0), (memo.status, memo.score));
    }

    /// <summary>
    /// The result is 1 only for status 1 or 5 with count below max. Status 5 with 3 of 4 seats
    /// taken gives 1, and with 4 of 4 gives 0; statuses 2, 3 and 4 give 0 even with free seats. In
    /// the last row max is 0, so an empty room still has no seat.
    /// </summary>
    public static TheoryData<int, int, int, int> Joinable => new()
    {
        // status, count, max, CompareWithStatus
        { 5, 3, 4, 1 }, { 5, 4, 4, 0 }, { 1, 0, 4, 1 }, { 1, 4, 4, 0 }, { 2, 0, 4, 0 }, { 3, 1, 4, 0 }, { 4, 0, 4, 0 }, { 1, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Joinable))]
    public void A_room_is_joinable_when_open_or_waiting_for_a_replay_with_a_seat(int status, int count, int max, int expected)
    {
        Assert.Equal(expected, new RoomServerData { status = status, menber_count = count, max_player = max }.CompareWithStatus());
    }

    [Fact]
    public void The_older_transport_writes_and_reads_records_by_field_name()
    {
        var login = JsonNode.Parse(BattleJson.Write(new RequestLogin("u", "n", 3, 5, 2, 1, 1, 1200, "VN")))!.AsObject();
        // Sorting the keys by ordinal value makes the check independent of the order in which
        // members are written. The names are the record's own member names, so renaming a member
        // changes the JSON. The keys session_id and version appear although the call passes
        // neither.
        Assert.Equal(new[] { "country", "crow", "elo", "is_vip", "level", "lose", "session_id", "type", "user_id", "user_name", "version", "win" }, login.Select(kv => kv.Key).Order(StringComparer.Ordinal));
        // The type is written as its number, 10, and crow is the third constructor argument, the
        // same value that the protobuf form puts in field 4.
        Assert.Equal((10, 3, "VN"), (login["type"]!.GetValue<int>(), login["crow"]!.GetValue<int>(), login["country"]!.GetValue<string>()));

        var sync = JsonNode.Parse(BattleJson.Write(new RequestSyncBehavior(new SyncDataView(1, 120, 14, 3, 2417))))!.AsObject();
        Assert.Equal(new[] { "sync_data", "type" }, sync.Select(kv => kv.Key).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "bad", "game_status", "good", "perfect", "score" }, sync["sync_data"]!.AsObject().Select(kv => kv.Key).Order(StringComparer.Ordinal));
        Assert.Equal(2417, sync["sync_data"]!["score"]!.GetValue<int>());

        // The key "unknown" matches no member and is ignored, and player "b" leaves out members
        // without harm. The keys must match the members exactly as spelt, menber_count included.
        var reply = (ResponseJoinRoom)BattleJson.Read("""{"result_code":1,"extra":"","time_server":7,"room":{"room_id":"r","menber_count":2,"max_player":4,"need_sync":true,"list_player_view":[{"sid":"a","is_vip":true,"game_status":2},{"sid":"b"}],"unknown":1}}""", typeof(ResponseJoinRoom))!;
        Assert.Equal(("r", 2, 4, true), (reply.room!.room_id, reply.room.menber_count, reply.room.max_player, reply.room.need_sync));
        Assert.Equal(new[] { "a", "b" }, reply.room.list_player_view!.Select(p => p.sid));
        Assert.True(reply.room.list_player_view![0].is_vip);
        // Broken syntax, empty text and a string where a number belongs each give null instead of
        // an exception, so a caller tests the result and needs no catch for these.
        Assert.Null(BattleJson.Read("{not json", typeof(ResponseJoinRoom)));
        Assert.Null(BattleJson.Read("", typeof(ResponseJoinRoom)));
        Assert.Null(BattleJson.Read("""{"result_code":"x"}""", typeof(ResponseJoinRoom)));
    }
}
