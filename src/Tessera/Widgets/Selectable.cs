using System;

namespace Tessera;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints of a widget's graphic in each state, and how long a change fades.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>The base of pressable widgets: an interactable flag (also switched off by canvas groups above it) and a
/// colour tint of <see cref="TargetGraphic"/> for normal, highlighted, pressed and disabled, faded on the real clock.</summary>
/// <remarks>The target is a graphic (image, text), a sprite renderer or an <see cref="ITintTarget"/>. A graphic has no
/// tint of its own: the tint multiplies its red, green and blue, and leaves its alpha to fades.</remarks>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] bool interactable = true;
    public Component? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;

    bool _down, _inside;
    SelectionState _shown = (SelectionState)(-1);
    Color _from, _to, _tint = Color.White;
    float _fade = 1, _fadeTime;
    TintWriter _writer;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyState(instant: false); }
    }

    /// <summary>Its own flag and every group above it allow interaction.</summary>
    public bool IsInteractable() => interactable && Input.GroupsAllowInteraction(SceneObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _down ? SelectionState.Pressed
        : _inside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPointerDown => _down;

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        _down = _inside = false;
        _shown = (SelectionState)(-1);
        _writer.Clear(TargetGraphic);
        _tint = Color.White;
        _fade = 1;
    }

    // Groups above can change without telling: the state is checked every frame, the tint moves only when it changes.
    protected override void Update()
    {
        if (CurrentState != _shown) ApplyState(instant: false);
        if (_fade >= 1 || TargetGraphic == null) return;
        _fade = _fadeTime <= 0 ? 1 : Math.Min(1, _fade + Time.RealDeltaTime / _fadeTime);
        Tint(Color.Lerp(_from, _to, _fade));
    }

    Color Multiplier => new(Colors.ColorMultiplier, Colors.ColorMultiplier, Colors.ColorMultiplier, Colors.ColorMultiplier);

    void ApplyState(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentState;
        _shown = state;
        if (TargetGraphic == null) return;
        var target = Colors.For(state) * Multiplier;
        if (instant || Colors.FadeDuration <= 0)
        {
            Tint(target);
            _fade = 1;
            return;
        }
        _from = _tint;
        _to = target;
        _fadeTime = Colors.FadeDuration;
        _fade = 0;
    }

    void Tint(Color c)
    {
        _tint = c;
        _writer.Write(TargetGraphic, c);
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        _down = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        _down = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEvent e)
    {
        _inside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        _inside = false;
        ApplyState(instant: false);
    }
}

/// <summary>A button: a click while interactable raises <see cref="onClick"/> (calls bound in the template) and
/// <see cref="Clicked"/> (handlers added by code).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = UiEvent.Empty;
    public event Action? Clicked;

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
    }

    /// <summary>Acts as if clicked.</summary>
    public void Press()
    {
        onClick.Invoke(this);
        Events.Raise(Clicked, $"click of '{Name}'");
    }
}
