using System.Diagnostics;
using System.Globalization;
using Brivelo.Keymoors;
using Keymoor;
using Tessera;

namespace Bench;

/// <summary>
/// The play board as it is played: a frame step with 40 tiles on screen, the board alone, with the play layer
/// (score, stars and crowns, hit effects, streak, banner), in a battle reporting its progress (bytes a frame),
/// and with the play layer in each shipped theme (time and bytes a frame); a shipped song played by the board
/// with the play layer in each theme, bytes a frame over up to 40 s of its second loop (its score in the thousands, the theme's decor running, star levels reached) and in
/// the quietest 600 frames of it; and a
/// 10-minute autoplay of the bare board (allocation in all).
/// Usage: bench board [SONG_ID] [--theme ID]
/// </summary>
public static class BoardBench
{
    const float Frame = 1f / 60f;

    /// <summary>The themes the game ships, by id.</summary>
    public static readonly string[] Themes = ["default", "normal", "bluesky", "rockconcert", "summer", "valley"];

    public static void Run(string[] args)
    {
        int songId = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 7;
        int at = Array.IndexOf(args, "--theme");
        var themes = at >= 0 && at + 1 < args.Length ? [args[at + 1]] : Themes;
        var data = Path.Combine(Path.GetTempPath(), "tessera-board-bench-" + Environment.ProcessId);
        var oldData = Storage.DataPath;
        Storage.DataPath = data;
        try
        {
            Console.WriteLine("board: 40 tiles on screen, frame step (median and 99th percentile of 1,001) and bytes a frame (over 600)");
            FortyTiles(null, playLayer: false);
            FortyTiles(null, playLayer: true);
            BattleBoardBench.Run();
            foreach (var theme in themes) FortyTiles(theme, playLayer: true);
            if (!LoadSong(songId, out var song, out var notes, out var audio, out var why))
            {
                Console.WriteLine($"board: song {songId} cannot be loaded ({why}); the played runs are skipped");
                return;
            }
            Console.WriteLine($"board: {song.songName} played with the play layer, bytes a frame over 40 s of its second loop");
            foreach (var theme in themes) AsPlayed(song, notes, audio, theme);
            TenMinutes(song, notes, audio);
        }
        finally
        {
            Storage.DataPath = oldData;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The board dressed as the game dresses it: the play layer over it, and the theme (read from the
    /// game's built-in copy of its bundle).</summary>
    internal static PlayBoard Dress(HeadlessHost host, List<NoteData> notes, ConfigSongDataItem song, string audio, string? theme, bool playLayer)
    {
        GameConsts.isPlayAuto = true;
        Counter.Clear();
        _ = AudioEffectManager.Instance;
        if (KeymoorNativeAudio.Instance?.LoadMusicPlayer(audio, false, "", 44100) != true) Console.WriteLine($"board: {audio} does not load");
        GameComposition.RegisterForPlay(song, 1);
        Engine.Services.Override(new GameRandom(4));
        var board = PlayBoardScene.Build(Rng.Create(1));
        if (playLayer) PlayLayerScene.Build(board, Rng.Create(1)).Load(notes, song);
        else board.Load(notes, song);
        if (theme == null) return board;
        Resources2.BundleBaseUrl = ThemeBundles.BuiltInBaseUrl;
        ThemeTemplates.ClearCache();
        bool done = false;
        string? error = null;
        ThemeStage.LoadAndDress(board, theme, (d, e) => { done = true; error = d == null ? e ?? "not dressed" : null; });
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done && DateTime.UtcNow < until)
        {
            host.Step();
            MainThread.WaitForPosted(TimeSpan.FromMilliseconds(1));
        }
        if (!done || error != null) throw new InvalidOperationException($"theme {theme}: {error ?? "did not load in time"}");
        return board;
    }

    /// <summary>Notes every 0.03 s: at 19.2 units a second forty of them are on screen at once. They are marked
    /// as section ends, which the board never drops, and a fifth of them are long.</summary>
    static void FortyTiles(string? theme, bool playLayer)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
        var core = FortyTilesBoard(host, theme, playLayer);
        int onScreen = core.activeTiles.Count(t => t.Y < core.top!.Position.Y && t.GetYTop() > core.bottom!.Position.Y);
        var times = new double[1001];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        long bytes = Measure.Allocated(() => host.Step(600));
        string what = (playLayer ? "play layer" : "board alone") + (theme != null ? ", theme " + theme : "");
        Measure.Report($"{what}: frame step median ({onScreen} on screen)", times[times.Length / 2], "us", 50);
        Measure.Report($"{what}: frame step p99", times[(int)(times.Length * 0.99)], "us");
        Measure.Report($"{what}: bytes a frame", bytes / 600.0, "bytes", 0);
        if (core.isEnded) Console.WriteLine("board: LOST during the bench (the figures are not of a running board)");
        GameConsts.isPlayAuto = false;
    }

    /// <summary>The board with 40 tiles on screen, dressed, warmed up and playing by itself, its score in the
    /// thousands: the fixture of the 40-tile figures (here and in bench micro).</summary>
    internal static GamePlayCore FortyTilesBoard(HeadlessHost host, string? theme, bool playLayer)
    {
        var notes = new List<NoteData>();
        for (int i = 0; i < 3000; i++)
        {
            bool isLong = i % 5 == 2;
            notes.Add(new NoteData
            {
                noteOrder = i, indexTrack = 1, noteEvent = 2, timeAppear = 1f + i * 0.03f, timeAppearScaleApplied = 1f + i * 0.03f,
                type = isLong ? NoteDataType.Multi : NoteDataType.Single, duration = isLong ? 0.2f : 0f, durationScaleApplied = isLong ? 0.2f : 0f,
            });
        }
        var song = new ConfigSongDataItem { id = 0, str_SongClip = "0", str_SongSpeed = "1", beginDistanceBySecond = 1900 };
        var board = Dress(host, notes, song, SilentWav(120), theme, playLayer);
        var core = board.Core;
        core.countMaxActiveTiles = 40;
        host.Step(2);
        core.StartGame();
        // lead-in and warm-up: pools grown, JIT done, every decor through its first turn (a cloud crosses in 15 s)
        host.Step(60 * 35);
        Counter.score = 9_000;
        host.Step(60);
        return core;
    }

    /// <summary>A shipped song as the game plays it: the first loop shows every effect once (pools grown, JIT
    /// done); the figure is of 40 s of the second loop, its score in the thousands, star levels and decor included.</summary>
    static void AsPlayed(ConfigSongDataItem song, List<NoteData> notes, string audio, string theme)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
        var board = Dress(host, notes, song, audio, theme, playLayer: true);
        var core = board.Core;
        host.Step(2);
        var at = board.Input.WorldToScreen(board.StartTile.Transform.Position);
        Input.QueuePointerDown(1, at);
        Input.QueuePointerUp(1, at);
        int loop = 0;
        core.OnGameStart += l => loop = l;
        while (loop < 1 && !core.isEnded && Time.GameTimeExact < 600) host.Step();
        host.Step(60 * 5);
        Counter.score = Math.Max(Counter.score, 9_000);
        int windows = (int)Math.Clamp((KeymoorNativeAudio.Instance!.GetClipLength() / core.CurrentScale - 10f) / 10f, 1, 4);
        int hitsBefore = Counter.tile_hit, stars = 0;
        Action<int> star = _ => stars++;
        StarCrownManager.onStarChange += star;
        long bytes = 0, fewest = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long b = Measure.Allocated(() => host.Step(600));
            bytes += b;
            fewest = Math.Min(fewest, b);
        }
        StarCrownManager.onStarChange -= star;
        int frames = windows * 600, hits = Counter.tile_hit - hitsBefore;
        Measure.Report($"theme {theme}, as played: bytes a frame over {frames} ({hits} hits, {stars} star levels)", bytes / (double)frames, "bytes", 0);
        Measure.Report($"theme {theme}, as played: bytes in the quietest 600 frames", fewest, "bytes", 0);
        if (core.isEnded) Console.WriteLine($"board: theme {theme}: the play was LOST");
        GameConsts.isPlayAuto = false;
    }

    static void TenMinutes(ConfigSongDataItem song, List<NoteData> notes, string audio)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
        var board = Dress(host, notes, song, audio, null, playLayer: false);
        var core = board.Core;
        host.Step(2);
        core.StartGame();
        const int steps = 60 * 60 * 10;
        int loops = 0;
        core.OnGameStart += _ => loops++;
        var sw = Stopwatch.StartNew();
        long bytes = Measure.Allocated(() => host.Step(steps));
        sw.Stop();
        Console.WriteLine($"board: {song.songName} alone, {notes.Count} notes, {loops} loops after the first, scale {core.CurrentScale:F1}, {Counter.tile_hit} tiles hit, lost: {core.isEnded}");
        Measure.Report("10-minute autoplay at 60 steps/s: allocated", bytes / 1024.0, "KiB", 1024);
        Measure.Report("10-minute autoplay: mean frame step", sw.Elapsed.TotalMicroseconds / steps, "us");
        GameConsts.isPlayAuto = false;
    }

    internal static bool LoadSong(int id, out ConfigSongDataItem song, out List<NoteData> notes, out string audio, out string why)
    {
        song = null!; notes = null!; audio = ""; why = "";
        var content = Storage.ContentPath;
        var catalogue = new ConfigSongData();
        var table = Path.Combine(content, "tables", "song_data.tsv");
        if (!File.Exists(table)) { why = "no catalogue"; return false; }
        catalogue.LoadFromText(File.ReadAllText(table));
        var record = catalogue.GetSongDataItemById(id);
        if (record == null) { why = "not in the catalogue"; return false; }
        var midi = ShippedFile(record.urlNoteData);
        if (midi == null) { why = "no MIDI file"; return false; }
        List<NoteData>? made = null;
        string? failed = null;
        new MidiNoteGeneratorTest(new Random(1)).GenerateNotes(File.ReadAllBytes(midi), record.difficult, record.str_SongClip, record.str_SongSpeed,
            OnComplete: n => made = n, OnError: e => failed = e);
        if (made == null || made.Count == 0) { why = failed ?? "no notes"; return false; }
        var file = ShippedFile(record.urlAudioFile);
        if (file == null) { why = "no audio (tools/make-songs.sh renders it)"; return false; }
        song = record; notes = made; audio = file;
        return true;
    }

    /// <summary>The shipped file a catalogue URL names (content/songs or content/local_song), or null.</summary>
    internal static string? ShippedFile(string url)
    {
        var name = Path.GetFileName(url.Split('?', '#')[0]);
        foreach (var folder in new[] { "songs", "local_song" })
        {
            var p = Path.Combine(Storage.ContentPath, folder, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>A silent WAV of <paramref name="seconds"/> (8 kHz mono) in the temporary folder.</summary>
    internal static string SilentWav(int seconds)
    {
        const int rate = 8000;
        int frames = seconds * rate;
        var path = Path.Combine(Path.GetTempPath(), $"board-bench-silent-{seconds}.wav");
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        return path;
    }
}
