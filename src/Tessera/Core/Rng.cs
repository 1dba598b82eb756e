using System;

namespace Tessera;

/// <summary>Where every random generator of the game is made: from a seed when a run must repeat (replays,
/// tests, the developer's commands), from the clock otherwise.</summary>
public static class Rng
{
#pragma warning disable RS0030 // the one place allowed to make them
    /// <summary>A generator that repeats its numbers for the same <paramref name="seed"/>.</summary>
    public static Random Create(int seed) => new(seed);

    /// <summary>A generator seeded from the clock.</summary>
    public static Random Create() => new();
#pragma warning restore RS0030
}
