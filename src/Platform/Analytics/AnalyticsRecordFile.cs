using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Threading;
using Tessera;

namespace Platform.Analytics;

/// <summary>
/// The record of one analytics stand-in: one JSON object a line in <c>analytics/NAME.jsonl</c> of the data
/// folder, each with its time and service. The caller's thread only formats the line; the record's writer
/// thread appends what is waiting a few times a second (and <see cref="Flush"/> at once), so no file work
/// holds up a frame. Lines that cannot be written (a full disk, a file in the way) wait for the next write
/// that succeeds, at most <see cref="MaxUnwritten"/>; beyond that the oldest are dropped and counted in the
/// log. The file is shared for reading, so the viewer can follow it.
/// </summary>
public sealed class AnalyticsRecordFile : IDisposable
{
    public const string FolderName = "analytics";
    public const string Extension = ".jsonl";
    public const int MaxUnwritten = 1000;

    readonly object _gate = new();   // the line being formatted and the lines waiting
    readonly object _io = new();     // the file
    readonly ArrayBufferWriter<byte> _line = new(512);
    readonly Utf8JsonWriter _json;
    readonly Func<DateTime> _utcNow;
    ArrayBufferWriter<byte> _waiting = new(4096), _writing = new(4096);
    int _waitingLines;
    // lines a failed write left, oldest first (touched under _io only)
    readonly Queue<byte[]> _unwritten = new();
    FileStream? _stream;
    long _dropped, _timeTicks = -1;
    readonly byte[] _timeText = new byte[24];
    bool _failing, _disposed;

    /// <param name="dataFolder">The data folder; the record goes to its analytics folder.</param>
    /// <param name="service">The service's name, which is the file's.</param>
    /// <param name="utcNow">The clock the records' times are taken from.</param>
    public AnalyticsRecordFile(string dataFolder, string service, Func<DateTime>? utcNow = null)
    {
        Service = service;
        Path = System.IO.Path.Combine(dataFolder, FolderName, service + Extension);
        _utcNow = utcNow ?? (static () => DateTime.UtcNow);
        _json = new Utf8JsonWriter(_line, new JsonWriterOptions
        {
            SkipValidation = true,
            // the record is read by people: texts as they are, only what JSON itself needs escaped
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        RecordWriter.Add(this);
    }

    public string Service { get; }
    public string Path { get; }

    /// <summary>Lines a failed write left for the next one.</summary>
    public int UnwrittenCount { get { lock (_io) return _unwritten.Count; } }

    /// <summary>Unwritten lines dropped in this run because more than <see cref="MaxUnwritten"/> waited.</summary>
    public long DroppedCount { get { lock (_io) return _dropped; } }

    /// <summary>Writes one record: its time and service, then what <paramref name="body"/> writes into the open object.</summary>
    public void Write(string call, Action<Utf8JsonWriter> body) => Write(call, body, static (w, b) => b(w));

    /// <summary>The same, with the state <paramref name="body"/> writes from (no closure per record).</summary>
    public void Write<TState>(string call, TState state, Action<Utf8JsonWriter, TState> body)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _line.ResetWrittenCount();
            _json.Reset(_line);
            _json.WriteStartObject();
            _json.WriteString("time", TimeText(_utcNow()));
            _json.WriteString("service", Service);
            _json.WriteString("call", call);
            body(_json, state);
            _json.WriteEndObject();
            _json.Flush();
            _line.Write("\n"u8);
            _waiting.Write(_line.WrittenSpan);
            _waitingLines++;
        }
    }

    // the record's time in milliseconds, formatted once per millisecond
    ReadOnlySpan<byte> TimeText(DateTime utc)
    {
        long ms = utc.Ticks / TimeSpan.TicksPerMillisecond;
        if (ms != _timeTicks)
        {
            _timeTicks = ms;
            utc.TryFormat(_timeText, out _, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        }
        return _timeText;
    }

    /// <summary>Appends every waiting line to the file now (the writer thread does it a few times a second).</summary>
    public void Flush()
    {
        lock (_io)
        {
            lock (_gate)
            {
                if (_waitingLines == 0 && _unwritten.Count == 0) return;
                (_waiting, _writing) = (_writing, _waiting);
                _waitingLines = 0;
            }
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
                stream.Write(_writing.WrittenSpan);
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
                Keep(_writing.WrittenSpan, e);
            }
            finally { _writing.ResetWrittenCount(); }
        }
    }

    // the lines of a failed write wait for the next, the oldest dropped beyond the limit
    void Keep(ReadOnlySpan<byte> chunk, Exception e)
    {
        if (!_failing)
        {
            _failing = true;
            Log.Warn($"analytics {Service}: the record cannot be written ({e.GetType().Name}); up to {MaxUnwritten} lines wait for the next write");
        }
        while (!chunk.IsEmpty)
        {
            int end = chunk.IndexOf((byte)'\n');
            _unwritten.Enqueue(chunk[..(end + 1)].ToArray());
            chunk = chunk[(end + 1)..];
        }
        long before = _dropped;
        while (_unwritten.Count > MaxUnwritten)
        {
            _unwritten.Dequeue();
            _dropped++;
        }
        if (_dropped > before)
            Log.Warn($"analytics {Service}: {_dropped.ToString(CultureInfo.InvariantCulture)} unwritten lines dropped so far (the oldest go first)");
    }

    FileStream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // no buffer of its own: what waits goes to the file in one write
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    /// <summary>Writes what waits and closes the file.</summary>
    public void Dispose()
    {
        RecordWriter.Remove(this);
        Flush();
        lock (_io)
        {
            lock (_gate)
            {
                if (_disposed) return;
                _disposed = true;
                _json.Dispose();
            }
            try { _stream?.Dispose(); } catch (IOException) { }
            _stream = null;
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
        if (parameters is IReadOnlyList<KeyValuePair<string, TValue>> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                w.WritePropertyName(list[i].Key ?? "");
                WriteValue(w, list[i].Value);
            }
        }
        else
        {
            foreach (var p in parameters)
            {
                w.WritePropertyName(p.Key ?? "");
                WriteValue(w, p.Value);
            }
        }
        w.WriteEndObject();
    }

    /// <summary>The one thread that appends the records' waiting lines, every <see cref="Step"/> and at exit.</summary>
    static class RecordWriter
    {
        static readonly TimeSpan Step = TimeSpan.FromMilliseconds(50);
        static readonly List<AnalyticsRecordFile> Files = new();
        static readonly AutoResetEvent Wake = new(false);
        static Thread? _thread;

        public static void Add(AnalyticsRecordFile file)
        {
            lock (Files)
            {
                Files.Add(file);
                if (_thread != null) return;
                _thread = new Thread(Loop) { IsBackground = true, Name = "analytics records" };
                _thread.Start();
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushAll();
            }
        }

        public static void Remove(AnalyticsRecordFile file)
        {
            lock (Files) Files.Remove(file);
        }

        static void Loop()
        {
            while (true)
            {
                Wake.WaitOne(Step);
                FlushAll();
            }
        }

        static void FlushAll()
        {
            AnalyticsRecordFile[] files;
            lock (Files) files = Files.ToArray();
            foreach (var f in files)
            {
                try { f.Flush(); }
                catch (Exception e) { Log.Exception(e, "analytics " + f.Service); }
            }
        }
    }
}
