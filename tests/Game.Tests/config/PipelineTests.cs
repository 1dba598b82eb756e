/*
 * Exercises the configuration pipeline end to end with a fake content server, a throwaway built-in
 * content folder and a local data folder under Temp. The usual path is to build a pipeline, seed
 * local storage with CopyBuiltInWhenNewer, read the remote versions, load one file, and then check
 * both the result and the source name stored in Prefs. Remote versions must be loaded before the
 * file, since they decide whether a download is tried. Building a second pipeline over the same
 * folders plays the next start of the game. ContentUrls, ConfigManager and Prefs are static state
 * that the tests share with the code they drive.
 */
using System.Text;

namespace Game.Tests.Config;

public class PipelineTests : ConfigTestBase
{
    const string Base = "http://content.test";
    readonly string _content;
    /// <summary>
    /// Answers of the fake server by full URL. Each value is a function, so the answer is built at
    /// fetch time, and a URL with no entry gets "http 404".
    /// </summary>
    readonly Dictionary<string, Func<ConfigFetchResult>> _server = new();
    /// <summary>
    /// URLs handed to the fetcher, in call order. It lets a test prove that a download did not
    /// happen, which the returned value alone cannot show.
    /// </summary>
    readonly List<string> _asked = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts from this content: three
    /// files at version 1 and no gacha table. The value 31 for timeOutLoading differs from the
    /// record's default of 30, so the two can be told apart.
    /// </summary>
    public PipelineTests()
    {
        _content = Path.Combine(Temp, "content");
        ContentUrls.BaseUrl = Base;
        WriteContent("config/versions.json", Versions(("song_data", 1), ("user_level", 1), ("game_config", 1)));
        WriteContent("tables/song_data.tsv", Songs(1, 2));
        // The row is written by position under the generated header, so a change in the columns of
        // ConfigUserLevelItem means changing this text too.
        WriteContent("tables/user_level.tsv", GConfigDataTable<ConfigUserLevelItem>.HeaderLine + "\n1\t0\t100\t0\t0\t\t15\n");
        WriteContent("config/game_config.json", "{\"timeOutLoading\": 31}");
    }

    /// <summary>
    /// Overwrites an existing file, which is how a test plays a newer build shipping newer content.
    /// </summary>
    void WriteContent(string rel, string text)
    {
        var p = Path.Combine(_content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// Versions(("song_data", 5)) gives an entry with version 5 and url {CONTENT_URL}/song_data.
    /// The doubled braces leave the placeholder in the text, and the pipeline resolves it against
    /// BaseUrl, so the same key must be given to Serve or Fail.
    /// </summary>
    static string Versions(params (string key, int version)[] files)
        => "{\"format\":1,\"files\":{" + string.Join(",", files.Select(f => $"\"{f.key}\":{{\"version\":{f.version},\"url\":\"{{CONTENT_URL}}/{f.key}\"}}")) + "}}";

    /// <summary>
    /// Songs(1, 2) gives the header and two rows with ids 1 and 2 named S1 and S2. The closing
    /// newline matters: a test can append another row directly to the text.
    /// </summary>
    static string Songs(params int[] ids)
        => Header<ConfigSongDataItem>() + "\n" + string.Join("\n", ids.Select(i => SongRow(("id", i.ToString()), ("songName", "S" + i)))) + "\n";

    /// <summary>
    /// Replaces an earlier answer for the same key, so one test can serve a good document first and
    /// a broken one later.
    /// </summary>
    void Serve(string key, string text) => _server[Base + "/" + key] = () => ConfigFetchResult.Success(Encoding.UTF8.GetBytes(text));
    void Fail(string key, string why) => _server[Base + "/" + key] = () => ConfigFetchResult.Failure(why);

    /// <summary>
    /// Each call returns a fresh pipeline with nothing in memory but with the same local folder, so
    /// what one run stored is what the next one finds.
    /// </summary>
    ConfigDataPipeline Pipeline() => new((url, _) =>
    {
        // List is not thread-safe, so the lock keeps the record intact if the fetcher is entered
        // from more than one thread.
        lock (_asked) _asked.Add(url);
        return Task.FromResult(_server.TryGetValue(url, out var f) ? f() : ConfigFetchResult.Failure("http 404"));
    }, Path.Combine(Temp, "data", "config"), _content);

    static Task<ConfigLoadResult<ConfigSongData>> Songs(ConfigDataPipeline p)
        => p.LoadAsync(ConfigFiles.SongData(), ConfigFiles.ParseTable<ConfigSongData, ConfigSongDataItem>);

    /// <summary>
    /// Must name the same folder that Pipeline() passes as its local storage.
    /// </summary>
    string LocalPath(string name) => Path.Combine(Temp, "data", "config", name);

    [Fact]
    public async Task The_built_in_copies_seed_local_storage_when_missing_or_older()
    {
        var p = Pipeline();
        // Null means no problem was reported, even though several files in ConfigFiles.All() have
        // no built-in copy here.
        Assert.Null(p.CopyBuiltInWhenNewer(ConfigFiles.All()));
        Assert.True(File.Exists(LocalPath("song_data.tsv")));
        Assert.True(File.Exists(LocalPath("versions.json")));
        Assert.False(File.Exists(LocalPath("gacha.tsv"))); // no built-in copy here: nothing to seed

        // a local copy as new as the built-in one is kept
        File.WriteAllText(LocalPath("song_data.tsv"), Songs(7));
        // Both versions files say 1 for song_data, and an equal version does not count as newer,
        // so the edited row S7 survives.
        Pipeline().CopyBuiltInWhenNewer(ConfigFiles.All());
        Assert.Contains("S7", File.ReadAllText(LocalPath("song_data.tsv")));

        // a newer build ships a newer built-in copy: it replaces the local one
        WriteContent("config/versions.json", Versions(("song_data", 2), ("user_level", 1), ("game_config", 1)));
        WriteContent("tables/song_data.tsv", Songs(8));
        var again = Pipeline();
        again.CopyBuiltInWhenNewer(ConfigFiles.All());
        Assert.Contains("S8", File.ReadAllText(LocalPath("song_data.tsv")));
        Assert.Equal(2, again.LocalVersions.VersionOf("song_data"));
        // No half-written temporary file may stay behind after the copies.
        Assert.Empty(Directory.GetFiles(Path.Combine(Temp, "data", "config"), "*.tmp"));
        await Task.CompletedTask;
    }

    [Fact]
    public async Task A_newer_version_is_downloaded_parsed_kept_locally_and_recorded()
    {
        Serve("versions", Versions(("song_data", 5)));
        Serve("song_data", Songs(3, 4, 5));
        var p = Pipeline();
        p.CopyBuiltInWhenNewer(ConfigFiles.All());
        Assert.True(await p.LoadRemoteVersionsAsync(ContentUrls.Placeholder + "/versions"));
        var r = await Songs(p);
        Settle();
        Assert.Equal(ConfigSource.Download, r.Source);
        Assert.Equal(new[] { 3, 4, 5 }, r.Value!.records.Select(s => s.id));
        Assert.Equal(Base + "/song_data", Tessera.Prefs.GetString("GM_SONG_CONFIG"));
        Assert.Contains("S5", File.ReadAllText(LocalPath("song_data.tsv")));
        // The recorded version must move together with the stored file. If it stayed at 1, the
        // next start would download the same table again.
        Assert.Equal(5, VersionsFile.TryParse(File.ReadAllText(LocalPath("versions.json")))!.VersionOf("song_data"));

        // the next start has it locally: no second download
        _asked.Clear();
        var next = Pipeline();
        next.CopyBuiltInWhenNewer(ConfigFiles.All());
        // The server still offers 5 and the local record now says 5, so the table is not fetched,
        // although the versions document itself is asked for again.
        await next.LoadRemoteVersionsAsync(ContentUrls.Placeholder + "/versions");
        var r2 = await Songs(next);
        Settle();
        Assert.Equal(ConfigSource.Local, r2.Source);
        // The recorded text depends on the source: the full URL after a download, the local file
        // name here, and RESOURCE for the built-in copy.
        Assert.Equal("song_data.tsv", Tessera.Prefs.GetString("GM_SONG_CONFIG"));
        Assert.DoesNotContain(Base + "/song_data", _asked);
    }

    /// <summary>
    /// Each string is a small code read by the test below: "text:" serves the rest as the body,
    /// "badrow" and "empty" build special bodies, and anything else becomes the failure reason of
    /// the fetch.
    /// </summary>
    public static IEnumerable<object[]> BadDownloads() => new[]
    {
        new object[] { "timeout" }, new object[] { "http 404" }, new object[] { "text:not a table" },
        new object[] { "text:" + "id\tsongName\n1\tx" }, new object[] { "badrow" }, new object[] { "empty" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public async Task A_failed_download_falls_back_to_the_local_copy_and_records_it(string how)
    {
        Serve("versions", Versions(("song_data", 9)));
        // The range [5..] cuts off the five characters of "text:". The "badrow" case appends a
        // broken line after a valid song 3, and the expected ids 1 and 2 show that one bad row
        // rejects the whole download.
        if (how.StartsWith("text:")) Serve("song_data", how[5..]);
        else if (how == "badrow") Serve("song_data", Songs(3) + "x\ty\n");
        else if (how == "empty") _server[Base + "/song_data"] = () => ConfigFetchResult.Success(Array.Empty<byte>());
        else Fail("song_data", how);
        var p = Pipeline();
        p.CopyBuiltInWhenNewer(ConfigFiles.All());
        await p.LoadRemoteVersionsAsync(ContentUrls.Placeholder + "/versions");
        var r = await Songs(p);
        Settle();
        Assert.Equal(ConfigSource.Local, r.Source);
        Assert.Equal(new[] { 1, 2 }, r.Value!.records.Select(s => s.id));
        Assert.Equal("song_data.tsv", Tessera.Prefs.GetString("GM_SONG_CONFIG"));
        Assert.Contains(r.Problems, x => x.StartsWith("song_data"));
        Assert.Equal(1, p.LocalVersions.VersionOf("song_data")); // the failed version is not recorded
        // The stored table must still be the seeded one: a rejected body may not overwrite the
        // copy that the fallback depends on.
        Assert.Contains("S1", File.ReadAllText(LocalPath("song_data.tsv")));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("missing")]
    public async Task Without_a_usable_local_copy_the_built_in_one_is_used_and_recorded(string how)
    {
        Fail("versions", "timeout");
        var p = Pipeline();
        p.CopyBuiltInWhenNewer(ConfigFiles.All());
        // Damaged only after seeding, so the local versions file still lists song_data at 1 while
        // the table is unreadable or gone. The load must therefore judge the file itself and not
        // trust the record.
        if (how == "garbage") File.WriteAllText(LocalPath("song_data.tsv"), "\u0000\u0001 not a table");
        else File.Delete(LocalPath("song_data.tsv"));
        Assert.False(await p.LoadRemoteVersionsAsync(ContentUrls.Placeholder + "/versions"));
        var r = await Songs(p);
        Settle();
        Assert.Equal(ConfigSource.BuiltIn, r.Source);
        Assert.Equal(new[] { 1, 2 }, r.Value!.records.Select(s => s.id));
        Assert.Equal("RESOURCE", Tessera.Prefs.GetString("GM_SONG_CONFIG"));
    }

    /// <summary>
    /// Gacha has no built-in copy, nothing is seeded and no versions are loaded, so all sources are
    /// empty. The load must return a result with Ok false instead of throwing, and must leave the
    /// Prefs key unset.
    /// </summary>
    [Fact]
    public async Task Nothing_anywhere_is_a_failure_without_a_recorded_source()
    {
        var p = Pipeline();
        var spec = ConfigFiles.Gacha();
        var r = await p.LoadAsync(spec, ConfigFiles.ParseTable<ConfigGacha, ConfigGachaModel>);
        Settle();
        Assert.False(r.Ok);
        Assert.Equal(ConfigSource.None, r.Source);
        Assert.False(Tessera.Prefs.HasKey("GM_GACHA_CONFIG"));
    }

    [Fact]
    public async Task The_game_configuration_takes_the_same_road_and_replaces_the_record_whole()
    {
        Serve("versions", Versions(("game_config", 2)));
        Serve("game_config", "{\"timeOutLoading\": 45, \"TIME_OUT_JOINROOM\": \"x\"}");
        var p = Pipeline();
        p.CopyBuiltInWhenNewer(ConfigFiles.All());
        await p.LoadRemoteVersionsAsync(ContentUrls.Placeholder + "/versions");
        var before = ConfigManager.Instance.GameConfigs;
        var r = await ConfigFiles.LoadGameConfigAsync(p, ConfigManager.Instance);
        Settle();
        Assert.Equal(ConfigSource.Download, r.Source);
        Assert.NotSame(before, ConfigManager.Instance.GameConfigs);
        Assert.Equal(45, ConfigManager.Instance.GameConfigs.timeOutLoading);
        // The text "x" is not a number, so this member keeps its default of 15 while the rest of
        // the document is still accepted.
        Assert.Equal(15, ConfigManager.Instance.GameConfigs.TIME_OUT_JOINROOM);
        Assert.Equal(Base + "/game_config", Tessera.Prefs.GetString("GM_GAME_CONFIG"));

        // a later document that is not JSON leaves the record
        Serve("versions", Versions(("game_config", 3)));
        Serve("game_config", "<html>");
        File.WriteAllText(LocalPath("game_config.json"), "also broken");
        WriteContent("config/game_config.json", "{");
        // Download, local copy and built-in copy are now all unreadable, so no fallback is left
        // and the load has to fail without touching the holder.
        var p2 = Pipeline();
        await p2.LoadRemoteVersionsAsync(ContentUrls.Placeholder + "/versions");
        var kept = ConfigManager.Instance.GameConfigs;
        var r2 = await ConfigFiles.LoadGameConfigAsync(p2, ConfigManager.Instance);
        Settle();
        Assert.False(r2.Ok);
        Assert.Same(kept, ConfigManager.Instance.GameConfigs);
    }

    [Fact]
    public async Task Only_http_and_content_file_urls_are_fetched()
    {
        // The address has a working answer on purpose: a false result then comes from refusing the
        // scheme, not from a missing reply.
        _server["ftp://evil.test/versions"] = () => ConfigFetchResult.Success(Encoding.UTF8.GetBytes(Versions(("song_data", 9))));
        var p = Pipeline();
        Assert.False(await p.LoadRemoteVersionsAsync("ftp://evil.test/versions"));
        Assert.False(await p.LoadRemoteVersionsAsync("file:///etc/passwd"));
        Assert.Empty(_asked);
        // With no base address the placeholder cannot be resolved, so the load ends before the
        // fetcher is called.
        ContentUrls.BaseUrl = null;
        Assert.False(await p.LoadRemoteVersionsAsync(ContentUrls.Placeholder + "/versions"));
        Assert.Empty(_asked);
    }

    [Fact]
    public async Task All_eight_tables_of_the_shipped_content_reach_the_holder()
    {
        // There is no fetcher and no content folder argument, so this run reads the shipped
        // content instead of the small set written by the constructor.
        var p = new ConfigDataPipeline(null, Path.Combine(Temp, "data", "config"));
        Assert.Null(p.CopyBuiltInWhenNewer(ConfigFiles.All()));
        var failed = await ConfigFiles.LoadTablesAsync(p, ConfigManager.Instance);
        Settle();
        Assert.Empty(failed);
        var m = ConfigManager.Instance;
        // These counts are lower limits, so content can grow without breaking the test.
        Assert.True(m.configSongData!.count >= 12);
        Assert.NotNull(m.configUserLevel!.GetConfigUserByLevel(1));
        Assert.True(m.configUserLevel.GetMaxLevelInConfig() >= 10);
        Assert.NotEmpty(m.configDailyQuest!.records);
        Assert.NotEmpty(m.Config_Gacha!.records);
        Assert.NotEmpty(m.Config_Level_Reward!.records);
        Assert.NotNull(m.Config_daily_reward!.GetDailyRewardWithDay(28));
        Assert.NotNull(m.configSongPack!.GetPackById("10"));
        Assert.NotEmpty(m.configIAPItem!.records);
        // Seeding has filled local storage and no remote versions were loaded, so each table must
        // be recorded under its local file name.
        foreach (var spec in ConfigFiles.Tables()) Assert.Equal(spec.LocalFileName, Tessera.Prefs.GetString(spec.GmKey));
    }
}
