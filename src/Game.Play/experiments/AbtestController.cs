using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Text.Json;
using Game.Config;
using Game.Framework;
using Game.Startup;
using Tessera;

namespace Game.Experiments;

/// <summary>
/// The A/B engine: once per start it draws a first-time player into at most one RUN test and one of its options,
/// restores that draw on later starts while the test stays RUN, and applies the FOCUS tests of the remote list.
/// Every screen then asks it which option the player has (-1: outside the test, the ordinary game).
/// </summary>
public sealed class AbtestController : IAbTestService, IAbOptions
{
    public const string CHECK_NEW_USER_FOR_AB_TEST = "CHECK_NEW_USER_FOR_AB_TEST";
    public const string MODEL_ABTEST = "MODEL_ABTEST";
    public const string NEWUSERFOCUS = "NEWUSERFOCUS";
    public const string NEW_USER = AbTestModel.NewUser;
    /// <summary>The applyFor of a test every player takes.</summary>
    public const string ALL_USER = "alluser";

    /// <summary>The run's engine, as the composition root registered it.</summary>
    public static AbtestController Instance => Engine.Services.Get<AbtestController>();

    /// <summary>The tests assigned on this start: the RUN test first, then the FOCUS tests in list order.</summary>
    public readonly List<AbTestModel> listAllAbtestModel = new();
    public bool init;

    /// <summary>Where the list of all tests comes from on first use: the remote configuration.</summary>
    public Func<List<AbTestModel>> AllTestsSource { get; set; } = static () => ConfigManager.Instance.GameConfigsFrb.GetListAllAbtest();
    /// <summary>The version of the list in use, for the summary line.</summary>
    public Func<int> ListVersion { get; set; } = static () =>
        (ConfigManager.Instance.GameConfigsFrb.listAllAbtest_2019Jan2 ?? new()).FirstOrDefault(v => v is { dataVersion: 2 })?.dataVersion ?? -1;
    public Random Random { get; set; } = Rng.Create();

    /// <summary>The environment setting that seeds the draws, so that a run can be repeated.</summary>
    public const string SeedEnv = "TESSERA_AB_SEED";

    /// <summary>The draws' generator: seeded by <see cref="SeedEnv"/> when it holds a whole number.</summary>
    public static Random RandomFromSettings(Func<string, string?>? env = null)
    {
        var text = (env ?? Environment.GetEnvironmentVariable)(SeedEnv);
        if (string.IsNullOrWhiteSpace(text)) return Rng.Create();
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) return Rng.Create(seed);
        Log.Warn(SeedEnv + " is not a whole number; the draws are not repeatable");
        return Rng.Create();
    }

    public IAnalytics Analytics { get; set; } = GameAnalytics.Hub;

    readonly List<(string Name, int Option, string? Data)> _forced = new();
    List<AbTestModel>? _all;

    /// <summary>Puts every player in <paramref name="name"/> with <paramref name="option"/>: before the assignment the
    /// test becomes FOCUS for all players in the in-memory list (added when the list lacks it); nothing is stored.</summary>
    public void Force(ABName name, int option, string? data = null) => _forced.Add((name.ToString(), option, data));

    List<AbTestModel> AllTests
    {
        get
        {
            if (_all != null) return _all;
            try { _all = AllTestsSource() ?? new List<AbTestModel>(); }
            catch (Exception e) { Log.Exception(e, "A/B test list"); _all = new List<AbTestModel>(); }
            _all.RemoveAll(t => t == null);
            return _all;
        }
    }

    // ---- queries ----

    public AbTestModel? GetModelAb(ABName name) => listAllAbtestModel.FirstOrDefault(t => t.GetAbName() == name);

    public int GetOptionAb(ABName name) => GetModelAb(name)?.focusOp ?? -1;

    public string GetDataOptionAb(ABName name) =>
        GetModelAb(name) is { } m && m.focusOp >= 0 && m.focusOp < (m.listData?.Count ?? 0) ? m.listData![m.focusOp] ?? "" : "";

    /// <summary>The assigned test's own JSON data (its dataJsonStr), or null outside it.</summary>
    public string? GetAbData(ABName name) => GetModelAb(name) is { } m && !string.IsNullOrEmpty(m.dataJsonStr) ? m.dataJsonStr : null;

    public AbTestModel? GetModelAbInAll(ABName name) => AllTests.FirstOrDefault(t => t.GetAbName() == name);

    public void RemoveAb(ABName name)
    {
        int i = AllTests.FindIndex(t => t.GetAbName() == name);
        if (i >= 0) AllTests.RemoveAt(i);
    }

    void IAbTestService.RemoveAb(string abName)
    {
        if (Enum.TryParse<ABName>(abName, false, out var n) && n.ToString() == abName) RemoveAb(n);
    }

    /// <summary>The table links of the player's option in the song-data test (its data is a JSON array of link
    /// records, one per option; the option's event name names the local files); null outside it.</summary>
    public AbConfigUrlModel? GetConfigUrl(string abName)
    {
        if (!Enum.TryParse<ABName>(abName, false, out var n) || GetModelAb(n) is not { } m || m.focusOp < 0) return null;
        List<AbConfigUrlModel?>? options;
        try { options = JsonSerializer.Deserialize<List<AbConfigUrlModel?>>(m.dataJsonStr ?? "", JsonRecordReader.Options); }
        catch (JsonException) { LogV2.LogWarning(LogV2Type.AB_TEST, abName + ": its data is no list of table links"); return null; }
        if (options == null || m.focusOp >= options.Count || options[m.focusOp] is not { } link) return null;
        if (m.focusOp < m.eventName.Count) link.eventName = m.eventName[m.focusOp] ?? "";
        return link;
    }

    // ---- the assignment ----

    /// <summary>Start-up's step 5: <paramref name="firebaseOk"/> tells whether the remote configuration arrived.</summary>
    public void RunAbSystem(bool firebaseOk)
    {
        var all = AllTests;
        foreach (var t in all.Where(t => t.GetAbName() == ABName.UNDEFINED).ToList())
        {
            Debug("*AB test UNDEFINED: " + t.abName);
            all.Remove(t);
        }
        ApplyForced(all);

        bool isNew = Prefs.GetInt(CHECK_NEW_USER_FOR_AB_TEST, -1) == -1;
        if (isNew) Prefs.SetInt(CHECK_NEW_USER_FOR_AB_TEST, 1);

        if (isNew && firebaseOk) DrawRunTest(all);
        else RestoreRunTest(all);

        foreach (var t in all.Where(t => t.GetState() == AbTestState.FOCUS))
        {
            if (t.applyFor == NEW_USER)
            {
                if (!isNew && Prefs.GetInt(NEWUSERFOCUS, 0) != 1) continue;
                Prefs.SetInt(NEWUSERFOCUS, 1);
                Debug("focus newuser " + t.abName + " focus " + t.focusOp);
            }
            else Debug("focus alluser " + t.abName + " focus " + t.focusOp);
            listAllAbtestModel.Add(t);
        }
        Prefs.Save();

        Debug("isNewUser " + isNew + " allAbtest " + string.Concat(listAllAbtestModel.Select(t => t.abName + " focus " + t.focusOp + " -- ")));
        init = true;
        Debug(Summary(all));
    }

    void ApplyForced(List<AbTestModel> all)
    {
        foreach (var (name, option, data) in _forced)
        {
            var t = all.FirstOrDefault(m => m.abName == name);
            if (t == null) all.Add(t = new AbTestModel { abName = name });
            t.state = nameof(AbTestState.FOCUS);
            t.applyFor = ALL_USER;
            t.focusOp = option;
            if (data != null) t.dataJsonStr = data;
            t.Reparse();
            Log.Info("A/B: " + name + " set to option " + option + " for this run");
        }
    }

    void DrawRunTest(List<AbTestModel> all)
    {
        var run = all.Where(t => t.GetState() == AbTestState.RUN).ToList();
        if (run.Count == 0) return;
        var weights = new List<int> { Math.Max(0, 100 - run.Sum(t => t.percentUserAb)) };
        weights.AddRange(run.Select(t => t.percentUserAb));
        int k = GetIndexRandom(weights, Random);
        if (k == 0)
        {
            Event("Ab_Current");
            Debug("Ab_Current");
            return;
        }
        var test = run[k - 1];
        listAllAbtestModel.Add(test);
        test.focusOp = GetIndexRandom(test.percentOps ?? new List<int>(), Random);
        if (test.focusOp < test.eventName.Count) Event(test.eventName[test.focusOp]);
        else Debug("eventName error");
        Prefs.SetString(MODEL_ABTEST, JsonSerializer.Serialize(test, JsonRecordReader.Options));
        Prefs.Save();
        Debug(test.abName + " focusOp " + test.focusOp);
    }

    void RestoreRunTest(List<AbTestModel> all)
    {
        var stored = Prefs.GetString(MODEL_ABTEST, "");
        if (stored.Length == 0) return;
        AbTestModel? model = null;
        try { model = JsonSerializer.Deserialize<AbTestModel>(stored, JsonRecordReader.Options); }
        catch (JsonException) { }
        if (model == null) { Debug("parse Json MODEL_ABTEST error"); return; }
        foreach (var t in all)
        {
            if (t.abName != model.abName || t.GetState() != AbTestState.RUN) continue;
            listAllAbtestModel.Add(model);
            Debug("old user update model " + model.abName + " focus " + model.focusOp);
        }
    }

    string Summary(List<AbTestModel> all)
    {
        var s = new StringBuilder("*All AbTest Config: versionAb ").Append(ListVersion().ToString(CultureInfo.InvariantCulture));
        foreach (var t in all) s.Append("\n--").Append(t.abName).Append(" state:").Append(t.state);
        void Assigned(string title, AbTestState state)
        {
            s.Append('\n').Append(title);
            foreach (var t in listAllAbtestModel.Where(t => t.GetState() == state))
            {
                s.Append(' ').Append(t.abName).Append(" focus ").Append(t.focusOp)
                 .Append(" Options: ").Append(string.Join(",", t.percentOps ?? new())).Append(" data:").Append(string.Join(",", t.listData ?? new()));
                if (state == AbTestState.FOCUS) s.Append(" applyFor: ").Append(t.applyFor);
            }
        }
        Assigned("*AB test RUN choosed:", AbTestState.RUN);
        Assigned("*AB test FOCUS:", AbTestState.FOCUS);
        return s.ToString();
    }

    /// <summary>The weighted pick: a uniform draw over the summed weights; a weight of exactly 101 takes its index at
    /// once, a weight of 0 is never drawn unless every weight is 0 (then the last index wins).</summary>
    public static int GetIndexRandom(IReadOnlyList<int> weights, Random random)
    {
        long sum = 0;
        foreach (var w in weights) sum += w;
        long r = sum > 0 ? random.NextInt64(sum) : 0;
        double t = 0;
        int candidate = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            if (t <= r) candidate = i;
            if (weights[i] == 101) return i;
            t += weights[i];
        }
        return candidate;
    }

    void Event(string name)
    {
        try { Analytics.LogEvent(name); }
        catch (Exception e) { Log.Exception(e, "A/B analytics"); }
    }

    static void Debug(string line) => LogV2.Log(LogV2Type.AB_TEST, line);
}
