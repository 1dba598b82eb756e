using System.Diagnostics;
using System.Globalization;
using Tessera;

namespace App.Commands;

/// <summary>
/// What a player hears against what the board shows, in the window on the audio device: an autoplay of a shipped
/// song over several loops; at every frame, the board's clock against the position of the sample the device plays
/// out at that moment (read afterwards off the device's reports on either side of it), and the frame-time
/// distribution after the first second. --hitch stalls one frame for 500 ms. The headless figure is the bench's `drift`.
/// drift --song ID [--loops N] [--hitch]
/// </summary>
public static class DriftCommand
{
    const string Usage = "usage: drift --song ID [--loops N] [--hitch]";

    public static int Run(string[] args)
    {
        if (args.Contains("--help")) { Console.Out.WriteLine(Usage); return 0; }
        int songId = 13, loops = 2;
        bool hitch = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--song": songId = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case "--loops": loops = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case "--hitch": hitch = true; break;
                    default: throw new ArgumentException("unknown option: " + args[i]);
                }
            }
            if (loops < 1) throw new ArgumentException("--loops must be at least 1");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var level = AutoplayCommand.LoadSong(songId, 1, out var error);
        if (level == null) { Console.Error.WriteLine(error); return 1; }
        using var window = new WindowHost("Tessera Tiles — drift", audio: true);
        Console.WriteLine($"drift: {level.Song.songName}, {loops} loops, window, audio device {Audio.Device.Name}{(hitch ? ", one 500 ms frame 20 s into each loop" : "")}");
        var r = DriftRun.Play(level.Song, level.Notes, level.AudioPath, loops, realTime: true, hitch,
            stall => { if (stall > 0) Stall(stall); window.Frame(); }, () => window.ShouldClose);
        DriftRun.Report(r, realTime: true, static (what, v, unit) => Console.WriteLine($"{what,-60} {v,10:F2} {unit}"));
        Engine.Reset();
        return 0;
    }

    // A frame that takes this long on the main thread, as a load or a collection would.
    static void Stall(double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(1000);
    }
}
