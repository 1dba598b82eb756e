/*
 * Checks the song player through its layers: KeymoorNativeAudio, the BriNativeAudio beside it and
 * the static NativeAudioPlayer they drive. Each test writes sine WAVs to its own temporary folder,
 * loads them through the bridge and moves time with Host.Step, 60 steps to a second. The
 * AppActivity hooks must be set before Audio is first read, because creating the instance starts
 * the library with them. Hooks and player are static, so Dispose shuts the player down and points
 * the song folder back at the content.
 */
using Game.Tests.Framework;
using Platform.NativeAudio;
using Tessera;

namespace Game.Tests.Audio;

/// <summary>The song player bridge on the null device: the stepped clock drives the player.</summary>
public class NativeAudioBridgeTests : HeadlessTest
{
    readonly string _dir = Directory.CreateTempSubdirectory("nativeaudio-").FullName;
    /// <summary>The device events the bridge logged, with their values.</summary>
    static List<(string Name, Dictionary<string, string> Values)> _events => Engine.Services.Get<AnalyticsRecorder>().Events
        .Where(e => e.Name == "event_audio_device_info").Select(e => (e.Name, e.Parameters.ToDictionary(p => p.Key, p => p.Value))).ToList();

    public NativeAudioBridgeTests()
    {
        AppActivity.SdkLevel = 33;
        // The device properties come as strings, and a name that is neither of the two gets null.
        // Init_UsesTheDeviceRateAboveLevel16_AndLogsIt swaps this hook for its own values.
        AppActivity.AudioServiceProperty = n => n == AppActivity.OutputSampleRateProperty ? "44100" : n == AppActivity.OutputFramesPerBufferProperty ? "512" : null;
        AppActivity.LocalSongFolder = () => _dir;
        AppActivity.GetPrefNotify = () => null;
        AppActivity.LinkedNotify = () => -1;
    }

    /// <summary>
    /// The temporary folder goes last, after the player that loaded songs from it has been shut
    /// down and LocalSongFolder no longer points there.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        NativeAudioPlayer.Shutdown();
        AppActivity.LocalSongFolder = static () => Path.Combine(Tessera.Storage.ContentPath, "local_song");
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Read through the property at each use and not kept in a field, so a test can still change
    /// the AppActivity hooks before the first read creates the instance.
    /// </summary>
    static KeymoorNativeAudio Audio => KeymoorNativeAudio.Instance!;

    /// <summary>
    /// Returns the full path for a load by path. A local load passes only the name, which resolves
    /// here too because LocalSongFolder answers _dir.
    /// </summary>
    string Song(string name, double seconds = 4)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, AudioTestKit.ToneWav(330, seconds));
        return path;
    }

    [Fact]
    public void NothingLoaded_AnswersTheDefaults_AndIgnoresPlaybackCalls()
    {
        Assert.False(Audio.IsLoadedSP());
        Assert.Equal(1f, Audio.GetClipLength());
        Assert.Equal(0f, Audio.GetCurrentTimeInClip());
        Assert.Equal(1f, Audio.GetCurrentVolume());
        Assert.False(Audio.IsPlay());

        // A song held by the library, then a failed load: the bridge must leave the library alone.
        Assert.True(Audio.LoadMusicPlayer(Song("a.wav"), false, "", 44100));
        // From here the two layers disagree: the bridge has no song, while NativeAudioPlayer still
        // holds a.wav. The calls below would change that song if the bridge passed them on.
        Assert.False(Audio.LoadMusicPlayer(Path.Combine(_dir, "missing.wav"), false, "", 44100));
        Audio.SetPlayOrPause(true);
        Audio.Seek(2000);
        Audio.ChangePitch(2f);
        Audio.ChangeVolume(0.25f);
        Audio.PlayAtPostion(1000, 0.5f, 1.5f);
        Audio.PlayMuteAtStart();
        Host.StepSeconds(0.5f);
        // The library is asked directly, because the bridge would answer its defaults even if a
        // call had leaked through. Position 0, volume 1 and rate 1 show that none of the seeks,
        // volumes or pitches arrived.
        Assert.False(NativeAudioPlayer.onIsPlay());
        Assert.Equal(0f, NativeAudioPlayer.onCurrentTimeInClip());
        Assert.Equal(1f, NativeAudioPlayer.onGetCurrentVolume());
        Assert.Equal(1f, NativeAudioPlayer.Rate);
        Assert.Equal((1f, 0f, 1f, false), (Audio.GetClipLength(), Audio.GetCurrentTimeInClip(), Audio.GetCurrentVolume(), Audio.IsPlay()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadingTheSameKeyTwice_DoesNotReload(bool isLocal)
    {
        var path = Song("song.wav");
        // The key differs by route: the full path for an outside file, the bare name for a local
        // one. fullFilePath must hold that same key on both objects.
        bool Load() => isLocal ? Audio.LoadMusicPlayer("", true, "song.wav", 44100) : Audio.LoadMusicPlayer(path, false, "", 44100);
        Assert.True(Load());
        Audio.SetPlayOrPause(true);
        Host.StepSeconds(1f);
        Assert.True(Load());
        // A reload would have put the song back to its start, paused.
        Assert.True(Audio.IsPlay());
        Assert.InRange(Audio.GetCurrentTimeInClip(), 0.99f, 1.02f);
        Assert.Equal(isLocal ? "song.wav" : path, Audio.fullFilePath);
        Assert.Equal(Audio.fullFilePath, BriNativeAudio.Instance!.fullFilePath);
    }

    [Fact]
    public void LoadingAnotherKey_ReplacesTheSong()
    {
        Assert.True(Audio.LoadMusicPlayer(Song("one.wav", 4), false, "", 44100));
        Audio.SetPlayOrPause(true);
        Host.StepSeconds(1f);
        Assert.True(Audio.LoadMusicPlayer(Song("two.wav", 2), false, "", 44100));
        // The lengths differ, 4 s against 2 s, so this shows which song is loaded; position 0 and
        // not playing show that the new one did not inherit the old one's state.
        Assert.Equal(2f, Audio.GetClipLength(), 3);
        Assert.Equal(0f, Audio.GetCurrentTimeInClip());
        Assert.False(Audio.IsPlay());
    }

    [Fact]
    public void LengthsAndPositionsAreSeconds_SeeksAreMilliseconds()
    {
        Assert.True(Audio.LoadMusicPlayer(Song("s.wav", 2.5), false, "", 44100));
        Assert.Equal(2.5f, Audio.GetClipLength(), 3);
        Audio.Seek(1500);
        Assert.Equal(1.5f, Audio.GetCurrentTimeInClip(), 3);
        // The same position seen from below: the library counts in milliseconds, 1500, where the
        // bridge answers 1.5 seconds.
        Assert.Equal(1500f, NativeAudioPlayer.onCurrentTimeInClip(), 1);
        Assert.Equal(2500, NativeAudioPlayer.onClipLength());
        Audio.PlayAtPostion(500, 0.7f, 1f);
        Assert.True(Audio.IsPlay());
        Assert.Equal(0.7f, Audio.GetCurrentVolume(), 3);
        Host.StepSeconds(0.5f);
        // Started at 500 ms and run for half a second at rate 1, the song stands at about 1.0 s.
        Assert.InRange(Audio.GetCurrentTimeInClip(), 0.999f, 1.02f);
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(1.3f, false)]
    [InlineData(1.3f, true)]
    [InlineData(0.75f, true)]
    [InlineData(2.2f, true)]
    public void PositionFollowsTheRate(float rate, bool keepPitch)
    {
        Assert.True(Audio.LoadMusicPlayer(Song("r.wav", 10), false, "", 44100));
        // Set before the rate, so the song starts in the chosen pitch mode. The position must
        // follow the rate in both modes.
        Audio.SetOnChangePitch(keepPitch);
        Audio.ChangePitch(rate);
        Audio.SetPlayOrPause(true);
        Host.Step(120); // 2 s of stepped clock
        Assert.Equal(2f * rate, Audio.GetCurrentTimeInClip(), 2);
        // A change of rate on the way keeps the position continuous and then moves at the new rate.
        Audio.ChangePitch(1f);
        Host.Step(60);
        // At 1.3 the song is at 2.6 s after the first stretch and 3.6 s after the second. The
        // fastest case, 2.2, ends at 5.4 s, well inside the ten-second tone.
        Assert.Equal(2f * rate + 1f, Audio.GetCurrentTimeInClip(), 2);
    }

    [Fact]
    public void PauseHoldsThePosition_AndPlayGoesOnFromIt()
    {
        Assert.True(Audio.LoadMusicPlayer(Song("p.wav"), false, "", 44100));
        Audio.SetPlayOrPause(true);
        Host.Step(60);
        Audio.SetPlayOrPause(false);
        // The clock runs on for a second while paused; a position taken from the clock alone would
        // read 2 s and not 1 s. The 30 steps after resuming then add only their own half second.
        Host.Step(60);
        Assert.False(Audio.IsPlay());
        Assert.Equal(1f, Audio.GetCurrentTimeInClip(), 2);
        Audio.SetPlayOrPause(true);
        Host.Step(30);
        Assert.Equal(1.5f, Audio.GetCurrentTimeInClip(), 2);
    }

    [Fact]
    public void PlayingToTheEnd_StopsAtTheLength()
    {
        Assert.True(Audio.LoadMusicPlayer(Song("e.wav", 1), false, "", 44100));
        Audio.SetPlayOrPause(true);
        // Half a second past the end, so a song that looped would stand near 0.5 s and one that
        // was not held at its length near 1.5 s.
        Host.StepSeconds(1.5f);
        Assert.False(Audio.IsPlay());
        Assert.Equal(1f, Audio.GetCurrentTimeInClip(), 3);
    }

    [Fact]
    public void AFileThatIsNotAudio_DoesNotLoad_AndTheSameSongLoadsAgainAfterAFailure()
    {
        _ = Audio; // its creation starts the library
        var bri = BriNativeAudio.Instance!;
        var good = Song("good.wav");
        var bad = Path.Combine(_dir, "bad.wav");
        // Six bytes are shorter than a WAV header, so the file exists but cannot be decoded. That
        // is a different failure from the missing path used above.
        File.WriteAllBytes(bad, new byte[] { 1, 2, 3, 4, 5, 6 });
        Assert.True(bri.LoadMusicPlayer(good));
        Assert.False(bri.LoadMusicPlayer(bad));
        Assert.False(bri.IsLoadedSP());
        // Asked again for the earlier song after the failure, it is really loaded (not just answered true).
        Assert.True(bri.LoadMusicPlayer(good));
        Assert.True(bri.IsLoadedSP());
        Assert.Equal(4f, bri.GetClipLength(), 3);
        // The same failure through the outer bridge, which falls back to its default length of 1
        // and not the 4 s of the good song.
        Assert.False(Audio.LoadMusicPlayer(bad, false, "", 44100));
        Assert.Equal(1f, Audio.GetClipLength());
    }

    [Theory]
    [InlineData("../outside.wav")]
    [InlineData("sub/inner.wav")]
    [InlineData("")]
    public void AShippedSongName_IsAPlainFileNameInTheSongFolder(string name)
    {
        // Written inside the song folder, although the first case asks for it one level up. A
        // loader that cut the name down to its last part would find this file and wrongly answer
        // true.
        Song("outside.wav");
        Assert.False(Audio.LoadMusicPlayer("", true, name, 44100));
    }

    /// <summary>
    /// Level 16 ignores the device's 48000, stays at 44100 and logs nothing; level 17 takes it and
    /// logs. With no rate reported, a higher level falls back to 44100 but still logs, with an
    /// empty sample_rate.
    /// </summary>
    [Theory]
    [InlineData(16, "48000", "256", 44100, false)]
    [InlineData(17, "48000", "256", 48000, true)]
    [InlineData(30, null, "256", 44100, true)]
    public void Init_UsesTheDeviceRateAboveLevel16_AndLogsIt(int level, string? rate, string? frames, int expectedRate, bool logged)
    {
        AppActivity.SdkLevel = level;
        AppActivity.AudioServiceProperty = n => n == AppActivity.OutputSampleRateProperty ? rate : frames;
        _ = Audio;
        Assert.True(BriNativeAudio.Instance!.hasInited);
        Assert.Equal(expectedRate, NativeAudioPlayer.SampleRate);
        Assert.False(NativeAudioPlayer.KeepPitch);
        Assert.Equal(logged ? 1 : 0, _events.Count);
        if (logged)
        {
            Assert.Equal("event_audio_device_info", _events[0].Name);
            Assert.Equal(rate ?? "", _events[0].Values["sample_rate"]);
            Assert.Equal(frames ?? "", _events[0].Values["buffer_size"]);
        }
        // Once per run: a second start leaves the loaded song alone.
        Assert.True(Audio.LoadMusicPlayer(Song("once.wav"), false, "", 44100));
        // The song loaded just before must survive this call: its 4 s still read as 4000 ms.
        BriNativeAudio.Instance.Init();
        Assert.Equal(4000, NativeAudioPlayer.onClipLength());
    }

    /// <summary>
    /// The reply is split at underscores, and parts that are not numbers or are negative drop out:
    /// "3_x_12_-1" leaves 3 and 12. An empty or null reply gives null, not an empty list.
    /// </summary>
    [Theory]
    [InlineData("3_x_12_-1", new[] { 3, 12 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void DeliveredNotifications_AreTheNumbersOfTheReply(string? reply, int[]? expected)
    {
        AppActivity.GetPrefNotify = () => reply;
        Assert.Equal(expected, Audio.GetNotifyDelivery()?.ToArray());
    }

    [Fact]
    public void NotificationQueries_NeverThrow()
    {
        // Both hooks throw, and the bridge has to turn that into its "nothing" answers, null and
        // -1. The 42 afterwards shows that the failure is not remembered.
        AppActivity.GetPrefNotify = () => throw new InvalidOperationException("no activity");
        AppActivity.LinkedNotify = () => throw new InvalidOperationException("no activity");
        Assert.Null(Audio.GetNotifyDelivery());
        Assert.Equal(-1, Audio.NotifyTapped());
        AppActivity.LinkedNotify = () => 42;
        Assert.Equal(42, Audio.NotifyTapped());
    }
}
