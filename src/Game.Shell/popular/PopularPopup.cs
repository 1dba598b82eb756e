using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Config;
using Game.Navigation;
using Tessera;

namespace Game.Popular;

/// <summary>
/// The popular popup: the popular album on show in the layout of its album (8 or 9; any other album, or none on
/// show, leaves the popup empty), with its card, the piece counter and the quest rows. Each opening lays the
/// album out afresh, so a popup opened again after the next album's turn began shows that album.
/// </summary>
public sealed class PopularPopup : SSController
{
    public const string TemplatePath = "templates/popular/popular_popup";

    /// <summary>Where the album's layout is placed.</summary>
    public Transform? contanRoot;
    /// <summary>The layouts of albums 8 and 9 (kept inactive; each opening copies one).</summary>
    public PopularControll? gojGGMY, gojFaded;

    SceneObject? _shown;

    /// <summary>The layout shown now, or none.</summary>
    public PopularControll? Layout => _shown is { IsDestroyed: false } ? _shown.GetComponent<PopularControll>() : null;

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        ShowAlbum();
    }

    /// <summary>The layout of an album: album 9's, album 8's, or none.</summary>
    public PopularControll? LayoutFor(int albumId) => albumId switch
    {
        9 => gojFaded,
        8 => gojGGMY,
        _ => null,
    };

    void ShowAlbum()
    {
        if (_shown != null)
        {
            _shown.SetActive(false);
            Destroy(_shown);
            _shown = null;
        }
        var packs = PopularAlbum.OnShow();
        if (packs.Count == 0) return;
        var pack = packs[0];
        if (LayoutFor(pack.id) is not { } template) return;
        _shown = SceneObject.Instantiate(template.SceneObject, contanRoot);
        _shown.SetActive(true);
        var layout = _shown.GetComponent<PopularControll>()!;
        layout.Init();
        layout.InitPopularSongs(PopularAlbum.LeadSong(pack), pack);
    }

    /// <summary>The close button.</summary>
    public void OnClickClose() => SSSceneManager.Close(this);

    public override void OnClose() => SSSceneManager.Close(this);
}
