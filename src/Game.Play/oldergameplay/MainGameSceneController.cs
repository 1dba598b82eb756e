using System;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Analytics;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Quests;
using Game.Session;
using Game.Texts;
using Game.Widgets;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Gameplay;

/// <summary>The loading states of the oldest and older play screens.</summary>
public enum UIState
{
    Initialized = 0,
    Downloading = 1,
    DownloadError = 2,
    ParsingLevelData = 3,
    ParseError = 4,
    TransitioningToGamePlay = 5,
}

/// <summary>
/// The oldest play screen ("MainGame"): it loads the current song with the older level loader (progress, then
/// Retry and Home on an error), prepares the oldest engine's play, and when the play is lost offers the continue
/// popup or opens the result screen.
/// </summary>
public sealed class MainGameSceneController : SSController
{
    public const string ScreenName = "MainGame";
    public const string PrefOffAdsTutorial = "OFF_ADS_TUTORIAL";

    public UIState currentState;
    public LevelLoader? levelLoader;
    public TileChallengeGamePlay? gamelogic;
    /// <summary>The first-tap lesson of a tutorial play.</summary>
    public TutorialJun2? lesson;
    public SceneObject? progressbar;
    public Image? progressFill;
    public Text? lbMessage;
    public Button? backButton, retryButton;
    public string[] localTips = ["203", "204", "205"];
    public string? command;

    bool _bound, _loaderHidden;

    static IAnalytics Analytics => GameAnalytics.Hub;

    protected override void Start()
    {
        base.Start();
        IsCache = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Bind();
        Engine.Services.Find<DailyQuestService>()?.ResetSession();
        if (DetectHeadset.Detect())
            Engine.Services.Find<IResultQuests>()?.ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HEADPHONE, 1) }, false);
        ChangeState(UIState.Initialized);
        DownloadAndParseLevel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unbind();
    }

    void Bind()
    {
        if (_bound) return;
        _bound = true;
        if (levelLoader != null)
        {
            levelLoader.OnSongParsed += OnSongParsed;
            levelLoader.OnDownloadSongError += OnLoadError;
            levelLoader.OnDownloadSongProgress += OnLoadProgress;
        }
        if (gamelogic != null) gamelogic.OnGameOver += OnGameOver;
    }

    void Unbind()
    {
        if (!_bound) return;
        _bound = false;
        if (levelLoader != null)
        {
            levelLoader.OnSongParsed -= OnSongParsed;
            levelLoader.OnDownloadSongError -= OnLoadError;
            levelLoader.OnDownloadSongProgress -= OnLoadProgress;
        }
        if (gamelogic != null) gamelogic.OnGameOver -= OnGameOver;
    }

    /// <summary>"replay" starts a new game, "continue" goes on after a pause; every other inactive scene goes.</summary>
    public override void OnSet(object? data)
    {
        command = data as string;
        // the cover the screen switch put up goes, as on the current play screen
        SmoothSwichScene.Show(false, 0.5f);
        if (command == "replay") StartNewGame();
        else if (command == "continue") ContinueGame(true);
        SSSceneManager.DestroyInactiveScenes(SceneName, ScreenName);
    }

    /// <summary>Loads the current song, at its difficulty.</summary>
    public void DownloadAndParseLevel()
    {
        if (levelLoader == null) return;
        ChangeState(UIState.Downloading);
        levelLoader.SceneObject.SetActive(true);
        if (GlobalService.CurrentSongPlay is { } song) KeymoorGameplayData.Instance.difficult = song.difficult;
        levelLoader.DownLoadAndCacheSongData(GlobalService.CurrentSongPlay);
    }

    void OnLoadProgress(float p)
    {
        if (progressFill != null) progressFill.FillAmount = Math.Clamp(p, 0f, 1f);
        if (p >= 1f && currentState == UIState.Downloading) ChangeState(UIState.ParsingLevelData);
    }

    void OnLoadError(string message)
    {
        // a level whose notes are unusable is a parse error; everything else a download error
        bool parse = message.StartsWith(Localization.Get(LevelLoader.TextNoteDataUnusable) ?? LevelLoader.TextNoteDataUnusable, StringComparison.Ordinal);
        Log.Warn("oldest play: the level did not load: " + message);
        ChangeState(parse ? UIState.ParseError : UIState.DownloadError);
    }

    void OnSongParsed(bool ok)
    {
        if (ok) StartNewGame();
        else ChangeState(UIState.ParseError);
    }

    /// <summary>A new play: a life taken (not in the tutorial), the board prepared, the loader hidden.</summary>
    public void StartNewGame()
    {
        if (currentState == UIState.TransitioningToGamePlay && gamelogic is { CurrentGameStage: not GameState.GameOver }) return;
        if (KeymoorGameplayData.Instance.notesData is not { Count: > 0 })
        {
            ChangeState(UIState.ParseError);
            return;
        }
        if (GlobalService.PlayMode != GAME_PLAY_MODE.TUTORIAL) LivesManager.Instance?.ReduceLife();
        Analytics.LogNormalAnalytic("Song Start", "song", GlobalService.CurrentSongPlay?.songName ?? "");
        ChangeState(UIState.TransitioningToGamePlay);
        gamelogic?.PrepareNewGame();
        if (gamelogic?.ui is { } ui) ui.canTouch = ui.gameStarted = true;
        _loaderHidden = false;
    }

    // the load may finish while the screen is still being switched on, when the loader cannot fade yet
    protected override void Update()
    {
        if (_loaderHidden || currentState != UIState.TransitioningToGamePlay || levelLoader == null) return;
        _loaderHidden = true;
        levelLoader.Hide();
    }

    public void ContinueGame(bool afterPause) => gamelogic?.ContinueGame(afterPause);

    /// <summary>The play was lost: the continue popup when a continue is allowed, else the result screen.</summary>
    public void OnGameOver()
    {
        var logic = gamelogic;
        if (logic == null) return;
        bool offer = !logic.isListenThisSong && logic.CanContinue() && Prefs.GetInt(PrefOffAdsTutorial, 1) == 1 && !GlobalService.IsChallengeMode();
        if (offer)
        {
            SceneManager.OpenPopup(Scenes.ContinuePopupABApr1, new ProgressLose(OnContinueAnswer, logic.numContinue));
            return;
        }
        EndGame();
    }

    void OnContinueAnswer(bool isContinue)
    {
        if (isContinue) ContinueGame(false);
        else EndGame();
    }

    /// <summary>The board stopped and the result screen opened.</summary>
    public void EndGame()
    {
        if (gamelogic?.ui is { } ui) ui.canTouch = ui.gameStarted = false;
        Counter.star = KeymoorGameplayData.Instance.Star;
        SceneManager.OpenScene(Scenes.ResultUI);
        LogSongEnd();
    }

    public static void LogSongEnd()
    {
        if (GlobalService.IsInTutorialForNewUser) Analytics.LogNormalAnalytic("FN Song End Tutorial", "", "");
        else Analytics.LogNormalAnalytic("FN Song End All", "From", "Single");
    }

    public void ChangeState(UIState state)
    {
        currentState = state;
        RefreshUI(state);
    }

    /// <summary>The progress bar and its message while loading, Back and Retry with "126" after an error.</summary>
    public void RefreshUI(UIState state)
    {
        bool loading = state is UIState.Initialized or UIState.Downloading or UIState.ParsingLevelData;
        bool failed = state is UIState.DownloadError or UIState.ParseError;
        progressbar?.SetActive(loading);
        backButton?.SceneObject.SetActive(failed);
        retryButton?.SceneObject.SetActive(failed);
        string? key = loading ? (state == UIState.ParsingLevelData ? "91" : "90") : failed ? "126" : null;
        if (lbMessage != null)
        {
            lbMessage.SceneObject.SetActive(key != null);
            if (key != null) lbMessage.Value = Localization.Get(key) ?? key;
        }
    }

    public void OnRetryButtonClicked() => DownloadAndParseLevel();

    public void OnHomeButtonClicked() => SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST);

    public override void OnKeyBack()
    {
        if (currentState is UIState.DownloadError or UIState.ParseError) OnHomeButtonClicked();
    }

    // ---- the scene ----

    /// <summary>The oldest play screen: the board with its state machine, the score, the loader's bar and message,
    /// and Back and Retry.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new SceneObject(ScreenName);
        root.SetActive(false);
        var c = root.AddComponent<MainGameSceneController>();
        var logic = Template.Load(InGameUIController.BoardTemplate).Instantiate<TileChallengeGamePlay>();
        logic.Transform.SetParent(root.Transform, false);
        c.gamelogic = logic;

        var canvas = SceneObject.CreateUI("MainGameCanvas", root.Transform);
        canvas.AddComponent<Canvas>().SortingOrder = 40;
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var score = OldestUi.Label(TopLeftUi.Box(canvas.Transform, "Score", 0, 80, 1080, 140), 110, TextAnchor.MiddleCenter);
        score.Value = "0";
        logic.lbScoreDisplay = score;

        var loader = TopLeftUi.Box(canvas.Transform, "Loader", 0, 0, 1080, 1920);
        loader.SceneObject.AddComponent<Image>().Color = Color.FromHex("#0E1A2EEE");
        c.levelLoader = loader.SceneObject.AddComponent<LevelLoader>();
        c.lbMessage = OldestUi.Label(TopLeftUi.Box(loader, "Message", 90, 760, 900, 120), 44, TextAnchor.MiddleCenter);
        var bar = TopLeftUi.Box(loader, "Progress", 190, 900, 700, 36);
        bar.SceneObject.AddComponent<Image>().Color = Color.FromHex("#FFFFFF33");
        var fill = TopLeftUi.Box(bar, "Fill", 0, 0, 700, 36);
        c.progressFill = fill.SceneObject.AddComponent<Image>();
        c.progressFill.Color = Color.FromHex("#FFD666");
        c.progressFill.Type = ImageType.Filled;
        c.progressFill.FillAmount = 0f;
        c.progressbar = bar.SceneObject;
        c.backButton = OldestUi.Button(loader, "Back", 190, 1000, 320, 120, Localization.Get("PLAY_HOME") ?? "Home", Color.FromHex("#3A6FD8"), c.OnHomeButtonClicked);
        c.retryButton = OldestUi.Button(loader, "Retry", 570, 1000, 320, 120, Localization.Get("PLAY_RETRY") ?? "Retry", Color.FromHex("#3A6FD8"), c.OnRetryButtonClicked);
        c.backButton.SceneObject.SetActive(false);
        c.retryButton.SceneObject.SetActive(false);
        // a tutorial play opens with the first-tap lesson, which starts the song
        if (GlobalService.PlayMode == GAME_PLAY_MODE.TUTORIAL && logic.ui != null) c.lesson = OldestLessonEngine.Attach(logic.ui, c.levelLoader);
        root.SetActive(true);
    }

}
