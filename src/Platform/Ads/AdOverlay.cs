using System;
using System.Globalization;
using Tessera;

namespace Platform.Ads;

/// <summary>What kind of ad an overlay shows.</summary>
public enum AdKind { Interstitial, RewardedVideo, Offerwall }

/// <summary>How an overlay on screen ended.</summary>
public enum AdOverlayEnd
{
    /// <summary>Closed by its close button (a rewarded video only after its countdown).</summary>
    Closed,
    /// <summary>A rewarded video left by its skip button before the countdown was over.</summary>
    Skipped,
}

/// <summary>The words an overlay shows around the ad; the game registers its own, in the player's language.</summary>
public interface IAdOverlayTexts
{
    string Kind(AdKind kind);

    /// <summary>The placement line; an empty placement is the default one.</summary>
    string Placement(string placement);

    /// <summary>A rewarded video's countdown line.</summary>
    string RewardIn(int seconds);
}

/// <summary>The words of an overlay in a run that registers none.</summary>
public sealed class EnglishAdOverlayTexts : IAdOverlayTexts
{
    public string Kind(AdKind kind) => kind switch { AdKind.RewardedVideo => "Rewarded video", AdKind.Offerwall => "Offer wall", _ => "Interstitial" };

    public string Placement(string placement) => placement.Length > 0 ? "Placement: " + placement : "Default placement";

    public string RewardIn(int seconds) => "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
}

/// <summary>The look of an ad on screen (its template's component): network, kind and placement, a close
/// button, and for a rewarded video the countdown with its skip button. It sits on a canvas above everything
/// and its shield takes every press meant for the game beneath.</summary>
public sealed class AdOverlayView : Component
{
    public Text? NetworkLabel;
    public Text? KindLabel;
    public Text? PlacementLabel;
    public Text? CountdownLabel;
    public SceneObject? Countdown;
    public Button? Body;
    public Button? Close;
    public Button? Skip;

    AdKind _kind;
    float _left;
    bool _counting, _ended;
    Action? _onClick, _onCountdownOver;
    Action<AdOverlayEnd>? _onEnd;
    int _shownSecond = -1;
    IAdOverlayTexts _texts = new EnglishAdOverlayTexts();

    /// <summary>Seconds left of a rewarded video's countdown (0 once it is over, and for other kinds).</summary>
    public float SecondsLeft => _counting ? _left : 0;

    public AdKind Kind => _kind;

    internal void Begin(string network, AdKind kind, string placement, float seconds, Action onClick, Action onCountdownOver, Action<AdOverlayEnd> onEnd)
    {
        _kind = kind;
        _onClick = onClick;
        _onCountdownOver = onCountdownOver;
        _onEnd = onEnd;
        _texts = Engine.Services.Find<IAdOverlayTexts>() ?? _texts;
        if (NetworkLabel != null) NetworkLabel.Value = network;
        if (KindLabel != null) KindLabel.Value = _texts.Kind(kind);
        if (PlacementLabel != null) PlacementLabel.Value = _texts.Placement(placement);
        _counting = kind == AdKind.RewardedVideo;
        _left = Math.Max(0, seconds);
        if (Body != null) Body.Clicked += Clicked;
        if (Close != null) Close.Clicked += Closed;
        if (Skip != null) Skip.Clicked += Skipped;
        Refresh();
    }

    protected override void Update()
    {
        if (!_counting || _ended) return;
        _left -= Tessera.Time.RealDeltaTime;
        if (_left <= 0)
        {
            _left = 0;
            _counting = false;
            Run(_onCountdownOver, "countdown end");
        }
        Refresh();
    }

    void Refresh()
    {
        Countdown?.SetActive(_counting);
        Skip?.SceneObject.SetActive(_counting);
        Close?.SceneObject.SetActive(!_counting);
        int second = (int)MathF.Ceiling(_left);
        if (CountdownLabel != null && second != _shownSecond)
        {
            _shownSecond = second;
            CountdownLabel.Value = _texts.RewardIn(second);
        }
    }

    void Clicked() => Run(_onClick, "click");

    void Closed() => End(AdOverlayEnd.Closed);

    void Skipped() => End(AdOverlayEnd.Skipped);

    void End(AdOverlayEnd how)
    {
        if (_ended) return;
        _ended = true;
        var end = _onEnd;
        SceneObject.Destroy(SceneObject);
        AdOverlay.Ended(this);
        if (end == null) return;
        try { end(how); }
        catch (Exception e) { Log.Exception(e, "ad overlay end"); }
    }

    static void Run(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "ad overlay " + what); }
    }
}

/// <summary>Puts an ad on screen, one at a time, from its template; kept across scene changes until it ends.</summary>
public static class AdOverlay
{
    public const string TemplatePath = "templates/ads/ad_overlay";

    static AdOverlayView? _current;

    static AdOverlay() => Engine.Resetting += () => _current = null;

    /// <summary>The ad on screen, or null.</summary>
    public static AdOverlayView? Current => _current is { IsDestroyed: false } c ? c : null;

    /// <summary>True while an ad covers the game.</summary>
    public static bool IsShowing => Current != null;

    /// <summary>Shows an ad; null (and nothing shown) while another one is on screen.</summary>
    public static AdOverlayView? Show(string network, AdKind kind, string placement, float seconds, Action onClick, Action onCountdownOver, Action<AdOverlayEnd> onEnd)
    {
        if (IsShowing) return null;
        var root = Template.Load(TemplatePath).Instantiate();
        SceneObject.DontDestroyOnLoad(root);
        var view = root.GetComponent<AdOverlayView>() ?? throw new InvalidOperationException("the ad overlay template has no AdOverlayView");
        _current = view;
        view.Begin(network, kind, placement, seconds, onClick, onCountdownOver, onEnd);
        return view;
    }

    internal static void Ended(AdOverlayView view)
    {
        if (_current == view) _current = null;
    }
}
