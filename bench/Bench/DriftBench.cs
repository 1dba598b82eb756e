using System.Globalization;
using Tessera;

namespace Bench;

/// <summary>
/// What a player hears against what the board shows, headless: an autoplay of a shipped song with the play layer
/// over several loops on a device stand-in that consumes the mix in buffers of 1,024 frames at 44.1 kHz as a sound
/// card does (the music's position moves in 23 ms steps); at every frame, the board's clock against the position of
/// the sample played out at that moment. --hitch stalls one frame for 500 ms (the device plays on through it) and
/// reports the gap in it and how many frames the board takes to be within 2 ms again. The same run in the window,
/// on the audio device, is the App's `drift`.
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
        using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
        using var device = new SteppedAudioDevice();
        Audio.UseDevice(device);
        Console.WriteLine($"drift: {song.songName}, {loops} loops, headless, device stand-in of {device.BufferFrames}-frame buffers{(hitch ? ", one 500 ms frame 20 s into each loop" : "")}");
        var r = DriftRun.Play(song, notes, audio, loops, realTime: false, hitch,
            stall => host.Step(1, stall > 0 ? stall : Frame), static () => false);
        DriftRun.Report(r, realTime: false, (what, v, unit) => Measure.Report(what, v, unit));
        Audio.UseDevice(null);
    }
}
