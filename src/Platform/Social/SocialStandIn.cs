/*
 * Plays the social network for the game: each public call checks its preconditions, then is
 * answered from the settings, from a dialog or by a request to the peer. Init has to complete
 * before the other operations do anything but refuse, and Graph and app requests also need a token
 * that has not ended. Requests go through Send, which runs SendAsync and the reply reader on a
 * worker and posts the outcome back to the main thread. There the token and the login store are
 * changed before the game's callback runs. The fields are not locked, so callers must stay on the
 * main thread as the posted steps do. Refusals go out through Answer, and callbacks run inside
 * Run, which logs what they throw.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Platform.Backend;
using Tessera;

namespace Platform.Social;

/// <summary>
/// The social network's SDK on the desktop, talking to the local social peer (<see cref="SocialSettings.Url"/>):
/// its start, a login with read permissions (answered as the settings say, or by the player in its dialog), the
/// token and its renewal, Graph requests, app requests, the app-invite dialog and the share-link dialog. Its access token is a social
/// session of the backend, so the game's backend login can prove the social id with it. The login is kept across
/// restarts (<see cref="SocialLoginStore"/>); a start that finds it expired renews it. Every answer comes on the
/// main thread, in a later frame.
/// </summary>
public sealed partial class SocialStandIn : IDisposable
{
    /// <summary>The error text of a request not sent because the device is offline.</summary>
    public const string NoConnection = "no connection";
    /// <summary>A start renews a kept token that ends within this time.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromHours(1);
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; a longer body fails the request as "reply too large"
    /// instead of being held in memory.
    /// </summary>
    const long MaxReplyBytes = 1 << 20;

    readonly HttpClient _http;
    readonly SocialLoginStore _store;
    /// <summary>
    /// Init fills this before the start completes, so outside readers go through IsLoggedIn and
    /// CurrentAccessToken, which hide it until then. It may hold a token that has ended.
    /// </summary>
    SocialAccessToken? _token;
    /// <summary>
    /// _initStarted is set once and not reset, so one instance starts once. _loginOpen is true only
    /// from opening the login dialog until the player's choice, or until the dialog turns out not
    /// to open.
    /// </summary>
    bool _initStarted, _loginOpen;
    /// <summary>
    /// Counts successful shares of this instance to make their post ids differ; it is not stored,
    /// so a new instance counts from 1 again.
    /// </summary>
    int _posts;

    public SocialStandIn(SocialSettings settings, string? dataFolder = null, HttpMessageHandler? handler = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        // A handler passed in stays the caller's to dispose; without one the client owns its own.
        _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // each request has its own time-out
        _store = new SocialLoginStore(dataFolder ?? Storage.DataPath, settings.StoreKey);
    }

    public SocialSettings Settings { get; }

    /// <summary>The start has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Started and holding a token that has not ended.</summary>
    public bool IsLoggedIn => IsInitialized && _token != null && Settings.UtcNow() < _token.ExpirationTime;

    /// <summary>The token held (it may have ended; <see cref="RefreshToken"/> renews it), or null.</summary>
    public SocialAccessToken? CurrentAccessToken => IsInitialized ? _token : null;

    /// <summary>The picture address of a social id at the picture host.</summary>
    public string PictureAddress(string socialId) => Settings.PictureHost + "/" + Uri.EscapeDataString(socialId ?? "") + "/picture?type=normal";

    // ---- start ----

    /// <summary>Starts the network: the kept login comes back (renewed when it has ended or is about to), then
    /// <paramref name="onInitComplete"/> runs. With <see cref="SocialSettings.InitNoAnswer"/> the start never completes.</summary>
    public void Init(Action? onInitComplete = null)
    {
        // A repeated call does not load or renew again. Its callback is posted when the start has
        // completed; before that, or when the start is not answered, the callback is not run.
        if (_initStarted)
        {
            if (IsInitialized && onInitComplete != null) MainThread.Post(onInitComplete);
            return;
        }
        // Set ahead of the no-answer check, so that an unanswered start also counts as started and
        // later calls return above.
        _initStarted = true;
        if (Settings.InitNoAnswer) { Log.Info("social network: the start is not answered"); return; }
        // The token must be in the field before Renew is called, because Renew stores its result
        // only while the field still holds the token it was given.
        _token = _store.Load();
        void Done()
        {
            // Set before the callback, so that the callback can already log in or read the kept
            // token.
            IsInitialized = true;
            Run(onInitComplete, "start");
        }
        // With a token ending at 12:00 and RenewBefore at one hour, a start at 11:00 or later
        // renews first, and one at 10:59 completes in the next posted step. Done ignores how the
        // renewal went: a failed one still completes the start, and IsLoggedIn then tells whether
        // the remaining token is usable.
        if (_token != null && Settings.UtcNow() >= _token.ExpirationTime - RenewBefore)
            Renew(_token, _ => Done());
        else MainThread.Post(Done);
    }

    // ---- login ----

    /// <summary>Logs in with read permissions; <paramref name="answer"/> gets the token on success.</summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // A null list counts as empty, and empty or repeated names are dropped: "email", "",
        // "email" asks for "email" once.
        var asked = (permissions ?? Array.Empty<string>()).Where(p => !string.IsNullOrEmpty(p)).Distinct(StringComparer.Ordinal).ToList();
        if (!IsInitialized) { Answer(answer, SocialResult.Failed<SocialLoginResult>("the social network has not started")); return; }
        if (_loginOpen) { Answer(answer, SocialResult.Failed<SocialLoginResult>("a login is already open")); return; }
        switch (Settings.Login)
        {
            case SocialOutcome.None: Log.Info("social network: the login is not answered"); return;
            case SocialOutcome.Dialog:
                // Set before the dialog opens, so that the choice callback, which clears it,
                // cannot be overwritten by a later assignment.
                _loginOpen = true;
                var dialog = SocialDialog.Open("Log in to Tessera Tiles",
                    "Tessera Tiles asks for: " + string.Join(", ", asked.Select(Describe)) + ".\n\nYou log in as player " + Settings.User + ".",
                    "Continue", choice =>
                    {
                        // Cleared at the press and not at the reply, so the flag guards the dialog
                        // alone and not the request that follows it.
                        _loginOpen = false;
                        // the choice is carried out in the frame after the press, as the network's dialog answers
                        MainThread.Post(() => Login(choice switch
                        {
                            SocialDialogChoice.Ok => SocialOutcome.Success,
                            SocialDialogChoice.Cancel => SocialOutcome.Cancel,
                            _ => SocialOutcome.Error,
                        }, asked, answer));
                    });
                // Null means no dialog was shown and no choice will come, so the flag is taken
                // back here; left set, it would refuse every later login as already open.
                if (dialog == null)
                {
                    _loginOpen = false;
                    Answer(answer, SocialResult.Failed<SocialLoginResult>("another dialog of the social network is open"));
                }
                return;
            // Success, Cancel, Error and Empty come here without asking the player. Posting keeps
            // the answer out of the caller's own call, as with the dialog.
            default: MainThread.Post(() => Login(Settings.Login, asked, answer)); return;
        }
    }

    /// <summary>
    /// Carries out a decided outcome on the main thread. Cancel, Error and Empty are answered here
    /// without the peer; Success falls through the switch to the request. Dialog and None do not
    /// arrive, since LogInWithReadPermissions handles both itself.
    /// </summary>
    void Login(SocialOutcome outcome, List<string> asked, Action<SocialLoginResult> answer)
    {
        switch (outcome)
        {
            case SocialOutcome.Cancel: Run(() => answer(new SocialLoginResult { Cancelled = true, RawResult = "{\"cancelled\":true}" }), "login answer"); return;
            case SocialOutcome.Error: Run(() => answer(SocialResult.Failed<SocialLoginResult>("the login failed")), "login answer"); return;
            case SocialOutcome.Empty: Run(() => answer(new SocialLoginResult()), "login answer"); return;
        }
        var body = new JsonObject { ["user"] = Settings.User, ["permissions"] = new JsonArray(asked.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()) };
        Send("social login", HttpMethod.Post, "oauth/login", null, body, reply =>
        {
            // This reader runs on the worker, so it only builds a result and leaves the fields
            // alone; the step after it stores the token on the main thread.
            if (!string.IsNullOrEmpty(reply.Error)) return SocialResult.Failed<SocialLoginResult>(reply.Error, reply.StatusCode);
            // No earlier permissions are passed, so a reply without "granted_scopes" gives a token
            // with an empty permission list, not the list that was asked for.
            var token = ReadToken(reply.RawResult, null);
            if (token == null) return SocialResult.Failed<SocialLoginResult>("the login reply holds no token", reply.StatusCode);
            return new SocialLoginResult { RawResult = reply.RawResult, StatusCode = reply.StatusCode, AccessToken = token };
        }, r =>
        {
            // Stored before the callback, so that the game finds itself logged in when it hears of
            // the success.
            if (r.AccessToken != null) Keep(r.AccessToken);
            Run(() => answer(r), "login answer");
        });
    }

    /// <summary>Forgets the login here and ends its session at the network.</summary>
    public void LogOut()
    {
        // Copied first because the request still needs the token after the field is cleared. The
        // login is gone here whatever the peer replies, as the reply is ignored. A renewal still
        // under way finds the field changed and does not bring the login back.
        var token = _token;
        _token = null;
        _store.Clear();
        if (token != null) Send("social logout", HttpMethod.Post, "oauth/logout", token.TokenString, null, r => r, _ => { });
    }

    /// <summary>Renews the token held, ended or not; <paramref name="answer"/> hears how it went. A token the
    /// network no longer takes is dropped (logged out); without the network the old one stays.</summary>
    public void RefreshToken(Action<SocialLoginResult>? answer = null)
    {
        // An ended token passes this check on purpose of renewal; only a missing token or an
        // uncompleted start is refused.
        if (!IsInitialized || _token == null) { Answer(answer, SocialResult.Failed<SocialLoginResult>("not logged in")); return; }
        Renew(_token, r => Run(() => answer?.Invoke(r), "token answer"));
    }

    /// <summary>
    /// Shared by Init, which calls it before the start has completed, and by RefreshToken. The step
    /// given as then runs on the main thread after the token has been replaced, dropped or left,
    /// and it hears failures too.
    /// </summary>
    void Renew(SocialAccessToken held, Action<SocialLoginResult> then)
    {
        Send("social token renewal", HttpMethod.Post, "oauth/refresh", held.TokenString, null, reply =>
        {
            if (!string.IsNullOrEmpty(reply.Error)) return SocialResult.Failed<SocialLoginResult>(reply.Error, reply.StatusCode);
            // The held permissions are carried over when the reply does not list any of its own.
            var token = ReadToken(reply.RawResult, held.Permissions);
            return token == null
                ? SocialResult.Failed<SocialLoginResult>("the renewal reply holds no token", reply.StatusCode)
                : new SocialLoginResult { RawResult = reply.RawResult, StatusCode = reply.StatusCode, AccessToken = token };
        }, r =>
        {
            // A logout or another login may have changed the field while the request ran; the late
            // reply then must not overwrite or clear the newer state. The caller still gets the
            // result.
            if (_token == held)
            {
                // Only status 401 counts as the network refusing the token. Other failures, such
                // as a time-out or a 500, leave the old token in the field and in the store for a
                // later try.
                if (r.AccessToken != null) Keep(r.AccessToken);
                else if (r.StatusCode == 401) { Log.Warn("social network: the token was not renewed; logged out"); _token = null; _store.Clear(); }
            }
            then(r);
        });
    }

    /// <summary>
    /// Changes the field and the store together, so that the next start loads the same token this
    /// run uses.
    /// </summary>
    void Keep(SocialAccessToken token)
    {
        _token = token;
        _store.Save(token);
    }

    /// <summary>
    /// Makes a token of a login or renewal reply, or null when the text is not a JSON object or
    /// lacks a usable "access_token", "user_id" or "expires_at". The permissions argument is the
    /// fallback for a reply without "granted_scopes".
    /// </summary>
    SocialAccessToken? ReadToken(string raw, IReadOnlyList<string>? permissions)
    {
        try
        {
            if (JsonNode.Parse(raw) is not JsonObject o) return null;
            // A missing member and one that is not a string both read as "", so a user_id sent as
            // the number 42 makes the reply hold no token.
            string Text(string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var t) ? t : "";
            var token = Text("access_token");
            var user = Text("user_id");
            // The end must be in UTC because it is compared with Settings.UtcNow. A time without a
            // zone is taken as UTC, and one with an offset is converted: 12:00+02:00 becomes
            // 10:00.
            if (token.Length == 0 || user.Length == 0 || !DateTime.TryParse(Text("expires_at"), System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var ends))
                return null;
            // An array in the reply wins even when it is empty, which means nothing was granted;
            // entries that are not non-empty strings are dropped.
            var granted = o["granted_scopes"] is JsonArray a
                ? a.Select(p => p is JsonValue pv && pv.TryGetValue<string>(out var t) ? t : "").Where(t => t.Length > 0).ToList()
                : permissions ?? Array.Empty<string>();
            return new SocialAccessToken(user, token, DateTime.SpecifyKind(ends, DateTimeKind.Utc), granted);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Wording for the login dialog only; the request sends the permission names themselves. A name
    /// not listed here is shown as it is.
    /// </summary>
    static string Describe(string permission) => permission switch
    {
        "public_profile" => "your public profile",
        "email" => "your e-mail address",
        "user_friends" => "your friend list",
        _ => permission,
    };

    // ---- Graph ----

    [GeneratedRegex(@"^/?[A-Za-z0-9_]+(/[A-Za-z0-9_]+)*(\?[^#\s]*)?$", RegexOptions.CultureInvariant)]
    private static partial Regex GraphPath();

    /// <summary>A Graph request of the logged-in player ("me/friends?fields=id,name&amp;limit=200", "/me?fields=...");
    /// a POST sends <paramref name="form"/> as its fields.</summary>
    public void API(string query, HttpMethod method, Action<SocialResult> answer, IReadOnlyDictionary<string, string>? form = null)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // The query becomes part of the peer's address, so its path may hold only letters, digits,
        // underscores and single slashes. "me/friends?fields=id,name" passes; "me//friends",
        // "me/a.b" and anything with ".." or "#" is refused before the token is used.
        if (query == null || !GraphPath().IsMatch(query) || query.Contains("..", StringComparison.Ordinal)) { Answer(answer, SocialResult.Failed<SocialResult>("bad graph path")); return; }
        if (!IsLoggedIn) { Answer(answer, SocialResult.Failed<SocialResult>("not logged in")); return; }
        JsonObject? body = null;
        // The fields go out as one JSON object of strings. With any other method the form is
        // ignored and no body is sent.
        if (method == HttpMethod.Post && form != null)
        {
            body = new JsonObject();
            foreach (var (k, v) in form) body[k] = v;
        }
        // IsLoggedIn above has shown the token is not null. Leading slashes are cut, so "/me" and
        // "me" both ask for "graph/me". The reply text is passed on unread.
        Send("social graph request", method, "graph/" + query.TrimStart('/'), _token!.TokenString, body, r => r, r => Run(() => answer(r), "graph answer"));
    }

    /// <summary>Sends an app request to friends of the logged-in player.</summary>
    public void AppRequest(string message, IEnumerable<string> to, string? data, string? title, Action<SocialAppRequestResult> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!IsLoggedIn) { Answer(answer, SocialResult.Failed<SocialAppRequestResult>("not logged in")); return; }
        // A null recipient list is sent as an empty array, while a null data or title stays in the
        // body as a JSON null.
        var body = new JsonObject
        {
            ["to"] = new JsonArray((to ?? Array.Empty<string>()).Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()),
            ["message"] = message, ["data"] = data, ["title"] = title,
        };
        Send("social app request", HttpMethod.Post, "graph/me/apprequests", _token!.TokenString, body, reply =>
        {
            if (!string.IsNullOrEmpty(reply.Error)) return SocialResult.Failed<SocialAppRequestResult>(reply.Error, reply.StatusCode);
            try
            {
                // Only text that is not JSON fails here. JSON without the expected members still
                // succeeds, with an empty request id or an empty recipient list.
                var o = JsonNode.Parse(reply.RawResult) as JsonObject;
                var id = o?["request"] is JsonValue v && v.TryGetValue<string>(out var t) ? t : "";
                var list = o?["to"] is JsonArray a ? a.Select(x => x is JsonValue xv && xv.TryGetValue<string>(out var s) ? s : "").Where(s => s.Length > 0).ToList() : new List<string>();
                return new SocialAppRequestResult { RawResult = reply.RawResult, StatusCode = reply.StatusCode, RequestId = id, To = list };
            }
            catch (JsonException) { return SocialResult.Failed<SocialAppRequestResult>("the app request reply does not read", reply.StatusCode); }
        }, r => Run(() => answer(r), "app request answer"));
    }

    /// <summary>The app-invite dialog: the player invites friends to the app at <paramref name="appLink"/>.</summary>
    public void AppInvite(string appLink, string? previewImage, Action<SocialResult> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!IsInitialized) { Answer(answer, SocialResult.Failed<SocialResult>("the social network has not started")); return; }
        // Common end of the scripted and the dialog path; no request goes to the peer. Error takes
        // the last arm, as does any outcome not named above it.
        void Finish(SocialOutcome outcome) => Run(() => answer(outcome switch
        {
            SocialOutcome.Success => new SocialResult { RawResult = "{\"didComplete\":true}" },
            SocialOutcome.Cancel => new SocialResult { Cancelled = true, RawResult = "{\"cancelled\":true}" },
            SocialOutcome.Empty => new SocialResult(),
            _ => SocialResult.Failed<SocialResult>("the invite failed"),
        }), "invite answer");
        switch (Settings.Dialog)
        {
            case SocialOutcome.None: Log.Info("social network: the invite is not answered"); return;
            case SocialOutcome.Dialog:
                var dialog = SocialDialog.Open("Invite friends", "Invite your friends to play Tessera Tiles:\n" + appLink, "Send invites",
                    choice => MainThread.Post(() => Finish(choice switch
                    {
                        SocialDialogChoice.Ok => SocialOutcome.Success,
                        SocialDialogChoice.Cancel => SocialOutcome.Cancel,
                        _ => SocialOutcome.Error,
                    })));
                // Without a dialog the choice callback will not come, so the refusal is the
                // answer.
                if (dialog == null) Answer(answer, SocialResult.Failed<SocialResult>("another dialog of the social network is open"));
                return;
            default: MainThread.Post(() => Finish(Settings.Dialog)); return;
        }
    }

    /// <summary>The share-link dialog: the player posts the page at <paramref name="link"/> with its title,
    /// description and picture. It needs no login (the network asks for its own); a link or picture that is not
    /// http(s) is refused.</summary>
    public void ShareLink(string link, string title, string description, string photo, Action<SocialShareResult> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!IsInitialized) { Answer(answer, SocialResult.Failed<SocialShareResult>("the social network has not started")); return; }
        // The link is required, while the photo may be empty or null and is checked only when
        // given.
        if (!IsWeb(link) || (!string.IsNullOrEmpty(photo) && !IsWeb(photo))) { Answer(answer, SocialResult.Failed<SocialShareResult>("bad share link")); return; }
        // The post id is the user id, "_" and the count: for user "7" the first share gives "7_1"
        // and the next "7_2". The count rises only in the Success arm, so cancelled and failed
        // shares use no number. With no token held, the configured user takes the id's place.
        void Finish(SocialOutcome outcome) => Run(() => answer(outcome switch
        {
            SocialOutcome.Success => new SocialShareResult { PostId = (_token?.UserId ?? Settings.User) + "_" + (++_posts).ToString(System.Globalization.CultureInfo.InvariantCulture), RawResult = "{\"posted\":true}" },
            SocialOutcome.Cancel => new SocialShareResult { Cancelled = true, RawResult = "{\"cancelled\":true}" },
            SocialOutcome.Empty => new SocialShareResult(),
            _ => SocialResult.Failed<SocialShareResult>("the share failed"),
        }), "share answer");
        switch (Settings.Dialog)
        {
            case SocialOutcome.None: Log.Info("social network: the share is not answered"); return;
            case SocialOutcome.Dialog:
                // Empty parts are left out so the dialog shows no blank lines; the picture is
                // checked above but not shown.
                var text = string.Join("\n", new[] { title, description, link }.Where(t => !string.IsNullOrEmpty(t)));
                var dialog = SocialDialog.Open("Share", text, "Post", choice => MainThread.Post(() => Finish(choice switch
                {
                    SocialDialogChoice.Ok => SocialOutcome.Success,
                    SocialDialogChoice.Cancel => SocialOutcome.Cancel,
                    _ => SocialOutcome.Error,
                })));
                if (dialog == null) Answer(answer, SocialResult.Failed<SocialShareResult>("another dialog of the social network is open"));
                return;
            default: MainThread.Post(() => Finish(Settings.Dialog)); return;
        }
    }

    /// <summary>
    /// False for null, for relative addresses and for other schemes such as ftp. Uri lower-cases
    /// the scheme, so "HTTPS:" passes too.
    /// </summary>
    static bool IsWeb(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    // ---- the wire ----

    /// <summary>One request to the peer on a worker; <paramref name="read"/> turns the reply into the answer there,
    /// and <paramref name="then"/> gets it on the main thread.</summary>
    void Send<T>(string what, HttpMethod method, string path, string? token, JsonObject? body, Func<SocialResult, T> read, Action<T> then) where T : SocialResult, new()
    {
        // With no peer address set, this gives just "/oauth/login" or the like, which SendAsync
        // refuses as not being an http(s) address.
        var url = Settings.Url.TrimEnd('/') + "/" + path;
        // The task is not awaited; the outcome reaches the caller only through then.
        _ = Background.Run(what, async () =>
        {
            SocialResult reply;
            // Whatever SendAsync does not turn into a result itself becomes a failure named after
            // the exception type. Without this, then would not run, and a start waiting for its
            // renewal would not complete.
            try { reply = await SendAsync(method, url, token, body).ConfigureAwait(false); }
            catch (Exception e) { reply = SocialResult.Failed<SocialResult>(e.GetType().Name); }
            T answer;
            // A reader that throws on an odd reply is likewise turned into a failed answer of the
            // caller's own result type.
            try { answer = read(reply); }
            catch (Exception e) { answer = SocialResult.Failed<T>(e.GetType().Name); }
            MainThread.Post(() => then(answer));
        });
    }

    async Task<SocialResult> SendAsync(HttpMethod method, string url, string? token, JsonObject? body)
    {
        // Checked before anything is sent, since the address comes from settings and may be empty
        // or malformed.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return SocialResult.Failed<SocialResult>("no social network address");
        if (!Reachability.IsReachable(url)) return SocialResult.Failed<SocialResult>(NoConnection);
        // One timer covers connecting, the headers and the whole body, so a reply that trickles in
        // cannot outlast Settings.Timeout.
        using var timeout = new CancellationTokenSource(Settings.Timeout);
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            // Returning at the headers leaves the body unbuffered, so that the size cap is applied
            // while it is being read.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var bytes = await HttpDownload.ReadCappedAsync(stream, MaxReplyBytes, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (bytes == null) return SocialResult.Failed<SocialResult>("reply too large", status);
            var text = Encoding.UTF8.GetString(bytes);
            if (response.IsSuccessStatusCode) return new SocialResult { RawResult = text, StatusCode = status };
            // The peer's own message is preferred; a 500 without a readable one gives "http 500".
            // The status goes along because Renew decides by it.
            return SocialResult.Failed<SocialResult>(ErrorText(text) ?? "http " + status, status);
        }
        catch (OperationCanceledException) { return SocialResult.Failed<SocialResult>("timeout"); }
        catch (HttpRequestException) { return SocialResult.Failed<SocialResult>("network error"); }
        catch (IOException) { return SocialResult.Failed<SocialResult>("network error"); }
    }

    /// <summary>
    /// Expects {"error":{"message":"..."}} and gives null for any other shape or for text that is
    /// not JSON, such as an HTML error page.
    /// </summary>
    static string? ErrorText(string text)
    {
        try { return JsonNode.Parse(text) is JsonObject o && o["error"] is JsonObject e && e["message"] is JsonValue m && m.TryGetValue<string>(out var s) ? s : null; }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Delivers a refusal made before any request or dialog. Posting it means the callback does not
    /// run inside the call that was refused; a null callback is ignored.
    /// </summary>
    static void Answer<T>(Action<T>? answer, T result) where T : SocialResult
    {
        if (answer != null) MainThread.Post(() => Run(() => answer(result), "answer"));
    }

    /// <summary>
    /// Keeps an exception of the game's callback from reaching the code that runs the posted steps;
    /// it is logged under the name given.
    /// </summary>
    static void Run(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "social network " + what); }
    }

    public void Dispose() => _http.Dispose();
}
