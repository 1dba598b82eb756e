using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Brivelo.Utils;
using Tessera;

namespace BriAnalytics;

/// <summary>The own analytics client's clock and its hand-built JSON and query escaping.</summary>
public static class Utils
{
    public static readonly DateTime EPOCH_TIME = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since 1970 UTC on the device's clock, with the fraction.</summary>
    public static double GetCurrentTime() => (GameClock.Current.DeviceUtcNow - EPOCH_TIME).TotalSeconds;

    /// <summary>A text as JSON: the word null when missing; quotes, backslashes and the usual control characters
    /// escaped; 32 to 126 as they are; every other character as \u and its four lower-case hexadecimal digits.</summary>
    public static string JSONSerializeString(string? text)
    {
        if (text == null) return "null";
        var b = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\b': b.Append("\\b"); break;
                case '\t': b.Append("\\t"); break;
                case '\n': b.Append("\\n"); break;
                case '\f': b.Append("\\f"); break;
                case '\r': b.Append("\\r"); break;
                case >= ' ' and <= '~': b.Append(c); break;
                default: b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        return b.Append('"').ToString();
    }

    /// <summary>The shortest decimal form that reads back as the same double.</summary>
    public static string JSONSerializeDouble(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    const string Kept = "@&;:=?/\\!#%+$,{}|^[]<>`'\"";

    /// <summary>A query value, byte by byte over its UTF-8: a blank as "+", the characters 33 to 126 as they are
    /// except those with a meaning in a URL, every other byte as "%" and two lower-case hexadecimal digits;
    /// nothing for an empty or missing value.</summary>
    public static void AppendConnectionData(StringBuilder b, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        foreach (byte by in Encoding.UTF8.GetBytes(value))
        {
            if (by == ' ') b.Append('+');
            else if (by is >= 33 and <= 126 && Kept.IndexOf((char)by) < 0) b.Append((char)by);
            else b.Append('%').Append(by.ToString("x2", CultureInfo.InvariantCulture));
        }
    }

    public static string Escape(string? value)
    {
        var b = new StringBuilder();
        AppendConnectionData(b, value);
        return b.ToString();
    }
}

/// <summary>One counted event: a key, a count, its time and, when given, a sum and text segmentation.</summary>
public sealed class Event
{
    public string Key = "";
    public long Count;
    /// <summary>Whole seconds since 1970 UTC at construction.</summary>
    public long Timestamp = (long)Utils.GetCurrentTime();
    bool _usesSum;
    double _sum;
    public Dictionary<string, string> Segmentation = new();

    public double Sum
    {
        get => _sum;
        set { _sum = value; _usesSum = true; }
    }

    public string JSONSerialize()
    {
        var b = new StringBuilder("{\"key\":").Append(Utils.JSONSerializeString(Key))
            .Append(",\"count\":").Append(Count.ToString(CultureInfo.InvariantCulture))
            .Append(",\"timestamp\":").Append(Timestamp.ToString(CultureInfo.InvariantCulture));
        if (_usesSum) b.Append(",\"sum\":").Append(Utils.JSONSerializeDouble(_sum));
        if (Segmentation is { Count: > 0 })
        {
            b.Append(",\"segmentation\":{");
            bool first = true;
            foreach (var p in Segmentation)
            {
                if (!first) b.Append(',');
                first = false;
                b.Append(Utils.JSONSerializeString(p.Key)).Append(':').Append(Utils.JSONSerializeString(p.Value));
            }
            b.Append('}');
        }
        return b.Append('}').ToString();
    }
}

/// <summary>A user record: data of any kind, the fields to increase, and text segmentation.</summary>
public sealed class UserRecord(IDictionary<string, object?>? data, IList<string>? increasingFields, IDictionary<string, string>? segmentation)
{
    readonly IDictionary<string, object?> _data = data ?? new Dictionary<string, object?>();
    readonly IList<string> _increasingFields = increasingFields ?? new List<string>();
    readonly IDictionary<string, string> _segmentation = segmentation ?? new Dictionary<string, string>();

    public string JSONSerialize()
    {
        var b = new StringBuilder("{\"data\":");
        WriteMap(b, _data);
        b.Append(",\"segmentation\":{");
        bool first = true;
        foreach (var p in _segmentation)
        {
            if (!first) b.Append(',');
            first = false;
            b.Append(Utils.JSONSerializeString(p.Key)).Append(':').Append(Utils.JSONSerializeString(p.Value));
        }
        b.Append("},\"increasingFields\":[");
        for (int i = 0; i < _increasingFields.Count; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(Utils.JSONSerializeString(_increasingFields[i]));
        }
        return b.Append("]}").ToString();
    }

    static void WriteMap(StringBuilder b, IEnumerable map)
    {
        b.Append('{');
        bool first = true;
        foreach (var item in map)
        {
            var (key, value) = item switch
            {
                KeyValuePair<string, object?> p => (p.Key, p.Value),
                DictionaryEntry e => (Convert.ToString(e.Key, CultureInfo.InvariantCulture), e.Value),
                _ => (Convert.ToString(item, CultureInfo.InvariantCulture), null),
            };
            if (!first) b.Append(',');
            first = false;
            b.Append(Utils.JSONSerializeString(key)).Append(':');
            WriteValue(b, value);
        }
        b.Append('}');
    }

    static void WriteValue(StringBuilder b, object? value)
    {
        switch (value)
        {
            case int i: b.Append(Utils.JSONSerializeDouble(i)); break;
            case double d: b.Append(Utils.JSONSerializeDouble(d)); break;
            case float f: b.Append(Utils.JSONSerializeDouble(f)); break;
            case bool v: b.Append(v ? "true" : "false"); break;
            case string s: b.Append(Utils.JSONSerializeString(s)); break;
            case IDictionary<string, object?> or IDictionary: WriteMap(b, (IEnumerable)value); break;
            case IEnumerable list:
                b.Append('[');
                bool first = true;
                foreach (var x in list)
                {
                    if (!first) b.Append(',');
                    first = false;
                    WriteValue(b, x);
                }
                b.Append(']');
                break;
            default: b.Append(Utils.JSONSerializeString(value?.ToString())); break;
        }
    }
}

/// <summary>The user's profile: a text map whose first entry is "name", then the custom entries in their order.</summary>
public sealed class UserProfile : IEnumerable<KeyValuePair<string, string>>
{
    readonly List<KeyValuePair<string, string>> _entries = new();

    public UserProfile(string name, IEnumerable<KeyValuePair<string, string>>? custom = null)
    {
        this["name"] = name;
        if (custom != null) foreach (var p in custom) this[p.Key] = p.Value;
    }

    public string Name { get => this["name"]; set => this["name"] = value; }

    public string this[string key]
    {
        get => _entries.FirstOrDefault(p => p.Key == key).Value ?? "";
        set
        {
            int i = _entries.FindIndex(p => p.Key == key);
            if (i >= 0) _entries[i] = new(key, value);
            else _entries.Add(new(key, value));
        }
    }

    public string JSONSerializeProfile()
    {
        var b = new StringBuilder("{");
        foreach (var p in _entries) b.Append(Utils.JSONSerializeString(p.Key)).Append(':').Append(Utils.JSONSerializeString(p.Value)).Append(',');
        b.Length--;
        return b.Append('}').ToString();
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>What the device says about itself, as the collector's metrics.</summary>
public sealed class DeviceInfo
{
    public string? UDID, Device, OSName, OSVersion, Carrier, Resolution, Locale, AppVersion, DPI;
    bool _isInitialized;

    /// <summary>The device's id, name, system and its description, dots per inch, language and screen.</summary>
    public sealed record Source(string DeviceId, string Device, string OsName, string OsDescription, double Dpi, string Locale, int ScreenWidth, int ScreenHeight, string AppVersion);

    public void Update(Source device)
    {
        if (!_isInitialized)
        {
            _isInitialized = true;
            UDID = device.DeviceId;
            OSVersion = GetOsVersion(device.OsDescription);
            DPI = GetDPIAsStringValue(device.Dpi);
            Device = device.Device;
            OSName = device.OsName;
            AppVersion = device.AppVersion;
        }
        Carrier = null;
        Resolution = device.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x" + device.ScreenHeight.ToString(CultureInfo.InvariantCulture);
        Locale = device.Locale;
    }

    /// <summary>The version token of an operating-system description ("unknown" when it has none, "0" for a system
    /// it does not know).</summary>
    public static string GetOsVersion(string description)
    {
        var tokens = (description ?? "").Split(' ');
        if (description?.Contains("Mac", StringComparison.Ordinal) == true) return GetNextTokenAfter(tokens, "X");
        if (description?.Contains("Android", StringComparison.Ordinal) == true) return GetNextTokenAfter(tokens, "OS");
        if (description?.Contains("Windows", StringComparison.Ordinal) == true) return GetNextTokenAfter(tokens, "Windows");
        return "0";
    }

    static string GetNextTokenAfter(string[] tokens, string token)
    {
        int i = Array.IndexOf(tokens, token);
        return i < 0 || i == tokens.Length - 1 ? "unknown" : tokens[i + 1];
    }

    /// <summary>The density class of a screen's dots per inch; a value that is no number as its own text.</summary>
    public static string GetDPIAsStringValue(double dpi) => dpi switch
    {
        <= 120 => "LDPI",
        <= 160 => "MDPI",
        <= 240 => "HDPI",
        <= 320 => "XHDPI",
        <= 480 => "XXHDPI",
        > 480 => "XXXHDPI",
        _ => dpi.ToString(CultureInfo.InvariantCulture),
    };

    public string JSONSerializeMetrics()
    {
        var b = new StringBuilder("{\"_device\":").Append(Utils.JSONSerializeString(Device))
            .Append(",\"_os\":").Append(Utils.JSONSerializeString(OSName))
            .Append(",\"_os_version\":").Append(Utils.JSONSerializeString(OSVersion))
            .Append(",\"_density\":").Append(Utils.JSONSerializeString(DPI));
        if (Carrier != null) b.Append(",\"_carrier\":").Append(Utils.JSONSerializeString(Carrier));
        b.Append(",\"_resolution\":").Append(Utils.JSONSerializeString(Resolution));
        if (Locale != null) b.Append(",\"_locale\":").Append(Utils.JSONSerializeString(Locale));
        if (AppVersion != null) b.Append(",\"_app_version\":").Append(Utils.JSONSerializeString(AppVersion));
        return b.Append('}').ToString();
    }
}

/// <summary>
/// The bounded queue of request lines, mirrored line by line into "BriAnalytics_Queue.dat" of the data folder so
/// that nothing queued is lost when the app stops. A reloaded file keeps its order, oldest first; when the room
/// is short the oldest lines are left out. Every file error is caught: the queue in memory goes on, and the file
/// is rewritten whole at the next removal.
/// </summary>
public sealed class RequestQueue
{
    public const string BASENAME = "BriAnalytics_Queue.dat";
    public const int MaxLineBytes = 64 * 1024;

    readonly LinkedList<string> _queue = new();
    readonly int _maxCapacity;
    readonly bool _useStorage;
    readonly string _filename;

    public RequestQueue(string folder, int initialCapacity, int maxCapacity, bool useStorage)
    {
        _ = initialCapacity;
        _maxCapacity = maxCapacity;
        _useStorage = useStorage;
        _filename = Path.Combine(folder, BASENAME);
        if (useStorage) EnqueueFromFile();
    }

    public int Count => _queue.Count;
    public string? Peek() => _queue.First?.Value;
    public IEnumerable<string> Lines => _queue;

    /// <summary>Adds a line at the tail (and to the file); a full queue drops it.</summary>
    public bool Enqueue(string line)
    {
        if (_queue.Count >= _maxCapacity) return false;
        _queue.AddLast(line);
        if (_useStorage) AppendToFile(line);
        return true;
    }

    /// <summary>Removes the head; the file is rewritten from what is left.</summary>
    public void Dequeue()
    {
        if (_queue.Count == 0) return;
        _queue.RemoveFirst();
        if (_useStorage) SaveToFile();
    }

    public void EnqueueFromFile()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_filename)) return;
            bytes = File.ReadAllBytes(_filename);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var lines = new List<string>();
        int skipped = 0, start = 0;
        for (int i = 0; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != '\n') continue;
            int end = i > start && bytes[i - 1] == '\r' ? i - 1 : i;
            if (end > start)
            {
                if (end - start > MaxLineBytes) skipped++;
                else
                {
                    try { lines.Add(strict.GetString(bytes, start, end - start)); }
                    catch (DecoderFallbackException) { skipped++; }
                }
            }
            start = i + 1;
        }
        if (skipped > 0) Log.Warn($"own analytics: {skipped} queued lines were not text or too long and were left out");
        int room = _maxCapacity - _queue.Count;
        if (room <= 0 || lines.Count == 0) return;
        foreach (var line in lines.Skip(Math.Max(0, lines.Count - room))) _queue.AddLast(line);
    }

    public void AppendToFile(string line)
    {
        try { File.AppendAllText(_filename, line + "\n", new UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void SaveToFile()
    {
        try
        {
            if (_queue.Count == 0) { DeleteFile(); return; }
            // through a temporary file and a rename, so a stop mid-write leaves the previous queue whole; not
            // forced to the disk, which a rewrite at every removal cannot afford
            var tmp = _filename + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
            using (var w = new StreamWriter(f, new UTF8Encoding(false)))
            {
                foreach (var l in _queue) { w.Write(l); w.Write('\n'); }
            }
            File.Move(tmp, _filename, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void DeleteFile()
    {
        try { File.Delete(_filename); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The app session of this run (its start and end, and the device metrics when it began), kept in
/// "BriAnalytics_Session.dat" so that the next start reports it. A session of at most 1 s is none.</summary>
public sealed class SessionTracking
{
    public const string BASENAME = "BriAnalytics_Session.dat";
    readonly string _filename;
    double _startTime, _endTime;
    string _metricString = "";

    public SessionTracking(string folder)
    {
        _filename = Path.Combine(folder, BASENAME);
        Load();
    }

    public bool HasSession => _endTime - _startTime > 1;
    public double StartTime => _startTime;
    public double EndTime => _endTime;
    public string MetricString { get => _metricString; set => _metricString = value ?? ""; }

    public void Load()
    {
        string[] lines;
        try
        {
            if (!File.Exists(_filename)) return;
            lines = File.ReadAllLines(_filename, Encoding.ASCII);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // a file that does not read is no session
        if (lines.Length < 2
            || !double.TryParse(lines[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var start)
            || !double.TryParse(lines[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var end)) return;
        _startTime = start;
        _endTime = end;
        _metricString = lines.Length > 2 ? lines[2] : "";
    }

    public void Save()
    {
        try
        {
            var text = Utils.JSONSerializeDouble(_startTime) + "\n" + Utils.JSONSerializeDouble(_endTime) + "\n" + _metricString + "\n";
            Storage.WriteAllBytesAtomic(_filename, Encoding.ASCII.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A new session starts now.</summary>
    public void Resume() { _startTime = Utils.GetCurrentTime(); _endTime = _startTime; }

    /// <summary>The session ends now (so far); the file keeps it.</summary>
    public void Suspend()
    {
        _endTime = Utils.GetCurrentTime();
        Save();
    }

    public string JSONSerialize() => "{\"_start\":" + ((long)_startTime).ToString(CultureInfo.InvariantCulture) + ",\"_end\":" + ((long)_endTime).ToString(CultureInfo.InvariantCulture) + "}";
}
