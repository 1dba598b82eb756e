using System.Globalization;
using Keymoor;
using NAudio.Midi;

namespace Game.Tests.Gameplay.Loader;

/// <summary>
/// The note generator as it was before it was made faster, kept word for word (logging and the public helpers
/// aside) so that the fast one can be checked against it on any file.
/// </summary>
internal sealed class ReferenceNoteGenerator
{
    private const string EmptyFileError = "MIDI file is empty";
    private const string LoadFailedError = "Midi Failed to Load!";

    // One file carries every difficulty, each in its own key band (bounds included).
    private static readonly byte[] lowestNotes = { 60, 72, 84, 96, 120 };
    private static readonly byte[] highestNotes = { 64, 76, 88, 102, 124 };

    // A pair longer than this many ticks is a long note.
    private const long LongNoteTicks = 86;
    // Notes that start this close together are one chord.
    private const float ChordWindow = 0.005f;
    // Just too far apart to be a chord, too close to be two notes.
    private const float FlamWindow = 0.01f;
    // Short notes closer than this crowd each other.
    private const float ShortNoteSpan = 0.1f;

    private readonly Random random;

    public ReferenceNoteGenerator(Random random)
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

        MidiFile midi;
        try
        {
            midi = new MidiFile(new MemoryStream(source, writable: false), strictChecking: false);
        }
        catch (Exception)
        {
            OnError?.Invoke(LoadFailedError);
            return;
        }
        int ticksPerQuarterNote = midi.DeltaTicksPerQuarterNote;
        if (ticksPerQuarterNote <= 0 || ticksPerQuarterNote >= 0x8000)
        {
            // SMPTE time division or garbage: there is no beat to time notes by.
            OnError?.Invoke(LoadFailedError);
            return;
        }

        var tempos = CollectTempos(midi);
        var tempoMap = new TempoMap(tempos, ticksPerQuarterNote);

        var sections = new SectionTable(songTrackClip, songTrackSpeed);

        var notes = new List<NoteData>();
        var walk = new Walk(this, notes, tempoMap, sections, (int)difficulty);
        walk.Run(midi.Events);

        MarkSections(notes, sections.Clips.Length);

        OnProgress?.Invoke(1f, notes);
        OnComplete?.Invoke(notes);
    }

    private static int GetSuitableDifficulty(byte note)
    {
        for (int i = 0; i < lowestNotes.Length; i++)
        {
            if (lowestNotes[i] <= note && note <= highestNotes[i])
                return i;
        }
        return (int)Difficulty.Easy;
    }

    private int GetIndexOfCouple(int index)
    {
        switch (index)
        {
            case 0: return 2;
            case 1: return 3;
            case 2: return 0;
            default: return 1;
        }
    }

    private static List<TempoEvent> CollectTempos(MidiFile midi)
    {
        var tempos = new List<TempoEvent>();
        for (int t = 0; t < midi.Events.Tracks; t++)
        {
            foreach (var e in midi.Events[t])
            {
                if (e is TempoEvent tempo)
                    tempos.Add(tempo);
            }
        }
        return tempos;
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

    /// <summary>State of one generation: the growing list, pending note-ons per key and the previous note.</summary>
    private sealed class Walk
    {
        private readonly ReferenceNoteGenerator owner;
        private readonly List<NoteData> notes;
        private readonly TempoMap tempoMap;
        private readonly SectionTable sections;
        private readonly int difficulty;
        private readonly Stack<long>?[] pending = new Stack<long>?[128];
        private NoteData? previous;

        public Walk(ReferenceNoteGenerator owner, List<NoteData> notes, TempoMap tempoMap, SectionTable sections,
            int difficulty)
        {
            this.owner = owner;
            this.notes = notes;
            this.tempoMap = tempoMap;
            this.sections = sections;
            this.difficulty = difficulty;
        }

        public void Run(MidiEventCollection events)
        {
            int trackCount = events.Tracks;
            if (trackCount == 1)
            {
                foreach (var e in events[0])
                    Step(e);
                return;
            }

            // Merge the tracks by tick; at one tick, lower tracks first, each track in file order.
            var heads = new int[trackCount];
            var queue = new PriorityQueue<int, (long Tick, int Track)>(trackCount);
            for (int t = 0; t < trackCount; t++)
            {
                if (events[t].Count > 0)
                    queue.Enqueue(t, (events[t][0].AbsoluteTime, t));
            }
            while (queue.TryDequeue(out int track, out _))
            {
                var list = events[track];
                Step(list[heads[track]]);
                int next = ++heads[track];
                if (next < list.Count)
                    queue.Enqueue(track, (list[next].AbsoluteTime, track));
            }
        }

        private void Step(MidiEvent e)
        {
            if (MidiEvent.IsNoteOn(e))
            {
                int key = ((NoteEvent)e).NoteNumber & 0x7F;
                (pending[key] ??= new Stack<long>()).Push(e.AbsoluteTime);
            }
            else if (MidiEvent.IsNoteOff(e))
            {
                int key = ((NoteEvent)e).NoteNumber & 0x7F;
                var stack = pending[key];
                // A stray note-off closes nothing.
                if (stack == null || stack.Count == 0)
                    return;
                // Overlapping notes of one key pair innermost first.
                Pair(stack.Pop(), e.AbsoluteTime, (byte)key);
            }
        }

        private void Pair(long onTick, long offTick, byte key)
        {
            if (GetSuitableDifficulty(key) != difficulty)
                return;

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
            Span<int> lanes = stackalloc int[4];
            int count = 0;
            if (previous != null && previous.type is NoteDataType.Single or NoteDataType.Multi
                    or NoteDataType.Dual_Single or NoteDataType.Dual_Multi)
            {
                int lane = previous.stringIndex;
                int couple = owner.GetIndexOfCouple(lane);
                for (int l = 0; l < 4; l++)
                {
                    if (l != lane && l != couple)
                        lanes[count++] = l;
                }
            }
            if (count == 0)
            {
                for (int l = 0; l < 4; l++)
                    lanes[count++] = l;
            }
            return lanes[owner.random.Next(count)];
        }
    }

    /// <summary>Seconds of a tick through the file's tempo changes.</summary>
    private sealed class TempoMap
    {
        // The MIDI default, 120 beats per minute, holds until the first tempo event.
        public const int DefaultMicrosecondsPerQuarterNote = 500000;

        private readonly long[] ticks;
        private readonly double[] microsecondsPerQuarter;
        private readonly double[] startSeconds;
        private readonly double ticksPerQuarterNote;

        public TempoMap(IEnumerable<TempoEvent> tempos, double ticksPerQuarterNote)
        {
            this.ticksPerQuarterNote = ticksPerQuarterNote;
            // Tempo events may sit on any track: order them by tick, keeping file order at one tick.
            var sorted = tempos.OrderBy(t => t.AbsoluteTime).ToList();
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
            return microsecondsPerQuarter[j] / 1000000 / ticksPerQuarterNote;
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
            tickCount * microsecondsPerQuarter[segment] / (1000000 * ticksPerQuarterNote);
    }

    /// <summary>The song's sections: start times, speeds and starts on the scaled loop clock.</summary>
    private sealed class SectionTable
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

        /// <summary>
        /// Numbers of a section string split on "," and ";"; pieces that are empty, hold a blank or are not a
        /// finite number (invariant culture) are skipped.
        /// </summary>
        public static List<float> ParseList(string? text)
        {
            var list = new List<float>();
            if (string.IsNullOrEmpty(text))
                return list;
            foreach (var piece in text.Split(',', ';'))
            {
                if (piece.Length == 0 || piece.Any(char.IsWhiteSpace))
                    continue;
                if (float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) &&
                    float.IsFinite(value))
                    list.Add(value);
            }
            return list;
        }
    }
}
