using System;
using System.Numerics;
using Game.Analytics;
using Game.Framework;
using Game.PlayerData;
using Game.Session;
using Game.Widgets;
using Tessera;

namespace Game.Gameplay;

/// <summary>The start tile: it stands in a lane with its top edge on the judgement line; a click on it starts
/// the engine from the beginning of the song, and it hides when the game starts.</summary>
/// <remarks>A click is a press and a release over the tile (mouse, touch or a lane key).</remarks>
public class TileStart : Component, IPointerClickHandler
{
    /// <summary>World-space canvas of the tile.</summary>
    public Canvas? UI;
    public SpriteRenderer? sprite;
    public int lane;
    /// <summary>The engine (the scene's one when not set).</summary>
    public GamePlayCore? gamePlay;

    /// <summary>A checkpoint start begins (star, score of the checkpoint).</summary>
    public static event Action<int, int>? onStartInCheckPoint;

    static TileStart() => Engine.Resetting += () => onStartInCheckPoint = null;

    protected static void RaiseStartInCheckPoint(int star, int point) => onStartInCheckPoint?.Invoke(star, point);

    Subscription? _gameStart;

    protected GamePlayCore? Core => gamePlay != null && !gamePlay.IsDestroyed ? gamePlay : gamePlay = GamePlayCore.GetInstance(false);

    protected override void OnEnable()
    {
        if (sprite != null) BriHelpers.SetAlpha(sprite, 1f);
        if (GetComponent<EffectButtonCtrl>() == null) AddComponent<EffectButtonCtrl>();
    }

    public virtual void ShowAtLane(int lane)
    {
        SceneObject.SetActive(true);
        var core = Core;
        if (core == null) return;
        // the start tile hears the board's start only while it is shown
        _gameStart?.Dispose();
        _gameStart = Subscribe(h => core.OnGameStart += h, h => core.OnGameStart -= h, (Action<int>)OnGameStart);
        if (sprite != null)
        {
            BriHelpers.SetSizeX(sprite, core.tileSizeX);
            BriHelpers.SetSizeY(sprite, core.tileSizeY);
        }
        // the press effect rests at the tile's size in this lane, not the template's
        GetComponent<EffectButtonCtrl>()?.Init();
        SetLane(lane);
    }

    /// <summary>Shows the tile in a lane 0..3 drawn from <paramref name="random"/> (the engine's when none).</summary>
    public void ShowRandomLane(Random? random = null) =>
        ShowAtLane((random ?? Core?.random ?? TileSeams.Random).Next(GamePlayCore.MAX_LANE));

    public virtual void SetLane(int lane)
    {
        this.lane = lane;
        var core = Core;
        if (core?.left == null || core.perfectLine == null) return;
        float half = sprite != null ? sprite.RenderedSize().Y * 0.5f : core.tileSizeY * 0.5f;
        Transform.Position = new Vector3(core.left.Position.X + lane * core.tileSizeX + core.tileSizeX * 0.5f,
            core.perfectLine.Position.Y - half, 0f);
    }

    public virtual void OnGameStart(int loop) => Hide();

    public virtual void Hide()
    {
        _gameStart?.Dispose();
        _gameStart = null;
        if (!IsDestroyed) SceneObject.SetActive(false);
    }

    /// <summary>Gives the tile's canvas the camera of its world-space events.</summary>
    public void SetCam(Camera? camera)
    {
        if (UI != null) UI.WorldCamera = camera;
    }

    public virtual void OnPointerClick()
    {
        var core = Core;
        if (core != null && core.StartGame()) LogEventSongPlayed(true);
    }

    /// <summary>"song_played" from "normal" or "checkpoint"; in saga mode the saga's start click instead.</summary>
    public void LogEventSongPlayed(bool isNormal)
    {
        if (GlobalService.playmode != GAME_PLAY_MODE.EVENTSAGA)
        {
            GameAnalytics.Hub.LogNormalAnalytic("song_played", "from", isNormal ? "normal" : "checkpoint");
            return;
        }
        var stage = Engine.Services.Get<ISagaLinks>().CurrentSagaNodeIndex();
        if (stage != null) SagaEventAnalytics.CallEventSaga(SagaEventAnalytics.SEASONAL_SONGSTART_CLICK, SagaEventAnalytics.stageID, stage);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => OnPointerClick();
}
