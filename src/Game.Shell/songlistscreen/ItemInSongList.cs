using System;
using System.Collections.Generic;
using Game.Config;
using Tessera;

namespace Game.Songs;

/// <summary>The base of every song-list row: the list views and the row factory treat rows alike through it
/// (re-theme any row, give a level-reward row its level).</summary>
public class ItemInSongList : Component
{
    /// <summary>The kind of row, set on the row template.</summary>
    public ItemSongType type;
    public Transform? cacheTrans;
    /// <summary>The row's height, for lists that stack rows by height.</summary>
    public float _size = 260f;

    protected override void Awake() => cacheTrans = Transform;

    public Transform GetCacheTrans() => cacheTrans ??= Transform;

    public virtual void InitDataForGift(int level) { _ = level; }

    /// <summary>Paints the row from the theme sprites; <paramref name="sprites"/> is the screen's sprite cache and
    /// <paramref name="path"/> the asset-id prefix of the row's theme pictures.</summary>
    public virtual void UpdateTheme(Dictionary<string, Sprite> sprites, string path) { _ = sprites; _ = path; }

    // ---- theme pictures, as song-like rows load them ----

    /// <summary>Theme pictures still loading for this row.</summary>
    public int loadCount;
    /// <summary>The asset-id prefix of the last theme load.</summary>
    public string abPath = "";

    /// <summary>Loads the pictures of <paramref name="themes"/>: those in the cache come from it at once, the others
    /// are requested from the bundles (each loaded one goes into the cache); the row is painted now, and once more
    /// when its last request is in. A theme whose asset names are all empty requests nothing.</summary>
    protected void LoadThemeSprites(IEnumerable<BackgroundSongItem?> themes, Dictionary<string, Sprite> sprites, string path, Action paint)
    {
        abPath = path ?? "";
        loadCount = 0;
        var missing = new List<string>();
        foreach (var theme in themes)
        {
            if (theme == null) continue;
            theme.bg = Take(theme.bgABName, theme.bg);
            theme.icon = Take(theme.iconABName, theme.icon);
            theme.buttonPlay = Take(theme.buttonPlayABName, theme.buttonPlay);
        }
        paint();
        if (missing.Count == 0) return;
        var self = this;
        var prefix = abPath;
        foreach (var key in missing)
            SongListSprites.Request(key, () =>
            {
                self.loadCount--;
                if (self.loadCount <= 0 && !self.IsDestroyed) self.UpdateTheme(SongListSprites.Cache, prefix);
            });

        Sprite? Take(string? assetName, Sprite? current)
        {
            if (string.IsNullOrEmpty(assetName)) return current;
            var key = abPath + assetName;
            if (sprites.TryGetValue(key, out var cached)) return cached;
            if (SongListSprites.HasFailed(key)) return current;     // a picture that failed is not asked for again
            if (!missing.Contains(key)) { missing.Add(key); loadCount++; }
            return current;
        }
    }
}

/// <summary>One look a song-like row can take: which songs it is for, and its background, icon and play-button
/// pictures (each with the asset name it is loaded by) and tints.</summary>
public class BackgroundSongItem
{
    public string name = "";
    public int songId = -1;
    public int packId;
    public SongTypes songType;
    public Sprite? bg;
    public string bgABName = "";
    public Color colBg = Color.White;
    public Sprite? icon;
    public string iconABName = "";
    public Color colIcon = Color.White;
    /// <summary>Shows the song's category icon instead of <see cref="icon"/>.</summary>
    public bool useCategoryIcon;
    public Sprite? buttonPlay;
    public string buttonPlayABName = "";
    public Color colButton = Color.White;
    /// <summary>Tint of the button texts.</summary>
    public Color colTextButton = Color.White;
}

/// <summary>A row that shows one catalogue song. The row factory sets it up in this order: <see cref="Model"/>,
/// <see cref="Index"/>, <see cref="indexInList"/> and <see cref="currentSongListTabCategory"/>, then
/// <see cref="ItemInSongList.UpdateTheme"/>, then <see cref="RefreshItemView"/>.</summary>
public abstract class SongRowBase : ItemInSongList
{
    /// <summary>The song's position in the SONGS list.</summary>
    public int indexInList;
    /// <summary>Category filter of the tab; -2 is every category.</summary>
    public int currentSongListTabCategory = -2;

    public abstract ConfigSongDataItem? Model { get; set; }
    /// <summary>The song number the row shows.</summary>
    public abstract int Index { get; set; }

    public virtual void RefeshItemViewSub() => RefreshItemView();
    public virtual void LockSong(int level, bool premium, bool unlockWithVideo) { _ = level; _ = premium; _ = unlockWithVideo; }
    public virtual void RefreshView() { }
    public abstract void RefreshItemView();
    public virtual void SongPlayed() { }
}

/// <summary>The header row of one album in the ALBUM tab: the factory gives it, once per row object, the handler
/// that opens or closes an album, then for each album it shows the album, its display position and whether it is
/// open, then re-themes it.</summary>
public abstract class AlbumRowBase : ItemInSongList
{
    public abstract void SetClickCallBack(Action<int> handler);
    public abstract void SetItemData(ConfigSongPackItem album, int index, bool expanded);
}
