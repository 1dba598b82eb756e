using System;
using System.Globalization;
using Game.Songs;
using Game.Texts;
using Tessera;

namespace UGUINEW;

/// <summary>What a chart banner row shows: the top one or the bottom one.</summary>
public sealed class ChartBannerLabel
{
    public bool top;
}

/// <summary>The banner rows at both ends of the CHART tab: the top one says when the chart was made.</summary>
public sealed class lblChartUGUI : ItemInSongList
{
    public SceneObject? top, bottom;
    public Text? lbltop;

    public void SetUp(ChartBannerLabel label)
    {
        top?.SetActive(label.top);
        bottom?.SetActive(!label.top);
        if (!label.top || lbltop == null) return;
        var date = ChartDate(ChartRankingManager.GetInstance(false)?.last_time);
        var format = Localization.Get("572");
        if (string.IsNullOrEmpty(format) || format == "572") format = "Last updated: {0}";
        lbltop.Value = string.Format(CultureInfo.InvariantCulture, format, date);
    }

    /// <summary>The chart's time as "yyyy/MM/dd"; a time that does not read as a date is shown as it is.</summary>
    public static string ChartDate(string? lastTime)
    {
        if (string.IsNullOrWhiteSpace(lastTime)) return "";
        if (DateTimeOffset.TryParse(lastTime, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var d))
            return d.UtcDateTime.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        if (long.TryParse(lastTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return (n > 100_000_000_000 ? DateTimeOffset.FromUnixTimeMilliseconds(n) : DateTimeOffset.FromUnixTimeSeconds(n)).UtcDateTime.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        return lastTime;
    }
}
