/*
 * Shows a rewarded video in a real window, checks its countdown label partway through and saves a
 * picture. The video has to be cached before it is shown, and the window's own frames then move
 * the countdown.
 */
using bri;
using Game.Tests.Framework;
using Platform.Ads;
using Tessera;

namespace Game.Tests.Ads;

/// <summary>The rewarded overlay as the window draws it, mid-countdown.</summary>
public sealed class AdOverlayWindowTests : AdsTestBase
{
    [DisplayFact]
    public void A_rewarded_video_mid_countdown()
    {
        var core = StartCore(Filling(rewarded: 15), Failing(), Config(new[] { AdsV2_IronSrc.ID }));
        WaitFor(() => core.GetAdsNetwork(AdsV2_IronSrc.ID)!.RewardAds_HasCached, "a rewarded video");
        using var window = new WindowHost("ads check", 540, 960, audio: false);
        Assert.True(core.RewardAds_Show("ContinuePopup"));
        // 330 frames of 1/60 s are 5.5 s, which leaves about 9.5 of the 15 seconds. The label
        // rounds up, so it reads 10 throughout the range checked below.
        for (int i = 0; i < 330; i++) window.Frame(null, 1f / 60f);
        var view = AdOverlay.Current!;
        Assert.InRange(view.SecondsLeft, 9.2f, 10f);
        Assert.Equal("Reward in 10 s", view.SceneObject.Find("Countdown/Label")!.GetComponent<Text>()!.Value);
        var folder = Path.Combine(Path.GetTempPath(), "ads-shots");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "rewarded-mid-countdown.png");
        // The folder and name are the same on every run, so an old picture would otherwise satisfy
        // the size check.
        if (File.Exists(file)) File.Delete(file);
        window.Frame(file, 1f / 60f);
        Assert.True(new FileInfo(file).Length > 1000, file);
    }
}
