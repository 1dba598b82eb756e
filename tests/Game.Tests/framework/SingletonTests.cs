/*
 * Checks how long four kinds of singleton live: across a scene change, beside an instance already
 * in the scene, and when one headless world replaces another. The constructor registers two empty
 * scenes and loads A, so every test starts there and loading B is the scene change. TeardownProbe
 * records what the singletons answer while its world is being destroyed, for a test to read
 * afterwards.
 */
using Keymoor;
using Tessera;

namespace Game.Tests.Framework;

public sealed class PersistentThing : MonoSingleton<PersistentThing> { }
public sealed class SceneThing : SingletonMono<SceneThing> { }
public sealed class KeptThing : SingletonMonoDontDestroy<KeptThing> { }
public sealed class PlainThing : Singleton<PlainThing> { public int Value; }

/// <summary>Reaches for singletons while it is torn down, as unsubscribing code does.</summary>
public sealed class TeardownProbe : Component
{
    /// <summary>
    /// Static, because the entries are read after the probe and its world are gone; a test clears
    /// it before use.
    /// </summary>
    public static readonly List<string> Seen = new();
    protected override void OnDisable() => Seen.Add(PersistentThing.Instance == null ? "null" : "instance");
    protected override void OnDestroy() => Seen.Add(SceneThing.Instance == null ? "null" : "instance");
}

public sealed class SingletonTests : HeadlessTest
{
    public SingletonTests()
    {
        Scenes.Register("A", _ => { });
        Scenes.Register("B", _ => { });
        Scenes.Load("A");
    }

    [Fact]
    public void Each_kind_lives_as_long_as_it_should_across_a_scene_change()
    {
        var persistent = PersistentThing.Instance!;
        var scene = SceneThing.Instance!;
        var kept = KeptThing.Instance!;
        Assert.Equal("PersistentThing", persistent.SceneObject.Name);
        Assert.Equal("[@SceneThing]", scene.SceneObject.Name);
        Assert.Equal("[@KeptThing]", kept.SceneObject.Name);
        Assert.Same(scene, SceneThing.GetInstance(false));

        Scenes.Load("B");

        Assert.Same(persistent, PersistentThing.Instance);
        Assert.Same(kept, KeptThing.Instance);
        Assert.True(scene.IsDestroyed);
        // Passing false asks without creating. Instance would make a replacement here and hide
        // that the old one went with scene A.
        Assert.Null(SceneThing.GetInstance(false));
        var fresh = SceneThing.Instance!;
        Assert.NotSame(scene, fresh);
        Assert.Equal("B", fresh.SceneObject.Scene!.Name);
    }

    [Fact]
    public void An_instance_already_in_the_scene_is_found_not_duplicated()
    {
        var placed = new SceneObject("placed by the scene").AddComponent<SceneThing>();
        Assert.Same(placed, SceneThing.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<SceneThing>());
    }

    [Fact]
    public void A_plain_singleton_is_made_once_per_run()
    {
        PlainThing.Instance.Value = 7;
        Assert.Equal(7, PlainThing.Instance.Value);
        // A new host begins a new run, so the 7 is gone and a fresh object answers 0.
        using (new HeadlessHost()) Assert.Equal(0, PlainThing.Instance.Value);
    }

    [Fact]
    public void Singletons_answer_null_while_the_world_is_torn_down_and_leave_nothing_behind()
    {
        TeardownProbe.Seen.Clear();
        _ = PersistentThing.Instance;
        new SceneObject("probe").AddComponent<TeardownProbe>();
        // Starting a second host tears down the first world, which runs the probe's callbacks
        // before the assertions below.
        using (var next = new HeadlessHost())
        {
            Assert.Equal(new[] { "null", "null" }, TeardownProbe.Seen);
            Assert.Empty(SceneObject.FindObjectsOfType<PersistentThing>(true));
            Assert.Empty(SceneObject.FindObjectsOfType<SceneThing>(true));
            // The null answers end with the teardown: the new world can make its own instance.
            Assert.NotNull(PersistentThing.Instance);
        }
    }
}
