using System;

namespace Platform.Ads;

/// <summary>What the second network tells about its interstitial object.</summary>
public interface IOguryInterstitialListener
{
    void OnAdAvailable();
    void OnAdNotAvailable();
    void OnAdLoaded();
    void OnAdClosed();
    void OnAdError(int code);
    void OnAdDisplayed();
    void OnAdNotLoaded();
}

/// <summary>The second ad network as the desktop stands it in: interstitials only, each through one reusable
/// interstitial object. A load asks for an ad (available or not), then loads it; a show puts it on the
/// full-screen overlay. Callbacks come on the main thread.</summary>
public sealed class OguryStandIn : AdNetworkStandIn
{
    public OguryStandIn(AdNetworkSettings settings) : base(AdsSettings.OguryName, settings) { }

    /// <summary>Starts the network with its asset key.</summary>
    public void Init(string assetKey)
    {
        if (IsInitialised) return;
        AppKey = assetKey ?? "";
        IsInitialised = true;
    }

    /// <summary>A new interstitial object; it loads and shows only once the network is started.</summary>
    public OguryInterstitial CreateInterstitial() => new(this);

    internal bool Fill() => DrawFill();
    internal void Later(Action a) => AfterLatency(a);
    internal static void Next(Action a) => Soon(a);
    internal void Tell(Action<IOguryInterstitialListener> call, IOguryInterstitialListener? listener, string what)
    {
        if (listener != null) Raise(() => call(listener), what);
    }
}

/// <summary>The second network's interstitial object.</summary>
public sealed class OguryInterstitial
{
    readonly OguryStandIn _network;
    bool _loading, _loaded, _showing;
    double _loadedAt;

    internal OguryInterstitial(OguryStandIn network) => _network = network;

    public IOguryInterstitialListener? Listener { get; set; }

    public bool IsLoaded()
    {
        var s = _network.Settings;
        if (_loaded && s.ExpirySeconds > 0 && Tessera.Time.RealTimeExact - _loadedAt >= s.ExpirySeconds) _loaded = false;
        return _loaded && !_showing;
    }

    public void Load()
    {
        if (!_network.IsInitialised || _loading) return;
        _loading = true;
        _loaded = false;
        bool fill = _network.Fill();
        bool failed = _network.Settings.LoadFailure.Length > 0;
        _network.Later(() =>
        {
            _loading = false;
            if (failed) { _network.Tell(static l => l.OnAdNotLoaded(), Listener, "ad not loaded"); return; }
            if (!fill) { _network.Tell(static l => l.OnAdNotAvailable(), Listener, "ad not available"); return; }
            _network.Tell(static l => l.OnAdAvailable(), Listener, "ad available");
            _loaded = true;
            _loadedAt = Tessera.Time.RealTimeExact;
            _network.Tell(static l => l.OnAdLoaded(), Listener, "ad loaded");
        });
    }

    public void Show()
    {
        int code = !IsLoaded() ? 2 : _network.Settings.ShowFailure.Length > 0 ? 3 : AdOverlay.IsShowing ? 4 : 0;
        if (code != 0)
        {
            OguryStandIn.Next(() => _network.Tell(l => l.OnAdError(code), Listener, "ad error"));
            return;
        }
        _loaded = false;
        _showing = true;
        AdOverlay.Show(_network.Name, AdKind.Interstitial, "", 0,
            onClick: static () => { },
            onCountdownOver: static () => { },
            onEnd: _ =>
            {
                _showing = false;
                _network.Tell(static l => l.OnAdClosed(), Listener, "ad closed");
            });
        OguryStandIn.Next(() => _network.Tell(static l => l.OnAdDisplayed(), Listener, "ad displayed"));
    }
}
