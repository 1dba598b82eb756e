/*
 * Checks what a song record derives from its raw table fields: section lists, scaled section
 * times, prices, media file names, speed per track and song type. The tests fill the fields
 * directly, without loading a table, and read the derived members. Parsing and price cases run
 * under both an English and a German culture, since the German one writes decimals with a comma
 * and would expose any parse that follows the machine's settings. Some results are kept after the
 * first read, so a record has to be filled before its derived members are used.
 */
namespace Game.Tests.Config;

public class SongRecordTests : ConfigTestBase
{
    /// <summary>
    /// Each case is yielded once per culture. Because a comma separates items, it can never be a
    /// decimal mark: "0;35.5,71" is three numbers, 0, 35.5 and 71.
    /// </summary>
    public static IEnumerable<object[]> Sections()
    {
        foreach (var c in new[] { "en-US", "de-DE" })
        {
            yield return new object[] { c, "0;35.064;70.128", new[] { 0f, 35.064f, 70.128f } };
            yield return new object[] { c, "0,35.064,70.128", new[] { 0f, 35.064f, 70.128f } };
            yield return new object[] { c, "0;35.5,71", new[] { 0f, 35.5f, 71f } };
            yield return new object[] { c, "0; 35.5 ;\t71", new[] { 0f, 35.5f, 71f } };
            yield return new object[] { c, ";;0;;12.5;", new[] { 0f, 12.5f } };
            // A bad item is dropped whole, not cut down to its digits: "1 2" and "x5" give
            // nothing, while 12 and 7 stay.
            yield return new object[] { c, "0;abc;12;1 2;x5;7", new[] { 0f, 12f, 7f } };
            // NaN and Infinity are readable as floats in .NET, so they need a check of their own
            // to be left out.
            yield return new object[] { c, "0;NaN;Infinity;3", new[] { 0f, 3f } };
            yield return new object[] { c, "1e1;-2", new[] { 10f, -2f } };
            yield return new object[] { c, "", Array.Empty<float>() };
            yield return new object[] { c, "  ", Array.Empty<float>() };
        }
    }

    [Theory]
    [MemberData(nameof(Sections))]
    public void SongTrackClip_splits_on_comma_and_semicolon_and_skips_blank_and_junk(string culture, string text, float[] expected)
    {
        UnderCulture(culture, () =>
        {
            var song = new ConfigSongDataItem { str_SongClip = text, str_SongSpeed = text };
            Assert.Equal(expected, song.SongTrackClip);
            Assert.Equal(expected, song.SongTrackSpeed);
        });
    }

    /// <summary>
    /// The second read returns the same list object although the text has changed, so a later edit
    /// of str_SongClip has no effect on a record already read.
    /// </summary>
    [Fact]
    public void Section_lists_are_parsed_once_and_kept()
    {
        var song = new ConfigSongDataItem { str_SongClip = "0;10" };
        var first = song.SongTrackClip;
        song.str_SongClip = "5";
        Assert.Same(first, song.SongTrackClip);
    }

    /// <summary>
    /// The first start stays as it is, and each later one adds the gap before it divided by the
    /// speed of the section it closes. For "5;15;25;45" with "0.5;1;2" that is 5, then 5 + 10/0.5 =
    /// 25, 25 + 10/1 = 35 and 35 + 20/2 = 45. Counting a missing, zero or negative speed as 1 keeps
    /// the division finite.
    /// </summary>
    [Theory]
    [InlineData("en-US", "0;10;30", "1;2;4", new[] { 0f, 10f, 20f })]
    [InlineData("de-DE", "0;10;30", "1;2;4", new[] { 0f, 10f, 20f })]
    [InlineData("en-US", "5;15;25;45", "0.5;1;2", new[] { 5f, 25f, 35f, 45f })]
    [InlineData("en-US", "0;10;20", "1", new[] { 0f, 10f, 20f })] // missing speeds count as 1
    [InlineData("en-US", "0;10;20", "0;-2", new[] { 0f, 10f, 20f })] // zero or negative speeds count as 1
    [InlineData("en-US", "", "1;2", new float[0])]
    public void SongTrackClipScaled_divides_each_section_by_the_previous_speed(string culture, string clip, string speed, float[] expected)
    {
        UnderCulture(culture, () =>
        {
            var song = new ConfigSongDataItem { str_SongClip = clip, str_SongSpeed = speed };
            var got = song.SongTrackClipScaled;
            Assert.Equal(expected.Length, got.Count);
            for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 3);
            Assert.All(got, v => Assert.True(float.IsFinite(v)));
        });
    }

    /// <summary>
    /// The type picks the column: the ruby types use priceRuby, the coin types priceCoin, and a
    /// type without a price, or an unknown one, costs 0. The offer is a fraction held between 0 and
    /// 1, so PACK_DIAMOND at 50 with 0.1 costs 45.
    /// </summary>
    [Theory]
    [InlineData("RUBY", 50, 900, 0f, 50)]
    [InlineData("PACK_DIAMOND", 50, 900, 0.1f, 45)]
    [InlineData("COIN", 50, 900, 0f, 900)]
    [InlineData("PACK_COIN", 50, 900, 0.5f, 450)]
    [InlineData("RUBY", 10, 0, 0.7f, 3)]   // 0.7f is 0.69999…: no extra unit from float noise
    [InlineData("RUBY", 30, 0, 0.3f, 21)]
    [InlineData("RUBY", 7, 0, 0.5f, 4)]    // 3.5 rounds up
    [InlineData("RUBY", 50, 0, 1.5f, 0)]   // an offer above 1 never makes a price negative
    [InlineData("RUBY", 50, 0, -0.5f, 50)] // nor a negative one raises it
    [InlineData("LEVEL", 50, 900, 0f, 0)]
    [InlineData("UNLOCK_BY_VIDEO", 50, 900, 0f, 0)]
    [InlineData("VIP", 50, 900, 0f, 0)]
    [InlineData("nonsense", 50, 900, 0f, 0)]
    public void GetPriceWithOffer_takes_the_price_of_the_type_less_the_offer_rounded_up(string type, int ruby, int coin, float offer, int expected)
    {
        foreach (var c in new[] { "en-US", "de-DE" })
            UnderCulture(c, () =>
            {
                var song = new ConfigSongDataItem { types_Str = type, priceRuby = ruby, priceCoin = coin, offer = offer };
                Assert.Equal(expected, song.GetPriceWithOffer());
            });
    }

    /// <summary>
    /// The name is the text after the last slash, with query and fragment cut off, each plus turned
    /// into an underscore and the id put in front. "%2F" stays encoded; decoding it would bring
    /// slashes back into the name and let the path leave the data folder.
    /// </summary>
    [Theory]
    [InlineData(7, "http://cdn.example/songs/Moon+Light.mid", "7_Moon_Light.mid")]
    [InlineData(7, "http://cdn.example/a/b/c+d+e.mp3?x=1+2#frag", "7_c_d_e.mp3")]
    [InlineData(12, "{CONTENT_URL}/songs/12.mid", "12_12.mid")]
    [InlineData(3, "plain.mid", "3_plain.mid")]
    [InlineData(3, "", "3_")]
    [InlineData(3, "http://x/..%2F..%2Fevil", "3_..%2F..%2Fevil")]
    public void Media_file_names_are_id_underscore_file_part_with_plus_made_underscore(int id, string url, string expected)
    {
        var song = new ConfigSongDataItem { id = id, urlNoteData = url, urlAudioFile = url, urlPreview = url };
        Assert.Equal(expected, song.GetNoteDataName());
        Assert.Equal(expected, song.GetAudioFileName());
        Assert.Equal(expected, song.GetAudioPreviewFileName());
        // The closing separator makes the prefix check strict: without it, a sibling folder whose
        // name merely begins like the data folder would pass.
        var data = Path.GetFullPath(Tessera.Storage.DataPath) + Path.DirectorySeparatorChar;
        Assert.Equal(data + expected, song.GetLocalNoteDataPath());
        Assert.StartsWith(data, song.GetLocalAudioFilePath());
        Assert.StartsWith(data, song.GetLocalAudioPreviewFilePath());
    }

    /// <summary>
    /// The speed is 1 plus 0.3 for each whole pass through the sections, by integer division: track
    /// 7 of 3 sections is 7 / 3 = 2 passes, so 1.6. With no sections the result stays 1 instead of
    /// dividing by zero.
    /// </summary>
    [Theory]
    [InlineData("0;10;20", 0, 1f)]
    [InlineData("0;10;20", 2, 1f)]
    [InlineData("0;10;20", 3, 1.3f)]
    [InlineData("0;10;20", 7, 1.6f)]
    [InlineData("", 5, 1f)]
    public void GetSpeedinGameTrack_adds_one_increase_per_full_pass(string clip, int track, float expected)
    {
        var song = new ConfigSongDataItem { str_SongClip = clip };
        Assert.Equal(expected, song.GetSpeedinGameTrack(track), 4);
    }

    [Fact]
    public void A_new_record_has_its_documented_defaults()
    {
        var s = new ConfigSongDataItem();
        Assert.Equal(1f, s.gameSpeedBegin);
        Assert.Equal(0.3f, s.GetGameSpeedIncrease());
        Assert.Equal(Keymoor.Difficulty.Advanced, s.difficult);
        Assert.Equal(ItemSongType.SONG, s.GetTypeData());
        Assert.Equal(SongTypes.NONE, s.Types_S);
    }

    /// <summary>
    /// Only an exact member name counts, after trimming. The "2" case matters because .NET's enum
    /// parsing accepts numbers as well, which would let a digit in the table pass as a type.
    /// </summary>
    [Theory]
    [InlineData("PACK_POPULAR", SongTypes.PACK_POPULAR)]
    [InlineData(" RUBY ", SongTypes.RUBY)]
    [InlineData("ruby", SongTypes.NONE)]
    [InlineData("2", SongTypes.NONE)]
    [InlineData("", SongTypes.NONE)]
    public void Types_S_parses_the_member_name_once(string text, SongTypes expected)
        => Assert.Equal(expected, new ConfigSongDataItem { types_Str = text }.Types_S);

    /// <summary>
    /// IsSafe also writes to the record: it stores the discount in offer, and that lowers the price
    /// from 50 to 40. The counter shows that a second call keeps the stored offer and does not ask
    /// again.
    /// </summary>
    [Fact]
    public void IsSafe_takes_the_chart_sale_once_for_sold_songs_without_an_offer()
    {
        ConfigManager.Instance.ReplaceGameConfigsFrb(new GameConfigFirebase { saleSongInChart = true });
        int asked = 0;
        new FakeCatalogueLinks { Discount = _ => { asked++; return 0.2f; } }.Install(World);
        var sold = new ConfigSongDataItem { types_Str = "RUBY", priceRuby = 50 };
        Assert.True(sold.IsSafe());
        Assert.Equal(0.2f, sold.offer);
        Assert.Equal(40, sold.GetPriceWithOffer());
        sold.IsSafe();
        Assert.Equal(1, asked);
        Assert.False(new ConfigSongDataItem { types_Str = "LEVEL" }.IsSafe());
    }
}
