/*
 * Turns the command line into one run of the game and its exit code. Main either hands a leading
 * command word to its tool, or parses the switches into RunOptions and plays inside
 * ExitCodes.Guard. The run takes a headless or a window host, and both branches keep one order:
 * host, input, wiring, Boot.Start, then Time.ProcessLead just before the first frame. Boot
 * registers the scenes before it loads one or starts a chosen song. After that the frames are
 * driven by a script, a screenshot time, a frame count or, in a window, the player.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Game;
using Game.Config;
using Game.Gameplay;
using Game.Session;
using Game.Sound;
using Game.Startup;
using Game.Widgets;
using Tessera;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        // New threads take the first culture and this thread the second, so a number prints as 1.5
        // on a machine whose own culture would write 1,5.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // every run of the engine is filled with the game's services
        Engine.Composition = GameComposition.Composition();
        // Only the first argument can name a command: "level --help" passes just "--help" to
        // LevelCommand, while "--headless level" skips this block and goes to RunOptions.Parse. An
        // empty first argument counts as an unknown command.
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            switch (args[0])
            {
                case "level": return Commands.LevelCommand.Run(args[1..]);
                case "autoplay": return Commands.AutoplayCommand.Run(args[1..]);
                case "theme": return Commands.ThemeCommand.Run(args[1..]);
                case "drift": return Commands.DriftCommand.Run(args[1..]);
                case "analytics": return Commands.AnalyticsCommand.Run(args[1..]);
                default:
                    Console.Error.WriteLine($"unknown command '{args[0]}': expected level, autoplay, theme, drift or analytics (see --help)");
                    return ExitCodes.Usage;
            }
        }
        // Tested before parsing and anywhere in the list, so "--frames x --help" prints the usage
        // and succeeds instead of complaining about x.
        if (args.Contains("--help"))
        {
            Console.Out.WriteLine(RunOptions.Usage);
            return ExitCodes.Ok;
        }
        return ExitCodes.Guard(() =>
        {
            var options = RunOptions.Parse(args);
            RoadScript? script = null;
            // The script is read and checked before a host exists, so a bad step or an unreadable
            // file ends as a usage error without a window opening.
            try { if (options.Script != null) script = RoadScript.Load(options.Script); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"--script: {e.Message}");
            }
            // The filter takes a timeout only from a headless run; in a window the same exception
            // goes on to Guard.
            try { return Run(options, script); }
            catch (TimeoutException e) when (options.Headless)
            {
                // the stepped clock waited too long for work off the main thread
                Console.Error.WriteLine("headless run stopped: " + e.Message);
                return ExitCodes.Failed;
            }
        });
    }

    static int Run(RunOptions o, RoadScript? script)
    {
        // Replaces the composition set in Main with one that carries this run's launch options. It
        // has to happen before the host is created and Boot.Start looks up LaunchOptions.
        Engine.Composition = GameComposition.Composition(o.Launch);
        var stats = o.FrameStats ? new FrameStats() : null;
        // The finally prints the figures even when the run throws, and by then the inner Run has
        // disposed its host.
        try { return Run(o, script, stats); }
        finally { stats?.Print(Console.Out, o.Headless ? "headless" : "window"); }
    }

    static int Run(RunOptions o, RoadScript? script, FrameStats? stats)
    {
        if (o.Headless)
        {
            using var host = new HeadlessHost();
            Input.Install();
            GameComposition.Wire();
            Boot.Start(o.Scene);
            // the clock starts with the first frame: what the process did before it counts too
            Time.ProcessLead = ProcessAge();
            // Without a window a screenshot takes precedence over a script and a frame count; the
            // window branch below tests the script first.
            if (o.Screenshot != null)
            {
                // the frames until then stepped at 60 a second, the last one drawn
                var canvas = SoftwareGraphics.ForScreen();
                // With --after 1 this gives 60: 59 steps without graphics, then one drawn and
                // saved. --after 0 rounds to 0 and is raised to 1, so there is still a frame to
                // save.
                int frames = Math.Max(1, (int)Math.Round(o.After * 60f));
                host.Step(frames - 1);
                host.Graphics = canvas;
                host.Step();
                canvas.SavePng(o.Screenshot);
                AppLifetime.Quit();
                return ExitCodes.Ok;
            }
            if (script != null)
            {
                // One canvas serves the whole script. The callback attaches it before a step that
                // has a file and detaches it otherwise, and the picture is saved only after that
                // step has drawn. There is no window to close, so the closed test is constantly
                // false.
                var canvas = SoftwareGraphics.ForScreen();
                // only the frames that are kept are drawn
                var failed = script.Run(file =>
                {
                    host.Graphics = file != null ? canvas : null;
                    Step(host, stats);
                    if (file != null) canvas.SavePng(file);
                }, () => false);
                AppLifetime.Quit();
                return Finished(failed);
            }
            // Parse has raised a missing --frames to 1 for headless runs, so the loop steps at
            // least once.
            for (int i = 0; i < o.Frames; i++) Step(host, stats);
            AppLifetime.Quit();
            return 0;
        }
        using var window = new WindowHost("Tessera Tiles");
        // The window reports its own frame work through this event, whereas the headless paths
        // time frames in Step.
        if (stats != null) window.FrameWorked += stats.Add;
        // Declared after the window, so it is disposed before the window it is attached to.
        using var input = RaylibInput.Attach(window);
        GameComposition.Wire();
        Boot.Start(o.Scene);
        Time.ProcessLead = ProcessAge();
        if (script != null)
        {
            var failed = script.Run(file => window.Frame(file), () => window.ShouldClose);
            AppLifetime.Quit();
            return Finished(failed);
        }
        if (o.Screenshot != null) { window.RunAndCapture(o.After, o.Screenshot); return 0; }
        // Frames is 0 when --frames was not given, which falls through to the open-ended loop. A
        // given count still stops early if the window is closed.
        if (o.Frames > 0) { for (int i = 0; i < o.Frames && !window.ShouldClose; i++) window.Frame(); return 0; }
        // The game may ask to quit (the quit box); closing the window asks the same, so the profile is flushed.
        while (!window.ShouldClose && !AppLifetime.IsQuitting) window.Frame();
        AppLifetime.Quit();
        return 0;
    }

    /// <summary>Seconds since the process started, for the clock that starts now.</summary>
    static double ProcessAge()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        // Both times are local, so they can be subtracted; the floor of 0 covers a system clock
        // set back since the process started.
        return Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
    }

    /// <summary>
    /// Times host.Step alone: a script's PNG is saved after this returns and does not count.
    /// Without stats no clock is read.
    /// </summary>
    static void Step(HeadlessHost host, FrameStats? stats)
    {
        if (stats == null) { host.Step(); return; }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        host.Step();
        stats.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>
    /// Turns the result of RoadScript.Run into an exit code: null means played to the end or to
    /// quit, and any text is the reason it stopped.
    /// </summary>
    static int Finished(string? failed)
    {
        if (failed == null) return 0;
        Console.Error.WriteLine("script: " + failed);
        return 1;
    }
}

/// <summary>Registers the scenes and loads the first one: the game's splash, which runs the start-up.</summary>
public static class Boot
{
    /// <summary>
    /// Sorted by ordinal so that the list in the --scene error reads the same on each run.
    /// </summary>
    static IEnumerable<string> RegisteredScenes() => Scenes.RegisteredNames.Order(StringComparer.Ordinal);

    public const string FirstScene = SplashSceneUGUI.SplashScene;

    public static void Start(string? scene = null)
    {
        // Escape is the back key of whatever screen is on top.
        Input.BackPressed -= Brivelo.Keymoors.SceneManager.HandleBackKey;
        // Removing the handler just before adding it leaves one subscription when Start runs
        // again; otherwise one Escape would go back twice.
        Input.BackPressed += Brivelo.Keymoors.SceneManager.HandleBackKey;
        // Registration comes before the --play and --scene handling below, because IsRegistered
        // and the error's list see only names registered by then.
        StartupScenes.Register();
        Brivelo.Keymoors.ResultScreen.Register();
        PlaySessionScenes.Register();
        Scenes.Register(NativeAudioSamples.SceneName, NativeAudioSamples.Build);
        Scenes.Register(TestGamePlayControl.SceneName, TestGamePlayControl.Build);
        Scenes.Register(WidgetGallery.SceneName, WidgetGallery.Build);
        Scenes.Register(Game.Devtools.OlderThemesHarness.SceneName, Game.Devtools.OlderThemesHarness.Build);
        Scenes.Register(Game.Devtools.OlderBoardHarness.SceneName, Game.Devtools.OlderBoardHarness.Build);
        Game.Devtools.OlderPlayHarness.Register();
        Scenes.Register(Game.Devtools.OldestContinueHarness.SceneName, Game.Devtools.OldestContinueHarness.Build);
        Scenes.Register(Game.Gameplay.ContinuePopUpController.PopupName, Game.Gameplay.ContinuePopUpController.Build);
        // a catalogue song to play at once (--play ID), instead of the first scene
        if (Engine.Services.Find<LaunchOptions>()?.PlaySong is { } song)
        {
            // A song that starts ends the method here, so a --scene given along with --play is not
            // looked at.
            if (PlaySessionBoot.StartPlay(song)) return;
            throw new NotFoundException($"--play: song {song} is not in the catalogue. {CommandLine.SongIds}");
        }
        if (scene != null && !Scenes.IsRegistered(scene))
            throw new NotFoundException($"--scene: no scene '{scene}'; the scenes are: {string.Join(", ", RegisteredScenes())}");
        Scenes.Load(scene ?? FirstScene);
    }
}

/// <summary>
/// Null in Screenshot, Scene or Script means the switch was not given; After matters only together
/// with Screenshot.
/// </summary>
public sealed record RunOptions(bool Headless, int Frames, string? Screenshot, float After, string? Scene, string? Script = null, LaunchOptions? Launch = null, bool FrameStats = false)
{
    /// <summary>
    /// Usage repeats this bound as plain digits, and also the range and default of --after, so
    /// change the text along with the values.
    /// </summary>
    public const int MaxFrames = 100_000_000;

    public const string Usage = """
        usage: ./run.sh [switches]            the game in a window (Escape is the back key)
               ./run.sh COMMAND --help        level, autoplay, theme, drift, analytics
          --headless                 no window: steps the game without drawing (with --frames)
          --frames N                 steps N frames (1 to 100000000), then quits
          --screenshot FILE          saves a picture of the screen as PNG after --after seconds, then quits
          --after SECONDS            when the screenshot is taken (0 to 3600, default 1)
          --scene NAME               opens that scene instead of the splash (a registered one: the message lists them)
          --play SONG_ID             plays that song at once; song ids are the id column of content/tables/song_data.tsv
          --script FILE              runs a road script (steps of presses, keys, waits and screenshots; see the README)
          --ab NAME=OPTION           puts the player in A/B test NAME with OPTION for this run (repeatable)
          --older-hub                the hub carries the older hub generation
          --older-play GENERATION    the plays run on an older generation: syncop3 or oldest
          --developer-tools          the developer panel, consoles and commands may open (off by default)
          --frame-stats              prints the percentiles of each frame's work (step and drawing) at exit
        exit codes: 0 done, 1 failed, 2 bad command line, 3 no display, 4 song, scene or file not found
        """;

    /// <summary>
    /// Reads switches from left to right: a repeated one overwrites its earlier value, while each
    /// --ab adds a pair. An unknown switch or a bad value throws.
    /// </summary>
    public static RunOptions Parse(string[] args)
    {
        bool headless = false, frameStats = false; int frames = 0; string? shot = null; float after = 1f; string? scene = null, script = null;
        // The nullable values keep "not given" apart from a choice: olderHub and developerTools
        // become true or stay null, never false.
        bool? olderHub = null, developerTools = null; int? play = null; string? olderPlay = null; var ab = new List<(ABName, int)>();
        var line = new CommandLine(args);
        while (line.Next() is { } option)
        {
            switch (option)
            {
                case "--headless": headless = true; break;
                case "--frames": frames = line.Whole(1, MaxFrames); break;
                case "--screenshot": shot = line.FileToWrite(); break;
                case "--after": after = line.Number(0f, 3600f); break;
                case "--scene": scene = line.Value(); break;
                case "--play": play = line.Whole(1, int.MaxValue); break;
                case "--script": script = line.FileToRead(); break;
                case "--ab":
                    var pair = line.Value();
                    // Rethrown as a usage error, so the message names the switch that held the bad
                    // pair.
                    try { ab.Add(LaunchOptions.ParseAb(pair)); }
                    catch (ArgumentException e) { throw new UsageException($"--ab: {e.Message}"); }
                    break;
                case "--older-hub": olderHub = true; break;
                case "--older-play":
                    olderPlay = line.Value();
                    if (!LaunchOptions.IsOlderPlay(olderPlay))
                        throw new UsageException($"--older-play takes {LaunchOptions.OlderPlaySyncOp3} or {LaunchOptions.OlderPlayOldest}, not '{olderPlay}'");
                    break;
                case "--developer-tools": developerTools = true; break;
                case "--frame-stats": frameStats = true; break;
                default: throw line.Unknown();
            }
        }
        // Headless has no window to end the run, so a missing count becomes one frame; in a window
        // 0 stays and means no limit.
        if (headless && frames <= 0) frames = 1;
        return new RunOptions(headless, frames, shot, after, scene, script, new LaunchOptions { OlderHub = olderHub, OlderPlay = olderPlay, DeveloperTools = developerTools, AbOptions = ab, PlaySong = play }, frameStats);
    }
}
