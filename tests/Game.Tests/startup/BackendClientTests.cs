/*
 * Drives ParseBackend in two settings: against the local servers, with real guests, sessions and
 * cloud functions, and against addresses that refuse, stay silent or are not expected to be
 * reached. Calls report trouble through a result with Ok, Value and Error, so the tests read error
 * codes instead of catching exceptions. Live gives a test its own client without a login, which
 * makes the order of calls matter inside a test. The last test loads BackendSettings from a
 * temporary folder and compares it with the servers' own settings file.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Platform.Backend;

namespace Game.Tests.Startup;

/// <summary>The Parse REST client against the real local backend, and without one.</summary>
[Trait("Uses", "servers")]
public sealed class BackendClientTests
{
    static ParseBackend Live() => new(LocalServers.Ensure().Settings());

    [Fact]
    public async Task A_guest_login_makes_a_user_for_a_new_id_and_finds_the_same_user_again()
    {
        var id = Guid.NewGuid().ToString("D");
        using var first = Live();
        var a = await first.LoginAnonymousAsync(id);
        Assert.True(a.Ok, a.ToString());
        Assert.True(a.Value!.IsNew);
        Assert.True(first.IsLoggedIn);
        Assert.Equal(a.Value.ObjectId, first.UserId);
        // Failure messages in these tests print results as text, so the token must stay out of
        // that text.
        Assert.DoesNotContain(a.Value.SessionToken, a.Value.ToString());

        using var again = Live();
        var b = await again.LoginAnonymousAsync(id);
        Assert.True(b.Ok, b.ToString());
        Assert.False(b.Value!.IsNew);
        Assert.Equal(a.Value.ObjectId, b.Value.ObjectId);

        using var other = Live();
        var c = await other.LoginAnonymousAsync(Guid.NewGuid().ToString("D"));
        Assert.NotEqual(a.Value.ObjectId, c.Value!.ObjectId);
    }

    [Fact]
    public async Task The_server_time_function_answers_ticks_of_now()
    {
        using var client = Live();
        var r = await client.CallFunctionAsync("GetTimeServer");
        Assert.True(r.Ok, r.ToString());
        var utc = GlobalService.ReadServerTicks(r.Value);
        Assert.NotNull(utc);
        Assert.InRange((utc!.Value - DateTime.UtcNow).Duration().TotalSeconds, 0, 60);
        // Both numbers must describe one instant: the ticks, cut down to whole milliseconds since
        // 1970, equal unixMs exactly.
        Assert.Equal(r.Value!["unixMs"]!.GetValue<long>(), (long)(utc.Value - DateTime.UnixEpoch).TotalMilliseconds);
    }

    [Fact]
    public async Task Cloud_functions_take_parameters_and_report_Parse_errors()
    {
        using var client = Live();
        var noSession = await client.CallFunctionAsync("LoadUserData");
        Assert.Equal(BackendError.InvalidSessionToken, noSession.Error!.Code);

        Assert.True((await client.LoginAnonymousAsync(Guid.NewGuid().ToString("D"))).Ok);
        var empty = await client.CallFunctionAsync("LoadUserData");
        Assert.True(empty.Ok, empty.ToString());
        Assert.False(empty.Value!["found"]!.GetValue<bool>());

        var bad = await client.CallFunctionAsync("SaveUserData", new JsonObject { ["data"] = "{}", ["deviceId"] = "d", ["updateIndex"] = -1 });
        Assert.Equal(BackendError.InvalidValue, bad.Error!.Code);
        Assert.Contains("updateIndex", bad.Error.Message);
        // [1,2] is well-formed JSON but an array, and the answer is still InvalidJson, so the code
        // also covers data of the wrong shape.
        var notJson = await client.CallFunctionAsync("SaveUserData", new JsonObject { ["data"] = "[1,2]", ["deviceId"] = "d", ["updateIndex"] = 0 });
        Assert.Equal(BackendError.InvalidJson, notJson.Error!.Code);
        var unknown = await client.CallFunctionAsync("NoSuchFunction");
        Assert.Equal(BackendError.ScriptFailed, unknown.Error!.Code);
        var forged = await client.CallFunctionAsync("LoadUserData", new JsonObject { ["socialId"] = "someone", ["socialToken"] = "guessed" });
        Assert.Equal(BackendError.OperationForbidden, forged.Error!.Code);
        var issue = await client.CallFunctionAsync("IssueSocialSession", new JsonObject { ["socialId"] = "me" });
        Assert.Equal(BackendError.OperationForbidden, issue.Error!.Code); // only the master key issues sessions
        // Joined to functions/, this name would lead to the users route, so a name that is a path
        // is turned down.
        var path = await client.CallFunctionAsync("../users");
        Assert.Equal("bad function name", path.Error!.Message);
    }

    [Fact]
    public async Task The_cloud_copy_classes_are_closed_to_clients()
    {
        var info = LocalServers.Ensure();
        using var http = new HttpClient();
        foreach (var cls in new[] { "UserData", "SocialSession", "ActionLog" })
        {
            // Sent past ParseBackend, with the client's keys but no session. The keys matter:
            // without them the server would refuse the request anyway and the check would show
            // nothing.
            using var request = new HttpRequestMessage(HttpMethod.Get, $"{info.ParseUrl}/classes/{cls}");
            request.Headers.Add("X-Parse-Application-Id", info.AppId);
            request.Headers.Add("X-Parse-REST-API-Key", info.RestKey);
            using var response = await http.SendAsync(request);
            Assert.False(response.IsSuccessStatusCode, cls + " is readable by clients");
        }
    }

    [Fact]
    public async Task A_call_refused_for_an_ended_session_logs_in_again_with_the_same_guest_and_goes_through()
    {
        using var client = Live();
        var login = await client.LoginAnonymousAsync(Guid.NewGuid().ToString("D"));
        // Ended behind the client's back: it still holds the old token and learns of the end only
        // from the refused call.
        LocalServers.EndSession(login.Value!.SessionToken);
        var r = await client.CallFunctionAsync("LoadUserData");
        Assert.True(r.Ok, r.ToString());
        Assert.Equal(login.Value.ObjectId, client.UserId);
    }

    [Fact]
    public void Callback_replies_arrive_on_a_worker_thread()
    {
        using var client = Live();
        // replyThread starts as the caller's id, so it differs at the end only if the callback ran
        // on another thread.
        int caller = Environment.CurrentManagedThreadId, replyThread = caller;
        using var done = new ManualResetEventSlim();
        BackendResult<JsonNode?>? result = null;
        // Set comes last, so the waiting thread finds both values written once it wakes.
        client.CallFunction("GetTimeServer", null, r => { replyThread = Environment.CurrentManagedThreadId; result = r; done.Set(); });
        Assert.True(done.Wait(20_000));
        Assert.True(result!.Ok);
        Assert.NotEqual(caller, replyThread);
    }

    [Fact]
    public async Task Without_a_server_every_call_fails_soon_with_a_connection_error()
    {
        // Nothing is expected to listen on this loopback port, so connecting is refused rather
        // than timing out.
        var settings = new BackendSettings { ServerUrl = "http://127.0.0.1:9/parse", AppId = "a", RestKey = "k", Timeout = TimeSpan.FromSeconds(5) };
        using var client = new ParseBackend(settings);
        var sw = Stopwatch.StartNew();
        var login = await client.LoginAnonymousAsync("guest");
        var call = await client.CallFunctionAsync("GetTimeServer");
        Assert.Equal(BackendError.ConnectionFailed, login.Error!.Code);
        Assert.Equal(BackendError.ConnectionFailed, call.Error!.Code);
        Assert.False(client.IsLoggedIn);
        // The limit for both calls together equals the time-out of one, so neither may have waited
        // it out.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), "took " + sw.Elapsed);

        // An ftp address counts as no address at all, and the answer has a message of its own
        // instead of a connection error.
        using var noAddress = new ParseBackend(new BackendSettings { ServerUrl = "ftp://example.org/parse" });
        Assert.Equal("no backend address", (await noAddress.CallFunctionAsync("GetTimeServer")).Error!.Message);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_gives_a_time_out()
    {
        // Port 0 lets the system pick a free one. The system completes the connection though
        // nobody accepts it, so the request hangs until the 300 ms run out, and the result is
        // Timeout, not ConnectionFailed.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start(); // accepts connections, never answers
        try
        {
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            using var client = new ParseBackend(new BackendSettings { ServerUrl = $"http://127.0.0.1:{port}/parse", Timeout = TimeSpan.FromMilliseconds(300) });
            var r = await client.CallFunctionAsync("GetTimeServer");
            Assert.Equal(BackendError.Timeout, r.Error!.Code);
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public async Task Tests_can_inject_a_delay_a_failure_or_an_answer()
    {
        // No server is expected here, so an answer in this test has to come from the injections.
        var baseSettings = new BackendSettings { ServerUrl = "http://127.0.0.1:9/parse" };
        using var failing = new ParseBackend(baseSettings.WithInjections(failure: new BackendError(BackendError.Timeout, "injected")));
        Assert.Equal("injected", (await failing.CallFunctionAsync("GetTimeServer")).Error!.Message);

        // The answer function sees the path and body of the call, and its reply is unwrapped like
        // a server's: {"result":42} gives 42. The clone is needed because a JsonNode can have just
        // one parent, and x already sits in the request.
        using var answering = new ParseBackend(baseSettings.WithInjections(delay: TimeSpan.FromMilliseconds(200),
            answer: (path, body) => path == "functions/Echo" ? new JsonObject { ["result"] = body!["x"]!.DeepClone() } : null));
        var sw = Stopwatch.StartNew();
        var r = await answering.CallFunctionAsync("Echo", new JsonObject { ["x"] = 42 });
        Assert.True(sw.ElapsedMilliseconds >= 180);
        Assert.Equal(42, r.Value!.GetValue<int>());
    }

    [Fact]
    public void Settings_come_from_the_environment_then_the_users_file_then_the_shipped_defaults_and_never_show_keys()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-backend-settings", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shipped = Path.Combine(AppContext.BaseDirectory, BackendSettings.ShippedFileName);
            // No variable is set and dir holds no file yet, so neither of the two upper sources
            // can supply a value.
            var d = BackendSettings.Load(_ => null, dir, shipped);
            // the shipped defaults are the local servers' own settings
            var servers = LocalServersSettings();
            Assert.Equal($"http://{servers["host"]}:{servers["port"]}/parse", d.ServerUrl);
            Assert.Equal(servers["appId"]!.ToString(), d.AppId);
            Assert.Equal(servers["restKey"]!.ToString(), d.RestKey);
            Assert.Equal($"http://{servers["host"]}:{servers["port"]}/content", d.ContentUrl);

            File.WriteAllText(Path.Combine(dir, BackendSettings.FileName), "{\"backendRestKey\":\"user-key\",\"profileKey\":\"other\"}");
            var env = new Dictionary<string, string> { [BackendSettings.UrlEnv] = "https://backend.example/parse" };
            // One value from each source: the URL from the environment, the REST key from the
            // user's file, the app id from the shipped one.
            var s = BackendSettings.Load(k => env.GetValueOrDefault(k), dir, shipped);
            Assert.Equal("https://backend.example/parse", s.ServerUrl);
            Assert.Equal("user-key", s.RestKey);
            Assert.Equal(d.AppId, s.AppId);
            Assert.DoesNotContain("user-key", s.ToString());
            Assert.DoesNotContain(s.AppId, s.ToString());

            // the download caps and the versions file's time-out: defaults, the user's file, the environment
            Assert.Equal((HttpDownload.DefaultMaxBytes, TimeSpan.FromSeconds(2)), (d.TableMaxBytes, d.VersionsTimeout));
            // Replaces the whole file. The size is taken as given, but -3 seconds is no usable
            // time-out, so the default of 2 seconds stands.
            File.WriteAllText(Path.Combine(dir, BackendSettings.FileName), "{\"tableMaxBytes\": 1048576, \"versionsTimeoutSeconds\": -3}");
            var u = BackendSettings.Load(_ => null, dir, shipped);
            Assert.Equal((1048576L, TimeSpan.FromSeconds(2)), (u.TableMaxBytes, u.VersionsTimeout));
            // 1.5 beats the file's -3, while "x" is not a number and falls back to the file's
            // 1048576, not to the default.
            var e = BackendSettings.Load(k => k == BackendSettings.VersionsTimeoutEnv ? "1.5" : k == BackendSettings.TableMaxBytesEnv ? "x" : null, dir, shipped);
            Assert.Equal((1048576L, TimeSpan.FromSeconds(1.5)), (e.TableMaxBytes, e.VersionsTimeout));
        }
        finally { Directory.Delete(dir, true); }
    }

    static JsonObject LocalServersSettings()
    {
        // Climbs from the test's output folder towards the root and takes the first
        // servers/settings.json it meets; past the root, Parent is null and the throw below is
        // reached.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "servers", "settings.json");
            if (File.Exists(f)) return JsonNode.Parse(File.ReadAllText(f))!.AsObject();
        }
        throw new FileNotFoundException("servers/settings.json");
    }
}
