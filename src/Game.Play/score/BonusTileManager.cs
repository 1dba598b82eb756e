using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Config;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The bonus-box mini goal: up to three boxes ride beside tiles chosen at random over the first two
/// loops (one in loop 1, two in loop 2); a box pressed flies to the counter at the top of the screen.</summary>
public class BonusTileManager : Component
{
    public const int MAX_BOX = 3;
    /// <summary>The first box never rides on one of the level's first tiles.</summary>
    public const int FIRST_BOX_MIN_INDEX = 5;

    /// <summary>A bonus box was pressed.</summary>
    public static event Action<TileBonus> OnTileBonus_Hit = static _ => { };

    public bool isActiveBonusBox;
    /// <summary>Global tile indexes chosen for the boxes.</summary>
    public List<int> cacheIndexRandom = new(MAX_BOX);
    /// <summary>Boxes placed so far.</summary>
    public int currBonusIndex;
    public TileBonus[] tileBonus = Array.Empty<TileBonus>();
    public SceneObject[] tileEffect = Array.Empty<SceneObject>();
    public Transform? topAddBonus;
    public Transform? topMove;
    public SceneObject? uiCounter;
    public ClipPlayer? anim;
    /// <summary>Counter digits: entry k - 1 shows k.</summary>
    public Sprite?[] numbers = Array.Empty<Sprite?>();
    public SpriteRenderer? counterSpr;
    public bool isSetup;
    public float posXWithRatio = 1.2f;
    /// <summary>Draws the boxes' tiles (seed it for a repeatable play).</summary>
    public Random random = Rng.Create();

    GamePlayCore? _core;
    Action<TileBonus>? _onHit;
    Action<TileBase>? _onSetup, _onMoved, _onRemoved;
    static readonly Action<TileBonus> Relay = static b => OnTileBonus_Hit(b);

    static BonusTileManager() => Engine.Resetting += () => OnTileBonus_Hit = static _ => { };

    protected override void Awake()
    {
        _onHit = OnBonusHit;
        // the boxes report their presses through the board; this manager announces them
        Subscribe(h => BoardServices.BonusBoxPressed += h, h => BoardServices.BonusBoxPressed -= h, Relay);
        _onSetup = OnTileSetup;
        _onMoved = OnChangePosTileForSync;
        _onRemoved = OnRemoveTileForSync;
    }

    protected override void OnEnable()
    {
        uiCounter?.SetActive(false);
        OnTileBonus_Hit -= _onHit;
        OnTileBonus_Hit += _onHit;
        _core ??= GamePlayCore.GetInstance(false);
        if (_core == null) return;
        _core.OnTile_Setup -= _onSetup;
        _core.OnTile_Setup += _onSetup;
        _core.OnChangePosTileForSync -= _onMoved;
        _core.OnChangePosTileForSync += _onMoved;
        _core.OnRemoveTileForSync -= _onRemoved;
        _core.OnRemoveTileForSync += _onRemoved;
    }

    protected override void OnDisable()
    {
        OnTileBonus_Hit -= _onHit;
        if (_core == null) return;
        _core.OnTile_Setup -= _onSetup;
        _core.OnChangePosTileForSync -= _onMoved;
        _core.OnRemoveTileForSync -= _onRemoved;
    }

    /// <summary>Chooses the boxes' tiles for the new level; called after the stars are set up.</summary>
    public void OnSetupBonusTile()
    {
        var stars = StarCrownManager.GetInstance(false);
        var mode = GlobalService.PlayMode;
        isActiveBonusBox = ConfigManager.Instance.GameConfigsFrb.isActiveBoxEvent
                           && mode is GAME_PLAY_MODE.NORMAL or GAME_PLAY_MODE.TUTORIAL
                           && stars != null && stars.totalNote > 0;
        cacheIndexRandom.Clear();
        currBonusIndex = 0;
        if (!isActiveBonusBox) return;
        var p = stars!.pointToNextStar;
        AddRandomIndex(FIRST_BOX_MIN_INDEX, p[3]);
        AddRandomIndex(p[3], p[4]);
        AddRandomIndex(p[4], p[5]);
    }

    // A level too short for a range gets no box there instead of a draw from an empty range.
    void AddRandomIndex(int min, int maxExclusive)
    {
        if (maxExclusive > min) cacheIndexRandom.Add(random.Next(min, maxExclusive));
    }

    public void OnTileSetup(TileBase tile)
    {
        if (!isActiveBonusBox || currBonusIndex >= Math.Min(MAX_BOX, cacheIndexRandom.Count)) return;
        if (tile.globalIndex != cacheIndexRandom[currBonusIndex]) return;
        if (tile.noteData == null || tile.noteData.type is not (NoteDataType.Single or NoteDataType.Multi)) return;
        for (int i = 0; i < tileBonus.Length; i++)
        {
            var box = tileBonus[i];
            if (box == null || box.isSetup) continue;
            box.Setup(tile);
            break;
        }
        currBonusIndex++;
    }

    public void OnChangePosTileForSync(TileBase tile)
    {
        for (int i = 0; i < tileBonus.Length; i++) tileBonus[i]?.CheckMeForChangeFos(tile);
    }

    public void OnRemoveTileForSync(TileBase tile)
    {
        for (int i = 0; i < tileBonus.Length; i++) tileBonus[i]?.CheckMeRemove(tile);
    }

    /// <summary>A box pressed: one more on the counter (at most three), and its icon flies there.</summary>
    public void OnBonusHit(TileBonus box)
    {
        Counter.bonusTileHit = Math.Min(Counter.bonusTileHit + 1, MAX_BOX);
        if (!isSetup && topAddBonus != null)
        {
            isSetup = true;
            var core = _core ?? GamePlayCore.GetInstance(false);
            if (core?.right != null)
            {
                var p = topAddBonus.Position;
                topAddBonus.Position = new Vector3(core.right.Position.X - posXWithRatio, p.Y, p.Z);
            }
        }
        SceneObject? icon = null;
        for (int i = 0; i < tileEffect.Length; i++)
            if (tileEffect[i] != null && !tileEffect[i].ActiveSelf) { icon = tileEffect[i]; break; }
        if (icon == null || topMove == null) return;
        var from = (box.sprite != null ? box.sprite.Transform : box.Transform).Position;
        var t = icon.Transform;
        t.Position = new Vector3(from.X, from.Y, t.Position.Z);
        t.LocalScale = Vector3.One;
        icon.SetActive(true);
        Tween.Kill(t);
        var target = topMove.LocalPosition;
        t.TweenLocalJump(new Vector3(target.X, target.Y, t.LocalPosition.Z), 2f, 1, 1.5f);
        t.TweenScale(0.35f, 1.5f).OnComplete(() => Arrived(icon));
    }

    void Arrived(SceneObject icon)
    {
        int n = Counter.bonusTileHit;
        if (counterSpr != null && n >= 1 && n <= numbers.Length) counterSpr.Sprite = numbers[n - 1];
        if (uiCounter != null && topMove != null)
        {
            var p = uiCounter.Transform.LocalPosition;
            uiCounter.Transform.LocalPosition = new Vector3(topMove.LocalPosition.X, topMove.LocalPosition.Y, p.Z);
            uiCounter.SetActive(true);
        }
        if (anim != null)
        {
            anim.Stop();
            anim.Play();
        }
        if (!icon.IsDestroyed) icon.SetActive(false);
    }
}
