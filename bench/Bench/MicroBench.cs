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
/// the board's frame step alone and with the play layer, level generation against NAudio's parse of the same
/// file, our LZMA decode against `xz -d` on the same data, and a frame of a dragged 10,000-row list.
/// Usage: bench micro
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
        BenchmarkRunner.Run(new[] { typeof(BoardStep), typeof(LevelGeneration), typeof(LzmaDecode), typeof(ListScroll) }, config);
    }

    /// <summary>One frame of the board playing itself, with or without the play layer over it.</summary>
    public class BoardStep
    {
        [Params(false, true)] public bool WithPlayLayer;

        HeadlessHost _host = null!;
        GamePlayCore _core = null!;

        [GlobalSetup]
        public void Setup()
        {
            _host = new HeadlessHost(540, 960) { FrameTime = 1f / 60f };
            if (!BoardBench.LoadSong(7, out var song, out var notes, out var audio, out var why))
                throw new InvalidOperationException("song 7: " + why);
            _ = AudioEffectManager.Instance;
            GameConsts.isPlayAuto = true;
            KeymoorNativeAudio.Instance?.LoadMusicPlayer(audio, false, "", 44100);
            GameComposition.RegisterForPlay(song, 1);
            var board = PlayBoardScene.Build(new Random(1));
            if (WithPlayLayer) PlayLayerScene.Build(board, new Random(1)).Load(notes, song);
            else board.Load(notes, song);
            _core = board.Core;
            _host.Step(2);
            Restart();
            _host.Step(600);
        }

        void Restart()
        {
            _core.Stop();
            _core.CurrentScale = 1f;
            _core.currentLoop = 0;
            _core.firstOrderNode = 0;
            _core.StartGame();
        }

        [Benchmark]
        public void Frame()
        {
            // Within the first loop, so that every frame is of the same play.
            if (_core.isEnded || _core.currentLoop > 0) Restart();
            _host.Step();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            GameConsts.isPlayAuto = false;
            _host.Dispose();
        }
    }

    /// <summary>The notes of the largest shipped MIDI file against the reader's parse of the same bytes.</summary>
    public class LevelGeneration
    {
        byte[] _bytes = Array.Empty<byte>();
        ConfigSongDataItem _song = null!;

        [GlobalSetup]
        public void Setup()
        {
            if (!BoardBench.LoadSong(13, out _song, out _, out _, out var why)) throw new InvalidOperationException("song 13: " + why);
            var name = Path.GetFileName(_song.urlNoteData.Split('?', '#')[0]);
            _bytes = File.ReadAllBytes(Path.Combine(Storage.ContentPath, "songs", name));
        }

        [Benchmark(Baseline = true)]
        public MidiFile NAudioParse() => new(new MemoryStream(_bytes, false), false);

        [Benchmark]
        public int Generate()
        {
            int count = 0;
            new MidiNoteGeneratorTest(new Random(1)).GenerateNotes(_bytes, _song.difficult, _song.str_SongClip, _song.str_SongSpeed,
                OnComplete: n => count = n.Count);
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
