/*
 * Feeds hand-made events into the ad core's publish call and reads back what the analytics helper
 * logged for them, without any network or ad on screen. Events pass from AdsV2.Publish to the
 * helper, and from there to the engine's log, the attribution log and the economy counters. The
 * properties at the top turn those logs into short names that the tests compare as whole lists, so
 * an extra, missing or reordered record fails. The logs gather until the fixture is cleared, so
 * tests that publish more than once clear between steps.
 */
using bri;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Analytics;
using Platform.Analytics;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>The ad analytics on the mediation core's hook: every kind of event with and without the player's
/// remove-ads, per network, as hub events, attribution twins and economy counters; the interstitial and video
/// milestones; the order of a failed show; a rewarded close that nothing announces a second time.</summary>
public sealed class AdsAnalyticsTests : IDisposable
{
    readonly AnalyticsHubFixture _f = new(name: "ads-analytics");
    readonly LogActionService _counters = new();
    readonly AdsAnalyticsHelper _ads;

    /// <summary>
    /// The order matters: the overrides and the attribution switches come before the services are
    /// initialised, and the helper is added last, when all it logs to is ready. The final step lets
    /// the new component start, and the clear drops whatever the set-up itself logged.
    /// </summary>
    public AdsAnalyticsTests()
    {
        _f.World.Override(_f.Hub);
        _f.World.Override(_counters);
        _f.World.Override(_f.Sinks);
        // Makes the device count as connected, whatever the machine running the tests has; the
        // expected engine events carry the status online.
        _f.World.Set(() => Reachability.InterfacesUp, v => Reachability.InterfacesUp = v, static () => true);
        var config = ConfigManager.Instance;
        // The switch exists in both configurations, and both are turned on before InitAppsFlyer is
        // called.
        config.GameConfigs.ENABLE_APPFLYER = config.GameConfigsFrb.ENABLE_APPFLYER = true;
        _f.Hub.InitAppsFlyer();
        // Appears as af_country in the attribution records that are compared in full.
        PlayerDataService.Instance!.GetPlayerData().Country = "VN";
        Prefs.SetInt(LogActionService.LOG_MODEL_RESET_FT, 1);
        _counters.Init();
        _ads = new SceneObject("ads").AddComponent<AdsAnalyticsHelper>();
        _f.World.Host.Step();
        _f.Clear();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The defaults describe a plain IronSource event, so a test names only the fields it is about.
    /// </summary>
    static void Publish(AdsEventType type, string? network = "IronSource", string placement = "", int retry = 0, float response = 0, int error = 0) =>
        AdsV2.Publish(new AdsEvent { type = type, adsNetworkId = network, placementId = placement, retryCount = retry, responseTime = response, errorCode = error });

    /// <summary>
    /// Read afresh from the log on each access, so the result reflects what has been published
    /// since the last clear. Every engine line goes through NameOf, which fails the test on a line
    /// that is not an event.
    /// </summary>
    List<string> Names => _f.Records(EngineAnalyticsStandIn.FileName).Select(NameOf).ToList();

    List<string> Engine => _f.Records(EngineAnalyticsStandIn.FileName);

    /// <summary>
    /// Keeps only lines that begin with event, as the attribution log can hold other kinds of lines
    /// that have no name to read.
    /// </summary>
    List<string> Twins => _f.Records(AppsFlyerStandIn.FileName).Where(l => l.StartsWith("event", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Takes the text between the fixed head and the next quote: a line starting with event
    /// "name":"FullAds_Show" gives FullAds_Show.
    /// </summary>
    static string NameOf(string line)
    {
        const string head = "event \"name\":\"";
        Assert.StartsWith(head, line);
        return line[head.Length..line.IndexOf('"', head.Length)];
    }

    // the twin as "category:status" (and the content name when the network is given)
    List<string> TwinNames => Twins.Select(t =>
    {
        var name = NameOf(t);
        // The 4 added to the key's length covers the two quotes around the key, the colon and the
        // value's opening quote; the value then runs to the next quote. For af_status that skips
        // 13 characters and yields, say, ads_show. A key that is absent, or whose value is not a
        // quoted string, gives a dash.
        string Of(string key) => t.Contains($"\"{key}\":\"", StringComparison.Ordinal)
            ? t[(t.IndexOf($"\"{key}\":\"", StringComparison.Ordinal) + key.Length + 4)..].Split('"')[0] : "-";
        // An ad event reads like af_interstitial_ads:ads_show:ironsrc, and one without status or
        // content like Video_Ads_5:-:-, which is the form the table uses.
        return $"{name}:{Of("af_status")}:{Of("af_content")}";
    }).ToList();

    (int Clicks, int Videos, int Full) Counts => (_counters.logAction!.click_ads, _counters.logAction.video_ads, _counters.logAction.fullScreen_ads);

    /// <summary>Each kind from IronSource: the hub's events, the twins (category:status:content) and whether
    /// remove-ads silences it.</summary>
    public static TheoryData<AdsEventType, string, string, bool> Kinds => new()
    {
        { AdsEventType.INTER_REQUEST, "FullAds_Request", "af_interstitial_ads:ads_request:ironsrc", true },
        { AdsEventType.INTER_LOAD_SUCCESS, "FullAds_Request_Success", "af_interstitial_ads:ads_request_success:ironsrc", true },
        { AdsEventType.INTER_LOAD_FAILED, "FullAds_Request_Failed", "af_interstitial_ads:ads_request_failed:ironsrc", true },
        { AdsEventType.INTER_SHOW_CALLED, "", "", false },
        { AdsEventType.INTER_OPEN, "FullAds_Show", "af_interstitial_ads:ads_show:ironsrc", false },
        // a finish on every network but the one that finishes on its close
        { AdsEventType.INTER_SHOW_SUCCESS, "fullscreen_dismissed,FullAds_Finish", "af_interstitial_ads_seen:-:-,af_interstitial_ads:ads_finish:ironsrc", true },
        { AdsEventType.INTER_SHOW_FAILED, "FullAds_Expired,FullAds_Show_Failed", "af_interstitial_ads:ads_expired:ironsrc,af_interstitial_ads:ads_show_fail:ironsrc", true },
        { AdsEventType.INTER_SHOW_EXPIRED, "FullAds_Show_Expired", "af_interstitial_ads:ads_show_expired:ironsrc", true },
        { AdsEventType.INTER_SCHEDULE_CHECK_EXPIRED, "FullAds_Schedule_Check_Expired", "af_interstitial_ads:ads_schedule_check_expired:ironsrc", true },
        { AdsEventType.INTER_CLICK, "FullAds_Click", "af_interstitial_ads:ads_click:ironsrc", false },
        { AdsEventType.INTER_CLOSE, "", "", false },
        { AdsEventType.INTER_REWARD_RECEIVED, "", "", false },
        { AdsEventType.REWARD_ADS_REQUEST, "", "", false },
        { AdsEventType.REWARD_ADS_LOAD_SUCCESS, "VideoAds_Request_Success", "af_video_reward_ads:ads_request_finish:ironsrc", false },
        { AdsEventType.REWARD_ADS_LOAD_FAILED, "VideoAds_Request_Failed", "af_interstitial_ads:ads_request_failed:ironsrc", false },
        { AdsEventType.REWARD_ADS_SHOW_CALLED, "", "", false },
        { AdsEventType.REWARD_ADS_OPEN, "VideoAds_Show", "af_video_reward_ads:ads_show:ironsrc,af_video_reward_ads_seen:-:-", false },
        { AdsEventType.REWARD_ADS_SHOW_SUCCESS, "", "", false },
        { AdsEventType.REWARD_ADS_SHOW_FAILED, "VideoAds_ShowError", "af_video_reward_ads:ads_error:ironsrc", false },
        { AdsEventType.REWARD_ADS_VIDEO_START, "", "", false },
        { AdsEventType.REWARD_ADS_VIDEO_END, "", "", false },
        { AdsEventType.REWARD_ADS_CLICK, "VideoAds_inAds_Click", "af_video_reward_inads_click:ads_inads_click:ironsrc", false },
        { AdsEventType.REWARD_ADS_CLOSE, "VideoAds_Cancel", "af_video_reward_ads:ads_closed:ironsrc", false },
        { AdsEventType.REWARD_ADS_REWARD_RECEIVED, "VideoAds_Finish", "af_video_reward_ads:ads_finish:ironsrc", false },
        { AdsEventType.INTER_SHOW_READY, "FullAds_Show_Ready_FromSource", "", true },
        { AdsEventType.INTER_SHOW_NOTREADY, "FullAds_Show_NotReady", "", true },
        { AdsEventType.REWARD_ADS_SHOW_READY, "VideoAds_Show_Ready", "af_video_reward_ads:ads_show_ready:ironsrc", false },
        { AdsEventType.REWARD_ADS_SHOW_NOTREADY, "VideoAds_Show_NotReady", "af_video_reward_ads:ads_show_notready:-", false },
    };

    /// <summary>
    /// Both sides are sorted and compared in full, so a kind added to the enum without a row fails
    /// here, and so does a kind listed twice.
    /// </summary>
    [Fact]
    public void The_table_names_every_kind_of_event_once()
    {
        var kinds = Kinds.Select(r => (AdsEventType)r[0]).ToList();
        Assert.Equal(Enum.GetValues<AdsEventType>().Order(), kinds.Order());
    }

    /// <summary>
    /// Runs every row twice, with ads on and then with remove-ads bought. The second pass must be
    /// empty for gated rows and unchanged for the rest, so clicks, opens and all rewarded events go
    /// on being logged for a paying player.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_event_logs_its_events_and_twins_and_remove_ads_silences_the_interstitials(AdsEventType type, string events, string twins, bool gated)
    {
        foreach (bool adsOff in new[] { false, true })
        {
            // Set ahead of the wipe of the preferences below, so the second pass relies on the
            // flag outliving that wipe.
            PlayerDataService.Instance!.SetRemoveAds(adsOff ? 1 : 0);
            // the every-second and milestone counts start again for each pass
            Prefs.DeleteAll();
            // Clearing comes after all the preparation, so the lists hold only what the one event
            // below causes.
            _f.Clear();
            Publish(type, placement: "Result_Continue");
            bool silent = adsOff && gated;
            // Splitting an empty string gives a list with one empty name, not an empty list, so
            // rows that expect nothing are handled apart.
            Assert.Equal(silent || events.Length == 0 ? [] : events.Split(','), Names);
            Assert.Equal(silent || twins.Length == 0 ? [] : twins.Split(','), TwinNames);
        }
        Assert.Empty(_f.World.Errors);
    }

    [Theory]
    [InlineData("IronSource", "ironsrc")]
    [InlineData("Ogury", "ogury")]
    [InlineData("UnityAds", "unityads")]
    public void Each_network_goes_out_under_its_content_name(string network, string content)
    {
        // The retry count of 2 is given on purpose: the records are compared in full, and it must
        // not turn up in either of them.
        Publish(AdsEventType.INTER_LOAD_FAILED, network, retry: 2);
        // The engine event carries the network's own id, such as IronSource, while the attribution
        // twin below carries the lower-case content name, such as ironsrc. Doubled braces mark the
        // inserted values here, as single ones belong to the record.
        Assert.Equal(new[] { $$"""event "name":"FullAds_Request_Failed","parameters":{"status":"online","From":"{{network}}"}""" }, Engine);
        Assert.Equal(new[] { $$"""event "name":"af_interstitial_ads","parameters":{"af_country":"VN","af_content":"{{content}}","af_status":"ads_request_failed"}""" }, Twins);
    }

    [Theory]
    // the network that finishes on its close begins on its show success
    [InlineData("Ogury", "FullAds_Show", "fullscreen_dismissed,FullAds_Finish")]
    [InlineData("IronSource", "fullscreen_dismissed,FullAds_Finish", "")]
    [InlineData("UnityAds", "fullscreen_dismissed,FullAds_Finish", "")]
    public void An_interstitial_begins_and_ends_per_network(string network, string onSuccess, string onClose)
    {
        // For Ogury the show success is the beginning and logs FullAds_Show; its dismissal and
        // finish follow on the close. For the other two the show success already logs dismissal
        // and finish, so their close must add nothing, or each ad would be finished twice.
        Publish(AdsEventType.INTER_SHOW_SUCCESS, network);
        Assert.Equal(onSuccess.Split(','), Names);
        // Without this the names from the show success would still be in the list when the close
        // is checked.
        _f.Clear();
        Publish(AdsEventType.INTER_CLOSE, network);
        Assert.Equal(onClose.Length == 0 ? [] : onClose.Split(','), Names);
    }

    /// <summary>
    /// Remove-ads is on for the whole test, yet one click, two video opens and one interstitial
    /// open must give the counts 1, 2 and 1. The counters are thus independent of the gating that
    /// silences some of the log events.
    /// </summary>
    [Fact]
    public void The_ad_counters_count_clicks_videos_and_interstitials_begun_even_without_ads()
    {
        PlayerDataService.Instance!.SetRemoveAds(1);
        Publish(AdsEventType.INTER_CLICK);
        Publish(AdsEventType.REWARD_ADS_OPEN, placement: "Daily_Ruby");
        Publish(AdsEventType.REWARD_ADS_OPEN, placement: "Daily_Ruby");
        Publish(AdsEventType.INTER_OPEN);
        Assert.Equal((1, 2, 1), Counts);
    }

    /// <summary>
    /// Comparing the whole list fixes the order of the two records, and also that the error code is
    /// on the failure alone and not on the expiry.
    /// </summary>
    [Fact]
    public void A_failed_show_reports_the_expiry_before_the_failure_with_its_code()
    {
        Publish(AdsEventType.INTER_SHOW_FAILED, "Ogury", error: 104);
        Assert.Equal(new[]
        {
            """event "name":"FullAds_Expired","parameters":{"status":"online","From":"Ogury"}""",
            """event "name":"FullAds_Show_Failed","parameters":{"status":"online","error_code":104,"From":"Ogury"}""",
        }, Engine);
    }

    [Fact]
    public void The_tenth_interstitial_sends_its_milestone_straight_to_the_attribution_service()
    {
        // The log is cleared after each pass, so passes 1 to 9 must each show no milestone and
        // pass 10 exactly one. Clearing the log leaves the stored count alone, which is why it can
        // reach 10 across the passes.
        for (int i = 1; i <= 10; i++)
        {
            Publish(AdsEventType.INTER_OPEN);
            var milestones = _f.Records(AppsFlyerStandIn.FileName).Where(t => t.Contains("Interstitial_Ads_", StringComparison.Ordinal)).ToList();
            Assert.Equal(i == 10 ? [$$"""event "name":"Interstitial_Ads_10","parameters":{"":""}"""] : [], milestones);
            _f.Clear();
        }
        // The count is kept in the preferences under the helper's own key; the milestone is sent
        // without resetting it.
        Assert.Equal(10, Prefs.GetInt(AdsAnalyticsHelper.COUNTADS, 0));
    }

    /// <summary>
    /// Each video leaves one summary line: engine milestones, attribution milestones and the latest
    /// RAd property, parted by bars. Engine milestones come at 2, 3 and 5, the attribution twin
    /// only at 5, and the property is updated with every video.
    /// </summary>
    [Fact]
    public void Rewarded_videos_send_their_milestones_and_the_players_video_count()
    {
        var seen = new List<string>();
        for (int i = 1; i <= 5; i++)
        {
            Publish(AdsEventType.REWARD_ADS_OPEN, placement: "Result_X2");
            // An empty part means that no milestone was sent, so the first video reads as "1:  |
            // | firebase property RAd=1". The last matching call is taken because the list of
            // calls may still hold those of earlier videos.
            seen.Add($"{i}: {string.Join(" ", Names.Where(n => n.StartsWith("Video_Ads_", StringComparison.Ordinal)))} | " +
                string.Join(" ", TwinNames.Where(n => n.StartsWith("Video_Ads_", StringComparison.Ordinal))) + " | " +
                _f.Seams.Calls.Last(c => c.StartsWith("firebase property RAd=", StringComparison.Ordinal)));
            _f.Clear();
        }
        Assert.Equal(new[]
        {
            "1:  |  | firebase property RAd=1",
            "2: Video_Ads_2 |  | firebase property RAd=2",
            "3: Video_Ads_3 |  | firebase property RAd=3",
            "4:  |  | firebase property RAd=4",
            "5: Video_Ads_5 | Video_Ads_5:-:- | firebase property RAd=5",
        }, seen);
    }

    [Fact]
    public void A_rewarded_close_is_logged_once_and_nothing_more_is_announced()
    {
        int announced = 0;
        Action<Message> count = _ => announced++;
        // Subscribed before the event is published, so an announcement made at once would be
        // counted as well as one made in the step that follows.
        MessageBus.Subscribe(MessageBusType.RewardClose, count);
        Publish(AdsEventType.REWARD_ADS_CLOSE, placement: "Continue");
        _f.World.Host.Step();
        // The close gives a single log entry, and the helper must not put RewardClose on the bus:
        // listeners that act on a close would otherwise run for it a second time.
        Assert.Equal(new[] { "VideoAds_Cancel" }, Names);
        Assert.Equal(0, announced);
    }
}
