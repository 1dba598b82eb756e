using System.Text;
using Game.Tests.Assets;
using Tessera;

namespace Game.Tests.Themes;

/// <summary>Theme bundles made in a test's own content folder: group "main" under content/bundles, each bundle
/// "themes/" + id with its root template and a small picture (with settings) the template names.</summary>
public abstract class ThemeBundleTest : AssetsTest
{
    protected string GroupFolder => Content(Path.Combine("bundles", ThemeBundles.Group));

    protected ThemeBundleTest()
    {
        ThemeTemplates.ClearCache();
    }

    /// <summary>A theme whose root carries <paramref name="controller"/> (null: a root with no theme behaviour) and a
    /// sky sprite out of the bundle.</summary>
    protected static string ThemeJson(string id, string? controller = "ThemeController", string extra = "") =>
        $$"""
        {
          "name": "Theme_{{id}}",
          "components": [{{(controller == null ? "" : $$"""{ "$type": "{{controller}}", "canSwitchTileSet": false, "icon": "themes/{{id}}/art/sky.png" {{extra}} }""")}}],
          "children": [ { "name": "Sky", "components": [ { "$type": "SpriteRenderer", "Sprite": "themes/{{id}}/art/sky.png" } ] } ]
        }
        """;

    protected void AddTheme(string id, string? json = null, bool withArt = true)
    {
        var assets = new List<(string, byte[])> { (ThemeTemplates.RootTemplatePath, Encoding.UTF8.GetBytes(json ?? ThemeJson(id))) };
        if (withArt)
        {
            assets.Add(("art/sky.png", Png(8, 32)));
            assets.Add(("art/sky.png.json", """{ "pivot": [0.5, 0], "pixelsPerUnit": 16 }"""u8.ToArray()));
        }
        AddBundle("themes/" + id, assets);
    }

    protected void AddBundle(string name, IEnumerable<(string, byte[])> assets)
    {
        Directory.CreateDirectory(GroupFolder);
        File.WriteAllBytes(Path.Combine(GroupFolder, ThemeBundles.FileName(name)), BundleBuilder.Build(name, assets));
        WriteManifest();
    }

    protected void WriteManifest() =>
        File.WriteAllBytes(Path.Combine(GroupFolder, BundleGroupManifest.FileName), BundleGroupManifest.FromFolder(GroupFolder, ThemeBundles.Group).ToJson());

    protected string BundleFile(string id) => Path.Combine(GroupFolder, ThemeBundles.FileName("themes/" + id));

    /// <summary>Copies the play board's template (and its art) from the shipped content into this test's content.</summary>
    protected void CopyBoardTemplate()
    {
        const string board = "templates/gameplay/board";
        string? from = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && from == null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", board))) from = Path.Combine(d.FullName, "content", board);
        Assert.NotNull(from);
        foreach (var file in Directory.EnumerateFiles(from!, "*", SearchOption.AllDirectories))
        {
            var to = Content(Path.Combine(board, Path.GetRelativePath(from!, file)));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }
}
