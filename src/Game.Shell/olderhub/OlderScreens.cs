/*
 * Runs three older screens: the first-run page, the tutorial pointer and a two-tab home.
 * OnBoarding picks the first song when it is enabled, and PlaySong leads to the game either
 * directly or through the permission popup, with both ways meeting in PlaySongActive.
 * ForceTutorialUI hands its own method to the view that opened it, which can then move the pointer
 * and change its message. HomeUIControllerUGUI turns the scene type it receives into a tab index
 * and passes that on to its tab control.
 */
using System;
using System.Collections;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.Onboarding;
using Game.PlayerData;
using Game.Songs;
using Game.Texts;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Hub;

/// <summary>The older first-run page: the live welcome page's play path, with its second layout, an at-once fade of
/// the cover and a timed greeting.</summary>
public sealed class OnBoarding : SSController
{
    public const string TemplatePath = "templates/hub/older/onboarding";
    const string Page = "onboarding";

    public Text? lbNameSong;
    public Text? lbNameSong2;
    public SceneObject? layout1;
    public SceneObject? layout2;
    public SceneObject? intro;
    public CanvasGroup? greeting;
    public CanvasGroup? panel1;
    public CanvasGroup? panel2;
    public CanvasGroup? decoration;
    public Animator? welcome;
    /// <summary>
    /// Shared by the greeting and PlaySong: whichever gets there first logs the end event and the
    /// other skips it.
    /// </summary>
    public bool isLogEndOnboard;
    /// <summary>
    /// Lets a single play through; nothing in this class sets it back to true.
    /// </summary>
    public bool canPlay = true;
    public ConfigSongDataItem? m;
    public Action? requestCompleted;

    static IAnalytics Analytics => GameAnalytics.Hub;

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        Analytics.LogOnBoarding("Wellcome Scene");
        // The song shown here is the one PlaySongActive starts. With no catalogue or an empty one
        // it is null and both labels are blank.
        m = ConfigManager.Instance.configSongData?.records.FirstOrDefault();
        if (lbNameSong != null) lbNameSong.Value = m?.songName ?? "";
        if (lbNameSong2 != null) lbNameSong2.Value = m?.songName ?? "";
        layout2?.SetActive(true);
        layout1?.SetActive(false);
        Analytics.LogNormalAnalytic("FN Start Onboarding", "from", Page);
        Analytics.LogNormalAnalytic("FN End Onboarding", "from", Page);
        SmoothSwichScene.Hide(0.5f);
    }

    /// <summary>The timed greeting, bound in the page.</summary>
    public void AbOp0()
    {
        intro?.SetActive(true);
        StartRoutine(Intro());
    }

    /// <summary>
    /// The waits add up: the greeting appears at 1 second and fades at 2.5, panel1 shows at 4.5,
    /// panel2 replaces it at 7.5, and the decoration comes at 9.5. Each tween runs beside the next
    /// wait, so its 0.3 seconds add nothing to the total.
    /// </summary>
    IEnumerator Intro()
    {
        yield return new WaitForSeconds(1f);
        if (greeting != null) { greeting.Transform.LocalScale = new Vector3(0.5f); greeting.Transform.TweenScale(1, 0.3f); greeting.TweenFade(1, 0.3f); }
        yield return new WaitForSeconds(1.5f);
        greeting?.TweenFade(0, 0.3f);
        welcome?.SetTrigger("welcome");
        yield return new WaitForSeconds(2f);
        panel1?.TweenFade(1, 0.3f);
        yield return new WaitForSeconds(3f);
        panel1?.TweenFade(0, 0.3f);
        panel2?.TweenFade(1, 0.3f);
        yield return new WaitForSeconds(2f);
        if (decoration != null) { decoration.TweenFade(1, 0.3f); decoration.Transform.TweenScale(1, 0.3f); }
        if (!isLogEndOnboard)
        {
            isLogEndOnboard = true;
            Analytics.LogNormalAnalytic("FN End Onboarding", "from", Page);
        }
    }

    public void PlaySong()
    {
        if (!canPlay) return;
        if (!isLogEndOnboard)
        {
            isLogEndOnboard = true;
            Analytics.LogNormalAnalytic("FN End Onboarding", "from", Page);
        }
        Analytics.LogNormalAnalytic("FN Tutorial Play Click", "from", Page);
        // Cleared before the permission check, so a second tap cannot open another popup or start
        // the song twice.
        canPlay = false;
        if (StoragePermission.IsGranted())
        {
            PlaySongActive();
            return;
        }
        // The popup receives this as its data and runs it when the request is over. The popup is
        // closed first, so that CloseScene does not meet the game scene instead.
        requestCompleted = () =>
        {
            SceneManager.CloseScene();
            PlaySongActive();
        };
        Analytics.LogNormalAnalytic("FN Permission Start", "from", Page);
        SceneManager.OpenPopup(Scenes.ComfimPermission, requestCompleted);
    }

    public void PlaySongActive()
    {
        Analytics.LogNormalAnalytic("FN Permission End", "from", Page);
        Analytics.LogOnBoarding("Play Song");
        Prefs.SetInt(OnBoardingUGUI.PREF_ONBOARDING_DONE, 1);
        Prefs.Save();
        // By now onboarding is already stored as done; without a song the page simply stays open.
        if (m == null) return;
        GlobalService.SetSongToPlay(m, m.ActionPhase, GAME_PLAY_MODE.TUTORIAL);
        // The song and both tutorial flags are set before the scene opens, so they are in place
        // when the game scene starts.
        SceneManager.tutorialmode = true;
        GlobalService.onBoardingStep = true;
        SceneManager.OpenScene(Scenes.GamePlay, null, false, false);
        Analytics.LogNormalAnalytic("FN Tutorial Call Move GP", "from", Page);
    }

    public override void OnKeyBack() => SceneManager.QuitGame();
}

/// <summary>The pointer over the older song list during the guided purchase of a premium song, with its message.</summary>
public sealed class ForceTutorialUI : SSController
{
    public const string TemplatePath = "templates/hub/older/force_tutorial";

    public Transform? pontForceClick;
    public Text? lblMessage;

    /// <summary>
    /// The view must be an ITutorialPointerSource; other data leaves the pointer where the template
    /// put it. The delegate serves later moves, so the current point and step are applied once by
    /// hand.
    /// </summary>
    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (data is not ITutorialPointerSource view) return;
        view.setPosPointTutorial = SetPosPointTutorial;
        SetPosPointTutorial(view.posPoint, view.currentStep);
    }

    public void SetPosPointTutorial(Vector2 vec, int step)
    {
        // Only X and Y come from the view; the pointer keeps its own Z and so its depth.
        if (pontForceClick != null) pontForceClick.LocalPosition = new Vector3(vec, pontForceClick.LocalPosition.Z);
        SetLblMessage(step);
    }

    /// <summary>
    /// Steps 1 and 2 have a text. Another step leaves the last message standing, and a missing
    /// translation shows the key.
    /// </summary>
    public void SetLblMessage(int step)
    {
        string? key = step switch { 1 => "315", 2 => "316", _ => null };
        if (key != null && lblMessage != null) lblMessage.Value = Localization.Get(key) ?? key;
    }

    // the guided purchase is not left by the back key
    public override void OnKeyBack() { }
}

/// <summary>An older home screen with two tabs, the song list (0) and the social tab (1).</summary>
public sealed class HomeUIControllerUGUI : SSController
{
    public static HomeUIControllerUGUI? Instance { get; private set; }

    public int currentTab;
    /// <summary>Shows the tab page of the current tab.</summary>
    public SwichTabControllUGUI? swichTab;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference, so an old screen destroyed after a new one
        // woke does not wipe the new one's entry.
        if (Instance == this) Instance = null;
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        // Null, data of another type and SONGLIST give tab 0; any other scene type, SETTING for
        // example, gives tab 1.
        currentTab = data is MergeSceneType t && t != MergeSceneType.SONGLIST ? 1 : 0;
        SetAvtiveTab(currentTab);
    }

    public void OpenObjecScene(MergeSceneType type, object? data)
    {
        _ = data;
        // Stricter than OnSet: a type that is neither tab is ignored and the current tab stays.
        // The data argument has no effect here.
        if (type is not (MergeSceneType.SOCIAL or MergeSceneType.SONGLIST)) return;
        currentTab = type == MergeSceneType.SOCIAL ? 1 : 0;
        SetAvtiveTab(currentTab);
    }

    void SetAvtiveTab(int index) => swichTab?.SetAvtiveTab(index == 1 ? UGUITABTYPES.SOCIAL : UGUITABTYPES.SONGLIST);
}
