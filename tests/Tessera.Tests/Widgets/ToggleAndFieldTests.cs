/*
 * Drives Toggle, ToggleGroup and InputField through simulated input: each test lays out rects on a
 * screen, sends clicks or keys through ScriptedInput and steps the HeadlessHost before it looks at
 * the result. MakeToggle builds the toggles for the first two tests, and the other two make an
 * InputField of their own. Click points are given in the same coordinates as the rects, so moving
 * a rect means moving its clicks.
 */
using System.Numerics;
using Tessera;
using Tessera.Tests.InputTests;

namespace Tessera.Tests.WidgetTests;

public sealed class ToggleAndFieldTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly ScriptedInput _input = new();
    public void Dispose() => _host.Dispose();

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Group is set before the starting value, and the value is set without notice, so building a
    /// toggle raises no ValueChanged.
    /// </summary>
    Toggle MakeToggle(Transform parent, string name, float x, ToggleGroup? group = null, bool on = false)
    {
        var rt = Ui.Rect(parent, name, x, 0, 100, 100);
        var mark = Ui.Rect(rt, "Mark", 0, 0, 10, 10, hit: false).SceneObject.AddComponent<HitArea>();
        // The mark lies inside the toggle and must not take presses meant for it.
        mark.RaycastTarget = false;
        var t = rt.SceneObject.AddComponent<Toggle>();
        t.Graphic = mark;
        t.Group = group;
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    [Fact]
    public void A_click_flips_a_toggle_shows_its_mark_and_tells_listeners()
    {
        var screen = Ui.Screen();
        var t = MakeToggle(screen, "T", 0);
        var seen = new List<bool>();
        t.ValueChanged += seen.Add;
        _host.Step();
        Assert.Equal(0, ((HitArea)t.Graphic!).Tint.A);

        _input.Click(V(50, 50));
        _host.Step(2);
        Assert.True(t.IsOn);
        Assert.Equal(1, ((HitArea)t.Graphic).Tint.A);
        _input.Click(V(50, 50));
        _host.Step(2);
        // This turns the toggle from off to on, but silently, so seen must still hold just the two
        // clicks.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on()
    {
        var screen = Ui.Screen();
        var group = screen.SceneObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(screen, "A", 0, group, on: true);
        var b = MakeToggle(screen, "B", 200, group);
        _host.Step();

        // B spans x 200 to 300, so 250 hits it and misses A, which ends at 100.
        _input.Click(V(250, 50));
        _host.Step(2);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        _input.Click(V(250, 50));                     // the only one on stays on
        _host.Step(2);
        Assert.True(b.IsOn);
        Assert.Same(b, group.ActiveToggle);

        group.AllowSwitchOff = true;
        _input.Click(V(250, 50));
        _host.Step(2);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void A_text_field_takes_typed_text_until_enter_and_lane_keys_do_not_press_lanes_meanwhile()
    {
        var screen = Ui.Screen();
        var rt = Ui.Rect(screen, "Field", 0, 0, 300, 60);
        var field = rt.SceneObject.AddComponent<InputField>();
        var label = Ui.Rect(rt, "Text", 0, 0, 300, 60, hit: false).SceneObject.AddComponent<Label>();
        var placeholder = Ui.Rect(rt, "Hint", 0, 0, 300, 60, hit: false).SceneObject;
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.CharacterLimit = 6;
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        _host.Step();
        Assert.True(placeholder.ActiveSelf);

        _input.Type("dfjk");                          // not focused: ignored
        _host.Step();
        Assert.Equal("", field.Text);

        _input.Click(V(10, 10));
        _host.Step(2);
        Assert.True(field.IsFocused);
        _input.KeyDown(Key.D).Type("dé");
        _host.Step();
        Assert.Empty(Input.Pointers);                 // D typed, not pressed as lane 0
        _input.KeyUp(Key.D).Type("jk😀x");            // the limit cuts it
        _host.Step();
        // The limit of 6 counts UTF-16 units: d, é, j and k take four and the emoji two, which
        // leaves no room for x.
        Assert.Equal("déjk😀", field.Text);
        Assert.Equal("déjk😀", label.Text);
        Assert.False(placeholder.ActiveSelf);

        // Backspace removes a whole character, so the first press takes both units of the emoji
        // and the repeat takes k: déjk😀, déjk, déj.
        _input.KeyDown(Key.Backspace);
        _host.Step();
        _input.KeyRepeat(Key.Backspace);
        _host.Step();
        Assert.Equal("déj", field.Text);

        _input.KeyUp(Key.Backspace).KeyDown(Key.Enter);
        _host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "déj" }, ended);
        Assert.False(Input.TextEntryActive);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        var screen = Ui.Screen();
        var field = Ui.Rect(screen, "Field", 0, 0, 300, 60).SceneObject.AddComponent<InputField>();
        Ui.Rect(screen, "Other", 0, 500, 300, 60);
        _input.Click(V(10, 10));
        _host.Step(2);
        Assert.True(field.IsFocused);
        // y 510 falls on Other, which spans 500 to 560. It is no field, so nothing may stay
        // selected after the press.
        _input.Click(V(10, 510));
        _host.Step(2);
        Assert.False(field.IsFocused);
        Assert.Null(Input.Selected);
    }
}
