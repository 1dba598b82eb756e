/*
 * Plays a song on the board under a chosen theme and either records what the theme shows or puts
 * it in a window. The options lead to one of three paths: a headless run that ends in a JSON
 * report, a window run, or the older themes, which go through their own harness. The headless and
 * window paths share Prepare, which must finish dressing the board before the start tile is
 * pressed. From then on the star levels travel as ActionPhaseBG messages on the static message
 * bus, and the headless run listens there to know when to inspect the theme. Auto play is a static
 * switch, set before the board is built.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game;
using Game.Devtools;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Game.Themes;
using Tessera;

namespace App.Commands;

/// <summary>
/// Plays a catalogue song on the board dressed in a shipped theme, the board playing by itself.
/// theme --id ID [--song N] [--seed S]: headless, until the theme has heard the star levels 1 to 6, printing what it
/// showed at each level as one JSON object.
/// theme --id ID --window [--song N] [--stars N] [--checkpoint PRICE] [--screenshot FILE --after SECONDS]: in the
/// window; with --stars the first N levels arrive one a second from the start, so a screenshot shows the theme
/// dressed; with --checkpoint the start tile waits in lane 1 beside the checkpoint tile (star 3, that price) in lane 3.
/// The stars and crowns of the play layer announce the levels, as in a play.
/// </summary>
public static class ThemeCommand
{
    static readonly string Usage = $"""
        usage: theme --id ID [--song N] [--seed S]
               theme --id ID --window [--song N] [--seed S] [--stars N] [--checkpoint PRICE] [--screenshot FILE --after SECONDS]
               theme --id ID --older [--song N] [--window [--stars N] [--screenshot FILE --after SECONDS]]
          --id ID              the shipped theme (required): the folder names under content/themes (DEFAULT, NORMAL, ...)
          --song N             the catalogue song played (default 7); {CommandLine.SongIds}
          --seed S             the lanes' and the board's seed (a whole number, default 1)
          --window             plays in a window
          --stars N            in the window: the first N star levels arrive one a second (0 to 6)
          --checkpoint PRICE   in the window: a checkpoint tile of that price (0 to 1000000) beside the start tile
          --screenshot FILE    in the window: saves a picture as PNG after --after seconds, then quits
          --after SECONDS      when the screenshot is taken (0 to 3600, default 12)
          --older              the older play's theme of that id (content/templates/ThemesActionPhase), made as the
                               older play scene makes it and sent the phases 0 to 6, taps, a hold and the speeds;
                               in the window --stars N posts the phases 0 to N one a second
        Headless it prints what the theme showed at each star level (with --older: at each phase, touch and speed)
        as one JSON object.
        """;
    public const int DefaultSong = 7;

    public sealed class LevelReport
    {
        /// <summary>
        /// These are public fields rather than properties, so the serializer writes them out only
        /// because IncludeFields is set where the report is printed.
        /// </summary>
        public int level;
        public double at;
        /// <summary>The theme's decor fields that are shown after the level settled, with their state.</summary>
        public SortedDictionary<string, string> shown = new(StringComparer.Ordinal);
    }

    public sealed class Report
    {
        /// <summary>
        /// Holds the id as the caller passed it, while variant holds the class name of the theme
        /// controller that was really loaded.
        /// </summary>
        public string theme = "";
        public string variant = "";
        public bool canSwitchTileSet;
        public int songId;
        public List<LevelReport> levels = new();
        /// <summary>
        /// Goes up by at most one per frame, and stays 0 for a theme whose class has no public
        /// SpectrumController field named "spectrum".
        /// </summary>
        public int framesSpectrumHit;
        /// <summary>The decor layers of the theme's <c>effects</c> that were fully lit at some frame of the play.</summary>
        public SortedSet<int> effectLayersLit = new();
        public bool lost;
        /// <summary>
        /// Null means that level 6 was recorded; other outcomes leave a message here, which turns
        /// the exit code into 1.
        /// </summary>
        public string? error;
    }

    public static int Run(string[] args) => ExitCodes.Guard(() => RunChecked(args));

    static int RunChecked(string[] args)
    {
        if (args.Contains("--help")) { Console.Out.WriteLine(Usage); return 0; }
        string? id = null, shot = null;
        // The checkpoint starts at -1 because 0 is a valid price: later tests use "checkpoint >=
        // 0" to mean that the option was given.
        int song = DefaultSong, seed = 1, stars = 0, checkpoint = -1;
        bool window = false, older = false;
        float after = 12f;
        var line = new CommandLine(args);
        while (line.Next() is { } option)
        {
            switch (option)
            {
                case "--id": id = line.Value(); break;
                case "--song": song = line.Whole(1, int.MaxValue); break;
                case "--seed": seed = line.Whole(int.MinValue, int.MaxValue); break;
                case "--stars": stars = line.Whole(0, 6); break;
                case "--window": window = true; break;
                case "--older": older = true; break;
                case "--checkpoint": checkpoint = line.Whole(0, 1_000_000); break;
                case "--screenshot": shot = line.FileToWrite(); break;
                case "--after": after = line.Number(0f, 3600f); break;
                default: throw line.Unknown();
            }
        }
        if (string.IsNullOrWhiteSpace(id)) throw CommandLine.Missing("--id");
        // Branches off before the check against the shipped themes, because the older ids come
        // from a different folder and RunOlder checks them itself. The id is trimmed and
        // upper-cased here, so RunOlder can compare it as it stands.
        if (older) return RunOlder(id.Trim().ToUpperInvariant(), song, window, stars, checkpoint, shot, after);
        var shipped = CommandLine.ShippedThemes(Storage.ContentPath);
        if (!shipped.Contains(id.Trim().ToUpperInvariant()))
            throw new NotFoundException($"--id: no theme '{id}' in {Path.Combine(Storage.ContentPath, "themes")}; the shipped themes are: {string.Join(", ", shipped)}");
        // The defaults (null, 0 and -1) count as not given, so "--stars 0" passes without a window
        // while "--checkpoint 0" is refused.
        if (!window && (shot != null || stars > 0 || checkpoint >= 0)) throw new UsageException("--screenshot, --stars and --checkpoint: only with --window");
        if (window) WindowHost.EnsureDisplay();
        var level = AutoplayCommand.LoadSong(song, seed, out var error, out bool missing);
        // Two kinds of failure arrive here: a song that is not there becomes a NotFoundException
        // with the list of ids, and other load errors are printed with exit code 1.
        if (level == null)
        {
            if (missing) throw new NotFoundException($"--song: {error}. {CommandLine.SongIds}");
            Console.Error.WriteLine(error);
            return 1;
        }
        if (window) return RunWindow(level, id!, seed, stars, checkpoint, shot, after);
        var report = PlayHeadless(level, id!, seed);
        // The report types carry their data in public fields, which System.Text.Json skips by
        // default; without IncludeFields the output would be an empty object.
        Console.Out.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true }));
        return report.error == null ? 0 : 1;
    }

    /// <summary>Builds the board with its play layer (stars and crowns, score, effects), loads the song, and dresses
    /// the board in the theme (waiting for its bundle).</summary>
    public static (PlayLayer Layer, ThemeOnBoard? Dressed, string? Error) Prepare(AutoplayCommand.SongLevel level, string themeId, int seed,
        Action step, float waitSeconds = 30f)
    {
        // The song is registered and its audio loaded before the board and the play layer are
        // built on top of them.
        GameComposition.RegisterForPlay(level.Song, seed);
        Counter.Clear();
        level.LoadAudio();
        var board = PlayBoardScene.Build(Rng.Create(seed));
        // The layer gets a generator of its own from the same seed instead of sharing the board's,
        // so draws made by one do not shift the sequence of the other.
        var layer = PlayLayerScene.Build(board, Rng.Create(seed));
        layer.Load(level.Notes, level.Song);
        ThemeOnBoard? dressed = null;
        string? error = null;
        bool done = false;
        // The callback may run later, from inside the wait loop below, so it only stores its
        // results in the captured locals; done ends the wait on success and on failure alike.
        ThemeStage.LoadAndDress(board, themeId, (d, e) => { dressed = d; error = e; done = true; });
        // The deadline is in wall-clock time, since the load runs on a worker while headless steps
        // advance game time at their own pace.
        var until = DateTime.UtcNow.AddSeconds(waitSeconds);
        while (!done && DateTime.UtcNow < until)
        {
            step();
            // The bundle is read on a worker: it hands over through the main-thread queue.
            MainThread.WaitForPosted(TimeSpan.FromMilliseconds(1));
        }
        // On a timeout dressed is still null, and that is what callers test; the error only
        // explains it.
        if (!done) error = "the theme did not load in time";
        if (dressed != null) layer.Title.SetCurrentTheme(dressed.Theme);
        return (layer, dressed, error);
    }

    /// <summary>Presses the theme's start tile where it is drawn (the board's own when the theme has none).</summary>
    public static void PressStart(PlayBoard board, ThemeOnBoard dressed)
    {
        // A start tile that exists but is inactive is treated like a missing one, and the press
        // goes to the board's own tile.
        if (dressed.StartTile == null || !dressed.StartTile.SceneObject.ActiveSelf) { AutoplayCommand.PressStartTile(board); return; }
        // The tile's position is in world space while the input queue takes screen points, hence
        // the conversion. Down and up are queued at the same point, which makes a tap without a
        // drag.
        var at = board.Input.WorldToScreen(dressed.StartTile.Transform.Position);
        Input.QueuePointerDown(PressFinger, at);
        Input.QueuePointerUp(PressFinger, at);
    }

    /// <summary>
    /// The down and the up must carry the same pointer id to count as one press.
    /// </summary>
    const int PressFinger = 1;

    /// <summary>Plays headless until the theme has heard level 6 and shown what it shows for it (or the run ends).</summary>
    public static Report PlayHeadless(AutoplayCommand.SongLevel level, string themeId, int seed)
    {
        // Declared outside the try, so the host is disposed after the finally block has
        // unsubscribed the handler and reset auto play.
        using var host = new HeadlessHost(540, 960) { FrameTime = AutoplayCommand.FrameTime };
        GameConsts.isPlayAuto = true;
        var report = new Report { theme = themeId, songId = level.Song.id };
        Action<Message>? heard = null;
        try
        {
            var (layer, dressed, error) = Prepare(level, themeId, seed, () => host.Step());
            // Leaving here still runs the finally block; heard is null at this point, so only the
            // auto play switch is reset.
            if (dressed == null) { report.error = error; return report; }
            var board = layer.Board;
            report.variant = dressed.Theme.GetType().Name;
            report.canSwitchTileSet = dressed.Theme.canSwitchTileSet;
            board.Core.OnLoseGame += () => report.lost = true;
            host.Step(2);
            PressStart(board, dressed);
            // The level heard but not yet described. It joins the report when its settle time
            // passes or when the next level arrives, so a run that is lost before either leaves it
            // out.
            LevelReport? pending = null;
            double settleAt = 0;
            heard = m =>
            {
                // Messages whose data is not an int carry no level and are ignored.
                if (m.data is not int v) return;
                // A level that arrives before the last one settled: the last one is seen as it stands.
                if (pending != null) { Describe(dressed.Theme, pending.shown); report.levels.Add(pending); }
                pending = new LevelReport { level = v, at = Time.GameTimeExact };
                // The arrival is stamped in game time but settling is measured in real time. For
                // example, level 3 heard at 10.0 is described at 13.5; if level 4 comes at 12.0,
                // level 3 is described then and level 4 is due at 15.5.
                settleAt = Time.RealTimeExact + 3.5;
            };
            MessageBus.Subscribe(MessageBusType.ActionPhaseBG, heard);
            // The field is found by name on the concrete class, since theme classes differ in
            // their decor. A missing field or one of another type gives null, and the per-frame
            // check is skipped.
            var spectrum = dressed.Theme.GetType().GetField("spectrum")?.GetValue(dressed.Theme) as SpectrumController;
            var layers = dressed.Theme.GetType().GetField("effects")?.GetValue(dressed.Theme) as SpriteRenderer[];
            // A bound in game time so that a play that never reaches level 6 still ends: if clip,
            // grace and lead-in add up to 40 s, the limit is 40 * 8 + 60 = 380 s.
            double limit = (level.ClipLength + GamePlayCore.LOOP_GRACE + GamePlayCore.LEAD_IN) * 8 + 60;
            while (!report.lost && Time.GameTimeExact < limit)
            {
                host.Step();
                if (spectrum != null && spectrum.isHit) report.framesSpectrumHit++;
                // Sampled on every frame because a layer may light up and fade again between two
                // level reports. The 0.99 threshold tolerates a fade that stops just short of 1,
                // and the set keeps each index once.
                if (layers != null)
                    for (int i = 0; i < layers.Length; i++)
                        if (layers[i] != null && layers[i].Alpha >= 0.99f) report.effectLayersLit.Add(i);
                if (pending != null && Time.RealTimeExact >= settleAt)
                {
                    Describe(dressed.Theme, pending.shown);
                    report.levels.Add(pending);
                    // Read before pending is cleared on the next line. The loop stops only after
                    // level 6 has settled and been described, not when it is heard.
                    bool last = pending.level >= 6;
                    pending = null;
                    if (last) break;
                }
            }
            // Judged by the levels recorded, not those merely heard: with 1 to 4 in the report the
            // message says 4 of 6, and with none it says 0.
            if (!report.levels.Any(l => l.level == 6) && report.error == null)
                report.error = $"the play reached star level {report.levels.Select(l => l.level).DefaultIfEmpty(0).Max()} of 6";
        }
        finally
        {
            // Removal needs the very delegate that was subscribed, which is why heard is declared
            // outside the try. The bus is static, so a handler left on it would outlive this run.
            if (heard != null) MessageBus.Unsubscribe(MessageBusType.ActionPhaseBG, heard);
            GameConsts.isPlayAuto = false;
        }
        return report;
    }

    /// <summary>The theme's decor fields (objects, particles, animators, switchers) as they stand.</summary>
    public static void Describe(ThemeController theme, IDictionary<string, string> into)
    {
        // Emptied first, so a reused dictionary keeps nothing from an earlier look.
        into.Clear();
        foreach (var f in theme.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // GetFields also returns inherited fields. Those declared by the two base classes are
            // common to the themes and are dropped, while fields from classes in between are kept.
            if (f.DeclaringType == typeof(ThemeController) || f.DeclaringType == typeof(Component)) continue;
            switch (f.GetValue(theme))
            {
                // A null field matches none of the type patterns, and an inactive object is
                // skipped, so a name absent from the result means unset, hidden or of a type not
                // listed here.
                case SceneObject o: if (o.ActiveSelf) into[f.Name] = "shown"; break;
                case ParticleSystem p: if (p.SceneObject.ActiveSelf) into[f.Name] = (p.IsPlaying ? "playing" : "stopped") + " max " + p.MaxParticles; break;
                case Animator a: into[f.Name] = "state " + a.CurrentState; break;
                case StateSwitcher s: into[f.Name] = "state " + s.CurrentState; break;
                case CloudsMove[] clouds: into[f.Name] = string.Join(", ", clouds.Select(c => $"speed {c.speed} delay {c.randomDelay} colour {J(c.rend?.Color)}")); break;
                // Lists the indexes of the active objects: with three objects, the middle one
                // inactive, the text is "shown 0,2".
                case SceneObject[] objects: into[f.Name] = "shown " + string.Join(",", objects.Select((o, i) => o != null && o.ActiveSelf ? i.ToString(CultureInfo.InvariantCulture) : null).Where(s => s != null)); break;
                // Keeps one entry per slot so that positions match the array, for example "alpha
                // 1,0.5,-" with a null last. The invariant culture keeps a decimal comma from
                // blending with the separators.
                case SpriteRenderer[] layers: into[f.Name] = "alpha " + string.Join(",", layers.Select(l => l == null ? "-" : l.Alpha.ToString("0.##", CultureInfo.InvariantCulture))); break;
            }
        }
    }

    // ---- the older play's themes ----

    static int RunOlder(string id, int song, bool window, int stars, int checkpoint, string? shot, float after)
    {
        var ids = OlderThemesHarness.ThemeIds();
        if (!ids.Contains(id))
            throw new NotFoundException($"--id: no older theme '{id}' in {Path.Combine(Storage.ContentPath, "templates", "ThemesActionPhase")}; the older themes are: {string.Join(", ", ids)}");
        // Price 0 is refused too, since only the untouched default of -1 is below zero.
        if (checkpoint >= 0) throw new UsageException("--checkpoint: not with --older");
        if (!window && (shot != null || stars > 0)) throw new UsageException("--screenshot and --stars: only with --window");
        if (window) WindowHost.EnsureDisplay();
        var catalogue = OlderThemesReport.LoadCatalogue(out var error);
        if (catalogue == null) { Console.Error.WriteLine(error); return 1; }
        var record = catalogue.GetSongDataItemById(song)
            ?? throw new NotFoundException($"--song: song {song} is not in the catalogue. {CommandLine.SongIds}");
        if (!window)
        {
            using var host = new HeadlessHost(540, 960) { FrameTime = AutoplayCommand.FrameTime };
            // The older play takes just the catalogue record and a fixed seed of 1; the notes and
            // the audio are not loaded through LoadSong on this path.
            GameComposition.RegisterForPlay(record, 1);
            var report = OlderThemesReport.Run(id, () => host.Step());
            Console.Out.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true }));
            return report.error == null ? 0 : 1;
        }
        using var win = new WindowHost("Tessera Tiles — older " + id, audio: false);
        using var input = RaylibInput.Attach(win);
        GameComposition.RegisterForPlay(record, 1);
        var harness = OlderThemesHarness.Make();
        harness.UseTheme(id);
        // The upper bound is inclusive, so phase 0 is posted even without --stars. With --stars 2,
        // phases 0, 1 and 2 come at 0.5, 1.5 and 2.5 s.
        for (int i = 0; i <= stars; i++)
        {
            // A for loop's variable is shared by the closures made in it; without this copy each
            // delayed call would post the final value, stars + 1.
            int v = i;
            Delayed.Call(0.5f + i * 1f, () => harness.PostPhase(v));
        }
        if (shot == null) { win.Run(); return 0; }
        float end = Time.GameTime + after;
        while (!win.ShouldClose)
        {
            // Looks one fixed frame ahead, so the picture is taken on the frame that reaches the
            // end time. With --after 0 that is the first frame.
            bool last = Time.GameTime + AutoplayCommand.FrameTime >= end;
            win.Frame(last ? shot : null, AutoplayCommand.FrameTime);
            if (last) return 0;
        }
        return 0;
    }

    /// <summary>
    /// Gives the colour as two hex digits per channel without the alpha: red 255, green 128, blue 0
    /// becomes "#FF8000". A missing colour gives "-".
    /// </summary>
    static string J(Color? c) => c is { } v ? $"#{v.ToBytes().r:X2}{v.ToBytes().g:X2}{v.ToBytes().b:X2}" : "-";

    static int RunWindow(AutoplayCommand.SongLevel level, string themeId, int seed, int stars, int checkpoint, string? shot, float after)
    {
        // The audio is opened only for a run without a screenshot.
        using var window = new WindowHost("Tessera Tiles — " + themeId, audio: shot == null);
        using var input = RaylibInput.Attach(window);
        GameConsts.isPlayAuto = true;
        var (layer, dressed, error) = Prepare(level, themeId, seed, () => window.Frame());
        if (dressed == null) { Console.Error.WriteLine(error); return 1; }
        var board = layer.Board;
        // When the theme has no checkpoint template the pattern fails and the play starts as usual
        // in the else branch. When it has one, the star levels are not scheduled.
        if (checkpoint >= 0 && dressed.Theme.tileStartCheckPoint is { } template)
        {
            // The look of a checkpoint offer: start tile in lane 1, checkpoint tile in lane 3; nothing starts by itself.
            var cp = SceneObject.Instantiate(template, board.Root.Transform);
            cp.SceneObject.SetActive(true);
            cp.RubyForStart = checkpoint;
            // Passes true only for a price of 0.
            cp.setState(checkpoint == 0);
            cp.ShowAtLane(3);
            dressed.StartTile?.SetLane(1);
        }
        else
        {
            // The star delays count from the press inside this callback, not from its scheduling:
            // with --stars 3 the levels come 1.5, 2.5 and 3.5 s after this line.
            Delayed.Call(0.5f, () =>
            {
                PressStart(board, dressed);
                for (int i = 1; i <= stars; i++)
                {
                    // Copied per turn for the closure, as the loop variable will have moved past
                    // stars by the time the calls run.
                    int v = i;
                    Delayed.Call(i * 1f, () => MessageBus.Annouce(new Message(MessageBusType.ActionPhaseBG, v)));
                }
            });
        }
        if (shot == null)
        {
            window.Run();
            return 0;
        }
        // Counted from here, after Prepare has returned, so the time spent loading the theme does
        // not use up --after.
        float end = Time.GameTime + after;
        while (!window.ShouldClose)
        {
            bool last = Time.GameTime + AutoplayCommand.FrameTime >= end;
            window.Frame(last ? shot : null, AutoplayCommand.FrameTime);
            if (last) return 0;
        }
        return 0;
    }
}
