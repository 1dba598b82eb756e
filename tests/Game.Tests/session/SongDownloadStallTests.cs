using Game.Tests.Framework;
using Microsoft.Extensions.Time.Testing;
using Tessera;

namespace Game.Tests.Session;

/// <summary>A play whose song download hangs or drips: the download's time-outs count on the network clock (here a
/// clock the test moves on), so the loader gives up, offers Retry and Home, and the back key leaves at any moment
/// of the loading.</summary>
public sealed class SongDownloadStallTests : SessionTest
{
    readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);
    readonly ContentServer _server;

    public SongDownloadStallTests()
    {
        World.Override(new NetworkTime(_clock));
        var root = Path.Combine(DataDir, "served-songs");
        Directory.CreateDirectory(Path.Combine(root, "songs"));
        foreach (var f in new[] { "canon_in_d.mid", "canon_in_d.wav" })
            File.Copy(Path.Combine(Storage.ContentPath, "songs", f), Path.Combine(root, "songs", f));
        _server = new ContentServer(root);
        ContentUrls.BaseUrl = _server.Url;
        // frames go on at a window's pace while the server holds its answer back
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(5);
        // Escape reaches the top screen as in the game
        Input.BackPressed += Brivelo.Keymoors.SceneManager.HandleBackKey;
        World.OnEnd(() => Input.BackPressed -= Brivelo.Keymoors.SceneManager.HandleBackKey);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    ConfigSongDataItem ServedSong(string fault)
    {
        var s = Song(7);
        return new ConfigSongDataItem
        {
            id = 901, songName = "Served Canon", str_SongClip = s.str_SongClip, str_SongSpeed = s.str_SongSpeed,
            beginDistanceBySecond = s.beginDistanceBySecond, difficult = s.difficult, ActionPhase = "NORMAL",
            urlNoteData = "{CONTENT_URL}/" + fault, urlAudioFile = "{CONTENT_URL}/songs/canon_in_d.wav",
        };
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "hangs", "_fault/stall/songs/canon_in_d.mid" },
        { "drips a byte at a time", "_fault/slow/songs/canon_in_d.mid?rate=1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_song_download_that_never_ends_gives_up_with_Retry_and_Home_and_the_back_key_leaves(string what, string fault)
    {
        OpenPlay(ServedSong(fault));
        // real seconds pass on the network clock while frames go on; the stepped game time hardly moves
        for (int i = 0; i < 400 && !C.panelButtons!.ActiveSelf; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(1));
            StepFrame();
        }
        Assert.True(C.panelButtons!.ActiveSelf, $"{what}: the loader still waits: '{C.textLoading!.Value}'");
        Assert.Equal(LoadingState.Error, C.songLdState);
        Assert.StartsWith("The notes could not be downloaded.", C.textLoading!.Value);
        Assert.True(C.panelButtons.Find("Retry")!.ActiveInHierarchy);
        Assert.True(C.panelButtons.Find("Home")!.ActiveInHierarchy);
        Assert.True(Time.RealTimeExact < 60, $"the stepped clock ran {Time.RealTimeExact:0} s: the time-outs did not count on the network clock");

        Back();
        Host.StepSeconds(MenuProbe.Wait + 0.5f);
        Assert.Equal(ProjectConstants.Scenes.MergeSceneUI_1, Brivelo.Keymoors.SceneManager.CurrentScene);
    }

    [Fact]
    public void The_back_key_leaves_a_play_whose_notes_are_still_on_their_way()
    {
        OpenPlay(ServedSong("_fault/stall/songs/canon_in_d.mid"));
        StepSeconds(0.5f);
        Assert.Equal(LoadingState.Loading, C.songLdState);
        Back();
        Host.StepSeconds(MenuProbe.Wait + 0.5f);
        Assert.Equal(ProjectConstants.Scenes.MergeSceneUI_1, Brivelo.Keymoors.SceneManager.CurrentScene);
    }

    void Back()
    {
        Fingers.KeyDown(Key.Escape);
        StepFrame();
        Fingers.KeyUp(Key.Escape);
        StepFrame();
    }
}
