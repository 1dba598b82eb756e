using System.Diagnostics;
using System.Globalization;
using Brivelo.Keymoors;
using Keymoor;
using Tessera;

namespace Bench;

/// <summary>
/// The play board: one frame step with 40 tiles on screen (time and allocation), and a 10-minute autoplay of a
/// shipped song at 60 steps a second (allocation in all).
/// Usage: bench board [SONG_ID]
/// </summary>
public static class BoardBench
{
    const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        int songId = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 7;
        FortyTiles();
        TenMinutes(songId);
        WithThePlayLayer(songId);
    }

    /// <summary>The board as the game plays it, with the play layer over it (stars and crowns bar, score, hit
    /// effects, streak, banner): the bytes allocated per frame and per hit after one loop's warm-up.</summary>
    static void WithThePlayLayer(int songId)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
        if (!LoadSong(songId, out var song, out var notes, out var audio, out var why))
        {
            Console.WriteLine($"board: song {songId} cannot be loaded ({why}); the play-layer run is skipped");
            return;
        }
        _ = AudioEffectManager.Instance;
        GameConsts.isPlayAuto = true;
        Counter.Clear();
        KeymoorNativeAudio.Instance?.LoadMusicPlayer(audio, false, "", 44100);
        GameComposition.RegisterForPlay(song, 1);
        var board = PlayBoardScene.Build(new Random(1));
        PlayLayerScene.Build(board, new Random(1)).Load(notes, song);
        var core = board.Core;
        host.Step(2);
        var at = board.Input.WorldToScreen(board.StartTile.Transform.Position);
        Input.QueuePointerDown(1, at);
        Input.QueuePointerUp(1, at);
        // Warm-up: the first loop shows every effect once (pools grown, JIT done); the figures are of the second
        // loop's play, between its start and its end (a loop's start and end have costs of their own).
        int loop = 0;
        core.OnGameStart += l => loop = l;
        while (loop < 1 && !core.isEnded && Time.GameTimeExact < 600) host.Step();
        host.Step(60 * 5);
        int frames = (int)(60 * Math.Min(40f, KeymoorNativeAudio.Instance!.GetClipLength() / core.CurrentScale - 10f));
        int hitsBefore = Counter.tile_hit;
        long bytes = Measure.Allocated(() => host.Step(frames));
        int hits = Counter.tile_hit - hitsBefore;
        Console.WriteLine($"board: with the play layer, {song.songName}, {hits} tiles hit in {frames} frames, lost: {core.isEnded}");
        Measure.Report("with the play layer: allocated per frame", bytes / (double)frames, "bytes", 0);
        Measure.Report("with the play layer: allocated per hit", hits > 0 ? bytes / (double)hits : 0, "bytes", 0);
        GameConsts.isPlayAuto = false;
    }

    static PlayBoard Board(List<NoteData> notes, ConfigSongDataItem song, string audio)
    {
        GameConsts.isPlayAuto = true;
        Counter.Clear();
        if (KeymoorNativeAudio.Instance?.LoadMusicPlayer(audio, false, "", 44100) != true) Console.WriteLine($"board: {audio} does not load");
        GameComposition.RegisterForPlay(song, 1);
        var board = PlayBoardScene.Build(new Random(1));
        board.Load(notes, song);
        return board;
    }

    /// <summary>Notes every 0.03 s: at 19.2 units a second forty of them are on screen at once. They are marked
    /// as section ends, which the board never drops, and a fifth of them are long.</summary>
    static void FortyTiles()
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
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
        var board = Board(notes, song, SilentWav(120));
        var core = board.Core;
        core.countMaxActiveTiles = 40;
        host.Step(2);
        core.StartGame();
        host.Step(300); // lead-in and warm-up: pools grown, JIT done
        int onScreen = core.activeTiles.Count(t => t.Y < core.top!.Position.Y && t.GetYTop() > core.bottom!.Position.Y);
        Console.WriteLine($"board: {core.activeTiles.Count} tiles on the board, {onScreen} of them on screen");
        var step = Measure.MedianMicros(1001, () => host.Step());
        Measure.Report("frame step, 40 tiles on screen (median)", step, "us", 50);
        long bytes = Measure.Allocated(() => host.Step(600));
        Measure.Report("allocated over 600 frames of it", bytes, "bytes", 0);
        if (core.isEnded) Console.WriteLine("board: LOST during the bench (the figures are not of a running board)");
        GameConsts.isPlayAuto = false;
    }

    static void TenMinutes(int songId)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
        if (!LoadSong(songId, out var song, out var notes, out var audio, out var why))
        {
            Console.WriteLine($"board: song {songId} cannot be loaded ({why}); the ten-minute run is skipped");
            return;
        }
        var board = Board(notes, song, audio);
        var core = board.Core;
        host.Step(2);
        core.StartGame();
        const int steps = 60 * 60 * 10;
        int loops = 0;
        core.OnGameStart += _ => loops++;
        var sw = Stopwatch.StartNew();
        // The sound effects live for the whole app, loaded at start-up: not a cost of the play.
        _ = AudioEffectManager.Instance;
        long bytes = Measure.Allocated(() => host.Step(steps));
        sw.Stop();
        Console.WriteLine($"board: {song.songName}, {notes.Count} notes, {loops} loops after the first, scale {core.CurrentScale:F1}, {Counter.tile_hit} tiles hit, lost: {core.isEnded}");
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
        string? File1(string url, string folder)
        {
            var name = Path.GetFileName(url.Split('?', '#')[0]);
            var p = Path.Combine(content, folder, name);
            return File.Exists(p) ? p : null;
        }
        var midi = File1(record.urlNoteData, "songs") ?? File1(record.urlNoteData, "local_song");
        if (midi == null) { why = "no MIDI file"; return false; }
        List<NoteData>? made = null;
        string? failed = null;
        new MidiNoteGeneratorTest(new Random(1)).GenerateNotes(File.ReadAllBytes(midi), record.difficult, record.str_SongClip, record.str_SongSpeed,
            OnComplete: n => made = n, OnError: e => failed = e);
        if (made == null || made.Count == 0) { why = failed ?? "no notes"; return false; }
        var file = File1(record.urlAudioFile, "songs") ?? File1(record.urlAudioFile, "local_song");
        if (file == null) { why = "no audio (tools/make-songs.sh renders it)"; return false; }
        song = record; notes = made; audio = file;
        return true;
    }

    /// <summary>A silent WAV of <paramref name="seconds"/> (8 kHz mono) in the temporary folder.</summary>
    static string SilentWav(int seconds)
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
