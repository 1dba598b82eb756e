using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using NAudio.Midi;

namespace Keymoor;

/// <summary>
/// The older generation's note generator: one difficulty's notes out of a song's MIDI file, timed by the file's
/// first tempo and placed in the current song's sections. Runs to the end before it returns; the callbacks fire on
/// the caller's thread.
/// </summary>
public class MidiNoteGenerator
{
    public const int MicrosecondsPerSecond = 1000000;

    /// <summary>Lowest and highest key (both included) of each difficulty band, by <see cref="Difficulty"/>.</summary>
    public static readonly byte[] lowestNotes = { 60, 72, 84, 96, 120 };
    public static readonly byte[] highestNotes = { 64, 76, 88, 102, 124 };

    /// <summary>Lane draws of every generator made without its own random source.</summary>
    public static readonly Random rand = Tessera.Rng.Create(Environment.TickCount);

    public const string EmptyFileError = "MIDI file is empty";
    public const string LogTag = "notegenerator_meta";

    // A file without a tempo event plays at the MIDI default, 120 beats a minute.
    const int DefaultMicrosecondsPerQuarterNote = 500000;
    const float ChordWindow = 0.005f;
    const float ShortNoteSpan = 0.1f;
    const long TraditionalLongTicks = 86;
    const long OtherLongTicks = 106;
    // Songs whose simultaneous keys are one note, never a two-lane tile.
    static readonly int[] NoChordSongs = { 5, 8 };

    readonly Func<ConfigSongDataItem?> _currentSong;
    readonly Func<float> _skipWindow;
    readonly Random _random;
    readonly Action<string>? _debugLog;

    /// <summary>A generator for the song the play has chosen, with the configuration's skip window and the shared
    /// lane draws; its description of each file goes to the tagged debug log.</summary>
    public MidiNoteGenerator() : this(null) { }

    /// <param name="currentSong">The song whose sections and flags apply (the play's current song when null); a
    /// song that cannot be read gives the stand-by record.</param>
    /// <param name="skipWindow">Seconds within which a later note is dropped (the configuration's
    /// <c>TIME_MAXIMUM_SKIP_NOTE</c> when null).</param>
    /// <param name="random">Lane draws (the shared <see cref="rand"/> when null).</param>
    /// <param name="debugLog">Lines of the file's description (the tagged log when null).</param>
    public MidiNoteGenerator(Func<ConfigSongDataItem?>? currentSong, Func<float>? skipWindow = null, Random? random = null,
        Action<string>? debugLog = null)
    {
        _currentSong = currentSong ?? (static () => GlobalService.CurrentSongPlay);
        _skipWindow = skipWindow ?? (static () => ConfigManager.Instance.GameConfigs?.TIME_MAXIMUM_SKIP_NOTE ?? 0.01f);
        _random = random ?? rand;
        _debugLog = debugLog ?? (static line => LogV2.Log(LogTag, line));
    }

    /// <summary>The record used when the current song cannot be read: three sections of 35 s.</summary>
    public static ConfigSongDataItem StandByRecord() => new()
    {
        id = 35, isTraditionalFile = 1, str_SongClip = "0;35;70", str_SongSpeed = "1;1.05263158;1.111111111111",
    };

    /// <summary>Generates the notes of <paramref name="difficulty"/> from <paramref name="source"/>, the MIDI file's
    /// bytes (anything else counts as no data). Errors go to <paramref name="OnError"/>; a file with no note of the
    /// difficulty completes with an empty list.</summary>
    public void GenerateNotes(object? source, Difficulty difficulty, Action<float, List<NoteData>>? OnProgress = null,
        Action<List<NoteData>>? OnComplete = null, Action<string>? OnError = null)
    {
        if (source is not byte[] { Length: > 0 } bytes)
        {
            OnError?.Invoke(EmptyFileError);
            return;
        }

        MidiFile midi;
        try
        {
            midi = new MidiFile(new MemoryStream(bytes, writable: false), strictChecking: false);
        }
        catch (Exception e)
        {
            OnError?.Invoke(e.Message);
            return;
        }
        int ticksPerQuarterNote = midi.DeltaTicksPerQuarterNote;
        if (ticksPerQuarterNote <= 0 || ticksPerQuarterNote >= 0x8000)
        {
            // SMPTE time division or garbage: there is no beat to time notes by
            OnError?.Invoke("time division " + ticksPerQuarterNote.ToString(CultureInfo.InvariantCulture) + " is not ticks per quarter note");
            return;
        }

        var tempo = FirstTempo(midi.Events);
        var song = ReadSong();
        var sections = new Sections(song);
        bool traditional = song.IsTraditionalFile;
        var events = traditional ? Combined(midi.Events) : new List<MidiEvent>(midi.Events[0]);
        double secondsPerPulse = (double)tempo / MicrosecondsPerSecond / ticksPerQuarterNote;
        var debug = DescribesEvents() ? _debugLog : null;
        _debugLog?.Invoke(string.Format(CultureInfo.InvariantCulture, "events: {0} secondsPerPulse: {1}", events.Count, secondsPerPulse));

        var walk = new Walk(this, song, sections, difficulty, traditional, tempo, ticksPerQuarterNote);
        foreach (var e in events)
        {
            if (!IsChannelEvent(e)) continue;
            debug?.Invoke(e.ToString());
            walk.Step(e);
        }
        var notes = walk.Notes;
        MarkSections(notes, sections.Clips.Length);

        OnProgress?.Invoke(1f, notes);
        OnComplete?.Invoke(notes);
    }

    /// <summary>The first band whose keys hold <paramref name="note"/>; a key of no band counts as
    /// <see cref="Difficulty.Easy"/>.</summary>
    public static int GetSuitableDifficulty(byte note)
    {
        for (int i = 0; i < lowestNotes.Length; i++)
        {
            if (lowestNotes[i] <= note && note <= highestNotes[i]) return i;
        }
        return (int)Difficulty.Easy;
    }

    /// <summary>The lane of a dual note's second tile: the other lane of the same parity.</summary>
    public int GetIndexOfCouple(int index) => index switch
    {
        0 => 2,
        1 => 3,
        2 => 0,
        _ => 1,
    };

    /// <summary>The start of a note-on on the loop clock: its time compressed by the speed of the section it
    /// starts in, counted from that section's start.</summary>
    public float GetNoteTimeScaleApplied(MidiEvent note, float secondsPerPulse, ConfigSongDataItem songItem)
    {
        ArgumentNullException.ThrowIfNull(note);
        ArgumentNullException.ThrowIfNull(songItem);
        return new Sections(songItem).ScaleApplied(note.AbsoluteTime * secondsPerPulse);
    }

    ConfigSongDataItem ReadSong()
    {
        try { return _currentSong() ?? StandByRecord(); }
        catch (Exception e)
        {
            Tessera.Log.Warn("note generator: the current song could not be read (" + e.Message + "); the stand-by record is used");
            return StandByRecord();
        }
    }

    // Each event's text is written only when a developer turned the tag on: a song has thousands of them.
    static bool DescribesEvents() => LogV2.isVerbose || LogV2.GetListTagHash().Contains(LogTag);

    static bool IsChannelEvent(MidiEvent e) => e.CommandCode < MidiCommandCode.Sysex;

    static int FirstTempo(MidiEventCollection events)
    {
        for (int t = 0; t < events.Tracks; t++)
        {
            foreach (var e in events[t])
            {
                if (e is TempoEvent tempo) return tempo.MicrosecondsPerQuarterNote;
            }
        }
        return DefaultMicrosecondsPerQuarterNote;
    }

    /// <summary>Every track's events in one list by time; at one time, lower tracks first, each in file order.</summary>
    static List<MidiEvent> Combined(MidiEventCollection events)
    {
        var all = new List<MidiEvent>();
        for (int t = 0; t < events.Tracks; t++) all.AddRange(events[t]);
        // a stable sort keeps the track and file order of events at one tick
        return all.OrderBy(e => e.AbsoluteTime).ToList();
    }

    static void MarkSections(List<NoteData> notes, int sectionCount)
    {
        int n = notes.Count;
        if (n == 0) return;
        notes[n - 1].isLastNote = true;
        notes[0].noteEvent = 1;
        notes[n - 1].noteEvent = 2 * sectionCount;
        for (int k = 1; k < n - 2; k++)
        {
            if (notes[k].indexTrack == notes[k + 1].indexTrack) continue;
            notes[k].noteEvent = 2 * notes[k].indexTrack;
            notes[k + 1].noteEvent = 2 * notes[k].indexTrack + 1;
        }
    }

    /// <summary>A song's section starts and speeds as the generator reads them.</summary>
    sealed class Sections
    {
        public readonly float[] Clips;
        public readonly float[] Speeds;

        public Sections(ConfigSongDataItem song)
        {
            var clips = song.SongTrackClip;
            var speeds = song.SongTrackSpeed;
            // a song without sections plays as one section from the start
            Clips = clips.Count > 0 ? clips.ToArray() : new[] { 0f };
            Speeds = new float[Clips.Length];
            for (int i = 0; i < Speeds.Length; i++)
            {
                // a missing, zero or negative speed would stall or reverse the clock: it plays at 1
                float s = i < speeds.Count ? speeds[i] : 1f;
                Speeds[i] = s > 0f && float.IsFinite(s) ? s : 1f;
            }
        }

        /// <summary>The last section whose start is at or before <paramref name="time"/>; 0 when none.</summary>
        public int IndexAt(float time)
        {
            int found = 0;
            for (int i = 0; i < Clips.Length; i++)
            {
                if (Clips[i] <= time) found = i;
            }
            return found;
        }

        public float ScaleApplied(float time)
        {
            float c = Clips[0], s = Speeds[0];
            for (int k = 1; k < Clips.Length; k++)
            {
                if (Clips[k] < time)
                {
                    c = Clips[k];
                    s = Speeds[k];
                }
            }
            return c + (time - c) / s;
        }
    }

    /// <summary>One pass over the events: the open note-ons of each key and the notes made so far.</summary>
    sealed class Walk
    {
        public readonly List<NoteData> Notes = new();

        readonly MidiNoteGenerator _owner;
        readonly Sections _sections;
        readonly Difficulty _difficulty;
        readonly bool _traditional;
        readonly bool _chords;
        readonly long _longTicks;
        readonly float _skipWindow;
        readonly double _microsecondsPerQuarter;
        readonly double _ticksPerQuarter;
        // the open note-on ticks of each key, newest last; every channel shares a key's stack
        readonly Stack<long>?[] _open = new Stack<long>?[128];
        readonly int[] _lanes = new int[4];
        NoteData? _prev;

        public Walk(MidiNoteGenerator owner, ConfigSongDataItem song, Sections sections, Difficulty difficulty, bool traditional,
            int tempo, int ticksPerQuarter)
        {
            _owner = owner;
            _sections = sections;
            _difficulty = difficulty;
            _traditional = traditional;
            _chords = Array.IndexOf(NoChordSongs, song.id) < 0;
            _longTicks = traditional ? TraditionalLongTicks : OtherLongTicks;
            float skip = owner._skipWindow();
            _skipWindow = float.IsFinite(skip) ? skip : 0.01f;
            _microsecondsPerQuarter = tempo;
            _ticksPerQuarter = ticksPerQuarter;
        }

        // Multiplied before dividing, so that whole beats come out exact.
        float Seconds(long ticks) => (float)(ticks * _microsecondsPerQuarter / (MicrosecondsPerSecond * _ticksPerQuarter));

        public void Step(MidiEvent e)
        {
            if (e is not NoteEvent note) return;
            int key = note.NoteNumber & 0x7F;
            var code = e.CommandCode;
            if (code == MidiCommandCode.NoteOn && note.Velocity > 0)
            {
                (_open[key] ??= new Stack<long>()).Push(e.AbsoluteTime);
                return;
            }
            if (code != MidiCommandCode.NoteOn && code != MidiCommandCode.NoteOff) return;
            // a note-off (or a note-on of no velocity) without an open note-on closes nothing
            if (_open[key] is not { Count: > 0 } stack) return;
            long onTick = stack.Pop();
            Pair(onTick, e.AbsoluteTime, key);
        }

        void Pair(long onTick, long offTick, int key)
        {
            float t = Seconds(onTick);
            long ticks = offTick - onTick;
            float duration = ticks > _longTicks ? Seconds(ticks) : 0f;
            if (_traditional && GetSuitableDifficulty((byte)key) != (int)_difficulty) return;

            for (int back = 1; back <= 2 && back <= Notes.Count; back++)
            {
                var earlier = Notes[Notes.Count - back];
                float d = Math.Abs(earlier.timeAppear - t);
                if (d < ChordWindow)
                {
                    if (_chords)
                    {
                        if (earlier.type == NoteDataType.Single) earlier.type = NoteDataType.Dual_Single;
                        else if (earlier.type == NoteDataType.Multi) earlier.type = NoteDataType.Dual_Multi;
                    }
                    _prev = earlier;
                    return;
                }
                if (d < _skipWindow) return;
                // it starts inside the earlier note, or before it
                if (t < earlier.timeAppear + (earlier.duration > 0f ? earlier.duration : ShortNoteSpan)) return;
            }

            int section = _sections.IndexAt(t);
            var made = new NoteData
            {
                timeAppear = t,
                timeAppearScaleApplied = _sections.ScaleApplied(t),
                nodeID = key,
                duration = duration,
                type = duration > 0f ? NoteDataType.Multi : NoteDataType.Single,
                indexTrack = section + 1,
                speedBegin = _sections.Speeds[section],
                stringIndex = PickLane(),
                noteOrder = Notes.Count,
            };
            Notes.Add(made);
            _prev = made;
        }

        // A new note takes a lane of the other parity than the note before it: neither that lane nor its partner.
        int PickLane()
        {
            int count = 0;
            for (int lane = 0; lane < 4; lane++) _lanes[count++] = lane;
            if (_prev is { type: NoteDataType.Single or NoteDataType.Multi or NoteDataType.Dual_Single or NoteDataType.Dual_Multi } prev)
            {
                int couple = _owner.GetIndexOfCouple(prev.stringIndex);
                count = 0;
                for (int lane = 0; lane < 4; lane++)
                {
                    if (lane != prev.stringIndex && lane != couple) _lanes[count++] = lane;
                }
                if (count == 0)
                {
                    for (int lane = 0; lane < 4; lane++) _lanes[count++] = lane;
                }
            }
            return _lanes[_owner._random.Next(count)];
        }
    }
}
