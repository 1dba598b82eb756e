using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.Navigation;
using Game.PlayerData;
using Game.Quests;
using Game.Session;
using Game.Texts;
using Game.Widgets;
using Keymoor;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors;

/// <summary>
/// The older generation's single-player play screen: it makes the song's action-phase theme, has the older level
/// loader fetch and parse the song behind a loading panel, starts the play on the older state machine once the
/// level is ready, and on a lose offers the shared continue popup or ends the play on the result screen.
/// </summary>
/// <remarks>The screen is built afresh for every play; a replay opens it again.</remarks>
public class MainGameSceneControllerSyncOp3 : SSController
{
    public const string ScreenName = "MainGameSyncOp3";
    public const string TemplatePath = "templates/gameplay/older/main_game";
    public const string BoardTemplate = "templates/gameplay/older/board";
    public const string InfoTemplate = "templates/gameplay/older/info_tile";
    public const string ScoreTemplate = "templates/gameplay/older/sprite_number";
    /// <summary>The payload that continues the play after a pause.</summary>
    public const string ContinueCommand = "continue";
    public const string OffAdsTutorialPref = "OFF_ADS_TUTORIAL";
    public const string PhaseThemesPref = "phasethemes";
    /// <summary>Seconds between a parsed level and the start of the play.</summary>
    public const float StartDelay = 0.2f;

    public const string TextDownloading = "90";
    public const string TextParsing = "91";
    public const string TextError = "126";

    public UIState currentState;
    public LevelLoader? levelLoader;
    public TileChallengeGamePlaySyncOp3? gamelogic;
    public InGameUIControllerSyncOp3? board;
    public UISlider? progressbar;
    public UILabel? lbMessage;
    public SceneObject? backButton, retryButton;
    public string[] localTips = Array.Empty<string>();
    public string? command;
    public Transform? themesParent;
    /// <summary>Where the song panel goes (under the screen's canvas).</summary>
    public Transform? infoParent;
    /// <summary>The first-tap lesson of a tutorial play.</summary>
    public TutorialJun2? lesson;

    Action<bool>? _parsed;
    Action<string>? _error;
    Action<float>? _progress;
    Action? _gameOver;
    LevelLoader? _subscribedLoader;
    TileChallengeGamePlaySyncOp3? _subscribedLogic;

    protected override void Awake()
    {
        base.Awake();
        _parsed = OnSongParsed;
        _error = OnLoadError;
        _progress = OnLoadProgress;
        _gameOver = OnGameOver;
        localTips = [Text("203"), Text("204"), Text("205")];
    }

    protected override void Start()
    {
        base.Start();
        IsCache = false;
    }

    // ---- screen hooks ----

    public override void OnSet(object? data)
    {
        command = data as string;
        // the cover of the change to this screen fades, or it would hold the loading panel's buttons
        SmoothSwichScene.Show(false, 0.5f);
        InitThemes();
        if (command == ContinueCommand) ContinueGame(true);
        command = null;
        SSSceneManager.DestroyInactiveScenes(ScreenName, nameof(Scenes.GamePlay));
        PlayerDataService.Instance?.UpdateRealRewardAdsWhenPlaySong();
    }

    /// <summary>A scene run on its own (the command line's --scene) starts as an opening without payload.</summary>
    public override void OnStartWithoutSceneManager() => OnSet(null);

    /// <summary>The back key has no effect on this screen.</summary>
    public override void OnKeyBack() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe();
        Engine.Services.Find<IDailyQuestSession>()?.ResetDailyQuestSession();
        if (DetectHeadset.Detect())
            Engine.Services.Find<IResultQuests>()?.ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HEADPHONE, 1) }, false);
        ChangeState(UIState.Initialized);
        if (levelLoader != null) levelLoader.SceneObject.SetActive(true);
        DownloadAndParseLevel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unsubscribe();
    }

    void Subscribe()
    {
        Unsubscribe();
        if (levelLoader != null)
        {
            levelLoader.OnSongParsed += _parsed;
            levelLoader.OnDownloadSongError += _error;
            levelLoader.OnDownloadSongProgress += _progress;
            _subscribedLoader = levelLoader;
        }
        if (gamelogic != null)
        {
            gamelogic.OnGameOver += _gameOver;
            _subscribedLogic = gamelogic;
        }
    }

    void Unsubscribe()
    {
        if (_subscribedLoader != null)
        {
            _subscribedLoader.OnSongParsed -= _parsed;
            _subscribedLoader.OnDownloadSongError -= _error;
            _subscribedLoader.OnDownloadSongProgress -= _progress;
            _subscribedLoader = null;
        }
        if (_subscribedLogic != null)
        {
            _subscribedLogic.OnGameOver -= _gameOver;
            _subscribedLogic = null;
        }
    }

    // ---- the theme ----

    /// <summary>The song's action-phase theme (DEFAULT when it has none) behind the board, announced.</summary>
    public void InitThemes()
    {
        var theme = ActionPhaseThemeMaker.Create(GlobalService.actionPhaseThemes, themesParent);
        if (theme != null) theme.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
    }

    /// <summary>A theme name from the developer preference "phasethemes".</summary>
    public static string GMThemesChange() => Prefs.GetInt(PhaseThemesPref, 0) switch
    {
        1 => "PIANO_THEMES",
        2 => "ROCK_THEMES",
        3 => "BLUE_SKY",
        _ => "NORMAL",
    };

    // ---- loading ----

    public void DownloadAndParseLevel()
    {
        ChangeState(UIState.Downloading);
        levelLoader?.DownLoadAndCacheSongData(GlobalService.CurrentSongPlay);
    }

    public void OnRetryButtonClicked() => DownloadAndParseLevel();

    public void OnHomeButtonClicked() => SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST);

    public void ChangeState(UIState state)
    {
        currentState = state;
        RefreshUI(state);
    }

    /// <summary>The loading panel of a state: its message, and retry and home on an error.</summary>
    public void RefreshUI(UIState state)
    {
        var (buttons, key) = state switch
        {
            UIState.Initialized or UIState.Downloading => (false, TextDownloading),
            UIState.DownloadError or UIState.ParseError => (true, TextError),
            UIState.ParsingLevelData => (false, TextParsing),
            _ => ((bool?)null, null as string),
        };
        if (key == null) return;
        backButton?.SetActive(buttons == true);
        retryButton?.SetActive(buttons == true);
        if (lbMessage != null)
        {
            lbMessage.SceneObject.SetActive(true);
            lbMessage.text = Text(key);
        }
    }

    void OnLoadProgress(float p)
    {
        if (progressbar != null) progressbar.value = p;
    }

    void OnLoadError(string message)
    {
        Log.Warn("older play: the level did not load: " + message);
        ChangeState(UIState.DownloadError);
    }

    void OnSongParsed(bool ok)
    {
        if (IsDestroyed) return;
        StartRoutine(StartAfterParse());
    }

    IEnumerator StartAfterParse()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(StartDelay);
        StartNewGame();
    }

    // ---- the play ----

    /// <summary>Starts the play once: a life (none in the tutorial), the song start, a new game on the board.</summary>
    public void StartNewGame()
    {
        if (currentState == UIState.TransitioningToGamePlay) return;
        if (GlobalService.PlayMode != GAME_PLAY_MODE.TUTORIAL) LivesManager.Instance?.ReduceLife();
        if (GlobalService.CurrentSongPlay is { } song) GameAnalytics.Hub.LogSongStart(song);
        currentState = UIState.TransitioningToGamePlay;
        gamelogic?.PrepareNewGame();
        if (board != null) board.gameStarted = board.canTouch = true;
        if (levelLoader != null && levelLoader.SceneObject.ActiveInHierarchy) levelLoader.Hide();
    }

    /// <summary>The state machine's game over: the continue popup when a continue may be offered, else the end.</summary>
    public void OnGameOver()
    {
        if (OffersContinue(gamelogic?.IsListenMode == true, KeymoorGameplayData.IsChallengeMode(), Prefs.GetInt(OffAdsTutorialPref, 1),
                gamelogic?.CanContinue() == true))
        {
            SceneManager.OpenPopup(Scenes.ContinuePopupABApr1, new ProgressLose(OnContinueAnswer, gamelogic!.GetNumContinue()));
            return;
        }
        if (board != null) board.gameStarted = false;
        EndGame();
    }

    /// <summary>Whether a lost play is offered a continue: not in listen mode, nor a challenge, nor while the
    /// tutorial's ads are off, and only when the state machine allows one.</summary>
    public static bool OffersContinue(bool listenMode, bool challenge, int offAdsTutorial, bool canContinue) =>
        !listenMode && offAdsTutorial == 1 && canContinue && !challenge;

    void OnContinueAnswer(bool isContinue)
    {
        if (IsDestroyed) return;
        if (isContinue) ContinueGame(false);
        else
        {
            if (board != null) board.gameStarted = false;
            EndGame();
        }
    }

    /// <summary>The board takes touches again and the state machine runs its continue.</summary>
    public void ContinueGame(bool afterPause)
    {
        if (board != null) board.canTouch = true;
        gamelogic?.ContinueGame(afterPause);
    }

    bool _ended;

    public void EndGame()
    {
        if (_ended) return;
        _ended = true;
        board?.ForceStopSound();
        SmoothSwichScene.Show(true, 0.5f);
        EndGameOK();
    }

    /// <summary>The result screen (the per-play counters carry the play) and the end of the song logged.</summary>
    public void EndGameOK()
    {
        SceneManager.OpenScene(Scenes.ResultUI);
        var analytics = GameAnalytics.Hub;
        if (GlobalService.IsInTutorialForNewUser) analytics.LogNormalAnalytic("FN Song End Tutorial", "", "");
        else if (GlobalService.isInChartList)
        {
            analytics.LogNormalAnalytic("FN Song End All", "From", "ChartList");
            GlobalService.isInChartList = false;
        }
        else analytics.LogNormalAnalytic("FN Song End All", "From", "Single");
        Engine.Services.Find<IUserSegments>()?.AddFirebaseSegmentTimeEnd();
    }

    static string Text(string key) => Localization.Get(key) ?? key;

    // ---- the scene ----

    /// <summary>The screen: the older board with its state machine, the score and the song panel, and the
    /// loading panel over them.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var board = Template.Load(BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        board.touchSide = new SyncOp3TouchRules();
        board.progressSide = new SyncOp3ProgressRules(board);
        var machine = new SceneObject("OlderPlay").AddComponent<TileChallengeGamePlaySyncOp3>();
        machine.ui = board;
        var camera = board.noteCamera != null ? board.noteCamera.Transform : null;
        var score = Template.Load(ScoreTemplate).Instantiate<SpriteNumberGeneric>(camera);
        machine.scoreDisplay = score;

        var root = Template.Load(TemplatePath).Instantiate();
        var c = root.GetComponent<MainGameSceneControllerSyncOp3>()!;
        c.board = board;
        c.gamelogic = machine;
        // the theme is the scenery behind the board: it rides with the board's camera
        c.themesParent = camera;
        if (c.infoParent != null)
        {
            var info = Template.Load(InfoTemplate).Instantiate<InfoTile>(c.infoParent);
            machine.infoTile = info;
            machine.tilesContainer = info.chooseTiles;
        }
        // a tutorial play opens with the first-tap lesson, which starts the song
        if (GlobalService.PlayMode == GAME_PLAY_MODE.TUTORIAL) c.lesson = SyncOp3LessonEngine.Attach(board, c.levelLoader);
        root.SetActive(true);
    }
}
