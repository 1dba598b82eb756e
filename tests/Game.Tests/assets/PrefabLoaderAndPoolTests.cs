/*
 * Covers two ways to get scene objects: PrefabLoader, which creates one instance from a named path
 * and hands it to its callers, and the pool behind Spawn and Recycle. The constructor writes a
 * Panel template and replaces the name lookup, so that PANEL leads to that file, GONE to a path
 * without a file and other names nowhere. Loader tests step frames until the answer comes, while
 * the pool answers within the call.
 */
using Tessera;

namespace Game.Tests.Assets;

public class PrefabLoaderAndPoolTests : AssetsTest
{
    public PrefabLoaderAndPoolTests()
    {
        Directory.CreateDirectory(Content("ui"));
        File.WriteAllText(Content("ui/Panel.template.json"), "{\"name\":\"Panel\",\"active\":false,\"children\":[{\"name\":\"Title\"}]}");
        World.Override<IPrefabPaths>(new FakePrefabPaths(name => name switch { "PANEL" => "ui/Panel", "GONE" => "ui/Gone", _ => null }));
    }

    static PrefabLoader NewLoader(string name)
    {
        var o = new SceneObject("loader");
        var l = o.AddComponent<PrefabLoader>();
        l.PrefabPathName = name;
        // The loader's object starts switched off, so the later check of ActiveSelf shows that
        // Load turned it on.
        o.SetActive(false);
        return l;
    }

    [Fact]
    public void Load_CreatesTheTemplateOnce_AndAnswersEveryCaller()
    {
        var loader = NewLoader("PANEL");
        var parent = new SceneObject("parent");
        // Parent says where the created panel goes. The loader's own object does not move there,
        // as the child count of 1 at the end shows.
        loader.Parent = parent.Transform;
        var calls = new List<object?>();
        // One delegate is passed twice and the lambda is a different one, so three Load calls give
        // two answers.
        Action<object?> a = calls.Add;
        loader.Load(a);
        loader.Load(a); // the same callback waits once
        loader.Load(o => calls.Add(o));
        Assert.Empty(calls);
        StepUntil(() => calls.Count == 2);
        // Two more frames would bring out a late third answer.
        Host.Step(2);
        Assert.Equal(2, calls.Count);
        var panel = Assert.IsType<SceneObject>(calls[0]);
        Assert.Same(panel, calls[1]);
        Assert.Equal("Panel", panel.Name);
        Assert.Same(parent, panel.Parent);
        Assert.True(panel.ActiveInHierarchy); // made active though the template is not
        Assert.NotNull(panel.Find("Title"));
        Assert.True(loader.SceneObject.ActiveSelf);

        object? later = null;
        loader.Load(o => later = o);
        Assert.Same(panel, later);
        Assert.Equal(1, parent.Transform.ChildCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("NO_SUCH_NAME")]
    public void AMissingPathName_WarnsAndNeverCallsBack(string name)
    {
        var loader = NewLoader(name);
        int calls = 0;
        loader.Load(_ => calls++);
        Host.Step(10);
        Assert.Equal(0, calls);
        Assert.Contains(Warnings, w => w.Contains("no resource path named"));
    }

    /// <summary>
    /// GONE has a path but no file, and the caller is answered with null. A name without a path, as
    /// in the test above, gets a warning and no answer.
    /// </summary>
    [Fact]
    public void AFailedLoad_CallsBackWithNothing()
    {
        var loader = NewLoader("GONE");
        var calls = new List<object?>();
        loader.Load(calls.Add);
        StepUntil(() => calls.Count == 1);
        Assert.Null(calls[0]);
    }

    [Fact]
    public void ThePool_ReusesRecycledInstances()
    {
        var template = new SceneObject("row");
        template.SetActive(false);
        var list = new SceneObject("list");
        var a = template.Spawn(list.Transform);
        var b = template.Spawn(list.Transform);
        Assert.NotSame(a, b);
        Assert.True(a.ActiveInHierarchy);
        Assert.Same(list, a.Parent);

        a.Recycle();
        a.Recycle(); // twice is once
        Assert.False(a.ActiveSelf);
        Assert.Equal(1, ObjectPoolExtensions.CountPooled(template));
        var other = new SceneObject("other");
        var c = template.Spawn(other.Transform);
        // A reused instance must look freshly spawned: active again and under the new parent, not
        // the one it had before.
        Assert.Same(a, c);
        Assert.Same(other, c.Parent);
        Assert.True(c.ActiveInHierarchy);
        Assert.Equal(0, ObjectPoolExtensions.CountPooled(template));

        var stranger = new SceneObject("stranger");
        stranger.Recycle(); // not from the pool: destroyed
        // The check waits for a frame, so it does not depend on the object being destroyed within
        // the Recycle call.
        Host.Step();
        Assert.True(stranger.IsDestroyed);
    }
}
