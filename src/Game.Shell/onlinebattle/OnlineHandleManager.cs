using System;
using System.Collections;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Analytics;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>Follows the room during a battle: the ready handshake, the waiting panel, the countdown that starts
/// the engine, this player's progress after every score change, the opponents' live scores, the lose report,
/// the room's finish with its winner, and the room's error, kick and lost connection. It leaves the room.</summary>
public sealed class OnlineHandleManager : Component
{
    /// <summary>Real seconds between a lose and its report.</summary>
    public const float LoseReportDelay = 0.5f;
    /// <summary>Seconds the winner's board runs on with the win effect before it stops.</summary>
    public const float WinEffectSeconds = 3f;

    public WaittingPanelControll? waittingPlayerCtrl;
    public CountDownController? countdown;
    public PlayerInGameController? ingameCtrl;
    public ResultOnlineControllerSyncOp3? result;
    public SceneObject? winEffect;
    public GamePlayCore? coreGamePlay;
    public bool onFinishRom;
    public bool isAppHasPause;

    readonly List<Subscription> _subscriptions = new();
    Action<int>? _onScore;
    Action? _onLose;
    bool _loseHeard;
    // the room's countdown ran out before the level was set up: the engine starts with the set-up
    bool _startDue;

    static AvNetworkManager? Session => AvNetworkManager.GetInstance(false);
    static IAnalytics Analytics => GameAnalytics.Hub;
    GamePlayCore? Core => coreGamePlay != null && !coreGamePlay.IsDestroyed ? coreGamePlay : GamePlayCore.GetInstance(false);

    /// <summary>Raised as the room is left, before the connection closes: a screen that follows the room itself
    /// stops listening then.</summary>
    public event Action? Leaving;

    /// <summary>The engine has started (after the countdown); it never starts twice in one battle.</summary>
    public bool Started { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        onFinishRom = false;
        isAppHasPause = false;
        _loseHeard = false;
        _startDue = false;
        Started = false;
        SubscribeAll();
        Analytics.LogNormalAnalytic("Battle Mode click", "", "");
        Prefs.SetInt(NotificationsManager.PrefPlayOnlineMode, 0);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UnsubscribeAll();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // coming back changes nothing: a later lost connection shows the plain message
        if (paused) isAppHasPause = true;
    }

    void SubscribeAll()
    {
        if (_subscriptions.Count > 0) return;
        Listen(MessageBusType.Evt_Room_Sync_Status, OnRoomSyncStatus);
        Listen(MessageBusType.Evt_Room_Ready_To_Play, OnRoomReadyToPlay);
        Listen(MessageBusType.Evt_Room_Finish, OnRoomFinish);
        Listen(MessageBusType.Evt_Kick_out, OnRoomKickout);
        Listen(MessageBusType.Evt_SyncBehaviorToRoom, OnRoomSyncBehavior);
        Listen(MessageBusType.Evt_Room_Error_To_Play, OnRoomErrorToPlay);
        Listen(MessageBusType.OnMeDieOnline, OnMeDie);
        Listen(MessageBusType.Evt_Online_Disconnect, OnServerDisconnect);
        _onScore ??= OnScoreChange;
        _subscriptions.Add(Subscribe(h => IncreaseScoreInGame.OnScoreChange += h, h => IncreaseScoreInGame.OnScoreChange -= h, _onScore, SubscriptionLife.UntilDestroyed));
        _onLose ??= ProgressWhenGameLose;
        _subscriptions.Add(Subscribe(h => GamePlayLoseLogic.OnGameLose += h, h => GamePlayLoseLogic.OnGameLose -= h, _onLose, SubscriptionLife.UntilDestroyed));
    }

    void Listen(MessageBusType type, Action<Message> handler) =>
        _subscriptions.Add(Subscribe(() => MessageBus.Subscribe(type, handler), () => MessageBus.Unsubscribe(type, handler), SubscriptionLife.UntilDestroyed));

    void UnsubscribeAll()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    // ---- the ready handshake and the waiting panel ----

    /// <summary>The level is set up: the room hears this player is ready.</summary>
    public void OnSongParsed()
    {
        Analytics.LogNormalAnalytic("MP Player Song Ready", "", "");
        int total = KeymoorGameplayData.Instance.GetTotalNote();
        Analytics.LogNormalAnalytic("MP Player Ready Play", "", "");
        AvNetworkManager.SendRequestToServer(new RequestSyncReady(total), typeof(BaseResponse), null);
        AnalyticsHelper.Instance?.LogTimeMoveToGPToReadySong();
        if (_startDue)
        {
            _startDue = false;
            StartEngine();
        }
        else if (!RoomStarted) waittingPlayerCtrl?.RefreshSyncUI();
    }

    // the room's start has come (the countdown runs, or ran out)
    bool RoomStarted => Started || _startDue || countdown is { Running: true };

    void OnRoomSyncStatus(Message m)
    {
        if (m.data is M_S_Sync_Room_Status { room: { } room } && Session is { } s) s.Room = room;
        if (!RoomStarted) waittingPlayerCtrl?.RefreshSyncUI();
    }

    // ---- the countdown and the start ----

    void OnRoomReadyToPlay(Message m)
    {
        var session = Session;
        if (session == null) return;
        if (m.data is M_S_Ready_Play_Room { room: { } room }) session.Room = room;
        // a second start of the same battle changes nothing
        if (RoomStarted) return;
        ingameCtrl?.Setup();
        ingameCtrl?.Refresh();
        waittingPlayerCtrl?.SceneObject.SetActive(false);
        if (countdown != null) countdown.StartCountDown(StartEngine);
        else StartEngine();
        Analytics.LogNormalAnalytic("MP Player Battle Start", "", "");
        if (session.Room is { } r) AnalyticsHelper.Instance?.LogBattlePlayerInfo(PlayerDataService.Instance?.GetPlayerData().Level ?? 0, r.song_id);
    }

    void StartEngine()
    {
        if (Started) return;
        countdown?.SceneObject.SetActive(false);
        // a level still loading has nothing to play yet: the set-up starts it
        if (Core is not { } core || !core.StartGame())
        {
            _startDue = true;
            return;
        }
        Started = true;
    }

    // ---- this player's progress ----

    void OnScoreChange(int score)
    {
        _ = score;
        CallSync((int)PLAYER_VIEW_STATUS.RUNNING);
    }

    /// <summary>Sends this player's counts when they differ from the last sent (never after status 2).</summary>
    public void CallSync(int gameStatus)
    {
        var session = Session;
        if (session == null) return;
        int score = Counter.score, perfect = Counter.pefect, good = Counter.good, bad = Counter.bad;
        if (!session.CheckNewSync(gameStatus, score, perfect, good, bad)) return;
        var memo = session.SyncMeData;
        memo.status = gameStatus;
        memo.score = score;
        memo.perfect = perfect;
        memo.good = good;
        memo.bad = bad;
        AvNetworkManager.SendProgress(gameStatus, perfect, good, bad, score);
    }

    void ProgressWhenGameLose()
    {
        if (_loseHeard) return;
        _loseHeard = true;
        StartRoutine(ReportLose());
    }

    IEnumerator ReportLose()
    {
        yield return new WaitForSecondsRealtime(LoseReportDelay);
        CallSync((int)PLAYER_VIEW_STATUS.DIE);
        MessageBus.Annouce(new Message(MessageBusType.OnMeDieOnline));
    }

    void OnMeDie(Message m)
    {
        _ = m;
        PlayerOut(result, onFinishRom);
    }

    /// <summary>This player out: the panel set up once (not after the finish has set it), and the logs of the out.</summary>
    public static void PlayerOut(ResultOnlineControllerSyncOp3? result, bool finished)
    {
        if (result == null || result.IsSetUp) return;
        if (!finished) result.Setup();
        Analytics.LogNormalAnalytic("MP Player die", "", "");
        Analytics.LogNormalAnalytic("FN Song End All", "From", "Online");
        if (Session?.IsCustomMatch == true) Analytics.LogNormalAnalytic("MP_Custom_finish", "", "");
        Engine.Services.Get<IUserSegments>().AddFirebaseSegmentTimeEnd();
    }

    // ---- the others' progress ----

    void OnRoomSyncBehavior(Message m)
    {
        var session = Session;
        // a room always holds this player: an empty list is no news and would blank the strip
        if (session?.Room == null || m.data is not M_S_SyncUserBehavior { new_sync_data: { Count: > 0 } list }) return;
        TakeLiveScores(session.Room, session.SID, list, result, ingameCtrl);
    }

    /// <summary>The others' scores become the room's list: the result rows once the panel is set up, else this
    /// player's local score in its entry, the list ranked, and the live strip.</summary>
    public static void TakeLiveScores(RoomServerData room, string? sid, List<ServerPlayerView> list, ResultOnlineControllerSyncOp3? result, PlayerInGameController? strip)
    {
        room.list_player_view = list;
        if (result != null && result.IsSetUp)
        {
            result.RefreshUI(list);
            return;
        }
        foreach (var p in list)
            if (string.Equals(p.sid, sid, StringComparison.Ordinal)) p.score = Counter.score;
        list.Sort(BattleOrder.ComparePlayerWithScore);
        strip?.Refresh();
    }

    // ---- the room's ends ----

    void OnRoomErrorToPlay(Message m)
    {
        _ = m;
        MultiPlayerJoinRoomHandler.ShowMessage(OnlineLooks.Text("189"), () =>
        {
            LeaveRoom();
            SceneManager.CloseScene();
            OpenHubOnline();
        });
    }

    void OnRoomKickout(Message m)
    {
        _ = m;
        Kicked(LeaveRoom);
    }

    /// <summary>The kick's message; its button goes back to a custom match's room, else leaves the room for the hub.</summary>
    public static void Kicked(Action leaveRoom)
    {
        Analytics.LogNormalAnalytic("OnRoomKickout", "Quantity", "1");
        MultiPlayerJoinRoomHandler.ShowMessage(OnlineLooks.Text("190"), () =>
        {
            Analytics.LogNormalAnalytic("MP_Disconnect_User", "", "");
            SceneManager.CloseScene();
            var session = Session;
            if (session != null) session.ReplayInRoom = -1;
            if (session?.IsCustomMatch == true) SceneManager.OpenScene(Scenes.RoomPlayer);
            else
            {
                leaveRoom();
                OpenHubOnline();
            }
        });
    }

    void OnRoomFinish(Message m)
    {
        var session = Session;
        if (session == null || onFinishRom) return;
        session.IsFinishRoom = true;
        onFinishRom = true;
        // a finish that lists no players has no winner; the last known ranking stays for the panel
        var finished = m.data is M_S_Finish { room: { list_player_view: { Count: > 0 } } room } ? room : null;
        if (finished != null) session.Room = finished;
        ingameCtrl?.Refresh();
        var first = finished?.list_player_view![0];
        bool iWin = first != null && first.score > 0 && string.Equals(first.sid, session.SID, StringComparison.Ordinal);
        if (iWin)
        {
            // a lose after the finish reports nothing
            _loseHeard = true;
            StartRoutine(IEFinishGameWin());
        }
        else
        {
            if (result != null && !result.IsSetUp) result.Setup();
            result?.OnFinish();
            Core?.Stop();
        }
    }

    IEnumerator IEFinishGameWin()
    {
        AudioEffectManager.Instance?.PlayOnlineWin();
        winEffect?.SetActive(true);
        yield return new WaitForSeconds(WinEffectSeconds);
        Core?.Stop();
        winEffect?.SetActive(false);
        if (result != null && !result.IsSetUp) result.Setup();
        result?.OnFinish();
    }

    void OnServerDisconnect(Message m)
    {
        _ = m;
        var session = Session;
        if (session != null && !session.IsFinishRoom)
        {
            bool kinder = session.IsCanBackupRuby && !isAppHasPause && KinderMessageDue();
            MultiPlayerJoinRoomHandler.ShowMessage(OnlineLooks.Text(kinder ? "195" : "188"), () =>
            {
                Analytics.LogNormalAnalytic(AdHelper.HasInstance && AdHelper.Instance!.cacheAdsShowForLogOnline ? "MP_Disconnect_Ads" : "MP_Disconnect_User", "", "");
                LeaveRoom();
                SceneManager.CloseScene();
                OpenHubOnline();
            });
            // one message for this battle: what follows is the leave itself
            UnsubscribeAll();
        }
        Core?.Pause();
    }

    /// <summary>More than the allowed time since the last kinder message; choosing it moves the stored time.</summary>
    public static bool KinderMessageDue()
    {
        var profile = PlayerDataService.Instance?.GetPlayerData();
        if (profile == null) return false;
        long now = DateTime.Now.Ticks;
        long allowed = (ConfigManager.Instance.GameConfigs?.TIME_DISCONNECT_ALLOW ?? 1800) * 10_000_000L;
        if (now - profile.LastTimeDisconnect <= allowed) return false;
        profile.LastTimeDisconnect = now;
        return true;
    }

    // ---- the back key and the leave ----

    public void OnKeyBack()
    {
        if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
        if (result != null && result.IsSetUp && result.SceneObject.ActiveInHierarchy && result.CanBack()) result.CloseResult();
    }

    /// <summary>Stops listening (this layer does not hear the disconnect it causes), then closes the connection.</summary>
    public void LeaveRoom()
    {
        Leaving?.Invoke();
        UnsubscribeAll();
        Disconnect();
    }

    /// <summary>Closes the battle connection, if one is open.</summary>
    public static void Disconnect()
    {
        var session = Session;
        if (session == null || !session.IsConnected) return;
        if (session.IsEnableProtobug()) session.Protobuf.DisconnectToServer();
        else session.Client()?.MakeDisconnect();
    }

    public static void OpenHubOnline()
    {
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.ONLINE);
        SmoothSwichScene.Show(false);
    }
}
