using System.Text.RegularExpressions;
using Tessera;

namespace Game.Tests.Shipped;

public sealed partial class ShippedTemplateTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>Every template the game ships, engine and game components alike, loads with no unknown type or
    /// field and no broken reference, and the shipped templates name components of every game project.</summary>
    [Fact]
    public void Every_shipped_template_loads_with_components_of_every_game_project()
    {
        // the composition loaded every game assembly when it filled this run's services
        Assert.Equal(new[] { "Game.Core", "Game.Services", "Game.Play", "Game.Shell", "Game" },
            GameAssemblies.All.Select(a => a.GetName().Name));
        Assert.All(GameAssemblies.All, a => Assert.Contains(a, AppDomain.CurrentDomain.GetAssemblies()));
        var result = TemplateCheck.AssertAll();
        Assert.True(result.Checked > 0, $"no templates found under {Storage.ContentPath}");

        var named = Directory.EnumerateFiles(Storage.ContentPath, "*" + Template.Extension, SearchOption.AllDirectories)
            .SelectMany(f => TypeName().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct()
            .Select(ComponentTypes.Find)
            .OfType<Type>()
            .Select(t => t.Assembly.GetName().Name)
            .ToHashSet();
        Assert.All(GameAssemblies.All, a => Assert.True(named.Contains(a.GetName().Name), $"no shipped template names a component of {a.GetName().Name}"));
    }

    [GeneratedRegex("\"\\$type\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex TypeName();
}
