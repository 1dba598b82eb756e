using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Platform.Backend;
using Platform.Social;
using Tessera;

namespace Game.Rankings;

/// <summary>
/// Everything that ranks the player against the social network's friends: the player's own card, the friends'
/// cards from the backend, every friend's and the player's best per song, and a cached copy of it all in the
/// "LocalRankCache" file; and the global board from the backend. Backend replies are handled on the main thread;
/// a reply that comes after its run ended touches nothing.
/// </summary>
public sealed class LevelRankingService
{
    public const string CacheFile = "LocalRankCache";
    public const string PrefGlobalRanking = "GlobalRankingData2";
    public const string FriendsQuery = "me/friends?fields=id,name&limit=200";
    public const string FriendsFunction = "QueryLevelRankFriendsInParse";
    public const string GlobalFunction = "GetGlobalRanking";
    public const string PushFunction = "CheckPushFriend";

    public bool isSyncNew;
    public bool isInitial;
    public AllSongRanking infoAllSong = new();
    public OnePlayerRankingData? playerMe;
    /// <summary>The last good global board; null until one arrived.</summary>
    public GlobalRankingData? globalRankingData;
    public List<string> listFriend = new();
    public bool isSyncFinish;
    public bool debugLocal = true;
    public List<string> listFriendTester = new();

    readonly FacebookManager _social;
    int _globalSkip, _globalLimit;
    List<Action<bool>?>? _syncWaiters;

    public LevelRankingService(FacebookManager social) => _social = social ?? throw new ArgumentNullException(nameof(social));

    /// <summary>The service of this run.</summary>
    public static LevelRankingService Instance => Engine.Services.Get<LevelRankingService>();

    static PlayerDataModel? Profile => PlayerDataService.HasInstance ? PlayerDataService.Instance?.GetPlayerData() : null;
    static ParseBackend Backend => GlobalService.Backend;
    static string MyId => Profile?.FacebookId ?? "";

    /// <summary>This service is still the run's: replies of an ended run are dropped.</summary>
    bool IsCurrent => !AppLifetime.IsShuttingDown && ReferenceEquals(Engine.Services.Find<LevelRankingService>(), this);

    // ---- state ----

    public bool IsInit() => isInitial && playerMe != null;
    public bool IsSyncFinish() => isSyncFinish;
    public List<string> GetListFriends() => listFriend;
    public bool IsFacebookLogin() => debugLocal || _social.IsLogin();
    public void SetDebugLocal(bool on) => debugLocal = on;
    public void AddFriendTester(List<string>? ids) => listFriendTester = ids ?? new List<string>();
    public void GetOneSignalToken() { }
    public void GMTestManyFriend(bool on) { }

    /// <summary>Keeps a push service's ids on the card and in the profile.</summary>
    public void IdsAvailable(string userId, string pushToken)
    {
        if (playerMe != null) { playerMe.oneSignalToken = pushToken ?? ""; playerMe.oneSignalUserId = userId ?? ""; }
        if (Profile is { } p) { p.OneSignal = pushToken ?? ""; p.OneSignalUserID = userId ?? ""; }
        PlayerDataService.Instance?.Save();
    }

    // ---- start-up ----

    public void Initial()
    {
        OnLoadLocal();
        isInitial = true;
    }

    public void OnLoadLocal()
    {
        if (playerMe != null) return;
        LoadPlayerMe();
        LoadLocalFromCache();
        UpdateNewRankingData(infoAllSong.GetAllFriendByList());
    }

    /// <summary>The player's card, from the profile (its song results are the profile's own records).</summary>
    public void LoadPlayerMe()
    {
        var p = Profile;
        var me = playerMe ?? new OnePlayerRankingData();
        if (p != null)
        {
            me.id = p.FacebookId ?? "";
            me.name = p.FacebookName ?? "";
            me.level = p.Level;
            me.oneSignalToken = p.OneSignal ?? "";
            me.push_id = p.Push_id ?? "";
            me.isVip = p.IsVip > 0 ? 1 : 0;
            me.totalCrown = p.GetTotalCrown();
            me.totalStar = p.GetTotalStar();
            me.totalRanking = unchecked(me.totalCrown * 10000 + me.level * 100);
            me.rank ??= new Dictionary<int, PlayerSongModel>();
            me.rank.Clear();
            foreach (var (song, result) in p.SongData) if (result != null) me.rank[song] = result;
        }
        playerMe = me;
    }

    public void LoadLocalFromCache()
    {
        infoAllSong = ReadCache() ?? new AllSongRanking();
        var me = MyId;
        foreach (var song in infoAllSong.dicSong.Values)
        {
            song.listPlayer ??= new List<InfoPlayerInSong>();
            song.listPlayer.Sort(CompareInfoPlayerInSong.Instance);
            song.UpdateRankMe(me);
        }
    }

    static AllSongRanking? ReadCache()
    {
        var bytes = FileUtilities.LoadFile(CacheFile);
        if (bytes == null || bytes.Length == 0) return null;
        var text = FileUtilities.DecodeData(Encoding.UTF8.GetString(bytes));
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!FileUtilities.JSONSerializer.TryDeserialize<AllSongRanking>(text, out var cache) || cache == null)
        {
            Log.Warn("rankings: the friend ranking cache does not read; it is ignored until the next sync");
            return null;
        }
        var me = MyId;
        if (!string.IsNullOrEmpty(cache.ownerId) && cache.ownerId != me)
        {
            Log.Warn("rankings: the friend ranking cache belongs to another player; it is ignored");
            return null;
        }
        cache.ownerId = me;
        cache.dicSong ??= new Dictionary<int, InfoInASong>();
        foreach (var k in cache.dicSong.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) cache.dicSong.Remove(k);
        cache.dicFriend = CleanCards(cache.dicFriend, me);
        return cache;
    }

    /// <summary>The cards of a reply or a cache, each whole (missing fields as zeros), keyed by their ids; a card
    /// that names the player is no friend's.</summary>
    static Dictionary<string, OnePlayerRankingData> CleanCards(Dictionary<string, OnePlayerRankingData>? cards, string me)
    {
        var clean = new Dictionary<string, OnePlayerRankingData>(StringComparer.Ordinal);
        if (cards == null) return clean;
        foreach (var (key, card) in cards)
        {
            if (card == null) continue;
            card.Normalized();
            if (card.id.Length == 0) card.id = key ?? "";
            if (card.id.Length == 0 || card.id == me) continue;
            clean[card.id] = card;
        }
        return clean;
    }

    /// <summary>Merges the cards and the player's own into the per-song rows, then sorts every song. The player's
    /// own rows take the profile's results whole: the profile holds the player's bests, a cached row may be older.</summary>
    public void UpdateNewRankingData(List<OnePlayerRankingData> cards)
    {
        var all = new List<OnePlayerRankingData>(cards);
        if (playerMe != null) all.Add(playerMe);
        infoAllSong.lastUpdate = GameClock.Current.DeviceLocalNow.Ticks;
        infoAllSong.dicSong ??= new Dictionary<int, InfoInASong>();
        foreach (var card in all)
        {
            if (string.IsNullOrEmpty(card.id) || card.rank == null) continue;
            bool mine = ReferenceEquals(card, playerMe);
            foreach (var (songId, result) in card.rank)
            {
                if (result == null) continue;
                var row = new InfoPlayerInSong(card.id, card.name, result.crown, result.star, result.score, card.level,
                    card.oneSignalUserId, card.isVip, card.push_id, card.country);
                if (!infoAllSong.dicSong.TryGetValue(songId, out var song))
                {
                    infoAllSong.dicSong[songId] = new InfoInASong(songId, new List<InfoPlayerInSong> { row });
                    continue;
                }
                song.listPlayer ??= new List<InfoPlayerInSong>();
                var held = mine ? song.listPlayer.Find(r => r.player_id == card.id) : null;
                if (held == null) song.AddOrUpdatePlayer(row);
                else
                {
                    held.player_name = row.player_name;
                    held.crown = row.crown;
                    held.star = row.star;
                    held.score = row.score;
                    held.level = row.level;
                }
            }
        }
        RefreshRankingData();
    }

    public void RefreshRankingData()
    {
        var me = playerMe?.id ?? "";
        foreach (var song in infoAllSong.dicSong.Values)
        {
            if (song.listPlayer is not { Count: > 0 }) continue;
            song.listPlayer.Sort(CompareInfoPlayerInSong.Instance);
            song.UpdateRankMe(me);
        }
    }

    // ---- the sync ----

    /// <summary>Refreshes the friend ranking from the social network's friend list and the backend. The answer
    /// (when given) is whether the sync was stored; a sync asked while one runs waits for that one.</summary>
    public void SyncNewFromServer(Action<bool>? done)
    {
        if (_syncWaiters != null) { _syncWaiters.Add(done); return; }
        if (!_social.IsLogin())
        {
            Finish(done, false);
            return;
        }
        _syncWaiters = new List<Action<bool>?> { done };
        LoadPlayerMe();
        InitialFriendData(EndSync);
    }

    void EndSync(bool ok)
    {
        var waiters = _syncWaiters ?? new List<Action<bool>?>();
        _syncWaiters = null;
        foreach (var w in waiters) Finish(w, ok);
    }

    static void Finish(Action<bool>? done, bool ok)
    {
        if (done == null) return;
        try { done(ok); }
        catch (Exception e) { Log.Exception(e, "friend sync answer"); }
    }

    /// <summary>The friend list from the social network, then the friends' cards from the backend.</summary>
    public void InitialFriendData(Action<bool> done)
    {
        _social.Sdk.API(FriendsQuery, HttpMethod.Get, r =>
        {
            if (!IsCurrent) return;
            listFriend = new List<string>();
            if (r == null || r.Cancelled || !string.IsNullOrEmpty(r.Error))
            {
                Log.Warn("rankings: the friend list did not come (" + (r?.Error ?? "cancelled") + ")");
                done(false);
                return;
            }
            if (!FileUtilities.JSONSerializer.TryDeserialize<FBFriendQuery>(r.RawResult, out var page) || page == null)
            {
                Log.Warn("rankings: the friend list does not read");
                done(false);
                return;
            }
            foreach (var f in page.data ?? new List<FBFriend>())
                if (!string.IsNullOrEmpty(f?.id)) listFriend.Add(f.id);
            QueryLevelRankFriendsInParse(listFriend, done);
        });
    }

    /// <summary>The friends' cards (and the testers') from the backend. An unreadable reply keeps the ranking as it
    /// was and answers false.</summary>
    public void QueryLevelRankFriendsInParse(List<string> friendIds, Action<bool> done)
    {
        foreach (var t in listFriendTester) if (!friendIds.Contains(t)) friendIds.Add(t);
        var ids = new JsonArray(friendIds.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());
        Backend.CallFunction(FriendsFunction, new JsonObject { ["friends_id"] = ids }, r =>
        {
            bool failed = !r.Ok;
            var value = r.Value;
            var error = r.Error;
            DoOnMainThread.instans.QueueOnMainThread(() =>
            {
                if (!IsCurrent) return;
                if (failed)
                {
                    Log.Warn("rankings: " + FriendsFunction + " failed (" + error?.Code + ")");
                    done(false);
                    return;
                }
                if (value == null || !FileUtilities.JSONSerializer.TryDeserialize<CloudFriendDataResult>(value.ToJsonString(), out var reply) || reply == null)
                {
                    Log.Warn("rankings: the friends' cards do not read; the ranking stays as it was");
                    done(false);
                    return;
                }
                var me = MyId;
                infoAllSong = new AllSongRanking { ownerId = me, dicFriend = CleanCards(reply.data, me) };
                UpdateNewRankingData(infoAllSong.GetAllFriendByList());
                FinishParseUpdate();
                done(true);
            });
        });
    }

    public void FinishParseUpdate()
    {
        infoAllSong.lastUpdate = GameClock.Current.DeviceLocalNow.Ticks;
        SaveToLocal();
        isSyncNew = true;
        MessageBus.Annouce(new Message(MessageBusType.FinishSyncLevelRanking));
        GlobalService.SetProgressLoginFB(2);
        isSyncFinish = true;
    }

    public void SaveToLocal()
    {
        var text = FileUtilities.EncodeData(FileUtilities.JSONSerializer.Serialize(infoAllSong));
        if (FileUtilities.SaveFile(Encoding.UTF8.GetBytes(text), CacheFile) == null) Log.Warn("rankings: the friend ranking cache was not written");
    }

    // ---- a result ----

    /// <summary>The player's 0-based place in the song's friend rows; -1 when the song has none.</summary>
    public int GetRankMeBySong(int songId) =>
        infoAllSong.dicSong != null && infoAllSong.dicSong.TryGetValue(songId, out var s) && s != null ? s.rankMe : -1;

    /// <summary>The friend just passed in the song: the row below the player's new place, when the place improved
    /// or the player entered the song's rows.</summary>
    public InfoPlayerInSong? GetYouBeatPlayerBySong(int songId)
    {
        if (infoAllSong.dicSong == null || !infoAllSong.dicSong.TryGetValue(songId, out var s) || s?.listPlayer == null) return null;
        bool passed = s.rankMe < s.rankMeOld || (s.rankMeOld < 0 && s.rankMe >= 0);
        return passed && s.rankMe + 1 >= 0 && s.rankMe + 1 < s.listPlayer.Count ? s.listPlayer[s.rankMe + 1] : null;
    }

    /// <summary>Records a new result of the player; the friends passed on the overall board are announced with
    /// <see cref="MessageBusType.OnDefeatedFriends"/> (their push ids, from the new place down).</summary>
    public void AddorUpdateMeScore(int songId, int crown, int star, int score)
    {
        var me = MyId;
        bool token = _social.HasAccessToken;
        int before = token ? PlaceOf(me, out _) : -1;
        if (!isInitial || infoAllSong == null || playerMe == null) return;
        var row = new InfoPlayerInSong(playerMe.id, playerMe.name, crown, star, score, playerMe.level, playerMe.oneSignalUserId,
            playerMe.isVip, playerMe.push_id, playerMe.country);
        if (infoAllSong.AddorUpdateMeScore(songId, row) && Profile is { } p)
        {
            playerMe.totalCrown = p.GetTotalCrown();
            playerMe.totalStar = p.GetTotalStar();
            playerMe.totalRanking = unchecked(playerMe.totalCrown * 10000 + playerMe.level * 100);
        }
        if (!token) return;
        int after = PlaceOf(me, out var board, raiseLevel: true);
        if (before < 0 || after < 0 || after >= before) return;
        var passed = new List<string>();
        for (int i = after + 1; i <= before && i < board.Count; i++)
            if (!string.IsNullOrEmpty(board[i].push_id)) passed.Add(board[i].push_id);
        if (passed.Count > 0) MessageBus.Annouce(new Message(MessageBusType.OnDefeatedFriends, passed));
    }

    /// <summary>The player's 0-based place on the passed-friend order of the overall board; -1 when not on it.</summary>
    int PlaceOf(string me, out List<OnePlayerRankingData> board, bool raiseLevel = false)
    {
        board = infoAllSong?.GetDescFriendList() ?? new List<OnePlayerRankingData>();
        if (string.IsNullOrEmpty(me)) return -1;
        if (raiseLevel && board.Find(c => c.id == me) is { } card && Profile is { } p) card.level = p.Level;
        board.Sort(OnePlayerRankingComparer.Instance);
        return board.FindIndex(c => c.id == me);
    }

    // ---- the global board ----

    /// <summary>Asks the backend whether the player may challenge <paramref name="friendId"/> by a push message.
    /// The answer comes on the main thread: the reply, or null when the call failed or its reply does not read as
    /// one (logged).</summary>
    public void CheckPushFriend(string friendId, Action<ResultRequestPush?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Backend.CallFunction(PushFunction, new JsonObject { ["facebook_id"] = friendId ?? "" }, r =>
        {
            bool failed = !r.Ok;
            var value = r.Value;
            var error = r.Error;
            DoOnMainThread.instans.QueueOnMainThread(() =>
            {
                if (!IsCurrent) return;
                ResultRequestPush? reply = null;
                if (failed) Log.Warn("rankings: " + PushFunction + " failed (" + error?.Code + ")");
                else if (value != null) reply = ReadPushReply(value);
                try { done(reply); }
                catch (Exception e) { Log.Exception(e, "push check answer"); }
            });
        });
    }

    /// <summary>A push check's reply; null (logged) when it is not an object with a whole result code.</summary>
    public static ResultRequestPush? ReadPushReply(JsonNode value)
    {
        if (value is JsonObject o && o["result_code"] is JsonValue code && code.TryGetValue<int>(out var c))
            return new ResultRequestPush { result_code = c, extra = o["extra"] is JsonValue x && x.TryGetValue<string>(out var e) ? e : "" };
        FileLog.Error("push_notification", "JSONSerializer  error");
        return null;
    }

    /// <summary>The global board. A held board answers at once when no refresh is asked and the request is for the
    /// same skip index and no more rows than it was fetched for; otherwise the backend is asked and the answer (on
    /// the main thread) is the board, or null. With no board held, a failed request answers the last stored one.</summary>
    public void GetGlobalRankingData(bool refresh, int limit, int skipIndex, Action<GlobalRankingData?>? callback)
    {
        if (!refresh && globalRankingData != null && skipIndex == _globalSkip && limit <= _globalLimit)
        {
            callback?.Invoke(globalRankingData);
            return;
        }
        var p = Profile;
        var args = new JsonObject
        {
            ["skip_index"] = skipIndex,
            ["limit"] = limit,
            ["user_id"] = p?.FacebookId ?? "",
            ["total_ranking"] = p?.GetTotalRanking() ?? 0,
        };
        Backend.CallFunction(GlobalFunction, args, r =>
        {
            bool failed = !r.Ok;
            var value = r.Value;
            DoOnMainThread.instans.QueueOnMainThread(() =>
            {
                if (!IsCurrent) return;
                GlobalRankingData? board = null;
                if (!failed && value is JsonObject o) board = ReadBoard(o);
                if (board != null && board.result_code == 1)
                {
                    Prefs.SetString(PrefGlobalRanking, value!.ToJsonString());
                    globalRankingData = board;
                    _globalSkip = skipIndex;
                    _globalLimit = limit;
                }
                else
                {
                    if (failed) Log.Warn("rankings: " + GlobalFunction + " failed (" + r.Error?.Code + ")");
                    board = globalRankingData == null && failed ? StoredBoard() : null;
                }
                try { callback?.Invoke(board); }
                catch (Exception e) { Log.Exception(e, "global ranking answer"); }
            });
        });
    }

    /// <summary>The board last stored, or null.</summary>
    public static GlobalRankingData? StoredBoard()
    {
        var text = Prefs.GetString(PrefGlobalRanking, "");
        if (text.Length == 0) return null;
        try { return JsonNode.Parse(text) is JsonObject o ? ReadBoard(o) : null; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>A board from a reply: its top-level fields, and each row that reads, in reply order; a reply
    /// without a row list has none (null).</summary>
    public static GlobalRankingData? ReadBoard(JsonObject reply)
    {
        var top = new JsonObject();
        foreach (var (k, v) in reply) if (k != "data") top[k] = v?.DeepClone();
        if (!FileUtilities.JSONSerializer.TryDeserialize<GlobalRankingData>(top.ToJsonString(), out var board) || board == null) return null;
        if (reply["data"] is JsonArray rows)
        {
            board.data = new List<GlobalRankingPlayer>();
            foreach (var row in rows)
            {
                if (row is not JsonObject) continue;
                if (FileUtilities.JSONSerializer.TryDeserialize<GlobalRankingPlayer>(row.ToJsonString(), out var player) && player != null)
                {
                    player.user_id ??= "";
                    player.user_name ??= "";
                    player.country ??= "";
                    board.data.Add(player);
                }
            }
        }
        else board.data = null;
        return board;
    }
}
