/*
 * Gives the older board its tap, hold and start tiles, a bonus box that follows another tile, and
 * the markers shown for wrong taps. Setup lays a tap or hold tile, and its Press passes the
 * one-time gate in TakePress, reports to the board and to Record, and scores. A hold tile carries
 * on after Press: Update grows a bar by the board's movement until it reaches height and
 * OnReleaseTouch pays the bonus, while OnKeepTouchEnd stops it early. Setup has to run before a
 * pooled tile is used again, because Reset restores only part of its state.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Analytics;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>A tap tile of the older board: one press counts, plays the note's part of the song and scores.</summary>
public class NoteSimpleSyncOp3 : NoteBase
{
    public SceneObject? notePoint;
    public Transform? midlePoint;

    public override void Setup(NoteData? _data, Vector3 spawnPos, int _coffLoop, int _tileIndex, int _column, bool _isSilentNote)
    {
        if (sptLine != null)
        {
            sptLine.SceneObject.SetActive(true);
            sptLine.Enabled = true;
        }
        base.Setup(_data, spawnPos, _coffLoop, _tileIndex, _column, _isSilentNote);
        notePoint?.SetActive(true);
    }

    public override void Press(TouchCover? touch, int mode, Camera? cam)
    {
        // TakePress stores the finger even when it refuses, but a refused press stops here, so a
        // second finger on the same tile cannot score or sound again.
        if (!TakePress(touch)) return;
        if (addAvatar != null && addAvatar.SceneObject.ActiveSelf) AudioEffectManager.Instance?.PlayEffectAddAvatar();
        var board = Board;
        // Two separate flags steer the reports: isNotSyncNote holds back only the sync count,
        // while isSilentNote holds back the normal count, the sound and the touch record. The
        // score below is given in either case.
        if (!isNotSyncNote && data != null) board?.IncreasePressSuccessSync(data, TouchWorld(touch, cam));
        if (!isSilentNote && data != null)
        {
            board?.IncreasePressSuccess(data);
            board?.PlaySound(data, data.timeAppear, data.timeKeepSong, Record.Speed);
            Record.NoteTouch(true, false);
        }
        // Autoplay replaces whatever grade was passed with 3, the highest that GetModePerfect
        // returns, before the grade is announced and scored.
        if (GameConsts.isPlayAuto) mode = 3;
        InGameUIControllerSyncOp3.RaiseTappedNote(mode);
        board?.gameplay?.IncreaseAndShowScore(mode, 1);
        EffectWhenFinish();
    }

    public override void EffectWhenFinish()
    {
        if (sprite != null && pressNoteSimple != null) sprite.Sprite = pressNoteSimple;
        notePoint?.SetActive(false);
        Board?.UpdateNewPointInProgressShowFriend();
        // The second argument is true only for a note whose noteEvent is 6; a tile without data
        // reports false.
        Record.NoteTouch(false, data?.noteEvent == 6);
    }

    public override float GetDistanceAcceptPass() => TapHeight;

    /// <summary>The tile becomes silent, finished and unclickable at half opacity.</summary>
    public void SetVisible()
    {
        // Being finished and unclickable makes TakePress refuse the tile. The half opacity lasts
        // until the next Setup, which puts alpha back to 1.
        isSilentNote = true;
        isFinish = true;
        isClickable = false;
        if (sprite != null) sprite.Alpha = 0.5f;
    }
}

/// <summary>A long tile of the older board: pressed, it holds while its bar grows to the top, then gives a bonus of
/// round(height / 480) - 1 (at least 1) with a "+N" label; a finger that leaves early gives none.</summary>
public class NoteMultiSyncOp3 : NoteBase
{
    public const int MAX_COLLIDER_ADDITIONAL_SIZE = 240;
    public const int TOP_SIZE = 30;

    public SpriteRenderer? topSprite, BotSprite;
    public SpriteRenderer? headSprite;
    public Transform? headSpriteTranform;
    public SpriteRenderer? tailSprite;
    public Transform? tailSpriteTranform;
    public SpriteRenderer? bgSprite;
    public SceneObject? bgSpriteObject;
    public SpriteRenderer? lineSprite;
    public Transform? lineSpriteTranform;
    public Transform? posHeadTransform;
    public Transform? posEnd;
    public Sprite? spriteLongNote;
    public ClipPlayer? blinkEffect;
    public SceneObject? blinkEffectObject;
    /// <summary>
    /// May stay null, in which case holds simply run without a glow.
    /// </summary>
    [NonSerialized] public NoteTouchEffectManagement? touchKeepEffect;
    public Sprite? sprite43Ratio;
    public List<Sprite> spriteHead = new();
    public SceneObject? objActive;
    /// <summary>
    /// Height of the hold bar in board pixels, measured from the tile's bottom edge. It is compared
    /// with height to decide when the hold is complete.
    /// </summary>
    [NonSerialized] public float cacheYHeight;
    /// <summary>
    /// Set when the hold reaches the top; it stops the bar growing and keeps the bonus from being
    /// paid twice. Setup and Press clear it.
    /// </summary>
    [NonSerialized] public bool isMoveComplete;
    /// <summary>
    /// Lets Update grow the bar without a finger, for autoplay and listen mode. Unlike isActive it
    /// stays set after the hold completes, until Reset or Setup.
    /// </summary>
    [NonSerialized] public bool isActiveAuto;
    public SceneObject? lbScoreLabel;
    public Transform? lbScoreLabelTranform;
    public List<Sprite> LspriteNum = new();
    public SpriteRenderer[] LUISriteNum = [];
    public Transform? spriteNumParentTranform;
    [NonSerialized] public bool isActive;
    [NonSerialized] public float lastUpdate;
    /// <summary>
    /// Scale the body had in Awake, before any layout stretched it. SetUpTileUI takes X and Z from
    /// it and works out Y from the tile's height.
    /// </summary>
    [NonSerialized] public Vector3 baseSpriteScale = new(100f, 100f, 1f);

    static Dictionary<int, string> _scoreTexts = new(100);

    /// <summary>
    /// Static state can outlive a play session, so the cache is replaced whenever the engine raises
    /// Resetting.
    /// </summary>
    static NoteMultiSyncOp3() => Engine.Resetting += () => _scoreTexts = new Dictionary<int, string>(100);

    /// <summary>
    /// The caps count only as a pair; with one of them missing the tile is laid out as if it had
    /// none.
    /// </summary>
    bool HasCaps => topSprite != null && BotSprite != null;

    protected override void Awake()
    {
        base.Awake();
        if (sprite != null) baseSpriteScale = sprite.Transform.LocalScale;
    }

    public override void Setup(NoteData? _data, Vector3 spawnPos, int _coffLoop, int _tileIndex, int _column, bool _isSilentNote)
    {
        base.Setup(_data, spawnPos, _coffLoop, _tileIndex, _column, _isSilentNote);
        // Has to follow base.Setup, which sets height to 480 and gives the box a tap tile's size.
        // A note lasting 1.5 seconds at 960 pixels per second becomes 1440 pixels high.
        SetLongHeight((_data?.duration ?? 0f) * (GlobalService.CurrentSongPlay?.GetDistanceBySecond() ?? 0f));
        cacheYHeight = 0f;
        isFinish = isMoveComplete = isActiveAuto = isActive = false;
        isClickable = true;
        lbScoreLabel?.SetActive(false);
        // The score label sits at the tile's top edge, so it depends on the height just set.
        if (lbScoreLabelTranform != null) lbScoreLabelTranform.LocalPosition = new Vector3(40f, height, 0f);
        SetUpTileUI(baseSpriteScale);
    }

    /// <summary>The hold bonus of a long tile of <paramref name="h"/> pixels (halves round to even).</summary>
    public static int HoldBonus(int h) => Math.Max(1, (int)Math.Round(h / TapHeight, MidpointRounding.ToEven) - 1);

    /// <summary>
    /// Lays out the tile at rest from height, with the hold bar hidden. Setup and ForceCut both
    /// call it after changing height; skins override it to draw their own pieces.
    /// </summary>
    public virtual void SetUpTileUI(Vector3 scale)
    {
        int h = height - (HasCaps ? TOP_SIZE : 0);
        if (sprite != null)
        {
            // Y is the height divided by 4.8 and truncated, less 30 when there are caps: 960
            // pixels give 200, or 170 with caps.
            sprite.Transform.LocalScale = new Vector3(scale.X, MathF.Truncate(height / 4.8f) - (HasCaps ? TOP_SIZE : 0), scale.Z);
            if (spriteLongNote != null) sprite.Sprite = spriteLongNote;
            sprite.SceneObject.SetActive(true);
        }
        // With caps and a height of 960, h is 930, so the line's Y scale is (300 - 140) / 100 =
        // 1.6.
        if (lineSpriteTranform != null) lineSpriteTranform.LocalScale = new Vector3(2f, (h / 3.1f - 140f) / 100f, 1f);
        objActive?.SetActive(false);
        bgSpriteObject?.SetActive(true);
        if (headSprite != null && spriteHead.Count > 0) headSprite.Sprite = spriteHead[0];
        if (HasCaps) DrawCaps();
    }

    /// <summary>
    /// Runs only when HasCaps is true, which is what the null-forgiving marks rely on. It also
    /// undoes the dimming and hiding that EffectWhenFinishSub leaves on a reused tile.
    /// </summary>
    void DrawCaps()
    {
        if (posEnd != null) topSprite!.Transform.LocalPosition = posEnd.LocalPosition;
        topSprite!.Alpha = 1f;
        BotSprite!.Alpha = 1f;
        if (BotSprite.Transform.ChildCount > 0)
        {
            var child = BotSprite.Transform.GetChild(0);
            child.SceneObject.SetActive(true);
            float b = MathF.Truncate(height / 4.8f);
            // The child's stretch is held between 1 and 2: a height of 480 gives b = 100 and scale
            // 1, 720 gives 150 and 1.5, and 1200 gives 250 and 2.
            float y = b <= 100 ? 1f : b <= 200 ? b / 100f : 2f;
            child.LocalScale = new Vector3(child.LocalScale.X, y, child.LocalScale.Z);
        }
    }

    public override void Press(TouchCover? touch, int mode, Camera? cam)
    {
        if (!TakePress(touch)) return;
        isMoveComplete = false;
        var board = Board;
        // Registers the finger with the board together with this tile; a press without a touch, as
        // autoplay may send, has nothing to register.
        if (touch != null) board?.CacheTouchForNote(touch, this);
        if (!isNotSyncNote && data != null) board?.IncreasePressSuccessSync(data, TouchWorld(touch, cam));
        bool listen = board?.gameplay?.IsListenMode ?? false;
        if (!isSilentNote && data != null)
        {
            board?.IncreasePressSuccess(data);
            board?.PlaySound(data, data.timeAppear, data.timeKeepSong, Record.Speed);
            Record.NoteTouch(true, false);
        }
        // Has to be settled before the glow test at the end, which skips tiles that hold by
        // themselves. Listen mode starts the automatic hold too, but only autoplay forces the
        // grade to 3.
        if (GameConsts.isPlayAuto || listen) isActiveAuto = true;
        if (GameConsts.isPlayAuto) mode = 3;
        InGameUIControllerSyncOp3.RaiseTappedNote(mode);
        board?.gameplay?.IncreaseAndShowScore(mode, 1);
        blinkEffectObject?.SetActive(true);
        blinkEffect?.Play();
        if (!listen && !isActiveAuto && touch != null) touchKeepEffect?.OnTouchDown(SceneObject, touch);
    }

    /// <summary>The bar starts where the finger pressed (at least 380 pixels up).</summary>
    public void OnShowUIWhenPress(Vector3 pressPos)
    {
        isActive = true;
        // A finger at 1300 on a tile at 1000 gives 1300 + 190 - 1000 = 490, and one at 1100 gives
        // 290, raised to 380. Only the drawing below is capped at height; a stored value already
        // past it completes the hold on the next Update.
        cacheYHeight = HoldStartHeight(pressPos);
        OnShowUIWhenPressSub();
        ActiveTouchUI(MathF.Min(cacheYHeight, height));
    }

    /// <summary>
    /// Hook for skins to prepare their hold pieces; it runs before the bar is first drawn.
    /// </summary>
    public virtual void OnShowUIWhenPressSub() { }

    protected override void Update()
    {
        // Idle tiles leave at once. Press alone does not set isActive, so a finger's hold grows
        // only after OnShowUIWhenPress or ActiveNotes, while an automatic one grows straight after
        // Press.
        if (!isActive && !isActiveAuto) return;
        if (!isMoveComplete) IncreaseActiveHeight(Board?.cacheDeltaMove.Y ?? 0f);
        if (!isClickable) OnKeepTouch();
    }

    /// <summary>
    /// Records the game time of the latest frame in which the pressed tile was still being held.
    /// </summary>
    public override void OnKeepTouch() => lastUpdate = Time.GameTime;

    public void ActiveNotes() => isActive = true;
    public bool IsMoveCompleted() => isMoveComplete;
    public void SetupActiveHeight() => cacheYHeight = 0f;

    public void IncreaseActiveHeight(float addY)
    {
        // A board scale of zero or less is read as 1 so that the division is defined. At scale 1.5
        // a move of 12 adds 8 pixels to the bar.
        float scale = InGameUIControllerSyncOp3.scale > 0f ? InGameUIControllerSyncOp3.scale : 1f;
        cacheYHeight += addY / scale;
        if (cacheYHeight >= height)
        {
            // Gives the tail the body's full scale, since the last step may jump past the top and
            // ActiveTouchUI is not called for it.
            if (tailSpriteTranform != null && sprite != null) tailSpriteTranform.LocalScale = sprite.Transform.LocalScale;
            OnReleaseTouch();
        }
        else ActiveTouchUI(cacheYHeight);
    }

    /// <summary>
    /// Draws the bar h pixels high. At scale 1 an h of 960 gives a tail scale of 200 - 10 = 190;
    /// the 10 is divided by the board scale.
    /// </summary>
    public virtual void ActiveTouchUI(float h)
    {
        objActive?.SetActive(true);
        float scale = InGameUIControllerSyncOp3.scale > 0f ? InGameUIControllerSyncOp3.scale : 1f;
        if (tailSpriteTranform != null)
            tailSpriteTranform.LocalScale = new Vector3(tailSpriteTranform.LocalScale.X, h / 4.8f - 10f / scale, tailSpriteTranform.LocalScale.Z);
        // Read after the tail is rescaled. World positions are copied, so the head moves without
        // taking on the tail's stretch.
        if (headSpriteTranform != null && posHeadTransform != null) headSpriteTranform.Position = posHeadTransform.Position;
    }

    /// <summary>The hold reached the top: the bonus, once.</summary>
    public override void OnReleaseTouch()
    {
        if (!isMoveComplete)
        {
            // HoldBonus works in tap heights: 1440 pixels give 3 - 1 = 2, 1200 give 2.5, rounded
            // to the even 2, so 1, and 480 give 0, raised to 1.
            int bonus = HoldBonus(height);
            isMoveComplete = true;
            SetTextNumScore(bonus);
            lbScoreLabel?.SetActive(true);
            // The bonus goes in as the amount with mode 0, apart from the grades 1 to 3 that a
            // press reports.
            Board?.gameplay?.IncreaseAndShowScore(0, bonus);
            EffectWhenFinish();
            isActive = false;
        }
        // Sent on every call, even when the bonus has already been paid. The glow is not returned
        // here; that is left to OnKeepTouchEnd or Reset.
        Record.NoteTouch(false, false);
    }

    public void SetTextNumScore(int n)
    {
        // Needs two digit renderers and a picture for each digit 0 to 9; with fewer, the label
        // keeps what it last showed.
        if (LUISriteNum.Length < 2 || LspriteNum.Count < 10) return;
        // Two digits are all the label can show, so larger numbers appear as 99. The score itself
        // is not clamped.
        n = Math.Clamp(n, 0, 99);
        if (n > 9)
        {
            // For 23 the renderers get pictures 2 and 3. A single digit hides the second renderer
            // and moves the parent from X 20 to X 45.
            if (spriteNumParentTranform != null) spriteNumParentTranform.LocalPosition = new Vector3(20f, spriteNumParentTranform.LocalPosition.Y, 0f);
            LUISriteNum[0].Sprite = LspriteNum[n / 10];
            LUISriteNum[1].Sprite = LspriteNum[n % 10];
            LUISriteNum[1].Enabled = true;
        }
        else
        {
            if (spriteNumParentTranform != null) spriteNumParentTranform.LocalPosition = new Vector3(45f, spriteNumParentTranform.LocalPosition.Y, 0f);
            LUISriteNum[0].Sprite = LspriteNum[n];
            LUISriteNum[1].Enabled = false;
        }
    }

    public static string GetScoreText(int n)
    {
        // Each number's text is built once and then reused, which avoids a new string on every
        // call.
        if (!_scoreTexts.TryGetValue(n, out var s)) _scoreTexts[n] = s = "+" + n.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>The finger left before the top: no bonus.</summary>
    public void OnKeepTouchEnd()
    {
        // Stops a finger's hold in Update without setting isMoveComplete, so no bonus is paid and
        // no finish effect runs.
        isActive = false;
        OnKeepTouchEndSub();
        touchKeepEffect?.OnTouchUp(SceneObject);
        Record.NoteTouch(false, false);
    }

    public virtual void OnKeepTouchEndSub()
    {
        blinkEffect?.Stop();
        blinkEffectObject?.SetActive(false);
    }

    /// <summary>
    /// Keeps the friend progress update common to all long tiles and leaves the look to
    /// EffectWhenFinishSub, which skins replace.
    /// </summary>
    public override void EffectWhenFinish()
    {
        EffectWhenFinishSub();
        Board?.UpdateNewPointInProgressShowFriend();
    }

    public virtual void EffectWhenFinishSub()
    {
        blinkEffect?.Stop();
        blinkEffectObject?.SetActive(false);
        bgSpriteObject?.SetActive(false);
        objActive?.SetActive(false);
        // The finished tile stays visible but dimmed. base.Setup restores the body's alpha and
        // DrawCaps that of the caps.
        if (sprite != null) sprite.Alpha = 0.25f;
        if (topSprite != null) topSprite.Alpha = 0.25f;
        if (BotSprite != null)
        {
            BotSprite.Alpha = 0.25f;
            if (BotSprite.Transform.ChildCount > 0) BotSprite.Transform.GetChild(0).SceneObject.SetActive(false);
        }
    }

    /// <summary>The board shortens an overlapping long tile.</summary>
    public void ForceCut(float newHeight)
    {
        // Changes height and hit area first, because the label and the layout are both derived
        // from height. cacheYHeight is kept, so a running hold already past the new height
        // completes on the next Update.
        SetLongHeight(newHeight);
        if (lbScoreLabelTranform != null) lbScoreLabelTranform.LocalPosition = new Vector3(40f, height, 0f);
        SetUpTileUI(baseSpriteScale);
    }

    /// <summary>
    /// Rescales the body alone from the current height, without taking off the 30 for caps.
    /// </summary>
    public virtual void ForceCutSub(Vector3 scale)
    {
        if (sprite != null) sprite.Transform.LocalScale = new Vector3(scale.X, MathF.Truncate(height / 4.8f), scale.Z);
    }

    /// <summary>
    /// Lets the screen bottom pass 700 pixels above the tile's bottom edge before a miss, against
    /// 480 for a tap tile.
    /// </summary>
    public override float GetDistanceAcceptPass() => 700f;

    public override void Reset()
    {
        // The glow is filed under this SceneObject, so it has to be handed back before the tile is
        // pooled and reused.
        touchKeepEffect?.OnTouchUp(SceneObject);
        isActive = isActiveAuto = false;
        base.Reset();
    }

    public override void FadeOut(float seconds)
    {
        base.FadeOut(seconds);
        foreach (var d in LUISriteNum) d?.TweenFade(0f, seconds);
        headSprite?.TweenFade(0f, seconds);
        bgSprite?.TweenFade(0f, seconds);
        lineSprite?.TweenFade(0f, seconds);
        // Only a tile with a tail switches itself off when the fade ends; others stay active but
        // transparent.
        if (tailSprite != null) tailSprite.TweenFade(0f, seconds).OnComplete(() => SceneObject.SetActive(false));
    }
}

/// <summary>A long tile drawn from its own sliced pictures.</summary>
public sealed class NoteMulti_SliceSprite : NoteMultiSyncOp3 { }

/// <summary>The start tile: pressing it starts the play and the music, muted.</summary>
public sealed class NoteStartSyncOp3 : NoteBase
{
    public SpriteRenderer? tileStyles;
    public SceneObject? UIcurrent, UIThemes;

    protected override void OnEnable()
    {
        this.Listen(MessageBusType.finishInitThemes, _ => RedeshUI());
        this.Listen(MessageBusType.ChangeTilesThems, _ => RedeshUI());
    }

    public void RedeshUI()
    {
        bool plain = GlobalService.actionPhaseThemes == "DEFAULT" || GlobalService.GetStylesTiles() == 0;
        var theme = KeymoorGameplayData.Instance.currentThemes as ActionPhaseBGMainGameController;
        // Besides a themed style, this needs currentThemes to be of the expected type, not gone,
        // and to carry a start picture.
        if (!plain && theme is { IsGone: false, noteStart: not null } && tileStyles != null) tileStyles.Sprite = theme.noteStart;
        // These two conditions are exact opposites, so the plain and themed roots are never both
        // switched on here.
        UIcurrent?.SetActive(plain || theme?.noteStart == null);
        UIThemes?.SetActive(!plain && theme?.noteStart != null);
    }

    public void OnChangeTilesThems(Message? _) => RedeshUI();

    public override void Press(TouchCover? touch, int mode, Camera? cam)
    {
        var board = Board;
        // OnStartGame is called for each press, while the sound and the hiding below happen only
        // while the tile is clickable. TakePress is not used, so isFinish stays false.
        board?.gameplay?.OnStartGame(false);
        if (!isClickable) return;
        board?.PlaySoundStart();
        isClickable = false;
        SceneObject.SetActive(false);
    }

    public void ResetForNewGame()
    {
        SceneObject.SetActive(GlobalService.PlayMode != GAME_PLAY_MODE.ONLINE);
        // Stops a tween still running on the transform from carrying over into the new game.
        Tween.Kill(Transform);
        isFinish = false;
        isClickable = true;
        RedeshUI();
    }
}

/// <summary>The kinds of box a tile may carry.</summary>
public enum BonusType { Diamond = 0, Life = 1 }

/// <summary>An event box riding on a tile two lanes away; pressing it counts a box for the play.</summary>
public sealed class NoteBonus : NoteBase
{
    public BonusType bonusType = BonusType.Diamond;
    public SceneObject? objMove;
    public Animator? anm;
    /// <summary>
    /// Assign this and noteFollow before Setup: Setup reads the starting position from it, and
    /// Update destroys the box when either is missing.
    /// </summary>
    [NonSerialized] public Transform? tfFollow;
    [NonSerialized] public NoteBase? noteFollow;
    public SpriteRenderer? body;
    Vector3 _lastFollow;

    /// <summary>The lane a box takes beside a tile in <paramref name="column"/>.</summary>
    public static int LaneBeside(int column) => column < 2 ? column + 2 : column - 2;

    public override void Setup(NoteData? _data, Vector3 spawnPos, int _coffLoop, int _tileIndex, int _column, bool _isSilentNote)
    {
        // The box is laid in the lane beside its tile: columns 0, 1, 2 and 3 give 2, 3, 0 and 1.
        base.Setup(_data, spawnPos, _coffLoop, _tileIndex, LaneBeside(_column), _isSilentNote);
        if (tfFollow != null) _lastFollow = tfFollow.LocalPosition;
    }

    protected override void Update()
    {
        // The box lives only as long as the tile it follows; it is destroyed rather than returned
        // to a pool.
        if (noteFollow == null || noteFollow.IsDestroyed || tfFollow == null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (isFinish) return;
        var at = tfFollow.LocalPosition;
        // Work is done only when the tile has moved. Y is copied from it, while X changes only
        // with a new lane.
        if (at != _lastFollow)
        {
            _lastFollow = at;
            var p = Transform.LocalPosition;
            p.Y = at.Y;
            if (noteFollow.indexColumn != indexColumn)
            {
                int lane = LaneBeside(noteFollow.indexColumn);
                // The box's lane differs from its tile's by design, so this comparison is what
                // detects a lane change. A tile going from column 1 to 2 moves the box from lane 3
                // to 0.
                if (lane != indexColumn)
                {
                    indexColumn = lane;
                    p.X = lane * InGameUIControllerSyncOp3.LaneWidthDefault;
                }
            }
            Transform.LocalPosition = p;
        }
        var board = Board;
        // A box more than 300 below the screen bottom is finished without being counted, and Press
        // then ignores it.
        if (board != null && board.GetBottomPosition().Y - Transform.LocalPosition.Y > 300f) FinishBox();
    }

    public override void Press(TouchCover? touch, int mode, Camera? cam)
    {
        if (isFinish) return;
        FinishBox();
        GameAnalytics.Hub.LogNormalAnalytic("EventBox_Click", "", "");
        GlobalService.BoxEventInGame++;
        // the result screen's box popup counts the play's boxes, capped as the current board's are
        Counter.bonusTileHit = Math.Min(Counter.bonusTileHit + 1, BonusTileManager.MAX_BOX);
        Board?.PlayAnimGetBoxEvent(sprite != null ? sprite.Transform.Position : Transform.Position);
    }

    public void FinishBox()
    {
        // Stops both following and pressing. The faded box remains until its tile is gone.
        isFinish = true;
        sprite?.TweenFade(0.1f, 0.1f);
        body?.TweenFade(0.1f, 0.1f);
    }
}

/// <summary>The marker left where a wrong tap landed, in the plain or the theme's look.</summary>
public class NoteDie : Component
{
    public SpriteRenderer? sprite;
    /// <summary>
    /// Index 1 is the stretched middle and index 2 the top, so the themed look needs at least three
    /// entries.
    /// </summary>
    public Transform[] layoutTiles = [];
    public SceneObject? UIcurrent, UIthemes;

    static bool Plain => GlobalService.actionPhaseThemes is "POPULAR" or "DEFAULT" || GlobalService.GetStylesTiles() == 0;

    /// <summary>The plain look's scale for a marker <paramref name="height"/> high.</summary>
    public static float PlainScale(float height) => MathF.Truncate(height / 480f * 100f / 1.01f);

    /// <summary>The themed look's middle scale for a marker <paramref name="height"/> high.</summary>
    public static float ThemedMiddleScale(float height) => MathF.Truncate((height - 182f) / 298f * 100f / 1.01f);

    public virtual void Setup(float height)
    {
        // A theme with too few pieces falls back to the plain look. At height 480 PlainScale gives
        // 100 / 1.01, truncated to 99.
        if (Plain || layoutTiles.Length < 3)
        {
            if (sprite != null)
            {
                var s = sprite.Transform.LocalScale;
                sprite.Transform.LocalScale = new Vector3(s.X, PlainScale(height), s.Z);
            }
            UIcurrent?.SetActive(true);
            UIthemes?.SetActive(false);
            return;
        }
        float m = ThemedMiddleScale(height);
        var mid = layoutTiles[1];
        var main = sprite != null ? sprite.Transform.LocalScale : Vector3.One;
        mid.LocalScale = new Vector3(main.X, m, main.Z);
        var top = layoutTiles[2];
        // Puts the top piece above the stretched middle: height 480 gives m = 99, so Y is 99 *
        // 2.98 + 91, about 386.
        top.LocalPosition = new Vector3(top.LocalPosition.X, m * 2.98f + 91f, top.LocalPosition.Z);
        UIcurrent?.SetActive(false);
        UIthemes?.SetActive(true);
    }

    public void setUpForThemes(float height) => Setup(height);

    public void FadeOut(float wait, float duration)
    {
        // Mirrors the choice of look in Setup: the plain marker fades one sprite, the themed one
        // fades its pieces, each after the same wait.
        if (Plain || GlobalService.actionPhaseThemes == "DEFAULT")
        {
            if (sprite != null) sprite.TweenFade(0f, duration).SetDelay(wait);
            return;
        }
        if (UIthemes == null) return;
        foreach (var piece in layoutTiles)
            if (piece?.SceneObject.GetComponent<SpriteRenderer>() is { } r) r.TweenFade(0f, duration).SetDelay(wait);
    }
}

/// <summary>The wrong-tap marker that draws a tall tile from a top, a bottom and a stretched middle.</summary>
public sealed class NoteDieOp4 : NoteDie
{
    public const float SIZE_IMG_TOP_BOT = 150f;
    public SceneObject? top, bot;
    public Transform? posTop;
    public SceneObject? noteSimple;

    /// <summary>
    /// Replaces the base layout without calling it. Up to and including 480 the single tap picture
    /// is shown; above that, the three-part tile.
    /// </summary>
    public override void Setup(float height)
    {
        if (height > 480f)
        {
            noteSimple?.SetActive(false);
            top?.SetActive(true);
            bot?.SetActive(true);
            if (sprite != null)
            {
                sprite.SceneObject.SetActive(true);
                var s = sprite.Transform.LocalScale;
                // The middle leaves out 150 pixels for the end pieces: height 960 gives 810 / 480
                // * 100 / 1.01, truncated to 167.
                sprite.Transform.LocalScale = new Vector3(s.X, MathF.Truncate((height - SIZE_IMG_TOP_BOT) / 480f * 100f / 1.01f), s.Z);
            }
            // The top is placed from posTop only after the middle has its new scale.
            if (top != null && posTop != null) top.Transform.LocalPosition = posTop.LocalPosition;
        }
        else
        {
            noteSimple?.SetActive(true);
            top?.SetActive(false);
            bot?.SetActive(false);
            sprite?.SceneObject.SetActive(false);
        }
    }
}
