using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Tessera;

namespace Platform.Messaging;

/// <summary>
/// The cloud-messaging service of the desktop: it hands out a registration token once started (on a worker
/// thread, as the real service does), keeps the topics the device is subscribed to, and records what is sent.
/// No message arrives from outside; a test delivers one with <see cref="Deliver"/>.
/// </summary>
public sealed class MessagingStandIn
{
    readonly HashSet<string> _topics = new();
    readonly List<string> _sent = new();
    readonly object _gate = new();

    public MessagingStandIn(string token) => Token = token;

    public string Token { get; }

    /// <summary>The token, once the service has started (worker thread).</summary>
    public event Action<string>? TokenReceived;
    /// <summary>A message and its sender (worker thread).</summary>
    public event Action<string, string>? MessageReceived;

    public IReadOnlyCollection<string> Topics { get { lock (_gate) return _topics.ToArray(); } }
    public IReadOnlyList<string> Sent { get { lock (_gate) return _sent.ToArray(); } }

    /// <summary>Starts the service: the token follows from a worker.</summary>
    public Task Start() => Background.Run("messaging token", () => TokenReceived?.Invoke(Token));

    public void Subscribe(string topic) { lock (_gate) _topics.Add(topic); }
    public void Unsubscribe(string topic) { lock (_gate) _topics.Remove(topic); }
    public void Send(string message) { lock (_gate) _sent.Add(message); }

    public void Deliver(string from, string message) => MessageReceived?.Invoke(from, message);
}
