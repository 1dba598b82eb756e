using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using Game.Framework;
using Game.Navigation;
using Game.Startup;
using Tessera;

namespace App;

/// <summary>A road through the shipped game for maintainers (--script FILE): presses, keys, waits and
/// screenshots, one step a line.</summary>
/// <remarks>
/// A line is <c>[at SECONDS] COMMAND ARGS</c>; <c>at</c> holds the step until that many seconds have passed since
/// the start, else a step follows the one before. Blank lines and lines from '#' on are skipped; a text with
/// spaces is written in double quotes. Positions are pixels of the 540×960 game view, from its top-left corner
/// (as in a screenshot of the window at its first size).
/// <code>
/// wait SECONDS                     let time pass
/// until screen NAME [LIMIT]        wait for the screen (or scene) on top; LIMIT wall-clock seconds, default 30
/// until text "TEXT" [LIMIT]        wait until a text on screen shows TEXT
/// until menu [LIMIT]               wait until start-up has opened the menu
/// click X Y | press X Y | release  the mouse
/// key NAME | keydown NAME | keyup NAME   a key (D, F, J, K, Escape, Space, ...); key presses and lets go
/// type "TEXT"                      types the text into the field being edited
/// screenshot FILE                  save the frame as PNG
/// quit                             end the run
/// </code>
/// </remarks>
public sealed class RoadScript
{
    public sealed record Step(int Line, double? At, string Command, IReadOnlyList<string> Args)
    {
        public override string ToString() => $"line {Line}: {Command} {string.Join(' ', Args)}".TrimEnd();
    }

    public const float ViewWidth = 540, ViewHeight = 960;
    const double DefaultLimit = 30;

    public IReadOnlyList<Step> Steps { get; }

    RoadScript(List<Step> steps) => Steps = steps;

    /// <summary>Largest script read: a road is a few hundred lines.</summary>
    public const long MaxFileBytes = Tessera.BoundedFile.SmallFileMaxBytes;

    /// <summary>The script of a regular file of at most <see cref="MaxFileBytes"/>; anything else (a pipe, a
    /// device, a folder, a larger file) throws an <see cref="IOException"/> without being read.</summary>
    public static RoadScript Load(string path) =>
        Parse(new System.Text.UTF8Encoding(false).GetString(Tessera.BoundedFile.ReadAllBytes(path, MaxFileBytes)).TrimStart('\uFEFF'));

    /// <exception cref="FormatException">A line is not a step; the message names the line.</exception>
    public static RoadScript Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var words = Words(lines[n], n + 1);
            if (words.Count == 0) continue;
            double? at = null;
            if (words[0] == "at")
            {
                if (words.Count < 3) throw Bad(n + 1, "'at' needs seconds and a step");
                at = Seconds(words[1], n + 1);
                words.RemoveRange(0, 2);
            }
            var step = new Step(n + 1, at, words[0], words.GetRange(1, words.Count - 1));
            Check(step);
            steps.Add(step);
        }
        return new RoadScript(steps);
    }

    static void Check(Step s)
    {
        int count = s.Args.Count;
        bool ok = s.Command switch
        {
            "wait" => count == 1 && Seconds(s.Args[0], s.Line) >= 0,
            "until" => count >= 1 && UntilArgs(s.Args[0]) is int needed && needed > 0
                && (count == needed || count == needed + 1 && Seconds(s.Args[^1], s.Line) > 0),
            "click" or "press" => count == 2 && float.IsFinite(Pixel(s.Args[0], s.Line) + Pixel(s.Args[1], s.Line)),
            "release" or "quit" => count == 0,
            "key" or "keydown" or "keyup" => count == 1 && KeyOf(s.Args[0], s.Line) != Key.None,
            "type" => count == 1,
            "screenshot" => count == 1 && Writable(s.Args[0], s.Line),
            _ => throw Bad(s.Line, $"unknown step '{s.Command}'"),
        };
        if (!ok) throw Bad(s.Line, $"'{s.Command}' does not take '{string.Join(' ', s.Args)}'");
    }

    // A picture's file: its folder must be there, so the road does not stop at its first picture.
    static bool Writable(string file, int line)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (file.EndsWith('/') || Directory.Exists(file)) throw Bad(line, $"'{file}' is a folder; a screenshot needs a file name");
        return folder == null || Directory.Exists(folder) ? true : throw Bad(line, $"the folder '{folder}' of '{file}' does not exist");
    }

    // Words an 'until' takes before its optional limit (0: no such condition).
    static int UntilArgs(string kind) => kind switch { "menu" => 1, "screen" or "text" => 2, _ => 0 };

    /// <summary>Plays the road: <paramref name="frame"/> steps and draws one frame, saving it to the file it is given.</summary>
    /// <returns>Null when the road was played to its end (or to quit); else why it stopped.</returns>
    public string? Run(Action<string?> frame, Func<bool> closed)
    {
        var start = Time.RealTimeExact;
        bool menu = false;
        void OnMenu(ProjectConstants.Scenes _) => menu = true;
        GameInitializerUGUI.MenuEntered += OnMenu;
        try
        {
            foreach (var s in Steps)
            {
                if (s.At is { } at && !Pass(() => Time.RealTimeExact - start >= at, double.MaxValue)) return "the window was closed";
                switch (s.Command)
                {
                    case "wait":
                        var until = Time.RealTimeExact + Seconds(s.Args[0], s.Line);
                        if (!Pass(() => Time.RealTimeExact >= until, double.MaxValue)) return "the window was closed";
                        break;
                    case "until":
                        var limit = s.Args.Count > UntilArgs(s.Args[0]) ? Seconds(s.Args[^1], s.Line) : DefaultLimit;
                        Func<bool> holds = s.Args[0] switch
                        {
                            "menu" => () => menu,
                            "screen" => () => TopScreen() == s.Args[1],
                            _ => () => ShowsText(s.Args[1]),
                        };
                        if (!Pass(holds, limit))
                            return $"{s}: not reached within {limit:0.#} s (on top: {TopScreen() ?? "nothing"})";
                        break;
                    case "click":
                        Input.QueuePointerDown(Input.MouseFinger, Point(s), PointerSource.Mouse);
                        frame(null);
                        Input.QueuePointerUp(Input.MouseFinger, Point(s));
                        frame(null);
                        break;
                    case "press": Input.QueuePointerDown(Input.MouseFinger, Point(s), PointerSource.Mouse); frame(null); break;
                    case "release": Input.QueuePointerUp(Input.MouseFinger, Input.MousePosition); frame(null); break;
                    case "key":
                        Input.QueueKeyDown(KeyOf(s.Args[0], s.Line));
                        frame(null);
                        Input.QueueKeyUp(KeyOf(s.Args[0], s.Line));
                        frame(null);
                        break;
                    case "keydown": Input.QueueKeyDown(KeyOf(s.Args[0], s.Line)); frame(null); break;
                    case "keyup": Input.QueueKeyUp(KeyOf(s.Args[0], s.Line)); frame(null); break;
                    case "type":
                        foreach (var c in s.Args[0]) Input.QueueText(c);
                        frame(null);
                        break;
                    case "screenshot": frame(Path.GetFullPath(s.Args[0])); Console.Error.WriteLine($"script: saved {s.Args[0]}"); break;
                    case "quit": return null;
                }
            }
            return null;
        }
        finally { GameInitializerUGUI.MenuEntered -= OnMenu; }

        // Steps frames until the condition holds; false when the window closed or the wall-clock limit passed.
        bool Pass(Func<bool> condition, double wallSeconds)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Min(wallSeconds, 1e6));
            while (!condition())
            {
                if (closed() || DateTime.UtcNow >= until) return false;
                frame(null);
            }
            return true;
        }
    }

    /// <summary>The name of the screen on top: the navigator's top entry, else the active scene.</summary>
    public static string? TopScreen() => SSSceneManager.Top?.Name ?? Scenes.Active?.Name;

    static readonly List<Tessera.Text> Texts = new();

    static bool ShowsText(string wanted)
    {
        foreach (var scene in Scenes.All)
            foreach (var root in scene.RootObjects)
            {
                Texts.Clear();
                root.GetComponentsInChildren(Texts);
                foreach (var t in Texts)
                    if (t.IsActiveAndEnabled && t.Value.Contains(wanted, StringComparison.Ordinal)) return true;
            }
        return false;
    }

    static Vector2 Point(Step s) => new(
        Pixel(s.Args[0], s.Line) / ViewWidth * Screen.Width,
        Screen.Height - Pixel(s.Args[1], s.Line) / ViewHeight * Screen.Height);

    static float Pixel(string word, int line) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw Bad(line, $"'{word}' is not a position");

    static double Seconds(string word, int line) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v)
            ? v : throw Bad(line, $"'{word}' is not a number of seconds");

    static Key KeyOf(string word, int line)
    {
        if (word.Length == 1 && char.IsAsciiDigit(word[0])) word = "Digit" + word;
        return Enum.TryParse<Key>(word, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k)
            ? k : throw Bad(line, $"'{word}' is not a key");
    }

    static List<string> Words(string line, int number)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, any = false;
        foreach (var c in line.TrimEnd('\r'))
        {
            if (quoted)
            {
                if (c == '"') quoted = false; else word.Append(c);
                continue;
            }
            if (c == '#') break;
            if (c == '"') { quoted = any = true; continue; }
            if (char.IsWhiteSpace(c))
            {
                if (any) { words.Add(word.ToString()); word.Clear(); any = false; }
                continue;
            }
            word.Append(c);
            any = true;
        }
        if (quoted) throw Bad(number, "a quote is not closed");
        if (any) words.Add(word.ToString());
        return words;
    }

    static FormatException Bad(int line, string why) => new($"script line {line}: {why}");
}
