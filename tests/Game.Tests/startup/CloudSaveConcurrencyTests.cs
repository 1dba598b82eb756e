/*
 * Races pairs of saves for one owner and checks the answers against what the backend then holds.
 * Guest and Save build the clients and arguments, AtOnce releases two calls together, and Outcome
 * turns each answer into saved or conflict, failing the test on anything else. CloudCopy reads the
 * result back as a client does, while Count asks with master rights how many rows exist, which a
 * load alone wouldn't reveal. The other tests send saves one after another to check refused
 * parameters and the way the stored index advances.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using Platform.Backend;

namespace Game.Tests.Startup;

/// <summary>Cloud saves of one owner arriving at the same moment, against the real local backend: each is
/// answered saved or conflict, no save answered "saved" is lost, an owner never gets a second cloud copy, and
/// a save refused for its parameters writes nothing.</summary>
[Trait("Uses", "servers")]
public sealed class CloudSaveConcurrencyTests
{
    /// <summary>
    /// A race shows itself only under some timings, so it is repeated. The number also enters the
    /// expected count of ActionLog rows.
    /// </summary>
    const int Pairs = 50;

    /// <summary>
    /// Passing the same guestId twice gives two connections to one user, hence one owner; leaving
    /// it out gives a new user. The login is asserted here, and the caller disposes the client.
    /// </summary>
    static async Task<ParseBackend> Guest(string? guestId = null)
    {
        var client = new ParseBackend(LocalServers.Ensure().Settings());
        var login = await client.LoginAnonymousAsync(guestId ?? Guid.NewGuid().ToString("D"));
        Assert.True(login.Ok, login.ToString());
        return client;
    }

    /// <summary>
    /// Without a socialId the save belongs to the logged-in guest; with one it belongs to that
    /// social account, and the token goes along. The marker is put into both profile and counters,
    /// so a copy can be traced to the save that wrote it.
    /// </summary>
    static JsonObject Save(string deviceId, long updateIndex, string marker, string? socialId = null, string? token = null)
    {
        var args = new JsonObject
        {
            ["deviceId"] = deviceId, ["updateIndex"] = updateIndex, ["data"] = new JsonObject { ["name"] = marker }.ToJsonString(),
            ["log_action_2_raw"] = "counters of " + marker,
        };
        if (socialId != null) { args["socialId"] = socialId; args["socialToken"] = token; }
        return args;
    }

    /// <summary>The answer of a save: saved with its new index, or the conflict's copy.</summary>
    sealed record Outcome(bool Saved, long UpdateIndex, string? ConflictDevice)
    {
        /// <summary>
        /// UpdateIndex has two meanings: after a save it is the new index, after a conflict it is
        /// that of the copy already in the cloud. A conflict must carry a found copy, so an empty
        /// one fails here.
        /// </summary>
        public static Outcome Of(BackendResult<JsonNode?> r)
        {
            Assert.True(r.Ok, "a save failed instead of being saved or refused: " + r);
            var o = r.Value!.AsObject();
            if (o["saved"]!.GetValue<bool>()) return new Outcome(true, o["updateIndex"]!.GetValue<long>(), null);
            var conflict = o["conflict"]!.AsObject();
            Assert.True(conflict["found"]!.GetValue<bool>());
            return new Outcome(false, conflict["updateIndex"]!.GetValue<long>(), conflict["deviceId"]!.GetValue<string>());
        }
    }

    static async Task<(Outcome A, Outcome B)> AtOnce(ParseBackend a, JsonObject saveA, ParseBackend b, JsonObject saveB)
    {
        // Both tasks wait at the gate, so neither call gets a head start from being created first.
        // The results come back in argument order, whichever finished first.
        using var gate = new ManualResetEventSlim();
        var ta = Task.Run(() => { gate.Wait(); return a.CallFunctionAsync("SaveUserData", saveA); });
        var tb = Task.Run(() => { gate.Wait(); return b.CallFunctionAsync("SaveUserData", saveB); });
        gate.Set();
        return (Outcome.Of(await ta), Outcome.Of(await tb));
    }

    static async Task<JsonObject> CloudCopy(ParseBackend client, string? socialId = null, string? token = null)
    {
        var args = socialId == null ? new JsonObject() : new JsonObject { ["socialId"] = socialId, ["socialToken"] = token };
        var r = await client.CallFunctionAsync("LoadUserData", args);
        Assert.True(r.Ok, r.ToString());
        return r.Value!.AsObject();
    }

    /// <summary>
    /// The profile travels as a JSON string inside the JSON answer, hence the second parse.
    /// </summary>
    static string Marker(JsonObject copy) => JsonNode.Parse(copy["data"]!.GetValue<string>())!["name"]!.GetValue<string>();

    static async Task<int> Count(string className, string key)
    {
        // The filter is JSON inside a query string and must be escaped. With count=1 and limit=0
        // the answer carries the number of matches and no rows.
        var where = Uri.EscapeDataString(new JsonObject { ["key"] = key }.ToJsonString());
        var r = await LocalServers.RestAsync(HttpMethod.Get, $"classes/{className}?where={where}&count=1&limit=0", master: true);
        Assert.True(r.Ok, r.ToString());
        return r.Body!["count"]!.GetValue<int>();
    }

    [Fact]
    public async Task Of_two_saves_from_the_same_copy_at_once_one_is_saved_and_the_other_gets_the_conflict()
    {
        // one guest on two connections: the same owner and save line, as one install's two quick saves
        var guestId = Guid.NewGuid().ToString("D");
        using var a = await Guest(guestId);
        using var b = await Guest(guestId);
        // The first save claims 0 and is stored as 1. Each round below then starts from the index
        // that the previous winner was given.
        var index = Outcome.Of(await a.CallFunctionAsync("SaveUserData", Save("device-a", 0, "start"))).UpdateIndex;
        Assert.Equal(1, index);

        for (int i = 0; i < Pairs; i++)
        {
            // Both claim the same index, so just one can follow it. In the first round both send
            // 1: the winner is answered 2, and the loser's conflict also shows 2.
            var (ra, rb) = await AtOnce(a, Save("device-a", index, "a" + i), b, Save("device-a", index, "b" + i));
            Assert.True(ra.Saved != rb.Saved, $"pair {i}: both answered {(ra.Saved ? "saved" : "conflict")}");
            var (won, lost, marker) = ra.Saved ? (ra, rb, "a" + i) : (rb, ra, "b" + i);
            Assert.Equal(index + 1, won.UpdateIndex);
            Assert.Equal(index + 1, lost.UpdateIndex); // the conflict shows the copy the other save made
            var copy = await CloudCopy(a);
            Assert.Equal(marker, Marker(copy)); // what was answered "saved" is what the cloud holds
            Assert.Equal(won.UpdateIndex, copy["updateIndex"]!.GetValue<long>());
            index = won.UpdateIndex;
        }
        // The 101 saves sent share one row for the profile.
        Assert.Equal(1, await Count("UserData", "user:" + a.UserId));
        // 51 rows: the opening save and one winner per pair. A loser that had written its counters
        // before being refused would raise this number.
        Assert.Equal(Pairs + 1, await Count("ActionLog", "user:" + a.UserId)); // counters only of the saves taken
    }

    [Fact]
    public async Task Two_devices_saving_first_at_once_leave_one_cloud_copy_of_the_one_that_was_saved()
    {
        using var one = await Guest();
        using var two = await Guest();
        for (int i = 0; i < Pairs; i++)
        {
            // A new social id per round makes both saves a first save again, the case where no row
            // exists yet for the two to compete over.
            var socialId = "fb-first-" + Guid.NewGuid().ToString("N");
            var token = LocalServers.IssueSocialSession(socialId);
            // Two different guests, but the same social id and token: the owner is the social
            // account, so the saves compete although the logins differ.
            var (r1, r2) = await AtOnce(one, Save("device-1", 0, "one", socialId, token), two, Save("device-2", 0, "two", socialId, token));
            Assert.True(r1.Saved != r2.Saved, $"pair {i}: both answered {(r1.Saved ? "saved" : "conflict")}");
            var (won, lost, device, marker) = r1.Saved ? (r1, r2, "device-1", "one") : (r2, r1, "device-2", "two");
            Assert.Equal(1, won.UpdateIndex);
            Assert.Equal(device, lost.ConflictDevice);
            // Counting rows matters here: with two copies stored, a load could still return the
            // winner's and look right.
            Assert.Equal(1, await Count("UserData", "social:" + socialId));
            var copy = await CloudCopy(one, socialId, token);
            Assert.Equal(marker, Marker(copy));
            Assert.Equal(device, copy["deviceId"]!.GetValue<string>());
        }
    }

    /// <summary>
    /// Each row names the case for failure messages and spoils one aspect of an otherwise good
    /// save. The sizes lie just past the limit: 64 * 1024 + 1 is 65,537 characters, and 129 follows
    /// 128.
    /// </summary>
    public static IEnumerable<object[]> RefusedSaves() => new[]
    {
        new object[] { "counters over 64 KiB", (Action<JsonObject>)(s => s["log_action_2_raw"] = new string('x', 64 * 1024 + 1)) },
        new object[] { "counters as a number", (Action<JsonObject>)(s => s["log_action_2_raw"] = 12345) },
        new object[] { "counters as an object", (Action<JsonObject>)(s => s["log_action_2_raw"] = new JsonObject { ["coin"] = 1 }) },
        new object[] { "counters as a list", (Action<JsonObject>)(s => s["log_action_2_raw"] = new JsonArray("a")) },
        new object[] { "a profile that is no JSON object", (Action<JsonObject>)(s => s["data"] = "[1]") },
        new object[] { "a device id over 128 bytes", (Action<JsonObject>)(s => s["deviceId"] = new string('d', 129)) },
        new object[] { "a social token that is not accepted", (Action<JsonObject>)(s => { s["socialId"] = "fb-" + Guid.NewGuid().ToString("N"); s["socialToken"] = "forged"; }) },
    };

    [Theory]
    [MemberData(nameof(RefusedSaves))]
    public async Task A_save_refused_for_its_parameters_writes_nothing_and_the_next_good_save_goes_through(string what, Action<JsonObject> spoil)
    {
        using var client = await Guest();
        var key = "user:" + client.UserId;
        Assert.True(Outcome.Of(await client.CallFunctionAsync("SaveUserData", Save("device-a", 0, "kept"))).Saved);
        var before = await CloudCopy(client);

        // Claims 1, the index now stored, so the save would be taken if it weren't spoilt. A stale
        // index would give a conflict and hide whether the parameters were checked.
        var bad = Save("device-a", 1, "spoilt");
        spoil(bad);
        var refused = await client.CallFunctionAsync("SaveUserData", bad);
        Assert.False(refused.Ok, what + " was taken");

        var after = await CloudCopy(client);
        Assert.Equal("kept", Marker(after));
        // Comparing the whole answer also covers what the marker can't show, such as device id and
        // index.
        Assert.Equal(before.ToJsonString(), after.ToJsonString());
        Assert.Equal(1, await Count("ActionLog", key));

        // the copy is still the one the game knows: its next save is no conflict
        var next = Outcome.Of(await client.CallFunctionAsync("SaveUserData", Save("device-a", 1, "next")));
        Assert.True(next.Saved, what + ": the next save was refused");
        // The good save claims 1 again and gets 2, so the refused one used up no index.
        Assert.Equal(2, next.UpdateIndex);
        Assert.Equal(2, await Count("ActionLog", key));
    }

    [Fact]
    public async Task The_stored_index_grows_by_one_whatever_a_save_claims_so_no_claim_locks_the_owner()
    {
        using var client = await Guest();
        long Saved(BackendResult<JsonNode?> r) { var o = Outcome.Of(r); Assert.True(o.Saved, r.ToString()); return o.UpdateIndex; }

        // The claims run ahead of the cloud, yet the stored index goes 1, 2, 3. If the claim of
        // 2^52 - 1 had been stored, the later claim of 2 would be stale and the owner shut out.
        Assert.Equal(1, Saved(await client.CallFunctionAsync("SaveUserData", Save("device-a", (1L << 52) - 1, "far"))));
        Assert.Equal(2, Saved(await client.CallFunctionAsync("SaveUserData", Save("device-a", 1L << 52, "farther"))));
        Assert.Equal(3, Saved(await client.CallFunctionAsync("SaveUserData", Save("device-a", 2, "back on the line"))));
        // The cloud now holds 3, so a claim of 2 is behind and gets the conflict.
        var stale = Outcome.Of(await client.CallFunctionAsync("SaveUserData", Save("device-a", 2, "stale")));
        Assert.False(stale.Saved);
        Assert.Equal(3, stale.UpdateIndex);
        Assert.Equal("back on the line", Marker(await CloudCopy(client)));
    }
}
