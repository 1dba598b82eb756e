using System.Globalization;
using Tessera;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            switch (args[0])
            {
                case "level": return Commands.LevelCommand.Run(args[1..]);
                case "autoplay": return Commands.AutoplayCommand.Run(args[1..]);
                case "theme": return Commands.ThemeCommand.Run(args[1..]);
                default:
                    Console.Error.WriteLine($"unknown command '{args[0]}'");
                    return 2;
            }
        }
        RunOptions options;
        try { options = RunOptions.Parse(args); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        return Run(options);
    }

    static int Run(RunOptions o)
    {
        if (o.Headless)
        {
            using var host = new HeadlessHost();
            GameComposition.Wire();
            Boot.Start(o.Scene);
            host.Step(o.Frames);
            AppLifetime.Quit();
            return 0;
        }
        using var window = new WindowHost("Tessera Tiles");
        using var input = RaylibInput.Attach(window);
        GameComposition.Wire();
        Boot.Start(o.Scene);
        if (o.Screenshot != null) { window.RunAndCapture(o.After, o.Screenshot); return 0; }
        if (o.Frames > 0) { for (int i = 0; i < o.Frames && !window.ShouldClose; i++) window.Frame(); return 0; }
        // The game may ask to quit (the quit box); closing the window asks the same, so the profile is flushed.
        while (!window.ShouldClose && !AppLifetime.IsQuitting) window.Frame();
        AppLifetime.Quit();
        return 0;
    }
}

/// <summary>Registers the scenes and loads the first one: the game's splash, which runs the start-up.</summary>
public static class Boot
{
    public const string FirstScene = SplashSceneUGUI.SplashScene;
    /// <summary>A catalogue song to play at once (--play ID), instead of the first scene.</summary>
    public static int? PlaySong;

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
        if (PlaySong is { } song && PlaySessionBoot.StartPlay(song)) return;
        Scenes.Load(scene ?? FirstScene);
    }
}

public sealed record RunOptions(bool Headless, int Frames, string? Screenshot, float After, string? Scene)
{
    public static RunOptions Parse(string[] args)
    {
        bool headless = false; int frames = 0; string? shot = null; float after = 1f; string? scene = null;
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
                case "--play": Boot.PlaySong = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (headless && frames <= 0) frames = 1;
        return new RunOptions(headless, frames, shot, after, scene);
    }
}
