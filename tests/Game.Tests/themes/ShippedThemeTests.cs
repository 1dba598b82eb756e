/*
 * Checks each theme folder on disk against the hand-kept Variants table, both as a committed
 * bundle and as a loaded scene. The constructor points the static data path at an empty temporary
 * folder, serves bundles from the built-in location and drops cached templates; Dispose puts the
 * data path back. Tests that inspect a theme go through LoadShipped, which steps the host until
 * loading ends and returns the behaviour of a fresh instance. The bundle test instead rebuilds
 * from the source folder and compares versions. A new theme folder also needs an entry in
 * Variants, because ids found on disk are used to index it.
 */
using System.Reflection;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Themes;

/// <summary>Every theme the game ships, loaded out of its committed bundle and checked for what the play screen
/// relies on.</summary>
public class ShippedThemeTests : HeadlessTest
{
    /// <summary>
    /// Field initializers run before any constructor body, so this holds the path that was in force
    /// before the test replaced it.
    /// </summary>
    readonly string _oldData = Storage.DataPath;
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives each theory row its own folder.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "tessera-themes-" + Guid.NewGuid().ToString("N"));

    public ShippedThemeTests()
    {
        Storage.DataPath = _data;
        Resources2.BundleBaseUrl = ThemeBundles.BuiltInBaseUrl;
        ThemeTemplates.ClearCache();
    }

    public override void Dispose()
    {
        // Goes first, so the base class tears down while the data path and bundle URL are still
        // those of this test.
        base.Dispose();
        Resources2.BundleBaseUrl = null;
        Storage.DataPath = _oldData;
        // A test that wrote no data has no folder to delete; the DirectoryNotFoundException raised
        // then is an IOException and is swallowed here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    static string ThemesFolder => Path.Combine(Storage.ContentPath, "themes");

    /// <summary>
    /// Keys are the lower-case folder names. The load test compares with Assert.IsType, which wants
    /// the exact type, so a subclass of the listed one would fail.
    /// </summary>
    public static readonly Dictionary<string, Type> Variants = new()
    {
        ["default"] = typeof(ThemeFaded), ["normal"] = typeof(ThemeNormal), ["bluesky"] = typeof(ThemeBlueSky),
        ["rockconcert"] = typeof(ThemeRock), ["summer"] = typeof(ThemeSummer), ["valley"] = typeof(ThemeValley),
    };

    /// <summary>
    /// Read from disk, so a new folder joins the theories without a change here. The ordinal sort
    /// keeps the case order the same on every machine, and a folder without a root template is
    /// passed over.
    /// </summary>
    public static TheoryData<string> Shipped
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var dir in Directory.EnumerateDirectories(ThemesFolder).Order(StringComparer.Ordinal))
                if (File.Exists(Path.Combine(dir, ThemeTemplates.RootTemplatePath))) d.Add(Path.GetFileName(dir));
            return d;
        }
    }

    [Fact]
    public void TheShippedThemes_CoverTheDefault_TheNormal_TheCatalogue_AndBothKinds()
    {
        // TheoryData yields one object array per row, with the id as its first and only cell.
        var ids = ((IEnumerable<object[]>)Shipped).Select(r => (string)r[0]).ToList();
        Assert.Contains("default", ids);
        Assert.Contains("normal", ids);
        Assert.Contains(ids, id => ThemeIds.CanSwitchTile.Contains(id.ToUpperInvariant()));
        // Two ids may share a behaviour, hence the Distinct: at least four different behaviour
        // types must be in use.
        Assert.True(ids.Select(id => Variants[id]).Distinct().Count() >= 4);
        var catalogue = new ConfigSongData();
        Assert.True(catalogue.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv"))).HeaderOk);
        // The table's spelling is normalised to the folder's, so " Summer" would match "summer".
        foreach (var song in catalogue.GetAllSong())
            Assert.True(ids.Contains(song.ActionPhase.Trim().ToLowerInvariant()), $"song {song.id} plays theme '{song.ActionPhase}', which is not shipped");
    }

    [Fact]
    public void EveryShippedTemplate_PassesTheTemplateCheck()
    {
        ThemeSprites.Install();
        var r = TemplateCheck.AssertAll();
        // A lower bound, since the check may cover other templates too; it keeps the test from
        // passing on a run that found fewer templates than there are themes.
        Assert.True(r.Checked >= ((IEnumerable<object[]>)Shipped).Count());
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void TheCommittedBundle_IsBuiltFromItsFolder_AndListedInTheGroup(string id)
    {
        var name = "themes/" + id;
        // Built in memory under the same name as the committed bundle. Only the two versions are
        // compared, never the bytes, so the version stands for the content.
        var fresh = AssetBundle.LoadFromBytes(BundleBuilder.BuildFromFolder(Path.Combine(ThemesFolder, id), name));
        var file = Path.Combine(Storage.ContentPath, "bundles", ThemeBundles.Group, ThemeBundles.FileName(name));
        var committed = AssetBundle.LoadFromFile(file);
        Assert.True(fresh.Version == committed.Version, $"{file} is older than content/themes/{id}: run tools/make-themes.sh");
        var manifest = BundleGroupManifest.Parse(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(file)!, BundleGroupManifest.FileName)));
        var entry = manifest.Find(name);
        Assert.NotNull(entry);
        // The manifest must agree with the bundle on both version and file name; a rebuilt bundle
        // beside an old manifest fails here.
        Assert.Equal((committed.Version, Path.GetFileName(file)), (entry!.Version, entry.File));
        Assert.False(entry.Lzma);
    }

    ThemeController LoadShipped(string id)
    {
        var loader = new ThemeLoader(ThemeIds.AssetId(id.ToUpperInvariant()));
        loader.StartLoad();
        // Loading takes frames, so the host has to be stepped. The wait ends on any state other
        // than Loading, failure included, which is why the next line still asks for Loaded.
        Host.StepUntil(() => loader.state != LoadingState.Loading);
        Assert.True(loader.state == LoadingState.Loaded, $"{id}: {loader.state} {loader.error}");
        var root = loader.Object!.Instantiate();
        return root.GetComponent<ThemeController>() ?? throw new Xunit.Sdk.XunitException($"{id} has no theme behaviour");
    }

    static void InactiveTemplateOf(ThemeController theme, Component? c, string what)
    {
        Assert.True(c != null, $"{theme.Name}: no {what}");
        Assert.True(c!.Transform.IsChildOf(theme.Transform), $"{theme.Name}: {what} is not in the theme");
        // Looks at the whole parent chain, so a template that is itself switched on passes as long
        // as something above it is off.
        Assert.False(c.SceneObject.ActiveInHierarchy, $"{theme.Name}: the {what} template is live in the scene");
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void ATheme_Loads_AndCarriesWhatThePlayScreenNeeds(string id)
    {
        var theme = LoadShipped(id);
        Assert.IsType(Variants[id], theme);
        Assert.Equal(ThemeIds.CanSwitchTile.Contains(id.ToUpperInvariant()), theme.canSwitchTileSet);

        Assert.Contains(theme.tiles, t => t is TileShort);
        Assert.Contains(theme.tiles, t => t is TileLong);
        foreach (var t in theme.tiles) InactiveTemplateOf(theme, t, "tile " + t.Name);
        InactiveTemplateOf(theme, theme.tileStart, "start tile");
        InactiveTemplateOf(theme, theme.tileStartCheckPoint, "checkpoint start tile");
        InactiveTemplateOf(theme, theme.spriteLose, "lose marker");
        Assert.NotNull(theme.tileStart!.sprite);
        Assert.NotNull(theme.icon);
        Assert.NotNull(theme.scale);
        Assert.NotNull(theme.prefabVerticalLine);
        Assert.NotNull(theme.perfectImg);

        // The variant's own decor is all there (nothing the Part allows to be absent is left out either).
        foreach (var f in theme.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.DeclaringType != typeof(ThemeController)))
        {
            // Reflection picks up any public reference field a variant gains, so a new one must be
            // set in the template or be exempted here. Value types, strings and the field named
            // tween are let through.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.Name == "tween") continue;
            var v = f.GetValue(theme);
            Assert.True(v != null, $"{id}: {f.Name} is not set");
            // Only arrays are searched for gaps; a field of another collection type is checked for
            // null alone.
            if (v is Array a) Assert.True(a.Length > 0 && a.Cast<object?>().All(x => x != null), $"{id}: {f.Name} is empty or has gaps");
        }
        // Includes inactive objects, since the tile templates are inactive and would otherwise be
        // skipped.
        Assert.All(theme.GetComponentsInChildren<SpriteRenderer>(includeInactive: true), r => Assert.NotNull(r.Sprite));
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void TheCheckpointTile_HasItsDigits_ItsLooks_AndItsStarBadge(string id)
    {
        var cp = LoadShipped(id).tileStartCheckPoint!;
        Assert.Equal(10, cp.numbersSource.Length);
        // The index is the digit: the picture for 7 has to sit at position 7.
        for (int d = 0; d < 10; d++) Assert.Equal("digit_" + d, cp.numbersSource[d].Name);
        Assert.True(cp.numberViews.Length >= 3);
        var looks = cp.SceneObject.GetComponent<StateSwitcher>()!;
        Assert.Same(looks, cp.visualState);
        // The first argument is the superset, so extra looks are allowed, whereas the star states
        // below must be exactly three.
        Assert.Subset(looks.States.Select(s => s.Name).ToHashSet(),
            new HashSet<string> { TileStartCheckPoint.STATE_REWARDED, "diamond1", "diamond2", "diamond3" });
        Assert.Equal(["1", "2", "3"], cp.starState!.States.Select(s => s.Name).Order());
        Assert.NotSame(looks, cp.starState);

        // Bring the template to life to see its looks work.
        var live = SceneObject.Instantiate(cp);
        // The copy has to be active, because the views are picked by ActiveInHierarchy further
        // down.
        live.SceneObject.SetActive(true);
        // One price for each digit count: 5 gives "diamond1" with digit_5, 20 gives "diamond2"
        // with digit_2 and digit_0, and 100 fills three views.
        foreach (var (price, star) in new[] { (5, 1), (20, 2), (100, 3) })
        {
            live.RubyForStart = price;
            live.star = star;
            live.setState(false);
            var digits = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal("diamond" + digits.Length, live.visualState!.CurrentState);
            Assert.Equal(star.ToString(System.Globalization.CultureInfo.InvariantCulture), live.starState!.CurrentState);
            var shown = live.numberViews.Where(v => v.SceneObject.ActiveInHierarchy).ToList();
            // Compares in order, so the views must be listed in reading order and the unused ones
            // hidden.
            Assert.Equal(digits.Select(c => "digit_" + c), shown.Select(v => v.Sprite!.Name));
        }
        live.setState(true);
        Assert.Equal(TileStartCheckPoint.STATE_REWARDED, live.visualState!.CurrentState);
        Assert.DoesNotContain(live.numberViews, v => v.SceneObject.ActiveInHierarchy);
    }
}
