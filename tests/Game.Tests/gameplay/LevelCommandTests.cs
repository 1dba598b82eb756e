/*
 * Runs the level command inside the test process and checks its exit code, standard output and
 * error stream. A test writes its input file to a temporary folder that the constructor creates
 * and Dispose deletes, then runs the command through Capture, which swaps the console writers for
 * string writers. Success must leave nothing but JSON on standard output, and failure must leave
 * it empty with the message on the error stream. Most MIDI input comes from MidiBuilder; the
 * broken files are written as raw bytes.
 */
using System.Text.Json;
using App.Commands;

namespace Game.Tests.Gameplay;

public sealed class LevelCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, and the GUID gives each instance a folder
    /// of its own, so fixed names such as song.mid can't collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "level-command-" + Guid.NewGuid().ToString("N"));

    public LevelCommandTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The delete is recursive because cases leave files, a subfolder or a pipe behind.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string WriteFile(string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The console writers belong to the whole process, so they are put back in the finally block
    /// even when run throws. The exception itself still reaches the test.
    /// </summary>
    private static (int Code, string Out, string Error) Capture(Func<int> run)
    {
        var previousOut = Console.Out;
        var previousError = Console.Error;
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            int code = run();
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    /// <summary>
    /// The names are compared as a sequence, so this is also the order in which the JSON must write
    /// the properties.
    /// </summary>
    private static readonly string[] Fields =
    {
        "noteEvent", "timeKeepSong", "indexTrack", "speedBegin", "timeAppear", "timeAppearScaleApplied", "nodeID",
        "duration", "durationScaleApplied", "stringIndex", "noteOrder", "type", "isLastNote",
    };

    [Fact]
    public void PrintsEveryNoteWithEveryFieldAsJson()
    {
        // One tick is one millisecond here and keys 60 to 63 lie in the SuperEasy band. The two
        // notes at 500 fold into one, which turns four notes into three, and the note at 1500
        // falls in the section that starts at 1 s.
        string midi = WriteFile("song.mid",
            MidiBuilder.Milliseconds().Note(60, 0, 20).Note(61, 500, 900).Note(62, 500, 550).Note(63, 1500, 1520).Build());

        var (code, output, error) = Capture(() => LevelCommand.Run(new[]
            { "--midi", midi, "--difficulty", "SuperEasy", "--clips", "0;1", "--speeds", "1;2" }));

        Assert.Equal(0, code);
        // The notes are the whole of the standard output; the summary ends the error stream beside them.
        using var json = JsonDocument.Parse(output);
        var notes = json.RootElement.EnumerateArray().ToList();
        Assert.Equal(3, notes.Count);
        // The last note decides the end: it starts at 1.25 on the scaled clock and, being short,
        // has a duration of 0, so the summary reads 1.25 s.
        double end = notes.Max(n => n.GetProperty("timeAppearScaleApplied").GetDouble() + n.GetProperty("durationScaleApplied").GetDouble());
        // Only the last line of the error stream is compared, so log lines may come before the
        // summary.
        Assert.Equal($"level: 3 notes (Single 2, Dual_Single 1), 2 sections, {end.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture)} s", error.Trim().Split('\n')[^1]);
        foreach (var note in notes)
            Assert.Equal(Fields, note.EnumerateObject().Select(p => p.Name));

        Assert.Equal("Single", notes[0].GetProperty("type").GetString());
        Assert.Equal(1, notes[0].GetProperty("noteEvent").GetInt32());
        Assert.Equal(0.2, notes[0].GetProperty("timeKeepSong").GetDouble(), 6);
        // the short and the long note at 0.5 s fold into one chord
        Assert.Equal("Dual_Single", notes[1].GetProperty("type").GetString());
        Assert.Equal(0.5, notes[1].GetProperty("timeAppear").GetDouble(), 6);
        // indexTrack counts sections from 1, so the second section is 2.
        Assert.Equal(2, notes[2].GetProperty("indexTrack").GetInt32());
        Assert.Equal(2.0, notes[2].GetProperty("speedBegin").GetDouble(), 6);
        // The first second plays at speed 1 and the next half second at speed 2: 1 + 0.5 / 2 =
        // 1.25.
        Assert.Equal(1.25, notes[2].GetProperty("timeAppearScaleApplied").GetDouble(), 6);
        Assert.Equal(4, notes[2].GetProperty("noteEvent").GetInt32());
        Assert.True(notes[2].GetProperty("isLastNote").GetBoolean());
    }

    [Fact]
    public void MainDispatchesTheLevelCommand()
    {
        string midi = WriteFile("song.mid", MidiBuilder.Milliseconds().Note(84, 0, 20).Build());

        // Main takes the command name first and passes on the rest. The lower-case difficulty
        // shows that case doesn't matter, and key 84 lies in the Normal band.
        var (code, output, _) = Capture(() => App.Program.Main(new[]
            { "level", "--midi", midi, "--difficulty", "normal", "--clips", "0", "--speeds", "1" }));

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        Assert.Equal(84, Assert.Single(json.RootElement.EnumerateArray().ToList()).GetProperty("nodeID").GetInt32());
    }

    [Theory]
    [InlineData("empty", "SuperEasy", 2, "--midi: the file is empty")]
    [InlineData("garbage", "SuperEasy", 1, "Midi Failed to Load!")]
    [InlineData("missing", "SuperEasy", 4, "--midi: no file")]
    [InlineData("folder", "SuperEasy", 2, "is a folder, not a file")]
    [InlineData("pipe", "SuperEasy", 2, "not a regular file")]
    [InlineData("huge", "SuperEasy", 2, "larger than 4194304 bytes")]
    [InlineData("tempo 0", "SuperEasy", 1, "Midi Failed to Load! tempo of 0 at tick 0")]
    [InlineData("good", "Hardest", 2, "--difficulty: expected one of SuperEasy, Easy, Normal, Advanced, SuperHard, got 'Hardest'")]
    [InlineData("good", "NUM_TYPE", 2, "got 'NUM_TYPE'")]
    [InlineData("good", "3", 2, "got '3'")]
    [InlineData("good", null, 2, "--difficulty is required")]
    public void Errors_print_their_text_and_exit_with_their_code(string file, string? difficulty, int exit, string message)
    {
        // An unlisted name, here "missing", yields a path that is never created. The 3L in the
        // huge case makes the shift a long one: 3 << 30 doesn't fit an int.
        string path = file switch
        {
            "empty" => WriteFile("empty.mid", Array.Empty<byte>()),
            "garbage" => WriteFile("garbage.mid", "not a midi file at all"u8.ToArray()),
            "good" => WriteFile("good.mid", MidiBuilder.Milliseconds().Note(60, 0, 20).Build()),
            "folder" => Directory.CreateDirectory(Path.Combine(folder, "folder.mid")).FullName,
            "pipe" => MakePipe(Path.Combine(folder, "pipe.mid")),
            "huge" => Sparse(Path.Combine(folder, "huge.mid"), 3L << 30),
            "tempo 0" => WriteFile("tempo0.mid", new byte[]
            {
                0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0, 0x60, 0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 0x13,
                0, 0xFF, 0x51, 3, 0, 0, 0, 0, 0x90, 0x3C, 0x40, 0x60, 0x80, 0x3C, 0, 0, 0xFF, 0x2F, 0,
            }),
            _ => Path.Combine(folder, "nowhere.mid"),
        };
        var args = new List<string> { "--midi", path, "--clips", "0", "--speeds", "1" };
        // A null difficulty leaves out the option and its value, which is how the "is required"
        // case is reached.
        if (difficulty != null)
            args.AddRange(new[] { "--difficulty", difficulty });

        var (code, output, error) = Capture(() => LevelCommand.Run(args.ToArray()));

        Assert.Equal(exit, code);
        // A failed run must write nothing to standard output, so that a program reading the JSON
        // never gets half a document.
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    // A named pipe with nobody at the other end: a plain read would wait for ever.
    private static string MakePipe(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        // WaitForExit has to come first, because reading ExitCode throws while the process is
        // still running. The limit of 10 seconds keeps a stuck mkfifo from hanging the tests.
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "mkfifo failed");
        return path;
    }

    // A file that claims gigabytes without taking the disk.
    private static string Sparse(string path, long length)
    {
        // The using closes the stream before the path is returned, so the command finds the file
        // unlocked.
        using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(length);
        return path;
    }
}
