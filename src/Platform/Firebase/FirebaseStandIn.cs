using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Platform.Analytics;
using Tessera;

namespace Platform.Firebase;

/// <summary>One parameter of a Firebase event: a text or a whole number.</summary>
public readonly record struct FirebaseParameter(string Name, string? Text, long Number, bool IsNumber)
{
    public static FirebaseParameter Of(string name, string? text) => new(name, text, 0, false);
    public static FirebaseParameter Of(string name, long number) => new(name, null, number, true);
}

/// <summary>The Firebase Analytics SDK as the game uses it: the dependency check, the collection switch, the user
/// id, user properties and events with text or integer parameters.</summary>
public interface IFirebaseSdk
{
    /// <summary>Checks (and fixes) the SDK's dependencies; <paramref name="answer"/> gets the status on a worker thread.</summary>
    void CheckAndFixDependencies(Action<FirebaseDependencyStatus> answer);
    void SetAnalyticsCollectionEnabled(bool on);
    void SetUserId(string id);
    void SetUserProperty(string name, string? value);
    void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters);

    /// <summary>Takes the user id and properties set until the returned scope ends as one change: a store of
    /// them is written once, at its end.</summary>
    IDisposable BatchUserProperties() => NoBatch.Instance;

    private sealed class NoBatch : IDisposable
    {
        public static readonly NoBatch Instance = new();
        public void Dispose() { }
    }
}

/// <summary>
/// The Firebase Analytics SDK on the desktop: it answers the dependency check as its settings say (on a worker
/// thread, after the set delay), then records every call as a JSON line in <c>analytics/firebase.jsonl</c> of the
/// data folder and keeps the current user id and property set in <c>analytics/firebase_user.json</c>. What the
/// service's documented limits or name rules refuse (a name too long or not a name, too many parameters or
/// properties, a value too long) is recorded as refused; so is any call before the dependencies answered
/// available. Nothing it does throws into the game.
/// </summary>
public sealed class FirebaseStandIn : IFirebaseSdk, IDisposable
{
    public const string FileName = "firebase";
    public const string UserFileName = "firebase_user.json";
    static readonly string[] ReservedPrefixes = ["firebase_", "google_", "ga_"];

    readonly FirebaseSettings _settings;
    readonly string _userFile;
    readonly object _gate = new();
    readonly SortedDictionary<string, string> _properties = new(StringComparer.Ordinal);
    string _userId = "";
    // open batches of user properties, and whether the property file waits for the last one to end
    int _batches;
    bool _userFileDirty;
    volatile bool _available;
    bool _collecting;

    public FirebaseStandIn(FirebaseSettings settings, string dataFolder, Func<DateTime>? utcNow = null)
    {
        _settings = settings;
        Record = new AnalyticsRecordFile(dataFolder, FileName, utcNow);
        _userFile = Path.Combine(dataFolder, AnalyticsRecordFile.FolderName, UserFileName);
    }

    public AnalyticsRecordFile Record { get; }
    FirebaseLimits Limits => _settings.Limits;

    /// <summary>The current user properties, by name.</summary>
    public IReadOnlyDictionary<string, string> Properties { get { lock (_gate) return new Dictionary<string, string>(_properties); } }

    public void CheckAndFixDependencies(Action<FirebaseDependencyStatus> answer)
    {
        var status = _settings.Dependencies;
        var delay = _settings.DependencyDelay;
        Background.Run("firebase dependency check", async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            _available = status == FirebaseDependencyStatus.Available;
            Record.Write("dependencies", status, static (w, s) => w.WriteString("status", s.ToString()));
            answer(status);
        });
    }

    public void SetAnalyticsCollectionEnabled(bool on)
    {
        if (!Ready("collection", "")) return;
        lock (_gate) _collecting = on;
        Record.Write("collection", on, static (w, on) => w.WriteBoolean("enabled", on));
    }

    public void SetUserId(string id)
    {
        id ??= "";
        if (!Ready("userId", id)) return;
        if (id.Length > Limits.MaxUserIdLength) { Refused("userId", id, $"longer than {Limits.MaxUserIdLength}"); return; }
        lock (_gate) _userId = id;
        Record.Write("userId", id, static (w, id) => w.WriteString("id", id));
        WriteUserFile();
    }

    public void SetUserProperty(string name, string? value)
    {
        name ??= "";
        if (!Ready("property", name)) return;
        if (NameProblem(name, Limits.MaxUserPropertyNameLength) is { } bad) { Refused("property", name, bad); return; }
        if (value != null && value.Length > Limits.MaxUserPropertyValueLength) { Refused("property", name, $"value longer than {Limits.MaxUserPropertyValueLength}"); return; }
        lock (_gate)
        {
            if (value == null) _properties.Remove(name);
            else
            {
                if (!_properties.ContainsKey(name) && _properties.Count >= Limits.MaxUserProperties)
                {
                    Refused("property", name, $"more than {Limits.MaxUserProperties} properties");
                    return;
                }
                _properties[name] = value;
            }
        }
        Record.Write("property", (name, value), static (w, s) =>
        {
            w.WriteString("name", s.name);
            if (s.value == null) w.WriteNull("value");
            else w.WriteString("value", s.value);
        });
        WriteUserFile();
    }

    public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters)
    {
        name ??= "";
        parameters ??= [];
        if (!Ready("event", name)) return;
        bool collecting;
        lock (_gate) collecting = _collecting;
        if (!collecting) { Refused("event", name, "collection is off"); return; }
        if (NameProblem(name, Limits.MaxEventNameLength) is { } bad) { Refused("event", name, bad); return; }
        if (parameters.Count > Limits.MaxParameters) { Refused("event", name, $"more than {Limits.MaxParameters} parameters"); return; }
        foreach (var p in parameters)
        {
            if (NameProblem(p.Name ?? "", Limits.MaxParameterNameLength) is { } badKey) { Refused("event", name, $"parameter \"{p.Name}\": {badKey}"); return; }
            if (!p.IsNumber && (p.Text ?? "").Length > Limits.MaxParameterValueLength) { Refused("event", name, $"parameter \"{p.Name}\": value longer than {Limits.MaxParameterValueLength}"); return; }
        }
        Record.Write("event", (name, parameters), static (w, s) =>
        {
            w.WriteString("name", s.name);
            if (s.parameters.Count == 0) return;
            w.WriteStartObject("parameters");
            foreach (var p in s.parameters)
            {
                if (p.IsNumber) w.WriteNumber(p.Name, p.Number);
                else w.WriteString(p.Name, p.Text ?? "");
            }
            w.WriteEndObject();
        });
    }

    /// <summary>Why Firebase would not take <paramref name="name"/> as a name: empty, too long, not starting with
    /// a letter, a character other than letters, digits and underscores, or a reserved prefix; null when it would.</summary>
    public static string? NameProblem(string name, int maxLength)
    {
        if (name.Length == 0) return "empty name";
        if (name.Length > maxLength) return $"name longer than {maxLength}";
        if (!char.IsAsciiLetter(name[0])) return "name does not start with a letter";
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return "name has a character other than letters, digits and underscores";
        foreach (var p in ReservedPrefixes)
            if (name.StartsWith(p, StringComparison.Ordinal)) return "reserved prefix " + p;
        return null;
    }

    bool Ready(string what, string name)
    {
        if (_available) return true;
        Refused(what, name, "the dependencies are not available");
        return false;
    }

    void Refused(string what, string name, string reason) =>
        Record.Write("refused", (what, name, reason), static (w, s) =>
        {
            w.WriteString("what", s.what);
            w.WriteString("name", s.name);
            w.WriteString("reason", s.reason);
        });

    public IDisposable BatchUserProperties()
    {
        lock (_gate) _batches++;
        return new Batch(this);
    }

    sealed class Batch(FirebaseStandIn owner) : IDisposable
    {
        bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            bool write;
            lock (owner._gate) write = --owner._batches == 0 && owner._userFileDirty;
            if (write) owner.WriteUserFile();
        }
    }

    // Each write replaces the file and waits for the disk: the start-up's thirty properties come in one batch.
    void WriteUserFile()
    {
        byte[] bytes;
        lock (_gate)
        {
            _userFileDirty = _batches > 0;
            if (_userFileDirty) return;
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteString("userId", _userId);
                w.WriteStartObject("properties");
                foreach (var (k, v) in _properties) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            bytes = buffer.ToArray();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_userFile)!);
                Storage.WriteAllBytesAtomic(_userFile, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"firebase: the property file cannot be written ({e.GetType().Name})"); }
        }
    }

    /// <summary>Appends the waiting lines of the record now.</summary>
    public void Flush() => Record.Flush();

    public void Dispose() => Record.Dispose();
}
