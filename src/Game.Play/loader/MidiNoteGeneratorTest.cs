using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text.Json;
using Game.Config;
using Game.Framework;
using Keymoor;
using NAudio.Midi;

namespace Game.Gameplay;

/// <summary>
/// Turns a song's MIDI file into the notes of one difficulty. Runs synchronously; the callbacks fire
/// before the call returns, on the caller's thread.
/// </summary>
public class MidiNoteGeneratorTest
{
    public const int MicrosecondsPerSecond = 1000000;

    internal const string EmptyFileError = "MIDI file is empty";
    internal const string LoadFailedError = "Midi Failed to Load!";
    internal const string LogTag = "notegenerator_meta";

    // One file carries every difficulty, each in its own key band (bounds included).
    private static readonly byte[] lowestNotes = { 60, 72, 84, 96, 120 };
    private static readonly byte[] highestNotes = { 64, 76, 88, 102, 124 };

    private static readonly Random rand_ = Tessera.Rng.Create(Environment.TickCount);

    // A pair longer than this many ticks is a long note.
    private const long LongNoteTicks = 86;
    // Notes that start this close together are one chord.
    private const float ChordWindow = 0.005f;
    // Just too far apart to be a chord, too close to be two notes.
    private const float FlamWindow = 0.01f;
    // Short notes closer than this crowd each other.
    private const float ShortNoteSpan = 0.1f;

    /// <summary>Tagged log line sink (tag, text); nothing is formatted while it is null.</summary>

    private readonly Random random;

    public MidiNoteGeneratorTest() : this(rand_)
    {
    }

    /// <summary>Draws lanes from <paramref name="random"/> instead of the shared generator (seeded runs).</summary>
    public MidiNoteGeneratorTest(Random random)
    {
        this.random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>
    /// Generates the notes of <paramref name="difficulty"/>. <paramref name="trackDuration"/> holds the section
    /// start times and <paramref name="trackScale"/> their speeds, both split on "," and ";".
    /// </summary>
    public void GenerateNotes(byte[]? source, Difficulty difficulty, string? trackDuration, string? trackScale,
        Action<float, List<NoteData>>? OnProgress = null, Action<List<NoteData>>? OnComplete = null,
        Action<string>? OnError = null)
    {
        GenerateNotes(source, difficulty, SectionTable.ParseList(trackDuration), SectionTable.ParseList(trackScale),
            OnProgress, OnComplete, OnError);
    }

    /// <summary>The same over section lists that are already parsed (section starts in seconds, speeds).</summary>
    public void GenerateNotes(byte[]? source, Difficulty difficulty, IReadOnlyList<float> songTrackClip,
        IReadOnlyList<float> songTrackSpeed, Action<float, List<NoteData>>? OnProgress = null,
        Action<List<NoteData>>? OnComplete = null, Action<string>? OnError = null)
    {
        ArgumentNullException.ThrowIfNull(songTrackClip);
        ArgumentNullException.ThrowIfNull(songTrackSpeed);

        if (source == null || source.Length == 0)
        {
            OnError?.Invoke(EmptyFileError);
            return;
        }

        // One pass over the file: its tempo events, and the note events of this difficulty's keys. Pairs of other
        // keys would be dropped anyway, and pending notes are kept per key, so leaving them out changes nothing.
        EventScan scan;
        int ticksPerQuarterNote;
        try
        {
            scan = EventScan.Read(source, (int)difficulty, out ticksPerQuarterNote);
        }
        catch (Exception e)
        {
            // the parser's reason goes with it, so a broken file can be told from a missing one
            OnError?.Invoke(LoadFailedError + " " + e.Message);
            return;
        }
        try
        {
            if (ticksPerQuarterNote <= 0 || ticksPerQuarterNote >= 0x8000)
            {
                // SMPTE time division or garbage: there is no beat to time notes by.
                OnError?.Invoke(LoadFailedError + " time division " + ticksPerQuarterNote.ToString(CultureInfo.InvariantCulture) + " is not ticks per quarter note");
                return;
            }
            // a quarter note of no time puts every later note at one instant: the file is corrupt
            foreach (var tempo in scan.Tempos)
            {
                if (tempo.MicrosecondsPerQuarterNote > 0) continue;
                OnError?.Invoke(LoadFailedError + " tempo of 0 at tick " + tempo.AbsoluteTime.ToString(CultureInfo.InvariantCulture));
                return;
            }
            Generate(scan, ticksPerQuarterNote, (int)difficulty, songTrackClip, songTrackSpeed, OnProgress, OnComplete);
        }
        finally
        {
            scan.Return();
        }
    }

    private void Generate(EventScan scan, int ticksPerQuarterNote, int difficulty, IReadOnlyList<float> songTrackClip,
        IReadOnlyList<float> songTrackSpeed, Action<float, List<NoteData>>? OnProgress, Action<List<NoteData>>? OnComplete)
    {
        var tempos = scan.Tempos;
        LogTempos(tempos, ticksPerQuarterNote);
        var tempoMap = new TempoMap(tempos, ticksPerQuarterNote);

        var sections = new SectionTable(songTrackClip, songTrackSpeed);
        Action<string, string> log = static (tag, text) => LogV2.Log(tag, text);
        if (LogV2.IsTagEnabled(LogTag))
        {
            log(LogTag, "SongTrackClip: " + JsonSerializer.Serialize(sections.Clips));
            log(LogTag, "SongTrackClipScaled: " + JsonSerializer.Serialize(sections.ClipsScaled));
        }

        // At most one note per note-on of the band.
        var notes = new List<NoteData>(scan.NoteOnCount);
        var walk = new Walk(this, notes, tempoMap, sections);
        walk.Run(scan);

        MarkSections(notes, sections.Clips.Length);

        OnProgress?.Invoke(1f, notes);
        OnComplete?.Invoke(notes);
    }

    /// <summary>
    /// Start in seconds of a note-on through the tempo map; <paramref name="secondPerPulse"/> gets the seconds per
    /// tick of the tempo in force at the note.
    /// </summary>
    public float GetNoteTime(MidiEvent note, List<TempoEvent> tempos, out float secondPerPulse,
        float deltaTicksPerQuarterNote)
    {
        ArgumentNullException.ThrowIfNull(note);
        ArgumentNullException.ThrowIfNull(tempos);
        var map = new TempoMap(tempos, deltaTicksPerQuarterNote);
        secondPerPulse = (float)map.SecondsPerTickAt(note.AbsoluteTime);
        return (float)map.SecondsAt(note.AbsoluteTime);
    }

    /// <summary>
    /// Start of a note on the scaled clock of one loop, from its start in seconds and the parsed section lists.
    /// </summary>
    public float GetNoteTimeScaleApplied(float noteTime, IReadOnlyList<float> songTrackClip,
        IReadOnlyList<float> songTrackSpeed)
    {
        return new SectionTable(songTrackClip, songTrackSpeed).Scale(noteTime);
    }

    /// <summary>Difficulty band of a key; keys outside every band belong to Easy.</summary>
    public static int GetSuitableDifficulty(byte note)
    {
        for (int i = 0; i < lowestNotes.Length; i++)
        {
            if (lowestNotes[i] <= note && note <= highestNotes[i])
                return i;
        }
        return (int)Difficulty.Easy;
    }

    /// <summary>Partner lane of a lane: the other lane of the same parity.</summary>
    public int GetIndexOfCouple(int index)
    {
        switch (index)
        {
            case 0: return 2;
            case 1: return 3;
            case 2: return 0;
            default: return 1;
        }
    }

    private static void LogTempos(List<TempoEvent> tempos, int ticksPerQuarterNote)
    {
        if (!LogV2.IsTagEnabled(LogTag))
            return;
        Action<string, string> log = static (tag, text) => LogV2.Log(tag, text);
        var c = CultureInfo.InvariantCulture;
        log(LogTag, "Tempo events");
        foreach (var tempo in tempos)
        {
            log(LogTag, tempo.ToString());
            int mpqn = tempo.MicrosecondsPerQuarterNote;
            log(LogTag, string.Format(c,
                "MIDI file loaded, BPM: {0}, Seconds/Beat: {1}, MPQN: {2} deltaTicksPerQuarterNote: {3}",
                tempo.Tempo, (double)mpqn / MicrosecondsPerSecond / ticksPerQuarterNote, mpqn, ticksPerQuarterNote));
        }
    }

    private static void MarkSections(List<NoteData> notes, int sectionCount)
    {
        int n = notes.Count;
        if (n == 0)
            return;
        notes[n - 1].isLastNote = true;
        notes[0].noteEvent = 1;
        notes[n - 1].noteEvent = 2 * sectionCount;
        // The pairs at either end of the list get no mark: the first and last notes carry theirs already.
        for (int i = 1; i < n - 2; i++)
        {
            int section = notes[i].indexTrack;
            if (section != notes[i + 1].indexTrack)
            {
                notes[i].noteEvent = 2 * section;
                notes[i + 1].noteEvent = 2 * section + 1;
            }
        }
    }

    /// <summary>
    /// What the walk needs of a file: its tempo events (tracks in order, each in file order) and, per track, the
    /// note-ons and note-offs of one difficulty's keys in file order. The event buffer is pooled.
    /// </summary>
    /// <remarks>The file is read chunk by chunk with the MIDI reader's own event parser, as its whole-file parse
    /// reads it (the same events at the same ticks, broken events skipped the same way), without what that parse
    /// adds for its callers: every event kept in a list per track and every note-off linked to its note-on, which
    /// is most of its time on a song's file.</remarks>
    private sealed class EventScan
    {
        // Difficulty band of every key, as GetSuitableDifficulty answers it.
        private static readonly byte[] keyBand = BuildKeyBand();

        public readonly List<TempoEvent> Tempos = new List<TempoEvent>();
        public BandEvent[] Events = Array.Empty<BandEvent>();
        /// <summary>Events of track t are Events[TrackStart[t] .. TrackStart[t + 1]).</summary>
        public int[] TrackStart = Array.Empty<int>();
        public int TrackCount;
        public int NoteOnCount;

        public static EventScan Read(byte[] source, int difficulty, out int ticksPerQuarterNote)
        {
            using var br = new BinaryReader(new MemoryStream(source, writable: false));
            if (!br.ReadBytes(4).AsSpan().SequenceEqual("MThd"u8)) throw new FormatException("Not a MIDI file - header chunk missing");
            if (BigEndian32(br) != 6) throw new FormatException("Unexpected header chunk length");
            int format = BigEndian16(br);
            int trackCount = BigEndian16(br);
            ticksPerQuarterNote = BigEndian16(br);
            var scan = new EventScan();
            // Every event is at least a byte of delta time and a byte of status, so the file bounds their count.
            var buffer = ArrayPool<BandEvent>.Shared.Rent(Math.Max(16, source.Length / 2));
            var starts = new int[trackCount + 1];
            int count = 0, ons = 0;
            long absolute = 0;
            try
            {
                for (int t = 0; t < trackCount; t++)
                {
                    starts[t] = count;
                    // Each track's time counts from its start, but in a file of format 0 (one track) it runs on.
                    if (format != 0) absolute = 0;
                    if (!br.ReadBytes(4).AsSpan().SequenceEqual("MTrk"u8)) throw new FormatException("Invalid chunk header");
                    long size = BigEndian32(br);
                    long start = br.BaseStream.Position;
                    MidiEvent? e = null;
                    while (br.BaseStream.Position < start + size)
                    {
                        try { e = MidiEvent.ReadNextEvent(br, e); }
                        catch (InvalidDataException) { continue; }
                        catch (FormatException) { continue; }
                        absolute += e.DeltaTime;
                        e.AbsoluteTime = absolute;
                        Take(e, difficulty, scan.Tempos, buffer, ref count, ref ons);
                    }
                    if (br.BaseStream.Position != start + size)
                        throw new FormatException($"Read too far {size}+{start}!={br.BaseStream.Position}");
                }
            }
            catch
            {
                ArrayPool<BandEvent>.Shared.Return(buffer);
                throw;
            }
            starts[trackCount] = count;
            scan.Events = buffer;
            scan.TrackStart = starts;
            scan.TrackCount = trackCount;
            scan.NoteOnCount = ons;
            return scan;
        }

        static uint BigEndian32(BinaryReader br) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(br.ReadUInt32());

        static int BigEndian16(BinaryReader br) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(br.ReadUInt16());

        private static void Take(MidiEvent e, int difficulty, List<TempoEvent> tempos, BandEvent[] buffer, ref int count,
            ref int ons)
        {
            var code = e.CommandCode;
            if (code == MidiCommandCode.NoteOn || code == MidiCommandCode.NoteOff)
            {
                var note = (NoteEvent)e;
                int key = note.NoteNumber & 0x7F;
                if (keyBand[key] != difficulty)
                    return;
                // A note-on with velocity 0 is a note-off.
                bool on = code == MidiCommandCode.NoteOn && note.Velocity > 0;
                buffer[count++] = new BandEvent(e.AbsoluteTime, (byte)key, on);
                if (on)
                    ons++;
            }
            else if (code == MidiCommandCode.MetaEvent && e is TempoEvent tempo)
            {
                tempos.Add(tempo);
            }
        }

        public void Return()
        {
            if (Events.Length > 0)
                ArrayPool<BandEvent>.Shared.Return(Events);
            Events = Array.Empty<BandEvent>();
        }

        private static byte[] BuildKeyBand()
        {
            var table = new byte[128];
            for (int key = 0; key < table.Length; key++)
                table[key] = (byte)GetSuitableDifficulty((byte)key);
            return table;
        }
    }

    private readonly struct BandEvent
    {
        public readonly long Tick;
        public readonly byte Key;
        public readonly bool On;

        public BandEvent(long tick, byte key, bool on)
        {
            Tick = tick;
            Key = key;
            On = on;
        }
    }

    /// <summary>State of one generation: the growing list, pending note-ons per key and the previous note.</summary>
    private sealed class Walk
    {
        private readonly MidiNoteGeneratorTest owner;
        private readonly List<NoteData> notes;
        private readonly TempoMap tempoMap;
        private readonly SectionTable sections;
        // Pending note-on ticks of each key, newest last.
        private readonly long[]?[] pending = new long[]?[128];
        private readonly int[] pendingCount = new int[128];
        private NoteData? previous;

        public Walk(MidiNoteGeneratorTest owner, List<NoteData> notes, TempoMap tempoMap, SectionTable sections)
        {
            this.owner = owner;
            this.notes = notes;
            this.tempoMap = tempoMap;
            this.sections = sections;
        }

        public void Run(EventScan scan)
        {
            var events = scan.Events;
            var starts = scan.TrackStart;
            int trackCount = scan.TrackCount;

            // Tracks that hold any of the band's events; most songs keep a band in one track.
            Span<int> heads = trackCount <= 64 ? stackalloc int[trackCount] : new int[trackCount];
            Span<int> ends = trackCount <= 64 ? stackalloc int[trackCount] : new int[trackCount];
            int active = 0;
            for (int t = 0; t < trackCount; t++)
            {
                if (starts[t + 1] > starts[t])
                {
                    heads[active] = starts[t];
                    ends[active] = starts[t + 1];
                    active++;
                }
            }
            if (active == 0)
                return;
            if (active == 1)
            {
                for (int i = heads[0]; i < ends[0]; i++)
                    Step(in events[i]);
                return;
            }

            // Merge by tick; at one tick, lower tracks first, each track in file order. Few tracks take part, so
            // a look at every head beats a priority queue.
            while (true)
            {
                int best = -1;
                long bestTick = long.MaxValue;
                for (int a = 0; a < active; a++)
                {
                    int h = heads[a];
                    if (h < ends[a] && events[h].Tick < bestTick)
                    {
                        bestTick = events[h].Tick;
                        best = a;
                    }
                }
                if (best < 0)
                    return;
                Step(in events[heads[best]++]);
            }
        }

        private void Step(in BandEvent e)
        {
            int key = e.Key;
            if (e.On)
            {
                var stack = pending[key];
                int depth = pendingCount[key];
                if (stack == null)
                    pending[key] = stack = new long[4];
                else if (depth == stack.Length)
                    Array.Resize(ref pending[key], depth * 2);
                pending[key]![depth] = e.Tick;
                pendingCount[key] = depth + 1;
            }
            else
            {
                int depth = pendingCount[key];
                // A stray note-off closes nothing.
                if (depth == 0)
                    return;
                // Overlapping notes of one key pair innermost first.
                pendingCount[key] = depth - 1;
                Pair(pending[key]![depth - 1], e.Tick, (byte)key);
            }
        }

        // Only pairs of the band's keys get here.
        private void Pair(long onTick, long offTick, byte key)
        {
            double onSeconds = tempoMap.SecondsAt(onTick);
            float start = (float)onSeconds;
            float length = offTick - onTick > LongNoteTicks ? (float)(tempoMap.SecondsAt(offTick) - onSeconds) : 0f;

            // Look back at the two newest notes at most.
            for (int back = 1; back <= 2 && back <= notes.Count; back++)
            {
                var earlier = notes[notes.Count - back];
                float gap = Math.Abs(earlier.timeAppear - start);
                if (gap < ChordWindow)
                {
                    if (earlier.type == NoteDataType.Single)
                        earlier.type = NoteDataType.Dual_Single;
                    else if (earlier.type == NoteDataType.Multi)
                        earlier.type = NoteDataType.Dual_Multi;
                    previous = earlier;
                    return;
                }
                if (gap < FlamWindow)
                    return;
                if (start < earlier.timeAppear + (earlier.duration > 0f ? earlier.duration : ShortNoteSpan))
                    return;
            }

            var note = new NoteData
            {
                duration = length,
                type = length > 0f ? NoteDataType.Multi : NoteDataType.Single,
                nodeID = key,
                timeAppear = start,
                timeAppearScaleApplied = sections.Scale(start),
            };
            int section = sections.IndexAt(start);
            note.indexTrack = section + 1;
            note.speedBegin = sections.Speeds[section];
            note.durationScaleApplied = length / note.speedBegin;
            note.stringIndex = PickLane();
            note.noteOrder = notes.Count;
            notes.Add(note);
            previous = note;
        }

        // The next note goes to a lane of the other parity than the previous one.
        private int PickLane()
        {
            var random = owner.random;
            if (previous == null || previous.type is not (NoteDataType.Single or NoteDataType.Multi
                    or NoteDataType.Dual_Single or NoteDataType.Dual_Multi))
                return random.Next(4);
            int lane = previous.stringIndex;
            // Lanes 0 and 2 are partners, so are 1 and 3: the other pair is left, in ascending order.
            if ((uint)lane < 4)
                return (lane & 1) == 0 ? 1 + 2 * random.Next(2) : 2 * random.Next(2);

            // A lane outside the board: take away its partner (lane 1) and draw from the rest.
            Span<int> lanes = stackalloc int[4];
            int count = 0;
            int couple = owner.GetIndexOfCouple(lane);
            for (int l = 0; l < 4; l++)
            {
                if (l != lane && l != couple)
                    lanes[count++] = l;
            }
            return lanes[random.Next(count)];
        }
    }

    /// <summary>Seconds of a tick through the file's tempo changes.</summary>
    internal sealed class TempoMap
    {
        // The MIDI default, 120 beats per minute, holds until the first tempo event.
        internal const int DefaultMicrosecondsPerQuarterNote = 500000;

        private readonly long[] ticks;
        private readonly double[] microsecondsPerQuarter;
        private readonly double[] startSeconds;
        private readonly double ticksPerQuarterNote;

        public TempoMap(IEnumerable<TempoEvent> tempos, double ticksPerQuarterNote)
        {
            this.ticksPerQuarterNote = ticksPerQuarterNote;
            // Tempo events may sit on any track: order them by tick, keeping file order at one tick. They nearly
            // always come in order already.
            var sorted = tempos as List<TempoEvent> ?? tempos.ToList();
            for (int i = 1; i < sorted.Count; i++)
            {
                if (sorted[i].AbsoluteTime < sorted[i - 1].AbsoluteTime)
                {
                    sorted = sorted.OrderBy(t => t.AbsoluteTime).ToList();
                    break;
                }
            }
            bool implicitStart = sorted.Count == 0 || sorted[0].AbsoluteTime > 0;
            int count = sorted.Count + (implicitStart ? 1 : 0);
            ticks = new long[count];
            microsecondsPerQuarter = new double[count];
            startSeconds = new double[count];
            int k = 0;
            if (implicitStart)
            {
                microsecondsPerQuarter[0] = DefaultMicrosecondsPerQuarterNote;
                k = 1;
            }
            foreach (var tempo in sorted)
            {
                ticks[k] = Math.Max(0, tempo.AbsoluteTime);
                microsecondsPerQuarter[k] = (uint)tempo.MicrosecondsPerQuarterNote;
                k++;
            }
            for (int j = 1; j < count; j++)
                startSeconds[j] = startSeconds[j - 1] + Span(j - 1, ticks[j] - ticks[j - 1]);
        }

        public double SecondsAt(long tick)
        {
            int j = SegmentAt(tick);
            if (j < 0)
                return 0;
            return startSeconds[j] + Span(j, tick - ticks[j]);
        }

        public double SecondsPerTickAt(long tick)
        {
            int j = Math.Max(0, SegmentAt(tick));
            return microsecondsPerQuarter[j] / MicrosecondsPerSecond / ticksPerQuarterNote;
        }

        // Last tempo whose tick is at or before the given tick; -1 before the first.
        private int SegmentAt(long tick)
        {
            int lo = 0, hi = ticks.Length - 1, found = -1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (ticks[mid] <= tick)
                {
                    found = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            return found;
        }

        // Multiply before dividing so that whole beats come out exact.
        private double Span(int segment, long tickCount) =>
            tickCount * microsecondsPerQuarter[segment] / (MicrosecondsPerSecond * ticksPerQuarterNote);
    }

    /// <summary>The song's sections: start times, speeds and starts on the scaled loop clock.</summary>
    internal sealed class SectionTable
    {
        public readonly float[] Clips;
        public readonly float[] Speeds;
        public readonly float[] ClipsScaled;

        public SectionTable(IReadOnlyList<float> clips, IReadOnlyList<float> speeds)
        {
            // A song without sections plays as one section from the start.
            Clips = clips.Count > 0 ? clips.ToArray() : new[] { 0f };
            Speeds = new float[Clips.Length];
            for (int i = 0; i < Speeds.Length; i++)
            {
                // A missing, zero or negative speed would stall or reverse the loop clock: play it at 1.
                float s = i < speeds.Count ? speeds[i] : 1f;
                Speeds[i] = s > 0f && float.IsFinite(s) ? s : 1f;
            }
            ClipsScaled = new float[Clips.Length];
            ClipsScaled[0] = Clips[0];
            for (int i = 1; i < Clips.Length; i++)
                ClipsScaled[i] = ClipsScaled[i - 1] + (Clips[i] - Clips[i - 1]) / Speeds[i - 1];
        }

        /// <summary>Section of a start time: the last whose start is at or before it, 0 when none.</summary>
        public int IndexAt(float time)
        {
            int found = 0;
            for (int i = 0; i < Clips.Length; i++)
            {
                if (Clips[i] <= time)
                    found = i;
            }
            return found;
        }

        public float Scale(float time)
        {
            int section = 0;
            for (int i = 1; i < Clips.Length; i++)
            {
                if (time > Clips[i])
                    section = i;
            }
            return (time - Clips[section]) / Speeds[section] + ClipsScaled[section];
        }

        /// <summary>Numbers of a section string, through the song record's one parser.</summary>
        public static List<float> ParseList(string? text) => ConfigSongDataItem.ParseSections(text);
    }
}
