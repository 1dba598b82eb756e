using System;
using System.Collections;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Onboarding;

/// <summary>
/// The first-run page's video variant: after a 6 s wait, a touch on any collider in its camera's view plays the
/// catalogue's first song as a normal play. Only the first accepted touch counts; the storage permission is
/// asked first when it is missing.
/// </summary>
public sealed class OnboardingVideo : Component
{
    public const string TemplatePath = "templates/onboarding/onboarding_video";
    /// <summary>Seconds before a touch can play.</summary>
    public const float EnableDelay = 6f;
    const string Page = "onboardingVideo";

    public Camera? onboardingCamera;
    public bool isCanPlay;
    public bool isLogEndOnboard;
    public Action? requestCompleted;
    public bool canPlay = true;
    public Text? lbNameSong;

    bool _awaitingPermission;

    static IAnalytics Analytics => GameAnalytics.Hub;

    protected override void Start()
    {
        base.Start();
        Analytics.LogOnBoarding("New Onboarding");
        StartRoutine(EnableAfterWait());
        Analytics.LogNormalAnalytic("FN Start Onboarding", "from", Page);
        if (lbNameSong != null) lbNameSong.Value = FirstSong()?.songName ?? "";
        StartRoutine(LiftCover());
    }

    // the transition cover that stood over the start-up goes away one frame after this page shows
    static IEnumerator LiftCover()
    {
        yield return null;
        SmoothSwichScene.Hide(0.5f);
        GameSettingInitial.isRunAsyncLoadingScreen = false;
    }

    IEnumerator EnableAfterWait()
    {
        yield return new WaitForSeconds(EnableDelay);
        if (!isLogEndOnboard)
        {
            isLogEndOnboard = true;
            Analytics.LogNormalAnalytic("FN End Onboarding", "from", Page);
        }
        isCanPlay = true;
    }

    protected override void Update()
    {
        base.Update();
        if (!isCanPlay) return;
        if (_awaitingPermission && SSSceneManager.FindOpenPopup(nameof(Scenes.ComfimPermission)) == null)
        {
            // the permission popup went away without running its continuation: a touch answers again
            _awaitingPermission = false;
            canPlay = true;
        }
        foreach (var p in Input.Pointers)
        {
            if (p.Phase != PointerPhase.Began || p.Source == PointerSource.LaneKey) continue;
            if (!HitsCollider(p.Position)) continue;
            PlaySong();
            return;
        }
    }

    bool HitsCollider(Vector2 screen)
    {
        var camera = onboardingCamera ?? Camera.Main;
        if (camera == null) return false;
        var w = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        var at = new Vector2(w.X, w.Y);
        return SceneObject.FindObjectsOfType<BoxCollider2D>().Any(c => c.IsActiveAndEnabled && c.OverlapPoint(at));
    }

    static ConfigSongDataItem? FirstSong() => ConfigManager.Instance.configSongData?.records.FirstOrDefault();

    public void PlaySong()
    {
        if (!canPlay || SSSceneManager.FindOpenPopup(nameof(Scenes.ComfimPermission)) != null) return;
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

    /// <summary>Plays the catalogue's first song with the default look, as a normal play.</summary>
    public void PlaySongActive()
    {
        Analytics.LogOnBoarding("Play Song");
        Prefs.SetInt(OnBoardingUGUI.PREF_ONBOARDING_DONE, 1);
        Prefs.Save();
        var song = FirstSong();
        if (song == null)
        {
            Log.Warn("onboarding: the song catalogue is empty; nothing to play");
            return;
        }
        GlobalService.SetSongToPlay(song, "DEFAULT", GAME_PLAY_MODE.NORMAL);
        SceneManager.tutorialmode = true;
        SceneManager.OpenScene(Scenes.GamePlay, null, false, false);
        Analytics.LogNormalAnalytic("FN Permission End", "from", Page);
    }
}
