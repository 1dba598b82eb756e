using System;
using System.Collections.Generic;

namespace Brivelo.Keymoors
{
    /// <summary>The result screen's reward arithmetic, in the single-precision floats the game has always used.</summary>
    public static class ResultRewards
    {
        /// <summary>Experience weight of a bad, good or perfect hit when the remote list has no entry for it.</summary>
        public const float DefaultExpWeight = 0.2f;

        /// <summary>Coins of the judged tiles: truncate(tiles × rate) + 1, so a play always pays at least one.
        /// A rate that is negative or not a number pays nothing per tile.</summary>
        public static int TileCoins(int tiles, float coinPerTile)
        {
            if (!(coinPerTile >= 0) || float.IsInfinity(coinPerTile)) coinPerTile = 0;
            float product = Math.Max(0, tiles) * coinPerTile;
            // truncation toward zero, kept inside the range of a balance
            return (int)Math.Min((double)MathF.Truncate(product), int.MaxValue - 1.0) + 1;
        }

        /// <summary>Experience of the hits: floor(perfect × v[2] + good × v[1] + bad × v[0]). A remote list shorter
        /// than three entries uses <see cref="DefaultExpWeight"/> for the missing ones.</summary>
        public static int Experience(int perfect, int good, int bad, IReadOnlyList<float>? weights)
        {
            float W(int i) => weights != null && i < weights.Count && float.IsFinite(weights[i]) ? weights[i] : DefaultExpWeight;
            float sum = perfect * W(2) + good * W(1) + bad * W(0);
            return (int)Math.Clamp((double)MathF.Floor(sum), int.MinValue, int.MaxValue);
        }

        /// <summary>Whether the first double-experience reward, granted at <paramref name="grantedTicks"/> (server
        /// UTC), still runs at <paramref name="nowUtc"/>: from the grant for <paramref name="hours"/> hours. A grant
        /// stamped in the future (a clock set back, a damaged value) does not run.</summary>
        public static bool IsDoubleExpRunning(long grantedTicks, float hours, DateTime nowUtc)
        {
            if (grantedTicks <= 0 || grantedTicks > nowUtc.Ticks) return false;
            if (!(hours > 0)) return false;
            double end = grantedTicks + hours * (double)TimeSpan.TicksPerHour;
            return nowUtc.Ticks < end;
        }
    }
}
