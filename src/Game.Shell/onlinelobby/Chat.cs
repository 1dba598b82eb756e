using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Game.Assets;
using Tessera;

namespace Game.Online;

/// <summary>The room's chat box: what the player writes goes to the server (and shows when the server sends it
/// back to the room); every line that arrives is added at the end, the oldest dropped past
/// <see cref="limmitHistoryChat"/>. The box starts empty each time it shows.</summary>
public sealed class ChatCharController : Component
{
    public Transform? parent;
    public InputField? inputText;
    public ChatContentItem? lineTemplate;
    /// <summary>The box's open ("open") and close ("close") clips.</summary>
    public ClipPlayer? tweenBoderChat;
    public ClipPlayer? tweenBoderEmojiChat;
    /// <summary>Shown while the box is open.</summary>
    public SceneObject? blogForChatShow;
    public bool onShowChatBox;
    public bool onShowEmojiGrid;
    public InitEmojiToGrid? gridEmoji;
    public int limmitHistoryChat = 100;
    public ScrollView? scroll;

    List<ChatContentItem>? cacheChatBox;

    /// <summary>The lines shown, oldest first.</summary>
    public IReadOnlyList<ChatContentItem> Lines => cacheChatBox ??= new List<ChatContentItem>();

    protected override void OnEnable() => ClearChat();

    protected override void OnDisable()
    {
        if (onShowChatBox) OnShowChat();
    }

    /// <summary>The send control: a text that is not empty goes to the room; nothing shows until it comes back.</summary>
    public void SubmitChat()
    {
        var text = inputText?.Text ?? "";
        if (text.Length == 0) return;
        inputText!.Text = "";
        AvNetworkManager.SendRequestToServer(new RequestChatRoom(text), typeof(ResponseChatRoom), null);
    }

    /// <summary>A line from the room. The oldest goes first once the box is full, whatever the line holds.</summary>
    public void AddChatItemToBox(M_S_Chat_Room? e)
    {
        var lines = cacheChatBox ??= new List<ChatContentItem>();
        if (lines.Count >= limmitHistoryChat)
        {
            var oldest = lines[0];
            lines.RemoveAt(0);
            oldest.SceneObject.Recycle();
        }
        if (e == null || string.IsNullOrEmpty(e.content) || lineTemplate == null || parent == null) return;
        var line = lineTemplate.Spawn(parent);
        line.Transform.SetAsLastSibling();
        line.Transform.LocalScale = Vector3.One;
        lines.Add(line);
        line.AddChat(e);
    }

    /// <summary>The chat toggle: opens or closes the box.</summary>
    public void OnShowChat()
    {
        if (onShowChatBox)
        {
            blogForChatShow?.SetActive(false);
            tweenBoderChat?.Play("close");
        }
        else
        {
            blogForChatShow?.SetActive(true);
            tweenBoderChat?.Play("open");
        }
        onShowChatBox = !onShowChatBox;
    }

    /// <summary>Every line goes.</summary>
    public void ClearChat()
    {
        if (cacheChatBox == null) return;
        foreach (var line in cacheChatBox)
            if (!line.IsDestroyed) line.SceneObject.Recycle();
        cacheChatBox.Clear();
    }

    public void ResetScroll()
    {
        if (scroll != null) scroll.NormalizedPosition = Vector2.Zero;
    }

    /// <summary>The end of the emoji border's animation: the emoji buttons get their names once.</summary>
    public void OnCompletedTweenEmojiGrid()
    {
        if (onShowEmojiGrid) gridEmoji?.InitAllEmojiToGrid();
    }

    /// <summary>An emoji was chosen: nothing is sent.</summary>
    public void InitEmojiToChat(string name) => _ = name;

    public void ShowEmojiGrid() { }

    public void OnCompletedTweenChatBoxShow() { }
}

/// <summary>One line of the chat box: the player's own on side 0 without a name, another player's on side 1 with
/// name and avatar; the bubble fits the text up to <see cref="maxWidth"/>, then wraps.</summary>
public sealed class ChatContentItem : Component
{
    public SceneObject?[] whoObj = new SceneObject?[2];
    public Image? avatar;
    public Text? userChatName;
    public Text?[] contentChat = new Text?[2];
    public Image?[] contentChatBoder = new Image?[2];
    public RectTransform? mineRect;
    public float maxWidth = 320;
    public Vector2 posTextChat = new(-17, 0);
    public Sprite? defaultAvatar;

    M_S_Chat_Room? _line;

    /// <summary>The side the line shows on: 0 the player's own, 1 another player's.</summary>
    public int Side { get; private set; }

    public void AddChat(M_S_Chat_Room e)
    {
        _line = e;
        var offset = posTextChat;
        Side = 0;
        Set(whoObj, 1, false);
        Set(whoObj, 0, true);
        var sid = AvNetworkManager.GetInstance(false)?.SID;
        if (!string.Equals(e.user_chat_sid, sid, StringComparison.Ordinal))
        {
            Side = 1;
            if (avatar != null) avatar.Sprite = defaultAvatar;
            DownLoadAvatar(e.user_id);
            Set(whoObj, 1, true);
            Set(whoObj, 0, false);
            if (userChatName != null) userChatName.Value = e.user_name ?? "";
            offset = new Vector2(MathF.Abs(offset.X), offset.Y);
        }
        var text = contentChat.Length > Side ? contentChat[Side] : null;
        var bg = contentChatBoder.Length > Side ? contentChatBoder[Side] : null;
        if (text == null) return;
        text.Value = e.content ?? "";
        SetLayOut(text, bg, offset);
    }

    public void DownLoadAvatar(string? userId)
    {
        var line = _line;
        OnlineLooks.LoadAvatar(userId, avatar, () => ReferenceEquals(_line, line));
    }

    void SetLayOut(Text text, Image? bg, Vector2 offset)
    {
        var rt = text.RectTransform!;
        float w = text.PreferredWidth;
        if (w > maxWidth)
        {
            rt.SizeDelta = new Vector2(maxWidth, rt.SizeDelta.Y);
            rt.SizeDelta = new Vector2(maxWidth, text.PreferredHeight);
        }
        else rt.SizeDelta = new Vector2(w, text.PreferredHeight);
        rt.AnchoredPosition = offset;
        float border = 2 * MathF.Abs(offset.X);
        if (bg?.RectTransform is { } b) b.SizeDelta = new Vector2(rt.SizeDelta.X + border, rt.SizeDelta.Y + border);
        if (mineRect != null && bg?.RectTransform is { } back) mineRect.SizeDelta = new Vector2(mineRect.SizeDelta.X, back.SizeDelta.Y);
    }

    static void Set(SceneObject?[] objects, int i, bool active)
    {
        if (i < objects.Length) objects[i]?.SetActive(active);
    }
}

/// <summary>The chat bubble over a slot: the text fits up to <see cref="maxWidth"/>, the background around it is
/// never smaller than <see cref="limmitImgSize"/>.</summary>
public sealed class ChatInPlayerItem : Component
{
    public Text? lbContent;
    public Image? bg;
    public float maxWidth = 233;
    public float addMoreBoder = 17;
    public Vector2 limmitImgSize = new(120, 45);

    public void InitChatShow(string text)
    {
        if (lbContent != null) lbContent.Value = text;
        SetLayOut();
    }

    public void SetLayOut()
    {
        if (lbContent?.RectTransform is not { } rt) return;
        float w = lbContent.PreferredWidth;
        if (w > maxWidth) w = maxWidth;
        rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
        rt.SizeDelta = new Vector2(w, lbContent.PreferredHeight);
        rt.AnchoredPosition = Vector2.Zero;
        if (bg?.RectTransform is { } b)
        {
            b.SizeDelta = new Vector2(MathF.Max(limmitImgSize.X, rt.SizeDelta.X + addMoreBoder), MathF.Max(limmitImgSize.Y, rt.SizeDelta.Y + addMoreBoder));
            b.AnchoredPosition = Vector2.Zero;
        }
    }
}

/// <summary>The chat box's emoji grid: its buttons named "e01", "e02", ... once, each showing the sprite of its name.</summary>
public sealed class InitEmojiToGrid : Component
{
    /// <summary>Where the emoji pictures are, one file a name.</summary>
    public const string EmojiFolder = "sprites/online/emoji/";

    public bool isInit;

    public void InitAllEmojiToGrid()
    {
        if (isInit) return;
        isInit = true;
        var items = GetComponentsInChildren<EmojiItemGrid>(includeInactive: true);
        for (int n = 1; n <= items.Length; n++)
            items[n - 1].InitEmojiForGrid("e" + n.ToString("00", CultureInfo.InvariantCulture));
    }
}

/// <summary>One emoji of the grid: its sprite by name; a tap hands the name to the chat box, which sends nothing.</summary>
public sealed class EmojiItemGrid : Component
{
    public Image? sp;
    public Button? btn;
    public ChatCharController? chat;
    public string emojiName = "";

    public void InitEmojiForGrid(string name)
    {
        emojiName = name;
        SceneObject.Name = name;
        if (sp == null) return;
        sp.Sprite = TryLoad(InitEmojiToGrid.EmojiFolder + name + ".png");
        sp.Enabled = true;
        if (btn?.TargetGraphic is Image normal) normal.Sprite = sp.Sprite;
    }

    static Sprite? TryLoad(string path)
    {
        try { return Sprites.Get(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Log.Warn($"emoji {path} not read: {e.Message}");
            return null;
        }
    }

    public void DeplayShow() { }

    public void SubmitEmoji() => chat?.InitEmojiToChat(emojiName);
}
