using System;
using System.Collections;
using System.IO;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The older board a first-tap lesson grades against and starts: where the perfect line is, where a touch
/// lands, and the start of the song.</summary>
public abstract class OlderLessonEngine : Component
{
    /// <summary>The board's frame, where the practice tile lies so it is graded like a tile of the board; null
    /// while the scene has no board of this engine.</summary>
    public abstract Transform? BoardRoot { get; }
    public abstract Vector3 GetPerfectLocation();
    public abstract Vector3 GetRootPositionHit(TouchCover touch);
    /// <summary>Starts the engine's game (not online) and plays its start sound.</summary>
    public abstract void StartGame();
}

/// <summary>The SyncOp3 board as the lesson's engine: the board of the scene, or the one running.</summary>
public sealed class SyncOp3LessonEngine : OlderLessonEngine
{
    public InGameUIControllerSyncOp3? ui;

    InGameUIControllerSyncOp3? Ui => ui != null && !ui.IsDestroyed ? ui : InGameUIControllerSyncOp3.Instance;

    public override Transform? BoardRoot => Ui?.lineRoot;
    public override Vector3 GetPerfectLocation() => Ui?.GetPerfectLocation() ?? Vector3.Zero;
    public override Vector3 GetRootPositionHit(TouchCover touch) => Ui?.GetRootPositionHit(touch) ?? Vector3.Zero;

    public override void StartGame()
    {
        var board = Ui;
        _started = true;
        board?.gameplay?.OnStartGame(false);
        board?.PlaySoundStart();
        board?.startObj?.SceneObject.SetActive(false);
    }

    bool _started;

    // the lesson starts the song: until then the board's own start tile, which a new game shows, stays away
    protected override void LateUpdate()
    {
        if (!_started && Ui?.startObj is { } start && start.SceneObject.ActiveSelf) start.SceneObject.SetActive(false);
    }

    /// <summary>The lesson over a SyncOp3 play scene's board, its loader and its judgement line.</summary>
    public static TutorialJun2 Attach(InGameUIControllerSyncOp3 board, LevelLoader? loader)
    {
        var lesson = TutorialJun2.Make(loader, board.perfectRoot?.SceneObject);
        if (lesson.syncOp3Engine is SyncOp3LessonEngine engine) engine.ui = board;
        lesson.SceneObject.SetActive(true);
        return lesson;
    }
}

/// <summary>The oldest board as the lesson's engine: the board of the scene, or the one running.</summary>
public sealed class OldestLessonEngine : OlderLessonEngine
{
    public InGameUIController? ui;

    InGameUIController? Ui => ui != null && !ui.IsDestroyed ? ui : InGameUIController.Instance;

    public override Transform? BoardRoot => Ui?.lineRoot;
    public override Vector3 GetPerfectLocation() => Ui?.GetPerfectLocation() ?? Vector3.Zero;
    public override Vector3 GetRootPositionHit(TouchCover touch) => Ui?.GetRootPositionHit(touch) ?? Vector3.Zero;

    public override void StartGame()
    {
        var board = Ui;
        board?.gameplay?.OnStartGame(false);
        board?.PlaySoundStart();
    }

    /// <summary>The lesson over the oldest play scene's board, its loader and its judgement line.</summary>
    public static TutorialJun2 Attach(InGameUIController board, LevelLoader? loader)
    {
        var lesson = TutorialJun2.Make(loader, board.perfectRoot?.SceneObject);
        if (lesson.oldestEngine is OldestLessonEngine engine) engine.ui = board;
        lesson.SceneObject.SetActive(true);
        return lesson;
    }
}

/// <summary>
/// The older play's first-tap lesson: after an intro it lets one practice tile pass the judgement line, grades the
/// player's taps on it (too early or late, almost, perfect), and on a PERFECT starts the real song on the older
/// engine the game configuration picks.
/// </summary>
public class TutorialJun2 : Component
{
    public const string TemplatePath = "templates/gameplay/older/lesson";
    public const string PrefSeen = "tutorial2";
    public const string PrefAbTutorial = "CACHE_AB_TEST_TUTORIAL";
    public const int PollLimit = 80;
    public const float PollSeconds = 0.1f, AfterParseSeconds = 1f, IntroSeconds = 2.5f, StartWaitSeconds = 1.5f, HideSeconds = 0.1f;

    public LevelLoader? levelLoader;
    public NoteBase? noteStart;
    public Animator? anim1;
    public Animator? anim2;
    public Animator? notesimple;
    public noteTutorialJun2? noteTutorial;
    public SceneObject? khungnote;
    public SceneObject? lineCenter;
    public SceneObject? letplay;
    public SceneObject? araw;
    public AudioClip?[] clip = Array.Empty<AudioClip?>();
    /// <summary>The sound loaded as clip 0 when the scene gives no clip.</summary>
    public string feedbackSound = "";
    public AudioSource? audioSource;
    public int good, bad;
    public bool okdisablenoteTutorial;
    public int abTutorial = -1;
    public SceneObject? parentPanel;
    public Vector3 vecTmp;
    public bool lam1lanthoi;
    /// <summary>The engines the lesson drives: the oldest one with <c>useBackupGamePlay</c>, else the SyncOp3 one.</summary>
    public OlderLessonEngine? syncOp3Engine;
    public OlderLessonEngine? oldestEngine;

    static bool UseOldest => ConfigManager.Instance.GameConfigs.useBackupGamePlay;
    static IAnalytics Analytics => GameAnalytics.Hub;

    /// <summary>The engine the game configuration picks; when the scene has no board of that engine, the other
    /// one, or the lesson could never start the song.</summary>
    public OlderLessonEngine? Engine
    {
        get
        {
            var (picked, other) = UseOldest ? (oldestEngine, syncOp3Engine) : (syncOp3Engine, oldestEngine);
            return picked?.BoardRoot == null && other?.BoardRoot != null ? other : picked;
        }
    }

    /// <summary>The lesson made from its template, not yet active, over a scene's loader and judgement line.</summary>
    public static TutorialJun2 Make(LevelLoader? loader, SceneObject? line)
    {
        var root = Template.Load(TemplatePath).Instantiate();
        root.SetActive(false);
        var lesson = root.GetComponent<TutorialJun2>()!;
        lesson.levelLoader = loader;
        lesson.lineCenter = line;
        return lesson;
    }

    protected override void Awake()
    {
        if (clip.Length > 0 || feedbackSound.Length == 0) return;
        var file = LocalFiles.ResolveInside(Storage.ContentPath, feedbackSound);
        if (!File.Exists(file)) return;
        try { clip = new[] { AudioClip.Load(file) }; }
        catch (InvalidDataException e) { Log.Warn($"older lesson: sound {feedbackSound} does not decode: {e.Message}"); }
    }

    protected override void OnEnable()
    {
        if (noteTutorial != null)
        {
            noteTutorial.onClickNote = OnNoteTutorialClick;
            noteTutorial.onReset = OnNoteTutorialReset;
        }
        StartRoutine(Intro());
    }

    protected override void OnDisable()
    {
        if (noteTutorial == null) return;
        noteTutorial.onClickNote = null;
        noteTutorial.onReset = null;
    }

    protected override void Start()
    {
        Prefs.SetInt(PrefSeen, 1);
        if (Prefs.GetInt(PrefAbTutorial, -1) == 2) letplay?.SetActive(false);
        if (GlobalService.IsNewUser()) Analytics.LogNormalAnalytic("FN Tutorial Start", "", "");
        // the practice tile is graded in the board's frame, as the board's own tiles are
        if (noteTutorial != null && Engine?.BoardRoot is { } board) noteTutorial.Transform.SetParent(board, false);
    }

    protected override void Update()
    {
        if (lam1lanthoi || lineCenter == null) return;
        var p = Transform.Position;
        vecTmp = new Vector3(p.X, lineCenter.Transform.Position.Y, 0f);
        if (vecTmp == p) return;
        Transform.Position = vecTmp;
        lam1lanthoi = true;
    }

    IEnumerator Intro()
    {
        // a song that never parses holds the lesson for the polls only
        for (int i = 0; i < PollLimit && levelLoader?.CheckSongpased() != true; i++)
            yield return new WaitForSeconds(PollSeconds);
        yield return new WaitForSeconds(AfterParseSeconds);
        anim2?.SetTrigger("intro");
        yield return new WaitForSeconds(IntroSeconds);
        if (notesimple != null) notesimple.Enabled = true;
    }

    /// <summary>A tap on the practice tile: graded only when the primary button went down in this frame.</summary>
    public void OnNoteTutorialClick()
    {
        if (noteTutorial == null || !noteTutorial.PrimaryPressedNow(out var at) || Engine is not { } engine) return;
        var touch = new TouchCover(0) { phase = TouchCoverPhase.Began, position = new Vector3(at, 0f) };
        int grade = noteTutorial.GetModePerfect(engine.GetPerfectLocation(), engine.GetRootPositionHit(touch));
        switch (grade)
        {
            case 1:
                bad++;
                Feedback("toofa");
                break;
            case 2:
                good++;
                Feedback("almostthere");
                break;
            case 3:
                Feedback("perfect");
                StartRoutine(WaitThenStart());
                okdisablenoteTutorial = true;
                if (GlobalService.IsNewUser()) Analytics.LogNormalAnalytic("FN Tutorial_tap_successfully", "", "");
                break;
        }
    }

    void Feedback(string trigger)
    {
        if (audioSource != null && clip.Length > 0 && clip[0] != null) audioSource.PlayOneShot(clip[0]!);
        anim2?.SetTrigger(trigger);
    }

    /// <summary>Called by the tile's reset: after the PERFECT the practice tile stops and goes.</summary>
    public void OnNoteTutorialReset()
    {
        if (!okdisablenoteTutorial) return;
        Log.Warn("older lesson: the practice tile is done");
        if (notesimple != null) notesimple.Enabled = false;
        noteTutorial?.SceneObject.SetActive(false);
    }

    public void Otions2() => anim1?.SetTrigger("okay");

    public void OkayFinish()
    {
        if (noteStart == null) return;
        noteStart.Transform.LocalPosition = new Vector3(0f, -240f, 0f);
        noteStart.SceneObject.SetActive(true);
    }

    IEnumerator WaitThenStart()
    {
        yield return new WaitForSeconds(StartWaitSeconds);
        OkStartGame();
    }

    public void OkStartGame()
    {
        anim2?.SceneObject.SetActive(false);
        khungnote?.SetActive(false);
        araw?.SetActive(false);
        if (GlobalService.IsNewUser()) GlobalService.IsInTutorialForNewUser = true;
        Engine?.StartGame();
        StartRoutine(HidePanel());
    }

    IEnumerator HidePanel()
    {
        yield return new WaitForSeconds(HideSeconds);
        parentPanel?.SetActive(false);
    }

    public void LogParam(string paramKey) { }
}

/// <summary>The lesson's practice tile: one press until its animation resets it.</summary>
public class noteTutorialJun2 : NoteSimple, IPointerDownHandler
{
    public delegate void Onevent();

    [NonSerialized] public Onevent? onClickNote;
    [NonSerialized] public Onevent? onReset;
    public bool isTutorialClickAble = true;

    /// <summary>Whether the primary button went down on the tile in this frame, and where: the mouse's button, or a
    /// touch while no other finger is down, as a phone reports its first touch as the mouse.</summary>
    public bool PrimaryPressedNow(out Vector2 at)
    {
        at = _pressAt;
        return _pressFrame == Time.FrameCount && _pressPrimary;
    }

    int _pressFrame = -1;
    bool _pressPrimary;
    Vector2 _pressAt;

    static bool OtherFingerDown(int finger)
    {
        // the pointers of the frame before: the ones still down then
        foreach (var p in Input.Pointers)
            if (p.FingerId != finger && p.Phase is PointerPhase.Began or PointerPhase.Moved or PointerPhase.Stationary) return true;
        return false;
    }

    public void OnPointerDown(PointerEvent e)
    {
        _pressFrame = Time.FrameCount;
        _pressPrimary = e.FingerId == Input.MouseFinger || (e.Source == PointerSource.Touch && !OtherFingerDown(e.FingerId));
        _pressAt = e.Position;
        if (!isTutorialClickAble) return;
        isTutorialClickAble = false;
        AudioEffectManager.Instance?.PlayTutorialTile();
        if (onClickNote == null) return;
        if (sprite != null && pressNoteSimple != null) sprite.Sprite = pressNoteSimple;
        onClickNote();
    }

    /// <summary>Called by the tile's animation each time it comes round again.</summary>
    public void ResetnoteTutorial()
    {
        isTutorialClickAble = true;
        if (sprite != null && onNoteSimple != null) sprite.Sprite = onNoteSimple;
        onReset?.Invoke();
    }
}

/// <summary>The lesson's A/B hook: the arrow hint and the start of the song.</summary>
public class TutorialAb1 : Component
{
    public SceneObject? araw;
    public TutorialJun2? tutorialScript;

    public void ActiveAraw() => araw?.SetActive(true);

    public void OnStartGame() => tutorialScript?.OkStartGame();
}
