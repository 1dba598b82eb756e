using System;
using System.Numerics;
using Game.Framework;
using Tessera;

namespace Game.Gameplay;

/// <summary>Shows a long tile's bonus as "+n" above the tile when it is held to its end.</summary>
public class BonusScoreInLongTile : Component, ILongTileScoreBonus
{
    public float distantWithTop = 0.4f;
    /// <summary>x of a one-digit bonus.</summary>
    public float posScoreLose_10 = 0.08f;
    /// <summary>x of a two-digit bonus.</summary>
    public float posScoreThan_10 = -0.15f;
    /// <summary>Digits 0 to 9.</summary>
    public Sprite?[] spritesScore = new Sprite?[10];
    public SpriteRenderer? rer1;
    public SpriteRenderer? rer2;
    public SpriteRenderer? rerAdd;
    public Transform? meTf;

    protected override void Awake() => meTf ??= Transform;

    /// <summary>Hides (true) or shows the digits; a long tile hides them when it is placed.</summary>
    public void ResetMe(bool isHide)
    {
        bool on = !isHide;
        if (rer1 != null) rer1.Enabled = on;
        if (rer2 != null) rer2.Enabled = on;
        if (rerAdd != null) rerAdd.Enabled = on;
    }

    public void AddAndShowScore(TileBase tile)
    {
        int n = IncreaseScoreInGame.LongTileBonus(tile);
        if (n <= 0) return;
        n = Math.Min(n, 99);
        var t = meTf ??= Transform;
        float top = tile is TileLong { spriteLong: { } body } ? BriHelpers.GetSizeY(body) : tile.tileSizeY;
        t.LocalPosition = new Vector3(n >= 10 ? posScoreThan_10 : posScoreLose_10, top + distantWithTop, t.LocalPosition.Z);
        ResetMe(false);
        if (n >= 10)
        {
            SetDigit(rer1, n / 10);
            SetDigit(rer2, n % 10);
        }
        else
        {
            if (rer2 != null) rer2.Enabled = false;
            SetDigit(rer1, n);
        }
    }

    void SetDigit(SpriteRenderer? r, int digit)
    {
        if (r != null && digit >= 0 && digit < spritesScore.Length) r.Sprite = spritesScore[digit];
    }
}
