/*
 * Exercises creation, reading, changing and deleting of feedback and song-request objects against
 * running local servers. Creation goes through ParseBackend, whose result carries Ok and, when
 * saved, the new object's id in Value. The refusal test then uses that id in raw HTTP requests, so
 * the server's own answer is judged. Both routes take their address and keys from the same
 * LocalServers info.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Game.Tests.Startup;
using Platform.Backend;

namespace Game.Tests.Settings;

/// <summary>The backend's feedback and song-request classes against the local servers: a client may create a
/// submission of the known text fields within their caps, and do nothing else with them.</summary>
[Trait("Uses", "servers")]
public sealed class SubmissionStoreTests : IDisposable
{
    readonly LocalServers.Info _servers = LocalServers.Ensure();
    readonly ParseBackend _client;
    readonly HttpClient _http = new();

    public SubmissionStoreTests() => _client = new ParseBackend(_servers.Settings());

    public void Dispose()
    {
        _client.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// Starts from six fields; the indexer lets a pair in more replace one of them or add a new
    /// one. So ("email", 255 letters) overwrites the empty email, while ("isAdmin", "yes") becomes
    /// a seventh, unknown field.
    /// </summary>
    static Dictionary<string, string> Fields(string message, params (string Key, string Value)[] more)
    {
        var d = new Dictionary<string, string> { ["message"] = message, ["email"] = "", ["deviceID"] = "d", ["deviceModel"] = "m", ["deviceName"] = "n", ["userID"] = "u" };
        foreach (var (k, v) in more) d[k] = v;
        return d;
    }

    /// <summary>
    /// Each refused row breaks one rule only, so a failure points at that rule: message length,
    /// email length, unknown field, empty message, class name with a space.
    /// </summary>
    public static IEnumerable<object[]> Creates() => new[]
    {
        new object[] { "UserFeedback", Fields("a fine message"), true },
        new object[] { "SongRequest", Fields("a fine request"), true },
        new object[] { "UserFeedback", Fields(new string('x', 2001)), false },
        new object[] { "SongRequest", Fields("fine", ("email", new string('e', 255))), false },
        new object[] { "UserFeedback", Fields("fine", ("isAdmin", "yes")), false },
        new object[] { "UserFeedback", Fields(""), false },
        new object[] { "User Feedback", Fields("a bad class name"), false },
    };

    [Theory]
    [MemberData(nameof(Creates))]
    public async Task A_client_creates_submissions_of_known_fields_within_their_caps(string className, Dictionary<string, string> fields, bool saved)
    {
        var r = await _client.CreateObjectAsync(className, fields);
        Assert.Equal(saved, r.Ok);
        if (saved) Assert.False(string.IsNullOrEmpty(r.Value));
    }

    /// <summary>
    /// Sends the application id and REST key only. GET and DELETE pass no body, so their request
    /// has no content.
    /// </summary>
    HttpRequestMessage Client(HttpMethod method, string path, JsonObject? body = null)
    {
        var m = new HttpRequestMessage(method, $"{_servers.ParseUrl}/{path}");
        m.Headers.Add("X-Parse-Application-Id", _servers.AppId);
        m.Headers.Add("X-Parse-REST-API-Key", _servers.RestKey);
        if (body != null) m.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        return m;
    }

    [Theory]
    [InlineData("UserFeedback")]
    [InlineData("SongRequest")]
    public async Task A_client_cannot_read_list_change_or_delete_a_submission(string className)
    {
        // The object must exist first: with an invented id, a not-found reply would pass for a
        // refusal.
        var created = await _client.CreateObjectAsync(className, Fields("kept for the developers"));
        Assert.True(created.Ok, created.ToString());
        var id = created.Value!;
        foreach (var request in new[]
        {
            Client(HttpMethod.Get, $"classes/{className}"),
            Client(HttpMethod.Get, $"classes/{className}/{id}"),
            Client(HttpMethod.Put, $"classes/{className}/{id}", new JsonObject { ["message"] = "changed by a client" }),
            Client(HttpMethod.Delete, $"classes/{className}/{id}"),
        })
        {
            using var reply = await _http.SendAsync(request);
            // Any status outside 200 to 299 counts as refused.
            Assert.False(reply.IsSuccessStatusCode, $"{request.Method} {request.RequestUri!.AbsolutePath} answered {(int)reply.StatusCode}");
        }
    }
}
