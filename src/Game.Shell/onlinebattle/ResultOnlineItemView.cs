using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Online;

/// <summary>One player on the battle's result panel: rank, name ("You" for this player), avatar, score, VIP mark,
/// flag, the marks of a player out or gone, and the reward badges at the finish.</summary>
public sealed class ResultOnlineItemView : Component
{
    public const float RowAlpha = 0.5f, GoneAlpha = 0.2f;

    public Text? lbName, lbScore, lbIndex;
    public Image? avatarSprite;
    public Sprite? defaultAvatar, defaultAvatarOther;
    public Text? lbRubyShow, lbCoinShow;
    public SceneObject? dieObj;
    public int index;
    public SceneObject? ruby;
    public SceneObject? vipIcon;
    public SceneObject? outLayOut;
    public Image? bgItem;
    public int cacheScore = int.MinValue, cacheStatus = int.MinValue;
    public Image? flagIcon;
    ServerPlayerView? m_player;

    public ServerPlayerView? M_player => m_player;

    static AvNetworkManager? Session => AvNetworkManager.GetInstance(false);

    public void SetIndex(int rank)
    {
        index = rank;
        if (lbIndex != null) lbIndex.Value = BattleRewards.RankText(rank);
    }

    public void RefreshItem(ServerPlayerView? player)
    {
        if (player == null) return;
        SetScore(player.score);
        UpdateStatus(player);
        if (m_player != null && string.Equals(m_player.sid, player.sid, StringComparison.Ordinal))
        {
            m_player = player;
            return;
        }
        bool me = string.Equals(player.sid, Session?.SID, StringComparison.Ordinal);
        if (lbName != null) lbName.Value = me ? "You" : player.user_name ?? "";
        if (OnlineLooks.IsGuest(player.user_id))
        {
            if (avatarSprite != null) avatarSprite.Sprite = me ? defaultAvatar : defaultAvatarOther;
        }
        else DownloadFacebookAvatar(player.user_id);
        vipIcon?.SetActive(player.is_vip);
        m_player = player;
    }

    public void SetScore(int score)
    {
        if (score == cacheScore) return;
        cacheScore = score;
        if (lbScore != null) lbScore.Value = OnlineLooks.Number(score);
    }

    public void UpdateStatus(ServerPlayerView player)
    {
        AddFlag(player.country);
        if (m_player != null && player.game_status == cacheStatus) return;
        bool gone = player.game_status == (int)PLAYER_VIEW_STATUS.OUT_ROOM;
        bool die = gone || player.game_status == (int)PLAYER_VIEW_STATUS.DIE;
        outLayOut?.SetActive(gone);
        dieObj?.SetActive(die);
        if (bgItem != null) bgItem.Alpha = gone ? GoneAlpha : RowAlpha;
        cacheStatus = player.game_status;
    }

    /// <summary>The row's badges for its rank: the winner's rubies, and the coins of its rank when the room earns
    /// them; nothing when the first player scored nothing.</summary>
    public void ShowRubyResult()
    {
        var players = Session?.Room?.list_player_view;
        if (players == null || players.Count == 0 || players[0] == null || players[0].score <= 0) return;
        var remote = ConfigManager.Instance.GameConfigsFrb;
        int rubies = remote?.rubyForOnline ?? 1;
        if (index == 1)
        {
            ruby?.SetActive(true);
            if (lbRubyShow != null) lbRubyShow.Value = "+" + OnlineLooks.Number(rubies);
        }
        int coins = BattleRewards.CoinBadge(index, remote?.coinForOnlie, players.Count);
        var coinBadge = lbCoinShow?.SceneObject.Transform.Parent?.SceneObject;
        if (coins > 0)
        {
            coinBadge?.SetActive(true);
            if (lbCoinShow != null) lbCoinShow.Value = "+" + OnlineLooks.Number(coins);
            if (rubies == 0) ruby?.SetActive(false);
        }
        else coinBadge?.SetActive(false);
    }

    /// <summary>The first row at the finish: no marks of a player out.</summary>
    public void ResetMeForFinishGame()
    {
        outLayOut?.SetActive(false);
        dieObj?.SetActive(false);
        if (bgItem != null) bgItem.Alpha = RowAlpha;
    }

    public void AddFlag(string? country)
    {
        if (flagIcon == null) return;
        var flag = OnlineLooks.Flag(country);
        flagIcon.Sprite = flag;
        flagIcon.SceneObject.SetActive(flag != null);
    }

    public void DownloadFacebookAvatar(string? id)
    {
        var sid = m_player?.sid;
        OnlineLooks.LoadAvatar(id, avatarSprite, () => m_player == null || string.Equals(m_player.sid, sid, StringComparison.Ordinal) || sid == null);
    }

    /// <summary>The second row's coins for the tiles this player judged; the scene may bind it, the panel does not.</summary>
    public void RefeshSeconUser()
    {
        if (index != 2) return;
        var coinBadge = lbCoinShow?.SceneObject.Transform.Parent?.SceneObject;
        float perTile = ConfigManager.Instance.GameConfigsFrb?.coinPerTile ?? 0.5259289f;
        int coins = (int)((Counter.pefect + Counter.good + Counter.bad) * perTile);
        coinBadge?.SetActive(true);
        if (lbCoinShow != null) lbCoinShow.Value = "+" + OnlineLooks.Number(coins);
    }

    /// <summary>The player this row shows, or an empty entry.</summary>
    public ServerPlayerView GetManualDataPlayer() => m_player ?? new ServerPlayerView();

    /// <summary>The rows' players for a list: those shown, in row order.</summary>
    public static List<ServerPlayerView?> PlayersOf(IEnumerable<ResultOnlineItemView> rows)
    {
        var list = new List<ServerPlayerView?>();
        foreach (var r in rows) list.Add(r.m_player);
        return list;
    }
}
