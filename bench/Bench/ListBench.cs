/*
 * Times two workloads of the UI engine, each inside its own HeadlessHost, and prints the figures
 * through Measure. The list half builds a scene, steps 30 frames, then feeds scripted touches one
 * move a frame, first long strokes and then a fling, timing the Step that handles them. The
 * template half generates JSON text, loads it once and instantiates the result over and over.
 * BuildList also serves MicroBench, which runs its own drag over the same scene.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tessera;

namespace Bench;

/// <summary>The virtualised list view on a canvas while it is dragged and while it glides, and instantiating a large
/// template. Frames are stepped without drawing: the figures are of the update.</summary>
public static class ListBench
{
    public static void Run(string[] args)
    {
        ListScroll();
        TemplateInstantiate();
    }

    /// <summary>
    /// Anchors and pivot all sit at zero, so x and y are offsets from the parent's lower left
    /// corner, and w and h are the whole size.
    /// </summary>
    static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    static void ListScroll()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedInput();
        var list = BuildList();
        host.Step(30);
        // Read before any touch, so it counts the rows made for the first view; ListScrollFrames
        // takes it as the limit for the final count.
        int made = list.CreatedItemCount;
        ListScrollFrames(host, input, list, made);
    }

    /// <summary>A canvas with a 10,000-row list of song rows (title, number, play button) filling the screen.</summary>
    internal static ListView BuildList()
    {
        var screen = SceneObject.CreateUI("Canvas");
        screen.AddComponent<Canvas>();
        var viewport = Rect(screen.Transform, "List", 0, 0, 540, 960);
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<Mask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        var content = SceneObject.CreateUI("Content", viewport).RectTransform!;
        scroll.Content = content;
        var row = Rect(content, "Row", 0, 0, 540, 120);
        var button = row.SceneObject.AddComponent<Button>();
        button.TargetGraphic = row.SceneObject.AddComponent<Image>();
        // Title has to stay child 0 and Number child 1, because the bind callback below finds them
        // by index.
        Rect(row, "Title", 120, 60, 300, 40).SceneObject.AddComponent<Text>().RaycastTarget = false;
        Rect(row, "Number", 20, 60, 80, 40).SceneObject.AddComponent<Text>().RaycastTarget = false;
        Rect(row, "Play", 440, 20, 80, 80).SceneObject.AddComponent<Image>();
        var list = viewport.SceneObject.AddComponent<ListView>();
        list.ItemTemplates.Add(row.SceneObject);

        var titles = new string[10_000];
        var numbers = new string[10_000];
        // The strings are made up front so that binding a row only assigns references and adds no
        // formatting cost to the measured frames. Index 0 gives "Song 0" and "1".
        for (int i = 0; i < titles.Length; i++) { titles[i] = $"Song {i}"; numbers[i] = (i + 1).ToString(); }
        // Row objects are reused for other indexes as the list scrolls, so the callback has to set
        // both texts on each call or a row would keep its former song.
        list.InitListView(titles.Length, (item, index) =>
        {
            if (!item.IsInitHandlerCalled) item.IsInitHandlerCalled = true;
            item.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value = titles[index];
            item.Transform.GetChild(1).SceneObject.GetComponent<Text>()!.Value = numbers[index];
        });
        return list;
    }

    static void ListScrollFrames(HeadlessHost host, ScriptedInput input, ListView list, int made)
    {

        // Drag back and forth across the screen, one move a frame, and time each frame's whole update.
        var times = new List<double>();
        long allocated = 0;
        float y = 900;
        // Even passes move y down by 8 a frame and odd ones up: pass 0 goes from 900 to 100, pass
        // 1 back to 900. The finger thus stays on the 960-high screen, and 12 passes give 1,200
        // timed frames.
        for (int pass = 0; pass < 12; pass++)
        {
            input.Press(new Vector2(270, y));
            host.Step();
            for (int step = 0; step < 100; step++)
            {
                y += pass % 2 == 0 ? -8 : 8;
                input.Move(new Vector2(270, y));
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The move is queued before the clock starts, so the time covers the Step that
                // reacts to it.
                var sw = Stopwatch.StartNew();
                host.Step();
                times.Add(sw.Elapsed.TotalMicroseconds);
                // Pass 0 is left out as warm-up, which leaves the 11 × 100 frames named in the
                // report.
                if (pass > 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            input.Release();
            host.Step();
        }
        // The percentiles are read by position, so the list must be sorted first: of 1,200
        // samples, index 600 is the median and 1188 the 99th percentile.
        times.Sort();
        Measure.Report("list of 10,000 rows: frame while dragging (median)", times[times.Count / 2] / 1000.0, "ms", 1.0);
        Measure.Report("list of 10,000 rows: frame while dragging (99th pct)", times[(int)(times.Count * 0.99)] / 1000.0, "ms");
        Measure.Report("allocated over 1,100 dragged frames", allocated, "bytes");

        // A fling from the middle of the list, then the glide.
        list.MovePanelToItemIndex(5000);
        host.Step();
        input.Press(new Vector2(270, 100));
        host.Step();
        // Six moves of 120 take y from 220 to 820 in six frames, so the finger is still moving
        // fast when it lifts.
        for (int i = 1; i <= 6; i++) { input.Move(new Vector2(270, 100 + i * 120)); host.Step(); }
        input.Release();
        host.Step();
        var glide = Measure.MedianMicros(120, () => host.Step());
        Measure.Report("list of 10,000 rows: frame while gliding (median)", glide / 1000.0, "ms", 1.0);
        // With made as the limit, the line reads OVER if scrolling created even one more row than
        // the first view had.
        Measure.Report("rows made (the first screenful; none while scrolling)", list.CreatedItemCount, "rows", made);
    }

    static void TemplateInstantiate()
    {
        using var host = new HeadlessHost();
        var json = BigTemplate(panels: 20, rowsPerPanel: 9);
        var sw = Stopwatch.StartNew();
        var template = Template.FromJson(json, "bench");
        // One cold load, so JIT cost is included; the report gives it no limit.
        var compile = sw.Elapsed.TotalMicroseconds;
        var parent = SceneObject.CreateUI("Parent");
        // Twenty untimed rounds warm the code up before the samples are taken.
        for (int i = 0; i < 20; i++) SceneObject.DestroyImmediate(template.Instantiate(parent.Transform));
        var times = new double[101];
        for (int i = 0; i < times.Length; i++)
        {
            var sw2 = Stopwatch.StartNew();
            var o = template.Instantiate(parent.Transform);
            // The time is taken before the object is destroyed, so teardown is not counted.
            // Destroying it each round keeps the parent from filling up with instances.
            times[i] = sw2.Elapsed.TotalMicroseconds;
            SceneObject.DestroyImmediate(o);
        }
        Array.Sort(times);
        var make = times[times.Length / 2];
        Measure.Report($"template of {template.ObjectCount} objects: load and check", compile / 1000.0, "ms");
        Measure.Report($"template of {template.ObjectCount} objects: instantiate (median)", make / 1000.0, "ms", 5.0);
    }

    // A screen of panels, each a header and rows of buttons with labels, bound to a controller; 200 objects.
    static string BigTemplate(int panels, int rowsPerPanel)
    {
        // The text holds one root plus panels × (1 + rowsPerPanel) nodes: 1 + 20 × 10 = 201 for
        // the call above. rowsPerPanel must be at least 2, since each panel's "off" state refers
        // to Row1.
        var sb = new StringBuilder();
        sb.Append("""{ "name": "Screen", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}, "components": [{"$type": "Canvas"}, {"$type": "Image"}], "children": [""");
        for (int p = 0; p < panels; p++)
        {
            if (p > 0) sb.Append(',');
            // In these $$ literals only double braces are filled in, so single ones stay as JSON.
            // Panel 2 lands at -800, right below the 400-high panel 1.
            sb.Append($$"""{ "name": "Panel{{p}}", "rect": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 400], "anchoredPosition": [0, {{-p * 400}}]},""");
            sb.Append($$"""
              "components": [{"$type": "StateSwitcher", "DefaultState": "on", "States": [
                 {"Name": "on", "Active": [{"$ref": "Panel{{p}}/Row0"}], "Colors": []},
                 {"Name": "off", "Active": [{"$ref": "Panel{{p}}/Row1"}]}]}],
              "children": [
            """);
            for (int r = 0; r < rowsPerPanel; r++)
            {
                if (r > 0) sb.Append(',');
                // Row0 is the header, a bare Text; the separating comma is already written when
                // the loop moves on.
                if (r == 0)
                {
                    sb.Append("""{ "name": "Row0", "rect": {"sizeDelta": [500, 40]}, "components": [{"$type": "Text", "Value": "Header", "FontSize": 32}]}""");
                    continue;
                }
                // References are paths from below the root, with the component type after #, so
                // they must match the names written here. Rows are 40 high and 44 apart.
                sb.Append($$"""
                { "name": "Row{{r}}", "rect": {"anchorMin": [0, 1], "anchorMax": [1, 1], "sizeDelta": [0, 40], "anchoredPosition": [0, {{-r * 44}}]},
                  "components": [
                    {"$type": "Image", "Color": "#2E3564"},
                    {"$type": "Button", "TargetGraphic": {"$ref": "Panel{{p}}/Row{{r}}#Image"}, "Interactable": true,
                     "Colors": {"NormalColor": "#FFFFFF", "PressedColor": [0.8, 0.8, 0.8], "FadeDuration": 0.1},
                     "onClick": [{"target": {"$ref": "Panel{{p}}#StateSwitcher"}, "method": "SetState", "arg": "off"}]},
                    {"$type": "Text", "Value": "Row {{r}}", "RaycastTarget": false}
                  ]}
                """);
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
