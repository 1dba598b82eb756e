/*
 * Sends raw REST requests to a local Parse server as a guest and as nobody, and fails if one that
 * should be refused goes through. The theory first lets OthersObject provide a target that belongs
 * to someone else, then tries the requests that must fail, collects those that succeeded, and
 * rereads schema and target with the master key. A second test walks the server's own schema list,
 * and a third runs a guest's save and reload through ParseBackend. Random ids and field names keep
 * cases and runs from meeting each other's data.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using Platform.Backend;

namespace Game.Tests.Startup;

/// <summary>The backend's class rules against the real local backend, class by class: a guest adds no field,
/// and reads, finds, changes or deletes nothing that is not its business (another install, a role, a session,
/// another player's copy), with or without its session; the game's own logins and logouts still work.</summary>
[Trait("Uses", "servers")]
public sealed class BackendClassRulesTests
{
    static readonly HttpMethod Get = HttpMethod.Get, Post = HttpMethod.Post, Put = HttpMethod.Put, Delete = HttpMethod.Delete;

    /// <summary>
    /// A random id makes a new user on each call. Only strings leave the method, and the session is
    /// used after this client is disposed.
    /// </summary>
    static async Task<(string Session, string UserId)> NewGuest()
    {
        using var client = new ParseBackend(LocalServers.Ensure().Settings());
        var login = await client.LoginAnonymousAsync(Guid.NewGuid().ToString("D"));
        Assert.True(login.Ok, login.ToString());
        return (login.Value!.SessionToken, login.Value.ObjectId);
    }

    static Task<LocalServers.RestReply> Master(HttpMethod method, string path, JsonNode? body = null) => LocalServers.RestAsync(method, path, body, master: true);

    /// <summary>
    /// Escaping keeps the JSON's quotes and braces intact in the address. The result starts with a
    /// question mark, so a further parameter is joined with an ampersand, as FirstId does.
    /// </summary>
    static string Where(JsonObject where) => "?where=" + Uri.EscapeDataString(where.ToJsonString());

    /// <summary>
    /// At least one row must match, or indexing the empty results throws. With no order given, the
    /// filter has to be narrow enough to name one object.
    /// </summary>
    static async Task<string> FirstId(string className, JsonObject where)
    {
        var r = await Master(Get, $"classes/{className}{Where(where)}&limit=1");
        Assert.True(r.Ok, r.ToString());
        return r.Body!["results"]![0]!["objectId"]!.GetValue<string>();
    }

    static async Task<string> Call(string session, string function, JsonObject args)
    {
        var r = await LocalServers.RestAsync(Post, "functions/" + function, args, session);
        Assert.True(r.Ok, r.ToString());
        return r.Body!.ToJsonString();
    }

    /// <summary>An object of the class that belongs to someone else than the guest under test (made by another
    /// guest, the game's own calls or the master key), and a field of it that the guest tries to change.</summary>
    static async Task<(string? Id, string Field)> OthersObject(string className)
    {
        var other = await NewGuest();
        switch (className)
        {
            case "_User":
                return (other.UserId, "username");
            case "_Session":
                return (await FirstId("_Session", new JsonObject { ["sessionToken"] = other.Session }), "installationId");
            case "_Installation":
            {
                var r = await Master(Post, "installations", new JsonObject { ["deviceType"] = "android", ["installationId"] = Guid.NewGuid().ToString("D") });
                return (r.Body!["objectId"]!.GetValue<string>(), "deviceType");
            }
            case "_Role":
            {
                // Role names are unique in Parse, hence the random suffix. The ACL lets everyone
                // read this role, so a refused read has to come from the class rules and not from
                // the object.
                var r = await Master(Post, "roles", new JsonObject { ["name"] = "Moderators" + Guid.NewGuid().ToString("N"), ["ACL"] = new JsonObject { ["*"] = new JsonObject { ["read"] = true } } });
                return (r.Body!["objectId"]!.GetValue<string>(), "name");
            }
            case "_Product":
                return (null, "title"); // a product needs files: none is made, only finding and adding are tried
            case "UserData":
            case "ActionLog":
                // One save serves both classes: the rows carry the same key, "user:" plus the
                // user's id, and className picks the class that is searched.
                await Call(other.Session, "SaveUserData", new JsonObject { ["data"] = "{}", ["deviceId"] = "other-device", ["updateIndex"] = 0, ["log_action_2_raw"] = "c" });
                return (await FirstId(className, new JsonObject { ["key"] = "user:" + other.UserId }), "data");
            case "SocialSession":
            {
                var socialId = "fb-" + Guid.NewGuid().ToString("N");
                LocalServers.IssueSocialSession(socialId);
                return (await FirstId("SocialSession", new JsonObject { ["socialId"] = socialId }), "socialId");
            }
            case "ChallengeScore":
            {
                var r = await Master(Post, "classes/ChallengeScore", new JsonObject { ["challengeType"] = "master", ["score"] = 10 });
                return (r.Body!["objectId"]!.GetValue<string>(), "score");
            }
            case "UserFeedback":
            case "SongRequest":
            {
                // Sent with the other guest's session, not the master key, so it also shows that a
                // plain message from a guest is accepted.
                var r = await LocalServers.RestAsync(Post, "classes/" + className, new JsonObject { ["message"] = "sent by another player" }, other.Session);
                Assert.True(r.Ok, r.ToString());
                return (r.Body!["objectId"]!.GetValue<string>(), "message");
            }
            default:
                throw new ArgumentException(className);
        }
    }

    public static IEnumerable<object[]> Classes() => new[]
    {
        "_User", "_Installation", "_Role", "_Session", "_Product", "UserData", "ActionLog", "SocialSession", "ChallengeScore", "UserFeedback", "SongRequest",
    }.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Classes))]
    public async Task A_guest_can_neither_add_a_field_nor_find_read_change_or_delete_what_is_not_its_own(string className)
    {
        var (id, field) = await OthersObject(className);
        // Taken before any request by the guest, as the text compared at the end. For _Product
        // there is no object and this stays null.
        var before = id == null ? null : (await Master(Get, $"classes/{className}/{id}")).Body!.ToJsonString();
        var guest = await NewGuest();
        // Eight hex digits make the name new for this run, so finding it in the schema points to
        // one of these requests.
        var newField = "guestField" + Guid.NewGuid().ToString("N")[..8];
        var taken = new List<string>();

        foreach (var session in new[] { null, guest.Session })
        {
            var who = session == null ? "without a session" : "with a guest's session";
            // A success is noted, not thrown, so one run lists all the requests that got through.
            // Any reply that is not Ok counts as a refusal.
            async Task Refused(HttpMethod method, string path, JsonNode? body = null)
            {
                var r = await LocalServers.RestAsync(method, path, body, session);
                if (r.Ok) taken.Add($"{method} {path} {who}: {r}");
            }

            // a new field, on a new object and on an existing one (its own user, for _User)
            var create = className is "UserFeedback" or "SongRequest" ? new JsonObject { ["message"] = "hello" } : new JsonObject();
            // The message classes accept a guest's post that holds just a message, so there the
            // extra field is what must cause the refusal.
            create[newField] = 1;
            await Refused(Post, "classes/" + className, create);
            // Parse lets users write their own object, so it is the rule against new fields that
            // has to stop this one.
            if (className == "_User" && session != null) await Refused(Put, "classes/_User/" + guest.UserId, new JsonObject { [newField] = 1 });
            if (id != null) await Refused(Put, $"classes/{className}/{id}", new JsonObject { [newField] = 1 });

            // finding and counting
            await Refused(Get, "classes/" + className);
            await Refused(Get, $"classes/{className}?count=1&limit=0");
            if (id == null) continue;
            // reading, changing and deleting another's object
            await Refused(Get, $"classes/{className}/{id}");
            // This field already exists in the class, so the request tests the right to update,
            // apart from the right to add fields.
            await Refused(Put, $"classes/{className}/{id}", new JsonObject { [field] = "changed by a guest" });
            // Last in the pass, since a delete that succeeded would take away the object the other
            // requests need.
            await Refused(Delete, $"classes/{className}/{id}");
        }
        // Parse's own routes to the same classes
        var routes = className switch
        {
            "_Installation" => new[] { "installations", "installations/" + id },
            "_Role" => new[] { "roles", "roles/" + id },
            "_Session" => new[] { "sessions", "sessions/" + id },
            "_User" => new[] { "users", "users/" + id },
            _ => Array.Empty<string>(),
        };
        foreach (var route in routes)
            foreach (var session in new[] { null, guest.Session })
            {
                var r = await LocalServers.RestAsync(Get, route, null, session);
                if (r.Ok) taken.Add($"GET {route}: {r}");
                var put = await LocalServers.RestAsync(Put, route, new JsonObject { [field] = "changed by a guest" }, session);
                if (put.Ok) taken.Add($"PUT {route}: {put}");
                if (route.Contains('/', StringComparison.Ordinal)) continue;
                // for users, a guest login that brings a field along
                var made = new JsonObject { [newField] = 1 };
                // Without login data the server would refuse the user for lack of a name, and the
                // new field would go untested.
                if (className == "_User") made["authData"] = new JsonObject { ["anonymous"] = new JsonObject { ["id"] = Guid.NewGuid().ToString("D") } };
                var post = await LocalServers.RestAsync(Post, route, made, session);
                if (post.Ok) taken.Add($"POST {route}: {post}");
            }

        Assert.True(taken.Count == 0, className + " let a guest through:\n" + string.Join("\n", taken));
        var schema = await Master(Get, "schemas/" + className);
        Assert.True(schema.Ok, schema.ToString());
        Assert.Null(schema.Body!["fields"]![newField]);
        if (id != null) Assert.Equal(before, (await Master(Get, $"classes/{className}/{id}")).Body!.ToJsonString());
    }

    [Fact]
    public async Task No_class_on_the_server_takes_a_field_from_a_client()
    {
        // The list comes from the server, so a class that has no case in Classes is checked too.
        var all = await Master(Get, "schemas");
        Assert.True(all.Ok, all.ToString());
        var guest = await NewGuest();
        var open = new List<string>();
        foreach (var c in all.Body!["results"]!.AsArray())
        {
            var name = c!["className"]!.GetValue<string>();
            var addField = c["classLevelPermissions"]?["addField"] as JsonObject;
            // Only an empty object passes, as it grants the right to nobody. For example
            // {"*":true} is reported as it stands, and a missing entry as the default.
            if (addField is not { Count: 0 }) open.Add($"{name}: addField {addField?.ToJsonString() ?? "(default: everyone)"}");
            var newField = "guestField" + Guid.NewGuid().ToString("N")[..8];
            // The reply is not judged, only quoted in the message; what counts is whether the
            // schema has the new field afterwards.
            var r = await LocalServers.RestAsync(Post, "classes/" + name, new JsonObject { ["message"] = "hello", [newField] = 1 }, guest.Session);
            var after = await Master(Get, "schemas/" + name);
            if (after.Body!["fields"]![newField] != null) open.Add($"{name}: a guest added {newField} ({r})");
        }
        Assert.True(open.Count == 0, string.Join("\n", open));
    }

    [Fact]
    public async Task The_games_guest_login_logout_and_login_again_still_work()
    {
        var guestId = Guid.NewGuid().ToString("D");
        using var client = new ParseBackend(LocalServers.Ensure().Settings());
        var first = await client.LoginAnonymousAsync(guestId);
        Assert.True(first.Ok, first.ToString());
        Assert.True(first.Value!.IsNew);
        var saved = await client.CallFunctionAsync("SaveUserData", new JsonObject { ["data"] = "{\"level\":4}", ["deviceId"] = "d", ["updateIndex"] = 0 });
        Assert.True(saved.Ok, saved.ToString());

        LocalServers.EndSession(first.Value.SessionToken);
        // Sent as a bare request because ParseBackend logs in again by itself when its session has
        // ended, which would hide the refusal.
        var ended = await LocalServers.RestAsync(Post, "functions/LoadUserData", new JsonObject(), first.Value.SessionToken);
        Assert.False(ended.Ok, "an ended session still works");

        // A second client holds nothing from the first, so the same user and the saved level must
        // come from the server by guestId alone.
        using var again = new ParseBackend(LocalServers.Ensure().Settings());
        var second = await again.LoginAnonymousAsync(guestId);
        Assert.True(second.Ok, second.ToString());
        Assert.False(second.Value!.IsNew);
        Assert.Equal(first.Value.ObjectId, second.Value.ObjectId);
        var copy = await again.CallFunctionAsync("LoadUserData");
        Assert.Contains("\"level\":4", copy.Value!["data"]!.GetValue<string>());
    }
}
