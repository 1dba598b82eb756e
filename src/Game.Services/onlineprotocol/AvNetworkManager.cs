using System;
using System.Collections.Generic;
using Brivelo.server.protobuf.KM.Dataclass;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Platform.Battle;
using Tessera;

namespace Game.Online;

/// <summary>The game's one session with the battle server: it picks the transport on every call, connects,
/// sends typed requests and hands typed replies back, and holds the current battle's state. Room events do not
/// pass through it: the transports post them on the bus. No reconnection: the lobby connects again when the
/// player comes back to the online screen.</summary>
public sealed partial class AvNetworkManager : Keymoor.SingletonMonoDontDestroy<AvNetworkManager>
{
    /// <summary>The server used when the configuration lists none (a setting).</summary>
    public string defaultURL = BattleSettings.BuiltInDefaultUrl;
    AvClient? aClient;
    bool subscribed;
    Random? random;

    /// <summary>When set, the one server address used instead of the configured list (tests, other ports).</summary>
    public string? BattleUrl { get; set; }

    /// <summary>When set, the one server address of the JSON transport (a local server's 0.9 mode has its own port).</summary>
    public string? LegacyBattleUrl { get; set; }

    /// <summary>Picks among the configured servers.</summary>
    public Random Random { get => random ??= Rng.Create(); set => random = value; }

    /// <summary>The game configuration the transport flag and the server list come from; the loaded one unless a
    /// test hands in its own.</summary>
    public Func<GameConfigModel?> Config { get; set; } = static () => ConfigManager.Instance.GameConfigs;

    /// <summary>The protobuf transport, on this object.</summary>
    public ProtobufServerManager Protobuf
    {
        get
        {
            var p = GetComponent<ProtobufServerManager>() ?? SceneObject.AddComponent<ProtobufServerManager>();
            p.Session ??= this;
            return p;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        var settings = Engine.Services.Get<BattleSettings>();
        defaultURL = settings.DefaultUrl;
        if (settings.Url.Length > 0) BattleUrl = settings.Url;
        if (settings.LegacyUrl.Length > 0) LegacyBattleUrl = settings.LegacyUrl;
    }

    /// <summary>Start-up hook: starts the transport's timer as the flag stands now, and follows bus 2000.</summary>
    public void Init()
    {
        if (IsEnableProtobug()) Protobuf.startJobPingToServer();
        else
        {
            var c = GetComponent<AvClient>() ?? SceneObject.AddComponent<AvClient>();
            c.StartJobs();
            Init(c);
        }
        if (subscribed) MessageBus.Unsubscribe(MessageBusType.Evt_Online_Disconnect, OnServerDisconnect);
        MessageBus.Subscribe(MessageBusType.Evt_Online_Disconnect, OnServerDisconnect);
        subscribed = true;
    }

    /// <summary>Takes <paramref name="c"/> as the JSON transport and registers the room events it posts
    /// (no 211 there).</summary>
    public void Init(AvClient c)
    {
        aClient = c;
        c.ClearAllMessHandler();
        c.RegisterHandler(1000, typeof(M_S_HasError));
        c.RegisterHandler(201, typeof(M_S_Join_Room_Status));
        c.RegisterHandler(203, typeof(M_S_Sync_Room_Status));
        c.RegisterHandler(205, typeof(M_S_Ready_Play_Room));
        c.RegisterHandler(208, typeof(M_S_Chat_Room));
        c.RegisterHandler(202, typeof(M_S_Move_To_Game_Play));
        c.RegisterHandler(206, typeof(M_S_Finish));
        c.RegisterHandler(204, typeof(M_S_Room_Error_To_Play));
        c.RegisterHandler(209, typeof(M_S_KickOff_Room));
        c.RegisterHandler(210, typeof(M_S_Join_Tournament_Status));
        c.RegisterHandler(207, typeof(M_S_SyncUserBehavior));
    }

    /// <summary>The protobuf transport is chosen: the game configuration's flag, read anew on every call.</summary>
    public bool IsEnableProtobug() => Config()?.ENABLE_PROTOBUG_MODE ?? false;

    /// <summary>The server <see cref="Connect"/> uses: the set address (the JSON transport's own when set), else a
    /// random entry of the configured list, else <see cref="defaultURL"/>.</summary>
    public string ChooseServer()
    {
        if (!string.IsNullOrEmpty(LegacyBattleUrl) && !IsEnableProtobug()) return LegacyBattleUrl;
        if (!string.IsNullOrEmpty(BattleUrl)) return BattleUrl;
        var list = Config()?.LIST_ONLINE_URL_SERVER;
        if (list is { Count: > 0 }) return list[Random.Next(list.Count)];
        return defaultURL;
    }

    /// <summary>Connects on the chosen transport; <paramref name="callback"/> runs once, on the main thread, with
    /// an <see cref="MC_S_Connected"/> when the connection is up. A failure posts bus 2000 and calls nothing.</summary>
    public void Connect(Action<object>? callback)
    {
        var address = ChooseServer();
        if (IsEnableProtobug()) Protobuf.Connect(address, callback);
        else
        {
            var c = aClient ?? GetComponent<AvClient>();
            if (c == null)
            {
                Log.Warn("BATTLE: the JSON transport was not set up at start-up");
                MessageBus.Annouce(new Message(MessageBusType.Evt_Online_Disconnect));
            }
            else
            {
                c.Connect(address);
                if (callback != null) c.RegisterHandlerWithCallback((int)MessagesFromServer.Connected, typeof(MC_S_Connected), callback, true);
            }
        }
        isFinishRoom = false;
    }

    /// <summary>Sends <paramref name="req"/> on the chosen transport; <paramref name="respCallback"/> gets the
    /// typed reply on the main thread. Nothing is queued or retried: without a connection nothing comes back.</summary>
    public static void SendRequestToServer(BaseRequest req, Type respType, Action<BaseResponse>? respCallback)
    {
        var session = Instance;
        if (session == null) return;
        if (session.IsEnableProtobug()) SendRequestToServerProtobuf(req, respType, respCallback);
        else session.aClient?.SendRequest(req, respType, respCallback);
    }

    /// <summary>Sends this player's progress (request type 15; the reply is ignored). On the protobuf transport
    /// the five numbers go to its sending side as they are, so a played frame builds nothing.</summary>
    public static void SendProgress(int gameStatus, int perfect, int good, int bad, int score)
    {
        var session = Instance;
        if (session == null) return;
        if (session.IsEnableProtobug()) session.Protobuf.SendProgress(gameStatus, perfect, good, bad, score);
        else session.aClient?.SendRequest(new RequestSyncBehavior(new SyncDataView(gameStatus, perfect, good, bad, score)), typeof(BaseResponse), null);
    }

    /// <summary>Sends <paramref name="req"/> as its envelope; the reply's record follows from its type.</summary>
    public static void SendRequestToServerProtobuf(BaseRequest req, Type? respType, Action<BaseResponse>? respCallback)
    {
        var session = Instance;
        if (session == null) return;
        var type = req.type;
        session.Protobuf.sendRequestToServer(BattleProtocol.ToEnvelope(req), response => convertResponseToExistentObject(type, response, respCallback));
    }

    /// <summary>Hands the reply record of a request of code <paramref name="type"/> to the callback; a code
    /// without one, or a reply without its sub-message, reaches no callback.</summary>
    public static void convertResponseToExistentObject(int type, GeneralResponse response, Action<BaseResponse>? respCallback)
    {
        if (respCallback == null) return;
        var record = BattleProtocol.ToResponse(type, response);
        if (record != null) respCallback(record);
    }

    /// <summary>The chosen transport is connected.</summary>
    public bool IsConnected => IsEnableProtobug()
        ? GetComponent<ProtobufServerManager>()?.checkStillConnect() ?? false
        : aClient != null && aClient.IsSocketConnected;

    /// <summary>The JSON transport's client; null on the protobuf transport.</summary>
    public AvClient? Client() => aClient;

    /// <summary>Bus 2000: whether this player may keep the battle's reward, then the room and ids are cleared.
    /// The master, custom, replay, finish and memo fields stay for the result panel.</summary>
    public void OnServerDisconnect(Message msg)
    {
        isCanBackupRuby = false;
        var list = room?.list_player_view;
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (!string.Equals(list[i].sid, sid, StringComparison.Ordinal)) continue;
                if (i == 0) isCanBackupRuby = true;
                else if (list[i].game_status != (int)PLAYER_VIEW_STATUS.DIE) isCanBackupRuby = true;
            }
        }
        room = null;
        room_id = "";
        player_id = "";
        player_name = "";
        sid = "";
    }

    protected override void OnDisable()
    {
        // only Init subscribes again
        if (subscribed) MessageBus.Unsubscribe(MessageBusType.Evt_Online_Disconnect, OnServerDisconnect);
        subscribed = false;
    }
}
