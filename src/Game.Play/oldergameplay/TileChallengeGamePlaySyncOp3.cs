using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Analytics;
using Game.Config;
using Game.Experiments;
using Game.Framework;
using Game.Messaging;
using Game.Online;
using Game.PlayerData;
using Game.Quests;
using Game.Sound;
using Keymoor;
using Platform.Device;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// The older play's state machine: it prepares a play, lays the song's notes loop after loop (a note that would
/// appear below the screen's top is skipped, the lane flipped away from the tile before), keeps the score,
/// decides continues and their price, and raises the game-over event. It drives the older board each frame.
/// </summary>
public sealed class TileChallengeGamePlaySyncOp3 : Component, ISyncOp3GamePlay, IOlderEngine
{
    /// <summary>Notes laid when a play is prepared.</summary>
    public const int FirstTiles = 10;
    /// <summary>Gap between one loop's end and the next loop's start, besides one second of board.</summary>
    public const float LoopGap = 2000f;

    public InGameUIControllerSyncOp3? ui;
    public SceneObject? uiCamera;
    public SceneObject? tilesContainer;
    [NonSerialized] public int numContinue;
    [NonSerialized] public int numTileGenerated;
    [NonSerialized] public bool isListenThisSong;
    [NonSerialized] public bool generating;
    public Vector3 dafaultspawnPos = new(0f, -1140f, 0f);
    public List<SceneObject> starList = new(), crownList = new();
    public SpriteNumberGeneric? scoreDisplay;
    public Animator? animScoreDisplay;
    public SceneObject? endLessIcon, questFinishIcon;
    public InfoTile? infoTile;
    GameState _state;
    Action? _gameOver;

    public bool IsListenMode => isListenThisSong;

    /// <summary>Raised when the play is lost (outside a battle).</summary>
    public event Action OnGameOver { add => _gameOver += value; remove => _gameOver -= value; }

    public GameState CurrentState
    {
        get => _state;
        set
        {
            _state = value;
            uiCamera?.SetActive(value is not (GameState.Playing or GameState.AutoPlay));
        }
    }

    static GameConfigModel Config => ConfigManager.Instance.GameConfigs;
    static KeymoorGameplayData Record => KeymoorGameplayData.Instance;

    // a board already set up for this play is not set up again (that would make its first tiles twice)
    protected override void Start()
    {
        if (ui != null && !ReferenceEquals(ui.gameplay, this)) ui.Setup(this);
    }

    protected override void Update()
    {
        if (ui == null) return;
        ui.OnProcessInputControl();
        if (_state is GameState.Playing or GameState.AutoPlay) ui.ProcessUpdate();
    }

    /// <summary>A new play: the board cleared and the first notes laid. An empty note list starts nothing.</summary>
    public void PrepareNewGame()
    {
        if (Record.notesData is not { Count: > 0 })
        {
            Log.Warn("older play: the level has no notes; no play is prepared");
            return;
        }
        ResetGame();
        for (int i = 0; i < FirstTiles; i++) GenerateNextTile2();
    }

    public void ResetGame()
    {
        foreach (var icon in starList) icon?.SetActive(false);
        foreach (var icon in crownList) icon?.SetActive(false);
        numContinue = 0;
        MessageBus.Annouce(new Message(MessageBusType.ActionPhaseBG, 0));
        ShowInfo(infoTile);
        numTileGenerated = 0;
        if (scoreDisplay != null)
        {
            if (!scoreDisplay.SceneObject.ActiveSelf) scoreDisplay.SceneObject.SetActive(true);
            scoreDisplay.RenderNumber(0);
        }
        isListenThisSong = false;
        Counter.Clear();
        Counter.AddScore(0);
        ui?.ResetForNewGame();
        tilesContainer?.SetActive(GlobalService.PlayMode == GAME_PLAY_MODE.NORMAL || GlobalService.IsChallengeMode());
        GC.Collect();
    }

    public void OnStartGame(bool isOnline)
    {
        if (isListenThisSong)
        {
            if (scoreDisplay != null && scoreDisplay.SceneObject.ActiveSelf) scoreDisplay.SceneObject.SetActive(false);
            MessageBus.Annouce(new Message(MessageBusType.ActionPhaseBG, 5));
            CurrentState = GameState.AutoPlay;
        }
        else CurrentState = GameState.Playing;
        tilesContainer?.SetActive(false);
        infoTile = RemoveInfoAtStart(infoTile);
        if (ui != null) ui.canTouch = ui.gameStarted = true;
        var analytics = GameAnalytics.Hub;
        if (GlobalService.IsInTutorialForNewUser) analytics.LogNormalAnalytic("FN Song Start Tutorial", "From", "Origin");
        else analytics.LogNormalAnalytic("FN Song Start All", "From", isOnline ? "Online" : GlobalService.isInChartList ? "ChartList" : "Single");
        AnalyticsHelper.Instance?.AddFirebaseSegmentTimeStart();
    }

    public void ChangeStatusToGameOver()
    {
        if (ui != null) ui.canTouch = false;
        CurrentState = GameState.GameOver;
    }

    public void RaiseGameOver()
    {
        _gameOver?.Invoke();
        CurrentState = GameState.GameOver;
    }

    public void EffectStar() => ShowRecordProgress(Record.star);

    /// <summary>The theme moves to the phase of <paramref name="stars"/>; the third star outside a battle (the
    /// first loop done) shows the endless icon and reports the play to the daily quests.</summary>
    public void ShowRecordProgress(int stars)
    {
        MessageBus.Annouce(new Message(MessageBusType.ActionPhaseBG, stars));
        if (stars != 3 || GlobalService.PlayMode == GAME_PLAY_MODE.ONLINE) return;
        var sounds = AudioEffectManager.Instance;
        sounds?.PlayEndLess();
        endLessIcon?.SetActive(true);
        var quests = Engine.Services.Find<IResultQuests>();
        if (DetectHeadset.Detect()) quests?.ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HEADPHONE, 1) }, false);
        quests?.ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HIT_PERFECT, Counter.pefect), new(DAILYQUEST_PARAM.SCORE, Counter.score) }, false);
        sounds?.PlayEndLess();
        if (Engine.Services.Find<DailyQuestService>()?.isNewCompleted == true) questFinishIcon?.SetActive(true);
    }

    /// <summary>A bonus tile's reward: a life, or a diamond counted as received from elsewhere.</summary>
    public void ProcessBonusTile(NoteBonus tile)
    {
        var player = PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
        switch (tile.bonusType)
        {
            case BonusType.Life:
                player?.AddLife(1);
                break;
            case BonusType.Diamond:
                player?.AddRuby(1);
                Engine.Services.Find<IActionLog>()?.logRubyReceive(1, nameof(RubyReceiveType.From_Other));
                break;
        }
    }

    /// <summary>One note: the next of the song, loop after loop; a later note that would appear below the screen's
    /// top is skipped.</summary>
    public void GenerateNextTile2()
    {
        var notes = Record.notesData;
        if (ui == null || notes is not { Count: > 0 }) return;
        generating = true;
        if (numTileGenerated < 0) numTileGenerated = 0;
        var song = GlobalService.CurrentSongPlay;
        float distance = song?.beginDistanceBySecond ?? 0f;
        float top = ui.GetTopPositionY().Y;
        for (int guard = 0; guard < notes.Count * 2; guard++)
        {
            int n = numTileGenerated, index = n % notes.Count, loop = n / notes.Count;
            var data = notes[index];
            var spawn = SpawnOf(loop, notes[^1], distance);
            float appear = spawn.Y + ui.fixStartHeight + data.timeAppear * distance + (song?.addExtraDistance ?? 0f) + Config.ANDROID_ADD_DISTANCE;
            float floor = (ui.progressSide as SyncOp3ProgressRules)?.cacheLastPosLimit ?? float.MinValue;
            // a loop's first note is never skipped, nor its last: the loop ends when that one leaves the board
            if (data.noteOrder >= 1 && data.noteEvent <= 5 && (appear < top || appear < floor))
            {
                numTileGenerated++;
                continue;
            }
            data.timeKeepSong = (index + 1 < notes.Count ? notes[index + 1].timeAppear : ui.audio1?.GetCurrentClipTime() ?? data.timeAppear) - data.timeAppear;
            int lane = ((data.stringIndex % 4) + 4) % 4;
            if (ui.GetLastNoteActive() is { } last && (last.indexColumn == lane || last.dual_note_referen?.indexColumn == lane)) lane = 3 - lane;
            ui.CreateNewNote(data, spawn, loop, index, lane);
            numTileGenerated++;
            break;
        }
        generating = false;
    }

    /// <summary>Where loop <paramref name="loop"/> is laid: each after the one before, with a gap and a second.</summary>
    public Vector3 SpawnOf(int loop, NoteData last, float distance) =>
        new(dafaultspawnPos.X, dafaultspawnPos.Y + loop * LoopGap + loop * (last.timeAppear + last.duration + 1f) * distance, dafaultspawnPos.Z);

    public void ResetNumtileGeneratedFlowCoffLoop()
    {
        int count = Record.notesData?.Count ?? 0;
        if (count > 0) numTileGenerated = count * (numTileGenerated / count);
    }

    /// <summary>Points for a judged press (nothing in listen mode); with smoothness option 3 every hit is perfect.</summary>
    public void IncreaseAndShowScore(int mode, int score)
    {
        if (isListenThisSong) return;
        var c = Config;
        bool smooth3 = (Engine.Services.Find<ABTestManager>()?.GetABGamePlaySmooth() ?? 0) == 3;
        int add;
        switch (mode)
        {
            case 3: Counter.pefect++; add = c.SCORE_PERFECT; break;
            case 2: Counter.good++; add = smooth3 ? c.SCORE_PERFECT : c.SCORE_GOOD; break;
            case 1: Counter.bad++; add = smooth3 ? c.SCORE_PERFECT : c.SCORE_BAD; break;
            default: add = score; break;
        }
        int total = Counter.GetQuantity(Counter.KeyScore) + add;
        Counter.AddScore(total);
        scoreDisplay?.RenderNumber(total);
        animScoreDisplay?.SetTrigger("Jump");
    }

    /// <summary>Whether a continue may be offered: never in listen mode; by the score against the best when the
    /// remote list of fractions is present, else up to the remote count.</summary>
    public bool CanContinue() => ContinueAllowed(_state, numContinue, Counter.GetQuantity(Counter.KeyScore), BestScore());

    /// <summary>The continue rule of both older engines over the state, the continues taken, the score and the
    /// player's best for the song.</summary>
    public static bool ContinueAllowed(GameState state, int numContinue, int score, int best)
    {
        if (state == GameState.AutoPlay) return false;
        var frb = ConfigManager.Instance.GameConfigsFrb;
        if (frb.valueContinue is { } fractions)
        {
            if (numContinue >= fractions.Count) return false;
            return score >= best * fractions[numContinue];
        }
        return numContinue < frb.maxContinuePerGame;
    }

    /// <summary>The player's best score for the song being played.</summary>
    public static int BestScore()
    {
        var song = GlobalService.CurrentSongPlay;
        var p = PlayerDataService.HasInstance ? PlayerDataService.Instance?.GetPlayerData() : null;
        return song != null && p != null && p.SongData.TryGetValue(song.id, out var s) && s != null ? s.score : 0;
    }

    /// <summary>A new play's information tile: the challenge's score, or the song's title and best score.</summary>
    public static void ShowInfo(InfoTile? tile)
    {
        if (tile == null || tile.IsDestroyed) return;
        if (GlobalService.IsChallengeMode()) tile.SetScoreInfo();
        else tile.SetSongInfo(GlobalService.CurrentSongPlay?.songName, BestScore());
    }

    /// <summary>The information tile goes when the play starts, except in the lesson; null once it is gone.</summary>
    public static InfoTile? RemoveInfoAtStart(InfoTile? tile)
    {
        if (tile == null || tile.IsDestroyed || GlobalService.PlayMode == GAME_PLAY_MODE.TUTORIAL) return tile;
        SceneObject.Destroy(tile.SceneObject);
        return null;
    }

    /// <summary>The starting price times the continue's number, held at the largest diamond count.</summary>
    public int GetPriceForContinuePlaying()
    {
        long price = (long)ConfigManager.Instance.GameConfigsFrb.startingPriceToContinue * (numContinue + 1L);
        return price > int.MaxValue ? int.MaxValue : (int)Math.Max(0, price);
    }

    public int GetNumContinue() => numContinue;

    /// <summary>A continue: the board put back, then after 0.5 s the next tap restarts the play.</summary>
    public void ContinueGame(bool afterPausing)
    {
        if (!afterPausing) numContinue++;
        if (ui?.progressSide is SyncOp3ProgressRules rules) rules.ResetPosContinue();
        StartRoutine(ToContinue());
    }

    IEnumerator ToContinue()
    {
        yield return new WaitForSeconds(0.5f);
        CurrentState = GameState.Continue;
        if (ui != null)
        {
            ui.cacheForContinue = true;
            ui.canTouch = true;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (GlobalService.PlayMode == GAME_PLAY_MODE.ONLINE)
        {
            if (_state == GameState.GameOver) return;
            if (paused) CurrentState = GameState.Paused;
            else CheckRoomOnResume();
            return;
        }
        if (paused && _state == GameState.Playing) CurrentState = GameState.Paused;
        else if (_state == GameState.Paused) ContinueGame(true);
    }

    // back in a battle: the room says whether this player still plays in it
    void CheckRoomOnResume()
    {
        var session = AvNetworkManager.GetInstance(false);
        if (session == null)
        {
            // no session would never answer: the player would stand paused for good
            OnRoomChecked(null, null);
            return;
        }
        string? sid = session.SID;
        AvNetworkManager.SendRequestToServer(new RequestRoomInfo(session.RoomId), typeof(ResponseRoomInfo), reply => OnRoomChecked(reply, sid));
    }

    /// <summary>The room's answer on resume: a room that holds this player, not dead, continues the play; an
    /// error, no room, the player absent or dead declares the player out.</summary>
    public void OnRoomChecked(BaseResponse? reply, string? sid)
    {
        if (IsDestroyed) return;
        var me = reply is ResponseRoomInfo { result_code: (int)ResultCode.OK, room.list_player_view: { } players } && sid != null
            ? players.Find(p => p != null && string.Equals(p.sid, sid, StringComparison.Ordinal))
            : null;
        if (me != null && me.game_status != (int)PLAYER_VIEW_STATUS.DIE) ContinueGame(true);
        else ui?.CallMeDieOnline();
    }

    public void GMSetGameSpeed(float newSpeed) { }
    public void GMSetAutoPlay(bool shouldAutoPlay) => GameConsts.isPlayAuto = shouldAutoPlay;
    public void GMPauseGame() => CurrentState = GameState.Paused;
    public void GMContinueGame() => CurrentState = GameState.Continue;
}
