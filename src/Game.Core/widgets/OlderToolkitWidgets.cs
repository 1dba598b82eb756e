/*
 * Drives the older toolkit's panels, springs and sprites from screen shape, timers and menu
 * messages. Two classes rewrite a panel's clip region, whose Y is the centre and W the height: one
 * scales the height by aspect, the other sets both from per-shape values and shifts them when the
 * hub menu moves. The rest act over time: a looping sprite flash, a spring target pushed on while
 * a button is held, and a steady scroll. The menu mover does its work only under the moving hub
 * theme, where Awake subscribes it to the menu messages.
 */
using System;
using System.Collections;
using System.Linq;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Tessera;

namespace Game.Widgets;

/// <summary>Stretches an older-toolkit panel's clip height for the screen's aspect (only an exact 9:16 keeps it).</summary>
public class AutoScaleNUIPanel : ScreenAdapter
{
    public UIPanel? panel;

    protected override void Awake() => AdaptOnce();

    protected override void Adapt()
    {
        panel ??= GetComponent<UIPanel>();
        if (panel == null) return;
        float a = ScreenShape.Aspect;
        var r = panel.baseClipRegion;
        // The factor multiplies the current height, so a second run would compound it. At half the
        // reference aspect k is 2, and a height of 1920 becomes 3840.
        float k = a == ScreenShape.Reference ? 1f : ScreenShape.Reference / a;
        panel.baseClipRegion = new Vector4(r.X, r.Y, r.Z, r.W * k);
    }
}

/// <summary>A button of the older toolkit that flashes through a row of sprites every so often, pulsing an item.</summary>
public class FlashAnimationButton : Component
{
    public UISprite? mainAnm;
    public Transform? itemScale;
    public string[] listImage = { "f0", "f1", "f2", "f3", "f4", "f0" };
    public float changeImgValue = 0.15f;
    public float timeLoopFlash = 1f;
    public float timeDelayFlash;
    public float scaleValue = 1.4f;
    public float timeScaling = 0.3f;

    Routine? _flash;

    protected override void OnEnable() => MenuContext();

    public void MenuContext()
    {
        mainAnm ??= GetComponent<UISprite>();
        if (mainAnm != null && listImage.Length > 0) mainAnm.spriteName = listImage[0];
        // The earlier loop is stopped first, so calling this again while shown doesn't leave two
        // loops writing the same sprite.
        StopRoutine(_flash);
        _flash = StartRoutine(Flash());
    }

    protected override void OnDisable() => StopRoutine(_flash);

    /// <summary>
    /// With the defaults a cycle lasts 1.9 s: a 1 s wait, then six sprites at 0.15 s each. The item
    /// pulses with the second sprite.
    /// </summary>
    IEnumerator Flash()
    {
        yield return WaitForEndOfFrame.Instance;
        if (timeDelayFlash > 0) yield return new WaitForSeconds(timeDelayFlash);
        while (SceneObject.ActiveInHierarchy)
        {
            yield return new WaitForSeconds(timeLoopFlash);
            for (int i = 0; i < listImage.Length; i++)
            {
                if (mainAnm != null) mainAnm.spriteName = listImage[i];
                if (i == 1 && itemScale != null) Pulse(itemScale);
                yield return new WaitForSeconds(changeImgValue);
            }
        }
    }

    void Pulse(Transform t)
    {
        Tween.Kill(t);
        // The item settles at scale one, whatever scale it had before the pulse.
        t.TweenScale(new Vector3(scaleValue), timeScaling).OnComplete(() => t.TweenScale(Vector3.One, timeScaling));
    }
}

/// <summary>A hold-to-move button: each tap (and every 0.1 s while held) moves a scroll panel's spring target on,
/// up to a limit.</summary>
public class ButtonMoveScroll : Component
{
    public SpringPanel? spring;
    public UIButton? buttonTween;
    public float incluceTarget = 0.01f;
    public float limmitMove;
    public bool toward;

    public void OnMoveTap() => Move();

    public void Move()
    {
        if (spring == null) return;
        var t = spring.target;
        t.X += incluceTarget;
        // Limits compare by size, ignoring sign. Toward stops growth: limit -300, target -280 and
        // step -50 give -330, set to -300. Otherwise it stops shrinking: limit -100, target -120
        // and step 50 give -70, set to -100.
        if ((toward && MathF.Abs(t.X) > MathF.Abs(limmitMove)) || (!toward && MathF.Abs(t.X) < MathF.Abs(limmitMove))) t.X = limmitMove;
        spring.target = t;
        // The spring switches itself off on arrival, so each move has to wake it.
        spring.Enabled = true;
    }

    /// <summary>Moves every 0.1 s for as long as the button stays pressed.</summary>
    public void StartHold() => StartRoutine(Hold());

    /// <summary>
    /// The button must already be pressed when this starts; release, sliding off or disabling the
    /// button resets its state and ends the loop.
    /// </summary>
    IEnumerator Hold()
    {
        while (buttonTween != null && buttonTween.state == UIButton.State.Pressed)
        {
            Move();
            yield return new WaitForSeconds(0.1f);
        }
    }
}

/// <summary>Scrolls an older-toolkit scroll view a little every frame.</summary>
public class AutoScroll : Component
{
    public UIScrollView? scrollView;
    public float scrollSpeed = 0.05f;

    /// <summary>
    /// The step is per frame: with both defaults, 0.05 × 100 = 5 units.
    /// </summary>
    protected override void Update() => scrollView?.Scroll(scrollSpeed);
}

/// <summary>With the moving hub menu, shapes the menu's clip panel for the screen and moves it with the menu.</summary>
public class MoveObject : Component
{
    public Vector4 cachePos = new(1, 1, 1, 1);
    public UIPanel? panelScale;
    public TweenPosition? tween;
    public UIPanel[] panels = Array.Empty<UIPanel>();
    public Vector2 scaleFor9_16;
    public Vector2 scaleFor3_4;
    public Vector2 scaleFor2_3;
    public float moveValue = -155f;

    protected override void Awake()
    {
        if (WidgetServices.HubThemeIsOp4()) Subscribe(() => MessageBus.Subscribe(MessageBusType.OnMoveMenu, OnMoveMenu), () => MessageBus.Unsubscribe(MessageBusType.OnMoveMenu, OnMoveMenu));
    }

    protected override void Start()
    {
        if (WidgetServices.HubThemeIsOp4()) StartRoutine(Later());
    }

    IEnumerator Later()
    {
        yield return new WaitForSeconds(0.5f);
        SetupScreen();
    }

    /// <summary>
    /// Prefers the panel set by hand, then the first active one, then the first listed even if
    /// inactive; null when there is none.
    /// </summary>
    public UIPanel? GetPanel() => panelScale ?? panels.FirstOrDefault(p => p != null && p.IsActiveAndEnabled) ?? panels.FirstOrDefault();

    public void SetupScreen()
    {
        var panel = GetPanel();
        if (panel == null || !ScreenShape.HasSize) return;
        cachePos = panel.baseClipRegion;
        // The scale vectors hold a centre Y in X and a height in Y. They replace the old values,
        // so repeated calls don't build up.
        panel.baseClipRegion = new Vector4(cachePos.X, scaleFor9_16.X, cachePos.Z, scaleFor9_16.Y);
        cachePos = panel.baseClipRegion;
        float r = ScreenShape.Ratio;
        if (r < ScreenShape.BandLow)
        {
            var s = r > 0.8f ? scaleFor2_3 : scaleFor3_4;
            panel.baseClipRegion = new Vector4(cachePos.X, s.X, cachePos.Z, s.Y);
        }
        cachePos = panel.baseClipRegion;
    }

    public void OnMoveMenu(Message m)
    {
        // True returns the menu to rest, false moves it out; a message carrying anything else is
        // ignored.
        if (m.data is not bool reset) return;
        if (reset) tween?.PlayReverse(); else tween?.PlayForward();
        SetPanel(reset);
    }

    public void SetPanel(bool isReset)
    {
        SetupScreen();
        var panel = GetPanel();
        if (panel == null) return;
        // Moving the centre by half the height change keeps the top edge still: at -155 the centre
        // drops 77.5, the height grows 155, and only the bottom edge falls.
        panel.baseClipRegion = isReset ? cachePos : new Vector4(cachePos.X, cachePos.Y + moveValue * 0.5f, cachePos.Z, cachePos.W - moveValue);
    }
}
