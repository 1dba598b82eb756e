using System.Numerics;

namespace Game.Gameplay;

/// <summary>Grade of a counted press, by the tile's distance from the judgement line.</summary>
public enum HitPrecision
{
    PERFECT = 0,
    GREAT = 1,
    COOL = 2,
    NONE = 3,
}

/// <summary>Decides whether a press on a tile counts at all.</summary>
public interface ICheckHitTile
{
    bool ShoudBeCountAsHit(TileBase tile, Vector3 position);
}
