using System;

namespace Tessera;

/// <summary>The kind of a line as the application log hook reports it.</summary>
public enum LogType { Log, Warning, Error, Exception }

/// <summary>The engine's log. The game hooks <see cref="Sink"/> to route lines into its own logger; anything that
/// only listens (a log viewer, a watch for the first exception) subscribes to <see cref="MessageReceived"/>.</summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    /// <summary>Receives every line; the default writes to standard error.</summary>
    public static Action<Level, string> Sink = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    /// <summary>The application log hook: every line with its stack trace (an exception's, else empty) and its
    /// kind, on the thread that wrote it. A handler that throws is skipped; lines a handler writes itself are
    /// not reported again to the handlers.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    [ThreadStatic] static bool _reporting;

    public static void Info(string text) => Emit(Level.Info, text, LogType.Log, "");
    public static void Warn(string text) => Emit(Level.Warning, text, LogType.Warning, "");
    public static void Error(string text) => Emit(Level.Error, text, LogType.Error, "");
    public static void Exception(Exception e, string where) =>
        Emit(Level.Error, $"{where}: {e}", LogType.Exception, e.StackTrace ?? "", $"{where}: {e.GetType().Name}: {e.Message}");

    static void Emit(Level level, string text, LogType type, string stackTrace, string? message = null)
    {
        try { Sink(level, text); }
        catch { /* a broken sink must not take the frame down */ }
        Report(message ?? text, stackTrace, type);
    }

    static void Report(string message, string stackTrace, LogType type)
    {
        var handlers = MessageReceived;
        if (handlers == null || _reporting) return;
        _reporting = true;
        try
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<string, string, LogType>)d)(message, stackTrace, type); }
                catch { /* one broken listener must not silence the others */ }
            }
        }
        finally { _reporting = false; }
    }
}
