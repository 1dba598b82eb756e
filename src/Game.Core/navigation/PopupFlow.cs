using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Game.Framework;
using Game.Navigation;
using Tessera;

namespace Brivelo.Keymoors
{
    public sealed partial class SceneManager
    {
        static readonly List<ModelPopUpShowWithFlow> PopupFlows = new();
        static readonly Dictionary<StackPopUpShowFlow, Action<ModelPopUpShowWithFlow>> PopupFlowRestorers = new();

        /// <summary>The queued deferred popups, in queue order.</summary>
        public static IReadOnlyList<ModelPopUpShowWithFlow> PopupFlowQueue => PopupFlows;

        /// <summary>Where the queue is kept between runs.</summary>
        public static string PopupFlowFile => Path.Combine(Storage.DataPath, GameConsts.FILE_POPUP_FLOW);

        /// <summary>Queues a deferred popup under a flow; an entry of the same flow already queued only gets the
        /// new payload and callback (its scene stays). A placeholder screen is never queued.</summary>
        public static void RegisterPopupFlowShow(ProjectConstants.Scenes scene, StackPopUpShowFlow flow, object? data = null, Action? callback = null)
        {
            Init();
            // a placeholder waits for the player to ask for it: nothing queues it to open by itself
            if (SSSceneManager.IsPlaceholder(scene)) return;
            var existing = PopupFlows.Find(e => e.flow == flow);
            if (existing != null)
            {
                existing.data = data;
                existing.callback = callback;
                existing.fromFile = false;
            }
            else PopupFlows.Add(new ModelPopUpShowWithFlow { scene = scene, flow = flow, data = data, callback = callback });
            SavePopupFlows();
        }

        /// <summary>Opens the queued popup with the lowest flow number (the first of equal ones), runs its
        /// callback right after opening, and takes it off the queue; one popup per call.</summary>
        public static void ShowPopUpWithFlow()
        {
            Init();
            // one queued in an earlier run, before its screen was a placeholder, is dropped
            if (PopupFlows.RemoveAll(e => SSSceneManager.IsPlaceholder(e.scene)) > 0) SavePopupFlows();
            if (PopupFlows.Count == 0) return;
            var next = PopupFlows[0];
            foreach (var e in PopupFlows) if (e.flow < next.flow) next = e;
            PopupFlows.Remove(next);
            SavePopupFlows();
            OpenPopup(next.scene, next.data);
            try { next.callback?.Invoke(); }
            catch (Exception e) { Log.Exception(e, $"popup flow {next.flow} callback"); }
        }

        /// <summary>Sets how an entry of <paramref name="flow"/> read back from the queue file gets what the file
        /// cannot keep: <paramref name="restore"/> is handed the entry (scene, flow, plain payload) and sets its
        /// callback and payload. Entries already read back are restored at once.</summary>
        public static void RegisterPopupFlowRestorer(StackPopUpShowFlow flow, Action<ModelPopUpShowWithFlow> restore)
        {
            ArgumentNullException.ThrowIfNull(restore);
            PopupFlowRestorers[flow] = restore;
            foreach (var e in PopupFlows) if (e.flow == flow) Restore(e);
        }

        static void Restore(ModelPopUpShowWithFlow e)
        {
            if (!e.fromFile || !PopupFlowRestorers.TryGetValue(e.flow, out var restore)) return;
            e.fromFile = false;
            try { restore(e); }
            catch (Exception ex) { Log.Exception(ex, $"restoring popup flow {e.flow}"); }
        }

        /// <summary>Takes the entry of <paramref name="flow"/> off the queue.</summary>
        public static void CompletedPopupFlow(StackPopUpShowFlow flow)
        {
            Init();
            if (PopupFlows.RemoveAll(e => e.flow == flow) > 0) SavePopupFlows();
        }

        // The file keeps scene, flow and a payload of a plain kind (text, number, bool, date); other payloads
        // and callbacks live only as long as the run.
        static void SavePopupFlows()
        {
            try
            {
                using var ms = new MemoryStream();
                using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartArray();
                    foreach (var e in PopupFlows)
                    {
                        w.WriteStartObject();
                        w.WriteString("scene", e.scene.ToString());
                        w.WriteString("flow", e.flow.ToString());
                        switch (e.data)
                        {
                            case string s: w.WriteString("kind", "string"); w.WriteString("data", s); break;
                            case bool b: w.WriteString("kind", "bool"); w.WriteBoolean("data", b); break;
                            case int i: w.WriteString("kind", "int"); w.WriteNumber("data", i); break;
                            case long l: w.WriteString("kind", "long"); w.WriteNumber("data", l); break;
                            case double d: w.WriteString("kind", "double"); w.WriteNumber("data", d); break;
                            case DateTime t: w.WriteString("kind", "date"); w.WriteNumber("data", t.Ticks); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                var path = PopupFlowFile;
                var tmp = path + ".tmp";
                File.WriteAllBytes(tmp, ms.ToArray());
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) { Log.Exception(e, "saving the popup queue"); }
        }

        static void LoadPopupFlows()
        {
            PopupFlows.Clear();
            string path;
            try { path = PopupFlowFile; if (!File.Exists(path)) return; }
            catch (Exception e) { Log.Exception(e, "finding the popup queue"); return; }
            try
            {
                using var doc = JsonDocument.Parse(Tessera.BoundedFile.ReadAllBytes(path, Tessera.BoundedFile.SmallFileMaxBytes));
                foreach (var el in doc.RootElement.EnumerateArray())
                {
                    if (!Enum.TryParse<ProjectConstants.Scenes>(el.GetProperty("scene").GetString(), out var scene) ||
                        !Enum.TryParse<StackPopUpShowFlow>(el.GetProperty("flow").GetString(), out var flow) ||
                        !Enum.IsDefined(scene) || !Enum.IsDefined(flow)) continue;
                    object? data = null;
                    if (el.TryGetProperty("kind", out var kind) && el.TryGetProperty("data", out var d))
                        data = kind.GetString() switch
                        {
                            "string" => d.GetString(),
                            "bool" => d.GetBoolean(),
                            "int" => d.GetInt32(),
                            "long" => d.GetInt64(),
                            "double" => d.GetDouble(),
                            "date" => new DateTime(d.GetInt64()),
                            _ => null,
                        };
                    if (PopupFlows.Exists(e => e.flow == flow)) continue;
                    PopupFlows.Add(new ModelPopUpShowWithFlow { scene = scene, flow = flow, data = data, fromFile = true });
                }
                foreach (var e in PopupFlows) Restore(e);
            }
            catch (Exception e)
            {
                // A damaged queue file is set aside, never read again as it is, and the run starts empty.
                Log.Exception(e, "reading the popup queue");
                PopupFlows.Clear();
                try { File.Move(path, path + ".bad-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), overwrite: true); }
                catch { /* nothing more to do */ }
            }
        }
    }
}
