using System;
using System.Collections.Generic;

namespace Game.Themes;

/// <summary>The theme ids the game names, and the naming of their bundles.</summary>
public static class ThemeIds
{
    public const string DEFAULT = "DEFAULT";
    public const string NORMAL = "NORMAL";
    public const string POPULAR = "POPULAR";
    public const string POPULAR_FADED = "POPULAR_FADED";
    public const string BLUESKY = "BLUESKY";
    public const string ROCKCONCERT = "ROCKCONCERT";
    public const string VALLEY = "VALLEY";
    public const string SUMMER = "SUMMER";
    public const string WORLDCUP = "WORLDCUP";
    public const string INDEPENDENCEDAY = "INDEPENDENCEDAY";

    /// <summary>The themes that offer the tile-set chooser (exact match); for these the default theme loads too.</summary>
    public static readonly IReadOnlySet<string> CanSwitchTile = new HashSet<string>(StringComparer.Ordinal)
        { BLUESKY, INDEPENDENCEDAY, ROCKCONCERT, SUMMER, VALLEY, WORLDCUP };

    /// <summary>The asset id of a theme's bundle ("themes/" + id; the loader lower-cases it).</summary>
    public static string AssetId(string themeId) => "themes/" + (themeId ?? "").Trim();
}
