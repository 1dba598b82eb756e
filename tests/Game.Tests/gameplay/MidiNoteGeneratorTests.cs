/*
 * Checks how MIDI bytes become a list of game notes: times from the tempo map, pairing of key-down
 * and key-up, folding and dropping of close notes, the key band of a difficulty, lanes, section
 * marks and the scaled clock. Most tests build bytes with MidiBuilder and run them through
 * MidiBuilder.Generate, which fails on a reported error; the tests of callbacks and errors call
 * the generator directly. With MidiBuilder.Milliseconds one tick is one millisecond, so ticks in
 * those tests read as times. Tests that change the culture or the static log put the old state
 * back in a finally block.
 */
using System.Globalization;
using Keymoor;
using NAudio.Midi;

namespace Game.Tests.Gameplay;

public class MidiNoteGeneratorTests
{
    /// <summary>
    /// In seconds: a hundredth of a millisecond, far below the one-millisecond tick used in most
    /// tests, so being a tick out fails.
    /// </summary>
    private const float Tolerance = 1e-5f;

    // ---- tempo map ----

    // tempos: "tick:mpqn[:track]" separated by blanks; notes sit on track 1.
    [Theory]
    [InlineData(480, "0:500000", 960, 1.0)]
    [InlineData(480, "0:500000", 0, 0.0)]
    [InlineData(480, "0:500000 960:250000", 960, 1.0)]
    [InlineData(480, "0:500000 960:250000", 1920, 1.5)]
    [InlineData(480, "0:500000 960:250000 1920:1000000", 2400, 2.5)]
    // tempo changes spread over tracks still apply in tick order
    [InlineData(480, "0:500000 1920:1000000 960:250000:2", 2400, 2.5)]
    // no tempo at all, or none until later: the MIDI default of 120 bpm holds
    [InlineData(480, "", 960, 1.0)]
    [InlineData(480, "480:1000000", 960, 1.5)]
    [InlineData(96, "0:600000", 48, 0.3)]
    public void TimeAppearFollowsTheTempoMap(int ticksPerQuarter, string tempos, long noteTick, double expected)
    {
        // The case 2400 with three tempos: 960 ticks at half a second per 480 give 1 s, the next
        // 960 at twice that pace 0.5 s, and the last 480 at a full second per 480 give 1 s, so 2.5
        // s in all.
        var builder = new MidiBuilder(ticksPerQuarter);
        // Empty entries are removed, so an empty string adds no tempo event at all.
        foreach (var spec in tempos.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = spec.Split(':');
            builder.Tempo(long.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
                parts.Length > 2 ? int.Parse(parts[2], CultureInfo.InvariantCulture) : 0);
        }
        var notes = MidiBuilder.Generate(builder.Note(60, noteTick, noteTick + 10).Build());

        var note = Assert.Single(notes);
        Assert.Equal((float)expected, note.timeAppear, Tolerance);
    }

    [Fact]
    public void OtherEventsOnTheTempoTrackDoNotShortenATempoSegment()
    {
        // The second tempo's delta time is counted from the marker, not from the first tempo.
        var bytes = new MidiBuilder(480).Tempo(0, 500000).Marker(500).Tempo(960, 250000).Note(60, 1920, 1930).Build();

        // 960 ticks at 120 bpm take 1 s and the next 960 at 240 bpm take 0.5 s.
        Assert.Equal(1.5f, Assert.Single(MidiBuilder.Generate(bytes)).timeAppear, Tolerance);
    }

    [Fact]
    public void LongNoteLengthFollowsTempoChangesInsideIt()
    {
        // Half a second at 120 bpm, then 480 ticks at 240 bpm.
        var bytes = new MidiBuilder(480).Tempo(0, 500000).Tempo(960, 250000).Note(60, 480, 1440).Build();

        var note = Assert.Single(MidiBuilder.Generate(bytes));
        Assert.Equal(0.5f, note.timeAppear, Tolerance);
        // 480 ticks at 120 bpm last 0.5 s and the 480 after the change last 0.25 s.
        Assert.Equal(0.75f, note.duration, Tolerance);
    }

    [Theory]
    [InlineData(959, 959.0 / 960, 500000.0 / 1e6 / 480)]
    [InlineData(960, 1.0, 250000.0 / 1e6 / 480)] // the new tempo holds from its own tick
    [InlineData(1920, 1.5, 250000.0 / 1e6 / 480)]
    [InlineData(0, 0.0, 500000.0 / 1e6 / 480)]
    public void GetNoteTimeGivesSecondsAndTheTempoInForce(long tick, double seconds, double secondsPerTick)
    {
        var tempos = new List<TempoEvent> { new TempoEvent(500000, 0), new TempoEvent(250000, 960) };
        var note = new NoteOnEvent(tick, 1, 60, 100, 0);

        // Also returns, through the out parameter, the seconds per tick at the note. They are
        // around 0.001, hence the much finer tolerance for them below.
        float time = new MidiNoteGeneratorTest().GetNoteTime(note, tempos, out float perTick, 480f);

        Assert.Equal((float)seconds, time, Tolerance);
        // For 500000 microseconds and 480 ticks a quarter note this is 0.5 / 480, about 0.00104 s.
        Assert.Equal((float)secondsPerTick, perTick, 1e-9f);
    }

    // ---- long and short notes ----

    [Theory]
    [InlineData(0, NoteDataType.Single, 0.0)]
    [InlineData(86, NoteDataType.Single, 0.0)]
    [InlineData(87, NoteDataType.Multi, 0.087)]
    [InlineData(500, NoteDataType.Multi, 0.5)]
    public void PairsLongerThan86TicksAreLongNotes(long ticks, NoteDataType type, double duration)
    {
        // The limit is in ticks: 86 still makes a short note, whose duration is reported as 0 and
        // not as its real length, and 87 makes a long one of 0.087 s.
        var note = Assert.Single(MidiBuilder.Generate(MidiBuilder.Milliseconds().Note(60, 1000, 1000 + ticks).Build()));

        Assert.Equal(type, note.type);
        Assert.Equal((float)duration, note.duration, Tolerance);
        // The section speed is 1, so the scaled duration equals the plain one.
        Assert.Equal((float)duration, note.durationScaleApplied, Tolerance);
    }

    // ---- chords and crowding ----

    // A short note at 0 ms, then a second short note (other key) starting later by the given milliseconds.
    [Theory]
    [InlineData(0, 1, NoteDataType.Dual_Single)]
    [InlineData(4, 1, NoteDataType.Dual_Single)]
    [InlineData(5, 1, NoteDataType.Single)]   // 5 to 10 ms: dropped
    [InlineData(9, 1, NoteDataType.Single)]
    [InlineData(10, 1, NoteDataType.Single)]  // 10 ms to 0.1 s after a short note: dropped
    [InlineData(50, 1, NoteDataType.Single)]
    [InlineData(99, 1, NoteDataType.Single)]
    [InlineData(100, 2, NoteDataType.Single)]
    [InlineData(250, 2, NoteDataType.Single)]
    public void NearNotesFoldIntoChordsOrAreDropped(int offsetMs, int count, NoteDataType firstType)
    {
        // An offset of 0 to 4 ms joins the first note as a chord, 5 to 99 ms loses the second
        // note, and from 100 ms it stands alone.
        var bytes = MidiBuilder.Milliseconds().Note(60, 0, 20).Note(61, offsetMs, offsetMs + 20).Build();

        var notes = MidiBuilder.Generate(bytes);

        Assert.Equal(count, notes.Count);
        Assert.Equal(firstType, notes[0].type);
        // The first note keeps its own key, whether the second joins it or is dropped.
        Assert.Equal(60, notes[0].nodeID);
    }

    // Three keys starting at 0, 2 and 4 ms with the given lengths in ms.
    [Theory]
    [InlineData(20, 20, 20, NoteDataType.Dual_Single, 0.0)]
    [InlineData(200, 300, 400, NoteDataType.Dual_Multi, 0.2)]
    // the short note ends first, is added first, and the long one only joins it
    [InlineData(20, 500, 600, NoteDataType.Dual_Single, 0.0)]
    public void NotesStartingWithin5MsBecomeOneChord(int first, int second, int third, NoteDataType type, double duration)
    {
        // The note that ends first sets type and duration. With lengths 200, 300 and 400 the ends
        // are 200, 302 and 404, so the chord is long and lasts 0.2 s, not the 0.4 s of its longest
        // key.
        var bytes = MidiBuilder.Milliseconds().Note(60, 0, first).Note(61, 2, 2 + second).Note(62, 4, 4 + third).Build();

        var note = Assert.Single(MidiBuilder.Generate(bytes));

        Assert.Equal(type, note.type);
        Assert.Equal((float)duration, note.duration, Tolerance);
        Assert.Equal(0f, note.timeAppear, Tolerance);
        Assert.True(note.isLastNote);
    }

    [Theory]
    [InlineData(500, 1)]   // starts inside the long note
    [InlineData(999, 1)]
    [InlineData(1000, 2)]  // starts as it ends
    [InlineData(1300, 2)]
    public void ALongNoteBlocksNotesStartingBeforeItsEnd(int secondStartMs, int count)
    {
        // The end of a long note is exclusive: a note at 999 is dropped and one at 1000 is kept.
        // The second is long itself and ends after the first in each case, so it is looked at
        // second.
        var bytes = MidiBuilder.Milliseconds().Note(60, 0, 1000).Note(61, secondStartMs, secondStartMs + 800).Build();

        var notes = MidiBuilder.Generate(bytes);

        Assert.Equal(count, notes.Count);
        Assert.Equal(NoteDataType.Multi, notes[0].type);
    }

    // ---- pairing of note-on and note-off ----

    // script: "on|off|von TICK KEY [CHANNEL [TRACK]]" separated by ';' (von: note-on of velocity 0).
    // expected: "KEY@MS:TYPE" separated by blanks, in list order.
    [Theory]
    // overlapping notes of one key pair innermost first: (200,250) is added, (0,400) starts before it
    [InlineData("on 0 60; on 200 60; off 250 60; off 400 60", "60@200:Single")]
    // one key on two channels shares one stack
    [InlineData("on 0 60 1; on 200 60 2; off 250 60 1; off 400 60 2", "60@200:Single")]
    // a note-on of velocity 0 closes a note
    [InlineData("on 0 60; von 50 60; on 200 60; von 600 60", "60@0:Single 60@200:Multi")]
    // a note-off with nothing to close is ignored, so is a note-on never closed
    [InlineData("off 0 60; on 100 60; off 120 60; on 400 61", "60@100:Single")]
    // notes are taken at their note-off: the long note ends after the later short one and is dropped
    [InlineData("on 0 60; on 500 61; off 520 61; off 1000 60", "61@500:Single")]
    [InlineData("on 0 60; off 400 60; on 500 61; off 520 61", "60@0:Multi 61@500:Single")]
    // tracks are merged by tick, and at one tick the lower track goes first
    [InlineData("on 100 60 1 1; off 200 60 1 1; on 0 60 1 2; off 400 60 1 2", "60@100:Multi")]
    [InlineData("off 200 60 1 1; on 0 60 1 2; on 200 60 1 2; off 500 60 1 2", "60@0:Multi 60@200:Multi")]
    public void NoteOffsCloseTheNewestPendingNoteOnOfTheirKey(string script, string expected)
    {
        // In the last script, track 1's key-up and track 2's second key-down share tick 200. The
        // lower track goes first, so the key-up closes the note from 0, and the new note stays
        // open until 500.
        var builder = MidiBuilder.Milliseconds();
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var p = step.Split(' ');
            long tick = long.Parse(p[1], CultureInfo.InvariantCulture);
            int key = int.Parse(p[2], CultureInfo.InvariantCulture);
            int channel = p.Length > 3 ? int.Parse(p[3], CultureInfo.InvariantCulture) : 1;
            int track = p.Length > 4 ? int.Parse(p[4], CultureInfo.InvariantCulture) : 1;
            // Anything but "on" goes to Off, which writes a note-on of velocity 0 for "von" and a
            // real note-off otherwise.
            if (p[0] == "on")
                builder.On(tick, key, channel, track);
            else
                builder.Off(tick, key, channel, track, zeroVelocityOn: p[0] == "von");
        }

        var notes = MidiBuilder.Generate(builder.Build());

        // Rounding to whole milliseconds hides float error, so the result can be compared as text.
        var actual = string.Join(" ", notes.Select(n =>
            $"{n.nodeID}@{Math.Round(n.timeAppear * 1000).ToString(CultureInfo.InvariantCulture)}:{n.type}"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void NotesOfSeveralTracksAreMergedByTick()
    {
        // Track 2's note ends first and is taken first even though its track comes later.
        var bytes = MidiBuilder.Milliseconds().Note(60, 0, 20, track: 2).Note(61, 300, 320, track: 1).Build();

        var notes = MidiBuilder.Generate(bytes);

        // Comparing the keys as a sequence checks the order of the list as well as its content.
        Assert.Equal(new[] { 60, 61 }, notes.Select(n => n.nodeID));
    }

    [Fact]
    public void ASingleTrackFileWorks()
    {
        // In format 0 the tempo and the notes share the only track, so the generator can't count
        // on a separate tempo track.
        var bytes = MidiBuilder.Milliseconds(format: 0).Note(60, 0, 20).Note(62, 300, 320).Build();

        Assert.Equal(new[] { 60, 62 }, MidiBuilder.Generate(bytes).Select(n => n.nodeID));
    }

    // ---- key bands ----

    [Theory]
    [InlineData(0, 1)]
    [InlineData(59, 1)]
    [InlineData(60, 0)]
    [InlineData(64, 0)]
    [InlineData(65, 1)]
    [InlineData(71, 1)]
    [InlineData(72, 1)]
    [InlineData(76, 1)]
    [InlineData(77, 1)]
    [InlineData(84, 2)]
    [InlineData(88, 2)]
    [InlineData(89, 1)]
    [InlineData(96, 3)]
    [InlineData(102, 3)]
    [InlineData(103, 1)]
    [InlineData(119, 1)]
    [InlineData(120, 4)]
    [InlineData(124, 4)]
    [InlineData(125, 1)]
    [InlineData(127, 1)]
    public void KeysBelongToTheirBandAndOthersToEasy(byte key, int band)
    {
        // The rows try band edges and their neighbours: 60 to 64 is band 0, 84 to 88 band 2, 96 to
        // 102 band 3 and 120 to 124 band 4. The keys tried between and around them fall to band 1.
        Assert.Equal(band, MidiNoteGeneratorTest.GetSuitableDifficulty(key));
    }

    /// <summary>
    /// The edges of the bands and the keys just beside them, in rising order. The expected strings
    /// of the next test list their keys in the same order.
    /// </summary>
    private static readonly int[] EveryKind =
        { 0, 59, 60, 64, 65, 71, 72, 76, 77, 83, 84, 88, 89, 95, 96, 102, 103, 119, 120, 124, 125, 127 };

    [Theory]
    [InlineData(Difficulty.SuperEasy, "60 64")]
    [InlineData(Difficulty.Easy, "0 59 65 71 72 76 77 83 89 95 103 119 125 127")]
    [InlineData(Difficulty.Normal, "84 88")]
    [InlineData(Difficulty.Advanced, "96 102")]
    [InlineData(Difficulty.SuperHard, "120 124")]
    [InlineData(Difficulty.NUM_TYPE, "")]
    public void ADifficultyKeepsOnlyTheKeysOfItsBand(Difficulty difficulty, string keys)
    {
        // Notes are 200 ms apart, beyond the 100 ms within which a close note is dropped, so a
        // missing key can only be due to its band. NUM_TYPE is no band and keeps nothing.
        var builder = MidiBuilder.Milliseconds();
        for (int i = 0; i < EveryKind.Length; i++)
            builder.Note(EveryKind[i], i * 200, i * 200 + 20);

        var notes = MidiBuilder.Generate(builder.Build(), difficulty);

        Assert.Equal(keys, string.Join(" ", notes.Select(n => n.nodeID)));
    }

    // ---- lanes ----

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(-1, 1)]
    [InlineData(4, 1)]
    public void GetIndexOfCoupleGivesThePartnerLane(int lane, int partner)
    {
        // Lanes 0 and 2 are partners, as are 1 and 3. A lane outside that range gives 1 here,
        // whereas GetDualLane of the board core gives 0.
        Assert.Equal(partner, new MidiNoteGeneratorTest().GetIndexOfCouple(lane));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EachNoteTakesALaneOfTheOtherParity(int seed)
    {
        var builder = MidiBuilder.Milliseconds();
        for (int i = 0; i < 200; i++)
        {
            // Keys 60 to 64 all lie in the default SuperEasy band, and steps of 150 ms keep the
            // notes from being dropped as too close.
            builder.Note(60 + i % 5, i * 150, i * 150 + 20);
            // The extra note starts 2 ms later, within the chord limit, so it adds no entry and
            // the count stays at 200.
            if (i % 7 == 0)
                builder.Note(62, i * 150 + 2, i * 150 + 20); // some chords along the way
        }

        var notes = MidiBuilder.Generate(builder.Build(), seed: seed);

        Assert.Equal(200, notes.Count);
        // Parity must swap between neighbours, chords included, since a chord is one entry with
        // one lane.
        for (int i = 1; i < notes.Count; i++)
            Assert.NotEqual(notes[i - 1].stringIndex % 2, notes[i].stringIndex % 2);
        Assert.All(notes, n => Assert.InRange(n.stringIndex, 0, 3));
        // Without this check a generator that only swapped between lanes 0 and 1 would pass too.
        Assert.Equal(new[] { 0, 1, 2, 3 }, notes.Select(n => n.stringIndex).Distinct().OrderBy(l => l));
        // noteOrder is the place in the final list, counted from 0 without gaps.
        Assert.Equal(Enumerable.Range(0, 200), notes.Select(n => n.noteOrder));
    }

    [Fact]
    public void TheSameSeedGivesTheSameLanes()
    {
        var builder = MidiBuilder.Milliseconds();
        for (int i = 0; i < 50; i++)
            builder.Note(60, i * 150, i * 150 + 20);
        var bytes = builder.Build();

        // Generate makes a new Random from the seed on each call, so the first run can't shift the
        // draws of the second.
        var first = MidiBuilder.Generate(bytes, seed: 11).Select(n => n.stringIndex);
        var second = MidiBuilder.Generate(bytes, seed: 11).Select(n => n.stringIndex);

        Assert.Equal(first, second);
    }

    // ---- section marks ----

    [Theory]
    [InlineData("0 500 1000 1500 2000 2500", "0;1;2", "1 2 3 4 5 6")]
    [InlineData("0 500 1000 1500 2000 2500", "0;1.2", "1 -1 2 3 -1 4")]
    // a change between the first two or the last two notes gets no mark
    [InlineData("0 1000 1500 2000", "0;0.5", "1 -1 -1 4")]
    [InlineData("0 200 400 600", "0;0.5", "1 -1 -1 4")]
    [InlineData("0 500 1000 1500", "0;0.25;0.75;1.25", "1 4 5 8")]
    // a section of one note: its start mark is overwritten by its end mark
    [InlineData("0 500 1000 1500 2000", "0;0.9;1.2", "1 2 4 5 6")]
    [InlineData("0", "0;1;2", "6")]
    [InlineData("0 500", "0;1", "1 4")]
    [InlineData("0 500", "", "1 2")]
    public void SectionBoundariesAreMarked(string startsMs, string clips, string marks)
    {
        // Short notes on one key, one for each start time, so a mark depends only on where the
        // notes fall among the section starts.
        var builder = MidiBuilder.Milliseconds();
        foreach (var ms in startsMs.Split(' '))
        {
            long t = long.Parse(ms, CultureInfo.InvariantCulture);
            builder.Note(60, t, t + 20);
        }
        // Gives one speed of 1 for each section start, which keeps the scaled clock equal to the
        // plain one. An empty clips string still splits into one piece, so one speed is passed.
        string speeds = string.Join(";", clips.Split(';').Select(_ => "1"));

        var notes = MidiBuilder.Generate(builder.Build(), clips: clips, speeds: speeds);

        // Section k, counted from 0, has start mark 2k + 1 and end mark 2k + 2, and -1 means no
        // mark. The last note takes the end mark of the last listed section even when it lies in
        // an earlier one: a lone note at 0 with three sections gets 6.
        Assert.Equal(marks, string.Join(" ", notes.Select(n => n.noteEvent)));
        // FindIndex gives the first flagged note and Single shows there is no other, so the flag
        // sits on the final note alone.
        Assert.Equal(notes.Count - 1, notes.FindIndex(n => n.isLastNote));
        Assert.Single(notes, n => n.isLastNote);
    }

    // ---- sections, speeds and the scaled clock ----

    [Theory]
    [InlineData(500, 0, "0;1", "1;2", 1, 1.0, 0.5, 0.0)]
    [InlineData(1000, 0, "0;1", "1;2", 2, 2.0, 1.0, 0.0)]
    [InlineData(1500, 0, "0;1", "1;2", 2, 2.0, 1.25, 0.0)]
    [InlineData(1500, 400, "0;1", "1;2", 2, 2.0, 1.25, 0.2)]
    [InlineData(2500, 0, "0;1;2", "1;2;4", 3, 4.0, 1.625, 0.0)]
    [InlineData(2500, 200, "0;1;2", "2;2;0.5", 3, 0.5, 2.0, 0.4)]
    // before the first section start: section 0 all the same
    [InlineData(100, 0, "0.2;1", "2;1", 1, 2.0, 0.15, 0.0)]
    [InlineData(500, 0, "0.2;1", "1;1", 1, 1.0, 0.5, 0.0)]
    // blank and unparsable pieces are skipped; "," splits like ";"
    [InlineData(1500, 0, "0, ;x;1", "1;;2", 2, 2.0, 1.25, 0.0)]
    [InlineData(1500, 0, "0,1", "1,2", 2, 2.0, 1.25, 0.0)]
    // missing, zero or negative speeds play at 1
    [InlineData(1500, 0, "0;1", "1", 2, 1.0, 1.5, 0.0)]
    [InlineData(1500, 200, "0;1", "1;0", 2, 1.0, 1.5, 0.2)]
    [InlineData(1500, 0, "0;1", "0.5;-2", 2, 1.0, 2.5, 0.0)]
    public void NotesCarryTheirSectionAndScaledTimes(int startMs, int lengthMs, string clips, string speeds,
        int indexTrack, double speedBegin, double scaled, double durationScaled)
    {
        // A length of 0 stands for a short note of 20 ms, whose duration the generator reports as
        // 0.
        int end = startMs + (lengthMs > 0 ? lengthMs : 20);
        var notes = MidiBuilder.Generate(MidiBuilder.Milliseconds().Note(60, startMs, end).Build(), clips: clips, speeds: speeds);

        var note = Assert.Single(notes);
        Assert.Equal(startMs / 1000f, note.timeAppear, Tolerance);
        Assert.Equal(indexTrack, note.indexTrack);
        Assert.Equal((float)speedBegin, note.speedBegin, Tolerance);
        // Each section adds its length divided by its speed: 2.5 s with speeds 1, 2 and 4 gives 1
        // + 0.5 + 0.125 = 1.625. Scaling counts from the first section start, so 0.1 s with a
        // start at 0.2 and speed 2 gives 0.2 - 0.1 / 2 = 0.15.
        Assert.Equal((float)scaled, note.timeAppearScaleApplied, Tolerance);
        // The duration is divided by the speed of the section the note starts in: 0.2 s at speed
        // 0.5 becomes 0.4 s.
        Assert.Equal((float)durationScaled, note.durationScaleApplied, Tolerance);

        var parsedClips = MidiNoteGeneratorTest.SectionTable.ParseList(clips);
        var parsedSpeeds = MidiNoteGeneratorTest.SectionTable.ParseList(speeds);
        // The same time worked out on its own from the parsed lists must agree with the one stored
        // in the note.
        Assert.Equal(note.timeAppearScaleApplied,
            new MidiNoteGeneratorTest().GetNoteTimeScaleApplied(note.timeAppear, parsedClips, parsedSpeeds), Tolerance);
    }

    [Fact]
    public void PlainListsGiveTheSameNotesAsSectionStrings()
    {
        var bytes = MidiBuilder.Milliseconds().Note(60, 0, 20).Note(61, 1500, 1800).Note(62, 2500, 2520).Build();
        List<NoteData>? fromLists = null;
        // The seed has to be 7, the default of Generate used below: the compared text includes the
        // lane, which is drawn at random.
        new MidiNoteGeneratorTest(new Random(7)).GenerateNotes(bytes, Difficulty.SuperEasy,
            new List<float> { 0f, 1f, 2f }, new List<float> { 1f, 2f, 4f }, OnComplete: n => fromLists = n);

        var fromStrings = MidiBuilder.Generate(bytes, clips: "0;1;2", speeds: "1;2;4");

        Assert.NotNull(fromLists);
        // ToString writes out all fields of a note, so comparing the texts compares the whole
        // notes.
        Assert.Equal(fromStrings.Select(n => n.ToString()), fromLists!.Select(n => n.ToString()));
    }

    [Theory]
    [InlineData("0;35.064;70.128", "0 35.064 70.128")]
    [InlineData("0,35.064", "0 35.064")]
    [InlineData("1,5;2", "1 5 2")]
    [InlineData("0; 35.064", "0 35.064")]
    [InlineData("0;;abc;1e1;", "0 10")]
    [InlineData("NaN;1;Infinity", "1")]
    [InlineData("0;-1", "0 -1")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void SectionStringsAreParsedInTheInvariantCulture(string? text, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, so a parse that followed the current culture
            // would read the numbers differently. Here the dot is the decimal sign and a comma
            // splits like a semicolon, which makes "1,5" two values.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var values = MidiNoteGeneratorTest.SectionTable.ParseList(text);
            // Empty, unreadable and non-finite pieces are skipped, while a negative number is
            // kept. Null gives an empty list, just as an empty string does.
            Assert.Equal(expected, string.Join(" ", values.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back for whatever runs on it next.
            CultureInfo.CurrentCulture = previous;
        }
    }

    // ---- reading the file ----

    // Two tracks of one band note each (96 and 192 ticks after the track's start), 480 ticks a quarter note at the
    // MIDI default of 120 bpm, the second's note-off by running status and then a broken event (a status byte the
    // reader does not know).
    private static byte[] TwoTracks(int format)
    {
        var bytes = new List<byte>();
        // MIDI stores its numbers with the high byte first, so both helpers write from the top
        // byte down.
        void U32(int v) { bytes.Add((byte)(v >> 24)); bytes.Add((byte)(v >> 16)); bytes.Add((byte)(v >> 8)); bytes.Add((byte)v); }
        void U16(int v) { bytes.Add((byte)(v >> 8)); bytes.Add((byte)v); }
        bytes.AddRange("MThd"u8.ToArray()); U32(6); U16(format); U16(2); U16(480);
        byte[][] bodies =
        [
            [0x60, 0x90, 60, 100, 0x60, 0x80, 60, 0, 0x00, 0xFF, 0x2F, 0x00],
            [0x81, 0x40, 0x90, 62, 100, 0x60, 62, 0, 0x00, 0xF4, 0x00, 0xFF, 0x2F, 0x00],
        ];
        // The chunk length is taken from the body itself, so an edited body keeps a matching
        // header.
        foreach (var body in bodies) { bytes.AddRange("MTrk"u8.ToArray()); U32(body.Length); bytes.AddRange(body); }
        return bytes.ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void NotesStandAtTheTicksTheMidiReadersWholeFileParseGivesThem(int format)
    {
        var bytes = TwoTracks(format);
        // The false turns off strict checking, which the reader needs to get past the broken
        // event.
        var parsed = new MidiFile(new MemoryStream(bytes), false);
        // 480 ticks a quarter note at 120 bpm make 960 ticks a second. A note-on of velocity 0
        // ends a note, so it is left out, and both sides are sorted because the order across
        // tracks isn't what is tested.
        var expected = Enumerable.Range(0, parsed.Events.Tracks).SelectMany(t => parsed.Events[t])
            .OfType<NoteOnEvent>().Where(n => n.Velocity > 0).Select(n => (float)(n.AbsoluteTime / 960.0)).Order().ToArray();
        var notes = MidiBuilder.Generate(bytes, Difficulty.SuperEasy);
        // Makes sure the reader did find both notes; otherwise two empty lists would compare as
        // equal.
        Assert.Equal(2, expected.Length);
        Assert.Equal(expected, notes.Select(n => n.timeAppear).Order().ToArray());
    }

    // ---- callbacks and errors ----

    public static TheoryData<string, string> BadInputs => new()
    {
        { "null", "MIDI file is empty" },
        { "empty", "MIDI file is empty" },
        { "text", "Midi Failed to Load! Not a MIDI file - header chunk missing" },
        { "truncated", "Midi Failed to Load! Unable to read beyond the end of the stream." },
        { "zero division", "Midi Failed to Load! time division 0 is not ticks per quarter note" },
        { "tempo 0", "Midi Failed to Load! tempo of 0 at tick 0" },
    };

    /// <summary>
    /// Turns a kind from BadInputs into its bytes. The truncated file stops at byte 30, eight bytes
    /// into the first track after a 14-byte file header and an 8-byte track header. An unknown kind
    /// throws, so a new row without input fails at once.
    /// </summary>
    private static byte[]? BadInput(string kind) => kind switch
    {
        "null" => null,
        "empty" => Array.Empty<byte>(),
        "text" => "this is not a midi file"u8.ToArray(),
        "truncated" => MidiBuilder.Milliseconds().Note(60, 0, 20).Build()[..30],
        // a header claiming 0 ticks per quarter note, then one empty track
        "zero division" => new byte[]
        {
            0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 1, 0, 1, 0, 0,
            0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 4, 0, 0xFF, 0x2F, 0,
        },
        // a tempo of no microseconds a quarter note, then a note of the band
        "tempo 0" => new byte[]
        {
            0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0, 0x60,
            0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 0x13,
            0, 0xFF, 0x51, 3, 0, 0, 0, 0, 0x90, 0x3C, 0x40, 0x60, 0x80, 0x3C, 0, 0, 0xFF, 0x2F, 0,
        },
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputReportsOnlyTheError(string kind, string message)
    {
        // One list takes the calls of all three callbacks, so the comparison also rules out a
        // second error and a progress or complete call beside it.
        var calls = new List<string>();
        new MidiNoteGeneratorTest().GenerateNotes(BadInput(kind), Difficulty.SuperEasy, "0", "1",
            OnProgress: (_, _) => calls.Add("progress"), OnComplete: _ => calls.Add("complete"),
            OnError: m => calls.Add("error " + m));

        Assert.Equal(new[] { "error " + message }, calls);
    }

    [Theory]
    [InlineData(60, 1)]
    [InlineData(96, 0)] // nothing in the band: an empty level, still completed
    public void SuccessReportsProgressThenCompleteWithTheSameList(int key, int count)
    {
        var bytes = MidiBuilder.Milliseconds().Note(key, 0, 20).Build();
        // Recording the calls in one list checks their order and number: one progress call with 1,
        // then complete.
        var calls = new List<string>();
        List<NoteData>? progressed = null, completed = null;

        new MidiNoteGeneratorTest().GenerateNotes(bytes, Difficulty.SuperEasy, "0", "1",
            OnProgress: (p, n) => { calls.Add("progress " + p.ToString(CultureInfo.InvariantCulture)); progressed = n; },
            OnComplete: n => { calls.Add("complete"); completed = n; },
            OnError: m => calls.Add("error " + m));

        Assert.Equal(new[] { "progress 1", "complete" }, calls);
        // Both callbacks get the same list object, so a change made to it in the first is seen in
        // the second.
        Assert.Same(progressed, completed);
        Assert.Equal(count, completed!.Count);
    }

    [Fact]
    public void CallbacksAreOptional()
    {
        // Goes through success, null input and unreadable bytes in turn. A missing callback must
        // not throw in any of them, and without one the error is simply not reported.
        var generator = new MidiNoteGeneratorTest();
        generator.GenerateNotes(MidiBuilder.Milliseconds().Note(60, 0, 20).Build(), Difficulty.SuperEasy, "0", "1");
        generator.GenerateNotes(null, Difficulty.SuperEasy, "0", "1");
        generator.GenerateNotes(new byte[] { 1, 2, 3 }, Difficulty.SuperEasy, "0", "1");
    }

    [Fact]
    public void TheShippedGameSendsTheGeneratorsLinesToItsTaggedLog()
    {
        // The log event is static, so entries of other tags can arrive too, and the handler
        // filters on the tag. The lock guards the list in case entries come from another thread.
        var lines = new List<string>();
        Action<LogV2.Entry> seen = e => { if (e.Tag == LogV2Type.NOTE_GENERATOR_META) lock (lines) lines.Add(e.Text); };
        // The flag is shared by the whole process, so its old value is kept and put back at the
        // end.
        bool verbose = LogV2.isVerbose;
        LogV2.isVerbose = true;
        LogV2.OnLog += seen;
        try
        {
            GameComposition.Wire();
            MidiBuilder.Generate(MidiBuilder.Milliseconds().Note(60, 0, 20).Build(), clips: "0;1", speeds: "2;1");
        }
        finally
        {
            LogV2.OnLog -= seen;
            LogV2.isVerbose = verbose;
        }
        // The entry's text holds more than the message, as the tag is written before it, so the
        // check looks for a part of the line.
        Assert.Contains(lines, l => l.Contains("SongTrackClip: [0,1]"));
        Assert.Contains(lines, l => l.Contains("Tempo events"));
    }

    [Fact]
    public void TheGeneratorLogsTheTempoAndSections()
    {
        var lines = new List<string>();
        // each line as "tag|message" (the log writes the tag padded before the message)
        Action<LogV2.Entry> seen = e => { if (e.Tag == LogV2Type.NOTE_GENERATOR_META) lock (lines) lines.Add(e.Tag + "|" + e.Text[(LogV2.TagWidth + 1)..]); };
        // Set before the run and restored in the finally block, together with the handler, so that
        // later tests log as before.
        bool verbose = LogV2.isVerbose;
        LogV2.isVerbose = true;
        LogV2.OnLog += seen;
        try
        {
            MidiBuilder.Generate(MidiBuilder.Milliseconds().Note(60, 0, 20).Build(), clips: "0;1", speeds: "2;1");
        }
        finally
        {
            LogV2.OnLog -= seen;
            LogV2.isVerbose = verbose;
        }

        Assert.Contains("notegenerator_meta|Tempo events", lines);
        Assert.Contains("notegenerator_meta|0 SetTempo 120bpm (500000)", lines);
        // The figure called Seconds/Beat is the length of one tick: 500000 microseconds over 500
        // ticks is 0.001 s. The BPM is 60 million over 500000, which is 120.
        Assert.Contains("notegenerator_meta|MIDI file loaded, BPM: 120, Seconds/Beat: 0.001, MPQN: 500000 deltaTicksPerQuarterNote: 500", lines);
        Assert.Contains("notegenerator_meta|SongTrackClip: [0,1]", lines);
        // The second section starts after 1 s played at speed 2, so its scaled start is 0.5.
        Assert.Contains("notegenerator_meta|SongTrackClipScaled: [0,0.5]", lines);
    }

    // ---- the note record ----

    [Fact]
    public void ANewNoteHasItsDefaults()
    {
        var note = new NoteData();

        // -1 means no section mark. A default of 0 would not do, since it would no longer match
        // the unmarked notes of a generated list.
        Assert.Equal(-1, note.noteEvent);
        Assert.Equal(0.2f, note.timeKeepSong);
        Assert.Equal(1f, note.speedBegin);
        Assert.Equal(NoteDataType.Single, note.type);
        Assert.Equal(0, note.indexTrack + note.nodeID + note.stringIndex + note.noteOrder);
        Assert.Equal(0f, note.timeAppear + note.timeAppearScaleApplied + note.duration + note.durationScaleApplied);
        Assert.False(note.isLastNote);
    }

    [Fact]
    public void TheLogTextListsEveryField()
    {
        // Each field gets a value other than its default, except timeKeepSong, which shows its
        // default of 0.2.
        var note = new NoteData
        {
            indexTrack = 2, noteOrder = 5, timeAppear = 1.5f, timeAppearScaleApplied = 1.25f, duration = 0.5f,
            durationScaleApplied = 0.25f, noteEvent = 3, speedBegin = 2f, type = NoteDataType.Dual_Multi, nodeID = 62,
            stringIndex = 1, isLastNote = true,
        };
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // French writes 1.5 as 1,5, so the expected dots show that the text doesn't follow the
            // current culture.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal("[NoteData] indexTrack: 2 noteOrder: 5 timeAppear: 1.5 timeAppearScaleApplied: 1.25 duration: 0.5" +
                " durationScaleApplied: 0.25 noteEvent: 3 speedBegin: 2 type: Dual_Multi nodeID: 62 stringIndex: 1" +
                " timeKeepSong: 0.2 isLastNote: True", note.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
