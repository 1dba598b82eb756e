using System;
using System.Collections.Generic;
using Tessera;

namespace Game.Assets;

/// <summary>The shared object pool: instances of a template are taken from its pool (made when the pool is empty) and
/// given back inactive for the next taker.</summary>
public static class ObjectPoolExtensions
{
    static readonly Dictionary<SceneObject, Stack<SceneObject>> Pools = new();
    static readonly Dictionary<SceneObject, SceneObject> TemplateOf = new();

    static ObjectPoolExtensions() => Engine.Resetting += () => { Pools.Clear(); TemplateOf.Clear(); };

    /// <summary>An active instance of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Spawn(this SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (Pools.TryGetValue(template, out var pool))
        {
            while (pool.Count > 0)
            {
                var o = pool.Pop();
                if (o.IsDestroyed) { TemplateOf.Remove(o); continue; }
                o.Transform.SetParent(parent, worldPositionStays: false);
                o.SetActive(true);
                return o;
            }
        }
        var made = SceneObject.Instantiate(template, parent);
        made.SetActive(true);
        TemplateOf[made] = template;
        return made;
    }

    /// <summary>The component of a pooled instance that matches <paramref name="templateComponent"/>.</summary>
    public static T Spawn<T>(this T templateComponent, Transform? parent = null) where T : Component
    {
        var o = templateComponent.SceneObject.Spawn(parent);
        var index = Array.IndexOf(templateComponent.SceneObject.GetComponents<Component>(), templateComponent);
        return (T)o.GetComponents<Component>()[index];
    }

    /// <summary>Gives an instance back: it goes inactive and waits for the next <see cref="Spawn"/>. An object that did
    /// not come from the pool is destroyed.</summary>
    public static void Recycle(this SceneObject instance)
    {
        if (instance == null || instance.IsDestroyed) return;
        if (!TemplateOf.TryGetValue(instance, out var template)) { SceneObject.Destroy(instance); return; }
        if (!Pools.TryGetValue(template, out var pool)) Pools[template] = pool = new Stack<SceneObject>();
        if (pool.Contains(instance)) return;
        instance.SetActive(false);
        pool.Push(instance);
    }

    public static void Recycle<T>(this T instance) where T : Component => instance.SceneObject.Recycle();

    /// <summary>Instances waiting in the pool of a template.</summary>
    public static int CountPooled(SceneObject template) => Pools.TryGetValue(template, out var p) ? p.Count : 0;
}
