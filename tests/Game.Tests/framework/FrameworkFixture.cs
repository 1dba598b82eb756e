using Tessera;

namespace Game.Tests.Framework;

/// <summary>A fresh headless world per test, with the engine's log captured.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected readonly TestWorld World;
    protected HeadlessHost Host => World.Host;
    protected List<string> Errors => World.Errors;

    protected HeadlessTest() => World = new TestWorld("headless", dataFolder: null);

    public virtual void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
