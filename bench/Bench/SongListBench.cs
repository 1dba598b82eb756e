using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessera;

namespace Bench;

/// <summary>The song-list page on a hub-sized canvas over a catalogue of N songs (the shipped songs repeated under
/// new ids, 2,000 by default): parsing the catalogue's text, building the entry lists and binding the SONGS tab,
/// then the frames of a drag through it, in its first seconds (code still at its first tier) and 5,000 frames
/// in. Frames are stepped without drawing: the figures are of the update.
/// Usage: bench songlist [--songs N]</summary>
public static class SongListBench
{
    public static void Run(string[] args)
    {
        int at = Array.IndexOf(args, "--songs");
        int songs = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 2_000;
        var text = CatalogueText(songs);
        var parses = new List<double>();
        long parseBytes = long.MaxValue;
        ConfigSongData? catalogue = null;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            catalogue = new ConfigSongData();
            var parsed = catalogue.LoadFromText(text);
            sw.Stop();
            if (!parsed.IsClean) throw new InvalidOperationException("catalogue: " + parsed.ErrorText);
            if (round > 0) { parses.Add(sw.Elapsed.TotalMilliseconds); parseBytes = Math.Min(parseBytes, GC.GetAllocatedBytesForCurrentThread() - before); }
        }
        var times = new List<double>();
        long dragBytes = 0;
        int dragFrames = 0;
        var steady = new List<double>();
        double build = double.MaxValue;
        // the first round warms the JIT; the best build of the others counts
        for (int round = 0; round < 4; round++)
        {
            using var host = new HeadlessHost();
            var input = new ScriptedInput();
            GameSettingInitial.isRunAsyncLoadingScreen = false;
            ConfigManager.Instance.configSongData = catalogue!;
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
            if (listed != songs) throw new InvalidOperationException($"{listed} songs on the SONGS tab");
            if (round == 0) continue;

            // drag up and down the SONGS tab, one move a frame, timing each frame's whole update
            var list = page.mLoopListView_songs!;
            list.MovePanelToItemIndex(songs / 2);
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
                    long bytes = GC.GetAllocatedBytesForCurrentThread();
                    var frame = Stopwatch.StartNew();
                    host.Step();
                    times.Add(frame.Elapsed.TotalMicroseconds);
                    dragBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                    dragFrames++;
                }
                input.Release();
                host.Step();
            }
            if (round < 3) continue;
            // the same strokes once the code is compiled at its last tier (seconds of dragging later)
            input.Press(new Vector2(270, y));
            for (int step = 0; step < 6000; step++)
            {
                y += (step / 60) % 2 == 0 ? 6 : -6;
                input.Move(new Vector2(270, y));
                var frame = Stopwatch.StartNew();
                host.Step();
                if (step >= 5000) steady.Add(frame.Elapsed.TotalMicroseconds);
            }
            input.Release();
            host.Step();
        }
        times.Sort();
        steady.Sort();
        parses.Sort();
        Measure.Report($"song list of {songs:N0} songs: parse the catalogue ({text.Length / 1e6:F1} MB of text)", parses[parses.Count / 2], "ms");
        Measure.Report($"song list of {songs:N0} songs: parse, bytes allocated a row", parseBytes / (double)songs, "bytes");
        Measure.Report($"song list of {songs:N0} songs: build and bind", build, "ms", 20);
        Measure.Report($"song list of {songs:N0} songs: frame while dragging (median)", times[times.Count / 2] / 1000.0, "ms", 0.2);
        Measure.Report($"song list of {songs:N0} songs: frame while dragging (99th pct)", times[(int)(times.Count * 0.99)] / 1000.0, "ms");
        Measure.Report($"song list of {songs:N0} songs: frame 5,000 frames into a drag (median)", steady[steady.Count / 2] / 1000.0, "ms", 0.2);
        Measure.Report($"song list of {songs:N0} songs: bytes a frame while dragging", dragBytes / (double)Math.Max(1, dragFrames), "bytes");
    }

    /// <summary>The shipped catalogue's SONGS-tab rows repeated until there are <paramref name="songs"/> songs, each
    /// under its own id, as the text of a table file.</summary>
    static string CatalogueText(int songs)
    {
        var lines = File.ReadAllLines(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv"));
        int type = Array.IndexOf(lines[0].Split('\t'), "types_Str");
        // songs of the SONGS tab only: album, popular and challenge songs are listed elsewhere
        var rows = lines.Skip(1).Where(l => l.Length > 0 && l.Split('\t')[type] is var t && !t.Contains("PACK", StringComparison.Ordinal)
            && !t.Contains("POPULAR", StringComparison.Ordinal) && !t.Contains("CHALLENGE", StringComparison.Ordinal)).ToArray();
        var text = new System.Text.StringBuilder(lines[0]).Append('\n');
        for (int i = 0; i < songs; i++)
        {
            var cells = rows[i % rows.Length].Split('\t');
            cells[0] = (i + 1).ToString(CultureInfo.InvariantCulture);
            text.Append(string.Join('\t', cells)).Append('\n');
        }
        return text.ToString();
    }
}
