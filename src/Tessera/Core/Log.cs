namespace Tessera;

/// <summary>The engine's log. The game hooks <see cref="Sink"/> to route lines into its own logger.</summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    /// <summary>Receives every line; the default writes to standard error.</summary>
    public static Action<Level, string> Sink = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    public static void Info(string text) => Emit(Level.Info, text);
    public static void Warn(string text) => Emit(Level.Warning, text);
    public static void Error(string text) => Emit(Level.Error, text);
    public static void Exception(Exception e, string where) => Emit(Level.Error, $"{where}: {e}");

    static void Emit(Level level, string text)
    {
        try { Sink(level, text); }
        catch { /* a broken sink must not take the frame down */ }
    }
}
