using System.Text.Json.Nodes;
using Tessera;

namespace ThemeArt;

/// <summary>Paints the art of the shipped themes and writes their templates into content/themes/&lt;id&gt;/
/// (theme.template.json and art/). Repeatable: the same code paints the same pictures.
///   ThemeArt [--root DIR] [id ...]
/// With --albums it paints the album pictures instead (<see cref="AlbumArt"/>).</summary>
static class Program
{
    static readonly Dictionary<string, Func<Art, Node>> Themes = new()
    {
        ["default"] = DefaultTheme.Build,
        ["normal"] = NormalTheme.Build,
        ["bluesky"] = BlueSkyTheme.Build,
        ["rockconcert"] = RockTheme.Build,
        ["summer"] = SummerTheme.Build,
        ["valley"] = ValleyTheme.Build,
    };

    static int Main(string[] args)
    {
        string root = ".";
        var ids = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
            else ids.Add(args[i]);
        }
        if (ids.Remove("--albums")) return AlbumArt.Run(root);
        if (ids.Count == 0) ids.AddRange(Themes.Keys);
        foreach (var id in ids)
        {
            if (!Themes.TryGetValue(id, out var build)) { Console.Error.WriteLine($"unknown theme '{id}'"); return 2; }
            var folder = Path.Combine(root, "content", "themes", id);
            if (Directory.Exists(Path.Combine(folder, "art"))) Directory.Delete(Path.Combine(folder, "art"), recursive: true);
            Directory.CreateDirectory(folder);
            var art = new Art(id, folder);
            var theme = build(art);
            File.WriteAllText(Path.Combine(folder, "theme.template.json"), theme.ToText() + "\n");
            Console.WriteLine($"{id}: {art.Count} pictures, {art.Bytes / 1024} KiB");
        }
        return 0;
    }

    /// <summary>The theme root with its behaviour.</summary>
    public static (Node Root, JsonObject Theme) Root(string name, string type, bool canSwitch)
    {
        var root = new Node(name);
        var theme = root.Add(type, new JsonObject { ["canSwitchTileSet"] = canSwitch });
        return (root, theme);
    }
}
