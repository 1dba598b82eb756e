using System.Collections.Generic;
using Game.Framework;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>Where the engine gets its tiles.</summary>
public interface ITileProvider
{
    void SetTilePrefabs(List<TileBase>? prefabs);

    /// <summary>The tiles of a note (one, two for a dual note, none for kinds that have no tile). The list is
    /// the provider's own and is refilled by the next call.</summary>
    List<TileBase> GetTile(NoteData note);

    void ReuseTile(TileBase tile);
}

/// <summary>One selectable tile look of a theme. The session adds its start tiles (partial).</summary>
public partial class TileSet
{
    public string name = "";
    public Sprite? icon;
    public List<TileBase> tiles = new();
    /// <summary>The lose marker handed to the lose staging.</summary>
    public SpriteRenderer? tileLose;
}

/// <summary>Pools of tiles, one per tile class, made from the current theme's templates.</summary>
public class TileProvider : Component, ITileProvider
{
    public const int countInstancePerPrefab = 8;

    public List<TileBase> prefabs = new();
    public Dictionary<string, List<TileBase>> dicTiles = new();
    public GamePlayCore? gamePlay;

    readonly List<TileBase> _handout = new(2);

    protected override void Awake()
    {
        gamePlay ??= GamePlayCore.Instance;
        if (gamePlay != null) gamePlay.tileProvider = this;
    }

    protected override void Start()
    {
        for (int i = 0; i < prefabs.Count; i++)
        {
            var template = prefabs[i];
            if (template == null) continue;
            for (int k = 0; k < countInstancePerPrefab; k++) ReuseTile(MakeCopy(template));
        }
    }

    public void SetTilePrefabs(List<TileBase>? list)
    {
        if (list != null && list.Count > 0) prefabs = list;
    }

    public List<TileBase> GetTile(NoteData note)
    {
        _handout.Clear();
        switch (note.type)
        {
            case NoteDataType.Single: GetPrefabInstances<TileShort>(1, _handout); break;
            case NoteDataType.Multi: GetPrefabInstances<TileLong>(1, _handout); break;
            case NoteDataType.Dual_Single: GetPrefabInstances<TileShort>(2, _handout); break;
            case NoteDataType.Dual_Multi: GetPrefabInstances<TileLong>(2, _handout); break;
        }
        return _handout;
    }

    /// <summary>Parks the tile two tile widths left of the view and puts it back in its pool.</summary>
    public void ReuseTile(TileBase tile)
    {
        if (gamePlay != null && gamePlay.left != null)
            BriHelpers.SetX(tile.Transform, gamePlay.left.Position.X - 2 * gamePlay.tileSizeX);
        GetListTiles(tile.PoolKey).Add(tile);
    }

    public List<TileBase> GetListTiles(string key)
    {
        if (!dicTiles.TryGetValue(key, out var list))
        {
            list = new List<TileBase>(countInstancePerPrefab * 2);
            dicTiles[key] = list;
        }
        return list;
    }

    /// <summary>The first template that is a <typeparamref name="T"/>, or null.</summary>
    public TileBase? GetPrefab<T>() where T : TileBase
    {
        for (int i = 0; i < prefabs.Count; i++)
            if (prefabs[i] is T) return prefabs[i];
        return null;
    }

    public List<TileBase> GetPrefabInstances<T>(int count) where T : TileBase
    {
        var result = new List<TileBase>(count);
        GetPrefabInstances<T>(count, result);
        return result;
    }

    /// <summary>Takes <paramref name="count"/> pooled tiles of the template's class (oldest first) into
    /// <paramref name="into"/>, growing the pool from the template when it holds too few.</summary>
    public void GetPrefabInstances<T>(int count, List<TileBase> into) where T : TileBase
    {
        var template = GetPrefab<T>();
        if (template == null)
        {
            Log.Warn($"tile provider: no {typeof(T).Name} template");
            return;
        }
        var pool = GetListTiles(template.PoolKey);
        while (pool.Count < count) ReuseTile(MakeCopy(template));
        for (int i = 0; i < count; i++) into.Add(pool[i]);
        pool.RemoveRange(0, count);
    }

    TileBase MakeCopy(TileBase template)
    {
        var copy = SceneObject.Instantiate(template, Transform);
        copy.SceneObject.SetActive(true);
        return copy;
    }
}
