/*
 * Checks how a button answers presses, tints its graphic and calls its handlers, in a headless
 * host driven by scripted input. A test builds its rectangles or a template, queues input on
 * _input, then steps _host so that frames consume it, and asserts afterwards. xUnit makes a new
 * instance for each test, so the host and the input are not shared between tests, and Dispose ends
 * the host. Counter receives the click that a template binds by name, and its total shows how
 * often the call ran.
 */
using System.Numerics;
using Tessera;
using Tessera.Tests.InputTests;

namespace Tessera.Tests.WidgetTests;

public sealed class ButtonTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly ScriptedInput _input = new();
    public void Dispose() => _host.Dispose();

    static Vector2 V(float x, float y) => new(x, y);

    static Button MakeButton(Transform parent, string name, float x, float y, float w, float h, int order = 0)
    {
        var rt = Ui.Rect(parent, name, x, y, w, h, order: order);
        var b = rt.SceneObject.AddComponent<Button>();
        // The graphic is the HitArea on the button's own object, so the area that is pressed is
        // also the one that is tinted.
        b.TargetGraphic = rt.SceneObject.GetComponent<HitArea>();
        return b;
    }

    [Fact]
    public void A_click_reaches_the_topmost_button_only()
    {
        var screen = Ui.Screen();
        var back = MakeButton(screen, "Back", 0, 0, 200, 200);
        var front = MakeButton(screen, "Front", 100, 100, 200, 200);
        int backClicks = 0, frontClicks = 0;
        back.Clicked += () => backClicks++;
        front.Clicked += () => frontClicks++;

        // Back covers 0 to 200 and Front 100 to 300 on both axes with the same order, so at 150
        // the later sibling has to win.
        _input.Click(V(150, 150));                  // where they overlap
        _host.Step(2);
        Assert.Equal((0, 1), (backClicks, frontClicks));

        _input.Click(V(50, 50));                    // only the back one is there
        _host.Step(2);
        Assert.Equal((1, 1), (backClicks, frontClicks));

        _input.Click(V(450, 450));                  // nothing there
        _host.Step(2);
        Assert.Equal((1, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_closed_group_does_not_click()
    {
        var screen = Ui.Screen();
        var panel = Ui.Rect(screen, "Panel", 0, 0, 300, 300, hit: false);
        var group = panel.SceneObject.AddComponent<Group>();
        var b = MakeButton(panel, "B", 0, 0, 100, 100);
        int clicks = 0;
        b.Clicked += () => clicks++;

        b.Interactable = false;
        _input.Click(V(50, 50));
        _host.Step(2);
        // The button's own flag goes back on before the group's goes off, so the second click
        // tests the group alone; the zero below covers both clicks.
        b.Interactable = true;
        group.Interactable = false;
        _input.Click(V(50, 50));
        _host.Step(2);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);

        group.Interactable = true;
        _input.Click(V(50, 50));
        _host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_graphic_is_tinted_by_state_and_fades_on_the_real_clock()
    {
        var screen = Ui.Screen();
        var b = MakeButton(screen, "B", 0, 0, 100, 100);
        var g = (HitArea)b.TargetGraphic!;
        b.Colors.FadeDuration = 0.1f;
        _host.Step();
        Assert.Equal(Color.White, g.Tint);

        Time.TimeScale = 0;                          // the fade does not stop with game time
        // The id 1 must match the one passed to Release below, which ends this same touch.
        _input.Press(V(50, 50), 1);
        _host.Step();
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        _host.Step(10);
        Assert.Equal(b.Colors.PressedColor, g.Tint);
        Assert.Equal(Color.White, g.Color);          // the colour itself is never touched

        _input.Release(1);
        _host.Step(10);
        Assert.Equal(Color.White, g.Tint);           // a touch leaves: back to normal

        b.Interactable = false;
        _host.Step(10);
        Assert.Equal(b.Colors.DisabledColor, g.Tint);
    }

    [Fact]
    public void Bound_calls_and_code_handlers_both_run_and_a_failing_one_does_not_stop_the_others()
    {
        var t = Template.FromJson("""
        { "name": "Screen", "rect": {"pivot": [0, 0], "sizeDelta": [540, 960]},
          "components": [{"$type": "Counter"}],
          "children": [
            { "name": "Ok", "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 100]},
              "components": [
                {"$type": "HitArea"},
                {"$type": "Button", "TargetGraphic": {"$ref": "Ok"}, "onClick": [{"target": {"$ref": "#Counter"}, "method": "Add", "arg": 2}]}
              ] }
          ] }
        """);
        var screen = t.Instantiate();
        var b = screen.Find("Ok")!.GetComponent<Button>()!;
        int code = 0;
        // The throwing handler is added first, so code reaches 1 only if its exception is
        // contained; a plain multicast invoke would stop there.
        b.Clicked += () => throw new InvalidOperationException("bad handler");
        b.Clicked += () => code++;
        // Log.Sink is static, so the finally block puts it back even when a step throws; otherwise
        // later tests would log into the empty sink.
        var sink = Log.Sink;
        Log.Sink = (_, _) => { };
        try
        {
            _input.Click(V(50, 50));
            _host.Step(2);
        }
        finally { Log.Sink = sink; }
        // One click calls Add with the template's arg of 2, so 2 means a single call and a doubled
        // one would give 4.
        Assert.Equal(2, screen.GetComponent<Counter>()!.Total);
        Assert.Equal(1, code);
    }
}

public sealed class Counter : Component
{
    public int Total;
    /// <summary>
    /// Keeps each argument in call order, so repeated calls stay visible, while Total holds only
    /// the sum.
    /// </summary>
    public readonly List<bool> Flags = new();
    public readonly List<string> Texts = new();
    public void Add(int n) => Total += n;
    public void Flag(bool on) => Flags.Add(on);
    public void Text(string s) => Texts.Add(s);
}

public sealed class Label : Component, ITextTarget
{
    public string Text { get; set; } = "";
}
