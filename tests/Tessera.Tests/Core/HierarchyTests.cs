/*
 * Checks the scene tree: how placement and activity pass from parent to child, how objects are
 * found, and what cloning and scene loading do to them. Each test builds a small tree of
 * SceneObjects with a HeadlessHost alive around it and reads the result directly, without stepping
 * a frame. Probe serves as a component to look for, and Holder carries the references that a clone
 * must sort out.
 */
using System.Numerics;
using Tessera;

namespace Tessera.Tests.Core;

public class HierarchyTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rotation brings in float rounding, so positions are compared by distance and not for
    /// equality.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacement_ComposesScaleRotationAndTranslation()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 1);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalRotation = 90;
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 2);
        // Scale comes first, then rotation, then translation: (1, 0, 2) becomes (2, 0, 2), turned
        // by 90 degrees (0, 2, 2), and moved by (10, 0, 1) it is (10, 2, 3).
        Near(new Vector3(10, 2, 3), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);

        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        // The child's position was already read once, so moving the parent must also renew any
        // value kept from then.
        Near(new Vector3(0, 2, 2), child.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_KeepsWorldOrLocalPlacementAsAsked(bool worldStays)
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(-3, 1, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        var c = new SceneObject("c", a.Transform);
        c.Transform.LocalPosition = new Vector3(1, 1, 0);

        // Before the move c stands at (5, 5) + (1, 1) = (6, 6) in the world. Keeping that under a
        // parent of scale 2 halves the local scale to 0.5; keeping the local place instead gives
        // (-3, 1) + 2 * (1, 1) = (-1, 3).
        c.Transform.SetParent(b.Transform, worldStays);

        if (worldStays)
        {
            Near(new Vector3(6, 6, 0), c.Transform.Position);
            Near(new Vector3(0.5f, 0.5f, 1), c.Transform.LocalScale);
        }
        else
        {
            Near(new Vector3(1, 1, 0), c.Transform.LocalPosition);
            Near(new Vector3(-1, 3, 0), c.Transform.Position);
        }
        Assert.Same(b, c.Parent);
        Assert.Equal(0, a.Transform.ChildCount);
    }

    [Fact]
    public void ReparentingUnderInactiveParent_DeactivatesInHierarchy()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var o = new SceneObject("o");
        var probe = o.AddComponent<Probe>();
        o.Transform.SetParent(off.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        // The object's own flag stays on, as only the parent is off; ActiveInHierarchy needs both.
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void FindByPathAndByType()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform);
        b.AddComponent<Probe>().Id = "deep";
        Assert.Same(b, root.Find("a/b"));
        Assert.Null(root.Find("a/x"));
        Assert.Equal("deep", root.GetComponentInChildren<Probe>()!.Id);
        Assert.Equal("deep", SceneObject.FindObjectOfType<Probe>()!.Id);
        a.SetActive(false);
        // Switching off a hides b below it as well, though b itself was never touched.
        Assert.Null(SceneObject.FindObjectOfType<Probe>());
        Assert.NotNull(SceneObject.FindObjectOfType<Probe>(includeInactive: true));
        // The path leaves out the root's own name, so root.Find accepts it as it stands.
        Assert.Equal("a/b", b.Transform.PathFrom(root.Transform));
    }

    /// <summary>
    /// Has one field for each kind of value a clone must handle: an object, a component, a list of
    /// plain values and an array of references.
    /// </summary>
    public class Holder : Component
    {
        public SceneObject? Target;
        public Probe? Other;
        public List<int> Numbers = new() { 1, 2 };
        public Transform[] Points = Array.Empty<Transform>();
    }

    [Fact]
    public void Instantiate_PointsInnerReferencesAtTheClone_AndCopiesLists()
    {
        var t = new SceneObject("tpl");
        var inner = new SceneObject("inner", t.Transform);
        var probe = inner.AddComponent<Probe>();
        var outside = new SceneObject("outside");
        var h = t.AddComponent<Holder>();
        h.Target = inner;
        h.Other = probe;
        // One target lies inside the cloned tree and one outside. The first must be swapped for
        // its copy, the second kept as it is.
        h.Points = new[] { inner.Transform, outside.Transform };

        var clone = SceneObject.Instantiate(t);
        var ch = clone.GetComponent<Holder>()!;
        Assert.Same(clone.Find("inner"), ch.Target);
        Assert.Same(clone.Find("inner")!.GetComponent<Probe>(), ch.Other);
        Assert.Same(clone.Find("inner")!.Transform, ch.Points[0]);
        Assert.Same(outside.Transform, ch.Points[1]);
        ch.Numbers.Add(3);
        // The clone's list grew to three; the template still has its two numbers, so the list
        // isn't shared.
        Assert.Equal(2, h.Numbers.Count);
    }

    [Fact]
    public void ScenesLoadSinglyOrAdditively_AndPersistentObjectsSurvive()
    {
        Scenes.Register("one", _ => new SceneObject("from-one"));
        Scenes.Register("two", _ => new SceneObject("from-two"));
        Scenes.Load("one");
        var keeper = new SceneObject("keeper");
        // Marked before the next single load, which would otherwise destroy it along with its
        // scene.
        SceneObject.DontDestroyOnLoad(keeper);
        Scenes.Load("two", LoadSceneMode.Additive);
        Assert.NotNull(SceneObject.FindByName("from-one"));
        Assert.NotNull(SceneObject.FindByName("from-two"));

        // A single load replaces everything, including the "two" added before, so the list below
        // holds that name once and not twice.
        Scenes.Load("two");
        Assert.Null(SceneObject.FindByName("from-one"));
        Assert.NotNull(SceneObject.FindByName("from-two"));
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(new[] { "two" }, Scenes.LoadedScenes.Select(s => s.Name));
    }
}
