/*
 * Checks that each log line goes both to Log.Sink and to the listeners of Log.MessageReceived,
 * even when a listener fails, logs or is called from another thread. The constructor puts a
 * recording sink and a recording listener in place, filling _sunk and _heard, and the tests
 * compare the two. Both hooks are static, so Dispose must undo them after each test.
 */
namespace Tessera.Tests.Core;

/// <summary>The application log hook: every line reaches its listeners with its kind and, for an exception, its
/// stack trace, beside the sink.</summary>
public sealed class LogHookTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still gets the sink that was
    /// there before the test.
    /// </summary>
    readonly Action<Log.Level, string> _sink = Log.Sink;
    readonly List<string> _sunk = new();
    readonly List<(string Message, string Stack, LogType Type)> _heard = new();
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added; a new lambda would
    /// not match it.
    /// </summary>
    readonly Action<string, string, LogType> _listener;

    public LogHookTests()
    {
        Log.Sink = (level, text) => _sunk.Add(level + " " + text);
        _listener = (message, stack, type) => _heard.Add((message, stack, type));
        Log.MessageReceived += _listener;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _listener;
        Log.Sink = _sink;
    }

    /// <summary>
    /// An exception gets its stack trace only when it is thrown, so it is thrown and caught here
    /// instead of just created.
    /// </summary>
    static Exception Thrown()
    {
        try { throw new IOException("No space left on device"); }
        catch (IOException e) { return e; }
    }

    [Fact]
    public void EveryLineReachesTheSinkAndTheHookWithItsKind()
    {
        var e = Thrown();
        Log.Info("loaded");
        Log.Warn("slow");
        Log.Error("broken");
        Log.Exception(e, "saving");

        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception }, _heard.Select(h => h.Type));
        // The listener gets the context, the short type name and the message in one line, while
        // the sink's text names the type in full.
        Assert.Equal(new[] { "loaded", "slow", "broken", "saving: IOException: No space left on device" }, _heard.Select(h => h.Message));
        // only the exception carries a stack trace, the one it was thrown with
        Assert.Equal(new[] { "", "", "" }, _heard.Take(3).Select(h => h.Stack));
        Assert.Equal(e.StackTrace, _heard[3].Stack);
        Assert.Contains(nameof(Thrown), _heard[3].Stack, StringComparison.Ordinal);
        // the sink still gets the whole exception as before
        Assert.Equal(4, _sunk.Count);
        Assert.StartsWith("Error saving: System.IO.IOException: No space left on device", _sunk[3], StringComparison.Ordinal);
    }

    [Fact]
    public void AListenerThatThrowsOrLogs_NeitherSilencesTheOthersNorHearsItself()
    {
        int loud = 0;
        Action<string, string, LogType> broken = (_, _, _) => throw new InvalidOperationException("viewer broke");
        Action<string, string, LogType> chatty = (_, _, _) => { loud++; Log.Warn("heard a line"); };
        // Added ahead of the chatty listener, so its exception comes first and must not keep the
        // next one from being called.
        Log.MessageReceived += broken;
        Log.MessageReceived += chatty;
        try
        {
            Log.Info("one");
            Log.Info("two");
        }
        finally
        {
            Log.MessageReceived -= broken;
            Log.MessageReceived -= chatty;
        }

        Assert.Equal(new[] { "one", "two" }, _heard.Select(h => h.Message));
        // Two lines make two calls. If the warning written by the listener came back to it, the
        // count would go on rising.
        Assert.Equal(2, loud);
        // what the chatty listener wrote went to the sink, not back round the hook
        Assert.Equal(2, _sunk.Count(s => s == "Warning heard a line"));
    }

    [Fact]
    public void LinesFromOtherThreadsAreReportedOnTheirOwnThread()
    {
        int? thread = null;
        // Only the worker's own message sets the id, so no other line can overwrite it.
        Action<string, string, LogType> where = (m, _, _) => { if (m == "from a worker") thread = Environment.CurrentManagedThreadId; };
        Log.MessageReceived += where;
        int worker = 0;
        try
        {
            var t = new Thread(() => { worker = Environment.CurrentManagedThreadId; Log.Info("from a worker"); });
            t.Start();
            // Waits for the worker, so both ids are set before they are compared. If the listener
            // was never called, thread stays null and the test fails.
            t.Join();
        }
        finally { Log.MessageReceived -= where; }

        Assert.Equal(worker, thread);
    }
}
