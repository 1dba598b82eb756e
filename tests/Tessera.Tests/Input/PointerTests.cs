/*
 * Drives Input with scripted presses, moves and keys, and checks which scene objects receive which
 * pointer events, in what order. Scripted calls take effect when the HeadlessHost steps, so a test
 * queues input, steps a frame and then reads Input.Pointers or the comma-joined log of a recording
 * component. Colliders are reached through the Input.ScreenToWorld hook, while UI rectangles from
 * the Ui helper are hit in screen pixels. Input and Log hold static state shared by the tests,
 * which is why replaced log sinks are put back.
 */
using System.Numerics;
using Tessera;

namespace Tessera.Tests.InputTests;

public sealed class PointerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly ScriptedInput _input = new();

    public void Dispose() => _host.Dispose();

    static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void Press_on_a_collider_reports_the_world_position_of_the_hit()
    {
        // A camera stand-in: 100 pixels per unit, y up, origin at the screen's bottom-left.
        Input.ScreenToWorld = p => new Vector2(p.X / 100f, (960 - p.Y) / 100f);
        var tile = new SceneObject("Tile");
        tile.Transform.Position = new Vector3(2, 3, 5);
        tile.Transform.LocalScale = new Vector3(2, 4, 1);
        var box = tile.AddComponent<BoxCollider2D>();
        // The scale applies to size and offset alike: x spans 2 - 1 to 2 + 1, and the y centre is
        // 3 + 0.5 * 4 = 5 with a half height of 2.
        box.Size = new Vector2(1, 1);
        box.Offset = new Vector2(0, 0.5f);              // bottom-centre pivot: the box spans y 3..7
        var rec = tile.AddComponent<Recorder>();

        // The hook turns the screen's y of 310 back into (960 - 310) / 100 = 6.5. With an unscaled
        // offset the box would end at 5.5 and this press would miss.
        _input.Press(V(250, 960 - 650));                // world (2.5, 6.5)
        _host.Step();
        _input.Release();
        _host.Step(2);

        Assert.Equal("enter,down,up,click", rec.Joined);       // the mouse stays over it after the release
        Assert.Equal(2.5f, rec.LastPressWorld.X, 3);
        Assert.Equal(6.5f, rec.LastPressWorld.Y, 3);
        // The hook yields only x and y, so the 5 has to come from the tile's own depth.
        Assert.Equal(5f, rec.LastPressWorld.Z, 3);

        _input.Press(V(250, 960 - 720));                // world y 7.2: above the scaled box
        _host.Step();
        // The press lands outside the box, so the mouse leaves it and no second down is logged.
        Assert.Equal("enter,down,up,click,exit", rec.Joined);
    }

    [Fact]
    public void Without_a_camera_hook_colliders_are_not_hit()
    {
        var o = new SceneObject("Tile");
        // The box reaches 5000 units from the origin, so the click at (10, 10) would land on it if
        // screen pixels were taken as world units. The empty log shows there is no such fallback.
        o.AddComponent<BoxCollider2D>().Size = new Vector2(10000, 10000);
        var rec = o.AddComponent<Recorder>();
        _input.Click(V(10, 10));
        _host.Step(2);
        Assert.Empty(rec.Log);
    }

    [Fact]
    public void Two_lane_keys_held_at_once_are_two_fingers_at_their_lane_centres()
    {
        Input.ScreenToWorld = p => p;
        // A centre is left + (right - left) * (lane + 0.5) / 4: lane 0 gives 20 + 400 * 0.125 = 70
        // and lane 2 gives 20 + 400 * 0.625 = 270. The boxes below are placed at the same centres,
        // 70 + lane * 100.
        Ui.LaneKeys(20, 420, 700);                      // lanes 100 px wide
        var recs = new Recorder[4];
        for (int lane = 0; lane < 4; lane++)
        {
            var o = new SceneObject($"Lane{lane}");
            o.Transform.Position = new Vector3(70 + lane * 100, 700, 0);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(100, 50);
            recs[lane] = o.AddComponent<Recorder>();
        }

        _input.KeyDown(Key.D).KeyDown(Key.J);
        _host.Step();
        // Sorting by finger id frees the assertions from the order in which Pointers lists the
        // fingers. It relies on the id of lane 0 being lower than that of lane 2.
        var fingers = Input.Pointers.OrderBy(p => p.FingerId).ToArray();
        Assert.Equal(2, fingers.Length);
        Assert.Equal((Input.LaneFinger(0), PointerPhase.Began, PointerSource.LaneKey, 0), (fingers[0].FingerId, fingers[0].Phase, fingers[0].Source, fingers[0].Lane));
        Assert.Equal((Input.LaneFinger(2), PointerPhase.Began, PointerSource.LaneKey, 2), (fingers[1].FingerId, fingers[1].Phase, fingers[1].Source, fingers[1].Lane));
        Assert.Equal(V(70, 700), fingers[0].Position);
        Assert.Equal(V(270, 700), fingers[1].Position);
        Assert.Equal(("enter,down", "", "enter,down", ""), (recs[0].Joined, recs[1].Joined, recs[2].Joined, recs[3].Joined));

        // No new input is queued, so the held keys must keep their fingers alive by themselves,
        // now as Stationary.
        _host.Step();
        Assert.All(Input.Pointers, p => Assert.Equal(PointerPhase.Stationary, p.Phase));
        Assert.Equal(2, Input.Pointers.Count);

        _input.KeyUp(Key.D);
        _host.Step();
        // A lifted finger stays listed for the frame of its release, which is why Single can still
        // find it here.
        Assert.Equal(PointerPhase.Ended, Input.Pointers.Single(p => p.FingerId == Input.LaneFinger(0)).Phase);
        Assert.Equal(PointerPhase.Stationary, Input.Pointers.Single(p => p.FingerId == Input.LaneFinger(2)).Phase);
        // Unlike the mouse, a lane finger is gone once lifted, so its target gets an exit straight
        // after the click.
        Assert.Equal("enter,down,up,click,exit", recs[0].Joined);
        Assert.Equal("enter,down", recs[2].Joined);
        Assert.True(Input.GetKey(Key.J));
        Assert.False(Input.GetKey(Key.D));
    }

    [Fact]
    public void Lane_keys_type_text_instead_while_a_text_field_has_the_keyboard()
    {
        Ui.LaneKeys();
        // Text entry holds back only the lane fingers. The key state and the typed text still come
        // through, as the last two assertions show.
        Input.TextEntryActive = true;
        _input.KeyDown(Key.F).Type("f");
        _host.Step();
        Assert.Empty(Input.Pointers);
        Assert.Equal("f", Input.TypedText);
        Assert.True(Input.GetKeyDown(Key.F));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_are_seen_in_two_frames()
    {
        var screen = Ui.Screen();
        var rec = Ui.Rect(screen, "B", 0, 0, 100, 100).SceneObject.AddComponent<Recorder>();
        // Both calls are queued before a single step. The release has to wait for the next frame,
        // or code that looks at pointers once per frame would miss the Began phase.
        _input.Press(V(50, 50), 3).Release(3, V(50, 50));
        _host.Step();
        Assert.Equal(PointerPhase.Began, Input.Pointers.Single().Phase);
        Assert.Equal("enter,down", rec.Joined);
        _host.Step();
        Assert.Equal(PointerPhase.Ended, Input.Pointers.Single().Phase);
        Assert.Equal("enter,down,up,click,exit", rec.Joined);
        _host.Step();
        Assert.Empty(Input.Pointers);
    }

    [Fact]
    public void Events_go_to_the_topmost_hit_and_bubble_to_the_first_handler_above_it()
    {
        var screen = Ui.Screen();
        var panel = Ui.Rect(screen, "Panel", 0, 0, 300, 300);
        var panelRec = panel.SceneObject.AddComponent<Recorder>();
        var label = Ui.Rect(panel, "Label", 10, 10, 50, 50);      // no handler of its own: bubbles to Panel
        // The cover spans 200 to 500 and the panel 0 to 300, so (250, 250) lies in both, and order
        // 1 puts the cover on top.
        var cover = Ui.Rect(screen, "Cover", 200, 200, 300, 300, order: 1);
        var coverRec = cover.SceneObject.AddComponent<Recorder>();
        _ = label;

        _input.Click(V(20, 20), 1);                               // on the label
        _host.Step(2);
        Assert.Equal("enter,down,up,click,exit", panelRec.Joined);

        panelRec.Log.Clear();
        _input.Click(V(250, 250), 1);                             // where the cover overlaps the panel
        _host.Step(2);
        // The panel is a sibling of the cover and not its ancestor, so an event on the cover
        // neither bubbles to it nor falls through to it.
        Assert.Empty(panelRec.Log);
        Assert.Equal("enter,down,up,click,exit", coverRec.Joined);
    }

    [Theory]
    [InlineData(0, 0, "front")]   // same order: the later sibling is on top
    [InlineData(5, 0, "back")]    // a higher draw order wins over hierarchy
    public void Ui_order_decides_the_topmost_target(int backOrder, int frontOrder, string expected)
    {
        var screen = Ui.Screen();
        Ui.Rect(screen, "back", 0, 0, 100, 100, order: backOrder);
        Ui.Rect(screen, "front", 0, 0, 100, 100, order: frontOrder);
        // Raycast is asked directly, without input or a frame step, so only the ranking of the
        // hits is under test.
        Assert.True(Input.Raycast(V(50, 50), out var hit));
        Assert.Equal(expected, hit.Object.Name);
    }

    [Fact]
    public void Ui_is_above_colliders_and_colliders_stack_by_sorting_order_then_depth()
    {
        // With the identity hook, world units equal screen pixels for the colliders below.
        Input.ScreenToWorld = p => p;
        // Each box spans 0 to 100 on both axes, so the point (50, 50) hits them all and only order
        // and z can rank them.
        SceneObject Box(string name, int order, float z)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(50, 50, z);
            var b = o.AddComponent<BoxCollider2D>();
            b.Size = new Vector2(100, 100);
            b.Order = order;
            return o;
        }
        // Order is compared first: "low" comes last although its z of -5 is the smallest. The
        // other two share order 2, so the smaller z, -1 against 0, goes in front.
        Box("low", 0, -5);
        Box("high", 2, 0);
        Box("nearer", 2, -1);
        var hits = new List<PointerHit>();
        Input.RaycastAll(V(50, 50), hits);
        Assert.Equal(new[] { "nearer", "high", "low" }, hits.Select(h => h.Object.Name));

        var screen = Ui.Screen();
        Ui.Rect(screen, "ui", 0, 0, 100, 100, order: -100);
        // The list still holds the three earlier hits, so "ui" can be first only if the call does
        // not append behind them. Its draw order of -100 does not count against the colliders,
        // since UI ranks above them whatever their order.
        Input.RaycastAll(V(50, 50), hits);
        Assert.Equal("ui", hits[0].Object.Name);
    }

    [Fact]
    public void Groups_that_do_not_block_and_filters_hide_targets()
    {
        var screen = Ui.Screen();
        var under = Ui.Rect(screen, "under", 0, 0, 200, 200);
        var popup = Ui.Rect(screen, "popup", 0, 0, 200, 200);
        var group = popup.SceneObject.AddComponent<Group>();
        Assert.True(Input.Raycast(V(50, 50), out var hit));
        Assert.Equal("popup", hit.Object.Name);

        // The popup stays in place and on top, but its group now lets rays through to what lies
        // beneath.
        group.BlocksRaycasts = false;
        Assert.True(Input.Raycast(V(50, 50), out hit));
        Assert.Equal("under", hit.Object.Name);

        // The viewport covers y 300 to 400 and is no target itself. The row sits 50 above its
        // bottom and covers 350 to 450, so 370 is inside both, while 420 is inside the row but cut
        // off by the parent's filter.
        var viewport = Ui.Rect(screen, "viewport", 0, 300, 100, 100, hit: false);
        viewport.SceneObject.AddComponent<ClipTo>();
        Ui.Rect(viewport, "row", 0, 50, 100, 100);                // half inside the viewport
        Assert.True(Input.Raycast(V(50, 370), out hit));
        Assert.Equal("row", hit.Object.Name);
        // Either a miss or a hit on another object passes; only a hit on the clipped row fails.
        Assert.True(Input.Raycast(V(50, 420), out hit) is false || hit.Object.Name != "row");
    }

    [Fact]
    public void Dragging_something_else_than_the_pressed_object_cancels_the_press_and_the_click()
    {
        var screen = Ui.Screen();
        var list = Ui.Rect(screen, "List", 0, 0, 300, 600);
        var listRec = list.SceneObject.AddComponent<Recorder>();
        var row = Ui.Rect(list, "Row", 0, 0, 300, 100);
        var rowRec = row.SceneObject.AddComponent<PressOnly>();

        // The row handles no drag, so the drag bubbles up to the list. The owner of the drag then
        // differs from the pressed object, which gets its up early and loses the click. The list
        // logs no down, because the row is the first handler for that.
        _input.Drag(_host, V(50, 50), V(50, 150), steps: 4, finger: 1);

        Assert.Equal("down,up", rowRec.Joined);                  // up when the drag took over; no click
        Assert.StartsWith("enter,begindrag,drag", listRec.Joined);
        Assert.EndsWith("drag,enddrag,exit", listRec.Joined);
        Assert.DoesNotContain("click", listRec.Joined);
        // Whole entries are compared, so "begindrag" does not count towards the four.
        Assert.Equal(4, listRec.Log.Count(l => l == "drag"));
    }

    [Fact]
    public void A_move_under_the_drag_threshold_still_clicks()
    {
        var screen = Ui.Screen();
        var rec = Ui.Rect(screen, "B", 0, 0, 300, 300).SceneObject.AddComponent<Recorder>();
        _input.Press(V(50, 50), 1);
        _host.Step();
        // The finger moves by (5, 2), about 5.4 pixels. Recorder handles drags too, so a drag
        // begun by this move would show in the log.
        _input.Move(V(55, 52), 1);
        _host.Step();
        _input.Release(1);
        _host.Step();
        Assert.Equal("enter,down,up,click,exit", rec.Joined);
    }

    [Fact]
    public void A_release_away_from_the_pressed_object_is_no_click()
    {
        var screen = Ui.Screen();
        var a = Ui.Rect(screen, "A", 0, 0, 100, 100).SceneObject.AddComponent<PressOnly>();
        // The counter sits on the pressed object itself, so a click sent there in spite of the
        // distant release would be counted.
        var clicks = a.SceneObject.AddComponent<ClickCounter>();
        Ui.Rect(screen, "B", 200, 0, 100, 100);
        _input.Press(V(50, 50), 1);
        _host.Step();
        // The release happens over B, yet the up still goes to A, since the object that got the
        // down is owed the matching up.
        _input.Release(1, V(250, 50));
        _host.Step();
        Assert.Equal("down,up", a.Joined);
        Assert.Equal(0, clicks.Count);
    }

    [Fact]
    public void The_mouse_hovers_enter_and_exit_along_the_chain_without_a_press()
    {
        var screen = Ui.Screen();
        var outer = Ui.Rect(screen, "Outer", 0, 0, 300, 300);
        var outerRec = outer.SceneObject.AddComponent<Recorder>();
        var inner = Ui.Rect(outer, "Inner", 0, 0, 100, 100);
        var innerRec = inner.SceneObject.AddComponent<Recorder>();

        // The path runs from outer only, to inner (which lies within outer), back to outer only,
        // and then off both. Inner is entered and left once, and outer must not see an exit when
        // its child becomes the topmost hit.
        _input.Move(V(200, 200));
        _host.Step();
        _input.Move(V(50, 50));
        _host.Step();
        _input.Move(V(200, 200));
        _host.Step();
        _input.Move(V(500, 500));
        _host.Step();

        Assert.Equal("enter,exit", outerRec.Joined);             // the outer chain is kept while moving inside
        Assert.Equal("enter,exit", innerRec.Joined);
        Assert.Empty(Input.Pointers);                              // hovering is no finger
    }

    [Fact]
    public void With_multi_touch_off_a_second_finger_is_ignored_until_lifted()
    {
        Input.MultiTouchEnabled = false;
        var screen = Ui.Screen();
        var rec = Ui.Rect(screen, "B", 0, 0, 540, 960).SceneObject.AddComponent<Recorder>();
        _input.Press(V(10, 10), 1);
        _host.Step();
        _input.Press(V(20, 20), 2);
        _host.Step();
        Assert.Equal(new[] { 1 }, Input.Pointers.Select(p => p.FingerId));
        // The ignored finger lifts first, and its release must add neither an up nor a click. The
        // single click counted below belongs to finger 1.
        _input.Release(2);
        _input.Release(1);
        _host.Step();
        Assert.Equal(1, rec.Log.Count(l => l == "down"));
        Assert.Equal(1, rec.Log.Count(l => l == "click"));

        Input.MultiTouchEnabled = true;
        _input.Press(V(10, 10), 1).Press(V(20, 20), 2);
        _host.Step();
        Assert.Equal(2, Input.Pointers.Count);
        // One down from the first half plus one for each of the two new fingers makes 3, so
        // fingers on the same object are reported separately.
        Assert.Equal(3, rec.Log.Count(l => l == "down"));
    }

    [Fact]
    public void Pausing_the_app_lets_go_of_held_fingers_without_a_click()
    {
        var screen = Ui.Screen();
        var rec = Ui.Rect(screen, "B", 0, 0, 540, 960).SceneObject.AddComponent<Recorder>();
        Ui.LaneKeys();
        // The K lane centre is 540 * 3.5 / 4 = 472.5 at height 240, which is also inside B. B is
        // therefore held by two pointers when the pause comes.
        _input.Press(V(10, 10), 1).KeyDown(Key.K);
        _host.Step();
        // The pause cancels the touch, giving an up without a click, and releases K, giving an up
        // with a click. That makes the two ups and one click below.
        Engine.SetPaused(true);
        _host.Step();
        Assert.Equal(2, rec.Log.Count(l => l == "up"));
        Assert.Equal(1, rec.Log.Count(l => l == "click"));          // the lane key's release is a normal key up
        Assert.Contains(Input.Pointers, p => p.FingerId == 1 && p.Phase == PointerPhase.Canceled);
        Assert.False(Input.GetKey(Key.K));
    }

    [Fact]
    public void The_back_key_is_raised_once_per_press_and_a_failing_handler_does_not_stop_the_others()
    {
        int count = 0;
        var logged = new List<string>();
        // The sink is static, so it is saved here and put back in the finally block; otherwise
        // later tests would log into this list.
        var sink = Log.Sink;
        Log.Sink = (_, text) => logged.Add(text);
        try
        {
            // The throwing handler is registered first, so count can rise only if the exception is
            // caught for each handler and not for the event as a whole.
            Input.BackPressed += () => throw new InvalidOperationException("boom");
            Input.BackPressed += () => count++;
            _input.KeyDown(Key.Escape);
            _host.Step();
            // A repeat of a held key is no new press, so it must leave count at 1.
            _input.KeyRepeat(Key.Escape);
            _host.Step();
            // An up and a down within one frame still make a new press, which brings count to 2.
            _input.KeyUp(Key.Escape).KeyDown(Key.Escape);
            _host.Step();
        }
        finally { Log.Sink = sink; }
        Assert.Equal(2, count);
        Assert.Equal(2, logged.Count(l => l.Contains("boom")));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var screen = Ui.Screen();
        var o = Ui.Rect(screen, "B", 0, 0, 100, 100).SceneObject;
        // Thrower shares the object with Recorder and is added before it, so the complete log
        // shows that one component's exception does not keep an event from the other.
        o.AddComponent<Thrower>();
        var rec = o.AddComponent<Recorder>();
        var sink = Log.Sink;
        Log.Sink = (_, _) => { };
        try
        {
            _input.Click(V(10, 10), 1);
            _host.Step(2);
        }
        finally { Log.Sink = sink; }
        Assert.Equal("enter,down,up,click,exit", rec.Joined);
    }

    [Fact]
    public void Engine_reset_clears_fingers_handlers_and_settings()
    {
        Input.MultiTouchEnabled = false;
        Input.BackPressed += () => throw new InvalidOperationException();
        // The finger is deliberately still down at the reset, so the empty Pointers list cannot
        // come from an ordinary release.
        _input.Press(V(1, 1), 1);
        _host.Step();
        Engine.Reset();
        Assert.True(Input.MultiTouchEnabled);
        Assert.Empty(Input.Pointers);
        // A second ScriptedInput made after the reset feeds the next frame, and GetKeyDown then
        // proves that input still arrives.
        var input = new ScriptedInput();
        input.KeyDown(Key.Escape);
        _host.Step();                                            // no handler left to throw
        Assert.True(Input.GetKeyDown(Key.Escape));
    }

    /// <summary>
    /// Takes only down and up, so drags bubble past it to an ancestor and hover events leave no
    /// trace in its log.
    /// </summary>
    sealed class PressOnly : Component, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Inside this class the field hides the static Log type that the tests use for the sink.
        /// </summary>
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEvent e) => Log.Add("down");
        public void OnPointerUp(PointerEvent e) => Log.Add("up");
        public string Joined => string.Join(",", Log);
    }

    /// <summary>
    /// Kept apart from PressOnly so that clicks can be counted without changing the press log.
    /// </summary>
    sealed class ClickCounter : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEvent e) => Count++;
    }

    /// <summary>
    /// Throws on down, up and click but handles no enter or exit, so the failures fall in the press
    /// sequence alone.
    /// </summary>
    sealed class Thrower : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEvent e) => throw new InvalidOperationException();
        public void OnPointerUp(PointerEvent e) => throw new InvalidOperationException();
        public void OnPointerClick(PointerEvent e) => throw new InvalidOperationException();
    }
}
