/*
 * Checks how a profile is kept on disk: what a written file contains, how the previous write
 * becomes the backup, and what loading does when the main file is missing, damaged, oversized or
 * not a regular file. Tests usually write through a FreshStore() with the test key, tamper with
 * MainPath or BackupPath, then load through a store or let Service do it. Service loads on first
 * use, so the file has to be in place before GetPlayerData() or Profile is touched. A bad file is
 * moved aside under another name, and Service.LastLoad tells which outcome was taken.
 */
using System.Text;
using System.Text.Json;

namespace Game.Tests.PlayerData;

public sealed class ProfileFileTests : ProfileTestBase
{
    /// <summary>
    /// Builds a new object per call, so callers may change it freely. It mixes plain values, maps
    /// keyed by text and by number, nested objects and a list, and other tests rely on its coin of
    /// 1234.
    /// </summary>
    internal static PlayerDataModel Sample()
    {
        var m = new PlayerDataModel { coin = 1234, ruby = 56, level = 4, facebook_id = "fb-1" };
        m.song_buy["7"] = 638_000_000_000_000_000;
        m.song_data[7] = new PlayerSongModel { id = 7, star = 3, crown = 1, score = 420 };
        m.SyncLocalData.evtSaga = new EventSagaUserData { event_id = "spring", curr_tickets = 2 };
        m.questPopularData = new UserQuestPopularData { totalPiece = 9 };
        m.questPopularData.lstProgress.Add(new ProgressQuestPopular(TypeQuestPopular.CROWN, 1, 5));
        return m;
    }

    [Fact]
    public void The_file_is_enciphered_json_whose_keys_are_the_public_field_names()
    {
        var store = FreshStore();
        Assert.Null(store.Save(Sample()));
        var file = File.ReadAllBytes(store.MainPath);
        Assert.DoesNotContain("song_buy", Encoding.ASCII.GetString(file));
        // The result is dropped on purpose: the call throws a FormatException if the file is not
        // Base64, and that fails the test.
        Convert.FromBase64String(Encoding.ASCII.GetString(file)); // Base64 text

        // The key names are checked on the JSON before enciphering, since the file itself does not
        // show them. They form the saved format: renaming a public field would orphan its value in
        // existing files.
        using var doc = JsonDocument.Parse(ProfileStore.ToJson(Sample()));
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        Assert.Contains("song_buy", keys);
        Assert.Contains("coin", keys);
        Assert.Contains("questPopularData", keys);
        Assert.Contains("dailyRewardAds", keys);
        Assert.DoesNotContain("SongBuy", keys);       // properties are accessors, not keys
        Assert.DoesNotContain("Coin", keys);
        Assert.DoesNotContain("IsChanged", keys);
        Assert.Equal("spring", doc.RootElement.GetProperty("sync_local_data").GetProperty("evtSaga").GetProperty("event_id").GetString());
        Assert.Equal(5, doc.RootElement.GetProperty("questPopularData").GetProperty("lstProgress")[0].GetProperty("valueCurr").GetInt32());

        // The round trip has to bring back values from each kind of member, including nested
        // objects, the numeric song key and the quest type inside the list.
        var back = store.Load();
        Assert.Equal(ProfileLoadOutcome.Loaded, back.Outcome);
        var m = back.Profile!;
        Assert.Equal((1234, 56, 4, "fb-1", 420, 2, 9), (m.coin, m.ruby, m.level, m.FacebookId, m.SongData[7].score, m.SyncLocalData.evtSaga!.curr_tickets, m.questPopularData!.totalPiece));
        Assert.Equal(TypeQuestPopular.CROWN, m.questPopularData.lstProgress[0].GetQuestType());
    }

    /// <summary>The JSON of a record written before the album table gave id 9 to the popular album: the same
    /// fields, without the marker that says so.</summary>
    static byte[] OlderJson(PlayerDataModel m)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(ProfileStore.ToJson(m))!.AsObject();
        // Remove returns false when the key is absent. The assertion thus guards the premise that
        // current records carry the marker; without it the "older" JSON would be no different from
        // a new one.
        Assert.True(node.Remove("songpack_ids_popular9"));
        return Encoding.UTF8.GetBytes(node.ToJsonString());
    }

    [Fact]
    public void Albums_9_and_10_of_a_record_written_before_their_renumbering_trade_ids_once()
    {
        var older = new PlayerDataModel();
        older.SongPackBuy["9"] = 111;   // the free album, bought under its older id
        older.SongPackBuy["10"] = 222;  // the second popular album
        older.SongPackBuy["2"] = 333;

        // a cloud copy read as it was written: turned, and marked
        var cloud = ProfileStore.FromJson(OlderJson(older), out _)!;
        // Both ids have to trade places in one step. Moving 9 to 10 first and then 10 to 9 would
        // overwrite one purchase and lose 111 or 222. Id 2 is outside the trade.
        Assert.Equal(new Dictionary<string, long> { ["10"] = 111, ["9"] = 222, ["2"] = 333 }, cloud.SongPackBuy);
        Assert.True(cloud.songpack_ids_popular9);
        // a copy written with the marker is read as it stands, however often
        var again = ProfileStore.FromJson(ProfileStore.ToJson(cloud), out _)!;
        // Trading twice restores the old ids, so the marker has to stop a second pass on a record
        // already turned.
        Assert.Equal(cloud.SongPackBuy, again.SongPackBuy);
        // a record made now holds the current ids from the start
        var fresh = ProfileStore.FromJson(ProfileStore.ToJson(new PlayerDataModel { songpack_buy = new() { ["9"] = 5 } }), out _)!;
        Assert.Equal(5, fresh.SongPackBuy["9"]);

        // the local file: its albums and the album whose coming phase runs turn with it, and the turned record
        // is written back, so the next start reads it as it is
        var store = FreshStore();
        Directory.CreateDirectory(Path.GetDirectoryName(store.MainPath)!);
        // Enciphered directly instead of through Save, which would serialise the model with its
        // marker and so hide the older format.
        File.WriteAllBytes(store.MainPath, ProfileCipher.For(TestKey).Encode(OlderJson(older)));
        // Has to be set before Profile is first used on the next line, because that use loads the
        // record and turns this id along with it, from 10 to 9.
        Tessera.Prefs.SetInt("SONGIN_BUY_COMMING", 10);
        Assert.Equal(222, Profile.SongPackBuy["9"]);
        Assert.Equal(9, Tessera.Prefs.GetInt("SONGIN_BUY_COMMING", -1));
        Assert.True(Service.ForceSave(false), "the turned record is due to be written");
        // A new store reads from disk, so this proves that the marker was written and not just
        // held in memory.
        Assert.True(FreshStore().Load().Profile!.songpack_ids_popular9);
    }

    [Fact]
    public void Two_writes_of_one_profile_differ_and_each_write_keeps_the_previous_as_backup()
    {
        var store = FreshStore();
        var m = Sample();
        Assert.Null(store.Save(m));
        var first = File.ReadAllBytes(store.MainPath);
        // The first save has no predecessor to keep, so a backup appears only with the second.
        Assert.False(File.Exists(store.BackupPath));
        m.coin = 1;
        Assert.Null(store.Save(m));
        Assert.NotEqual(first, File.ReadAllBytes(store.MainPath));  // fresh IV per write
        Assert.Equal(first, File.ReadAllBytes(store.BackupPath));
        Assert.Equal(1234, store.Decode(File.ReadAllBytes(store.BackupPath), out _)!.coin);
        // New content goes to a temporary name first and is then renamed into place, so a finished
        // save leaves no .tmp file.
        Assert.False(File.Exists(store.MainPath + ".tmp"));
    }

    /// <summary>
    /// The texts serve both as test names and as the cases of Damage. The last one has no case of
    /// its own there and is handled by default.
    /// </summary>
    public static IEnumerable<object[]> Damages() => new[]
    {
        new object[] { "truncated to half" },
        new object[] { "bit flipped" },
        new object[] { "bit flipped in the IV" },
        new object[] { "emptied" },
        new object[] { "not base64" },
        new object[] { "other key" },
        new object[] { "valid cipher, not json" },
    };

    static byte[] Damage(string how, byte[] good)
    {
        switch (how)
        {
            case "truncated to half": return good[..(good.Length / 2)];
            case "bit flipped":
            case "bit flipped in the IV":
            {
                var raw = Convert.FromBase64String(Encoding.ASCII.GetString(good));
                // Index 3 falls in the IV at the front, the middle index in the enciphered data.
                // XOR with 0x04 flips a single bit, and encoding to Base64 again keeps the text
                // well formed, so the load has to notice the change in the content itself.
                raw[how == "bit flipped" ? raw.Length / 2 : 3] ^= 0x04;
                return Encoding.ASCII.GetBytes(Convert.ToBase64String(raw));
            }
            case "emptied": return Array.Empty<byte>();
            // Readable JSON in place of the cipher text: a hand-written profile must not be
            // accepted as a save.
            case "not base64": return Encoding.ASCII.GetBytes("{\"coin\": 99999}");
            // A well-formed file with a valid profile inside; the key is the one thing that does
            // not match.
            case "other key": return new ProfileStore(Tessera.Storage.DataPath, ProfileCipher.For(new ProfileSettings("another key", "test salt"))).Encode(new PlayerDataModel { coin = 5 });
            // Deciphers properly and even parses, but the root is an array and cannot become a
            // profile object.
            default: return ProfileCipher.For(TestKey).Encode(Encoding.UTF8.GetBytes("[1, 2, 3]"));
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_profile_that_does_not_decode_is_set_aside_a_fresh_one_starts_and_the_bad_file_survives_the_next_save(string how)
    {
        var store = FreshStore();
        Assert.Null(store.Save(Sample()));
        var bad = Damage(how, File.ReadAllBytes(store.MainPath));
        File.WriteAllBytes(store.MainPath, bad);

        // First use of the profile, so the damaged file is read, moved aside and replaced in
        // memory by a new profile here.
        var p = Service.GetPlayerData();
        Assert.Equal(ProfileLoadOutcome.SetAsideAndFresh, Service.LastLoad!.Outcome);
        Assert.True(Service.IsNewUser());
        Assert.Equal((0, 0, 1), (p.coin, p.ruby, p.level));
        Assert.Equal(10, p.life); // a new profile starts with the remote start lives
        var aside = Assert.Single(Service.LastLoad.SetAside);
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // Moving the bad file away frees the main name. The next save then finds no previous file,
        // which keeps the damage out of the backup.
        Assert.False(File.Exists(store.MainPath));

        Service.AddCoin(3);
        Assert.True(Service.ForceSave(false));
        Assert.Equal(bad, File.ReadAllBytes(aside));          // never written over
        Assert.Equal(3, FreshStore().Load().Profile!.coin);   // and the fresh profile is the one on disk
        Assert.False(File.Exists(store.BackupPath));           // the bad file never becomes the backup
    }

    [Fact]
    public void A_damaged_profile_with_a_good_backup_comes_back_from_the_backup()
    {
        var store = FreshStore();
        var m = Sample();
        Assert.Null(store.Save(m));
        m.coin = 77;
        Assert.Null(store.Save(m));                 // backup: coin 1234
        // Keeps the first 40 bytes, too little to decode, while the backup still holds the first
        // write.
        File.WriteAllBytes(store.MainPath, File.ReadAllBytes(store.MainPath)[..40]);

        Assert.Equal(1234, Service.GetPlayerData().coin);
        Assert.Equal(ProfileLoadOutcome.RestoredFromBackup, Service.LastLoad!.Outcome);
        Assert.False(Service.IsNewUser());
        Assert.Single(Service.LastLoad.SetAside);
        Assert.True(Service.IsSavePending);         // the restored copy goes back in place
        // A pending save is written by the host's steps after a short delay, and 2.1 seconds are
        // enough for it. No ForceSave is needed.
        Host.StepSeconds(2.1f);
        Assert.Equal(1234, FreshStore().Load().Profile!.coin);
    }

    [Fact]
    public void A_missing_profile_starts_fresh_and_writes_nothing_until_something_changes()
    {
        Assert.Equal(0, Service.GetPlayerData().coin);
        Assert.Equal(ProfileLoadOutcome.Missing, Service.LastLoad!.Outcome);
        // Well beyond the 2.1 seconds within which a pending save is written, so a count of 0
        // means that none was pending.
        Host.StepSeconds(5);
        Assert.Equal(0, Service.Store.WriteCount);
        Assert.False(File.Exists(Service.Store.MainPath));
    }

    [Fact]
    public void Missing_maps_and_null_entries_in_a_file_read_as_empty()
    {
        var json = "{\"coin\": 5, \"song_buy\": null, \"song_data\": {\"3\": null, \"4\": {\"id\": 4, \"score\": 10}}, \"favorite\": null, \"level\": 0, \"life\": -3}";
        var m = ProfileStore.FromJson(Encoding.UTF8.GetBytes(json), out var problem)!;
        Assert.Null(problem);
        Assert.Empty(m.SongBuy);
        Assert.Empty(m.GetListIdSongFavourite()!);
        // Song 3 has a null record and is dropped on reading, so later code can go through the map
        // without meeting null.
        Assert.Equal(new[] { 4 }, m.SongData.Keys);
        // Values below their minimum are raised: level 0 becomes 1 and life -3 becomes 0.
        Assert.Equal((5, 1, 0), (m.coin, m.level, m.life));
        // A value of the wrong type yields null and a problem text instead of an exception, so the
        // caller can treat the file as damaged.
        Assert.Null(ProfileStore.FromJson(Encoding.UTF8.GetBytes("{\"coin\": \"lots\"}"), out problem));
        Assert.NotNull(problem);
    }
}

/// <summary>A profile's names under hostile conditions: a folder where the file goes, and a crash between the two
/// renames of a save.</summary>
public sealed class ProfileFileHazardTests : ProfileTestBase
{
    /// <summary>
    /// A type of its own, because Assert.Throws wants the exact type: an ordinary I/O error during
    /// the save cannot pass for the simulated crash.
    /// </summary>
    sealed class Killed : Exception;



    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_where_the_profile_goes_is_set_aside_like_a_damaged_profile_and_saves_work(bool withFiles)
    {
        var store = FreshStore();
        Directory.CreateDirectory(store.MainPath);
        if (withFiles) File.WriteAllText(Path.Combine(store.MainPath, "inside.txt"), "kept");

        var p = Service.GetPlayerData();
        Assert.Equal(ProfileLoadOutcome.SetAsideAndFresh, Service.LastLoad!.Outcome);
        var aside = Assert.Single(Service.LastLoad.SetAside);
        Assert.True(Directory.Exists(aside));
        // The folder is moved as a whole, so whatever the player had in it is still there under
        // the new name.
        Assert.Equal(withFiles, File.Exists(Path.Combine(aside, "inside.txt")));

        p.coin = 12;
        // The coin was written as a bare field, which leaves no change mark, so the save is asked
        // for with true.
        Assert.True(Service.ForceSave(true));
        Assert.Equal(12, FreshStore().Load().Profile!.coin);
    }

    [Fact]
    public void A_profile_too_large_to_be_read_again_is_not_written_and_the_last_good_file_stays()
    {
        var store = FreshStore();
        var m = ProfileFileTests.Sample();
        Assert.Null(store.Save(m));
        var good = File.ReadAllBytes(store.MainPath);
        // enciphered and in Base64 this takes more than the file cap
        m.facebook_name = new string('x', (int)ProfileStore.MaxFileBytes);
        // Save reports failure by returning a reason, and null means success. The name alone has
        // as many characters as the cap has bytes, and Base64 adds about a third, so the result
        // cannot fit.
        var why = store.Save(m);
        Assert.NotNull(why);
        Assert.Contains("not written", why);
        // The size is judged before the main file is touched; a profile that could not be loaded
        // again must not replace one that can.
        Assert.Equal(good, File.ReadAllBytes(store.MainPath));
        Assert.Equal(ProfileLoadOutcome.Loaded, store.Load().Outcome);
        Assert.Equal(1234, store.Load().Profile!.coin);
    }

    [Fact]
    public void A_folder_where_the_backup_goes_is_set_aside_and_every_write_goes_on()
    {
        var store = FreshStore();
        Assert.Null(store.Save(ProfileFileTests.Sample()));
        // The inner folder makes the obstacle non-empty, so it cannot be removed by a plain delete
        // or replaced by a rename.
        Directory.CreateDirectory(Path.Combine(store.BackupPath, "inside"));
        var m = ProfileFileTests.Sample();
        for (int i = 1; i <= 3; i++)
        {
            m.coin = i;
            Assert.Null(store.Save(m));
            Assert.Equal(i, FreshStore().Load().Profile!.coin);
        }
        Assert.True(File.Exists(store.BackupPath));
        // The backup trails by one write: saving 1 keeps the sample, saving 2 keeps 1, and saving
        // 3 keeps 2.
        Assert.Equal(2, store.Decode(File.ReadAllBytes(store.BackupPath), out _)!.coin);
        // One folder was moved aside, by the first pass. The later passes found an ordinary backup
        // file.
        Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(store.BackupPath)!, Path.GetFileName(store.BackupPath) + ".bad-*"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("huge")]
    public async Task A_pipe_or_a_huge_file_where_the_profile_goes_is_set_aside_unread(string kind)
    {
        var store = FreshStore();
        Directory.CreateDirectory(Path.GetDirectoryName(store.MainPath)!);
        // Opening a pipe for reading blocks until someone writes to it, and 2L << 30 is
        // 2,147,483,648 bytes, too much to take into memory. Both have to be recognised before any
        // content is read.
        if (kind == "pipe")
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", store.MainPath) { UseShellExecute = false })!;
            Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "mkfifo failed");
        }
        else using (var fs = new FileStream(store.MainPath, FileMode.CreateNew)) fs.SetLength(2L << 30);

        // a read that blocked would never finish: the load runs on a worker with a wall-clock limit
        var load = await Task.Run(store.Load).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(ProfileLoadOutcome.SetAsideAndFresh, load.Outcome);
        Assert.Single(load.SetAside);
        Assert.False(File.Exists(store.MainPath));
        // Service has not loaded yet. It finds the main name free and starts a new profile, which
        // shows that the name is usable again.
        Service.GetPlayerData().coin = 9;
        Assert.True(Service.ForceSave(true));
        Assert.Equal(9, FreshStore().Load().Profile!.coin);
    }

    [Fact]
    public void A_kill_between_the_two_renames_of_a_save_leaves_a_profile_that_loads_and_a_backup_that_does()
    {
        var store = FreshStore();
        var m = new PlayerDataModel { coin = 1 };
        Assert.Null(store.Save(m));
        m.coin = 2;
        Assert.Null(store.Save(m));                       // main 2, backup 1

        m.coin = 3;
        // The hook runs when the backup has been renamed into place but the new main file has not.
        // Throwing there stops the save as a crash would.
        store.BetweenRenames = _ => throw new Killed();
        Assert.Throws<Killed>(() => store.Save(m));

        var after = FreshStore();
        // Main and backup both hold 2: the backup is made from a copy, so the main name is not
        // empty between the two renames. The unfinished 3 is lost, the last complete save is not.
        Assert.Equal(2, after.Decode(File.ReadAllBytes(after.MainPath), out _)!.coin);
        Assert.Equal(2, after.Decode(File.ReadAllBytes(after.BackupPath), out _)!.coin);
        var load = after.Load();
        Assert.Equal(ProfileLoadOutcome.Loaded, load.Outcome);
        Assert.Equal(2, load.Profile!.coin);

        // the next save after the restart goes through and keeps the one before as backup
        m.coin = 4;
        // The interrupted save may have left temporary files behind. They must not block this one,
        // and the checks below expect them to be gone.
        Assert.Null(after.Save(m));
        Assert.Equal(2, after.Decode(File.ReadAllBytes(after.BackupPath), out _)!.coin);
        Assert.Equal(4, FreshStore().Load().Profile!.coin);
        Assert.False(File.Exists(after.MainPath + ".tmp"), string.Join(", ", Directory.GetFiles(Path.GetDirectoryName(after.MainPath)!)));
        Assert.False(File.Exists(after.BackupPath + ".tmp"));
    }
}
