using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessera;

namespace Bench;

/// <summary>The song-list page on a hub-sized canvas over a 2,000-song catalogue (the shipped songs repeated under
/// new ids): building the entry lists and binding the SONGS tab, then the frames of a drag through it. Frames are
/// stepped without drawing: the figures are of the update.</summary>
public static class SongListBench
{
    const int Songs = 2_000;

    public static void Run(string[] args)
    {
        _ = args;
        var times = new List<double>();
        double build = double.MaxValue;
        // the first round warms the JIT; the best build of the others counts
        for (int round = 0; round < 4; round++)
        {
            using var host = new HeadlessHost();
            var input = new ScriptedInput();
            GameSettingInitial.isRunAsyncLoadingScreen = false;
            ConfigManager.Instance.configSongData = Catalogue();
            var hub = SceneObject.CreateUI("Hub");
            hub.AddComponent<Canvas>();
            var scaler = hub.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            scaler.MatchWidthOrHeight = 0.5f;
            var template = Template.Load(SongListGUI.TemplatePath);
            host.Step();

            var sw = Stopwatch.StartNew();
            var model = new SceneObject("SongListDataMgr").AddComponent<SongListDataMgr>();
            var page = template.Instantiate<SongListGUI>(hub.Transform)!;
            host.Step();
            var ms = sw.Elapsed.TotalMilliseconds;
            if (!page.InitedData) throw new InvalidOperationException("the page did not bind in its first frame");
            if (round > 0) build = Math.Min(build, ms);
            int listed = model.mItemDataSongsList.Count(e => e is ConfigSongDataItem);
            if (listed != Songs) throw new InvalidOperationException($"{listed} songs on the SONGS tab");
            if (round == 0) continue;

            // drag up and down the SONGS tab, one move a frame, timing each frame's whole update
            var list = page.mLoopListView_songs!;
            list.MovePanelToItemIndex(Songs / 2);
            host.Step(10);
            float y = 480;
            for (int pass = 0; pass < 8; pass++)
            {
                input.Press(new Vector2(270, y));
                host.Step();
                for (int step = 0; step < 60; step++)
                {
                    y += pass % 2 == 0 ? 6 : -6;
                    input.Move(new Vector2(270, y));
                    var frame = Stopwatch.StartNew();
                    host.Step();
                    times.Add(frame.Elapsed.TotalMicroseconds);
                }
                input.Release();
                host.Step();
            }
        }
        times.Sort();
        Measure.Report($"song list of {Songs:N0} songs: build and bind", build, "ms", 50);
        Measure.Report($"song list of {Songs:N0} songs: frame while dragging (median)", times[times.Count / 2] / 1000.0, "ms", 1.0);
        Measure.Report($"song list of {Songs:N0} songs: frame while dragging (99th pct)", times[(int)(times.Count * 0.99)] / 1000.0, "ms");
    }

    /// <summary>The shipped catalogue's SONGS-tab rows repeated until there are 2,000 songs, each under its own id.</summary>
    static ConfigSongData Catalogue()
    {
        var lines = File.ReadAllLines(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv"));
        int type = Array.IndexOf(lines[0].Split('\t'), "types_Str");
        // songs of the SONGS tab only: album and popular songs are listed elsewhere
        var rows = lines.Skip(1).Where(l => l.Length > 0 && l.Split('\t')[type] is var t && !t.Contains("PACK", StringComparison.Ordinal) && !t.Contains("POPULAR", StringComparison.Ordinal)).ToArray();
        var text = new System.Text.StringBuilder(lines[0]).Append('\n');
        for (int i = 0; i < Songs; i++)
        {
            var cells = rows[i % rows.Length].Split('\t');
            cells[0] = (i + 1).ToString(CultureInfo.InvariantCulture);
            text.Append(string.Join('\t', cells)).Append('\n');
        }
        var table = new ConfigSongData();
        var parsed = table.LoadFromText(text.ToString());
        if (!parsed.IsClean) throw new InvalidOperationException("catalogue: " + parsed.ErrorText);
        return table;
    }
}
