/*
 * Runs the level command in-process on a small MIDI file written to a temporary folder, then
 * checks the exit code and the JSON or error text it prints. Midi writes the input and Capture
 * runs the command with the console redirected, so each test only compares results. The expected
 * numbers tell the two generators apart by how they apply the section speeds.
 */
using System.Text.Json;
using App.Commands;

namespace Game.Tests.Gameplay.Older;

/// <summary>The App's level command on the older generator.</summary>
public sealed class OlderLevelCommandTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("older-level-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Console output is shared by the whole process, so the old writers are put back in finally
    /// even when the command throws. The tuple is evaluated left to right, so the command has
    /// finished before the texts are read.
    /// </summary>
    static (int Code, string Out, string Error) Capture(Func<int> run)
    {
        var (oldOut, oldError) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        try { return (run(), output.ToString(), error.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    string Midi()
    {
        // a long note in the first section, a chord in the third
        var path = Path.Combine(_folder, "song.mid");
        // Three MIDI notes become two in the output: the last two start only 2 ms apart, at 3000
        // and 3002 ms, and are joined into one Dual_Single.
        File.WriteAllBytes(path, MidiBuilder.Milliseconds().Note(60, 500, 1500).Note(60, 3000, 3040).Note(62, 3002, 3042).Build());
        return path;
    }

    /// <summary>
    /// With speeds 1, 1.2 and 1.5, the current generator adds the inverse of each section's speed:
    /// 1 + 0.8333 + 0.6667 = 2.5. The older one does not divide by the middle speed, giving 2 +
    /// 0.6667 = 2.6667. The long note's duration scale also differs, 0 against 1.
    /// </summary>
    [Theory]
    // generator, durationScaleApplied of the long note, timeAppearScaleApplied of the third-section note
    [InlineData("older", 0.0, 2.0 + 1.0 / 1.5)]
    [InlineData("current", 1.0, 1.0 + 1.0 / 1.2 + 1.0 / 1.5)]
    public void TheGeneratorOptionChoosesWhichGeneratorMakesTheNotes(string generator, double longScaled, double thirdScaled)
    {
        var (code, output, _) = Capture(() => App.Program.Main(new[]
        {
            "level", "--midi", Midi(), "--difficulty", "SuperEasy", "--clips", "0;1;2", "--speeds", "1;1.2;1.5", "--generator", generator,
        }));

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        var notes = json.RootElement.EnumerateArray().ToList();
        Assert.Equal(2, notes.Count);
        Assert.Equal(longScaled, notes[0].GetProperty("durationScaleApplied").GetDouble(), 4);
        Assert.Equal(thirdScaled, notes[1].GetProperty("timeAppearScaleApplied").GetDouble(), 4);
        Assert.Equal("Dual_Single", notes[1].GetProperty("type").GetString());
    }

    [Fact]
    public void WithoutSections_TheOlderGeneratorUsesTheStandBySong()
    {
        // Neither clips nor speeds are passed, which is what brings in the stand-by song. The last
        // MIDI note ends at 3.042 s, well before the second section.
        var (code, output, _) = Capture(() => LevelCommand.Run(new[] { "--midi", Midi(), "--difficulty", "SuperEasy", "--generator", "older" }));

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        // the stand-by song's sections start at 0, 35 and 70 s: every note lies in the first
        Assert.All(json.RootElement.EnumerateArray(), n => Assert.Equal(1, n.GetProperty("indexTrack").GetInt32()));
    }

    [Fact]
    public void AnUnknownGenerator_IsAnError()
    {
        var (code, output, error) = Capture(() => LevelCommand.Run(new[] { "--midi", Midi(), "--difficulty", "SuperEasy", "--generator", "oldest" }));
        // A bad option gives exit code 2 and leaves standard output empty, so a caller reading
        // JSON from it gets nothing; the message goes to the error stream only.
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("--generator: expected one of current, older, got 'oldest'", error, StringComparison.Ordinal);
    }
}
