using Game.Framework;
using Tessera;

namespace Game.Tests.Framework;

/// <summary>A placeholder says in the log that its subsystem is not built the first time it is asked, and only then;
/// the shipped game's list of placeholders is empty once every subsystem is built.</summary>
public sealed class NotBuiltTests : IDisposable
{
    readonly TestWorld _world = new("not-built");
    readonly List<string> _lines = new();

    public NotBuiltTests() => Log.Sink = (level, text) => { lock (_lines) _lines.Add(text); };

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_placeholder_says_once_that_it_is_not_built()
    {
        var ask = NotBuilt.Action("sample subsystem");
        ask();
        ask();
        Assert.Single(_lines, l => l == "sample subsystem: not built yet");
        Assert.True(NotBuilt.WasSaid("sample subsystem"));
    }

    [Fact]
    public void The_oldest_engine_hooks_are_its_own()
    {
        Assert.IsType<global::Framework.OldestEngineHooks>(Engine.Services.Get<global::Framework.IOldestEngineHooks>());
        Assert.DoesNotContain(NotBuiltYet.All, e => e.Folder == "oldergameplay");
    }
}
