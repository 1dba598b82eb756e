using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
using Platform.Analytics;
using Tessera;

namespace App.Commands;

/// <summary>
/// Shows what the analytics services' stand-ins received, from their records in the data folder
/// (<c>TESSERA_DATA</c>): every service's lines in time order, or one service's.
/// analytics [--service NAME] [--last N] [--follow]
/// </summary>
public static class AnalyticsCommand
{
    const string Usage = """
        usage: analytics [--service NAME] [--last N] [--follow]
          --service NAME   one service's records: engine, facebook, appsflyer, tapstream or firebase (default: all, in time order)
          --last N         only the last N records (1 to 1000000)
          --follow         keeps printing new records until Ctrl-C
        Reads the records in the data folder (TESSERA_DATA) the analytics stand-ins wrote.
        """;
    static readonly TimeSpan FollowStep = TimeSpan.FromMilliseconds(200);

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, Storage.DataPath, ConsoleCancel());

    /// <summary>Runs on the given folder and writers; with --follow it keeps printing until <paramref name="stop"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, string dataFolder, CancellationToken stop)
    {
        if (args.Contains("--help")) { output.WriteLine(Usage); return 0; }
        string? service = null;
        // 0 stands for no limit; it cannot clash with a typed value, since --last accepts 1 and
        // up.
        int last = 0;
        bool follow = false;
        try
        {
            var line = new CommandLine(args);
            while (line.Next() is { } option)
            {
                switch (option)
                {
                    case "--service": service = line.OneOf(AnalyticsRecordReader.Services.ToArray()); break;
                    case "--last": last = line.Whole(1, 1_000_000); break;
                    case "--follow": follow = true; break;
                    default: throw line.Unknown();
                }
            }
        }
        catch (UsageException e)
        {
            error.WriteLine(e.Message);
            return ExitCodes.Usage;
        }

        // Without --service the readers follow the order of Services, which also settles ties
        // between equal times in ReadAll.
        var readers = (service != null ? [service] : AnalyticsRecordReader.Services)
            .Select(s => new AnalyticsRecordReader(dataFolder, s)).ToList();
        var lines = ReadAll(readers);
        // Cut after the merge, so N counts across services: with 5 lines and --last 2, GetRange(3,
        // 2) keeps the two latest. Batches printed by --follow are not cut.
        if (last > 0 && lines.Count > last) lines = lines.GetRange(lines.Count - last, last);
        foreach (var line in lines) output.WriteLine(Format(line));
        output.Flush();
        while (follow && !stop.IsCancellationRequested)
        {
            // Waiting on the token's handle lets a cancel end the pause early; one last read still
            // follows before the loop ends.
            stop.WaitHandle.WaitOne(FollowStep);
            // Sorting holds within a batch only, so a record that arrives late prints after newer
            // ones already shown.
            foreach (var line in ReadAll(readers)) output.WriteLine(Format(line));
            output.Flush();
        }
        // Summed after the loop, to include lines skipped while following.
        int skipped = readers.Sum(r => r.Skipped);
        if (skipped > 0) error.WriteLine($"{skipped} lines were not records and were skipped");
        return 0;
    }

    static List<AnalyticsRecordLine> ReadAll(List<AnalyticsRecordReader> readers)
    {
        var all = new List<AnalyticsRecordLine>();
        foreach (var r in readers) all.AddRange(r.ReadNew());
        // a stable sort: lines of the same moment keep their service's order
        return all.OrderBy(l => l.Time).ToList();
    }

    /// <summary>One line: time, service, the event's name (or the call in brackets) and what came with it.</summary>
    public static string Format(AnalyticsRecordLine line)
    {
        // A time of DateTime.MinValue prints as "?", and sorts ahead of the batch's other lines.
        var time = line.Time == DateTime.MinValue ? "?" : line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var head = $"{time}  {line.Service,-9}  ";
        var json = line.Json;
        var rest = new List<string>();
        string? parameters = null;
        string title = "[" + line.Call + "]";
        foreach (var p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "time" or "service" or "call": break;
                // When the guard fails, "name" reaches the default case: a call "login" with name
                // "x" gives "[login]" and then "name=x".
                case "name" when line.Call == "event" && p.Value.ValueKind == JsonValueKind.String: title = p.Value.GetString()!; break;
                // Held aside so it prints right after the title, wherever it stands in the record.
                case "parameters": parameters = p.Value.GetRawText(); break;
                default: rest.Add(p.Name + "=" + (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText())); break;
            }
        }
        var tail = (parameters is { } ps ? " " + ps : "") + (rest.Count > 0 ? "  " + string.Join(" ", rest) : "");
        return head + title + tail;
    }

    static CancellationToken ConsoleCancel()
    {
        var cts = new CancellationTokenSource();
        // Cancel = true keeps Ctrl-C from killing the process, so Run can leave its loop and
        // report skipped lines.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; cts.Cancel(); };
        return cts.Token;
    }
}
