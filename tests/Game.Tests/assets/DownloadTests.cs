/*
 * Exercises file, sprite and texture downloads against a ContentServer that serves the temp
 * content folder. The constructor writes the served files and starts the server, Download starts
 * one request and gathers its callbacks in a Calls object, and the tests step frames until the
 * answer is there. Server hit counts tell an answer from a kept object apart from one that needed
 * a new request. Paths under _fault/ make the server stall, answer slowly, cut the answer short or
 * refuse it.
 */
using Tessera;
using Tests.Shared;

namespace Game.Tests.Assets;

public class DownloadTests : AssetsTest
{
    readonly ContentServer _server;
    readonly byte[] _file = new byte[200_000];

    public DownloadTests()
    {
        // A fixed seed gives the same bytes on each run, and random content makes a shifted or cut
        // answer show up when the bytes are compared.
        new Random(5).NextBytes(_file);
        File.WriteAllBytes(Content("song.bin"), _file);
        File.WriteAllBytes(Content("cover.png"), Png(64, 32));
        // The download of this file succeeds but its three bytes cannot be decoded, which gives
        // the sprite test a failure after the transfer.
        File.WriteAllBytes(Content("not-a-picture.png"), [1, 2, 3]);
        _server = new ContentServer(Path.Combine(Temp, "content"));
        Host.FrameTime = 0.02f;
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Lists, not last values, so that a test can see a callback that ran twice. ResultAt stays at
    /// -1 until a result arrives.
    /// </summary>
    sealed class Calls
    {
        public readonly List<DownloadRequest> Results = new();
        public readonly List<int> Retries = new();
        public readonly List<(int Retry, string Error)> Errors = new();
        public readonly List<float> Progress = new();
        public double ResultAt = -1;
    }

    Calls Download(string url, float secondTimeout, int maxRetry, float wait = 0)
    {
        var c = new Calls();
        // The time is taken inside the callback, so frames stepped after the result do not count
        // in the measured duration.
        DownloadFileUtil.OnDownloadFile2(url, (r, retries) => { c.Results.Add(r); c.Retries.Add(retries); c.ResultAt = Time.RealTimeExact; },
            c.Progress.Add, secondTimeout, maxRetry, wait, (retry, why) => c.Errors.Add((retry, why)));
        return c;
    }

    /// <summary>
    /// With a limit of 0.5 s and two retries there are three attempts of 0.5 s, so the single
    /// result comes about 1.5 s after the start. A limit of 0.3 s with three retries gives four
    /// attempts, about 1.2 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(0.5f, 2)]
    [InlineData(0.3f, 3)]
    public void AStalledDownload_TimesOutRetriesAndReportsOnce(float secondTimeout, int maxRetry)
    {
        // One frame per look; the stalled server never answers, so frames go on and the game's own time-out ends it.
        Host.FrameTime = DownloadFileUtil.PollInterval;
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(20);
        var started = Time.RealTimeExact;
        var c = Download(_server["_fault/stall/song.bin"], secondTimeout, maxRetry);
        StepUntil(() => c.Results.Count > 0);
        Host.StepSeconds(1f); // nothing more comes

        Assert.Single(c.Results);
        var r = c.Results[0];
        Assert.False(r.IsSuccess);
        Assert.Equal("timeout", r.error);
        Assert.Empty(r.bytes);
        Assert.Equal(maxRetry, c.Retries[0]);
        // The error callback hears of attempt 0 alone; later attempts fail silently and show up
        // just in the retry number given with the final result.
        Assert.Equal([(0, "timeout")], c.Errors);
        // maxRetry counts the attempts after the first, so the server sees one more than that.
        Assert.Equal(maxRetry + 1, _server.Hits("song.bin"));
        // each attempt gives up after secondTimeout x 10 looks of 0.1 s without progress
        double expected = (maxRetry + 1) * DownloadFileUtil.StallLimit(secondTimeout) * DownloadFileUtil.PollInterval;
        // The tolerance of 0.01 s is far below one look of 0.1 s, so a single look too many or too
        // few fails the test.
        Assert.InRange(c.ResultAt - started, expected - 0.01, expected + 0.01);
    }

    [Fact]
    public void ADownload_ReportsProgressAndIsReusedByUrl()
    {
        var url = _server["_fault/slow/song.bin?rate=400000"];
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(2); // progress is seen frame by frame while it comes
        var c = Download(url, 5f, 0);
        StepUntil(() => c.Results.Count > 0);
        Assert.True(c.Results[0].IsSuccess);
        Assert.Equal("", c.Results[0].error);
        Assert.Equal(_file, c.Results[0].bytes);
        Assert.Empty(c.Errors);
        Assert.Contains(c.Progress, p => p > 0 && p < 1);
        Assert.Equal(1f, c.Progress[^1]);
        // Comparing the list with its sorted copy proves that progress never goes backwards;
        // repeated values are allowed.
        Assert.Equal(c.Progress.Order(), c.Progress);

        // the second request answers during the call, with progress 1, from the kept request
        var again = Download(url, 5f, 0);
        Assert.Single(again.Results);
        Assert.Same(c.Results[0], again.Results[0]);
        Assert.Equal([1f], again.Progress);
        Assert.Equal(1, _server.Hits("song.bin"));

        // ClearWWW drops the kept request for this url, so the third call has no answer yet when
        // it returns and the server is asked a second time.
        ResourceLoaderManager.ClearWWW(url);
        var third = Download(url, 5f, 0);
        Assert.Empty(third.Results);
        StepUntil(() => third.Results.Count > 0);
        Assert.Equal(2, _server.Hits("song.bin"));
    }

    [Fact]
    public void AnEmptyUrl_AnswersAtOnceWithAFailure()
    {
        // Blanks alone count as an empty url. No frame is stepped before the checks, so the answer
        // comes within the call and the three allowed retries are not used.
        var c = Download("  ", 1f, 3);
        Assert.Single(c.Results);
        Assert.Equal("empty url", c.Results[0].error);
        Assert.False(c.Results[0].IsSuccess);
    }

    [Fact]
    public void AMissingFile_FailsWithItsStatus_ErrorCallbackOnlyForTheFirstAttempt()
    {
        // A 404 is retried just like a time-out: two retries make three hits, and the result
        // carries the retry number 2.
        var c = Download(_server["nothing.bin"], 1f, 2);
        StepUntil(() => c.Results.Count > 0);
        Assert.Equal("http 404", c.Results[0].error);
        Assert.Equal([(0, "http 404")], c.Errors);
        Assert.Equal(2, c.Retries[0]);
        Assert.Equal(3, _server.Hits("nothing.bin"));
    }

    [Fact]
    public void ATruncatedAnswer_FailsAsTruncated_AndIsNotKept()
    {
        var url = _server["_fault/truncated/song.bin"];
        // One retry means two hits, and both answers are cut short, so the request ends in failure
        // with nothing to keep.
        var c = Download(url, 1f, 1);
        StepUntil(() => c.Results.Count > 0);
        Assert.Equal("truncated", c.Results[0].error);
        Assert.Equal([(0, "truncated")], c.Errors);
        Assert.Equal(1, c.Retries[0]);
        Assert.Equal(2, _server.Hits("song.bin"));
        Assert.Empty(Download(url, 1f, 0).Results); // nothing kept: a new download starts
    }

    [Fact]
    public void TheWait_DelaysTheRequest()
    {
        var c = Download(_server["song.bin"], 5f, 0, wait: 0.5f);
        // 0.4 s is 20 frames of 0.02 s and ends before the 0.5 s wait does, so a hit here would
        // mean the wait was ignored.
        Host.StepSeconds(0.4f); // each frame lets a request that was sent reach the server
        Assert.Equal(0, _server.Hits("song.bin"));
        StepUntil(() => c.Results.Count > 0);
        Assert.True(c.Results[0].IsSuccess);
    }

    [Fact]
    public void Sprites_DownloadOncePerUrlForEveryWaiter()
    {
        var url = _server["_fault/slow/cover.png?rate=50000"];
        var got = new List<Sprite>();
        ResourceLoaderManager.DownloadSprite(url, got.Add);
        // Asked before any frame has run, so the first download is still under way and this caller
        // joins it instead of starting another.
        ResourceLoaderManager.DownloadSprite(url, got.Add);
        StepUntil(() => got.Count == 2);
        Assert.Same(got[0], got[1]);
        Assert.Equal((64, 32), (got[0].Texture.Width, got[0].Texture.Height));
        Assert.Equal(1, _server.Hits("cover.png"));

        Sprite? later = null;
        ResourceLoaderManager.DownloadSprite(url, s => later = s); // held: answered during the call
        Assert.Same(got[0], later);

        // An empty url, a 404 and an undecodable file all leave the callback uncalled, so a sprite
        // caller is not told of a failure by a null.
        int calls = 0;
        ResourceLoaderManager.DownloadSprite("", _ => calls++);
        ResourceLoaderManager.DownloadSprite(_server["_fault/404/cover.png"], _ => calls++);
        ResourceLoaderManager.DownloadSprite(_server["not-a-picture.png"], _ => calls++);
        Host.StepSeconds(1f);
        // Waiting for the warnings makes sure failures have really been reported; a count of 0
        // read too early would prove nothing.
        StepUntil(() => Warnings.Count(w => w.Contains("picture")) >= 2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void SpriteDefault_KeepsACopyNamedAfterTheUrl_AndReadsItInTheNextRun()
    {
        // The query belongs to the url but not to the name of the local copy: cover.png?size=big
        // is stored as sprite_cache/cover.png.
        var url = _server["cover.png"] + "?size=big";
        Sprite? s = null;
        ResourceLoaderManager.DownloadSpriteDefault(url, x => s = x, cacheLocally: true);
        StepUntil(() => s != null);
        Assert.True(FileUtilities.IsFileExist("sprite_cache/cover.png"));

        // The restart comes before the server is stopped and the sprite is asked for again, so the
        // second answer has to come from the stored file and not from memory or the network.
        Restart();
        _server.Dispose(); // offline now
        Sprite? again = null;
        ResourceLoaderManager.DownloadSpriteDefault(url, x => again = x, cacheLocally: true);
        StepUntil(() => again != null);
        Assert.Equal(64, again!.Texture.Width);
    }

    [Fact]
    public void Textures_ShareADownload_AndFailuresSayWhy()
    {
        var url = _server["cover.png"];
        var got = new List<Texture>();
        ResourceLoaderManager.DownLoadTexture(url, got.Add);
        ResourceLoaderManager.DownLoadTexture(url, got.Add);
        StepUntil(() => got.Count == 2);
        Assert.Same(got[0], got[1]);
        Assert.Equal(1, _server.Hits("cover.png"));
        // After RemoveTexture the same url yields a new object, which NotSame proves. Textures
        // handed out earlier are not replaced.
        ResourceLoaderManager.RemoveTexture(url);
        ResourceLoaderManager.DownLoadTexture(url, got.Add);
        StepUntil(() => got.Count == 3);
        Assert.NotSame(got[0], got[2]);

        string? why = null;
        // Unlike DownloadSprite above, this call takes an error callback, which receives the same
        // reason text as a file download.
        ResourceLoaderManager.DownLoadTexture(_server["missing.png"], _ => { }, e => why = e);
        StepUntil(() => why != null);
        Assert.Equal("http 404", why);
    }
}
