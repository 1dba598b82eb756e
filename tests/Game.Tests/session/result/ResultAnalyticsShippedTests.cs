/*
 * Plays the first song to its result, taps the retry button there and waits until
 * AnalyticsRecorder holds an event whose name and item parameter both match, so the press is
 * checked in the record itself.
 */
using Brivelo.Keymoors;
using Game.Tests.SongList.Albums;
using Tessera;

namespace Game.Tests.Session.Result;

/// <summary>The result screen's events in the game `./run.sh` starts reach the run's analytics record.</summary>
[Trait("Uses", "servers")]
public sealed class ResultAnalyticsShippedTests : FirstSongResultTest
{
    [Fact]
    public void Replaying_from_the_result_screen_is_recorded()
    {
        PlayFirstSongToResult();
        var result = SceneObject.FindObjectOfType<ResultSceneController>()!;
        Tap(result.retryBtn!);
        WaitFor(() => Engine.Services.Get<AnalyticsRecorder>().Events.Any(e => e.Name == "item Clicked"
            && e.Parameters.Contains(("item", "Try replay song in RESULT"))), "the replay press in the analytics record");
    }
}
