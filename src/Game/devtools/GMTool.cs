using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Brivelo.Keymoors;
using Framework;
using Game.Config;
using Game.Framework;
using Tessera;
using EngineLogType = Tessera.LogType;

namespace Game.Devtools;

/// <summary>What the log view shows: every entry, or one kind.</summary>
public enum LogInfoFilter { VERBOSE = 0, INFO = 1, WARNING = 2, ERROR = 3, EXCEPTION = 4 }

/// <summary>One captured line of the engine's log.</summary>
public sealed record LogInfo(string logString, string logTrace, EngineLogType logType);

/// <summary>The five switches of a levelled log; two records with the same switches are equal.</summary>
public sealed record LogTypeConfig
{
    public bool debugEnabled = true, infoEnabled = true, warnEnabled = true, errorEnabled = true, fatalEnabled = true;

    public LogTypeConfig() { }

    public LogTypeConfig(LogTypeConfig other)
    {
        debugEnabled = other.debugEnabled;
        infoEnabled = other.infoEnabled;
        warnEnabled = other.warnEnabled;
        errorEnabled = other.errorEnabled;
        fatalEnabled = other.fatalEnabled;
    }
}

/// <summary>The developer panel: a command line for the developer commands, the captured log with a filter in a
/// short or full layout, the tagged logger's tag editor, quick buttons for common cheats, and the ways to the A/B
/// editor, the configuration-URL view and the sheet puller. It shows only while the game configuration's
/// <c>IS_USE_GM</c> is set (and the developer switch is on: nothing creates it otherwise).</summary>
public sealed class GMTool : MonoSingleton<GMTool>, IGMPanel
{
    /// <summary>The most captured entries kept: a long run does not grow the list without end.</summary>
    public const int MaxCaptured = 10000;
    public const int LimitText = 1000;

    public InputField? inputField;
    public int limitLog = 20;
    public SceneObject? objShowGM, cameraGM, objHideGM;
    public SceneObject? objShowLogFull, objShowLogNormal;
    public Text? textGeneration;
    public RectTransform? contentRoot;
    public bool isUseGM = true;
    public SceneObject? abTestGM, urlGM, poGM;
    public SceneObject? ConfigTagHashPanel;
    public RectTransform? TagHashContent;
    public Toggle? tagRowTemplate;
    /// <summary>The control that shows the debug console window, shown only when that window is present.</summary>
    public SceneObject? logViewerButton;

    bool isShowLogFull, isShow;
    int timePress;
    float lastTimePress = float.NegativeInfinity;
    LogInfoFilter logInfo = LogInfoFilter.VERBOSE;
    readonly List<LogInfo> listLog = new();
    readonly List<string> _editedTags = new();
    readonly List<SceneObject> _entries = new();
    bool _tagRowsBuilt, _capturing, _dropping;

    static bool Allowed => ConfigManager.Instance.GameConfigs.IS_USE_GM && DeveloperSettings.Current.DeveloperTools;

    /// <summary>The content shows.</summary>
    public bool IsShown => isShow && objShowGM is { ActiveInHierarchy: true };

    /// <summary>The captured log, oldest first.</summary>
    public IReadOnlyList<LogInfo> Captured { get { lock (listLog) return listLog.ToArray(); } }

    /// <summary>The entries the view shows, top first.</summary>
    public IReadOnlyList<Text> ShownEntries => _entries.Select(e => e.GetComponent<Text>()!).ToList();

    public LogInfoFilter Filter => logInfo;

    protected override void Start()
    {
        base.Start();
        ConsoleCommands.AddCommandProvider(GetCommands(), null);
    }

    /// <summary>The one developer command provider of the run.</summary>
    public GMCommand GetCommands() => Engine.Services.Get<GMCommand>();

    public void ShowGM(bool show)
    {
        if (!Allowed) return;
        if (show && !SceneObject.ActiveSelf) SceneObject.SetActive(true);
        objShowGM?.SetActive(show);
        isShow = show;
        if (show) logViewerButton?.SetActive(Engine.Services.Get<IDebugLogWindow>().IsPresent);
    }

    public void Open()
    {
        ShowGM(true);
        if (isShow) FillToScreen();
    }

    public void Back() => ShowGM(false);

    /// <summary>Runs the command line's text (the answer is not shown; the log shows the line run).</summary>
    public void Command()
    {
        if (!Allowed || inputField == null || inputField.Text.Trim().Length == 0) return;
        ConsoleCommands.ExecuteCommand(inputField.Text);
        if (isShow) FillToScreen();
    }

    /// <summary>The command line's edit ended: Return runs it.</summary>
    public void OnCommandEndEdit()
    {
        if (Input.GetKeyDown(Key.Enter)) Command();
    }

    public void OnGM_AB_Click() => ShowView(abTestGM);
    public void OnGM_URL_Click() => ShowView(urlGM);
    public void OnPOToolClicked() => ShowView(poGM);

    public void AB_back()
    {
        abTestGM?.SetActive(false);
        urlGM?.SetActive(false);
        ShowGM(true);
    }

    public void OnPOToolClose()
    {
        poGM?.SetActive(false);
        ShowGM(true);
    }

    void ShowView(SceneObject? view)
    {
        if (view == null || !Allowed) return;
        ShowGM(false);
        view.SetActive(true);
    }

    public void ShowFull() => ShowLogType(true);
    public void ShowNormal() => ShowLogType(false);

    public void ShowLogType(bool full)
    {
        isShowLogFull = full;
        objShowLogFull?.SetActive(full);
        objShowLogNormal?.SetActive(!full);
        FillToScreen();
    }

    public void Clear()
    {
        lock (listLog) listLog.Clear();
        FillToScreen();
    }

    public void UpdateLog() => FillToScreen();

    public void OnLogFilterChange(int filter)
    {
        if (!Enum.IsDefined((LogInfoFilter)filter)) return;
        logInfo = (LogInfoFilter)filter;
        FillToScreen();
    }

    public void SaveLog()
    {
        var path = LogV2.SaveLog();
        if (path != null) Log.Info("developer panel: log saved to " + path);
    }

    /// <summary>Shows the debug console window, when it is present.</summary>
    public void OnShowLogViewer() => Engine.Services.Get<IDebugLogWindow>().Show();

    public void GM_Coin() => Run("coin 5000");
    public void GM_Diamond() => Run("ruby 500");
    public void GM_Exp() => Run("addexp 1000000");
    public void GM_Auto() => Run("auto");

    public void GM_MaxLevel()
    {
        for (int i = 0; i < 100; i++) Run("addexp 1000000");
    }

    void Run(string line)
    {
        if (!Allowed) return;
        ConsoleCommands.ExecuteCommand(line);
        if (isShow) FillToScreen();
    }

    /// <summary>The hidden control: presses in quick succession open the panel.</summary>
    public void ProcessGM()
    {
        if (!isUseGM) return;
        var locks = DeveloperSettings.Current.Locks;
        float now = Time.RealTime;
        timePress = now - lastTimePress <= locks.PressInterval ? timePress + 1 : 1;
        lastTimePress = now;
        if (timePress < locks.Presses) return;
        timePress = 0;
        lastTimePress = float.NegativeInfinity;
        Open();
    }

    public void OnLogCallback(string logString, string stackTrace, EngineLogType type)
    {
        if (_dropping && MainThread.IsMainThread) return;
        lock (listLog)
        {
            listLog.Add(new LogInfo(logString ?? "", stackTrace ?? "", type));
            if (listLog.Count > MaxCaptured) listLog.RemoveRange(0, listLog.Count - MaxCaptured);
        }
    }

    // ---- the log view ----

    static bool Passes(LogInfoFilter filter, EngineLogType type) => filter switch
    {
        LogInfoFilter.INFO => type == EngineLogType.Log,
        LogInfoFilter.WARNING => type == EngineLogType.Warning,
        LogInfoFilter.ERROR => type == EngineLogType.Error,
        LogInfoFilter.EXCEPTION => type == EngineLogType.Exception,
        _ => true,
    };

    /// <summary>The text of one entry as the view shows it.</summary>
    public static string EntryText(LogInfo e, bool full)
    {
        var colour = e.logType switch
        {
            EngineLogType.Exception => "<color=magenta>",
            EngineLogType.Error => "<color=red>",
            EngineLogType.Warning => "<color=yellow>",
            _ => "<color=white>",
        };
        var text = colour + e.logString + "\n";
        if (text.Length > LimitText) text = text.Substring(text.Length - LimitText, LimitText - 1) + "\n... (limit show)";
        if (full && e.logTrace.Length > 0) text += "<= " + e.logTrace;
        return text + "</color>" + "\n-------------------------";
    }

    /// <summary>Draws the view anew: the newest entries that pass the filter, at most <see cref="limitLog"/> + 1.</summary>
    public void FillToScreen()
    {
        if (!_capturing)
        {
            _capturing = true;
            Subscribe(h => Log.MessageReceived += h, h => Log.MessageReceived -= h, (Action<string, string, EngineLogType>)OnLogCallback, SubscriptionLife.UntilDestroyed);
        }
        if (contentRoot == null || textGeneration == null) return;
        // what the rebuild itself logs is not captured
        _dropping = true;
        try
        {
            foreach (var e in _entries) SceneObject.Destroy(e);
            _entries.Clear();
            LogInfo[] all;
            lock (listLog) all = listLog.ToArray();
            float y = 0;
            int shown = 0;
            for (int i = all.Length - 1; i >= 0 && shown <= limitLog; i--)
            {
                if (!Passes(logInfo, all[i].logType)) continue;
                shown++;
                var copy = SceneObject.Instantiate(textGeneration.SceneObject, contentRoot);
                copy.Name = "Entry" + shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
                copy.SetActive(true);
                var text = copy.GetComponent<Text>()!;
                var value = EntryText(all[i], isShowLogFull);
                text.Value = value.Length == 0 ? " " : value;
                var rt = (RectTransform)copy.Transform;
                float h = text.PreferredHeight;
                rt.AnchoredPosition = new System.Numerics.Vector2(320, -y);
                rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, h);
                y += h;
                _entries.Add(copy);
            }
            contentRoot.SizeDelta = new System.Numerics.Vector2(contentRoot.SizeDelta.X, Math.Max(y, 10));
        }
        finally { _dropping = false; }
    }

    // ---- the tag editor ----

    public void OnShowConfigTagHashButtonClick()
    {
        if (!_tagRowsBuilt) BuildTagRows();
        ConfigTagHashPanel?.SetActive(true);
    }

    public void OnSaveConfigTagHashButtonClick()
    {
        LogV2.SaveListTagHash(_editedTags);
        ConfigTagHashPanel?.SetActive(false);
    }

    /// <summary>The tags the tagged logger knows, one constant each.</summary>
    public static IReadOnlyList<string> KnownTags() => typeof(LogV2Type).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToList();

    /// <summary>The tags the editor would save now.</summary>
    public IReadOnlyList<string> EditedTags => _editedTags;

    void BuildTagRows()
    {
        _tagRowsBuilt = true;
        _editedTags.Clear();
        _editedTags.AddRange(LogV2.GetListTagHash());
        var tags = KnownTags();
        if (TagHashContent != null) TagHashContent.SizeDelta = new System.Numerics.Vector2(TagHashContent.SizeDelta.X, 90 * tags.Count - 10);
        if (tagRowTemplate == null || TagHashContent == null) return;
        for (int i = 0; i < tags.Count; i++)
        {
            var tag = tags[i];
            var row = SceneObject.Instantiate(tagRowTemplate.SceneObject, TagHashContent);
            row.Name = tag;
            row.SetActive(true);
            ((RectTransform)row.Transform).AnchoredPosition = new System.Numerics.Vector2(0, -90 * i);
            if (row.Find("Label")?.GetComponent<Text>() is { } label) label.Value = tag;
            var toggle = row.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(_editedTags.Contains(tag));
            toggle.ValueChanged += on =>
            {
                if (on) { if (!_editedTags.Contains(tag)) _editedTags.Add(tag); }
                else _editedTags.Remove(tag);
            };
        }
    }
}
