using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Brivelo.Keymoors;
using Game;
using Game.Gameplay;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Tessera;

namespace App.Commands;

/// <summary>A shipped song played headless by the oldest engine: its notes from the older note generator, laid,
/// pressed and judged by the oldest board and state machine in auto play, reported as the other engines' runs are.</summary>
public static class AutoplayOldest
{
    public static AutoplayCommand.Report PlayHeadless(AutoplayCommand.SongLevel level, int loops, int seed)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = 1f / 60f };
        GameComposition.RegisterForPlay(level.Song, seed);
        GameConsts.isPlayAuto = true;
        Counter.Clear();
        level.LoadAudio();
        List<NoteData>? notes = null;
        string? failed = null;
        new MidiNoteGenerator(() => level.Song, random: Rng.Create(seed)).GenerateNotes(File.ReadAllBytes(level.MidiPath), level.Song.difficult,
            OnComplete: n => notes = n, OnError: e => failed = e);
        var report = new AutoplayCommand.Report
        {
            songId = level.Song.id, songName = level.Song.songName, notesGenerated = notes?.Count ?? 0,
            clipLength = KeymoorNativeAudio.Instance?.GetClipLength() ?? 0f,
        };
        if (notes is not { Count: > 0 })
        {
            Console.Error.WriteLine($"song {level.Song.id}: the older generator made no notes ({failed ?? "none at its difficulty"})");
            report.lost = true;
            return report;
        }
        GlobalService.SetSongToPlay(level.Song, level.Song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        var record = KeymoorGameplayData.Instance;
        record.notesData = notes;
        var machine = Template.Load(InGameUIController.BoardTemplate).Instantiate<TileChallengeGamePlay>();
        var board = machine.ui!;
        board.Rng = Rng.Create(seed);
        machine.OnGameOver += () => report.lost = true;
        machine.PrepareNewGame();
        host.Step();
        machine.OnStartGame(false);
        report.loops.Add(new AutoplayCommand.LoopReport { loop = 0, start = 0, scale = record.speed });
        double seconds = 0, worst = 0, total = 0;
        // this bound only stops a run that never ends a loop
        var last = notes[^1];
        float distance = Math.Max(1f, level.Song.GetDistanceBySecond());
        double perLoop = last.timeAppear + last.duration + 1 + TileChallengeGamePlay.LoopGap / distance
            + InGameUIController.LoopStop + InGameUIController.LoopRestart;
        double limit = perLoop * loops * 1.5 + 60;
        while (board.loopWaits < loops && !report.lost && machine.CurrentGameStage != GameState.GameOver && seconds < limit)
        {
            int before = board.loopWaits;
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            total += us;
            if (us > worst) worst = us;
            report.frames++;
            seconds += host.FrameTime;
            if (board.loopWaits > before) report.loops.Add(new AutoplayCommand.LoopReport { loop = board.loopWaits, start = seconds, scale = record.speed });
        }
        host.StepSeconds(InGameUIController.LoopStop + InGameUIController.LoopRestart + 0.1f);
        if (report.loops.Count > 0) report.loops[^1].scale = record.speed;
        report.lost |= machine.CurrentGameStage == GameState.GameOver || board.loopWaits < loops;
        report.tilesPlaced = machine.numTileGenerated;
        report.notesPlaced = machine.numTileGenerated;
        report.meanFrameStepMicros = report.frames > 0 ? total / report.frames : 0;
        report.worstFrameStepMicros = worst;
        report.counter = new AutoplayCommand.CounterReport
        {
            pefect = Counter.pefect, good = Counter.good, bad = Counter.bad, tile_hit = record.inGamePointPress,
            score = Counter.GetQuantity(Counter.KeyScore), star = record.star, time_played = record.timeInGamePlay,
        };
        report.score = report.counter.score;
        report.stars = Math.Min(record.star, 3);
        report.crowns = Math.Max(record.star - 3, 0);
        GameConsts.isPlayAuto = false;
        return report;
    }
}
