using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Assets;
using Game.Gameplay;
using Game.Sound;
using Tessera;

namespace Game.Online;

/// <summary>The players of the room over the board during a battle: one item per player, slot i showing the
/// i-th player of the session's room, and the out sound whenever the number of players out changes.</summary>
public sealed class PlayerInGameController : Component
{
    public List<PlayerItemViewInGame> listItem = new();
    /// <summary>Offset of the first item from the board's left edge.</summary>
    public float pading = 3f;
    /// <summary>Players out when the strip last refreshed.</summary>
    public int numUserDie;

    static RoomServerData? Room => AvNetworkManager.GetInstance(false)?.Room;

    /// <summary>One active item per player of the room.</summary>
    public void Setup()
    {
        var players = Room?.list_player_view;
        if (players == null) return;
        for (int i = 0; i < listItem.Count; i++) listItem[i].SceneObject.SetActive(i < players.Count);
    }

    /// <summary>Every player of the room in its slot; the out sound on a change of the count of players out.</summary>
    public void Refresh()
    {
        var players = Room?.list_player_view;
        if (players == null) return;
        int out_ = 0;
        for (int i = 0; i < players.Count; i++)
        {
            // a room holds four; players past the items are counted but not shown
            if (i < listItem.Count) listItem[i].Refresh(players[i]);
            if (IsOut(players[i])) out_++;
        }
        if (out_ != numUserDie)
        {
            numUserDie = out_;
            AudioEffectManager.Instance?.PlayOnlineDeath();
        }
    }

    /// <summary>One item over each of the four lanes.</summary>
    public void ResetPos()
    {
        var core = GamePlayCore.GetInstance(false);
        if (core?.left == null || core.right == null) return;
        float left = core.left.Position.X, width = MathF.Abs(core.right.Position.X - left);
        for (int i = 0; i < listItem.Count; i++)
        {
            var t = listItem[i].Transform;
            var p = t.Position;
            t.Position = new Vector3(left + 0.25f * width * i + pading, p.Y, p.Z);
        }
    }

    public static bool IsOut(ServerPlayerView p) => p.game_status is (int)PLAYER_VIEW_STATUS.DIE or (int)PLAYER_VIEW_STATUS.OUT_ROOM;
}

/// <summary>One player of the strip: its avatar, the out mark and the live score.</summary>
public sealed class PlayerItemViewInGame : Component
{
    /// <summary>The side of the square a downloaded picture is shown in, whatever its pixel size.</summary>
    public const float AvatarSide = 28.99997f;
    public const float DefaultScale = 0.333333f;

    public SceneObject? die;
    public Sprite? defaultAvatarMe, defaultAvatarOther;
    public SpriteRenderer? avatarSpriter;
    public Transform? tfAvatar;
    public RenderSpriteNumber? scoreNum;
    public Vector3 sizeAvatar = new(DefaultScale, DefaultScale, 1f);
    public int cacheStatus = int.MinValue;
    ServerPlayerView? m_player;

    public ServerPlayerView? M_player => m_player;

    public void Refresh(ServerPlayerView? player)
    {
        if (player == null) return;
        UpdateStatus(player);
        if (m_player == null || !string.Equals(m_player.sid, player.sid, StringComparison.Ordinal))
        {
            var me = AvNetworkManager.GetInstance(false)?.SID;
            SetAvatar(string.Equals(player.sid, me, StringComparison.Ordinal) ? defaultAvatarMe : defaultAvatarOther, false);
            m_player = player;
            if (!OnlineLooks.IsGuest(player.user_id)) DownloadFacebookAvatar(player);
        }
        else m_player = player;
        scoreNum?.RenderNumber(player.score);
    }

    public void UpdateStatus(ServerPlayerView player)
    {
        if (m_player != null && player.game_status == cacheStatus) return;
        die?.SetActive(PlayerInGameController.IsOut(player));
        cacheStatus = player.game_status;
    }

    /// <summary>With <paramref name="resize"/> a picture of any pixel size shows at the same size.</summary>
    public void SetAvatar(Sprite? sprite, bool resize)
    {
        if (resize && sprite != null)
        {
            sizeAvatar.X = AvatarSide / sprite.Texture.Width;
            sizeAvatar.Y = AvatarSide / sprite.Texture.Height;
        }
        else sizeAvatar.X = sizeAvatar.Y = DefaultScale;
        if (tfAvatar != null) tfAvatar.LocalScale = sizeAvatar;
        if (avatarSpriter != null) avatarSpriter.Sprite = sprite;
    }

    /// <summary>The player's social picture, applied when it arrives while this item still shows that player.</summary>
    public void DownloadFacebookAvatar(ServerPlayerView player)
    {
        var address = OnlineLooks.PictureAddress(player.user_id);
        if (address == null) return;
        var sid = player.sid;
        ResourceLoaderManager.DownloadSprite(address, sprite =>
        {
            if (IsDestroyed || !string.Equals(m_player?.sid, sid, StringComparison.Ordinal)) return;
            SetAvatar(sprite, true);
        });
    }

    /// <summary>The current picture again, resized.</summary>
    public void TestAvatar() => SetAvatar(avatarSpriter?.Sprite, true);
}

/// <summary>One player of the waiting panel: name, avatar, VIP mark, flag and the waiting or ready state.</summary>
public sealed class PlayerItemView : Component
{
    public SceneObject[] stateWait = Array.Empty<SceneObject>();
    public SceneObject[] stateReady = Array.Empty<SceneObject>();
    public Sprite? other;
    public Text? playerName;
    public Image? avatarSprite;
    public SceneObject? vipIcon;
    public Image? flagIcon;

    public void InitUI(ServerPlayerView? player)
    {
        if (player == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (playerName != null) playerName.Value = player.user_name ?? "";
        ShowUIState(player.game_status != (int)PLAYER_VIEW_STATUS.WAIT);
        bool me = string.Equals(player.sid, AvNetworkManager.GetInstance(false)?.SID, StringComparison.Ordinal);
        if (OnlineLooks.IsGuest(player.user_id))
        {
            // the player's own item keeps its configured picture
            if (!me && avatarSprite != null) avatarSprite.Sprite = other;
        }
        else DownloadFacebookAvatar(player.user_id);
        vipIcon?.SetActive(player.is_vip);
        AddFlag(player.country);
    }

    public void ShowUIState(bool isReady)
    {
        foreach (var o in stateWait) o.SetActive(!isReady);
        foreach (var o in stateReady) o.SetActive(isReady);
    }

    public void DownloadFacebookAvatar(string? id)
    {
        var address = OnlineLooks.PictureAddress(id);
        if (address == null) return;
        ResourceLoaderManager.DownloadSprite(address, sprite =>
        {
            if (IsDestroyed || sprite == null || avatarSprite == null || avatarSprite.IsDestroyed) return;
            avatarSprite.Sprite = sprite;
        });
    }

    public void AddFlag(string? country)
    {
        if (flagIcon == null) return;
        var flag = OnlineLooks.Flag(country);
        flagIcon.Sprite = flag;
        flagIcon.SceneObject.SetActive(flag != null);
    }
}

/// <summary>A number drawn with digit sprites, left-aligned; negative numbers and those above <see cref="maxVal"/>
/// leave the last one drawn.</summary>
public sealed class RenderSpriteNumber : Component
{
    public List<Sprite?> phase_1 = new();
    public List<SpriteRenderer> mainRendr = new();
    public int maxVal = 9999;
    public List<int> numSplit = new(4);

    protected override void OnEnable()
    {
        base.OnEnable();
        RenderNumber(0);
    }

    public void RenderNumber(int n)
    {
        if (n < 0 || n > maxVal) return;
        numSplit.Clear();
        do
        {
            numSplit.Add(n % 10);
            n /= 10;
        } while (n > 0);
        for (int k = 0; k < mainRendr.Count; k++)
        {
            int d = k < numSplit.Count ? numSplit[numSplit.Count - 1 - k] : -1;
            mainRendr[k].Sprite = d >= 0 && d < phase_1.Count ? phase_1[d] : null;
        }
    }
}

/// <summary>The battle scene's friends' pool: battles show no friends on the tiles.</summary>
public sealed class FriendPoolInGame : Component
{
}
