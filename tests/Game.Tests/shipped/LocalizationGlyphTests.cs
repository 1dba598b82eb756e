/*
 * Runs the whole localisation CSV, keys and header included, through the default font and fails on
 * any visible character without a glyph.
 */
using Tessera;

namespace Game.Tests.Shipped;

public sealed class LocalizationGlyphTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>The shipped fonts draw every character of every language in the localisation table.</summary>
    [Fact]
    public void The_default_fonts_have_a_glyph_for_every_localised_character()
    {
        var text = File.ReadAllText(Path.Combine(Tessera.Storage.ContentPath, "localization", "localization.csv"));
        var font = Font.Default;
        Assert.NotNull(font);
        // Spaces and control characters such as line ends are dropped; Distinct comes before Take,
        // so twenty different characters can be reported.
        var missing = font!.MissingCharacters(text).Where(c => c > ' ').Distinct().Take(20)
            .Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(", ", missing));
    }
}
