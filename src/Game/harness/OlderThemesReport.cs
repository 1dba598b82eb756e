using System;
using System.Collections.Generic;
using System.IO;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Devtools;

/// <summary>A headless run of the older themes' harness: one theme made as the older play scene makes it, sent
/// the phases 0 to 6, two taps, a hold and its end, and the speeds each side of the speed hooks' bounds; what the
/// theme showed after each.</summary>
public static class OlderThemesReport
{
    /// <summary>Real seconds each phase is given to settle (the blur fades take 2).</summary>
    public const float SettleSeconds = 3.5f;

    public sealed class Step
    {
        public string what = "";
        public SortedDictionary<string, string> shown = new(StringComparer.Ordinal);
    }

    public sealed class Report
    {
        public string theme = "";
        public string variant = "";
        public int noteTemplates;
        public bool chooserShown;
        public List<Step> steps = new();
        public string? error;
    }

    /// <summary>The shipped song catalogue, made the live one.</summary>
    public static ConfigSongData? LoadCatalogue(out string? error)
    {
        var table = Path.Combine(Storage.ContentPath, "tables", "song_data.tsv");
        error = null;
        if (!File.Exists(table)) { error = "no song catalogue at " + table; return null; }
        var catalogue = new ConfigSongData();
        var parsed = catalogue.LoadFromText(File.ReadAllText(table));
        if (!parsed.HeaderOk) { error = "the song catalogue does not load: " + parsed.ErrorText; return null; }
        ConfigManager.Instance.configSongData = catalogue;
        return catalogue;
    }

    public static Report Run(string themeId, Action step)
    {
        var report = new Report { theme = themeId };
        var h = OlderThemesHarness.Make();
        h.UseTheme(themeId);
        step();
        step();
        var theme = h.theme;
        if (theme == null) { report.error = "the theme did not load"; return report; }
        report.variant = theme.GetType().Name;
        report.noteTemplates = Engine.Services.Get<IThemeNoteTemplates>().CurrentThemeNoteTemplateCount();
        report.chooserShown = h.info?.chooseTiles is { ActiveSelf: true };

        void Settle(string what, float seconds)
        {
            double until = Time.RealTimeExact + seconds;
            while (Time.RealTimeExact < until) step();
            report.steps.Add(new Step { what = what, shown = OlderThemesHarness.Describe(theme) });
        }

        Settle("made", 0.1f);
        for (int p = 0; p <= 6; p++)
        {
            h.PostPhase(p);
            Settle("phase " + p, SettleSeconds);
        }
        h.Tap();
        h.Tap();
        Settle("two taps", 0.1f);
        h.Hold();
        Settle("hold", 0.5f);
        h.Hold();
        Settle("hold ended", 0.1f);
        foreach (var speed in OlderThemesHarness.Speeds)
        {
            h.NextSpeed();
            Settle(FormattableString.Invariant($"speed {speed}"), 0.05f);
        }
        return report;
    }
}
