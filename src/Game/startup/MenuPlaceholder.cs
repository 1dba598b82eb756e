using System;
using System.Linq;
using Brivelo.Keymoors;
using Game.Config;
using Game.Hub;
using Game.Navigation;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Startup;

/// <summary>
/// Stands in for the first-run page where the game runs without it: shows the screen's name and the payload it
/// was opened with, and a "Play" entry that plays the tutorial song once a play screen exists.
/// </summary>
public sealed class MenuPlaceholderScreen : SSController
{
    public const string TemplatePath = "templates/startup/menu_placeholder";

    public Scenes scene;
    public Text? lblName;
    public Text? lblPayload;
    public Button? btnPlay;
    public Text? lblPlay;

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
    }

    /// <summary>A play screen is registered, so "Play" can start a play.</summary>
    public static bool CanPlay => SSSceneManager.CanLoad(nameof(Scenes.GamePlay));

    /// <summary>"Play": once the storage permission is held (or granted through its popup), the tutorial song (the
    /// catalogue's first) becomes the song to play in the tutorial mode, and the navigator changes to the play
    /// screen.</summary>
    public bool OnPlayClicked()
    {
        if (!CanPlay) return false;
        var song = ConfigManager.Instance.configSongData?.records.FirstOrDefault();
        if (song == null) return false;
        // the first-run tutorial only asks whether a life is there
        if (PlayerDataService.Instance != null && !Engine.Services.Get<ILivesGate>().CanPlaySong()) return false;
        // songs are kept on the device's storage: the play waits for the storage permission
        StoragePermission.RunWhenGranted(() =>
        {
            GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.TUTORIAL);
            SceneManager.OpenScene(Scenes.GamePlay);
        });
        return true;
    }

    // the first menu leaves the game through the quit box
    public override void OnKeyBack() => SceneManager.QuitGame();

    void RefreshPlay()
    {
        if (btnPlay != null) btnPlay.Interactable = CanPlay;
    }

    /// <summary>The builder of the placeholder registered under <paramref name="scene"/>: its template, named
    /// after the screen it stands in for.</summary>
    public static Action<Scene> Builder(Scenes scene) => s =>
    {
        _ = s;
        var root = Template.Load(TemplatePath).Instantiate();
        root.Name = scene.ToString();
        var screen = root.GetComponent<MenuPlaceholderScreen>()!;
        screen.scene = scene;
        if (screen.lblName != null) screen.lblName.Value = scene.ToString();
        screen.RefreshPlay();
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

/// <summary>The scenes of start-up: the splash, the hub, and stand-ins for the first-run page and the
/// out-of-storage popup where their subsystems have not registered their own.</summary>
public static class StartupScenes
{
    public static void Register()
    {
        Tessera.Scenes.Register(SplashSceneUGUI.SplashScene, SplashSceneUGUI.Build);
        if (!Tessera.Scenes.IsRegistered(nameof(Scenes.OnBoarding)))
            SSSceneManager.Register(Scenes.OnBoarding, MenuPlaceholderScreen.Builder(Scenes.OnBoarding));
        if (!Tessera.Scenes.IsRegistered(nameof(Scenes.MergeSceneUI_1))) SSSceneManager.Register(Scenes.MergeSceneUI_1, MergeSceneUGUI.Build);
        if (!Tessera.Scenes.IsRegistered(nameof(Scenes.OverloadHardDisk)))
            SSSceneManager.Register(Scenes.OverloadHardDisk, OverloadHardDiskPlaceholder.Build);
    }
}
