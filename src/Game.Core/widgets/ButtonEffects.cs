using System;
using System.Collections;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Tessera;

namespace Game.Widgets;

/// <summary>A fixed resting scale for <see cref="EffectButtonCtrl"/>, in place of the one its object has.</summary>
public class ScaleOption
{
    public Vector3 fixedValue = Vector3.One;
    public bool useFixedValue;
}

/// <summary>Press feedback: a press shrinks the button and halves its alpha, a click or the finger leaving it
/// brings both back.</summary>
public class EffectButtonCtrl : Component, IPointerDownHandler, IPointerClickHandler, IPointerExitHandler
{
    public SceneObject? objBtnScale;
    /// <summary>The graphic faded (the one on this object when not set; a world sprite there serves too).</summary>
    public Graphic? graphicColor;
    public float duration = 0.2f;
    public ScaleOption? scaleOption;
    public Vector3 currentScale = Vector3.One;
    public bool useConstantAlpha;
    public float currentA = 1f;
    public Vector3 scaleAdd = new(-0.1f, -0.1f, 0f);

    IAlphaTarget? _fade;
    bool _pressed;

    protected override void Awake() => Init();

    /// <summary>Takes the resting scale and alpha from the button as it is now.</summary>
    public void Init()
    {
        objBtnScale ??= SceneObject;
        currentScale = scaleOption is { useFixedValue: true } ? scaleOption.fixedValue : objBtnScale.Transform.LocalScale;
        graphicColor ??= GetComponent<Graphic>();
        _fade = graphicColor ?? (IAlphaTarget?)GetComponent<SpriteRenderer>();
        if (!useConstantAlpha && _fade != null) currentA = _fade.Alpha;
    }

    public void OnMyPress()
    {
        _pressed = true;
        if (objBtnScale != null)
        {
            Tween.Kill(objBtnScale.Transform);
            objBtnScale.Transform.TweenScale(currentScale + scaleAdd, duration);
        }
        OnMyEnter();
    }

    public void OnMyEnter()
    {
        if (_fade == null) return;
        Tween.Kill(_fade);
        _fade.TweenFade(currentA * 0.5f, duration);
    }

    public void OnMyReturn()
    {
        _pressed = false;
        if (objBtnScale != null)
        {
            Tween.Kill(objBtnScale.Transform);
            objBtnScale.Transform.TweenScale(currentScale, duration);
        }
        OnMyExit();
    }

    public void OnMyExit()
    {
        if (_fade == null) return;
        Tween.Kill(_fade);
        _fade.TweenFade(currentA, duration);
    }

    /// <summary>A button hidden under the finger (the start tile hides on its own click) shows again at rest.</summary>
    protected override void OnDisable()
    {
        if (!_pressed) return;
        _pressed = false;
        if (objBtnScale != null)
        {
            Tween.Kill(objBtnScale.Transform);
            objBtnScale.Transform.LocalScale = currentScale;
        }
        if (_fade != null)
        {
            Tween.Kill(_fade);
            _fade.Alpha = currentA;
        }
    }

    /// <summary>The alpha the button rests at (a song row dims itself).</summary>
    public void UpdateCurrentAlpha(float alpha) => currentA = alpha;

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => OnMyPress();
    void IPointerClickHandler.OnPointerClick(PointerEvent e) => OnMyReturn();
    void IPointerExitHandler.OnPointerExit(PointerEvent e) => OnMyReturn();
}

/// <summary>Grows a button a little while the finger is on it.</summary>
public class ScaleBtnEffect : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public SceneObject? objBtnScale;
    public Vector3 currentScale = Vector3.One;

    protected override void Start()
    {
        objBtnScale ??= SceneObject;
        currentScale = objBtnScale.Transform.LocalScale;
    }

    public void MyOnMouseEnter() => To(currentScale + new Vector3(0.05f, 0.05f, 0));
    public void MyOnMouseExit() => To(currentScale);

    void To(Vector3 scale)
    {
        var t = (objBtnScale ?? SceneObject).Transform;
        Tween.Kill(t);
        t.TweenScale(scale, 0.2f);
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => MyOnMouseEnter();
    void IPointerEnterHandler.OnPointerEnter(PointerEvent e) => MyOnMouseEnter();
    void IPointerUpHandler.OnPointerUp(PointerEvent e) => MyOnMouseExit();
    void IPointerExitHandler.OnPointerExit(PointerEvent e) => MyOnMouseExit();
}

/// <summary>Two fixed menu buttons: the settings page of the hub and the social-network login.</summary>
public class BtnController : Component
{
    public void GotoSetting() => SceneManager.OpenScene(ProjectConstants.Scenes.MergeSceneUI_1, MergeSceneType.SETTING);

    public void LogInFacebook() => WidgetServices.LoginFacebook("Log in facebook in MERGE_AUG2");
}

/// <summary>Raises its callbacks when its object shows and hides (added at run time by those who watch it).</summary>
public class TargetReActiveAction : Component
{
    [NonSerialized] public Action? OnEnableAction;
    [NonSerialized] public Action? OnDisableAction;

    protected override void OnEnable() => OnEnableAction?.Invoke();
    protected override void OnDisable() => OnDisableAction?.Invoke();
}

/// <summary>Plays its object's animation again a moment after the object shows.</summary>
public class DelayShowObject : Component
{
    public float time_delay = 0.1f;
    public Animator? focusAnm;

    protected override void Awake() => focusAnm ??= GetComponent<Animator>();

    protected override void OnEnable()
    {
        if (focusAnm == null) return;
        focusAnm.Enabled = false;
        StartRoutine(Later());
    }

    IEnumerator Later()
    {
        yield return new WaitForSeconds(time_delay);
        DelayShowTime();
    }

    public void DelayShowTime()
    {
        if (focusAnm == null) return;
        focusAnm.Enabled = true;
        if (focusAnm.DefaultState.Length > 0) focusAnm.Play(focusAnm.DefaultState);
    }
}

/// <summary>With the moving hub menu, tells the menu it may move again shortly after this object shows.</summary>
public class ResetAnmWhenActive : Component
{
    protected override void OnEnable()
    {
        if (WidgetServices.HubThemeIsOp4()) StartRoutine(Later());
    }

    IEnumerator Later()
    {
        yield return new WaitForSeconds(0.1f);
        PushMessege();
    }

    public void PushMessege()
    {
        if (IsActiveAndEnabled) MessageBus.Annouce(new Message(MessageBusType.CanMoveMenu));
    }
}

/// <summary>Relays the drag messages of a home page to its callbacks.</summary>
public class DragHomeEffect : Component
{
    [NonSerialized] public Action<Vector2>? onDrag;
    [NonSerialized] public Action? onDragEnd;

    public void OnDrag(Vector2 delta) => onDrag?.Invoke(delta);
    public void OnDragEnd() => onDragEnd?.Invoke();
}

/// <summary>Marks a screen whose data changed.</summary>
public class CheckDataChange : Component
{
    public bool haveChange;
}

/// <summary>Marks a list that keeps scrolled to its bottom.</summary>
public class EndlessScrollToBottom : Component { }
