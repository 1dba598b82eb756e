/*
 * Drives the NativeAudioSamples scene through its buttons, pressed directly or by a scripted
 * mouse, and checks the status, the texts and the sound that results. FakeSounds stands in for the
 * engine's sound platform, so a test can read the clip, volume and position the scene set, while
 * the native buttons reach the static NativeAudioPlayer. The constructor sets storage and the
 * override before it loads the scene, then points the song addresses at a committed sound. Each
 * test has its own data folder, so the download cache starts empty.
 */
using System.Numerics;
using Game.Tests.Framework;
using Platform.NativeAudio;
using Tessera;

namespace Game.Tests.Audio;

/// <summary>The native audio sample scene, headless: loads, the button group and the cache.</summary>
public class NativeAudioSampleSceneTests : HeadlessTest
{
    readonly FakeSounds _sounds = new();
    readonly string _data = Directory.CreateTempSubdirectory("sample-").FullName;
    NativeAudioSamples _scene = null!;

    public NativeAudioSampleSceneTests()
    {
        Storage.DataPath = _data;
        AppActivity.SdkLevel = 16;
        World.Override<ISoundPlatform>(_sounds);
        Scenes.Register(NativeAudioSamples.SceneName, NativeAudioSamples.Build);
        Scenes.Load(NativeAudioSamples.SceneName);
        Host.Step();
        _scene = SceneObject.FindObjectOfType<NativeAudioSamples>()!;
        // A committed sound stands in for the song, so these run without the rendered catalogue.
        _scene.streamingAssetFile = "sounds/menu_music.wav";
        // A file URI, so the internet button goes through the fetch and cache path without a
        // network.
        _scene.internetUrl = new Uri(Path.Combine(Storage.ContentPath, "sounds", "menu_music.wav")).AbsoluteUri;
    }

    public override void Dispose()
    {
        base.Dispose();
        NativeAudioPlayer.Shutdown();
        // SdkLevel is static, so the 16 set by the constructor would otherwise carry over into
        // later tests.
        AppActivity.SdkLevel = 33;
        Directory.Delete(_data, true);
    }

    bool GroupShown => _scene.groupUIControl!.ActiveSelf;

    [Fact]
    public void LoadingTheBuiltInSong_ShowsThePlaybackButtons()
    {
        Assert.Equal("None", _scene.textInfo!.Text);
        Assert.False(GroupShown);
        _scene.Button("Load asset").Press();
        // No step runs between the press and this check, so the load has to finish inside Press.
        Assert.Equal(LoadingAudioStatus.Load_Success, _scene.Status);
        Assert.Equal("Load_Success", _scene.textInfo.Text);
        Assert.True(GroupShown);
        // FakeSounds adds "clip:" only when it makes a clip from bytes, so the prefix shows that
        // the song was fetched and decoded and not taken by LoadClip.
        Assert.Equal("clip:menu_music.wav", _sounds["audioSource"].ClipName);
        // The warm-up plays it silently; Play brings it up at the start.
        Assert.Equal(0f, _sounds["audioSource"].Volume);
        _scene.Button("Seek 10").Press();
        // The seek also lifts the volume from the warm-up's 0 to 1; a position alone would leave
        // the song silent.
        Assert.Equal((10.0, 1f), (_sounds["audioSource"].Position, _sounds["audioSource"].Volume));
    }

    [Fact]
    public void TheButtonsAnswerToTheMouse()
    {
        var mouse = new ScriptedInput();
        // The middle of a button, from its place in the view (top-left, y down) to the screen's points.
        Vector2 Middle(string label)
        {
            var b = _scene.Button(label);
            var window = new Vector2(Screen.ViewX + b.Position.X + b.Size.X / 2, Screen.ViewY + b.Position.Y + b.Size.Y / 2);
            return Screen.WindowToScreenPoint(window);
        }
        // A hidden button does nothing under the mouse.
        mouse.Press(Middle("Seek 10"));
        // Press and release each get a step of their own, so the button sees the mouse down in one
        // frame and up in the next.
        Host.Step();
        mouse.Release();
        Host.Step();
        Assert.Equal(LoadingAudioStatus.None, _scene.Status);
        mouse.Press(Middle("Load asset"));
        Host.Step();
        mouse.Release();
        Host.Step();
        Assert.Equal(LoadingAudioStatus.Load_Success, _scene.Status);
        Assert.True(GroupShown);
        mouse.Press(Middle("Seek 10"));
        Host.Step();
        mouse.Release();
        Host.Step();
        Assert.Equal((10.0, 1f), (_sounds["audioSource"].Position, _sounds["audioSource"].Volume));
    }

    [Fact]
    public void AFailedFetch_SetsLoadFail_AndKeepsTheButtonsHidden()
    {
        _scene.internetUrl = new Uri(Path.Combine(Storage.ContentPath, "sounds", "no_such_song.wav")).AbsoluteUri;
        _scene.Button("Load internet").Press();
        Assert.Equal(LoadingAudioStatus.Load_Fail, _scene.Status);
        Assert.False(GroupShown);
    }

    [Fact]
    public void ASecondInternetLoadOfTheSameUrl_ReadsTheCachedFile()
    {
        _scene.Button("Load internet").Press();
        _scene.Button("Load internet").Press();
        // Two presses but one recorded fetch: the second load came from the file in the Data
        // folder, named after the last part of the URL.
        Assert.Single(_sounds.Fetched);
        Assert.True(File.Exists(Path.Combine(_data, "Data", "menu_music.wav")));
        Assert.Equal(LoadingAudioStatus.Load_Success, _scene.Status);
    }

    [Fact]
    public void StopSound_OnAPlayingClip_OnlySilencesIt()
    {
        _scene.Button("Load asset").Press();
        _scene.Button("Play").Press();
        _scene.Button("Stop").Press();
        // Stop changes the status but leaves the source running, so IsPlaying and GetStatus
        // disagree here on purpose.
        Assert.True(BriSoundControl.Instance!.IsPlaying());
        Assert.Equal(BriSoundStatus.STOP, BriSoundControl.Instance.GetStatus());
        // Pause does halt the source, and the same button pressed again resumes it.
        _scene.Button("Pause").Press();
        Assert.False(BriSoundControl.Instance.IsPlaying());
        _scene.Button("Pause").Press();
        Assert.True(BriSoundControl.Instance.IsPlaying());
    }

    [Fact]
    public void TheNativeControls_PlayTheCachedSong_AtTheRateAsked()
    {
        // This load must come first: it puts the song into the cache, and the native player loads
        // that file.
        _scene.Button("Load internet").Press();
        _scene.Button("Load native").Press();
        Assert.Equal(LoadingAudioStatus.Load_Success, _scene.Status);
        Assert.True(BriNativeAudio.Instance!.IsLoadedSP());
        _scene.Button("Keep pitch").Press();
        _scene.Button("Rate 1.3").Press();
        _scene.Button("Volume 0.5").Press();
        _scene.Button("Native play").Press();
        Host.Step(60);
        // Sixty steps are one second, which at rate 1.3 moves the song 1.3 s. The 30 steps after
        // the pause must add nothing.
        Assert.Equal(1.3f, BriNativeAudio.Instance.GetCurrentTimeInClip(), 2);
        _scene.Button("Native pause").Press();
        Host.Step(30);
        Assert.Equal(1.3f, BriNativeAudio.Instance.GetCurrentTimeInClip(), 2);
        _scene.Button("Get info").Press();
        // The same state in two forms: the info line gives the position in milliseconds, the
        // volume and the playing flag, while the native line gives seconds and words.
        Assert.Equal("Info:1300,0.5,False", _scene.textInfo!.Text);
        Assert.StartsWith("native: 1.30 / 8.00 s, paused, volume 0.50", _scene.nativeInfo!.Text);
    }
}
