using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Platform.Social;
using Tessera;

namespace Brivelo.Utils;

/// <summary>The answer of a login: 1 logged in, 155 an error or no answer, 156 the player backed out, 255 neither
/// but an empty reply; <see cref="result"/> is the network's own answer (null when it never came).</summary>
public sealed class CallbackFromFacebook(int resultCode, SocialLoginResult? result)
{
    public const int Success = 1, Error = 155, Cancelled = 156, Empty = 255;

    public int result_code = resultCode;
    public SocialLoginResult? result = result;
}

/// <summary>One friend of a friend-list page.</summary>
public sealed class FBFriend
{
    public string id = "";
    public string name = "";
}

/// <summary>One page of a friend-list reply.</summary>
public sealed class FBFriendQuery
{
    public List<FBFriend> data = new();
}

public enum SocialUIStatus { NoneLogin = 1, ProcessLogin = 2, Logined = 3 }

public enum FacebookCallbackType { NullResponse = 0, ErrorResponse = 1, CancelResponse = 2, EmptyResponse = 3, NotEnoughPermissions = 4, SuccessResponse = 5 }

/// <summary>
/// The one place the game talks to the social network for identity: its start, the login with read permissions,
/// the token's renewal, the player's social profile, logout, and the invitations. It adds no queuing: the network
/// answers on the main thread and its callers are called there. Two waits of its own keep a login from hanging:
/// a login asked before the network has started waits for the start a while, and a login the network does not
/// answer (while it shows no dialog to the player) ends as a failure.
/// </summary>
public sealed class FacebookManager : ISocialNetwork
{
    public static readonly IReadOnlyList<string> ReadPermissions = ["email", "public_profile", "user_friends"];
    public const string ProfileQuery = "/me?fields=id,name,email,first_name,middle_name,last_name";

    /// <summary>How long a login waits for the network's start.</summary>
    public float StartWaitSeconds = 5f;
    /// <summary>How long a login waits for the network's answer, counted only while no dialog asks the player.</summary>
    public float AnswerWaitSeconds = 20f;
    const float Poll = 0.25f;

    readonly SocialStandIn _sdk;
    Action<CallbackFromFacebook>? callbackLogin;
    int _attempt;

    public FacebookManager(SocialStandIn sdk) => _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));

    /// <summary>The facade of this run.</summary>
    public static FacebookManager Instance => Engine.Services.Get<FacebookManager>();

    /// <summary>The network behind the facade.</summary>
    public SocialStandIn Sdk => _sdk;

    /// <summary>Runs once the network reports its start completed.</summary>
    public Action? onSuccedInitFB;

    /// <summary>A profile reply carried one of the stored fields (never reset).</summary>
    public bool IsUserInfoAvailable { get; private set; }
    public string AvatarURL { get; private set; } = "";
    public string UserDisplayName { get; private set; } = "";
    public string UserEmail { get; private set; } = "";
    public string CoverURL { get; private set; } = "";

    /// <summary>The logged-in player's social id once a profile reply was stored; empty before.</summary>
    public string UserID => IsUserInfoAvailable ? _sdk.CurrentAccessToken?.UserId ?? "" : "";

    // ---- start ----

    public void Init()
    {
        if (_sdk.IsInitialized) return;
        _sdk.Init(OnInitComplete);
    }

    void OnInitComplete()
    {
        try { onSuccedInitFB?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "social network start"); }
    }

    public bool IsLogin()
    {
        if (!_sdk.IsInitialized) Init();
        return _sdk.IsLoggedIn;
    }

    public void RefreshToken()
    {
        if (IsLogin()) _sdk.RefreshToken();
    }

    /// <summary>The network's token while logged in, else null.</summary>
    public string? AccessToken => _sdk.IsLoggedIn ? _sdk.CurrentAccessToken?.TokenString : null;

    /// <summary>The network holds a token (it may need renewing).</summary>
    public bool HasAccessToken => _sdk.CurrentAccessToken != null;

    // ---- login ----

    /// <summary>Logs in with the read permissions; <paramref name="callback"/> (one slot: a later login takes it)
    /// gets the answer.</summary>
    public void FBLogin(Action<CallbackFromFacebook> callback)
    {
        callbackLogin = callback;
        int attempt = ++_attempt;
        if (_sdk.IsInitialized) { StartLogin(attempt); return; }
        Init();
        float waited = 0;
        void Wait()
        {
            if (attempt != _attempt) return;
            if (_sdk.IsInitialized) { StartLogin(attempt); return; }
            waited += Poll;
            if (waited >= StartWaitSeconds)
            {
                Log.Warn("social network: not started; the login fails");
                Answer(attempt, new CallbackFromFacebook(CallbackFromFacebook.Error, null));
                return;
            }
            Delayed.Call(Poll, Wait);
        }
        Delayed.Call(Poll, Wait);
    }

    void StartLogin(int attempt)
    {
        _sdk.LogInWithReadPermissions(ReadPermissions, r => { if (attempt == _attempt) CallbackFBLogin(r); });
        float quiet = 0;
        void Watch()
        {
            if (attempt != _attempt) return;
            // the player may take the time they like over the network's dialog
            quiet = SocialDialog.Current != null ? 0 : quiet + Poll;
            if (quiet >= AnswerWaitSeconds)
            {
                Log.Warn("social network: the login was not answered");
                Answer(attempt, new CallbackFromFacebook(CallbackFromFacebook.Error, null));
                return;
            }
            Delayed.Call(Poll, Watch);
        }
        Delayed.Call(Poll, Watch);
    }

    /// <summary>The network's answer as a code, to the pending login callback.</summary>
    public void CallbackFBLogin(SocialLoginResult? result)
    {
        int code = Code(result);
        int attempt = _attempt;
        Answer(attempt, new CallbackFromFacebook(code, result));
        if (code == CallbackFromFacebook.Success) GameAnalytics.Hub.LogNormalAnalytic("Guest_To_Fb_user", "", "");
    }

    /// <summary>155 without an answer or with an error, 156 when the player backed out, 255 for an empty reply, else 1.</summary>
    public static int Code(SocialLoginResult? result)
    {
        if (result == null || !string.IsNullOrEmpty(result.Error)) return CallbackFromFacebook.Error;
        if (result.Cancelled) return CallbackFromFacebook.Cancelled;
        if (string.IsNullOrEmpty(result.RawResult)) return CallbackFromFacebook.Empty;
        return CallbackFromFacebook.Success;
    }

    void Answer(int attempt, CallbackFromFacebook answer)
    {
        if (attempt != _attempt) return;
        // the attempt is over: late answers and the waits find it stale
        _attempt++;
        var cb = callbackLogin;
        if (cb == null) return;
        try { cb(answer); }
        catch (Exception e) { Log.Exception(e, "social login answer"); }
    }

    public void FBLogout() => _sdk.LogOut();

    // ---- the player's profile ----

    /// <summary>Asks for the player's profile; <paramref name="callback"/> gets the network's reply, a failed one too
    /// (its error, cancel mark or empty reply tells). A readable reply stores its fields first and announces
    /// <see cref="MessageBusType.FacebookUserDataReceived"/>.</summary>
    public void InitInformationFacebook(Action<SocialResult> callback)
    {
        _sdk.API(ProfileQuery, HttpMethod.Get, r =>
        {
            if (Readable(r) is { } o) Store(o);
            try { callback?.Invoke(r); }
            catch (Exception e) { Log.Exception(e, "social profile answer"); }
        });
    }

    static JsonObject? Readable(SocialResult? r)
    {
        if (r == null || r.Cancelled || !string.IsNullOrEmpty(r.Error) || string.IsNullOrEmpty(r.RawResult)) return null;
        try { return JsonNode.Parse(r.RawResult) as JsonObject; }
        catch (JsonException) { return null; }
    }

    static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    void Store(JsonObject o)
    {
        if (Text(o["name"]) is { } name) { UserDisplayName = name; IsUserInfoAvailable = true; }
        if (Text(o["email"]) is { } email) { UserEmail = email; IsUserInfoAvailable = true; }
        if (Text(o["picture"]?["data"]?["url"]) is { } picture) { AvatarURL = picture; IsUserInfoAvailable = true; }
        if (Text(o["cover"]?["source"]) is { } cover) { CoverURL = cover; IsUserInfoAvailable = true; }
        if (IsUserInfoAvailable) MessageBus.MessageBus.Annouce(new Message(MessageBusType.FacebookUserDataReceived));
    }

    /// <summary>The profile fields the global service copies, from a readable reply that names the player; null
    /// for any other reply.</summary>
    public static IReadOnlyDictionary<string, string>? ProfileFields(SocialResult? r)
    {
        if (Readable(r) is not { } o || Text(o["id"]) is not { Length: > 0 } id) return null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal) { ["id"] = id };
        foreach (var key in new[] { "name", "first_name", "middle_name", "last_name", "email" })
            if (Text(o[key]) is { } v) fields[key] = v;
        if (Text(o["location"]) is { } place) fields["location"] = place;
        else if (Text(o["location"]?["name"]) is { } placeName) fields["location"] = placeName;
        return fields;
    }

    // ---- invitations ----

    /// <summary>The app-invite dialog; <paramref name="callback"/> gets the network's answer unchanged.</summary>
    public void OnInviteFriends(Action<SocialResult>? callback) => OpenDialogInviteFacebookFriend(callback);

    public void OpenDialogInviteFacebookFriend(Action<SocialResult>? callback) =>
        _sdk.AppInvite(GameConsts.LINK_FACEBOOK_APP, GameConsts.APP_ICON_URL, r => callback?.Invoke(r));

    /// <summary>One page of the friends who do not play yet; nothing is asked (or answered) while logged out.</summary>
    public void GetInvitatbleFriend(string? after, int limit, Action<SocialResult> callback)
    {
        if (!_sdk.IsLoggedIn) return;
        var query = "me/invitable_friends?fields=id,name,picture&limit=" + limit.ToString(CultureInfo.InvariantCulture)
            + "&after=" + Uri.EscapeDataString(after ?? "");
        _sdk.API(query, HttpMethod.Get, callback);
    }

    /// <summary>An app request to the chosen friends.</summary>
    public void SendInviteBeta(Action<SocialAppRequestResult> callback, IReadOnlyList<string> friendIds) =>
        _sdk.AppRequest("Send Invite Beta", friendIds ?? Array.Empty<string>(), "invite Data", "invite friend", callback);

    // ---- as the global service sees it ----

    void ISocialNetwork.FBLogin(Action<int> answer) => FBLogin(r => answer(r.result_code));

    void ISocialNetwork.InitInformationFacebook(Action<IReadOnlyDictionary<string, string>?> answer) =>
        InitInformationFacebook(r => answer(ProfileFields(r)));
}
