using System;
using System.Collections.Generic;

namespace Game.PlayerData;

/// <summary>What happened in the current play: presses by grade, streaks, time played, score, stars, bonus boxes,
/// continues, and a small key → count table. Cleared before each play; never saved.</summary>
public class Counter
{
    public static string KeyScore = "Score";
    public static string KeyHeart = "Heart";
    public static string KeyBonus = "Bonus";
    public static string KeyStar = "Star";
    public static string KeyCrown = "Crown";

    /// <summary>Segments of the saga progress bar.</summary>
    public static int maxSegenment = 6;

    /// <summary>Presses graded PERFECT.</summary>
    public static int pefect;
    /// <summary>Presses graded GREAT.</summary>
    public static int good;
    /// <summary>Presses graded COOL.</summary>
    public static int bad;
    /// <summary>Counted presses.</summary>
    public static int tile_hit;
    /// <summary>Best perfect streak of the play.</summary>
    public static int perfect_streak;
    public static int current_perfect_streak;
    /// <summary>Seconds of play: the engine's frame intervals while it runs.</summary>
    public static float time_played;
    /// <summary>Index of the latest continue offer of this play (0 for the first).</summary>
    public static int continue_count;
    /// <summary>Continues obtained by a rewarded video in this play.</summary>
    public static int cache_ads_continue;
    public static int score;
    /// <summary>Stars and crowns reached, 0..6.</summary>
    public static int star;
    public static int bonusTileHit;

    /// <summary>The saga goal of this play was reached: set when the goal completes, cleared when a play is set up;
    /// a point that falls back afterwards (a broken streak) does not undo it.</summary>
    public static bool sagaGoalReached;

    static int _sagaCurrentPoint;
    static Func<int>? getSagaPointFunc;

    /// <summary>Where the saga point is read from (the saga bar sets itself; null: the last value read).</summary>
    public static void SetSagaPointSource(Func<int>? source) => getSagaPointFunc = source;

    public static Dictionary<string, int> countData = new(10);
    /// <summary>Every amount counted under <see cref="KeyScore"/>, in order.</summary>
    public static List<int> listScore = new();

    /// <summary>The saga point, refreshed from its source when one is set.</summary>
    public static int sagaCurrentPoint
    {
        get
        {
            if (getSagaPointFunc != null) _sagaCurrentPoint = getSagaPointFunc();
            return _sagaCurrentPoint;
        }
    }

    public static void AddScore(int value) => score = value;

    /// <summary>Adds <paramref name="value"/> to the entry of <paramref name="key"/>; returns the new total.</summary>
    public static int Count(string key, int value)
    {
        countData.TryGetValue(key, out int total);
        total += value;
        countData[key] = total;
        if (key == KeyScore) listScore.Add(value);
        return total;
    }

    /// <summary>The score for <see cref="KeyScore"/>; otherwise the table entry, 0 when absent.</summary>
    public static int GetQuantity(string key)
    {
        if (key == KeyScore) return score;
        return countData.TryGetValue(key, out int v) ? v : 0;
    }

    public static int GetHideScore() => score;

    /// <summary>A new play: every count back to 0. The saga point, its source and the segment count stay.</summary>
    public static void Clear()
    {
        countData.Clear();
        listScore.Clear();
        bad = good = pefect = score = star = bonusTileHit = tile_hit = 0;
        perfect_streak = current_perfect_streak = 0;
        time_played = 0f;
        continue_count = cache_ads_continue = 0;
        sagaGoalReached = false;
    }

    public static void Remove(string key)
    {
        countData.Remove(key);
        if (key == KeyScore) listScore.Clear();
    }
}
