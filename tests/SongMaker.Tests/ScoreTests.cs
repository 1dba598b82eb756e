/*
 * Feeds small scores, built from a shared header plus a body, through the parser, the arranger and
 * the charter. The first tests pin how notation turns into ticks and which mistakes raise a
 * ScoreException; the last two follow a valid score on to section times and tiles. Expected ticks
 * rest on 480 to a quarter, so a 4/4 bar is 1920.
 */
namespace SongMaker.Tests;

/// <summary>The score language and what the tool makes of a small score.</summary>
public class ScoreTests
{
    /// <summary>
    /// The blank line at the end leaves a trailing newline, so a test can append its blocks
    /// directly. Tests that replace the tempo rely on the exact text "tempo: 120".
    /// </summary>
    const string Header = """
        id: 77
        songName: Test
        singerName: Original by Nobody
        file: test_song
        beginDistanceBySecond: 1000
        tempo: 120
        meter: 4/4

        """;

    const string Body = """
        block A
          mel: C5q D5 E5 F5 | G5h. rq
          harm: C | G
        block B
          mel: E5q E5 E5e D5e C5q | C5+E5w
          harm: F G | C
        section 1: A
        section 1.1: B
        section 1.2: A B
        """;

    static Score Parse(string text) => ScoreParser.Parse(text, "test.txt");

    [Fact]
    public void Notes_durations_ties_and_chords_are_read()
    {
        var score = Parse(Header + """
            block A
              mel: C5q. D#5e Bb4h | G5h_q~ G5q | C5+E5+G5t E5t G5t rh. | rw
              harm: C | G | C F | C
            section 1: A
            section 1: A
            section 1: A
            """);
        var mel = score.Blocks["A"].Melody;
        // A dotted quarter is 720 ticks, an eighth 240 and a half 960, which fills bar 1. In bar 2
        // a half joined to a quarter (1440) and tied to another quarter (480) becomes one note of
        // 1920. The triplet notes last 160 each, and rests yield no note.
        Assert.Equal(new[] { 0, 720, 960, 1920, 3840, 4000, 4160 }, mel.Select(n => n.Tick));
        Assert.Equal(new[] { 720, 240, 960, 1920, 160, 160, 160 }, mel.Select(n => n.Length));
        Assert.Equal(new[] { 72, 75, 70, 79 }, mel.Take(4).Select(n => n.Top));
        Assert.Equal(new[] { 72, 76, 79 }, mel[4].Pitches);
        // The last bar is only a rest but still counts towards the block's length.
        Assert.Equal(4 * 1920, score.Blocks["A"].Length);
        var harm = score.Blocks["A"].Harmony;
        // Two chords in a bar share it equally, so F starts at 3840 + 960 = 4800.
        Assert.Equal(new[] { 0, 1920, 3840, 4800, 5760 }, harm.Select(c => c.Tick));
    }

    [Theory]
    [InlineData("mel: C5q D5 E5 | G5w", "bar 1 lasts 1440")]
    [InlineData("mel: C5q D5 E5 X5 | G5w", "bad note 'X5'")]
    [InlineData("mel: C5h~ D5h | G5w", "tie between different notes")]
    [InlineData("mel: C5w | G5w\n  harm: C", "harm has 1 bars")]
    [InlineData("mel: C5w | G5w\n  harm: C | Gzz", "bad chord 'Gzz'")]
    [InlineData("mel: C5w | G5w\n  tune: x", "unknown block line 'tune'")]
    public void Score_mistakes_are_reported_with_where_they_are(string blockLine, string message)
    {
        // The inserted text may bring its own second line, as the harm and tune cases do. In the
        // first case three quarters make 1440 ticks, short of 1920.
        var text = Header + "block A\n  " + blockLine + "\nsection 1: A\nsection 1: A\nsection 1: A\n";
        var e = Assert.Throws<ScoreException>(() => Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("section 1: A\nsection 1: A\n", "at least three sections")]
    [InlineData("section 1: A\nsection 1: A\nsection 1: Z\n", "unknown block 'Z'")]
    [InlineData("block B\n  mel: C5w\n  harm: C\nsection 1: A\nsection 1: A\nsection 1: A\n", "block B is not used")]
    [InlineData("section 1: A\nsection 1: A\nsection 1: A\ncolour: red\n", "unknown header key 'colour'")]
    [InlineData("section 1: A\nsection 1: A\nsection 1: A\ntypes_Str: RUBY\n", "do not fit the song type RUBY")]
    [InlineData("section 1: A\nsection 1: A\nsection 1: A\nisChangePitch: 1\n", "true or false")]
    [InlineData("section 1: A\nsection 1: A\nsection 1: A\nsongName: Again\n", "'songName' given twice")]
    public void Song_mistakes_are_reported(string tail, string message)
    {
        // Block A is valid, so the error has to come from the tail.
        var text = Header + "block A\n  mel: C5w\n  harm: C\n" + tail;
        var e = Assert.Throws<ScoreException>(() => Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Section_times_are_written_just_before_their_marks()
    {
        // At 120 a bar lasts exactly 2 s; at 97 it lasts about 2.474 s, so the section starts are
        // not round numbers and rounding is put to the test.
        var score = Parse(Header.Replace("tempo: 120", "tempo: 97") + Body);
        var a = Arranger.Arrange(score);
        var clip = GameReading.ParseList(SongRecord.ClipString(score, a.Sections));
        Assert.Equal(3, clip.Count);
        Assert.Equal(0, clip[0]);
        // Starts at 1 because the first section stays at exactly 0 and is not moved ahead of its
        // tick.
        for (var i = 1; i < 3; i++)
            Assert.InRange(a.Seconds(a.Sections[i].Tick) - clip[i], 0.0004, 0.0016);
    }

    [Fact]
    public void Held_melody_notes_become_held_tiles_and_short_ones_stay_under_the_held_length()
    {
        var score = Parse(Header + Body);
        var a = Arranger.Arrange(score);
        // The fifth band is left out because it may also hold accompaniment tiles, for which the
        // melody lookup below would throw.
        foreach (var band in Charter.Chart(a).Take(4))
            foreach (var tile in band)
            {
                var note = a.Melody.Single(n => n.Tick == tile.Tick);
                // The tile ends HoldGap ticks before its note does.
                if (note.Length >= score.HoldTicks) Assert.Equal(note.Length - Charter.HoldGap, tile.Hold);
                else Assert.Equal(0, tile.Hold);
            }
        // Block A fills two bars and the dyad opens the second bar of block B, which puts it at
        // tick 3 * 1920 = 5760.
        var hard = Charter.ChartBand(a, Band.Advanced);
        // the written dyad and each block's first note take two lanes
        Assert.Equal(2, hard.Single(t => t.Tick == 2 * 1920 + 1920).Keys.Length);
        Assert.Equal(2, hard[0].Keys.Length);
        // GameReading treats a note as held only above 86 ticks, so a longer ShortLength would
        // turn short tiles into held ones.
        Assert.True(Charter.ShortLength <= 86);
    }
}
