using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Game.Config;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Game.Texts;
using Tessera;

namespace Game.Songs;

/// <summary>A song row of the song lists: the song's number, title and author on its theme's background, a preview
/// button and a play button that starts the song.</summary>
public sealed class MinimalSongRow : SongRowBase
{
    public Text? lbSongTitle, lbAuthor, lbIndex;
    public Image? bgPopular;
    public Button? btnPlaySong;
    public BackgroundSongItem[] themesPopular = [];
    public BackgroundSongItem? themesDefault;

    ConfigSongDataItem? _model;
    int _index;

    public override ConfigSongDataItem? Model { get => _model; set => _model = value; }

    public override int Index
    {
        get => _index;
        set { _index = value; if (lbIndex != null) lbIndex.Value = value.ToString(CultureInfo.InvariantCulture); }
    }

    public override void UpdateTheme(Dictionary<string, Sprite> sprites, string path)
    {
        var all = themesDefault == null ? themesPopular : themesPopular.Append(themesDefault);
        LoadThemeSprites(all, sprites, path, RefreshItemView);
    }

    public override void RefreshItemView()
    {
        if (_model == null) return;
        if (lbSongTitle != null) lbSongTitle.Value = _model.songName;
        if (lbAuthor != null) lbAuthor.Value = SongAuthor.Line(_model.singerName);
        var theme = themesPopular.FirstOrDefault(t => t.songId == _model.id)
            ?? themesPopular.FirstOrDefault(t => t.packId == _model.packid && t.songType == _model.Types_S)
            ?? themesDefault;
        // a theme whose picture is not in yet leaves the row's own colour
        if (theme?.bg != null && bgPopular != null)
        {
            bgPopular.Sprite = theme.bg;
            bgPopular.Color = theme.colBg;
        }
    }

    /// <summary>Listen: the song's preview.</summary>
    public void OnClickPreview()
    {
        if (_model != null) PlaySongPreviewManager.Instance?.PlayPreview(_model);
    }

    /// <summary>Play: the lives gate, then the song becomes the song to play and the play screen opens.</summary>
    public void OnClickPlay()
    {
        if (_model == null) return;
        if (!SongPlayStart.CanPlay()) { SongPlayStart.SuggestRecharge(); return; }
        var song = _model;
        StoragePermission.RunWhenGranted(() =>
        {
            GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
            SongPlayStart.OpenPlay();
        });
    }
}

/// <summary>An album's header row: its name and song count; a press opens or closes the album.</summary>
public sealed class MinimalAlbumRow : AlbumRowBase
{
    public Text? lblTitle, lblCountSong;
    public Transform? araw;

    Action<int>? _click;
    int _index;

    public ConfigSongPackItem? DataPack { get; private set; }

    public override void SetClickCallBack(Action<int> handler) => _click = handler;

    public override void SetItemData(ConfigSongPackItem album, int index, bool expanded)
    {
        _index = index;
        DataPack = album;
        album.state = expanded;
        if (lblTitle != null) lblTitle.Value = album.albumName;
        if (lblCountSong != null) lblCountSong.Value = "x " + album.SongIDs.Count.ToString(CultureInfo.InvariantCulture);
        if (araw != null) araw.LocalRotation = expanded ? 180 : 0;
    }

    public void OnButtonExpendClicked() => _click?.Invoke(_index);
}
