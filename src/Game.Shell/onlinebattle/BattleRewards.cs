using System;
using System.Collections.Generic;

namespace Game.Online;

/// <summary>The battle's rules for rewards and rating, over the room's list as the server ordered it: the winner,
/// the reward badges, the loser's coins, the rating position of a player who leaves and the rating change.</summary>
public static class BattleRewards
{
    /// <summary>The lowest rating; a divisor of 0 or less counts as this, so a change stays finite.</summary>
    public const int LowestRating = 100;

    public static string RankText(int rank) => rank switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        4 => "4th",
        _ => "",
    };

    static bool IsMe(ServerPlayerView? p, string? sid) => p != null && sid != null && string.Equals(p.sid, sid, StringComparison.Ordinal);

    /// <summary>The first entry is this player with a score above 0.</summary>
    public static bool HasWon(IReadOnlyList<ServerPlayerView?> list, string? sid) => list.Count > 0 && IsMe(list[0], sid) && list[0]!.score > 0;

    /// <summary>The coin badge of rank <paramref name="rank"/> in a room of <paramref name="players"/>: its amount,
    /// or 0 when the badge is hidden. Below the first, coins go only to a room as full as the coin table.</summary>
    public static int CoinBadge(int rank, IReadOnlyList<int>? coins, int players)
    {
        if (coins == null || rank < 1 || rank > coins.Count) return 0;
        int c = coins[rank - 1];
        return c >= 1 && (players >= coins.Count || rank == 1) ? c : 0;
    }

    /// <summary>The coins of a player who did not win: only in a room that finished on the panel and holds at least
    /// as many entries as the coin table, for this player's first place below the first with a score.</summary>
    public static int LoserCoins(IReadOnlyList<ServerPlayerView?> list, string? sid, IReadOnlyList<int>? coins, bool finishedOnPanel)
    {
        if (coins == null || !finishedOnPanel || list.Count < coins.Count) return 0;
        int end = Math.Min(list.Count, coins.Count);
        for (int i = 1; i < end; i++)
        {
            var p = list[i];
            if (p == null || p.score < 1 || !IsMe(p, sid)) continue;
            // a duplicated entry of this player is paid once
            return Math.Max(0, coins[i]);
        }
        return 0;
    }

    /// <summary>The place the rating counts for this player: its first entry with a score, else the last place; a
    /// player leaving before the finish counts below every entry from its own down that still runs.</summary>
    public static int RatingPosition(IReadOnlyList<ServerPlayerView?> list, string? sid, bool finished)
    {
        int k = -1;
        for (int i = 0; i < list.Count; i++)
            if (IsMe(list[i], sid) && list[i]!.score > 0) { k = i; break; }
        if (k < 0) k = list.Count - 1;
        if (k >= 0 && k < list.Count - 1 && !finished)
        {
            int running = 0;
            for (int i = k; i < list.Count; i++)
                if (list[i]?.game_status == (int)PLAYER_VIEW_STATUS.RUNNING) running++;
            k += running;
        }
        return k;
    }

    /// <summary>The rating change for position <paramref name="k"/>: 10 × the ratio to each player below, less 10 ×
    /// the ratio of each player above, over the four slots; 0 outside the list or past the fourth slot.</summary>
    public static float RatingChange(int k, IReadOnlyList<ServerPlayerView?> list)
    {
        if (list.Count == 0 || k < 0 || k >= list.Count || k >= 4) return 0f;
        Span<float> e = stackalloc float[4];
        for (int j = 0; j < 4; j++) e[j] = j < list.Count && list[j] != null ? Math.Max(0, list[j]!.elo) : 0f;
        float Divisor(float v) => v > 0f ? v : LowestRating;
        float d = 0f;
        for (int j = 0; j < 4; j++)
        {
            if (j == k) continue;
            if (j > k) d += 10f * e[j] / Divisor(e[k]);
            else d -= 10f * e[k] / Divisor(e[j]);
        }
        return d;
    }

    /// <summary>The change as whole points, rounded away from 0, within what a rating can hold.</summary>
    public static int RatingPoints(float change)
    {
        float up = MathF.Ceiling(MathF.Abs(change));
        int points = float.IsFinite(up) && up < int.MaxValue ? (int)up : int.MaxValue;
        return change > 0f ? points : -points;
    }
}
