using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Serialization;
using Game.Config;
using Game.Gameplay;
using Keymoor;

namespace App.Commands;

/// <summary>
/// Content tool: prints the notes generated from a MIDI file as JSON.
/// level --midi FILE --difficulty NAME [--clips "0;35.064"] [--speeds "1;1.05"] [--generator current|older]
/// The older generator reads the file as a traditional one of the stand-by song, whose sections the options replace.
/// </summary>
public static class LevelCommand
{
    private const string Usage = """
        usage: level --midi FILE --difficulty NAME [--seed S] [--clips "0;35.064"] [--speeds "1;1.05"] [--generator current|older]
          --midi FILE          the MIDI file (required; the shipped ones are in content/songs and content/local_song)
          --difficulty NAME    SuperEasy, Easy, Normal, Advanced or SuperHard (required)
          --seed S             the lanes' seed (a whole number, default 1): the same seed gives the same lanes
          --clips "A;B"        the section start times in seconds, ";"-separated (the catalogue's str_SongClip)
          --speeds "A;B"       the sections' speeds, ";"-separated (the catalogue's str_SongSpeed)
          --generator NAME     current (default) or older: the older generation's generator
        Prints the notes as JSON on the standard output and a one-line summary on the standard error.
        """;

    /// <summary>The largest MIDI file read (the loader's cap).</summary>
    public const long MaxMidiBytes = LevelLoader2.MidiMaxBytes;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Runs the command on the arguments after "level": 0 on success, 2 on a bad command line, 4 when
    /// the file is not there, 1 when it gives no notes.</summary>
    public static int Run(string[] args) => App.ExitCodes.Guard(() => RunChecked(args));

    static int RunChecked(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Contains("--help")) { Console.Out.WriteLine(Usage); return 0; }
        string? midiPath = null, difficultyName = null, clips = null, speeds = null;
        string generator = "current";
        int seed = 1;
        var line = new App.CommandLine(args.Length > 0 && args[0] == "level" ? args[1..] : args);
        while (line.Next() is { } option)
        {
            switch (option)
            {
                case "--midi": midiPath = line.FileToRead(); break;
                case "--difficulty": difficultyName = line.OneOf(true, "SuperEasy", "Easy", "Normal", "Advanced", "SuperHard"); break;
                case "--seed": seed = line.Whole(int.MinValue, int.MaxValue); break;
                case "--clips": clips = line.Value(); break;
                case "--speeds": speeds = line.Value(); break;
                case "--generator": generator = line.OneOf(true, "current", "older"); break;
                default: throw line.Unknown();
            }
        }
        if (midiPath == null) throw App.CommandLine.Missing("--midi");
        if (difficultyName == null) throw App.CommandLine.Missing("--difficulty");
        var difficulty = Enum.Parse<Difficulty>(difficultyName);
        bool older = generator == "older";

        // a regular file of a sane size only: a pipe or a device would hang the tool, a huge file fill the memory
        var bytes = Tessera.BoundedFile.TryRead(midiPath, MaxMidiBytes, out var why);
        if (bytes == null && why == Tessera.BoundedFile.NothingToRead)
            throw new App.UsageException("--midi: the file is empty, or not a regular file: " + midiPath);
        if (bytes == null)
            throw new App.UsageException("--midi: cannot read " + midiPath + ": " + why);

        List<NoteData>? result = null;
        string? error = null;
        if (older)
        {
            var song = MidiNoteGenerator.StandByRecord();
            if (clips != null) song.str_SongClip = clips;
            if (speeds != null) song.str_SongSpeed = speeds;
            new MidiNoteGenerator(() => song, random: Tessera.Rng.Create(seed), debugLog: static _ => { })
                .GenerateNotes(bytes, difficulty, OnComplete: notes => result = notes, OnError: message => error = message);
        }
        else
        {
            new MidiNoteGeneratorTest(Tessera.Rng.Create(seed)).GenerateNotes(bytes, difficulty, clips ?? "", speeds ?? "",
                OnComplete: notes => result = notes, OnError: message => error = message);
        }
        if (error != null || result == null)
        {
            Console.Error.WriteLine(error ?? "no notes were generated");
            return 1;
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(result, JsonOptions));
        // The summary goes beside the notes, so that the JSON on the standard output stays whole.
        Console.Error.WriteLine(Summary(result));
        return 0;
    }

    /// <summary>One line on a level: its notes by type, its sections and how long it plays.</summary>
    public static string Summary(List<NoteData> notes)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var types = string.Join(", ", notes.GroupBy(n => n.type).OrderBy(g => g.Key).Select(g => g.Key + " " + g.Count().ToString(c)));
        int sections = notes.Count == 0 ? 0 : notes.Select(n => n.indexTrack).Distinct().Count();
        float end = notes.Count == 0 ? 0f : notes.Max(n => n.timeAppearScaleApplied + n.durationScaleApplied);
        return $"level: {notes.Count.ToString(c)} notes ({types}), {sections.ToString(c)} sections, {end.ToString("0.0##", c)} s";
    }
}
