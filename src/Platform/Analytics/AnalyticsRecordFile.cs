using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Tessera;

namespace Platform.Analytics;

/// <summary>
/// The record of one analytics stand-in: one JSON object a line in <c>analytics/NAME.jsonl</c> of the data
/// folder, each with its time and service. Lines that cannot be written (a full disk, a file in the way) wait
/// for the next write that succeeds, at most <see cref="MaxUnwritten"/>; beyond that the oldest are dropped and
/// counted in the log. The file stays open for the run and is shared for reading, so the viewer can follow it.
/// </summary>
public sealed class AnalyticsRecordFile : IDisposable
{
    public const string FolderName = "analytics";
    public const string Extension = ".jsonl";
    public const int MaxUnwritten = 1000;

    readonly object _gate = new();
    readonly ArrayBufferWriter<byte> _buffer = new(512);
    readonly Utf8JsonWriter _json;
    readonly Queue<byte[]> _unwritten = new();
    readonly Func<DateTime> _utcNow;
    FileStream? _stream;
    long _dropped;
    bool _failing, _disposed;

    /// <param name="dataFolder">The data folder; the record goes to its analytics folder.</param>
    /// <param name="service">The service's name, which is the file's.</param>
    /// <param name="utcNow">The clock the records' times are taken from.</param>
    public AnalyticsRecordFile(string dataFolder, string service, Func<DateTime>? utcNow = null)
    {
        Service = service;
        Path = System.IO.Path.Combine(dataFolder, FolderName, service + Extension);
        _utcNow = utcNow ?? (static () => DateTime.UtcNow);
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = true });
    }

    public string Service { get; }
    public string Path { get; }

    /// <summary>Lines waiting for a write that succeeds.</summary>
    public int UnwrittenCount { get { lock (_gate) return _unwritten.Count; } }

    /// <summary>Unwritten lines dropped in this run because more than <see cref="MaxUnwritten"/> waited.</summary>
    public long DroppedCount { get { lock (_gate) return _dropped; } }

    /// <summary>Writes one record: its time and service, then what <paramref name="body"/> writes into the open
    /// object. The record is a line of the file, or waits for the next write when the file cannot take it.</summary>
    public void Write(string call, Action<Utf8JsonWriter> body) => Write(call, body, static (w, b) => b(w));

    /// <summary>The same, with the state <paramref name="body"/> writes from (no closure per record).</summary>
    public void Write<TState>(string call, TState state, Action<Utf8JsonWriter, TState> body)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _buffer.ResetWrittenCount();
            _json.Reset(_buffer);
            _json.WriteStartObject();
            _json.WriteString("time", _utcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            _json.WriteString("service", Service);
            _json.WriteString("call", call);
            body(_json, state);
            _json.WriteEndObject();
            _json.Flush();
            _buffer.Write("\n"u8);
            Append(_buffer.WrittenSpan);
        }
    }

    void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            var stream = _stream ??= Open();
            // at the file's end even when someone cut it short meanwhile
            stream.Seek(0, SeekOrigin.End);
            while (_unwritten.Count > 0)
            {
                stream.Write(_unwritten.Peek());
                _unwritten.Dequeue();
            }
            stream.Write(line);
            stream.Flush();
            if (_failing)
            {
                _failing = false;
                Log.Info($"analytics {Service}: the record is written again" + (_dropped > 0 ? $"; {_dropped.ToString(CultureInfo.InvariantCulture)} older lines were dropped" : ""));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { _stream?.Dispose(); } catch (IOException) { }
            _stream = null;
            _unwritten.Enqueue(line.ToArray());
            if (!_failing)
            {
                _failing = true;
                Log.Warn($"analytics {Service}: the record cannot be written ({e.GetType().Name}); up to {MaxUnwritten} lines wait for the next write");
            }
            if (_unwritten.Count > MaxUnwritten)
            {
                _unwritten.Dequeue();
                if (_dropped++ % MaxUnwritten == 0)
                    Log.Warn($"analytics {Service}: {_dropped.ToString(CultureInfo.InvariantCulture)} unwritten lines dropped so far (the oldest go first)");
            }
        }
    }

    FileStream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // no buffer of its own: each line goes to the file in one write, so a reader never meets half of one
        // unless the write itself was cut short
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _stream?.Dispose(); } catch (IOException) { }
            _stream = null;
            _json.Dispose();
        }
    }

    /// <summary>Writes a parameter value as the service received it: text, integer, float or boolean as such,
    /// any other number as a number, anything else as its invariant text.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case long l: w.WriteNumberValue(l); break;
            case decimal m: w.WriteNumberValue(m); break;
            case bool b: w.WriteBooleanValue(b); break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Writes the parameters as an object, in their order.</summary>
    public static void WriteParameters<TValue>(Utf8JsonWriter w, string name, IEnumerable<KeyValuePair<string, TValue>> parameters)
    {
        w.WriteStartObject(name);
        foreach (var p in parameters)
        {
            w.WritePropertyName(p.Key ?? "");
            WriteValue(w, p.Value);
        }
        w.WriteEndObject();
    }
}
