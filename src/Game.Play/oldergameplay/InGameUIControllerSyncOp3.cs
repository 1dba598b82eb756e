/*
 * Runs the older board from creation to teardown. Awake picks the drift tables, and Setup fills
 * the pools and stores the camera's starting place, which ResetForNewGame later restores.
 * CreateNewNote takes tiles from the pools and appends them to listNoteActive; ProcessUpdate then
 * moves the camera once a frame, asks the touch side for a loss and lets RetireFinished send
 * passed tiles back to the pools. Each retired tile that is not a silent partner asks the gameplay
 * for the next one, which closes the cycle. The touch rules read the same listNoteActive, so its
 * order, oldest first, has to hold.
 */
using System;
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
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>The older board's controller under the name the older code knows it by.</summary>
    public static class InGameUIControllerSyncOp3Names
    {
        /// <summary>
        /// These strings are the stored preference keys that CountPlay raises, so changing one
        /// starts that count again from zero.
        /// </summary>
        public const string CountSingle = "CACHE_COUNT_PLAY_SINGLE";
        public const string CountChallenge = "CACHE_COUNT_PLAY_CHALLENGE";
        public const string CountMultiplay = "CACHE_COUNT_PLAY_MULTIPLAY";
    }
}

namespace Game.Gameplay
{
    /// <summary>
    /// The older ("SyncOp3") board: tiles laid in four lanes on a board a camera scrolls up at the play-state
    /// record's camera speed, pooled (six of each kind made at set-up, more only when a pool is empty), retired at
    /// most four a frame once they are finished and below the screen, each replaced at once so the board keeps a
    /// steady number. It places the perfect line, arms the event boxes of a play, puts friends' markers on tiles,
    /// rebuilds its pools when the tile set changes, and drives the music that follows the taps. The state
    /// machine, the touch rules and the progress rules it serves are its three sides.
    /// </summary>
    public partial class InGameUIControllerSyncOp3 : Component, IContinueCache, ITileBoard
    {
        public const int LaneWidthDefault = 272;
        public const int LaneWidthNarrow = 270;
        /// <summary>
        /// Also the length of listCanReset, so the buffer always fits what one frame retires.
        /// </summary>
        public const int MaxRetiredPerFrame = 4;
        /// <summary>
        /// Local height given to the start tile in Setup, and the height the wrong-press rule falls
        /// back on when there is no startObj.
        /// </summary>
        public const float StartTileY = -240f;

        /// <summary>
        /// The comparison is ordinal, so a theme name must match in upper case exactly to get the
        /// narrow lanes.
        /// </summary>
        static readonly HashSet<string> NarrowThemes = new(StringComparer.Ordinal) { "BLUESKY", "ROCKCONCERT", "VALLEY", "SUMMER", "WORLDCUP", "POPULAR_FADED" };

        public static InGameUIControllerSyncOp3? Instance { get; private set; }
        /// <summary>0.5625 over the screen's width-to-height ratio, set when the board starts.</summary>
        public static float scale { get; private set; }
        static event Action<int>? _tapped;

        /// <summary>
        /// Statics outlive a board, so the instance, the scale and the tap listeners are dropped
        /// whenever the engine resets; otherwise listeners from the earlier run would still be
        /// called.
        /// </summary>
        static InGameUIControllerSyncOp3() => Engine.Resetting += () =>
        {
            Instance = null;
            scale = 0f;
            _tapped = null;
        };

        /// <summary>A tile was pressed, with its grade.</summary>
        public static event Action<int> onTappedNote { add => _tapped += value; remove => _tapped -= value; }

        internal static void RaiseTappedNote(int mode) => _tapped?.Invoke(mode);

        [NonSerialized] public ISyncOp3GamePlay? gameplay;
        /// <summary>
        /// Both sides start as recording objects, so ProcessUpdate and the press calls can use them
        /// without a null test; gameplay has no such default and is reached with ?. instead.
        /// </summary>
        [NonSerialized] public ISyncOp3TouchSide touchSide = new RecordingSyncOp3TouchSide();
        [NonSerialized] public ISyncOp3ProgressSide progressSide = new RecordingSyncOp3ProgressSide();

        public Camera? noteCamera;
        public readonly Queue<NoteSimpleSyncOp3> poolNoteSimple = new();
        public readonly Queue<NoteMultiSyncOp3> poolNoteMulti = new();
        /// <summary>
        /// Tiles in play, oldest first. The press, lose and retirement scans walk it from the front
        /// and stop early, so new tiles may only be added at the end, as Place does.
        /// </summary>
        public readonly List<NoteBase?> listNoteActive = new(200);
        public readonly List<NoteBonus> listBonusTiles = new(8);
        /// <summary>
        /// Scratch space for RetireFinished; its slots are emptied again before that method
        /// returns.
        /// </summary>
        public readonly NoteBase?[] listCanReset = new NoteBase?[MaxRetiredPerFrame];
        public int maxCacheDefault = 6;
        public int fixStartHeight = 1140;
        public float screenRatioDefault = 0.5625f;
        [NonSerialized] public float screenRatioCurrent = 1f;
        public float overlapValue = 0.2f;
        /// <summary>
        /// Number of the latest note, from 0; -1 means none has been placed yet. Both tiles of a
        /// dual note share one number.
        /// </summary>
        [NonSerialized] public int globalIndexNote = -1;
        [NonSerialized] public bool offPerfect;
        public Transform? perfectRoot;
        [NonSerialized] public SceneObject? perfectImage;
        public SceneObject? startLine;
        public NoteStartSyncOp3? startObj;
        public Transform? lineRoot, poolRoot;
        public Transform? cornerTop, cornerBottom;
        public NoteSimpleSyncOp3? noteSimpleTemplate;
        public NoteMultiSyncOp3? noteMultiTemplate;
        public NoteBonus? noteBonusTemplate;
        public NoteDie? noteDieTemplate;
        public NoteTouchEffect? touchEffectTemplate;
        [NonSerialized] public KeymoorSoundControlSyncOp3? audio1;
        [NonSerialized] public bool isActiveBonusBox;
        [NonSerialized] public int boxSpawnwed;
        /// <summary>
        /// Note numbers at which the three boxes fall due, in ascending order because they are
        /// drawn from consecutive ranges.
        /// </summary>
        [NonSerialized] public readonly int[] cacheIndexRandom = new int[3];
        public ProgessFriendPoint? friendPoint;
        public EventBoxInGameController? boxController;
        [NonSerialized] public NoteTouchEffectManagement? noteTouchEffect;
        [NonSerialized] public bool isSetupperfectImg;
        [NonSerialized] public float distanTouchFalse;
        [NonSerialized] public Vector3 cacheDeltaMove;
        [NonSerialized] public List<int> listlimitTouchFalseUp = new(), listlimitTouchFalseDown = new(), listDistanSyncConfig = new();
        /// <summary>The upward tolerances as configured, before the widest band adapts.</summary>
        [NonSerialized] public List<int> configuredTouchFalseUp = new();
        [NonSerialized] public int smoothOption;
        [NonSerialized] public readonly int[] countTouchFalseUp = new int[4], countTouchFalseDown = new int[4];
        public bool cacheForContinue { get; set; }

        /// <summary>
        /// Camera position captured in Setup; ResetForNewGame puts the camera back here, so Setup
        /// has to come first.
        /// </summary>
        Vector3 _cameraOrigin;
        bool _started;
        Subscription? _tilesChange;
        Random? _rng;

        static GameConfigModel Config => ConfigManager.Instance.GameConfigs;
        static KeymoorGameplayData Record => KeymoorGameplayData.Instance;

        /// <summary>The lane width of the current theme.</summary>
        public static int LaneWidthFor(string? theme) => theme != null && NarrowThemes.Contains(theme) ? LaneWidthNarrow : LaneWidthDefault;

        /// <summary>
        /// Worked out from the theme at each read, so a theme change shows at the next placement or
        /// press test without any refresh.
        /// </summary>
        public int tileWidth => LaneWidthFor(GlobalService.actionPhaseThemes);

        Transform? ITileBoard.LineRoot => lineRoot;
        int ITileBoard.LaneWidth => tileWidth;
        int ITileBoard.StartHeight => fixStartHeight;
        float ITileBoard.TouchOffset => distanTouchFalse;
        bool ITileBoard.Listening => gameplay?.IsListenMode ?? false;
        void ITileBoard.OnTapTilePlaced(NoteBase note) => CanAddAvatarToNextNotes(note);

        /// <summary>The draws of the box plan (seeded in tests).</summary>
        public Random Rng { get => _rng ??= GameRandom.Of("older board"); set => _rng = value; }

        // ---- creation ----

        protected override void Awake()
        {
            Instance = this;
            // Without an ABTestManager the option is 0, which selects the plain tables and keeps
            // the perfect line.
            PickDriftTables(Engine.Services.Find<ABTestManager>()?.GetABGamePlaySmooth() ?? 0);
            // A sound control assigned beforehand is kept.
            audio1 ??= new KeymoorSoundControlSyncOp3(board: this);
        }

        /// <summary>The drift tables of the smoothness option (copies: the widest band's tolerances adapt in a
        /// play); options 1 and 2 also switch the perfect line off. Tables that do not hold four entries each give
        /// way to the plain ones, with a warning.</summary>
        public void PickDriftTables(int option)
        {
            var c = Config;
            var (up, down, bands) = option switch
            {
                2 => (c.listlimitTouchFalseUp2, c.listlimitTouchFalseDown2, c.listDistanSyncConfig2),
                1 => (c.listlimitTouchFalseUp1, c.listlimitTouchFalseDown1, c.listDistanSyncConfig1),
                _ => (c.listlimitTouchFalseUp, c.listlimitTouchFalseDown, c.listDistanSyncConfig),
            };
            // All three tables are replaced together even if just one is malformed, so tolerances
            // and distance bands come from the same set.
            if (up is not { Count: 4 } || down is not { Count: 4 } || bands is not { Count: 4 })
            {
                // The fallback has two stages: the built-in defaults of a fresh GameConfigModel
                // are taken first, then the configured plain tables replace them if those hold
                // four entries each. With option 1 and a three-entry table, the configured option
                // 0 tables are used when valid.
                Log.Warn($"older board: the drift tables of smoothness option {option} do not hold four entries each; the plain ones are used");
                (up, down, bands) = (new GameConfigModel().listlimitTouchFalseUp, new GameConfigModel().listlimitTouchFalseDown, new GameConfigModel().listDistanSyncConfig);
                if (c.listlimitTouchFalseUp is { Count: 4 } && c.listlimitTouchFalseDown is { Count: 4 } && c.listDistanSyncConfig is { Count: 4 })
                    (up, down, bands) = (c.listlimitTouchFalseUp, c.listlimitTouchFalseDown, c.listDistanSyncConfig);
            }
            // Two separate copies of the upward tolerances are made: this one stays as the
            // baseline while listlimitTouchFalseUp may change in a play. Sharing one list would
            // lose the baseline or alter the configuration.
            configuredTouchFalseUp = new List<int>(up);
            listlimitTouchFalseUp = new List<int>(up);
            listlimitTouchFalseDown = new List<int>(down);
            listDistanSyncConfig = new List<int>(bands);
            // The requested option is kept even when its tables were replaced, so options 1 and 2
            // still set offPerfect, and PressStep then grades each press with mode 3 instead of
            // measuring it.
            smoothOption = option;
            offPerfect = option is 1 or 2;
            if (offPerfect) perfectRoot?.SceneObject.SetActive(false);
            else startLine?.SetActive(false);
        }

        protected override void Start()
        {
            overlapValue = Config.overlapValue;
            // The cast keeps the division from being done in integers, and a height of 0 falls
            // back to the default ratio. A 1080 by 1920 screen gives ratio 0.5625 and scale 1; a
            // 1536 by 2048 screen gives 0.75 and scale 0.75.
            screenRatioCurrent = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : screenRatioDefault;
            scale = screenRatioDefault / screenRatioCurrent;
            MakeTouchEffects();
        }

        protected override void OnEnable()
        {
            // Awake runs once per component, so enabling a board again has to claim Instance here.
            Instance = this;
            if (Config.USING_CODE_ONOFF_MULTITOUCH) Input.MultiTouchEnabled = true;
            MakeTouchEffects();
            GlobalService.SetInGamePlay(true);
            LivesManager.Instance?.SetPauseLifeTime(true);
            // Every enabling counts as a play, including a second one of the same board.
            CountPlay(GlobalService.PlayMode);
            // The subscription lasts until OnDisable disposes of it, so a disabled board does not
            // react to a change of tile set.
            _tilesChange = this.Listen(MessageBusType.ChangeTilesThems, _ => OnChangeTilesThems());
        }

        protected override void OnDisable()
        {
            // Undoes what OnEnable switched on; the two have to stay paired, or the in-game flag
            // and the paused life timer would outlast the board.
            GlobalService.SetInGamePlay(false);
            LivesManager.Instance?.SetPauseLifeTime(false);
            _tilesChange?.Dispose();
            _tilesChange = null;
            GlobalService.IsInTutorialForNewUser = false;
        }

        /// <summary>Counts a play of this kind, then segments the user again.</summary>
        public static void CountPlay(GAME_PLAY_MODE mode)
        {
            // Online is tested first, so an online play counts as multiplay even if challenge mode
            // is also set.
            var key = mode == GAME_PLAY_MODE.ONLINE ? InGameUIControllerSyncOp3Names.CountMultiplay
                : GlobalService.IsChallengeMode() ? InGameUIControllerSyncOp3Names.CountChallenge
                : InGameUIControllerSyncOp3Names.CountSingle;
            Prefs.SetInt(key, Prefs.GetInt(key, 0) + 1);
            Engine.Services.Find<IUserSegments>()?.SegmentUserType();
        }

        void MakeTouchEffects()
        {
            // Called from Start, OnEnable and ResetForNewGame, because the camera or the template
            // may be assigned late; once the manager exists, further calls do nothing.
            if (noteTouchEffect == null && noteCamera != null && touchEffectTemplate != null)
                noteTouchEffect = new NoteTouchEffectManagement(noteCamera, touchEffectTemplate);
        }

        protected override void OnApplicationPause(bool paused)
        {
            // Only the pause is handled: coming back does not restart the music here.
            if (paused) ForceStopSound();
        }

        // ---- set-up ----

        public void Setup(ISyncOp3GamePlay play)
        {
            // The first gameplay stays; a later call with another one does not replace it.
            gameplay ??= play;
            CreateTilesInStart();
            if (startObj != null && lineRoot != null)
            {
                startObj.Transform.SetParent(lineRoot, false);
                // The upper bound of Next is exclusive, so the lane is 0 to 3; with lanes 272 wide
                // the tile lands at x 0, 272, 544 or 816.
                startObj.Transform.LocalPosition = new Vector3(Rng.Next(0, 4) * tileWidth, StartTileY, 0f);
                startObj.Transform.LocalScale = Vector3.One;
                if (GlobalService.PlayMode == GAME_PLAY_MODE.ONLINE) startObj.SceneObject.SetActive(false);
            }
            if (noteCamera != null) _cameraOrigin = noteCamera.Transform.LocalPosition;
            // From here on a change of tile set may rebuild the pools.
            _started = true;
        }

        /// <summary>The first six notes of each kind, all pooled.</summary>
        public void CreateTilesInStart()
        {
            // If the theme lacks a style for either kind, styled tiles are switched off before
            // anything is made, so that simple and long tiles both come from the board's own
            // templates instead of a mix.
            var theme = Theme;
            if (theme != null && StylesOn && (theme.GetNoteStyle<NoteSimpleSyncOp3>() == null || theme.GetNoteStyle<NoteMultiSyncOp3>() == null))
                GlobalService.SetStylesTiles(0);
            for (int i = 0; i < maxCacheDefault; i++)
            {
                var s = MakeSimple();
                // PressStep recognises tiles by "simple_" and "multi_" in the object's name, so a
                // tile renamed without that part would no longer react to presses.
                s.SceneObject.Name = "simple_" + i;
                PushToPool(s);
                var m = MakeMulti();
                m.SceneObject.Name = "multi_" + i;
                PushToPool(m);
            }
        }

        /// <summary>
        /// Yields null when no theme is set, when it is of another type or when it is already gone,
        /// so callers need just one null test.
        /// </summary>
        static ActionPhaseBGMainGameController? Theme =>
            KeymoorGameplayData.Instance.currentThemes is ActionPhaseBGMainGameController { IsGone: false } t ? t : null;

        static bool StylesOn => GlobalService.actionPhaseThemes != "DEFAULT" && GlobalService.GetStylesTiles() == 1;

        /// <summary>
        /// Brings the board back to its state before the first note. SetupInGameData resets the
        /// record and the sound, the camera returns to its origin, and live tiles go to the pools
        /// before the list is cleared, since clearing first would lose them.
        /// </summary>
        public void ResetForNewGame()
        {
            friendPoint?.Init();
            SetupInGameData();
            if (noteCamera != null) noteCamera.Transform.LocalPosition = _cameraOrigin;
            startObj?.ResetForNewGame();
            foreach (var n in listNoteActive)
                if (n != null && !n.IsDestroyed) PushToPool(n);
            // Boxes have no pool, so they are destroyed rather than reused.
            foreach (var b in listBonusTiles)
                if (b != null) SceneObject.Destroy(b.SceneObject);
            listNoteActive.Clear();
            listBonusTiles.Clear();
            // Tiles have just gone back to the pools; a finger still registered in dicTouch would
            // go on holding a tile that may next serve another note.
            ClearTouches();
            MakeTouchEffects();
            noteTouchEffect?.OnGameReset();
            // CreateNewNote raises the number before using it, so -1 makes the next note number 0,
            // the base that the box targets are drawn on.
            globalIndexNote = -1;
            distanTouchFalse = 0f;
            cacheDeltaMove = Vector3.Zero;
        }

        void ClearTouches()
        {
            dicTouch.Clear();
            dicTouchCover.Clear();
        }

        public void SetupInGameData()
        {
            audio1?.Setup();
            // Runs once per board: the scale is multiplied in place, so a second pass would
            // enlarge the image tenfold again. Until a theme with an image is present the flag
            // stays false and the next new game tries again.
            if (!isSetupperfectImg && Theme is { perfectImg: { } img } theme && perfectRoot != null)
            {
                isSetupperfectImg = true;
                perfectImage = img;
                img.Transform.SetParent(perfectRoot, false);
                var mode = GlobalService.PlayMode;
                // The tenfold scale applies in tutorial and online play, and under a theme object
                // that is itself scaled to a tenth or less.
                if (mode is GAME_PLAY_MODE.TUTORIAL or GAME_PLAY_MODE.ONLINE || theme.Transform.LocalScale.X <= 0.1f)
                    img.Transform.LocalScale *= 10f;
                img.Transform.LocalPosition = new Vector3(0f, img.Transform.LocalPosition.Y, 200f);
            }
            Record.ResetNewGame();
            // Has to follow the parenting above, because it sets the image's height and
            // visibility; the other way round, the first game would show the image unplaced.
            PlacePerfectLine();
            audio1?.ResetOnStart();
        }

        /// <summary>The judgement line's height on this screen (-450 on a 3:4 screen).</summary>
        public static float PerfectLineY(float screenWidth, float screenHeight) =>
            0.5625f / (screenWidth / screenHeight) * Config.PERPECT_LOCATION;

        void PlacePerfectLine()
        {
            if (perfectRoot == null) return;
            var c = Config;
            perfectRoot.SceneObject.SetActive(true);
            // With perfect mode off, or under smoothness options 1 and 2, only the image is hidden
            // and the root keeps its current height.
            if (!c.PERPECT_MODE || offPerfect)
            {
                perfectImage?.SetActive(false);
                return;
            }
            // Factor relative to a 9:16 screen: 1 there, 0.75 on a 3:4 screen and 1.25 at 1080 by
            // 2400. Line and sprite offset use the same factor and so stay together; a height of 0
            // gives 1.
            float f = Screen.Height > 0 ? 0.5625f / (Screen.Width / (float)Screen.Height) : 1f;
            perfectRoot.LocalPosition = new Vector3(perfectRoot.LocalPosition.X, f * c.PERPECT_LOCATION, perfectRoot.LocalPosition.Z);
            if (perfectImage != null)
            {
                var p = perfectImage.Transform.LocalPosition;
                perfectImage.Transform.LocalPosition = new Vector3(p.X, f * c.PERPECT_LOCATION_Y_SPRITE, p.Z);
                perfectImage.SetActive(c.PERPECT_LINE);
            }
        }

        // ---- notes ----

        /// <summary>The tile or tiles of one note: a dual note gets a silent partner in the couple lane.</summary>
        public void CreateNewNote(NoteData data, Vector3 spawnPos, int coffLoop, int tileIndex, int column)
        {
            // Raised once per note, not per tile, so a dual note takes a single number.
            globalIndexNote++;
            var type = data.type;
            // Only the local copy of the type is corrected; the note data passed on to Setup keeps
            // the undefined value.
            if (!Enum.IsDefined(type))
            {
                Log.Warn($"older board: note {tileIndex} has type {(int)type}, which is no note type; it is placed as a simple note");
                type = NoteDataType.Single;
            }
            switch (type)
            {
                case NoteDataType.Dual_Multi:
                {
                    var a = PopMulti();
                    var b = PopMulti();
                    // Dual notes skip BonusStep. A box due on one waits for the next single or
                    // long note, since that step compares with "at least" and not "equal".
                    PlacePair(a, b, data, spawnPos, coffLoop, tileIndex, column);
                    break;
                }
                case NoteDataType.Dual_Single:
                {
                    var a = PopSimple();
                    var b = PopSimple();
                    // Both names keep the "simple_" that PressStep looks for; tile 12 gives
                    // simple_buffer121 and simple_buffer122.
                    a.SceneObject.Name = "simple_buffer" + tileIndex + "1";
                    b.SceneObject.Name = "simple_buffer" + tileIndex + "2";
                    PlacePair(a, b, data, spawnPos, coffLoop, tileIndex, column);
                    break;
                }
                case NoteDataType.Multi:
                {
                    var m = PopMulti();
                    Place(m, data, spawnPos, coffLoop, tileIndex, column, false);
                    BonusStep(m, data, spawnPos, coffLoop, tileIndex, column);
                    break;
                }
                default:
                {
                    var s = PopSimple();
                    Place(s, data, spawnPos, coffLoop, tileIndex, column, false);
                    BonusStep(s, data, spawnPos, coffLoop, tileIndex, column);
                    break;
                }
            }
        }

        void PlacePair(NoteBase a, NoteBase b, NoteData data, Vector3 spawnPos, int coffLoop, int tileIndex, int column)
        {
            // The audible tile goes in first and its silent partner directly after it, both with
            // the same data. CanTouchNote accepts a silent tile even when it is not the first
            // clickable one, so the two can be pressed together.
            Place(a, data, spawnPos, coffLoop, tileIndex, column, false);
            Place(b, data, spawnPos, coffLoop, tileIndex, KeymoorGameplayData.GetIndexOfCouple(column), true);
            a.dual_note_referen = b;
            b.dual_note_referen = a;
        }

        void Place(NoteBase n, NoteData data, Vector3 spawnPos, int coffLoop, int tileIndex, int column, bool silent)
        {
            n.GlobalIndex = globalIndexNote;
            n.Setup(data, spawnPos, coffLoop, tileIndex, column, silent);
            // Removing before adding keeps a tile in the list once at most and moves it to the
            // end, which preserves the oldest-first order.
            listNoteActive.Remove(n);
            listNoteActive.Add(n);
        }

        public NoteSimpleSyncOp3 PopSimple()
        {
            // Pooled tiles are hidden, so one is shown again on the way out. With the pool empty a
            // new tile is made; it joins the pool when it retires, so the pool grows to the
            // highest number needed.
            if (poolNoteSimple.TryDequeue(out var s))
            {
                s.SceneObject.SetActive(true);
                return s;
            }
            return MakeSimple();
        }

        public NoteMultiSyncOp3 PopMulti()
        {
            if (poolNoteMulti.TryDequeue(out var m))
            {
                m.SceneObject.SetActive(true);
                return m;
            }
            return MakeMulti();
        }

        NoteSimpleSyncOp3 MakeSimple()
        {
            var style = StylesOn ? Theme?.GetNoteStyle<NoteSimpleSyncOp3>() : null;
            // The theme's style wins when styled tiles are on, then the board's template; with
            // neither, nothing can be placed and the call throws.
            var template = style ?? noteSimpleTemplate ?? throw new InvalidOperationException("older board: no simple note template");
            var s = SceneObject.Instantiate(template, poolRoot);
            s.SceneObject.SetActive(true);
            s.isLongNote = false;
            s.SceneObject.Name = "simple_buffer";
            s.SetupInPool(poolRoot!);
            return s;
        }

        NoteMultiSyncOp3 MakeMulti()
        {
            var style = StylesOn ? Theme?.GetNoteStyle<NoteMultiSyncOp3>() : null;
            var template = style ?? noteMultiTemplate ?? throw new InvalidOperationException("older board: no multi note template");
            var m = SceneObject.Instantiate(template, poolRoot);
            m.SceneObject.SetActive(true);
            m.isLongNote = true;
            // The effect manager is handed over as it stands at creation, so MakeTouchEffects
            // should have succeeded before long tiles are made.
            m.touchKeepEffect = noteTouchEffect;
            m.SceneObject.Name = "multi_buffer";
            m.SetupInPool(poolRoot!);
            return m;
        }

        /// <summary>Resets a note and returns it to its pool (hidden).</summary>
        public void PushToPool(NoteBase note)
        {
            // Does not touch listNoteActive; callers take the tile out themselves, which lets
            // ResetForNewGame call this while it walks that list.
            note.Reset();
            note.SceneObject.SetActive(false);
            switch (note)
            {
                // The Contains test stops a tile from being queued twice; a double entry would
                // hand the same object to two notes.
                case NoteMultiSyncOp3 m: if (!poolNoteMulti.Contains(m)) poolNoteMulti.Enqueue(m); break;
                case NoteSimpleSyncOp3 s: if (!poolNoteSimple.Contains(s)) poolNoteSimple.Enqueue(s); break;
            }
        }

        /// <summary>
        /// Null on an empty board. After a dual note this is the silent partner, as it was added
        /// last.
        /// </summary>
        public NoteBase? GetLastNoteActive() => listNoteActive.Count > 0 ? listNoteActive[^1] : null;

        /// <summary>The top edge of the visible board, in board coordinates.</summary>
        public Vector3 GetTopPositionY() => BoardPoint(cornerTop, +1);

        /// <summary>The bottom edge of the visible board, in board coordinates.</summary>
        public Vector3 GetBottomPosition() => BoardPoint(cornerBottom, -1);

        Vector3 BoardPoint(Transform? corner, int side)
        {
            Vector3 world;
            // A corner marker takes precedence. Without one, the edge is the camera's centre plus
            // or minus its orthographic size, which is half the visible height; with no camera
            // either, it is the world origin.
            if (corner != null) world = corner.Position;
            else if (noteCamera != null) world = noteCamera.Transform.Position + new Vector3(0f, side * noteCamera.OrthographicSize, 0f);
            else world = Vector3.Zero;
            // Conversion into lineRoot's space makes the result comparable with the tiles' local
            // heights.
            return lineRoot != null ? lineRoot.InverseTransformPoint(world) : world;
        }

        // ---- the frame step ----

        /// <summary>One frame of the board: play time, music, camera, the lose check, the retirements.</summary>
        public void ProcessUpdate()
        {
            float dt = Time.SmoothDeltaTime;
            Record.timeInGamePlay += dt;
            audio1?.ProcessUpdate(dt);
            // Speed times frame time gives the step in the camera's local units: a speed of 900
            // over a sixtieth of a second moves it by 15.
            cacheDeltaMove = new Vector3(0f, Record.cameraSpeed * dt, 0f);
            if (noteCamera != null) noteCamera.Transform.LocalPosition += cacheDeltaMove;
            // Read after the camera has moved, so the lose check and the retirements both judge by
            // this frame's edge.
            var bottom = GetBottomPosition();
            // A loss ends the step at once: no tile is retired or generated, and no progress is
            // sent in that frame.
            if (touchSide.CheckLose(this, bottom)) return;
            RetireFinished(bottom.Y);
            touchSide.SendOnlineProgress(this);
        }

        /// <summary>Finished notes below the screen go back to their pools, at most four a frame, each replaced
        /// unless it was a silent partner; the song's last note starts the loop wait.</summary>
        public int RetireFinished(float bottomY)
        {
            int count = 0;
            for (int i = 0; i < listNoteActive.Count;)
            {
                var n = listNoteActive[i];
                if (n == null || n.IsDestroyed)
                {
                    listNoteActive.RemoveAt(i);
                    i = 0;
                    continue;
                }
                // Unfinished tiles are passed over and do not end the scan, so a finished tile
                // behind one can still retire.
                if (!n.GetFinish())
                {
                    i++;
                    continue;
                }
                // The list runs oldest first, so the first finished tile not yet below the screen
                // ends the search. A fifth tile waits for the next frame, and because this test
                // comes before the loop wait, it does not start that early.
                if (n.GetTopHeightForReset() >= bottomY || count == MaxRetiredPerFrame) break;
                // a dual last note ends the loop once: its silent partner shares its data
                if (n.data is { noteEvent: > 5 } && !n.isSilentNote) progressSide.StartLoopWait(n);
                // Tiles are collected first and removed in a second pass, because
                // GenerateNextTile2 can add to listNoteActive while it would still be being
                // scanned.
                listCanReset[count++] = n;
                i++;
            }
            for (int k = 0; k < count; k++)
            {
                var n = listCanReset[k]!;
                listCanReset[k] = null;
                listNoteActive.Remove(n);
                // Read before PushToPool, whose Reset may clear it.
                bool silent = n.isSilentNote;
                PushToPool(n);
                // One replacement per note, not per tile: a retired dual pair returns two tiles to
                // the pools but asks for one new note, which may itself be dual.
                if (!silent) gameplay?.GenerateNextTile2();
            }
            return count;
        }

        // ---- the presses' calls into the board ----

        public void IncreasePressSuccess(NoteData data) => progressSide.IncreasePressSuccess(data);
        public void IncreasePressSuccessSync(NoteData data, Vector3 touchWorld) => progressSide.IncreasePressSuccessSync(data, touchWorld);
        /// <summary>A long note registers the finger that holds it.</summary>
        public void CacheTouchForNote(TouchCover touch, NoteBase note)
        {
            // Only long tiles are registered. HeldStep and Release find the tile by finger, and
            // registering the same finger again replaces its earlier tile; the touch side is told
            // about every kind of tile.
            if (note is NoteMultiSyncOp3 m) dicTouch[touch.fingerId] = m;
            touchSide.CacheTouchForNote(touch, note);
        }

        // ---- bonus boxes ----

        /// <summary>Arms the boxes of a play: three target note numbers drawn in the star table's sections.</summary>
        public void ActiveBonusBoxEvent()
        {
            isActiveBonusBox = ConfigManager.Instance.GameConfigsFrb.isActiveBoxEvent;
            boxSpawnwed = 0;
            var p = Record.PointToNextStart();
            // Entries 3, 4 and 5 must be positive and strictly rising, since each range drawn from
            // them needs at least one number and the targets have to come out in order.
            if (p.Length < 6 || !(p[3] < p[4] && p[4] < p[5]) || p[3] <= 0)
            {
                if (isActiveBonusBox)
                    Log.Warn($"older board: the star table has no three section ends ({string.Join(",", p)}); no bonus box is drawn");
                isActiveBonusBox = false;
                return;
            }
            // Upper bounds are exclusive, so the ranges never overlap: ends of 50, 120 and 200
            // give targets in 0 to 49, 50 to 119 and 120 to 199.
            cacheIndexRandom[0] = Rng.Next(0, p[3]);
            cacheIndexRandom[1] = Rng.Next(p[3], p[4]);
            cacheIndexRandom[2] = Rng.Next(p[4], p[5]);
        }

        void BonusStep(NoteBase note, NoteData data, Vector3 spawnPos, int coffLoop, int tileIndex, int column)
        {
            if (!isActiveBonusBox || noteBonusTemplate == null) return;
            // A loop rather than a single test, so that targets passed over on dual notes are
            // caught up. With targets 40 and 41 both dual and 42 a single note, both boxes are
            // placed on 42.
            while (boxSpawnwed < 3 && note.GlobalIndex >= cacheIndexRandom[boxSpawnwed])
            {
                var box = SceneObject.Instantiate(noteBonusTemplate, lineRoot);
                box.SceneObject.SetActive(true);
                // PressStep finds boxes by this name and presses them without a finger or a grade.
                box.SceneObject.Name = "bonus";
                box.bonusType = BonusType.Diamond;
                box.isLongNote = false;
                box.isBonus = true;
                box.tfFollow = note.Transform;
                box.noteFollow = note;
                box.Setup(data, spawnPos, coffLoop, tileIndex, column, false);
                // Boxes stay out of listNoteActive, so they neither count in the lose check nor
                // retire with the tiles; ResetForNewGame destroys them.
                listBonusTiles.Add(box);
                boxSpawnwed++;
            }
            // After the third box the flag goes off, and later notes leave at the first test.
            if (boxSpawnwed >= 3) isActiveBonusBox = false;
        }

        public void PlayAnimGetBoxEvent(Vector3 pos) => boxController?.PlayAnimation(pos);

        // ---- friends ----

        static bool FriendsOff => GlobalService.PlayMode == GAME_PLAY_MODE.ONLINE || GlobalService.IsChallengeMode();

        public void CanAddAvatarToNextNotes(NoteBase note)
        {
            // Reached through ITileBoard when a tile reports itself placed; long tiles carry no
            // friend marker.
            if (FriendsOff || friendPoint == null || note.isLongNote) return;
            friendPoint.GetFriendToShow(note);
        }

        public void UpdateNewPointInProgressShowFriend()
        {
            if (FriendsOff || friendPoint == null) return;
            friendPoint.UpdateProgress();
        }

        // ---- the tile set ----

        /// <summary>The tile set changed: every note is made again from the new set, and a new game prepared.</summary>
        public void OnChangeTilesThems()
        {
            // Before Setup there are no pools to rebuild, and the tiles made there will use the
            // new set anyway.
            if (!_started) return;
            foreach (var n in listNoteActive)
                if (n != null) SceneObject.Destroy(n.SceneObject);
            foreach (var n in poolNoteSimple) SceneObject.Destroy(n.SceneObject);
            foreach (var n in poolNoteMulti) SceneObject.Destroy(n.SceneObject);
            listNoteActive.Clear();
            poolNoteSimple.Clear();
            poolNoteMulti.Clear();
            // Comes after the old queues are emptied, so no destroyed tile can be handed out, and
            // before PrepareNewGame, which then finds filled pools.
            CreateTilesInStart();
            gameplay?.PrepareNewGame();
        }

        /// <summary>The auto-play button: the player only listens.</summary>
        public void PlayAutoGame()
        {
            // Set before the game starts, so that the start already sees listen mode;
            // CheckGameOver then presses passed tiles itself instead of losing the play.
            SetListenMode();
            GameAnalytics.Hub.LogNormalAnalytic("Click", "button", "Auto Play");
            startObj?.SceneObject.SetActive(false);
            gameplay?.OnStartGame(false);
        }

        partial void SetListenModeSide();

        void SetListenMode()
        {
            if (gameplay is RecordingSyncOp3GamePlay r) r.IsListenMode = true;
            SetListenModeSide();
        }

        // ---- sound ----

        public void PlaySound(NoteData noteData, float fromTime, float timeKeepSong, float speed) =>
            audio1?.PlaySound(noteData, fromTime + Config.AUDIO_DELAY_PLAY, timeKeepSong, speed);

        public void FadeOutSound() => audio1?.FadeOutMusic();
        public void PlaySoundStart() => audio1?.ResetOnStart();
        public void ForceStopSound() => audio1?.ForceStopSound();

        protected override void OnDestroy()
        {
            // A newer board may already have claimed Instance, so it is cleared only while it
            // still points at this one.
            if (Instance == this) Instance = null;
        }
    }
}
