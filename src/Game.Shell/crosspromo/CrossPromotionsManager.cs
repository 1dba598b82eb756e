using System;
using System.Collections.Generic;
using System.IO;
using Game.Assets;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.CrossPromo;

/// <summary>The maker's other apps as the remote configuration lists them ("banner#icon#link#second link#tap
/// event#title key#popup impression#row impression"), and the click filter: rows offer only the apps whose link
/// the player has not followed yet. One per run, made at start-up and held as <see cref="GlobalService.crossPM"/>.</summary>
public sealed class CrossPromotionsManager : ICrossPromotionsManager
{
    /// <summary>Preference: the links tapped so far, joined by ",".</summary>
    public const string CACHE_CROSS_ITEM_CLICK = "CACHE_CROSS_ITEM_CLICK";
    public const char FieldSeparator = '#';
    /// <summary>Field of an entry that holds its link, also its key in the click filter.</summary>
    public const int LinkField = 2;

    /// <summary>The entries still offered by list rows, rebuilt on each refresh.</summary>
    public List<string>? newData;
    public bool isInit;

    /// <summary>The run's manager; none before start-up made it.</summary>
    public static CrossPromotionsManager? Current => GlobalService.crossPM as CrossPromotionsManager;

    /// <summary>The current remote list; none while the remote configuration has no list.</summary>
    static List<string>? RemoteList => ConfigManager.Instance.GameConfigsFrb.crossPromotionStore;

    public void Init(List<string> crossPromotionStore)
    {
        if (isInit) return;
        isInit = true;
        RefeshData(crossPromotionStore);
        if (ConfigManager.Instance.GameConfigs is { cacheimgcross: true }) CacheImgCross();
    }

    public bool IsInit() => isInit;

    public void RefeshData(List<string>? list)
    {
        var clicked = Prefs.GetString(CACHE_CROSS_ITEM_CLICK, "");
        newData ??= new List<string>(100);
        ClickFilter(list ?? new List<string>(), clicked, newData);
    }

    /// <summary>Fills <paramref name="into"/> with the entries of <paramref name="list"/> whose link
    /// <paramref name="clicked"/> does not contain, in list order. An entry too short to carry a link is left out.
    /// When every app was followed, the first entry that carries a link is offered again, so a row always has
    /// something to show.</summary>
    public static void ClickFilter(IReadOnlyList<string?> list, string clicked, List<string> into)
    {
        into.Clear();
        string? firstWhole = null;
        foreach (var entry in list)
        {
            if (entry == null) continue;
            var fields = entry.Split(FieldSeparator);
            // no link means nothing to open and nothing to key the filter by
            if (fields.Length <= LinkField) continue;
            firstWhole ??= entry;
            if (!clicked.Contains(fields[LinkField], StringComparison.Ordinal)) into.Add(entry);
        }
        if (into.Count == 0 && firstWhole != null) into.Add(firstWhole);
    }

    /// <summary>The offered entries, refreshed from the latest remote list and the latest taps.</summary>
    public List<string> GetNewDataCross()
    {
        if (RemoteList is { } remote) RefeshData(remote);
        return newData ??= new List<string>();
    }

    /// <summary>The remote list without the filter.</summary>
    public List<string> GetAllData() => RemoteList ?? new List<string>();

    public bool CheckHaveCross() => newData is { Count: > 0 };

    /// <summary>Asks for both pictures of every offered entry, so rows show them at once later.</summary>
    public void CacheImgCross()
    {
        foreach (var entry in GetNewDataCross())
        {
            var fields = entry.Split(FieldSeparator);
            if (fields.Length < 2) continue;
            DownloadIMG(fields[0]);
            DownloadIMG(fields[1]);
        }
    }

    public void DownloadIMG(string url) => ResourceLoaderManager.DownloadSprite(PictureAddress(url), static _ => { });

    /// <summary>Remembers a followed link; every tap appends, also a link already there.</summary>
    public static void RecordClick(string link)
    {
        var clicked = Prefs.GetString(CACHE_CROSS_ITEM_CLICK, "");
        Prefs.SetString(CACHE_CROSS_ITEM_CLICK, clicked.Length == 0 ? link : clicked + "," + link);
        Prefs.Save();
    }

    /// <summary>Where a picture of an entry is fetched: a "{CONTENT_URL}" picture the game ships is read from the
    /// built-in content folder; any other goes to the content server.</summary>
    public static string PictureAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        const string builtIn = ContentUrls.Placeholder + "/";
        var trimmed = url.Trim();
        if (trimmed.StartsWith(builtIn, StringComparison.Ordinal))
        {
            var relative = trimmed[builtIn.Length..].Split('?', '#')[0];
            try
            {
                var file = SafePath.Resolve(Storage.ContentPath, relative);
                if (File.Exists(file)) return new Uri(file).AbsoluteUri;
            }
            catch (IOException) { }
        }
        return ContentUrls.Expand(trimmed);
    }
}
