/*
 * Runs one battle's screen from loading to a set-up engine. Enabling it resets the load state and
 * starts the song load, with the theme beside it or after it. Both loads report through callbacks
 * that may finish in either order; each success ends in CheckComplete, and SetupGame goes ahead
 * once song and theme are both there. Errors bring up the button panel, and OnClick_Retry picks
 * what to load again from songLdState. Build assembles the board, play layer, strip and template,
 * and wires them before switching the root on.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Analytics;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.Navigation;
using Game.PlayerData;
using Game.Session;
using Game.Themes;
using Keymoor;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>The battle screen: loads the room's song and the theme (in parallel when configured) with a weighted
/// percentage, shows load errors with Retry and Home, and sets the engine up with the theme's tiles and no start
/// tile; the room's signal starts the play (<see cref="OnlineHandleManager"/>).</summary>
public sealed class GamePlayOnlineCtrl : SSController
{
    public const string TemplatePath = "templates/online/battle";
    public const string StripTemplatePath = "templates/online/battle_strip";
    public const float LoadSongWeight = 0.7f;
    public const float LoaderFadeTime = 1f;

    public Text? textLoading;
    public Text? textPercent;
    public CanvasGroup? canvasGroup;
    public SceneObject? panelButtons;
    public Transform? themesParent;
    public Camera? cam;
    public StarCrownManager? starManager;
    public OnlineHandleManager? olnManager;
    public LevelLoader2? levelLoader;
    public GamePlayCore? coreGamePlay;
    public ThemeController? currentTheme;
    public ConfigSongDataItem? songItem;
    public List<NoteData> notesData = new();
    public AudioClip? clip;
    public bool loadParallel;
    public float songProgress, themeProgress;
    /// <summary>
    /// The weight UpdateProgress really uses; the theme gets the remainder, so the value belongs in
    /// 0 to 1.
    /// </summary>
    public float loadSongWeight = LoadSongWeight;
    /// <summary>
    /// Steers three decisions: LoadSong refuses to start while it is Loading, CheckComplete waits
    /// for Loaded, and OnClick_Retry reloads the song on Error.
    /// </summary>
    public LoadingState songLdState = LoadingState.Idle;
    public int songRetryLoadCount;
    /// <summary>
    /// Created by the first LoadTheme and kept from then on, so its state and Object outlive a
    /// retry and a new Init.
    /// </summary>
    public ThemeLoader? themeLoader;

    /// <summary>
    /// Raised once by SetupGame and lowered nowhere, so a controller sets its engine up at most
    /// once, even if it is enabled again.
    /// </summary>
    bool _setUp;
    LevelLoaderHooks? _loaderHooks;

    static IAnalytics Analytics => GameAnalytics.Hub;

    /// <summary>The engine is set up with the level and the theme.</summary>
    public bool IsSetUp => _setUp;

    protected override void Awake()
    {
        base.Awake();
        // Must exist before the subscription below: RegisterLoader skips a null _loaderHooks
        // silently, and the level loader's results would then reach nobody.
        _loaderHooks = new(OnSongParsed, OnSongError, OnStatus, OnSongProgress);
        Subscribe(RegisterLoader, UnregisterLoader);
    }

    protected override void Start()
    {
        base.Start();
        IsCache = false;
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GamePlay));
        SmoothSwichScene.Show(false, 0.5f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Init();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Counterpart of Init, which raises this flag on every enable.
        GlobalService.isGamePlay = false;
    }

    public override void OnKeyBack() => olnManager?.OnKeyBack();

    void RegisterLoader() => _loaderHooks?.Attach(levelLoader);

    void UnregisterLoader() => _loaderHooks?.Detach();

    // ---- loading ----

    void Init()
    {
        songProgress = 0f;
        themeProgress = 0f;
        songRetryLoadCount = 0;
        songLdState = LoadingState.Idle;
        Counter.Clear();
        loadParallel = ConfigManager.Instance.GameConfigsFrb.assetBundleConfig.loadSongAndThemeInParallel;
        panelButtons?.SetActive(false);
        GlobalService.isGamePlay = true;
        // Only ever switches multi-touch on; with the setting off, the current input mode stays as
        // it is.
        if (ConfigManager.Instance.GameConfigs.USING_CODE_ONOFF_MULTITOUCH) Input.MultiTouchEnabled = true;
        LoadSong();
        if (loadParallel) LoadTheme();
    }

    void LoadSong()
    {
        // A load already under way is not started twice. A retry gets past this because
        // OnSongError has moved the state to Error.
        if (songLdState == LoadingState.Loading) return;
        songLdState = LoadingState.Loading;
        songProgress = 0f;
        UpdateProgress();
        var song = GlobalService.CurrentSongPlay;
        if (song == null || levelLoader == null)
        {
            // A missing song or loader takes the ordinary error path, so the player gets the
            // buttons and a retry can come back here.
            OnSongError(song == null ? "no song to play" : "no level loader");
            return;
        }
        levelLoader.DownLoadAndCacheSongData(song, songRetryLoadCount);
    }

    void LoadTheme()
    {
        // The theme name is read from actionPhaseThemes on the first call only; later calls
        // restart the same loader with the same callbacks.
        themeLoader ??= new ThemeLoader("themes/" + GlobalService.actionPhaseThemes)
            .setComplete(OnThemeLoaded).setError(OnThemeError).setProgress(OnThemeProgress);
        themeLoader.StartLoad();
    }

    void OnSongParsed(List<NoteData> notes, ConfigSongDataItem song, AudioClip? audio)
    {
        // The load can finish after the screen is gone, so this and the other loader callbacks
        // drop late results.
        if (IsDestroyed) return;
        notesData = notes;
        songItem = song;
        clip = audio;
        songLdState = LoadingState.Loaded;
        songProgress = 1f;
        UpdateProgress();
        // Comes after the fields above are stored, since it may run SetupGame at once, which reads
        // songItem, notesData and clip.
        CheckComplete();
    }

    void OnSongProgress(float p)
    {
        if (IsDestroyed) return;
        songProgress = p;
        UpdateProgress();
    }

    void OnStatus(bool processing, string text)
    {
        // Text that comes with processing false is ignored, so it cannot replace an error message
        // already shown.
        if (processing && textLoading != null && !IsDestroyed) textLoading.Value = text;
    }

    void OnSongError(string text)
    {
        if (IsDestroyed) return;
        songProgress = 0f;
        songLdState = LoadingState.Error;
        ShowError(text);
    }

    void OnThemeProgress(ThemeLoader loader)
    {
        if (IsDestroyed) return;
        themeProgress = loader.progress;
        UpdateProgress();
    }

    void OnThemeLoaded(ThemeLoader loader)
    {
        if (IsDestroyed) return;
        themeProgress = 1f;
        UpdateProgress();
        CheckComplete();
    }

    void OnThemeError(ThemeLoader loader)
    {
        if (IsDestroyed) return;
        // songLdState is left alone, so with the song loaded a retry goes straight to LoadTheme
        // and keeps the parsed notes.
        ShowError(SessionServices.Text("647"));
    }

    /// <summary>The shown percentage: the song weighs 0.7, the theme 0.3.</summary>
    public static float Percent(float song, float theme, float songWeight = LoadSongWeight) =>
        MathF.Round((song * songWeight + theme * (1f - songWeight)) * 10000f, MidpointRounding.AwayFromZero) / 100f;

    void UpdateProgress()
    {
        // With the song done and the theme not started, 1 × 0.7 + 0 × 0.3 shows as "70%".
        if (textPercent != null) textPercent.Value = string.Format(CultureInfo.InvariantCulture, "{0:0}%", Percent(songProgress, themeProgress, loadSongWeight));
    }

    void CheckComplete()
    {
        // A theme that finishes first stops here; the song's own completion calls again and
        // carries on.
        if (songLdState != LoadingState.Loaded) return;
        // without parallel loading the theme starts once the song is in
        if (themeLoader != null && themeLoader.state != LoadingState.Idle) SetupGame();
        else LoadTheme();
    }

    void ShowError(string? text)
    {
        if (textLoading != null) textLoading.Value = string.IsNullOrEmpty(text) ? GamePlaySceneController.UnknownError : text;
        panelButtons?.SetActive(true);
    }

    /// <summary>Retry repeats only what failed: the song (counting its retries) or the theme.</summary>
    public void OnClick_Retry()
    {
        if (textLoading != null) textLoading.Value = "";
        panelButtons?.SetActive(false);
        // After a song error, parallel mode calls LoadTheme again as well; otherwise the theme
        // follows from CheckComplete once the song is in.
        if (songLdState == LoadingState.Error)
        {
            songRetryLoadCount++;
            LoadSong();
            if (loadParallel) LoadTheme();
        }
        else LoadTheme();
    }

    /// <summary>Home: the hub's song list; the room is left too, so no battle goes on without the player.</summary>
    public void OnClick_Home()
    {
        olnManager?.LeaveRoom();
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST);
        if (textLoading != null) textLoading.Value = "";
        panelButtons?.SetActive(false);
    }

    // ---- set-up ----

    void SetupGame()
    {
        // Also the waiting point of a parallel load: when the song arrives before the theme's
        // Object, nothing happens until OnThemeLoaded leads here again.
        if (_setUp || themeLoader?.Object == null || songItem == null) return;
        var core = coreGamePlay;
        // Without a themesParent nothing is instantiated, and the null instance falls into the
        // error branch below.
        var instance = themesParent != null ? themeLoader.Object.Instantiate(themesParent) : null;
        var theme = instance?.GetComponent<ThemeController>();
        if (core == null || instance == null || theme == null)
        {
            // a theme without its controller cannot dress the board
            if (instance != null) SceneObject.Destroy(instance);
            themeLoader.state = LoadingState.Error;
            ShowError(SessionServices.Text("647"));
            return;
        }
        // Set only past the checks, so a failed theme can be retried, and before the engine work,
        // so a repeated completion cannot set up twice.
        _setUp = true;
        instance.SetActive(true);
        currentTheme = theme;
        HideBoardLook();
        // Build empties the provider's tiles, so the theme's must be in place before core.Setup.
        core.tileProvider?.SetTilePrefabs(theme.tiles);
        if (theme.spriteLose != null && GamePlayLoseLogic.GetInstance(false) is { } lose)
        {
            var marker = TileSetItem.Copy(theme.spriteLose, Transform);
            lose.SetSpriteLose(marker);
            marker.SceneObject.SetActive(true);
            lose.GameStarted(0);
        }
        core.Setup(songItem.str_SongClip, songItem.str_SongSpeed, songItem.beginDistanceBySecond, songItem.isChangePitch, notesData, clip);
        HideLoader();
        starManager?.OnGameSetUp(notesData);
        // Told last, when the engine already holds the level and the theme.
        olnManager?.OnSongParsed();
        Analytics.LogNormalAnalytic("FN Song Start All", "From", "Online");
    }

    /// <summary>The board's plain look gives way to the theme's.</summary>
    void HideBoardLook()
    {
        var camT = cam?.Transform;
        if (camT == null) return;
        // Objects are switched off, not destroyed. A child whose name starts with "LaneLine" goes
        // whole; any other loses just its "Look" child and stays active itself.
        for (int i = 0; i < camT.ChildCount; i++)
        {
            var child = camT.GetChild(i).SceneObject;
            if (child.Name.StartsWith("LaneLine", StringComparison.Ordinal)) child.SetActive(false);
            else if (child.Transform.Find("Look") is { } look) look.SceneObject.SetActive(false);
        }
    }

    void HideLoader()
    {
        var loader = levelLoader != null && !levelLoader.IsDestroyed ? levelLoader.SceneObject : null;
        if (loader == null || !loader.ActiveInHierarchy) return;
        // Runs on this controller, not on the loader, because the routine ends by deactivating the
        // loader's object.
        StartRoutine(FadeLoader(loader));
    }

    IEnumerator FadeLoader(SceneObject loader)
    {
        yield return WaitForEndOfFrame.Instance;
        var group = canvasGroup;
        if (group != null)
        {
            // Turned off before the fade, so the fading cover does not catch touches during that
            // second.
            group.BlocksRaycasts = false;
            group.Alpha = 1f;
            Tween.Value(1f, 0f, LoaderFadeTime, a => { if (!group.IsDestroyed) group.Alpha = a; }).SetTarget(group).SetEase(Ease.Linear);
            // Matches the tween's length, so the loader is switched off when the fade is due to
            // end; without a canvas group it goes at the end of the first frame.
            yield return new WaitForSeconds(LoaderFadeTime);
        }
        if (!loader.IsDestroyed) loader.SetActive(false);
    }

    // ---- the scene ----

    /// <summary>The battle screen: the board, the play layer over it, the opponents strip under the board's
    /// camera and the screen's own layer from its template, wired to them.</summary>
    public static void Build(Scene scene)
    {
        // The board comes first because the play layer, the themes holder and the strip all hang
        // on it or its camera.
        _ = scene;
        var board = PlayBoardScene.Build();
        var layer = PlayLayerScene.Build(board);
        // the theme brings the tiles; a battle has no start tile
        board.Provider.prefabs = new List<TileBase>();
        board.Provider.dicTiles.Clear();
        SceneObject.Destroy(board.StartTile.SceneObject);
        var themes = new SceneObject("Themes", board.Camera.Transform);
        themes.Transform.LocalPosition = new Vector3(0, 0, 20);
        var strip = Template.Load(StripTemplatePath).Instantiate(board.Camera.Transform);

        var root = Template.Load(TemplatePath).Instantiate();
        // The template must carry this component on its root; the assignments below rely on it.
        var c = root.GetComponent<GamePlayOnlineCtrl>()!;
        c.cam = board.Camera;
        c.coreGamePlay = board.Core;
        c.themesParent = themes.Transform;
        c.starManager = layer.Stars;
        if (c.olnManager != null)
        {
            c.olnManager.coreGamePlay = board.Core;
            c.olnManager.ingameCtrl = strip.GetComponent<PlayerInGameController>();
        }
        // Comes after the wiring because enabling the controller runs Init, which starts loading,
        // and set-up then needs the board's core and the themes parent.
        root.SetActive(true);
    }
}
