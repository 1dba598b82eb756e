using System;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Framework;
using Game.Sound;
using Game.Widgets;
using Tessera;

namespace Game.Menu;

/// <summary>A short pulse of a counter or an icon, restarted each time it is played.</summary>
public sealed class MenuPulse : Component
{
    public float scale = 1.2f;
    public float duration = 0.3f;
    Vector3 _rest = Vector3.One;
    bool _restKnown;

    /// <summary>Starts the pulse again from the resting scale.</summary>
    public void Restart()
    {
        if (!_restKnown) { _rest = Transform.LocalScale; _restKnown = true; }
        Tween.Kill(this);
        Transform.LocalScale = _rest;
        Tween.Sequence()
            .Append(Transform.TweenScale(_rest * scale, duration / 2))
            .Append(Transform.TweenScale(_rest, duration / 2))
            .SetTarget(this);
    }

    protected override void OnDisable()
    {
        Tween.Kill(this);
        if (_restKnown) Transform.LocalScale = _rest;
    }
}

/// <summary>Shows or hides the two bars of the menu overlay.</summary>
public sealed class AnimMenuControll : Component
{
    public MenuAnimItem? top;
    public MenuAnimItem? bot;

    public void SetTop(bool show) => top?.SetActive(show);
    public void SetBot(bool show) => bot?.SetActive(show);
}

/// <summary>One sliding bar: moves between its inner (shown) and outer (hidden) reference places.</summary>
public sealed class MenuAnimItem : Component
{
    public const float MoveSeconds = 0.5f;
    public Transform? animIn;
    public Transform? animOut;

    /// <summary>Whether the bar was last sent to its inner place.</summary>
    public bool IsShown { get; private set; } = true;

    public void SetActive(bool show)
    {
        IsShown = show;
        var to = show ? animIn : animOut;
        if (to == null) return;
        Tween.Kill(this);
        // Beside its places under one canvas the bar moves by its anchored place, which holds however the
        // canvas is sized later (the first state often comes before the first layout); elsewhere by world y.
        if (Transform is RectTransform rt && to is RectTransform place && rt.Parent == place.Parent)
            Tween.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y), place.AnchoredPosition.Y, MoveSeconds).SetTarget(this);
        else Transform.TweenMoveY(to.Position.Y, MoveSeconds).SetTarget(this);
    }
}

/// <summary>The 0.25 s debounce of a bottom-bar button.</summary>
public sealed class TimerSwichBtnMenu : Component
{
    public float timelc;
    public bool timerState;
    public float deltaTime = 0.25f;

    /// <summary>Refuses while a run is under way; otherwise starts one.</summary>
    public bool StartTimer()
    {
        if (timelc > 0 && timelc < deltaTime) return false;
        timerState = true;
        timelc = 0;
        return true;
    }

    protected override void Update() => Tick(Time.SmoothDeltaTime);

    /// <summary>One frame of the timer.</summary>
    public void Tick(float dt)
    {
        if (!timerState) return;
        timelc += dt;
        if (timelc < deltaTime) return;
        timelc = 0;
        timerState = false;
    }
}

/// <summary>One bottom-bar button: a debounced press that opens its hub page, and its highlight bar.</summary>
public sealed class MenuBtnControll : Component
{
    public const float BarMoveSeconds = 0.24f;
    public SceneObject? objActiveBar;
    public MenuPulse? objIcon;
    public MergeSceneType type;
    public TimerSwichBtnMenu? myTimer;

    public void OnClick()
    {
        if (myTimer != null && !myTimer.StartTimer()) return;
        AudioEffectManager.Instance?.PlayTabChange();
        ChangeScene();
    }

    public void ChangeScene()
    {
        if (type is MergeSceneType.SOCIAL or MergeSceneType.SONGLIST)
            SceneManager.OpenScene(ProjectConstants.Scenes.MergeSceneUI_1, type, false, false);
    }

    /// <summary>Moves the highlight bar under this button.</summary>
    public void SetActive()
    {
        if (objActiveBar != null)
        {
            objActiveBar.GetComponent<MenuPulse>()?.Restart();
            var bar = objActiveBar.Transform;
            Tween.Kill(bar);
            bar.TweenLocalMove(new Vector3(Transform.LocalPosition.X, bar.LocalPosition.Y, 0), BarMoveSeconds).SetTarget(bar);
        }
        objIcon?.Restart();
    }
}

/// <summary>The bottom bar's layout: the ordinary one with a sliding highlight, or the notched one whose buttons
/// light up through their animators and background fades.</summary>
public sealed class MenuButtonBarX : Component
{
    public const float FadeSeconds = 0.3f;
    public bool AlwaysActive;
    public MenuBtnControll? SongList;
    public MenuBtnControll? Social;
    public Animator? SongListAnimator;
    public Animator? AnimSocialAnimator;
    public SceneObject[] SongListGos = Array.Empty<SceneObject>();
    public SceneObject[] SocialGos = Array.Empty<SceneObject>();
    public SceneObject? ActiveBarGo;
    public bool IsNotchScreen;
    public Image? SongListBackground;
    public Image? SocialBackground;
    public NotchScreenOrientaton GameOrientation = NotchScreenOrientaton.Portrait;

    protected override void Start()
    {
        IsNotchScreen = NotchScreenUtils.IsNotchScreen(GameOrientation) || AlwaysActive;
        ShowLayout(SongListGos, IsNotchScreen);
        ShowLayout(SocialGos, IsNotchScreen);
        ActiveBarGo?.SetActive(!IsNotchScreen);
    }

    internal static void ShowLayout(SceneObject[] gos, bool notched)
    {
        if (gos.Length > 0) gos[0]?.SetActive(!notched);
        if (gos.Length > 1) gos[1]?.SetActive(notched);
    }

    public void OnSongListClick()
    {
        if (!IsNotchScreen) return;
        SongListAnimator?.SetBool("IsActive", true);
        AnimSocialAnimator?.SetBool("IsActive", false);
        SetAlphaBackground(0.5f, 0.3f);
    }

    public void OnSocialClick()
    {
        if (!IsNotchScreen) return;
        AnimSocialAnimator?.SetBool("IsActive", true);
        SongListAnimator?.SetBool("IsActive", false);
        SetAlphaBackground(0.3f, 0.5f);
    }

    public void SetTab(MergeSceneType type)
    {
        if (!IsNotchScreen) return;
        if (type == MergeSceneType.SOCIAL) OnSocialClick();
        else if (type == MergeSceneType.SONGLIST) OnSongListClick();
    }

    public void SetAlphaBackground(float songListAlpha, float socialAlpha)
    {
        SongListBackground?.TweenFade(songListAlpha, FadeSeconds);
        SocialBackground?.TweenFade(socialAlpha, FadeSeconds);
    }
}

/// <summary>The top bar's layout switch for notched views.</summary>
public sealed class MenuTopBarX : Component
{
    public SceneObject[] GroupLevelGos = Array.Empty<SceneObject>();
    public bool IsNotchScreen;
    public NotchScreenOrientaton GameOrientation = NotchScreenOrientaton.Portrait;

    protected override void Start()
    {
        IsNotchScreen = NotchScreenUtils.IsNotchScreen(GameOrientation);
        MenuButtonBarX.ShowLayout(GroupLevelGos, IsNotchScreen);
    }
}
