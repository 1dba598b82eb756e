using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Brivelo.Keymoors;
using Tessera;
using EngineLog = Tessera.Log;

namespace Game.Framework;

/// <summary>Tags of the tagged logger.</summary>
public static partial class LogV2Type
{
    public const string NOTE_GENERATOR_META = "notegenerator_meta";
    public const string IAP = "iap";
    public const string EVENT_ANALYTICS = "event_analytics";
    public const string EMLO = "emlo";
    public const string AB_TEST = "ab_test";
}

/// <summary>Tagged debug log. A line is written when its tag is enabled, when the logger is verbose, or before
/// <see cref="Init"/> has read the enabled tags from the preference store. Every line of the engine's log,
/// these included, reaches <see cref="OnLog"/> and the buffer that <see cref="SaveLog"/> writes out.</summary>
public static class LogV2
{
    public const int TagWidth = 20;
    public const int BufferedLines = 2000;

    /// <summary>One line of the log stream. <see cref="Tag"/> is null for lines that did not come through here.</summary>
    public readonly record struct Entry(EngineLog.Level Level, string? Tag, string Text, Color TagColor, DateTime Time);

    /// <summary>Raised for every line of the log stream, on the thread that wrote it.</summary>
    public static event Action<Entry>? OnLog;

    /// <summary>Write every tag.</summary>
    public static bool isVerbose;

    static HashSet<string>? _tags;
    static readonly object Gate = new();
    static readonly Queue<Entry> Buffer = new();
    static Action<EngineLog.Level, string>? _installed;
    [ThreadStatic] static string? _pendingTag;

    static readonly Color[] Palette =
    {
        Color.FromHex("#4FC3F7"), Color.FromHex("#81C784"), Color.FromHex("#FFB74D"), Color.FromHex("#E57373"),
        Color.FromHex("#BA68C8"), Color.FromHex("#4DB6AC"), Color.FromHex("#F06292"), Color.FromHex("#DCE775"),
    };

    static LogV2()
    {
        HookSink();
        // the captured lines are this run's
        Engine.Resetting += static () => { lock (Gate) Buffer.Clear(); };
    }

    public static bool IsInitialized => _tags != null;

    /// <summary>Reads the enabled tags from the preference store.</summary>
    public static void Init()
    {
        HookSink();
        var stored = Prefs.GetString(GameConsts.PREF_LOG_V2, "");
        lock (Gate) _tags = Split(stored);
    }

    public static bool IsTagEnabled(string tag)
    {
        if (isVerbose) return true;
        lock (Gate) return _tags == null || _tags.Contains(tag);
    }

    /// <summary>The enabled tags.</summary>
    public static List<string> GetListTagHash()
    {
        lock (Gate) return _tags == null ? new List<string>() : new List<string>(_tags);
    }

    /// <summary>Stores the enabled tags (joined by ":") and adopts them.</summary>
    public static void SaveListTagHash(IEnumerable<string> tags)
    {
        var set = new HashSet<string>(tags.Where(t => !string.IsNullOrWhiteSpace(t)).Select(t => t.Trim()), StringComparer.Ordinal);
        Prefs.SetString(GameConsts.PREF_LOG_V2, string.Join(":", set));
        Prefs.Save();
        lock (Gate) _tags = set;
    }

    public static void Log(string tag, object? message, bool verbose = false) => Write(EngineLog.Level.Info, tag, message, verbose);
    public static void LogWarning(string tag, object? message) => Write(EngineLog.Level.Warning, tag, message, false);
    public static void LogError(string tag, object? message) => Write(EngineLog.Level.Error, tag, message, false);

    /// <summary>The line as written: the tag padded to <see cref="TagWidth"/> characters, then the message.</summary>
    public static string Format(string tag, object? message) => tag.PadRight(TagWidth) + " " + (message?.ToString() ?? "null");

    /// <summary>A stable colour per tag, for viewers of the stream.</summary>
    public static Color ColorOf(string tag)
    {
        uint h = 2166136261;
        foreach (char c in tag) h = (h ^ c) * 16777619;
        return Palette[h % (uint)Palette.Length];
    }

    /// <summary>Writes the buffered lines to a time-stamped text file in the data folder; returns its path, or
    /// null when it could not be written.</summary>
    public static string? SaveLog()
    {
        try
        {
            var sb = new StringBuilder();
            lock (Gate)
                foreach (var e in Buffer)
                    sb.Append(e.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ')
                      .Append(e.Level).Append(' ').Append(e.Text).Append('\n');
            var dir = Path.Combine(Storage.DataPath, "logs");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "log_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + ".txt");
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, sb.ToString(), Encoding.UTF8);
            File.Move(tmp, path, overwrite: true);
            return path;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "saving the log");
            return null;
        }
    }

    /// <summary>The buffered lines, oldest first.</summary>
    public static List<Entry> GetBufferedLines()
    {
        lock (Gate) return new List<Entry>(Buffer);
    }

    static void Write(EngineLog.Level level, string tag, object? message, bool verbose)
    {
        try
        {
            tag ??= "";
            HookSink();
            if (!verbose && !IsTagEnabled(tag)) return;
            _pendingTag = tag;
            var line = Format(tag, message);
            switch (level)
            {
                case EngineLog.Level.Warning: EngineLog.Warn(line); break;
                case EngineLog.Level.Error: EngineLog.Error(line); break;
                default: EngineLog.Info(line); break;
            }
        }
        catch { /* logging never fails its caller */ }
        finally { _pendingTag = null; }
    }

    // Wraps the engine's sink so every line, engine and game, is buffered and handed to the hook.
    static void HookSink()
    {
        var current = EngineLog.Sink;
        if (_installed != null && ReferenceEquals(current, _installed)) return;
        var inner = current;
        Action<EngineLog.Level, string> sink = (level, text) =>
        {
            try { inner(level, text); } catch { /* the inner sink is someone else's */ }
            Capture(level, text);
        };
        _installed = sink;
        EngineLog.Sink = sink;
    }

    static void Capture(EngineLog.Level level, string text)
    {
        var tag = _pendingTag;
        var entry = new Entry(level, tag, text, tag != null ? ColorOf(tag) : Color.White, DateTime.Now);
        lock (Gate)
        {
            Buffer.Enqueue(entry);
            while (Buffer.Count > BufferedLines) Buffer.Dequeue();
        }
        try { OnLog?.Invoke(entry); }
        catch { /* a broken viewer must not break logging */ }
    }

    static HashSet<string> Split(string stored)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in stored.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            set.Add(part);
        return set;
    }
}
