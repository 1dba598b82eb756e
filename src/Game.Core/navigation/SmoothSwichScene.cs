using System;
using Brivelo.Keymoors;
using Game.Framework;
using Tessera;

namespace Game.Navigation;

/// <summary>The full-screen transition cover, faded on the real clock: a canvas of its own (its template) above
/// every screen, popup and the menu overlay, below the loading indicator. While it covers or is coming in it
/// takes every press; once it starts to fade out the screen beneath answers again.</summary>
public sealed class SmoothSwichScene : MonoSingleton<SmoothSwichScene>
{
    public const string TemplatePath = "templates/framework/fade_cover";
    /// <summary>The cover canvas's sorting order (its template's).</summary>
    public const int SortingOrder = 100_000;
    /// <summary>Fade-in time of <see cref="Show"/>.</summary>
    public const float ShowFadeIn = 0.3f;
    /// <summary>Fade-in time of <see cref="ShowFunc"/>.</summary>
    public const float FuncFadeIn = 0.1f;

    Image? _cover;
    float _alpha, _target, _rate;
    bool _fading;
    Action? _onDone;

    /// <summary>The cover's opacity, 0 (clear) to 1 (opaque).</summary>
    public static float Alpha => HasInstance ? Instance!._alpha : 0f;
    public static bool IsFading => HasInstance && Instance!._fading;

    /// <summary>Whether the cover takes presses now: it is coming in, or it stands over the screen.</summary>
    public static bool BlocksInput => HasInstance && Instance!.Blocking;

    bool Blocking => _fading ? _target > 0f && _target >= _alpha : _alpha > 0f;

    /// <summary>Fades the cover in (over <see cref="ShowFadeIn"/>) or out over <paramref name="fadeOut"/>
    /// seconds; hiding a cover that is already clear is immediate.</summary>
    public static void Show(bool show, float fadeOut = 0.5f)
    {
        if (show) FadeCover(1f, ShowFadeIn);
        else FadeCover(0f, fadeOut);
    }

    /// <summary>On the next frame fades the cover in over <see cref="FuncFadeIn"/>, then runs
    /// <paramref name="func"/> once.</summary>
    public static void ShowFunc(Action func)
    {
        ArgumentNullException.ThrowIfNull(func);
        MainThread.Post(() => FadeCover(1f, FuncFadeIn, func));
    }

    /// <summary>Fades the cover out over <paramref name="seconds"/>, then calls back.</summary>
    public static void Hide(float seconds, Action? callback = null) => FadeCover(0f, seconds, callback);

    /// <summary>Makes the cover opaque at once; with <paramref name="killTween"/> a running fade stops (its
    /// callback is dropped), otherwise it goes on from opaque.</summary>
    public static void ShowNow(bool killTween)
    {
        var s = Instance;
        if (s == null) return;
        if (killTween) { s._fading = false; s._onDone = null; }
        s.SetAlpha(1f);
    }

    /// <summary>Fades in over 0.5 s, leaves the screens empty, and opens the play screen 2 s later.</summary>
    public static void MoveToGamePlay()
    {
        FadeCover(1f, 0.5f, () =>
        {
            SSSceneManager.ClearScreens();
            Delayed.Call(2f, () =>
            {
                SceneManager.menuMusic?.StopBG(true);
                SceneManager.OpenScene(ProjectConstants.Scenes.GamePlay, null, false, true);
            }, "__smooth.play");
        });
    }

    /// <summary>Fades, clears the screens (cached ones too) and reopens the hub on the song-list tab.</summary>
    public static void ResetSongList()
    {
        ShowFunc(() =>
        {
            SSSceneManager.ClearScreens();
            SSSceneManager.DestroyInactiveScenes();
            SceneManager.OpenScene(ProjectConstants.Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        });
    }

    /// <summary>Fades the cover to <paramref name="alpha"/> over <paramref name="seconds"/> of real time. A fade
    /// that replaces one still running lets the old one's callback run, so no caller's step is lost; it runs once the
    /// new fade is under way, so a fade that callback starts in turn replaces the new one instead of being lost.</summary>
    public static void FadeCover(float alpha, float seconds, Action? onDone = null)
    {
        var s = Instance;
        if (s == null) { Helpers.Callback(onDone); return; }
        var previous = s._onDone;
        s._onDone = null;
        s._fading = false;
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (seconds <= 0 || Math.Abs(s._alpha - alpha) < 1e-4f)
        {
            s.SetAlpha(alpha);
            if (previous != null) Run(previous);
            if (onDone != null) Run(onDone);
            return;
        }
        s._target = alpha;
        s._rate = Math.Abs(alpha - s._alpha) / seconds;
        s._onDone = onDone;
        s._fading = true;
        s.SetAlpha(s._alpha);
        if (previous != null) Run(previous);
    }

    protected override void Awake()
    {
        base.Awake();
        var view = Template.Load(TemplatePath).Instantiate(Transform);
        _cover = view.Find("Cover")?.GetComponent<Image>();
        SetAlpha(0f);
    }

    protected override void Update()
    {
        if (!_fading) return;
        float step = _rate * Time.RealDeltaTime;
        float next = _alpha < _target ? Math.Min(_target, _alpha + step) : Math.Max(_target, _alpha - step);
        SetAlpha(next);
        if (next != _target) return;
        _fading = false;
        var done = _onDone;
        _onDone = null;
        if (done != null) Run(done);
    }

    void SetAlpha(float a)
    {
        _alpha = a;
        if (_cover == null) return;
        _cover.Color = new Color(0, 0, 0, a);
        bool blocking = Blocking;
        _cover.RaycastTarget = blocking;
        _cover.SceneObject.SetActive(a > 0f || blocking);
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "fade cover callback"); }
    }
}
