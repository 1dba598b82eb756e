/*
 * Collects typed characters into a single string and mirrors it to a text component and a
 * placeholder. Focus only asks the input system to select this object; OnSelect and OnDeselect
 * then flip IsFocused, which gates the per-frame editing in Update. Edits from the keyboard and
 * from the Text property both go through SetText, which applies the limit, updates the display and
 * notifies.
 */
using System;

namespace Tessera;

/// <summary>A one-line text field: pressed, it takes the keyboard and adds typed text at its end; Backspace
/// deletes, Enter (or a press elsewhere) ends the edit. The text shows in <see cref="TextComponent"/>; while
/// empty, <see cref="Placeholder"/> shows instead.</summary>
public class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    [SerializeField] string text = "";
    /// <summary>Most characters the text may hold (0: no limit).</summary>
    public int CharacterLimit;
    /// <summary>Shows the text: a <see cref="Tessera.Text"/> or an <see cref="ITextTarget"/>.</summary>
    public Component? TextComponent;
    public SceneObject? Placeholder;
    public UiEvent<string> onValueChanged = UiEvent<string>.Empty;
    public UiEvent<string> onEndEdit = UiEvent<string>.Empty;
    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Takes the keyboard.</summary>
    public void Focus()
    {
        if (IsActiveAndEnabled && IsInteractable()) Input.SetSelected(SceneObject);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The serialized starting text has not passed through SetText, so it is displayed here.
        Show();
    }

    protected override void OnDisable()
    {
        if (IsFocused) Input.SetSelected(null);
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        Focus();
    }

    public void OnSelect()
    {
        IsFocused = true;
        Input.TextEntryActive = true;
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        // Cleared before the handlers run, so they see the edit as over and a repeated deselect
        // raises nothing.
        IsFocused = false;
        Input.TextEntryActive = false;
        onEndEdit.Invoke(this, text);
        Events.Raise(EndEdit, text, $"end edit of '{Name}'");
    }

    protected override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        if (!IsInteractable()) { Input.SetSelected(null); return; }
        var value = text;
        var typed = Input.TypedText;
        foreach (var c in typed)
        {
            if (CharacterLimit > 0 && value.Length >= CharacterLimit) break;
            value += c;
        }
        // Runs after the typed characters are added: "ab" typed together with Backspace leaves
        // "a".
        if (Input.GetKeyDownOrRepeat(Key.Backspace) && value.Length > 0)
        {
            // A character stored as a surrogate pair takes two chars; both go, so no half is left
            // behind.
            int cut = value.Length >= 2 && char.IsLowSurrogate(value[^1]) && char.IsHighSurrogate(value[^2]) ? 2 : 1;
            value = value[..^cut];
        }
        if (!ReferenceEquals(value, text)) SetText(value, notify: true);
        // Comes after SetText so that text typed in the same frame is included in the end-edit
        // value.
        if (Input.GetKeyDown(Key.Enter)) Input.SetSelected(null);
    }

    void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared after the cut: with limit 3 and text "abc", setting "abcd" notifies nobody.
        if (value == text) return;
        text = value;
        Show();
        if (!notify) return;
        onValueChanged.Invoke(this, text);
        Events.Raise(ValueChanged, text, $"text of '{Name}'");
    }

    void Show()
    {
        Looks.SetText(TextComponent, text);
        Placeholder?.SetActive(text.Length == 0);
    }
}
