using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Framework;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

// Lanes, tile placement and the small operations the adaptive sync line uses.
public partial class GamePlayCore
{
    /// <summary>The tiles of a note from the provider, wired to the engine's press, release and completion.</summary>
    public List<TileBase> GetTile(NoteData note)
    {
        if (tileProvider == null) throw new InvalidOperationException("the board has no tile provider");
        var list = tileProvider.GetTile(note);
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            t.OnTileHit_PointerDown = _onBegin!;
            t.OnTileHit_PointerUp = _onEnd!;
            t.OnTileHit_Completed = _onFinish!;
        }
        return list;
    }

    /// <summary>The next note's lane: consecutive notes alternate between the even and the odd lanes.</summary>
    public int GetLaneForTile()
    {
        int lane;
        if (previousLanes < 0) lane = random.Next(MAX_LANE);
        else if (previousLanes == 0 || previousLanes == 2) lane = RandomLane(1, 3);
        else if (previousLanes == 1 || previousLanes == 3) lane = RandomLane(0, 2);
        else lane = 0;
        previousLanes = lane;
        return lane;
    }

    /// <summary>The second lane of a dual note: two lanes from the first.</summary>
    public int GetDualLane(int lane) => lane switch { 0 => 2, 1 => 3, 2 => 0, 3 => 1, _ => 0 };

    public int RandomLane(int o1, int o2) => random.Next(2) == 0 ? o1 : o2;

    public int GetGlobalIndexTile() => ++indexTile;

    /// <summary>x of a lane's centre.</summary>
    public float GetLaneX(int lane) => (left != null ? left.Position.X : 0f) + lane * tileSizeX + tileSizeX / 2f;

    /// <summary>The highest of the top edge and the tops of the active tiles.</summary>
    public float GetMaxYTop()
    {
        float max = top != null ? top.Position.Y : float.NegativeInfinity;
        for (int i = 0; i < activeTiles.Count; i++)
        {
            var y = activeTiles[i].GetYTop();
            if (y > max) max = y;
        }
        return max;
    }

    public void ReuseTile(TileBase tile)
    {
        tileProvider?.ReuseTile(tile);
        activeTiles.Remove(tile);
    }

    public void RemoveTileForSync(TileBase tile)
    {
        ReuseTile(tile);
        OnRemoveTileForSync(tile);
    }

    public void OnChangePosForSync(TileBase tile, float dy)
    {
        BriHelpers.AddY(tile.Transform, dy);
        OnChangePosTileForSync(tile);
    }

    public void OnSetNewPosForSync(TileBase tile, float y)
    {
        BriHelpers.SetY(tile.Transform, y);
        OnChangePosTileForSync(tile);
    }

    /// <summary>A new lane after tiles before this one were removed: two lanes from its dual partner when that
    /// came first, else the next lane after <paramref name="laneBefore"/>.</summary>
    public void SetNewLaneForTile(TileBase tile, int laneBefore)
    {
        if (laneBefore < 0 || laneBefore >= MAX_LANE) return;
        int lane;
        if (tile.dual_tile != null && tile.dual_tile.globalIndex < tile.globalIndex)
        {
            lane = GetDualLane(tile.dual_tile.lane);
        }
        else
        {
            previousLanes = laneBefore;
            lane = GetLaneForTile();
        }
        BriHelpers.SetX(tile.Transform, GetLaneX(lane));
        tile.lane = lane;
        OnChangePosTileForSync(tile);
    }

    /// <summary>Where a note's tile goes when placed at play-clock time <paramref name="time"/>: at its note's
    /// time the camera has brought its centre onto the sync line.</summary>
    public float GetPlacementY(NoteData note, float time)
    {
        float h = tileSizeY;
        float tau = note.timeAppearScaleApplied / CurrentScale;
        int k = note.indexTrack - 1;
        float vt = GetCameraSpeed(speedBegin, time);
        float d;
        var scaled = TrackDurationScaled;
        if (k == GetTrackIndexBaseOnTime(time) || scaled.Count == 0)
        {
            d = (tau - time) * vt;
        }
        else
        {
            float tk = scaled[Math.Clamp(k, 0, scaled.Count - 1)];
            d = (tk - time) * vt + (tau - tk) * GetCameraSpeed(speedBegin, tau);
        }
        float syncY = syncLine != null ? syncLine.Position.Y : 0f;
        return syncY - h / 2f + d;
    }

    /// <summary>Places the notes ahead of the camera, up to <see cref="countMaxActiveTiles"/> note slots.</summary>
    void SpawnTiles()
    {
        int n = countMaxActiveTiles - activeTiles.Count;
        for (int it = 0; it < n && indexCurrentNote < noteDatas.Count; it++)
        {
            var note = noteDatas[indexCurrentNote++];
            float y = GetPlacementY(note, elapsedTime);
            // An ordinary note that would sit below what is already placed is dropped; section ends never are.
            if (activeTiles.Count > 0 && y < GetMaxYTop() - tileSizeY / 5f && (note.noteEvent & 1) != 0) continue;
            var got = GetTile(note);
            if (got.Count == 0) continue;
            var first = got[0];
            var second = got.Count > 1 ? got[1] : null;
            int lane = GetLaneForTile();
            PlaceTile(first, note, lane, y);
            if (second == null)
            {
                OnTile_Setup(first);
                activeTiles.Add(first);
                continue;
            }
            PlaceTile(second, note, GetDualLane(lane), y);
            first.dual_tile = second;
            second.dual_tile = first;
            OnTile_Setup(first);
            OnTile_Setup(second);
            activeTiles.Add(first);
            activeTiles.Add(second);
        }
    }

    void PlaceTile(TileBase tile, NoteData note, int lane, float y)
    {
        tile.Setup(note, GetLaneX(lane), y, tileSizeX, tileSizeY, currentCameraSpeed, CurrentScale, syncLine!, GetGlobalIndexTile());
        tile.SetBoxSize(isScaleHitBoxTile ? CurrentScale : 1f, maxHitBoxTile);
        tile.checkHitTileCustomLogic = this;
        tile.lane = lane;
    }
}
