/*
 * Tests LayerCheck first on projects held in memory, then on the game's own. CheckFixture compiles
 * CleanTree plus a case's extra files and checks them against Map, so whatever is reported comes
 * from the extras. The later tests read game-layers.json, where the order of projects carries
 * meaning: a project may use only the game projects listed before it. They hold that list against
 * the folders on disk, the project references and the sources, and the final test shows the
 * compiler itself refusing an upward name.
 */
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace Game.Tests.Folders;

/// <summary>The layer check on small projects written for each case, and the game's projects and layers as the
/// map lists them.</summary>
public sealed class LayerCheckTests
{
    static readonly string MapFile = SourceTree.Path("tests", "Game.Tests", "folders", "game-layers.json");
    /// <summary>
    /// Static fields are set in the order they are written: this needs MapFile above it, and
    /// GameProjects below needs this. Moving one out of order would have it read a null.
    /// </summary>
    static readonly IReadOnlyList<LayerMap> Game = GameLayers.Load(MapFile);
    static readonly IReadOnlyList<string> GameProjects = Game.Select(p => p.Name).ToList();

    // A small project: core at the bottom, an engine and audio side by side, gameplay over them, menus on top.
    static readonly LayerMap Map = new("Fixture", "fixture", new[]
    {
        new[] { "core" },
        new[] { "engine", "audio" },
        new[] { "gameplay" },
        new[] { "menus" },
    });

    /// <summary>
    /// Names here are qualified or imported, since the check goes by what the compiler binds and
    /// the tree has to compile. MenuExt.Thrice gives the extension method case something in the top
    /// layer to call.
    /// </summary>
    static readonly (string, string)[] CleanTree =
    {
        ("core/Clock.cs", "namespace Fx.Core;\npublic static class Clock { public static float Now; }\npublic static class Ext { public static int Twice(this int n) => 2 * n; }\n"),
        ("engine/Board.cs", "namespace Fx.Engine;\npublic sealed class Board { public float Started = Fx.Core.Clock.Now; }\n"),
        ("audio/Player.cs", "namespace Fx.Audio;\npublic sealed class Player { Fx.Engine.Board? _heard; }\n"),         // peers may meet
        ("gameplay/Tile.cs", "namespace Fx.Play;\nusing Fx.Engine;\npublic sealed class Tile { Board? _board; Fx.Audio.Player? _voice; }\n"),
        ("menus/SongList.cs", "namespace Fx.Menus;\npublic sealed class SongList { Fx.Play.Tile? _preview; }\npublic static class MenuExt { public static int Thrice(this int n) => 3 * n; }\n"),
    };

    /// <summary>
    /// With no project listed as below, ReferencesFor leaves out every game assembly, so the Fx
    /// names can bind only to the fixture's own sources.
    /// </summary>
    static LayerReport CheckFixture(params (string, string)[] more) =>
        LayerCheck.Check(CleanTree.Concat(more).ToList(), Map, LayerCheck.ReferencesFor([], GameProjects));

    [Fact]
    public void A_project_whose_arrows_point_down_is_clean()
    {
        var report = CheckFixture();
        Assert.True(report.Clean, report.ToString());
    }

    public static TheoryData<string, string, string> BackEdges => new()
    {
        // the deliberately added back edge, named by the folders it joins
        { "core/Late.cs", "namespace Fx.Core; using Fx.Menus; public static class Late { static SongList? _list; }", "core -> menus: core/Late.cs:1 names Fx.Menus.SongList" },
        { "core/Qualified.cs", "namespace Fx.Core; public static class Qualified { static Fx.Menus.SongList? _list; }", "core -> menus: core/Qualified.cs:1 names Fx.Menus.SongList" },
        { "core/Global.cs", "namespace Fx.Core; public static class Global { static object? _o = typeof(global::Fx.Play.Tile); }", "core -> gameplay: core/Global.cs:1 names Fx.Play.Tile" },
        { "engine/Hook.cs", "namespace Fx.Engine; public sealed class Hook { Fx.Play.Tile? _tile; }", "engine -> gameplay: engine/Hook.cs:1 names Fx.Play.Tile" },
        { "engine/Generic.cs", "namespace Fx.Engine; using System.Collections.Generic; public sealed class Generic { List<Fx.Menus.SongList> _all = new(); }", "engine -> menus: engine/Generic.cs:1 names Fx.Menus.SongList" },
        { "audio/Static.cs", "namespace Fx.Audio; public static class Static { public static bool Go() => Fx.Play.Tile.Equals(null, null); }", "audio -> gameplay: audio/Static.cs:1 names Fx.Play.Tile" },
        { "audio/Extension.cs", "namespace Fx.Audio; using Fx.Menus; public static class Extension { public static int Go() => 2.Thrice(); }", "audio -> menus: audio/Extension.cs:1 names Fx.Menus.MenuExt.Thrice(int)" },
        { "core/Docs.cs", "namespace Fx.Core;\n/// <summary>Shown by <see cref=\"Fx.Menus.SongList\"/>.</summary>\npublic static class Docs { }", "core -> menus: core/Docs.cs:2 names Fx.Menus.SongList" },
    };

    [Theory]
    [MemberData(nameof(BackEdges))]
    public void A_back_edge_fails_the_check_and_is_named(string file, string code, string expected)
    {
        var report = CheckFixture((file, code));
        Assert.False(report.Clean);
        // Clean is false for compile errors as well, so this shows that the row failed for its
        // back edge and that its names were really bound.
        Assert.Empty(report.CompileErrors);
        Assert.Equal(expected, Assert.Single(report.BackEdges).ToString());
    }

    [Fact]
    public void Names_in_comments_and_strings_and_members_named_like_a_higher_type_are_not_references()
    {
        // The enum members, the method Tile and the property SongList all bind to symbols declared
        // in core, the naming file's own folder, so they give no edge. The comments and string
        // text hold no name nodes at all.
        var report = CheckFixture(("core/Words.cs", """"
            namespace Fx.Core;
            // SongList is drawn above us
            /* Tile too, and Board */
            public enum Screens { SongList = 3, Tile, }
            public static class Words
            {
                const string A = "SongList", B = @"Tile ""quoted"" Tile", C = $"{A} Tile";
                const string E = """
                    Tile inside a raw string
                    """;
                static string Tile(System.Exception e) => e.Message;
                public static int SongList => Screens.SongList.GetHashCode();
            }
            """"));
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void An_unlisted_folder_root_files_a_partial_spread_over_layers_and_code_that_does_not_compile_are_reported()
    {
        // Both TileSet parts use the namespace Fx.Play, as otherwise they would be two types and
        // not one split over layers 2 and 3. Pair has two parts in one folder, which makes one
        // rank and no split.
        var report = CheckFixture(
            ("tools/Cheat.cs", "namespace Fx.Tools; public static class Cheat { }"),
            ("Loose.cs", "namespace Fx; public static class Loose { }"),
            ("gameplay/TileSet.cs", "namespace Fx.Play; public sealed partial class TileSet { }"),
            ("menus/TileSet.More.cs", "namespace Fx.Play; public sealed partial class TileSet { }"),
            ("menus/Both.cs", "namespace Fx.Menus; public sealed partial class Pair { } public sealed partial class Pair { }"),
            ("menus/Broken.cs", "namespace Fx.Menus; public sealed class Broken { NoSuchType? _x; }"));
        // The set is sorted ordinally, so "." comes before "tools". Loose.cs has no folder and
        // counts as ".", which Map does not list.
        Assert.Equal(new[] { ".", "tools" }, report.UnlistedFolders);
        Assert.Equal(new[] { "Fx.Play.TileSet in gameplay, menus" }, report.SplitPartials);
        Assert.Contains(report.CompileErrors, e => e.Contains("NoSuchType", StringComparison.Ordinal));
        // NoSuchType binds to no symbol, so it appears as a compile error and never as an edge.
        Assert.Empty(report.BackEdges);
        // A folder may have one rank only, so listing it again throws even when the second mention
        // is in another layer.
        Assert.Throws<ArgumentException>(() => new LayerMap("x", "x", new[] { new[] { "a" }, new[] { "a" } }));
        Assert.Throws<ArgumentException>(() => new LayerMap("x", "x", new[] { new[] { "a/b" } }));
    }

    [Fact]
    public void The_map_lists_every_game_project_and_exactly_the_top_folders_that_hold_code()
    {
        var onDisk = Directory.EnumerateDirectories(SourceTree.Path("src"), "Game*").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // Comparing whole sorted lists fails both ways: for a Game* folder missing from the map
        // and for a mapped project with no folder.
        Assert.Equal(onDisk, Game.Select(p => Path.GetFileName(p.Path)).Order(StringComparer.Ordinal));
        foreach (var project in Game)
        {
            var dir = SourceTree.Path(project.Path.Split('/'));
            var withCode = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
                .Where(rel => !rel.StartsWith("bin/", StringComparison.Ordinal) && !rel.StartsWith("obj/", StringComparison.Ordinal))
                .Select(LayerMap.TopFolderOf).Distinct().Order(StringComparer.Ordinal);
            Assert.Equal(withCode, project.Folders.Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void Each_game_project_references_only_the_engine_the_stand_ins_and_the_game_projects_below_it()
    {
        for (int i = 0; i < Game.Count; i++)
        {
            var csproj = SourceTree.Path(Game[i].Path.Split('/').Append(Game[i].Name + ".csproj").ToArray());
            var refs = XDocument.Load(csproj).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value)).ToList();
            // For the project at index 2 this allows the first two game projects plus Tessera and
            // Platform; the project at index 0 may reference only those last two.
            var allowed = GameProjects.Take(i).Concat(["Tessera", "Platform"]).ToHashSet();
            Assert.All(refs, r => Assert.True(allowed.Contains(r), $"{Game[i].Name} references {r}"));
            // Each project must also reference its direct predecessor, so the listed order is a
            // real chain and two neighbours cannot be swapped unnoticed.
            if (i > 0) Assert.Contains(GameProjects[i - 1], refs);
        }
    }

    /// <summary>
    /// Rows carry only the name, so each project runs and fails as its own case; the test finds the
    /// project again by its index.
    /// </summary>
    public static TheoryData<string> Projects => new(GameLayers.Load(MapFile).Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Projects))]
    public void The_layers_of_each_game_project_point_one_way(string name)
    {
        int at = GameProjects.ToList().IndexOf(name);
        var project = Game[at];
        // Take(at) hands the compiler only the projects below. The project itself is left out
        // because its sources are compiled here, and those above are left out so that an upward
        // name fails to compile.
        var report = LayerCheck.CheckProject(SourceTree.Path(project.Path.Split('/')), project,
            LayerCheck.ReferencesFor(GameProjects.Take(at), GameProjects));
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void A_lower_project_naming_a_type_of_a_higher_one_does_not_compile()
    {
        // the core's own sources with one file that names the shop, given what the core's project gives the compiler
        var core = Game[0];
        var dir = SourceTree.Path(core.Path.Split('/'));
        // Takes only the files directly in framework, not those in its subfolders. They must
        // compile by themselves, since Check keeps just the first ten errors and others could
        // crowd out the expected one.
        var files = Directory.EnumerateFiles(Path.Combine(dir, "framework"), "*.cs")
            .Select(f => (Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllText(f)))
            .Append(("framework/Upward.cs", "namespace Game.Framework; public static class Upward { static Game.Shop.ShopPopup? _shop; }"))
            .ToList();
        var report = LayerCheck.Check(files, core, LayerCheck.ReferencesFor([], GameProjects));
        // CS0234 says that a name is missing from a namespace that exists: Game is known through
        // Game.Framework, but Game.Shop is not.
        Assert.Contains(report.CompileErrors, e => e.Contains("Upward.cs", StringComparison.Ordinal) && e.Contains("CS0234", StringComparison.Ordinal));
        // the type is there, in the shell: it is the layering that keeps it out of reach
        Assert.Equal("Game.Shell", typeof(Game.Shop.ShopPopup).Assembly.GetName().Name);
    }
}
