/*
 * Floods a content server on a temporary folder with 6,000 distinct paths and one of 5,000
 * characters, then reads its _stats page as a JSON object of path to count. The known file is
 * requested before and after the flood to see that its own counter survives.
 */
using System.Net.Http;
using System.Text.Json.Nodes;

namespace Game.Tests.Assets;

/// <summary>The content server's request counters stay small whatever paths a client makes up, and still count
/// the paths asked for first.</summary>
public sealed class ContentServerCountersTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-counters", Guid.NewGuid().ToString("N"));
    readonly ContentServer _server;

    public ContentServerCountersTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "versions.json"), "{}");
        _server = new ContentServer(_root);
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public async Task Made_up_paths_by_the_thousand_and_very_long_ones_are_counted_together()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal("{}", await http.GetStringAsync(_server["versions.json"]));
        var longPath = new string('a', 5000);
        await http.GetAsync(_server[longPath]);
        const int madeUp = 6000;
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(0, madeUp).Select(async i =>
        {
            await gate.WaitAsync();
            // GetAsync does not throw on an error status, so the missing files need no handling;
            // the gate keeps at most 32 of these requests open.
            try { using var _ = await http.GetAsync(_server[$"nothing/{i}-{Guid.NewGuid():N}.bin"]); }
            finally { gate.Release(); }
        }));
        await http.GetAsync(_server["versions.json"]);

        var stats = await http.GetStringAsync(_server["_stats"]);
        Assert.InRange(stats.Length, 0, 4 * 1024 * 1024);
        var counts = JsonNode.Parse(stats)!.AsObject();
        Assert.InRange(counts.Count, 1, 4097);
        Assert.Equal(2, counts["/versions.json"]!.GetValue<int>()); // a path counted before stays counted
        Assert.DoesNotContain(counts, c => c.Key.Length > 512);
        // The 6,000 made-up paths, one long path and two requests for versions.json make 6,003;
        // the _stats request is not in its own answer.
        Assert.Equal(madeUp + 3, counts.Sum(c => c.Value!.GetValue<int>())); // no request goes uncounted
    }
}
