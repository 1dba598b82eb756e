/*
 * Pins down the order in which components get their hooks when they are created, switched off and
 * on, destroyed or failing. Probe writes a line such as "a.Awake" to a static journal for each
 * hook, and the tests compare the whole journal after stepping a HeadlessHost. Because the journal
 * is shared by all probes, the constructor of HookOrderTests empties it, and tests clear it again
 * to look at one phase alone.
 */
using Tessera;

namespace Tessera.Tests.Core;

/// <summary>Records every hook into a shared journal.</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    /// <summary>Names the next probe created (its hooks run before a caller could set a field).</summary>
    public static string? NextId;
    public string Id = "";
    /// <summary>
    /// Uses NextId up, so the name goes to one probe only. Without it Id stays empty and the
    /// journal shows the object's name.
    /// </summary>
    public Probe() { Id = NextId ?? ""; NextId = null; }
    public Action<Probe>? OnUpdate;

    void Note(string hook) => Journal.Add($"{(Id.Length > 0 ? Id : SceneObject.Name)}.{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// The line is written before the callback runs, so an update that throws still shows in the
    /// journal.
    /// </summary>
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class HookOrderTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public HookOrderTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// On an active object, Awake and OnEnable have already run when this returns; Start waits for
    /// the next step.
    /// </summary>
    static Probe Make(string id, SceneObject? parent = null)
    {
        var o = new SceneObject(id, parent?.Transform);
        return o.AddComponent<Probe>();
    }

    [Fact]
    public void AwakeThenEnableAtOnce_StartBeforeFirstUpdate()
    {
        Make("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Journal);
        _host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, Probe.Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrame()
    {
        var a = Make("a");
        _host.Step();
        bool added = false;
        a.OnUpdate = p =>
        {
            // OnUpdate is called every frame, so without this guard a further probe would be added
            // in the last step.
            if (added) return;
            added = true;
            // The new probe sits on a's object, so by the object's name its lines would read "a."
            // like those of the first.
            Probe.NextId = "b";
            p.SceneObject.AddComponent<Probe>();
        };
        Probe.Journal.Clear();
        _host.Step();
        Assert.Equal(new[] { "a.Update", "b.Awake", "b.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        _host.Step();
        // Start of the newcomer comes before all updates of the frame, even that of a, which is
        // older.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update" }, Probe.Journal);
    }

    [Fact]
    public void Deactivation_DisablesWholeSubtree_AndReactivationEnablesWithoutSecondAwakeOrStart()
    {
        var parent = Make("parent");
        Make("child", parent.SceneObject);
        _host.Step();
        Probe.Journal.Clear();

        parent.SceneObject.SetActive(false);
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, Probe.Journal);
        Assert.False(parent.SceneObject.Find("child")!.ActiveInHierarchy);
        _host.Step();
        Assert.Equal(2, Probe.Journal.Count); // no updates while inactive

        Probe.Journal.Clear();
        parent.SceneObject.SetActive(true);
        _host.Step();
        // Awake and Start are missing because they ran in the first step, and they run once in a
        // component's life.
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable", "parent.Update", "child.Update" }, Probe.Journal);
    }

    [Fact]
    public void ObjectCreatedInactive_AwakesOnFirstActivation()
    {
        var o = new SceneObject("late");
        // Must be switched off before the component is added, or Awake would run at once.
        o.SetActive(false);
        o.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_HappensAtEndOfFrame_DisableBeforeDestroy()
    {
        var a = Make("a");
        Make("kid", a.SceneObject);
        _host.Step();
        Probe.Journal.Clear();
        SceneObject.Destroy(a.SceneObject);
        Assert.False(a.SceneObject.IsDestroyed);
        _host.Step();
        // Destroy only marks the object, so both still get this frame's update. Disabling then
        // goes from parent to child, but destruction from child to parent.
        Assert.Equal(new[] { "a.Update", "kid.Update", "a.OnDisable", "kid.OnDisable", "kid.OnDestroy", "a.OnDestroy" }, Probe.Journal);
        Assert.True(a.SceneObject.IsDestroyed);
        Probe.Journal.Clear();
        _host.Step();
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdate_AndStartsWhenEnabled()
    {
        var a = Make("a");
        a.Enabled = false;
        _host.Step(3);
        // Switching off before the first step holds Start back through all three frames; it comes
        // with the first frame after enabling.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, Probe.Journal);
        Probe.Journal.Clear();
        a.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update" }, Probe.Journal);
    }

    [Fact]
    public void ThrowingHook_IsLogged_AndOthersStillRun()
    {
        var errors = new List<string>();
        Log.Sink = (level, text) => { if (level == Log.Level.Error) errors.Add(text); };
        try
        {
            // Created first, so that its exception comes before the update of "good", which must
            // run regardless.
            Make("bad").OnUpdate = _ => throw new InvalidOperationException("boom");
            Make("good");
            _host.Step();
            Assert.Contains("good.Update", Probe.Journal);
            Assert.Single(errors);
            Assert.Contains("boom", errors[0]);
        }
        finally { Log.Sink = (l, t) => Console.Error.WriteLine($"[{l}] {t}"); }
    }
}
