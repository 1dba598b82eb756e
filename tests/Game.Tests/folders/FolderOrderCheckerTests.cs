/*
 * Runs FolderOrderChecker.Check on small source trees written to a temp folder and compares its
 * report with what each tree should yield. WriteCleanTree lays down a tree that obeys Map, and a
 * case then adds the files under test, so whatever is reported comes from the addition. The RankOf
 * cases ask Map directly and write nothing. The last two tests leave the temp folder aside and
 * read the checkout: the map from game-folder-order.json and the sources under src/Game.
 */
namespace Game.Tests.Folders;

/// <summary>The folder-order checker on small trees written for each case, and the map of src/Game it reads.</summary>
public sealed class FolderOrderCheckerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the Guid gives each case its own tree and
    /// leftovers of one cannot show up in another's report.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-folder-order", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that wrote nothing have no folder to delete; the DirectoryNotFoundException this
        // raises is an IOException, so they end quietly too.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    void Write(string rel, string code)
    {
        var path = Path.Combine(_root, rel);
        // File.WriteAllText does not create folders, so the parents of a nested path such as
        // gameplay/engine must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    // A small game: core at the bottom, gameplay above it (its engine below its tiles), menus on top.
    static readonly FolderOrderMap Map = new(new[]
    {
        new[] { "core" },
        new[] { "gameplay/engine", "audio" },
        new[] { "gameplay" },
        new[] { "menus" },
    });

    /// <summary>
    /// Each file names only types of its own layer or a lower one. The snippets carry no using
    /// lines (Board names Clock without importing Game.Core), so the cases rely on names being
    /// matched without them.
    /// </summary>
    void WriteCleanTree()
    {
        Write("core/Clock.cs", "namespace Game.Core;\npublic static class Clock { public static float Now; }\n");
        Write("gameplay/engine/Board.cs", "public sealed class Board { public float Started = Clock.Now; }\n");
        Write("audio/Player.cs", "public sealed class Player { Board? _heard; }\n");           // peers may meet
        Write("gameplay/Tile.cs", "public sealed class Tile { Board? _board; Player? _voice; }\n");
        Write("menus/SongList.cs", "public sealed class SongList { Tile? _preview; }\n");
    }

    [Fact]
    public void A_tree_whose_arrows_point_down_is_clean()
    {
        WriteCleanTree();
        var report = FolderOrderChecker.Check(_root, Map);
        Assert.True(report.Clean, report.ToString());
    }

    public static TheoryData<string, string, string> BackEdges => new()
    {
        // the deliberately added back edge, named by the folders it joins
        { "core/Late.cs", "public static class Late { static SongList? _list; }", "core -> menus: core/Late.cs names SongList" },
        { "gameplay/engine/Hook.cs", "public sealed class Hook { Tile? _tile; }", "gameplay/engine -> gameplay: gameplay/engine/Hook.cs names Tile" },
        { "gameplay/engine/Generic.cs", "public sealed class Generic { List<SongList> _all = new(); }", "gameplay/engine -> menus: gameplay/engine/Generic.cs names SongList" },
        { "audio/Static.cs", "public static class Static { public static void Go() => Tile.Equals(null, null); }", "audio -> gameplay: audio/Static.cs names Tile" },
    };

    [Theory]
    [MemberData(nameof(BackEdges))]
    public void A_back_edge_fails_the_check_and_is_named(string file, string code, string expected)
    {
        WriteCleanTree();
        Write(file, code);
        var report = FolderOrderChecker.Check(_root, Map);
        Assert.False(report.Clean);
        // Assert.Single also fails on a second edge, so the clean tree must add none and the new
        // file must be reported once.
        Assert.Equal(expected, Assert.Single(report.BackEdges).ToString());
    }

    [Fact]
    public void Names_in_comments_strings_and_characters_are_not_references()
    {
        WriteCleanTree();
        // Core is the lowest layer, so any of these words taken for a reference would be a back
        // edge. The outer literal opens with four quotes so that the three-quote string can stand
        // inside it.
        Write("core/Words.cs", """"
            // SongList is drawn above us
            /* Tile too,
               and Board */
            public static class Words
            {
                const string A = "SongList", B = @"Tile ""quoted"" Tile", C = $"{1} Tile";
                const char D = 'T';
                const string E = """
                    Tile inside a raw string
                    """;
            }
            """");
        var report = FolderOrderChecker.Check(_root, Map);
        Assert.True(report.Clean, report.ToString());
    }

    [Fact]
    public void Members_and_enum_values_named_like_a_higher_type_are_not_references()
    {
        WriteCleanTree();
        // Board.Equals is the one true reference here; expecting exactly that edge proves the file
        // was read and its declarations of Tile and SongList passed over.
        Write("core/Names.cs", """
            public enum Screens { SongList = 3, Tile, }
            public static class Names
            {
                static string Tile(System.Exception e) => e.Message;
                public static int SongList => 1;
                static void Read(System.Version v) { var n = v.Build; var t = Board.Equals(null, null); }
            }
            """);
        var report = FolderOrderChecker.Check(_root, Map);
        Assert.Equal("core -> gameplay/engine: core/Names.cs names Board", Assert.Single(report.BackEdges).ToString());
    }

    [Fact]
    public void A_folder_the_map_does_not_place_and_a_partial_spread_over_folders_are_reported()
    {
        WriteCleanTree();
        Write("tools/Cheat.cs", "public static class Cheat { }");
        Write("gameplay/Tile.Extra.cs", "public sealed partial class TileSet { }");
        Write("menus/Tile.More.cs", "public sealed partial class TileSet { }");
        // Two parts in one folder are no split, so SongList2 must stay out of SplitPartials while
        // TileSet, in gameplay and menus, is listed.
        Write("menus/Both.cs", "public sealed partial class SongList2 { } public sealed partial class SongList2 { }");
        var report = FolderOrderChecker.Check(_root, Map);
        Assert.Equal(new[] { "tools" }, report.UnmappedFolders);
        Assert.Equal(new[] { "TileSet in gameplay, menus" }, report.SplitPartials);
        Assert.Empty(report.BackEdges);
    }

    /// <summary>
    /// gameplay/engine/parts lies under both gameplay (2) and gameplay/engine (1) and takes 1, the
    /// longer match. Matching goes by whole path segments, so corelike gets null and not core's 0.
    /// </summary>
    [Theory]
    [InlineData("core", 0)]
    [InlineData("core/sub/deeper", 0)]
    [InlineData("gameplay/engine", 1)]
    [InlineData("gameplay/engine/parts", 1)]
    [InlineData("gameplay/tiles", 2)]
    [InlineData("menus", 3)]
    [InlineData(".", null)]
    [InlineData("corelike", null)]
    public void A_folder_takes_the_layer_of_its_longest_listed_path(string folder, int? rank)
    {
        Assert.Equal(rank, Map.RankOf(folder));
    }

    [Fact]
    public void The_game_map_loads_and_lists_only_folders_of_the_game()
    {
        var map = FolderOrderMap.Load(SourceTree.Path("tests", "Game.Tests", "folders", "game-folder-order.json"));
        var game = SourceTree.Path("src", "Game");
        var missing = map.Folders.Where(f => f != "." && !Directory.Exists(Path.Combine(game, f))).ToList();
        Assert.Empty(missing);
        // A trailing slash does not make a new folder: "a" and "a/" count as one listed twice,
        // which the constructor refuses.
        Assert.Throws<ArgumentException>(() => new FolderOrderMap(new[] { new[] { "a" }, new[] { "a/" } }));
    }

    [Fact]
    public void The_game_folders_point_one_way()
    {
        var map = FolderOrderMap.Load(SourceTree.Path("tests", "Game.Tests", "folders", "game-folder-order.json"));
        var report = FolderOrderChecker.Check(SourceTree.Path("src", "Game"), map);
        Assert.True(report.Clean, report.ToString());
    }
}
