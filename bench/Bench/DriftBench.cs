using System.Globalization;
using Tessera;

namespace Bench;

/// <summary>
/// The board's clock against the music's, headless on the null device: an autoplay of a shipped song with the play
/// layer over several loops, the largest gap per loop and the gap's p50 and p99 over every frame, with the board on
/// its summed frame time and on the music's clock side by side. The same run in the window, on the audio device
/// and with the frame-time distribution, is the App's `drift --window`.
/// Usage: bench drift [SONG_ID] [--loops N] [--hitch]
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
        bool hitch = args.Contains("--hitch");
        if (!BoardBench.LoadSong(songId, out var song, out var notes, out var audio, out var why))
        {
            Console.WriteLine($"drift: song {songId} cannot be loaded ({why})");
            return;
        }
        Console.WriteLine($"drift: {song.songName}, {loops} loops, headless, null device{(hitch ? ", one 500 ms frame 20 s into each loop" : "")}");
        foreach (bool follow in new[] { false, true })
        {
            using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
            var r = DriftRun.Play(song, notes, audio, loops, follow, realTime: false, hitch,
                stall => host.Step(1, stall > 0 ? stall : Frame), static () => false);
            DriftRun.Report(r, follow, realTime: false, (what, v, unit) => Measure.Report(what, v, unit));
        }
    }
}
