/*
 * Checks the session's rules and its protobuf transport without a server, using fake sockets that
 * the test drives by hand. NewSession installs a factory that collects in _sockets what Connect
 * opens, and a subscription that counts disconnect notices. A test raises socket events and then
 * steps Host, because results reach the game on the main thread. Outgoing requests leave from
 * another thread, so tests call AwaitSent before reading Sent, or AwaitQuiet before asserting that
 * nothing more was sent.
 */
using Brivelo.server.protobuf.KM.Dataclass;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Tests.Framework;
using Tessera;
using static Game.Tests.Online.ProtocolWireTests;

namespace Game.Tests.Online;

/// <summary>The session's rules and the protobuf transport's, over a connection the test drives.</summary>
public sealed class BattleSessionTests : HeadlessTest
{
    /// <summary>
    /// The server list starts empty, so connections go to defaultURL unless a test fills it in.
    /// Tests change this object in place and the session sees it.
    /// </summary>
    readonly GameConfigModel _config = new() { LIST_ONLINE_URL_SERVER = new() };
    /// <summary>
    /// In order of connecting: index 0 is the first Connect, index 1 the next.
    /// </summary>
    readonly List<FakeBattleSocket> _sockets = new();
    int _disconnects;

    /// <summary>
    /// Leaves Init to the test, since some cases are about what happens without it. Both address
    /// overrides are cleared so that the choice of server depends on the config and defaultURL.
    /// Call it once per test: another call would add a second subscription and count each
    /// disconnect twice.
    /// </summary>
    AvNetworkManager NewSession()
    {
        var session = new SceneObject("battle session").AddComponent<AvNetworkManager>();
        session.Config = () => _config;
        session.BattleUrl = null;
        session.LegacyBattleUrl = null;
        session.defaultURL = "http://127.0.0.1:9";
        session.Protobuf.SocketFactory = (url, options) => { var s = new FakeBattleSocket(url, options); _sockets.Add(s); return s; };
        MessageBus.Subscribe(MessageBusType.Evt_Online_Disconnect, _ => _disconnects++);
        return session;
    }

    [Fact]
    public void The_transport_flag_is_read_on_every_call()
    {
        _config.ENABLE_PROTOBUG_MODE = false;
        var session = NewSession();
        session.Init();
        // Init took the JSON transport and registered its events
        Assert.NotNull(session.Client());
        Assert.False(session.IsEnableProtobug());

        // Only the config changes here, with no second Init, and the next Connect must already go
        // through protobuf.
        _config.ENABLE_PROTOBUG_MODE = true;
        Assert.True(session.IsEnableProtobug());
        object? connected = null;
        session.Connect(c => connected = c);
        var socket = Assert.Single(_sockets);
        Assert.Equal("http://127.0.0.1:9", socket.Url);
        Assert.Equal("/gameserver", socket.Options.Namespace);
        Assert.Equal("/socket.io/", socket.Options.Path);
        Assert.Equal(TimeSpan.FromSeconds(30), socket.Options.ConnectTimeout);
        Assert.Equal("http://127.0.0.1:9/socket.io/", session.Protobuf.Uri);
        // The first check ties the subscriptions to EventCodes; the next pins the order itself, so
        // reordering that table fails here.
        Assert.Equal(ProtobufServerManager.EventCodes.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)), socket.EventNames);
        Assert.Equal(new[] { "1000", "201", "203", "205", "208", "202", "206", "204", "209", "207", "210", "211" }, socket.EventNames);
        Assert.True(socket.Opened);
        // Opening the socket is not enough; the session counts as connected after the notice has
        // been handled in a step.
        Assert.False(session.IsConnected);

        socket.RaiseConnected();
        // the notice waits for the main thread
        Assert.Null(connected);
        Host.Step();
        Assert.IsType<MC_S_Connected>(connected);
        Assert.True(session.IsConnected);

        BaseResponse? reply = null;
        AvNetworkManager.SendRequestToServer(new RequestChatRoom("hi"), typeof(ResponseChatRoom), r => reply = r);
        socket.AwaitSent(1);
        var sent = Assert.Single(socket.Sent);
        Assert.Equal("request", sent.Event);
        Assert.Equal(Hex("08 E9 07 42 04 0A 02 68 69"), sent.Payload);
        socket.Acknowledge(0, BattleProtocol.Encode(new GeneralResponse { ResultCode = 1, Extra = "ok" }));
        // The acknowledgement alone does not call back; the reply waits for the next step, as the
        // connect notice did.
        Assert.Null(reply);
        Host.Step();
        Assert.Equal("ok", Assert.IsType<ResponseChatRoom>(reply).extra);
        Assert.Equal(0, _disconnects);
    }

    [Fact]
    public void Connect_picks_each_listed_server_and_falls_back_to_the_default()
    {
        var session = NewSession();
        // A fixed seed makes the spread the same on each run.
        session.Random = Rng.Create(7);
        _config.LIST_ONLINE_URL_SERVER = new() { "http://a:1", "http://b:2", "http://c:3" };
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++) { var s = session.ChooseServer(); counts[s] = counts.GetValueOrDefault(s) + 1; }
        Assert.Equal(3, counts.Count);
        // 3000 picks over three servers give about 1000 each; the range allows 150 either way.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));

        // An empty list and a null one both lead to the default address.
        _config.LIST_ONLINE_URL_SERVER = new();
        Assert.Equal("http://127.0.0.1:9", session.ChooseServer());
        _config.LIST_ONLINE_URL_SERVER = null!;
        Assert.Equal("http://127.0.0.1:9", session.ChooseServer());
        // An explicit BattleUrl wins over the list, which is not empty here.
        session.BattleUrl = "http://127.0.0.1:1413";
        _config.LIST_ONLINE_URL_SERVER = new() { "http://a:1" };
        Assert.Equal("http://127.0.0.1:1413", session.ChooseServer());
        // the JSON transport takes its own address when one is set
        session.LegacyBattleUrl = "http://127.0.0.1:1423";
        _config.ENABLE_PROTOBUG_MODE = true;
        // The legacy address is set too, but has no say while the flag selects protobuf.
        Assert.Equal("http://127.0.0.1:1413", session.ChooseServer());
        _config.ENABLE_PROTOBUG_MODE = false;
        Assert.Equal("http://127.0.0.1:1423", session.ChooseServer());
    }

    /// <summary>
    /// Keeps the players in the order given, which matters because the backup rule looks at the
    /// index.
    /// </summary>
    static RoomServerData RoomOf(params (string Sid, int Status)[] players) => new()
    {
        room_id = "r",
        list_player_view = players.Select(p => new ServerPlayerView { sid = p.Sid, game_status = p.Status }).ToList(),
    };

    /// <summary>
    /// The own player is "me". With status 2 the backup is granted at index 0 but refused at index
    /// 1; status 1 at index 1 and status 3 at index 2 grant it. It is refused when "me" is not
    /// listed, when there is no room and when the room has no list.
    /// </summary>
    public static TheoryData<string, RoomServerData?, bool> Backups => new()
    {
        { "at index 0, dead", RoomOf(("me", 2), ("b", 1)), true },
        { "at index 1, dead", RoomOf(("a", 1), ("me", 2)), false },
        { "at index 1, running", RoomOf(("a", 1), ("me", 1)), true },
        { "at index 2, out of the room", RoomOf(("a", 1), ("b", 1), ("me", 3)), true },
        { "not in the list", RoomOf(("a", 1), ("b", 2)), false },
        { "no room", null, false },
        { "a room without a list", new RoomServerData { room_id = "r" }, false },
    };

    [Theory]
    [MemberData(nameof(Backups))]
    public void A_disconnect_decides_the_backup_and_clears_the_room_and_ids(string what, RoomServerData? room, bool backup)
    {
        var session = NewSession();
        // Needed here: Init is what makes the session follow the disconnect notice.
        session.Init();
        session.SID = "me";
        session.Room = room;
        session.RoomId = "r";
        session.PlayerId = "u";
        session.PlayerName = "n";
        session.IsMater = true;
        session.IsCustomMatch = true;
        session.ReplayInRoom = 12;
        session.IsFinishRoom = true;
        session.SyncMeData.score = 77;
        // Starts as the opposite of the expected value, so the case passes only if the handler
        // really writes it.
        session.IsCanBackupRuby = !backup;
        // Posted straight on the bus, so the rule is tested apart from either transport.
        MessageBus.Annouce(new Message(MessageBusType.Evt_Online_Disconnect));
        Host.Step();
        Assert.True(backup == session.IsCanBackupRuby, what);
        Assert.Null(session.Room);
        Assert.Equal(("", "", "", ""), (session.RoomId, session.PlayerId, session.PlayerName, session.SID));
        // These survive the disconnect with the values set above; just the room and the ids are
        // cleared.
        Assert.Equal((true, true, 12, true, 77), (session.IsMater, session.IsCustomMatch, session.ReplayInRoom, session.IsFinishRoom, session.SyncMeData.score));
    }

    [Fact]
    public void Disconnecting_with_nothing_open_posts_one_2000_and_clears_the_login()
    {
        var session = NewSession();
        session.IsLogin = true;
        // Called with no Connect before it, so there is no socket to close, yet the notice must
        // still go out.
        session.Protobuf.DisconnectToServer();
        Host.Step();
        Assert.Equal(1, _disconnects);
        Assert.False(session.IsLogin);
        Assert.Empty(_sockets);
    }

    [Fact]
    public void A_second_connect_notice_leaves_the_transport_not_connected()
    {
        _config.ENABLE_PROTOBUG_MODE = true;
        var session = NewSession();
        int callbacks = 0;
        session.Connect(_ => callbacks++);
        var socket = _sockets[0];
        socket.RaiseConnected();
        Host.Step();
        Assert.True(session.Protobuf.checkStillConnect());
        // A repeated notice on the same socket does not call back again and turns the connected
        // state off.
        socket.RaiseConnected();
        Host.Step();
        Assert.Equal(1, callbacks);
        Assert.False(session.Protobuf.checkStillConnect());
        Assert.False(session.IsConnected);
    }

    [Fact]
    public void Connection_loss_and_failure_post_2000_once_and_never_call_back()
    {
        _config.ENABLE_PROTOBUG_MODE = true;
        var session = NewSession();
        session.Init();
        int callbacks = 0;
        session.IsFinishRoom = true;
        session.Connect(_ => callbacks++);
        // Cleared by Connect itself, before the outcome of the attempt is known.
        Assert.False(session.IsFinishRoom);
        var refused = _sockets[0];
        // a refused attempt: the library reports an error, then a close for the same connection
        refused.RaiseError("connection refused");
        refused.RaiseDisconnected();
        // Two steps, so that a second notice from the close would be counted if one were posted.
        Host.Step(2);
        Assert.Equal((1, 0), (_disconnects, callbacks));
        Assert.True(refused.Closed);

        session.Connect(_ => callbacks++);
        // A new attempt makes a new socket; the refused one is not used again.
        var live = _sockets[1];
        live.RaiseConnected();
        Host.Step();
        session.IsLogin = true;
        session.RoomId = "r";
        // The reverse order of the refused attempt: close first, then error. It must still come to
        // one notice.
        live.RaiseDisconnected();
        live.RaiseError("gone");
        Host.Step(2);
        // Totals for the whole test: one notice per attempt, and one callback from the attempt
        // that succeeded.
        Assert.Equal((2, 1), (_disconnects, callbacks));
        Assert.False(session.IsLogin);
        Assert.Equal("", session.RoomId);
        Assert.False(session.IsConnected);

        // a request without a socket is dropped
        AvNetworkManager.SendRequestToServer(new RequestPing(), typeof(ResponsePing), _ => callbacks++);
        Assert.Empty(live.Sent);
    }

    [Fact]
    public void What_the_game_cannot_read_is_dropped_and_the_connection_stays()
    {
        _config.ENABLE_PROTOBUG_MODE = true;
        var session = NewSession();
        // A null callback is allowed.
        session.Connect(null);
        var socket = _sockets[0];
        socket.RaiseConnected();
        Host.Step();
        // Both notice types go into one list, so a single count covers the events below and the
        // indexes show their order.
        var got = new List<object?>();
        MessageBus.Subscribe(MessageBusType.Evt_Room_Join_Status, m => got.Add(m.data));
        MessageBus.Subscribe(MessageBusType.Evt_Set_Auto_Mode, m => got.Add(m.data));

        socket.RaiseEvent("201", Hex("0A 05 61"));      // a length past the end
        socket.RaiseEvent("201", null);                 // no attachment
        socket.RaiseEvent("201", Hex("42 00"));         // another event's announcement
        socket.RaiseEvent("201", Hex("0A 00"));         // its own, empty
        socket.RaiseEvent("211", Hex("5A 00"));         // 211 reaches the bus on this transport
        socket.RaiseEvent("1000", Hex("FF FF"));        // errors are not read and never posted
        int replies = 0;
        AvNetworkManager.SendRequestToServer(new RequestLeaveRoom(), typeof(ResponseLeaveRoom), _ => replies++);
        AvNetworkManager.SendRequestToServer(new RequestLeaveRoom(), typeof(ResponseLeaveRoom), _ => replies++);
        AvNetworkManager.SendRequestToServer(new RequestAutoPlayMode(true, "r"), typeof(ResponseAutoPlayMode), _ => replies++);
        socket.AwaitSent(3);
        // Three acknowledgements that must not call back: an unreadable one, one without a
        // payload, and a valid one for a request type that has no reply record.
        socket.Acknowledge(0, Hex("08"));
        socket.Acknowledge(1, null);
        socket.Acknowledge(2, BattleProtocol.Encode(new GeneralResponse { ResultCode = 1 }));
        Host.Step(2);
        // Of the four 201 events and the one 211, just the empty 201 of its own kind and the 211
        // get through.
        Assert.Equal(2, got.Count);
        Assert.IsType<M_S_Join_Room_Status>(got[0]);
        Assert.IsType<M_S_Set_Auto_Mode>(got[1]);
        // the auto-mode request is acknowledged but has no reply record
        Assert.Equal(0, replies);
        Assert.True(session.IsConnected);
        Assert.Equal(0, _disconnects);
        Assert.False(socket.Closed);
    }

    [Fact]
    public void An_envelope_of_no_bytes_is_not_sent()
    {
        _config.ENABLE_PROTOBUG_MODE = true;
        var session = NewSession();
        session.Connect(null);
        _sockets[0].RaiseConnected();
        Host.Step();
        // A message with no field set encodes to zero bytes, which is the case tested.
        session.Protobuf.sendRequestToServer(new GeneralRequest(), _ => { });
        // Sending happens on another thread, so an assertion made right away would prove nothing.
        FakeBattleSocket.AwaitQuiet();
        Assert.Empty(_sockets[0].Sent);
        // One field is enough to give the envelope bytes, which shows that the transport itself
        // was working.
        session.Protobuf.sendRequestToServer(new GeneralRequest { Type = 2 }, _ => { });
        _sockets[0].AwaitSent(1);
        Assert.Single(_sockets[0].Sent);
    }

    [Fact]
    public void Progress_and_requests_leave_in_the_order_handed_in_and_are_built_off_the_main_thread()
    {
        _config.ENABLE_PROTOBUG_MODE = true;
        var session = NewSession();
        session.Connect(null);
        var socket = _sockets[0];
        socket.RaiseConnected();
        Host.Step();
        // more than the ring holds at first: it grows and keeps the order
        const int count = 300;
        // Every seventh item, from 0 to 294, is a chat request and the others are progress
        // reports, so the two kinds must share one order. The last, 299, is a report and carries
        // status 2.
        for (int i = 0; i < count; i++)
        {
            if (i % 7 == 0) AvNetworkManager.SendRequestToServer(new RequestChatRoom("c" + i), typeof(ResponseChatRoom), null);
            else AvNetworkManager.SendProgress(i == count - 1 ? 2 : 1, i, i + 1, i + 2, i * 10);
        }
        socket.AwaitSent(count);
        List<GeneralRequest> sent;
        // Locked because the sending thread adds to the same list.
        lock (socket.Sent) sent = socket.Sent.Select(s => GeneralRequest.Parser.ParseFrom(s.Payload)).ToList();
        for (int i = 0; i < count; i++)
        {
            if (i % 7 == 0)
            {
                Assert.Equal(((int)RequestType.ChatInRoom, "c" + i), (sent[i].Type, sent[i].RqChatInRoom.Content));
                continue;
            }
            var d = sent[i].RqBroadcastBehavior.SyncData;
            Assert.Equal((int)RequestType.SyncUserBehavior, sent[i].Type);
            // The fields differ from one another so that a swap shows: item 5 carries 5, 6, 7 and
            // 50.
            Assert.Equal((i == count - 1 ? 2 : 1, i, i + 1, i + 2, i * 10), (d.GameStatus, d.Perfect, d.Good, d.Bad, d.Score));
        }
        // This thread handed the items in, so its id must not be among those that emitted them.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, socket.EmitThreads);

        // a leave in the same frame as the last report lets the report out first, then closes
        AvNetworkManager.SendProgress(2, 9, 9, 9, 99);
        // Called with no step in between, so the report may still be queued when the close is
        // asked for.
        session.Protobuf.DisconnectToServer();
        socket.AwaitSent(count + 1);
        FakeBattleSocket.AwaitQuiet();
        Assert.True(socket.Closed);
        // Index 300 is the item after the 300 sent in the loop.
        lock (socket.Sent) Assert.Equal(99, GeneralRequest.Parser.ParseFrom(socket.Sent[count].Payload).RqBroadcastBehavior.SyncData.Score);

        // a report handed in once the connection is gone is not sent
        AvNetworkManager.SendProgress(2, 0, 0, 0, 1);
        FakeBattleSocket.AwaitQuiet();
        Assert.Equal(count + 1, socket.Sent.Count);
    }

    [Fact]
    public void The_keep_alive_timer_runs_every_four_seconds_and_sends_nothing()
    {
        _config.ENABLE_PROTOBUG_MODE = true;
        var session = NewSession();
        session.Init();
        // The first run comes with Init and does not wait for the interval.
        Assert.Equal(1, session.Protobuf.PingRuns);
        // Runs fall at 0, 4 and 8 seconds, which makes three; the extra 0.05 puts the end clear of
        // the one at 8.
        Host.StepSeconds(8.05f);
        Assert.Equal(3, session.Protobuf.PingRuns);
        // No socket was made, so the timer does not open a connection by itself.
        Assert.Empty(_sockets);
    }

    [Fact]
    public void A_disabled_session_stops_following_2000_until_Init()
    {
        var session = NewSession();
        session.Init();
        session.RoomId = "r";
        // Switching off ends the subscription and switching on again does not bring it back, so
        // the room id outlives the notice below.
        session.SceneObject.SetActive(false);
        session.SceneObject.SetActive(true);
        MessageBus.Annouce(new Message(MessageBusType.Evt_Online_Disconnect));
        Host.Step();
        Assert.Equal("r", session.RoomId);
        // A second Init on the same session is allowed and restores the subscription.
        session.Init();
        MessageBus.Annouce(new Message(MessageBusType.Evt_Online_Disconnect));
        Host.Step();
        Assert.Equal("", session.RoomId);
    }
}
