using Platform.Battle;

namespace Game.Tests.Online;

/// <summary>A battle connection the test drives: it records what the transport sends and raises the library's
/// notices on a worker thread, as the real one does.</summary>
public sealed class FakeBattleSocket : IBattleSocket
{
    readonly Dictionary<string, Action<byte[]?>> _handlers = new();

    public FakeBattleSocket(string url, BattleSocketOptions options) { Url = url; Options = options; }

    public string Url { get; }
    public BattleSocketOptions Options { get; }
    public List<string> EventNames { get; } = new();
    public List<(string Event, byte[] Payload, Action<byte[]?> Ack)> Sent { get; } = new();
    public bool Opened { get; private set; }
    public bool Closed { get; private set; }

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<string>? Error;

    public bool IsConnected => Opened && !Closed;

    public void On(string eventName, Action<byte[]?> handler)
    {
        EventNames.Add(eventName);
        _handlers[eventName] = handler;
    }

    public void Open() => Opened = true;

    /// <summary>The thread of each emit, in send order.</summary>
    public List<int> EmitThreads { get; } = new();

    public void Emit(string eventName, byte[] payload, Action<byte[]?> ack)
    {
        lock (Sent)
        {
            Sent.Add((eventName, payload, ack));
            EmitThreads.Add(Environment.CurrentManagedThreadId);
        }
    }

    public void Close() => Closed = true;

    /// <summary>Waits until the transport's sending side has emitted <paramref name="count"/> requests here.</summary>
    public void AwaitSent(int count) =>
        Assert.True(SpinWait.SpinUntil(() => { lock (Sent) return Sent.Count >= count; }, TimeSpan.FromSeconds(10)), $"{count} requests sent");

    /// <summary>Waits until the sending side has nothing left to emit.</summary>
    public static void AwaitQuiet() => Assert.True(Tessera.Background.WaitIdle(TimeSpan.FromSeconds(10), out var pending), pending);

    public void Dispose() => Close();

    static void OnWorker(Action a) => Task.Run(a).GetAwaiter().GetResult();

    public void RaiseConnected() => OnWorker(() => Connected?.Invoke());
    public void RaiseDisconnected() => OnWorker(() => Disconnected?.Invoke("transport close"));
    public void RaiseError(string text) => OnWorker(() => Error?.Invoke(text));
    public void RaiseEvent(string name, byte[]? bytes) => OnWorker(() => _handlers[name](bytes));
    public void Acknowledge(int index, byte[]? bytes) => OnWorker(() => Sent[index].Ack(bytes));
}
