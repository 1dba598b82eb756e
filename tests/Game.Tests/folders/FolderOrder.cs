using System.Text.Json;
using System.Text.RegularExpressions;

namespace Game.Tests.Folders;

/// <summary>The allowed order of a source tree's folders: layers from the bottom up. A file may name the types of
/// its own layer and of the layers below it, never those of a layer above. A folder listed takes in its subfolders
/// unless they are listed themselves (the longest listed path wins).</summary>
public sealed class FolderOrderMap
{
    readonly Dictionary<string, int> _rank = new(StringComparer.Ordinal);

    public FolderOrderMap(IEnumerable<IEnumerable<string>> layers)
    {
        int rank = 0;
        foreach (var layer in layers)
        {
            foreach (var folder in layer)
            {
                var f = Normalise(folder);
                if (!_rank.TryAdd(f, rank)) throw new ArgumentException($"folder '{folder}' is listed twice");
            }
            rank++;
        }
        LayerCount = rank;
    }

    public int LayerCount { get; }

    public IEnumerable<string> Folders => _rank.Keys;

    /// <summary>Reads a map file: <c>{ "layers": [ ["lowest", ...], ..., ["highest"] ] }</c> (comments allowed);
    /// "." is the root folder itself.</summary>
    public static FolderOrderMap Load(string path)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(File.ReadAllText(path), options);
        var layers = doc.RootElement.GetProperty("layers").EnumerateArray()
            .Select(l => l.EnumerateArray().Select(f => f.GetString() ?? throw new InvalidDataException($"{path}: a folder that is not a string")).ToList())
            .ToList();
        return new FolderOrderMap(layers);
    }

    /// <summary>The layer of a folder (relative to the root, "/" separated), or null when no listed folder holds it.</summary>
    public int? RankOf(string folder)
    {
        var f = Normalise(folder);
        while (true)
        {
            if (_rank.TryGetValue(f, out var r)) return r;
            if (f == ".") return null;
            int cut = f.LastIndexOf('/');
            f = cut < 0 ? "." : f[..cut];
        }
    }

    static string Normalise(string folder)
    {
        var f = folder.Replace('\\', '/').Trim('/');
        return f.Length == 0 ? "." : f;
    }
}

/// <summary>A type named from a folder of a higher layer: an arrow pointing the wrong way.</summary>
public sealed record BackEdge(string File, string FromFolder, string ToFolder, string TypeName)
{
    public override string ToString() => $"{FromFolder} -> {ToFolder}: {File} names {TypeName}";
}

/// <summary>What the checker found: back edges, folders the map does not place, and partial types spread over
/// more than one folder.</summary>
public sealed record FolderOrderReport(IReadOnlyList<BackEdge> BackEdges, IReadOnlyList<string> UnmappedFolders, IReadOnlyList<string> SplitPartials)
{
    public bool Clean => BackEdges.Count == 0 && UnmappedFolders.Count == 0 && SplitPartials.Count == 0;

    public override string ToString() => string.Join("\n",
        BackEdges.Select(e => "back edge " + e)
            .Concat(UnmappedFolders.Select(f => "folder not in the map: " + f))
            .Concat(SplitPartials.Select(p => "partial type in more than one folder: " + p)));
}

/// <summary>Reads the C# files of a tree and checks their type references against a <see cref="FolderOrderMap"/>.
/// It goes by names: a type is where it is declared, and a file names it when the name appears in its code
/// (comments, strings and characters left out). A name declared in the file's own folder is taken to be that one.</summary>
public static partial class FolderOrderChecker
{
    public static FolderOrderReport Check(string root, FolderOrderMap map)
    {
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(root, f)))
            .Select(f => (Rel: Path.GetRelativePath(root, f).Replace('\\', '/'), Code: StripNonCode(File.ReadAllText(f))))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToList();

        var declaredIn = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var partialIn = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (rel, code) in files)
        {
            var folder = FolderOf(rel);
            foreach (Match m in Declaration().Matches(code))
                Add(declaredIn, m.Groups["name"].Value, folder);
            foreach (Match m in PartialDeclaration().Matches(code))
                Add(partialIn, m.Groups["name"].Value, folder);
        }

        var edges = new List<BackEdge>();
        var unmapped = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (rel, code) in files)
        {
            var folder = FolderOf(rel);
            if (map.RankOf(folder) is not { } rank) { unmapped.Add(folder); continue; }
            // A member or enum value the file declares under a type's name means that member there, not the type.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match m in MemberDeclaration().Matches(code))
                if (!NotADeclaration.Contains(m.Groups["type"].Value)) seen.Add(m.Groups["name"].Value);
            foreach (Match m in EnumValue().Matches(code)) seen.Add(m.Groups["name"].Value);
            foreach (Match m in Identifier().Matches(code))
            {
                var name = m.Value;
                // after a dot it is a member of something else ("e.Message")
                if (m.Index > 0 && code[m.Index - 1] == '.') continue;
                if (!seen.Add(name) || !declaredIn.TryGetValue(name, out var folders) || folders.Contains(folder)) continue;
                // a name declared at or below this layer too is taken as that one (two namespaces, one name)
                if (folders.Any(f => map.RankOf(f) is { } r && r <= rank)) continue;
                foreach (var to in folders)
                    if (map.RankOf(to) is { } toRank && toRank > rank) edges.Add(new BackEdge(rel, folder, to, name));
            }
        }

        var split = partialIn.Where(p => p.Value.Count > 1)
            .Select(p => $"{p.Key} in {string.Join(", ", p.Value)}")
            .OrderBy(s => s, StringComparer.Ordinal).ToList();
        return new FolderOrderReport(edges, unmapped.ToList(), split);
    }

    static void Add(Dictionary<string, SortedSet<string>> map, string name, string folder)
    {
        if (!map.TryGetValue(name, out var set)) map[name] = set = new SortedSet<string>(StringComparer.Ordinal);
        set.Add(folder);
    }

    static string FolderOf(string rel)
    {
        int cut = rel.LastIndexOf('/');
        return cut < 0 ? "." : rel[..cut];
    }

    static bool IsBuildOutput(string rel)
    {
        var parts = rel.Replace('\\', '/').Split('/');
        return parts.Contains("obj") || parts.Contains("bin");
    }

    /// <summary>The code with comments, strings and character literals blanked (line breaks kept).</summary>
    internal static string StripNonCode(string code) =>
        NonCode().Replace(code, m => m.Value.StartsWith("//", StringComparison.Ordinal) ? "" : new string(m.Value.Where(c => c == '\n').ToArray()) + " ");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|\$*"""""".*?""""""|\$?@\$?""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex NonCode();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?:class\s+|struct\s+)?(?<name>[A-Za-z_]\w*)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\bpartial\s+(?:class|struct|interface|record)\s+(?:class\s+|struct\s+)?(?<name>[A-Za-z_]\w*)")]
    private static partial Regex PartialDeclaration();

    [GeneratedRegex(@"(?<![\w@])[A-Za-z_]\w*")]
    private static partial Regex Identifier();

    // "Type Name(", "Type Name =>", "Type Name {", "Type Name =", "Type Name;": a method, property or field.
    [GeneratedRegex(@"(?<![\w.])(?<type>[A-Za-z_][\w<>\[\],?]*)\s+(?<name>[A-Za-z_]\w*)\s*(?:\(|=>|\{|=(?!=)|;)")]
    private static partial Regex MemberDeclaration();

    // A line of an enumeration: "Name = 20," or "Name,".
    [GeneratedRegex(@"^\s*(?<name>[A-Za-z_]\w*)\s*(?:=\s*-?\w+\s*)?,?\s*$", RegexOptions.Multiline)]
    private static partial Regex EnumValue();

    static readonly HashSet<string> NotADeclaration = new(StringComparer.Ordinal)
    {
        "new", "return", "typeof", "nameof", "is", "as", "case", "throw", "await", "in", "out", "ref", "using", "else",
        "yield", "goto", "sizeof", "default", "when", "not", "and", "or", "params", "this", "base", "static", "const",
        "readonly", "class", "struct", "interface", "enum", "record", "namespace", "where", "var",
    };
}
