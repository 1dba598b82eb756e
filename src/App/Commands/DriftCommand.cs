using System;
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using Game.Gameplay;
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
    static readonly string Usage = $"""
        usage: drift [--song ID] [--loops N] [--hitch]
          --song ID   the catalogue song (default 13); {CommandLine.SongIds}
          --loops N   loops of the song (1 to 100, default 2)
          --hitch     one 500 ms frame 20 s into each loop
        In a window, on the audio device: prints the board's clock against the music's, and the frame times.
        """;

    public static int Run(string[] args) => ExitCodes.Guard(() => RunChecked(args));

    static int RunChecked(string[] args)
    {
        if (args.Contains("--help")) { Console.Out.WriteLine(Usage); return 0; }
        int songId = 13, loops = 2;
        bool hitch = false;
        var line = new CommandLine(args);
        while (line.Next() is { } option)
        {
            switch (option)
            {
                case "--song": songId = line.Whole(1, int.MaxValue); break;
                case "--loops": loops = line.Whole(1, 100); break;
                case "--hitch": hitch = true; break;
                default: throw line.Unknown();
            }
        }
        WindowHost.EnsureDisplay();
        var level = AutoplayCommand.LoadSong(songId, 1, out var error, out bool missing);
        if (level == null)
        {
            if (missing) throw new NotFoundException($"--song: {error}. {CommandLine.SongIds}");
            Console.Error.WriteLine(error);
            return 1;
        }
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
