/*
 * Draws the debug console in immediate mode and keeps its state: messages by group, watched
 * values, command history and the window's place. LogMessage and the watch methods only change
 * that state; OnGUI reads it each pass, draws the window and sends released keys to HandleKey,
 * which passes command lines to ConsoleCommands. Show sets up a slide that Update carries forward
 * through Step. windowRect is what gets drawn and resizingRect is what OnGUI copies into it when
 * no drag is running, so code that moves the window has to set both, as SetWindowSize does.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Framework;
using Game.Framework;
using Tessera;

namespace Game.Devtools;

/// <summary>The debug console drawn over the game: it slides down from the top in a full (half the screen) or a
/// compact (one line) size and shows the command line with its coloured log, the plain log text or the watched
/// values of the selected message group; typed commands go to the run's command registry.</summary>
public sealed class ConsoleWindow : MonoSingleton<ConsoleWindow>
{
    public const string DEFAULT = "Default";
    public const string SYSTEM = "System";
    public const int WindowId = 0x0C05, OptionWindowId = 0x0C06;
    public const string InputControl = "input_field";
    /// <summary>Pixels a second the window moves when it shows or hides.</summary>
    public const float MoveSpeed = 1500f;

    /// <summary>
    /// Indexed by ContentMode, as are Titles and ModeRects, so a new mode needs room at the same
    /// place in each.
    /// </summary>
    public static readonly string[] contentModeNames = ["Comd", "Log", "Watch"];

    public const string HelpText = "\n------------- Console Help ------------- \nCTRL + LeftMouse to resize the console\nUseful commands:\n"
        + "- close: close this console\n- clear: clear this console content\n- help or ?: display a list of available commands\n"
        + "------------- Console Help -------------";

    public enum MessageTypes { Normal = 0, Error = 1, Warning = 2, Command = 3, System = 4 }
    public enum ContentMode { Cmd = 0, Log = 1, Watch = 2 }
    public enum ShowMode { Hide = 0, Full = 1, Compact = 2 }

    /// <summary>One line of the console's log.</summary>
    public sealed class Message
    {
        public string group = DEFAULT;
        public string message = "";
        public MessageTypes messageType = MessageTypes.Normal;
        /// <summary>
        /// Used only when useCustomColor is true. Other lines get their colour while being drawn,
        /// so a later change of DefaultTextColor also recolours normal lines already logged.
        /// </summary>
        public Color displayColor;
        public bool useCustomColor;
        /// <summary>The line as the command mode shows it, made once.</summary>
        internal string shown = "";
    }

    static readonly string[] Titles = ["Debug Console - Command Line", "Debug Console - Log Only", "Debug Console - Watch Variables"];

    public string ipAddress = "";
    public GuiSkin? guiSkin;
    public float bgTranparent = 0.8f;
    public bool showOptionDialog;
    public Rect optWindowRect = new(0, 0, 100, 100);
    public Color DefaultTextColor = Color.White;
    public Rect windowRect;
    public Vector2 minWindowSize = new(200, 30);
    public ContentMode contentMode = ContentMode.Cmd;
    public readonly Dictionary<string, WatchVar> watchVarTable = new();
    public readonly StringBuilder displayString = new();
    public string inputString = "";
    /// <summary>
    /// Caps each group's message list and the command history alike; past it the oldest entry goes
    /// first.
    /// </summary>
    public int histotySize = 20;
    public readonly List<string> historyList = new();
    /// <summary>
    /// Index of the recalled line in historyList. After a line is run it equals the count, one past
    /// the newest, so the first Up lands on the newest line.
    /// </summary>
    public int historyCursor;
    public ShowMode showMode = ShowMode.Hide;
    public bool showGroupSelection;
    public int currentGroupIdx;
    public string[] groupNames = [];
    public bool isResizing;
    /// <summary>
    /// windowResizeStart holds two things: X and Y are the pointer's position at the press, Width
    /// and Height the window's size at that moment.
    /// </summary>
    public Rect windowResizeStart, resizingRect;
    public Vector2 logScrollPos, watchVarsScrollPos;
    readonly Dictionary<string, List<Message>> _messages = new();

    /// <summary>Where the last pass drew the controls, in pixels of the game view.</summary>
    public Rect InputRect, GroupsRect, ClearRect, OptionsRect, GridRect, SliderRect;
    public readonly Rect[] ModeRects = new Rect[3];

    // the move of a show or hide
    Rect _moveFrom, _moveTo;
    float _moveTime, _moveDuration;
    bool _moving;
    ShowMode _moveMode;
    // the Log mode's text, rebuilt only when its group changed
    string _logText = "";
    bool _logDirty = true;
    string _logGroup = "";
    readonly GuiStyle _line = new() { StretchWidth = true, PaddingX = 4, PaddingY = 1, Margin = 0 };
    readonly GuiStyle _watchName = new() { StretchWidth = false, PaddingX = 4, PaddingY = 1, Margin = 0 };

    /// <summary>The messages of <paramref name="group"/>, oldest first (none: an empty list).</summary>
    public IReadOnlyList<Message> MessagesOf(string group) => _messages.TryGetValue(group, out var l) ? l : [];

    /// <summary>Whether a show or hide is moving the window now.</summary>
    public bool IsMoving => _moving;

    protected override void Awake()
    {
        base.Awake();
        windowRect = new Rect(0, -Screen.Height / 2f, Screen.Width, Screen.Height / 2f);
        resizingRect = windowRect;
        LogMessage("Welcome to Debug Console.", DEFAULT, MessageTypes.System);
    }

    // ---- messages ----

    public void LogMessage(string text, string group) => LogMessage(text, group, MessageTypes.Normal, DefaultTextColor, false);
    public void LogMessage(string text, string group, MessageTypes messageType) => LogMessage(text, group, messageType, DefaultTextColor, false);
    public void LogMessage(string text, string group, Color displayColor) => LogMessage(text, group, MessageTypes.Normal, displayColor, true);

    /// <summary>
    /// The other overloads end here. A null or empty group becomes DEFAULT and null text becomes
    /// empty; a group comes into being with its first message.
    /// </summary>
    public void LogMessage(string text, string group, MessageTypes messageType, Color displayColor, bool useCustomColor)
    {
        if (string.IsNullOrEmpty(group)) group = DEFAULT;
        text ??= "";
        if (!_messages.TryGetValue(group, out var list))
        {
            list = new List<Message>();
            _messages[group] = list;
            RefreshGroupNames();
        }
        list.Add(new Message { group = group, message = text, messageType = messageType, displayColor = displayColor, useCustomColor = useCustomColor, shown = "> " + text });
        while (list.Count > histotySize) list.RemoveAt(0);
        // A vertical offset far down asks the next scroll view for the newest lines; the
        // horizontal offset is kept.
        logScrollPos = new Vector2(logScrollPos.X, 50000);
        _logDirty = true;
    }

    void RefreshGroupNames()
    {
        groupNames = [.. _messages.Keys];
        if (currentGroupIdx >= groupNames.Length) currentGroupIdx = Math.Max(0, groupNames.Length - 1);
    }

    /// <summary>Clears every group.</summary>
    public static void Clear() => Instance?.ClearLog("");

    /// <summary>Clears the named group, or every group for an empty name; a missing group does nothing.</summary>
    public void ClearLog(string group)
    {
        // The lists are emptied but their groups stay, so groupNames and the selected index remain
        // valid.
        if (string.IsNullOrEmpty(group)) foreach (var l in _messages.Values) l.Clear();
        else if (_messages.TryGetValue(group, out var l)) l.Clear();
        else return;
        _logDirty = true;
    }

    // ---- watch values ----

    public static void RegisterWatchVar(string name, WatchVar watchVar) => Instance?.AddWatchVarToTable(name, watchVar);
    public static void UnRegisterWatchVar(string name) => Instance?.RemoveWatchVarFromTable(name);

    /// <summary>Adds a watched value; a second one under a name already watched is refused and the first kept.</summary>
    public void AddWatchVarToTable(string name, WatchVar watchVar)
    {
        if (!watchVarTable.TryAdd(name, watchVar)) Log.Warn($"console: a watch value named '{name}' is already watched; the new one is not");
    }

    public void RemoveWatchVarFromTable(string name) => watchVarTable.Remove(name);

    // ---- showing ----

    public void ToogleShow(bool compactMode)
    {
        // Asking for the size already shown hides the window; asking for the other one moves
        // straight to it.
        var mode = compactMode ? ShowMode.Compact : ShowMode.Full;
        Show(showMode == mode ? ShowMode.Hide : mode);
    }

    /// <summary>Moves the window to the size of <paramref name="mode"/>; ignored while a move runs or when it has that size.</summary>
    public void Show(ShowMode mode)
    {
        if (mode == showMode || _moving) return;
        float sw = Screen.Width, sh = Screen.Height;
        // From hidden, the start is set again from the current screen size, so a change of
        // resolution or an earlier drag doesn't carry over.
        if (showMode == ShowMode.Hide) SetWindowSize(new Rect(0, -sh / 2, sw, sh / 2));
        var target = mode switch
        {
            ShowMode.Compact => new Rect(0, 0, sw, minWindowSize.Y),
            ShowMode.Full => new Rect(0, 0, sw, sh / 2),
            _ => windowRect with { Y = -windowRect.Height },
        };
        _moveFrom = windowRect;
        _moveTo = target;
        // The larger of the two changes sets the time, because full to compact changes only the
        // height. On a screen 1080 high, showing the full size travels 540 pixels and takes 540 /
        // 1500 = 0.36 seconds; full to compact changes 510 and takes 0.34.
        float distance = MathF.Max(MathF.Abs(target.Y - windowRect.Y), MathF.Abs(target.Height - windowRect.Height));
        _moveDuration = distance / MoveSpeed;
        _moveTime = 0;
        _moving = true;
        _moveMode = mode;
        // A show counts at once, so ToogleShow sees the new size during the slide; for a hide the
        // old mode stays until OnHideComplete.
        if (mode != ShowMode.Hide) showMode = mode;
        if (_moveDuration <= 0) Step(0);
    }

    void SetWindowSize(Rect r) { resizingRect = r; windowRect = r; }

    protected override void Update()
    {
        if (_moving) Step(Time.RealDeltaTime);
    }

    void Step(float dt)
    {
        _moveTime += dt;
        // A zero duration counts as finished, which also avoids dividing by zero. At the end e is
        // exactly 1, so the window reaches _moveTo whatever the curve gives there.
        float t = _moveDuration <= 0 ? 1 : Math.Clamp(_moveTime / _moveDuration, 0, 1);
        float e = t >= 1 ? 1 : Easing.Evaluate(Ease.OutExpo, t);
        SetWindowSize(new Rect(Lerp(_moveFrom.X, _moveTo.X, e), Lerp(_moveFrom.Y, _moveTo.Y, e), Lerp(_moveFrom.Width, _moveTo.Width, e), Lerp(_moveFrom.Height, _moveTo.Height, e)));
        if (t < 1) return;
        _moving = false;
        if (_moveMode == ShowMode.Hide) OnHideComplete();
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    void OnHideComplete() => showMode = ShowMode.Hide;

    // ---- the command line ----

    /// <summary>What a key release in the focused command field does: Return runs the line, Up and Down walk the history.</summary>
    public void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Enter:
                if (string.IsNullOrWhiteSpace(inputString)) return;
                // Running a line while the cursor is back in the history first drops the entries
                // from the cursor on. With a, b, c and two presses of Up the cursor is at b; Enter
                // removes b and c, adds b again and leaves a, b with the cursor at 2.
                if (historyCursor < historyList.Count) historyList.RemoveRange(historyCursor, historyList.Count - historyCursor);
                historyList.Add(inputString);
                while (historyList.Count > histotySize) historyList.RemoveAt(0);
                historyCursor = historyList.Count;
                // "?" is answered here without reaching the registry. Its text goes to the System
                // group while command answers go to Default, and an empty answer adds no line.
                if (inputString == "?") LogMessage(HelpText, SYSTEM, MessageTypes.System);
                else
                {
                    var answer = ConsoleCommands.ExecuteCommand(inputString);
                    if (!string.IsNullOrEmpty(answer)) LogMessage(answer, DEFAULT, MessageTypes.Command);
                }
                inputString = "";
                break;
            case Key.Up:
                if (historyList.Count == 0) return;
                historyCursor = Math.Max(0, historyCursor - 1);
                inputString = historyList[historyCursor];
                break;
            case Key.Down:
                if (historyList.Count == 0) return;
                // Stops at the newest entry, so Down doesn't lead back to an empty line.
                historyCursor = Math.Min(historyList.Count - 1, historyCursor + 1);
                inputString = historyList[historyCursor];
                break;
        }
    }

    // ---- drawing ----

    string CurrentGroup => groupNames.Length > 0 ? groupNames[Math.Clamp(currentGroupIdx, 0, groupNames.Length - 1)] : DEFAULT;

    Color ColourOf(Message m) => m.useCustomColor ? m.displayColor : m.messageType switch
    {
        MessageTypes.Error => Color.Red,
        MessageTypes.Warning => Color.Yellow,
        MessageTypes.Command => new Color(1, 0, 1),
        MessageTypes.System => Color.Green,
        _ => DefaultTextColor,
    };

    protected override void OnGUI()
    {
        if (showMode == ShowMode.Hide && !_moving) return;
        // While a drag runs windowRect stays still and Resize only records the wanted height, so
        // the pointer is measured against a fixed frame; the new height shows on the pass after
        // the release.
        if (!isResizing) windowRect = resizingRect;
        if (guiSkin != null) Gui.Skin = guiSkin;
        var tint = new Color(1, 1, 1, bgTranparent);
        Gui.Color = tint;
        GuiLayout.BeginWindow(WindowId, windowRect, Titles[(int)contentMode]);
        Gui.BringWindowToFront(WindowId);
        DrawContent(tint);
        if (showGroupSelection && groupNames.Length > 0)
        {
            // Four names to a row and 30 pixels a row, rounded up: 5 groups give (5 + 3) / 4 = 2
            // rows, so 60 pixels. Picking another group closes the grid.
            int chosen = GuiLayout.SelectionGrid(currentGroupIdx, groupNames, 4, null, GuiLayout.Height(30 * ((groupNames.Length + 3) / 4)));
            GridRect = Gui.LastRect;
            if (chosen != currentGroupIdx) { currentGroupIdx = chosen; showGroupSelection = false; _logDirty = true; }
        }
        GuiLayout.BeginHorizontal();
        Gui.SetNextControlName(InputControl);
        inputString = GuiLayout.TextField(inputString);
        InputRect = Gui.LastRect;
        // The keys are read after the field is drawn, so inputString already holds this pass's
        // typing; a line that HandleKey puts there shows on the next pass.
        if (Gui.NameOfFocusedControl == InputControl)
        {
            if (Gui.KeyReleased(Key.Enter)) HandleKey(Key.Enter);
            else if (Gui.KeyReleased(Key.Up)) HandleKey(Key.Up);
            else if (Gui.KeyReleased(Key.Down)) HandleKey(Key.Down);
        }
        showGroupSelection = GuiLayout.Toggle(showGroupSelection, "Groups", null, GuiLayout.Width(70));
        GroupsRect = Gui.LastRect;
        // Empties every group, not only the selected one, since Clear passes an empty name.
        if (GuiLayout.Button("Clear", null, GuiLayout.Width(54))) Clear();
        ClearRect = Gui.LastRect;
        if (GuiLayout.Button("O", null, GuiLayout.Width(30))) showOptionDialog = !showOptionDialog;
        OptionsRect = Gui.LastRect;
        GuiLayout.EndHorizontal();
        // Has to run before EndWindow, because Resize works with pointer positions relative to
        // this window.
        Resize();
        GuiLayout.EndWindow();

        if (showOptionDialog)
        {
            // Placed anew each pass, 40 pixels above the window's lower edge and flush right, so
            // it follows slides and resizes. A window from (0, 0) to (1920, 540) puts it at (1790,
            // 350).
            optWindowRect = new Rect(windowRect.XMax - 130, windowRect.YMax - 40 - 150, 130, 150);
            GuiLayout.BeginWindow(OptionWindowId, optWindowRect, "Options");
            Gui.BringWindowToFront(OptionWindowId);
            for (int i = 0; i < contentModeNames.Length; i++)
            {
                // Acts only when a mode that isn't current is switched on; switching off the
                // current one changes nothing, so one mode stays selected.
                if (GuiLayout.Toggle((int)contentMode == i, contentModeNames[i], null, GuiLayout.ExpandWidth(true)) && (int)contentMode != i) { contentMode = (ContentMode)i; _logDirty = true; }
                ModeRects[i] = Gui.LastRect;
            }
            bgTranparent = Math.Clamp(GuiLayout.HorizontalSlider(bgTranparent, 0.2f, 1f), 0.2f, 1f);
            SliderRect = Gui.LastRect;
            GuiLayout.EndWindow();
        }
    }

    void DrawContent(Color tint)
    {
        // With the default minimum this leaves the content out at 60 pixels or less, as in the
        // compact size, where the room is needed for the command row.
        if (windowRect.Height <= minWindowSize.Y + 30) { GuiLayout.FlexibleSpace(); return; }
        var group = CurrentGroup;
        var list = MessagesOf(group);
        switch (contentMode)
        {
            case ContentMode.Cmd:
                logScrollPos = GuiLayout.BeginScrollView(logScrollPos);
                for (int i = 0; i < list.Count; i++)
                {
                    // Multiplying by the tint lets the lines fade with the window. The tint is put
                    // back after the loop, or the controls that follow would take the last line's
                    // colour.
                    Gui.Color = ColourOf(list[i]) * tint;
                    GuiLayout.Label(list[i].shown, _line);
                }
                Gui.Color = tint;
                GuiLayout.EndScrollView();
                break;
            case ContentMode.Log:
                if (_logDirty || _logGroup != group) { _logText = LogText(list); _logGroup = group; _logDirty = false; }
                logScrollPos = GuiLayout.BeginScrollView(logScrollPos);
                // The returned text isn't kept, so typing here doesn't change the log.
                GuiLayout.TextArea(_logText);
                GuiLayout.EndScrollView();
                break;
            case ContentMode.Watch:
                watchVarsScrollPos = GuiLayout.BeginScrollView(watchVarsScrollPos);
                // ValueText runs on each pass in this mode, so it should be cheap, and it must not
                // add a watched value: adding to the dictionary during the loop makes the
                // enumeration throw.
                foreach (var (name, v) in watchVarTable)
                {
                    GuiLayout.BeginHorizontal();
                    GuiLayout.Label(v.Caption, _watchName);
                    GuiLayout.FlexibleSpace();
                    GuiLayout.Label(v.ValueText(), _watchName);
                    GuiLayout.EndHorizontal();
                }
                GuiLayout.EndScrollView();
                break;
        }
    }

    /// <summary>The Log mode's text: one line a message, tagged by its kind.</summary>
    public string LogText(IReadOnlyList<Message> list)
    {
        displayString.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (i > 0) displayString.Append('\n');
            // Null stands for a custom colour and an empty tag for a normal line. A normal "hi"
            // becomes ">> hi", an error ">> [error]hi[/error]", and one in opaque red ">>
            // [customColor(#FF0000FF)]hi[/customColor(#FF0000FF)]".
            string? tag = m.useCustomColor ? null : m.messageType switch
            {
                MessageTypes.Error => "error",
                MessageTypes.Warning => "warning",
                MessageTypes.Command => "command",
                MessageTypes.System => "system",
                _ => "",
            };
            if (tag == "") { displayString.Append(">> ").Append(m.message); continue; }
            tag ??= "customColor(" + Hex(m.displayColor) + ")";
            displayString.Append(">> [").Append(tag).Append(']').Append(m.message).Append("[/").Append(tag).Append(']');
        }
        return displayString.ToString();
    }

    static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    void Resize()
    {
        var local = new Rect(0, 0, windowRect.Width, windowRect.Height);
        if (!isResizing && Gui.PressedIn(local))
        {
            isResizing = true;
            // The pointer's position is relative to the window, so adding the window's corner
            // gives a position in the game view.
            var p = Gui.PointerPosition + windowRect.Min;
            windowResizeStart = new Rect(p.X, p.Y, windowRect.Width, windowRect.Height);
            resizingRect = windowRect;
        }
        if (!isResizing) return;
        if (!Gui.PointerHeld) { isResizing = false; return; }
        float y = (Gui.PointerPosition + windowRect.Min).Y;
        float h = windowResizeStart.Height + (y - windowResizeStart.Y);
        // A press at y 500 on a window 540 high, dragged to y 600, gives 540 + 100 = 640. The
        // height stays between minWindowSize.Y and the space down to the screen's lower edge; the
        // inner Max keeps the upper bound from falling below the lower one, where Math.Clamp would
        // throw.
        h = Math.Clamp(h, minWindowSize.Y, MathF.Max(minWindowSize.Y, Screen.Height - windowRect.Y));
        resizingRect = windowRect with { Height = h };
    }
}
