using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Tessera;

namespace Platform.Notifications;

/// <summary>
/// The desktop's local notifications: what the game registers is kept (in a file of the data folder, so it
/// outlives the run) until it is cancelled or comes due. One that comes due while the game runs is shown (the
/// game draws it as a banner); one that came due while the game was closed is reported as delivered at the next
/// start. Every operation is recorded for whoever checks what was asked.
/// </summary>
public sealed class DesktopNotifications
{
    public const string FileName = "pending_notifications.json";
    const long MaxFileBytes = 1 << 20;

    public sealed record Pending(int Id, string Json, DateTime DueUtc);
    public readonly record struct Call(string What, int Id, string Json);

    readonly Dictionary<int, Pending> _pending = new();
    readonly List<int> _deliveredAtStart = new();
    readonly List<Call> _calls = new();
    readonly string _file;

    /// <summary>The wall clock (UTC); tests step their own.</summary>
    public Func<DateTime> UtcNow { get; set; }

    /// <summary>A notification came due while the game runs: its id and JSON (raised on the thread that polls).</summary>
    public event Action<int, string>? Shown;

    public bool LogEnabled { get; private set; }

    /// <param name="folder">Where the pending notifications are kept (the data folder).</param>
    /// <param name="utcNow">The wall clock (UTC) when not the system's.</param>
    public DesktopNotifications(string folder, Func<DateTime>? utcNow = null)
    {
        UtcNow = utcNow ?? (static () => DateTime.UtcNow);
        _file = Path.Combine(folder, FileName);
        Load();
    }

    public IReadOnlyCollection<Pending> PendingNotifications => _pending.Values;
    public IReadOnlyList<Call> Calls => _calls;

    /// <summary>The ids that came due while the game was closed (none: empty).</summary>
    public IReadOnlyList<int> DeliveredIds => _deliveredAtStart;

    /// <summary>The id of the notification that opened the app; on the desktop none does (-1) unless a test says one did.</summary>
    public int TappedId { get; set; } = -1;

    public void Register(int id, string json, long afterSeconds)
    {
        _pending[id] = new Pending(id, json, UtcNow().AddSeconds(afterSeconds));
        _calls.Add(new Call("register", id, json));
        Save();
    }

    public void Cancel(int id)
    {
        _calls.Add(new Call("cancel", id, ""));
        if (_pending.Remove(id)) Save();
    }

    public void SetLog(bool on) => LogEnabled = on;

    /// <summary>The launch data under a key; the desktop is never launched from a notification (empty).</summary>
    public string GetIntentData(string key) => "";

    /// <summary>Shows every notification that has come due (the game calls this each frame).</summary>
    public void Poll()
    {
        if (_pending.Count == 0) return;
        var now = UtcNow();
        List<Pending>? due = null;
        foreach (var p in _pending.Values) if (p.DueUtc <= now) (due ??= new()).Add(p);
        if (due == null) return;
        foreach (var p in due.OrderBy(p => p.DueUtc))
        {
            _pending.Remove(p.Id);
            _calls.Add(new Call("shown", p.Id, p.Json));
            if (LogEnabled) Log.Info("notification shown: " + p.Id);
            try { Shown?.Invoke(p.Id, p.Json); }
            catch (Exception e) { Log.Exception(e, "notification shown"); }
        }
        Save();
    }

    void Load()
    {
        var bytes = BoundedFile.TryRead(_file, MaxFileBytes, out _);
        if (bytes == null) return;
        List<Pending>? stored;
        try { stored = JsonSerializer.Deserialize<List<Pending>>(bytes); }
        catch (JsonException) { Log.Warn("notifications: the pending list does not read; it starts empty"); return; }
        var now = UtcNow();
        foreach (var p in stored ?? new())
        {
            if (p?.Json == null) continue;
            if (p.DueUtc <= now) _deliveredAtStart.Add(p.Id);
            else _pending[p.Id] = p;
        }
        if (_deliveredAtStart.Count > 0) Save();
    }

    void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            Storage.WriteAllBytesAtomic(_file, JsonSerializer.SerializeToUtf8Bytes(_pending.Values.ToList()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("notifications: the pending list is not written (" + e.GetType().Name + ")");
        }
    }
}
