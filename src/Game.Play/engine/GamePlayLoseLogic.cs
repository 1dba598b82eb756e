using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Framework;
using Game.Sound;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>Stages a lose once the engine has stopped: rewinds the clock and the song to the lowest unhit tile,
/// slides the camera until that tile sits on the perfect line, marks a wrong tap, re-places the tiles above the
/// screen, and only then announces the lose.</summary>
public class GamePlayLoseLogic : SingletonMono<GamePlayLoseLogic>
{
    public const float SLIDE_TIME = 0.5f;
    /// <summary>Extra wait before the slide after a wrong tap.</summary>
    public const float WRONG_TAP_DELAY = 0.5f;
    /// <summary>Real seconds the wrong-tap marker stays after the staging.</summary>
    public const float MARKER_TIME = 2f;

    public GamePlayCore? gamePlay;
    public SpriteRenderer? spriteLose;
    /// <summary>The staged lose; raised only when it has listeners.</summary>
    public static event Action? OnGameLose;
    public ChangeSyncLineBaseOnTouch? changeSyncLine;

    protected override void Awake()
    {
        base.Awake();
        gamePlay ??= GamePlayCore.Instance;
        if (gamePlay is not { } core) return;
        const SubscriptionLife life = SubscriptionLife.UntilDestroyed;
        Subscribe(h => core.OnGameEndTileGoOutOfScreen += h, h => core.OnGameEndTileGoOutOfScreen -= h, (Action<TileBase>)GameEndTileGoOutOfScreen, life);
        Subscribe(h => core.OnGameEndClickWrong += h, h => core.OnGameEndClickWrong -= h, (Action<TileBase, Vector3>)GameEndClickWrong, life);
        Subscribe(h => core.OnGameStart += h, h => core.OnGameStart -= h, (Action<int>)GameStarted, life);
    }

    /// <summary>Takes the tile look's lose marker and keeps it under this object.</summary>
    public void SetSpriteLose(SpriteRenderer sprite)
    {
        spriteLose = sprite;
        sprite.Transform.SetParent(Transform);
    }

    public void GameStarted(int loop) => ParkMarker();

    void ParkMarker()
    {
        if (spriteLose == null || spriteLose.IsDestroyed || gamePlay?.left == null) return;
        BriHelpers.SetX(spriteLose.Transform, gamePlay.left.Position.X - 10f);
    }

    public void GameEndTileGoOutOfScreen(TileBase tile)
    {
        var target = GetLowestTile() ?? tile;
        MoveCameraToPerfectLine(target, 0f, tile.LoseEffect);
    }

    public void GameEndClickWrong(TileBase tile, Vector3 position)
    {
        if (gamePlay == null) return;
        if (spriteLose != null && gamePlay.left != null)
        {
            var m = spriteLose;
            BriHelpers.SetSizeX(m, gamePlay.tileSizeX);
            BriHelpers.SetSizeY(m, tile.GetSizeRender().Y);
            float x = position.X;
            for (int i = 0; i < GamePlayCore.MAX_LANE; i++)
            {
                float edge = gamePlay.left.Position.X + i * gamePlay.tileSizeX + gamePlay.tileSizeX;
                if (position.X < edge) { x = edge - gamePlay.tileSizeX / 2f; break; }
            }
            var p = m.Transform.Position;
            m.Transform.Position = new Vector3(x, tile.Y, p.Z);
        }
        var target = GetLowestTile() ?? tile;
        MoveCameraToPerfectLine(target, WRONG_TAP_DELAY, () => gc.Async.Call(ParkMarkerIfAlive, MARKER_TIME));
    }

    void ParkMarkerIfAlive()
    {
        if (IsDestroyed || gamePlay == null || gamePlay.IsDestroyed) return;
        ParkMarker();
    }

    /// <summary>The first unhit tile on the board, in placement order.</summary>
    public TileBase? GetLowestTile()
    {
        if (gamePlay == null) return null;
        var tiles = gamePlay.activeTiles;
        for (int i = 0; i < tiles.Count; i++)
            if (!tiles[i].isHit) return tiles[i];
        return null;
    }

    /// <summary>Rewinds the clock and the song to the tile's note, then slides the camera over 0.5 s (after
    /// <paramref name="delay"/>) so that the tile's centre sits on the perfect line.</summary>
    public void MoveCameraToPerfectLine(TileBase tile, float delay, Action? then)
    {
        if (gamePlay == null) return;
        AudioEffectManager.Instance?.PlayMissNote();
        NoteData note = tile.noteData;
        float clock = note.timeAppearScaleApplied / tile.currentScale;
        gamePlay.elapsedTime = clock;
        gamePlay.accumulatedDeltaTimeCurrentLoop = clock;
        gamePlay.SetAudioTime(note.timeAppearScaleApplied);

        var perfect = gamePlay.perfectLine;
        var camT = gamePlay.cam?.Transform;
        if (camT == null || perfect == null)
        {
            FinishStaging(tile, then);
            return;
        }
        float target = camT.Position.Y + (tile.Y - perfect.Position.Y + gamePlay.tileSizeY / 2f);
        camT.TweenMoveY(target, SLIDE_TIME).SetDelay(delay).OnComplete(() => FinishStaging(tile, then));
    }

    void FinishStaging(TileBase tile, Action? then)
    {
        if (gamePlay?.perfectLine != null && changeSyncLine != null)
        {
            changeSyncLine.ChangeSyncLine(gamePlay.perfectLine.Position.Y, tile);
            changeSyncLine.ChangeSyncLineFirstTileOrDeadAtTile(tile);
        }
        then?.Invoke();
        OnGameLose?.Invoke();
    }

    public void ForceEndGame() => OnGameLose?.Invoke();
}
