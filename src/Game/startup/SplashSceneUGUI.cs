using System;
using Brivelo.Keymoors;
using Game.Framework;
using Game.Navigation;
using Game.Songs;
using Game.Texts;
using Tessera;

namespace Game.Startup;

/// <summary>
/// The splash screen: the game's title, the loading bar with its percentage, and the start-up's messages
/// ("122" with Retry, "128", the out-of-storage popup). It carries the staged start-up
/// (<see cref="GameInitializerUGUI"/>) and the start-up settings (<see cref="GameSettingInitial"/>), and goes
/// away once the menu opens.
/// </summary>
public sealed class SplashSceneUGUI : SSController
{
    public const string SplashScene = nameof(ProjectConstants.Scenes.SplashScreen);
    public const string TemplatePath = "templates/startup/splash";

    /// <summary>The live splash screen, or null.</summary>
    public static SplashSceneUGUI? me { get; private set; }

    public GameInitializerUGUI? initializer;
    public Image? progressFill;
    public Text? lblProgress;
    public Text? lblMessage;
    public SceneObject? btnRetry;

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
        // each build step of the song list's entry model moves the bar
        Subscribe(h => SongListDataMgr.EntryModelStepped += h, h => SongListDataMgr.EntryModelStepped -= h, OnEntryModelStepped, SubscriptionLife.UntilDestroyed);
    }

    void OnEntryModelStepped() => CalculateLoadingProgress();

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
        try { entry = SongListDataMgr.Get() == null ? 1f : SongListDataMgr.songlistDataProgress(); }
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
        if (progressFill != null) progressFill.FillAmount = p;
        int percent = (int)MathF.Floor(p * 100f + 1e-4f);
        if (percent != _shownPercent && lblProgress != null)
        {
            _shownPercent = percent;
            lblProgress.Value = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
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
        if (lblMessage != null) lblMessage.Value = MessageText;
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
            opened = Game.Framework.ProjectConstants.Scenes.OnBoarding;
            SceneManager.OpenScene(opened);
        }
        else
        {
            opened = Game.Framework.ProjectConstants.Scenes.MergeSceneUI_1;
            // The song list fills its rows over the next frames, then lifts the transition cover: the cover stands
            // over the hub from its first frame, so the hub is first seen with its rows.
            SmoothSwichScene.ShowNow(false);
            SceneManager.OpenScene(opened, MergeSceneType.SONGLIST);
        }
        if (me?.SceneObject.Scene is { IsLoaded: true } splash)
        {
            foreach (var root in splash.RootObjects) root.SetActive(false);
            MainThread.Post(() => { if (splash.IsLoaded) Scenes.Unload(splash); });
        }
        return opened;
    }

    /// <summary>Builds the splash scene from its template: one root carrying the screen, the start-up and its
    /// settings.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }
}
