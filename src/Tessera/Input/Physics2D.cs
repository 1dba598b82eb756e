using System.Numerics;

namespace Tessera;

/// <summary>Queries over the 2D colliders of the loaded scenes (and the persistent one), without a pointer.</summary>
public static class Physics2D
{
    static BoxCollider2D?[]? _into;
    static int _found, _mask;
    static Vector2 _min, _max;

    /// <summary>Fills <paramref name="results"/> with the enabled colliders on active objects of a layer in
    /// <paramref name="layerMask"/> whose box overlaps the rectangle with corners <paramref name="a"/> and
    /// <paramref name="b"/> (world units), in scene order, and answers how many it put in. Allocates nothing.</summary>
    public static int OverlapAreaNonAlloc(Vector2 a, Vector2 b, BoxCollider2D?[] results, int layerMask)
    {
        _into = results;
        _found = 0;
        _mask = layerMask;
        _min = Vector2.Min(a, b);
        _max = Vector2.Max(a, b);
        if (results.Length == 0) return 0;
        var loaded = Scenes.LoadedScenes;
        for (int s = 0; s < loaded.Count && _found < results.Length; s++)
        {
            var roots = loaded[s].Roots;
            for (int i = 0; i < roots.Count && _found < results.Length; i++) Walk(roots[i]);
        }
        var persistent = Scenes.Persistent.Roots;
        for (int i = 0; i < persistent.Count && _found < results.Length; i++) Walk(persistent[i]);
        _into = null;
        return _found;
    }

    static void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy || _found >= _into!.Length) return;
        if ((_mask & (1 << (o.Layer & 31))) != 0)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not BoxCollider2D { IsActiveAndEnabled: true } box) continue;
                var (min, max) = box.Bounds;
                if (min.X <= _max.X && max.X >= _min.X && min.Y <= _max.Y && max.Y >= _min.Y)
                {
                    _into[_found++] = box;
                    if (_found >= _into.Length) return;
                }
            }
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count && _found < _into.Length; i++) Walk(kids[i].SceneObject);
    }
}
