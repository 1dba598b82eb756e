using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Game.Analytics;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Game.Themes;
using Keymoor;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Session;

/// <summary>Drives one single-player play of one song on the play screen: loads the level and the theme (in
/// parallel when configured) with a weighted percentage, shows load errors with Retry and Home, sets the
/// engine up with the theme's tiles, shows the start and checkpoint tiles (or runs the tutorial), records a
/// checkpoint at each star, offers a continue after a lose and opens the result screen at the end.</summary>
/// <remarks>The screen is built afresh for every play (it is never kept in the navigator's cache), so the
/// engine, this controller and its continue count start clean each time.</remarks>
public class GamePlaySceneController : SSController
{
    public const float LoadSongWeight = 0.7f;
    public const float ThemeWeightWithDefault = 0.7f;
    public const string DefaultThemeId = "themes/default";
    public const string NoBoardError = "The play screen has no board.";
    public const string NoSongError = "There is no song to play.";
    public const string UnknownError = "Unknown error!";
    public const float SagaEndDelay = 3f;
    public const float LoaderFadeTime = 1f;

    /// <summary>Theme ids that offer the tile-set chooser (exact match).</summary>
    public static readonly HashSet<string> ThemesCanSwitchTile = new(StringComparer.Ordinal)
        { "BLUESKY", "INDEPENDENCEDAY", "ROCKCONCERT", "SUMMER", "VALLEY", "WORLDCUP" };

    // ---- scene ----
    public Camera? cam;
    public List<TileSet> tileSets = new();
    public TileSetItem? tileSetItem;
    public SceneObject? panelSelectTileSet;
    public Text? textLoading;
    public Text? textPercent;
    public CanvasGroup? canvasGroup;
    public SceneObject? panelButtons;
    public SongTitleManager? songTitle;
    public Transform? themesParent;
    public TutorialInGameManager? tutorialManager;
    public StarCrownManager? starManager;
    public BonusTileManager? bonusManager;
    public SceneObject[] objOffWhenPlay = Array.Empty<SceneObject>();
    /// <summary>The line over the board: "Get ready" before the start, the tap hint after a continue.</summary>
    public Text? lblHint;
    /// <summary>What shows and hides with the line: its backing, which keeps it readable over a light sky.</summary>
    public SceneObject? objHint;
    bool _continueHint;
    /// <summary>The level loader; its object is also the loading panel.</summary>
    public LevelLoader2? levelLoader;
    public GamePlayCore? coreGamePlay;

    // ---- run time ----
    public TileStart? startTile;
    public TileStartCheckPoint? startTileCheckPoint;
    public ThemeController? currentTheme;
    public SceneObject? currentThemeObject;
    public LoadingState songLdState = LoadingState.Idle;
    public object? clip;
    public ConfigSongDataItem? songItem;
    public List<NoteData> notesData = new();
    public int songRetryLoadCount;
    public ThemeLoader? themeLoader;
    public ThemeLoader? themeDefaultLoader;
    public float _songProgress;
    public float _themeProgress;
    public float _loadSongWeight = LoadSongWeight;
    public bool _loadParallel;
    public TileSetItem? _previousTileSet;
    /// <summary>Index of the latest continue offer; -1 before the first lose of this screen.</summary>
    public int numContinue = -1;

    bool _setUp, _started, _ended;
    Action? _onLose;
    Action<int>? _onGameStart;
    Action<int, int>? _onCheckpointStart;
    Action<int>? _onStar, _onSagaComplete;
    LevelLoaderHooks? _loaderHooks;
    GamePlayCore? _subscribedCore;
    SceneObject? _defaultThemeHolder;

    static IAnalytics Analytics => GameAnalytics.Hub;

    public bool SagaMode => GlobalService.playmode == GAME_PLAY_MODE.EVENTSAGA;

    /// <summary>The level loader's object: the loading panel.</summary>
    public SceneObject? levelLoaderObject => levelLoader != null && !levelLoader.IsDestroyed ? levelLoader.SceneObject : null;

    /// <summary>The player is in option 2 of the checkpoint test.</summary>
    public bool InAbTestCheckPoint => AbTestServices.GetOptionAb(ABName.AB_TEST_CHECKPOINT) == 2;

    public bool IsShowCheckpoint => InAbTestCheckPoint && GlobalService.playmode != GAME_PLAY_MODE.EVENTSAGA && currentTheme?.tileStartCheckPoint != null;

    // ---- screen hooks ----

    protected override void Awake()
    {
        base.Awake();
        _onLose = ProgressWhenGameLose;
        _onGameStart = OnGameStarted;
        _onCheckpointStart = OnStartFromCheckPoint;
        _onStar = onStarChanged;
        _onSagaComplete = OnSagaEventComplete;
        _loaderHooks = new(LoadSong_OnComplete, LoadSong_OnError, LoadSong_UpdateStatus, LoadSong_OnProgress);
        // made again on each enable: the engine and the loader are the ones the screen has then
        Subscribe(RegisterEvents, UnRegisterEvents);
        Subscribe(LoadSong_RegisterCallbacks, LoadSong_UnRegisterCallbacks);
    }

    protected override void Start()
    {
        base.Start();
        IsCache = false;
    }

    /// <summary>The payload the play screen was opened with ("replay" from the result screen's replay).</summary>
    public object? OpenedWith { get; private set; }

    public override void OnSet(object? data)
    {
        OpenedWith = data;
        SmoothSwichScene.Show(false, 0.5f);
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GamePlay));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Init();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalService.isGamePlay = false;
    }

    /// <summary>The back key does nothing during a play; while the play still loads (or shows why it did not) it
    /// leaves for the song list, as Home does, so a download that hangs never holds the player.</summary>
    public override void OnKeyBack()
    {
        if (!_setUp) OnClick_Home();
    }

    void RegisterEvents()
    {
        GamePlayLoseLogic.OnGameLose += _onLose;
        if (coreGamePlay != null)
        {
            coreGamePlay.OnGameStart += _onGameStart;
            _subscribedCore = coreGamePlay;
        }
        TileStart.onStartInCheckPoint += _onCheckpointStart;
        StarCrownManager.onStarChange += _onStar;
        BoardServices.SagaGoalCompleted += _onSagaComplete;
    }

    void UnRegisterEvents()
    {
        GamePlayLoseLogic.OnGameLose -= _onLose;
        if (_subscribedCore != null) _subscribedCore.OnGameStart -= _onGameStart;
        _subscribedCore = null;
        TileStart.onStartInCheckPoint -= _onCheckpointStart;
        StarCrownManager.onStarChange -= _onStar;
        BoardServices.SagaGoalCompleted -= _onSagaComplete;
    }

    void LoadSong_RegisterCallbacks() => _loaderHooks?.Attach(levelLoader);

    void LoadSong_UnRegisterCallbacks() => _loaderHooks?.Detach();

    // ---- the visit ----

    void Init()
    {
        _songProgress = 0f;
        _themeProgress = 0f;
        songRetryLoadCount = 0;
        songLdState = LoadingState.Idle;
        // A play starts from clean counters, whatever the last play left.
        Counter.Clear();
        _loadParallel = ConfigManager.Instance.GameConfigsFrb.assetBundleConfig.loadSongAndThemeInParallel;
        if (ConfigManager.Instance.GameConfigs.USING_CODE_ONOFF_MULTITOUCH) Input.MultiTouchEnabled = true;
        GlobalService.isGamePlay = true;
        if (PlayerDataService.Instance is { isTutorialDone: false }) Analytics.LogNormalAnalytic("FN Tutorial Start", "", "");
        panelButtons?.SetActive(false);
        LoadSong();
        if (_loadParallel) LoadTheme();
    }

    void LoadSong()
    {
        if (songLdState == LoadingState.Loading) return;
        songLdState = LoadingState.Loading;
        _songProgress = 0f;
        UpdateProgress();
        var song = GlobalService.CurrentSongPlay;
        if (song == null || levelLoader == null)
        {
            LoadSong_OnError(song == null ? "no song to play" : "no level loader");
            return;
        }
        levelLoader.DownLoadAndCacheSongData(song, songRetryLoadCount);
    }

    void LoadSong_OnComplete(List<NoteData> notes, ConfigSongDataItem song, AudioClip? audio)
    {
        if (IsDestroyed) return;
        notesData = notes;
        songItem = song;
        clip = audio;
        songLdState = LoadingState.Loaded;
        _songProgress = 1f;
        UpdateProgress();
        UpdateComplete();
    }

    void LoadSong_OnProgress(float p)
    {
        if (IsDestroyed) return;
        _songProgress = p;
        UpdateProgress();
    }

    void LoadSong_UpdateStatus(bool isProcessing, string text)
    {
        if (isProcessing && textLoading != null && !IsDestroyed) textLoading.Value = text;
    }

    void LoadSong_OnError(string text)
    {
        if (IsDestroyed) return;
        _songProgress = 0f;
        songLdState = LoadingState.Error;
        UpdateError(text);
    }

    ThemeLoader NewThemeLoader(string id) =>
        new ThemeLoader(id).setComplete(LoadTheme_OnComplete).setError(LoadTheme_OnError).setProgress(LoadTheme_OnProgress);

    /// <summary>Starts the theme's load unless it is on its way or in: a level that loads at once asks for the
    /// theme before the parallel start does. The default theme's loader exists before the theme can complete.</summary>
    void LoadTheme()
    {
        var id = "themes/" + GlobalService.actionPhaseThemes;
        themeLoader ??= NewThemeLoader(id);
        if (themeDefaultLoader == null && ThemesCanSwitchTile.Contains(GlobalService.actionPhaseThemes))
            themeDefaultLoader = NewThemeLoader(DefaultThemeId);
        if (themeLoader.state is LoadingState.Idle or LoadingState.Error) themeLoader.StartLoad();
    }

    float getThemeProgress()
    {
        if (themeLoader == null) return 0f;
        return themeDefaultLoader != null
            ? themeLoader.progress * ThemeWeightWithDefault + themeDefaultLoader.progress * (1f - ThemeWeightWithDefault)
            : themeLoader.progress;
    }

    void LoadTheme_OnProgress(ThemeLoader loader)
    {
        if (IsDestroyed) return;
        _themeProgress = getThemeProgress();
        UpdateProgress();
    }

    void LoadTheme_OnComplete(ThemeLoader loader)
    {
        if (IsDestroyed) return;
        _themeProgress = getThemeProgress();
        UpdateComplete();
    }

    void LoadTheme_OnError(ThemeLoader loader)
    {
        if (IsDestroyed) return;
        UpdateError(SessionServices.Text("647"));
    }

    /// <summary>The shown percentage: the level weighs 0.7, the theme the rest.</summary>
    public static float Percent(float songProgress, float themeProgress, float songWeight = LoadSongWeight) =>
        MathF.Round((songProgress * songWeight + (1f - songWeight) * themeProgress) * 10000f, MidpointRounding.AwayFromZero) / 100f;

    void UpdateProgress()
    {
        if (textPercent != null) textPercent.Value = string.Format(CultureInfo.InvariantCulture, "{0:0}%", Percent(_songProgress, _themeProgress, _loadSongWeight));
    }

    /// <summary>Runs after each completed load: sequential loads go level, theme, default theme; the play is
    /// set up once all of them are in.</summary>
    void UpdateComplete()
    {
        if (_setUp) return;
        if (themeLoader == null || themeLoader.state == LoadingState.Idle)
        {
            LoadTheme();
            return;
        }
        if (themeLoader.state == LoadingState.Loaded && themeDefaultLoader is { state: LoadingState.Idle })
        {
            themeDefaultLoader.StartLoad();
            return;
        }
        if (songLdState != LoadingState.Loaded || themeLoader.state != LoadingState.Loaded
            || themeDefaultLoader != null && themeDefaultLoader.state != LoadingState.Loaded) return;
        SetupGame();
    }

    void UpdateError(string? text)
    {
        if (textLoading != null) textLoading.Value = string.IsNullOrEmpty(text) ? UnknownError : text;
        panelButtons?.SetActive(true);
    }

    public void OnClick_Retry()
    {
        if (textLoading != null) textLoading.Value = "";
        panelButtons?.SetActive(false);
        bool levelInError = songLdState == LoadingState.Error;
        if (levelInError)
        {
            songRetryLoadCount++;
            LoadSong();
        }
        if (_loadParallel || !levelInError)
        {
            LoadTheme();
            // A failed default theme would otherwise leave Retry with nothing to retry.
            if (themeDefaultLoader is { state: LoadingState.Error } && themeLoader is { state: LoadingState.Loaded }) themeDefaultLoader.StartLoad();
        }
    }

    public void OnClick_Home()
    {
        if (SagaMode) SceneManager.OpenScene(Scenes.EventSagaMap);
        else SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST);
        panelButtons?.SetActive(false);
    }

    // ---- set-up ----

    void SetupGame()
    {
        if (!SagaMode) Analytics.LogNormalAnalytic("song_start_ap", "", "");
        var core = coreGamePlay;
        if (core == null || themeLoader?.Object == null || songItem == null)
        {
            // Nothing to play on or with: the panel says so and Retry loads again what is missing.
            if (songItem == null) songLdState = LoadingState.Error;
            if (themeLoader != null && themeLoader.Object == null) themeLoader.state = LoadingState.Error;
            UpdateError(core == null ? NoBoardError : songItem == null ? NoSongError : SessionServices.Text("647"));
            return;
        }

        var instance = themesParent != null ? themeLoader.Object.Instantiate(themesParent) : null;
        var theme = instance?.GetComponent<ThemeController>();
        if (instance == null || theme == null)
        {
            if (instance != null) SceneObject.Destroy(instance);
            if (themeLoader.themeId == DefaultThemeId)
            {
                // The default theme itself is unusable: there is nothing left to fall back on.
                themeLoader.state = LoadingState.Error;
                UpdateError(SessionServices.Text("647"));
                return;
            }
            // A theme template without its theme component: the default theme takes its place.
            themeLoader = NewThemeLoader(DefaultThemeId);
            themeLoader.StartLoad();
            return;
        }
        _setUp = true;
        instance.SetActive(true);
        currentTheme = theme;
        currentThemeObject = instance;
        var themeId = GlobalService.actionPhaseThemes;
        HideBoardLook();

        if (theme.canSwitchTileSet)
        {
            var source = themeId == "DEFAULT" ? theme : DefaultThemeController() ?? theme;
            SetThemeDefault("DEFAULT", source);
            var own = MakeTileSet(themeId, theme);
            tileSets.Add(own);
            ShowTileSetSelection();
            SetTileStart(own);
            GiveLongTileBonus(theme.tiles);
            core.tileProvider?.SetTilePrefabs(theme.tiles);
            GiveLoseMarker(own.tileLose);
        }
        else
        {
            SetThemeDefault(themeId, theme);
            InstantiateTileStart();
            GiveLongTileBonus(theme.tiles);
            core.tileProvider?.SetTilePrefabs(theme.tiles);
            if (theme.spriteLose != null) GiveLoseMarker(TileSetItem.Copy(theme.spriteLose, Transform));
            panelSelectTileSet?.SetActive(false);
        }

        core.Setup(songItem.str_SongClip, songItem.str_SongSpeed, songItem.beginDistanceBySecond, songItem.isChangePitch, notesData, clip);
        HideLevelLoaderUI();
        StartLogicGame();
        Engine.Services.Get<IFriendsOnTiles>().OnInitFriendCtrl();
        starManager?.OnGameSetUp(notesData);
        bonusManager?.OnSetupBonusTile();
        CheckAndShowCheckpoint();
    }

    /// <summary>The board's plain look (lane lines, line marks) gives way to the theme's.</summary>
    void HideBoardLook()
    {
        var camT = cam?.Transform;
        if (camT == null) return;
        for (int i = 0; i < camT.ChildCount; i++)
        {
            var child = camT.GetChild(i).SceneObject;
            if (child.Name.StartsWith("LaneLine", StringComparison.Ordinal)) child.SetActive(false);
            else if (child.Transform.Find("Look") is { } look) look.SceneObject.SetActive(false);
        }
    }

    /// <summary>Long tiles of a tile set carry the bonus of a held tile, as the board's own do.</summary>
    static void GiveLongTileBonus(List<TileBase> tiles)
    {
        Template? bonus = null;
        foreach (var tile in tiles)
        {
            if (tile is not TileLong l || l.scoreBonus != null) continue;
            bonus ??= Template.Load(PlayLayerScene.Folder + "long_tile_bonus");
            l.scoreBonus = bonus.Instantiate(l.Transform).GetComponent<BonusScoreInLongTile>();
        }
    }

    /// <summary>The theme component of the default theme's template, read from a copy that stays hidden.</summary>
    ThemeController? DefaultThemeController()
    {
        if (themeDefaultLoader?.Object == null) return null;
        if (_defaultThemeHolder == null)
        {
            _defaultThemeHolder = new SceneObject("DefaultTheme", Transform);
            _defaultThemeHolder.SetActive(false);
            themeDefaultLoader.Object.Instantiate(_defaultThemeHolder.Transform);
        }
        return _defaultThemeHolder.GetComponentInChildren<ThemeController>(includeInactive: true);
    }

    static TileSet MakeTileSet(string name, ThemeController source) => new()
    {
        name = name,
        icon = source.icon,
        tileStart = source.tileStart,
        tileStartCheckPoint = source.tileStartCheckPoint,
        tiles = source.tiles,
        tileLose = source.spriteLose,
    };

    void SetThemeDefault(string name, ThemeController source)
    {
        var set = MakeTileSet(name, source);
        if (tileSets.Count == 0) tileSets.Add(set);
        else tileSets[0] = set;
    }

    void ShowTileSetSelection()
    {
        if (panelSelectTileSet == null || tileSetItem == null) return;
        panelSelectTileSet.SetActive(true);
        foreach (var set in tileSets)
        {
            var item = SceneObject.Instantiate(tileSetItem.SceneObject, panelSelectTileSet.Transform).GetComponent<TileSetItem>()!;
            // Entries are named after their tile set, so the one of the current theme starts selected.
            item.SceneObject.Name = set.name;
            item.SceneObject.SetActive(true);
            item.OnClick = ChangeTileSet;
            item.Setup(set, Transform);
            if (item.SceneObject.Name == GlobalService.actionPhaseThemes)
            {
                item.Select();
                _previousTileSet = item;
            }
        }
    }

    void SetTileStart(TileSet set)
    {
        startTile = set.tileStart;
        if (startTile != null) startTile.gamePlay = coreGamePlay;
        if (IsShowCheckpoint)
        {
            startTileCheckPoint = set.tileStartCheckPoint;
            if (startTileCheckPoint != null) startTileCheckPoint.gamePlay = coreGamePlay;
        }
    }

    void InstantiateTileStart()
    {
        var theme = currentTheme!;
        if (theme.tileStart != null)
        {
            startTile = TileSetItem.Copy(theme.tileStart, Transform);
            startTile.gamePlay = coreGamePlay;
            startTile.SetCam(cam);
        }
        if (IsShowCheckpoint)
        {
            startTileCheckPoint = TileSetItem.Copy(theme.tileStartCheckPoint!, Transform);
            startTileCheckPoint.gamePlay = coreGamePlay;
        }
    }

    void GiveLoseMarker(SpriteRenderer? marker)
    {
        var lose = GamePlayLoseLogic.GetInstance(false);
        if (marker == null || lose == null) return;
        lose.SetSpriteLose(marker);
        marker.SceneObject.SetActive(true);
        lose.GameStarted(0);
    }

    void HideLevelLoaderUI()
    {
        if (levelLoaderObject == null || !levelLoaderObject.ActiveInHierarchy) return;
        StartRoutine(FadeLoader(levelLoaderObject));
    }

    IEnumerator FadeLoader(SceneObject loader)
    {
        yield return WaitForEndOfFrame.Instance;
        var group = canvasGroup;
        if (group != null)
        {
            // The play can be started while the panel fades.
            group.BlocksRaycasts = false;
            group.Alpha = 1f;
            Tween.Value(1f, 0f, LoaderFadeTime, a => { if (!group.IsDestroyed) group.Alpha = a; }).SetTarget(group).SetEase(Ease.Linear);
            yield return new WaitForSeconds(LoaderFadeTime);
        }
        if (!loader.IsDestroyed) loader.SetActive(false);
    }

    void StartLogicGame()
    {
        if (GlobalService.playmode == GAME_PLAY_MODE.TUTORIAL)
        {
            songTitle?.SceneObject.SetActive(false);
            if (currentTheme != null) tutorialManager?.UseThemeLook(currentTheme);
            tutorialManager?.SetupTutorial();
        }
        else
        {
            songTitle?.SetCurrentTheme(currentTheme);
            songTitle?.ApplySongTitle();
            setLaneDefault(null);
        }
        if (!SagaMode && songItem != null) Analytics.LogSongStart(songItem);
        // the play's kind counts into the player's segments, and its start into the plays started
        MyFireBaseAnalytic.PlayBegins(GlobalService.PlayMode);
    }

    void CheckAndShowCheckpoint()
    {
        var profile = PlayerDataService.Instance;
        if (profile == null || songItem == null || coreGamePlay == null) return;
        var data = profile.GetPlayerData();
        if (data.song_data.TryGetValue(songItem.id, out var record) && record != null)
            profile.GenerateCheckpointForOldUser(notesData, record, songItem, coreGamePlay.CurrentScale, coreGamePlay.speedBegin);
        coreGamePlay.RaiseCalculateCheckpointComplete(data.GetSongCheckpoint(songItem.id));
    }

    // ---- start tiles and tile sets ----

    void setLaneDefault(TileSet? set)
    {
        var start = set != null ? set.tileStart : startTile;
        var checkpoint = set != null ? set.tileStartCheckPoint : startTileCheckPoint;
        if (IsShowCheckpoint)
        {
            start?.ShowAtLane(1);
            checkpoint?.ShowAtLane(3);
        }
        else if (InAbTestCheckPoint) start?.ShowAtLane(1);
        else start?.ShowRandomLane(coreGamePlay?.random);
    }

    void resetLane(TileSet set)
    {
        if (startTile != null && set.tileStart != null && set.tileStart != startTile)
        {
            int lane = startTile.lane;
            startTile.Hide();
            set.tileStart.gamePlay = coreGamePlay;
            set.tileStart.ShowAtLane(lane);
        }
        if (IsShowCheckpoint && startTileCheckPoint != null && set.tileStartCheckPoint != null && set.tileStartCheckPoint != startTileCheckPoint)
        {
            int lane = startTileCheckPoint.lane;
            startTileCheckPoint.Hide();
            set.tileStartCheckPoint.gamePlay = coreGamePlay;
            set.tileStartCheckPoint.ShowAtLane(lane);
        }
    }

    /// <summary>The chooser entries call this: the board takes the entry's tiles, start tiles and lose marker.</summary>
    public void ChangeTileSet(TileSetItem? item)
    {
        if (item == null || item == _previousTileSet || item.TileSet == null) return;
        var set = item.TileSet;
        if (startTile != null) resetLane(set);
        else setLaneDefault(set);
        SetTileStart(set);
        ResetTilePool();
        GiveLongTileBonus(set.tiles);
        coreGamePlay?.tileProvider?.SetTilePrefabs(set.tiles);
        GiveLoseMarker(set.tileLose);
        _previousTileSet?.UnSelect();
        item.Select();
        _previousTileSet = item;
    }

    // The provider pools copies by tile class: copies of the old look would be handed out again.
    void ResetTilePool()
    {
        if (coreGamePlay?.tileProvider is not TileProvider provider || coreGamePlay.activeTiles.Count > 0) return;
        foreach (var pool in provider.dicTiles.Values)
            foreach (var tile in pool)
                if (tile != null && !tile.IsDestroyed) SceneObject.Destroy(tile.SceneObject);
        provider.dicTiles.Clear();
    }

    // ---- play ----

    void OnGameStarted(int loop)
    {
        // A checkpoint start at the third star begins in the second loop: the first start of the visit counts.
        if (_started) return;
        _started = true;
        panelSelectTileSet?.SetActive(false);
        foreach (var o in objOffWhenPlay) o?.SetActive(false);
        if (PlayerDataService.Instance is { isTutorialDone: false })
        {
            Analytics.LogNormalAnalytic("FN Song Start Tutorial", "From", "Origin");
            Analytics.LogNormalAnalytic("FN Song Start All", "From", "Tutorial");
        }
        else Analytics.LogNormalAnalytic("FN Song Start All", "From", GlobalService.isInChartList ? "ChartList" : "Single");
        if (SagaMode && Engine.Services.Get<ISagaLinks>().GetEventUserModel() != null)
        {
            Prefs.SetInt("is_start_play_saga_event", 1);
            Prefs.Save();
        }
    }

    void OnStartFromCheckPoint(int star, int point)
    {
        songTitle?.SceneObject.SetActive(false);
        startTile?.Hide();
        startTileCheckPoint?.Hide();
    }

    void onStarChanged(int star)
    {
        if (star > 3) return;
        var song = songItem ?? GlobalService.CurrentSongPlay;
        if (song == null) return;
        PlayerDataService.Instance?.GetPlayerData().SaveSongCheckpoint(song.id, Counter.score, star);
    }

    void ProgressWhenGameLose()
    {
        if (SagaMode && Counter.sagaGoalReached) return;
        Analytics.LogNormalAnalytic("song_missnote", "", "");
        bool allowed = CanContinue();
        if (!allowed && !SagaMode)
        {
            EndGame();
            return;
        }
        SceneManager.OpenPopup(SagaMode ? Scenes.SagaContinue : Scenes.ContinuePopupABApr1,
            new ProgressLose(OnCallBackWhenContinueGame, numContinue));
    }

    /// <summary>Whether the lose may be continued; advances the continue index for the modes that continue.</summary>
    public bool CanContinue()
    {
        var mode = GlobalService.playmode;
        if (mode is not (GAME_PLAY_MODE.NORMAL or GAME_PLAY_MODE.TUTORIAL or GAME_PLAY_MODE.EVENTSAGA)) return false;
        numContinue++;
        var frb = ConfigManager.Instance.GameConfigsFrb;
        var values = frb.valueContinue;
        if (values == null) return numContinue < frb.maxContinuePerGame;
        if (numContinue >= values.Count) return false;
        float best = 0f;
        var song = songItem ?? GlobalService.CurrentSongPlay;
        if (song != null && PlayerDataService.Instance?.GetPlayerData().song_data.TryGetValue(song.id, out var r) == true && r != null) best = r.score;
        return Counter.score >= best * values[numContinue];
    }

    void OnCallBackWhenContinueGame(bool isContinue)
    {
        if (!isContinue)
        {
            EndGame();
            return;
        }
        var core = Core;
        if (core == null) return;
        core.isEnded = false;
        core.Continue();
        // the board waits for a press on the tile it stopped at: say so until the play runs again
        if (lblHint != null)
        {
            // the line's own table key says it from now on (it would put "Get ready" back as it comes on)
            if (lblHint.GetComponent<NewUILocalize>() is { } localize) localize.key = ContinueHintKey;
            lblHint.Value = Localization.Get(ContinueHintKey) ?? ContinueHintKey;
            (objHint ?? lblHint.SceneObject).SetActive(true);
            _continueHint = true;
        }
    }

    public const string ContinueHintKey = "PLAY_CONTINUE_HINT";

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!_continueHint || Core is not { isPlaying: true }) return;
        _continueHint = false;
        (objHint ?? lblHint?.SceneObject)?.SetActive(false);
    }

    GamePlayCore? Core => coreGamePlay != null && !coreGamePlay.IsDestroyed ? coreGamePlay : GamePlayCore.GetInstance(false);

    public void EndGame()
    {
        var core = Core;
        if (core == null || _ended) return;
        _ended = true;
        core.Stop();
        SmoothSwichScene.Show(true, 0.5f);
        SceneManager.OpenScene(SagaMode ? Scenes.SagaResultUI : Scenes.ResultUI);
        if (PlayerDataService.Instance is { isTutorialDone: false })
        {
            Analytics.LogNormalAnalytic("FN Song End Tutorial", "", "");
            Analytics.LogNormalAnalytic("FN Song End All", "From", "Tutorial");
        }
        else Analytics.LogNormalAnalytic("FN Song End All", "From", GlobalService.isInChartList ? "ChartList" : "Single");
        Engine.Services.Get<IUserSegments>().AddFirebaseSegmentTimeEnd();
    }

    void OnSagaEventComplete(int score)
    {
        LogV2.Log(SessionLog.Tag, "OnSagaEventComplete: " + score.ToString(CultureInfo.InvariantCulture));
        gc.Async.Call(() => { if (!IsDestroyed) EndGame(); }, SagaEndDelay);
    }
}
