using System.Collections.Immutable;
using System.Text.Json;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests.Folders;

/// <summary>One project's layers, lowest first: each a list of the project's top folders ("." for the files at
/// its root). A subfolder is in the layer of its top folder.</summary>
public sealed class LayerMap
{
    readonly Dictionary<string, int> _rank = new(StringComparer.Ordinal);

    public LayerMap(string name, string path, IEnumerable<IEnumerable<string>> layers)
    {
        Name = name;
        Path = path;
        int rank = 0;
        foreach (var layer in layers)
        {
            foreach (var folder in layer)
            {
                if (folder != "." && (folder.Contains('/') || folder.Contains('\\') || folder.Length == 0))
                    throw new ArgumentException($"{name}: '{folder}' is not a top folder");
                if (!_rank.TryAdd(folder, rank)) throw new ArgumentException($"{name}: folder '{folder}' is listed twice");
            }
            rank++;
        }
    }

    /// <summary>The project's assembly name.</summary>
    public string Name { get; }

    /// <summary>The project's folder, relative to the checkout.</summary>
    public string Path { get; }

    public IEnumerable<string> Folders => _rank.Keys;

    /// <summary>The layer of a top folder, or null when the map does not list it.</summary>
    public int? RankOf(string topFolder) => _rank.TryGetValue(topFolder, out var r) ? r : null;

    /// <summary>The top folder of a file's path relative to the project ("." for a file at its root).</summary>
    public static string TopFolderOf(string relativePath)
    {
        var rel = relativePath.Replace('\\', '/');
        int cut = rel.IndexOf('/');
        return cut < 0 ? "." : rel[..cut];
    }
}

/// <summary>The game's projects, lowest first, each with its layers: <c>{ "projects": [ { "name", "path",
/// "layers": [[...], ...] }, ... ] }</c> (comments allowed).</summary>
public static class GameLayers
{
    public static IReadOnlyList<LayerMap> Load(string path)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(File.ReadAllText(path), options);
        return doc.RootElement.GetProperty("projects").EnumerateArray()
            .Select(p => new LayerMap(
                p.GetProperty("name").GetString()!,
                p.GetProperty("path").GetString()!,
                p.GetProperty("layers").EnumerateArray().Select(l => l.EnumerateArray().Select(f => f.GetString()!).ToList())))
            .ToList();
    }
}

/// <summary>A symbol named from a layer above the naming file's: an arrow pointing the wrong way.</summary>
public sealed record BackEdge(string File, int Line, string FromFolder, string ToFolder, string Symbol)
{
    public override string ToString() => $"{FromFolder} -> {ToFolder}: {File}:{Line} names {Symbol}";
}

/// <summary>What the check found: back edges, top folders the map does not list, partial types spread over
/// folders of different layers, and code that did not compile (a check over unbound names proves nothing).</summary>
public sealed record LayerReport(IReadOnlyList<BackEdge> BackEdges, IReadOnlyList<string> UnlistedFolders,
    IReadOnlyList<string> SplitPartials, IReadOnlyList<string> CompileErrors)
{
    public bool Clean => BackEdges.Count == 0 && UnlistedFolders.Count == 0 && SplitPartials.Count == 0 && CompileErrors.Count == 0;

    public override string ToString() => string.Join("\n",
        BackEdges.Select(e => "back edge " + e)
            .Concat(UnlistedFolders.Select(f => "folder not in the map: " + f))
            .Concat(SplitPartials.Select(p => "partial type in more than one layer: " + p))
            .Concat(CompileErrors.Select(e => "does not compile: " + e)));
}

/// <summary>Checks a project's sources against its <see cref="LayerMap"/> by what the compiler binds each name to
/// (a qualified name, a cref or an extension method included): a file may name what its own layer and the layers
/// below declare.</summary>
public static class LayerCheck
{
    /// <summary>The project's own sources (build output left out; code the build generates from its files, the
    /// protocol's, counted in the folder of its source).</summary>
    public static LayerReport CheckProject(string projectDir, LayerMap map, IEnumerable<MetadataReference> references)
    {
        var files = Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(projectDir, f).Replace('\\', '/'))
            .Where(rel => !rel.StartsWith("bin/", StringComparison.Ordinal) && !rel.StartsWith("obj/", StringComparison.Ordinal))
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .Select(rel => (rel, File.ReadAllText(Path.Combine(projectDir, rel))))
            .ToList();
        return Check(files, map, references, GeneratedSources(projectDir));
    }

    /// <summary>Checks <paramref name="files"/> (paths relative to the project) compiled together with
    /// <paramref name="generated"/> against <paramref name="references"/>.</summary>
    public static LayerReport Check(IReadOnlyList<(string Rel, string Code)> files, LayerMap map, IEnumerable<MetadataReference> references,
        IReadOnlyList<(string Rel, string Code)>? generated = null)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview, DocumentationMode.Diagnose);
        var own = files.Select(f => CSharpSyntaxTree.ParseText(f.Code, parse, f.Rel)).ToList();
        var made = (generated ?? []).Select(f => CSharpSyntaxTree.ParseText(f.Code, parse, f.Rel)).ToList();
        var compilation = CSharpCompilation.Create(map.Name, own.Concat(made), references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        var errors = compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795") // partial methods a source generator implements
            .Take(10).Select(d => d.ToString()).ToList();

        var unlisted = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (rel, _) in files)
            if (map.RankOf(LayerMap.TopFolderOf(rel)) is null) unlisted.Add(LayerMap.TopFolderOf(rel));

        var edges = new List<BackEdge>();
        var split = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tree in own)
        {
            var from = LayerMap.TopFolderOf(tree.FilePath);
            if (map.RankOf(from) is not { } fromRank) continue;
            var model = compilation.GetSemanticModel(tree);
            var seen = new HashSet<(string, string)>();
            foreach (var node in tree.GetRoot().DescendantNodes(descendIntoTrivia: true))
            {
                if (node is not SimpleNameSyntax) continue;
                var info = model.GetSymbolInfo(node);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                if (symbol is null or INamespaceSymbol) continue;
                if (symbol is IMethodSymbol { ReducedFrom: { } extension }) symbol = extension;
                symbol = symbol.OriginalDefinition;
                var folders = symbol.Locations.Where(l => l.IsInSource).Select(l => FolderOfTree(l.SourceTree!.FilePath)).Distinct().ToList();
                if (folders.Count == 0 || folders.Contains(from)) continue;
                var to = folders.OrderBy(f => map.RankOf(f) ?? int.MaxValue).First();
                if (map.RankOf(to) is not { } toRank || toRank <= fromRank) continue;
                var name = symbol.ToDisplayString();
                if (!seen.Add((to, name))) continue;
                edges.Add(new BackEdge(tree.FilePath, node.GetLocation().GetLineSpan().StartLinePosition.Line + 1, from, to, name));
            }
            foreach (var declared in tree.GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>())
            {
                if (!declared.Modifiers.Any(SyntaxKind.PartialKeyword) || model.GetDeclaredSymbol(declared) is not { } type) continue;
                var ranks = type.DeclaringSyntaxReferences.Select(r => FolderOfTree(r.SyntaxTree.FilePath))
                    .Select(f => (Folder: f, Rank: map.RankOf(f))).Distinct().ToList();
                if (ranks.Select(r => r.Rank).Distinct().Count() > 1)
                    split.Add($"{type.ToDisplayString()} in {string.Join(", ", ranks.Select(r => r.Folder).Order(StringComparer.Ordinal))}");
            }
        }
        return new LayerReport(edges.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ToList(), unlisted.ToList(), split.ToList(), errors);
    }

    /// <summary>The top folder a tree's path is in; generated code ("obj/Config/tfm/folder/...") counts in the
    /// folder of the file it was made from.</summary>
    static string FolderOfTree(string rel)
    {
        var parts = rel.Replace('\\', '/').Split('/');
        if (parts[0] == "obj" && parts.Length > 4) return parts[3];
        return LayerMap.TopFolderOf(rel);
    }

    /// <summary>Code the build made from the project's own files (the protocol schema's classes), from the build
    /// of this test run's configuration.</summary>
    static List<(string Rel, string Code)> GeneratedSources(string projectDir)
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Debug";
        var obj = Path.Combine(projectDir, "obj", config);
        if (!Directory.Exists(obj)) return [];
        return Directory.EnumerateFiles(obj, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("AssemblyInfo.cs", StringComparison.Ordinal) && !f.EndsWith("AssemblyAttributes.cs", StringComparison.Ordinal)
                && !f.EndsWith("GlobalUsings.g.cs", StringComparison.Ordinal))
            .Select(f => (Path.GetRelativePath(projectDir, f).Replace('\\', '/'), File.ReadAllText(f)))
            .ToList();
    }

    /// <summary>What the compiler gives a project: the runtime's assemblies and every other assembly this test run
    /// loads from its folder, except the game's projects not in <paramref name="gameProjectsBelow"/> (the project
    /// itself and those above it) and what is built on the game (the app, the tests).</summary>
    public static ImmutableArray<MetadataReference> ReferencesFor(IEnumerable<string> gameProjectsBelow, IEnumerable<string> gameProjects)
    {
        var below = gameProjectsBelow.ToHashSet(StringComparer.Ordinal);
        var excluded = gameProjects.Where(p => !below.Contains(p)).Concat(["Tessera.App", "Game.Tests"]).ToHashSet(StringComparer.Ordinal);
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return tpa.Where(p => p.EndsWith(".dll", StringComparison.Ordinal) && !excluded.Contains(Path.GetFileNameWithoutExtension(p)))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToImmutableArray();
    }
}
