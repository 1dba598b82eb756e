/*
 * Connects to a Socket.IO 0.9 server with an HTTP GET for a session id, then one WebSocket
 * carrying text frames such as "5::/gameserver:{...}". Once the socket is up, three tasks share
 * it: the read loop turns frames into events and acknowledgement callbacks, the write loop sends
 * what callers queued, and a watcher ends the connection after too long a silence. Handlers belong
 * on the client before Connect, since no notice is repeated for late subscribers. Every ending
 * passes through Dispose, which cancels the token all three tasks wait on, so an instance serves
 * one connection only.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;

namespace Platform.Battle;

/// <summary>An event the server sent to an endpoint: its name and its first argument as JSON text (null when it
/// had none). An endpoint the server disconnects arrives as the event "disconnect".</summary>
public sealed record SocketIo09Message(string Endpoint, string Name, string? FirstArgument);

/// <summary>Options of a Socket.IO 0.9 connection.</summary>
public sealed record SocketIo09Options
{
    /// <summary>How long the handshake and the WebSocket's opening may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>A message longer than this is refused before it is read (and skipped).</summary>
    public int MaxMessageBytes { get; init; } = 1 << 20;
}

/// <summary>A Socket.IO 0.9 client written for the game (no package speaks 0.9): the handshake
/// ("GET /socket.io/1/"), the WebSocket transport with its heartbeat, endpoints, events with acknowledgements.
/// No retries: a connection that fails or ends stays ended. Every notice comes on the socket's own thread.</summary>
public sealed class SocketIo09Client : IDisposable
{
    static readonly HttpClient Http = new();

    readonly Uri _server;
    readonly SocketIo09Options _options;
    /// <summary>
    /// Cancelled once, in Dispose; it stops the loops and also marks the client as already
    /// disposed.
    /// </summary>
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Unbounded, so queuing never blocks the caller. Frames queued before the WebSocket opens wait
    /// here, because the write loop, the single reader, starts only afterwards.
    /// </summary>
    readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Callbacks waiting for an answer, by id. Callers add and the read loop removes, so each
    /// access locks the dictionary itself.
    /// </summary>
    readonly Dictionary<int, Action<string?>> _acks = new();
    ClientWebSocket? _ws;
    int _nextAck;
    volatile bool _open;
    volatile bool _ended;
    /// <summary>
    /// Environment.TickCount64 at the last complete message. The read loop writes it and the
    /// watcher reads it, hence Interlocked.
    /// </summary>
    long _lastHeard;
    /// <summary>
    /// Stays at 60 seconds when the handshake gives no positive whole number.
    /// </summary>
    TimeSpan _heartbeatTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The WebSocket is open (the server said "1::").</summary>
    public event Action? Opened;
    public event Action<SocketIo09Message>? Message;
    /// <summary>The connection ended (closed by either side, or the server's heartbeat stopped).</summary>
    public event Action? ConnectionClosed;
    /// <summary>A retry would start; never raised, since the client does not retry.</summary>
    public event Action? ConnectionRetryAttempt;
    /// <summary>The handshake or the transport failed.</summary>
    public event Action<string>? Error;
    /// <summary>A frame that is no Socket.IO 0.9 frame, or a message over the cap, was skipped.</summary>
    public event Action<string>? Skipped;

    /// <param name="server">The server's base address (http or https, host, port).</param>
    public SocketIo09Client(Uri server, SocketIo09Options? options = null)
    {
        if (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("a battle server address is http or https", nameof(server));
        _server = server;
        _options = options ?? new SocketIo09Options();
        _ = ConnectionRetryAttempt;
    }

    public bool IsConnected => _open && !_ended;

    /// <summary>Starts the handshake and the WebSocket; the outcome comes as <see cref="Opened"/> or
    /// <see cref="Error"/>.</summary>
    public void Connect() => _ = Task.Run(RunAsync);

    /// <summary>Joins <paramref name="endpoint"/> ("1::/gameserver").</summary>
    public SocketIo09Endpoint Of(string endpoint)
    {
        // The server's own "1::/gameserver" reply raises nothing, as OnFrame acts only on the
        // "1::" without an endpoint. The join keeps its place in the queue ahead of later emits.
        Send("1::" + endpoint);
        return new SocketIo09Endpoint(this, endpoint);
    }

    /// <summary>
    /// The argument is pasted in unescaped, so it must already be valid JSON; only the name is
    /// serialized here. The endpoint must hold no colon, since colons separate the frame's fields.
    /// </summary>
    internal void Emit(string endpoint, string name, string jsonArgument, Action<string?>? ack)
    {
        var body = "{\"name\":" + JsonSerializer.Serialize(name) + ",\"args\":[" + jsonArgument + "]}";
        if (ack == null) { Send("5::" + endpoint + ":" + body); return; }
        int id;
        lock (_acks)
        {
            id = ++_nextAck;
            // Registered before the frame is queued, so even an immediate answer finds its
            // callback. There is no time limit: the entry stays until the answer comes or Dispose
            // clears it.
            _acks[id] = ack;
        }
        // The first such event gets id 1 and reads "5:1+:/gameserver:{...}"; the plus asks the
        // server to return data with its acknowledgement.
        Send("5:" + id.ToString(CultureInfo.InvariantCulture) + "+:" + endpoint + ":" + body);
    }

    internal void Send(string frame)
    {
        // After the end, frames are dropped without notice to the caller.
        if (!_ended) _outgoing.Writer.TryWrite(frame);
    }

    async Task RunAsync()
    {
        try
        {
            // One limit covers both the GET and the WebSocket's opening, and Dispose can cut
            // either short. The read loop uses _stop alone, so this timer running out later does
            // not disturb it.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(_options.ConnectTimeout);
            var handshake = new Uri(_server, "/socket.io/1/?t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
            using var reply = await Http.GetAsync(handshake, timeout.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) { Fail("handshake answered " + (int)reply.StatusCode); return; }
            var text = await reply.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            var parts = text.Split(':');
            // A usable reply looks like "abc:60:60:websocket,xhr-polling": session id, heartbeat
            // seconds, close timeout (not used here) and transports.
            if (parts.Length < 4 || parts[0].Length == 0 || parts[0].Length > 128 || !parts[3].Split(',').Contains("websocket"))
            {
                Fail("the handshake offers no websocket");
                return;
            }
            // Kept between 5 and 600 seconds: 2 becomes 5, and 900 becomes 600.
            if (int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var hb) && hb > 0)
                _heartbeatTimeout = TimeSpan.FromSeconds(Math.Clamp(hb, 5, 600));
            var ws = new ClientWebSocket();
            // Stored before connecting, so that a Dispose during the opening finds the socket and
            // releases it.
            _ws = ws;
            var scheme = _server.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
            // The id comes from the server, so it is escaped to remain a single path segment. Host
            // and port carry over from the base address.
            var wsUri = new UriBuilder(_server) { Scheme = scheme, Path = "/socket.io/1/websocket/" + Uri.EscapeDataString(parts[0]), Query = "" }.Uri;
            await ws.ConnectAsync(wsUri, timeout.Token).ConfigureAwait(false);
            // Must be set before the watcher starts; measured from the initial zero, the silence
            // could exceed the limit at the first check.
            Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
            _ = Task.Run(WriteLoopAsync);
            _ = Task.Run(WatchHeartbeatAsync);
            // Awaited here, unlike the other two loops, so a broken read reaches the catch below
            // and is reported through Fail.
            await ReadLoopAsync(ws).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or WebSocketException or OperationCanceledException or IOException)
        {
            // Cancellation by Dispose is an expected end and stays silent; any other cancellation
            // here is the connect limit running out.
            if (_stop.IsCancellationRequested) return;
            Fail(e is OperationCanceledException ? "connect timed out" : e.Message);
        }
    }

    async Task ReadLoopAsync(ClientWebSocket ws)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        while (!_stop.IsCancellationRequested)
        {
            message.SetLength(0);
            bool over = false;
            WebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                // The server's close is an ordinary end: ConnectionClosed is raised without Error.
                if (r.MessageType == WebSocketMessageType.Close) { End(); return; }
                // past the cap the rest is read and thrown away, never kept
                if (message.Length + r.Count > _options.MaxMessageBytes) over = true;
                // A message of exactly MaxMessageBytes still passes; one byte more and it is
                // skipped.
                if (!over) message.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            // Any complete message counts as a sign of life, even one that is then skipped or is
            // binary.
            Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
            if (over) { Skipped?.Invoke("a message over " + _options.MaxMessageBytes + " bytes"); continue; }
            if (r.MessageType != WebSocketMessageType.Text) continue;
            // Decoded only when whole, since a UTF-8 character may be split between two fragments.
            // The length matters because GetBuffer can return more bytes than this message wrote.
            OnFrame(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
        }
    }

    /// <summary>
    /// Handlers run inside the read loop, so a slow one holds up later frames, heartbeat replies
    /// included. Types 3, 4 and 8 parse but are ignored without notice.
    /// </summary>
    void OnFrame(string frame)
    {
        if (!TryParse(frame, out var type, out var endpoint, out var data)) { Skipped?.Invoke("not a 0.9 frame"); return; }
        switch (type)
        {
            case 0:
                // "0::" ends the whole connection, while "0::/gameserver" only reports that
                // endpoint as disconnected.
                if (endpoint.Length == 0) { End(); return; }
                Message?.Invoke(new SocketIo09Message(endpoint, "disconnect", null));
                break;
            case 1:
                if (endpoint.Length == 0 && !_open) { _open = true; Opened?.Invoke(); }
                break;
            case 2:
                // The heartbeat is answered in kind, through the same queue as other frames.
                Send("2::");
                break;
            case 5:
                if (!TryReadEvent(data, out var name, out var first)) { Skipped?.Invoke("an event that is not one"); return; }
                Message?.Invoke(new SocketIo09Message(endpoint, name, first));
                break;
            case 6:
                OnAck(data);
                break;
            case 7:
                // Only reported: unlike Fail, this leaves the connection open.
                Error?.Invoke("the server reports an error: " + data);
                break;
        }
    }

    void OnAck(string data)
    {
        int plus = data.IndexOf('+');
        // "12+[true,5]" gives id 12 and the first argument "true"; a bare "12" gives id 12 and
        // null.
        var idText = plus < 0 ? data : data[..plus];
        if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) { Skipped?.Invoke("an acknowledgement without its id"); return; }
        Action<string?>? ack;
        lock (_acks)
        {
            // Removing the entry makes each callback run at most once; a repeated or unknown id is
            // ignored. The callback is called outside the lock, so it does not block other
            // threads' emits.
            if (!_acks.Remove(id, out ack)) return;
        }
        string? first = null;
        if (plus >= 0)
        {
            try
            {
                using var doc = JsonDocument.Parse(data[(plus + 1)..]);
                if (doc.RootElement.ValueKind == JsonValueKind.Array && doc.RootElement.GetArrayLength() > 0) first = doc.RootElement[0].GetRawText();
            }
            catch (JsonException) { first = null; }
        }
        ack(first);
    }

    /// <summary>Splits "type:id:endpoint:data".</summary>
    public static bool TryParse(string frame, out int type, out string endpoint, out string data)
    {
        // "5:1+:/gameserver:{"name":"x"}" gives type 5, endpoint "/gameserver" and the JSON as
        // data; the id is checked but not returned. Use the out values only when the result is
        // true, as type may be set before a later check fails.
        type = -1; endpoint = ""; data = "";
        if (frame.Length == 0 || frame[0] < '0' || frame[0] > '8') return false;
        type = frame[0] - '0';
        if (frame.Length == 1) return true;
        if (frame[1] != ':') return false;
        int idEnd = frame.IndexOf(':', 2);
        if (idEnd < 0) return true;
        // The id may be empty or digits with one plus at the end: "1+" passes, "+1" does not.
        for (int i = 2; i < idEnd; i++) if (!(char.IsAsciiDigit(frame[i]) || (i == idEnd - 1 && frame[i] == '+'))) return false;
        int epEnd = frame.IndexOf(':', idEnd + 1);
        endpoint = epEnd < 0 ? frame[(idEnd + 1)..] : frame[(idEnd + 1)..epEnd];
        // Only the first three colons separate fields; those inside the JSON stay in the data.
        data = epEnd < 0 ? "" : frame[(epEnd + 1)..];
        return true;
    }

    static bool TryReadEvent(string data, out string name, out string? first)
    {
        name = ""; first = null;
        try
        {
            // Nesting deeper than 32 raises JsonException, so such an event is refused like
            // malformed JSON.
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 32 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return false;
            name = n.GetString()!;
            // Arguments after the first are dropped. The raw text is a string of its own and
            // outlives the document.
            if (root.TryGetProperty("args", out var args) && args.ValueKind == JsonValueKind.Array && args.GetArrayLength() > 0) first = args[0].GetRawText();
            return true;
        }
        catch (JsonException) { return false; }
    }

    async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                var ws = _ws;
                if (ws == null || ws.State != WebSocketState.Open) continue;
                // Sending from this loop alone keeps the frames in order and one at a time, as
                // ClientWebSocket allows only one send in progress.
                await ws.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested) Fail(e.Message);
        }
    }

    async Task WatchHeartbeatAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), _stop.Token).ConfigureAwait(false);
                // Checked once a second, so with a 60-second limit a silent server is noticed
                // after roughly 60 to 61 seconds. It ends with ConnectionClosed and no Error.
                if (Environment.TickCount64 - Interlocked.Read(ref _lastHeard) > _heartbeatTimeout.TotalMilliseconds) { End(); return; }
            }
        }
        catch (OperationCanceledException) { }
    }

    void Fail(string why)
    {
        if (_ended) return;
        // Raised before End, whose Dispose removes the handlers.
        Error?.Invoke(why);
        End();
    }

    void End()
    {
        if (_ended) return;
        _ended = true;
        _open = false;
        _outgoing.Writer.TryComplete();
        // The flags are already set, so a handler sees IsConnected false. It must run before
        // Dispose, which clears this event too.
        ConnectionClosed?.Invoke();
        Dispose();
    }

    /// <summary>Closes the connection; nothing is raised afterwards.</summary>
    public void Dispose()
    {
        // Tests the token and not _ended, because End sets _ended before calling here and the
        // cleanup would be skipped.
        if (_stop.IsCancellationRequested) return;
        Opened = null;
        Message = null;
        ConnectionClosed = null;
        Error = null;
        Skipped = null;
        _ended = true;
        _open = false;
        _outgoing.Writer.TryComplete();
        var ws = _ws;
        _stop.Cancel();
        if (ws != null) _ = CloseQuietly(ws);
        // Callbacks still waiting are dropped without being called.
        lock (_acks) _acks.Clear();
    }

    static async Task CloseQuietly(ClientWebSocket ws)
    {
        try
        {
            // A close frame can be sent only in these two states. CloseOutputAsync does not wait
            // for the server's reply, and the socket is released whatever happens, after at most
            // about two seconds of sending.
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", t.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
        finally { ws.Dispose(); }
    }
}

/// <summary>An endpoint of a 0.9 connection (such as "/gameserver").</summary>
public sealed class SocketIo09Endpoint
{
    readonly SocketIo09Client _client;

    internal SocketIo09Endpoint(SocketIo09Client client, string name) { _client = client; Name = name; }

    public string Name { get; }

    /// <summary>Emits <paramref name="eventName"/> with one JSON argument; <paramref name="ack"/> gets the
    /// acknowledgement's first argument as JSON text (null when it has none).</summary>
    public void Emit(string eventName, string jsonArgument, Action<string?>? ack) => _client.Emit(Name, eventName, jsonArgument, ack);

    /// <summary>
    /// Queued behind earlier emits, it asks the server to drop this endpoint only; the connection
    /// and its other endpoints stay open.
    /// </summary>
    public void Disconnect() => _client.Send("0::" + Name);
}
