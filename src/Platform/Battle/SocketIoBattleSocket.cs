using System;
using System.Threading.Tasks;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Platform.Battle;

/// <summary><see cref="IBattleSocket"/> over the SocketIOClient library (Engine.IO 4 over WebSocket, no
/// reconnection: a lost connection stays lost).</summary>
public sealed class SocketIoBattleSocket : IBattleSocket
{
    readonly SocketIO _io;
    volatile bool _closed;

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
        _io.OnConnected += (_, _) => { if (!_closed) Connected?.Invoke(); };
        _io.OnDisconnected += (_, reason) => { if (!_closed) Disconnected?.Invoke(reason ?? ""); };
        _io.OnError += (_, text) => { if (!_closed) Error?.Invoke(text ?? ""); };
        _io.OnReconnectFailed += (_, _) => { };
    }

    public bool IsConnected => !_closed && _io.Connected;

    public void On(string eventName, Action<byte[]?> handler) =>
        _io.On(eventName, r => { if (!_closed) handler(FirstAttachment(r)); });

    public void Open() => _ = ConnectAsync();

    async Task ConnectAsync()
    {
        try { await _io.ConnectAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!_closed) Error?.Invoke(e.GetType().Name + ": " + e.Message);
        }
    }

    public void Emit(string eventName, byte[] payload, Action<byte[]?> ack) => _ = EmitAsync(eventName, payload, ack);

    async Task EmitAsync(string eventName, byte[] payload, Action<byte[]?> ack)
    {
        try { await _io.EmitAsync(eventName, r => { if (!_closed) ack(FirstAttachment(r)); }, payload).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!_closed) Error?.Invoke(e.GetType().Name + ": " + e.Message);
        }
    }

    static byte[]? FirstAttachment(SocketIOResponse r) => r.InComingBytes is { Count: > 0 } b ? b[0] : null;

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Connected = null;
        Disconnected = null;
        Error = null;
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
