/*
 * Keeps a pressable box level with one tile, two lanes over, until it is pressed, its tile is
 * removed or it scrolls off below. Setup must run first: it stores the tile and sets isSetup, and
 * the press, follow, removal and Update paths do nothing while that flag is off. A press leaves
 * the object active and only dims it, whereas removal and scrolling out go through Unset, which
 * also deactivates it.
 */
using System;
using Game.Framework;
using Tessera;

namespace Game.Gameplay;

/// <summary>The bonus box that rides two lanes away from a tile; the bonus-box manager sets it up and hears its press.</summary>
public class TileBonus : Component, IPointerDownHandler
{
    public SpriteRenderer? sprite;
    public SpriteRenderer? bonusSprite;
    public TileBase? tileFocus;
    public Transform? tf;
    public bool isSetup;

    public void Setup(TileBase tile)
    {
        tf = Transform;
        var core = GamePlayCore.GetInstance(false);
        if (sprite != null && core != null)
        {
            BriHelpers.SetSizeX(sprite, core.tileSizeX);
            BriHelpers.SetSizeY(sprite, core.tileSizeY);
        }
        tileFocus = tile;
        SetLane();
        if (bonusSprite != null) BriHelpers.SetAlpha(bonusSprite, 1f);
        SceneObject.SetActive(true);
        isSetup = true;
    }

    public void SetLane()
    {
        var core = GamePlayCore.GetInstance(false);
        if (tileFocus == null || core == null) return;
        tf ??= Transform;
        // Centre of the target lane: with tileSizeX 2, a tile in lane 1 gives lane 3, so x is left
        // + 6 + 1.
        var x = core.left!.Position.X + GetLane(tileFocus.lane) * core.tileSizeX + core.tileSizeX / 2f;
        var p = tf.Position;
        tf.Position = new System.Numerics.Vector3(x, tileFocus.Y, p.Z);
    }

    /// <summary>The lane two away from the tile's.</summary>
    public int GetLane(int tileLane) => tileLane switch { 0 => 2, 1 => 3, 2 => 0, 3 => 1, _ => 0 };

    public void OnPointerDown(PointerEvent eventData)
    {
        if (!isSetup) return;
        GameAnalytics.Hub.LogNormalAnalytic("EventBox_Click", "", "");
        if (bonusSprite != null) BriHelpers.SetAlpha(bonusSprite, 0.2f);
        // Raised before tileFocus is cleared, so code it calls can still read which tile the box
        // rode with.
        BoardServices.RaiseBonusBoxPressed(this);
        isSetup = false;
        tileFocus = null;
    }

    public void ResetTile()
    {
        isSetup = false;
        tileFocus = null;
    }

    /// <summary>Follows its tile after the sync line moved or re-laned it.</summary>
    public void CheckMeForChangeFos(TileBase tile)
    {
        if (isSetup && tileFocus != null && tileFocus.globalIndex == tile.globalIndex) SetLane();
    }

    public void CheckMeRemove(TileBase tile)
    {
        if (isSetup && tileFocus != null && tileFocus.globalIndex == tile.globalIndex) Unset();
    }

    protected override void Update()
    {
        if (!isSetup) return;
        var core = GamePlayCore.GetInstance(false);
        if (core?.bottom == null) return;
        // With the box at y 10 and tileSizeX 2, it goes once the bottom passes 12.
        if (core.bottom.Position.Y > Transform.Position.Y + core.tileSizeX) Unset();
    }

    void Unset()
    {
        ResetTile();
        SceneObject.SetActive(false);
    }
}
