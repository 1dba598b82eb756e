using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Brivelo.Keymoors;
using Game.Config;
using Game.Experiments;
using Tessera;

namespace Game.Devtools;

/// <summary>One editable row of the developer views: a text field, and a paste button the editor keeps hidden.</summary>
public sealed class GM_InputData : Component
{
    public InputField? field;
    public SceneObject? btnPaste;

    Action<string>? _onTextChange;
    bool _hooked;

    /// <summary>Shows <paramref name="text"/>; from now on a change of the text goes to <paramref name="OnTextChange"/> only.</summary>
    public void Init(string text, Action<string>? OnTextChange)
    {
        if (field != null && !_hooked)
        {
            _hooked = true;
            field.ValueChanged += t => _onTextChange?.Invoke(t);
        }
        _onTextChange = OnTextChange;
        field?.SetTextWithoutNotify(text ?? "");
        btnPaste?.SetActive(false);
    }
}

/// <summary>The A/B list editor: every test of the remote configuration's current list, its state, its option
/// weights, event names, data strings and data text, and the option chosen; edits change the live record at once.
/// Apply keeps the edited record for the next start without a fetch; Reload fetches again; both end the app.
/// Apply and clear asks first, then starts the next run afresh.</summary>
public sealed class GM_ABTest : Component
{
    public const string MANUAL_SET_CONFIG = FireBaseConfigManager.PREF_MANUAL_SET;
    public static readonly IReadOnlyList<string> Ab_State = ["FOCUS", "STOP", "RUN"];

    public Text? txtPercentUser;
    public GMDropdown? abName, state;
    public List<Button> btnOps = new();
    public List<GM_InputData> fields = new();
    public Color focusOn = Color.FromHex("#F2A541"), focusOff = Color.FromHex("#272C52");
    /// <summary>The question before Apply and clear, with its Yes and No.</summary>
    public SceneObject? askClear;
    public Text? lblNotice;

    readonly List<string> abNames = new();
    AbTestModel? model;
    bool _started, _hooked;

    /// <summary>The override of the remote configuration is on: start-up uses the stored record and fetches nothing.</summary>
    public static bool IsManualSetConfigFB => FireBaseConfigManager.IsManualSetConfigFB;

    /// <summary>The test shown.</summary>
    public AbTestModel? Model => model;

    static List<AbTestModel> Tests => ConfigManager.Instance.GameConfigsFrb.GetListAllAbtest();

    protected override void Start()
    {
        _started = true;
        for (int i = 0; i < btnOps.Count; i++)
        {
            int op = i - 1;
            if (btnOps[i].SceneObject.Find("Label")?.GetComponent<Text>() is { } label) label.Value = op.ToString(System.Globalization.CultureInfo.InvariantCulture);
            btnOps[i].Clicked += () => OnBtnFocusOp_Click(op);
        }
    }

    protected override void OnEnable()
    {
        if (!_hooked && abName != null && state != null)
        {
            _hooked = true;
            abName.ValueChanged += i => ShowTest(i);
            state.ValueChanged += i =>
            {
                if (model == null || i < 0 || i >= Ab_State.Count) return;
                model.state = Ab_State[i];
                model.Reparse();
            };
        }
        askClear?.SetActive(false);
        if (lblNotice != null) lblNotice.Value = "";
        abNames.Clear();
        abNames.AddRange(Tests.Select(t => t.abName));
        abName?.ClearOptions();
        abName?.AddOptions(abNames);
        state?.ClearOptions();
        state?.AddOptions(Ab_State);
        ShowTest(0);
    }

    void ShowTest(int index)
    {
        var tests = Tests;
        model = index >= 0 && index < tests.Count ? tests[index] : null;
        abName?.SetValueWithoutNotify(index);
        if (model == null)
        {
            foreach (var b in btnOps) b.SceneObject.SetActive(false);
            foreach (var f in fields) f.SceneObject.SetActive(false);
            if (txtPercentUser != null) txtPercentUser.Value = "";
            state?.SetValueWithoutNotify(-1);
            return;
        }
        int options = model.percentOps?.Count ?? 0;
        for (int i = 0; i < btnOps.Count; i++) btnOps[i].SceneObject.SetActive(i - 1 < options);
        ColourOptions(Engine.Services.Get<AbtestController>().GetOptionAb(model.GetAbName()));
        OnListData_Click();
        if (txtPercentUser != null) txtPercentUser.Value = model.percentUserAb.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        int s = Ab_State.ToList().IndexOf(model.state);
        state?.SetValueWithoutNotify(s);
    }

    void ColourOptions(int chosen)
    {
        _highlighted = chosen;
        for (int i = 0; i < btnOps.Count; i++)
            if (btnOps[i].TargetGraphic is Image img) img.Color = i - 1 == chosen ? focusOn : focusOff;
    }

    int _highlighted = int.MinValue;

    /// <summary>The option whose button has the colour <see cref="focusOn"/>, or null when none shown has it.</summary>
    public int? HighlightedOption => _highlighted + 1 is var at && at >= 0 && at < btnOps.Count && btnOps[at].SceneObject.ActiveSelf ? _highlighted : null;

    public void OnBtnFocusOp_Click(int op)
    {
        if (model == null) return;
        model.focusOp = op;
        ColourOptions(op);
    }

    public void OnListData_Click() => ShowRows(model?.listData, v => v);
    public void OnListEvent_Click() => ShowRows(model?.eventName, v => v);

    public void OnListPercent_Click()
    {
        var weights = model?.percentOps;
        if (weights == null) { ShowRows(null, v => v); return; }
        for (int i = 0; i < fields.Count; i++)
        {
            int at = i;
            bool shown = i < weights.Count;
            fields[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            fields[i].Init(weights[i].ToString(System.Globalization.CultureInfo.InvariantCulture), t =>
            {
                // a row that is no whole number leaves the weight
                if (at < weights.Count && int.TryParse(t.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var w)) weights[at] = w;
            });
        }
    }

    public void OnDataJson_Click()
    {
        for (int i = 0; i < fields.Count; i++) fields[i].SceneObject.SetActive(i == 0);
        if (model == null || fields.Count == 0) return;
        var m = model;
        fields[0].Init(m.dataJsonStr ?? "", t => m.dataJsonStr = t);
    }

    void ShowRows(List<string>? entries, Func<string, string> show)
    {
        for (int i = 0; i < fields.Count; i++)
        {
            int at = i;
            bool shown = entries != null && i < entries.Count;
            fields[i].SceneObject.SetActive(shown);
            if (shown) fields[i].Init(show(entries![i] ?? ""), t => { if (at < entries.Count) entries[at] = t; });
        }
    }

    // ---- the three ends ----

    /// <summary>Keeps the edited remote record for the next start, which then makes no fetch, and quits.</summary>
    public void OnApply_Click()
    {
        Apply();
        AppLifetime.Quit();
    }

    static void Apply()
    {
        FireBaseConfigManager.Instance.GM_SaveCurrentConfig();
        Prefs.SetInt(MANUAL_SET_CONFIG, 1);
        Prefs.Save();
    }

    /// <summary>Asks before clearing.</summary>
    public void OnApplyAndClear_Click()
    {
        if (lblNotice != null) lblNotice.Value = "";
        askClear?.SetActive(true);
    }

    public void OnApplyAndClearNo() => askClear?.SetActive(false);

    /// <summary>The answer Yes: the preferences, the game's data folder and its own cache go, then Apply. The folders
    /// are cleared only when they carry the game's marker.</summary>
    public void OnApplyAndClearYes()
    {
        askClear?.SetActive(false);
        var data = Storage.DataPath;
        if (!Storage.IsMarked(data))
        {
            var why = "Apply and clear: the data folder " + data + " does not carry the game's marker; nothing was deleted";
            Log.Warn(why);
            if (lblNotice != null) lblNotice.Value = why;
            return;
        }
        // the record is kept now; the clearing runs after everything else has saved on the way out
        var record = JsonRecordReader.Write(ConfigManager.Instance.GameConfigsFrb);
        void Clear()
        {
            AppLifetime.QuitRequested -= Clear;
            ClearForFirstStart(data);
            Prefs.SetString(FireBaseConfigManager.PREF_CONFIG_LOCAL, record);
            Prefs.SetInt(MANUAL_SET_CONFIG, 1);
            Prefs.Save();
        }
        AppLifetime.QuitRequested += Clear;
        AppLifetime.Quit();
    }

    /// <summary>Deletes the preferences, everything in the marked data folder but its marker, and the cache
    /// folder (<see cref="Storage.CachePath"/>).</summary>
    public static void ClearForFirstStart(string data)
    {
        Prefs.DeleteAll();
        int removed = 0;
        foreach (var entry in Directory.EnumerateFileSystemEntries(data))
        {
            if (Path.GetFileName(entry) == Storage.MarkerFileName) continue;
            try
            {
                if (Directory.Exists(entry) && !File.GetAttributes(entry).HasFlag(FileAttributes.ReparsePoint)) Storage.DeleteFolderRecursive(entry);
                else File.Delete(entry);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("Apply and clear: " + Path.GetFileName(entry) + " not deleted: " + e.GetType().Name); }
        }
        var cache = Storage.CachePath;
        if (Storage.IsMarked(cache))
        {
            try { Storage.DeleteFolderRecursive(cache); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("Apply and clear: the cache folder was not deleted: " + e.GetType().Name); }
        }
        Log.Info($"Apply and clear: the preferences, {removed} entries of the data folder and the cache folder deleted");
    }

    /// <summary>Goes back to the fetched remote configuration on the next start, and quits.</summary>
    public void OnReloadFireBase()
    {
        Prefs.SetInt(MANUAL_SET_CONFIG, -1);
        Prefs.Save();
        AppLifetime.Quit();
    }

    public bool IsStarted => _started;
}
