using System.Numerics;
using Brivelo.Keymoors;
using Tessera;
using Scenes = ProjectConstants.Scenes;

/// <summary>
/// Stands in for a menu screen that is not built yet (the onboarding, the hub): shows the screen's name and
/// the payload it was opened with, and a "Play" entry that plays the tutorial song once a play screen exists.
/// </summary>
public sealed class MenuPlaceholderScreen : SSController
{
    public Scenes scene;
    public ScreenText? lblName;
    public ScreenText? lblPayload;
    public ScreenRect? btnPlay;
    public ScreenText? lblPlay;

    /// <summary>The payload of the last opening.</summary>
    public object? Payload { get; private set; }

    public override void OnSet(object? data)
    {
        Payload = data;
        if (lblPayload != null) lblPayload.Text = data?.ToString() ?? "";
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
    /// catalogue's first) becomes the song to play, in the tutorial mode from the onboarding and the normal mode
    /// elsewhere, and the navigator changes to the play screen.</summary>
    public bool OnPlayClicked()
    {
        if (!CanPlay) return false;
        var song = ConfigManager.Instance.configSongData?.records.FirstOrDefault();
        if (song == null) return false;
        var mode = scene == Scenes.OnBoarding ? GAME_PLAY_MODE.TUTORIAL : GAME_PLAY_MODE.NORMAL;
        // songs are kept on the device's storage: the play waits for the storage permission
        StoragePermission.RunWhenGranted(() =>
        {
            GlobalService.SetSongToPlay(song, song.ActionPhase, mode);
            SceneManager.OpenScene(Scenes.GamePlay);
        });
        return true;
    }

    public override void OnKeyBack()
    {
        if (scene == Scenes.MergeSceneUI_1) SceneManager.QuitGame();
        else base.OnKeyBack();
    }

    void RefreshPlay()
    {
        bool can = CanPlay;
        if (btnPlay != null) btnPlay.Color = can ? Color.FromHex("#43A047") : Color.FromHex("#4A4F6E");
        if (lblPlay != null) lblPlay.Text = Localization.Get("31") ?? "Play";
    }

    /// <summary>The builder of a placeholder registered under <paramref name="scene"/>.</summary>
    public static Action<Scene> Builder(Scenes scene) => s =>
    {
        _ = s;
        float w = Tessera.Screen.Width, h = Tessera.Screen.Height;
        var root = new SceneObject(scene.ToString());
        var screen = root.AddComponent<MenuPlaceholderScreen>();
        screen.scene = scene;
        var bg = new SceneObject("Background", root.Transform).AddComponent<ScreenRect>();
        bg.FullScreen = true;
        bg.Color = Color.FromHex("#22264A");
        screen.lblName = Text(root, "Name", new Vector2(w * 0.5f, h * 0.3f), 34, Color.White);
        screen.lblName.Text = scene.ToString();
        screen.lblPayload = Text(root, "Payload", new Vector2(w * 0.5f, h * 0.36f), 22, Color.FromHex("#C9CCE8"));
        var btn = new SceneObject("BtnPlay", root.Transform);
        screen.btnPlay = btn.AddComponent<ScreenRect>();
        screen.btnPlay.Position = new Vector2(w * 0.3f, h * 0.5f);
        screen.btnPlay.Size = new Vector2(w * 0.4f, h * 0.08f);
        screen.btnPlay.SortingOrder = 1;
        ScreenButton.On(screen.btnPlay, () => screen.OnPlayClicked());
        screen.lblPlay = Text(btn, "Label", new Vector2(w * 0.5f, h * 0.5f + h * 0.025f), 28, Color.White);
        screen.RefreshPlay();
    };

    internal static ScreenText Text(SceneObject parent, string name, Vector2 at, float size, Color color)
    {
        var t = new SceneObject(name, parent.Transform).AddComponent<ScreenText>();
        t.Position = at;
        t.Size = size;
        t.Color = color;
        t.Centered = true;
        t.SortingOrder = 2;
        return t;
    }
}

/// <summary>Stands in for the out-of-storage popup until its screen is built.</summary>
public sealed class OverloadHardDiskPlaceholder : SSController
{
    public override void OnKeyBack() { } // start-up has stopped: there is nothing to go back to

    public static void Build(Scene scene)
    {
        _ = scene;
        float w = Tessera.Screen.Width, h = Tessera.Screen.Height;
        var root = new SceneObject(nameof(Scenes.OverloadHardDisk));
        root.AddComponent<OverloadHardDiskPlaceholder>();
        var dim = new SceneObject("Dim", root.Transform).AddComponent<ScreenRect>();
        dim.FullScreen = true;
        dim.Color = new Color(0, 0, 0, 0.6f);
        var panel = new SceneObject("Panel", root.Transform).AddComponent<ScreenRect>();
        panel.Position = new Vector2(w * 0.1f, h * 0.38f);
        panel.Size = new Vector2(w * 0.8f, h * 0.2f);
        panel.Color = Color.FromHex("#2E3359");
        panel.SortingOrder = 1;
        int i = 0;
        foreach (var line in SplashSceneUGUI.Wrap("The device is out of storage. Free some space, then start the game again.", 34, 3))
            MenuPlaceholderScreen.Text(root, "Message" + i, new Vector2(w * 0.5f, h * 0.42f + 28f * i++), 20, Color.White).Text = line;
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
