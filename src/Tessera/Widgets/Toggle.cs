using System;
using System.Collections.Generic;
using System.Linq;

namespace Tessera;

/// <summary>An on/off switch: a click flips it (unless its group keeps the last one on). While on, its
/// <see cref="Graphic"/> (the check mark: a graphic, a renderer or an <see cref="ITintTarget"/>) shows; while off it
/// is hidden.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool isOn;
    public Component? Graphic;
    [SerializeField] ToggleGroup? group;
    public UiEvent<bool> onValueChanged = UiEvent<bool>.Empty;
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            if (IsActiveAndEnabled) group?.Unregister(this);
            group = value;
            if (IsActiveAndEnabled && group != null) { group.Register(this); if (isOn) group.NotifyOn(this); }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group != null) { group.Register(this); if (isOn) group.NotifyOn(this); }
        ShowGraphic();
    }

    // Code that adds a toggle sets its graphic after OnEnable has run.
    protected override void Start() => ShowGraphic();

    protected override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this) && IsActiveAndEnabled) return;
        isOn = value;
        if (value && group != null && IsActiveAndEnabled) group.NotifyOn(this);
        ShowGraphic();
        if (!notify) return;
        onValueChanged.Invoke(this, value);
        Events.Raise(ValueChanged, value, $"toggle '{Name}'");
    }

    void ShowGraphic()
    {
        if (Graphic is ITintTarget t) t.Tint = t.Tint.WithAlpha(isOn ? 1 : 0);
        else if (Graphic != null) Graphic.Enabled = isOn;
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = allow;
    }
}
