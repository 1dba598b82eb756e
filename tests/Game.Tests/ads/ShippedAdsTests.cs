/*
 * Checks the ad core as the game's own start-up wires it: the interstitial loop by the requests it
 * makes, and rewarded videos by the overlay, its texts and its hold on the back key. The
 * constructor sets up two networks before any boot, one that fills every request and one that
 * fills none; BootWithAds then starts the game and records each event. The video tests ask the
 * core directly for a show, so no diamonds or bus messages are involved here.
 */
using bri;
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Game.Texts;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Ads;

/// <summary>The ads of the shipped game: start-up wires the core over the seeded stand-ins, the loop stays
/// quiet during a play, and an ad on screen holds the game's input.</summary>
public sealed class ShippedAdsTests : ShippedGameTest
{
    /// <summary>
    /// Each event is stored with the scene that was current when it was raised, since the scene has
    /// often changed by the time a test looks at the list.
    /// </summary>
    readonly List<(Scenes Scene, AdsEvent Event)> _events = new();

    /// <summary>
    /// Runs before each test's boot, as the test framework makes a new instance per test. Start-up
    /// reads these settings, so overriding them after BootShipped would be too late.
    /// </summary>
    public ShippedAdsTests()
    {
        World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.3f, RewardedSeconds = 2, Seed = 5 },
            // the second network never fills, so the loop keeps asking it whenever it may
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 0, LatencySeconds = 0.3f, Seed = 6 },
        });
    }

    /// <summary>
    /// The hook is attached once the core exists, so requests made during start-up are missing from
    /// the list.
    /// </summary>
    void BootWithAds()
    {
        BootShipped();
        AdsV2.eventHook += e => _events.Add((SceneManager.CurrentScene, e));
    }

    /// <summary>
    /// Counts over the whole recording, not from a point in time, by the scene stored with each
    /// event.
    /// </summary>
    int Requests(Func<Scenes, bool> during) => _events.Count(e => e.Event.type == AdsEventType.INTER_REQUEST && during(e.Scene));

    [Fact]
    public void Start_up_starts_the_core_and_no_interstitial_is_requested_while_the_play_screen_is_current()
    {
        BootWithAds();
        var core = AdsV2.Api;
        Assert.NotNull(core);
        Assert.True(core!.isInited);
        // The order matters as well as the content: IronSource is to be asked before Ogury.
        Assert.Equal(new[] { "IronSource", "Ogury" }, core.config!.interQueue);
        Assert.NotNull(core.GetAdsNetwork(AdsV2_IronSrc.ID));
        Assert.NotNull(core.GetAdsNetwork(AdsV2_Ogury.ID));
        // Two requests outside the play screen show that the loop is running and repeating.
        // Without this the silence during the play would prove nothing.
        WaitFor(() => Requests(s => s != Scenes.GamePlay) >= 2, "the loop's requests on the menu");

        Assert.True(PlaySessionBoot.StartPlay(ConfigManager.Instance.configSongData!.records[0].id));
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the play screen");
        int before = _events.Count;
        // Four seconds is many times the 0.3 second latency, which gives a loop that was still
        // running ample time to ask again.
        Host.StepSeconds(4);
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
        // The two checks overlap on purpose: this one goes by scene and also covers the moment of
        // the change, the last one goes by time and accepts no request after the play screen was
        // reached, whatever scene it carries.
        Assert.Equal(0, Requests(s => s == Scenes.GamePlay));
        Assert.DoesNotContain(_events.Skip(before), e => e.Event.type == AdsEventType.INTER_REQUEST);
    }

    [Fact]
    public void A_rewarded_video_of_the_core_covers_the_hub_takes_its_back_key_and_pays_before_it_closes()
    {
        BootWithAds();
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1 && !SSSceneManager.M_IsBusy, "the hub");
        var core = AdsV2.Api!;
        WaitFor(() => core.GetAdsNetwork(AdsV2_IronSrc.ID)!.RewardAds_HasCached, "a rewarded video");
        // Marks where the recording stands, so that the order check below sees only events from
        // this show.
        int from = _events.Count;
        Assert.True(core.RewardAds_Show("reborn"));
        WaitFor(() => AdOverlay.IsShowing, "the rewarded overlay");
        Assert.Equal("Placement: reborn", AdOverlay.Current!.SceneObject.Find("Body/Placement")!.GetComponent<Text>()!.Value);

        // the back key belongs to the ad while it shows: the hub's quit box does not open
        PressBack();
        Assert.False(IsOpen(Scenes.MessageBoxPopupNew));
        var close = AdOverlay.Current!.SceneObject.Find("Close")!;
        WaitFor(() => close.ActiveInHierarchy, "the countdown's end");
        Tap(close);
        Settle(5);
        // Other kinds may come in between, so only the three that matter are kept. The reward has
        // to come before the close, as a listener on the close may count on it having been paid.
        var order = _events.Skip(from).Select(e => e.Event.type)
            .Where(t => t is AdsEventType.REWARD_ADS_SHOW_READY or AdsEventType.REWARD_ADS_REWARD_RECEIVED or AdsEventType.REWARD_ADS_CLOSE).ToList();
        Assert.Equal(new[] { AdsEventType.REWARD_ADS_SHOW_READY, AdsEventType.REWARD_ADS_REWARD_RECEIVED, AdsEventType.REWARD_ADS_CLOSE }, order);
        Assert.False(core.showingAds);

        // the ad gone, the back key is the hub's again
        PressBack();
        Assert.True(IsOpen(Scenes.MessageBoxPopupNew));
        Assert.Empty(Errors);
    }

    /// <summary>The overlay's own words are the player's language, the ad network's name aside.</summary>
    [Fact]
    public void A_rewarded_video_in_japanese_reads_its_words_from_the_tables()
    {
        BootWithAds();
        // Set after the boot but before the overlay is built, so its labels are looked up in
        // Japanese.
        Localization.language = "Japanese";
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1 && !SSSceneManager.M_IsBusy, "the hub");
        var core = AdsV2.Api!;
        WaitFor(() => core.GetAdsNetwork(AdsV2_IronSrc.ID)!.RewardAds_HasCached, "a rewarded video");
        Assert.True(core.RewardAds_Show("reborn"));
        WaitFor(() => AdOverlay.IsShowing, "the rewarded overlay");
        // A single step lets the overlay fill its labels while the countdown still stands at the 2
        // seconds of RewardedSeconds, which the expected label names.
        Host.Step();
        var ad = AdOverlay.Current!.SceneObject;
        string TextAt(string path) => ad.Find(path)!.GetComponent<Text>()!.Value;
        Assert.Equal("IronSource", TextAt("Body/Network"));
        Assert.Equal("リワード動画", TextAt("Body/Kind"));
        Assert.Equal("掲載場所：reborn", TextAt("Body/Placement"));
        Assert.Equal("報酬まで 2 秒", TextAt("Countdown/Label"));
        Assert.Equal("広告", TextAt("Body/Badge/Label"));
        Assert.Equal("スキップ", TextAt("Skip/Label"));
        Tap(ad.Find("Skip")!);
        WaitFor(() => !AdOverlay.IsShowing, "the skipped video to close");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Holds the key across one step so the press is seen, then settles so that a quit box would
    /// have had time to open before a test says it did not.
    /// </summary>
    void PressBack()
    {
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        Settle(5);
    }
}
