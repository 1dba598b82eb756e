using System;

namespace Platform.Battle;

/// <summary>A Socket.IO connection to one namespace of a battle server, as the game's transport needs it: binary
/// attachments, acknowledgements and the connection's notices. Every callback comes on a worker thread; the game
/// hands each to its main thread.</summary>
public interface IBattleSocket : IDisposable
{
    /// <summary>The namespace is connected (the server took the connection).</summary>
    event Action? Connected;
    /// <summary>The connection ended, with the library's reason.</summary>
    event Action<string>? Disconnected;
    /// <summary>The connection failed or broke (refused, timed out, transport error).</summary>
    event Action<string>? Error;

    bool IsConnected { get; }

    /// <summary>Calls <paramref name="handler"/> with the first binary attachment of each event
    /// <paramref name="eventName"/> (null when it has none).</summary>
    void On(string eventName, Action<byte[]?> handler);

    /// <summary>Starts connecting; the outcome arrives as <see cref="Connected"/> or <see cref="Error"/>.</summary>
    void Open();

    /// <summary>Emits <paramref name="eventName"/> with <paramref name="payload"/> as its one binary attachment;
    /// <paramref name="ack"/> gets the acknowledgement's first binary attachment (null when it has none).</summary>
    void Emit(string eventName, byte[] payload, Action<byte[]?> ack);

    /// <summary>Disconnects and drops every handler; nothing is raised afterwards.</summary>
    void Close();
}

/// <summary>Options of a battle connection.</summary>
public sealed record BattleSocketOptions
{
    /// <summary>The namespace, such as "/gameserver".</summary>
    public string Namespace { get; init; } = "/";
    /// <summary>The Socket.IO path on the server.</summary>
    public string Path { get; init; } = "/socket.io/";
    /// <summary>How long the underlying connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
