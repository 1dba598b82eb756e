using System;
using Game.Gameplay;
using Tessera;

namespace App.Commands;

/// <summary>A shipped song played headless by the oldest engine: its notes from the older note generator, laid,
/// pressed and judged by the oldest board and state machine in auto play, reported as the other engines' runs are.</summary>
public static class AutoplayOldest
{
    public static AutoplayCommand.Report PlayHeadless(AutoplayCommand.SongLevel level, int loops, int seed)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = 1f / 60f };
        var report = AutoplayCommand.BeginOlder(level, seed, out var notes);
        if (notes is not { Count: > 0 }) return report;
        var record = KeymoorGameplayData.Instance;
        var machine = Template.Load(InGameUIController.BoardTemplate).Instantiate<TileChallengeGamePlay>();
        var board = machine.ui!;
        board.Rng = Rng.Create(seed);
        machine.OnGameOver += () => report.lost = true;
        machine.PrepareNewGame();
        host.Step();
        machine.OnStartGame(false);
        float distance = Math.Max(1f, level.Song.GetDistanceBySecond());
        AutoplayCommand.StepOlderLoops(host, record, report, notes, loops, distance, TileChallengeGamePlay.LoopGap,
            InGameUIController.LoopStop, InGameUIController.LoopRestart,
            () => board.loopWaits, () => machine.CurrentGameStage == GameState.GameOver);
        report.lost |= machine.CurrentGameStage == GameState.GameOver || board.loopWaits < loops;
        report.tilesPlaced = machine.numTileGenerated;
        report.notesPlaced = machine.numTileGenerated;
        return AutoplayCommand.FinishOlder(report, record);
    }
}
