/*
 * Feeds small CSV tables to the static Localization class and checks lookups, fallbacks,
 * placeholders, language changes and loading, then the font chosen for a language. The table and
 * the current language are shared static state, so the base class resets them around each test.
 * Most tests install a table with Use and then pick a language; the one without a table relies on
 * the stored preference and the shipped file.
 */
namespace Game.Tests.Config;

public class LocalizationTests : ConfigTestBase
{
    /// <summary>
    /// Covers the hard cases of the format: a quoted comma, doubled quotes, a line break inside a
    /// cell and, for key 2, an empty Japanese cell. BOLD_FONT is a setting per language, not a
    /// text.
    /// </summary>
    const string Csv = "KEY,English,Japanese\nBOLD_FONT,0,1\n1,\"Hello, [name]!\",こんにちは、[name]！\n2,Only English,\n3,\"Say \"\"hi\"\"\nnow\",言う\n4,[a] and [b],[a]と[b]\n";

    static void Use(string csv = Csv) => Localization.UseTable(LocalizationTable.TryParse(csv, out _)!);

    [Theory]
    [InlineData("English", "1", "Hello, [name]!")]
    [InlineData("Japanese", "1", "こんにちは、[name]！")]
    [InlineData("Japanese", "2", "Only English")]   // an empty cell falls back to the first language
    [InlineData("English", "3", "Say \"hi\"\nnow")]
    [InlineData("English", "999", "999")]           // a missing key comes back as itself
    [InlineData("Klingon", "1", "Hello, [name]!")]  // an unknown language reads the first one
    public void Get_reads_the_current_language(string language, string key, string expected)
    {
        Use();
        Localization.language = language;
        Assert.Equal(expected, Localization.Get(key));
    }

    [Fact]
    public void Get_of_an_empty_key_or_an_empty_table_is_null()
    {
        Use();
        Assert.Null(Localization.Get(""));
        Assert.Null(Localization.Get(null));
        // With a header but no rows even an unknown key gives null, whereas a filled table returns
        // the key itself.
        Use("KEY,English\n");
        Assert.Null(Localization.Get("1"));
    }

    [Fact]
    public void Get_upper_cases_on_request_in_any_culture()
    {
        Use("KEY,English\n5,title case\n");
        // Turkish casing turns i into a dotted capital İ, so a culture-aware conversion would give
        // "TİTLE CASE" and fail here.
        UnderCulture("tr-TR", () => Assert.Equal("TITLE CASE", Localization.Get("5", false, true)));
    }

    /// <summary>
    /// The pairs alternate placeholder and value. A placeholder that isn't in the text reports
    /// failure but the others are still replaced, as in "x and [b]". A name without a value and a
    /// missing key also report failure, while an empty list succeeds.
    /// </summary>
    [Theory]
    [InlineData("1", new[] { "[name]", "Ann" }, "Hello, Ann!", true)]
    [InlineData("4", new[] { "[a]", "x", "[b]", "y" }, "x and y", true)]
    [InlineData("4", new[] { "[a]", "x", "[c]", "y" }, "x and [b]", false)]
    [InlineData("1", new[] { "[name]" }, "Hello, [name]!", false)]
    [InlineData("999", new[] { "[name]", "Ann" }, "999", false)]
    [InlineData("2", new string[0], "Only English", true)]
    public void Placeholders_are_replaced_and_a_missing_one_is_reported(string key, string[] pairs, string expected, bool ok)
    {
        Use();
        Localization.language = "English";
        Assert.Equal(expected, Localization.Get(out var success, key, false, false, pairs));
        Assert.Equal(ok, success);
    }

    [Fact]
    public void Changing_the_language_stores_it_and_tells_the_widgets_once()
    {
        Use();
        int localize = 0;
        var changed = new List<string>();
        Localization.OnLocalize += () => localize++;
        Localization.LanguageChanged += changed.Add;
        Localization.language = "English";
        Assert.Equal(0, localize); // no change, no broadcast
        Localization.language = "Japanese";
        // Setting the same language again must stay silent, so both counters below stop at one.
        Localization.language = "Japanese";
        Assert.Equal(1, localize);
        Assert.Equal(new[] { "Japanese" }, changed);
        Assert.Equal("Japanese", Tessera.Prefs.GetString("Language"));
        // Read from the BOLD_FONT row, whose Japanese cell is 1.
        Assert.True(Localization.UsesBoldFont);
    }

    [Fact]
    public void Without_a_table_the_stored_language_and_the_shipped_file_are_used()
    {
        // Written before the first lookup, which is what loads the language and the shipped table.
        Tessera.Prefs.SetString("Language", "Japanese");
        Assert.Equal("ダイヤが足りません。", Localization.Get("609"));
        Assert.Equal("Japanese", Localization.language);
    }

    [Fact]
    public void LoadCSV_replaces_or_merges_and_refuses_a_broken_text()
    {
        Assert.True(Localization.LoadCSV(System.Text.Encoding.UTF8.GetBytes(Csv), false));
        // The merge overwrites key 2, adds key 9 and brings in French as a new language. Key 1 has
        // no French text, so it falls back to English below.
        Assert.True(Localization.LoadCSV(System.Text.Encoding.UTF8.GetBytes("KEY,English,French\n2,Changed,Changé\n9,New,Nouveau\n"), true));
        Localization.language = "English";
        Assert.Equal("Changed", Localization.Get("2"));
        Assert.Equal("Hello, [name]!", Localization.Get("1"));
        Localization.language = "French";
        Assert.Equal("Nouveau", Localization.Get("9"));
        Assert.Equal("Hello, [name]!", Localization.Get("1"));
        // Both a quote left open and a text without a header are refused, the second even when
        // asked to replace. Key 9 must still answer afterwards, which shows the old table was left
        // in place.
        Assert.False(Localization.LoadCSV(System.Text.Encoding.UTF8.GetBytes("KEY,English\n1,\"unclosed\n"), true));
        Assert.False(Localization.LoadCSV(System.Text.Encoding.UTF8.GetBytes("no header"), false));
        Assert.Equal("Nouveau", Localization.Get("9"));
    }

    [Theory]
    [InlineData("English", true, GameFontSetup.DefaultFontFile)]
    [InlineData("Vietnamese", true, GameFontSetup.DefaultFontFile)]
    [InlineData("Japanese", false, GameFontSetup.AlternativeFontFile)]
    [InlineData("Chinese (Simplified)", false, GameFontSetup.AlternativeFontFile)]
    [InlineData("", false, GameFontSetup.AlternativeFontFile)]
    public void The_font_follows_the_language(string language, bool isDefault, string file)
    {
        // An empty language name gets the alternative font, just like Japanese and Chinese, so the
        // default font isn't the fallback.
        var f = GameFontSetup.ChooseFont(language);
        Assert.Equal((isDefault, file), (f.IsDefaultFont, f.FontFile));
    }
}
