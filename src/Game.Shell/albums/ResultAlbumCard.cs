using System;
using System.Collections.Generic;
using System.Linq;
using Game.Config;
using Tessera;

namespace Game.Songs;

/// <summary>The result screen's album card: after a song the remote list <c>listPromoteAlbumResult</c> names, the
/// card of that album shows in the entry's slot, when the album has a look and is not bought.</summary>
public sealed class ResultAlbumCard : Brivelo.Keymoors.IResultAlbumCard
{
    /// <summary>The looks of the promoted albums.</summary>
    public Func<SongPackImageViewAsset> Looks { get; init; } = static () => SongPackImageViewAsset.Shipped;

    public int Place(IReadOnlyList<SceneObject> slots, ConfigSongDataItem? song)
    {
        if (song == null) return -1;
        var entry = ConfigManager.Instance.GameConfigsFrb.listPromoteAlbumResult?.FirstOrDefault(e => e != null && e.songId == song.id);
        if (entry == null || entry.position < 1 || entry.position > slots.Count) return -1;
        var look = Looks().FindView(entry.albumId);
        var album = ConfigManager.Instance.configSongPack?.GetPackById(entry.albumId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (look == null || album == null || AlbumActions.Owner.SongPackBought(album.id)) return -1;

        var slot = slots[entry.position - 1];
        var card = slot.GetComponentInChildren<SongPackPromoteView>(includeInactive: true) ?? SongPackPromoteView.Build(slot);
        card.Init(look, album);
        card.SceneObject.SetActive(true);
        card.Init(look, album);
        return entry.position;
    }
}
