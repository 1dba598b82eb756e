using System;
using System.Text.Json;

namespace Game.Online;

/// <summary>The older transport's JSON form of the battle records: one object per record, its keys the record's
/// field names (<c>menber_count</c>, <c>list_player_view</c>, ...).</summary>
public static class BattleJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // the server may send more than a record keeps, and numbers as text in older replies
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        MaxDepth = 16,
    };

    /// <summary>The JSON object of <paramref name="record"/>, by its runtime type.</summary>
    public static string Write(object record) => JsonSerializer.Serialize(record, record.GetType(), Options);

    /// <summary><paramref name="json"/> read as <paramref name="type"/>; null when it does not read as one.</summary>
    public static object? Read(string? json, Type type)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize(json, type, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException) { return null; }
    }
}
