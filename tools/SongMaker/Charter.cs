namespace SongMaker;

public enum Band { SuperEasy = 0, Easy = 1, Normal = 2, Advanced = 3, SuperHard = 4 }

/// <summary>One tile of a chart: its onset tick, its held length (0 for a short tile) and one key per lane it takes.</summary>
public sealed record Tile(int Tick, int Hold, int[] Keys);

/// <summary>
/// Picks the tiles of each difficulty out of the arrangement. Every tile sits on a melody onset (the hardest
/// band may also take accompaniment onsets between melody notes); easier bands keep fewer, stronger notes.
/// The game drops a tile that starts less than 0.1 s after a short tile or inside a long one, and folds tiles
/// starting within 5 ms into one two-lane tile, so the gaps below keep every tile we write.
/// </summary>
public static class Charter
{
    public const int ShortLength = 48;     // written length of a short tile; the game reads over 86 ticks as held
    public const int HoldGap = 60;         // a held tile lets go this long before the melody note ends
    public const double MinHoldSeconds = 0.45; // a melody note at least the score's hold length and this long is held
    const double SafeGap = 0.12;           // clear of the 0.1 s the game needs after a short tile

    public static readonly (int Low, int High)[] Keys = [(60, 64), (72, 76), (84, 88), (96, 102), (120, 124)];

    sealed record BandRule(int MinStrength, double MinGap, bool Fill);

    static readonly BandRule[] Rules =
    [
        new(2, 0.9, false),
        new(1, 0.45, false),
        new(0, 0.22, false),
        new(0, 0.14, false),
        new(0, SafeGap, true),
    ];

    sealed record Candidate(int Tick, int Length, int[] Pitches, bool StartsBlock, bool Melody);

    public static IReadOnlyList<Tile>[] Chart(Arrangement a)
    {
        var result = new IReadOnlyList<Tile>[5];
        for (var band = 0; band < 5; band++) result[band] = ChartBand(a, (Band)band);
        return result;
    }

    public static List<Tile> ChartBand(Arrangement a, Band band)
    {
        var rule = Rules[(int)band];
        var melodyTicks = a.Melody.Select(n => n.Tick).ToHashSet();
        var candidates = a.Melody.Select(n => new Candidate(n.Tick, n.Length, n.Pitches, n.StartsBlock, true)).ToList();
        if (rule.Fill)
        {
            candidates.AddRange(a.Accompaniment.Concat(a.Bass)
                .Where(n => !melodyTicks.Contains(n.Tick))
                .GroupBy(n => n.Tick)
                .Select(g => new Candidate(g.Key, 0, [MelodyPitchAt(a, g.Key)], false, false)));
        }
        candidates.Sort((x, y) => x.Tick.CompareTo(y.Tick));

        var sectionTicks = a.Sections.Select(s => s.Tick).ToHashSet();
        var (low, high) = Keys[(int)band];
        var (pMin, pMax) = (a.Melody.Min(n => n.Pitches.Max()), a.Melody.Max(n => n.Pitches.Max()));
        var tiles = new List<Tile>();
        var lastSeconds = double.NegativeInfinity;
        var blockedUntil = int.MinValue;
        foreach (var c in candidates)
        {
            if (c.Tick < blockedUntil) continue;
            var seconds = a.Seconds(c.Tick);
            var gap = seconds - lastSeconds;
            var strength = a.Strength(c.Tick);
            // every band opens each section on its first melody note, when the game can still take it
            var opensSection = c.Melody && sectionTicks.Contains(c.Tick);
            if (gap < (opensSection ? SafeGap : rule.MinGap)) continue;
            // a long stretch without a strong note still takes the next one
            if (strength < rule.MinStrength && !opensSection && !(c.Melody && gap > 1.6)) continue;
            var hold = c.Melody && c.Length >= a.Score.HoldTicks && a.Seconds(c.Length) >= MinHoldSeconds ? c.Length - HoldGap : 0;
            var key = MapKey(c.Pitches.Max(), pMin, pMax, low, high);
            // two-lane tiles: phrase starts, written dyads and, in the hard bands, some downbeats
            var bar = c.Tick / a.Score.BarTicks;
            var chord = c.Melody && band switch
            {
                Band.Normal => c.StartsBlock,
                Band.Advanced => c.StartsBlock || c.Pitches.Length > 1 || (strength == 3 && bar % 2 == 0),
                Band.SuperHard => c.StartsBlock || c.Pitches.Length > 1 || strength == 3,
                _ => false,
            };
            int[] keys = chord ? [key, key - low >= 2 ? key - 2 : key + 2] : [key];
            tiles.Add(new Tile(c.Tick, hold, keys));
            lastSeconds = seconds;
            blockedUntil = c.Tick + (hold > 0 ? c.Length : 0);
        }
        return tiles;
    }

    static int MelodyPitchAt(Arrangement a, int tick)
    {
        var sounding = a.Melody.LastOrDefault(n => n.Tick <= tick);
        return (sounding ?? a.Melody[0]).Pitches.Max();
    }

    static int MapKey(int pitch, int pMin, int pMax, int low, int high)
    {
        if (pMax == pMin) return low + (high - low) / 2;
        var f = (pitch - pMin) / (double)(pMax - pMin);
        return low + (int)Math.Round(f * (high - low));
    }
}
