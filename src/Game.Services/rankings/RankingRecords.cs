using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Game.PlayerData;
using Tessera;

namespace Game.Rankings;

// The friend ranking as it is held, cached and exchanged with the backend. Plain records: the JSON serializer
// reads and writes them by their field names, so a field's name is the backend's (or the cache file's) key.

/// <summary>What both tabs of the global board list: a friend's card or a global row.</summary>
public class DataRanking;

/// <summary>A player's ranking card: totals, push identities and the best result per song.</summary>
public sealed class OnePlayerRankingData : DataRanking
{
    public string id = "";
    public string name = "";
    public int level;
    public int totalStar;
    public int totalCrown;
    public int isVip;
    /// <summary>Crowns × 10000 + level × 100, as whoever filled the card computed it.</summary>
    public long totalRanking;
    public string oneSignalToken = "";
    public string oneSignalUserId = "";
    public string push_id = "";
    public string country = "";
    public Dictionary<int, PlayerSongModel> rank = new();

    public OnePlayerRankingData() { }

    /// <summary>Missing texts read as empty and a missing result list as none, so a short card ranks as zeros.</summary>
    public OnePlayerRankingData Normalized()
    {
        id ??= "";
        name ??= "";
        oneSignalToken ??= "";
        oneSignalUserId ??= "";
        push_id ??= "";
        country ??= "";
        rank ??= new Dictionary<int, PlayerSongModel>();
        foreach (var k in rank.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) rank.Remove(k);
        return this;
    }

    public OnePlayerRankingData(string id, string name, int level, int totalCrown, int totalStar, long totalRanking,
        Dictionary<int, PlayerSongModel>? rank, string oneSignalToken, string oneSignalUserId, string push_id)
    {
        this.id = id;
        this.name = name;
        this.level = level;
        this.totalCrown = totalCrown;
        this.totalStar = totalStar;
        this.totalRanking = totalRanking;
        this.rank = rank ?? new Dictionary<int, PlayerSongModel>();
        this.oneSignalToken = oneSignalToken;
        this.oneSignalUserId = oneSignalUserId;
        this.push_id = push_id;
    }
}

/// <summary>One player's best result in one song.</summary>
public sealed class InfoPlayerInSong
{
    public string player_id = "";
    public string player_name = "";
    public int star;
    public int crown;
    public int score;
    public int level;
    public int isVip;
    /// <summary>The player's push user id.</summary>
    public string oneSignalID = "";
    public string push_id = "";
    public string country = "";

    public InfoPlayerInSong() { }

    // crown comes before star here, after it in the fields
    public InfoPlayerInSong(string id, string name, int crown, int star, int score, int level, string pushUserId, int isVip, string pushId, string country)
    {
        player_id = id ?? "";
        player_name = name ?? "";
        this.crown = crown;
        this.star = star;
        this.score = score;
        this.level = level;
        oneSignalID = pushUserId ?? "";
        this.isVip = isVip;
        push_id = pushId ?? "";
        this.country = country ?? "";
    }
}

/// <summary>The rows of one song, kept sorted best first, and the player's place among them.</summary>
public sealed class InfoInASong
{
    public int songId;
    /// <summary>The player's 0-based index in <see cref="listPlayer"/>; -1 without a row.</summary>
    public int rankMe;
    /// <summary><see cref="rankMe"/> before the player's last result was recorded.</summary>
    public int rankMeOld;
    public List<InfoPlayerInSong> listPlayer = new();

    public InfoInASong() { }

    public InfoInASong(int songId, List<InfoPlayerInSong> list)
    {
        this.songId = songId;
        listPlayer = list;
    }

    /// <summary>Adds a player's row, or takes its name, crowns and stars into the row the player has (its score
    /// stays). The list is not sorted again here.</summary>
    public void AddOrUpdatePlayer(InfoPlayerInSong? row)
    {
        if (row == null || listPlayer == null) return;
        var found = listPlayer.Find(r => r.player_id == row.player_id);
        if (found == null) { listPlayer.Add(row); return; }
        found.player_name = row.player_name;
        found.crown = row.crown;
        found.star = row.star;
    }

    /// <summary>Records the player's new result: a better crown count brings its stars along, then better stars and
    /// a better score are each taken. True when the row changed (the list is then sorted again).</summary>
    public bool AddorUpdateMeScore(InfoPlayerInSong infoMe)
    {
        ArgumentNullException.ThrowIfNull(infoMe);
        listPlayer ??= new List<InfoPlayerInSong>();
        bool changed = false;
        var row = listPlayer.Find(r => r.player_id == infoMe.player_id);
        if (row == null)
        {
            listPlayer.Add(infoMe);
            changed = true;
        }
        else
        {
            if (row.crown < infoMe.crown) { row.crown = infoMe.crown; row.star = infoMe.star; changed = true; }
            if (row.star < infoMe.star) { row.star = infoMe.star; changed = true; }
            if (row.score < infoMe.score) { row.score = infoMe.score; changed = true; }
        }
        rankMeOld = rankMe;
        if (changed)
        {
            listPlayer.Sort(CompareInfoPlayerInSong.Instance);
            UpdateRankMe(infoMe.player_id);
        }
        return changed;
    }

    public void UpdateRankMe(string? playerId) => rankMe = listPlayer?.FindIndex(r => r.player_id == (playerId ?? "")) ?? -1;
}

/// <summary>The whole friend ranking: every song's rows and the friends' cards, and whose ranking it is.</summary>
public sealed class AllSongRanking
{
    /// <summary>Time of the last merge or sync, local ticks.</summary>
    public long lastUpdate;
    public Dictionary<int, InfoInASong> dicSong = new();
    public Dictionary<string, OnePlayerRankingData> dicFriend = new();
    /// <summary>The social id of the player whose friends these are; empty for a cache written before it was kept
    /// (read as the current player's).</summary>
    public string ownerId = "";

    static LevelRankingService? Service => Engine.Services.Find<LevelRankingService>();

    /// <summary>The song's rows, sorted; a new list (not kept) when the song has none.</summary>
    public List<InfoPlayerInSong> GetListPlayerBySongId(int songId)
    {
        if (dicSong == null || !dicSong.TryGetValue(songId, out var song) || song?.listPlayer == null) return new List<InfoPlayerInSong>();
        song.listPlayer.Sort(CompareInfoPlayerInSong.Instance);
        return song.listPlayer;
    }

    public Dictionary<string, OnePlayerRankingData> GetAllFriend() => dicFriend ??= new Dictionary<string, OnePlayerRankingData>();

    public List<OnePlayerRankingData> GetAllFriendByList() => GetAllFriend().Values.Where(c => c != null).ToList();

    /// <summary>The friends' overall board: every friend's card and the player's own, best first.</summary>
    public List<OnePlayerRankingData> GetDescFriendList()
    {
        var list = GetAllFriendByList();
        if (Service is { } s && s.IsInit() && s.playerMe != null) list.Add(s.playerMe);
        list.Sort(OnePlayerRankingComparerRank.Instance);
        return list;
    }

    /// <summary>The player's 1-based place on the friends' overall board; -1 when not on it.</summary>
    public int GetMeRankInFriendLeaderBoard()
    {
        var me = Service?.playerMe?.id;
        if (string.IsNullOrEmpty(me)) return -1;
        var list = GetDescFriendList();
        int i = list.FindIndex(c => c.id == me);
        return i < 0 ? -1 : i + 1;
    }

    /// <summary>The card at a 1-based place of the friends' overall board, or null.</summary>
    public OnePlayerRankingData? GetFriendInIndexRank(int place)
    {
        var list = GetDescFriendList();
        return place < 1 || place > list.Count ? null : list[place - 1];
    }

    /// <summary>Records the player's new result in a song; true when it changed the song's rows.</summary>
    public bool AddorUpdateMeScore(int songId, InfoPlayerInSong infoMe)
    {
        dicSong ??= new Dictionary<int, InfoInASong>();
        if (!dicSong.TryGetValue(songId, out var song) || song == null)
        {
            dicSong[songId] = new InfoInASong(songId, new List<InfoPlayerInSong> { infoMe });
            return true;
        }
        return song.AddorUpdateMeScore(infoMe);
    }
}

/// <summary>The backend's friend-ranking reply.</summary>
public sealed class CloudFriendDataResult
{
    public int result_code;
    public string extra = "";
    public Dictionary<string, OnePlayerRankingData> data = new();
    public long server_time;
}

/// <summary>The global board's reply ("GetGlobalRanking"): its rows best first and the player's place.</summary>
public sealed class GlobalRankingData
{
    /// <summary>Null when the reply had no list (the board then says so differently from an empty one).</summary>
    public List<GlobalRankingPlayer>? data;
    public string extra = "";
    /// <summary>The player's place on the whole board; it may lie beyond the rows returned.</summary>
    public int index_me;
    public int result_code;
    public long server_time;
}

/// <summary>One row of the global board.</summary>
public sealed class GlobalRankingPlayer : DataRanking
{
    public int level;
    public long total_ranking;
    public int total_crown;
    public long total_star;
    public string user_id = "";
    public string user_name = "";
    public string country = "";
    public int isVip;
}

/// <summary>A song's global board ("GetEachSongRanking").</summary>
public sealed class SongRankingGlobal
{
    public int result_code;
    public int index_me;
    public List<UserGlobalBySong>? data;
}

/// <summary>One row of a song's global board.</summary>
public sealed class UserGlobalBySong
{
    public string facebook_id = "";
    public string facebook_name = "";
    public int level;
    public int score;
    public int rank;
    public int isVip;
    public string country = "";
}

/// <summary>The top-players reply of the older leader-board queries.</summary>
public sealed class TopQuery
{
    public List<UserCollectGrownModel> data = new();
}

/// <summary>A player on the older crown boards.</summary>
public sealed class UserCollectGrownModel
{
    public string fbId = "";
    public string userName = "";
    public int totalGrown;
    public int totalStar;
    public string linlAvatar = "";
    public string country = "";
    [System.Text.Json.Serialization.JsonIgnore] public Sprite? avatar;
}

/// <summary>A score-list entry's player.</summary>
public sealed class UserScoreInfo
{
    public string name = "";
    public long id;
}

/// <summary>A score-list entry.</summary>
public sealed class UserScoreElement
{
    public UserScoreInfo user = new();
    public int score;
}

/// <summary>The older score list's holder.</summary>
public sealed class AllUserScore
{
    public List<UserScoreElement> data = new();
}

// ---- orderings: negative when the first goes first ----

/// <summary>A song's rows: crowns, stars, score (each larger first), then the name; names compare in the invariant
/// culture, so the order is the same on every machine.</summary>
public sealed class CompareInfoPlayerInSong : IComparer<InfoPlayerInSong>
{
    public static readonly CompareInfoPlayerInSong Instance = new();

    public int Compare(InfoPlayerInSong? x, InfoPlayerInSong? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return 1;
        if (y == null) return -1;
        int c = y.crown.CompareTo(x.crown);
        if (c != 0) return c;
        c = y.star.CompareTo(x.star);
        if (c != 0) return c;
        c = y.score.CompareTo(x.score);
        if (c != 0) return c;
        return string.Compare(x.player_name, y.player_name, CultureInfo.InvariantCulture, CompareOptions.None);
    }
}

/// <summary>Rows by score, lower first (the friends' markers in play).</summary>
public sealed class CompareScoreInfoPlayerInSong : IComparer<InfoPlayerInSong>
{
    public static readonly CompareScoreInfoPlayerInSong Instance = new();

    public int Compare(InfoPlayerInSong? x, InfoPlayerInSong? y) => (x?.score ?? 0).CompareTo(y?.score ?? 0);
}

/// <summary>Cards by crowns × 10000 + level × 100, larger first: the friends tab of the global board and the
/// places the passed friends are found by.</summary>
public sealed class OnePlayerRankingComparer : IComparer<OnePlayerRankingData>
{
    public static readonly OnePlayerRankingComparer Instance = new();

    public static int GetSum(OnePlayerRankingData c) => unchecked(c.totalCrown * 10000 + c.level * 100);

    public int Compare(OnePlayerRankingData? x, OnePlayerRankingData? y) => (y == null ? 0 : GetSum(y)).CompareTo(x == null ? 0 : GetSum(x));
}

/// <summary>Cards by level × 100 + crowns × 10000 + stars, larger first: the friends' overall board and its places.</summary>
public sealed class OnePlayerRankingComparerRank : IComparer<OnePlayerRankingData>
{
    public static readonly OnePlayerRankingComparerRank Instance = new();

    public static int GetSum(OnePlayerRankingData c) => unchecked(c.level * 100 + c.totalCrown * 10000 + c.totalStar);

    public int Compare(OnePlayerRankingData? x, OnePlayerRankingData? y) => (y == null ? 0 : GetSum(y)).CompareTo(x == null ? 0 : GetSum(x));
}

/// <summary>Cards by their ranking total, larger first.</summary>
public sealed class CompareOnePlayerRankingData : IComparer<OnePlayerRankingData>
{
    public static readonly CompareOnePlayerRankingData Instance = new();

    public int Compare(OnePlayerRankingData? x, OnePlayerRankingData? y) => (y?.totalRanking ?? 0).CompareTo(x?.totalRanking ?? 0);
}

/// <summary>Global rows by crowns × 10000 + level × 100, larger first (the older board sorts with it).</summary>
public sealed class GlobalRankingComparer : IComparer<GlobalRankingPlayer>
{
    public static readonly GlobalRankingComparer Instance = new();

    static int Key(GlobalRankingPlayer? p) => p == null ? 0 : unchecked(p.total_crown * 10000 + p.level * 100);

    public int Compare(GlobalRankingPlayer? x, GlobalRankingPlayer? y) => Key(y).CompareTo(Key(x));
}

/// <summary>The older crown boards: crowns × 10000 + stars, larger first.</summary>
public sealed class UserCollectComparer : IComparer<UserCollectGrownModel>
{
    public static readonly UserCollectComparer Instance = new();

    static int Key(UserCollectGrownModel? p) => p == null ? 0 : unchecked(p.totalGrown * 10000 + p.totalStar);

    public int Compare(UserCollectGrownModel? x, UserCollectGrownModel? y) => Key(y).CompareTo(Key(x));
}

/// <summary>Score-list entries by score, larger first.</summary>
public sealed class CustomSortScore : IComparer<UserScoreElement>
{
    public static readonly CustomSortScore Instance = new();

    public int Compare(UserScoreElement? x, UserScoreElement? y) => (y?.score ?? 0).CompareTo(x?.score ?? 0);
}
