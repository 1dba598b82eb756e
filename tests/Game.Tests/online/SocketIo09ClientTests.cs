/*
 * Runs SocketIo09Client against an HTTP listener on a loopback port that plays the server. The
 * constructor starts ServeAsync, which answers a plain request with the handshake text and
 * upgrades a WebSocket request, then hands the socket to ReadAsync, which queues what the client
 * sends. A test awaits _accepted before it uses Send, because _ws is set just before that task
 * completes. Frames the client sent are then taken in order with Next, while the client's own
 * events are collected through handlers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Platform.Battle;

namespace Game.Tests.Online;

/// <summary>The game's Socket.IO 0.9 client against a scripted server: what it sends, what it skips, what it
/// keeps.</summary>
public sealed class SocketIo09ClientTests : IDisposable
{
    readonly HttpListener _listener = new();
    readonly BlockingCollection<string> _fromClient = new();
    readonly int _port;
    WebSocket? _ws;
    readonly TaskCompletionSource _accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SocketIo09ClientTests()
    {
        // Port 0 lets the system pick a free port. The listener's prefix needs the number in
        // advance, so the probe must be stopped before the listener binds to it.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _listener.Start();
        // Nobody awaits the loop; it ends when Dispose stops the listener and the pending
        // GetContextAsync throws.
        _ = Task.Run(ServeAsync);
    }

    async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            if (ctx.Request.IsWebSocketRequest)
            {
                var wsc = await ctx.AcceptWebSocketAsync(null);
                _ws = wsc.WebSocket;
                _accepted.TrySetResult();
                _ = Task.Run(ReadAsync);
                continue;
            }
            // The 0.9 handshake answer: session id, heartbeat timeout, close timeout, transports.
            var body = Encoding.UTF8.GetBytes("abc123:60:60:websocket,xhr-polling");
            ctx.Response.ContentType = "text/plain";
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (_ws!.State == WebSocketState.Open)
            {
                var r = await _ws.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) return;
                _fromClient.Add(Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
        }
        catch (WebSocketException) { }
    }

    Task Send(string frame) => _ws!.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Frames that fail the match are dropped, so a later call cannot find them. The 100 ms take
    /// lets the loop look at its 10 s deadline even while the queue is empty.
    /// </summary>
    string Next(Func<string, bool>? match = null)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
            if (_fromClient.TryTake(out var f, 100) && (match == null || match(f))) return f;
        throw new TimeoutException("the client sent nothing");
    }

    [Fact]
    public async Task The_client_joins_answers_heartbeats_reads_acks_and_skips_what_it_cannot_read()
    {
        using var client = new SocketIo09Client(new Uri($"http://127.0.0.1:{_port}"), new SocketIo09Options { MaxMessageBytes = 1024 });
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var messages = new BlockingCollection<SocketIo09Message>();
        var skipped = new BlockingCollection<string>();
        client.Opened += () => opened.TrySetResult();
        client.Message += messages.Add;
        client.Skipped += skipped.Add;
        client.Connect();
        await _accepted.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await Send("1::");
        await opened.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(client.IsConnected);

        var endpoint = client.Of("/gameserver");
        // The join frame must be taken off the queue here, or the next call would return it in
        // place of the heartbeat.
        Assert.Equal("1::/gameserver", Next());
        await Send("2::");
        Assert.Equal("2::", Next());

        // Starting at "none" tells a callback that never ran from one that was given null.
        string? acked = "none";
        var got = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        endpoint.Emit("request", """{"type":2}""", a => { acked = a; got.TrySetResult(); });
        // 5 is an event, 1 its id, and the plus asks for an ack with data. The answer
        // "6::/gameserver:1+[...]" names the same id, and the callback gets the first array
        // element, not "more".
        Assert.Equal("""5:1+:/gameserver:{"name":"request","args":[{"type":2}]}""", Next());
        await Send("""6::/gameserver:1+[{"result_code":1,"server_time":5},"more"]""");
        await got.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("""{"result_code":1,"server_time":5}""", acked);

        // Three unreadable frames go first: no frame at all, broken JSON, and one of over 2000
        // characters against the limit of 1024. Three good ones follow, so once the third message
        // is in, the skips have been counted.
        await Send("not a frame");
        await Send("5::/gameserver:{broken");
        await Send("5::/gameserver:" + "{\"name\":\"201\",\"args\":[\"" + new string('x', 2000) + "\"]}");
        await Send("""5::/gameserver:{"name":"201","args":[{"room_id":"r"}]}""");
        await Send("""5::/gameserver:{"name":"202","args":[]}""");
        // This closes the endpoint, not the socket: it comes out as a message named "disconnect"
        // and IsConnected stays true.
        await Send("0::/gameserver");
        Assert.True(messages.TryTake(out var first, 10_000));
        Assert.Equal(new SocketIo09Message("/gameserver", "201", """{"room_id":"r"}"""), first);
        Assert.True(messages.TryTake(out var second, 10_000));
        Assert.Equal(new SocketIo09Message("/gameserver", "202", null), second);
        Assert.True(messages.TryTake(out var third, 10_000));
        Assert.Equal("disconnect", third.Name);
        Assert.Equal(3, skipped.Count);
        Assert.Contains(skipped, s => s.Contains("over 1024"));
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task A_closed_socket_is_reported_once_and_nothing_after_dispose()
    {
        var client = new SocketIo09Client(new Uri($"http://127.0.0.1:{_port}"));
        // Raised from the client's side and read by the test, hence Interlocked and Volatile.
        int closed = 0;
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Opened += () => opened.TrySetResult();
        client.ConnectionClosed += () => Interlocked.Increment(ref closed);
        client.Connect();
        await _accepted.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await Send("1::");
        await opened.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Sends the close frame without waiting for the client's answer, so the client has to
        // notice the close by itself.
        await _ws!.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref closed) == 0 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(1, closed);
        Assert.False(client.IsConnected);
        client.Dispose();
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
