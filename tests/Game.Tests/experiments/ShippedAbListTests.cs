/*
 * Holds the shipped remote configuration against the source code and the wired game. Shipped
 * parses the configuration, ReadByTheGame scans the sources for the tests they query, and the
 * first test compares the two. Two further tests load that configuration into ConfigManager before
 * running the engine, one directly and one through GameComposition and AbTestServices. The theme
 * test needs only the wired game.
 */
using System.Text.RegularExpressions;
using Game.Tests.Startup;
using Tessera;

namespace Game.Tests.Experiments;

/// <summary>The shipped test list and the shipped composition: every test a screen reads can be reached, most new
/// players meet the ordinary game, and an option set for the run is what every A/B seam answers.</summary>
public sealed class ShippedAbListTests : StartupTestBase
{
    static GameConfigFirebase Shipped()
    {
        var text = File.ReadAllText(SourceTree.Path("content", "config", "remote_config.json"));
        Assert.True(JsonRecordReader.TryRead<GameConfigFirebase>(text, out var record));
        return record;
    }

    /// <summary>The tests the game's code branches on.</summary>
    static IEnumerable<ABName> ReadByTheGame() =>
        Directory.EnumerateDirectories(SourceTree.Path("src"), "Game*")
            .SelectMany(project => Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "experiments" + Path.DirectorySeparatorChar))
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"Get(?:OptionAb|AbData)\(ABName\.(\w+)\)").Select(m => Enum.Parse<ABName>(m.Groups[1].Value)))
            .Distinct();

    [Fact]
    public void Every_test_the_game_reads_is_listed_with_its_options_and_most_players_stay_outside()
    {
        var list = Shipped().GetListAllAbtest();
        // The scan finds only calls that spell out ABName.X in the parentheses; a name passed in a
        // variable goes unnoticed.
        var read = ReadByTheGame().ToList();
        // Guards the loop below, which would pass without checking anything if the scan found no
        // names.
        Assert.Contains(ABName.AB_TEST_CHECKPOINT, read);
        // the saga's switch is read too; it is a focus for everyone, checked below
        Assert.Contains(ABName.AB_ON_OFF_SAGA, read);
        foreach (var name in read.Where(n => n != ABName.AB_ON_OFF_SAGA))
        {
            var t = Assert.Single(list, t => t.GetAbName() == name);
            Assert.Equal(AbTestState.RUN, t.GetState());
            Assert.InRange(t.percentUserAb, 1, 5);
            // Options and event names pair up by index, so the lists must be equally long.
            Assert.Equal(t.percentOps.Count, t.eventName.Count);
            Assert.All(t.percentOps, w => Assert.True(w > 0, $"{name}: an option nobody can be drawn into"));
        }
        var saga = Assert.Single(list, t => t.GetAbName() == ABName.AB_ON_OFF_SAGA);
        Assert.Equal((AbTestState.FOCUS, 0, AbtestController.ALL_USER), (saga.GetState(), saga.focusOp, saga.applyFor));
        // A total of at most 50 leaves at least half of the draws outside every RUN test.
        Assert.True(list.Where(t => t.GetState() == AbTestState.RUN).Sum(t => t.percentUserAb) <= 50);
    }

    [Fact]
    public void The_tests_seed_keeps_a_new_player_of_the_shipped_list_outside_the_run_tests()
    {
        ConfigManager.Instance.ReplaceGameConfigsFrb(Shipped());
        var ab = new AbtestController { Random = AbtestController.RandomFromSettings(), Analytics = new AnalyticsRecorder() };
        ab.RunAbSystem(true);
        // The saga switch remains because it is a FOCUS test for everyone and needs no draw.
        Assert.Equal(new[] { ABName.AB_ON_OFF_SAGA }, ab.listAllAbtestModel.Select(t => t.GetAbName()));
    }

    public static TheoryData<ABName> Names => new(Enum.GetValues<ABName>().Where(n => n > ABName.UNDEFINED));

    [Theory]
    [MemberData(nameof(Names))]
    public void An_option_set_for_the_run_is_read_back_through_the_seams(ABName name)
    {
        // For values from zero up this gives 1, 2 or 3 (4 % 3 is 1, so option 2), which a default
        // answer of 0 or -1 cannot match.
        int option = 1 + (int)name % 3;
        var dir = Path.Combine(Temp, "settings");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            $$"""{ "abOptions": { "{{name}}": {{option}} }, "abData": { "{{name}}": { "k": {{option}} } } }""");
        // Has to be set before Wire, so that the settings file is in place when the game is
        // composed.
        World.Set(() => Environment.GetEnvironmentVariable("TESSERA_CONFIG_DIR"), v => Environment.SetEnvironmentVariable("TESSERA_CONFIG_DIR", v), dir);
        ConfigManager.Instance.ReplaceGameConfigsFrb(Shipped());
        GameComposition.Wire();
        // Passing false shows that an option set for the run needs no fetched configuration.
        Engine.Services.Get<IAbTestService>().RunAbSystem(false);
        Assert.Equal(option, AbTestServices.GetOptionAb(name));
        // The data comes back as compact JSON, without the spaces it was written with.
        Assert.Equal($$"""{"k":{{option}}}""", AbTestServices.GetAbData(name));
        Assert.Equal(option, AbtestController.Instance.GetModelAb(name)!.focusOp);
    }

    [Theory]
    [InlineData(2, ABSceneThemesAug2.Op2)]
    [InlineData(3, ABSceneThemesAug2.Op3)]
    public void The_hub_theme_variant_is_read_back_through_its_seam(int stored, ABSceneThemesAug2 expected)
    {
        GameComposition.Wire();
        // Checks the starting value, so the variant read below must come from the two calls that
        // follow.
        Assert.Equal(ABSceneThemesAug2.None, ThemeServices.CurrentSceneThemes());
        ABTestManager.Instance.GMsetThemes(stored);
        ABTestManager.Instance.ABThemes();
        Assert.Equal(expected, ThemeServices.CurrentSceneThemes());
    }
}
