using System;
using System.Text.Json.Nodes;
using Game.PlayerData;

namespace Game.Songs;

/// <summary>The global ranking the song list asks for on its first entry of a run.</summary>
public interface IGlobalRankingRequest
{
    /// <summary>Asks the backend; <paramref name="done"/> runs on a worker thread, with whether ranking data came.</summary>
    void Send(Action<bool> done);
}

/// <summary>The global ranking's first page as the song list asks for it on its first entry of a run.</summary>
public sealed class GlobalRankingRequest : IGlobalRankingRequest
{
    public const string Function = "GetGlobalRanking";

    /// <summary>Asks the backend; <paramref name="done"/> runs on a worker thread, with whether ranking data came.</summary>
    public void Send(Action<bool> done)
    {
        var backend = GlobalService.Backend;
        var parameters = new JsonObject
        {
            ["skip_index"] = 0,
            ["limit"] = 100,
            ["user_id"] = backend.UserId ?? "",
        };
        backend.CallFunction(Function, parameters, r => done(r.Ok));
    }
}
