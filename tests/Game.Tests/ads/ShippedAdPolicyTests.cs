/*
 * Drives rewarded videos and the offer wall through the fully booted game and checks what is left
 * afterwards: the diamond balance, the announcements on the bus and who owns the back key. The
 * video tests start with Boot, which puts the ad settings in place before the game starts, hooks
 * the two recorders and waits on the hub until a video can or cannot be had. Both recorders fill
 * up for the whole of a test and are not emptied between requests, so a check made after a second
 * request has to compare with a count taken before it.
 */
using bri;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Ads;

/// <summary>Rewarded videos of the policy in the shipped game, on the hub: however a video ends, the back key
/// is the top screen's again afterwards, and a video that fails after it was handed over does not hold later
/// requests.</summary>
public sealed class ShippedAdPolicyTests : ShippedGameTest
{
    /// <summary>
    /// ShowFails and NoFill change the network settings in Boot. Watched and Skipped boot alike and
    /// differ only in the button the test taps on the ad.
    /// </summary>
    public enum Ending { Watched, Skipped, ShowFails, NoFill }

    readonly List<AdsEventType> _events = new();
    readonly List<MessageBusType> _bus = new();

    /// <summary>
    /// The settings must be overridden before BootShipped, because start-up builds the ad core from
    /// them. The event hook comes after it, so ad events raised during start-up are not recorded.
    /// </summary>
    void Boot(Ending ending)
    {
        // Ogury has a fill rate of 0, so a video can only come from IronSource, and the ending
        // under test is decided by IronSource's settings alone.
        World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings
            {
                AppKey = "3b0e91fa", LatencySeconds = 0.3f, RewardedSeconds = 2, Seed = 5,
                FillRate = ending == Ending.NoFill ? 0 : 1,
                ShowFailure = ending == Ending.ShowFails ? "the player went away" : "",
            },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 0, LatencySeconds = 0.3f, Seed = 6 },
        });
        BootShipped();
        AdsV2.eventHook += e => _events.Add(e.type);
        foreach (var t in new[] { MessageBusType.VideoAdsRewarded, MessageBusType.ShowRewardFail, MessageBusType.RewardClose, MessageBusType.ShowRewardTimeOut })
            MessageBus.Subscribe(t, m => _bus.Add(m.messageType));
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1 && !SSSceneManager.M_IsBusy, "the hub");
        // With a fill rate of 0 nothing is ever cached and waiting for it could not succeed, so
        // that case just lets the hub run for a while.
        if (ending != Ending.NoFill)
            WaitFor(() => AdsV2.Api!.GetAdsNetwork(AdsV2_IronSrc.ID)!.RewardAds_HasCached, "a rewarded video");
        else Settle(30);
    }

    /// <summary>
    /// The key stays down across one host step so that the game's input sees the press, and the
    /// settling afterwards gives a popup time to open or close.
    /// </summary>
    void PressBack()
    {
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        Settle(5);
    }

    [Theory]
    [InlineData(Ending.Watched, MessageBusType.VideoAdsRewarded)]
    [InlineData(Ending.Skipped, MessageBusType.RewardClose)]
    [InlineData(Ending.ShowFails, MessageBusType.ShowRewardFail)]
    [InlineData(Ending.NoFill, MessageBusType.ShowRewardFail)]
    public void However_a_video_ends_the_back_key_reaches_the_top_screen_and_the_next_request_is_heard(Ending ending, MessageBusType announced)
    {
        Boot(ending);
        // Read before the request, as the base for the balance check at the end.
        int diamonds = PlayerDataService.Instance!.GetRuby();
        AdHelper.Instance!.ShowRewardedVideoAds(TypeReward.Ruby, "BuyDiamondPopUp", "diamond_shop");

        if (ending is Ending.Watched or Ending.Skipped)
        {
            WaitFor(() => AdOverlay.IsShowing, "the video");
            var ad = AdOverlay.Current!.SceneObject;
            // the back key is the ad's while it shows
            PressBack();
            // Had the press gone through to the ad as a close, or ended it in another way, the
            // overlay would be gone here.
            Assert.True(AdOverlay.IsShowing);
            if (ending == Ending.Watched)
            {
                // Close becomes active only when the countdown set by RewardedSeconds has run out,
                // while Skip can be tapped at once. Tapping Close is therefore what makes this a
                // watched video.
                WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the countdown");
                Tap(ad.Find("Close")!);
            }
            else Tap(ad.Find("Skip")!);
        }
        else
        {
            // A failed show and a missing fill both end in the same message box. Its text is
            // compared through the localization table, so the check does not depend on the
            // language.
            WaitFor(() => IsOpen(Scenes.MessageBoxPopup), "the no-video message");
            var box = (MessageBoxController)SSSceneManager.FindOpenPopup(nameof(Scenes.MessageBoxPopup))!.Controller!;
            Assert.Equal(Localization.Get("253"), box.lbMessage!.Value);
            Tap(box.btnYes!);
            WaitFor(() => !IsOpen(Scenes.MessageBoxPopup), "the message to close");
        }
        WaitFor(() => _bus.Contains(announced), announced.ToString());
        // For a watched video the announcement above is the reward, and the close is a message of
        // its own that the count below needs. For a skipped one this wait is already met.
        if (ending is Ending.Watched or Ending.Skipped) WaitFor(() => _bus.Contains(MessageBusType.RewardClose), "the close");
        // Leaves room for a surplus message to arrive, so that the exact count of closes below
        // would catch it.
        Settle(5);
        WaitFor(() => !AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the video and its loading overlay to go");
        Assert.False(AdHelper.Instance.isClicked);
        // Only a watched video pays, by the amount AdHelper itself gives for this placement; the
        // other three endings must leave the balance as it was.
        Assert.Equal(ending == Ending.Watched ? diamonds + AdHelper.DiamondAmount("diamond_shop") : diamonds, PlayerDataService.Instance.GetRuby());
        // A video that was on screen closes exactly once, and one that never played announces no
        // close.
        Assert.Equal(ending == Ending.Watched || ending == Ending.Skipped ? 1 : 0, _bus.Count(b => b == MessageBusType.RewardClose));

        // the hub's back key: its quit box, which No closes
        PressBack();
        WaitFor(() => IsOpen(Scenes.MessageBoxPopupNew), "the quit box after the video");
        Tap(((MessageBoxController)SSSceneManager.Top!.Controller!).btnNo!);
        WaitFor(() => !IsOpen(Scenes.MessageBoxPopupNew), "the quit box to close");

        // a later request reaches the network again
        int calls = _events.Count(e => e == AdsEventType.REWARD_ADS_SHOW_CALLED);
        if (ending != Ending.NoFill) WaitFor(() => AdsV2.Api!.GetAdsNetwork(AdsV2_IronSrc.ID)!.RewardAds_HasCached, "the next video");
        AdHelper.Instance.ShowRewardedVideoAds(TypeReward.Ruby, "BuyDiamondPopUp", "diamond_shop");
        // No step runs between the request and this check, so the event has to be raised inside
        // the call itself. It is expected for NoFill too, where there is no video to show.
        Assert.Equal(calls + 1, _events.Count(e => e == AdsEventType.REWARD_ADS_SHOW_CALLED));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The 12 starting credits must bring the balance to exactly 12. The two explicit checks that
    /// follow ask for credits again, and a second payment would move the balance off 12.
    /// </summary>
    [Fact]
    public void Offer_wall_credits_earned_before_the_start_are_paid_once_at_start_up()
    {
        World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", LatencySeconds = 0.3f, OfferwallStartCredits = 12, Seed = 5 },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 0, LatencySeconds = 0.3f, Seed = 6 },
        });
        BootShipped();
        WaitFor(() => PlayerDataService.Instance!.GetRuby() == 12, "the credits as diamonds");
        MyOfferWall.Instance!.CheckOfferWallCredit();
        AdHelper.Instance!.CheckBackgroundOfferWall();
        Settle(10);
        Assert.Equal(12, PlayerDataService.Instance!.GetRuby());
    }

    /// <summary>
    /// Both requests are made without a host step between them, so the second arrives before the
    /// first video is on screen. It starts no video of its own but replaces the reward that is due.
    /// </summary>
    [Fact]
    public void Two_quick_requests_start_one_video_that_pays_the_last_ones_reward()
    {
        Boot(Ending.Watched);
        int keys = PlayerDataService.Instance!.GetGachaKey();
        int diamonds = PlayerDataService.Instance.GetRuby();
        AdHelper.Instance!.ShowRewardedVideoAds(TypeReward.Ruby, "BuyDiamondPopUp", "diamond_shop");
        AdHelper.Instance.ShowRewardedVideoAds(TypeReward.GachaKey, "GachaPopUp", "key_treasurehunt");
        WaitFor(() => AdOverlay.IsShowing, "the video");
        var ad = AdOverlay.Current!.SceneObject;
        WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the countdown");
        Tap(ad.Find("Close")!);
        WaitFor(() => _bus.Contains(MessageBusType.RewardClose), "the close");
        Assert.Equal(1, _events.Count(e => e == AdsEventType.REWARD_ADS_SHOW_CALLED));
        // The key from the second request is paid and the diamonds of the first are not: keys go
        // up by 1 and diamonds stay level.
        Assert.Equal((keys + 1, diamonds), (PlayerDataService.Instance.GetGachaKey(), PlayerDataService.Instance.GetRuby()));
        Assert.Equal(1, _bus.Count(b => b == MessageBusType.VideoAdsRewarded));
    }
}
