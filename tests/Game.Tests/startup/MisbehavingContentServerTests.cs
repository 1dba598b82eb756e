/*
 * Runs start-up, the downloader and the backend client against a local server that sends huge
 * answers or holds them back. The start-up tests go through Boot, which points both the backend
 * and the content address at that server, and then run frames until the MenuEntered handler sets
 * _entered. The other two tests call the client code directly, with a server of their own. The
 * server's byte count shows whether a reader stopped early.
 */
using System.Diagnostics;
using Platform.Backend;
using Tests.Shared;

namespace Game.Tests.Startup;

/// <summary>A content server (and backend) that answers with far too much, or accepts and never answers: start-up
/// reaches the menu on its local copies, soon, and reads no more of a runaway answer than its cap.</summary>
public sealed class MisbehavingContentServerTests : StartupTestBase
{
    bool _entered;
    MisbehavingServer? _server;

    void Boot(Misbehaviour mode)
    {
        _server = new MisbehavingServer(mode);
        var dead = DeadBackend();
        NewWorld("install-a", new BackendSettings
        {
            ServerUrl = _server.Url + "/parse", AppId = dead.AppId, RestKey = dead.RestKey,
            ContentUrl = _server.Url + "/content", Timeout = dead.Timeout,
        });
        // Attached before Start, so the menu cannot be entered unnoticed.
        GameInitializerUGUI.MenuEntered += _ => _entered = true;
        App.Boot.Start();
    }

    public override void Dispose()
    {
        // Stays null in the tests that make their own server. It goes before the base class tears
        // down the rest.
        _server?.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(Misbehaviour.HugeDeclared)]
    [InlineData(Misbehaviour.HugeChunked)]
    public void A_one_and_a_half_gigabyte_answer_is_refused_and_start_up_carries_on_with_its_own_copies(Misbehaviour mode)
    {
        Boot(mode);
        Assert.True(RunUntil(() => _entered, 60), "start-up did not reach the menu");
        Assert.True(_server!.Requests > 0, "nothing asked the content server");
        // 64L << 20 is 67,108,864 bytes, a small part of the 1.5 GB on offer. The bound is loose
        // because the server can have sent more than the reader took, through socket buffers.
        Assert.True(_server.BytesSent < 64L << 20, $"{_server.BytesSent} bytes were let through");
        Assert.Equal(31, ConfigManager.Instance.configSongData!.records.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_content_server_that_never_answers_delays_the_menu_by_a_few_seconds_at_most()
    {
        // The splash takes 1.5 s of the 5 s allowed below, which leaves 3.5 s for the waits on the
        // silent server.
        UseSetup(s => s with { MinimumSplashSeconds = 1.5f });
        var clock = Stopwatch.StartNew();
        Boot(Misbehaviour.Stall);
        // frames go on at a window's pace while the server holds its answer: the game's own time-outs end it
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(16);
        // The 30 s only end a hung run; the rule under test is the 5 s on the next line.
        Assert.True(RunUntil(() => _entered, 30), "start-up did not reach the menu");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the menu came after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(_server!.Requests > 0, "nothing asked the content server");
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(Misbehaviour.HugeDeclared)]
    [InlineData(Misbehaviour.HugeChunked)]
    public async Task The_downloader_gives_up_on_an_answer_past_its_cap_like_on_a_network_error(Misbehaviour mode)
    {
        using var server = new MisbehavingServer(mode);
        // The last argument is the cap, 1 MiB here. The 20 s time-out is kept long so that the
        // size, not the time, ends the download.
        var r = await HttpDownload.GetAsync(server.Url + "/tables/song_data.tsv", TimeSpan.FromSeconds(20), default, 1L << 20);
        Assert.False(r.Ok);
        Assert.Null(r.Data);
        Assert.Equal("too large", r.Error);
        Assert.True(server.BytesSent < 64L << 20, $"{server.BytesSent} bytes were let through");
    }

    [Theory]
    [InlineData(Misbehaviour.HugeDeclared)]
    [InlineData(Misbehaviour.HugeChunked)]
    public async Task A_backend_reply_past_its_cap_fails_as_a_connection_error(Misbehaviour mode)
    {
        using var server = new MisbehavingServer(mode);
        using var client = new ParseBackend(new BackendSettings
        {
            ServerUrl = server.Url + "/parse", AppId = "a", RestKey = "k", Timeout = TimeSpan.FromSeconds(20),
        });
        var r = await client.CallFunctionAsync("GetTimeServer");
        Assert.False(r.Ok);
        // Callers see the same code as for a lost connection; only the message tells that the size
        // was the cause.
        Assert.Equal(BackendError.ConnectionFailed, r.Error!.Code);
        Assert.Equal("reply too large", r.Error.Message);
        Assert.True(server.BytesSent < 64L << 20, $"{server.BytesSent} bytes were let through");
    }
}
