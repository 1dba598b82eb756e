using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Platform.Analytics;

/// <summary>One line of a stand-in's record, read back: its time, service, call and the whole object.</summary>
public sealed record AnalyticsRecordLine(DateTime Time, string Service, string Call, JsonElement Json, string Text);

/// <summary>
/// Reads the analytics stand-ins' records back (the viewer, tests). Only whole lines count: a last line without
/// its line end is being written (or was cut off) and is left for a later read; a line that is not a record is
/// skipped and counted.
/// </summary>
public sealed class AnalyticsRecordReader
{
    /// <summary>The services that keep a record, by file name.</summary>
    public static readonly IReadOnlyList<string> Services =
        [EngineAnalyticsStandIn.FileName, FacebookAppEventsStandIn.FileName, AppsFlyerStandIn.FileName, TapstreamStandIn.FileName, Firebase.FirebaseStandIn.FileName];

    const int MaxLineBytes = 1 << 20;

    readonly string _path;
    long _offset;

    public AnalyticsRecordReader(string dataFolder, string service)
    {
        Service = service;
        _path = Path.Combine(dataFolder, AnalyticsRecordFile.FolderName, service + AnalyticsRecordFile.Extension);
    }

    public string Service { get; }

    /// <summary>Lines that were skipped because they are not records.</summary>
    public int Skipped { get; private set; }

    /// <summary>The whole lines added since the last read (all of them at the first).</summary>
    public List<AnalyticsRecordLine> ReadNew()
    {
        var lines = new List<AnalyticsRecordLine>();
        byte[] bytes;
        try
        {
            using var f = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length < _offset) _offset = 0; // the file was replaced
            f.Position = _offset;
            bytes = new byte[f.Length - _offset];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = f.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < bytes.Length) Array.Resize(ref bytes, read);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return lines; }

        int start = 0;
        while (true)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0) break;
            if (end - start <= MaxLineBytes && Parse(bytes.AsSpan(start, end - start)) is { } line) lines.Add(line);
            else if (end > start) Skipped++;
            start = end + 1;
        }
        _offset += start;
        return lines;
    }

    AnalyticsRecordLine? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String && t.TryGetDateTime(out var dt) ? dt.ToUniversalTime() : DateTime.MinValue;
            var call = root.TryGetProperty("call", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
            return new AnalyticsRecordLine(time, Service, call, root.Clone(), Encoding.UTF8.GetString(bytes));
        }
        catch (JsonException) { return null; }
    }
}
