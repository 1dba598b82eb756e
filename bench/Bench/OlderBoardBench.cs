using System.Diagnostics;
using Brivelo.Keymoors;
using Game.Devtools;
using Game.Gameplay;
using Game.Sound;
using Keymoor;
using Tessera;

namespace Bench;

/// <summary>
/// The older play's frame step (its state machine over the older board) with 40 tiles on screen, auto-played as
/// they come and each retired tile replaced (time a frame and bytes a frame over 600), beside the current board's bare 40-tile figures.
/// The board is measured plain (DEFAULT) and on the SUMMER theme's own tiles and decor.
/// Usage: bench older-board [--theme ID]
/// </summary>
public static class OlderBoardBench
{
    const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        int at = Array.IndexOf(args, "--theme");
        string[] themes = at >= 0 && at + 1 < args.Length ? [args[at + 1]] : ["DEFAULT", "SUMMER"];
        var data = Path.Combine(Path.GetTempPath(), "tessera-older-board-bench-" + Environment.ProcessId);
        var oldData = Storage.DataPath;
        Storage.DataPath = data;
        try
        {
            Console.WriteLine("older-board: 40 tiles on screen, frame step (median and 99th percentile of 1,001) and bytes a frame (over 600)");
            foreach (var theme in themes) Older(theme);
            Current();
        }
        finally
        {
            Storage.DataPath = oldData;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Notes every 0.05 s at 1000 pixels a second: 40 of them on the 1920-pixel board at once, a fifth
    /// of them long; a loop of a minute, so the figures are taken inside one and not across a loop's wait.</summary>
    static void Older(string theme)
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
        var notes = new List<NoteData>();
        const int count = 1200;
        for (int i = 0; i < count; i++)
        {
            bool isLong = i % 5 == 2;
            notes.Add(new NoteData
            {
                noteOrder = i, timeAppear = i * 0.048f, stringIndex = i % 4, indexTrack = 1 + i * 3 / count,
                type = isLong ? NoteDataType.Multi : NoteDataType.Single, duration = isLong ? 0.3f : 0.04f,
                // the section ends (a star, a theme phase, a new speed each) fall outside the measured frames
                noteEvent = i == 400 ? 2 : i == 1000 ? 4 : i == count - 1 ? 6 : 1,
            });
        }
        var song = new ConfigSongDataItem { id = 0, songName = "forty", str_SongClip = "0;19;38", str_SongSpeed = "1;1;1", beginDistanceBySecond = 1000, gameSpeedBegin = 1f };
        var h = OlderBoardHarness.Make();
        h.readout = null;
        h.UseNotes(song, notes, theme);
        var board = h.board!;
        if (board.friendPoint != null) board.friendPoint.needAdd = false;
        // the song player the board drives, loaded as the play scene has it
        if (KeymoorNativeAudio.Instance?.LoadMusicPlayer(BoardBench.SilentWav(120), false, "", 44100) != true) Console.WriteLine("older-board: the silent song does not load");
        var play = h.machine!;
        for (int i = 0; i < 48 - TileChallengeGamePlaySyncOp3.FirstTiles; i++) play.GenerateNextTile2();
        h.autoPress = GameConsts.isPlayAuto = true;
        play.OnStartGame(false);
        // warm-up: pools grown, JIT done, a third of the loop played
        host.Step(60 * 20);
        int onScreen = OnScreen(board);
        var times = new double[1001];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        long bytes = Measure.Allocated(() => host.Step(600));
        Measure.Report($"older board, theme {theme}: frame step median ({onScreen} on screen, {board.listNoteActive.Count} on the board)", times[times.Length / 2], "us", 50);
        Measure.Report($"older board, theme {theme}: frame step p99", times[(int)(times.Length * 0.99)], "us");
        Measure.Report($"older board, theme {theme}: bytes a frame", bytes / 600.0, "bytes", 0);
        Console.WriteLine($"older-board: {KeymoorGameplayData.Instance.inGamePointPress} presses, {h.loopsLaid} loops laid, {play.CurrentState}, pools {board.poolNoteSimple.Count} + {board.poolNoteMulti.Count}");
        KeymoorGameplayData.Instance.currentThemes = null;
    }

    static int OnScreen(InGameUIControllerSyncOp3 board)
    {
        float top = board.GetTopPositionY().Y, bottom = board.GetBottomPosition().Y;
        int n = 0;
        foreach (var t in board.listNoteActive)
            if (t != null && t.Transform.LocalPosition.Y < top && t.Transform.LocalPosition.Y + t.height > bottom) n++;
        return n;
    }

    /// <summary>The current board alone with 40 tiles on screen, as bench board measures it.</summary>
    static void Current()
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = Frame };
        var core = BoardBench.FortyTilesBoard(host, null, playLayer: false);
        var times = new double[1001];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        long bytes = Measure.Allocated(() => host.Step(600));
        Measure.Report("current board alone: frame step median", times[times.Length / 2], "us", 50);
        Measure.Report("current board alone: bytes a frame", bytes / 600.0, "bytes", 0);
        GameConsts.isPlayAuto = false;
    }
}
