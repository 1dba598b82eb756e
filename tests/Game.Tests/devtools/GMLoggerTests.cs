/*
 * Checks the static GMLogger through a provider that records what it receives. The tests change
 * shared static state (providers, format flags, level switches), log a line and read the newest
 * record; order matters, because each step builds on the switches set before it. Engine.Reset is
 * the call that restores that state, and the stack text helpers are tested directly on a fixed
 * string.
 */
using Framework;
using Game.Tests.Framework;
using LevelType = Framework.LogType;

namespace Game.Tests.Devtools;

/// <summary>The levelled logger: nothing without a provider, the meta prefix by the format flags, the level
/// switches, and exceptions whatever the switches say.</summary>
public sealed class GMLoggerTests : HeadlessTest
{
    sealed class Sink : ILogProvider
    {
        public readonly List<(LevelType Type, object? Sender, string Message, string Meta, string Stack)> Lines = new();
        public void Log(LevelType type, object? sender, string? group, string message, string meta, string callStack) => Lines.Add((type, sender, message, meta, callStack));
    }

    /// <summary>
    /// Hears nothing until a test adds it to GMLogger.providers.
    /// </summary>
    readonly Sink _sink = new();

    [Fact]
    public void Lines_reach_the_providers_with_the_sender_the_level_and_the_time_in_front()
    {
        var log = GMLogger.GetLogger(typeof(GMCommand));
        log.Info("nobody hears this");
        GMLogger.providers.Add(_sink);
        // Only the year is printed, so the expected prefix does not depend on the moment between
        // logging and checking.
        GMLogger.dateTimeFormat = "yyyy";
        log.Warn("careful");
        log.InfoFormat("{0} + {1}", 1, 2);
        var (type, sender, message, meta, stack) = Assert.Single(_sink.Lines, l => l.Message == "careful");
        Assert.Equal((LevelType.Warn, typeof(GMCommand)), (type, sender));
        Assert.Equal($"[GMCommand] WARN, {DateTime.Now:yyyy} ", meta);
        Assert.Equal("", stack);
        Assert.Contains(_sink.Lines, l => l.Message == "1 + 2");

        // With the Type flag alone the prefix loses sender and date, but the level keeps its
        // trailing comma and space.
        GMLogger.logFormat = LogFormat.Type;
        GMLogger.infoEnabled = false;
        log.Info("switched off");
        log.Error("still on");
        Assert.DoesNotContain(_sink.Lines, l => l.Message == "switched off");
        Assert.Equal("ERROR, ", _sink.Lines[^1].Meta);

        GMLogger.errorEnabled = false;
        try { throw new InvalidOperationException("bad"); }
        catch (InvalidOperationException e) { log.Exception("it failed", e); }
        var last = _sink.Lines[^1];
        Assert.Equal(LevelType.Error, last.Type);
        Assert.StartsWith("it failed\nSystem.InvalidOperationException: bad\n$@at ", last.Message);

        // the default logger names the calling type
        GMLogger.logFormat = LogFormat.Sender;
        // The stack was empty for the earlier line; with this switch on it must contain the name
        // of this test method.
        GMLogger.stackTrace = true;
        GMLogger.current.Fatal("from a test");
        Assert.Equal("[GMLoggerTests] ", _sink.Lines[^1].Meta);
        Assert.Contains(nameof(Lines_reach_the_providers_with_the_sender_the_level_and_the_time_in_front), _sink.Lines[^1].Stack);
    }

    [Fact]
    public void A_reset_of_the_engine_puts_the_switches_and_providers_back()
    {
        GMLogger.providers.Add(_sink);
        GMLogger.debugEnabled = false;
        GMLogger.logFormat = LogFormat.Type;
        Tessera.Engine.Reset();
        Assert.Empty(GMLogger.providers);
        Assert.True(GMLogger.debugEnabled);
        Assert.Equal(LogFormat.Sender | LogFormat.DateTime | LogFormat.Type, GMLogger.logFormat);
    }

    [Fact]
    public void A_stack_text_is_rewritten_frame_by_frame()
    {
        var text = "oops\n   at A.B.C(Int32 x) in /f.cs:line 3\nnot a frame\n   at D.E()";
        // The first line is split off as the message. Of the rest, frames lose their indent and
        // get "$@", other lines get "$". FormatCallstack keeps the first line too, marked "$", and
        // leaves an empty text empty.
        Assert.Equal("$@at A.B.C(Int32 x) in /f.cs:line 3\n$not a frame\n$@at D.E()", GMLogger.BreakMessageAndFormatCallstack(text, out var message));
        Assert.Equal("oops", message);
        Assert.Equal("$oops\n$@at A.B.C(Int32 x) in /f.cs:line 3\n$not a frame\n$@at D.E()", GMLogger.FormatCallstack(text));
        Assert.Equal("", GMLogger.FormatCallstack(""));
    }
}
