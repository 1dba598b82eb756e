using System;
using Game.Framework;
using Platform.Recommendation;
using Tessera;

namespace Game.Recommendations;

/// <summary>Sends the feature record to the model endpoint as a signed POST, off the main thread; the reply's text
/// (none after a failure) comes back on the main thread.</summary>
public sealed class AswPOST(ModelEndpointClient client)
{
    public void Post(string? json, Action<string?> done)
    {
        if (string.IsNullOrEmpty(json) || !client.IsUsable)
        {
            done(null);
            return;
        }
        Background.Run("recommendation request", async () =>
        {
            var (reply, error) = await client.PostAsync(json).ConfigureAwait(false);
            if (reply == null) LogV2.Log(LogV2Type.EMLO, "AswPOST call www error " + error);
            MainThread.Post(() => done(reply));
        });
    }
}
