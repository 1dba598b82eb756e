using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using Brivelo.Keymoors;
using Game.Config;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Platform.NativeAudio;
using Tessera;

namespace Game.Gameplay;

/// <summary>One autoplay of a song with the play layer over several loops, measuring what a player hears against
/// what the board shows: at every frame the board kept to the music, its clock against the position of the sample
/// the device plays out at that moment, read afterwards from the device's own reports on either side of it. The
/// host's frame step is handed in, so the bench runs it headless (on a device stand-in that consumes in buffer
/// steps) and the App in the window.</summary>
public static class DriftRun
{
    /// <summary>A gap this small counts as caught up after a hitch (seconds).</summary>
    public const double CaughtUp = 0.002;

    public sealed class Result
    {
        /// <summary>The largest gap of each loop (seconds) and that loop's scale.</summary>
        public readonly List<double> Gaps = new();
        public readonly List<float> Scales = new();
        /// <summary>Every measured frame's gap, in milliseconds (board minus what is heard).</summary>
        public readonly List<double> AllGapsMs = new();
        public readonly List<double> FrameMs = new();
        /// <summary>Frames the board kept to the music but no device report lay after (the run's last ones).</summary>
        public int Unmeasured;
        /// <summary>Per hitch: the gap in the stalled frame and the frames after it until the gap was under
        /// <see cref="CaughtUp"/> (-1: never within the loop).</summary>
        public readonly List<(double GapMs, int FramesToCatchUp)> Hitches = new();
        public bool Lost;
        public string Device = "";
    }


    /// <param name="step">Steps one frame; its argument is a stall to put in that frame (0 for none), in seconds.</param>
    /// <param name="closed">The host was closed (a window); the run stops.</param>
    /// <param name="hitch">Stall one frame for half a second 20 s into each loop.</param>
    public static Result Play(ConfigSongDataItem song, List<NoteData> notes, string audio, int loops, bool realTime,
        bool hitch, Action<float> step, Func<bool> closed)
    {
        var result = new Result { Device = Audio.Device.Name };
        var meter = new DriftMeter();
        try
        {
            GameConsts.isPlayAuto = true;
            Counter.Clear();
            GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
            if (KeymoorNativeAudio.Instance?.LoadMusicPlayer(audio, false, "", 44100) != true) Console.WriteLine($"drift: {audio} does not load");
            var board = PlayBoardScene.Build(Rng.Create(1));
            PlayLayerScene.Build(board, Rng.Create(1)).Load(notes, song);
            var core = board.Core;
            var player = KeymoorNativeAudio.Instance!;
            int loop = -1;
            bool hitched = false, stalled = false;
            core.OnGameStart += l => { loop = l; hitched = false; result.Gaps.Add(0); result.Scales.Add(core.CurrentScale); };
            void Step()
            {
                stalled = hitch && !hitched && core.KeepsToMusic && core.elapsedTime > 20f;
                if (stalled) hitched = true;
                step(stalled ? 0.5f : 0f);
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
                if (realTime ? clock.Elapsed.TotalSeconds > limit * 1.2 : Time.RealTimeExact > limit) break;
                Step();
                meter.Drain();
                double now = clock.Elapsed.TotalMilliseconds;
                if (core.FirstHit && started < 0) started = now;
                if (realTime && started >= 0 && now - started > 1000) result.FrameMs.Add(now - last);
                last = now;
                if (core.isEnded) { result.Lost = true; break; }
                if (loop >= loops) break;
                if (loop >= 0) meter.Record(core, loop, stalled);
            }
            // The reports of the last frames come a buffer or two later.
            for (int i = 0; i < 8 && !closed(); i++) { step(0f); meter.Drain(); }
            if (result.Gaps.Count > loops) { result.Gaps.RemoveAt(loops); result.Scales.RemoveAt(loops); }
        }
        finally
        {
            GameConsts.isPlayAuto = false;
        }
        var gaps = meter.Gaps();
        int hitchAt = -1;
        foreach (var g in gaps)
        {
            if (g.Gap is not { } gap) { result.Unmeasured++; continue; }
            result.AllGapsMs.Add(gap * 1000);
            if (g.Loop < result.Gaps.Count && Math.Abs(gap) > result.Gaps[g.Loop]) result.Gaps[g.Loop] = Math.Abs(gap);
            if (g.Hitch)
            {
                result.Hitches.Add((gap * 1000, -1));
                hitchAt = g.Index;
            }
            else if (hitchAt >= 0 && Math.Abs(gap) <= CaughtUp)
            {
                var h = result.Hitches[^1];
                if (h.FramesToCatchUp < 0) result.Hitches[^1] = (h.GapMs, g.Index - hitchAt);
                hitchAt = -1;
            }
        }
        return result;
    }

    /// <summary>Prints a run's figures.</summary>
    public static void Report(Result r, bool realTime, Action<string, double, string> line)
    {
        for (int l = 0; l < r.Gaps.Count; l++) line($"largest gap, loop {l} (scale {r.Scales[l]:F1})", r.Gaps[l] * 1000, "ms");
        if (r.AllGapsMs.Count > 0)
        {
            var abs = r.AllGapsMs.Select(Math.Abs).ToList();
            abs.Sort();
            line($"gap p50 over {abs.Count} frames", Percentile(abs, 0.5), "ms");
            line($"gap p99 over {abs.Count} frames", Percentile(abs, 0.99), "ms");
            line("gap largest over every frame", abs[^1], "ms");
        }
        if (r.Unmeasured > 0) Console.WriteLine($"drift: {r.Unmeasured} frames had no device report after them (not measured)");
        foreach (var (gap, n) in r.Hitches)
        {
            line("gap in the frame stalled for 500 ms", gap, "ms");
            line($"frames until the gap is within {CaughtUp * 1000:0} ms again", n, n < 0 ? "(never)" : "frames");
        }
        if (r.Lost) Console.WriteLine($"drift: the play was LOST in loop {r.Gaps.Count - 1}");
        if (realTime && r.FrameMs.Count > 0)
        {
            r.FrameMs.Sort();
            line("frame time p50", Percentile(r.FrameMs, 0.5), "ms");
            line("frame time p99", Percentile(r.FrameMs, 0.99), "ms");
            line("frame time worst after the first second", r.FrameMs[^1], "ms");
        }
    }

    static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

/// <summary>Measures the board's clock against what the device plays out: records, each frame the board kept to
/// the music, its clock and the device moment it stands for, and every report the song's voice made; afterwards
/// reads the position heard at each frame's moment off the two consecutive reports on either side of it (the
/// device plays out at its rate between them).</summary>
public sealed class DriftMeter
{
    public readonly record struct FrameGap(int Index, int Loop, bool Hitch, double? Gap);

    struct Frame
    {
        public double At, Clock, Scale;
        public int Loop, Reports;
        public bool Hitch;
    }

    readonly List<Frame> _frames = new(1 << 16);
    readonly List<AudioReading> _reports = new(1 << 16);
    readonly AudioReading[] _scratch = new AudioReading[256];
    long _cursor;

    /// <summary>Takes the reports the song's voice made since the last call.</summary>
    public void Drain()
    {
        if (NativeAudioPlayer.Music is not { } music) return;
        int n;
        while ((n = music.ReadingsSince(ref _cursor, _scratch)) > 0)
            for (int i = 0; i < n; i++) _reports.Add(_scratch[i]);
    }

    /// <summary>Records this frame of the board (nothing when it does not keep to the music).</summary>
    public void Record(GamePlayCore core, int loop = 0, bool hitch = false)
    {
        if (!core.KeepsToMusic) return;
        _frames.Add(new Frame { At = core.PlayClockAt, Clock = core.PlayClock, Scale = core.CurrentScale, Loop = loop, Hitch = hitch, Reports = _reports.Count });
    }

    /// <summary>Each recorded frame's gap, board minus heard (play-clock seconds); null where no pair of reports
    /// brackets the frame's moment. Call after the reports of the last frames have come in.</summary>
    public List<FrameGap> Gaps()
    {
        var gaps = new List<FrameGap>(_frames.Count);
        for (int f = 0; f < _frames.Count; f++)
        {
            var fr = _frames[f];
            int found = -1;
            // the latest pair among the reports made around the frame
            for (int i = Math.Min(_reports.Count - 2, fr.Reports + 64); i >= Math.Max(0, fr.Reports - 64); i--)
            {
                var x = _reports[i];
                var y = _reports[i + 1];
                if (x.Playing && y.Playing && x.HeardAt <= fr.At && fr.At <= y.HeardAt && y.HeardAt > x.HeardAt) { found = i; break; }
            }
            if (found < 0) { gaps.Add(new FrameGap(f, fr.Loop, fr.Hitch, null)); continue; }
            var a = _reports[found];
            var b = _reports[found + 1];
            double heard = a.Position + (b.Position - a.Position) * (fr.At - a.HeardAt) / (b.HeardAt - a.HeardAt);
            gaps.Add(new FrameGap(f, fr.Loop, fr.Hitch, fr.Clock - heard / fr.Scale));
        }
        return gaps;
    }
}
