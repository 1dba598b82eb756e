/*
 * Drives MixerAudioDevice without a sound card: each test makes a device, creates voices on it and
 * pulls stereo output with Render. Time passes only through the frames rendered, so 44100 frames
 * are exactly one second and positions can be worked out beforehand. Most clips are 32-bit float
 * WAVs, which adds no rounding of its own when the output is compared with the source samples. The
 * music flag selects the second kind of voice, and several tests run the same checks on both
 * kinds.
 */
namespace Tessera.Tests.Sound;

public class MixerTests
{
    const int Rate = 44100;

    static AudioClip Wav(float[] samples, int channels, int rate = Rate, bool streamed = false) =>
        AudioClip.FromBytes(TestSounds.Wav(samples, channels, rate, bits: 32, isFloat: true), "test", streamed);

    // Renders in 441-frame blocks (10 ms), pumping the streams between blocks as the frame loop would.
    static float[] Render(MixerAudioDevice device, int frames)
    {
        // The output is interleaved stereo whatever the clip's channel count, hence two floats a
        // frame.
        var all = new float[frames * 2];
        for (int at = 0; at < frames; at += 441)
        {
            device.Update();
            // The last block is shorter when the frames don't divide by 441: 2500 frames are five
            // blocks of 441 and one of 295.
            device.Render(all.AsSpan(at * 2, Math.Min(441, frames - at) * 2));
        }
        return all;
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 2f)]
    [InlineData(true, 1f)]
    [InlineData(true, 1.5f)]
    [InlineData(true, 0.75f)]
    public void The_position_advances_by_the_rendered_time_times_the_rate(bool music, float rate)
    {
        using var device = new MixerAudioDevice(Rate);
        // The clip lasts 3 s, so half a second of output stays clear of its end even at rate 2,
        // which uses up 1 s.
        using var v = device.CreateVoice(Wav(TestSounds.Sine(3, 2), 2), music);
        v.Rate = rate;
        v.Play();
        Render(device, Rate / 2);
        Assert.Equal(0.5 * rate, v.Position, 0.01);
        Assert.True(v.IsPlaying);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    public void At_rate_one_the_output_is_the_clip_itself(bool music, int channels)
    {
        var samples = TestSounds.Ramp(2000, channels);
        using var device = new MixerAudioDevice(Rate);
        using var v = device.CreateVoice(Wav(samples, channels), music);
        v.Volume = 0.5f;
        v.Play();
        // 2500 frames are 500 more than the clip holds, so the same render shows what follows its
        // end.
        var output = Render(device, 2500);
        for (int i = 0; i < 2000; i++)
        {
            // For mono, channels - 1 is 0 and both sides read the same sample. For stereo the
            // right side is the sample after the left.
            float left = samples[i * channels], right = samples[i * channels + channels - 1];
            Assert.Equal(left * 0.5f, output[i * 2], 1e-5f);
            Assert.Equal(right * 0.5f, output[i * 2 + 1], 1e-5f);
        }
        // After the end: silence, stopped, and the position reads the length.
        Assert.All(output.AsSpan(2001 * 2).ToArray(), s => Assert.Equal(0f, s));
        Assert.False(v.IsPlaying);
        // A voice that runs out stays at its length, unlike one that is stopped, which goes back
        // to 0.
        Assert.Equal(2000.0 / Rate, v.Position, 1e-6);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_looping_voice_wraps_and_keeps_playing(bool music)
    {
        using var device = new MixerAudioDevice(Rate);
        using var v = device.CreateVoice(Wav(TestSounds.Sine(0.25, 1), 1), music);
        v.Loop = true;
        v.Play();
        // 0.6 s of a 0.25 s clip is two whole passes and 0.1 s of the third, which is the position
        // expected below.
        Render(device, (int)(Rate * 0.6));
        Assert.True(v.IsPlaying);
        Assert.Equal(0.1, v.Position, 0.01);
    }

    [Fact]
    public void A_clip_at_another_sample_rate_plays_at_its_own_speed()
    {
        using var device = new MixerAudioDevice(Rate);
        using var v = device.CreateVoice(Wav(TestSounds.Sine(2, 2, rate: 22050), 2, rate: 22050), music: true);
        v.Play();
        // The clip has 44100 frames, as many as are rendered. A mixer that ignored the clip's rate
        // would play all 2 s of it here, an octave up, with about 1760 sign changes.
        var output = Render(device, Rate);
        Assert.Equal(1.0, v.Position, 0.01);
        // 440 Hz stays 440 Hz: about 880 sign changes in a second.
        Assert.InRange(TestSounds.ZeroCrossings(output, 2), 870, 890);
    }

    [Fact]
    public void Seek_pause_and_stop_move_the_music_where_they_say()
    {
        using var device = new MixerAudioDevice(Rate);
        using var v = device.CreateVoice(Wav(TestSounds.Ramp(Rate * 4, 2), 2, streamed: true), music: true);
        // The position is set before Play, so a voice that is not yet playing must keep it and
        // start from there.
        v.Position = 2.5;
        Assert.Equal(2.5, v.Position, 1e-6);
        v.Play();
        var output = Render(device, 4410);
        // The first frame after the seek is the clip's frame at 2.5 s.
        var expected = -1f + 2f * (2.5f * Rate * 2) / (Rate * 4 * 2);
        // The ramp runs from -1 to 1 over 4 s, so at 2.5 s it stands at -1 + 2 * 2.5 / 4 = 0.25.
        Assert.Equal(expected, output[0], 1e-4f);
        Assert.Equal(2.6, v.Position, 0.005);
        v.Pause();
        // Rendering goes on while the voice is paused; the position must hold, and Play then
        // carries on from 2.6 rather than from the start.
        Render(device, 4410);
        Assert.Equal(2.6, v.Position, 0.005);
        v.Play();
        Render(device, 4410);
        Assert.Equal(2.7, v.Position, 0.005);
        // Stop rewinds, where Pause keeps the place.
        v.Stop();
        Assert.Equal(0, v.Position);
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void Streamed_compressed_music_plays_through_the_mixer()
    {
        var bytes = File.ReadAllBytes(TestSounds.DataPath("sweep.ogg"));
        using var device = new MixerAudioDevice(Rate);
        using var v = device.CreateVoice(AudioClip.FromBytes(bytes, "sweep", streamed: true), music: true);
        v.Play();
        // One second is about twice the length of the sweep, so the voice runs out during the
        // render. The silence after it adds at most one sign change, so the range from the
        // decoder's test still fits.
        var output = Render(device, Rate);
        Assert.False(v.IsPlaying);
        Assert.Equal(v.Clip.Length, v.Position, 1e-6);
        Assert.InRange(TestSounds.ZeroCrossings(output, 2), 1120, 1230);
    }

    /// <summary>Hands the source through untouched, whatever the rate: the processor, not the mixer, decides the pace.</summary>
    sealed class PassThrough : IPcmProcessor
    {
        /// <summary>
        /// Counted so that a test can tell that the mixer called the processor, and when it reset
        /// it.
        /// </summary>
        public int Resets, Calls;
        public double LastRate;
        public void Reset(int channels, int sampleRate) => Resets++;
        public int Process(IPcmSource source, Span<float> output, double rate)
        {
            Calls++;
            LastRate = rate;
            // Returns the number of frames the source gave, which may be fewer than the output has
            // room for.
            return source.Read(output);
        }
        /// <summary>
        /// Nothing is held back between source and output, so there are no frames read but not yet
        /// heard.
        /// </summary>
        public double BufferedSourceFrames => 0;
    }

    [Fact]
    public void A_processor_gets_the_pcm_and_the_rate_and_owns_the_pace()
    {
        var samples = TestSounds.Ramp(Rate, 2);
        using var device = new MixerAudioDevice(Rate);
        using var v = device.CreateVoice(Wav(samples, 2, streamed: true), music: true);
        var p = new PassThrough();
        v.Processor = p;
        // If the mixer applied this rate itself, 0.1 s of output would move the position by 0.15 s
        // and the samples would no longer match the clip's.
        v.Rate = 1.5f;
        v.Play();
        var output = Render(device, 4410);
        Assert.True(p.Calls > 0);
        Assert.Equal(1.5, p.LastRate, 1e-6);
        // Untouched samples at the source's pace, so the position moves one to one.
        Assert.Equal(samples[1000], output[1000], 1e-6f);
        Assert.Equal(0.1, v.Position, 0.005);
        // Counted just before the seek, so resets made during setup don't matter. Moving the
        // position must reset the processor exactly once, as any sound it held would belong to the
        // old place.
        var resets = p.Resets;
        v.Position = 0.5;
        Assert.Equal(resets + 1, p.Resets);
    }

    [Fact]
    public void Voices_mix_by_adding_and_clip_at_full_scale()
    {
        using var device = new MixerAudioDevice(Rate);
        // 1000 frames are enough for both renders of 100, so neither voice ends during the test.
        var loud = AudioClip.FromSamples(Enumerable.Repeat(0.7f, 1000).ToArray(), 1, Rate);
        using var a = device.CreateVoice(loud);
        using var b = device.CreateVoice(loud);
        a.Play();
        var one = Render(device, 100);
        Assert.Equal(0.7f, one[10], 1e-6f);
        b.Play();
        var two = Render(device, 100);
        // 0.7 + 0.7 is 1.4, which must be cut to exactly 1 and not wrapped or scaled down.
        Assert.Equal(1f, two[10]);
    }
}
