using System;
using Tessera;

namespace Platform.Ads;

/// <summary>
/// The main ad network as the desktop stands it in: interstitials loaded on request, rewarded videos that the
/// network keeps loaded by itself (it reports each change of availability), an offer wall that pays credits,
/// and the advertiser id. Loads fill by the settings' fill rate after their latency; every ad is shown on the
/// full-screen overlay, and every show ends with closed or failed. Callbacks come on the main thread.
/// </summary>
public sealed class IronSourceStandIn : AdNetworkStandIn
{
    bool _interLoading, _interLoaded, _interShowing, _rewardedAvailable, _rewardedLoading, _rewardedShowing, _paused;
    double _interLoadedAt;
    int _credits, _pending;

    public IronSourceStandIn(AdNetworkSettings settings) : base(AdsSettings.IronSourceName, settings) { }

    public string UserId { get; private set; } = "";
    public bool ClientSideCallbacks { get; private set; }
    /// <summary>Whether the app told the network it is paused.</summary>
    public bool IsPaused => _paused;
    /// <summary>The advertiser id of this device.</summary>
    public string AdvertiserId { get; } = "00000000-0000-4000-8000-" + Environment.MachineName.GetHashCode().ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + "0000";

    // ---- interstitial callbacks ----
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    /// <summary>Interstitials of this network never pay a reward, so this is never raised.</summary>
    public event Action? InterstitialRewarded { add { } remove { } }

    // ---- rewarded video callbacks ----
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<string>? RewardedVideoClicked;

    // ---- offer wall callbacks ----
    public event Action? OfferwallOpened;
    public event Action? OfferwallClosed;
    public event Action<AdError>? OfferwallShowFailed;
    /// <summary>Credits paid (this time, in total), in answer to <see cref="GetOfferwallCredits"/>.</summary>
    public event Action<int, int>? OfferwallCredited;
    /// <summary>A credit request that could not be answered.</summary>
    public event Action<AdError>? OfferwallCreditsFailed;

    /// <summary>Credits earned and not yet delivered.</summary>
    public int PendingCredits => _pending;

    public void SetClientSideCallbacks(bool on) => ClientSideCallbacks = on;

    public void SetUserId(string id) => UserId = id ?? "";

    /// <summary>Starts the network with its app key; rewarded videos start loading.</summary>
    public void Init(string appKey)
    {
        if (IsInitialised) return;
        AppKey = appKey ?? "";
        IsInitialised = true;
        _pending = Settings.OfferwallStartCredits;
        LoadRewardedVideo();
    }

    public void OnApplicationPause(bool paused) => _paused = paused;

    // ---- interstitials ----

    public void LoadInterstitial()
    {
        if (!IsInitialised || _interLoading) return;
        _interLoading = true;
        _interLoaded = false;
        bool fill = DrawFill();
        var error = LoadError();
        AfterLatency(() =>
        {
            _interLoading = false;
            if (fill)
            {
                _interLoaded = true;
                _interLoadedAt = Time.RealTimeExact;
                Raise(InterstitialReady, "interstitial ready");
            }
            else Raise(InterstitialLoadFailed, error, "interstitial load failed");
        });
    }

    /// <summary>A loaded interstitial is held and has not expired.</summary>
    public bool IsInterstitialReady()
    {
        if (_interLoaded && Settings.ExpirySeconds > 0 && Time.RealTimeExact - _interLoadedAt >= Settings.ExpirySeconds) _interLoaded = false;
        return _interLoaded && !_interShowing;
    }

    public void ShowInterstitial(string? placement)
    {
        bool ready = IsInterstitialReady();
        if (!ready || Settings.ShowFailure.Length > 0 || AdOverlay.IsShowing)
        {
            var error = !ready ? new AdError(509, "No interstitial loaded") : Settings.ShowFailure.Length > 0 ? new AdError(521, Settings.ShowFailure) : new AdError(522, "Another ad is on screen");
            Soon(() => Raise(InterstitialShowFailed, error, "interstitial show failed"));
            return;
        }
        _interLoaded = false;
        _interShowing = true;
        AdOverlay.Show(Name, AdKind.Interstitial, placement ?? "", 0,
            onClick: () => Raise(InterstitialClicked, "interstitial clicked"),
            onCountdownOver: static () => { },
            onEnd: _ =>
            {
                _interShowing = false;
                Raise(InterstitialClosed, "interstitial closed");
            });
        Soon(() =>
        {
            Raise(InterstitialOpened, "interstitial opened");
            Raise(InterstitialShowSucceeded, "interstitial show succeeded");
        });
    }

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable() => _rewardedAvailable && !_rewardedShowing;

    void LoadRewardedVideo()
    {
        if (_rewardedLoading || _rewardedAvailable) return;
        _rewardedLoading = true;
        bool fill = DrawFill();
        AfterLatency(() =>
        {
            _rewardedLoading = false;
            if (fill)
            {
                _rewardedAvailable = true;
                Raise(RewardedVideoAvailabilityChanged, true, "rewarded availability");
            }
            else
            {
                Raise(RewardedVideoAvailabilityChanged, false, "rewarded availability");
                Delayed.Call(Settings.RewardedRetrySeconds, LoadRewardedVideo, realTime: true);
            }
        });
    }

    /// <summary>Shows the rewarded video (the default placement when <paramref name="placement"/> is null or empty).</summary>
    public void ShowRewardedVideo(string? placement = null)
    {
        string where = string.IsNullOrEmpty(placement) ? "DefaultRewardedVideo" : placement;
        if (!IsRewardedVideoAvailable() || Settings.ShowFailure.Length > 0 || AdOverlay.IsShowing)
        {
            var error = !IsRewardedVideoAvailable() ? new AdError(509, "No rewarded video available")
                : Settings.ShowFailure.Length > 0 ? new AdError(521, Settings.ShowFailure) : new AdError(522, "Another ad is on screen");
            Soon(() => Raise(RewardedVideoShowFailed, error, "rewarded show failed"));
            return;
        }
        _rewardedShowing = true;
        _rewardedAvailable = false;
        AdOverlay.Show(Name, AdKind.RewardedVideo, where, Settings.RewardedSeconds,
            onClick: () => Raise(RewardedVideoClicked, where, "rewarded clicked"),
            onCountdownOver: () =>
            {
                Raise(RewardedVideoEnded, "rewarded ended");
                Raise(RewardedVideoRewarded, where, "rewarded rewarded");
            },
            onEnd: _ =>
            {
                _rewardedShowing = false;
                Raise(RewardedVideoClosed, "rewarded closed");
                Raise(RewardedVideoAvailabilityChanged, false, "rewarded availability");
                LoadRewardedVideo();
            });
        Soon(() =>
        {
            Raise(RewardedVideoOpened, "rewarded opened");
            Raise(RewardedVideoStarted, "rewarded started");
        });
    }

    // ---- offer wall ----

    public bool IsOfferwallAvailable() => IsInitialised && Settings.LoadFailure.Length == 0;

    public void ShowOfferwall(string placement)
    {
        if (!IsOfferwallAvailable() || Settings.ShowFailure.Length > 0 || AdOverlay.IsShowing)
        {
            var error = Settings.ShowFailure.Length > 0 ? new AdError(521, Settings.ShowFailure) : new AdError(509, "Offer wall not available");
            Soon(() => Raise(OfferwallShowFailed, error, "offer wall show failed"));
            return;
        }
        AdOverlay.Show(Name, AdKind.Offerwall, placement ?? "", 0,
            onClick: static () => { },
            onCountdownOver: static () => { },
            onEnd: _ =>
            {
                _pending += Settings.OfferwallCredits;
                Raise(OfferwallClosed, "offer wall closed");
            });
        Soon(() => Raise(OfferwallOpened, "offer wall opened"));
    }

    /// <summary>Asks for the credits earned since the last delivery; each credit is delivered once, at the next
    /// frame, and nothing is raised when there are none.</summary>
    public void GetOfferwallCredits()
    {
        if (!IsInitialised)
        {
            Soon(() => Raise(OfferwallCreditsFailed, new AdError(508, "Not initialised"), "offer wall credits failed"));
            return;
        }
        Soon(() =>
        {
            int paid = _pending;
            if (paid <= 0) return;
            _pending = 0;
            _credits += paid;
            Raise(OfferwallCredited, paid, _credits, "offer wall credits");
        });
    }

    void Raise(Action<int, int>? handler, int a, int b, string what)
    {
        if (handler == null) return;
        try { handler(a, b); }
        catch (Exception e) { Log.Exception(e, $"{Name} {what} handler"); }
    }
}
