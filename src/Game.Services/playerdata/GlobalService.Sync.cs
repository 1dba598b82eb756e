using System;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Platform.Backend;
using Tessera;

namespace Game.PlayerData;

public sealed partial class GlobalService
{
    /// <summary>Seconds between two periodic saves (profile and action counters).</summary>
    public static double SavePeriodSeconds { get; set; } = 30;
    /// <summary>Seconds between two cloud uploads of the profile.</summary>
    public static double UploadPeriodSeconds { get; set; } = 60;
    /// <summary>The time in the app is stored each time more than this has gathered.</summary>
    public const double PlayTimeStoreSeconds = 10;

    static bool _readyForSync, _syncWanted, _uploadInFlight;
    static double _uploadDue = double.NegativeInfinity;
    static double _lastSave;
    static double _playSeconds;

    /// <summary>An upload is on its way.</summary>
    public static bool IsUploading => _uploadInFlight;

    /// <summary>Allows the periodic cloud upload and asks for one; with <paramref name="force"/> it is due at once.</summary>
    public static void ReadyForSync(bool force)
    {
        _readyForSync = true;
        _syncWanted = true;
        if (force) _uploadDue = double.NegativeInfinity;
    }

    // Time in the app: stored once more than 10 s have gathered (paused time does not count).
    static void CountPlayTime(float realDelta)
    {
        if (Engine.IsPaused || realDelta <= 0) return;
        _playSeconds += realDelta;
        if (_playSeconds <= PlayTimeStoreSeconds) return;
        float total = Prefs.GetFloat(GameConsts.PREF_INC_TIME_IN_GAME, 1f) + (float)_playSeconds;
        _playSeconds = 0;
        Prefs.SetFloat(GameConsts.PREF_INC_TIME_IN_GAME, total);
        Prefs.Save();
        Call(() => Analytics.SetUserProperty("TotalTime", total.ToString(CultureInfo.InvariantCulture)), "analytics");
    }

    static void PeriodicSave()
    {
        var now = GameClock.Current.RealTimeSinceStartup;
        if (now - _lastSave < SavePeriodSeconds) return;
        _lastSave = now;
        if (PlayerDataService.HasInstance) PlayerDataService.Instance?.Save();
        Call(ActionLog.Save, "action log save");
    }

    static void PeriodicUpload()
    {
        if (!_readyForSync || !_loggedIn || _conflictOpen || _uploadInFlight) return;
        var now = GameClock.Current.RealTimeSinceStartup;
        if (now < _uploadDue || !PlayerDataService.HasInstance || PlayerDataService.Instance is not { } service) return;
        _uploadDue = now + UploadPeriodSeconds;
        bool counters = false;
        try { counters = ActionLog.HasUpdateData(); }
        catch (Exception e) { Log.Exception(e, "action log"); }
        if (_syncWanted || service.IsUploadPending || counters) Upload(service);
    }

    /// <summary>Sends the profile as the cloud copy now (main thread).</summary>
    internal static void Upload(PlayerDataService service)
    {
        var p = service.GetPlayerData();
        var args = new JsonObject { ["deviceId"] = DeviceIdOf(p), ["updateIndex"] = p.update_index };
        if (_ownerSocialId != null)
        {
            var token = SafeToken();
            if (string.IsNullOrEmpty(token)) { _syncWanted = true; return; } // the social session is gone: wait for the next login
            AddSocial(args, _ownerSocialId, token);
        }
        args["data"] = Encoding.UTF8.GetString(ProfileStore.ToJson(p));
        AddActionLog(args);
        // changes made from here on are the next upload's
        service.MarkUploaded();
        _syncWanted = false;
        _uploadInFlight = true;
        CallFunction("SaveUserData", args, (r, _) =>
        {
            _uploadInFlight = false;
            OnUploaded(r);
        });
    }

    static void OnUploaded(BackendResult<JsonNode?> r)
    {
        if (!r.Ok || r.Value is not JsonObject o || o["saved"] is not JsonValue sv || !sv.TryGetValue<bool>(out var saved))
        {
            Log.Warn("global service: upload failed softly (" + (r.Error?.ToString() ?? "reply not usable") + ")");
            _syncWanted = true;
            return;
        }
        if (!PlayerDataService.HasInstance || PlayerDataService.Instance is not { } service) return;
        if (saved)
        {
            if (o["updateIndex"] is JsonValue iv && iv.TryGetValue<long>(out var index))
            {
                service.GetPlayerData().update_index = index;
                service.ForceSave(true); // the file must know which cloud copy it matches
            }
            Call(ActionLog.ResetLogModel, "action log reset");
            return;
        }
        // Another save line wrote the cloud copy: the player chooses, nothing is overwritten meanwhile.
        var args = new JsonObject();
        if (_ownerSocialId != null) AddSocial(args, _ownerSocialId, SafeToken());
        _conflictOpen = true;
        CallFunction("LoadUserData", args, (lr, _) =>
        {
            var cloud = lr.Ok ? ReadCloudCopy(lr.Value) : null;
            if (cloud == null)
            {
                _conflictOpen = false;
                _syncWanted = true;
                return;
            }
            OpenConflict(cloud, _ownerSocialId, _ => { });
        });
    }

    static void ResetSync()
    {
        _readyForSync = _syncWanted = _uploadInFlight = false;
        _uploadDue = double.NegativeInfinity;
        _lastSave = 0;
        _playSeconds = 0;
        SavePeriodSeconds = 30;
        UploadPeriodSeconds = 60;
    }
}
