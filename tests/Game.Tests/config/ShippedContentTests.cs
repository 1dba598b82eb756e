/*
 * Checks the content that ships with the game: tables, JSON configurations, the versions file and
 * the localisation file. Each test reads the files through Read and parses them with the game's
 * own loaders, so a mistake in the data fails here and not on a player's device. Besides parsing,
 * the tests follow references between files, such as songs to albums and quest texts to
 * localisation keys.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Config;

public class ShippedContentTests : ConfigTestBase
{
    static string Read(string relative) => File.ReadAllText(Path.Combine(ShippedContent, relative));

    /// <summary>
    /// Parses the table under its key and returns the row count with the errors. Single throws if a
    /// key is absent or listed twice, and a new table needs its own arm in the switch, or its test
    /// cases end in ArgumentException.
    /// </summary>
    static (int rows, IReadOnlyList<string> errors) ParseShipped(string key)
    {
        var spec = ConfigFiles.Tables().Single(s => s.Key == key);
        var text = Read(spec.BuiltInPath);
        TableParseResult r = key switch
        {
            "song_data" => new ConfigSongData().LoadFromText(text),
            "user_level" => new ConfigUserLevel().LoadFromText(text),
            "daily_quest" => new ConfigDailyQuest().LoadFromText(text),
            "gacha" => new ConfigGacha().LoadFromText(text),
            "level_reward" => new ConfigLevelReward().LoadFromText(text),
            "daily_reward" => new ConfigDailyReward().LoadFromText(text),
            "song_pack" => new ConfigSongPack().LoadFromText(text),
            "store_products" => new ConfigIAPItem().LoadFromText(text),
            _ => throw new ArgumentException(key),
        };
        return (r.RowsLoaded, r.Errors);
    }

    /// <summary>
    /// Pairs each table key with each culture. The keys come from ConfigFiles.Tables(), so a new
    /// table is covered without a change here. German is included because its decimal comma would
    /// expose parsing that depends on the culture.
    /// </summary>
    public static IEnumerable<object[]> TableKeys()
        => from key in ConfigFiles.Tables().Select(s => s.Key) from c in new[] { "en-US", "de-DE" } select new object[] { key, c };

    [Theory]
    [MemberData(nameof(TableKeys))]
    public void Every_shipped_table_parses_with_no_error(string key, string culture)
    {
        UnderCulture(culture, () =>
        {
            var (rows, errors) = ParseShipped(key);
            Assert.Empty(errors);
            // A table with only a header could parse without errors, so at least one row is
            // demanded as well.
            Assert.True(rows > 0);
        });
    }

    [Fact]
    public void The_song_catalogue_ships_its_songs_under_the_record_header()
    {
        var lines = Read("tables/song_data.tsv").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The header must equal the one generated from the record type, so renaming or moving a
        // column there means updating the shipped table too.
        Assert.Equal(GConfigDataTable<ConfigSongDataItem>.HeaderLine, lines[0]);
        var cat = new ConfigSongData();
        cat.LoadFromText(Read("tables/song_data.tsv"));
        Assert.True(cat.records.Count >= 12);
        // Ids must run 1, 2, 3 and so on in file order, with no gap or repeat.
        Assert.Equal(Enumerable.Range(1, cat.records.Count), cat.records.Select(s => s.id));
        Assert.All(cat.records, s =>
        {
            // The address stays relative to the placeholder in the table, so the content server
            // can change without editing the rows.
            Assert.StartsWith("{CONTENT_URL}/", s.urlNoteData);
            Assert.EndsWith(".mid", s.urlNoteData);
            Assert.False(string.IsNullOrWhiteSpace(s.songName));
            Assert.True(s.SongTrackClip.Count >= 3);
            // Clips and speeds are parallel lists, so a song needs as many of one as of the other.
            Assert.Equal(s.SongTrackClip.Count, s.SongTrackSpeed.Count);
        });
        Assert.Equal(1, cat.records[0].isLocalFile); // the tutorial song ships built in
        Assert.Equal(0, cat.records[0].GetPriceWithOffer()); // and is free
    }

    [Fact]
    public void Album_songs_and_daily_quest_chains_point_at_real_rows()
    {
        var cat = new ConfigSongData();
        cat.LoadFromText(Read("tables/song_data.tsv"));
        var packs = new ConfigSongPack();
        packs.LoadFromText(Read("tables/song_pack.tsv"));
        // References are checked both ways: each song id in an album must exist, and each song
        // with a packid above 0 must name an existing album. Songs at 0 or below are left out of
        // the second check.
        Assert.All(packs.records, p => Assert.All(p.SongIDs, id => Assert.NotNull(cat.GetSongDataItemById(id))));
        Assert.All(cat.records.Where(s => s.packid > 0), s => Assert.NotNull(packs.GetPackById(s.packid.ToString())));
        Assert.NotNull(packs.GetPackById("10")); // the starter pack's album
        Assert.NotNull(packs.GetPackById("9"));  // the seasonal pack's and the popular promotion's album

        var quests = new ConfigDailyQuest();
        quests.LoadFromText(Read("tables/daily_quest.tsv"));
        foreach (var day in new[] { "SUNDAY", "MONDAY", "TUESDAY", "WEDNESDAY", "THURSDAY", "FRIDAY", "SATURDAY" })
        {
            // The distinct unlock levels of a day must form an unbroken chain from 0. Levels 0, 1,
            // 2 pass, while 0, 2 fail because two levels are expected to be 0 and 1; a gap would
            // leave a quest whose previous step does not exist.
            var links = quests.FindRecordsByIndex("dayGroup", day).Select(q => q.levelUnlock).Distinct().Order().ToList();
            Assert.Equal(Enumerable.Range(0, links.Count), links);
        }
        var gacha = new ConfigGacha();
        gacha.LoadFromText(Read("tables/gacha.tsv"));
        Assert.All(new[] { 8, 10, 12, 13 }, id => Assert.NotNull(gacha.FindRecordByIndex("id", id)));
    }

    [Fact]
    public void Shipped_game_and_remote_configurations_read_without_problems()
    {
        // Both reads add to the same list, so the single check for emptiness covers both
        // documents.
        var problems = new List<string>();
        Assert.True(JsonRecordReader.TryRead<GameConfigModel>(Read("config/game_config.json"), out var game, problems));
        Assert.True(JsonRecordReader.TryRead<GameConfigFirebase>(Read("config/remote_config.json"), out var remote, problems));
        Assert.Empty(problems);
        Assert.True(game.ENABLE_PROTOBUG_MODE);
        // Searches the raw text, because the reader ignores these keys and the decoded record
        // would not show that they are in the file.
        Assert.DoesNotContain("tapStreamSDKSecret", Read("config/game_config.json"));
        Assert.DoesNotContain("APPSFLYER_DEV_KEY", Read("config/remote_config.json"));
        // Sorted before comparing, so the test depends on the set's members and not on their
        // order.
        Assert.Equal(new[] { "HKD", "RUB", "VND" }, remote.globalConfig.HashDisableIapCountryCode.Order());
    }

    /// <summary>
    /// Goes through all the files the pipeline knows, so adding one means adding its versions entry
    /// and its built-in copy together. The key or path is passed as the message to show which one
    /// is missing.
    /// </summary>
    [Fact]
    public void The_versions_file_names_every_file_with_a_built_in_copy()
    {
        var v = VersionsFile.TryParse(Read("config/versions.json"));
        Assert.NotNull(v);
        foreach (var spec in ConfigFiles.All())
        {
            Assert.True(v!.VersionOf(spec.Key) >= 1, spec.Key);
            Assert.True(File.Exists(Path.Combine(ShippedContent, spec.BuiltInPath)), spec.BuiltInPath);
            Assert.StartsWith(ContentUrls.Placeholder + "/", v.Entry(spec.Key)!.url);
        }
    }

    /// <summary>The keys the screens, popups and messages name.</summary>
    static readonly string[] NamedKeys = (
        "122 128 364 365 366 367 655 264 265 609 610 647 404 405 406 402 140 141 142 143 144 145 676 639 657 658 134 132 133 135 " +
        "138 223 222 159 126 127 158 165 166 167 139 163 637 168 338 58 62 59 68 69 148 149 315 316 566 327 480 353 326 572 198 31 " +
        "550 563 471 211 324 597 350 536 537 527 469 630 451 488 470 553 323 587 529 254 253 317 318 320 373 377 547 549 312 569 201 " +
        "309 306 207 311 347 577 578 579 518 741 733 734 725 726 707 708 709 710 731 732 711 724 719 720 721 722 715 716 717 718 705 " +
        "706 500 584 379 474 580 633 538 539 541 540 636 182 183 501 428 429 502 184 185 186 504 505 187 193 188 436 435 433 432 437 " +
        "438 414 410 412 415 411 434 493 506 191 192 491 492 496 439 190 189 195 90 91 43 44 45 46 47 48 203 204 205 651 41 652 653"
    ).Split(' ').Concat(Enumerable.Range(382, 16).Select(i => i.ToString())).ToArray();

    /// <summary>
    /// NamedKeys is the written list plus the run 382 to 397, made from 16 numbers starting at 382.
    /// A screen that uses a new key needs it added there to be covered.
    /// </summary>
    [Fact]
    public void The_localisation_file_has_every_named_key_in_every_language()
    {
        var t = LocalizationTable.TryParse(Read("localization/localization.csv"), out var problem);
        Assert.NotNull(t);
        Assert.Null(problem);
        Assert.Contains("English", t!.Languages);
        Assert.Contains("Japanese", t.Languages);
        Assert.True(t.UsesBoldFont("Japanese"));
        Assert.False(t.UsesBoldFont("English"));
        for (int lang = 0; lang < t.Languages.Count; lang++)
            foreach (var key in NamedKeys)
            {
                // Checked apart from the text, so a failure tells a missing key from a blank
                // translation; the second message also names the language.
                Assert.True(t.HasKey(key), key);
                Assert.False(string.IsNullOrWhiteSpace(t.Text(key, lang)), key + " in " + t.Languages[lang]);
            }
    }

    [Fact]
    public void Every_localisation_key_used_by_shipped_data_exists()
    {
        var t = LocalizationTable.TryParse(Read("localization/localization.csv"), out _)!;
        var quests = new ConfigDailyQuest(); quests.LoadFromText(Read("tables/daily_quest.tsv"));
        var gacha = new ConfigGacha(); gacha.LoadFromText(Read("tables/gacha.tsv"));
        JsonRecordReader.TryRead<GameConfigFirebase>(Read("config/remote_config.json"), out var remote);
        JsonRecordReader.TryRead<GameConfigModel>(Read("config/game_config.json"), out var game);
        // Gathers keys from both tables and both configurations. A Christmas sale entry is
        // comma-separated text with the key as its second field, so an entry without a comma would
        // throw here.
        var keys = quests.records.Select(q => q.description)
            .Concat(gacha.records.Select(g => g.description))
            .Concat(remote.configQuestPopular.Select(q => q.message))
            .Concat(remote.listIAPSale_Christmas.Select(e => e.Split(',')[1]))
            .Concat(game.tipsKey);
        Assert.All(keys, k => Assert.True(t.HasKey(k), k));
        // Keys must be digits only, which catches plain text written where a key belongs.
        Assert.All(keys, k => Assert.Matches(new Regex("^[0-9]+$"), k));
    }
}
