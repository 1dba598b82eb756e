using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Config;

/// <summary>One file named by the versions file.</summary>
public sealed class VersionEntry
{
    /// <summary>Grows by one each time the file changes.</summary>
    public int version;
    /// <summary>Where a newer copy is downloaded from ("{CONTENT_URL}" is the content server).</summary>
    public string url = "";
}

/// <summary>
/// The versions file: a JSON object {"format": 1, "files": {key: {"version": n, "url": "..."}}}.
/// The built-in copy, the local copy (versions of the local files) and the downloaded copy share the form.
/// </summary>
public sealed class VersionsFile
{
    public int format = 1;
    public Dictionary<string, VersionEntry> files = new(StringComparer.Ordinal);

    /// <summary>The version of a file, -1 when the file is not listed.</summary>
    public int VersionOf(string key) => files.TryGetValue(key, out var e) && e != null ? e.version : -1;

    public VersionEntry? Entry(string key) => files.TryGetValue(key, out var e) ? e : null;

    public static VersionsFile? TryParse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var v = JsonSerializer.Deserialize<VersionsFile>(json, JsonRecordReader.Options);
            if (v?.files == null) return null;
            foreach (var k in v.files.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) v.files.Remove(k);
            return v;
        }
        catch (JsonException) { return null; }
    }

    public string ToJson() => JsonSerializer.Serialize(this, WriteOptions);

    // Made once: the serializer builds its metadata of the record once per options.
    static readonly JsonSerializerOptions WriteOptions = new(JsonRecordReader.Options) { WriteIndented = true, NumberHandling = JsonNumberHandling.Strict };
}
