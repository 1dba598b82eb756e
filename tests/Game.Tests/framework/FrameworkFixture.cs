using Tessera;

namespace Game.Tests.Framework;

/// <summary>A fresh headless world per test, with the engine's log captured.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();
    readonly Action<Log.Level, string> _oldSink;

    protected HeadlessTest()
    {
        Host = new HeadlessHost();
        _oldSink = Log.Sink;
        Log.Sink = (level, text) => { if (level == Log.Level.Error) lock (Errors) Errors.Add(text); };
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Sink = _oldSink;
        GC.SuppressFinalize(this);
    }
}
