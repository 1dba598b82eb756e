using System.Numerics;
using Brivelo.Keymoors;
using Tessera;

/// <summary>
/// The splash screen: the game's title, the loading bar with its percentage, and the start-up's messages
/// ("122" with Retry, "128", the out-of-storage popup). It carries the staged start-up
/// (<see cref="GameInitializerUGUI"/>) and the start-up settings (<see cref="GameSettingInitial"/>), and goes
/// away once the menu opens.
/// </summary>
public sealed class SplashSceneUGUI : SSController
{
    public const string SplashScene = nameof(ProjectConstants.Scenes.SplashScreen);
    const int MaxMessageLines = 3;

    /// <summary>The live splash screen, or null.</summary>
    public static SplashSceneUGUI? me { get; private set; }

    public GameInitializerUGUI? initializer;
    public ScreenRect? progressFill;
    public ScreenText? lblProgress;
    public readonly ScreenText?[] lblMessage = new ScreenText?[MaxMessageLines];
    public SceneObject? btnRetry;
    public ScreenText? lblRetry;

    float _fillWidth;
    int _shownPercent = -1;

    /// <summary>The text of the message shown (empty: none).</summary>
    public string MessageText { get; private set; } = "";
    /// <summary>The Retry button is shown.</summary>
    public bool IsRetryShown => btnRetry != null && btnRetry.ActiveSelf;
    /// <summary>The percentage the bar shows.</summary>
    public int ShownPercent => _shownPercent;

    protected override void Awake()
    {
        base.Awake();
        me = this;
    }

    protected override void OnDestroy()
    {
        if (me == this) me = null;
        base.OnDestroy();
    }

    /// <summary>The loading progress: the mean of the song list's entry-model progress, the splash's own showing
    /// progress, the start-up's data progress and the navigator's readiness to load the menu scenes, each within 0 to 1.</summary>
    public float CalculateLoadingProgress()
    {
        float entry;
        try { entry = StartupServices.EntryModelProgress(); }
        catch (Exception e) { Log.Exception(e, "entry-model progress"); entry = 1f; }
        float screen = initializer?.ScreenProgress ?? 0f;
        float data = initializer?.DataProgress ?? 0f;
        float scene = initializer?.NavigatorReady == true ? 1f : 0f;
        return (Clamp(entry) + Clamp(screen) + Clamp(data) + Clamp(scene)) / 4f;
    }

    static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    protected override void Update()
    {
        var p = CalculateLoadingProgress();
        if (progressFill != null) progressFill.Size = new Vector2(_fillWidth * p, progressFill.Size.Y);
        int percent = (int)MathF.Floor(p * 100f + 1e-4f);
        if (percent != _shownPercent && lblProgress != null)
        {
            _shownPercent = percent;
            lblProgress.Text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>Shows a failure with the Retry button.</summary>
    public void ShowRetry(string text)
    {
        SetMessage(text);
        btnRetry?.SetActive(true);
    }

    /// <summary>Shows a failure that Retry cannot mend.</summary>
    public void ShowStop(string text)
    {
        SetMessage(text);
        btnRetry?.SetActive(false);
    }

    /// <summary>Opens the out-of-storage popup.</summary>
    public void ShowOutOfStorage()
    {
        btnRetry?.SetActive(false);
        SceneManager.OpenPopup(ProjectConstants.Scenes.OverloadHardDisk);
    }

    public void HideMessage()
    {
        SetMessage("");
        btnRetry?.SetActive(false);
    }

    /// <summary>The Retry button: start-up carries on at the stage that failed.</summary>
    public void OnRetryClicked() => initializer?.Retry();

    public override void OnKeyBack() { } // nothing to go back to

    void SetMessage(string text)
    {
        MessageText = text ?? "";
        var lines = Wrap(MessageText, 36, MaxMessageLines);
        for (int i = 0; i < lblMessage.Length; i++)
            if (lblMessage[i] is { } l) l.Text = i < lines.Count ? lines[i] : "";
    }

    /// <summary>Breaks a text at blanks into at most <paramref name="maxLines"/> lines of about
    /// <paramref name="width"/> characters (the last line takes the rest).</summary>
    public static List<string> Wrap(string text, int width, int maxLines)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width && lines.Count < maxLines - 1)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>The start-up's finish: loads the menu overlay first (when there is one), then opens the first-run
    /// onboarding when the preference " ABOnboading" is absent (and stores 1 there), else the hub on its song
    /// list; the splash goes away. Returns the screen opened.</summary>
    public static ProjectConstants.Scenes splashFinishOK()
    {
        if (SSSceneManager.CanLoad(nameof(ProjectConstants.Scenes.MainMenu_OP3))) SceneManager.LoadMenuFirst();
        ProjectConstants.Scenes opened;
        if (Prefs.GetInt(GameConsts.PREF_AB_ONBOARDING, -1) == -1)
        {
            Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
            Prefs.Save();
            opened = ProjectConstants.Scenes.OnBoarding;
            SceneManager.OpenScene(opened);
        }
        else
        {
            opened = ProjectConstants.Scenes.MergeSceneUI_1;
            SceneManager.OpenScene(opened, MergeSceneType.SONGLIST);
        }
        if (me?.SceneObject.Scene is { IsLoaded: true } splash)
        {
            foreach (var root in splash.RootObjects) root.SetActive(false);
            MainThread.Post(() => { if (splash.IsLoaded) Scenes.Unload(splash); });
        }
        return opened;
    }

    // ---- the look (placeholder renderers until the UI widgets arrive) ----

    /// <summary>Builds the splash scene: one root carrying the screen, the start-up and its settings.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        float w = Tessera.Screen.Width, h = Tessera.Screen.Height;
        var root = new SceneObject(SplashScene);
        var splash = root.AddComponent<SplashSceneUGUI>();
        root.AddComponent<GameSettingInitial>().defaultBoldFont = Font.Default?.Bold;

        var bg = new SceneObject("Background", root.Transform).AddComponent<ScreenRect>();
        bg.FullScreen = true;
        bg.Color = Color.FromHex("#1B1F3B");

        var title = Text(root, "Title", new Vector2(w * 0.5f, h * 0.35f), 40, Color.White);
        title.Text = "TESSERA TILES";

        var bar = new SceneObject("Bar", root.Transform).AddComponent<ScreenRect>();
        bar.Position = new Vector2(w * 0.25f, h * 0.45f);
        bar.Size = new Vector2(w * 0.5f, h * 0.04f);
        bar.Color = Color.FromHex("#F2A541");
        bar.SortingOrder = 1;

        float lineY = h * 0.49f + 6f;
        var track = new SceneObject("ProgressTrack", root.Transform).AddComponent<ScreenRect>();
        track.Position = new Vector2(w * 0.25f, lineY);
        track.Size = new Vector2(w * 0.5f, 6f);
        track.Color = Color.FromHex("#2E3359");
        track.SortingOrder = 1;
        splash.progressFill = new SceneObject("ProgressFill", root.Transform).AddComponent<ScreenRect>();
        splash.progressFill.Position = track.Position;
        splash.progressFill.Size = new Vector2(0, 6f);
        splash.progressFill.Color = Color.FromHex("#FFE3A3");
        splash.progressFill.SortingOrder = 2;
        splash._fillWidth = w * 0.5f;

        splash.lblProgress = Text(root, "Progress", new Vector2(w * 0.5f, h * 0.52f), 22, Color.FromHex("#C9CCE8"));
        for (int i = 0; i < MaxMessageLines; i++)
            splash.lblMessage[i] = Text(root, "Message" + i, new Vector2(w * 0.5f, h * 0.60f + i * 28f), 20, Color.White);

        var btn = new SceneObject("BtnRetry", root.Transform);
        var face = btn.AddComponent<ScreenRect>();
        face.Position = new Vector2(w * 0.3f, h * 0.72f);
        face.Size = new Vector2(w * 0.4f, h * 0.07f);
        face.Color = Color.FromHex("#43A047");
        face.SortingOrder = 2;
        ScreenButton.On(face, splash.OnRetryClicked);
        splash.lblRetry = Text(btn, "Label", new Vector2(w * 0.5f, h * 0.72f + h * 0.02f), 24, Color.White);
        splash.lblRetry.SortingOrder = 3;
        splash.lblRetry.Text = "Retry";
        splash.btnRetry = btn;
        btn.SetActive(false);

        splash.initializer = root.AddComponent<GameInitializerUGUI>();
    }

    static ScreenText Text(SceneObject parent, string name, Vector2 at, float size, Color color)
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
