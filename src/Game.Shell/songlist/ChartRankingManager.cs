using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json.Nodes;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Startup;
using Platform.Backend;
using Tessera;

namespace Game.Songs;

/// <summary>The reply of "GetSongChartRanking": the week's chart in chart order.</summary>
public class ChartDataParseResult
{
    /// <summary>0 when the backend made the chart; anything else is its failure.</summary>
    public int result_code;
    public string? extra;
    /// <summary>When the chart was last made; a new text is a new chart week.</summary>
    public string? last_time;
    public List<ChartDataParseItem?>? data;
}

/// <summary>The discounts of one chart week, kept in the file "chartdata@brivelo".</summary>
public class ChartSaleModel
{
    /// <summary>The <c>last_time</c> of the chart the discounts were drawn for.</summary>
    public string last_time_update = "";
    /// <summary>Song id to its discount (a fraction).</summary>
    public Dictionary<int, float> dic_song_sale = new();
}

/// <summary>
/// The weekly chart from the backend and the chart sale: each chart song gets a discount drawn once for the
/// chart week, which lasts until the backend publishes a chart with another <c>last_time</c>.
/// </summary>
public sealed class ChartRankingManager : Keymoor.SingletonMonoDontDestroy<ChartRankingManager>
{
    public const string SONGCHARTDATA = "chartdata@brivelo";
    public const string CACHE_CHAR_NOTIFY = "CACHE_CHAR_NOTIFY@brivelo";
    public const string FunctionName = "GetSongChartRanking";

    /// <summary>Raised on the main thread each time a chart was taken over.</summary>
    public static event Action? onCallbackGetCharSong;
    /// <summary>Where the discounts are drawn from; tests seed it.</summary>
    static Random Random => GameRandom.Of(GameRandom.Chart);

    static ChartRankingManager() => Engine.Resetting += () => { onCallbackGetCharSong = null; };

    public List<ChartDataParseItem>? data;
    public string last_time = "";
    public ChartSaleModel chart_sale_model = new();
    public bool chartSaleInited;
    bool _requested;

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    /// <summary>Asks the backend for the chart, once per run.</summary>
    public void InitRankChart()
    {
        if (_requested) return;
        _requested = true;
        GlobalService.Backend.CallFunction(FunctionName, new JsonObject(), r =>
            DoOnMainThread.instans.QueueOnMainThread(() => { if (!IsDestroyed) OnChartReply(r); }));
    }

    void OnChartReply(BackendResult<JsonNode?> reply)
    {
        if (!reply.Ok) { Log.Warn($"chart: no chart ({reply.Error?.Code.ToString(CultureInfo.InvariantCulture)})"); return; }
        if (Read(reply.Value) is not { } result) { Log.Warn("chart: the reply does not read as a chart"); return; }
        if (result.result_code != 0) { Log.Warn($"chart: the backend answered result code {result.result_code.ToString(CultureInfo.InvariantCulture)}"); return; }

        data = result.data!.Where(d => d != null).Select(d => d!).ToList();
        last_time = result.last_time ?? "";
        InitChartSale();
        AnnounceChart();
    }

    /// <summary>Tells the listeners that a chart came in.</summary>
    internal static void AnnounceChart() => onCallbackGetCharSong?.Invoke();

    /// <summary>The reply as a chart, or null when it is none (no chart list among its fields).</summary>
    static ChartDataParseResult? Read(JsonNode? reply)
    {
        if (reply is not JsonObject) return null;
        var parsed = FileUtilities.JSONSerializer.TryDeserialize<ChartDataParseResult>(reply.ToJsonString(), out var r) ? r : null;
        return parsed?.data == null ? null : parsed;
    }

    /// <summary>Sets up the chart sale: the stored one while the chart week lasts, else a new one, which shows the
    /// chart's red dot again. An empty chart has no sale to set up.</summary>
    public void InitChartSale()
    {
        if (data == null || data.Count == 0) { chart_sale_model = new ChartSaleModel(); return; }
        if (Remote.saleSongInChart)
        {
            var stored = GenericSaveLoad.LoadObjectFromFile<ChartSaleModel>(SONGCHARTDATA);
            if (stored == null || stored.last_time_update != last_time)
            {
                AddNewChartSaleInWeek();
                Prefs.SetInt(CACHE_CHAR_NOTIFY, 0);
                Prefs.Save();
            }
            else chart_sale_model = stored;
            MessageBus.Annouce(new Message(MessageBusType.ChartNotifySale));
        }
        chartSaleInited = true;
    }

    /// <summary>Draws a discount for every chart song and stores the sale; an empty chart stores nothing.</summary>
    public void AddNewChartSaleInWeek()
    {
        chart_sale_model = new ChartSaleModel();
        if (data == null || data.Count == 0) return;
        chart_sale_model.last_time_update = last_time;
        var list = Remote.listSaleInChart;
        foreach (var entry in data)
        {
            if (list.Count == 0) break;
            chart_sale_model.dic_song_sale[entry.id] = list[Random.Next(list.Count)];
        }
        GenericSaveLoad.SaveObjectToFile(chart_sale_model, SONGCHARTDATA);
    }

    /// <summary>The song's chart-sale discount; 0 without a sale or when the song is not in it.</summary>
    public float SongInTopChart(int songId) =>
        Remote.saleSongInChart && chart_sale_model.dic_song_sale.TryGetValue(songId, out var d) ? d : 0f;

    public bool IsSongInChart(int songId) => data != null && data.Any(d => d.id == songId);

    /// <summary>The chart tab's red dot: a sale set up for this week that the player has not looked at.</summary>
    public bool ShowsChartRedDot() => chartSaleInited && Remote.saleSongInChart && Prefs.GetInt(CACHE_CHAR_NOTIFY, 0) <= 0;

    /// <summary>The discount of a song for its price, or null while the chart sale is not set up (so the song
    /// asks again once it is).</summary>
    public static float? DiscountFor(ConfigSongDataItem song) =>
        GetInstance(false) is { chartSaleInited: true } m ? m.SongInTopChart(song.id) : null;

    /// <summary>The chart in chart order, null before it arrived.</summary>
    public static IReadOnlyList<ChartDataParseItem>? CurrentChart() => GetInstance(false)?.data;
}

/// <summary>Start-up's chart step: fetches the chart once per run.</summary>
public sealed class ChartStartup : IStartupService
{
    public void Init() => ChartRankingManager.Instance?.InitRankChart();
}

/// <summary>The weekly chart as the catalogue reads it: the chart and its sale's discounts.</summary>
public sealed class ChartCatalogue : IChartCatalogue
{
    public IReadOnlyList<ChartDataParseItem>? CurrentChart() => ChartRankingManager.CurrentChart();

    public float? DiscountFor(ConfigSongDataItem song) => ChartRankingManager.DiscountFor(song);
}
