using System;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Analytics;
using Game.Framework;
using Game.Gameplay;
using Game.Navigation;
using Game.PlayerData;
using Game.Recommendations;
using Tessera;

namespace Game.Online;

/// <summary>The battle screen on the oldest engine: no theme and no step logs, live scores that never take this
/// player's own entry from the server, a finish ranked here, and the oldest result panel, whose exits leave the
/// room through this screen.</summary>
public sealed class OnlMainGameController : OlderBattleScreen
{
    public const string TemplatePath = "templates/online/oldest_battle";
    public const string BoardTemplate = "templates/gameplay/oldest/board";

    public ResultOnlineController? result;
    public ParticleSystem? effectwin;
    public bool isAddRuby;
    public TileChallengeGamePlay? gamelogic;

    InGameUIController? Board => gamelogic?.ui;

    /// <summary>Only the base hook and the room screen's fade lifted: no theme, no stack cleared, no onboarding mark.</summary>
    public override void OnSet(object? data)
    {
        base.OnSet(data);
        SmoothSwichScene.Show(false, 0.5f);
    }

    protected override void OnActivated() => isAddRuby = false;

    // ---- the engine ----

    /// <summary>The new game; the board takes touches from here on, even after a lost play left them off.</summary>
    protected override void PrepareEngine()
    {
        gamelogic?.PrepareNewGame();
        if (Board is { } b) b.gameStarted = b.canTouch = true;
    }

    protected override void OnStarted() => EMLOAnalytics.SetBattleModePlay();

    protected override void StartEngine() => gamelogic?.OnStartGame(true);

    protected override void OnCountdownEnded() => AnalyticsHelper.Instance?.LogTimeReadySongToBattleReady();

    protected override void StopAndPause()
    {
        Board?.ForceStopSound();
        if (gamelogic != null) gamelogic.CurrentGameStage = GameState.Paused;
    }

    protected override void EndTouches()
    {
        if (Board is { } b) b.gameStarted = false;
    }

    protected override IOlderEngine? Logic => gamelogic;

    protected override void OnWinner() => effectwin?.Play();

    // ---- the result panel ----

    protected override SceneObject? ResultObject => result?.SceneObject;
    // the oldest panel has no set-up flag: it counts as set up once shown
    protected override bool ResultSetUp => result != null && (result.SceneObject.ActiveSelf || result.IsFinished);
    // the finish shows the oldest panel whole: no waiting state first
    protected override void ResultSetup() { }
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

    // ---- the room's events ----

    protected override bool LogsBattleSteps => false;
    protected override bool RanksTheFinish => true;
    protected override MergeSceneType ErrorPage => MergeSceneType.CHALLENGE;

    /// <summary>This player out: the panel while the others play on (no guard: a second out refreshes it).</summary>
    protected override void OnThisPlayerOut()
    {
        if (!onFinishRom) result?.Setup();
        Analytics.LogNormalAnalytic("FN Song End All", "From", "Online");
        Engine.Services.Get<IUserSegments>().AddFirebaseSegmentTimeEnd();
    }

    /// <summary>This player's entry takes the local score; the others' entries are replaced by the server's copies
    /// (this player's own copy never, so an older score cannot lower it); the order stays.</summary>
    protected override void OnLiveScores(List<ServerPlayerView> list)
    {
        var session = Session;
        if (session?.Room?.list_player_view is not { } room) return;
        MergeLiveScores(room, list, session.SID, Counter.score);
        RefreshScores();
    }

    /// <summary>The live-score merge of the oldest layer, on the room's list in place.</summary>
    public static void MergeLiveScores(List<ServerPlayerView> room, List<ServerPlayerView> sync, string? sid, int localScore)
    {
        var me = room.Find(p => p != null && string.Equals(p.sid, sid, StringComparison.Ordinal));
        if (me != null) me.score = localScore;
        foreach (var entry in sync)
        {
            if (entry == null || string.Equals(entry.sid, sid, StringComparison.Ordinal)) continue;
            for (int i = 0; i < room.Count; i++)
                if (room[i] != null && string.Equals(room[i].sid, entry.sid, StringComparison.Ordinal)) room[i] = entry;
        }
    }

    protected override void OnKicked()
    {
        MultiPlayerJoinRoomHandler.ShowMessage(OnlineLooks.Text("190"), () =>
        {
            SceneManager.CloseScene();
            // the room is gone for this player: the connection goes with it
            LeaveRoom();
            SceneManager.OpenScene(Game.Framework.ProjectConstants.Scenes.MergeSceneUI_1, MergeSceneType.ONLINE);
        });
        AnalyticsHelper.Instance?.LogEventOnline("Quantity", 1, "OnRoomKickout");
    }

    // ---- the scene ----

    /// <summary>The oldest board with its state machine, the opponents strip over it, the winner's sparkle, and the
    /// screen's own layer from its template, wired to them.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var machine = Template.Load(BoardTemplate).Instantiate<TileChallengeGamePlay>();
        var board = machine.ui!;
        var cam = board.noteCamera != null ? board.noteCamera.Transform : machine.Transform;
        var strip = OlderBattleScene.Strip(cam);
        var sparkle = new SceneObject("EffectWin", cam);
        sparkle.Transform.LocalPosition = new Vector3(0f, 300f, 10f);
        var effect = sparkle.AddComponent<ParticleSystem>();
        effect.PlayOnAwake = false;
        effect.Duration = 3f;
        effect.RateOverTime = 40f;
        effect.StartLifetime = new(1f);
        effect.StartSpeed = new(200f, 400f);
        effect.StartSize = new(12f, 28f);
        effect.StartColor = Color.FromHex("#FFD866");
        effect.ShapeRadius = 200f;

        var root = Template.Load(TemplatePath).Instantiate();
        var c = root.GetComponent<OnlMainGameController>()!;
        c.gamelogic = machine;
        c.inGamePlayerControll = strip;
        c.effectwin = effect;
        root.SetActive(true);
    }
}
