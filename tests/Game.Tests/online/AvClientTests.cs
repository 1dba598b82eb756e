/*
 * Exercises the JSON battle client through its session, mostly without a server: replies are
 * written into waiting request units by Acknowledge, and server events are handed to Receive. Both
 * take effect only at a pump, which runs callbacks and posts records to the bus, and the bus
 * delivers at a Host.Step. The connection tests use a closed port, a forced offline state and a
 * local server that leaves pings unanswered. The constructor collects four kinds of bus message in
 * _bus, where a disconnect should be counted once however the connection ends.
 */
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Tests.Framework;
using Platform.Battle;
using Tessera;

namespace Game.Tests.Online;

/// <summary>The older JSON transport's main-thread pump, keep-alive and failures.</summary>
[Trait("Uses", "servers")]
public sealed class AvClientTests : HeadlessTest
{
    /// <summary>
    /// With this flag false, the session's Client() is the AvClient that these tests drive. The
    /// flag has to be in place before Init, which NewSession sees to.
    /// </summary>
    readonly GameConfigModel _config = new() { ENABLE_PROTOBUG_MODE = false };
    readonly List<(MessageBusType Type, object? Data)> _bus = new();
    /// <summary>
    /// Server processes started by a test. Dispose ends them before the base class cleans up, so a
    /// server does not outlive a test whose assertion failed.
    /// </summary>
    readonly List<IDisposable> _owned = new();

    public AvClientTests()
    {
        // Only these four types are collected. Events of other kinds, such as the 211 sent in one
        // test, leave no entry in _bus.
        foreach (var t in new[] { MessageBusType.Evt_Room_Join_Status, MessageBusType.Evt_Room_Finish, MessageBusType.Evt_Kick_out, MessageBusType.Evt_Online_Disconnect })
            MessageBus.Subscribe(t, m => _bus.Add((t, m.data)));
    }

    public override void Dispose()
    {
        foreach (var o in _owned) o.Dispose();
        base.Dispose();
    }

    int Count(MessageBusType t) => _bus.Count(b => b.Type == t);

    (AvNetworkManager Session, AvClient Client) NewSession(string? url = null)
    {
        // Config and BattleUrl are set before Init, which registers the record types and makes the
        // client available. Without a url the address is only a placeholder, as those tests do not
        // reach a server.
        var session = new SceneObject("battle session").AddComponent<AvNetworkManager>();
        session.Config = () => _config;
        session.BattleUrl = url ?? "http://127.0.0.1:9";
        session.Init();
        return (session, session.Client()!);
    }

    /// <summary>
    /// Stands in for a server reply. The lock is the client's own for its request units, and the
    /// data is written before the flag, so a pump never sees a unit marked as answered without its
    /// text.
    /// </summary>
    static void Acknowledge(RequestUnit unit, string? json)
    {
        lock (AvClient.lockRequest)
        {
            unit.receivedData = json;
            unit.isReceivedData = true;
        }
    }

    [Fact]
    public void An_acknowledgement_completes_its_own_request_on_the_next_pump()
    {
        var (_, client) = NewSession();
        var got = new List<string>();
        client.SendRequest(new RequestLeaveRoom(), typeof(ResponseLeaveRoom), r => got.Add("first " + ((ResponseLeaveRoom)r).extra));
        client.SendRequest(new RequestLeaveRoom(), typeof(ResponseLeaveRoom), r => got.Add("second " + ((ResponseLeaveRoom)r).extra));
        var units = client.Units();
        // The second request is answered first, to show that replies are matched to their own unit
        // and not to the oldest one waiting. The callback runs in Pump, so the list is still empty
        // before it.
        Acknowledge(units[1], """{"result_code":1,"extra":"b"}""");
        Assert.Empty(got);
        client.Pump();
        Assert.Equal(new[] { "second b" }, got);
        Assert.Same(units[0], Assert.Single(client.Units()));

        // an unreadable acknowledgement removes its unit and calls nothing
        Acknowledge(units[0], "[not json");
        client.Pump();
        Assert.Single(got);
        Assert.Empty(client.Units());
    }

    [Fact]
    public void A_reply_callback_may_send_again()
    {
        var (_, client) = NewSession();
        int replies = 0;
        // The callback sends while the pump is still working through the units, so the pump must
        // tolerate an addition. The new request waits for its own reply: the count is 1 after the
        // first pump and 2 after the second.
        client.SendRequest(new RequestPing(), typeof(ResponsePing), _ =>
        {
            replies++;
            client.SendRequest(new RequestPing(), typeof(ResponsePing), _ => replies++);
        });
        Acknowledge(client.Units()[0], """{"result_code":1,"server_time":5}""");
        client.Pump();
        Assert.Equal(1, replies);
        var again = Assert.Single(client.Units());
        Acknowledge(again, """{"result_code":1}""");
        client.Pump();
        Assert.Equal(2, replies);
    }

    [Fact]
    public void Registrations_keep_the_first_type_and_the_last_callback()
    {
        var (session, client) = NewSession();
        session.RoomId = "r";
        client.RegisterHandler(201, typeof(M_S_KickOff_Room));
        object? first = null, second = null;
        client.RegisterHandlerWithCallback(1, typeof(MC_S_Connected), c => first = c, true);
        // This replaces the callback registered just above, so first stays null. With true as the
        // last argument the callback runs for one message only: of the ids "abc" and "again",
        // second keeps "abc".
        client.RegisterHandlerWithCallback(1, typeof(MC_S_Connected), c => second = c, true);
        client.Receive(new SocketIo09Message("/gameserver", "201", """{"room_id":"r","extra":"e","room":{"room_id":"r","menber_count":2}}"""));
        client.Receive(new SocketIo09Message("/gameserver", "1", """{"id":"abc"}"""));
        client.Receive(new SocketIo09Message("/gameserver", "1", """{"id":"again"}"""));
        client.Pump();
        Host.Step();
        // 201 stays with the record type Init registered first
        var join = Assert.IsType<M_S_Join_Room_Status>(_bus.Single(b => b.Type == MessageBusType.Evt_Room_Join_Status).Data);
        Assert.Equal(2, join.room!.menber_count);
        Assert.Null(first);
        Assert.Equal("abc", Assert.IsType<MC_S_Connected>(second).id);
    }

    [Fact]
    public void Unreadable_payloads_reach_the_bus_empty_unless_the_room_filter_drops_them()
    {
        var (session, client) = NewSession();
        session.RoomId = "r";
        // Missing, broken and non-object payloads each give a record with its fields unset. 201
        // and 209 are posted like that, but 206 passes the room filter, where an unset id does not
        // match "r", and is dropped.
        client.Receive(new SocketIo09Message("/gameserver", "201", null));
        client.Receive(new SocketIo09Message("/gameserver", "209", "[1,2"));
        client.Receive(new SocketIo09Message("/gameserver", "206", "\"text\""));
        client.Receive(new SocketIo09Message("/gameserver", "211", """{"room_id":"r"}"""));
        client.Receive(new SocketIo09Message("/gameserver", "open", null));
        client.Pump();
        Host.Step();
        Assert.Null(Assert.IsType<M_S_Join_Room_Status>(_bus.Single(b => b.Type == MessageBusType.Evt_Room_Join_Status).Data).room_id);
        Assert.IsType<M_S_KickOff_Room>(_bus.Single(b => b.Type == MessageBusType.Evt_Kick_out).Data);
        Assert.Equal(0, Count(MessageBusType.Evt_Room_Finish));
        Assert.Equal(0, Count(MessageBusType.Evt_Online_Disconnect));
    }

    [Fact]
    public void A_disconnect_event_ends_the_connection_at_the_end_of_the_same_pump()
    {
        var (session, client) = NewSession();
        session.IsLogin = true;
        int closed = 0;
        client.OnDisconnected += () => closed++;
        // This request is still waiting when the connection ends. Its unit must be removed without
        // a call, so the callback fails the test if it runs.
        client.SendRequest(new RequestPing(), typeof(ResponsePing), _ => Assert.Fail("a unit of an ended connection is answered"));
        client.Receive(new SocketIo09Message("/gameserver", "disconnect", null));
        client.Receive(new SocketIo09Message("/gameserver", "201", """{"room_id":"x"}"""));
        client.Pump();
        // The event is raised and IsLogin cleared inside Pump itself, while the bus message is
        // seen only after the step below.
        Assert.Equal(1, closed);
        Assert.False(session.IsLogin);
        Assert.Empty(client.Units());
        Host.Step();
        Assert.Equal(1, Count(MessageBusType.Evt_Online_Disconnect));
        // the message after it in the same pump was still processed
        Assert.Equal(1, Count(MessageBusType.Evt_Room_Join_Status));
    }

    [Fact]
    public void A_transport_error_posts_2000_once_raises_OnDisconnected_once_and_drops_the_waiting()
    {
        // Port 0 lets the system choose a free port, and stopping the listener leaves nothing
        // behind it, so the connection attempt is refused.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        var closedPort = ((System.Net.IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        var (session, client) = NewSession($"http://127.0.0.1:{closedPort}");
        int down = 0;
        client.OnDisconnected += () => down++;
        session.Connect(_ => Assert.Fail("connected"));
        AvNetworkManager.SendRequestToServer(new RequestPing(), typeof(ResponsePing), _ => Assert.Fail("answered"));
        Assert.Single(client.Units());
        Host.StepUntil(() => Count(MessageBusType.Evt_Online_Disconnect) >= 1);
        // A further second of frames gives a repeated failure time to show. Without it, the counts
        // of exactly 1 could be read too early.
        Host.StepSeconds(1f);
        Assert.Equal((1, 1), (Count(MessageBusType.Evt_Online_Disconnect), down));
        Assert.Empty(client.Units());
        Assert.False(session.IsConnected);
    }

    [Fact]
    public void Without_network_no_attempt_is_made_and_the_next_pump_posts_2000()
    {
        var (session, client) = NewSession();
        Reachability.ForcedOffline = true;
        session.Connect(_ => Assert.Fail("connected"));
        // No underlying client is created while offline, so the failure is reported without any
        // attempt to connect.
        Assert.Null(client.Client);
        Host.Step();
        Host.Step();
        Assert.Equal(1, Count(MessageBusType.Evt_Online_Disconnect));
    }

    [Fact]
    public void The_keep_alive_ends_a_connection_whose_pings_go_unanswered()
    {
        var server = BattleProcess.Start(env: new Dictionary<string, string> { ["TESSERA_BATTLE_LEGACY_PING_SILENT"] = "1" }, legacy: true);
        _owned.Add(server);
        var (session, client) = NewSession(server.LegacyUrl);
        // the steps outrun the wall clock: no keep-alive until the connection is up
        client.pingTimeOut = 3600f;
        object? up = null;
        session.Connect(c => up = c);
        Host.StepUntil(() => up != null);
        client.pingTimeOut = 4f;
        // Read just before StartJobs, which sends the first ping at once, so the measured times
        // begin at about 0.
        float start = Time.RealTime;
        client.StartJobs();
        var pingsAt = new List<double>();
        int seen = 0;
        double? endedAt = null;
        while (Time.RealTime - start < 20 && endedAt == null)
        {
            // Looks for a change in the number of pings once per frame, so each time is accurate
            // to about a frame and is rounded before the comparison. The limit of 20 seconds ends
            // the loop even if the connection is never dropped.
            if (client.PingsSent != seen) { seen = client.PingsSent; pingsAt.Add(Time.RealTime - start); }
            if (Count(MessageBusType.Evt_Online_Disconnect) > 0) endedAt = Time.RealTime - start;
            Host.Step();
        }
        // keep-alives at 0, 4, 8 and 12 s; the run at 16 s ends the connection, once
        Assert.Equal(new[] { 0, 4, 8, 12 }, pingsAt.Select(t => (int)Math.Round(t)));
        // If the connection never ended, -1 falls outside the range and fails the test with a
        // readable value.
        Assert.InRange(endedAt ?? -1, 15.95, 16.2);
        // Longer than one period of 4 s, so a keep-alive job still running after the end would
        // have time to post a second disconnect.
        Host.StepSeconds(5f);
        Assert.Equal(1, Count(MessageBusType.Evt_Online_Disconnect));
        Assert.False(session.IsConnected);
    }

    [Fact]
    public void A_keep_alive_reply_before_the_fourth_period_starts_the_count_again()
    {
        var server = BattleProcess.Start(env: new Dictionary<string, string> { ["TESSERA_BATTLE_LEGACY_PING_SILENT"] = "1" }, legacy: true);
        _owned.Add(server);
        var (session, client) = NewSession(server.LegacyUrl);
        // the steps outrun the wall clock: no keep-alive until the connection is up
        client.pingTimeOut = 3600f;
        object? up = null;
        session.Connect(c => up = c);
        Host.StepUntil(() => up != null);
        client.pingTimeOut = 4f;
        float start = Time.RealTime;
        client.StartJobs();
        // Nine seconds cover the pings at 0, 4 and 8 s, one short of the ping at 12 s and well
        // before the end that would come at 16 s.
        Host.StepSeconds(9f);
        Assert.Equal(3, client.PingsSent);
        // a late reply to the first keep-alive
        Acknowledge(client.Units()[0], """{"result_code":1,"server_time":1}""");
        // Runs on to 19 s, past the 16 s at which the connection would have ended had the late
        // reply not restarted the count.
        Host.StepSeconds(10f);
        Assert.Equal(0, Count(MessageBusType.Evt_Online_Disconnect));
        Assert.True(session.IsConnected);
        Host.StepUntil(() => Count(MessageBusType.Evt_Online_Disconnect) == 1);
        // from the reset at 9 s: pings at 12 (no count), 16, 20, 24, then the end at 28
        Assert.InRange(Time.RealTime - start, 27.9f, 29.1f);
    }
}
