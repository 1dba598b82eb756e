/*
 * Checks how the file helpers treat names, write errors, enciphering and JSON records, using real
 * files in the storage data folder. GetWritablePath maps a name into that folder, and saving,
 * loading and the existence check must agree on the result. Records become JSON, which is written
 * readable, or unreadable when a password is given or GenericSaveLoad does the saving. Bad input
 * should come back as null, false or unchanged text, not as an exception.
 */
using System.Text;
using Tessera;

namespace Game.Tests.Assets;

public class FileUtilitiesTests : AssetsTest
{
    public enum Mood { Calm, Excited }

    /// <summary>
    /// The field defaults differ from the defaults of their types where it matters: coins of 5
    /// shows that a new record was made or a missing member left alone, where 0 could mean either.
    /// </summary>
    public class Record
    {
        public int coins = 5;
        /// <summary>
        /// Larger than 2^53 and odd. Doubles of this size lie 128 apart, so a serializer that went
        /// through double would lose the final 1.
        /// </summary>
        public long ticks = 638_000_000_000_000_001;
        public string name = "p";
        public Mood mood = Mood.Calm;
        public List<int> songs = new();
        public Dictionary<string, float> best = new();
        public int Computed => coins * 2; // a property: not part of the record
    }

    string Data => Storage.DataPath;

    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("C:\\x")]
    [InlineData("..")]
    [InlineData("songs/../../../../tmp/evil.mid")]
    public void NamesFromOutside_NeverLeaveTheDataFolder(string name)
    {
        // A bad name is not refused. It is turned into some path inside the folder, and the save,
        // load and existence calls below must all reach that same file.
        var path = FileUtilities.GetWritablePath(name);
        // The separator at the end of the prefix matters: without it a sibling such as "data2"
        // would pass as being inside "data".
        Assert.StartsWith(Data + Path.DirectorySeparatorChar, path);
        var written = FileUtilities.SaveFile([1, 2, 3], name);
        Assert.NotNull(written);
        Assert.StartsWith(Data + Path.DirectorySeparatorChar, written);
        Assert.Equal([1, 2, 3], FileUtilities.LoadFile(name));
        Assert.True(FileUtilities.IsFileExist(name));
    }

    [Fact]
    public void Files_SaveLoadAndExist()
    {
        Assert.Equal(Path.Combine(Data, "config", "versions.json"), FileUtilities.GetWritablePath("config/versions.json"));
        // Empty and null names mean no file; they must not be taken for the data folder itself.
        Assert.False(FileUtilities.IsFileExist(""));
        Assert.False(FileUtilities.IsFileExist(null));
        Assert.Null(FileUtilities.LoadFile(""));
        Assert.Null(FileUtilities.LoadFile("missing.bin"));
        Assert.Null(FileUtilities.SaveFile([1], ""));

        var path = FileUtilities.SaveFile([1, 2], "deep/folder/f.bin");
        Assert.Equal(FileUtilities.GetWritablePath("deep/folder/f.bin"), path);
        // The second save is shorter than the first, so a write over the old content without
        // cutting it would leave [9, 2].
        Assert.Equal([9], File.ReadAllBytes(FileUtilities.SaveFile([9], "deep/folder/f.bin")!)); // replaced
        // SaveFile returns a full path, so it goes back in with isAbsolutePath set instead of
        // being treated as a name inside the folder.
        Assert.True(FileUtilities.IsFileExist(path, isAbsolutePath: true));
        Assert.Equal([9], FileUtilities.LoadFile(path, isAbsolutePath: true));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AWriteError_IsCaughtLoggedAndReportedAsNull()
    {
        // A file standing where a folder is needed makes the write fail whatever rights the test
        // user has.
        File.WriteAllText(Path.Combine(Data, "blocker"), "a file where a folder should be");
        Assert.Null(FileUtilities.SaveFile([1], "blocker/inside.bin"));
        Assert.Contains(Errors, e => e.Contains("blocker"));
        Assert.Null(FileUtilities.SerializeObjectToFile(new Record(), "blocker/r.json"));
    }

    [Fact]
    public void EncodeAndDecode_RoundTrip_AndForeignTextComesBackUnchanged()
    {
        const string text = "{\"coins\":12,\"name\":\"Ünï\"}";
        var coded = FileUtilities.EncodeData(text);
        Assert.NotEqual(text, coded);
        Assert.DoesNotContain("coins", coded);
        Assert.Equal(text, FileUtilities.DecodeData(coded));
        Assert.NotEqual(coded, FileUtilities.EncodeData(text)); // a fresh IV each time

        // Text that cannot be deciphered is handed back as it came, including a coded text whose
        // last eight characters were replaced. A caller therefore cannot tell from the result of
        // DecodeData whether the text had been enciphered.
        foreach (var foreign in new[] { text, "", "plain words", "QUJDREVGR0hJSktMTU5PUFFSU1RVVldYWVphYmNkZWZnaGlqa2xtbm9w", coded[..^8] + "AAAAAAA=" })
            Assert.Equal(foreign, FileUtilities.DecodeData(foreign));

        FileUtilities.EncryptionEnabled = false;
        // The switch is static, so the finally block is needed: left off after a failed check, it
        // would change later tests.
        try { Assert.Equal(text, FileUtilities.EncodeData(text)); }
        finally { FileUtilities.EncryptionEnabled = true; }
    }

    [Fact]
    public void RecordJson_WritesPublicFieldsByNameAndReadsThemBack()
    {
        var r = new Record { coins = 7, mood = Mood.Excited, songs = { 3, 1 }, best = { ["12"] = 0.5f } };
        var json = FileUtilities.JSONSerializer.Serialize(r);
        // The exact text pins the format of saved records: fields in the order of their
        // declaration, enums by name, dictionaries as objects and no Computed property.
        Assert.Equal("{\"coins\":7,\"ticks\":638000000000000001,\"name\":\"p\",\"mood\":\"Excited\",\"songs\":[3,1],\"best\":{\"12\":0.5}}", json);
        Assert.True(FileUtilities.JSONSerializer.TryDeserialize<Record>(json, out var back));
        // Record has no equality of its own, so the two records are compared through their JSON.
        Assert.Equal(FileUtilities.JSONSerializer.Serialize(back), json);

        // A member of the wrong type fails the whole record; it does not fall back to the default
        // of 5 as a missing member does.
        Assert.False(FileUtilities.JSONSerializer.TryDeserialize<Record>("{\"coins\":\"many\"}", out _));
        Assert.False(FileUtilities.JSONSerializer.TryDeserialize<Record>("not json", out _));
        Assert.False(FileUtilities.JSONSerializer.TryDeserialize<Record>("", out _));
        Assert.Null(FileUtilities.JSONSerializer.Deserialize<Record>("[1,2]"));
        // members it does not know are skipped, missing ones keep their defaults
        Assert.Equal(5, FileUtilities.JSONSerializer.Deserialize<Record>("{\"other\":1}")!.coins);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pass word")]
    public void Records_RoundTripThroughFiles(string? password)
    {
        var path = FileUtilities.SerializeObjectToFile(new Record { coins = 99 }, "profile.dat", password);
        Assert.NotNull(path);
        var raw = File.ReadAllText(path);
        // Both sides are booleans: the field must be readable in the file exactly when no password
        // was given.
        Assert.Equal(password == null, raw.Contains("\"coins\":99"));
        Assert.Equal(99, FileUtilities.DeserializeObjectFromFile<Record>("profile.dat", password)!.coins);
        Assert.Null(FileUtilities.DeserializeObjectFromFile<Record>("nothing.dat", password));
        if (password != null) Assert.Null(FileUtilities.DeserializeObjectFromFile<Record>("profile.dat", "other"));
    }

    [Fact]
    public void GenericSaveLoad_MissingGivesNewBrokenGivesNull()
    {
        // A missing or empty file gives a new record with coins at 5. Null is kept for content
        // that is there but cannot be read, so a caller can tell a first start from a broken save.
        Assert.Equal(5, GenericSaveLoad.LoadObjectFromFile<Record>("never.dat")!.coins);
        FileUtilities.SaveFile([], "empty.dat");
        Assert.Equal(5, GenericSaveLoad.LoadObjectFromFile<Record>("empty.dat")!.coins);

        Assert.NotNull(GenericSaveLoad.SaveObjectToFile(new Record { coins = 3 }, "r.dat"));
        Assert.DoesNotContain("coins", File.ReadAllText(FileUtilities.GetWritablePath("r.dat")));
        Assert.Equal(3, GenericSaveLoad.LoadObjectFromFile<Record>("r.dat")!.coins);
        // Saving null is refused and leaves no file behind, so a later load will not find an empty
        // record.
        Assert.Null(GenericSaveLoad.SaveObjectToFile<Record>(null, "null.dat"));
        Assert.False(FileUtilities.IsFileExist("null.dat"));

        FileUtilities.SaveFile(Encoding.UTF8.GetBytes("{\"coins\":1}"), "plain.dat"); // not enciphered: not ours
        // DecodeData would pass this readable JSON through unchanged, yet the load must still give
        // null.
        Assert.Null(GenericSaveLoad.LoadObjectFromFile<Record>("plain.dat"));
        var good = File.ReadAllBytes(FileUtilities.GetWritablePath("r.dat"));
        FileUtilities.SaveFile(good[..(good.Length / 2)], "cut.dat");
        Assert.Null(GenericSaveLoad.LoadObjectFromFile<Record>("cut.dat"));
    }

    /// <summary>
    /// An empty list and unreadable text stay apart: [] joins to an empty string, while an object
    /// or broken text gives null and never reaches the join.
    /// </summary>
    [Theory]
    [InlineData("[\"a\",\"b\"]", "a,b")]
    [InlineData("[]", "")]
    [InlineData("{\"a\":1}", null)]
    [InlineData("nope", null)]
    public void LoadObjectFromString_ReadsAListOfTexts(string json, string? expected)
        => Assert.Equal(expected, GenericSaveLoad.LoadObjectFromString(json) is { } l ? string.Join(",", l) : null);
}
