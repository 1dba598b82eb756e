/*
 * Measures the message bus in two identical rounds over one prebuilt batch. Run subscribes the
 * handlers, throws away the first round's figures and prints the second's. A round queues the
 * whole batch and then steps the host until the queue is empty, so queueing and delivery get
 * separate allocation counts, while only delivery is timed. The handlers and Round share the
 * _received counter, which each round resets.
 */
using System.Diagnostics;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Bench;

/// <summary>Delivers 100,000 queued messages to 10 subscribers and prints what a message costs in allocations
/// and time. The messages are made before measuring, so any byte counted is the bus's own.</summary>
public static class BusBench
{
    const int Messages = 100_000;
    const int Subscribers = 10;
    static long _received;

    public static void Run()
    {
        using var host = new HeadlessHost();
        var handlers = new Action<Message>[Subscribers];
        for (int i = 0; i < Subscribers; i++)
        {
            handlers[i] = OnMessage;
            MessageBus.Subscribe(MessageBusType.CoinChanged, handlers[i]);
        }
        var batch = new Message[Messages];
        for (int i = 0; i < Messages; i++) batch[i] = new Message(MessageBusType.CoinChanged, null);

        Round(host, batch, out _, out _, out _, out _); // warm-up: JIT and the queue's storage
        Round(host, batch, out long announceBytes, out long deliverBytes, out double ms, out int frames);

        Console.WriteLine($"bus: {Messages:N0} messages x {Subscribers} subscribers, delivered in {frames} frames, {ms:F1} ms");
        Console.WriteLine($"bus: announce  {announceBytes / (double)Messages:F3} bytes/message ({announceBytes} bytes)");
        Console.WriteLine($"bus: delivery  {deliverBytes / (double)Messages:F3} bytes/message ({deliverBytes} bytes)");
        // The time per message covers the calls to all ten handlers: 50 ms for the batch would
        // print as 500 ns.
        Console.WriteLine($"bus: {ms * 1_000_000.0 / Messages:F0} ns/message, {_received:N0} handler calls");
    }

    /// <summary>
    /// Three readings of this thread's allocation counter bracket the two phases. The delivery
    /// share also takes in whatever the host's frames allocate, and the Stopwatch created after the
    /// second reading.
    /// </summary>
    static void Round(HeadlessHost host, Message[] batch, out long announceBytes, out long deliverBytes, out double ms, out int frames)
    {
        _received = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < batch.Length; i++) MessageBus.Annouce(batch[i]);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        frames = 0;
        // Looping on the queue's count lets delivery spread over as many frames as the bus takes.
        while (MessageBus.QueuedCount > 0) { host.Step(); frames++; }
        sw.Stop();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        announceBytes = a1 - a0;
        deliverBytes = a2 - a1;
        ms = sw.Elapsed.TotalMilliseconds;
    }

    static void OnMessage(Message m) => _received++;
}
