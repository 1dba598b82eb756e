/*
 * Checks the generic table reader on a small record type: how the header is matched to the fields,
 * how cells are parsed, how errors are worded and how indexes are searched. Load runs a text
 * through a table named "Sample" and hands back both the table and the parse result, so a test can
 * compare the records with the reported errors. A bad row costs only itself, whereas a bad header
 * stops the whole load. Row numbers in messages count the header as row 1.
 */
namespace Game.Tests.Config;

/// <summary>
/// The declaration order is the column order, so moving a field breaks H and the rows below. The
/// defaults of name, rate, on and ids differ from what an empty value would parse to, which lets a
/// test tell a kept default from a parsed cell.
/// </summary>
public class SampleRow
{
    public int id;
    public string name = "none";
    public float rate = 1.5f;
    public bool on = true;
    public Keymoor.Difficulty level = Keymoor.Difficulty.Normal;
    public List<int> ids = new() { 9 };
    public string[] tags = Array.Empty<string>();
    /// <summary>
    /// Left out of the columns, so loading must leave its 77 alone and no index can be built on it.
    /// </summary>
    [NotAColumn] public int runtime = 77;
}

public class TableTests : ConfigTestBase
{
    /// <summary>
    /// Written out by hand so that the test below can hold it against HeaderLine; as a constant it
    /// can also be used inside the attributes.
    /// </summary>
    const string H = "id\tname\trate\ton\tlevel\tids\ttags";

    static GConfigDataTable<SampleRow> Load(string text, out TableParseResult r)
    {
        var t = new GConfigDataTable<SampleRow>("Sample");
        r = t.LoadFromText(text);
        return t;
    }

    [Fact]
    public void Columns_follow_the_record_fields_in_order_without_run_time_fields()
        => Assert.Equal(H, GConfigDataTable<SampleRow>.HeaderLine);

    [Theory]
    [MemberData(nameof(Cultures), MemberType = typeof(ConfigTestBase))]
    public void Cells_parse_one_way_in_any_culture(string culture)
    {
        UnderCulture(culture, () =>
        {
            // One text covers the loose parts of the format: mixed line ends, a blank line between
            // rows, blanks around list items, and empty items, which are dropped.
            var t = Load(H + "\r\n1\tabc\t2.25\tfalse\tSuperHard\t1, 2,,3\ta, b c ,\n\n2\t\t\t\t\t\t\n", out var r);
            Assert.True(r.IsClean, r.ErrorText);
            Assert.Equal(2, t.count);
            var a = t.records[0];
            Assert.Equal((1, "abc", 2.25f, false, Keymoor.Difficulty.SuperHard), (a.id, a.name, a.rate, a.on, a.level));
            Assert.Equal(new[] { 1, 2, 3 }, a.ids);
            Assert.Equal(new[] { "a", "b c" }, a.tags);
            var b = t.records[1]; // empty cells keep the defaults
            Assert.Equal((2, "none", 1.5f, true, Keymoor.Difficulty.Normal, 77), (b.id, b.name, b.rate, b.on, b.level, b.runtime));
            Assert.Equal(new[] { 9 }, b.ids);
        });
    }

    /// <summary>
    /// Each case pairs a row with the message expected when it stands third in the text. "1,5" has
    /// to fail rather than be read as 15, and an enum cell takes only the exact name, neither its
    /// number nor another casing.
    /// </summary>
    public static IEnumerable<object[]> BadRows() => new[]
    {
        new object[] { "2\tb\t1.5\ttrue\tEasy\t1", "row 3, column 7 (tags): missing column" },
        new object[] { "2\tb", "row 3, column 3 (rate): missing column" },
        new object[] { "2\tb\t1.5\ttrue\tEasy\t1\tx\textra", "row 3, column 8: extra column \"extra\"" },
        new object[] { "2\tb\t1,5\ttrue\tEasy\t1\tx", "row 3, column 3 (rate): \"1,5\" is not a number" },
        new object[] { "x2\tb\t1.5\ttrue\tEasy\t1\tx", "row 3, column 1 (id): \"x2\" is not an integer" },
        new object[] { "2.0\tb\t1.5\ttrue\tEasy\t1\tx", "row 3, column 1 (id): \"2.0\" is not an integer" },
        new object[] { "2\tb\t1.5\tTRUE\tEasy\t1\tx", "row 3, column 4 (on): \"TRUE\" is not true or false" },
        new object[] { "2\tb\t1.5\t1\tEasy\t1\tx", "row 3, column 4 (on): \"1\" is not true or false" },
        new object[] { "2\tb\t1.5\ttrue\t3\t1\tx", "row 3, column 5 (level): \"3\" is not a name of Difficulty" },
        new object[] { "2\tb\t1.5\ttrue\teasy\t1\tx", "row 3, column 5 (level): \"easy\" is not a name of Difficulty" },
        new object[] { "2\tb\t1.5\ttrue\tEasy\t1,two\tx", "row 3, column 6 (ids): list item \"two\" is not an integer" },
        new object[] { "2\tb\tNaN\ttrue\tEasy\t1\tx", "row 3, column 3 (rate): \"NaN\" is not a number" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_is_reported_by_table_row_and_column_and_the_others_still_load(string bad, string where)
    {
        var t = Load(H + "\n1\ta\t1\ttrue\tEasy\t1\tx\n" + bad + "\n3\tc\t1\ttrue\tEasy\t1\tx\n", out var r);
        Assert.Equal(new[] { 1, 3 }, t.records.Select(x => x.id));
        var e = Assert.Single(r.Errors);
        Assert.Equal("table \"Sample\", " + where, e);
        Assert.False(r.IsClean);
        // The same row is now appended straight below a header, so it is row 2 and the message
        // differs in that number only. The error text is the return value here.
        Assert.Equal(e.Replace("row 3,", "row 2,"), t.AppendConfigFromDataForCheck(H + "\n" + bad));
        Assert.Equal(new[] { 1, 3 }, t.records.Select(x => x.id)); // appending a bad row adds nothing
    }

    /// <summary>
    /// Only the first misfit is reported: with name and rate swapped, both columns 2 and 3 are
    /// wrong, yet one error names column 2. Field names are matched by case.
    /// </summary>
    [Theory]
    [InlineData("id\tname\trate\ton\tlevel\tids", "row 1, column 7 (tags): missing from the header")]
    [InlineData(H + "\tmore", "row 1, column 8: extra column \"more\" in the header")]
    [InlineData("id\trate\tname\ton\tlevel\tids\ttags", "row 1, column 2 (name): header has \"rate\"")]
    [InlineData("ID\tname\trate\ton\tlevel\tids\ttags", "row 1, column 1 (id): header has \"ID\"")]
    public void A_header_that_does_not_fit_the_record_loads_nothing(string header, string where)
    {
        var t = Load(header + "\n1\ta\t1\ttrue\tEasy\t1\tx\n", out var r);
        Assert.Empty(t.records);
        Assert.False(r.HeaderOk);
        Assert.Equal("table \"Sample\", " + where, Assert.Single(r.Errors));
    }

    /// <summary>
    /// Lines of nothing but blanks are not taken for a header, and since no row was found the
    /// message carries no row number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n  \n")]
    public void A_text_without_header_is_an_error(string text)
    {
        Load(text, out var r);
        Assert.Equal("table \"Sample\": no header line", Assert.Single(r.Errors));
    }

    [Fact]
    public void Rows_that_hold_the_same_text_share_one_string()
    {
        var t = Load(H + "\n1\tsame\t1\ttrue\tEasy\t\tx,y\n2\tsame\t1\ttrue\tEasy\t\ty\n3\tother\t1\ttrue\tEasy\t\t", out var r);
        Assert.True(r.IsClean, r.ErrorText);
        Assert.Same(t.records[0].name, t.records[1].name);
        // Sharing also reaches into list cells and across positions: "y" is the second tag of one
        // row and the first of the next.
        Assert.Same(t.records[0].tags[1], t.records[1].tags[0]);
        Assert.Equal("other", t.records[2].name);
    }

    /// <summary>
    /// Left in place, the mark would become part of the first header cell, which would no longer
    /// equal "id", and nothing would load.
    /// </summary>
    [Fact]
    public void A_leading_byte_order_mark_is_ignored()
    {
        var t = Load("\uFEFF" + H + "\n1\ta\t1\ttrue\tEasy\t1\tx", out var r);
        Assert.True(r.IsClean, r.ErrorText);
        Assert.Single(t.records);
    }

    [Fact]
    public void Indexes_find_by_field_and_follow_later_loads()
    {
        // Replace binds to the last literal only, so just row 3 becomes SuperHard.
        var t = Load(H + "\n1\ta\t1\ttrue\tEasy\t\t\n2\tb\t1\ttrue\tEasy\t\t\n3\ta\t1\ttrue\tHard\t\t".Replace("Hard", "SuperHard"), out _);
        t.RebuildIndexField("name");
        t.RebuildIndexField("id");
        t.RebuildIndexField("level");
        Assert.Equal(new[] { 1, 3 }, t.FindRecordsByIndex("name", "a").Select(x => x.id));
        Assert.Equal(2, t.FindRecordByIndex("id", 2)!.id);
        // The key is converted to the field's type, so a long finds an int; a key that cannot be
        // converted finds nothing and does not throw.
        Assert.Equal(2, t.FindRecordByIndex("id", 2L)!.id);
        Assert.Equal(3, t.FindRecordByIndex("level", Keymoor.Difficulty.SuperHard)!.id);
        Assert.Null(t.FindRecordByIndex("id", 9));
        Assert.Null(t.FindRecordByIndex("id", "not a number"));
        Assert.Empty(t.FindRecordsByIndex("rate", 1f)); // no index built on it
        // Each call returns a list of its own, so a caller that changes one does not disturb the
        // index.
        Assert.NotSame(t.FindRecordsByIndex("name", "a"), t.FindRecordsByIndex("name", "a"));
        // The indexes built above pick up the appended row without another RebuildIndexField call.
        t.AppendConfigFromDataForCheck(H + "\n4\ta\t1\ttrue\tEasy\t\t");
        Assert.Equal(new[] { 1, 3, 4 }, t.FindRecordsByIndex("name", "a").Select(x => x.id));
        Assert.Throws<ArgumentException>(() => t.RebuildIndexField("runtime"));
    }
}
