using System;
using System.Numerics;
using Game.Devtools;
using Game.Gameplay;
using Keymoor;
using Tessera;

namespace App.Commands;

/// <summary>A shipped song played headless by the older ("syncop3") engine: its notes from the older note
/// generator, laid and judged by the older board and state machine in auto play, reported as the current
/// board's run is.</summary>
public static class AutoplaySyncOp3
{
    /// <summary>Counts the loops the board ends, beneath the progress rules.</summary>
    sealed class LoopCounter : ISyncOp3ProgressSide
    {
        public int loopWaits;
        public void IncreasePressSuccess(NoteData data) { }
        public void IncreasePressSuccessSync(NoteData data, Vector3 touchWorld) { }
        public void StartLoopWait(NoteBase lastNote) => loopWaits++;
    }

    public static AutoplayCommand.Report PlayHeadless(AutoplayCommand.SongLevel level, int loops, int seed)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = 1f / 60f };
        var report = AutoplayCommand.BeginOlder(level, seed, out var notes);
        if (notes is not { Count: > 0 }) return report;
        var record = KeymoorGameplayData.Instance;
        var board = Template.Load(OlderBoardHarness.BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        var loopsSeen = new LoopCounter();
        board.touchSide = new SyncOp3TouchRules();
        board.progressSide = new SyncOp3ProgressRules(board, loopsSeen);
        var machine = new SceneObject("TileChallengeGamePlaySyncOp3").AddComponent<TileChallengeGamePlaySyncOp3>();
        machine.ui = board;
        machine.OnGameOver += () => report.lost = true;
        host.Step();
        machine.PrepareNewGame();
        machine.OnStartGame(false);
        float distance = Math.Max(1f, level.Song.beginDistanceBySecond);
        AutoplayCommand.StepOlderLoops(host, record, report, notes, loops, distance, TileChallengeGamePlaySyncOp3.LoopGap,
            SyncOp3ProgressRules.LoopPause, SyncOp3ProgressRules.LoopRestart,
            () => loopsSeen.loopWaits, () => machine.CurrentState == GameState.GameOver);
        report.lost |= machine.CurrentState == GameState.GameOver;
        report.tilesPlaced = board.globalIndexNote + 1;
        report.notesPlaced = machine.numTileGenerated;
        return AutoplayCommand.FinishOlder(report, record);
    }
}
