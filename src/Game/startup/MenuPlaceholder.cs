using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Startup;

/// <summary>
/// Stands in for a menu screen that is not built yet (the onboarding, the hub): shows the screen's name and
/// the payload it was opened with, and a "Play" entry that plays the tutorial song once a play screen exists.
/// </summary>
public sealed class MenuPlaceholderScreen : SSController
{
    public const string TemplatePath = "templates/startup/menu_placeholder";

    public Scenes scene;
    public Text? lblName;
    public Text? lblPayload;
    public Button? btnPlay;
    public Text? lblPlay;
    /// <summary>The hub's "Listen": the preview of the song that Play would start.</summary>
    public Button? btnListen;
    /// <summary>The hub's settings entry.</summary>
    public Button? btnSettings;

    /// <summary>What the hub carries besides its screen (the song list's entry model).</summary>
    public static Action<SceneObject>? HubParts { get; set; }

    /// <summary>The payload of the last opening.</summary>
    public object? Payload { get; private set; }

    public override void OnSet(object? data)
    {
        Payload = data;
        if (lblPayload != null) lblPayload.Value = data?.ToString() ?? "";
        RefreshPlay();
    }

    public override void OnShow()
    {
        base.OnShow();
        RefreshPlay();
        // the hub shows both bars of the menu overlay, its page's button lit
        if (scene == Scenes.MergeSceneUI_1)
        {
            SceneManager.SetMenuState(MainMenuState.ShowAll);
            SceneManager.SetMenuBtn(Payload is MergeSceneType page ? page : MergeSceneType.SONGLIST);
        }
    }

    /// <summary>A play screen is registered, so "Play" can start a play.</summary>
    public static bool CanPlay => SSSceneManager.CanLoad(nameof(Scenes.GamePlay));

    /// <summary>"Play": once the storage permission is held (or granted through its popup), the tutorial song (the
    /// catalogue's first) becomes the song to play, in the tutorial mode from the onboarding and the normal mode
    /// elsewhere, and the navigator changes to the play screen.</summary>
    public bool OnPlayClicked()
    {
        if (!CanPlay) return false;
        var song = ConfigManager.Instance.configSongData?.records.FirstOrDefault();
        if (song == null) return false;
        var mode = scene == Scenes.OnBoarding ? GAME_PLAY_MODE.TUTORIAL : GAME_PLAY_MODE.NORMAL;
        // the lives gate: out of lives, the shop opens on its lives section and no song is set (the first-run
        // tutorial only asks)
        if (PlayerDataService.Instance is { } profile && !PlayerDataService.Links.CanPlaySong(profile))
        {
            if (mode != GAME_PLAY_MODE.TUTORIAL) PlayerDataService.Links.SuggestRechargeLives();
            return false;
        }
        // songs are kept on the device's storage: the play waits for the storage permission
        StoragePermission.RunWhenGranted(() =>
        {
            GlobalService.SetSongToPlay(song, song.ActionPhase, mode);
            SceneManager.OpenScene(Scenes.GamePlay);
        });
        return true;
    }

    /// <summary>"Listen": the preview of the song that Play would start, as a song row plays it.</summary>
    public bool OnListenClicked()
    {
        var song = ConfigManager.Instance.configSongData?.records.FirstOrDefault();
        if (song == null || PlaySongPreviewManager.Instance is not { } previews) return false;
        previews.PlayPreview(song);
        return true;
    }

    /// <summary>"Settings": the settings sub-screen over the hub.</summary>
    public void OnSettingsClicked() => SettingsScenes.Open();

    public override void OnKeyBack()
    {
        // The first menus leave the game through the quit box.
        if (scene is Scenes.MergeSceneUI_1 or Scenes.OnBoarding) SceneManager.QuitGame();
        else base.OnKeyBack();
    }

    void RefreshPlay()
    {
        if (btnPlay != null) btnPlay.Interactable = CanPlay;
    }

    /// <summary>The builder of a placeholder registered under <paramref name="scene"/>: its template, named after
    /// the screen it stands in for.</summary>
    public static Action<Scene> Builder(Scenes scene) => s =>
    {
        _ = s;
        var root = Template.Load(TemplatePath).Instantiate();
        root.Name = scene.ToString();
        var screen = root.GetComponent<MenuPlaceholderScreen>()!;
        screen.scene = scene;
        if (screen.lblName != null) screen.lblName.Value = scene.ToString();
        // previews play on the song screens only
        screen.btnListen?.SceneObject.SetActive(scene == Scenes.MergeSceneUI_1);
        screen.btnSettings?.SceneObject.SetActive(scene == Scenes.MergeSceneUI_1);
        // so does the free-chest countdown
        root.Find("ChestCountDown")?.SetActive(scene == Scenes.MergeSceneUI_1);
        screen.RefreshPlay();
        if (scene == Scenes.MergeSceneUI_1) HubParts?.Invoke(root);
    };
}

/// <summary>Stands in for the out-of-storage popup until its screen is built.</summary>
public sealed class OverloadHardDiskPlaceholder : SSController
{
    public const string TemplatePath = "templates/startup/out_of_storage";

    public override void OnKeyBack() { } // start-up has stopped: there is nothing to go back to

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }
}

/// <summary>The scenes of start-up: the splash, and stand-ins for the menu screens and the out-of-storage popup
/// where their subsystems have not registered their own.</summary>
public static class StartupScenes
{
    public static void Register()
    {
        Tessera.Scenes.Register(SplashSceneUGUI.SplashScene, SplashSceneUGUI.Build);
        foreach (var s in new[] { Scenes.OnBoarding, Scenes.MergeSceneUI_1 })
            if (!Tessera.Scenes.IsRegistered(s.ToString())) SSSceneManager.Register(s, MenuPlaceholderScreen.Builder(s));
        if (!Tessera.Scenes.IsRegistered(nameof(Scenes.OverloadHardDisk)))
            SSSceneManager.Register(Scenes.OverloadHardDisk, OverloadHardDiskPlaceholder.Build);
    }
}
