using System;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Navigation;
using Game.PlayerData;
using Tessera;

namespace Game.Online;

/// <summary>The battle screen on the older engine: the action-phase theme behind the older board, the older
/// level loader, and the room's events in one class; the current result panel (its exits leave the room through
/// the scene's <see cref="OnlineHandleManager"/>, which follows no event itself here).</summary>
public sealed class OnlMainGameControllerSyncOp3 : OlderBattleScreen
{
    public const string TemplatePath = "templates/online/older_battle";
    /// <summary>The screen stack kept when the battle opens.</summary>
    public const string KeptStack = "a";
    public const string PrefOnboardingOnline = "ONBOARDING_ONLINE";

    public ResultOnlineControllerSyncOp3? result;
    public OnlineHandleManager? olnManager;
    public TileChallengeGamePlaySyncOp3? gamelogic;
    public Transform? themesParent;

    InGameUIControllerSyncOp3? Board => gamelogic?.ui;

    protected override void Awake()
    {
        base.Awake();
        // the result panel's exits leave through the room component: this screen stops listening first
        if (olnManager != null) olnManager.Leaving += StopListening;
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        var theme = ActionPhaseThemeMaker.Create(GlobalService.actionPhaseThemes, themesParent);
        if (theme != null) theme.Transform.LocalScale = Vector3.One;
        SSSceneManager.DestroyInactiveScenes(KeptStack);
        if (Prefs.GetInt(PrefOnboardingOnline, 0) == 0)
        {
            Prefs.SetInt(PrefOnboardingOnline, 1);
            Prefs.Save();
        }
        SmoothSwichScene.Show(false, 0.5f);
    }

    protected override void OnActivated() => Prefs.SetInt(NotificationsManager.PrefPlayOnlineMode, 0);

    // ---- the engine ----

    protected override void PrepareEngine()
    {
        gamelogic?.PrepareNewGame();
        if (Board is { } b) b.gameStarted = b.canTouch = true;
    }

    protected override void StartEngine()
    {
        if (gamelogic != null && gamelogic.CurrentState != GameState.GameOver) gamelogic.OnStartGame(true);
    }

    protected override void StopAndPause()
    {
        Board?.ForceStopSound();
        if (gamelogic != null) gamelogic.CurrentState = GameState.Paused;
    }

    protected override void EndTouches()
    {
        if (Board is { } b) b.gameStarted = false;
    }

    protected override IOlderEngine? Logic => gamelogic;

    // ---- the result panel ----

    protected override SceneObject? ResultObject => result?.SceneObject;
    protected override bool ResultSetUp => result?.IsSetUp == true;
    protected override void ResultSetup() => result?.Setup();
    protected override void ResultRefresh() => result?.RefreshUI();
    protected override void ResultFinish() => result?.OnFinish();
    protected override bool ResultCanClose => result?.CanBack() == true;
    protected override void ResultClose() => result?.CloseResult();

    protected override void ResultAllowClose()
    {
        if (result == null) return;
        result.onShowClose = true;
        result.btnClose?.SetActive(true);
    }

    // ---- the room's events, as the current layer has them ----

    protected override bool LogsBattleSteps => true;
    protected override bool RanksTheFinish => false;
    protected override MergeSceneType ErrorPage => MergeSceneType.ONLINE;

    protected override string DisconnectLog() =>
        AdHelper.HasInstance && AdHelper.Instance!.cacheAdsShowForLogOnline ? "MP_Disconnect_Ads" : "MP_Disconnect_User";

    protected override void OnThisPlayerOut() => OnlineHandleManager.PlayerOut(result, onFinishRom);

    protected override void OnLiveScores(List<ServerPlayerView> list)
    {
        var session = Session;
        if (session?.Room == null || list.Count == 0) return;
        OnlineHandleManager.TakeLiveScores(session.Room, session.SID, list, result, inGamePlayerControll);
    }

    protected override void OnKicked() => OnlineHandleManager.Kicked(LeaveRoom);

    // ---- the scene ----

    /// <summary>The older board with its state machine, the opponents strip over it, and the screen's own layer
    /// from its template, wired to them.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var board = Template.Load(OlderBattleScene.BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        board.touchSide = new SyncOp3TouchRules();
        board.progressSide = new SyncOp3ProgressRules(board);
        var machine = new SceneObject("OlderPlay").AddComponent<TileChallengeGamePlaySyncOp3>();
        machine.ui = board;
        var cam = board.noteCamera != null ? board.noteCamera.Transform : board.Transform;
        var themes = new SceneObject("Themes", cam);
        themes.Transform.LocalPosition = new Vector3(0, 0, 20);
        var strip = OlderBattleScene.Strip(cam);

        var root = Template.Load(TemplatePath).Instantiate();
        var c = root.GetComponent<OnlMainGameControllerSyncOp3>()!;
        c.gamelogic = machine;
        c.themesParent = themes.Transform;
        c.inGamePlayerControll = strip;
        root.SetActive(true);
    }
}
