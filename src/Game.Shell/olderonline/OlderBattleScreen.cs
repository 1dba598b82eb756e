using System;
using System.Collections;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Analytics;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Quests;
using Game.Sound;
using Game.Widgets;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>What the older battle screens share: the older level loader's loading view, the ready handshake, the
/// room's start (the countdown whose end starts the older engine), the others' live scores, this player out, the
/// finish with its winner, the room's error, kick and lost connection, and the leave. Each generation says how
/// its own engine starts, stops and pauses, and where its ways out lead.</summary>
public abstract class OlderBattleScreen : SSController
{
    /// <summary>Seconds the winner sees the winner's panel before the result panel finishes.</summary>
    public const float WinnerSeconds = 3f;

    public WaittingPanelControll? waitForPlayer;
    public CountDownController? countdown;
    public PlayerInGameController? inGamePlayerControll;
    public SceneObject? winnerPanel;
    public bool onFinishRom;
    public bool isAppHasPause;
    public UIState currentState;
    public LevelLoader? levelLoader;
    public UISlider? progressbar;
    public UILabel? lbMessage;
    public SceneObject? backButton, retryButton;

    readonly List<Subscription> _bus = new();
    Action<bool>? _parsed;
    Action<string>? _error;
    Action<float>? _progress;
    bool _errorHooked;

    protected static AvNetworkManager? Session => AvNetworkManager.GetInstance(false);
    protected static IAnalytics Analytics => GameAnalytics.Hub;

    /// <summary>The room's start has come: a later ready event starts nothing again.</summary>
    public bool RoomStarted { get; private set; }

    // ---- what each generation does its own way ----

    /// <summary>The engine's new game, its board ready for touches.</summary>
    protected abstract void PrepareEngine();
    /// <summary>The countdown ran out: the engine plays.</summary>
    protected abstract void StartEngine();
    /// <summary>The board's sound stops and the engine pauses.</summary>
    protected abstract void StopAndPause();
    /// <summary>The engine's board takes no more touches.</summary>
    protected abstract void EndTouches();
    /// <summary>The generation's state machine.</summary>
    protected abstract IOlderEngine? Logic { get; }

    /// <summary>Whether the result panel has been set up, and whether its object shows.</summary>
    protected abstract bool ResultSetUp { get; }
    protected bool ResultShown => ResultObject is { } r && r.ActiveInHierarchy;
    protected abstract void ResultSetup();
    protected abstract void ResultRefresh();
    protected abstract void ResultFinish();
    /// <summary>The panel's close button, switched on for good (a lost connection leaves the panel as the only way out).</summary>
    protected abstract void ResultAllowClose();
    protected abstract bool ResultCanClose { get; }
    protected abstract void ResultClose();

    /// <summary>The current layer's logs at the handshake and the start.</summary>
    protected abstract bool LogsBattleSteps { get; }
    /// <summary>The finish list is ranked here before the winner is read (else the server's order is the ranking).</summary>
    protected abstract bool RanksTheFinish { get; }
    /// <summary>The hub page of a room that cannot start and of a lost connection.</summary>
    protected abstract MergeSceneType ErrorPage { get; }
    protected abstract void OnKicked();
    protected abstract void OnThisPlayerOut();
    protected abstract void OnLiveScores(List<ServerPlayerView> list);
    protected virtual void OnActivated() { }
    protected virtual void OnCountdownEnded() { }
    protected virtual void OnStarted() { }
    protected virtual void OnWinner() { }
    protected virtual string DisconnectLog() => "";

    // ---- activation ----

    protected override void Awake()
    {
        base.Awake();
        _parsed = OnSongParsed;
        _progress = OnSongDownloading;
        _error = OnSongDownloadError;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Activate();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopListening();
    }

    void Activate()
    {
        ResultHide();
        UnhookLoader();
        HookLoader();
        DailyQuestService.Instance.ResetSession();
        if (DetectHeadset.Detect())
            DailyQuestService.Instance.ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HEADPHONE, 1) }, false);
        onFinishRom = false;
        RoomStarted = false;
        ChangeState(UIState.Initialized);
        levelLoader?.SceneObject.SetActive(true);
        DownloadAndParseLevel();
        SubscribeAll();
        isAppHasPause = false;
        Analytics.LogNormalAnalytic("Battle Mode click", "", "");
        OnActivated();
    }

    /// <summary>The screen's own inactive hook: the loader's parse and progress, the game over and the bus go (the
    /// loader's error stays).</summary>
    protected void StopListening()
    {
        if (levelLoader != null)
        {
            levelLoader.OnSongParsed -= _parsed;
            levelLoader.OnDownloadSongProgress -= _progress;
        }
        if (Logic is { } logic) logic.OnGameOver -= OnGameOver;
        UnsubscribeAll();
    }

    void HookLoader()
    {
        if (levelLoader != null)
        {
            levelLoader.OnSongParsed += _parsed;
            levelLoader.OnDownloadSongProgress += _progress;
            // the error handler stays across activations: hooked once
            if (!_errorHooked) levelLoader.OnDownloadSongError += _error;
            _errorHooked = true;
        }
        if (Logic is { } logic) logic.OnGameOver += OnGameOver;
    }

    void UnhookLoader()
    {
        if (levelLoader != null)
        {
            levelLoader.OnSongParsed -= _parsed;
            levelLoader.OnDownloadSongProgress -= _progress;
        }
        if (Logic is { } logic) logic.OnGameOver -= OnGameOver;
    }

    void ResultHide()
    {
        if (ResultObject is { } r) r.SetActive(false);
    }

    /// <summary>The result panel's object.</summary>
    protected abstract SceneObject? ResultObject { get; }

    void SubscribeAll()
    {
        if (_bus.Count > 0) return;
        Listen(MessageBusType.Evt_Room_Sync_Status, OnRoomSyncStatus);
        Listen(MessageBusType.Evt_Room_Ready_To_Play, OnRoomReadyToPlay);
        Listen(MessageBusType.Evt_Room_Finish, OnRoomFinish);
        Listen(MessageBusType.Evt_Kick_out, OnRoomKickout);
        Listen(MessageBusType.Evt_SyncBehaviorToRoom, OnRoomSyncBehavior);
        Listen(MessageBusType.Evt_Room_Error_To_Play, OnRoomErrorToPlay);
        Listen(MessageBusType.OnMeDieOnline, OnMeDie);
        Listen(MessageBusType.Evt_Online_Disconnect, OnServerDisconnect);
    }

    void Listen(MessageBusType type, Action<Message> handler) =>
        _bus.Add(Subscribe(() => MessageBus.Subscribe(type, handler), () => MessageBus.Unsubscribe(type, handler), SubscriptionLife.UntilDestroyed));

    void UnsubscribeAll()
    {
        foreach (var s in _bus) s.Dispose();
        _bus.Clear();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) isAppHasPause = true;
    }

    // ---- loading ----

    public void ChangeState(UIState state)
    {
        currentState = state;
        RefreshUI(state);
    }

    public void RefreshUI(UIState state)
    {
        switch (state)
        {
            case UIState.Initialized or UIState.Downloading:
                Loading(OnlineLooks.Text("90"), true);
                break;
            case UIState.ParsingLevelData:
                Loading(OnlineLooks.Text("91"), true);
                break;
            case UIState.DownloadError or UIState.ParseError:
                Loading(OnlineLooks.Text("126"), false);
                break;
        }
    }

    void Loading(string message, bool working)
    {
        if (lbMessage != null) lbMessage.text = message;
        progressbar?.SceneObject.SetActive(working);
        backButton?.SetActive(!working);
        retryButton?.SetActive(!working);
    }

    public void DownloadAndParseLevel()
    {
        ChangeState(UIState.Downloading);
        levelLoader?.DownLoadAndCacheSongData(GlobalService.CurrentSongPlay);
    }

    void OnSongDownloading(float progress)
    {
        if (progressbar != null) progressbar.value = progress;
    }

    void OnSongDownloadError(string text)
    {
        _ = text;
        if (IsDestroyed) return;
        ChangeState(UIState.DownloadError);
    }

    public void OnRetryButtonClicked() => DownloadAndParseLevel();

    /// <summary>Home: the hub's song list. The room is left too, so no battle goes on without the player.</summary>
    public void OnHomeButtonClicked()
    {
        LeaveRoom();
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST);
    }

    // ---- the ready handshake ----

    /// <summary>The level is in: the room hears this player is ready (whatever the flag says).</summary>
    void OnSongParsed(bool isSucceed)
    {
        _ = isSucceed;
        if (IsDestroyed) return;
        levelLoader?.SceneObject.SetActive(false);
        if (LogsBattleSteps) Analytics.LogNormalAnalytic("MP Player Song Ready", "", "");
        int total = KeymoorGameplayData.Instance.GetTotalNote();
        if (LogsBattleSteps) Analytics.LogNormalAnalytic("MP Player Ready Play", "", "");
        AvNetworkManager.SendRequestToServer(new RequestSyncReady(total), typeof(BaseResponse), null);
        if (LogsBattleSteps) AnalyticsHelper.Instance?.LogTimeMoveToGPToReadySong();
        RefreshListPlayer();
    }

    public void RefreshListPlayer()
    {
        if (!RoomStarted) waitForPlayer?.RefreshSyncUI();
    }

    void OnRoomSyncStatus(Message m)
    {
        TakeRoom((m.data as M_S_Sync_Room_Status)?.room);
        RefreshListPlayer();
    }

    /// <summary>A room event without a room keeps the session's room.</summary>
    static void TakeRoom(RoomServerData? room)
    {
        if (room != null && Session is { } s) s.Room = room;
    }

    // ---- the start ----

    void OnRoomReadyToPlay(Message m)
    {
        TakeRoom((m.data as M_S_Ready_Play_Room)?.room);
        waitForPlayer?.SceneObject.SetActive(false);
        bool first = !RoomStarted;
        StartNewGame();
        inGamePlayerControll?.Setup();
        inGamePlayerControll?.Refresh();
        // the room's start runs the countdown once; its end starts the engine
        if (first)
        {
            RoomStarted = true;
            if (countdown != null) countdown.StartCountDown(CountDownCompleted);
            else CountDownCompleted();
        }
        if (LogsBattleSteps)
        {
            Analytics.LogNormalAnalytic("MP Player Battle Start", "", "");
            if (Session?.Room is { } r) AnalyticsHelper.Instance?.LogBattlePlayerInfo(PlayerDataService.Instance?.GetPlayerData().Level ?? 0, r.song_id);
        }
    }

    /// <summary>One life and one new game per battle: a second ready event finds the state already moved on.</summary>
    public void StartNewGame()
    {
        if (currentState == UIState.TransitioningToGamePlay) return;
        if (GlobalService.PlayMode != GAME_PLAY_MODE.TUTORIAL) LivesManager.Instance?.ReduceLife();
        ChangeState(UIState.TransitioningToGamePlay);
        PrepareEngine();
        OnStarted();
        Analytics.LogNormalAnalytic("Battle Mode play", "", "");
    }

    public void CountDownCompleted()
    {
        countdown?.SceneObject.SetActive(false);
        StartEngine();
        OnCountdownEnded();
    }

    public void ContinueGame(bool afterPause) => Logic?.ContinueGame(afterPause);

    public void EndGame() { }

    /// <summary>The engine's own game over: outside a battle it offers the continue. The oldest engine raises it in a
    /// battle too, where a continue has no place (the room has already heard this player is out).</summary>
    void OnGameOver()
    {
        if (GlobalService.PlayMode != GAME_PLAY_MODE.ONLINE && Logic?.IsListenMode != true && Prefs.GetInt(ResultSceneController.PREF_OFF_ADS_TUTORIAL, 1) == 1 && Logic?.CanContinue() == true && !KeymoorGameplayData.IsChallengeMode())
            SceneManager.OpenPopup(Scenes.ContinuePopupABApr1, this);
        else EndTouches();
    }

    // ---- this player out, the others' scores ----

    void OnMeDie(Message m)
    {
        _ = m;
        OnThisPlayerOut();
    }

    void OnRoomSyncBehavior(Message m)
    {
        var session = Session;
        if (session?.Room == null || m.data is not M_S_SyncUserBehavior { new_sync_data: { Count: > 0 } list }) return;
        OnLiveScores(KnownPlayers(list, session.Room.list_player_view));
    }

    /// <summary>The entries of <paramref name="list"/> whose sid the room lists; any other is dropped with a warning.</summary>
    public static List<ServerPlayerView> KnownPlayers(List<ServerPlayerView> list, List<ServerPlayerView>? room)
    {
        if (room == null) return list;
        var known = new List<ServerPlayerView>(list.Count);
        foreach (var p in list)
        {
            if (p != null && room.Exists(r => r != null && string.Equals(r.sid, p.sid, StringComparison.Ordinal))) known.Add(p);
            else Log.Warn("older battle: a live score for a player not in the room is ignored");
        }
        return known;
    }

    /// <summary>The live strip or, once this player is out, the result rows.</summary>
    protected void RefreshScores()
    {
        if (ResultShown) ResultRefresh();
        else inGamePlayerControll?.Refresh();
    }

    // ---- the finish ----

    void OnRoomFinish(Message m)
    {
        var session = Session;
        if (session == null || onFinishRom) return;
        session.IsFinishRoom = true;
        onFinishRom = true;
        if (m.data is M_S_Finish { room: { list_player_view: { Count: > 0 } } room }) session.Room = room;
        inGamePlayerControll?.Refresh();
        if (FinishWon(session.Room?.list_player_view, session.SID, RanksTheFinish)) StartRoutine(IEFinishGame());
        else
        {
            if (!ResultSetUp) ResultSetup();
            ResultFinish();
        }
    }

    /// <summary>Whether this player won the finish: the list ranked first when <paramref name="ranks"/> (in place,
    /// as the room's list), else in the server's order.</summary>
    public static bool FinishWon(List<ServerPlayerView>? list, string? sid, bool ranks)
    {
        if (ranks) list?.Sort(BattleOrder.ComparePlayerWithScore);
        return IsWinner(list, sid);
    }

    /// <summary>This player is first of the list with a score above 0 (a finish where everyone scored 0 has no winner).</summary>
    public static bool IsWinner(List<ServerPlayerView>? list, string? sid) =>
        list is { Count: > 0 } && list[0] is { score: > 0 } first && string.Equals(first.sid, sid, StringComparison.Ordinal);

    IEnumerator IEFinishGame()
    {
        winnerPanel?.SetActive(true);
        OnWinner();
        AudioEffectManager.Instance?.PlayOnlineWin();
        yield return new WaitForSeconds(WinnerSeconds);
        StopAndPause();
        if (!ResultSetUp) ResultSetup();
        ResultFinish();
    }

    // ---- the room's error, the kick and the lost connection ----

    void OnRoomErrorToPlay(Message m)
    {
        _ = m;
        MultiPlayerJoinRoomHandler.ShowMessage(OnlineLooks.Text("189"), () =>
        {
            // a room that cannot start is no room to stay connected to
            LeaveRoom();
            SceneManager.CloseScene();
            SceneManager.OpenScene(Scenes.MergeSceneUI_1, ErrorPage);
        });
    }

    void OnRoomKickout(Message m)
    {
        _ = m;
        OnKicked();
    }

    void OnServerDisconnect(Message m)
    {
        _ = m;
        var session = Session;
        if (session != null && !session.IsFinishRoom)
        {
            if (ResultShown)
            {
                // the panel stays: its close button is the way out now
                ResultAllowClose();
            }
            else
            {
                bool kinder = session.IsCanBackupRuby && !isAppHasPause && OnlineHandleManager.KinderMessageDue();
                MultiPlayerJoinRoomHandler.ShowMessage(OnlineLooks.Text(kinder ? "195" : "188"), () =>
                {
                    var log = DisconnectLog();
                    if (log.Length > 0) Analytics.LogNormalAnalytic(log, "", "");
                    SceneManager.CloseScene();
                    SceneManager.OpenScene(Scenes.MergeSceneUI_1, ErrorPage);
                });
                // one message for this battle
                UnsubscribeAll();
            }
        }
        StopAndPause();
    }

    // ---- the back key and the leave ----

    public override void OnKeyBack()
    {
        if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
        if (ResultSetUp && ResultShown && ResultCanClose) ResultClose();
    }

    /// <summary>The screen's own inactive hook first (this screen does not hear the disconnect it causes), then the
    /// connection closes.</summary>
    public void LeaveRoom()
    {
        StopListening();
        OnlineHandleManager.Disconnect();
    }
}
