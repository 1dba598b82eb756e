using System;
using Game.Config;
using Tessera;

namespace Game.Online;

/// <summary>One player slot of the room screen: name, avatar, record, rating, VIP mark and flag of the player it
/// shows, or the waiting look of an empty seat.</summary>
public sealed class MutilItemView : Component
{
    public Text? lbName, lbWin, lbLose, lbElo;
    public Image? avatarSprite;
    public Sprite? defaultAvatarMe, defaultAvatarOther;
    public SceneObject? loadingObj, groupPlayer, dropBox, chatContent, vipObj, hostObj;
    /// <summary>The flag's holder, shown for a player with a country code; the image inside shows only when the game
    /// has that country's flag.</summary>
    public SceneObject? flagHolder;
    public Image? flagIcon;
    /// <summary>The chat bubble over the slot and its animation (played from its start by each new line).</summary>
    public ChatInPlayerItem? itemChat;
    public ClipPlayer? chatAnm;

    string? m_idPlayer;
    ServerPlayerView? m_player;

    /// <summary>The shown player's server id; null for an empty seat.</summary>
    public string? M_idPlayer => m_idPlayer;
    public ServerPlayerView? M_player => m_player;

    /// <summary>Shows <paramref name="player"/> (null: an empty seat) as slot <paramref name="index"/> of a custom
    /// room or a quick match.</summary>
    public void RefeshUI(ServerPlayerView? player, bool isCustom, int index)
    {
        SceneObject.SetActive(true);
        m_player = player;
        chatContent?.SetActive(false);
        if (player == null)
        {
            Set(lbName, OnlineLooks.Text("133"));
            groupPlayer?.SetActive(false);
            loadingObj?.SetActive(true);
            m_idPlayer = null;
            dropBox?.SetActive(false);
            return;
        }
        if (isCustom)
        {
            dropBox?.SetActive(true);
            hostObj?.SetActive(index == 0);
            lbElo?.SceneObject.SetActive(false);
        }
        else
        {
            dropBox?.SetActive(false);
            hostObj?.SetActive(false);
            bool showElo = ConfigManager.Instance.GameConfigs?.isShowElo ?? true;
            lbElo?.SceneObject.SetActive(showElo);
            if (showElo) Set(lbElo, OnlineLooks.Text("501") + OnlineLooks.Number(player.elo));
        }
        loadingObj?.SetActive(false);
        Set(lbName, player.user_name ?? "");
        m_idPlayer = player.sid;
        groupPlayer?.SetActive(true);
        var session = AvNetworkManager.GetInstance(false);
        bool me = player.sid != null && string.Equals(player.sid, session?.SID, StringComparison.Ordinal);
        if (avatarSprite != null) avatarSprite.Sprite = me ? defaultAvatarMe : defaultAvatarOther;
        // a later refresh may show someone else before the picture arrives
        var shown = player;
        OnlineLooks.LoadAvatar(player.user_id, avatarSprite, () => ReferenceEquals(m_player, shown));
        Set(lbWin, OnlineLooks.Text("428") + ": " + OnlineLooks.Number(player.win));
        Set(lbLose, OnlineLooks.Text("429") + ": " + OnlineLooks.Number(player.lose));
        vipObj?.SetActive(player.is_vip);
        AddFlag(player.country);
    }

    /// <summary>A chat line of the slot's player as a bubble over the slot.</summary>
    public void ShowChat(string? text)
    {
        if (string.IsNullOrEmpty(text) || itemChat == null) return;
        itemChat.SceneObject.SetActive(true);
        itemChat.InitChatShow(text);
        chatAnm?.Stop();
        chatAnm?.Play();
    }

    /// <summary>The flag holder shows for a country code; the image only when the game has that flag.</summary>
    public void AddFlag(string? country)
    {
        bool any = !string.IsNullOrEmpty(country);
        flagHolder?.SetActive(any);
        if (!any || flagIcon == null) return;
        var sprite = OnlineLooks.Flag(country);
        if (sprite != null) flagIcon.Sprite = sprite;
        flagIcon.SceneObject.SetActive(sprite != null);
    }

    static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}
