using Brivelo.Keymoors;
using Tessera;
using Scenes = ProjectConstants.Scenes;

/// <summary>The hub's song-list page: the catalogue's first song, with Play and Listen, and the free-chest
/// countdown.</summary>
public sealed class SongListGUI : Component
{
    public const string TemplatePath = "templates/hub/song_list";

    public Text? lblSong;
    public Button? btnPlay;
    public Button? btnListen;

    /// <summary>The page is still loading the tab it had last time.</summary>
    public bool LoadingCachedTab => false;

    protected override void Start() => LoadData();

    static ConfigSongDataItem? FirstSong => ConfigManager.Instance.configSongData?.records.FirstOrDefault();

    /// <summary>Shows the song that Play starts.</summary>
    public void LoadData()
    {
        if (lblSong != null) lblSong.Value = FirstSong is { } song ? song.songName + "\n" + song.singerName : "";
        if (btnPlay != null) btnPlay.Interactable = SSSceneManager.CanLoad(nameof(Scenes.GamePlay));
    }

    /// <summary>Moves the page's tab bar back to its first tab; false when it was there already.</summary>
    public bool SetDefaultTab() => false;

    public void GoToPopularPack() => NotBuilt.Say("song packs");

    /// <summary>"Play": once a life and the storage permission are there, the catalogue's first song is played in
    /// the normal mode through the menu overlay's change to the play screen.</summary>
    public bool OnPlayClicked()
    {
        if (!SSSceneManager.CanLoad(nameof(Scenes.GamePlay)) || FirstSong is not { } song) return false;
        if (PlayerDataService.Instance is { } profile && !PlayerDataService.Links.CanPlaySong(profile))
        {
            PlayerDataService.Links.SuggestRechargeLives();
            return false;
        }
        // songs are kept on the device's storage: the play waits for the storage permission
        StoragePermission.RunWhenGranted(() =>
        {
            GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
            if (SceneManager.isMenuReady && SceneManager.mainMenu is { } menu && !(menu is Component c && c.IsDestroyed))
                SceneManager.SetSmoothChangeToMainGame();
            else SceneManager.OpenScene(Scenes.GamePlay);
        });
        return true;
    }

    /// <summary>"Listen": the preview of the song that Play would start, as a song row plays it.</summary>
    public bool OnListenClicked()
    {
        if (FirstSong is not { } song || PlaySongPreviewManager.Instance is not { } previews) return false;
        previews.PlayPreview(song);
        return true;
    }
}
