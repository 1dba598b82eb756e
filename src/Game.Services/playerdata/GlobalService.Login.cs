using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Brivelo.Keymoors;
using Game.Config;
using Game.Messaging;
using Platform.Backend;
using Platform.Device;
using Tessera;

namespace Game.PlayerData;

public sealed partial class GlobalService
{
    static int _run;

    /// <summary>The backend client of this run, as the composition root registered it.</summary>
    public static ParseBackend Backend => Engine.Services.Get<ParseBackend>();

    static bool _loggedIn;
    static string? _ownerSocialId;
    static bool _conflictOpen;

    /// <summary>A backend login of this run has finished (the periodic upload may run).</summary>
    public static bool IsLoggedInToBackend => _loggedIn;

    /// <summary>A cloud copy conflicts with the local profile and the player has not chosen yet; nothing is
    /// uploaded meanwhile.</summary>
    public static bool IsConflictOpen => _conflictOpen;

    /// <summary>The social id the cloud copy is kept under, or null for a guest.</summary>
    public static string? CloudOwnerSocialId => _ownerSocialId;

    // ---- start-up's login ----

    /// <summary>Start-up's login: through the social network when the profile holds a social id and the
    /// network reports a login (a successful login then syncs the friend rankings), else as a guest. Every
    /// failure is soft: play goes on from the local profile.</summary>
    public static void LoginToBackend()
    {
        if (Profile() is not { } p) return;
        if (!string.IsNullOrEmpty(p.FacebookId) && SocialLoggedIn())
            ProcessLoginAsFacebookUser(ok =>
            {
                if (!ok) return;
                Call(() => FriendSync.SyncFriendRanking(), "friend ranking sync");
                ReadyForSync(false);
            });
        else LoginAsGuest(ok => { if (ok) ReadyForSync(false); });
    }

    /// <summary>Logs in as this install's guest (anonymous login, then the login function). The answer is
    /// true once logged in; false (soft) without a backend.</summary>
    public static void LoginAsGuest(Action<bool>? done)
    {
        var once = Once(done);
        EnsureSession(ok =>
        {
            if (!ok) { once(false); return; }
            CallLogin(null, null, (r, _) =>
            {
                Call(ActionLog.ResetLogModel, "action log reset");
                if (!r.Ok) { Log.Warn("global service: guest login failed softly (" + r.Error + ")"); once(false); return; }
                HandleCloudCopy(r.Value, null, once);
            });
        });
    }

    /// <summary>The backend login of a profile with a social id: the cloud copy of that id is merged, or the
    /// player chooses between it and the local profile. True on a finished login; false at once without a
    /// backend, a social id or a social session.</summary>
    public static void ProcessLoginAsFacebookUser(Action<bool>? callback)
    {
        var once = Once(callback);
        var socialId = Profile()?.FacebookId;
        var token = SafeToken();
        if (string.IsNullOrEmpty(socialId) || string.IsNullOrEmpty(token)) { once(false); return; }
        EnsureSession(ok =>
        {
            if (!ok) { once(false); return; }
            CallLogin(socialId, token, (r, _) =>
            {
                Call(ActionLog.ResetLogModel, "action log reset");
                if (!r.Ok) { Log.Warn("global service: social login failed softly (" + r.Error + ")"); once(false); return; }
                if (Prefs.GetInt(GameConsts.PREF_FIRST_SOCIAL_LOGIN_DONE, 0) != 1)
                {
                    Prefs.SetInt(GameConsts.PREF_FIRST_SOCIAL_LOGIN_DONE, 1);
                    Prefs.Save();
                    var reward = ConfigManager.Instance.GameConfigs.REWARD_FIRST_TIME_LOGIN;
                    Call(() => ActionLog.logRubyReceive(reward, GameConsts.From_Login_Facebook), "first login reward");
                }
                HandleCloudCopy(r.Value, socialId, once);
            });
        });
    }

    // ---- the social login ----

    static bool _socialLoginRunning;

    static IFriendRankingSync FriendSync => Engine.Services.Get<IFriendRankingSync>();

    /// <summary>A social login of this run is on its way (from the tap to the friend sync).</summary>
    public static bool IsSocialLoginRunning => _socialLoginRunning;

    /// <summary>Starts the social login; its answer goes to <see cref="OnFBLoggedIn"/>. A tap while a login runs
    /// joins it. When the network already reports a login but no friend sync has been stored in this run, the
    /// backend login and the sync run again (the network's login alone shows the player nothing).</summary>
    public static void LoginFacebook()
    {
        if (_socialLoginRunning) return;
        if (SocialLoggedIn())
        {
            bool synced;
            try { synced = FriendSync.IsSyncFinish; }
            catch (Exception e) { Log.Exception(e, "friend sync state"); synced = true; }
            if (synced) return;
            _socialLoginRunning = true;
            if (string.IsNullOrEmpty(Profile()?.FacebookId)) RequestSocialProfile();
            else BackendLoginAndSync();
            return;
        }
        _socialLoginRunning = true;
        SetProgressLoginFB(1);
        int run = _run;
        try { Social.FBLogin(code => PostForRun(run, () => OnFBLoggedIn(code))); }
        catch (Exception e)
        {
            Log.Exception(e, "social login");
            OnFBLoggedIn(0);
        }
    }

    /// <summary>The social login's answer: code 1 fetches the social profile, copies it into the profile and
    /// logs in to the backend as that user; any other code announces <see cref="MessageBusType.FacebookLoginFailed"/>.</summary>
    public static void OnFBLoggedIn(int resultCode)
    {
        if (resultCode != 1)
        {
            SocialLoginFailed();
            return;
        }
        SetProgressLoginFB(2);
        Call(() => Analytics.LogEvent("FB login"), "analytics");
        Call(() => Analytics.LogAttributionEvent("Facebook_login"), "analytics");
        RequestSocialProfile();
    }

    static void RequestSocialProfile()
    {
        int run = _run;
        try { Social.InitInformationFacebook(info => PostForRun(run, () => OnSocialProfile(info))); }
        catch (Exception e)
        {
            Log.Exception(e, "social profile");
            OnSocialProfile(null);
        }
    }

    /// <summary>A social login that ends here: progress -1, and the screens waiting on it hear
    /// <see cref="MessageBusType.FacebookLoginFailed"/>.</summary>
    static void SocialLoginFailed()
    {
        _socialLoginRunning = false;
        SetProgressLoginFB(-1);
        Announce(MessageBusType.FacebookLoginFailed);
    }

    static void OnSocialProfile(IReadOnlyDictionary<string, string>? info)
    {
        if (Profile() is not { } p) { _socialLoginRunning = false; return; }
        if (info == null)
        {
            // without the profile there is no social id to log in with: the network's login is undone, so the
            // next tap starts afresh
            Log.Warn("global service: the social profile did not come; logged out of the social network");
            try { Social.FBLogout(); }
            catch (Exception e) { Log.Exception(e, "social logout"); }
            SocialLoginFailed();
            return;
        }
        string Field(string k) => info.TryGetValue(k, out var v) ? v ?? "" : "";
        p.FacebookName = Field("name");
        p.FacebookFirstName = Field("first_name");
        p.FacebookMiddleName = Field("middle_name");
        p.FacebookLastName = Field("last_name");
        p.FacebookLocation = info.ContainsKey("location") ? Field("location") : Field("name");
        p.FacebookId = Field("id");
        p.Email = Field("email");
        PlayerDataService.Instance?.Save();
        BackendLoginAndSync();
        Announce(MessageBusType.FinishGetInfoFacebook);
        Call(Engine.Services.Get<IUserSegments>().SegmentUserType, "user segment");
    }

    /// <summary>The backend login as the profile's social user, then the friend sync; a failure of either ends the
    /// login as failed, so that a screen waiting on it offers the login again.</summary>
    static void BackendLoginAndSync()
    {
        int run = _run;
        ProcessLoginAsFacebookUser(ok =>
        {
            if (run != _run) return;
            if (!ok)
            {
                Log.Warn("global service: the backend did not take the social login");
                SocialLoginFailed();
                return;
            }
            Announce(MessageBusType.LogedintoServer);
            Call(() => FriendSync.SyncFriendRanking(synced =>
            {
                if (run != _run) return;
                if (synced) _socialLoginRunning = false;
                else SocialLoginFailed();
            }), "friend ranking sync");
            ReadyForSync(true);
            DoNotShowRating();
        });
    }

    // ---- conflicts ----

    /// <summary>Applies the player's choice between the cloud copy and the local profile. The cloud copy (when it
    /// carries a device id) becomes the profile, keeping what this install bought with money: the VIP pass, ad
    /// removal, unlimited lives, the starter pack and the song packs. The local copy only takes the cloud copy's
    /// device id and update index, so that its next upload replaces the cloud copy. Either way the profile is
    /// written and <paramref name="callback"/> gets true.</summary>
    public static void ProgressConflictData(bool chooseCloud, PlayerDataModel cloud, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var service = PlayerDataService.Instance;
        if (service == null) { callback?.Invoke(false); return; }
        var local = service.GetPlayerData();
        if (chooseCloud && !string.IsNullOrEmpty(cloud.device_id)) AdoptCloudCopy(local, cloud);
        else
        {
            if (!string.IsNullOrEmpty(cloud.device_id)) local.device_id = cloud.device_id;
            local.update_index = cloud.update_index;
        }
        local.NeedSave();
        service.ForceSave(true);
        _conflictOpen = false;
        _loggedIn = true;
        callback?.Invoke(true);
    }

    static readonly FieldInfo[] ProfileFields = typeof(PlayerDataModel)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() == null && !f.IsInitOnly)
        .ToArray();

    static void AdoptCloudCopy(PlayerDataModel local, PlayerDataModel cloud)
    {
        // a copy of its own, so that nothing is shared with the popup's record
        var fresh = ProfileStore.FromJson(ProfileStore.ToJson(cloud), out _) ?? cloud;
        int vip = local.isVip, noAds = local.remove_ads, unlimited = local.unlimitedLife, starter = local.starter_pack;
        var localPacks = new Dictionary<string, long>(local.SongPackBuy);
        var localSongs = new Dictionary<string, long>(local.SongBuy);

        foreach (var f in ProfileFields) f.SetValue(local, f.GetValue(fresh));
        local.Normalize();
        _ = local.SyncLocalData; // its owner is the local record now

        local.isVip = Math.Max(local.isVip, vip);
        local.remove_ads = Math.Max(local.remove_ads, noAds);
        local.unlimitedLife = Math.Max(local.unlimitedLife, unlimited);
        local.starter_pack = Math.Max(local.starter_pack, starter);
        var packs = ConfigManager.Instance.configSongPack;
        foreach (var (id, ticks) in localPacks)
        {
            var pack = packs?.GetPackById(id);
            // a pack the table does not know is kept too: a purchase is never dropped on a guess
            if (pack != null && pack.TypeP != TypesPack.CASH) continue;
            local.SongPackBuy.TryAdd(id, ticks);
            if (pack == null) continue;
            foreach (var song in pack.SongIDs)
            {
                var key = song.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (localSongs.TryGetValue(key, out var bought)) local.SongBuy.TryAdd(key, bought);
            }
        }
    }

    // ---- backend plumbing ----

    static PlayerDataModel? Profile() => PlayerDataService.Instance?.GetPlayerData();

    static bool SocialLoggedIn()
    {
        try { return Social.IsLogin(); }
        catch (Exception e) { Log.Exception(e, "social IsLogin"); return false; }
    }

    static string? SafeToken()
    {
        try { return Social.AccessToken; }
        catch (Exception e) { Log.Exception(e, "social token"); return null; }
    }

    /// <summary>This install's guest id at the backend, made once.</summary>
    static string GuestId()
    {
        var id = Prefs.GetString(GameConsts.PREF_BACKEND_GUEST_ID, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("D");
        Prefs.SetString(GameConsts.PREF_BACKEND_GUEST_ID, id);
        Prefs.Save();
        return id;
    }

    static void EnsureSession(Action<bool> then)
    {
        if (Backend.IsLoggedIn) { then(true); return; }
        int run = _run;
        Backend.LoginAnonymous(GuestId(), r => PostForRun(run, () =>
        {
            if (!r.Ok) Log.Warn("global service: no backend session (" + r.Error + ")");
            then(r.Ok);
        }));
    }

    /// <summary>The profile's device id, set to the install's when it has none.</summary>
    static string DeviceIdOf(PlayerDataModel p)
    {
        if (string.IsNullOrEmpty(p.DeviceId)) p.DeviceId = SystemHelper.deviceUniqueID;
        return p.DeviceId;
    }

    static void CallLogin(string? socialId, string? token, Action<BackendResult<JsonNode?>, int> then)
    {
        var p = Profile();
        var args = new JsonObject { ["deviceId"] = p != null ? DeviceIdOf(p) : SystemHelper.deviceUniqueID };
        AddSocial(args, socialId, token);
        AddActionLog(args);
        CallFunction("LoginUser", args, then);
    }

    static void CallFunction(string name, JsonObject args, Action<BackendResult<JsonNode?>, int> then)
    {
        int run = _run;
        Backend.CallFunction(name, args, r => PostForRun(run, () => then(r, run)));
    }

    static void AddSocial(JsonObject args, string? socialId, string? token)
    {
        if (string.IsNullOrEmpty(socialId)) return;
        args["socialId"] = socialId;
        args["socialToken"] = token ?? "";
    }

    static void AddActionLog(JsonObject args)
    {
        string raw = "";
        try { raw = ActionLog.LogAllActionForBri() ?? ""; }
        catch (Exception e) { Log.Exception(e, "action log"); }
        if (raw.Length > 0) args["log_action_2_raw"] = raw;
    }

    /// <summary>A cloud copy from a reply: the profile it holds, with the cloud's device id and update index.</summary>
    internal static PlayerDataModel? ReadCloudCopy(JsonNode? reply)
    {
        if (reply is not JsonObject o || o["found"] is not JsonValue f || !f.TryGetValue<bool>(out var found) || !found) return null;
        if (o["data"] is not JsonValue d || !d.TryGetValue<string>(out var data)) return null;
        var model = ProfileStore.FromJson(Encoding.UTF8.GetBytes(data), out var problem);
        if (model == null) { Log.Warn("global service: cloud copy does not decode (" + problem + ")"); return null; }
        model.device_id = o["deviceId"] is JsonValue dv && dv.TryGetValue<string>(out var dev) ? dev : "";
        model.update_index = o["updateIndex"] is JsonValue iv && iv.TryGetValue<long>(out var idx) ? idx : 0;
        return model;
    }

    /// <summary>True when the cloud copy came from this profile's own save line and is not newer than it.</summary>
    internal static bool IsSameLine(PlayerDataModel local, PlayerDataModel cloud) =>
        cloud.device_id == local.device_id && cloud.update_index <= local.update_index;

    static void HandleCloudCopy(JsonNode? reply, string? socialId, Action<bool> done)
    {
        var local = Profile();
        if (local == null) { done(false); return; }
        var cloud = ReadCloudCopy(reply);
        if (cloud == null || IsSameLine(local, cloud))
        {
            _loggedIn = true;
            _ownerSocialId = socialId;
            done(true);
            return;
        }
        OpenConflict(cloud, socialId, done);
    }

    static void OpenConflict(PlayerDataModel cloud, string? socialId, Action<bool> done)
    {
        _conflictOpen = true;
        _ownerSocialId = socialId;
        int run = _run;
        var handle = new ConflictDataHandle
        {
            data = cloud,
            callbackResult = choice =>
            {
                if (run != _run || !_conflictOpen) return;
                ProgressConflictData(choice, cloud, done);
            },
        };
        bool shown;
        try { shown = Engine.Services.Get<IConflictChoice>().ShowConflictPopup(handle); }
        catch (Exception e) { Log.Exception(e, "conflict popup"); shown = false; }
        if (!shown)
        {
            Log.Warn("global service: the cloud copy conflicts with the local profile and no one can choose now; nothing is uploaded");
            done(false);
        }
    }

    static Action<bool> Once(Action<bool>? callback)
    {
        bool called = false;
        return ok =>
        {
            if (called) return;
            called = true;
            if (callback != null) Call(() => callback(ok), "login callback");
        };
    }

    static void PostForRun(int run, Action action) => Post(() => { if (run == _run) action(); });

    static void ResetBackend()
    {
        _run++;
        _socialLoginRunning = false;
        _loggedIn = false;
        _ownerSocialId = null;
        _conflictOpen = false;
        ResetSync();
    }
}
