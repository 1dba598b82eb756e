using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Platform.Recommendation;
using Tessera;

namespace Game.Recommendations;

/// <summary>What the recommendation client reads of the player.</summary>
public interface IRecommendationPlayer
{
    /// <summary>The player's option of the recommendation test; below 0 outside it.</summary>
    int Option { get; }
    bool OwnsRemoveAds { get; }
    bool HoldsVip { get; }
    bool IsFacebookLoggedIn { get; }
    /// <summary>The fan-page clicks that count as liking the page (the game configuration's).</summary>
    int FanpageClicksNeeded { get; }
}

/// <summary>The player as the game knows it: the option the composition reads from the A/B engine, the profile's
/// purchases and login.</summary>
public sealed class GameRecommendationPlayer(Func<int> option) : IRecommendationPlayer
{
    static PlayerDataService? Profile => PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
    public int Option => option();
    public bool OwnsRemoveAds => Profile?.GetRemoveAdsNoLimmit() ?? false;
    public bool HoldsVip => Profile?.GetVipPass() ?? false;
    public bool IsFacebookLoggedIn => Profile?.IsLoginedFacebook() ?? false;
    public int FanpageClicksNeeded => ConfigManager.Instance.GameConfigs.fanpageClick;
}

/// <summary>The reply of the model endpoint; only the scores of its output are used.</summary>
public sealed class EmloServerData
{
    public Outputs? outputs { get; set; }
    public ModelSpec? modelSpec { get; set; }

    public sealed class Outputs { public Output? output { get; set; } }
    public sealed class Output
    {
        public string? dtype { get; set; }
        public List<float>? floatVal { get; set; }
        public TensorShape? tensorShape { get; set; }
    }
    public sealed class TensorShape { public List<Dim>? dim { get; set; } }
    public sealed class Dim { public string? size { get; set; } }
    public sealed class ModelSpec
    {
        public string? version { get; set; }
        public string? name { get; set; }
        public string? signatureName { get; set; }
    }
}

/// <summary>
/// The result screen's recommendation client: keeps the player's feature record (counted from the analytics events
/// once a 24-hour gate on the game's clock has opened), sends it to the model endpoint, caches the three items the
/// model ranks highest, and answers the result screen which three buttons to show by the player's option of the
/// test: the model's (0), a random order kept per player (1), a new random order under the gate (2) or always (3).
/// Main thread only; the request's reply comes back through the main-thread queue.
/// </summary>
public sealed class EMLOAnalytics : Game.Analytics.IRecommendationCounters
{
    public const string EMLO_DATA_LOCAL = "EMLO_DATA_LOCAL";
    public const string TIME_LEFT_FOR_EMLO = "TIME_LEFT_FOR_EMLO";
    public const string EMLO_DATA_SERVER = "EMLO_DATA_SERVER";
    public const string EMLO_IS_BATTLE_MODE_PLAY = "EMLO_IS_BATTLE_MODE_PLAY";
    public const string EMLO_IS_LEADERBOARD_SONG_CLICK = "EMLO_IS_LEADERBOARD_SONG_CLICK";
    public const string ListCacheData = "EMLO_CACHE_LIST";
    public const string GROUP_2_DATA = "EMLO_GROUP_2_DATA";
    public const string LIKE_FANPAGE = "LIKE_FANPAGE_TS3";
    public const int FB_LOGIN_INDEX = 0;
    public const int REMOVE_ADS_INDEX = 1;
    public const int Leadboard_INDEX = 4;
    public const int VIPPASS_INDEX = 5;
    const string Tag = LogV2Type.EMLO;

    readonly IRecommendationPlayer _player;
    readonly Func<DateTime> _utcNow;
    readonly Random _random;
    readonly Action<string, Action<string?>> _post;
    readonly string _file;
    readonly EmloHelper helper;
    EMLOModel? emloModel;
    bool _loaded;

    /// <summary>The last parsed reply.</summary>
    public EmloServerData? emloServerData { get; private set; }
    /// <summary>The current choice of three items.</summary>
    public List<int> indexTop3Item { get; private set; } = [0, 1, 2];
    Action<List<int>?>? result;

    /// <param name="post">Sends the record's JSON and answers the reply's text, or none (the signed POST).</param>
    /// <param name="utcNow">The game's clock.</param>
    /// <param name="dataFolder">Where the record's file is kept (the data folder).</param>
    public EMLOAnalytics(IRecommendationPlayer player, Action<string, Action<string?>> post, Func<DateTime> utcNow, Random random, string dataFolder)
    {
        _player = player;
        _post = post;
        _utcNow = utcNow;
        _random = random;
        _file = Path.Combine(dataFolder, EMLO_DATA_LOCAL);
        helper = new EmloHelper(utcNow());
    }

    /// <summary>The feature record: none outside the test; read from its file on first use.</summary>
    public EMLOModel? EmloModel
    {
        get
        {
            if (_player.Option < 0) return null;
            if (!_loaded)
            {
                _loaded = true;
                emloModel = Load();
            }
            return emloModel;
        }
    }

    EMLOModel Load()
    {
        byte[]? bytes;
        try { bytes = File.Exists(_file) ? File.ReadAllBytes(_file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = []; }
        if (bytes == null) return new EMLOModel();
        var model = bytes.Length > 0 ? EMLOModel.FromJson(System.Text.Encoding.UTF8.GetString(bytes)) : null;
        if (model != null) return model;
        // an empty or unreadable record is kept aside, and counting starts again from a zero record
        try { File.Move(_file, _file + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        LogV2.LogWarning(Tag, "the saved record does not read; it is kept as " + EMLO_DATA_LOCAL + ".bad and counting starts again");
        return new EMLOModel();
    }

    long NowSeconds => new DateTimeOffset(DateTime.SpecifyKind(_utcNow(), DateTimeKind.Utc)).ToUnixTimeSeconds();

    /// <summary>Whole hours since the gate was first checked (the first check starts the count).</summary>
    public long CheckTimePass()
    {
        long now = NowSeconds;
        if (!Prefs.HasKey(TIME_LEFT_FOR_EMLO))
        {
            Prefs.SetString(TIME_LEFT_FOR_EMLO, now.ToString(CultureInfo.InvariantCulture));
            Prefs.Save();
        }
        long first = long.TryParse(Prefs.GetString(TIME_LEFT_FOR_EMLO, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : now;
        return (now - first) / 3600;
    }

    /// <summary>Counting, engagement time and the model's requests begin 24 hours after the first check.</summary>
    public bool isEmloEnable() => EmloModel != null && CheckTimePass() > 23;

    /// <summary>Chooses the three buttons by the player's option; see the class remarks. A player outside the
    /// test gets no answer at all.</summary>
    public void GetData(Action<List<int>?> callback)
    {
        result = callback;
        int option = _player.Option;
        switch (option)
        {
            case < 0: return;
            case 0:
                if (isEmloEnable()) SendData();
                callback(isEmloEnable() ? CachedList() : null);
                return;
            case 1:
                callback(isEmloEnable() ? SavedOrder() : null);
                return;
            case 2:
                callback(isEmloEnable() ? NewRandomOrder(save: false) : null);
                return;
            case 3:
                callback(NewRandomOrder(save: false));
                return;
            default:
                if (!isEmloEnable()) callback(null);
                return;
        }
    }

    static List<int>? CachedList()
    {
        var text = Prefs.GetString(ListCacheData, "");
        if (text.Length == 0) return null;
        var list = new List<int>();
        foreach (var part in text.Split('_'))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return null;
            list.Add(i);
        }
        return list;
    }

    List<int> SavedOrder()
    {
        var saved = Prefs.GetString(GROUP_2_DATA, "");
        if (saved.Length == 0
            || (_player.OwnsRemoveAds && saved.Contains('1'))
            || (_player.HoldsVip && saved.Contains('5')))
            return NewRandomOrder(save: true);
        var parts = saved.Split('-');
        if (parts.Length < 3)
        {
            LogV2.Log(Tag, "listEmloDataStr null or empty");
            return indexTop3Item;
        }
        var list = new List<int>();
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            {
                LogV2.Log(Tag, "TryParse listEmloDataStr error");
                return indexTop3Item = [0, 1, 2];
            }
            list.Add(i);
        }
        return indexTop3Item = list;
    }

    /// <summary>Three of the items 0, 1, 2, 3 and 5 in a new random order, without the ones the player's purchases
    /// make pointless; for option 1 saved for the next screens.</summary>
    public List<int> NewRandomOrder(bool save)
    {
        var items = new List<int> { 0, 1, 2, 3, 5 };
        if (_player.OwnsRemoveAds) items.Remove(REMOVE_ADS_INDEX);
        if (_player.HoldsVip) items.Remove(VIPPASS_INDEX);
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
        var choice = new List<int>(indexTop3Item);
        while (choice.Count < 3) choice.Add(0);
        for (int i = 0; i < 3; i++) choice[i] = items[i];
        indexTop3Item = choice;
        if (save)
        {
            Prefs.SetString(GROUP_2_DATA, string.Join("-", choice.Take(3)));
            Prefs.Save();
        }
        return choice;
    }

    /// <summary>Adds the engagement time, refreshes the flags and sends the record; the reply fills the cache for
    /// the next screens.</summary>
    public void SendData()
    {
        var model = EmloModel;
        if (model == null) return;
        Engage(model);
        model.is_FB_login_all = _player.IsFacebookLoggedIn ? 1 : 0;
        model.is_RemoveAds_Purchased = _player.OwnsRemoveAds ? 1 : 0;
        model.is_Battle_Mode_play = Prefs.GetInt(EMLO_IS_BATTLE_MODE_PLAY, 0) > 0 ? 1 : 0;
        model.is_LeadboardSong_click = Prefs.GetInt(EMLO_IS_LEADERBOARD_SONG_CLICK, 0) > 0 ? 1 : 0;
        model.is_Vippass_purchased = 0;
        model.is_LikeFanpage = Prefs.GetInt(LIKE_FANPAGE, -1) >= _player.FanpageClicksNeeded ? 1 : 0;
        var json = model.ToJson();
        LogV2.Log(Tag, " SendData to server " + json);
        _post(json, OnCompleteGetDataAws);
    }

    void Engage(EMLOModel model)
    {
        if (!isEmloEnable()) return;
        var now = _utcNow();
        model.sum_engagement_time_sec += (int)Math.Max(0, (now - helper.timeStart).TotalSeconds);
        helper.timeStart = now;
    }

    /// <summary>The model's reply: its six scores make the new choice and the cached list. A reply that is not
    /// the reply record, has fewer than six scores or a score that is not a number changes nothing.</summary>
    public void OnCompleteGetDataAws(string? reply)
    {
        LogV2.Log(Tag, " OnCompleteGetDataAws data " + reply);
        if (string.IsNullOrEmpty(reply)) return;
        if (reply.Length > ModelEndpointClient.MaxReplyBytes) { LogV2.LogWarning(Tag, "the model's reply is too long; the cached list stays"); return; }
        EmloServerData? data;
        try { data = JsonSerializer.Deserialize<EmloServerData>(reply); }
        catch (JsonException) { LogV2.LogWarning(Tag, "the model's reply does not read; the cached list stays"); return; }
        if (data == null) return;
        var scores = data.outputs?.output?.floatVal;
        if (scores == null)
        {
            emloServerData = data;
            Prefs.SetString(EMLO_DATA_SERVER, reply);
            return;
        }
        if (scores.Count < 6) { LogV2.LogWarning(Tag, $"the model answered {scores.Count} scores, not 6; the cached list stays"); return; }
        emloServerData = data;
        Prefs.SetString(EMLO_DATA_SERVER, reply);
        indexTop3Item = GetIndexTop3(scores, _player.OwnsRemoveAds, _player.HoldsVip);
        Prefs.SetString(ListCacheData, string.Join("_", indexTop3Item));
        Prefs.Save();
    }

    /// <summary>The three items the scores rank highest: of items 0 and 4 (the same role) only the higher stays
    /// (4 on a tie); remove ads and the VIP pass leave when the player has them; equal scores keep item order.</summary>
    public static List<int> GetIndexTop3(IReadOnlyList<float> scores, bool ownsRemoveAds, bool holdsVip)
    {
        var items = Enumerable.Range(0, Math.Min(6, scores.Count)).ToList();
        if (scores.Count > Leadboard_INDEX)
            items.Remove(scores[FB_LOGIN_INDEX] > scores[Leadboard_INDEX] ? Leadboard_INDEX : FB_LOGIN_INDEX);
        if (ownsRemoveAds) items.Remove(REMOVE_ADS_INDEX);
        if (holdsVip) items.Remove(VIPPASS_INDEX);
        return items.OrderByDescending(i => scores[i]).ThenBy(i => i).Take(3).ToList();
    }

    /// <summary>Counts one analytics event into the record, once the gate is open. Errors are logged once and
    /// otherwise ignored.</summary>
    public void CountEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        try
        {
            var model = EmloModel;
            if (model == null || !isEmloEnable()) return;
            var counter = EmloHelper.CounterName(name, parameters);
            if (EmloHelper.Counter(counter) is not { } field) return;
            int value = (int)field.GetValue(model)! + 1;
            field.SetValue(model, value);
            LogV2.Log(Tag, "EMLO:: increase " + counter + " " + value.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            if (!_countFailed) LogV2.LogWarning(Tag, "counting an event failed (" + e.GetType().Name + "); later failures are not logged");
            _countFailed = true;
        }
    }

    bool _countFailed;

    /// <summary>Writes the record to its file (the game calls it when it goes to the background and at quit).</summary>
    public void Save()
    {
        if (_player.Option < 0 || EmloModel is not { } model) return;
        Engage(model);
        var json = model.ToJson();
        LogV2.Log(Tag, "Save " + json);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            Storage.WriteAllBytesAtomic(_file, System.Text.Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogV2.LogWarning(Tag, "the record was not saved (" + e.GetType().Name + ")"); }
    }

    /// <summary>The player has started a battle play.</summary>
    public static void SetBattleModePlay() { Prefs.SetInt(EMLO_IS_BATTLE_MODE_PLAY, 1); Prefs.Save(); }

    /// <summary>The player has switched the song leaderboard's tab.</summary>
    public static void SetLeadboardSong_click() { Prefs.SetInt(EMLO_IS_LEADERBOARD_SONG_CLICK, 1); Prefs.Save(); }
}

/// <summary>The record's counters by event: the counter table, built once, and the engagement mark.</summary>
public sealed class EmloHelper(DateTime timeStart)
{
    /// <summary>Events whose "Package" parameter extends the counter's name.</summary>
    public static readonly HashSet<string> hashPackage = ["Coin_exchange_Diamond", "Coin_exchange_Life"];

    // only the counters: an event named as another member ("is_LikeFanpage") moves nothing
    static readonly Dictionary<string, System.Reflection.FieldInfo> _fields = EMLOModel.Fields
        .Where(f => f.Name.StartsWith("count_", StringComparison.Ordinal))
        .ToDictionary(f => f.Name["count_".Length..], StringComparer.Ordinal);

    /// <summary>When the engagement time was last added up.</summary>
    public DateTime timeStart { get; set; } = timeStart;

    /// <summary>The event's counter: its name with blanks and hyphens as underscores, extended by its package.</summary>
    public static string CounterName(string? name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var counter = (name ?? "").Replace(' ', '_').Replace('-', '_');
        if (hashPackage.Contains(counter))
            foreach (var p in parameters)
                if (p.Key == "Package") return counter + "_" + Convert.ToString(p.Value, CultureInfo.InvariantCulture);
        return counter;
    }

    public static System.Reflection.FieldInfo? Counter(string counter) => _fields.GetValueOrDefault(counter);
}
