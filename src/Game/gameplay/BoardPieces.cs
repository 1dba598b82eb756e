using System.Numerics;
using Tessera;

/// <summary>The press area behind the tiles: its presses go to the engine's background rule.</summary>
public class BackgroundPressArea : Component, IBoardPointerDownHandler
{
    public GamePlayCore? gamePlay;

    protected override void Awake() => gamePlay ??= GamePlayCore.Instance;

    public void OnPointerDown(BoardPointerEventData eventData) => gamePlay?.OnPointerDown_BackCollider(eventData);
}

/// <summary>The board's start tile: it stands with its top edge on the judgement line; pressing it starts the
/// engine, and it hides when the game starts.</summary>
public class BoardStartTile : Component, IBoardPointerDownHandler
{
    public SpriteRenderer? sprite;
    public int lane;
    public GamePlayCore? gamePlay;

    Action<int>? _onGameStart;

    protected override void Awake()
    {
        gamePlay ??= GamePlayCore.Instance;
        _onGameStart = OnGameStart;
    }

    protected override void OnEnable()
    {
        if (sprite != null) BriHelpers.SetAlpha(sprite, 1f);
    }

    public void ShowAtLane(int lane)
    {
        SceneObject.SetActive(true);
        if (gamePlay == null) return;
        gamePlay.OnGameStart -= _onGameStart;
        gamePlay.OnGameStart += _onGameStart;
        if (sprite != null)
        {
            BriHelpers.SetSizeX(sprite, gamePlay.tileSizeX);
            BriHelpers.SetSizeY(sprite, gamePlay.tileSizeY);
        }
        SetLane(lane);
    }

    public void SetLane(int lane)
    {
        this.lane = lane;
        if (gamePlay?.perfectLine == null) return;
        float half = sprite != null ? sprite.RenderedSize().Y / 2f : gamePlay.tileSizeY / 2f;
        Transform.Position = new Vector3(gamePlay.GetLaneX(lane), gamePlay.perfectLine.Position.Y - half, Transform.Position.Z);
    }

    public void OnGameStart(int loop) => Hide();

    public void Hide()
    {
        if (gamePlay != null) gamePlay.OnGameStart -= _onGameStart;
        SceneObject.SetActive(false);
    }

    public void OnPointerDown(BoardPointerEventData eventData) => gamePlay?.StartGame();
}
