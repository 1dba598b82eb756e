/*
 * Checks the decoding of WAV, Ogg and MP3 bytes, through AudioDecoder directly and through
 * AudioClip. The WAV cases build their input with TestSounds, so decoded samples can be compared
 * with the ones written. The compressed cases read sweep files from disk and have no such source
 * samples, so they check length and zero crossings, and compare a seek with a full decode of the
 * same bytes.
 */
namespace Tessera.Tests.Sound;

public class DecoderTests
{
    /// <summary>
    /// The columns are bits, float, extensible header, channels and tolerance. The tolerance
    /// follows the sample format: 8-bit samples are 1/128 apart, so rounding alone costs up to
    /// 1/256, while 32-bit floats must come back as written.
    /// </summary>
    [Theory]
    [InlineData(8, false, false, 1, 1f / 64)]
    [InlineData(16, false, false, 2, 1f / 16000)]
    [InlineData(24, false, false, 2, 1e-6f)]
    [InlineData(32, false, false, 1, 1e-6f)]
    [InlineData(32, true, false, 2, 0f)]
    [InlineData(64, true, false, 1, 1e-7f)]
    [InlineData(16, false, true, 2, 1f / 16000)]
    [InlineData(32, true, true, 2, 0f)]
    public void Wav_files_decode_to_their_samples(int bits, bool isFloat, bool extensible, int channels, float tolerance)
    {
        var samples = TestSounds.Ramp(500, channels);
        var wav = TestSounds.Wav(samples, channels, 22050, bits, isFloat, extensible);
        using var d = AudioDecoder.Open(wav);
        Assert.Equal(channels, d.Channels);
        Assert.Equal(22050, d.SampleRate);
        Assert.Equal(500, d.TotalFrames);
        var got = TestSounds.ReadAll(d);
        Assert.Equal(samples.Length, got.Length);
        for (int i = 0; i < got.Length; i++) Assert.True(Math.Abs(samples[i] - got[i]) <= tolerance + 1e-7f, $"sample {i}: {samples[i]} vs {got[i]}");

        // The decoder has been read to its end here, so this also shows that a seek can go back.
        // Read counts frames, not samples: a buffer of one frame gives 1 for mono and stereo
        // alike. Frame 250 of 500 is the middle of the ramp, where the value is 0.
        d.Seek(250);
        var buf = new float[channels];
        Assert.Equal(1, d.Read(buf));
        Assert.Equal(samples[250 * channels], buf[0], tolerance + 1e-7f);
    }

    [Fact]
    public void A_truncated_wav_plays_what_is_there()
    {
        var wav = TestSounds.Wav(TestSounds.Ramp(1000, 2), 2, 44100);
        // The data is 1000 frames of 4 bytes. Cutting 2003 of the 4000 bytes leaves 1997, which is
        // 499 whole frames and one spare byte. The header still claims 4000, so the count has to
        // come from the bytes present.
        var cut = wav.AsSpan(0, wav.Length - 1000 * 2 - 3).ToArray(); // half the data and part of a frame
        using var d = AudioDecoder.Open(cut);
        Assert.Equal(499, d.TotalFrames);
        Assert.Equal(499 * 2, TestSounds.ReadAll(d).Length);
    }

    public static TheoryData<string, byte[]> BrokenData()
    {
        var good = TestSounds.Wav(TestSounds.Ramp(10, 1), 1, 8000);
        // 36 bytes are the 12-byte RIFF header and the whole fmt chunk (8 + 16), so the file ends
        // just where the data chunk would begin.
        var noData = good.AsSpan(0, 36).ToArray();
        // Byte 34 is the low byte of the bits-per-sample field, and byte 20 below is that of the
        // format tag. Each case edits its own clone, so it has a single fault.
        var badBits = (byte[])good.Clone(); badBits[34] = 12;
        var badFormat = (byte[])good.Clone(); badFormat[20] = 2; // ADPCM
        var sixChannels = TestSounds.Wav(TestSounds.Ramp(10, 6), 6, 8000);
        var ogg = File.ReadAllBytes(TestSounds.DataPath("sweep.ogg"));
        var brokenOgg = ogg.AsSpan(0, 60).ToArray();
        return new()
        {
            { "unknown", "hello, not a sound"u8.ToArray() },
            { "empty", Array.Empty<byte>() },
            { "no data chunk", noData },
            { "12-bit samples", badBits },
            { "ADPCM", badFormat },
            { "six channels", sixChannels },
            { "cut-off ogg header", brokenOgg },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void Broken_or_unsupported_data_fails_with_a_clear_error(string what, byte[] data)
    {
        // The clip is not opened as streamed, and the error must come from FromBytes itself.
        // Assert.Throws takes the exact type, so an index or argument error from a parser that ran
        // off the end fails the test.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(data, "clip"));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Theory]
    [InlineData("sweep.ogg", AudioFormat.Ogg)]
    [InlineData("sweep.mp3", AudioFormat.Mp3)]
    public void Ogg_and_mp3_decode_to_the_sweep_they_hold(string file, AudioFormat format)
    {
        var bytes = File.ReadAllBytes(TestSounds.DataPath(file));
        Assert.Equal(format, AudioDecoder.Detect(bytes));
        var clip = AudioClip.FromBytes(bytes, file);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        // MP3 encoders add a little padding at the ends.
        Assert.InRange(clip.Length, 0.49, 0.56);
        // An exponential sweep from 300 to 3000 Hz averages 2700 / ln 10 = 1173 Hz: about 1173 sign changes in 0.5 s.
        Assert.InRange(TestSounds.ZeroCrossings(clip.Samples!, 2), 1120, 1230);

        // A streamed clip's frame count may differ from the decoded one by 1200 frames, about 27
        // ms at 44100 Hz.
        var streamed = AudioClip.FromBytes(bytes, file, streamed: true);
        Assert.True(streamed.IsStreamed);
        Assert.InRange(streamed.Frames, clip.Frames - 1200, clip.Frames + 1200);
    }

    [Theory]
    [InlineData("sweep.ogg", 1100)]
    [InlineData("sweep.mp3", 600)]
    public void Seeking_a_streamed_compressed_file_lands_near_the_frame_on_clean_sound(string file, int slack)
    {
        var bytes = File.ReadAllBytes(TestSounds.DataPath(file));
        // One decode from start to end is the reference that the sound after each seek is looked
        // up in.
        using var whole = AudioDecoder.Open(bytes);
        var all = TestSounds.ReadAll(whole);
        foreach (var target in new[] { 0, 3000, 11025 })
        {
            // A fresh decoder for each target keeps an earlier seek from affecting the next.
            using var d = AudioDecoder.Open(bytes);
            d.Seek(target);
            var buf = new float[64 * 2];
            Assert.Equal(64, d.Read(buf));
            // Find where the decoded frames sit in the whole sound: close to the target, and an exact match
            // (not the garbage a decoder gives right after a careless jump).
            int best = -1;
            double bestErr = double.MaxValue;
            // The search reaches 3000 frames to either side, wider than the slack, so a seek that
            // lands too far off is found and reported by its place. The bounds keep all 64
            // compared frames inside the decoded sound.
            for (int i = Math.Max(0, target - 3000); i < Math.Min(all.Length / 2 - 64, target + 3000); i++)
            {
                double err = 0;
                // Only the left channel is compared. The error is a sum over 64 samples, so the
                // limit of 0.01 allows about 0.00016 a sample.
                for (int k = 0; k < 64; k++) err += Math.Abs(all[(i + k) * 2] - buf[k * 2]);
                if (err < bestErr) { bestErr = err; best = i; }
            }
            Assert.InRange(best, target - slack, target + slack);
            Assert.True(bestErr < 0.01, $"{file} at {target}: the sound after the seek differs ({bestErr})");
            // The slack does not apply to the start: a seek to 0 must give the very first frame.
            if (target == 0) Assert.Equal(0, best);
        }
    }
}
