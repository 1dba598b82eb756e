/*
 * Checks StateSwitcher, which shows one named set of scene objects at a time and applies sprites
 * and colours to its targets. Two tests load the Banner template and read ActiveSelf and the Pic
 * colour after switching, on one instance or on a clone beside its source. Another builds its
 * states through AddState, AddColor and AddSprite, and the last expects broken templates to fail
 * while they are parsed. Each test gets its own HeadlessHost, disposed when it ends.
 */
using Tessera;

namespace Tessera.Tests.WidgetTests;

public sealed class Pic : Component, ISpriteTarget, IColorTarget, ITintTarget
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color Tint { get; set; } = Color.White;
}

public sealed class StateSwitcherTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Frame is listed in both states, so it stays visible through every switch and its colour
    /// alone tells which state was applied last.
    /// </summary>
    const string Banner = """
    { "name": "Banner",
      "components": [{ "$type": "StateSwitcher", "DefaultState": "Normal",
        "States": [
          { "Name": "Normal", "Active": [{"$ref": "Plain"}, {"$ref": "Frame"}],
            "Colors": [{"Target": {"$ref": "Frame"}, "Color": "#FFFFFF"}] },
          { "Name": "SongPanel", "Active": [{"$ref": "Panel"}, {"$ref": "Frame"}],
            "Colors": [{"Target": {"$ref": "Frame"}, "Color": "#FFF800"}] }
        ] }],
      "children": [
        { "name": "Plain" },
        { "name": "Panel" },
        { "name": "Frame", "components": [{"$type": "Pic"}] }
      ] }
    """;

    [Fact]
    public void Entering_a_state_shows_its_objects_hides_the_others_and_sets_sprites_and_colours()
    {
        var root = Template.FromJson(Banner).Instantiate();
        var vs = root.GetComponent<StateSwitcher>()!;
        SceneObject Obj(string n) => root.Find(n)!;
        var frame = Obj("Frame").GetComponent<Pic>()!;

        Assert.Equal("Normal", vs.CurrentState);                        // the default state, entered on waking
        Assert.Equal((true, false, true), (Obj("Plain").ActiveSelf, Obj("Panel").ActiveSelf, Obj("Frame").ActiveSelf));

        Assert.True(vs.SetState("SongPanel"));
        Assert.Equal((false, true, true), (Obj("Plain").ActiveSelf, Obj("Panel").ActiveSelf, Obj("Frame").ActiveSelf));
        Assert.Equal(Color.FromHex("#FFF800"), frame.Color);

        // Index 0 is Normal, the first entry of States, so going by number must also turn Frame
        // from yellow back to white.
        Assert.True(vs.SetState(0));
        Assert.Equal((true, false), (Obj("Plain").ActiveSelf, Obj("Panel").ActiveSelf));
        Assert.Equal(Color.White, frame.Color);

        // Log.Sink is static, so the silent sink has to be put back in finally; otherwise a failed
        // assert would leave later tests without log output.
        var sink = Log.Sink;
        Log.Sink = (_, _) => { };
        try
        {
            Assert.False(vs.SetState("Gone"));
            Assert.False(vs.SetState(5));
        }
        finally { Log.Sink = sink; }
        Assert.Equal("Normal", vs.CurrentState);
    }

    [Fact]
    public void A_clone_switches_its_own_objects()
    {
        var original = Template.FromJson(Banner).Instantiate();
        var clone = SceneObject.Instantiate(original);
        // The clone's references must point at its own children. Had they kept the original's,
        // this call would show the original's Panel and colour its Frame.
        clone.GetComponent<StateSwitcher>()!.SetState("SongPanel");
        Assert.True(clone.Find("Panel")!.ActiveSelf);
        Assert.False(original.Find("Panel")!.ActiveSelf);
        Assert.Equal(Color.White, original.Find("Frame")!.GetComponent<Pic>()!.Color);
    }

    [Fact]
    public void States_can_be_built_in_code()
    {
        var root = new SceneObject("Star");
        var on = new SceneObject("On", root.Transform);
        var off = new SceneObject("Off", root.Transform);
        var vs = root.AddComponent<StateSwitcher>();
        vs.AddState("off", off);
        var lit = vs.AddState("on", on);
        vs.AddColor(lit, on, Color.Yellow);
        var gold = Sprite.Create(new Texture(2, 2));
        vs.AddSprite(lit, on, gold);
        // Pic arrives after the colour and sprite were registered for this object, so the asserts
        // below hold only if the target component is looked up later than AddColor and AddSprite.
        on.AddComponent<Pic>();
        var renderer = off.AddComponent<SpriteRenderer>();
        // The state hides this object, yet it must still receive the colour.
        vs.AddColor(lit, off, Color.Red);
        vs.SetState("on");
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        Assert.Equal(Color.Yellow, on.GetComponent<Pic>()!.Color);
        Assert.Same(gold, on.GetComponent<Pic>()!.Sprite);
        Assert.Equal(Color.Red, renderer.Color);                           // sprite renderers take colours too
        Assert.Throws<ArgumentException>(() => vs.AddState("x", new SceneObject("Elsewhere")));
    }

    [Fact]
    public void A_state_reference_outside_the_template_is_a_load_error()
    {
        // One template carries two mistakes, a reference to a missing object and a plain string as
        // Target. Both messages must come in the same exception, so loading can't stop at the
        // first.
        var e = Assert.Throws<TemplateException>(() => Template.FromJson("""
            {"components": [{"$type": "StateSwitcher", "States": [{"Name": "a", "Active": [{"$ref": "Missing"}], "Colors": [{"Target": "x"}]}]}]}
            """));
        Assert.Contains("broken reference 'Missing'", e.Message);
        Assert.Contains("expected an object reference", e.Message);
        var sprite = Assert.Throws<TemplateException>(() => Template.FromJson("""
            {"components": [{"$type": "StateSwitcher", "States": [{"Name": "a", "Sprites": [{"Target": {"$ref": ""}, "Sprite": "../outside.png"}]}]}]}
            """));
        Assert.Contains("bad Sprite value", sprite.Message);
    }
}
