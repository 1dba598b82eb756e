/*
 * Checks the song, album and level-reward tables in the content folder, so that a data edit which
 * drops a needed row kind, label or picture fails a test. The constructor loads the three tables
 * into the shared ConfigManager, and xUnit runs it again before each test. One test then builds
 * the song list model and looks at its rows, while the other two read the tables directly.
 */
using System.Globalization;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.SongList;

/// <summary>The shipped catalogue and albums give the song list every kind of row.</summary>
public sealed class ShippedCatalogueTests : ProfileTestBase
{
    /// <summary>
    /// Any parse error fails the assertion, and since the constructor calls this, one malformed
    /// table fails every test of the class.
    /// </summary>
    static TTable Load<TTable, TRecord>(string file) where TTable : GConfigDataTable<TRecord>, new() where TRecord : class, new()
    {
        var t = new TTable();
        var r = t.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", file)));
        Assert.Empty(r.Errors);
        return t;
    }

    public ShippedCatalogueTests()
    {
        // With the flag off the model builds its lists in one go, so a single host step is enough
        // before they are read.
        GameSettingInitial.isRunAsyncLoadingScreen = false;
        ConfigManager.Instance.configSongData = Load<ConfigSongData, ConfigSongDataItem>("song_data.tsv");
        ConfigManager.Instance.configSongPack = Load<ConfigSongPack, ConfigSongPackItem>("song_pack.tsv");
        ConfigManager.Instance.Config_Level_Reward = Load<ConfigLevelReward, ConfigLevelRewardModel>("level_reward.tsv");
    }

    [Fact]
    public void The_songs_tab_of_a_new_player_holds_every_special_row_and_level_rewards()
    {
        var model = new SceneObject("songlist").AddComponent<SongListDataMgr>();
        Host.Step();
        var entries = model.mItemDataSongsList;
        var songs = entries.OfType<ConfigSongDataItem>().ToList();
        // Song 21 has to exist for the cross-promotion row after song 20 to stand between songs
        // and not run into the rows at the end.
        Assert.True(songs.Count >= 21, $"{songs.Count} songs on the tab");
        // each special row right after its song number: leaderboard 4, offer wall 10, online 15, cross-promotion 20
        foreach (var (number, kind) in new[] { (4, ItemSongType.LEADERBOARD), (10, ItemSongType.TAPJOY), (15, ItemSongType.BTN_ONLINE), (20, ItemSongType.CROSS) })
        {
            int at = entries.FindIndex(e => e is ConfigSongDataItem s && s.GetIndexSong() == number);
            // A level reward comes between a song and its special row, as in song 4, gift,
            // leaderboard, so gifts are skipped before the kind is compared.
            var after = entries.Skip(at + 1).First(e => e is not LevelRewardDataInSongList);
            Assert.Equal(kind, after.typeData);
        }
        Assert.True(entries.OfType<LevelRewardDataInSongList>().Count() >= 3);
        Assert.Equal(new[] { ItemSongType.CROSS, ItemSongType.VIPASS }, entries.TakeLast(2).Select(e => e.typeData));
    }

    [Fact]
    public void The_catalogue_has_every_label_a_box_song_and_album_songs_of_the_pack_types()
    {
        var catalogue = ConfigManager.Instance.configSongData!;
        Assert.True(catalogue.records.Count >= 25);
        var types = catalogue.records.Select(s => s.Types_S).ToHashSet();
        // Superset takes the required labels first, so further types in the catalogue still pass.
        Assert.Superset(new HashSet<SongTypes> { SongTypes.LEVEL, SongTypes.RUBY, SongTypes.COIN, SongTypes.UNLOCK_BY_VIDEO, SongTypes.LEVEL_REWARD, SongTypes.EVENT, SongTypes.VIP }, types);
        Assert.Contains(catalogue.records, s => s.IsSongEventOpenWithBox());
        var packs = ConfigManager.Instance.configSongPack!;
        var albumSongs = catalogue.records.Where(s => s.Types_S.ToString().Contains("PACK", StringComparison.Ordinal)).ToList();
        // Two distinct types also mean that the list is not empty, without which the check on each
        // song would pass with nothing to test.
        Assert.True(albumSongs.Select(s => s.Types_S).Distinct().Count() >= 2);
        // The link is checked from both sides: the album a song names must be the one whose own
        // list holds it.
        Assert.All(albumSongs, s => Assert.Equal(s.packid, packs.GetPackContanSongId(s.id)?.id));
        // the level-reward song is the reward of its level
        var reward = catalogue.records.First(s => s.Types_S == SongTypes.LEVEL_REWARD);
        Assert.Contains(ConfigManager.Instance.Config_Level_Reward!.records, r => r.level == reward.levelUnlock && r.song == reward.id);
    }

    [Fact]
    public void Albums_of_every_kind_have_names_descriptions_and_pictures()
    {
        var packs = ConfigManager.Instance.configSongPack!.records;
        // Sets are compared, so a new TypesPack value fails here until some album uses it.
        Assert.Equal(Enum.GetValues<TypesPack>().ToHashSet(), packs.Select(p => p.TypeP).ToHashSet());
        Assert.Contains(packs, p => p.trialTime > 0);
        Assert.Contains(packs, p => p.checkPackIsPopular() && p.group_pack == "POPULAR");
        Assert.All(packs, p =>
        {
            Assert.False(string.IsNullOrWhiteSpace(p.albumName));
            Assert.DoesNotContain("placeholder", p.albumName + p.description, StringComparison.OrdinalIgnoreCase);
            Assert.True(p.description.Length > 20, p.albumName);
            const string prefix = "{CONTENT_URL}/";
            Assert.StartsWith(prefix, p.backgroundUrl);
            // What follows the prefix is a path inside the content folder, so the picture is
            // looked up on disk without any download.
            var picture = Path.Combine(Storage.ContentPath, p.backgroundUrl[prefix.Length..]);
            Assert.True(File.Exists(picture), picture);
            // These four bytes open every PNG file, so another format renamed to .png fails.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(picture)[..4]);
        });
        Assert.Equal(packs.Count, packs.Select(p => p.id.ToString(CultureInfo.InvariantCulture)).Distinct().Count());
    }
}
