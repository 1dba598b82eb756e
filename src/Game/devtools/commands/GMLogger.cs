/*
 * Formats levelled log lines for the developer commands and hands them to the registered
 * providers. The level methods test their switch and call Write, which does the rest under one
 * lock: it formats the text, applies the filters, finds the sender, builds the prefix and calls
 * the providers in turn. Switches, filters, providers and the prefix buffer are static, so loggers
 * share them and differ only in their sender. Two public helpers rewrite stack text into lines
 * marked "$@" or "$", and CallStack uses the same markers for the live stack.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using Tessera;

namespace Framework;

/// <summary>The levels of the levelled logger.</summary>
public enum LogType { Debug = 0, Info = 1, Warn = 2, Error = 3, Fatal = 4 }

/// <summary>What the levelled logger puts before a message.</summary>
[Flags]
public enum LogFormat { Sender = 1, DateTime = 2, Type = 4 }

/// <summary>Where the levelled logger's lines go.</summary>
public interface ILogProvider
{
    /// <summary>
    /// An implementation has to accept a null group, which is what this logger passes, and a null
    /// sender when no caller was found. meta ends in a space, such as "[Foo] WARN, " with the time
    /// switched off, and is empty when logFormat is 0; callStack is empty unless stackTrace is on.
    /// The call comes while the logger's lock is held, so a slow provider holds up other threads
    /// that log.
    /// </summary>
    void Log(LogType type, object? sender, string? group, string message, string meta, string callStack);
}

/// <summary>A levelled logger for the developer commands: each line goes, with its sender, level and time in front,
/// to the providers registered; with none registered nothing happens. The switches are the run's: an engine reset
/// puts them back.</summary>
public sealed partial class GMLogger
{
    public static string dateTimeFormat = "dd/MM/yy hh:mm";
    public static LogFormat logFormat = LogFormat.Sender | LogFormat.DateTime | LogFormat.Type;
    public static bool stackTrace;
    public static bool debugEnabled = true, infoEnabled = true, warnEnabled = true, errorEnabled = true, fatalEnabled = true;
    public static readonly List<ILogProvider> providers = new();
    /// <summary>
    /// Ordinal substrings tested against the message text, not the prefix. An empty include list
    /// lets all text through; an exclude match drops the line even when an include filter matched.
    /// </summary>
    public static readonly List<string> includeFilters = new(), excludeFilters = new();

    static readonly StringBuilder Builder = new();
    /// <summary>
    /// Monitor locks are re-entrant, so a provider that logs from inside Log enters again on the
    /// same thread instead of deadlocking.
    /// </summary>
    static readonly object Gate = new();
    static GMLogger? _default;

    /// <summary>
    /// In "at Foo.Bar.Baz(Int32 n)" type runs greedily to the last dot, giving Foo.Bar, and method
    /// gets Baz. The "at", the parameters and the address are optional, so ordinary dotted words
    /// match too; IsFrame adds the stricter tests.
    /// </summary>
    [GeneratedRegex(@"(?:at\s+)?(?<type>[\w.+`<>]+)\.(?<method>[\w<>`]+)\s*(?:\((?<params>[^)]*)\))?\s*(?:\[(?<address>0x[0-9a-fA-F]+)\])?")]
    private static partial Regex StackFramePattern();

    static GMLogger() => Engine.Resetting += ResetSwitches;

    /// <summary>
    /// Loggers already handed out stay usable, since they read these static values at each call;
    /// current makes a new default on its next read.
    /// </summary>
    static void ResetSwitches()
    {
        lock (Gate)
        {
            dateTimeFormat = "dd/MM/yy hh:mm";
            logFormat = LogFormat.Sender | LogFormat.DateTime | LogFormat.Type;
            stackTrace = false;
            debugEnabled = infoEnabled = warnEnabled = errorEnabled = fatalEnabled = true;
            providers.Clear();
            includeFilters.Clear();
            excludeFilters.Clear();
            _default = null;
        }
    }

    /// <summary>The logger's own sender; null: the calling method's type.</summary>
    public readonly object? sender;

    GMLogger(object? sender) => this.sender = sender;

    /// <summary>A new logger whose sender is <paramref name="type"/>.</summary>
    public static GMLogger GetLogger(Type type) => new(type);

    /// <summary>The default logger, made on first use.</summary>
    public static GMLogger current
    {
        get { lock (Gate) return _default ??= new GMLogger(null); }
    }

    /// <summary>
    /// The switch is tested before Text runs, so a disabled level doesn't convert its argument.
    /// Null args make Write take the text as it stands, so braces in a message aren't read as
    /// placeholders.
    /// </summary>
    public void Debug(object? message) { if (debugEnabled) Write(LogType.Debug, null, Text(message), null); }
    public void Debug(object? source, object? value) { if (debugEnabled) Write(LogType.Debug, null, Text(source) + ": " + Text(value), null); }
    public void Info(object? message) { if (infoEnabled) Write(LogType.Info, null, Text(message), null); }
    public void Info(object? source, object? value) { if (infoEnabled) Write(LogType.Info, null, Text(source) + ": " + Text(value), null); }
    public void Warn(object? message) { if (warnEnabled) Write(LogType.Warn, null, Text(message), null); }
    public void Error(object? message) { if (errorEnabled) Write(LogType.Error, null, Text(message), null); }
    public void Fatal(object? message) { if (fatalEnabled) Write(LogType.Fatal, null, Text(message), null); }
    public void DebugFormat(string format, params object?[] args) { if (debugEnabled) Write(LogType.Debug, null, format, args); }
    public void InfoFormat(string format, params object?[] args) { if (infoEnabled) Write(LogType.Info, null, format, args); }
    public void WarnFormat(string format, params object?[] args) { if (warnEnabled) Write(LogType.Warn, null, format, args); }
    public void ErrorFormat(string format, params object?[] args) { if (errorEnabled) Write(LogType.Error, null, format, args); }
    public void FatalFormat(string format, params object?[] args) { if (fatalEnabled) Write(LogType.Fatal, null, format, args); }

    /// <summary>Logs at <see cref="LogType.Error"/> whatever the switches say: the message, the exception's type,
    /// its message and its stack.</summary>
    public void Exception(object? message, Exception e) =>
        Write(LogType.Error, null, string.Format(CultureInfo.InvariantCulture, "{0}\n{1}: {2}\n{3}", Text(message), e.GetType().FullName, e.Message, FormatCallstack(e.StackTrace ?? "")), null);

    static string Text(object? o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "null";

    /// <summary>A stack text rewritten frame by frame: "$@" before each frame, "$" before the text between frames.</summary>
    public static string FormatCallstack(string callstack) => Format(callstack, 0);

    /// <summary>Hands back the text before the first frame as <paramref name="message"/> and the rest rewritten as
    /// <see cref="FormatCallstack"/> does.</summary>
    public static string BreakMessageAndFormatCallstack(string text, out string message)
    {
        message = "";
        if (string.IsNullOrEmpty(text)) return "";
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        int first = Array.FindIndex(lines, IsFrame);
        if (first < 0) { message = text; return ""; }
        message = string.Join("\n", lines, 0, first);
        return Format(text, first);
    }

    static bool IsFrame(string line)
    {
        // The match has to begin the trimmed line and also have "at " in front or an address
        // behind: "Foo.Bar (Int32 n) [0x0001f]" is a frame, "Foo.Bar failed" is not.
        var m = StackFramePattern().Match(line.Trim());
        return m.Success && m.Index == 0 && m.Length > 0 && (line.TrimStart().StartsWith("at ", StringComparison.Ordinal) || m.Groups["address"].Success);
    }

    static string Format(string text, int from)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder();
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (int i = from; i < lines.Length; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            if (sb.Length > 0) sb.Append('\n');
            sb.AppendFormat(CultureInfo.InvariantCulture, IsFrame(lines[i]) ? "$@{0}" : "${0}", lines[i].Trim());
        }
        return sb.ToString();
    }

    void Write(LogType type, string? group, string message, object?[]? args)
    {
        lock (Gate)
        {
            // Leaves before any formatting or stack walk, which keeps calls cheap while nothing
            // listens.
            if (providers.Count == 0) return;
            var text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, message, args) : message;
            if (!Passes(text)) return;
            var from = sender ?? Caller();
            Builder.Clear();
            if ((logFormat & LogFormat.Sender) != 0) Builder.AppendFormat(CultureInfo.InvariantCulture, "[{0}] ", from is Type t ? t.Name : from);
            if ((logFormat & LogFormat.Type) != 0) Builder.AppendFormat(CultureInfo.InvariantCulture, "{0}, ", type.ToString().ToUpperInvariant());
            if ((logFormat & LogFormat.DateTime) != 0) Builder.AppendFormat(CultureInfo.InvariantCulture, "{0} ", DateTime.Now.ToString(dateTimeFormat, CultureInfo.InvariantCulture));
            // Copied out of the shared builder before the providers run, because a provider that
            // logs would clear it. The provider list is copied below for a like reason: a provider
            // may change it during the loop.
            var meta = Builder.ToString();
            var stack = stackTrace ? CallStack() : "";
            foreach (var p in providers.ToArray())
            {
                // A provider that throws is reported by its exception's type name and the next one
                // still runs; only OutOfMemoryException goes on to the caller.
                try { p.Log(type, from, group, text, meta, stack); }
                catch (Exception e) when (e is not OutOfMemoryException) { Tessera.Log.Warn("levelled logger: a provider failed: " + e.GetType().Name); }
            }
        }
    }

    static bool Passes(string text)
    {
        if (includeFilters.Count > 0 && !includeFilters.Any(f => text.Contains(f, StringComparison.Ordinal))) return false;
        return !excludeFilters.Any(f => text.Contains(f, StringComparison.Ordinal));
    }

    // The first frame outside this logger.
    static object? Caller()
    {
        // Frames of this class are skipped by declaring type, so the number of its methods between
        // the caller and here doesn't matter.
        foreach (var f in new StackTrace(false).GetFrames())
        {
            var t = f.GetMethod()?.DeclaringType;
            if (t != null && t != typeof(GMLogger)) return t;
        }
        return null;
    }

    static string CallStack()
    {
        var sb = new StringBuilder();
        foreach (var f in new StackTrace(true).GetFrames())
        {
            var m = f.GetMethod();
            if (m?.DeclaringType is not { } t || t == typeof(GMLogger)) continue;
            var file = f.GetFileName();
            if (string.IsNullOrEmpty(file)) sb.AppendFormat(CultureInfo.InvariantCulture, "${0}:{1}", t.FullName, m.Name).Append('\n');
            else sb.AppendFormat(CultureInfo.InvariantCulture, "$@{0}:{1} (at {2}:{3})", t.FullName, m.Name, file.Replace('\\', '/'), f.GetFileLineNumber()).Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }
}
