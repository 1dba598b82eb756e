using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Framework;
using Tessera;

namespace Game.Navigation;

/// <summary>The scene stack: one current screen with its popups above it, the menu overlay beside them, cached
/// inactive screens, the loading indicator and its input shield. Each screen or popup is a scene named as its
/// <see cref="ProjectConstants.Scenes"/> member, loaded additively from a registered builder (most build from a
/// template).</summary>
public sealed class SSSceneManager : MonoSingleton<SSSceneManager>
{
    // Draw layers: screens, then the menu overlay, then popups (one band each), then the fade cover and loading
    // (their canvases' own orders: 100 000 and 110 000).
    public const int MenuSortingBase = 10_000;
    public const int PopupSortingBase = 20_000;
    public const int PopupSortingStep = 1_000;
    /// <summary>The loading canvas's sorting order (its template's).</summary>
    public const int LoadingSortingOrder = 110_000;
    const int HistoryLimit = 32;

    /// <summary>A screen or popup on the stack or in the cache.</summary>
    public sealed class Entry
    {
        internal Entry(string name, Scene scene, SSController? controller) { Name = name; Scene = scene; Controller = controller; }
        public string Name { get; }
        public Scene Scene { get; }
        public SSController? Controller { get; }
        public bool IsPopup { get; internal set; }
        internal bool Active;
    }

    static readonly List<Entry> Stack = new();   // [0] the screen (when there is one), then popups upward
    static readonly List<Entry> Cache = new();
    static readonly List<string> History = new();
    static readonly List<Renderer> RendererScratch = new();
    static readonly List<ScreenRenderer> ScreenRendererScratch = new();
    static readonly List<Canvas> CanvasScratch = new();
    static Entry? _menu;
    static int _busy;
    static bool _loadingShown, _shield;

    /// <summary>Raised when a scene comes to the top of the stack (screen or popup), with its name.</summary>
    public static event Action<string>? onSceneFocus;

    /// <summary>Raised just before a screen (not a popup) becomes the current one, before its payload arrives.</summary>
    internal static event Action<string>? ScreenChanging;

    /// <summary>Screens that going back never returns to (the navigator leaves out the play scenes).</summary>
    internal static readonly HashSet<string> SkipInHistory = new(StringComparer.Ordinal);

    static SSSceneManager() => Engine.Resetting += ResetAll;

    /// <summary>True while the stack opens, closes or animates a screen.</summary>
    public static bool M_IsBusy => _busy > 0;

    /// <summary>The number of popups open on the stack.</summary>
    public static int M_StackPopUp
    {
        get { int n = 0; foreach (var e in Stack) if (e.IsPopup) n++; return n; }
    }

    public static bool IsLoadingShown => _loadingShown;
    /// <summary>True while the loading indicator blocks input.</summary>
    public static bool IsShieldOn => _loadingShown && _shield;

    /// <summary>The top of the stack (popup or screen), or null.</summary>
    public static Entry? Top => Stack.Count > 0 ? Stack[^1] : null;
    /// <summary>The current screen (under its popups), or null.</summary>
    public static Entry? CurrentScreen => Stack.Count > 0 && !Stack[0].IsPopup ? Stack[0] : null;
    public static Entry? Menu => _menu;
    public static IReadOnlyList<Entry> OpenEntries => Stack;
    public static int CachedCount => Cache.Count;

    // ---- registry ----

    public static void Register(ProjectConstants.Scenes scene, Action<Scene> build) => Register(scene.ToString(), build);

    public static void Register(string name, Action<Scene> build)
    {
        Placeholders.Remove(name);
        Scenes.Register(name, build);
    }

    static readonly HashSet<string> Placeholders = new();

    /// <summary>Registers the placeholder of a screen the game does not have yet: it opens when the player asks
    /// for it, never by itself (<see cref="IsPlaceholder"/>).</summary>
    public static void RegisterPlaceholder(ProjectConstants.Scenes scene, Action<Scene> build)
    {
        Register(scene, build);
        Placeholders.Add(scene.ToString());
    }

    /// <summary>Whether the screen registered under <paramref name="scene"/> is a placeholder.</summary>
    public static bool IsPlaceholder(ProjectConstants.Scenes scene) => Placeholders.Contains(scene.ToString());

    /// <summary>Registers a screen whose scene is one root object named as the screen, carrying a
    /// <typeparamref name="T"/>.</summary>
    public static void Register<T>(ProjectConstants.Scenes scene) where T : SSController, new() =>
        Register(scene, s => new SceneObject(scene.ToString()).AddComponent<T>());

    public static bool CanLoad(string name) => Scenes.IsRegistered(name);

    // ---- screens ----

    /// <summary>Makes <paramref name="name"/> the current screen: closes the popups and the old screen (kept
    /// inactive when cacheable), opens the new one from the cache or anew and hands it <paramref name="data"/>.</summary>
    public static SSController? Screen(string name, object? data) => SwitchScreen(name, data, rememberOld: true, back: false);

    /// <summary>Closes every popup and the current screen, leaving no screen (the empty screen).</summary>
    public static void ClearScreens()
    {
        BeginBusy();
        try
        {
            while (Stack.Count > 0) Hide(Pop());
        }
        finally { EndBusy(); }
    }

    /// <summary>Closes the top popup, or goes back from the current screen to the one before it. Popups do not
    /// animate here, so closing is immediate either way.</summary>
    public static void Close(bool immediate = true, Action? callback = null)
    {
        _ = immediate;
        var top = Top;
        if (top != null)
        {
            if (top.IsPopup) ClosePopupEntry(top);
            else GoBack();
        }
        Helpers.Callback(callback);
    }

    /// <summary>Closes the popup or screen that <paramref name="controller"/> belongs to.</summary>
    public static void Close(SSController controller)
    {
        var e = Stack.Find(x => x.Controller == controller);
        if (e == null) return;
        if (e.IsPopup) ClosePopupEntry(e);
        else if (e == Top) GoBack();
    }

    static void GoBack()
    {
        if (History.Count == 0) return;
        var previous = History[^1];
        History.RemoveAt(History.Count - 1);
        var c = SwitchScreen(previous, null, rememberOld: false, back: true);
        if (c != null) Safe(c.OnBackScene, c, "OnBackScene");
    }

    static SSController? SwitchScreen(string name, object? data, bool rememberOld, bool back)
    {
        if (!CanLoad(name))
        {
            Log.Error($"scene stack: '{name}' is not registered");
            return null;
        }
        BeginBusy();
        try
        {
            while (Stack.Count > 0 && Stack[^1].IsPopup) ClosePopupEntry(Stack[^1], refocus: false);
            var old = CurrentScreen;
            if (old != null)
            {
                Stack.Clear();
                if (rememberOld && !SkipInHistory.Contains(old.Name))
                {
                    History.Add(old.Name);
                    if (History.Count > HistoryLimit) History.RemoveAt(0);
                }
                Hide(old);
            }
            ScreenChanging?.Invoke(name);
            var e = TakeCached(name) ?? Load(name);
            if (e == null) return null;
            e.IsPopup = false;
            Stack.Insert(0, e);
            SetSorting(e, 0);
            Show(e, data);
            Focus(e);
            return e.Controller;
        }
        finally { EndBusy(); }
    }

    // ---- popups ----

    /// <summary>Opens <paramref name="name"/> as a popup over the top of the stack and hands it <paramref name="data"/>.</summary>
    public static SSController? PopUp(string name, object? data)
    {
        if (!CanLoad(name))
        {
            Log.Error($"scene stack: popup '{name}' is not registered");
            return null;
        }
        BeginBusy();
        try
        {
            var below = Top;
            if (below?.Controller != null) Safe(() => below.Controller.OnFocus(false), below.Controller, "OnFocus");
            var e = TakeCached(name) ?? Load(name);
            if (e == null) return null;
            e.IsPopup = true;
            Stack.Add(e);
            SetSorting(e, PopupSortingBase + PopupSortingStep * (Stack.Count - 1));
            Show(e, data);
            Focus(e);
            return e.Controller;
        }
        finally { EndBusy(); }
    }

    /// <summary>The topmost open popup of that name, or null.</summary>
    public static Entry? FindOpenPopup(string name)
    {
        for (int i = Stack.Count - 1; i >= 0; i--)
            if (Stack[i].IsPopup && Stack[i].Name == name) return Stack[i];
        return null;
    }

    public static void ClosePopup(string name)
    {
        var e = FindOpenPopup(name);
        if (e != null) ClosePopupEntry(e);
    }

    public static void CloseAllPopups()
    {
        while (Stack.Count > 0 && Stack[^1].IsPopup) ClosePopupEntry(Stack[^1], refocus: false);
        if (Top != null) Focus(Top);
    }

    static void ClosePopupEntry(Entry e, bool refocus = true)
    {
        BeginBusy();
        try
        {
            bool wasTop = e == Top;
            Stack.Remove(e);
            Hide(e);
            SceneManager.OnPopupClosed();
            if (refocus && wasTop && Top != null) Focus(Top);
        }
        finally { EndBusy(); }
    }

    // ---- menu overlay ----

    /// <summary>Loads the menu overlay anew (an overlay already loaded is replaced) and hands it <paramref name="data"/>.</summary>
    public static SSController? LoadMenu(string name, object? data)
    {
        if (!CanLoad(name))
        {
            Log.Error($"scene stack: menu '{name}' is not registered");
            return null;
        }
        UnloadMenu();
        var e = Load(name);
        if (e == null) return null;
        _menu = e;
        SetSorting(e, MenuSortingBase);
        Show(e, data);
        return e.Controller;
    }

    public static void UnloadMenu()
    {
        if (_menu == null) return;
        var m = _menu;
        _menu = null;
        if (m.Controller != null) Safe(m.Controller.OnHide, m.Controller, "OnHide");
        if (m.Scene.IsLoaded) Scenes.Unload(m.Scene);
    }

    // ---- cache ----

    /// <summary>Destroys every cached inactive scene whose name is not in <paramref name="keep"/>.</summary>
    public static void DestroyInactiveScenes(params string[] keep)
    {
        for (int i = Cache.Count - 1; i >= 0; i--)
        {
            var e = Cache[i];
            if (Array.IndexOf(keep, e.Name) >= 0) continue;
            Cache.RemoveAt(i);
            if (e.Scene.IsLoaded) Scenes.Unload(e.Scene);
        }
    }

    // ---- loading indicator ----

    /// <summary>Shows the loading indicator; with <paramref name="lockScene"/> it also blocks input. After
    /// <paramref name="timeOut"/> seconds of real time (negative: never) <paramref name="onTimeOut"/> runs.</summary>
    public static void ShowLoading(bool lockScene = true, float timeOut = -1, Action? onTimeOut = null)
    {
        _loadingShown = true;
        _shield = lockScene;
        Instance?.RefreshLoading();
        Delayed.Cancel(LoadingTimerId);
        if (timeOut >= 0) Delayed.Call(timeOut, () => { if (_loadingShown) Helpers.Callback(onTimeOut); }, LoadingTimerId);
    }

    /// <summary>Hides the loading indicator and its shield.</summary>
    public static void HideLoading()
    {
        _loadingShown = false;
        _shield = false;
        Delayed.Cancel(LoadingTimerId);
        if (HasInstance) Instance?.RefreshLoading();
    }

    const string LoadingTimerId = "__ss.loading";

    // ---- back key ----

    /// <summary>The navigator's default back-key handling: close the top popup or go back one screen.</summary>
    public static void DefaultKeyBack() => SceneManager.CloseScene();

    // ---- busy ----

    internal static void BeginBusy() => _busy++;
    internal static void EndBusy() { if (_busy > 0) _busy--; }

    // ---- internals ----

    static Entry? Pop()
    {
        if (Stack.Count == 0) return null;
        var e = Stack[^1];
        Stack.RemoveAt(Stack.Count - 1);
        if (e.IsPopup) SceneManager.OnPopupClosed();
        return e;
    }

    static Entry? TakeCached(string name)
    {
        for (int i = Cache.Count - 1; i >= 0; i--)
        {
            var e = Cache[i];
            if (e.Name != name) continue;
            Cache.RemoveAt(i);
            if (e.Scene.IsLoaded && (e.Controller == null || !e.Controller.IsDestroyed)) return e;
        }
        return null;
    }

    static Entry? Load(string name)
    {
        var scene = Scenes.Load(name, LoadSceneMode.Additive);
        SSController? controller = null;
        foreach (var root in scene.RootObjects)
        {
            controller = root.GetComponentInChildren<SSController>(includeInactive: true);
            if (controller != null) break;
        }
        if (controller == null) Log.Warn($"scene stack: '{name}' has no screen controller");
        else
        {
            controller.SceneName = name;
            controller.OpenedBySceneManager = true;
        }
        return new Entry(name, scene, controller) { Active = true };
    }

    static void Show(Entry e, object? data)
    {
        if (!e.Active) SetActive(e, true);
        var c = e.Controller;
        if (c == null || c.IsDestroyed) return;
        c.OpenedBySceneManager = true;
        Safe(() => c.OnSet(data), c, "OnSet");
        Safe(c.OnShow, c, "OnShow");
    }

    static void Hide(Entry? e)
    {
        if (e == null) return;
        var c = e.Controller;
        if (c != null && !c.IsDestroyed)
        {
            Safe(() => c.OnFocus(false), c, "OnFocus");
            Safe(c.OnHide, c, "OnHide");
        }
        if (c != null && !c.IsDestroyed && c.IsCache && e.Scene.IsLoaded)
        {
            SetActive(e, false);
            Cache.Add(e);
        }
        else if (e.Scene.IsLoaded) Scenes.Unload(e.Scene);
    }

    static void Focus(Entry e)
    {
        if (e.Controller != null && !e.Controller.IsDestroyed) Safe(() => e.Controller.OnFocus(true), e.Controller, "OnFocus");
        try { onSceneFocus?.Invoke(e.Name); }
        catch (Exception ex) { Log.Exception(ex, $"scene focus of '{e.Name}'"); }
    }

    static void SetActive(Entry e, bool active)
    {
        e.Active = active;
        var roots = e.Scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) roots[i].SetActive(active);
    }

    // Shifts every renderer of the scene into its draw band, so stacking never depends on activation order.
    static void SetSorting(Entry e, int sortingBase)
    {
        int old = e.Controller?.SortingBase ?? 0;
        if (old == sortingBase) return;
        int shift = sortingBase - old;
        foreach (var root in e.Scene.RootObjects)
        {
            root.GetComponentsInChildren(RendererScratch, includeInactive: true);
            root.GetComponentsInChildren(ScreenRendererScratch, includeInactive: true);
            root.GetComponentsInChildren(CanvasScratch, includeInactive: true);
        }
        foreach (var r in RendererScratch) r.SortingOrder += shift;
        foreach (var r in ScreenRendererScratch) r.SortingOrder += shift;
        foreach (var c in CanvasScratch) c.SortingOrder += shift;
        RendererScratch.Clear();
        ScreenRendererScratch.Clear();
        CanvasScratch.Clear();
        if (e.Controller != null) e.Controller.SortingBase = sortingBase;
    }

    static void Safe(Action hook, SSController c, string what)
    {
        try { hook(); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{what} of '{c.SceneName}'"); }
    }

    static void ResetAll()
    {
        Placeholders.Clear();
        Stack.Clear(); Cache.Clear(); History.Clear();
        _menu = null;
        _busy = 0;
        ScreenChanging = null;
        SkipInHistory.Clear();
        _loadingShown = _shield = false;
        onSceneFocus = null;
    }

    // ---- the loading indicator's look: its template, on a canvas above everything ----

    public const string LoadingTemplatePath = "templates/framework/loading";

    SceneObject? _shieldView;
    SceneObject? _labelView;

    protected override void Awake()
    {
        base.Awake();
        var view = Template.Load(LoadingTemplatePath).Instantiate(Transform);
        _shieldView = view.Find("Shield");
        _labelView = view.Find("Label");
        RefreshLoading();
    }

    void RefreshLoading()
    {
        _shieldView?.SetActive(_loadingShown && _shield);
        _labelView?.SetActive(_loadingShown);
    }
}
