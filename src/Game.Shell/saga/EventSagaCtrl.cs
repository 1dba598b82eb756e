using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Navigation;
using Game.Notifications;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Saga;

/// <summary>
/// The saga event's rules: which event is current, whether it is on for this player, the player's progress record
/// with its tickets and timed refill, a node won, the revive countdowns, the saga's notifications and the start
/// of a node's play. It keeps nothing of its own: the events come from the remote configuration, the progress from
/// the profile, the times from the one game clock (device local time for the dates, the refill and the player's
/// window; server time for the time left).
/// </summary>
/// <remarks>An event that does not read (a bad date, node list or goal word, a node song the catalogue lacks) is off,
/// is said once in the log with its id, and never replaces the player's record.</remarks>
public sealed class EventSagaCtrl : ISagaTicketNotice
{
    /// <summary>The controller of this run.</summary>
    public static EventSagaCtrl Instance => Engine.Services.Get<EventSagaCtrl>();

    /// <summary>The bundle of the saga's message box.</summary>
    public const string MessageBoxEventBundle = "eventsaga/scenes/saga_messagebox";
    /// <summary>1 from the first loop of a saga play until its result settles it.</summary>
    public const string PrefStartPlay = "is_start_play_saga_event";
    public const string Tag = "saga";

    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The play (by <see cref="GlobalService.SongsSet"/>) whose attempt the result screen settled last.</summary>
    public int SettledPlay { get; set; } = -1;

    static GameConfigFirebase Frb => ConfigManager.Instance.GameConfigsFrb;
    static long DeviceNowTicks => GameClock.Current.DeviceLocalNow.Ticks;
    static long ServerNowTicks => GameClock.Current.ServerNow.Ticks;

    /// <summary>The profile's progress record, without making one.</summary>
    public static EventSagaUserData? Record => PlayerDataService.Instance?.GetPlayerData().SyncLocalData.evtSaga;

    // ---- the current event ----

    /// <summary>The player is in the test where events come from the list and rotate.</summary>
    public bool IsEnableABEachUser() => AbTestServices.GetOptionAb(ABName.AB_EVENT_NEWFLOW) != -1;

    /// <summary>The current event. In the list test a completed event, or a player's window that ended, gives way to
    /// the next list entry when <paramref name="shouldNext"/>; a record of an event no longer listed is replaced.</summary>
    public SagaEventConfig GetCurrentEvent(bool shouldNext)
    {
        var list = Frb.listEventSaga;
        if (!IsEnableABEachUser() || list == null || list.Count == 0) return Frb.eventSaga;
        var record = Record;
        SagaEventConfig candidate;
        int found = record == null ? -1 : list.FindIndex(e => e != null && string.Equals(e.event_id, record.event_id, StringComparison.Ordinal));
        if (found < 0) candidate = GetFirstEventEnable();
        else
        {
            var current = list[found];
            if (!shouldNext || !record!.completed && ServerNowTicks < record.endDate) return current;
            int i = found;
            do i = (i + 1) % list.Count;
            while (i != found && Skipped(list[i]));
            candidate = list[i];
        }
        ResetCurrentProgress(candidate);
        return candidate;
    }

    /// <summary>The first list entry that runs, else "eventSaga".</summary>
    public SagaEventConfig GetFirstEventEnable()
    {
        foreach (var e in Frb.listEventSaga ?? [])
            if (!Skipped(e)) return e;
        return Frb.eventSaga;
    }

    // A list entry switched off, without a positive length, or that does not read is passed over.
    bool Skipped(SagaEventConfig? e) => e == null || e.force_off || e.LengthTicks <= 0 || !Usable(e);

    /// <summary>Whether the event's record can be used; says once, by event id, why it cannot.</summary>
    public bool Usable(SagaEventConfig? ev)
    {
        if (ev == null) return false;
        var why = ev.ReadProblem ?? MissingSong(ev);
        if (why == null) return true;
        if (_warned.Add(ev.event_id)) Log.Warn($"saga event \"{ev.event_id}\" is off: {why}");
        return false;
    }

    static string? MissingSong(SagaEventConfig ev)
    {
        var catalogue = ConfigManager.Instance.configSongData;
        if (catalogue == null) return null;
        foreach (var n in ev.Nodes)
            if (catalogue.GetSongDataItemById(n.songId) == null)
                return $"node {n.noteIndex} plays song {n.songId.ToString(CultureInfo.InvariantCulture)}, which the catalogue does not hold";
        return null;
    }

    // ---- the progress record ----

    /// <summary>A new progress record for <paramref name="ev"/>, whose window starts now and lasts as long as the
    /// event; written at once. An event that does not read leaves the record as it is.</summary>
    public void ResetCurrentProgress(SagaEventConfig? ev)
    {
        if (ev == null || !Usable(ev) || PlayerDataService.Instance is not { } profile) return;
        long now = DeviceNowTicks;
        long end = now + ev.LengthTicks;
        profile.GetPlayerData().SyncLocalData.evtSaga = new EventSagaUserData(ev.event_id, now, end);
        profile.GetPlayerData().NeedSave();
        profile.ForceSave(true);
    }

    /// <summary>The progress record; made first (as start-up does) when the profile holds none.</summary>
    public EventSagaUserData? GetEventUserModel()
    {
        if (Record is { } r) return r;
        InitEventSaga();
        return Record;
    }

    /// <summary>Start-up: the current event's record kept (settling a play left without a result and a due
    /// refill) or made anew; then the saga's notifications.</summary>
    public void InitEventSaga()
    {
        var ev = GetCurrentEvent(true);
        if (Record is { } r && string.Equals(r.event_id, ev.event_id, StringComparison.Ordinal)) CheckToResetTicket();
        else ResetCurrentProgress(ev);
        WriteProfile();
        CheckLocalPush();
    }

    /// <summary>A saga play left without a result costs its ticket; a free refill that fell due while the game was
    /// closed is given.</summary>
    public void CheckToResetTicket()
    {
        if (Record is not { } r) return;
        if (Prefs.GetInt(PrefStartPlay, 0) == 1)
        {
            r.SpentTicket();
            Prefs.SetInt(PrefStartPlay, 0);
            Prefs.Save();
        }
        if (r.curr_tickets > 0) return;
        var ev = GetCurrentEvent(false);
        if (SecondsSince(r.time_reset_ticket) >= ev.time_recuperate_ticket)
        {
            SagaAnalytics.Log(SagaAnalytics.TICKETS_REFILL, ("by", "waiting"));
            r.CurrentTickets = EventSagaUserData.MaxTickets;
            WriteProfile();
        }
    }

    static double SecondsSince(long ticks) => (DeviceNowTicks - ticks) / (double)TimeSpan.TicksPerSecond;

    static void WriteProfile()
    {
        if (PlayerDataService.Instance is not { } p) return;
        p.GetPlayerData().NeedSave();
        p.ForceSave(true);
    }

    // ---- on or off ----

    /// <summary>The saga is on for this player now: in the saga's switch test, with a current event that runs, is
    /// readable and has nodes, inside its dates (in the list test the player's own window moves events on instead).</summary>
    public bool IsEnableEvent()
    {
        if (AbTestServices.GetOptionAb(ABName.AB_ON_OFF_SAGA) == -1) return false;
        var ev = GetCurrentEvent(false);
        if (ev == null || ev.force_off || !Usable(ev) || ev.GetMaxLevelNode() == 0) return false;
        if (IsEnableABEachUser()) return true;
        long now = DeviceNowTicks;
        return now >= ev.beginDate && now < ev.endDate;
    }

    // ---- the refill ----

    /// <summary>The player has no ticket and waits for the free refill.</summary>
    public bool IsWaitingRefill() => Record is { curr_tickets: <= 0, time_reset_ticket: not 0 } && IsEnableEvent();

    /// <summary>Whole seconds until the free refill (0 once less than a second remains); the lowest integer when
    /// the player does not wait.</summary>
    public int TotalSecondUtilRefill()
    {
        if (!IsWaitingRefill()) return int.MinValue;
        double left = GetCurrentEvent(false).time_recuperate_ticket - SecondsSince(Record!.time_reset_ticket);
        int whole = (int)Math.Truncate(Math.Clamp(left, int.MinValue, int.MaxValue));
        return Math.Max(0, whole);
    }

    public bool IsTimeToRefill() => IsWaitingRefill() && TotalSecondUtilRefill() == 0;

    /// <summary>A due free refill, told by the saga's message box; the ticket popup, while open, does its own.</summary>
    public void RefillTickets()
    {
        if (!IsTimeToRefill() || SagaEventPass.IsVisible) return;
        Record!.RefillTickets();
        SagaAnalytics.Log(SagaAnalytics.TICKETS_REFILL, ("by", "waiting"));
        SagaScenes.OpenMessageBox(Text("733"), Text("734"));
    }

    // ---- time ----

    /// <summary>Seconds left in the event by server time (the player's own window in the list test); negative once
    /// it has ended.</summary>
    public long GetEventTimeLeftInSeconds()
    {
        var ev = GetCurrentEvent(false);
        if (ev == null) return 0;
        long end = IsEnableABEachUser() ? Record?.endDate ?? 0 : ev.endDate;
        return (end - ServerNowTicks) / TimeSpan.TicksPerSecond;
    }

    /// <summary>The countdown of the first or the second revive offer.</summary>
    public float GetReviveTime(bool firstTime)
    {
        var ev = GetCurrentEvent(false);
        if (ev == null) return 3f;
        return firstTime ? ev.firstTimesContinueTime : ev.secondTimesContinueTime;
    }

    // ---- progress ----

    /// <summary>Node <paramref name="level"/> was won: the player moves to the next node, or completes the event at
    /// the last; the profile is written at once, so a restart neither loses the win nor grants its reward again.</summary>
    public void UpdateEventProgress(int level)
    {
        if (GetEventUserModel() is not { } r) return;
        var ev = GetCurrentEvent(false);
        int max = ev.GetMaxLevelNode();
        r.UpdateEvent(ev.event_id, level, Math.Min(level + 1, max), level + 1 > max);
        WriteProfile();
    }

    public SagaNodeConfig? GetCurentNodePlaying() => GlobalService.currentSagaNote as SagaNodeConfig;

    public SagaNodeConfig? GetNodeConfigInLevel(int level) => GetCurrentEvent(false).GetNodeConfigInLevel(level);

    public SagaNodeConfig? GetCurrentNode() => Record is { } r ? GetNodeConfigInLevel(r.curr_level) : null;

    public bool isCurrentNodeHaveGift() => GetCurrentNode()?.HasReward == true;

    public bool IsCompletedEvent() => Record?.completed == true;

    public int GetCurrentLevel() => Record?.curr_level ?? 0;

    // ---- notifications ----

    /// <summary>An event still to come is announced at its start; otherwise that notice goes, and with the event
    /// completed so does the refill notice.</summary>
    public void CheckLocalPush()
    {
        var push = LocalPushManager.Instance;
        if (push == null) return;
        var ev = GetCurrentEvent(false);
        if (!ev.force_off && Usable(ev) && DeviceNowTicks < ev.beginDate)
        {
            push.AddPushUpComingEvent(new DateTime(ev.beginDate));
            return;
        }
        push.CancelLocalPush(LocalPushManager.ID_NEW_EVENT_SAGA);
        if (IsCompletedEvent()) push.CancelLocalPush(LocalPushManager.ID_FULL_TICKET_PUSH);
    }

    /// <summary>The "tickets refilled" notice at the end of the refill clock started at <paramref name="resetTicks"/>.</summary>
    public void ScheduleRefilledNotice(long resetTicks)
    {
        var ev = GetCurrentEvent(false);
        if (ev == null || LocalPushManager.Instance is not { } push) return;
        push.AddPushRefilledTickets(new DateTime(resetTicks).AddSeconds(ev.time_recuperate_ticket));
    }

    // ---- play ----

    /// <summary>Starts the play of node <paramref name="nodeIndex"/> of the current event: its song, in saga mode,
    /// through the fade. A node that is missing, sets no known goal or plays a song the catalogue lacks is refused
    /// with a warning (false).</summary>
    public bool EventSagaPlay(int nodeIndex)
    {
        string n = nodeIndex.ToString(CultureInfo.InvariantCulture);
        var node = GetNodeConfigInLevel(nodeIndex);
        if (node == null)
        {
            Log.Warn("node saga null with level: " + n);
            return false;
        }
        if (!SagaGoalTypes.IsKnown(node.type))
        {
            Log.Warn($"node saga with an unknown goal \"{node.type}\" with level: " + n);
            return false;
        }
        var song = ConfigManager.Instance.configSongData?.GetSongDataItemById(node.songId);
        if (song == null)
        {
            Log.Warn("node saga null song data with level: " + n);
            return false;
        }
        GlobalService.SetSongPlayWithEventSaga(song, node);
        SmoothSwichScene.ShowFunc(static () => SceneManager.OpenScene(Scenes.GamePlay));
        return true;
    }

    public static string Text(string key) => Localization.Get(key) ?? key;

    /// <summary>The localised text of <paramref name="key"/> with its "{0}" ... filled in.</summary>
    public static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Text(key), args);
}
