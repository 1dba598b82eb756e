using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Game.Assets;
using Tessera;

namespace Game.Online;

/// <summary>The older emotion-only chat panel, which no live screen opens: a table of icons "e1", "e2", ...; a tap
/// puts a copy in the tray (at most <see cref="iconLimit"/>), a tap on a tray icon takes it back, and sending
/// joins the tray's names, each followed by ";", into one chat line.</summary>
public sealed class ChatControllerBri : Component
{
    public int iconNumber = 8;
    public int iconLimit = 4;
    public Transform? table, tray;
    public ChatItem? iconTemplate;
    public SceneObject? panel;

    readonly List<ChatItem> _trayIcons = new();
    int _count;

    /// <summary>The icons in the tray, in order.</summary>
    public IReadOnlyList<ChatItem> Tray => _trayIcons;

    /// <summary>What the last send sent.</summary>
    public string LastSent { get; private set; } = "";

    protected override void Start()
    {
        if (table == null || iconTemplate == null) return;
        for (int n = 1; n <= iconNumber; n++)
        {
            var icon = iconTemplate.Spawn(table);
            icon.SetName("e" + OnlineLooks.Number(n));
            icon.owner = this;
            icon.inTray = false;
        }
    }

    /// <summary>A table icon's tap: a copy goes to the tray unless it is full.</summary>
    public void AddToTray(ChatItem from)
    {
        if (_count >= iconLimit || tray == null || iconTemplate == null) return;
        var copy = iconTemplate.Spawn(tray);
        copy.SetName(from.name);
        copy.owner = this;
        copy.inTray = true;
        _trayIcons.Add(copy);
        _count++;
    }

    /// <summary>A tray icon's tap: back to the pool.</summary>
    public void RemoveFromTray(ChatItem icon)
    {
        if (!_trayIcons.Remove(icon)) return;
        icon.SceneObject.Recycle();
        _count--;
    }

    public void Send()
    {
        if (_trayIcons.Count == 0) return;
        var text = new StringBuilder();
        foreach (var icon in _trayIcons)
        {
            text.Append(icon.name).Append(';');
            icon.SceneObject.Recycle();
        }
        _trayIcons.Clear();
        _count = 0;
        LastSent = text.ToString();
        AvNetworkManager.SendRequestToServer(new RequestChatRoom(LastSent), typeof(ResponseChatRoom), null);
    }

    public void JoinChat() => panel?.SetActive(true);

    public void OutChat() => panel?.SetActive(false);
}

/// <summary>One icon of the older emotion chat: its name is its object's.</summary>
public sealed class ChatItem : Component
{
    public Image? icon;
    public string name = "";
    public ChatControllerBri? owner;
    public bool inTray;

    public void SetName(string n)
    {
        name = n;
        SceneObject.Name = n;
        if (icon != null)
        {
            try { icon.Sprite = Sprites.Get(InitEmojiToGrid.EmojiFolder + "e" + n[1..].PadLeft(2, '0') + ".png"); }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException) { Log.Warn($"emotion {n} not read: {e.Message}"); }
        }
    }

    /// <summary>The icon's tap.</summary>
    public void PressThisIcon()
    {
        if (owner == null) return;
        if (inTray) owner.RemoveFromTray(this);
        else owner.AddToTray(this);
    }
}
