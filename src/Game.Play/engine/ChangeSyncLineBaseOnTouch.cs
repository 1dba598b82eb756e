using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Framework;
using Tessera;

namespace Game.Gameplay;

/// <summary>The adaptive sync line: a press outside the tolerance band moves the line to the press's height,
/// and the tiles still above the screen are shifted, cut, removed or re-laned so that they arrive at it.</summary>
public class ChangeSyncLineBaseOnTouch : Component
{
    /// <summary>The line that moves: the engine's sync line.</summary>
    public Transform? endPos;
    public Transform? endPosUpperBound;
    public Transform? endPosLowerBound;
    public GamePlayCore? gamePlay;
    public Vector3 posOriginal;
    public List<TileBase> tilesToBeMoved = new(32);

    protected override void Awake()
    {
        gamePlay ??= GamePlayCore.Instance;
        endPos ??= gamePlay?.syncLine;
        if (endPos != null) posOriginal = endPos.LocalPosition;
    }

    protected override void Start()
    {
        if (gamePlay is not { } core) return;
        Subscribe(h => core.OnTileHit_PointerDown += h, h => core.OnTileHit_PointerDown -= h, (Action<TileBase, Vector3>)OnTileHit,
            SubscriptionLife.UntilDestroyed);
    }

    public void OnTileHit(TileBase tile, Vector3 position)
    {
        if (endPos == null) return;
        if (endPosLowerBound != null && endPosUpperBound != null
            && endPosLowerBound.Position.Y <= position.Y && position.Y <= endPosUpperBound.Position.Y)
            return;
        if (tile.noteData.noteOrder != 0)
        {
            ChangeSyncLine(position.Y, tile);
        }
        else
        {
            BriHelpers.SetY(endPos, position.Y);
            ChangeSyncLineFirstTileOrDeadAtTile(tile);
        }
    }

    /// <summary>Splits the board: tiles above the top edge go to <see cref="tilesToBeMoved"/>; the last tile at
    /// or below it is the reference, and the floor is the highest top among those (the top edge at least).</summary>
    void SplitBoard(TileBase reference, out TileBase r, out float floor)
    {
        r = reference;
        var core = gamePlay!;
        float topY = core.top != null ? core.top.Position.Y : float.PositiveInfinity;
        floor = topY;
        var tiles = core.activeTiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t.Y <= topY)
            {
                r = t;
                var yTop = t.GetYTop();
                if (yTop > floor) floor = yTop;
            }
            else tilesToBeMoved.Add(t);
        }
    }

    /// <summary>Moves the line to <paramref name="y"/> and the tiles above the screen by the same distance.</summary>
    public void ChangeSyncLine(float y, TileBase tileSync)
    {
        if (gamePlay == null || endPos == null) return;
        float s = y - endPos.Position.Y;
        BriHelpers.SetY(endPos, y);
        SplitBoard(tileSync, out var r, out var floor);
        bool removed = false;
        for (int i = 0; i < tilesToBeMoved.Count; i++)
        {
            var tile = tilesToBeMoved[i];
            if (tile is TileLong longTile)
            {
                if (s > 0)
                {
                    gamePlay.OnChangePosForSync(tile, s);
                }
                else
                {
                    float a = s + (tile.Y - floor);
                    if (a >= 0)
                    {
                        gamePlay.OnChangePosForSync(tile, s);
                    }
                    else
                    {
                        // Cut at the floor, keeping the top where the shift puts it.
                        float length = a + longTile.currentLength;
                        if (length >= gamePlay.tileSizeY)
                        {
                            gamePlay.OnSetNewPosForSync(tile, floor);
                            longTile.SetLengthSpriteLong(length);
                        }
                        else
                        {
                            gamePlay.RemoveTileForSync(tile);
                            removed = true;
                            continue;
                        }
                    }
                }
            }
            else
            {
                gamePlay.OnChangePosForSync(tile, s);
                if (tile.Y < floor)
                {
                    gamePlay.RemoveTileForSync(tile);
                    removed = true;
                    continue;
                }
            }
            if (removed && CanResetLane(tile, r)) gamePlay.SetNewLaneForTile(tile, r.lane);
            r = tile;
        }
        tilesToBeMoved.Clear();
    }

    /// <summary>Re-places every unhit tile above the screen for the time of <paramref name="firstTile"/>'s note.</summary>
    public void ChangeSyncLineFirstTileOrDeadAtTile(TileBase firstTile)
    {
        if (gamePlay == null) return;
        // Placed for the clock as it stands: the first hit does not move it to the note's time.
        float e = gamePlay.elapsedTime;
        SplitBoard(firstTile, out var r, out var floor);
        float topY = gamePlay.top != null ? gamePlay.top.Position.Y : float.PositiveInfinity;
        bool removed = false;
        for (int i = 0; i < tilesToBeMoved.Count; i++)
        {
            var tile = tilesToBeMoved[i];
            if (tile.isHit || tile.Y <= topY) continue;
            float y = gamePlay.GetPlacementY(tile.noteData, e);
            if (y < floor)
            {
                gamePlay.RemoveTileForSync(tile);
                removed = true;
                continue;
            }
            gamePlay.OnSetNewPosForSync(tile, y);
            if (removed && CanResetLane(tile, r)) gamePlay.SetNewLaneForTile(tile, r.lane);
            r = tile;
        }
        tilesToBeMoved.Clear();
    }

    /// <summary>False for the second tile of a dual note that already sits two lanes from its partner.</summary>
    public bool CanResetLane(TileBase tile, TileBase tileBefore) =>
        !(tile.dual_tile == tileBefore && Math.Abs(tile.lane - tileBefore.lane) == 2);

    public void ResetSynPos()
    {
        if (endPos != null) endPos.LocalPosition = posOriginal;
    }
}
