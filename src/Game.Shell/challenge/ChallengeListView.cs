using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json.Nodes;
using System.Threading;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Platform.Backend;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Challenge;

/// <summary>A card of the challenge list as the score model sees it: its challenge's name and its two score lines.</summary>
public interface IChallengeCard
{
    /// <summary>"beginner", "skilled" or "master": the card's object name.</summary>
    string ChallengeName { get; }
    bool IsGone { get; }
    void SetWordBestScore(string score);
    void SetYouBestScore(string score);
}

/// <summary>
/// The challenge mode's model, kept for the run: the cached bests shown on the cards and refreshed from the backend,
/// the finished scores posted, the daily check for weekly rewards (shown one after another and paid once), and the
/// two values the daily board and the result screen read after the list has gone (<see cref="keyChallenge"/>,
/// <see cref="currentTotalUser"/>).
/// </summary>
public sealed class ChallengeListView : IResultChallengeList
{
    public static readonly IReadOnlyList<string> ChallengeTypes = ["beginner", "skilled", "master"];
    /// <summary>The UTC day whose reward check has been answered.</summary>
    public const string PrefCheckReward = "CheckReward";
    /// <summary>Scores the backend did not take: the highest per challenge, sent when the list next opens.</summary>
    public const string PrefUnsentScores = "CHALLENGE_UNSENT";
    /// <summary>Weekly rewards received and not collected yet.</summary>
    public const string PrefWeeklyRewards = "CHALLENGE_WEEKLY_REWARDS";

    /// <summary>The run's challenge model.</summary>
    public static ChallengeListView Instance => Engine.Services.Get<ChallengeListView>();

    /// <summary>The challenge whose daily board was opened last.</summary>
    public string keyChallenge = "";
    int _totalUser = -1;
    IReadOnlyList<IChallengeCard> _cards = Array.Empty<IChallengeCard>();
    bool _checkingReward;
    readonly List<DataWeeklyReward> _rewards;
    readonly Queue<DataWeeklyReward> _toShow = new();
    DataWeeklyReward? _shown;

    public ChallengeListView() => _rewards = LoadRewards();

    /// <summary>Players of the challenge last started, as the backend counted them; -1 until it answered. The
    /// backend's reply thread writes it.</summary>
    public int currentTotalUser
    {
        get => Volatile.Read(ref _totalUser);
        set => Interlocked.Exchange(ref _totalUser, value);
    }

    static ParseBackend Backend => GlobalService.Backend;
    static PlayerDataModel? Profile => PlayerDataService.Instance?.GetPlayerData();

    /// <summary>The player as the challenge functions know them: the device, and the social id and name when the
    /// profile holds them (null otherwise).</summary>
    static JsonObject Player(bool withName = false)
    {
        var p = Profile;
        var o = new JsonObject
        {
            ["device_id"] = SystemHelper.deviceUniqueID,
            ["facebook_id"] = string.IsNullOrEmpty(p?.FacebookId) ? null : p!.FacebookId,
        };
        if (withName) o["fbUsername"] = string.IsNullOrEmpty(p?.FacebookName) ? null : p!.FacebookName;
        return o;
    }

    static JsonArray Names() => new(ChallengeTypes.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());

    // ---- the list's life ----

    /// <summary>A new list: no board chosen, no player count yet.</summary>
    public void OnListCreated()
    {
        keyChallenge = "";
        currentTotalUser = -1;
    }

    /// <summary>The list shows: scores that did not reach the backend go again, then the cached bests and the
    /// backend's.</summary>
    public void OnListActive(IReadOnlyList<IChallengeCard> cards)
    {
        UseCards(cards);
        SendUnsentScores();
        loadInfoScore();
        GetMyScore();
        GetWordBestScore();
    }

    /// <summary>The cards the replies and the cached bests go to.</summary>
    public void UseCards(IReadOnlyList<IChallengeCard> cards) => _cards = cards;

    IEnumerable<IChallengeCard> Cards => _cards.Where(c => !c.IsGone);

    // ---- the bests ----

    /// <summary>The cached bests onto the cards.</summary>
    public void loadInfoScore()
    {
        var mine = Prefs.GetString(ChallengeBestScore.PREF_KEY, "");
        var mineRecord = mine == "" ? null : ChallengeBestScore.FromJson(mine);
        foreach (var card in Cards)
            card.SetYouBestScore(mineRecord == null ? "" : Number(mineRecord.GetScoreByName(card.ChallengeName)));
        var world = Prefs.GetString(ChallengeWorldBestScore.WORLD_PREF_KEY, "");
        var worldRecord = world == "" ? null : ChallengeBestScore.FromJson<ChallengeWorldBestScore>(world);
        if (worldRecord == null) return;
        foreach (var card in Cards) card.SetWordBestScore(Number(worldRecord.GetScoreByName(card.ChallengeName)));
    }

    public void GetMyScore()
    {
        var args = Player();
        args["challengeTypes"] = Names();
        Call("GetMyScore", args, OnMyScore);
    }

    /// <summary>The player's bests from the backend: a best never goes down, and a value that is not a whole number
    /// counts as no answer for its challenge. A reply of another shape changes nothing.</summary>
    public void OnMyScore(JsonNode? reply)
    {
        if (reply is not JsonObject o) return;
        var record = ChallengeBestScore.Load();
        foreach (var card in Cards)
        {
            var name = card.ChallengeName;
            if (!o.TryGetPropertyValue(name, out var v) || ScoreOf(v) is not { } score) continue;
            int best = Math.Max(score, record.GetScoreByName(name));
            record.SetScoreByName(name, best);
            card.SetYouBestScore(Number(best));
        }
        record.Store();
    }

    public void GetWordBestScore() => Call("GetWordBestScore", new JsonObject { ["challengeTypes"] = Names() }, OnWorldBest);

    /// <summary>The world's bests: each challenge's list starts with the best; an empty list, or a score that is not
    /// a whole number, counts as no score.</summary>
    public void OnWorldBest(JsonNode? reply)
    {
        if (reply is not JsonObject o) return;
        var record = new ChallengeWorldBestScore();
        foreach (var card in Cards)
        {
            var name = card.ChallengeName;
            if (!o.TryGetPropertyValue(name, out var v)) continue;
            int score = v is JsonArray { Count: > 0 } list && list[0] is JsonObject first && first.TryGetPropertyValue("score", out var s)
                && ScoreOf(s) is { } n ? n : 0;
            record.SetScoreByName(name, score);
            card.SetWordBestScore(score == 0 ? "" : Number(score));
        }
        record.Store();
    }

    // ---- posting ----

    /// <summary>The backend's name of the current play mode.</summary>
    public static string GetStringGameMode() => GetStringGameMode((int)GlobalService.PlayMode);

    public static string GetStringGameMode(int mode) => mode switch
    {
        1 => "beginner",
        2 => "skilled",
        3 => "master",
        _ => "normal",
    };

    /// <summary>A finished challenge's score. One the backend does not take is kept (the highest per challenge) and
    /// sent again when the list next opens.</summary>
    public void PostScore(int score) => Post(GetStringGameMode(), score);

    void Post(string challenge, int score)
    {
        var args = Player(withName: true);
        args["score"] = score;
        args["challengeType"] = challenge;
        Backend.CallFunction("AddScore", args, r =>
        {
            bool ok = r.Ok;
            DoOnMainThread.instans.QueueOnMainThread(() =>
            {
                if (!IsCurrent) return;
                if (ok) ForgetUnsent(challenge, score);
                else KeepUnsent(challenge, score);
            });
        });
    }

    static JsonObject Unsent() =>
        JsonNodeOrNull(Prefs.GetString(PrefUnsentScores, "")) as JsonObject ?? new JsonObject();

    static void KeepUnsent(string challenge, int score)
    {
        if (!ChallengeTypes.Contains(challenge)) return;
        var o = Unsent();
        if (o.TryGetPropertyValue(challenge, out var v) && ScoreOf(v) is { } kept && kept >= score) return;
        o[challenge] = score;
        Prefs.SetString(PrefUnsentScores, o.ToJsonString());
        Prefs.Save();
        Log.Warn("challenge: a " + challenge + " score did not reach the backend; it goes again with the next list");
    }

    static void ForgetUnsent(string challenge, int sent)
    {
        var o = Unsent();
        if (!o.TryGetPropertyValue(challenge, out var v) || ScoreOf(v) is { } kept && kept > sent) return;
        o.Remove(challenge);
        Prefs.SetString(PrefUnsentScores, o.Count == 0 ? "" : o.ToJsonString());
        Prefs.Save();
    }

    void SendUnsentScores()
    {
        foreach (var (name, v) in Unsent().ToList())
            if (ChallengeTypes.Contains(name) && ScoreOf(v) is { } score) Post(name, score);
    }

    // ---- the player count of a challenge ----

    /// <summary>Asks how many players the challenge has; the answer is stored from the reply thread. A failure or
    /// an answer that is not a whole number keeps the count as it was.</summary>
    public void GetTotalUser(string challenge) =>
        Backend.CallFunction("GetTotalUser", new JsonObject { ["challengeType"] = challenge }, r =>
        {
            if (r.Ok && ScoreOf(r.Value) is { } n) currentTotalUser = n;
        });

    // ---- the weekly rewards ----

    /// <summary>The UTC day as the reward check keys it: 2026/3/1.</summary>
    public static string DayKey(DateTime utc) =>
        string.Create(CultureInfo.InvariantCulture, $"{utc.Year}/{utc.Month}/{utc.Day}");

    /// <summary>Once per UTC day: asks the backend for the weekly rewards. The day counts as checked only once an
    /// answer arrived, so a start without the backend checks again later. Rewards not collected yet show first.</summary>
    public void CheckReward()
    {
        ShowRewardsAgain();
        var day = DayKey(GameClock.Current.UtcNow);
        if (_checkingReward || Prefs.GetString(PrefCheckReward, "") == day) return;
        _checkingReward = true;
        Backend.CallFunction("CheckReward", Player(), r =>
        {
            bool ok = r.Ok;
            var value = r.Value;
            DoOnMainThread.instans.QueueOnMainThread(() =>
            {
                if (!IsCurrent) return;
                _checkingReward = false;
                if (!ok) return;
                Prefs.SetString(PrefCheckReward, day);
                Prefs.Save();
                OnRewards(value);
            });
        });
    }

    /// <summary>The backend's rewards: a list of {challengeType, ruby}; beginner and skilled places pay.</summary>
    public void OnRewards(JsonNode? reply)
    {
        if (reply is not JsonArray list) return;
        var got = new List<DataWeeklyReward>();
        foreach (var e in list)
        {
            if (e is not JsonObject o || !o.TryGetPropertyValue("ruby", out var ruby) || ScoreOf(ruby) is not { } amount || amount <= 0) continue;
            var type = (o["challengeType"] as JsonValue)?.TryGetValue<string>(out var t) == true ? t : null;
            if (type == "beginner") got.Add(new DataWeeklyReward(WeeklyRewardType.beginner, amount));
            else if (type == "skilled") got.Add(new DataWeeklyReward(WeeklyRewardType.skilled, amount));
        }
        if (got.Count == 0) return;
        _rewards.AddRange(got);
        SaveRewards();
        foreach (var g in got) _toShow.Enqueue(g);
        ShowNextReward();
    }

    /// <summary>The rewards not collected yet, in the order they came.</summary>
    public IReadOnlyList<DataWeeklyReward> PendingRewards => _rewards;

    void ShowRewardsAgain()
    {
        if (_shown != null || _toShow.Count > 0) return;
        foreach (var r in _rewards) _toShow.Enqueue(r);
        ShowNextReward();
    }

    void ShowNextReward()
    {
        if (_shown != null || _toShow.Count == 0) return;
        _shown = _toShow.Dequeue();
        SceneManager.OpenPopup(Scenes.WeeklyReward, _shown);
    }

    /// <summary>The reward popup went: the next reward shows.</summary>
    public void RewardClosed(DataWeeklyReward reward)
    {
        if (!ReferenceEquals(_shown, reward)) return;
        _shown = null;
        // the navigator is still closing this one
        DoOnMainThread.instans.QueueOnMainThread(() =>
        {
            if (IsCurrent) ShowNextReward();
        });
    }

    /// <summary>Pays a reward once: it leaves the kept list before the diamonds are added. False when it was paid
    /// already.</summary>
    public bool Collect(DataWeeklyReward reward)
    {
        if (!_rewards.Remove(reward)) return false;
        SaveRewards();
        PlayerDataService.Instance?.AddRuby(reward.rubyReward);
        Engine.Services.Get<IActionLog>().logRubyReceive(reward.rubyReward, nameof(RubyReceiveType.From_Challenge));
        return true;
    }

    static List<DataWeeklyReward> LoadRewards()
    {
        var list = new List<DataWeeklyReward>();
        if (JsonNodeOrNull(Prefs.GetString(PrefWeeklyRewards, "")) is not JsonArray a) return list;
        foreach (var e in a)
            if (e is JsonObject o && ScoreOf(o["rubyReward"]) is { } ruby && ruby > 0 && ScoreOf(o["type"]) is 0 or 1)
                list.Add(new DataWeeklyReward((WeeklyRewardType)ScoreOf(o["type"])!.Value, ruby));
        return list;
    }

    void SaveRewards()
    {
        var a = new JsonArray(_rewards.Select(r => (JsonNode?)new JsonObject { ["type"] = (int)r.type, ["rubyReward"] = r.rubyReward }).ToArray());
        Prefs.SetString(PrefWeeklyRewards, _rewards.Count == 0 ? "" : a.ToJsonString());
        Prefs.Save();
    }

    // ---- the rewarded video ----

    /// <summary>The list's video for diamonds; the ad policy pays them.</summary>
    public static void ShowDiamondVideo()
    {
        GameAnalytics.Hub.LogClickItem("Reward ads in CHALLENGE");
        Engine.Services.Get<IResultAds>().ShowRewardedVideoAds(TypeReward.Ruby, "ChallengeListView", "diamond_challenge");
    }

    // ---- helpers ----

    bool IsCurrent => !AppLifetime.IsShuttingDown && ReferenceEquals(Engine.Services.Find<ChallengeListView>(), this);

    void Call(string function, JsonObject args, Action<JsonNode?> onReply) =>
        Backend.CallFunction(function, args, r =>
        {
            if (!r.Ok)
            {
                Log.Warn("challenge: " + function + " failed (" + r.Error?.Code + ")");
                return;
            }
            var value = r.Value;
            DoOnMainThread.instans.QueueOnMainThread(() =>
            {
                if (IsCurrent) onReply(value);
            });
        });

    /// <summary>A whole number written as decimal text (or as a JSON whole number); null for anything else.</summary>
    public static int? ScoreOf(JsonNode? v)
    {
        if (v is not JsonValue jv) return null;
        if (jv.TryGetValue<string>(out var s))
            return int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
        if (jv.TryGetValue<int>(out var i)) return i;
        if (jv.TryGetValue<long>(out var l) && l is >= int.MinValue and <= int.MaxValue) return (int)l;
        if (jv.TryGetValue<double>(out var d) && double.IsFinite(d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        return null;
    }

    static JsonNode? JsonNodeOrNull(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The weekly rewards' two kinds: a place on the beginner or on the skilled board.</summary>
public enum WeeklyRewardType
{
    beginner = 0,
    skilled = 1,
}

/// <summary>One weekly reward: its kind and the diamonds it pays.</summary>
public sealed class DataWeeklyReward(WeeklyRewardType type, int rubyReward)
{
    public WeeklyRewardType type = type;
    public int rubyReward = rubyReward;
}
