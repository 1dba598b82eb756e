using System;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Game.PlayerData;
using Platform.Backend;

namespace Brivelo.Keymoors
{
    /// <summary>The backend's "SortGlobally": the player's standing among all players of a challenge mode.</summary>
    public interface ISortGlobally
    {
        /// <summary>Completes on a worker thread with the reply's text form (a decimal number); faults when the
        /// call fails.</summary>
        Task<string> SortGlobally(int score, int totalUser, string challengeType, CancellationToken ct = default);
    }

    /// <summary>A cloud function that did not answer.</summary>
    public sealed class BackendCallException(BackendError error) : Exception($"backend: {error}")
    {
        public BackendError Error { get; } = error;
    }

    /// <summary>Calls the cloud function through the game's backend client.</summary>
    public sealed class ParseSortGlobally : ISortGlobally
    {
        readonly Func<ParseBackend> _backend;

        public ParseSortGlobally(Func<ParseBackend>? backend = null) => _backend = backend ?? (() => GlobalService.Backend);

        public async Task<string> SortGlobally(int score, int totalUser, string challengeType, CancellationToken ct = default)
        {
            var parameters = new JsonObject { ["score"] = score, ["totalUser"] = totalUser, ["challengeType"] = challengeType ?? "" };
            var r = await _backend().CallFunctionAsync("SortGlobally", parameters, ct).ConfigureAwait(false);
            if (!r.Ok) throw new BackendCallException(r.Error!);
            return ResultText(r.Value) ?? throw new BackendCallException(new BackendError(BackendError.InvalidJson, "SortGlobally replied nothing"));
        }

        /// <summary>The text form of the reply's value: a number as written, a text as it is.</summary>
        public static string? ResultText(JsonNode? result) => result switch
        {
            null => null,
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            JsonValue v when v.TryGetValue<double>(out var d) => d.ToString("R", CultureInfo.InvariantCulture),
            _ => result.ToJsonString(),
        };
    }
}
