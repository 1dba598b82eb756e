/*
 * Ties a node of the transform tree to a list of components and keeps a cached active state in
 * step with its ancestors. The tree lives in Transform: roots are listed by their Scene, children
 * by their parent's transform. SetActive goes through UpdateHierarchyActive, which walks down the
 * subtree and tells components only where the effective state flips. Lookups walk the same tree
 * depth first, and the static finders start from the roots of Scenes.All. Destruction is queued
 * with the engine or done at once by DestroyNow, which deactivates the subtree, destroys it bottom
 * up and then unlinks it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessera;

/// <summary>An object of a scene: a name, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }

    internal readonly List<Component> Components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of _activeSelf combined with the parent's state; UpdateHierarchyActive
    /// compares against it to tell a real flip from a repeat.
    /// </summary>
    bool _activeInHierarchy;
    /// <summary>
    /// Set by Destroy so that a second call before the queue is worked off does not queue the
    /// object again.
    /// </summary>
    internal bool DestroyQueued;

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public SceneObject(string name = "Object", Transform? parent = null, bool ui = false)
    {
        Name = name;
        Transform = ui ? new RectTransform(this) : new Transform(this);
        if (parent != null)
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParentQuiet(parent);
            // An object made under an inactive parent starts inactive, so Attach gives its
            // components no activation call until the hierarchy becomes active.
            _activeInHierarchy = parent.SceneObject.ActiveInHierarchy;
        }
        else
        {
            // ActiveOrDefault makes a "Main" scene when none is active, so a new root has a scene
            // even before the first load.
            Scene = Scenes.ActiveOrDefault;
            Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates a UI object (with a <see cref="Tessera.RectTransform"/>).</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null) => new(name, parent, ui: true);

    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public override string ToString() => $"SceneObject({Name})";

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        // A root counts as having an active parent. Under an inactive parent, SetActive(true) only
        // stores the flag: true && false stays false, so no hook runs until the parent is
        // activated.
        UpdateHierarchyActive(Parent?.ActiveInHierarchy ?? true);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        // The old state is not needed, because the cached flag serves for the comparison.
        _ = wasActive;
        UpdateHierarchyActive(Parent?.ActiveInHierarchy ?? true);
    }

    void UpdateHierarchyActive(bool parentActive)
    {
        bool now = _activeSelf && parentActive;
        if (now != _activeInHierarchy)
        {
            // Stored before the hooks run, so a component that reads ActiveInHierarchy in its hook
            // sees the new state. This object's components are told before those of its children.
            _activeInHierarchy = now;
            if (now)
            {
                for (int i = 0; i < Components.Count; i++) Components[i].ObjectActivated();
            }
            else
            {
                for (int i = 0; i < Components.Count; i++) Components[i].ObjectDeactivated();
            }
        }
        var kids = Transform.Children;
        // Runs even when this object did not flip, since a child's cached flag may still be out of
        // step; a child already in step gets no hook calls.
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.UpdateHierarchyActive(now);
    }

    /// <summary>
    /// Rewrites only the Scene references of the subtree; moving the root between the Roots lists
    /// is left to the caller, as in DontDestroyOnLoad.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.SetSceneRecursive(scene);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>
    /// The type must be concrete, derive from Component and have a public parameterless
    /// constructor; without the last, Activator.CreateInstance throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type");
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(Component c, bool runHooks = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.Bind(this);
        // Listed before the hook runs, so code called from ObjectActivated finds the component
        // through GetComponent. On an inactive object that call comes later, from
        // UpdateHierarchyActive.
        Components.Add(c);
        if (runHooks && ActiveInHierarchy) c.ObjectActivated();
        return c;
    }

    /// <summary>
    /// T may be an interface or a base class. The first match in list order wins, and components
    /// marked destroyed but still listed are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < Components.Count; i++)
            if (type.IsInstanceOfType(Components[i]) && !Components[i].IsDestroyed) return Components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The component is null when this returns false, although its type does not say so.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren gather a whole subtree
    /// into one.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cuts off its whole subtree, since nothing below it can be active in
        // the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts at this object itself and climbs to the root, whatever the active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A descendant by child path ("a/b/c"), or null.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>
    /// Only takes the component off the list; no hook is called here.
    /// </summary>
    internal void RemoveComponent(Component c) => Components.Remove(c);

    // ---- whole-world queries ----

    /// <summary>The first object of any loaded scene whose component is of type T.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // The persistent scene comes last in Scenes.All, so a match in an ordinary loaded scene
        // wins over a persistent one.
        foreach (var scene in Scenes.All)
            for (int i = 0; i < scene.Roots.Count; i++)
            {
                var found = scene.Roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.All)
            for (int i = 0; i < scene.Roots.Count; i++) scene.Roots[i].GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>An active object by name, or by path from a root ("Root/Child").</summary>
    public static SceneObject? FindByName(string nameOrPath)
    {
        // For "Root/Child/Leaf" the slash is at 4: the root must be named "Root", and "Child/Leaf"
        // is looked up below it. A name without a slash matches at any depth. An inactive match
        // does not end the search; later roots are still tried.
        int slash = nameOrPath.IndexOf('/');
        foreach (var scene in Scenes.All)
            for (int i = 0; i < scene.Roots.Count; i++)
            {
                var root = scene.Roots[i];
                if (slash >= 0)
                {
                    if (root.Name != nameOrPath[..slash]) continue;
                    var f = root.Find(nameOrPath[(slash + 1)..]);
                    if (f != null && f.ActiveInHierarchy) return f;
                }
                else
                {
                    var f = FindNamed(root, nameOrPath);
                    if (f != null) return f;
                }
            }
        return null;
    }

    static SceneObject? FindNamed(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindNamed(kids[i].SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Keeps a root object (and its children) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject o)
    {
        // Passing a child moves its whole tree, because scenes hold and unload objects by root.
        var root = o.Transform.Root.SceneObject;
        if (root.Scene == Scenes.Persistent) return;
        // The root must leave the old scene's list, or unloading that scene would still destroy
        // it.
        root.Scene?.RemoveRoot(root);
        Scenes.Persistent.AddRoot(root);
        root.SetSceneRecursive(Scenes.Persistent);
    }

    // ---- life ----

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        Engine.QueueDestroy(o);
    }

    /// <summary>Destroys the object now: disable and destroy hooks run before this returns.</summary>
    public static void DestroyImmediate(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        o.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_activeInHierarchy)
        {
            // Deactivate the whole subtree first so every OnDisable runs before any OnDestroy.
            _activeSelf = false;
            UpdateHierarchyActive(Parent?.ActiveInHierarchy ?? true);
        }
        DestroyTree();
        // Unlinking waits until the hooks are done, and DetachQuiet comes last because the parent
        // link is read here to find the list to leave.
        if (Transform.Parent != null) Transform.Parent.Children.Remove(Transform);
        else Scene?.RemoveRoot(this);
        Transform.DetachQuiet();
    }

    void DestroyTree()
    {
        // Children go first, so a component's DestroyedWithObject runs when the objects below it
        // are already destroyed but its own IsDestroyed is still false.
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.DestroyTree();
        for (int i = 0; i < Components.Count; i++) Components[i].DestroyedWithObject();
        IsDestroyed = true;
    }

    // ---- instantiation ----

    /// <summary>Clones <paramref name="template"/> and its children under <paramref name="parent"/>.
    /// References between the template's own objects and components point into the clone.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Clone(template, parent, worldPositionStays);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var clone = Cloner.Clone(templateComponent.SceneObject, parent, false);
        // Relies on the clone keeping the template's component order: a component at index 2 of
        // the template is returned from index 2 of the clone.
        var index = templateComponent.SceneObject.Components.IndexOf(templateComponent);
        return (T)clone.Components[index];
    }

    internal void SetActiveSelfQuiet(bool value) => _activeSelf = value;
    /// <summary>
    /// Runs no hooks and leaves the children alone. The value decides what RefreshActiveFromParent
    /// does later: with _activeSelf true and an active parent, a stored false is seen as a flip and
    /// activates the components, while a stored true is not.
    /// </summary>
    internal void SetHierarchyActiveQuiet(bool value) => _activeInHierarchy = value;

    internal void RefreshActiveFromParent() => UpdateHierarchyActive(Parent?.ActiveInHierarchy ?? true);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
