using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Game.Session;

/// <summary>What a continue popup is opened with: the answer to give (true: continue, false: end) and which
/// offer of the play this is (0 for the first).</summary>
public sealed class ProgressLose
{
    public Action<bool> callback = static _ => { };
    public int numContinue;

    public ProgressLose() { }

    public ProgressLose(Action<bool> callback, int numContinue)
    {
        this.callback = callback;
        this.numContinue = numContinue;
    }
}

/// <summary>The data of the checkpoint A/B test: the diamond price of a checkpoint start by star (1, 2, 3) and
/// the kind of each checkpoint offer of a day, in turn.</summary>
public sealed class AbTestCheckPointModel
{
    public const string Rewarded = "rewarded";
    public const string Diamond = "diamond";

    public List<int> DiamondForStartCheckPoint = new() { 5, 20, 50 };
    public List<string> CheckPointQueuePerDay = new() { Rewarded, Rewarded, Diamond, Diamond };

    /// <summary>The defaults with the fields present in <paramref name="json"/> laid over them. Data that does
    /// not parse, or a field of the wrong kind, leaves that field at its default.</summary>
    public static AbTestCheckPointModel FromJson(string? json)
    {
        var m = new AbTestCheckPointModel();
        if (string.IsNullOrWhiteSpace(json)) return m;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return m;
            if (root.TryGetProperty(nameof(DiamondForStartCheckPoint), out var prices) && prices.ValueKind == JsonValueKind.Array)
            {
                var list = new List<int>();
                foreach (var p in prices.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out var v)) { list = null; break; }
                    list.Add(v);
                }
                if (list != null) m.DiamondForStartCheckPoint = list;
            }
            if (root.TryGetProperty(nameof(CheckPointQueuePerDay), out var queue) && queue.ValueKind == JsonValueKind.Array)
            {
                var list = new List<string>();
                foreach (var q in queue.EnumerateArray())
                {
                    if (q.ValueKind != JsonValueKind.String) { list = null; break; }
                    list.Add(q.GetString()!);
                }
                if (list != null) m.CheckPointQueuePerDay = list;
            }
        }
        catch (JsonException e)
        {
            Tessera.Log.Warn("checkpoint test data does not parse: " + e.Message);
        }
        return m;
    }
}

/// <summary>The session's log tag.</summary>
public static class SessionLog
{
    public const string Tag = "gameplay_session";
}
