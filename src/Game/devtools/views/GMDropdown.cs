using System;
using System.Collections.Generic;
using System.Numerics;
using Tessera;

namespace Game.Devtools;

/// <summary>A drop-down list of texts for the developer views: its caption shows the chosen entry; a press opens
/// the list, a press on an entry chooses it and closes the list.</summary>
public sealed class GMDropdown : Component
{
    public Text? captionText;
    public Button? button;
    /// <summary>The opened list and the parent of its entries.</summary>
    public SceneObject? list;
    public RectTransform? itemsRoot;
    /// <summary>One entry (a button with a child text "Label"), copied for each option.</summary>
    public Button? itemTemplate;
    public float itemHeight = 52;

    readonly List<string> _options = new();
    readonly List<SceneObject> _items = new();
    int _value;
    bool _interactable = true;

    /// <summary>Raised when a press chooses another entry.</summary>
    public event Action<int>? ValueChanged;

    public IReadOnlyList<string> options => _options;

    /// <summary>The chosen entry; setting it to another raises <see cref="ValueChanged"/>.</summary>
    public int value
    {
        get => _value;
        set
        {
            if (value == _value) return;
            SetValueWithoutNotify(value);
            ValueChanged?.Invoke(_value);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        _value = v;
        RefreshShownValue();
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (button != null) button.Interactable = value;
            if (!value) Close();
        }
    }

    public bool IsOpen => list?.ActiveSelf == true;

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        Close();
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> entries)
    {
        _options.AddRange(entries);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.Value = _value >= 0 && _value < _options.Count ? _options[_value] : "";
    }

    /// <summary>The caption's button: opens or closes the list.</summary>
    public void Toggle()
    {
        if (IsOpen) { Close(); return; }
        if (!_interactable || list == null || itemsRoot == null || itemTemplate == null) return;
        foreach (var o in _items) SceneObject.Destroy(o);
        _items.Clear();
        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            var item = SceneObject.Instantiate(itemTemplate.SceneObject, itemsRoot);
            item.Name = "Item" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.SetActive(true);
            ((RectTransform)item.Transform).AnchoredPosition = new Vector2(0, -itemHeight * i);
            if (item.Find("Label")?.GetComponent<Text>() is { } label) label.Value = _options[i];
            item.GetComponent<Button>()!.Clicked += () => Choose(index);
            _items.Add(item);
        }
        itemsRoot.SizeDelta = new Vector2(itemsRoot.SizeDelta.X, Math.Max(itemHeight * _options.Count, 10));
        list.SetActive(true);
    }

    /// <summary>The entries of the open list, top first.</summary>
    public IReadOnlyList<SceneObject> Items => _items;

    void Choose(int index)
    {
        Close();
        value = index;
    }

    public void Close() => list?.SetActive(false);
}
