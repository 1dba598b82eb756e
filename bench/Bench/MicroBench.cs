using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Brivelo.Keymoors;
using Keymoor;
using NAudio.Midi;
using Tessera;

namespace Bench;

/// <summary>
/// The micro figures, measured by BenchmarkDotNet in one run, each comparison side by side in its own table:
/// the board's frame step with 40 tiles on screen alone, with the play layer and in each shipped theme, level
/// generation of every shipped song against NAudio's parse of the same file, our LZMA decode against `xz -d` on
/// the same data, and a frame of a dragged 10,000-row list.
/// Usage: bench micro [BoardStep|LevelGeneration|LzmaDecode|ListScroll]
/// </summary>
public static class MicroBench
{
    public static void Run(string[] args)
    {
        // In process: the engine and the game are the code under test, and a build per benchmark would only
        // measure the same code again.
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(BenchmarkDotNet.Loggers.ConsoleLogger.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddExporter(BenchmarkDotNet.Exporters.MarkdownExporter.Console);
        var all = new[] { typeof(BoardStep), typeof(LevelGeneration), typeof(LzmaDecode), typeof(ListScroll) };
        var chosen = args.Length > 0 ? all.Where(t => args.Contains(t.Name)).ToArray() : all;
        BenchmarkRunner.Run(chosen.Length > 0 ? chosen : all, config);
    }

    /// <summary>One frame of the board playing itself with 40 tiles on screen: alone, with the play layer over it,
    /// and with the play layer in each shipped theme, as the game dresses a play.</summary>
    public class BoardStep
    {
        [Params("board alone", "play layer", "default", "normal", "bluesky", "rockconcert", "summer", "valley")]
        public string Dress = "";

        HeadlessHost _host = null!;
        GamePlayCore _core = null!;
        string _data = "";

        [GlobalSetup]
        public void Setup()
        {
            _data = Path.Combine(Path.GetTempPath(), "tessera-micro-board-" + Environment.ProcessId);
            Storage.DataPath = _data;
            _host = new HeadlessHost(540, 960) { FrameTime = 1f / 60f };
            string? theme = Dress is "board alone" or "play layer" ? null : Dress;
            _core = BoardBench.FortyTilesBoard(_host, theme, playLayer: Dress != "board alone");
        }

        [Benchmark]
        public void Frame()
        {
            // 3,000 notes at 0.03 s: a minute and a half of play, more than a benchmark steps
            if (_core.isEnded) throw new InvalidOperationException("the board lost");
            _host.Step();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            GameConsts.isPlayAuto = false;
            _host.Dispose();
            try { Directory.Delete(_data, true); } catch (IOException) { }
        }
    }

    /// <summary>The notes of every shipped song at its catalogue difficulty and sections against the reader's parse
    /// of the same bytes (the ratio column, per song).</summary>
    public class LevelGeneration
    {
        public static IEnumerable<string> ShippedMidi() =>
            new[] { "songs", "local_song" }.Select(f => Path.Combine(Storage.ContentPath, f)).Where(Directory.Exists)
                .SelectMany(d => Directory.GetFiles(d, "*.mid")).Select(Path.GetFileName).Where(n => !n!.Contains("encrypted", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)!;

        [ParamsSource(nameof(ShippedMidi))] public string Song = "";

        byte[] _bytes = Array.Empty<byte>();
        ConfigSongDataItem? _song;

        [GlobalSetup]
        public void Setup()
        {
            var path = BoardBench.ShippedFile(Song) ?? throw new InvalidOperationException(Song + " is not shipped");
            _bytes = File.ReadAllBytes(path);
            var catalogue = new ConfigSongData();
            catalogue.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv")));
            _song = catalogue.GetAllSong().FirstOrDefault(s => s.urlNoteData.EndsWith("/" + Song, StringComparison.Ordinal));
        }

        [Benchmark(Baseline = true)]
        public MidiFile NAudioParse() => new(new MemoryStream(_bytes, false), false);

        [Benchmark]
        public int Generate()
        {
            int count = 0;
            new MidiNoteGeneratorTest(new Random(1)).GenerateNotes(_bytes, _song?.difficult ?? Difficulty.Advanced, _song?.str_SongClip ?? "0",
                _song?.str_SongSpeed ?? "1", OnComplete: n => count = n.Count);
            return count;
        }
    }

    /// <summary>A 24 MB bundle's LZMA stream: our decoder in process against `xz -d` as a process.</summary>
    public class LzmaDecode
    {
        byte[] _bundle = Array.Empty<byte>();
        string _file = "";
        string? _xz;

        [GlobalSetup]
        public void Setup()
        {
            _bundle = BundleBench.Build();
            _file = Path.Combine(Path.GetTempPath(), "tessera-micro-" + Environment.ProcessId + ".bundle");
            File.WriteAllBytes(_file, _bundle);
            _xz = BundleBench.FindXz();
        }

        [Benchmark(Baseline = true)]
        public void XzProcess()
        {
            if (_xz == null) throw new InvalidOperationException("xz is not on PATH");
            BundleBench.RunXz(_xz, _file);
        }

        [Benchmark]
        public int Ours() => Lzma.Decode(_bundle).Length;

        [GlobalCleanup]
        public void Cleanup() => File.Delete(_file);
    }

    /// <summary>A frame of the 10,000-row list while a finger drags it.</summary>
    public class ListScroll
    {
        HeadlessHost _host = null!;
        ScriptedInput _input = null!;
        float _y = 900;
        int _step;

        [GlobalSetup]
        public void Setup()
        {
            _host = new HeadlessHost();
            _input = new ScriptedInput();
            ListBench.BuildList();
            _host.Step(30);
            _input.Press(new System.Numerics.Vector2(270, _y));
            _host.Step();
        }

        [Benchmark]
        public void DraggedFrame()
        {
            // Up and down the screen, one move a frame.
            _y += (_step++ / 100) % 2 == 0 ? -8 : 8;
            _input.Move(new System.Numerics.Vector2(270, _y));
            _host.Step();
        }

        [GlobalCleanup]
        public void Cleanup() => _host.Dispose();
    }
}
