using System.Numerics;
using Tessera;

// Stand-ins for the start and checkpoint start tiles of the play session, so that theme templates can carry
// them and be checked; the session's own tiles replace this file (same type and field names).

/// <summary>The start tile: it stands in a lane with its top edge on the judgement line, and a press starts the
/// engine; it hides when the play starts.</summary>
public class TileStart : Component, IPointerDownHandler
{
    /// <summary>World-space canvas of the tile.</summary>
    public Canvas? UI;
    /// <summary>A checkpoint start begins (star, point).</summary>
    public static event Action<int, int>? onStartInCheckPoint;
    public SpriteRenderer? sprite;
    public int lane;

    Action<int>? _onGameStart;

    static TileStart() => Engine.Resetting += () => onStartInCheckPoint = null;

    protected static void RaiseStartInCheckPoint(int star, int point) => onStartInCheckPoint?.Invoke(star, point);

    protected override void OnEnable()
    {
        if (sprite != null) BriHelpers.SetAlpha(sprite, 1f);
    }

    static GamePlayCore? Core => GamePlayCore.GetInstance(false);

    public virtual void ShowAtLane(int lane)
    {
        SceneObject.SetActive(true);
        var core = Core;
        if (core != null)
        {
            _onGameStart ??= OnGameStart;
            core.OnGameStart -= _onGameStart;
            core.OnGameStart += _onGameStart;
            if (sprite != null)
            {
                BriHelpers.SetSizeX(sprite, core.tileSizeX);
                BriHelpers.SetSizeY(sprite, core.tileSizeY);
            }
        }
        SetLane(lane);
    }

    public void ShowRandomLane() => ShowAtLane(ThemeServices.Range(0, GamePlayCore.MAX_LANE));

    public virtual void SetLane(int lane)
    {
        this.lane = lane;
        var core = Core;
        if (core?.left == null || core.perfectLine == null) return;
        float half = sprite != null ? sprite.RenderedSize().Y / 2f : core.tileSizeY / 2f;
        Transform.Position = new Vector3(core.left.Position.X + lane * core.tileSizeX + core.tileSizeX * 0.5f,
            core.perfectLine.Position.Y - half, 0f);
    }

    public virtual void OnGameStart(int loop) => Hide();

    public virtual void Hide()
    {
        var core = Core;
        if (core != null && _onGameStart != null) core.OnGameStart -= _onGameStart;
        SceneObject.SetActive(false);
    }

    public void SetCam(Camera? camera)
    {
        if (UI != null) UI.WorldCamera = camera;
    }

    public virtual void OnPointerClick() => Core?.StartGame();

    void IPointerDownHandler.OnPointerDown(PointerEvent eventData) => OnPointerClick();
}

/// <summary>The checkpoint start tile: its look ("rewarded", or "diamond" + the number of price digits), the price
/// drawn with digit pictures, and the star badge (state "1" to "3").</summary>
public class TileStartCheckPoint : TileStart
{
    public const string STATE_REWARDED = "rewarded";
    public const string STATE_DIAMOND = "diamond";
    public const string KEY_CHECKPOINT_TIME = "CHECKPOINT_TIME";
    public const string KEY_CHECKPOINT_INDEX = "CHECKPOINT_INDEX";

    /// <summary>Digit pictures, indexed by the digit.</summary>
    public Sprite[] numbersSource = Array.Empty<Sprite>();
    /// <summary>Digit slots of the price, left to right.</summary>
    public SpriteRenderer[] numberViews = Array.Empty<SpriteRenderer>();
    public StateSwitcher? visualState;
    public StateSwitcher? starState;
    public bool isShowRewarded;
    public int star = 3;
    public int point = 1000;
    public int RubyForStart = 100;
    public bool playerPrefsInited;

    protected override void Awake() => visualState = GetComponent<StateSwitcher>() ?? visualState;

    /// <summary>Shows the rewarded look, or the diamond look with <see cref="RubyForStart"/> in the digit slots;
    /// the badge shows <see cref="star"/>.</summary>
    public void setState(bool reward)
    {
        if (visualState == null || starState == null || numberViews == null) return;
        isShowRewarded = reward;
        var digits = Math.Max(0, RubyForStart).ToString(System.Globalization.CultureInfo.InvariantCulture);
        visualState.SetState(reward ? STATE_REWARDED : STATE_DIAMOND + digits.Length);
        starState.SetState(star.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < numberViews.Length; i++)
        {
            var slot = numberViews[i];
            if (slot == null) continue;
            bool show = !reward && i < digits.Length;
            slot.SceneObject.SetActive(show);
            if (show && numbersSource.Length > digits[i] - '0') slot.Sprite = numbersSource[digits[i] - '0'];
        }
    }
}
