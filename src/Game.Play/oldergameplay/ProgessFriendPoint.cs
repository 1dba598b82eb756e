/*
 * Keeps two cursors into the one list that Init builds: indexprogress, moved by UpdateProgress,
 * picks the banner's target, and indexCheck, moved by GetFriendToShow, picks the row for the next
 * tile marker. Both start at the last row and step toward index 0. needAdd gates both paths, and
 * ShowProgessOnGameplay clears it when it finds no target. Without a login the list is not used:
 * hightScore holds the single target and is zeroed once a tile carries it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Game.Rankings;
using Game.Social;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// The friends' markers of the older board: the song's rows from the best down to the player's own, taken from the
/// player's row upward; a marker goes on a new tap tile once the score comes within a configured range of the next
/// target, at most one friend per configured number of tiles, and the banner names the next target. Switched by
/// the game configuration or a draw kept for the installation. Without a social login it marks the player's own
/// earlier best.
/// </summary>
public sealed class ProgessFriendPoint : Component
{
    public const string AB_ADDFRIEND_AVATAR_IN_GAMEPLAY = "AB_ADDFRIEND_AVATAR_IN_GAMEPLAY";

    [NonSerialized] public bool needAdd;
    [NonSerialized] public int indexCheck;
    [NonSerialized] public int indexprogress = -1;
    [NonSerialized] public List<InfoPlayerInSong> listPlayerRankingForAddToNotes = new();
    [NonSerialized] public Dictionary<string, Sprite> cacheAvatar = new(StringComparer.Ordinal);
    [NonSerialized] public bool isMe;
    public Sprite? avatarDefault, meScore;
    [NonSerialized] public int numTilesForShow = 5;
    [NonSerialized] public int numScoreForShow = 10;
    [NonSerialized] public int minScoreForShow = 100;
    /// <summary>
    /// Tile index at which a friend last passed the spacing test. It starts at 0, so with a spacing
    /// of 5 tiles 0 to 4 take no friend.
    /// </summary>
    [NonSerialized] public int currentTilesBefore;
    [NonSerialized] public int hightScore;
    [NonSerialized] public bool isInit;
    public ProgressScoreInGame? progressScore;
    /// <summary>
    /// Score of the banner's current target, which UpdateProgress compares with the play's score.
    /// </summary>
    [NonSerialized] public int cacheScore;
    /// <summary>The play's score (the counters' by default).</summary>
    [NonSerialized] public Func<int> currentScore = static () => Counter.GetQuantity(Counter.KeyScore);
    /// <summary>The social login, the song's rows and the player's own id (the rankings' by default).</summary>
    [NonSerialized] public Func<(bool HasToken, IReadOnlyList<InfoPlayerInSong> Rows, string MyId)> rows = DefaultRows;

    static GameConfigModel Config => ConfigManager.Instance.GameConfigs;

    public IReadOnlyList<InfoPlayerInSong> ListPlayerRankingForAddToNotes => listPlayerRankingForAddToNotes;

    static (bool, IReadOnlyList<InfoPlayerInSong>, string) DefaultRows()
    {
        var song = GlobalService.CurrentSongPlay;
        bool token = Engine.Services.Find<FacebookManager>() is { HasAccessToken: true };
        IReadOnlyList<InfoPlayerInSong> list = token && song != null && Engine.Services.Find<LevelRankingService>() != null
            ? LevelRankingService.Instance.infoAllSong.GetListPlayerBySongId(song.id) : Array.Empty<InfoPlayerInSong>();
        var me = PlayerDataService.HasInstance ? PlayerDataService.Instance?.GetPlayerData().FacebookId ?? "" : "";
        return (token, list, me);
    }

    /// <summary>Whether the markers show: the configuration's switch, else the installation's draw (made once).</summary>
    public static bool CheckNeedShow(Random? draw = null)
    {
        // -1 leaves the choice to the stored draw; 0 forces the markers off and other values force
        // them on.
        int forced = Config.defaultAbFriendInGame;
        if (forced != -1) return forced != 0;
        int kept = Prefs.GetInt(AB_ADDFRIEND_AVATAR_IN_GAMEPLAY, -1);
        if (kept != -1) return kept != 0;
        int d = (draw ?? GameRandom.Of("friend markers")).Next(0, 100);
        // The draw runs from 0 to 99, so 49 gives off and 50 gives on, an even split. Storing it
        // makes later calls return the same answer.
        int v = d >= 50 ? 1 : 0;
        Prefs.SetInt(AB_ADDFRIEND_AVATAR_IN_GAMEPLAY, v);
        return v != 0;
    }

    /// <summary>A play is reset: the targets of the song, once.</summary>
    public void Init()
    {
        if (!CheckNeedShow())
        {
            needAdd = false;
            return;
        }
        if (isInit) return;
        var c = Config;
        numTilesForShow = c.tilesRangeForShowNextFriend;
        numScoreForShow = c.scoreRangeForShowFriend;
        minScoreForShow = c.minScoreForShow;
        var (token, all, me) = rows();
        if (token)
        {
            var sorted = new List<InfoPlayerInSong>(all.Count);
            foreach (var r in all) if (r != null) sorted.Add(r);
            sorted.Sort(CompareInfoPlayerInSong.Instance);
            int own = sorted.FindIndex(r => r.player_id == me);
            // Rows after the player's own are cut: own at index 2 keeps rows 0 to 2. A player
            // without a row gets -1 and the whole list stays.
            listPlayerRankingForAddToNotes = own >= 0 ? sorted.GetRange(0, own + 1) : sorted;
            if (listPlayerRankingForAddToNotes.Count == 0)
            {
                // isInit stays false on this path, so a later Init asks for the rows again.
                needAdd = false;
                progressScore?.Hide();
                return;
            }
            needAdd = true;
            indexCheck = indexprogress = listPlayerRankingForAddToNotes.Count - 1;
            // Runs before the banner is shown, so that its lookup already finds at least the
            // default picture.
            foreach (var r in listPlayerRankingForAddToNotes) FetchAvatar(r.player_id);
        }
        else
        {
            var song = GlobalService.CurrentSongPlay;
            var p = PlayerDataService.HasInstance ? PlayerDataService.Instance?.GetPlayerData() : null;
            int best = song != null && p != null && p.SongData.TryGetValue(song.id, out var s) && s != null ? s.score : 0;
            // A best under the minimum becomes 0, which means no target: with a minimum of 100, 99
            // gives 0 and 100 stays 100.
            hightScore = best < minScoreForShow ? 0 : best;
        }
        ShowProgessOnGameplay();
        isInit = true;
    }

    void FetchAvatar(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        // The default stands in until the download ends, and remains if that yields no sprite.
        if (avatarDefault != null) cacheAvatar[id] = avatarDefault;
        ResourceLoaderManager.DownloadSprite(SocialPictures.AddressOf(id), sprite =>
        {
            if (IsDestroyed || sprite == null) return;
            cacheAvatar[id] = sprite;
            // The banner may have moved on to another row meanwhile, so it takes the picture only
            // if it still shows this id.
            if (progressScore != null && progressScore.currId == id) progressScore.AddAvatar(sprite);
        });
    }

    public void ShowProgessOnGameplay()
    {
        if (hightScore >= 1)
        {
            progressScore?.Init(null, null, hightScore);
            return;
        }
        var list = listPlayerRankingForAddToNotes;
        if (needAdd && indexprogress >= 0 && progressScore != null && Config.isShowProgressScoreInGame && indexprogress < list.Count)
        {
            for (int i = indexprogress; i >= 0; i--)
            {
                var r = list[i];
                // Rows without a positive score are passed over, and the cursor is moved to the
                // row actually shown.
                if (r.score <= 0) continue;
                indexprogress = i;
                progressScore.Init(r.player_id, r.player_name, r.score);
                progressScore.AddAvatar(cacheAvatar.TryGetValue(r.player_id, out var sp) ? sp : avatarDefault);
                cacheScore = r.score;
                return;
            }
        }
        // With no target left, or the banner switched off in the configuration, this also ends the
        // friend markers on tiles.
        needAdd = false;
        progressScore?.Hide();
    }

    public void UpdateProgress()
    {
        if (!isInit || !needAdd || indexprogress < 0 || progressScore == null) return;
        // Moves one target per call; a score that has passed several catches up over the following
        // calls.
        if (currentScore() >= cacheScore)
        {
            indexprogress--;
            ShowProgessOnGameplay();
        }
    }

    /// <summary>A new tap tile: it may carry the next target's marker.</summary>
    public void GetFriendToShow(NoteBase note)
    {
        int score = currentScore();
        if (!needAdd)
        {
            // With a best of 200 and a range of 10, the marker goes on the first tile that comes
            // at a score of 190 or more.
            if (hightScore > 0 && score + numScoreForShow >= hightScore)
            {
                AddMeToNotes(note);
                hightScore = 0;
            }
            return;
        }
        if (indexCheck < 0)
        {
            needAdd = false;
            return;
        }
        if (indexCheck >= listPlayerRankingForAddToNotes.Count) return;
        var target = listPlayerRankingForAddToNotes[indexCheck];
        // Out of range, the cursor stays put and the same row is tried on the next tile.
        if (score + numScoreForShow < target.score) return;
        var (_, _, me) = rows();
        // The player's own row skips the spacing test and leaves currentTilesBefore alone, so it
        // doesn't delay the friend after it.
        if (target.player_id == me)
        {
            if (target.score > minScoreForShow) AddMeToNotes(note);
            indexCheck--;
            return;
        }
        // The row is used up before the spacing test, so a friend reached too soon after the last
        // one is passed over, not postponed.
        indexCheck--;
        if (note.tileIndex < currentTilesBefore + numTilesForShow) return;
        currentTilesBefore = note.tileIndex;
        if (target.score > minScoreForShow) AddFriendToNotes(note, target.player_id);
    }

    public void AddMeToNotes(NoteBase note) => Mark(note, meScore, new Vector3(100f, 100f, 1f));

    public void AddFriendToNotes(NoteBase note, string id)
    {
        var sp = cacheAvatar.TryGetValue(id, out var s) ? s : avatarDefault;
        // The scale shrinks as the sprite grows, so pictures come out equally large: a side of 97
        // gives 150, 194 gives 75. Each axis is scaled alone, which makes oblong pictures square.
        // A missing or empty sprite takes 100 and avoids dividing by zero.
        var size = sp != null && sp.Size.X > 0 && sp.Size.Y > 0
            ? new Vector3(97f / sp.Size.X * 150f, 97f / sp.Size.Y * 150f, 1f) : new Vector3(100f, 100f, 1f);
        Mark(note, sp, size);
    }

    static void Mark(NoteBase note, Sprite? sprite, Vector3 scale)
    {
        var r = note.addAvatar;
        if (r == null) return;
        r.Sprite = sprite;
        r.Transform.LocalScale = scale;
        r.SceneObject.SetActive(true);
        r.Enabled = true;
        // Only tiles that ask for it lose their line, so that it doesn't show together with the
        // marker.
        if (note.hideLineNoteWhenBestScore && note.sptLine != null)
        {
            note.sptLine.Enabled = false;
            note.sptLine.SceneObject.SetActive(false);
        }
    }
}
