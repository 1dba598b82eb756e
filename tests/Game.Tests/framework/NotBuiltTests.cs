using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.Framework;

/// <summary>A service whose subsystem is not built says so in the log the first time it is asked, and only then.</summary>
public sealed class NotBuiltTests : IDisposable
{
    readonly TestWorld _world = new("not-built");
    readonly List<string> _lines = new();

    public NotBuiltTests() => Log.Sink = (level, text) => { lock (_lines) _lines.Add(text); };

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, string> Defaults => new()
    {
        { "the oldest engine", "oldest engine" },
    };

    static void Ask(string which)
    {
        var c = Engine.Services;
        switch (which)
        {
            case "the oldest engine": c.Get<global::Framework.IOldestEngineHooks>().SetAutoPlay(true); break;
            default: throw new ArgumentException(which);
        }
    }

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Says_once_that_it_is_not_built(string which, string service)
    {
        Ask(which);
        Ask(which);
        Assert.Single(_lines, l => l == service + ": not built yet");
    }
}
