using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brivelo.Keymoors;
using Game.Config;

// The saga event's records as the remote configuration delivers them: one event, its nodes and their rewards.
// The rules that decide which event runs and what the player holds in it belong to the saga.

/// <summary>The four goals a node can set for its play, by the word the configuration uses.</summary>
public static class SagaGoalTypes
{
    /// <summary>Stars then crowns of the level (1 to 6).</summary>
    public const string STAR_CROWN = "star_crown";
    public const string SCORE = "score";
    /// <summary>PERFECT hits.</summary>
    public const string PERFECT_COUNT = "perfect_count";
    /// <summary>The running streak of PERFECT hits.</summary>
    public const string PERFECT_STREAK = "perfect_streak";

    public static readonly IReadOnlyList<string> All = [STAR_CROWN, SCORE, PERFECT_COUNT, PERFECT_STREAK];

    public static bool IsKnown(string? type) => type is STAR_CROWN or SCORE or PERFECT_COUNT or PERFECT_STREAK;
}

/// <summary>One time-limited saga event: its identity, its dates as wall-clock times of the device, the ticket
/// refill and price, the revive countdowns and its nodes in map order.</summary>
/// <remarks>Read member by member: a member that does not fit leaves the rest of the event readable and marks the
/// event unreadable (<see cref="ReadProblem"/>), so one bad event of a list never takes the others with it.</remarks>
[JsonConverter(typeof(SagaEventConfigConverter))]
public class SagaEventConfig
{
    /// <summary>The ticket allowance.</summary>
    public const int MAX_TICKETS = 3;
    /// <summary>The pattern of <see cref="beginDateTime"/> and <see cref="endDateTime"/>.</summary>
    public const string DatePattern = "MM/dd/yyyy HH:mm";

    public string event_id = "none";
    public string eventName = "EASTER EGG";
    /// <summary>Localisation key of the title on the home button.</summary>
    public string idLocalize = "741";
    /// <summary>Start in ticks, from <see cref="beginDateTime"/>.</summary>
    [JsonIgnore] public long beginDate;
    /// <summary>End in ticks, from <see cref="endDateTime"/>.</summary>
    [JsonIgnore] public long endDate;
    public string? beginDateTime;
    public string? endDateTime;
    /// <summary>Diamonds for an immediate refill.</summary>
    public int price2BuyTickets;
    public List<SagaNodeConfig>? listNode;
    /// <summary>Seconds from the last ticket spent to the free refill.</summary>
    public int time_recuperate_ticket = 300;
    public bool force_off;
    /// <summary>Seconds of the first revive offer.</summary>
    public float firstTimesContinueTime = 5f;
    /// <summary>Seconds of the second revive offer.</summary>
    public float secondTimesContinueTime = 15f;

    /// <summary>Why the record cannot be used, or null when it can: a member that did not read, a date that does
    /// not follow <see cref="DatePattern"/>, a node with a goal word none of the four.</summary>
    [JsonIgnore] public string? ReadProblem { get; private set; }

    /// <summary>The nodes; an absent list reads as none.</summary>
    [JsonIgnore] public IReadOnlyList<SagaNodeConfig> Nodes => (IReadOnlyList<SagaNodeConfig>?)listNode ?? Array.Empty<SagaNodeConfig>();

    /// <summary>The first node numbered <paramref name="index"/>, or null.</summary>
    public SagaNodeConfig? GetNodeConfigInLevel(int index)
    {
        foreach (var n in Nodes)
            if (n != null && n.noteIndex == index) return n;
        return null;
    }

    /// <summary>How many nodes the event has; the highest-numbered one is the last.</summary>
    public int GetMaxLevelNode() => Nodes.Count;

    /// <summary>On by its own dates at the device's local time <paramref name="deviceLocalNow"/>: not switched off,
    /// readable, and at or after the start and before the end.</summary>
    public bool IsEnable(DateTime deviceLocalNow) =>
        !force_off && ReadProblem == null && deviceLocalNow.Ticks >= beginDate && deviceLocalNow.Ticks < endDate;

    /// <summary>The event's own length in ticks (the end minus the start).</summary>
    [JsonIgnore] public long LengthTicks => endDate - beginDate;

    /// <summary>The after-read step: the two dates into ticks, each left as it was when it does not parse (an event
    /// without dates is never on by them); the nodes checked. A date that is given but does not parse, or a node
    /// with an unknown goal, marks the record unreadable.</summary>
    public void AfterRead()
    {
        ReadDates();
        foreach (var n in Nodes)
        {
            if (n == null) { MarkUnreadable("a node is empty"); return; }
            if (!SagaGoalTypes.IsKnown(n.type)) { MarkUnreadable($"node {n.noteIndex} has the goal \"{n.type}\""); return; }
        }
    }

    void ReadDates()
    {
        if (beginDateTime == null) return;
        if (!TryParseDate(beginDateTime, out var begin))
        {
            MarkUnreadable("the start date \"" + beginDateTime + "\" does not read as " + DatePattern);
            return;
        }
        beginDate = begin.Ticks;
        if (endDateTime == null) return;
        if (!TryParseDate(endDateTime, out var end))
        {
            MarkUnreadable("the end date \"" + endDateTime + "\" does not read as " + DatePattern);
            return;
        }
        endDate = end.Ticks;
    }

    public static bool TryParseDate(string? text, out DateTime date) =>
        DateTime.TryParseExact(text, DatePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>Marks the record as not usable (the first problem found is kept).</summary>
    public void MarkUnreadable(string why) => ReadProblem ??= why;
}

/// <summary>One node of the map: its number (1 for the first), the goal of its play and its song, and what winning
/// it grants.</summary>
public class SagaNodeConfig
{
    public int noteIndex;
    /// <summary>One of <see cref="SagaGoalTypes"/>.</summary>
    public string type = "";
    public int songId;
    public int goal;
    public NodeRewardConfig? rewardConfig;

    /// <summary>The node grants items when won.</summary>
    [JsonIgnore] public bool HasReward => rewardConfig?.reward is { Count: > 0 };
}

/// <summary>What winning a node grants, and the picture of its gift marker (none for a negative id).</summary>
public class NodeRewardConfig
{
    public int rewardId;
    public List<ItemBaseData>? reward;
}

/// <summary>Reads a saga event member by member (see <see cref="SagaEventConfig"/>) and writes its members.</summary>
public sealed class SagaEventConfigConverter : JsonConverter<SagaEventConfig>
{
    static readonly FieldInfo[] Members = typeof(SagaEventConfig).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() == null).ToArray();

    public override SagaEventConfig Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var ev = new SagaEventConfig();
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            ev.MarkUnreadable("the event is not a JSON object");
            return ev;
        }
        foreach (var member in root.EnumerateObject())
        {
            var field = Array.Find(Members, f => f.Name == member.Name);
            if (field == null) continue;
            try
            {
                var value = member.Value.Deserialize(field.FieldType, options);
                if (value == null && field.FieldType.IsValueType) throw new JsonException("null");
                if (value == null && field.Name is nameof(SagaEventConfig.event_id) or nameof(SagaEventConfig.eventName) or nameof(SagaEventConfig.idLocalize))
                    throw new JsonException("null");
                field.SetValue(ev, value);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
            {
                ev.MarkUnreadable("\"" + member.Name + "\" does not read as " + field.FieldType.Name);
            }
        }
        ev.AfterRead();
        return ev;
    }

    public override void Write(Utf8JsonWriter writer, SagaEventConfig value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var f in Members)
        {
            writer.WritePropertyName(f.Name);
            JsonSerializer.Serialize(writer, f.GetValue(value), f.FieldType, options);
        }
        writer.WriteEndObject();
    }
}
