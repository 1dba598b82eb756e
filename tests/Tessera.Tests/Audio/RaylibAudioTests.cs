using System.Diagnostics;

namespace Tessera.Tests.Sound;

/// <summary>A test that needs a display (the suite runs under xvfb-run, with tools/alsa-null.sh giving ALSA a
/// null device where there is no sound card).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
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
            Assert.Fail($"{e.Message} (on a machine without a sound card, run tools/alsa-null.sh as root first)");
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
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 0.6)
            {
                device.Update();
                Thread.Sleep(15);
            }
            var seconds = clock.Elapsed.TotalSeconds;
            Assert.True(device.FramesRendered > 0, "the device never asked for sound");
            Assert.True(effect.IsPlaying && music.IsPlaying);
            // It advances, and at the speed of time (a sink that takes samples at any speed is paced).
            Assert.InRange(effect.Position, 0.2, seconds + 0.3);
            Assert.InRange(music.Position, 0.2 * 1.25, (seconds + 0.3) * 1.25);
        }
    }
}
