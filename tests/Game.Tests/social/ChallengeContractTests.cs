/*
 * Checks the challenge functions by calling them as a logged-in player or a guest and reading the
 * text replies back as numbers. Post and Mine build the requests, and Bests and Count parse the
 * answers strictly. Two of the tests put their steps in a helper method so that a finally block
 * can remove the stored scores even when an assertion fails. Stored rows are keyed by an owner
 * text, "social:" plus the social id or "user:" plus the backend user id, and cleanup uses the
 * same key. The board and the player count are shared with other tests, so assertions look for the
 * test's own row or a lower bound.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Platform.Backend;
using static Game.Tests.Social.SocialServers;

namespace Game.Tests.Social;

/// <summary>The challenge functions against the running servers, through the game's backend client: each
/// player's best per challenge, the world best, the week's board with its time left, the player count and the
/// weekly reward, numbers as the decimal text the game parses.</summary>
[Trait("Uses", "servers")]
public sealed class ChallengeContractTests
{
    /// <summary>
    /// A JsonNode can have only one parent, so this shared array is put into a request only as a
    /// DeepClone; adding it directly would throw on the second request.
    /// </summary>
    static readonly JsonArray All = new("beginner", "skilled", "master");

    /// <summary>
    /// A null socialId makes this a guest's score, since facebook_id is then sent as null.
    /// </summary>
    static JsonObject Post(string? socialId, int score, string mode, string device = "challenge-device", string name = "Challenger") => new()
    {
        ["device_id"] = device, ["facebook_id"] = socialId, ["score"] = score, ["fbUsername"] = name, ["challengeType"] = mode,
    };

    static JsonObject Mine(string? socialId, string device = "challenge-device") => new()
    {
        ["device_id"] = device, ["facebook_id"] = socialId, ["challengeTypes"] = All.DeepClone(),
    };

    /// <summary>The "GetMyScore" reply read into the game's record of bests.</summary>
    static ChallengeBestScore Bests(JsonNode? reply)
    {
        var r = new ChallengeBestScore();
        var o = reply!.AsObject();
        // The pairs tie each reply field to the mode number SetScoreByType takes.
        // NumberStyles.None accepts digits only, so a sign, a space or a separator such as "1,500"
        // fails the test instead of being read leniently.
        foreach (var (name, mode) in new[] { ("beginner", 1), ("skilled", 2), ("master", 3) })
            r.SetScoreByType(mode, int.Parse(o[name]!.GetValue<string>(), NumberStyles.None, CultureInfo.InvariantCulture));
        return r;
    }

    static int Count(JsonNode? reply) => int.Parse(reply!.GetValue<string>(), NumberStyles.None, CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_player_keeps_its_best_per_challenge_and_counts_once_among_the_players()
    {
        var (me, id, _) = await NewPlayer("challenger");
        // A deconstruction can't be declared with using, so a second variable takes over disposing
        // the client. It goes after the finally block has run.
        using var __ = me;
        try { await Challenger(me, id); }
        finally { await ForgetChallenges("social:" + id); }
    }

    static async Task Challenger(ParseBackend me, string id)
    {
        // Read before the first score is posted, because the later count is compared with this one
        // plus 1.
        var before = Count(await me.Call("GetTotalUser", new JsonObject { ["challengeType"] = "skilled" }));

        await me.Call("AddScore", Post(id, 1500, "skilled"));
        // The lower score comes after the higher one on purpose: if the last score won, the best
        // would read 900 and not 1500. Nothing is posted for beginner, which must read as 0.
        await me.Call("AddScore", Post(id, 900, "skilled"));
        await me.Call("AddScore", Post(id, 40, "master"));
        var bests = Bests(await me.Call("GetMyScore", Mine(id)));
        Assert.Equal((0, 1500, 40), (bests.beginner, bests.skilled, bests.master));
        // other test groups post challenge scores to the same backend meanwhile: the count grows by this player at
        // least, and the board below lists it once
        Assert.True(Count(await me.Call("GetTotalUser", new JsonObject { ["challengeType"] = "skilled" })) >= before + 1);

        // the week's board has it, with the time to the week's end (UTC) as days-hours
        var leader = (await me.Call("GetChallengeLeader", new JsonObject { ["challengeTypes"] = new JsonArray("skilled") }))!.AsObject();
        // Measured after the reply, so it can be slightly less than what the server saw.
        var left = WeekStart(DateTime.UtcNow).AddDays(7) - DateTime.UtcNow;
        var parts = leader["leftDay"]!.GetValue<string>().Split('-');
        Assert.Equal(2, parts.Length);
        var shown = TimeSpan.FromDays(int.Parse(parts[0], CultureInfo.InvariantCulture)) + TimeSpan.FromHours(int.Parse(parts[1], CultureInfo.InvariantCulture));
        // The text carries whole hours only: with 2 days 5.5 hours left, "2-5" gives a difference
        // of 0.5. The 0.05 (3 minutes) at either end allows for the time between the reply and the
        // measurement and for small clock differences.
        Assert.InRange((left - shown).TotalHours, -0.05, 1.05);
        var rows = leader["skilled"]!.AsArray();
        // Single fails both when the player is missing and when it is listed twice. The
        // null-conditional lets guest rows, which have no facebook_id, be passed over.
        var row = rows.Single(r => r!["facebook_id"]?.GetValue<string>() == id)!;
        Assert.Equal(("1500", "Challenger"), (row["score"]!.GetValue<string>(), row["fbUsername"]!.GetValue<string>()));
        Assert.EndsWith("/social/picture/" + id + "/picture?type=normal", row["fbAvatar"]!.GetValue<string>());
        var scores = rows.Select(r => int.Parse(r!["score"]!.GetValue<string>(), CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(scores.OrderDescending(), scores);

        // the world best is the best of all players, as text
        var world = (await me.Call("GetWordBestScore", new JsonObject { ["challengeTypes"] = All.DeepClone() }))!.AsObject();
        // A lower bound, as another player's higher score may raise the world best at any time.
        Assert.True(int.Parse(world["skilled"]![0]!["score"]!.GetValue<string>(), CultureInfo.InvariantCulture) >= 1630); // Yuki Sato's
    }

    [Fact]
    public async Task A_guest_is_keyed_by_its_backend_user_never_by_the_device_id_it_sends()
    {
        using var a = await Guest();
        using var b = await Guest();
        // Only the first guest posts a score, so only its owner key needs clearing.
        try { await TwoGuests(a, b); }
        finally { await ForgetChallenges("user:" + a.UserId); }
    }

    static async Task TwoGuests(ParseBackend a, ParseBackend b)
    {
        await a.Call("AddScore", Post(null, 777, "beginner", device: "shared-device"));
        Assert.Equal(777, Bests(await a.Call("GetMyScore", Mine(null, "shared-device"))).beginner);
        // Both guests send the same device id, so a score keyed by device would show 777 here too.
        Assert.Equal(0, Bests(await b.Call("GetMyScore", Mine(null, "shared-device"))).beginner);
        // on the week's board a guest shows its name and score, and no social id or picture
        var leader = (await a.Call("GetChallengeLeader", new JsonObject { ["challengeTypes"] = new JsonArray("beginner") }))!["beginner"]!.AsArray();
        Assert.Contains(leader, r => r!["score"]!.GetValue<string>() == "777" && r["fbUsername"]?.GetValue<string>() == "Challenger"
            && r["facebook_id"] == null && r["fbAvatar"] == null);
    }

    [Fact]
    public async Task A_foreign_facebook_id_in_a_score_is_refused_and_changes_nothing()
    {
        var (victim, victimId, _) = await NewPlayer("victim");
        using var __ = victim;
        await victim.Call("AddScore", Post(victimId, 100, "beginner"));
        var (thief, _, _) = await NewPlayer("thief");
        using var ___ = thief;

        // Each function is called by the thief's session with the victim's id, and each must give
        // the same code and message.
        foreach (var (function, args) in new[] { ("AddScore", Post(victimId, 99999, "beginner")), ("GetMyScore", Mine(victimId)), ("CheckReward", new JsonObject { ["device_id"] = "d", ["facebook_id"] = victimId }) })
        {
            var e = await thief.Refused(function, args);
            Assert.Equal((BackendError.OperationForbidden, "facebook_id is not the logged-in player's"), (e.Code, e.Message));
        }
        // 99999 would have replaced 100 as the best, so reading 100 shows the refused score was
        // not stored.
        Assert.Equal(100, Bests(await victim.Call("GetMyScore", Mine(victimId))).beginner);
        using var guest = await Guest();
        Assert.Equal(BackendError.OperationForbidden, (await guest.Refused("AddScore", Post(victimId, 5, "beginner"))).Code);
        await ForgetChallenges("social:" + victimId);
    }

    [Fact]
    public async Task Last_weeks_place_pays_its_reward_once()
    {
        var (me, id, _) = await NewPlayer("rewarded");
        using var __ = me;
        // Seven days back falls in the previous week on whatever day the test runs. The row is
        // written straight into the store under that week, with a score near the int limit to take
        // first place.
        var lastWeek = WeekName(DateTime.UtcNow.AddDays(-7));
        var owner = "social:" + id;
        // first of last week's beginners
        await Create("ChallengeWeek", new JsonObject { ["owner"] = owner, ["socialId"] = id, ["challengeType"] = "beginner", ["week"] = lastWeek, ["score"] = int.MaxValue - 1, ["name"] = "x" });

        var rewards = (await me.Call("CheckReward", new JsonObject { ["device_id"] = "d", ["facebook_id"] = id }))!.AsArray();
        var reward = Assert.Single(rewards)!;
        Assert.Equal(("beginner", "100"), (reward["challengeType"]!.GetValue<string>(), reward["ruby"]!.GetValue<string>()));
        // The same request again must give an empty list, and the single ChallengeReward row below
        // shows that two calls recorded one payment.
        Assert.Empty((await me.Call("CheckReward", new JsonObject { ["device_id"] = "d", ["facebook_id"] = id }))!.AsArray());
        Assert.Single(await Find("ChallengeReward", new JsonObject { ["owner"] = owner }));
        await ForgetChallenges(owner);
    }
}
