using System;
using System.Collections.Generic;

namespace Tessera;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>Order in which loaded scenes draw (later on top).</summary>
    public int LoadOrder { get; internal set; }
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name) { Name = name; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void AddRoot(SceneObject o) { if (!Roots.Contains(o)) Roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => Roots.Remove(o);
    internal int RootIndex(SceneObject o) => Roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        Roots.Remove(o);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), o);
    }

    public override string ToString() => $"Scene({Name})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Scenes by name: each is built by a registered builder (code or a template) when loaded.</summary>
public static class Scenes
{
    static readonly Dictionary<string, Action<Scene>> Builders = new();
    static readonly List<Scene> Loaded = new();
    static Scene? _persistent;
    static Scene? _active;
    static int _loadCounter;

    public static event Action<Scene>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>The scene whose objects survive single loads.</summary>
    public static Scene Persistent => _persistent ??= new Scene("DontDestroyOnLoad") { LoadOrder = int.MaxValue };

    /// <summary>The scene that new root objects join.</summary>
    public static Scene? Active
    {
        get => _active;
        set { if (value != null && !value.IsLoaded) throw new InvalidOperationException("scene not loaded"); _active = value; }
    }

    internal static Scene ActiveOrDefault
    {
        get
        {
            if (_active != null && _active.IsLoaded) return _active;
            var s = new Scene("Main") { LoadOrder = _loadCounter++ };
            Loaded.Add(s);
            _active = s;
            return s;
        }
    }

    /// <summary>Loaded scenes in draw order, then the persistent scene.</summary>
    public static IEnumerable<Scene> All
    {
        get
        {
            for (int i = 0; i < Loaded.Count; i++) yield return Loaded[i];
            if (_persistent != null) yield return _persistent;
        }
    }

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    public static void Register(string name, Action<Scene> build) => Builders[name] = build;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>The names of the scenes that can be loaded.</summary>
    public static IEnumerable<string> RegisteredNames => Builders.Keys;

    public static Scene? Get(string name)
    {
        for (int i = 0; i < Loaded.Count; i++) if (Loaded[i].Name == name) return Loaded[i];
        return null;
    }

    /// <summary>Loads a registered scene. Single unloads every other scene first (persistent objects stay);
    /// additive adds it on top. The loaded scene becomes active for a single load.</summary>
    public static Scene Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"scene '{name}' is not registered");
        if (mode == LoadSceneMode.Single)
            for (int i = Loaded.Count - 1; i >= 0; i--) Unload(Loaded[i]);
        var scene = new Scene(name) { LoadOrder = _loadCounter++ };
        Loaded.Add(scene);
        var previous = _active;
        _active = scene;
        try { build(scene); }
        catch (Exception e) { Log.Exception(e, $"building scene '{name}'"); }
        if (mode == LoadSceneMode.Additive && previous != null && previous.IsLoaded) _active = previous;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public static void Unload(string name)
    {
        var s = Get(name);
        if (s != null) Unload(s);
    }

    public static void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene == _persistent) return;
        for (int i = scene.Roots.Count - 1; i >= 0; i--)
            if (i < scene.Roots.Count) scene.Roots[i].DestroyNow();
        scene.Roots.Clear();
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (_active == scene) _active = Loaded.Count > 0 ? Loaded[^1] : null;
        SceneUnloaded?.Invoke(scene);
    }

    internal static void Reset()
    {
        for (int i = Loaded.Count - 1; i >= 0; i--) Unload(Loaded[i]);
        if (_persistent != null)
        {
            for (int i = _persistent.Roots.Count - 1; i >= 0; i--)
                if (i < _persistent.Roots.Count) _persistent.Roots[i].DestroyNow();
            _persistent = null;
        }
        Loaded.Clear();
        _active = null;
        Builders.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}
