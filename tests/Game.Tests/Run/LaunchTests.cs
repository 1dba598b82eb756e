/*
 * Launches the game from the command line, partly driven by road scripts, the step language that
 * --script reads. The launch tests go through AppRunner.Run and judge the exit code, the error
 * text and the saved pictures, while the parser tests call RoadScript.Parse and RoadScript.Load
 * directly with no game running. Steps are run in file order, and messages name a line number that
 * starts at 1 and counts blank and comment lines.
 */
using App;

namespace Game.Tests.Run;

public class LaunchTests
{
    /// <summary>
    /// The 600 frames have to be enough to pass the splash, and the proof is the log text "menu
    /// entered" on the error stream. A longer splash or a reworded log line makes this test fail.
    /// </summary>
    [Fact]
    public void Headless_frames_reach_the_menu()
    {
        var (code, _, err) = AppRunner.Run(false, "--headless", "--frames", "600");
        Assert.True(code == 0, err);
        Assert.Contains("menu entered", err);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_offers_headless()
    {
        var (code, _, err) = AppRunner.Run(false, ["DISPLAY", "WAYLAND_DISPLAY"], "--frames", "5");
        // On Unix 139 is 128 + 11, the status of a process killed by a segmentation fault. It is
        // not zero either, so it is excluded by name to tell a crash in native window code from an
        // orderly refusal.
        Assert.True(code != 0 && code != 139, $"exit {code}: {err}");
        Assert.Contains("needs a display", err);
        Assert.Contains("--headless", err);
    }

    /// <summary>
    /// Runs the same script with a window and headless, so both ways of running must understand the
    /// steps and save pictures of the same size.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_reaches_the_menu_presses_and_saves_screenshots(bool window)
    {
        var dir = Directory.CreateTempSubdirectory("road-").FullName;
        try
        {
            var script = Path.Combine(dir, "road.txt");
            // The path with "menu 1.png" is quoted because it contains a space, and the text after
            // # on the key line is a comment. The 60 after "until menu" is the longest wait in
            // seconds, not a delay. The raw string drops the common indentation, so each step
            // starts at the beginning of its line.
            File.WriteAllText(script, $"""
                # from the splash to the menu
                screenshot {dir}/start.png
                until menu 60
                screenshot "{dir}/menu 1.png"
                key Escape          # the quit box
                at 0.2 wait 0.3
                screenshot {dir}/after.png
                """);
            var (code, _, err) = AppRunner.Run(window, window ? ["--script", script] : ["--headless", "--script", script]);
            Assert.True(code == 0, err);
            var shots = new[] { "start.png", "menu 1.png", "after.png" }.Select(f => AppRunner.LoadPng(Path.Combine(dir, f))).ToList();
            Assert.All(shots, img => Assert.Equal((540, 960), (img.Width, img.Height)));
            Assert.NotEqual(shots[0].Data, shots[1].Data); // the splash gave way to the menu
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_script_that_cannot_reach_its_screen_fails_naming_the_line()
    {
        var script = Path.GetTempFileName();
        try
        {
            File.WriteAllText(script, "until menu 60\nuntil screen NoSuchScreen 0.5\n");
            var (code, _, err) = AppRunner.Run(false, "--headless", "--script", script);
            Assert.Equal(1, code);
            Assert.Contains("line 2: until screen NoSuchScreen", err);
        }
        finally { File.Delete(script); }
    }

    [Theory]
    [InlineData("click 10", "line 1: 'click' does not take '10'")]
    [InlineData("wait\n", "line 1: 'wait' does not take ''")]
    [InlineData("\n# fine\nhop 1 2", "line 3: unknown step 'hop'")]
    [InlineData("key Hyper", "line 1: 'Hyper' is not a key")]
    [InlineData("at soon click 1 2", "line 1: 'soon' is not a number of seconds")]
    [InlineData("until text \"never closed", "line 1: a quote is not closed")]
    [InlineData("until screen Menu -1", "line 1: '-1' is not a number of seconds")]
    [InlineData("until weather fine", "line 1: 'until' does not take 'weather fine'")]
    [InlineData("type two words", "line 1: 'type' does not take 'two words'")]
    public void A_script_line_that_is_no_step_is_refused_naming_it(string text, string why)
    {
        // The refusal comes from parsing, so a script with a bad line fails before any of its
        // steps runs.
        var e = Assert.Throws<FormatException>(() => RoadScript.Parse(text));
        Assert.Contains(why, e.Message);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    [InlineData("file past the cap")]
    public async Task A_script_that_is_no_regular_file_within_its_cap_is_refused_unread(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("road-").FullName;
        try
        {
            var path = Path.Combine(dir, "road.txt");
            // SetLength makes the file one byte longer than the cap without writing any content,
            // so a limit that is off by one would be noticed. The other kinds are made by the
            // helper shared with the store tests.
            if (kind == "file past the cap") using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(RoadScript.MaxFileBytes + 1);
            else Game.Tests.Store.StoreRestartTests.Hostile(path, kind);
            // a read that blocked (a pipe) or never ended (the device) would never come back
            var load = Task.Run(() => RoadScript.Load(path)).WaitAsync(TimeSpan.FromSeconds(10));
            // Subclasses of IOException are accepted, but the TimeoutException that WaitAsync
            // throws after ten seconds is not one, so a load that hangs fails here. The same goes
            // for the UnauthorizedAccessException that .NET raises when a folder is opened as a
            // file.
            await Assert.ThrowsAnyAsync<IOException>(() => load);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_script_reads_times_quotes_and_comments()
    {
        var steps = RoadScript.Parse("""
            until menu
            at 2.5 click 270 480   # Play
            until text "NEW BEST!" 10
            key d
            type "room 12"
            """).Steps;
        // Each step is written as its line number, its command and its arguments joined by bars.
        // This shows that "NEW BEST!" stays one argument and loses its quotes, and that the
        // trailing comment is gone.
        Assert.Equal(
            new[] { "1 until|menu", "2 click|270|480", "3 until|text|NEW BEST!|10", "4 key|d", "5 type|room 12" },
            steps.Select(s => $"{s.Line} {string.Join('|', s.Args.Prepend(s.Command))}"));
        // The "at" prefix ends up in At and not among the arguments; a step without it has null,
        // which stays distinct from a time of 0.
        Assert.Equal(new double?[] { null, 2.5, null, null, null }, steps.Select(s => s.At));
    }
}
