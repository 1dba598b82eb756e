using System;
using System.Globalization;

namespace Game.Online;

/// <summary>The order of battle players: score, then perfect hits, both highest first, then names in descending
/// culture-aware order.</summary>
public static class BattleOrder
{
    public static int ComparePlayerWithScore(ServerPlayerView? a, ServerPlayerView? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return 1;
        if (b == null) return -1;
        int c = b.score.CompareTo(a.score);
        if (c != 0) return c;
        c = b.perfect.CompareTo(a.perfect);
        if (c != 0) return c;
        return string.Compare(b.user_name, a.user_name, CultureInfo.CurrentCulture, CompareOptions.None);
    }
}
