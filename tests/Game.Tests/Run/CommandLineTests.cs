/*
 * Runs the program's commands with good, bad and unfulfillable arguments and checks the exit code,
 * the text and, for two commands, the result. Usage errors, help and the level command call
 * Program.Main inside the test process through InProcess; the other cases go through
 * AppRunner.Run, which can also change the environment the program sees. The theory rows hold a
 * whole command line as one string that the tests split at spaces, so no argument in a row may
 * contain a space. Messages are matched as fragments, so wording after the quoted part may change
 * freely.
 */
using App;

namespace Game.Tests.Run;

/// <summary>Every command and switch with bad values: one line naming the switch and what it takes, and an exit
/// code that says what went wrong (2 the command line, 3 no display, 4 not found); never an unhandled exception.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Swaps the process-wide Console writers for string writers, so anything else that writes to
    /// the console meanwhile is captured too. The finally block puts the old writers back even if
    /// Main throws; the exception itself is not caught, so it fails the calling test.
    /// </summary>
    static (int Code, string Out, string Err) InProcess(params string[] args)
    {
        var (o, e) = (Console.Out, Console.Error);
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        // Tuple elements are evaluated from left to right: Main has to come first, or both strings
        // would be read while still empty.
        try { return (Program.Main(args), output.ToString(), error.ToString()); }
        finally { Console.SetOut(o); Console.SetError(e); }
    }

    /// <summary>
    /// Each row is a command line and a fragment expected in the error text. Several values probe
    /// the parser's edges: 99999999999 does not fit an int and has to be reported like any bad
    /// value, -3 is read as the value of --play although it starts with a dash, and NaN has to be
    /// refused although it compares false with both 0 and 3600.
    /// </summary>
    public static TheoryData<string, string> BadCommandLines => new()
    {
        // the game itself
        { "--frames", "--frames needs a value" },
        { "--frames abc", "--frames: expected a whole number from 1 to 100000000, got 'abc'" },
        { "--frames 0", "--frames: expected a whole number from 1 to 100000000, got '0'" },
        { "--frames 99999999999", "--frames: expected a whole number from 1 to 100000000, got '99999999999'" },
        { "--play 99999999999", "--play: expected a whole number from 1 to 2147483647, got '99999999999'" },
        { "--play -3", "--play: expected a whole number from 1 to 2147483647, got '-3'" },
        { "--older-play newest", "--older-play takes syncop3 or oldest, not 'newest'" },
        { "--after soon", "--after: expected a number from 0 to 3600, got 'soon'" },
        { "--after NaN", "--after: expected a number from 0 to 3600, got 'NaN'" },
        { "--screenshot /no/such/folder/shot.png", "--screenshot: the folder '/no/such/folder' of '/no/such/folder/shot.png' does not exist" },
        { "--screenshot /tmp/", "--screenshot: '/tmp/' is a folder; expected a file name" },
        { "--ab AB_NOPE=1", "--ab: " },
        { "--script /tmp", "--script: '/tmp' is a folder, not a file" },
        { "--verbose", "unknown switch '--verbose' (see --help)" },
        { "headless", "unknown command 'headless'" },
        // autoplay
        { "autoplay", "--song is required" },
        { "autoplay --song x", "--song: expected a whole number from 1 to 2147483647, got 'x'" },
        { "autoplay --song 7 --loops 0", "--loops: expected a whole number from 1 to 1000, got '0'" },
        { "autoplay --song 7 --seed 1.5", "--seed: expected a whole number from -2147483648 to 2147483647, got '1.5'" },
        { "autoplay --song 7 --screenshot /tmp/a.png", "--screenshot: only with --window" },
        { "autoplay --song 7 --fast", "unknown switch '--fast'" },
        { "autoplay 7", "unexpected argument '7'" },
        // theme
        { "theme", "--id is required" },
        { "theme --id SUMMER --stars 7", "--stars: expected a whole number from 0 to 6, got '7'" },
        { "theme --id SUMMER --checkpoint -1", "--checkpoint: expected a whole number from 0 to 1000000, got '-1'" },
        { "theme --id SUMMER --stars 2", "only with --window" },
        { "theme --id VALLEY --older --stars 2", "only with --window" },
        { "theme --id VALLEY --older --checkpoint 3", "--checkpoint: not with --older" },
        // drift
        { "drift --loops 0", "--loops: expected a whole number from 1 to 100, got '0'" },
        { "drift --song", "--song needs a value" },
        // level
        { "level --midi", "--midi needs a value" },
        { "level --difficulty Hard", "--difficulty: expected one of SuperEasy, Easy, Normal, Advanced, SuperHard, got 'Hard'" },
        { "level --generator newest", "--generator: expected one of current, older, got 'newest'" },
        { "level --seed x", "--seed: expected a whole number" },
        // analytics
        { "analytics --last -1", "--last: expected a whole number from 1 to 1000000, got '-1'" },
    };

    /// <summary>
    /// Covers commands that are refused before anything is run, which is why calling Main in this
    /// process is enough. The message goes to the error stream and standard output stays empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_exits_2_with_one_line_naming_the_switch(string args, string message)
    {
        var (code, output, error) = InProcess(args.Split(' '));
        // Assert.True is used with a message so that a wrong exit code shows the error text as
        // well.
        Assert.True(code == ExitCodes.Usage, $"exit {code}: {error}");
        Assert.Equal("", output);
        Assert.Contains(message, error);
        Assert.DoesNotContain("   at ", error); // no stack trace
    }

    /// <summary>
    /// These command lines are well formed but name something that does not exist, which has its
    /// own exit code. The first two rows add --headless and --frames 5 so that a run that started
    /// after all would need no window and would still end.
    /// </summary>
    public static TheoryData<string, string> Missing => new()
    {
        { "--play 999 --headless --frames 5", "--play: song 999 is not in the catalogue" },
        { "--scene NoSuchScene --headless --frames 5", "--scene: no scene 'NoSuchScene'; the scenes are: " },
        { "--script /no/such/road.txt", "--script: no file '/no/such/road.txt'" },
        { "autoplay --song 999", "--song: song 999 is not in the catalogue" },
        { "theme --id NOSUCH", "--id: no theme 'NOSUCH'" },
        { "theme --id NOSUCH --older", "--id: no older theme 'NOSUCH'" },
        { "level --midi /no/such.mid --difficulty Easy", "--midi: no file '/no/such.mid'" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void What_is_not_there_exits_4_naming_it_and_where_ids_come_from(string args, string message)
    {
        var (code, _, error) = AppRunner.Run(false, args.Split(' '));
        Assert.True(code == ExitCodes.NotFound, $"exit {code}: {error}");
        Assert.Contains(message, error);
        // The extra checks are picked by the row's text: a row containing 999 must also name the
        // song table, and a row starting with theme must mention an existing id, SUMMER. A new row
        // with either text comes under the same check.
        if (args.Contains("999", StringComparison.Ordinal)) Assert.Contains("content/tables/song_data.tsv", error);
        if (args.StartsWith("theme", StringComparison.Ordinal)) Assert.Contains("SUMMER", error);
        Assert.DoesNotContain("   at ", error);
    }

    /// <summary>
    /// With a null display no display variable is left at all; with ":987" the variable is set but
    /// names a display that is expected not to open. The drift and --frames rows show that these
    /// open a window without being given --window.
    /// </summary>
    [Theory]
    [InlineData("autoplay --song 7 --window", null)]
    [InlineData("theme --id SUMMER --window", null)]
    [InlineData("drift", null)]
    [InlineData("--frames 5", null)]
    [InlineData("--frames 5", ":987")]
    [InlineData("autoplay --song 7 --window", ":987")]
    public void A_window_without_a_display_exits_3_and_says_so(string args, string? display)
    {
        var env = display != null ? new Dictionary<string, string> { ["DISPLAY"] = display } : null;
        // The list names the variables to remove and the dictionary those to set. WAYLAND_DISPLAY
        // is removed in both cases, since a Wayland session on the machine could otherwise give
        // the window a display and the run would succeed.
        var (code, _, error) = AppRunner.Run(false, display == null ? ["DISPLAY", "WAYLAND_DISPLAY"] : ["WAYLAND_DISPLAY"], env, args.Split(' '));
        Assert.True(code == ExitCodes.NoDisplay, $"exit {code}: {error}");
        // The two causes have different messages: no display named at all, or a named one that
        // does not open, which is then quoted. Both must point to --headless as the way out.
        Assert.Contains(display == null ? "needs a display" : $"the display '{display}' (DISPLAY) cannot be opened", error);
        Assert.Contains("--headless", error);
    }

    /// <summary>
    /// Each row pairs a help command with the texts its output must contain. Not all are switches:
    /// "exit codes", "content/themes" and "song_data.tsv", for example, check that help explains
    /// codes and where ids come from. A newly added switch is only checked once it is added here.
    /// </summary>
    public static TheoryData<string, string[]> Helps => new()
    {
        { "--help", ["--headless", "--frames", "--screenshot", "--after", "--scene", "--play", "--script", "--ab", "--older-hub", "--older-play", "exit codes"] },
        { "autoplay --help", ["--song", "--loops", "--seed", "--window", "--manual", "--screenshot", "--after", "song_data.tsv"] },
        { "theme --help", ["--id", "--song", "--seed", "--window", "--stars", "--checkpoint", "--screenshot", "--after", "content/themes", "--older", "ThemesActionPhase"] },
        { "drift --help", ["--song", "--loops", "--hitch"] },
        { "level --help", ["--midi", "--difficulty", "--seed", "--clips", "--speeds", "--generator"] },
        { "analytics --help", ["--service", "--last", "--follow"] },
    };

    [Theory]
    [MemberData(nameof(Helps))]
    public void Help_lists_every_switch(string args, string[] switches)
    {
        // Help is a successful run, so its text is expected on standard output with exit code 0,
        // unlike the usage errors above.
        var (code, output, _) = InProcess(args.Split(' '));
        Assert.Equal(0, code);
        Assert.All(switches, s => Assert.Contains(s, output));
    }

    [Fact]
    public void A_headless_screenshot_is_written()
    {
        // The picture goes into a newly created folder because --screenshot refuses a path whose
        // folder does not exist.
        var file = Path.Combine(Directory.CreateTempSubdirectory("shot-").FullName, "menu.png");
        var (code, _, error) = AppRunner.Run(false, "--headless", "--screenshot", file, "--after", "2");
        Assert.True(code == 0, error);
        var img = AppRunner.LoadPng(file);
        // Without a window the picture still has the full 540 by 960 size that the windowed tests
        // expect.
        Assert.Equal((540, 960), (img.Width, img.Height));
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Fact]
    public void The_level_command_draws_the_same_lanes_for_a_seed()
    {
        var midi = SourceTree.Path("content", "songs", "canon_in_d.mid");
        // Keeps only standard output and drops the exit code. A command that failed and printed
        // nothing would still be noticed, because two empty strings would break the NotEqual check
        // below.
        string Notes(string seed) => InProcess("level", "--midi", midi, "--difficulty", "Normal", "--seed", seed).Out;
        // Generates the level twice for seed 5, so state left over from the first call would show
        // as a difference. The comparison with seed 6 is needed as well: if the seed were ignored,
        // the first check alone would still pass.
        Assert.Equal(Notes("5"), Notes("5"));
        Assert.NotEqual(Notes("5"), Notes("6"));
    }
}
