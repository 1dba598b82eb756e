using System;
using System.Text.Json.Nodes;
using Game.PlayerData;

namespace Game.Songs;

/// <summary>The global ranking the song list asks for on its first entry of a run.</summary>
public interface IGlobalRankingRequest
{
    /// <summary>Asks for a fresh board; <paramref name="done"/> hears whether one came (on any thread: callers queue
    /// what they do next onto the main thread).</summary>
    void Send(Action<bool> done);
}
