/*
 * Checks the song pack table by loading small tab-separated texts and reading the records back
 * through its lookups. Packs builds a table from rows made by P and fails at once if a row does
 * not parse, so each test starts from a fully loaded table. The last test also needs a scripted
 * clock and fake ownership links installed in World before the table is asked for its active
 * albums, because the turn is kept in Prefs and depends on both.
 */
using Brivelo.Utils;
namespace Game.Tests.Config;

public class SongPackTests : ConfigTestBase
{
    /// <summary>
    /// Cells must stand in the column order of HeaderLine, as they are joined by position. The day
    /// count is printed in the invariant culture, so a fraction keeps its point on any machine.
    /// </summary>
    static string P(int id, int pos, string group, string iap = "", string songs = "", float days = 0)
        => string.Join("\t", id, pos, group, "A" + id, "", "", "CASH", iap, 0, 0, songs, "false", 0, days.ToString(System.Globalization.CultureInfo.InvariantCulture), "");

    static ConfigSongPack Packs(params string[] rows)
    {
        var t = new ConfigSongPack();
        var r = t.LoadFromText(GConfigDataTable<ConfigSongPackItem>.HeaderLine + "\n" + string.Join("\n", rows));
        Assert.True(r.IsClean, r.ErrorText);
        return t;
    }

    [Fact]
    public void Lookups_by_id_price_and_song()
    {
        // The mixed list "5; 6,x,7" loads as 5, 6, 7: both separators split, blanks are trimmed
        // and "x" is dropped without an error.
        var t = Packs(P(1, 3, "NORMAL", "songpack1_purchased", "5; 6,x,7"), P(2, 1, "POPULAR", "songpack_popular_pack1", "8"));
        Assert.Equal(2, t.GetPackById(" 2 ")!.id);
        Assert.Null(t.GetPackById("two"));
        Assert.Null(t.GetPackById(null));
        Assert.Equal(1, t.GetPackByPrice("songpack1_purchased")!.id);
        Assert.Equal(1, t.GetPackContanSongId(7)!.id);
        Assert.Null(t.GetPackContanSongId(9));
        Assert.Equal(new[] { 5, 6, 7 }, t.records[0].SongIDs);
        Assert.True(t.records[1].checkPackIsPopular());
        Assert.Equal(TypesPack.CASH, t.records[0].TypeP);
        Assert.Same(t.records, t.GetAllPacks());
    }

    [Fact]
    public void Album_songs_are_read_through_the_catalogue()
    {
        ConfigManager.Instance.configSongData = Catalogue(SongRow(("id", "5")), SongRow(("id", "7")));
        var pack = Packs(P(1, 1, "NORMAL", "", "5,6,7")).records[0];
        // The index counts only songs the catalogue holds: 6 is absent, so index 1 gives 7 and
        // index 2 is past the end. ValidateSongIDs then drops 6 from the list itself.
        Assert.Equal(7, pack.GetSongChildByIndex(1)!.id);
        Assert.Null(pack.GetSongChildByIndex(2));
        Assert.Null(pack.GetSongChildByIndex(-1));
        pack.ValidateSongIDs();
        Assert.Equal(new[] { 5, 7 }, pack.SongIDs);
    }

    [Fact]
    public void The_popular_turn_starts_with_the_first_unowned_album_and_announces_it_once()
    {
        long now = 1_700_000_000;
        TestClocks.Use(World, new ScriptedClockSource(DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime));
        int changes = 0;
        var owned = new HashSet<int>();
        new FakeCatalogueLinks { PopularChanged = () => changes++, Owned = p => owned.Contains(p.id) }.Install(World);
        {
            var t = Packs(P(1, 2, "POPULAR", "", "", 3), P(2, 1, "POPULAR", "", "", 3), P(3, 5, "NORMAL"),
                P(90, 97, "POPULAR"), P(91, 98, "POPULAR"), P(92, 99, "POPULAR")); // the last three take no turn
            var first = t.GetPacksByGroupActive("POPULAR");
            Assert.Equal(new[] { 2, 1 }, first.Select(p => p.id));
            Assert.Equal(1, changes);
            // The stored number matches the album's pos, not its id: 1 for album 2, and later 2
            // for album 1.
            Assert.Equal(1, Tessera.Prefs.GetInt("ID_CURR_SONG_POPULAR"));
            Assert.Equal((int)now, Tessera.Prefs.GetInt("TIME_LEFT_FOR_QUEST"));
            Assert.Equal(new[] { 2, 1 }, t.GetPacksByGroupActive("POPULAR").Select(p => p.id));
            Assert.Equal(1, changes);

            owned.Add(2); // the current album is bought: the next one takes its turn
            Assert.Equal(new[] { 1 }, t.GetPacksByGroupActive("POPULAR").Select(p => p.id));
            Assert.Equal(2, changes);
            Assert.Equal(2, Tessera.Prefs.GetInt("ID_CURR_SONG_POPULAR"));

            t.SortPosition();
            Assert.Equal(1, t.records[0].id);
        }

    }
}
