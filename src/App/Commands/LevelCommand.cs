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
    private const string Usage =
        "usage: level --midi FILE --difficulty SuperEasy|Easy|Normal|Advanced|SuperHard [--clips \"0;35.064\"] [--speeds \"1;1.05\"] [--generator current|older]";

    /// <summary>The largest MIDI file read (the loader's cap).</summary>
    public const long MaxMidiBytes = LevelLoader2.MidiMaxBytes;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Runs the command on the arguments after "level"; 0 on success, 1 on any error.</summary>
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Contains("--help")) { Console.Out.WriteLine(Usage); return 0; }
        string? midiPath = null, difficultyName = null, clips = null, speeds = null, generator = null;
        int start = args.Length > 0 && args[0] == "level" ? 1 : 0;
        for (int i = start; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length || !name.StartsWith("--", StringComparison.Ordinal))
                return Fail("unexpected argument: " + name);
            string value = args[++i];
            switch (name)
            {
                case "--midi": midiPath = value; break;
                case "--difficulty": difficultyName = value; break;
                case "--clips": clips = value; break;
                case "--speeds": speeds = value; break;
                case "--generator": generator = value; break;
                default: return Fail("unknown option: " + name);
            }
        }
        if (midiPath == null || difficultyName == null)
            return Fail("--midi and --difficulty are required");
        if (!TryParseDifficulty(difficultyName, out var difficulty))
            return Fail("unknown difficulty: " + difficultyName);
        bool older = generator == "older";
        if (generator != null && !older && generator != "current")
            return Fail("unknown generator: " + generator);

        // a regular file of a sane size only: a pipe or a device would hang the tool, a huge file fill the memory
        var bytes = Tessera.BoundedFile.TryRead(midiPath, MaxMidiBytes, out var why);
        if (bytes == null && why == Tessera.BoundedFile.NothingToRead)
            return Fail("MIDI file is empty, or not a regular file: " + midiPath, usage: false);
        if (bytes == null)
            return Fail("cannot read " + midiPath + ": " + why, usage: false);

        List<NoteData>? result = null;
        string? error = null;
        if (older)
        {
            var song = MidiNoteGenerator.StandByRecord();
            if (clips != null) song.str_SongClip = clips;
            if (speeds != null) song.str_SongSpeed = speeds;
            new MidiNoteGenerator(() => song, debugLog: static _ => { })
                .GenerateNotes(bytes, difficulty, OnComplete: notes => result = notes, OnError: message => error = message);
        }
        else
        {
            new MidiNoteGeneratorTest().GenerateNotes(bytes, difficulty, clips ?? "", speeds ?? "",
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

    private static bool TryParseDifficulty(string name, out Difficulty difficulty)
    {
        // Names only: numbers and the count member are not difficulties.
        foreach (var value in Enum.GetValues<Difficulty>())
        {
            if (value != Difficulty.NUM_TYPE && string.Equals(value.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                difficulty = value;
                return true;
            }
        }
        difficulty = default;
        return false;
    }

    private static int Fail(string message, bool usage = true)
    {
        Console.Error.WriteLine(message);
        if (usage)
            Console.Error.WriteLine(Usage);
        return 1;
    }
}
