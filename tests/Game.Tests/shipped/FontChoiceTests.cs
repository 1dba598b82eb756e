/*
 * Checks the font choice for each language of the shipped localisation table. The CSV is parsed
 * into a table for its texts and read again as raw rows for its keys and header order. Each
 * language's font is then loaded and asked which characters of that language's joined texts it
 * lacks.
 */
using System.Text;
using Tessera;

namespace Game.Tests.Shipped;

public sealed class FontChoiceTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose()
    {
        // Localization state outlives the host, so it is reset for the tests that follow.
        _host.Dispose();
        Localization.ResetForTests();
    }

    /// <summary>The font each language of the shipped table is given is a shipped file, and with its fallbacks it
    /// draws every text of that language.</summary>
    [Fact]
    public void Each_language_gets_a_shipped_font_that_draws_all_its_texts()
    {
        var csv = File.ReadAllText(Path.Combine(Storage.ContentPath, "localization", "localization.csv"), Encoding.UTF8);
        var table = LocalizationTable.TryParse(csv, out var problem) ?? throw new InvalidOperationException(problem);
        Assert.Equal(new[] { "English", "Japanese" }, table.Languages);
        foreach (var language in table.Languages)
        {
            var choice = GameFontSetup.ChooseFont(language);
            foreach (var file in new[] { choice.FontFile, choice.BoldFontFile }.Concat(GameFontSetup.FallbackFontFiles))
                Assert.True(File.Exists(Path.Combine(Storage.ContentPath, file)), $"{language}: {file} is not shipped");
            var font = GameFontSetup.Load(choice);
            Assert.NotNull(font);
            var column = new StringBuilder();
            var rows = LocalizationTable.ReadCsv(csv, out _);
            // The header's first cell heads the keys, so a language's table index is one less than
            // its column: column 2 gives index 1.
            int index = rows[0].IndexOf(language) - 1;
            foreach (var row in rows.Skip(1)) column.Append(table.Text(row[0], index)).Append(' ');
            // Ten characters at most keep the message short; an empty list still means none is
            // missing.
            var missing = font!.MissingCharacters(column.ToString()).Take(10).Select(c => $"U+{c:X4}").ToList();
            Assert.True(missing.Count == 0, $"{language} in {font.Name}: no glyph for {string.Join(", ", missing)}");
        }
    }
}
