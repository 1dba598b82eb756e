using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace Game.Config;

/// <summary>How an album is sold.</summary>
public enum TypesPack { NONE = 0, CASH = 1, DIAMOND = 2, FREE = 3 }

/// <summary>One album of the song-pack table; owned by the table and shared.</summary>
public class ConfigSongPackItem
{
    public int id;
    public int position;
    /// <summary>Group name: "NORMAL", "POPULAR".</summary>
    public string group_pack = "NORMAL";
    public string albumName = "";
    public string description = "";
    public string backgroundUrl = "";
    /// <summary>The <see cref="TypesPack"/> name; read through <see cref="TypeP"/>.</summary>
    public string str_typeP = "NONE";
    /// <summary>The album's store product id (e.g. "songpack1_purchased"); may be empty.</summary>
    public string priceIAP = "";
    public int priceDiamond;
    /// <summary>Price in popular-album pieces.</summary>
    public int priceET;
    /// <summary>Song ids, separated by "," or ";".</summary>
    public string str_songID = "";
    /// <summary>Shown expanded in the album list (also written at run time).</summary>
    public bool state;
    /// <summary>Above 0: the album offers a trial.</summary>
    public float trialTime;
    /// <summary>Days the album stays on show as the popular album.</summary>
    public float countDownTime;
    /// <summary>Analytics event of a purchase.</summary>
    public string eventName = "";

    [NotAColumn] public bool isSale;
    [NotAColumn] public List<int>? songIDs;
    [NotAColumn] public TypesPack? typeP;
    [NotAColumn] List<ConfigSongDataItem>? _childSongItems;
    [NotAColumn] ConfigSongData? _childCatalogue;

    /// <summary>The catalogue records of the album's songs, in the album's order (ids missing from the catalogue
    /// are left out); kept until the catalogue is replaced.</summary>
    public List<ConfigSongDataItem> ChildSongItems
    {
        get
        {
            var catalogue = ConfigManager.Instance.configSongData;
            if (catalogue == null) return new List<ConfigSongDataItem>();
            if (_childSongItems == null || !ReferenceEquals(_childCatalogue, catalogue))
            {
                var list = new List<ConfigSongDataItem>();
                foreach (var id in SongIDs)
                    if (catalogue.GetSongDataItemById(id) is { } song) list.Add(song);
                _childSongItems = list;
                _childCatalogue = catalogue;
            }
            return _childSongItems;
        }
    }

    public List<int> SongIDs => songIDs ??= ParseIds(str_songID);

    public TypesPack TypeP
    {
        get
        {
            if (typeP is { } t) return t;
            var s = (str_typeP ?? "").Trim();
            t = s.Length > 0 && !char.IsDigit(s[0]) && Enum.TryParse<TypesPack>(s, false, out var p) && Enum.IsDefined(p) ? p : TypesPack.NONE;
            typeP = t;
            return t;
        }
    }

    /// <summary>Song ids split at "," and ";", blank and unparsable pieces skipped.</summary>
    public static List<int> ParseIds(string? text)
    {
        var list = new List<int>();
        foreach (var raw in (text ?? "").Split(',', ';'))
            if (int.TryParse(raw.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) list.Add(v);
        return list;
    }

    public bool checkPackIsPopular() => (priceIAP ?? "").Contains("popular");

    /// <summary>The catalogue record of the album's song at a position (only ids in the catalogue count).</summary>
    public ConfigSongDataItem? GetSongChildByIndex(int index)
    {
        var catalogue = ConfigManager.Instance.configSongData;
        if (catalogue == null || index < 0) return null;
        int i = 0;
        foreach (var id in SongIDs)
        {
            var song = catalogue.GetSongDataItemById(id);
            if (song == null) continue;
            if (i++ == index) return song;
        }
        return null;
    }

    /// <summary>Drops the song ids that are not in the catalogue.</summary>
    public void ValidateSongIDs()
    {
        var catalogue = ConfigManager.Instance.configSongData;
        if (catalogue == null) return;
        SongIDs.RemoveAll(id => catalogue.GetSongDataItemById(id) == null);
    }
}

/// <summary>The album table.</summary>
public class ConfigSongPack : GConfigDataTable<ConfigSongPackItem>
{
    public const string TableName = "ConfigSongPack";


    public ConfigSongPack() : base(TableName) { }

    public override void OnDataLoaded() => RebuildIndexField("id");

    public List<ConfigSongPackItem> GetAllPacks() => records;

    public ConfigSongPackItem? GetPackById(string? idText)
        => int.TryParse((idText ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? FindRecordByIndex("id", id) : null;

    public ConfigSongPackItem? GetPackByPrice(string productId) => records.FirstOrDefault(p => p.priceIAP == productId);

    public ConfigSongPackItem? GetPackContanSongId(int songId) => records.FirstOrDefault(p => p.SongIDs.Contains(songId));

    /// <summary>Sorts the albums by position and puts the first active popular album in front.</summary>
    public void SortPosition()
    {
        records.Sort((a, b) => a.position.CompareTo(b.position));
        var popular = GetPacksByGroupActive("POPULAR");
        if (popular.Count == 0) return;
        var first = popular[0];
        records.Remove(first);
        records.Insert(0, first);
    }

    /// <summary>The albums of a group now on show, sorted by position, the current one first.</summary>
    public List<ConfigSongPackItem> GetPacksByGroupActive(string group)
    {
        long now = CatalogueLinks.UtcNowSeconds();
        long start = Tessera.Prefs.GetInt("TIME_LEFT_FOR_QUEST", (int)now);
        int current = Tessera.Prefs.GetInt("ID_CURR_SONG_POPULAR", -1);
        int coming = Tessera.Prefs.GetInt("SONGIN_BUY_COMMING", -1);
        float nextHours = ConfigManager.Instance.GameConfigsFrb.timeNextSongPopular;
        var profile = CatalogueLinks.Profile;
        bool Owned(ConfigSongPackItem p) => profile?.IsPackOwned(p) ?? false;

        // the last three rows of the table take no turn
        var walk = records.Take(Math.Max(0, records.Count - 3)).Where(p => p.group_pack == group).ToList();
        var list = new List<ConfigSongPackItem>();
        foreach (var p in walk)
        {
            if ((Owned(p) && p.id != coming) || p.position < current) continue;
            bool open = now - start < (long)(int)p.countDownTime * 86400;
            bool coming2 = (long)(int)((nextHours / 24f + p.countDownTime) * 86400f) + start - now >= 1;
            if (open || coming2 || p.position != current) list.Add(p);
        }
        if (walk.Count > 0 && walk.All(Owned)) list.Clear();

        if (list.Count == 0)
        {
            Tessera.Prefs.SetInt("ID_CURR_SONG_POPULAR", -1);
            list.AddRange(walk.Where(p => !Owned(p)).OrderBy(p => p.position));
            Tessera.Prefs.SetInt("TIME_LEFT_FOR_QUEST", (int)now);
        }
        else if ((list = list.OrderBy(p => p.position).ToList())[0].position != current)
        {
            Tessera.Prefs.SetInt("ID_CURR_SONG_POPULAR", list[0].position);
            Tessera.Prefs.SetInt("TIME_LEFT_FOR_QUEST", (int)now);
            Tessera.Prefs.SetInt("SONGIN_BUY_COMMING", -1);
            Tessera.Prefs.SetInt("HINT_UNLOCK_POPULAR", -1);
            profile?.OnPopularChanged();
        }
        Tessera.Prefs.Save();
        return list;
    }
}
