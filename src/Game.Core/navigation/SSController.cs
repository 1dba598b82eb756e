using Brivelo.Keymoors;
using Tessera;

namespace Game.Navigation;

/// <summary>Base of every screen and popup. The scene stack opens it, hands it its payload through
/// <see cref="OnSet"/>, shows, focuses, hides and closes it, and routes the back key to the top one.</summary>
/// <remarks>Hooks in slot order: creation (Awake), first start (Start), <see cref="OnStartWithoutSceneManager"/>,
/// <see cref="OnEnableFS"/>, enabling (OnEnable), <see cref="OnSet"/>, <see cref="OnShow"/>, <see cref="OnHide"/>,
/// disabling (OnDisable), <see cref="OnFocus"/>, <see cref="OnKeyBack"/>, <see cref="OnClose"/>,
/// <see cref="OnBackScene"/>. A subclass that replaces a step calls the base step first.
/// The first start runs <see cref="OnEnableFS"/> and marks the screen started; every later enabling of a started
/// screen runs it again. A fresh screen gets its payload before its first start.</remarks>
public class SSController : Component
{
    /// <summary>Whether the screen has started (was shown before).</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Set when the screen starts: a closed screen with it set is kept inactive and serves the next
    /// opening of the same screen.</summary>
    public bool IsCache;

    /// <summary>The scene (screen) name this controller was opened under.</summary>
    public string SceneName { get; internal set; } = "";

    internal bool OpenedBySceneManager;
    internal int SortingBase;

    protected override void Awake() { }

    protected override void Start()
    {
        if (!OpenedBySceneManager) OnStartWithoutSceneManager();
        OnEnableFS();
        IsStarted = true;
        IsCache = true;
    }

    /// <summary>Runs at the first start of a screen that the scene stack did not open (a scene run on its own).</summary>
    public virtual void OnStartWithoutSceneManager() { }

    /// <summary>Runs at the first start and at every later enabling.</summary>
    public virtual void OnEnableFS() { }

    protected override void OnEnable()
    {
        if (IsStarted) OnEnableFS();
    }

    /// <summary>The payload of the opening call.</summary>
    public virtual void OnSet(object? data) { }

    public virtual void OnShow() { }

    public virtual void OnHide() { }

    protected override void OnDisable() { }

    /// <summary>The screen came to the top of the stack (true) or was covered (false).</summary>
    public virtual void OnFocus(bool isFocus) { }

    /// <summary>The back key reached this screen (it is on top). The default is the navigator's back-key
    /// handling: close the top screen or popup.</summary>
    public virtual void OnKeyBack() => SSSceneManager.DefaultKeyBack();

    /// <summary>Closes the screen; the default closes the top scene.</summary>
    public virtual void OnClose() => SceneManager.CloseScene();

    /// <summary>The stack came back to this screen by closing the one above it.</summary>
    public virtual void OnBackScene() { }
}
