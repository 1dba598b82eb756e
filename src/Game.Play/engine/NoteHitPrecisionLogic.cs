using System;
using System.Numerics;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>Grades every counted press by the tile's distance from the judgement line, keeps the grade counters
/// and the perfect streak, and re-announces the press with its grade.</summary>
public class NoteHitPrecisionLogic : Component
{
    /// <summary>Every graded press (tile, press position, grade).</summary>
    public static event Action<TileBase, Vector3, HitPrecision> OnTileHit_PointerDown = static (_, _, _) => { };
    /// <summary>A release, with the tile's complete percent.</summary>
    public static event Action<TileBase, Vector3, float> OnTileHit_PointerUp = static (_, _, _) => { };

    /// <summary>Largest distance graded PERFECT (world units).</summary>
    public float distancePerfect;
    /// <summary>Largest distance graded GREAT.</summary>
    public float distanceGreat;
    public Transform? perfecLine;
    public int per_streak;
    public HitPrecision hitBefore = HitPrecision.NONE;

    /// <summary>Grades by the built-in factors whatever the game configuration says (a test of the fallbacks).</summary>
    internal bool ignoreGameConfig;

    GamePlayCore? _core;

    protected override void Awake()
    {
        _core = GamePlayCore.Instance;
        perfecLine = _core?.perfectLine;
        if (_core is { } core)
        {
            Subscribe(h => core.OnTileHit_PointerDown += h, h => core.OnTileHit_PointerDown -= h, (Action<TileBase, Vector3>)OnHit_Begin);
            Subscribe(h => core.OnGameStart += h, h => core.OnGameStart -= h, (Action<int>)OnGameStarted);
        }
        Subscribe(h => GamePlayLoseLogic.OnGameLose += h, h => GamePlayLoseLogic.OnGameLose -= h, (Action)OnMiss);
    }

    public void OnGameStarted(int loop)
    {
        float h = _core != null ? _core.tileSizeY : GamePlayCore.TILE_HEIGHT;
        distancePerfect = 0.625f * h;
        distanceGreat = 1.0f * h;
        var config = ignoreGameConfig ? null : ConfigManager.Instance.GameConfigs;
        if (config != null)
        {
            distancePerfect = config.FACTOR_PERFECT * h;
            distanceGreat = config.FACTOR_GREAT * h;
        }
    }

    /// <summary>The grade of a press at distance <paramref name="d"/> from the line; there is no failing grade.</summary>
    public static HitPrecision Grade(float d, float perfect, float great) =>
        d <= perfect ? HitPrecision.PERFECT : d <= great ? HitPrecision.GREAT : HitPrecision.COOL;

    public void OnHit_Begin(TileBase tile, Vector3 position)
    {
        float line = perfecLine != null ? perfecLine.Position.Y : 0f;
        float d = MathF.Abs(tile.Y + tile.tileSizeY / 2f - line);
        var grade = Grade(d, distancePerfect, distanceGreat);
        switch (grade)
        {
            case HitPrecision.PERFECT: Counter.pefect++; break;
            case HitPrecision.GREAT: Counter.good++; break;
            default: Counter.bad++; break;
        }
        Counter.tile_hit++;
        PerfectStreak(grade);
        OnTileHit_PointerDown(tile, position, grade);
    }

    /// <summary>A run of n perfect presses in a row makes a streak of n − 1; any other grade ends it.</summary>
    public void PerfectStreak(HitPrecision grade)
    {
        if (grade != HitPrecision.PERFECT)
        {
            per_streak = 0;
            Counter.current_perfect_streak = 0;
        }
        else if (hitBefore == HitPrecision.PERFECT)
        {
            per_streak++;
            Counter.perfect_streak = Math.Max(Counter.perfect_streak, per_streak);
            Counter.current_perfect_streak = per_streak;
        }
        hitBefore = grade;
    }

    public void OnHit_End(TileBase tile, Vector3 position) => OnTileHit_PointerUp(tile, position, tile.GetCompletePercent());

    public void OnMiss()
    {
        per_streak = 0;
        hitBefore = HitPrecision.NONE;
    }
}
