using System;
using System.Threading;
using System.Threading.Tasks;
using SocketIOClient;
using SocketIOClient.Transport;
using Tessera;

namespace Platform.Battle;

/// <summary><see cref="IBattleSocket"/> over the SocketIOClient library (Engine.IO 4 over WebSocket, no
/// reconnection: a lost connection stays lost). The handshake and every request waiting for its acknowledgement
/// count as work in flight (<see cref="Background"/>), so that a stepped clock lets them end before game time
/// moves on, as a window's frames would while the server answers.</summary>
public sealed class SocketIoBattleSocket : IBattleSocket
{
    /// <summary>Longest a stepped clock waits for one handshake or acknowledgement before game time moves on.</summary>
    public static readonly TimeSpan WorkLimit = TimeSpan.FromSeconds(10);

    readonly SocketIO _io;
    readonly CancellationTokenSource _closing = new();
    volatile bool _closed;
    TaskCompletionSource? _handshake;

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<string>? Error;

    /// <param name="serverUrl">The server's base address (scheme, host, port).</param>
    public SocketIoBattleSocket(string serverUrl, BattleSocketOptions options)
    {
        var baseUri = new Uri(serverUrl, UriKind.Absolute);
        if (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("a battle server address is http or https", nameof(serverUrl));
        var uri = new Uri(baseUri, options.Namespace);
        _io = new SocketIO(uri, new SocketIOOptions
        {
            Path = options.Path.TrimEnd('/'),
            Reconnection = false,
            ReconnectionAttempts = 0,
            ConnectionTimeout = options.ConnectTimeout,
            EIO = 4,
            Transport = TransportProtocol.WebSocket,
        });
        _io.OnConnected += (_, _) => { if (!_closed) Connected?.Invoke(); EndHandshake(); };
        _io.OnDisconnected += (_, reason) => { if (!_closed) Disconnected?.Invoke(reason ?? ""); EndHandshake(); };
        _io.OnError += (_, text) => { if (!_closed) Error?.Invoke(text ?? ""); EndHandshake(); };
        _io.OnReconnectFailed += (_, _) => { };
    }

    public bool IsConnected => !_closed && _io.Connected;

    public void On(string eventName, Action<byte[]?> handler) =>
        _io.On(eventName, r => { if (!_closed) handler(FirstAttachment(r)); });

    public void Open()
    {
        var handshake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Exchange(ref _handshake, handshake)?.TrySetResult();
        Track("battle connection", handshake.Task);
        _ = ConnectAsync();
    }

    // the notice has been handed on (the game posts it to its main thread) before the work counts as done
    void EndHandshake() => Interlocked.Exchange(ref _handshake, null)?.TrySetResult();

    async Task ConnectAsync()
    {
        try { await _io.ConnectAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!_closed) Error?.Invoke(e.GetType().Name + ": " + e.Message);
            EndHandshake();
        }
    }

    public void Emit(string eventName, byte[] payload, Action<byte[]?> ack)
    {
        var answered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Track("battle request", answered.Task);
        _ = EmitAsync(eventName, payload, ack, answered);
    }

    async Task EmitAsync(string eventName, byte[] payload, Action<byte[]?> ack, TaskCompletionSource answered)
    {
        try
        {
            await _io.EmitAsync(eventName, r =>
            {
                if (!_closed) ack(FirstAttachment(r));
                answered.TrySetResult();
            }, payload).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!_closed) Error?.Invoke(e.GetType().Name + ": " + e.Message);
            answered.TrySetResult();
        }
    }

    // work in flight until it ends, the socket closes, or the limit passes
    void Track(string what, Task work) =>
        Background.Track(what, Task.WhenAny(work, Task.Delay(WorkLimit, _closing.Token)).ContinueWith(static _ => { }, TaskScheduler.Default));

    static byte[]? FirstAttachment(SocketIOResponse r) => r.InComingBytes is { Count: > 0 } b ? b[0] : null;

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Connected = null;
        Disconnected = null;
        Error = null;
        _closing.Cancel();
        EndHandshake();
        _ = DisconnectQuietly();
    }

    async Task DisconnectQuietly()
    {
        try { await _io.DisconnectAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        finally { _io.Dispose(); }
    }

    public void Dispose() => Close();
}
