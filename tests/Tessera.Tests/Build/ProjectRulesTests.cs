/*
 * Reads the repository's project files, lockfiles and sources as text or XML and fails when one
 * breaks a rule. SourceTree.Root gives the starting folder, ProjectFiles collects the projects
 * below it, and Rel turns paths into the form that the expected lists use. Nothing is built, so
 * the tests see what is written in the files, not what a build would resolve.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tessera.Tests.Build;

/// <summary>The rules the project files keep: Raylib and unsafe code stay in the window backend (and the LZMA
/// binding), and package versions are set in one place.</summary>
public class ProjectRulesTests
{
    static readonly string Root = SourceTree.Root;

    /// <summary>
    /// Projects outside these four folders are not checked, and a missing folder makes the search
    /// throw. Anything under obj is left out because builds write there.
    /// </summary>
    static IEnumerable<string> ProjectFiles() =>
        new[] { "src", "tests", "tools", "bench" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(Root, d), "*.csproj", SearchOption.AllDirectories))
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    /// <summary>
    /// Forward slashes let the same expected paths match on Windows and elsewhere.
    /// </summary>
    static string Rel(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    [Theory]
    [InlineData("src/Tessera/Tessera.csproj")]
    [InlineData("src/Platform/Platform.csproj")]
    [InlineData("src/Game.Core/Game.Core.csproj")]
    [InlineData("src/Game.Services/Game.Services.csproj")]
    [InlineData("src/Game.Play/Game.Play.csproj")]
    [InlineData("src/Game.Shell/Game.Shell.csproj")]
    [InlineData("src/Game/Game.csproj")]
    [InlineData("tools/BundleTool/BundleTool.csproj")]
    [InlineData("tools/ThemeArt/ThemeArt.csproj")]
    [InlineData("bench/Bench/Bench.csproj")]
    public void Raylib_does_not_reach_a_project_without_the_window(string project)
    {
        // The lockfile lists every package a project sees, its references' included.
        var lockFile = Path.Combine(Root, Path.GetDirectoryName(project)!, "packages.lock.json");
        Assert.True(File.Exists(lockFile), $"{project} has no lockfile");
        // The quotes are part of the search, so only the full package name matches, not a longer
        // name that contains it.
        Assert.DoesNotContain("\"Raylib-cs\"", File.ReadAllText(lockFile));
    }

    [Fact]
    public void Only_the_window_project_names_Raylib_and_only_it_and_the_engine_allow_unsafe_code()
    {
        var raylib = new List<string>();
        var unsafeCode = new List<string>();
        foreach (var p in ProjectFiles())
        {
            var doc = XDocument.Load(p);
            // The cast gives null when there is no Include attribute, so such an entry is passed
            // over and doesn't throw.
            if (doc.Descendants("PackageReference").Any(e => (string?)e.Attribute("Include") == "Raylib-cs")) raylib.Add(Rel(p));
            if (doc.Descendants("AllowUnsafeBlocks").Any(e => e.Value.Trim() == "true")) unsafeCode.Add(Rel(p));
        }
        Assert.Equal(new[] { "src/Tessera.Window/Tessera.Window.csproj" }, raylib);
        // Files are found in no guaranteed order, so the list is sorted. The expected one is in
        // sorted order too, with '.' before '/'.
        Assert.Equal(new[] { "src/Tessera.Window/Tessera.Window.csproj", "src/Tessera/Tessera.csproj" }, unsafeCode.Order());
        // A Directory.Build.props applies to the projects beneath it, so the setting there would
        // allow unsafe code without any project file showing it.
        foreach (var props in Directory.EnumerateFiles(Root, "Directory.Build.props", SearchOption.AllDirectories))
            Assert.DoesNotContain("AllowUnsafeBlocks", File.ReadAllText(props));
    }

    [Fact]
    public void In_the_engine_only_the_LZMA_binding_is_unsafe()
    {
        var engine = Path.Combine(Root, "src", "Tessera");
        // Matches the word unsafe, or fixed followed by a bracket, so that "fixed" in other uses
        // doesn't count.
        var word = new Regex(@"\bunsafe\b|\bfixed\s*\(");
        // Lines that begin with // are skipped, doc comments included. The word in a comment after
        // code, or inside a block comment, still counts as a use.
        var found = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Where(f => File.ReadLines(f).Any(l => !l.TrimStart().StartsWith("//") && word.IsMatch(l)))
            .Select(Rel).ToArray();
        Assert.Equal(new[] { "src/Tessera/Bundles/Lzma.cs" }, found);
    }

    [Fact]
    public void Package_versions_are_set_centrally()
    {
        // A version can be written as an attribute or as a child element, so both are looked for.
        var withVersion = ProjectFiles()
            .Where(p => XDocument.Load(p).Descendants("PackageReference").Any(e => e.Attribute("Version") != null || e.Element("Version") != null))
            .Select(Rel).ToArray();
        Assert.Empty(withVersion);
    }
}
