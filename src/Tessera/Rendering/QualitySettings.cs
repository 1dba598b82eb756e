using System.Collections.Generic;

namespace Tessera;

/// <summary>The graphics quality level a run asks for, by its number and name. Nothing draws differently by it
/// here; it is kept for what reads it.</summary>
public static class QualitySettings
{
    /// <summary>The levels' names, lowest first.</summary>
    public static readonly IReadOnlyList<string> names = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    public const int DefaultLevel = 5;

    static QualitySettings() => Engine.Resetting += static () => Level = DefaultLevel;

    public static int Level { get; private set; } = DefaultLevel;

    /// <summary>The current level's name.</summary>
    public static string Name => names[Level];

    /// <summary>Sets the level; false (and nothing changed) for a level that is none of <see cref="names"/>.</summary>
    public static bool SetQualityLevel(int level)
    {
        if (level < 0 || level >= names.Count) return false;
        Level = level;
        return true;
    }
}
