/*
 * Checks the rules for the data folder, recursive deletion and reading built-in content. Setting
 * Storage.DataPath creates the folder and marks it as the game's own, unless it already holds
 * other files; DeleteFolderRecursive relies on that mark and refuses to work elsewhere. DataPath
 * and ContentPath are static, so tests that change them must restore them: Dispose does so for
 * DataPath, and the content test does it itself.
 */
using Tessera;

namespace Tessera.Tests.Stored;

public class StorageTests : IDisposable
{
    readonly TempFolder _tmp = new();
    readonly string _oldData = Tessera.Storage.DataPath;

    public void Dispose()
    {
        Tessera.Storage.DataPath = _oldData;
        _tmp.Dispose();
    }

    [Fact]
    public void DataPath_IsAbsoluteCreatedAndMarked()
    {
        // Set as a relative path, yet it must read back as the absolute one.
        Tessera.Storage.DataPath = System.IO.Path.GetRelativePath(Environment.CurrentDirectory, _tmp["data"]);
        Assert.True(System.IO.Path.IsPathRooted(Tessera.Storage.DataPath));
        Assert.Equal(_tmp["data"], Tessera.Storage.DataPath);
        Assert.True(Tessera.Storage.IsMarked(Tessera.Storage.DataPath));
    }

    [Fact]
    public void DataPath_DoesNotMarkAFolderThatAlreadyHoldsOtherFiles()
    {
        Directory.CreateDirectory(_tmp["home"]);
        File.WriteAllText(_tmp["home/notes.txt"], "mine");
        Tessera.Storage.DataPath = _tmp["home"];
        Assert.False(Tessera.Storage.IsMarked(_tmp["home"]));
        // Without a mark the deletion must throw and leave the user's file in place.
        Assert.Throws<IOException>(() => Tessera.Storage.DeleteFolderRecursive(_tmp["home"]));
        Assert.True(File.Exists(_tmp["home/notes.txt"]));
    }

    /// <summary>
    /// 0b111_101_101 is rwxr-xr-x. A new folder, or one with the marker, ends up open to its owner
    /// only; a folder with foreign files keeps the mode it had.
    /// </summary>
    [Theory]
    [InlineData("fresh", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)]
    [InlineData("marked and open to all", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)]
    [InlineData("someone else's", (UnixFileMode)0b111_101_101)]
    public void DataPath_IsTheOwnersOnly_ExceptAFolderTheGameDidNotMake(string kind, UnixFileMode expected)
    {
        // Windows has no Unix file modes, so there the cases pass without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var folder = _tmp["data"];
        if (kind != "fresh")
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(System.IO.Path.Combine(folder, kind == "someone else's" ? "notes.txt" : Tessera.Storage.MarkerFileName), "x");
            // Set explicitly, because the mode of a newly created folder depends on the process's
            // umask.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        }
        Tessera.Storage.DataPath = folder;
        Assert.Equal(expected, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void DeleteFolderRecursive_OnlyInsideMarkedFolders()
    {
        Tessera.Storage.DataPath = _tmp["data"];
        Directory.CreateDirectory(_tmp["data/cache/a"]);
        File.WriteAllText(_tmp["data/cache/a/f"], "x");
        Directory.CreateDirectory(_tmp["elsewhere/b"]);

        // The cache folder carries no mark itself; lying inside the marked data folder is enough.
        Tessera.Storage.DeleteFolderRecursive(_tmp["data/cache"]);
        Assert.False(Directory.Exists(_tmp["data/cache"]));

        Assert.Throws<IOException>(() => Tessera.Storage.DeleteFolderRecursive(_tmp["elsewhere"]));
        Assert.Throws<IOException>(() => Tessera.Storage.DeleteFolderRecursive("/"));
        Assert.True(Directory.Exists(_tmp["elsewhere/b"]));
    }

    [Fact]
    public void DeleteFolderRecursive_RefusesALinkOutOfTheMarkedFolder()
    {
        Tessera.Storage.DataPath = _tmp["data"];
        Directory.CreateDirectory(_tmp["victim"]);
        File.WriteAllText(_tmp["victim/keep"], "x");
        // By its text the link's path lies inside the marked folder, and only following the link
        // shows that it leads out. Both the link and a folder reached through it must be refused.
        Directory.CreateSymbolicLink(_tmp["data/link"], _tmp["victim"]);
        Directory.CreateDirectory(_tmp["victim/sub"]);
        Assert.Throws<IOException>(() => Tessera.Storage.DeleteFolderRecursive(_tmp["data/link"]));
        Assert.Throws<IOException>(() => Tessera.Storage.DeleteFolderRecursive(_tmp["data/link/sub"]));
        Assert.True(File.Exists(_tmp["victim/keep"]));
        Assert.True(Directory.Exists(_tmp["victim/sub"]));
    }

    [Fact]
    public void BuiltIn_ReadsInsideContentOnly()
    {
        // Restored in the finally block even when an assertion fails, since Dispose does not cover
        // ContentPath.
        var old = Tessera.Storage.ContentPath;
        try
        {
            Directory.CreateDirectory(_tmp["content/t"]);
            // The file starts with a byte order mark, which LoadText must strip or the text would
            // not compare equal.
            File.WriteAllText(_tmp["content/t/a.json"], "\uFEFF{\"a\":1}");
            File.WriteAllText(_tmp["secret.txt"], "no");
            Tessera.Storage.ContentPath = _tmp["content"];
            Assert.Equal("{\"a\":1}", BuiltIn.LoadText("t/a.json"));
            Assert.True(BuiltIn.Exists("t/a.json"));
            Assert.Null(BuiltIn.LoadBytes("missing.json"));
            // A path that leaves the content folder gives null, just like a missing file, although
            // secret.txt does exist there.
            Assert.Null(BuiltIn.LoadBytes("../secret.txt"));
            Assert.False(BuiltIn.Exists("../secret.txt"));
        }
        finally { Tessera.Storage.ContentPath = old; }
    }
}
