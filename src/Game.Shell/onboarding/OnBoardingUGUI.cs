using System;
using System.Collections;
using System.Linq;
using Brivelo.Keymoors;
using Game.Config;
using Game.Experiments;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Onboarding;

/// <summary>The first-run page's analytics events, as the analytics hub names them.</summary>
public static class OnBoardingAnalytics
{
    /// <summary>"Onboarding" {"Onboarding": step}.</summary>
    public static void LogOnBoarding(this IAnalytics hub, string step) => hub.LogEvent("Onboarding", ("Onboarding", step));
}

/// <summary>
/// The first-run welcome page: names the catalogue's first song and plays it as the tutorial. Only the first
/// press counts; when the storage permission is missing its popup asks first, and a popup closed without
/// settling gives the press back, so the player is never left on a page whose Play does nothing.
/// </summary>
public sealed class OnBoardingUGUI : SSController
{
    public const string TemplatePath = "templates/onboarding/onboarding";
    /// <summary>Preference: 1 once the tutorial song was started from a first-run page.</summary>
    public const string PREF_ONBOARDING_DONE = " onboading";
    const string Page = "onboarding";

    public Text? lbNameSong;
    public Button? btnPlay;
    public bool isLogEndOnboard;
    public bool canPlay = true;
    public ConfigSongDataItem? m;
    public Action? requestCompleted;

    bool _awaitingPermission;

    static IAnalytics Analytics => GameAnalytics.Hub;

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        Analytics.LogOnBoarding("Wellcome Scene");
        m = ConfigManager.Instance.configSongData?.records.FirstOrDefault();
        if (lbNameSong != null) lbNameSong.Value = m?.songName ?? "";
        Analytics.LogNormalAnalytic("FN Start Onboarding", "from", Page);
        Analytics.LogNormalAnalytic("FN End Onboarding", "from", Page);
        StartRoutine(HandOver());
    }

    // the cover goes away one frame after this page shows (start-up's finish has already put the splash away)
    IEnumerator HandOver()
    {
        yield return null;
        SmoothSwichScene.Hide(0.5f);
        GameSettingInitial.isRunAsyncLoadingScreen = false;
    }

    /// <summary>Bound to the play button.</summary>
    public void PlaySong()
    {
        if (!canPlay) return;
        if (!isLogEndOnboard)
        {
            isLogEndOnboard = true;
            Analytics.LogNormalAnalytic("FN End Onboarding", "from", Page);
        }
        Analytics.LogNormalAnalytic("FN Tutorial Play Click", "from", Page);
        canPlay = false;
        if (StoragePermission.IsGranted())
        {
            PlaySongActive();
            return;
        }
        requestCompleted = () =>
        {
            _awaitingPermission = false;
            SceneManager.CloseScene();
            PlaySongActive();
        };
        Analytics.LogNormalAnalytic("FN Permission Start", "from", Page);
        _awaitingPermission = true;
        SceneManager.OpenPopup(Scenes.ComfimPermission, requestCompleted);
    }

    public override void OnFocus(bool isFocus)
    {
        base.OnFocus(isFocus);
        // the permission popup went away without running its continuation: Play answers again
        if (isFocus && _awaitingPermission && SSSceneManager.FindOpenPopup(nameof(Scenes.ComfimPermission)) == null)
        {
            _awaitingPermission = false;
            canPlay = true;
        }
    }

    /// <summary>Starts the tutorial play of the catalogue's first song.</summary>
    public void PlaySongActive()
    {
        Analytics.LogNormalAnalytic("FN Permission End", "from", Page);
        Analytics.LogOnBoarding("Play Song");
        Prefs.SetInt(PREF_ONBOARDING_DONE, 1);
        Prefs.Save();
        if (m == null)
        {
            Log.Warn("onboarding: the song catalogue is empty; nothing to play");
            return;
        }
        GlobalService.SetSongToPlay(m, m.ActionPhase, GAME_PLAY_MODE.TUTORIAL);
        SceneManager.tutorialmode = true;
        GlobalService.onBoardingStep = true;
        SceneManager.OpenScene(Scenes.GamePlay, null, false, false);
        Analytics.LogNormalAnalytic("FN Tutorial Call Move GP", "from", Page);
    }

    public override void OnKeyBack() => SceneManager.QuitGame();

    /// <summary>The first-run scene: the video variant when the game configuration's onboarding experiment
    /// picks its second arm, else this page.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        bool video = ABTestManager.Instance.ABTestingOnboardingVideo() == 1;
        Template.Load(video ? OnboardingVideo.TemplatePath : TemplatePath).Instantiate();
    }
}
