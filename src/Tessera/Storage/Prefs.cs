using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessera;

/// <summary>The preference store: small typed values (int, float, string) kept in one JSON file in the data folder.</summary>
/// <remarks>Loaded on first use; <see cref="Save"/> writes the whole store atomically (temporary file, then rename), so
/// a crash mid-write leaves the previous file. A file that does not parse is kept aside, never overwritten.
/// Safe to call from any thread.</remarks>
public static class Prefs
{
    public const string FileName = "prefs.json";

    static readonly object Gate = new();
    static Dictionary<string, object>? _values;
    static string? _path;
    static bool _dirty, _pathSet;

    static Prefs() => Storage.DataPathChanged += OnDataPathChanged;

    /// <summary>The file of the store; defaults to prefs.json in <see cref="Storage.DataPath"/> and follows it when the
    /// data folder changes. Changing it saves pending changes to the old file, then reads the new one.</summary>
    public static string FilePath
    {
        get { lock (Gate) return _path ??= Path.Combine(Storage.DataPath, FileName); }
        set { lock (Gate) { Save(); _path = Path.GetFullPath(value); _pathSet = true; _values = null; _dirty = false; } }
    }

    static void OnDataPathChanged()
    {
        lock (Gate)
        {
            if (_pathSet) return;
            Save();
            _path = null; _values = null; _dirty = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) { lock (Gate) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public static float GetFloat(string key, float defaultValue = 0f) { lock (Gate) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }
    public static string GetString(string key, string defaultValue = "") { lock (Gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string value) => Set(key, value ?? "");
    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }
    public static void DeleteKey(string key) { lock (Gate) { if (Values.Remove(key)) _dirty = true; } }
    public static void DeleteAll() { lock (Gate) { if (Values.Count > 0) _dirty = true; Values.Clear(); } }

    /// <summary>The keys held now, in no particular order.</summary>
    public static IReadOnlyList<string> Keys { get { lock (Gate) return Values.Keys.ToArray(); } }

    /// <summary>Writes the store to its file when it changed since the last save or load. A write error is logged.</summary>
    public static void Save()
    {
        byte[] bytes;
        string path;
        lock (Gate)
        {
            if (!_dirty) return;
            bytes = Serialize(Values);
            path = FilePath;
            try
            {
                Storage.WriteAllBytesAtomic(path, bytes);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences not saved to {path}: {e.Message}");
            }
        }
    }

    /// <summary>Forgets the values in memory and reads the file again (what a restart sees).</summary>
    public static void Reload() { lock (Gate) { _values = null; _dirty = false; _ = Values; } }

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
            Values[key] = value;
            _dirty = true;
        }
    }

    static Dictionary<string, object> Values => _values ??= Load(FilePath);

    // File form: { "ints": { key: n }, "floats": { key: x }, "strings": { key: "s" } }.
    static byte[] Serialize(Dictionary<string, object> values)
    {
        var ints = new JsonObject(); var floats = new JsonObject(); var strings = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v)
            {
                case int i: ints[k] = i; break;
                // Non-finite floats are not JSON numbers; they are kept as their invariant names.
                case float f: floats[k] = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)); break;
                case string s: strings[k] = s; break;
            }
        }
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        // Written straight from the nodes: the serializer would first build its metadata of them, each time.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) root.WriteTo(writer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Largest preferences file read.</summary>
    public const long MaxFileBytes = 16L << 20;

    static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path) && !Directory.Exists(path)) return values;
        // a regular file of a bounded size only: a pipe would block the start, a device never end, and a folder
        // there would fail every save, so each is set aside like an unreadable file
        var bytes = BoundedFile.TryRead(path, MaxFileBytes, out var why);
        if (bytes == null)
        {
            Log.Error($"preferences not read from {path} ({why}); kept as {SetAside(path)}");
            return values;
        }
        try
        {
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) values[k] = v!.GetValue<int>();
            if (root["floats"] is JsonObject floats)
                foreach (var (k, v) in floats)
                    values[k] = v!.GetValueKind() == JsonValueKind.String
                        ? float.Parse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
                        : v.GetValue<float>();
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) values[k] = v!.GetValue<string>();
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            // Keep the unreadable file for a look later, and start empty rather than lose it on the next save.
            Log.Error($"preferences file {path} is unreadable ({e.Message}); kept as {SetAside(path)}");
            values.Clear();
            return values;
        }
    }

    // Moves what is at the path to a name of its own (a file, a pipe, a link or a folder alike).
    static string SetAside(string path)
    {
        var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path) && !File.GetAttributes(path).HasFlag(FileAttributes.ReparsePoint)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            return aside;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return "(left in place)"; }
    }
}
