using System;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Analytics;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Widgets;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// The oldest play's state machine: it prepares a play (six tiles laid), lays the song's notes loop after loop,
/// counts presses into sections and stars, keeps the score on its label, shows the background effect of each
/// star, decides continues and their price, and raises the game-over event. It drives the oldest board each frame.
/// </summary>
public sealed class TileChallengeGamePlay : Component, IOlderEngine
{
    public const int TRIGGER_NORMAL = 0, TRIGGER_FIRST_STAR = 1, TRIGGER_SECOND_CROWN = 2, TRIGGER_FIRST_CROWN = 3;
    public const float ENTROPY = 0.005f;
    public const int TILE_COLUMN = 4;
    /// <summary>Tiles laid when a play is prepared.</summary>
    public const int FirstTiles = 6;
    /// <summary>Gap between one loop's end and the next loop's start, besides one second of board.</summary>
    public const float LoopGap = 2000f;
    /// <summary>Extra distance before a loop's first note.</summary>
    public const int RestDistance = 1500;

    public static TileChallengeGamePlay? m_Instance { get; private set; }

    static TileChallengeGamePlay() => Engine.Resetting += () => m_Instance = null;

    public InGameUIController? ui;
    public SceneObject? tilesContainer;
    public SceneObject? endlessLabel;
    public SceneObject? tweenQuestNotifi;
    public RecordView? recordviewStars, recordviewCrowns;
    public InfoTile? infoTile;
    public Text? lbScoreDisplay;
    public Animator? anmScoreDisplay;
    public Animator? bgAnimator;
    public ParticleSystem? particleBubble, particleStarDust, particleSnow, particleStarFly;
    [NonSerialized] public int numTileGenerated;
    [NonSerialized] public GameState currentState;
    [NonSerialized] public int numContinue;
    [NonSerialized] public int diamondDropped;
    [NonSerialized] public bool isListenThisSong;
    [NonSerialized] public bool isInit;
    public Vector3 dafaultspawnPos = new(0f, -1140f, 0f);
    [NonSerialized] public int zz_rest_distance;
    Action? _gameOver;

    public event Action OnGameOver { add => _gameOver += value; remove => _gameOver -= value; }
    public bool IsListenMode => isListenThisSong;

    public GameState CurrentGameStage { get => currentState; set => currentState = value; }

    static KeymoorGameplayData Record => KeymoorGameplayData.Instance;

    protected override void Update()
    {
        if (!isInit) Init();
        if (ui == null) return;
        ui.OnProcessInputControl();
        if (currentState is GameState.Playing or GameState.AutoPlay) ui.ProcessUpdate();
    }

    /// <summary>The first frame: this is the running game and its board is set up.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        m_Instance = this;
        ui?.Setup(this);
        currentState = GameState.Initialized;
    }

    // ---- a new play ----

    /// <summary>A new play: everything reset and six tiles laid.</summary>
    public void PrepareNewGame()
    {
        Init();
        ResetGame();
        for (int i = 0; i < FirstTiles; i++) GenerateNextTile2();
    }

    public void ResetGame()
    {
        recordviewStars?.SceneObject.SetActive(false);
        recordviewCrowns?.SceneObject.SetActive(false);
        numContinue = 0;
        diamondDropped = 0;
        bgAnimator?.SetTrigger("Reset");
        foreach (var p in new[] { particleBubble, particleStarDust, particleSnow, particleStarFly }) p?.SceneObject.SetActive(false);
        TileChallengeGamePlaySyncOp3.ShowInfo(infoTile);
        numTileGenerated = 0;
        if (lbScoreDisplay != null)
        {
            lbScoreDisplay.SceneObject.SetActive(true);
            lbScoreDisplay.Value = "0";
        }
        isListenThisSong = false;
        Counter.Clear();
        ui?.ResetForNewGame();
        tilesContainer?.SetActive(GlobalService.PlayMode == GAME_PLAY_MODE.NORMAL);
    }

    /// <summary>The next tile: note n mod N of loop n div N, each loop laid above the one before.</summary>
    public void GenerateNextTile2()
    {
        var notes = Record.notesData;
        if (ui == null || notes is not { Count: > 0 }) return;
        if (numTileGenerated < 0) numTileGenerated = 0;
        var (index, loop, rest) = TileOf(numTileGenerated, notes.Count);
        zz_rest_distance = rest;
        var data = notes[index];
        data.timeKeepSong = (index + 1 < notes.Count ? notes[index + 1].timeAppear : ui.audio1.GetCurrentClipTime()) - data.timeAppear;
        var spawn = SpawnOf(loop, notes[^1], GlobalService.CurrentSongPlay?.GetDistanceBySecond() ?? 0f);
        ui.CreateNewNote(data, spawn, loop, index, data.stringIndex);
        numTileGenerated++;
    }

    /// <summary>Tile <paramref name="n"/> of a level of <paramref name="notes"/> notes: its note, its loop, and
    /// the rest distance (1500 before every loop's first note but the very first).</summary>
    public static (int Index, int Loop, int RestDistance) TileOf(int n, int notes) =>
        (n % notes, n / notes, n % notes == 0 && n != 0 ? RestDistance : 0);

    /// <summary>Where loop <paramref name="loop"/> is laid: 2000 and one loop's length (plus a second) a loop.</summary>
    public Vector3 SpawnOf(int loop, NoteData last, float distancePerSecond) =>
        dafaultspawnPos with { Y = dafaultspawnPos.Y + loop * LoopGap + loop * (last.timeAppear + last.duration + 1f) * distancePerSecond };

    // ---- states ----

    public void StartGame() => currentState = GameState.Playing;
    public void PauseGame() => currentState = GameState.Paused;
    public void TutorialGame() => currentState = GameState.Tutorial;

    /// <summary>The play starts: listened (AutoPlay) or played; the start panel and information tile go.</summary>
    public void OnStartGame(bool isOnline)
    {
        if (isListenThisSong)
        {
            lbScoreDisplay?.SceneObject.SetActive(false);
            SetAutoPlayUI();
            currentState = GameState.AutoPlay;
        }
        else currentState = GameState.Playing;
        tilesContainer?.SetActive(false);
        infoTile = TileChallengeGamePlaySyncOp3.RemoveInfoAtStart(infoTile);
        if (ui != null) ui.canTouch = ui.gameStarted = true;
        var hub = GameAnalytics.Hub;
        if (GlobalService.IsInTutorialForNewUser) hub.LogNormalAnalytic("FN Song Start Tutorial", "From", "Option_Smooth");
        else hub.LogNormalAnalytic("FN Song Start All", "From", isOnline ? "Online" : "Single");
        AnalyticsHelper.Instance?.AddFirebaseSegmentTimeStart();
    }

    public void ChangeStatusToGameOver()
    {
        currentState = GameState.GameOver;
        if (ui != null) ui.canTouch = false;
    }

    /// <summary>The game-over event, the state GameOver.</summary>
    public void ProcessGameOverEvent()
    {
        currentState = GameState.GameOver;
        _gameOver?.Invoke();
    }

    // ---- presses and score ----

    /// <summary>A pressed tile's note: counted, its event changing the speed or ending a section (and giving a star).</summary>
    public void IncreasePressSuccess(NoteData data)
    {
        var record = Record;
        record.InGamePointPress++;
        int e = data.noteEvent;
        if (e < 1) return;
        if (e % 2 == 1)
        {
            if (e == 1 && record.InGameTrack >= 1 && GlobalService.CurrentSongPlay is { } song)
                record.Speed = song.GetSpeedinGameTrack(record.InGameTrack);
            record.SetCameraSpeed();
            return;
        }
        record.InGameTrack++;
        if (record.Star > 5 || GlobalService.IsChallengeMode()) return;
        if (SyncOp3ProgressRules.StarOfSection(record.InGameTrack) is not { } star) return;
        record.Star = star;
        // the result screen takes the play's stars and crowns from the per-play counters
        Counter.star = record.Star;
        EffectStar();
    }

    /// <summary>Points for a judged press: 3, 2, 1 count a grade and add its configured points; others add as
    /// given. Nothing while the song is only listened to.</summary>
    public void IncreaseAndShowScore(int mode, int score)
    {
        if (isListenThisSong) return;
        var c = ConfigManager.Instance.GameConfigs;
        int add;
        switch (mode)
        {
            case 3: Counter.pefect++; add = c.SCORE_PERFECT; break;
            case 2: Counter.good++; add = c.SCORE_GOOD; break;
            case 1: Counter.bad++; add = c.SCORE_BAD; break;
            default: add = score; break;
        }
        int total = Counter.GetQuantity(Counter.KeyScore) + add;
        Counter.AddScore(total);
        if (lbScoreDisplay != null) lbScoreDisplay.Value = total.ToString(CultureInfo.InvariantCulture);
        anmScoreDisplay?.SetTrigger("Jump");
    }

    /// <summary>A bonus tile: a diamond (logged as from elsewhere) or a life.</summary>
    public void ProcessBonusTile(NoteBonus tile)
    {
        var player = PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
        // the result screen's box popup counts the play's boxes, capped as the other boards' are
        Counter.bonusTileHit = Math.Min(Counter.bonusTileHit + 1, BonusTileManager.MAX_BOX);
        if (tile.bonusType == BonusType.Diamond)
        {
            diamondDropped++;
            player?.AddRuby(1);
            Engine.Services.Find<IActionLog>()?.logRubyReceive(1, nameof(RubyReceiveType.From_Other));
            return;
        }
        player?.AddLife(1);
        MessageBus.Annouce(new Message(MessageBusType.LifeChanged));
    }

    // ---- stars ----

    public void EffectStar()
    {
        int v = Record.star;
        switch (v)
        {
            case 1:
                bgAnimator?.SetTrigger("FirstStar");
                Show(particleSnow);
                break;
            case 2:
                if (particleBubble != null) particleBubble.MaxParticles = 10;
                particleBubble?.SceneObject.SetActive(true);
                break;
            case 3:
                if (particleBubble != null) particleBubble.MaxParticles = 100;
                break;
            case 4:
                bgAnimator?.SetTrigger("FirstCrown");
                particleSnow?.Stop();
                particleSnow?.SceneObject.SetActive(false);
                Show(particleStarFly);
                break;
            case 5:
                bgAnimator?.SetTrigger("SecondCrown");
                Show(particleSnow);
                break;
        }
        ShowRecordProgress(v);
    }

    static void Show(ParticleSystem? p)
    {
        if (p == null) return;
        p.SceneObject.SetActive(true);
        p.Play();
    }

    /// <summary>Up to three the stars view, above the crowns view, for 1.25 s.</summary>
    public void ShowRecordProgress(int stars)
    {
        var view = stars <= 3 ? recordviewStars : recordviewCrowns;
        if (view == null) return;
        view.SceneObject.SetActive(true);
        view.ShowNumRecord(stars <= 3 ? stars : stars - 3, false);
        view.SetVisible(true, 0.25f);
        Delayed.Call(1.25f, () => { if (!view.IsDestroyed) view.SceneObject.SetActive(false); }, realTime: false);
    }

    public void SetAutoPlayUI()
    {
        if (particleBubble != null)
        {
            particleBubble.MaxParticles = 50;
            particleBubble.SceneObject.SetActive(true);
        }
        bgAnimator?.SetTrigger("SecondCrown");
        Show(particleSnow);
    }

    // ---- continues ----

    public bool CanContinue() =>
        TileChallengeGamePlaySyncOp3.ContinueAllowed(currentState, numContinue, Counter.GetQuantity(Counter.KeyScore), TileChallengeGamePlaySyncOp3.BestScore());

    public int GetPriceForContinuePlaying() => Price(ConfigManager.Instance.GameConfigs.startingPriceToContinue, numContinue);

    /// <summary>The starting price to the power of the continue's number (1 for the first), held at 2^31 - 1.</summary>
    public static int Price(int startingPrice, int continues)
    {
        double p = Math.Pow(startingPrice, continues + 1.0);
        if (double.IsNaN(p) || p < 0) return 0;
        return p >= int.MaxValue ? int.MaxValue : (int)Math.Truncate(p);
    }

    /// <summary>A continue: the state waits 0.5 s, then the next touch on the board plays on.</summary>
    public void ContinueGame(bool afterPausing)
    {
        if (!afterPausing) numContinue++;
        if (ui != null)
        {
            // the lose routine left the missed tile unclickable; a continue plays it again
            foreach (var n in ui.listNoteActive)
                if (n != null && !n.GetFinish()) n.ResetClickable();
        }
        StartRoutine(ContinueWait());
    }

    IEnumerator ContinueWait()
    {
        currentState = GameState.Paused;
        yield return new WaitForSeconds(0.5f);
        currentState = GameState.Continue;
        if (ui != null) ui.canTouch = ui.gameStarted = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (GlobalService.PlayMode == GAME_PLAY_MODE.ONLINE)
        {
            if (currentState != GameState.GameOver) currentState = paused ? GameState.Paused : GameState.Playing;
            return;
        }
        if (paused)
        {
            if (currentState is GameState.Playing or GameState.AutoPlay) currentState = GameState.Paused;
        }
        else if (currentState == GameState.Paused) ContinueGame(true);
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }

    // ---- developer hooks ----

    public static void GMSetGameSpeed(float newSpeed) { }
    public static void GMSetAutoPlay(bool shouldAutoPlay) => GameConsts.isPlayAuto = shouldAutoPlay;

    public static void GMPauseGame()
    {
        if (m_Instance != null) m_Instance.currentState = GameState.Paused;
    }

    public static void GMContinueGame()
    {
        if (m_Instance != null) m_Instance.currentState = GameState.Continue;
    }
}
