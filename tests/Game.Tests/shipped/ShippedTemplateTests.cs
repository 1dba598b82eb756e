using Tessera;

namespace Game.Tests.Shipped;

public sealed class ShippedTemplateTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>Every template the game ships, engine and game components alike, loads with no unknown type or
    /// field and no broken reference.</summary>
    [Fact]
    public void Every_shipped_template_loads()
    {
        // Template types are looked up in loaded assemblies: make sure the game's is one of them.
        Assert.NotNull(typeof(Brivelo.Utils.MessageBus.MessageBus).Assembly);
        var result = TemplateCheck.AssertAll();
        Assert.True(result.Checked > 0, $"no templates found under {Tessera.Storage.ContentPath}");
    }
}
