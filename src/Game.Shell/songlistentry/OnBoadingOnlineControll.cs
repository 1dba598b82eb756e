using System;
using System.Numerics;
using Brivelo.Keymoors;
using Tessera;

namespace Game.Songs;

/// <summary>The guided-tour overlay, above every screen and the loading shield. The album tour dims the screen,
/// lights the album row it points at with <see cref="VisualButtonAlbum"/> and puts the hand beside it: a tap on
/// the row ends the tour, a pause of the app cancels it.</summary>
public sealed class OnBoadingOnlineControll : Component
{
    public const string TemplatePath = "templates/songlist/onboarding_overlay";

    static OnBoadingOnlineControll? _instance;

    static OnBoadingOnlineControll() => Engine.Resetting += () => _instance = null;

    /// <summary>The overlay of this run, or null when there is none.</summary>
    public static OnBoadingOnlineControll? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public SceneObject? panelAlbum;
    public Button? VisualButtonAlbum;
    public RectTransform? hand;

    Action<bool>? _albumDone;

    /// <summary>Builds the overlay for the run (once; it is kept across scenes).</summary>
    public static OnBoadingOnlineControll Create()
    {
        if (Instance is { } live) return live;
        var root = Template.Load(TemplatePath).Instantiate();
        SceneObject.DontDestroyOnLoad(root);
        return root.GetComponent<OnBoadingOnlineControll>()!;
    }

    /// <summary>The album tour is on screen.</summary>
    public bool IsAlbumOnBoarding => _albumDone != null;

    protected override void Awake()
    {
        if (Instance == null) _instance = this;
        Subscribe(h => Engine.ApplicationPaused += h, h => Engine.ApplicationPaused -= h, (Action<bool>)OnPaused, SubscriptionLife.UntilDestroyed);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Points at an album row: <paramref name="points"/> are its top, its bottom and the hand's place
    /// (world units of the row's canvas); <paramref name="onComplete"/> is told whether the tour was cancelled.</summary>
    public void AlbumOnBoarding(Vector3[] points, Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(points);
        Finish(true);
        _albumDone = onComplete;
        panelAlbum?.SetActive(true);
        var area = SceneObject.RectTransform;
        if (area == null || points.Length < 2) return;
        var top = Local(area, points[0]);
        var bottom = Local(area, points[1]);
        if (VisualButtonAlbum?.SceneObject.RectTransform is { } lit)
        {
            lit.AnchoredPosition = (top + bottom) / 2;
            lit.SizeDelta = new Vector2(lit.SizeDelta.X, MathF.Max(1, MathF.Abs(top.Y - bottom.Y)));
        }
        if (hand != null) hand.AnchoredPosition = points.Length > 2 ? Local(area, points[2]) : bottom;
    }

    static Vector2 Local(RectTransform area, Vector3 world)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(null, world);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, null, out var local) ? local : Vector2.Zero;
    }

    /// <summary>Leads the player from the social page to the online modes: <paramref name="top"/>,
    /// <paramref name="bot"/> and <paramref name="end"/> are the page's anchors (world units). The overlay has no
    /// tour of its own for it yet, so it hands over at once.</summary>
    public void OnlineOnboarding(Vector3 top, Vector3 bot, Vector3 end, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        try { onComplete(); }
        catch (Exception e) { Log.Exception(e, "online onboarding completion"); }
    }

    /// <summary>The lit row was tapped.</summary>
    public void OnClickVisualButtonAlbum() => Finish(false);

    void OnPaused(bool paused)
    {
        if (paused) Finish(true);
    }

    void Finish(bool isCancel)
    {
        var done = _albumDone;
        _albumDone = null;
        panelAlbum?.SetActive(false);
        if (done == null) return;
        try { done(isCancel); }
        catch (Exception e) { Log.Exception(e, "album onboarding completion"); }
    }
}
