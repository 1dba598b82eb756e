using System.Globalization;
using Tessera;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // every run of the engine is filled with the game's services
        Engine.Composition = GameComposition.Composition();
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
                    Console.Error.WriteLine($"unknown command '{args[0]}'");
                    return 2;
            }
        }
        if (args.Contains("--help"))
        {
            Console.Out.WriteLine(RunOptions.Usage);
            return 0;
        }
        RunOptions options;
        RoadScript? script = null;
        try
        {
            options = RunOptions.Parse(args);
            if (options.Script != null) script = RoadScript.Load(options.Script);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        try { return Run(options, script); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"Tessera Tiles: {e.Message}.");
            Console.Error.WriteLine("Start it under a display (for example: xvfb-run -a ./run.sh), or without a window: ./run.sh --headless --frames 600");
            return 3;
        }
        catch (TimeoutException e) when (options.Headless)
        {
            // the stepped clock waited too long for work off the main thread
            Console.Error.WriteLine("headless run stopped: " + e.Message);
            return 1;
        }
    }

    static int Run(RunOptions o, RoadScript? script)
    {
        Engine.Composition = GameComposition.Composition(o.Launch);
        if (o.Headless)
        {
            using var host = new HeadlessHost();
            Input.Install();
            GameComposition.Wire();
            Boot.Start(o.Scene);
            if (script != null)
            {
                var canvas = SoftwareGraphics.ForScreen();
                // only the frames that are kept are drawn
                var failed = script.Run(file =>
                {
                    host.Graphics = file != null ? canvas : null;
                    host.Step();
                    if (file != null) canvas.SavePng(file);
                }, () => false);
                AppLifetime.Quit();
                return Finished(failed);
            }
            host.Step(o.Frames);
            AppLifetime.Quit();
            return 0;
        }
        using var window = new WindowHost("Tessera Tiles");
        using var input = RaylibInput.Attach(window);
        GameComposition.Wire();
        Boot.Start(o.Scene);
        if (script != null)
        {
            var failed = script.Run(file => window.Frame(file), () => window.ShouldClose);
            AppLifetime.Quit();
            return Finished(failed);
        }
        if (o.Screenshot != null) { window.RunAndCapture(o.After, o.Screenshot); return 0; }
        if (o.Frames > 0) { for (int i = 0; i < o.Frames && !window.ShouldClose; i++) window.Frame(); return 0; }
        // The game may ask to quit (the quit box); closing the window asks the same, so the profile is flushed.
        while (!window.ShouldClose && !AppLifetime.IsQuitting) window.Frame();
        AppLifetime.Quit();
        return 0;
    }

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
    public const string FirstScene = SplashSceneUGUI.SplashScene;

    public static void Start(string? scene = null)
    {
        // Escape is the back key of whatever screen is on top.
        Input.BackPressed -= Brivelo.Keymoors.SceneManager.HandleBackKey;
        Input.BackPressed += Brivelo.Keymoors.SceneManager.HandleBackKey;
        StartupScenes.Register();
        Brivelo.Keymoors.ResultScreen.Register();
        PlaySessionScenes.Register();
        Scenes.Register(NativeAudioSamples.SceneName, NativeAudioSamples.Build);
        Scenes.Register(TestGamePlayControl.SceneName, TestGamePlayControl.Build);
        Scenes.Register(WidgetGallery.SceneName, WidgetGallery.Build);
        // a catalogue song to play at once (--play ID), instead of the first scene
        if (Engine.Services.Find<LaunchOptions>()?.PlaySong is { } song && PlaySessionBoot.StartPlay(song)) return;
        Scenes.Load(scene ?? FirstScene);
    }
}

public sealed record RunOptions(bool Headless, int Frames, string? Screenshot, float After, string? Scene, string? Script = null, LaunchOptions? Launch = null)
{
    public const string Usage = "usage: [--headless --frames N] [--screenshot FILE --after SECONDS] [--scene NAME] [--play SONG_ID] [--ab NAME=OPTION] [--older-hub] [--developer-tools]"
        + " | level --help | autoplay --help | theme --help | drift --help | analytics --help";

    public static RunOptions Parse(string[] args)
    {
        bool headless = false; int frames = 0; string? shot = null; float after = 1f; string? scene = null, script = null;
        bool? olderHub = null, developerTools = null; int? play = null; var ab = new List<(ABName, int)>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = Next(); break;
                case "--after": after = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--scene": scene = Next(); break;
                case "--play": play = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--script": script = Next(); break;
                case "--ab": ab.Add(LaunchOptions.ParseAb(Next())); break;
                case "--older-hub": olderHub = true; break;
                case "--developer-tools": developerTools = true; break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (headless && frames <= 0) frames = 1;
        return new RunOptions(headless, frames, shot, after, scene, script, new LaunchOptions { OlderHub = olderHub, DeveloperTools = developerTools, AbOptions = ab, PlaySong = play });
    }
}
