using System;
using System.Numerics;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>Turns hits into the play's score: points for every graded press, a bonus for every long tile held
/// to its end, and the score a checkpoint start carries over.</summary>
public class IncreaseScoreInGame : Component
{
    /// <summary>The new score after every change.</summary>
    public static event Action<int> OnScoreChange = static _ => { };

    /// <summary>Animation controller of the score label ("Jump" on every change); may be empty.</summary>
    public Animator? animScoreDisplay;

    GamePlayCore? _core;

    static IncreaseScoreInGame() => Engine.Resetting += () => OnScoreChange = static _ => { };

    protected override void Awake()
    {
        Subscribe(h => NoteHitPrecisionLogic.OnTileHit_PointerDown += h, h => NoteHitPrecisionLogic.OnTileHit_PointerDown -= h,
            (Action<TileBase, Vector3, HitPrecision>)OnTileGraded);
        // the board is looked up on the first enable that finds one
        Action<TileBase> completed = OnTileCompleted;
        Subscribe(() => { _core ??= GamePlayCore.GetInstance(false); if (_core != null) _core.OnTileHit_Completed += completed; },
            () => { if (_core != null) _core.OnTileHit_Completed -= completed; });
        Subscribe(h => TileStart.onStartInCheckPoint += h, h => TileStart.onStartInCheckPoint -= h, (Action<int, int>)OnStartInCheckPoint);
    }

    /// <summary>Points of a grade, from the game configuration (3, 2, 1 and 0 by default).</summary>
    public static int PointsFor(HitPrecision grade)
    {
        var c = ConfigManager.Instance.GameConfigs;
        return grade switch
        {
            HitPrecision.PERFECT => c.SCORE_PERFECT,
            HitPrecision.GREAT => c.SCORE_GOOD,
            HitPrecision.COOL => c.SCORE_BAD,
            _ => 0,
        };
    }

    /// <summary>One point per tile height a completed long tile's body has started (0 for other tiles).</summary>
    public static int LongTileBonus(TileBase tile)
    {
        if (tile is not TileLong l || l.spriteLong == null) return 0;
        float size = l.tileSizeY > 0 ? l.tileSizeY : GamePlayCore.TILE_HEIGHT;
        // A body of exactly k tile heights has started k of them, whatever the rounding of its length.
        return (int)MathF.Ceiling(BriHelpers.GetSizeY(l.spriteLong) / size - 1e-4f);
    }

    public void OnTileGraded(TileBase tile, Vector3 position, HitPrecision grade) => AddScoreToGame(PointsFor(grade));

    public void OnTileCompleted(TileBase tile) => AddScoreToGame(LongTileBonus(tile));

    public void OnStartInCheckPoint(int star, int score) => AddScoreToGame(score);

    public void AddScoreToGame(int scoreIncrease)
    {
        if (scoreIncrease <= 0) return;
        Counter.score += scoreIncrease;
        OnScoreChange(Counter.score);
        animScoreDisplay?.SetTrigger("Jump");
    }
}
