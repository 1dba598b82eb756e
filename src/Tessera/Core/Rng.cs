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

    /// <summary>A generator that repeats its numbers for the same <paramref name="seed"/> and can start them again
    /// from a seed without being made anew.</summary>
    public static ReseedableRandom CreateReseedable(int seed) => new(seed);
#pragma warning restore RS0030
}

/// <summary>A seeded generator for what starts its sequence again and again (a seeded particle burst at each
/// play): <see cref="Reseed"/> starts it from a seed in place. SplitMix64 underneath.</summary>
public sealed class ReseedableRandom : Random
{
    ulong _state;

#pragma warning disable RS0030 // made through Rng.CreateReseedable
    internal ReseedableRandom(int seed) : base(seed) => Reseed(seed);
#pragma warning restore RS0030

    /// <summary>Starts the sequence of <paramref name="seed"/> from its beginning.</summary>
    public void Reseed(int seed) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ 0xD1B54A32D192ED03UL;

    ulong Next64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    protected override double Sample() => (Next64() >> 11) * (1.0 / (1UL << 53));
    public override double NextDouble() => Sample();
    public override float NextSingle() => (Next64() >> 40) * (1f / (1 << 24));
    public override int Next() => (int)(Sample() * int.MaxValue);
    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        return (int)(minValue + (long)(Sample() * ((long)maxValue - minValue)));
    }
}
