using System;
using System.Text.Json.Serialization;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Tessera;

namespace Game.PlayerData;

/// <summary>What the saga record asks of the saga when its last ticket is spent.</summary>
public interface ISagaTicketNotice
{
    /// <summary>Schedules the "tickets refilled" notification of a refill clock started at the device ticks
    /// <paramref name="resetTicks"/>, when a current event says how long the refill takes.</summary>
    void ScheduleRefilledNotice(long resetTicks);
}

// The rules the saga progress record applies to itself; the saga decides when to call them.
public partial class EventSagaUserData
{
    /// <summary>The ticket allowance of every event.</summary>
    public const int MaxTickets = 3;

    /// <summary>An empty record, as the profile reads one.</summary>
    public EventSagaUserData() { }

    /// <summary>A fresh record for <paramref name="eventId"/>: 3 tickets, node 1, nothing collected, no refill
    /// pending, with the player's own window from <paramref name="begin"/> to <paramref name="end"/> (ticks).</summary>
    public EventSagaUserData(string eventId, long begin, long end) : this(eventId)
    {
        beginDate = begin;
        endDate = end;
    }

    /// <summary>A fresh record for <paramref name="eventId"/>, without a window.</summary>
    public EventSagaUserData(string eventId)
    {
        event_id = eventId ?? "";
        CurrentTickets = MaxTickets;
        curr_level = 1;
        collected_level = 0;
        time_reset_ticket = 0;
    }

    /// <summary>The tickets left; a change is announced on the bus (<see cref="MessageBusType.TicketsChanged"/>).</summary>
    [JsonIgnore]
    public int CurrentTickets
    {
        get => curr_tickets;
        set
        {
            if (value == curr_tickets) return;
            curr_tickets = value;
            MessageBus.Annouce(new Message(MessageBusType.TicketsChanged));
        }
    }

    /// <summary>One failed attempt: a ticket less (never below none). With none left the player goes back to node
    /// 1, the refill clock starts now, the profile is written at once and the refill notification is scheduled.</summary>
    public void SpentTicket()
    {
        CurrentTickets = Math.Max(0, curr_tickets - 1);
        if (curr_tickets > 0) return;
        curr_level = 1;
        time_reset_ticket = GameClock.Current.DeviceLocalNow.Ticks;
        WriteProfile();
        CheckPushNotifyEvent();
    }

    /// <summary>The free or bought refill: only while a refill is pending. Back to 3 tickets and node 1.</summary>
    public void RefillTickets()
    {
        if (time_reset_ticket == 0) return;
        CurrentTickets = MaxTickets;
        time_reset_ticket = 0;
        curr_level = 1;
        WriteProfile();
    }

    /// <summary>A node won, or a new event: for another event the record starts over at <paramref name="level"/>;
    /// for the same event the player moves to <paramref name="levelNext"/> and the highest node won rises.</summary>
    public void UpdateEvent(string eventId, int level, int levelNext, bool isCompleted)
    {
        if (!string.Equals(eventId, event_id, StringComparison.Ordinal))
        {
            event_id = eventId ?? "";
            curr_level = level;
            collected_level = 0;
            completed = false;
            CurrentTickets = MaxTickets;
            return;
        }
        curr_level = levelNext;
        completed = isCompleted;
        if (level > collected_level) collected_level = level;
    }

    /// <summary>The reward of node <paramref name="nodeIndex"/> was already granted in this event.</summary>
    public bool checkClaimpedReward(int nodeIndex) => collected_level >= nodeIndex;

    /// <summary>Schedules the "tickets refilled" notification for the end of the refill clock.</summary>
    public void CheckPushNotifyEvent() => Engine.Services.Find<ISagaTicketNotice>()?.ScheduleRefilledNotice(time_reset_ticket);

    static void WriteProfile()
    {
        if (PlayerDataService.HasInstance) PlayerDataService.Instance?.ForceSave(true);
    }
}
