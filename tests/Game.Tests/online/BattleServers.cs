/*
 * Supplies what the online tests play against: a node battle server process and bots that act as
 * other players. BattleProcess.Start launches the server on free ports and returns once it has
 * printed them; Stop ends it gently and Kill abruptly. A bot's constructor blocks until it is
 * connected, after which Login fills its Sid. The transports hand incoming events to Received from
 * their own threads, which queues them, and the test's thread moves them into a history when it
 * calls Await or Saw. The two bot classes differ just in how they connect, encode and map codes to
 * record classes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brivelo.server.protobuf.KM.Dataclass;
using Game.Tests.Startup;
using Platform.Battle;

namespace Game.Tests.Online;

/// <summary>A battle process of the test's own on a free port, beside the one servers/start.sh runs, on the same
/// Redis: quick timings, and a key prefix of its own unless it is to share rooms with another process.</summary>
public sealed partial class BattleProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _output = new();

    BattleProcess(Process process, int port, int legacyPort) { _process = process; Port = port; LegacyPort = legacyPort; }

    public int Port { get; }
    public int LegacyPort { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public string LegacyUrl => $"http://127.0.0.1:{LegacyPort}";

    /// <summary>A fresh key prefix: a process started with it shares rooms only with those given the same.</summary>
    public static string NewPrefix() => "battle-dotnet-" + Guid.NewGuid().ToString("N")[..8] + ":";

    /// <summary>
    /// Brings up the shared local servers first, then blocks for up to 20 seconds until the new
    /// process announces its ports. Without a prefix it gets a fresh one, and so shares rooms with
    /// no other process.
    /// </summary>
    public static BattleProcess Start(string? prefix = null, IReadOnlyDictionary<string, string>? env = null, bool legacy = false)
    {
        LocalServers.Ensure();
        var root = LocalServers.Root;
        // Port 0 lets the system choose, so several processes can run side by side; the real
        // numbers are read from the output. The legacy port is 0 or -1 depending on whether the
        // caller asked for the 0.9 mode.
        var psi = new ProcessStartInfo("node", new[] { Path.Combine(root, "servers", "battle", "index.js"), "--port", "0", "--legacy-port", legacy ? "0" : "-1" })
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["TESSERA_BATTLE_PREFIX"] = prefix ?? NewPrefix();
        psi.Environment["TESSERA_BATTLE_AUTO_START"] = "1";
        psi.Environment["TESSERA_BATTLE_READY_WAIT"] = "5";
        psi.Environment["TESSERA_BATTLE_LIVENESS"] = "1";
        // Applied last, so a caller's value replaces a default set above, the prefix included.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        // Completed from the output reader's thread; the option keeps continuations off that
        // thread. The first outcome wins, as later TrySet calls do nothing.
        var started = new TaskCompletionSource<(int, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) =>
        {
            // A null line means the output has closed. Before the ports are known this fails the
            // start with the output so far; afterwards it has no effect, because the task is
            // already complete.
            if (e.Data == null) { started.TrySetException(new InvalidOperationException("the battle process ended: " + string.Join("\n", lines))); return; }
            lock (lines) lines.Add(e.Data);
            var m = StartedLine().Match(e.Data);
            if (m.Success) started.TrySetResult((int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                m.Groups[2].Success ? int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : 0));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        // Started after the handlers are attached, so no line is missed. Both streams are drained,
        // since a child whose pipe fills up would block on writing.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Wait gives false on a timeout, and the process tree is then killed so that it does not
        // linger. If the process ended early, Wait itself throws, with the exception set above
        // inside an AggregateException.
        if (!started.Task.Wait(TimeSpan.FromSeconds(20))) { p.Kill(true); throw new TimeoutException("the battle process did not start: " + string.Join("\n", lines)); }
        var (port, legacyPort) = started.Task.Result;
        var bp = new BattleProcess(p, port, legacyPort);
        bp._output.AddRange(lines);
        return bp;
    }

    /// <summary>
    /// The second port is optional: "on port 4101, 0.9 mode on port 4102" gives 4101 and 4102,
    /// while "on port 4101" alone gives 4101 and 0. If the server's wording changes, Start times
    /// out.
    /// </summary>
    [GeneratedRegex(@"on port (\d+)(?:, 0\.9 mode on port (\d+))?")]
    private static partial Regex StartedLine();

    /// <summary>Ends the process at once, as a crash would: its players' connections drop and its liveness key
    /// lapses.</summary>
    public void Kill()
    {
        // _disposed is tested first because HasExited throws on a disposed Process.
        if (_disposed || _process.HasExited) return;
        // Takes child processes down too, then waits up to 10 seconds, so that on return the
        // connections are normally gone.
        _process.Kill(true);
        _process.WaitForExit(10_000);
    }

    /// <summary>
    /// Set in Dispose after Stop has run; set earlier, it would make Stop return without ending the
    /// process.
    /// </summary>
    bool _disposed;

    /// <summary>Ends the process as stop.sh does: its players leave their rooms before it goes.</summary>
    public void Stop()
    {
        if (_disposed || _process.HasExited) return;
        // Sent with the kill command because Process.Kill ends a process outright and gives it no
        // chance to let its players leave.
        using (var term = Process.Start("kill", new[] { "-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) term.WaitForExit();
        // A process that ignores the signal for 10 seconds is killed.
        if (!_process.WaitForExit(10_000)) Kill();
    }

    public void Dispose()
    {
        // On a second call Stop returns at once and the check below ends the method, so disposing
        // twice does no harm.
        Stop();
        if (_disposed) return;
        _disposed = true;
        _process.Dispose();
    }
}

/// <summary>A player of a room that speaks the protocol straight over one transport, from worker threads: what
/// another game at the other end of the room would send. Replies and events come back as the game's records.</summary>
public abstract class BattleBot : IDisposable
{
    /// <summary>
    /// Filled by the transport's threads and emptied by whoever calls Await or Saw.
    /// </summary>
    readonly BlockingCollection<M_S_Base> _incoming = new();
    /// <summary>
    /// What has been taken from the queue, matching or not. Nothing is removed, so an event can be
    /// awaited after it came, and the same event can satisfy two calls; tests that need a later one
    /// filter by room id or score.
    /// </summary>
    readonly List<M_S_Base> _seen = new();

    protected BattleBot(string name) { Name = name; }

    public string Name { get; }
    public string Sid { get; private set; } = "";

    /// <summary>A bot of the transport the game uses in a test: "protobuf" or "json".</summary>
    public static BattleBot Of(string transport, string url, string name) =>
        transport == "json" ? new JsonBot(url, name) : new ProtobufBot(url, name);

    /// <summary>
    /// A null is an event that gave no record, and it is dropped here so that Await need not check
    /// for it.
    /// </summary>
    protected void Received(M_S_Base? record) { if (record != null) _incoming.Add(record); }

    /// <summary>Sends <paramref name="request"/> and waits for its reply record (null: none comes for its type).</summary>
    public abstract T? Request<T>(BaseRequest request) where T : BaseResponse;

    /// <summary>
    /// The user id carries a prefix, so the bot "late" logs in as "bot-late" while its visible name
    /// stays "late".
    /// </summary>
    public BattleBot Login() => Login("bot-" + Name, "JP");

    /// <summary>Logs in as <paramref name="userId"/> from <paramref name="country"/>.</summary>
    public BattleBot Login(string userId, string country)
    {
        var r = Request<ResponseLogin>(new RequestLogin(userId, Name, 1, 2, 3, 4, 0, 1000, country))!;
        Assert.Equal(1, r.result_code);
        Sid = r.sid ?? "";
        // Returned so that creating, owning and logging in a bot can be one expression.
        return this;
    }

    /// <summary>Sends <paramref name="request"/> and waits for its acknowledgement, whatever it says.</summary>
    public void Send(BaseRequest request) => Request<BaseResponse>(request);

    /// <summary>
    /// Good and bad are sent as 0: Progress(2, 20, 900) reports status 2, 20 perfect and score 900.
    /// A result other than 1 fails the test.
    /// </summary>
    public void Progress(int status, int perfect, int score) =>
        Assert.Equal(1, Request<ResponseSyncBehavior>(new RequestSyncBehavior(new SyncDataView(status, perfect, 0, 0, score)))!.result_code);

    /// <summary>The first event of type <typeparamref name="T"/> (seen or to come) that <paramref name="match"/> accepts.</summary>
    public T Await<T>(Func<T, bool>? match = null, double seconds = 15) where T : M_S_Base
    {
        // The history comes first, so an event that arrived while the test was busy elsewhere is
        // found without waiting.
        lock (_seen)
        {
            foreach (var e in _seen) if (e is T t && (match == null || match(t))) return t;
        }
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // Waits in slices of 50 ms so that the deadline is checked again even when nothing
            // arrives.
            if (!_incoming.TryTake(out var e, 50)) continue;
            // Kept even when it does not match, because a later Await may ask for it.
            lock (_seen) _seen.Add(e);
            if (e is T t && (match == null || match(t))) return t;
        }
        throw new TimeoutException($"bot {Name} waited {seconds} s for {typeof(T).Name}");
    }

    /// <summary>
    /// Takes what has already arrived and does not wait, so false means "not so far". The events it
    /// drains stay available to Await.
    /// </summary>
    public bool Saw<T>() where T : M_S_Base
    {
        while (_incoming.TryTake(out var e)) lock (_seen) _seen.Add(e);
        lock (_seen) return _seen.OfType<T>().Any();
    }

    public abstract void Dispose();
}

/// <summary>A bot over Socket.IO 4 with protobuf envelopes.</summary>
public sealed class ProtobufBot : BattleBot
{
    /// <summary>
    /// The event codes to subscribe to; a code left out here would not reach Await.
    /// </summary>
    static readonly int[] Codes = { 201, 202, 203, 204, 205, 206, 207, 208, 209, 210, 211 };
    readonly IBattleSocket _socket;

    public ProtobufBot(string url, string name) : base(name)
    {
        _socket = new SocketIoBattleSocket(url, new BattleSocketOptions { Namespace = "/gameserver" });
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Whichever comes first, connection or error, settles the constructor's wait; an error
        // after the connection is ignored here.
        _socket.Connected += () => up.TrySetResult();
        _socket.Error += e => up.TrySetException(new InvalidOperationException(e));
        foreach (var code in Codes)
        {
            // The handler receives just the bytes, so it captures the code it was registered for
            // and passes it on for decoding.
            var c = code;
            _socket.On(c.ToString(System.Globalization.CultureInfo.InvariantCulture), b => Received(M_S_Base.FromEnvelope(c, BattleProtocol.TryParse(GeneralEmitFromServer.Parser, b))));
        }
        // Opened after the handlers are in place, so that neither the connection nor an early
        // event is missed.
        _socket.Open();
        if (!up.Task.Wait(TimeSpan.FromSeconds(15))) throw new TimeoutException($"bot {name} did not connect");
    }

    /// <summary>
    /// Blocks up to 10 seconds for the acknowledgement. The result is null when the request type
    /// has no reply record or the record is not a T. The class constraint is repeated because an
    /// override needs it for T? to mean a nullable reference.
    /// </summary>
    public override T? Request<T>(BaseRequest request) where T : class
    {
        var done = new TaskCompletionSource<GeneralResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A missing payload is parsed as no bytes, which gives a response with default values and
        // still ends the wait.
        _socket.Emit("request", BattleProtocol.Encode(BattleProtocol.ToEnvelope(request)), b => done.TrySetResult(GeneralResponse.Parser.ParseFrom(b ?? Array.Empty<byte>())));
        if (!done.Task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException($"bot {Name}: no reply to {request.GetType().Name}");
        return BattleProtocol.ToResponse(request.type, done.Task.Result) as T;
    }

    public override void Dispose() => _socket.Close();
}

/// <summary>A bot over Socket.IO 0.9 with JSON records.</summary>
public sealed class JsonBot : BattleBot
{
    /// <summary>
    /// Event names to the record class their JSON is read into; names not listed are ignored.
    /// </summary>
    static readonly Dictionary<string, Type> Records = new()
    {
        ["201"] = typeof(M_S_Join_Room_Status), ["202"] = typeof(M_S_Move_To_Game_Play), ["203"] = typeof(M_S_Sync_Room_Status),
        ["204"] = typeof(M_S_Room_Error_To_Play), ["205"] = typeof(M_S_Ready_Play_Room), ["206"] = typeof(M_S_Finish),
        ["207"] = typeof(M_S_SyncUserBehavior), ["208"] = typeof(M_S_Chat_Room), ["209"] = typeof(M_S_KickOff_Room),
        ["210"] = typeof(M_S_Join_Tournament_Status), ["211"] = typeof(M_S_Set_Auto_Mode),
    };
    /// <summary>
    /// Request type to reply class, needed because the class to read is chosen by the request and
    /// not by the answer. Types 11 and 17 share one. A request type missing here throws in Request
    /// after its answer has come.
    /// </summary>
    static readonly Dictionary<int, Type> Replies = new()
    {
        [2] = typeof(ResponsePing), [10] = typeof(ResponseLogin), [11] = typeof(ResponseJoinRoom), [12] = typeof(ResponseLeaveRoom),
        [13] = typeof(ResponseSyncReady), [14] = typeof(ResponseMoveToGamePlay), [15] = typeof(ResponseSyncBehavior),
        [17] = typeof(ResponseJoinRoom), [18] = typeof(ResponseAutoPlayMode), [31] = typeof(ResponseCreateCustom),
        [32] = typeof(ResponseJoinRoomCustom), [33] = typeof(ResponseKickoutAPlayer), [34] = typeof(ResponseAllAvailableRoom),
        [36] = typeof(ResponseRoomInfo), [1001] = typeof(ResponseChatRoom),
    };
    readonly SocketIo09Client _client;
    /// <summary>
    /// Set when the client opens. The constructor returns after the server's event "1", so requests
    /// made later can rely on it.
    /// </summary>
    SocketIo09Endpoint? _endpoint;

    public JsonBot(string url, string name) : base(name)
    {
        _client = new SocketIo09Client(new Uri(url));
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _client.Opened += () => _endpoint = _client.Of("/gameserver");
        _client.Error += e => joined.TrySetException(new InvalidOperationException(e));
        _client.Message += m =>
        {
            // Event "1" marks the bot as joined and is not passed on as a record.
            if (m.Name == "1") joined.TrySetResult();
            else if (Records.TryGetValue(m.Name, out var t)) Received(BattleJson.Read(m.FirstArgument, t) as M_S_Base);
        };
        _client.Connect();
        if (!joined.Task.Wait(TimeSpan.FromSeconds(15))) throw new TimeoutException($"bot {name} did not connect");
    }

    public override T? Request<T>(BaseRequest request) where T : class
    {
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _endpoint!.Emit("request", BattleJson.Write(request), a => done.TrySetResult(a));
        if (!done.Task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException($"bot {Name}: no reply to {request.GetType().Name}");
        // Read into the class listed for the request type; null when that class is not a T, while
        // Send accepts them all by asking for the base class.
        return BattleJson.Read(done.Task.Result, Replies[request.type]) as T;
    }

    public override void Dispose() => _client.Dispose();
}
