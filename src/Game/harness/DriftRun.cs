using System;
using System.Collections.Generic;
using System.Diagnostics;
using Brivelo.Keymoors;
using Game.Config;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>One autoplay of a song with the play layer over several loops, measuring the board's clock against the
/// music's as heard (the player's position less the device's output latency): the largest gap per loop, every
/// frame's gap and, in real time, every frame's length after the first second. The host's frame step is handed in,
/// so the bench runs it headless and the App in the window.</summary>
public static class DriftRun
{
    public sealed class Result
    {
        public readonly List<float> Gaps = new();
        public readonly List<float> Scales = new();
        public readonly List<double> FrameMs = new();
        public readonly List<double> AllGapsMs = new();
        public bool Lost;
    }

    /// <param name="step">Steps one frame; its argument is a stall to put in that frame (0 for none), in seconds.</param>
    /// <param name="closed">The host was closed (a window); the run stops.</param>
    public static Result Play(ConfigSongDataItem song, List<NoteData> notes, string audio, int loops, bool follow, bool realTime,
        bool hitch, Action<float> step, Func<bool> closed)
    {
        var result = new Result();
        try
        {
            GameConsts.isPlayAuto = true;
            Counter.Clear();
            GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
            if (KeymoorNativeAudio.Instance?.LoadMusicPlayer(audio, false, "", 44100) != true) Console.WriteLine($"drift: {audio} does not load");
            var board = PlayBoardScene.Build(Rng.Create(1));
            PlayLayerScene.Build(board, Rng.Create(1)).Load(notes, song);
            var core = board.Core;
            core.followAudioClock = follow;
            var player = KeymoorNativeAudio.Instance!;
            int loop = -1;
            bool hitched = false;
            core.OnGameStart += l => { loop = l; hitched = false; result.Gaps.Add(0f); result.Scales.Add(core.CurrentScale); };
            void Step()
            {
                bool now = hitch && !hitched && core.FirstHit && core.elapsedTime > 20f;
                if (now) hitched = true;
                step(now ? 0.5f : 0f);
            }
            Step();
            var at = board.Input.WorldToScreen(board.StartTile.Transform.Position);
            Input.QueuePointerDown(1, at);
            Input.QueuePointerUp(1, at);
            var clock = Stopwatch.StartNew();
            double last = 0, started = -1;
            double limit = (player.GetClipLength() + 10) * loops + 30;
            while (!closed())
            {
                if (realTime ? clock.Elapsed.TotalSeconds > limit * 1.2 : Time.GameTimeExact > limit) break;
                Step();
                double now = clock.Elapsed.TotalMilliseconds;
                if (core.FirstHit && started < 0) started = now;
                if (realTime && started >= 0 && now - started > 1000) result.FrameMs.Add(now - last);
                last = now;
                if (core.isEnded) { result.Lost = true; break; }
                if (loop >= loops) break;
                if (loop >= 0 && core.FirstHit && player.IsPlay())
                {
                    float heard = (player.GetCurrentTimeInClip() - (float)Audio.Device.OutputLatency) / core.CurrentScale;
                    float gap = MathF.Abs(core.elapsedTime - heard);
                    if (gap > result.Gaps[loop]) result.Gaps[loop] = gap;
                    result.AllGapsMs.Add(gap * 1000);
                }
            }
            if (result.Gaps.Count > loops) { result.Gaps.RemoveAt(loops); result.Scales.RemoveAt(loops); }
        }
        finally
        {
            GameConsts.isPlayAuto = false;
        }
        return result;
    }

    /// <summary>Prints a run's figures, each line named by how the board kept time.</summary>
    public static void Report(Result r, bool follow, bool realTime, Action<string, double, string> line)
    {
        string how = follow ? "on the music's clock" : "on summed frame time";
        for (int l = 0; l < r.Gaps.Count; l++) line($"largest gap, loop {l} (scale {r.Scales[l]:F1}), {how}", r.Gaps[l] * 1000, "ms");
        if (r.AllGapsMs.Count > 0)
        {
            r.AllGapsMs.Sort();
            line($"gap p50 over every frame, {how}", Percentile(r.AllGapsMs, 0.5), "ms");
            line($"gap p99 over every frame, {how}", Percentile(r.AllGapsMs, 0.99), "ms");
        }
        if (r.Lost) Console.WriteLine($"drift: the play was LOST in loop {r.Gaps.Count - 1} ({how})");
        if (realTime && r.FrameMs.Count > 0)
        {
            r.FrameMs.Sort();
            line($"frame time p50, {how}", Percentile(r.FrameMs, 0.5), "ms");
            line($"frame time p99, {how}", Percentile(r.FrameMs, 0.99), "ms");
            line($"frame time worst after the first second, {how}", r.FrameMs[^1], "ms");
        }
    }

    static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
