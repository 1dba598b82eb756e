using System.Net;
using System.Net.Sockets;
using Platform.Backend;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Startup;

/// <summary>A loopback port that counts the connections made to it and hangs each one up at once.</summary>
sealed class KnockCounter : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    int _count;

    public KnockCounter()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    using var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                    Interlocked.Increment(ref _count);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            }
        });
    }

    public int Port { get; }
    public int Count => Volatile.Read(ref _count);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>The device forced offline in the shipped game: nothing reaches the backend or the content server, and
/// the callers take their "no connection" roads; with the network on, the same game does knock.</summary>
public sealed class OfflineTests : ShippedGameTest
{
    readonly KnockCounter _server = new();

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    BackendSettings CountedBackend() => new()
    {
        ServerUrl = $"http://127.0.0.1:{_server.Port}/parse",
        AppId = "tessera-local",
        RestKey = "none",
        ContentUrl = $"http://127.0.0.1:{_server.Port}/content",
        Timeout = TimeSpan.FromSeconds(5),
    };

    static GamePlaySceneController? Play => SSSceneManager.CurrentScreen?.Controller as GamePlaySceneController;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_song_to_download_shows_no_connection_offline_and_nothing_is_sent(bool offline)
    {
        NewWorld("offline-" + offline, CountedBackend());
        BootShipped(new DeviceSettings { ForceOffline = offline, LaunchBrowser = false });
        Assert.Equal(offline, Reachability.ForcedOffline);

        // the backend: start-up's guest login, and a cloud function asked directly
        BackendResult<System.Text.Json.Nodes.JsonNode?>? answer = null;
        GlobalService.Backend.CallFunction("GetTimeServer", null, r => Volatile.Write(ref answer, r));
        WaitFor(() => Volatile.Read(ref answer) != null, "the cloud function's answer");
        Assert.False(answer!.Ok);

        // a song that is not built in: its note data has to come from the content server
        var song = ConfigManager.Instance.configSongData!.GetSongDataItemById(3)!;
        Assert.False(song.IsLocalFile);
        PlayerDataService.Instance!.PlaySong(song);
        WaitFor(() => Play != null, "the play screen");
        WaitFor(() => Play!.songLdState == LoadingState.Error, "the level's load to fail", 60);
        var text = Play!.textLoading!.Value;
        // the theme goes on loading from the built-in copy: let it finish inside this world
        WaitFor(() => Play?.themeLoader is not { state: LoadingState.Loading } && Play?.themeDefaultLoader is not { state: LoadingState.Loading }, "the theme's load");

        if (offline)
        {
            Assert.Equal(ParseBackend.NoConnection, answer.Error!.Message);
            Assert.Equal("No network connection.", text);
            Assert.Equal(0, _server.Count);
        }
        else
        {
            Assert.NotEqual(ParseBackend.NoConnection, answer.Error!.Message);
            Assert.NotEqual("No network connection.", text);
            Assert.True(_server.Count > 0, "the game never knocked with the network on");
        }
    }
}
