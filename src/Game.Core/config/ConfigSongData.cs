using System;
using System.Collections.Generic;
using System.Linq;

namespace Game.Config;

/// <summary>The song catalogue: records in file order, the first being the tutorial song.</summary>
public class ConfigSongData : GConfigDataTable<ConfigSongDataItem>
{
    public const string TableName = "ConfigSongData";


    List<ConfigSongDataItem>? _popular;

    public ConfigSongData() : base(TableName) { }

    public override void OnDataLoaded()
    {
        _popular = null;
        RebuildIndexField("id");
        RebuildIndexField("Category");
    }

    public List<ConfigSongDataItem> GetAllSong() => records;

    public ConfigSongDataItem? GetSongDataItemById(int id) => FindRecordByIndex("id", id);

    /// <summary>1-based position of the song in the catalogue, 0 when absent.</summary>
    public int GetIndexSong(int id)
    {
        for (int i = 0; i < records.Count; i++) if (records[i].id == id) return i + 1;
        return 0;
    }

    public List<ConfigSongDataItem> GetAllHotSong() => records.Where(r => r.typeSong == "HOT").ToList();
    public List<ConfigSongDataItem> GetAllNewSong() => records.Where(r => r.typeSong == "NEW").ToList();

    public ConfigSongDataItem? GetSongByTypeSong(string typeSong) => records.FirstOrDefault(r => r.typeSong == typeSong);

    public List<ConfigSongDataItem> GetListSongsWithCategory(int category) => FindRecordsByIndex("Category", category);

    /// <summary>The lowest diamond price above 0; 50 when no song has one.</summary>
    public int GetMinimumPriceSong()
    {
        int min = int.MaxValue;
        foreach (var r in records) if (r.priceRuby > 0 && r.priceRuby < min) min = r.priceRuby;
        return min == int.MaxValue ? 50 : min;
    }

    /// <summary>The songs of one song-list tab, in catalogue order (a new list).</summary>
    public List<ConfigSongDataItem> GetSongListFilter(SongListTabType filter, int category)
    {
        bool InCategory(ConfigSongDataItem s) => category == -2 ? s.Category >= 0 : s.Category == category;
        switch (filter)
        {
            case SongListTabType.SONGS:
            {
                var songs = new List<ConfigSongDataItem>(records.Count);
                foreach (var s in records)
                    if (InCategory(s) && !IsPackType(s.Types_S) && s.Types_S != SongTypes.POPULAR) songs.Add(s);
                return songs;
            }
            case SongListTabType.FARIVOTE:
                return GetListFavorite().Where(InCategory).ToList();
            case SongListTabType.CHART:
                return GetListChart();
            default:
                return new List<ConfigSongDataItem>();
        }
    }

    // The song types whose names say PACK, looked up by value rather than by writing each name out.
    static readonly bool[] PackTypes = Enum.GetValues<SongTypes>().Aggregate(new bool[(int)Enum.GetValues<SongTypes>().Max() + 1],
        (a, t) => { a[(int)t] = t.ToString().Contains("PACK", StringComparison.Ordinal); return a; });

    /// <summary>Whether a song type is one of the album kinds (its name has PACK in it).</summary>
    public static bool IsPackType(SongTypes t) => (uint)t < (uint)PackTypes.Length && PackTypes[(int)t];

    /// <summary>The favourite songs in catalogue order, then event songs first (a stable sort).</summary>
    public List<ConfigSongDataItem> GetListFavorite()
    {
        var ids = CatalogueLinks.Profile?.FavoriteIds;
        if (ids == null || ids.Count == 0) return new List<ConfigSongDataItem>();
        var set = ids as ISet<int> ?? new HashSet<int>(ids);
        return records.Where(r => set.Contains(r.id)).Order(Comparer<ConfigSongDataItem>.Create(SortWithEventSongs)).ToList();
    }

    /// <summary>Event songs that need no box first, then box songs, then the others.</summary>
    public static int SortWithEventSongs(ConfigSongDataItem x, ConfigSongDataItem y)
    {
        bool xe = x.eventSong >= 0, ye = y.eventSong >= 0;
        if (xe && !ye) return -1;
        if (ye && !xe) return 1;
        bool xb = x.eventSong == 0, yb = y.eventSong == 0;
        if (xb && !yb) return 1;
        if (yb && !xb) return -1;
        return 0;
    }

    /// <summary>The catalogue songs of the chart, in chart order, each given its chart entry.</summary>
    public List<ConfigSongDataItem> GetListChart()
    {
        var list = new List<ConfigSongDataItem>();
        var chart = CatalogueLinks.Chart?.CurrentChart();
        if (chart == null) return list;
        foreach (var c in chart)
        {
            if (c == null || GetSongDataItemById(c.id) is not { } song) continue;
            song.chartData = c;
            list.Add(song);
        }
        return list;
    }

    /// <summary>The songs the player may play; empty until the profile's owner connects the rule.</summary>
    public List<ConfigSongDataItem> GetAllSongCollected()
        => CatalogueLinks.Profile is { } p ? records.Where(p.IsSongCollected).ToList() : new List<ConfigSongDataItem>();

    public List<ConfigSongDataItem> GetPopularSongs() => _popular ??= records.Where(r => r.Types_S == SongTypes.PACK_POPULAR).ToList();

    public List<ConfigSongDataItem> GetSongEventOpenFromBox() => records.Where(r => r.eventSong == 0).ToList();

    /// <summary>Free ordinary songs opened by a level from 1 up to <paramref name="level"/>.</summary>
    public List<ConfigSongDataItem> GetSongNormalWithLevel(int level)
        => records.Where(r => r.eventSong < 0 && r.Types_S is SongTypes.NONE or SongTypes.LEVEL && r.levelUnlock > 0 && r.levelUnlock <= level).ToList();

    /// <summary>The songs a user level opens, in catalogue order (empty when none).</summary>
    public List<ConfigSongDataItem> GetSongsUnlockByLevel(int level)
        => records.Where(r => r.levelUnlock > 0 && r.levelUnlock == level).ToList();

    public List<ConfigSongDataItem> GetAllSongDailyReward() => records.Where(r => r.dailyReward == 1).ToList();
}
