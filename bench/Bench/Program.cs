/*
 * Runs the benches named on the command line and holds the measuring helpers they share. Main
 * installs the game's services, looks the first argument up in a table of names and passes the
 * remaining arguments to the chosen bench. Benches time their own work and print through
 * Measure.Report.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>Bench command: `dotnet run -c Release --project bench/Bench -- NAME` prints its figures.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // every run of the engine is filled with the game's services, as in the game
        Tessera.Engine.Composition = GameComposition.Composition();
        // With no argument every bench runs, in table order; arguments after "all" go to each of
        // them.
        var name = args.Length > 0 ? args[0] : "all";
        var rest = args.Skip(1).ToArray();
        var benches = new (string Name, Action<string[]> Run)[]
        {
            ("engine", EngineBench.Run),
            ("level", LevelBench.Run),
            ("bus", _ => BusBench.Run()),
            ("board", BoardBench.Run),
            ("older-board", OlderBoardBench.Run),
            ("draw", DrawBench.Run),
            ("profile", ProfileBench.Run),
            ("stretch", StretchBench.Run),
            ("bundle", BundleBench.Run),
            ("list", ListBench.Run),
            ("startup", StartupBench.Run),
            ("gacha", GachaBench.Run),
            ("drift", DriftBench.Run),
            ("micro", MicroBench.Run),
            ("songlist", SongListBench.Run),
            ("battle-codec", BattleCodecBench.Run),
            ("battle", BattleBench.Run),
            ("analytics", AnalyticsBench.Run),
            ("console", ConsoleBench.Run),
        };
        bool any = false;
        foreach (var (n, run) in benches)
        {
            // The match is exact and case-sensitive.
            if (name != "all" && name != n) continue;
            any = true;
            Console.WriteLine($"== {n}");
            run(rest);
        }
        // An unknown name lists the known ones on the error stream and exits with 2.
        if (!any) { Console.Error.WriteLine($"unknown bench '{name}'; known: {string.Join(", ", benches.Select(b => b.Name))}"); return 2; }
        return 0;
    }
}

/// <summary>Small helpers for timing and allocation figures.</summary>
public static class Measure
{
    /// <summary>Median of <paramref name="runs"/> timings of <paramref name="body"/>, in microseconds.</summary>
    public static double MedianMicros(int runs, Action body)
    {
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(times);
        // Needs at least one run. For an even count this is the upper of the two middle values:
        // index 60 of 120.
        return times[runs / 2];
    }

    /// <summary>
    /// Counts allocations of the calling thread only; work that body hands to other threads is not
    /// seen.
    /// </summary>
    public static long Allocated(Action body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The limit is inclusive, so a value equal to it is ok. OVER is only printed: it neither
    /// throws nor changes the exit code.
    /// </summary>
    public static void Report(string what, double value, string unit, double? limit = null)
    {
        var verdict = limit is { } l ? (value <= l ? $"  (limit {l} {unit}: ok)" : $"  (limit {l} {unit}: OVER)") : "";
        Console.WriteLine($"{what,-52} {value,12:F2} {unit}{verdict}");
    }
}
