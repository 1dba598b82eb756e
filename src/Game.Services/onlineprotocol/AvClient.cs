using System;
using System.Collections.Generic;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Platform.Battle;
using Tessera;

namespace Game.Online;

/// <summary>A callback registered for a server event, read as <see cref="type"/>.</summary>
public sealed class CallBackData
{
    public Type type = typeof(object);
    public Action<object>? callBack;
    public bool removeAfterCallBack;
}

/// <summary>One request waiting for its acknowledgement. The socket thread writes the reply and then the flag,
/// both under the request lock; the pump reads them under the same lock.</summary>
public sealed class RequestUnit
{
    public volatile bool isReceivedData;
    public string? receivedData;
    public Action<BaseResponse>? respCallback;
    public Type respType = typeof(BaseResponse);

    /// <summary>Emits "request" with <paramref name="req"/> as one JSON object; without an endpoint nothing is
    /// sent and the unit waits until the connection ends.</summary>
    public void Request(SocketIo09Endpoint? endpoint, BaseRequest req, Type respType, Action<BaseResponse>? cb)
    {
        isReceivedData = false;
        respCallback = cb;
        this.respType = respType;
        endpoint?.Emit("request", BattleJson.Write(req), ack =>
        {
            lock (AvClient.lockRequest)
            {
                receivedData = ack;
                isReceivedData = true;
            }
        });
    }

    /// <summary>Reads the reply as <see cref="respType"/> and hands it on; one that does not read calls nothing.</summary>
    public void Response()
    {
        if (receivedData == null) return;
        if (BattleJson.Read(receivedData, respType) is BaseResponse r) respCallback?.Invoke(r);
    }
}

/// <summary>The battle session's older transport: Socket.IO 0.9 over WebSocket, the endpoint "/gameserver",
/// every payload JSON. What the socket thread receives reaches the main thread only through two locked queues,
/// which <see cref="Update"/> drains once a frame: messages in arrival order, then the acknowledged requests in
/// send order, then a flagged disconnect. It keeps its own keep-alive.</summary>
public sealed class AvClient : Component
{
    const string Tag = "BATTLE";

    /// <summary>Received messages and requests are handed over under these (re-entrant: a reply callback may send).</summary>
    internal static readonly object lockMessage = new();
    internal static readonly object lockRequest = new();
    // guards the client, its endpoint and the disconnect flag between the socket thread and the main thread
    readonly object gate = new();

    volatile bool isDisconnected;
    /// <summary>Raised after each disconnect (the developer console listens).</summary>
    public event Action? OnDisconnected;
    SocketIo09Client? client;
    /// <summary>Keep-alive period in seconds.</summary>
    public float pingTimeOut = 4f;
    volatile SocketIo09Endpoint? gameClient;
    SocketIo09Endpoint? chatClient;
    readonly List<SocketIo09Message> listReceivedMess = new();
    readonly Dictionary<string, Type> listMessageHandler = new(StringComparer.Ordinal);
    readonly Dictionary<string, CallBackData> listMessageCallback = new(StringComparer.Ordinal);
    readonly List<RequestUnit> listRequests = new();
    float lastPingTime;
    int timeOutCount;
    readonly List<RequestUnit> listToResponse = new();
    bool jobsRunning;
    float sincePing;

    /// <summary>Makes the 0.9 client for an address (tests hand in their own options).</summary>
    public Func<Uri, SocketIo09Client> ClientFactory { get; set; } = static uri => new SocketIo09Client(uri, new SocketIo09Options { ConnectTimeout = TimeSpan.FromSeconds(30), MaxMessageBytes = 256 * 1024 });

    public SocketIo09Client? Client => client;
    public SocketIo09Endpoint? GameClient => gameClient;
    public SocketIo09Endpoint? ChatClient => chatClient;

    /// <summary>The socket client exists and reports connected.</summary>
    public bool IsSocketConnected => client != null && client.IsConnected;

    /// <summary>Requests sent and not yet answered, in send order.</summary>
    public int PendingRequests { get { lock (lockRequest) return listRequests.Count; } }

    /// <summary>Keep-alives sent so far.</summary>
    public int PingsSent { get; private set; }

    public static Uri? RequestServerUri(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u : null;

    /// <summary>Connects to <paramref name="serverUrl"/>. Without network no attempt is made: the next pump
    /// drops the connection and posts bus 2000.</summary>
    public void Connect(string serverUrl)
    {
        if (Reachability.Current == NetworkReachability.NotReachable) { isDisconnected = true; return; }
        var uri = RequestServerUri(serverUrl);
        SocketIo09Client c;
        try
        {
            if (uri == null) throw new ArgumentException("not an address");
            c = ClientFactory(uri);
        }
        catch (ArgumentException e)
        {
            Log.Warn($"{Tag}: no connection to '{serverUrl}': {e.Message}");
            isDisconnected = true;
            return;
        }
        SocketIo09Client? old;
        lock (gate)
        {
            old = client;
            client = c;
            gameClient = null;
        }
        old?.Dispose();
        c.Opened += () =>
        {
            lock (gate)
            {
                if (!ReferenceEquals(client, c)) return;
                isDisconnected = false;
                gameClient = c.Of("/gameserver");
            }
            lastPingTime = 0;
        };
        c.Message += Receive;
        c.ConnectionClosed += () => Lost(c);
        c.ConnectionRetryAttempt += () => Lost(c);
        // a transport error ends the connection once, through the next pump: one bus 2000, one OnDisconnected
        c.Error += text => { Log.Warn($"{Tag}: connection error: {text}"); Lost(c); };
        c.Skipped += why => Log.Warn($"{Tag}: skipped {why}");
        c.Connect();
    }

    // a notice of a connection already dropped changes nothing
    void Lost(SocketIo09Client from)
    {
        lock (gate)
        {
            if (ReferenceEquals(client, from)) isDisconnected = true;
        }
    }

    /// <summary>What the socket thread does with each message: queues it for the pump.</summary>
    internal void Receive(SocketIo09Message m)
    {
        lock (lockMessage) listReceivedMess.Add(m);
    }

    /// <summary>The requests waiting, in send order (a copy).</summary>
    internal List<RequestUnit> Units() { lock (lockRequest) return new List<RequestUnit>(listRequests); }

    /// <summary>Sends <paramref name="req"/>; <paramref name="respCallback"/> gets the reply read as
    /// <paramref name="respType"/> on the main thread.</summary>
    public void SendRequest(BaseRequest req, Type respType, Action<BaseResponse>? respCallback)
    {
        lock (lockRequest)
        {
            var unit = new RequestUnit();
            listRequests.Add(unit);
            unit.Request(gameClient, req, respType, respCallback);
        }
    }

    /// <summary>The record type of a server event; a second registration of a code keeps the first.</summary>
    public void RegisterHandler(int type, Type handlerType) =>
        listMessageHandler.TryAdd(type.ToString(System.Globalization.CultureInfo.InvariantCulture), handlerType);

    /// <summary>The callback of a server event, replacing any earlier one.</summary>
    public void RegisterHandlerWithCallback(int type, Type responseType, Action<object> callBack, bool removeAfterCallBack) =>
        listMessageCallback[type.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new CallBackData { type = responseType, callBack = callBack, removeAfterCallBack = removeAfterCallBack };

    public void ClearAllMessHandler()
    {
        listMessageHandler.Clear();
        listMessageCallback.Clear();
        lock (lockRequest) listRequests.Clear();
    }

    /// <summary>Starts the keep-alive (first run at once).</summary>
    public void StartJobs()
    {
        lastPingTime = 0;
        timeOutCount = 0;
        jobsRunning = true;
        sincePing = 0;
        PingServer();
    }

    /// <summary>Drops the connection: clears the login, closes the client, posts bus 2000, raises
    /// <see cref="OnDisconnected"/>. Requests still waiting are dropped without a callback.</summary>
    public void MakeDisconnect()
    {
        SocketIo09Client? old;
        lock (gate)
        {
            old = client;
            client = null;
            gameClient = null;
            chatClient = null;
            isDisconnected = false;
        }
        var session = GetComponent<AvNetworkManager>() ?? AvNetworkManager.GetInstance(false);
        if (session != null) session.IsLogin = false;
        old?.Dispose();
        lock (lockRequest) listRequests.Clear();
        MessageBus.Annouce(new Message(MessageBusType.Evt_Online_Disconnect));
        try { OnDisconnected?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "battle disconnect handler"); }
    }

    /// <summary>A flagged disconnect, as the pump does it.</summary>
    public void CheckNetwork()
    {
        if (isDisconnected) MakeDisconnect();
    }

    protected override void Update()
    {
        if (jobsRunning)
        {
            sincePing += Time.RealDeltaTime;
            if (sincePing >= pingTimeOut)
            {
                sincePing -= pingTimeOut;
                PingServer();
            }
        }
        Pump();
    }

    /// <summary>One pass of the main-thread pump.</summary>
    public void Pump()
    {
        lock (lockMessage)
        {
            if (listReceivedMess.Count > 0)
            {
                foreach (var m in listReceivedMess) Process(m);
                listReceivedMess.Clear();
            }
        }
        lock (lockRequest)
        {
            listToResponse.Clear();
            foreach (var u in listRequests) if (u.isReceivedData) listToResponse.Add(u);
            foreach (var u in listToResponse)
            {
                try { u.Response(); }
                catch (Exception e) { Log.Exception(e, "battle reply callback"); }
                listRequests.Remove(u);
            }
            listToResponse.Clear();
        }
        if (isDisconnected) MakeDisconnect();
    }

    void Process(SocketIo09Message m)
    {
        if (m.Name == "disconnect") { isDisconnected = true; return; }
        if (listMessageHandler.TryGetValue(m.Name, out var type))
        {
            try
            {
                // a payload that does not read as the record is processed as an empty one
                var record = BattleJson.Read(m.FirstArgument, type) as M_S_Base ?? Activator.CreateInstance(type) as M_S_Base;
                record?.Process();
            }
            catch (Exception e) { Log.Exception(e, $"battle event {m.Name}"); }
        }
        if (listMessageCallback.TryGetValue(m.Name, out var cb) && cb.callBack != null)
        {
            try { cb.callBack(BattleJson.Read(m.FirstArgument, cb.type) ?? Activator.CreateInstance(cb.type)!); }
            catch (Exception e) { Log.Exception(e, $"battle event callback {m.Name}"); }
            if (cb.removeAfterCallBack && listMessageCallback.TryGetValue(m.Name, out var now) && ReferenceEquals(now, cb)) listMessageCallback.Remove(m.Name);
        }
    }

    void PingServer()
    {
        if (client == null || !client.IsConnected || isDisconnected) return;
        if (lastPingTime != 0)
        {
            timeOutCount++;
            if (timeOutCount > 3)
            {
                lastPingTime = 0;
                timeOutCount = 0;
                MakeDisconnect();
                return;
            }
        }
        // never 0, which means none outstanding
        lastPingTime = Math.Max(Time.RealTime, 1e-3f);
        PingsSent++;
        SendRequest(new RequestPing(), typeof(ResponsePing), _ =>
        {
            lastPingTime = 0;
            timeOutCount = 0;
        });
    }

    protected override void OnDestroy()
    {
        client?.Dispose();
        client = null;
        gameClient = null;
        chatClient = null;
    }
}
