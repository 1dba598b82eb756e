using System;
using System.Collections.Generic;
using Tessera;

namespace Game.Config;

/// <summary>What the catalogue asks of the player's profile: favourites, the songs the player may play, the albums
/// owned, and the start of a popular album's turn. The loaded profile service answers.</summary>
public interface IProfileCatalogue
{
    /// <summary>The player's favourite song ids; null when unknown.</summary>
    IReadOnlyCollection<int>? FavoriteIds { get; }

    /// <summary>Whether the player may play the song.</summary>
    bool IsSongCollected(ConfigSongDataItem song);

    bool IsPackOwned(ConfigSongPackItem pack);

    /// <summary>A new popular album takes its turn (its quests start over).</summary>
    void OnPopularChanged();
}

/// <summary>What the catalogue asks of the weekly chart: the chart and the sale it prices into its songs.</summary>
public interface IChartCatalogue
{
    /// <summary>The current chart in chart order; null when missing.</summary>
    IReadOnlyList<ChartDataParseItem>? CurrentChart();

    /// <summary>The chart sale's discount of a song; null when it has none.</summary>
    float? DiscountFor(ConfigSongDataItem song);
}

/// <summary>The catalogue's links of this run; null while no profile (or chart) is there.</summary>
public static class CatalogueLinks
{
    public static IProfileCatalogue? Profile => Engine.Services.Find<IProfileCatalogue>();

    public static IChartCatalogue? Chart => Engine.Services.Find<IChartCatalogue>();

    /// <summary>Whole UTC seconds since 1970 on the device's clock.</summary>
    public static long UtcNowSeconds() => new DateTimeOffset(Engine.Services.Get<Brivelo.Utils.IClockSource>().DeviceUtcNow).ToUnixTimeSeconds();
}
