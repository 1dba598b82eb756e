using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Shared;

/// <summary>How a <see cref="MisbehavingServer"/> answers every request.</summary>
public enum Misbehaviour
{
    /// <summary>Accepts, reads the request, and never answers.</summary>
    Stall,
    /// <summary>A 200 that declares <see cref="MisbehavingServer.HugeBytes"/> and starts sending them.</summary>
    HugeDeclared,
    /// <summary>A 200 with no length, chunked, that keeps sending up to <see cref="MisbehavingServer.HugeBytes"/>.</summary>
    HugeChunked,
}

/// <summary>A loopback HTTP server that answers badly on purpose. A huge body is written from one small buffer
/// over and over, so neither the server nor the test holds it; <see cref="BytesSent"/> tells how much the client
/// let through before it hung up. Connections are few and the server stops with the test.</summary>
public sealed class MisbehavingServer : IDisposable
{
    /// <summary>1.5 GB.</summary>
    public const long HugeBytes = 1_500_000_000L;
    const int MaxConnections = 64;

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _open = new();
    readonly Task _accepting;
    long _sent;
    int _connections;

    public Misbehaviour Mode { get; }
    public string Url { get; }
    /// <summary>Body bytes written to all clients so far.</summary>
    public long BytesSent => Interlocked.Read(ref _sent);
    /// <summary>Requests read so far.</summary>
    public int Requests => Volatile.Read(ref _connections);

    public MisbehavingServer(Misbehaviour mode)
    {
        Mode = mode;
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (Interlocked.Increment(ref _connections) > MaxConnections) { client.Dispose(); continue; }
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            await ReadHeaders(stream);
            switch (Mode)
            {
                case Misbehaviour.Stall:
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case Misbehaviour.HugeDeclared:
                    await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {HugeBytes}\r\nConnection: close\r\n\r\n");
                    await Pour(stream, chunked: false);
                    break;
                case Misbehaviour.HugeChunked:
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
                    await Pour(stream, chunked: true);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { client.Dispose(); }
    }

    async Task ReadHeaders(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var one = new byte[1024];
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && seen.Length < 64 * 1024)
        {
            int n = await stream.ReadAsync(one, _stop.Token);
            if (n == 0) return;
            seen.Append(Encoding.ASCII.GetString(one, 0, n));
        }
    }

    Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token).AsTask();

    async Task Pour(NetworkStream stream, bool chunked)
    {
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'{');
        var head = Encoding.ASCII.GetBytes(block.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n");
        var tail = "\r\n"u8.ToArray();
        for (long left = HugeBytes; left > 0; left -= block.Length)
        {
            int n = (int)Math.Min(block.Length, left);
            if (chunked && n == block.Length) await stream.WriteAsync(head, _stop.Token);
            else if (chunked) await Write(stream, n.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n");
            await stream.WriteAsync(block.AsMemory(0, n), _stop.Token);
            if (chunked) await stream.WriteAsync(tail, _stop.Token);
            Interlocked.Add(ref _sent, n);
        }
        if (chunked) await Write(stream, "0\r\n\r\n");
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
