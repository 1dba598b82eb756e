/*
 * Opens the debug console in the booted game and works it through simulated fingers and keys. Open
 * has to run first in each test, because it waits for the console to slide down and be drawn.
 * Press and Type then aim at the rectangles the window publishes from its drawing, so a control
 * that has just appeared needs another frame before it can be pressed. The tests read the results
 * from the console's public state: message groups, history, window rectangle and watch table.
 */
using System.Numerics;
using Game.Devtools;
using Platform.RemoteConsole;
using Tessera;
using Kind = Game.Devtools.ConsoleWindow.MessageTypes;
using Mode = Game.Devtools.ConsoleWindow.ShowMode;

namespace Game.Tests.Devtools;

/// <summary>The debug console as `--scene DebugConsole --developer-tools` opens it, pressed and typed at through
/// the real input at the places its last pass drew its controls.</summary>
public sealed class ConsoleWindowTests : Game.Tests.Startup.ShippedGameTest
{
    ConsoleWindow Console => ConsoleWindow.Instance!;

    /// <summary>
    /// Puts the settings overrides in place before the game is wired and started, then waits for
    /// the full-size console to stop moving. The two extra frames let it draw at its final place,
    /// so the rectangles used by Press are up to date.
    /// </summary>
    void Open()
    {
        World.Override(new DeveloperSettings { DeveloperTools = true });
        World.Override(new RemoteConsoleSettings { Port = 0 });
        GameComposition.Wire();
        App.Boot.Start(DevtoolsScenes.DebugConsole);
        WaitFor(() => ConsoleWindow.HasInstance && Console.showMode == Mode.Full && !Console.IsMoving, "the console to slide down");
        Host.Step(2);
    }

    /// <summary>
    /// Drawing counts y from the top and input counts it from the bottom, so y is turned over: on a
    /// screen 960 high a centre at y 100 is pressed at 860.
    /// </summary>
    static Vector2 ScreenPoint(Rect viewRect) => new(viewRect.Center.X, Screen.Height - viewRect.Center.Y);

    /// <summary>
    /// An empty rectangle means that the control was not drawn, and fails here instead of as a
    /// press that goes nowhere. Press and release get a frame each, so the window sees both.
    /// </summary>
    void Press(Rect viewRect)
    {
        Assert.True(viewRect.Width > 0 && viewRect.Height > 0, "the control was drawn");
        var p = ScreenPoint(viewRect);
        Fingers.Press(p); Host.Step();
        Fingers.Release(Input.MouseFinger, p); Host.Step();
    }

    /// <summary>
    /// Sends key down and key up in separate frames. The method's name hides the enum of the same
    /// name in expressions, which is why callers write Tessera.Key.Enter.
    /// </summary>
    void Key(Key k)
    {
        Fingers.KeyDown(k); Host.Step();
        Fingers.KeyUp(k); Host.Step();
    }

    /// <summary>
    /// Needs an empty input field, since the whole field must equal the typed line before Enter is
    /// sent. The field is pressed only when it lacks the focus.
    /// </summary>
    void Type(string line)
    {
        if (Gui.NameOfFocusedControl != ConsoleWindow.InputControl) Press(Console.InputRect);
        Assert.Equal(ConsoleWindow.InputControl, Gui.NameOfFocusedControl);
        Fingers.Type(line); Host.Step();
        Assert.Equal(line, Console.inputString);
        Key(Tessera.Key.Enter);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(23)]
    public void A_group_and_the_command_history_keep_the_newest_twenty(int count)
    {
        Open();
        for (int i = 1; i <= count; i++) Console.LogMessage("line " + i, "Net");
        for (int i = 1; i <= count; i++) Type("c" + i);

        int kept = Math.Min(count, 20), first = count - kept + 1;
        Assert.Equal(Enumerable.Range(first, kept).Select(i => "line " + i), Console.MessagesOf("Net").Select(m => m.message));
        Assert.Equal(Enumerable.Range(first, kept).Select(i => "c" + i), Console.historyList);
        // The cursor rests one past the newest entry, so the first Up recalls that entry.
        Assert.Equal(kept, Console.historyCursor);
    }

    [Fact]
    public void A_recalled_command_run_again_drops_the_newer_entries_and_blank_or_help_lines_never_reach_the_registry()
    {
        Open();
        Type("coin 1"); Type("coin 2"); Type("coin 3");
        Key(Tessera.Key.Up); Key(Tessera.Key.Up);
        Assert.Equal("coin 2", Console.inputString);
        Key(Tessera.Key.Down); Key(Tessera.Key.Down); Key(Tessera.Key.Down);
        Assert.Equal("coin 3", Console.inputString);      // Down stays on the last entry
        Key(Tessera.Key.Up);
        Key(Tessera.Key.Enter);
        // Running "coin 2" from the history cuts the list after it: "coin 3" goes, and no second
        // "coin 2" is added.
        Assert.Equal(["coin 1", "coin 2"], Console.historyList);

        // Counted before the blank line and the question mark; an unchanged number afterwards
        // shows that neither was treated as a command.
        int commands = Console.MessagesOf(ConsoleWindow.DEFAULT).Count(m => m.messageType == Kind.Command);
        Press(Console.InputRect);
        Fingers.Type("   "); Host.Step();
        Key(Tessera.Key.Enter);
        Assert.Equal(["coin 1", "coin 2"], Console.historyList);
        // The blank line left its three spaces in the field, and Type needs it empty.
        for (int i = 0; i < 3; i++) Key(Tessera.Key.Backspace);
        Type("?");
        Assert.Equal(ConsoleWindow.HelpText, Console.MessagesOf(ConsoleWindow.SYSTEM).Last().message);
        Assert.Equal(commands, Console.MessagesOf(ConsoleWindow.DEFAULT).Count(m => m.messageType == Kind.Command));
        Type("nosuchcommand");
        // Even an unknown command is logged as one, which proves that the count does move when a
        // line gets through.
        Assert.Equal(commands + 1, Console.MessagesOf(ConsoleWindow.DEFAULT).Count(m => m.messageType == Kind.Command));
    }

    public static TheoryData<Mode, Mode, Mode, float> ShowsDuringAMove => new()
    {
        // shown, asked again while it moves, the size it ends at (a share of the screen's height, or the compact line)
        { Mode.Compact, Mode.Full, Mode.Compact, -1 },
        { Mode.Hide, Mode.Full, Mode.Hide, 0 },
        { Mode.Full, Mode.Full, Mode.Full, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ShowsDuringAMove))]
    public void A_show_request_while_the_window_moves_is_ignored(Mode first, Mode during, Mode ends, float height)
    {
        Open();
        // The console is already at full size, so asking for Full starts no movement, and the
        // check for a move is skipped in that case.
        Console.Show(first);
        Host.Step();
        if (first != Mode.Full) Assert.True(Console.IsMoving);
        Console.Show(during);
        WaitFor(() => !Console.IsMoving, "the move to end");
        Assert.Equal(ends, Console.showMode);
        // The 1 at the end of the height comparison below is a number of decimal places, not a
        // tolerance of one pixel.
        if (ends == Mode.Hide) Assert.True(Console.windowRect.YMax <= 0, "hidden above the screen");
        else Assert.Equal(height < 0 ? Console.minWindowSize.Y : Screen.Height * height, Console.windowRect.Height, 1);
        Host.Step();
        // A hidden window must not be drawn at all, not merely sit above the screen.
        Assert.Equal(ends != Mode.Hide, ImmediateGui.WindowsShown().Contains(ConsoleWindow.WindowId));
    }

    /// <summary>
    /// The custom flag decides whether the colour counts: green is passed in all cases, yet it
    /// appears, as 00FF00FF with full alpha, in the last one alone.
    /// </summary>
    public static TheoryData<Kind, bool, string> Tags => new()
    {
        { Kind.Normal, false, ">> text" },
        { Kind.Error, false, ">> [error]text[/error]" },
        { Kind.Warning, false, ">> [warning]text[/warning]" },
        { Kind.Command, false, ">> [command]text[/command]" },
        { Kind.System, false, ">> [system]text[/system]" },
        { Kind.Normal, true, ">> [customColor(#00FF00FF)]text[/customColor(#00FF00FF)]" },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void The_log_mode_tags_each_line_by_its_kind(Kind kind, bool custom, string line)
    {
        Open();
        Press(Console.OptionsRect);
        Assert.True(Console.showOptionDialog);
        // The mode buttons get their rectangles when the dialog is drawn, so a frame must pass
        // before one is pressed.
        Host.Step();
        Press(Console.ModeRects[(int)ConsoleWindow.ContentMode.Log]);
        Assert.Equal(ConsoleWindow.ContentMode.Log, Console.contentMode);
        Console.ClearLog("");
        Console.LogMessage("text", "Tags", kind, Color.Green, custom);
        Assert.Equal(line, Console.LogText(Console.MessagesOf("Tags")));
    }

    [Fact]
    public void Groups_are_chosen_on_the_grid_and_a_drag_in_the_window_resizes_it_within_the_screen()
    {
        Open();
        Console.LogMessage("one", "Net");
        Console.LogMessage("two", "Audio");
        Press(Console.GroupsRect);
        Assert.True(Console.showGroupSelection);
        Host.Step(2);       // the layout settles around the new grid
        var grid = Console.GridRect;
        // four names a row: Default, Net, Audio
        Press(new Rect(grid.X + grid.Width * 2 / 4, grid.Y, grid.Width / 4, grid.Height));
        Assert.Equal("Audio", Console.groupNames[Console.currentGroupIdx]);
        Assert.False(Console.showGroupSelection);
        Console.ClearLog("Missing");       // a missing group: nothing happens
        Assert.Single(Console.MessagesOf("Audio"));

        float before = Console.windowRect.Height;
        // Input counts y from the bottom, so this point lies 100 below the top edge, inside the
        // window.
        var from = new Vector2(Screen.Width / 2f, Screen.Height - 100);
        // Subtracting from y moves the finger down the screen, and the window grows by the same
        // 120.
        Fingers.Drag(Host, from, from - new Vector2(0, 120), steps: 6);
        Host.Step();
        Assert.Equal(before + 120, Console.windowRect.Height, 1);
        // Far more than the screen has room for, to show that growth stops at its lower edge; the
        // drag back up then stops at the smallest size.
        Fingers.Drag(Host, from, from - new Vector2(0, 4000), steps: 6);
        Host.Step();
        Assert.Equal(Screen.Height, Console.windowRect.YMax, 1);
        Fingers.Drag(Host, from, from + new Vector2(0, 4000), steps: 6);
        Host.Step();
        Assert.Equal(Console.minWindowSize.Y, Console.windowRect.Height, 1);
    }

    /// <summary>
    /// A watch value that cannot be read; as with the others, creating it is enough to register it.
    /// </summary>
    sealed class Throwing(string name) : WatchVar(name)
    {
        public override object? GetValue() => throw new InvalidOperationException("no value");
    }

    [Fact]
    public void Watch_values_show_by_name_a_second_under_one_name_is_refused_and_a_throwing_one_shows_its_exception()
    {
        Open();
        var warnings = new List<string>();
        // Kept in a variable so that the same delegate can be removed again from the static event.
        Action<string, string, Tessera.LogType> onLog = (m, _, t) => { if (t == Tessera.LogType.Warning) warnings.Add(m); };
        Tessera.Log.MessageReceived += onLog;
        var lives = new WatchInt("lives", 3);
        var again = new WatchInt("lives", 9);
        Tessera.Log.MessageReceived -= onLog;
        _ = new Throwing("broken");
        // The first one registered keeps the name, and the later one is refused with a warning
        // instead of an exception.
        Assert.Same(lives, Console.watchVarTable["lives"]);
        Assert.Contains(warnings, e => e.Contains("'lives' is already watched", StringComparison.Ordinal));
        Assert.Equal("3", Console.watchVarTable["lives"].ValueText());
        Assert.Equal(nameof(InvalidOperationException), Console.watchVarTable["broken"].ValueText());
        // Removing an unknown name changes nothing, as the list of keys below confirms; the third
        // key there comes from the game's own start.
        ConsoleWindow.UnRegisterWatchVar("nothing");
        Assert.Equal(new[] { "broken", "lives", WatchPushes.Watched }.Order(), Console.watchVarTable.Keys.Order());
        // Draws the watch list for two frames with the throwing value in it, so an exception that
        // escaped would surface here.
        Console.contentMode = ConsoleWindow.ContentMode.Watch;
        Host.Step(2);
        // The refused variable still works as an object and holds its value; it is just not in the
        // table.
        Assert.Equal(9, again.Value);
    }

    [Fact]
    public void The_watch_list_shows_the_pushes_the_challenge_of_a_beaten_friend_sent()
    {
        Open();
        var pushes = Console.watchVarTable[WatchPushes.Watched];
        // Read before anything is announced, so the later change can come only from the message.
        Assert.Equal("none", pushes.ValueText());
        // the result's challenge sends its push through the bus, as the friend panel's Yes does
        Brivelo.Utils.MessageBus.MessageBus.Annouce(new Brivelo.Utils.MessageBus.Message(
            Game.Messaging.MessageBusType.OnDefeatedFriendsInSongs, new[] { "push-7", "" }));
        // Two strings are sent, the second one empty, and the text names just push-7. The wait
        // allows for a delivery that takes some frames.
        WaitFor(() => pushes.ValueText() == "1: push-7", "the push in the watch list");
    }
}
