using System;
using Brivelo.server.protobuf.KM.Dataclass;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Platform.Battle;
using Tessera;

namespace Game.Online;

/// <summary>The battle session's protobuf transport: Socket.IO to the "/gameserver" namespace, each request an
/// event "request" with one binary attachment holding a <see cref="GeneralRequest"/>, answered by its
/// acknowledgement's <see cref="GeneralResponse"/>; room events come as events named by their code. The socket
/// library calls back on worker threads: every notice, event and acknowledgement is handed to the main thread
/// before it touches the session or the bus, and one from a connection already dropped is ignored there.</summary>
public sealed class ProtobufServerManager : Keymoor.SingletonMonoDontDestroy<ProtobufServerManager>
{
    /// <summary>Period of the keep-alive timer, in seconds. The timer sends nothing: the socket library's own
    /// heartbeat notices a dead connection.</summary>
    public const float PING_TIME_OUT = 4f;

    /// <summary>The room events this transport listens to, in the order it registers them.</summary>
    public static readonly int[] EventCodes = { 1000, 201, 203, 205, 208, 202, 206, 204, 209, 207, 210, 211 };

    const string Tag = "BATTLE";

    // The library's one object is both the connection (the manager) and the namespace socket.
    IBattleSocket? socket;
    string? uri;
    BattleSocketOptions? socketoption;
    bool isConnectingHandShakeToServer;
    bool isLoginSuccessful;
    bool pingJobRunning;
    float sincePing;
    BattleSender? sender;

    /// <summary>Makes the connection to a server address (tests hand in their own).</summary>
    public Func<string, BattleSocketOptions, IBattleSocket> SocketFactory { get; set; } = static (url, options) => new SocketIoBattleSocket(url, options);

    /// <summary>The session whose login flag a disconnect clears: the one on this object, else the run's.</summary>
    public AvNetworkManager? Session { get; set; }

    /// <summary>The address the last connection was opened on (the server address and "/socket.io/").</summary>
    public string? Uri => uri;

    /// <summary>The options of the last connection.</summary>
    public BattleSocketOptions? Options => socketoption;

    /// <summary>Runs of the keep-alive timer so far.</summary>
    public int PingRuns { get; private set; }

    /// <summary>Opens a connection to <paramref name="serverUrl"/>; <paramref name="callback"/> gets a new
    /// <see cref="MC_S_Connected"/> once the namespace is connected. A failure posts bus 2000 instead.</summary>
    public void Connect(string serverUrl, Action<object>? callback)
    {
        // An earlier connection would stay open behind the new one: close it without a notice.
        DropSocket();
        socketoption = new BattleSocketOptions { Namespace = "/gameserver", Path = "/socket.io/", ConnectTimeout = TimeSpan.FromSeconds(30) };
        uri = serverUrl.TrimEnd('/') + "/socket.io/";
        IBattleSocket s;
        try { s = SocketFactory(serverUrl, socketoption); }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            Log.Warn($"{Tag}: no connection to an address that is not a server address ({e.Message})");
            DisconnectToServer();
            return;
        }
        socket = s;
        // made before the play: the sending side's ring allocates nothing later
        _ = Sender;
        isLoginSuccessful = false;
        isConnectingHandShakeToServer = true;
        s.Connected += () => OnMain(s, () => OnConnectNotice(callback));
        s.Disconnected += _ => OnMain(s, DisconnectToServer);
        s.Error += text => OnMain(s, () =>
        {
            Log.Warn($"{Tag}: connection error: {text}");
            DisconnectToServer();
        });
        foreach (var code in EventCodes)
        {
            var c = code;
            s.On(c.ToString(System.Globalization.CultureInfo.InvariantCulture), bytes => OnMain(s, () => OnServerEvent(c, bytes)));
        }
        s.Open();
    }

    void OnConnectNotice(Action<object>? callback)
    {
        isLoginSuccessful = true;
        if (isConnectingHandShakeToServer)
        {
            isConnectingHandShakeToServer = false;
            callback?.Invoke(new MC_S_Connected());
        }
        else isLoginSuccessful = false;
    }

    /// <summary>Sends <paramref name="dataSend"/> through the sending side, after every request handed in before
    /// it; <paramref name="callback"/> gets the parsed acknowledgement. Without a socket nothing is sent and
    /// nothing is called.</summary>
    public void sendRequestToServer(GeneralRequest dataSend, Action<GeneralResponse>? callback)
    {
        var s = socket;
        if (s == null) return;
        Sender.Send(s, dataSend, callback);
    }

    /// <summary>Sends this player's progress: five numbers handed to the sending side, which builds and encodes
    /// the request off the main thread, in order with every other request. The reply is ignored.</summary>
    public void SendProgress(int gameStatus, int perfect, int good, int bad, int score)
    {
        var s = socket;
        if (s == null) return;
        Sender.SendProgress(s, gameStatus, perfect, good, bad, score);
    }

    /// <summary>The sending side of this transport.</summary>
    public BattleSender Sender => sender ??= new BattleSender(EmitOnWorker);

    // On the sending side's worker. A connection dropped meanwhile closes only after what was handed in before.
    void EmitOnWorker(IBattleSocket s, GeneralRequest request, Action<GeneralResponse>? callback, bool replyIgnored)
    {
        var bytes = BattleProtocol.Encode(request);
        if (bytes.Length == 0)
        {
            // The library sends no zero-length attachment, and the server would take the next frame for it.
            Log.Warn($"{Tag}: a request that encodes to no bytes (type {request.Type}) is not sent");
            return;
        }
        if (replyIgnored)
        {
            s.Emit("request", bytes, IgnoreReply);
            return;
        }
        s.Emit("request", bytes, ack => OnMain(s, () =>
        {
            var response = BattleProtocol.TryParse(GeneralResponse.Parser, ack);
            if (response == null)
            {
                Log.Warn($"{Tag}: an acknowledgement that is no reply was dropped");
                return;
            }
            callback?.Invoke(response);
        }));
    }

    static readonly Action<byte[]?> IgnoreReply = static _ => { };

    /// <summary>Drops the connection, if any, clears the session's login and always posts bus 2000.</summary>
    public void DisconnectToServer()
    {
        var session = Session ?? GetComponent<AvNetworkManager>() ?? AvNetworkManager.GetInstance(false);
        if (session != null) session.IsLogin = false;
        if ((isLoginSuccessful && socket != null) || isConnectingHandShakeToServer) DropSocket();
        MessageBus.Annouce(new Message(MessageBusType.Evt_Online_Disconnect));
    }

    void DropSocket()
    {
        isLoginSuccessful = false;
        isConnectingHandShakeToServer = false;
        var s = socket;
        socket = null;
        if (s != null) Sender.CloseAfterSent(s);
    }

    /// <summary>A socket exists and its namespace is connected.</summary>
    public bool checkStillConnect() => socket != null && isLoginSuccessful;

    /// <summary>Starts the keep-alive timer (first run at once).</summary>
    public void startJobPingToServer()
    {
        pingJobRunning = true;
        sincePing = 0;
        PingServer();
    }

    protected override void Update()
    {
        if (!pingJobRunning) return;
        sincePing += Time.RealDeltaTime;
        if (sincePing < PING_TIME_OUT) return;
        sincePing -= PING_TIME_OUT;
        PingServer();
    }

    // Nothing to send: the socket library keeps its own heartbeat.
    void PingServer() => PingRuns++;

    void OnServerEvent(int code, byte[]? bytes)
    {
        var env = code == (int)MessagesFromServer.Evt_HasError ? null : BattleProtocol.TryParse(GeneralEmitFromServer.Parser, bytes);
        var record = M_S_Base.FromEnvelope(code, env);
        if (record == null)
        {
            Log.Warn($"{Tag}: event {code} without its announcement was dropped");
            return;
        }
        record.Process();
    }

    // A callback of a connection that is no longer the current one is ignored.
    void OnMain(IBattleSocket from, Action action) => MainThread.Post(() =>
    {
        if (!ReferenceEquals(from, socket) || IsDestroyed) return;
        action();
    });

    protected override void OnDestroy()
    {
        DropSocket();
        base.OnDestroy();
    }
}
