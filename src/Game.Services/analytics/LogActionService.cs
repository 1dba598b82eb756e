using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Brivelo.Keymoors;
using Game.Framework;
using Game.PlayerData;
using Tessera;

namespace Game.Analytics;

/// <summary>
/// The economy counters of the run: the one <see cref="LogActionModel"/>, kept in the local file "ActionService"
/// (the shared JSON form in the local-file encoding), fed by every diamond and coin that changes hands, and
/// reported at start-up and before each cloud upload. A file that does not read is kept as "ActionService.bad" and
/// counting starts from zero. A write that fails leaves the record unsaved, so the next save tries again.
/// Main thread only.
/// </summary>
public sealed class LogActionService : IEconomyCounters, IActionLog
{
    public const string FileName = "ActionService";
    public const string LOG_MODEL_RESET_FT = "LOG_MODEL_RESET_FT";
    const string Tag = "action";

    /// <summary>The record; none until first loaded.</summary>
    public LogActionModel? logAction;
    /// <summary>Set by <see cref="Init"/>: diamond changes are counted from then on.</summary>
    public bool isInitialized;

    readonly HashSet<string> _warnedReasons = new(StringComparer.Ordinal);

    /// <summary>Start-up's step 6, after the profile: the record, its one-time clearing, and the report of what
    /// the file held.</summary>
    public void Init()
    {
        GetLogAction();
        isInitialized = true;
        if (Prefs.GetInt(LOG_MODEL_RESET_FT, 0) == 0)
        {
            logAction!.Reset();
            Prefs.SetInt(LOG_MODEL_RESET_FT, 1);
            Prefs.Save();
        }
        LogAllActionForBri();
    }

    /// <summary>The record, read from its file on first use; a fresh zero record when there is none or it does
    /// not read.</summary>
    public LogActionModel GetLogAction()
    {
        if (logAction != null) return logAction;
        logAction = Read();
        Save();
        return logAction;
    }

    LogActionModel Read()
    {
        var path = FileUtilities.GetWritablePath(FileName);
        byte[]? bytes;
        try { bytes = File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = []; }
        if (bytes == null) return Fresh();
        if (bytes.Length > 0)
        {
            try
            {
                var text = FileUtilities.DecodeData(Encoding.UTF8.GetString(bytes));
                if (text.Length > 0 && FileUtilities.JSONSerializer.TryDeserialize<LogActionModel>(text, out var read) && read != null)
                {
                    read.is_need_save = false;
                    return read;
                }
            }
            catch (Exception e) when (e is DecoderFallbackException or FormatException or ArgumentException) { }
        }
        // kept aside as it was, never overwritten by the fresh record
        try { File.WriteAllBytes(path + ".bad", bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        LogV2.LogWarning(Tag, "the saved counters do not read; they are kept as " + FileName + ".bad and counting starts from zero");
        return Fresh();
    }

    static LogActionModel Fresh()
    {
        var m = new LogActionModel();
        m.is_need_save = true;
        return m;
    }

    // ---- diamonds, coins, ads and songs ----

    /// <summary>Diamonds received, once initialised.</summary>
    public void logRubyReceive(int amount, RubyReceiveType type)
    {
        if (isInitialized && logAction != null) logAction.LogReceiveRuby(amount, type);
    }

    /// <summary>Diamonds received with the reason as text: an exact member name of <see cref="RubyReceiveType"/>,
    /// else the other source (warned once per text).</summary>
    public void logRubyReceive(int amount, string source) => logRubyReceive(amount, Reason(source));

    RubyReceiveType Reason(string? source)
    {
        source ??= "";
        if (Enum.TryParse<RubyReceiveType>(source, false, out var type) && Enum.IsDefined(type) && type.ToString() == source) return type;
        if (_warnedReasons.Add(source)) LogV2.LogWarning(Tag, $"\"{source}\" is no source of diamonds; they count as other");
        return RubyReceiveType.From_Other;
    }

    /// <summary>Diamonds spent, once initialised.</summary>
    public void logRubySpent(int amount, RubySpendType type)
    {
        if (isInitialized && logAction != null) logAction.LogSpentRuby(amount, type);
    }

    /// <summary>Coins received (the record is loaded for them when it was not).</summary>
    public void LogReceiveCoin(int amount) => GetLogAction().LogReceiveCoin(amount);

    public void LogCoinSpent(int amount) => GetLogAction().LogCoinSpent(amount);

    public void LogVideoReward() => logAction?.LogVideoReward();
    public void LogUserClickAdsInstead() => logAction?.LogUserClickAdsInstead();
    public void LogUserShowFullScreenAds() => logAction?.LogUserShowFullScreenAds();
    public void LogUserAddPremiumSong(string songName) => logAction?.AddPremiumSongPurchased(songName);
    public void LogUserIapSpend(string productName) => logAction?.AddIapSpend(productName);

    // ---- the report, the file ----

    public bool HasUpdateData() => logAction?.HasUpdateData() ?? false;

    /// <summary>The counters as they stand (the text the cloud save sends as "log_action_2_raw"), then their report
    /// and the zero record; empty before <see cref="Init"/>.</summary>
    public string LogAllActionForBri()
    {
        if (!isInitialized || logAction == null) return "";
        var raw = Json(logAction);
        logAction.LogDataForBriAnalytic();
        Save();
        return raw;
    }

    public void Save()
    {
        if (logAction is { is_need_save: true }) ForceSave();
    }

    /// <summary>Writes the record now; it counts as saved only when the write succeeded.</summary>
    public void ForceSave()
    {
        if (logAction == null) return;
        var text = FileUtilities.EncodeData(Json(logAction));
        if (FileUtilities.SaveFile(Encoding.UTF8.GetBytes(text), FileName) != null) logAction.is_need_save = false;
        else LogV2.LogWarning(Tag, "the counters were not written; the next save tries again");
    }

    /// <summary>The record's JSON form, unsaved mark off.</summary>
    static string Json(LogActionModel m)
    {
        bool dirty = m.is_need_save;
        m.is_need_save = false;
        try { return FileUtilities.JSONSerializer.Serialize(m); }
        finally { m.is_need_save = dirty; }
    }

    public void ResetLogModel()
    {
        if (logAction == null) return;
        logAction.Reset();
        ForceSave();
    }

    public bool IsCheckNeedSave() => logAction?.is_need_save ?? false;
}
