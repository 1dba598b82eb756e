namespace Game.Config;

/// <summary>How a song is unlocked or sold; parsed from the record's type text.</summary>
public enum SongTypes
{
    NONE = 0, LEVEL = 1, RUBY = 2, COIN = 3, VIP = 4, LEVEL_REWARD = 5, UNLOCK_BY_VIDEO = 6, PACK_DIAMOND = 7,
    PACK_COIN = 8, PACK_VIDEO = 9, PACK = 10, EVENT = 11, PREMIUM = 12, CHALLENGE = 13, POPULAR = 14,
    PACK_POPULAR = 15, PACK_POPULAR_NOR = 16,
}

/// <summary>Kinds of entries in the song list; a catalogue song is SONG.</summary>
public enum ItemSongType
{
    SONG = 0, VIPASS = 1, CROSS = 2, TAPJOY = 3, CHARTLBL = 4, LEADERBOARD = 5, BTN_ONLINE = 6, GIFT = 7,
    SONGPACK = 8, SONGPACKITEM = 9, SONG_TRIAL = 10,
}

/// <summary>One entry of a song-list tab.</summary>
public class DataItemSongList
{
    [NotAColumn] public ItemSongType typeData;

    public DataItemSongList() { }
    public DataItemSongList(ItemSongType type) => typeData = type;

    public ItemSongType GetTypeData() => typeData;
}

/// <summary>A chart entry as the chart reply carries it; a song record keeps its own as <c>chartData</c>.</summary>
public class ChartDataParseItem
{
    public int id;
    public int point;
    public int rank;
    public int previous;
}
