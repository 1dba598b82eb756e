using System;
using Tessera;

namespace Game.Hub;

/// <summary>Anchors a page's items stand at.</summary>
public enum PosCache
{
    LEFT = 0,
    CENTER = 1,
    RIGHT = 2,
    TOP = 3,
    BOTTOM = 4,
}

/// <summary>The page-switch state of a hub screen: which page or sub-screen is current, the one before it, and
/// whether input is allowed. Whoever starts a transition clears <see cref="activeInScene"/>; the slide animators
/// set it again when their slide completes, so the back key stays shut while anything moves.</summary>
public sealed class StateSwichAnimControl : Component
{
    /// <summary>The state in use: the one created last, or the one the hub's opening chose.</summary>
    public static StateSwichAnimControl? Instance { get; private set; }

    /// <summary>The state moved on: the hub clears its record of the VIP-pass impressions shown per state.</summary>
    public event Action? Switched;

    /// <summary>A vertical slide of the older tab animator is running.</summary>
    public bool docRunning;
    /// <summary>A horizontal slide of the older tab animator is running.</summary>
    public bool ngangRunning;
    /// <summary>Input to the hub is allowed.</summary>
    public bool activeInScene = true;
    public MergeSceneType curent;
    public MergeSceneType before;

    static StateSwichAnimControl() => Engine.Resetting += static () => Instance = null;

    /// <summary>The current switch state; a new value moves the old one to <see cref="before"/> and clears the
    /// impression record.</summary>
    public MergeSceneType currenSceneSwichAvtive
    {
        get => curent;
        set
        {
            if (value == curent) return;
            before = curent;
            curent = value;
            Switched?.Invoke();
        }
    }

    public MergeSceneType beforeSceneSwichAvtive => before;

    protected override void Awake() => Instance = this;

    /// <summary>Makes this the state in use (a hub opening).</summary>
    public void MakeCurrent() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Marks the state in use as open to input again (a slide completed).</summary>
    public static void SetActiveInScene(bool active)
    {
        if (Instance is { IsDestroyed: false } s) s.activeInScene = active;
    }
}
