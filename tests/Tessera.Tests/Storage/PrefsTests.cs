/*
 * Checks that Prefs keeps values across a reload, survives interrupted or damaged files, follows
 * the data folder and copes with several writers. Prefs and Storage hold static state, so the
 * constructor points DataPath at a scratch folder and Dispose puts the old path back; xUnit makes
 * a new instance per test, so this happens around each one. Tests set values, call Save, then
 * Restart to see what reached the disk.
 */
using Tessera;

namespace Tessera.Tests.Stored;

public class PrefsTests : IDisposable
{
    readonly TempFolder _tmp = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// redirect.
    /// </summary>
    readonly string _oldData = Tessera.Storage.DataPath;

    public PrefsTests() => Tessera.Storage.DataPath = _tmp["data"];

    /// <summary>
    /// The order matters: leaving a folder can save its pending values, so the hook that may throw
    /// is cleared first and the folder is deleted last.
    /// </summary>
    public void Dispose()
    {
        Tessera.Storage.BeforeRename = null;
        Tessera.Storage.DataPath = _oldData;
        _tmp.Dispose();
    }

    /// <summary>
    /// Reload drops the values in memory and reads the file again, which imitates a new process
    /// without starting one.
    /// </summary>
    static void Restart() => Prefs.Reload();

    [Fact]
    public void Values_SurviveARestart()
    {
        Prefs.SetInt("coins", 42);
        Prefs.SetFloat("volume", 0.35f);
        // JSON has no number for infinity, so this value needs a form of its own in the file.
        Prefs.SetFloat("odd", float.PositiveInfinity);
        Prefs.SetString("name", "Ünïcødé \"quoted\"\n");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();

        Restart();
        Assert.Equal(42, Prefs.GetInt("coins"));
        // Compared without a tolerance: the float must come back exactly.
        Assert.Equal(0.35f, Prefs.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("odd"));
        Assert.Equal("Ünïcødé \"quoted\"\n", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(7, Prefs.GetInt("gone", 7));
    }

    [Fact]
    public void UnsavedValues_AreLostOnARestart_AndDeleteAllIsSavedToo()
    {
        Prefs.SetInt("a", 1);
        Prefs.Save();
        Prefs.SetInt("b", 2);
        Restart();
        Assert.True(Prefs.HasKey("a"));
        Assert.False(Prefs.HasKey("b"));

        Prefs.DeleteAll();
        Prefs.Save();
        Restart();
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void AKey_HasOneType()
    {
        Prefs.SetInt("k", 3);
        Prefs.SetString("k", "three");
        // SetString replaced the integer, and a read as another type acts as if the key were
        // missing: it returns the default, 0 here and -1 below.
        Assert.Equal(0, Prefs.GetInt("k"));
        Assert.Equal("three", Prefs.GetString("k"));
        Assert.Equal(-1f, Prefs.GetFloat("k", -1f));
    }

    [Fact]
    public void CrashBetweenTempWriteAndRename_LeavesThePreviousFile()
    {
        Prefs.SetInt("coins", 10);
        Prefs.Save();
        var before = File.ReadAllBytes(Prefs.FilePath);

        Prefs.SetInt("coins", 99);
        // The hook runs once the temporary file is written but before it replaces the real one,
        // and its exception comes out through Save.
        Tessera.Storage.BeforeRename = _ => throw new Tessera.Storage.CrashSimulation();
        Assert.Throws<Tessera.Storage.CrashSimulation>(Prefs.Save);
        Tessera.Storage.BeforeRename = null;

        // What the crash leaves: the old file untouched, beside a finished temporary file that was never renamed.
        Assert.Equal(before, File.ReadAllBytes(Prefs.FilePath));
        Assert.True(File.Exists(Prefs.FilePath + ".tmp"));
        Restart();
        Assert.Equal(10, Prefs.GetInt("coins"));

        // The next save goes through over the leftover.
        Prefs.SetInt("coins", 11);
        Prefs.Save();
        Restart();
        Assert.Equal(11, Prefs.GetInt("coins"));
        Assert.False(File.Exists(Prefs.FilePath + ".tmp"));
    }

    [Fact]
    public void AHalfWrittenTempFile_FromAKilledWriter_IsIgnored()
    {
        Prefs.SetString("s", "kept");
        Prefs.Save();
        var full = File.ReadAllBytes(Prefs.FilePath);
        // The real file stays whole; only the temporary one beside it is cut in half, and loading
        // must not pick it up.
        File.WriteAllBytes(Prefs.FilePath + ".tmp", full.AsSpan(0, full.Length / 2).ToArray());
        Restart();
        Assert.Equal("kept", Prefs.GetString("s"));
    }

    [Fact]
    public void AnUnreadableFile_IsKeptAsideAndNeverOverwritten()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Prefs.FilePath)!);
        File.WriteAllText(Prefs.FilePath, "{ not json");
        Restart();
        Assert.False(Prefs.HasKey("x"));
        Prefs.SetInt("x", 1);
        Prefs.Save();
        // Saving after the failed load must write a new file and leave the damaged one under
        // another name with its text intact.
        var aside = Directory.GetFiles(System.IO.Path.GetDirectoryName(Prefs.FilePath)!, Prefs.FileName + ".bad-*");
        Assert.Single(aside);
        Assert.Equal("{ not json", File.ReadAllText(aside[0]));
    }

    [Fact]
    public void TheStore_FollowsTheDataFolder()
    {
        Prefs.SetInt("where", 1);
        Tessera.Storage.DataPath = _tmp["other"];
        Assert.False(Prefs.HasKey("where"));
        Tessera.Storage.DataPath = _tmp["data"];
        Assert.Equal(1, Prefs.GetInt("where")); // pending changes were saved to the folder they belonged to
    }

    [Fact]
    public void ConcurrentWriters_LoseNothing()
    {
        Parallel.For(0, 8, t =>
        {
            // Each thread saves at i = 0, 50, 100 and 150, so saves overlap with writes from other
            // threads. Key 199 comes after its thread's last save, which is why a final Save
            // follows the loop.
            for (int i = 0; i < 200; i++) { Prefs.SetInt($"t{t}.{i}", i); if (i % 50 == 0) Prefs.Save(); }
        });
        Prefs.Save();
        Restart();
        for (int t = 0; t < 8; t++) Assert.Equal(199, Prefs.GetInt($"t{t}.199"));
    }
}
