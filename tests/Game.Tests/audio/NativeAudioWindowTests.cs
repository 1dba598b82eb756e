/*
 * Runs the native audio sample scene in a hidden window on a real audio device, where the song
 * moves with real time and not a stepped clock. Speeds are therefore checked as ranges. The one
 * test loads a song, then plays, pauses, seeks and changes rate in both pitch modes; Run pumps
 * frames for a stretch of time and Speed uses it to measure how fast the song advances. Without a
 * DISPLAY, WindowFactAttribute has the test skipped.
 */
using System.Diagnostics;
using Platform.NativeAudio;
using Tessera;

namespace Game.Tests.Audio;

/// <summary>A test that needs a display (the suite runs under xvfb-run, with tools/alsa-null.sh giving ALSA a
/// null device where there is no sound card).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // xUnit reports a test as skipped, with this text as the reason, once Skip is not null;
        // left unset, the test runs.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: run the suite under xvfb-run";
    }
}

/// <summary>The native audio sample scene in a real window, on Raylib's audio device.</summary>
public class NativeAudioWindowTests
{
    [WindowFact]
    public void SampleScene_LoadsAShippedSong_PlaysPausesSeeks_AndThePositionMovesAtTheRateAsked()
    {
        var song = Path.Combine(Storage.ContentPath, "local_song", "twinkle_variations.wav");
        Assert.True(File.Exists(song), $"{song} is missing: tools/make-content.sh renders the songs");
        var data = Directory.CreateTempSubdirectory("window-audio-").FullName;
        Engine.Reset();
        Storage.DataPath = data;
        try
        {
            // Declared inside the try, so the window is disposed before the finally block resets
            // the engine and deletes the data folder.
            using var window = new WindowHost("native audio sample", hidden: true);
            Assert.True(window.AudioDevice != null, "no audio device (on a machine without a sound card run tools/alsa-null.sh as root)");
            Scenes.Register(NativeAudioSamples.SceneName, NativeAudioSamples.Build);
            Scenes.Load(NativeAudioSamples.SceneName);
            window.Frame();
            var s = SceneObject.FindObjectOfType<NativeAudioSamples>()!;
            var bri = BriNativeAudio.Instance!;

            // Fills the cache that "Load native" reads from, so the two presses cannot change
            // places.
            s.Button("Load internet").Press();
            Assert.Equal(LoadingAudioStatus.Load_Success, s.Status);
            s.Button("Load native").Press();
            Assert.Equal(LoadingAudioStatus.Load_Success, s.Status);
            Assert.True(bri.IsLoadedSP());
            Assert.InRange(bri.GetClipLength(), 20f, 60f);

            s.Button("Native play").Press();
            Assert.InRange(Speed(window, bri, 1.0), 0.9, 1.1);
            Assert.True(bri.IsPlay());

            s.Button("Native pause").Press();
            float paused = bri.GetCurrentTimeInClip();
            Run(window, 0.3);
            Assert.False(bri.IsPlay());
            Assert.Equal(paused, bri.GetCurrentTimeInClip(), 2);

            s.Button("Native seek 10").Press();
            Assert.Equal(10f, bri.GetCurrentTimeInClip(), 2);

            s.Button("Keep pitch").Press();
            s.Button("Rate 1.3").Press();
            s.Button("Volume 0.5").Press();
            Assert.True(NativeAudioPlayer.KeepPitch);
            Assert.IsType<WsolaProcessor>(NativeAudioPlayer.Music!.Processor);
            Assert.Equal(0.5f, bri.GetCurrentVolume());
            s.Button("Native play").Press();
            // Ten per cent either way of the asked rate, 1.17 to 1.43, so a song still moving at
            // rate 1 fails.
            Assert.InRange(Speed(window, bri, 1.5), 1.3 * 0.9, 1.3 * 1.1);
            // From 10 s, the 0.25 s of settling and 1.5 s of measuring at 1.3 add about 2.3 s, so
            // some 12.3 s is expected.
            Assert.InRange(bri.GetCurrentTimeInClip(), 11f, 13f);

            s.Button("Pitch follows").Press();
            s.Button("Rate 1").Press();
            Assert.InRange(Speed(window, bri, 1.0), 0.9, 1.1);
            Assert.StartsWith("native: ", s.nativeInfo!.Text);
        }
        finally
        {
            Engine.Reset();
            NativeAudioPlayer.Shutdown();
            Directory.Delete(data, true);
        }
    }

    static void Run(WindowHost window, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) window.Frame();
    }

    /// <summary>Song seconds per real second over a stretch of frames (after a short settling time).</summary>
    static double Speed(WindowHost window, BriNativeAudio bri, double seconds)
    {
        Run(window, 0.25);
        double from = bri.GetCurrentTimeInClip();
        var clock = Stopwatch.StartNew();
        Run(window, seconds);
        // Divided by the time measured and not by the seconds asked for, because Run finishes its
        // last frame and so overshoots a little. A gain of 1.95 s over 1.5 s gives 1.3.
        return (bri.GetCurrentTimeInClip() - from) / clock.Elapsed.TotalSeconds;
    }
}
