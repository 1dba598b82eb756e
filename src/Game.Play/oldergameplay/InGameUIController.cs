using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// The oldest board: four lanes of pooled tiles on a board its camera scrolls up at the play-state record's camera
/// speed. Fingers are hit-tested by the tile's object name; long tiles are held per finger; a tap beside an
/// unplayed tile or a tile leaving the board unplayed loses. It plays the music in slices as tiles are pressed and
/// waits at each loop's end.
/// </summary>
public sealed class InGameUIController : Component, ITileBoard
{
    /// <summary>The board with its state machine, tiles and effects.</summary>
    public const string BoardTemplate = "templates/gameplay/oldest/board";
    public const int LaneWidth = 272;
    public const float StartTileY = -240f;
    /// <summary>Seconds the board stands still at a loop's end, before and after the music is ready again.</summary>
    public const float LoopStop = 0.1f, LoopRestart = 2.5f;
    /// <summary>How far past the judgement line the first tile starts the music with smoothness option 2.</summary>
    public const float FirstTileLead = 24f;

    public static InGameUIController? Instance { get; private set; }

    static InGameUIController() => Engine.Resetting += () => Instance = null;

    public Camera? noteCamera;
    public NoteSimple? noteSimpleTemplate;
    public NoteMulti? noteMultiTemplate;
    public NoteBonus? noteBonusTemplate;
    public NoteDie? noteDieTemplate;
    public NoteTouchEffect? touchEffectTemplate;
    public Transform? poolRoot, lineRoot;
    public int maxCacheDefault = 6;
    public readonly Queue<NoteSimple> poolNoteSimple = new();
    public readonly Queue<NoteMulti> poolNoteMulti = new();
    [NonSerialized] public TileChallengeGamePlay? gameplay;
    public Transform? cameraTouchPos, bottomRightLocation;
    public Transform? perfectRoot;
    public SceneObject? perfectImage;
    public PerfectControl? perfectControl;
    public ParticleSystem?[] effectPerfect = [];
    [NonSerialized] public bool canTouch, gameStarted;
    public readonly List<NoteBase?> listNoteActive = new(200);
    public readonly List<NoteBonus> listBonusTiles = new(8);
    public readonly Dictionary<int, TouchCover> dicTouchCover = new(10);
    public readonly Dictionary<int, NoteMulti> dicTouch = new(10);
    public NoteStart? startObj;
    [NonSerialized] public KeymoorSoundControl audio1 = new();
    [NonSerialized] public float lastUpdateSync;
    [NonSerialized] public float timeInGamePlayMode;
    public int fixStartHeight = 1140;
    public float screenRatioDefault = 0.5625f;
    public float overlapValue = 0.2f;
    [NonSerialized] public Vector3 oldPos, newPos, cacheDeltaMove;
    [NonSerialized] public NoteSimple? firstTileToStart;
    [NonSerialized] public int loopWaits;
    [NonSerialized] public NoteTouchEffectManagement? noteTouchEffect;

    readonly BoxCollider2D?[] _hit = new BoxCollider2D?[1];
    readonly List<int> _released = new(10);
    readonly List<NoteBase> _retire = new(8);
    Vector3 _cameraOrigin;
    Random? _rng;

    static GameConfigModel Config => ConfigManager.Instance.GameConfigs;
    static KeymoorGameplayData Record => KeymoorGameplayData.Instance;

    /// <summary>Where the start tile's lane is drawn (seeded in tests).</summary>
    public Random Rng { get => _rng ??= GameRandom.Of("oldest board"); set => _rng = value; }

    GameState State => gameplay?.CurrentGameStage ?? GameState.Invalid;

    Transform? ITileBoard.LineRoot => lineRoot;
    int ITileBoard.LaneWidth => LaneWidth;
    int ITileBoard.StartHeight => fixStartHeight;
    float ITileBoard.TouchOffset => 0f;
    bool ITileBoard.Listening => gameplay?.isListenThisSong ?? false;
    void ITileBoard.OnTapTilePlaced(NoteBase note) { }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        overlapValue = Config.overlapValue;
        if (noteTouchEffect == null && noteCamera != null && touchEffectTemplate != null)
            noteTouchEffect = new NoteTouchEffectManagement(noteCamera, touchEffectTemplate);
    }

    protected override void OnEnable()
    {
        Instance = this;
        Input.MultiTouchEnabled = true;
        GlobalService.SetInGamePlay(true);
    }

    protected override void OnDisable() => GlobalService.SetInGamePlay(false);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ForceStopSound();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- set-up ----

    /// <summary>The pools (six tiles of each kind) and the start tile in a random lane.</summary>
    public void Setup(TileChallengeGamePlay play)
    {
        gameplay = play;
        Instance = this;
        for (int i = 0; i < maxCacheDefault; i++)
        {
            PushToPool(MakeSimple("simple_" + i));
            PushToPool(MakeMulti("multi_" + i));
        }
        if (startObj != null && lineRoot != null)
        {
            startObj.Transform.SetParent(lineRoot, false);
            startObj.Transform.LocalScale = Vector3.One;
            startObj.Transform.LocalPosition = new Vector3(Rng.Next() % 4 * LaneWidth, StartTileY, 0f);
            startObj.SceneObject.SetActive(GlobalService.PlayMode == GAME_PLAY_MODE.NORMAL);
        }
        if (noteCamera != null) _cameraOrigin = noteCamera.Transform.LocalPosition;
    }

    /// <summary>Every live tile back to its pool, bonus tiles gone, touches forgotten, the board at its start.</summary>
    public void ResetForNewGame()
    {
        foreach (var n in listNoteActive)
            if (n != null && !n.IsDestroyed) PushToPool(n);
        foreach (var b in listBonusTiles)
            if (b != null && !b.IsDestroyed) SceneObject.Destroy(b.SceneObject);
        listNoteActive.Clear();
        listBonusTiles.Clear();
        dicTouch.Clear();
        dicTouchCover.Clear();
        noteTouchEffect?.OnGameReset();
        if (noteCamera != null) noteCamera.Transform.LocalPosition = _cameraOrigin;
        if (lineRoot != null) lineRoot.LocalPosition = lineRoot.LocalPosition with { Y = 0f };
        cacheDeltaMove = Vector3.Zero;
        timeInGamePlayMode = 0f;
        firstTileToStart = null;
        startObj?.ResetForNewGame();
        SetupInGameData();
    }

    /// <summary>The play-state record and the music for a new play.</summary>
    public void SetupInGameData()
    {
        Record.ResetNewGame();
        audio1.Setup();
        audio1.ResetOnStart();
        perfectRoot?.SceneObject.SetActive(true);
    }

    // ---- tiles ----

    /// <summary>The tile (or a dual note's pair, its partner silent in the couple lane) of one note.</summary>
    public void CreateNewNote(NoteData data, Vector3 spawnPos, int coffLoop, int tileIndex, int column)
    {
        column = ((column % 4) + 4) % 4;
        bool dual = data.type is NoteDataType.Dual_Multi or NoteDataType.Dual_Single;
        bool multi = data.type is NoteDataType.Multi or NoteDataType.Dual_Multi;
        Place(multi ? PopMulti("multi_" + tileIndex) : PopSimple("simple_" + tileIndex), data, spawnPos, coffLoop, tileIndex, column, false);
        if (!dual) return;
        var partner = multi ? (NoteSimple)PopMulti("multi_" + tileIndex + "b") : PopSimple("simple_" + tileIndex + "b");
        Place(partner, data, spawnPos, coffLoop, tileIndex, KeymoorGameplayData.GetIndexOfCouple(column), true);
    }

    void Place(NoteSimple n, NoteData data, Vector3 spawnPos, int coffLoop, int tileIndex, int column, bool silent)
    {
        n.Setup(data, spawnPos, coffLoop, tileIndex, column, silent);
        listNoteActive.Remove(n);
        listNoteActive.Add(n);
    }

    public NoteSimple PopSimple(string name)
    {
        var s = poolNoteSimple.TryDequeue(out var p) ? p : MakeSimple(name);
        s.SceneObject.Name = name;
        s.SceneObject.SetActive(true);
        return s;
    }

    public NoteMulti PopMulti(string name)
    {
        var m = poolNoteMulti.TryDequeue(out var p) ? p : MakeMulti(name);
        m.SceneObject.Name = name;
        m.SceneObject.SetActive(true);
        return m;
    }

    NoteSimple MakeSimple(string name)
    {
        var s = SceneObject.Instantiate(noteSimpleTemplate ?? throw new InvalidOperationException("oldest board: no simple tile template"), poolRoot);
        s.SceneObject.Name = name;
        s.SceneObject.SetActive(true);
        s.isLongNote = false;
        if (poolRoot != null) s.SetupInPool(poolRoot);
        return s;
    }

    NoteMulti MakeMulti(string name)
    {
        var m = SceneObject.Instantiate(noteMultiTemplate ?? throw new InvalidOperationException("oldest board: no long tile template"), poolRoot);
        m.SceneObject.Name = name;
        m.SceneObject.SetActive(true);
        m.isLongNote = true;
        m.touchKeepEffect = noteTouchEffect;
        if (poolRoot != null) m.SetupInPool(poolRoot);
        return m;
    }

    public void PushToPool(NoteBase note)
    {
        note.Reset();
        note.SceneObject.SetActive(false);
        switch (note)
        {
            case NoteMulti m: if (!poolNoteMulti.Contains(m)) poolNoteMulti.Enqueue(m); break;
            case NoteSimple s and not NoteStart: if (!poolNoteSimple.Contains(s)) poolNoteSimple.Enqueue(s); break;
        }
    }

    /// <summary>A bonus tile beside the newest live tile.</summary>
    public NoteBonus? CreateBonusTile(BonusType type)
    {
        if (noteBonusTemplate == null || GetLastNoteActive() is not { } follow) return null;
        var box = SceneObject.Instantiate(noteBonusTemplate, lineRoot);
        box.SceneObject.SetActive(true);
        box.SceneObject.Name = "bonus";
        box.bonusType = type;
        box.isBonus = true;
        box.tfFollow = follow.Transform;
        box.noteFollow = follow;
        box.Transform.LocalPosition = new Vector3(NoteBonus.LaneBeside(follow.indexColumn) * LaneWidth, follow.Transform.LocalPosition.Y, 0f);
        listBonusTiles.Add(box);
        return box;
    }

    public NoteBase? GetLastNoteActive() => listNoteActive.Count > 0 ? listNoteActive[^1] : null;

    // ---- the board's frame ----

    /// <summary>One frame of the board: the music's wait for the first tile, play time, slices, camera, the miss
    /// check, retirements, the battle report.</summary>
    public void ProcessUpdate()
    {
        float dt = Time.DeltaTime;
        if (audio1.waitForFirstNotes && audio1.currOP == 2) StartMusicAtFirstTile();
        Record.timeInGamePlay += Time.SmoothDeltaTime;
        audio1.ProcessUpdate(dt);
        oldPos = noteCamera != null ? noteCamera.Transform.LocalPosition : Vector3.Zero;
        cacheDeltaMove = new Vector3(0f, Record.cameraSpeed * dt, 0f);
        if (noteCamera != null) noteCamera.Transform.LocalPosition += cacheDeltaMove;
        newPos = oldPos + cacheDeltaMove;
        float bottom = GetBottomPosition().Y;
        if (CheckMissed(bottom)) return;
        RetireFinished(bottom);
        if (GlobalService.PlayMode == GAME_PLAY_MODE.ONLINE && Time.RealTime - lastUpdateSync > Config.TIME_SYNC_LIMIT)
        {
            lastUpdateSync = Time.RealTime;
            CallSync(1);
        }
        timeInGamePlayMode += dt;
    }

    void StartMusicAtFirstTile()
    {
        var first = firstTileToStart ?? FirstLive();
        if (first == null) return;
        if (first.Transform.LocalPosition.Y + first.centerNotePos < GetPerfectLocation().Y - FirstTileLead)
        {
            firstTileToStart = null;
            audio1.ReleaseFirstNotes();
        }
    }

    NoteSimple? FirstLive()
    {
        foreach (var n in listNoteActive)
            if (n is NoteSimple s && !s.isSilentNote) return s;
        return null;
    }

    /// <summary>The miss check, oldest tile first: a tile whose pass height the screen's bottom went past loses
    /// the play (true), unless the board plays by itself, which presses it.</summary>
    public bool CheckMissed(float bottomY)
    {
        bool auto = GameConsts.isPlayAuto || (gameplay?.isListenThisSong ?? false);
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var n = listNoteActive[i];
            if (n == null || n.IsDestroyed || n.GetFinish()) continue;
            if (bottomY <= n.GetTopHeightForPass()) return false;
            if (!auto)
            {
                gameplay?.ChangeStatusToGameOver();
                StartRoutine(LoseByMiss(n));
                return true;
            }
            if (dicTouchCover.TryGetValue(0, out var finger))
            {
                n.Press(finger, 3, noteCamera);
                if (n is NoteMulti m) m.OnShowUIWhenPress(Vector3.Zero);
            }
        }
        return false;
    }

    /// <summary>Finished tiles whose reset height is below the screen go back to their pools, each not silent
    /// replaced by the next; a tile ending the song's last section starts the loop wait.</summary>
    public int RetireFinished(float bottomY)
    {
        _retire.Clear();
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var n = listNoteActive[i];
            if (n == null || n.IsDestroyed || !n.GetFinish()) continue;
            if (n.GetTopHeightForReset() < bottomY) _retire.Add(n);
        }
        foreach (var n in _retire)
        {
            listNoteActive.Remove(n);
            bool silent = n.isSilentNote;
            var data = n.data;
            PushToPool(n);
            if (silent) continue;
            gameplay?.GenerateNextTile2();
            if (data != null && EndsLoop(data.noteEvent, GlobalService.CurrentSongPlay?.SongTrackClip.Count ?? 0)) StartRoutine(LoopWait());
        }
        listNoteActive.RemoveAll(n => n == null || n.IsDestroyed);
        return _retire.Count;
    }

    /// <summary>Whether a tile's note event ends the loop: its half, truncated, is the song's section count.</summary>
    public static bool EndsLoop(int noteEvent, int sections) => sections > 0 && noteEvent > 0 && noteEvent / 2 == sections;

    IEnumerator LoopWait()
    {
        loopWaits++;
        if (gameplay != null) gameplay.CurrentGameStage = GameState.Paused;
        ForceStopSound();
        yield return new WaitForSeconds(LoopStop);
        if (audio1.currOP == 2)
        {
            firstTileToStart = FirstLive();
            audio1.waitForFirstNotes = true;
        }
        yield return new WaitForSeconds(LoopRestart);
        if (gameplay is { CurrentGameStage: GameState.Paused } play) play.CurrentGameStage = GameState.Playing;
    }

    // ---- input ----

    /// <summary>The input step: every finger's record kept and handled; with no finger down, finger 0's record
    /// exists for auto play.</summary>
    public void OnProcessInputControl()
    {
        var pointers = Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!dicTouchCover.TryGetValue(p.FingerId, out var touch))
            {
                if (dicTouchCover.Count >= 10) continue;
                dicTouchCover[p.FingerId] = touch = new TouchCover(p.FingerId);
            }
            touch.position = new Vector3(p.Position, 0f);
            touch.phase = (TouchCoverPhase)(int)p.Phase;
            if (canTouch && gameStarted) ProcessControlTouch(touch);
        }
        if (pointers.Count == 0 && !dicTouchCover.ContainsKey(0)) dicTouchCover[0] = new TouchCover(0);
        foreach (var f in _released) dicTouchCover.Remove(f);
        _released.Clear();
    }

    /// <summary>One finger: a new touch is hit-tested, a held one grows its long tile, a lifted one lets go.</summary>
    public void ProcessControlTouch(TouchCover touch)
    {
        switch (touch.phase)
        {
            case TouchCoverPhase.Moved:
            case TouchCoverPhase.Stationary:
                if (dicTouch.TryGetValue(touch.fingerId, out var held) && held.IsMoveCompleted()) ResetTouch(touch);
                return;
            case TouchCoverPhase.Ended:
            case TouchCoverPhase.Canceled:
                ResetTouch(touch);
                _released.Add(touch.fingerId);
                return;
            case TouchCoverPhase.Began:
                NewTouch(touch);
                return;
        }
    }

    void NewTouch(TouchCover touch)
    {
        if (noteCamera == null) return;
        var hit = InGameUIControllerSyncOp3.Probe(TouchWorld(touch), overlapValue, _hit, InGameUIControllerSyncOp3.NoteLayerMask);
        var state = State;
        if (hit == null)
        {
            if (state is GameState.Playing or GameState.AutoPlay && CheckGameOver(touch)) GameOverByPressWrong(touch);
            return;
        }
        string name = hit.SceneObject.Name.ToLowerInvariant();
        if (name.Contains("start", StringComparison.Ordinal))
        {
            if (state == GameState.Playing) return;
            PulsePerfectLine();
            hit.SceneObject.GetComponent<NoteStart>()?.Press(touch, 3, noteCamera);
            return;
        }
        if (state is not (GameState.Playing or GameState.Continue or GameState.AutoPlay)) return;
        if (state == GameState.Continue) gameplay?.OnStartGame(false);
        if (name.Contains("simple_", StringComparison.Ordinal) || name.Contains("multi_", StringComparison.Ordinal))
        {
            if (hit.SceneObject.GetComponent<NoteSimple>() is not { } note || !CanTouchNote(note)) return;
            var press = GetRootPositionHit(touch);
            int mode = note.GetModePerfect(GetPerfectLocation(), press);
            ShowGrade(mode);
            note.Press(touch, mode, noteCamera);
            if (note is NoteMulti m)
            {
                m.OnShowUIWhenPress(press);
                if (mode == 3) PlayPerfectEffect(m.indexColumn);
            }
        }
        else if (name.Contains("bonus", StringComparison.Ordinal) && hit.SceneObject.GetComponent<NoteBonus>() is { isFinish: false } bonus)
        {
            bonus.FinishBox();
            gameplay?.ProcessBonusTile(bonus);
        }
    }

    /// <summary>The lane's perfect particles, moved over the lane when they are elsewhere.</summary>
    public void PlayPerfectEffect(int lane)
    {
        if (lane < 0 || lane >= effectPerfect.Length || effectPerfect[lane] is not { } fx) return;
        float x = lane * 270f - 405f;
        var p = fx.Transform.LocalPosition;
        if (p.X != x) fx.Transform.LocalPosition = p with { X = x };
        fx.Play();
    }

    public void ShowGrade(int mode) => perfectControl?.ShowStatus(mode);

    /// <summary>The judgement line swells by a tenth and back. The line is a stretched sprite, so the swell is of
    /// its own scale; a pulse still running ends first, so the line always comes back to that scale.</summary>
    public void PulsePerfectLine()
    {
        if (perfectImage == null) return;
        var line = perfectImage.Transform;
        Tween.Kill(line, complete: true);
        line.TweenScale(line.LocalScale * 1.1f, 0.1f).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>A long tile holds the finger that pressed it.</summary>
    public void CacheTouchForNote(TouchCover touch, NoteMulti note) => dicTouch[touch.fingerId] = note;

    /// <summary>The finger's hold ends and it is forgotten.</summary>
    public void ResetTouch(TouchCover touch)
    {
        if (dicTouch.Remove(touch.fingerId, out var note)) note.OnKeepTouchEnd();
    }

    public bool CanTouchNote(NoteBase note) => InGameUIControllerSyncOp3.CanTouchNote(listNoteActive, note);

    /// <summary>The last live tile that may still be pressed.</summary>
    public NoteBase? GetLastNoteCanTouch()
    {
        for (int i = listNoteActive.Count - 1; i >= 0; i--)
            if (listNoteActive[i] is { } n && n.IsClickable()) return n;
        return null;
    }

    /// <summary>Whether a touch on no tile is a wrong press (beside one of the oldest six unplayed tiles).</summary>
    public bool CheckGameOver(TouchCover touch) =>
        InGameUIControllerSyncOp3.IsPressWrong(listNoteActive, startObj != null ? startObj.Transform.LocalPosition.Y : StartTileY, LaneWidth, GetRootPositionHit(touch));

    /// <summary>A touch's place on the board, corrected for the board's move of this frame (the finger aimed at
    /// where the tiles were when the frame began).</summary>
    Vector3 TouchWorld(TouchCover touch)
    {
        var w = noteCamera != null ? noteCamera.ScreenToWorldPoint(touch.position) : Vector3.Zero;
        return w with { Y = w.Y + cacheDeltaMove.Y };
    }

    /// <summary>A touch's place in board units.</summary>
    public Vector3 GetRootPositionHit(TouchCover touch)
    {
        var w = TouchWorld(touch);
        return lineRoot != null ? lineRoot.InverseTransformPoint(w) : w;
    }

    /// <summary>The judgement line in board units.</summary>
    public Vector3 GetPerfectLocation() =>
        perfectRoot != null && lineRoot != null ? lineRoot.InverseTransformPoint(perfectRoot.Position) : Vector3.Zero;

    /// <summary>The screen's bottom edge in board units.</summary>
    public Vector3 GetBottomPosition()
    {
        Vector3 world = bottomRightLocation != null ? bottomRightLocation.Position
            : noteCamera != null ? noteCamera.Transform.Position - new Vector3(0f, noteCamera.OrthographicSize, 0f) : Vector3.Zero;
        return lineRoot != null ? lineRoot.InverseTransformPoint(world) : world;
    }

    // ---- losing ----

    public void GameOverByPressWrong(TouchCover touch)
    {
        gameplay?.ChangeStatusToGameOver();
        StartRoutine(PressWrongRoutine(GetRootPositionHit(touch)));
    }

    IEnumerator PressWrongRoutine(Vector3 press)
    {
        ForceStopSound();
        GenerateNoteDie(press);
        AudioEffectManager.Instance?.PlayMissNote();
        yield return new WaitForSeconds(0.4f);
        ReportDeathOnline();
        NoteBase? first = null;
        foreach (var n in listNoteActive)
            if (n != null && n.IsClickable()) { first = n; break; }
        if (first != null && noteCamera != null)
        {
            first.isClickable = false;
            float line = GetPerfectLocation().Y;
            float y = noteCamera.Transform.LocalPosition.Y + (first.Transform.LocalPosition.Y + first.centerNotePos - line);
            noteCamera.Transform.TweenLocalMoveY(y, 0.5f);
        }
        yield return new WaitForSeconds(0.5f);
        gameplay?.ProcessGameOverEvent();
    }

    /// <summary>The red tile where a wrong tap landed, in its lane at the height of the tile there.</summary>
    public NoteDie? GenerateNoteDie(Vector3 p)
    {
        if (noteDieTemplate == null) return null;
        NoteBase? at = null;
        foreach (var n in listNoteActive)
        {
            if (n == null) continue;
            float y = n.Transform.LocalPosition.Y;
            if (p.Y >= y && p.Y <= y + n.height) { at = n; break; }
        }
        var die = SceneObject.Instantiate(noteDieTemplate, lineRoot);
        die.SceneObject.SetActive(true);
        float x = LaneWidth * Math.Clamp((int)MathF.Floor(p.X / LaneWidth), 0, 3);
        die.Transform.LocalPosition = new Vector3(x, at?.Transform.LocalPosition.Y ?? p.Y, 0f);
        die.Transform.LocalScale = Vector3.One;
        die.Setup(at?.height ?? NoteBase.TapHeight);
        Delayed.Call(2f, () => { if (!die.IsDestroyed) SceneObject.Destroy(die.SceneObject); }, realTime: false);
        return die;
    }

    IEnumerator LoseByMiss(NoteBase note)
    {
        ForceStopSound();
        AudioEffectManager.Instance?.PlayMissNote();
        yield return new WaitForSeconds(0.4f);
        float drop = InGameUIControllerSyncOp3.MissedCameraDrop(note.GetDistanceAcceptPass(), screenRatioDefault / ScreenRatio());
        yield return InGameUIControllerSyncOp3.ShowMissedTile(noteCamera, note, drop, 0.5f + 0.4f, shownFirst: false);
        ReportDeathOnline();
        yield return new WaitForSeconds(0.5f);
        note.isClickable = false;
        gameplay?.ProcessGameOverEvent();
    }

    float ScreenRatio() => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : screenRatioDefault;

    void ReportDeathOnline()
    {
        if (GlobalService.PlayMode != GAME_PLAY_MODE.ONLINE) return;
        MessageBus.Annouce(new Message(MessageBusType.OnMeDieOnline));
        CallSync(2);
    }

    /// <summary>The play's status, score and grade counts to the battle room, when they changed.</summary>
    public void CallSync(int gameStatus) => InGameUIControllerSyncOp3.SyncProgress(gameStatus);

    // ---- sound and starts ----

    /// <summary>A pressed tile's slice of the song.</summary>
    public void PlaySound(NoteSimple note)
    {
        if (note.data is not { } d) return;
        audio1.PlaySound(d, d.timeAppear, d.timeKeepSong, Record.Speed, note.Transform.Position.Y, note.firstNote);
    }

    public void PlaySoundStart() => audio1.ResetOnStart();
    public void ForceStopSound() => audio1.ForceStopSound();

    /// <summary>Starts the play of this board's state machine (the lesson's call).</summary>
    public void OnStartGame(bool isOnline) => gameplay?.OnStartGame(isOnline);

    /// <summary>The listen button: the board plays the song by itself.</summary>
    public void PlayAutoGame()
    {
        if (gameplay != null) gameplay.isListenThisSong = true;
        GameAnalytics.Hub.LogNormalAnalytic("Click", "button", "Auto Play");
        startObj?.SceneObject.SetActive(false);
        gameplay?.OnStartGame(false);
    }

    public void IncreasePressSuccess(NoteData data) => gameplay?.IncreasePressSuccess(data);
}
