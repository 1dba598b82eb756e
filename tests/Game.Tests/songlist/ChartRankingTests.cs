/*
 * Boots the whole shipped game and checks what the weekly chart leaves behind: its data, the
 * stored sale, the red dot's preference and the song prices. One test asks the local server and
 * boots three times over the same install, so that what one run stored decides what the next one
 * does; the others inject a failure or a reply for the chart call. BootReturning begins each run,
 * and the tests then wait for the chart or the song list, which come in after the boot, before
 * they assert.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Platform.Backend;
using Tessera;

namespace Game.Tests.SongList;

/// <summary>The weekly chart of the shipped game: fetched from the local backend at start-up, its sale kept for
/// the chart week across runs, and the replies that leave no chart.</summary>
[Trait("Uses", "servers")]
public sealed class ChartRankingTests : ShippedGameTest
{
    /// <summary>
    /// Looked up at each use, so that it is the running game's manager even after another boot in
    /// the same test. It can be null while the game starts, hence the null checks in the waits.
    /// </summary>
    static ChartRankingManager? Chart => ChartRankingManager.GetInstance(false);
    static ConfigSongData Catalogue => ConfigManager.Instance.configSongData!;
    /// <summary>
    /// The pool a chart song's discount must come from.
    /// </summary>
    static List<float> Discounts => ConfigManager.Instance.GameConfigsFrb.listSaleInChart;

    /// <summary>Boots a returning player's game (the hub on its song list) on <paramref name="backend"/>.</summary>
    void BootReturning(BackendSettings backend, Action? beforeBoot = null)
    {
        // The name is the same at each call, so a later boot in a test finds the files and
        // preferences of the one before.
        NewWorld("install-a", backend);
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        // Runs when the world exists but the game has not started, so a handler added here is in
        // place for the start-up stages.
        beforeBoot?.Invoke();
        BootShipped();
    }

    /// <summary>
    /// Reads the file and not the manager's model, to see what the next run would find.
    /// </summary>
    static ChartSaleModel? StoredSale() => GenericSaveLoad.LoadObjectFromFile<ChartSaleModel>(ChartRankingManager.SONGCHARTDATA);
    static bool SaleFileExists => FileUtilities.IsFileExist(ChartRankingManager.SONGCHARTDATA);

    [Fact]
    public void The_chart_arrives_at_start_up_and_its_sale_lasts_until_the_chart_week_changes()
    {
        var backend = LocalServers.Ensure().Settings();
        // songs priced before the chart is in wait for its sale instead of settling on no discount
        var pricedEarly = new List<ConfigSongDataItem>();
        BootReturning(backend, () => GameInitializerUGUI.StageStarted += s =>
        {
            if (s != StartupStage.Services) return;
            foreach (var song in Catalogue.records) { Assert.False(song.IsSafe()); pricedEarly.Add(song); }
        });
        WaitFor(() => Chart?.chartSaleInited == true, "the chart sale");
        // The checks in the handler prove nothing if it never ran; a filled list shows that it
        // did.
        Assert.NotEmpty(pricedEarly);

        var chart = Chart!.data!;
        Assert.InRange(chart.Count, 1, 10);
        // Ranks run 1, 2, 3 up to the count, in list order, with no gap and no repeat.
        Assert.Equal(Enumerable.Range(1, chart.Count), chart.Select(c => c.rank));
        Assert.True(DateTime.TryParseExact(Chart.last_time, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var week), Chart.last_time);
        Assert.Equal(DayOfWeek.Monday, week.DayOfWeek);
        Assert.All(chart, c => Assert.NotNull(Catalogue.GetSongDataItemById(c.id)));
        Assert.All(chart, c => Assert.Contains(Chart.SongInTopChart(c.id), Discounts));
        // First throws when nothing matches, so the catalogue must hold at least one song that is
        // not in the chart.
        var outside = Catalogue.records.First(s => !Chart.IsSongInChart(s.id));
        Assert.Equal(0f, Chart.SongInTopChart(outside.id));

        // the sale is stored for its chart week, and the chart tab's red dot shows
        var stored = StoredSale()!;
        Assert.Equal(Chart.last_time, stored.last_time_update);
        Assert.Equal(chart.Select(c => c.id).Order(), stored.dic_song_sale.Keys.Order());
        // The default of -1 tells a key that was never written from a stored 0, which means a dot
        // not yet seen.
        Assert.Equal(0, Prefs.GetInt(ChartRankingManager.CACHE_CHAR_NOTIFY, -1));
        Assert.True(Chart.ShowsChartRedDot());

        // the hub's chart tab: the chart songs, with their ranks, between the two banners
        WaitFor(() => SongListDataMgr.Get()?.HasInited() == true, "the song list's entries");
        var model = SongListDataMgr.Get()!;
        // The banners take the first and the last place: 10 songs make 12 entries, and song i
        // stands at i + 1.
        Assert.Equal(chart.Count + 2, model.TotalItemChartCount());
        for (int i = 0; i < chart.Count; i++)
            Assert.Equal((chart[i].id, chart[i].rank), (model.GetItemChartDataByIndex(i + 1)!.id, model.GetItemChartDataByIndex(i + 1)!.chartData!.rank));

        // a sold chart song's price is its price less its chart discount, also for a song priced before the chart
        foreach (var song in chart.Select(c => Catalogue.GetSongDataItemById(c.id)!).Where(s => s.Types_S is SongTypes.COIN or SongTypes.RUBY))
        {
            int full = song.Types_S == SongTypes.COIN ? song.priceCoin : song.priceRuby;
            Assert.True(song.IsSafe());
            // A price of 99 with a discount of 0.25 gives 74.25 and so 75. Rounding to 4 places
            // comes first because float arithmetic can end a hair too high, and Ceiling would turn
            // 70.00001 into 71 instead of 70.
            Assert.Equal((int)Math.Ceiling(Math.Round(full - Chart.SongInTopChart(song.id) * full, 4)), song.GetPriceWithOffer());
        }

        // the next run in the same chart week keeps the discounts, and the dot the player has seen stays off
        var discounts = new Dictionary<int, float>(Chart.chart_sale_model.dic_song_sale);
        // Taken before the next boot, as is the copy of the discounts, so that the second run is
        // compared with values it cannot have changed.
        var lastTime = Chart.last_time;
        // Storing 1 plays the player's look at the chart tab; it is saved before the boot so that
        // the new run can read it.
        Prefs.SetInt(ChartRankingManager.CACHE_CHAR_NOTIFY, 1);
        Prefs.Save();
        BootReturning(backend);
        WaitFor(() => Chart?.chartSaleInited == true, "the chart sale of the second run");
        Assert.Equal(lastTime, Chart!.last_time);
        Assert.Equal(discounts, Chart.chart_sale_model.dic_song_sale);
        Assert.Equal(1, Prefs.GetInt(ChartRankingManager.CACHE_CHAR_NOTIFY, -1));
        Assert.False(Chart.ShowsChartRedDot());

        // a sale stored for another week is drawn anew, stored, and lights the dot again
        GenericSaveLoad.SaveObjectToFile(new ChartSaleModel { last_time_update = "2001-01-01", dic_song_sale = discounts.ToDictionary(d => d.Key, _ => 0.99f) }, ChartRankingManager.SONGCHARTDATA);
        BootReturning(backend);
        WaitFor(() => Chart?.chartSaleInited == true, "the chart sale of the third run");
        // The planted sale gave every song 0.99, so values from the pool show that none was
        // carried over, as long as the pool itself has no 0.99.
        Assert.All(Chart!.chart_sale_model.dic_song_sale.Values, d => Assert.Contains(d, Discounts));
        Assert.Equal(lastTime, StoredSale()!.last_time_update);
        Assert.Equal(Chart.chart_sale_model.dic_song_sale, StoredSale()!.dic_song_sale);
        Assert.Equal(0, Prefs.GetInt(ChartRankingManager.CACHE_CHAR_NOTIFY, -1));
        Assert.True(Chart.ShowsChartRedDot());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The row with result code 2 carries a well-formed chart, so the code alone must reject it.
    /// The empty chart is the one row that is kept: code 0 and a real list make it a valid reply
    /// without songs.
    /// </summary>
    public static TheoryData<string, string?, bool> Replies() => new()
    {
        // case, reply body of the chart call (null: the call fails), chart kept
        { "failed call", null, false },
        { "error reply", """{ "code": 141, "error": "internal error" }""", false },
        { "error result code", """{ "result": { "result_code": 2, "extra": "busy", "last_time": "2026-03-02", "data": [ { "id": 4, "point": 10, "rank": 1, "previous": 2 } ] } }""", false },
        { "not a chart", """{ "result": "chart" }""", false },
        { "no chart list", """{ "result": { "result_code": 0, "last_time": "2026-03-02" } }""", false },
        { "chart list of the wrong kind", """{ "result": { "result_code": 0, "last_time": "2026-03-02", "data": { "id": 4 } } }""", false },
        { "ids of the wrong kind", """{ "result": { "result_code": 0, "last_time": "2026-03-02", "data": [ { "id": "four", "rank": 1 } ] } }""", false },
        { "empty chart", """{ "result": { "result_code": 0, "extra": "", "last_time": "2026-03-02", "data": [] } }""", true },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_that_is_no_chart_leaves_no_chart_no_sale_and_no_red_dot(string name, string? reply, bool chartKept)
    {
        _ = name;
        int asked = 0;
        var backend = DeadBackend();
        // A null reply becomes an injected failure. Otherwise the chart function alone gets the
        // injected answer, and null is returned for other paths.
        backend = reply == null
            ? new BackendSettings { ServerUrl = backend.ServerUrl, AppId = backend.AppId, RestKey = backend.RestKey, ContentUrl = backend.ContentUrl, InjectedFailure = new BackendError(BackendError.ConnectionFailed, "no connection") }
            : new BackendSettings
            {
                ServerUrl = backend.ServerUrl, AppId = backend.AppId, RestKey = backend.RestKey, ContentUrl = backend.ContentUrl, Timeout = backend.Timeout,
                InjectedAnswer = (path, _) => path == "functions/" + ChartRankingManager.FunctionName ? Ask() : null,
            };
        // Calls may be answered on a worker thread, so the count is raised with Interlocked and
        // read with Volatile.
        JsonNode? Ask() { Interlocked.Increment(ref asked); return JsonNode.Parse(reply!); }

        BootReturning(backend);
        WaitFor(() => SongListDataMgr.Get()?.HasInited() == true, "the song list's entries");
        // The count shows only that the call was made, so Settle follows before anything is
        // checked for absence. An injected failure never reaches Ask, and waiting for the count
        // would then be in vain.
        if (reply != null) WaitFor(() => Volatile.Read(ref asked) == 1, "the chart call");
        Settle();

        var chart = Chart!;
        // Null means that there is no chart, an empty list that a chart without songs came; the
        // rest must be the same for both.
        Assert.Equal(chartKept, chart.data != null);
        Assert.Empty(chart.data ?? new List<ChartDataParseItem>());
        Assert.False(chart.chartSaleInited);
        Assert.False(chart.ShowsChartRedDot());
        Assert.False(SaleFileExists);
        // The key itself must be missing, since a stored 0 would mean a dot waiting to be seen.
        Assert.False(Prefs.HasKey(ChartRankingManager.CACHE_CHAR_NOTIFY));
        Assert.Equal(0, SongListDataMgr.Get()!.TotalItemChartCount());
        Assert.All(Catalogue.records, s => Assert.Equal(0f, chart.SongInTopChart(s.id)));
        var sold = Catalogue.records.First(s => s.Types_S == SongTypes.COIN);
        // With no sale drawn the song stays unsafe, and its price is the full one.
        Assert.False(sold.IsSafe());
        Assert.Equal(sold.priceCoin, sold.GetPriceWithOffer());
    }

    [Fact]
    public void With_the_chart_sale_switched_off_nothing_is_stored_and_no_song_is_discounted()
    {
        var answer = """{ "result": { "result_code": 0, "extra": "", "last_time": "2026-03-02", "data": [ { "id": 4, "point": 900, "rank": 1, "previous": 25 }, { "id": 5, "point": 800, "rank": 2, "previous": 2 } ] } }""";
        var dead = DeadBackend();
        var backend = new BackendSettings
        {
            ServerUrl = dead.ServerUrl, AppId = dead.AppId, RestKey = dead.RestKey, ContentUrl = dead.ContentUrl, Timeout = dead.Timeout,
            InjectedAnswer = (path, _) => path == "functions/" + ChartRankingManager.FunctionName ? JsonNode.Parse(answer) : null,
        };
        BootReturning(backend, () => GameInitializerUGUI.StageStarted += s =>
        {
            // The first test shows that songs are still waiting for the chart at this stage, so
            // the switch is off before the sale is settled.
            if (s == StartupStage.Services) ConfigManager.Instance.ReplaceGameConfigsFrb(new GameConfigFirebase { saleSongInChart = false });
        });
        // The flag turns true here although no sale is made, so it says that the chart has been
        // dealt with, not that discounts exist.
        WaitFor(() => Chart?.chartSaleInited == true, "the chart");
        Assert.Equal(new[] { 4, 5 }, Chart!.data!.Select(c => c.id));
        Assert.True(Chart.IsSongInChart(5));
        Assert.Equal(0f, Chart.SongInTopChart(4));
        // The chart itself is kept, but with the sale off neither a file nor a dot may come of it.
        Assert.False(SaleFileExists);
        Assert.False(Chart.ShowsChartRedDot());
        var furElise = Catalogue.GetSongDataItemById(4)!; // a coin song
        Assert.False(furElise.IsSafe());
        Assert.Equal(furElise.priceCoin, furElise.GetPriceWithOffer());
    }
}
