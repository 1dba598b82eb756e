using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text.Json;
using Brivelo.Keymoors;
using Game;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Tessera;

namespace App.Commands;

/// <summary>
/// Plays a catalogue song on the board by itself.
/// autoplay --song ID [--loops N] [--seed S]: headless, through N loops (default 1), printing one JSON object.
/// autoplay --song ID --window [--manual] [--screenshot FILE --after SECONDS]: in the window, played by the
/// board (or by you with --manual: mouse and the lane keys D F J K).
/// </summary>
public static class AutoplayCommand
{
    static readonly string Usage = $"""
        usage: autoplay --song ID [--loops N] [--seed S] [--engine syncop3|oldest]
               autoplay --song ID --window [--manual] [--seed S] [--screenshot FILE --after SECONDS]
          --song ID          the catalogue song (required); {CommandLine.SongIds}
          --loops N          headless: loops of the song to play (1 to 1000, default 1)
          --seed S           the lanes' and the board's seed (a whole number, default 1)
          --engine syncop3   headless: played by the older engine instead of the current board
          --engine oldest    headless: played by the oldest engine
          --window           plays in a window, the board playing by itself
          --manual           in the window, you play: mouse and the lane keys D F J K
          --screenshot FILE  in the window: saves a picture as PNG after --after seconds, then quits
          --after SECONDS    when the screenshot is taken (0 to 3600, default 10)
        Headless it prints one JSON object on the standard output.
        """;

    /// <summary>A song ready to play: its record, its notes, its audio file and that audio's length.</summary>
    public sealed record SongLevel(ConfigSongDataItem Song, List<NoteData> Notes, string AudioPath, float ClipLength, string MidiPath)
    {
        /// <summary>Loads the song's audio into the song player.</summary>
        public bool LoadAudio() => KeymoorNativeAudio.Instance?.LoadMusicPlayer(AudioPath, false, "", 44100) ?? false;
    }

    public static int Run(string[] args) => ExitCodes.Guard(() => RunChecked(args));

    static int RunChecked(string[] args)
    {
        if (args.Contains("--help")) { Console.Out.WriteLine(Usage); return 0; }
        int? songId = null;
        int loops = 1, seed = 1;
        bool window = false, manual = false;
        string engine = "current";
        string? shot = null;
        float after = 10f;
        var line = new CommandLine(args);
        while (line.Next() is { } option)
        {
            switch (option)
            {
                case "--song": songId = line.Whole(1, int.MaxValue); break;
                case "--loops": loops = line.Whole(1, 1000); break;
                case "--seed": seed = line.Whole(int.MinValue, int.MaxValue); break;
                case "--window": window = true; break;
                case "--manual": manual = true; break;
                case "--screenshot": shot = line.FileToWrite(); break;
                case "--after": after = line.Number(0f, 3600f); break;
                case "--engine": engine = line.OneOf("syncop3", "oldest", "current"); break;
                default: throw line.Unknown();
            }
        }
        if (songId == null) throw CommandLine.Missing("--song");
        if (!window && (shot != null || manual)) throw new UsageException($"{(shot != null ? "--screenshot" : "--manual")}: only with --window");
        if (window && engine != "current") throw new UsageException($"--engine {engine}: headless only");
        if (window) WindowHost.EnsureDisplay();

        var level = LoadSong(songId.Value, seed, out var error, out bool missing);
        if (level == null)
        {
            if (missing) throw new NotFoundException($"--song: {error}. {CommandLine.SongIds}");
            Console.Error.WriteLine(error);
            return 1;
        }
        // A run earns stars and checkpoints: they go to a data folder of its own, never the player's.
        using var sandbox = new DataSandbox();
        if (window) return RunWindow(level, seed, manual, shot, after);
        // The loop lasts as long as the audio: a song whose audio the player cannot take is not played silent.
        if (!level.LoadAudio())
        {
            Console.Error.WriteLine($"song {level.Song.id}: {level.AudioPath} does not load into the song player");
            return 1;
        }
        var report = engine switch
        {
            "syncop3" => AutoplaySyncOp3.PlayHeadless(level, loops, seed),
            "oldest" => AutoplayOldest.PlayHeadless(level, loops, seed),
            _ => PlayHeadless(level, loops, seed),
        };
        Console.Out.WriteLine(JsonSerializer.Serialize(report, JsonOptions));
        return 0;
    }

    /// <summary>A fresh data folder for the length of a run, removed after it.</summary>
    sealed class DataSandbox : IDisposable
    {
        readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-autoplay-" + Guid.NewGuid().ToString("N"));

        public DataSandbox() => Storage.DataPath = _folder;

        public void Dispose()
        {
            try { Storage.DeleteFolderRecursive(_folder); }
            catch (IOException e) { Console.Error.WriteLine("autoplay: could not remove " + _folder + ": " + e.Message); }
        }
    }

    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = true };

    // ---- the song ----

    /// <summary>Reads the catalogue from the content folder (through the configuration holder), finds the song's
    /// MIDI file among the shipped songs and generates its notes; null with a reason when any step fails.</summary>
    public static SongLevel? LoadSong(int songId, int seed, out string? error) => LoadSong(songId, seed, out error, out _);

    /// <summary>As <see cref="LoadSong(int, int, out string?)"/>; <paramref name="missing"/> says the catalogue has no such song.</summary>
    public static SongLevel? LoadSong(int songId, int seed, out string? error, out bool missing)
    {
        missing = false;
        var content = Storage.ContentPath;
        var table = Path.Combine(content, "tables", "song_data.tsv");
        if (!File.Exists(table)) { error = "no song catalogue at " + table; return null; }
        var catalogue = new ConfigSongData();
        var parsed = catalogue.LoadFromText(File.ReadAllText(table));
        if (!parsed.HeaderOk) { error = "the song catalogue does not load: " + parsed.ErrorText; return null; }
        ConfigManager.Instance.configSongData = catalogue;
        var song = catalogue.GetSongDataItemById(songId);
        if (song == null) { error = $"song {songId} is not in the catalogue ({table})"; missing = true; return null; }

        var midiName = UrlFileName(song.urlNoteData);
        var midiPath = FindShipped(content, midiName, song.IsLocalFile);
        if (midiPath == null)
        {
            error = $"song {songId} ({song.songName}): no MIDI file '{midiName}' under {content}/local_song or {content}/songs"
                    + " (the catalogue row may still be a placeholder)";
            return null;
        }
        List<NoteData>? notes = null;
        string? genError = null;
        new MidiNoteGeneratorTest(Rng.Create(seed)).GenerateNotes(File.ReadAllBytes(midiPath), song.difficult,
            song.str_SongClip, song.str_SongSpeed, OnComplete: n => notes = n, OnError: e => genError = e);
        if (notes == null) { error = $"song {songId}: {midiPath}: {genError ?? "no notes"}"; return null; }
        if (notes.Count == 0) { error = $"song {songId}: {midiPath} gives no notes at {song.difficult}"; return null; }

        // The loop lasts as long as the audio, so a song plays only with it.
        var audioName = UrlFileName(song.urlAudioFile);
        var audioPath = FindShipped(content, audioName, song.IsLocalFile);
        if (audioPath == null)
        {
            error = $"song {songId} ({song.songName}): no audio file '{audioName}' under {content}/local_song or {content}/songs"
                    + " (tools/make-songs.sh renders it)";
            return null;
        }
        float length;
        try { length = (float)AudioClip.Load(audioPath, streamed: true).Length; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error = $"song {songId}: {audioPath} does not load: {e.Message}";
            return null;
        }
        error = null;
        return new SongLevel(song, notes, audioPath, length, midiPath);
    }

    static string? FindShipped(string content, string fileName, bool builtIn)
    {
        if (fileName.Length == 0) return null;
        string[] folders = builtIn ? new[] { "local_song", "songs" } : new[] { "songs", "local_song" };
        foreach (var folder in folders)
        {
            var dir = Path.Combine(content, folder);
            if (!Directory.Exists(dir)) continue;
            var path = LocalFiles.Resolve(dir, fileName);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The file-name part of a URL (query and fragment dropped), made safe.</summary>
    public static string UrlFileName(string? url)
    {
        var u = url ?? "";
        var cut = u.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) u = u[..cut];
        var slash = Math.Max(u.LastIndexOf('/'), u.LastIndexOf('\\'));
        var file = slash >= 0 ? u[(slash + 1)..] : u;
        return file.Length == 0 ? "" : LocalFiles.SafeName(file);
    }

    // ---- headless play ----

    public sealed class LoopReport
    {
        public int loop;
        /// <summary>Seconds of play (the sum of the engine's frame intervals) before this loop's start.</summary>
        public double start;
        public float scale;
        public int endOfRound;
        /// <summary>Camera speed seen in each section (world units a second), by section index.</summary>
        public float[] sectionSpeeds = Array.Empty<float>();
    }

    public sealed class CounterReport
    {
        public int pefect, good, bad, tile_hit, perfect_streak, current_perfect_streak, continue_count, cache_ads_continue, score, star, bonusTileHit;
        public float time_played;
    }

    public sealed class Report
    {
        public int songId;
        public string songName = "";
        public int notesGenerated;
        public int tilesPlaced;
        public int notesPlaced;
        public CounterReport counter = new();
        public int score;
        public int stars;
        public int crowns;
        public bool lost;
        /// <summary>Seconds of the song's audio as the song player has it.</summary>
        public float clipLength;
        public List<LoopReport> loops = new();
        public double meanFrameStepMicros;
        public double worstFrameStepMicros;
        public int frames;
    }

    /// <summary>Plays the level headless at 60 steps a second until <paramref name="loops"/> loops have been
    /// played (the next one has started) or the run is lost.</summary>
    public static Report PlayHeadless(SongLevel level, int loops, int seed)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = FrameTime };
        GameComposition.RegisterForPlay(level.Song, seed);
        GameConsts.isPlayAuto = true;
        Counter.Clear();
        level.LoadAudio();
        var board = PlayBoardScene.Build(Rng.Create(seed));
        // The play layer on top counts the score and reaches the stars and crowns.
        PlayLayerScene.Build(board, Rng.Create(seed)).Load(level.Notes, level.Song);

        var report = new Report
        {
            songId = level.Song.id, songName = level.Song.songName, notesGenerated = level.Notes.Count,
            clipLength = KeymoorNativeAudio.Instance?.GetClipLength() ?? 0f,
        };
        var core = board.Core;
        int sections = Math.Max(1, core.TrackDurationScaled.Count);
        int lastNote = -1;
        core.OnGameStart += loop => report.loops.Add(new LoopReport
        {
            loop = loop, start = Counter.time_played, scale = core.CurrentScale, sectionSpeeds = new float[sections],
        });
        core.OnTile_Setup += t =>
        {
            report.tilesPlaced++;
            if (t.noteData.noteOrder != lastNote) { report.notesPlaced++; lastNote = t.noteData.noteOrder; }
        };
        core.OnGameEndRound += _ => { if (report.loops.Count > 0) report.loops[^1].endOfRound++; };
        core.OnLoseGame += () => report.lost = true;

        host.Step(2);
        PressStartTile(board);
        host.Step(2);
        var timer = new StepTimer();
        // Loops get shorter as they speed up; this bound only stops a run that never ends a loop.
        double limit = (level.ClipLength + GamePlayCore.LOOP_GRACE + GamePlayCore.LEAD_IN) * loops + 60;
        var camera = board.Camera.Transform;
        while (report.loops.Count <= loops && !report.lost && timer.seconds < limit)
        {
            int loopsBefore = report.loops.Count;
            bool playingBefore = core.isPlaying;
            float yBefore = camera.Position.Y;
            timer.Step(host, report);
            // The scroll speed each section is seen at: the camera's travel over a frame of the same loop.
            if (playingBefore && core.isPlaying && report.loops.Count == loopsBefore && loopsBefore > 0 && core.deltaTime > 0)
            {
                var current = report.loops[^1];
                int k = core.GetCurrentTrackIndex(core.elapsedTime);
                if (k < current.sectionSpeeds.Length && current.sectionSpeeds[k] == 0)
                    current.sectionSpeeds[k] = (camera.Position.Y - yBefore) / core.deltaTime;
            }
        }
        // The loop that has just started is reported with its start and scale only.
        timer.Fill(report);
        report.counter = new CounterReport
        {
            pefect = Counter.pefect, good = Counter.good, bad = Counter.bad, tile_hit = Counter.tile_hit,
            perfect_streak = Counter.perfect_streak, current_perfect_streak = Counter.current_perfect_streak,
            continue_count = Counter.continue_count, cache_ads_continue = Counter.cache_ads_continue,
            score = Counter.score, star = Counter.star, bonusTileHit = Counter.bonusTileHit, time_played = Counter.time_played,
        };
        report.score = Counter.score;
        report.stars = Math.Min(Counter.star, 3);
        report.crowns = Math.Max(Counter.star - 3, 0);
        GameConsts.isPlayAuto = false;
        return report;
    }

    // ---- the older engines' headless play ----

    /// <summary>Readies an older engine's run in the host just made: the song registered and loaded, its notes
    /// from the older note generator handed to the play record. With no notes the report comes back lost.</summary>
    internal static Report BeginOlder(SongLevel level, int seed, out List<NoteData>? notes)
    {
        GameComposition.RegisterForPlay(level.Song, seed);
        GameConsts.isPlayAuto = true;
        Counter.Clear();
        level.LoadAudio();
        List<NoteData>? made = null;
        string? failed = null;
        new MidiNoteGenerator(() => level.Song, random: Rng.Create(seed)).GenerateNotes(File.ReadAllBytes(level.MidiPath), level.Song.difficult,
            OnComplete: n => made = n, OnError: e => failed = e);
        notes = made;
        var report = new Report
        {
            songId = level.Song.id, songName = level.Song.songName, notesGenerated = notes?.Count ?? 0,
            clipLength = KeymoorNativeAudio.Instance?.GetClipLength() ?? 0f,
        };
        if (notes is not { Count: > 0 })
        {
            Console.Error.WriteLine($"song {level.Song.id}: the older generator made no notes ({failed ?? "none at its difficulty"})");
            report.lost = true;
            return report;
        }
        GlobalService.SetSongToPlay(level.Song, level.Song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        KeymoorGameplayData.Instance.notesData = notes;
        return report;
    }

    /// <summary>Steps an older engine's run until it has ended <paramref name="loops"/> loops or is lost or over,
    /// then lets the last loop's wait run out, so the next loop's speed is the one reported with it.</summary>
    /// <param name="distance">the board's travel a second, the loop's gap is crossed at</param>
    /// <param name="loopGap">the board's gap before the next loop</param>
    /// <param name="loopPause">the pause at a loop's end, before the restart</param>
    /// <param name="loopRestart">the restart's seconds</param>
    internal static void StepOlderLoops(HeadlessHost host, KeymoorGameplayData record, Report report, List<NoteData> notes,
        int loops, float distance, float loopGap, float loopPause, float loopRestart, Func<int> loopsEnded, Func<bool> over)
    {
        report.loops.Add(new LoopReport { loop = 0, start = 0, scale = record.speed });
        var timer = new StepTimer();
        // a loop is as long as its board at the first loop's speed, with the gap before the next and the wait;
        // this bound only stops a run that never ends a loop
        var last = notes[^1];
        double perLoop = last.timeAppear + last.duration + 1 + loopGap / distance + loopPause + loopRestart;
        double limit = perLoop * loops * 1.5 + 60;
        while (loopsEnded() < loops && !report.lost && !over() && timer.seconds < limit)
        {
            int before = loopsEnded();
            timer.Step(host, report);
            if (loopsEnded() > before) report.loops.Add(new LoopReport { loop = loopsEnded(), start = timer.seconds, scale = record.speed });
        }
        host.StepSeconds(loopPause + loopRestart + 0.1f);
        if (report.loops.Count > 0) report.loops[^1].scale = record.speed;
        timer.Fill(report);
    }

    /// <summary>Steps a headless run a frame at a time, counting its frames and seconds and timing each step.</summary>
    sealed class StepTimer
    {
        public double seconds;
        double _worst, _total;

        public void Step(HeadlessHost host, Report report)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            _total += us;
            if (us > _worst) _worst = us;
            report.frames++;
            seconds += host.FrameTime;
        }

        /// <summary>Puts the steps' mean and worst time in the report.</summary>
        public void Fill(Report report)
        {
            report.meanFrameStepMicros = report.frames > 0 ? _total / report.frames : 0;
            report.worstFrameStepMicros = _worst;
        }
    }

    /// <summary>Ends an older engine's run: its counts, score, stars and crowns from the play record.</summary>
    internal static Report FinishOlder(Report report, KeymoorGameplayData record)
    {
        report.counter = new CounterReport
        {
            pefect = Counter.pefect, good = Counter.good, bad = Counter.bad, tile_hit = record.inGamePointPress,
            score = Counter.GetQuantity(Counter.KeyScore), star = record.star, time_played = record.timeInGamePlay,
        };
        report.score = report.counter.score;
        report.stars = Math.Min(record.star, 3);
        report.crowns = Math.Max(record.star - 3, 0);
        GameConsts.isPlayAuto = false;
        return report;
    }

    /// <summary>Presses the start tile where it is drawn (seen by the next frame).</summary>
    public static void PressStartTile(PlayBoard board)
    {
        var at = board.Input.WorldToScreen(board.StartTile.Transform.Position);
        Input.QueuePointerDown(PressFinger, at);
        Input.QueuePointerUp(PressFinger, at);
    }

    const int PressFinger = 1;

    // ---- the window ----

    static int RunWindow(SongLevel level, int seed, bool manual, string? shot, float after)
    {
        using var window = new WindowHost("Tessera Tiles — " + level.Song.songName, audio: shot == null);
        using var input = RaylibInput.Attach(window);
        GameComposition.RegisterForPlay(level.Song, seed);
        GameConsts.isPlayAuto = !manual;
        Counter.Clear();
        if (!level.LoadAudio()) { Console.Error.WriteLine($"{level.AudioPath} does not play"); return 1; }
        var board = PlayBoardScene.Build(Rng.Create(seed));
        PlayLayerScene.Build(board, Rng.Create(seed)).Load(level.Notes, level.Song);
        if (!manual) Delayed.Call(0.5f, () => PressStartTile(board));
        if (shot == null)
        {
            window.Run();
            return 0;
        }
        // A capture steps a fixed 1/60 s a frame, so that it shows the same moment as a headless run.
        while (!window.ShouldClose)
        {
            bool last = Time.GameTimeExact + FrameTime >= after;
            window.Frame(last ? shot : null, FrameTime);
            if (last) return 0;
        }
        return 0;
    }

    /// <summary>The frame interval of headless runs and captures.</summary>
    public const float FrameTime = 1f / 60f;
}
