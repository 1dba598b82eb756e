using System.Globalization;
using Game.Tests.SongList.Albums;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Recommendations;

/// <summary>The result screen's recommendation buttons in the game `./run.sh` starts, against the local model
/// endpoint: a player in the test's model option, whose gate opened a day ago, plays and replays the first song.</summary>
[Trait("Uses", "servers")]
public sealed class RecommendationShippedTests : FirstSongResultTest
{
    const string Ordinary = """{"scores":[0.1,0.9,0.5,0.2,0.3,0.8],"short":false,"malformed":false,"fail500":false,"stall":false}""";
    readonly List<string> _emloLines = new();

    public RecommendationShippedTests()
    {
        World.Override(new LaunchOptions { AbOptions = [(ABName.AB_EMLO_GROUP, 0)] });
        LocalPeers.ModelReplies(Ordinary);
        LocalPeers.ForgetModelReceived();
        World.OnEnd(() => LocalPeers.ModelReplies(Ordinary));
        void OnLog(LogV2.Entry e) { if (e.Tag == LogV2Type.EMLO) lock (_emloLines) _emloLines.Add(e.Text); }
        LogV2.OnLog += OnLog;
        World.OnEnd(() => LogV2.OnLog -= OnLog);
    }

    /// <summary>The gate's first check lies a day and an hour back.</summary>
    static void GateOpenedYesterday()
    {
        long then = DateTimeOffset.UtcNow.AddHours(-25).ToUnixTimeSeconds();
        Prefs.SetString(EMLOAnalytics.TIME_LEFT_FOR_EMLO, then.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>The item buttons in the three slots, left to right.</summary>
    static List<string> Slots(SceneObject result)
    {
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var slot = result.Find("Recommendations/Slot" + i)!.Transform;
            for (int c = 0; c < slot.ChildCount; c++)
                if (slot.GetChild(c).SceneObject.ActiveSelf) names.Add(slot.GetChild(c).SceneObject.Name);
        }
        return names;
    }

    static string Cached => Prefs.GetString(EMLOAnalytics.ListCacheData, "");

    [Fact]
    public void From_the_second_result_screen_on_the_slots_show_the_endpoints_top_three()
    {
        // the first screen after the gate opened has no answer yet: the older layout, and the record goes out
        var result = PlayFirstSongToResult(GateOpenedYesterday);
        Assert.True(result.Find("Shortcuts")!.ActiveSelf, "the older layout");
        Assert.False(result.Find("Recommendations")!.ActiveSelf, "the recommendation buttons");
        WaitFor(() => LocalPeers.ModelReceived().Count == 1, "the record at the endpoint");
        var record = LocalPeers.ModelReceived()[0]!["record"]!.AsObject();
        Assert.Equal(90, record.Count);
        Assert.Equal("is_LikeFanpage", record.First().Key);
        Assert.True((int)record["count_Song_start"]! >= 1, "the play's start was counted");
        WaitFor(() => Cached == "1_5_2", "the model's answer in the cache");

        // the next screen shows the cached three; the endpoint's new scores go to the screen after it
        LocalPeers.ModelReplies("""{"scores":[0.9,0.1,0.2,0.8,0.3,0.7]}""");
        result = ReplayToResult(result);
        Assert.False(result.Find("Shortcuts")!.ActiveSelf, "the older layout");
        Assert.Equal(new[] { "NoAds", "VipPass", "Video" }, Slots(result));
        // the VIP pass opens the shop, which closes back onto the screen
        Tap(result.Find("Recommendations/Slot1/VipPass")!);
        WaitFor(() => OnTop == nameof(Scenes.ShopPopup), "the shop on the VIP pass");
        Tap(Find(Scenes.ShopPopup, "Panel/Close"));
        WaitFor(() => OnTop == nameof(Scenes.ResultUI), "the result screen again");
        WaitFor(() => Cached == "0_3_5", "the new scores in the cache");
        Assert.Equal(2, LocalPeers.ModelReceived().Count);

        // leaving the screen reports what it showed and what was pressed; the next screen shows the new three, and
        // its request is answered with a short list of scores
        var shownBefore = EventsNamed("result_screen_item").Count;
        LocalPeers.ModelReplies("""{"short":true}""");
        lock (_emloLines) _emloLines.Clear();
        result = ReplayToResult(result);
        Assert.Equal("result_screen_item item_1=is_RemoveAds_Purchased item_2=is_Vippass_purchased item_3=is_VideoAds_Show clicked_item=is_Vippass_purchased emlo_predicted_probs=1,5,2",
            EventsNamed("result_screen_item")[shownBefore]);
        Assert.Equal(new[] { "LevelRank", "Battle", "VipPass" }, Slots(result));
        Assert.Equal("Log in to see how your friends did", result.Find("Recommendations/Slot0/LevelRank/Label")!.GetComponent<Text>()!.Value);

        // a short list of scores changes nothing: the next screen keeps the three
        WaitFor(() => { lock (_emloLines) return _emloLines.Any(l => l.Contains("answered 3 scores, not 6", StringComparison.Ordinal)); }, "the short answer");
        Assert.Equal("0_3_5", Cached);
        result = ReplayToResult(result);
        Assert.Equal(new[] { "LevelRank", "Battle", "VipPass" }, Slots(result));
        Assert.Empty(Errors);
    }

    /// <summary>A picture of the result screen with its three recommendation buttons, drawn in a window (under
    /// xvfb-run).</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshot_of_the_recommendation_buttons_in_a_window()
    {
        var result = PlayFirstSongToResult(() =>
        {
            GateOpenedYesterday();
            Prefs.SetString(EMLOAnalytics.ListCacheData, "0_3_5");
            Prefs.Save();
        });
        Assert.Equal(new[] { "LevelRank", "Battle", "VipPass" }, Slots(result));
        var folder = Path.Combine(Path.GetTempPath(), "recommendation-shots");
        var file = Path.Combine(folder, "result-recommendations-window.png");
        Directory.CreateDirectory(folder);
        if (File.Exists(file)) File.Delete(file);
        using (var window = new WindowHost("recommendations", 540, 960, audio: false))
        {
            for (int i = 0; i < 30; i++) window.Frame(null, 1f / 60f);
            window.Frame(file, 1f / 60f);
        }
        Assert.Equal((540, 960), (Game.Tests.Run.AppRunner.LoadPng(file).Width, Game.Tests.Run.AppRunner.LoadPng(file).Height));
    }
}
