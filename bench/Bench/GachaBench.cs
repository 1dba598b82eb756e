/*
 * Times chest draws on the real table. Run loads the table, stops with an exception if it does not
 * parse cleanly, and calls OnDataLoaded before the first draw. Batch then makes one full set of
 * draws: each picks from the rows left after the exclusions and uses the winner's id to draw the
 * missed rewards.
 */
namespace Bench;

/// <summary>10,000 chest draws on the shipped chest table: the candidates of an opening (a VIP player's
/// exclusions), the weighted pick and the missed rewards shown after it, with a seeded random.</summary>
public static class GachaBench
{
    const int Draws = 10_000;
    const int Runs = 11;

    public static void Run(string[] args)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "tables", "gacha.tsv");
        if (!File.Exists(path)) path = Path.Combine(FindRoot(), "content", "tables", "gacha.tsv");
        var table = new ConfigGacha();
        var parsed = table.LoadFromText(File.ReadAllText(path));
        if (!parsed.IsClean) throw new InvalidOperationException("gacha table: " + parsed.ErrorText);
        table.OnDataLoaded();
        var excluded = new[] { GACHA_TYPE.VIP, GACHA_TYPE.SONG };
        int won = 0;
        void Batch()
        {
            // A new random with the same seed gives every batch the same number sequence, so the
            // samples compare like with like.
            var random = new Random(1234);
            for (int i = 0; i < Draws; i++)
            {
                // The flag is true on every fourth draw (i = 0, 4, 8), 2,500 of the 10,000.
                var pick = GachaService.PickWeighted(table.GetAvaiableGacha(excluded, (i & 3) == 0, false), random);
                if (pick == null) continue;
                won += table.GetGachaByShowItemMiss(pick.id, random).Count;
            }
        }
        for (int i = 0; i < 3; i++) Batch(); // JIT
        double ms = Measure.MedianMicros(Runs, Batch) / 1000.0;
        // The count of missed rewards runs on through the warm-up batches too, so it is not the
        // figure of one batch.
        Console.WriteLine($"gacha: {table.records.Count} rows, median of {Runs} ({won} missed rewards drawn)");
        Measure.Report($"{Draws:N0} gacha draws (candidates, pick, missed rewards)", ms, "ms", 50);
    }

    /// <summary>
    /// Climbs from the program's folder to the one holding the solution file; if it passes the
    /// drive's root without finding it, the current directory is used.
    /// </summary>
    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
