using System.Globalization;
using Brivelo.Keymoors;
using Game.Config;
using Game.Navigation;
using Game.PlayerData;
using Tessera;

namespace Game.Popular;

/// <summary>
/// The popular album's unlock popup: the album's lead song with its piece price, and either the unlock button
/// (the album is locked) or the unlocked look with a play button. Opened with the album record; albums 8 and 9
/// have a content of their own, any other album shows an empty popup.
/// </summary>
public sealed class UnlockPopularPopup : SSController
{
    /// <summary>Where the content copy is placed.</summary>
    public Transform? contanRoot;
    /// <summary>The content templates of albums 8 and 9 (kept inactive; each showing copies one).</summary>
    public UnlockPupolar? contentAlbum8, contentAlbum9;

    SceneObject? _shown;

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The content this popup shows now, or none.</summary>
    public UnlockPupolar? Content => _shown?.GetComponent<UnlockPupolar>();

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (data is not ConfigSongPackItem album) return;
        bool unlocked = IsBought(Dec(album.id));
        var song = album.SongIDs.Count > 0 ? ConfigManager.Instance.configSongData?.GetSongDataItemById(album.SongIDs[0]) : null;
        var template = ContentFor(album.id);
        // a popup kept for its next opening must not show two albums
        if (_shown != null) Destroy(_shown);
        _shown = null;
        if (template == null) return;
        _shown = SceneObject.Instantiate(template.SceneObject, contanRoot);
        _shown.GetComponent<UnlockPupolar>()!.OpenState(unlocked, song);
    }

    /// <summary>The content template of an album: album 9's, album 8's, or none.</summary>
    public UnlockPupolar? ContentFor(int albumId) => albumId switch
    {
        9 => contentAlbum9,
        8 => contentAlbum8,
        _ => null,
    };

    /// <summary>Whether the player has bought the album (its id is a key of the bought albums).</summary>
    public static bool IsBought(string albumId) =>
        PlayerDataService.Instance?.GetPlayerData().SongPackBuy.ContainsKey(albumId) ?? false;
}
