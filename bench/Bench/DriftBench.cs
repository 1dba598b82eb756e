using System.Diagnostics;
using System.Globalization;
using Brivelo.Keymoors;
using Keymoor;
using Tessera;

namespace Bench;

/// <summary>
/// The board's clock against the music's: an autoplay of a shipped song with the play layer over several loops,
/// the largest gap per loop between the board's clock and the player's position as heard (less the device's
/// output latency), with the board on its summed frame time and on the music's clock side by side. In the window
/// (on the audio device, real frame times) it also gives the frame-time distribution after the first second.
/// Usage: bench drift [SONG_ID] [--loops N] [--window] [--hitch]
/// </summary>
public static class DriftBench
{
    const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        int songId = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 13;
        int loops = 3;
        int at = Array.IndexOf(args, "--loops");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) loops = n;
        bool window = args.Contains("--window");
        bool hitch = args.Contains("--hitch");
        if (!BoardBench.LoadSong(songId, out var song, out var notes, out var audio, out var why))
        {
            Console.WriteLine($"drift: song {songId} cannot be loaded ({why})");
            return;
        }
        Console.WriteLine($"drift: {song.songName}, {loops} loops, {(window ? "window, audio device" : "headless, null device")}{(hitch ? ", one 500 ms frame 20 s into each loop" : "")}");
        foreach (bool follow in new[] { false, true })
        {
            var r = Play(song, notes, audio, loops, follow, window, hitch);
            string how = follow ? "on the music's clock" : "on summed frame time";
            for (int l = 0; l < r.Gaps.Count; l++)
                Measure.Report($"largest gap, loop {l} (scale {r.Scales[l]:F1}), {how}", r.Gaps[l] * 1000, "ms");
            if (r.AllGapsMs.Count > 0)
            {
                r.AllGapsMs.Sort();
                Measure.Report($"gap p50 over every frame, {how}", Percentile(r.AllGapsMs, 0.5), "ms");
                Measure.Report($"gap p99 over every frame, {how}", Percentile(r.AllGapsMs, 0.99), "ms");
            }
            if (r.Lost) Console.WriteLine($"drift: the play was LOST in loop {r.Gaps.Count - 1} ({how})");
            if (window && r.FrameMs.Count > 0)
            {
                r.FrameMs.Sort();
                Measure.Report($"frame time p50, {how}", Percentile(r.FrameMs, 0.5), "ms");
                Measure.Report($"frame time p99, {how}", Percentile(r.FrameMs, 0.99), "ms");
                Measure.Report($"frame time worst after the first second, {how}", r.FrameMs[^1], "ms");
            }
        }
    }

    sealed class Result
    {
        public readonly List<float> Gaps = new();
        public readonly List<float> Scales = new();
        public readonly List<double> FrameMs = new();
        public readonly List<double> AllGapsMs = new();
        public bool Lost;
    }

    static Result Play(ConfigSongDataItem song, List<NoteData> notes, string audio, int loops, bool follow, bool window, bool hitch)
    {
        var result = new Result();
        HeadlessHost? headless = window ? null : new HeadlessHost(540, 960) { FrameTime = Frame };
        WindowHost? host = window ? new WindowHost("Tessera Tiles — drift", audio: true) : null;
        try
        {
            GameConsts.isPlayAuto = true;
            Counter.Clear();
            BoardServices.CurrentSongPlay = () => song;
            if (KeymoorNativeAudio.Instance?.LoadMusicPlayer(audio, false, "", 44100) != true) Console.WriteLine($"drift: {audio} does not load");
            var board = PlayBoardScene.Build(new Random(1));
            PlayLayerScene.Build(board, new Random(1)).Load(notes, song);
            var core = board.Core;
            core.followAudioClock = follow;
            var player = KeymoorNativeAudio.Instance!;
            int loop = -1;
            bool hitched = false;
            core.OnGameStart += l => { loop = l; hitched = false; result.Gaps.Add(0f); result.Scales.Add(core.CurrentScale); };
            void Step()
            {
                if (headless != null) headless.Step(1, hitch && !hitched && core.FirstHit && core.elapsedTime > 20f ? MarkHitch() : Frame);
                else
                {
                    if (hitch && !hitched && core.FirstHit && core.elapsedTime > 20f) { MarkHitch(); Stall(0.5); }
                    host!.Frame();
                }
            }
            float MarkHitch() { hitched = true; return 0.5f; }
            Step();
            var at = board.Input.WorldToScreen(board.StartTile.Transform.Position);
            Input.QueuePointerDown(1, at);
            Input.QueuePointerUp(1, at);
            var clock = Stopwatch.StartNew();
            double last = 0, started = -1;
            double limit = (player.GetClipLength() + 10) * loops + 30;
            while (clock.Elapsed.TotalSeconds < limit * (window ? 1.2 : 1e9) && (headless != null || !host!.ShouldClose))
            {
                Step();
                double now = clock.Elapsed.TotalMilliseconds;
                if (core.FirstHit && started < 0) started = now;
                if (window && started >= 0 && now - started > 1000) result.FrameMs.Add(now - last);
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
                if (headless != null && Time.GameTimeExact > limit) break;
            }
            if (result.Gaps.Count > loops) { result.Gaps.RemoveAt(loops); result.Scales.RemoveAt(loops); }
        }
        finally
        {
            GameConsts.isPlayAuto = false;
            headless?.Dispose();
            host?.Dispose();
            Engine.Reset();
        }
        return result;
    }

    // A frame that takes half a second on the main thread, as a load or a collection would.
    static void Stall(double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(1000);
    }

    static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
