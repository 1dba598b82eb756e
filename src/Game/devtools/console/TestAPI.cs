/*
 * Draws a two-window developer console and keeps its command history. Start loads the saved
 * commands and hooks the application log; from then on each logged line goes through HandleLog
 * into one text buffer. OnGUI draws both windows and takes the input, sending a typed line to
 * Execute, which runs it, records it if it worked and logs the answer to the same buffer. The
 * history list and its position are shared by Execute, the Up and Down steps and the Clear button,
 * and changes to the list are written to the preferences at once.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Brivelo.Utils.MessageBus;
using Framework;
using Game.Messaging;
using Tessera;
using BusMessage = Brivelo.Utils.MessageBus.Message;

namespace Game.Devtools;

/// <summary>A full-screen console for the battle room: a command line over the developer commands (connect, join,
/// sync, ...), a log window showing every line the application logs, and the commands that worked kept newest first
/// in the preferences for the next run.</summary>
public sealed class TestAPI : Component
{
    /// <summary>
    /// Holds the whole history as one string, one command per line, newest first.
    /// </summary>
    public const string SaveKey = "SAVE_COMMAND";
    /// <summary>How many saved commands are kept (the oldest go).</summary>
    public const int SavedLimit = 100;
    public const int CommandWindowId = 0x0C07, LogWindowId = 0x0C08;

    /// <summary>
    /// Paired by index with _handlers: event i is subscribed and unsubscribed with handler i.
    /// </summary>
    static readonly MessageBusType[] RoomEvents =
    [
        MessageBusType.Evt_Room_Join_Status, MessageBusType.Evt_Room_MoveTo_Gameplay, MessageBusType.Evt_Room_Sync_Status,
        MessageBusType.Evt_Room_Error_To_Play, MessageBusType.Evt_Room_Ready_To_Play, MessageBusType.Evt_Room_Finish,
        MessageBusType.Evt_SyncBehaviorToRoom, MessageBusType.Evt_Room_Chat, MessageBusType.Evt_Kick_out, MessageBusType.Evt_HasError,
    ];

    public string command = "connect dev-tester Tester";
    public System.Numerics.Vector2 scrollPosition;
    public readonly List<string> listSaveCommand = new();
    /// <summary>
    /// Index into listSaveCommand, where 0 is the newest. Each change of the list sets it back to
    /// 0, so it stays in range.
    /// </summary>
    public int current;
    readonly StringBuilder _output = new();
    string _outputText = "";
    bool _outputDirty;
    /// <summary>
    /// Counts HandleLog calls, not rows of text: a message with line breaks inside adds one.
    /// </summary>
    public int line;
    public Rect rect;
    readonly Action<string, string, Tessera.LogType> _onLog;
    readonly Action<BusMessage>[] _handlers;

    public TestAPI()
    {
        _onLog = HandleLog;
        _handlers = new Action<BusMessage>[RoomEvents.Length];
        for (int i = 0; i < RoomEvents.Length; i++) _handlers[i] = static _ => { };
    }

    /// <summary>The collected log text.</summary>
    public string output
    {
        get
        {
            // OnGUI reads this on each pass, so the string is rebuilt only after something was
            // appended; otherwise the cached text is returned.
            if (_outputDirty) { _outputText = _output.ToString(); _outputDirty = false; }
            return _outputText;
        }
    }

    protected override void Awake() => ConsoleCommands.AddCommandProvider(Engine.Services.Get<GMCommand>(), null);

    protected override void Start()
    {
        LoadCommand();
        rect = new Rect(10, 30, Screen.Width * 2, Screen.Height - 120);
        // Hooked until OnDestroy, not OnDisable, so lines logged while the console is disabled are
        // still collected.
        Tessera.Log.MessageReceived += _onLog;
        MessageBus.Initialize();
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < RoomEvents.Length; i++) MessageBus.Subscribe(RoomEvents[i], _handlers[i]);
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < RoomEvents.Length; i++) MessageBus.Unsubscribe(RoomEvents[i], _handlers[i]);
    }

    protected override void OnDestroy() => Tessera.Log.MessageReceived -= _onLog;

    public void HandleLog(string logString, string stackTrace, Tessera.LogType type)
    {
        _output.Append('\n').Append(logString);
        _outputDirty = true;
        line++;
        // The first ten messages leave the height alone and each later one adds 30, so twelve
        // messages make it 60 taller.
        if (line > 10) rect = rect with { Height = rect.Height + 30 };
    }

    /// <summary>Runs a line through the command registry; one that does not answer an error is saved, newest first.</summary>
    public string Execute(string commData)
    {
        // A null answer becomes empty text, which holds no "ERROR" and so counts as success.
        var answer = ConsoleCommands.ExecuteCommand(commData) ?? "";
        if (!answer.Contains("ERROR", StringComparison.Ordinal))
        {
            // Repeats are not merged: running the same line twice stores it twice.
            listSaveCommand.Insert(0, commData);
            // The oldest are at the end, so the cut starts at SavedLimit: with 101 entries, the
            // one at index 100 goes.
            if (listSaveCommand.Count > SavedLimit) listSaveCommand.RemoveRange(SavedLimit, listSaveCommand.Count - SavedLimit);
            current = 0;
            SaveCommand();
        }
        if (answer.Length > 0) HandleLog(answer, "", answer.Contains("ERROR", StringComparison.Ordinal) ? Tessera.LogType.Error : Tessera.LogType.Log);
        return answer;
    }

    public void LoadCommand()
    {
        // The stored order is already newest first, so entries are appended, not inserted.
        // Dropping empty pieces removes the one after the final line break that SaveCommand
        // writes.
        foreach (var s in Prefs.GetString(SaveKey).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (listSaveCommand.Count < SavedLimit) listSaveCommand.Add(s);
        current = 0;
    }

    public void SaveCommand()
    {
        var sb = new StringBuilder();
        // The line break is the separator LoadCommand splits on, so a command must not contain
        // one.
        foreach (var s in listSaveCommand) sb.Append(s).Append('\n');
        Prefs.SetString(SaveKey, sb.ToString());
        Prefs.Save();
    }

    void Previous()
    {
        if (listSaveCommand.Count == 0) return;
        // Steps towards the newest entry and stops at index 0.
        current = Math.Max(0, current - 1);
        command = listSaveCommand[current];
    }

    void Next()
    {
        if (listSaveCommand.Count == 0) return;
        // Steps towards older entries and stops at the last: with three entries, presses from
        // index 0 give 1, 2, 2.
        if (current < listSaveCommand.Count - 1) current++;
        command = listSaveCommand[current];
    }

    protected override void OnGUI()
    {
        float w = Screen.Width, h = Screen.Height;
        Gui.BeginWindow(CommandWindowId, new Rect(5, h - 90, w - 10, 85), "Execute Command");
        Gui.Label(new Rect(30, 30, 100, 30), "Command:");
        // These buttons come before the text field, so a recalled command is already in the field
        // on the same pass.
        if (Gui.Button(new Rect(130, 24, 60, 24), "Up")) Previous();
        if (Gui.Button(new Rect(195, 24, 60, 24), "Down")) Next();
        if (Gui.Button(new Rect(260, 24, 60, 24), "Clear"))
        {
            listSaveCommand.Clear();
            current = 0;
            Prefs.SetString(SaveKey, "");
            Prefs.Save();
        }
        command = Gui.TextField(new Rect(20, 50, w - 140, 30), command);
        if (Gui.Button(new Rect(w - 100, 50, 80, 30), "Execute")) Execute(command);
        Gui.EndWindow();

        // One step at most per pass; an up key wins if both directions are pressed.
        if (listSaveCommand.Count > 0)
        {
            if (Gui.KeyPressed(Key.Up) || Gui.KeyPressed(Key.PageUp)) Previous();
            else if (Gui.KeyPressed(Key.Down) || Gui.KeyPressed(Key.PageDown)) Next();
        }

        Gui.BeginWindow(LogWindowId, new Rect(5, 5, w - 10, h - 100), "Log Screen");
        // Read after the command window, so the answer to a command executed on this pass is
        // already in the text.
        var text = output;
        var view = new Rect(10, 30, w - 30, h - 180);
        var size = Gui.CalcSize(text, Gui.Skin.TextArea);
        // The content is never shorter than the view: for a view 900 high, text of 400 gives 900
        // and text of 1500 gives 1500, which scrolls.
        scrollPosition = Gui.BeginScrollView(view, scrollPosition, new System.Numerics.Vector2(view.Width - 14, MathF.Max(view.Height, size.Y)));
        Gui.Label(new Rect(0, 0, view.Width - 14, MathF.Max(view.Height, size.Y)), text, Gui.Skin.TextArea);
        Gui.EndScrollView();
        if (Gui.Button(new Rect(w / 2 - 50, h - 140, 100, 30), "Clear"))
        {
            // Buffer, cached text and flag are reset together, so output cannot return the old
            // text.
            _output.Clear();
            _outputText = "";
            _outputDirty = false;
            line = 0;
        }
        Gui.EndWindow();
    }
}
