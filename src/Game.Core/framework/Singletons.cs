using System;
using System.Collections.Generic;
using System.Threading;
using Tessera;

/// <summary>Whether the world is being torn down (engine reset) or the app is quitting. Singleton lookups answer
/// null then, so teardown code that checks <c>Instance</c> before unsubscribing never builds a new object.</summary>
public static class AppLifetime
{
    static bool _tearingDown;

    static AppLifetime() => Engine.Resetting += TearDown;

    /// <summary>True while the world is torn down or after <see cref="Quit"/>.</summary>
    public static bool IsShuttingDown => _tearingDown || IsQuitting;

    public static bool IsQuitting { get; private set; }

    /// <summary>Raised once when the app is asked to quit; the host closes its window on it.</summary>
    public static event Action? QuitRequested;

    /// <summary>Makes sure the teardown hook is installed (the static constructor does the work).</summary>
    public static void EnsureHooked() { }

    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        try { QuitRequested?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quit handler"); }
    }

    // Destroys every object here, while lookups are closed, so that disable and destroy hooks that reach for a
    // singleton find none; the engine's own reset then finds empty scenes.
    static void TearDown()
    {
        _tearingDown = true;
        try
        {
            var scenes = new List<Scene>(Scenes.LoadedScenes);
            for (int s = scenes.Count - 1; s >= 0; s--) DestroyRoots(scenes[s]);
            DestroyRoots(Scenes.Persistent);
        }
        catch (Exception e) { Log.Exception(e, "tearing the world down"); }
        finally
        {
            _tearingDown = false;
            IsQuitting = false;
        }
    }

    static void DestroyRoots(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count) SceneObject.DestroyImmediate(roots[i]);
    }
}

/// <summary>Persistent singleton component: found among the loaded objects or created on an object named after
/// the type, and kept across scene changes.</summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    static T? _instance;

    static MonoSingleton() => AppLifetime.EnsureHooked();

    /// <summary>The one instance; null while the world is torn down or after the app quit.</summary>
    public static T? Instance
    {
        get
        {
            if (AppLifetime.IsShuttingDown) return null;
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            _instance = SceneObject.FindObjectOfType<T>(includeInactive: true);
            if (_instance == null || _instance.IsDestroyed)
            {
                var go = new SceneObject(typeof(T).Name);
                SceneObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<T>();
            }
            else SceneObject.DontDestroyOnLoad(_instance.SceneObject);
            return _instance;
        }
    }

    /// <summary>Whether an instance is alive, without creating one.</summary>
    public static bool HasInstance => _instance != null && !_instance.IsDestroyed;

    protected override void Awake()
    {
        if (_instance == null || _instance.IsDestroyed) _instance = (T)this;
        if (_instance == this) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}

namespace Keymoor
{
    /// <summary>Scene-bound singleton component: the loaded scenes' one T, or a new object named "[@" + type name
    /// + "]" carrying one. The object goes with its scene, so a new scene set gets a new instance.</summary>
    public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
    {
        static T? _instance;

        static SingletonMono() => AppLifetime.EnsureHooked();

        /// <summary>Name of the object an instance is created on.</summary>
        public static string ObjectName => "[@" + typeof(T).Name + "]";

        public static T? Instance => GetInstance(true);

        /// <summary>The current instance; finds or creates one only when <paramref name="autoNew"/> is set.</summary>
        public static T? GetInstance(bool autoNew)
        {
            if (AppLifetime.IsShuttingDown) return null;
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            _instance = null;
            if (!autoNew) return null;
            _instance = SceneObject.FindObjectOfType<T>(includeInactive: true);
            if (_instance == null)
            {
                var go = new SceneObject(ObjectName);
                _instance = go.AddComponent<T>();
            }
            return _instance;
        }

        protected override void Awake()
        {
            if (_instance == null || _instance.IsDestroyed) _instance = (T)this;
        }

        protected override void OnDestroy()
        {
            if (_instance == this) _instance = null;
        }
    }

    /// <summary>The scene-bound singleton kept across scene loads.</summary>
    public abstract class SingletonMonoDontDestroy<T> : SingletonMono<T> where T : SingletonMonoDontDestroy<T>, new()
    {
        protected override void Awake()
        {
            base.Awake();
            SceneObject.DontDestroyOnLoad(SceneObject);
        }
    }

    /// <summary>Plain singleton created with its parameterless constructor on first use and kept for the run
    /// (a reset of the engine starts a new run).</summary>
    public abstract class Singleton<T> where T : class, new()
    {
        static T? _instance;
        static readonly object Gate = new();

        static Singleton() => Engine.Resetting += () => { lock (Gate) _instance = null; };

        public static T Instance
        {
            get
            {
                var i = Volatile.Read(ref _instance);
                if (i != null) return i;
                lock (Gate) return _instance ??= new T();
            }
        }
    }
}
