/*
 * Checks the immediate mode GUI layer and how it shares pointer and keyboard input with the scene
 * behind it. Panel draws one window of controls in OnGUI and keeps what they return in public
 * fields. The tests feed a ScriptedInput, call Step on the host so that a frame handles it, then
 * read those fields. A Recorder on a screen-wide board logs the presses that reach the scene, so
 * an empty log means that the window kept them. Events have effect only in a step, so input and
 * steps must alternate.
 */
using System.Numerics;
using Tessera;
using Tessera.Tests.InputTests;

namespace Tessera.Tests.Immediate;

/// <summary>A window of controls at fixed places, as a developer overlay would draw it.</summary>
public sealed class Panel : Component
{
    /// <summary>
    /// Measured from the top left of the window surface with y down, and the control rectangles are
    /// measured from this window's own corner. Pointer input has y up, so tests convert with At.
    /// </summary>
    public static readonly Rect Window = new(100, 100, 300, 300);
    // inside the window
    public static readonly Rect ButtonAt = new(10, 30, 100, 30), FieldAt = new(10, 70, 280, 30), ToggleAt = new(10, 110, 100, 30),
        SliderAt = new(10, 150, 200, 20), DragAt = new(10, 180, 280, 100);

    public int Clicks, Returns;
    public string Field = "";
    public bool On;
    public float Slider = 0.5f;
    public Vector2? DragFrom, DragNow;
    public readonly List<string> Recalled = new();
    readonly List<string> _history = new() { "first", "second" };
    /// <summary>
    /// Index of the recalled entry. A value equal to the history's length means that none is
    /// recalled yet.
    /// </summary>
    int _cursor = 2;

    protected override void OnGUI()
    {
        Gui.BeginWindow(7, Window, "Panel");
        if (Gui.Button(ButtonAt, "Press")) Clicks++;
        // Names the control drawn next, so it must stay directly before the text field, or the
        // focus test below would look at another control.
        Gui.SetNextControlName("field");
        Field = Gui.TextField(FieldAt, Field);
        if (Gui.NameOfFocusedControl == "field")
        {
            // Stores the line and puts the cursor past the newest entry, so that the next Up
            // recalls the line just entered.
            if (Gui.KeyReleased(Key.Enter)) { Returns++; _history.Add(Field); _cursor = _history.Count; Field = ""; }
            // Steps before reading and stops at the oldest entry. With "first", "second" and "coin
            // 50" the cursor is 3: Up gives index 2, Up again 1, and Down returns to 2.
            if (Gui.KeyReleased(Key.Up) && _cursor > 0) Recalled.Add(Field = _history[--_cursor]);
            if (Gui.KeyReleased(Key.Down) && _cursor < _history.Count - 1) Recalled.Add(Field = _history[++_cursor]);
        }
        On = Gui.Toggle(ToggleAt, On, "On");
        Slider = Gui.HorizontalSlider(SliderAt, Slider, 0, 1);
        if (Gui.PressedIn(DragAt)) DragFrom = Gui.PointerPosition;
        // Once a drag has begun in the area, the position is followed wherever the held pointer
        // goes, not only inside the area.
        if (DragFrom != null && Gui.PointerHeld) DragNow = Gui.PointerPosition;
        Gui.EndWindow();
    }
}

public sealed class ImmediateGuiTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the host exists before any scene
    /// object is made.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly ScriptedInput _input = new();
    readonly Panel _panel;
    readonly Recorder _board;

    public ImmediateGuiTests()
    {
        // the board: a collider under the whole screen
        Input.ScreenToWorld = p => p;
        var board = new SceneObject("Board");
        board.AddComponent<BoxCollider2D>().Size = new Vector2(4000, 4000);
        _board = board.AddComponent<Recorder>();
        _panel = new SceneObject("Panel").AddComponent<Panel>();
        // Lets the panel draw its window before a test sends the first press.
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The screen point (bottom-left origin, y up) of a point inside the panel's window.</summary>
    static Vector2 At(Rect inWindow, float fx = 0.5f, float fy = 0.5f) =>
        new(Panel.Window.X + inWindow.X + inWindow.Width * fx, Screen.Height - (Panel.Window.Y + inWindow.Y + inWindow.Height * fy));

    /// <summary>
    /// Press and release get a frame each, so the GUI sees the button go down and come up as two
    /// separate events.
    /// </summary>
    void Click(Vector2 p)
    {
        _input.Press(p); _host.Step();
        _input.Release(Input.MouseFinger, p); _host.Step();
    }

    /// <summary>
    /// Shares its name with the key enum, which is why tests in this class write Tessera.Key in
    /// full. The panel acts on released keys, so the second step is the one that counts.
    /// </summary>
    void Key(Key k)
    {
        _input.KeyDown(k); _host.Step();
        _input.KeyUp(k); _host.Step();
    }

    [Fact]
    public void A_click_on_the_windows_button_counts_once_and_never_reaches_the_board()
    {
        // The button's centre is 160 from the left and 100 + 30 + 15 = 145 below the top of the
        // screen.
        Click(At(Panel.ButtonAt));
        Assert.Equal(1, _panel.Clicks);
        Assert.Empty(_board.Log);
        Assert.Equal([7], ImmediateGui.WindowsShown());

        // a press beside the window is the board's, and the layer ignores it
        Click(new Vector2(20, 20));
        Assert.Equal(1, _panel.Clicks);
        Assert.Contains("down", _board.Log);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_the_release_is_no_click()
    {
        _input.Press(At(Panel.ButtonAt)); _host.Step();
        // The pointer spends a frame over the field while still held, so the button has to notice
        // that the release happens elsewhere.
        _input.Move(At(Panel.FieldAt)); _host.Step();
        _input.Release(); _host.Step();
        Assert.Equal(0, _panel.Clicks);
    }

    [Fact]
    public void Typing_into_the_focused_field_with_Return_Up_and_Down()
    {
        Click(At(Panel.FieldAt));
        Assert.Equal("field", Gui.NameOfFocusedControl);
        Assert.True(Input.TextEntryActive);     // keys are text now, not lane presses

        _input.Type("coin 5"); _host.Step();
        // Takes the 5 off again, so typing "50" next gives "coin 50" and not "coin 550".
        _input.KeyDown(Tessera.Key.Backspace); _host.Step();
        _input.KeyUp(Tessera.Key.Backspace); _input.Type("50"); _host.Step();
        Assert.Equal("coin 50", _panel.Field);
        Key(Tessera.Key.Enter);
        Assert.Equal(1, _panel.Returns);
        Assert.Equal("", _panel.Field);

        Key(Tessera.Key.Up); Key(Tessera.Key.Up); Key(Tessera.Key.Down);
        Assert.Equal(["coin 50", "second", "coin 50"], _panel.Recalled);

        // a press on the board takes the keyboard away: typing no longer reaches the field
        Click(new Vector2(20, 20));
        Assert.Equal("", Gui.NameOfFocusedControl);
        Assert.False(Input.TextEntryActive);
        _input.Type("x"); _host.Step();
        // The field still holds the recalled line; a leaked key would have made it "coin 50x".
        Assert.Equal("coin 50", _panel.Field);
    }

    [Fact]
    public void A_toggle_turns_over_on_each_click_and_a_slider_follows_the_drag()
    {
        Click(At(Panel.ToggleAt));
        Assert.True(_panel.On);
        Click(At(Panel.ToggleAt));
        Assert.False(_panel.On);

        // The end lies 40 pixels past the slider's right end, and the value stops at 1.
        _input.Drag(_host, At(Panel.SliderAt, 0.5f), At(Panel.SliderAt, 1.2f), steps: 4);
        Assert.Equal(1f, _panel.Slider, 3);
        // This drag ends at x -90 in window terms, outside the window. The slider still follows it
        // down to 0, and the board gets nothing.
        _input.Drag(_host, At(Panel.SliderAt, 0.3f), At(Panel.SliderAt, -0.5f), steps: 4);
        Assert.Equal(0f, _panel.Slider, 3);
        Assert.Empty(_board.Log);
    }

    [Fact]
    public void A_drag_in_the_window_is_followed_in_window_coordinates_and_the_board_sees_no_move()
    {
        // Screen y points up, so 60 less is 60 further down in the window. The button stays held
        // so that the pointer list can be checked during the drag.
        _input.Drag(_host, At(Panel.DragAt, 0.1f, 0.1f), At(Panel.DragAt, 0.1f, 0.1f) + new Vector2(0, -60), steps: 3, release: false);
        Assert.Equal(new Vector2(Panel.DragAt.X + 28, Panel.DragAt.Y + 10), _panel.DragFrom!.Value);
        Assert.Equal(60, _panel.DragNow!.Value.Y - _panel.DragFrom!.Value.Y, 2);
        // The finger is down, but the layer has claimed it, so the scene's pointer list does not
        // show it.
        Assert.Empty(Input.Pointers);
        _input.Release(); _host.Step();
        Assert.Empty(_board.Log);
    }

    /// <summary>
    /// Two windows 200 wide that overlap between x 100 and 200. A button fills each one, so any
    /// press in a window counts for it.
    /// </summary>
    sealed class Stack : Component
    {
        public int FrontClicks, BackClicks;
        protected override void OnGUI()
        {
            Gui.BeginWindow(1, new Rect(0, 500, 200, 200), "Back");
            if (Gui.Button(new Rect(0, 0, 200, 200), "back")) BackClicks++;
            Gui.EndWindow();
            Gui.BeginWindow(2, new Rect(100, 500, 200, 200), "Front");
            if (Gui.Button(new Rect(0, 0, 200, 200), "front")) FrontClicks++;
            Gui.EndWindow();
        }
    }

    [Fact]
    public void A_press_over_two_windows_goes_to_the_front_one_and_brings_a_back_one_forward()
    {
        // Takes window 7 off the screen, so the list checked at the end holds only the two windows
        // of the stack.
        _panel.SceneObject.SetActive(false);
        var s = new SceneObject("Stack").AddComponent<Stack>();
        _host.Step();
        var both = new Vector2(150, Screen.Height - 600);
        Click(both);
        Assert.Equal((1, 0), (s.FrontClicks, s.BackClicks));     // drawn last: in front
        // This press also counts as a click on the back window, so together with the next one its
        // total is 2.
        Click(new Vector2(50, Screen.Height - 600));            // only the back window: it comes forward
        Click(both);
        Assert.Equal((1, 2), (s.FrontClicks, s.BackClicks));
        // The list runs from back to front, so window 1 is now on top.
        Assert.Equal([2, 1], ImmediateGui.WindowsShown());
    }

    [Fact]
    public void The_window_and_its_controls_are_drawn_in_the_software_renderer()
    {
        var g = new SoftwareGraphics(Screen.WindowWidth, Screen.WindowHeight);
        _host.Graphics = g;
        _host.Step();
        // The renderer's pixels have y down like the window rectangle, so no flip is needed. The
        // point lies left of the controls and below them, on bare window background.
        var inside = g.GetPixel((int)(Panel.Window.X + 5), (int)(Panel.Window.Y + 290));
        var button = g.GetPixel((int)(Panel.Window.X + Panel.ButtonAt.X + 2), (int)(Panel.Window.Y + Panel.ButtonAt.Y + 2));
        Assert.NotEqual(Color.Black.ToBytes(), inside.ToBytes());
        Assert.NotEqual(inside.ToBytes(), button.ToBytes());
        Assert.Equal(Color.Black.ToBytes(), g.GetPixel(20, 20).ToBytes());
    }
}
