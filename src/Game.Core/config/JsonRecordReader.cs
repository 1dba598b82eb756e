using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Config;

/// <summary>
/// Reads a configuration record from one JSON object whose members are the record's field names.
/// The record starts from its defaults; each member present replaces its field, a member missing keeps
/// the default, and a member whose value does not fit its field keeps the default and is reported.
/// A text that is not a JSON object does not parse at all.
/// </summary>
public static class JsonRecordReader
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = false,
    };

    static readonly JsonSerializerOptions WriteOptions = new(Options)
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.Strict,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver
        {
            Modifiers = { SkipSettingOnly },
        },
    };

    /// <summary>Reads <paramref name="json"/> into a fresh record; false (and no record) when it is not a JSON object.</summary>
    public static bool TryRead<T>(string? json, out T record, List<string>? problems = null) where T : new()
    {
        record = new T();
        if (string.IsNullOrWhiteSpace(json)) { problems?.Add("empty document"); return false; }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { problems?.Add("not JSON: " + e.Message); return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problems?.Add("not a JSON object"); return false; }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var field = typeof(T).GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field == null || field.IsInitOnly || field.GetCustomAttribute<JsonIgnoreAttribute>() != null) continue;
                if (field.GetCustomAttribute<SettingOnlyAttribute>() != null)
                {
                    problems?.Add("key \"" + member.Name + "\" is a setting; ignored");
                    continue;
                }
                try
                {
                    var value = member.Value.Deserialize(field.FieldType, Options);
                    // null only where the field may be absent; elsewhere it would break the readers
                    if (value == null && !MayBeNull(field)) throw new JsonException("null");
                    field.SetValue(record, value);
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    problems?.Add("key \"" + member.Name + "\" does not fit " + field.FieldType.Name + "; default kept");
                }
            }
        }
        return true;
    }

    static bool MayBeNull(FieldInfo f)
        => Nullable.GetUnderlyingType(f.FieldType) != null
           || (!f.FieldType.IsValueType && new NullabilityInfoContext().Create(f).WriteState == NullabilityState.Nullable);

    /// <summary>The record as a JSON object of its fields (settings left out).</summary>
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, WriteOptions);

    static void SkipSettingOnly(System.Text.Json.Serialization.Metadata.JsonTypeInfo info)
    {
        if (info.Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
            if (p.AttributeProvider is FieldInfo f && f.GetCustomAttribute<SettingOnlyAttribute>() != null)
                p.ShouldSerialize = (_, _) => false;
    }
}
