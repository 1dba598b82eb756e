using System;
using System.Collections.Generic;
using System.Text;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Startup;
using Tessera;

namespace Game.Quests;

/// <summary>Today's daily quests: the day record in its local file, replaced on a new calendar day, fed by the
/// reports that plays and screens send (one current quest at a time, a few completions a play), and claimed by
/// the quest screens, which pay the rewards. One per run, from the run's services; main thread only.</summary>
public sealed class DailyQuestService : IStartupService
{
    /// <summary>The day record's file, in the data folder.</summary>
    public const string FileName = "QuestService";

    public DailyQuestModel? dailyQuest;
    public bool isNeedSave;
    /// <summary>A quest finished since the last play began.</summary>
    public bool isNewCompleted;
    /// <summary>Quests the reports of this play session completed.</summary>
    public int reportQuestInOneSession;

    /// <summary>The run's service.</summary>
    public static DailyQuestService Instance => Engine.Services.Get<DailyQuestService>();

    public void Init() => GetDailyQuest();

    /// <summary>The device's local date and time.</summary>
    public static DateTime GetCurrentTime() => TimeHelper.DeviceTime();

    /// <summary>Today's record: read from its file on first use (a missing or unreadable file starts a fresh day),
    /// replaced on a new day, and written when it changed.</summary>
    public DailyQuestModel GetDailyQuest()
    {
        dailyQuest ??= Load();
        RefreshDailyQuest();
        if (isNeedSave) ForceSave();
        return dailyQuest;
    }

    DailyQuestModel Load()
    {
        var bytes = FileUtilities.LoadFile(FileName);
        if (bytes == null)
        {
            isNeedSave = true;
            return new DailyQuestModel(GetCurrentTime());
        }
        var json = FileUtilities.DecodeData(Encoding.UTF8.GetString(bytes));
        if (FileUtilities.JSONSerializer.TryDeserialize<DailyQuestModel>(json, out var read) && Fits(read!)) return read!;
        Log.Warn("daily quests: the file \"" + FileName + "\" cannot be read; a fresh day begins");
        isNeedSave = true;
        return new DailyQuestModel(GetCurrentTime());
    }

    static bool Fits(DailyQuestModel m) =>
        m.day_of_week != null && m.quest_data != null && m.quest_data.TrueForAll(q => q != null && Enum.IsDefined(q.status)) && Enum.IsDefined(m.status);

    /// <summary>A new local calendar date (year included) replaces the record with a fresh day.</summary>
    public void RefreshDailyQuest()
    {
        var now = GetCurrentTime();
        if (dailyQuest != null && TimeHelper.ParseLongToDateTime(dailyQuest.time_start).Date == now.Date) return;
        dailyQuest = new DailyQuestModel(now);
        isNeedSave = true;
    }

    public void Save()
    {
        if (isNeedSave) ForceSave();
    }

    /// <summary>Writes the record now; a failed write leaves it marked to be written again.</summary>
    public void ForceSave()
    {
        if (dailyQuest == null) return;
        var text = FileUtilities.EncodeData(FileUtilities.JSONSerializer.Serialize(dailyQuest));
        isNeedSave = FileUtilities.SaveFile(Encoding.UTF8.GetBytes(text), FileName) == null;
    }

    public void SetNewData(DailyQuestModel quest)
    {
        dailyQuest = quest;
        ForceSave();
    }

    /// <summary>Hands measurements to the current quest: only the first report of its kind counts, and only while
    /// the play session has completions left (<paramref name="newSession"/> starts a session first). A negative
    /// value is no measurement.</summary>
    public void ReportDailyQuest(List<ReportQuestModel>? questReport, bool newSession)
    {
        if (questReport == null || questReport.Count == 0) return;
        if (newSession) reportQuestInOneSession = 0;
        else if (reportQuestInOneSession >= ConfigManager.Instance.GameConfigs.limmitReportQuestInOneSession) return;
        var day = GetDailyQuest();
        var quest = GetCurrentQuest();
        if (quest == null || quest.status != DailyQuestStatus.Running || quest.Row is not { } row) return;
        var effect = row.paramEffect.ToUpperInvariant();
        var report = questReport.Find(r => r != null && r.value >= 0 && r.param.ToString() == effect);
        if (report == null || !quest.SetValueData(report.value)) return;
        day.ReloadStatus();
        isNeedSave = true;
        if (quest.status is DailyQuestStatus.Finished or DailyQuestStatus.Claimed) reportQuestInOneSession++;
    }

    /// <summary>The open quest; once the chain is through, its last quest; none for an empty or shut day.</summary>
    public QuestElementModel? GetCurrentQuest()
    {
        var day = GetDailyQuest();
        var running = day.quest_data.Find(q => q.status == DailyQuestStatus.Running);
        if (running != null) return running;
        if (day.quest_data.Count == 0) return null;
        var last = day.quest_data[^1];
        return day.currentLevelQuest >= last.level ? last : null;
    }

    /// <summary>Marks a finished quest claimed and writes the record; false (nothing changes) for any other quest.</summary>
    public bool OnClaim(int questId)
    {
        var quest = GetDailyQuest().quest_data.Find(q => q.id == questId);
        if (quest is not { status: DailyQuestStatus.Finished }) return false;
        quest.status = DailyQuestStatus.Claimed;
        ForceSave();
        return true;
    }

    public int GetRubyReward(int questId) => RowOfToday(questId)?.rubyReward ?? 0;
    public int GetExpReward(int questId) => RowOfToday(questId)?.expReward ?? 0;

    ConfigDailyQuestItem? RowOfToday(int questId) => GetDailyQuest().quest_data.Find(q => q.id == questId)?.Row;

    public DailyQuestStatus GetQuestStatus() => GetDailyQuest().status;

    /// <summary>A play begins: no completions yet, and nothing newly finished.</summary>
    public void ResetSession()
    {
        isNewCompleted = false;
        reportQuestInOneSession = 0;
    }

    /// <summary>The developer console's quest command: one fixed batch as a new session.</summary>
    public void GMResetDailyQuest() => ReportDailyQuest(new List<ReportQuestModel>
    {
        new(DAILYQUEST_PARAM.STAR_SONG, 6),
        new(DAILYQUEST_PARAM.HIT_PERFECT, 50),
        new(DAILYQUEST_PARAM.SCORE, 1001),
        new(DAILYQUEST_PARAM.HEADPHONE, 2),
        new(DAILYQUEST_PARAM.BATTLE_WIN, 1),
    }, true);
}
