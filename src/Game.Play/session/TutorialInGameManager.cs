using System;
using System.Numerics;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.PlayerData;
using Game.Themes;
using Tessera;

namespace Game.Session;

/// <summary>The lesson that opens a tutorial play: one tile falls down the leftmost lane over a highlighted cell
/// on the judgement line; each tap is graded like a hit, and the tile falls again until a PERFECT, after which
/// the song starts.</summary>
public class TutorialInGameManager : Component
{
    public const float StartDelay = 0.5f;
    public const float ArrowDelay = 1f;
    public const float FallDelay = 1f;
    /// <summary>Seconds from the PERFECT feedback to the start of the song.</summary>
    public const float SongDelay = 1.5f;
    public const string TriggerHint = "phase1";
    public const string TriggerHide = "phaseHide";

    /// <summary>Highlight of the lane-0 cell on the judgement line.</summary>
    public SpriteRenderer? tapArea;
    /// <summary>The guide picture; its sprite follows the feedback state.</summary>
    public Image? tileHuman;
    public Animator? anim;
    public Sprite?[] stateSprite = Array.Empty<Sprite?>();
    public SceneObject?[] stateObj = Array.Empty<SceneObject?>();
    public SceneObject? arrow;
    public AudioSource? au;
    /// <summary>[0] the sound of a GREAT or COOL tap, [1] of a PERFECT tap.</summary>
    public AudioClip?[] clips = Array.Empty<AudioClip?>();
    public TileTutorial? tileTur;
    public HitPrecision hitStatus = HitPrecision.COOL;
    /// <summary>The engine (the scene's one when not set).</summary>
    public GamePlayCore? gamePlay;

    Subscription? _hit;

    GamePlayCore? Core => gamePlay != null && !gamePlay.IsDestroyed ? gamePlay : gamePlay = GamePlayCore.GetInstance(false);

    protected override void OnDisable()
    {
        _hit?.Dispose();
        _hit = null;
        Tween.Kill(this);
    }

    protected override void OnDestroy() => Tween.Kill(this);

    Tweener After(float seconds, Action action) =>
        Tween.DelayedCall(seconds, () => { if (!IsDestroyed) action(); }, realTime: false).SetTarget(this);

    /// <summary>The lesson's tile is drawn as the theme's short tile, so that the tile the player learns on is the
    /// one the song brings.</summary>
    public void UseThemeLook(ThemeController theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        Sprite? face = null;
        foreach (var t in theme.tiles)
            if (t is TileShort { sprite.Sprite: { } s }) { face = s; break; }
        if (face == null) return;
        if (tileTur?.sprite != null)
        {
            tileTur.sprite.Sprite = face;
            tileTur.sprite.Color = Color.White;
        }
    }

    public void SetupTutorial()
    {
        SceneObject.SetActive(true);
        _hit?.Dispose();
        _hit = Subscribe(h => TileTutorial.OnTutorialHit += h, h => TileTutorial.OnTutorialHit -= h, (Action<float>)OnHit);
        After(StartDelay, () =>
        {
            if (tileTur != null) { tileTur.gamePlay ??= Core; tileTur.Setup(); }
            SetupTapArea();
            ShowEffectHint();
        });
    }

    void SetupTapArea()
    {
        var core = Core;
        if (tapArea == null || core?.left == null || core.perfectLine == null) return;
        tapArea.SceneObject.SetActive(true);
        BriHelpers.SetSizeX(tapArea, core.tileSizeX);
        BriHelpers.SetSizeY(tapArea, core.tileSizeY);
        var size = tapArea.RenderedSize();
        var x = core.left.Position.X + core.tileSizeX * 0.5f;
        // The cell sits across the judgement line, as a tile does at its note's time: a tap when the tile fills the
        // cell is the tap the song wants, graded PERFECT at the heart of the window, not at its edge.
        var y = core.perfectLine.Position.Y;
        tapArea.Transform.Position = new Vector3(x, y, tapArea.Transform.Position.Z);
        if (arrow == null) return;
        arrow.Transform.Position = new Vector3(x + size.X * 0.5f, y + size.Y * 0.5f, arrow.Transform.Position.Z);
        After(ArrowDelay, () => arrow.SetActive(true));
    }

    void ShowEffectHint()
    {
        anim?.SetTrigger(TriggerHint);
        After(FallDelay, () => tileTur?.Play());
    }

    /// <summary>Grades a tap by the tile centre's distance from the judgement line, with the judging factors.</summary>
    public void OnHit(float y)
    {
        var core = Core;
        if (core?.perfectLine == null) return;
        var config = ConfigManager.Instance.GameConfigs;
        float d = MathF.Abs(y - core.perfectLine.Position.Y);
        AudioClip? sound;
        if (d <= config.FACTOR_PERFECT * core.tileSizeY)
        {
            hitStatus = HitPrecision.PERFECT;
            if (tileTur != null) tileTur.isloop = false;
            sound = clips.Length > 1 ? clips[1] : null;
            if (GlobalService.IsNewUser()) GameAnalytics.Hub.LogNormalAnalytic("FN Tutorial_tap_successfully", "", "");
        }
        else
        {
            hitStatus = d <= config.FACTOR_GREAT * core.tileSizeY ? HitPrecision.GREAT : HitPrecision.COOL;
            sound = clips.Length > 0 ? clips[0] : null;
        }
        if (au != null && sound != null) au.PlayOneShot(sound);
        anim?.SetTrigger(TriggerHide);
    }

    /// <summary>The lesson animation calls this after "phaseHide": the feedback of the last tap.</summary>
    public void ChangeHint()
    {
        int state = hitStatus switch { HitPrecision.PERFECT => 3, HitPrecision.GREAT => 2, _ => 1 };
        OnOffObjectState(state);
    }

    void OnOffObjectState(int state)
    {
        if (tileHuman != null && state < stateSprite.Length) tileHuman.Sprite = stateSprite[state];
        for (int i = 0; i < stateObj.Length; i++) stateObj[i]?.SetActive(i == state);
        if (state == 3) PlayGamePerfectTap();
    }

    void PlayGamePerfectTap()
    {
        After(SongDelay, () =>
        {
            tapArea?.SceneObject.SetActive(false);
            tileTur?.SceneObject.SetActive(false);
            tileHuman?.SceneObject.SetActive(false);
            arrow?.SetActive(false);
            Core?.StartGame();
            // The lesson's caption and feedback leave with it: the song has begun.
            SceneObject.SetActive(false);
        });
    }
}

/// <summary>The falling tile of the tutorial lesson: it falls down lane 0 in <see cref="speedMove"/> seconds,
/// again and again while <see cref="isloop"/>; a press on it is reported once per fall.</summary>
public class TileTutorial : Component, IPointerDownHandler
{
    /// <summary>A fall was tapped, with the tile's centre height.</summary>
    public static event Action<float>? OnTutorialHit;

    static TileTutorial() => Engine.Resetting += () => OnTutorialHit = null;

    /// <summary>Bottom-pivoted picture of the tile.</summary>
    public SpriteRenderer? sprite;
    public Transform? meTf;
    public float speedMove = 2f;
    public bool isHit;
    public bool isloop = true;
    public GamePlayCore? gamePlay;

    GamePlayCore? Core => gamePlay != null && !gamePlay.IsDestroyed ? gamePlay : gamePlay = GamePlayCore.GetInstance(false);

    public float TileHeight => Core?.tileSizeY ?? GamePlayCore.TILE_HEIGHT;

    protected override void OnDisable() => Tween.Kill(Transform);

    public void Setup()
    {
        var core = Core;
        SceneObject.SetActive(true);
        if (sprite != null && core != null)
        {
            BriHelpers.SetSizeX(sprite, core.tileSizeX);
            BriHelpers.SetSizeY(sprite, core.tileSizeY);
            BriHelpers.SetAlpha(sprite, 1f);
        }
        isHit = false;
        meTf = Transform;
        SetLane();
    }

    public void SetLane()
    {
        var core = Core;
        if (core?.left == null || core.top == null) return;
        Transform.Position = new Vector3(core.left.Position.X + core.tileSizeX * 0.5f, core.top.Position.Y + 7f, Transform.Position.Z);
    }

    public void Play()
    {
        var core = Core;
        if (core?.bottom == null) return;
        Tween.Kill(Transform);
        Transform.TweenMoveY(core.bottom.Position.Y - core.tileSizeY, speedMove).SetEase(Ease.Linear).SetTarget(Transform).OnComplete(Loop);
    }

    public void Loop()
    {
        if (IsDestroyed || !isloop) return;
        Setup();
        Play();
    }

    public void StopLoop() => isloop = false;

    public void Hide()
    {
        if (isHit) return;
        if (sprite != null) BriHelpers.SetAlpha(sprite, 0.2f);
        isHit = true;
        OnTutorialHit?.Invoke(Transform.Position.Y + TileHeight * 0.5f);
    }

    public void OnPointerDown(PointerEvent eventData) => Hide();
}
