/*
 * Checks PlaySongPreviewManager with no network and no sound device. The constructor installs a
 * fake sound platform and a store that holds every download, then reads the manager's Instance. A
 * test calls PlayPreview, answers through the Progress and Done callbacks kept in _downloads, and
 * so decides when and in which order requests finish. It then steps the host and compares the bus
 * messages in _messages, the cache names in _writes and the state of the fake sources. Two further
 * tests read the shipped song table and check that each preview exists and decodes.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Audio;

/// <summary>Song previews: download, cache, play, stop and the four bus messages, on the stepped clock.</summary>
public class PlaySongPreviewManagerTests : HeadlessTest
{
    readonly FakeSounds _sounds = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and a preview cached
    /// by one test can't answer a request in another.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("previews-").FullName;
    /// <summary>
    /// Requests in the order they were made. Entries stay after being answered, so the index names
    /// a request and the count tells how many reached the store.
    /// </summary>
    readonly List<(string Url, Action<float> Progress, Action<PreviewDownload> Done)> _downloads = new();
    readonly List<string> _messages = new();
    readonly List<string> _writes = new();
    readonly PlaySongPreviewManager _p;
    readonly AudioEffectManager _audio;

    /// <summary>Downloads held for the test to answer; the cache is the data folder's, its writes recorded.</summary>
    sealed class HeldDownloads(PlaySongPreviewManagerTests t) : IPreviewStore
    {
        /// <summary>
        /// The cache half is the real one, so the cached previews are real files under the data
        /// folder.
        /// </summary>
        readonly PreviewStore _cache = new();

        public void Download(string url, float timeout, int retries, Action<float> progress, Action<PreviewDownload> done)
        {
            // Runs inside the manager's own call, so each test that starts a download also checks
            // the ten-second timeout and the three retries.
            Assert.Equal((10f, 3), (timeout, retries));
            t._downloads.Add((url, progress, done));
        }

        public bool CacheExists(string name) => _cache.CacheExists(name);
        public byte[]? ReadCache(string name) => _cache.ReadCache(name);
        public void WriteCache(string name, byte[] bytes) { t._writes.Add(name); _cache.WriteCache(name, bytes); }
    }

    public PlaySongPreviewManagerTests()
    {
        Storage.DataPath = _data;
        // Previews are bound to the song screens: an answer arriving in another scene is dropped,
        // so the tests start on this one.
        SceneManager.CurrentScene = Scenes.MergeSceneUI_1;
        World.Override<ISoundPlatform>(_sounds);
        World.Override<IPreviewStore>(new HeldDownloads(this));
        foreach (var t in new[] { MessageBusType.OnPlayPreview, MessageBusType.OnStopPreview, MessageBusType.OnProgressPreview, MessageBusType.FailToLoadPreview })
            MessageBus.Subscribe(t, Record);
        _audio = AudioEffectManager.Instance!;
        _p = PlaySongPreviewManager.Instance!;
    }

    /// <summary>
    /// Progress carries an id and a fraction, as in "OnProgressPreview 7 0.5"; the format keeps at
    /// most two decimals, so 1f prints as "1". A message without data gives its type alone, and
    /// other data is appended as it prints itself, as in "OnPlayPreview 7".
    /// </summary>
    void Record(Message m) => _messages.Add(m.data switch
    {
        PreviewTypeCallBack c => $"{m.messageType} {c.id} {c.progress:0.##}",
        null => m.messageType.ToString(),
        var d => $"{m.messageType} {d}",
    });

    public override void Dispose()
    {
        // The folder goes last, so it is still there while the base class tears the host down.
        base.Dispose();
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// The plus sign is there for the cache name: p7+x.ogg of song 7 is stored as 7_p7_x.ogg, with
    /// the id in front and the plus replaced.
    /// </summary>
    static ConfigSongDataItem Song(int id) => new() { id = id, urlPreview = $"http://127.0.0.1/previews/p{id}+x.ogg" };

    /// <summary>
    /// The last byte is the song's id, so the content of a cached file shows whose download it was.
    /// </summary>
    static PreviewDownload Audio(int id) => new(new byte[] { 1, 2, (byte)id }, "");

    FakeSource Preview => _sounds["previewAu"];
    FakeSource Bg => _sounds["bgAu"];

    [Fact]
    public void A_shipped_preview_is_fetched_from_the_configured_content_server()
    {
        // The base ends in a slash and the placeholder is followed by one, yet the expected
        // address has a single slash at the join. BaseUrl is static, hence the reset in the
        // finally block.
        ContentUrls.BaseUrl = "http://127.0.0.1:4000/content/";
        try
        {
            _p.PlayPreview(new ConfigSongDataItem { id = 3, urlPreview = "{CONTENT_URL}/local_song/canon_in_d_preview.wav" });
            Assert.Equal("http://127.0.0.1:4000/content/local_song/canon_in_d_preview.wav", _downloads.Single().Url);
        }
        finally { ContentUrls.BaseUrl = null; }
    }

    /// <summary>
    /// Runs without an instance of this class, so it can't rely on anything the constructor sets
    /// up.
    /// </summary>
    public static TheoryData<int> ShippedSongs()
    {
        var table = new ConfigSongData();
        table.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv")));
        var ids = new TheoryData<int>();
        foreach (var r in table.records) ids.Add(r.id);
        return ids;
    }

    [Theory]
    [MemberData(nameof(ShippedSongs))]
    public void Every_shipped_song_has_its_preview_where_its_url_points(int id)
    {
        var table = new ConfigSongData();
        table.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv")));
        var song = table.GetSongDataItemById(id)!;
        Assert.StartsWith(ContentUrls.Placeholder + "/", song.urlPreview);
        // Cuts the placeholder and its slash, leaving a path below the content folder such as
        // local_song/canon_in_d_preview.wav.
        var file = Path.Combine(Storage.ContentPath, song.urlPreview[(ContentUrls.Placeholder.Length + 1)..]);
        Assert.True(File.Exists(file), $"song {id}: no preview at {file}");
        Assert.NotNull(AudioClip.FromBytes(File.ReadAllBytes(file), Path.GetFileName(file)));
    }

    [Fact]
    public void APreview_SilencesTheMusic_AndSendsItsMessagesInOrder()
    {
        _audio.PlayBGwithCache(0);
        Host.Step(2);
        _p.PlayPreview(Song(7));
        Assert.Equal("http://127.0.0.1/previews/p7+x.ogg", Assert.Single(_downloads).Url);
        Host.Step();
        _downloads[0].Progress(0.5f);
        Host.Step();
        _downloads[0].Progress(1f);
        Host.Step();
        _downloads[0].Done(Audio(7));
        Host.Step();
        // The stop comes from PlayPreview itself, before any answer; the progress messages follow,
        // and the play message comes only after Done.
        Assert.Equal(new[] { "OnStopPreview", "OnProgressPreview 7 0.5", "OnProgressPreview 7 1", "OnPlayPreview 7" }, _messages);
        Assert.True(Preview.IsPlaying);
        Assert.True(Preview.Loop);
        Assert.Equal("clip:7_p7_x.ogg", Preview.ClipName);
        // The music is muted, not stopped: its source keeps playing at volume 0.
        Assert.True(Bg.IsPlaying);
        Assert.Equal(0f, Bg.Volume);
        Assert.Equal(7, _p.idSongPlay);
        Assert.Equal(0, _p.currSource);
    }

    [Theory]
    [InlineData(Scenes.ResultUI, 0.5f)]   // another menu screen: the music comes back
    [InlineData(Scenes.GamePlay, 0f)]     // a play: the music stays off under it
    public void LeavingTheSongScreens_StopsThePreview(Scenes next, float musicAfter)
    {
        SceneManager.Init();
        // This test goes through real scene changes, so each scene it opens needs a controller
        // registered first.
        foreach (var s in new[] { Scenes.MergeSceneUI_1, Scenes.ResultUI, Scenes.GamePlay }) SSSceneManager.Register<SSController>(s);
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, null, false, true);
        _audio.PlayBGwithCache(0);
        Host.Step(2);
        _p.PlayPreview(Song(7));
        _downloads[0].Done(Audio(7));
        Host.Step();
        Assert.True(Preview.IsPlaying);

        SceneManager.OpenScene(next, null, false, true);
        Host.Step();
        Assert.False(Preview.IsPlaying);
        Assert.Equal(-1, _p.idSongPlay);
        // The music needs time to return. The same wait in the GamePlay case shows that it stays
        // at 0 there.
        Host.StepSeconds(3.1f);
        Assert.Equal(musicAfter, Bg.Volume);
    }

    [Fact]
    public void TappingThePlayingSongAgain_StopsIt_AndTheMusicComesBack()
    {
        _audio.PlayBGwithCache(0);
        Host.Step(2);
        _p.PlayPreview(Song(7));
        _downloads[0].Done(Audio(7));
        Host.Step();
        _messages.Clear();
        // A request for the song that is already current acts as a stop. It ends in a failure
        // message and never reaches the store, so the download count stays at one.
        _p.PlayPreview(Song(7));
        Host.Step();
        Assert.Equal(new[] { "OnStopPreview", "FailToLoadPreview 7" }, _messages);
        Assert.Equal(-1, _p.idSongPlay);
        Assert.False(Preview.IsPlaying);
        Assert.Single(_downloads);
        Host.StepSeconds(3.1f);
        Assert.Equal(0.5f, Bg.Volume);
    }

    [Fact]
    public void ANewerRequest_TakesOver_TheOlderEndsInFailure()
    {
        _p.PlayPreview(Song(1));
        _p.PlayPreview(Song(2));
        // Song 2 is already current when this good answer for song 1 arrives, so it is reported as
        // a failure and not played.
        _downloads[0].Done(Audio(1));
        _downloads[1].Done(Audio(2));
        Host.Step();
        Assert.Equal(new[] { "OnStopPreview", "OnStopPreview", "FailToLoadPreview 1", "OnPlayPreview 2" }, _messages);
        Assert.Equal("clip:2_p2_x.ogg", Preview.ClipName);
        Assert.Equal(0, _p.currSource);
    }

    [Fact]
    public void AnOlderRequestThatFails_DoesNotCancelTheNewerOne()
    {
        _p.PlayPreview(Song(1));
        _p.PlayPreview(Song(2));
        // The failure has to stay with song 1; clearing the current song here would make the good
        // answer for song 2 be dropped.
        _downloads[0].Done(new PreviewDownload(null, "timeout"));
        _downloads[1].Done(Audio(2));
        Host.Step();
        Assert.Equal(new[] { "OnStopPreview", "OnStopPreview", "FailToLoadPreview 1", "OnPlayPreview 2" }, _messages);
        Assert.True(Preview.IsPlaying);
    }

    [Fact]
    public void TheSecondPreviewOfASong_PlaysFromTheCacheCopy_AndWritesNothing()
    {
        _p.PlayPreview(Song(3));
        _downloads[0].Done(Audio(3));
        // Checked before any step: the copy is written while Done runs.
        Assert.Equal(new[] { "3_p3_x.ogg" }, _writes);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(_data, "3_p3_x.ogg")));
        // Without the reset the next PlayPreview would count as a second tap on the playing song
        // and only stop it.
        _p.Reset();
        Host.Step();
        _messages.Clear();
        _p.PlayPreview(Song(3));
        Host.Step();
        Assert.Single(_downloads);
        Assert.Single(_writes);
        // A cached preview still reports full progress once before it plays, so listeners see the
        // same ending as after a download.
        Assert.Equal(new[] { "OnStopPreview", "OnProgressPreview 3 1", "OnPlayPreview 3" }, _messages);
        Assert.True(Preview.IsPlaying);
    }

    [Fact]
    public void WithElevenDownloadsInFlight_ATwelfthIsRefused()
    {
        for (int i = 1; i <= 11; i++) _p.PlayPreview(Song(i));
        // currSource counts unanswered downloads. The eleventh was accepted with ten in flight;
        // the next finds eleven and is refused.
        Assert.Equal(11, _p.currSource);
        _p.PlayPreview(Song(12));
        Host.Step();
        Assert.Equal(11, _downloads.Count);
        Assert.Equal("FailToLoadPreview 12", _messages[^1]);
        Assert.Equal(-1, _p.idSongPlay);
    }

    [Fact]
    public void LeavingTheSongScreensDuringADownload_DropsTheResult_AndTheCounterStillGoesDown()
    {
        _p.PlayPreview(Song(4));
        SceneManager.CurrentScene = Scenes.GamePlay;
        _downloads[0].Done(Audio(4));
        Host.Step();
        // Only the stop sent by the request itself: a dropped result sends no failure message.
        Assert.Equal(new[] { "OnStopPreview" }, _messages);
        Assert.False(Preview.IsPlaying);
        Assert.Equal((-1, 0), (_p.idSongPlay, _p.currSource));
        Assert.Empty(_writes);
    }

    [Theory]
    [InlineData("timeout", true)]
    [InlineData("http 404", true)]
    [InlineData("", false)] // downloaded, but not audio
    public void AFailedOrUnplayableDownload_EndsInFailure_AndIsNotCached(string error, bool failed)
    {
        // Matters for the last case, where bytes arrive without an error but decode to nothing;
        // the other two carry no bytes.
        _sounds.Decode = (_, _) => null;
        _p.PlayPreview(Song(5));
        _downloads[0].Done(failed ? new PreviewDownload(null, error) : new PreviewDownload(new byte[] { 9 }, ""));
        Host.Step();
        Assert.Equal(new[] { "OnStopPreview", "FailToLoadPreview 5" }, _messages);
        Assert.Equal((-1, 0), (_p.idSongPlay, _p.currSource));
        // A copy kept here would be served on later requests for the song and fail again without a
        // new download.
        Assert.Empty(_writes);
        Assert.False(Preview.IsPlaying);
    }

    [Fact]
    public void StopPreview_LeavesTheMusicSilent_ResetBringsItBack()
    {
        _audio.PlayBGwithCache(0);
        Host.Step(2);
        _p.PlayPreview(Song(6));
        _downloads[0].Done(Audio(6));
        Host.StepSeconds(3.1f); // the hand-back of the request itself finds the preview playing
        _p.StopPreview();
        Assert.Equal(-1, _p.idSongPlay);
        // Longer than the 3.1 seconds in which the music returns elsewhere, so the silence is not
        // just a slow return.
        Host.StepSeconds(4f);
        Assert.Equal(0f, Bg.Volume);

        // Song 6 was cached by the first request, so this one needs no answer from the test.
        _p.PlayPreview(Song(6));
        _p.Reset();
        Host.StepSeconds(3.1f);
        Assert.Equal(0.5f, Bg.Volume);
    }

    [Fact]
    public void ANullSong_IsIgnored()
    {
        // A valid request begins with OnStopPreview, so an empty list shows that null returns
        // before even that.
        _p.PlayPreview(null);
        Host.Step();
        Assert.Empty(_messages);
    }
}
