using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;

namespace Platform.Backend;

/// <summary>Why a backend call failed: Parse's error code and its text.</summary>
public sealed record BackendError(int Code, string Message)
{
    // Parse's own codes for what goes wrong on the way.
    public const int OtherCause = -1;
    public const int ConnectionFailed = 100;
    public const int InvalidJson = 107;
    public const int InvalidValue = 162;
    public const int OperationForbidden = 119;
    public const int Timeout = 124;
    public const int ScriptFailed = 141;
    public const int InvalidSessionToken = 209;

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The outcome of one call: the value, or the error.</summary>
public sealed class BackendResult<T>
{
    BackendResult(T? value, BackendError? error) { Value = value; Error = error; }

    public T? Value { get; }
    public BackendError? Error { get; }
    public bool Ok => Error == null;

    public static BackendResult<T> Success(T? value) => new(value, null);
    public static BackendResult<T> Failure(BackendError error) => new(default, error);
    public static BackendResult<T> Failure(int code, string message) => new(default, new BackendError(code, message));

    public override string ToString() => Ok ? "ok" : "failed " + Error;
}

/// <summary>The user a login made: its id and session token (the token is never logged).</summary>
public sealed record BackendUser(string ObjectId, string SessionToken, bool IsNew)
{
    public override string ToString() => $"BackendUser({ObjectId}, session ***)";
}

/// <summary>
/// Client of Parse Server's REST API: guest login through anonymous authentication, the session token,
/// cloud functions with parameters and replies, and Parse's errors. The callback forms answer on a worker
/// thread (the game queues the answer to its main thread); the task forms never block the caller. A call
/// refused for an expired session logs in again with the same guest id and is sent once more.
/// </summary>
public sealed class ParseBackend : IDisposable
{
    /// <summary>The error text of a call not sent because the device is offline.</summary>
    public const string NoConnection = "no connection";

    static readonly Regex FunctionName = new("^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant);

    readonly BackendSettings _settings;
    readonly HttpClient _http;
    /// <summary>Largest reply read: a cloud copy of a profile is at most 512 KiB.</summary>
    public const long MaxReplyBytes = 4L << 20;
    readonly Uri? _base;
    readonly object _gate = new();
    string? _session;
    string? _userId;
    string? _guestId;

    public ParseBackend(BackendSettings settings, HttpMessageHandler? handler = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // each request has its own time-out
        if (Uri.TryCreate(settings.ServerUrl.TrimEnd('/') + "/", UriKind.Absolute, out var u) &&
            (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            _base = u;
    }

    public BackendSettings Settings => _settings;

    /// <summary>The id of the logged-in user, or null.</summary>
    public string? UserId { get { lock (_gate) return _userId; } }

    public bool IsLoggedIn { get { lock (_gate) return _session != null; } }

    /// <summary>Forgets the session.</summary>
    public void Logout()
    {
        lock (_gate) { _session = null; _userId = null; _guestId = null; }
    }

    // ---- guest login ----

    /// <summary>Logs in as the guest of <paramref name="guestId"/> (anonymous authentication: the same id is
    /// the same user on every login; a new id makes a new user).</summary>
    public async Task<BackendResult<BackendUser>> LoginAnonymousAsync(string guestId, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(guestId)) return BackendResult<BackendUser>.Failure(BackendError.OtherCause, "empty guest id");
        var body = new JsonObject { ["authData"] = new JsonObject { ["anonymous"] = new JsonObject { ["id"] = guestId } } };
        var r = await SendAsync("users", body, session: null, ct).ConfigureAwait(false);
        if (!r.Ok) return BackendResult<BackendUser>.Failure(r.Error!);
        if (r.Value is not JsonObject o || Text(o, "sessionToken") is not { Length: > 0 } token || Text(o, "objectId") is not { Length: > 0 } id)
            return BackendResult<BackendUser>.Failure(BackendError.InvalidJson, "login reply without a session");
        lock (_gate) { _session = token; _userId = id; _guestId = guestId; }
        return BackendResult<BackendUser>.Success(new BackendUser(id, token, r.Status == HttpStatusCode.Created));
    }

    /// <summary>The callback form of <see cref="LoginAnonymousAsync"/>; <paramref name="reply"/> runs on a worker thread.</summary>
    public void LoginAnonymous(string guestId, Action<BackendResult<BackendUser>> reply) =>
        OnWorker(() => LoginAnonymousAsync(guestId), reply);

    // ---- cloud functions ----

    /// <summary>Runs the cloud function <paramref name="name"/> with <paramref name="parameters"/> and gives
    /// its result (the reply's "result" member).</summary>
    public async Task<BackendResult<JsonNode?>> CallFunctionAsync(string name, JsonObject? parameters = null, CancellationToken ct = default)
    {
        if (name == null || !FunctionName.IsMatch(name)) return BackendResult<JsonNode?>.Failure(BackendError.OtherCause, "bad function name");
        string? session, guest;
        lock (_gate) { session = _session; guest = _guestId; }
        var r = await SendAsync("functions/" + name, parameters, session, ct).ConfigureAwait(false);
        if (!r.Ok && r.Error!.Code == BackendError.InvalidSessionToken && guest != null)
        {
            lock (_gate) { if (_session == session) { _session = null; _userId = null; } }
            var again = await LoginAnonymousAsync(guest, ct).ConfigureAwait(false);
            if (!again.Ok) return BackendResult<JsonNode?>.Failure(again.Error!);
            r = await SendAsync("functions/" + name, parameters, again.Value!.SessionToken, ct).ConfigureAwait(false);
        }
        if (!r.Ok) return BackendResult<JsonNode?>.Failure(r.Error!);
        if (r.Value is not JsonObject reply || !reply.ContainsKey("result"))
            return BackendResult<JsonNode?>.Failure(BackendError.InvalidJson, "function reply without a result");
        return BackendResult<JsonNode?>.Success(reply["result"]?.DeepClone());
    }

    /// <summary>The callback form of <see cref="CallFunctionAsync"/>; <paramref name="reply"/> runs on a worker thread.</summary>
    public void CallFunction(string name, JsonObject? parameters, Action<BackendResult<JsonNode?>> reply)
    {
        var copy = parameters?.DeepClone() as JsonObject; // the caller may change its object meanwhile
        OnWorker(() => CallFunctionAsync(name, copy), reply);
    }

    // ---- the object store ----

    /// <summary>Creates an object of the class <paramref name="className"/> with text fields and gives its
    /// object id. The class name must be a plain name (letters, digits, underscores, starting with a letter).</summary>
    public async Task<BackendResult<string>> CreateObjectAsync(string className, IReadOnlyDictionary<string, string> fields, CancellationToken ct = default)
    {
        if (className == null || !ClassName.IsMatch(className)) return BackendResult<string>.Failure(BackendError.OtherCause, "bad class name");
        ArgumentNullException.ThrowIfNull(fields);
        var body = new JsonObject();
        foreach (var (key, value) in fields) body[key] = value;
        string? session;
        lock (_gate) session = _session;
        var r = await SendAsync("classes/" + className, body, session, ct).ConfigureAwait(false);
        if (!r.Ok) return BackendResult<string>.Failure(r.Error!);
        if (r.Value is not JsonObject o || Text(o, "objectId") is not { Length: > 0 } id)
            return BackendResult<string>.Failure(BackendError.InvalidJson, "create reply without an object id");
        return BackendResult<string>.Success(id);
    }

    /// <summary>The callback form of <see cref="CreateObjectAsync"/>; <paramref name="reply"/> runs on a worker thread.</summary>
    public void CreateObject(string className, IReadOnlyDictionary<string, string> fields, Action<BackendResult<string>> reply)
    {
        var copy = new Dictionary<string, string>(fields); // the caller may change its map meanwhile
        OnWorker(() => CreateObjectAsync(className, copy), reply);
    }

    static readonly Regex ClassName = new("^[A-Za-z][A-Za-z0-9_]{0,63}$", RegexOptions.CultureInvariant);

    // ---- the wire ----

    readonly record struct Reply(JsonNode? Value, BackendError? Error, HttpStatusCode Status)
    {
        public bool Ok => Error == null;
    }

    async Task<Reply> SendAsync(string path, JsonObject? body, string? session, CancellationToken ct)
    {
        // offline, nothing is sent at all
        if (!Tessera.Reachability.IsReachable(_base?.AbsoluteUri ?? _settings.ServerUrl))
            return new Reply(null, new BackendError(BackendError.ConnectionFailed, NoConnection), 0);
        try
        {
            if (_settings.InjectedDelay > TimeSpan.Zero) await Task.Delay(_settings.InjectedDelay, ct).ConfigureAwait(false);
            if (_settings.InjectedFailure is { } f) return new Reply(null, f, 0);
            if (_settings.InjectedAnswer?.Invoke(path, body) is { } answer) return new Reply(answer, null, HttpStatusCode.OK);
        }
        catch (OperationCanceledException) { return new Reply(null, new BackendError(BackendError.Timeout, "cancelled"), 0); }

        if (_base == null) return new Reply(null, new BackendError(BackendError.ConnectionFailed, "no backend address"), 0);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(_settings.Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_base, path));
            request.Headers.Add("X-Parse-Application-Id", _settings.AppId);
            request.Headers.Add("X-Parse-REST-API-Key", _settings.RestKey);
            if (session != null) request.Headers.Add("X-Parse-Session-Token", session);
            request.Content = new StringContent((body ?? new JsonObject()).ToJsonString(), Encoding.UTF8, "application/json");
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > MaxReplyBytes)
                return new Reply(null, new BackendError(BackendError.ConnectionFailed, "reply too large"), response.StatusCode);
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var bytes = await HttpDownload.ReadCappedAsync(stream, MaxReplyBytes, timeout.Token).ConfigureAwait(false);
            if (bytes == null) return new Reply(null, new BackendError(BackendError.ConnectionFailed, "reply too large"), response.StatusCode);
            JsonNode? json = null;
            try { if (bytes.Length > 0) json = JsonNode.Parse(bytes); }
            catch (JsonException) { json = null; }
            if (response.IsSuccessStatusCode)
                return json == null
                    ? new Reply(null, new BackendError(BackendError.InvalidJson, "reply is not JSON"), response.StatusCode)
                    : new Reply(json, null, response.StatusCode);
            if (json is JsonObject e && e["code"] is JsonValue c && c.TryGetValue<int>(out var code))
                return new Reply(null, new BackendError(code, Text(e, "error") ?? "error"), response.StatusCode);
            return new Reply(null, new BackendError(BackendError.OtherCause, "http " + (int)response.StatusCode), response.StatusCode);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return new Reply(null, new BackendError(BackendError.Timeout, "timeout"), 0);
        }
        catch (OperationCanceledException) { return new Reply(null, new BackendError(BackendError.Timeout, "cancelled"), 0); }
        catch (HttpRequestException) { return new Reply(null, new BackendError(BackendError.ConnectionFailed, "network error"), 0); }
        catch (IOException) { return new Reply(null, new BackendError(BackendError.ConnectionFailed, "network error"), 0); }
    }

    static void OnWorker<T>(Func<Task<BackendResult<T>>> call, Action<BackendResult<T>> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        _ = Tessera.Background.Run("backend call", async () =>
        {
            BackendResult<T> r;
            try { r = await call().ConfigureAwait(false); }
            catch (Exception e) { r = BackendResult<T>.Failure(BackendError.OtherCause, e.GetType().Name); }
            try { reply(r); }
            catch (Exception e) { Tessera.Log.Exception(e, "backend reply handler"); }
        });
    }

    static string? Text(JsonObject o, string name)
        => o.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public void Dispose() => _http.Dispose();
}
