using Game.Analytics;
using Platform.Analytics;

namespace Game.Tests.Analytics;

/// <summary>The small senders over the hub: the saga event's calls with complete and incomplete pairs, the log
/// lines, and the load events with their sources, timings and retries.</summary>
public sealed class SmallSendersTests : IDisposable
{
    readonly AnalyticsHubFixture _f = new(name: "small-senders");

    public SmallSendersTests()
    {
        _f.World.Override<IAnalytics>(_f.Hub);
        // Clearing comes after the override, so records left by the setup do not join the single
        // line a test expects.
        _f.Clear();
    }

    public void Dispose() => _f.Dispose();

    List<string> Engine => _f.Records(EngineAnalyticsStandIn.FileName);

    /// <summary>
    /// The array alternates keys and values. A value keeps its type, so 7 is written bare and "3"
    /// quoted; a null value drops its own pair, while the placement pair after it is still read
    /// from the right position.
    /// </summary>
    public static TheoryData<object?[], string> SagaCalls => new()
    {
        { [], "{}" },
        // a key without its value is no pair
        { ["stageID"], "{}" },
        { ["stageID", "3"], """{"stageID":"3"}""" },
        { ["stageID", 7], """{"stageID":7}""" },
        { ["stageID", "3", "placement"], """{"stageID":"3"}""" },
        { ["stageID", null, "placement", "promotepopup"], """{"placement":"promotepopup"}""" },
    };

    [Theory]
    [MemberData(nameof(SagaCalls))]
    public void A_saga_call_sends_its_complete_pairs_or_the_event_without_parameters(object?[] pairs, string parameters)
    {
        SagaEventAnalytics.CallEventSaga(SagaEventAnalytics.SEASONAL_STAGE_CLICK, pairs);
        Assert.Equal(new[] { $$"""event "name":"seasonal_stage_click","parameters":{{parameters}}""" }, Engine);
    }

    [Theory]
    [InlineData("LogDebug", "LogNormal")]
    [InlineData("LogWarning", "LogWarning")]
    [InlineData("LogError", "LogError")]
    [InlineData("LogException", "LogException")]
    public void A_log_line_goes_out_as_its_event_with_the_message(string call, string name)
    {
        var log = new ReportLogService();
        // The method is looked up by name, so a renamed one fails here at run time and not when
        // building.
        typeof(ReportLogService).GetMethod(call)!.Invoke(log, ["no \"record\" here"]);
        Assert.Equal(new[] { $$"""event "name":"{{name}}","parameters":{"Message":"no \"record\" here"}""" }, Engine);
    }

    /// <summary>
    /// The cases are delegates because the call has to run after the constructor has put the hub in
    /// place. The flag after the name selects the source: true gives Local, false Online.
    /// </summary>
    public static TheoryData<Action, string> Loads => new()
    {
        { () => LoadSongAnalyticsHelper.LoadSongStart("Canon", true), """event "name":"Load_Song_Start","parameters":{"SongName":"Canon","Source":"Local"}""" },
        { () => LoadSongAnalyticsHelper.LoadSongSuccess("Canon", false, 1.25f, 1, 2),
            """event "name":"Load_Song_Success","parameters":{"SongName":"Canon","Source":"Online","ResponseTime":1.25,"RetryTime":1,"AutoRetryTime":2}""" },
        { () => LoadSongAnalyticsHelper.LoadMidiFail("canon.mid", false, 0.5f, 0, 3, "timeout"),
            """event "name":"Load_Midi_Failed","parameters":{"MidiName":"canon.mid","Source":"Online","ResponseTime":0.5,"RetryTime":0,"AutoRetryTime":3,"Error":"timeout"}""" },
        // a theme bundle after two retries the player asked for
        { () => LoadSongAnalyticsHelper.LoadAssetFail("themes/bluesky", false, 2f, 2, 0, "404"),
            """event "name":"Load_Asset_Failed","parameters":{"AssetName":"themes/bluesky","Source":"Online","ResponseTime":2,"RetryTime":2,"AutoRetryTime":0,"Error":"404"}""" },
        { () => LoadSongAnalyticsHelper.LoadAssetStart("themes/bluesky", true), """event "name":"Load_Asset_Start","parameters":{"SongName":"themes/bluesky","Source":"Local"}""" },
        // a missing error text leaves its pair out
        { () => LoadSongAnalyticsHelper.LoadSongFail("Canon", true, 0f, 0, 0, null!),
            """event "name":"Load_Song_Failed","parameters":{"SongName":"Canon","Source":"Local","ResponseTime":0,"RetryTime":0,"AutoRetryTime":0}""" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_event_carries_its_source_timing_and_retries_in_order(Action load, string line)
    {
        load();
        Assert.Equal(new[] { line }, Engine);
    }
}
