using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Game.Config;
using Tessera;

namespace Game.Quests;

/// <summary>The state of one quest of the day, and of the day itself.</summary>
public enum DailyQuestStatus
{
    Running = 0,
    Finished = 1,
    Claimed = 2,
    Lock = 3,
}

/// <summary>One quest of the day: its row (by id), its progress and its link in the day's chain.</summary>
public sealed class QuestElementModel
{
    public int id;
    public int value;
    public DailyQuestStatus status;
    public int level;

    public QuestElementModel() { }

    /// <summary>A quest of link <paramref name="_level"/>, open when that link is <paramref name="levelUnlock"/> or lower.</summary>
    public QuestElementModel(int _id, int _level, int levelUnlock)
    {
        id = _id;
        value = 0;
        level = _level;
        status = levelUnlock < _level ? DailyQuestStatus.Lock : DailyQuestStatus.Running;
    }

    /// <summary>The quest's row in the current quest table; null when the table no longer has it.</summary>
    public ConfigDailyQuestItem? Row => ConfigManager.Instance.configDailyQuest?.GetQuestItemById(id);

    /// <summary>Adds a report's value: a running quest counts it by its row's rule and finishes on its target.
    /// True when the progress changed or the quest finished; a quest not running, or without its row, refuses.</summary>
    /// <remarks>"GREATER_OR_EQUAL" counts as "COMPARE": the best value reported is kept.</remarks>
    public bool SetValueData(int _valueData)
    {
        if (status != DailyQuestStatus.Running) return false;
        if (Row is not { } row) return false;
        bool changed;
        if (row.GetTypeParam() == TYPEPARAM.ADD)
        {
            value += _valueData;
            changed = true;
        }
        else
        {
            changed = value < _valueData;
            if (changed) value = _valueData;
        }
        if (value < row.paramValue) return changed;
        status = DailyQuestStatus.Finished;
        if (Engine.Services.Find<DailyQuestService>() is { } service) service.isNewCompleted = true;
        return true;
    }

    /// <summary>Opens the quest when its link is the one opened.</summary>
    public void UnlockNextlevel(int levelUnlock)
    {
        if (level == levelUnlock) status = DailyQuestStatus.Running;
    }
}

/// <summary>The day's quests: built from the weekday's rows of the quest table, each quest's progress, and the
/// chain's link opened so far.</summary>
public sealed class DailyQuestModel
{
    public string day_of_week = "";
    public long time_start;
    public DailyQuestStatus status;
    public List<QuestElementModel> quest_data = new();
    public int currentLevelQuest;

    public DailyQuestModel() { }

    /// <summary>The day of <paramref name="timeServer"/> (a local date and time): the weekday's rows in chain order,
    /// link 0 open and the others locked. A row the day cannot count is left out, with a warning naming it.</summary>
    public DailyQuestModel(DateTime timeServer)
    {
        status = DailyQuestStatus.Running;
        currentLevelQuest = 0;
        time_start = timeServer.Ticks;
        day_of_week = timeServer.DayOfWeek.ToString().ToUpperInvariant();
        var rows = ConfigManager.Instance.configDailyQuest?.GetQuestsByDay(day_of_week) ?? new List<ConfigDailyQuestItem>();
        foreach (var row in rows)
        {
            if (WhyLeftOut(row) is { } why)
            {
                Log.Warn($"daily quests: quest {row.id.ToString(CultureInfo.InvariantCulture)} of {day_of_week} left out: {why}");
                continue;
            }
            quest_data.Add(new QuestElementModel(row.id, row.levelUnlock, 0));
        }
    }

    static readonly string[] TypeParams = ["COMPARE", "ADD", "GREATER_OR_EQUAL"];
    static readonly string[] ShowTypes = ["NONE", "ONE", "NUMBER"];

    /// <summary>Why a row cannot be a quest of a day (a report kind, a rule or a look the game does not know), or null.</summary>
    public static string? WhyLeftOut(ConfigDailyQuestItem row)
    {
        if (!Enum.GetNames<DAILYQUEST_PARAM>().Contains(row.paramEffect.ToUpperInvariant()))
            return $"unknown paramEffect \"{row.paramEffect}\"";
        if (!TypeParams.Contains(row.typeParam.ToUpperInvariant())) return $"unknown typeParam \"{row.typeParam}\"";
        if (!ShowTypes.Contains(row.typeShowUI.ToUpperInvariant())) return $"unknown typeShowUI \"{row.typeShowUI}\"";
        return null;
    }

    /// <summary>Applies a value to every running quest that counts <paramref name="param"/>; true when any took it.</summary>
    public bool SetValueData(DAILYQUEST_PARAM param, int _valueData)
    {
        if (status != DailyQuestStatus.Running) return false;
        bool any = false;
        foreach (var q in quest_data)
        {
            if (q.Row is not { } row || row.paramEffect.ToUpperInvariant() != param.ToString()) continue;
            if (!q.SetValueData(_valueData)) continue;
            any = true;
            ReloadStatus();
        }
        return any;
    }

    /// <summary>No quest of the link opened last is still running.</summary>
    public bool IsCompletedCurrentLevel() => !quest_data.Exists(q => q.level == currentLevelQuest && q.status == DailyQuestStatus.Running);

    /// <summary>Once the link opened last is done, opens the next link that has quests (one link a call).</summary>
    /// <remarks>A link without quests (a row left out of the day, a gap in the table) is passed over, so it does
    /// not shut the rest of the chain.</remarks>
    public void UnLockNextLevel()
    {
        if (!IsCompletedCurrentLevel()) return;
        int last = quest_data.Count == 0 ? currentLevelQuest : quest_data.Max(q => q.level);
        int next = currentLevelQuest + 1;
        while (next < last && !quest_data.Exists(q => q.level == next)) next++;
        currentLevelQuest = next;
        foreach (var q in quest_data) q.UnlockNextlevel(next);
    }

    /// <summary>While the day runs: opens the next link when due, and ends the day once no quest is open or locked.</summary>
    public void ReloadStatus()
    {
        if (status != DailyQuestStatus.Running) return;
        UnLockNextLevel();
        status = quest_data.Exists(q => q.status is DailyQuestStatus.Running or DailyQuestStatus.Lock) ? DailyQuestStatus.Running : DailyQuestStatus.Finished;
    }

    public bool IsClaimedAllQuest() => quest_data.TrueForAll(q => q.status == DailyQuestStatus.Claimed);
}
