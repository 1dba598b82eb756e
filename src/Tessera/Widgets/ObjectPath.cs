using System;
using System.Collections.Generic;
using System.Linq;

namespace Tessera;

/// <summary>Where an object is, seen from another: climb <see cref="Up"/> parents, then go down by child names.
/// Widget data that clones share (visual states) holds these instead of object references, so each clone
/// finds its own objects. In a template it is written as a reference: {"$ref": "child/path"}.</summary>
public readonly struct ObjectPath
{
    public readonly int Up;
    readonly string[]? _down;

    public ObjectPath(int up, string[] down) { Up = up; _down = down; }

    public IReadOnlyList<string> Down => _down ?? Array.Empty<string>();

    /// <summary>The path from <paramref name="from"/> to <paramref name="to"/>; they must share a root.</summary>
    public static ObjectPath Between(Transform from, Transform to)
    {
        int up = 0;
        for (var a = from; a != null; a = a.Parent, up++)
        {
            if (!to.IsChildOf(a)) continue;
            var down = new List<string>();
            for (var t = to; t != a; t = t.Parent!) down.Add(t.SceneObject.Name);
            down.Reverse();
            return new ObjectPath(up, down.ToArray());
        }
        throw new ArgumentException($"'{to.SceneObject.Name}' is not in the tree of '{from.SceneObject.Name}'");
    }

    public SceneObject? Resolve(Transform from)
    {
        var t = from;
        for (int i = 0; i < Up; i++)
        {
            t = t.Parent;
            if (t == null) return null;
        }
        if (_down != null)
            foreach (var name in _down)
            {
                Transform? next = null;
                for (int i = 0; i < t.ChildCount; i++)
                    if (t.GetChild(i).SceneObject.Name == name) { next = t.GetChild(i); break; }
                if (next == null) return null;
                t = next;
            }
        return t.SceneObject;
    }

    public override string ToString() => string.Join('/', Enumerable.Repeat("..", Up).Concat(Down));
}

internal static class Events
{
    /// <summary>Calls every handler; one that throws is logged and the others still run.</summary>
    public static void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T value, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }
}
