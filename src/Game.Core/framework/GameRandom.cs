using System;
using System.Collections.Generic;
using Tessera;

namespace Game.Framework;

/// <summary>The run's random generators, one per use (chests, themes, the chart sale, ...): all from one seed when
/// a run must repeat (tests, replays), from the clock otherwise. A use that a test scripts gets its own generator.</summary>
public sealed class GameRandom
{
    readonly int? _seed;
    readonly Dictionary<string, Random> _uses = new(StringComparer.Ordinal);

    /// <param name="seed">Null: every use is seeded from the clock.</param>
    /// <param name="scripted">Generators given for some uses (a test's fixed draws).</param>
    public GameRandom(int? seed = null, IReadOnlyDictionary<string, Random>? scripted = null)
    {
        _seed = seed;
        if (scripted != null) foreach (var (use, random) in scripted) _uses[use] = random;
    }

    public const string Chests = "chests", Themes = "themes", DiscountSongs = "discount songs", Chart = "chart sale",
        Profile = "profile rewards", HomeTips = "home tips", HomeSlider = "home slider", CrossPromotion = "cross promotion",
        BonusBox = "bonus box", GiftRowBob = "gift row bob";

    /// <summary>The generator of <paramref name="use"/>, made on first use.</summary>
    public Random For(string use)
    {
        lock (_uses)
        {
            if (!_uses.TryGetValue(use, out var r)) _uses[use] = r = _seed is { } s ? Rng.Create(s) : Rng.Create();
            return r;
        }
    }

    /// <summary>The generator of <paramref name="use"/> in this run.</summary>
    public static Random Of(string use) => Engine.Services.Get<GameRandom>().For(use);
}
