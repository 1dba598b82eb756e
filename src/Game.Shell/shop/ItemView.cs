using System;
using Brivelo.Keymoors;
using Tessera;

namespace Game.Shop;

/// <summary>One line of what a pack holds: its kind, its picture and its texts, and an optional press action
/// with the data it passes on.</summary>
public class ItemView : Component
{
    /// <summary>The item kind this row shows ("Diamond", "Unlock_SongPack", ...).</summary>
    public string type = "";
    public Image? view;
    public Text? txtDescription;
    public Text? txtDescription2;

    /// <summary>What a press on the row does, given <see cref="data"/>.</summary>
    public Action<object?>? OnClick { get; set; }
    public object? data;

    public void Set(Sprite? sprite, string text)
    {
        if (view != null && sprite != null) view.Sprite = sprite;
        SetDescription(text);
    }

    public void Set(Sprite? sprite, string text, string text2)
    {
        Set(sprite, text);
        if (txtDescription2 != null) txtDescription2.Value = text2;
    }

    public void Set(Sprite? sprite, string text, string text2, Action<object?>? click, object? clickData)
    {
        Set(sprite, text, text2);
        OnClick = click;
        data = clickData;
    }

    /// <summary>The row's text; an album row says it is an album.</summary>
    public void SetDescription(string text)
    {
        if (txtDescription == null) return;
        txtDescription.Value = type == ItemType.UNLOCK_SONGPACK ? text + " " + ShopKit.Text("566") : text;
    }

    /// <summary>The row's button.</summary>
    public void Click() => OnClick?.Invoke(data);
}
