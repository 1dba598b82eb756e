using System;
using System.Collections.Generic;
using System.Diagnostics;
using Game.Messaging;
using Tessera;

namespace Brivelo.Utils.MessageBus
{
    /// <summary>A bus message: a type and an untyped payload. A sender may keep one message object and change its
    /// payload between announcements; each queued announcement keeps the payload it had.</summary>
    public class Message
    {
        public MessageBusType messageType;
        /// <summary>The payload; null when the sender gave none.</summary>
        public object? data;

        public Message(MessageBusType type) { messageType = type; }
        public Message(MessageBusType type, object? data) { messageType = type; this.data = data; }

        /// <summary>The same as <see cref="messageType"/> (older callers use this name).</summary>
        public MessageBusType type { get => messageType; set => messageType = value; }

        public override string ToString() => $"Message({messageType}, {data ?? "null"})";
    }

    /// <summary>The clock the bus measures its per-frame delivery budget by, in seconds; a test registers one
    /// that it moves itself.</summary>
    public sealed class DeliveryBudgetClock(Func<double> seconds)
    {
        public double Seconds() => seconds();
    }

    /// <summary>Publish and subscribe by <see cref="MessageBusType"/>. Queued messages are delivered on the main
    /// thread in later frame steps, until the frame's delivery budget of real time is spent; the rest wait for
    /// the next frame. Handlers run newest first over a snapshot, so (un)subscribing during delivery is safe.</summary>
    public sealed class MessageBus : MonoSingleton<MessageBus>
    {
        /// <summary>Real time one frame may spend delivering queued messages.</summary>
        public const double MaxDeliverySecondsPerFrame = 1.0 / 60.0;

        struct Pending
        {
            public Message Message;
            public MessageBusType Type;
            public object? Data;
            public int Frame;
        }

        // Handler lists are copied on write: a delivery walks the array it started with and never allocates.
        static readonly Dictionary<MessageBusType, Action<Message>[]> Handlers = new();
        static readonly Queue<Pending> Queue = new();
        static readonly object QueueGate = new();
        static readonly Action DeliverTick = DeliverQueued;
        static bool _hooked;

        /// <summary>The clock that measures the delivery budget, in seconds (a test registers its own).</summary>
        static double BudgetClock() => Engine.Services.Find<DeliveryBudgetClock>() is { } c ? c.Seconds() : StopwatchSeconds();

        static MessageBus() => Engine.Resetting += ResetAll;

        /// <summary>Prepares the bus: its instance and its per-frame delivery.</summary>
        public static void Initialize()
        {
            Hook();
            _ = Instance;
        }

        public static void Subscribe(MessageBusType type, Action<Message> handler)
        {
            ArgumentNullException.ThrowIfNull(handler);
            Hook();
            Handlers.TryGetValue(type, out var old);
            old ??= Array.Empty<Action<Message>>();
            var list = new Action<Message>[old.Length + 1];
            Array.Copy(old, list, old.Length);
            list[^1] = handler;
            Handlers[type] = list;
        }

        /// <summary>Removes the first handler equal to <paramref name="handler"/> (same target and method).</summary>
        public static void Unsubscribe(MessageBusType type, Action<Message> handler)
        {
            if (handler == null || !Handlers.TryGetValue(type, out var old)) return;
            int at = Array.IndexOf(old, handler);
            if (at < 0) return;
            if (old.Length == 1) { Handlers.Remove(type); return; }
            var list = new Action<Message>[old.Length - 1];
            Array.Copy(old, 0, list, 0, at);
            Array.Copy(old, at + 1, list, at, old.Length - at - 1);
            Handlers[type] = list;
        }

        /// <summary>Queues <paramref name="message"/> for a later frame step; a high-priority message is
        /// delivered at once instead.</summary>
        public static void Annouce(Message message, bool isHighPriority = false)
        {
            ArgumentNullException.ThrowIfNull(message);
            Hook();
            if (isHighPriority)
            {
                Deliver(message, message.messageType);
                return;
            }
            var p = new Pending { Message = message, Type = message.messageType, Data = message.data, Frame = Time.FrameCount };
            lock (QueueGate) Queue.Enqueue(p);
        }

        /// <summary>Messages waiting for delivery.</summary>
        public static int QueuedCount { get { lock (QueueGate) return Queue.Count; } }

        public static int SubscriberCount(MessageBusType type) => Handlers.TryGetValue(type, out var l) ? l.Length : 0;

        static void Hook()
        {
            if (_hooked) return;
            _hooked = true;
            Engine.AddSystem(FramePhase.Early, DeliverTick);
        }

        static void DeliverQueued()
        {
            int frame = Time.FrameCount;
            double start = BudgetClock();
            while (true)
            {
                Pending p;
                lock (QueueGate)
                {
                    // Messages announced during this frame wait for the next one.
                    if (Queue.Count == 0 || Queue.Peek().Frame >= frame) return;
                    p = Queue.Dequeue();
                }
                p.Message.messageType = p.Type;
                p.Message.data = p.Data;
                Deliver(p.Message, p.Type);
                if (BudgetClock() - start >= MaxDeliverySecondsPerFrame) return;
            }
        }

        static void Deliver(Message message, MessageBusType type)
        {
            if (!Handlers.TryGetValue(type, out var list)) return;
            for (int i = list.Length - 1; i >= 0; i--)
            {
                try { list[i](message); }
                catch (Exception e) { Log.Exception(e, $"message bus handler for {type}"); }
            }
        }

        static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

        static void ResetAll()
        {
            Handlers.Clear();
            lock (QueueGate) Queue.Clear();
            // The engine drops its systems on reset; hook again on the next use.
            _hooked = false;
        }
    }
}
