/*
 * Feeds small MIDI files, built in memory, to MidiNoteGenerator and checks the notes it makes.
 * Generate supplies the song record, the skip window and a seeded Random, and fails the test on
 * any reported error; Error does the reverse and returns the message for bad input. Most timing
 * cases use a file in which one tick is one millisecond, so tick numbers read directly as times.
 * The tests go from band and lane lookup through pairing, chords and dropping to sections, event
 * marks, lanes and the callbacks.
 */
using Keymoor;
using NAudio.Midi;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older note generator on small files that show each of its rules.</summary>
public class OlderGeneratorTests
{
    /// <summary>A traditional song of one section at speed 1, unless the case says otherwise.</summary>
    static ConfigSongDataItem Song(int id = 40, bool traditional = true, string clips = "0", string speeds = "1") => new()
    {
        id = id, isTraditionalFile = traditional ? 1 : 0, str_SongClip = clips, str_SongSpeed = speeds,
    };

    /// <summary>
    /// The result is read as soon as GenerateNotes returns, so this relies on the callbacks running
    /// before that. A fixed seed makes the lanes repeatable; the default window of 0.01 s matters
    /// to the cases with notes a few milliseconds apart.
    /// </summary>
    static List<NoteData> Generate(byte[] bytes, Difficulty difficulty, ConfigSongDataItem? song = null, float skip = 0.01f, int seed = 3)
    {
        song ??= Song();
        List<NoteData>? notes = null;
        string? error = null;
        new MidiNoteGenerator(() => song, () => skip, new Random(seed), _ => { })
            .GenerateNotes(bytes, difficulty, OnComplete: n => notes = n, OnError: e => error = e);
        Assert.Null(error);
        return notes!;
    }

    /// <summary>
    /// No completion callback and no skip window source are given, so bad input has to be reported
    /// without either. If no error came, null is returned and the caller's assertion fails.
    /// </summary>
    static string Error(object? source)
    {
        string? error = null;
        new MidiNoteGenerator(() => Song(), null, new Random(1), _ => { }).GenerateNotes(source, Difficulty.Easy, OnError: e => error = e);
        return error!;
    }

    /// <summary>
    /// Keys such as 70, 0 and 127 lie in no band and answer 1, the same as a true Easy key like 72,
    /// so a stray key shows up in an Easy level and nowhere else.
    /// </summary>
    [Theory]
    // key, its band
    [InlineData(60, 0)]
    [InlineData(64, 0)]
    [InlineData(72, 1)]
    [InlineData(88, 2)]
    [InlineData(100, 3)]
    [InlineData(102, 3)]
    [InlineData(124, 4)]
    [InlineData(70, 1)]   // between the bands: Easy
    [InlineData(0, 1)]
    [InlineData(127, 1)]
    public void AKeysBand_IsTheFirstBandHoldingIt_ElseEasy(int key, int band)
    {
        Assert.Equal(band, MidiNoteGenerator.GetSuitableDifficulty((byte)key));
    }

    [Fact]
    public void TheCoupleOfALane_IsTheOtherLaneOfItsParity()
    {
        var g = new MidiNoteGenerator(() => Song());
        // Lanes 0 and 2 are partners, as are 1 and 3. Values outside the four lanes, here 4 and
        // -1, give 1 and do not throw.
        Assert.Equal(new[] { 2, 3, 0, 1, 1, 1 }, new[] { 0, 1, 2, 3, 4, -1 }.Select(g.GetIndexOfCouple));
    }

    /// <summary>
    /// Expected text is what Describe prints, and an empty string means no notes. Two notes 3 ms
    /// apart merge into a dual, while 8 ms is too far for a chord and still inside the 10 ms skip
    /// window, so the second is dropped. At 20 ms the tap's own 0.1 s drops it; at 120 ms it
    /// survives. A note is made when its note-off arrives: with two overlapping notes on key 60,
    /// the first off closes the one from 1300, and the outer pair, starting at 1000, then comes too
    /// late and is dropped.
    /// </summary>
    public static TheoryData<string, byte[], Difficulty, int, string> Cases() => new()
    {
        // name, file, difficulty, song id, the notes made (start ms, type)
        { "key 100 at Advanced", MidiBuilder.Milliseconds().Note(100, 1000, 1040).Build(), Difficulty.Advanced, 40, "1000 Single" },
        { "key 70 counts as Easy", MidiBuilder.Milliseconds().Note(70, 1000, 1040).Build(), Difficulty.Easy, 40, "1000 Single" },
        { "another band gives nothing", MidiBuilder.Milliseconds().Note(100, 1000, 1040).Build(), Difficulty.Easy, 40, "" },
        { "a chord of taps is one dual tap", MidiBuilder.Milliseconds().Note(60, 1000, 1040).Note(62, 1003, 1043).Build(), Difficulty.SuperEasy, 40, "1000 Dual_Single" },
        { "a chord of long notes is one dual long", MidiBuilder.Milliseconds().Note(60, 1000, 1500).Note(62, 1003, 1600).Build(), Difficulty.SuperEasy, 40, "1000 Dual_Multi" },
        { "song 5 keeps the first tap of a chord", MidiBuilder.Milliseconds().Note(60, 1000, 1040).Note(62, 1003, 1043).Build(), Difficulty.SuperEasy, 5, "1000 Single" },
        { "song 8 keeps the first long of a chord", MidiBuilder.Milliseconds().Note(60, 1000, 1500).Note(62, 1003, 1600).Build(), Difficulty.SuperEasy, 8, "1000 Multi" },
        { "0.008 s after a note is dropped", MidiBuilder.Milliseconds().Note(60, 1000, 1040).Note(62, 1008, 1048).Build(), Difficulty.SuperEasy, 40, "1000 Single" },
        { "0.02 s after a tap is dropped", MidiBuilder.Milliseconds().Note(60, 1000, 1040).Note(62, 1020, 1060).Build(), Difficulty.SuperEasy, 40, "1000 Single" },
        { "0.12 s after a tap is a note", MidiBuilder.Milliseconds().Note(60, 1000, 1040).Note(62, 1120, 1160).Build(), Difficulty.SuperEasy, 40, "1000 Single, 1120 Single" },
        { "inside a long note is dropped", MidiBuilder.Milliseconds().Note(60, 1000, 1600).Note(62, 1300, 1700).Build(), Difficulty.SuperEasy, 40, "1000 Multi" },
        { "after a long note is a note", MidiBuilder.Milliseconds().Note(60, 1000, 1600).Note(62, 1610, 1650).Build(), Difficulty.SuperEasy, 40, "1000 Multi, 1610 Single" },
        // the long note ends last, so it is made last, starting 0.3 s before the tap before it
        { "a long note starting before the last note is dropped", MidiBuilder.Milliseconds().Note(60, 700, 2000).Note(62, 1000, 1040).Build(), Difficulty.SuperEasy, 40, "1000 Single" },
        { "a stray note-off closes nothing", MidiBuilder.Milliseconds().Off(900, 60).Note(60, 1000, 1040).Off(1100, 60).Note(61, 1500, 1540).Build(), Difficulty.SuperEasy, 40, "1000 Single, 1500 Single" },
        { "a note-on of no velocity ends a note", MidiBuilder.Milliseconds().On(1000, 60).Off(1500, 60, zeroVelocityOn: true).Build(), Difficulty.SuperEasy, 40, "1000 Multi" },
        { "one key's overlapping notes pair innermost first", MidiBuilder.Milliseconds().On(1000, 60).On(1300, 60).Off(1340, 60).Off(2000, 60).Build(), Difficulty.SuperEasy, 40, "1300 Single" },
        { "every track of a traditional file", MidiBuilder.Milliseconds().Note(60, 1000, 1040, track: 1).Note(61, 1500, 1540, track: 2).Build(), Difficulty.SuperEasy, 40, "1000 Single, 1500 Single" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRulesOfTheWalk(string name, byte[] file, Difficulty difficulty, int id, string expected)
    {
        var notes = Generate(file, difficulty, Song(id));
        // The comparison is made by hand so that a failure names the case and shows the notes
        // really made.
        Assert.True(expected == Describe(notes), $"{name}: {Describe(notes)}");
    }

    /// <summary>
    /// Rounding to whole milliseconds hides float error in timeAppear, and the list order is kept,
    /// so a wrong order fails too.
    /// </summary>
    static string Describe(List<NoteData> notes) =>
        string.Join(", ", notes.Select(n => FormattableString.Invariant($"{Math.Round(n.timeAppear * 1000)} {n.type}")));

    /// <summary>
    /// The limit is exclusive: 86 ticks is still a tap and 87 is long in a traditional file, with
    /// 106 and 107 as the pair for the other kind. The 90 tick rows show the same length judged
    /// both ways.
    /// </summary>
    [Theory]
    // ticks of the pair (500 a beat at 120 bpm: one tick one millisecond), traditional, long
    [InlineData(86, true, false)]
    [InlineData(87, true, true)]
    [InlineData(90, true, true)]
    [InlineData(90, false, false)]
    [InlineData(106, false, false)]
    [InlineData(107, false, true)]
    public void ALongNote_IsLongerThan86TicksInATraditionalFile_And106InAnother(int ticks, bool traditional, bool isLong)
    {
        // a file of one track, so that the first track holds the note when the file is not traditional
        var file = new MidiBuilder(500, format: 0).Tempo(0, 500000).Note(60, 1000, 1000 + ticks, track: 0).Build();
        var note = Assert.Single(Generate(file, Difficulty.SuperEasy, Song(traditional: traditional)));
        Assert.Equal(isLong ? NoteDataType.Multi : NoteDataType.Single, note.type);
        // A long note keeps its length in seconds, 87 ticks giving 0.087, while a tap has its
        // duration set to 0.
        Assert.Equal(isLong ? ticks / 1000f : 0f, note.duration, 5);
    }

    [Fact]
    public void AFileThatIsNotTraditional_TakesItsFirstTrack_WithEveryKey()
    {
        // one track holding keys of two bands and of none
        var file = new MidiBuilder(500, format: 0).Tempo(0, 500000, track: 0)
            .Note(100, 500, 540, track: 0).Note(70, 1000, 1040, track: 0).Note(60, 2000, 2040, track: 0)
            .Build();

        // Without the traditional mark the difficulty filters nothing, so keys 100, 70 and 60 all
        // come through at SuperEasy. With it, 100 belongs to band 3 and 70 falls back to Easy,
        // which leaves 60.
        Assert.Equal(new[] { 100, 70, 60 }, Generate(file, Difficulty.SuperEasy, Song(traditional: false)).Select(n => n.nodeID));
        Assert.Equal(new[] { 60 }, Generate(file, Difficulty.SuperEasy, Song(traditional: true)).Select(n => n.nodeID));
    }

    [Fact]
    public void AFileThatIsNotTraditional_FindsNoNoteInAShippedLayout()
    {
        // the shipped layout: the tempo alone in the first track, the bands in the others
        var file = MidiBuilder.Milliseconds().Note(60, 500, 540, track: 1).Note(72, 1000, 1040, track: 2).Build();

        // Reading stops at the first track, which holds no notes here, and the result is an empty
        // list with no error.
        Assert.Empty(Generate(file, Difficulty.SuperEasy, Song(traditional: false)));
        Assert.Single(Generate(file, Difficulty.SuperEasy, Song(traditional: true)));
    }

    [Fact]
    public void OnlyTheFirstTempoTimesTheNotes()
    {
        // Tick 1920 is four beats of 480. Were the second tempo honoured from tick 960, the note
        // would fall at 1.2 + 0.6 = 1.8 s, so the expected 2.4 s tells the two readings apart.
        var file = new MidiBuilder(480).Tempo(0, 600000).Tempo(960, 300000).Note(60, 1920, 1940).Build();
        var note = Assert.Single(Generate(file, Difficulty.SuperEasy));
        Assert.Equal(2.4f, note.timeAppear, 5);   // four beats of 0.6 s
    }

    [Fact]
    public void AFileWithoutATempo_PlaysAtTheMidiDefault()
    {
        // Tick 960 is two beats, and the MIDI default of 500000 microseconds a beat puts it at 1
        // s.
        var file = new MidiBuilder(480).Note(60, 960, 980).Build();
        Assert.Equal(1f, Assert.Single(Generate(file, Difficulty.SuperEasy)).timeAppear, 5);
    }

    [Fact]
    public void ANoteOfTheSecondSection_IsPlacedAndScaledByIt()
    {
        // Scaled time is the section's start plus the time since then divided by the section's
        // speed. The note at 40 s lies 5 s into the section from 35, so 35 + 5 / 1.05263158 =
        // 39.75. Section numbers in indexTrack count from 1.
        var song = Song(clips: "0;35;70", speeds: "1;1.05263158;1.11111");
        var file = MidiBuilder.Milliseconds().Note(60, 40000, 40040).Note(61, 80000, 80040).Build();

        var notes = Generate(file, Difficulty.SuperEasy, song);

        Assert.Equal(2, notes[0].indexTrack);
        Assert.Equal(1.05263158f, notes[0].speedBegin);
        Assert.Equal(39.75f, notes[0].timeAppearScaleApplied, 3);
        // the third section counts from its own start, not from the loop clock's
        Assert.Equal(3, notes[1].indexTrack);
        Assert.Equal(70f + 10f / 1.11111f, notes[1].timeAppearScaleApplied, 3);
        // The helper gives the same answer when called alone, from a raw event at tick 40000 and
        // 0.001 s a tick.
        Assert.Equal(39.75f, new MidiNoteGenerator(() => song).GetNoteTimeScaleApplied(new NoteOnEvent(40000, 1, 60, 100, 40), 0.001f, song), 3);
        // the record's defaults are kept
        Assert.All(notes, n => Assert.Equal((0.2f, 0f), (n.timeKeepSong, n.durationScaleApplied)));
    }

    [Fact]
    public void ALevelOfThreeSections_IsMarkedAtItsEndsAndBoundaries()
    {
        var b = MidiBuilder.Milliseconds();
        // Notes fall at 0.5, 1.5 and so on to 8.5 s, which puts exactly three in each section of 3
        // s.
        for (int i = 0; i < 9; i++) b.Note(60 + i % 3, 500 + 1000 * i, 540 + 1000 * i);
        var notes = Generate(b.Build(), Difficulty.SuperEasy, Song(clips: "0;3;6", speeds: "1;1;1"));

        // Odd marks open a section and even marks close it: 1 and 2 for the first, 3 and 4 for the
        // second, 5 and 6 for the third. The note in the middle of a section keeps -1.
        Assert.Equal(new[] { 1, -1, 2, 3, -1, 4, 5, -1, 6 }, notes.Select(n => n.noteEvent));
        Assert.Equal(new[] { false, false, false, false, false, false, false, false, true }, notes.Select(n => n.isLastNote));
        Assert.Equal(Enumerable.Range(0, 9), notes.Select(n => n.noteOrder));
    }

    [Fact]
    public void ALevelOfOneNote_IsBothFirstAndLast_AndTheLastMarkWins()
    {
        var note = Assert.Single(Generate(MidiBuilder.Milliseconds().Note(60, 500, 540).Build(), Difficulty.SuperEasy, Song(clips: "0;3;6", speeds: "1;1;1")));
        // The note sits at 0.5 s, in the first section, yet carries the closing mark 6 of the
        // whole level in place of the opening mark 1.
        Assert.Equal(6, note.noteEvent);
        Assert.True(note.isLastNote);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ANewNote_NeverTakesThePreviousLaneNorItsPartner(int seed)
    {
        // Taps 200 ms apart are clear of both the tap's 0.1 s and the skip window, so none is
        // lost. Each added chord note comes 2 ms later and merges into its tap, which is why the
        // count below stays at 200.
        var b = MidiBuilder.Milliseconds();
        for (int i = 0; i < 200; i++)
        {
            b.Note(60, 500 + 200 * i, 540 + 200 * i);
            if (i % 7 == 0) b.Note(62, 502 + 200 * i, 542 + 200 * i);   // chords now and then
        }
        var notes = Generate(b.Build(), Difficulty.SuperEasy, seed: seed);

        Assert.Equal(200, notes.Count);
        // Partner lanes share their parity, so a change of parity from note to note rules out both
        // the previous lane and its partner in one check.
        for (int i = 1; i < notes.Count; i++)
            Assert.NotEqual(notes[i - 1].stringIndex % 2, notes[i].stringIndex % 2);
        // over many notes every lane is drawn
        Assert.Equal(new[] { 0, 1, 2, 3 }, notes.Select(n => n.stringIndex).Distinct().Order());
    }

    [Fact]
    public void TheSkipWindowIsTheConfigurationsSetting()
    {
        // 0.15 s after a tap: outside its 0.1 s, so a note by default; a window of 0.2 s drops it
        var file = MidiBuilder.Milliseconds().Note(60, 1000, 1040).Note(62, 1150, 1190).Build();
        Assert.Equal(2, Generate(file, Difficulty.SuperEasy).Count);
        // The gap of 0.15 s is now inside the window, so the second tap goes although it lies
        // beyond the first one's 0.1 s.
        Assert.Single(Generate(file, Difficulty.SuperEasy, skip: 0.2f));
    }

    [Fact]
    public void ASongThatCannotBeRead_GivesTheStandByRecord()
    {
        var file = MidiBuilder.Milliseconds().Note(60, 40000, 40040).Build();
        List<NoteData>? notes = null;
        // The song source throws and no error callback is passed, so the generator has to absorb
        // the exception and carry on with a record of its own.
        new MidiNoteGenerator(() => throw new InvalidOperationException("no catalogue"), () => 0.01f, new Random(1), _ => { })
            .GenerateNotes(file, Difficulty.SuperEasy, OnComplete: n => notes = n);

        var note = Assert.Single(notes!);
        // The stand-by record must have sections too: a note at 40 s lands in the second and
        // scales to 39.75, as it does with a start of 35 and a speed of 1.05263158.
        Assert.Equal(2, note.indexTrack);
        Assert.Equal(39.75f, note.timeAppearScaleApplied, 3);
        Assert.Equal(6, note.noteEvent);
    }

    [Fact]
    public void BadInput_GoesToTheErrorCallback()
    {
        // Null, an empty array and an object that is not a byte array share one message. Bytes
        // that are present but unreadable as MIDI give a different one, checked below just for the
        // word MIDI in any case.
        Assert.Equal(MidiNoteGenerator.EmptyFileError, Error(null));
        Assert.Equal(MidiNoteGenerator.EmptyFileError, Error(Array.Empty<byte>()));
        Assert.Equal(MidiNoteGenerator.EmptyFileError, Error("not bytes"));
        Assert.Contains("MIDI", Error(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ProgressOfOneAndCompletion_HandOverTheSameList()
    {
        List<NoteData>? progressed = null, completed = null;
        float progress = 0;
        new MidiNoteGenerator(() => Song(), () => 0.01f, new Random(1), _ => { }).GenerateNotes(
            MidiBuilder.Milliseconds().Note(60, 500, 540).Build(), Difficulty.SuperEasy,
            (p, n) => { progress = p; progressed = n; }, n => completed = n);
        // The variable holds the last progress value reported, so the final report must be 1. Both
        // callbacks get the same list instance, and a change made by one receiver is seen by the
        // other.
        Assert.Equal(1f, progress);
        Assert.Same(progressed, completed);
    }
}
