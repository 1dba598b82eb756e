/*
 * Plays the game's own battle session against a real battle server process and checks both the
 * replies and the notices posted on the message bus. The constructor subscribes to the notices the
 * tests care about and logs them in _bus. Session builds the network manager for one transport,
 * LogIn connects and logs it in, and Ask sends a request. The game side moves on while Host steps
 * frames, so tests wait with StepUntil on a condition over _bus or a captured reply. Bots fill the
 * other seats and block the test thread until their own request is acknowledged.
 */
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Tests.Framework;
using Game.Tests.Startup;
using Tessera;

namespace Game.Tests.Online;

/// <summary>The game's battle session against the local battle server, on each transport: protobuf over
/// Socket.IO, and JSON over Socket.IO 0.9 against the server's 0.9 mode. Bots of the same transport are the
/// other players of a room (the two modes never share one).</summary>
[Trait("Uses", "servers")]
public sealed class BattleServerTests : HeadlessTest
{
    readonly GameConfigModel _config = new();
    /// <summary>
    /// Notices in order of arrival, read and written under its own lock. It is not cleared during a
    /// test, so counts are totals since the start: a second match has to compare with the count
    /// taken before it.
    /// </summary>
    readonly List<(MessageBusType Type, object? Data)> _bus = new();
    /// <summary>
    /// What the test must close, in the order it was made.
    /// </summary>
    readonly List<IDisposable> _owned = new();

    public static TheoryData<string> Transports => new() { "protobuf", "json" };

    /// <summary>
    /// A type missing from this list is not logged, so Count stays 0 and a StepUntil on it cannot
    /// succeed. Add a type here before a test waits for it or asserts its absence.
    /// </summary>
    static readonly MessageBusType[] Heard =
    {
        MessageBusType.Evt_Room_Join_Status, MessageBusType.Evt_Room_MoveTo_Gameplay, MessageBusType.Evt_Room_Sync_Status,
        MessageBusType.Evt_Room_Error_To_Play, MessageBusType.Evt_Room_Ready_To_Play, MessageBusType.Evt_Room_Finish,
        MessageBusType.Evt_SyncBehaviorToRoom, MessageBusType.Evt_Room_Chat, MessageBusType.Evt_Kick_out,
        MessageBusType.Evt_Tour_Join_Status, MessageBusType.Evt_Set_Auto_Mode, MessageBusType.Evt_Online_Disconnect,
    };

    public BattleServerTests()
    {
        // Each iteration has its own t, so every handler stores the type it was subscribed for.
        foreach (var t in Heard) MessageBus.Subscribe(t, m => { lock (_bus) _bus.Add((t, m.data)); });
    }

    public override void Dispose()
    {
        // Goes from first to last, before the base class is disposed. A test that starts its own
        // server registers it first, so the process stops before the session and the bots close.
        foreach (var o in _owned) o.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Registers at creation and hands the object back, so a bot whose login then fails is still
    /// disposed.
    /// </summary>
    T Own<T>(T thing) where T : IDisposable { _owned.Add(thing); return thing; }

    /// <summary>
    /// Lets a plain action stand in _owned beside real disposables; the session is closed this way.
    /// </summary>
    sealed class Closer(Action close) : IDisposable { public void Dispose() => close(); }

    /// <summary>
    /// For "json" the process must have been started with legacy: true, since LegacyPort is 0 when
    /// the server announces no second port.
    /// </summary>
    static string UrlOf(BattleProcess p, string transport) => transport == "json" ? p.LegacyUrl : p.Url;

    static string LocalUrl(string transport)
    {
        var local = LocalServers.Ensure();
        return transport == "json" ? local.LegacyUrl : local.BattleUrl;
    }

    /// <summary>
    /// Sets the transport flag before Init, because the session asks _config which transport to
    /// use. The same _config object is returned on each call, so a later change to the flag would
    /// reach a running session.
    /// </summary>
    AvNetworkManager Session(string transport, string url)
    {
        _config.ENABLE_PROTOBUG_MODE = transport == "protobuf";
        var session = new SceneObject("battle session").AddComponent<AvNetworkManager>();
        session.Config = () => _config;
        session.BattleUrl = url;
        session.Init();
        // the steps here outrun the wall clock, and the server answers a keep-alive in wall time
        if (session.Client() is { } json) json.pingTimeOut = 3600f;
        // The flag is read when the test ends, and so picks the transport in use at that time.
        // Client() may give null, in which case nothing needs closing.
        _owned.Add(new Closer(() =>
        {
            if (session.IsEnableProtobug()) session.Protobuf.DisconnectToServer();
            else session.Client()?.MakeDisconnect();
        }));
        return session;
    }

    int Count(MessageBusType t) { lock (_bus) return _bus.Count(b => b.Type == t); }

    /// <summary>
    /// Throws when no notice of the type has come or its data is of another class, so callers wait
    /// on Count first.
    /// </summary>
    T Last<T>(MessageBusType t) where T : class { lock (_bus) return (T)_bus.Last(b => b.Type == t).Data!; }

    /// <summary>
    /// Gives null when nothing matches yet, which makes it fit for polling in StepUntil. Notices
    /// whose data is null or of another class are passed over.
    /// </summary>
    T? Find<T>(MessageBusType t, Func<T, bool> match) where T : class
    {
        lock (_bus) return _bus.Where(b => b.Type == t).Select(b => b.Data).OfType<T>().FirstOrDefault(match);
    }

    void Connect(AvNetworkManager session)
    {
        object? connected = null;
        // The callback just stores its argument; the frames stepped below are what let it arrive.
        session.Connect(c => connected = c);
        Host.StepUntil(() => connected != null);
        Assert.IsType<MC_S_Connected>(connected);
        Assert.True(session.IsConnected);
    }

    /// <summary>
    /// Sends through the static entry point and steps frames until the callback delivers. Use it
    /// for requests that get a reply record: for one without, such as auto mode over protobuf, the
    /// wait would run out. The type check is exact, so a subclass of T fails too.
    /// </summary>
    T Ask<T>(BaseRequest request) where T : BaseResponse
    {
        BaseResponse? reply = null;
        AvNetworkManager.SendRequestToServer(request, typeof(T), r => reply = r);
        Host.StepUntil(() => reply != null, 15, request.GetType().Name + " reply");
        return Assert.IsType<T>(reply);
    }

    void LogIn(AvNetworkManager session, string name = "Ann")
    {
        Connect(session);
        // The id is built from the name, so "Ann" logs in as "user-Ann"; the server has to send
        // both back unchanged.
        var login = Ask<ResponseLogin>(new RequestLogin("user-" + name, name, 5, 3, 2, 1, 1, 1100, "VN"));
        Assert.Equal(1, login.result_code);
        Assert.Equal(("user-" + name, name), (login.user_id, login.user_name));
        Assert.False(string.IsNullOrEmpty(login.sid));
        // as the lobby does
        session.SID = login.sid;
        session.PlayerId = login.user_id;
        session.PlayerName = login.user_name;
        session.IsLogin = true;
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_quick_match_runs_from_matchmaking_to_the_finish(string transport)
    {
        // A process of its own has a fresh key prefix, so matchmaking cannot draw in players of
        // other tests.
        var server = Own(BattleProcess.Start(legacy: true));
        var url = UrlOf(server, transport);
        var session = Session(transport, url);
        LogIn(session);
        var bot = Own(BattleBot.Of(transport, url, "bot")).Login();

        // matchmaking: the reply of 17 is not read; the room comes with 210
        AvNetworkManager.SendRequestToServer(new RequestJoinTournament(), typeof(ResponseJoinRoom), null);
        bot.Send(new RequestJoinTournament());
        Host.StepUntil(() => Count(MessageBusType.Evt_Tour_Join_Status) == 1);
        var picked = Last<M_S_Join_Tournament_Status>(MessageBusType.Evt_Tour_Join_Status);
        // Sorted, because the order in which the two were seated is not under test here.
        Assert.Equal(new[] { "Ann", "bot" }, picked.room!.list_player_view!.Select(p => p.user_name).Order());
        Assert.True(picked.room.auto_mode);
        Assert.Equal(4, picked.room.max_player);
        // The test stores the room itself; the later checks of room_id compare against this value.
        session.Room = picked.room;
        session.RoomId = picked.room_id;

        // a third player joins the counting room: 201
        var late = Own(BattleBot.Of(transport, url, "late")).Login();
        late.Send(new RequestJoinTournament());
        // Looks for the member count and not for a number of notices, so other join notices do not
        // matter.
        Host.StepUntil(() => Find<M_S_Join_Room_Status>(MessageBusType.Evt_Room_Join_Status, j => j.room!.menber_count == 3) != null);

        // the room starts by itself: 202, then everyone's ready: 205
        Host.StepUntil(() => Count(MessageBusType.Evt_Room_MoveTo_Gameplay) == 1);
        Assert.Equal(session.RoomId, Last<M_S_Move_To_Game_Play>(MessageBusType.Evt_Room_MoveTo_Gameplay).room_id);
        Ask<ResponseSyncReady>(new RequestSyncReady(120));
        bot.Send(new RequestSyncReady(120));
        late.Send(new RequestSyncReady(120));
        Host.StepUntil(() => Count(MessageBusType.Evt_Room_Ready_To_Play) == 1);
        Assert.True(Count(MessageBusType.Evt_Room_Sync_Status) >= 1);

        // progress both ways: 207
        Ask<ResponseSyncBehavior>(new RequestSyncBehavior(new SyncDataView(1, 12, 3, 1, 640)));
        // Waits for the exact score, because the bot may also hear progress that is not Ann's.
        bot.Await<M_S_SyncUserBehavior>(e => e.new_sync_data!.Any(p => p.user_name == "Ann" && p.score == 640));
        bot.Progress(1, 20, 900);
        Host.StepUntil(() => Find<M_S_SyncUserBehavior>(MessageBusType.Evt_SyncBehaviorToRoom, s => s.new_sync_data!.Any(p => p.user_name == "bot" && p.score == 900)) != null);

        // everyone out: 206, by score
        late.Progress(2, 1, 10);
        bot.Progress(2, 20, 900);
        Ask<ResponseSyncBehavior>(new RequestSyncBehavior(new SyncDataView(2, 12, 3, 1, 700)));
        Host.StepUntil(() => Count(MessageBusType.Evt_Room_Finish) == 1);
        var finish = Last<M_S_Finish>(MessageBusType.Evt_Room_Finish);
        // Not sorted, unlike the check after matchmaking: the order is what is tested. The last
        // scores are 900 for bot, 700 for Ann and 10 for late.
        Assert.Equal(new[] { "bot", "Ann", "late" }, finish.room!.list_player_view!.Select(p => p.user_name));
        Assert.Equal(0, Count(MessageBusType.Evt_Online_Disconnect));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Chat_reaches_both_players_and_the_sender_and_auto_mode_answers_by_transport(string transport)
    {
        // Uses the shared local server, where other rooms may exist, so the room is later looked
        // up by its unique_id.
        var url = LocalUrl(transport);
        var session = Session(transport, url);
        LogIn(session);
        var bot = Own(BattleBot.Of(transport, url, "friend")).Login();
        var made = Ask<ResponseCreateCustom>(new RequestCreateCustom("Ann's room"));
        Assert.Equal(1, made.result_code);
        Assert.Equal(session.SID, made.room!.owner_room_id);
        session.Room = made.room;
        session.RoomId = made.room.room_id;
        // Joining takes the unique_id, while the session keeps room_id for its own requests.
        Assert.Equal(1, bot.Request<ResponseJoinRoomCustom>(new RequestJoinRoomCustom(made.room.unique_id))!.result_code);
        Host.StepUntil(() => Count(MessageBusType.Evt_Room_Join_Status) == 1);

        Ask<ResponseChatRoom>(new RequestChatRoom("hello there"));
        Host.StepUntil(() => Count(MessageBusType.Evt_Room_Chat) == 1);
        var mine = Last<M_S_Chat_Room>(MessageBusType.Evt_Room_Chat);
        Assert.Equal(("hello there", session.SID, "Ann", session.RoomId), (mine.content, mine.user_chat_sid, mine.user_name, mine.room_id));
        var heard = bot.Await<M_S_Chat_Room>();
        Assert.Equal(("hello there", session.SID), (heard.content, heard.user_chat_sid));
        bot.Send(new RequestChatRoom("hi Ann"));
        // The total is 2 because Ann's own message, echoed to her, was the first.
        Host.StepUntil(() => Count(MessageBusType.Evt_Room_Chat) == 2);
        Assert.Equal(bot.Sid, Last<M_S_Chat_Room>(MessageBusType.Evt_Room_Chat).user_chat_sid);

        // Counted by hand and not through Ask, because one of the two transports gives no reply
        // here and Ask would fail.
        int replies = 0;
        AvNetworkManager.SendRequestToServer(new RequestAutoPlayMode(false, session.RoomId), typeof(ResponseAutoPlayMode), _ => replies++);
        if (transport == "protobuf")
        {
            // no reply record: the room's mode comes with 211
            Host.StepUntil(() => Count(MessageBusType.Evt_Set_Auto_Mode) == 1);
            Assert.False(Last<M_S_Set_Auto_Mode>(MessageBusType.Evt_Set_Auto_Mode).room!.auto_mode);
            Assert.Equal(0, replies);
            Assert.False(bot.Await<M_S_Set_Auto_Mode>().room!.auto_mode);
        }
        else
        {
            // the JSON transport reads the reply the caller named, and has no 211
            Host.StepUntil(() => replies == 1);
            // Gives a stray 211 time to arrive before its absence is asserted.
            Host.StepSeconds(0.3f);
            Assert.Equal(0, Count(MessageBusType.Evt_Set_Auto_Mode));
            // With no notice to read the mode from, the room is fetched again to show that the
            // change took effect.
            Assert.False(Ask<ResponseRoomInfo>(new RequestRoomInfo(session.RoomId)).room!.auto_mode);
        }

        var list = Ask<ResponseAllAvailableRoom>(new RequestAllAvailableRoom());
        // Contains and not an exact list, as the shared server may hold more rooms. The two
        // members are Ann and the bot.
        Assert.Contains(list.list_room!, r => r.unique_id == made.room.unique_id && r.menber_count == 2 && r.CompareWithStatus() == 1);
        Assert.Equal(made.room.room_name, Ask<ResponseRoomInfo>(new RequestRoomInfo(session.RoomId)).room!.room_name);
        Assert.Equal(1, Ask<ResponseLeaveRoom>(new RequestLeaveRoom()).result_code);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_drop_by_the_server_posts_2000_once_and_clears_the_room_and_ids(string transport)
    {
        var session = Session(transport, LocalUrl(transport));
        LogIn(session);
        var made = Ask<ResponseCreateCustom>(new RequestCreateCustom("big talk"));
        // Filled in so that the clearing checked below has something to clear.
        session.Room = made.room;
        session.RoomId = made.room!.room_id;
        // a frame over the server's limit closes the connection
        AvNetworkManager.SendRequestToServer(new RequestChatRoom(new string('x', 100_000)), typeof(ResponseChatRoom), null);
        Host.StepUntil(() => Count(MessageBusType.Evt_Online_Disconnect) == 1);
        // The extra second would let a second notice show up; the count must still be 1 after it.
        Host.StepSeconds(1f);
        Assert.Equal(1, Count(MessageBusType.Evt_Online_Disconnect));
        Assert.False(session.IsConnected);
        Assert.False(session.IsLogin);
        Assert.Null(session.Room);
        // The ids go back to empty strings, not to null.
        Assert.Equal(("", "", ""), (session.RoomId, session.SID, session.PlayerId));
        // The chat request above got no answer, so this shows that a lost connection also empties
        // the table of waiting requests.
        if (transport == "json") Assert.Equal(0, session.Client()!.PendingRequests);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_refused_connection_posts_2000_and_never_calls_back(string transport)
    {
        // Binding to port 0 lets the system pick a free port. The number is read while the
        // listener is up, and after Stop nothing listens there, so a connection is refused.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        var closed = ((System.Net.IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        var session = Session(transport, $"http://127.0.0.1:{closed}");
        int callbacks = 0;
        session.Connect(_ => callbacks++);
        Host.StepUntil(() => Count(MessageBusType.Evt_Online_Disconnect) == 1);
        // Leaves room for a late callback or a repeated notice before both counts are compared.
        Host.StepSeconds(0.5f);
        Assert.Equal((1, 0), (Count(MessageBusType.Evt_Online_Disconnect), callbacks));
        Assert.False(session.IsConnected);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Maintenance_answers_the_login_with_minus_120_and_empty_ids(string transport)
    {
        // The setting goes to a process of this test's own, so the shared server keeps accepting
        // logins.
        var server = Own(BattleProcess.Start(env: new Dictionary<string, string> { ["TESSERA_BATTLE_MAINTENANCE"] = "1" }, legacy: true));
        var session = Session(transport, UrlOf(server, transport));
        // Connect and not LogIn, because LogIn insists on result 1 and a filled sid.
        Connect(session);
        var login = Ask<ResponseLogin>(new RequestLogin("u", "n"));
        // The ids come back empty although the request carried "u" and "n".
        Assert.Equal((-120, "", "", ""), (login.result_code, login.sid, login.user_id, login.user_name));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Two_processes_share_a_room_and_one_that_ends_ends_only_its_players(string transport)
    {
        // The common prefix is what lets the two processes share rooms. The game sits on the
        // second and the bot on the first, so killing the second leaves the bot connected.
        var prefix = BattleProcess.NewPrefix();
        var first = Own(BattleProcess.Start(prefix, legacy: true));
        var second = Own(BattleProcess.Start(prefix, legacy: true));
        var session = Session(transport, UrlOf(second, transport));
        LogIn(session);
        var bot = Own(BattleBot.Of(transport, UrlOf(first, transport), "far")).Login();

        // Takes both players from matchmaking to a started battle. It runs twice in this test, so
        // its waits must not be satisfied by what the first battle left in _bus or in the bot's
        // history.
        void Match()
        {
            int before = Count(MessageBusType.Evt_Tour_Join_Status);
            AvNetworkManager.SendRequestToServer(new RequestJoinTournament(), typeof(ResponseJoinRoom), null);
            bot.Send(new RequestJoinTournament());
            // Relative to the count on entry: 1 for the first match, 2 for the second.
            Host.StepUntil(() => Count(MessageBusType.Evt_Tour_Join_Status) == before + 1);
            var picked = Last<M_S_Join_Tournament_Status>(MessageBusType.Evt_Tour_Join_Status);
            session.Room = picked.room;
            session.RoomId = picked.room_id;
            // Matched by room id, since the notice of an earlier battle is still in the log.
            Host.StepUntil(() => Find<M_S_Move_To_Game_Play>(MessageBusType.Evt_Room_MoveTo_Gameplay, m => m.room_id == session.RoomId) != null);
            Ask<ResponseSyncReady>(new RequestSyncReady(50));
            bot.Send(new RequestSyncReady(50));
            bot.Await<M_S_Ready_Play_Room>(e => e.room!.room_id == picked.room_id);
        }

        Match();
        Ask<ResponseSyncBehavior>(new RequestSyncBehavior(new SyncDataView(1, 5, 0, 0, 300)));
        bot.Await<M_S_SyncUserBehavior>(e => e.new_sync_data!.Any(p => p.user_name == "Ann" && p.score == 300));
        bot.Progress(1, 6, 310);
        Host.StepUntil(() => Find<M_S_SyncUserBehavior>(MessageBusType.Evt_SyncBehaviorToRoom, s => s.new_sync_data!.Any(p => p.user_name == "far" && p.score == 310)) != null);
        bot.Progress(2, 6, 310);
        Ask<ResponseSyncBehavior>(new RequestSyncBehavior(new SyncDataView(2, 5, 0, 0, 300)));
        Host.StepUntil(() => Count(MessageBusType.Evt_Room_Finish) == 1);
        var firstRoom = session.RoomId;
        bot.Await<M_S_Finish>(e => e.room_id == firstRoom);
        // Time for a duplicate to show, for instance if both processes announced the finish.
        Host.StepSeconds(0.5f);
        Assert.Equal(1, Count(MessageBusType.Evt_Room_Finish));

        // a second battle; the game's process ends in the middle of it
        Match();
        var roomId = session.RoomId;
        // Kill and not Stop: a process that is asked to end lets its players leave first, and the
        // case here is a crash.
        second.Kill();
        Host.StepUntil(() => Count(MessageBusType.Evt_Online_Disconnect) == 1, 90);
        Assert.False(session.IsLogin);
        // The bot hears through the surviving process that Ann now has status 3. The room id keeps
        // events of the first battle from matching.
        bot.Await<M_S_SyncUserBehavior>(e => e.room_id == roomId && e.new_sync_data!.Any(p => p.user_name == "Ann" && p.game_status == 3));
        // With Ann gone, the bot's own report of status 2 is enough to finish the room.
        bot.Progress(2, 1, 20);
        var finish = bot.Await<M_S_Finish>(e => e.room_id == roomId);
        // The bot's score of 20 puts it ahead of Ann, who sent no progress in this battle.
        Assert.Equal(new[] { "far", "Ann" }, finish.room!.list_player_view!.Select(p => p.user_name));
        Host.StepSeconds(1f);
        Assert.Equal(1, Count(MessageBusType.Evt_Online_Disconnect));
    }
}
