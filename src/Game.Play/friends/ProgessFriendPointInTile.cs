using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Assets;
using Game.Config;
using Game.PlayerData;
using Game.Rankings;
using Game.Social;
using Game.Sound;
using Game.Texts;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// The scores a normal play is about to beat: the player's own best on the song and the friends' bests above it,
/// lowest first. The banner names the next one; each gets a marker (the friend's picture, or the best-score mark)
/// on the first short tile set up once the play's score is within reach of it, and pressing that tile plays the
/// avatar sound. Outside the normal mode nothing shows. Nothing here allocates frame by frame.
/// </summary>
public sealed class ProgessFriendPointInTile : Component
{
    public const int MIN_SCORE_TO_SHOW = 100;
    public const int SCORE_FOR_ADD_TO_NOTE = 30;
    public const float DEFAULT_SIZE = 1.0f;
    public const float BestScoreScale = 0.8f;

    public Sprite? avatarDefault;
    public Sprite? bestScore;
    public ProgressScoreInGame? bannerFriend;
    public List<InfoPlayerInSong> listPlayer = new();
    public Dictionary<string, Sprite>? dic_Avatar;
    public bool stopCheckBanner, stopCheckTile;
    public int tileIndexCheck;
    public int bannerTopIndexCheck = -1;
    public int highScore;
    public int indexShowAudio = int.MaxValue;

    GamePlayCore? _core;
    bool _registered;
    readonly Action<TileBase> _onSetupTile;
    readonly Action<TileBase, Vector3> _onTileHit;
    readonly Action<int> _onScoreChange;
    readonly Action<int, int> _onCheckpoint;

    public ProgessFriendPointInTile()
    {
        _onSetupTile = OnSetupTile;
        _onTileHit = OnTileHit;
        _onScoreChange = OnScoreChange;
        _onCheckpoint = OnStartFromCheckPoint;
    }

    static bool ActiveBestScore => ConfigManager.Instance.GameConfigsFrb.activeBestScore;
    static int Score => Counter.GetQuantity(Counter.KeyScore);
    static string OwnBestName => Localization.Get("569") ?? "569";

    /// <summary>The play being set up: hides the banner and, in a normal play only, takes its targets and follows
    /// the board.</summary>
    public void OnInitFriendCtrl()
    {
        UnregisterEvent();
        bannerFriend?.Hide();
        listPlayer.Clear();
        stopCheckBanner = stopCheckTile = false;
        tileIndexCheck = 0;
        bannerTopIndexCheck = -1;
        highScore = 0;
        indexShowAudio = int.MaxValue;
        if (GlobalService.PlayMode != GAME_PLAY_MODE.NORMAL || GlobalService.IsInTutorialForNewUser) return;
        _core = SceneObject.FindObjectOfType<GamePlayCore>();
        InitData();
        RegisterEvent();
    }

    public void InitData()
    {
        var song = GlobalService.CurrentSongPlay;
        var p = PlayerDataService.HasInstance ? PlayerDataService.Instance?.GetPlayerData() : null;
        highScore = song != null && p != null && p.SongData.TryGetValue(song.id, out var best) && best != null ? best.score : 0;
        listPlayer = GetListFriends(highScore);
        JumpToBestScore();
    }

    /// <summary>The song's friend rows from the player's best up, lowest first; none without a social token.</summary>
    public List<InfoPlayerInSong> GetListFriends(int high)
    {
        var song = GlobalService.CurrentSongPlay;
        if (song == null || !FacebookManager.Instance.HasAccessToken) return new List<InfoPlayerInSong>();
        return Candidates(LevelRankingService.Instance.infoAllSong.GetListPlayerBySongId(song.id), high);
    }

    /// <summary>A copy of the rows at or above <paramref name="high"/>, lowest score first.</summary>
    public static List<InfoPlayerInSong> Candidates(IEnumerable<InfoPlayerInSong> rows, int high)
    {
        var list = new List<InfoPlayerInSong>(rows.Where(r => r != null));
        list.Sort(CompareScoreInfoPlayerInSong.Instance);
        list.RemoveAll(r => r.score < high);
        return list;
    }

    /// <summary>The targets kept of the candidates: each at least 100 and at least 30 above the one before it (kept
    /// or not); with none and a best of 100 or more, the player's own best.</summary>
    public static List<InfoPlayerInSong> Targets(List<InfoPlayerInSong> candidates, int high, string ownBestName)
    {
        var kept = new List<InfoPlayerInSong>(candidates.Count);
        int previous = 0;
        foreach (var row in candidates)
        {
            if (row.score >= MIN_SCORE_TO_SHOW && row.score - previous >= SCORE_FOR_ADD_TO_NOTE) kept.Add(row);
            previous = row.score;
        }
        if (kept.Count == 0 && candidates.Count == 0 && high >= MIN_SCORE_TO_SHOW)
            kept.Add(new InfoPlayerInSong { player_id = "", player_name = ownBestName, score = high });
        return kept;
    }

    public void JumpToBestScore()
    {
        bool none = listPlayer.Count == 0;
        listPlayer = Targets(listPlayer, highScore, OwnBestName);
        if (!none) foreach (var row in listPlayer) DowloadAvatarAndCache(row.player_id);
        OnScoreChange(Score);
    }

    public void DowloadAvatarAndCache(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        dic_Avatar ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (avatarDefault != null) dic_Avatar[id] = avatarDefault;
        ResourceLoaderManager.DownloadSprite(SocialPictures.AddressOf(id), sprite =>
        {
            // a picture after the play ended touches nothing
            if (IsDestroyed || sprite == null || !_registered || _core is { isEnded: true }) return;
            dic_Avatar[id] = sprite;
            if (bannerFriend != null && bannerFriend.currId == id) bannerFriend.AddAvatar(sprite);
        });
    }

    public void RegisterEvent()
    {
        UnregisterEvent();
        if (_core != null)
        {
            _core.OnTile_Setup += _onSetupTile;
            _core.OnTileHit_PointerDown += _onTileHit;
        }
        IncreaseScoreInGame.OnScoreChange += _onScoreChange;
        TileStart.onStartInCheckPoint += _onCheckpoint;
        _registered = true;
    }

    public void UnregisterEvent()
    {
        if (!_registered) return;
        if (_core != null)
        {
            _core.OnTile_Setup -= _onSetupTile;
            _core.OnTileHit_PointerDown -= _onTileHit;
        }
        IncreaseScoreInGame.OnScoreChange -= _onScoreChange;
        TileStart.onStartInCheckPoint -= _onCheckpoint;
        _registered = false;
    }

    protected override void OnDisable()
    {
        UnregisterEvent();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        UnregisterEvent();
        base.OnDestroy();
    }

    /// <summary>The banner follows the score: the next target once the one shown is reached.</summary>
    public void OnScoreChange(int _)
    {
        if (stopCheckBanner) return;
        int score = Score;
        int next;
        if (bannerTopIndexCheck == -1) next = 0;
        else if (score < listPlayer[bannerTopIndexCheck].score) return;
        else next = bannerTopIndexCheck + 1;
        if (next >= listPlayer.Count)
        {
            stopCheckBanner = true;
            return;
        }
        bannerTopIndexCheck = next;
        var target = listPlayer[next];
        bannerFriend?.Init(target.player_id, target.player_name, target.score);
        AddAvatarToBanner(target);
    }

    void AddAvatarToBanner(InfoPlayerInSong target)
    {
        Sprite? sprite = null;
        if (!string.IsNullOrEmpty(target.player_id) && dic_Avatar != null) dic_Avatar.TryGetValue(target.player_id, out sprite);
        sprite ??= avatarDefault;
        if (sprite != null) bannerFriend?.AddAvatar(sprite);
    }

    /// <summary>A short tile being set up takes the next target's marker once the score is within reach of it.</summary>
    public void OnSetupTile(TileBase tile)
    {
        if (stopCheckTile || tile is not TileShort shortTile) return;
        if (tileIndexCheck >= listPlayer.Count)
        {
            stopCheckTile = true;
            return;
        }
        var target = listPlayer[tileIndexCheck];
        if (target.score - Score > SCORE_FOR_ADD_TO_NOTE) return;
        Sprite? sprite;
        bool own = string.IsNullOrEmpty(target.player_id) || target.player_id == (PlayerDataService.Instance?.GetPlayerData().FacebookId ?? "");
        if (string.IsNullOrEmpty(target.player_id) || (own && ActiveBestScore)) sprite = GetBestScoreSprite();
        else if (dic_Avatar == null || !dic_Avatar.TryGetValue(target.player_id, out sprite)) sprite = avatarDefault;
        if (sprite == null) return;
        var scale = sprite == bestScore ? new Vector3(BestScoreScale, BestScoreScale, 1f) : GetSizeAvatar(sprite);
        shortTile.ShowMarker(sprite, scale);
        indexShowAudio = tile.globalIndex;
        tileIndexCheck++;
    }

    /// <summary>Pressing the last marked tile plays the avatar sound.</summary>
    public void OnTileHit(TileBase tile, Vector3 position)
    {
        if (tile != null && tile.globalIndex == indexShowAudio) AudioEffectManager.Instance?.PlayEffectAddAvatar();
    }

    /// <summary>A start from a checkpoint: the targets already beaten get no marker.</summary>
    public void OnStartFromCheckPoint(int star, int score)
    {
        while (tileIndexCheck < listPlayer.Count && listPlayer[tileIndexCheck].score < score) tileIndexCheck++;
    }

    public Sprite? GetBestScoreSprite() => ActiveBestScore ? bestScore : avatarDefault;

    /// <summary>The scale that draws the picture one unit wide and high.</summary>
    public static Vector3 GetSizeAvatar(Sprite sprite)
    {
        float w = sprite.Size.X / sprite.PixelsPerUnit, h = sprite.Size.Y / sprite.PixelsPerUnit;
        return new Vector3(w > 0 ? DEFAULT_SIZE / w : 1f, h > 0 ? DEFAULT_SIZE / h : 1f, 1f);
    }
}

/// <summary>The banner over the board: the picture, name and score of the next score to beat.</summary>
public sealed class ProgressScoreInGame : Component
{
    public Image? avatar;
    public Text? lbTitle, lbScore, lbName;
    public string id = "";
    public string currId = "";

    /// <summary>Shows the target; the player's own best (no id, or the player's) reads as "569".</summary>
    public void Init(string? targetId, string? name, int score)
    {
        if (IsDestroyed) return;
        currId = targetId ?? "";
        SceneObject.SetActive(true);
        var me = PlayerDataService.HasInstance ? PlayerDataService.Instance?.GetPlayerData().FacebookId ?? "" : "";
        if (string.IsNullOrEmpty(targetId) || targetId == me) name = Localization.Get("569") ?? "569";
        if (lbName != null && name != null) lbName.Value = name;
        if (lbScore != null) lbScore.Value = score.ToString(CultureInfo.InvariantCulture);
    }

    public void AddAvatar(Sprite? sprite)
    {
        if (sprite == null || avatar == null || avatar.IsDestroyed) return;
        avatar.Sprite = sprite;
    }

    public void Hide()
    {
        if (!IsDestroyed) SceneObject.SetActive(false);
    }
}
