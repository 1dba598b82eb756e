using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The heart of a song play: the play clock, the upward scroll of the camera over four lanes of tiles,
/// tile placement and recycling, the two lose rules, and the loops that replay the song faster.</summary>
/// <remarks>Units: audio time is seconds of the song at normal speed (note times, scaled section starts); the
/// loop scale is the speed factor of the current loop; the play clock (<see cref="elapsedTime"/>) is audio time
/// over the loop scale; world units have a tile 4.8 high and a quarter of the view wide.</remarks>
public partial class GamePlayCore : SingletonMono<GamePlayCore>, ICheckHitTile
{
    public const int MAX_LANE = 4;
    public const float TILE_HEIGHT = 4.8f;
    /// <summary>Play-clock seconds the board scrolls before the first note, with the music paused.</summary>
    public const float LEAD_IN = 2.5f;
    /// <summary>Seconds of loop time after the audio's end before the next loop starts.</summary>
    public const float LOOP_GRACE = 2f;
    // A report this close to the song's end (seconds) is of its last buffer.
    const float SongEndMargin = 0.05f;

    // ---- events ----
    public event Action OnGameSetUp = static () => { };
    public event Action<int> OnGameStart = static _ => { };
    public event Action<int> OnGameEndRound = static _ => { };
    public event Action<TileBase> OnGameEndTileGoOutOfScreen = static _ => { };
    public event Action<TileBase, Vector3> OnGameEndClickWrong = static (_, _) => { };
    public event Action<TileBase, Vector3> OnTileHit_PointerDown = static (_, _) => { };
    public event Action<TileBase, Vector3> OnTileHit_PointerUp = static (_, _) => { };
    public event Action<TileBase> OnTileHit_Completed = static _ => { };
    public event Action<float> OnChangeCurrentScale = static _ => { };
    public event Action<TileBase> OnTile_Setup = static _ => { };
    public event Action<TileBase> OnRemoveTileForSync = static _ => { };
    public event Action<TileBase> OnChangePosTileForSync = static _ => { };
    public event Action OnContinueGame = static () => { };
    public event Action OnEndGame = static () => { };
    public event Action OnLoseGame = static () => { };
    /// <summary>The checkpoint offer of the play is ready (the profile's checkpoint record, or null for none).
    /// The play scene controller raises it through <see cref="RaiseCalculateCheckpointComplete"/>; it starts
    /// without handlers and is raised only when it has one.</summary>
    public event Action<CheckpointDataModel?>? OnCalculateCheckpointComplete;

    // ---- scene and state ----
    public ITileProvider? tileProvider;
    public Transform? syncLine;
    public Transform? perfectLine;
    public Transform? left;
    public Transform? right;
    public Transform? top;
    public Transform? bottom;
    public Camera? cam;
    bool _isAutoPlay;
    public float oldReferenceSpeed = 1900f;
    float _currentScale = 1f;
    bool _getAudioTime;
    public bool autoCalculateAnchors = true;
    public List<TileBase> tiles = new();
    public List<TileBase> activeTiles = new(32);
    /// <summary>The clip handed to Setup; the song itself plays through the song player.</summary>
    public object? source;
    public List<NoteData> noteDatas = new();
    public bool isChangePitch;
    public int indexCurrentNote;
    public float currentAudioTime;
    public bool isPlaying;
    public bool isEnded;
    public float tileSizeX;
    public float tileSizeY = TILE_HEIGHT;
    public float currentAudioLength;
    public float timeDiffClockNative;
    public int currentLoop;
    public float speedConvertedFromOldLogic;
    public float currentCameraSpeed;
    public float speedBegin;
    readonly List<float> _trackDurationScaled = new();
    readonly List<float> _trackDuration = new();
    readonly List<float> _speedTracks = new();
    public int countMaxActiveTiles = 14;
    bool _firstHit;
    Routine? _seekToStart;
    // The first hit was made: the music starts in the frame's step, once the clock has reached this frame (a
    // press is seen before the step) and the song's start.
    bool _musicWaitsForClock;
    public string strTrackDuration = "";
    public string strTrackScale = "";
    public bool recordDiffTimeClockNative;
    public int indexTile = -1;
    public bool isPausedByInterupt;
    public bool isEndLastTile;
    public float addDistanceStart = 2000f;
    public bool isScaleHitBoxTile;
    public float maxHitBoxTile = 2f;
    public int firstOrderNode;
    public bool useSuperpowered;
    public Transform? trans;
    public float deltaTime;
    public List<TileBase> temp = new(32);
    public int previousLanes = -1;
    public NoteData? lastDieNote;
    /// <summary>The music as heard minus the board's clock (play-clock seconds), after the last frame that kept to it.</summary>
    public float audioClockGap;
    // The play clock and the loop time, in double: a float summed over a loop of frames drifts by milliseconds.
    double _clock, _loopTime;
    readonly AudioFollowClock _follow = new();
    // The board keeps to the music it started at its clock (until the music stops or the board does).
    bool _following;

    /// <summary>Source of the random lanes (seed it for repeatable plays).</summary>
    public Random random = Rng.Create();

    bool _durationParsed, _speedParsed, _scaledBuilt;
    Action<TileBase, Vector3>? _onBegin, _onEnd;
    Action<TileBase>? _onFinish;
    Action<int>? _onSagaComplete;

    /// <summary>The song player (absent only while the app shuts down).</summary>
    static KeymoorNativeAudio? Player => KeymoorNativeAudio.Instance;

    public bool isAutoplay { get => _isAutoPlay; set => _isAutoPlay = value; }

    /// <summary>The play clock: audio time over the loop scale, in seconds (negative in the lead-in).</summary>
    public float elapsedTime { get => (float)_clock; set => _clock = value; }

    /// <summary>The play clock at full precision.</summary>
    public double PlayClock => _clock;

    /// <summary>Whether the play clock keeps to the music (since the music joined it, until it stops).</summary>
    public bool KeepsToMusic => _following;

    /// <summary>The moment on the audio device's clock for which the play clock was last kept to the music.</summary>
    public double PlayClockAt => _follow.LastStepAt;

    /// <summary>Loop time: the play clock's seconds since the loop started (re-based by the first hit and lose staging).</summary>
    public float accumulatedDeltaTimeCurrentLoop { get => (float)_loopTime; set => _loopTime = value; }

    /// <summary>The loop scale; setting it raises <see cref="OnChangeCurrentScale"/>.</summary>
    public float CurrentScale
    {
        get => _currentScale;
        set { _currentScale = value; OnChangeCurrentScale(value); }
    }

    public bool correctTimeError => false;

    /// <summary>Whether the first note of this loop has been hit.</summary>
    public bool FirstHit => _firstHit;

    public int MaxActiveTiles => countMaxActiveTiles;

    public void SetCurrentScale(string scale)
    {
        if (float.TryParse(scale, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) CurrentScale = s;
    }

    // ---- life ----

    protected override void Awake()
    {
        base.Awake();
        isPlaying = false;
        useSuperpowered = true;
        trans = cam?.Transform;
        TileBase.UseCamera(cam);
        // The harness shows the player's position beside the board's clock.
        _getAudioTime = true;
        isAutoplay = GameConsts.isPlayAuto;
        _onBegin = OnTileHit_Begin;
        _onEnd = OnTileHit_End;
        _onFinish = OnTileHit_Finish;
        _onSagaComplete = OnSagaGoalCompleted;
        CurrentScale = 1f;
        // The remote configuration record exists from here on.
        _ = ConfigManager.Instance.GameConfigsFrb;
    }

    protected override void Start()
    {
        Subscribe(h => BoardServices.SagaGoalCompleted += h, h => BoardServices.SagaGoalCompleted -= h, _onSagaComplete!, SubscriptionLife.UntilDestroyed);
    }

    protected override void OnEnable() => AlignTiles();

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (KeymoorNativeAudio.HasInstance) Player?.OnReleaseData();
        base.OnDestroy();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && isPlaying && !isEnded)
        {
            isPausedByInterupt = true;
            Pause();
        }
    }

    /// <summary>Puts the four view edges on the camera's view and sizes the tiles: 4.8 high, a quarter of the
    /// view wide.</summary>
    public void AlignTiles()
    {
        if (cam != null && autoCalculateAnchors)
        {
            var c = cam.Transform.Position;
            float a = cam.Aspect, h = cam.OrthographicSize;
            Transform?[] edges = { left, right, top, bottom };
            foreach (var e in edges) if (e != null) e.Position = c;
            if (left != null) BriHelpers.SetX(left, c.X - a * h);
            if (right != null) BriHelpers.SetX(right, c.X + a * h);
            if (bottom != null) BriHelpers.SetY(bottom, c.Y - h);
            if (top != null) BriHelpers.SetY(top, c.Y + h);
        }
        tileSizeY = TILE_HEIGHT;
        if (left != null && right != null) tileSizeX = (right.Position.X - left.Position.X) * 0.25f;
        if (tiles.Count == 0 || left == null || bottom == null || cam == null) return;
        float ah = cam.Aspect * cam.OrthographicSize;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t == null) continue;
            var p = t.Transform.Position;
            t.Transform.Position = new Vector3(left.Position.X - 2 * ah + i * tileSizeX + tileSizeX / 2, bottom.Position.Y + i * tileSizeY, p.Z);
            t.SetSize(tileSizeX, tileSizeY);
        }
    }

    // ---- sections ----

    /// <summary>Section starts (audio time; over the loop scale once a loop has started).</summary>
    public List<float> TrackDuration
    {
        get
        {
            if (!_durationParsed) { _durationParsed = true; _trackDuration.Clear(); _trackDuration.AddRange(ConfigSongDataItem.ParseSections(strTrackDuration)); }
            return _trackDuration;
        }
    }

    /// <summary>Section speed multipliers.</summary>
    public List<float> SpeedTracks
    {
        get
        {
            if (!_speedParsed) { _speedParsed = true; _speedTracks.Clear(); _speedTracks.AddRange(ConfigSongDataItem.ParseSections(strTrackScale)); }
            return _speedTracks;
        }
    }

    /// <summary>Section starts with each section compressed by its speed (audio time of the loop; over the loop
    /// scale once a loop has started).</summary>
    public List<float> TrackDurationScaled
    {
        get
        {
            if (!_scaledBuilt)
            {
                var t = TrackDuration;
                var s = SpeedTracks;
                if (_trackDurationScaled.Count == 0 && t.Count > 0 && s.Count > 0)
                {
                    _trackDurationScaled.Add(t[0]);
                    int n = Math.Min(s.Count, t.Count);
                    for (int i = 0; i + 1 < n; i++)
                        _trackDurationScaled.Add(_trackDurationScaled[i] + (t[i + 1] - t[i]) / SafeSpeed(s[i]));
                }
                _scaledBuilt = true;
            }
            return _trackDurationScaled;
        }
    }

    // A zero or negative section speed would stall the clock: such a section plays at 1, as the generator does.
    static float SafeSpeed(float s) => s > 0f && float.IsFinite(s) ? s : 1f;

    void ClearSections()
    {
        _trackDurationScaled.Clear();
        _trackDuration.Clear();
        _speedTracks.Clear();
        _durationParsed = _speedParsed = _scaledBuilt = false;
    }

    /// <summary>The largest section i ≥ 1 whose scaled start is at or before <paramref name="time"/>, else 0.</summary>
    public int GetCurrentTrackIndex(float time)
    {
        var s = TrackDurationScaled;
        for (int i = s.Count - 1; i >= 1; i--)
            if (time >= s[i]) return i;
        return 0;
    }

    /// <summary>The largest section i ≥ 1 whose scaled start is strictly before <paramref name="time"/>, else 0.</summary>
    public int GetTrackIndexBaseOnTime(float time)
    {
        var s = TrackDurationScaled;
        for (int i = s.Count - 1; i >= 1; i--)
            if (s[i] < time) return i;
        return 0;
    }

    /// <summary>Camera speed at a play-clock time: that section's multiplier × begin speed × loop scale.</summary>
    public float GetCameraSpeed(float beginSpeed, float time)
    {
        var speeds = SpeedTracks;
        int k = GetCurrentTrackIndex(time);
        float m = speeds.Count == 0 ? 1f : SafeSpeed(speeds[Math.Min(k, speeds.Count - 1)]);
        return m * beginSpeed * CurrentScale;
    }

    public void SetBeginSpeed(float speed)
    {
        speedConvertedFromOldLogic = speed / oldReferenceSpeed;
        speedBegin = currentCameraSpeed = 4f * tileSizeY * speed / oldReferenceSpeed;
    }

    public void CalculateSpeed() => speedBegin = currentCameraSpeed = 4f * tileSizeY * speedConvertedFromOldLogic;

    // ---- play ----

    /// <summary>Prepares a play of <paramref name="notes"/>; the section strings are the song record's section
    /// starts and speeds, <paramref name="speed"/> its begin speed (1900 = four tile heights a second).</summary>
    public void Setup(string trackDuration, string trackScale, float speed, bool isChangePitch, List<NoteData> notes, object? clip)
    {
        strTrackDuration = trackDuration ?? "";
        strTrackScale = trackScale ?? "";
        ClearSections();
        noteDatas = notes ?? new List<NoteData>();
        recordDiffTimeClockNative = false;
        this.isChangePitch = isChangePitch;
        speedConvertedFromOldLogic = speed / oldReferenceSpeed;
        speedBegin = currentCameraSpeed = 4f * tileSizeY * speed / oldReferenceSpeed;
        timeDiffClockNative = 0f;
        source = clip;
        currentLoop = 0;
        indexTile = -1;
        OnGameSetUp();
        if (AbTestServices.GetOptionAb(ABName.AB_HIT_BOX_TILE) >= 0)
        {
            isScaleHitBoxTile = true;
            maxHitBoxTile = ConfigManager.Instance.GameConfigsFrb.maxTileHit;
        }
    }

    /// <summary>Starts the current loop from note <see cref="firstOrderNode"/>; false when already running or
    /// there is nothing to play.</summary>
    public bool StartGame()
    {
        if (isPlaying && !isEnded) return false;
        if (noteDatas == null || noteDatas.Count == 0) return false;
        if (firstOrderNode < 0 || firstOrderNode >= noteDatas.Count) return false;
        var start = noteDatas[firstOrderNode];

        _firstHit = false;
        _musicWaitsForClock = false;
        _following = false;
        ClearSections();

        var player = Player;
        currentAudioLength = (player?.GetClipLength() ?? 1f) / CurrentScale;
        player?.SetOnChangePitch(!isChangePitch);
        player?.ChangePitch(CurrentScale);
        player?.ChangeVolume(0f);
        player?.SetPlayOrPause(false);
        StopAllRoutines();
        if (IsActiveAndEnabled) _seekToStart = StartRoutine(SeekToStart(start.timeAppearScaleApplied * 1000f));

        var scaled = TrackDurationScaled;
        var starts = TrackDuration;
        for (int i = 0; i < scaled.Count; i++)
        {
            scaled[i] /= CurrentScale;
            if (i < starts.Count) starts[i] /= CurrentScale;
        }

        indexCurrentNote = firstOrderNode;
        elapsedTime = start.timeAppearScaleApplied - LEAD_IN;
        accumulatedDeltaTimeCurrentLoop = 0f;
        if (syncLine != null && perfectLine != null) BriHelpers.SetY(syncLine, perfectLine.Position.Y);

        isPlaying = true;
        isEnded = false;
        OnGameStart(currentLoop);
        return true;
    }

    IEnumerator SeekToStart(float ms)
    {
        yield return new WaitForSeconds(0.1f);
        Player?.SetPlayOrPause(false);
        Player?.Seek(ms);
    }

    /// <summary>Starts from the checkpoint of the star reached: stars 1 and 2 at their section's end, star 3 in
    /// the second loop from the first note.</summary>
    public bool StartGameFromCheckPoint(int star)
    {
        // Refused before anything changes: a running play keeps its start note, loop and speed.
        if (isPlaying && !isEnded) return false;
        if (star < 3)
        {
            firstOrderNode = GetCheckPointWitStar(star);
            indexTile = firstOrderNode - 1;
        }
        else
        {
            currentLoop = 1;
            CurrentScale += BoardServices.GetGameSpeedIncrease();
            firstOrderNode = 0;
        }
        return StartGame();
    }

    /// <summary>The note a checkpoint of <paramref name="star"/> starts at: the one after that star's section end.</summary>
    public int GetCheckPointWitStar(int star)
    {
        if (noteDatas == null || noteDatas.Count == 0) return 0;
        int seen = 0;
        for (int i = 0; i < noteDatas.Count; i++)
        {
            var e = noteDatas[i].noteEvent;
            if (e > 0 && (e & 1) == 0 && ++seen == star)
            {
                // A section end that is the last note has no note after it: start on it instead.
                return Math.Min(noteDatas[i].noteOrder + 1, noteDatas.Count - 1);
            }
        }
        return star * (noteDatas.Count / 3);
    }

    public void NextLoop()
    {
        CurrentScale += BoardServices.GetGameSpeedIncrease();
        firstOrderNode = 0;
        currentLoop += 1;
        StartGame();
        isEndLastTile = false;
    }

    public void EndLastTile()
    {
        if (isEndLastTile) return;
        OnGameEndRound(currentLoop);
        isEndLastTile = true;
        if (currentLoop == 0) AudioEffectManager.Instance?.PlayEndLess();
    }

    /// <summary>Pauses the song and clears the board.</summary>
    public void Stop()
    {
        Player?.SetPlayOrPause(false);
        isPlaying = false;
        _following = false;
        for (int i = activeTiles.Count - 1; i >= 0; i--)
            if (activeTiles[i] == null || activeTiles[i].IsDestroyed) activeTiles.RemoveAt(i);
        temp.AddRange(activeTiles);
        bool providerAlive = tileProvider is not Component { IsDestroyed: true };
        for (int i = 0; i < temp.Count; i++)
            if (providerAlive) tileProvider?.ReuseTile(temp[i]);
        activeTiles.Clear();
        temp.Clear();
        previousLanes = -1;
        OnEndGame();
    }

    public void Pause()
    {
        Player?.SetPlayOrPause(false);
        isPlaying = false;
        _following = false;
    }

    /// <summary>Starts the board and, once the first note was hit, the music again, from where the board's clock
    /// stands (the staged note after a continue). Whatever resumed it, the board is no longer held by the app's
    /// pause: a later background press is judged like any other.</summary>
    public void Resume()
    {
        isPlaying = true;
        isPausedByInterupt = false;
        if (_firstHit && !_musicWaitsForClock) JoinMusicToClock();
    }

    public void UnPauseInterup()
    {
        if (!isEndLastTile && _firstHit) Resume();
        else isPlaying = true;
    }

    /// <summary>After a lose: play resumes at the next counted tile press.</summary>
    public void Continue()
    {
        isEnded = false;
        OnContinueGame();
    }

    public void Lose()
    {
        isPlaying = false;
        isEnded = true;
        Pause();
        OnLoseGame();
    }

    public void SetAudioTime(float t) => Player?.Seek(t * 1000f);

    public double GetAudioTime() => (Player?.GetCurrentTimeInClip() ?? 0f) / (double)CurrentScale;

    public void RaiseCalculateCheckpointComplete(CheckpointDataModel? checkpoint) => OnCalculateCheckpointComplete?.Invoke(checkpoint);

    // ---- the frame ----

    protected override void Update()
    {
        if (!isPlaying || isEnded) return;
        double step = ClockStep();
        float dt = (float)step;
        deltaTime = dt;
        Counter.time_played += dt;
        KeymoorGameplayData.Instance.timeInGamePlay += dt;

        _loopTime += step;
        if (_loopTime >= currentAudioLength + LOOP_GRACE)
        {
            Stop();
            NextLoop();
            return;
        }

        _clock += step;
        StartMusicAtClock();
        if (_getAudioTime) currentAudioTime = Player?.GetCurrentTimeInClip() ?? 0f;
        if (_firstHit && !recordDiffTimeClockNative)
        {
            timeDiffClockNative = elapsedTime - currentAudioTime;
            recordDiffTimeClockNative = true;
        }

        currentCameraSpeed = GetCameraSpeed(speedBegin, elapsedTime);
        if (trans != null) BriHelpers.AddY(trans, dt * currentCameraSpeed);

        float bottomY = bottom != null ? bottom.Position.Y : float.NegativeInfinity;
        for (int i = 0; i < activeTiles.Count; i++)
        {
            var tile = activeTiles[i];
            tile.UpdatePosition(dt, currentCameraSpeed);
            // Auto-play presses each tile as its note's time comes: its head's centre on the perfect line (a tile
            // already pressed is not counted twice).
            if (isAutoplay && !tile.isHit && perfectLine != null && tile.Y + tileSizeY / 2f <= perfectLine.Position.Y)
                tile.Hit(new Vector3(tile.Transform.Position.X, perfectLine.Position.Y, 0f));
            if (!tile.isHit && tile.IsTouchableAreaOutOfScreen(bottomY))
            {
                LoseTileGoOutOfScreen(tile);
                return;
            }
            if (tile.IsTotallyOutOfScreen(bottomY)) temp.Add(tile);
        }
        for (int i = 0; i < temp.Count; i++) ReuseTile(temp[i]);
        temp.Clear();
        StartMusicAtClock();

        SpawnTiles();

        if (activeTiles.Count == 0) EndLastTile();
    }

    // ---- tile events ----

    /// <summary>Every counted press: the first hit of the loop's start note starts the music; a press after a
    /// continue or an interruption resumes.</summary>
    /// <remarks>The tiles on the board were placed by the play clock, so at the first hit the music joins the
    /// clock rather than the clock jumping to the note: a start tile hit early or late moves no tile against the
    /// music, and no note placed after the hit lands below the ones placed before it.</remarks>
    public void OnTileHit_Begin(TileBase tile, Vector3 position)
    {
        if (!_firstHit && tile.noteData != null && tile.noteData.noteOrder == firstOrderNode)
        {
            _loopTime = _clock;
            audioClockGap = 0f;
            _firstHit = true;
            _musicWaitsForClock = true;
            StopRoutine(_seekToStart);
            _seekToStart = null;
        }
        if (!isPlaying && !isEnded) Resume();
        OnTileHit_PointerDown(tile, position);
    }

    /// <summary>This frame's step of the play clock. While the music the board started plays, the music as the
    /// device reports it heard, carried forward to this moment on the device's clock and joined smoothly; else (the
    /// lead-in, the music stopped at its end) the smoothed frame time.</summary>
    /// <remarks>The device reports its position a buffer at a time (some 23 ms apart); the follower moves on by the
    /// device time between frames and takes out part of what is left each frame, so the board moves every frame,
    /// never back, and a stalled frame (the music played on) is made up in that same frame.</remarks>
    double ClockStep()
    {
        var player = Player;
        if (_following && player != null && player.IsPlay())
        {
            var reading = player.GetReading();
            // At the song's very end the device's last report stands at the end: from there the board runs on by
            // itself to the loop's end.
            if (reading.Position < player.GetClipLength() - SongEndMargin)
            {
                double next = _follow.Step(_clock, Audio.Now, reading, CurrentScale);
                audioClockGap = (float)_follow.Gap;
                return next - _clock;
            }
        }
        _following = false;
        return Time.SmoothDeltaTime;
    }

    /// <summary>Once the first hit made the music wait for the clock (the clock may still be before the song's
    /// start), joins the music to it.</summary>
    void StartMusicAtClock()
    {
        if (!_musicWaitsForClock || _clock < 0) return;
        _musicWaitsForClock = false;
        JoinMusicToClock();
    }

    /// <summary>Plays the song from the point the play clock stands at, that point heard now: from here the board
    /// keeps to the music.</summary>
    void JoinMusicToClock()
    {
        double at = _clock * CurrentScale;
        var player = Player;
        if (player == null) return;
        player.ChangeVolume(1f);
        if (!isPlaying || at >= player.GetClipLength())
        {
            // Not playing, or past the song's end: the song stands where the clock is.
            player.Seek((float)(at * 1000));
            return;
        }
        double now = Audio.Now;
        player.PlayAtClock((float)(at * 1000), now);
        _follow.Reset(now);
        _following = true;
    }

    public void OnTileHit_End(TileBase tile, Vector3 position) => OnTileHit_PointerUp(tile, position);

    public void OnTileHit_Finish(TileBase tile) => OnTileHit_Completed(tile);

    /// <summary>Tiles must be taken lowest first: a press counts unless an unhit tile of another note lies lower.</summary>
    public bool ShoudBeCountAsHit(TileBase tile, Vector3 position)
    {
        if (isEnded) return false;
        if (activeTiles.Count == 0) return true;
        int index = activeTiles.IndexOf(tile);
        if (index < 0) return true;
        float y = tile.Y;
        for (int i = 0; i < index; i++)
        {
            var other = activeTiles[i];
            if (!other.isHit && other.Y < y - 0.01f && other.noteData != tile.noteData) return false;
        }
        return true;
    }

    // ---- lose rules ----

    public void LoseTileGoOutOfScreen(TileBase tile)
    {
        lastDieNote = tile.noteData;
        Lose();
        OnGameEndTileGoOutOfScreen(tile);
    }

    public void LoseClickWrong(TileBase tile, Vector3 position)
    {
        lastDieNote = tile.noteData;
        Lose();
        OnGameEndClickWrong(tile, position);
    }

    /// <summary>A press on the background: it resumes an interrupted play, and loses when it is at the height of
    /// an unhit tile (in any lane).</summary>
    public void OnPointerDown_BackCollider(PointerEvent eventData)
    {
        if (isEnded) return;
        if (!isPlaying && isPausedByInterupt)
        {
            isPausedByInterupt = false;
            UnPauseInterup();
            return;
        }
        var p = eventData.PressWorldPosition;
        for (int i = 0; i < activeTiles.Count; i++)
        {
            var tile = activeTiles[i];
            if (!tile.isHit && tile.IsYInsideTouchableRange(p))
            {
                LoseClickWrong(tile, p);
                return;
            }
        }
    }

    void OnSagaGoalCompleted(int point)
    {
        if (top == null) return;
        float topY = top.Position.Y;
        for (int i = activeTiles.Count - 1; i >= 0; i--)
            if (i < activeTiles.Count && activeTiles[i].Y > topY) ReuseTile(activeTiles[i]);
    }
}
