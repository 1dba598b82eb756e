/*
 * Checks how SafePath turns names that may be hostile into paths that stay inside a given folder.
 * Resolve treats slashes as subfolders and throws when no name is left, SafeName flattens a whole
 * name into a single segment, and IsInside compares two paths. The checks work on path strings:
 * TempFolder only supplies an absolute root.
 */
using Tessera;

namespace Tessera.Tests.Stored;

public class SafePathTests : IDisposable
{
    readonly TempFolder _tmp = new();
    public void Dispose() => _tmp.Dispose();

    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("..\\..\\windows\\system32")]
    [InlineData("a/./../.././../b")]
    [InlineData("~/.ssh/id_rsa")]
    [InlineData("%2e%2e/x")]
    [InlineData("....//....//x")]
    [InlineData("a\0b")]
    [InlineData("song\n1.mid")]
    public void Resolve_NeverLeavesItsFolder(string name)
    {
        var folder = _tmp["inner"];
        var path = SafePath.Resolve(folder, name);
        // The separator is part of the prefix, so a sibling such as "inner-x" would not pass.
        Assert.StartsWith(folder + System.IO.Path.DirectorySeparatorChar, path);
        // Compares whole segments: a segment of four dots is allowed, one of exactly two is not.
        Assert.DoesNotContain("..", path.Substring(folder.Length).Split(System.IO.Path.DirectorySeparatorChar));
        // the name itself is also safe alone
        var single = SafePath.SafeName(name);
        // GetFullPath would collapse dots or accept a rooted name, so an unchanged result shows
        // that the name is one plain segment.
        Assert.Equal(folder + System.IO.Path.DirectorySeparatorChar + single, System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, single)));
    }

    [Theory]
    [InlineData("song_12.mid", "song_12.mid")]
    [InlineData("a/b", "a_b")]
    [InlineData("..", "___")]
    [InlineData("", "_")]
    [InlineData("  x  ", "x")]
    [InlineData("theme:xmas|1", "theme_xmas_1")]
    public void SafeName_KeepsOrdinaryNamesAndFlattensTheRest(string input, string expected)
        => Assert.Equal(expected, SafePath.SafeName(input));

    [Fact]
    public void SafeName_LongNamesStayDistinctAndShort()
    {
        // The names differ only in character 301, so simply cutting them to length would make them
        // equal.
        var a = SafePath.SafeName(new string('a', 300) + "1");
        var b = SafePath.SafeName(new string('a', 300) + "2");
        Assert.NotEqual(a, b);
        Assert.True(a.Length <= 120);
    }

    [Fact]
    public void Resolve_KeepsSubfolders()
        => Assert.Equal(System.IO.Path.Combine(_tmp.Path, "bundles", "main", "x.bundle"), SafePath.Resolve(_tmp.Path, "bundles/main/x.bundle"));

    /// <summary>
    /// None of these leaves a usable segment, and the result would be the folder itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("./.")]
    public void Resolve_RejectsEmptyNames(string name) => Assert.Throws<IOException>(() => SafePath.Resolve(_tmp.Path, name));

    [Fact]
    public void IsInside_DoesNotConfuseSiblingPrefixes()
    {
        // "data-other" starts with the text "data", so a bare prefix comparison would wrongly
        // accept it; the last case needs ".." resolved first.
        Assert.False(SafePath.IsInside(_tmp["data"], _tmp["data-other/x"]));
        Assert.True(SafePath.IsInside(_tmp["data"], _tmp["data/x"]));
        Assert.False(SafePath.IsInside(_tmp["data"], _tmp["data/../x"]));
    }
}
