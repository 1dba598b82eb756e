using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>
/// The battle mode's lobby (<c>RoomPlayer</c>): it connects to the battle server, logs the player in, finds a
/// room (server matchmaking or a free room for a quick match, the room list for custom rooms), shows the room's
/// players in their slots with the waiting countdown and, for the room master, the Play button, and moves every
/// player into the battle when the server says so. Leaving closes the connection.
/// </summary>
/// <remarks>What outlives the screen (the room, the ids, the master and custom flags, the room to replay) lives in
/// the battle session; the screen keeps only what it last showed. Replies and room events reach it on the main
/// thread; one that arrives after the player left the screen is dropped.</remarks>
public sealed partial class MultiPlayerJoinRoomHandler : SSController
{
    public const string TemplatePath = "templates/online/room_player";
    /// <summary>Seconds left at or below which the countdown replaces the text shown while auto-start is off.</summary>
    public const int TIME_AUTO_PLAY_CUSTOM_ROOM = 60;
    /// <summary>Seconds left at or below which the auto-start control hides.</summary>
    public const int TIME_TO_OFF_AUTO_MODE = 3;
    /// <summary>Real seconds of one tick of the waiting display.</summary>
    public const float TickSeconds = 0.985f;
    /// <summary>Game seconds between a found match's move announcement and the move.</summary>
    public const float MatchStartDelay = 3.1f;
    /// <summary>Game seconds before the connection is asked for.</summary>
    public const float ConnectDelay = 0.2f;
    /// <summary>The matchmaking display's placeholder room "starts" this far away.</summary>
    public const int MatchmakingWaitTime = 30000;

    public SceneObject? playBtn, layOut, loading, customBaner, normalBaner, backNoMaking, backMaking;
    public Text? lbMessage, lbShowRubyForOnline, lbRoomId, lbCountDownTour;
    /// <summary>Played when a match is found.</summary>
    public ClipPlayer? animation_starting_making;
    public ChatCharController? chatCharacter;
    public RoomListController? roomlist;
    public AutoStartModeController? autoModeController;
    public List<MutilItemView> listItemView = new();

    Random? rand;
    RoomServerData? room;
    int countSecond;
    float lastUpdate;
    bool isCustomMatch;
    bool isPlay;
    bool canMoveGamePlay;
    bool shouldBackRoomCustom = true;
    bool auto_play = true;
    readonly List<Subscription> _bus = new();

    /// <summary>The room as this screen last applied it.</summary>
    public RoomServerData? CurrentRoom => room;
    public bool IsCustomMatch => isCustomMatch;
    /// <summary>The move to the battle began: the exit and the back key do nothing any more.</summary>
    public bool IsPlay => isPlay;
    public bool CanMoveGamePlay => canMoveGamePlay;
    public int CountSecond => countSecond;
    public bool AutoPlay => auto_play;
    /// <summary>A request to go back to the room list may be sent (no reply is awaited).</summary>
    public bool ShouldBackRoomCustom => shouldBackRoomCustom;

    static AvNetworkManager Session => AvNetworkManager.Instance!;
    static GameConfigModel? Config => ConfigManager.Instance.GameConfigs;
    static bool MakingOnline => Config?.isEnableMakingOnline ?? true;

    Random Rand => rand ??= Engine.Services.Get<GameRandom>().For(GameRandom.OnlineGuests);

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }

    // ---- activation and the payload ----

    protected override void OnEnable()
    {
        base.OnEnable();
        SubscribeBus();
        ResetView();
    }

    /// <summary>The activation reset: no Play button, empty texts, the counters from zero, a move allowed again.</summary>
    void ResetView()
    {
        playBtn?.SetActive(false);
        Set(lbCountDownTour, "");
        Set(lbShowRubyForOnline, "");
        Set(lbMessage, "");
        countSecond = 0;
        lastUpdate = 0;
        canMoveGamePlay = true;
        auto_play = true;
        animation_starting_making?.Stop();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Deactivate();
    }

    // the eight room messages, in the order the screen listens to them
    void SubscribeBus()
    {
        if (_bus.Count > 0) return;
        Listen(MessageBusType.Evt_Room_Join_Status, OnServerRoomJoinStatus);
        Listen(MessageBusType.Evt_Room_MoveTo_Gameplay, OnServerRoomMoveToGamePlay);
        Listen(MessageBusType.Evt_HasError, OnServerHasError);
        Listen(MessageBusType.Evt_Room_Chat, OnServerRoomChat);
        Listen(MessageBusType.Evt_Online_Disconnect, OnServerDisconnect);
        Listen(MessageBusType.Evt_Tour_Join_Status, OnServerRoomJoinTournamentStatus);
        Listen(MessageBusType.Evt_Set_Auto_Mode, OnSetAutoMode);
        Listen(MessageBusType.Evt_Kick_out, OnPlayerKickout);
    }

    void Listen(MessageBusType type, Action<Message> handler) =>
        _bus.Add(Subscribe(() => MessageBus.Subscribe(type, handler), () => MessageBus.Unsubscribe(type, handler), SubscriptionLife.UntilDestroyed));

    /// <summary>The deactivation step: the room messages are no longer heard and a delayed move no longer proceeds.</summary>
    void Deactivate()
    {
        foreach (var s in _bus) s.Dispose();
        _bus.Clear();
        canMoveGamePlay = false;
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        chatCharacter?.SceneObject.SetActive(true);
        var session = Session;
        isCustomMatch = data is bool custom ? custom : session.IsCustomMatch;
        SetOnOffAutoMode();
        session.ResetSyncData();
        if (isCustomMatch)
        {
            session.IsCustomMatch = true;
            OnSetCustom();
        }
        else
        {
            session.IsCustomMatch = false;
            InitRoomNormal();
        }
    }

    // ---- quick match ----

    /// <summary>A quick match: the connecting look (or the matchmaking display), then the connection.</summary>
    public void InitRoomNormal()
    {
        room = null;
        foreach (var slot in listItemView) slot.SceneObject.SetActive(false);
        roomlist?.SceneObject.SetActive(false);
        normalBaner?.SetActive(true);
        customBaner?.SetActive(false);
        Set(lbShowRubyForOnline, "");
        layOut?.SetActive(false);
        loading?.SetActive(true);
        if (MakingOnline) ShowUILoadingMaking();
        else Set(lbShowRubyForOnline, RewardLine());
        StartRoutine(IEConnectServer());
        GameAnalytics.Hub.LogEvent("MP Open Online");
    }

    static string RewardLine() =>
        OnlineLooks.Text("182") + OnlineLooks.Number(ConfigManager.Instance.GameConfigsFrb?.rubyForOnline ?? 1) + OnlineLooks.Text("183");

    /// <summary>The matchmaking display: the player alone in slot 0, "searching" and the clock.</summary>
    public void ShowUILoadingMaking()
    {
        loading?.SetActive(false);
        layOut?.SetActive(true);
        chatCharacter?.SceneObject.SetActive(false);
        var me = LocalPlayerView();
        Session.SID = me.sid;
        room = new RoomServerData { time_auto_start = MatchmakingWaitTime };
        Set(lbMessage, OnlineLooks.Text("500"));
        backMaking?.SetActive(true);
        backNoMaking?.SetActive(false);
        for (int i = 0; i < listItemView.Count; i++) listItemView[i].RefeshUI(i == 0 ? me : null, false, i);
        GameAnalytics.Hub.LogEvent("MP_quickmatch_Click");
    }

    ServerPlayerView LocalPlayerView()
    {
        var service = PlayerDataService.Instance;
        var p = service?.GetPlayerData();
        var me = new ServerPlayerView
        {
            crown = p?.GetTotalCrown() ?? 0,
            level = p?.Level ?? 1,
            win = service?.GetOnlineWin() ?? 0,
            lose = service?.GetOnlineLose() ?? 0,
            is_vip = service?.GetVipPass() ?? false,
            elo = service?.GetEloSystem() ?? PlayerDataModel.MinElo,
            sid = "default",
            user_id = p?.FacebookId ?? "",
            user_name = p?.FacebookName ?? "",
            country = Brivelo.Utils.GeoLocationManager.GetCountryCode() ?? "",
        };
        if (string.IsNullOrEmpty(me.user_id)) (me.user_id, me.user_name) = GuestNames();
        return me;
    }

    /// <summary>A guest's id and name: "UserId_" with a random number each, drawn apart.</summary>
    (string Id, string Name) GuestNames()
    {
        var id = OnlineLooks.GuestMark + OnlineLooks.Number(Rand.Next());
        var name = OnlineLooks.GuestMark + OnlineLooks.Number(Rand.Next());
        return (id, name);
    }

    /// <summary>Connects after a short wait; not connected once the join time-out has passed is a connection error,
    /// whatever the login did.</summary>
    IEnumerator IEConnectServer()
    {
        BattleTiming.MarkBegin();
        yield return new WaitForSeconds(ConnectDelay);
        Session.Connect(OnConnected);
        yield return new WaitForSeconds(Math.Max(0, Config?.TIME_OUT_JOINROOM ?? 15));
        if (!Session.IsConnected) OnConnectionError(null, false);
    }

    void OnConnected(object _)
    {
        if (!IsActiveAndEnabled) return;
        var service = PlayerDataService.Instance;
        var p = service?.GetPlayerData();
        var id = p?.FacebookId ?? "";
        var name = p?.FacebookName ?? "";
        if (string.IsNullOrEmpty(id)) (id, name) = GuestNames();
        var login = new RequestLogin(id, name, p?.GetTotalCrown() ?? 0, p?.Level ?? 1, service?.GetOnlineWin() ?? 0,
            service?.GetOnlineLose() ?? 0, service?.GetVipPass() == true ? 1 : 0, service?.GetEloSystem() ?? PlayerDataModel.MinElo,
            Brivelo.Utils.GeoLocationManager.GetCountryCode() ?? "");
        AvNetworkManager.SendRequestToServer(login, typeof(ResponseLogin), OnLoginReply);
    }

    void OnLoginReply(BaseResponse reply)
    {
        if (!IsActiveAndEnabled) return;
        var login = reply as ResponseLogin;
        if (login?.result_code == (int)ResultCode.OK)
        {
            var session = Session;
            session.SID = login.sid;
            session.PlayerId = login.user_id;
            session.PlayerName = login.user_name;
            session.IsLogin = true;
            GameAnalytics.Hub.LogEvent("MP Player Join Room");
            if (isCustomMatch) OnLoginCustom();
            else OnJoinNormalRoom();
        }
        else if (reply.result_code == (int)ResultCode.SERVER_MAINTAIN) OnServerMaintain();
        else OnConnectionError(null, false);
    }

    /// <summary>Matchmaking (the room comes with 210; the reply is not read), or a free room.</summary>
    void OnJoinNormalRoom()
    {
        if (MakingOnline)
        {
            AvNetworkManager.SendRequestToServer(new RequestJoinTournament(), typeof(ResponseJoinRoom), null);
            return;
        }
        AvNetworkManager.SendRequestToServer(new RequestJoinRoom(), typeof(ResponseJoinRoom), reply =>
        {
            if (!IsActiveAndEnabled) return;
            if (reply is ResponseJoinRoom { result_code: (int)ResultCode.OK, room: { } joined } && HasRoom(joined))
            {
                TakeRoom(joined);
                ProcessUpdateRoomStatus(joined);
            }
            else OnConnectionError(null, false);
        });
    }

    /// <summary>A reply's room is a room: the transport hands an empty record when the reply had none.</summary>
    public static bool HasRoom(RoomServerData? r) => r != null && !string.IsNullOrEmpty(r.room_id);

    /// <summary>The session's current room is <paramref name="r"/>; "MP Room" for a room of one.</summary>
    static void TakeRoom(RoomServerData r)
    {
        var session = Session;
        session.Room = r;
        session.RoomId = r.room_id;
        if (r.list_player_view?.Count == 1) GameAnalytics.Hub.LogEvent("MP Room");
    }

    // ---- the room on screen ----

    /// <summary>Shows <paramref name="r"/>: its players in the slots, in its order, the rest empty.</summary>
    public void ProcessUpdateRoomStatus(RoomServerData? r)
    {
        if (r == null) return;
        room = r;
        countSecond = 0;
        SetOnOffAutoMode();
        loading?.SetActive(false);
        if (layOut != null && !layOut.ActiveSelf) layOut.SetActive(true);
        var list = r.list_player_view;
        for (int i = 0; i < listItemView.Count; i++)
            listItemView[i].RefeshUI(list != null && i < list.Count ? list[i] : null, isCustomMatch, i);
    }

    void OnServerRoomJoinStatus(Message m)
    {
        if (m.data is M_S_Join_Room_Status { room: { } r } && Session.Room != null) ProcessUpdateRoomStatus(r);
    }

    void OnServerRoomJoinTournamentStatus(Message m)
    {
        // an announcement without its room is no match
        if (m.data is not M_S_Join_Tournament_Status e || !HasRoom(e.room)) return;
        var list = e.room?.list_player_view;
        var sid = Session.SID;
        if (list != null)
            for (int i = 1; i < list.Count; i++)
                if (string.Equals(list[i].sid, sid, StringComparison.Ordinal)) (list[0], list[i]) = (list[i], list[0]);
        Session.Room = e.room;
        Session.RoomId = e.room?.room_id;
        ProcessUpdateRoomStatus(e.room);
        backMaking?.SetActive(false);
        Set(lbCountDownTour, OnlineLooks.Text("502"));
        animation_starting_making?.Play();
    }

    void OnServerHasError(Message m) { }

    protected override void Update()
    {
        if (Time.RealTime - lastUpdate < TickSeconds) return;
        lastUpdate = Time.RealTime;
        countSecond++;
        ShowUIWithRomMaster();
    }

    /// <summary>The tick's refresh: the matchmaking clock, or the waiting text and the Play button of the master.</summary>
    void ShowUIWithRomMaster()
    {
        if (room == null) return;
        if (!isCustomMatch && MakingOnline)
        {
            if (backMaking is { ActiveSelf: true }) Set(lbCountDownTour, OnlineLooks.Clock(countSecond));
            return;
        }
        var list = room.list_player_view;
        if (list == null) return;
        if (list.Count < 2)
        {
            Set(lbMessage, OnlineLooks.Text("184"));
            playBtn?.SetActive(false);
        }
        else
        {
            bool master = room.owner_room_id != null && string.Equals(room.owner_room_id, Session.SID, StringComparison.Ordinal);
            Session.IsMater = master;
            playBtn?.SetActive(master);
            SetUpTextMessage(master);
        }
        if (isCustomMatch && (Config?.onAutoModeOnline ?? true) && room.time_auto_start - countSecond <= TIME_TO_OFF_AUTO_MODE)
            HideAutoModeControl();
    }

    /// <summary>The remaining waiting time as shown: "##" without a room, never below 0.</summary>
    public string GetWaitingText()
    {
        if (room == null) return "##";
        int left = room.time_auto_start - countSecond;
        return left < 0 ? "0" : OnlineLooks.Number(left);
    }

    /// <summary>The waiting text of the master (<paramref name="master"/>) or of the others.</summary>
    public void SetUpTextMessage(bool master)
    {
        var time = GetWaitingText();
        int left = room == null ? int.MaxValue : room.time_auto_start - countSecond;
        string text;
        if (auto_play || left <= TIME_AUTO_PLAY_CUSTOM_ROOM)
        {
            text = OnlineLooks.Text(master ? "185" : "186");
            if (text.Contains("[time]", StringComparison.Ordinal)) text = text.Replace("[time]", time, StringComparison.Ordinal);
            else text = master ? text + " " + time : text + time;
        }
        else text = OnlineLooks.Text(master ? "504" : "505");
        Set(lbMessage, text);
    }

    // ---- starting the battle ----

    /// <summary>The Play button: the master asks the server to move the room into the battle.</summary>
    public void GoPlayBtnTap()
    {
        GameAnalytics.Hub.LogEvent("MP Play Click");
        if (isCustomMatch && Session.Room == null) return;
        AvNetworkManager.SendRequestToServer(new RequestMoveToGamePlay(), typeof(ResponseMoveToGamePlay), _ =>
        {
            if (room?.list_player_view is { } list) GameAnalytics.Hub.LogEvent("MP start " + OnlineLooks.Number(list.Count));
        });
    }

    void OnServerRoomMoveToGamePlay(Message m)
    {
        var e = m.data as M_S_Move_To_Game_Play;
        if (isCustomMatch || !MakingOnline) MoveGame(e);
        else StartRoutine(IEWaitForPlayTournament(e));
    }

    IEnumerator IEWaitForPlayTournament(M_S_Move_To_Game_Play? e)
    {
        yield return new WaitForSeconds(MatchStartDelay);
        if (!canMoveGamePlay) yield break;
        MoveGame(e);
        GameAnalytics.Hub.LogEvent("MP_quickmatch_start");
    }

    /// <summary>Into the battle: the room's song (or the first) with the theme "DEFAULT" in the online mode.</summary>
    public void MoveGame(M_S_Move_To_Game_Play? e)
    {
        var session = Session;
        if (session.Room == null) return;
        session.ReplayInRoom = session.Room.unique_id;
        GlobalService.SetPlayMode(GAME_PLAY_MODE.ONLINE);
        var songs = ConfigManager.Instance.configSongData;
        var song = (room != null ? songs?.GetSongDataItemById(room.song_id) : null) ?? songs?.records.FirstOrDefault();
        if (e?.room is { room_id.Length: > 0 } moved) session.Room = moved;
        GlobalService.SetSongToPlay(song, "DEFAULT", GAME_PLAY_MODE.ONLINE);
        isPlay = true;
        SceneManager.OpenScene(Scenes.GamePlayOnline);
        GameAnalytics.Hub.LogEvent("MP MoveTo Gameplay");
        BattleTiming.LogStep("MP Step1  Begin To Moveto");
    }

    // ---- leaving and failures ----

    /// <summary>The exit: out of the room (the connection closes) and back to the hub's online page.</summary>
    public void GoExitBtnTap()
    {
        GameAnalytics.Hub.LogEvent("MP Player Leave Room");
        if (isPlay) return;
        LeaveRoom(true);
        SmoothSwichScene.ShowFunc(OpenHubOnline);
    }

    public override void OnKeyBack()
    {
        if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
        if (!isCustomMatch && MakingOnline && backMaking is { ActiveSelf: false }) return;
        GoExitBtnTap();
    }

    /// <summary>A custom room of a logged-in player goes back to its list (unless forced); anything else closes the
    /// connection.</summary>
    public void LeaveRoom(bool force)
    {
        if (isCustomMatch && !force && Session.IsLogin) ShowUIRoomCustom(true);
        else DisconnectFromClient();
    }

    /// <summary>Stops listening, then closes the active transport (which clears the login and announces 2000).</summary>
    public void DisconnectFromClient()
    {
        Deactivate();
        var session = Session;
        if (session.IsEnableProtobug()) session.Protobuf.DisconnectToServer();
        else session.Client()?.MakeDisconnect();
    }

    /// <summary>A connection error: <paramref name="text"/> or "187", then the leave; OK opens the hub's online page
    /// unless a logged-in custom player stays on the room list.</summary>
    public void OnConnectionError(string? text, bool force)
    {
        // nothing keeps spinning under the message
        loading?.SetActive(false);
        ShowMessage(text ?? OnlineLooks.Text("187"), () =>
        {
            SceneManager.CloseScene();
            if (!(isCustomMatch && Session.IsLogin && !force)) OpenHubOnline();
        });
        LeaveRoom(force);
    }

    void OnServerMaintain()
    {
        ShowMessage(OnlineLooks.Text("193"), () =>
        {
            SceneManager.CloseScene();
            OpenHubOnline();
        });
        LeaveRoom(false);
    }

    void OnServerDisconnect(Message m)
    {
        Deactivate();
        ShowMessage(OnlineLooks.Text("188"), () =>
        {
            SceneManager.CloseScene();
            OpenHubOnline();
        });
    }

    void OnPlayerKickout(Message m)
    {
        ShowMessage(OnlineLooks.Text("436"), () =>
        {
            // the message, and a popup under it (the room screen itself stays)
            SceneManager.CloseScene();
            if (SSSceneManager.Top is { IsPopup: true }) SceneManager.CloseScene();
            if (isCustomMatch) ShowUIRoomCustom(true);
            else
            {
                LeaveRoom(true);
                OpenHubOnline();
            }
        });
    }

    /// <summary>The one-button message popup with <paramref name="text"/>; its OK runs <paramref name="onOk"/>.</summary>
    public static void ShowMessage(string text, Action onOk) =>
        SceneManager.OpenPopup(Scenes.MessageInviteFriends, new MessageBoxDataModel(text, onOk));

    static void OpenHubOnline()
    {
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.ONLINE);
        SmoothSwichScene.Show(false);
    }

    static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}
