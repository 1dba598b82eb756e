/*
 * Checks how server announcements become records and reach subscribers of the message bus, and how
 * the battle session's state decides what passes. M_S_Base.FromEnvelope picks the record for a
 * numeric code, Process queues it, and Host.Step delivers it to the handlers that Listen adds,
 * which collect the data in _got. Finish, progress and chat (206 to 208) are posted only when
 * their room id equals the session's, while the other room kinds ignore the session. The last
 * tests cover the session's memo of the player's own state, which CheckNewSync compares with a new
 * report.
 */
using Brivelo.server.protobuf.KM.Dataclass;
using Brivelo.Utils.MessageBus;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Online;

/// <summary>Room announcements on the bus, the room filter, and the session state they read.</summary>
public sealed class AnnouncementTests : HeadlessTest
{
    /// <summary>
    /// Data of the delivered messages of all types a test listens to, in delivery order. Tests
    /// index into it, so the order of their Process calls fixes what each position holds.
    /// </summary>
    readonly List<object?> _got = new();

    /// <summary>
    /// Creating the component also makes it AvNetworkManager.Instance, which is where the room
    /// filter finds it. A test that never calls this runs without a session.
    /// </summary>
    AvNetworkManager NewSession() => new SceneObject("battle session").AddComponent<AvNetworkManager>();

    void Listen(MessageBusType type) => MessageBus.Subscribe(type, m => _got.Add(m.data));

    /// <summary>
    /// A null room id is sent as an empty string. Sid and UserChatSid differ on purpose: the
    /// record's user_chat_sid must come from the second, so "ignored" should never turn up in it.
    /// </summary>
    static GeneralEmitFromServer Chat(string? roomId) => new() { AnSyncRoomChat = new ANNOUCERoomChat { RoomId = roomId ?? "", Content = "hi", Sid = "ignored", UserChatSid = "s1", UserId = "u1", UserName = "Ann" } };

    /// <summary>
    /// The rule is an exact, case-sensitive match in which null and empty differ. A session that
    /// has had no room (null) drops even an event with an empty id, whereas one whose room was
    /// cleared to "" lets that same event through.
    /// </summary>
    public static TheoryData<string, string?, string, bool> Filter => new()
    {
        // what the test does to the session, the session's room id, the event's room id, posted
        { "same room", "r1", "r1", true },
        { "another room", "r1", "r2", false },
        { "case differs: ordinal", "r1", "R1", false },
        { "before the first room", null, "r1", false },
        { "before the first room, empty event id", null, "", false },
        { "after a disconnect, empty event id", "", "", true },
        { "after a disconnect, a room's event", "", "r1", false },
    };

    [Theory]
    [MemberData(nameof(Filter))]
    public void Finish_progress_and_chat_pass_only_for_the_current_room(string what, string? sessionRoom, string eventRoom, bool posted)
    {
        var session = NewSession();
        session.RoomId = sessionRoom;
        Listen(MessageBusType.Evt_Room_Finish);
        Listen(MessageBusType.Evt_SyncBehaviorToRoom);
        Listen(MessageBusType.Evt_Room_Chat);
        M_S_Base.FromEnvelope(206, new GeneralEmitFromServer { AnRoomFinish = new ANNOUCERoomFinish { RoomId = eventRoom } })!.Process();
        M_S_Base.FromEnvelope(207, new GeneralEmitFromServer { AnSyncBehaviorRoom = new ANNOUCESyncBehaviorToRoom { RoomId = eventRoom } })!.Process();
        M_S_Base.FromEnvelope(208, Chat(eventRoom))!.Process();
        Host.Step();
        // The three kinds must agree, so the count is 3 or 0. A count of 1 or 2 would mean that
        // one kind filters differently, and the row's description names the failing case.
        Assert.True(_got.Count == (posted ? 3 : 0), $"{what}: {_got.Count} posted");
    }

    [Fact]
    public void Without_a_session_the_filtered_kinds_post_nothing()
    {
        // No session is created here, so there is no room to compare with. Even the empty id,
        // which passes for a session whose room is "", is dropped, and Process must cope with the
        // missing session without throwing.
        Listen(MessageBusType.Evt_Room_Chat);
        M_S_Base.FromEnvelope(208, Chat(""))!.Process();
        Host.Step();
        Assert.Empty(_got);
    }

    [Fact]
    public void Each_announcement_reaches_subscribers_with_its_own_record_in_order()
    {
        Listen(MessageBusType.Evt_Room_Join_Status);
        var first = M_S_Base.FromEnvelope(201, new GeneralEmitFromServer { AnRoomJoinStatus = new ANNOUCERoomJoinStatus { RoomId = "a", Room = new DataRoomInfor { RoomId = "a", Count = 1 } } })!;
        var second = M_S_Base.FromEnvelope(201, new GeneralEmitFromServer { AnRoomJoinStatus = new ANNOUCERoomJoinStatus { RoomId = "a", Room = new DataRoomInfor { RoomId = "a", Count = 2 } } })!;
        first.Process();
        second.Process();
        // Process only queues: nothing has arrived until the next step, which then delivers both
        // records in the order they were processed. Handlers therefore do not run inside Process.
        Assert.Empty(_got);
        Host.Step();
        Assert.Equal(new object[] { first, second }, _got);
        Assert.Equal(new[] { 1, 2 }, _got.Cast<M_S_Join_Room_Status>().Select(r => r.room!.menber_count));
    }

    [Fact]
    public void Records_copy_their_announcement_and_the_always_posted_kinds_post_anywhere()
    {
        // The cast works because a server code is also the numeric value of its bus type. Codes
        // 206 to 208 are left out, as they need a matching session room.
        foreach (var t in new[] { 201, 202, 203, 204, 205, 209, 210, 211 }) Listen((MessageBusType)t);
        var room = new DataRoomInfor { RoomId = "r", ListPlayerView = { new DataPlayerInfor { Sid = "p" } } };
        // One envelope carries all eight announcements, each with a room id of its own. A record
        // filled from the wrong field would then show a wrong id, for example "m" where "j" is
        // expected.
        var envelope = new GeneralEmitFromServer
        {
            AnRoomJoinStatus = new() { RoomId = "j", Extra = "e", Room = room, Type = 5, ResultCode = 1 },
            AnRoomMoveToGplay = new() { RoomId = "m", Extra = "e", Room = room },
            AnRoomSyncStatus = new() { RoomId = "s", Extra = "e", Room = room, ResultCode = 3, TimeServer = 44 },
            AnRoomErrorToPlay = new() { RoomId = "x", Extra = "e", ResultCode = -109 },
            AnRoomReadyToPlay = new() { RoomId = "ready", Extra = "e", Room = room, ResultCode = 1, TimeServer = 55 },
            AnKickout = new() { RoomId = "other room", ResultCode = 1, Extra = "e" },
            AnPickedTournament = new() { RoomId = "t", Extra = "e", Room = room },
            AnSetAutoMode = new() { RoomId = "a", Extra = "e", Room = room },
        };
        // no session room: the always-posted kinds do not look at it
        foreach (var t in new[] { 201, 202, 203, 204, 205, 209, 210, 211 }) M_S_Base.FromEnvelope(t, envelope)!.Process();
        Host.Step();
        // One message per code, in the order processed, so the positions below follow the list of
        // codes: 201 to 205 are at 0 to 4, and 209, 210 and 211 at 5, 6 and 7.
        Assert.Equal(8, _got.Count);
        var join = Assert.IsType<M_S_Join_Room_Status>(_got[0]);
        Assert.Equal(("j", "e", "p"), (join.room_id, join.extra, join.room!.list_player_view![0].sid));
        Assert.Equal("m", Assert.IsType<M_S_Move_To_Game_Play>(_got[1]).room_id);
        var sync = Assert.IsType<M_S_Sync_Room_Status>(_got[2]);
        Assert.Equal(("s", 3, 44L), (sync.room_id, sync.result_code, sync.time_server));
        Assert.Equal(-109, Assert.IsType<M_S_Room_Error_To_Play>(_got[3]).result_code);
        // 205 leaves its room id unset
        var ready = Assert.IsType<M_S_Ready_Play_Room>(_got[4]);
        Assert.Equal((null, 55L, "r"), (ready.room_id, ready.time_server, ready.room!.room_id));
        Assert.Equal("other room", Assert.IsType<M_S_KickOff_Room>(_got[5]).room_id);
        Assert.Equal("t", Assert.IsType<M_S_Join_Tournament_Status>(_got[6]).room_id);
        Assert.Equal("a", Assert.IsType<M_S_Set_Auto_Mode>(_got[7]).room_id);
    }

    [Fact]
    public void Progress_and_chat_carry_their_fields()
    {
        var session = NewSession();
        session.RoomId = "r";
        Listen(MessageBusType.Evt_SyncBehaviorToRoom);
        Listen(MessageBusType.Evt_Room_Chat);
        // The first report has no player data and must still give an empty list, not null, so that
        // subscribers can loop over it. The second keeps the sender's order: "b" with score 10
        // stays ahead of "a" with 20, so nothing sorts by score.
        M_S_Base.FromEnvelope(207, new GeneralEmitFromServer { AnSyncBehaviorRoom = new() { RoomId = "r", TimeServer = 9, ResultCode = 1 } })!.Process();
        M_S_Base.FromEnvelope(207, new GeneralEmitFromServer { AnSyncBehaviorRoom = new() { RoomId = "r", NewSyncData = { new DataPlayerInfor { Sid = "b", Score = 10 }, new DataPlayerInfor { Sid = "a", Score = 20 } } } })!.Process();
        M_S_Base.FromEnvelope(208, Chat("r"))!.Process();
        Host.Step();
        var empty = Assert.IsType<M_S_SyncUserBehavior>(_got[0]);
        Assert.NotNull(empty.new_sync_data);
        Assert.Empty(empty.new_sync_data!);
        Assert.Equal((9L, 1), (empty.server_time, empty.result_code));
        Assert.Equal(new[] { "b", "a" }, Assert.IsType<M_S_SyncUserBehavior>(_got[1]).new_sync_data!.Select(p => p.sid));
        var chat = Assert.IsType<M_S_Chat_Room>(_got[2]);
        Assert.Equal(("r", "s1", "u1", "Ann", "hi"), (chat.room_id, chat.user_chat_sid, chat.user_id, chat.user_name, chat.content));
    }

    [Fact]
    public void Errors_never_post_and_envelopes_without_their_announcement_give_no_record()
    {
        Listen(MessageBusType.Evt_HasError);
        // The error record needs no envelope, unlike the room kinds below, for which a null or
        // empty envelope gives null.
        var error = Assert.IsType<M_S_HasError>(M_S_Base.FromEnvelope(1000, null));
        error.Process();
        Host.Step();
        Assert.Empty(_got);
        // The empty _got only shows that no subscribed handler ran. The empty queue also rules out
        // a message still waiting to be delivered.
        Assert.Equal(0, MessageBus.QueuedCount);
        foreach (var t in new[] { 201, 202, 203, 204, 205, 206, 207, 208, 209, 210, 211 })
        {
            Assert.Null(M_S_Base.FromEnvelope(t, new GeneralEmitFromServer()));
            Assert.Null(M_S_Base.FromEnvelope(t, null));
        }
        // 212 has no record, so the result is null even though the envelope does hold an
        // announcement.
        Assert.Null(M_S_Base.FromEnvelope(212, new GeneralEmitFromServer { AnRoomFinish = new() }));
        // each code reads its own field only
        Assert.Null(M_S_Base.FromEnvelope(206, new GeneralEmitFromServer { AnSyncRoomChat = new() }));
    }

    /// <summary>
    /// With memo status 2 the answer is false whatever is reported, even score 99 against 10.
    /// Otherwise one differing field is enough: good 3 against 2 gives true. The step from 1 to 2
    /// is itself a change, so a death is still reported once before the memo silences the rest.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, bool> Syncs => new()
    {
        // memo status, status, score, perfect, good, bad: a report differs from the memo (memo: score 10, 3/2/1 hits)
        { 2, 2, 99, 3, 2, 1, false },
        { 2, 1, 10, 3, 2, 1, false },
        { 1, 1, 10, 3, 2, 1, false },
        { 1, 1, 10, 3, 2, 2, true },
        { 1, 1, 10, 3, 3, 1, true },
        { 1, 1, 10, 4, 2, 1, true },
        { 1, 1, 11, 3, 2, 1, true },
        { 1, 2, 10, 3, 2, 1, true },
        { 0, 0, 10, 3, 2, 1, false },
        { 0, 1, 10, 3, 2, 1, true },
    };

    [Theory]
    [MemberData(nameof(Syncs))]
    public void CheckNewSync_reports_a_change_until_this_player_died(int memoStatus, int status, int score, int perfect, int good, int bad, bool expected)
    {
        var session = NewSession();
        session.SyncMeData = new SyncMeData { status = memoStatus, score = 10, perfect = 3, good = 2, bad = 1 };
        Assert.Equal(expected, session.CheckNewSync(status, score, perfect, good, bad));
        // The check leaves the memo as it was, so a true answer repeats until the caller stores
        // the reported values.
        Assert.Equal((memoStatus, 10), (session.SyncMeData.status, session.SyncMeData.score));
    }

    [Fact]
    public void A_new_session_starts_without_replay_room_and_with_a_running_memo()
    {
        var session = NewSession();
        Assert.Equal(-1, session.ReplayInRoom);
        Assert.Null(session.RoomId);
        Assert.False(session.IsLogin);
        // the first report with status 0 differs from a fresh memo
        Assert.True(session.CheckNewSync(0, 0, 0, 0, 0));
        // Status 2 would silence CheckNewSync, so the reset has to bring it back to 1 before the
        // next play can report anything.
        session.SyncMeData.status = 2;
        session.ResetSyncData();
        Assert.Equal(1, session.SyncMeData.status);
        Assert.Same(session, AvNetworkManager.Instance);
    }
}
