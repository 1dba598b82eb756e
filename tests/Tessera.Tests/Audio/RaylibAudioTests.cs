/*
 * Runs the real Raylib audio device, first alone and then inside a WindowHost. Playback here
 * follows the device and not a simulated clock, so the tests loop until a position is reached,
 * with a limit of 5 s, and then compare it with a stopwatch. DisplayFact marks the tests that need
 * a display and skips them where there is none.
 */
using System.Diagnostics;

namespace Tessera.Tests.Sound;

/// <summary>A test that needs a display (the suite runs under xvfb-run, with tools/alsa-null.sh giving ALSA a
/// null device where there is no sound card).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Setting Skip makes the runner report the test as skipped with this reason. An empty
        // variable counts as no display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: run the suite under xvfb-run (and tools/alsa-null.sh on a machine without a sound card)";
    }
}

public class RaylibAudioTests
{
    [DisplayFact]
    public void The_raylib_device_plays_a_wav_and_its_position_advances()
    {
        RaylibAudioDevice device;
        try { device = new RaylibAudioDevice(); }
        catch (InvalidOperationException e)
        {
            // A device that can't be opened fails the test with its own message; it is not a
            // reason to skip. The return is there for the compiler, which would otherwise find
            // device unassigned below.
            Assert.Fail(e.Message);
            return;
        }
        using (device)
        {
            var wav = TestSounds.Wav(TestSounds.Sine(3, 2), 2, 44100);
            using var effect = device.CreateVoice(AudioClip.FromBytes(wav, "effect"));
            using var music = device.CreateVoice(AudioClip.FromBytes(wav, "music", streamed: true), music: true);
            music.Rate = 1.25f;
            effect.Play();
            music.Play();
            // Give a loaded machine a few seconds to get going.
            var clock = Stopwatch.StartNew();
            while (effect.Position < 0.4 && clock.Elapsed.TotalSeconds < 5)
            {
                // Update must be called over and over, as the frame loop would, to keep the
                // streamed music supplied.
                device.Update();
                Thread.Sleep(15);
            }
            var seconds = clock.Elapsed.TotalSeconds;
            // Checked first, so that a device that never ran is told apart from one that is merely
            // slow.
            Assert.True(device.FramesRendered > 0, "the device never asked for sound");
            Assert.True(effect.Position >= 0.4, $"the position did not advance ({effect.Position} s after {seconds} s)");
            Assert.True(effect.IsPlaying && music.IsPlaying);
            // At the speed of time, not faster (a sink that takes samples at any speed is paced).
            Assert.InRange(effect.Position, 0.4, seconds + 0.3);
            // The music runs at 1.25, so its upper limit grows by the same factor: after 0.5 s the
            // effect may be at 0.8 s and the music at 1.0 s. The lower limit is looser than the
            // effect's, since the loop waited only for the effect.
            Assert.InRange(music.Position, 0.2, (seconds + 0.3) * 1.25);
        }
    }
    [DisplayFact]
    public void The_window_host_plays_music_on_raylib_and_hands_back_a_null_device()
    {
        // The engine's state is static, so it is reset before the test and again after it.
        Engine.Reset();
        using (var host = new WindowHost("audio test", 180, 320, hidden: true))
        {
            Assert.NotNull(host.AudioDevice);
            Assert.IsType<RaylibAudioDevice>(Audio.Device);
            var music = Audio.OpenMusic(TestSounds.Wav(TestSounds.Sine(3, 2), 2, 44100), "song");
            music.Play();
            var clock = Stopwatch.StartNew();
            while (music.Position < 0.3 && clock.Elapsed.TotalSeconds < 5) host.Frame();
            Assert.True(music.IsPlaying);
            Assert.InRange(music.Position, 0.3, clock.Elapsed.TotalSeconds + 0.3);
        }
        // Checked before the reset below, so it is the disposal of the host that must have put the
        // null device back.
        Assert.IsType<NullAudioDevice>(Audio.Device);
        Engine.Reset();
    }
}
