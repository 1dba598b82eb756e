using System;
using System.Numerics;
using Brivelo.Keymoors;
using Tessera;

namespace Game.Songs;

/// <summary>The guided-tour overlay, above every screen and the loading shield. The album tour dims the screen,
/// lights the album row it points at with <see cref="VisualButtonAlbum"/> and puts the hand beside it: a tap on
/// the row ends the tour, a pause of the app cancels it. The online tour brings its camera to the front, closes two
/// masks in from above and below onto the online button and points at it.</summary>
public sealed class OnBoadingOnlineControll : Component
{
    public const string TemplatePath = "templates/songlist/onboarding_overlay";

    static OnBoadingOnlineControll? _instance;

    static OnBoadingOnlineControll() => Engine.Resetting += () => _instance = null;

    /// <summary>The overlay of this run, or null when there is none.</summary>
    public static OnBoadingOnlineControll? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>The depth that puts the overlay's camera in front of the screens' cameras.</summary>
    public const float CAM_DEPTH = 50f;
    /// <summary>Seconds before the masks start, and of their move.</summary>
    public const float MaskDelay = 0.1f, MaskMove = 1f;
    /// <summary>Seconds of the online pointer's fade-in, and from its trigger to the tour's end.</summary>
    public const float HandFade = 0.5f, PointerSeconds = 0.9f;
    /// <summary>How far under the pointed place the pointer rests.</summary>
    public const float HandDrop = 100f;

    public SceneObject? panelAlbum;
    public Button? VisualButtonAlbum;
    public RectTransform? hand;
    /// <summary>The online tour's panel: the two masks, the circle and the pointer.</summary>
    public SceneObject? panelOnline;
    public RectTransform? rectTop, rectBot, cricle, onlineHand;
    public Image? imgHand;
    public Camera? cam;
    public Animator? anm;

    Action<bool>? _albumDone;
    float cacheDepth;
    bool _framed;
    Routine? _online;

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

    /// <summary>The lit row was tapped.</summary>
    public void OnClickVisualButtonAlbum() => Finish(false);

    void OnPaused(bool paused)
    {
        if (!paused) return;
        if (_framed || panelOnline is { ActiveSelf: true }) ResetCamera();
        Finish(true);
    }

    /// <summary>The camera depth before the online tour brought the overlay to the front.</summary>
    public float CachedDepth => cacheDepth;

    /// <summary>The online tour is framing or pointing.</summary>
    public bool IsOnlineOnBoarding => _online != null && !_online.IsDone;

    /// <summary>Frames the online button between <paramref name="top"/> and <paramref name="bottom"/> and points at
    /// <paramref name="pointer"/> (world units of the button's canvas); <paramref name="onComplete"/> runs when
    /// the pointer has played. The caller then resets the overlay.</summary>
    public void OnlineOnboarding(Action onComplete, Vector3 top, Vector3 bottom, Vector3 pointer)
    {
        if (_online != null) StopRoutine(_online);
        _online = StartRoutine(OnlineTour(onComplete, top, bottom, pointer));
    }

    System.Collections.IEnumerator OnlineTour(Action onComplete, Vector3 top, Vector3 bottom, Vector3 pointer)
    {
        bool framed = false;
        RunningTopAndBottomPanel(top, bottom, () => framed = true);
        yield return new WaitUntil(() => framed);
        var area = SceneObject.RectTransform;
        if (area != null)
        {
            var at = Local(area, pointer);
            if (onlineHand != null) onlineHand.AnchoredPosition = at + new Vector2(0, -HandDrop);
            if (cricle != null) cricle.AnchoredPosition = at;
        }
        if (imgHand != null)
        {
            imgHand.SceneObject.SetActive(true);
            var c = imgHand.Color;
            imgHand.Color = new Color(c.R, c.G, c.B, 0f);
            imgHand.TweenFade(1f, HandFade);
        }
        yield return new WaitForSeconds(HandFade);
        anm?.SetTrigger("play");
        yield return new WaitForSeconds(PointerSeconds);
        _online = null;
        try { onComplete(); }
        catch (Exception e) { Log.Exception(e, "online onboarding completion"); }
    }

    /// <summary>The framing: the camera comes to the front, then the masks move onto the two places in
    /// <see cref="MaskMove"/> seconds; <paramref name="onComplete"/> runs when the bottom mask arrives.</summary>
    public void RunningTopAndBottomPanel(Vector3 top, Vector3 bottom, Action onComplete)
    {
        if (!_framed && cam != null) cacheDepth = cam.Depth;
        _framed = true;
        if (cam != null) cam.Depth = CAM_DEPTH;
        panelOnline?.SetActive(true);
        imgHand?.SceneObject.SetActive(false);
        StartRoutine(Masks(top, bottom, onComplete));
    }

    System.Collections.IEnumerator Masks(Vector3 top, Vector3 bottom, Action onComplete)
    {
        var area = SceneObject.RectTransform;
        rectTop?.SceneObject.SetActive(false);
        rectBot?.SceneObject.SetActive(false);
        yield return new WaitForSeconds(MaskDelay);
        if (area != null)
        {
            MoveMask(rectTop, Local(area, top).Y);
            MoveMask(rectBot, Local(area, bottom).Y);
        }
        yield return new WaitForSeconds(MaskMove);
        onComplete();
    }

    static void MoveMask(RectTransform? mask, float y)
    {
        if (mask == null) return;
        mask.SceneObject.SetActive(true);
        Tween.To(() => mask.AnchoredPosition.Y, v => mask.AnchoredPosition = new Vector2(mask.AnchoredPosition.X, v), y, MaskMove).SetTarget(mask);
    }

    /// <summary>The camera goes back to its depth and the overlay hides.</summary>
    public void ResetCamera()
    {
        if (_online != null) { StopRoutine(_online); _online = null; }
        if (_framed && cam != null) cam.Depth = cacheDepth;
        _framed = false;
        if (rectTop != null) Tween.Kill(rectTop);
        if (rectBot != null) Tween.Kill(rectBot);
        panelOnline?.SetActive(false);
        panelAlbum?.SetActive(false);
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
