using System.Text.Json;
using System.Text.RegularExpressions;
using Game.Config;
using Tessera;

namespace Game.Tests.Shipped;

/// <summary>Every text a shipped template draws comes from the localisation tables: a text carries a table key,
/// or its words are a text of the tables. Numbers and signs, song, singer and album names aside.</summary>
public sealed partial class ShippedTextTests
{
    /// <summary>The maintainers' screens and the stand-ins of the phone's own dialogs, which the game does not
    /// translate.</summary>
    static readonly string[] NotThePlayers = { "devtools/", "platform/", "samples/" };

    /// <summary>Templates whose texts are not all in the tables yet: each is taken off the list as its texts
    /// move into the tables (the test fails on a listed template that has none left).</summary>
    static readonly string[] NotYetInTheTables =
    {
    };

    static readonly Lazy<HashSet<string>> TableTexts = new(() =>
    {
        var table = LocalizationTable.TryParse(File.ReadAllText(Path.Combine(Storage.ContentPath, "localization", "localization.csv")), out var problem)
            ?? throw new InvalidOperationException(problem);
        var texts = new HashSet<string>(StringComparer.Ordinal);
        for (int l = 0; l < table.Languages.Count; l++)
            foreach (var key in table.Keys)
                if (table.Text(key, l) is { } t) texts.Add(t.Trim());
        return texts;
    });

    static readonly Lazy<HashSet<string>> Keys = new(() =>
        LocalizationTable.TryParse(File.ReadAllText(Path.Combine(Storage.ContentPath, "localization", "localization.csv")), out _)!.Keys.ToHashSet());

    /// <summary>The names the catalogue gives songs, singers and albums: every cell of its tables.</summary>
    static readonly Lazy<HashSet<string>> Names = new(() =>
        new[] { "song_data.tsv", "song_pack.tsv" }
            .SelectMany(f => File.ReadLines(Path.Combine(Storage.ContentPath, "tables", f)))
            .SelectMany(line => line.Split('\t'))
            .Select(c => c.Trim())
            .ToHashSet(StringComparer.Ordinal));

    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The words a template draws that no table holds, each with the object that draws them.</summary>
    static List<string> UntranslatedTexts(string json)
    {
        var found = new List<string>();
        using var doc = JsonDocument.Parse(json, Json);
        Walk(doc.RootElement, "");
        return found;

        void Walk(JsonElement node, string path)
        {
            if (node.ValueKind != JsonValueKind.Object) return;
            string here = node.TryGetProperty("name", out var n) ? path + "/" + n.GetString() : path;
            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            {
                bool keyed = comps.EnumerateArray().Any(c => TypeOf(c) == "NewUILocalize"
                    && c.TryGetProperty("key", out var k) && Keys.Value.Contains(k.GetString() ?? ""));
                foreach (var c in comps.EnumerateArray())
                {
                    if (keyed || !IsText(TypeOf(c)) || !c.TryGetProperty("Value", out var v) || v.ValueKind != JsonValueKind.String) continue;
                    var words = v.GetString()!.Trim();
                    if (!Letters().IsMatch(words) || TableTexts.Value.Contains(words) || Names.Value.Contains(words)) continue;
                    found.Add($"{here}: \"{words}\"");
                }
            }
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var child in children.EnumerateArray()) Walk(child, here);
        }
    }

    static string? TypeOf(JsonElement component) =>
        component.ValueKind == JsonValueKind.Object && component.TryGetProperty("$type", out var t) ? t.GetString() : null;

    static bool IsText(string? type) => type != null && ComponentTypes.Find(type) is { } t && typeof(Text).IsAssignableFrom(t);

    static IEnumerable<string> PlayersTemplates() =>
        Directory.EnumerateFiles(Path.Combine(Storage.ContentPath, "templates"), "*" + Template.Extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(Storage.ContentPath, "templates"), f).Replace('\\', '/'))
            .Where(f => !NotThePlayers.Any(f.StartsWith))
            .Order(StringComparer.Ordinal);

    static string Read(string relative) => File.ReadAllText(Path.Combine(Storage.ContentPath, "templates", relative));

    [Fact]
    public void Every_text_of_the_players_templates_comes_from_the_tables()
    {
        var untranslated = new List<string>();
        var cleared = new List<string>();
        foreach (var file in PlayersTemplates())
        {
            var texts = UntranslatedTexts(Read(file));
            bool listed = NotYetInTheTables.Contains(file);
            if (texts.Count > 0 && !listed) untranslated.AddRange(texts.Select(t => file + " " + t));
            if (texts.Count == 0 && listed) cleared.Add(file);
        }
        Assert.True(untranslated.Count == 0, "texts no table holds:\n" + string.Join("\n", untranslated));
        Assert.True(cleared.Count == 0, "every text now in the tables, take off the list:\n" + string.Join("\n", cleared));
    }

    /// <summary>The check finds an English literal planted in a template whose texts are all in the tables, and
    /// passes its keyed and named texts.</summary>
    [Fact]
    public void A_planted_english_literal_is_found()
    {
        const string file = "chests/gacha.template.json";
        var json = Read(file);
        Assert.Empty(UntranslatedTexts(json));
        var planted = json.Replace("\"Value\": \"GET KEYS\"", "\"Value\": \"Grab some keys\"", StringComparison.Ordinal);
        // the planted words stand on the keyed label: take its key off too
        planted = Regex.Replace(planted, "\\{ \"\\$type\": \"NewUILocalize\", \"key\": \"CHESTS_GET_KEYS\" \\}", "{ \"$type\": \"MenuPulse\" }");
        Assert.Equal(new[] { "/GachaController/GetKey/Label: \"Grab some keys\"" }, UntranslatedTexts(planted));
    }

    [GeneratedRegex("[A-Za-z]{2}")]
    private static partial Regex Letters();
}
